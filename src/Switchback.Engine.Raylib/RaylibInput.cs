using Raylib_cs;
using Switchback.Engine.Input;
using EngineKey = Switchback.Engine.Input.Key;
using EnginePad = Switchback.Engine.Input.GamepadButton;
using Rl = Raylib_cs.Raylib;

namespace Switchback.Engine.Raylib;

/// <summary>
/// Keyboard, mouse, the first gamepad and touch points from raylib, in the engine's terms:
/// screen positions with y up from the bottom, stick y up, triggers 0..1. A key pressed and let go
/// within one frame still reads as down for that frame, so short taps are not lost.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (EngineKey Engine, KeyboardKey Raylib)[] s_keys = BuildKeys();

    private static readonly (EnginePad Engine, Raylib_cs.GamepadButton Raylib)[] s_buttons =
    [
        (EnginePad.A, Raylib_cs.GamepadButton.RightFaceDown),
        (EnginePad.B, Raylib_cs.GamepadButton.RightFaceRight),
        (EnginePad.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (EnginePad.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (EnginePad.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (EnginePad.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (EnginePad.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (EnginePad.Start, Raylib_cs.GamepadButton.MiddleRight),
        (EnginePad.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (EnginePad.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (EnginePad.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (EnginePad.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (EnginePad.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (EnginePad.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    private static readonly MouseButton[] s_mouse = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    public void Poll(InputSnapshot snapshot)
    {
        var height = Rl.GetScreenHeight();
        foreach (var (engine, raylib) in s_keys)
            snapshot.Keys[(int)engine] = Rl.IsKeyDown(raylib) || KeyTaps.WasPressed(raylib);

        snapshot.MousePresent = true;
        var mouse = Rl.GetMousePosition();
        snapshot.MousePosition = new Vec2(mouse.X, height - mouse.Y);
        for (var i = 0; i < s_mouse.Length; i++)
            snapshot.MouseButtons[i] = Rl.IsMouseButtonDown(s_mouse[i]) || Rl.IsMouseButtonPressed(s_mouse[i]);
        var wheel = Rl.GetMouseWheelMoveV();
        snapshot.MouseScroll = new Vec2(wheel.X, wheel.Y);

        const int pad = 0;
        snapshot.GamepadConnected = Rl.IsGamepadAvailable(pad);
        if (snapshot.GamepadConnected)
        {
            snapshot.GamepadAxes[(int)Switchback.Engine.Input.GamepadAxis.LeftX] = Rl.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX);
            snapshot.GamepadAxes[(int)Switchback.Engine.Input.GamepadAxis.LeftY] = -Rl.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY);
            snapshot.GamepadAxes[(int)Switchback.Engine.Input.GamepadAxis.RightX] = Rl.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX);
            snapshot.GamepadAxes[(int)Switchback.Engine.Input.GamepadAxis.RightY] = -Rl.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY);
            snapshot.GamepadAxes[(int)Switchback.Engine.Input.GamepadAxis.LeftTrigger] = TriggerToUnit(Rl.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger));
            snapshot.GamepadAxes[(int)Switchback.Engine.Input.GamepadAxis.RightTrigger] = TriggerToUnit(Rl.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger));
            foreach (var (engine, raylib) in s_buttons)
                snapshot.GamepadButtons[(int)engine] = Rl.IsGamepadButtonDown(pad, raylib) || Rl.IsGamepadButtonPressed(pad, raylib);
        }

        // On the desktop raylib also reports the pressed mouse as touch point 0; only two or more
        // points come from a real touch screen. One finger alone is then the mouse's stand-in.
        var points = Rl.GetTouchPointCount();
        if (points > 1)
        {
            for (var i = 0; i < points; i++)
            {
                var p = Rl.GetTouchPosition(i);
                snapshot.Touches.Add(new RawTouch(Rl.GetTouchPointId(i), new Vec2(p.X, height - p.Y)));
            }
        }
    }

    /// <summary>raylib reports triggers from -1 (released) to 1 (fully pressed).</summary>
    public static float TriggerToUnit(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    private static (EngineKey, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(EngineKey, KeyboardKey)>();
        for (var i = 0; i < 26; i++)
            list.Add((EngineKey.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
        {
            list.Add((EngineKey.Alpha0 + i, KeyboardKey.Zero + i));
            list.Add((EngineKey.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (var i = 0; i < 12; i++)
            list.Add((EngineKey.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(
        [
            (EngineKey.Space, KeyboardKey.Space), (EngineKey.Return, KeyboardKey.Enter), (EngineKey.Escape, KeyboardKey.Escape),
            (EngineKey.Backspace, KeyboardKey.Backspace), (EngineKey.Tab, KeyboardKey.Tab),
            (EngineKey.LeftShift, KeyboardKey.LeftShift), (EngineKey.RightShift, KeyboardKey.RightShift),
            (EngineKey.LeftControl, KeyboardKey.LeftControl), (EngineKey.RightControl, KeyboardKey.RightControl),
            (EngineKey.LeftAlt, KeyboardKey.LeftAlt), (EngineKey.RightAlt, KeyboardKey.RightAlt),
            (EngineKey.UpArrow, KeyboardKey.Up), (EngineKey.DownArrow, KeyboardKey.Down),
            (EngineKey.LeftArrow, KeyboardKey.Left), (EngineKey.RightArrow, KeyboardKey.Right),
            (EngineKey.PageUp, KeyboardKey.PageUp), (EngineKey.PageDown, KeyboardKey.PageDown),
            (EngineKey.Home, KeyboardKey.Home), (EngineKey.End, KeyboardKey.End),
            (EngineKey.Insert, KeyboardKey.Insert), (EngineKey.Delete, KeyboardKey.Delete),
            (EngineKey.Minus, KeyboardKey.Minus), (EngineKey.Equals, KeyboardKey.Equal), (EngineKey.Comma, KeyboardKey.Comma),
            (EngineKey.Period, KeyboardKey.Period), (EngineKey.Slash, KeyboardKey.Slash), (EngineKey.Semicolon, KeyboardKey.Semicolon),
            (EngineKey.Quote, KeyboardKey.Apostrophe), (EngineKey.LeftBracket, KeyboardKey.LeftBracket),
            (EngineKey.RightBracket, KeyboardKey.RightBracket), (EngineKey.Backslash, KeyboardKey.Backslash),
            (EngineKey.BackQuote, KeyboardKey.Grave),
            (EngineKey.KeypadEnter, KeyboardKey.KpEnter), (EngineKey.KeypadPlus, KeyboardKey.KpAdd),
            (EngineKey.KeypadMinus, KeyboardKey.KpSubtract), (EngineKey.KeypadMultiply, KeyboardKey.KpMultiply),
            (EngineKey.KeypadDivide, KeyboardKey.KpDivide), (EngineKey.KeypadPeriod, KeyboardKey.KpDecimal),
        ]);
        return [.. list];
    }
}

/// <summary>
/// The keys pressed since the last frame, taps included: a key pressed and let go between two
/// frames leaves raylib's key state up, but its press waits in raylib's queue of keys pressed.
/// The window empties that queue once at the start of each frame.
/// </summary>
internal static class KeyTaps
{
    private static readonly HashSet<KeyboardKey> s_pressed = [];

    public static void Collect()
    {
        s_pressed.Clear();
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
            s_pressed.Add((KeyboardKey)k);
    }

    public static bool WasPressed(KeyboardKey key) => s_pressed.Contains(key) || Rl.IsKeyPressed(key);
}
