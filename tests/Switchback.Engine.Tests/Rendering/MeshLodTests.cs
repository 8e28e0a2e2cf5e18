using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

[Collection(AllocationCounting.Name)]
public class MeshLodTests
{
    private sealed record Source(Vec3[] Positions, Vec3[] Normals, Color[] Colors, MeshPart Part);

    private static Source Of(List<Vec3> positions, List<Vec3> normals, List<Color> colors, List<int> triangles)
    {
        var parts = new List<MeshPart>();
        Assert.Equal(1, MeshSplitter.Split(triangles.ToArray(), positions.Count, parts));
        return new Source([.. positions], [.. normals], [.. colors], parts[0]);
    }

    // Flat ground of 1 m quads facing up, red where x < half the side and white beyond.
    private static Source Ground(int side)
    {
        var p = new List<Vec3>();
        var n = new List<Vec3>();
        var c = new List<Color>();
        var t = new List<int>();
        for (var z = 0; z <= side; z++)
        {
            for (var x = 0; x <= side; x++)
            {
                p.Add(new Vec3(x, 0f, z));
                n.Add(Vec3.Up);
                c.Add(x < side / 2 ? Color.Red : Color.White);
            }
        }

        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                var a = (z * (side + 1)) + x;
                t.AddRange([a, a + side + 1, a + 1, a + 1, a + side + 1, a + side + 2]);
            }
        }

        return Of(p, n, c, t);
    }

    // Boxes of the given size on a grid, four vertices per face so each face keeps its own normal.
    private static Source Boxes(int across, float size, float spacing)
    {
        var p = new List<Vec3>();
        var n = new List<Vec3>();
        var c = new List<Color>();
        var t = new List<int>();
        Vec3[] faces = [Vec3.Up, Vec3.Down, Vec3.Right, Vec3.Left, Vec3.Forward, Vec3.Back];
        for (var i = 0; i < across * across; i++)
        {
            var centre = new Vec3(((i % across) * spacing) + 1f, size * 0.5f, ((i / across) * spacing) + 1f);
            foreach (var f in faces)
            {
                var u = MathF.Abs(f.Y) > 0.5f ? Vec3.Right : Vec3.Up;
                var v = Vec3.Cross(f, u);
                var first = p.Count;
                foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    p.Add(centre + (((f + (u * su) + (v * sv)) * size) * 0.5f));
                    n.Add(f);
                    c.Add(Color.Gray);
                }

                t.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            }
        }

        return Of(p, n, c, t);
    }

    private static IEnumerable<(int A, int B, int C)> Triangles(MeshLodLevel level)
    {
        for (var i = 0; i < level.IndexCount; i += 3)
        {
            yield return (level.Indices[i], level.Indices[i + 1], level.Indices[i + 2]);
        }
    }

    [Fact]
    public void A_coarser_ground_sends_far_fewer_vertices_stays_closed_and_keeps_its_painted_halves()
    {
        var ground = Ground(40);
        var level = new MeshLodLevel();
        MeshLod.Simplify(ground.Positions, ground.Normals, ground.Colors, ground.Part, 4f, level);

        Assert.Equal(4f, level.Cell);
        Assert.InRange(level.VertexCount, 1, ground.Part.VertexCount / 4);
        var area = 0f;
        foreach (var (a, b, c) in Triangles(level))
        {
            var pa = ground.Positions[level.PositionMap[a]];
            var pb = ground.Positions[level.PositionMap[b]];
            var pc = ground.Positions[level.PositionMap[c]];

            // Still facing up (clockwise seen from above, as the source) and never flattened to a line.
            var normal = Vec3.Cross(pb - pa, pc - pa);
            Assert.True(normal.Y > 1e-3f, $"triangle ({a}, {b}, {c}) turned over or collapsed");
            area += normal.Y * 0.5f;
        }

        // No holes, and nothing lost at the edges.
        Assert.Equal(40f * 40f, area, 0.01f);

        for (var v = 0; v < level.VertexCount; v++)
        {
            // A vertex moves at most across its cube, and vertices of one cube share one place,
            // so the two painted halves meet without a gap.
            var own = ground.Positions[level.VertexMap[v]];
            var placed = ground.Positions[level.PositionMap[v]];
            Assert.Equal(Cube(own, 4f), Cube(placed, 4f));
        }

        // The rim stays in place, so a neighbouring part drawn at another level meets it exactly;
        // inside, the vertices of one cube share one place.
        static bool OnRim(Vec3 p) => p.X is 0f or 40f || p.Z is 0f or 40f;
        var inside = Enumerable.Range(0, level.VertexCount).Where(v => !OnRim(ground.Positions[level.VertexMap[v]])).ToList();
        Assert.All(Enumerable.Range(0, level.VertexCount).Except(inside), v => Assert.Equal(ground.Positions[level.VertexMap[v]], ground.Positions[level.PositionMap[v]]));
        Assert.All(inside.GroupBy(v => Cube(ground.Positions[level.VertexMap[v]], 4f)), cube => Assert.Single(cube.Select(v => level.PositionMap[v]).Distinct()));

        var colours = Enumerable.Range(0, level.VertexCount).Select(v => ground.Colors[level.VertexMap[v]]).Distinct().ToList();
        Assert.Equal(2, colours.Count);
    }

    [Fact]
    public void Faces_of_a_box_larger_than_the_cube_keep_their_own_normals()
    {
        var box = Boxes(1, 8f, 0f);
        var level = new MeshLodLevel();
        MeshLod.Simplify(box.Positions, box.Normals, box.Colors, box.Part, 1f, level);

        var seen = new HashSet<Vec3>();
        foreach (var (a, b, c) in Triangles(level))
        {
            var n = box.Normals[level.VertexMap[a]];
            Assert.Equal(n, box.Normals[level.VertexMap[b]]);
            Assert.Equal(n, box.Normals[level.VertexMap[c]]);
            seen.Add(n);
        }

        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void Levels_get_coarser_and_lighter_and_things_smaller_than_the_cube_are_left_out()
    {
        // Boxes of 0.3 m: a cube near their size keeps them, one several times larger leaves nothing.
        var boxes = Boxes(12, 0.3f, 2f);
        var levels = new List<MeshLodLevel>();
        var count = MeshLod.Build(boxes.Positions, boxes.Normals, boxes.Colors, boxes.Part, levels);

        Assert.InRange(count, 1, MeshLod.MaxLevels);
        var last = levels[count - 1];
        Assert.Equal(0, last.IndexCount);
        Assert.Equal(0, last.VertexCount);
        Assert.InRange(last.Cell, 1f, 5f);
        for (var i = 1; i < count; i++)
        {
            Assert.True(levels[i].Cell > levels[i - 1].Cell);
            Assert.True(levels[i].VertexCount <= levels[i - 1].VertexCount * MeshLod.MinSaving);
        }

        // Built again into the same list with the same scratch (a mesh coming into view mid-play),
        // the entries are reused, come out the same, and nothing is allocated.
        var scratch = new MeshLod.Scratch();
        MeshLod.Build(boxes.Positions, boxes.Normals, boxes.Colors, boxes.Part, levels, scratch);
        var first = levels[0];
        var firstVertices = first.VertexCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = MeshLod.Build(boxes.Positions, boxes.Normals, boxes.Colors, boxes.Part, levels, scratch);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(count, again);
        Assert.Same(first, levels[0]);
        Assert.Equal(firstVertices, levels[0].VertexCount);
    }

    [Fact]
    public void A_mesh_without_normals_or_colours_still_simplifies_and_a_bad_cube_is_refused()
    {
        var ground = Ground(10);
        var level = new MeshLodLevel();
        MeshLod.Simplify(ground.Positions, [], [], ground.Part, 2f, level);
        Assert.InRange(level.VertexCount, 1, ground.Part.VertexCount * 0.6f);

        foreach (var cell in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => MeshLod.Simplify(ground.Positions, ground.Normals, ground.Colors, ground.Part, cell, level));
        }
    }

    private static (int, int, int) Cube(Vec3 p, float cell) =>
        ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));
}
