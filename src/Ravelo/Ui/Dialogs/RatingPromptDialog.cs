using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Platform;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// Asks for a rating of one to five stars. Four or five stars take the player to the game's own page
/// (<see cref="reviewPageAddress"/>); one to three open an e-mail to the support address instead, so
/// the feedback reaches us. Either way the game counts as rated and never asks again. When no program
/// can open the page or the e-mail, an <see cref="AddressNotice"/> gives the player the address.
/// </summary>
public sealed class RatingPromptDialog : Dialog
{
    public Button[] starButtons = Array.Empty<Button>();
    /// <summary>The star's look when not chosen and when chosen: the colour of its glyph.</summary>
    public Color starDisabled = UiFactory.TextDim;
    public Color starActive = UiFactory.Accent;
    public Label submitText;
    /// <summary>The submit button's surface: muted until a star is chosen, then the accent.</summary>
    public Image submitSurface;
    public Color enabledColor = UiFactory.Ink;
    public string supportEmail = "support@ravelo.games";
    /// <summary>The page where players review the game: the project's own page.</summary>
    public string reviewPageAddress = SettingsDialog.ProjectPage;
    /// <summary>Shows the page's or the mail's address when it could not be opened.</summary>
    public AddressNotice addressNotice;
    public const string EmailSubject = "Ravelo - Review";
    int selectedIndex = -1;

    static IUrlOpener urlOpener => GamePlatform.platformRef?.urlOpener;

    public void StarClicked(int index)
    {
        selectedIndex = index;
        if (submitText.Exists()) submitText.color = enabledColor;
        if (submitSurface.Exists()) submitSurface.color = UiFactory.Accent;
        for (int i = 0; i < starButtons.Length; i++)
        {
            var glyphNode = starButtons[i].node.Find("Label");
            var glyph = glyphNode.Exists() ? glyphNode.GetComponent<Label>() : null;
            if (glyph.Exists()) glyph.color = i <= index ? starActive : starDisabled;
        }
    }

    public void SubmitRating()
    {
        if (selectedIndex < 0) return;
        var rating = RatingManager.ratingManagerRef;
        if (rating.Exists()) rating.SetAsRated();
        Close();
        if (selectedIndex < 3) SendEmail(supportEmail, EmailSubject);
        else urlOpener?.OpenURL(reviewPageAddress, opened =>
        {
            if (!opened) ShowAddress(reviewPageAddress, "COMMON_PAGE_COPIED");
        });
    }

    /// <summary>The page or the e-mail could not be opened: the player gets the address, on screen and on the clipboard.</summary>
    void ShowAddress(string address, string key)
    {
        if (addressNotice.Exists()) addressNotice.Show(address, key);
    }

    void SendEmail(string toEmail, string emailSubject)
    {
        string subject = Uri.EscapeDataString(emailSubject);
        urlOpener?.OpenURL("mailto:" + toEmail + "?subject=" + subject + "&body=", opened =>
        {
            if (!opened) ShowAddress(toEmail, "RATING_MAIL_COPIED");
        });
    }

    public override void Open() => base.Open();

    public override void Close() => base.Close();

    const string StarGlyph = "★";

    /// <summary>
    /// The dialog's scene data: a veil and a panel with the question, a row of five stars, the submit
    /// button (its caption lights up once a star is chosen) and a way out. It starts hidden.
    /// </summary>
    public static RatingPromptDialog Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "RatingPromptDialog");
        UiFactory.Backdrop(root);
        var dialog = root.AddComponent<RatingPromptDialog>();

        var panel = WidgetParts.DialogPanel(root, "Panel", 0.15f, new Vector2(940, 820));

        var title = UiFactory.LocLabel(panel.node, "Title", "RATING_TITLE", UiFactory.HeadingSize + 12f, UiFactory.Accent, bold: true);
        title.Centered(new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(840, 120));
        var text = UiFactory.LocLabel(panel.node, "Text", "RATING_TEXT", UiFactory.BodySize, UiFactory.TextDim);
        text.Centered(new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(840, 150));

        dialog.starButtons = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            var star = UiFactory.Button(panel.node, "Star" + (i + 1), StarGlyph, new Vector2(150, 150), Color.clear, 150f);
            star.node.GetComponent<Widget>().Centered(new Vector2(0.5f, 0f), new Vector2((i - 2) * 160, 430), new Vector2(150, 150));
            star.node.Find("Label").GetComponent<Label>().color = dialog.starDisabled;
            int index = i;
            star.onClick += () => dialog.StarClicked(index);
            dialog.starButtons[i] = star;
        }

        var submit = WidgetParts.LocButton(panel.node, "Submit", "RATING_SUBMIT", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(520, 150), UiFactory.Accent, 60f);
        dialog.submitText = submit.node.Find("Label").GetComponent<Label>();
        dialog.submitSurface = submit.node.GetComponent<Image>();
        dialog.submitSurface.color = UiFactory.PanelLight;
        dialog.submitText.color = UiFactory.TextDim;
        dialog.submitText.bold = true;
        submit.onClick += dialog.SubmitRating;

        var later = WidgetParts.LocButton(panel.node, "Later", "RATING_LATER", new Vector2(0.5f, 1f), new Vector2(0, 110), new Vector2(420, 120), UiFactory.PanelLight, 48f);
        dialog.CloseWith(later);

        root.SetActive(false);
        dialog.addressNotice = AddressNotice.Build(canvas, "RATING_THANKS");
        return dialog;
    }
}
