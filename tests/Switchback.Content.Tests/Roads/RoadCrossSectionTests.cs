/*
 * Checks the generated road slice as geometry: vertex data, winding and the outline that a profile
 * yields. Make turns a mesh name from the Meshes table into a build call, so the two theories run
 * over the whole slice, the asphalt and the kerbs alike, while the last test measures bounds for a
 * known profile.
 */
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.Tests.Roads;

public class RoadCrossSectionTests
{
    /// <summary>
    /// The counts are expected vertices; the parts add up to the whole, 12 + 28 = 40.
    /// </summary>
    public static TheoryData<string, int> Meshes => new() { { "full", 40 }, { "asphalt", 12 }, { "kerbs", 28 } };

    private static Mesh Make(string kind) => kind switch
    {
        "asphalt" => RoadCrossSection.BuildAsphalt(),
        "kerbs" => RoadCrossSection.BuildKerbs(),
        _ => RoadCrossSection.Build(),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_vertex_carries_a_normal_a_tangent_and_texture_coordinates(string kind, int vertices)
    {
        var mesh = Make(kind);

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.True(mesh.HasNormals && mesh.HasTangents);
        Assert.Equal(vertices, mesh.Uv.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Magnitude, 4));
        Assert.All(mesh.Tangents, t => Assert.Equal(0f, Vec3.Dot(t, mesh.Normals[Array.IndexOf(mesh.Tangents, t)]), 4));
        // A slice one unit long along the loft axis, centred on the origin.
        Assert.Equal(-0.5f, mesh.Bounds.Min.Z);
        Assert.Equal(0.5f, mesh.Bounds.Max.Z);
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Triangles_wind_towards_their_vertices_normals(string kind, int vertices)
    {
        var mesh = Make(kind);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.True(t.Length > vertices);

        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side the winding faces. A triangle
            // without area gives zero and fails as well.
            var face = Vec3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vec3.Dot(face, mesh.Normals[t[i]]) > 0f, $"triangle {i / 3} faces away from its normal");
        }
    }

    [Fact]
    public void The_profile_has_raised_kerbs_and_a_cambered_driving_surface()
    {
        var profile = new RoadProfile { Width = 10f, KerbHeight = 0.2f, Camber = 0.1f };
        var mesh = RoadCrossSection.Build(profile);
        var asphalt = RoadCrossSection.BuildAsphalt(profile);

        // Half the width of 10 is 5, and the kerb reaches 0.6 further out; the asphalt alone ends
        // at 5.
        Assert.Equal(5.6f, mesh.Bounds.Max.X, 4);
        Assert.Equal(0.2f, mesh.Bounds.Max.Y, 4);
        Assert.Equal(-0.5f, mesh.Bounds.Min.Y, 4);
        // The crown lies between the two middle profile points, just below the full camber.
        Assert.InRange(asphalt.Bounds.Max.Y, 0.09f, 0.1f);
        Assert.Equal(-5f, asphalt.Bounds.Min.X, 4);
    }
}
