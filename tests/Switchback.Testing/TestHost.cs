using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Input;

namespace Switchback.Testing;

/// <summary>
/// A headless game for a test: every run call uses the one frame time chosen at construction,
/// input is scripted, and waits are bounded by game seconds so a stuck game fails instead of hanging.
/// </summary>
public class TestHost : IDisposable
{
    /// <summary>The frame time of every run call unless a test chooses its own.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>Game seconds a wait allows when the test names no bound of its own.</summary>
    public const float DefaultWait = 20f;

    public TestHost(int seed = 0, float frameTime = DefaultFrameTime, string? scene = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameTime);
        Host = new HeadlessHost(seed);
        FrameTime = frameTime;
        _ = Host.Input; // hooked from the first frame, as a player's devices are
        if (scene is not null)
        {
            Host.NewScene(scene);
        }
    }

    /// <summary>The engine's own host, for helpers written against it and for runs at another frame time.</summary>
    public HeadlessHost Host { get; }

    public float FrameTime { get; }

    public EngineContext Context => Host.Context;

    public Logger Log => Host.Log;

    public TimeState Time => Host.Time;

    public Scene ActiveScene => Host.ActiveScene;

    /// <summary>Keys, mouse, gamepad and fingers held by the test; the game sees them from the next frame on.</summary>
    public ScriptedInput Input => Host.Input;

    /// <summary>Warnings and errors logged so far.</summary>
    public IEnumerable<LogLine> Problems => Log.Lines.Where(l => l.Level != LogLevel.Info);

    public Scene NewScene(string name = "Test", int buildIndex = 0) => Host.NewScene(name, buildIndex);

    /// <summary>Registers a scene in the build list and starts it at once.</summary>
    public Scene LoadScene(int buildIndex, string name, Action<Scene> build) => Host.LoadScene(buildIndex, name, build);

    public void Step() => Host.Step(FrameTime);

    public void Run(int frames) => Host.Run(frames, FrameTime);

    /// <summary>Runs frames until this many seconds of unscaled time have passed.</summary>
    public void RunSeconds(float seconds) => Host.RunSeconds(seconds, FrameTime);

    /// <summary>Runs frames until this many more fixed steps have run.</summary>
    public void RunFixedSteps(int steps) => RunFixedSteps(steps, FrameTime);

    /// <summary>Runs frames until the condition holds; false when it still fails after <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = DefaultWait) => Host.RunUntil(condition, maxSeconds, FrameTime);

    /// <summary>Like <see cref="RunUntil(Func{bool}, float)"/>, but a condition still false at the bound fails the test.</summary>
    public void WaitUntil(Func<bool> condition, float maxSeconds = DefaultWait, string? because = null) =>
        Assert.True(RunUntil(condition, maxSeconds), because ?? $"the condition did not hold within {maxSeconds} s");

    // A test that depends on another frame time says so at the call.
    public void Step(float frameTime) => Host.Step(frameTime);

    public void Run(int frames, float frameTime) => Host.Run(frames, frameTime);

    public void RunSeconds(float seconds, float frameTime) => Host.RunSeconds(seconds, frameTime);

    public void RunFixedSteps(int steps, float frameTime)
    {
        var target = Time.FixedStepCount + steps;
        while (Time.FixedStepCount < target)
        {
            Host.Step(frameTime);
        }
    }

    public bool RunUntil(Func<bool> condition, float maxSeconds, float frameTime) => Host.RunUntil(condition, maxSeconds, frameTime);

    public bool LoggedError(string part) =>
        Log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>The first component of this type in any loaded scene.</summary>
    public T Find<T>() where T : class =>
        Context.Scenes.AllObjects().SelectMany(o => o.Components).OfType<T>().FirstOrDefault()
        ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    /// <summary>The first object of this name in any loaded scene, active or not.</summary>
    public SceneObject Object(string name) =>
        Context.Scenes.AllObjects().FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException($"No object named {name}.");

    /// <summary>Lets helpers written against the engine's host take a test host.</summary>
    public static implicit operator HeadlessHost(TestHost test)
    {
        ArgumentNullException.ThrowIfNull(test);
        return test.Host;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            Host.Dispose();
        }
    }
}
