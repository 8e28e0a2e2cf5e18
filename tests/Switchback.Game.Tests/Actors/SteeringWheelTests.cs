/*
 * Drives an on-screen steering wheel with simulated pointer presses and drags, and checks its
 * rotation, its picture and the static steering output, then a small car that reads that output.
 * The constructor wires the wheel to the component that winds it back and runs one frame. A drag
 * turns the wheel, and its end enables the wind-back, which turns the wheel a little each frame
 * and disables itself at centre. Because the output is static it outlives a test, so the statics
 * are reset before each one and the class shares a collection with other users of them.
 */
using Switchback.Engine;
using Switchback.Game.Actors;
using Switchback.Game.Tests.Progress;
using Switchback.Game.Tests.Spline;

namespace Switchback.Game.Tests.Actors;

[Collection<GameStaticsCollection>]
public sealed class SteeringWheelTests : IDisposable
{
    private static readonly Vec2 Centre = new(200f, 150f);

    private readonly ActorWorld _world = new();
    private readonly SteeringWheel _wheel;
    private readonly SteeringWheelRotateBack _back;

    public SteeringWheelTests(GameStatics statics)
    {
        statics.Reset();
        var image = new SceneObject("Wheel");
        image.Transform.Position = new Vec3(Centre.X, Centre.Y, 0f);
        _wheel = image.AddComponent<SteeringWheel>();
        _back = image.AddComponent<SteeringWheelRotateBack>();
        _back.steeringWheel = _wheel;
        // The wind-back starts disabled and both components are wired before the first step, so
        // that frame neither turns the wheel nor meets an unset reference.
        _back.Enabled = false;
        _wheel.steeringWheel = image;
        _wheel.backToZeroDegreeRotation = _back;
        _world.Host.Step(ActorWorld.Step);
    }

    /// <summary>The pointer at this many degrees clockwise from straight below the centre.</summary>
    private static Vec2 At(float degrees)
    {
        var a = degrees / SteeringWheel.Rad2Deg;
        // At 0 degrees this is 80 units below the centre and at 90 degrees 80 units to its left,
        // which is clockwise with Y pointing up.
        return Centre + (new Vec2(-MathF.Sin(a), -MathF.Cos(a)) * 80f);
    }

    private float ImageAngle => _wheel.Transform.EulerAngles.Z;

    /// <summary>Drags clockwise (positive) or anticlockwise from the pointer's angle in steps of 30 degrees.</summary>
    private void Drag(float from, float by)
    {
        _wheel.PointerDown(At(from));
        // A pointer position does not tell full turns apart: 370 degrees is the same point as 10.
        // Steps of at most 30 degrees make the direction and the turns clear; 370 becomes 13 steps
        // of about 28.5. A drag of 0 only presses.
        var steps = (int)MathF.Ceiling(MathF.Abs(by) / 30f);
        for (var i = 1; i <= steps; i++)
        {
            _wheel.Drag(At(from + (by * i / steps)));
        }
    }

    [Fact]
    public void Pressing_without_dragging_moves_nothing()
    {
        Drag(0f, 60f);
        var angle = ImageAngle;

        _wheel.PointerDown(At(135f));

        Assert.Equal(angle, ImageAngle, 3);
        // The drag of 60 degrees left the output at half of that, and pressing at a different
        // angle must not make the wheel jump there.
        Assert.Equal(30f, SteeringWheel.axis, 3);
    }

    /// <summary>
    /// With the default lock of 360 the output is rotation / 360 · 180, so 90 gives 45. The picture
    /// turns the opposite way in Z, hence 270 for 90 clockwise, and a full turn looks like 0.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f, 45f, 270f)]
    [InlineData(-90f, -90f, -45f, 90f)]
    [InlineData(370f, 360f, 180f, 0f)]
    [InlineData(480f, 360f, 180f, 0f)]
    [InlineData(-480f, -360f, -180f, 0f)]
    public void The_wheel_follows_the_pointer_up_to_its_lock(float dragged, float rotation, float axis, float image)
    {
        Drag(0f, dragged);

        Assert.Equal(rotation, _wheel.rotation, 2);
        Assert.Equal(axis, SteeringWheel.axis, 2);
        Assert.Equal(0f, Mathx.DeltaAngle(image, ImageAngle), 2);
    }

    [Fact]
    public void A_smaller_lock_scales_the_output_to_full_steering()
    {
        _wheel.maxAngle = 90f;

        Drag(0f, 150f);

        Assert.Equal(90f, _wheel.rotation, 2);
        // The output is scaled by the lock: 90 / 90 · 180 = 180, where the default lock would give
        // 45.
        Assert.Equal(180f, SteeringWheel.axis, 2);
        Assert.Equal(0f, Mathx.DeltaAngle(-90f, ImageAngle), 2);
    }

    [Fact]
    public void Released_at_90_it_winds_back_10_degrees_a_frame_and_stops_at_centre()
    {
        Drag(0f, 90f);
        Assert.Equal(45f, SteeringWheel.axis, 2);
        // Setting the value outright removes the rounding left by the drag, so that nine steps of
        // 10 degrees end exactly on zero.
        _wheel.rotation = 90f;

        _wheel.OnDragEnd();
        var seen = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            _world.Host.Step(0.02f);
            seen.Add(SteeringWheel.axis);
        }

        // Each 10 degrees of rotation is 5 of output. The ninth frame reaches 0, and the tenth
        // shows that it does not swing past.
        Assert.Equal([40f, 35f, 30f, 25f, 20f, 15f, 10f, 5f, 0f, 0f], seen.Select(a => MathF.Round(a, 3)));
        Assert.False(_back.Enabled);
        Assert.Equal(0f, _wheel.rotation);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, ImageAngle), 3);
    }

    [Fact]
    public void A_small_remainder_ends_the_return_in_one_frame_at_exactly_centre()
    {
        // 3 degrees is less than one frame's 10, so a full step would overshoot to 7; the return
        // must land on 0, here from the negative side.
        _wheel.rotation = -3f;
        _back.Enabled = true;

        _world.Host.Step(0.02f);

        Assert.Equal(0f, _wheel.rotation);
        Assert.Equal(0f, SteeringWheel.axis);
        Assert.False(_back.Enabled);
    }

    [Fact]
    public void Pressing_during_the_return_stops_it_where_it_is()
    {
        Drag(0f, 90f);
        _wheel.OnDragEnd();
        _world.Host.Run(3, 0.02f);
        var rotation = _wheel.rotation;
        var axis = SteeringWheel.axis;

        _wheel.PointerDown(At(10f));
        // Left running, the return would take another 30 degrees off in these three frames.
        _world.Host.Run(3, 0.02f);

        Assert.False(_back.Enabled);
        Assert.Equal(rotation, _wheel.rotation);
        Assert.Equal(axis, SteeringWheel.axis);
    }

    [Fact]
    public void Without_the_spring_back_the_wheel_stays_where_it_was_left()
    {
        _wheel.spinBackToCenter = false;
        Drag(0f, 90f);

        _wheel.OnDragEnd();
        _world.Host.Run(5, 0.02f);

        Assert.Equal(45f, SteeringWheel.axis, 2);
        Assert.False(_back.Enabled);
    }

    /// <summary>
    /// The steering is wrapped to above -180 and up to 180: 200 - 360 = -160, 540 - 360 = 180, and
    /// -180 itself becomes 180.
    /// </summary>
    [Theory]
    [InlineData(-180f, 180f)]
    [InlineData(200f, -160f)]
    [InlineData(20f, 20f)]
    [InlineData(540f, 180f)]
    public void The_example_car_turns_by_the_wrapped_steering_once_per_step(float axis, float turn)
    {
        var car = new SceneObject("Car").AddComponent<CarExample>();
        SteeringWheel.axis = axis;

        _world.Host.Step(ActorWorld.Step);

        Assert.Equal(turn, car.rotate, 3);
        Assert.Equal(300, Application.TargetFrameRate);
    }

    [Fact]
    public void The_example_car_drives_on_at_ten_units_a_second()
    {
        var car = new SceneObject("Car").AddComponent<CarExample>();

        _world.Host.Run(50, ActorWorld.Step);

        // Fifty steps cover 10 units, 0.2 in each. The course is straight along Z only while the
        // static steering output is 0.
        Approx.Equal(new Vec3(0f, 0f, 10f), car.Transform.Position, 1e-3f);
    }

    public void Dispose() => _world.Dispose();
}
