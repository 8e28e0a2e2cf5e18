/*
 * Tests putting the car back through VehicleCamera.RestCar and judging through StuckDetector
 * whether it needs it. LevelCamera spawns a settled car in a DrivingWorld; a test then forces the
 * car into a bad pose, calls RestCar or presses the key, and steps on until it has settled.
 * StraightRoad and NoRoad stand in the scene as road guides, one giving a nearest point and the
 * other none, which covers both ways of choosing the new pose.
 */
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Driving;
using Switchback.Game.Progress;

namespace Switchback.Game.Tests.Driving;

/// <summary>A straight road along a fixed direction through a fixed point, as a level would report it.</summary>
public sealed class StraightRoad : Component, IRoadGuide
{
    public Vec3 Origin;
    public Vec3 Direction = Vec3.Forward;
    public int Queries;

    public bool TryNearestRoadPoint(Vec3 position, out Vec3 point, out Vec3 forward)
    {
        // Counts calls from the tests as well as from the game, so a test must check the count
        // before it queries the road itself.
        Queries++;
        forward = Direction.Normalized;
        // Projects the position onto the line. With the origin at zero and the road along +z, (6,
        // 0.8, 5) gives (0, 0, 5). Direction is normalised first, because a longer vector would
        // stretch the result.
        point = Origin + (forward * Vec3.Dot(position - Origin, forward));
        return true;
    }
}

/// <summary>Putting the car back on the road, and telling when it is stuck.</summary>
public sealed class PutBackTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly DrivingWorld _world = new();

    public void Dispose() => _world.Dispose();

    private VehicleCamera LevelCamera()
    {
        // The stored index picks the car, and the prefab list below has a single entry, so it must
        // be 0.
        PrefsStore.Write(ProgressKeys.CurrentCar, 0);
        var obj = new SceneObject("Main Camera");
        // The object stays inactive while it is put together, so the camera component does not
        // wake before its start point and car list are set. Activating it earlier would start it
        // without a car to place.
        obj.SetActive(false);
        obj.AddComponent<Camera>();
        var cam = obj.AddComponent<VehicleCamera>();
        var start = new SceneObject("Start").Transform;
        start.SetPositionAndRotation(new Vec3(0f, 0.45f, 0f), Quat.Identity);
        cam.StartPoint = start;
        cam.Car_prefab = [DrivingWorld.CarTemplate().Transform];
        obj.SetActive(true);
        // 50 steps of 0.02 s give one second for the car to be spawned and come to rest;
        // myRigidbody is used by the tests after this.
        _world.Host.Run(50, Step);
        return cam;
    }

    private static SceneObject Wall(Vec3 position)
    {
        var wall = new SceneObject("Rail");
        wall.Transform.Position = position;
        // 3 high and 1 thick: centred at y 1.5 it stands on the ground, and its near face lies 0.5
        // before the given z.
        wall.AddComponent<BoxCollider>().Size = new Vec3(20f, 3f, 1f);
        return wall;
    }

    public static TheoryData<float, float, float> Wedges => new()
    {
        // car yaw, car roll (degrees), road direction yaw
        { 27f, 13f, 90f },
        { -40f, 0f, 0f },
        { 180f, 170f, 45f },
    };

    [Theory]
    [MemberData(nameof(Wedges))]
    public void With_a_road_the_car_lands_on_its_nearest_point_upright_and_facing_along_it(float yaw, float roll, float roadYaw)
    {
        var cam = LevelCamera();
        var road = new SceneObject("Road").AddComponent<StraightRoad>();
        road.Origin = new Vec3(0f, 0f, 0f);
        road.Direction = Quat.Euler(0f, roadYaw, 0f) * Vec3.Forward;
        var body = cam.myRigidbody!;
        body.MovePosition(new Vec3(6f, 0.8f, 5f));
        body.MoveRotation(Quat.Euler(0f, yaw, roll));
        body.AngularVelocity = new Vec3(0f, 3f, 0f);
        // Lets the requested move and rotation reach the body before the car is put back.
        _world.Host.Run(2, Step);

        cam.RestCar();
        _world.Host.Run(100, Step);

        // One put-back asks the road once. This has to come before the test's own query further
        // down, which would raise the count to 2.
        Assert.Equal(1, road.Queries);
        Assert.True(Vec3.Angle(body.Transform.Up, Vec3.Up) < 5f, $"upright, up {body.Transform.Up}");
        var heading = Vec3.ProjectOnPlane(body.Transform.Forward, Vec3.Up);
        Assert.True(Vec3.Angle(heading, road.Direction) < 5f, $"facing along the road, heading {heading}");
        road.TryNearestRoadPoint(new Vec3(6f, 0.8f, 5f), out var nearest, out _);
        var offset = body.Transform.Position - nearest;
        // The car's origin rests above the road point, so height is left out and just the sideways
        // and lengthwise error counts.
        offset.Y = 0f;
        Assert.True(offset.Magnitude < 0.3f, $"on the road point, {offset.Magnitude} m off");
    }

    [Fact]
    public void A_car_wedged_against_a_rail_is_freed_by_one_put_back_onto_the_road()
    {
        var cam = LevelCamera();
        var road = new SceneObject("Road").AddComponent<StraightRoad>();
        road.Origin = new Vec3(0f, 0f, 0f);
        var body = cam.myRigidbody!;
        Wall(new Vec3(0f, 1.5f, 14f));

        // Nose first into the rail, throttle held: it stays there.
        body.MovePosition(new Vec3(0f, 0.6f, 10f));
        body.MoveRotation(Quat.Euler(0f, 27f, 0f));
        cam.CarAccelForward(1f);
        _world.Host.RunSeconds(3f, Step);
        var wedged = body.Transform.Position;
        // The car started at z 10 and the rail's face is at 13.5, so passing 10.5 shows that it
        // did drive up to the rail.
        Assert.True(wedged.Z > 10.5f);

        // Back on the road at the same distance along it, facing along the road (away from nothing).
        road.Origin = new Vec3(-5f, 0f, 0f);
        // The throttle is released first; otherwise the car would drive on during the second of
        // settling.
        cam.CarAccelForward(0f);
        cam.RestCar();
        _world.Host.RunSeconds(1f, Step);
        Assert.True(Vec3.Angle(Vec3.ProjectOnPlane(body.Transform.Forward, Vec3.Up), Vec3.Forward) < 5f);
        Assert.True(MathF.Abs(body.Transform.Position.X + 5f) < 0.3f);
    }

    [Fact]
    public void A_road_that_reports_no_point_leaves_the_lift_and_the_cameras_yaw()
    {
        var cam = LevelCamera();
        new SceneObject("Nowhere").AddComponent<NoRoad>();
        var body = cam.myRigidbody!;
        body.MoveRotation(Quat.Euler(0f, 30f, 170f));
        _world.Host.Run(1, Step);

        cam.RestCar();
        // A single step is enough, as the fallback pose is checked right after the put-back,
        // before the car has dropped and settled.
        _world.Host.Run(1, Step);

        Assert.True(Vec3.Angle(body.Transform.Up, Vec3.Up) < 10f);
        // DeltaAngle takes the shorter way round, so 359 and 1 degree count as 2 apart.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(body.Transform.EulerAngles.Y, cam.Transform.EulerAngles.Y)) < 5f);
    }

    private sealed class NoRoad : Component, IRoadGuide
    {
        public bool TryNearestRoadPoint(Vec3 position, out Vec3 point, out Vec3 forward)
        {
            // The out values must be set even when there is no point; the false result tells the
            // caller not to use them.
            point = forward = Vec3.Zero;
            return false;
        }
    }

    public enum Plight
    {
        DrivingFreely,
        StandingWithoutThrottle,
        ThrottleIntoWall,
        OnItsRoof,
    }

    [Theory]
    [InlineData(Plight.DrivingFreely, false)]
    [InlineData(Plight.StandingWithoutThrottle, false)]
    [InlineData(Plight.ThrottleIntoWall, true)]
    [InlineData(Plight.OnItsRoof, true)]
    public void The_car_counts_as_stuck_after_two_seconds_without_progress_or_tipped(Plight plight, bool stuck)
    {
        var cam = LevelCamera();
        var detector = new SceneObject("Stuck").AddComponent<StuckDetector>();
        var raised = 0;
        detector.BecameStuck += () => raised++;
        var body = cam.myRigidbody!;
        switch (plight)
        {
            case Plight.DrivingFreely:
                cam.CarAccelForward(1f);
                break;
            case Plight.ThrottleIntoWall:
                // The wall's near face is at z 2.3 and the car's box reaches to about 2.0, so the
                // car has no room to make progress under throttle.
                Wall(new Vec3(0f, 1.5f, 2.8f));
                cam.CarAccelForward(1f);
                break;
            case Plight.OnItsRoof:
                body.MoveRotation(Quat.Euler(0f, 0f, 175f));
                break;
        }

        // The detector starts counting when it is created, after the camera's settling second. At
        // 1.6 s no case may be reported yet; at 3 s the two-second limit is well past.
        _world.Host.RunSeconds(1.6f, Step);
        Assert.False(detector.IsStuck);
        _world.Host.RunSeconds(1.4f, Step);

        Assert.Equal(stuck, detector.IsStuck);
        // The event marks the change of state, so it comes once even though the car stays stuck
        // for further steps.
        Assert.Equal(stuck ? 1 : 0, raised);
    }

    [Fact]
    public void A_stuck_car_put_back_on_the_road_is_free_again_and_the_hint_names_the_key()
    {
        var cam = LevelCamera();
        new SceneObject("Road").AddComponent<StraightRoad>().Origin = new Vec3(-6f, 0f, 0f);
        var detector = new SceneObject("Stuck").AddComponent<StuckDetector>();
        var freed = 0;
        detector.Freed += () => freed++;
        cam.myRigidbody!.MoveRotation(Quat.Euler(0f, 0f, 175f));
        // Three seconds on its roof is beyond the two-second limit, so the detector reports stuck
        // before the key is tried.
        _world.Host.RunSeconds(3f, Step);
        Assert.True(detector.IsStuck);

        // Goes through the real key rather than RestCar, so the binding is tested together with
        // the name the hint shows. One step with the key down is enough to trigger it.
        _world.Input.Press(Switchback.Engine.Input.Key.G);
        _world.Host.Run(1, Step);
        _world.Input.Release(Switchback.Engine.Input.Key.G);
        _world.Host.RunSeconds(1f, Step);

        Assert.False(detector.IsStuck);
        Assert.Equal(1, freed);
        Assert.Equal("G", detector.PutBackKeyName);
    }
}
