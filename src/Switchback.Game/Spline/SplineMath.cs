using System.Runtime.Intrinsics;
using Switchback.Engine;

namespace Switchback.Game.Spline;

/// <summary>
/// The small vector helpers of the track builder, written out once so that every caller
/// (and the reference pass that checks the fast one) does the same float operations.
/// </summary>
internal static class SplineMath
{
    /// <summary>Lengths not above this count as zero when a direction is taken.</summary>
    public const float UnitEpsilon = 0.00001f;

    public static readonly Vec3 Up = new(0f, 1f, 0f);
    public static readonly Vec3 NegativeX = new(-1f, 0f, 0f);
    public static readonly Vec3 PositiveX = new(1f, 0f, 0f);

    /// <summary>v divided by its length, or zero when the length is not above 0.00001.</summary>
    public static Vec3 Unit(Vec3 v)
    {
        var length = v.Magnitude;
        return length > UnitEpsilon ? v / length : Vec3.Zero;
    }

    /// <summary>Projection of v onto the line of s; zero when s is zero.</summary>
    public static Vec3 Proj(Vec3 v, Vec3 s)
    {
        var ss = Vec3.Dot(s, s);
        if (ss == 0f)
        {
            return Vec3.Zero;
        }

        return s * Vec3.Dot(v, s) / ss;
    }

    public static float Lerp(float x, float y, float s) => x + (y - x) * s;

    /// <summary>Clamp to [0, 1]; NaN gives 0.</summary>
    public static float Clamp01(float s) => s > 0f ? (s < 1f ? s : 1f) : 0f;

    /// <summary>Look rotation; a zero forward is no rotation.</summary>
    public static Quat Look(Vec3 forward, Vec3 up) =>
        forward.X == 0f && forward.Y == 0f && forward.Z == 0f ? Quat.Identity : Quat.LookRotation(forward, up);

    /// <summary>Great-arc interpolation of directions with linear length, s clamped to [0, 1].</summary>
    public static Vec3 Slerp(Vec3 from, Vec3 to, float s) => Vec3.Slerp(from, to, s);

    /// <summary>Rotation by degrees around an axis; a zero axis is no rotation.</summary>
    public static Quat AxisRotation(float degrees, Vec3 axis) =>
        axis.X == 0f && axis.Y == 0f && axis.Z == 0f ? Quat.Identity : Quat.AngleAxis(degrees, axis);

    /// <summary>
    /// Turns v by q through q's rotation matrix. Lofting turns thousands of vectors by the same
    /// few rotations; the matrix is built once per rotation and every caller uses this form.
    /// </summary>
    public static Vec3 Rotate(Quat q, Vec3 v) => new RotationMatrix(q).Apply(v);

    public static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Vec4 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);
}

/// <summary>The rotation matrix of a quaternion, for turning many vectors by one rotation.</summary>
internal readonly struct RotationMatrix
{
    private readonly float _m00, _m01, _m02, _m10, _m11, _m12, _m20, _m21, _m22;

    public RotationMatrix(Quat q)
    {
        var x2 = q.X + q.X;
        var y2 = q.Y + q.Y;
        var z2 = q.Z + q.Z;
        var xx = q.X * x2;
        var yy = q.Y * y2;
        var zz = q.Z * z2;
        var xy = q.X * y2;
        var xz = q.X * z2;
        var yz = q.Y * z2;
        var wx = q.W * x2;
        var wy = q.W * y2;
        var wz = q.W * z2;
        _m00 = 1f - (yy + zz);
        _m01 = xy - wz;
        _m02 = xz + wy;
        _m10 = xy + wz;
        _m11 = 1f - (xx + zz);
        _m12 = yz - wx;
        _m20 = xz - wy;
        _m21 = yz + wx;
        _m22 = 1f - (xx + yy);
    }

    public Vec3 Apply(Vec3 v) => new(
        (_m00 * v.X) + (_m01 * v.Y) + (_m02 * v.Z),
        (_m10 * v.X) + (_m11 * v.Y) + (_m12 * v.Z),
        (_m20 * v.X) + (_m21 * v.Y) + (_m22 * v.Z));

    /// <summary>The operations of <see cref="Apply(Vec3)"/>, lane by lane, on eight vectors.</summary>
    public void Apply(
        Vector256<float> x, Vector256<float> y, Vector256<float> z,
        out Vector256<float> rx, out Vector256<float> ry, out Vector256<float> rz)
    {
        rx = (Vector256.Create(_m00) * x) + (Vector256.Create(_m01) * y) + (Vector256.Create(_m02) * z);
        ry = (Vector256.Create(_m10) * x) + (Vector256.Create(_m11) * y) + (Vector256.Create(_m12) * z);
        rz = (Vector256.Create(_m20) * x) + (Vector256.Create(_m21) * y) + (Vector256.Create(_m22) * z);
    }
}
