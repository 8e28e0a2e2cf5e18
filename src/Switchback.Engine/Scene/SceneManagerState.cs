/*
 * Keeps the list of scenes that can be loaded, the scene now running and a second scene whose
 * objects outlive loads. A load request becomes an operation in a queue, and EndOfFrame takes one
 * operation at a time: a plain load is built and swapped in within that call, an asynchronous one
 * advances by a single builder step per call. Swap is the one place where the running scene
 * changes, whether the load was queued, immediate or an empty scene. The search methods walk the
 * running scene first and the persistent one second. SceneManager passes static calls on to the
 * state of the current engine context.
 */
using System.Globalization;

namespace Switchback.Engine;

/// <summary>
/// The build list and the running scene of one game. Loads replace the running scene at the
/// end of a frame; an asynchronous load builds the new scene over several frames first.
/// </summary>
public sealed class SceneManagerState
{
    private readonly EngineContext _context;
    /// <summary>
    /// Holds just the entries with an index of 0 or more; scenes registered with a negative index
    /// can be reached by name alone.
    /// </summary>
    private readonly SortedDictionary<int, Entry> _byIndex = [];
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly Queue<Operation> _pending = new();
    /// <summary>
    /// The operation taken from the queue and not yet finished. An asynchronous load stays here
    /// from one frame to the next, and later requests wait in the queue until it is null again.
    /// </summary>
    private Operation? _building;

    internal SceneManagerState(EngineContext context)
    {
        _context = context;
        // Both starting scenes are live from the outset, so objects created before the first load
        // have a running scene to go to. Neither is registered, so neither can be loaded by name
        // or index.
        PersistentScene = new Scene(context, "DontDestroyOnLoad", -1) { IsLive = true };
        ActiveScene = new Scene(context, "Empty", -1) { IsLive = true };
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Where new objects go: the scene being built during a builder step, otherwise the running one.</summary>
    public Scene CreationScene => _buildTarget ?? ActiveScene;

    /// <summary>
    /// Non-null just while StepBuild runs a builder step. That is how an object constructed by a
    /// builder lands in the new scene while game code between two steps still creates into the
    /// running one.
    /// </summary>
    private Scene? _buildTarget;

    /// <summary>Number of consecutive build indexes from 0.</summary>
    public int SceneCountInBuildSettings
    {
        get
        {
            var n = 0;
            // Stops at the first gap: with indexes 0, 1 and 3 registered the count is 2, although
            // index 3 can still be loaded.
            while (_byIndex.ContainsKey(n))
            {
                n++;
            }

            return n;
        }
    }

    /// <summary>
    /// Stays true between the request and the swap, including the frames in which a queued load has
    /// not begun.
    /// </summary>
    public bool IsLoading => _building is not null || _pending.Count > 0;

    public void Register(int buildIndex, string name, ISceneBuilder builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var entry = new Entry(buildIndex, name, builder);
        // Registering an index or a name again replaces its earlier entry in that dictionary. A
        // negative index skips this table, so several name-only scenes can share -1.
        if (buildIndex >= 0)
        {
            _byIndex[buildIndex] = entry;
        }

        _byName[name] = entry;
    }

    public void Register(int buildIndex, string name, Action<Scene> build) => Register(buildIndex, name, SceneBuilder.Immediate(build));

    public bool HasScene(string name) => _byName.ContainsKey(name);

    public bool HasScene(int buildIndex) => _byIndex.ContainsKey(buildIndex);

    public string? NameOf(int buildIndex) => _byIndex.TryGetValue(buildIndex, out var e) ? e.Name : null;

    /// <summary>
    /// Name-only scenes sort behind the numbered ones because their negative index is treated as
    /// int.MaxValue; indexes 2, -1, 0 come out as 0, 2, -1.
    /// </summary>
    public IEnumerable<(int BuildIndex, string Name)> Entries => _byName.Values.Select(e => (e.BuildIndex, e.Name)).OrderBy(e => e.BuildIndex < 0 ? int.MaxValue : e.BuildIndex);

    /// <summary>
    /// Nothing changes during the call: the running scene stays until EndOfFrame reaches the
    /// request. An unknown scene is logged by Resolve and otherwise ignored, and the handle is
    /// dropped.
    /// </summary>
    public void LoadScene(int buildIndex) => Queue(Resolve(buildIndex), async: false);

    public void LoadScene(string name) => Queue(Resolve(name), async: false);

    public AsyncLoad LoadSceneAsync(int buildIndex) => Queue(Resolve(buildIndex), async: true);

    public AsyncLoad LoadSceneAsync(string name) => Queue(Resolve(name), async: true);

    /// <summary>Replaces the running scene right now (tests and the host's first scene).</summary>
    public Scene LoadImmediately(string name)
    {
        var entry = Resolve(name) ?? throw new ArgumentException($"Scene \"{name}\" is not in the build list.", nameof(name));
        // Bypasses the queue, so pending operations stay where they are and will still replace
        // this scene when their turn comes.
        var op = new Operation(entry, new AsyncLoad { SceneName = entry.Name, BuildIndex = entry.BuildIndex }, async: false);
        RunToEnd(op);
        return ActiveScene;
    }

    /// <summary>
    /// Looks the name up first and then loads by name. An unknown index throws here without a log
    /// entry, whereas an unknown name is logged by Resolve before it throws.
    /// </summary>
    public Scene LoadImmediately(int buildIndex) =>
        LoadImmediately(NameOf(buildIndex) ?? throw new ArgumentException(BuildListError(buildIndex), nameof(buildIndex)));

    /// <summary>Starts an empty scene at once; tests fill it in code.</summary>
    public Scene StartEmptyScene(string name, int buildIndex)
    {
        var scene = new Scene(_context, name, buildIndex);
        // The scene is live before the caller gets it, so objects added afterwards become active
        // on creation instead of waiting for a swap.
        Swap(scene);
        return scene;
    }

    private Entry? Resolve(int buildIndex)
    {
        if (_byIndex.TryGetValue(buildIndex, out var entry))
        {
            return entry;
        }

        _context.Log.Error(BuildListError(buildIndex));
        return null;
    }

    private string BuildListError(int buildIndex) =>
        string.Create(CultureInfo.InvariantCulture, $"Cannot load scene with build index {buildIndex}: the build list holds 0 to {SceneCountInBuildSettings - 1}.");

    private Entry? Resolve(string name)
    {
        if (_byName.TryGetValue(name, out var entry))
        {
            return entry;
        }

        _context.Log.Error($"Cannot load scene \"{name}\": it is not in the build list.");
        return null;
    }

    private AsyncLoad Queue(Entry? entry, bool async)
    {
        if (entry is null)
        {
            // The failed handle is already done, so code that waits for IsDone ends at once and
            // has to check Failed to tell the cases apart.
            return new AsyncLoad { IsDone = true, Failed = true };
        }

        var handle = new AsyncLoad { SceneName = entry.Name, BuildIndex = entry.BuildIndex };
        _pending.Enqueue(new Operation(entry, handle, async));
        return handle;
    }

    /// <summary>End of frame: advance the scene being built by one step, or finish a load.</summary>
    internal void EndOfFrame()
    {
        if (_building is null)
        {
            // At most one operation is started per call. Two plain loads requested in the same
            // frame therefore finish at the ends of two successive frames, in the order requested.
            if (!_pending.TryDequeue(out var next))
            {
                return;
            }

            _building = next;
        }

        var op = _building;
        if (!op.Async)
        {
            RunToEnd(op);
            _building = null;
            return;
        }

        // A builder that yields three values needs four calls: three that report progress, and a
        // fourth in which MoveNext returns false and the scene is swapped in.
        if (StepBuild(op))
        {
            Swap(op.Scene!);
            op.Handle.Progress = 1f;
            op.Handle.IsDone = true;
            _building = null;
        }
    }

    private void RunToEnd(Operation op)
    {
        // The body is empty because StepBuild does the work; the loop drains the builder without
        // giving a frame back in between.
        while (!StepBuild(op))
        {
        }

        Swap(op.Scene!);
        op.Handle.Progress = 1f;
        op.Handle.IsDone = true;
    }

    /// <summary>One frame's share of building; true when the scene is complete.</summary>
    private bool StepBuild(Operation op)
    {
        // Scene and enumerator are created on the first step and kept in the operation, so the
        // next frame resumes the builder where it yielded.
        op.Scene ??= new Scene(_context, op.Entry.Name, op.Entry.BuildIndex);
        op.Steps ??= op.Entry.Builder.Build(op.Scene).GetEnumerator();
        _buildTarget = op.Scene;
        try
        {
            // The lower bound keeps progress from moving backwards: yields of 0.5, 0.3 and 1 are
            // reported as 0.5, 0.5 and 0.99. The final 1 is set by the callers after Swap.
            if (op.Steps.MoveNext())
            {
                // Below 1 until the scene actually runs.
                op.Handle.Progress = Math.Clamp(op.Steps.Current, op.Handle.Progress, 0.99f);
                return false;
            }

            return true;
        }
        catch (Exception e)
        {
            // An exception from a step counts as the end of building. It is logged, and the caller
            // then swaps in the scene with whatever objects were made up to that point.
            _context.Log.Error($"Building scene \"{op.Entry.Name}\" failed.");
            _context.Log.Exception(e);
            return true;
        }
        finally
        {
            // Runs on each way out of the try block, so a throwing builder cannot leave later
            // objects going into its scene.
            _buildTarget = null;
        }
    }

    private void Swap(Scene next)
    {
        var old = ActiveScene;
        // Listeners are told first, while the old scene still has its objects.
        _context.NotifySceneUnloading(old);
        // Iterates over a copy because DestroyNow takes the root out of the list being read.
        // Persistent objects survive since they are roots of the other scene.
        foreach (var root in old.RootObjects.ToArray())
        {
            root.DestroyNow();
        }

        old.IsLive = false;
        old.IsUnloaded = true;

        // The new scene must be active and live before its roots are activated:
        // ComputeActiveInHierarchy gives false for an object whose scene is not live, and code run
        // by activation may ask for ActiveScene.
        ActiveScene = next;
        next.IsLive = true;
        // The per-scene clocks restart before activation, so code run by it already sees the new
        // scene's times.
        _context.Time.SceneLoadedAt = _context.Time.Elapsed;
        _context.Time.FixedSinceSceneLoad = 0;
        foreach (var root in next.RootObjects.ToArray())
        {
            // Activating one root may destroy a later one that is still in the copied array.
            if (!root.IsDestroyed)
            {
                root.Activate();
            }
        }
    }

    // ---- finding ---------------------------------------------------------------------

    private IEnumerable<Scene> LiveScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    internal SceneObject? Find(string name)
    {
        // For "A/B/C", the first active object named A is looked up at whatever depth, then "B/C"
        // is resolved below it. If that A has no such path the result is null, even if another A
        // has one. The target itself must be active in the hierarchy.
        if (name.Contains('/', StringComparison.Ordinal))
        {
            var slash = name.IndexOf('/', StringComparison.Ordinal);
            var root = Find(name[..slash]);
            return root?.Transform.Find(name[(slash + 1)..]) is { SceneObject: { ActiveInHierarchy: true } o } ? o : null;
        }

        foreach (var scene in LiveScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, o => o.Name == name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in LiveScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, o => o.Tag == tag);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var o in AllObjects(includeInactive: false))
        {
            if (o.Tag == tag)
            {
                result.Add(o);
            }
        }

        return [.. result];
    }

    /// <summary>
    /// T may be an interface, since components are matched by type test. The result is a finished
    /// array, so the caller can create or destroy objects while going through it.
    /// </summary>
    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var o in AllObjects(includeInactive))
        {
            foreach (var c in o.Components)
            {
                if (c is T t && !c.Destroyed)
                {
                    result.Add(t);
                }
            }
        }

        return [.. result];
    }

    /// <summary>Every object of the running scenes, depth first in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        var stack = new Stack<SceneObject>();
        foreach (var scene in LiveScenes)
        {
            // Pushed in reverse so that they pop in order. For roots A and B with A1 under A, the
            // stack gets B then A; A pops and pushes A1, giving A, A1, B.
            for (var i = scene.RootObjects.Count - 1; i >= 0; i--)
            {
                stack.Push(scene.RootObjects[i]);
            }

            while (stack.TryPop(out var o))
            {
                if (!includeInactive && !o.ActiveInHierarchy)
                {
                    // Skipping here also drops the whole subtree, because the children are not
                    // pushed; they would be inactive too.
                    continue;
                }

                yield return o;
                // Children are read after the caller has handled the object, so changes it makes
                // to them in its loop body are seen by the walk.
                var children = o.Transform.Children;
                for (var i = children.Count - 1; i >= 0; i--)
                {
                    stack.Push(children[i].SceneObject);
                }
            }
        }
    }

    private static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match)
    {
        // An inactive object rules out its subtree, so the search stops here without visiting the
        // children. The object itself is tested before its children, in sibling order.
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        if (match(o))
        {
            return o;
        }

        foreach (var child in o.Transform.Children)
        {
            var found = FindIn(child.SceneObject, match);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private sealed record Entry(int BuildIndex, string Name, ISceneBuilder Builder);

    /// <summary>
    /// The state of one load that must last across frames; the request fills in entry, handle and
    /// mode, and the first build step adds Scene and Steps.
    /// </summary>
    private sealed class Operation(Entry entry, AsyncLoad handle, bool async)
    {
        public Entry Entry { get; } = entry;

        public AsyncLoad Handle { get; } = handle;

        public bool Async { get; } = async;

        public Scene? Scene { get; set; }

        public IEnumerator<float>? Steps { get; set; }
    }
}

/// <summary>The running game's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Read again on each use instead of being stored, so the calls follow whichever engine context
    /// is current.
    /// </summary>
    private static SceneManagerState State => EngineContext.Current.Scenes;

    public static Scene ActiveScene => State.ActiveScene;

    public static int SceneCountInBuildSettings => State.SceneCountInBuildSettings;

    public static void LoadScene(int buildIndex) => State.LoadScene(buildIndex);

    public static void LoadScene(string name) => State.LoadScene(name);

    public static AsyncLoad LoadSceneAsync(int buildIndex) => State.LoadSceneAsync(buildIndex);

    public static AsyncLoad LoadSceneAsync(string name) => State.LoadSceneAsync(name);
}
