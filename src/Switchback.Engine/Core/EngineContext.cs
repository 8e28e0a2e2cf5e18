namespace Switchback.Engine;

/// <summary>
/// One running game: its clock, log, random numbers, scenes, modules and the loop that drives
/// them. The static facades (<see cref="Time"/>, <see cref="Log"/>, <see cref="SceneManager"/>...)
/// read the context current on this thread, so tests can run games side by side.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic]
    private static EngineContext? t_current;

    private readonly Dictionary<Type, object> _modules = [];
    private readonly List<IEngineModule> _hooks = [];
    private EngineContext? _previous;
    private bool _disposed;

    public EngineContext(int seed = 0)
    {
        Time = new TimeState();
        Log = new Logger();
        Random = new RandomSource(seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        Scenes = new SceneManagerState(this);
    }

    public static EngineContext Current => t_current ?? throw new InvalidOperationException("No game is running on this thread.");

    public static EngineContext? CurrentOrNull => t_current;

    public TimeState Time { get; }

    public Logger Log { get; }

    public RandomSource Random { get; }

    public SceneManagerState Scenes { get; }

    /// <summary>The persistent integers; in memory unless the host installs a file store.</summary>
    public IPrefsBackend Prefs { get; set; } = new MemoryPrefsStore();

    /// <summary>False while a scene is edited: only components that opt in get callbacks.</summary>
    public bool IsPlaying { get; set; } = true;

    public bool QuitRequested { get; private set; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal DelayedCallScheduler DelayedCalls { get; }

    /// <summary>
    /// When on, every fixed step ends by hashing the simulation (the game's random numbers and
    /// every module that is an <see cref="ISimulationState"/>) into <see cref="StepHash"/>:
    /// runs that repeat exactly give the same hash after every step.
    /// </summary>
    public bool TrackStateHash { get; set; }

    /// <summary>When set (and tracking is on), every step's hash is appended: a divergence shows at the first step it appears.</summary>
    public List<ulong>? StateHashLog { get; set; }

    /// <summary>Fixed steps hashed since tracking began.</summary>
    public int HashedSteps { get; private set; }

    /// <summary>The state hash after the last fixed step (0 before one ran with tracking on).</summary>
    public ulong StepHash { get; private set; }

    /// <summary>Every step hash since tracking began, folded in order: equal only for equal sequences.</summary>
    public ulong StateHashChain { get; private set; }

    /// <summary>Components with editor drawing, for the renderer's gizmo pass.</summary>
    public PhaseList GizmoComponents => Lifecycle.Gizmos;

    /// <summary>Components with an immediate-mode GUI, for the overlay pass.</summary>
    public PhaseList GuiComponents => Lifecycle.Gui;

    /// <summary>Makes this the game the static facades read on this thread until disposed (or another is made current).</summary>
    public EngineContext MakeCurrent()
    {
        if (t_current != this)
        {
            _previous = t_current;
            t_current = this;
        }

        return this;
    }

    public void RequestQuit() => QuitRequested = true;

    // ---- modules ---------------------------------------------------------------------

    /// <summary>The context's single module of this type, created on first use.</summary>
    public T Module<T>() where T : class
    {
        if (_modules.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var created = typeof(T).GetConstructor([typeof(EngineContext)]) is { } withContext
            ? (T)withContext.Invoke([this])
            : Activator.CreateInstance<T>();
        AddModule(created);
        return created;
    }

    public bool TryGetModule<T>(out T module) where T : class
    {
        if (_modules.TryGetValue(typeof(T), out var existing))
        {
            module = (T)existing;
            return true;
        }

        module = null!;
        return false;
    }

    /// <summary>Installs a module (a backend's input or renderer, say) under its own type and the given service type.</summary>
    public void AddModule<T>(T module, Type? serviceType = null) where T : class
    {
        _modules[typeof(T)] = module;
        if (serviceType is not null)
        {
            _modules[serviceType] = module;
        }

        if (module is IEngineModule hook && !_hooks.Contains(hook))
        {
            // Stable: modules of equal order keep their installation order.
            var at = _hooks.FindIndex(h => h.Order > hook.Order);
            _hooks.Insert(at < 0 ? _hooks.Count : at, hook);
        }
    }

    // ---- the loop --------------------------------------------------------------------

    /// <summary>
    /// One frame: input, fixed steps (components, physics, contacts, routines waiting for the
    /// step), update, routines, delayed calls, late update, rendering, deferred destroys, scene swap.
    /// </summary>
    public void Frame(float unscaledDeltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MakeCurrent();
        var time = Time;
        var dt = Math.Clamp(unscaledDeltaTime, 0f, time.MaximumDeltaTime);
        time.UnscaledDeltaTime = dt;
        time.FrameDeltaTime = dt * time.TimeScale;
        time.Elapsed += time.FrameDeltaTime;
        time.RealTime += unscaledDeltaTime;
        time.FrameCount++;
        Log.Frame = time.FrameCount;

        RunHooks(Hook.FrameBegin);

        Lifecycle.RunPendingStarts();

        if (IsPlaying)
        {
            RunFixedSteps();
        }

        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Routines.ResumeAfterFrame();
        DelayedCalls.RunDue();
        Lifecycle.RunLateUpdate();

        RunHooks(Hook.Render);

        Lifecycle.RunDestroys();
        Scenes.EndOfFrame();

        RunHooks(Hook.FrameEnd);
        FlushPrefs();
    }

    /// <summary>Writes of a frame are committed together at its end, and at exit.</summary>
    public void FlushPrefs()
    {
        if (Prefs.IsDirty)
        {
            Prefs.Flush();
        }
    }

    /// <summary>
    /// At exit: commits the last writes and, for a store that saves in the background, waits
    /// until they are stored, so quitting loses nothing.
    /// </summary>
    public void ClosePrefs()
    {
        FlushPrefs();
        if (Prefs is IDisposable store)
        {
            store.Dispose();
        }
    }

    private void RunFixedSteps()
    {
        var time = Time;
        time.FixedAccumulator += time.FrameDeltaTime;
        var steps = 0;
        while (time.FixedAccumulator >= time.FixedDeltaTime - 1e-7)
        {
            if (steps == time.MaxFixedStepsPerFrame)
            {
                // Too far behind: drop the backlog rather than spiral. The fixed clock skips it
                // too, so it stays one step or less behind the frame clock.
                time.FixedElapsed += time.FixedAccumulator;
                time.FixedSinceSceneLoad += time.FixedAccumulator;
                time.FixedAccumulator = 0;
                break;
            }

            time.FixedAccumulator -= time.FixedDeltaTime;
            time.FixedElapsed += time.FixedDeltaTime;
            time.FixedSinceSceneLoad += time.FixedDeltaTime;
            time.FixedStepCount++;
            time.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdate();
                RunHooks(Hook.FixedStep);
                RunHooks(Hook.AfterFixedStep);

                Routines.ResumeAfterFixedStep();
                if (TrackStateHash)
                {
                    RecordStateHash();
                }
            }
            finally
            {
                time.InFixedStep = false;
            }

            steps++;
        }
    }

    private void RecordStateHash()
    {
        var hash = default(StateHash);
        hash.Add(Time.FixedStepCount);
        Random.HashState(ref hash);
        for (var i = 0; i < _hooks.Count; i++)
        {
            if (_hooks[i] is ISimulationState state)
            {
                state.HashState(ref hash);
            }
        }

        StepHash = hash.Value;
        HashedSteps++;
        StateHashLog?.Add(StepHash);
        var chain = default(StateHash);
        chain.Add(StateHashChain);
        chain.Add(StepHash);
        StateHashChain = chain.Value;
    }

    internal void NotifySceneUnloading(Scene scene)
    {
        foreach (var h in _hooks.ToArray())
        {
            Guard(() => h.OnSceneUnloading(scene));
        }
    }

    private enum Hook
    {
        FrameBegin,
        FixedStep,
        AfterFixedStep,
        Render,
        FrameEnd,
    }

    // A loop rather than delegates: the frame must not allocate.
    private void RunHooks(Hook hook)
    {
        // By index: a hook may install another module (created on first use).
        for (var i = 0; i < _hooks.Count; i++)
        {
            var h = _hooks[i];
            try
            {
                switch (hook)
                {
                    case Hook.FrameBegin:
                        h.OnFrameBegin();
                        break;
                    case Hook.FixedStep:
                        h.OnFixedStep();
                        break;
                    case Hook.AfterFixedStep:
                        h.OnAfterFixedStep();
                        break;
                    case Hook.Render:
                        h.OnRender();
                        break;
                    default:
                        h.OnFrameEnd();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        ClosePrefs();
        foreach (var module in _modules.Values.Distinct())
        {
            if (module is IDisposable d)
            {
                Guard(d.Dispose);
            }
        }

        if (t_current == this)
        {
            t_current = _previous;
        }
    }
}
