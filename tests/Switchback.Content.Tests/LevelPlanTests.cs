/*
 * Checks the generated level plans as plain data, without loading a scene: that they repeat
 * exactly, that the road keeps clear of itself, that items leave a way past, and that difficulty
 * rises with the level number. Levels feeds the per-level theories here and the full drive in
 * LevelFlowTests. Dense and AssertStraightAndLevel do the geometry for the road test.
 */
using Switchback.Content.World;
using Switchback.Engine;

namespace Switchback.Content.Tests;

public sealed class LevelPlanTests
{
    /// <summary>
    /// Gives one row per level, from 1 to LevelCount inclusive. It is public and static because
    /// MemberData looks it up by name, also from another test class.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (var level = 1; level <= LevelPlan.LevelCount; level++)
        {
            data.Add(level);
        }

        return data;
    }

    [Fact]
    public void A_level_is_the_same_every_time_and_differs_from_the_others()
    {
        var a = LevelPlan.For(7);
        var b = LevelPlan.For(7);
        Assert.Equal(a.Nodes, b.Nodes);
        Assert.Equal(a.Banks, b.Banks);
        Assert.Equal(a.Items, b.Items);

        // The first twelve nodes of a level are joined into one string; the set drops duplicates,
        // so its size equals LevelCount just when no two levels begin alike.
        var layouts = Enumerable.Range(1, LevelPlan.LevelCount).Select(l => string.Join(";", LevelPlan.For(l).Nodes.Take(12))).ToHashSet();
        Assert.Equal(LevelPlan.LevelCount, layouts.Count);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_road_never_runs_into_itself_and_starts_and_ends_straight_and_level(int level)
    {
        var plan = LevelPlan.For(level);
        var points = Dense(plan.Nodes, 2f);
        // The clearance is measured between centre lines: a road 8 m wide needs 12 m, which leaves
        // 4 m between the two edges.
        var clearance = plan.RoadWidth + 4f;
        for (var i = 0; i < points.Count; i++)
        {
            for (var j = i + 1; j < points.Count; j++)
            {
                // Points close along the road are neighbours, not crossings.
                if (points[j].Distance - points[i].Distance < 60f)
                {
                    continue;
                }

                var a = points[i].Point;
                var b = points[j].Point;
                // Distance is taken on the ground plane and height is tested apart from it, so the
                // road may pass over itself where the two stretches are at least 8 m apart in
                // height.
                var flat = MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Z - b.Z) * (a.Z - b.Z)));
                Assert.False(flat < clearance && MathF.Abs(a.Y - b.Y) < 8f, $"level {level}: the road meets itself at {a} and {b}");
            }
        }

        AssertStraightAndLevel(plan.Nodes.Take(4).ToList(), level, "start");
        AssertStraightAndLevel(plan.Nodes.TakeLast(6).ToList(), level, "finish");
        Assert.All(plan.Banks.Take(4).Concat(plan.Banks.TakeLast(6)), bank => Assert.Equal(0f, bank));
    }

    /// <summary>
    /// The expected gaps lie on a straight line that falls about 0.105 m a level: 5.6 - 9 × 0.105 =
    /// 4.655 at level 10, close to the 4.653 given. The comparison is to two decimals.
    /// </summary>
    [Theory]
    [InlineData(1, 5.6f)]
    [InlineData(2, 5.495f)]
    [InlineData(10, 4.653f)]
    [InlineData(20, LevelPlan.PassingGap)]
    public void The_way_past_a_crash_object_narrows_from_the_first_level_to_the_last(int level, float gap)
    {
        Assert.Equal(gap, LevelPlan.For(level).CrashGap, 2);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_item_stands_on_the_road_and_leaves_room_to_pass(int level)
    {
        var plan = LevelPlan.For(level);
        var half = plan.RoadWidth * 0.5f;
        Assert.NotEmpty(plan.Items);
        foreach (var item in plan.Items)
        {
            // Offset is signed from the centre line, positive to the right. On a road with half
            // width 5, an item 2 m wide at offset 2 leaves 2 - 1 + 5 = 6 m on its left and 5 - 3 =
            // 2 m on its right.
            var left = item.Offset - (item.Width * 0.5f) + half;
            var right = half - (item.Offset + (item.Width * 0.5f));
            Assert.True(left >= -0.01f && right >= -0.01f, $"level {level}: {item} sticks out over the edge");
            // The wider side alone has to be passable, so an item may stand right against one
            // edge.
            Assert.True(MathF.Max(left, right) >= LevelPlan.PassingGap - 0.01f, $"level {level}: {item} leaves no way past");
            // Reads as "if fatal, then": harmless items need just PassingGap, while fatal ones
            // must also leave the level's own CrashGap.
            Assert.True(!item.Fatal || MathF.Max(left, right) >= plan.CrashGap - 0.01f, $"level {level}: {item} leaves less than {plan.CrashGap:F1} m past it");
            Assert.InRange(item.Distance, 60f, plan.PolylineLength - LevelPlan.FinishFromEnd - 20f);
        }

        // Pairs each item with the next one. The signed difference also demands that the list is
        // sorted by distance, since an item out of order gives a negative value.
        Assert.True(plan.Items.Zip(plan.Items.Skip(1)).All(p => p.Second.Distance - p.First.Distance > 15f), $"level {level}: items bunch up");
    }

    [Fact]
    public void Later_levels_are_longer_twistier_steeper_narrower_and_more_dangerous()
    {
        var plans = Enumerable.Range(1, LevelPlan.LevelCount).Select(LevelPlan.For).ToList();
        // Compared in groups of five levels, so one lucky layout does not decide it.
        var groups = plans.Chunk(5).Select(g => new
        {
            Length = g.Average(p => p.PolylineLength),
            TurningPerKm = g.Average(p => p.TotalTurning / p.PolylineLength * 1000f),
            Grade = g.Average(p => p.MaxGrade),
            Width = g.Average(p => p.RoadWidth),
            Danger = g.Average(p => p.Items.Count(i => i.Fatal)),
            Hairpins = g.Average(p => p.Hairpins),
        }).ToList();

        for (var i = 1; i < groups.Count; i++)
        {
            Assert.True(groups[i].Length > groups[i - 1].Length, $"length {i}");
            Assert.True(groups[i].TurningPerKm > groups[i - 1].TurningPerKm, $"turning {i}");
            Assert.True(groups[i].Grade > groups[i - 1].Grade, $"grade {i}");
            Assert.True(groups[i].Width < groups[i - 1].Width, $"width {i}");
            Assert.True(groups[i].Danger > groups[i - 1].Danger, $"danger {i}");
        }

        // Hairpins are left out of the step-by-step comparison: the first three levels must have
        // none, and the last group must have more than the second, levels 6 to 10.
        Assert.Equal(0, plans.Take(3).Sum(p => p.Hairpins));
        Assert.True(groups[^1].Hairpins > groups[1].Hairpins);
    }

    private static void AssertStraightAndLevel(List<Vec3> nodes, int level, string where)
    {
        // The cross product with a unit vector has the length of the node's sideways distance from
        // the line between the first and last node. A node 5 m along and 1 m aside gives 1.
        var direction = (nodes[^1] - nodes[0]).Normalized;
        foreach (var n in nodes)
        {
            var off = Vec3.Cross(n - nodes[0], direction).Magnitude;
            Assert.True(off < 0.05f, $"level {level}: the {where} is not straight");
            Assert.True(MathF.Abs(n.Y - nodes[0].Y) < 0.05f, $"level {level}: the {where} is not level");
        }
    }

    /// <summary>
    /// Resamples the road so that neighbouring points are at most step apart, with the distance
    /// travelled at each. A 5 m piece with step 2 is cut into 3 parts. Counting k from 1 keeps a
    /// shared node from being added twice, and Math.Max gives a piece of zero length one point. The
    /// node list must not be empty.
    /// </summary>
    private static List<(Vec3 Point, float Distance)> Dense(IReadOnlyList<Vec3> nodes, float step)
    {
        var result = new List<(Vec3, float)> { (nodes[0], 0f) };
        var distance = 0f;
        for (var i = 1; i < nodes.Count; i++)
        {
            var length = Vec3.Distance(nodes[i - 1], nodes[i]);
            var n = Math.Max(1, (int)MathF.Ceiling(length / step));
            for (var k = 1; k <= n; k++)
            {
                result.Add((Vec3.Lerp(nodes[i - 1], nodes[i], k / (float)n), distance + (length * k / n)));
            }

            distance += length;
        }

        return result;
    }
}
