/*
 * Checks the garage stage, where Bike_Select shows one bike at a time, steps through them in a
 * ring, and on choosing stores the bike and loads level 1. Garage builds the stage with plain
 * panels as bikes, and Shown lists which of them are active. The stored choice links the visits:
 * it is read when a garage starts and written by Select_Bike. ProgressWorld supplies the running
 * scene, and a step is needed after building a garage before the buttons are used.
 */
using System.Globalization;
using Switchback.Engine;
using Switchback.Game.Garage;
using Switchback.Game.Progress;
using Switchback.Game.Tests.Progress;

namespace Switchback.Game.Tests.Garage;

public sealed class BikeSelectTests
{
    private static Bike_Select Garage(int bikes)
    {
        var garage = new SceneObject("Stage").AddComponent<Bike_Select>();
        garage.loadingScreen = ProgressWorld.Panel("Loading");
        garage.loadingBar = ProgressWorld.Bar();
        garage.Bike_prefabs = [.. Enumerable.Range(0, bikes).Select(i => ProgressWorld.Panel("Bike" + i.ToString(CultureInfo.InvariantCulture)))];
        return garage;
    }

    private static int[] Shown(Bike_Select garage) =>
        [.. garage.Bike_prefabs.Select((b, i) => (b, i)).Where(b => b.b!.ActiveSelf).Select(b => b.i)];

    /// <summary>
    /// With four bikes, stepping forward from 2 shows bike 3 but holds -1, so that the next step
    /// forward lands on 0. Stepping back from 0 shows the same bike and holds 3. A stored 9 is
    /// beyond the last bike and opens on 0.
    /// </summary>
    [Theory]
    // stored choice, presses, bikes on the stage, index held
    [InlineData(0, "", 0, 0)]
    [InlineData(2, "", 2, 2)]
    [InlineData(9, "", 0, 0)]
    [InlineData(2, "N", 3, -1)]
    [InlineData(2, "N N", 0, 0)]
    [InlineData(0, "P", 3, 3)]
    [InlineData(0, "P N", 0, 0)]
    [InlineData(2, "N P", 3, 3)]
    [InlineData(2, "N P P", 2, 2)]
    [InlineData(1, "P P", 3, 3)]
    public void Stepping_wraps_round_and_holds_the_last_bike_as_minus_1(int stored, string presses, int shown, int index)
    {
        using var world = new ProgressWorld(0);
        // Written before the garage exists, so the choice is in place whenever the garage reads
        // it.
        PrefsStore.Write(ProgressKeys.CurrentBike, stored);
        var garage = Garage(4);
        world.Step();

        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (press == "N")
            {
                garage.Next_Vehicle();
            }
            else
            {
                garage.Pre_Vehicle();
            }
        }

        // The list must hold exactly one index, so a bike left active by an earlier press fails
        // too.
        Assert.Equal([shown], Shown(garage));
        Assert.Equal(index, garage.BikeIndex);
    }

    [Fact]
    public void One_bike_stays_on_the_stage_whichever_way_the_player_steps()
    {
        using var world = new ProgressWorld(0);
        var garage = Garage(1);
        world.Step();

        // With a single bike, index 0 is both first and last, so both ways of wrapping have to
        // come back to it.
        garage.Pre_Vehicle();
        Assert.Equal([0], Shown(garage));
        garage.Next_Vehicle();
        garage.Pre_Vehicle();
        Assert.Equal([0], Shown(garage));
    }

    [Fact]
    public void Choosing_shows_the_loading_panel_stores_the_bike_and_starts_level_1_at_once()
    {
        using var world = new ProgressWorld(0);
        var garage = Garage(4);
        garage.loadingBar!.Value = 0f;
        world.Step();
        garage.Next_Vehicle();
        garage.Next_Vehicle();
        garage.Next_Vehicle();
        Assert.Equal(-1, garage.BikeIndex);

        garage.Select_Bike();

        Assert.True(garage.loadingScreen!.ActiveSelf);
        // The held -1 has to be turned into the real index of the last bike, 4 - 1 = 3, before it
        // is stored.
        Assert.Equal(3, PrefsStore.Read(ProgressKeys.CurrentBike));
        world.Step();
        Assert.Equal([1], world.Builds);

        var seen = new List<float>();
        var old = world.Host.ActiveScene;
        // Loading takes several frames. The bar is sampled before each step until the scene object
        // changes, and at least one sample must lie strictly between empty and full.
        while (world.Host.ActiveScene == old)
        {
            seen.Add(garage.loadingBar.Value);
            world.Step();
        }

        Assert.Equal(1, world.ActiveIndex);
        Assert.Contains(seen, v => v > 0f && v < 1f);
    }

    [Fact]
    public void The_next_visit_opens_on_the_bike_chosen_last()
    {
        using var world = new ProgressWorld(0);
        var garage = Garage(4);
        world.Step();
        // One step back from bike 0 wraps to bike 3, which differs from the default and so proves
        // that the choice was stored.
        garage.Pre_Vehicle();
        garage.Select_Bike();
        Assert.True(world.RunUntilLoaded(1));

        SceneManager.LoadScene(0);
        Assert.True(world.RunUntilLoaded(0));
        var again = Garage(4);
        world.Step();

        Assert.Equal([3], Shown(again));
        Assert.Equal(3, again.BikeIndex);
    }
}
