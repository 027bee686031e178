using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Platform;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// Builds the settings screen on a canvas: a centred panel over a dimmed backdrop, its pages chosen by
/// tabs. In a tall window the tabs run along the top over the page; in a wide one they stand in a
/// column at the left of it, so the panel takes the window's shape and stays readable either way.
/// Every page is laid out in rows: a caption at the left, its control in one column (so up and down
/// go straight from row to row, and down from a tab reaches the page's first row), and a slider's
/// value at the right.
/// </summary>
partial class SettingsDialog
{
    static readonly Color On = Color.FromHex("#3DDC84");
    static readonly Color Off = Color.FromHex("#4A3B78");

    /// <summary>The pages' tab captions, in order.</summary>
    public static readonly string[] PageKeys =
        { "SETTINGS_TAB_SOUND", "SETTINGS_TAB_CONTROLS", "SETTINGS_TAB_DISPLAY", "SETTINGS_TAB_COMFORT", "SETTINGS_TAB_GENERAL" };

    public static int PageOf(string key) => Array.IndexOf(PageKeys, key);

    const float PageWidth = 900, PageHeight = 800, RowPitch = 130, RowHeight = 110;
    /// <summary>Where the controls' column starts in a page, and how wide it is.</summary>
    const float ControlLeft = 440, ControlWidth = 290;
    static readonly Vector2 TallPanel = new(960, 1240), WidePanel = new(1380, 1060);

    public static SettingsDialog Build(Node canvas)
    {
        var root = UiFactory.Image(canvas, "SettingsDialog", UiFactory.BackdropColor);
        root.GetComponent<Widget>().Stretch();
        root.SetActive(false);
        var dialog = root.AddComponent<SettingsDialog>();

        var panel = UiFactory.Image(root, "Panel", UiFactory.Panel, ImageShape.RoundedRectangle);
        panel.GetComponent<Image>().cornerRadius = 0.06f;
        var middle = new Vector2(0.5f, 0.5f);
        panel.GetComponent<Widget>().Place(middle, Vector2.Zero, TallPanel, middle)
            .WhenWide(middle, Vector2.Zero, WidePanel, middle);
        panel.AddComponent<FitInside>();

        var title = UiFactory.LocLabel(panel, "Title", "SETTINGS_TITLE", 84f, Color.white);
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(700, 110), new Vector2(0.5f, 0f));

        dialog.tabs = new Button[PageKeys.Length];
        // The tabs' captions read as one row: one long word ("Commandes") shrinks them all alike.
        var tabText = panel.AddComponent<TextSizeGroup>();
        dialog.pages = new Node[PageKeys.Length];
        for (int i = 0; i < PageKeys.Length; i++)
        {
            dialog.tabs[i] = Tab(panel, i, tabText);
            dialog.pages[i] = Page(panel, PageKeys[i]);
        }
        SoundPage(dialog, dialog.pages[0]);
        ControlsPage(dialog, dialog.pages[1]);
        DisplayPage(dialog, dialog.pages[2]);
        ComfortPage(dialog, dialog.pages[3]);
        GeneralPage(dialog, dialog.pages[4]);

        dialog.versionCode = UiFactory.Label(panel, "Version", "v", 36f, Color.white.WithAlpha(0.6f));
        dialog.versionCode.Place(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(400, 50), new Vector2(0.5f, 1f))
            .WhenWide(new Vector2(0f, 1f), new Vector2(40, -30), new Vector2(320, 50), new Vector2(0f, 1f));

        var close = UiFactory.Button(panel, "Close", "COMMON_CLOSE", new Vector2(110, 110), Off, 60f);
        close.node.GetComponent<Image>().shape = ImageShape.Circle;
        close.node.GetComponent<Widget>().Place(new Vector2(1f, 0f), new Vector2(-30, 30), new Vector2(110, 110), new Vector2(1f, 0f));
        close.node.Find("Label").GetComponent<Label>().text = "X";
        dialog.CloseWith(close);
        dialog.ShowPage(0);
        // With a gamepad in hand the name is typed on the game's own keyboard, drawn above the settings.
        if (dialog.nameField.Exists()) dialog.nameField.typeWithPad = OnScreenKeyboard.Build(canvas).Type;
        return dialog;
    }

    /// <summary>A tab: across the top of a tall panel, down the left of a wide one; lit while its page shows.</summary>
    static Button Tab(Node panel, int index, TextSizeGroup captions)
    {
        const float gap = 10;
        float width = (TallPanel.X - 60 - (PageKeys.Length - 1) * gap) / PageKeys.Length, tallLeft = 30;
        var box = UiFactory.Image(panel, "Tab" + index, UiFactory.PanelLight, ImageShape.RoundedRectangle);
        box.GetComponent<Image>().cornerRadius = 0.3f;
        box.GetComponent<Widget>().Place(Vector2.Zero, new Vector2(tallLeft + index * (width + gap), 170), new Vector2(width, 100), Vector2.Zero)
            .WhenWide(Vector2.Zero, new Vector2(40, 170 + index * 120), new Vector2(360, 100), Vector2.Zero);
        var lit = UiFactory.Image(box, "Chosen", UiFactory.AccentDeep, ImageShape.RoundedRectangle).GetComponent<Image>();
        lit.cornerRadius = 0.3f;
        lit.Stretch();
        lit.raycastTarget = false;
        var caption = UiFactory.LocLabel(box, "Caption", PageKeys[index], 40f, Color.white);
        caption.Stretch(10, 0, 10, 0);
        caption.sizeGroup = captions;
        return box.AddComponent<Button>();
    }

    /// <summary>A page's area: under the tabs in a tall panel, beside them in a wide one.</summary>
    static Node Page(Node panel, string key)
    {
        var page = UiFactory.Group(panel, key.Replace("SETTINGS_TAB_", "Page_"));
        page.GetComponent<Widget>().Place(Vector2.Zero, new Vector2(30, 310), new Vector2(PageWidth, PageHeight), Vector2.Zero)
            .WhenWide(Vector2.Zero, new Vector2(440, 170), new Vector2(PageWidth, PageHeight), Vector2.Zero);
        // The rows' captions read as one column: drawn at one size, even where one long word had to shrink.
        page.AddComponent<TextSizeGroup>();
        return page;
    }

    static float Row(int i) => i * RowPitch;

    static void SoundPage(SettingsDialog dialog, Node page)
    {
        dialog.musicToggle = Switch(page, "Music", "SETTINGS_MUSIC", Row(0));
        dialog.fxToggle = Switch(page, "Sound", "SETTINGS_SOUND", Row(1));
        dialog.masterSlider = SliderRow(page, "MasterVolume", "SETTINGS_MASTER_VOLUME", Row(2), "SETTINGS_PERCENT", out dialog.masterValue);
        dialog.musicSlider = SliderRow(page, "MusicVolume", "SETTINGS_MUSIC_VOLUME", Row(3), "SETTINGS_PERCENT", out dialog.musicValue);
        dialog.fxSlider = SliderRow(page, "FxVolume", "SETTINGS_FX_VOLUME", Row(4), "SETTINGS_PERCENT", out dialog.fxValue);
    }

    /// <summary>The captions of the actions, in the order of <see cref="InputBindings.Actions"/>.</summary>
    public static readonly string[] ActionKeys = { "SETTINGS_STEER_LEFT", "SETTINGS_STEER_RIGHT", "SETTINGS_PAUSE", "SETTINGS_CONFIRM", "SETTINGS_BACK" };

    /// <summary>A row for each action: its caption, its key and its gamepad control; then the reset and what a swap did.</summary>
    static void ControlsPage(SettingsDialog dialog, Node page)
    {
        const float pitch = 112, height = 100, width = 225;
        var buttons = new List<BindingButton>();
        foreach (var action in InputBindings.Actions)
        {
            float y = (int)action * pitch;
            var caption = UiFactory.LocLabel(page, action + "Caption", ActionKeys[(int)action], 48f, Color.white, TextAlign.Left);
            // The key's button starts at ControlLeft - 20: the caption ends short of it.
            caption.Place(Vector2.Zero, new Vector2(20, y), new Vector2(ControlLeft - 50, height), Vector2.Zero);
            caption.sizeGroup = page.GetComponent<TextSizeGroup>();
            buttons.Add(Binding(page, action, false, new Vector2(ControlLeft - 20, y), new Vector2(width, height)));
            buttons.Add(Binding(page, action, true, new Vector2(ControlLeft + width - 5, y), new Vector2(width, height)));
        }
        dialog.bindingButtons = buttons.ToArray();
        float last = InputBindings.Actions.Length * pitch;
        // Wide enough for the longest caption ("Réinitialiser les commandes") on one line.
        var resetSize = new Vector2(720, height);
        dialog.resetBindings = UiFactory.LocButton(page, "ResetBindings", "SETTINGS_RESET_BINDINGS", resetSize, UiFactory.PanelLight, 46f);
        dialog.resetBindings.node.GetComponent<Widget>().Place(new Vector2(0.5f, 0f), new Vector2(0, last + 10), resetSize, new Vector2(0.5f, 0f));
        var note = UiFactory.LocLabel(page, "BindingNote", "SETTINGS_SWAPPED", 40f, On);
        note.Place(new Vector2(0.5f, 0f), new Vector2(0, last + pitch + 10), new Vector2(860, 60), new Vector2(0.5f, 0f));
        note.node.SetActive(false);
        dialog.bindingNote = note.node.GetComponent<LocLabel>();
    }

    static BindingButton Binding(Node page, GameAction action, bool pad, Vector2 at, Vector2 size)
    {
        var box = UiFactory.Image(page, action + (pad ? "Pad" : "Key"), UiFactory.PanelLight, ImageShape.RoundedRectangle);
        box.GetComponent<Image>().cornerRadius = 0.3f;
        box.GetComponent<Widget>().Place(Vector2.Zero, at, size, Vector2.Zero);
        var button = box.AddComponent<BindingButton>();
        button.action = action;
        button.pad = pad;
        var caption = UiFactory.LocLabel(box, "Caption", "SETTINGS_KEY_NAME", 44f, Color.white);
        caption.Stretch(12, 0, 12, 0);
        button.caption = caption.node.GetComponent<LocLabel>();
        button.glyph = PadGlyph.Build(box, "Glyph", size.Y * 0.8f);
        button.glyph.face.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.Y * 0.8f), new Vector2(0.5f, 0.5f));
        return button;
    }

    static void DisplayPage(SettingsDialog dialog, Node page)
    {
        var graphics = Caption(page, "GraphicsCaption", "SETTINGS_GRAPHICS", Row(0), 300);
        graphics.node.name = "GraphicsCaption";
        dialog.fastToggle = Choice(page, "Fast", "SETTINGS_FAST", new Vector2(330, Row(0)), 275, out _);
        dialog.highToggle = Choice(page, "High", "SETTINGS_HIGH", new Vector2(625, Row(0)), 275, out dialog.highText);
        dialog.frameCapSlider = SliderRow(page, "FrameCap", "SETTINGS_FRAME_CAP", Row(1), "SETTINGS_FPS", out dialog.frameCapValue);
        Steps(dialog.frameCapSlider, 0, SettingsManager.FrameCaps.Length - 1);
        dialog.vsyncToggle = Switch(page, "Vsync", "SETTINGS_VSYNC", Row(2));
        dialog.frameCounterToggle = Switch(page, "FrameCounter", "SETTINGS_FRAME_COUNTER", Row(3));
        dialog.scaleSlider = SliderRow(page, "InterfaceScale", "SETTINGS_INTERFACE_SCALE", Row(4), "SETTINGS_PERCENT", out dialog.scaleValue);
        Steps(dialog.scaleSlider, SettingsManager.MinInterfaceScale / SettingsManager.InterfaceScaleStep,
            SettingsManager.MaxInterfaceScale / SettingsManager.InterfaceScaleStep);
    }

    static void ComfortPage(SettingsDialog dialog, Node page)
    {
        dialog.shakeToggle = Switch(page, "ScreenShake", "SETTINGS_SCREEN_SHAKE", Row(0));
        dialog.reducedMotionToggle = Switch(page, "ReducedMotion", "SETTINGS_REDUCED_MOTION", Row(1));
        dialog.glowSlider = SliderRow(page, "Glow", "SETTINGS_GLOW", Row(2), "SETTINGS_PERCENT", out dialog.glowValue);
        dialog.paletteToggle = Switch(page, "Palette", "SETTINGS_PALETTE", Row(3));
        dialog.promotionsToggle = Switch(page, "Promotions", "SETTINGS_PROMOTIONS", Row(4));
        dialog.ghostToggle = Switch(page, "Ghost", "SETTINGS_GHOST", Row(5));
    }

    static void GeneralPage(SettingsDialog dialog, Node page)
    {
        Caption(page, "LanguageCaption", "SETTINGS_LANGUAGE", Row(0), 860);
        dialog.languageToggles = new Toggle[LocManager.Languages.Length];
        const float width = 210, gap = 20;
        for (int i = 0; i < LocManager.Languages.Length; i++)
        {
            string code = LocManager.Languages[i];
            dialog.languageToggles[i] = Choice(page, "Language_" + code, "LANGUAGE_" + code.ToUpperInvariant(),
                new Vector2(i * (width + gap), Row(1)), width, out _);
        }

        // Playing online, a row for the player's name on the leaderboards comes before sharing.
        bool named = GamePlatform.platformRef?.displayName != null;
        if (named) dialog.nameField = NameField(page, Row(2));
        float shareAt = named ? Row(3) : Row(2);
        var share = UiFactory.LocButton(page, "Share", "SETTINGS_SHARE", new Vector2(700, RowHeight), UiFactory.Accent, 54f);
        share.node.GetComponent<Widget>().Place(new Vector2(0.5f, 0f), new Vector2(0, shareAt), new Vector2(700, RowHeight), new Vector2(0.5f, 0f));
        share.onClick += dialog.ShareGame;

        dialog.shareFeedback = UiFactory.LocLabel(page, "ShareFeedback", "SETTINGS_SHARE_COPIED", 40f, On);
        dialog.shareFeedback.Place(new Vector2(0.5f, 0f), new Vector2(0, shareAt + RowPitch), new Vector2(860, 60), new Vector2(0.5f, 0f));
        dialog.shareFeedback.node.SetActive(false);
    }

    /// <summary>A row's caption at its left.</summary>
    static Label Caption(Node page, string name, string key, float y, float width)
    {
        var caption = UiFactory.LocLabel(page, name, key, 52f, Color.white, TextAlign.Left);
        caption.Place(Vector2.Zero, new Vector2(20, y), new Vector2(width, RowHeight), Vector2.Zero);
        caption.sizeGroup = page.GetComponent<TextSizeGroup>();
        return caption;
    }

    /// <summary>A caption with the name's text field at the right of the row.</summary>
    static TextField NameField(Node page, float y)
    {
        Caption(page, "NameCaption", "SETTINGS_NAME", y, 300);
        var box = UiFactory.Image(page, "NameField", UiFactory.PanelLight, ImageShape.RoundedRectangle);
        box.GetComponent<Image>().cornerRadius = 0.3f;
        box.GetComponent<Widget>().Place(new Vector2(1f, 0f), new Vector2(-20, y + 5), new Vector2(520, 100), new Vector2(1f, 0f));
        var field = box.AddComponent<TextField>();
        field.label = UiFactory.Label(box, "Text", "", 48f, Color.white, TextAlign.Left);
        field.label.Stretch(24, 0, 24, 0);
        field.maxLength = SettingsDialog.MaxNameLength;
        field.accepts = SettingsDialog.MayBeInName;
        return field;
    }

    /// <summary>A caption with an on/off switch at the right of the row.</summary>
    static Toggle Switch(Node page, string name, string key, float y)
    {
        Caption(page, name + "Caption", key, y, ControlLeft - 30);
        var track = UiFactory.Image(page, name + "Toggle", Off, ImageShape.RoundedRectangle);
        track.GetComponent<Image>().cornerRadius = 0.5f;
        track.GetComponent<Widget>().Place(Vector2.Zero, new Vector2(ControlLeft + (ControlWidth - 200) / 2, y + 10), new Vector2(200, 90), Vector2.Zero);
        var knobOff = UiFactory.Image(track, "Knob", Color.white, ImageShape.Circle).GetComponent<Widget>();
        knobOff.Place(new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(70, 70), new Vector2(0f, 0.5f));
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

    /// <summary>
    /// A caption, a bar the pointer sets (and left and right step) and the value it stands at, whose
    /// translation key <paramref name="valueKey"/> takes the number.
    /// </summary>
    static Slider SliderRow(Node page, string name, string key, float y, string valueKey, out LocLabel value)
    {
        Caption(page, name + "Caption", key, y, ControlLeft - 30);
        var bar = UiFactory.Image(page, name + "Slider", UiFactory.PanelLight, ImageShape.RoundedRectangle);
        bar.GetComponent<Image>().cornerRadius = 1f;
        bar.GetComponent<Widget>().Place(Vector2.Zero, new Vector2(ControlLeft, y + 25), new Vector2(ControlWidth, 60), Vector2.Zero);
        var fill = UiFactory.Image(bar, "Fill", UiFactory.Accent, ImageShape.RoundedRectangle).GetComponent<Image>();
        fill.cornerRadius = 1f;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        fill.Stretch();
        var slider = bar.AddComponent<Slider>();
        var label = UiFactory.LocLabel(page, name + "Value", valueKey, 46f, Color.white, TextAlign.Right);
        label.Place(Vector2.Zero, new Vector2(740, y), new Vector2(150, RowHeight), Vector2.Zero);
        value = label.node.GetComponent<LocLabel>();
        return slider;
    }

    /// <summary>Makes a slider a choice among whole steps, one per key press.</summary>
    static void Steps(Slider slider, int min, int max)
    {
        slider.wholeNumbers = true;
        slider.minValue = min;
        slider.maxValue = max;
    }

    /// <summary>Shows a slider's value in its bar.</summary>
    public static void ShowFill(Slider slider)
    {
        var fillNode = slider.node.Find("Fill");
        var fill = fillNode.Exists() ? fillNode.GetComponent<Image>() : null;
        if (fill.Exists()) fill.fillAmount = slider.normalizedValue;
    }

    /// <summary>One choice of a few (graphics, language): a button that lights up while chosen.</summary>
    static Toggle Choice(Node page, string name, string key, Vector2 at, float width, out Label caption)
    {
        var box = UiFactory.Image(page, name + "Toggle", Off, ImageShape.RoundedRectangle);
        box.GetComponent<Widget>().Place(Vector2.Zero, at, new Vector2(width, RowHeight), Vector2.Zero);
        var lit = UiFactory.Image(box, "Chosen", UiFactory.AccentDeep, ImageShape.RoundedRectangle).GetComponent<Widget>();
        lit.Stretch();
        lit.raycastTarget = false;
        caption = UiFactory.LocLabel(box, "Caption", key, 46f, Color.white);
        caption.Stretch(12, 0, 12, 0);
        var toggle = box.AddComponent<Toggle>();
        toggle.checkmark = lit.node;
        return toggle;
    }
}
