/*
 * Tests the spline former's rebuild by comparison and by stress. For the comparison, one road is
 * built twice, rebuilt by the former and by SplineReference, and checked after each of three
 * passes with the same edits made to both in between, so differences in carried state can surface.
 * The stress test reuses four formers over many rounds of random nodes and settings, including
 * coinciding and huge points, and requires finite meshes and waypoint positions. In both, nodes
 * and settings are in place before a rebuild is asked for.
 */
using Switchback.Benchmarks;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Spline;

namespace Switchback.Game.Tests.Spline;

/// <summary>The former's rebuild pass against the literal reference, and against hostile chains.</summary>
public class RebuildPassTests
{
    /// <summary>
    /// Each name selects a road in BuildRoad. "two-groups" has no case of its own in the switch and
    /// takes the default ring, as an unknown name would.
    /// </summary>
    public static TheoryData<string> Roads => new() { "open-road", "loop-balanced", "coaster", "pieces-smooth", "two-groups", "loop-one-segment" };

    /// <summary>Builds one of a few roads: nodes, settings and groups.</summary>
    private static SplineFormer BuildRoad(string name)
    {
        var root = new SceneObject(name);
        // With the root moved and turned, local and world coordinates differ, so confusing them
        // can show in the results.
        root.Transform.Position = new Vec3(3, -1, 2);
        root.Transform.Rotation = Quat.Euler(0, 30, 0);
        var former = root.AddComponent<SplineFormer>();
        former.WaypointsModule!.Enabled = true;
        former.WaypointsModule.WaypointsNumber = 17;
        former.WaypointsModule.Shift = new Vec3(1.5f, 0.2f, 0);
        var road = RoadCrossSection.Build();
        Vec3[] chain;
        switch (name)
        {
            case "open-road":
                chain = Wave(9, 12f, 6f, 0.5f);
                former.SegmentsNumber = 60;
                former.LoftAngle = 4f;
                break;
            case "loop-balanced":
                chain = Circle(8, 30f);
                former.Loop = true;
                former.EndTangentsMode = EndTangentsModes.Balanced;
                former.SegmentsNumber = 48;
                former.QuadraticSmooth = false;
                break;
            case "coaster":
                // Climbs to 9, runs level, then drops back to 0, so the slope changes sign along
                // the way.
                chain = [new(0, 0, 0), new(0, 0, 10), new(0, 4, 20), new(0, 9, 30), new(0, 9, 40), new(0, 2, 50), new(0, 0, 60), new(0, 0, 70)];
                former.RollerCoasterFix = true;
                former.SegmentsNumber = 35;
                // This flag is state that a rebuild can carry on from, so a set flag is tried as a
                // starting value too.
                former._flipNext = true;
                break;
            case "pieces-smooth":
                chain = Wave(6, 15f, 8f, 2f);
                former.SegmentsNumber = 30;
                former.SegmentScale = new Vec3(1.2f, 1, 1);
                break;
            case "loop-one-segment":
                // A single lofted segment whose seam is welded and smoothed against itself.
                chain = Circle(5, 20f);
                former.Loop = true;
                former.SegmentsNumber = 1;
                former.LoftDirection = new Vec3(0, 0, 2);
                break;
            default:
                chain = Circle(6, 25f);
                former.Loop = true;
                former.SegmentsNumber = 40;
                break;
        }

        // The chain goes in first, because the lines below set values on the nodes it provides.
        SplineWorld.SetChain(former, chain);
        for (var i = 0; i < former.Nodes.Count; i++)
        {
            // The extra angles repeat as 0, 5, 10 degrees, so neighbouring nodes differ in twist.
            former.Nodes[i].AdditionalLoftAngle = (i % 3) * 5f;
        }

        former.Nodes[1].TangentGuidesMode = SplineTangentGuidesMode.Manual;
        former.Nodes[1].RightPCoefficient = 0.4f;
        var group = former.FirstGroup;
        group.SegmentMesh = road;
        group.MeshFilter = root.AddComponent<MeshFilter>();
        // Gives the road end pieces whose meshes differ from the middle segment, so the joins link
        // cross-sections with different vertex counts.
        if (name == "pieces-smooth")
        {
            group.StartPiece = SplineFormer.DummyBox;
            group.EndPiece = RoadCrossSection.BuildKerbs();
            group.SmoothNormals = true;
            group.RecalculateNormals = true;
            group.WeldingDistance = 0.05f;
        }

        if (name == "loop-one-segment")
        {
            group.SmoothNormals = true;
            // A distance this wide lets many vertices of the single segment match one another,
            // which makes the result depend heavily on the order of the welding.
            group.WeldingDistance = 5f;
        }

        if (name == "two-groups")
        {
            // The first group ends at 0.6 and the second starts at 0.4, so their ranges overlap,
            // and each writes to a mesh filter of its own.
            group.EndPosition = 0.6f;
            group.SmoothNormals = true;
            former.LoftingGroups!.Add(new LoftingGroup
            {
                SegmentMesh = RoadCrossSection.BuildKerbs(),
                MeshFilter = new SceneObject("kerbs").AddComponent<MeshFilter>(),
                StartPosition = 0.4f,
                RecalculateNormals = true,
            });
        }

        // Comes after the last setting, as it does after each edit in the test, so that the next
        // rebuild takes the changes in.
        former.InvalidateMesh();
        return former;
    }

    /// <summary>
    /// X swings within the amplitude, Y climbs 0.3 x rise per point and Z advances by step. For the
    /// open road, point 2 is about (5.84, 0.3, 24).
    /// </summary>
    private static Vec3[] Wave(int count, float step, float amplitude, float rise) =>
        Enumerable.Range(0, count).Select(i => new Vec3(amplitude * MathF.Sin(i * 0.9f), rise * i * 0.3f, step * i)).ToArray();

    /// <summary>
    /// Returns count + 1 points, the last at the full turn and so equal to the first up to
    /// rounding: Circle(8, 30) gives nine points for eight spans.
    /// </summary>
    private static Vec3[] Circle(int count, float radius) =>
        Enumerable.Range(0, count + 1)
            .Select(i => new Vec3(radius * MathF.Sin(2 * MathF.PI * i / count), 0, radius * MathF.Cos(2 * MathF.PI * i / count)))
            .ToArray();

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_fast_pass_gives_the_bits_of_the_literal_one(string road)
    {
        using var world = new SplineWorld();
        var fast = BuildRoad(road);
        var literal = BuildRoad(road);

        // The first pass starts from a fresh former; the later ones start from what the previous
        // pass left behind.
        for (var pass = 0; pass < 3; pass++)
        {
            fast.TryToRebuildMesh();
            SplineReference.TryToRebuildMesh(literal);
            AssertSameBits(literal, fast);

            // Move a node between passes, as an editor or a procedural road would.
            foreach (var former in new[] { fast, literal })
            {
                // The rise grows with the pass: 0, then 0.3, then 0.6. Both formers get identical
                // edits, or the comparison would mean nothing.
                former.Nodes[2].Transform.Position += new Vec3(0.7f, 0.3f * pass, -0.2f);
                former.LoftAngle += 3f;
                former.InvalidateMesh();
            }
        }
    }

    private static void AssertSameBits(SplineFormer expected, SplineFormer actual)
    {
        // These values are compared along with the meshes because a difference here could stay
        // hidden until a later pass.
        Assert.Equal(expected._flipNext, actual._flipNext);
        Assert.Equal(expected.LoftDirection, actual.LoftDirection);
        Assert.Equal(expected.SplineLength, actual.SplineLength);
        for (var g = 0; g < expected.LoftingGroups!.Count; g++)
        {
            var e = expected.LoftingGroups[g].ResultMesh!;
            var a = actual.LoftingGroups![g].ResultMesh!;
            // Two empty meshes would compare equal, so the reference must have produced vertices.
            Assert.True(e.VertexCount > 0);
            Assert.Equal(Bits(e.Vertices), Bits(a.Vertices));
            Assert.Equal(Bits(e.Normals), Bits(a.Normals));
            Assert.Equal(Bits(e.Tangents), Bits(a.Tangents));
            Assert.Equal(e.Uv, a.Uv);
            Assert.Equal(e.Triangles, a.Triangles);
            Assert.Equal(e.Bounds, a.Bounds);
        }

        var ew = expected.WaypointsModule!.Waypoints;
        var aw = actual.WaypointsModule!.Waypoints;
        Assert.Equal(ew.Select(w => Bits([w.Position])[0]), aw.Select(w => Bits([w.Position])[0]));
        Assert.Equal(ew.Select(w => w.DistancePosition), aw.Select(w => w.DistancePosition));
        Assert.Equal(expected.WaypointsModule.PathLength, actual.WaypointsModule.PathLength);
    }

    /// <summary>
    /// Compares floats by their raw bits, in X, Y, Z order. This tells 0 from -0, which ordinary
    /// equality treats as the same, so even a change in the order of arithmetic can be noticed.
    /// </summary>
    private static uint[] Bits(Vec3[] values) =>
        values.SelectMany(v => new[] { v.X, v.Y, v.Z }).Select(BitConverter.SingleToUInt32Bits).ToArray();

    private static uint[] Bits(Vec4[] values) =>
        values.SelectMany(v => new[] { v.X, v.Y, v.Z, v.W }).Select(BitConverter.SingleToUInt32Bits).ToArray();

    [Fact]
    public void Random_chains_never_put_nan_into_meshes_or_waypoints()
    {
        using var world = new SplineWorld();
        // The fixed seed keeps the rounds repeatable, so the round number in a failure message is
        // enough to find the case.
        var random = new System.Random(11);
        // The four formers live through all rounds, so anything a bad chain leaves in one can
        // affect its later rebuilds. Formers 0 and 2 use the cube, 1 and 3 the road; 2 and 3
        // smooth, and 3 also recalculates normals.
        var formers = Enumerable.Range(0, 4).Select(i =>
        {
            var root = new SceneObject("random" + i);
            var former = root.AddComponent<SplineFormer>();
            former.WaypointsModule!.Enabled = true;
            former.WaypointsModule.Shift = new Vec3(1, 1, 0);
            var group = former.FirstGroup;
            group.SegmentMesh = i % 2 == 0 ? SplineFormer.DummyBox : RoadCrossSection.Build();
            group.MeshFilter = root.AddComponent<MeshFilter>();
            group.SmoothNormals = i >= 2;
            group.RecalculateNormals = i == 3;
            return former;
        }).ToArray();

        for (var round = 0; round < 120; round++)
        {
            var former = formers[round % formers.Length];
            // Gives 2 to 8 points, as the upper bound of Next is exclusive.
            var count = 2 + random.Next(7);
            var chain = new Vec3[count];
            for (var i = 0; i < count; i++)
            {
                // Cases 0 and 1 make points coincide, giving spans of zero length. Cases 2 and 4
                // put points on the Z or Y axis, where directions can be parallel. Case 3 gives
                // coordinates up to 5e29, whose squares exceed the float range and become
                // infinite.
                chain[i] = random.Next(6) switch
                {
                    0 => Vec3.Zero,
                    1 => i > 0 ? chain[i - 1] : Vec3.Zero,
                    2 => new Vec3(0, 0, i * 5f),
                    3 => RandomVector(random, 1e30f),
                    4 => new Vec3(0, i * 3f, 0),
                    _ => RandomVector(random, 50f),
                };
            }

            former.Loop = random.Next(3) == 0;
            former.RollerCoasterFix = random.Next(2) == 0;
            former.EndTangentsMode = (EndTangentsModes)random.Next(2);
            // Ranges from -2 to 39, so zero and negative counts must be survived as well.
            former.SegmentsNumber = random.Next(-2, 40);
            former.LoftAngle = random.Next(3) == 0 ? 1e30f : random.NextSingle() * 360f;
            former.LoftDirection = RandomVector(random, 2f);
            former.WaypointsModule!.WaypointsNumber = random.Next(0, 120);
            // Drawn separately from the former's own Loop, so the two settings may disagree.
            former.WaypointsModule.Loop = random.Next(2) == 0;
            SplineWorld.SetChain(former, chain);
            SplineWorld.Rebuild(former);

            var mesh = former.FirstGroup.ResultMesh!;
            // Finite is stricter than the test's name: infinity fails here as well as NaN.
            Assert.All(mesh.Vertices, v => Assert.True(Finite(v), $"vertex {v} in round {round}"));
            Assert.All(mesh.Normals, v => Assert.True(Finite(v), $"normal {v} in round {round}"));
            Assert.All(mesh.Tangents, v => Assert.True(Finite(new Vec3(v.X, v.Y, v.Z)) && float.IsFinite(v.W)));
            Assert.All(former.WaypointsModule.Waypoints, w =>
            {
                Assert.True(Finite(w.Position), $"waypoint {w.Position} in round {round}");
                // Only NaN is refused for the distance, so an infinite one passes, unlike the
                // position above.
                Assert.False(float.IsNaN(w.DistancePosition));
            });

            var module = former.WaypointsModule;
            var probe = RandomVector(random, 100f);
            var data = module.GetPathIntersectionData(probe, default);
            Assert.False(float.IsNaN(data.PathDistance));
            // The distance runs from -500 to 500, so it can lie before the start or beyond the end
            // of the path.
            Assert.True(Finite(module.GetPointAtDistance(random.NextSingle() * 1000f - 500f)));
        }
    }

    /// <summary>
    /// Each component lies within half the scale either side of zero: a scale of 50 gives -25 to
    /// 25.
    /// </summary>
    private static Vec3 RandomVector(System.Random random, float scale) =>
        new((random.NextSingle() - 0.5f) * scale, (random.NextSingle() - 0.5f) * scale, (random.NextSingle() - 0.5f) * scale);

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
