using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.UI;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests;

public sealed class LevelFlowTests
{
    [Fact]
    public void Crossing_the_finish_records_the_level_celebrates_and_home_shows_the_next_level_open()
    {
        using var world = new GameWorld();
        world.Load(3);
        world.Frames(2);
        var line = world.Object("Finish Line").Transform;
        Body(world, line.Position);

        Assert.True(world.RunUntil(() => world.Read(ProgressKeys.CurrentLevelNumber) == 3, 2f));
        Assert.Equal(4, world.Read(ProgressKeys.LevelIndexNumber));
        Assert.False(world.Object("Driving UI").ActiveSelf);
        Assert.True(world.RunUntil(() => world.Object("After Finish Camera").ActiveSelf, 1f));
        Assert.True(world.RunUntil(() => world.Object("Coin Panel").ActiveInHierarchy, 5f));

        Face(world, "Coin Panel", "Home Button").Click();
        Assert.True(world.RunUntil(() => world.Context.Scenes.ActiveScene.BuildIndex == ProgressKeys.MenuBuildIndex, 5f));
        world.Frames(2);
        var locks = world.Find<level_selection>().Lock_imgs;
        Assert.False(locks[3].ActiveSelf);
        Assert.True(locks[4].ActiveSelf);
        Assert.Empty(world.Problems);
    }

    [Theory]
    [InlineData("Spikes", 18, 19)]
    [InlineData("Crash Wall", 18, 19)]
    [InlineData("Drop Zone", 20, 1)]
    public void Touching_a_crash_object_or_dropping_off_the_road_opens_the_game_over_screen_and_skip_moves_on(string crash, int level, int next)
    {
        using var world = new GameWorld();
        world.Load(level);
        world.Frames(2);
        var target = world.Object(crash);
        var body = Body(world, target.Transform.Position + new Vec3(0f, 0.8f, 0f));

        Assert.True(world.RunUntil(() => world.Object("Game Over Panel").ActiveSelf, 2f));
        Assert.True(body.IsDestroyed);
        Assert.False(world.Object("Driving UI").ActiveSelf);
        Assert.True(world.Object("Game Over Camera").ActiveSelf);

        Face(world, "Skip Retry Panel", "Skip Button").Click();
        Assert.True(world.RunUntil(() => world.Context.Scenes.ActiveScene.BuildIndex == next, 5f), "the skip did not load the next level");
        Assert.Equal(level, world.Read(ProgressKeys.CurrentLevelNumber));
        Assert.Equal(level + 1, world.Read(ProgressKeys.LevelIndexNumber));
        Assert.Empty(world.Problems);
    }

    [Fact]
    public void The_restart_button_reloads_the_level_and_cannot_start_a_second_load()
    {
        using var world = new GameWorld();
        world.Load(2);
        world.Frames(2);
        var first = world.Context.Scenes.ActiveScene;
        var restart = Face(world, "Driving UI", "Restart Button");
        restart.Click();
        restart.Click();
        Face(world, "Driving UI", "Skip Button").Click();

        Assert.True(world.RunUntil(() => world.Context.Scenes.ActiveScene != first, 5f));
        var second = world.Context.Scenes.ActiveScene;
        Assert.Equal(2, second.BuildIndex);
        world.Frames(180);
        Assert.Same(second, world.Context.Scenes.ActiveScene);
    }

    /// <summary>A stand-in for the player's car: a box body tagged as the vehicle.</summary>
    private static SceneObject Body(GameWorld world, Vec3 at)
    {
        var body = new SceneObject("Test Car") { Tag = "Vehicle" };
        body.Transform.Position = at;
        body.AddComponent<BoxCollider>().Size = new Vec3(1.8f, 1.2f, 4f);
        body.AddComponent<Rigidbody>().Mass = 1200f;
        world.Frames(1);
        return body;
    }

    private static Button Face(GameWorld world, string panel, string holder) =>
        world.Object(panel).GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Transform.Parent!.Name == holder);
}
