/*
 * Checks what a waypoint path reports about a position: the pair of waypoints around it, the
 * closest point, the distance along the path, and the lap and wrong-way signals. Each query takes
 * the previous result as history, and default stands for none. History limits how far the answer
 * can move, so tests that follow a moving position feed each result into the next query and depend
 * on their order. Most use a straight open path whose distance equals Z; the lap test uses a
 * closed ring.
 */
using Switchback.Engine;
using Switchback.Game.Spline;

namespace Switchback.Game.Tests.Spline;

public class PathQueryTests
{
    private static WaypointsModule Line(params Vec3[] points) => SplineWorld.PathThrough(false, points);

    /// <summary>
    /// The points stop one step short of the full turn, as the closed path itself joins the last to
    /// the first.
    /// </summary>
    private static WaypointsModule Circle(int count)
    {
        var points = new Vec3[count];
        for (var i = 0; i < count; i++)
        {
            var angle = 2f * MathF.PI * i / count;
            points[i] = new Vec3(20f * MathF.Sin(angle), 0, 20f * MathF.Cos(angle));
        }

        return SplineWorld.PathThrough(true, points);
    }

    /// <summary>
    /// Waypoint n lies at Z = 10n, so the path is 70 long.
    /// </summary>
    private static readonly Vec3[] Straight = Enumerable.Range(0, 8).Select(i => new Vec3(0, 0, 10f * i)).ToArray();

    [Fact]
    public void A_position_on_a_waypoint_is_on_the_path()
    {
        var module = Line(Straight);
        var w = module.Waypoints;

        var data = module.GetPathIntersectionData(w[3].Position, default);

        Assert.Equal(0f, data.DistanceToPath);
        Assert.Equal(w[3].Position, data.ClosestPoint);
        Assert.Equal(Vec3.Zero, data.Projection);
        // On a waypoint, the pair begins there rather than ending there.
        Assert.Equal(new WaypointPair(w[3], w[4]), data.Waypoints);
        Assert.Same(w[3], data.ClosestWaypoint);
        Assert.Equal(30f, data.PathDistance);
    }

    [Fact]
    public void A_position_beside_a_segment_projects_onto_its_foot_point()
    {
        var module = Line(Straight);
        var w = module.Waypoints;

        // The foot point is (0, 0, 36), 6 past waypoint 3 and 4 short of waypoint 4. So the pair
        // is {3;4} while the closest waypoint is its second member, and the offset of 4 and 1
        // gives a distance of √17.
        var data = module.GetPathIntersectionData(new Vec3(4, 1, 36), default);

        Assert.Equal("{3;4}", data.Waypoints.ToString());
        Approx.Equal(new Vec3(0, 0, 36), data.ClosestPoint);
        Assert.Equal(36f, data.PathDistance, 4);
        Assert.Equal(MathF.Sqrt(17f), data.DistanceToPath, 4);
        Approx.Equal(new Vec3(-4, -1, 0), data.VectorToPath);
        Assert.Equal(0f, Vec3.Dot(data.VectorToPath, data.PathDirection), 3);
        Approx.Equal(new Vec3(0, 0, 6), data.Projection);
        // The direction is the whole step between the two waypoints, not a unit vector.
        Approx.Equal(new Vec3(0, 0, 10), data.PathDirection);
        Assert.Same(w[4], data.ClosestWaypoint);
    }

    /// <summary>
    /// Z = -3 is held at waypoint 0 and distance 0, with waypoint 1 still in front. Z = 75 is held
    /// at waypoint 7 and distance 70; nothing is in front, so the direction is zero.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0, "1", 0f)]
    [InlineData(75f, 7, "null", 70f)]
    public void Beyond_the_ends_of_an_open_path_the_end_waypoint_is_the_answer(float z, int number, string inFront, float distance)
    {
        var module = Line(Straight);

        var data = module.GetPathIntersectionData(new Vec3(1, 0, z), default);

        Assert.Equal(number, data.ClosestWaypoint!.Number);
        Assert.Equal(module.Waypoints[number].Position, data.ClosestPoint);
        Assert.Equal(distance, data.PathDistance);
        Assert.Equal($"{{{number};{inFront}}}", data.Waypoints.ToString());
        if (inFront == "null")
        {
            Assert.Equal(Vec3.Zero, data.PathDirection);
        }
    }

    [Fact]
    public void Crossing_the_start_of_a_closed_path_counts_one_lap_each_way()
    {
        var module = Circle(12);
        var length = module.PathLength;
        var data = default(PathIntersectionData);
        var laps = new List<int>();

        // Forward from the middle of the path, over the start, to a quarter of the next lap.
        for (var d = length * 0.5f; d < length * 1.25f; d += 1f)
        {
            // The ring is centred on the origin, so scaling by 1.02 moves the position slightly
            // outside it. Steps of 1 are short against the 10.4 between waypoints, which lets the
            // history keep up.
            data = module.GetPathIntersectionData(module.GetPointAtDistance(d) * 1.02f, data);
            laps.Add(data.LoopIncrement);
        }

        Assert.Equal(1, laps.Count(l => l == 1));
        Assert.DoesNotContain(-1, laps);

        // Only the list is cleared; data is kept so that the way back continues from where the way
        // forward ended.
        laps.Clear();
        for (var d = length * 1.25f; d > length * 0.5f; d -= 1f)
        {
            data = module.GetPathIntersectionData(module.GetPointAtDistance(d) * 1.02f, data);
            laps.Add(data.LoopIncrement);
        }

        // The increment shows in a single query per crossing, so a caller can sum it to count
        // laps.
        Assert.Equal(1, laps.Count(l => l == -1));
        Assert.DoesNotContain(1, laps);
    }

    [Fact]
    public void Going_back_a_segment_is_wrong_way_for_one_query()
    {
        var module = Line(Straight);
        var w = module.Waypoints;
        var data = module.GetPathIntersectionData(new Vec3(1, 0, 55), default);
        Assert.Equal("{5;6}", data.Waypoints.ToString());
        Assert.False(data.WrongWay);

        // Moving from 55 to 48 changes the pair from {5;6} to {4;5}, which raises the flag.
        data = module.GetPathIntersectionData(new Vec3(1, 0, 48), data);
        Assert.Equal("{4;5}", data.Waypoints.ToString());
        Assert.True(data.WrongWay);

        data = module.GetPathIntersectionData(new Vec3(1, 0, 46), data);
        Assert.Equal("{4;5}", data.Waypoints.ToString());
        // 46 is further back still, but the pair is unchanged, so the flag falls: it follows
        // changes of segment, not movement within one.
        Assert.False(data.WrongWay);
        Assert.Same(w[5], data.ClosestWaypoint);
    }

    [Fact]
    public void History_narrows_the_search_to_the_previous_neighbourhood()
    {
        var module = Line(Straight);
        var start = module.GetPathIntersectionData(new Vec3(0, 0, 1), default);

        // A jump far ahead is followed one waypoint per query.
        var data = module.GetPathIntersectionData(new Vec3(0, 0, 69), start);
        Assert.Equal(1, data.ClosestWaypoint!.Number);
        data = module.GetPathIntersectionData(new Vec3(0, 0, 69), data);
        Assert.Equal(2, data.ClosestWaypoint!.Number);
        // The lookup without history finds 69 at once, where the queries above have reached only
        // waypoint 2.
        Assert.Equal(69f, module.GetDistanceAtPoint(new Vec3(0, 0, 69)), 4);
    }

    [Fact]
    public void The_text_forms_use_the_invariant_culture()
    {
        var behind = new Waypoint { Number = 9 };
        var data = new PathIntersectionData(
            new WaypointPair(behind, null), null, Vec3.Zero, 12.345f, 0.5f,
            new Vec3(1.5f, 0, -2.25f), new Vec3(0, 1, 0), new Vec3(-0.004f, 2, 3), 0, false);

        Assert.Equal(
            "Waypoints:{9;null}\nClosestWaypoint:null\nPathDistance:12.35\nDistanceToPath:0.50\n"
            + "Projection:(1.50, 0.00, -2.25)\nVectorToPath:(-0.00, 2.00, 3.00)\nPathDirection:(0.00, 1.00, 0.00)",
            data.ToString());
        // Missing waypoints print as null, and a pair lacking one has length 0 instead of failing.
        Assert.Equal("{null;null}", default(WaypointPair).ToString());
        Assert.Equal("9", behind.ToString());
        Assert.Equal(0f, new WaypointPair(behind, null).DistanceBetween);
    }
}
