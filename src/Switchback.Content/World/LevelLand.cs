using System.Globalization;
using Switchback.Content.Toolkit;
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Progress;
using Switchback.Game.Spline;

namespace Switchback.Content.World;

/// <summary>What a road is built from: nodes, banking per node (degrees, + down to the right), the railed node runs, the width and the look; <paramref name="Segments"/> 0 picks them by length, and <paramref name="Setup"/> may set the former's options before it is measured.</summary>
public sealed record RoadShape(IReadOnlyList<Vec3> Nodes, IReadOnlyList<float> Banks, IReadOnlyList<NodeSpan> Rails, float Width, LevelTheme Theme, int Segments = 0, Action<SplineFormer>? Setup = null, IReadOnlyList<float>? CrashDistances = null)
{
    /// <summary>Where the road object goes; an inactive parent lets a running scene build it as a scene build does, its former waking with every node in place.</summary>
    public Transform? Parent { get; init; }
}

/// <summary>
/// A level's road and land from its plan: the lofted road with kerbs, rails, posts and lamps
/// (each surface collides and is tagged as street), the ground, vegetation, mountains and
/// pillars, the drop zone under the road and the floor below it.
/// </summary>
public static class LevelLand
{
    /// <summary>Segment length of the lofted road; the centre-line dash repeats once per segment.</summary>
    public const float SegmentLength = 4f;

    // ---- road --------------------------------------------------------------------------

    public static (SplineFormer Former, RoadPath Path) BuildRoad(LevelPlan plan) =>
        BuildRoad(new RoadShape(plan.Nodes, plan.Banks, plan.Rails, plan.RoadWidth, plan.Theme, CrashDistances: [.. plan.Items.Where(i => i.Fatal).Select(i => i.Distance)]));

    public static (SplineFormer Former, RoadPath Path) BuildRoad(RoadShape shape)
    {
        var theme = shape.Theme;
        var roadObject = new SceneObject("Road");
        roadObject.Transform.SetParent(shape.Parent, false);
        var former = roadObject.AddComponent<SplineFormer>();
        for (var i = 0; i < shape.Nodes.Count; i++)
        {
            var node = former.AddNodeImmediately(null);
            node.Transform.Position = shape.Nodes[i];
            // The loft rolls the right edge up for a positive angle; a positive bank lowers it.
            node.AdditionalLoftAngle = -shape.Banks[i];
        }

        shape.Setup?.Invoke(former);
        former.RecalculateValues();
        var length = former.SplineLength;
        former.SegmentsNumber = shape.Segments > 0 ? shape.Segments : SegmentsFor(length);

        var profile = RoadProfile.Default with { Width = shape.Width };
        var asphaltMaterial = new Material(Shader.Lit) { Name = "Asphalt", MainTexture = Textures.Asphalt(theme.Asphalt, new Color(0.93f, 0.93f, 0.90f)) };
        former.LoftingGroups = [Surface(roadObject.Transform, "Asphalt", asphaltMaterial, RoadCrossSection.BuildAsphalt(profile))];
        var kerbMaterial = new Material(Shader.Lit) { Name = "Kerbs", MainTexture = Textures.Kerbs(new Color(0.86f, 0.16f, 0.14f), new Color(0.95f, 0.95f, 0.95f), theme.Pillar) };
        former.LoftingGroups.Add(Surface(roadObject.Transform, "Kerbs", kerbMaterial, RoadCrossSection.BuildKerbs(profile)));

        var railAcross = (shape.Width * 0.5f) + profile.KerbWidth - 0.15f;
        var railMesh = Sections.Rails(railAcross);
        var guardMesh = Sections.RailGuards(railAcross);
        var railMaterial = new Material(Shader.Lit) { Name = "Rails", Color = new Color(0.80f, 0.82f, 0.86f) };
        var posts = new ModelBuilder();
        var path = new RoadPath(former);
        var index = 0;
        foreach (var span in shape.Rails)
        {
            var from = former.Nodes[span.First].DistanceFromStart / length;
            var to = former.Nodes[span.Last].DistanceFromStart / length;
            if (to - from < 1e-3f)
            {
                continue;
            }

            var name = string.Create(CultureInfo.InvariantCulture, $"Rails {index++}");
            var rails = Surface(roadObject.Transform, name, railMaterial, railMesh, collides: false, castsShadow: true);
            rails.StartPosition = from;
            rails.EndPosition = to;
            former.LoftingGroups.Add(rails);
            var guards = Guard(roadObject.Transform, name + " Guard", guardMesh);
            guards.StartPosition = from;
            guards.EndPosition = to;
            former.LoftingGroups.Add(guards);
            AddPosts(posts, path, path.DistanceOf(former.Nodes[span.First].Transform.Position), path.DistanceOf(former.Nodes[span.Last].Transform.Position), (shape.Width * 0.5f) + profile.KerbWidth - 0.15f);
        }

        if (theme.Lamps)
        {
            AddLamps(roadObject.Transform, path, (shape.Width * 0.5f) + profile.KerbWidth + 0.45f);
        }

        if (posts.VertexCount > 0)
        {
            Props.Show("Rail Posts", posts.ToMesh("Rail posts"), new Material(Shader.Lit) { Name = "Posts", Color = new Color(0.62f, 0.64f, 0.68f) }, roadObject.Transform);
        }

        RunOff(roadObject.Transform, path, (shape.Width * 0.5f) + profile.KerbWidth);
        var guide = roadObject.AddComponent<RoadGuide>();
        guide.Path = path;
        guide.CrashDistances = [.. shape.CrashDistances ?? []];
        return (former, path);
    }

    /// <summary>Segments for a road of this length: one per <see cref="SegmentLength"/>, at least 8.</summary>
    public static int SegmentsFor(float length) => Math.Max(8, (int)MathF.Round(length / SegmentLength));

    /// <summary>Friction of the rail guards against a car: low, so a car sliding along a rail keeps going instead of pivoting into it.</summary>
    public static readonly PhysicsMaterial RailGuardMaterial = new("Rail guard") { DynamicFriction = 0.05f, StaticFriction = 0.05f, FrictionCombine = PhysicsMaterialCombine.Minimum };

    /// <summary>An object that shows (and unless told otherwise collides with) one lofting group's result.</summary>
    private static LoftingGroup Surface(Transform parent, string name, Material material, Mesh segment, bool collides = true, bool castsShadow = false)
    {
        // The car's tyres sound and smoke as on a street here.
        var so = new SceneObject(name) { Tag = Surfaces.StreetTag };
        so.Transform.SetParent(parent, false);
        var group = new LoftingGroup
        {
            SegmentMesh = segment,
            MeshFilter = so.AddComponent<MeshFilter>(),
            MeshCollider = collides ? so.AddComponent<MeshCollider>() : null,
        };
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        // The road and its kerbs only receive the sun's shadow: casting it would draw the whole road once more.
        renderer.CastShadows = castsShadow;
        return group;
    }

    /// <summary>An unseen lofted wall that the car collides with along a rail span.</summary>
    private static LoftingGroup Guard(Transform parent, string name, Mesh segment)
    {
        var so = new SceneObject(name) { Tag = Surfaces.StreetTag };
        so.Transform.SetParent(parent, false);
        var collider = so.AddComponent<MeshCollider>();
        collider.Material = RailGuardMaterial;
        return new LoftingGroup { SegmentMesh = segment, MeshCollider = collider };
    }

    /// <summary>
    /// The road's end: a deep wall of tyre stacks across it, so a car that crosses the finish at
    /// full speed stops against it instead of dropping off the end.
    /// </summary>
    private static void RunOff(Transform parent, RoadPath path, float half)
    {
        var end = path.At(path.Length - 1.5f);
        var wall = new SceneObject("Run-off Wall") { Tag = Surfaces.StreetTag };
        wall.Transform.SetParent(parent, false);
        wall.Transform.SetPositionAndRotation(end.Position, Quat.LookRotation(end.Forward, Vec3.Up));
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vec3((half * 2f) + 1f, 1.6f, 3f);
        box.Center = new Vec3(0f, 0.6f, 0f);
        box.Material = RailGuardMaterial;

        var tyres = new ModelBuilder();
        var rubber = new Color(0.10f, 0.10f, 0.11f);
        var band = new Color(0.92f, 0.92f, 0.92f);
        for (var x = -half + 0.4f; x <= half - 0.3f; x += 0.8f)
        {
            for (var row = 0; row < 2; row++)
            {
                for (var level = 0; level < 3; level++)
                {
                    var at = ModelBuilder.At(new Vec3(x + (row * 0.4f), level * 0.3f, (row * 0.75f) - 0.6f));
                    tyres.Frustum(at, 0.38f, 0.38f, 0.28f, 12, level == 1 ? band : rubber, bottomCap: true);
                }
            }
        }

        Props.Show("Tyre Wall", tyres.ToMesh("Tyre wall"), new Material(Shader.Lit) { Name = "Tyre wall", Color = Color.White }, wall.Transform);
    }

    /// <summary>Street lamps on alternate sides of the road, their heads glowing without lighting anything.</summary>
    private static void AddLamps(Transform parent, RoadPath path, float across)
    {
        var poles = new ModelBuilder();
        var heads = new ModelBuilder();
        var side = 1f;
        for (var d = 20f; d < path.Length - 10f; d += 34f)
        {
            var frame = path.At(d);
            var flat = new Vec3(frame.Forward.X, 0f, frame.Forward.Z).Normalized;
            var upright = Quat.LookRotation(flat, Vec3.Up);
            var foot = frame.Point(side * across, 0f);
            var at = Mat4.TRS(foot, upright, Vec3.One);
            poles.Frustum(at, 0.14f, 0.09f, 5.6f, 6, new Color(0.30f, 0.32f, 0.38f));
            poles.Box(at * ModelBuilder.At(new Vec3(-side * 0.9f, 5.5f, 0f)), new Vec3(1.9f, 0.12f, 0.12f), new Color(0.30f, 0.32f, 0.38f));
            heads.Box(at * ModelBuilder.At(new Vec3(-side * 1.7f, 5.38f, 0f)), new Vec3(0.7f, 0.16f, 0.34f), new Color(1f, 0.86f, 0.55f));
            side = -side;
        }

        Props.Show("Lamp Posts", poles.ToMesh("Lamp posts"), new Material(Shader.Lit) { Name = "Lamp posts", Color = Color.White }, parent);
        Props.Show("Lamp Heads", heads.ToMesh("Lamp heads"), new Material(Shader.Unlit) { Name = "Lamp heads", Color = Color.White }, parent);
    }

    private static void AddPosts(ModelBuilder posts, RoadPath path, float from, float to, float across)
    {
        for (var d = from + 1f; d < to - 0.5f; d += SegmentLength)
        {
            var frame = path.At(d);
            foreach (var side in new[] { -1f, 1f })
            {
                var at = Mat4.TRS(frame.Point(side * (across + 0.06f), 0.1f), frame.Rotation, Vec3.One);
                posts.Box(at * ModelBuilder.At(new Vec3(0f, 0.35f, 0f)), new Vec3(0.1f, 0.7f, 0.1f), Color.White);
            }
        }
    }

    // ---- land --------------------------------------------------------------------------

    public static void BuildLand(LevelPlan plan, RoadPath path, Props props, float baseHeight, LevelRandom rng) =>
        BuildLand(plan.Theme, plan.RoadWidth, path, props, baseHeight, rng);

    public static void BuildLand(LevelTheme theme, float roadWidth, RoadPath path, Props props, float baseHeight, LevelRandom rng)
    {
        var min = new Vec3(path.Points.Min(p => p.X), 0f, path.Points.Min(p => p.Z));
        var max = new Vec3(path.Points.Max(p => p.X), 0f, path.Points.Max(p => p.Z));
        var center = (min + max) * 0.5f;
        var extent = MathF.Max(max.X - min.X, max.Z - min.Z);
        var size = extent + 1100f;

        var land = new SceneObject("Land");
        var ground = Props.Show("Ground", Scenery.Ground(center, size, 56, baseHeight, theme, rng), props.VertexColoured, land.Transform);
        var count = Math.Clamp((int)(path.Length * 0.28f), 120, 360);
        Props.Show("Vegetation", Scenery.Vegetation(path, center, size, baseHeight, theme, rng, count), props.VertexColoured, land.Transform);
        var mountains = Props.Show("Mountains", Scenery.Mountains(center, (extent * 0.5f) + 380f, baseHeight, theme, rng), props.VertexColoured, land.Transform);
        // The land only receives the sun's shadow.
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;
        mountains.GetComponent<MeshRenderer>()!.CastShadows = false;
        Props.Show("Pillars", Scenery.Pillars(path, roadWidth, baseHeight, theme.Pillar), props.VertexColoured, land.Transform);

        // Whatever drops off the road is caught above the ground: the run is over.
        var drop = new SceneObject("Drop Zone");
        drop.Transform.Position = new Vec3(center.X, baseHeight + 4f, center.Z);
        var zone = drop.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vec3(size, 6f, size);
        drop.AddComponent<Game_over_script>();

        // Knocked-off cones and crates come to rest under the ground instead of falling for ever.
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vec3(center.X, baseHeight - 6f, center.Z);
        floor.AddComponent<BoxCollider>().Size = new Vec3(size, 4f, size);
    }
}
