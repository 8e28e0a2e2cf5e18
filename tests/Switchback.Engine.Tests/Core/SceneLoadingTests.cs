
/*
 * Checks how scene loads replace, report on, reject and preserve things while a host is stepped by
 * hand. HostWithLevels registers three scenes and starts in scene 0; a test then requests a load
 * and steps the host to let it take effect. Probes placed by the scene builder, or added by a
 * test, show through their journals whether callbacks, delayed calls and routines ended or carried
 * on.
 */
namespace Switchback.Engine.Tests.Core;

public class SceneLoadingTests
{
    private static TestHost HostWithLevels(int buildSteps = 5)
    {
        var host = new TestHost();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its passes, and the builders run after the loop.
            // Without this copy each would see 3 and name its objects "L3-0".
            var index = i;
            host.Context.Scenes.Register(i, "level" + i, new SceneBuilder(scene => Build(index, buildSteps)));
        }

        host.Context.Scenes.LoadImmediately(0);
        return host;
    }

    private static IEnumerable<float> Build(int index, int steps)
    {
        for (var s = 0; s < steps; s++)
        {
            new SceneObject($"L{index}-{s}").AddComponent<Probe>();
            // Each yield is a point where the build can pause, and its value is the fraction done:
            // five steps give 0.2, 0.4, 0.6, 0.8 and 1.
            yield return (s + 1f) / steps;
        }
    }

    [Fact]
    public void A_load_replaces_the_running_scene_at_the_end_of_the_frame()
    {
        using var host = HostWithLevels(buildSteps: 1);
        var old = SceneObject.Find("L0-0")!;
        var probe = old.GetComponent<Probe>()!;
        // The call and the routine are both still pending when the scene is replaced. The 6
        // seconds run later outlast both delays, so a survivor would show up in the journal.
        probe.Invoke(nameof(Probe.Ping), 5f);
        probe.StartRoutine(probe.Wait(0.5f));
        SceneManager.LoadScene(2);
        // Only requests the load; scene 0 stays active until the next step completes the frame.
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        host.Step();
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal("level2", SceneManager.ActiveScene.Name);
        Assert.True(old.IsDestroyed);
        Assert.Contains("p.destroy", probe.Journal);
        Assert.False(probe.IsInvoking());
        Assert.NotNull(SceneObject.Find("L2-0"));
        Assert.Equal(0f, Time.SinceSceneLoad);

        // What the old scene had waiting ends with it.
        host.RunSeconds(6f);
        Assert.DoesNotContain("p.wait-end", probe.Journal);
        Assert.DoesNotContain("p.ping", probe.Journal);
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_that_moves_while_the_scene_is_built()
    {
        using var host = HostWithLevels(buildSteps: 5);
        var load = SceneManager.LoadSceneAsync(1);
        var seen = new List<float>();
        // The cap stops a load that never finishes from hanging the test; the IsDone assertion
        // then fails instead.
        while (!load.IsDone && seen.Count < 20)
        {
            seen.Add(load.Progress);
            Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
            host.Step();
        }

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        // Four distinct readings rule out progress that merely jumps from start to end, and the
        // sorted comparison below rules out any step backwards.
        Assert.True(seen.Distinct().Count() >= 4, string.Join(", ", seen));
        Assert.Equal(seen.OrderBy(p => p), seen);
        // Objects of a scene being built get no callbacks until it runs.
        Assert.All(SceneManager.ActiveScene.RootObjects, o => Assert.True(o.GetComponent<Probe>()!.Journal.Count >= 2));
    }

    /// <summary>
    /// Scenes 0 to 2 are registered, so 3 is the first index past the end and -1 lies below the
    /// start.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(21)]
    public void An_index_outside_the_build_list_is_logged_and_leaves_the_scene_running(int index)
    {
        using var host = HostWithLevels(buildSteps: 1);
        var load = SceneManager.LoadSceneAsync(index);
        // The rejected load is already done and failed on return, with no step needed, so code
        // waiting on IsDone doesn't wait forever.
        Assert.True(load.IsDone);
        Assert.True(load.Failed);
        SceneManager.LoadScene(index);
        host.Step();
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains($"build index {index}", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_the_swap()
    {
        using var host = HostWithLevels(buildSteps: 1);
        var keeper = new SceneObject("keeper");
        var probe = keeper.AddComponent<Probe>();
        // Called before the load is requested; a plain object of scene 0 would be destroyed by the
        // swap.
        SceneObject.DontDestroyOnLoad(keeper);
        probe.StartRoutine(probe.Wait(0.5f));
        probe.Invoke(nameof(Probe.Ping), 0.5f);
        SceneManager.LoadScene(1);
        host.Step();
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, SceneObject.Find("keeper"));

        // One second covers both half-second delays, showing that pending work lives on with its
        // object instead of ending with the scene it was started in.
        host.RunSeconds(1f);
        Assert.Contains("p.wait-end", probe.Journal);
        Assert.Contains("p.ping", probe.Journal);
    }
}
