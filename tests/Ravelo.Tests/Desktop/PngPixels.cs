/*
 * Decodes a PNG by walking its chunks once: the header gives the size and channel count, and the
 * image data pieces are joined and then inflated as one stream. Each row's filter is then undone
 * with the help of the row above, so rows must be handled from top to bottom. Chunk checksums are
 * stepped over, not compared. Pixels come back row by row, packed as 0xRRGGBBAA.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ravelo.Tests.Desktop;

/// <summary>Reads an 8-bit RGB or RGBA PNG (the kind the desktop program writes) into RGBA pixels.</summary>
static class PngPixels
{
    public static (int width, int height, uint[] pixels) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (!bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }))
            throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        // One compressed stream may be split across several IDAT chunks at any byte, so the pieces
        // are joined before inflating.
        var compressed = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
            }
            else if (type == "IDAT") compressed.Write(data);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each besides the data, so a 13-byte header
            // moves the position from 8 to 33.
            at += 12 + length;
        }

        compressed.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress)) z.CopyTo(raw);
        var scan = raw.ToArray();

        int stride = width * channels;
        // Starts as zeros, which is what the filters take as the row above the first one.
        var previous = new byte[stride];
        var current = new byte[stride];
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            // Each row has one filter byte in front: at width 2 with 3 channels, row 1 starts at
            // 7.
            int row = y * (stride + 1);
            byte filter = scan[row];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? current[x - channels] : 0;
                int b = previous[x];
                int c = x >= channels ? previous[x - channels] : 0;
                int v = scan[row + 1 + x];
                // The cast keeps sums modulo 256, as the filters require: 250 + 10 is stored as 4.
                current[x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int p = x * channels;
                uint alpha = channels == 4 ? current[p + 3] : 255u;
                pixels[y * width + x] = (uint)current[p] << 24 | (uint)current[p + 1] << 16 | (uint)current[p + 2] << 8 | alpha;
            }
            (previous, current) = (current, previous);
        }
        return (width, height, pixels);
    }

    /// <summary>
    /// Returns the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
