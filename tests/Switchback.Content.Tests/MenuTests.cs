/*
 * Runs the main menu scene in a GameWorld and checks its level locks, loading, sound buttons,
 * keyboard control and layout. Progress is written before the menu is loaded, so that the menu
 * comes up in that state. Click presses a button directly by the name of its holder object and
 * runs one frame; tests about real input send keys or a mouse click through world.Input instead.
 * Most outcomes are read from progress keys, from panels being active or from the active scene's
 * build index.
 */
using Switchback.Content.Menu;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests;

[Collection<GameStaticsCollection>]
public sealed class MenuTests
{
    /// <summary>
    /// One level more than the last finished is open, up to all 20: 0 opens 1, 5 opens 6, and 20
    /// stays at 20.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 6)]
    [InlineData(20, 20)]
    public void The_lock_images_open_up_to_the_level_after_the_one_finished_last(int finishedLast, int open)
    {
        using var world = new GameWorld();
        world.Write(ProgressKeys.CurrentLevelNumber, finishedLast);
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        Click(world, "Play Button");

        var locks = world.Find<level_selection>().Lock_imgs;
        Assert.Equal(20, locks.Length);
        for (var i = 0; i < locks.Length; i++)
        {
            // Lock i covers level i + 1, so with 5 finished the locks 0 to 5 are off and levels 1
            // to 6 can be played.
            Assert.Equal(i >= open, locks[i].ActiveSelf);
        }
    }

    [Fact]
    public void Picking_an_open_level_and_pressing_start_loads_it_behind_the_loading_bar()
    {
        using var world = new GameWorld();
        world.Write(ProgressKeys.CurrentLevelNumber, 4);
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        Click(world, "Play Button");

        Click(world, "Level 3");
        // Picking a level already stores its number; Start comes afterwards and loads it.
        Assert.Equal(3, world.Read(ProgressKeys.LevelIndexNumber));
        Assert.Equal("START  LEVEL 3", StartCaption(world));

        Click(world, "Start Button");
        // The bar is fetched before the load finishes, because the menu scene that holds it is
        // about to be replaced.
        var bar = world.Find<level_selection>().loadingBar!;
        Assert.True(world.Object("Loading Panel").ActiveSelf);
        var values = new List<float>();
        Assert.True(world.RunUntil(() =>
        {
            // The condition doubles as a probe: it notes the bar's value at each poll until level
            // 3 is active. Asking for three different values rules out a bar that merely jumps
            // from empty to full.
            values.Add(bar.Value);
            return world.Context.Scenes.ActiveScene.BuildIndex == 3;
        }));
        Assert.True(values.Distinct().Count() >= 3, "the loading bar did not move");
        Assert.Empty(world.Problems);
    }

    [Fact]
    public void A_locked_level_button_cannot_be_clicked_through_its_lock()
    {
        using var world = new GameWorld();
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        Click(world, "Play Button");
        var button = Button(world, "Level 9");
        // Button and lock are siblings under the "Level 9" holder, so the way to the lock goes
        // through the button's parent.
        var lockImage = button.Transform.Parent!.Find("Lock")!.SceneObject;

        Assert.True(lockImage.ActiveInHierarchy);
        // The lock has to be a raycast target, or a click would pass through it to the button
        // behind.
        Assert.True(lockImage.GetComponent<Image>()!.RaycastTarget);
        // The lock is drawn after its button, so it is hit first.
        Assert.True(lockImage.Transform.SiblingIndex > button.Transform.SiblingIndex);
    }

    [Fact]
    public void The_music_button_stops_the_music_and_the_sound_button_mutes_everything_until_pressed_again()
    {
        using var world = new GameWorld();
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        var music = SceneObject.FindWithTag("music")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsActiveAndEnabled);
        Assert.True(music.IsPlaying);

        // Music is stopped by disabling its own AudioSource, whereas the sound button further down
        // sets the volume of the static AudioListener.
        Click(world, "Music On");
        Assert.False(music.Enabled);
        Assert.False(Button(world, "Music On").IsActiveAndEnabled);
        Click(world, "Music Off");
        Assert.True(music.Enabled);

        Click(world, "Sound On");
        Assert.Equal(0f, AudioListener.Volume);
        // Muting lasts across scenes, and the menu shows it when it comes back.
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        Assert.True(Button(world, "Sound Off").IsActiveAndEnabled);
        Assert.False(Button(world, "Sound On").IsActiveAndEnabled);
        Click(world, "Sound Off");
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Offline_the_menu_runs_without_a_gate_and_starts_a_level()
    {
        using var world = new GameWorld(online: false);
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);

        Assert.Equal(1f, world.Context.Time.TimeScale);
        Assert.Null(SceneObject.FindObjectOfType<check_internet>());
        Click(world, "Play Button");
        // No level was picked, so Start has to fall back on level 1.
        Click(world, "Start Button");
        Assert.True(world.RunUntil(() => world.Context.Scenes.ActiveScene.BuildIndex == 1));
        Assert.Equal(1f, world.Context.Time.TimeScale);
    }

    [Fact]
    public void Enter_alone_goes_from_the_garage_through_play_and_start_into_level_one()
    {
        using var world = new GameWorld();
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        var navigation = world.Context.Module<EventSystem>().Navigation;

        // The key must come up again, with a frame run after it, or the next call would find it
        // still held and not count as a new press.
        void Enter()
        {
            world.Input.Press(Key.Return);
            world.Frames(1);
            world.Input.Release(Key.Return);
            world.Frames(1);
        }

        // Enter presses the screen's main button at once; when PLAY's panel opens the focus moves
        // on to that panel's main button, START, and the next Enter presses it.
        Enter();
        Assert.True(world.Object("Level Selection").ActiveInHierarchy);
        // The focus is on the "Face" button, so the name is read from its parent, the holder.
        Assert.Equal("Start Button", navigation.Selected!.Transform.Parent!.Name);
        Enter();
        Assert.True(world.RunUntil(() => world.ActiveScene.BuildIndex == 1, 8f), "Enter on START did not start level 1");
    }

    [Fact]
    public void Esc_on_the_level_selection_goes_back_to_the_garage_and_only_there_asks_to_quit()
    {
        using var world = new GameWorld();
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        Click(world, "Play Button");
        world.Frames(1);

        void Esc()
        {
            world.Input.Press(Key.Escape);
            world.Frames(1);
            world.Input.Release(Key.Escape);
            world.Frames(1);
        }

        // One Esc steps back a single screen: the first closes the level selection and must not
        // raise the quit prompt, and the second, now in the garage, does.
        Esc();
        Assert.False(world.Object("Level Selection").ActiveInHierarchy);
        Assert.False(world.Object(MenuShell.QuitPromptName).ActiveInHierarchy);
        Esc();
        Assert.True(world.Object(MenuShell.QuitPromptName).ActiveInHierarchy);
    }

    /// <summary>
    /// The notice names the level just before the one clicked: with 4 finished, level 5 is open,
    /// and a click on level 9 asks for level 8.
    /// </summary>
    [Theory]
    [InlineData(0, "Level 2", "Finish level 1 first")]
    [InlineData(4, "Level 9", "Finish level 8 first")]
    public void A_click_on_a_locked_level_says_which_level_opens_it_for_a_while(int finishedLast, string holder, string says)
    {
        using var world = new GameWorld();
        world.Write(ProgressKeys.CurrentLevelNumber, finishedLast);
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        Click(world, "Play Button");
        world.Frames(1);
        var notice = world.Object("Locked Notice");
        Assert.False(notice.ActiveSelf);

        var cover = world.Object(holder).Transform.Find("Lock")!.SceneObject;
        var rect = cover.GetComponent<RectTransform>()!.ScreenRect;
        var centre = new Vec2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        // A mouse click at the centre of the lock is used instead of Click, which would call the
        // button behind it directly and never meet the lock.
        world.Input.SetMousePresent(true).MoveMouse(centre).MouseButton(0, true);
        world.Frames(1);
        world.Input.MouseButton(0, false);
        world.Frames(1);

        Assert.True(notice.ActiveSelf);
        Assert.Equal(says, notice.GetComponentsInChildren<Text>().First(t => t.Name == "Text").Value);
        // The stored level number stays at 0, so the click has not picked the locked level.
        Assert.Equal(0, world.Read(ProgressKeys.LevelIndexNumber));
        world.RunSeconds(LockedLevelNotice.ShowSeconds + 0.5f);
        Assert.False(notice.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    [InlineData(1280, 400)]
    [InlineData(1920, 1080)]
    public void At_any_window_size_the_level_card_keeps_clear_of_the_sound_buttons_and_shows_all_of_start(int width, int height)
    {
        using var world = new GameWorld();
        var render = world.Context.Module<RenderModule>();
        (render.ScreenWidth, render.ScreenHeight) = (width, height);
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        Click(world, "Play Button");
        world.Frames(1);

        UiRect Screen(string name) => world.Object(name).GetComponent<RectTransform>()!.ScreenRect;
        var card = Screen("Level Selection");
        var start = Screen("Start Button");
        foreach (var sound in new[] { "Music On", "Sound On" })
        {
            var button = Screen(sound);
            // Two rectangles are apart when one lies wholly beyond any of the other's four sides;
            // edges that just touch count as apart.
            var apart = button.Y >= card.Y + card.Height || button.Y + button.Height <= card.Y || button.X >= card.X + card.Width || button.X + button.Width <= card.X;
            Assert.True(apart, $"{sound} {button} lies under the card {card}");
        }

        Assert.True(start.Y >= 0f && start.Y + start.Height <= height && start.X >= 0f && start.X + start.Width <= width, $"START {start} leaves the {width}x{height} window");
        // Half a unit of slack lets START end flush with the card's edge despite rounding.
        Assert.True(start.Y >= card.Y - 0.5f && start.Y + start.Height <= card.Y + card.Height + 0.5f, $"START {start} sticks out of the card {card}");
    }

    /// <summary>
    /// The clickable part is a child called "Face" of the named holder. A missing holder or child
    /// ends the test with an exception here.
    /// </summary>
    private static Button Button(GameWorld world, string holder) =>
        world.Object(holder).Transform.Find("Face")!.SceneObject.GetComponent<Button>()!;

    /// <summary>
    /// The frame after the press lets the menu react before the test looks at it.
    /// </summary>
    private static void Click(GameWorld world, string holder)
    {
        Button(world, holder).Click();
        world.Frames(1);
    }

    /// <summary>
    /// Single throws unless exactly one "Text" under "Caption" exists, so other texts inside the
    /// button cannot be read by mistake.
    /// </summary>
    private static string StartCaption(GameWorld world) =>
        world.Object("Start Button").GetComponentsInChildren<Text>().Single(t => t.Name == "Text" && t.Transform.Parent!.Name == "Caption").Value;
}
