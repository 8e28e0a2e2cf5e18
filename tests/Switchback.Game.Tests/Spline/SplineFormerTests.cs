/*
 * Checks the road builder through its public surface: repair of the node list, road length and
 * sampling, the interval and segment count of lofting groups, the scheduling of rebuild passes,
 * and gizmo drawing. A test opens a `SplineWorld`, gets a former with nodes at given positions,
 * changes its settings and then reads back nodes, meshes, waypoints or log lines. Changes to
 * settings take effect in a rebuild pass, which a test starts through `SplineWorld.Rebuild` or
 * `TryToRebuildMesh`, or waits for with `world.Step()`. A pass that had to repair the chain leaves
 * `_needRebuildMesh` set, so some tests rebuild twice to reach a settled state.
 */
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Spline;

namespace Switchback.Game.Tests.Spline;

public class SplineFormerTests
{
    /// <summary>
    /// The root is moved before the component is added, so the expected world positions show that
    /// the default nodes are placed relative to it: z 3 for the first and 3 + 5 = 8 for the second.
    /// </summary>
    [Fact]
    public void A_new_former_gets_two_nodes_five_units_apart_along_z()
    {
        using var world = new SplineWorld();
        var root = new SceneObject("Road");
        root.Transform.Position = new Vec3(2, 1, 3);
        var former = root.AddComponent<SplineFormer>();

        Assert.Equal(2, former.Nodes.Count);
        Approx.Equal(new Vec3(2, 1, 3), former.Nodes[0].Transform.Position);
        Approx.Equal(new Vec3(2, 1, 8), former.Nodes[1].Transform.Position);
        Assert.All(former.Nodes, n => Assert.Same(root.Transform, n.Transform.Parent));
        Assert.Same(former.Nodes[0], former.StartNode);
        Assert.Same(former.Nodes[1], former.EndNode);
        Assert.Single(former.LoftingGroups!);
        Assert.NotNull(former.WaypointsModule);
        Assert.Equal(5f, former.SplineLength);
    }

    /// <summary>
    /// Two nodes can't enclose anything, so the pass adds a third at (-5, 0, 0) and a fourth on top
    /// of the first. `CurvePoint(3, 1f)` asks for a segment beginning at the last node, which has
    /// no successor, and must still give the closing position.
    /// </summary>
    [Fact]
    public void A_loop_is_repaired_to_four_nodes_closing_on_the_first()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 5));
        former.Loop = true;
        SplineWorld.Rebuild(former);

        Assert.Equal(4, former.Nodes.Count);
        Approx.Equal(new Vec3(-5, 0, 0), former.Nodes[2].Transform.Position);
        Approx.Equal(former.Nodes[0].Transform.Position, former.Nodes[3].Transform.Position);
        Approx.Equal(former.Nodes[0].LocalPosition, former.CurvePoint(3, 1f));
        Assert.True(former._needRebuildMesh, "a repairing pass asks for one more");
    }

    /// <summary>
    /// The chain holds six entries when the pass runs: the three kept nodes, one owned by another
    /// former, a repeat of `keep[1]`, and a destroyed node. Dropping the last three must leave the
    /// survivors in their old order and set `EndNode` to the last survivor.
    /// </summary>
    [Fact]
    public void Foreign_destroyed_and_repeated_entries_are_dropped_with_one_log_line()
    {
        using var world = new SplineWorld();
        var other = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 5));
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 5), new Vec3(0, 0, 10));
        var keep = former.Nodes.ToList();
        var gone = former.AddNodeImmediately(null);
        former.Nodes.Add(other.Nodes[0]);
        former.Nodes.Add(keep[1]);
        SceneObject.DestroyImmediate(gone.SceneObject);
        // Destroying a node unlinks it from its former, so it is put back by hand to get a
        // destroyed entry into the list. Without this line the log would count two removals
        // instead of three.
        former.Nodes.Add(gone);

        SplineWorld.Rebuild(former);

        Assert.Equal(keep, former.Nodes);
        Assert.Same(keep[2], former.EndNode);
        Assert.Contains(world.Log.Lines, l => l.Text == "Removed: 3 nodes");
        Assert.True(former._needRebuildMesh);
    }

    /// <summary>
    /// The first two rows are not finite, while the last two are finite floats that lie outside the
    /// permitted range. A value such as -3e38 would overflow to infinity once squared for a
    /// distance, so a finiteness test alone would not protect the lengths.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, "not a finite number")]
    [InlineData(float.PositiveInfinity, 0f, "not a finite number")]
    [InlineData(0f, -3e38f, "beyond the road's range")]
    [InlineData(2e9f, 0f, "beyond the road's range")]
    public void A_node_at_a_bad_position_is_left_out_and_the_rest_of_the_road_stands(float x, float y, string why)
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(0, 0, 20), new Vec3(0, 0, 30));
        former.WaypointsModule!.Enabled = true;
        former.WaypointsModule.WaypointsNumber = 8;
        var bad = former.Nodes[1];
        bad.SceneObject.Name = "Bad node";
        bad.Transform.Position = new Vec3(x, y, 10f);

        SplineWorld.Rebuild(former);
        // The first pass repairs the chain and asks for another. Running that one too shows that
        // the result is stable and that the warning is not repeated, which `Assert.Single` checks
        // below.
        SplineWorld.Rebuild(former);

        Assert.Equal(3, former.Nodes.Count);
        Assert.DoesNotContain(bad, former.Nodes);
        // The node at z 10 is the one spoilt, so 0, 20 and 30 remain and the road is still 30
        // long.
        Assert.Equal(30f, former.SplineLength, 3);
        Assert.True(float.IsFinite(former.WaypointsModule!.PathLength));
        var waypoints = former.WaypointsModule.Waypoints;
        // Finite waypoints could still all sit on one spot if a bad length had spoilt their
        // spacing, so the first and last must lie nearly the whole 30 units apart.
        Assert.True(Vec3.Distance(waypoints[0].Position, waypoints[^1].Position) > 29f, "the waypoints spread along the road");
        var warning = Assert.Single(world.Host.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("\"Bad node\"", warning.Text, StringComparison.Ordinal);
        Assert.Contains(why, warning.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit itself is an accepted coordinate: all three nodes stay. Their corner-to-corner
    /// distances are about the largest the range allows, so this guards the choice of
    /// `MaxNodeCoordinate` against overflow in the length sums.
    /// </summary>
    [Fact]
    public void Road_lengths_stay_finite_at_the_edge_of_the_road_range()
    {
        using var world = new SplineWorld();
        var edge = SplineFormer.MaxNodeCoordinate;
        var former = world.Former(new Vec3(-edge, -edge, -edge), new Vec3(edge, edge, edge), new Vec3(-edge, edge, -edge));

        Assert.Equal(3, former.Nodes.Count);
        Assert.True(float.IsFinite(former.SplineLength) && former.SplineLength > 0f);
        Assert.True(float.IsFinite(former.WaypointsModule!.PathLength));
    }

    /// <summary>
    /// The limit for a usable direction lies between lengths 0.3 and 0.4: the first is replaced by
    /// +z, the second is scaled up to length 1. (3, 0, 4) has length 5 and becomes (0.6, 0, 0.8).
    /// NaN has to take the reset branch, although ordinary comparisons with it are false.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0.4f, 0f, 0f, 1f, 0f)]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    [InlineData(float.NaN, 0f, 0f, 0f, 0f, 1f)]
    public void The_loft_direction_is_reset_when_too_short_and_normalised_otherwise(
        float x, float y, float z, float ex, float ey, float ez)
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 5));
        SplineWorld.Loft(former, SplineFormer.DummyBox, 1);
        former.LoftDirection = new Vec3(x, y, z);
        // Negative and zero components are both raised to 0.001, while 2 passes unchanged, so the
        // components are limited independently of one another.
        former.SegmentScale = new Vec3(-1, 0, 2);

        SplineWorld.Rebuild(former);

        Approx.Equal(new Vec3(ex, ey, ez), former.LoftDirection, 1e-6f);
        Assert.Equal(new Vec3(0.001f, 0.001f, 2f), former.SegmentScale);

        // A scale that is not a number is raised like one that is too small.
        former.SegmentScale = new Vec3(float.NaN, 3f, float.NaN);
        SplineWorld.Rebuild(former);
        Assert.Equal(new Vec3(0.001f, 3f, 0.001f), former.SegmentScale);
    }

    /// <summary>
    /// The position is scaled by the length of 40 and then located between node distances. 0.75
    /// gives 30, which is 10 past node 2 on a segment of 20, hence t 0.5. A position exactly on a
    /// node belongs to the segment starting there. Beyond 1 the result stays at the last node with
    /// t 1, but below 0 it is extrapolated: -0.5 gives -20 on a segment of 10, hence -2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(0.125f, 0, 0.5f)]
    [InlineData(0.25f, 1, 0f)]
    [InlineData(0.5f, 2, 0f)]
    [InlineData(0.75f, 2, 0.5f)]
    [InlineData(1f, 3, 1f)]
    [InlineData(2f, 3, 1f)]
    [InlineData(-0.5f, 0, -2f)]
    public void GetNodeT_maps_positions_linearly_in_the_node_distances(float fullT, int index, float t)
    {
        using var world = new SplineWorld();
        // Straight segments of 10, 10 and 20: node distances 0, 10, 20 and 40.
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(0, 0, 20), new Vec3(0, 0, 40));
        Assert.Equal(40f, former.SplineLength);
        Assert.Equal(20f, former.Nodes[2].DistanceFromStart);

        var result = former.GetNodeT(fullT, out var actualIndex);

        Assert.Equal(index, actualIndex);
        Assert.Equal(t, result, 5);
    }

    /// <summary>
    /// The former is offset and then turned after its nodes are placed, so the samples match the
    /// nodes' world positions only if they are converted from local space. A single point is the
    /// end of the road, not its start, and a negative count fails with the exception .NET raises
    /// for a negative array size.
    /// </summary>
    [Fact]
    public void Sampling_gives_the_ends_and_handles_zero_and_one_points()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(1, 0, 0), [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10)]);
        former.Transform.Rotation = Quat.Euler(0, 90, 0);

        Assert.Empty(former.GetSplinePoints(0));
        Approx.Equal(former.Nodes[2].Transform.Position, Assert.Single(former.GetSplinePoints(1)));
        var two = former.GetSplinePoints(2);
        Approx.Equal(former.Nodes[0].Transform.Position, two[0]);
        Approx.Equal(former.Nodes[2].Transform.Position, two[1]);
        Assert.Throws<OverflowException>(() => former.GetSplinePoints(-1));
    }

    /// <summary>
    /// The new node takes the index of the given one and pushes it back by one. It starts at the
    /// former's own position, not at that of its neighbour, so a caller has to place it.
    /// </summary>
    [Fact]
    public void AddNodeImmediately_puts_the_new_node_before_the_given_one()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 5), new Vec3(0, 0, 10));
        var given = former.Nodes[1];

        var added = former.AddNodeImmediately(given);

        Assert.Same(added, former.Nodes[1]);
        Assert.Same(given, former.Nodes[2]);
        Assert.Same(former, added.SplineFormer);
        Approx.Equal(former.Transform.Position, added.Transform.Position);
    }

    /// <summary>
    /// The failure comes after the new node's object has been created under the former, so a child
    /// outside the chain is left behind.
    /// </summary>
    [Fact]
    public void Adding_before_a_node_of_another_chain_fails_and_the_new_node_removes_itself()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 5));
        var other = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 5));
        var chain = former.Nodes.ToList();

        Assert.Throws<ArgumentOutOfRangeException>(() => former.AddNodeImmediately(other.Nodes[0]));

        Assert.Equal(chain, former.Nodes);
        // `Single` finds the child that belongs to no chain node and also proves that exactly one
        // was left. It is still alive here and removes itself during the next frame.
        var stray = former.Transform.Children.Select(c => c.SceneObject).Single(o => !chain.Any(n => n.SceneObject == o));
        world.Step();
        Assert.True(stray.IsDestroyed);
        Assert.Equal(chain, former.Nodes);
        Assert.Equal(2, other.Nodes.Count);
    }

    /// <summary>
    /// The return value and the stored length differ on purpose in this assertion: with one node
    /// left the method returns 0, while `SplineLength` keeps the 5 from the last complete chain.
    /// </summary>
    [Fact]
    public void With_fewer_than_two_nodes_the_length_is_kept()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 5));
        var extra = former.Nodes[1];
        former.RemoveNodeImmediately(extra);

        Assert.Equal(0f, former.RecalculateSplineLength());
        Assert.Equal(5f, former.SplineLength);
    }

    /// <summary>
    /// The share is the interval times the requested segments, cut down to a whole number but at
    /// least 1: 0.55 * 10 = 5.5 gives 5, and 0.05 * 10 = 0.5 gives 1. Ends outside 0 to 1 are
    /// clamped and stored, so 0.2 to 3 becomes 0.2 to 1 with 8 segments. A start beyond the end
    /// makes the group invalid, with no segments and no mesh.
    /// </summary>
    [Theory]
    // start, end, segments number, expected validity, stored start, stored end, active segments
    [InlineData(0.6f, 0.4f, 10, false, 0.6f, 0.4f, 0)]
    [InlineData(-0.5f, 0.5f, 10, true, 0f, 0.5f, 5)]
    [InlineData(0f, 0.05f, 10, true, 0f, 0.05f, 1)]
    [InlineData(0f, 0.55f, 10, true, 0f, 0.55f, 5)]
    [InlineData(0f, 1f, 0, true, 0f, 1f, 1)]
    [InlineData(0.2f, 3f, 10, true, 0.2f, 1f, 8)]
    public void Group_intervals_are_clamped_and_give_their_share_of_segments(
        float start, float end, int segments, bool valid, float storedStart, float storedEnd, int active)
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 5));
        var group = former.FirstGroup;
        group.StartPosition = start;
        group.EndPosition = end;

        SplineWorld.Loft(former, SplineFormer.DummyBox, segments);

        Assert.Equal(valid, group.IsValid);
        Assert.Equal(storedStart, group.StartPosition);
        Assert.Equal(storedEnd, group.EndPosition);
        Assert.Equal(active, group.ActiveSegmentsNumber);
        Assert.Equal(valid, group.ResultMesh != null);
        // The dummy box has 24 vertices, and a segment is one copy of it.
        Assert.Equal(valid ? active * 24 : 0, group.ResultMesh?.VertexCount ?? 0);
    }

    /// <summary>
    /// The cap is 65535 divided by the vertex count, rounded down. Three copies of 21846 would be
    /// 65538, so two remain; a mesh of 65536 doesn't fit even once and gives zero segments. An
    /// empty mesh also gives zero, without failing on the division.
    /// </summary>
    [Theory]
    // vertices of the segment mesh, requested segments, active segments
    [InlineData(21846, 5, 2)]
    [InlineData(32767, 5, 2)]
    [InlineData(65535, 5, 1)]
    [InlineData(65536, 5, 0)]
    [InlineData(0, 5, 0)]
    // An interval shorter than one segment is raised to one segment past the cap.
    [InlineData(65536, 10, 1, 0.05f)]
    [InlineData(0, 10, 1, 0.05f)]
    public void The_segment_count_is_capped_by_65535_vertices(int vertexCount, int segments, int active, float end = 1f)
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 5));
        former.FirstGroup.EndPosition = end;
        var mesh = new Mesh("big");
        mesh.SetVertices(new Vec3[vertexCount]);
        // Normals and tangents must match the vertex count, because a group whose source mesh
        // lacks them is skipped. Their values don't matter for a test that counts vertices.
        mesh.SetNormals(new Vec3[vertexCount]);
        mesh.SetTangents(new Vec4[vertexCount]);

        var group = SplineWorld.Loft(former, mesh, segments);

        Assert.Equal(active, group.ActiveSegmentsNumber);
        Assert.Equal(active, group.ResultSegments!.Length);
        Assert.Equal(active * vertexCount, group.ResultMesh!.VertexCount);
    }

    [Fact]
    public void Any_number_of_requests_make_one_pass_on_the_next_frame()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var group = SplineWorld.Loft(former, SplineFormer.DummyBox, 4);
        var mesh = group.ResultMesh!;
        // This frame uses up any request left over from the setup. The next one shows that an idle
        // frame leaves the mesh version alone, which makes `quiet` a sound baseline.
        world.Step();
        var quiet = mesh.Version;
        world.Step();
        Assert.Equal(quiet, mesh.Version);

        former.InvalidateMesh();
        world.Step();
        // The cost of a pass in version steps is measured, not written down, so the test doesn't
        // depend on how many mesh writes a pass makes.
        var onePass = mesh.Version - quiet;
        Assert.True(onePass > 0);

        for (var i = 0; i < 5; i++)
        {
            former.InvalidateMesh();
        }

        // The node moves after the requests were made. A request is a flag and captures no
        // positions, so the single pass on the next frame must pick up the new place.
        former.Nodes[1].Transform.Position += new Vec3(1, 0, 0);
        Assert.Equal(quiet + onePass, mesh.Version);
        world.Step();
        Assert.Equal(quiet + (2 * onePass), mesh.Version);
        Assert.True(mesh.Bounds.Max.X > 1.4f, "the pass used the moved node");
    }

    /// <summary>
    /// With `playing: false` nodes watch their own positions, so the move is enough and the test
    /// calls no `InvalidateMesh`.
    /// </summary>
    [Fact]
    public void While_editing_a_moved_node_rebuilds_on_the_next_frame()
    {
        using var world = new SplineWorld(playing: false);
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var group = SplineWorld.Loft(former, SplineFormer.DummyBox, 2);
        world.Step();

        former.Nodes[1].Transform.Position = new Vec3(0, 0, 20);
        world.Step();
        // The node sees the move on the first frame; the former rebuilds on that frame or the next,
        // depending on which of the two updates first.
        if (former._needRebuildMesh)
        {
            world.Step();
        }

        Assert.False(former._needRebuildMesh);
        Assert.Equal(20f, group.ResultMesh!.Bounds.Max.Z, 3);
    }

    /// <summary>
    /// `AddNewNode` merely records the wish and leaves the chain alone until the next frame, unlike
    /// `AddNodeImmediately`, which changes it during the call.
    /// </summary>
    [Fact]
    public void A_pending_node_is_appended_on_the_next_frame()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        former.AddNewNode();
        Assert.Equal(2, former.Nodes.Count);

        world.Step();

        Assert.Equal(3, former.Nodes.Count);
    }

    [Fact]
    public void Clear_detaches_and_empties_the_shown_meshes()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var group = SplineWorld.Loft(former, SplineFormer.DummyBox, 2);
        // The reference is held because `Clear` sets `ResultMesh` to null, and the test must still
        // see that the old mesh was emptied as well as detached.
        var mesh = group.ResultMesh!;

        former.Clear();

        Assert.Null(group.ResultMesh);
        Assert.Null(group.MeshFilter!.SharedMesh);
        Assert.Equal(0, mesh.VertexCount);
        Assert.True(former._needRebuildMesh);
        // Runs the pass that `Clear` requested without waiting for a frame; two segments of 24
        // vertices give 48.
        former.TryToRebuildMesh();
        Assert.Equal(48, group.MeshFilter.SharedMesh!.VertexCount);
    }

    /// <summary>
    /// The group gets no mesh filter from the test. The mesh already on the collider is filled in
    /// place, so other holders of that reference see the new road instead of a stale mesh.
    /// </summary>
    [Fact]
    public void A_collider_alone_makes_a_group_valid_and_its_mesh_is_adopted()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var group = former.FirstGroup;
        var collider = former.SceneObject.AddComponent<MeshCollider>();
        var existing = new Mesh("road collision");
        collider.Mesh = existing;
        group.MeshCollider = collider;
        group.SegmentMesh = SplineFormer.DummyBox;
        former.SegmentsNumber = 2;

        SplineWorld.Rebuild(former);

        Assert.True(group.IsValid);
        Assert.Same(existing, group.ResultMesh);
        Assert.Same(existing, collider.Mesh);
        Assert.Equal(48, existing.VertexCount);
    }

    /// <summary>
    /// A fresh group has neither source mesh nor output, and the direct call throws instead of
    /// skipping it. Comparing the whole message also fixes that no parameter name is passed, since
    /// .NET would append it to the text.
    /// </summary>
    [Fact]
    public void The_group_rebuild_refuses_an_invalid_group()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var error = Assert.Throws<ArgumentException>(() => former.RebuildMesh(new LoftingGroup()));
        Assert.Equal("SegmentMesh and MeshFilter can't be null", error.Message);
    }

    /// <summary>
    /// Each row leaves out one of the two vertex streams, so the count of 0 in the warning names
    /// the missing one. The problem must stay inside group 0: group 1 and the waypoints are still
    /// built.
    /// </summary>
    [Theory]
    [InlineData(false, true, "normals")]
    [InlineData(true, false, "tangents")]
    public void A_source_mesh_lacking_what_the_group_reads_skips_only_that_group(bool normals, bool tangents, string missing)
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        former.WaypointsModule!.Enabled = true;
        var bare = new Mesh("bare");
        bare.SetVertices(SplineFormer.DummyBox.Vertices);
        if (normals)
        {
            bare.SetNormals(SplineFormer.DummyBox.Normals);
        }

        if (tangents)
        {
            bare.SetTangents(new Vec4[24]);
        }

        bare.RecalculateBounds();
        var first = SplineWorld.Loft(former, bare, 2);
        var second = new LoftingGroup
        {
            SegmentMesh = SplineFormer.DummyBox,
            MeshFilter = new SceneObject("second").AddComponent<MeshFilter>(),
            ProcessOriginTangents = false,
        };
        former.LoftingGroups!.Add(second);

        SplineWorld.Rebuild(former);
        // The second pass meets the same bad mesh again, and the warning must still be there once.
        SplineWorld.Rebuild(former);

        Assert.Equal(0, first.ResultMesh!.VertexCount);
        Assert.Equal(48, second.ResultMesh!.VertexCount);
        Assert.Equal(3, former.WaypointsModule.Waypoints.Count);
        var warnings = world.Log.Lines.Where(l => l.Text.StartsWith("Lofting group 0 skipped", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(warnings);
        Assert.Contains($"segment mesh \"bare\" has 0 {missing} for 24 vertices", line.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Three nodes give two white links, and `SegmentsNumber` of 5 gives four red preview lines.
    /// Counting by colour separates the former's own drawing from the waypoint arrows, which arrive
    /// through the same gizmo recorder.
    /// </summary>
    [Fact]
    public void Former_drawing_links_nodes_previews_the_path_and_hands_green_to_the_waypoints()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(10, 0, 10));
        former.VisualOptions!.ShowSegmentsPath = true;
        former.SegmentsNumber = 5;
        former.WaypointsModule!.Enabled = true;
        former.WaypointsModule.DrawPath = true;
        SplineWorld.Rebuild(former);
        var gizmos = new RecordingGizmos();

        former.DrawGizmos(gizmos);

        Assert.Equal(2, gizmos.Calls.Count(c => c.Kind == "line" && c.Color == Color.White));
        Assert.Equal(4, gizmos.Calls.Count(c => c.Kind == "line" && c.Color == Color.Red));
        // Two arrows of three rays each for three waypoints on an open path.
        Assert.Equal(6, gizmos.Calls.Count(c => c.Kind == "ray" && c.Color == Color.Green));
    }
}
