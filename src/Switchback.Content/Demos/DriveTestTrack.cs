using Switchback.Content.Toolkit;
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Spline;

namespace Switchback.Content.Demos;

/// <summary>
/// The test drive's world: a field, a closed circuit lofted along a spline (asphalt with lines
/// and curbs, grass embankments), and obstacles along it: a ramp, a slalom of cones, a stack of
/// crates and a concrete wall in the run-off of a bend.
/// </summary>
public static class DriveTestTrack
{
    public const string StartPointName = "StartPoint";

    public const float RoadHalfWidth = 5.5f;
    private const float SegmentLength = 6f;

    // The circuit's nodes: a long start straight, a climbing right-hander, a crest and a downhill
    // sweep, a chicane and a hairpin back to the start.
    private static readonly Vec3[] s_nodes =
    [
        new(0f, 0f, 0f),
        new(0f, 0f, 140f),
        new(35f, 1.5f, 215f),
        new(110f, 4.5f, 235f),
        new(185f, 3f, 190f),
        new(205f, 1f, 105f),
        new(170f, 0f, 35f),
        new(195f, 0f, -45f),
        new(150f, 0f, -120f),
        new(60f, 0f, -125f),
        new(-5f, 0f, -75f),
        new(0f, 0f, 0f), // a loop's last node closes it on the first
    ];

    /// <summary>The spline road (its former carries the waypoints of the circuit's centre line).</summary>
    public static SplineFormer BuildRoad()
    {
        var road = new SceneObject("Road") { Tag = Surfaces.StreetTag };
        road.SetActive(false);
        var former = road.AddComponent<SplineFormer>();
        former.Loop = true;
        foreach (var p in s_nodes)
        {
            former.AddNodeImmediately(null).Transform.Position = p;
        }

        var filter = road.AddComponent<MeshFilter>();
        road.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { MainTexture = RoadTexture(), Color = Color.White };
        var group = former.FirstGroup;
        group.SegmentMesh = RoadSegment();
        group.MeshFilter = filter;
        former.SegmentsNumber = 170;

        var collider = road.AddComponent<MeshCollider>();
        collider.Material = new PhysicsMaterial("Asphalt") { DynamicFriction = 0.9f, StaticFriction = 1f };
        road.AddComponent<DriveTestLayout>();
        road.SetActive(true);
        return former;
    }

    public static void BuildField()
    {
        var field = new SceneObject("Field") { Tag = Surfaces.GrassTag };
        field.Transform.Position = new Vec3(100f, -0.6f, 60f);
        var mesh = Primitive.CreateMesh(PrimitiveType.Plane);
        field.AddComponent<MeshFilter>().SharedMesh = mesh;
        var texture = GrassTexture();
        field.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit)
        {
            MainTexture = texture,
            MainTextureScale = new Vec2(120f, 120f),
            Color = Color.White,
        };
        field.Transform.LocalScale = new Vec3(120f, 1f, 120f);

        // The ground itself: a slab whose top is the field.
        var ground = new SceneObject("Ground") { Tag = Surfaces.GrassTag };
        ground.Transform.Position = new Vec3(100f, -1.6f, 60f);
        ground.AddComponent<BoxCollider>().Size = new Vec3(1200f, 2f, 1200f);
    }

    /// <summary>Obstacles placed along the circuit, by fraction of its length.</summary>
    public static void BuildObstacles(SplineFormer road)
    {
        var points = road.GetSplinePoints(600);
        (Vec3 Pos, Quat Rot, Vec3 Right) At(float fraction)
        {
            var i = Math.Clamp((int)(fraction * (points.Length - 1)), 0, points.Length - 2);
            var forward = (points[i + 1] - points[i]).Normalized;
            var rot = Quat.LookRotation(forward);
            return (points[i], rot, rot * Vec3.Right);
        }

        var concrete = new Material(Shader.Lit) { Color = new Color(0.72f, 0.72f, 0.70f) };
        var stripe = new Material(Shader.Lit) { Color = new Color(0.95f, 0.55f, 0.10f) };
        var wood = new Material(Shader.Lit) { Color = new Color(0.62f, 0.44f, 0.24f) };
        var cone = new Material(Shader.Lit) { Color = new Color(1f, 0.42f, 0.05f) };

        // A ramp on the right half of the start straight.
        var (rampPos, rampRot, rampRight) = At(0.075f);
        var ramp = Solid("Ramp", MeshKit.Wedge("Ramp", 4f, 9f, 1.3f), stripe);
        ramp.Transform.SetPositionAndRotation(rampPos + (rampRight * 3.2f) + new Vec3(0f, 0.02f, 0f), rampRot);
        ramp.AddComponent<MeshCollider>().Mesh = ramp.GetComponent<MeshFilter>()!.SharedMesh;
        ramp.Tag = Surfaces.StreetTag;

        // Slalom cones down the back straight.
        for (var k = 0; k < 7; k++)
        {
            var (p, r, right) = At(0.60f + (k * 0.012f));
            var side = (k % 2 == 0 ? 1f : -1f) * 2.2f;
            var c = Solid($"Cone {k}", MeshKit.Cylinder("Cone", 0.28f, 0.75f, 12, 0.05f), cone);
            c.Transform.SetPositionAndRotation(p + (right * side) + new Vec3(0f, 0.42f, 0f), r);
            var box = c.AddComponent<BoxCollider>();
            box.Size = new Vec3(0.5f, 0.75f, 0.5f);
            c.AddComponent<Rigidbody>().Mass = 6f;
        }

        // A stack of crates on the outside of the crest's right-hander.
        var (cratePos, crateRot, crateRight) = At(0.36f);
        for (var row = 0; row < 3; row++)
        {
            for (var k = 0; k < 3 - row; k++)
            {
                var crate = Solid("Crate", Primitive.CreateMesh(PrimitiveType.Cube), wood);
                crate.Transform.LocalScale = new Vec3(1.1f, 1.1f, 1.1f);
                var offset = (crateRight * (RoadHalfWidth - 1.6f)) + (crateRot * new Vec3(0f, 0f, (k * 1.15f) + (row * 0.57f)));
                crate.Transform.SetPositionAndRotation(cratePos + offset + new Vec3(0f, 0.56f + (row * 1.12f), 0f), crateRot);
                crate.AddComponent<BoxCollider>().Size = Vec3.One;
                crate.AddComponent<Rigidbody>().Mass = 45f;
            }
        }

        // A wall along the outside of the hairpin: miss the bend and the car is dented.
        var (wallPos, wallRot, wallRight) = At(0.905f);
        var wall = Solid("Wall", Primitive.CreateMesh(PrimitiveType.Cube), concrete);
        wall.Transform.LocalScale = new Vec3(0.8f, 2.6f, 16f);
        wall.Transform.SetPositionAndRotation(wallPos - (wallRight * (RoadHalfWidth + 1.6f)) + new Vec3(0f, 0.15f, 0f), wallRot);
        wall.AddComponent<BoxCollider>().Size = Vec3.One;

        // Concrete blocks at the chicane's apexes.
        foreach (var (fraction, side) in new[] { (0.70f, 1f), (0.725f, -1f) })
        {
            var (p, r, right) = At(fraction);
            var block = Solid("Block", Primitive.CreateMesh(PrimitiveType.Cube), concrete);
            block.Transform.LocalScale = new Vec3(1.2f, 0.9f, 2.4f);
            block.Transform.SetPositionAndRotation(p + (right * side * (RoadHalfWidth - 0.8f)) + new Vec3(0f, 0.45f, 0f), r);
            block.AddComponent<BoxCollider>().Size = Vec3.One;
        }
    }

    /// <summary>Where the car starts: on the start straight, facing along the road.</summary>
    public static (Vec3 Position, Quat Rotation) StartPose(SplineFormer road)
    {
        var points = road.GetSplinePoints(600);
        var i = 4;
        var forward = (points[i + 1] - points[i]).Normalized;
        return (points[i] + new Vec3(0f, 0.15f, 0f), Quat.LookRotation(forward));
    }

    private static SceneObject Solid(string name, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>
    /// One piece of road along +z: asphalt between curbs, then grass embankments falling away.
    /// The texture's u runs across the profile, v along the piece.
    /// </summary>
    private static Mesh RoadSegment()
    {
        // (x, y, u) across the road, left to right.
        (float X, float Y, float U)[] profile =
        [
            (-16f, -6f, 0f),
            (-RoadHalfWidth - 0.9f, 0f, 0.30f),
            (-RoadHalfWidth - 0.2f, 0.04f, 0.34f),
            (-RoadHalfWidth, 0.02f, 0.36f),
            (0f, 0.04f, 0.5f),
            (RoadHalfWidth, 0.02f, 0.64f),
            (RoadHalfWidth + 0.2f, 0.04f, 0.66f),
            (RoadHalfWidth + 0.9f, 0f, 0.70f),
            (16f, -6f, 1f),
        ];

        var vertices = new List<Vec3>();
        var uv = new List<Vec2>();
        var normals = new List<Vec3>();
        var triangles = new List<int>();
        for (var k = 0; k < profile.Length - 1; k++)
        {
            var (x0, y0, u0) = profile[k];
            var (x1, y1, u1) = profile[k + 1];
            var across = new Vec3(x1 - x0, y1 - y0, 0f);
            var n = Vec3.Cross(Vec3.Forward, across).Normalized;
            if (n.Y < 0f)
            {
                n = -n;
            }

            var start = vertices.Count;
            vertices.AddRange([new(x0, y0, 0f), new(x1, y1, 0f), new(x0, y0, SegmentLength), new(x1, y1, SegmentLength)]);
            uv.AddRange([new(u0, 0f), new(u1, 0f), new(u0, 1f), new(u1, 1f)]);
            normals.AddRange([n, n, n, n]);
            // Clockwise from above.
            triangles.AddRange([start, start + 2, start + 1, start + 1, start + 2, start + 3]);
        }

        var mesh = new Mesh("Road piece") { Vertices = [.. vertices] };
        mesh.Uv = [.. uv];
        mesh.Normals = [.. normals];
        mesh.Tangents = [.. Enumerable.Repeat(new Vec4(1f, 0f, 0f, 1f), vertices.Count)];
        mesh.Triangles = [.. triangles];
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Texture2D RoadTexture()
    {
        const int w = 256, h = 64;
        var texture = new Texture2D(w, h, "Road") { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Repeat };
        var random = new System.Random(21);
        for (var y = 0; y < h; y++)
        {
            var v = y / (float)h;
            for (var x = 0; x < w; x++)
            {
                var u = (x + 0.5f) / w;
                var grain = ((float)random.NextDouble() - 0.5f) * 0.06f;
                var m = MathF.Min(u, 1f - u); // distance from the nearer edge of the profile
                Color c;
                if (m < 0.30f)
                {
                    c = new Color(0.30f + grain, 0.52f + grain, 0.22f + grain);
                }
                else if (m < 0.34f)
                {
                    c = v < 0.5f ? new Color(0.80f, 0.12f, 0.10f) : new Color(0.93f, 0.93f, 0.93f);
                }
                else if (m < 0.36f)
                {
                    c = new Color(0.90f, 0.90f, 0.88f);
                }
                else if (MathF.Abs(u - 0.5f) < 0.004f && v < 0.5f)
                {
                    c = new Color(0.92f, 0.90f, 0.80f);
                }
                else
                {
                    var a = 0.24f + grain;
                    c = new Color(a, a, a * 1.04f);
                }

                texture.SetPixel(x, y, c);
            }
        }

        texture.Apply();
        return texture;
    }

    private static Texture2D GrassTexture()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, "Grass") { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Repeat };
        var random = new System.Random(4);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var g = ((float)random.NextDouble() - 0.5f) * 0.08f;
                texture.SetPixel(x, y, new Color(0.33f + g, 0.55f + g, 0.24f + (g * 0.5f)));
            }
        }

        texture.Apply();
        return texture;
    }
}

/// <summary>
/// Finishes the circuit once its road is lofted (when the scene comes alive): the road's
/// collider takes the lofted mesh, the obstacles go where the road runs, and the start point
/// moves onto the start straight, all before the first frame places the car.
/// </summary>
public sealed class DriveTestLayout : Component
{
    public override void OnCreate()
    {
        var former = GetComponent<SplineFormer>();
        var collider = GetComponent<MeshCollider>();
        if (former is null || collider is null)
        {
            return;
        }

        collider.Mesh = former.FirstGroup.ResultMesh;
        DriveTestTrack.BuildObstacles(former);
        if (SceneObject.Find(DriveTestTrack.StartPointName) is { } start)
        {
            var (position, rotation) = DriveTestTrack.StartPose(former);
            start.Transform.SetPositionAndRotation(position, rotation);
        }

        PhysicsWorld.Of(SceneObject.Context!).CompleteMeshRebuilds();
    }
}
