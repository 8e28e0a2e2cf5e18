namespace Switchback.Engine;

/// <summary>A loaded scene: its root objects in order, its name and position in the build list.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(EngineContext context, string name, int buildIndex)
    {
        Context = context;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for scenes loaded only by name.</summary>
    public int BuildIndex { get; }

    public EngineContext Context { get; }

    /// <summary>Running: its objects get callbacks. A scene being built is not live yet.</summary>
    public bool IsLive { get; internal set; }

    public bool IsUnloaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o))
        {
            _roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (_roots.Remove(o))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        }
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>Builds a scene's objects. Each yielded value is the progress (0..1) after one frame's share of the work.</summary>
public interface ISceneBuilder
{
    IEnumerable<float> Build(Scene scene);
}

/// <summary>A scene builder from a delegate.</summary>
public sealed class SceneBuilder(Func<Scene, IEnumerable<float>> build) : ISceneBuilder
{
    /// <summary>A builder that does all its work in one step.</summary>
    public static SceneBuilder Immediate(Action<Scene> build) => new(scene => Once(build, scene));

    public IEnumerable<float> Build(Scene scene) => build(scene);

    private static IEnumerable<float> Once(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield return 1f;
    }
}

/// <summary>The handle of an asynchronous scene load.</summary>
public sealed class AsyncLoad
{
    /// <summary>The new scene has replaced the old one (or the load failed).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>From 0 when requested to 1 once the new scene runs; moves while the scene is built.</summary>
    public float Progress { get; internal set; }

    /// <summary>The requested scene is not in the build list; nothing was loaded.</summary>
    public bool Failed { get; internal set; }

    public string SceneName { get; internal set; } = "";

    public int BuildIndex { get; internal set; } = -1;
}
