/*
 * Checks three scripts that move a transform each frame: the camera shake, the free-flight camera
 * and the constant-speed car mover. Each test builds one component in an EffectsWorld, feeds it
 * input or a direct call, steps the host by known frame times and compares the resulting position
 * or rotation. The shake is also reached through a static reference, so the class belongs to a
 * shared collection and resets the game statics before each test.
 */
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Game.Effects;
using Switchback.Game.Tests.Progress;

namespace Switchback.Game.Tests.Effects;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel, which matters because static state such
/// as CameraShake.myCameraShake is common to the whole process.
/// </summary>
[Collection<GameStaticsCollection>]
public sealed class CameraMotionTests : IDisposable
{
    private readonly EffectsWorld _world = new();

    /// <summary>
    /// Runs for each test case, after the field initializer has created _world and before the test
    /// builds its own component.
    /// </summary>
    public CameraMotionTests(GameStatics statics) => statics.Reset();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_shake_wanders_while_time_is_left_and_the_first_frame_below_zero_puts_the_camera_back()
    {
        var start = new Vec3(1f, 3f, -4f);
        var shake = EffectsWorld.Build<CameraShake>("Shake Camera", position: start);
        Assert.Same(shake, CameraShake.myCameraShake);
        // One frame has to pass before the shake, so that startPos holds the position to return
        // to.
        _world.Host.Step(0.1f);
        Assert.Equal(start, shake.startPos);

        CameraShake.myCameraShake!.ShakeCamera(2f, 0.5f);
        var shaken = 0;
        var offStart = false;
        while (shake.shakeTimer >= 0f)
        {
            _world.Host.Step(0.1f);
            shaken++;
            var p = shake.Transform.Position;
            // Collected over all frames, because a single random jolt could happen to land on the
            // start position.
            offStart |= p != start;

            // Sideways jolts are 0.3 of the vertical ones and nothing moves along z.
            Assert.Equal(start.Z, p.Z);
        }

        // Timer tested before it is decreased: 0.5, 0.4 … 0.0 shake, about half a second.
        Assert.InRange(shaken, 5, 6);
        Assert.True(offStart);
        // The frame that takes the timer below zero still shakes. The camera returns only on the
        // next one, which finds the timer already negative.
        _world.Host.Step(0.1f);
        Assert.Equal(start, shake.Transform.Position);
    }

    [Fact]
    public void A_shake_of_strength_zero_leaves_the_camera_where_it_stands_and_a_new_shake_replaces_the_running_one()
    {
        var start = new Vec3(0f, 1f, 0f);
        var shake = EffectsWorld.Build<CameraShake>("Shake Camera", position: start);
        shake.ShakeCamera(0f, 1f);
        // Thirty frames of 0.02 use 0.6 of the 1 second, so the shake is still running when the
        // next call replaces it.
        _world.Host.Run(30, 0.02f);
        Assert.Equal(start, shake.Transform.Position);

        shake.ShakeCamera(3f, 0.25f);
        // The new time replaces the remaining 0.4 seconds or so instead of adding to it. The tuple
        // lists time first, while ShakeCamera takes strength first.
        Assert.Equal((0.25f, 3f), (shake.shakeTimer, shake.shakeAmount));
    }

    [Fact]
    public void The_free_flight_pitch_stops_short_of_straight_up_and_roll_stays_zero()
    {
        var fly = EffectsWorld.Build<CameraFreeflight>("Fly");
        var input = _world.Host.Input;
        // Places the pointer and lets a frame pass before the button goes down, so the jump to
        // this position turns nothing.
        input.MoveMouse(new Vec2(400f, 300f));
        _world.Host.Step();
        input.MouseButton(1, true);
        for (var i = 1; i <= 40; i++)
        {
            // The vertical travel adds up to 8000 units, enough to push the pitch against its
            // limit, while the small sideways part adds yaw that could show up as roll.
            input.MoveMouse(new Vec2(400f + (i * 3f), 300f + (i * 200f)));
            _world.Host.Step();
        }

        Assert.Equal(89.5f, MathF.Abs(fly.rotY), 3);
        var e = fly.Transform.LocalEulerAngles;
        // Euler angles wrap, so a tiny negative roll may read as 359.99; taking the shorter way
        // round turns that into 0.01.
        Assert.Equal(0f, MathF.Min(e.Z, 360f - e.Z), 2);

        // Without the right button the mouse turns nothing.
        input.MouseButton(1, false);
        var before = fly.Transform.LocalRotation;
        input.MoveMouse(new Vec2(10f, 10f));
        _world.Host.Step();
        Assert.Equal(before, fly.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 50f)]
    public void The_free_flight_camera_flies_along_its_view_at_the_normal_or_fast_speed(bool shift, float speed)
    {
        var fly = EffectsWorld.Build<CameraFreeflight>("Fly");
        fly.Transform.LocalEulerAngles = new Vec3(30f, 45f, 0f);
        var input = _world.Host.Input;
        if (shift)
        {
            input.Press(Key.LeftShift);
        }

        // Let the axis reach full travel first.
        input.Press(Key.W);
        _world.Host.RunSeconds(1f, 0.02f);
        var from = fly.Transform.Position;
        _world.Host.RunSeconds(1f, 0.02f);
        // Measured only over the second run, since the ramp-up of the axis would shorten the
        // distance. One second makes the distance equal to the speed.
        var moved = fly.Transform.Position - from;

        Assert.Equal(speed, moved.Magnitude, 1);
        var forward = fly.Transform.Forward;
        Assert.Equal(1f, Vec3.Dot(moved.Normalized, forward), 3);
        // With a pitch of 30 degrees half the travel is downward: about 5 units at normal speed
        // and 25 at the fast one.
        Assert.True(moved.Y < 0f, "looking down, flying forward descends");
    }

    [Fact]
    public void The_car_mover_drives_fifteen_units_a_second_along_its_own_forward_axis()
    {
        var car = EffectsWorld.Build<Move_Car>("Car");
        // A quarter turn points the car's forward axis along world x. Two seconds at 15 give x =
        // 30, and z staying 0 rules out movement along the world's forward axis.
        car.Transform.EulerAngles = new Vec3(0f, 90f, 0f);
        _world.Host.RunSeconds(2f, 0.02f);
        var p = car.Transform.Position;
        Assert.Equal(30f, p.X, 2);
        Assert.Equal(0f, p.Z, 2);
    }
}
