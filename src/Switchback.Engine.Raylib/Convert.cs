/*
 * Copies engine matrices, vectors and colours into raylib's types field by field, with both colour
 * overloads passing each channel through ToByte.
 */
using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Switchback.Engine.Raylib;

/// <summary>Engine values to raylib's. Raylib's matrices are column-vector matrices stored by row in System.Numerics' fields.</summary>
internal static class Convert
{
    /// <summary>
    /// Nothing is transposed: M03 lands in System.Numerics' M14.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Mat4 m) => new(
        m.M00, m.M01, m.M02, m.M03,
        m.M10, m.M11, m.M12, m.M13,
        m.M20, m.M21, m.M22, m.M23,
        m.M30, m.M31, m.M32, m.M33);

    public static Vector3 ToRaylib(Vec3 v) => new(v.X, v.Y, v.Z);

    public static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static RlColor ToRaylib(Color c, float alpha) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    /// <summary>
    /// Rounds to nearest, then clamps before the cast: 0.5 gives 128, and 1.2 gives 255 instead of
    /// wrapping.
    /// </summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}
