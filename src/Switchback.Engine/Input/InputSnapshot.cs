namespace Switchback.Engine.Input;

public enum GamepadAxis
{
    LeftX,

    /// <summary>Up is positive.</summary>
    LeftY,
    RightX,

    /// <summary>Up is positive.</summary>
    RightY,

    /// <summary>0 released .. 1 fully pressed.</summary>
    LeftTrigger,

    /// <summary>0 released .. 1 fully pressed.</summary>
    RightTrigger,
}

public enum GamepadButton
{
    A,
    B,
    X,
    Y,
    LeftBumper,
    RightBumper,
    Back,
    Start,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

/// <summary>A finger on the screen as a device reports it: an id that stays while it touches, and where.</summary>
public readonly record struct RawTouch(int Id, Vec2 Position);

/// <summary>
/// The devices' raw state at one poll, filled by an <see cref="IInputSource"/>. Positions are
/// screen pixels with y up from the bottom.
/// </summary>
public sealed class InputSnapshot
{
    public const int MouseButtonCount = 3;

    public static readonly int GamepadAxisCount = Enum.GetValues<GamepadAxis>().Length;
    public static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;

    public bool[] Keys { get; } = new bool[KeyNames.Count];

    /// <summary>Left (0), right (1), middle (2).</summary>
    public bool[] MouseButtons { get; } = new bool[MouseButtonCount];

    public bool MousePresent { get; set; }
    public Vec2 MousePosition { get; set; }

    /// <summary>Wheel movement since the last poll.</summary>
    public Vec2 MouseScroll { get; set; }

    public bool GamepadConnected { get; set; }
    public float[] GamepadAxes { get; } = new float[GamepadAxisCount];
    public bool[] GamepadButtons { get; } = new bool[GamepadButtonCount];

    /// <summary>Fingers reported by a touch screen; empty when there is none.</summary>
    public List<RawTouch> Touches { get; } = [];

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(GamepadAxes);
        Array.Clear(GamepadButtons);
        MousePresent = false;
        MousePosition = Vec2.Zero;
        MouseScroll = Vec2.Zero;
        GamepadConnected = false;
        Touches.Clear();
    }

    public void CopyTo(InputSnapshot other)
    {
        Keys.CopyTo(other.Keys, 0);
        MouseButtons.CopyTo(other.MouseButtons, 0);
        GamepadAxes.CopyTo(other.GamepadAxes, 0);
        GamepadButtons.CopyTo(other.GamepadButtons, 0);
        other.MousePresent = MousePresent;
        other.MousePosition = MousePosition;
        other.MouseScroll = MouseScroll;
        other.GamepadConnected = GamepadConnected;
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
    }
}

/// <summary>Where input comes from: the window backend, a script in tests, nothing when headless.</summary>
public interface IInputSource
{
    /// <summary>Fills the snapshot with the devices' state now.</summary>
    void Poll(InputSnapshot snapshot);
}

/// <summary>No devices: nothing is ever pressed.</summary>
public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();

    public void Poll(InputSnapshot snapshot) => snapshot.Clear();
}

/// <summary>
/// Input set by hand, for tests and scripted runs: holds keys, buttons, axes, the mouse and fingers
/// until changed. Each poll reports the current state; the scroll is reported once.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot _state = new() { MousePresent = true };

    public void Poll(InputSnapshot snapshot)
    {
        _state.CopyTo(snapshot);
        _state.MouseScroll = Vec2.Zero;
    }

    public ScriptedInput Press(Key key)
    {
        _state.Keys[(int)key] = true;
        return this;
    }

    public ScriptedInput Release(Key key)
    {
        _state.Keys[(int)key] = false;
        return this;
    }

    public ScriptedInput Press(string keyName) => Press(KeyNames.Parse(keyName));

    public ScriptedInput Release(string keyName) => Release(KeyNames.Parse(keyName));

    public ScriptedInput ReleaseAll()
    {
        Array.Clear(_state.Keys);
        Array.Clear(_state.MouseButtons);
        Array.Clear(_state.GamepadButtons);
        return this;
    }

    public ScriptedInput MoveMouse(Vec2 position)
    {
        _state.MousePosition = position;
        return this;
    }

    public ScriptedInput MouseButton(int button, bool down)
    {
        _state.MouseButtons[button] = down;
        return this;
    }

    public ScriptedInput Scroll(Vec2 amount)
    {
        _state.MouseScroll += amount;
        return this;
    }

    public ScriptedInput SetMousePresent(bool present)
    {
        _state.MousePresent = present;
        return this;
    }

    public ScriptedInput Gamepad(bool connected)
    {
        _state.GamepadConnected = connected;
        return this;
    }

    public ScriptedInput Axis(GamepadAxis axis, float value)
    {
        _state.GamepadConnected = true;
        _state.GamepadAxes[(int)axis] = value;
        return this;
    }

    public ScriptedInput Button(GamepadButton button, bool down)
    {
        _state.GamepadConnected = true;
        _state.GamepadButtons[(int)button] = down;
        return this;
    }

    /// <summary>Puts a finger down, or moves it when it is already down.</summary>
    public ScriptedInput Touch(int id, Vec2 position)
    {
        var i = _state.Touches.FindIndex(t => t.Id == id);
        if (i >= 0)
            _state.Touches[i] = new RawTouch(id, position);
        else
            _state.Touches.Add(new RawTouch(id, position));
        return this;
    }

    public ScriptedInput Lift(int id)
    {
        _state.Touches.RemoveAll(t => t.Id == id);
        return this;
    }
}
