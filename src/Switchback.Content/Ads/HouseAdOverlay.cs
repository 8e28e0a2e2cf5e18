/*
 * Shows the house ad that AdsModule reports and passes the player's clicks back to it. Ensure
 * returns the existing overlay, or has Build lay one out and keeps it across scene loads. After
 * that OnUpdate polls the module: a change of ad switches the screen on or off and has Fill write
 * the card's fixed content, and while an ad is up the close button, countdown and follow caption
 * are refreshed. The ad object decides when it may close; this class only reflects that.
 */
using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Ads;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Ads;

/// <summary>
/// Draws the house interstitial the ad service is showing: a full-screen card over the game that
/// takes every pointer, a button that follows the card, and a close button once the countdown
/// has run (Esc closes too, in the service). One lives for the whole run, outside the scenes.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    /// <summary>
    /// Ratings past the fourth are not drawn. A fifth row would run from -376 to -402 and overlap
    /// the follow button, whose top edge is at -380.
    /// </summary>
    private const int MaxRatings = 4;

    /// <summary>
    /// The canvas object under the overlay's root. Hiding this one leaves the root, which carries
    /// OnUpdate, active to notice the next ad.
    /// </summary>
    public SceneObject? Screen;
    public Text? Kind;
    public Text? Title;
    public Text? Body;
    public Text? Countdown;
    public SceneObject? FollowButton;
    public Text? FollowLabel;
    public SceneObject? CloseButton;
    /// <summary>
    /// The three rating arrays run in parallel: index i is the same row in each, so they must have
    /// equal lengths.
    /// </summary>
    public SceneObject[] RatingRows = [];
    public Text[] RatingNames = [];
    public Image[] RatingFills = [];

    /// <summary>
    /// The ad seen at the last change, and the one that Follow and Close act on; null while nothing
    /// is up.
    /// </summary>
    private HouseInterstitial? _shown;

    /// <summary>The run's overlay, made on first call; it survives every scene change.</summary>
    public static HouseAdOverlay Ensure()
    {
        var existing = FindObjectOfType();
        if (existing is not null)
        {
            return existing;
        }

        var overlay = Build();
        SceneObject.DontDestroyOnLoad(overlay.SceneObject);
        return overlay;
    }

    private static HouseAdOverlay? FindObjectOfType() => SceneObject.FindObjectOfType<HouseAdOverlay>();

    /// <summary>
    /// Null when there is no ads module, no house service or no ad up; OnUpdate hides the screen
    /// for all three alike.
    /// </summary>
    private static HouseInterstitial? Showing =>
        EngineContext.Current.TryGetModule<AdsModule>(out var ads) ? ads.House?.Showing : null;

    public override void OnUpdate()
    {
        var ad = Showing;
        if (ad != _shown)
        {
            _shown = ad;
            Screen?.SetActive(ad is not null);
            if (ad?.Card is { } card)
            {
                Fill(card);
            }
        }

        if (ad is null)
        {
            return;
        }

        // Set on each update, not in Fill, because these values change while the same ad stays up.
        CloseButton?.SetActive(ad.CanClose);
        // Rounding up keeps the count from reading 0 early: 2.1 shows as 3, and 0.4 still as 1.
        Countdown?.Value = ad.CanClose
            ? "Esc closes"
            : string.Create(CultureInfo.InvariantCulture, $"Close in {MathF.Ceiling(ad.CloseCountdown):0}");
        FollowLabel?.Value = ad.WasClicked ? "Opens when you close this" : "Take me there";
    }

    public void Follow() => _shown?.Click();

    /// <summary>
    /// Does not hide the screen itself; OnUpdate does so once the module stops reporting this ad.
    /// </summary>
    public void Close() => _shown?.Close();

    private void Fill(HouseAdCard card)
    {
        Kind?.Value = KindText(card.Kind);
        Title?.Value = card.Title;
        Body?.Value = card.Body;

        // A card with nowhere to go offers no way there.
        FollowButton?.SetActive(card.Open is not null);
        // Walks the rows, not the ratings, because rows are reused between cards: with three
        // ratings the fourth row is switched off, and with none all four are.
        for (var i = 0; i < RatingRows.Length; i++)
        {
            var shown = i < card.Ratings.Count;
            RatingRows[i].SetActive(shown);
            if (shown)
            {
                RatingNames[i].Value = card.Ratings[i].Name;
                RatingFills[i].FillAmount = Math.Clamp(card.Ratings[i].Value, 0f, 1f);
            }
        }
    }

    private static string KindText(HouseAdKind kind) => kind switch
    {
        HouseAdKind.LockedCar => "LOCKED CAR",
        HouseAdKind.LevelAhead => "LEVEL AHEAD",
        HouseAdKind.KartRace => "KART RACE",
        _ => "SWITCHBACK",
    };

    private static HouseAdOverlay Build()
    {
        var root = new SceneObject("House Ad Overlay");
        var overlay = root.AddComponent<HouseAdOverlay>();
        // Far above the consent canvas's order of 0, so the ad is drawn over it.
        var canvas = AdUi.Canvas(root.Transform, "House Ad", sortOrder: 10_000);
        var screen = canvas.Transform;
        overlay.Screen = canvas.SceneObject;

        // Takes every pointer, so nothing under the card can be pressed.
        AdUi.Box(screen, "Shade", new Color(0.02f, 0.03f, 0.06f, 0.94f)).RectTransform.Stretch();

        var cardBox = AdUi.Box(screen, "Card", AdUi.Panel);
        cardBox.RectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(760, 460));
        var card = cardBox.Transform;
        AdUi.Box(card, "Band", AdUi.Accent).RectTransform.Place(new Vec2(0f, 1f), Vec2.Zero, new Vec2(760, 8), new Vec2(0f, 1f));
        // Tag and kind are 560 wide and end at 592, clear of the close button that starts at 616.
        // Title and body sit below that button and can use 696, which leaves a margin of 32 on
        // both sides.
        Top(AdUi.Label(card, "Tag", "AD  ·  from Switchback, nothing leaves this machine", 16, TextAnchor.UpperLeft, AdUi.Muted), -26, 560, 24);
        overlay.Kind = Top(AdUi.Label(card, "Kind", "", 20, TextAnchor.UpperLeft, AdUi.Accent, bold: true), -66, 560, 28);
        overlay.Title = Top(AdUi.Label(card, "Title", "", 52, TextAnchor.UpperLeft, bold: true), -98, 696, 64);
        overlay.Body = Top(AdUi.Label(card, "Body", "", 22, TextAnchor.UpperLeft, AdUi.Soft), -170, 696, 60);

        var rows = new SceneObject[MaxRatings];
        var names = new Text[MaxRatings];
        var fills = new Image[MaxRatings];
        for (var i = 0; i < MaxRatings; i++)
        {
            var row = UiElement.Create<RectTransform>(card, "Rating " + i.ToString(CultureInfo.InvariantCulture));
            // Rows are 26 high at steps of 34, which leaves 8 between them; the tops run from -240
            // to -342.
            row.Place(new Vec2(0f, 1f), new Vec2(32, -240 - (i * 34)), new Vec2(460, 26), new Vec2(0f, 1f));
            names[i] = AdUi.Label(row.Transform, "Name", "", 18, TextAnchor.MiddleLeft);
            names[i].RectTransform.Place(new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(120, 26), new Vec2(0f, 0.5f));
            var back = AdUi.Box(row.Transform, "Back", new Color(1f, 1f, 1f, 0.14f));
            back.RectTransform.Place(new Vec2(0f, 0.5f), new Vec2(130, 0), new Vec2(330, 12), new Vec2(0f, 0.5f));
            fills[i] = AdUi.Box(back.Transform, "Fill", new Color(0.30f, 0.78f, 0.45f, 1f));
            fills[i].RectTransform.Stretch();
            // The image covers the whole bar, and FillAmount sets how much of it shows: 0.5 gives
            // 165 of the 330 units.
            fills[i].Type = ImageType.Filled;
            fills[i].FillMethod = FillMethod.Horizontal;
            rows[i] = row.SceneObject;
        }

        overlay.RatingRows = rows;
        overlay.RatingNames = names;
        overlay.RatingFills = fills;

        var follow = AdUi.Button(card, "Follow", "", new Color(0.20f, 0.45f, 0.95f, 1f), Color.White, overlay, nameof(Follow));
        follow.GetComponent<RectTransform>()!.Place(new Vec2(0f, 0f), new Vec2(32, 28), new Vec2(300, 52), Vec2.Zero);
        overlay.FollowButton = follow.SceneObject;
        // AdUi.Button returns only the button, so its caption is looked up here; it starts empty
        // because OnUpdate writes it.
        overlay.FollowLabel = follow.GetComponentInChildren<Text>();

        overlay.Countdown = AdUi.Label(card, "Countdown", "", 18, TextAnchor.MiddleRight, AdUi.Muted);
        overlay.Countdown.RectTransform.Place(new Vec2(1f, 0f), new Vec2(-200, 28), new Vec2(200, 52), new Vec2(1f, 0f));

        var close = AdUi.Button(card, "Close", "Close", AdUi.Soft, new Color(0.08f, 0.09f, 0.13f), overlay, nameof(Close));
        close.GetComponent<RectTransform>()!.Place(new Vec2(1f, 1f), new Vec2(-24, -22), new Vec2(120, 44), new Vec2(1f, 1f));
        overlay.CloseButton = close.SceneObject;

        // Must start hidden: _shown begins as null, so with no ad OnUpdate sees no change and
        // would leave an empty card covering the game.
        canvas.SceneObject.SetActive(false);
        return overlay;
    }

    private static Text Top(Text text, float y, float width, float height)
    {
        text.RectTransform.Place(new Vec2(0f, 1f), new Vec2(32, y), new Vec2(width, height), new Vec2(0f, 1f));
        return text;
    }
}
