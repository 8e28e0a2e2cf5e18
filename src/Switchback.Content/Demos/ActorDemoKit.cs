using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Spline;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Demos;

/// <summary>What the small tutorial scenes of the actors share: daylight, ground, a camera, a road and the caption.</summary>
internal static class ActorDemoKit
{
    public static void Daylight() =>
        Staging.Daylight(new Color(0.45f, 0.47f, 0.53f), new Color(0.70f, 0.80f, 0.92f), 120f, 420f, new Vec3(50f, -35f, 0f));

    public static void Ground(float size = 400f)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vec3(0f, -0.3f, 0f);
        ground.AddComponent<MeshFilter>().SharedMesh = Primitive.CreateGrid(size, 20, "Demo ground");
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.38f, 0.56f, 0.32f) };
    }

    public static Camera Camera(Vec3 position, Vec3 target, float fieldOfView = 55f)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.FarClipPlane = 600f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.62f, 0.75f, 0.92f);
        cameraObject.Transform.Position = position;
        cameraObject.Transform.Rotation = Quat.LookRotation(target - position);
        return camera;
    }

    /// <summary>A road lofted through <paramref name="nodes"/> (world positions) with its waypoint path.</summary>
    public static SplineFormer Road(string name, IReadOnlyList<Vec3> nodes, bool loop, float width, Color color, int waypoints)
    {
        var road = new SceneObject(name);
        var former = road.AddComponent<SplineFormer>();
        former.Loop = loop;
        former.SegmentsNumber = 120;
        while (former.Nodes.Count < nodes.Count)
        {
            former.AddNodeImmediately(null);
        }

        for (var i = 0; i < nodes.Count; i++)
        {
            former.Nodes[i].Transform.Position = nodes[i];
        }

        Loft(former, width, color, waypoints);
        return former;
    }

    /// <summary>Gives a former the asphalt group and an enabled waypoint module.</summary>
    public static void Loft(SplineFormer former, float width, Color color, int waypoints)
    {
        var asphalt = former.FirstGroup;
        asphalt.SegmentMesh = RoadCrossSection.BuildAsphalt(RoadProfile.Default with { Width = width, KerbWidth = 0.3f });
        asphalt.MeshFilter = former.SceneObject.AddComponent<MeshFilter>();
        former.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = color };
        var module = former.WaypointsModule ??= new WaypointsModule();
        module.Enabled = true;
        module.WaypointsNumber = waypoints;
        former.InvalidateMesh();
    }

    /// <summary>A coloured ball, the demos' stand-in for whatever rides the road.</summary>
    public static SceneObject Ball(string name, Color color, float size)
    {
        // The ball sits on the point its object is moved to, not half sunk into the road.
        var ball = new SceneObject(name);
        var shape = Primitive.Create(PrimitiveType.Sphere, name + " ball");
        shape.Transform.SetParent(ball.Transform, false);
        shape.Transform.LocalPosition = new Vec3(0f, size * 0.5f, 0f);
        shape.Transform.LocalScale = new Vec3(size, size, size);
        shape.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Lit) { Color = color };
        return ball;
    }

    /// <summary>
    /// The caption in the top left corner: a title, what the scene shows and which keys change
    /// it, and a last line the scene keeps up to date (returned).
    /// </summary>
    public static Text Caption(string title, string body, int bodyLines)
    {
        var ui = new UiKit();
        var canvas = ui.Canvas("Caption UI", 5);
        var height = 112f + (bodyLines * 23f);
        var card = ui.Card(canvas.Transform, "Caption", new Vec2(0f, 1f), new Vec2(20f, -20f), new Vec2(640f, height), Palette.Panel, 14f, new Vec2(0f, 1f));
        card.RaycastTarget = false;
        var heading = ui.Label(card.Transform, "Title", title, 28, TextAnchor.MiddleLeft, Palette.Gold, bold: true);
        UiKit.Place(heading, new Vec2(0f, 1f), new Vec2(22f, -34f), new Vec2(600f, 40f), new Vec2(0f, 0.5f));
        var text = ui.Label(card.Transform, "Text", body, 19, TextAnchor.UpperLeft, Palette.Text);
        UiKit.Place(text, new Vec2(0f, 1f), new Vec2(22f, -60f), new Vec2(600f, bodyLines * 23f), new Vec2(0f, 1f));
        var live = ui.Label(card.Transform, "Live", "", 19, TextAnchor.MiddleLeft, Palette.Accent, bold: true);
        UiKit.Place(live, new Vec2(0f, 0f), new Vec2(22f, 26f), new Vec2(600f, 30f), new Vec2(0f, 0.5f));
        return live;
    }
}
