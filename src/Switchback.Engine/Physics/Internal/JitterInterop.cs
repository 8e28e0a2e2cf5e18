using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics.Internal;

/// <summary>Engine math and the simulation's math share layout and conventions; only the types differ.</summary>
internal static class JitterInterop
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vec3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 ToVec3(this in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quat q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat ToQuat(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The linear part (rotation and scale) of a matrix, for shape transforms.</summary>
    public static JMatrix Linear(in Mat4 m) => new(
        m.M00, m.M01, m.M02,
        m.M10, m.M11, m.M12,
        m.M20, m.M21, m.M22);

    public static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
