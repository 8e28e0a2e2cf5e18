/*
 * Decodes a PNG into an RGBA array and answers questions about its colours. Read is the way in: it
 * walks the chunks, joins the IDAT bodies, inflates them, undoes each row's filter and widens the
 * pixels to four bytes. The queries then work on that array and ignore alpha. Chunk checksums are
 * not verified.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Switchback.Tests;

/// <summary>Reads the 8-bit RGB/RGBA PNGs the game writes, so tests can look at screenshots.</summary>
internal sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Holds four bytes a pixel in R, G, B, A order, top row first and without padding, so its
    /// length is Width * Height * 4.
    /// </summary>
    public byte[] Rgba { get; }

    /// <summary>The colour at column <paramref name="x"/>, row <paramref name="yFromTop"/>.</summary>
    public (int R, int G, int B) Pixel(int x, int yFromTop)
    {
        // At width 1280, column 2 of row 1 starts at (1280 + 2) * 4 = 5128. Keep x below Width,
        // since a larger x lands in the next row.
        var i = ((yFromTop * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Share of the pixels in a rectangle (from its top-left corner) whose colour passes <paramref name="test"/>.</summary>
    public double ShareIn(int left, int top, int width, int height, Func<(int R, int G, int B), bool> test)
    {
        var hits = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                hits += test(Pixel(x, y)) ? 1 : 0;
            }
        }

        // The cast avoids integer division, which would give 0 for any partial share. An empty
        // rectangle gives NaN.
        return hits / (double)(width * height);
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < Rgba.Length; i += 4)
        {
            seen.Add(Rgba[i] | (Rgba[i + 1] << 8) | (Rgba[i + 2] << 16));
        }

        return seen.Count;
    }

    /// <summary>Share of pixels with the single most common colour.</summary>
    public double CommonestShare() =>
        Enumerable.Range(0, Rgba.Length / 4)
            .GroupBy(i => Rgba[i * 4] | (Rgba[(i * 4) + 1] << 8) | (Rgba[(i * 4) + 2] << 16))
            .Max(g => g.Count()) / (double)(Width * Height);

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P')
        {
            throw new InvalidDataException("Not a PNG file.");
        }

        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        var at = 8;
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, hence the
        // step of 12 + length at the end of the loop.
        while (at + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0)
                {
                    throw new InvalidDataException("Only 8-bit non-interlaced PNGs are read.");
                }

                colourType = body[9];
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so the bodies are joined
                // before anything is inflated.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }

            at += 12 + length;
        }

        var channels = colourType switch
        {
            2 => 3,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colourType} is not read."),
        };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is preceded by one filter byte. An RGB row of 1280 pixels has a stride of 3840
        // and takes 3841 bytes here.
        var raw = new byte[height * (stride + 1)];
        z.ReadExactly(raw);

        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The first row has nothing above it, and the format counts those bytes as zero.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                // The neighbours are left, above and above-left, one whole pixel apart. They must
                // already be decoded, so rows go downwards and bytes left to right; the cast wraps
                // sums modulo 256, so 250 + 10 becomes 4.
                int a = x >= channels ? row[x - channels] : 0;
                int b = up[x];
                int c = x >= channels ? up[x - channels] : 0;
                row[x] = (byte)(src[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                });
            }
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = pixels[i * channels];
            rgba[(i * 4) + 1] = pixels[(i * channels) + 1];
            rgba[(i * 4) + 2] = pixels[(i * channels) + 2];
            rgba[(i * 4) + 3] = channels == 4 ? pixels[(i * channels) + 3] : (byte)255;
        }

        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
