using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo;

/// <summary>The translation table of the device's language, loaded once at start-up.</summary>
public sealed class LocManager : Component
{
    public static LocManager locManagerRef;
    public static bool dictionaryLoaded;

    readonly Dictionary<string, string> Translations = new(41);
    string fileText;

    public override void Awake()
    {
        if (Managers.DestroyIfDuplicate(this, locManagerRef)) return;
        locManagerRef = this;
        LoadDictionary(GamePlatform.platformRef?.device?.GetLanguageCode() ?? LocFile.DefaultLanguage);
        Managers.SurviveLoads(this);
    }

    void LoadDictionary(string lang)
    {
        fileText = LocFile.Read(lang, GameResources.ReadText, world.log);
        if (fileText == null) return;
        dictionaryLoaded = LocFile.Parse(fileText, Translations, world.log);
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
