/*
 * Holds a four-channel float colour with its arithmetic, blending and equality, and converts it to
 * and from bytes and four-component vectors, and from hex text and hue-saturation-value. Channels
 * are stored as given: the constructor and operators do not clamp, so sums and extrapolated blends
 * may leave 0..1, and only ToBytes limits them. Hex parsing ends in FromBytes, and Lerp in
 * LerpUnclamped. The type is a mutable struct, so setting a field or an index changes only that
 * copy.
 */
using System.Runtime.CompilerServices;

namespace Switchback.Engine;

/// <summary>Linear RGBA colour with float channels, normally 0..1.</summary>
public struct Color : IEquatable<Color>, IFormattable
{
    public float R;
    public float G;
    public float B;
    public float A;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 1f, 0f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Grey => Gray;
    /// <summary>
    /// Equal to default(Color): black with zero alpha, unlike Black, whose alpha is 1.
    /// </summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => R,
            1 => G,
            2 => B,
            3 => A,
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
        set
        {
            switch (index)
            {
                case 0:
                    R = value;
                    break;
                case 1:
                    G = value;
                    break;
                case 2:
                    B = value;
                    break;
                case 3:
                    A = value;
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 709 weights).</summary>
    public readonly float Grayscale => (0.2126f * R) + (0.7152f * G) + (0.0722f * B);

    public readonly float MaxColorComponent => MathF.Max(R, MathF.Max(G, B));

    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    /// <summary>
    /// t is not limited, so this extrapolates: a channel going from 0 to 1 with t = 1.5 gives 1.5.
    /// Alpha is blended like the rest.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>0..255 channels, each clamped and rounded to nearest.</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Dividing by 255 makes 255 exactly 1, and ToBytes gives the same bytes back.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        if (text.Length > 0 && text[0] == '#')
        {
            text = text[1..];
        }

        // Set before the checks, so a failed parse leaves transparent black. The length test
        // admits 6 or 8 digits, which fit a uint.
        color = default;
        if ((text.Length != 6 && text.Length != 8)
            || !uint.TryParse(text, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (text.Length == 6)
        {
            // Appends an opaque alpha so that both forms unpack alike: FF8000 becomes FF8000FF.
            v = (v << 8) | 0xFF;
        }

        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Colour from hue, saturation and value, all 0..1.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        // The hue is spread over six sectors; i is the sector and f the position inside it. The
        // remainder by 6 sends a sector of 6 back to 0. With h = 0.25, s = 1 and v = 1, h becomes
        // 1.5, i is 1, f is 0.5, q is 0.5 and p is 0, giving (0.5, 1, 0).
        h = Mathx.Repeat(h, 1f) * 6f;
        var i = (int)MathF.Floor(h) % 6;
        var f = h - MathF.Floor(h);
        var p = v * (1f - s);
        var q = v * (1f - (s * f));
        var t = v * (1f - (s * (1f - f)));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Clamping comes first because a value outside 0..255 does not fit a byte. MathF.Round sends
    /// halves to the even number, so 0.5 gives 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float c) => (byte)MathF.Round(Mathx.Clamp01(c) * 255f);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    /// <summary>Channel-wise product (tinting).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha is scaled too: White * 0.5f has alpha 0.5. Use WithAlpha afterwards to keep the old
    /// alpha.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);

    public static Color operator *(float f, Color a) => a * f;

    /// <summary>
    /// Dividing by zero gives infinities or NaN, not an exception.
    /// </summary>
    public static Color operator /(Color a, float f) => new(a.R / f, a.G / f, a.B / f, a.A / f);

    public static bool operator ==(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    public static bool operator !=(Color a, Color b) => !(a == b);

    public static implicit operator Vec4(Color c) => new(c.R, c.G, c.B, c.A);

    public static implicit operator Color(Vec4 v) => new(v.X, v.Y, v.Z, v.W);

    public readonly System.Numerics.Vector4 ToNumerics() => new(R, G, B, A);

    /// <summary>
    /// Differs from == on NaN: float.Equals treats two NaN channels as equal, while == does not.
    /// </summary>
    public readonly bool Equals(Color other) =>
        R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        "RGBA" + MathFormat.Join(format, formatProvider, [R, G, B, A]);
}
