/*
 * Drives GoogleAdMobController frame by frame in a headless game, over a ScriptedPlatform that
 * records calls in order and holds each load callback until the test answers it. Started runs the
 * first frame and leaves one load pending; Loaded also fills it and clears the recorded calls, so
 * later checks see only what the test caused. A test then sets the static adcounter or raises an
 * event on the ScriptedAd, and compares platform.Calls with the lines logged since Mark. As
 * adcounter is static, the class shares a collection with other tests of static state and resets
 * it.
 */
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Tests.Progress;

namespace Switchback.Game.Tests.Ads;

[Collection<GameStaticsCollection>]
public sealed class AdControllerTests
{
    private const string NotReady = "Interstitial ad is not ready yet.";
    private const string Requesting = "Requesting Interstitial ad.";

    /// <summary>
    /// xUnit builds a new instance per test case, so the reset also runs between the rows of a
    /// theory.
    /// </summary>
    public AdControllerTests(GameStatics statics) => statics.Reset();

    /// <summary>
    /// On return one load is pending and Calls already holds the four start-up entries. The caller
    /// owns the world and must dispose it.
    /// </summary>
    private static (AdWorld World, ScriptedPlatform Platform) Started(AdsSettings? settings = null)
    {
        var platform = new ScriptedPlatform();
        var world = new AdWorld(platform, settings);
        world.Step();
        return (world, platform);
    }

    private static (AdWorld World, ScriptedPlatform Platform, ScriptedAd Ad) Loaded()
    {
        var (world, platform) = Started();
        var ad = platform.Fill();
        // Drops the start-up entries, so a test can compare Calls as a whole with what it caused
        // itself.
        platform.Calls.Clear();
        return (world, platform, ad);
    }

    [Fact]
    public void The_first_frame_drops_an_earlier_request_configures_initialises_and_loads_without_waiting()
    {
        var platform = new ScriptedPlatform();
        using var world = new AdWorld(platform, new AdsSettings { AdUnitId = "unit-7" });
        // Raised before the first frame, when no ad is held. Had the controller acted on it, the
        // log would also hold the NotReady line, which the exact comparison below rules out.
        GoogleAdMobController.adcounter = 1;

        world.Step();

        Assert.Equal(0, GoogleAdMobController.adcounter);
        Assert.Equal(["configure", "initialize", "request", "load"], platform.Calls);
        Assert.Equal(ChildDirectedTag.Unspecified, platform.Configuration!.TagForChildDirectedTreatment);
        // Pins the number behind the name, so renumbering the enum fails here even though the
        // check above would still pass.
        Assert.Equal(-1, (int)ChildDirectedTag.Unspecified);
        Assert.Equal(["unit-7"], platform.AdUnits);
        Assert.Equal([Requesting], world.AdLines());

        // Nothing waits for initialisation; its callback only logs.
        platform.InitCallback!(new InitStatus());
        Assert.Equal([Requesting, "Initialization complete."], world.AdLines());
        Assert.Single(platform.PendingLoads);
    }

    public enum LoadAnswer
    {
        Ad,
        Error,
        Nothing,
    }

    [Theory]
    [InlineData(LoadAnswer.Ad, "Interstitial ad loaded.")]
    [InlineData(LoadAnswer.Error, "Interstitial ad failed to load with error: No fill.")]
    [InlineData(LoadAnswer.Nothing, "Interstitial ad failed to load.")]
    public void A_load_answer_is_logged_and_only_an_ad_is_kept_no_failure_is_retried_by_itself(LoadAnswer answer, string line)
    {
        var (world, platform) = Started();
        // A deconstructed tuple cannot be declared with using, so this second variable takes on
        // the disposal.
        using var _ = world;
        var lines = world.Mark();
        var ad = new ScriptedAd(platform.Calls) { Ready = true };

        switch (answer)
        {
            case LoadAnswer.Ad:
                platform.Answer(ad);
                break;
            case LoadAnswer.Error:
                platform.Answer(null, new AdError("No fill."));
                break;
            default:
                // Neither an ad nor an error: the controller must cope with both arguments null,
                // and logs the line without a reason.
                platform.Answer(null);
                break;
        }

        // Half a second of frames at 1/60 s, so that a retry made by a later update would show up
        // in PendingLoads.
        world.Frames(30);
        Assert.Equal([line], lines());
        Assert.Same(answer == LoadAnswer.Ad ? ad : null, world.Controller.interstitialAd);
        Assert.Empty(platform.PendingLoads);
    }

    [Fact]
    public void A_raise_with_no_ad_logs_not_ready_then_requesting_clears_the_flag_and_loads_again()
    {
        var (world, platform) = Started();
        using var _ = world;
        // Answering takes the first load off PendingLoads, so the single entry found later can
        // only be the new request.
        platform.Answer(null, new AdError("No fill."));
        var lines = world.Mark();

        GoogleAdMobController.adcounter = 1;
        world.Step();

        Assert.Equal([NotReady, Requesting], lines());
        Assert.Equal(0, GoogleAdMobController.adcounter);
        Assert.Single(platform.PendingLoads);

        // The retry at the flag fills.
        platform.Fill();
        Assert.NotNull(world.Controller.interstitialAd);
    }

    [Fact]
    public void A_loaded_ad_that_cannot_show_yet_counts_as_not_ready()
    {
        var (world, platform) = Started();
        using var _ = world;
        // The controller does hold this ad, but CanShowAd returns false. A null check alone would
        // therefore not be enough to decide on showing.
        var ad = platform.Fill(canShow: false);
        var lines = world.Mark();

        GoogleAdMobController.adcounter = 1;
        world.Step();

        Assert.Equal(0, ad.Shows);
        Assert.Equal([NotReady, Requesting], lines());
    }

    [Fact]
    public void Two_raises_in_one_frame_show_one_ad_which_is_destroyed_while_the_next_is_requested()
    {
        var (world, platform, ad) = Loaded();
        using var _ = world;

        GoogleAdMobController.adcounter = 1;
        // The flag is set, not counted up: the second write leaves it at 1, so one frame consumes
        // both raises.
        GoogleAdMobController.adcounter = 1;
        world.Frames(5);

        Assert.Equal(1, ad.Shows);
        // The ad and the platform write to the same list, which makes their relative order
        // visible: the ad is destroyed after Show and before the next request is built.
        Assert.Equal(["show", "destroy", "request", "load"], platform.Calls);

        // The handle stays on the destroyed ad until the next load succeeds.
        Assert.Same(ad, world.Controller.interstitialAd);
        var next = platform.Fill();
        Assert.Same(next, world.Controller.interstitialAd);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_flag_other_than_one_does_nothing(int value)
    {
        var (world, platform, ad) = Loaded();
        using var _ = world;
        var lines = world.Mark();

        GoogleAdMobController.adcounter = value;
        world.Frames(3);

        // The value is left as it was, so clearing belongs to handling a 1 and is not done on each
        // frame.
        Assert.Equal(value, GoogleAdMobController.adcounter);
        Assert.Equal(0, ad.Shows);
        Assert.Empty(platform.Calls);
        Assert.Empty(lines());
    }

    [Fact]
    public void A_closed_ad_logs_closed_and_requests_the_next_before_the_closed_event_fires()
    {
        var (world, platform, ad) = Loaded();
        using var _ = world;
        var lines = world.Mark();
        string[]? seenByListener = null;
        // Starts at -1 so that a listener that never ran cannot be mistaken for one that saw no
        // pending load.
        var pendingAtListener = -1;
        // State is captured inside the listener because, once RaiseClosed returns, the log looks
        // the same whichever came first, the request or the event.
        world.Controller.OnAdClosedEvent.AddListener(() =>
        {
            seenByListener = lines();
            pendingAtListener = platform.PendingLoads.Count;
        });

        ad.RaiseClosed();

        Assert.Equal(["Interstitial ad closed.", Requesting], seenByListener!);
        Assert.Equal(1, pendingAtListener);
        Assert.Equal(["destroy", "request", "load"], platform.Calls);
    }

    [Fact]
    public void Opening_logs_and_fires_the_opening_event()
    {
        var (world, _, ad) = Loaded();
        using var __ = world;
        var lines = world.Mark();
        var opened = 0;
        world.Controller.OnAdOpeningEvent.AddListener(() =>
        {
            Assert.Equal(["Interstitial ad opening."], lines());
            // Without this count the test would pass if the event never fired, as the assertion
            // above would simply not run.
            opened++;
        });

        ad.RaiseOpened();

        Assert.Equal(1, opened);
    }

    public enum AdEvent
    {
        Impression,
        Click,
        FailedToShow,
        PaidUsd1500,
        PaidZero,
        PaidLargest,
    }

    [Theory]
    [InlineData(AdEvent.Impression, "Interstitial ad recorded an impression.")]
    [InlineData(AdEvent.Click, "Interstitial ad recorded a click.")]
    [InlineData(AdEvent.FailedToShow, "Interstitial ad failed to show with error: The ad is not loaded.")]
    [InlineData(AdEvent.PaidUsd1500, "Interstitial ad received a paid event. (currency: USD, value: 1500")]
    [InlineData(AdEvent.PaidZero, "Interstitial ad received a paid event. (currency: EUR, value: 0")]
    [InlineData(AdEvent.PaidLargest, "Interstitial ad received a paid event. (currency: JPY, value: 9223372036854775807")]
    public void Each_other_event_logs_its_one_line_and_requests_nothing(AdEvent kind, string line)
    {
        var (world, platform, ad) = Loaded();
        using var _ = world;
        var lines = world.Mark();

        switch (kind)
        {
            case AdEvent.Impression:
                ad.RaiseImpression();
                break;
            case AdEvent.Click:
                ad.RaiseClicked();
                break;
            case AdEvent.FailedToShow:
                ad.RaiseFailedToShow("The ad is not loaded.");
                break;
            case AdEvent.PaidUsd1500:
                ad.RaisePaid("USD", 1500);
                break;
            case AdEvent.PaidZero:
                ad.RaisePaid("EUR", 0);
                break;
            default:
                // long.MaxValue is 9223372036854775807. Passing it through an int would overflow
                // and through a double would lose digits, so the exact text proves the value stays
                // a 64-bit integer.
                ad.RaisePaid("JPY", long.MaxValue);
                break;
        }

        world.Frames(3);
        Assert.Equal([line], lines());
        Assert.Empty(platform.Calls);
    }

    /// <summary>Raises the flag and switches scenes late in a frame, after every update has run.</summary>
    public sealed class LateRaiser : Component
    {
        public string? Target;

        public override void OnLateUpdate()
        {
            if (Target is not null)
            {
                // The controller's update for this frame is already over, so the flag is still 1
                // when the step ends and only a later frame could act on it.
                GoogleAdMobController.adcounter = 1;
                SceneManager.LoadScene(Target);
                Target = null;
            }
        }
    }

    [Fact]
    public void A_raise_just_before_a_scene_change_is_lost_the_next_controller_starts_cleared()
    {
        var (world, platform, ad) = Loaded();
        using var _ = world;
        GoogleAdMobController? next = null;
        // The scene's builder keeps the new controller in next, which proves further down that the
        // second scene was really built.
        world.Host.Context.Scenes.Register(2, "Level2", _ => next = AdWorld.AddController());
        new SceneObject("Raiser").AddComponent<LateRaiser>().Target = "Level2";
        var lines = world.Mark();

        world.Step();
        Assert.Equal(1, GoogleAdMobController.adcounter);
        world.Frames(3);

        Assert.Equal("Level2", world.Host.ActiveScene.Name);
        Assert.NotNull(next);
        Assert.Equal(0, GoogleAdMobController.adcounter);
        Assert.Equal(0, ad.Shows);
        Assert.DoesNotContain(NotReady, lines());
        // This is the second controller's start-up alone. No "destroy" appears, so leaving the
        // scene does not destroy the ad the first controller held.
        Assert.Equal(["configure", "initialize", "request", "load"], platform.Calls);
    }

    [Fact]
    public void The_consent_operation_loads_the_consent_scene_in_place_of_the_current_one()
    {
        var (world, _) = Started();
        using var __ = world;
        world.Host.Context.Scenes.Register(-1, "GoogleUmpScene", _ => { });

        // The scene is found by name and the change is checked after a full frame, not straight
        // after the call.
        world.Controller.LoadUmpScene();
        world.Step();

        Assert.Equal("GoogleUmpScene", world.Host.ActiveScene.Name);
    }

    [Fact]
    public void Destroying_by_hand_destroys_the_held_ad_and_keeps_the_handle()
    {
        var (world, _, ad) = Loaded();
        using var __ = world;

        world.Controller.DestroyInterstitialAd();

        Assert.True(ad.Destroyed);
        // A non-null handle does not mean a usable ad. Code that wants to show it must ask
        // CanShowAd, which is false once the ad is destroyed.
        Assert.Same(ad, world.Controller.interstitialAd);
    }
}
