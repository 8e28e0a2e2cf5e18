using System.Collections;
using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Game.Progress;

/// <summary>
/// The two stages of a delayed scene load and the loading bar, shared by the screens that
/// change scenes. Each screen keeps its own panel, bar and load handle and names its stages.
/// </summary>
internal static class SceneLoading
{
    /// <summary>
    /// Lets the screen's own feedback play for <paramref name="waitTime"/> seconds of game time,
    /// shows the loading panel and hands over to the second stage on the same screen.
    /// </summary>
    public static IEnumerator FirstStage(Component screen, float waitTime, SceneObject? loadingPanel, Func<IEnumerator> secondStage)
    {
        yield return new WaitSeconds(waitTime);
        loadingPanel?.SetActive(true);
        screen.StartRoutine(secondStage());
    }

    /// <summary>
    /// Waits the settle time, then loads the target computed from the running scene's build
    /// index and hands the load to the screen so its bar can follow it.
    /// </summary>
    public static IEnumerator SecondStage(float settleTime, Func<int, int> target, Action<AsyncLoad?> keep)
    {
        yield return new WaitSeconds(settleTime);
        var load = StartAsync(target(SceneManager.ActiveScene.BuildIndex));
        keep(load);
        while (load is not null && !load.IsDone)
        {
            yield return null;
        }
    }

    /// <summary>Copies a load's progress into its bar while the load runs.</summary>
    public static void DriveBar(AsyncLoad? load, Slider? bar)
    {
        if (load is not null && !load.IsDone && bar is not null)
        {
            bar.Value = load.Progress;
        }
    }

    /// <summary>
    /// Starts an asynchronous load of <paramref name="buildIndex"/>. A target outside the build
    /// list is logged and the main menu is loaded instead, so the player is never left behind a
    /// loading panel that never goes away.
    /// </summary>
    public static AsyncLoad? StartAsync(int buildIndex) =>
        SceneManager.LoadSceneAsync(Checked(buildIndex));

    /// <summary>Loads <paramref name="buildIndex"/> at the end of the frame, with the same check.</summary>
    public static void LoadNow(int buildIndex) => SceneManager.LoadScene(Checked(buildIndex));

    /// <summary>
    /// Reloads the running scene at the end of the frame: by its build index, or by its name when
    /// it was opened by name and has no place in the build list.
    /// </summary>
    public static void ReloadNow()
    {
        var scene = SceneManager.ActiveScene;
        if (scene.BuildIndex < 0)
        {
            SceneManager.LoadScene(scene.Name);
        }
        else
        {
            LoadNow(scene.BuildIndex);
        }
    }

    private static int Checked(int buildIndex)
    {
        var count = SceneManager.SceneCountInBuildSettings;
        if (buildIndex >= 0 && buildIndex < count)
        {
            return buildIndex;
        }

        Log.Error(string.Format(
            CultureInfo.InvariantCulture,
            "Scene build index {0} is not in the build list ({1} scenes); loading the main menu instead.",
            buildIndex,
            count));
        return ProgressKeys.MenuBuildIndex;
    }
}
