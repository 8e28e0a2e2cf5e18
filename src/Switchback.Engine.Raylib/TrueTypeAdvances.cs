using System.Buffers.Binary;

namespace Switchback.Engine.Raylib;

/// <summary>
/// Glyph advances read from a TrueType font's own tables. raylib rounds each advance down to
/// whole pixels of its atlas, which at caption sizes loses up to a pixel a letter and a quarter
/// of every space, so words run together; these keep the fraction. Scaled as raylib's
/// rasteriser scales outlines: the pixel size spans ascent to descent.
/// </summary>
public sealed class TrueTypeAdvances
{
    private readonly Dictionary<int, ushort> _units;
    private readonly float _unitsPerPixelHeight;

    private TrueTypeAdvances(Dictionary<int, ushort> units, int ascentToDescent)
    {
        _units = units;
        _unitsPerPixelHeight = 1f / ascentToDescent;
    }

    /// <summary>The advance of <paramref name="codepoint"/> in pixels at <paramref name="pixelSize"/>, or null when the font lacks it.</summary>
    public float? Advance(int codepoint, float pixelSize) =>
        _units.TryGetValue(codepoint, out var units) ? units * pixelSize * _unitsPerPixelHeight : null;

    /// <summary>
    /// The advances of <paramref name="codepoints"/> in <paramref name="font"/>, or null when the
    /// file is not a TrueType font with a Unicode character map this can read.
    /// </summary>
    public static TrueTypeAdvances? Read(ReadOnlySpan<byte> font, IEnumerable<int> codepoints)
    {
        try
        {
            return Parse(font, codepoints);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            // A table that points past the end of the file.
            return null;
        }
    }

    private static TrueTypeAdvances? Parse(ReadOnlySpan<byte> font, IEnumerable<int> codepoints)
    {
        if (font.Length < 12)
        {
            return null;
        }

        int hhea = -1, hmtx = -1, cmap = -1;
        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = font.Slice(12 + (16 * i), 16);
            var offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            switch (System.Text.Encoding.ASCII.GetString(record[..4]))
            {
                case "hhea":
                    hhea = offset;
                    break;
                case "hmtx":
                    hmtx = offset;
                    break;
                case "cmap":
                    cmap = offset;
                    break;
            }
        }

        if (hhea < 0 || hmtx < 0 || cmap < 0 || FindUnicodeMap(font, cmap) is not { } map)
        {
            return null;
        }

        var ascent = (short)U16(font, hhea + 4);
        var descent = (short)U16(font, hhea + 6);
        var metrics = U16(font, hhea + 34);
        if (ascent - descent <= 0 || metrics == 0)
        {
            return null;
        }

        var units = new Dictionary<int, ushort>();
        foreach (var c in codepoints)
        {
            if (GlyphOf(font, map, c) is var glyph and > 0)
            {
                // Glyphs past the last full metric share its advance.
                units[c] = U16(font, hmtx + (4 * Math.Min(glyph, metrics - 1)));
            }
        }

        return new TrueTypeAdvances(units, ascent - descent);
    }

    // The Windows Unicode (3,1) or Unicode (0,3) subtable in format 4, which covers the BMP.
    private static int? FindUnicodeMap(ReadOnlySpan<byte> font, int cmap)
    {
        var count = U16(font, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (8 * i);
            var (platform, encoding) = (U16(font, record), U16(font, record + 2));
            var sub = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(font[(record + 4)..]));
            if (((platform == 3 && encoding == 1) || (platform == 0 && encoding == 3)) && U16(font, sub) == 4)
            {
                return sub;
            }
        }

        return null;
    }

    private static int GlyphOf(ReadOnlySpan<byte> font, int map, int c)
    {
        if (c is < 0 or > 0xFFFF)
        {
            return 0;
        }

        var segments = U16(font, map + 6) / 2;
        var ends = map + 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var ranges = deltas + (2 * segments);
        for (var i = 0; i < segments; i++)
        {
            if (c > U16(font, ends + (2 * i)))
            {
                continue;
            }

            var start = U16(font, starts + (2 * i));
            if (c < start)
            {
                return 0;
            }

            var delta = U16(font, deltas + (2 * i));
            var range = U16(font, ranges + (2 * i));
            if (range == 0)
            {
                return (c + delta) & 0xFFFF;
            }

            var glyph = U16(font, ranges + (2 * i) + range + (2 * (c - start)));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    private static ushort U16(ReadOnlySpan<byte> font, int at) => BinaryPrimitives.ReadUInt16BigEndian(font.Slice(at, 2));
}
