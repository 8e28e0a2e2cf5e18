/*
 * Takes finishScript through its whole sequence: contact with the line, timed celebration, car
 * draw, claim or refusal, and loading of the next level. Rig builds a finish line with its panels;
 * tests that use it create a ProgressWorld first, then the Rig, then step once so the scripts have
 * started. Timing tests raise the contact directly and advance game time to just before or just
 * after a step. Draw tests call Show_Claim_cars directly, repeatedly or over many seeds, and
 * compare the cars placed with the set the rules allow. Ownership, the current car and level
 * progress pass through PrefsStore.
 */
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Physics;
using Switchback.Game.Ads;
using Switchback.Game.Progress;

namespace Switchback.Game.Tests.Progress;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. These tests need that,
/// because they read and write static state such as GoogleAdMobController.adcounter.
/// </summary>
[Collection<GameStaticsCollection>]
public sealed class FinishTests
{
    /// <summary>
    /// Seconds left on either side of a timed step. A step due at 2.1 s must not have happened at
    /// 2.07 s and must have happened by 2.13 s.
    /// </summary>
    private const double Margin = 0.03;

    /// <summary>
    /// xUnit creates the class anew for each test case, so each row of a theory also starts from
    /// reset statics. Without this, an ad request from one case would be counted in the next.
    /// </summary>
    public FinishTests(GameStatics statics) => statics.Reset();

    /// <summary>A finish line with every panel and effect of the sequence, as a level lays it out.</summary>
    internal sealed class Rig
    {
        /// <summary>
        /// The number of cars sets the length of car_Claim, and with it the range of the draw. The
        /// trigger flag decides whether the line reports a trigger contact or a collision; the
        /// script has to handle both.
        /// </summary>
        public Rig(int cars, bool trigger = false)
        {
            Line = Contacts.Box("FinishLine", trigger);
            Box = Line.GetComponent<BoxCollider>()!;
            Finish = Line.AddComponent<finishScript>();
            Finish.loadingScreen = ProgressWorld.Panel("Loading");
            Finish.loadingBar = ProgressWorld.Bar();
            Finish.car_fakes = [new SceneObject("Fake0"), new SceneObject("Fake1")];
            Finish.car_Claim = Cars.Templates(cars);
            Finish.game_finish_song = new SceneObject("Song").AddComponent<AudioSource>();
            // Off, so that IsPlaying can become true only because the finish started the song.
            Finish.game_finish_song.PlayOnAwake = false;
            Finish.game_finish_song.Clip = AudioClip.Create("Tune", 44100, 1, 44100);
            Finish.Hide_Ui = ProgressWorld.Panel("Hide_Ui", active: true);
            Stand = ProgressWorld.Panel("Car_claim_position");
            // A position and rotation away from the defaults, so a car left at the origin or
            // unrotated fails the placement test.
            Stand.Transform.Position = new Vec3(3f, 1f, -2f);
            Stand.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
            Finish.Car_claim_position = Stand;
            Finish.Finish_panel = Add("Finish_panel");
            Finish.Victory_Img = Add("Victory_Img");
            Finish.Coin_panel = Add("Coin_panel");
            Finish.Car_Claim_panel = Add("Car_Claim_panel");
            Finish.Car_Unlocked_panel = Add("Car_Unlocked_panel");
            Finish.Coin_position = Add("Coin_position");
            Finish.Particle_1 = Add("Particle_1");
            Finish.Particle_2 = Add("Particle_2");
            Finish.Particle_3 = Add("Particle_3");
            Finish.Particle_5 = Add("Particle_5");
            Finish.Particle_6 = Add("Particle_6");
            Finish.After_Finish_camera = Add("After_Finish_camera");
            Finish.After_Finish_camera_2 = Add("After_Finish_camera_2");
            // Add records only the panels it creates, so these two are appended by hand. The
            // loading screen is left out, which is why Active does not list it and the order test
            // adds it to its log.
            Switched = [.. Switched, Finish.Hide_Ui, Stand];
        }

        public SceneObject Line { get; }

        public BoxCollider Box { get; }

        public finishScript Finish { get; }

        public SceneObject Stand { get; }

        /// <summary>Every object the sequence switches.</summary>
        public SceneObject[] Switched { get; private set; } = [];

        /// <summary>
        /// Sorted by ordinal name, so expected lists are written alphabetically and say nothing
        /// about the order of switching. That order is checked separately with SwitchLog.
        /// </summary>
        public string[] Active => [.. Switched.Where(o => o.ActiveSelf).Select(o => o.Name).Order(StringComparer.Ordinal)];

        private SceneObject Add(string name)
        {
            var o = ProgressWorld.Panel(name);
            Switched = [.. Switched, o];
            return o;
        }
    }

    [Fact]
    public void First_frame_hides_the_stand_in_cars()
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(5);
        world.Step();
        Assert.All(rig.Finish.car_fakes, f => Assert.False(f.ActiveSelf));
    }

    [Theory]
    [InlineData(7, "Vehicle", false, true)]
    [InlineData(7, "Vehicle", true, true)]
    [InlineData(20, "Vehicle", false, true)]
    [InlineData(7, "Untagged", false, false)]
    [InlineData(7, "Player", true, false)]
    public void Finish_contact_stores_progress_and_asks_for_an_ad_only_for_the_vehicle(int level, string tag, bool asTrigger, bool finishes)
    {
        using var world = new ProgressWorld(level);
        var rig = new Rig(5, asTrigger);
        world.Step();
        var body = Contacts.Body("Body", tag);

        Contacts.DriveInto(world, body, rig.Line);

        Assert.Equal(finishes ? level : 0, PrefsStore.Read(ProgressKeys.CurrentLevelNumber));
        // The stored index is not wrapped: level 20 stores 21, although the level loaded after 20
        // is level 1.
        Assert.Equal(finishes ? level + 1 : 0, PrefsStore.Read(ProgressKeys.LevelIndexNumber));
        Assert.Equal(finishes ? 1 : 0, GoogleAdMobController.adcounter);
        Assert.Equal(!finishes, rig.Box.Enabled);
        // The game's own controls disappear at the contact itself, before the first delayed step
        // of the celebration.
        Assert.Equal(!finishes, rig.Finish.Hide_Ui!.ActiveSelf);
        Assert.Equal(finishes, rig.Finish.game_finish_song!.IsPlaying);
        // The celebration is only scheduled here; its first objects come on 0.1 s later.
        Assert.Equal(finishes, rig.Finish.IsInvoking(nameof(finishScript.Show_Particles)));
        // Reaching the line pays out no coins by itself.
        Assert.Equal(0, PrefsStore.Read(ProgressKeys.TotalCoin));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_whose_collider_sits_on_a_child_is_known_by_its_body(bool asTrigger)
    {
        using var world = new ProgressWorld(5);
        var rig = new Rig(5, asTrigger);
        world.Step();

        Contacts.DriveInto(world, Contacts.VehicleWithChildCollider(), rig.Line);

        Assert.Equal(5, PrefsStore.Read(ProgressKeys.CurrentLevelNumber));
        Assert.Equal(1, GoogleAdMobController.adcounter);
    }

    [Fact]
    public void Later_contacts_do_nothing_once_the_finish_has_run()
    {
        using var world = new ProgressWorld(9);
        var rig = new Rig(5);
        world.Step();
        var car = Contacts.Vehicle();
        Contacts.DriveInto(world, car, rig.Line);

        // A contact reported in the same step as the first one, by another collider of the car.
        GoogleAdMobController.adcounter = 0;
        // Both values are set to something a second finish would overwrite: it would raise the ad
        // flag to 1 and store level 9.
        PrefsStore.Write(ProgressKeys.CurrentLevelNumber, 2);
        Contacts.Enter(rig.Finish, car);
        world.Frames(20);

        Assert.Equal(0, GoogleAdMobController.adcounter);
        Assert.Equal(2, PrefsStore.Read(ProgressKeys.CurrentLevelNumber));
        // The first contact switched the line's box off, so 20 more frames bring no second
        // collision. The call to Contacts.Enter goes straight to the script and covers a contact
        // that was already on its way.
        Assert.Equal(1, rig.Line.GetComponent<ContactProbe>()!.Collisions);
    }

    /// <summary>
    /// Seconds after the contact and the objects active then. The waits add up: particles after 0.1
    /// s, the victory image 2 s later at 2.1 s, and the coin panel another 1 s later at 3.1 s. Each
    /// step has a row just before it and one just after it.
    /// </summary>
    public static TheoryData<double, string[]> Celebration => new()
    {
        { 0.1 - Margin, [] },
        { 0.1 + Margin, ["After_Finish_camera", "Particle_1", "Particle_2"] },
        { 2.1 - Margin, ["After_Finish_camera", "Particle_1", "Particle_2"] },
        { 2.1 + Margin, ["After_Finish_camera", "Finish_panel", "Particle_1", "Particle_2", "Victory_Img"] },
        { 3.1 - Margin, ["After_Finish_camera", "Finish_panel", "Particle_1", "Particle_2", "Victory_Img"] },
        { 3.1 + Margin, ["After_Finish_camera", "Coin_panel", "Coin_position", "Finish_panel", "Particle_3"] },
        // The coin panel waits for the player.
        { 30, ["After_Finish_camera", "Coin_panel", "Coin_position", "Finish_panel", "Particle_3"] },
    };

    [Theory]
    [MemberData(nameof(Celebration))]
    public void Celebration_steps_come_at_their_times_after_the_contact(double seconds, string[] active)
    {
        using var world = new ProgressWorld(4);
        var rig = new Rig(5);
        world.Step();
        // Taken right before a contact raised by hand, so no driving time gets into the measured
        // delays.
        var t0 = world.Now;
        Contacts.Enter(rig.Finish, Contacts.Vehicle());

        world.RunUntilGameTime(t0, seconds);

        Assert.Equal(active, rig.Active);
    }

    [Fact]
    public void Celebration_stands_still_while_the_game_is_paused()
    {
        using var world = new ProgressWorld(4);
        var rig = new Rig(5);
        world.Step();
        Contacts.Enter(rig.Finish, Contacts.Vehicle());
        world.RunUntilGameTime(world.Now, 0.5);

        Time.TimeScale = 0f;
        // Runs by RunSeconds because game time stands still at scale 0, and waiting for a game
        // time would make no progress. Had the delays gone on, these 10 s would have carried the
        // sequence well past the panel at 2.1 s.
        world.RunSeconds(10f);
        Assert.DoesNotContain("Finish_panel", rig.Active);

        Time.TimeScale = 1f;
        // With 0.5 s used up before the pause, 1.6 s remain until the step at 2.1 s. The margin
        // takes the total to 2.13 s.
        world.RunUntilGameTime(world.Now, 1.6 + Margin);
        Assert.Contains("Finish_panel", rig.Active);
    }

    [Fact]
    public void Each_step_of_the_sequence_switches_its_objects_in_order()
    {
        using var world = new ProgressWorld(4);
        Cars.Own(0);
        var rig = new Rig(5);
        // The log notes each switch as + or - and the object's name, in the order it happens. Take
        // returns what has come in since the last Take, so each assertion covers one step alone.
        var log = new SwitchLog([.. rig.Switched, rig.Finish.loadingScreen!]);
        world.Step();
        var t0 = world.Now;

        Contacts.Enter(rig.Finish, Contacts.Vehicle());
        Assert.Equal(["-Hide_Ui"], log.Take());

        world.RunUntilGameTime(t0, 0.1 + Margin);
        Assert.Equal(["+After_Finish_camera", "+Particle_1", "+Particle_2"], log.Take());

        world.RunUntilGameTime(t0, 2.1 + Margin);
        Assert.Equal(["+Finish_panel", "+Victory_Img"], log.Take());

        world.RunUntilGameTime(t0, 3.1 + Margin);
        Assert.Equal(["-Particle_1", "-Particle_2", "+Coin_position", "+Particle_3", "-Victory_Img", "+Coin_panel"], log.Take());

        var t1 = world.Now;
        rig.Finish.Call_Claim_cars();
        // The claim screen has a delay of its own, counted from the request and not from the
        // contact.
        world.RunUntilGameTime(t1, 2.7 + Margin);
        Assert.Equal(
            ["-After_Finish_camera", "+After_Finish_camera_2", "-Particle_3", "+Particle_6", "+Car_claim_position", "-Coin_panel", "+Car_Claim_panel"],
            log.Take());

        var t2 = world.Now;
        rig.Finish.Claim_car();
        Assert.Equal(["-Car_Claim_panel", "+Car_Unlocked_panel", "+Particle_5"], log.Take());
        // The level is not loaded at once after a claim: the unlocked panel stays up for 2 s
        // before the loading screen covers it.
        world.RunUntilGameTime(t2, 2 + Margin);
        Assert.Equal(["+Loading"], log.Take());
    }

    /// <summary>
    /// The four pauses fall into the four waits of the sequence: before the particles (0 to 0.1 s),
    /// before the victory image (to 2.1 s), before the coin panel (to 3.1 s), and between the claim
    /// request at 3.2 s and the claim screen at 5.9 s.
    /// </summary>
    [Theory]
    [InlineData(0.05)]
    [InlineData(1.0)]
    [InlineData(2.6)]
    [InlineData(4.5)]
    public void A_pause_at_any_step_holds_the_sequence_which_then_goes_on_with_the_time_it_had_left(double pauseAt)
    {
        using var world = new ProgressWorld(4);
        var rig = new Rig(5);
        world.Step();
        var t0 = world.Now;
        Contacts.Enter(rig.Finish, Contacts.Vehicle());
        var paused = false;

        // Game time after the contact; the pause comes once, on the way.
        void RunTo(double seconds)
        {
            // The first call whose target reaches pauseAt takes the pause, after running up to
            // that moment. With pauseAt 1.0 this is the call for 2.07 s, so the pause starts 0.9 s
            // into the 2 s wait and 1.1 s must still be left afterwards.
            if (!paused && seconds >= pauseAt)
            {
                world.RunUntilGameTime(t0, pauseAt);
                var held = rig.Active;
                var now = world.Now;
                Time.TimeScale = 0f;
                world.RunSeconds(5f);
                Assert.Equal(held, rig.Active);
                // Game time itself has to stand still, or the later targets, all counted from t0,
                // would be reached too early.
                Assert.Equal(now, world.Now);
                Time.TimeScale = 1f;
                paused = true;
            }

            world.RunUntilGameTime(t0, seconds);
        }

        string[] particles = ["After_Finish_camera", "Particle_1", "Particle_2"];
        string[] victory = ["After_Finish_camera", "Finish_panel", "Particle_1", "Particle_2", "Victory_Img"];
        string[] coins = ["After_Finish_camera", "Coin_panel", "Coin_position", "Finish_panel", "Particle_3"];
        RunTo(0.1 - Margin);
        Assert.Empty(rig.Active);
        RunTo(0.1 + Margin);
        Assert.Equal(particles, rig.Active);
        RunTo(2.1 - Margin);
        Assert.Equal(particles, rig.Active);
        RunTo(2.1 + Margin);
        Assert.Equal(victory, rig.Active);
        RunTo(3.1 - Margin);
        Assert.Equal(victory, rig.Active);
        RunTo(3.1 + Margin);
        Assert.Equal(coins, rig.Active);

        // The request is made at 3.2 s and the claim screen takes 2.7 s, which gives the 5.9 s
        // checked below.
        RunTo(3.2);
        rig.Finish.Call_Claim_cars();
        RunTo(5.9 - Margin);
        Assert.Equal(coins, rig.Active);
        Assert.Empty(Cars.Placed());
        RunTo(5.9 + Margin);
        Assert.Contains("Car_Claim_panel", rig.Active);
        Assert.Single(Cars.Placed());
        // Guards the test itself: a pauseAt beyond the last target would otherwise pass without
        // any pause.
        Assert.True(paused);
    }

    [Fact]
    public void Claim_screen_opens_2_7_s_after_the_request_and_places_the_drawn_car_on_the_stand()
    {
        using var world = new ProgressWorld(4);
        var rig = new Rig(5);
        world.Step();
        Contacts.Enter(rig.Finish, Contacts.Vehicle());
        // Past the step at 3.1 s, so the coin panel is already open when the claim is requested.
        world.RunUntilGameTime(world.Now, 3.2);

        var t0 = world.Now;
        rig.Finish.Call_Claim_cars();
        world.RunUntilGameTime(t0, 2.7 - Margin);
        Assert.Empty(Cars.Placed());
        Assert.Contains("Coin_panel", rig.Active);

        world.RunUntilGameTime(t0, 2.7 + Margin);
        Assert.Equal(
            ["After_Finish_camera_2", "Car_Claim_panel", "Car_claim_position", "Coin_position", "Finish_panel", "Particle_6"],
            rig.Active);
        var placed = Assert.Single(SceneObject.FindObjectsOfType<CarMarker>());
        // The car stands free in the scene and not under the stand, so its own position and
        // rotation must match those of the stand.
        Assert.Null(placed.Transform.Parent);
        Assert.Equal(0f, Vec3.Distance(rig.Stand.Transform.Position, placed.Transform.Position), 4);
        Assert.True(Quat.Angle(rig.Stand.Transform.Rotation, placed.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Each_claim_request_runs_the_claim_screen_again_and_places_another_car()
    {
        using var world = new ProgressWorld(4);
        var rig = new Rig(5);
        world.Step();
        var t0 = world.Now;
        rig.Finish.Call_Claim_cars();
        world.RunUntilGameTime(t0, 1);
        // A second request neither cancels nor restarts the first. Requests at 0 s and 1 s open
        // the screen at 2.7 s and 3.7 s, each time placing a car.
        rig.Finish.Call_Claim_cars();

        world.RunUntilGameTime(t0, 2.7 + Margin);
        Assert.Single(Cars.Placed());
        world.RunUntilGameTime(t0, 3.7 + Margin);
        Assert.Equal(2, Cars.Placed().Length);
    }

    /// <summary>
    /// The draw runs from the lowest locked car up to, but not including, the highest locked one;
    /// if only one is locked, it is that car. Owning 0 and 2 of five leaves 1, 3 and 4 locked, so
    /// 1, 2 and 3 can come up, the owned car 2 included. When all cars count as the player's, the
    /// keys from car 1 up are cleared and the last car is offered.
    /// </summary>
    public static TheoryData<int, int[], int[], int[]> Draws => new()
    {
        // cars, owned before, cars that can be drawn, owned after the pass
        { 5, [0, 2], [1, 2, 3], [0, 2] },
        { 5, [0, 4], [1, 2], [0, 4] },
        { 5, [0, 1, 2, 3], [4], [0, 1, 2, 3] },
        { 5, [0, 1, 2, 3, 4], [4], [0] },
        // Car 0 is driven (no "Current_Car" reads 0), so with 1 to 4 owned every car is the player's.
        { 5, [1, 2, 3, 4], [4], [] },
        // Fresh install: car 0's key is absent, yet car 0 is never drawn while higher cars are locked.
        { 5, [], [1, 2, 3], [] },
        { 1, [0], [0], [0] },
        { 1, [], [0], [] },
        { 2, [0, 1], [1], [0] },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void Claim_draw_offers_only_the_cars_its_rules_allow(int cars, int[] owned, int[] drawable, int[] ownedAfter)
    {
        // Collects the cars drawn over 120 fixed seeds. Comparing the whole set checks both
        // directions: no car outside the range comes up, and none inside it is left out.
        var seen = new SortedSet<int>();
        for (var seed = 0; seed < 120; seed++)
        {
            using var world = new ProgressWorld(6, seed);
            // Written again for each seed, because a pass that finds all cars owned clears keys.
            Cars.Own(owned);
            var rig = new Rig(cars);
            world.Step();

            rig.Finish.Show_Claim_cars();

            seen.Add(Assert.Single(Cars.Placed()));
            Assert.Equal(ownedAfter, Cars.Owned(cars));
        }

        Assert.Equal(drawable, seen);
    }

    /// <summary>
    /// The driven car counts as owned when the range is found and is then left out of the draw.
    /// Owning 0 and 2 while driving 2 gives the range 1 to 3 without 2. Owning 0 and 3 while
    /// driving 1 leaves 2 and 4 locked, so the range is 2 to 3 and the owned car 3 can come up.
    /// </summary>
    public static TheoryData<int[], int, int[]> DrawsWhileDriving => new()
    {
        // owned, "Current_Car", cars that can be drawn
        // An owned car inside the range can be drawn, but never the one driven.
        { [0, 2], 2, [1, 3] },
        { [0, 3], 3, [1, 2] },
        // The car driven counts as the player's even when its key was reset.
        { [0], 1, [2, 3] },
        { [0, 1, 2], 3, [4] },
        { [0, 3], 1, [2, 3] },
    };

    [Theory]
    [MemberData(nameof(DrawsWhileDriving))]
    public void Claim_draw_never_offers_the_car_driven_now(int[] owned, int currentCar, int[] drawable)
    {
        var seen = new SortedSet<int>();
        for (var seed = 0; seed < 120; seed++)
        {
            using var world = new ProgressWorld(6, seed);
            Cars.Own(owned);
            PrefsStore.Write(ProgressKeys.CurrentCar, currentCar);
            var rig = new Rig(5);
            world.Step();

            rig.Finish.Show_Claim_cars();

            seen.Add(Assert.Single(Cars.Placed()));
        }

        Assert.Equal(drawable, seen);
    }

    [Theory]
    [InlineData(new[] { 0, 2 }, new[] { 1, 2, 3 })]
    [InlineData(new int[0], new[] { 1, 2, 3 })]
    [InlineData(new[] { 0, 4 }, new[] { 1, 2 })]
    public void Claim_draw_is_uniform_over_its_range(int[] owned, int[] drawable)
    {
        // Three cars should each get a third of 3000 draws, so shares from about 0.293 to 0.373
        // pass; with two cars it is 0.46 to 0.54. The fixed seed keeps the result the same from
        // run to run.
        const int Passes = 3000;
        using var world = new ProgressWorld(6, seed: 12345);
        Cars.Own(owned);
        var rig = new Rig(5);
        world.Step();

        for (var i = 0; i < Passes; i++)
        {
            // Nothing is claimed between the passes, so ownership stays as it was and all draws
            // come from one range. The placed cars pile up in the scene and are counted together
            // below.
            rig.Finish.Show_Claim_cars();
        }

        var counts = Cars.Placed().CountBy(c => c).ToDictionary();
        // Fails if a car outside the range was placed even once, which the shares alone would not
        // show.
        Assert.Equal(drawable, counts.Keys.Order());
        foreach (var car in drawable)
        {
            Assert.InRange(counts[car] / (double)Passes, (1.0 / drawable.Length) - 0.04, (1.0 / drawable.Length) + 0.04);
        }
    }

    [Fact]
    public void A_later_pass_in_the_same_level_keeps_the_lower_bound_and_the_locked_table()
    {
        using var world = new ProgressWorld(6, seed: 3);
        Cars.Own(0, 2);
        var rig = new Rig(5);
        world.Step();
        rig.Finish.Show_Claim_cars();

        // Cars 1 and 3 become owned in between; the range found by the first pass still holds.
        Cars.Own(1, 3);
        var seen = new SortedSet<int>();
        for (var i = 0; i < 300; i++)
        {
            rig.Finish.Show_Claim_cars();
        }

        seen.UnionWith(Cars.Placed());
        // A range worked out afresh would hold car 4 alone, the only one still locked after the
        // change.
        Assert.Equal([1, 2, 3], seen);
        Assert.Equal([0, 1, 2, 3], Cars.Owned(5));
    }

    /// <summary>
    /// Ranges worked out afresh would differ in each row: cars 1 and 2 in the first, car 3 in the
    /// second and car 4 in the third. The expected sets therefore tell a kept range from a new one.
    /// </summary>
    public static TheoryData<int[], int[], int[], int[]> LaterPasses => new()
    {
        // owned at the first pass, made owned before the later passes, drawable then, owned after them
        // The highest locked car found earlier still bounds the range from above.
        { [0], [4], [1, 2, 3], [0, 4] },
        // The lowest locked car found earlier still bounds it from below.
        { [0, 1], [2], [2, 3], [0, 1, 2] },
        // Everything owned again: the reset leaves car 4 locked, but the range found first still holds.
        { [0], [1, 2, 3, 4], [1, 2, 3], [0] },
    };

    [Theory]
    [MemberData(nameof(LaterPasses))]
    public void Later_passes_in_the_same_level_draw_from_the_range_the_earlier_ones_found(int[] ownedFirst, int[] ownedBetween, int[] drawable, int[] ownedAfter)
    {
        using var world = new ProgressWorld(6, seed: 5);
        Cars.Own(ownedFirst);
        var rig = new Rig(5);
        world.Step();
        rig.Finish.Show_Claim_cars();
        // Counts the cars already standing so that Skip can leave them out; only the later draws
        // are compared.
        var first = Cars.Placed().Length;

        Cars.Own(ownedBetween);
        for (var i = 0; i < 300; i++)
        {
            rig.Finish.Show_Claim_cars();
        }

        Assert.Equal(drawable, Cars.Placed().Skip(first).Distinct().Order());
        Assert.Equal(ownedAfter, Cars.Owned(5));
    }

    [Fact]
    public void The_owned_count_restarts_each_pass_so_no_reset_happens_before_every_car_is_owned()
    {
        using var world = new ProgressWorld(6);
        Cars.Own(0, 1, 2, 3);
        var rig = new Rig(5);
        world.Step();

        rig.Finish.Show_Claim_cars();
        // A count carried over from the first pass would reach 8 here, past the five cars, and set
        // off the reset of the keys.
        rig.Finish.Show_Claim_cars();

        Assert.Equal([0, 1, 2, 3], Cars.Owned(5));
        Assert.Equal([4, 4], Cars.Placed());
    }

    [Fact]
    public void Claiming_makes_the_drawn_car_owned_and_driven_and_asks_for_an_ad()
    {
        using var world = new ProgressWorld(6);
        // With everything owned, the pass first clears the keys down to car 0 and offers car 4.
        // The claim then sets that key again, which gives the 0 and 4 expected below.
        Cars.Own(0, 1, 2, 3, 4);
        var rig = new Rig(5);
        world.Step();
        rig.Finish.Show_Claim_cars();

        rig.Finish.Claim_car();

        Assert.Equal(4, PrefsStore.Read(ProgressKeys.CurrentCar));
        Assert.Equal([0, 4], Cars.Owned(5));
        Assert.Equal(1, GoogleAdMobController.adcounter);
        // Hide_Ui is still on and Finish_panel still off because this test opens the claim screen
        // without a finish contact, and it is the contact that starts those switches.
        Assert.Equal(
            ["After_Finish_camera_2", "Car_Unlocked_panel", "Car_claim_position", "Hide_Ui", "Particle_5", "Particle_6"],
            rig.Active);
        Assert.True(world.RunUntilLoaded(7));
    }

    [Fact]
    public void Passing_on_the_offer_writes_nothing_and_moves_on()
    {
        using var world = new ProgressWorld(20);
        Cars.Own(0);
        var rig = new Rig(5);
        world.Step();
        rig.Finish.Show_Claim_cars();

        rig.Finish.Loss_it();

        // Level 20 is followed by level 1.
        Assert.True(world.RunUntilLoaded(1));
        Assert.Equal([0], Cars.Owned(5));
        // A key that was never written reads 0, so this shows that the offered car, which cannot
        // be car 0 here, was not made the driven one.
        Assert.Equal(0, PrefsStore.Read(ProgressKeys.CurrentCar));
        Assert.Equal(0, GoogleAdMobController.adcounter);
    }

    [Fact]
    public void Call_Interstitial_only_raises_the_ad_flag()
    {
        using var world = new ProgressWorld(2);
        var rig = new Rig(5);
        world.Step();
        rig.Finish.Call_Interstitial();
        Assert.Equal(1, GoogleAdMobController.adcounter);
        // Hide_Ui is the only recorded object that starts out active, so this list means that no
        // screen was touched.
        Assert.Equal(["Hide_Ui"], rig.Active);
    }

    /// <summary>
    /// A hole of -1 leaves the list as built. In the second row cars 1 and 2 are locked, so the
    /// draw can only give car 1, the missing entry, and the outcome does not depend on the seed.
    /// </summary>
    [Theory]
    [InlineData(0, -1, "car_Claim is empty")]
    [InlineData(3, 1, "car_Claim[1] is not set")]
    public void A_car_list_with_holes_is_logged_and_the_claim_grants_nothing(int cars, int hole, string logged)
    {
        using var world = new ProgressWorld(6);
        Cars.Own(0);
        var rig = new Rig(cars);
        if (hole >= 0)
        {
            rig.Finish.car_Claim[hole] = null!;
        }

        world.Step();
        rig.Finish.Show_Claim_cars();
        rig.Finish.Claim_car();

        Assert.True(world.LoggedError(logged));
        Assert.Empty(Cars.Placed());
        // Looks at car 0 even when the list is empty, since its key was set above and must still
        // be there.
        Assert.Equal([0], Cars.Owned(Math.Max(cars, 1)));
        Assert.Equal(0, PrefsStore.Read(ProgressKeys.CurrentCar));
        // A bad car list must not hold the player up: the claim still leads to the next level.
        Assert.True(world.RunUntilLoaded(7));
    }

    [Fact]
    public void A_car_list_changed_after_the_level_started_is_logged_and_offers_nothing()
    {
        using var world = new ProgressWorld(6);
        var rig = new Rig(3);
        world.Step();
        // Swapped after the first frame, by which time the script has taken the length 3. The
        // longer list must be refused and not drawn from with a table made for three cars.
        rig.Finish.car_Claim = Cars.Templates(5);

        rig.Finish.Show_Claim_cars();

        Assert.True(world.LoggedError("car_Claim changed from 3 to 5 cars"));
        Assert.Empty(Cars.Placed());
    }

    /// <summary>
    /// Unlike the finish line, this volume does not ask for a tag, so an untagged body must set it
    /// off as well.
    /// </summary>
    [Theory]
    [InlineData("Vehicle")]
    [InlineData("Untagged")]
    public void Win_cracker_switches_on_its_effects_for_anything_passing(string tag)
    {
        using var world = new ProgressWorld(2);
        var volume = Contacts.Box("Cracker", trigger: true);
        var cracker = volume.AddComponent<WinCrackerScript>();
        cracker.WinCrackerParticle = [ProgressWorld.Panel("Fx0"), ProgressWorld.Panel("Fx1")];
        world.Step();

        Contacts.DriveInto(world, Contacts.Body("Body", tag), volume);
        Assert.All(cracker.WinCrackerParticle, p => Assert.True(p.ActiveSelf));

        // Passing again changes nothing.
        Contacts.Enter(cracker, Contacts.Body("Other", tag));
        Assert.All(cracker.WinCrackerParticle, p => Assert.True(p.ActiveSelf));
    }
}
