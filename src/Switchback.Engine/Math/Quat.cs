using System.Runtime.CompilerServices;

namespace Switchback.Engine;

/// <summary>
/// Rotation quaternion. Positive angles turn clockwise when looking along the axis towards the
/// origin from its positive end: AngleAxis(90, Up) * Forward = Right.
/// a * b applies b first, then a.
/// </summary>
public struct Quat : IEquatable<Quat>, IFormattable
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Quat(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static Quat Identity => new(0f, 0f, 0f, 1f);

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

    /// <summary>Unit-length copy; Identity when the quaternion is (near) zero.</summary>
    public readonly Quat Normalized
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var m = MathF.Sqrt(Dot(this, this));
            return m < 1e-6f ? Identity : new Quat(X / m, Y / m, Z / m, W / m);
        }
    }

    public void Normalize() => this = Normalized;

    /// <summary>The inverse rotation (conjugate, scaled for non-unit input).</summary>
    public readonly Quat Inverted
    {
        get
        {
            var sqr = Dot(this, this);
            return sqr < 1e-12f ? Identity : new Quat(-X / sqr, -Y / sqr, -Z / sqr, W / sqr);
        }
    }

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), with the pitch (X) kept within ±90 so that
    /// Euler(EulerAngles) gives back the same rotation.
    /// </summary>
    public Vec3 EulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    /// <summary>Rotation by z about Forward, then x about Right, then y about Up (degrees).</summary>
    public static Quat Euler(float x, float y, float z)
    {
        var (sx, cx) = MathF.SinCos(x * 0.5f * Mathx.Deg2Rad);
        var (sy, cy) = MathF.SinCos(y * 0.5f * Mathx.Deg2Rad);
        var (sz, cz) = MathF.SinCos(z * 0.5f * Mathx.Deg2Rad);
        // Expanded qy * qx * qz.
        return new Quat(
            (cy * sx * cz) + (sy * cx * sz),
            (sy * cx * cz) - (cy * sx * sz),
            (cy * cx * sz) - (sy * sx * cz),
            (cy * cx * cz) + (sy * sx * sz));
    }

    public static Quat Euler(Vec3 euler) => Euler(euler.X, euler.Y, euler.Z);

    private static Vec3 ToEuler(Quat q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var n = (x * x) + (y * y) + (z * z) + (w * w);
        if (n < 1e-12)
        {
            return default;
        }

        var s = 2.0 / n;
        // Rotation matrix entries used below (R = Ry * Rx * Rz).
        var m12 = s * ((y * z) - (w * x));
        var sinX = Math.Clamp(-m12, -1.0, 1.0);
        double ex, ey, ez;
        if (Math.Abs(sinX) < 0.999999)
        {
            var m02 = s * ((x * z) + (w * y));
            var m22 = 1.0 - (s * ((x * x) + (y * y)));
            var m10 = s * ((x * y) + (w * z));
            var m11 = 1.0 - (s * ((x * x) + (z * z)));
            ex = Math.Asin(sinX);
            ey = Math.Atan2(m02, m22);
            ez = Math.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: yaw and roll share an axis, so put it all in yaw.
            var m00 = 1.0 - (s * ((y * y) + (z * z)));
            var m20 = s * ((x * z) - (w * y));
            ex = Math.CopySign(Math.PI / 2, sinX);
            ey = Math.Atan2(-m20, m00);
            ez = 0.0;
        }

        const double toDeg = 180.0 / Math.PI;
        return new Vec3(Wrap360(ex * toDeg), Wrap360(ey * toDeg), Wrap360(ez * toDeg));
    }

    private static float Wrap360(double degrees)
    {
        var f = (float)(degrees % 360.0);
        if (f < 0f)
        {
            f += 360f;
        }

        // Tiny negatives round up to exactly 360 in float.
        return f >= 360f ? 0f : f;
    }

    /// <summary>Rotation of angle degrees about axis (any length); Identity for a zero axis.</summary>
    public static Quat AngleAxis(float angle, Vec3 axis)
    {
        var n = axis.Normalized;
        if (n == default)
        {
            return Identity;
        }

        var (s, c) = MathF.SinCos(angle * 0.5f * Mathx.Deg2Rad);
        return new Quat(n.X * s, n.Y * s, n.Z * s, c);
    }

    /// <summary>Angle in degrees (0..360) and unit axis; Identity gives 0 about Right.</summary>
    public readonly void ToAngleAxis(out float angle, out Vec3 axis)
    {
        var q = Normalized;
        var w = Mathx.Clamp(q.W, -1f, 1f);
        angle = 2f * MathF.Acos(w) * Mathx.Rad2Deg;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - (w * w)));
        if (s < 1e-6f)
        {
            angle = 0f;
            axis = Vec3.Right;
            return;
        }

        axis = new Vec3(q.X / s, q.Y / s, q.Z / s);
    }

    /// <summary>
    /// Rotation turning +z onto forward and +y as near as possible onto up. Zero forward gives
    /// Identity; when forward is parallel to up, the shortest turn from +z is used.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        var f = forward.Normalized;
        if (f == default)
        {
            return Identity;
        }

        var r = Vec3.Cross(up, f);
        var rLen = r.Magnitude;
        if (rLen < 1e-6f)
        {
            return FromToRotation(Vec3.Forward, f);
        }

        r /= rLen;
        var u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.Up);

    /// <summary>Quaternion of the rotation whose matrix columns are the given orthonormal axes.</summary>
    public static Quat FromBasis(Vec3 right, Vec3 up, Vec3 forward) =>
        FromMatrix(right.X, up.X, forward.X, right.Y, up.Y, forward.Y, right.Z, up.Z, forward.Z);

    internal static Quat FromMatrix(
        float m00, float m01, float m02, float m10, float m11, float m12, float m20, float m21, float m22)
    {
        Quat q;
        var trace = m00 + m11 + m22;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }

        return q.Normalized;
    }

    /// <summary>Shortest rotation taking direction from onto direction to.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        var a = from.Normalized;
        var b = to.Normalized;
        if (a == default || b == default)
        {
            return Identity;
        }

        var d = Vec3.Dot(a, b);
        if (d < -0.999999f)
        {
            var axis = Vec3.AnyPerpendicular(a);
            return new Quat(axis.X, axis.Y, axis.Z, 0f);
        }

        var c = Vec3.Cross(a, b);
        return new Quat(c.X, c.Y, c.Z, 1f + d).Normalized;
    }

    public static Quat Inverse(Quat q) => q.Inverted;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Quat a, Quat b) => (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z) + (a.W * b.W);

    /// <summary>Angle in degrees (0..180) of the rotation between a and b.</summary>
    public static float Angle(Quat a, Quat b)
    {
        // Relative rotation conj(a) * b; atan2 stays accurate for tiny angles.
        a = a.Normalized;
        b = b.Normalized;
        var x = (a.W * b.X) - (a.X * b.W) - (a.Y * b.Z) + (a.Z * b.Y);
        var y = (a.W * b.Y) - (a.Y * b.W) - (a.Z * b.X) + (a.X * b.Z);
        var z = (a.W * b.Z) - (a.Z * b.W) - (a.X * b.Y) + (a.Y * b.X);
        var w = MathF.Abs(Dot(a, b));
        return 2f * MathF.Atan2(MathF.Sqrt((x * x) + (y * y) + (z * z)), w) * Mathx.Rad2Deg;
    }

    /// <summary>Spherical interpolation along the shorter way; t clamped.</summary>
    public static Quat Slerp(Quat a, Quat b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Quat SlerpUnclamped(Quat a, Quat b, float t)
    {
        a = a.Normalized;
        b = b.Normalized;
        var d = Dot(a, b);
        if (d < 0f)
        {
            d = -d;
            b = new Quat(-b.X, -b.Y, -b.Z, -b.W);
        }

        float wa, wb;
        if (d > 0.9995f)
        {
            wa = 1f - t;
            wb = t;
        }
        else
        {
            var theta = MathF.Acos(d);
            var sin = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }

        return new Quat((a.X * wa) + (b.X * wb), (a.Y * wa) + (b.Y * wb), (a.Z * wa) + (b.Z * wb), (a.W * wa) + (b.W * wb))
            .Normalized;
    }

    /// <summary>Normalised linear interpolation along the shorter way; t clamped. Cheaper than Slerp.</summary>
    public static Quat Lerp(Quat a, Quat b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Quat LerpUnclamped(Quat a, Quat b, float t)
    {
        var sign = Dot(a, b) < 0f ? -1f : 1f;
        var u = 1f - t;
        var s = t * sign;
        return new Quat((a.X * u) + (b.X * s), (a.Y * u) + (b.Y * s), (a.Z * u) + (b.Z * s), (a.W * u) + (b.W * s))
            .Normalized;
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta, landing exactly on to.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        if (angle <= maxDegreesDelta || angle == 0f)
        {
            return to;
        }

        return SlerpUnclamped(from, to, maxDegreesDelta / angle);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat operator *(Quat a, Quat b) => new(
        (a.W * b.X) + (a.X * b.W) + (a.Y * b.Z) - (a.Z * b.Y),
        (a.W * b.Y) + (a.Y * b.W) + (a.Z * b.X) - (a.X * b.Z),
        (a.W * b.Z) + (a.Z * b.W) + (a.X * b.Y) - (a.Y * b.X),
        (a.W * b.W) - (a.X * b.X) - (a.Y * b.Y) - (a.Z * b.Z));

    /// <summary>Rotates v (q is assumed unit length).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v + 2w(u x v) + 2u x (u x v), with u the vector part.
        var tx = 2f * ((q.Y * v.Z) - (q.Z * v.Y));
        var ty = 2f * ((q.Z * v.X) - (q.X * v.Z));
        var tz = 2f * ((q.X * v.Y) - (q.Y * v.X));
        return new Vec3(
            v.X + (q.W * tx) + ((q.Y * tz) - (q.Z * ty)),
            v.Y + (q.W * ty) + ((q.Z * tx) - (q.X * tz)),
            v.Z + (q.W * tz) + ((q.X * ty) - (q.Y * tx)));
    }

    public static bool operator ==(Quat a, Quat b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    public static bool operator !=(Quat a, Quat b) => !(a == b);

    /// <summary>True when both describe the same rotation (q and -q included) within tolerance.</summary>
    public static bool SameRotation(Quat a, Quat b, float toleranceDegrees = 0.01f) => Angle(a, b) <= toleranceDegrees;

    /// <summary>Same component layout and product as System.Numerics.</summary>
    public readonly System.Numerics.Quaternion ToNumerics() => new(X, Y, Z, W);

    public static Quat FromNumerics(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quat other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);

    public override readonly bool Equals(object? obj) => obj is Quat other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        MathFormat.Join(format, formatProvider, [X, Y, Z, W]);
}
