/*
 * Four-component float vector arithmetic, done component by component on a mutable value type. The
 * operators, Dot and SqrMagnitude are the base that the rest is built on: Magnitude takes the root
 * of SqrMagnitude, Normalized divides by Magnitude, and Distance, MoveTowards and Project combine
 * them. W counts as a full fourth component throughout, with no perspective divide or special
 * handling for points. Apart from the writable fields, only the indexer's setter and Normalize
 * change a vector in place; the other operations return a new value.
 */
using System.Runtime.CompilerServices;

namespace Switchback.Engine;

/// <summary>4D vector, also used for homogeneous points (W = 1) and matrix rows/columns.</summary>
public struct Vec4 : IEquatable<Vec4>, IFormattable
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vec4(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public Vec4(Vec3 xyz, float w)
        : this(xyz.X, xyz.Y, xyz.Z, w)
    {
    }

    public static Vec4 Zero => default;
    public static Vec4 One => new(1f, 1f, 1f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => X,
            1 => Y,
            2 => Z,
            3 => W,
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
        // Writes into this instance, so setting an element on a copy leaves the source vector
        // unchanged. Indices run 0 to 3 in X, Y, Z, W order, matching the getter.
        set
        {
            switch (index)
            {
                case 0:
                    X = value;
                    break;
                case 1:
                    Y = value;
                    break;
                case 2:
                    Z = value;
                    break;
                case 3:
                    W = value;
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    /// <summary>
    /// W is included, so (3, 4, 0, 1) gives 26, not 25.
    /// </summary>
    public readonly float SqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (X * X) + (Y * Y) + (Z * Z) + (W * W);
    }

    /// <summary>Unit vector in the same direction, or zero when too short to have one.</summary>
    public readonly Vec4 Normalized
    {
        get
        {
            var m = Magnitude;
            // A NaN magnitude fails this comparison too, so it gives zero rather than a NaN
            // vector.
            return m > Vec3.NormalizeThreshold ? this / m : default;
        }
    }

    /// <summary>
    /// Overwrites this vector, which becomes zero when its length does not exceed the threshold.
    /// </summary>
    public void Normalize() => this = Normalized;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vec4 a, Vec4 b) => (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z) + (a.W * b.W);

    /// <summary>
    /// Equal W values cancel in the subtraction, so two points with W = 1 get their plain 3D
    /// distance.
    /// </summary>
    public static float Distance(Vec4 a, Vec4 b) => (a - b).Magnitude;

    public static Vec4 Lerp(Vec4 a, Vec4 b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    /// <summary>
    /// A t outside 0 to 1 extrapolates: from 2 to 4 with t = 1.5 gives 5.
    /// </summary>
    public static Vec4 LerpUnclamped(Vec4 a, Vec4 b, float t) =>
        new(a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t), a.Z + ((b.Z - a.Z) * t), a.W + ((b.W - a.W) * t));

    public static Vec4 MoveTowards(Vec4 current, Vec4 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sqr = d.SqrMagnitude;
        // The zero test prevents 0 / 0 below. The sign test matters because squaring would hide a
        // negative step, which must move away from the target instead of snapping to it.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        // From zero towards (3, 4, 0, 0) with a step of 2, sqr is 25 and the factor 2 / 5, giving
        // (1.2, 1.6, 0, 0).
        return current + (d * (maxDistanceDelta / MathF.Sqrt(sqr)));
    }

    /// <summary>
    /// Dividing by the squared length means onNormal need not be unit length: (3, 4, 0, 0) onto (2,
    /// 0, 0, 0) scales it by 6 / 4 to (3, 0, 0, 0). A near-zero onNormal yields zero.
    /// </summary>
    public static Vec4 Project(Vec4 vector, Vec4 onNormal)
    {
        var sqr = Dot(onNormal, onNormal);
        return sqr < 1e-15f ? default : onNormal * (Dot(vector, onNormal) / sqr);
    }

    public static Vec4 Scale(Vec4 a, Vec4 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z, a.W * b.W);

    public static Vec4 Min(Vec4 a, Vec4 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z), MathF.Min(a.W, b.W));

    public static Vec4 Max(Vec4 a, Vec4 b) =>
        new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec4 operator +(Vec4 a, Vec4 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec4 operator -(Vec4 a, Vec4 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec4 operator -(Vec4 a) => new(-a.X, -a.Y, -a.Z, -a.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec4 operator *(Vec4 a, float d) => new(a.X * d, a.Y * d, a.Z * d, a.W * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec4 operator *(float d, Vec4 a) => new(a.X * d, a.Y * d, a.Z * d, a.W * d);

    /// <summary>
    /// Float division does not throw: a zero divisor gives infinities, or NaN for zero components.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec4 operator /(Vec4 a, float d) => new(a.X / d, a.Y / d, a.Z / d, a.W / d);

    /// <summary>
    /// Exact comparison without tolerance; a NaN component makes a vector unequal even to itself.
    /// </summary>
    public static bool operator ==(Vec4 a, Vec4 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    public static bool operator !=(Vec4 a, Vec4 b) => !(a == b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly System.Numerics.Vector4 ToNumerics() => new(X, Y, Z, W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec4 FromNumerics(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Unlike ==, float.Equals treats NaN as equal to NaN, so a vector holding NaN can still be
    /// found as a dictionary key.
    /// </summary>
    public readonly bool Equals(Vec4 other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);

    public override readonly bool Equals(object? obj) => obj is Vec4 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        MathFormat.Join(format, formatProvider, [X, Y, Z, W]);
}
