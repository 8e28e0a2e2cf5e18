using Switchback.Content.Race;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Engine.UI;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Menu;

/// <summary>
/// The menu's way into the kart race: a RACE button at the end of the garage's row of buttons.
/// The race loads behind the menu's loading panel, whose bar follows the load.
/// </summary>
public sealed class RaceEntry : Component
{
    public const string ButtonName = "Race Button";

    public SceneObject? LoadingPanel;
    public Slider? LoadingBar;

    private AsyncLoad? _load;

    /// <summary>Puts the button after the garage's BIKES, FREE COINS and QUIT.</summary>
    public static RaceEntry Add(UiKit ui, Transform menu, SceneObject? loadingPanel, Slider? loadingBar)
    {
        var button = ui.Button(menu, ButtonName, new Vec2(0f, 0f), new Vec2(622f, 92f), new Vec2(136f, 56f), Palette.Red, "RACE", IconKind.Trophy, 22);

        var entry = UiKit.HolderOf(button).AddComponent<RaceEntry>();
        entry.LoadingPanel = loadingPanel;
        entry.LoadingBar = loadingBar;
        UiKit.Once(button).OnClick.AddCall(entry, nameof(Open));
        return entry;
    }

    public void Open()
    {
        LoadingPanel?.SetActive(true);
        _load = SceneManager.LoadSceneAsync(KartRaceScene.Name);
    }

    public override void OnUpdate()
    {
        if (_load is { IsDone: false } && LoadingBar != null)
        {
            LoadingBar.Value = _load.Progress;
        }
    }
}
