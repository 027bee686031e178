using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Platform;

namespace Ravelo.Ui;

/// <summary>
/// The translation table, loaded at start-up: the language the player chose in Settings, else the
/// device's. Choosing another language reloads the table and translates every label again at once.
/// </summary>
public sealed class LocManager : Component
{
    public static LocManager locManagerRef;
    public static bool dictionaryLoaded;

    /// <summary>The languages shipped, in the order Settings offers them.</summary>
    public static readonly string[] Languages = { "en", "es", "fr", "de" };
    /// <summary>The stored setting of the language chosen in Settings; absent, the device's language is used.</summary>
    public const string LanguageKey = "language";

    readonly Dictionary<string, string> Translations = new(41);
    string fileText;
    /// <summary>The language whose table is loaded (English when the device's has no file).</summary>
    public string language { get; private set; } = LocFile.DefaultLanguage;

    public override void Awake()
    {
        if (Managers.DestroyIfDuplicate(this, locManagerRef)) return;
        locManagerRef = this;
        var chosen = StoredChoice.Text(LanguageKey, code => Array.IndexOf(Languages, code) >= 0, world.log);
        LoadDictionary(chosen ?? GamePlatform.platformRef?.device?.GetLanguageCode() ?? LocFile.DefaultLanguage);
        Managers.SurviveLoads(this);
    }

    void LoadDictionary(string lang)
    {
        fileText = LocFile.Read(lang, GameResources.ReadText, world.log);
        language = Array.IndexOf(Languages, lang) >= 0 ? lang : LocFile.DefaultLanguage;
        if (fileText == null) return;
        dictionaryLoaded = LocFile.Parse(fileText, Translations, world.log);
    }

    /// <summary>
    /// Switches to one of the shipped languages and stores the choice: the table is loaded again and
    /// every label and every board built from translations, shown or not, takes the new translation
    /// now (a dynamic text keeps its value).
    /// </summary>
    public void SetLanguage(string lang)
    {
        if (Array.IndexOf(Languages, lang) < 0 || lang == language) return;
        Translations.Clear();
        dictionaryLoaded = false;
        LoadDictionary(lang);
        world.log.Line("Language " + lang);
        GamePlatform.platformRef?.storedSettings?.SetString(LanguageKey, lang);
        foreach (var translated in world.FindAll<ITranslated>(includeInactive: true)) translated.Retranslate();
    }

    /// <summary>The raw translation of a key (markers untouched), or the empty string.</summary>
    public string GetTranslatedValue(string key) =>
        key != null && Translations.TryGetValue(key, out var text) ? text : "";

    /// <summary>The translation with ";" as line breaks and "%n" replaced by <paramref name="dyn"/>, or the key when absent.</summary>
    public static string Text(string key, string dyn = null)
    {
        var text = Translated(key, dyn);
        return text.Length == 0 ? key : text;
    }

    /// <summary>
    /// The translation as shown: "%n" replaced by <paramref name="dyn"/> (when given) and every ";" a
    /// line break; the empty string when there is none. Every translated text on screen comes through here.
    /// </summary>
    public static string Translated(string key, string dyn = null)
    {
        var raw = locManagerRef.Exists() ? locManagerRef.GetTranslatedValue(key) : "";
        if (raw.Length == 0) return raw;
        if (dyn != null) raw = raw.Replace("%n", dyn);
        return raw.Replace(";", "\n");
    }
}
