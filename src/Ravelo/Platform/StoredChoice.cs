using System.Globalization;
using Ravelo.Engine.Core;
using Ravelo.Shared;

namespace Ravelo.Platform;

/// <summary>
/// Reads a player's choice back from the stored settings: the stored value when the game can use it,
/// else the default. A value it cannot use (out of range, of the wrong kind, a language it does not
/// ship) costs one log line naming the key, and the stored value is left as it was.
/// </summary>
public static class StoredChoice
{
    static IStoredSettings store => GamePlatform.platformRef?.storedSettings;

    public static int Int(string key, int fallback, Func<int, bool> usable, Log log)
    {
        var s = store;
        if (s == null || !s.HasKey(key)) return fallback;
        const int NotAnInt = int.MinValue;
        int value = s.GetInt(key, NotAnInt);
        if (value != NotAnInt && usable(value)) return value;
        Refused(key, value != NotAnInt ? value.ToString(CultureInfo.InvariantCulture) : "\"" + LogText.Outside(s.GetString(key)) + "\"",
            fallback.ToString(CultureInfo.InvariantCulture), log);
        return fallback;
    }

    /// <summary>A whole-number choice within <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static int Int(string key, int fallback, int min, int max, Log log) => Int(key, fallback, v => v >= min && v <= max, log);

    /// <summary>An on/off choice, stored as 1 or 0.</summary>
    public static bool Bool(string key, bool fallback, Log log) => Int(key, fallback ? 1 : 0, v => v is 0 or 1, log) == 1;

    /// <summary>A text choice; null when nothing is stored.</summary>
    public static string Text(string key, Func<string, bool> usable, Log log)
    {
        var s = store;
        if (s == null || !s.HasKey(key)) return null;
        const string NotAText = "\u0000";
        var value = s.GetString(key, NotAText);
        if (value != NotAText && usable(value)) return value;
        Refused(key, value != NotAText ? "\"" + LogText.Outside(value) + "\"" : s.GetInt(key).ToString(CultureInfo.InvariantCulture), "the default", log);
        return null;
    }

    static void Refused(string key, string value, string fallback, Log log) =>
        log?.Line($"Stored setting \"{key}\" holds {value}, which the game cannot use; {fallback} stands");
}
