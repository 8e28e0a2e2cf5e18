/*
 * Tests splitting a mesh by place into parts, the choice of which meshes are drawn in parts, and
 * the merging of moved copies into shared vertex arrays. Strip supplies a row of quads whose
 * triangles are out of order, so cutting the list as it stands would give parts spread over the
 * whole strip. The splitting test turns each part's local indices back into mesh indices and
 * compares sorted Key texts, because the order in which triangles come back doesn't matter.
 */
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

public class MeshPartsTests
{
    // A long strip of quads along x, its triangles listed in a scrambled order.
    private static (Vec3[] Vertices, int[] Triangles) Strip(int quads, float quadLength)
    {
        // Column i holds vertex 2i at z = 0 and 2i + 1 at z = 1, so quad q uses vertices 2q to 2q
        // + 3.
        var vertices = new Vec3[(quads + 1) * 2];
        for (var i = 0; i <= quads; i++)
        {
            vertices[i * 2] = new Vec3(i * quadLength, 0f, 0f);
            vertices[(i * 2) + 1] = new Vec3(i * quadLength, 0f, 1f);
        }

        var triangles = new int[quads * 6];
        for (var k = 0; k < quads; k++)
        {
            // Each quad comes up once as long as quads is not a multiple of the prime 7919. With 7
            // quads the step is 7919 % 7 = 2, giving 0, 2, 4, 6, 1, 3, 5. The long factor keeps
            // the product from overflowing an int.
            var q = (int)((k * 7919L) % quads);
            var a = q * 2;
            new[] { a, a + 1, a + 2, a + 2, a + 1, a + 3 }.CopyTo(triangles, k * 6);
        }

        return (vertices, triangles);
    }

    [Theory]
    [InlineData(2000, 512)]
    [InlineData(1000, 100)]
    [InlineData(7, 512)]
    public void Spatial_parts_keep_every_triangle_once_hold_no_more_than_asked_and_cover_only_their_stretch(int quads, int maxTriangles)
    {
        var (vertices, triangles) = Strip(quads, 2f);
        var parts = new List<MeshPart>();
        var count = MeshSplitter.SplitSpatially(vertices, triangles, parts, maxTriangles);

        var expected = Enumerable.Range(0, triangles.Length / 3).Select(t => Key(triangles, t)).Order().ToList();
        var rebuilt = new List<string>();
        for (var p = 0; p < count; p++)
        {
            var part = parts[p];
            Assert.InRange(part.IndexCount / 3, 1, maxTriangles);
            var local = new int[part.IndexCount];
            for (var i = 0; i < part.IndexCount; i++)
            {
                // Indices count within the part; VertexMap leads from there to the vertex in the
                // whole mesh.
                local[i] = part.VertexMap[part.Indices[i]];
                Assert.True(Inside(part.Bounds, vertices[local[i]]));
            }

            rebuilt.AddRange(Enumerable.Range(0, part.IndexCount / 3).Select(t => Key(local, t)));

            // Nearby triangles: a part spans about its share of the strip, not the whole of it.
            var share = 2f * MathF.Ceiling(maxTriangles / 2f);
            // Two triangles cover 2 m, so 100 triangles are due 100 m. The extra 2.01 m leaves
            // room for a cut that falls inside a quad, plus rounding.
            Assert.True(part.Bounds.Size.X <= share + 2.01f, $"part {p} spans {part.Bounds.Size.X} m");
        }

        Assert.Equal(expected, rebuilt.Order().ToList());

        // Each part knows how large its pieces are: here the strip's 2 m by 1 m triangles.
        Assert.All(parts.Take(count), part => Assert.Equal(2f, part.Detail, 4));
        // Division rounded up: 4000 triangles at 512 each need 8 parts, so the parts must be
        // filled rather than left half empty.
        Assert.Equal((triangles.Length / 3 + maxTriangles - 1) / maxTriangles, count);
    }

    /// <summary>
    /// The margin matters most on Y, where the flat strip's bounds have no thickness and a rounding
    /// error would put vertices outside.
    /// </summary>
    private static bool Inside(AxisBox box, Vec3 p) =>
        p.X >= box.Min.X - 1e-4f && p.Y >= box.Min.Y - 1e-4f && p.Z >= box.Min.Z - 1e-4f
        && p.X <= box.Max.X + 1e-4f && p.Y <= box.Max.Y + 1e-4f && p.Z <= box.Max.Z + 1e-4f;

    /// <summary>
    /// The corners are not sorted, so a triangle that came back flipped or started at another
    /// corner would fail the comparison.
    /// </summary>
    private static string Key(int[] triangles, int t) => $"{triangles[t * 3]},{triangles[(t * 3) + 1]},{triangles[(t * 3) + 2]}";

    [Fact]
    public void Spatial_parts_refuse_indices_outside_the_vertices()
    {
        // Index 5 has no vertex among three, which throws; an empty triangle list is accepted and
        // gives no parts.
        Assert.Throws<ArgumentException>(() => MeshSplitter.SplitSpatially(new Vec3[3], new[] { 0, 1, 5 }, []));
        Assert.Equal(0, MeshSplitter.SplitSpatially(new Vec3[3], ReadOnlySpan<int>.Empty, []));
    }

    [Fact]
    public void Only_large_spread_out_meshes_are_drawn_in_parts()
    {
        Mesh Make(int quads, float quadLength)
        {
            var (vertices, triangles) = Strip(quads, quadLength);
            var mesh = new Mesh();
            mesh.SetVertices(vertices);
            mesh.SetTriangles(triangles);
            mesh.RecalculateBounds();
            return mesh;
        }

        // 2000 triangles over 1000 m qualify; the other two meshes fail on one count each, 200
        // triangles over 100 m and 2000 triangles within 10 m.
        Assert.True(MeshSplitter.Clusters(Make(1000, 1f)));
        Assert.False(MeshSplitter.Clusters(Make(100, 1f)));   // few triangles
        Assert.False(MeshSplitter.Clusters(Make(1000, 0.01f))); // all in one place
    }

    [Fact]
    public void Merged_copies_are_moved_turned_and_indexed_after_each_other()
    {
        var mesh = new Mesh();
        mesh.SetVertices([new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 1, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        mesh.SetNormals([Vec3.Forward, Vec3.Forward, Vec3.Forward]);
        mesh.SetColors([Color.Red, Color.Red, new Color(0f, 0.5f, 1f, 0.25f)]);

        const int copies = 2;
        var positions = new float[copies * 9];
        var normals = new float[copies * 9];
        var uv = new float[copies * 6];
        var colors = new byte[copies * 12];
        var indices = new ushort[copies * 3];
        var turned = Mat4.TRS(new Vec3(10, 0, 0), Quat.Euler(0f, 90f, 0f), Vec3.One * 2f);
        MeshMerger.Append(mesh, Mat4.Identity, 0, 0, positions, normals, uv, colors, indices);
        // The second copy starts after the first one's three vertices and three indices, so its
        // positions begin at float 9 and its indices become 3, 4, 5.
        MeshMerger.Append(mesh, turned, 3, 3, positions, normals, uv, colors, indices);

        Assert.Equal(new ushort[] { 0, 1, 2, 3, 4, 5 }, indices);
        // Vertex 5 is the second copy's third corner, at floats 15 to 17.
        var second = new Vec3(positions[15], positions[16], positions[17]);
        Assert.True(Vec3.Distance(turned.MultiplyPoint3x4(new Vec3(0, 1, 0)), second) < 1e-5f);

        // Normals turn with the copy and stay unit length though the copy is scaled.
        var n = new Vec3(normals[9], normals[10], normals[11]);
        Assert.True(Vec3.Distance(turned.MultiplyVector(Vec3.Forward).Normalized, n) < 1e-5f);
        Assert.Equal(1f, n.Magnitude, 4);

        // Bytes 20 to 23 belong to vertex 5. Channels are rounded, not cut off: 0.5 * 255 = 127.5
        // gives 128 and 0.25 * 255 = 63.75 gives 64.
        Assert.Equal(new byte[] { 0, 128, 255, 64 }, colors[20..24]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, colors[12..16]);
        Assert.All(uv, t => Assert.Equal(0f, t));
    }

    [Fact]
    public void Merging_refuses_copies_past_what_16_bit_indices_reach()
    {
        var mesh = new Mesh();
        mesh.SetVertices([Vec3.Zero, Vec3.Right, Vec3.Up]);
        mesh.SetTriangles([0, 1, 2]);
        // Room for MaxVertices + 3 vertices, while the copy would end at MaxVertices + 2, so the
        // refusal can't come from arrays that are too short.
        var big = new float[(MeshSplitter.MaxVertices + 3) * 3];
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshMerger.Append(mesh, Mat4.Identity, MeshSplitter.MaxVertices - 1, 0, big, big, new float[big.Length], new byte[big.Length * 2], new ushort[3]));
    }
}
