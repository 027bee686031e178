/*
 * Assembles the node tree of the settings dialog and hands its controls to a SettingsDialog
 * component. Build lays the rows out from top to bottom at fixed offsets from the panel's top
 * edge, using small helpers for switches, graphics choices and the name field. It wires only the
 * share and close buttons; SettingsDialog.Start sets the toggles and subscribes to them, and it
 * uses them without null checks, so Build has to fill those fields before Start runs.
 */
using System.Numerics;
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo;

/// <summary>Builds the settings screen on a canvas: a centred panel over a dimmed backdrop.</summary>
public static class SettingsDialogBuilder
{
    /// <summary>
    /// These two are shared beyond the switches: On also colours the share confirmation, and Off
    /// the close button and the unchosen graphics buttons.
    /// </summary>
    static readonly Color On = Color.FromHex("#3DDC84");
    static readonly Color Off = Color.FromHex("#4A3B78");

    public static SettingsDialog Build(Node canvas)
    {
        // The backdrop is the root of the whole dialog, so switching this one node off hides
        // everything built below it.
        var root = UiFactory.Image(canvas, "SettingsDialog", UiFactory.BackdropColor);
        root.GetComponent<Widget>().Stretch();
        root.SetActive(false);
        var dialog = root.AddComponent<SettingsDialog>();

        // Playing online, a row for the player's name on the leaderboards comes before sharing.
        bool named = GamePlatform.platformRef?.displayName != null;
        // Extra height that the name row needs: it is added to the panel and to the offset of each
        // row after it. With a name the share button moves from 790 to 940 and the panel grows
        // from 1180 to 1330.
        float below = named ? NameRowHeight : 0;
        var panel = UiFactory.Image(root, "Panel", UiFactory.Panel, ImageShape.RoundedRectangle);
        panel.GetComponent<Image>().cornerRadius = 0.08f;
        panel.GetComponent<Widget>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1180 + below), new Vector2(0.5f, 0.5f));
        panel.AddComponent<FitInside>();

        var title = UiFactory.LocLabel(panel, "Title", "SETTINGS_TITLE", 84f, Color.white);
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(800, 110), new Vector2(0.5f, 0f));

        dialog.musicToggle = Switch(panel, "Music", "SETTINGS_MUSIC", 230);
        dialog.fxToggle = Switch(panel, "Sound", "SETTINGS_SOUND", 380);

        var graphics = UiFactory.LocLabel(panel, "GraphicsCaption", "SETTINGS_GRAPHICS", 56f, Color.white, TextAlign.Left);
        graphics.Place(new Vector2(0f, 0f), new Vector2(70, 530), new Vector2(760, 80), new Vector2(0f, 0f));
        // Each choice is 370 wide, so centres at -195 and 195 leave a gap of 20 and together span
        // 760, the width of the share button. That only one is lit is enforced by SettingsDialog,
        // not here.
        dialog.fastToggle = Choice(panel, "Fast", "SETTINGS_FAST", -195, out _);
        dialog.highToggle = Choice(panel, "High", "SETTINGS_HIGH", 195, out dialog.highText);

        // Offline the field stays null, which SettingsDialog checks for. The row takes the offset
        // that the share button has without it.
        if (named) dialog.nameField = NameField(panel, 790);

        var share = UiFactory.Button(panel, "Share", "SETTINGS_SHARE", new Vector2(760, 130), UiFactory.Accent, 54f);
        share.node.GetComponent<Widget>().Place(new Vector2(0.5f, 0f), new Vector2(0, 790 + below), new Vector2(760, 130), new Vector2(0.5f, 0f));
        Translate(share);
        share.onClick += dialog.ShareGame;

        dialog.shareFeedback = UiFactory.Label(panel, "ShareFeedback", "", 40f, On);
        dialog.shareFeedback.Place(new Vector2(0.5f, 0f), new Vector2(0, 930 + below), new Vector2(800, 60), new Vector2(0.5f, 0f));
        // Hidden until ShareGame fills in the text and shows it.
        dialog.shareFeedback.node.SetActive(false);

        dialog.versionCode = UiFactory.Label(panel, "Version", "v", 36f, Color.white.WithAlpha(0.6f));
        // Anchored to the panel's bottom edge, so it moves down with a taller panel and needs no
        // added offset.
        dialog.versionCode.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(400, 50), new Vector2(0.5f, 1f));

        var close = UiFactory.Button(panel, "Close", "COMMON_CLOSE", new Vector2(110, 110), Off, 60f);
        close.node.GetComponent<Image>().shape = ImageShape.Circle;
        close.node.GetComponent<Widget>().Place(new Vector2(1f, 0f), new Vector2(-30, 30), new Vector2(110, 110), new Vector2(1f, 0f));
        // Replaces the key with a plain X. Translate is not called for this button, so the X is
        // the same in every language.
        close.node.Find("Label").GetComponent<Label>().text = "X";
        dialog.CloseWith(close);
        return dialog;
    }

    /// <summary>
    /// The 110-high row plus a gap of 40, the same step as between the switch rows at 230 and 380.
    /// </summary>
    const float NameRowHeight = 150;

    /// <summary>A caption with the name's text field at the right of the row.</summary>
    static TextField NameField(Node panel, float y)
    {
        var caption = UiFactory.LocLabel(panel, "NameCaption", "SETTINGS_NAME", 56f, Color.white, TextAlign.Left);
        caption.Place(new Vector2(0f, 0f), new Vector2(70, y), new Vector2(300, 110), new Vector2(0f, 0f));
        var box = UiFactory.Image(panel, "NameField", UiFactory.PanelLight, ImageShape.RoundedRectangle);
        box.GetComponent<Image>().cornerRadius = 0.3f;
        // Five lower than the caption, because a box 100 high is then centred on a row 110 high.
        box.GetComponent<Widget>().Place(new Vector2(1f, 0f), new Vector2(-70, y + 5), new Vector2(450, 100), new Vector2(1f, 0f));
        var field = box.AddComponent<TextField>();
        field.label = UiFactory.Label(box, "Text", "", 48f, Color.white, TextAlign.Left);
        field.label.Stretch(24, 0, 24, 0);
        // Length and allowed characters come from SettingsDialog, so the rules for a name are kept
        // in one place.
        field.maxLength = SettingsDialog.MaxNameLength;
        field.accepts = SettingsDialog.MayBeInName;
        return field;
    }

    /// <summary>
    /// Expects the button's label to still hold the translation key as its text: the key is read
    /// from there and given to a new LocLabel that targets the same label. Call it before anything
    /// else changes the text.
    /// </summary>
    static void Translate(Button button)
    {
        var label = button.node.Find("Label").GetComponent<Label>();
        var loc = label.node.AddComponent<LocLabel>();
        loc.key = label.text;
        loc.textField = label;
    }

    /// <summary>A caption with an on/off switch at the right of the row.</summary>
    static Toggle Switch(Node panel, string name, string key, float y)
    {
        var caption = UiFactory.LocLabel(panel, name + "Caption", key, 56f, Color.white, TextAlign.Left);
        caption.Place(new Vector2(0f, 0f), new Vector2(70, y), new Vector2(520, 110), new Vector2(0f, 0f));

        // The track itself is the off state, with its knob at the left. The on state is a second
        // fill with its own knob at the right, laid over it and used as the toggle's checkmark, so
        // no knob has to be moved.
        var track = UiFactory.Image(panel, name + "Toggle", Off, ImageShape.RoundedRectangle);
        track.GetComponent<Image>().cornerRadius = 0.5f;
        track.GetComponent<Widget>().Place(new Vector2(1f, 0f), new Vector2(-70, y + 10), new Vector2(200, 90), new Vector2(1f, 0f));
        var knobOff = UiFactory.Image(track, "Knob", Color.white, ImageShape.Circle).GetComponent<Widget>();
        knobOff.Place(new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(70, 70), new Vector2(0f, 0.5f));
        // The knobs and the fill ignore the pointer, so that presses reach the track, which
        // carries the Toggle.
        knobOff.raycastTarget = false;
        var onFill = UiFactory.Image(track, "On", On, ImageShape.RoundedRectangle);
        onFill.GetComponent<Image>().cornerRadius = 0.5f;
        onFill.GetComponent<Widget>().Stretch();
        onFill.GetComponent<Widget>().raycastTarget = false;
        var knobOn = UiFactory.Image(onFill, "Knob", Color.white, ImageShape.Circle).GetComponent<Widget>();
        knobOn.Place(new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(70, 70), new Vector2(1f, 0.5f));
        knobOn.raycastTarget = false;

        var toggle = track.AddComponent<Toggle>();
        toggle.checkmark = onFill;
        return toggle;
    }

    /// <summary>One of the two graphics choices: a button that lights up while chosen.</summary>
    static Toggle Choice(Node panel, string name, string key, float x, out Label caption)
    {
        var box = UiFactory.Image(panel, name + "Toggle", Off, ImageShape.RoundedRectangle);
        box.GetComponent<Widget>().Place(new Vector2(0.5f, 0f), new Vector2(x, 630), new Vector2(370, 120), new Vector2(0.5f, 0f));
        // Covers the whole box in the chosen colour and serves as the checkmark; the caption is
        // added after it so that the text belongs to both states.
        var lit = UiFactory.Image(box, "Chosen", UiFactory.AccentDeep, ImageShape.RoundedRectangle).GetComponent<Widget>();
        lit.Stretch();
        lit.raycastTarget = false;
        caption = UiFactory.LocLabel(box, "Caption", key, 50f, Color.white);
        caption.Stretch();
        var toggle = box.AddComponent<Toggle>();
        toggle.checkmark = lit.node;
        return toggle;
    }
}
