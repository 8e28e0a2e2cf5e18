/*
 * Presses keys through the host's input and checks that GarageKeys turns them into garage actions.
 * GarageKeys sits on its own object and acts on the garage set in its cars or bikes field. The
 * outcome is read from the garage, its panels, PrefsStore or the scene that gets loaded, so these
 * tests cover the whole path from key to effect.
 */
using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Game.Garage;
using Switchback.Game.Progress;
using Switchback.Game.Tests.Progress;

namespace Switchback.Game.Tests.Garage;

public sealed class GarageKeysTests
{
    /// <summary>
    /// Builds four cars costing 0, 500, 1000 and 1500. The texts and rating bars stay unset, so the
    /// garage has to run without them.
    /// </summary>
    private static Car_Select CarGarage()
    {
        var garage = new SceneObject("Stage").AddComponent<Car_Select>();
        garage.Buy_Panel = ProgressWorld.Panel("Buy_Panel");
        garage.Next_btn = ProgressWorld.Panel("Next_btn", active: true);
        garage.Mainmenu = ProgressWorld.Panel("Mainmenu", active: true);
        garage.Level_selection_panel = ProgressWorld.Panel("Level_selection_panel");
        garage.Free_Coin_Panel = ProgressWorld.Panel("Free_Coin_Panel");
        garage.Vehicle_prefabs = [.. Enumerable.Range(0, 4).Select(i => new Car_Select.CarPrefab { vehicle = ProgressWorld.Panel("Car" + i.ToString(CultureInfo.InvariantCulture)), price = 500 * i })];
        new SceneObject("Keys").AddComponent<GarageKeys>().cars = garage;
        return garage;
    }

    /// <summary>
    /// One step sees the key down and a second sees it released, so a later tap of the same key
    /// counts as a new press.
    /// </summary>
    private static void Tap(ProgressWorld world, Key key)
    {
        world.Host.Input.Press(key);
        world.Step();
        world.Host.Input.Release(key);
        world.Step();
    }

    [Fact]
    public void Arrows_step_through_the_cars_and_enter_buys_a_locked_one_or_chooses_an_owned_one()
    {
        using var world = new ProgressWorld(0);
        PrefsStore.Write(ProgressKeys.TotalCoin, 600);
        var garage = CarGarage();
        world.Step();

        Tap(world, Key.RightArrow);
        Assert.Equal(1, garage.VehicleIndex);
        // Car 1 is locked, so enter buys it: 600 - 500 leaves 100.
        Tap(world, Key.Return);
        Assert.Equal(100, PrefsStore.Read(ProgressKeys.TotalCoin));
        Assert.Equal(1, PrefsStore.Read(ProgressKeys.CurrentCar));

        Tap(world, Key.LeftArrow);
        // Car 0 needs no purchase, so the same action chooses it and the balance stays at 100.
        Tap(world, Key.KeypadEnter);
        Assert.Equal(0, PrefsStore.Read(ProgressKeys.CurrentVehicle));
        Assert.Equal(100, PrefsStore.Read(ProgressKeys.TotalCoin));
    }

    [Fact]
    public void Escape_closes_the_open_panel_and_the_cars_stay_put_behind_it()
    {
        using var world = new ProgressWorld(0);
        var garage = CarGarage();
        world.Step();

        garage.Free_coins();
        Tap(world, Key.RightArrow);
        Assert.Equal(0, garage.VehicleIndex);
        Tap(world, Key.Escape);
        Assert.False(garage.Free_Coin_Panel!.ActiveSelf);

        garage.Next_Scene();
        Tap(world, Key.Return);
        // Choosing car 0 would have marked it owned, so a 0 here proves that enter did nothing
        // behind the level selection.
        Assert.Equal(0, PrefsStore.Read(ProgressKeys.OwnedCar(0)));
        Tap(world, Key.Escape);
        Assert.True(garage.Mainmenu!.ActiveSelf);
        Assert.False(garage.Level_selection_panel!.ActiveSelf);
    }

    [Fact]
    public void In_the_bike_garage_enter_starts_level_1_and_escape_goes_back_to_the_menu()
    {
        using (var world = new ProgressWorld(0))
        {
            var bikes = new SceneObject("Stage").AddComponent<Bike_Select>();
            bikes.loadingScreen = ProgressWorld.Panel("Loading");
            bikes.Bike_prefabs = [ProgressWorld.Panel("Bike0"), ProgressWorld.Panel("Bike1")];
            new SceneObject("Keys").AddComponent<GarageKeys>().bikes = bikes;
            world.Step();

            // With two bikes, stepping left from bike 0 wraps round to bike 1.
            Tap(world, Key.LeftArrow);
            Tap(world, Key.Return);

            Assert.Equal(1, PrefsStore.Read(ProgressKeys.CurrentBike));
            Assert.True(world.RunUntilLoaded(1));
        }

        // Starting in scene 5 makes the arrival in scene 0 a real change. The key is pressed
        // without Tap because RunUntilLoaded does the stepping.
        using (var world = new ProgressWorld(5))
        {
            var bikes = new SceneObject("Stage").AddComponent<Bike_Select>();
            new SceneObject("Keys").AddComponent<GarageKeys>().bikes = bikes;
            world.Step();

            world.Host.Input.Press(Key.Escape);
            Assert.True(world.RunUntilLoaded(0));
        }
    }
}
