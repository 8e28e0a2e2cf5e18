/*
 * Drives coin pickups from the touch to the stored balance, in a small level stepped by hand. Rig
 * builds the camera, counter, icon template and effect controller; Touch hands a collider to a
 * coin, the controller sends icons out of its pool, and a landing icon adds 50 to the balance in
 * PrefsStore. Watch steps the world and notes when that balance changes, so the tests judge timing
 * by the credit itself. The tests pass through static state (the store and the controller's
 * instance), so the statics are reset before a test builds its world and Rig.
 */
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Coins;
using Switchback.Game.Progress;
using Switchback.Game.Tests.Progress;

namespace Switchback.Game.Tests.Coins;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because the balance and the controller instance are static: another test writing them midway
/// would change the counts.
/// </summary>
[Collection<GameStaticsCollection>]
public sealed class CoinTests
{
    // A burst of half a second of game time and a flight of another half, at the default speed.
    private const double Arrival = 1.0;
    /// <summary>
    /// Icons of one burst leave 0.1 s apart in the timing test, so a tolerance of 0.05 s is the
    /// widest that keeps the windows of neighbouring icons from overlapping.
    /// </summary>
    private const double Margin = 0.05;

    /// <summary>
    /// xUnit makes a new instance for every test case, so this reset runs before each one, theory
    /// rows included, and a balance left by an earlier case cannot leak in.
    /// </summary>
    public CoinTests(GameStatics statics) => statics.Reset();

    /// <summary>A level's head-up display with the coin counter, the effect controller and the icon template, under a main camera.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// The defaults give one icon every 0.1 s and no sound; a test passes its own value only
        /// where the rate or the sound matters to it.
        /// </summary>
        public Rig(ProgressWorld world, float emissionRate = 0.1f, CollectingAnimation.PLAY_SOUND_MODE sound = CollectingAnimation.PLAY_SOUND_MODE.NONE)
        {
            World = world;
            var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            Camera = cameraObject.AddComponent<Camera>();

            Counter = new SceneObject("Coin counter");
            Counter.Transform.Position = new Vec3(1200f, 680f, 0f);
            Displayer = Counter.AddComponent<ItemDisplayer>();
            Displayer._itemDisplay = Counter.AddComponent<Text>();

            Pop = new SceneObject("Pop position").Transform;

            Icon = SceneObject.CreateTemplate("Coin icon");
            var image = Icon.AddComponent<Image>();
            // The template's image starts disabled, so an icon seen enabled during a burst was
            // switched on by its start, and icons made ahead stay invisible until they are used.
            image.Enabled = false;
            Icon.AddComponent<CollectingAnimation>()._image = image;

            var hud = new SceneObject("HUD");
            Sound = hud.AddComponent<AudioSource>();
            Sound.PlayOnAwake = false;
            // 9600 samples at 48000 a second last 0.2 s, well under the one second from touch to
            // credit. A sound started at the touch is therefore over when the icon lands, which
            // lets the sound test tell the two modes apart.
            Sound.Clip = AudioClip.Create("Collect", 9600, 1, 48000);
            Controller = hud.AddComponent<CollectingEffectController>();
            Controller._emissionRate = emissionRate;
            Controller._playSoundMode = sound;
            Controller._expansionMode = CollectingAnimation.EXPANSION_MODE.EXPLOSION;
            Controller._itemDisplayer = Counter.Transform;
            Controller._popPosition = Pop;
            Controller._itemPrefab = Icon;
        }

        public ProgressWorld World { get; }

        public Camera Camera { get; }

        public SceneObject Counter { get; }

        public ItemDisplayer Displayer { get; }

        public Transform Pop { get; }

        public SceneObject Icon { get; }

        public AudioSource Sound { get; }

        public CollectingEffectController Controller { get; }

        /// <summary>
        /// Read from the store on every call rather than from the counter, so it reflects a credit
        /// even when the label is missing.
        /// </summary>
        public static int Balance => PrefsStore.Read(ProgressKeys.TotalCoin);

        /// <summary>A coin standing on the road ahead of the camera.</summary>
        public static CollectableItem Coin(Vec3 position, int quantity = 1)
        {
            var coin = new SceneObject("Coin");
            coin.Transform.Position = position;
            var trigger = coin.AddComponent<CircleCollider2D>();
            trigger.Radius = 0.6f;
            // The coin is a 2D trigger, so a body passes through it and does not bounce off. Tests
            // that have no moving body skip the physics and call Touch.
            trigger.IsTrigger = true;
            var item = coin.AddComponent<CollectableItem>();
            item._quantity = quantity;
            return item;
        }

        /// <summary>Delivers a 2D collider entering <paramref name="coin"/> at this moment.</summary>
        public static void Touch(CollectableItem coin) =>
            coin.OnTriggerBegin2D(new SceneObject("Toucher").AddComponent<BoxCollider2D>());

        /// <summary>Steps until <paramref name="seconds"/> of game time have passed, noting when the balance changes.</summary>
        public List<(double At, int Balance)> Watch(double seconds)
        {
            var changes = new List<(double, int)>();
            // Starting from the present balance leaves out credits made before the call. Two
            // credits within one step would show up as a single change, so tests that count
            // credits need icons landing in separate steps.
            var last = Balance;
            var end = World.Now + seconds;
            // The small allowance absorbs rounding in the summed step times; without it a clock
            // standing just short of the end would cause one step too many.
            while (World.Now < end - 1e-6)
            {
                World.Step();
                if (Balance != last)
                {
                    last = Balance;
                    changes.Add((World.Now, last));
                }
            }

            return changes;
        }
    }

    [Fact]
    public void A_coin_vanishes_at_the_touch_and_its_50_coins_arrive_with_the_icon()
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world);
        world.Step();
        var coin = Rig.Coin(new Vec3(1f, 0f, 12f));
        world.Step();
        Assert.Equal("0", rig.Displayer._itemDisplay!.Value);
        var t0 = world.Now;

        Rig.Touch(coin);
        world.Step();

        Assert.True(coin.IsDestroyed);
        // The coin is already gone while the balance is still 0: the credit belongs to the landing
        // icon and not to the touch.
        Assert.Equal(0, Rig.Balance);
        var changes = rig.Watch(3);
        // Comparing the whole list also rules out a second credit, or a credit paid in parts,
        // anywhere in the three seconds.
        Assert.Equal([50], changes.Select(c => c.Balance));
        Assert.InRange(changes[0].At - t0, Arrival - Margin, Arrival + Margin);
        Assert.Equal("50", rig.Displayer._itemDisplay.Value);
    }

    [Fact]
    public void Icons_burst_from_the_coins_place_on_the_screen_and_land_on_the_counter_hidden_and_shrunk()
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world);
        world.Step();
        var at = new Vec3(-2f, 1f, 15f);
        var coin = Rig.Coin(at);
        var screen = rig.Camera.WorldToScreenPoint(at);

        Rig.Touch(coin);

        // The icon lives in screen space while the coin stands in the world, so the controller has
        // to move the pop position to the coin's projected point before the burst starts. No step
        // has run since the touch, so this happens within the call.
        Assert.Equal(screen, rig.Pop.Position);
        var icon = Assert.Single(rig.Controller.Pool);
        Assert.Same(rig.Pop, icon.Transform.Parent);
        Assert.Equal(Vec3.One, icon.Transform.LocalScale);
        Assert.True(icon.IsRunning);
        Assert.True(icon._image!.Enabled);

        // The counter moves while the icon is on its way; the icon still finds it.
        rig.Watch(0.7);
        // At 0.7 s the half-second burst is over and the flight is 0.2 s old. A target read once
        // at take-off would bring the icon down at the old place, 1200 by 680, and fail the
        // distance check below.
        rig.Counter.Transform.Position = new Vec3(900f, 650f, 0f);
        rig.Watch(1.0);

        Assert.False(icon.IsRunning);
        Assert.False(icon._image.Enabled);
        // A landed icon is hidden but kept alive, because the pool hands it out again for a later
        // coin.
        Assert.False(icon.IsDestroyed);
        Assert.Equal(0f, (icon.Transform.Position - rig.Counter.Transform.Position).Magnitude, 3);
        Assert.Equal(0.5f, icon.Transform.LocalScale.X, 3);
        Assert.Equal(50, Rig.Balance);
    }

    [Fact]
    public void A_coin_worth_three_icons_credits_150_in_three_steps_one_emission_apart()
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world, emissionRate: 0.1f);
        world.Step();
        var t0 = world.Now;

        Rig.Touch(Rig.Coin(new Vec3(0f, 0f, 10f), quantity: 3));

        var changes = rig.Watch(3);
        Assert.Equal([50, 100, 150], changes.Select(c => c.Balance));
        for (var i = 0; i < 3; i++)
        {
            // With a rate of 0.1 the credits are expected at 1.0, 1.1 and 1.2 s after the touch,
            // each within 0.05 s.
            Assert.InRange(changes[i].At - t0, Arrival + (0.1 * i) - Margin, Arrival + (0.1 * i) + Margin);
        }

        Assert.Equal(3, rig.Controller.Pool.Count);
    }

    /// <summary>
    /// Zero and a negative quantity both mean an empty burst: the coin still disappears, but no
    /// icon is made, so nothing can land and pay.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_coin_worth_no_icons_still_vanishes_and_credits_nothing(int quantity)
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world);
        world.Step();
        var coin = Rig.Coin(new Vec3(0f, 0f, 10f), quantity);

        Rig.Touch(coin);
        rig.Watch(3);

        Assert.True(coin.IsDestroyed);
        Assert.Empty(rig.Controller.Pool);
        Assert.Equal(0, Rig.Balance);
    }

    [Fact]
    public void An_icon_still_flying_gets_a_new_one_beside_it_and_an_idle_one_is_reused()
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world);
        world.Step();

        Rig.Touch(Rig.Coin(new Vec3(0f, 0f, 10f)));
        var first = Assert.Single(rig.Controller.Pool);
        // At 0.3 s the first icon is still in its burst. The next coin cannot take it and must add
        // a second pool entry.
        rig.Watch(0.3);

        Rig.Touch(Rig.Coin(new Vec3(1f, 0f, 10f)));
        Assert.Equal(2, rig.Controller.Pool.Count);
        Assert.True(rig.Controller.Pool[1].IsRunning);

        rig.Watch(2);
        Assert.Equal(100, Rig.Balance);
        Assert.All(rig.Controller.Pool, i => Assert.False(i.IsRunning));

        // Both icons have landed by now, so this coin has to reuse the first entry, leaving the
        // pool at two.
        Rig.Touch(Rig.Coin(new Vec3(2f, 0f, 10f)));
        Assert.Equal(2, rig.Controller.Pool.Count);
        Assert.True(first.IsRunning);
        // Landing left this icon at half size, so a restart has to put the scale back to one or
        // the icon would shrink further with every reuse.
        Assert.Equal(Vec3.One, first.Transform.LocalScale);
        rig.Watch(2);
        Assert.Equal(150, Rig.Balance);
    }

    [Fact]
    public void Bursts_at_once_share_the_pool_and_each_icon_credits_once()
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world, emissionRate: 0.05f);
        world.Step();

        TouchThreeBurstsAtOnce(rig);
    }

    // Bursts of two, two and one icons at once, credited in full: icon i of a burst may only take
    // entry i, so every icon needs one of its own.
    private static void TouchThreeBurstsAtOnce(Rig rig)
    {
        // No step runs between the three touches, so the bursts overlap completely. They hold 2 +
        // 2 + 1 = 5 icons, which at 50 each make the 250 checked below.
        Rig.Touch(Rig.Coin(new Vec3(0f, 0f, 10f), quantity: 2));
        Rig.Touch(Rig.Coin(new Vec3(3f, 0f, 10f), quantity: 2));
        Rig.Touch(Rig.Coin(new Vec3(-3f, 0f, 10f), quantity: 1));

        rig.Watch(3);
        Assert.Equal(250, Rig.Balance);
        Assert.Equal(5, rig.Controller.Pool.Count);
        // A count of five could hide one icon listed twice; the distinct count shows that the
        // entries are five separate icons.
        Assert.Equal(5, rig.Controller.Pool.Distinct().Count());
    }

    /// <summary>
    /// The burst needs five icons, so the rows cover none made ahead, too few (three) and more than
    /// enough (seven).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void Icons_made_ahead_join_the_pool_as_new_ones_would_and_while_they_last_no_icon_is_made_in_play(int ahead)
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world, emissionRate: 0.05f);
        rig.Controller.PrepareIcons(ahead);
        world.Step();
        // Icons made ahead wait outside the pool until a burst takes them. The search below counts
        // them without the template, as the row with 0 shows.
        Assert.Empty(rig.Controller.Pool);
        Assert.Equal(ahead, SceneObject.FindObjectsOfType<CollectingAnimation>().Length);
        Assert.All(SceneObject.FindObjectsOfType<Image>(), i => Assert.False(i.Enabled));

        TouchThreeBurstsAtOnce(rig);
        Assert.All(rig.Controller.Pool, i => Assert.Same(rig.Pop, i.Transform.Parent));
        // With 3 made ahead, two more are created in play: 5 in all and none spare. With 7, none
        // is created: 7 in all and 2 spare.
        Assert.Equal(Math.Max(ahead, 5), SceneObject.FindObjectsOfType<CollectingAnimation>().Length);
        Assert.Equal(Math.Max(ahead - 5, 0), rig.Controller.SpareIcons);
    }

    [Fact]
    public void Icons_in_flight_when_the_scene_is_left_credit_nothing()
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world);
        world.Step();
        Rig.Touch(Rig.Coin(new Vec3(0f, 0f, 10f), quantity: 2));
        // At 0.6 s the first icon is in flight and the second, released 0.1 s later, is about to
        // be. Neither can have credited yet, so a balance of 0 at the end means that leaving the
        // scene stopped both.
        rig.Watch(0.6);

        SceneManager.LoadScene(4);
        Assert.True(world.RunUntilLoaded(4));
        rig.Watch(3);

        Assert.Equal(0, Rig.Balance);
    }

    [Fact]
    public void The_counter_shows_the_stored_balance_whoever_changed_it()
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world);
        world.Step();

        // Written straight to the store, past the counter, so the label can only be right if the
        // counter reads the stored value again by the next step.
        PrefsStore.Write(ProgressKeys.TotalCoin, 2350);
        world.Step();
        Assert.Equal("2350", rig.Displayer._itemDisplay!.Value);

        // AddItem has to update the label and the store within the call: no step lies between it
        // and the two checks.
        rig.Displayer.AddItem(50);
        Assert.Equal("2400", rig.Displayer._itemDisplay.Value);
        Assert.Equal(2400, Rig.Balance);
    }

    [Theory]
    [InlineData(CollectingAnimation.PLAY_SOUND_MODE.NONE, false, false)]
    [InlineData(CollectingAnimation.PLAY_SOUND_MODE.AT_BEGINNING, true, false)]
    [InlineData(CollectingAnimation.PLAY_SOUND_MODE.AT_THE_END, false, true)]
    public void The_collecting_sound_plays_when_its_mode_says(CollectingAnimation.PLAY_SOUND_MODE mode, bool atTouch, bool atArrival)
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world, sound: mode);
        world.Step();

        Rig.Touch(Rig.Coin(new Vec3(0f, 0f, 10f)));
        Assert.Equal(atTouch, rig.Sound.IsPlaying);

        // Stops at the step that credits the icon, so IsPlaying is read at the landing, before the
        // 0.2 s clip could run out.
        Assert.True(world.Host.RunUntil(() => Rig.Balance == 50, 3f, ProgressWorld.Dt));
        Assert.Equal(atArrival, rig.Sound.IsPlaying);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_a_body_carrying_a_2D_collider_collects_a_coin(bool carries2D, bool collects)
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world);
        world.Step();
        var coin = Rig.Coin(new Vec3(0f, 0.3f, 0f));
        var car = Contacts.Vehicle();
        if (carries2D)
        {
            // This collider is the sole difference between the rows. The vehicle's own 3D parts do
            // not set off a 2D trigger, so without it the car drives through and the coin stays.
            car.AddComponent<BoxCollider2D>().Size = new Vec2(1f, 2f);
        }

        world.Step();
        car.GetComponent<Rigidbody>()!.Velocity = new Vec3(0f, 0f, 20f);
        rig.Watch(1);

        // Guards the row that expects no pickup: a car that never reached the coin would pass that
        // row for the wrong reason.
        Assert.True(car.Transform.Position.Z > 3f, "The car never passed the coin.");
        Assert.Equal(collects, coin.IsDestroyed);
        Assert.Equal(collects ? 1 : 0, rig.Controller.Pool.Count);
        rig.Watch(2);
        Assert.Equal(collects ? 50 : 0, Rig.Balance);
    }

    [Fact]
    public void Once_the_pool_has_an_idle_icon_a_driven_through_coin_allocates_nothing_from_touch_to_credit()
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world);

        // The label's new digits are a new string; the rest of the pickup must make no garbage.
        rig.Displayer._itemDisplay = null;
        world.Step();
        // The coins stand 38 apart, which takes 1.9 s at a speed of 20. An icon needs about 1 s to
        // land, so one pooled icon can serve all three coins.
        var coins = new[] { Rig.Coin(new Vec3(0f, 0.3f, 2f)), Rig.Coin(new Vec3(0f, 0.3f, 40f)), Rig.Coin(new Vec3(0f, 0.3f, 78f)) };
        var car = Contacts.Vehicle();
        car.AddComponent<BoxCollider2D>().Size = new Vec2(1f, 2f);
        world.Step();
        car.GetComponent<Rigidbody>()!.Velocity = new Vec3(0f, 0f, 20f);

        // The first coin grows the pool, a burst and a flight; the second runs each path once more
        // (its first lookups), so the third shows the steady cost. Each icon lands before the next touch.
        world.RunUntil(() => Rig.Balance == 100, 5);
        // The measured frames must hold the whole third pickup, so the third coin may not have
        // been touched before measuring starts.
        Assert.True(coins[1].IsDestroyed && !coins[2].IsDestroyed, "the second icon had not landed before the third coin");
        var frames = new long[300];
        for (var i = 0; i < frames.Length; i++)
        {
            // The counter covers this thread alone and is read right around the step, and the
            // result array is created before the loop, so the test's own work is not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step();
            frames[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Without these checks the zero byte counts could come from frames in which nothing was
        // collected.
        Assert.True(coins[2].IsDestroyed, "the car never reached the third coin");
        Assert.Equal(150, Rig.Balance);
        Assert.Single(rig.Controller.Pool);
        Assert.All(frames, bytes => Assert.Equal(0, bytes));
    }

    [Fact]
    public void An_icon_started_again_as_it_lands_takes_its_second_flight_made_ahead_and_both_credit()
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world);
        rig.Displayer._itemDisplay = null;
        rig.Controller.PrepareIcons(1);
        world.Step();
        rig.Controller.CollectItem(1);

        // Landed and credited, but its routine still has the step that ends it: the flight is not free yet.
        world.RunUntil(() => Rig.Balance == 50, 5);
        var icon = Assert.Single(rig.Controller.Pool);
        Assert.False(icon.IsRunning);
        // Measures just the restart, at the moment when the first flight's routine has not ended
        // and so cannot be used again. Zero bytes mean the second flight was ready beforehand.
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Controller.CollectItem(1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        rig.Watch(3);
        Assert.Equal(0, allocated);
        Assert.Equal(100, Rig.Balance);
        // The icon itself is reused although its last routine is still finishing; a second pool
        // entry would mean it had been taken for busy.
        Assert.Same(icon, Assert.Single(rig.Controller.Pool));
    }

    [Fact]
    public void A_second_collider_entering_in_the_same_step_does_not_collect_the_coin_twice()
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world);
        world.Step();
        var coin = Rig.Coin(new Vec3(0f, 0f, 10f));

        Rig.Touch(coin);
        // No step separates the two touches, so the coin itself must remember that it was
        // collected; a second burst would show as two icons and 100 coins.
        Rig.Touch(coin);
        rig.Watch(3);

        Assert.Single(rig.Controller.Pool);
        Assert.Equal(50, Rig.Balance);
    }

    [Fact]
    public void The_collect_button_releases_one_icon_from_the_pop_position_a_second_later()
    {
        using var world = new ProgressWorld(3);
        var rig = new Rig(world);
        world.Step();
        rig.Pop.Position = new Vec3(640f, 360f, 0f);
        var t0 = world.Now;

        rig.Controller.Call_collectItem();
        // Stops 0.05 s short of the one-second delay, when no icon may have been released yet.
        rig.Watch(0.95);
        Assert.Empty(rig.Controller.Pool);

        var changes = rig.Watch(2);
        Assert.Single(rig.Controller.Pool);
        Assert.Equal([50], changes.Select(c => c.Balance));
        // One second of delay plus one second of burst and flight puts the credit 2 s after the
        // press, between 1.95 and 2.05.
        Assert.InRange(changes[0].At - t0, 1 + Arrival - Margin, 1 + Arrival + Margin);
    }

    [Fact]
    public void A_coin_in_a_scene_without_a_controller_is_logged_and_credits_nothing()
    {
        using var world = new ProgressWorld(3);
        world.Step();
        // No Rig is built here, so the scene has no controller; the static Coin and Touch helpers
        // work without one.
        var coin = Rig.Coin(new Vec3(0f, 0f, 10f));

        Rig.Touch(coin);
        world.Host.RunSeconds(3f, ProgressWorld.Dt);

        Assert.True(coin.IsDestroyed);
        Assert.Equal(0, Rig.Balance);
        Assert.True(world.LoggedError("no CollectingEffectController"));
    }

    [Fact]
    public void A_new_controller_takes_over_from_the_one_before()
    {
        using var world = new ProgressWorld(3);
        var first = new Rig(world);
        var second = new Rig(world);
        world.Step();

        // The last controller created holds the static instance, and coins find their controller
        // through it, so the touch below fills the second pool and leaves the first empty.
        Assert.Same(second.Controller, CollectingEffectController._instance);
        Rig.Touch(Rig.Coin(new Vec3(0f, 0f, 10f)));

        Assert.Empty(first.Controller.Pool);
        Assert.Single(second.Controller.Pool);
    }
}
