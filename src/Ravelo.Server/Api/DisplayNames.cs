using System.Text;

namespace Ravelo.Server.Api;

/// <summary>
/// Display names: normalised (NFKC, so full-width and other compatibility forms become the plain
/// letters they show), trimmed, inner spaces collapsed, 1 to <see cref="MaxLength"/> characters of
/// letters, digits, spaces and <c>_ - . '</c>. Invisible and default-ignorable characters are refused,
/// and so are letters of more than one script (a Cyrillic "а" among Latin letters), except the mixes
/// a language writes with (Han with Hiragana and Katakana, Han with Hangul, Han with Bopomofo). Two
/// names are the same name when their case-folded forms (<see cref="Key"/>) are equal.
/// </summary>
public static class DisplayNames
{
    public const int MaxLength = 20;

    /// <summary>The name as stored, or null (with the reason) when it cannot be a display name.</summary>
    public static string Clean(string raw, out string problem)
    {
        problem = null;
        string normalised;
        try
        {
            normalised = (raw ?? "").Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            problem = "a display name is text"; // a lone surrogate cannot be normalised
            return null;
        }
        var text = new StringBuilder();
        var scripts = Script.None;
        foreach (var rune in normalised.Trim().EnumerateRunes())
        {
            if (IsDefaultIgnorable(rune.Value))
            {
                problem = "a display name holds no invisible characters";
                return null;
            }
            if (Rune.IsWhiteSpace(rune))
            {
                if (text.Length > 0 && text[^1] != ' ') text.Append(' ');
                continue;
            }
            if (Rune.IsLetter(rune)) scripts |= ScriptOf(rune.Value);
            else if (!Rune.IsDigit(rune) && rune.Value is not ('_' or '-' or '.' or '\''))
            {
                problem = "a display name holds letters, digits, spaces and _ - . ' only";
                return null;
            }
            text.Append(rune.ToString());
        }
        if (text.Length == 0) problem = "the display name is empty";
        else if (text.Length > MaxLength) problem = "a display name has at most " + MaxLength + " characters";
        else if (!IsOneWriting(scripts)) problem = "a display name is written in one script";
        return problem == null ? text.ToString() : null;
    }

    /// <summary>
    /// The form names are compared by: normalised, Cyrillic and Greek letters that look like Latin ones
    /// taken as those (so "Роре" in Cyrillic is the name "Pope"), then case-folded.
    /// </summary>
    public static string Key(string name)
    {
        var key = new StringBuilder(name.Normalize(NormalizationForm.FormKC));
        for (int i = 0; i < key.Length; i++)
        {
            int look = LookAlikes.IndexOf(key[i]);
            if (look >= 0) key[i] = Latin[look];
        }
        return key.ToString().ToUpperInvariant().ToLowerInvariant();
    }

    /// <summary>Cyrillic and Greek letters drawn as the Latin letter at the same place of <see cref="Latin"/>, in either case.</summary>
    const string LookAlikes =
        "\u0410\u0412\u0415\u041A\u041C\u041D\u041E\u0420\u0421\u0422\u0425\u0423\u0406\u0408\u0405" +   // А В Е К М Н О Р С Т Х У І Ј Ѕ
        "\u0430\u0435\u043E\u0440\u0441\u0443\u0445\u0456\u0458\u0455\u0501\u04BB\u051B\u051D\u04CF" +   // а е о р с у х і ј ѕ ԁ һ ԛ ԝ ӏ
        "\u0391\u0392\u0395\u0396\u0397\u0399\u039A\u039C\u039D\u039F\u03A1\u03A4\u03A5\u03A7" +         // Α Β Ε Ζ Η Ι Κ Μ Ν Ο Ρ Τ Υ Χ
        "\u03BF\u03C1\u03BD\u03B9";                                                                             // ο ρ ν ι
    const string Latin =
        "ABEKMHOPCTXYIJS" +
        "aeopcyxijsdhqwl" +
        "ABEZHIKMNOPTYX" +
        "opvi";

    /// <summary>Unicode's Default_Ignorable_Code_Point, and the Hangul fillers among them that count as letters.</summary>
    static bool IsDefaultIgnorable(int c) =>
        c is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x3164 or 0xFEFF or 0xFFA0 or (>= 0x17B4 and <= 0x17B5) or (>= 0x180B and <= 0x180F) or
            (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F) or (>= 0xFE00 and <= 0xFE0F) or
            (>= 0xFFF0 and <= 0xFFF8) or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);

    [Flags]
    enum Script
    {
        None = 0, Latin = 1, Greek = 2, Cyrillic = 4, Armenian = 8, Hebrew = 16, Arabic = 32, Indic = 64, Thai = 128, Georgian = 256,
        Hangul = 512, Hiragana = 1024, Katakana = 2048, Han = 4096, Bopomofo = 8192, Other = 16384,
    }

    static bool IsOneWriting(Script scripts) =>
        (scripts & (scripts - 1)) == 0 ||
        (scripts & ~(Script.Han | Script.Hiragana | Script.Katakana)) == 0 ||
        (scripts & ~(Script.Han | Script.Hangul)) == 0 ||
        (scripts & ~(Script.Han | Script.Bopomofo)) == 0;

    /// <summary>
    /// The script of a letter, by the blocks the scripts of player names live in. The Indic scripts
    /// count as one (their letters are not confused with Latin ones); letters of any other block count
    /// as "other", which mixes with nothing.
    /// </summary>
    static Script ScriptOf(int c) => c switch
    {
        <= 0x024F or (>= 0x1E00 and <= 0x1EFF) or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF) or (>= 0xFF21 and <= 0xFF5A) => Script.Latin,
        (>= 0x0370 and <= 0x03FF) or (>= 0x1F00 and <= 0x1FFF) => Script.Greek,
        (>= 0x0400 and <= 0x052F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) or (>= 0x1C80 and <= 0x1C8F) => Script.Cyrillic,
        >= 0x0530 and <= 0x058F => Script.Armenian,
        >= 0x0590 and <= 0x05FF => Script.Hebrew,
        (>= 0x0600 and <= 0x06FF) or (>= 0x0750 and <= 0x077F) or (>= 0x08A0 and <= 0x08FF) => Script.Arabic,
        >= 0x0900 and <= 0x0DFF => Script.Indic,
        >= 0x0E00 and <= 0x0E7F => Script.Thai,
        (>= 0x10A0 and <= 0x10FF) or (>= 0x1C90 and <= 0x1CBF) => Script.Georgian,
        (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F) or (>= 0xAC00 and <= 0xD7AF) => Script.Hangul,
        >= 0x3040 and <= 0x309F => Script.Hiragana,
        (>= 0x30A0 and <= 0x30FF) or (>= 0x31F0 and <= 0x31FF) or (>= 0xFF66 and <= 0xFF9F) => Script.Katakana,
        (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x3FFFF) or 0x3005 or 0x3007 => Script.Han,
        (>= 0x3100 and <= 0x312F) or (>= 0x31A0 and <= 0x31BF) => Script.Bopomofo,
        _ => Script.Other,
    };
}
