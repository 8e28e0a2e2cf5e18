using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.World;

/// <summary>Dimensions of a road cross-section, in metres.</summary>
public sealed record RoadProfile
{
    /// <summary>Width of the driving surface between the kerbs.</summary>
    public float Width { get; init; } = 8f;

    /// <summary>Width of one kerb.</summary>
    public float KerbWidth { get; init; } = 0.6f;

    /// <summary>How far the kerb tops stand above the asphalt.</summary>
    public float KerbHeight { get; init; } = 0.15f;

    /// <summary>Depth of the road body below the asphalt.</summary>
    public float Depth { get; init; } = 0.5f;

    /// <summary>Rise of the road's centre line above its edges, so water would run off.</summary>
    public float Camber { get; init; } = 0.06f;

    /// <summary>Strips across the asphalt (at least 1); more strips follow the camber more closely.</summary>
    public int AsphaltStrips { get; init; } = 5;

    /// <summary>Length of road one segment's texture covers along the path (v runs 0..1 per segment).</summary>
    public float Length { get; init; } = 1f;

    public static RoadProfile Default { get; } = new();
}

/// <summary>
/// Builds the segment meshes a road is lofted from: a slice one unit long along +z (z from
/// −½ to ½), with the cross-section in x (across) and y (up). Every flat face has its own
/// vertices so kerb edges stay sharp; each vertex carries a normal, a tangent along the
/// texture's u direction and texture coordinates (u across, v along the road).
/// </summary>
public static class RoadCrossSection
{
    /// <summary>Asphalt, both kerbs and the road body in one mesh.</summary>
    public static Mesh Build(RoadProfile? profile = null) =>
        Assemble("RoadCrossSection", profile ?? RoadProfile.Default, asphalt: true, kerbs: true);

    /// <summary>The driving surface alone.</summary>
    public static Mesh BuildAsphalt(RoadProfile? profile = null) =>
        Assemble("RoadAsphalt", profile ?? RoadProfile.Default, asphalt: true, kerbs: false);

    /// <summary>The two kerbs and the road body, for a material of their own.</summary>
    public static Mesh BuildKerbs(RoadProfile? profile = null) =>
        Assemble("RoadKerbs", profile ?? RoadProfile.Default, asphalt: false, kerbs: true);

    private static Mesh Assemble(string name, RoadProfile profile, bool asphalt, bool kerbs)
    {
        var builder = new SliceBuilder();
        var half = profile.Width * 0.5f;
        var outer = half + profile.KerbWidth;
        var kerbTop = profile.KerbHeight;
        var bottom = -profile.Depth;

        if (kerbs)
        {
            // Left kerb: outer side, top, inner side (profile points run so each face's normal points out).
            builder.Face([new(-outer, bottom), new(-outer, kerbTop)], 0f, 0.25f);
            builder.Face([new(-outer, kerbTop), new(-half, kerbTop)], 0.25f, 0.5f);
            builder.Face([new(-half, kerbTop), new(-half, 0f)], 0.5f, 0.75f);
        }

        if (asphalt)
        {
            var strips = Math.Max(1, profile.AsphaltStrips);
            var points = new Vec2[strips + 1];
            for (var i = 0; i <= strips; i++)
            {
                var x = -half + (profile.Width * i / strips);
                // A parabola: zero at the edges, Camber at the centre.
                var across = x / half;
                points[i] = new Vec2(x, profile.Camber * (1f - (across * across)));
            }

            builder.Face(points, 0f, 1f);
        }

        if (kerbs)
        {
            builder.Face([new(half, 0f), new(half, kerbTop)], 0.75f, 0.5f);
            builder.Face([new(half, kerbTop), new(outer, kerbTop)], 0.5f, 0.25f);
            builder.Face([new(outer, kerbTop), new(outer, bottom)], 0.25f, 0f);
            builder.Face([new(outer, bottom), new(-outer, bottom)], 0f, 1f);
        }

        var mesh = new Mesh(name);
        builder.WriteTo(mesh, profile.Length);
        return mesh;
    }

    /// <summary>Collects flat faces of the profile and extrudes them over z from −½ to ½.</summary>
    private sealed class SliceBuilder
    {
        private readonly List<Vec3> _vertices = [];
        private readonly List<Vec3> _normals = [];
        private readonly List<Vec4> _tangents = [];
        private readonly List<Vec2> _uv = [];
        private readonly List<int> _triangles = [];

        /// <summary>
        /// One face: a polyline across the road, walked so that the road's outside lies on its
        /// left when seen along +z. Its points share normals across the face (smooth camber).
        /// </summary>
        public void Face(Vec2[] points, float u0, float u1)
        {
            var first = _vertices.Count;
            var lengths = new float[points.Length];
            for (var i = 1; i < points.Length; i++)
            {
                lengths[i] = lengths[i - 1] + (points[i] - points[i - 1]).Magnitude;
            }

            var total = lengths[^1] > 0f ? lengths[^1] : 1f;
            // The tangent follows increasing u, which runs against the walk on some faces.
            var tangentSign = u1 >= u0 ? 1f : -1f;
            for (var ring = 0; ring < 2; ring++)
            {
                var z = ring == 0 ? -0.5f : 0.5f;
                for (var i = 0; i < points.Length; i++)
                {
                    var p = points[i];
                    var before = points[Math.Max(i - 1, 0)];
                    var after = points[Math.Min(i + 1, points.Length - 1)];
                    var along = (after - before).Normalized;
                    // Turned a quarter to the left of the walking direction: the face's outside.
                    var normal = new Vec3(-along.Y, along.X, 0f);
                    _vertices.Add(new Vec3(p.X, p.Y, z));
                    _normals.Add(normal);
                    _tangents.Add(new Vec4(along.X * tangentSign, along.Y * tangentSign, 0f, 1f));
                    _uv.Add(new Vec2(u0 + ((u1 - u0) * (lengths[i] / total)), ring));
                }
            }

            var n = points.Length;
            for (var i = 0; i + 1 < n; i++)
            {
                var a = first + i;
                var b = first + i + 1;
                var c = first + n + i;
                var d = first + n + i + 1;
                _triangles.AddRange([a, c, b, b, c, d]);
            }
        }

        public void WriteTo(Mesh mesh, float length)
        {
            mesh.Clear();
            mesh.SetVertices(_vertices.ToArray());
            mesh.SetNormals(_normals.ToArray());
            mesh.SetTangents(_tangents.ToArray());
            var uv = _uv.ToArray();
            for (var i = 0; i < uv.Length; i++)
            {
                uv[i] = new Vec2(uv[i].X, uv[i].Y * length);
            }

            mesh.SetUv(uv);
            mesh.Triangles = _triangles.ToArray();
            mesh.RecalculateBounds();
        }
    }
}
