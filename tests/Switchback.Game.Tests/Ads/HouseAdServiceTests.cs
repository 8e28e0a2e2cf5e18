/*
 * Runs the controller over the real HouseAdService in a headless game. The service queues a wait
 * on the worker, the finished work posts its answer to the main-thread queue, and the next Step
 * hands it to the controller. With a ManualWorker the test decides when waits end: Ready brings a
 * world to its first held ad, ShowOne puts that ad on screen, RunCountdown makes it closable, and
 * Deliver brings in the next load. A few tests use the thread-pool worker and real time instead,
 * so their waiting is bounded by a deadline.
 */
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Input;
using Switchback.Game.Ads;
using Switchback.Game.Tests.Progress;

namespace Switchback.Game.Tests.Ads;

/// <summary>
/// Tests in one collection do not run in parallel, which the static flag, time scale, audio pause
/// and stored consent depend on.
/// </summary>
[Collection<GameStaticsCollection>]
public sealed class HouseAdServiceTests
{
    /// <summary>
    /// Seconds a card must stay up before it can close: 30 frames at 1/60 s.
    /// </summary>
    private const float Countdown = 0.5f;
    private const string Loaded = "Interstitial ad loaded.";
    private const string Requesting = "Requesting Interstitial ad.";

    /// <summary>
    /// With a ManualWorker the 250 ms are only recorded, not waited for, so the latency costs no
    /// test time.
    /// </summary>
    private static readonly AdsSettings Quick = new() { CloseCountdownSeconds = Countdown, LoadLatency = TimeSpan.FromMilliseconds(250) };

    public HouseAdServiceTests(GameStatics statics) => statics.Reset();

    private sealed class Cards(params HouseAdCard[] cards) : IHouseAdCards
    {
        public IReadOnlyList<HouseAdCard> Candidates() => cards;
    }

    private static readonly HouseAdCard Car = new(HouseAdKind.LockedCar, "Marlin GT", "Unlock it at a finish.", Personalised: true)
    {
        Ratings = [new CardRating("Speed", 0.8f), new CardRating("Grip", 0.6f)],
    };

    private static readonly HouseAdCard Level = new(HouseAdKind.LevelAhead, "Level 7", "Hairpins above the clouds.", Personalised: true);

    /// <summary>
    /// The one card here that is not personalised, and so the only one of the three that can show
    /// without consent.
    /// </summary>
    private static readonly HouseAdCard Karts = new(HouseAdKind.KartRace, "Kart race", "Twenty karts, one road.", Personalised: false);

    /// <summary>A started controller on the house service whose first load has been delivered.</summary>
    private static (AdWorld World, ManualWorker Worker) Ready(AdsSettings? settings = null, IHouseAdCards? cards = null)
    {
        var worker = new ManualWorker();
        var world = new AdWorld(settings: settings ?? Quick, worker: worker, cards: cards);
        world.Step();
        Deliver(world, worker);
        return (world, worker);
    }

    /// <summary>Lets every wait finish on its worker and the hand-offs reach the main thread.</summary>
    private static void Deliver(AdWorld world, ManualWorker worker)
    {
        // Loops because the load's wait can only finish after initialisation's. A fresh world
        // takes two rounds, and a third Release that returns 0 ends the loop.
        while (worker.Release() > 0)
        {
            world.Step();
        }
    }

    /// <summary>
    /// IsType also fails on null, so calling this asserts that an ad is held at all.
    /// </summary>
    private static HouseInterstitial Held(AdWorld world) => Assert.IsType<HouseInterstitial>(world.Controller.interstitialAd);

    /// <summary>Raises the flag and runs the frame that shows the held ad; the open events arrive with the next frame.</summary>
    private static HouseInterstitial ShowOne(AdWorld world)
    {
        // Taken before the frames run: showing requests the next ad, and once that load arrives
        // the controller's handle no longer points to the shown one.
        var ad = Held(world);
        GoogleAdMobController.adcounter = 1;
        world.Step();
        world.Step();
        return ad;
    }

    /// <summary>
    /// Runs 0.55 s, about 33 frames, so rounding in the frame times cannot leave the countdown just
    /// short of its end.
    /// </summary>
    private static void RunCountdown(AdWorld world) => world.Host.RunSeconds(Countdown + 0.05f, 1f / 60f);

    [Theory]
    [InlineData(false, Loaded)]
    [InlineData(true, "Interstitial ad failed to load with error: No fill: ads are switched off.")]
    public void The_answers_from_the_thread_pool_reach_the_controller_without_garbage_on_the_main_thread(bool adsOff, string answer)
    {
        // The second game shows the steady cost: the first makes the line of a failure once.
        for (var game = 0; game < 2; game++)
        {
            using var world = new AdWorld(settings: Quick with { AdsOff = adsOff, LoadLatency = TimeSpan.FromMilliseconds(20) });
            world.Step();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var garbage = 0L;
            // Three info lines are expected: the request, the end of initialisation and the
            // answer. The time limit turns a lost answer into a failed comparison instead of an
            // endless loop.
            while (world.Host.Log.Count(LogLevel.Info) < 3 && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(1);
                // The counter covers this thread only and is read tightly around Step, so the
                // test's own allocations and those of the pool threads stay out of the sum.
                var before = GC.GetAllocatedBytesForCurrentThread();
                world.Step();
                garbage += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.Equal([Requesting, "Initialization complete.", answer], world.AdLines());
            Assert.Equal(!adsOff, world.Controller.interstitialAd is not null);
            if (game == 1)
            {
                Assert.Equal(0, garbage);
            }
        }
    }

    [Fact]
    public void The_pool_worker_runs_each_wait_once_after_its_delay_however_many_wait_at_once()
    {
        using var worker = new ThreadPoolAdWorker();
        var main = Environment.CurrentManagedThreadId;
        var ran = new int[12];
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();
        using var done = new CountdownEvent(ran.Length);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < ran.Length; i++)
        {
            // The lambda would otherwise capture the shared loop variable, which may already be
            // 12, past the end of the array, by the time the work runs.
            var index = i;
            worker.Run(TimeSpan.FromMilliseconds(30), () =>
            {
                Interlocked.Increment(ref ran[index]);
                threads.Add(Environment.CurrentManagedThreadId);
                done.Signal();
            });
        }

        Assert.True(done.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken), "not every wait ran");
        // Accepts 5 ms less than the 30 ms asked for, since a timer and the stopwatch need not
        // agree exactly.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(25), "a wait ran before its delay");
        Assert.All(ran, n => Assert.Equal(1, n));
        Assert.DoesNotContain(main, threads);
    }

    [Fact]
    public void Work_done_on_the_worker_reaches_the_controller_only_when_a_frame_on_the_main_thread_drains_it()
    {
        var worker = new ManualWorker();
        using var world = new AdWorld(settings: Quick, worker: worker);
        var main = Environment.CurrentManagedThreadId;
        var logThreads = new List<int>();
        // Notes the thread each line is written on, which later shows that the controller was only
        // called back on the main thread.
        world.Host.Log.AddSink(_ => logThreads.Add(Environment.CurrentManagedThreadId));
        world.Step();

        // Initialisation waits first; the load asked for at once waits for it.
        Assert.Equal(1, worker.Pending);
        Assert.False(world.House.IsInitialized);

        // The worker's part is now finished, yet nothing has changed for the game: the result
        // stays queued until the next Step drains it.
        Assert.Equal(1, worker.Release());
        Assert.DoesNotContain("Initialization complete.", world.AdLines());
        Assert.False(world.House.IsInitialized);
        world.Step();
        Assert.Contains("Initialization complete.", world.AdLines());

        Assert.Equal(1, worker.Release());
        Assert.Null(world.Controller.interstitialAd);
        Assert.DoesNotContain(Loaded, world.AdLines());
        // The loaded ad is waiting as one queued hand-off, which explains why the controller still
        // holds null.
        Assert.Equal(1, world.Ads.MainThread.Count);
        world.Step();

        Assert.Equal([Requesting, "Initialization complete.", Loaded], world.AdLines());
        Assert.NotNull(world.Controller.interstitialAd);
        // Initialisation and the load each wait for LoadLatency, so a first ad takes two
        // latencies, here 500 ms in all.
        Assert.Equal([Quick.LoadLatency, Quick.LoadLatency], worker.Delays);
        Assert.DoesNotContain(main, worker.Threads);
        Assert.All(logThreads, t => Assert.Equal(main, t));
    }

    [Fact]
    public void The_thread_pool_worker_delivers_a_load_within_a_bound()
    {
        // Even with no latency the answer passes through the worker and the queue, so it still
        // takes frames to arrive.
        using var world = new AdWorld(settings: Quick with { LoadLatency = TimeSpan.Zero });
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!world.AdLines().Contains(Loaded) && DateTime.UtcNow < deadline)
        {
            world.Step();
            Thread.Sleep(1);
        }

        Assert.Contains(Loaded, world.AdLines());
    }

    [Fact]
    public void A_fill_failure_is_not_retried_until_the_next_flag_whose_reload_fills()
    {
        var (world, worker) = Ready(Quick with { FillRate = 0 });
        using var _ = world;
        Assert.Contains("Interstitial ad failed to load with error: No fill.", world.AdLines());
        world.Frames(30);
        Assert.Equal(0, worker.Pending);

        // Swapped on the running world: the fill that follows shows that the service uses the new
        // settings without being started again.
        world.Ads.Settings = Quick;
        var lines = world.Mark();
        GoogleAdMobController.adcounter = 1;
        world.Step();
        Deliver(world, worker);

        Assert.Equal(["Interstitial ad is not ready yet.", Requesting, Loaded], lines());
        Assert.True(Held(world).CanShowAd());
    }

    [Fact]
    public void With_ads_off_every_load_fails_to_fill()
    {
        var (world, worker) = Ready(Quick with { AdsOff = true });
        using var _ = world;
        GoogleAdMobController.adcounter = 1;
        world.Step();
        Deliver(world, worker);

        var failed = world.AdLines().Count(l => l == "Interstitial ad failed to load with error: No fill: ads are switched off.");
        // One failure comes from the load at start-up and one from the load the flag asked for.
        Assert.Equal(2, failed);
        Assert.Null(world.Controller.interstitialAd);
    }

    [Theory]
    [InlineData(0.5, 7)]
    [InlineData(0.25, 11)]
    public void Fills_follow_the_rate_and_repeat_with_the_seed(double rate, int seed)
    {
        static bool[] Draws(double rate, int seed)
        {
            using var host = new Switchback.Engine.Hosting.HeadlessHost();
            var queue = new MainThreadQueue();
            var worker = new ManualWorker();
            var service = new HouseAdService(new AdsSettings { FillRate = rate, Seed = seed }, queue, worker);
            var filled = new List<bool>();
            for (var i = 0; i < 400; i++)
            {
                service.LoadInterstitial("unit", service.BuildAdRequest(), (ad, _) => filled.Add(ad is not null));
            }

            // The callbacks run inside Drain on this thread, so the plain list needs no lock.
            while (worker.Release() > 0)
            {
                queue.Drain();
            }

            return [.. filled];
        }

        var first = Draws(rate, seed);
        Assert.Equal(first, Draws(rate, seed));
        // With 400 draws, a rate of 0.5 allows 168 to 232 fills and 0.25 allows 68 to 132. The
        // seeds are fixed, so the outcome does not vary between runs.
        Assert.InRange(first.Count(f => f) / 400.0, rate - 0.08, rate + 0.08);
    }

    /// <summary>
    /// Covers normal play, slowed play with the sound already held, and a game already stopped. The
    /// last two would fail if closing simply set the scale to 1 and the pause to false.
    /// </summary>
    public static TheoryData<float, bool> ShownOver => new()
    {
        { 1f, false },
        { 0.5f, true },
        { 0f, false },
    };

    [Theory]
    [MemberData(nameof(ShownOver))]
    public void A_card_stops_game_time_and_holds_the_sound_and_closing_restores_both_as_they_were(float timeScale, bool paused)
    {
        var (world, _) = Ready();
        using var __ = world;
        Time.TimeScale = timeScale;
        AudioListener.Pause = paused;

        var ad = ShowOne(world);
        Assert.Same(ad, world.House.Showing);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        var before = world.Host.Time.Elapsed;
        RunCountdown(world);
        // Game time stands still while the card is up, so the countdown has to run on unscaled
        // time or the card could never be closed.
        Assert.Equal(before, world.Host.Time.Elapsed);

        Assert.True(ad.Close());
        // Checked without another Step: Close restores the state itself, while its events wait for
        // the next frame.
        Assert.Equal(timeScale, Time.TimeScale);
        Assert.Equal(paused, AudioListener.Pause);
        Assert.Null(world.House.Showing);
    }

    [Fact]
    public void Events_arrive_in_service_order_the_card_outlives_the_destroy_and_closing_requests_the_next()
    {
        var (world, worker) = Ready(cards: new Cards(Karts));
        using var _ = world;
        var lines = world.Mark();

        var ad = ShowOne(world);
        // The controller destroyed it while requesting the next; the card stays on screen.
        Assert.True(ad.IsDestroyed);
        Assert.True(ad.IsShowing);
        Assert.Equal(Karts, ad.Card);
        Assert.True(ad.Click());
        // Only the first click counts, which is why the log below holds a single click line.
        Assert.False(ad.Click());
        world.Step();

        // Only a few frames have passed since the card opened, so Close refuses and returns false,
        // leaving the card up.
        Assert.False(ad.Close());
        RunCountdown(world);
        Assert.True(ad.Close());
        world.Step();

        // The first request precedes the opening line because the controller asks for the next ad
        // in the frame that shows this one, and the service's events arrive a frame later.
        Assert.Equal(
        [
            Requesting,
            "Interstitial ad opening.",
            "Interstitial ad recorded an impression.",
            "Interstitial ad recorded a click.",
            "Interstitial ad received a paid event. (currency: USD, value: 0",
            "Interstitial ad closed.",
            Requesting,
        ], lines());
        // One load was requested on showing and one on closing. Both are still waiting, as the
        // worker was not released in between.
        Assert.Equal(2, worker.Pending);
    }

    [Fact]
    public void The_paid_event_carries_the_currency_setting()
    {
        var (world, _) = Ready(Quick with { CurrencyCode = "EUR" });
        using var __ = world;
        var ad = ShowOne(world);
        RunCountdown(world);
        ad.Close();
        world.Step();

        Assert.Contains("Interstitial ad received a paid event. (currency: EUR, value: 0", world.AdLines());
    }

    [Fact]
    public void Esc_closes_the_card_only_once_the_countdown_has_run()
    {
        var (world, _) = Ready();
        using var __ = world;
        var ad = ShowOne(world);

        world.Host.Input.Press(Key.Escape);
        world.Step();
        // Released again so that the second Press is a fresh key press and not the same one still
        // held down.
        world.Host.Input.Release(Key.Escape);
        world.Step();
        Assert.True(ad.IsShowing);

        RunCountdown(world);
        Assert.True(ad.CanClose);
        world.Host.Input.Press(Key.Escape);
        world.Step();

        Assert.False(ad.IsShowing);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_clicked_card_takes_the_player_to_its_content_after_the_closed_event()
    {
        var order = new List<string>();
        var card = Karts with { Open = () => order.Add("open") };
        var (world, _) = Ready(cards: new Cards(card));
        using var __ = world;
        world.Controller.OnAdClosedEvent.AddListener(() => order.Add("closed"));
        var ad = ShowOne(world);
        ad.Click();
        RunCountdown(world);
        ad.Close();
        world.Step();

        // The click does not open the content by itself. Open runs in the frame after Close,
        // behind the closed listeners.
        Assert.Equal(["closed", "open"], order);
    }

    [Fact]
    public void An_unclicked_card_opens_nothing()
    {
        var opened = 0;
        var (world, _) = Ready(cards: new Cards(Karts with { Open = () => opened++ }));
        using var __ = world;
        var ad = ShowOne(world);
        RunCountdown(world);
        ad.Close();
        world.Frames(3);

        Assert.Equal(0, opened);
    }

    public enum Misuse
    {
        Destroyed,
        AlreadyShown,
        WhileAnotherShows,
    }

    [Theory]
    [InlineData(Misuse.Destroyed, "The ad was destroyed.")]
    [InlineData(Misuse.AlreadyShown, "The ad is not loaded.")]
    [InlineData(Misuse.WhileAnotherShows, "Another ad is showing.")]
    public void Showing_an_ad_that_cannot_show_fails_with_a_message_and_changes_nothing(Misuse misuse, string message)
    {
        var (world, worker) = Ready();
        using var _ = world;
        HouseInterstitial ad;
        switch (misuse)
        {
            case Misuse.Destroyed:
                ad = Held(world);
                world.Controller.DestroyInterstitialAd();
                break;
            case Misuse.AlreadyShown:
                // ShowOne leaves this ad destroyed as well as shown, yet the expected message is
                // "The ad is not loaded.", so having been shown takes precedence over being
                // destroyed.
                ad = ShowOne(world);
                RunCountdown(world);
                ad.Close();
                world.Step();
                break;
            default:
                ShowOne(world);
                // Brings in the ad requested during the show while the first card is still up, so
                // Held now returns a second ad.
                Deliver(world, worker);
                ad = Held(world);
                break;
        }

        // Checks CanShowAd for the first two cases only; for WhileAnotherShows the condition is
        // false whatever it answers.
        Assert.False(ad.CanShowAd() && misuse != Misuse.WhileAnotherShows);
        // Null in the first two cases. With another ad up it is that ad, and the scale is 0, so
        // the refused Show must disturb neither.
        var showing = world.House.Showing;
        var scale = Time.TimeScale;
        var lines = world.Mark();

        ad.Show();
        // The failure is reported as an event, which reaches the controller with the next frame.
        world.Step();

        Assert.Equal(["Interstitial ad failed to show with error: " + message], lines());
        Assert.Same(showing, world.House.Showing);
        Assert.Equal(scale, Time.TimeScale);
    }

    /// <summary>
    /// Only the Accepted row lets all three cards through; the others leave just the card that is
    /// not personalised.
    /// </summary>
    public static TheoryData<int, bool, HouseAdKind[]> Consents => new()
    {
        { 0, false, [HouseAdKind.KartRace] },
        { (int)AdConsentChoice.Declined, false, [HouseAdKind.KartRace] },
        { (int)AdConsentChoice.Accepted, true, [HouseAdKind.KartRace, HouseAdKind.LevelAhead, HouseAdKind.LockedCar] },
    };

    [Theory]
    [MemberData(nameof(Consents))]
    public void Only_consent_allows_cards_picked_from_progress_and_the_service_records_the_choice(int stored, bool personalised, HouseAdKind[] kinds)
    {
        var worker = new ManualWorker();
        using var world = new AdWorld(settings: Quick, worker: worker, cards: new Cards(Car, Level, Karts));
        // Stored before the first frame, so the choice is in place when the service starts and the
        // first ad is loaded.
        PrefsStore.Write(AdConsent.Key, stored);
        world.Step();
        Deliver(world, worker);

        var shown = new List<HouseAdKind>();
        // Six shows for at most three cards: as no card repeats before the others have had their
        // turn, each one allowed is bound to appear.
        for (var i = 0; i < 6; i++)
        {
            var ad = ShowOne(world);
            Assert.Equal(personalised, ad.Personalised);
            shown.Add(ad.Card!.Kind);
            RunCountdown(world);
            ad.Close();
            world.Step();
            // Brings in the next ad; without it the next ShowOne would start with the ad that has
            // just been closed.
            Deliver(world, worker);
        }

        Assert.Equal((AdConsentChoice)stored, world.House.Consent);
        // Sorted and stripped of repeats, since the test fixes which kinds appear but not their
        // order.
        Assert.Equal(kinds.Order(), shown.Distinct().Order());
    }

    [Fact]
    public void Every_card_on_offer_is_shown_once_before_any_repeats()
    {
        var worker = new ManualWorker();
        using var world = new AdWorld(settings: Quick, worker: worker, cards: new Cards(Car, Level, Karts));
        // Two of the three cards are personalised and would be held back without this consent.
        AdConsent.Write(AdConsentChoice.Accepted);
        world.Step();
        Deliver(world, worker);

        var shown = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var ad = ShowOne(world);
            shown.Add(ad.Card!.Title);
            RunCountdown(world);
            ad.Close();
            world.Step();
            Deliver(world, worker);
        }

        // Three shows with three different titles leave no room for a repeat.
        Assert.Equal(3, shown.Distinct().Count());
    }

    [Fact]
    public void Without_cards_on_offer_the_game_card_shows()
    {
        // No card source is passed, so the service has nothing to pick from and uses the built-in
        // fallback card.
        var (world, _) = Ready();
        using var __ = world;

        Assert.Equal(HouseAdCard.Fallback, ShowOne(world).Card);
    }

    [Fact]
    public void Initialising_again_after_it_is_done_still_calls_back_on_a_frame()
    {
        var (world, _) = Ready();
        using var __ = world;
        var calls = 0;

        world.House.Initialize(_ => calls++);
        // The callback must not run inside Initialize, even when there is nothing left to wait
        // for. It comes with the next frame, and no worker has to be released for it.
        Assert.Equal(0, calls);
        world.Step();

        Assert.Equal(1, calls);
    }
}
