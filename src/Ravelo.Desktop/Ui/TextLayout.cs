using Ravelo.Engine;

namespace Ravelo.Desktop;

/// <summary>
/// Breaks a label's text into lines and finds its drawn size: explicit line breaks, word wrap at
/// spaces (a no-break space keeps its words together), and shrinking to fit the box. A carriage
/// return is dropped. Sizes are in pixels.
/// </summary>
static class TextLayout
{
    public const float LineSpacing = 1.15f;
    const float ShrinkStep = 0.92f;
    const float MinShrink = 0.3f;

    public delegate float Measure(string line, float pixelSize);

    /// <summary>Fills <paramref name="lines"/> and returns the pixel size to draw them at.</summary>
    public static float Lay(string text, float pixelSize, float boxWidth, float boxHeight, bool wrap, bool shrinkToFit, Measure measure, List<string> lines)
    {
        var clean = text.Contains('\r') ? text.Replace("\r", "") : text;
        var paragraphs = clean.Split('\n');
        float size = pixelSize;
        float smallest = pixelSize * MinShrink;
        while (true)
        {
            lines.Clear();
            float widest = 0f;
            foreach (var paragraph in paragraphs)
            {
                if (wrap) Wrap(paragraph, size, boxWidth, measure, lines);
                else lines.Add(paragraph);
            }
            foreach (var line in lines) widest = MathF.Max(widest, measure(line, size));
            if (!shrinkToFit) return size;

            float height = BlockHeight(lines.Count, size);
            bool fitsWidth = widest <= boxWidth + 0.5f;
            bool fitsHeight = height <= boxHeight + 0.5f;
            if ((fitsWidth && fitsHeight) || size <= smallest) return size;
            if (!wrap)
            {
                // Unwrapped text shrinks in proportion, in one step.
                float byWidth = widest > 0 ? size * boxWidth / widest : size;
                float byHeight = height > 0 ? size * boxHeight / height : size;
                float next = MathF.Max(smallest, MathF.Min(byWidth, byHeight));
                if (next >= size) return size;
                size = next;
                continue;
            }
            size = MathF.Max(smallest, size * ShrinkStep);
        }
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
