namespace Switchback.Engine;

/// <summary>The clock of one running game. The loop advances it; components read it through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current frame; the fixed step while a fixed step runs.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0.0001f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
    }

    /// <summary>Scaled game time since the game started.</summary>
    public double Elapsed { get; internal set; }

    /// <summary>Game time of the last fixed step.</summary>
    public double FixedElapsed { get; internal set; }

    public double SceneLoadedAt { get; internal set; }

    /// <summary>Scaled seconds since the running scene took over (of the fixed step while one runs).</summary>
    public float SinceSceneLoad => InFixedStep ? (float)FixedSinceSceneLoad : (float)(Elapsed - SceneLoadedAt);

    /// <summary>Game time as a component reads it: the time of the fixed step while one runs, like <see cref="DeltaTime"/>.</summary>
    public double Now => InFixedStep ? FixedElapsed : Elapsed;

    /// <summary>Fixed steps since the running scene took over, in seconds: counts steps, not frames.</summary>
    internal double FixedSinceSceneLoad { get; set; }

    public int FrameCount { get; internal set; }

    public int FixedStepCount { get; internal set; }

    /// <summary>Unscaled seconds since the game started (time scale does not touch it).</summary>
    public double RealTime { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be finite and not negative.");
    }

    /// <summary>Fixed steps one frame may run before the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>A frame longer than this counts as this long, so a stall does not fast-forward the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator { get; set; }
}

/// <summary>The running game's time.</summary>
public static class Time
{
    private static TimeState State => EngineContext.Current.Time;

    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    /// <summary>Game time; inside a fixed step the time of that step, so physics code is frame-rate independent.</summary>
    public static float Elapsed => (float)State.Now;

    public static float FixedElapsed => (float)State.FixedElapsed;

    public static float SinceSceneLoad => State.SinceSceneLoad;

    public static int FrameCount => State.FrameCount;

    public static float RealTime => (float)State.RealTime;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    public static int MaxFixedStepsPerFrame
    {
        get => State.MaxFixedStepsPerFrame;
        set => State.MaxFixedStepsPerFrame = value;
    }

    public static bool InFixedStep => State.InFixedStep;
}
