using Switchback.Engine.Input;
using Switchback.Game.Settings;

namespace Switchback.Content.Vehicles;

/// <summary>What the driver can ask of the car, whatever device asks it.</summary>
public enum DriveAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Boost,
    View,
    Reset,
    Restart,
}

/// <summary>The kind of device the driver used last.</summary>
public enum DriveDevice
{
    None,
    Keyboard,
    OnScreen,
    Gamepad,
}

/// <summary>One half of a gamepad axis that presses an action, with the dead zone below which it reads 0.</summary>
public readonly record struct PadAxis(GamepadAxis Axis, float Sign, float DeadZone);

/// <summary>
/// One row of the action table: a key that a settings screen may rebind, a fixed second key (the
/// arrows), gamepad buttons and axis halves, and the value the on-screen control holds.
/// </summary>
public sealed class DriveBinding(DriveAction action, Key key, Key? alternate = null)
{
    public DriveAction Action { get; } = action;

    public Key Key { get; internal set; } = key;

    /// <summary>The key the game ships with.</summary>
    public Key DefaultKey { get; } = key;

    public Key? Alternate { get; } = alternate;

    public GamepadButton[] Buttons { get; init; } = [];

    public PadAxis[] Axes { get; init; } = [];

    /// <summary>Set by the on-screen control while it is held.</summary>
    public float OnScreen { get; internal set; }

    public bool KeyHeld => Input.GetKey(Key) || (Alternate is { } alt && Input.GetKey(alt));

    /// <summary>0 to 1 from the gamepad: the largest of its buttons and axis halves.</summary>
    public float Pad()
    {
        var value = 0f;
        foreach (var button in Buttons)
        {
            if (Input.GetGamepadButton(button))
            {
                value = 1f;
            }
        }

        foreach (var half in Axes)
        {
            var v = Input.GetGamepadAxis(half.Axis) * half.Sign;
            if (v > half.DeadZone)
            {
                value = MathF.Max(value, v);
            }
        }

        return value;
    }
}

/// <summary>
/// The driver's action table: game code asks for an action, never for a key. The keyboard's
/// driving keys are also what the engine's "Horizontal" and "Vertical" axes and its "Jump"
/// button read, since the car's keyboard mode reads those; <see cref="Rebind"/> keeps them in
/// step. Hints ask <see cref="KeyName"/> for the bound key.
/// </summary>
public sealed class DriverActions
{
    /// <summary>A stick counts as moved beyond this; a trigger beyond <see cref="TriggerDeadZone"/>.</summary>
    public const float StickDeadZone = 0.15f;

    public const float TriggerDeadZone = 0.05f;

    private readonly DriveBinding[] _rows;

    public DriverActions()
    {
        _rows =
        [
            new(DriveAction.Throttle, Key.W, Key.UpArrow) { Axes = [new(GamepadAxis.RightTrigger, 1f, TriggerDeadZone), new(GamepadAxis.LeftY, 1f, StickDeadZone)] },
            new(DriveAction.Brake, Key.S, Key.DownArrow) { Axes = [new(GamepadAxis.LeftTrigger, 1f, TriggerDeadZone), new(GamepadAxis.LeftY, -1f, StickDeadZone)] },
            new(DriveAction.SteerLeft, Key.A, Key.LeftArrow) { Axes = [new(GamepadAxis.LeftX, -1f, StickDeadZone)] },
            new(DriveAction.SteerRight, Key.D, Key.RightArrow) { Axes = [new(GamepadAxis.LeftX, 1f, StickDeadZone)] },
            new(DriveAction.Handbrake, Key.Space) { Buttons = [GamepadButton.A] },
            new(DriveAction.Boost, Key.LeftShift, Key.RightShift) { Buttons = [GamepadButton.X, GamepadButton.RightBumper] },
            // The follow camera reads these three keys from the table (DriverInput hands them over).
            new(DriveAction.View, Key.C) { Buttons = [GamepadButton.Y] },
            new(DriveAction.Reset, Key.G) { Buttons = [GamepadButton.Back] },
            new(DriveAction.Restart, Key.R),
        ];
    }

    public DriveBinding this[DriveAction action] => _rows[(int)action];

    public IReadOnlyList<DriveBinding> Rows => _rows;

    /// <summary>The bound key as the player reads it ("W", "Space").</summary>
    public string KeyName(DriveAction action) => NameOf(this[action].Key);

    /// <summary>What the hints call a key or a gamepad button.</summary>
    public static string NameOf(Key key) => key switch
    {
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + ((int)(key - Key.Keypad0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.UpArrow => "Up",
        Key.DownArrow => "Down",
        Key.LeftArrow => "Left",
        Key.RightArrow => "Right",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        var other => other.ToString(),
    };

    public static string NameOf(GamepadButton button) => button switch
    {
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        var other => other.ToString(),
    };

    /// <summary>What drives an action on the gamepad ("RT", "A"), or an empty text when nothing does.</summary>
    public string PadName(DriveAction action)
    {
        var row = this[action];
        if (row.Buttons.Length > 0)
        {
            return string.Join("/", row.Buttons.Select(NameOf));
        }

        return row.Axes.Length == 0 ? "" : row.Axes[0].Axis switch
        {
            GamepadAxis.RightTrigger => "RT",
            GamepadAxis.LeftTrigger => "LT",
            GamepadAxis.LeftX => row.Axes[0].Sign < 0f ? "Stick left" : "Stick right",
            GamepadAxis.LeftY => row.Axes[0].Sign < 0f ? "Stick down" : "Stick up",
            var other => other.ToString(),
        };
    }

    /// <summary>The bound key, or the gamepad's control while a gamepad drives.</summary>
    public string HintName(DriveAction action, DriveDevice device) =>
        device == DriveDevice.Gamepad && PadName(action) is { Length: > 0 } pad ? pad : KeyName(action);

    /// <summary>Takes the player's keys from the settings (the defaults where none is bound) and redefines the driving axes.</summary>
    public void Load(GameSettings settings, InputState input)
    {
        LoadKeys(settings);
        Rebind(DriveAction.Throttle, this[DriveAction.Throttle].Key, input);
    }

    /// <summary>Takes the player's keys from the settings without touching the engine's axes (for hints).</summary>
    public void LoadKeys(GameSettings settings)
    {
        foreach (var row in _rows)
        {
            row.Key = settings.BoundKey(row.Action.ToString()) ?? row.DefaultKey;
        }
    }

    /// <summary>
    /// Binds a key to an action and keeps it in the settings. An action that had the key takes
    /// this action's old one, so no key drives two actions; a fixed second key of another
    /// action (an arrow) and the reserved keys cannot be bound.
    /// </summary>
    public bool Bind(DriveAction action, Key key, GameSettings settings, InputState input)
    {
        if (!GameSettings.CanBind(key) || Array.Exists(_rows, r => r.Alternate == key && r.Action != action))
        {
            return false;
        }

        var old = this[action].Key;
        foreach (var row in _rows)
        {
            if (row.Action != action && row.Key == key)
            {
                row.Key = old;
                settings.BindKey(row.Action.ToString(), old);
            }
        }

        settings.BindKey(action.ToString(), key);
        Rebind(action, key, input);
        return true;
    }

    /// <summary>Every action back on its default key, in the settings too.</summary>
    public void ResetToDefaults(GameSettings settings, InputState input)
    {
        settings.ResetKeys();
        Load(settings, input);
    }

    /// <summary>
    /// Binds another key to an action (the arrows stay) and redefines the engine's driving axes
    /// and handbrake button from the table, so the car's keyboard mode follows.
    /// </summary>
    public void Rebind(DriveAction action, Key key, InputState input)
    {
        this[action].Key = key;
        input.ReplaceAxis(new InputAxis("Horizontal") { Negative = Keys(DriveAction.SteerLeft), Positive = Keys(DriveAction.SteerRight), Stick = GamepadAxis.LeftX });
        input.ReplaceAxis(new InputAxis("Vertical") { Negative = Keys(DriveAction.Brake), Positive = Keys(DriveAction.Throttle), Stick = GamepadAxis.LeftY });
        input.AddButton(new InputButton("Jump") { Keys = Keys(DriveAction.Handbrake), GamepadButtons = [GamepadButton.A] });
    }

    /// <summary>The device in use this frame: held driving keys first, then fingers, then the gamepad.</summary>
    public DriveDevice DeviceInUse()
    {
        // Held driving keys win, so a click on the view button does not drop the throttle.
        for (var a = DriveAction.Throttle; a <= DriveAction.Boost; a++)
        {
            if (this[a].KeyHeld)
            {
                return DriveDevice.Keyboard;
            }
        }

        if (Input.TouchCount > 0)
        {
            return DriveDevice.OnScreen;
        }

        for (var a = DriveAction.Throttle; a <= DriveAction.Boost; a++)
        {
            if (this[a].Pad() > 0f)
            {
                return DriveDevice.Gamepad;
            }
        }

        return DriveDevice.None;
    }

    private Key[] Keys(DriveAction action) => this[action].Alternate is { } alt ? [this[action].Key, alt] : [this[action].Key];
}
