using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Driving;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Levels;

/// <summary>
/// What a level tells the player while driving: the stuck hint with the key that puts the car
/// back, and in level 1 a card with the rules and keys, shown until the player has seen it once.
/// </summary>
public static class LevelHints
{
    /// <summary>Set to 1 once the rules card has been dismissed.</summary>
    public const string RulesSeenKey = "Rules_Seen";

    /// <summary>The rules in short: what ends a run and what does not.</summary>
    public const string Rules = "Striped blocks and walls end the run.\nCones, crates and barriers don't: push through them.";

    public static void Build(UiKit ui, LevelScreens screens, DriverActions keys, int level)
    {
        var parent = screens.DrivingUi.Transform;
        var watcher = screens.DrivingUi.AddComponent<StuckHint>();
        watcher.Detector = new SceneObject("Stuck Detector").AddComponent<StuckDetector>();

        var hint = ui.Card(parent, "Stuck Hint", new Vec2(0.5f, 1f), new Vec2(0f, -150f), new Vec2(560f, 64f), new Color(0.10f, 0.12f, 0.18f, 0.9f));
        hint.RaycastTarget = false;
        var text = ui.Label(hint.Transform, "Text", KeyHints.Stuck(keys.KeyName(DriveAction.Reset)), 26, TextAnchor.MiddleCenter, Palette.Gold, bold: true);
        text.RectTransform.Stretch();
        watcher.Hint = hint.Transform.Parent!.SceneObject;
        watcher.Hint.SetActive(false);

        if (level == 1 && PrefsStore.Read(RulesSeenKey) == 0)
        {
            RulesCard(ui, parent, keys);
        }
    }

    /// <summary>The rules and keys, with a button (Enter, Esc or a click) that puts them away for good.</summary>
    private static void RulesCard(UiKit ui, Transform parent, DriverActions keys)
    {
        var card = ui.Card(parent, "Rules Card", new Vec2(0.5f, 1f), new Vec2(0f, -210f), new Vec2(640f, 300f), Palette.Panel);
        var title = ui.Label(card.Transform, "Title", "HOW IT WORKS", 30, TextAnchor.MiddleCenter, Palette.Gold, bold: true);
        UiKit.Place(title, new Vec2(0.5f, 1f), new Vec2(0f, -34f), new Vec2(600f, 40f));
        var rules = ui.Label(card.Transform, "Rules", Rules, 22, TextAnchor.MiddleCenter, Palette.Text);
        UiKit.Place(rules, new Vec2(0.5f, 1f), new Vec2(0f, -94f), new Vec2(600f, 64f));
        var keyLine = ui.Label(card.Transform, "Keys", KeyHints.Line(keys, "\n"), 19, TextAnchor.MiddleCenter, Palette.Muted);
        UiKit.Place(keyLine, new Vec2(0.5f, 1f), new Vec2(0f, -164f), new Vec2(620f, 56f));
        var ok = ui.Button(card.Transform, "Got It Button", new Vec2(0.5f, 0f), new Vec2(0f, 46f), new Vec2(220f, 56f), Palette.Accent, "GOT IT", IconKind.Check, 24);
        ok.FocusFirst = true;
        var holder = card.Transform.Parent!.SceneObject;
        ok.OnClick.AddListener(() =>
        {
            PrefsStore.Write(RulesSeenKey, 1);
            holder.SetActive(false);
        });
        holder.AddComponent<CancelButton>().Target = ok;
    }
}

/// <summary>Shows the stuck hint while the level's detector says the car is stuck.</summary>
public sealed class StuckHint : Component
{
    public StuckDetector? Detector;

    public SceneObject? Hint;

    public override void OnUpdate()
    {
        var stuck = Detector is { IsDestroyed: false, IsStuck: true };
        if (Hint is not null && Hint.ActiveSelf != stuck)
        {
            Hint.SetActive(stuck);
        }
    }
}
