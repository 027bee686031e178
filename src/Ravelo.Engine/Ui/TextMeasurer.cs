using System.Buffers.Binary;

namespace Ravelo.Engine.Ui;

/// <summary>
/// Measures label text in window pixels. The desktop host supplies one backed by the font it draws
/// with; the headless host measures with <see cref="FontFileMeasurer"/> from the same font files when
/// it is given them, and otherwise with the estimate below.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line of text drawn at <paramref name="pixelSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float pixelSize, bool bold);
}

/// <summary>A font-free estimate: every character a little over half an em wide.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize, bool bold) =>
        text.Length * pixelSize * (bold ? 0.62f : 0.56f);
}

/// <summary>
/// Measures text from the advance widths in TrueType files, the way the desktop's text drawing does:
/// the font is rasterised at the smallest size of <paramref name="atlasSizes"/> at least as large as
/// asked, scaled so its ascent to descent spans that many pixels, each advance cut to whole pixels at
/// that size, and the sum scaled to the size asked. Without kerning, as the drawing has none.
/// </summary>
public sealed class FontFileMeasurer : ITextMeasurer
{
    readonly Face regular, bold;
    readonly int[] atlasSizes;

    public FontFileMeasurer(string regularPath, string boldPath, int[] atlasSizes)
    {
        regular = new Face(File.ReadAllBytes(regularPath));
        bold = new Face(File.ReadAllBytes(boldPath));
        this.atlasSizes = atlasSizes;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize, bool isBold)
    {
        if (text.IsEmpty || pixelSize <= 0f) return 0f;
        int atlas = atlasSizes[^1];
        foreach (var s in atlasSizes)
            if (s >= pixelSize) { atlas = s; break; }
        var face = isBold ? bold : regular;
        float scale = (float)atlas / face.height;
        int sum = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = i + 1 < text.Length && char.IsSurrogatePair(text[i], text[i + 1]) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            sum += (int)(face.Advance(cp) * scale);
        }
        return sum * pixelSize / atlas;
    }

    /// <summary>The tables of one face that measuring needs: character map, horizontal metrics, line height.</summary>
    sealed class Face
    {
        readonly ushort[] advances;
        readonly Dictionary<int, int> glyphOf = new();
        public readonly int height;

        public Face(byte[] data)
        {
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            int hhea = 0, hmtx = 0, cmap = 0;
            for (int t = 0; t < tables; t++)
            {
                int rec = 12 + t * 16;
                var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                if (tag == "hhea") hhea = offset;
                else if (tag == "hmtx") hmtx = offset;
                else if (tag == "cmap") cmap = offset;
            }
            if (hhea == 0 || hmtx == 0 || cmap == 0) throw new InvalidDataException("not a TrueType font with hhea, hmtx and cmap");
            height = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4)) - BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            int metrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
            advances = new ushort[metrics];
            for (int g = 0; g < metrics; g++) advances[g] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + g * 4));
            ReadUnicodeMap(data, cmap);
        }

        /// <summary>Reads the format 4 (Basic Multilingual Plane) Unicode subtable.</summary>
        void ReadUnicodeMap(byte[] data, int cmap)
        {
            int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + i * 8;
                int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec));
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec + 2));
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
                if (BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(sub)) != 4) continue;
                if (!(platform == 3 && encoding == 1) && platform != 0) continue;
                int segments = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(sub + 6)) / 2;
                int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
                for (int s = 0; s < segments; s++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ends + s * 2));
                    int start = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(starts + s * 2));
                    int delta = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(deltas + s * 2));
                    int rangeAt = ranges + s * 2;
                    int range = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rangeAt));
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph;
                        if (range == 0) glyph = (c + delta) & 0xFFFF;
                        else
                        {
                            int at = rangeAt + range + (c - start) * 2;
                            glyph = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
                            if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        }
                        if (glyph != 0) glyphOf[c] = glyph;
                    }
                }
                return;
            }
        }

        /// <summary>Advance width in font units; a character the face lacks takes the missing-glyph box's.</summary>
        public int Advance(int codepoint)
        {
            int g = glyphOf.TryGetValue(codepoint, out var found) ? found : 0;
            return advances[Math.Min(g, advances.Length - 1)];
        }
    }
}
