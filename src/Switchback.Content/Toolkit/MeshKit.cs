/*
 * Generates closed solids from a few dimensions. RoundedBox lays a vertex grid over each face,
 * shares vertices within that face and computes smooth normals itself. Wedge and Cylinder instead
 * pass flat polygons to a FlatBuilder, which collects separate triangles and, in ToMesh, turns
 * each one outwards before making the mesh. All pieces therefore have to be added before ToMesh is
 * called, and the shape must be convex for its outward test to hold.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.Toolkit;

/// <summary>Procedural meshes for the demo scenes: rounded boxes with enough vertices to dent, wedges, wheels.</summary>
public static class MeshKit
{
    /// <summary>
    /// A box of half size <paramref name="half"/> with edges rounded by <paramref name="radius"/>,
    /// each face a grid of about <paramref name="cell"/>-sized quads.
    /// </summary>
    public static Mesh RoundedBox(string name, Vec3 half, float radius, float cell)
    {
        var vertices = new List<Vec3>();
        var normals = new List<Vec3>();
        var uv = new List<Vec2>();
        var triangles = new List<int>();
        // The box left after taking the radius off each side: half 1 and radius 0.2 give 0.8. A
        // radius above a half size clamps that axis to 0, and the surface then reaches out to the
        // radius instead of the half size.
        var inner = new Vec3(MathF.Max(0f, half.X - radius), MathF.Max(0f, half.Y - radius), MathF.Max(0f, half.Z - radius));

        // Appends one face to the shared lists. Here w and h are half extents along right and up,
        // and depth is the distance from the centre along the normal.
        void Face(Vec3 normal, Vec3 right, Vec3 up, float w, float h, float depth)
        {
            // Rounded up so quads are no larger than the cell: half size 1 and cell 0.3 give 7
            // quads. The count depends only on that axis's half size, so two faces meeting at an
            // edge divide it alike and their vertices line up. The cell must be positive.
            var nx = Math.Max(1, (int)MathF.Ceiling(2f * w / cell));
            var ny = Math.Max(1, (int)MathF.Ceiling(2f * h / cell));
            var start = vertices.Count;
            for (var j = 0; j <= ny; j++)
            {
                for (var i = 0; i <= nx; i++)
                {
                    var u = i / (float)nx;
                    var v = j / (float)ny;
                    var p = (normal * depth) + (right * ((u * 2f) - 1f) * w) + (up * ((v * 2f) - 1f) * h);
                    // The nearest point of the inner box to p, a point on the sharp box. Pushing
                    // out from it by the radius rounds edges and keeps faces flat: with half 1 and
                    // radius 0.2, (1, 0, 0) stays put, while corner (1, 1, 1) has core 0.8 and
                    // moves to about 0.915 on each axis.
                    var core = new Vec3(Mathx.Clamp(p.X, -inner.X, inner.X), Mathx.Clamp(p.Y, -inner.Y, inner.Y), Mathx.Clamp(p.Z, -inner.Z, inner.Z));
                    var n = (p - core).Normalized;
                    // With radius 0 the point and its core coincide and give no direction, so the
                    // face normal stands in and the box stays sharp.
                    if (n == Vec3.Zero)
                    {
                        n = normal;
                    }

                    vertices.Add(core + (n * radius));
                    normals.Add(n);
                    uv.Add(new Vec2(u, v));
                }
            }

            for (var j = 0; j < ny; j++)
            {
                for (var i = 0; i < nx; i++)
                {
                    // A row holds nx + 1 vertices, so c lies directly above a.
                    var a = start + (j * (nx + 1)) + i;
                    var b = a + 1;
                    var c = a + nx + 1;
                    var d = c + 1;
                    // Clockwise seen from outside.
                    triangles.AddRange([a, c, b, b, c, d]);
                }
            }
        }

        // In each call the cross product of up and right equals the normal. The fixed triangle
        // order in Face relies on this; swapping or negating one axis would turn that face inside
        // out.
        Face(Vec3.Right, Vec3.Forward, Vec3.Up, half.Z, half.Y, half.X);
        Face(Vec3.Left, Vec3.Back, Vec3.Up, half.Z, half.Y, half.X);
        Face(Vec3.Up, Vec3.Right, Vec3.Forward, half.X, half.Z, half.Y);
        Face(Vec3.Down, Vec3.Right, Vec3.Back, half.X, half.Z, half.Y);
        Face(Vec3.Forward, Vec3.Left, Vec3.Up, half.X, half.Y, half.Z);
        Face(Vec3.Back, Vec3.Right, Vec3.Up, half.X, half.Y, half.Z);

        var mesh = new Mesh(name) { Vertices = [.. vertices] };
        mesh.Normals = [.. normals];
        mesh.Uv = [.. uv];
        mesh.Triangles = [.. triangles];
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A ramp: full height at +z, nothing at −z, width along x.</summary>
    public static Mesh Wedge(string name, float width, float length, float height)
    {
        // The floor lies at y = 0, so the origin is the middle of the base, not of the volume.
        float x = width / 2f, z = length / 2f;
        Vec3 a = new(-x, 0f, -z), b = new(x, 0f, -z), c = new(-x, 0f, z), d = new(x, 0f, z);
        Vec3 e = new(-x, height, z), f = new(x, height, z);
        var builder = new FlatBuilder();
        builder.Quad(a, e, f, b); // slope
        builder.Quad(c, d, f, e); // back wall
        builder.Tri(a, c, e);     // sides
        builder.Tri(b, f, d);
        builder.Quad(a, b, d, c); // floor
        return builder.ToMesh(name);
    }

    /// <summary>A cylinder along y: <paramref name="segments"/> sides, capped.</summary>
    public static Mesh Cylinder(string name, float radius, float height, int segments, float topRadius = -1f)
    {
        // A negative value means straight sides, while 0 tapers to a point.
        var top = topRadius < 0f ? radius : topRadius;
        var builder = new FlatBuilder();
        var h = height / 2f;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            // The last segment ends at a full turn, which closes the ring on its first edge.
            var a1 = (i + 1) * MathF.Tau / segments;
            Vec3 p0 = new(MathF.Cos(a0), 0f, MathF.Sin(a0)), p1 = new(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var b0 = (p0 * radius) + new Vec3(0f, -h, 0f);
            var b1 = (p1 * radius) + new Vec3(0f, -h, 0f);
            var t0 = (p0 * top) + new Vec3(0f, h, 0f);
            var t1 = (p1 * top) + new Vec3(0f, h, 0f);
            builder.Quad(b0, t0, t1, b1);
            builder.Tri(new Vec3(0f, h, 0f), t1, t0);
            builder.Tri(new Vec3(0f, -h, 0f), b0, b1);
        }

        return builder.ToMesh(name);
    }

    /// <summary>Triangles with their own face normals; winding is fixed to face away from the centre.</summary>
    public sealed class FlatBuilder
    {
        private readonly List<Vec3> _v = [];
        private readonly List<Vec3> _n = [];
        private readonly List<int> _t = [];

        public void Tri(Vec3 a, Vec3 b, Vec3 c)
        {
            // Follows the order given, so it may point inwards until ToMesh corrects it. Each
            // triangle gets three vertices of its own, which keeps edges hard and lets one be
            // flipped without touching its neighbours.
            var n = Vec3.Cross(b - a, c - a).Normalized;
            var start = _v.Count;
            _v.AddRange([a, b, c]);
            _n.AddRange([n, n, n]);
            _t.AddRange([start, start + 1, start + 2]);
        }

        /// <summary>
        /// Corners must run around the outline, since the split is along a to c.
        /// </summary>
        public void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh ToMesh(string name)
        {
            // Make every triangle face outwards from the mesh's centre (these shapes are convex).
            var centre = Vec3.Zero;
            foreach (var p in _v)
            {
                centre += p;
            }

            // The average of the vertices lies inside a convex solid; the maximum avoids dividing
            // by zero when nothing was added.
            centre /= Math.Max(1, _v.Count);
            for (var i = 0; i < _t.Count; i += 3)
            {
                var a = _v[_t[i]];
                var n = _n[_t[i]];
                // A negative product means the normal points towards the centre. Swapping two
                // indices reverses the winding, and the three normals are negated to match.
                if (Vec3.Dot(n, a - centre) < 0f)
                {
                    (_t[i + 1], _t[i + 2]) = (_t[i + 2], _t[i + 1]);
                    for (var k = 0; k < 3; k++)
                    {
                        _n[_t[i + k]] = -n;
                    }
                }
            }

            var mesh = new Mesh(name) { Vertices = [.. _v] };
            mesh.Normals = [.. _n];
            mesh.Uv = new Vec2[_v.Count];
            mesh.Triangles = [.. _t];
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
