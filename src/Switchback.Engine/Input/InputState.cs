/*
 * Turns raw snapshots from an input source into the answers game code asks for: held state, press
 * and release edges, named axes and touches. Poll moves the current snapshot into the previous
 * one, refills the current one, then derives edges, mouse movement, axes and touches in that
 * order, because the axes read the mouse movement. Edges are kept twice, for the frame and
 * gathered for fixed steps, and the edge getters choose by whether a fixed step is running.
 * OnFrameBegin must run before the frame's queries, and OnFixedStep after each fixed step so that
 * its edges are used up.
 */
namespace Switchback.Engine.Input;

/// <summary>
/// Polls the input source at the start of each frame and answers the game's questions about it.
/// "Went down / went up" edges belong to the frame they were seen in; read inside a fixed step,
/// an edge stays set until a fixed step has run with it, so a tap that falls between two fixed
/// steps is not lost and is seen by one step only.
/// </summary>
public sealed class InputState : IEngineModule
{
    /// <summary>Mouse movement in pixels to "Mouse X"/"Mouse Y" units.</summary>
    public const float MouseSensitivity = 0.1f;

    private readonly TimeState _time;
    private readonly InputSnapshot _current = new();
    private readonly InputSnapshot _previous = new();

    /// <summary>
    /// Indexed by the Key value, so the length must cover the largest one. The Down and Up arrays
    /// are rewritten by each Poll; the Fixed ones only gather edges there and are emptied by
    /// OnFixedStep.
    /// </summary>
    private readonly bool[] _keyDown = new bool[KeyNames.Count];
    private readonly bool[] _keyUp = new bool[KeyNames.Count];
    private readonly bool[] _keyFixedDown = new bool[KeyNames.Count];
    private readonly bool[] _keyFixedUp = new bool[KeyNames.Count];
    private readonly bool[] _mouseDown = new bool[InputSnapshot.MouseButtonCount];
    private readonly bool[] _mouseUp = new bool[InputSnapshot.MouseButtonCount];
    private readonly bool[] _mouseFixedDown = new bool[InputSnapshot.MouseButtonCount];
    private readonly bool[] _mouseFixedUp = new bool[InputSnapshot.MouseButtonCount];

    private readonly Dictionary<string, List<InputAxis>> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InputButton> _buttons = new(StringComparer.Ordinal);

    private readonly List<Touch> _touches = [];
    private readonly List<TrackedTouch> _tracked = [];
    private bool _mouseTouchDown;
    private Vec2 _mouseTouchLast;
    private Vec2 _mouseDelta;
    private bool _hadMouse;

    public InputState(EngineContext context)
    {
        _time = context.Time;
        foreach (var axis in DefaultAxes())
            AddAxis(axis);
        foreach (var button in DefaultButtons())
            AddButton(button);
    }

    /// <summary>First of the frame: everything after it reads this frame's input.</summary>
    public int Order => -1000;

    /// <summary>
    /// Read once per Poll. After a swap the next poll still compares with the old source's last
    /// snapshot, so a key that was held and is not reported by the new source gives an up edge.
    /// </summary>
    public IInputSource Source { get; set; } = NullInputSource.Instance;

    public bool MousePresent => _current.MousePresent;
    public Vec2 MousePosition => _current.MousePosition;
    public Vec2 MouseDelta => _mouseDelta;
    public Vec2 MouseScrollDelta => _current.MouseScroll;
    public bool GamepadConnected => _current.GamepadConnected;

    public int TouchCount => _touches.Count;

    /// <summary>
    /// Valid from 0 to TouchCount - 1. The list is rebuilt by each poll, so an index does not
    /// follow a finger across frames; match on FingerId for that.
    /// </summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Adds an axis; several definitions under one name combine, the largest value wins.</summary>
    public void AddAxis(InputAxis axis)
    {
        if (!_axes.TryGetValue(axis.Name, out var list))
            _axes[axis.Name] = list = [];
        list.Add(axis);
    }

    /// <summary>Drops every definition under the axis's name and adds this one (a key rebound in settings).</summary>
    public void ReplaceAxis(InputAxis axis)
    {
        // Removing the whole list first is what unbinds the old keys; AddAxis alone would leave
        // them working beside the new ones.
        _axes.Remove(axis.Name);
        AddAxis(axis);
    }

    public void AddButton(InputButton button) => _buttons[button.Name] = button;

    public void OnFrameBegin() => Poll(_time.UnscaledDeltaTime);

    /// <summary>A fixed step has run: it has seen the pending edges.</summary>
    public void OnFixedStep()
    {
        // Only the gathered edges are dropped; the per-frame ones last until the next Poll. With
        // two fixed steps in one frame, the first sees a press and the second does not.
        Array.Clear(_keyFixedDown);
        Array.Clear(_keyFixedUp);
        Array.Clear(_mouseFixedDown);
        Array.Clear(_mouseFixedUp);
        foreach (var b in _buttons.Values)
        {
            b.FixedDown = false;
            b.FixedUp = false;
        }
    }

    /// <summary>Reads the source and updates edges, axes and touches for a frame of length dt.</summary>
    public void Poll(float dt)
    {
        // The copy has to come before the clear, or a key held down would look newly pressed on
        // each poll.
        _current.CopyTo(_previous);
        _current.Clear();
        Source.Poll(_current);

        for (var k = 0; k < _current.Keys.Length; k++)
        {
            var now = _current.Keys[k];
            var before = _previous.Keys[k];
            _keyDown[k] = now && !before;
            _keyUp[k] = !now && before;
            // Combined with OR rather than assigned, so an edge survives frames that have no fixed
            // step. A key pressed in one frame and released in the next leaves both arrays set,
            // and the next step sees a down and an up together.
            _keyFixedDown[k] |= _keyDown[k];
            _keyFixedUp[k] |= _keyUp[k];
        }
        for (var b = 0; b < InputSnapshot.MouseButtonCount; b++)
        {
            var now = _current.MouseButtons[b];
            var before = _previous.MouseButtons[b];
            _mouseDown[b] = now && !before;
            _mouseUp[b] = !now && before;
            _mouseFixedDown[b] |= _mouseDown[b];
            _mouseFixedUp[b] |= _mouseUp[b];
        }
        foreach (var button in _buttons.Values)
        {
            // Held still has the last poll's value here and is overwritten last. Edges come from
            // the combined state of the bindings: pressing gamepad A while Space already holds
            // "Jump" gives no second Down, and releasing just one of them gives no Up.
            var held = IsHeld(button, _current);
            button.Down = held && !button.Held;
            button.Up = !held && button.Held;
            button.FixedDown |= button.Down;
            button.FixedUp |= button.Up;
            button.Held = held;
        }

        // Zero on the first poll with a mouse, since there is no earlier position to compare with
        // and the difference would show as a jump.
        _mouseDelta = _current.MousePresent && _hadMouse ? _current.MousePosition - _previous.MousePosition : Vec2.Zero;
        _hadMouse = _current.MousePresent;

        foreach (var list in _axes.Values)
        {
            foreach (var axis in list)
                UpdateAxis(axis, dt);
        }
        UpdateTouches(dt);
    }

    // Keys.

    public bool GetKey(Key key) => _current.Keys[(int)key];

    public bool GetKeyDown(Key key) => _time.InFixedStep ? _keyFixedDown[(int)key] : _keyDown[(int)key];

    public bool GetKeyUp(Key key) => _time.InFixedStep ? _keyFixedUp[(int)key] : _keyUp[(int)key];

    public bool AnyKey
    {
        get
        {
            foreach (var k in _current.Keys)
            {
                if (k)
                    return true;
            }
            foreach (var b in _current.MouseButtons)
            {
                if (b)
                    return true;
            }
            return false;
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            var keys = _time.InFixedStep ? _keyFixedDown : _keyDown;
            var mouse = _time.InFixedStep ? _mouseFixedDown : _mouseDown;
            return Array.IndexOf(keys, true) >= 0 || Array.IndexOf(mouse, true) >= 0;
        }
    }

    // Mouse buttons: 0 left, 1 right, 2 middle.

    public bool GetMouseButton(int button) => IsMouseIndex(button) && _current.MouseButtons[button];

    /// <summary>
    /// An index outside the range gives false instead of an exception; the range test must stay
    /// first to guard the array read.
    /// </summary>
    public bool GetMouseButtonDown(int button) =>
        IsMouseIndex(button) && (_time.InFixedStep ? _mouseFixedDown[button] : _mouseDown[button]);

    public bool GetMouseButtonUp(int button) =>
        IsMouseIndex(button) && (_time.InFixedStep ? _mouseFixedUp[button] : _mouseUp[button]);

    // Gamepad.

    public float GetGamepadAxis(GamepadAxis axis) => _current.GamepadAxes[(int)axis];

    public bool GetGamepadButton(GamepadButton button) => _current.GamepadButtons[(int)button];

    // Named buttons and axes.

    public bool GetButton(string name) => Button(name).Held;

    public bool GetButtonDown(string name)
    {
        var b = Button(name);
        return _time.InFixedStep ? b.FixedDown : b.Down;
    }

    public bool GetButtonUp(string name)
    {
        var b = Button(name);
        return _time.InFixedStep ? b.FixedUp : b.Up;
    }

    /// <summary>The smoothed value of a named axis, -1..1 for keys and sticks.</summary>
    public float GetAxis(string name)
    {
        var list = Axes(name);
        // Compares sizes but returns the signed value: -0.8 and 0.5 give -0.8. On a tie the
        // definition added first wins, as the test is strict.
        float best = 0;
        foreach (var a in list)
        {
            if (MathF.Abs(a.Value) > MathF.Abs(best))
                best = a.Value;
        }
        return best;
    }

    /// <summary>The unsmoothed value: -1, 0 or 1 for keys, the dead-zoned stick for gamepads.</summary>
    public float GetAxisRaw(string name)
    {
        var list = Axes(name);
        float best = 0;
        foreach (var a in list)
        {
            if (MathF.Abs(a.Raw) > MathF.Abs(best))
                best = a.Raw;
        }
        return best;
    }

    /// <summary>
    /// A name that was never added throws, so a misspelt axis shows up at once instead of reading
    /// as 0.
    /// </summary>
    private List<InputAxis> Axes(string name) =>
        _axes.TryGetValue(name, out var list) ? list : throw new ArgumentException($"Input Axis {name} is not setup.", nameof(name));

    private InputButton Button(string name) =>
        _buttons.TryGetValue(name, out var b) ? b : throw new ArgumentException($"Input Button {name} is not setup.", nameof(name));

    private static bool IsMouseIndex(int button) => button >= 0 && button < InputSnapshot.MouseButtonCount;

    private static bool IsHeld(InputButton button, InputSnapshot s)
    {
        foreach (var k in button.Keys)
        {
            if (s.Keys[(int)k])
                return true;
        }
        foreach (var g in button.GamepadButtons)
        {
            if (s.GamepadButtons[(int)g])
                return true;
        }
        foreach (var m in button.MouseButtons)
        {
            if (IsMouseIndex(m) && s.MouseButtons[m])
                return true;
        }
        return false;
    }

    private void UpdateAxis(InputAxis axis, float dt)
    {
        var sign = axis.Invert ? -1f : 1f;
        switch (axis.Kind)
        {
            case AxisKind.MouseX:
                // Not multiplied by dt, since the delta is already this frame's whole movement. 20
                // pixels at sensitivity 0.1 give 2, so mouse axes are not limited to -1..1.
                axis.Raw = axis.Value = sign * _mouseDelta.X * axis.Sensitivity;
                return;
            case AxisKind.MouseY:
                axis.Raw = axis.Value = sign * _mouseDelta.Y * axis.Sensitivity;
                return;
            case AxisKind.MouseScroll:
                axis.Raw = axis.Value = sign * _current.MouseScroll.Y * axis.Sensitivity;
                return;
            case AxisKind.Gamepad:
                axis.Raw = axis.Value = axis.Stick is { } g && _current.GamepadConnected
                    ? sign * InputAxis.ApplyDeadZone(_current.GamepadAxes[(int)g], axis.DeadZone)
                    : 0;
                return;
        }

        // Opposite keys held together cancel: +1 and -1 leave a target of 0.
        float target = 0;
        if (AnyHeld(axis.Positive))
            target += 1;
        if (AnyHeld(axis.Negative))
            target -= 1;
        target *= sign;
        // Smoothing continues from KeyValue, not Value, so a stick that won the last frame does
        // not disturb the key ramp.
        var keys = InputAxis.Smooth(axis.KeyValue, target, dt, axis.Gravity, axis.Sensitivity, axis.Snap);
        axis.KeyValue = keys;
        float stick = 0;
        if (axis.Stick is { } s && _current.GamepadConnected)
            stick = sign * InputAxis.ApplyDeadZone(_current.GamepadAxes[(int)s], axis.DeadZone);
        // The stronger input wins and the two are not summed; on a tie the keys win. With a target
        // of 1, a key ramp at 0.3 and the stick at 0.6, Value is 0.6 but Raw is 1.
        axis.Value = MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;
        axis.Raw = MathF.Abs(stick) > MathF.Abs(target) ? stick : target;
    }

    private bool AnyHeld(Key[] keys)
    {
        foreach (var k in keys)
        {
            if (_current.Keys[(int)k])
                return true;
        }
        return false;
    }

    private void UpdateTouches(float dt)
    {
        _touches.Clear();
        // Fingers that ended last frame are gone now.
        _tracked.RemoveAll(t => t.Ended);

        // Tracked fingers count too: on the poll where the last finger lifts, the source reports
        // none, yet its Ended touch has still to be sent.
        if (_current.Touches.Count > 0 || _tracked.Count > 0)
        {
            UpdateRealTouches(dt);
            return;
        }
        // The mouse stands in for finger 0 while its left button is held.
        var down = _current.MousePresent && _current.MouseButtons[0];
        var pos = _current.MousePosition;
        // The phase follows from the button now and at the last poll: down after up is Began with
        // no delta, down after down is Moved or Stationary, up after down is Ended. Up after up
        // adds nothing.
        if (down && !_mouseTouchDown)
        {
            _touches.Add(new Touch(0, pos, Vec2.Zero, TouchPhase.Began, dt));
        }
        else if (down)
        {
            var delta = pos - _mouseTouchLast;
            _touches.Add(new Touch(0, pos, delta, delta == Vec2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, dt));
        }
        else if (_mouseTouchDown)
        {
            _touches.Add(new Touch(0, pos, pos - _mouseTouchLast, TouchPhase.Ended, dt));
        }
        _mouseTouchDown = down;
        _mouseTouchLast = pos;
    }

    /// <summary>
    /// Reports known fingers first and new ones after. In the other order a finger added this frame
    /// would be found again by the tracked loop and reported twice.
    /// </summary>
    private void UpdateRealTouches(float dt)
    {
        if (_mouseTouchDown)
        {
            // A touch screen took over from the mouse: end the mouse's finger.
            _touches.Add(new Touch(0, _mouseTouchLast, Vec2.Zero, TouchPhase.Canceled, dt));
            _mouseTouchDown = false;
        }
        for (var i = 0; i < _tracked.Count; i++)
        {
            // TrackedTouch is a struct, so t is a copy and a change to it has to be written back
            // to the list.
            var t = _tracked[i];
            var idx = IndexOfRaw(t.Id);
            if (idx < 0)
            {
                // The entry stays until the next UpdateTouches removes it. The last known position
                // is reported, as the source no longer gives one.
                t.Ended = true;
                _tracked[i] = t;
                _touches.Add(new Touch(t.Id, t.Position, Vec2.Zero, TouchPhase.Ended, dt));
                continue;
            }
            var pos = _current.Touches[idx].Position;
            var delta = pos - t.Position;
            t.Position = pos;
            _tracked[i] = t;
            _touches.Add(new Touch(t.Id, pos, delta, delta == Vec2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, dt));
        }
        foreach (var raw in _current.Touches)
        {
            // An id repeated in the source's list is skipped as well, because its first entry has
            // just been added to _tracked.
            if (IsTracked(raw.Id))
                continue;
            _tracked.Add(new TrackedTouch { Id = raw.Id, Position = raw.Position });
            _touches.Add(new Touch(raw.Id, raw.Position, Vec2.Zero, TouchPhase.Began, dt));
        }
    }

    private int IndexOfRaw(int id)
    {
        for (var i = 0; i < _current.Touches.Count; i++)
        {
            if (_current.Touches[i].Id == id)
                return i;
        }
        return -1;
    }

    private bool IsTracked(int id)
    {
        foreach (var t in _tracked)
        {
            if (t.Id == id && !t.Ended)
                return true;
        }
        return false;
    }

    private struct TrackedTouch
    {
        public int Id;
        public Vec2 Position;
        public bool Ended;
    }

    private static IEnumerable<InputAxis> DefaultAxes()
    {
        yield return new InputAxis("Horizontal")
        {
            Negative = [Key.LeftArrow, Key.A],
            Positive = [Key.RightArrow, Key.D],
            Stick = GamepadAxis.LeftX,
        };
        yield return new InputAxis("Vertical")
        {
            Negative = [Key.DownArrow, Key.S],
            Positive = [Key.UpArrow, Key.W],
            Stick = GamepadAxis.LeftY,
        };
        yield return new InputAxis("Mouse X") { Kind = AxisKind.MouseX, Sensitivity = MouseSensitivity };
        yield return new InputAxis("Mouse Y") { Kind = AxisKind.MouseY, Sensitivity = MouseSensitivity };
        yield return new InputAxis("Mouse ScrollWheel") { Kind = AxisKind.MouseScroll, Sensitivity = MouseSensitivity };
        yield return new InputAxis("Right Stick X") { Kind = AxisKind.Gamepad, Stick = GamepadAxis.RightX };
        yield return new InputAxis("Right Stick Y") { Kind = AxisKind.Gamepad, Stick = GamepadAxis.RightY };
        yield return new InputAxis("Left Trigger") { Kind = AxisKind.Gamepad, Stick = GamepadAxis.LeftTrigger, DeadZone = 0.05f };
        yield return new InputAxis("Right Trigger") { Kind = AxisKind.Gamepad, Stick = GamepadAxis.RightTrigger, DeadZone = 0.05f };
    }

    private static IEnumerable<InputButton> DefaultButtons()
    {
        // Gamepad A is bound to both "Jump" and "Submit", so one press sets both buttons, and code
        // that reads both in one frame has to decide which applies.
        yield return new InputButton("Jump") { Keys = [Key.Space], GamepadButtons = [GamepadButton.A] };
        yield return new InputButton("Fire1") { Keys = [Key.LeftControl], MouseButtons = [0] };
        yield return new InputButton("Fire2") { Keys = [Key.LeftAlt], MouseButtons = [1] };
        yield return new InputButton("Submit") { Keys = [Key.Return, Key.KeypadEnter], GamepadButtons = [GamepadButton.A] };
        yield return new InputButton("Cancel") { Keys = [Key.Escape], GamepadButtons = [GamepadButton.B] };
    }
}
