using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Ui;

/// <summary>
/// Breaks a label's text into lines and finds its drawn size: explicit line breaks, word wrap at
/// spaces (a no-break space keeps its words together), and fitting the box. Sizes are in pixels. A
/// line is a place in the text, never a copy of it, so laying out allocates nothing. A label that fits
/// its box by shrinking first tries its text on more lines, and shrinks at most to
/// <see cref="MinShrink"/> of its size: a caption that still does not fit needs a larger box, and the
/// layout test says so, rather than being drawn at a size nobody can read.
/// </summary>
public static class TextLayout
{
    public const float LineSpacing = 1.15f;
    public const float MinShrink = 0.7f;
    const float ShrinkStep = 0.92f;

    public delegate float Measure(ReadOnlySpan<char> line, float pixelSize);

    /// <summary>
    /// Fills <paramref name="lines"/> with the places of the lines in <paramref name="text"/> and returns
    /// the pixel size to draw them at. A label shrinks down to <paramref name="smallest"/> pixels when
    /// given (an interface scaled up grows its text only where there is room), else to
    /// <see cref="MinShrink"/> of its size.
    /// </summary>
    public static float Lay(ReadOnlySpan<char> text, float pixelSize, float boxWidth, float boxHeight, bool wrap, bool shrinkToFit, Measure measure, List<Range> lines,
        float smallest = 0f)
    {
        Fill(text, pixelSize, boxWidth, wrap, measure, lines);
        if (!shrinkToFit) return pixelSize;
        smallest = smallest > 0f ? MathF.Min(smallest, pixelSize) : pixelSize * MinShrink;
        for (float size = pixelSize; ; size = MathF.Max(smallest, size * ShrinkStep))
        {
            Fill(text, size, boxWidth, wrap, measure, lines);
            if (Fits(text, lines, size, boxWidth, boxHeight, measure)) return size;
            if (!wrap)
            {
                Fill(text, size, boxWidth, true, measure, lines);
                if (Fits(text, lines, size, boxWidth, boxHeight, measure)) return size;
                Fill(text, size, boxWidth, false, measure, lines);
            }
            if (size <= smallest) return size;
        }
    }

    /// <summary>One line per paragraph (between line breaks), or more where a paragraph wraps.</summary>
    static void Fill(ReadOnlySpan<char> text, float size, float boxWidth, bool wrap, Measure measure, List<Range> lines)
    {
        lines.Clear();
        for (int start = 0; ; )
        {
            int end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            if (wrap) Wrap(text, start, end, size, boxWidth, measure, lines);
            else lines.Add(start..end);
            if (end == text.Length) return;
            start = end + 1;
        }
    }

    static bool Fits(ReadOnlySpan<char> text, List<Range> lines, float size, float boxWidth, float boxHeight, Measure measure)
    {
        if (BlockHeight(lines.Count, size) > boxHeight + 0.5f) return false;
        foreach (var line in lines)
            if (measure(text[line], size) > boxWidth + 0.5f) return false;
        return true;
    }

    /// <summary>Height of a block of lines: the last line takes the font size, the others the line spacing.</summary>
    public static float BlockHeight(int lineCount, float size) =>
        lineCount == 0 ? 0f : size + (lineCount - 1) * size * LineSpacing;

    /// <summary>
    /// Breaks the paragraph from <paramref name="start"/> to <paramref name="end"/> at spaces: each line
    /// takes words while the line up to the next word still fits (its first word always).
    /// </summary>
    static void Wrap(ReadOnlySpan<char> text, int start, int end, float size, float width, Measure measure, List<Range> lines)
    {
        if (start == end || measure(text[start..end], size) <= width)
        {
            lines.Add(start..end);
            return;
        }
        int lineStart = -1, lineEnd = -1;
        for (int word = start; ; )
        {
            int space = text[word..end].IndexOf(' ');
            int wordEnd = space < 0 ? end : word + space;
            if (lineStart >= 0 && measure(text[lineStart..wordEnd], size) > width)
            {
                lines.Add(lineStart..lineEnd);
                lineStart = word;
            }
            else if (lineStart < 0) lineStart = word;
            lineEnd = wordEnd;
            if (wordEnd == end) break;
            word = wordEnd + 1;
        }
        lines.Add(lineStart..lineEnd);
    }

    /// <summary>Where a block of lines starts vertically, and each line horizontally, for an alignment.</summary>
    public static float Top(TextAlign align, Rect box, float blockHeight) => align switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => box.y,
        TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => box.yMax - blockHeight,
        _ => box.y + (box.height - blockHeight) * 0.5f,
    };

    public static float Left(TextAlign align, Rect box, float lineWidth) => align switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => box.x,
        TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => box.xMax - lineWidth,
        _ => box.x + (box.width - lineWidth) * 0.5f,
    };
}

/// <summary>
/// A label laid out in window pixels: its lines, their widths and the size they are drawn at, and the
/// rectangle the lines cover. The interface system keeps one per label and lays it out again only when
/// the label's text, size, box or settings change, so drawing and the layout dump read the same result.
/// The block keeps its own copy of the text (carriage returns dropped) in characters it reuses, so a
/// text that changes every frame (a read-out) is laid out again without allocating.
/// </summary>
/// <summary>
/// Labels that read as one set (the captions of a page's rows) and so are drawn at one size: each at
/// most its own size times the smallest share of its size any of them fits at. The share, not a pixel
/// size, is kept, so it holds across window sizes; it is the one the members found in the latest
/// frame they were laid out (a change shows a frame later). It sits on the node that holds the set.
/// </summary>
public sealed class TextSizeGroup : Component
{
    float share = 1f, next = 1f;
    long frame = -1;

    /// <summary>The share of its size a member may be drawn at in this frame.</summary>
    internal float ShareFor(long now)
    {
        if (now != frame)
        {
            frame = now;
            share = next;
            next = 1f;
        }
        return share;
    }

    /// <summary>A member laid out: the share of its size it fitted at by itself.</summary>
    internal void Offer(float fitted) => next = MathF.Min(next, fitted);
}

public sealed class TextBlock
{
    char[] chars = Array.Empty<char>();
    int length;
    public float pixelSize, smallest, cap;
    /// <summary>The size the text fits at by itself, before a size group's cap.</summary>
    public float naturalSize;
    public bool wrap, shrink, bold;
    public TextAlign alignment;
    public float drawSize;
    public Rect box;
    readonly List<Range> lines = new();
    public readonly List<float> widths = new();
    ITextMeasurer measurer;
    TextLayout.Measure measure;

    /// <summary>The text laid out.</summary>
    public ReadOnlySpan<char> text => chars.AsSpan(0, length);
    public int lineCount => lines.Count;
    public ReadOnlySpan<char> Line(int i) => text[lines[i]];
    /// <summary>Where line <paramref name="i"/> starts in <see cref="text"/>.</summary>
    public int LineStart(int i) => lines[i].Start.GetOffset(length);

    /// <summary>Where a line starts, in window pixels.</summary>
    public float LineLeft(int i) => TextLayout.Left(alignment, box, widths[i]);
    public float Top => TextLayout.Top(alignment, box, TextLayout.BlockHeight(lines.Count, drawSize));

    /// <summary>The rectangle the drawn lines cover (empty lines included in the height).</summary>
    public Rect bounds
    {
        get
        {
            float left = float.MaxValue, right = float.MinValue;
            for (int i = 0; i < lines.Count; i++)
            {
                if (widths[i] <= 0f) continue;
                float l = LineLeft(i);
                left = MathF.Min(left, l);
                right = MathF.Max(right, l + widths[i]);
            }
            if (left > right) return new Rect(box.center.X, box.center.Y, 0, 0);
            return new Rect(left, Top, right - left, TextLayout.BlockHeight(lines.Count, drawSize));
        }
    }

    internal bool Matches(Label label, float pixels, float floor, float capped, Rect r) =>
        pixelSize == pixels && smallest == floor && cap == capped && box == r && wrap == label.wrap && shrink == label.shrinkToFit &&
        bold == label.bold && alignment == label.alignment && SameText(label.textSpan);

    /// <summary>Whether the copy holds this text, carriage returns aside.</summary>
    bool SameText(ReadOnlySpan<char> t)
    {
        int k = 0;
        foreach (char c in t)
        {
            if (c == '\r') continue;
            if (k == length || chars[k++] != c) return false;
        }
        return k == length;
    }

    void Copy(ReadOnlySpan<char> t)
    {
        // Made with room to spare, so a read-out gaining a digit in the middle of a level fits.
        if (chars.Length < t.Length) chars = new char[Math.Max(32, Math.Max(t.Length, 2 * chars.Length))];
        length = 0;
        foreach (char c in t)
            if (c != '\r') chars[length++] = c;
    }

    internal void Lay(Label label, float pixels, float floor, float capped, Rect r, ITextMeasurer measurer)
    {
        Copy(label.textSpan);
        pixelSize = pixels;
        smallest = floor;
        cap = capped;
        box = r;
        wrap = label.wrap;
        shrink = label.shrinkToFit;
        bold = label.bold;
        alignment = label.alignment;
        this.measurer = measurer;
        measure ??= (line, px) => this.measurer.MeasureWidth(line, px, bold); // made once, so laying out again allocates no closure
        naturalSize = drawSize = TextLayout.Lay(text, pixels, r.width, r.height, wrap, shrink, measure, lines, floor);
        if (capped < drawSize) drawSize = TextLayout.Lay(text, capped, r.width, r.height, wrap, shrink, measure, lines, MathF.Min(floor, capped));
        widths.Clear();
        for (int i = 0; i < lines.Count; i++) widths.Add(measurer.MeasureWidth(Line(i), drawSize, bold));
    }
}
