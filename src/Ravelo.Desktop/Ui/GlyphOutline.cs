namespace Ravelo.Desktop.Ui;

/// <summary>
/// Spreads a glyph's coverage into its outline: the ground a round pen of <see cref="radius"/> pixels
/// covers as it runs along the glyph's edge, so the outline follows curves and rounds off corners the
/// way a stroke does. The pixels at least half covered are the glyph's inside; every pixel takes the
/// coverage of the pen around its nearest inside pixel, found by an exact Euclidean distance transform
/// (the nearest inside pixel of each column, then the lower envelope of those distances along each row),
/// and the pen's rim is smoothed over a pixel by how much of that nearest pixel the glyph covers.
/// The buffers are kept from glyph to glyph.
/// </summary>
sealed class GlyphOutline
{
    const int Inside = 128;

    public readonly int radius;
    byte[] coverage = Array.Empty<byte>();
    /// <summary>Per pixel of the region: the row of the nearest inside pixel in its column, or -1 when the column has none.</summary>
    int[] nearestRow = Array.Empty<int>();
    // The lower envelope along one row: the columns of its parabolas, where each starts, and their heights.
    int[] columns = Array.Empty<int>();
    float[] starts = Array.Empty<float>();
    float[] heights = Array.Empty<float>();

    public GlyphOutline(int radius) => this.radius = radius;

    /// <summary>
    /// Replaces the alpha of the grey-and-alpha pixels in the region at (<paramref name="left"/>,
    /// <paramref name="top"/>) of <paramref name="width"/> x <paramref name="height"/>, in an image
    /// <paramref name="stride"/> pixels wide, with the outline of what the region holds.
    /// </summary>
    public void Spread(Span<byte> greyAlpha, int stride, int left, int top, int width, int height)
    {
        int n = width * height;
        if (n <= 0) return;
        if (coverage.Length < n)
        {
            coverage = new byte[n];
            nearestRow = new int[n];
        }
        if (columns.Length < width)
        {
            columns = new int[width];
            starts = new float[width + 1];
            heights = new float[width];
        }
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) coverage[y * width + x] = greyAlpha[((top + y) * stride + left + x) * 2 + 1];

        for (int x = 0; x < width; x++)
        {
            int last = -1;
            for (int y = 0; y < height; y++)
            {
                if (coverage[y * width + x] >= Inside) last = y;
                nearestRow[y * width + x] = last;
            }
            last = -1;
            for (int y = height - 1; y >= 0; y--)
            {
                int i = y * width + x;
                if (coverage[i] >= Inside) last = y;
                if (last >= 0 && (nearestRow[i] < 0 || last - y < y - nearestRow[i])) nearestRow[i] = last;
            }
        }

        for (int y = 0; y < height; y++)
        {
            int row = y * width, k = -1;
            for (int q = 0; q < width; q++)
            {
                int near = nearestRow[row + q];
                if (near < 0) continue;
                float h = (y - near) * (y - near) + q * q;
                if (k < 0)
                {
                    k = 0;
                    columns[0] = q;
                    heights[0] = h;
                    starts[0] = float.NegativeInfinity;
                    starts[1] = float.PositiveInfinity;
                    continue;
                }
                // Where this column's parabola drops below the envelope's last; the first one never goes.
                float s = (h - heights[k]) / (2f * (q - columns[k]));
                while (s <= starts[k])
                {
                    k--;
                    s = (h - heights[k]) / (2f * (q - columns[k]));
                }
                k++;
                columns[k] = q;
                heights[k] = h;
                starts[k] = s;
                starts[k + 1] = float.PositiveInfinity;
            }
            if (k < 0) continue; // nothing inside on any column: the row keeps its own coverage

            for (int x = 0, j = 0; x < width; x++)
            {
                while (starts[j + 1] < x) j++;
                int q = columns[j], near = nearestRow[row + q];
                float dx = x - q, dy = y - near;
                float pen = radius + coverage[near * width + q] / 255f - MathF.Sqrt(dx * dx + dy * dy);
                int a = Math.Max(coverage[row + x], (int)(Math.Clamp(pen, 0f, 1f) * 255f + 0.5f));
                greyAlpha[((top + y) * stride + left + x) * 2 + 1] = (byte)a;
            }
        }
    }
}
