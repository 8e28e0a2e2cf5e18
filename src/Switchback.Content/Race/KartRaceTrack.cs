using Switchback.Content.Toolkit;
using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Actors;
using Switchback.Game.Spline;

namespace Switchback.Content.Race;

/// <summary>
/// The kart circuit: a closed loop of about 290 m with bends no tighter than 20 m lofted from the road cross-section, with
/// low walls along both edges that keep karts on it. The former is the object named "Road".
/// </summary>
public static class KartRaceTrack
{
    /// <summary>Width of the asphalt between the kerbs.</summary>
    public const float Width = 11f;

    public const int Waypoints = 48;

    /// <summary>The circuit's nodes, former-local, clockwise from above; the last closes on the first.</summary>
    public static readonly Vec3[] Circuit =
    [
        new(0f, 1.1f, 41f),
        new(24.9f, 1f, 38.3f),
        new(41.2f, 0.3f, 24.3f),
        new(48.6f, 0f, 8.2f),
        new(48.6f, 0.7f, -8.2f),
        new(36.8f, 1.2f, -21.7f),
        new(18.4f, 0.8f, -28.2f),
        new(0f, 0.1f, -32.8f),
        new(-23.9f, 0.2f, -36.6f),
        new(-49.1f, 0.9f, -29f),
        new(-55.5f, 1.2f, -9.4f),
        new(-41.9f, 0.5f, 7.1f),
        new(-28.9f, 0f, 17f),
        new(-19.5f, 0.4f, 29.9f),
        new(0f, 1.1f, 41f),
    ];

    private static readonly RoadProfile Profile = RoadProfile.Default with { Width = Width, KerbWidth = 0.8f };

    /// <summary>Builds the road, its kerbs and walls; the former rebuilds when the scene goes live.</summary>
    public static SplineFormer Build()
    {
        var road = new SceneObject(KartScript.RoadName);
        var former = road.AddComponent<SplineFormer>();
        former.Loop = true;
        former.SegmentsNumber = 150;
        while (former.Nodes.Count < Circuit.Length)
        {
            former.AddNodeImmediately(null);
        }

        for (var i = 0; i < Circuit.Length; i++)
        {
            former.Nodes[i].Transform.Position = road.Transform.TransformPoint(Circuit[i]);
        }

        var asphalt = former.FirstGroup;
        asphalt.SegmentMesh = RoadCrossSection.BuildAsphalt(Profile);
        asphalt.MeshFilter = road.AddComponent<MeshFilter>();
        asphalt.MeshCollider = road.AddComponent<MeshCollider>();
        road.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.30f, 0.31f, 0.33f) };

        former.LoftingGroups!.Add(Group(road, "Kerbs", RoadCrossSection.BuildKerbs(Profile), new Color(0.85f, 0.20f, 0.16f), collide: false));
        former.LoftingGroups.Add(Group(road, "Walls", WallSegment(), new Color(0.92f, 0.92f, 0.90f), collide: true));

        var waypoints = former.WaypointsModule ??= new WaypointsModule();
        waypoints.Enabled = true;
        waypoints.WaypointsNumber = Waypoints;
        former.InvalidateMesh();
        return former;
    }

    private static LoftingGroup Group(SceneObject road, string name, Mesh segment, Color color, bool collide)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(road.Transform, false);
        part.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = color };
        return new LoftingGroup
        {
            SegmentMesh = segment,
            MeshFilter = part.AddComponent<MeshFilter>(),
            MeshCollider = collide ? part.AddComponent<MeshCollider>() : null,
        };
    }

    /// <summary>One unit of wall on either side, just outside the kerbs, standing 1 m tall.</summary>
    private static Mesh WallSegment()
    {
        var builder = new ModelBuilder();
        var x = (Width * 0.5f) + Profile.KerbWidth + 0.25f;
        builder.Box(ModelBuilder.At(new Vec3(-x, 0.35f, 0f)), new Vec3(0.5f, 1.5f, 1f), Color.White);
        builder.Box(ModelBuilder.At(new Vec3(x, 0.35f, 0f)), new Vec3(0.5f, 1.5f, 1f), Color.White);
        var mesh = builder.ToMesh("KartWall");

        // Lofting turns tangents with the vertices, so the wall needs a set: any direction across each face will do.
        var normals = mesh.Normals;
        var tangents = new Vec4[normals.Length];
        for (var i = 0; i < normals.Length; i++)
        {
            var n = normals[i];
            var t = MathF.Abs(n.X) > 0.9f ? Vec3.Forward : Vec3.Cross(Vec3.Up, n).SqrMagnitude > 0.01f ? Vec3.Cross(Vec3.Up, n).Normalized : Vec3.Right;
            tangents[i] = new Vec4(t.X, t.Y, t.Z, 1f);
        }

        mesh.SetTangents(tangents);
        return mesh;
    }
}
