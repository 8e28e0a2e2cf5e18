/*
 * Checks that TrignometricMovement places its object at the start plus amplitude times the sine or
 * cosine of frequency times game time, separately for position and rotation axes. Mover builds the
 * component at a fixed Start, and the tests then step the host and compare the transform with
 * values worked out by hand. The phase comes from the shared game clock and not from the object's
 * age, which the pause test and the two-mover test rely on.
 */
using Switchback.Engine;
using Switchback.Game.Effects;

namespace Switchback.Game.Tests.Effects;

public sealed class OscillatingMoverTests : IDisposable
{
    private static readonly Vec3 Start = new(3f, 1f, -2f);
    private readonly EffectsWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static TrignometricMovement Mover(Action<TrignometricMovement> configure) =>
        EffectsWorld.Build("Swing", configure, Start);

    // Rises 2 above its start with sine on y at pi rad/s: up at 0.5 s, back at 1 s, down at 1.5 s.
    [Theory]
    [InlineData(true, 0.5f, 2f)]
    [InlineData(true, 1.0f, 0f)]
    [InlineData(true, 1.5f, -2f)]
    [InlineData(false, 0.0f, 2f)]
    [InlineData(false, 0.5f, 0f)]
    [InlineData(false, 1.0f, -2f)]
    public void Each_position_channel_follows_its_sine_or_cosine_on_game_time(bool sine, float at, float offset)
    {
        // Only y has an amplitude, so x and z must stay exactly at the start. In the cosine cases
        // 2 * cos(pi * 0.5) gives 0 and 2 * cos(pi * 1) gives -2.
        var mover = Mover(m =>
        {
            m.CheckForSin_Y_Move = sine;
            m.MovementDistance = new Vec3(0f, 2f, 0f);
            m.MovementFrequency = new Vec3(0f, MathF.PI, 0f);
        });

        // The first frame runs at time 0, so a cosine jumps to its amplitude at once.
        _world.Host.Step(0f);
        // The case at time 0 is complete after the zero-length step above.
        if (at > 0f)
        {
            _world.Host.RunSeconds(at, 0.05f);
        }

        Assert.Equal(at, (float)_world.Host.Time.Elapsed, 3);
        var p = mover.Transform.Position;
        Assert.Equal(Start.Y + offset, p.Y, 3);
        Assert.Equal((Start.X, Start.Z), (p.X, p.Z));
    }

    [Theory]
    [InlineData(false, 1.5f)]
    [InlineData(true, 0f)]
    public void A_frequency_of_zero_gives_the_cosine_amplitude_as_a_constant_offset_and_the_sine_none(bool sine, float offset)
    {
        var mover = Mover(m =>
        {
            m.CheckForSin_X_Move = sine;
            m.CheckForSin_Z_Rotate = sine;
            m.MovementDistance = new Vec3(1.5f, 0f, 0f);
            m.RoationAngle = new Vec3(0f, 0f, 1.5f);
        });
        // The angle stays 0 however long this runs: 1.5 * cos(0) = 1.5 and 1.5 * sin(0) = 0.
        _world.Host.RunSeconds(2f, 0.1f);
        Assert.Equal(Start.X + offset, mover.Transform.Position.X, 4);
        Assert.Equal(offset, mover.RotationAxis.Z, 4);
    }

    [Fact]
    public void Rotation_channels_swing_the_angles_around_their_start()
    {
        var mover = Mover(m =>
        {
            m.CheckForSin_Y_Rotate = true;
            m.RoationAngle = new Vec3(0f, 30f, 0f);
            m.RotationFrequency = new Vec3(0f, MathF.PI, 0f);
        });
        // The mover is already awake here, yet this angle still counts as its start, because the
        // starting rotation is taken in the first frame. Turning the object after that frame would
        // not move the centre of the swing.
        mover.Transform.EulerAngles = new Vec3(0f, 90f, 0f);
        _world.Host.Step(0f);
        Assert.Equal(90f, mover.Startingrotation.Y, 3);
        _world.Host.RunSeconds(0.5f, 0.05f);
        // 90 + 30 * sin(pi * 0.5) = 120.
        Assert.Equal(120f, mover.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void With_every_amplitude_zero_the_object_holds_its_start_and_undoes_other_motion()
    {
        var mover = Mover(m => m.MovementFrequency = new Vec3(3f, 3f, 3f));
        _world.Host.Step();
        // The position is rebuilt from the stored start in each frame and not added to, so this
        // push of 5 is lost at the next one.
        mover.Transform.Position += new Vec3(5f, 0f, 0f);
        _world.Host.RunSeconds(1f, 0.05f);
        Assert.Equal(Start, mover.Transform.Position);
        Assert.Equal(Vec3.Zero, mover.RotationAxis);
    }

    [Fact]
    public void While_the_game_is_paused_the_object_holds_its_place()
    {
        var mover = Mover(m =>
        {
            m.CheckForSin_Y_Move = true;
            m.MovementDistance = new Vec3(0f, 2f, 0f);
            m.MovementFrequency = new Vec3(0f, 1f, 0f);
        });
        _world.Host.RunSeconds(0.7f, 0.05f);
        var held = mover.Transform.Position;
        // Game time stops with a scale of 0, so the 2 s run below adds nothing to the phase.
        Time.TimeScale = 0f;
        _world.Host.RunSeconds(2f, 0.05f);
        Assert.Equal(held, mover.Transform.Position);
        // The scale is a static value, so it has to go back to 1 before the clock can move on.
        Time.TimeScale = 1f;
        _world.Host.RunSeconds(0.3f, 0.05f);
        // 0.7 s before the pause and 0.3 s after it make a phase of 1; counting the paused 2 s
        // would give sin(3).
        Assert.Equal(Start.Y + (2f * MathF.Sin(1f)), mover.Transform.Position.Y, 3);
    }

    [Fact]
    public void Two_movers_with_the_same_settings_move_in_step_whenever_they_appeared()
    {
        static void Configure(TrignometricMovement m)
        {
            m.CheckForSin_Z_Move = true;
            m.MovementDistance = new Vec3(0f, 0f, 1f);
            m.MovementFrequency = new Vec3(0f, 0f, 2f);
        }

        var first = Mover(Configure);
        _world.Host.RunSeconds(0.4f, 0.05f);
        // The second mover appears 0.4 s late. Both end on sin(2 * 0.8), where a phase counted
        // from its own birth would give sin(2 * 0.4).
        var second = Mover(Configure);
        _world.Host.RunSeconds(0.4f, 0.05f);
        Assert.Equal(first.Transform.Position.Z, second.Transform.Position.Z, 5);
    }
}
