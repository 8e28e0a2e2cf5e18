/*
 * Plays levels inside a GameWorld and checks what passes between the scenes: what the finish, a
 * crash, a skip or a restart writes to the progress keys, which panel opens and which scene loads
 * next. A test loads or drives a level, then clicks buttons or moves the car with Body, and polls
 * with RunUntil because results come some frames later. Both classes sit in GameStaticsCollection,
 * and xUnit does not run the tests of one collection in parallel with each other.
 */
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Driving;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests;

[Collection<GameStaticsCollection>]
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

        // CurrentLevelNumber holds the level just finished, 3, and LevelIndexNumber the one to
        // play next, 4.
        Assert.True(world.RunUntil(() => world.Read(ProgressKeys.CurrentLevelNumber) == 3, 2f));
        Assert.Equal(4, world.Read(ProgressKeys.LevelIndexNumber));
        Assert.False(world.Object("Driving UI").ActiveSelf);
        Assert.True(world.RunUntil(() => world.Object("After Finish Camera").ActiveSelf, 1f));
        Assert.True(world.RunUntil(() => world.Object("Coin Panel").ActiveInHierarchy, 5f));

        world.ButtonIn("Coin Panel", "Home Button").Click();
        Assert.True(world.RunUntil(() => world.Context.Scenes.ActiveScene.BuildIndex == ProgressKeys.MenuBuildIndex, 5f));
        world.Frames(2);
        world.ButtonIn("Mainmenu", "Play Button").Click();
        world.Frames(1);
        var locks = world.Find<level_selection>().Lock_imgs;
        // Lock_imgs counts from zero, so index 3 belongs to level 4, now open, and index 4 to
        // level 5, still locked.
        Assert.False(locks[3].ActiveSelf);
        Assert.True(locks[4].ActiveSelf);
        Assert.Empty(world.Problems);
    }

    /// <summary>
    /// The last case wraps round: skipping level 20 loads build index 1, while LevelIndexNumber is
    /// expected to read 21, because the stored number is simply level + 1.
    /// </summary>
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

        world.ButtonIn("Skip Retry Panel", "Skip Button").Click();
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
        var restart = world.ButtonIn("Driving UI", "Restart Button");
        // No frame runs between the three clicks, so the later two arrive while the first restart
        // is still pending.
        restart.Click();
        restart.Click();
        world.ButtonIn("Driving UI", "Skip Button").Click();

        // The reloaded level has the same build index, 2, so it takes a comparison of the scene
        // objects to see that a reload took place.
        Assert.True(world.RunUntil(() => world.Context.Scenes.ActiveScene != first, 5f));
        var second = world.Context.Scenes.ActiveScene;
        Assert.Equal(2, second.BuildIndex);
        // A second load would swap the scene again some frames later; 180 frames give it time to
        // show.
        world.Frames(180);
        Assert.Same(second, world.Context.Scenes.ActiveScene);
    }

    /// <summary>Puts the player's car (placed by the follow camera) at a point, standing still.</summary>
    private static SceneObject Body(GameWorld world, Vec3 at)
    {
        // The camera must already have its target, so callers run a few frames after Load before
        // they come here.
        var car = world.Find<VehicleCamera>().target!.SceneObject;
        car.Transform.Position = at;
        car.GetComponent<Rigidbody>()!.Velocity = Vec3.Zero;
        world.Frames(1);
        return car;
    }

    [Theory]
    [MemberData(nameof(LevelPlanTests.Levels), MemberType = typeof(LevelPlanTests))]
    public void Every_level_can_be_driven_from_its_start_to_its_finish(int level)
    {
        using var world = new GameWorld();
        // ToFinish takes the level number itself, so no Load call goes before it.
        var drive = LevelDrive.ToFinish(world, level);
        Assert.False(drive.Stuck, $"the car got stuck at {drive.At}");
        Assert.False(drive.Crashed, $"the car crashed at {drive.At}");
    }

}

[Collection<GameStaticsCollection>]
public sealed class PlayThroughTests
{
    [Fact]
    public void Driven_down_the_road_the_car_reaches_the_finish_and_the_claimed_car_drives_the_next_level()
    {
        using var world = new GameWorld();
        world.Write(ProgressKeys.OwnedCar(0), 1);
        var drive = LevelDrive.ToFinish(world, 1, 60f);
        Assert.True(drive.Finished, $"the car stopped at {drive.At}");
        Assert.Equal(2, world.Read(ProgressKeys.LevelIndexNumber));
        Assert.True(world.RunUntil(() => world.Object("Coin Panel").ActiveInHierarchy, 5f));

        world.ButtonIn("Coin Panel", "Continue Button").Click();
        Assert.True(world.RunUntil(() => world.Object("Car Claim Panel").ActiveSelf, 4f));
        // Single throws unless exactly one root object bears the suffix, so a second showcase car
        // left standing fails here too.
        var offered = world.Context.Scenes.AllObjects().Single(o => o.Name.EndsWith("(showcase)", StringComparison.Ordinal) && o.Transform.Parent is null);
        Assert.True(Vec3.Distance(offered.Transform.Position, world.Object("Car Claim Position").Transform.Position) < 0.01f);

        world.ButtonIn("Car Claim Panel", "Claim Button").Click();
        var claimed = world.Read(ProgressKeys.CurrentCar);
        // InRange includes both ends. Car 0 was marked as owned at the start, and the claimed car
        // has to be one of the others.
        Assert.InRange(claimed, 1, CarCatalogue.Count - 1);
        Assert.Equal(1, world.Read(ProgressKeys.OwnedCar(claimed)));
        Assert.True(world.RunUntil(() => world.Context.Scenes.ActiveScene.BuildIndex == 2, 6f));
        world.Frames(2);
        var placed = world.Find<VehicleCamera>().target!;
        Assert.Equal(CarCatalogue.Cars[claimed].Name, placed.SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());
        // Problems of other levels than Error are let through here, unlike in the tests that want
        // the list empty.
        Assert.DoesNotContain(world.Problems, p => p.Level == LogLevel.Error);
    }

}
