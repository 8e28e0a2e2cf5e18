using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Settings;

namespace Switchback.Content.Ui;

/// <summary>
/// Shows or hides the pedals and steering as the setting says: always, never, or (auto) once
/// the mouse or a finger drives, until the keyboard or a gamepad does. Hidden pads stay where
/// they are and still take a touch, so the first touch on one drives at once.
/// </summary>
public sealed class OnScreenControls : Component
{
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    public DriverInput? Driver;

    /// <summary>The pads, each with the graphics under it.</summary>
    public List<SceneObject> Pads = [];

    private readonly List<(Graphic Graphic, bool Hits)> _graphics = [];
    private bool? _shown;
    private OnScreenControlsMode _mode;

    public bool Shown => _shown ?? true;

    public static bool ShouldShow(OnScreenControlsMode mode, DriveDevice lastUsed) => mode switch
    {
        OnScreenControlsMode.Always => true,
        OnScreenControlsMode.Never => false,
        _ => lastUsed == DriveDevice.OnScreen,
    };

    public override void OnUpdate()
    {
        var mode = GameSettings.Current.OnScreenControls;
        var show = ShouldShow(mode, Driver?.LastUsed ?? DriveDevice.None);
        if (show == _shown && mode == _mode)
        {
            return;
        }

        _shown = show;
        _mode = mode;
        if (_graphics.Count == 0)
        {
            foreach (var pad in Pads)
            {
                foreach (var graphic in pad.GetComponentsInChildren<Graphic>(includeInactive: true))
                {
                    _graphics.Add((graphic, graphic.RaycastTarget));
                }
            }
        }

        foreach (var (graphic, hits) in _graphics)
        {
            graphic.Tint = show ? Color.White : Clear;
            // "Never" means no touch drives either.
            graphic.RaycastTarget = hits && mode != OnScreenControlsMode.Never;
        }
    }
}

/// <summary>The dashboard's speed in the unit of the settings: the follow camera writes km/h, this turns it into mph when asked.</summary>
public sealed class SpeedReadout : Component
{
    public const float MilesPerKilometre = 0.621371f;

    public Game.Driving.VehicleCamera? Camera;
    public Text? Unit;

    public override void OnLateUpdate()
    {
        var mph = GameSettings.Current.SpeedUnit == SpeedUnit.MilesPerHour;
        if (Unit is not null)
        {
            var unit = mph ? "mph" : "km/h";
            if (Unit.Value != unit)
            {
                UiKit.SetText(Unit, unit);
            }
        }

        if (mph && Camera?.carScript is { } car && Camera.CarUI.speedText is { } speed)
        {
            speed.SetText(Game.Driving.VehicleCamera.SpeedText(stackalloc char[11], car.speed * MilesPerKilometre));
        }
    }
}
