/*
 * Checks the link between a car's wheels and the shared Skidmarks object: each wheel's
 * WheelSkidmarks feeder turns sideways slip into sections of a strip. A feeder remembers its
 * latest section in lastSkidmark, passes it on as the predecessor of the next one, and resets it
 * to -1 when the wheel grips. Most tests create the Skidmarks object before the car and step the
 * world once or more before reading feeders, because the feeders appear during the first frame.
 * One test skips the car and calls Slide with a handmade contact.
 */
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Driving;

namespace Switchback.Game.Tests.Driving;

public sealed class WheelSkidmarksTests : IDisposable
{
    private readonly DrivingWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Every_physics_wheel_gets_its_feeder_after_the_first_frame()
    {
        // Has to exist before the feeders do, since a feeder picks up its Skidmarks object when it
        // is set up.
        var marks = new SceneObject("Skidmarks").AddComponent<Skidmarks>();
        var car = _world.PlaceCar();
        _world.Step();

        Assert.True(marks.skidmake);
        foreach (var w in car.wheels)
        {
            var feeder = w.collider.GetComponent<WheelSkidmarks>();
            Assert.NotNull(feeder);
            Assert.Same(marks, feeder!.skidmarks);
            Assert.Same(w.collider, feeder.wheel_col);
            Assert.Same(car.SceneObject, feeder.skidCaller);
        }
    }

    [Fact]
    public void Straight_driving_leaves_no_marks_and_a_slide_lays_joined_strips()
    {
        var marks = new SceneObject("Skidmarks").AddComponent<Skidmarks>();
        var car = _world.PlaceCar();
        _world.Settle();
        car.accelFwd = 1f;
        _world.Run(120);
        Assert.Equal(0, marks.numMarks);

        // Stopped, then thrown sideways: every wheel slides well past 0.4.
        car.accelFwd = 0f;
        // Forward speed and spin are cleared so that the slide below comes from the sideways push
        // alone.
        car.myRigidbody!.Velocity = Vec3.Zero;
        car.myRigidbody.AngularVelocity = Vec3.Zero;
        _world.Settle(1f);
        car.myRigidbody.Velocity += car.Transform.Right * 8f;
        _world.Run(3);
        Assert.True(marks.numMarks >= 8);
        var feeder = car.wheels[0].collider.GetComponent<WheelSkidmarks>()!;
        // lastSkidmark is a running number while the array is reused in a circle, hence the
        // remainder: with 100 slots, mark 105 would be in slot 5.
        var section = marks.skidmarks[feeder.lastSkidmark % marks.maxMarks];
        // A lastIndex of -1 means a section has no predecessor, so any other value shows that the
        // newest section is joined to an earlier one.
        Assert.NotEqual(-1, section.lastIndex);
        // Intensity is half the slip, so a section laid just past the 0.4 threshold starts at 0.2.
        Assert.InRange(section.intensity, 0.2f, 1f);
        Assert.True(marks.SegmentCount > 0);

        // Once the tyres grip again each wheel ends its strip.
        _world.Run(100);
        Assert.All(car.wheels, w => Assert.Equal(-1, w.collider.GetComponent<WheelSkidmarks>()!.lastSkidmark));
    }

    [Fact]
    public void A_wheel_at_or_below_its_start_slip_adds_nothing_and_ends_its_strip()
    {
        var marks = new SceneObject("Skidmarks").AddComponent<Skidmarks>();
        var car = _world.PlaceCar();
        _world.Settle();
        var feeder = car.wheels[0].collider.GetComponent<WheelSkidmarks>()!;
        // A made-up open strip, so that the -1 checked at the end must have been written by the
        // feeder during the slide.
        feeder.lastSkidmark = 12;

        // A slide that never gets past a high threshold.
        foreach (var w in car.wheels)
        {
            // Far above any slip the push of 8 units a second causes here, so the same kind of
            // slide that lays marks elsewhere stays below the threshold.
            w.collider.GetComponent<WheelSkidmarks>()!.startSlipValue = 100f;
        }

        car.myRigidbody!.Velocity += car.Transform.Right * 8f;
        _world.Run(3);
        Assert.Equal(0, marks.numMarks);
        Assert.Equal(-1, feeder.lastSkidmark);
    }

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(-0.4f, false)]
    [InlineData(0.40001f, true)]
    [InlineData(-0.5f, true)]
    public void A_section_is_laid_only_past_a_sideways_slip_of_0_4_either_way(float sideSlip, bool laid)
    {
        var marks = new SceneObject("Skidmarks").AddComponent<Skidmarks>();
        var feeder = new SceneObject("Wheel").AddComponent<WheelSkidmarks>();
        Assert.Same(marks, feeder.skidmarks);
        // The first section gets index 0, and -1 says that it continues nothing. Laying it by hand
        // gives the feeder an open strip to extend or to end.
        var started = marks.AddSkidMark(new Vec3(0f, 0f, -1f), Vec3.Up, 0.5f, -1);
        feeder.lastSkidmark = started;

        var hit = new WheelHit { Point = new Vec3(1f, 0f, 2f), Normal = Vec3.Up, SidewaysSlip = sideSlip };
        feeder.Slide(hit, carVelocity: new Vec3(0f, 0f, 10f), stepTime: 0.02f);

        if (!laid)
        {
            // The one mark is the section laid by hand above. The threshold is strict and uses the
            // slip's absolute value, so 0.4 and -0.4 both end the strip.
            Assert.Equal(1, marks.numMarks);
            Assert.Equal(-1, feeder.lastSkidmark);
            return;
        }

        // Laid a little ahead of the contact (the car's travel in two steps), continuing the strip, at half the slip.
        Assert.Equal(1, feeder.lastSkidmark);
        var section = marks.skidmarks[1];
        Assert.Equal(started, section.lastIndex);
        // Z is 2 + 10 x 0.02 x 2 = 2.4, and Y is 0.02 above the contact.
        Assert.Equal(0f, Vec3.Distance(new Vec3(1f, 0.02f, 2.4f), section.pos), 5);
        // A slip of -0.5 gives 0.25: the sign is dropped before halving.
        Assert.Equal(MathF.Abs(sideSlip) * 0.5f, section.intensity, 6);
    }

    [Fact]
    public void Without_a_skidmarks_object_a_wheel_says_so_and_draws_nothing()
    {
        var car = _world.PlaceCar();
        // Added by hand to a world with no Skidmarks object, so its lookup finds nothing and the
        // message is logged.
        car.wheels[0].collider.SceneObject.AddComponent<WheelSkidmarks>();
        _world.Run(5);
        Assert.Contains(_world.Log.Lines, l => l.Text == "No skidmarks object found. Skidmarks will not be drawn");
    }
}
