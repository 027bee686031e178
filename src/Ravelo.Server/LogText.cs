using System.Text.Encodings.Web;

namespace Ravelo.Server;

/// <summary>
/// Values from requests (ids, paths, headers) reach the log only through <see cref="Outside"/>: cut to
/// <see cref="Limit"/> characters and escaped, so no value can forge a line or grow the log without bound.
/// </summary>
public static class LogText
{
    public const int Limit = 200;

    public static string Outside(string text)
    {
        if (text == null) return "null";
        int kept = Math.Min(text.Length, Limit);
        if (kept < text.Length && char.IsHighSurrogate(text[kept - 1])) kept--; // never half a character
        string shown = JavaScriptEncoder.UnsafeRelaxedJsonEscaping.Encode(text[..kept]);
        return kept < text.Length ? shown + "… (" + (text.Length - kept) + " more characters)" : shown;
    }
}
