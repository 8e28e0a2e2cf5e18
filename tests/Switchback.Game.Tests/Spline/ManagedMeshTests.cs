/*
 * Checks how the vertices and normals of two neighbouring lofted segments are joined, and how
 * managed meshes are combined, copied, cleared and given flat normals. The joining tests build
 * small meshes, pass them to WeldAndSmooth and then read the same two objects, because the call
 * edits its arguments: the later segment's vertices move, while blended normals go into both. A
 * randomised test runs equal input through a plain double loop kept here and expects the same
 * outcome. The rest work on ManagedMesh itself, mostly with the shared cube from SplineFormer.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Spline;
using ManagedMesh = Switchback.Game.Spline.SplineFormer.ManagedMesh;

namespace Switchback.Game.Tests.Spline;

public class ManagedMeshTests
{
    /// <summary>
    /// Sets no triangles, uv or vertexCount, so code given these meshes has to take its counts from
    /// the array lengths.
    /// </summary>
    private static ManagedMesh Points(Vec3[] vertices, Vec3[] normals) =>
        new() { vertices = vertices, normals = normals };

    [Theory]
    [InlineData(0.005f, true)]
    [InlineData(0.01f, false)]
    [InlineData(0.02f, false)]
    public void Welding_moves_the_later_segment_onto_the_earlier_one_strictly_within_the_distance(float gap, bool welds)
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var a = Points([new(0, 0, 0), new(1, 0, 0)], [Vec3.Up, Vec3.Up]);
        // The third vertex has no partner in a, so it must keep its place in all three cases.
        var b = Points([new(0, 0, gap), new(1, 0, gap), new(5, 5, 5)], [Vec3.Up, Vec3.Up, Vec3.Up]);
        // Copied before the call, because an array shared with b would show the welded positions
        // if they are written in place.
        var before = b.vertices!.ToArray();
        var group = new LoftingGroup { WeldingDistance = 0.01f };

        former.WeldAndSmooth(group, a, b);

        // At exactly the distance the squared distances are equal and the strict test does not weld.
        Assert.Equal(welds ? a.vertices![0] : before[0], b.vertices![0]);
        Assert.Equal(welds ? a.vertices![1] : before[1], b.vertices[1]);
        Assert.Equal(before[2], b.vertices[2]);
    }

    [Fact]
    public void A_later_vertex_near_several_ends_on_the_last_that_still_matches()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        // The point at 0.004 starts equally far from a[0] and a[1], so the order of the scan, not
        // the nearest distance, decides where it ends.
        var a = Points([new(0, 0, 0), new(0.008f, 0, 0), new(0.02f, 0, 0)], [Vec3.Up, Vec3.Up, Vec3.Up]);
        var b = Points([new(0.004f, 0, 0)], [Vec3.Up]);

        former.WeldAndSmooth(new LoftingGroup { WeldingDistance = 0.01f }, a, b);

        // Moved onto a[0], then a[1] (0.008 from there); a[2] is 0.012 away from a[1].
        Assert.Equal(new Vec3(0.008f, 0, 0), b.vertices![0]);
    }

    /// <summary>
    /// The blend depends on a dot product strictly above zero: about 0.017 at 89 degrees, exactly 0
    /// at 90 and negative at 135.
    /// </summary>
    [Theory]
    [InlineData(89f, true)]
    [InlineData(90f, false)]
    [InlineData(135f, false)]
    public void Smoothing_blends_coinciding_normals_less_than_a_right_angle_apart(float degrees, bool blends)
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        var p = Vec3.Up;
        var q = new Vec3(MathF.Sin(degrees * Mathx.Deg2Rad), MathF.Cos(degrees * Mathx.Deg2Rad), 0);
        if (degrees == 90f)
        {
            // The cosine of 90 degrees in float is a tiny non-zero number, so the exact axis is
            // used to put the dot product right on the limit.
            q = Vec3.Right;
        }

        var a = Points([new(1, 2, 3)], [p]);
        var b = Points([new(1, 2, 3)], [q]);

        // With Weld off, a pair within the distance still has its normals blended; the two
        // settings act independently.
        former.WeldAndSmooth(new LoftingGroup { Weld = false, SmoothNormals = true }, a, b);

        Assert.Equal(new Vec3(1, 2, 3), b.vertices![0]);
        if (blends)
        {
            Assert.Equal(a.normals![0], b.normals![0]);
            // Both sides receive the half-way normal, so 89 degrees leaves each 44.5 degrees from
            // where it began.
            Assert.Equal(degrees / 2f, Vec3.Angle(p, a.normals[0]), 2);
        }
        else
        {
            Assert.Equal(p, a.normals![0]);
            Assert.Equal(q, b.normals![0]);
        }
    }

    [Fact]
    public void Welding_that_skips_far_pairs_matches_the_all_pairs_scan()
    {
        using var world = new SplineWorld();
        var former = world.Former(new Vec3(0, 0, 0), new Vec3(0, 0, 10));
        // The fixed seed makes a failing round repeatable.
        var random = new System.Random(5);
        for (var round = 0; round < 50; round++)
        {
            var a = RandomCloud(random, 30);
            var b = RandomCloud(random, 30);
            // Both scans edit their input, so the copies must be taken before either one runs.
            var fast = (A: Copy(a), B: Copy(b));
            // With a grid step of 0.2, a distance of 0.3 takes in direct neighbours (0.2) and
            // diagonals within a plane (0.283), but not diagonals through a cell (0.346).
            // Alternate rounds switch smoothing on.
            var group = new LoftingGroup { WeldingDistance = 0.3f, SmoothNormals = round % 2 == 0 };

            former.WeldAndSmooth(group, fast.A, fast.B);
            AllPairs(group, a, b);

            Assert.Equal(b.vertices, fast.B.vertices);
            Assert.Equal(a.normals, fast.A.normals);
            Assert.Equal(b.normals, fast.B.normals);
        }
    }

    /// <summary>
    /// The grid has 4 x 3 x 2 = 24 places, so a cloud of 30 is sure to hold coinciding points.
    /// Normals are left unnormalised and their Y is not negative.
    /// </summary>
    private static ManagedMesh RandomCloud(System.Random random, int count)
    {
        var vertices = new Vec3[count];
        var normals = new Vec3[count];
        for (var i = 0; i < count; i++)
        {
            // A coarse grid so that many points coincide or sit within the distance.
            vertices[i] = new Vec3(random.Next(4) * 0.2f, random.Next(3) * 0.2f, random.Next(2) * 0.2f);
            normals[i] = new Vec3(random.NextSingle() - 0.5f, random.NextSingle(), random.NextSingle() - 0.5f);
        }

        if (count > 3)
        {
            // A distance to NaN is NaN, which is not below the limit, so this vertex must pair
            // with nothing. A scan that skips by coordinate has to come to the same result.
            vertices[count - 1] = new Vec3(float.NaN, 0, 0);
        }

        return Points(vertices, normals);
    }

    private static ManagedMesh Copy(ManagedMesh m) => Points(m.vertices!.ToArray(), m.normals!.ToArray());

    /// <summary>
    /// The reference scan. The order of the loops matters: a vertex of b that was moved, or a
    /// normal that was blended, is read again in its new state by later pairs, so visiting the
    /// pairs in another order can give other results.
    /// </summary>
    private static void AllPairs(LoftingGroup group, ManagedMesh a, ManagedMesh b)
    {
        var limit = group.WeldingDistance * group.WeldingDistance;
        for (var i = 0; i < a.vertices!.Length; i++)
        {
            for (var j = 0; j < b.vertices!.Length; j++)
            {
                if ((a.vertices[i] - b.vertices[j]).SqrMagnitude < limit)
                {
                    if (group.Weld)
                    {
                        b.vertices[j] = a.vertices[i];
                    }

                    // The dot product uses the current normals, which earlier pairs may have
                    // turned already.
                    if (group.SmoothNormals && Vec3.Dot(a.normals![i], b.normals![j]) > 0f)
                    {
                        var half = Vec3.Slerp(a.normals[i], b.normals[j], 0.5f);
                        a.normals[i] = half;
                        b.normals[j] = half;
                    }
                }
            }
        }
    }

    [Fact]
    public void Flat_normals_of_the_cube_point_out_of_each_face()
    {
        var cube = new ManagedMesh(SplineFormer.DummyBox);
        // Starting from zero normals means that the directions checked below can come only from
        // the recalculation.
        cube.normals = new Vec3[24];

        cube.RecalculateNormals();

        Vec3[] faces = [Vec3.Down, Vec3.Left, Vec3.Forward, Vec3.Back, Vec3.Right, Vec3.Up];
        for (var i = 0; i < 24; i++)
        {
            // The cube has four vertices of its own per face, so i / 4 gives the face: vertices 8
            // to 11 belong to the third, Forward.
            Assert.Equal(faces[i / 4], cube.normals[i]);
        }
    }

    [Fact]
    public void Combining_offsets_the_indices_of_later_segments()
    {
        var quad = new ManagedMesh
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            normals = [Vec3.Back, Vec3.Back, Vec3.Back, Vec3.Back],
            tangents = [new(1, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0)],
        };

        // Using the same quad twice shows the shift clearly: the second copy's 0, 2, 3 become 4,
        // 6, 7, raised by the four vertices before it.
        var combined = ManagedMesh.Combine([quad, quad]);

        Assert.Equal(8, combined.vertices!.Length);
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], combined.triangles!);
        Assert.Equal(8, combined.uv!.Length);
        Assert.Equal(8, combined.normals!.Length);
        Assert.Equal(8, combined.tangents!.Length);
        // Combine leaves vertexCount at 0 although there are eight vertices, so users of the
        // result must go by the array length.
        Assert.Equal(0, combined.vertexCount);
    }

    [Fact]
    public void Combining_nothing_leaves_an_engine_mesh_empty()
    {
        // No segments give empty arrays rather than null, unlike a ManagedMesh built from a null
        // mesh.
        var combined = ManagedMesh.Combine([]);
        Assert.Empty(combined.vertices!);
        Assert.Empty(combined.triangles!);
        Assert.Empty(combined.uv!);
        Assert.Empty(combined.normals!);
        Assert.Empty(combined.tangents!);
    }

    [Fact]
    public void Copies_of_engine_meshes_own_their_arrays()
    {
        var empty = new ManagedMesh(null);
        Assert.Equal(0, empty.vertexCount);
        Assert.Null(empty.vertices);
        Assert.Null(empty.triangles);

        var source = SplineFormer.DummyBox;
        var copy = new ManagedMesh(source);
        Assert.Equal(24, copy.vertexCount);
        Assert.Equal(source.Vertices, copy.vertices);
        // The source is the shared cube, so an edit to the copy must not reach its vertices.
        Assert.NotSame(source.Vertices, copy.vertices);
        Assert.Equal(source.Bounds, copy.bounds);

        copy.Clear();
        Assert.Equal(0, copy.vertexCount);
        Assert.Null(copy.normals);
        // Clear drops the arrays and the count but keeps the bounds.
        Assert.Equal(source.Bounds, copy.bounds);
    }

    [Fact]
    public void The_dummy_box_is_one_shared_unit_cube()
    {
        var box = SplineFormer.DummyBox;
        Assert.Same(box, SplineFormer.DummyBox);
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(new Vec3(-0.5f, -0.5f, 0.5f), box.Vertices[0]);
        Assert.Equal(new Vec3(-0.5f, 0.5f, 0.5f), box.Vertices[23]);
        // Each face repeats the pattern 3, 1, 0, 3, 2, 1 raised by four per face, so the second
        // begins 7, 5, 4 and the sixth 23, 21, 20.
        Assert.Equal([3, 1, 0, 3, 2, 1, 7, 5, 4], box.Triangles[..9]);
        Assert.Equal([23, 21, 20, 23, 22, 21], box.Triangles[30..]);
        Assert.Equal([new Vec2(1, 1), new Vec2(0, 1), new Vec2(0, 0), new Vec2(1, 0)], box.Uv[4..8]);
        Assert.Equal(Vec3.Zero, box.Bounds.Center);
        Assert.Equal(new Vec3(0.5f, 0.5f, 0.5f), box.Bounds.Extents);
        Assert.True(box.HasNormals && box.HasTangents);
    }
}
