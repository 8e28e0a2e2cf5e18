/*
 * Tests the level camera: it places the chosen car, follows it, fills the dashboard and passes
 * controls on to it. LevelCamera builds the camera with its car list and UI, and stepping the
 * DrivingWorld then lets it place the car, after which target, carScript and myRigidbody can be
 * read. Dashboard tests set values on the car and call ShowCarUI directly, without a step in
 * between that would recompute them. Pure calculations such as GearDisplay and FieldOfViewFor are
 * tested without a scene. Tests of the chase view run many steps first, because the camera eases
 * into place.
 */
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Driving;
using Switchback.Game.Progress;

namespace Switchback.Game.Tests.Driving;

public sealed class VehicleCameraTests : IDisposable
{
    private readonly DrivingWorld _world = new();
    private readonly Transform _start;

    public VehicleCameraTests()
    {
        _start = new SceneObject("Start").Transform;
        // The yaw of 30 degrees and the off-centre position make a car that was left at the
        // origin, or not turned, fail the placement test.
        _start.SetPositionAndRotation(new Vec3(2f, 0.45f, 3f), Quat.Euler(0f, 30f, 0f));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A level camera with a list of five distinguishable cars (car k weighs 1000 + k).</summary>
    private VehicleCamera LevelCamera(int currentCar = 0, Action<VehicleControl>? configure = null)
    {
        PrefsStore.Write(ProgressKeys.CurrentCar, currentCar);
        var obj = new SceneObject("Main Camera");
        obj.SetActive(false);
        obj.AddComponent<Camera>();
        var cam = obj.AddComponent<VehicleCamera>();
        cam.StartPoint = _start;
        cam.Car_prefab = [.. Enumerable.Range(0, 5).Select(k => DrivingWorld.CarTemplate(configure, mass: 1000f + k).Transform)];
        cam.CarUI = new VehicleCamera.CarUIClass
        {
            speedText = new SceneObject("Speed").AddComponent<Text>(),
            GearText = new SceneObject("Gear").AddComponent<Text>(),
            tachometerNeedle = new SceneObject("Needle").AddComponent<Image>(),
            barShiftGUI = new SceneObject("Boost").AddComponent<Image>(),
        };
        obj.SetActive(true);
        return cam;
    }

    private void Steps(int n) => _world.Run(n);

    /// <summary>
    /// Takes two steps, one with the key down and one after its release, so a second Tap counts as
    /// a new press. Timers checked after a Tap have therefore run for up to two steps.
    /// </summary>
    private void Tap(Key key)
    {
        _world.Input.Press(key);
        Steps(1);
        _world.Input.Release(key);
        Steps(1);
    }

    [Fact]
    public void The_level_starts_with_a_new_instance_of_the_current_car_at_the_start_point()
    {
        var cam = LevelCamera(currentCar: 3);
        Steps(1);

        Assert.NotNull(cam.target);
        Assert.False(cam.target!.SceneObject.IsTemplate);
        Assert.Equal(1003f, cam.myRigidbody!.Mass);
        Assert.Same(cam.target.GetComponent<VehicleControl>(), cam.carScript);
        Assert.Same(cam.carScript!.carSetting.cameraSwitchView, cam.cameraSwitchView);
        Assert.True(Quat.SameRotation(_start.Rotation, cam.target.Rotation, 0.5f));
        // Height is left out of the comparison because the car has already begun to settle on its
        // springs.
        Assert.Equal(0f, Vec3.Distance(new Vec3(2f, 0f, 3f), new Vec3(cam.target.Position.X, 0f, cam.target.Position.Z)), 1);
        Assert.Equal("0", cam.CarUI.speedText!.Value);
    }

    /// <summary>
    /// The list has five cars, so index 7 finds none. The camera must then run on without a target
    /// instead of failing.
    /// </summary>
    [Fact]
    public void A_current_car_outside_the_list_places_no_car_and_the_camera_stands_still()
    {
        var cam = LevelCamera(currentCar: 7);
        var before = cam.Transform.Position;
        Steps(10);
        Assert.Null(cam.target);
        Assert.Equal(before, cam.Transform.Position);
    }

    /// <summary>
    /// With the automatic gearbox a car that hardly moves shows N whatever its gear, so gear 3 at
    /// speed 1 gives N and gear 0 at speed 5 gives R. The manual gearbox ignores speed: the neutral
    /// flag wins, then gear 0 means R, and other gears show their number. N is white, R red and a
    /// forward gear green.
    /// </summary>
    [Theory]
    [InlineData(true, 0, false, 0f, "N", 1f, 1f, 1f)]
    [InlineData(true, 2, false, 30f, "2", 0f, 1f, 0f)]
    [InlineData(true, 0, false, 5f, "R", 1f, 0f, 0f)]
    [InlineData(true, 3, false, 1f, "N", 1f, 1f, 1f)]
    [InlineData(false, 0, true, 20f, "N", 1f, 1f, 1f)]
    [InlineData(false, 0, false, 0f, "R", 1f, 0f, 0f)]
    [InlineData(false, 4, false, 0f, "4", 0f, 1f, 0f)]
    public void The_gear_shows_as_a_number_R_or_N_in_its_colour(bool automatic, int gear, bool neutral, float speed, string text, float r, float g, float b)
    {
        var (shown, color) = VehicleCamera.GearDisplay(automatic, gear, neutral, speed);
        Assert.Equal(text, shown);
        Assert.Equal(new Color(r, g, b, 1f), color);
    }

    /// <summary>
    /// The angle is rpm / 20 - 175, held at 90 at the top: 3000 gives 150 - 175 = -25, and 5300
    /// gives exactly 90, so 9000 changes nothing. The needle turns by the negated angle, and Euler
    /// angles read back from 0 to 360, so 90 appears as 270.
    /// </summary>
    [Theory]
    [InlineData(0f, -175f, 175f)]
    [InlineData(3000f, -25f, 25f)]
    [InlineData(5300f, 90f, 270f)]
    [InlineData(9000f, 90f, 270f)]
    public void The_rev_needle_turns_with_the_engine(float rpm, float angle, float needleZ)
    {
        var cam = LevelCamera();
        Steps(1);
        cam.carScript!.motorRPM = rpm;
        cam.ShowCarUI();

        Assert.Equal(angle, cam.thisAngle, 3);
        Assert.Equal(needleZ, cam.CarUI.tachometerNeedle!.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void The_dashboard_shows_speed_gear_and_boost()
    {
        var cam = LevelCamera();
        Steps(1);
        var car = cam.carScript!;
        car.speed = 87.9f;
        car.currentGear = 3;
        car.powerShift = 40f;
        cam.ShowCarUI();

        // The speed is cut to a whole number, not rounded, so 87.9 reads 87. The boost bar is
        // scaled by powerShift / 100, so 40 gives 0.4.
        Assert.Equal("87", cam.CarUI.speedText!.Value);
        Assert.Equal("3", cam.CarUI.GearText!.Value);
        Assert.Equal(VehicleCamera.GearForward, cam.CarUI.GearText.Color);
        Assert.Equal(3, cam.gearst);
        Assert.Equal(new Vec3(0.4f, 1f, 1f), cam.CarUI.barShiftGUI!.Transform.LocalScale);
    }

    /// <summary>
    /// Only green and blue are compared, which is enough to tell the three colours apart: white is
    /// (1, 1), red (0, 0) and green (1, 0).
    /// </summary>
    [Theory]
    [InlineData(false, 2, true, 30f, "N", 1f, 1f)]  // a manual gearbox in neutral, whatever the gear number
    [InlineData(false, 0, false, 0f, "R", 0f, 0f)]
    [InlineData(true, 0, false, 3f, "R", 0f, 0f)]
    [InlineData(true, 2, false, 30f, "2", 1f, 0f)]
    public void The_dashboard_reads_the_gear_from_the_cars_own_gearbox(bool automatic, int gear, bool neutral, float speed, string text, float green, float blue)
    {
        var cam = LevelCamera(configure: c => c.carSetting.automaticGear = automatic);
        Steps(1);
        var car = cam.carScript!;
        car.currentGear = gear;
        car.NeutralGear = neutral;
        car.speed = speed;
        cam.ShowCarUI();

        Assert.Equal(text, cam.CarUI.GearText!.Value);
        var color = cam.CarUI.GearText.Color;
        Assert.Equal((green, blue), (color.G, color.B));
    }

    /// <summary>
    /// The angle is 60 + speed / 10 with a ceiling of 90: 150 gives 75, while 400 would give 100
    /// and is held at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(150f, 75f)]
    [InlineData(400f, 90f)]
    public void The_field_of_view_widens_with_speed(float speed, float fov) =>
        Assert.Equal(fov, VehicleCamera.FieldOfViewFor(speed), 4);

    [Fact]
    public void The_camera_widens_its_view_as_the_car_speeds_up()
    {
        var cam = LevelCamera();
        Steps(60);
        Assert.Equal(60f, cam.GetComponent<Camera>()!.FieldOfView, 1);

        cam.CarAccelForward(1f);
        Steps(150);
        var expected = VehicleCamera.FieldOfViewFor(cam.carScript!.speed);
        // Guards against an empty pass: a value above 65 means the car got past speed 50, so the
        // view really had to widen. The tolerance below allows for the camera easing after a speed
        // that still grows.
        Assert.True(expected > 65f);
        Assert.Equal(expected, cam.GetComponent<Camera>()!.FieldOfView, 0.5f);
    }

    [Fact]
    public void The_on_screen_controls_reach_the_car()
    {
        var cam = LevelCamera();
        Steps(1);
        var car = cam.carScript!;
        cam.CarAccelForward(1f);
        cam.CarAccelBack(-1f);
        cam.CarSteer(-0.5f);
        cam.CarHandBrake(true);
        cam.CarShift(true);
        // Read without a step in between, so these are the raw values handed over, before the car
        // eases or combines them. The back pedal is negative when pressed.
        Assert.Equal((1f, -1f, -0.5f, true, true), (car.accelFwd, car.accelBack, car.steerAmount, car.brake, car.shift));
    }

    [Fact]
    public void With_two_viewpoints_C_steps_chase_first_second_chase()
    {
        var cam = LevelCamera();
        Steps(1);
        var car = cam.target!;
        // This is the car's own list, not a copy, so views added here are at once part of the
        // cycle. Switch 0 is the chase view and Switch n shows views[n - 1]; after the last one
        // the count returns to 0.
        var views = cam.cameraSwitchView;
        for (var i = 0; i < 2; i++)
        {
            var v = new SceneObject($"View{i}").Transform;
            v.SetParent(car, worldPositionStays: false);
            v.LocalPosition = new Vec3(0f, 1.2f + i, -0.5f);
            views.Add(v);
        }

        Tap(Key.C);
        Assert.Equal(1, cam.Switch);
        Assert.Equal(views[0].Position, cam.Transform.Position);
        Tap(Key.C);
        Assert.Equal(2, cam.Switch);
        Assert.Equal(views[1].Position, cam.Transform.Position);
        Tap(Key.C);
        Assert.Equal(0, cam.Switch);

        cam.CameraSwitch();
        Assert.Equal(1, cam.Switch);
    }

    [Fact]
    public void The_chase_view_sits_behind_and_above_the_car_looking_the_way_it_faces()
    {
        var cam = LevelCamera();
        Steps(150);
        var car = cam.target!;
        // The camera circles this point, cam.height above the car, and not the car's own position.
        // Distances in the chase view are measured from here.
        var look = car.Position + new Vec3(0f, cam.height, 0f);

        Assert.Equal(cam.distance, Vec3.Distance(look, cam.Transform.Position), 0.05f);
        Assert.Equal(car.EulerAngles.Y, cam.Transform.EulerAngles.Y, 0.5f);
        // DeltaAngle compares the pitches across the wrap at 360, so a car tilted slightly nose
        // up, at 359 degrees, does not spoil the result.
        Assert.Equal(cam.Angle, Mathx.DeltaAngle(car.EulerAngles.X, cam.Transform.EulerAngles.X), 0.5f);
        Assert.True(cam.Transform.Position.Y > look.Y);
    }

    [Fact]
    public void The_chase_view_turns_the_short_way_round_to_the_cars_heading()
    {
        // The camera starts facing +z; the car faces 200 degrees, 160 degrees away the short way.
        _start.Rotation = Quat.Euler(0f, 200f, 0f);
        var cam = LevelCamera();
        Steps(5);
        // Turning the short way takes the yaw from 0 down through 359 towards 200. Turning the
        // long way would show a small yaw such as 20 after five steps, outside this range.
        Assert.InRange(cam.Transform.EulerAngles.Y, 200.5f, 359.5f);

        Steps(200);
        Assert.Equal(0f, Mathx.DeltaAngle(200f, cam.Transform.EulerAngles.Y), 0.5f);
    }

    [Fact]
    public void A_wall_between_the_car_and_the_chase_position_pulls_the_camera_in_to_the_wall()
    {
        var cam = LevelCamera();
        // The mask holds one bit for each layer, so 1 << 8 lets only layer 8 block the view.
        cam.lineOfSightMask = 1 << 8;
        Steps(150);
        var car = cam.target!;

        // A wall 2.5 m behind the look point, across the line of sight, on the blocking layer.
        var look = car.Position + new Vec3(0f, cam.height, 0f);
        var back = (cam.Transform.Position - look).Normalized;
        var wall = new SceneObject("Wall") { Layer = 8 };
        // The wall's thin axis is turned along the line of sight. Its centre is 2.5 away and it is
        // 0.2 thick, so the near face, where the camera must stop, is at 2.5 - 0.1 = 2.4.
        wall.Transform.SetPositionAndRotation(look + (back * 2.5f), Quat.LookRotation(back));
        wall.AddComponent<BoxCollider>().Size = new Vec3(10f, 10f, 0.2f);
        Steps(1);

        Assert.Equal(2.4f, Vec3.Distance(look, cam.Transform.Position), 0.05f);
        Assert.Equal(2.4f, cam.AdjustLineOfSight(look, back), 0.05f);

        // Layers outside the mask do not block.
        wall.Layer = 0;
        Steps(1);
        Assert.Equal(cam.distance, cam.AdjustLineOfSight(look, back), 3);
    }

    [Fact]
    public void A_reset_rights_the_car_once_and_then_waits_two_seconds()
    {
        var cam = LevelCamera();
        Steps(100);
        var body = cam.myRigidbody!;
        var tipped = Quat.Euler(0f, 30f, 170f);
        body.Rotation = tipped;

        Tap(Key.G);
        // The cool-down starts at 2 seconds and the Tap has used up to two steps of 0.02 of it, so
        // slightly less than 2 is accepted as well.
        Assert.True(cam.restTime is > 1.9f and <= 2f);
        var yaw = cam.Transform.EulerAngles.Y;
        var up = body.Transform.Up;
        Assert.True(Vec3.Angle(up, Vec3.Up) < 10f, $"upright after the reset, up {up}");
        // The car is put upright facing the way the camera looks, so its yaw is compared with the
        // camera's and not with the tipped rotation.
        Assert.True(Mathf(body.Transform.EulerAngles.Y, yaw) < 5f);

        // A second reset inside the cool-down does nothing.
        Steps(20);
        body.Rotation = tipped;
        cam.RestCar();
        Steps(1);
        Assert.True(Vec3.Angle(body.Transform.Up, Vec3.Up) > 90f);

        // A further 100 steps are 2 seconds, more than what was left. The timer has to stop at
        // exactly 0 and not run below it.
        Steps(100);
        Assert.Equal(0f, cam.restTime);
        cam.RestCar();
        Steps(1);
        Assert.True(Vec3.Angle(body.Transform.Up, Vec3.Up) < 10f);
    }

    /// <summary>
    /// Gives the size of the smallest turn between two yaws in degrees, so 359 and 1 are 2 apart.
    /// </summary>
    private static float Mathf(float a, float b) => MathF.Abs(Mathx.DeltaAngle(a, b));

    [Fact]
    public void R_reloads_the_running_scene_at_once()
    {
        var loads = 0;
        // The callback builds the scene and runs again on each load, so the counter tells a real
        // reload from a scene that merely kept running.
        _world.LoadScene(-1, "Reload", _ =>
        {
            loads++;
            PrefsStore.Write(ProgressKeys.CurrentCar, 0);
            var obj = new SceneObject("Main Camera");
            obj.AddComponent<Camera>();
            var cam = obj.AddComponent<VehicleCamera>();
            cam.StartPoint = new SceneObject("Start").Transform;
            cam.Car_prefab = [DrivingWorld.CarTemplate().Transform];
        });
        Steps(2);
        Assert.Equal(1, loads);

        Tap(Key.R);
        Assert.Equal(2, loads);
        Assert.Equal("Reload", _world.ActiveScene.Name);
    }

    [Fact]
    public void Car_switch_hands_the_camera_and_the_controls_to_the_chosen_car()
    {
        var cam = LevelCamera();
        Steps(1);
        var a = _world.PlaceCar(position: new Vec3(10f, 0.45f, 0f));
        var b = _world.PlaceCar(position: new Vec3(-10f, 0.45f, 0f));
        // The camera is moved off the chase view first, so that the 0 checked below proves that
        // switching cars resets it.
        cam.Switch = 1;

        var switcher = new SceneObject("Switch").AddComponent<CarSwitch>();
        switcher.Cars = [a.Transform, b.Transform];
        switcher.MyCamera = cam.Transform;
        switcher.CurrentCarActive(1);

        Assert.Same(b.Transform, cam.target);
        Assert.Equal(0, cam.Switch);
        Assert.Same(b.carSetting.cameraSwitchView, cam.cameraSwitchView);
        Assert.True(b.activeControl);
        Assert.False(a.activeControl);

        // The target changes at once, but carScript and myRigidbody are checked only after the
        // camera has had steps to take them from the new target.
        Steps(2);
        Assert.Same(b, cam.carScript);
        Assert.Same(b.myRigidbody, cam.myRigidbody);
    }
}
