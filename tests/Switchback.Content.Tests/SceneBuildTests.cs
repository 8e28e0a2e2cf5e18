/*
 * Loads scenes by build index and checks that they come up, run quietly and show a camera. A
 * second group looks at the list of scenes itself and at the progress reported by an asynchronous
 * load.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, so their worlds do
/// not overlap.
/// </summary>
[Collection<GameStaticsCollection>]
public sealed class SceneBuildTests
{
    public static TheoryData<int> BuildIndexes()
    {
        var data = new TheoryData<int>();
        // The finale is included, hence the <= in the condition.
        for (var i = ProgressKeys.MenuBuildIndex; i <= ProgressKeys.FinaleBuildIndex; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BuildIndexes))]
    public void Every_build_index_builds_and_runs_two_seconds_without_a_warning(int buildIndex)
    {
        using var world = new GameWorld();
        var scene = world.Load(buildIndex);
        world.Frames(120);

        Assert.Equal(buildIndex, world.Context.Scenes.ActiveScene.BuildIndex);
        // The same object must still be active, so no reload or redirect happened during the run.
        Assert.Same(scene, world.Context.Scenes.ActiveScene);
        Assert.Empty(world.Problems);
        // The pattern passes over objects without a camera and cameras that are off; if none is
        // left the result is null.
        Assert.NotNull(world.Context.Scenes.AllObjects().Select(o => o.GetComponent<Camera>()).FirstOrDefault(c => c is { IsActiveAndEnabled: true }));
    }

    [Fact]
    public void The_build_list_runs_from_the_menu_through_twenty_levels_to_the_finale()
    {
        using var world = new GameWorld();
        Assert.Equal(ProgressKeys.FinaleBuildIndex + 1, world.Context.Scenes.SceneCountInBuildSettings);
        Assert.True(world.Context.Scenes.HasScene("RenderTest"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(20)]
    public void An_asynchronous_load_reports_progress_that_moves_over_several_frames(int buildIndex)
    {
        using var world = new GameWorld();
        world.Load(ProgressKeys.FinaleBuildIndex);
        var load = world.Context.Scenes.LoadSceneAsync(buildIndex);
        var seen = new List<float>();
        // The cap turns a load that hangs into a failed IsDone check.
        while (!load.IsDone && seen.Count < 100)
        {
            world.Frames(1);
            seen.Add(load.Progress);
        }

        Assert.True(load.IsDone);
        Assert.Equal(buildIndex, world.Context.Scenes.ActiveScene.BuildIndex);
        // The final 1 is left out: 0.1, 0.1, 0.4, 0.7, 0.9, 1 counts as four steps.
        var distinct = seen.Where(p => p < 1f).Distinct().Count();
        Assert.True(distinct >= 4, $"progress took only {distinct} steps: {string.Join(", ", seen)}");
    }
}
