/*
 * Forwards static calls to the InputState module of the current EngineContext and keeps no state
 * of its own. Key names go through KeyNames.Parse first and the mouse position is widened to a
 * Vec3; other arguments and results pass through unchanged. SetSource assigns to that same module,
 * so a source belongs to one context.
 */
namespace Switchback.Engine.Input;

/// <summary>The running game's input, as game code reads it.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access, so once another context is made current the same calls read that
    /// game's input; a cached reference would stay with the old one.
    /// </summary>
    private static InputState State => EngineContext.Current.Module<InputState>();

    /// <summary>Replaces where input comes from (the window backend, a script).</summary>
    public static void SetSource(IInputSource source) => State.Source = source;

    public static float GetAxis(string name) => State.GetAxis(name);
    public static float GetAxisRaw(string name) => State.GetAxisRaw(name);

    public static bool GetButton(string name) => State.GetButton(name);
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);
    public static bool GetButtonUp(string name) => State.GetButtonUp(name);

    /// <summary>
    /// The string overloads parse the name on each call; the Key overloads skip that step.
    /// </summary>
    public static bool GetKey(string name) => State.GetKey(KeyNames.Parse(name));
    public static bool GetKeyDown(string name) => State.GetKeyDown(KeyNames.Parse(name));
    public static bool GetKeyUp(string name) => State.GetKeyUp(KeyNames.Parse(name));
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    public static bool AnyKey => State.AnyKey;
    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    /// <summary>The mouse in screen pixels, y up from the bottom, z 0.</summary>
    public static Vec3 MousePosition
    {
        get
        {
            // Read once, so X and Y come from the same value.
            var p = State.MousePosition;
            return new Vec3(p.X, p.Y, 0);
        }
    }

    public static bool MousePresent => State.MousePresent;
    public static Vec2 MouseScrollDelta => State.MouseScrollDelta;

    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);

    /// <summary>
    /// Gamepad inputs are picked by enum value here, where GetAxis and GetButton take a string
    /// name.
    /// </summary>
    public static float GetGamepadAxis(GamepadAxis axis) => State.GetGamepadAxis(axis);
    public static bool GetGamepadButton(GamepadButton button) => State.GetGamepadButton(button);
}
