using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Spline;

namespace Switchback.Content.Demos;

/// <summary>
/// The road builder on its own: a hilly circuit lofted from the road cross-section (asphalt
/// with lane markings, red and white kerbs), one node that keeps rising and falling so the road
/// is rebuilt on the frame after it moves, and a camera circling the track. F3 shows the nodes,
/// tangents and waypoint arrows.
/// </summary>
public sealed class SplineRoadScene : ISceneBuilder
{
    public const string Name = "spline-road";

    /// <summary>The circuit's nodes, former-local; the last one closes the loop on the first.</summary>
    public static readonly Vec3[] Circuit =
    [
        new(0f, 0f, -40f),
        new(32f, 1.5f, -30f),
        new(46f, 4f, 0f),
        new(30f, 6f, 30f),
        new(0f, 3f, 42f),
        new(-28f, 1f, 34f),
        new(-46f, 2.5f, 6f),
        new(-34f, 0.5f, -26f),
        new(0f, 0f, -40f),
    ];

    public IEnumerable<float> Build(Scene scene)
    {
        Staging.Daylight(new Color(0.42f, 0.44f, 0.50f), new Color(0.70f, 0.78f, 0.88f), 90f, 260f, new Vec3(48f, -35f, 0f));

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vec3(0f, -0.45f, 0f);
        ground.AddComponent<MeshFilter>().SharedMesh = Primitive.CreateGrid(400f, 20, "Spline ground");
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.40f, 0.55f, 0.34f) };
        yield return 0.2f;

        var former = BuildRoad();
        yield return 0.7f;

        var lift = former.SceneObject.AddComponent<SplineNodeLift>();
        lift.Former = former;
        lift.NodeIndex = 3;

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 500f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.62f, 0.74f, 0.90f);
        camera.AddComponent<SplineRoadOrbit>();
        yield return 1f;
    }

    /// <summary>The circuit: an asphalt group that also collides, and a kerb group.</summary>
    public static SplineFormer BuildRoad()
    {
        var road = new SceneObject("Road");
        var former = road.AddComponent<SplineFormer>();
        former.Loop = true;
        former.SegmentsNumber = 180;
        while (former.Nodes.Count < Circuit.Length)
        {
            former.AddNodeImmediately(null);
        }

        for (var i = 0; i < Circuit.Length; i++)
        {
            former.Nodes[i].Transform.Position = road.Transform.TransformPoint(Circuit[i]);
        }

        // A little banking into the two long bends.
        former.Nodes[2].AdditionalLoftAngle = -6f;
        former.Nodes[6].AdditionalLoftAngle = 6f;

        var asphalt = former.FirstGroup;
        asphalt.SegmentMesh = RoadCrossSection.BuildAsphalt();
        asphalt.MeshFilter = road.AddComponent<MeshFilter>();
        asphalt.MeshCollider = road.AddComponent<MeshCollider>();
        road.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = Color.White, MainTexture = AsphaltTexture() };

        var kerbObject = new SceneObject("Kerbs");
        kerbObject.Transform.SetParent(road.Transform, false);
        var kerbs = new LoftingGroup
        {
            SegmentMesh = RoadCrossSection.BuildKerbs(),
            MeshFilter = kerbObject.AddComponent<MeshFilter>(),
        };
        kerbObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = Color.White, MainTexture = KerbTexture() };
        former.LoftingGroups!.Add(kerbs);

        // While the scene is being built the former has not been created yet; its settings are
        // filled in here and kept when it is.
        var waypoints = former.WaypointsModule ??= new WaypointsModule();
        waypoints.Enabled = true;
        waypoints.WaypointsNumber = 24;
        waypoints.DrawPath = true;
        former.InvalidateMesh();
        return former;
    }

    /// <summary>Dark asphalt with edge lines and a dashed centre line (one dash per segment).</summary>
    private static Texture2D AsphaltTexture()
    {
        const int width = 128;
        const int height = 32;
        var texture = new Texture2D(width, height, "Asphalt") { FilterMode = FilterMode.Bilinear };
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width;
                var v = (y + 0.5f) / height;
                var grain = ((x * 7919) + (y * 104729)) % 17 / 17f;
                var color = new Color(0.20f + (grain * 0.03f), 0.205f + (grain * 0.03f), 0.22f + (grain * 0.03f));
                var edge = u < 0.035f || u > 0.965f;
                var centre = MathF.Abs(u - 0.5f) < 0.012f && v < 0.55f;
                texture.SetPixel(x, y, edge || centre ? new Color(0.92f, 0.92f, 0.88f) : color);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Red and white blocks along the kerb, two per segment.</summary>
    private static Texture2D KerbTexture()
    {
        var texture = new Texture2D(8, 16, "Kerb") { FilterMode = FilterMode.Point };
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                texture.SetPixel(x, y, y < 8 ? new Color(0.82f, 0.12f, 0.10f) : new Color(0.95f, 0.95f, 0.93f));
            }
        }

        texture.Apply();
        return texture;
    }
}

/// <summary>Raises and lowers one node of a road and asks for a rebuild, as a designer's drag would.</summary>
public sealed class SplineNodeLift : Component
{
    public SplineFormer? Former;
    public int NodeIndex;
    public float Height = 5f;
    public float Period = 6f;

    private Vec3 _rest;
    private bool _hasRest;

    public override void OnUpdate()
    {
        var former = Former;
        if (former == null || NodeIndex < 0 || NodeIndex >= former.Nodes.Count)
        {
            return;
        }

        var node = former.Nodes[NodeIndex];
        if (!_hasRest)
        {
            _rest = node.Transform.Position;
            _hasRest = true;
        }

        var phase = Time.SinceSceneLoad * (2f * MathF.PI / Period);
        node.Transform.Position = _rest + new Vec3(0f, Height * MathF.Sin(phase), 0f);
        former.InvalidateMesh();
    }
}

/// <summary>Circles the camera slowly around the circuit, looking at its middle.</summary>
public sealed class SplineRoadOrbit : Component
{
    public float Radius = 72f;
    public float Height = 26f;
    public float DegreesPerSecond = 6f;
    public float StartAngle = 150f;

    public override void OnLateUpdate()
    {
        var angle = (StartAngle + (Time.SinceSceneLoad * DegreesPerSecond)) * Mathx.Deg2Rad;
        Transform.Position = new Vec3(Radius * MathF.Sin(angle), Height, Radius * MathF.Cos(angle));
        Transform.LookAt(new Vec3(0f, 0f, 0f));
    }
}
