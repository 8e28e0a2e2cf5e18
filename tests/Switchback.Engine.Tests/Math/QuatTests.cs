/*
 * Checks the quaternion type through its public members: building rotations, reading them back as
 * angles, composing, blending and converting them. AngleAxis is tied to named directions in the
 * first test, and later tests then use it as the yardstick for Euler, LookRotation,
 * FromToRotation, Slerp and the rest. Expected values are otherwise worked out by hand or from
 * vector identities. Comparisons go through MathAssert where rounding matters, and through
 * Assert.Equal where the components must match exactly. The tests share no changing state, so they
 * may run in any order.
 */
namespace Switchback.Engine.Tests.Math;

public class QuatTests
{
    /// <summary>
    /// Directions are given by name because attribute arguments must be compile-time constants and
    /// a vector is not one; MathAssert.Dir turns the names into vectors. A negative angle or the
    /// opposite axis reverses the turn, and 450 degrees is one whole turn plus 90, so it must match
    /// the first row.
    /// </summary>
    [Theory]
    [InlineData(90f, "Up", "Forward", "Right")]
    [InlineData(90f, "Up", "Right", "Back")]
    [InlineData(-90f, "Up", "Forward", "Left")]
    [InlineData(90f, "Right", "Forward", "Down")]
    [InlineData(90f, "Right", "Up", "Forward")]
    [InlineData(90f, "Forward", "Up", "Left")]
    [InlineData(90f, "Forward", "Right", "Up")]
    [InlineData(180f, "Up", "Forward", "Back")]
    [InlineData(90f, "Down", "Forward", "Left")]
    [InlineData(450f, "Up", "Forward", "Right")]
    public void AngleAxis_turns_clockwise_seen_from_the_positive_end(float angle, string axis, string input, string expected) =>
        MathAssert.Near(MathAssert.Dir(expected), Quat.AngleAxis(angle, MathAssert.Dir(axis)) * MathAssert.Dir(input));

    [Fact]
    public void AngleAxis_ignores_axis_length_and_zero_axis_is_identity()
    {
        // The axis has length 5 and the input length 3. Only the input's length may show in the
        // result, so Forward * 3 becomes exactly three times Right.
        MathAssert.Near(Vec3.Right * 3f, Quat.AngleAxis(90f, new Vec3(0f, 5f, 0f)) * (Vec3.Forward * 3f));
        // A zero axis has no direction to turn about, so the 45 degrees are dropped and the
        // identity comes back exactly.
        Assert.Equal(Quat.Identity, Quat.AngleAxis(45f, Vec3.Zero));
    }

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 30f, 0f)]
    [InlineData(0f, 0f, 30f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 200f, 91f)]
    [InlineData(89f, 45f, 60f)]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z)
    {
        // A product applies its right-hand factor first, so reading from the right gives roll
        // about z, then pitch about x, then yaw about y. Swapping the factors would describe
        // another rotation as soon as two of the angles are nonzero.
        var expected = Quat.AngleAxis(y, Vec3.Up) * Quat.AngleAxis(x, Vec3.Right) * Quat.AngleAxis(z, Vec3.Forward);
        var actual = Quat.Euler(x, y, z);
        MathAssert.SameRotation(expected, actual);
        MathAssert.IsUnit(actual);
        // Exact equality: the vector overload must give the same components as the three-number
        // one, not merely the same rotation.
        Assert.Equal(actual, Quat.Euler(new Vec3(x, y, z)));
    }

    [Fact]
    public void Euler_yaw_then_pitch_of_forward_matches_a_hand_computed_direction()
    {
        // Pitch down 30 degrees, then turn right 90: looks right and down.
        var dir = Quat.Euler(30f, 90f, 0f) * Vec3.Forward;
        // Pitch 30 takes (0, 0, 1) to (0, -0.5, 0.866). Yaw 90 then carries the z part over to x,
        // giving (0.866, -0.5, 0).
        MathAssert.Near(new Vec3(MathF.Cos(30f * Mathx.Deg2Rad), -0.5f, 0f), dir);
    }

    /// <summary>
    /// The rows include pitch at exactly 90 and -90, just short of it at 89.9, 270 as another name
    /// for -90, and whole turns in 720.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(45f, 0f, 0f)]
    [InlineData(-30f, 0f, 0f)]
    [InlineData(0f, -90f, 0f)]
    [InlineData(0f, 0f, -10f)]
    [InlineData(80f, 170f, 350f)]
    [InlineData(-80f, 190f, 5f)]
    [InlineData(120f, 0f, 0f)]
    [InlineData(180f, 0f, 0f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(89.9f, 30f, 40f)]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 30f, 40f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(270f, 123f, 0f)]
    [InlineData(720f, -720f, 360f)]
    public void EulerAngles_are_in_range_and_round_trip(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = q.EulerAngles;
        foreach (var a in new[] { e.X, e.Y, e.Z })
        {
            Assert.InRange(a, 0f, 359.99999f);
        }

        // Pitch between -90 and 0 is reported as 270 to 360, so -30 reads as 330. Anything
        // strictly between 90 and 270 would mean the decomposition picked the flipped form.
        Assert.True(e.X <= 90f || e.X >= 270f, $"pitch {e.X} outside -90..90");
        // Rotations are compared here, not angles, because several triples name one rotation:
        // (120, 0, 0) is also (60, 180, 180). At pitch 90 yaw and roll turn about the same line,
        // so the separate inputs cannot be recovered.
        MathAssert.SameRotation(q, Quat.Euler(e), 0.05f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-30f, -40f, -50f)]
    [InlineData(60f, 300f, 200f)]
    public void EulerAngles_give_back_the_input_away_from_gimbal_lock(float x, float y, float z)
    {
        // Pitch stays within 60 degrees of level in these rows, so the triple is unique up to
        // whole turns. Negative inputs come back wrapped, -40 as 320, which is why SameAngle does
        // the comparing.
        var e = Quat.Euler(x, y, z).EulerAngles;
        MathAssert.SameAngle(x, e.X);
        MathAssert.SameAngle(y, e.Y);
        MathAssert.SameAngle(z, e.Z);
    }

    [Fact]
    public void Pitch_beyond_90_is_reported_as_flipped_yaw_and_roll()
    {
        // Pitch 120 goes past straight down: Forward ends at (0, -0.866, -0.5), which is pitch 60
        // after a half turn of yaw. The camera is then upside down, hence the roll of 180.
        var e = Quat.Euler(120f, 0f, 0f).EulerAngles;
        MathAssert.SameAngle(60f, e.X);
        MathAssert.SameAngle(180f, e.Y);
        MathAssert.SameAngle(180f, e.Z);
    }

    [Fact]
    public void EulerAngles_setter_sets_the_rotation()
    {
        var q = Quat.Identity;
        q.EulerAngles = new Vec3(0f, 90f, 0f);
        MathAssert.Near(Vec3.Right, q * Vec3.Forward);
    }

    /// <summary>
    /// Vectors cannot be attribute constants, so the cases come from a property. They mix unit and
    /// longer forwards with ups that are not perpendicular to them, but no up is parallel to its
    /// forward; that case has its own test.
    /// </summary>
    public static TheoryData<Vec3, Vec3> LookCases => new()
    {
        { Vec3.Forward, Vec3.Up },
        { Vec3.Right, Vec3.Up },
        { Vec3.Back, Vec3.Up },
        { new Vec3(1f, 1f, 1f), Vec3.Up },
        { new Vec3(0f, -2f, 5f), Vec3.Up },
        { Vec3.Forward, Vec3.Right },
        { new Vec3(3f, 0f, 4f), new Vec3(0f, 1f, 1f) },
        { Vec3.Right, Vec3.Down },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_and_keeps_up_in_the_plane(Vec3 forward, Vec3 up)
    {
        var q = Quat.LookRotation(forward, up);
        MathAssert.IsUnit(q);
        MathAssert.Near(forward.Normalized, q * Vec3.Forward);
        var actualUp = q * Vec3.Up;
        // Up stays perpendicular to forward and leans towards the requested up.
        MathAssert.Near(0f, Vec3.Dot(actualUp, forward.Normalized));
        // The expected up is the requested one with its part along forward removed. For forward
        // (3, 0, 4) and up (0, 1, 1) that leaves (-0.48, 1, 0.36), about (-0.41, 0.86, 0.31) once
        // normalised.
        MathAssert.Near(Vec3.ProjectOnPlane(up, forward).Normalized, actualUp);
    }

    [Fact]
    public void LookRotation_hand_computed()
    {
        MathAssert.SameRotation(Quat.AngleAxis(90f, Vec3.Up), Quat.LookRotation(Vec3.Right));
        MathAssert.SameRotation(Quat.AngleAxis(180f, Vec3.Up), Quat.LookRotation(Vec3.Back));
        // Forward stays put, so this is pure roll: 90 degrees about Forward takes Up to Left.
        MathAssert.SameRotation(Quat.AngleAxis(90f, Vec3.Forward), Quat.LookRotation(Vec3.Forward, Vec3.Left));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 3f, 0f)]
    public void LookRotation_along_up_still_points_forward_without_NaN(float x, float y, float z)
    {
        // Forward and up lie on one line, so projecting up leaves a zero vector and normalising it
        // carelessly would give NaN. The roll about forward is left open; only a finite unit
        // rotation with the right forward is required.
        var forward = new Vec3(x, y, z);
        var q = Quat.LookRotation(forward, Vec3.Up);
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
        MathAssert.IsUnit(q);
        MathAssert.Near(forward.Normalized, q * Vec3.Forward);
    }

    [Fact]
    public void LookRotation_of_zero_forward_is_identity()
    {
        Assert.Equal(Quat.Identity, Quat.LookRotation(Vec3.Zero));
        // A forward of length 1e-7 is not zero but is too short to give a direction, so it is
        // treated the same way.
        Assert.Equal(Quat.Identity, Quat.LookRotation(new Vec3(1e-7f, 0f, 0f), Vec3.Up));
    }

    /// <summary>
    /// Three pairs are exactly opposite. Their cross product is zero, so the turning axis must come
    /// from elsewhere; any perpendicular axis will do. The equal pair must give no turn at all.
    /// </summary>
    public static TheoryData<Vec3, Vec3> FromToCases => new()
    {
        { Vec3.Forward, Vec3.Right },
        { Vec3.Up, new Vec3(1f, 2f, 3f) },
        { new Vec3(2f, 0f, 0f), new Vec3(0f, 0f, 7f) },
        { Vec3.Forward, Vec3.Forward },
        { Vec3.Forward, Vec3.Back },
        { Vec3.Up, Vec3.Down },
        { new Vec3(1f, 1f, 0f), new Vec3(-1f, -1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_maps_from_onto_to_with_the_smallest_angle(Vec3 from, Vec3 to)
    {
        var q = Quat.FromToRotation(from, to);
        MathAssert.IsUnit(q);
        // A rotation keeps length, and from and to may differ in length, as with 2 and 7, so both
        // sides are normalised.
        MathAssert.Near(to.Normalized, (q * from).Normalized);
        // Mapping from onto to is not enough: 120 degrees about (1, 1, 1) also takes Forward to
        // Right. Requiring the vectors' own angle, 90 here, rules out such extra twist.
        MathAssert.Near(Vec3.Angle(from, to), Quat.Angle(Quat.Identity, q), 0.01f);
    }

    [Fact]
    public void FromToRotation_hand_computed() =>
        MathAssert.SameRotation(Quat.AngleAxis(-90f, Vec3.Forward), Quat.FromToRotation(Vec3.Up, Vec3.Right));

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(37f, 0f, 1f, 0f)]
    [InlineData(120f, 1f, 2f, 3f)]
    [InlineData(250f, 0f, 0f, 1f)]
    public void ToAngleAxis_recovers_the_rotation(float angle, float x, float y, float z)
    {
        var q = Quat.AngleAxis(angle, new Vec3(x, y, z));
        q.ToAngleAxis(out var a, out var axis);
        MathAssert.Near(1f, axis.Magnitude);
        MathAssert.SameRotation(q, Quat.AngleAxis(a, axis));
        // A nonzero angle must come back as given: 250 may not return as the equal turn of 110
        // about the opposite axis. For angle 0 the unit axis and the rebuilt rotation are the
        // whole check.
        if (angle != 0f)
        {
            MathAssert.Near(angle, a, 0.01f);
        }
    }

    [Fact]
    public void Inverse_undoes_the_rotation_and_products_compose_right_to_left()
    {
        var a = Quat.Euler(10f, 50f, -20f);
        var b = Quat.AngleAxis(90f, Vec3.Up);
        var v = new Vec3(1f, 2f, 3f);
        MathAssert.Near(v, Quat.Inverse(a) * (a * v));
        MathAssert.SameRotation(Quat.Identity, a * Quat.Inverse(a));
        // The right side parses as (a * b) * v, so this sets the quaternion product against two
        // rotations made one after the other.
        MathAssert.Near(a * (b * v), a * b * v);
        // b first: Forward -> Right, then pitching about Right leaves it alone.
        MathAssert.Near(Vec3.Right, Quat.AngleAxis(90f, Vec3.Right) * b * Vec3.Forward);
    }

    /// <summary>
    /// Results lie in 0 to 180: yaw 270 is also -90, and the direction of the turn is dropped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(270f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(-30f, 30f)]
    public void Angle_is_the_shortest_angle_between_rotations(float yaw, float expected) =>
        MathAssert.Near(expected, Quat.Angle(Quat.Identity, Quat.AngleAxis(yaw, Vec3.Up)), 0.01f);

    [Theory]
    [InlineData(0.001f)]
    [InlineData(0.02f)]
    [InlineData(0.5f)]
    public void Angle_stays_accurate_for_tiny_rotations(float degrees)
    {
        var a = Quat.Euler(30f, 60f, 10f);
        // The tolerance shrinks with the angle. At 0.001 degrees the cosine of the half angle
        // differs from 1 by about 4e-11, far below float resolution, so an arccosine of the dot
        // product would read 0.
        MathAssert.Near(degrees, Quat.Angle(a, a * Quat.AngleAxis(degrees, new Vec3(1f, 2f, 3f))), degrees * 0.05f);
    }

    [Fact]
    public void Angle_treats_negated_quaternion_as_the_same_rotation()
    {
        var q = Quat.Euler(20f, 30f, 40f);
        // Components enter a rotation in pairs, so flipping all four signs changes nothing, and
        // the angle must be exactly 0.
        Assert.Equal(0f, Quat.Angle(q, new Quat(-q.X, -q.Y, -q.Z, -q.W)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 30f)]
    [InlineData(0.5f, 60f)]
    [InlineData(1f, 120f)]
    [InlineData(2f, 120f)]
    [InlineData(-1f, 0f)]
    public void Slerp_moves_at_constant_angular_speed_and_clamps(float t, float expectedYaw) =>
        MathAssert.SameRotation(
            Quat.AngleAxis(expectedYaw, Vec3.Up),
            Quat.Slerp(Quat.Identity, Quat.AngleAxis(120f, Vec3.Up), t));

    [Fact]
    public void Slerp_and_Lerp_take_the_short_way_round()
    {
        // -170 is the same as 190, so the ends are 20 degrees apart through 180 and 340 apart
        // through 0. The midpoint shows which way was taken.
        var from = Quat.AngleAxis(170f, Vec3.Up);
        var to = Quat.AngleAxis(-170f, Vec3.Up);
        MathAssert.SameRotation(Quat.AngleAxis(180f, Vec3.Up), Quat.Slerp(from, to, 0.5f));
        MathAssert.SameRotation(Quat.AngleAxis(180f, Vec3.Up), Quat.Lerp(from, to, 0.5f));
        // Negated target is the same rotation and must not send it the long way.
        var negated = new Quat(-to.X, -to.Y, -to.Z, -to.W);
        MathAssert.SameRotation(Quat.AngleAxis(180f, Vec3.Up), Quat.Slerp(from, negated, 0.5f));
    }

    [Fact]
    public void Lerp_is_normalised_and_clamped()
    {
        var a = Quat.Identity;
        var b = Quat.AngleAxis(90f, Vec3.Right);
        // Averaging the components gives a length of cos(22.5°), about 0.92, so the result must be
        // rescaled. At the halfway point symmetry makes the angle exactly 45; other values of t
        // need not match Slerp.
        var mid = Quat.Lerp(a, b, 0.5f);
        MathAssert.IsUnit(mid);
        MathAssert.SameRotation(Quat.AngleAxis(45f, Vec3.Right), mid);
        MathAssert.SameRotation(b, Quat.Lerp(a, b, 3f));
    }

    [Fact]
    public void SlerpUnclamped_extrapolates()
    {
        var q = Quat.SlerpUnclamped(Quat.Identity, Quat.AngleAxis(40f, Vec3.Up), 1.5f);
        MathAssert.SameRotation(Quat.AngleAxis(60f, Vec3.Up), q);
    }

    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(100f, 90f)]
    [InlineData(90f, 90f)]
    public void RotateTowards_limits_the_step_and_lands_exactly(float maxDegrees, float expectedYaw)
    {
        var target = Quat.AngleAxis(90f, Vec3.Up);
        var q = Quat.RotateTowards(Quat.Identity, target, maxDegrees);
        MathAssert.SameRotation(Quat.AngleAxis(expectedYaw, Vec3.Up), q);
        // With no distance left the target must come back exactly, not through a division by a
        // zero angle.
        Assert.Equal(target, Quat.RotateTowards(target, target, 5f));
    }

    [Fact]
    public void Normalized_scales_to_unit_and_zero_becomes_identity()
    {
        MathAssert.IsUnit(new Quat(1f, 2f, 3f, 4f).Normalized);
        // The default value has four zero components and no length to divide by, so Identity
        // stands in for it.
        Assert.Equal(Quat.Identity, default(Quat).Normalized);
    }

    [Fact]
    public void Numerics_conversion_keeps_rotation_semantics()
    {
        var q = Quat.Euler(15f, 40f, -70f);
        var v = new Vec3(1f, -2f, 0.5f);
        var n = q.ToNumerics();
        MathAssert.Near(q * v, Vec3.FromNumerics(System.Numerics.Vector3.Transform(v.ToNumerics(), n)));
        var r = Quat.AngleAxis(33f, Vec3.Right);
        // The converted factors are multiplied in the same order as ours, so both products must
        // apply r first.
        MathAssert.Near(q * r * v, Vec3.FromNumerics(System.Numerics.Vector3.Transform(v.ToNumerics(), n * r.ToNumerics())));
        Assert.Equal(q, Quat.FromNumerics(n));
    }
}
