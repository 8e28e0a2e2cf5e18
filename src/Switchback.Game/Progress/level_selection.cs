using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Game.Progress;

/// <summary>
/// The main menu's level selection: opens the locks of the levels reached, remembers the
/// level picked and starts it behind the loading panel.
/// </summary>
public class level_selection : Component
{
    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    private AsyncLoad? async;

    /// <summary>Lock images of the level buttons: entry i covers the level with build index i + 1.</summary>
    public SceneObject[] Lock_imgs = [];

    public override void OnStart()
    {
        for (var i = 0; i < Lock_imgs.Length; i++)
        {
            if (i <= PrefsStore.Read(ProgressKeys.CurrentLevelNumber))
            {
                Lock_imgs[i]?.SetActive(false);
            }
        }
    }

    public override void OnUpdate() => SceneLoading.DriveBar(async, loadingBar);

    public void Select_Level(int Level_index) => PrefsStore.Write(ProgressKeys.LevelIndexNumber, Level_index);

    public void Lvl_srt()
    {
        loadingScreen?.SetActive(true);
        var index = PrefsStore.Read(ProgressKeys.LevelIndexNumber);
        if (index == 0)
        {
            SceneLoading.LoadNow(ProgressKeys.FirstLevelBuildIndex);
        }
        else
        {
            async = SceneLoading.StartAsync(index);
        }
    }
}
