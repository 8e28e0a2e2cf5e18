/*
 * Pins down the conventions of the 4x4 matrix: element layout, product order, the direction of
 * rotations, the depth range of projections and the conversion to System.Numerics. Most tests
 * build a matrix from known parts and compare it, through the tolerant helpers, with a result
 * worked out by hand or by quaternion and vector math. Exact equality is kept for values that are
 * only stored or moved. Code that builds or multiplies matrices depends on these conventions
 * agreeing with each other.
 */
namespace Switchback.Engine.Tests.Math;

public class Mat4Tests
{
    /// <summary>
    /// Covers a plain turn, mixed scales, a pitch near 90 degrees with scales from 0.01 to 50, and
    /// a mirrored axis. No scale may be 0 here, because the inverse test needs invertible matrices.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3> TrsCases => new()
    {
        { Vec3.Zero, Vec3.Zero, Vec3.One },
        { new Vec3(1f, 2f, 3f), new Vec3(0f, 90f, 0f), Vec3.One },
        { new Vec3(-5f, 0.5f, 100f), new Vec3(10f, 20f, 30f), new Vec3(2f, 3f, 4f) },
        { new Vec3(0f, 0f, 0f), new Vec3(89f, -170f, 45f), new Vec3(0.01f, 1f, 50f) },
        { new Vec3(7f, -7f, 7f), new Vec3(0f, 0f, 0f), new Vec3(-1f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(TrsCases))]
    public void TRS_times_its_inverse_is_identity(Vec3 position, Vec3 euler, Vec3 scale)
    {
        var m = Mat4.TRS(position, Quat.Euler(euler), scale);
        MathAssert.Near(Mat4.Identity, m * m.Inverse, 1e-4f);
        MathAssert.Near(Mat4.Identity, m.Inverse * m, 1e-4f);
        Assert.True(Mat4.TryInvert(m, out var inv));
        // Inverting twice adds up rounding error, hence the wider tolerance.
        MathAssert.Near(m, inv.Inverse, 1e-2f);
    }

    [Theory]
    [MemberData(nameof(TrsCases))]
    public void TRS_scales_then_rotates_then_moves(Vec3 position, Vec3 euler, Vec3 scale)
    {
        var q = Quat.Euler(euler);
        var m = Mat4.TRS(position, q, scale);
        var p = new Vec3(0.3f, -1.2f, 2f);
        // Built without matrices as an independent reference. The vector case below leaves out the
        // position, since directions are not moved.
        var expected = position + (q * Vec3.Scale(p, scale));
        MathAssert.Near(expected, m.MultiplyPoint(p), 1e-3f);
        MathAssert.Near(expected, m.MultiplyPoint3x4(p), 1e-3f);
        MathAssert.Near(q * Vec3.Scale(p, scale), m.MultiplyVector(p), 1e-3f);
        MathAssert.Near(m, Mat4.Translate(position) * Mat4.Rotate(q) * Mat4.Scale(scale), 1e-5f);
    }

    [Fact]
    public void Layout_is_row_major_with_translation_in_the_last_column()
    {
        var m = Mat4.Translate(new Vec3(1f, 2f, 3f));
        Assert.Equal(1f, m.M03);
        Assert.Equal(2f, m[1, 3]);
        Assert.Equal(new Vec4(1f, 2f, 3f, 1f), m.GetColumn(3));
        Assert.Equal(new Vec4(0f, 1f, 0f, 2f), m.GetRow(1));
        // The flat index is row * 4 + column, so 6 is row 1, column 2.
        Assert.Equal(m.M12, m[6]);
        // Changes the matrix in place, and the reads that follow depend on it.
        m.SetColumn(0, new Vec4(9f, 8f, 7f, 6f));
        Assert.Equal(8f, m.M10);
        Assert.Equal(6f, m.M30);
        m[3, 2] = 5f;
        Assert.Equal(5f, m.M32);
        Assert.Equal(m.GetRow(2), m.Transpose.GetColumn(2));
        // Rows run from 0 to 3, and an index outside them must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => m[4, 0]);
    }

    [Fact]
    public void Rotate_matches_quaternion_rotation()
    {
        var q = Quat.Euler(25f, -60f, 110f);
        var m = Mat4.Rotate(q);
        foreach (var v in new[] { Vec3.Forward, Vec3.Up, new Vec3(1f, -2f, 3f) })
        {
            MathAssert.Near(q * v, m.MultiplyVector(v));
        }

        // Fixes the direction of turning: a positive quarter turn about Up takes Forward to Right.
        MathAssert.Near(Vec3.Right, Mat4.Rotate(Quat.AngleAxis(90f, Vec3.Up)).MultiplyVector(Vec3.Forward));
        MathAssert.SameRotation(q, m.Rotation);
        // The scale has to be divided out of the columns before a rotation can be read from them.
        MathAssert.SameRotation(q, Mat4.TRS(Vec3.One, q, new Vec3(2f, 3f, 4f)).Rotation);
        MathAssert.Near(new Vec3(2f, 3f, 4f), Mat4.TRS(Vec3.One, q, new Vec3(2f, 3f, 4f)).LossyScale);
    }

    [Fact]
    public void Rotation_of_a_mirrored_matrix_keeps_the_rotation()
    {
        var q = Quat.Euler(20f, 130f, -15f);
        // One negative scale makes the determinant negative, so no pure rotation fits the columns.
        // The expected q comes back only if the flip is assigned to X; assigning it to Y or Z
        // would give a different rotation.
        var m = Mat4.TRS(Vec3.Zero, q, new Vec3(-2f, 1f, 1f));
        MathAssert.SameRotation(q, m.Rotation);
    }

    [Fact]
    public void MultiplyPoint_divides_by_w_and_agrees_with_the_vec4_product()
    {
        var m = Mat4.Perspective(60f, 1.5f, 0.5f, 100f);
        var p = new Vec3(1f, 2f, 10f);
        var clip = m * new Vec4(p, 1f);
        // The projection copies the view depth into W, so the point at z = 10 is divided by 10.
        Assert.Equal(10f, clip.W);
        MathAssert.Near(new Vec3(clip.X, clip.Y, clip.Z) / clip.W, m.MultiplyPoint(p));

        var affine = Mat4.TRS(new Vec3(1f, 2f, 3f), Quat.Euler(0f, 45f, 0f), Vec3.One);
        var h = affine * new Vec4(p, 1f);
        // Without projection W stays 1, and the division changes nothing.
        Assert.Equal(1f, h.W, 5);
        MathAssert.Near(new Vec3(h.X, h.Y, h.Z), affine.MultiplyPoint(p));
    }

    /// <summary>
    /// Depth is not linear: with near 0.1 and far 1000, a point only 1 unit away already maps to
    /// about 0.8002. The last case shows that moving sideways does not change depth.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.1f, -1f)]
    [InlineData(0f, 0f, 1000f, 1f)]
    [InlineData(0f, 0f, 1f, 0.8002f)]
    [InlineData(3f, -2f, 0.1f, -1f)]
    public void Perspective_maps_near_and_far_to_minus_one_and_one(float x, float y, float z, float expectedDepth)
    {
        var m = Mat4.Perspective(90f, 2f, 0.1f, 1000f);
        MathAssert.Near(expectedDepth, m.MultiplyPoint(new Vec3(x, y, z)).Z, 1e-3f);
    }

    [Fact]
    public void Perspective_puts_the_frustum_edges_on_the_clip_edges()
    {
        // 90 degree vertical fov: at depth d the top edge is at y = d; aspect 2 widens x to 2d.
        var m = Mat4.Perspective(90f, 2f, 0.1f, 1000f);
        // At depth 5 the edges are y = 5 and x = 10, so both map to 1. The expected Z is taken
        // from the centre point, as only X and Y are under test.
        MathAssert.Near(new Vec3(1f, 1f, m.MultiplyPoint(new Vec3(0f, 0f, 5f)).Z), m.MultiplyPoint(new Vec3(10f, 5f, 5f)));
        MathAssert.Near(-1f, m.MultiplyPoint(new Vec3(-10f, 0f, 5f)).X);
    }

    [Fact]
    public void Ortho_maps_the_box_to_the_unit_cube()
    {
        var m = Mat4.Ortho(-4f, 4f, -2f, 2f, 1f, 11f);
        MathAssert.Near(new Vec3(-1f, -1f, -1f), m.MultiplyPoint(new Vec3(-4f, -2f, 1f)));
        MathAssert.Near(new Vec3(1f, 1f, 1f), m.MultiplyPoint(new Vec3(4f, 2f, 11f)));
        // Depth is linear here, so 6, halfway between 1 and 11, maps to 0.
        MathAssert.Near(new Vec3(0.5f, 0f, 0f), m.MultiplyPoint(new Vec3(2f, 0f, 6f)));
    }

    [Fact]
    public void View_from_camera_TRS_and_LookAt_put_the_target_ahead()
    {
        var eye = new Vec3(10f, 5f, -3f);
        var target = new Vec3(0f, 0f, 4f);
        var camera = Mat4.LookAt(eye, target, Vec3.Up);
        // LookAt yields the camera's placement in the world, so it must be inverted to take world
        // points into view space.
        var view = camera.Inverse;
        var inView = view.MultiplyPoint(target);
        MathAssert.Near(new Vec3(0f, 0f, Vec3.Distance(eye, target)), inView, 1e-3f);
        MathAssert.Near(eye, camera.MultiplyPoint(Vec3.Zero));

        // The right operand applies first: world to view, then view to clip.
        var clip = Mat4.Perspective(60f, 1f, 0.3f, 100f) * view;
        var ndc = clip.MultiplyPoint(target);
        MathAssert.Near(0f, ndc.X, 1e-4f);
        MathAssert.Near(0f, ndc.Y, 1e-4f);
        Assert.InRange(ndc.Z, -1f, 1f);
        // A point to the camera's right shows on the right of the screen.
        Assert.True(clip.MultiplyPoint(target + (camera.MultiplyVector(Vec3.Right) * 0.5f)).X > 0f);
    }

    [Fact]
    public void Determinant_and_singular_inverse()
    {
        Assert.Equal(24f, Mat4.Scale(new Vec3(2f, 3f, 4f)).Determinant, 4);
        // Translation and rotation leave the determinant alone, so only the mirrored axis shows,
        // as -1.
        MathAssert.Near(-1f, Mat4.TRS(Vec3.One, Quat.Euler(10f, 20f, 30f), new Vec3(-1f, 1f, 1f)).Determinant);
        var singular = Mat4.Scale(new Vec3(1f, 0f, 1f));
        Assert.False(Mat4.TryInvert(singular, out _));
        // The property returns the zero matrix instead of throwing, so callers that must detect a
        // singular matrix need TryInvert.
        Assert.Equal(Mat4.Zero, singular.Inverse);
    }

    [Fact]
    public void General_inverse_handles_projective_matrices()
    {
        // The bottom row is not (0, 0, 0, 1), so an inverse that assumed an affine matrix would
        // fail here.
        var m = Mat4.Perspective(70f, 1.3f, 0.2f, 300f) * Mat4.TRS(new Vec3(1f, 2f, 3f), Quat.Euler(5f, 6f, 7f), Vec3.One);
        MathAssert.Near(Mat4.Identity, m * m.Inverse, 1e-3f);
        var p = new Vec3(3f, -1f, 20f);
        MathAssert.Near(p, m.Inverse.MultiplyPoint(m.MultiplyPoint(p)), 1e-2f);
    }

    [Fact]
    public void Numerics_conversion_transposes_to_row_vector_form()
    {
        var q = Quat.Euler(30f, 40f, 50f);
        var m = Mat4.TRS(new Vec3(1f, 2f, 3f), q, new Vec3(2f, 2f, 2f));
        var n = m.ToNumerics();
        // System.Numerics multiplies row vectors from the left, so the translation moves from the
        // last column to the last row.
        Assert.Equal(1f, n.M41);
        Assert.Equal(3f, n.M43);
        var p = new Vec3(0.5f, -4f, 2f);
        MathAssert.Near(m.MultiplyPoint(p), Vec3.FromNumerics(System.Numerics.Vector3.Transform(p.ToNumerics(), n)), 1e-4f);
        var fromQuat = System.Numerics.Matrix4x4.CreateFromQuaternion(q.ToNumerics());
        MathAssert.Near(Mat4.Rotate(q), Mat4.FromNumerics(fromQuat), 1e-5f);
        // Exact, because transposing only moves elements and computes nothing.
        Assert.Equal(m, Mat4.FromNumerics(n));
    }

    [Fact]
    public void Product_applies_the_right_operand_first()
    {
        var move = Mat4.Translate(new Vec3(0f, 0f, 5f));
        var turn = Mat4.Rotate(Quat.AngleAxis(90f, Vec3.Up));
        // The origin first moves to (0, 0, 5) and is then turned to (5, 0, 0). In the other order
        // the turn leaves the origin where it is, and only the move shows.
        MathAssert.Near(new Vec3(5f, 0f, 0f), (turn * move).MultiplyPoint(Vec3.Zero));
        MathAssert.Near(new Vec3(0f, 0f, 5f), (move * turn).MultiplyPoint(Vec3.Zero));
    }
}
