/*
 * Covers the way from a crash to the next load: Game_over_script reports the contact,
 * game_over_handler opens the screen, and its buttons offer a car, skip the level or reload it.
 * The two scripts meet in the static Gameover_var, which the contact raises and the handler takes
 * up and clears on its next frame, so crash tests step the world once after a contact. Rig builds
 * both scripts with their panels and a car. Tests of the offer and the buttons call the handler
 * directly, after writing ownership and the current car to PrefsStore.
 */
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Ads;
using Switchback.Game.Progress;

namespace Switchback.Game.Tests.Progress;

/// <summary>
/// Shares its collection with the other end-of-run tests, so xUnit runs none of them at the same
/// time. Gameover_var and adcounter are static and would otherwise be changed from two tests at
/// once.
/// </summary>
[Collection<GameStaticsCollection>]
public sealed class GameOverTests
{
    public GameOverTests(GameStatics statics) => statics.Reset();

    /// <summary>A level's game-over screen, one crash object and the player's car.</summary>
    internal sealed class Rig
    {
        private readonly List<SceneObject> _switched = [];

        public Rig(int cars, bool trigger = false)
        {
            Handler = new SceneObject("GameOver").AddComponent<game_over_handler>();
            Handler.Loading_panel = ProgressWorld.Panel("Loading");
            Handler.Loading_bar = ProgressWorld.Bar();
            Handler.Gameover_panel = Add("Gameover_panel");
            Handler.Skip_retry_panel = Add("Skip_retry_panel");
            Handler.Yes_No_panel = Add("Yes_No_panel");
            Handler.vehicle_available_panel = Add("vehicle_available_panel");
            Handler.vehicle_unlock_panel = Add("vehicle_unlock_panel");
            Handler.Vehicle_Claim = Cars.Templates(cars);
            Handler.Car_claim_position = Add("Car_claim_position");
            Handler.Car_claim_position.Transform.Position = new Vec3(-4f, 0.5f, 9f);
            Handler.Particle_1 = Add("Particle_1");
            Handler.Particle_2 = Add("Particle_2");
            Handler.Particle_3 = Add("Particle_3");
            Handler.After_Finish_camera_1 = Add("After_Finish_camera_1");
            Handler.After_Finish_camera_2 = Add("After_Finish_camera_2");
            // The only recorded object that starts out active. A list holding just ControlPanel
            // therefore means that no screen has opened.
            Handler.ControlPanel = Add("ControlPanel", active: true);

            Wall = Contacts.Box("Wall", trigger);
            Crash = Wall.AddComponent<Game_over_script>();
            Car = Contacts.Vehicle("PlayerCar");
        }

        public game_over_handler Handler { get; }

        public SceneObject Wall { get; }

        public Game_over_script Crash { get; }

        public SceneObject Car { get; }

        /// <summary>
        /// Adds the loading panel for tests that log the order of switching; Active leaves it out,
        /// so its lists stay the same once loading begins.
        /// </summary>
        public IEnumerable<SceneObject> Switched => [.. _switched, Handler.Loading_panel!];

        public string[] Active => [.. _switched.Where(o => o.ActiveSelf).Select(o => o.Name).Order(StringComparer.Ordinal)];

        private SceneObject Add(string name, bool active = false)
        {
            var o = ProgressWorld.Panel(name, active);
            _switched.Add(o);
            return o;
        }
    }

    /// <summary>
    /// Compared with Active, so it has to be in ordinal order, where capital letters come before
    /// small ones. ControlPanel is missing because the crash switches it off.
    /// </summary>
    private static readonly string[] GameOverScreen = ["After_Finish_camera_1", "Gameover_panel", "Particle_1", "Skip_retry_panel"];

    private static readonly string[] OfferScreen = ["After_Finish_camera_2", "Car_claim_position", "Particle_2", "vehicle_available_panel"];

    [Theory]
    [InlineData("Vehicle", false, true)]
    [InlineData("Vehicle", true, true)]
    [InlineData("Untagged", false, false)]
    [InlineData("Finish", true, false)]
    public void Running_into_a_crash_object_opens_the_game_over_screen_only_for_the_vehicle(string tag, bool asTrigger, bool crashes)
    {
        using var world = new ProgressWorld(8);
        var rig = new Rig(5, asTrigger);
        world.Step();
        // A body with another tag is a separate object, so the test can also check that the
        // player's car survives a contact it had no part in.
        var body = tag == "Vehicle" ? rig.Car : Contacts.Body("Rock", tag);

        Contacts.DriveInto(world, body, rig.Wall);
        // One more frame for the handler, which opens the screen only after the contact has been
        // reported.
        world.Step();

        Assert.Equal(0, game_over_handler.Gameover_var);
        Assert.Equal(crashes ? 1 : 0, GoogleAdMobController.adcounter);
        Assert.Equal(crashes ? GameOverScreen : ["ControlPanel"], rig.Active);
        Assert.Equal(crashes, rig.Car.IsDestroyed);
        Assert.False(body.IsDestroyed && !crashes);
    }

    /// <summary>
    /// The crash works in two stages. The contact raises the flag and the ad request at once; the
    /// handler's next frame opens the screen, destroys the car and lowers the flag.
    /// </summary>
    [Fact]
    public void The_crash_asks_for_the_ad_at_once_and_the_screen_opens_on_the_handlers_next_frame()
    {
        using var world = new ProgressWorld(8);
        var rig = new Rig(5);
        world.Step();

        Contacts.Enter(rig.Crash, rig.Car);
        Assert.Equal(1, game_over_handler.Gameover_var);
        Assert.Equal(1, GoogleAdMobController.adcounter);
        Assert.Equal(["ControlPanel"], rig.Active);

        world.Step();
        Assert.Equal(0, game_over_handler.Gameover_var);
        Assert.Equal(GameOverScreen, rig.Active);
        Assert.True(rig.Car.IsDestroyed);
    }

    [Fact]
    public void A_crash_raised_before_the_handler_starts_is_dropped()
    {
        using var world = new ProgressWorld(8);
        // The field is static, so a value left by an earlier level would still be set when a new
        // handler starts. The handler has to clear it then, or the level would open with a crash
        // screen.
        game_over_handler.Gameover_var = 1;
        var rig = new Rig(5);

        world.Frames(3);

        Assert.Equal(0, game_over_handler.Gameover_var);
        Assert.Equal(["ControlPanel"], rig.Active);
        Assert.False(rig.Car.IsDestroyed);
    }

    [Fact]
    public void Contacts_within_one_frame_open_the_screen_once()
    {
        using var world = new ProgressWorld(8);
        var rig = new Rig(5);
        world.Step();

        Contacts.Enter(rig.Crash, rig.Car);
        // Both contacts come before the handler's next frame and must end up as a single request.
        Contacts.Enter(rig.Crash, rig.Car);
        world.Step();
        Assert.Equal(GameOverScreen, rig.Active);

        // Nothing is left over for a later frame.
        rig.Handler.Gameover_panel!.SetActive(false);
        world.Frames(3);
        Assert.False(rig.Handler.Gameover_panel.ActiveSelf);
    }

    [Fact]
    public void Retry_asks_first_and_yes_offers_a_car()
    {
        using var world = new ProgressWorld(8);
        var rig = new Rig(5);
        world.Step();
        Contacts.Enter(rig.Crash, rig.Car);
        world.Step();

        rig.Handler.Retry();
        // Appending keeps the list in ordinal order, as Yes_No_panel sorts after the four names of
        // the game-over screen.
        Assert.Equal([.. GameOverScreen, "Yes_No_panel"], rig.Active);

        // The game-over panel stays up behind the offer.
        rig.Handler.Yes_btn();
        Assert.Equal(["After_Finish_camera_2", "Car_claim_position", "Gameover_panel", "Particle_2", "vehicle_available_panel"], rig.Active);
        Assert.Single(Cars.Placed());
    }

    [Fact]
    public void Each_screen_switches_its_objects_in_order()
    {
        using var world = new ProgressWorld(8);
        var rig = new Rig(5);
        // Uses Switched and not just the panels in Active, so that the loading panel at the end is
        // logged too.
        var log = new SwitchLog(rig.Switched);
        world.Step();

        Contacts.Enter(rig.Crash, rig.Car);
        world.Step();
        Assert.Equal(["+Gameover_panel", "+Skip_retry_panel", "+After_Finish_camera_1", "+Particle_1", "-ControlPanel"], log.Take());

        rig.Handler.Retry();
        Assert.Equal(["+Yes_No_panel"], log.Take());

        rig.Handler.Yes_btn();
        Assert.Equal(
            ["-After_Finish_camera_1", "+After_Finish_camera_2", "+Car_claim_position", "-Particle_1", "+Particle_2", "-Skip_retry_panel", "-Yes_No_panel", "+vehicle_available_panel"],
            log.Take());

        var t0 = world.Now;
        rig.Handler.claim_panel();
        Assert.Equal(["+vehicle_unlock_panel", "-vehicle_available_panel", "+Particle_3"], log.Take());
        // Loading starts 2 s after the claim; the extra 0.03 s lets the frame in which it happens
        // go by.
        world.RunUntilGameTime(t0, 2.03);
        Assert.Equal(["+Loading"], log.Take());
    }

    /// <summary>
    /// Driving the last car brings car 0, whatever is owned, and this is settled before any reset:
    /// with all five owned and car 4 driven, no key is cleared. Otherwise the lowest locked car
    /// that is not driven is offered, so owning 0 and 2 while driving 1 gives 3. If all are owned,
    /// the keys from car 1 up are cleared and car 4 is offered. The last row has a current car
    /// outside its list of one, and no car is placed.
    /// </summary>
    public static TheoryData<int, int[], int, int, int[]> Offers => new()
    {
        // cars, owned, "Current_Car", offered car (-1: none), owned after the offer
        { 5, [0, 1], 1, 2, [0, 1] },
        { 5, [0, 1, 2], 4, 0, [0, 1, 2] },
        { 5, [], 4, 0, [] },
        { 5, [0, 1, 2, 3, 4], 2, 4, [0] },
        { 5, [0, 1, 2, 3, 4], 4, 0, [0, 1, 2, 3, 4] },
        // Fresh install: car 0's key is absent, but it is the car driven, so it is not offered.
        { 5, [], 0, 1, [] },
        // The car driven after an all-owned reset locked it again is passed over too.
        { 5, [0], 1, 2, [0] },
        { 5, [0, 2], 1, 3, [0, 2] },
        { 5, [0, 2, 3], 0, 1, [0, 2, 3] },
        { 1, [0], 0, 0, [0] },
        { 1, [], 0, 0, [] },
        { 1, [0], 3, -1, [0] },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Offer_picks_the_lowest_locked_car_or_car_0_after_the_last_car(int cars, int[] owned, int currentCar, int offered, int[] ownedAfter)
    {
        using var world = new ProgressWorld(8);
        Cars.Own(owned);
        PrefsStore.Write(ProgressKeys.CurrentCar, currentCar);
        var rig = new Rig(cars);
        world.Step();

        rig.Handler.Show_vehicle_available_panel();

        Assert.Equal(offered < 0 ? [] : [offered], Cars.Placed());
        Assert.Equal(ownedAfter, Cars.Owned(cars));
        Assert.Equal(OfferScreen, rig.Active);
        // The row without an offer has no placed car to measure.
        if (offered >= 0)
        {
            var placed = SceneObject.FindObjectsOfType<CarMarker>()[0];
            Assert.Equal(0f, Vec3.Distance(rig.Handler.Car_claim_position!.Transform.Position, placed.Transform.Position), 4);
            Assert.Null(placed.Transform.Parent);
        }
    }

    [Fact]
    public void The_owned_count_restarts_each_offer_so_no_reset_happens_before_every_car_is_owned()
    {
        using var world = new ProgressWorld(8);
        Cars.Own(0, 1, 2, 3);
        // Not the last car, which would be answered with car 0 without showing anything about the
        // count.
        PrefsStore.Write(ProgressKeys.CurrentCar, 1);
        var rig = new Rig(5);
        world.Step();

        rig.Handler.Show_vehicle_available_panel();
        // Four owned cars counted twice would make 8, enough to pass for all five and clear the
        // keys.
        rig.Handler.Show_vehicle_available_panel();

        Assert.Equal([0, 1, 2, 3], Cars.Owned(5));
        Assert.Equal([4, 4], Cars.Placed());
    }

    /// <summary>
    /// The third row shows offer and claim together: all five owned while driving car 1 clears the
    /// keys down to car 0, car 4 is offered, and claiming it leaves 0 and 4. In the last row no car
    /// is placed, and the claim makes car 0 the driven one.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0, 1 }, 1, 2, new[] { 0, 1, 2 })]
    [InlineData(5, new[] { 0, 1, 2 }, 4, 0, new[] { 0, 1, 2 })]
    [InlineData(5, new[] { 0, 1, 2, 3, 4 }, 1, 4, new[] { 0, 4 })]
    [InlineData(1, new[] { 0 }, 3, 0, new[] { 0 })]
    public void Claim_makes_the_offered_car_owned_and_driven_and_reloads_the_level(int cars, int[] owned, int currentCar, int claimed, int[] ownedAfter)
    {
        using var world = new ProgressWorld(8);
        Cars.Own(owned);
        PrefsStore.Write(ProgressKeys.CurrentCar, currentCar);
        var rig = new Rig(cars);
        world.Step();
        rig.Handler.Show_vehicle_available_panel();

        rig.Handler.claim_panel();

        Assert.Equal(1, GoogleAdMobController.adcounter);
        Assert.Equal(claimed, PrefsStore.Read(ProgressKeys.CurrentCar));
        Assert.Equal(ownedAfter, Cars.Owned(cars));
        Assert.Equal(["After_Finish_camera_2", "Car_claim_position", "Particle_2", "Particle_3", "vehicle_unlock_panel"], rig.Active);
        // The player gets the same level again with the new car, whereas a claim after a finish
        // goes on to the next level.
        Assert.True(world.RunUntilLoaded(8));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(20)]
    public void Skip_counts_as_finishing_the_level(int level)
    {
        using var world = new ProgressWorld(level);
        var rig = new Rig(5);
        world.Step();

        rig.Handler.Skip_level();

        Assert.Equal(1, GoogleAdMobController.adcounter);
        Assert.Equal(level, PrefsStore.Read(ProgressKeys.CurrentLevelNumber));
        Assert.Equal(level + 1, PrefsStore.Read(ProgressKeys.LevelIndexNumber));
        // For level 20 the stored index is 21, while the level to load goes through NextWithWrap.
        Assert.True(world.RunUntilLoaded(ProgressKeys.NextWithWrap(level)));
    }

    [Theory]
    [InlineData(nameof(game_over_handler.No_btn))]
    [InlineData(nameof(game_over_handler.Loose))]
    public void No_and_lose_reload_without_an_ad_and_without_writing(string button)
    {
        using var world = new ProgressWorld(11);
        var rig = new Rig(5);
        world.Step();

        // The theory passes the button by name, because the handler exists only once the rig is
        // built inside the test.
        if (button == nameof(game_over_handler.No_btn))
        {
            rig.Handler.No_btn();
        }
        else
        {
            rig.Handler.Loose();
        }

        Assert.True(world.RunUntilLoaded(11));
        Assert.Equal(0, GoogleAdMobController.adcounter);
        // Nothing was written before the button, so these zeros mean that the keys are still
        // untouched.
        Assert.Equal(0, PrefsStore.Read(ProgressKeys.CurrentLevelNumber));
        Assert.Equal(0, PrefsStore.Read(ProgressKeys.LevelIndexNumber));
        Assert.Equal(0, PrefsStore.Read(ProgressKeys.CurrentCar));
    }

    [Fact]
    public void An_empty_car_list_is_logged_and_the_claim_grants_nothing()
    {
        using var world = new ProgressWorld(8);
        // Set to 2 because an unwritten key reads 0, and a claim that wrongly stored car 0 would
        // go unnoticed.
        PrefsStore.Write(ProgressKeys.CurrentCar, 2);
        var rig = new Rig(0);
        world.Step();

        rig.Handler.Show_vehicle_available_panel();
        rig.Handler.claim_panel();

        Assert.True(world.LoggedError("Vehicle_Claim is empty"));
        Assert.Empty(Cars.Placed());
        Assert.Equal(2, PrefsStore.Read(ProgressKeys.CurrentCar));
        // The last index of an empty list is -1, so a claim that took it for a car would leave its
        // mark under this key.
        Assert.Equal(0, PrefsStore.Read(ProgressKeys.OwnedCar(-1)));
        // The claim still reloads the level, so the player is not left on the offer screen.
        Assert.True(world.RunUntilLoaded(8));
    }
}
