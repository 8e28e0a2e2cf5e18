/*
 * Checks the nodes of a road chain: where their tangent points fall, how distances add up along
 * the chain, and how nodes join, leave and split it. The geometry tests build a former with a
 * `SplineWorld`, recalculate after changing a setting and compare tangent points in the former's
 * local space. The membership and editing tests drive `RefreshNode`, `Split`, destruction or a
 * world frame, then look at the former's node list and its `_needRebuildMesh` flag. Tests of
 * editing behaviour create the world with `playing: false`.
 */
using Switchback.Engine;
using Switchback.Game.Spline;

namespace Switchback.Game.Tests.Spline;

public class SplineNodeTests
{
    /// <summary>
    /// Clamped ends keep both tangent points on the node itself, so the segment is a straight line
    /// and its length is the plain distance, 5 for (3, 0, 4). The last node has no successor and
    /// reports 0 to the next.
    /// </summary>
    [Fact]
    public void Two_node_clamp_chain_is_a_straight_segment()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(3, 0, 4));
        var (a, b) = (former.Nodes[0], former.Nodes[1]);

        Assert.Equal(a.LocalPosition, a.LeftP);
        Assert.Equal(a.LocalPosition, a.RightP);
        Assert.Equal(b.LocalPosition, b.LeftP);
        Assert.Equal(b.LocalPosition, b.RightP);
        Assert.Equal(5f, a.DistanceToNext);
        Assert.Equal(0f, b.DistanceToNext);
        Assert.Equal(5f, former.SplineLength);
        Assert.Null(a.LeftNeighbor);
        Assert.Same(b, a.RightNeighbor);
        Assert.Null(b.RightNeighbor);
        Assert.Equal(["node0", "node1"], former.Nodes.Select(n => n.SceneObject.Name));
    }

    /// <summary>
    /// The inward tangent point of an end lies halfway between the end and its neighbour's facing
    /// tangent point. It therefore depends on the inner nodes being calculated first; an end
    /// computed from stale neighbours would miss this midpoint. The outward points stay on the
    /// ends.
    /// </summary>
    [Fact]
    public void Balanced_ends_take_the_midpoint_towards_the_neighbouring_tangent_point()
    {
        using var world = new SplineWorld();
        var former = world.Former(Vec3.Zero, [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 20)],
            f => f.EndTangentsMode = EndTangentsModes.Balanced);
        var nodes = former.Nodes;

        Approx.Equal((nodes[0].LocalPosition + nodes[1].LeftP) * 0.5f, nodes[0].RightP, 1e-5f);
        Approx.Equal((nodes[3].LocalPosition + nodes[2].RightP) * 0.5f, nodes[3].LeftP, 1e-5f);
        Assert.Equal(nodes[0].LocalPosition, nodes[0].LeftP);
        Assert.Equal(nodes[3].LocalPosition, nodes[3].RightP);
    }

    /// <summary>
    /// The manual rows use their coefficients as k, so 0.5 gives 5 * 0.5 = 2.5 and 0 leaves the
    /// point on the node. The automatic row passes 1 for both sides yet expects 1.25, which shows
    /// that it ignores them and uses k = 0.25.
    /// </summary>
    [Theory]
    // Neighbours 5 from the node and 8 apart: an offset is 8 * 5 / 8 * k along +x.
    [InlineData(SplineTangentGuidesMode.Auto, 1f, 1f, -1.25f, 1.25f)]
    [InlineData(SplineTangentGuidesMode.Manual, 0f, 0.5f, 0f, 2.5f)]
    [InlineData(SplineTangentGuidesMode.Manual, 0.25f, 0f, -1.25f, 0f)]
    public void Inner_node_tangents_lie_on_the_neighbour_line(
        SplineTangentGuidesMode mode, float leftK, float rightK, float expectedLeft, float expectedRight)
    {
        using var world = new SplineWorld();
        // Neighbours 4 units away on either side; their line runs along +x.
        var former = world.Former(new Vec3(-4, 0, 0), new Vec3(0, 0, 3), new Vec3(4, 0, 0));
        var inner = former.Nodes[1];
        inner.TangentGuidesMode = mode;
        inner.LeftPCoefficient = leftK;
        inner.RightPCoefficient = rightK;
        // The coefficients were changed after the chain was built, and the tangent points are
        // stored values, so they have to be recalculated before the comparison.
        former.RecalculateValues();

        Approx.Equal(inner.LocalPosition + new Vec3(expectedLeft, 0, 0), inner.LeftP);
        Approx.Equal(inner.LocalPosition + new Vec3(expectedRight, 0, 0), inner.RightP);
    }

    [Fact]
    public void Distances_accumulate_from_the_start_node()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(10, 0, 10), new Vec3(10, 5, 20));
        var nodes = former.Nodes;

        Assert.Equal(0f, nodes[0].DistanceFromStart);
        for (var i = 1; i < nodes.Count; i++)
        {
            Assert.Equal(nodes[i - 1].DistanceFromStart + nodes[i - 1].DistanceToNext, nodes[i].DistanceFromStart);
            Assert.Equal(i, nodes[i].Number);
        }

        Assert.Equal(nodes.Sum(n => n.DistanceToNext), former.SplineLength, 4);
        // The distance to the next node is the length of the control polygon, node to right point
        // to the next left point to next node, and not the arc length of the curve. Spacing along
        // the road inherits this approximation.
        var control = (nodes[1].LocalPosition - nodes[1].RightP).Magnitude
            + (nodes[1].RightP - nodes[2].LeftP).Magnitude + (nodes[2].LeftP - nodes[2].LocalPosition).Magnitude;
        Assert.Equal(control, nodes[1].DistanceToNext);
    }

    /// <summary>
    /// The ends of a loop share a position but have no neighbour across the seam, so the matching
    /// direction can't come from the neighbour links. It has to be arranged for the loop
    /// specifically, or the road would show a kink where it closes.
    /// </summary>
    [Fact]
    public void A_loop_passes_its_seam_with_one_tangent_direction()
    {
        using var world = new SplineWorld();
        var former = world.Former(Vec3.Zero, [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10), new(0, 0, 0)],
            f => f.Loop = true);
        var start = former.Nodes[0];
        var end = former.Nodes[^1];

        Assert.Equal(start.LocalPosition, end.LocalPosition);
        Assert.Null(start.LeftNeighbor);
        Assert.Null(end.RightNeighbor);
        var outgoing = (start.RightP - start.LocalPosition).Normalized;
        var incoming = (end.LocalPosition - end.LeftP).Normalized;
        Approx.Equal(outgoing, incoming, 1e-5f);
        // Two zero vectors would also compare equal above, so the direction must be shown to
        // exist.
        Assert.NotEqual(Vec3.Zero, outgoing);

        var gizmos = new RecordingGizmos();
        end.DrawGizmos(gizmos);
        Assert.Empty(gizmos.Calls);
    }

    /// <summary>
    /// The node at z 10 has both neighbours at the origin, so the line between them has no length
    /// and no direction. Dividing by that length would give NaN, which would then spread through
    /// the distances into the road length.
    /// </summary>
    [Fact]
    public void Coincident_neighbours_leave_the_tangent_points_on_the_node()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(0, 0, 0), new Vec3(5, 0, 0));
        var hairpin = former.Nodes[1];

        Assert.Equal(hairpin.LocalPosition, hairpin.LeftP);
        Assert.Equal(hairpin.LocalPosition, hairpin.RightP);
        Assert.True(float.IsFinite(former.SplineLength));
    }

    /// <summary>
    /// A lone node is start and end at once and has no neighbour to balance against or to close a
    /// loop with. All its points collapse onto the node, and so does the curve.
    /// </summary>
    [Theory]
    [InlineData(EndTangentsModes.Clamp, false)]
    [InlineData(EndTangentsModes.Balanced, false)]
    [InlineData(EndTangentsModes.Balanced, true)]
    public void A_one_node_chain_recalculates_without_failing(EndTangentsModes mode, bool loop)
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 5));
        former.EndTangentsMode = mode;
        former.Loop = loop;
        var extra = former.Nodes[1];
        former.RemoveNodeImmediately(extra);
        // The link is cut before the object is destroyed, because a destroyed node otherwise
        // unlinks itself from its former and requests a rebuild there.
        extra.SplineFormer = null;
        SceneObject.DestroyImmediate(extra.SceneObject);

        former.RecalculateValues();

        var lone = former.Nodes[0];
        Assert.Equal(lone.LocalPosition, lone.LeftP);
        Assert.Equal(lone.LocalPosition, lone.RightP);
        Assert.Equal(0f, lone.DistanceToNext);
        Assert.Equal(lone.LocalPosition, former.CurvePoint(0, 0.5f));
    }

    /// <summary>
    /// C# allows any integer to be cast to an enum, so an unlisted value can reach the calculation.
    /// The exception must come before the tangent is assigned, leaving the old value intact.
    /// </summary>
    [Fact]
    public void An_unknown_end_tangent_mode_fails_and_keeps_the_previous_tangent()
    {
        using var world = new SplineWorld();
        var former = world.Former(Vec3.Zero, [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10)],
            f => f.EndTangentsMode = EndTangentsModes.Balanced);
        var start = former.Nodes[0];
        var before = start.RightP;
        former.EndTangentsMode = (EndTangentsModes)7;

        Assert.Throws<ArgumentOutOfRangeException>(start.RecalculateRightP);
        Assert.Equal(before, start.RightP);
    }

    /// <summary>
    /// The rows bracket a threshold of about 0.00001 units. The move runs along x, where the node
    /// is at 0, because adding so small a step to the z of 10 would be distorted by float rounding.
    /// </summary>
    [Theory]
    [InlineData(0.000009f, false)]
    [InlineData(0.000011f, true)]
    [InlineData(2f, true)]
    public void Editing_requests_a_rebuild_only_for_a_real_move(float distance, bool rebuilds)
    {
        using var world = new SplineWorld(playing: false);
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var node = former.Nodes[1];
        // One frame lets the node record its starting position and uses up the pending rebuild;
        // without it the flag could already be set before the move.
        world.Step();
        Assert.False(former._needRebuildMesh);

        node.Transform.Position += new Vec3(distance, 0, 0);
        node.RefreshNode();
        Assert.Equal(rebuilds, former._needRebuildMesh);

        // Once seen, the same position asks for nothing more.
        former._needRebuildMesh = false;
        node.RefreshNode();
        Assert.False(former._needRebuildMesh);
    }

    /// <summary>
    /// The nodes are children and travel with the former in world space, while their local
    /// positions stay the same. Move detection that compared world positions would request a
    /// rebuild here.
    /// </summary>
    [Fact]
    public void Moving_the_former_itself_moves_no_node()
    {
        using var world = new SplineWorld(playing: false);
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        world.Step();

        former.Transform.Position += new Vec3(3, 0, 0);
        former.Transform.Rotation = Quat.Euler(0, 40, 0);
        world.Step();

        Assert.False(former._needRebuildMesh);
    }

    /// <summary>
    /// The directions and position are read first because the split changes them. Here they point
    /// along z, so the middle node at z 10 turns into a new one at 9 and itself at 11. The shift is
    /// one unit, whatever the length of the tangents.
    /// </summary>
    [Fact]
    public void Split_inserts_a_node_before_and_pulls_both_apart()
    {
        using var world = new SplineWorld(playing: false);
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(0, 0, 20));
        var middle = former.Nodes[1];
        var left = (middle.LeftP - middle.LocalPosition).Normalized;
        var right = (middle.RightP - middle.LocalPosition).Normalized;
        var position = middle.Transform.Position;

        middle.Split();

        Assert.Equal(4, former.Nodes.Count);
        var added = former.Nodes[1];
        Assert.Same(middle, former.Nodes[2]);
        Assert.Equal(1, added.Number);
        Approx.Equal(position + left, added.Transform.Position);
        Approx.Equal(position + right, middle.Transform.Position);
        Assert.Equal(1f, (added.Transform.Position - position).Magnitude, 4);
    }

    /// <summary>
    /// Taking the entry out of the list leaves the node still pointing at its former. The refresh
    /// notices that the former no longer lists it and destroys the node's object within the call,
    /// without touching the two remaining entries.
    /// </summary>
    [Fact]
    public void A_node_its_former_no_longer_lists_removes_itself()
    {
        using var world = new SplineWorld(playing: false);
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(0, 0, 20));
        var stray = former.Nodes[2];
        former.Nodes.RemoveAt(2);

        stray.RefreshNode();

        Assert.True(stray.SceneObject.IsDestroyed);
        Assert.Null(stray.SplineFormer);
        Assert.Equal(2, former.Nodes.Count);
    }

    /// <summary>
    /// Losing the last node must also move `EndNode` back to the one before it, or the former would
    /// go on using a destroyed node.
    /// </summary>
    [Fact]
    public void Destroying_a_node_unlinks_it_and_requests_a_rebuild()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(0, 0, 20));
        var last = former.Nodes[2];

        SceneObject.DestroyImmediate(last.SceneObject);

        Assert.Equal(2, former.Nodes.Count);
        Assert.Same(former.Nodes[1], former.EndNode);
        Assert.True(former._needRebuildMesh);
    }

    /// <summary>
    /// The node is listed by the first former but gets a new parent before its first frame.
    /// Membership follows the parent: the node leaves the old list and is appended to the new one.
    /// </summary>
    [Fact]
    public void A_node_moved_under_another_former_joins_it_on_its_first_frame()
    {
        using var world = new SplineWorld();
        var first = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var second = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var node = first.AddNodeImmediately(null);
        node.Transform.SetParent(second.Transform);

        world.Step();

        Assert.DoesNotContain(node, first.Nodes);
        Assert.Same(node, second.Nodes[^1]);
        Assert.Same(second, node.SplineFormer);
    }

    /// <summary>
    /// The colour blends by place in the chain, so the middle of three nodes is half red and half
    /// blue. The radius tells node spheres (0.5) from tangent guides (0.25).
    /// </summary>
    [Fact]
    public void Nodes_draw_from_red_to_blue_with_their_tangent_guides()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(0, 0, 20));
        former.VisualOptions!.ShowTangents = true;
        former.Nodes[1].TangentGuidesMode = SplineTangentGuidesMode.Manual;
        var gizmos = new RecordingGizmos();

        foreach (var node in former.Nodes)
        {
            node.DrawGizmos(gizmos);
        }

        var spheres = gizmos.Calls.Where(c => c is { Kind: "sphere", Radius: 0.5f }).ToList();
        Assert.Equal([new Color(1, 0, 0, 1), new Color(0.5f, 0, 0.5f, 1), new Color(0, 0, 1, 1)], spheres.Select(s => s.Color));
        var guides = gizmos.Calls.Where(c => c is { Kind: "sphere", Radius: 0.25f }).Select(c => c.Color).ToList();
        // There are two guides per node in chain order, and the red pair belongs to the middle
        // node, the one set to manual. The six lines below match the six guides.
        Assert.Equal([Color.Yellow, Color.Yellow, Color.Red, Color.Red, Color.Yellow, Color.Yellow], guides);
        Assert.Equal(6, gizmos.Calls.Count(c => c.Kind == "line"));
    }
}
