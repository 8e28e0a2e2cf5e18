/*
 * Assembles the race in four stages, each ending with a yielded fraction that rises to 1. Order
 * matters: KartRace.Build supplies karts and map, the camera then takes the player's kart as
 * target and the map as child, and BuildUi follows because the director needs all of them. BuildUi
 * puts KartRaceDirector on the canvas, gives it its labels and results panel, and has BuildWheel
 * add the steering wheel. From then on the director controls the start, the finish and the
 * results.
 */
using Switchback.Content.Toolkit;
using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Actors;

namespace Switchback.Content.Race;

/// <summary>
/// The kart race: the player against seven coloured bots over three laps of the walled
/// circuit, with a 3-2-1 countdown, the race map and live standings in the top right corner,
/// the lap count, an on-screen steering wheel beside the keys and stick, and a results panel
/// offering another race or the way back to the menu.
/// </summary>
public sealed class KartRaceScene : ISceneBuilder
{
    /// <summary>
    /// RaceEntry loads the scene by this name.
    /// </summary>
    public const string Name = "kart-race";

    /// <summary>
    /// With the player this makes eight karts. KartRace has ten named rivals, so no bot falls back
    /// to grey.
    /// </summary>
    public const int Bots = 7;

    /// <summary>The player's grid slot: the third row, behind five bots.</summary>
    public const int PlayerSlot = 5;

    /// <summary>Map units (metres of track) to camera-space units.</summary>
    private const float MapScale = 0.0036f;

    /// <summary>
    /// Being an iterator, it builds nothing until enumerated, and each stage runs only when the
    /// caller asks for the next value. Stopping early leaves the scene part built.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        // Light and air apply when the race starts, not while it loads behind the menu.
        var air = new SceneObject("Environment").AddComponent<SceneEnvironment>();
        air.Ambient = new Color(0.45f, 0.47f, 0.53f);
        air.FogColor = new Color(0.70f, 0.80f, 0.92f);
        air.FogStart = 80f;
        // Kept nearer than the camera's far clip plane at 400, so distant ground is in full fog
        // before it is cut off.
        air.FogEnd = 260f;

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vec3(52f, -40f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vec3(0f, -0.6f, 0f);
        ground.AddComponent<MeshFilter>().SharedMesh = Primitive.CreateGrid(360f, 18, "Kart ground");
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.36f, 0.56f, 0.30f) };
        yield return 0.2f;

        // Eight karts fill four rows. The front row stands 4 + 4 * 4.5 = 22 past the line and the
        // back row 8.5; slot 5 is in the third row, at 13, in the right-hand column.
        var race = KartRace.Build(Bots, PlayerSlot);
        StartLine(race);
        yield return 0.6f;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 400f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.62f, 0.75f, 0.92f);
        cameraObject.AddComponent<AudioListener>();
        var chase = cameraObject.AddComponent<KartChaseCamera>();
        chase.Target = race.Player.GetComponent<Rigidbody>();
        var start = race.Player.Transform;
        // Uses the chase camera's own distance and height, 6.5 behind and 3 above by default, so
        // the view is already in place before its first late update.
        cameraObject.Transform.Position = start.Position - (start.Forward * chase.Distance) + (Vec3.Up * chase.Height);
        cameraObject.Transform.Rotation = Quat.LookRotation(start.Position - cameraObject.Transform.Position);

        // The map rides in front of the camera, in its top right corner.
        var map = race.Map.Transform;
        map.SetParent(cameraObject.Transform, false);
        // Relative to the camera, so it is set after the parenting. The depth of 1.2 keeps the map
        // beyond the near clip plane at 0.1.
        map.LocalPosition = new Vec3(0.82f, 0.40f, 1.2f);
        // At this scale 100 m of track becomes 0.36 units.
        map.LocalScale = new Vec3(MapScale, MapScale, MapScale);
        var standings = race.Map._text!;
        // Beside the map, up in the sky where white text reads.
        standings.Transform.LocalPosition = new Vec3(-64f, 44f, 0f);
        // The text is a child of the map and shrinks with it: 7 * 0.0036 is about 0.025 in camera
        // space, and its offset of -64 is about 0.23 to the left.
        standings.Transform.LocalScale = new Vec3(7f, 7f, 7f);
        standings.Color = Color.White;
        // Anchored at its right edge, the text grows leftwards, so long names run away from the
        // map instead of over it.
        standings.Anchor = TextAnchor.UpperRight;
        standings.Alignment = TextAlignment.Right;
        yield return 0.8f;

        BuildUi(race);
        yield return 1f;
    }

    /// <summary>A chequered band across the road at the first waypoint.</summary>
    private static void StartLine(KartRace race)
    {
        var line = KartRaceTrack.Circuit[0];
        var ahead = (KartRaceTrack.Circuit[1] - line).Normalized;
        for (var i = 0; i < 12; i++)
        {
            var tile = Primitive.Create(PrimitiveType.Cube, "Start tile");
            var across = Vec3.Cross(Vec3.Up, ahead).Normalized;
            // Twelve tiles leave eleven gaps, so the loop count and the divisor must change
            // together. The centres run from -5 to Width - 6 across the road, which is symmetrical
            // for a Width of 11. The lift of 0.07 holds the thin tiles just above the waypoint's
            // height.
            tile.Transform.Position = line + (across * (-5.5f + 0.5f + (i * (KartRaceTrack.Width - 1f) / 11f))) + (Vec3.Up * 0.07f);
            tile.Transform.Rotation = Quat.LookRotation(ahead);
            tile.Transform.LocalScale = new Vec3(0.92f, 0.02f, 1.2f);
            tile.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Lit) { Color = i % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.1f) };
        }
    }

    private static void BuildUi(KartRace race)
    {
        var kit = new UiKit();
        var canvas = kit.Canvas("Race UI", 5);
        var root = canvas.Transform;

        var director = canvas.SceneObject.AddComponent<KartRaceDirector>();
        director.Map = race.Map;
        // Copies the karts into a list of the director's own, still in grid order.
        director.Karts = [.. race.Karts];
        director.Player = race.Player;

        director.CountdownLabel = kit.Label(root, "Countdown", "3", 120, TextAnchor.MiddleCenter, Palette.Gold, bold: true, shadow: true);
        UiKit.Place(director.CountdownLabel, new Vec2(0.5f, 0.5f), new Vec2(0f, 80f), new Vec2(400f, 160f));
        // This first text stays up through the countdown, since the director does not touch the
        // label until the race has started.
        director.LapLabel = kit.Label(root, "Lap", $"Lap 1/{KartRaceDirector.Laps}", 34, TextAnchor.MiddleLeft, Palette.Text, bold: true, shadow: true);
        UiKit.Place(director.LapLabel, new Vec2(0f, 1f), new Vec2(30f, -40f), new Vec2(300f, 50f), new Vec2(0f, 0.5f));
        var keys = kit.Label(root, "Keys", "Arrows or stick to drive, or turn the wheel", 18, TextAnchor.MiddleLeft, Palette.Muted, shadow: true);
        UiKit.Place(keys, new Vec2(0f, 1f), new Vec2(30f, -78f), new Vec2(500f, 30f), new Vec2(0f, 0.5f));

        BuildWheel(kit, root, race.Player);

        var panel = kit.Card(root, "Results", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(520f, 520f), Palette.Panel);
        // The director shows and hides the object above the card's panel, which takes the title,
        // the order and both buttons with it.
        var holder = panel.Transform.Parent!.SceneObject;
        var title = kit.Label(panel.Transform, "Title", "Results", 40, TextAnchor.MiddleCenter, Palette.Gold, bold: true, shadow: true);
        UiKit.Place(title, new Vec2(0.5f, 1f), new Vec2(0f, -44f), new Vec2(440f, 60f));
        director.ResultsLabel = kit.Label(panel.Transform, "Order", "", 24, TextAnchor.UpperLeft, Palette.Text, shadow: true);
        UiKit.Place(director.ResultsLabel, new Vec2(0.5f, 1f), new Vec2(0f, -90f), new Vec2(420f, 320f), new Vec2(0.5f, 1f));
        var again = UiKit.Once(kit.Button(panel.Transform, "Race again", new Vec2(0.5f, 0f), new Vec2(-120f, 56f), new Vec2(210f, 64f), Palette.Green, "Race again", IconKind.Restart, 22));
        // The call is bound by method name; nameof turns a missed rename into a compile error.
        again.OnClick.AddCall(director, nameof(KartRaceDirector.RaceAgain));
        var menu = UiKit.Once(kit.Button(panel.Transform, "Menu", new Vec2(0.5f, 0f), new Vec2(120f, 56f), new Vec2(210f, 64f), Palette.Blue, "Menu", IconKind.Home, 22));
        menu.OnClick.AddCall(director, nameof(KartRaceDirector.BackToMenu));
        director.ResultsPanel = holder;
    }

    /// <summary>The on-screen wheel in the bottom left corner: drag round its centre to steer.</summary>
    private static void BuildWheel(UiKit kit, Transform root, KartScript player)
    {
        var holder = kit.Group(root, "Steering wheel holder");
        UiKit.Center(holder, new Vec2(0f, 0f), new Vec2(150f, 150f), new Vec2(220f, 220f));
        var rim = kit.Image(holder.Transform, "Steering wheel", new Color(1f, 1f, 1f, 0.75f), kit.Sprites.Ring(220, 26f));
        rim.RectTransform.Stretch();
        // The event trigger below sits on this same object, so the rim itself has to be hit by the
        // pointer.
        rim.RaycastTarget = true;
        // The spoke and the top mark are children of the rim, so they turn with it and make its
        // angle visible.
        var spoke = kit.Image(rim.Transform, "Spoke", new Color(1f, 1f, 1f, 0.75f));
        UiKit.Center(spoke.RectTransform, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(190f, 22f));
        var top = kit.Image(rim.Transform, "Top mark", Palette.Accent);
        UiKit.Center(top.RectTransform, new Vec2(0.5f, 1f), new Vec2(0f, -13f), new Vec2(18f, 26f));

        var wheel = rim.SceneObject.AddComponent<SteeringWheel>();
        wheel.steeringWheel = rim.SceneObject;
        wheel.maxAngle = 180f;
        var back = rim.SceneObject.AddComponent<SteeringWheelRotateBack>();
        back.steeringWheel = wheel;
        // Starts disabled, so it does not act on the wheel until something enables it; the wheel
        // gets a reference to it on the next line.
        back.Enabled = false;
        wheel.backToZeroDegreeRotation = back;

        var trigger = rim.SceneObject.AddComponent<EventTrigger>();
        trigger.AddCall(EventTriggerType.PointerDown, wheel, nameof(SteeringWheel.OnPointerDown));
        trigger.AddCall(EventTriggerType.Drag, wheel, nameof(SteeringWheel.RotateWheel));
        trigger.AddCall(EventTriggerType.EndDrag, wheel, nameof(SteeringWheel.OnDragEnd));

        // The relay is given both ends, the player's kart and the wheel, as nothing else here
        // links the two.
        var relay = rim.SceneObject.AddComponent<KartWheelRelay>();
        relay.Kart = player;
        relay.Wheel = wheel;
    }
}
