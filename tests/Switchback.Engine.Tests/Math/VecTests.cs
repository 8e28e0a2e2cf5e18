/*
 * Checks the two-, three- and four-component vectors: arithmetic, conversions, text forms, angles,
 * interpolation and the step-by-step movers. Expected results are worked out by hand or from
 * geometry, and signed 3D angles are checked against Quat.AngleAxis so that both types agree on
 * the sense of a turn. Cases that have no direction, such as zero, opposite or parallel vectors,
 * are tested for a usable result. SmoothDamp is run over many steps, because its velocity is
 * carried from one call to the next by reference.
 */
using System.Globalization;

namespace Switchback.Engine.Tests.Math;

public class VecTests
{
    [Fact]
    public void Cross_follows_the_left_handed_axes()
    {
        Assert.Equal(Vec3.Right, Vec3.Cross(Vec3.Up, Vec3.Forward));
        Assert.Equal(Vec3.Up, Vec3.Cross(Vec3.Forward, Vec3.Right));
        Assert.Equal(Vec3.Forward, Vec3.Cross(Vec3.Right, Vec3.Up));
        // By components: 2*6 - 3*5 = -3, 3*4 - 1*6 = 6 and 1*5 - 2*4 = -3.
        Assert.Equal(new Vec3(-3f, 6f, -3f), Vec3.Cross(new Vec3(1f, 2f, 3f), new Vec3(4f, 5f, 6f)));
    }

    /// <summary>
    /// The length decides, not the single components. Three components of 5e-6 make 8.7e-6, which
    /// is too short, while three of 7e-6 make 1.2e-5, which is enough.
    /// </summary>
    [Theory]
    [InlineData(0.9e-5f, 0f, 0f, false)]
    [InlineData(1.1e-5f, 0f, 0f, true)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(3f, 4f, 0f, true)]
    [InlineData(5e-6f, 5e-6f, 5e-6f, false)]
    [InlineData(7e-6f, 7e-6f, 7e-6f, true)]
    public void Normalized_is_zero_at_or_below_1e5(float x, float y, float z, bool hasDirection)
    {
        var v = new Vec3(x, y, z);
        var n = v.Normalized;
        if (hasDirection)
        {
            MathAssert.Near(1f, n.Magnitude, 1e-5f);
            MathAssert.Near(v / v.Magnitude, n, 1e-5f);
        }
        else
        {
            Assert.Equal(Vec3.Zero, n);
        }

        var v2 = new Vec2(x, y);
        // Dropping z can take a vector below the limit: (7e-6, 7e-6) is only 9.9e-6 long, although
        // the 3D vector has a direction. The length is therefore tested again.
        Assert.Equal(hasDirection && v2.Magnitude > 1e-5f, v2.Normalized != Vec2.Zero);
        // The in-place form must give exactly what the property returned.
        v.Normalize();
        Assert.Equal(n, v);
    }

    [Fact]
    public void Arithmetic_indexer_and_equality()
    {
        var a = new Vec3(1f, 2f, 3f);
        var b = new Vec3(4f, -5f, 6f);
        Assert.Equal(new Vec3(5f, -3f, 9f), a + b);
        Assert.Equal(new Vec3(-3f, 7f, -3f), a - b);
        Assert.Equal(new Vec3(2f, 4f, 6f), a * 2f);
        Assert.Equal(new Vec3(2f, 4f, 6f), 2f * a);
        Assert.Equal(new Vec3(0.5f, 1f, 1.5f), a / 2f);
        Assert.Equal(new Vec3(-1f, -2f, -3f), -a);
        Assert.Equal(12f, Vec3.Dot(a, b));
        Assert.Equal(3f, a[2]);
        // Writing through the indexer changes a itself, so the comparisons below expect 7 in the
        // middle.
        a[1] = 7f;
        Assert.Equal(7f, a.Y);
        Assert.Throws<ArgumentOutOfRangeException>(() => a[3]);
        Assert.True(new Vec3(1f, 7f, 3f) == a);
        // The operators compare exactly; a difference of 0.0001 already makes the vectors unequal.
        Assert.True(new Vec3(1f, 7f, 3.0001f) != a);
        Assert.Equal(new Vec4(1f, 2f, 3f, 4f) * 2f, new Vec4(2f, 4f, 6f, 8f));
        Assert.Equal(new Vec2(1f, 2f) - new Vec2(3f, 5f), new Vec2(-2f, -3f));
    }

    [Fact]
    public void Conversions_between_sizes()
    {
        // These assignments are implicit conversions. Going to fewer components drops the last
        // ones, and going to more fills them with 0, so W becomes 0 and not 1.
        Vec2 v2 = new Vec3(1f, 2f, 3f);
        Assert.Equal(new Vec2(1f, 2f), v2);
        Vec3 v3 = new Vec2(4f, 5f);
        Assert.Equal(new Vec3(4f, 5f, 0f), v3);
        Vec4 v4 = new Vec3(1f, 2f, 3f);
        Assert.Equal(new Vec4(1f, 2f, 3f, 0f), v4);
        Vec3 back = new Vec4(6f, 7f, 8f, 9f);
        Assert.Equal(new Vec3(6f, 7f, 8f), back);
        Assert.Equal(new Vec3(1f, 2f, 3f), Vec3.FromNumerics(new Vec3(1f, 2f, 3f).ToNumerics()));
        Assert.Equal(new Vec2(1f, 2f), Vec2.FromNumerics(new Vec2(1f, 2f).ToNumerics()));
        Assert.Equal(new Vec4(1f, 2f, 3f, 4f), Vec4.FromNumerics(new Vec4(1f, 2f, 3f, 4f).ToNumerics()));
    }

    [Fact]
    public void ToString_is_invariant_with_two_decimals_by_default()
    {
        var old = CultureInfo.CurrentCulture;
        // Restoring in finally keeps a failed assertion from leaving the replaced culture to
        // whatever runs next.
        try
        {
            CultureInfo.CurrentCulture = MathAssert.CommaCulture();
            Assert.Equal("(1.00, 2.50, -3.00)", new Vec3(1f, 2.5f, -3f).ToString());
            Assert.Equal("(1.0, 2.5)", new Vec2(1f, 2.5f).ToString("F1"));
            Assert.Equal("(0.125, 0.000, 0.000, 1.000)", new Vec4(0.125f, 0f, 0f, 1f).ToString("F3"));
            // Interpolation without a format must reach the same two-decimal text as a plain
            // ToString.
            Assert.Equal("(1.00, 2.00, 3.00)", $"{new Vec3(1f, 2f, 3f)}");
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void Lerp_clamps_t(float t, float expected)
    {
        Assert.Equal(new Vec3(10f, 0f, -10f) * expected, Vec3.Lerp(Vec3.Zero, new Vec3(10f, 0f, -10f), t));
        // The unclamped form goes past the end: t = 2 gives twice the distance.
        Assert.Equal(new Vec3(20f, 0f, 0f), Vec3.LerpUnclamped(Vec3.Zero, new Vec3(10f, 0f, 0f), 2f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Slerp_follows_the_arc_and_interpolates_length(float t)
    {
        var a = Vec3.Forward * 2f;
        var b = Vec3.Right * 4f;
        var v = Vec3.Slerp(a, b, t);
        // Length and direction are blended separately. At t = 0.25 the length is 2.5 and the angle
        // 22.5 degrees.
        MathAssert.Near(2f + (2f * t), v.Magnitude);
        MathAssert.Near(90f * t, Vec3.Angle(a, v), 0.01f);
        // The arc must stay in the plane of the two inputs, which has no y part.
        MathAssert.Near(0f, v.Y);
    }

    [Fact]
    public void Slerp_handles_opposite_parallel_and_zero_vectors()
    {
        // Opposite vectors do not fix a plane to turn in, so the test asks only for the mean
        // length, (1 + 3) / 2, and a right angle to the start.
        var half = Vec3.Slerp(Vec3.Forward, Vec3.Back * 3f, 0.5f);
        MathAssert.Near(2f, half.Magnitude);
        MathAssert.Near(90f, Vec3.Angle(Vec3.Forward, half), 0.01f);
        MathAssert.Near(new Vec3(0f, 0f, 2f), Vec3.Slerp(Vec3.Forward, Vec3.Forward * 3f, 0.5f));
        // A zero vector has no angle to turn from, so the blend is a straight one: half of (0, 0,
        // 2).
        MathAssert.Near(new Vec3(0f, 0f, 1f), Vec3.Slerp(Vec3.Zero, Vec3.Forward * 2f, 0.5f));
        MathAssert.Near(Vec3.Right * 4f, Vec3.Slerp(Vec3.Forward, Vec3.Right * 4f, 3f));
        MathAssert.Near(new Vec2(0f, 4f), Vec2.Slerp(new Vec2(2f, 0f), new Vec2(0f, 4f), 1f));
        // Halfway is 45 degrees at length 3, and 1.5 * √2 in each component has that length. The
        // next line does the same turn clockwise, so the sign of the angle is covered too.
        MathAssert.Near(new Vec2(1.5f, 1.5f) * MathF.Sqrt(2f), Vec2.Slerp(new Vec2(2f, 0f), new Vec2(0f, 4f), 0.5f));
        MathAssert.Near(new Vec2(1.5f, -1.5f) * MathF.Sqrt(2f), Vec2.Slerp(new Vec2(2f, 0f), new Vec2(0f, -4f), 0.5f));
    }

    /// <summary>
    /// Lengths do not matter, as the row with -2 shows, and a zero vector gives 0 instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void Angle_is_unsigned_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        MathAssert.Near(expected, Vec3.Angle(new Vec3(ax, ay, az), new Vec3(bx, by, bz)), 0.01f);

    [Theory]
    [InlineData("Forward", "Right", "Up", 90f)]
    [InlineData("Right", "Forward", "Up", -90f)]
    [InlineData("Forward", "Right", "Down", -90f)]
    [InlineData("Forward", "Down", "Right", 90f)]
    public void SignedAngle_agrees_with_AngleAxis(string from, string to, string axis, float expected)
    {
        MathAssert.Near(expected, Vec3.SignedAngle(MathAssert.Dir(from), MathAssert.Dir(to), MathAssert.Dir(axis)), 0.01f);
        // Feeds the angle back into a rotation, so the two types cannot drift apart on which way
        // is positive. Swapping the vectors or turning the axis round flips the sign.
        MathAssert.Near(MathAssert.Dir(to), Quat.AngleAxis(expected, MathAssert.Dir(axis)) * MathAssert.Dir(from));
    }

    [Theory]
    [InlineData(0.001f)]
    [InlineData(0.05f)]
    [InlineData(179.9f)]
    public void Angle_stays_accurate_for_nearly_parallel_vectors(float degrees)
    {
        var to = Quat.AngleAxis(degrees, Vec3.Up) * (Vec3.Forward * 3f);
        // At 0.001 degrees the cosine differs from 1 by about 1.5e-10, which a float cannot hold,
        // so an arccosine alone would give 0. The relative tolerance would catch that.
        MathAssert.Near(degrees, Vec3.Angle(Vec3.Forward, to), degrees * 0.01f);
        var (s, c) = MathF.SinCos(degrees * Mathx.Deg2Rad);
        MathAssert.Near(degrees, Vec2.Angle(Vec2.Right, new Vec2(c, s)), degrees * 0.01f);
    }

    [Fact]
    public void Vec2_SmoothDamp_converges_and_respects_max_speed()
    {
        var v = Vec2.Zero;
        var x = Vec2.Zero;
        x = Vec2.SmoothDamp(x, new Vec2(100f, 0f), ref v, 0.2f, 3f, 0.1f);
        // A top speed of 3 over 0.1 seconds allows 0.3 at most; the rest is room for rounding.
        Assert.InRange(x.X, 0f, 0.3001f);
        for (var i = 0; i < 2000; i++)
        {
            // The velocity left by the first call is carried on here. About 33 seconds at a
            // smoothing time of 0.2 is ample to settle.
            x = Vec2.SmoothDamp(x, new Vec2(100f, 0f), ref v, 0.2f, Mathx.Infinity, 1f / 60f);
        }

        MathAssert.Near(new Vec2(100f, 0f), x, 1e-3f);
    }

    [Fact]
    public void Vec2_SignedAngle_is_counter_clockwise_positive()
    {
        // In 2D the positive sense is from Right towards Up, and Perpendicular turns the same way,
        // taking (x, y) to (-y, x).
        MathAssert.Near(90f, Vec2.SignedAngle(Vec2.Right, Vec2.Up), 0.01f);
        MathAssert.Near(-90f, Vec2.SignedAngle(Vec2.Up, Vec2.Right), 0.01f);
        Assert.Equal(new Vec2(-2f, 1f), Vec2.Perpendicular(new Vec2(1f, 2f)));
    }

    [Fact]
    public void Projections_reflection_and_clamping()
    {
        var v = new Vec3(3f, 4f, 5f);
        // The length of the axis must cancel out: projecting on Up * 10 still gives 4. A zero
        // axis, two lines below, gives zero rather than a division by zero.
        Assert.Equal(new Vec3(0f, 4f, 0f), Vec3.Project(v, Vec3.Up * 10f));
        Assert.Equal(new Vec3(3f, 0f, 5f), Vec3.ProjectOnPlane(v, Vec3.Up * 2f));
        Assert.Equal(Vec3.Zero, Vec3.Project(v, Vec3.Zero));
        Assert.Equal(new Vec3(1f, 1f, 0f), Vec3.Reflect(new Vec3(1f, -1f, 0f), Vec3.Up));
        MathAssert.Near(new Vec3(0f, 0.6f, 0.8f), Vec3.ClampMagnitude(new Vec3(0f, 3f, 4f), 1f));
        // A vector of length 0.5 is under the limit and must come back exactly as it was, not
        // rescaled.
        Assert.Equal(new Vec3(0f, 0.3f, 0.4f), Vec3.ClampMagnitude(new Vec3(0f, 0.3f, 0.4f), 1f));
        Assert.Equal(new Vec3(2f, -6f, 15f), Vec3.Scale(new Vec3(1f, 2f, 3f), new Vec3(2f, -3f, 5f)));
        Assert.Equal(new Vec3(1f, -3f, 3f), Vec3.Min(new Vec3(1f, 2f, 3f), new Vec3(2f, -3f, 5f)));
        Assert.Equal(new Vec3(2f, 2f, 5f), Vec3.Max(new Vec3(1f, 2f, 3f), new Vec3(2f, -3f, 5f)));
        Assert.Equal(5f, Vec3.Distance(new Vec3(1f, 1f, 1f), new Vec3(4f, 5f, 1f)));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(4.9f, 4.9f)]
    [InlineData(5f, 5f)]
    [InlineData(10f, 5f)]
    public void MoveTowards_steps_at_most_maxDelta_and_lands_exactly(float maxDelta, float expectedZ)
    {
        var target = new Vec3(0f, 0f, 5f);
        var v = Vec3.MoveTowards(Vec3.Zero, target, maxDelta);
        MathAssert.Near(new Vec3(0f, 0f, expectedZ), v);
        // Once the step covers the distance, the target itself must be returned, so that callers
        // can test for arrival with ==.
        if (expectedZ == 5f)
        {
            Assert.Equal(target, v);
        }
    }

    [Fact]
    public void RotateTowards_limits_turn_and_length_change()
    {
        // The turn limit is in radians and the length limit is separate. The turn stops at 30 of
        // 90 degrees, and the length goes from 1 to 2 on its way to 3.
        var v = Vec3.RotateTowards(Vec3.Forward, Vec3.Right * 3f, 30f * Mathx.Deg2Rad, 1f);
        MathAssert.Near(2f, v.Magnitude);
        MathAssert.Near(30f, Vec3.Angle(Vec3.Forward, v), 0.01f);
        // 10 radians and 10 units exceed what is left, so the result stops at the target.
        MathAssert.Near(Vec3.Right * 3f, Vec3.RotateTowards(Vec3.Forward, Vec3.Right * 3f, 10f, 10f));
    }

    [Fact]
    public void SmoothDamp_vector_converges_without_overshoot()
    {
        var v = Vec3.Zero;
        var x = new Vec3(10f, 0f, 0f);
        var target = new Vec3(0f, 0f, 0f);
        for (var i = 0; i < 600; i++)
        {
            x = Vec3.SmoothDamp(x, target, ref v, 0.3f, Mathx.Infinity, 1f / 60f);
            // Tested at each step, since an overshoot that later settles would not show in the
            // final value.
            Assert.True(x.X >= -1e-4f, $"overshot to {x}");
        }

        MathAssert.Near(target, x, 1e-3f);
    }

    [Fact]
    public void OrthoNormalize_makes_a_perpendicular_unit_pair()
    {
        var n = new Vec3(0f, 2f, 0f);
        var t = new Vec3(1f, 1f, 0f);
        // The first vector is only normalised. The second loses its part along the first, so (1,
        // 1, 0) becomes (1, 0, 0).
        Vec3.OrthoNormalize(ref n, ref t);
        Assert.Equal(Vec3.Up, n);
        MathAssert.Near(Vec3.Right, t);
        // Nothing is left of a parallel vector once that part is removed, so a replacement is
        // needed; any perpendicular unit vector is accepted.
        var parallel = Vec3.Up;
        Vec3.OrthoNormalize(ref n, ref parallel);
        MathAssert.Near(0f, Vec3.Dot(n, parallel));
        MathAssert.Near(1f, parallel.Magnitude);
    }
}
