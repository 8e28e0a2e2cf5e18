/*
 * Loads the actor tutorial scenes by name and plays them with simulated keys and mouse, comparing
 * what the actors do with the road geometry and with the status text on screen. Open loads a scene
 * and lets it run for 30 frames, Tap makes one full key press, and Turn drags the steering wheel
 * round. Positions on a road are compared as distances along its path, found by projecting a point
 * onto it. The steering axis is static, so it is cleared before and after each test. Most tests
 * end by checking that the host has recorded no problems.
 */
using Switchback.Content.Demos;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Actors;
using Switchback.Game.Spline;

namespace Switchback.Content.Tests.Demos;

/// <summary>The tutorial scenes of the actors, each loaded by name and played with its keys.</summary>
[Collection<GameStaticsCollection>]
public sealed class ActorDemoSceneTests : IDisposable
{
    private readonly TestHost _host = new();

    public ActorDemoSceneTests()
    {
        SteeringWheel.axis = 0f;
        // Scenes must be registered with this host's context before Open can load them by name.
        SceneList.Register(_host.Context);
    }

    public void Dispose()
    {
        _host.Dispose();
        SteeringWheel.axis = 0f;
    }

    private void Open(string name)
    {
        _host.Context.Scenes.LoadImmediately(name);
        _host.Run(30);
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that a second tap of the same
    /// key counts as a new press.
    /// </summary>
    private void Tap(string key)
    {
        _host.Input.Press(key);
        _host.Step();
        _host.Input.Release(key);
        _host.Step();
    }

    /// <summary>
    /// Looked up afresh on each read, so it gives the text of the scene and frame at hand.
    /// </summary>
    private static string Live => SceneObject.Find("Live")!.GetComponentInChildren<Text>()!.Value;

    private static Vec3 At(string name) => SceneObject.Find(name)!.Transform.Position;

    [Theory]
    [InlineData(FollowerDemoScene.Name, "Follower on a procedural road", "Up / Down")]
    [InlineData(PathProbeDemoScene.Name, "Path probe", "Move the mouse")]
    [InlineData(SteeringWheelDemoScene.Name, "Steering wheel", "L: lock")]
    [InlineData(RiderDemoScene.Name, "Waypoint riders", "Space: reverse")]
    public void Each_demo_loads_by_name_with_its_caption_and_no_warnings(string scene, string title, string keys)
    {
        Open(scene);
        _host.RunSeconds(2f);

        Assert.Equal(scene, _host.ActiveScene.Name);
        var caption = SceneObject.Find("Caption")!;
        var texts = caption.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains(title, texts);
        Assert.Contains(texts, t => t.Contains(keys, StringComparison.Ordinal));
        Assert.NotEqual("", Live);
        Assert.Empty(_host.Problems);
    }

    [Fact]
    public void The_follower_road_changes_its_nodes_and_wave_from_the_keys_and_the_followers_keep_their_distance()
    {
        Open(FollowerDemoScene.Name);
        var former = SceneObject.Find("Road")!.GetComponent<SplineFormer>()!;
        var wave = former.GetComponent<ProceduralSpline>()!;
        Assert.Equal(8, former.Nodes.Count);

        // The rows build on one another: nodes go 8, 9, 10, 9, then the step rises to 0.3 and
        // returns, then the size does. Moving a row changes what the later ones should expect.
        var cases = new (string Key, int Nodes, float Step, float Scale)[]
        {
            ("up", 9, 0.25f, 6f),
            ("up", 10, 0.25f, 6f),
            ("down", 9, 0.25f, 6f),
            ("right", 9, 0.3f, 6f),
            ("left", 9, 0.25f, 6f),
            ("page up", 9, 0.25f, 7f),
            ("page down", 9, 0.25f, 6f),
        };
        foreach (var (key, nodes, step, scale) in cases)
        {
            Tap(key);
            // Gives the road and the status text one more frame to take up the new value.
            _host.Step();
            Assert.Equal(nodes, former.Nodes.Count);
            Assert.Equal(step, wave._step, 4);
            Assert.Equal(scale, wave._scale, 4);
            var last = former.Nodes[^1].Transform.Position;
            // The wave puts node i at angle i times pi times the step, with z the angle and x its
            // sine, both scaled. For 9 nodes, step 0.25 and scale 6 the last angle is 8 * pi *
            // 0.25, about 6.283, so z is about 37.7 and x about 0.
            var a = (nodes - 1) * MathF.PI * step;
            Assert.Equal(a * scale, last.Z, 3);
            Assert.Equal(MathF.Sin(a) * scale, last.X, 3);
            Assert.Equal(FormattableString.Invariant($"Nodes {nodes}    Step {step:0.00}    Size {scale:0}"), Live);
        }

        // Far more taps than there are nodes to remove, so the count has to stop at its minimum.
        for (var i = 0; i < 60; i++)
        {
            Tap("down");
        }

        Assert.Equal(FollowerDemoKeys.MinNodes, former.Nodes.Count);
        // Makes the road long enough again for a ball on both sides of the probe.
        for (var i = 0; i < 8; i++)
        {
            Tap("up");
        }

        // The probe stands where the mouse points on the ground; the balls ride either side of it.
        _host.Input.MoveMouse(new Vec2(Screen.Width * 0.5f, Screen.Height * 0.45f));
        _host.Run(3);
        var module = former.WaypointsModule!;
        var probe = module.GetDistanceAtPoint(SceneObject.Find("Probe")!.GetComponent<PathIntersectionDataChecker>()!.ClosestPoint);
        // The probe must be more than Shift away from both ends, or a ball would run out of road
        // and the two checks below would fail for that reason.
        Assert.InRange(probe, FollowerDemoScene.Shift + 1f, module.PathLength - FollowerDemoScene.Shift - 1f);
        Assert.Equal(probe + FollowerDemoScene.Shift, module.GetDistanceAtPoint(At("Ahead")), 1);
        Assert.Equal(probe - FollowerDemoScene.Shift, module.GetDistanceAtPoint(At("Behind")), 1);
        Assert.Empty(_host.Problems);
    }

    [Fact]
    public void The_path_probe_follows_the_mouse_over_the_ground_and_marks_the_closest_point()
    {
        Open(PathProbeDemoScene.Name);
        var probe = SceneObject.Find("Probe")!.GetComponent<PathIntersectionDataChecker>()!;
        var camera = Camera.Main!;
        // Fractions of the screen, turned into pixels below so that the points hold at any screen
        // size.
        foreach (var screen in new[] { new Vec2(0.5f, 0.5f), new Vec2(0.3f, 0.3f), new Vec2(0.7f, 0.25f) })
        {
            var pointer = new Vec2(screen.X * Screen.Width, screen.Y * Screen.Height);
            _host.Input.MoveMouse(pointer);
            _host.Run(2);

            // Projects the probe back to the screen: if it stands where the pointer's ray meets
            // the ground, it lands within a pixel of the pointer.
            var shown = camera.WorldToScreenPoint(probe.Transform.Position);
            Assert.Equal(pointer.X, shown.X, 1f);
            Assert.Equal(pointer.Y, shown.Y, 1f);
            Assert.Equal(0f, probe.Transform.Position.Y, 3);
            Assert.Equal(probe.ClosestPoint, At("Closest point"));
            Assert.Equal(Vec3.Distance(probe.Transform.Position, probe.ClosestPoint), probe._data.DistanceToPath, 2);
            Assert.Equal(FormattableString.Invariant($"{MathF.Round(probe._data.PathDistance):0} m along the path"), Live);
        }

        Assert.Empty(_host.Problems);
    }

    [Fact]
    public void The_on_screen_wheel_steers_the_example_car_and_its_keys_change_lock_and_wind_back()
    {
        Open(SteeringWheelDemoScene.Name);
        var car = SceneObject.Find("Car")!;
        var wheel = SceneObject.Find(SteeringWheelControl.RimName)!.GetComponent<SteeringWheel>()!;
        var start = car.Transform.Position;
        _host.RunSeconds(1f);
        Assert.Equal(10f, Vec3.Distance(start, car.Transform.Position), 0.5f);
        var heading = car.GetComponent<CarExample>()!.rotate;
        Assert.Equal(0f, heading);

        Turn(wheel, 90f);
        // The axis is the full-lock turn times rotation over lock angle. 90 degrees gives half of
        // it, so the lock starts at 180.
        Assert.Equal(SteeringWheelDemoScene.FullLockTurn / 2f, SteeringWheel.axis, 1);
        var before = car.GetComponent<CarExample>()!.rotate;
        _host.RunSeconds(1f);
        // Turn leaves the mouse button down, so the axis holds for this second. The car turns 50
        // degrees a second per unit of axis, about 75 at 1.5.
        Assert.Equal(50f * SteeringWheel.axis, car.GetComponent<CarExample>()!.rotate - before, 5f);
        Assert.StartsWith("Steering 1.5", Live, StringComparison.Ordinal);

        // Let go: the wheel winds back and the car runs straight.
        _host.Input.MouseButton(0, false);
        _host.RunSeconds(1f);
        Assert.Equal(0f, SteeringWheel.axis);

        // B: without the wind-back the wheel stays where it was let go.
        Tap("b");
        Assert.EndsWith("Wind back off", Live, StringComparison.Ordinal);
        // The earlier wind-back left the wheel at zero, so this drag ends at 60 degrees.
        Turn(wheel, 60f);
        _host.Input.MouseButton(0, false);
        _host.RunSeconds(1f);
        Assert.Equal(60f, wheel.rotation, 1f);

        // L: lock 360, then 90, which brings the wheel inside it.
        Tap("l");
        Assert.Equal(360f, wheel.maxAngle);
        Tap("l");
        Assert.Equal(90f, wheel.maxAngle);
        Assert.Equal(60f, wheel.rotation, 1f);
        // The wheel has not moved, but 60 degrees is now two thirds of the 90 degree lock, so the
        // same rotation steers harder than before.
        Assert.Equal(SteeringWheelDemoScene.FullLockTurn * 60f / 90f, SteeringWheel.axis, 1);
        Assert.Contains("Lock 90°", Live, StringComparison.Ordinal);
        Assert.Empty(_host.Problems);
    }

    // Grips the wheel below its centre and drags clockwise round it, in 10 degree steps.
    private void Turn(SteeringWheel wheel, float degrees)
    {
        var rim = wheel.GetComponent<RectTransform>()!.ScreenRect;
        var centre = new Vec2(rim.X + (rim.Width / 2f), rim.Y + (rim.Height / 2f));
        var start = wheel.rotation;
        // Grips 90 pixels from the centre at the wheel's present angle, and gives the press a
        // frame of its own before the drag. The button is still down on return; callers let go
        // when they want to.
        _host.Input.MoveMouse(centre + (Grip(start) * 90f)).MouseButton(0, true);
        _host.Step();
        // Ten degrees a frame leaves no doubt about which way round the pointer went. The 0.1
        // keeps the last step in, so 90 degrees makes nine moves.
        for (var a = 10f; a <= degrees + 0.1f; a += 10f)
        {
            _host.Input.MoveMouse(centre + (Grip(start + a) * 90f));
            _host.Step();
        }
    }

    /// <summary>
    /// Unit vector from the centre to the grip, with screen y pointing up: 0 degrees gives (0, -1),
    /// straight below, and 90 gives (-1, 0), to the left, so rising angles run clockwise.
    /// </summary>
    private static Vec2 Grip(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vec2(-MathF.Sin(r), -MathF.Cos(r));
    }

    [Fact]
    public void Riders_go_both_ways_stop_at_the_open_ends_and_reverse_on_space()
    {
        Open(RiderDemoScene.Name);
        // Keyed by name, so two riders of the same name would throw here.
        var riders = SceneObject.FindObjectsOfType<WaypointRider>().ToDictionary(r => r.Name);
        var open = SceneObject.Find("Open road")!.GetComponent<SplineFormer>()!.WaypointsModule!;
        var loop = SceneObject.Find("Closed road")!.GetComponent<SplineFormer>()!.WaypointsModule!;
        Assert.All(riders.Values, r => Assert.NotNull(r.SplineFormer));

        var along = riders.ToDictionary(r => r.Key, r => Along(r.Value));
        _host.RunSeconds(1f);
        // A rider that has just crossed the loop's start has a smaller distance than before, hence
        // the second condition.
        Assert.True(Along(riders["Loop forward"]) > along["Loop forward"] || Along(riders["Loop forward"]) < 2f);
        Assert.Equal(RiderDemoScene.Speed, Travel(loop, along["Loop forward"], Along(riders["Loop forward"])), 1f);
        Assert.Equal(-RiderDemoScene.Speed, Travel(loop, along["Loop backward"], Along(riders["Loop backward"])), 1f);
        Assert.Equal(RiderDemoScene.Speed, Along(riders["Open forward"]) - along["Open forward"], 1f);
        Assert.Equal(-RiderDemoScene.Speed, Along(riders["Open backward"]) - along["Open backward"], 1f);

        // The open road's riders come to rest at its far ends; the loop's ride on.
        _host.RunSeconds(20f);
        // 20 s is enough for both riders to reach the ends, where distance is the path length or
        // zero.
        Assert.Equal(open.PathLength, Along(riders["Open forward"]), 1f);
        Assert.Equal(0f, Along(riders["Open backward"]), 1f);
        var resting = At("Open forward");
        _host.RunSeconds(1f);
        // Exact equality: a rider at the end must not creep or jitter.
        Assert.Equal(resting, At("Open forward"));

        // Space turns every rider round where it is.
        var before = riders.ToDictionary(r => r.Key, r => r.Value.Transform.Position);
        Tap("space");
        Assert.All(riders.Values, r => Assert.True(Vec3.Distance(before[r.Name], r.Transform.Position) < 0.5f, r.Name));
        Assert.Equal("Speed 8 m/s    Reversed 1 times", Live);
        // Measured again after the turn, since the old distances belong to the first leg.
        along = riders.ToDictionary(r => r.Key, r => Along(r.Value));
        _host.RunSeconds(1f);
        Assert.Equal(-RiderDemoScene.Speed, Along(riders["Open forward"]) - along["Open forward"], 1f);
        Assert.Equal(RiderDemoScene.Speed, Along(riders["Open backward"]) - along["Open backward"], 1f);
        Assert.Equal(-RiderDemoScene.Speed, Travel(loop, along["Loop forward"], Along(riders["Loop forward"])), 1f);

        Tap("up");
        // Half the riders may be running with negative speed by now, so the size is compared: the
        // key adds 2 in whichever direction a rider goes.
        Assert.All(riders.Values, r => Assert.Equal(RiderDemoScene.Speed + 2f, MathF.Abs(r.Speed)));
        Assert.Empty(_host.Problems);
    }

    private static float Along(WaypointRider rider) => rider.SplineFormer!.WaypointsModule!.GetDistanceAtPoint(rider.Transform.Position);

    // Signed distance travelled on a closed path, across its start either way.
    private static float Travel(WaypointsModule loop, float from, float to)
    {
        // Takes the shorter way round, so it holds for moves under half the loop. On a loop of
        // 100, going from 95 to 3 gives -92, which becomes 8; from 3 to 95 gives 92, which becomes
        // -8.
        var d = to - from;
        var length = loop.PathLength;
        return d > length / 2f ? d - length : d < -length / 2f ? d + length : d;
    }
}
