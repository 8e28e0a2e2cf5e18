/*
 * Builds the vertices, normals, texture coordinates and triangles of simple shapes in code. Each
 * shape method of the nested Builder appends to the same four lists, in whatever winding is handy.
 * ToMesh must come last: it turns each triangle to agree with its normals, drops the ones without
 * area and fills a new Mesh. CreateMesh and CreateGrid run that path on a fresh Builder per call,
 * while Create takes its mesh and material from the running RenderModule.
 */
namespace Switchback.Engine.Rendering;

public enum PrimitiveType
{
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
}

/// <summary>
/// Built-in shapes, centred on the origin: a unit cube, a sphere of diameter 1, a cylinder and a
/// capsule 2 tall and 1 wide, a 10 x 10 plane facing up and a unit quad facing -z. Triangles are
/// clockwise seen from outside.
/// </summary>
public static class Primitive
{
    public static Mesh CreateMesh(PrimitiveType type)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Sphere:
                b.Sphere(0.5f, 0f, 32, 16);
                break;
            case PrimitiveType.Capsule:
                // The same sphere pulled apart by 0.5 each way: its poles land at 0.5 + 0.5 = 1
                // and -1, which makes it 2 tall.
                b.Sphere(0.5f, 0.5f, 32, 16);
                break;
            case PrimitiveType.Cylinder:
                b.Cylinder(0.5f, 1f, 32);
                break;
            case PrimitiveType.Cube:
                b.Cube();
                break;
            case PrimitiveType.Plane:
                b.Grid(10f, 10);
                break;
            case PrimitiveType.Quad:
                b.Quad();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive.");
        }

        return b.ToMesh(type.ToString());
    }

    /// <summary>A flat square of cells x cells quads in the xz plane, centred on the origin, facing up.</summary>
    public static Mesh CreateGrid(float size, int cells, string name = "Grid")
    {
        // Grid divides by the cell count, so zero cells would give NaN positions.
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        var b = new Builder();
        b.Grid(size, cells);
        return b.ToMesh(name);
    }

    /// <summary>An object with a mesh filter and renderer of the shape, lit white, in the running scene.</summary>
    public static SceneObject Create(PrimitiveType type, string? name = null)
    {
        var module = RenderModule.Current;
        var obj = new SceneObject(name ?? type.ToString());
        obj.AddComponent<MeshFilter>().SharedMesh = module.PrimitiveMesh(type);
        obj.AddComponent<MeshRenderer>().SharedMaterial = module.DefaultMaterial;
        return obj;
    }

    /// <summary>
    /// Collects one shape. The first three lists run in step, one entry per vertex; the last holds
    /// three vertex indices per triangle.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vec3> _v = [];
        private readonly List<Vec3> _n = [];
        private readonly List<Vec2> _uv = [];
        private readonly List<int> _t = [];

        /// <summary>
        /// Adds to all three vertex lists at once, which keeps them the same length, and returns
        /// the index that triangles use to refer to the new vertex.
        /// </summary>
        private int Vertex(Vec3 p, Vec3 n, Vec2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        // Adds a quad; the winding is fixed up against the normals in ToMesh.
        private void Face(int a, int b, int c, int d)
        {
            _t.AddRange([a, b, c, a, c, d]);
        }

        /// <summary>
        /// Lays out rings + 1 rows of segments + 1 vertices from the top pole down; 32 by 16 gives
        /// 33 * 17 = 561. The last column repeats the first one's place because the texture's u is
        /// 0 on one and 1 on the other.
        /// </summary>
        public void Sphere(float radius, float halfMiddle, int segments, int rings)
        {
            var start = _v.Count;
            for (var r = 0; r <= rings; r++)
            {
                var phi = MathF.PI * r / rings;
                var y = MathF.Cos(phi);
                var s = MathF.Sin(phi);
                // Moves the upper rows up and the lower ones down, leaving the normals alone. The
                // band of quads between the two groups stretches into a capsule's straight side,
                // so no wall is built separately.
                var shift = y > 0f ? halfMiddle : y < 0f ? -halfMiddle : 0f;
                for (var i = 0; i <= segments; i++)
                {
                    var theta = 2f * MathF.PI * i / segments;
                    var n = new Vec3(s * MathF.Cos(theta), y, s * MathF.Sin(theta));
                    Vertex(new Vec3(n.X * radius, (n.Y * radius) + shift, n.Z * radius), n, new Vec2((float)i / segments, 1f - ((float)r / rings)));
                }
            }

            for (var r = 0; r < rings; r++)
            {
                for (var i = 0; i < segments; i++)
                {
                    var a = start + (r * (segments + 1)) + i;
                    var c = a + segments + 1;
                    // In the first and last rows two corners meet at the pole, so one of the
                    // quad's two triangles has no area; ToMesh drops it.
                    Face(a, a + 1, c + 1, c);
                }
            }
        }

        public void Cylinder(float radius, float halfHeight, int segments)
        {
            var start = _v.Count;
            for (var i = 0; i <= segments; i++)
            {
                var theta = 2f * MathF.PI * i / segments;
                var n = new Vec3(MathF.Cos(theta), 0f, MathF.Sin(theta));
                Vertex(new Vec3(n.X * radius, -halfHeight, n.Z * radius), n, new Vec2((float)i / segments, 0f));
                Vertex(new Vec3(n.X * radius, halfHeight, n.Z * radius), n, new Vec2((float)i / segments, 1f));
            }

            for (var i = 0; i < segments; i++)
            {
                var a = start + (i * 2);
                // Vertices come in pairs, bottom then top, so a + 2 and a + 3 are the next
                // column's bottom and top.
                Face(a, a + 1, a + 3, a + 2);
            }

            // The caps get vertices of their own, since their normals point along the axis and the
            // wall's point outwards. Both are wound the same way round, and ToMesh turns the one
            // that then faces inwards.
            foreach (var sign in new[] { -1f, 1f })
            {
                var up = new Vec3(0f, sign, 0f);
                var center = Vertex(up * halfHeight, up, new Vec2(0.5f, 0.5f));
                var ring = _v.Count;
                for (var i = 0; i <= segments; i++)
                {
                    var theta = 2f * MathF.PI * i / segments;
                    var x = MathF.Cos(theta);
                    var z = MathF.Sin(theta);
                    Vertex(new Vec3(x * radius, sign * halfHeight, z * radius), up, new Vec2(0.5f + (x * 0.5f), 0.5f + (z * 0.5f)));
                }

                for (var i = 0; i < segments; i++)
                {
                    _t.AddRange([center, ring + i, ring + i + 1]);
                }
            }
        }

        public void Cube()
        {
            Vec3[] normals = [Vec3.Right, Vec3.Left, Vec3.Up, Vec3.Down, Vec3.Forward, Vec3.Back];
            foreach (var n in normals)
            {
                // Up crossed with a vertical normal is zero and would flatten the face to a line,
                // so top and bottom take Right instead. On the four sides v comes out as Up, which
                // keeps textures upright.
                var u = MathF.Abs(n.Y) > 0.5f ? Vec3.Right : Vec3.Cross(Vec3.Up, n);
                var v = Vec3.Cross(n, u);
                var c = n * 0.5f;
                var a = Vertex(c - (u * 0.5f) - (v * 0.5f), n, new Vec2(0f, 0f));
                var b = Vertex(c + (u * 0.5f) - (v * 0.5f), n, new Vec2(1f, 0f));
                var d = Vertex(c + (u * 0.5f) + (v * 0.5f), n, new Vec2(1f, 1f));
                var e = Vertex(c - (u * 0.5f) + (v * 0.5f), n, new Vec2(0f, 1f));
                // Four vertices per face, 24 in all: corners aren't shared, so each face keeps its
                // flat normal and the full texture.
                Face(a, b, d, e);
            }
        }

        public void Grid(float size, int cells)
        {
            var start = _v.Count;
            for (var z = 0; z <= cells; z++)
            {
                for (var x = 0; x <= cells; x++)
                {
                    var fx = (float)x / cells;
                    var fz = (float)z / cells;
                    Vertex(new Vec3((fx - 0.5f) * size, 0f, (fz - 0.5f) * size), Vec3.Up, new Vec2(fx, fz));
                }
            }

            for (var z = 0; z < cells; z++)
            {
                for (var x = 0; x < cells; x++)
                {
                    var a = start + (z * (cells + 1)) + x;
                    // A row holds cells + 1 vertices, so a + cells + 1 is the vertex one row
                    // further along z.
                    Face(a, a + 1, a + cells + 2, a + cells + 1);
                }
            }
        }

        public void Quad()
        {
            var n = Vec3.Back;
            var a = Vertex(new Vec3(-0.5f, -0.5f, 0f), n, new Vec2(0f, 0f));
            var b = Vertex(new Vec3(0.5f, -0.5f, 0f), n, new Vec2(1f, 0f));
            var c = Vertex(new Vec3(0.5f, 0.5f, 0f), n, new Vec2(1f, 1f));
            var d = Vertex(new Vec3(-0.5f, 0.5f, 0f), n, new Vec2(0f, 1f));
            Face(a, b, c, d);
        }

        public Mesh ToMesh(string name)
        {
            // Orient every triangle so that its face normal agrees with its vertex normals:
            // clockwise from outside means cross(b - a, c - a) points outwards.
            var kept = new List<int>(_t.Count);
            for (var i = 0; i < _t.Count; i += 3)
            {
                int a = _t[i], b = _t[i + 1], c = _t[i + 2];
                var face = Vec3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
                // The cross product is twice the triangle's area long, so this drops areas under
                // about 5e-7. Such a triangle has no dependable facing. Its vertices stay in the
                // mesh, so indices need no renumbering.
                if (face.SqrMagnitude < 1e-12f)
                {
                    continue;
                }

                // Only the sign matters, so the summed normals needn't be made unit. Swapping two
                // corners reverses the winding and leaves the shape as it was.
                if (Vec3.Dot(face, _n[a] + _n[b] + _n[c]) < 0f)
                {
                    (b, c) = (c, b);
                }

                kept.AddRange([a, b, c]);
            }

            var mesh = new Mesh(name);
            mesh.SetVertices(_v.ToArray());
            mesh.SetNormals(_n.ToArray());
            mesh.SetUv(_uv.ToArray());
            mesh.SetTriangles(kept.ToArray());
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
