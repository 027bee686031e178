namespace Ravelo.Engine;

/// <summary>
/// Breaks a label's text into lines and finds its drawn size: explicit line breaks, word wrap at
/// spaces (a no-break space keeps its words together), and fitting the box. A carriage return is
/// dropped. Sizes are in pixels. A label that fits its box by shrinking first tries its text on
/// more lines, and shrinks at most to <see cref="MinShrink"/> of its size: a caption that still
/// does not fit needs a larger box, and the layout test says so, rather than being drawn at a size
/// nobody can read.
/// </summary>
public static class TextLayout
{
    public const float LineSpacing = 1.15f;
    public const float MinShrink = 0.7f;
    const float ShrinkStep = 0.92f;

    public delegate float Measure(string line, float pixelSize);

    /// <summary>Fills <paramref name="lines"/> and returns the pixel size to draw them at.</summary>
    public static float Lay(string text, float pixelSize, float boxWidth, float boxHeight, bool wrap, bool shrinkToFit, Measure measure, List<string> lines)
    {
        var clean = text.Contains('\r') ? text.Replace("\r", "") : text;
        // One paragraph (most labels) is the text itself: laying it out again splits nothing.
        var paragraphs = clean.Contains('\n') ? clean.Split('\n') : One(clean);
        Fill(paragraphs, pixelSize, boxWidth, wrap, measure, lines);
        if (!shrinkToFit) return pixelSize;
        float smallest = pixelSize * MinShrink;
        for (float size = pixelSize; ; size = MathF.Max(smallest, size * ShrinkStep))
        {
            Fill(paragraphs, size, boxWidth, wrap, measure, lines);
            if (Fits(lines, size, boxWidth, boxHeight, measure)) return size;
            if (!wrap)
            {
                Fill(paragraphs, size, boxWidth, true, measure, lines);
                if (Fits(lines, size, boxWidth, boxHeight, measure)) return size;
                Fill(paragraphs, size, boxWidth, false, measure, lines);
            }
            if (size <= smallest) return size;
        }
    }

    [ThreadStatic] static string[] one;

    static string[] One(string text)
    {
        one ??= new string[1];
        one[0] = text;
        return one;
    }

    static void Fill(string[] paragraphs, float size, float boxWidth, bool wrap, Measure measure, List<string> lines)
    {
        lines.Clear();
        foreach (var paragraph in paragraphs)
        {
            if (wrap) Wrap(paragraph, size, boxWidth, measure, lines);
            else lines.Add(paragraph);
        }
    }

    static bool Fits(List<string> lines, float size, float boxWidth, float boxHeight, Measure measure)
    {
        if (BlockHeight(lines.Count, size) > boxHeight + 0.5f) return false;
        foreach (var line in lines)
            if (measure(line, size) > boxWidth + 0.5f) return false;
        return true;
    }

    /// <summary>Height of a block of lines: the last line takes the font size, the others the line spacing.</summary>
    public static float BlockHeight(int lineCount, float size) =>
        lineCount == 0 ? 0f : size + (lineCount - 1) * size * LineSpacing;

    static void Wrap(string paragraph, float size, float width, Measure measure, List<string> lines)
    {
        if (paragraph.Length == 0 || measure(paragraph, size) <= width)
        {
            lines.Add(paragraph);
            return;
        }
        var words = paragraph.Split(' ');
        string current = null;
        foreach (var word in words)
        {
            var candidate = current == null ? word : current + " " + word;
            if (current != null && measure(candidate, size) > width)
            {
                lines.Add(current);
                current = word;
            }
            else current = candidate;
        }
        if (current != null) lines.Add(current);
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
/// </summary>
public sealed class TextBlock
{
    public string text;
    public float pixelSize, boxWidth, boxHeight;
    public bool wrap, shrink, bold;
    public TextAlign alignment;
    public float drawSize;
    public Rect box;
    public readonly List<string> lines = new();
    public readonly List<float> widths = new();
    ITextMeasurer measurer;
    TextLayout.Measure measure;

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

    internal bool Matches(Label label, float pixels, Rect r) =>
        text == label.text && pixelSize == pixels && box == r && wrap == label.wrap &&
        shrink == label.shrinkToFit && bold == label.bold && alignment == label.alignment;

    internal void Lay(Label label, float pixels, Rect r, ITextMeasurer measurer)
    {
        text = label.text;
        pixelSize = pixels;
        box = r;
        boxWidth = r.width;
        boxHeight = r.height;
        wrap = label.wrap;
        shrink = label.shrinkToFit;
        bold = label.bold;
        alignment = label.alignment;
        this.measurer = measurer;
        measure ??= (line, px) => this.measurer.MeasureWidth(line, px, bold); // made once, so laying out again allocates no closure
        drawSize = TextLayout.Lay(text, pixels, r.width, r.height, wrap, shrink, measure, lines);
        widths.Clear();
        foreach (var line in lines) widths.Add(measurer.MeasureWidth(line, drawSize, bold));
    }
}
