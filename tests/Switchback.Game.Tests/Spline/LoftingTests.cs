/*
 * Lofts small meshes along short node chains and compares the resulting vertices with positions
 * worked out by hand. SplineWorld.Former builds the chain and SplineWorld.Loft runs a mesh along
 * it in a given number of segments; the group then holds each piece in ResultSegments and the
 * joined mesh in ResultMesh. Lofted segments are spread evenly over the node segments, so six over
 * three give two each. Many checks rely on the dummy box's vertex order: 0-3 bottom, 8-11 the +z
 * end, 12-15 the -z end, 20-23 top. The steep climb flip is state kept on the former, so the order
 * of passes and groups matters there.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Spline;

namespace Switchback.Game.Tests.Spline;

public class LoftingTests
{
    /// <summary>A box of the given size, carrying normals and tangents like the dummy box.</summary>
    private static Mesh Box(float x, float y, float z, string name = "box")
    {
        // The normals, tangents and triangles can be reused as they are, because scaling an
        // axis-aligned box by positive factors does not turn its faces.
        var box = SplineFormer.DummyBox;
        var mesh = new Mesh(name);
        mesh.SetVertices(box.Vertices.Select(v => new Vec3(v.X * x, v.Y * y, v.Z * z)).ToArray());
        mesh.SetNormals(box.Normals);
        mesh.SetTangents(box.Tangents);
        mesh.SetUv(box.Uv);
        mesh.SetTriangles(box.Triangles);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A single quad across x at z = ±½ (four vertices), a distinct piece for start and end.</summary>
    private static Mesh Quad(string name, bool withNormals = true, bool withUv = true)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices([new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)]);
        if (withNormals)
        {
            mesh.SetNormals([Vec3.Up, Vec3.Up, Vec3.Up, Vec3.Up]);
        }

        mesh.SetTangents([new(1, 0, 0, 1), new(1, 0, 0, 1), new(1, 0, 0, 1), new(1, 0, 0, 1)]);
        if (withUv)
        {
            mesh.SetUv([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        }

        // Two triangles sharing the diagonal from vertex 0 to vertex 2; a lofted quad is
        // recognised by its four vertices where a box has 24.
        mesh.SetTriangles([0, 2, 1, 0, 3, 2]);
        mesh.RecalculateBounds();
        return mesh;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_box_lofted_along_z_spans_the_chain_in_equal_boxes(int segments)
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));

        var group = SplineWorld.Loft(former, SplineFormer.DummyBox, segments);

        var bounds = group.ResultMesh!.Bounds;
        // The cross-section keeps the box's own size, while z runs from the first node to the
        // last.
        Approx.Equal(new Vec3(-0.5f, -0.5f, 0), bounds.Min);
        Approx.Equal(new Vec3(0.5f, 0.5f, 10), bounds.Max);
        var length = 10f / segments;
        var source = SplineFormer.DummyBox.Vertices;
        for (var k = 0; k < segments; k++)
        {
            var lofted = group.ResultSegments![k].vertices!;
            for (var j = 0; j < source.Length; j++)
            {
                // The box's z runs from -0.5 to 0.5, so adding 0.5 gives the fraction along its
                // segment. With two segments of length 5, the second (k = 1) has its near end at
                // (1 + 0) * 5 = 5 and its far end at (1 + 1) * 5 = 10.
                var expected = new Vec3(source[j].X, source[j].Y, (k + source[j].Z + 0.5f) * length);
                Approx.Equal(expected, lofted[j]);
            }
        }

        // A box has six faces of two triangles, which makes 36 indices for each segment.
        Assert.Equal(segments * 36, group.ResultMesh.Triangles.Length);
        Assert.Same(group.ResultMesh, group.MeshFilter!.SharedMesh);
        Assert.Equal(HideFlags.DontSave | HideFlags.DontUnload, group.ResultMesh.HideFlags);
        Assert.True(group.ResultMesh.IsDynamic);
    }

    [Fact]
    public void Neighbouring_segments_are_welded_and_a_loop_closes_its_seam()
    {
        using var world = new SplineWorld();
        // The last node lies on the first, which gives four node segments with three lofted
        // segments each.
        var former = world.Former(Vec3.Zero, [new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20), new(0, 0, 0)],
            f => f.Loop = true);

        var group = SplineWorld.Loft(former, SplineFormer.DummyBox, 12);

        var segments = group.ResultSegments!;
        for (var i = 0; i < segments.Length; i++)
        {
            // For segment 0 the index wraps round to segment 11, so the loop's seam is checked
            // like any other joint.
            var before = segments[(i + segments.Length - 1) % segments.Length].vertices!;
            var after = segments[i].vertices!;
            // Face 2 (vertices 8-11) is the box's +z end; face 3 (12-15) its -z end.
            var ends = new[] { before[8], before[9], before[10], before[11] };
            // The two end faces list their corners mirrored in x, so 8 meets 13, 9 meets 12, 10
            // meets 15 and 11 meets 14. The corners are compared by plain equality, without the
            // tolerance that Approx allows, so that no gap can open between segments.
            var starts = new[] { after[13], after[12], after[15], after[14] };
            Assert.Equal(ends, starts);
        }
    }

    [Fact]
    public void The_loft_angle_turns_a_flat_road_into_an_upright_wall()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        former.LoftAngle = 90f;

        var group = SplineWorld.Loft(former, Box(8, 0.2f, 1), 1);

        // A quarter turn swaps the section's width and height: 8 by 0.2 becomes 0.2 by 8. The
        // length of 10 comes from the chain and is not affected.
        var size = group.ResultMesh!.Bounds.Size;
        Assert.Equal(0.2f, size.X, 3);
        Assert.Equal(8f, size.Y, 3);
        Assert.Equal(10f, size.Z, 3);
    }

    [Fact]
    public void Additional_angles_roll_the_section_linearly_along_the_segment()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        // Only the far node is rolled, so the roll grows from 0 at z = 0 to 90 degrees at z = 10.
        former.Nodes[1].AdditionalLoftAngle = 90f;

        var group = SplineWorld.Loft(former, Box(8, 0.2f, 1), 2);

        // The second segment's -z end sits at t = 0.5: rolled by 45 degrees about +z.
        var start = group.ResultSegments![1].vertices!;
        // Taking off the path's centre at z = 5 leaves just the offset within the section. Vertex
        // 12 is the corner at +x and +y, half of 8 by 0.2, hence (4, 0.1).
        var corner = start[12] - new Vec3(0, 0, 5);
        var expected = Quat.AngleAxis(45f, Vec3.Forward) * new Vec3(4, 0.1f, 0);
        Approx.Equal(expected, corner);
        // The first segment's -z end has no roll, the last segment's +z end all 90 degrees.
        Approx.Equal(new Vec3(4, 0.1f, 0), group.ResultSegments[0].vertices![12]);
        Approx.Equal(Quat.AngleAxis(90f, Vec3.Forward) * new Vec3(4, 0.1f, 0), start[9] - new Vec3(0, 0, 10));
    }

    /// <summary>
    /// A quad has 4 vertices and the box 24, so the counts show which mesh each segment came from.
    /// Three segments keep one box between the pieces, two leave no room for it, and a single
    /// segment uses the end piece.
    /// </summary>
    [Theory]
    // segments, then the vertex count expected per lofted segment
    [InlineData(3, new[] { 4, 24, 4 })]
    [InlineData(1, new[] { 4 })]
    [InlineData(2, new[] { 4, 4 })]
    public void Start_and_end_pieces_replace_the_first_and_last_segment(int segments, int[] vertexCounts)
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var group = former.FirstGroup;
        group.StartPiece = Quad("start");
        group.EndPiece = Quad("end");

        SplineWorld.Loft(former, SplineFormer.DummyBox, segments);

        Assert.Equal(vertexCounts, group.ResultSegments!.Select(s => s.vertices!.Length));
        Assert.Same(group.mEndPiece!.triangles, group.ResultSegments![^1].triangles);
        // With one segment the first is also the last and belongs to the end piece, so there is no
        // start piece to look for.
        if (segments > 1)
        {
            Assert.Same(group.mStartPiece!.triangles, group.ResultSegments[0].triangles);
        }
    }

    /// <summary>
    /// A mesh without normals matters only if some segment uses it. One segment with both pieces
    /// lofts the end piece alone, so a bare start piece does no harm. Two segments use just the two
    /// pieces (4 + 4 = 8 vertices), but a third brings in the bare segment mesh and the whole group
    /// is skipped.
    /// </summary>
    [Theory]
    // segments, start piece, end piece, the mesh without normals, lofted vertices (-1: group skipped)
    [InlineData(1, true, false, "start piece", -1)]
    [InlineData(1, false, true, "segment mesh", 4)]
    [InlineData(1, true, true, "start piece", 4)]
    [InlineData(2, true, true, "segment mesh", 8)]
    [InlineData(3, true, true, "segment mesh", -1)]
    [InlineData(2, false, true, "end piece", -1)]
    public void Only_the_meshes_a_group_lofts_from_must_carry_normals(int segments, bool start, bool end, string bare, int vertices)
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        // The axis is deliberately not of unit length, so that the check after the loft can see it
        // normalised.
        former.LoftDirection = new Vec3(0, 0, 3);
        var group = former.FirstGroup;
        group.StartPiece = start ? Quad("start", withNormals: bare != "start piece") : null;
        group.EndPiece = end ? Quad("end", withNormals: bare != "end piece") : null;
        var segmentMesh = bare == "segment mesh" ? Quad("segment", withNormals: false) : SplineFormer.DummyBox;

        SplineWorld.Loft(former, segmentMesh, segments);

        // Skipped or not, the group rebuild normalises the loft axis.
        Assert.Equal(new Vec3(0, 0, 1), former.LoftDirection);
        var warnings = world.Log.Lines.Where(l => l.Text.StartsWith("Lofting group 0 skipped", StringComparison.Ordinal)).ToList();
        if (vertices < 0)
        {
            // A skipped group still has a result mesh, but an empty one, and logs exactly one
            // warning that names the mesh at fault.
            Assert.Equal(0, group.ResultMesh!.VertexCount);
            Assert.Contains(bare, Assert.Single(warnings).Text, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(vertices, group.ResultMesh!.VertexCount);
            Assert.Empty(warnings);
        }
    }

    /// <summary>
    /// Three segments give 4 + 24 + 4 = 32 coordinates, because the box has them and the pieces
    /// must be filled up to match. With two segments neither mesh has any, so the result has none
    /// either.
    /// </summary>
    [Theory]
    // segments, then the texture coordinates of the result
    [InlineData(2, 0)]
    [InlineData(3, 32)]
    public void Missing_texture_coordinates_are_padded_only_where_lofted_meshes_disagree(int segments, int uvCount)
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var group = former.FirstGroup;
        group.StartPiece = Quad("start", withUv: false);
        group.EndPiece = Quad("end", withUv: false);

        // Two segments loft the two pieces alone; three put the box, which has them, in between.
        SplineWorld.Loft(former, SplineFormer.DummyBox, segments);

        Assert.Equal(uvCount, group.ResultMesh!.Uv.Length);
        // The first four belong to the start piece and are padded with zeros. With two segments
        // there are none to look at and the check passes on the empty list.
        Assert.All(group.ResultMesh.Uv.Take(4), uv => Assert.Equal(Vec2.Zero, uv));
    }

    [Fact]
    public void The_segment_scale_stretches_the_cross_section_only()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        // The z factor of 7 must have no effect: the length stays 10, as the chain sets it.
        former.SegmentScale = new Vec3(3f, 0.5f, 7f);

        var group = SplineWorld.Loft(former, SplineFormer.DummyBox, 2);

        Approx.Equal(new Vec3(3f, 0.5f, 10f), group.ResultMesh!.Bounds.Size);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quadratic_smoothing_keeps_the_section_turned_like_the_segment_start_for_longer(bool quadratic)
    {
        using var world = new SplineWorld();
        // The inner node segment (1 to 2) turns from heading +z to heading +x.
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 20), new Vec3(20, 0, 40), new Vec3(40, 0, 40));
        // Smoothing squares the position within the node segment, so halfway along, 0.5 becomes
        // 0.25 and the section has made only a quarter of its turn.
        former.QuadraticSmooth = quadratic;

        var group = SplineWorld.Loft(former, SplineFormer.DummyBox, 6);

        // Segment 3 starts at t = 0.5 of the inner node segment: its -z end's x axis (12 to 13).
        var v = group.ResultSegments![3].vertices!;
        // Subtracting vertex 13 from vertex 12 gives the section's own +x direction at the
        // segment's start.
        var across = (v[12] - v[13]).Normalized;
        var a = former.Nodes[1];
        var b = former.Nodes[2];
        // The direction from a node to its RightP is taken as the path's heading there, and the
        // expected heading is interpolated between those of the two nodes.
        var from = (a.RightP - a.LocalPosition).Normalized;
        var to = (b.RightP - b.LocalPosition).Normalized;
        var expected = Vec3.Slerp(from, to, quadratic ? 0.25f : 0.5f);
        // The box's x axis is the path direction turned a quarter about up.
        Approx.Equal(Quat.AngleAxis(90f, Vec3.Up) * expected, across, 1e-3f);
    }

    [Fact]
    public void Turned_tangents_drop_their_fourth_component()
    {
        using var world = new SplineWorld();
        // The chain both turns and climbs, so the tangents are rotated about more than one axis.
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(10, 3, 20));

        var group = SplineWorld.Loft(former, SplineFormer.DummyBox, 6);

        var tangents = group.ResultMesh!.Tangents;
        Assert.Equal(6 * 24, tangents.Length);
        Assert.All(tangents, t => Assert.Equal(0f, t.W));
        // Dropping the fourth component must not disturb the direction, which stays a unit vector.
        Assert.All(tangents, t => Assert.Equal(1f, new Vec3(t.X, t.Y, t.Z).Magnitude, 4));
    }

    [Fact]
    public void Without_processing_normals_and_tangents_stay_zero()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var group = former.FirstGroup;
        // The box has normals and tangents of its own, so zeros in the result show that they are
        // not simply copied across when processing is off.
        group.ProcessOriginNormals = false;
        group.ProcessOriginTangents = false;

        SplineWorld.Loft(former, SplineFormer.DummyBox, 2);

        Assert.All(group.ResultMesh!.Normals, n => Assert.Equal(Vec3.Zero, n));
        Assert.All(group.ResultMesh.Tangents, t => Assert.Equal(default, t));
    }

    [Fact]
    public void The_steep_climb_flip_carries_over_to_the_next_pass()
    {
        using var world = new SplineWorld();
        // Three node segments of two lofted segments each; the last one climbs 0.6.
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(0, 0, 20), new Vec3(0, 0.6f, 30));
        former.RollerCoasterFix = true;

        var group = SplineWorld.Loft(former, SplineFormer.DummyBox, 6);
        // The climb in the last node segment sets the flip only after the flat segments 2 and 3
        // are done, so this pass leaves them upright and ends with the flip set.
        Assert.True(former._flipNext);
        Assert.False(UpsideDown(group, 2));
        Assert.False(UpsideDown(group, 3));

        // Nothing resets the flip between passes, so the same chain gives a different mesh the
        // second time. The climbing segment itself stays upright, as do the segments before the
        // first inner node.
        SplineWorld.Rebuild(former);

        // The second pass starts with the state the first one left: the flat middle segments flip.
        Assert.False(UpsideDown(group, 0));
        Assert.True(UpsideDown(group, 2));
        Assert.True(UpsideDown(group, 3));
        Assert.False(UpsideDown(group, 5));
    }

    [Fact]
    public void The_steep_climb_flip_carries_from_one_group_to_the_next()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(0, 0, 20), new Vec3(0, 0.6f, 30));
        former.RollerCoasterFix = true;
        var first = SplineWorld.Loft(former, SplineFormer.DummyBox, 6);
        // The second group hangs on the same former, so both groups are lofted in one rebuild and
        // share one flip state.
        var second = new LoftingGroup
        {
            SegmentMesh = SplineFormer.DummyBox,
            MeshFilter = new SceneObject("second").AddComponent<MeshFilter>(),
        };
        former.LoftingGroups!.Add(second);
        // The loft above ended on the climb and left the flip set. Without clearing it, the first
        // group would start flipped and its middle segments would turn over as well.
        former._flipNext = false;

        SplineWorld.Rebuild(former);

        // The first group starts clear and climbs at its end; the second starts with the flip set.
        Assert.False(UpsideDown(first, 2));
        Assert.False(UpsideDown(first, 3));
        Assert.True(UpsideDown(second, 2));
        Assert.True(UpsideDown(second, 3));
        Assert.False(UpsideDown(second, 5));
    }

    [Fact]
    public void A_steep_fall_clears_the_flip_for_the_segments_after_it()
    {
        using var world = new SplineWorld();
        // The heights 0, 0, 1, 1, 0, 0 make five node segments: flat, climb, flat, fall, flat. Ten
        // lofted segments give each of them two.
        var former = world.Former(Vec3.Zero,
            [new(0, 0, 0), new(0, 0, 10), new(0, 1, 20), new(0, 1, 30), new(0, 0, 40), new(0, 0, 50)]);
        former.RollerCoasterFix = true;

        var group = SplineWorld.Loft(former, SplineFormer.DummyBox, 10);

        // Climb in node segment 1 (lofted 2, 3), flat in 2 (4, 5): flipped; fall in 3 (6, 7); flat after.
        Assert.True(UpsideDown(group, 4));
        Assert.True(UpsideDown(group, 5));
        Assert.False(UpsideDown(group, 8));
        Assert.False(UpsideDown(group, 9));
        // The fall left the flip cleared, so another pass would start from the same state as this
        // one.
        Assert.False(former._flipNext);
    }

    /// <summary>Whether the box's top face (vertices 20-23) ended below its bottom face (0-3).</summary>
    private static bool UpsideDown(LoftingGroup group, int segment)
    {
        // Each face has four corners, so comparing the sums of their heights is the same as
        // comparing the averages. For an upright box on a flat path at height 0 that is 2 against
        // -2, and the signs swap when it is flipped.
        var v = group.ResultSegments![segment].vertices!;
        return v[20].Y + v[21].Y + v[22].Y + v[23].Y < v[0].Y + v[1].Y + v[2].Y + v[3].Y;
    }

    [Fact]
    public void Lofting_follows_the_curve_through_three_nodes()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(5, 0, 0), [new(0, 0, 0), new(0, 0, 10), new(10, 0, 20)]);

        // The section is 0.01 wide and high, so a corner lies about 0.007 from the curve, well
        // within the 0.02 allowed below.
        var group = SplineWorld.Loft(former, Box(0.01f, 0.01f, 1), 8);

        // A thin box: each lofted vertex lies within its cross-section of the curve.
        for (var k = 0; k < 8; k++)
        {
            var v = group.ResultSegments![k].vertices!;
            // Vertex 8 is on the segment's far end, hence k + 1: the first segment is checked at
            // 1/8 of the chain and the last at its very end. GetNodeT turns that fraction into a
            // node segment and a position within it.
            var local = former.GetNodeT((k + 1) / 8f, out var index);
            Approx.Equal(former.CurvePoint(index, local), v[8], 0.02f);
        }
    }
}
