/*
 * Builds and runs a drive on a road taken from the editor session. RoadRunScene.Build sets up the
 * scene in steps, and the land, items, start and finish all rest on the path made early on.
 * RoadFinishLine reports the car's crossing to RoadRun, which keeps the clock, watches the global
 * crash flag and ends the drive with whichever outcome comes first. RoadRun.Build must run before
 * a result can show, and its Camera must be set before the car can be stopped or given an
 * autopilot.
 */
using System.Globalization;
using Switchback.Content.Levels;
using Switchback.Content.Rigs;
using Switchback.Content.Toolkit;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Ads;
using Switchback.Game.Progress;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Editor;

/// <summary>
/// A saved road driven like a level: its land, the items, the finish arch, the player's car,
/// follow camera and HUD from the driving rig. Finishing or crashing shows how it went and
/// records nothing: the levels' progress keys belong to the twenty levels alone.
/// </summary>
public sealed class RoadRunScene : ISceneBuilder
{
    public const string Name = "Road Run";

    /// <summary>
    /// The work between two yields runs only when the caller asks for the next value; the values
    /// rise from 0.05 to 0.95 as the scene fills.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        var session = EditorSession.Current;
        var road = session.RunRoad ?? session.Road;
        var theme = LevelTheme.For(road.Look);
        SceneEnvironment.For(theme);
        yield return 0.05f;

        var (_, path) = RoadBuild.Road(road);
        yield return 0.3f;

        var props = new Props();
        // The base lies GroundDrop below the lowest of the path's points, so a dip in the road
        // does not reach it. The constant seed gives the land the same random start on each run.
        var baseHeight = path.Points.Min(p => p.Y) - Scenery.GroundDrop;
        LevelLand.BuildLand(theme, road.Width, path, props, baseHeight, new LevelRandom(0x5EEDUL));
        yield return 0.5f;

        // Obstacles keep the document's order, so the autopilot can match them to their widths.
        var obstacles = new SceneObject("Obstacles");
        var coins = new SceneObject("Coins");
        var widths = new List<float>();
        foreach (var item in road.Items)
        {
            var so = RoadBuild.Item(props, item, path, live: true);
            so.Transform.SetParent(item.Kind == RoadItemKind.Coin ? coins.Transform : obstacles.Transform, true);
            if (item.Fatal)
            {
                so.AddComponent<Game_over_script>();
            }

            // A width is added under the same condition that puts the item under Obstacles, so the
            // two lists match by position. Cones 2 wide, a coin and a barrier 4 wide give two
            // obstacles and the widths 2 and 4.
            if (item.Kind != RoadItemKind.Coin)
            {
                widths.Add(item.Width);
            }
        }

        var layout = obstacles.AddComponent<RoadLayout>();
        layout.RoadWidth = road.Width;
        layout.ItemWidths = [.. widths];
        yield return 0.6f;

        var start = new SceneObject("Start Point");
        var (startAt, startRotation) = RoadBuild.StartPose(road, path);
        start.Transform.SetPositionAndRotation(startAt, startRotation);
        var rig = DrivingRig.Build(start.Transform, farClip: 900f);
        // The camera starts 7 behind and 2.6 above the start and looks at a point 6 ahead. With
        // the start at the origin facing (0, 0, 1), it stands at (0, 2.6, -7).
        rig.Camera.Transform.Position = startAt - (start.Transform.Forward * 7f) + new Vec3(0f, 2.6f, 0f);
        rig.Camera.Transform.LookAt(startAt + (start.Transform.Forward * 6f));
        rig.AddCars();
        yield return 0.8f;

        var finishFrame = path.At(RoadBuild.FinishDistance(road, path));
        var finish = new SceneObject("Finish");
        // The rotation takes the road's forward but the world's up, so the arch does not lean
        // sideways with a banked road.
        finish.Transform.SetPositionAndRotation(finishFrame.Position, Quat.LookRotation(finishFrame.Forward, Vec3.Up));
        props.FinishArch(road.Width, theme.Pillar).Transform.SetParent(finish.Transform, false);
        var line = new SceneObject("Finish Line");
        line.Transform.SetParent(finish.Transform, false);
        line.Transform.LocalPosition = new Vec3(0f, 1.5f, 0f);
        var box = line.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The box reaches 1 past each road edge, so a road 9 wide gets 11. Its centre is 1.5 up
        // and its height 3, so it spans from the road to 3 above it.
        box.Size = new Vec3(road.Width + 2f, 3f, 1.5f);
        var run = new SceneObject("Road Run").AddComponent<RoadRun>();
        line.AddComponent<RoadFinishLine>().Run = run;

        var ui = new UiKit();
        var hud = ui.Canvas("HUD");
        rig.AddHud(ui, hud.Transform);
        run.Build(ui, road.Name, session.RunFromEditor);
        run.Camera = rig.Follow;
        yield return 0.95f;
    }
}

/// <summary>Tells the run when the car crosses the line.</summary>
public sealed class RoadFinishLine : Component
{
    public RoadRun? Run;

    public override void OnTriggerBegin(Collider other)
    {
        // The collider that touches may be a part of the car, so the tag is read from the
        // rigidbody's object when there is one. If several parts trigger this in turn, Finish
        // ignores the repeats.
        if ((other.AttachedRigidbody?.SceneObject ?? other.SceneObject).Tag == "Vehicle")
        {
            Run?.Finish();
        }
    }
}

/// <summary>
/// One drive of a saved road: the clock and the coins, the finish and crash cards, and the way
/// back (Esc: to the editor after a test drive, to the menu from "My roads").
/// </summary>
public sealed class RoadRun : Component
{
    public Game.Driving.VehicleCamera? Camera;
    public int Coins;

    private bool _fromEditor;
    private Text? _clock;
    private SceneObject? _card;
    private Text? _cardTitle;
    private Text? _cardText;
    private float _time;

    /// <summary>
    /// At most one of Finished and Crashed becomes true, and neither goes back: another try is a
    /// freshly loaded scene with a new RoadRun.
    /// </summary>
    public bool Finished { get; private set; }

    public bool Crashed { get; private set; }

    public void Build(UiKit ui, string name, bool fromEditor)
    {
        _fromEditor = fromEditor;
        var canvas = ui.Canvas("Road Run UI", sortOrder: 10);
        var title = ui.Label(canvas.Transform, "Road Name", name, 24, TextAnchor.MiddleLeft, Palette.Text, bold: true, shadow: true);
        UiKit.Place(title, new Vec2(0f, 1f), new Vec2(24f, -28f), new Vec2(600f, 34f), new Vec2(0f, 0.5f));
        _clock = ui.Label(canvas.Transform, "Clock", "0.0 s", 24, TextAnchor.MiddleLeft, Palette.Gold, bold: true, shadow: true);
        UiKit.Place(_clock, new Vec2(0f, 1f), new Vec2(24f, -62f), new Vec2(400f, 34f), new Vec2(0f, 0.5f));
        var hint = ui.Label(canvas.Transform, "Back Hint", fromEditor ? "Esc: back to the editor" : "Esc: back to the menu", 18, TextAnchor.MiddleRight, Palette.Muted, shadow: true);
        UiKit.Place(hint, new Vec2(1f, 1f), new Vec2(-24f, -28f), new Vec2(400f, 30f), new Vec2(1f, 0.5f));

        var card = ui.Card(canvas.Transform, "Result Card", new Vec2(0.5f, 0.5f), new Vec2(0f, 40f), new Vec2(560f, 260f), Palette.PanelLight);
        _cardTitle = ui.Label(card.Transform, "Title", "", 40, TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.Place(_cardTitle, new Vec2(0.5f, 1f), new Vec2(0f, -56f), new Vec2(520f, 50f));
        _cardText = ui.Label(card.Transform, "Text", "", 22, TextAnchor.MiddleCenter, Palette.Muted);
        UiKit.Place(_cardText, new Vec2(0.5f, 1f), new Vec2(0f, -106f), new Vec2(520f, 30f));
        var again = ui.Button(card.Transform, "Again Button", new Vec2(0.5f, 0f), new Vec2(-130f, 56f), new Vec2(230f, 60f), Palette.Blue, "AGAIN", IconKind.Restart, 24);
        again.OnClick.AddListener(Again);
        var back = ui.Button(card.Transform, "Back Button", new Vec2(0.5f, 0f), new Vec2(130f, 56f), new Vec2(230f, 60f), Palette.Accent, fromEditor ? "EDITOR" : "MENU", fontSize: 24);
        back.OnClick.AddListener(Back);
        // The object kept is the parent of what Card returns, so hiding it here and showing it in
        // Show switches everything below that parent.
        _card = card.Transform.Parent!.SceneObject;
        _card.SetActive(false);
    }

    /// <summary>Hands the car to the autopilot, which reads the road's layout from the scene.</summary>
    public Autopilot AddAutopilot() => Camera!.SceneObject.AddComponent<Autopilot>();

    public override void OnUpdate()
    {
        // A crash object or the drop zone raised the game's crash flag: this run answers it itself.
        if (game_over_handler.Gameover_var == 1)
        {
            // The flag is global, so it is cleared even when the drive is already over; a crash
            // after the finish is dropped and the result stays.
            game_over_handler.Gameover_var = 0;
            GoogleAdMobController.adcounter = 0;
            if (!Finished && !Crashed)
            {
                Crashed = true;
                Show("CRASHED", string.Create(CultureInfo.InvariantCulture, $"after {_time:0.0} s"));
            }
        }

        if (!Finished && !Crashed)
        {
            // The crash is handled above, so the frame that reports it adds no time. At 12.34
            // seconds the clock reads 12.3, while the finish card gives 12.34.
            _time += Time.DeltaTime;
            if (_clock is not null)
            {
                UiKit.SetText(_clock, string.Create(CultureInfo.InvariantCulture, $"{_time:0.0} s   coins {Coins}"));
            }
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            Back();
        }
    }

    public void Finish()
    {
        if (Finished || Crashed)
        {
            return;
        }

        Finished = true;
        StopTheCar();
        Show("FINISHED", string.Create(CultureInfo.InvariantCulture, $"{_time:0.00} s   coins {Coins}"));
    }

    /// <summary>
    /// Loading the scene anew runs its Build again on the road the session holds, with clock, coins
    /// and outcome starting afresh.
    /// </summary>
    public void Again() => SceneManager.LoadScene(RoadRunScene.Name);

    public void Back()
    {
        if (_fromEditor)
        {
            SceneManager.LoadScene(EditorScene.Name);
        }
        else
        {
            SceneManager.LoadScene(ProgressKeys.MenuBuildIndex);
        }
    }

    // The road ends a little past the line: whoever drove, the car now brakes to a stand.
    private void StopTheCar()
    {
        if (Camera is null)
        {
            return;
        }

        // AddAutopilot puts the pilot on the camera's object, so it is looked for there. Pilot and
        // driver input are switched off before the commands below, so that they do not overrule
        // them on a later frame.
        if (Camera.GetComponent<Autopilot>() is { } pilot)
        {
            pilot.Enabled = false;
        }

        if (Camera.GetComponent<Vehicles.DriverInput>() is { } driver)
        {
            driver.Enabled = false;
        }

        if (Camera.carScript is { } car)
        {
            car.controlMode = Game.Driving.ControlMode.touch;
        }

        Camera.CarAccelForward(0f);
        Camera.CarSteer(0f);
        Camera.CarHandBrake(true);
    }

    private void Show(string title, string text)
    {
        // Before Build there is no card, and the call does nothing.
        if (_cardTitle is null || _cardText is null || _card is null)
        {
            return;
        }

        UiKit.SetText(_cardTitle, title);
        UiKit.SetText(_cardText, text);
        _card.SetActive(true);
    }
}
