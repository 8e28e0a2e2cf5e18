using Switchback.Engine.Hosting;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

public class MaterialAndMeshTests
{
    [Fact]
    public void A_renderer_makes_its_own_material_copy_on_first_access_and_leaves_the_shared_one_alone()
    {
        using var host = new TestHost(scene: "Test");
        var shared = new Material(Shader.Lit) { Color = Color.Blue };
        var a = Primitive.Create(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        var b = Primitive.Create(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        var own = a.Material!;
        own.Color = Color.Red;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal(Color.Blue, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Theory]
    [InlineData(Shader.MirrorName, "_ReflectionTex", true)]
    [InlineData(Shader.LitName, "_ReflectionTex", false)]
    [InlineData(Shader.LitName, "_Color", true)]
    [InlineData(Shader.UnlitTransparentName, "_MainTex", true)]
    public void Has_property_answers_from_the_shader(string shader, string property, bool expected)
    {
        var material = new Material(shader);
        material.SetTexture("_Undeclared", null);
        Assert.Equal(expected, material.HasProperty(property));
        Assert.False(material.HasProperty("_Undeclared"));
    }

    [Fact]
    public void Global_shader_values_belong_to_the_running_game()
    {
        using var first = new HeadlessHost();
        Shader.SetGlobalFloat("_CurvatureX", 0.002f);
        using (var second = new HeadlessHost())
        {
            Assert.Equal(0f, Shader.GetGlobalFloat("_CurvatureX"));
        }

        first.Context.MakeCurrent();
        Assert.Equal(0.002f, Shader.GetGlobalFloat("_CurvatureX"));
    }

    public static TheoryData<PrimitiveType> ClosedShapes => new()
    {
        PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Cube,
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Primitive_triangles_are_clockwise_seen_from_outside(PrimitiveType type)
    {
        var mesh = Primitive.CreateMesh(type);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.True(t.Length >= 36);
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vec3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vec3.Dot(face, centroid) > 0f, $"triangle {i / 3} of {type} faces inwards");
        }

        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
    }

    [Fact]
    public void The_plane_faces_up_and_spans_ten_units()
    {
        var mesh = Primitive.CreateMesh(PrimitiveType.Plane);
        Assert.Equal(new Vec3(10, 0, 10), mesh.Bounds.Size);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            Assert.True(Vec3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0f);
        }
    }

    public static TheoryData<int, int, int> SplitCases => new()
    {
        // vertices, max vertices per part, minimum number of parts
        { 9, 65535, 1 },
        { 70000, 65535, 2 },
        { 200_000, 65535, 4 },
        { 100, 10, 10 },
        { 50, 3, 17 },
    };

    [Theory]
    [MemberData(nameof(SplitCases))]
    public void Splitting_keeps_every_triangle_in_order_with_no_part_over_the_vertex_limit(int vertexCount, int max, int minParts)
    {
        // A strip that reuses vertices, plus long jumps back so parts must copy shared vertices.
        var triangles = new List<int>();
        for (var i = 0; i + 2 < vertexCount; i++)
        {
            triangles.AddRange(i % 2 == 0 ? [i, i + 1, i + 2] : [i + 1, i, i + 2]);
            if (i % 7 == 0)
            {
                triangles.AddRange([0, i / 2, i]);
            }
        }

        var parts = new List<MeshPart>();
        var count = MeshSplitter.Split(triangles.ToArray(), vertexCount, parts, max);

        Assert.True(count >= minParts, $"{count} parts");
        var rebuilt = new List<int>();
        for (var p = 0; p < count; p++)
        {
            var part = parts[p];
            Assert.InRange(part.VertexCount, 3, max);
            Assert.Equal(part.VertexCount, part.VertexMap.Take(part.VertexCount).Distinct().Count());
            for (var i = 0; i < part.IndexCount; i++)
            {
                Assert.True(part.Indices[i] < part.VertexCount);
                rebuilt.Add(part.VertexMap[part.Indices[i]]);
            }
        }

        Assert.Equal(triangles, rebuilt);
    }

    [Fact]
    public void Splitting_rejects_indices_outside_the_vertices()
    {
        Assert.Throws<ArgumentException>(() => MeshSplitter.Split(new[] { 0, 1, 5 }, 3, []));
        Assert.Equal(0, MeshSplitter.Split(ReadOnlySpan<int>.Empty, 0, []));
    }
}
