using Raylib_cs;
using Ravelo.Engine;

namespace Ravelo.Desktop;

/// <summary>
/// The game's font, DejaVu Sans in its regular and bold faces (assets/fonts, with its licence).
/// Glyph atlases are built on demand at a ladder of pixel sizes, and text is drawn from the
/// smallest atlas at least as large as asked, scaled down a little with bilinear filtering, so it
/// stays crisp at every size. The code points cover ASCII, Latin-1 (all our translations) and the
/// usual typographic punctuation. Also measures text for the engine.
/// </summary>
sealed class FontSet : ITextMeasurer, IDisposable
{
    /// <summary>The pixel sizes glyph atlases are built at (the headless measurer copies them).</summary>
    public static readonly int[] LadderSizes = { 12, 15, 19, 24, 30, 38, 48, 60, 76, 96, 120, 152 };

    static readonly int[] Codepoints = BuildCodepoints();

    readonly string[] paths = new string[2];
    readonly Dictionary<(bool bold, int size), Font> loaded = new();
    readonly Log log;
    readonly bool usable;

    public FontSet(string fontFolder, Log log)
    {
        this.log = log;
        paths[0] = Path.Combine(fontFolder, "DejaVuSans.ttf");
        paths[1] = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
        usable = File.Exists(paths[0]) && File.Exists(paths[1]);
        if (!usable) log.Error($"Fonts not found in {fontFolder}; text falls back to Raylib's built-in font without accents");
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);      // Latin-1 Supplement: ¡ ¿ À É Ö Ú Ü ß à á ä è é ê í ó ö ú ü ñ ...
        list.AddRange(new[] { 0x152, 0x153, 0x178 });          // Œ œ Ÿ
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC });
        list.Add(0x2605);                                      // ★ (the rating prompt's stars)
        list.Add(0x2713);                                      // ✓ (the claimed daily rewards)
        return list.ToArray();
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> with.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        int size = LadderSizes[^1];
        foreach (var s in LadderSizes)
            if (s >= pixelSize) { size = s; break; }
        return Load(bold, size);
    }

    Font Load(bool bold, int size)
    {
        if (!usable) return Raylib.GetFontDefault();
        if (loaded.TryGetValue((bold, size), out var font)) return font;
        font = Raylib.LoadFontEx(paths[bold ? 1 : 0], size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            log.Error($"Font {paths[bold ? 1 : 0]} could not be loaded at {size} px; using Raylib's built-in font");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[(bold, size)] = font;
        return font;
    }

    /// <summary>Width in pixels of one line drawn at <paramref name="pixelSize"/> from its own atlas.</summary>
    public float MeasureWidth(string line, float pixelSize, bool bold) =>
        string.IsNullOrEmpty(line) || pixelSize <= 0f ? 0f : Raylib.MeasureTextEx(Get(bold, pixelSize), line, pixelSize, 0f).X;

    public void Dispose()
    {
        var defaultTexture = Raylib.GetFontDefault().Texture.Id;
        foreach (var font in loaded.Values.Reverse())
            if (font.Texture.Id != defaultTexture) Raylib.UnloadFont(font);
        loaded.Clear();
    }
}
