/*
 * Plays the menu, the car garage and the bike garage by clicking their buttons, and checks both
 * what is shown and what is stored. A purchase or a choice has to pass from the panels through the
 * stored progress to the car that the level places. Stored values are written before the scene
 * loads or followed by a frame where a label must show them. Click and Label find things by object
 * name, so renaming a button in a scene breaks these tests.
 */
using Switchback.Content.Menu;
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Driving;
using Switchback.Game.Garage;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests.Garage;

[Collection<GameStaticsCollection>]
public sealed class GarageTests
{
    [Fact]
    public void A_fresh_profile_opens_on_the_free_starting_car_with_the_bars_of_its_real_driving_parameters()
    {
        using var world = new GameWorld();
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        var garage = world.Find<Car_Select>();

        Assert.Equal(0, garage.VehicleIndex);
        Assert.Equal("0", garage.Total_Coin!.Value);
        Assert.False(garage.Buy_Panel!.ActiveSelf);
        Assert.True(garage.Next_btn!.ActiveSelf);
        Assert.Equal(CarCatalogue.Count, garage.Vehicle_prefabs.Length);
        Assert.Equal([true, false, false, false, false, false], garage.Vehicle_prefabs.Select(p => p.vehicle!.ActiveSelf));
        Assert.Equal("COMET", Label(world, "Car Name"));

        // The ratings are worked out again from the settings of the drivable car, so the figures
        // shown cannot drift from how the car drives.
        for (var i = 0; i < CarCatalogue.Count; i++)
        {
            var driven = CarParameters.Of(CarCatalogue.Drivable(i).GetComponent<VehicleControl>()!.carSetting);
            var rating = CarRatings.Rate(driven, i);
            var shown = garage.Vehicle_prefabs[i];
            Assert.Equal((rating.Speed, rating.Brake, rating.Engine, rating.Nitro, rating.Price), (shown.speed, shown.Break, shown.engine, shown.nitro, shown.price));
        }

        Assert.Equal(0, garage.Vehicle_prefabs[0].price);
        Assert.All(garage.Vehicle_prefabs.Skip(1), p => Assert.True(p.price > 0));
        // The bar fills from 0 to 1 while ratings count in hundredths, so a rating of 73 would
        // fill 0.73.
        Assert.Equal(garage.Vehicle_prefabs[0].engine / 100f, garage.spec_engine!.FillAmount, 4);
        Assert.Empty(world.Problems);
    }

    [Fact]
    public void Coins_earned_buy_a_car_which_once_selected_is_the_car_the_next_level_places()
    {
        using var world = new GameWorld();
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        var garage = world.Find<Car_Select>();
        var price = garage.Vehicle_prefabs[1].price;

        Click(world, "Next Car");
        Assert.True(garage.Buy_Panel!.ActiveInHierarchy);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), garage.vehicle_cost!.Value);
        Assert.Equal("GLACIER", Label(world, "Car Name"));

        // One coin icon short: nothing happens.
        world.Write(ProgressKeys.TotalCoin, price - 50);
        // The refused purchase must leave both the balance and the ownership flag alone; a change
        // to just one would take coins for nothing or give the car away.
        Click(world, "Buy Button");
        Assert.Equal(price - 50, world.Read(ProgressKeys.TotalCoin));
        Assert.Equal(0, world.Read(ProgressKeys.OwnedCar(1)));

        // Having 150 more than the price leaves a remainder to check, so a purchase that emptied
        // the balance would not pass. The frame lets the label catch up with the write.
        world.Write(ProgressKeys.TotalCoin, price + 150);
        world.Frames(1);
        Assert.Equal((price + 150).ToString(System.Globalization.CultureInfo.InvariantCulture), garage.Total_Coin!.Value);
        Click(world, "Buy Button");
        Assert.Equal(150, world.Read(ProgressKeys.TotalCoin));
        Assert.Equal(1, world.Read(ProgressKeys.OwnedCar(1)));
        Assert.True(garage.Next_btn!.ActiveInHierarchy);
        Assert.Equal("150", garage.Total_Coin.Value);

        // Away and back: the bought car is offered to select, and selecting it makes it the level's car.
        Click(world, "Next Car");
        Click(world, "Previous Car");
        Assert.False(garage.Buy_Panel.ActiveSelf);
        Click(world, "Select Button");
        // Selecting stores the index under two keys, and both have to agree.
        Assert.Equal(1, world.Read(ProgressKeys.CurrentVehicle));
        Assert.Equal(1, world.Read(ProgressKeys.CurrentCar));
        Assert.Equal("SELECTED", Label(world, "Select Button"));

        Click(world, "Play Button");
        Assert.False(garage.Mainmenu!.ActiveSelf);
        Assert.True(garage.Level_selection_panel!.ActiveSelf);
        Click(world, "Start Button");
        // The level does not load at the click itself, so up to 10 s of game time are allowed for
        // it.
        Assert.True(world.RunUntil(() => world.Context.Scenes.ActiveScene.BuildIndex == 1, 10f));
        world.Frames(2);
        var placed = world.Find<VehicleCamera>().target!;
        // Only the start of the name is compared, so the placed car may carry a suffix.
        Assert.StartsWith(CarCatalogue.Cars[1].Name, placed.SceneObject.Name, StringComparison.Ordinal);
        Assert.Empty(world.Problems);
    }

    [Fact]
    public void A_fresh_player_drives_level_one_for_coins_then_buys_and_selects_a_car_and_drives_it_in_the_next_level()
    {
        using var world = new GameWorld();
        // No coins are written to the stored progress in this test: they have to come from the
        // drive itself.
        var drive = LevelDrive.ToFinish(world, 1, 60f);
        Assert.True(drive.Finished, $"the car stopped at {drive.At}");
        // The balance is read only after the coin panel has appeared, so what is awarded up to
        // then is counted.
        Assert.True(world.RunUntil(() => world.Object("Coin Panel").ActiveInHierarchy, 5f));
        var earned = world.Read(ProgressKeys.TotalCoin);

        world.ButtonIn("Coin Panel", "Home Button").Click();
        Assert.True(world.RunUntil(() => world.Context.Scenes.ActiveScene.BuildIndex == ProgressKeys.MenuBuildIndex, 5f));
        world.Frames(2);
        var garage = world.Find<Car_Select>();
        // Index 0 is skipped because the starting car is free and would win on price.
        var cheapest = Enumerable.Range(1, CarCatalogue.Count - 1).MinBy(i => garage.Vehicle_prefabs[i].price);
        var price = garage.Vehicle_prefabs[cheapest].price;
        Assert.True(earned >= price, $"level 1 earned {earned} coins, the cheapest car costs {price}");

        // Stepping with the button, instead of setting the index, also shows that the car can be
        // reached by a player.
        while (garage.VehicleIndex != cheapest)
        {
            Click(world, "Next Car");
        }

        Click(world, "Buy Button");
        Click(world, "Select Button");
        Assert.Equal(earned - price, world.Read(ProgressKeys.TotalCoin));
        Click(world, "Play Button");
        // Finishing level 1 has moved the progress on, so the button now offers level 2.
        Assert.Equal("START  LEVEL 2", Label(world, "Start Button"));
        Click(world, "Start Button");
        Assert.True(world.RunUntil(() => world.Context.Scenes.ActiveScene.BuildIndex == 2, 10f));
        world.Frames(2);
        Assert.StartsWith(CarCatalogue.Cars[cheapest].Name, world.Find<VehicleCamera>().target!.SceneObject.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void Play_opens_the_level_selection_and_its_back_button_or_escape_returns_to_the_garage()
    {
        using var world = new GameWorld();
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        var garage = world.Find<Car_Select>();

        Click(world, "Play Button");
        Assert.True(garage.Level_selection_panel!.ActiveSelf);
        Click(world, "Back Button");
        Assert.True(garage.Mainmenu!.ActiveSelf);
        Assert.False(garage.Level_selection_panel.ActiveSelf);

        Click(world, "Play Button");
        // Escape is held for one full frame and released for another, so the menu has a frame in
        // which to see the press.
        world.Input.Press(Engine.Input.Key.Escape);
        world.Frames(1);
        world.Input.Release(Engine.Input.Key.Escape);
        world.Frames(1);
        Assert.True(garage.Mainmenu.ActiveSelf);
    }

    [Fact]
    public void The_free_coin_panel_tells_how_coins_are_won_grants_none_and_closes()
    {
        using var world = new GameWorld();
        // Starting from 300 makes a grant visible as a change, and the balance is read after both
        // ways of closing the panel have been used.
        world.Write(ProgressKeys.TotalCoin, 300);
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);
        var panel = world.Object("Free Coin Panel");

        Click(world, "Free Coins Button");
        Assert.True(panel.ActiveSelf);
        // The words are read while the panel is open. The comparison is case-sensitive, so it is
        // FREE in capitals that must not appear.
        var words = string.Join(" ", panel.GetComponentsInChildren<Text>().Select(t => t.Value));
        Assert.Contains("50", words, StringComparison.Ordinal);
        Assert.DoesNotContain("FREE", words, StringComparison.Ordinal);
        Click(world, "Cross Button");
        Assert.False(panel.ActiveSelf);
        Click(world, "Free Coins Button");
        Click(world, "Got It Button");
        Assert.False(panel.ActiveSelf);
        Assert.Equal(300, world.Read(ProgressKeys.TotalCoin));
    }

    [Fact]
    public void The_ad_choices_button_opens_the_consent_form()
    {
        using var world = new GameWorld();
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);

        Click(world, "Ad Choices Button");
        world.Frames(2);
        Assert.Equal("GoogleUmpScene", world.Context.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_bike_garage_steps_through_the_bikes_and_riding_one_stores_it_and_starts_level_one()
    {
        using var world = new GameWorld();
        world.Load(ProgressKeys.MenuBuildIndex);
        world.Frames(2);

        Click(world, "Bikes Button");
        world.Frames(2);
        Assert.Equal(BikeGarageScene.Name, world.Context.Scenes.ActiveScene.Name);
        var garage = world.Find<Bike_Select>();
        Assert.Equal(BikeModels.Count, garage.Bike_prefabs.Length);
        Assert.Equal([true, false, false, false], garage.Bike_prefabs.Select(b => b!.ActiveSelf));
        Assert.Equal("VORTEX", Label(world, "Bike Name"));

        // Two steps from bike 0 reach index 2, which must show in the active model, the name and
        // the stored choice alike.
        Click(world, "Next Bike");
        Click(world, "Next Bike");
        Assert.Equal([false, false, true, false], garage.Bike_prefabs.Select(b => b!.ActiveSelf));
        Assert.Equal("RIDGE", Label(world, "Bike Name"));

        Click(world, "Ride Button");
        Assert.True(world.Object("Loading Panel").ActiveSelf);
        Assert.Equal(2, world.Read(ProgressKeys.CurrentBike));
        Assert.True(world.RunUntil(() => world.Context.Scenes.ActiveScene.BuildIndex == 1, 10f));
        Assert.Empty(world.Problems);
    }

    [Fact]
    public void The_bike_garage_shows_the_bike_chosen_last_and_its_back_button_returns_to_the_menu()
    {
        using var world = new GameWorld();
        // Written before the scene loads, so the garage finds the choice when it starts. Index 3
        // is the last of the four bikes.
        world.Write(ProgressKeys.CurrentBike, 3);
        world.Context.Scenes.LoadImmediately(BikeGarageScene.Name);
        world.Frames(2);
        Assert.Equal([false, false, false, true], world.Find<Bike_Select>().Bike_prefabs.Select(b => b!.ActiveSelf));

        Click(world, "Back Button");
        world.Frames(2);
        Assert.Equal(ProgressKeys.MenuBuildIndex, world.Context.Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// Calls the button's click directly, so it works by name and not by position on screen, then
    /// runs one frame for the result to show. The object is looked up on each call, since a scene
    /// change replaces it.
    /// </summary>
    private static void Click(GameWorld world, string holder)
    {
        world.Object(holder).Transform.Find("Face")!.SceneObject.GetComponent<Button>()!.Click();
        world.Frames(1);
    }

    /// <summary>
    /// Reads the first text named Text under the holder, inactive ones included, so a caption can
    /// be read on a hidden panel. A holder without such a text throws.
    /// </summary>
    private static string Label(GameWorld world, string holder) =>
        world.Object(holder).GetComponentsInChildren<Text>(includeInactive: true).First(t => t.Name == "Text").Value;
}
