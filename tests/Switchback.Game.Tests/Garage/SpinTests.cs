/*
 * Runs one set of checks against Car_Select, Bike_Select and Rotate_Camera, which each turn their
 * own object round a vehicle root. Rig hides which of them is in use and offers the pointer
 * gestures, the spin rate and the heading. Rates are in degrees per frame, and both the rate and
 * the camera's field of view ease towards a target, so tests run hundreds of frames before they
 * compare a settled value and only a few when they want one still in motion.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Garage;
using Switchback.Game.Tests.Progress;

namespace Switchback.Game.Tests.Garage;

/// <summary>The turntable spin that the car garage, the bike garage and the show stands share.</summary>
public sealed class SpinTests
{
    /// <summary>
    /// With this fixed step, 600 frames are ten seconds of game time.
    /// </summary>
    private const float Dt = 1f / 60f;

    public enum Kind
    {
        Cars,
        Bikes,
        Stand,
    }

    /// <summary>A spinning stage object 5 m from its vehicle, under a main camera.</summary>
    private sealed class Rig
    {
        private readonly Component _spinner;

        public Rig(ProgressWorld world, Kind kind)
        {
            World = world;
            var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            Camera = cameraObject.AddComponent<Camera>();
            Root = new SceneObject("Vehicle root").Transform;
            // The root lies away from the world origin, so a stage that turned round the origin
            // instead would fail the distance check.
            Root.Position = new Vec3(2f, 0f, 3f);
            var stage = new SceneObject("Stage");
            stage.Transform.Position = Root.Position + new Vec3(0f, 1.5f, -5f);
            switch (kind)
            {
                case Kind.Cars:
                    var cars = stage.AddComponent<Car_Select>();
                    cars.vehicleRoot = Root;
                    _spinner = cars;
                    break;
                case Kind.Bikes:
                    var bikes = stage.AddComponent<Bike_Select>();
                    bikes.vehicleRoot = Root;
                    _spinner = bikes;
                    break;
                default:
                    var stand = stage.AddComponent<Rotate_Camera>();
                    stand.vehicleRoot = Root;
                    _spinner = stand;
                    break;
            }
        }

        public ProgressWorld World { get; }

        public Camera Camera { get; }

        public Transform Root { get; }

        public Transform Stage => _spinner.Transform;

        /// <summary>
        /// The two garages expose the rate as Spin and the stand as x; a drag to the left gives a
        /// negative rate.
        /// </summary>
        public float Rate => _spinner switch
        {
            Car_Select c => c.Spin,
            Bike_Select b => b.Spin,
            Rotate_Camera r => r.x,
            _ => 0f,
        };

        /// <summary>The stage's heading round the root, in degrees.</summary>
        public float Heading
        {
            get
            {
                // Atan2 of X and Z gives 0 along +Z and 90 along +X. The stage starts at X 0 and Z
                // -5 from the root, which is 180, right where the angle wraps, so tests compare
                // headings with Mathx.DeltaAngle.
                var d = Stage.Position - Root.Position;
                return MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            }
        }

        public void Frames(int count) => World.Host.Run(count, Dt);

        /// <summary>Holds the mouse button and moves the pointer by <paramref name="dx"/> pixels each frame.</summary>
        public void Drag(float dx, int frames)
        {
            var input = World.Host.Input;
            var at = new Vec2(400f, 300f);
            // The button goes down on a frame of its own, so the jump to the starting point is not
            // part of the measured movement. The button stays down afterwards, until Lift.
            input.MoveMouse(at).MouseButton(0, true);
            Frames(1);
            for (var i = 0; i < frames; i++)
            {
                at += new Vec2(dx, 0f);
                input.MoveMouse(at);
                Frames(1);
            }
        }

        public void Rest(int frames) => Frames(frames);

        public void Lift()
        {
            World.Host.Input.MouseButton(0, false);
            Frames(1);
        }
    }

    public static TheoryData<Kind> Kinds => [Kind.Cars, Kind.Bikes, Kind.Stand];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_untouched_stage_drifts_at_a_tenth_of_a_degree_per_frame_and_zooms_out(Kind kind)
    {
        using var world = new ProgressWorld(0);
        var rig = new Rig(world, kind);
        // Starting below the resting value of 60 makes the zoom out visible.
        rig.Camera.FieldOfView = 45f;
        var distance = (rig.Stage.Position - rig.Root.Position).Magnitude;

        rig.Frames(600);
        var before = rig.Heading;
        rig.Frames(1);

        Assert.Equal(0.1f, rig.Rate, 4);
        Assert.Equal(0.1f, Mathx.DeltaAngle(before, rig.Heading), 3);
        Assert.Equal(60f, rig.Camera.FieldOfView, 2);
        Assert.Equal(distance, (rig.Stage.Position - rig.Root.Position).Magnitude, 3);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_drag_spins_at_up_to_ten_degrees_per_frame_and_zooms_in(Kind kind)
    {
        using var world = new ProgressWorld(0);
        var rig = new Rig(world, kind);

        rig.Drag(-30f, 600);

        // The drag is limited to 2 pixels a frame, times the speed of 5.
        Assert.Equal(-10f, rig.Rate, 2);
        Assert.Equal(50f, rig.Camera.FieldOfView, 1);
    }

    /// <summary>
    /// Both speeds are under the limit of 2 pixels a frame, so the target is simply the movement
    /// times 5: 1 gives 5 and -0.5 gives -2.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(-0.5f, -2.5f)]
    public void A_slow_drag_steers_the_spin_towards_five_times_its_pixels(float dx, float rate)
    {
        using var world = new ProgressWorld(0);
        var rig = new Rig(world, Kind.Cars);

        rig.Drag(dx, 300);

        Assert.Equal(rate, rig.Rate, 2);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_resting_finger_holds_the_spin_and_the_zoom_and_lifting_it_lets_the_spin_ease_back(Kind kind)
    {
        using var world = new ProgressWorld(0);
        var rig = new Rig(world, kind);
        // Twenty frames are too few to reach the target of 10. The rate is caught part of the way,
        // so a later change in either direction would show.
        rig.Drag(2f, 20);
        var rate = rig.Rate;
        var fov = rig.Camera.FieldOfView;
        Assert.InRange(rate, 1f, 9.9f);

        rig.Rest(120);

        // The comparison is exact because a resting pointer stops the easing altogether.
        Assert.Equal(rate, rig.Rate);
        Assert.Equal(fov, rig.Camera.FieldOfView);

        rig.Lift();
        rig.Frames(600);
        Assert.Equal(0.1f, rig.Rate, 3);
        Assert.Equal(60f, rig.Camera.FieldOfView, 2);
    }

    [Fact]
    public void Two_fingers_count_as_none()
    {
        using var world = new ProgressWorld(0);
        var rig = new Rig(world, Kind.Cars);
        rig.Drag(2f, 60);
        var input = world.Host.Input;
        // The mouse button is released first, so that only the two touches are left as input.
        input.MouseButton(0, false);

        for (var i = 0; i < 600; i++)
        {
            // Each finger moves 1 pixel a frame, which for a single pointer would steer the rate
            // towards 5.
            input.Touch(1, new Vec2(100f + i, 100f)).Touch(2, new Vec2(300f + i, 100f));
            rig.Frames(1);
        }

        // Confirms that both touches were really down, so the drift does not come from missing
        // input.
        Assert.Equal(2, Engine.Input.Input.TouchCount);
        Assert.Equal(0.1f, rig.Rate, 3);
    }

    [Fact]
    public void A_paused_game_keeps_turning_at_the_last_rate()
    {
        using var world = new ProgressWorld(0);
        var rig = new Rig(world, Kind.Stand);
        rig.Drag(2f, 20);
        rig.Lift();
        var rate = rig.Rate;

        Time.TimeScale = 0f;
        var before = rig.Heading;
        rig.Frames(10);

        Assert.Equal(rate, rig.Rate);
        // With the time scale at 0 the rate no longer eases, but the turn is applied per frame, so
        // ten frames turn by ten times the rate. That is at most 100 degrees, short of the 180
        // where DeltaAngle would wrap.
        Assert.Equal(rate * 10f, Mathx.DeltaAngle(before, rig.Heading), 2);
    }
}
