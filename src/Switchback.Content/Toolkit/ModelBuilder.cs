/*
 * Gathers coloured, flat-shaded shapes as growing vertex and index lists and turns them into a
 * mesh. Box, Frustum and Rock place their corner points with the matrix first, then hand each flat
 * side to Polygon with a rough outward direction measured from the shape's middle. Polygon works
 * out the normal and adds the vertices, and Triangle picks the winding. Shapes accumulate until
 * ToMesh, which copies the lists without clearing them.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.Toolkit;

/// <summary>
/// Collects flat-shaded, vertex-coloured low-poly shapes into one mesh, so a whole field of
/// scenery draws in one call. Every shape goes in through a placement matrix; triangles are
/// turned so that cross(b − a, c − a) faces out, the engine's front side.
/// </summary>
public sealed class ModelBuilder
{
    /// <summary>
    /// The first four lists run in parallel, one entry per vertex, and only Polygon appends to
    /// them; _t holds indices into them, three per triangle.
    /// </summary>
    private readonly List<Vec3> _v = [];
    private readonly List<Vec3> _n = [];
    private readonly List<Vec2> _uv = [];
    private readonly List<Color> _c = [];
    private readonly List<int> _t = [];

    public int VertexCount => _v.Count;

    public int TriangleCount => _t.Count / 3;

    /// <summary>A flat polygon (convex, points in order) with its own vertices, facing <paramref name="outward"/>.</summary>
    public void Polygon(ReadOnlySpan<Vec3> points, Color color, Vec3 outward)
    {
        if (points.Length < 3)
        {
            return;
        }

        var normal = Vec3.Cross(points[1] - points[0], points[2] - points[0]);
        if (Vec3.Dot(normal, outward) < 0f)
        {
            normal = -normal;
        }

        // When the first three points lie on one line or coincide, the cross product is near zero
        // and cannot be normalised, so the caller's direction serves as the normal.
        normal = normal.SqrMagnitude > 1e-12f ? normal.Normalized : outward.Normalized;
        var first = _v.Count;
        foreach (var p in points)
        {
            _v.Add(p);
            _n.Add(normal);
            _uv.Add(new Vec2(p.X * 0.25f, p.Z * 0.25f));
            _c.Add(color);
        }

        // A fan from the first point: four points give triangles 0-1-2 and 0-2-3. This is why the
        // points must be convex and in order.
        for (var i = 1; i + 1 < points.Length; i++)
        {
            Triangle(first, first + i, first + i + 1, normal);
        }
    }

    private void Triangle(int a, int b, int c, Vec3 outward)
    {
        var face = Vec3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        // Slivers are dropped, but their vertices stay, so VertexCount can grow where
        // TriangleCount does not.
        if (face.SqrMagnitude < 1e-14f)
        {
            return;
        }

        if (Vec3.Dot(face, outward) < 0f)
        {
            (b, c) = (c, b);
        }

        _t.Add(a);
        _t.Add(b);
        _t.Add(c);
    }

    /// <summary>A box of the given size centred on the placement's origin.</summary>
    public void Box(in Mat4 placement, Vec3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vec3> corners =
        [
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z),
            new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
        ];
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = placement.MultiplyPoint3x4(corners[i]);
        }

        // Placed like the corners, so face middle minus centre points outward even under a rotated
        // or mirroring placement, and the corner order given to Face need not fix the winding.
        var center = placement.MultiplyPoint3x4(Vec3.Zero);
        Face(corners, center, color, 0, 1, 2, 3);
        Face(corners, center, color, 4, 5, 6, 7);
        Face(corners, center, color, 0, 1, 5, 4);
        Face(corners, center, color, 1, 2, 6, 5);
        Face(corners, center, color, 2, 3, 7, 6);
        Face(corners, center, color, 3, 0, 4, 7);
    }

    private void Face(Span<Vec3> corners, Vec3 center, Color color, int a, int b, int c, int d)
    {
        Span<Vec3> quad = [corners[a], corners[b], corners[c], corners[d]];
        var mid = (quad[0] + quad[1] + quad[2] + quad[3]) * 0.25f;
        Polygon(quad, color, mid - center);
    }

    /// <summary>
    /// A prism or frustum standing on the placement's origin along its +y: <paramref name="sides"/>
    /// faces, bottom radius to top radius over the height; a top radius of 0 makes a cone.
    /// </summary>
    public void Frustum(in Mat4 placement, float bottomRadius, float topRadius, float height, int sides, Color color, bool bottomCap = false, Color? topColor = null)
    {
        var bottom = new Vec3[sides];
        var top = new Vec3[sides];
        for (var i = 0; i < sides; i++)
        {
            // The half step turns flat sides, not corners, towards the axes: four sides put
            // corners at 45°, 135° and so on. The radius reaches the corners, so a square of
            // radius 1 is about 1.41 wide.
            var a = (i + 0.5f) * MathF.PI * 2f / sides;
            var dir = new Vec3(MathF.Sin(a), 0f, MathF.Cos(a));
            bottom[i] = placement.MultiplyPoint3x4(dir * bottomRadius);
            top[i] = placement.MultiplyPoint3x4((dir * topRadius) + new Vec3(0f, height, 0f));
        }

        var axisBottom = placement.MultiplyPoint3x4(Vec3.Zero);
        var axisTop = placement.MultiplyPoint3x4(new Vec3(0f, height, 0f));
        var up = axisTop - axisBottom;
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            var mid = (bottom[i] + bottom[j] + top[i] + top[j]) * 0.25f;
            var outward = mid - Vec3.Lerp(axisBottom, axisTop, 0.5f);
            if (topRadius <= 1e-4f)
            {
                // A cone's top points all but coincide, so one triangle to the axis replaces the
                // quad, and the top cap is skipped below.
                Polygon([bottom[i], bottom[j], axisTop], color, outward);
            }
            else
            {
                Polygon([bottom[i], bottom[j], top[j], top[i]], color, outward);
            }
        }

        if (topRadius > 1e-4f)
        {
            Polygon(top, topColor ?? color, up);
        }

        if (bottomCap)
        {
            Polygon(bottom, color, -up);
        }
    }

    /// <summary>A rough rock: a squashed, jittered eight-sided double pyramid.</summary>
    public void Rock(in Mat4 placement, float size, Color color, LevelRandom jitter)
    {
        const int sides = 6;
        var ring = new Vec3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = i * MathF.PI * 2f / sides;
            var r = size * jitter.Range(0.75f, 1.15f);
            ring[i] = placement.MultiplyPoint3x4(new Vec3(MathF.Sin(a) * r, size * jitter.Range(0.25f, 0.5f), MathF.Cos(a) * r));
        }

        var top = placement.MultiplyPoint3x4(new Vec3(size * jitter.Range(-0.2f, 0.2f), size * jitter.Range(0.9f, 1.3f), size * jitter.Range(-0.2f, 0.2f)));
        var bottom = placement.MultiplyPoint3x4(new Vec3(0f, -size * 0.2f, 0f));
        // Ring heights stay within 0.25 to 0.5 of size, so upper face middles lie above 0.45 and
        // lower ones below it, which keeps both outward directions right.
        var center = placement.MultiplyPoint3x4(new Vec3(0f, size * 0.45f, 0f));
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            // Varies brightness by side without drawing from jitter: sides 0 to 5 give remainders
            // 0, 2, 4, 1, 3, 0, so shades run from 0.88 to 1.
            var shade = 0.88f + (0.12f * ((i * 37) % 5) / 4f);
            var c = new Color(color.R * shade, color.G * shade, color.B * shade, 1f);
            Polygon([ring[i], ring[j], top], c, ((ring[i] + ring[j] + top) / 3f) - center);
            Polygon([ring[i], ring[j], bottom], c, ((ring[i] + ring[j] + bottom) / 3f) - center);
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(_v.ToArray());
        mesh.SetNormals(_n.ToArray());
        mesh.SetUv(_uv.ToArray());
        mesh.SetColors(_c.ToArray());
        mesh.SetTriangles(_t.ToArray());
        // Comes after the vertices are set, since the bounds are measured from them.
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A placement: translation, then rotation, then scale applied to the shape.</summary>
    public static Mat4 At(Vec3 position, Quat? rotation = null, Vec3? scale = null) =>
        Mat4.TRS(position, rotation ?? Quat.Identity, scale ?? Vec3.One);
}
