using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo;

/// <summary>The settings screen: music and effects switches, fast or high graphics, version, sharing.</summary>
public sealed class SettingsDialog : Dialog
{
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
        if (!listening)
        {
            musicToggle.onValueChanged += SetMusic;
            fxToggle.onValueChanged += SetFX;
            fastToggle.onValueChanged += SetFastGraphics;
            highToggle.onValueChanged += SetHighGraphics;
            if (nameField != null) nameField.onSubmit += SetDisplayName;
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
        if (names == null || nameField == null) return;
        string kept = string.IsNullOrWhiteSpace(typed) || typed.Trim() == names.displayName ? null : names.ChangeDisplayName(typed);
        nameField.SetTextWithoutNotify(kept ?? names.displayName);
    }

    public void ShareGame()
    {
        GamePlatform.platformRef?.sharing?.ShareText("Check this awesome game!" + Environment.NewLine + storePageLink, "Share Ravelo!");
        if (shareFeedback != null)
        {
            shareFeedback.text = LocManager.Text("SETTINGS_SHARE_COPIED");
            shareFeedback.node.SetActive(true);
        }
    }

    /// <summary>The name as it stands now: the server may have added a number since the dialog was last open.</summary>
    void ShowName()
    {
        var names = GamePlatform.platformRef?.displayName;
        if (nameField != null && names != null) nameField.SetTextWithoutNotify(names.displayName);
    }

    public override void Open()
    {
        base.Open();
        ShowName();
    }

    public override void Close() => base.Close();
}
