/*
 * Drives the test-drive scene headless with keys, mouse and gamepad, and checks the car, chase
 * camera, dashboard, skid marks and body damage. The constructor loads the scene and runs 90
 * frames, so each test starts with the car standing on the road. Input goes in through the host,
 * passes through DriverInput's action table and reaches VehicleControl, whose control mode shows
 * which kind of device is driving. The later tests deal with that table: rebinding, the key hint,
 * switching device and opposed steering.
 */
using Switchback.Content.Demos;
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Driving;
using Switchback.Game.Spline;

namespace Switchback.Content.Tests.Demos;

/// <summary>The test drive played headless: keys, pointer and gamepad drive the car the player sees, through the driver's action table.</summary>
public sealed class DriveTestSceneTests : IDisposable
{
    private readonly TestHost _host = new();

    public DriveTestSceneTests()
    {
        SceneList.Register(_host.Context);
        _host.Context.Scenes.LoadImmediately(DriveTestScene.Name);
        // Long enough for the car to drop onto its wheels; the first test relies on them all being
        // grounded.
        _host.Run(90);
    }

    public void Dispose() => _host.Dispose();

    private VehicleCamera Follow => SceneObject.FindObjectOfType<VehicleCamera>()!;

    /// <summary>
    /// Taken from the chase camera, so it is the car on view and not just any car in the scene. It
    /// needs the camera to have its target, which the constructor's frames allow for.
    /// </summary>
    private VehicleControl Car => Follow.carScript!;

    private DriverInput Driver => SceneObject.FindObjectOfType<DriverInput>()!;

    /// <summary>
    /// Middle of a control in screen coordinates, ready to be used as a pointer position.
    /// </summary>
    private Vec2 CentreOf(string control)
    {
        var rect = SceneObject.Find(control)!.GetComponent<RectTransform>()!.ScreenRect;
        return new Vec2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
    }

    [Fact]
    public void The_car_waits_on_the_start_straight_with_the_dashboard_at_rest_and_nothing_in_the_log()
    {
        var car = Car;
        var road = SceneObject.FindObjectOfType<SplineFormer>()!;
        // The road sampled at 600 points; the car starts near the fifth, a little way in from the
        // road's beginning.
        var start = road.GetSplinePoints(600)[4];

        Assert.True(Vec3.Distance(start, car.Transform.Position) < 1.5f);
        Assert.True(car.wheels.All(w => w.collider.IsGrounded));
        Assert.Equal("0", Follow.CarUI.speedText!.Value);
        Assert.Equal("N", Follow.CarUI.GearText!.Value);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_parked_car_and_its_chase_view_stay_still()
    {
        // Once it has settled from its drop onto the start.
        _host.RunSeconds(1f);
        var car = Car.Transform;
        var before = (car.Position, Follow.Transform.Position);
        _host.RunSeconds(3f);
        Assert.True(Vec3.Distance(before.Item1, car.Position) < 0.001f);
        // The camera is checked as well, since a chase view that keeps easing towards a still car
        // would show as drift.
        Assert.True(Vec3.Distance(before.Item2, Follow.Transform.Position) < 0.001f);
        Assert.Equal("0", Follow.CarUI.speedText!.Value);
    }

    [Fact]
    public void The_keyboard_drives_it_up_the_gears_and_the_dashboard_follows()
    {
        _host.Input.Press(Key.W);
        _host.RunSeconds(5f);
        var car = Car;

        Assert.Equal(ControlMode.simple, car.controlMode);
        Assert.True(car.speed > 80f, $"speed {car.speed}");
        Assert.True(car.currentGear >= 3);
        // The cast cuts off the fraction, so a speed of 87.9 has to read 87; rounding in the
        // dashboard would fail here.
        Assert.Equal(((int)car.speed).ToString(System.Globalization.CultureInfo.InvariantCulture), Follow.CarUI.speedText!.Value);
        Assert.Equal(car.currentGear.ToString(System.Globalization.CultureInfo.InvariantCulture), Follow.CarUI.GearText!.Value);
        Assert.True(Follow.GetComponent<Camera>()!.FieldOfView > 65f);
    }

    [Fact]
    public void Holding_the_on_screen_gas_pedal_drives_and_letting_go_coasts()
    {
        // The pointer stays on the pedal with its button down, so the throttle is held through the
        // frames that follow.
        _host.Input.SetMousePresent(true).MoveMouse(CentreOf("Gas pedal")).MouseButton(0, true);
        _host.RunSeconds(3f);
        var car = Car;
        Assert.Equal(ControlMode.touch, car.controlMode);
        Assert.Equal(1f, car.accelFwd);
        Assert.True(car.speed > 40f, $"speed {car.speed}");

        _host.Input.MouseButton(0, false);
        _host.RunSeconds(0.5f);
        // Exactly zero after half a second: the pedal must let go completely, even though the
        // pointer still rests on it.
        Assert.Equal(0f, car.accelFwd);
    }

    [Fact]
    public void The_on_screen_steering_turns_the_front_wheels()
    {
        _host.Input.SetMousePresent(true).MoveMouse(CentreOf("Steer right")).MouseButton(0, true);
        _host.RunSeconds(0.5f);
        Assert.Equal(1f, Car.steerAmount);
        Assert.True(Car.wheels[0].collider.SteerAngle > 20f);
    }

    [Fact]
    public void A_gamepad_drives_through_the_triggers_and_boosts_on_x()
    {
        _host.Input.Gamepad(true).Axis(GamepadAxis.RightTrigger, 1f);
        _host.RunSeconds(4f);
        var car = Car;
        Assert.Equal(ControlMode.touch, car.controlMode);
        Assert.True(car.speed > 50f);

        // The trigger is still at 1, so the boost is tried on a car already at speed.
        _host.Input.Button(GamepadButton.X, true);
        _host.RunSeconds(1f);
        Assert.True(car.shift);
        // The reserve must have been drawn on: the flag alone would not show that boosting costs
        // anything.
        Assert.True(car.powerShift < 80f, $"boost reserve {car.powerShift}");
    }

    [Fact]
    public void A_handbrake_turn_at_speed_slides_and_lays_skid_marks_on_the_road()
    {
        _host.Input.Press(Key.W);
        _host.RunSeconds(3f);
        // W stays down from before, so throttle, handbrake and left steering act together for the
        // 0.7 s.
        _host.Input.Press(Key.Space).Press(Key.A);
        _host.RunSeconds(0.7f);

        var marks = SceneObject.FindObjectOfType<Skidmarks>()!;
        Assert.True(marks.numMarks > 10, $"{marks.numMarks} marks");
        Assert.True(marks.StripMesh!.VertexCount > 0);
        Assert.True(Car.slip > 2f);
    }

    [Fact]
    public void Driving_into_the_hairpin_wall_dents_the_car()
    {
        var wall = SceneObject.Find("Wall")!.Transform;
        var car = Car;
        var body = car.GetComponent<VehicleDamage>()!.meshfilters[0]!.Mesh!;
        // A copy, so the comparison still works if the damage rewrites the mesh's own array in
        // place.
        var before = (Vec3[])body.Vertices.Clone();

        // Put the car on the road 11 m from the wall, heading across the road straight at it.
        var toWall = -wall.Right;
        // Placed 11 m out along the wall's right axis and facing back along it, so the car meets
        // the wall head-on.
        var from = wall.Position + (wall.Right * 11f);
        from.Y = wall.Position.Y - 0.15f + 0.1f;
        car.myRigidbody!.Position = from;
        car.myRigidbody.Rotation = Quat.LookRotation(toWall);
        // At 16 m/s the 11 m take about 0.7 s, well inside the 2 s run below.
        car.myRigidbody.Velocity = toWall * 16f;
        _host.Input.Press(Key.W);
        _host.RunSeconds(2f);

        // One vertex moved by more than 0.05 is enough; where the dent falls is left open.
        Assert.Contains(Enumerable.Range(0, before.Length), i => Vec3.Distance(before[i], body.Vertices[i]) > 0.05f);
    }

    // ---- the driver's action table and its one seam to the car ----

    [Fact]
    public void The_drive_tests_key_hint_names_the_bound_keys()
    {
        // The whole string is compared, so a change to a default binding or to the wording has to
        // be made here too.
        var hint = SceneObject.Find("Keys")!.GetComponentInChildren<Text>()!;
        Assert.Equal(
            "W/S or arrows: drive and brake   A/D: steer   Space: handbrake   Shift: boost\n"
            + "C: view   G: put the car back on its wheels   R: restart   (a gamepad works too)",
            hint.Value);
    }

    [Fact]
    public void The_key_hint_follows_a_rebind_and_names_the_gamepads_controls_while_a_gamepad_drives()
    {
        var hint = SceneObject.Find("Keys")!.GetComponentInChildren<Text>()!;
        Driver.Actions.Rebind(DriveAction.View, Key.V, _host.Context.Module<InputState>());
        // The hint catches up on the next frame, not within the Rebind call.
        _host.Step();
        Assert.Contains("V: view", hint.Value);

        _host.Input.Gamepad(true).Axis(GamepadAxis.RightTrigger, 1f);
        _host.Step();
        Assert.StartsWith("RT/LT: drive and brake", hint.Value);
        Assert.Contains("Y: view", hint.Value);
    }

    [Fact]
    public void The_mode_follows_the_device_used_last_and_is_left_alone_while_nothing_is_used()
    {
        // No device counts as used until some input arrives, even after the constructor's 90
        // frames.
        Assert.Equal(DriveDevice.None, Driver.LastUsed);

        _host.Input.Gamepad(true).Axis(GamepadAxis.RightTrigger, 1f);
        _host.Run(2);
        Assert.Equal((DriveDevice.Gamepad, ControlMode.touch), (Driver.LastUsed, Car.controlMode));
        Assert.Equal(1f, Car.accelFwd);

        // The trigger is let go in the same frame as the key goes down; held on, it would leave
        // two devices in use at once.
        _host.Input.Axis(GamepadAxis.RightTrigger, 0f).Press(Key.UpArrow);
        _host.Run(2);
        Assert.Equal((DriveDevice.Keyboard, ControlMode.simple), (Driver.LastUsed, Car.controlMode));

        // Another driver (the autopilot) may take the car while the player's hands are off.
        _host.Input.Release(Key.UpArrow);
        // One frame lets the driver see the release before the mode is set by hand; the five
        // frames after it must leave that mode alone.
        _host.Run(1);
        Car.controlMode = ControlMode.touch;
        _host.Run(5);
        Assert.Equal(ControlMode.touch, Car.controlMode);
    }

    [Fact]
    public void Letting_go_of_one_steering_control_keeps_the_other_one_held()
    {
        _host.Input.SetMousePresent(true).MoveMouse(CentreOf("Steer right")).MouseButton(0, true);
        _host.Run(2);
        // Both directions are now held and cancel out. No frame is run before the check, so
        // OnScreen has to update the car at once.
        Driver.OnScreen(DriveAction.SteerLeft, 1f);
        Assert.Equal(0f, Car.steerAmount);
        Driver.OnScreen(DriveAction.SteerLeft, 0f);
        // Back to full right, because the mouse still holds that button; letting go of left must
        // not clear the steering as a whole.
        Assert.Equal(1f, Car.steerAmount);
    }

    [Fact]
    public void A_rebound_key_drives_the_car_in_its_keyboard_mode_and_the_arrows_still_do()
    {
        Driver.Actions.Rebind(DriveAction.Throttle, Key.I, _host.Context.Module<InputState>());
        Assert.Equal("I", Driver.Actions.KeyName(DriveAction.Throttle));

        _host.Input.Press(Key.I);
        _host.RunSeconds(2f);
        Assert.Equal(ControlMode.simple, Car.controlMode);
        Assert.True(Car.speed > 20f, $"speed {Car.speed}");

        _host.Input.Release(Key.I).Press(Key.W);
        _host.Run(30);
        Assert.Equal(0f, _host.Context.Module<InputState>().GetAxis("Vertical"));

        _host.Input.Release(Key.W).Press(Key.UpArrow);
        _host.Run(30);
        // The up arrow is a separate binding that the rebind must not touch; the threshold below 1
        // leaves room for an axis that eases in.
        Assert.True(_host.Context.Module<InputState>().GetAxis("Vertical") > 0.9f);
    }
}
