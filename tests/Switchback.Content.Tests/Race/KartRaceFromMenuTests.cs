/*
 * Walks the route into the kart race and out of it through the real menu. StartFromMenu loads the
 * menu, uses ClickAt to press the race button with the scripted mouse and waits for the race
 * scene; both tests build on the director it returns. One then leaves by the results' menu button,
 * the other by Esc, and both end by requiring a log without warnings.
 */
using Switchback.Content.Menu;
using Switchback.Content.Race;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Actors;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests.Race;

/// <summary>The race as a player reaches it: the menu's RACE button, the race, and the ways back.</summary>
[Collection<GameStaticsCollection>]
public sealed class KartRaceFromMenuTests
{
    /// <summary>
    /// Move, press and release each get a frame of their own, so the interface sees the pointer
    /// arrive before the button goes down and a full click after it.
    /// </summary>
    private static void ClickAt(GameWorld world, Button button)
    {
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        world.Input.MoveMouse(new Vec2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)));
        world.Step();
        world.Input.MouseButton(0, true);
        world.Step();
        world.Input.MouseButton(0, false);
        world.Step();
    }

    private static KartRaceDirector StartFromMenu(GameWorld world)
    {
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        ClickAt(world, world.ButtonIn("Menu", RaceEntry.ButtonName));
        // The panel must be up as soon as the click is done, while the race is still loading.
        Assert.True(world.Object("Loading Panel").ActiveSelf);
        world.WaitUntil(() => world.ActiveScene.Name == KartRaceScene.Name, because: "the race did not load");
        world.Frames(2);
        return world.Find<KartRaceDirector>();
    }

    [Fact]
    public void The_race_button_leads_to_a_whole_race_whose_menu_button_leads_back()
    {
        using var world = new GameWorld();
        var director = StartFromMenu(world);
        // Two frames into the race the countdown is still running.
        Assert.False(director.Started);

        // The player's kart drives itself to the finish.
        world.Object(KartRace.PlayerName).GetComponent<KartScript>()!.controlType = KartScript.ControlType.Bot;
        world.WaitUntil(() => director.ShowingResults, 240f, "the race had no results");
        Assert.InRange(director.PlayerPlace, 1, KartRaceScene.Bots + 1);
        // A player placed third, say, needs at least three karts in the finishers' list.
        Assert.True(director.Finished.Count >= director.PlayerPlace);

        ClickAt(world, world.ButtonIn("Race UI", "Menu"));
        world.WaitUntil(() => world.ActiveScene.BuildIndex == ProgressKeys.MenuBuildIndex, because: "the menu did not come back");
        world.Frames(2);
        Assert.True(world.ButtonIn("Menu", RaceEntry.ButtonName).IsActiveAndEnabled);
        Assert.DoesNotContain(world.Problems, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Esc_leaves_the_race_for_the_menu_at_any_time()
    {
        using var world = new GameWorld();
        var director = StartFromMenu(world);
        // One second beyond the countdown puts Esc in the middle of a running race.
        world.RunSeconds(KartRaceDirector.Countdown + 1f);
        Assert.True(director.Started);

        world.Input.Press("escape");
        // The key is held for one whole frame before its release, so the press can be seen.
        world.Step();
        world.Input.Release("escape");
        world.WaitUntil(() => world.ActiveScene.BuildIndex == ProgressKeys.MenuBuildIndex, because: "Esc did not leave the race");
        Assert.DoesNotContain(world.Problems, l => l.Level >= LogLevel.Warning);
    }
}
