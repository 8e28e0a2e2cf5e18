using Switchback.Engine.Input;

namespace Switchback.Engine.Hosting;

/// <summary>
/// Runs a game without a window: build scenes in code, step frames at a chosen frame time, read
/// the log. The same loop the windowed game runs, so tests read like play sessions.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private ScriptedInput? _input;

    public HeadlessHost(int seed = 0)
    {
        Context = new EngineContext(seed).MakeCurrent();
    }

    public EngineContext Context { get; }

    public Logger Log => Context.Log;

    public TimeState Time => Context.Time;

    public Scene ActiveScene => Context.Scenes.ActiveScene;

    /// <summary>Keys, mouse, gamepad and fingers held by the test; the game sees them from the next frame on.</summary>
    public ScriptedInput Input
    {
        get
        {
            if (_input is null)
            {
                _input = new ScriptedInput();
                Context.Module<InputState>().Source = _input;
            }

            return _input;
        }
    }

    /// <summary>Starts an empty running scene; objects created afterwards land in it.</summary>
    public Scene NewScene(string name = "Test", int buildIndex = 0)
    {
        Context.MakeCurrent();
        return Context.Scenes.StartEmptyScene(name, buildIndex);
    }

    /// <summary>Registers a scene in the build list and starts it at once.</summary>
    public Scene LoadScene(int buildIndex, string name, Action<Scene> build)
    {
        Context.Scenes.Register(buildIndex, name, build);
        return Context.Scenes.LoadImmediately(name);
    }

    public void Step(float deltaTime = 1f / 60f) => Context.Frame(deltaTime);

    public void Run(int frames, float deltaTime = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Context.Frame(deltaTime);
        }
    }

    /// <summary>Runs frames until this many seconds of real (unscaled) time have passed.</summary>
    public void RunSeconds(float seconds, float deltaTime = 1f / 60f)
    {
        var frames = (int)Math.Ceiling((seconds / deltaTime) - 1e-4);
        Run(frames, deltaTime);
    }

    /// <summary>Runs frames until the condition holds; false when it still fails after the time limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f, float deltaTime = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(maxSeconds / deltaTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Context.Frame(deltaTime);
        }

        return condition();
    }

    public void Dispose() => Context.Dispose();
}
