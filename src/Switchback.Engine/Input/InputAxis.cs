namespace Switchback.Engine.Input;

public enum AxisKind
{
    /// <summary>Keys or gamepad buttons, smoothed by gravity and sensitivity, plus an optional stick.</summary>
    Digital,

    /// <summary>Mouse movement since the last frame times the sensitivity.</summary>
    MouseX,
    MouseY,

    /// <summary>Mouse wheel movement times the sensitivity.</summary>
    MouseScroll,

    /// <summary>A gamepad stick or trigger, with the dead zone applied.</summary>
    Gamepad,
}

/// <summary>
/// A named input axis as a conventional input manager defines it. Keys move the value towards
/// their target at <see cref="Sensitivity"/> units per second and let it fall back at
/// <see cref="Gravity"/>; with <see cref="Snap"/> an opposite key first jumps it to 0.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name) => Name = name;

    public string Name { get; }
    public AxisKind Kind { get; init; } = AxisKind.Digital;
    public Key[] Negative { get; init; } = [];
    public Key[] Positive { get; init; } = [];
    public float Gravity { get; init; } = 3;
    public float Sensitivity { get; init; } = 3;
    public bool Snap { get; init; } = true;

    /// <summary>Stick values below this magnitude read 0; above it they are rescaled to reach 1.</summary>
    public float DeadZone { get; init; } = 0.19f;

    /// <summary>The gamepad axis that also feeds a digital axis, or that a gamepad axis reads.</summary>
    public GamepadAxis? Stick { get; init; }

    public bool Invert { get; init; }

    internal float Value;
    internal float Raw;
    internal float KeyValue;

    /// <summary>Applies the dead zone: small values are 0, the rest is stretched back to 0..1.</summary>
    public static float ApplyDeadZone(float value, float deadZone)
    {
        var a = MathF.Abs(value);
        if (a <= deadZone || float.IsNaN(value))
            return 0;
        var scaled = deadZone >= 1 ? 0 : (a - deadZone) / (1 - deadZone);
        return MathF.Sign(value) * MathF.Min(1, scaled);
    }

    /// <summary>One step of the key smoothing towards a target of -1, 0 or 1.</summary>
    public static float Smooth(float value, float target, float dt, float gravity, float sensitivity, bool snap)
    {
        if (target == 0)
            return Mathx.MoveTowards(value, 0, gravity * dt);
        if (snap && value != 0 && MathF.Sign(value) != MathF.Sign(target))
            value = 0;
        return Mathx.MoveTowards(value, target, sensitivity * dt);
    }
}

/// <summary>A named button ("Jump") fed by keys, mouse buttons or gamepad buttons.</summary>
public sealed class InputButton
{
    public InputButton(string name) => Name = name;

    public string Name { get; }
    public Key[] Keys { get; init; } = [];
    public GamepadButton[] GamepadButtons { get; init; } = [];
    public int[] MouseButtons { get; init; } = [];

    internal bool Held;
    internal bool Down;
    internal bool Up;
    internal bool FixedDown;
    internal bool FixedUp;
}
