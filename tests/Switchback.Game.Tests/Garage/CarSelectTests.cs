/*
 * Drives a Car_Select garage through its public button methods inside a ProgressWorld and checks
 * the panels and bars on the stage, the index the garage holds and the values in PrefsStore. A
 * test creates the world first, writes the keys it needs, builds a Rig and steps once, because the
 * garage takes its starting car from the store at that point. Button presses come after that step.
 * The store is the state shared by the tests, the garage and Cars, so a purchase made through one
 * Rig is visible to a later Rig in the same world.
 */
using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.Platform;
using Switchback.Engine.UI;
using Switchback.Game.Garage;
using Switchback.Game.Progress;
using Switchback.Game.Tests.Progress;

namespace Switchback.Game.Tests.Garage;

public sealed class CarSelectTests
{
    /// <summary>A main menu's garage with its panels, texts, bars and one stage model per car.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Cars without a given price cost 1000 times their index, so Rig(5, 0, 2000) gives 0,
        /// 2000, 2000, 3000 and 4000. The ratings differ by car and by bar, so car 3 has 13, 23, 33
        /// and 43, and a bar filled from the wrong car or the wrong rating cannot match by chance.
        /// </summary>
        public Rig(int cars, params int[] prices)
        {
            Stage = new SceneObject("Stage");
            Garage = Stage.AddComponent<Car_Select>();
            Garage.Total_Coin = Label("Balance");
            Garage.vehicle_cost = Label("Cost");
            // The buy panel starts active, so finding it hidden on car 0 shows that the garage hid
            // it.
            Garage.Buy_Panel = ProgressWorld.Panel("Buy_Panel", active: true);
            Garage.Next_btn = ProgressWorld.Panel("Next_btn", active: true);
            Garage.Mainmenu = ProgressWorld.Panel("Mainmenu", active: true);
            Garage.Level_selection_panel = ProgressWorld.Panel("Level_selection_panel");
            Garage.Free_Coin_Panel = ProgressWorld.Panel("Free_Coin_Panel");
            Garage.spec_speed = Bar("Speed");
            Garage.spec_break = Bar("Brake");
            Garage.spec_engine = Bar("Engine");
            Garage.spec_nitro = Bar("Nitro");
            Garage.Vehicle_prefabs = [.. Enumerable.Range(0, cars).Select(i => new Car_Select.CarPrefab
            {
                vehicle = ProgressWorld.Panel("Car" + i.ToString(CultureInfo.InvariantCulture)),
                price = i < prices.Length ? prices[i] : 1000 * i,
                speed = 10 + i,
                Break = 20 + i,
                engine = 30 + i,
                nitro = 40 + i,
            })];
        }

        public SceneObject Stage { get; }

        public Car_Select Garage { get; }

        /// <summary>
        /// Lists every active model and not just the first, so comparing it with a one-element
        /// array also proves that the other cars are hidden.
        /// </summary>
        public int[] Shown => [.. Garage.Vehicle_prefabs.Select((c, i) => (c, i)).Where(c => c.c.vehicle!.ActiveSelf).Select(c => c.i)];

        public bool BuyShown => Garage.Buy_Panel!.ActiveSelf;

        public bool SelectShown => Garage.Next_btn!.ActiveSelf;

        public float[] Bars => [Garage.spec_speed!.FillAmount, Garage.spec_break!.FillAmount, Garage.spec_engine!.FillAmount, Garage.spec_nitro!.FillAmount];

        /// <summary>
        /// Gives the fills expected for a car in the same order as Bars. Car 4 gives 0.14, 0.24,
        /// 0.34 and 0.44.
        /// </summary>
        public static float[] BarsOf(int car) => [(10 + car) / 100f, (20 + car) / 100f, (30 + car) / 100f, (40 + car) / 100f];

        /// <summary>
        /// Takes tokens separated by spaces: "N" steps forward and anything else steps back. An
        /// empty string presses nothing.
        /// </summary>
        public void Press(string presses)
        {
            foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (press == "N")
                {
                    Garage.Next_Vehicle();
                }
                else
                {
                    Garage.Pre_Vehicle();
                }
            }
        }

        private static Text Label(string name) => new SceneObject(name).AddComponent<Text>();

        private static Image Bar(string name) => new SceneObject(name).AddComponent<Image>();
    }

    /// <summary>
    /// No key is written here, so the car and the balance both come from the 0 that an unset key
    /// reads as.
    /// </summary>
    [Fact]
    public void A_fresh_install_shows_car_0_with_no_buy_panel_and_a_balance_of_0()
    {
        using var world = new ProgressWorld(0);
        var rig = new Rig(5);

        world.Step();

        Assert.Equal([0], rig.Shown);
        Assert.False(rig.BuyShown);
        Assert.Equal("0", rig.Garage.Total_Coin!.Value);
        Assert.Equal(Rig.BarsOf(0), rig.Bars);
    }

    /// <summary>
    /// With five cars the valid stored values are 0 to 4. For 7 and -2 the held index itself
    /// becomes 0, not only the car shown, so later steps count from car 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    // A list shortened since the choice starts from the starting car.
    [InlineData(7, 0)]
    [InlineData(-2, 0)]
    public void The_garage_opens_on_the_car_chosen_last(int stored, int shown)
    {
        using var world = new ProgressWorld(0);
        PrefsStore.Write(ProgressKeys.CurrentVehicle, stored);
        var rig = new Rig(5);

        world.Step();

        Assert.Equal([shown], rig.Shown);
        Assert.Equal(shown, rig.Garage.VehicleIndex);
        Assert.Equal(Rig.BarsOf(shown), rig.Bars);
    }

    [Fact]
    public void The_balance_text_follows_the_store_every_frame()
    {
        using var world = new ProgressWorld(0);
        var rig = new Rig(5);
        world.Step();

        // The write goes past the garage, so the text can only change because the garage reads the
        // store again during the next step.
        PrefsStore.Write(ProgressKeys.TotalCoin, 1250);
        world.Step();

        Assert.Equal("1250", rig.Garage.Total_Coin!.Value);
    }

    /// <summary>
    /// A forward step onto car 4 holds -1, and the next forward step lands on 0. A step back from
    /// -1 holds 4 and leaves the same car on the stage, so from car 3 the presses N P P show 4, 4
    /// and 3. A step back from 0 holds 4 directly.
    /// </summary>
    [Theory]
    // start, presses, cars on the stage, index held, buy panel shown (no car owned but car 0's rule)
    [InlineData(3, "N", 4, -1, true)]
    [InlineData(3, "N N", 0, 0, false)]
    [InlineData(0, "N", 1, 1, true)]
    [InlineData(0, "P", 4, 4, true)]
    [InlineData(3, "N P", 4, 4, true)]
    [InlineData(3, "N P P", 3, 3, true)]
    [InlineData(2, "P P", 0, 0, false)]
    [InlineData(0, "N N N N N", 0, 0, false)]
    [InlineData(0, "N N N N N N", 1, 1, true)]
    [InlineData(0, "P N", 0, 0, false)]
    public void Stepping_wraps_round_and_holds_the_last_car_as_minus_1(int start, string presses, int shown, int index, bool buy)
    {
        using var world = new ProgressWorld(0);
        PrefsStore.Write(ProgressKeys.CurrentVehicle, start);
        var rig = new Rig(5);
        world.Step();

        rig.Press(presses);

        Assert.Equal([shown], rig.Shown);
        Assert.Equal(index, rig.Garage.VehicleIndex);
        Assert.Equal(buy, rig.BuyShown);
        Assert.Equal(!buy, rig.SelectShown);
        // The bars are compared by the car shown, because the held index can be -1 and has no
        // ratings of its own.
        Assert.Equal(Rig.BarsOf(shown), rig.Bars);
    }

    [Theory]
    [InlineData("N", 1)]
    [InlineData("P", 4)]
    [InlineData("N N N P", 2)]
    public void A_locked_car_shows_its_price_and_an_owned_one_the_select_button(string presses, int car)
    {
        using var world = new ProgressWorld(0);
        var rig = new Rig(5, 0, 1500, 2500, 3500, 4500);
        world.Step();

        rig.Press(presses);
        Assert.True(rig.BuyShown);
        Assert.Equal(rig.Garage.Vehicle_prefabs[car].price.ToString(CultureInfo.InvariantCulture), rig.Garage.vehicle_cost!.Value);

        // Ownership is set behind the garage's back, so the buttons only change when the car is
        // shown again. "N P" steps away and returns to the same car; for car 4 that goes through
        // car 0.
        Cars.Own(car);
        rig.Press("N P");
        Assert.False(rig.BuyShown);
        Assert.True(rig.SelectShown);
    }

    /// <summary>
    /// With one car the first and the last index are the same, so each step is a wrap. Only the
    /// model on the stage is checked, not the index held.
    /// </summary>
    [Fact]
    public void One_car_stays_on_the_stage_whichever_way_the_player_steps()
    {
        using var world = new ProgressWorld(0);
        var rig = new Rig(1);
        world.Step();

        rig.Press("P");
        Assert.Equal([0], rig.Shown);
        rig.Press("N P P");
        Assert.Equal([0], rig.Shown);
    }

    /// <summary>
    /// The price goes to car 2, which "N N" reaches. An equal balance is enough and leaves 0, while
    /// 2499 against 2500 changes nothing in the store.
    /// </summary>
    [Theory]
    [InlineData(2500, 2500, true)]
    [InlineData(2499, 2500, false)]
    [InlineData(9000, 2500, true)]
    [InlineData(0, 0, true)]
    public void Buying_needs_at_least_the_price(int balance, int price, bool bought)
    {
        using var world = new ProgressWorld(0);
        PrefsStore.Write(ProgressKeys.TotalCoin, balance);
        // A value other than 0 and 2 tells a refused purchase, which leaves 4, from one that
        // writes the key.
        PrefsStore.Write(ProgressKeys.CurrentCar, 4);
        var rig = new Rig(5, 0, 1000, price, 3000, 4000);
        world.Step();
        rig.Press("N N");

        rig.Garage.Buy_Vehicle();

        Assert.Equal(bought ? balance - price : balance, PrefsStore.Read(ProgressKeys.TotalCoin));
        int[] owned = bought ? [2] : [];
        Assert.Equal(owned, Cars.Owned(5));
        // After a refusal this is still 0 although car 2 is on the stage, so stepping alone does
        // not store a choice.
        Assert.Equal(bought ? 2 : 0, PrefsStore.Read(ProgressKeys.CurrentVehicle));
        // The bought car is the one the next level places.
        Assert.Equal(bought ? 2 : 4, PrefsStore.Read(ProgressKeys.CurrentCar));
        Assert.Equal(!bought, rig.BuyShown);
        Assert.Equal(bought, rig.SelectShown);

        // The balance text is refreshed once per frame, so the new amount needs a step before it
        // can be read.
        world.Step();
        Assert.Equal(PrefsStore.Read(ProgressKeys.TotalCoin).ToString(CultureInfo.InvariantCulture), rig.Garage.Total_Coin!.Value);
    }

    /// <summary>
    /// Stepping forward onto the last car holds -1, which is no valid position in the car list.
    /// Buying and choosing must both turn it into 4 before they use it: here the price is 4000, and
    /// 5000 - 4000 leaves 1000.
    /// </summary>
    [Fact]
    public void Buying_or_choosing_the_last_car_reached_by_stepping_takes_the_last_car()
    {
        using var world = new ProgressWorld(0);
        PrefsStore.Write(ProgressKeys.TotalCoin, 5000);
        var rig = new Rig(5, 0, 1000, 2000, 3000, 4000);
        // Writing the choice after the rig is built still works, because the garage has not read
        // it before the first step.
        PrefsStore.Write(ProgressKeys.CurrentVehicle, 3);
        world.Step();
        rig.Press("N");
        Assert.Equal(-1, rig.Garage.VehicleIndex);

        rig.Garage.Buy_Vehicle();

        Assert.Equal(4, rig.Garage.VehicleIndex);
        Assert.Equal(1000, PrefsStore.Read(ProgressKeys.TotalCoin));
        Assert.Equal([4], Cars.Owned(5));

        // One step back to car 3 and one forward bring the -1 back, so that Select_Car meets it as
        // well.
        rig.Garage.Pre_Vehicle();
        rig.Garage.Next_Vehicle();
        Assert.Equal(-1, rig.Garage.VehicleIndex);
        rig.Garage.Select_Car();
        Assert.Equal(4, rig.Garage.VehicleIndex);
        Assert.Equal(4, PrefsStore.Read(ProgressKeys.CurrentVehicle));
    }

    /// <summary>
    /// Choosing stores the car on the stage in both keys and takes no coins. Only choosing car 0
    /// also records ownership.
    /// </summary>
    [Theory]
    [InlineData(0, "", true)]
    [InlineData(2, "N N", false)]
    public void Choosing_a_car_makes_it_the_one_levels_place_and_marks_only_car_0_owned(int car, string presses, bool marksOwned)
    {
        using var world = new ProgressWorld(0);
        // Starting from 3 makes the write visible in both rows; for car 0 an unset key would read
        // 0 even if nothing had been stored.
        PrefsStore.Write(ProgressKeys.CurrentCar, 3);
        var rig = new Rig(5);
        world.Step();
        rig.Press(presses);

        rig.Garage.Select_Car();

        Assert.Equal(car, PrefsStore.Read(ProgressKeys.CurrentVehicle));
        Assert.Equal(car, PrefsStore.Read(ProgressKeys.CurrentCar));
        int[] owned = marksOwned ? [0] : [];
        Assert.Equal(owned, Cars.Owned(5));
        Assert.Equal(0, PrefsStore.Read(ProgressKeys.TotalCoin));
    }

    /// <summary>
    /// The fill is the rating divided by 100 and held between 0 and 1, so 75 gives 0.75, 150 gives
    /// 1 and -20 gives 0.
    /// </summary>
    [Theory]
    [InlineData(75, 0.75f)]
    [InlineData(100, 1f)]
    [InlineData(150, 1f)]
    [InlineData(0, 0f)]
    [InlineData(-20, 0f)]
    public void A_bar_fills_to_the_rating_over_100_and_never_past_full(int rating, float fill)
    {
        using var world = new ProgressWorld(0);
        var rig = new Rig(2);
        // Car 0 is shown first, so it is the step to car 1 that puts this rating on the bar.
        rig.Garage.Vehicle_prefabs[1].speed = rating;
        world.Step();

        rig.Garage.Next_Vehicle();

        Assert.Equal(fill, rig.Garage.spec_speed!.FillAmount, 5);
    }

    [Fact]
    public void Panels_switch_between_the_menu_the_level_selection_and_the_free_coin_panel()
    {
        using var world = new ProgressWorld(0);
        var rig = new Rig(3);
        world.Step();
        var g = rig.Garage;

        g.Next_Scene();
        Assert.False(g.Mainmenu!.ActiveSelf);
        Assert.True(g.Level_selection_panel!.ActiveSelf);

        g.Back_menu();
        Assert.True(g.Mainmenu.ActiveSelf);
        Assert.False(g.Level_selection_panel.ActiveSelf);

        g.Free_coins();
        Assert.True(g.Free_Coin_Panel!.ActiveSelf);
        g.Cross_btn();
        Assert.False(g.Free_Coin_Panel.ActiveSelf);
    }

    /// <summary>
    /// The step after both claims gives a grant made on a later frame the chance to show. The panel
    /// also stays open, so a claim does not close it.
    /// </summary>
    [Fact]
    public void The_free_coin_claims_grant_nothing()
    {
        using var world = new ProgressWorld(0);
        PrefsStore.Write(ProgressKeys.TotalCoin, 300);
        var rig = new Rig(3);
        world.Step();
        rig.Garage.Free_coins();

        rig.Garage.Claim_25();
        rig.Garage.Claim_75();
        world.Step();

        Assert.Equal(300, PrefsStore.Read(ProgressKeys.TotalCoin));
        Assert.True(rig.Garage.Free_Coin_Panel!.ActiveSelf);
    }

    /// <summary>
    /// Stands in for the platform's opener and keeps the addresses in the order they were asked
    /// for, so no browser starts during a test. It has to be installed in the world before a link
    /// is pressed.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        public void Open(string url) => Opened.Add(url);

        public static RecordingOpener In(ProgressWorld world)
        {
            var opener = new RecordingOpener();
            world.Host.Context.Module<ApplicationServices>().UrlOpener = opener;
            return opener;
        }
    }

    [Fact]
    public void The_links_open_their_https_pages_and_quit_asks_the_platform_to_end()
    {
        using var world = new ProgressWorld(0);
        var opener = RecordingOpener.In(world);
        var rig = new Rig(3);
        world.Step();

        rig.Garage.More_Games();
        rig.Garage.Privacy_policy();
        // The address changes between two presses and the second press uses it, so the garage
        // reads the property each time. The query part must arrive unchanged.
        rig.Garage.Privacy_Policy_Url = "https://pages.switchback-game.example/privacy?lang=de";
        rig.Garage.Privacy_policy();

        Assert.Equal([Car_Select.DefaultMoreGamesUrl, Car_Select.DefaultPrivacyPolicyUrl, "https://pages.switchback-game.example/privacy?lang=de"], opener.Opened);
        Assert.All(opener.Opened, u => Assert.StartsWith("https://", u, StringComparison.Ordinal));
        Assert.False(world.Host.Context.QuitRequested);

        // Quitting only raises a flag on the context, so the test can go on and read it.
        rig.Garage.Quit_Game();
        Assert.True(world.Host.Context.QuitRequested);
    }

    [Fact]
    public void A_link_set_to_something_other_than_https_is_refused()
    {
        using var world = new ProgressWorld(0);
        var opener = RecordingOpener.In(world);
        var rig = new Rig(3);
        rig.Garage.More_Games_Url = "file:///etc/passwd";
        world.Step();

        // The recorder accepts whatever it is given, so an empty list means the address was turned
        // down before it reached the opener.
        rig.Garage.More_Games();

        Assert.Empty(opener.Opened);
    }

    [Fact]
    public void Bought_cars_survive_a_new_visit_to_the_garage()
    {
        using var world = new ProgressWorld(0);
        PrefsStore.Write(ProgressKeys.TotalCoin, 2000);
        var rig = new Rig(5, 0, 2000);
        world.Step();
        rig.Press("N");
        rig.Garage.Buy_Vehicle();

        SceneObject.Destroy(rig.Stage);
        world.Step();
        // The second rig has new panels and models, so it can know of the purchase only through
        // what was saved. "P N" leaves car 1 and returns to it, which makes the garage decide on
        // the buy panel again.
        var again = new Rig(5, 0, 2000);
        world.Step();

        Assert.Equal([1], again.Shown);
        Assert.Equal(0, PrefsStore.Read(ProgressKeys.TotalCoin));
        again.Press("P N");
        Assert.False(again.BuyShown);
    }
}
