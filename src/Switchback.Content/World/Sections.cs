using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.World;

/// <summary>
/// Segment meshes for lofting besides the road itself: one unit long along +z (z from −½ to
/// ½), cross-section in x and y, with normals, tangents and texture coordinates.
/// </summary>
public static class Sections
{
    /// <summary>
    /// Guard rails on both edges of a road: a steel beam on each side at
    /// <paramref name="across"/> from the centre line, standing <paramref name="bottom"/> to
    /// <paramref name="top"/> above the asphalt.
    /// </summary>
    public static Mesh Rails(float across, float bottom = 0.5f, float top = 0.85f, float thickness = 0.12f)
    {
        var builder = new Extruder();
        foreach (var side in new[] { -1f, 1f })
        {
            var inner = across - (thickness * 0.5f);
            var outer = across + (thickness * 0.5f);
            // Each box outline runs clockwise (x right, y up), so the outside lies to the left of the walk.
            Vec2[] outline = side < 0f
                ? [new(-outer, bottom), new(-outer, top), new(-inner, top), new(-inner, bottom), new(-outer, bottom)]
                : [new(inner, bottom), new(inner, top), new(outer, top), new(outer, bottom), new(inner, bottom)];
            for (var i = 0; i + 1 < outline.Length; i++)
            {
                builder.Face(outline[i], outline[i + 1], i * 0.25f, (i + 1) * 0.25f);
            }
        }

        return builder.ToMesh("Rails");
    }

    /// <summary>
    /// What the rails collide with: on each side a smooth wall from below the road's edge to above
    /// a car's roof line, its inner face where the rail's is, so a car that runs wide meets the
    /// wall with its whole side and is pushed back instead of tucking its wheels under the rail.
    /// </summary>
    public static Mesh RailGuards(float across, float bottom = -0.6f, float top = 1.1f, float thickness = 0.3f)
    {
        var builder = new Extruder();
        foreach (var side in new[] { -1f, 1f })
        {
            var inner = across - 0.06f;
            var outer = inner + thickness;
            Vec2[] outline = side < 0f
                ? [new(-outer, bottom), new(-outer, top), new(-inner, top), new(-inner, bottom), new(-outer, bottom)]
                : [new(inner, bottom), new(inner, top), new(outer, top), new(outer, bottom), new(inner, bottom)];
            for (var i = 0; i + 1 < outline.Length; i++)
            {
                builder.Face(outline[i], outline[i + 1], i * 0.25f, (i + 1) * 0.25f);
            }
        }

        return builder.ToMesh("Rail guards");
    }

    /// <summary>Extrudes straight cross-section edges over one unit of z, each edge a flat face.</summary>
    private sealed class Extruder
    {
        private readonly List<Vec3> _v = [];
        private readonly List<Vec3> _n = [];
        private readonly List<Vec4> _t = [];
        private readonly List<Vec2> _uv = [];
        private readonly List<int> _tri = [];

        public void Face(Vec2 a, Vec2 b, float u0, float u1)
        {
            var along = (b - a).Normalized;
            // A quarter turn to the left of the walk: the face's outside.
            var normal = new Vec3(-along.Y, along.X, 0f);
            var first = _v.Count;
            for (var ring = 0; ring < 2; ring++)
            {
                var z = ring == 0 ? -0.5f : 0.5f;
                _v.Add(new Vec3(a.X, a.Y, z));
                _v.Add(new Vec3(b.X, b.Y, z));
                _uv.Add(new Vec2(u0, ring));
                _uv.Add(new Vec2(u1, ring));
                for (var k = 0; k < 2; k++)
                {
                    _n.Add(normal);
                    _t.Add(new Vec4(along.X, along.Y, 0f, 1f));
                }
            }

            int p0 = first, p1 = first + 1, q0 = first + 2, q1 = first + 3;
            AddTriangle(p0, q0, p1, normal);
            AddTriangle(p1, q0, q1, normal);
        }

        private void AddTriangle(int a, int b, int c, Vec3 outward)
        {
            var face = Vec3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vec3.Dot(face, outward) < 0f)
            {
                (b, c) = (c, b);
            }

            _tri.AddRange([a, b, c]);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(_v.ToArray());
            mesh.SetNormals(_n.ToArray());
            mesh.SetTangents(_t.ToArray());
            mesh.SetUv(_uv.ToArray());
            mesh.Triangles = _tri.ToArray();
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
