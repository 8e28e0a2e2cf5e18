using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Game.Driving;
using Switchback.Game.Settings;

namespace Switchback.Content.Vehicles;

/// <summary>
/// The one way the player's hands reach the car. It asks the action table which device was used
/// last and sets the controller's input mode when that changes (and only then): the keyboard
/// drives the controller's keyboard mode, which reads the engine's driving axes that the table
/// defines; the on-screen controls and the gamepad write the touch inputs through the follow
/// camera, as a phone's controls do. Anything else that drives (the autopilot) uses the same
/// touch inputs of the camera.
/// </summary>
public sealed class DriverInput : Component
{
    public VehicleCamera? FollowCamera;

    private VehicleControl? _moded;
    private VehicleControl? _keyed;
    private bool _viewSet;
    private bool _padView;
    private bool _padReset;

    public DriverActions Actions { get; } = new();

    public DriveDevice LastUsed { get; private set; }

    /// <summary>The player's keys from the settings; call again after a rebind elsewhere.</summary>
    public void LoadKeys()
    {
        Actions.Load(GameSettings.Current, EngineContext.Current.Module<InputState>());
        _keyed = null;
    }

    public override void OnStart() => LoadKeys();

    /// <summary>An on-screen control was pressed or let go: the value goes to the car at once.</summary>
    public void OnScreen(DriveAction action, float value)
    {
        if (action is not (DriveAction.View or DriveAction.Reset))
        {
            Actions[action].OnScreen = value;
        }

        var camera = FollowCamera;
        if (camera is null)
        {
            return;
        }

        switch (action)
        {
            case DriveAction.Throttle:
                camera.CarAccelForward(value);
                break;
            case DriveAction.Brake:
                camera.CarAccelBack(Back(value));
                break;
            case DriveAction.SteerLeft or DriveAction.SteerRight:
                camera.CarSteer(Actions[DriveAction.SteerRight].OnScreen - Actions[DriveAction.SteerLeft].OnScreen);
                break;
            case DriveAction.Handbrake:
                camera.CarHandBrake(value > 0f);
                break;
            case DriveAction.Boost:
                camera.CarShift(value > 0f);
                break;
            case DriveAction.View when value > 0f:
                camera.CameraSwitch();
                break;
            case DriveAction.Reset when value > 0f:
                camera.RestCar();
                break;
        }
    }

    public override void OnUpdate()
    {
        var camera = FollowCamera;
        var car = camera?.carScript;
        if (camera is null || car is null)
        {
            return;
        }

        if (car != _keyed)
        {
            HandKeysTo(camera, car);
        }

        var device = Actions.DeviceInUse();
        if (device != DriveDevice.None && (device != LastUsed || car != _moded))
        {
            LastUsed = device;
            _moded = car;
            car.controlMode = device == DriveDevice.Keyboard ? ControlMode.simple : ControlMode.touch;
        }

        if (LastUsed == DriveDevice.Gamepad)
        {
            FromGamepad(camera);
        }
    }

    // The camera and the car read their own keys; they read the bound ones. A new car also starts in the player's view.
    private void HandKeysTo(VehicleCamera camera, VehicleControl car)
    {
        camera.ViewKey = Actions[DriveAction.View].Key;
        camera.ResetKey = Actions[DriveAction.Reset].Key;
        camera.RestartKey = Actions[DriveAction.Restart].Key;
        car.BoostKey = Actions[DriveAction.Boost].Key;
        if (!_viewSet)
        {
            _viewSet = true;
            var view = GameSettings.Current.CameraView;
            camera.Switch = view <= camera.cameraSwitchView.Count ? view : 0;
        }

        _keyed = car;
    }

    // The reverse pedal passes a negative amount; let go, it passes 0 (not -0).
    private static float Back(float pressed) => pressed > 0f ? -pressed : 0f;

    private void FromGamepad(VehicleCamera camera)
    {
        camera.CarAccelForward(Actions[DriveAction.Throttle].Pad());
        camera.CarAccelBack(Back(Actions[DriveAction.Brake].Pad()));
        camera.CarSteer(Actions[DriveAction.SteerRight].Pad() - Actions[DriveAction.SteerLeft].Pad());
        camera.CarHandBrake(Actions[DriveAction.Handbrake].Pad() > 0f);
        camera.CarShift(Actions[DriveAction.Boost].Pad() > 0f);

        var view = Actions[DriveAction.View].Pad() > 0f;
        if (view && !_padView)
        {
            camera.CameraSwitch();
        }

        _padView = view;
        var reset = Actions[DriveAction.Reset].Pad() > 0f;
        if (reset && !_padReset)
        {
            camera.RestCar();
        }

        _padReset = reset;
    }
}
