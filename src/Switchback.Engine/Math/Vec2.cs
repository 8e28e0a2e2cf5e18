/*
 * Float pair with the arithmetic, interpolation, angle and projection helpers used for 2D work.
 * Most operations return a new value; Normalize, Set, the indexer setter and direct field writes
 * change the instance in place. The clamped Lerp and Slerp limit t and hand over to their
 * unclamped versions, and Slerp and Angle both rest on SignedAngle, which works in degrees. The
 * length cut-off for normalising and the spring behind SmoothDamp come from Vec3, so the two types
 * behave alike there.
 */
using System.Runtime.CompilerServices;

namespace Switchback.Engine;

/// <summary>2D vector: +x right, +y up.</summary>
public partial struct Vec2 : IEquatable<Vec2>, IFormattable
{
    public float X;
    public float Y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vec2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static Vec2 Zero => default;
    public static Vec2 One => new(1f, 1f);
    public static Vec2 Up => new(0f, 1f);
    public static Vec2 Down => new(0f, -1f);
    public static Vec2 Right => new(1f, 0f);
    public static Vec2 Left => new(-1f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => X,
            1 => Y,
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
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
                default:
                    throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }

    public readonly float Magnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt((X * X) + (Y * Y));
    }

    public readonly float SqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (X * X) + (Y * Y);
    }

    /// <summary>Unit vector in the same direction, or zero when too short to have one.</summary>
    public readonly Vec2 Normalized
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // A NaN magnitude fails the comparison too, so it gives zero rather than a NaN vector.
            var m = Magnitude;
            return m > Vec3.NormalizeThreshold ? new Vec2(X / m, Y / m) : default;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Normalize() => this = Normalized;

    public void Set(float x, float y)
    {
        X = x;
        Y = y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vec2 a, Vec2 b) => (a.X * b.X) + (a.Y * b.Y);

    /// <summary>The z of the 3D cross product: positive when b is counter-clockwise from a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Cross(Vec2 a, Vec2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>a turned 90 degrees counter-clockwise.</summary>
    public static Vec2 Perpendicular(Vec2 a) => new(-a.Y, a.X);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Magnitude;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    /// <summary>
    /// t outside 0..1 extrapolates along the line. At t = 1 rounding can leave the result slightly
    /// off b, because b is rebuilt as a + (b - a).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2 LerpUnclamped(Vec2 a, Vec2 b, float t) => new(a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t));

    /// <summary>Rotates along the arc from a to b (the shorter way) while the length goes linearly; t clamped.</summary>
    public static Vec2 Slerp(Vec2 a, Vec2 b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Vec2 SlerpUnclamped(Vec2 a, Vec2 b, float t)
    {
        var la = a.Magnitude;
        var lb = b.Magnitude;
        // A vector this short has no usable direction to rotate from or to, so blend in a straight
        // line instead.
        if (la <= Vec3.NormalizeThreshold || lb <= Vec3.NormalizeThreshold)
        {
            return LerpUnclamped(a, b, t);
        }

        // Turn a's unit direction by the fraction t of the signed angle, then apply the blended
        // length. From (1, 0) to (0, 3) at t = 0.5 the turn is 45 degrees and the length 2, giving
        // about (1.41, 1.41). Exactly opposite vectors have a cross of zero, so they turn
        // counter-clockwise.
        var angle = SignedAngle(a, b) * Mathx.Deg2Rad * t;
        var (s, c) = MathF.SinCos(angle);
        var d = a / la;
        return new Vec2((d.X * c) - (d.Y * s), (d.X * s) + (d.Y * c)) * (la + ((lb - la) * t));
    }

    public static Vec2 MoveTowards(Vec2 current, Vec2 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sqr = d.SqrMagnitude;
        // The zero test prevents a division by zero below. The sign test is needed because
        // squaring would hide a negative delta, which moves current directly away from target.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        // From (0, 0) towards (3, 4) with a delta of 2, the factor is 2 / 5 and the result (1.2,
        // 1.6).
        return current + (d * (maxDistanceDelta / MathF.Sqrt(sqr)));
    }

    public static Vec2 Project(Vec2 vector, Vec2 onNormal)
    {
        var sqr = Dot(onNormal, onNormal);
        // Dividing by the squared length means onNormal need not be unit length: (3, 4) on (2, 0)
        // gives (2, 0) * 6 / 4 = (3, 0). A near-zero onNormal gives zero.
        return sqr < 1e-15f ? default : onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is zero.</summary>
    public static float Angle(Vec2 from, Vec2 to) => MathF.Abs(SignedAngle(from, to));

    /// <summary>Angle in degrees, positive counter-clockwise, in [-180, 180].</summary>
    public static float SignedAngle(Vec2 from, Vec2 to)
    {
        if (from.SqrMagnitude < 1e-30f || to.SqrMagnitude < 1e-30f)
        {
            return 0f;
        }

        // Atan2 on the absolute cross gives 0..180, and the sign is put back afterwards, so
        // opposite vectors give +180 even when the cross is negative zero. From (1, 0) to (0, -1)
        // the cross is -1 and the dot 0, giving -90.
        var cross = Cross(from, to);
        var angle = MathF.Atan2(MathF.Abs(cross), Dot(from, to)) * Mathx.Rad2Deg;
        return cross < 0f ? -angle : angle;
    }

    /// <summary>Critically damped spring on the vector; see Vec3.SmoothDamp.</summary>
    public static Vec2 SmoothDamp(
        Vec2 current, Vec2 target, ref Vec2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The ref parameter needs a Vec3 variable, so the velocity goes through a local and must
        // be copied back, or the spring would lose its state between calls. All inputs convert
        // with z = 0, so z plays no part in the result.
        Vec3 velocity = currentVelocity;
        var result = (Vec2)Vec3.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
        currentVelocity = velocity;
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2 Scale(Vec2 a, Vec2 b) => new(a.X * b.X, a.Y * b.Y);

    /// <summary>
    /// Works per component, so the result may equal neither input: (1, 5) and (3, 2) give (1, 2).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2 Min(Vec2 a, Vec2 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2 Max(Vec2 a, Vec2 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

    /// <summary>
    /// normal must be unit length, as nothing here divides by its length. (1, -1) off (0, 1) gives
    /// (1, 1).
    /// </summary>
    public static Vec2 Reflect(Vec2 direction, Vec2 normal) => direction - (normal * (2f * Dot(normal, direction)));

    public static Vec2 ClampMagnitude(Vec2 vector, float maxLength)
    {
        var sqr = vector.SqrMagnitude;
        // Comparing squares leaves the square root to vectors that need shortening, and a zero
        // vector never reaches the division.
        return sqr > maxLength * maxLength ? vector * (maxLength / MathF.Sqrt(sqr)) : vector;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2 operator *(Vec2 a, float d) => new(a.X * d, a.Y * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2 operator *(float d, Vec2 a) => new(a.X * d, a.Y * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2 operator /(Vec2 a, float d) => new(a.X / d, a.Y / d);

    /// <summary>
    /// Follows float ==, so a vector holding NaN is unequal even to itself; Equals below treats NaN
    /// as equal to NaN, which lets such a value be found again as a dictionary key.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.X == b.X && a.Y == b.Y;

    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly System.Numerics.Vector2 ToNumerics() => new(X, Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2 FromNumerics(System.Numerics.Vector2 v) => new(v.X, v.Y);

    public readonly bool Equals(Vec2 other) => X.Equals(other.X) && Y.Equals(other.Y);

    public override readonly bool Equals(object? obj) => obj is Vec2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        MathFormat.Join(format, formatProvider, [X, Y]);
}
