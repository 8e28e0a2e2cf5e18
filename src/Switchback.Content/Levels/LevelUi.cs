/*
 * Builds a level's whole screen interface in code and hands back references to the pieces that are
 * later shown, hidden or listened to. LevelUi.Build makes three canvases: the driving HUD, the
 * level panels at sort order 10 and the loading panel at 20. BuildFinish and BuildGameOver fill
 * the middle canvas, sharing ClaimScreen for the car offer and Banner for the confirmation, then
 * switch their screens off and pass them up in private records. Build copies those records into
 * one LevelScreens. No button gets a click handler here, so whoever holds the LevelScreens must
 * attach the handlers and activate panels in turn.
 */
using System.Globalization;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.UI;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Levels;

/// <summary>The screen parts of a level, for wiring to the level's components.</summary>
public sealed class LevelScreens
{
    /// <summary>
    /// The whole driving canvas. DrivingUi is a group inside it, so hiding DrivingUi leaves this
    /// canvas itself active. Being required, this and the other properties must be set wherever a
    /// LevelScreens is created: a new one breaks the compile until Build supplies it.
    /// </summary>
    public required Canvas Hud { get; init; }

    /// <summary>The driving interface, hidden at the finish and at a crash.</summary>
    public required SceneObject DrivingUi { get; init; }

    /// <summary>
    /// The small button in the HUD's top-right corner. It is a different object from FinishRestart
    /// and from Retry on the game-over card, so each of the three needs its own handler.
    /// </summary>
    public required Button Restart { get; init; }

    /// <summary>
    /// The HUD's skip button, inside DrivingUi and hidden with it. SkipLevel is the separate one
    /// offered after a crash.
    /// </summary>
    public required Button Skip { get; init; }

    /// <summary>
    /// Comes as a pair with LoadingBar from one UiKit.LoadingPanel call, on a canvas of its own, so
    /// it does not depend on which level panel is active.
    /// </summary>
    public required SceneObject LoadingPanel { get; init; }

    public required Slider LoadingBar { get; init; }

    // The finish sequence.
    public required SceneObject FinishPanel { get; init; }

    /// <summary>
    /// Child of FinishPanel, as CoinPanel is: it is visible only while FinishPanel is active too,
    /// and both start inactive, so each stage of the finish has to be switched on separately.
    /// </summary>
    public required SceneObject VictoryImage { get; init; }

    public required SceneObject CoinPanel { get; init; }

    public required Button Continue { get; init; }

    public required Button FinishRestart { get; init; }

    public required Button FinishHome { get; init; }

    /// <summary>
    /// Sits beside FinishPanel on the panels canvas, not inside it, so the offer can be shown with
    /// the finish panel hidden and its dimming gone. UnlockedPanel is placed the same way.
    /// </summary>
    public required SceneObject ClaimPanel { get; init; }

    public required Button Claim { get; init; }

    public required Button Pass { get; init; }

    public required SceneObject UnlockedPanel { get; init; }

    // The game-over screen.
    public required SceneObject GameOverPanel { get; init; }

    /// <summary>
    /// The card inside GameOverPanel. Activating the parent alone shows just the dimming and the
    /// CRASHED! title; the two choices appear once this is active as well.
    /// </summary>
    public required SceneObject SkipRetryPanel { get; init; }

    public required Button SkipLevel { get; init; }

    public required Button Retry { get; init; }

    /// <summary>
    /// Sibling of GameOverPanel, like OfferPanel and OfferUnlockedPanel, so hiding the game-over
    /// panel does not take it away.
    /// </summary>
    public required SceneObject YesNoPanel { get; init; }

    public required Button Yes { get; init; }

    public required Button No { get; init; }

    public required SceneObject OfferPanel { get; init; }

    public required Button ClaimOffer { get; init; }

    public required Button Lose { get; init; }

    public required SceneObject OfferUnlockedPanel { get; init; }

    /// <summary>Bottom-left corner of the driving UI, where the car's own controls go.</summary>
    public required RectTransform ControlsArea { get; init; }
}

/// <summary>Builds a level's screens: the driving HUD, the finish and game-over panels and the loading panel.</summary>
public static class LevelUi
{
    /// <summary>
    /// Creates the objects in the current scene and returns them fully laid out. The level number
    /// and the theme's name are written into the labels once, here, and are not refreshed
    /// afterwards.
    /// </summary>
    public static LevelScreens Build(UiKit ui, int level, LevelTheme theme)
    {
        var hud = ui.Canvas("HUD");
        // Everything that belongs to driving hangs under this one stretched group, so a single
        // SetActive on it hides titles, buttons and car controls together.
        var driving = ui.Group(hud.Transform, "Driving UI");
        driving.Stretch();

        // The invariant culture keeps the number's format independent of the player's system
        // settings: level 12 gives "LEVEL 12" everywhere. The theme name below is upper-cased
        // invariantly for the same reason.
        var title = ui.Label(driving.Transform, "Level Title", string.Create(CultureInfo.InvariantCulture, $"LEVEL {level}"), 30, TextAnchor.UpperLeft, Palette.Text, bold: true, shadow: true);
        UiKit.Place(title, new Vec2(0f, 1f), new Vec2(28f, -18f), new Vec2(400f, 40f), new Vec2(0f, 1f));
        var subtitle = ui.Label(driving.Transform, "Level Theme", theme.Name.ToUpperInvariant(), 18, TextAnchor.UpperLeft, Palette.Muted, shadow: true);
        UiKit.Place(subtitle, new Vec2(0f, 1f), new Vec2(30f, -56f), new Vec2(400f, 28f), new Vec2(0f, 1f));

        // Both buttons hang from the top-right corner. Their positions are 72 apart (-108 and -36)
        // and each is 64 wide, which leaves a gap of 8; widening one means moving the other.
        var restart = ui.Button(driving.Transform, "Restart Button", new Vec2(1f, 1f), new Vec2(-108f, -52f), new Vec2(64f, 64f), Palette.Slate, icon: IconKind.Restart);
        var skip = ui.Button(driving.Transform, "Skip Button", new Vec2(1f, 1f), new Vec2(-36f, -52f), new Vec2(64f, 64f), Palette.Slate, icon: IconKind.Skip);
        // The arrows steer while driving: they must not walk a focus over these, nor Enter press one.
        restart.Navigable = false;
        skip.Navigable = false;
        // An empty group stretched over the driving UI and returned as ControlsArea. Controls
        // added to it later disappear with the driving UI because it is a child of that group.
        var controls = ui.Group(driving.Transform, "Controls");
        controls.Stretch();

        // The sort orders keep the layers apart: panels at 10 go over the HUD, and the loading
        // panel at 20 goes over both, whatever panel is still active when loading starts.
        var panels = ui.Canvas("Level Panels", sortOrder: 10);
        var finish = BuildFinish(ui, panels.Transform, level);
        var over = BuildGameOver(ui, panels.Transform);

        var loadingCanvas = ui.Canvas("Loading", sortOrder: 20);
        var (loadingPanel, bar) = ui.LoadingPanel(loadingCanvas.Transform, "Loading");

        // Pairs each part with its public name. The records use shorter names, so watch the
        // crossings: finish.Claim is the screen and finish.ClaimButton its button, while
        // over.ClaimButton becomes ClaimOffer and over.Unlocked becomes OfferUnlockedPanel.
        return new LevelScreens
        {
            Hud = hud,
            DrivingUi = driving.SceneObject,
            Restart = restart,
            Skip = skip,
            LoadingPanel = loadingPanel,
            LoadingBar = bar,
            FinishPanel = finish.Panel,
            VictoryImage = finish.Victory,
            CoinPanel = finish.Coins,
            Continue = finish.Continue,
            FinishRestart = finish.Restart,
            FinishHome = finish.Home,
            ClaimPanel = finish.Claim,
            Claim = finish.ClaimButton,
            Pass = finish.PassButton,
            UnlockedPanel = finish.Unlocked,
            GameOverPanel = over.Panel,
            SkipRetryPanel = over.SkipRetry,
            SkipLevel = over.SkipButton,
            Retry = over.RetryButton,
            YesNoPanel = over.YesNo,
            Yes = over.YesButton,
            No = over.NoButton,
            OfferPanel = over.Offer,
            ClaimOffer = over.ClaimButton,
            Lose = over.LoseButton,
            OfferUnlockedPanel = over.Unlocked,
            ControlsArea = controls,
        };
    }

    /// <summary>
    /// Carries BuildFinish's results to Build. The parameters are positional and several neighbours
    /// share a type, so swapping two buttons in the constructor call compiles and silently wires
    /// the wrong one.
    /// </summary>
    private sealed record FinishParts(SceneObject Panel, SceneObject Victory, SceneObject Coins, Button Continue, Button Restart, Button Home, SceneObject Claim, Button ClaimButton, Button PassButton, SceneObject Unlocked);

    /// <summary>
    /// Builds the finish sequence's four stages: the victory title, the coin card, the car offer
    /// and the unlocked banner. The first two go under the finish panel and its dimming, the last
    /// two directly under the canvas.
    /// </summary>
    private static FinishParts BuildFinish(UiKit ui, Transform parent, int level)
    {
        var panel = ui.Group(parent, "Finish Panel");
        panel.Stretch();
        var dim = ui.Image(panel.Transform, "Dim", Color.White, ui.Sprites.Fade(256, opaqueAtTop: false));
        // Replaces the white tint given at creation with a near-black at 75% opacity; the gradient
        // sprite then varies that down the screen.
        dim.Color = new Color(0.02f, 0.03f, 0.06f, 0.75f);
        dim.RectTransform.Stretch();

        var victory = ui.Group(panel.Transform, "Victory Image");
        UiKit.Center(victory, new Vec2(0.5f, 0.5f), new Vec2(0f, 60f), new Vec2(900f, 300f));
        for (var i = 0; i < 3; i++)
        {
            // The middle star is larger and higher than its neighbours. For i = 0, 1, 2 the x
            // offsets are -120, 0 and 120, the y offsets -80, -60 and -80, and the sizes 90, 120
            // and 90.
            var size = i == 1 ? 120f : 90f;
            var star = ui.Image(victory.Transform, "Star", Palette.Gold, ui.Sprites.Icon(IconKind.Star));
            UiKit.Center(star.RectTransform, new Vec2(0.5f, 1f), new Vec2((i - 1) * 120f, i == 1 ? -60f : -80f), new Vec2(size, size));
        }

        var done = ui.Label(victory.Transform, "Title", "LEVEL COMPLETE!", 72, TextAnchor.MiddleCenter, Palette.Gold, bold: true, shadow: true);
        UiKit.Place(done, new Vec2(0.5f, 0f), new Vec2(0f, 90f), new Vec2(900f, 90f));
        var sub = ui.Label(victory.Transform, "Subtitle", string.Create(CultureInfo.InvariantCulture, $"Level {level} cleared"), 28, TextAnchor.MiddleCenter, Palette.Text, shadow: true);
        UiKit.Place(sub, new Vec2(0.5f, 0f), new Vec2(0f, 30f), new Vec2(900f, 40f));

        // The coin panel: a summary card with the way on and the two ways out.
        var coins = ui.Card(panel.Transform, "Coin Panel", new Vec2(0.5f, 0.5f), new Vec2(0f, -20f), new Vec2(560f, 400f), Palette.PanelLight);
        var cardTitle = ui.Label(coins.Transform, "Title", "GREAT DRIVE!", 46, TextAnchor.MiddleCenter, Palette.Gold, bold: true);
        UiKit.Place(cardTitle, new Vec2(0.5f, 1f), new Vec2(0f, -50f), new Vec2(520f, 60f));
        var trophy = ui.Image(coins.Transform, "Trophy", Palette.Gold, ui.Sprites.Icon(IconKind.Trophy));
        UiKit.Center(trophy.RectTransform, new Vec2(0.5f, 1f), new Vec2(0f, -128f), new Vec2(88f, 88f));
        var cardText = ui.Label(coins.Transform, "Text", "A new car is waiting on the stand.", 24, TextAnchor.MiddleCenter, Palette.Muted);
        UiKit.Place(cardText, new Vec2(0.5f, 1f), new Vec2(0f, -200f), new Vec2(520f, 34f));
        var go = ui.Button(coins.Transform, "Continue Button", new Vec2(0.5f, 0f), new Vec2(0f, 133f), new Vec2(300f, 64f), Palette.Green, "CONTINUE", IconKind.Play, 28);
        // Marks CONTINUE as the button to take focus first, so a keyboard or gamepad player starts
        // on the way forward and not on Retry or Menu.
        go.FocusFirst = true;
        // Retry and Menu are 140 wide at -80 and 80, so together with the 20 between them they
        // span 300, the width of CONTINUE above.
        var again = ui.Button(coins.Transform, "Restart Button", new Vec2(0.5f, 0f), new Vec2(-80f, 52f), new Vec2(140f, 50f), Palette.Slate, "Retry", IconKind.Restart, 20);
        var home = ui.Button(coins.Transform, "Home Button", new Vec2(0.5f, 0f), new Vec2(80f, 52f), new Vec2(140f, 50f), Palette.Slate, "Menu", IconKind.Home, 20);

        var (claim, claimButton, pass) = ClaimScreen(ui, parent, "Car Claim Panel", "A NEW CAR FOR YOU!", 50, "Claim it for free and drive it from the next level on.", "Pass Button", "No thanks", IconKind.Skip);

        var unlocked = Banner(ui, parent, "Car Unlocked Panel", "CAR UNLOCKED!", "Next level coming up…", Palette.Green);

        // Switched off last, once the children exist. The inner stages are switched off as well as
        // the panel, otherwise activating the panel would reveal the victory title and the coin
        // card at once.
        panel.SceneObject.SetActive(false);
        victory.SceneObject.SetActive(false);
        // The card's own transform is the content area that labels and buttons are added to; its
        // parent is the object to toggle, so that the whole card goes with it. The same parent is
        // returned below as the coin panel.
        coins.Transform.Parent!.SceneObject.SetActive(false);
        claim.SceneObject.SetActive(false);
        unlocked.SetActive(false);
        return new FinishParts(panel.SceneObject, victory.SceneObject, coins.Transform.Parent!.SceneObject, go, again, home, claim.SceneObject, claimButton, pass, unlocked);
    }

    /// <summary>A car offer: a shade low on the screen that leaves the car on its stand in view, the car's name, a claim button and a way to decline.</summary>
    private static (RectTransform Screen, Button Claim, Button Decline) ClaimScreen(UiKit ui, Transform parent, string name, string title, int titleSize, string text, string declineName, string declineLabel, IconKind declineIcon)
    {
        // Shared by the finish and the game-over offers, which differ in their texts and in the
        // name, label and icon of the decline button. It is returned active, so the caller has to
        // hide it.
        var screen = ui.Group(parent, name);
        screen.Stretch();
        var shade = ui.Image(screen.Transform, "Shade", Color.White, ui.Sprites.Fade(256, opaqueAtTop: false));
        shade.Color = new Color(0.02f, 0.03f, 0.06f, 0.8f);
        // The shade is decoration only: with raycasts off it does not catch pointer input.
        shade.RaycastTarget = false;
        shade.RectTransform.AnchorMin = Vec2.Zero;
        // Anchors from 0 to 0.45 with zero offsets make the shade cover the lower 45% of the
        // screen at any resolution, leaving the upper part clear for the car.
        shade.RectTransform.AnchorMax = new Vec2(1f, 0.45f);
        shade.RectTransform.OffsetMin = Vec2.Zero;
        shade.RectTransform.OffsetMax = Vec2.Zero;
        var heading = ui.Label(screen.Transform, "Title", title, titleSize, TextAnchor.MiddleCenter, Palette.Gold, bold: true, shadow: true);
        UiKit.Place(heading, new Vec2(0.5f, 1f), new Vec2(0f, -64f), new Vec2(900f, 64f));
        var carName = ui.Label(screen.Transform, "Car Name", "", 30, TextAnchor.MiddleCenter, Palette.Text, bold: true, shadow: true);
        UiKit.Place(carName, new Vec2(0.5f, 1f), new Vec2(0f, -114f), new Vec2(900f, 40f));
        // The name label starts empty because the car is not known here; CarBadgeLabel is given
        // the label to fill.
        screen.SceneObject.AddComponent<CarBadgeLabel>().Label = carName;
        var body = ui.Label(screen.Transform, "Text", text, 24, TextAnchor.MiddleCenter, Palette.Text, shadow: true);
        UiKit.Place(body, new Vec2(0.5f, 0f), new Vec2(0f, 150f), new Vec2(900f, 34f));
        var claim = ui.Button(screen.Transform, "Claim Button", new Vec2(0.5f, 0f), new Vec2(-130f, 74f), new Vec2(240f, 66f), Palette.Accent, "CLAIM", IconKind.Check, 28);
        var decline = ui.Button(screen.Transform, declineName, new Vec2(0.5f, 0f), new Vec2(130f, 74f), new Vec2(240f, 66f), Palette.Slate, declineLabel, declineIcon, 24);
        // Cancelling is tied to the decline button, never to the claim, so backing out follows the
        // same path as pressing it.
        screen.SceneObject.AddComponent<CancelButton>().Target = decline;
        return (screen, claim, decline);
    }

    /// <summary>
    /// Same role as FinishParts, and the same care applies: SkipButton comes before RetryButton
    /// here, although the code below creates retry first.
    /// </summary>
    private sealed record GameOverParts(SceneObject Panel, SceneObject SkipRetry, Button SkipButton, Button RetryButton, SceneObject YesNo, Button YesButton, Button NoButton, SceneObject Offer, Button ClaimButton, Button LoseButton, SceneObject Unlocked);

    /// <summary>
    /// Builds the crash screens: the retry-or-skip card inside the game-over panel, then the yes/no
    /// question, the car offer and the banner as separate screens on the canvas.
    /// </summary>
    private static GameOverParts BuildGameOver(UiKit ui, Transform parent)
    {
        var panel = ui.Group(parent, "Game Over Panel");
        panel.Stretch();
        var dim = ui.Image(panel.Transform, "Dim", new Color(0.25f, 0.02f, 0.02f, 0.45f));
        dim.RectTransform.Stretch();
        var title = ui.Label(panel.Transform, "Title", "CRASHED!", 84, TextAnchor.MiddleCenter, new Color(1f, 0.36f, 0.30f), bold: true, shadow: true);
        UiKit.Place(title, new Vec2(0.5f, 1f), new Vec2(0f, -150f), new Vec2(900f, 100f));

        var skipRetry = ui.Card(panel.Transform, "Skip Retry Panel", new Vec2(0.5f, 0.5f), new Vec2(0f, -60f), new Vec2(560f, 200f), Palette.PanelLight);
        var question = ui.Label(skipRetry.Transform, "Text", "Try again, or skip to the next level?", 24, TextAnchor.MiddleCenter, Palette.Muted);
        UiKit.Place(question, new Vec2(0.5f, 1f), new Vec2(0f, -46f), new Vec2(520f, 34f));
        var retry = ui.Button(skipRetry.Transform, "Retry Button", new Vec2(0.5f, 0f), new Vec2(-130f, 68f), new Vec2(230f, 70f), Palette.Green, "RETRY", IconKind.Restart, 28);
        var skip = ui.Button(skipRetry.Transform, "Skip Button", new Vec2(0.5f, 0f), new Vec2(130f, 68f), new Vec2(230f, 70f), Palette.Blue, "SKIP", IconKind.Skip, 28);

        var yesNo = ui.Group(parent, "Yes No Panel");
        yesNo.Stretch();
        // A blocker instead of a plain image, so that while the question is open, clicks beside
        // its card do not reach the buttons of the panel beneath.
        ui.Blocker(yesNo.Transform, "Dim", new Color(0f, 0f, 0f, 0.45f));
        var askCard = ui.Card(yesNo.Transform, "Card", new Vec2(0.5f, 0.5f), new Vec2(0f, -40f), new Vec2(600f, 270f), Palette.PanelLight);
        var ask = ui.Label(askCard.Transform, "Question", "Take a free car for your retry?", 30, TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.Place(ask, new Vec2(0.5f, 1f), new Vec2(0f, -60f), new Vec2(560f, 44f));
        var yes = ui.Button(askCard.Transform, "Yes Button", new Vec2(0.5f, 0f), new Vec2(-130f, 76f), new Vec2(220f, 66f), Palette.Accent, "YES", IconKind.Check, 28);
        var no = ui.Button(askCard.Transform, "No Button", new Vec2(0.5f, 0f), new Vec2(130f, 76f), new Vec2(220f, 66f), Palette.Slate, "NO", IconKind.Restart, 28);
        // Cancelling the question counts as NO, which keeps the retry without a free car.
        yesNo.SceneObject.AddComponent<CancelButton>().Target = no;

        var (offer, claim, lose) = ClaimScreen(ui, parent, "Vehicle Available Panel", "FREE CAR!", 54, "Claim it and the level restarts with it.", "Lose Button", "Lose it", IconKind.Restart);

        var unlocked = Banner(ui, parent, "Vehicle Unlock Panel", "CAR UNLOCKED!", "Restarting the level…", Palette.Green);

        panel.SceneObject.SetActive(false);
        // Hides the card through its parent, as for the coin card, so the question and its buttons
        // have to be activated separately from the panel.
        skipRetry.Transform.Parent!.SceneObject.SetActive(false);
        yesNo.SceneObject.SetActive(false);
        offer.SceneObject.SetActive(false);
        unlocked.SetActive(false);
        return new GameOverParts(panel.SceneObject, skipRetry.Transform.Parent!.SceneObject, skip, retry, yesNo.SceneObject, yes, no, offer.SceneObject, claim, lose, unlocked);
    }

    /// <summary>A confirmation across the top of the screen.</summary>
    private static SceneObject Banner(UiKit ui, Transform parent, string name, string title, string text, Color color)
    {
        // Returned active; both callers hide it. The stretched group is what gets toggled, and the
        // card inside hangs from the top centre.
        var banner = ui.Group(parent, name);
        banner.Stretch();
        var card = ui.Card(banner.Transform, "Card", new Vec2(0.5f, 1f), new Vec2(0f, -110f), new Vec2(620f, 140f), color);
        var icon = ui.Image(card.Transform, "Icon", Color.White, ui.Sprites.Icon(IconKind.Check));
        // With its pivot on the left edge the icon covers 34 to 114 of the 620-wide card. The
        // title starts at 136 and is 460 wide, ending at 596, so longer texts have little room to
        // spare.
        icon.RectTransform.Place(new Vec2(0f, 0.5f), new Vec2(34f, 0f), new Vec2(80f, 80f), new Vec2(0f, 0.5f));
        var head = ui.Label(card.Transform, "Title", title, 44, TextAnchor.MiddleLeft, Palette.Text, bold: true, shadow: true);
        UiKit.Place(head, new Vec2(0f, 1f), new Vec2(136f, -44f), new Vec2(460f, 56f), new Vec2(0f, 0.5f));
        var body = ui.Label(card.Transform, "Text", text, 22, TextAnchor.MiddleLeft, Palette.Text);
        UiKit.Place(body, new Vec2(0f, 0f), new Vec2(138f, 36f), new Vec2(460f, 30f), new Vec2(0f, 0.5f));
        return banner.SceneObject;
    }
}
