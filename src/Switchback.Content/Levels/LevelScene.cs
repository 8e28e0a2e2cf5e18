/*
 * Builds a playable level as a sequence of steps that hand control back to the caller between
 * them, each time with a progress fraction. The order matters: the road path comes first because
 * the land, start point, items, coins and finish are all placed from it, and the land and main
 * camera must exist before the level effects are added. LevelContents carries the results from
 * step to step, and PlaceItems fills its two lists. BuildFinish returns the parts around the line
 * and the stand. Wire comes near the end and connects those parts and the showcase cars to the
 * screens, their buttons and the scripts that handle a finish or a crash.
 */
using System.Globalization;
using Switchback.Content.Ads;
using Switchback.Content.Rigs;
using Switchback.Content.Toolkit;
using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Driving;
using Switchback.Game.Garage;
using Switchback.Game.Progress;
using Switchback.Game.Spline;

namespace Switchback.Content.Levels;

/// <summary>What the builder's steps have made so far, for the steps after them.</summary>
public sealed class LevelContents
{
    public required LevelPlan Plan { get; init; }

    public required SplineFormer Road { get; init; }

    public required RoadPath Path { get; init; }

    public required Transform StartPoint { get; init; }

    /// <summary>
    /// Created empty together with this object and posed only in BuildFinish, so steps that run
    /// before that, LevelEffects among them, must not read its position.
    /// </summary>
    public required SceneObject Finish { get; init; }

    /// <summary>
    /// The driving rig's camera. The showcase cameras at the finish are each created with it as the
    /// view they cover.
    /// </summary>
    public required Camera MainCamera { get; init; }

    /// <summary>
    /// Fatal items from the plan, added by PlaceItems. An item goes either here or into Obstacles,
    /// never both.
    /// </summary>
    public List<SceneObject> CrashObjects { get; } = [];

    public List<SceneObject> Obstacles { get; } = [];
}

/// <summary>
/// Builds level k (build index k): a lofted spline road over a themed landscape, obstacles and
/// crash objects on it, the finish with its celebration and claim stand, the start point, the
/// cameras and the level's screens. The build runs over several frames so the loading bar moves.
/// </summary>
public sealed class LevelScene(int level) : ISceneBuilder
{
    /// <summary>
    /// Picks the plan, seeds the random numbers and, by being odd or even, decides which side of
    /// the road the claim stand is on.
    /// </summary>
    public int Level { get; } = level;

    /// <summary>Whether the level's water or wet road mirrors the scene; without, it is plain (for comparing costs).</summary>
    public bool Reflections { get; init; } = true;

    /// <summary>
    /// Formatted with the invariant culture, so the name does not depend on the player's locale: 3
    /// gives "Level 3".
    /// </summary>
    public static string NameOf(int level) => string.Create(CultureInfo.InvariantCulture, $"Level {level}");

    /// <summary>
    /// An iterator, so nothing is built until the caller asks for the first value, and each request
    /// runs the code up to the next yield. The caller must go on to the end: a build dropped at
    /// 0.88 has cars and a finish but no screens or wiring. The last value is 0.95, not 1.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        var plan = LevelPlan.For(Level);
        var theme = plan.Theme;
        // The seed depends on the level number alone, so rebuilding a level starts from the same
        // random state, while another level gets another seed.
        var rng = new LevelRandom(0xA11CE5UL + (ulong)Level);
        SceneEnvironment.For(theme);
        yield return 0.05f;

        var (former, path) = LevelLand.BuildRoad(plan);
        yield return 0.25f;

        var props = new Props();
        // Measured from the road's lowest point, so no path point is less than GroundDrop above
        // the base. Min throws on an empty sequence, so the path must have points.
        var baseHeight = path.Points.Min(p => p.Y) - Scenery.GroundDrop;
        LevelLand.BuildLand(plan, path, props, baseHeight, rng);
        yield return 0.45f;

        var start = new SceneObject("Start Point");
        var startFrame = path.At(LevelPlan.StartDistance);
        // Uses only the road's forward direction with world up, so the start follows the slope but
        // does not lean with a banked road.
        start.Transform.SetPositionAndRotation(startFrame.Point(0f, 0.6f), Quat.LookRotation(startFrame.Forward, Vec3.Up));

        var rig = DrivingRig.Build(start.Transform, farClip: 900f);
        var camera = rig.Camera;
        // The first view is from 7 behind and 2.6 above the start, towards a point 6 ahead and 1
        // above it. On a level start that is a drop of 1.6 over 13, about 7 degrees downwards.
        camera.Transform.Position = start.Transform.Position - (startFrame.Forward * 7f) + new Vec3(0f, 2.6f, 0f);
        camera.Transform.LookAt(start.Transform.Position + (startFrame.Forward * 6f) + new Vec3(0f, 1f, 0f));

        var contents = new LevelContents
        {
            Plan = plan,
            Road = former,
            Path = path,
            StartPoint = start.Transform,
            Finish = new SceneObject("Finish"),
            MainCamera = camera,
        };
        // Must come before the level effects, which pass these contents on to the moving hazards:
        // by then both item lists are filled.
        PlaceItems(contents, props);
        var coins = LevelCoins.Place(plan, path);
        // Looks up the land by name among the scene's root objects and takes the road's texture
        // for a wet stretch, so road and land must be built already. Without a ground mesh a lake
        // theme simply gets no water.
        LevelEffects.Build(scene, contents, Reflections);
        yield return 0.6f;

        var finish = BuildFinish(contents, props, theme);
        yield return 0.7f;

        // Every car list comes from the one catalogue, in its order.
        rig.AddCars();
        yield return 0.8f;
        // This one array goes to both the finish script and the crash handler, so both work on the
        // same car objects.
        var showcase = CarCatalogue.ShowcaseList();
        yield return 0.88f;

        var ui = new UiKit();
        var screens = LevelUi.Build(ui, Level, theme);
        rig.AddHud(ui, screens.ControlsArea.Transform);
        GamePause.AddTo(ui, screens.DrivingUi.Transform, rig.Driver, rig.Follow);
        CoinCounter.Build(ui, screens.DrivingUi.Transform).PrepareIcons(LevelCoins.IconsReleased(coins));
        LevelHints.Build(ui, screens, rig.Driver.Actions, Level);
        Wire(contents, screens, finish, showcase);
        AdsSetup.AddTo();
        yield return 0.95f;
    }

    // ---- items -------------------------------------------------------------------------

    private static void PlaceItems(LevelContents contents, Props props)
    {
        var items = new SceneObject("Obstacles");
        foreach (var item in contents.Plan.Items)
        {
            var frame = contents.Path.At(item.Distance);
            // A kind without a case of its own becomes a crash wall. The kind only chooses the
            // model; whether the item ends the run is decided by Fatal below.
            var so = item.Kind switch
            {
                ItemKind.Barrier => props.Barrier(item.Width),
                ItemKind.Cones => props.Cones(item.Width, 5),
                ItemKind.Crates => props.Crates(item.Width),
                ItemKind.Spikes => props.Spikes(item.Width),
                _ => props.CrashWall(item.Width),
            };
            so.Transform.SetParent(items.Transform, false);
            // Sets the world pose after parenting, from the item's distance along the road and
            // offset across it, lifted 0.02 off the surface.
            so.Transform.SetPositionAndRotation(frame.Point(item.Offset, 0.02f), frame.Rotation);
            if (item.Fatal)
            {
                so.AddComponent<Game_over_script>();
                contents.CrashObjects.Add(so);
            }
            else
            {
                contents.Obstacles.Add(so);
            }
        }
    }

    // ---- finish ------------------------------------------------------------------------

    /// <summary>The finish's scene parts that its screens switch.</summary>
    private sealed record FinishParts(
        SceneObject Line,
        ShowcaseCamera ArchCamera,
        ShowcaseCamera StandCamera,
        ShowcaseCamera CrashCamera,
        ShowcaseCamera CrashStandCamera,
        SceneObject Stand,
        SceneObject ConfettiLeft,
        SceneObject ConfettiRight,
        SceneObject Fireworks,
        SceneObject StandSparkles,
        SceneObject ClaimBurst,
        SceneObject Smoke,
        SceneObject CrashStandSparkles,
        SceneObject CrashClaimBurst,
        SceneObject Coin);

    private static FinishParts BuildFinish(LevelContents contents, Props props, LevelTheme theme)
    {
        var plan = contents.Plan;
        var path = contents.Path;
        // Distance along the path, from which the rest is measured: with the line at 560, the
        // crackers trigger at 550 and the stand is beside 572.
        var at = path.Length - LevelPlan.FinishFromEnd;
        var frame = path.At(at);
        var finish = contents.Finish;
        finish.Transform.SetPositionAndRotation(frame.Position, Quat.LookRotation(frame.Forward, Vec3.Up));
        var arch = props.FinishArch(plan.RoadWidth, theme.Pillar);
        arch.Transform.SetParent(finish.Transform, false);

        // The line the car crosses: as wide as the road, a little deeper than a car is long.
        var line = new SceneObject("Finish Line");
        line.Transform.SetParent(finish.Transform, false);
        // Half the box's height, so the trigger reaches from the road surface up to 3.
        line.Transform.LocalPosition = new Vec3(0f, 1.5f, 0f);
        var box = line.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // One unit wider than the road on each side, so a car at the very edge still crosses it: a
        // road 8 wide gets a box 10 wide. It is 1.5 deep along the road.
        box.Size = new Vec3(plan.RoadWidth + 2f, 3f, 1.5f);

        var half = plan.RoadWidth * 0.5f;
        var left = Effects.Confetti("Confetti Left", frame.Point(-half - 1.2f, 0.4f));
        var right = Effects.Confetti("Confetti Right", frame.Point(half + 1.2f, 0.4f));
        var fireworks = Effects.Confetti("Fireworks", frame.Point(0f, 6.5f), spread: 60f, speed: 7f);

        // Crackers go off as anything rolls up to the line.
        var crackerFrame = path.At(at - 10f);
        var cracker = new SceneObject("Win Cracker");
        cracker.Transform.SetPositionAndRotation(crackerFrame.Point(0f, 1.5f), Quat.LookRotation(crackerFrame.Forward, Vec3.Up));
        var crackerBox = cracker.AddComponent<BoxCollider>();
        crackerBox.IsTrigger = true;
        crackerBox.Size = new Vec3(plan.RoadWidth + 2f, 3f, 1.5f);
        var crackers = cracker.AddComponent<WinCrackerScript>();
        var crackerLeft = Effects.Confetti("Cracker Left", crackerFrame.Point(-half - 0.8f, 0.2f), spread: 20f, speed: 14f);
        var crackerRight = Effects.Confetti("Cracker Right", crackerFrame.Point(half + 0.8f, 0.2f), spread: 20f, speed: 14f);
        crackers.WinCrackerParticle = [crackerLeft, crackerRight];

        // The coin shown with the coin panel: a big gold coin turning over the arch.
        var coinModel = new ModelBuilder();
        // The quarter turn about X stands the disc on its edge. It runs from -0.12 to 0.12, so the
        // coin is centred on its turning axis.
        coinModel.Frustum(ModelBuilder.At(new Vec3(0f, 0f, -0.12f), Quat.Euler(90f, 0f, 0f)), 1f, 1f, 0.24f, 20, Palette.Gold * 0.8f, bottomCap: true, topColor: Palette.Gold);
        // The paler inner disc is 0.28 thick against 0.24 and starts 0.02 earlier, so it stands
        // 0.02 proud of both faces instead of lying flush with them.
        coinModel.Frustum(ModelBuilder.At(new Vec3(0f, 0f, -0.14f), Quat.Euler(90f, 0f, 0f)), 0.7f, 0.7f, 0.28f, 20, new Color(1f, 0.9f, 0.45f), bottomCap: true);
        // Unlit, so the coin glows gold whichever way it faces the sun.
        var coin = Props.Show("Coin Position", coinModel.ToMesh("Coin"), new Material(Shader.Unlit) { Name = "Coin", Color = Color.White });
        coin.Transform.Position = frame.Point(0f, 8f);
        coin.AddComponent<Spin>().DegreesPerSecond = 90f;
        coin.SetActive(false);

        // The stand for the offered car floats beside the run-off, on a pillar of its own.
        var standFrame = path.At(at + 12f);
        // Even levels have the stand on the right, odd ones on the left.
        var side = plan.Level % 2 == 0 ? 1f : -1f;
        // The distance is counted from the road's centre: a road 8 wide puts the stand 4 + 11 = 15
        // away. The height is taken from the centre line, so a banked road neither raises nor
        // lowers the stand.
        var standPosition = standFrame.Point(side * (half + 11f), 0f) with { Y = standFrame.Position.Y };
        var podium = props.Podium(3.2f, new Color(0.20f, 0.22f, 0.28f), Palette.Accent);
        // Lowered by the collider's thickness: the box below is 0.35 high and centred at 0.175, so
        // its top is exactly at the stand's height, where the car is shown.
        podium.Transform.Position = standPosition - new Vec3(0f, 0.35f, 0f);
        var top = podium.AddComponent<BoxCollider>();
        top.Size = new Vec3(6f, 0.35f, 6f);
        top.Center = new Vec3(0f, 0.175f, 0f);
        var stand = new SceneObject("Car Claim Position");
        // Faces back along the road, towards the arriving player. The finish and crash scripts
        // share this one stand, which starts hidden.
        stand.Transform.SetPositionAndRotation(standPosition, Quat.LookRotation(-standFrame.Forward, Vec3.Up));
        stand.SetActive(false);

        var sparkles = Effects.Sparkles("Stand Sparkles", standPosition, new Color(1f, 0.85f, 0.35f, 0.9f));
        var burst = Effects.Confetti("Claim Burst", standPosition, spread: 50f, speed: 8f);
        // A second pair of effects at the same spot, for the offer after a crash, so its colours
        // can differ from those of the finish.
        var crashSparkles = Effects.Sparkles("Offer Sparkles", standPosition, new Color(0.5f, 0.8f, 1f, 0.9f));
        var crashBurst = Effects.Confetti("Offer Burst", standPosition, spread: 50f, speed: 8f);

        // Works out to 180 degrees minus the road's heading. A road along +z gives 180, so the
        // arch camera starts at 380, which is 20, and the stand cameras at 330.
        var archAngle = MathF.Atan2(frame.Forward.X, -frame.Forward.Z) * Mathx.Rad2Deg;
        var archCamera = ShowcaseCamera.Create("After Finish Camera", frame.Point(0f, 2.5f), archAngle + 200f, 15f, 5f, contents.MainCamera, speed: 9f);
        var standCamera = StandCamera("After Finish Camera 2", stand.Transform, archAngle, contents.MainCamera);
        // Where the car will crash is unknown while building, so the centre is left at zero and
        // the camera is set to work around the covered view instead.
        var crashCamera = ShowcaseCamera.Create("Game Over Camera", Vec3.Zero, 25f, 11f, 6f, contents.MainCamera, speed: 8f);
        crashCamera.AroundCoveredView = true;
        var smoke = Effects.Smoke("Crash Smoke");
        crashCamera.Marker = smoke.Transform;
        var crashStandCamera = StandCamera("Game Over Camera 2", stand.Transform, archAngle, contents.MainCamera);

        // Arguments are matched by position and many share a type, so swapping two, such as burst
        // and crashBurst, still compiles. Keep this order in step with the record.
        return new FinishParts(line, archCamera, standCamera, crashCamera, crashStandCamera, stand, left, right, fireworks, sparkles, burst, smoke, crashSparkles, crashBurst, coin);
    }

    /// <summary>A camera on the offered car that a drag spins round the stand, drifting slowly otherwise.</summary>
    private static ShowcaseCamera StandCamera(string name, Transform stand, float archAngle, Camera covers)
    {
        // Aims 0.9 above the stand. Its own speed is 0 because the Rotate_Camera added next does
        // the turning.
        var camera = ShowcaseCamera.Create(name, stand.Position + new Vec3(0f, 0.9f, 0f), archAngle + 150f, 8.5f, 2.6f, covers, speed: 0f);
        var spin = camera.SceneObject.AddComponent<Rotate_Camera>();
        spin.vehicleRoot = stand;
        spin.cameraRotateSpeed = 8f;
        return camera;
    }

    // ---- wiring ------------------------------------------------------------------------

    private static void Wire(LevelContents contents, LevelScreens screens, FinishParts finish, SceneObject[] showcase)
    {
        var loader = screens.Hud.SceneObject.AddComponent<Load_Levels>();
        loader.loadingScreen = screens.LoadingPanel;
        loader.loadingBar = screens.LoadingBar;
        screens.Restart.OnClick.AddCall(loader, nameof(Load_Levels.Restart));
        screens.Skip.OnClick.AddCall(loader, nameof(Load_Levels.Skip_it));
        // Either starts a load: neither may start a second one.
        screens.Restart.OnClick.AddListener(() => (screens.Restart.Interactable, screens.Skip.Interactable) = (false, false));
        // The same guard from the other side: whichever button is pressed first switches both off.
        screens.Skip.OnClick.AddListener(() => (screens.Restart.Interactable, screens.Skip.Interactable) = (false, false));

        // Added to the object that carries the finish trigger box, so script and trigger belong
        // together.
        var line = finish.Line.AddComponent<finishScript>();
        line.loadingScreen = screens.LoadingPanel;
        line.loadingBar = screens.LoadingBar;
        var song = finish.Line.AddComponent<AudioSource>();
        song.Clip = Fanfare.Create();
        // Keeps the fanfare silent when the level loads; the finish script holds the source and
        // decides when it sounds.
        song.PlayOnAwake = false;
        song.Group = AudioGroup.Music;
        line.game_finish_song = song;
        line.car_Claim = showcase;
        line.Finish_panel = screens.FinishPanel;
        line.Victory_Img = screens.VictoryImage;
        line.Coin_panel = screens.CoinPanel;
        line.Car_Claim_panel = screens.ClaimPanel;
        line.Car_Unlocked_panel = screens.UnlockedPanel;
        line.Coin_position = finish.Coin;
        line.Car_claim_position = finish.Stand;
        line.Hide_Ui = screens.DrivingUi;
        line.Particle_1 = finish.ConfettiLeft;
        line.Particle_2 = finish.ConfettiRight;
        line.Particle_3 = finish.Fireworks;
        // Here the burst comes before the sparkles, while the crash handler below takes its
        // sparkles first and its burst second. Mind this when copying assignments between the two.
        line.Particle_5 = finish.ClaimBurst;
        line.Particle_6 = finish.StandSparkles;
        line.After_Finish_camera = finish.ArchCamera.SceneObject;
        line.After_Finish_camera_2 = finish.StandCamera.SceneObject;
        screens.Continue.OnClick.AddCall(line, nameof(finishScript.Call_Claim_cars));
        // The card goes at once, so the claim screen is asked for only once.
        screens.Continue.OnClick.AddListener(() => screens.CoinPanel.SetActive(false));
        screens.FinishRestart.OnClick.AddCall(line, nameof(finishScript.Restart));
        // Restart and Home take the coin card away as well, so none of its buttons can be pressed
        // again once one is chosen.
        screens.FinishRestart.OnClick.AddListener(() => screens.CoinPanel.SetActive(false));
        screens.FinishHome.OnClick.AddCall(line, nameof(finishScript.Home));
        screens.FinishHome.OnClick.AddListener(() => screens.CoinPanel.SetActive(false));
        screens.Claim.OnClick.AddCall(line, nameof(finishScript.Claim_car));
        screens.Pass.OnClick.AddCall(line, nameof(finishScript.Loss_it));
        screens.Pass.OnClick.AddListener(() => screens.ClaimPanel.SetActive(false));

        // One handler on an object of its own serves the whole level, rather than one for each
        // crash object.
        var over = new SceneObject("Game Over").AddComponent<game_over_handler>();
        over.Loading_panel = screens.LoadingPanel;
        over.Loading_bar = screens.LoadingBar;
        over.Gameover_panel = screens.GameOverPanel;
        over.Skip_retry_panel = screens.SkipRetryPanel;
        over.Yes_No_panel = screens.YesNoPanel;
        over.vehicle_available_panel = screens.OfferPanel;
        over.vehicle_unlock_panel = screens.OfferUnlockedPanel;
        over.Vehicle_Claim = showcase;
        // The same stand the finish script uses; only the effects and cameras differ between the
        // two endings.
        over.Car_claim_position = finish.Stand;
        over.Particle_1 = finish.Smoke;
        over.Particle_2 = finish.CrashStandSparkles;
        over.Particle_3 = finish.CrashClaimBurst;
        over.After_Finish_camera_1 = finish.CrashCamera.SceneObject;
        over.After_Finish_camera_2 = finish.CrashStandCamera.SceneObject;
        over.ControlPanel = screens.DrivingUi;
        screens.Retry.OnClick.AddCall(over, nameof(game_over_handler.Retry));
        screens.SkipLevel.OnClick.AddCall(over, nameof(game_over_handler.Skip_level));
        screens.SkipLevel.OnClick.AddListener(() => screens.SkipRetryPanel.SetActive(false));
        screens.Yes.OnClick.AddCall(over, nameof(game_over_handler.Yes_btn));
        // The offer has the screen to itself; the crash title stays behind.
        screens.Yes.OnClick.AddListener(() => screens.GameOverPanel.SetActive(false));
        screens.No.OnClick.AddCall(over, nameof(game_over_handler.No_btn));
        // Declining closes both question cards, so neither the yes/no card nor the skip/retry card
        // is left on the screen.
        screens.No.OnClick.AddListener(() =>
        {
            screens.YesNoPanel.SetActive(false);
            screens.SkipRetryPanel.SetActive(false);
        });
        screens.ClaimOffer.OnClick.AddCall(over, nameof(game_over_handler.claim_panel));
        screens.Lose.OnClick.AddCall(over, nameof(game_over_handler.Loose));
        screens.Lose.OnClick.AddListener(() => screens.OfferPanel.SetActive(false));
    }
}
