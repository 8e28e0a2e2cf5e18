/*
 * Loads the drive test scene on a headless host and checks how key, gamepad, mouse and on-screen
 * input travels through DriverInput to the VehicleControl. The constructor must plug in the
 * scripted input and register the scenes before it loads one by name. Tests then change the
 * scripted devices, run frames so the change is read, and look at the driver, the car or the input
 * axis. xUnit builds a new instance for each case, so bindings and held keys do not leak between
 * tests.
 */
using Switchback.Content.Demos;
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Driving;

namespace Switchback.Content.Tests.Vehicles;

/// <summary>The driver's action table and the one seam from the player's devices to the car.</summary>
public sealed class DriverInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedInput _input = new();

    public DriverInputTests()
    {
        _host.Context.Module<InputState>().Source = _input;
        SceneList.Register(_host.Context);
        _host.Context.Scenes.LoadImmediately(DriveTestScene.Name);
        _host.Run(90);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up afresh on each use, so it follows whatever the loaded scene holds; a scene without
    /// a driver makes the caller throw.
    /// </summary>
    private DriverInput Driver => SceneObject.FindObjectOfType<DriverInput>()!;

    private VehicleControl Car => SceneObject.FindObjectOfType<VehicleCamera>()!.carScript!;

    /// <summary>
    /// Gives the middle of a control in screen units, for aiming the mouse: X 100 with width 40
    /// gives 120.
    /// </summary>
    private Vec2 CentreOf(string control)
    {
        var rect = SceneObject.Find(control)!.GetComponent<RectTransform>()!.ScreenRect;
        return new Vec2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
    }

    /// <summary>
    /// These read a fresh action table, so they pin the default bindings and not those of the
    /// loaded scene.
    /// </summary>
    [Theory]
    [InlineData(DriveAction.Throttle, "W")]
    [InlineData(DriveAction.SteerLeft, "A")]
    [InlineData(DriveAction.Handbrake, "Space")]
    [InlineData(DriveAction.Boost, "Shift")]
    [InlineData(DriveAction.View, "C")]
    public void Hints_read_the_bound_key_by_its_display_name(DriveAction action, string shown) =>
        Assert.Equal(shown, new DriverActions().KeyName(action));

    [Fact]
    public void The_drive_tests_key_hint_names_the_bound_keys()
    {
        var hint = SceneObject.Find("Keys")!.GetComponentInChildren<Text>()!;
        // Only the start is compared, so text may follow it, but the spacing between the entries
        // must match exactly.
        Assert.StartsWith("W/S or arrows: drive and brake   A/D: steer   Space: handbrake   Shift: boost", hint.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void The_mode_follows_the_device_used_last_and_is_left_alone_while_nothing_is_used()
    {
        Assert.Equal(DriveDevice.None, Driver.LastUsed);

        _input.Gamepad(true).Axis(GamepadAxis.RightTrigger, 1f);
        _host.Run(2);
        Assert.Equal((DriveDevice.Gamepad, ControlMode.touch), (Driver.LastUsed, Car.controlMode));
        Assert.Equal(1f, Car.accelFwd);

        // The trigger goes back to zero as the key goes down, so the keyboard is the only device
        // in use on the next frames.
        _input.Axis(GamepadAxis.RightTrigger, 0f).Press(Key.UpArrow);
        _host.Run(2);
        Assert.Equal((DriveDevice.Keyboard, ControlMode.simple), (Driver.LastUsed, Car.controlMode));

        // Another driver (the autopilot) may take the car while the player's hands are off.
        _input.Release(Key.UpArrow);
        // The release gets a frame of its own before the mode is set by hand, so the five idle
        // frames after it test only that an unused driver leaves the mode alone.
        _host.Run(1);
        Car.controlMode = ControlMode.touch;
        _host.Run(5);
        Assert.Equal(ControlMode.touch, Car.controlMode);
    }

    [Fact]
    public void Letting_go_of_one_steering_control_keeps_the_other_one_held()
    {
        // Steering right is held with the mouse for the whole test. Adding full left brings the
        // sum to 0, and dropping left leaves the right side's 1. No frame runs between the
        // OnScreen calls and the asserts, so OnScreen has to update the car at once.
        _input.SetMousePresent(true).MoveMouse(CentreOf("Steer right")).MouseButton(0, true);
        _host.Run(2);
        Driver.OnScreen(DriveAction.SteerLeft, 1f);
        Assert.Equal(0f, Car.steerAmount);
        Driver.OnScreen(DriveAction.SteerLeft, 0f);
        Assert.Equal(1f, Car.steerAmount);
    }

    [Fact]
    public void A_rebound_key_drives_the_car_in_its_keyboard_mode_and_the_arrows_still_do()
    {
        // The input state is passed along because the Vertical axis has to follow the new key as
        // well as the action table.
        Driver.Actions.Rebind(DriveAction.Throttle, Key.I, _host.Context.Module<InputState>());
        Assert.Equal("I", Driver.Actions.KeyName(DriveAction.Throttle));

        _input.Press(Key.I);
        _host.RunSeconds(2f);
        Assert.Equal(ControlMode.simple, Car.controlMode);
        Assert.True(Car.speed > 20f, $"speed {Car.speed}");

        _input.Release(Key.I).Press(Key.W);
        _host.Run(30);
        Assert.Equal(0f, _host.Context.Module<InputState>().GetAxis("Vertical"));

        _input.Release(Key.W).Press(Key.UpArrow);
        _host.Run(30);
        Assert.True(_host.Context.Module<InputState>().GetAxis("Vertical") > 0.9f);
    }
}
