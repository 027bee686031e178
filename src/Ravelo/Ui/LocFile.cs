using Ravelo.Engine.Core;
using Ravelo.Shared;

namespace Ravelo.Ui;

/// <summary>
/// The translation files: one packaged text resource per language at "Loc/" + language code, each
/// line a key, one tab and the translated text. <see cref="Read"/> picks the file for a language
/// (falling back to English) and <see cref="Parse"/> turns its text into the key-to-text table.
/// </summary>
public static class LocFile
{
    public const string Folder = "Loc/";
    public const string DefaultLanguage = "en";

    /// <summary>
    /// The text of the translation file for <paramref name="lang"/>, or of the English file when that
    /// language has none. <paramref name="readResource"/> loads a packaged text resource by path and
    /// returns null when there is none. A code that is not a plain language code (letters, digits,
    /// '-' or '_') is never turned into a path: it could reach outside the translation folder, so it
    /// counts as a language without a file. Returns null, with an error logged, when even the English
    /// file is missing.
    /// </summary>
    public static string Read(string lang, Func<string, string> readResource, Log log)
    {
        string text = IsLanguageCode(lang) ? readResource(Folder + lang) : null;
        text ??= readResource(Folder + DefaultLanguage);
        if (text == null) log.Error("Missing translation file " + Folder + DefaultLanguage);
        return text;
    }

    /// <summary>
    /// Adds the lines of <paramref name="text"/> to <paramref name="translations"/>. Lines are cut at
    /// line feeds only, so a carriage return before a line feed stays at the end of the text, and
    /// blanks stay part of the key or the text. The key is everything before the first tab and the
    /// text everything after it (further tabs included). A line with no tab or with an empty key is
    /// skipped with the log line "Possible error in " and the line; this includes empty lines and the
    /// empty piece after a final line feed. A leading byte-order mark is the file's encoding
    /// signature, not part of the first key, and is dropped.
    /// A key that occurs a second time stops the loading at that line with an error: the lines before
    /// it stay in the table. Returns true when the text was read to its end.
    /// </summary>
    public static bool Parse(string text, Dictionary<string, string> translations, Log log)
    {
        if (text.StartsWith('\uFEFF')) text = text.Substring(1);
        int lineNumber = 0;
        foreach (var line in text.Split('\n'))
        {
            lineNumber++;
            int tab = line.IndexOf('\t');
            if (tab <= 0)
            {
                log.Line("Possible error in " + LogText.Outside(line));
                continue;
            }
            string key = line.Substring(0, tab);
            if (!translations.TryAdd(key, line.Substring(tab + 1)))
            {
                log.Error("Translation key \"" + LogText.Outside(key) + "\" occurs twice (line " + lineNumber
                    + "); the translations after it are not loaded");
                return false;
            }
        }
        return true;
    }

    static bool IsLanguageCode(string lang)
    {
        if (string.IsNullOrEmpty(lang) || lang.Length > 16) return false;
        foreach (char c in lang)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }
}
