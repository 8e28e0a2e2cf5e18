using Switchback.Content.Race;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Engine.UI;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Menu;

/// <summary>
/// The menu's way into the kart race: a RACE button under the title with a line saying what it
/// is. The race loads behind the menu's loading panel, whose bar follows the load.
/// </summary>
public sealed class RaceEntry : Component
{
    public const string ButtonName = "Race Button";

    public SceneObject? LoadingPanel;
    public Slider? LoadingBar;

    private AsyncLoad? _load;

    /// <summary>Puts the button on the menu's canvas.</summary>
    public static RaceEntry Add(UiKit ui, Transform root, SceneObject? loadingPanel, Slider? loadingBar)
    {
        var button = ui.Button(root, ButtonName, new Vec2(0f, 1f), new Vec2(64f, -262f), new Vec2(300f, 76f), Palette.Blue, "RACE", IconKind.Trophy, 32, pivot: new Vec2(0f, 0.5f));
        var note = ui.Label(root, "Race Note", $"Kart race: {KartRaceDirector.Laps} laps against {KartRaceScene.Bots} rivals", 20, TextAnchor.MiddleLeft, Palette.Muted, shadow: true);
        UiKit.Place(note, new Vec2(0f, 1f), new Vec2(64f, -318f), new Vec2(600f, 30f), new Vec2(0f, 0.5f));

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
