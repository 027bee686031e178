using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Platform;
using Ravelo.Services;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// The settings screen, in pages chosen by the tabs along its top (down its left side in a wide
/// window): sound (the music and effects switches, the three volumes), controls (a key and a gamepad
/// control for each action), display (fast or high graphics, frame rate, text size), comfort, and
/// general (language, name, sharing, version). Every control shows what is in force each time a page
/// opens, and acts, and stores, as it changes.
/// </summary>
public sealed partial class SettingsDialog : Dialog
{
    /// <summary>The pages' tabs and the pages, in the same order; the first page shows on opening.</summary>
    public Button[] tabs = Array.Empty<Button>();
    public Node[] pages = Array.Empty<Node>();
    public int page;
    public Slider masterSlider, musicSlider, fxSlider;
    public LocLabel masterValue, musicValue, fxValue;
    /// <summary>The language buttons, in the order of <see cref="LocManager.Languages"/>.</summary>
    public Toggle[] languageToggles = Array.Empty<Toggle>();
    public Slider frameCapSlider, scaleSlider, glowSlider;
    public LocLabel frameCapValue, scaleValue, glowValue;
    public Toggle vsyncToggle, frameCounterToggle, shakeToggle, reducedMotionToggle, paletteToggle, promotionsToggle, ghostToggle;
    /// <summary>The controls page: a key and a gamepad binding for each action, the reset, and what the last binding swapped.</summary>
    public BindingButton[] bindingButtons = Array.Empty<BindingButton>();
    public Button resetBindings;
    public LocLabel bindingNote;

    public Toggle musicToggle;
    public Toggle fxToggle;
    public Toggle fastToggle;
    public Toggle highToggle;
    public Label highText;
    public Label versionCode;
    public Label shareFeedback;
    /// <summary>The player's name on the online leaderboards; null when the game plays offline.</summary>
    public TextField nameField;
    public const int MaxNameLength = 20;
    /// <summary>The project's own page: shared from here, and where players review the game.</summary>
    public const string ProjectPage = "https://ravelo.itch.io/ravelo";
    public string storePageLink = ProjectPage;

    bool listening;

    public override void Start()
    {
        var audio = AudioManager.audioManagerRef;
        var settings = SettingsManager.settingsManagerRef;
        if (audio.Exists())
        {
            musicToggle.SetIsOnWithoutNotify(audio.musicEnabled);
            fxToggle.SetIsOnWithoutNotify(audio.fxEnabled);
        }
        int quality = settings.Exists() ? settings.qualityLevel : 0;
        fastToggle.SetIsOnWithoutNotify(quality == 0);
        highToggle.SetIsOnWithoutNotify(quality == 1);
        ShowChoices();
        if (!listening)
        {
            musicToggle.onValueChanged += SetMusic;
            fxToggle.onValueChanged += SetFX;
            fastToggle.onValueChanged += SetFastGraphics;
            highToggle.onValueChanged += SetHighGraphics;
            if (nameField.Exists()) nameField.onSubmit += SetDisplayName;
            Listen();
            listening = true;
        }
        ShowName();
        versionCode.text = "v" + (GamePlatform.platformRef?.device?.GetAppVersion() ?? "");
        if (!settings.Exists() || !settings.HasHDSupport())
        {
            highToggle.interactable = false;
            highText.color = highText.color.WithAlpha(0.4f);
        }
    }

    public void SetMusic(bool enabled)
    {
        if (AudioManager.audioManagerRef.Exists()) AudioManager.audioManagerRef.SetMusic(enabled, true);
    }

    public void SetFX(bool enabled)
    {
        if (AudioManager.audioManagerRef.Exists()) AudioManager.audioManagerRef.SetFX(enabled, true);
    }

    public void SetFastGraphics(bool enabled) => ChooseQuality(enabled, 0, fastToggle, highToggle);

    public void SetHighGraphics(bool enabled) => ChooseQuality(enabled, 1, highToggle, fastToggle);

    /// <summary>
    /// One choice of two, always shown: switching one of the pair on makes the change and switches the
    /// other off; tapping the one already chosen leaves it lit and changes nothing.
    /// </summary>
    void ChooseQuality(bool enabled, int level, Toggle toggle, Toggle other)
    {
        if (!enabled)
        {
            if (!other.isOn) toggle.SetIsOnWithoutNotify(true);
            return;
        }
        other.SetIsOnWithoutNotify(false);
        var settings = SettingsManager.settingsManagerRef;
        if (settings.Exists()) settings.ApplyQualitySettings(level, true);
    }

    /// <summary>The characters a name on the leaderboards may hold.</summary>
    public static bool MayBeInName(char c) => char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.' or '\'';

    /// <summary>
    /// Takes the name typed, with Enter or by leaving the field (the dialog closing, the game quitting);
    /// an empty or unchanged name is no change. The field then shows the name kept (the old one when
    /// nothing of it can be a name).
    /// </summary>
    public void SetDisplayName(string typed)
    {
        var names = GamePlatform.platformRef?.displayName;
        if (names == null) return;
        string kept = string.IsNullOrWhiteSpace(typed) || typed.Trim() == names.displayName ? null : names.ChangeDisplayName(typed);
        // A name left typed when the game quits arrives while the field is being destroyed: it is kept all the same.
        if (nameField.Exists()) nameField.SetTextWithoutNotify(kept ?? names.displayName);
        if (kept == null) return;
        foreach (var board in world.FindAll<LeaderboardPanel>(includeInactive: true)) board.ShowOwnName(names.displayName);
    }

    public void ShareGame()
    {
        GamePlatform.platformRef?.sharing?.ShareText("Check this awesome game!" + Environment.NewLine + storePageLink, "Share Ravelo!");
        if (shareFeedback.Exists()) shareFeedback.node.SetActive(true);
    }

    /// <summary>The name as it stands now: the server may have added a number since the dialog was last open.</summary>
    void ShowName()
    {
        var names = GamePlatform.platformRef?.displayName;
        if (nameField.Exists() && names != null) nameField.SetTextWithoutNotify(names.displayName);
    }

    public override void Open()
    {
        base.Open();
        ShowName();
        ShowPage(page);
        firstFocus = tabs.Length > page ? tabs[page] : null;
        if (shareFeedback.Exists()) shareFeedback.node.SetActive(false);
        if (bindingNote.Exists()) bindingNote.node.SetActive(false);
    }

    /// <summary>Shows one page and lights its tab.</summary>
    public void ShowPage(int index)
    {
        if (index < 0 || index >= pages.Length) return;
        page = index;
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == index);
            var chosen = tabs[i].node.Find("Chosen");
            if (chosen.Exists()) chosen.SetActive(i == index);
        }
        // A value label is translated at its first showing, which writes its plain text: fill it after.
        ShowChoices();
    }

    static AudioManager audio => AudioManager.audioManagerRef;
    static SettingsManager choices => SettingsManager.settingsManagerRef;

    /// <summary>Every new choice's control, filled from what is in use now (without acting on it).</summary>
    void ShowChoices()
    {
        if (audio.Exists())
        {
            ShowVolume(masterSlider, masterValue, audio.masterVolume);
            ShowVolume(musicSlider, musicValue, audio.musicLevel);
            ShowVolume(fxSlider, fxValue, audio.fxLevel);
        }
        var loc = LocManager.locManagerRef;
        for (int i = 0; i < languageToggles.Length; i++)
            languageToggles[i].SetIsOnWithoutNotify(loc.Exists() && loc.language == LocManager.Languages[i]);
        foreach (var b in bindingButtons) b.Show();
        var c = choices;
        if (!c.Exists()) return;
        if (frameCapSlider.Exists()) frameCapSlider.SetValueWithoutNotify(Array.IndexOf(SettingsManager.FrameCaps, c.frameCap));
        ShowFrameCap();
        if (scaleSlider.Exists()) scaleSlider.SetValueWithoutNotify(c.interfaceScale / SettingsManager.InterfaceScaleStep);
        ShowPercent(scaleSlider, scaleValue, c.interfaceScale);
        if (glowSlider.Exists()) glowSlider.SetValueWithoutNotify(c.glowIntensity / 100f);
        ShowPercent(glowSlider, glowValue, c.glowIntensity);
        if (vsyncToggle.Exists()) vsyncToggle.SetIsOnWithoutNotify(c.vsync);
        if (frameCounterToggle.Exists()) frameCounterToggle.SetIsOnWithoutNotify(c.frameCounter);
        if (shakeToggle.Exists()) shakeToggle.SetIsOnWithoutNotify(c.screenShake);
        if (reducedMotionToggle.Exists()) reducedMotionToggle.SetIsOnWithoutNotify(c.reducedMotion);
        if (paletteToggle.Exists()) paletteToggle.SetIsOnWithoutNotify(c.colourBlindPalette);
        if (promotionsToggle.Exists()) promotionsToggle.SetIsOnWithoutNotify(c.interstitialPromotions);
        if (ghostToggle.Exists()) ghostToggle.SetIsOnWithoutNotify(c.showGhost);
    }

    void Listen()
    {
        for (int i = 0; i < tabs.Length; i++)
        {
            int index = i;
            tabs[i].onClick += () => ShowPage(index);
        }
        foreach (var b in bindingButtons) b.bound += Rebound;
        if (resetBindings.Exists()) resetBindings.onClick += ResetBindings;
        Volume(masterSlider, masterValue, AudioManager.MasterVolumeKey);
        Volume(musicSlider, musicValue, AudioManager.MusicVolumeKey);
        Volume(fxSlider, fxValue, AudioManager.FxVolumeKey);
        for (int i = 0; i < languageToggles.Length; i++)
        {
            string code = LocManager.Languages[i];
            var toggle = languageToggles[i];
            toggle.onValueChanged += on => SetLanguage(toggle, code, on);
        }
        if (frameCapSlider.Exists()) frameCapSlider.onValueChanged += v =>
        {
            if (choices.Exists()) choices.SetFrameCap(SettingsManager.FrameCaps[Math.Clamp((int)v, 0, SettingsManager.FrameCaps.Length - 1)]);
            ShowFrameCap();
        };
        if (scaleSlider.Exists()) scaleSlider.onValueChanged += v =>
        {
            if (choices.Exists()) choices.SetInterfaceScale((int)v * SettingsManager.InterfaceScaleStep);
            ShowPercent(scaleSlider, scaleValue, (int)v * SettingsManager.InterfaceScaleStep);
        };
        if (glowSlider.Exists()) glowSlider.onValueChanged += v =>
        {
            int percent = (int)MathF.Round(v * 100f);
            if (choices.Exists()) choices.SetGlowIntensity(percent);
            ShowPercent(glowSlider, glowValue, percent);
        };
        Switch(vsyncToggle, on => choices.SetVsync(on));
        Switch(frameCounterToggle, on => choices.SetFrameCounter(on));
        Switch(shakeToggle, on => choices.SetScreenShake(on));
        Switch(reducedMotionToggle, on => choices.SetReducedMotion(on));
        Switch(paletteToggle, on => choices.SetColourBlindPalette(on));
        Switch(promotionsToggle, on => choices.SetInterstitialPromotions(on));
        Switch(ghostToggle, on => choices.SetShowGhost(on));
    }

    /// <summary>A binding was made: every button shows its binding again, and a swap says which action took the old one.</summary>
    void Rebound(GameAction? swapped)
    {
        foreach (var b in bindingButtons) b.Show();
        if (!bindingNote.Exists()) return;
        bindingNote.node.SetActive(swapped != null);
        if (swapped is GameAction other) bindingNote.ApplyDynText(LocManager.Text(SettingsDialog.ActionKeys[(int)other]));
    }

    void ResetBindings()
    {
        SettingsManager.currentBindings.Reset();
        SettingsManager.currentBindings.Apply(world.input);
        foreach (var b in bindingButtons) b.Show();
        if (bindingNote.Exists()) bindingNote.node.SetActive(false);
    }

    static void Switch(Toggle toggle, Action<bool> set)
    {
        if (toggle.Exists()) toggle.onValueChanged += on => { if (choices.Exists()) set(on); };
    }

    /// <summary>A volume slider: heard as it moves (the mixer follows at once), with an effect played on the effects' sliders.</summary>
    void Volume(Slider slider, LocLabel value, string key)
    {
        if (!slider.Exists()) return;
        slider.onValueChanged += v =>
        {
            int percent = (int)MathF.Round(v * 100f);
            ShowPercent(slider, value, percent);
            if (!audio.Exists() || audio.Volume(key) == percent) return;
            audio.SetVolume(key, percent);
            if (key != AudioManager.MusicVolumeKey) audio.PlayGemFX();
        };
    }

    /// <summary>One language of the four, always one lit; choosing it translates the whole game at once.</summary>
    void SetLanguage(Toggle toggle, string code, bool on)
    {
        var loc = LocManager.locManagerRef;
        if (!on)
        {
            if (loc.Exists() && loc.language == code) toggle.SetIsOnWithoutNotify(true);
            return;
        }
        foreach (var other in languageToggles) if (other != toggle) other.SetIsOnWithoutNotify(false);
        if (loc.Exists()) loc.SetLanguage(code);
    }

    static void ShowVolume(Slider slider, LocLabel value, int percent)
    {
        if (slider.Exists()) slider.SetValueWithoutNotify(percent / 100f);
        ShowPercent(slider, value, percent);
    }

    static void ShowPercent(Slider slider, LocLabel value, int percent)
    {
        if (slider.Exists()) SettingsDialog.ShowFill(slider);
        if (value.Exists()) value.ApplyDynText(percent.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void ShowFrameCap()
    {
        if (!frameCapSlider.Exists() || !choices.Exists()) return;
        SettingsDialog.ShowFill(frameCapSlider);
        if (choices.frameCap == 0) frameCapValue.ChangeKey("SETTINGS_NO_CAP");
        else
        {
            if (frameCapValue.key != "SETTINGS_FPS") frameCapValue.ChangeKey("SETTINGS_FPS");
            frameCapValue.ApplyDynText(choices.frameCap.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public override void Close() => base.Close();
}
