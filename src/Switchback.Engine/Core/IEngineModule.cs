namespace Switchback.Engine;

/// <summary>
/// A subsystem that plugs into the loop (input, physics, rendering, audio, prefs).
/// Each hook runs once per frame or fixed step, in ascending <see cref="Order"/>.
/// </summary>
public interface IEngineModule
{
    int Order => 0;

    /// <summary>Before anything else in a frame: poll input.</summary>
    void OnFrameBegin()
    {
    }

    /// <summary>After the components' fixed updates: step the simulation.</summary>
    void OnFixedStep()
    {
    }

    /// <summary>After the simulation step: deliver contacts and triggers.</summary>
    void OnAfterFixedStep()
    {
    }

    /// <summary>After late update: camera passes, UI, the immediate-mode overlay.</summary>
    void OnRender()
    {
    }

    /// <summary>After deferred destroys: flush, present.</summary>
    void OnFrameEnd()
    {
    }

    /// <summary>The running scene is about to be replaced.</summary>
    void OnSceneUnloading(Scene scene)
    {
    }
}
