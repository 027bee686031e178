using System.Numerics;
using System.Text;
using Raylib_cs;
using Ravelo.Engine.Core;
using Ravelo.Engine.Ui;

namespace Ravelo.Desktop.Ui;

/// <summary>
/// The game's font, DejaVu Sans in its regular and bold faces (assets/fonts, with its licence).
/// Glyph atlases are built on demand at a ladder of pixel sizes, and text is drawn from the
/// smallest atlas at least as large as asked, scaled down a little with bilinear filtering, so it
/// stays crisp at every size. The code points cover ASCII, Latin-1 (all our translations) and the
/// usual typographic punctuation. Also measures text for the engine.
///
/// Each atlas has an outlined twin: the same glyph places with every glyph's coverage spread by the
/// outline's width by a round pen (<see cref="GlyphOutline"/>), so an outlined label is two draws, the
/// twin in the outline's colour under the text. The glyphs are packed with enough empty space around
/// them for that spread.
/// </summary>
sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    /// <summary>The pixel sizes glyph atlases are built at (the headless measurer copies them).</summary>
    public static readonly int[] LadderSizes = { 12, 15, 19, 24, 30, 38, 48, 60, 76, 96, 120, 152 };

    static readonly int[] Codepoints = BuildCodepoints();

    readonly string[] paths = new string[2];
    readonly Dictionary<(bool bold, int size), (Font text, Font outline)> loaded = new();
    readonly byte[][] files = new byte[2][];
    byte[] utf8 = new byte[256];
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
        list.AddRange(new[] { 0x2190, 0x2191, 0x2192, 0x2193 }); // ← ↑ → ↓ (arrow keys in prompts and bindings)
        list.AddRange(new[] { 0x2715, 0x25CB, 0x25A1, 0x25B3 }); // ✕ ○ □ △ (a PlayStation pad's face buttons, drawn as glyphs)
        list.AddRange(new[] { 0x25D0, 0x25D1, 0x25D2, 0x25D3 }); // ◐ ◑ ◒ ◓ (a generic pad's face buttons, by the side they sit on)
        return list.ToArray();
    }

    /// <summary>Width in pixels of the outline of text drawn at <paramref name="pixelSize"/>.</summary>
    public static float OutlineWidth(float pixelSize) => MathF.Max(1f, MathF.Round(pixelSize / 18f));

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> with.</summary>
    public Font Get(bool bold, float pixelSize) => Load(bold, LadderSize(pixelSize)).text;

    /// <summary>The outlined twin of <see cref="Get"/>'s atlas: drawn in the outline's colour under the text.</summary>
    public Font GetOutline(bool bold, float pixelSize) => Load(bold, LadderSize(pixelSize)).outline;

    static int LadderSize(float pixelSize)
    {
        foreach (var s in LadderSizes)
            if (s >= pixelSize) return s;
        return LadderSizes[^1];
    }

    (Font text, Font outline) Load(bool bold, int size)
    {
        if (!usable) return (Raylib.GetFontDefault(), Raylib.GetFontDefault());
        if (loaded.TryGetValue((bold, size), out var pair)) return pair;
        pair = Build(bold ? 1 : 0, size);
        if (!Raylib.IsFontValid(pair.text))
        {
            log.Error($"Font {paths[bold ? 1 : 0]} could not be loaded at {size} px; using Raylib's built-in font");
            pair = (Raylib.GetFontDefault(), Raylib.GetFontDefault());
        }
        loaded[(bold, size)] = pair;
        return pair;
    }

    /// <summary>The atlas of one face at one size, as Raylib's own loader makes it but with room for the outline, and its outlined twin.</summary>
    (Font text, Font outline) Build(int face, int size)
    {
        byte[] file;
        try
        {
            file = files[face] ??= File.ReadAllBytes(paths[face]);
        }
        catch (IOException)
        {
            return (default, default);
        }
        int spread = (int)OutlineWidth(size);
        int padding = Math.Max(4, spread + 2); // Raylib draws each glyph with its padding around it
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* codepoints = Codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs == null) return (default, default);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, padding, 0);
        var text = new Font
        {
            BaseSize = size, GlyphCount = Codepoints.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        SpreadCoverage(atlas, recs, Codepoints.Length, padding, spread);
        var outline = text;
        outline.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(text.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(outline.Texture, TextureFilter.Bilinear);
        return (text, outline);
    }

    /// <summary>
    /// Turns a grey-and-alpha atlas into its outlined twin: each glyph's coverage spread round by
    /// <paramref name="r"/> pixels, within the glyph's place and the padding around it (which no other
    /// glyph's spread reaches).
    /// </summary>
    static void SpreadCoverage(Raylib_cs.Image atlas, Rectangle* recs, int count, int padding, int r)
    {
        int w = atlas.Width, h = atlas.Height;
        var pixels = new Span<byte>(atlas.Data, w * h * 2);
        var outline = new GlyphOutline(r);
        for (int i = 0; i < count; i++)
        {
            int left = Math.Max(0, (int)recs[i].X - padding), top = Math.Max(0, (int)recs[i].Y - padding);
            int right = Math.Min(w, (int)(recs[i].X + recs[i].Width) + padding), bottom = Math.Min(h, (int)(recs[i].Y + recs[i].Height) + padding);
            outline.Spread(pixels, w, left, top, right - left, bottom - top);
        }
    }

    /// <summary>Width in pixels of one line drawn at <paramref name="pixelSize"/> from its own atlas.</summary>
    public float MeasureWidth(ReadOnlySpan<char> line, float pixelSize, bool bold)
    {
        if (line.IsEmpty || pixelSize <= 0f) return 0f;
        var font = Get(bold, pixelSize);
        fixed (byte* text = Utf8(line)) return Raylib.MeasureTextEx(font, (sbyte*)text, pixelSize, 0f).X;
    }

    /// <summary>
    /// The line as NUL-terminated UTF-8 for Raylib, written into one buffer the set keeps: a line that is
    /// a span of a label's text is measured without making a string or a native copy (the interface's
    /// draw list keeps the lines it draws the same way, see <see cref="UiRenderer.DrawList"/>).
    /// </summary>
    byte[] Utf8(ReadOnlySpan<char> line)
    {
        int most = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (utf8.Length < most) utf8 = new byte[Math.Max(most, 2 * utf8.Length)];
        utf8[Encoding.UTF8.GetBytes(line, utf8)] = 0;
        return utf8;
    }

    public void Dispose()
    {
        var defaultTexture = Raylib.GetFontDefault().Texture.Id;
        foreach (var (text, outline) in loaded.Values.Reverse())
        {
            if (text.Texture.Id == defaultTexture) continue;
            Raylib.UnloadTexture(outline.Texture); // the twin shares the glyphs and places, freed with the text's atlas
            Raylib.UnloadFont(text);
        }
        loaded.Clear();
    }
}
