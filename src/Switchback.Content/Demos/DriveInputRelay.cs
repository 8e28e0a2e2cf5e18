using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Game.Driving;

namespace Switchback.Content.Demos;

/// <summary>
/// Lets one car be driven from the keyboard, a gamepad or the on-screen controls alike: the
/// device used last decides the controller's input mode. Keys drive it in its keyboard mode;
/// fingers (or the mouse) on the on-screen controls and the gamepad write the touch inputs
/// through the follow camera, as a phone's controls do.
/// </summary>
public sealed class DriveInputRelay : Component
{
    public VehicleCamera? FollowCamera;
    public float StickDeadZone = 0.15f;

    private static readonly Key[] s_drivingKeys =
    [
        Key.W, Key.A, Key.S, Key.D, Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow, Key.Space, Key.LeftShift, Key.RightShift,
    ];

    private bool _gamepad;
    private bool _padView;
    private bool _padReset;

    public override void OnUpdate()
    {
        var camera = FollowCamera;
        var car = camera?.carScript;
        if (camera is null || car is null)
        {
            return;
        }

        // Held driving keys win, so a click on the view button does not drop the throttle.
        if (AnyDrivingKey())
        {
            _gamepad = false;
            car.controlMode = ControlMode.simple;
        }
        else if (Input.TouchCount > 0)
        {
            _gamepad = false;
            car.controlMode = ControlMode.touch;
        }
        else if (GamepadInUse())
        {
            _gamepad = true;
            car.controlMode = ControlMode.touch;
        }

        if (_gamepad)
        {
            FromGamepad(camera);
        }
    }

    private static bool AnyDrivingKey()
    {
        foreach (var key in s_drivingKeys)
        {
            if (Input.GetKey(key))
            {
                return true;
            }
        }

        return false;
    }

    private bool GamepadInUse() =>
        MathF.Abs(Input.GetGamepadAxis(GamepadAxis.LeftX)) > StickDeadZone
        || MathF.Abs(Input.GetGamepadAxis(GamepadAxis.LeftY)) > StickDeadZone
        || Input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.05f
        || Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.05f
        || Input.GetGamepadButton(GamepadButton.A)
        || Input.GetGamepadButton(GamepadButton.X)
        || Input.GetGamepadButton(GamepadButton.RightBumper);

    private void FromGamepad(VehicleCamera camera)
    {
        var stickY = Input.GetGamepadAxis(GamepadAxis.LeftY);
        var gas = MathF.Max(Input.GetGamepadAxis(GamepadAxis.RightTrigger), stickY > StickDeadZone ? stickY : 0f);
        var brake = MathF.Max(Input.GetGamepadAxis(GamepadAxis.LeftTrigger), stickY < -StickDeadZone ? -stickY : 0f);
        var x = Input.GetGamepadAxis(GamepadAxis.LeftX);
        camera.CarAccelForward(gas > 0.05f ? gas : 0f);
        camera.CarAccelBack(brake > 0.05f ? -brake : 0f);
        camera.CarSteer(MathF.Abs(x) > StickDeadZone ? x : 0f);
        camera.CarHandBrake(Input.GetGamepadButton(GamepadButton.A));
        camera.CarShift(Input.GetGamepadButton(GamepadButton.X) || Input.GetGamepadButton(GamepadButton.RightBumper));

        var view = Input.GetGamepadButton(GamepadButton.Y);
        if (view && !_padView)
        {
            camera.CameraSwitch();
        }

        _padView = view;
        var reset = Input.GetGamepadButton(GamepadButton.Back);
        if (reset && !_padReset)
        {
            camera.RestCar();
        }

        _padReset = reset;
    }
}
