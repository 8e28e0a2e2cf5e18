using System.Runtime.CompilerServices;

namespace Switchback.Engine;

/// <summary>3D vector. Left-handed: +x right, +y up, +z forward.</summary>
public partial struct Vec3 : IEquatable<Vec3>, IFormattable
{
    /// <summary>Below this magnitude a vector has no usable direction.</summary>
    public const float NormalizeThreshold = 1e-5f;

    public float X;
    public float Y;
    public float Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vec3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vec3(float x, float y)
    {
        X = x;
        Y = y;
        Z = 0f;
    }

    public static Vec3 Zero => default;
    public static Vec3 One => new(1f, 1f, 1f);
    public static Vec3 Up => new(0f, 1f, 0f);
    public static Vec3 Down => new(0f, -1f, 0f);
    public static Vec3 Forward => new(0f, 0f, 1f);
    public static Vec3 Back => new(0f, 0f, -1f);
    public static Vec3 Right => new(1f, 0f, 0f);
    public static Vec3 Left => new(-1f, 0f, 0f);
    public static Vec3 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vec3 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => X,
            1 => Y,
            2 => Z,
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
                case 2:
                    Z = value;
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }

    public readonly float Magnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt((X * X) + (Y * Y) + (Z * Z));
    }

    public readonly float SqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (X * X) + (Y * Y) + (Z * Z);
    }

    /// <summary>Unit vector in the same direction, or zero when too short to have one.</summary>
    public readonly Vec3 Normalized
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var m = Magnitude;
            return m > NormalizeThreshold ? new Vec3(X / m, Y / m, Z / m) : default;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Normalize() => this = Normalized;

    public void Set(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vec3 a, Vec3 b) => (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z);

    /// <summary>Cross product; in this left-handed frame Cross(Up, Forward) = Right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new((a.Y * b.Z) - (a.Z * b.Y), (a.Z * b.X) - (a.X * b.Z), (a.X * b.Y) - (a.Y * b.X));

    /// <summary>
    /// The cross product of the triangle's edges (b - a) x (c - a), pointing the same way as the
    /// plain one but computed without overflow for any finite corners: large edges are scaled by a
    /// power of two first, so ordinary triangles give exactly the plain result. For normals only:
    /// the length is not the triangle's doubled area when a scale was needed.
    /// </summary>
    public static Vec3 TriangleCross(Vec3 a, Vec3 b, Vec3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var largest = MathF.Max(e1.MaxAbs, e2.MaxAbs);
        if (largest <= SafeCrossEdge)
        {
            return Cross(e1, e2);
        }

        if (!float.IsFinite(largest))
        {
            // The edge itself overflowed: the corners lie near the ends of the float range.
            if (!a.IsFinite || !b.IsFinite || !c.IsFinite)
            {
                return Cross(e1, e2);
            }

            e1 = (b * 0.5f) - (a * 0.5f);
            e2 = (c * 0.5f) - (a * 0.5f);
            largest = MathF.Max(e1.MaxAbs, e2.MaxAbs);
        }

        var scale = MathF.ScaleB(1f, -MathF.ILogB(largest));
        return Cross(e1 * scale, e2 * scale);
    }

    // Squares of edges up to 2^60 and their sums stay well inside the float range.
    private const float SafeCrossEdge = 1.1529215e18f;

    private readonly float MaxAbs => MathF.Max(MathF.Abs(X), MathF.Max(MathF.Abs(Y), MathF.Abs(Z)));

    private readonly bool IsFinite => float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(Vec3 a, Vec3 b) => (a - b).Magnitude;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SqrDistance(Vec3 a, Vec3 b) => (a - b).SqrMagnitude;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) =>
        new(a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t), a.Z + ((b.Z - a.Z) * t));

    /// <summary>Rotates along the great arc from a to b while the length goes linearly; t clamped.</summary>
    public static Vec3 Slerp(Vec3 a, Vec3 b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Vec3 SlerpUnclamped(Vec3 a, Vec3 b, float t)
    {
        var la = a.Magnitude;
        var lb = b.Magnitude;
        if (la <= NormalizeThreshold || lb <= NormalizeThreshold)
        {
            return LerpUnclamped(a, b, t);
        }

        var da = a / la;
        var db = b / lb;
        var length = la + ((lb - la) * t);
        var dot = Mathx.Clamp(Dot(da, db), -1f, 1f);
        if (dot > 0.99999f)
        {
            return LerpUnclamped(da, db, t).Normalized * length;
        }

        var axis = Cross(da, db);
        if (axis.SqrMagnitude < 1e-12f)
        {
            // Opposite directions: any perpendicular arc is a great arc.
            axis = AnyPerpendicular(da);
        }

        var angle = MathF.Acos(dot) * Mathx.Rad2Deg;
        return Quat.AngleAxis(angle * t, axis) * da * length;
    }

    /// <summary>A unit vector perpendicular to v (v need not be normalised).</summary>
    public static Vec3 AnyPerpendicular(Vec3 v)
    {
        var c = Cross(v, Right);
        if (c.SqrMagnitude < 1e-8f * MathF.Max(v.SqrMagnitude, 1e-30f))
        {
            c = Cross(v, Up);
        }

        return c.Normalized;
    }

    /// <summary>Moves current towards target by at most maxDistanceDelta, landing exactly on it.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sqr = d.SqrMagnitude;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        return current + (d * (maxDistanceDelta / MathF.Sqrt(sqr)));
    }

    /// <summary>Rotates current towards target by at most maxRadiansDelta and changes length by at most maxMagnitudeDelta.</summary>
    public static Vec3 RotateTowards(Vec3 current, Vec3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        var lc = current.Magnitude;
        var lt = target.Magnitude;
        if (lc <= NormalizeThreshold || lt <= NormalizeThreshold)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }

        var angle = Angle(current, target) * Mathx.Deg2Rad;
        var length = Mathx.MoveTowards(lc, lt, maxMagnitudeDelta);
        if (angle < 1e-6f)
        {
            return target.Normalized * length;
        }

        var t = MathF.Min(1f, maxRadiansDelta / angle);
        return SlerpUnclamped(current / lc, target / lt, t) * length;
    }

    public static Vec3 Project(Vec3 vector, Vec3 onNormal)
    {
        var sqr = Dot(onNormal, onNormal);
        if (sqr < 1e-15f)
        {
            return default;
        }

        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    public static Vec3 ProjectOnPlane(Vec3 vector, Vec3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is zero.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        if (from.SqrMagnitude < 1e-30f || to.SqrMagnitude < 1e-30f)
        {
            return 0f;
        }

        // atan2 keeps small angles accurate where acos of a dot product would not.
        return MathF.Atan2(Cross(from, to).Magnitude, Dot(from, to)) * Mathx.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when turning from→to is a positive rotation about axis.</summary>
    public static float SignedAngle(Vec3 from, Vec3 to, Vec3 axis) =>
        Angle(from, to) * Mathx.Sign(Dot(axis, Cross(from, to)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    /// <summary>Mirrors direction off a surface with the given unit normal.</summary>
    public static Vec3 Reflect(Vec3 direction, Vec3 normal) => direction - (normal * (2f * Dot(normal, direction)));

    public static Vec3 ClampMagnitude(Vec3 vector, float maxLength)
    {
        var sqr = vector.SqrMagnitude;
        if (sqr > maxLength * maxLength)
        {
            return vector * (maxLength / MathF.Sqrt(sqr));
        }

        return vector;
    }

    /// <summary>Critically damped spring on the vector (max speed limits its length); see <see cref="Mathx.SmoothDamp(float, float, ref float, float, float, float)"/>.</summary>
    public static Vec3 SmoothDamp(
        Vec3 current, Vec3 target, ref Vec3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));

        var originalTarget = target;
        var change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        var temp = (currentVelocity + (change * omega)) * deltaTime;
        currentVelocity = (currentVelocity - (temp * omega)) * exp;
        var output = target + ((change + temp) * exp);

        // Never pass the target: if the step crossed it, stop there.
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = default;
        }

        return output;
    }

    /// <summary>Makes normal unit length and tangent a unit vector perpendicular to it.</summary>
    public static void OrthoNormalize(ref Vec3 normal, ref Vec3 tangent)
    {
        normal = normal.Normalized;
        if (normal == default)
        {
            normal = Forward;
        }

        tangent = ProjectOnPlane(tangent, normal).Normalized;
        if (tangent == default)
        {
            tangent = AnyPerpendicular(normal);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Vec3 a, float d) => new(a.X * d, a.Y * d, a.Z * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(float d, Vec3 a) => new(a.X * d, a.Y * d, a.Z * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator /(Vec3 a, float d) => new(a.X / d, a.Y / d, a.Z / d);

    public static bool operator ==(Vec3 a, Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public static implicit operator Vec2(Vec3 v) => new(v.X, v.Y);

    public static implicit operator Vec3(Vec2 v) => new(v.X, v.Y, 0f);

    public static implicit operator Vec4(Vec3 v) => new(v.X, v.Y, v.Z, 0f);

    public static implicit operator Vec3(Vec4 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly System.Numerics.Vector3 ToNumerics() => new(X, Y, Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 FromNumerics(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public readonly bool Equals(Vec3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);

    public override readonly bool Equals(object? obj) => obj is Vec3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        MathFormat.Join(format, formatProvider, [X, Y, Z]);
}
