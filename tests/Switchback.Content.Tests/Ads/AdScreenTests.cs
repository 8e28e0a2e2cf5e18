/*
 * Plays interstitial ads and the consent scene on a headless host, and checks which house cards
 * the real card source offers. The overlay and consent tests begin with Start, which puts in an
 * inline worker, a one-second countdown and a fixed card before a scene with an ad controller
 * loads. ShowAd then sets the static ad counter and steps two frames, after which the tests read
 * the overlay's widgets, the log and the time scale. The card and consent tests work through the
 * stored prefs instead. The counter outlives a test, so it is zeroed before and after each one.
 */
using Switchback.Content.Ads;
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Ads;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests.Ads;

/// <summary>
/// Shares a collection with other classes that touch static game state, since xUnit does not run
/// tests of one collection in parallel with each other.
/// </summary>
[Collection<GameStaticsCollection>]
public sealed class AdScreenTests : IDisposable
{
    /// <summary>
    /// One frame at 60 Hz, in seconds; the 1.1 s waits below come to about 66 frames, just past the
    /// 1 s countdown.
    /// </summary>
    private const float Dt = 1f / 60f;

    private readonly HeadlessHost _host = new(5);

    public AdScreenTests() => GoogleAdMobController.adcounter = 0;

    /// <summary>Waits on the calling thread; what it posts still reaches the game only when a frame drains it.</summary>
    private sealed class InlineWorker : IAdWorker
    {
        /// <summary>
        /// The delay is dropped and the work is finished before Run returns, so how far an ad has
        /// got depends on the frames run and not on real time.
        /// </summary>
        public void Run(TimeSpan delay, Action work) => work();
    }

    /// <summary>
    /// With a single candidate there is nothing to choose between, so a test knows which card will
    /// come up.
    /// </summary>
    private sealed class OneCard(HouseAdCard card) : IHouseAdCards
    {
        public IReadOnlyList<HouseAdCard> Candidates() => [card];
    }

    private AdsModule Ads => _host.Context.Module<AdsModule>();

    /// <summary>A menu and a level with an ad controller each, the overlay, and a loaded ad.</summary>
    private HouseAdOverlay Start(IHouseAdCards cards)
    {
        // Worker, settings and cards must be in place before the level loads, because the
        // controller made there loads its ad within the four frames run below.
        Ads.Worker = new InlineWorker();
        Ads.Settings = new AdsSettings { CloseCountdownSeconds = 1f };
        Ads.Cards = cards;
        // The factory makes a new object on each load, so the menu and the level have a controller
        // of their own and none has to survive the change.
        _host.Context.Scenes.Register(0, "Menu", _ => new SceneObject("AdMob").AddComponent<GoogleAdMobController>());
        _host.Context.Scenes.Register(1, "Level1", _ => new SceneObject("AdMob").AddComponent<GoogleAdMobController>());
        _host.Context.Scenes.Register(-1, ConsentScene.Name, new ConsentScene());
        var overlay = HouseAdOverlay.Ensure();
        _host.Context.Scenes.LoadImmediately(1);
        _host.Run(4, Dt);
        // Stops here if no ad was loaded; otherwise a later check for a visible overlay would fail
        // with a less obvious cause.
        Assert.Contains("Interstitial ad loaded.", _host.Log.Lines.Select(l => l.Text));
        return overlay;
    }

    private void ShowAd()
    {
        GoogleAdMobController.adcounter = 1;
        _host.Run(2, Dt);
    }

    /// <summary>
    /// Asks for the state in the hierarchy, so an overlay under an inactive parent counts as hidden
    /// too.
    /// </summary>
    private static bool Visible(HouseAdOverlay overlay) => overlay.Screen!.ActiveInHierarchy;

    /// <summary>
    /// Reads the text back from the UI draw list, which shows that it was drawn and not merely set
    /// on the widget.
    /// </summary>
    private string DrawnText(Graphic source) => _host.Context.Module<UiSystem>().DrawList.TextOf(source);

    [Fact]
    public void The_overlay_draws_the_card_holds_the_close_button_for_the_countdown_and_goes_when_closed()
    {
        // Two ratings for four rows, and no Open action: the last two rows and the follow button
        // are expected to stay hidden.
        var card = new HouseAdCard(HouseAdKind.LockedCar, "Lagoon", "Not in your garage yet.", Personalised: false)
        {
            Ratings = [new CardRating("Power", 0.65f), new CardRating("Boost", 0.5f)],
        };
        var overlay = Start(new OneCard(card));
        Assert.False(Visible(overlay));

        ShowAd();

        Assert.True(Visible(overlay));
        Assert.Equal("Lagoon", overlay.Title!.Value);
        Assert.Equal("LOCKED CAR", overlay.Kind!.Value);
        Assert.Equal([true, true, false, false], overlay.RatingRows.Select(r => r.ActiveSelf));
        Assert.Equal(0.65f, overlay.RatingFills[0].FillAmount, 3);
        Assert.False(overlay.CloseButton!.ActiveSelf);
        Assert.Equal("Close in 1", overlay.Countdown!.Value);
        Assert.False(overlay.FollowButton!.ActiveSelf);
        Assert.Equal("Lagoon", DrawnText(overlay.Title));
        // The game is paused while the ad is up, yet the close button must still appear 1.1 s
        // later, so the countdown cannot run on scaled time.
        Assert.Equal(0f, Time.TimeScale);

        _host.RunSeconds(1.1f, Dt);
        Assert.True(overlay.CloseButton.ActiveSelf);
        overlay.CloseButton.GetComponent<Button>()!.OnClick.Invoke();
        _host.Run(2, Dt);

        Assert.False(Visible(overlay));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains("Interstitial ad closed.", _host.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void The_overlay_lives_on_across_scene_changes_and_is_made_once()
    {
        var overlay = Start(new OneCard(HouseAdCard.Fallback));
        _host.Context.Scenes.LoadImmediately(0);
        _host.Run(2, Dt);

        // Ensure must hand back the overlay made before the scene change; a second one would leave
        // the test looking at the wrong object.
        Assert.Same(overlay, HouseAdOverlay.Ensure());
        ShowAd();
        Assert.True(Visible(overlay));

        _host.RunSeconds(1.1f, Dt);
        // Escape is the second way to close, pressed here once the countdown has run out.
        _host.Input.Press(Key.Escape);
        _host.Run(2, Dt);
        Assert.False(Visible(overlay));
    }

    [Fact]
    public void Following_a_card_marks_it_and_opens_its_content_after_closing()
    {
        var opened = 0;
        // The with expression copies the fallback card, so the counting action hangs on this
        // test's copy and not on the shared one.
        var overlay = Start(new OneCard(HouseAdCard.Fallback with { Open = () => opened++ }));
        ShowAd();
        Assert.True(overlay.FollowButton!.ActiveSelf);
        Assert.Equal("Take me there", overlay.FollowLabel!.Value);

        overlay.Follow();
        _host.Run(1, Dt);
        Assert.Equal("Opens when you close this", overlay.FollowLabel.Value);
        // Still zero, because following marks the card and its action waits for the close.
        Assert.Equal(0, opened);

        _host.RunSeconds(1.1f, Dt);
        overlay.Close();
        _host.Run(2, Dt);
        Assert.Equal(1, opened);
    }

    /// <summary>
    /// Titles are expected in order: cars not owned, next level, kart race. Owning 0, 2 and 4 with
    /// start level 7 leaves cars 1, 3 and 5, then Level 8. A stored 0 counts as level 1 and so
    /// gives Level 2, while owning all cars at level 20 leaves the kart race alone.
    /// </summary>
    public static TheoryData<int[], int, string[]> Offers => new()
    {
        // Owned cars, the level the start button loads: the cards on offer.
        { [], 0, [.. CarCatalogue.Cars.Select(c => c.Name), "Level 2", "Kart race"] },
        { [0, 2, 4], 7, [CarCatalogue.Cars[1].Name, CarCatalogue.Cars[3].Name, CarCatalogue.Cars[5].Name, "Level 8", "Kart race"] },
        { [.. Enumerable.Range(0, CarCatalogue.Count)], 20, ["Kart race"] },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_cards_on_offer_are_the_locked_cars_the_level_ahead_and_the_kart_race(int[] owned, int startLevel, string[] titles)
    {
        foreach (var car in owned)
        {
            PrefsStore.Write(ProgressKeys.OwnedCar(car), 1);
        }

        PrefsStore.Write(ProgressKeys.LevelIndexNumber, startLevel);
        var cards = new HouseCards().Candidates();

        Assert.Equal(titles, cards.Select(c => c.Title));
        Assert.All(cards, c => Assert.Equal(c.Kind != HouseAdKind.KartRace, c.Personalised));
        Assert.All(cards.Where(c => c.Kind == HouseAdKind.LockedCar), c => Assert.Equal(3, c.Ratings.Count));
        // The values go into fill amounts, as the 0.65 in the overlay test does, so they have to
        // lie between 0 and 1.
        Assert.All(cards.SelectMany(c => c.Ratings), r => Assert.InRange(r.Value, 0f, 1f));

        // No kart race in this build list: the card has nowhere to go.
        Assert.Null(cards.Single(c => c.Kind == HouseAdKind.KartRace).Open);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter. Accept and Decline double as
    /// the names of the buttons, so renaming a member breaks the lookup.
    /// </summary>
    public enum Answer
    {
        Accept,
        Decline,
        Back,
    }

    [Theory]
    [InlineData(Answer.Accept, AdConsentChoice.Accepted)]
    [InlineData(Answer.Decline, AdConsentChoice.Declined)]
    [InlineData(Answer.Back, AdConsentChoice.NotAsked)]
    public void The_consent_scene_opens_from_a_controller_keeps_the_answer_and_returns_to_the_menu(Answer answer, AdConsentChoice stored)
    {
        Start(new OneCard(HouseAdCard.Fallback));
        _host.Context.Scenes.LoadImmediately(0);
        _host.Run(2, Dt);

        SceneObject.FindObjectOfType<GoogleAdMobController>()!.LoadUmpScene();
        // The scene change takes some frames, so the test steps until the name matches and fails
        // after 5 s of game time.
        Assert.True(_host.RunUntil(() => _host.ActiveScene.Name == ConsentScene.Name, 5f, Dt));
        _host.Run(2, Dt);
        var form = SceneObject.FindObjectOfType<ConsentForm>()!;
        Assert.StartsWith("You have not chosen yet", form.Status!.Value, StringComparison.Ordinal);

        // Single throws if the scene has no button of that name or more than one.
        var button = SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == (answer == Answer.Back ? "Back" : answer.ToString()));
        button.OnClick.Invoke();
        Assert.True(_host.RunUntil(() => _host.ActiveScene.Name == "Menu", 5f, Dt));

        Assert.Equal(stored, AdConsent.Read());
        // Checks the raw number beside the typed read, which ties the saved value to the enum's
        // numbers; renumbering the enum would change what stored answers mean.
        Assert.Equal((int)stored, PrefsStore.Read(AdConsent.Key));
    }

    public void Dispose()
    {
        _host.Dispose();
        GoogleAdMobController.adcounter = 0;
    }
}
