/*
 * Checks the coins of a level inside a running GameWorld: where they stand, which mesh they show
 * at a given camera distance, and how a touch becomes balance. Each test makes its own world,
 * loads a level and steps frames before it looks anything up. The layout test computes
 * LevelCoins.Layout again and pairs it by index with the children of the Coins object, so both
 * must keep one order. The collecting tests follow a coin from the touch through its flying icon
 * to ProgressKeys.TotalCoin, which rises only when the icon arrives.
 */
using Switchback.Content.Levels;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Coins;
using Switchback.Game.Driving;
using Switchback.Game.Progress;
using Switchback.Game.Spline;

namespace Switchback.Content.Tests;

[Collection<GameStaticsCollection>]
public sealed class LevelCoinsTests
{
    [Theory]
    [MemberData(nameof(LevelPlanTests.Levels), MemberType = typeof(LevelPlanTests))]
    public void Every_level_holds_rows_and_arcs_of_coins_on_its_road_clear_of_what_stands_there(int level)
    {
        using var world = new GameWorld();
        world.Load(level);
        world.Frames(1);
        var plan = LevelPlan.For(level);
        var path = new RoadPath(world.Find<SplineFormer>());
        var spots = LevelCoins.Layout(plan, path);
        var coins = world.Object("Coins").Transform.Children;

        Assert.Equal(spots.Count, coins.Count);
        Assert.InRange(coins.Count, 25, 200);

        // An icon for every coin is made with the level, so no touch makes one in play.
        Assert.Equal(coins.Count, CollectingEffectController._instance!.SpareIcons);
        Assert.Contains(spots, s => s.Run == CoinRun.Row);
        Assert.Contains(spots, s => s.Run == CoinRun.Arc);
        // Compares two booleans, so it fails both ways: a level with a fatal item must have dare
        // coins, and a level without one must have none.
        Assert.Equal(plan.Items.Any(i => i.Fatal), spots.Any(s => s.Run == CoinRun.Dare));

        // The extra centimetre absorbs float rounding. A 10 m road with a 1 m margin would give
        // 4.01 to either side.
        var reach = (plan.RoadWidth * 0.5f) - LevelCoins.KerbMargin + 0.01f;
        // Maps each item's point on the road back to a distance along the path, so it can be
        // compared with spot.Distance below.
        var items = plan.Items.Select(i => path.DistanceOf(path.At(i.Distance).Point(i.Offset))).ToArray();
        foreach (var spot in spots)
        {
            Assert.InRange(spot.Offset, -reach, reach);
            // Dare coins are exempt from the clearance, since they go with fatal items.
            if (spot.Run != CoinRun.Dare)
            {
                Assert.All(items, d => Assert.True(MathF.Abs(d - spot.Distance) >= LevelCoins.ItemClearance, $"a coin at {spot.Distance} leads into an item at {d}"));
            }
        }

        for (var i = 0; i < coins.Count; i++)
        {
            var coin = coins[i].SceneObject;
            Assert.True(coin.GetComponent<CircleCollider2D>() is { IsTrigger: true });
            Assert.NotNull(coin.GetComponent<CollectableItem>());
            var stands = path.At(spots[i].Distance).Point(spots[i].Offset, LevelCoins.Height);
            Assert.True(Vec3.Distance(stands, coin.Transform.Position) < 0.01f, $"coin {i} stands at {coin.Transform.Position}, not {stands}");
        }
    }

    [Fact]
    public void Coins_far_from_the_camera_are_drawn_as_plain_discs_and_turn_full_again_as_the_camera_nears()
    {
        using var world = new GameWorld();
        world.Load(3);
        world.Frames(2);
        var shine = world.Object("Coins").GetComponent<CoinShine>()!;
        var camera = Camera.Main!;
        var faces = shine.Faces;
        // Reads the mesh again on each call, so it sees a swap made by OnUpdate.
        Mesh Shown(int i) => faces[i].SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;

        Assert.True(shine.Far!.VertexCount * 2 < shine.Near!.VertexCount);
        for (var i = 0; i < faces.Length; i++)
        {
            var d = Vec3.Distance(faces[i].Position, camera.Transform.Position);
            // Within the 3 m past DetailDistance either mesh is right, so the last case compares
            // the shown mesh with itself and passes.
            Assert.Same(d < shine.DetailDistance ? shine.Near : d > shine.DetailDistance + 3f ? shine.Far : Shown(i), Shown(i));
        }

        // Past the border and back within its margin the coin keeps the look it has: no flicker.
        var coin = faces.Length - 1;
        // Moves the camera along its present line to the coin and calls OnUpdate directly. No
        // frame runs in between, so no other component can move the camera first.
        void Eye(float distance)
        {
            var toEye = (camera.Transform.Position - faces[coin].Position).Normalized;
            camera.Transform.Position = faces[coin].Position + (toEye * distance);
            shine.OnUpdate();
        }

        Eye(shine.DetailDistance + 10f);
        Assert.Same(shine.Far, Shown(coin));
        // The same distance, DetailDistance + 1, is tried twice: coming from far it must keep the
        // far mesh, coming from near the near one.
        Eye(shine.DetailDistance + 1f);
        Assert.Same(shine.Far, Shown(coin));
        Eye(shine.DetailDistance - 1f);
        Assert.Same(shine.Near, Shown(coin));
        Eye(shine.DetailDistance + 1f);
        Assert.Same(shine.Near, Shown(coin));
    }

    [Fact]
    public void A_touched_coin_vanishes_at_once_its_icon_credits_fifty_on_arrival_and_a_restart_brings_it_back()
    {
        using var world = new GameWorld();
        world.Load(1);
        world.Frames(2);
        var count = world.Object("Coins").Transform.Children.Count;
        var coin = world.Object("Coins").Transform.Children[0].SceneObject;
        var car = world.Find<VehicleCamera>().target!.SceneObject;
        Assert.NotNull(car.GetComponent<BoxCollider2D>());

        // Puts the car on the coin at rest, so only this coin is touched and the car does not roll
        // on into the next.
        car.Transform.Position = coin.Transform.Position;
        car.GetComponent<Rigidbody>()!.Velocity = Vec3.Zero;
        world.Frames(2);
        Assert.True(coin.IsDestroyed);
        // The coin is gone but the balance is still 0: the credit waits for the icon.
        Assert.Equal(0, world.Read(ProgressKeys.TotalCoin));
        var flying = CollectingEffectController._instance!.Pool;
        Assert.Single(flying);
        Assert.True(flying[0].IsRunning);

        Assert.True(world.RunUntil(() => world.Read(ProgressKeys.TotalCoin) == 50, 2f));
        world.Frames(1);
        var counter = world.Object("Coin Counter").GetComponentsInChildren<Text>().First(t => t.Name == "Text");
        Assert.Equal("50", counter.Value);
        Assert.Equal(count - 1, world.Object("Coins").Transform.Children.Count);

        world.ButtonIn("Driving UI", "Restart Button").Click();
        // Read after the click, so the wait relies on the scene changing in a later frame. Were it
        // swapped inside Click, this would already be the new scene and the wait would run out.
        var first = world.Context.Scenes.ActiveScene;
        Assert.True(world.RunUntil(() => world.Context.Scenes.ActiveScene != first, 5f));
        world.Frames(1);
        Assert.Equal(count, world.Object("Coins").Transform.Children.Count);
        Assert.Equal(50, world.Read(ProgressKeys.TotalCoin));
    }

    [Fact]
    public void Driven_through_level_one_the_car_collects_coins_and_the_balance_rises_by_fifty_for_each()
    {
        using var world = new GameWorld();
        world.Load(1);
        world.Run(1);
        var coins = world.Object("Coins").Transform;
        var before = coins.Children.Count;
        LevelDrive.Autopilot(world);

        Assert.True(world.RunUntil(() => world.Read(ProgressKeys.CurrentLevelNumber) == 1, LevelDrive.DefaultBound), "the autopilot did not finish level 1");
        // Gives icons still in flight time to land. Twelve coins gone with eleven landed would
        // read 550 against an expected 600.
        world.RunSeconds(2f);
        var collected = before - coins.Children.Count;

        Assert.True(collected >= 5, $"only {collected} of {before} coins collected");
        Assert.Equal(50 * collected, world.Read(ProgressKeys.TotalCoin));
        Assert.DoesNotContain(world.Problems, p => p.Level == LogLevel.Error);
    }
}
