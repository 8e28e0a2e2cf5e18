using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.UI;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests;

[Collection<GameStaticsCollection>]
public sealed class MenuTests
{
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
        Assert.Equal(3, world.Read(ProgressKeys.LevelIndexNumber));
        Assert.Equal("START  LEVEL 3", StartCaption(world));

        Click(world, "Start Button");
        var bar = world.Find<level_selection>().loadingBar!;
        Assert.True(world.Object("Loading Panel").ActiveSelf);
        var values = new List<float>();
        Assert.True(world.RunUntil(() =>
        {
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
        var lockImage = button.Transform.Parent!.Find("Lock")!.SceneObject;

        Assert.True(lockImage.ActiveInHierarchy);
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
    public void Offline_the_menu_stops_game_time_behind_the_no_connection_panel()
    {
        using var world = new GameWorld(online: false);
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);

        Assert.Equal(0f, world.Context.Time.TimeScale);
        Assert.True(world.Object("No Connection Panel").ActiveInHierarchy);
        world.Context.Time.TimeScale = 1f;
    }

    private static Button Button(GameWorld world, string holder) =>
        world.Object(holder).Transform.Find("Face")!.SceneObject.GetComponent<Button>()!;

    private static void Click(GameWorld world, string holder)
    {
        Button(world, holder).Click();
        world.Frames(1);
    }

    private static string StartCaption(GameWorld world) =>
        world.Object("Start Button").GetComponentsInChildren<Text>().Single(t => t.Name == "Text" && t.Transform.Parent!.Name == "Caption").Value;
}
