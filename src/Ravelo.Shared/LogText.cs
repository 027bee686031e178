using System.Text;

namespace Ravelo.Shared;

/// <summary>
/// The one way a value from outside (the network, a file, a request) goes into a log line, in the game
/// and in its server alike: cut to <see cref="Limit"/> characters with the count of what was left off,
/// and with backslashes, line breaks, tabs and every other control or line-separating character
/// written as JSON writes them in a string ("\\", "\n", "\u001B"), other characters kept as they
/// are. No answer, file or request can so forge a line of its own or flood the log. Quotes stay: a
/// line the server writes as JSON is encoded whole by its logger.
/// </summary>
public static class LogText
{
    /// <summary>The longest outside text <see cref="Outside"/> keeps, in characters.</summary>
    public const int Limit = 200;

    public static string Outside(string text)
    {
        if (text == null) return "null";
        int kept = Math.Min(text.Length, Limit);
        if (kept < text.Length && char.IsHighSurrogate(text[kept - 1])) kept--; // never half a character
        var shown = new StringBuilder(kept + 16);
        for (int i = 0; i < kept; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': shown.Append("\\n"); break;
                case '\r': shown.Append("\\r"); break;
                case '\t': shown.Append("\\t"); break;
                case '\\': shown.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029') shown.Append("\\u").Append(((int)c).ToString("X4"));
                    else shown.Append(c);
                    break;
            }
        }
        if (text.Length > kept) shown.Append("… (").Append(text.Length - kept).Append(" more characters)");
        return shown.ToString();
    }
}
