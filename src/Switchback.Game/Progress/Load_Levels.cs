using System.Collections;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Ads;

namespace Switchback.Game.Progress;

/// <summary>A loader with a restart of the running scene and a skip to the next build index.</summary>
public class Load_Levels : Component
{
    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    private AsyncLoad? async;

    public override void OnUpdate() => SceneLoading.DriveBar(async, loadingBar);

    public void Restart() => StartRoutine(Restart_LoadLevelGame(0.5f));

    // A skip from here is not a finish: no progress is written.
    public void Skip_it()
    {
        StartRoutine(LoadLevelGame(2f));
        GoogleAdMobController.adcounter = 1;
    }

    private IEnumerator Restart_LoadLevelGame(float waitTime) =>
        SceneLoading.FirstStage(this, waitTime, loadingScreen, Restart_LoadLevelAsync);

    private IEnumerator Restart_LoadLevelAsync() =>
        SceneLoading.SecondStage(1f, b => b, load => async = load);

    private IEnumerator LoadLevelGame(float waitTime) =>
        SceneLoading.FirstStage(this, waitTime, loadingScreen, LoadLevelAsync);

    private IEnumerator LoadLevelAsync() =>
        SceneLoading.SecondStage(0.6f, b => b + 1, load => async = load);
}
