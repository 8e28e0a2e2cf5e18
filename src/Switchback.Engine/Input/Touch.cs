namespace Switchback.Engine.Input;

public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,

    /// <summary>The finger moved since the last frame.</summary>
    Moved,

    /// <summary>The finger rests where it was last frame.</summary>
    Stationary,

    /// <summary>The finger left the screen this frame.</summary>
    Ended,

    /// <summary>The system took the touch away (the window lost focus).</summary>
    Canceled,
}

/// <summary>One finger this frame, in screen pixels with y up from the bottom.</summary>
public readonly record struct Touch(int FingerId, Vec2 Position, Vec2 DeltaPosition, TouchPhase Phase, float DeltaTime)
{
    public int TapCount => 1;
}
