/*
 * Shows the emerald gift offer and hands the player's choice on, crediting nothing itself. Build
 * lays out the hidden dialog once and wires its two buttons; Open marks the offer as shown,
 * refreshes the amount and reveals the panel. From there one button asks the ad manager for the
 * rewarded video and closes, while the other, which the back key also presses, only closes.
 */
using System.Globalization;
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Progression;
using Ravelo.Services;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// The gift offer of the main screen: watch a rewarded advert for a gift of emeralds. The gift is
/// granted when the advertising policy reports the advert watched to its end.
/// </summary>
public sealed class GiftGemsDialog : Dialog
{
    public Label amountGemsLabel;

    public override void Open()
    {
        var session = PersistentInSession.persistentInSessionRef;
        // Set on opening, whatever the player then chooses, so a declined offer counts as shown
        // too.
        if (session.Exists()) session.sessionGiftAdShown = true;
        var ads = AdManager.adManagerRef;
        // Read at each opening, so the label follows the ad manager's current amount; without a
        // manager the text from Build stays.
        if (ads.Exists() && amountGemsLabel.Exists()) amountGemsLabel.text = ads.gemsToGift.ToString(CultureInfo.InvariantCulture);
        base.Open();
    }

    public override void Close() => base.Close();

    public void WatchAdClicked()
    {
        var ads = AdManager.adManagerRef;
        // The dialog closes right after this request without waiting for a result; with no ad
        // manager it just closes.
        if (ads.Exists()) ads.ShowRewardedVideo(AdManager.GiftGems);
        base.Close();
    }

    /// <summary>The dialog's scene data: a veil and a panel with the gift's size, the advert button and a way out.</summary>
    public static GiftGemsDialog Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "GiftGemsDialog");
        root.SetActive(false);
        var self = root.AddComponent<GiftGemsDialog>();
        UiFactory.Backdrop(root);

        var panel = WidgetParts.DialogPanel(root, "Dialog", 0.15f, new Vector2(900, 760));

        var title = UiFactory.LocLabel(panel.node, "Title", "GIFT_TITLE", UiFactory.TitleSize, UiFactory.Accent, bold: true);
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(820, 130), new Vector2(0.5f, 0f));

        var gift = UiFactory.RoundedPanel(panel.node, "Gift", UiFactory.PanelLight, 0.5f);
        gift.Place(new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(420, 150), new Vector2(0.5f, 0f));
        var icon = UiFactory.Icon(gift.node, "EmeraldIcon", UiFactory.Emerald, 92);
        // The icon's right edge sits 70 left of the middle and the number starts 40 left of it,
        // leaving a gap of 30 while longer amounts grow rightwards.
        icon.Place(new Vector2(0.5f, 0.5f), new Vector2(-70, 0), icon.size, new Vector2(1f, 0.5f));
        self.amountGemsLabel = UiFactory.Label(gift.node, "Amount", "15", 104f, Color.white, TextAlign.Left, bold: true);
        self.amountGemsLabel.Place(new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(220, 130), new Vector2(0f, 0.5f));

        var text = UiFactory.LocLabel(panel.node, "Text", "GIFT_TEXT", UiFactory.BodySize, UiFactory.TextDim);
        text.Place(new Vector2(0.5f, 0f), new Vector2(0, 390), new Vector2(820, 150), new Vector2(0.5f, 0f));

        var watch = UiFactory.LocButton(panel.node, "WatchAd", "COMMON_WATCH_VIDEO", new Vector2(560, 160), UiFactory.Good);
        watch.node.GetComponent<Widget>().Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(560, 160), new Vector2(0.5f, 1f));
        watch.onClick += self.WatchAdClicked;

        var noThanks = UiFactory.LocButton(panel.node, "NoThanks", "COMMON_NO_THANKS", new Vector2(440, 120), UiFactory.PanelLight, 48f);
        // Hangs below the panel: its top edge is 60 under the panel's bottom, at 820 for a height
        // of 760.
        noThanks.node.GetComponent<Widget>().Place(new Vector2(0.5f, 1f), new Vector2(0, 60), new Vector2(440, 120), new Vector2(0.5f, 0f));
        self.CloseWith(noThanks);
        return self;
    }
}
