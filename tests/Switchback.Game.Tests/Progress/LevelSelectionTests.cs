/*
 * Checks how the level menu turns two stored numbers into open locks and a scene to load.
 * CurrentLevelNumber decides which lock images are switched off, and LevelIndexNumber decides what
 * Lvl_srt loads. A test opens a ProgressWorld at the menu scene, stores its numbers, builds a menu
 * with Menu() and steps once, so the menu's first frame already sees the stored values.
 */
using Switchback.Engine;
using Switchback.Game.Progress;

namespace Switchback.Game.Tests.Progress;

public sealed class LevelSelectionTests
{
    private static level_selection Menu(int locks = 20)
    {
        var menu = new SceneObject("Levels").AddComponent<level_selection>();
        menu.loadingScreen = ProgressWorld.Panel("Loading");
        menu.loadingBar = ProgressWorld.Bar();
        // This start value tells a bar that follows the load from one left alone, which never
        // rises above 0.25.
        menu.loadingBar.Value = 0.25f;
        menu.Lock_imgs = [.. Enumerable.Range(0, locks).Select(i => new SceneObject("Lock" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)))];
        return menu;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(5, 6)]
    [InlineData(19, 20)]
    [InlineData(20, 20)]
    public void Locks_open_up_to_the_level_after_the_one_finished_last(int finishedLast, int open)
    {
        using var world = new ProgressWorld(0);
        PrefsStore.Write(ProgressKeys.CurrentLevelNumber, finishedLast);
        var menu = Menu();

        world.Step();

        // An open level is one whose lock image is switched off. With 3 finished last, images 0 to
        // 3 are off, so four levels are open; with 20 finished there is no further image to switch
        // off.
        var opened = menu.Lock_imgs.Select((lockImage, i) => (lockImage, i)).Where(l => !l.lockImage.ActiveSelf).Select(l => l.i);
        Assert.Equal(Enumerable.Range(0, open), opened);
    }

    [Fact]
    public void Finishing_an_earlier_level_again_locks_the_later_ones_again()
    {
        using var world = new ProgressWorld(0);
        PrefsStore.Write(ProgressKeys.CurrentLevelNumber, 10);
        PrefsStore.Write(ProgressKeys.CurrentLevelNumber, 3);
        var menu = Menu();

        world.Step();

        // The second write replaces the first, so images 0 to 3 are off and those from index 4 on
        // must show.
        Assert.All(menu.Lock_imgs.Skip(4), l => Assert.True(l.ActiveSelf));
    }

    [Theory]
    // Fresh install: nothing picked, nothing finished.
    [InlineData(0, 1, false)]
    [InlineData(4, 4, true)]
    [InlineData(7, 7, true)]
    // After the last level the start button goes on to the finale.
    [InlineData(21, 21, true)]
    public void Start_button_loads_the_stored_level_behind_the_loading_panel(int stored, int target, bool followsBar)
    {
        using var world = new ProgressWorld(0);
        PrefsStore.Write(ProgressKeys.LevelIndexNumber, stored);
        var menu = Menu();
        world.Step();

        menu.Lvl_srt();
        Assert.True(menu.loadingScreen!.ActiveSelf);

        var seen = new List<float>();
        var old = world.ActiveScene;
        while (world.ActiveScene == old)
        {
            world.Step();
            seen.Add(menu.loadingBar!.Value);
        }

        Assert.Equal([target], world.Builds);
        Assert.Equal(target, world.ActiveIndex);
        // With nothing stored, level 1 still loads but the bar stays at or below 0.25.
        Assert.Equal(followsBar, seen.Exists(v => v > 0.25f));
    }

    [Fact]
    public void A_picked_level_starts_whatever_the_locks_show()
    {
        using var world = new ProgressWorld(0);
        var menu = Menu();
        world.Step();

        menu.Select_Level(7);
        world.Frames(5);
        // Picking only stores the number; no scene starts building until the start button is
        // pressed.
        Assert.Empty(world.Builds);
        Assert.Equal(7, PrefsStore.Read(ProgressKeys.LevelIndexNumber));

        menu.Lvl_srt();
        Assert.True(world.RunUntilLoaded(7));
    }

    [Fact]
    public void A_stored_level_outside_the_build_list_is_logged_and_the_menu_starts_again()
    {
        using var world = new ProgressWorld(0);
        PrefsStore.Write(ProgressKeys.LevelIndexNumber, 99);
        var menu = Menu();
        world.Step();

        menu.Lvl_srt();

        // The world already runs scene 0, so this waits for a new instance of the menu, not just
        // for its index.
        Assert.True(world.RunUntilLoaded(0));
        Assert.True(world.LoggedError("Scene build index 99 is not in the build list"));
    }
}
