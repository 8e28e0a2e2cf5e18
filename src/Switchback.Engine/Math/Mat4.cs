/*
 * Builds, combines, applies and takes apart 4x4 float transforms. The factories start from
 * Identity or a zeroed value and fill in only the elements they need; LookAt goes through TRS, and
 * TRS through Rotate. Factories and operators return new values, while the fields, indexer
 * setters, SetRow and SetColumn change the matrix in place. The sixteen floats are the only state,
 * so Position, LossyScale, Rotation, Determinant and Inverse are worked out again on each read. A
 * typical chain is Perspective * LookAt(...).Inverse * TRS(...), which takes an object-space point
 * to clip space.
 */
using System.Runtime.CompilerServices;

namespace Switchback.Engine;

/// <summary>
/// 4x4 matrix with row-major fields (M{row}{column}) acting on column vectors: p' = M * p,
/// so A * B applies B first. Translation lives in the last column (M03, M13, M23).
/// </summary>
public struct Mat4 : IEquatable<Mat4>, IFormattable
{
    /// <summary>
    /// The declaration order is part of the contract: the indexers step through memory from M00, so
    /// the sixteen floats must stay adjacent and in this row-by-row order. Reordering them or
    /// putting another field between them would make the indexers read the wrong element.
    /// </summary>
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;
    public float M30, M31, M32, M33;

    /// <summary>
    /// Each argument is a column, so its X, Y, Z and W spread down rows 0 to 3. For example,
    /// column3 = (5, 6, 7, 1) sets M03, M13, M23 to 5, 6, 7, a translation.
    /// </summary>
    public Mat4(Vec4 column0, Vec4 column1, Vec4 column2, Vec4 column3)
    {
        M00 = column0.X;
        M01 = column1.X;
        M02 = column2.X;
        M03 = column3.X;
        M10 = column0.Y;
        M11 = column1.Y;
        M12 = column2.Y;
        M13 = column3.Y;
        M20 = column0.Z;
        M21 = column1.Z;
        M22 = column2.Z;
        M23 = column3.Z;
        M30 = column0.W;
        M31 = column1.W;
        M32 = column2.W;
        M33 = column3.W;
    }

    /// <summary>
    /// All elements are 0, M33 included, so this is not a neutral transform. TryInvert also hands
    /// it back on failure.
    /// </summary>
    public static Mat4 Zero => default;

    /// <summary>
    /// Built anew on each read, so a caller may change its copy, as Translate does.
    /// </summary>
    public static Mat4 Identity => new() { M00 = 1f, M11 = 1f, M22 = 1f, M33 = 1f };

    /// <summary>
    /// Maps (row, column) to the offset row * 4 + column from M00. Row 2, column 3 gives 11, which
    /// is M23.
    /// </summary>
    public float this[int row, int column]
    {
        // The cast to uint turns a negative index into a huge number, so one comparison rejects
        // both ends of the range. The check must come first because Unsafe.Add does no bounds
        // checking. AsRef is needed because a readonly getter sees M00 as a read-only reference.
        readonly get => (uint)row < 4 && (uint)column < 4
            ? Unsafe.Add(ref Unsafe.AsRef(in M00), (row * 4) + column)
            : throw new ArgumentOutOfRangeException(nameof(row), "Row and column must be 0..3.");
        set
        {
            if ((uint)row >= 4 || (uint)column >= 4)
            {
                throw new ArgumentOutOfRangeException(nameof(row), "Row and column must be 0..3.");
            }

            Unsafe.Add(ref M00, (row * 4) + column) = value;
        }
    }

    /// <summary>Element by index 0..15 in row-major order.</summary>
    public float this[int index]
    {
        // 7 becomes row 1, column 3, or M13. Values outside 0..15 still throw in the two-index
        // form: 16 gives row 4, and -1 gives row 0, column -1.
        readonly get => this[index / 4, index % 4];
        set => this[index / 4, index % 4] = value;
    }

    /// <summary>
    /// Goes through the checked indexer, so an index outside 0..3 throws.
    /// </summary>
    public readonly Vec4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);

    public readonly Vec4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    /// <summary>
    /// A bad index throws on the first write, before any element has changed.
    /// </summary>
    public void SetColumn(int index, Vec4 column)
    {
        this[0, index] = column.X;
        this[1, index] = column.Y;
        this[2, index] = column.Z;
        this[3, index] = column.W;
    }

    public void SetRow(int index, Vec4 row)
    {
        this[index, 0] = row.X;
        this[index, 1] = row.Y;
        this[index, 2] = row.Z;
        this[index, 3] = row.W;
    }

    public static Mat4 Translate(Vec3 v)
    {
        var m = Identity;
        m.M03 = v.X;
        m.M13 = v.Y;
        m.M23 = v.Z;
        return m;
    }

    /// <summary>
    /// M33 stays 1 so that w passes through unchanged. A zero component makes the matrix singular,
    /// and Inverse then returns zero.
    /// </summary>
    public static Mat4 Scale(Vec3 v) => new() { M00 = v.X, M11 = v.Y, M22 = v.Z, M33 = 1f };

    /// <summary>
    /// Expects a unit quaternion; other lengths are not normalized here and give a matrix that is
    /// no pure rotation. For 90 degrees about z, z and w are both about 0.707, so zz and wz are 1.
    /// That gives M00 = 0, M01 = -1, M10 = 1, M11 = 0, and +x turns to +y.
    /// </summary>
    public static Mat4 Rotate(Quat q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // The factor 2 from the rotation formula is folded into each product here, so the elements
        // below are plain sums.
        float xx = x * x * 2f, yy = y * y * 2f, zz = z * z * 2f;
        float xy = x * y * 2f, xz = x * z * 2f, yz = y * z * 2f;
        float wx = w * x * 2f, wy = w * y * 2f, wz = w * z * 2f;
        return new Mat4
        {
            M00 = 1f - yy - zz,
            M01 = xy - wz,
            M02 = xz + wy,
            M10 = xy + wz,
            M11 = 1f - xx - zz,
            M12 = yz - wx,
            M20 = xz - wy,
            M21 = yz + wx,
            M22 = 1f - xx - yy,
            M33 = 1f,
        };
    }

    /// <summary>Translate * Rotate * Scale: scales first, then rotates, then moves.</summary>
    public static Mat4 TRS(Vec3 position, Quat rotation, Vec3 scale)
    {
        // Multiplying column 0 by scale.X, column 1 by scale.Y and column 2 by scale.Z equals
        // Rotate * Scale without a full matrix product. The position goes into the last column
        // unscaled, and the bottom row stays 0, 0, 0, 1 from Rotate.
        var m = Rotate(rotation);
        m.M00 *= scale.X;
        m.M10 *= scale.X;
        m.M20 *= scale.X;
        m.M01 *= scale.Y;
        m.M11 *= scale.Y;
        m.M21 *= scale.Y;
        m.M02 *= scale.Z;
        m.M12 *= scale.Z;
        m.M22 *= scale.Z;
        m.M03 = position.X;
        m.M13 = position.Y;
        m.M23 = position.Z;
        return m;
    }

    /// <summary>
    /// Perspective projection for a camera looking along +z in view space (the view matrix is the
    /// inverse of the camera's TRS). Produces clip space with x right, y up and depth -1 at near
    /// to +1 at far after the w divide (w = view-space z).
    /// </summary>
    public static Mat4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        // Cotangent of half the vertical angle: 90 degrees gives 1, and a narrower angle gives a
        // larger factor, so things look bigger.
        var f = 1f / MathF.Tan(fovYDegrees * 0.5f * Mathx.Deg2Rad);
        var range = far - near;
        // M32 = 1 with M33 left at 0 copies view z into w, which the later divide uses. With near
        // 1 and far 3, M22 is 2 and M23 is -3: z = 1 gives -1 / 1 = -1, and z = 3 gives 3 / 3 = 1.
        // Near and far must differ and aspect must not be 0, or the elements stop being finite.
        return new Mat4
        {
            M00 = f / aspect,
            M11 = f,
            M22 = (far + near) / range,
            M23 = -2f * far * near / range,
            M32 = 1f,
        };
    }

    /// <summary>
    /// Orthographic projection for the same view space as <see cref="Perspective"/>: the box
    /// maps to -1..1 on every axis, near at depth -1.
    /// </summary>
    public static Mat4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        // Each axis is scaled by 2 / size and then shifted to centre the box. With left 0 and
        // right 10, M00 is 0.2 and M03 is -1, so x = 0 lands on -1 and x = 10 on 1. Each pair of
        // bounds must differ, since its difference is a divisor.
        var w = right - left;
        var h = top - bottom;
        var d = far - near;
        return new Mat4
        {
            M00 = 2f / w,
            M03 = -(right + left) / w,
            M11 = 2f / h,
            M13 = -(top + bottom) / h,
            M22 = 2f / d,
            M23 = -(far + near) / d,
            M33 = 1f,
        };
    }

    /// <summary>
    /// Object-to-world matrix placed at eye and turned to face target (+z towards it, +y near up).
    /// Its inverse is the view matrix of a camera so placed.
    /// </summary>
    public static Mat4 LookAt(Vec3 eye, Vec3 target, Vec3 up) =>
        TRS(eye, Quat.LookRotation(target - eye, up), Vec3.One);

    /// <summary>Transforms a point, dividing by the resulting w (kept as is when w is 0).</summary>
    public readonly Vec3 MultiplyPoint(Vec3 p)
    {
        var x = (M00 * p.X) + (M01 * p.Y) + (M02 * p.Z) + M03;
        var y = (M10 * p.X) + (M11 * p.Y) + (M12 * p.Z) + M13;
        var z = (M20 * p.X) + (M21 * p.Y) + (M22 * p.Z) + M23;
        var w = (M30 * p.X) + (M31 * p.Y) + (M32 * p.Z) + M33;
        // For affine matrices w is 1 and the divide is skipped. A w of 0 would divide by zero, so
        // the undivided values are returned.
        if (w != 0f && w != 1f)
        {
            var inv = 1f / w;
            return new Vec3(x * inv, y * inv, z * inv);
        }

        return new Vec3(x, y, z);
    }

    /// <summary>Transforms a point by an affine matrix (bottom row ignored). Cheaper than MultiplyPoint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vec3 MultiplyPoint3x4(Vec3 p) => new(
        (M00 * p.X) + (M01 * p.Y) + (M02 * p.Z) + M03,
        (M10 * p.X) + (M11 * p.Y) + (M12 * p.Z) + M13,
        (M20 * p.X) + (M21 * p.Y) + (M22 * p.Z) + M23);

    /// <summary>Transforms a direction: no translation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vec3 MultiplyVector(Vec3 v) => new(
        (M00 * v.X) + (M01 * v.Y) + (M02 * v.Z),
        (M10 * v.X) + (M11 * v.Y) + (M12 * v.Z),
        (M20 * v.X) + (M21 * v.Y) + (M22 * v.Z));

    /// <summary>
    /// In each line the left name is an element of the new matrix and the right one belongs to this
    /// matrix, so nothing is overwritten while it is being read.
    /// </summary>
    public readonly Mat4 Transpose => new()
    {
        M00 = M00,
        M01 = M10,
        M02 = M20,
        M03 = M30,
        M10 = M01,
        M11 = M11,
        M12 = M21,
        M13 = M31,
        M20 = M02,
        M21 = M12,
        M22 = M22,
        M23 = M32,
        M30 = M03,
        M31 = M13,
        M32 = M23,
        M33 = M33,
    };

    public readonly float Determinant
    {
        get
        {
            // The s values are 2x2 determinants from rows 0 and 1, the c values from rows 2 and 3;
            // each s is paired with the c of the two remaining columns. For a diagonal of 2, 3, 4,
            // 1 only s0 = 6 and c5 = 4 are nonzero, giving 24.
            var s0 = (M00 * M11) - (M10 * M01);
            var s1 = (M00 * M12) - (M10 * M02);
            var s2 = (M00 * M13) - (M10 * M03);
            var s3 = (M01 * M12) - (M11 * M02);
            var s4 = (M01 * M13) - (M11 * M03);
            var s5 = (M02 * M13) - (M12 * M03);
            var c5 = (M22 * M33) - (M32 * M23);
            var c4 = (M21 * M33) - (M31 * M23);
            var c3 = (M21 * M32) - (M31 * M22);
            var c2 = (M20 * M33) - (M30 * M23);
            var c1 = (M20 * M32) - (M30 * M22);
            var c0 = (M20 * M31) - (M30 * M21);
            return (s0 * c5) - (s1 * c4) + (s2 * c3) + (s3 * c2) - (s4 * c1) + (s5 * c0);
        }
    }

    /// <summary>General inverse; the zero matrix when this one is singular.</summary>
    public readonly Mat4 Inverse => TryInvert(this, out var result) ? result : default;

    /// <summary>Inverts any 4x4 matrix; false (and zero) when it has no inverse.</summary>
    public static bool TryInvert(in Mat4 m, out Mat4 result)
    {
        // Same sub-determinants and signs as in Determinant, kept as locals because the elements
        // of the inverse reuse them. A change to one must be made in the other.
        var s0 = (m.M00 * m.M11) - (m.M10 * m.M01);
        var s1 = (m.M00 * m.M12) - (m.M10 * m.M02);
        var s2 = (m.M00 * m.M13) - (m.M10 * m.M03);
        var s3 = (m.M01 * m.M12) - (m.M11 * m.M02);
        var s4 = (m.M01 * m.M13) - (m.M11 * m.M03);
        var s5 = (m.M02 * m.M13) - (m.M12 * m.M03);
        var c5 = (m.M22 * m.M33) - (m.M32 * m.M23);
        var c4 = (m.M21 * m.M33) - (m.M31 * m.M23);
        var c3 = (m.M21 * m.M32) - (m.M31 * m.M22);
        var c2 = (m.M20 * m.M33) - (m.M30 * m.M23);
        var c1 = (m.M20 * m.M32) - (m.M30 * m.M22);
        var c0 = (m.M20 * m.M31) - (m.M30 * m.M21);
        var det = (s0 * c5) - (s1 * c4) + (s2 * c3) + (s3 * c2) - (s4 * c1) + (s5 * c0);
        // The zero test is exact, with no tolerance. A determinant that is infinite or NaN also
        // counts as having no inverse.
        if (det == 0f || !float.IsFinite(det))
        {
            result = default;
            return false;
        }

        var inv = 1f / det;
        // Adjugate divided by the determinant: each element is the signed 3x3 cofactor of the
        // mirrored position. For the diagonal 2, 3, 4, 1, M00 is 3 * 4 / 24 = 0.5, the reciprocal
        // of 2.
        result = new Mat4
        {
            M00 = ((m.M11 * c5) - (m.M12 * c4) + (m.M13 * c3)) * inv,
            M01 = ((-m.M01 * c5) + (m.M02 * c4) - (m.M03 * c3)) * inv,
            M02 = ((m.M31 * s5) - (m.M32 * s4) + (m.M33 * s3)) * inv,
            M03 = ((-m.M21 * s5) + (m.M22 * s4) - (m.M23 * s3)) * inv,
            M10 = ((-m.M10 * c5) + (m.M12 * c2) - (m.M13 * c1)) * inv,
            M11 = ((m.M00 * c5) - (m.M02 * c2) + (m.M03 * c1)) * inv,
            M12 = ((-m.M30 * s5) + (m.M32 * s2) - (m.M33 * s1)) * inv,
            M13 = ((m.M20 * s5) - (m.M22 * s2) + (m.M23 * s1)) * inv,
            M20 = ((m.M10 * c4) - (m.M11 * c2) + (m.M13 * c0)) * inv,
            M21 = ((-m.M00 * c4) + (m.M01 * c2) - (m.M03 * c0)) * inv,
            M22 = ((m.M30 * s4) - (m.M31 * s2) + (m.M33 * s0)) * inv,
            M23 = ((-m.M20 * s4) + (m.M21 * s2) - (m.M23 * s0)) * inv,
            M30 = ((-m.M10 * c3) + (m.M11 * c1) - (m.M12 * c0)) * inv,
            M31 = ((m.M00 * c3) - (m.M01 * c1) + (m.M02 * c0)) * inv,
            M32 = ((-m.M30 * s3) + (m.M31 * s1) - (m.M32 * s0)) * inv,
            M33 = ((m.M20 * s3) - (m.M21 * s1) + (m.M22 * s0)) * inv,
        };
        return true;
    }

    /// <summary>Translation part (last column).</summary>
    public readonly Vec3 Position => new(M03, M13, M23);

    /// <summary>Length of each basis column: the scale of a TRS matrix (sign lost).</summary>
    public readonly Vec3 LossyScale => new(
        new Vec3(M00, M10, M20).Magnitude, new Vec3(M01, M11, M21).Magnitude, new Vec3(M02, M12, M22).Magnitude);

    /// <summary>Rotation of a TRS matrix, with its scale divided out (a mirrored matrix counts as negative x scale).</summary>
    public readonly Quat Rotation
    {
        get
        {
            var s = LossyScale;
            // A zero-length column has no direction to recover and would cause a division by zero
            // below, so the answer falls back to identity.
            if (s.X == 0f || s.Y == 0f || s.Z == 0f)
            {
                return Quat.Identity;
            }

            // Determinant of the upper-left 3x3 part. It is negative when an odd number of axes is
            // mirrored, which LossyScale can't show because lengths have no sign.
            var det3 = (M00 * ((M11 * M22) - (M12 * M21))) - (M01 * ((M10 * M22) - (M12 * M20)))
                + (M02 * ((M10 * M21) - (M11 * M20)));
            if (det3 < 0f)
            {
                // Without the flip the divided columns would form a mirror, which no quaternion
                // can express. A scale of (1, -1, 1) therefore reads as (-1, 1, 1) with a half
                // turn about z. Two negative axes leave the determinant positive and simply come
                // out as a rotation.
                s.X = -s.X;
            }

            return Quat.FromMatrix(
                M00 / s.X, M01 / s.Y, M02 / s.Z, M10 / s.X, M11 / s.Y, M12 / s.Z, M20 / s.X, M21 / s.Y, M22 / s.Z);
        }
    }

    /// <summary>
    /// Exact comparison: a matrix that is off by rounding, say after multiplying by its inverse,
    /// may give false.
    /// </summary>
    public readonly bool IsIdentity => this == Identity;

    /// <summary>
    /// Element (r, c) is row r of a times column c of b, so order matters. Translate by 5 * Scale
    /// by 2 sends x = 1 to 7; the other order sends it to 12.
    /// </summary>
    public static Mat4 operator *(in Mat4 a, in Mat4 b) => new()
    {
        M00 = (a.M00 * b.M00) + (a.M01 * b.M10) + (a.M02 * b.M20) + (a.M03 * b.M30),
        M01 = (a.M00 * b.M01) + (a.M01 * b.M11) + (a.M02 * b.M21) + (a.M03 * b.M31),
        M02 = (a.M00 * b.M02) + (a.M01 * b.M12) + (a.M02 * b.M22) + (a.M03 * b.M32),
        M03 = (a.M00 * b.M03) + (a.M01 * b.M13) + (a.M02 * b.M23) + (a.M03 * b.M33),
        M10 = (a.M10 * b.M00) + (a.M11 * b.M10) + (a.M12 * b.M20) + (a.M13 * b.M30),
        M11 = (a.M10 * b.M01) + (a.M11 * b.M11) + (a.M12 * b.M21) + (a.M13 * b.M31),
        M12 = (a.M10 * b.M02) + (a.M11 * b.M12) + (a.M12 * b.M22) + (a.M13 * b.M32),
        M13 = (a.M10 * b.M03) + (a.M11 * b.M13) + (a.M12 * b.M23) + (a.M13 * b.M33),
        M20 = (a.M20 * b.M00) + (a.M21 * b.M10) + (a.M22 * b.M20) + (a.M23 * b.M30),
        M21 = (a.M20 * b.M01) + (a.M21 * b.M11) + (a.M22 * b.M21) + (a.M23 * b.M31),
        M22 = (a.M20 * b.M02) + (a.M21 * b.M12) + (a.M22 * b.M22) + (a.M23 * b.M32),
        M23 = (a.M20 * b.M03) + (a.M21 * b.M13) + (a.M22 * b.M23) + (a.M23 * b.M33),
        M30 = (a.M30 * b.M00) + (a.M31 * b.M10) + (a.M32 * b.M20) + (a.M33 * b.M30),
        M31 = (a.M30 * b.M01) + (a.M31 * b.M11) + (a.M32 * b.M21) + (a.M33 * b.M31),
        M32 = (a.M30 * b.M02) + (a.M31 * b.M12) + (a.M32 * b.M22) + (a.M33 * b.M32),
        M33 = (a.M30 * b.M03) + (a.M31 * b.M13) + (a.M32 * b.M23) + (a.M33 * b.M33),
    };

    /// <summary>
    /// Keeps the resulting w and does not divide by it, unlike MultiplyPoint. Pass W = 1 for a
    /// point and W = 0 for a direction, which cancels the translation column.
    /// </summary>
    public static Vec4 operator *(in Mat4 m, Vec4 v) => new(
        (m.M00 * v.X) + (m.M01 * v.Y) + (m.M02 * v.Z) + (m.M03 * v.W),
        (m.M10 * v.X) + (m.M11 * v.Y) + (m.M12 * v.Z) + (m.M13 * v.W),
        (m.M20 * v.X) + (m.M21 * v.Y) + (m.M22 * v.Z) + (m.M23 * v.W),
        (m.M30 * v.X) + (m.M31 * v.Y) + (m.M32 * v.Z) + (m.M33 * v.W));

    /// <summary>
    /// Plain float comparison: 0 equals -0, and a NaN element makes a matrix unequal even to
    /// itself.
    /// </summary>
    public static bool operator ==(in Mat4 a, in Mat4 b) =>
        a.M00 == b.M00 && a.M01 == b.M01 && a.M02 == b.M02 && a.M03 == b.M03 &&
        a.M10 == b.M10 && a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 &&
        a.M20 == b.M20 && a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23 &&
        a.M30 == b.M30 && a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33;

    public static bool operator !=(in Mat4 a, in Mat4 b) => !(a == b);

    /// <summary>
    /// System.Numerics form. It multiplies row vectors (p' = p * M), so the result is the
    /// transpose of this matrix: translation ends up in M41..M43.
    /// </summary>
    public readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        M00, M10, M20, M30,
        M01, M11, M21, M31,
        M02, M12, M22, M32,
        M03, M13, M23, M33);

    /// <summary>Inverse of <see cref="ToNumerics"/>: transposes back to column-vector form.</summary>
    public static Mat4 FromNumerics(in System.Numerics.Matrix4x4 m) => new()
    {
        M00 = m.M11,
        M01 = m.M21,
        M02 = m.M31,
        M03 = m.M41,
        M10 = m.M12,
        M11 = m.M22,
        M12 = m.M32,
        M13 = m.M42,
        M20 = m.M13,
        M21 = m.M23,
        M22 = m.M33,
        M23 = m.M43,
        M30 = m.M14,
        M31 = m.M24,
        M32 = m.M34,
        M33 = m.M44,
    };

    /// <summary>
    /// Compares rows through Vec4.Equals, so that type decides how special values such as NaN
    /// compare here, not the == operator above.
    /// </summary>
    public readonly bool Equals(Mat4 other) =>
        GetRow(0).Equals(other.GetRow(0)) && GetRow(1).Equals(other.GetRow(1)) &&
        GetRow(2).Equals(other.GetRow(2)) && GetRow(3).Equals(other.GetRow(3));

    public override readonly bool Equals(object? obj) => obj is Mat4 other && Equals(other);

    /// <summary>
    /// Hashes the same four rows that Equals compares; the two must keep covering the same
    /// elements.
    /// </summary>
    public override readonly int GetHashCode() =>
        HashCode.Combine(GetRow(0), GetRow(1), GetRow(2), GetRow(3));

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>Four rows, one per line.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        string.Join('\n', GetRow(0).ToString(format, formatProvider), GetRow(1).ToString(format, formatProvider),
            GetRow(2).ToString(format, formatProvider), GetRow(3).ToString(format, formatProvider));
}
