using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Platform;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// What the player sees when a page or an e-mail could not be opened (no browser, no mail program):
/// a line saying so, the address written out to open by hand, and a way out. The address goes on the
/// clipboard as well, so it can be pasted straight into a browser.
/// </summary>
public sealed class AddressNotice : Dialog
{
    /// <summary>What could not be opened, and where the address is.</summary>
    public LocLabel text;
    public Label addressText;
    public Button closeButton;

    /// <summary>Copies <paramref name="address"/> to the clipboard and shows it under the line of <paramref name="key"/>.</summary>
    public void Show(string address, string key)
    {
        if (!this.Exists()) return;
        GamePlatform.platformRef?.clipboard?.CopyText(address);
        if (addressText.Exists()) addressText.text = address;
        if (text.Exists()) text.ChangeKey(key);
        Open();
    }

    /// <summary>A hidden layer of <paramref name="parent"/>: a veil and a panel headed by the translation of <paramref name="titleKey"/>.</summary>
    public static AddressNotice Build(Node parent, string titleKey)
    {
        var root = WidgetParts.Layer(parent, "AddressNotice");
        UiFactory.Backdrop(root);
        var notice = root.AddComponent<AddressNotice>();
        var panel = WidgetParts.DialogPanel(root, "Panel", 0.15f, new Vector2(940, 820));
        var title = UiFactory.LocLabel(panel.node, "Title", titleKey, UiFactory.HeadingSize + 12f, UiFactory.Accent, bold: true);
        title.Centered(new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(840, 120));
        var text = UiFactory.LocLabel(panel.node, "Text", "COMMON_PAGE_COPIED", UiFactory.BodySize, UiFactory.TextDim);
        text.Centered(new Vector2(0.5f, 0f), new Vector2(0, 270), new Vector2(840, 190));
        notice.text = text.node.GetComponent<LocLabel>();
        notice.addressText = UiFactory.Label(panel.node, "Address", "", UiFactory.BodySize, Color.white, bold: true);
        notice.addressText.Centered(new Vector2(0.5f, 0f), new Vector2(0, 450), new Vector2(840, 110));
        notice.closeButton = WidgetParts.LocButton(panel.node, "Ok", "COMMON_CLOSE", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(420, 140), UiFactory.Accent, 56f);
        notice.CloseWith(notice.closeButton);
        root.SetActive(false);
        return notice;
    }
}
