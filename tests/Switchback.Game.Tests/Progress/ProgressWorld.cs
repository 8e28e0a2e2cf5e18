using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Game.Tests.Progress;

/// <summary>
/// A game with the build list of the real one (menu, levels 1 to 20, the finale at 21) made of
/// dummy scenes that record when they start building and take a few frames to build, so
/// delayed loads, their targets and the loading bars can be watched.
/// </summary>
internal sealed class ProgressWorld : TestHost
{
    public const float Dt = 0.01f;
    public const int BuildSteps = 5;
    public const int SceneCount = 22;

    private readonly Action<int>? _populate;

    public ProgressWorld(int startBuildIndex, int seed = 1, Action<int>? populate = null, int sceneCount = SceneCount, Action<EngineContext>? setup = null)
        : base(seed, Dt)
    {
        _populate = populate;
        setup?.Invoke(Host.Context);
        for (var i = 0; i < sceneCount; i++)
        {
            var index = i;
            Host.Context.Scenes.Register(index, NameOf(index), new SceneBuilder(scene => Build(index)));
        }

        Host.Context.Scenes.LoadImmediately(startBuildIndex);
        Builds.Clear();
    }

    /// <summary>Build indexes whose scene started building, in order.</summary>
    public List<int> Builds { get; } = [];

    public int ActiveIndex => ActiveScene.BuildIndex;

    public double Now => Time.Elapsed;

    public static string NameOf(int index) => index switch
    {
        0 => "Menu",
        21 => "Finale",
        _ => "Level" + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public void Frames(int count) => Run(count);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since <paramref name="from"/>.</summary>
    public void RunUntilGameTime(double from, double seconds)
    {
        var guard = 0;
        while (Now < from + seconds - 1e-6)
        {
            Step();
            if (++guard > 100_000)
            {
                throw new InvalidOperationException("Game time does not advance.");
            }
        }
    }

    /// <summary>Runs frames until the running scene has been replaced by a finished load (or a limit passes).</summary>
    public bool RunUntilLoaded(int buildIndex, float maxSeconds = 10f)
    {
        var scene = ActiveScene;
        return RunUntil(() => ActiveScene != scene && ActiveIndex == buildIndex, maxSeconds);
    }

    public static SceneObject Panel(string name, bool active = false)
    {
        var o = new SceneObject(name);
        o.SetActive(active);
        return o;
    }

    public static Slider Bar(string name = "Bar") => new SceneObject(name).AddComponent<Slider>();

    private IEnumerable<float> Build(int index)
    {
        Builds.Add(index);
        _populate?.Invoke(index);
        for (var k = 1; k <= BuildSteps; k++)
        {
            yield return k / (float)BuildSteps;
        }
    }
}

/// <summary>Claimable car models carry their index so placed copies can be told apart.</summary>
public sealed class CarMarker : Component
{
    public int Index;
}

internal static class Cars
{
    public static SceneObject[] Templates(int count) =>
        [.. Enumerable.Range(0, count).Select(i =>
        {
            var t = SceneObject.CreateTemplate("Car" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            t.AddComponent<CarMarker>().Index = i;
            return t;
        })];

    /// <summary>Indexes of the car models placed in the running scene, in placement order.</summary>
    public static int[] Placed() => [.. SceneObject.FindObjectsOfType<CarMarker>().Select(c => c.Index)];

    public static void Own(params int[] cars)
    {
        foreach (var car in cars)
        {
            PrefsStore.Write(Switchback.Game.Progress.ProgressKeys.OwnedCar(car), 1);
        }
    }

    public static int[] Owned(int count) =>
        [.. Enumerable.Range(0, count).Where(i => PrefsStore.Read(Switchback.Game.Progress.ProgressKeys.OwnedCar(i)) == 1)];
}
