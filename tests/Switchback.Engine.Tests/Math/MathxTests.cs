/*
 * Checks the scalar math helpers: wrapping and angle differences, interpolation, stepping towards
 * a target, smoothing, rounding and approximate comparison. Case tables cover the boundaries, such
 * as negative input, equal ends and half turns. The smoothing tests instead run a loop like a game
 * would, feeding each result and the velocity back into the next call, and check every step or the
 * final state. Angle results are often left unwrapped, which several expected values depend on.
 */
namespace Switchback.Engine.Tests.Math;

public class MathxTests
{
    /// <summary>
    /// Negative input wraps upwards, unlike the % operator, which keeps the sign: -7.5 becomes -7.5
    /// + 9 = 1.5. The length itself is excluded and wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(1f, 3f, 1f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(7.5f, 3f, 1.5f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(-3f, 3f, 0f)]
    [InlineData(-7.5f, 3f, 1.5f)]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(-720f, 360f, 0f)]
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathx.Repeat(t, length));

    /// <summary>
    /// The pattern repeats every 2 * length: 5.5 becomes 5.5 - 4 = 1.5 on the way up, and 3 becomes
    /// 4 - 3 = 1 on the way down.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-1f, 2f, 1f)]
    [InlineData(5.5f, 2f, 1.5f)]
    public void PingPong_bounces(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathx.PingPong(t, length));

    /// <summary>
    /// A half turn is ambiguous and always comes out as +180, in either direction. Full turns drop
    /// out: from -400 to 400 is 800, less 720, so 80.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 10f)]
    [InlineData(10f, 0f, -10f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(-170f, 170f, -20f)]
    [InlineData(720f, 30f, 30f)]
    [InlineData(-400f, 400f, 80f)]
    [InlineData(0f, 190f, -170f)]
    public void DeltaAngle_is_the_short_way_in_minus180_to_180(float current, float target, float expected)
    {
        var d = Mathx.DeltaAngle(current, target);
        MathAssert.Near(expected, d);
        // The lower bound sits just above -180 because that end is excluded.
        Assert.InRange(d, -179.9999f, 180f);
    }

    /// <summary>
    /// The result continues from the start angle and is not wrapped: halfway from 350 to 10 is 360,
    /// and the full way from 0 to 270 is -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 270f, 1f, -90f)]
    public void LerpAngle_takes_the_short_way_and_clamps(float a, float b, float t, float expected) =>
        MathAssert.Near(expected, Mathx.LerpAngle(a, b, t));

    /// <summary>
    /// Compared exactly, so that callers can test for arrival with equality.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_steps_and_lands_on_target(float current, float target, float max, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowards(current, target, max));

    /// <summary>
    /// Within reach the target itself is returned, 10 rather than 370. Otherwise the step goes on
    /// from the current angle and may leave 0 to 360, as -10 shows.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 90f, 10f, 10f)]
    [InlineData(0f, 270f, 10f, -10f)]
    public void MoveTowardsAngle_goes_the_short_way(float current, float target, float max, float expected) =>
        MathAssert.Near(expected, Mathx.MoveTowardsAngle(current, target, max));

    /// <summary>
    /// Equal ends give 0 instead of a division by zero. A reversed range works too: 2.5 between 10
    /// and 0 is 7.5 / 10 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_clamps_and_handles_equal_ends(float a, float b, float v, float expected) =>
        MathAssert.Near(expected, Mathx.InverseLerp(a, b, v));

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_does_not()
    {
        Assert.Equal(10f, Mathx.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Mathx.Lerp(0f, 10f, -1f));
        Assert.Equal(20f, Mathx.LerpUnclamped(0f, 10f, 2f));
    }

    /// <summary>
    /// Differs from MathF.Sign, which returns 0 for zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(float.Epsilon, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_treats_zero_as_positive(float f, float expected) => Assert.Equal(expected, Mathx.Sign(f));

    /// <summary>
    /// The allowed gap grows with the values: 0.5 is accepted at a million, while 0.0001 is too
    /// much at 1. Close to zero almost nothing is allowed, so 1e-7 does not count as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.0001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(0f, 1e-7f, false)]
    [InlineData(0f, 0f, true)]
    public void Approximately_is_relative(float a, float b, bool expected) =>
        Assert.Equal(expected, Mathx.Approximately(a, b));

    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(10f, -5f, 0.1f)]
    [InlineData(0f, 100f, 1f)]
    public void SmoothDamp_converges_without_overshoot(float start, float target, float smoothTime)
    {
        var v = 0f;
        var x = start;
        // Multiplying by the direction lets one check catch overshoot both upwards and downwards.
        var dir = MathF.Sign(target - start);
        for (var i = 0; i < 600; i++)
        {
            x = Mathx.SmoothDamp(x, target, ref v, smoothTime, float.PositiveInfinity, 1f / 60f);
            Assert.True((target - x) * dir >= -1e-4f, $"overshot to {x} at step {i}");
        }

        MathAssert.Near(target, x, 1e-3f);
        MathAssert.Near(0f, v, 1e-2f);
    }

    [Fact]
    public void SmoothDamp_takes_about_smoothTime_to_cover_most_of_the_way()
    {
        var v = 0f;
        var x = 0f;
        // Thirty frames of 1/60 s make exactly one smoothTime of 0.5 s, where about 0.594 of the
        // way should be covered.
        for (var i = 0; i < 30; i++)
        {
            x = Mathx.SmoothDamp(x, 1f, ref v, 0.5f, Mathx.Infinity, 1f / 60f);
        }

        // Critically damped spring with omega = 2/smoothTime: 1 - (1 + 2)e^-2 after one smoothTime.
        MathAssert.Near(1f - (3f * MathF.Exp(-2f)), x, 0.01f);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed_and_zero_time_steps()
    {
        var v = 0f;
        var x = 0f;
        for (var i = 0; i < 10; i++)
        {
            // Ten steps of 0.1 s at a top speed of 5 can cover at most 5 units, far short of the
            // target.
            x = Mathx.SmoothDamp(x, 100f, ref v, 0.1f, 5f, 0.1f);
            Assert.InRange(v, 0f, 5.0001f);
        }

        Assert.InRange(x, 0f, 5.0001f);
        var before = v;
        // A zero step, as in a paused game, must keep both position and velocity; deriving
        // velocity from a division by the step would break here.
        Assert.Equal(x, Mathx.SmoothDamp(x, 100f, ref v, 0.1f, 5f, 0f));
        Assert.Equal(before, v);
    }

    [Fact]
    public void SmoothDamp_clamps_tiny_smoothTime_instead_of_blowing_up()
    {
        var v = 0f;
        // A smoothTime of 0 would otherwise lead to a division by zero.
        var x = Mathx.SmoothDamp(0f, 1f, ref v, 0f, Mathx.Infinity, 0.02f);
        Assert.True(float.IsFinite(x) && float.IsFinite(v));
        Assert.InRange(x, 0f, 1f);
    }

    [Theory]
    [InlineData(350f, 10f)]
    [InlineData(10f, 350f)]
    [InlineData(5f, 355f + 720f)]
    [InlineData(-170f, 170f)]
    public void SmoothDampAngle_crosses_the_wrap_the_short_way_without_overshoot(float start, float target)
    {
        var v = 0f;
        var x = start;
        var delta = Mathx.DeltaAngle(start, target);
        var dir = MathF.Sign(delta);
        // The goal is kept unwrapped, so progress can be compared on a straight line: from 350 to
        // 10 it is 370, and from 5 to 1075 it is -5.
        var goal = start + delta;
        for (var i = 0; i < 300; i++)
        {
            x = Mathx.SmoothDampAngle(x, target, ref v, 0.2f, Mathx.Infinity, 1f / 60f);
            Assert.True((goal - x) * dir >= -1e-3f, $"overshot to {x} at step {i}");
            Assert.True(MathF.Abs(x - start) <= MathF.Abs(delta) + 1e-3f, $"went the long way: {x}");
        }

        // Compared on the circle, because x may end near 370 when the target is 10.
        MathAssert.SameAngle(target, x, 1e-2f);
    }

    [Fact]
    public void SmoothDampAngle_respects_max_speed()
    {
        var v = 0f;
        var x = 350f;
        for (var i = 0; i < 5; i++)
        {
            // Five steps of 0.05 s at 60 degrees per second allow 15 degrees, so x can get no
            // further than 365.
            x = Mathx.SmoothDampAngle(x, 90f, ref v, 0.1f, 60f, 0.05f);
        }

        // Heads up through 360 at no more than 60 degrees per second.
        Assert.InRange(x, 350f, 365.01f);
        Assert.InRange(v, 0f, 60.01f);
    }

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. Floor goes down for
    /// negatives too, where a cast would turn -0.2 into 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2, 3, 2)]
    [InlineData(-2.5f, -3, -2, -2)]
    [InlineData(3.5f, 3, 4, 4)]
    [InlineData(-0.2f, -1, 0, 0)]
    public void Integer_rounding(float f, int floor, int ceil, int round)
    {
        Assert.Equal(floor, Mathx.FloorToInt(f));
        Assert.Equal(ceil, Mathx.CeilToInt(f));
        Assert.Equal(round, Mathx.RoundToInt(f));
    }

    [Fact]
    public void ExpDecayFactor_is_frame_rate_independent()
    {
        var oneStep = 0f;
        oneStep += (1f - oneStep) * Mathx.ExpDecayFactor(3f, 0.1f);
        var tenSteps = 0f;
        for (var i = 0; i < 10; i++)
        {
            // Each small step leaves e^-0.03 of the gap, and ten of them leave e^-0.3, the same as
            // one step of 0.1 s. A plain rate * time factor would drift apart.
            tenSteps += (1f - tenSteps) * Mathx.ExpDecayFactor(3f, 0.01f);
        }

        MathAssert.Near(oneStep, tenSteps, 1e-5f);
        Assert.Equal(0f, Mathx.ExpDecayFactor(3f, 0f));
    }

    [Fact]
    public void SmoothStep_eases_in_and_out()
    {
        Assert.Equal(0f, Mathx.SmoothStep(0f, 1f, -1f));
        Assert.Equal(1f, Mathx.SmoothStep(0f, 1f, 2f));
        MathAssert.Near(0.5f, Mathx.SmoothStep(0f, 1f, 0.5f));
        // The curve is t * t * (3 - 2t): 0.0625 * 2.5 = 0.15625.
        MathAssert.Near(0.15625f, Mathx.SmoothStep(0f, 1f, 0.25f));
        MathAssert.Near(15f, Mathx.SmoothStep(10f, 20f, 0.5f));
    }
}
