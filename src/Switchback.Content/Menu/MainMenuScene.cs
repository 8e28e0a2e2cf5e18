/*
 * Builds the main menu in code: stage, cars, music, ads and then the widgets, which are wired to
 * the components that act on them. Build is a staged iterator that ends in BuildUi, where one
 * Car_Select on the turntable becomes the hub: the helpers store their labels, bars and panels in
 * its fields and bind buttons to its methods by name. GarageReadout, MenuStatus, LockedLevelNotice
 * and SoundToggle get the widgets they keep up to date in the same way. Order matters in BuildUi,
 * because the shell must exist before the top bar, and both closable panels before they are listed
 * for the shell.
 */
using System.Globalization;
using Switchback.Content.Ads;
using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Ads;
using Switchback.Game.Garage;
using Switchback.Game.Progress;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Menu;

/// <summary>
/// Build index 0: the main menu, which is the car garage. The shown car turns on a lit
/// turntable with its name, rating bars and price or select button beside it; PLAY opens the
/// level selection (twenty buttons behind lock images, the start button, a way back). Around
/// them: the coin balance, the music and sound buttons, the bike garage, the free-coin panel,
/// quit, the two links, the ad choices and the loading panel. There is no connectivity gate:
/// nothing here needs the network (the ads are the game's own), so the game plays offline.
/// </summary>
public sealed class MainMenuScene : ISceneBuilder
{
    public const string Name = "Main Menu";

    /// <summary>
    /// The body runs lazily: each stage starts only when the caller asks for the next value, so a
    /// caller that stops early leaves the scene half built. The values only rise (0.1, 0.6, 0.7,
    /// 0.95), and a new stage needs a figure between its neighbours.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        // The camera is dropped because the stage has already tagged and aimed it; only the
        // turntable is needed later. With these figures it looks at a point 0.35 + 0.75 = 1.1
        // above the floor, from 6.6 away on the level and 6.6 × 0.22 = 1.452 above that point.
        var (_, turntable) = GarageStage.Build(viewDistance: 6.6f, lookHeight: 0.75f, radius: 3.3f);
        yield return 0.1f;

        // Stand keeps the order of its input, so cars[i] is catalogue entry i. Ratings and names
        // are later matched by that same index. The copies come back hidden, and the garage is
        // what shows one.
        var cars = GarageStage.Stand(turntable, Enumerable.Range(0, CarCatalogue.Count).Select(CarCatalogue.Showcase));
        yield return 0.6f;

        GarageStage.Music();
        yield return 0.7f;

        // Created before the interface because the Ad choices button binds to this controller, the
        // one button in the bottom row of links that does not call the garage.
        var ads = AdsSetup.AddTo();
        BuildUi(turntable, cars, ads);
        yield return 0.95f;
    }

    /// <summary>
    /// Wires everything in one pass. Helpers write into garage as they go, so a step that reads one
    /// of its fields must come after the helper that sets it.
    /// </summary>
    private static void BuildUi(Transform turntable, SceneObject[] cars, GoogleAdMobController ads)
    {
        var ui = new UiKit();
        var canvas = ui.Canvas("Menu");
        var root = canvas.Transform;

        // The garage component lives on the turntable itself, which is also its vehicleRoot, so
        // the object it turns is the parent of all the standing cars.
        var garage = turntable.SceneObject.AddComponent<Car_Select>();
        garage.vehicleRoot = turntable;
        // These entries point at the copies already standing on the turntable, not at templates to
        // be spawned. Position i is the car's identity throughout: GarageReadout uses it for the
        // name and the owned key, and treats index 0 as owned without looking in the store.
        garage.Vehicle_prefabs = [.. cars.Select((car, i) =>
        {
            var rating = CarCatalogue.Rating(i);
            return new Car_Select.CarPrefab { vehicle = car, price = rating.Price, speed = rating.Speed, Break = rating.Brake, engine = rating.Engine, nitro = rating.Nitro };
        })];
        turntable.SceneObject.AddComponent<GarageKeys>().cars = garage;

        // A dark wash on the left keeps the panels legible over the stage.
        var wash = ui.Image(root, "Wash", Color.White, ui.Sprites.Fade(256, opaqueAtTop: true));
        wash.Color = new Color(0.02f, 0.03f, 0.07f, 0.35f);
        // The wash stretches over the whole canvas, so it must not be a click target or it could
        // take clicks meant for the stage's widgets.
        wash.RaycastTarget = false;
        wash.RectTransform.Stretch();

        var title = ui.Label(root, "Title", "SWITCHBACK", 54, TextAnchor.MiddleLeft, Palette.Text, bold: true, shadow: true);
        UiKit.Place(title, new Vec2(0f, 1f), new Vec2(40f, -52f), new Vec2(520f, 66f), new Vec2(0f, 0.5f));
        var accent = ui.Image(root, "Accent", Palette.Accent, ui.Sprites.Rounded(120, 6, 3f, 0f));
        accent.RectTransform.Place(new Vec2(0f, 1f), new Vec2(44f, -92f), new Vec2(120f, 6f), new Vec2(0f, 0.5f));

        // Built ahead of TopBar, whose settings button opens a panel through the shell's stack.
        var shell = MenuShell.Build(ui, null);
        TopBar(ui, root, garage, shell);

        // Holds what belongs to the garage view alone: car panel, arrows, action buttons, key
        // hints and race entry. The title, top bar and level selection hang on the canvas root
        // instead, so the garage can switch this group without taking them along.
        var menu = ui.Group(root, "Mainmenu");
        menu.Stretch();
        garage.Mainmenu = menu.SceneObject;
        CarPanel(ui, menu.Transform, garage);
        Stepping(ui, menu.Transform, garage);
        Actions(ui, menu.Transform, garage, ads);

        // The keys, in the player's bindings, under PLAY.
        var help = ui.Label(menu.Transform, "Controls", "", 14, TextAnchor.LowerRight, Palette.Muted, shadow: true);
        UiKit.Place(help, new Vec2(1f, 0f), new Vec2(-42f, 4f), new Vec2(700f, 36f), new Vec2(1f, 0f));
        KeyHintLabel.Follow(help);

        // Also sets garage.Level_selection_panel, which the OwnPanels list below reads. The
        // returned component is still incomplete here: its loading screen and bar are filled in
        // once the overlay exists.
        var selection = LevelSelection(ui, root, garage);

        // A separate canvas with its own sort order keeps the free-coin and loading panels above
        // the menu, whatever is added to the menu canvas later.
        var overlay = ui.Canvas("Menu Overlay", sortOrder: 20);
        // Must be assigned before OwnPanels is built, since that list copies the references held
        // at that moment and would otherwise keep a null.
        garage.Free_Coin_Panel = FreeCoinPanel(ui, overlay.Transform, garage);
        var (loadingPanel, bar) = ui.LoadingPanel(overlay.Transform, "Loading");
        selection.loadingScreen = loadingPanel;
        selection.loadingBar = bar;
        // Shares the one loading panel and bar with the level selection, so a change to either
        // affects both ways into a drive.
        RaceEntry.Add(ui, menu.Transform, loadingPanel, bar);

        // The garage's keys close its own panels on Esc; the shell asks to quit only from the garage itself.
        shell.Stack.OwnPanels = [garage.Level_selection_panel, garage.Free_Coin_Panel];
    }

    /// <summary>The balance and the sound buttons at the top right.</summary>
    private static void TopBar(UiKit ui, Transform root, Car_Select garage, MenuShell.Parts shell)
    {
        // Music and sound: each button has an "on" and an "off" face that swap when clicked.
        var soundObject = new SceneObject("Sound");
        var sound = soundObject.AddComponent<sound_handler>();
        // The method that turns the music off comes first and the one that turns it on second.
        // Swapping them would leave the icon showing the opposite of what was done. The top bar's
        // square buttons stand 78 apart and are 62 wide, which leaves gaps of 16.
        Toggle(ui, root, "Music", new Vec2(-170f, -52f), IconKind.MusicOn, IconKind.MusicOff, sound, nameof(sound_handler.Music_Disable), nameof(sound_handler.Music_enable), followsVolume: false);
        Toggle(ui, root, "Sound", new Vec2(-92f, -52f), IconKind.SoundOn, IconKind.SoundOff, sound, nameof(sound_handler.Mute_sound), nameof(sound_handler.Un_Mute_sound), followsVolume: true);

        var settings = ui.Button(root, "Settings Button", new Vec2(1f, 1f), new Vec2(-248f, -52f), new Vec2(62f, 62f), Palette.Slate, icon: IconKind.Gear);
        // The panel is looked up in the shell when the button is clicked, not when the listener is
        // added.
        settings.OnClick.AddListener(() => shell.Stack.Open(shell.Settings));
        var pill = ui.Card(root, "Coin Balance", new Vec2(1f, 1f), new Vec2(-400f, -52f), new Vec2(200f, 58f), new Color(0.05f, 0.07f, 0.11f, 0.85f), 29f);
        pill.RaycastTarget = false;
        var coin = ui.Image(pill.Transform, "Coin", Palette.Gold, ui.Sprites.Icon(IconKind.Coin));
        coin.RaycastTarget = false;
        UiKit.Center(coin.RectTransform, new Vec2(0f, 0.5f), new Vec2(31f, 0f), new Vec2(42f, 42f));
        var balance = ui.Label(pill.Transform, "Total Coin", "0", 30, TextAnchor.MiddleLeft, Palette.Gold, bold: true);
        UiKit.Place(balance, new Vec2(0f, 0.5f), new Vec2(62f, 0f), new Vec2(130f, 40f), new Vec2(0f, 0.5f));
        garage.Total_Coin = balance;
    }

    /// <summary>The shown car's name, status and four rating bars, in a card on the left.</summary>
    private static void CarPanel(UiKit ui, Transform menu, Car_Select garage)
    {
        var card = ui.Card(menu, "Car Panel", new Vec2(0f, 0.5f), new Vec2(40f, 30f), new Vec2(380f, 400f), Palette.Panel, 20f, new Vec2(0f, 0.5f));
        // The readout polls the garage and the store on update and rewrites its texts only when
        // the shown car, the driven car, the coins or the ownership change. Nothing here has to
        // notify it.
        var readout = card.SceneObject.AddComponent<GarageReadout>();
        readout.Garage = garage;
        // Must stay in the same order as Vehicle_prefabs, as both are indexed by the shown car.
        // The readout writes an empty name for an index past the end of this list.
        readout.Names = [.. CarCatalogue.Cars.Select(c => c.Name)];
        var name = ui.Label(card.Transform, "Car Name", "", 40, TextAnchor.MiddleLeft, Palette.Text, bold: true);
        UiKit.Place(name, new Vec2(0f, 1f), new Vec2(28f, -46f), new Vec2(330f, 50f), new Vec2(0f, 0.5f));
        var status = ui.Label(card.Transform, "Car Status", "", 17, TextAnchor.MiddleLeft, Palette.Muted, bold: true);
        UiKit.Place(status, new Vec2(0f, 1f), new Vec2(30f, -84f), new Vec2(330f, 26f), new Vec2(0f, 0.5f));
        readout.CarName = name;
        readout.Status = status;

        (string Label, Color Colour)[] bars = [("SPEED", Palette.Accent), ("BRAKES", Palette.Red), ("ENGINE", Palette.Green), ("NITRO", Palette.Blue)];
        // The row order is a contract: the bars are handed to the garage by position below, and
        // GarageReadout pairs its values with speed, brake, engine and nitro in that order.
        // Reordering the rows means changing both places.
        var fills = new Image[bars.Length];
        var values = new Text[bars.Length];
        for (var i = 0; i < bars.Length; i++)
        {
            // Rows run down from the card's top at -136, -186, -236 and -286. A fifth would land
            // at -336, only 64 above the bottom of the 400-high card and on top of the select
            // button.
            var y = -136f - (i * 50f);
            var label = ui.Label(card.Transform, bars[i].Label + " Label", bars[i].Label, 17, TextAnchor.MiddleLeft, Palette.Text, bold: true);
            UiKit.Place(label, new Vec2(0f, 1f), new Vec2(30f, y), new Vec2(100f, 24f), new Vec2(0f, 0.5f));
            var track = ui.Image(card.Transform, bars[i].Label + " Bar", new Color(1f, 1f, 1f, 0.12f), ui.Sprites.Rounded(190, 14, 7f, 0f));
            track.RaycastTarget = false;
            track.RectTransform.Place(new Vec2(0f, 1f), new Vec2(128f, y), new Vec2(190f, 14f), new Vec2(0f, 0.5f));
            var fill = ui.Image(track.Transform, "Fill", bars[i].Colour, ui.Sprites.Rounded(190, 14, 7f, 0.2f));
            fill.RaycastTarget = false;
            // The fill keeps the full size of its track and shows only a horizontal share of
            // itself, so a rating can change without resizing the rounded sprite.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RectTransform.Stretch();
            fills[i] = fill;
            var value = ui.Label(card.Transform, bars[i].Label + " Value", "0", 17, TextAnchor.MiddleRight, Palette.Muted, bold: true);
            // Anchored by its right edge at 354, so numbers of different lengths line up on their
            // last digit.
            UiKit.Place(value, new Vec2(0f, 1f), new Vec2(354f, y), new Vec2(40f, 24f), new Vec2(1f, 0.5f));
            values[i] = value;
        }

        (garage.spec_speed, garage.spec_break, garage.spec_engine, garage.spec_nitro) = (fills[0], fills[1], fills[2], fills[3]);
        readout.Values = values;

        // Under the bars: select for a car you have, the price and buy for one you do not.
        var select = ui.Button(card.Transform, "Select Button", new Vec2(0.5f, 0f), new Vec2(0f, 46f), new Vec2(320f, 62f), Palette.Green, "SELECT", IconKind.Check, 26);
        select.OnClick.AddCall(garage, nameof(Car_Select.Select_Car));
        // The garage gets the holder rather than the inner button, so switching it takes the whole
        // widget along. The caption goes to the readout, which changes it between SELECT and
        // SELECTED.
        garage.Next_btn = UiKit.HolderOf(select);
        readout.SelectCaption = UiKit.CaptionOf(select);

        var buy = ui.Group(card.Transform, "Buy Panel");
        buy.Stretch();
        // Occupies exactly the same rectangle as the select button, so only one of the two may be
        // visible at a time; the garage holds both references for that. It has no caption or icon
        // of its own because the word, coin and cost are laid out separately inside it.
        var price = ui.Button(buy.Transform, "Buy Button", new Vec2(0.5f, 0f), new Vec2(0f, 46f), new Vec2(320f, 62f), Palette.Gold, null, null);
        price.OnClick.AddCall(garage, nameof(Car_Select.Buy_Vehicle));
        var buyWord = ui.Label(price.Transform, "Buy", "BUY", 26, TextAnchor.MiddleLeft, new Color(0.16f, 0.10f, 0.02f), bold: true);
        UiKit.Place(buyWord, new Vec2(0f, 0.5f), new Vec2(28f, 0f), new Vec2(100f, 40f), new Vec2(0f, 0.5f));
        var priceCoin = ui.Image(price.Transform, "Coin", new Color(0.55f, 0.36f, 0.04f), ui.Sprites.Icon(IconKind.Coin));
        priceCoin.RaycastTarget = false;
        UiKit.Center(priceCoin.RectTransform, new Vec2(1f, 0.5f), new Vec2(-140f, 0f), new Vec2(34f, 34f));
        var cost = ui.Label(price.Transform, "Vehicle Cost", "0", 28, TextAnchor.MiddleRight, new Color(0.16f, 0.10f, 0.02f), bold: true);
        UiKit.Place(cost, new Vec2(1f, 0.5f), new Vec2(-24f, 0f), new Vec2(110f, 40f), new Vec2(1f, 0.5f));
        garage.vehicle_cost = cost;
        garage.Buy_Panel = buy.SceneObject;
    }

    /// <summary>The ‹ and › buttons either side of the turntable.</summary>
    private static void Stepping(UiKit ui, Transform menu, Car_Select garage)
    {
        // Placed from the middle of the screen while its partner is placed from the right edge,
        // because the camera is aimed so that the car stands right of centre, between the two.
        var previous = ui.Button(menu, "Previous Car", new Vec2(0.5f, 0.5f), new Vec2(-150f, -20f), new Vec2(70f, 84f), Palette.Slate, icon: IconKind.Arrow);
        previous.OnClick.AddCall(garage, nameof(Car_Select.Pre_Vehicle));
        var next = ui.Button(menu, "Next Car", new Vec2(1f, 0.5f), new Vec2(-70f, -20f), new Vec2(70f, 84f), Palette.Slate, icon: IconKind.Arrow);
        // Both buttons share one arrow icon, so this one is turned round. It relies on the kit
        // naming the icon's child "Icon"; a missing child would throw here.
        next.Transform.Find("Icon")!.LocalEulerAngles = new Vec3(0f, 0f, 180f);
        next.OnClick.AddCall(garage, nameof(Car_Select.Next_Vehicle));
    }

    /// <summary>PLAY, the row of other screens, and the links along the bottom.</summary>
    private static void Actions(UiKit ui, Transform menu, Car_Select garage, GoogleAdMobController ads)
    {
        var play = ui.Button(menu, "Play Button", new Vec2(1f, 0f), new Vec2(-190f, 84f), new Vec2(300f, 86f), Palette.Accent, "PLAY", IconKind.Play, 40);
        play.OnClick.AddCall(garage, nameof(Car_Select.Next_Scene));
        // START on the level card asks for first focus too, but that card begins inactive, so the
        // two do not compete when the menu opens.
        play.FocusFirst = true;

        // The menu's other screens, left to right; new ones join this row.
        var bikes = ui.Button(menu, "Bikes Button", new Vec2(0f, 0f), new Vec2(124f, 92f), new Vec2(168f, 56f), Palette.Blue, "BIKES", IconKind.Play, 22);
        bikes.OnClick.AddListener(() => SceneManager.LoadScene(BikeGarageScene.Name));
        var free = ui.Button(menu, "Free Coins Button", new Vec2(0f, 0f), new Vec2(314f, 92f), new Vec2(192f, 56f), new Color(0.62f, 0.44f, 0.08f), "FREE COINS", IconKind.Coin, 20);
        free.OnClick.AddCall(garage, nameof(Car_Select.Free_coins));
        var quit = ui.Button(menu, "Quit Button", new Vec2(0f, 0f), new Vec2(484f, 92f), new Vec2(128f, 56f), Palette.Slate, "QUIT", fontSize: 22);
        quit.OnClick.AddCall(garage, nameof(Car_Select.Quit_Game));

        var more = ui.Button(menu, "More Games Button", new Vec2(0f, 0f), new Vec2(122f, 34f), new Vec2(164f, 32f), new Color(0.10f, 0.12f, 0.17f, 0.8f), "More games", fontSize: 18, radius: 10f);
        more.OnClick.AddCall(garage, nameof(Car_Select.More_Games));
        var privacy = ui.Button(menu, "Privacy Button", new Vec2(0f, 0f), new Vec2(300f, 34f), new Vec2(176f, 32f), new Color(0.10f, 0.12f, 0.17f, 0.8f), "Privacy policy", fontSize: 18, radius: 10f);
        privacy.OnClick.AddCall(garage, nameof(Car_Select.Privacy_policy));
        var consent = ui.Button(menu, "Ad Choices Button", new Vec2(0f, 0f), new Vec2(474f, 34f), new Vec2(156f, 32f), new Color(0.10f, 0.12f, 0.17f, 0.8f), "Ad choices", fontSize: 18, radius: 10f);
        consent.OnClick.AddCall(ads, nameof(GoogleAdMobController.LoadUmpScene));
    }

    /// <summary>The level selection: twenty buttons behind lock images, the start button and a way back to the garage.</summary>
    private static level_selection LevelSelection(UiKit ui, Transform root, Car_Select garage)
    {
        var card = ui.Card(root, "Level Selection", new Vec2(0f, 0.5f), new Vec2(300f, -24f), new Vec2(520f, 560f), Palette.Panel, 22f);
        // A short window shrinks the card to stay clear of the top bar and keep START on screen.
        var fit = card.Transform.Parent!.SceneObject.AddComponent<FitHeight>();
        (fit.Top, fit.Bottom) = (92f, 12f);
        var selection = card.SceneObject.AddComponent<level_selection>();
        var heading = ui.Label(card.Transform, "Heading", "SELECT LEVEL", 30, TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.Place(heading, new Vec2(0.5f, 1f), new Vec2(0f, -44f), new Vec2(480f, 40f));
        var back = ui.Button(card.Transform, "Back Button", new Vec2(0f, 1f), new Vec2(48f, -44f), new Vec2(56f, 52f), Palette.Slate, icon: IconKind.Arrow);
        back.OnClick.AddCall(garage, nameof(Car_Select.Back_menu));

        var grid = ui.Group(card.Transform, "Levels");
        // The 460 by 320 area is exactly five columns of 92 by four rows of 80. It ends 152 above
        // the card's bottom, leaving room for the notice line and then the start button.
        UiKit.Center(grid, new Vec2(0.5f, 1f), new Vec2(0f, -248f), new Vec2(460f, 320f));
        var noticeText = ui.Label(card.Transform, "Locked Notice", "", 22, TextAnchor.MiddleCenter, Palette.Gold, bold: true);
        UiKit.Place(noticeText, new Vec2(0.5f, 0f), new Vec2(0f, 130f), new Vec2(480f, 30f));
        UiKit.HolderOf(noticeText).SceneObject.SetActive(false);
        // Sits on the card rather than on the label's holder, because it hides that holder itself
        // when its countdown ends.
        var notice = card.SceneObject.AddComponent<LockedLevelNotice>();
        notice.Label = noticeText;
        var levels = new Button[LevelPlan.LevelCount];
        var locks = new SceneObject[LevelPlan.LevelCount];
        var rings = new SceneObject[LevelPlan.LevelCount];
        const float cell = 92f;
        for (var i = 0; i < LevelPlan.LevelCount; i++)
        {
            // Levels fill row by row around the grid's centre. Index 0 gives (-184, 120), index 7
            // is column 2, row 1 and gives (0, 40), and index 19 gives (184, -120). A fifth row
            // would sit at y = -200, outside the grid's half height of 160.
            var column = i % 5;
            var row = i / 5;
            var position = new Vec2((column - 2f) * cell, (1.5f - row) * 80f);
            var theme = LevelTheme.For(i + 1);
            var color = theme.Badge;

            // Same centre as the button but 10 larger each way, so a border of 5 shows round it.
            // Every ring starts hidden, and MenuStatus receives them all; ring i belongs to level
            // i + 1.
            var ring = ui.Image(grid.Transform, string.Create(CultureInfo.InvariantCulture, $"Ring {i + 1}"), Palette.Accent, ui.Sprites.Rounded(88, 74, 16f, 0f));
            ring.RaycastTarget = false;
            UiKit.Center(ring.RectTransform, new Vec2(0.5f, 0.5f), position, new Vec2(88f, 74f));
            ring.SceneObject.SetActive(false);
            rings[i] = ring.SceneObject;

            var button = ui.Button(grid.Transform, string.Create(CultureInfo.InvariantCulture, $"Level {i + 1}"), new Vec2(0.5f, 0.5f), position, new Vec2(78f, 64f), color, string.Create(CultureInfo.InvariantCulture, $"{i + 1}"), fontSize: 30, radius: 12f);
            // The level number is passed as a value fixed now. A lambda capturing i would see the
            // loop variable's final value whichever button was clicked.
            button.OnClick.AddCall(selection, nameof(level_selection.Select_Level), i + 1);
            levels[i] = button;

            // The lock covers its button and takes the clicks, so a locked level cannot be picked.
            var cover = ui.Image(UiKit.HolderOf(button).Transform, "Lock", new Color(0.08f, 0.09f, 0.12f, 0.86f), ui.Sprites.Rounded(78, 64, 12f, 0f));
            cover.RectTransform.Stretch();
            // A click on the cover names the level before it: the cover of level 7 shows "Finish
            // level 6 first" for 2.5 seconds.
            var locked = cover.SceneObject.AddComponent<LockedLevel>();
            (locked.Level, locked.Notice) = (i + 1, notice);
            var padlock = ui.Image(cover.Transform, "Padlock", new Color(0.85f, 0.87f, 0.92f), ui.Sprites.Icon(IconKind.Lock));
            // Lets a click on the padlock fall through to the cover, which carries the click
            // handler.
            padlock.RaycastTarget = false;
            UiKit.Center(padlock.RectTransform, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(40f, 40f));
            locks[i] = cover.SceneObject;
        }

        // Covers are created visible and nothing here removes one, so a level stays locked until
        // its cover is switched off through this array. Entry i covers level i + 1.
        selection.Lock_imgs = locks;
        var start = ui.Button(card.Transform, "Start Button", new Vec2(0.5f, 0f), new Vec2(0f, 70f), new Vec2(400f, 76f), Palette.Accent, "START  LEVEL 1", IconKind.Play, 32);
        start.OnClick.AddCall(selection, nameof(level_selection.Lvl_srt));
        start.FocusFirst = true;
        var status = card.SceneObject.AddComponent<MenuStatus>();
        status.StartCaption = UiKit.CaptionOf(start);
        status.Rings = rings;

        // The card's parent is what opens and closes, so the roads panel attached to it appears
        // and disappears together with the level card.
        var holder = card.Transform.Parent!.SceneObject;
        // The track editor and the player's own roads sit beside the levels they are played like.
        RoadsPanel.AddTo(ui, holder.Transform, new Vec2(1f, 1f), new Vec2(40f, 0f));
        garage.Level_selection_panel = holder;
        holder.SetActive(false);
        return selection;
    }

    /// <summary>The free-coin panel: coins are not given away, so it says how they are won.</summary>
    private static SceneObject FreeCoinPanel(UiKit ui, Transform parent, Car_Select garage)
    {
        var panel = ui.Blocker(parent, "Free Coin Panel", new Color(0.02f, 0.03f, 0.06f, 0.8f));
        var card = ui.Card(panel.Transform, "Card", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(640f, 400f), Palette.PanelLight);
        var coin = ui.Image(card.Transform, "Coin", Palette.Gold, ui.Sprites.Icon(IconKind.Coin));
        coin.RaycastTarget = false;
        UiKit.Center(coin.RectTransform, new Vec2(0.5f, 1f), new Vec2(0f, -66f), new Vec2(80f, 80f));
        var title = ui.Label(card.Transform, "Title", "COINS ARE WON ON THE ROAD", 32, TextAnchor.MiddleCenter, Palette.Gold, bold: true);
        UiKit.Place(title, new Vec2(0.5f, 1f), new Vec2(0f, -138f), new Vec2(600f, 44f));
        // The 50 is plain text, not read from the game's rules, so it has to be edited by hand if
        // a coin's worth changes.
        var text = ui.Label(card.Transform, "Text", "Drive through the gold coins in every level:\neach one adds 50 to your balance.\nThe boldest ones sit right in front of the crash walls.", 22, TextAnchor.MiddleCenter, Palette.Text);
        UiKit.Place(text, new Vec2(0.5f, 1f), new Vec2(0f, -226f), new Vec2(600f, 100f));
        var ok = ui.Button(card.Transform, "Got It Button", new Vec2(0.5f, 0f), new Vec2(0f, 56f), new Vec2(240f, 62f), Palette.Green, "GOT IT", IconKind.Check, 26);
        ok.OnClick.AddCall(garage, nameof(Car_Select.Cross_btn));
        var cross = ui.Button(card.Transform, "Cross Button", new Vec2(1f, 1f), new Vec2(-36f, -36f), new Vec2(48f, 48f), Palette.Slate, "X", fontSize: 24, radius: 24f);
        cross.OnClick.AddCall(garage, nameof(Car_Select.Cross_btn));
        // Starts closed. GOT IT and the X both go through the garage's Cross_btn, so closing
        // behaves the same from either.
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// Two buttons share one position, and SoundToggle decides which face shows. Clicking "Music
    /// On", for example, calls Music_Disable and Show(false); clicking "Music Off" calls
    /// Music_enable and Show(true).
    /// </summary>
    private static void Toggle(UiKit ui, Transform root, string name, Vec2 position, IconKind onIcon, IconKind offIcon, sound_handler sound, string turnOff, string turnOn, bool followsVolume)
    {
        var on = ui.Button(root, name + " On", new Vec2(1f, 1f), position, new Vec2(62f, 62f), Palette.Slate, icon: onIcon);
        var off = ui.Button(root, name + " Off", new Vec2(1f, 1f), position, new Vec2(62f, 62f), new Color(0.45f, 0.22f, 0.22f), icon: offIcon);
        // Kept on an object of its own, since either face may be hidden at any moment.
        var toggle = new SceneObject(name + " Toggle").AddComponent<SoundToggle>();
        toggle.OnFace = UiKit.HolderOf(on);
        toggle.OffFace = UiKit.HolderOf(off);
        toggle.FollowsVolume = followsVolume;
        on.OnClick.AddCall(sound, turnOff);
        on.OnClick.AddListener(() => toggle.Show(false));
        off.OnClick.AddCall(sound, turnOn);
        off.OnClick.AddListener(() => toggle.Show(true));
    }
}
