/*
 * Plays the game world with house ads on, checking the card after a finish and the consent scene
 * opened from the menu. World swaps in an inline ad worker and short timings before a scene is
 * loaded, so no real waiting is involved. The tests then step frames themselves and read the
 * outcome from scene objects, the log and the time scale.
 */
using Switchback.Content.Ads;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Game.Ads;
using Switchback.Game.Driving;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests.Ads;

/// <summary>The house interstitial in the real game: a level's finish shows one, closing it goes on where the game was.</summary>
[Collection<GameStaticsCollection>]
public sealed class AdFlowTests
{
    private sealed class InlineWorker : IAdWorker
    {
        /// <summary>
        /// Drops the delay and runs the work on the calling thread, so it is done when Run returns
        /// and needs no waiting on another thread.
        /// </summary>
        public void Run(TimeSpan delay, Action work) => work();
    }

    private static GameWorld World()
    {
        var world = new GameWorld(ads: true);
        var ads = world.Context.Module<AdsModule>();
        ads.Worker = new InlineWorker();
        ads.Settings = ads.Settings with { LoadLatency = TimeSpan.Zero, CloseCountdownSeconds = 0.5f };
        return world;
    }

    [Fact]
    public void Finishing_a_level_shows_a_card_that_holds_the_game_until_it_is_closed()
    {
        using var world = World();
        world.Load(2);
        world.Frames(5);
        Assert.Contains(world.Log.Lines, l => l.Text == "Interstitial ad loaded.");
        var overlay = world.Find<HouseAdOverlay>();

        var car = world.Find<VehicleCamera>().target!.SceneObject;
        // Placing the car on the finish line, with no speed left, stands in for driving the level.
        car.Transform.Position = world.Object("Finish Line").Transform.Position;
        car.GetComponent<Rigidbody>()!.Velocity = Vec3.Zero;
        Assert.True(world.RunUntil(() => overlay.Screen!.ActiveInHierarchy, 3f), "no card after the finish");
        // A time scale of 0 is how the card holds the game; closing it must bring back 1.
        Assert.Equal(0f, world.Time.TimeScale);
        Assert.Equal(2, world.Read(ProgressKeys.CurrentLevelNumber));

        // Held: the celebration and its coin panel wait behind the card.
        world.Frames(240);
        Assert.False(world.Object("Coin Panel").ActiveInHierarchy);

        // The key stays down for two frames so that the game's polling sees it before the release.
        world.Input.Press(Key.Escape);
        world.Frames(2);
        world.Input.Release(Key.Escape);
        Assert.True(world.RunUntil(() => !overlay.Screen!.ActiveInHierarchy, 2f), "Esc did not close the card");
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.True(world.RunUntil(() => world.Object("Coin Panel").ActiveInHierarchy, 8f), "the finish did not go on after the card");
        Assert.Contains(world.Log.Lines, l => l.Text == "Interstitial ad closed.");
        Assert.Empty(world.Problems);
    }

    [Fact]
    public void The_menu_holds_a_controller_and_its_consent_scene_is_in_the_build_list()
    {
        using var world = World();
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(3);

        world.Find<GoogleAdMobController>().LoadUmpScene();
        world.Frames(3);
        Assert.Equal(ConsentScene.Name, world.ActiveScene.Name);
    }
}
