/*
 * Checks the built geometry of a level against its LevelPlan: finish and start, obstacles, banked
 * asphalt and triangle count. The position tests wrap the scene's SplineFormer in a RoadPath, turn
 * a world position into a distance along the road, and measure offsets in the frame at that
 * distance. The bank test works on the asphalt mesh itself, so it catches a loft that disagrees
 * with the plan. Each test loads its level and steps at least one frame before searching the
 * scene.
 */
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Spline;

namespace Switchback.Content.Tests;

[Collection<GameStaticsCollection>]
public sealed class LevelContentTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(13)]
    [InlineData(20)]
    public void A_level_has_one_finish_across_its_road_and_a_start_point_on_the_road_facing_along_it(int level)
    {
        using var world = new GameWorld();
        world.Load(level);
        world.Frames(2);
        var path = new RoadPath(world.Find<SplineFormer>());

        Assert.Single(world.Context.Scenes.AllObjects(), o => o.Name == "Finish Line");
        var finish = world.Object("Finish Line").Transform.Position;
        Assert.True(path.HorizontalDistanceTo(finish) < 0.5f);
        Assert.InRange(path.DistanceOf(finish), path.Length - LevelPlan.FinishFromEnd - 2f, path.Length - LevelPlan.FinishFromEnd + 2f);

        var start = world.Object("Start Point").Transform;
        var at = path.At(path.DistanceOf(start.Position));
        Assert.True(path.HorizontalDistanceTo(start.Position) < 0.3f, "the start point is off the road");
        Assert.InRange(start.Position.Y - at.Position.Y, 0.3f, 1.2f);
        // A dot product of 0.99 allows about 8 degrees between the car's heading and the road's.
        Assert.True(Vec3.Dot(start.Forward, at.Forward) > 0.99f, "the car would start facing off the road");
        Assert.InRange(path.DistanceOf(start.Position), 5f, 15f);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(20)]
    public void Every_obstacle_stands_on_the_asphalt(int level)
    {
        using var world = new GameWorld();
        world.Load(level);
        world.Frames(1);
        var plan = LevelPlan.For(level);
        var path = new RoadPath(world.Find<SplineFormer>());
        var items = world.Object("Obstacles").Transform.Children;

        Assert.Equal(plan.Items.Count, items.Count);
        foreach (var item in items)
        {
            var p = item.Position;
            var frame = path.At(path.DistanceOf(p));
            // Projecting on the frame's right axis drops any difference along the road or in
            // height, and Abs treats both sides alike.
            var across = MathF.Abs(Vec3.Dot(p - frame.Position, frame.Right));
            Assert.True(across < plan.RoadWidth * 0.5f, $"{item.Name} stands {across} m from the centre line");
            // Height is taken along the road's own up axis, so a banked road does not make an item
            // near its edge seem to float or sink.
            Assert.InRange(Vec3.Dot(p - frame.Position, frame.Up), -0.1f, 0.3f);
        }
    }

    [Fact]
    public void A_bank_tilts_the_lofted_road_down_towards_the_inside_of_the_turn()
    {
        using var world = new GameWorld();
        const int level = 16;
        world.Load(level);
        world.Frames(1);
        var plan = LevelPlan.For(level);
        var mesh = world.Object("Asphalt").GetComponent<MeshFilter>()!.SharedMesh!;
        var checkedNodes = 0;
        for (var i = 2; i < plan.Nodes.Count - 2; i++)
        {
            var bank = plan.Banks[i];
            // Takes only nodes banked by at least 5 degrees whose neighbours have the same bank.
            // Elsewhere the tilt is changing and the vertices nearby would give a blend of two
            // banks.
            if (MathF.Abs(bank) < 5f || plan.Banks[i - 1] != bank || plan.Banks[i + 1] != bank)
            {
                continue;
            }

            var node = plan.Nodes[i];
            var forward = (plan.Nodes[i + 1] - plan.Nodes[i - 1]).Normalized;
            // Crossing with world up keeps this axis level, so the bank shows up in the heights
            // and not in the axis.
            var right = Vec3.Cross(Vec3.Up, forward).Normalized;
            // Height against (across, along) by least squares: the across term is the cross slope,
            // the along term soaks up the climb.
            double sxx = 0, sxz = 0, szz = 0, sxy = 0, szy = 0;
            foreach (var v in mesh.Vertices)
            {
                var d = v - node;
                var z = Vec3.Dot(d, forward);
                // Keeps the vertices within 2 m before or behind the node, where the road is close
                // to a plane, and leaves out other stretches of the road.
                if (MathF.Abs(z) > 2f || d.Magnitude > plan.RoadWidth)
                {
                    continue;
                }

                var x = Vec3.Dot(d, right);
                sxx += x * x;
                sxz += x * z;
                szz += z * z;
                sxy += x * d.Y;
                szy += z * d.Y;
            }

            // Solves the two normal equations for the across term; the fitted plane passes through
            // the node, with no constant term. With sxx = szz = 2, sxz = szy = 0 and sxy = -0.2
            // the slope is -0.4 / 4 = -0.1.
            var slope = (float)(((sxy * szz) - (szy * sxz)) / ((sxx * szz) - (sxz * sxz)));
            // A positive bank lowers the right side, so slope and tangent cancel: 10 degrees
            // should give about -0.176.
            Assert.True(MathF.Abs(slope + MathF.Tan(bank * Mathx.Deg2Rad)) < 0.06f, $"node {i}: bank {bank} gives a cross slope of {slope}");
            checkedNodes++;
        }

        // Without this the test would pass when the filter above skipped every node.
        Assert.True(checkedNodes > 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void A_level_draws_well_under_a_hundred_thousand_triangles(int level)
    {
        using var world = new GameWorld();
        world.Load(level);
        world.Frames(1);
        // Counts a shared mesh once for each active object that shows it, as each is drawn; three
        // indices make one triangle.
        var triangles = world.Context.Scenes.AllObjects(includeInactive: false)
            .Select(o => o.GetComponent<MeshFilter>()?.SharedMesh)
            .Where(m => m is not null)
            .Sum(m => m!.Triangles.Length / 3);
        Assert.InRange(triangles, 5000, 60000);
    }
}
