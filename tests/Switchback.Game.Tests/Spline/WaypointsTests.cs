/*
 * Checks how a WaypointsModule turns a spline into a path and answers questions about it. The
 * tests of building make a former in a SplineWorld, set the module through the Waypoints helper,
 * which rebuilds, and compare the result with the former's own nodes and samples. The tests of
 * queries mostly take a path from SplineWorld.PathThrough instead, so their distances are round
 * numbers that do not depend on spline sampling. Open paths clamp what lies outside them and
 * closed paths wrap it, and much of the expected data follows from that rule.
 */
using Switchback.Engine;
using Switchback.Game.Spline;

namespace Switchback.Game.Tests.Spline;

public class WaypointsTests
{
    /// <summary>
    /// All settings are assigned before the one rebuild, since the waypoints and the clamped count
    /// are read only after that pass.
    /// </summary>
    private static WaypointsModule Waypoints(SplineFormer former, int count, bool loop = false, Vec3 shift = default)
    {
        var module = former.WaypointsModule!;
        module.Enabled = true;
        module.WaypointsNumber = count;
        module.Loop = loop;
        module.Shift = shift;
        SplineWorld.Rebuild(former);
        return module;
    }

    /// <summary>
    /// The accepted range is 2 to 100: 1 and -4 rise to 2, 500 falls to 100, and 3 stays.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 3)]
    [InlineData(500, 100)]
    [InlineData(-4, 2)]
    public void The_count_is_clamped_and_written_back(int requested, int count)
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));

        var module = Waypoints(former, requested);

        Assert.Equal(count, module.WaypointsNumber);
        Assert.Equal(count, module.Waypoints.Count);
        Assert.Equal(Enumerable.Range(0, count), module.Waypoints.Select(w => w.Number));
    }

    [Fact]
    public void An_open_path_runs_from_start_to_end()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(10, 0, 10));

        var module = Waypoints(former, 3);

        var w = module.Waypoints;
        Approx.Equal(former.Nodes[0].Transform.Position, w[0].Position);
        Approx.Equal(former.GetSplinePoints(3)[1], w[1].Position);
        Approx.Equal(former.Nodes[2].Transform.Position, w[2].Position);
        Assert.Null(w[0].Previous);
        Assert.Null(w[2].Next);
        // The length is the sum of the straight stretches between waypoints, not the length of the
        // curve itself.
        Assert.Equal(Vec3.Distance(w[0].Position, w[1].Position) + Vec3.Distance(w[1].Position, w[2].Position), module.PathLength, 4);
        // With no closing segment, the last waypoint lies exactly one path length from the start.
        Assert.Equal(module.PathLength, w[2].DistancePosition);
    }

    [Fact]
    public void A_looped_spline_gives_a_closed_path_without_a_repeated_first_waypoint()
    {
        using var world = new SplineWorld();
        var former = world.Former(Vec3.Zero, [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10), new(0, 0, 0)],
            f => f.Loop = true);

        var module = Waypoints(former, 4);

        var w = module.Waypoints;
        Assert.Equal(4, w.Count);
        // Four waypoints on a looped spline come from five samples: the fifth falls on the first
        // again and is left out.
        var samples = former.GetSplinePoints(5);
        for (var i = 0; i < 4; i++)
        {
            Approx.Equal(samples[i], w[i].Position);
        }

        Assert.Same(w[0], w[3].Next);
        Assert.Same(w[3], w[0].Previous);
        // The closing segment counts towards the length but has no waypoint at its end, so the
        // last DistancePosition is smaller than PathLength.
        Assert.Equal(w[3].DistancePosition + Vec3.Distance(w[3].Position, w[0].Position), module.PathLength, 4);
    }

    [Fact]
    public void The_loop_flag_closes_an_open_spline_with_a_straight_segment()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 30));

        var module = Waypoints(former, 3, loop: true);

        // Four samples, the spline's end dropped: the path closes from the third sample.
        var w = module.Waypoints;
        var samples = former.GetSplinePoints(4);
        Approx.Equal(samples[2], w[2].Position);
        Assert.True(w[2].Position.Z < 30f);
        Assert.Same(w[0], w[2].Next);
        // The path runs straight out to the third sample and straight back, hence twice its Z.
        Assert.Equal(2f * samples[2].Z, module.PathLength, 3);
    }

    [Fact]
    public void The_shift_is_taken_in_the_frame_of_the_path_direction()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 20));

        var module = Waypoints(former, 3, shift: new Vec3(2, 0, 0));

        // The path heads along +Z, so the sideways X of its frame matches world X and each
        // waypoint moves by 2 there.
        Approx.Equal(new Vec3(2, 0, 0), module.Waypoints[0].Position);
        Approx.Equal(new Vec3(2, 0, 10), module.Waypoints[1].Position);
        // The last one has no successor and uses the direction from its predecessor.
        Approx.Equal(new Vec3(2, 0, 20), module.Waypoints[2].Position);
    }

    [Fact]
    public void A_path_of_zero_length_stays_finite()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 0));

        var module = Waypoints(former, 4, loop: true, shift: new Vec3(1, 0, 0));

        // Coinciding waypoints have no direction: the shift is taken in world axes.
        Assert.All(module.Waypoints, w => Assert.Equal(new Vec3(1, 0, 0), w.Position));
        Assert.Equal(0f, module.PathLength);
        // A plain float remainder of 12 by a length of 0 would be NaN, so a path without length
        // has to answer 0.
        Assert.Equal(0f, module.NormalizeDistancePosition(12f));
        Assert.Equal(new Vec3(1, 0, 0), module.GetPointAtDistance(-3f));
        Assert.Equal(0f, module.GetDistanceAtPoint(new Vec3(5, 0, 5)));
    }

    [Fact]
    public void Rebuilding_reuses_the_waypoint_objects_and_drops_surplus_ones()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var module = Waypoints(former, 5);
        // ToList takes a copy of the list, so all five waypoints stay reachable here after the
        // module shrinks to three.
        var held = module.Waypoints.ToList();

        former.Nodes[1].Transform.Position = new Vec3(0, 0, 20);
        module.WaypointsNumber = 3;
        SplineWorld.Rebuild(former);

        Assert.Equal(held.Take(3), module.Waypoints);
        Approx.Equal(new Vec3(0, 0, 20), held[2].Position);
        // This waypoint used to lead to held[3]; a link left in place would carry a walk along the
        // path on to a dropped waypoint.
        Assert.Null(held[2].Next);

        module.Enabled = false;
        SplineWorld.Rebuild(former);
        // Switched off, the module holds no waypoints, and the queries must give null, zero or
        // default instead of throwing.
        Assert.Empty(module.Waypoints);
        Assert.Null(module.GetClosestWaypoint(Vec3.Zero));
        Assert.Equal(Vec3.Zero, module.GetPointAtDistance(3f));
        Assert.Equal(default, module.GetWaypointsAtDistance(3f));
        Assert.Equal(default, module.GetPathIntersectionData(Vec3.Zero, default));
    }

    /// <summary>
    /// On the closed path of length 40, -10 and 70 both become 30, the corner (10, 0, 0). 35 is
    /// halfway along the closing segment, and 135 becomes 15, halfway along the second side. On the
    /// open one, -5 and 25 stop at the ends, 0 and 20.
    /// </summary>
    [Theory]
    [InlineData(false, -5f, 0f, 0f)]
    [InlineData(false, 25f, 0f, 20f)]
    [InlineData(false, 15f, 0f, 15f)]
    [InlineData(true, -10f, 10f, 0f)]
    [InlineData(true, 70f, 10f, 0f)]
    [InlineData(true, 35f, 5f, 0f)]
    [InlineData(true, 135f, 5f, 10f)]
    public void Points_at_a_distance_clamp_on_open_and_wrap_on_closed_paths(bool closed, float distance, float x, float z)
    {
        // Closed: a square of side 10, length 40, the closing segment from (10, 0, 0) back to the origin.
        // Open: a straight line of length 20.
        var module = closed
            ? SplineWorld.PathThrough(true, new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0))
            : SplineWorld.PathThrough(false, new(0, 0, 0), new(0, 0, 10), new(0, 0, 20));

        Approx.Equal(new Vec3(x, 0, z), module.GetPointAtDistance(distance));
    }

    [Fact]
    public void Waypoints_at_a_distance_belong_to_the_segment_starting_there()
    {
        var module = SplineWorld.PathThrough(true, new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0));
        var w = module.Waypoints;

        Assert.Equal(new WaypointPair(w[0], w[1]), module.GetWaypointsAtDistance(0f));
        // A distance exactly on a waypoint belongs to the segment it starts, not to the one it
        // ends.
        Assert.Equal(new WaypointPair(w[1], w[2]), module.GetWaypointsAtDistance(10f));
        Assert.Equal(new WaypointPair(w[3], w[0]), module.GetWaypointsAtDistance(35f));
        // -1 wraps to 39, which lies on the closing segment from 30 to 40.
        Assert.Equal(new WaypointPair(w[3], w[0]), module.GetWaypointsAtDistance(-1f));
        var open = SplineWorld.PathThrough(false, new(0, 0, 0), new(0, 0, 10));
        // Past the end of an open path the last waypoint comes back without a successor.
        Assert.Equal(new WaypointPair(open.Waypoints[1], null), open.GetWaypointsAtDistance(50f));
        Assert.Equal(10f, module.GetWaypointsAtDistance(12f).DistanceBetween);
    }

    /// <summary>
    /// With four waypoints, -9 wraps to 3 because -9 + 12 = 3. The C# remainder of -9 by 4 is -1,
    /// so wrapping takes more than the % operator.
    /// </summary>
    [Theory]
    [InlineData(true, -1, 3)]
    [InlineData(true, 4, 0)]
    [InlineData(true, -9, 3)]
    [InlineData(false, -1, 0)]
    [InlineData(false, 7, 3)]
    public void Indices_wrap_on_closed_paths_and_clamp_on_open_ones(bool closed, int index, int expected)
    {
        var module = SplineWorld.PathThrough(closed, new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0));
        Assert.Equal(expected, module.NormalizeWaypointIndex(index));
    }

    [Fact]
    public void The_closest_waypoint_prefers_the_earliest_index_and_may_wrap_the_window()
    {
        var module = SplineWorld.PathThrough(true, new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0));
        var w = module.Waypoints;

        // Equally far from waypoints 0 and 1: the earlier wins.
        Assert.Same(w[0], module.GetClosestWaypoint(new Vec3(0, 0, 5)));
        // A window across the start: 3 comes before 0 in it.
        Assert.Same(w[3], module.GetClosestWaypoint(new Vec3(5, 0, 0), -1, 1));
        // The point lies on waypoint 2, but the window stops at 1, which is nearer than 0.
        Assert.Same(w[1], module.GetClosestWaypoint(new Vec3(10, 0, 10), 0, 1));
        // A window whose end comes before its start is empty.
        Assert.Null(module.GetClosestWaypoint(Vec3.Zero, 2, 1));
        // The number of indices in this window does not fit in an int; the search must still cover
        // the whole path and end.
        Assert.Same(w[2], module.GetClosestWaypoint(new Vec3(10, 0, 10), int.MinValue, int.MaxValue));
        var open = SplineWorld.PathThrough(false, new(0, 0, 0), new(0, 0, 10), new(0, 0, 20));
        // On an open path the window's end of 40 is cut to the last index, 2.
        Assert.Same(open.Waypoints[2], open.GetClosestWaypoint(new Vec3(0, 0, 18), 1, 40));
    }
}
