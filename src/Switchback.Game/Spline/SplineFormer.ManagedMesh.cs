using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Spline;

public partial class SplineFormer
{
    /// <summary>
    /// A mesh as plain arrays, so lofting can read and write vertices without going through the
    /// engine mesh. Arrays may be shared between managed meshes (lofted segments share the
    /// triangle and texture-coordinate arrays of their source copy).
    /// </summary>
    public class ManagedMesh
    {
        public int vertexCount;
        public Vec3[]? vertices;
        public int[]? triangles;
        public Vec2[]? uv;
        public Vec3[]? normals;
        public Vec4[]? tangents;
        public AxisBox bounds;

        /// <summary>An empty managed mesh.</summary>
        public ManagedMesh() => Clear();

        /// <summary>A copy of an engine mesh, or an empty managed mesh for none.</summary>
        public ManagedMesh(Mesh? mesh)
        {
            if (mesh == null)
            {
                Clear();
                return;
            }

            CopyFrom(mesh);
        }

        public void Clear()
        {
            vertexCount = 0;
            vertices = null;
            triangles = null;
            uv = null;
            normals = null;
            tangents = null;
        }

        /// <summary>
        /// Flat normals: every vertex of a triangle gets that triangle's normal, later triangles
        /// overwriting earlier ones.
        /// </summary>
        public void RecalculateNormals()
        {
            var v = vertices;
            var t = triangles;
            if (v == null || t == null)
            {
                return;
            }

            if (normals == null || normals.Length != v.Length)
            {
                normals = new Vec3[v.Length];
            }

            var n = normals;
            // A trailing incomplete triangle is ignored.
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                var a = t[i];
                var b = t[i + 1];
                var c = t[i + 2];
                var normal = SplineMath.Unit(Vec3.TriangleCross(v[b], v[c], v[a]));
                n[a] = normal;
                n[b] = normal;
                n[c] = normal;
            }
        }

        /// <summary>Concatenates the segments into a new managed mesh.</summary>
        public static ManagedMesh Combine(ManagedMesh[] segments)
        {
            var result = new ManagedMesh();
            CombineInto(result, segments);
            return result;
        }

        /// <summary>
        /// Concatenates the segments into <paramref name="result"/>, reusing its arrays when they
        /// already have the right lengths. Triangle indices are raised by the vertex offset.
        /// </summary>
        internal static void CombineInto(ManagedMesh result, ManagedMesh[] segments)
        {
            int vertexTotal = 0, triangleTotal = 0, uvTotal = 0, normalTotal = 0, tangentTotal = 0;
            foreach (var segment in segments)
            {
                vertexTotal += segment.vertices?.Length ?? 0;
                triangleTotal += segment.triangles?.Length ?? 0;
                uvTotal += segment.uv?.Length ?? 0;
                normalTotal += segment.normals?.Length ?? 0;
                tangentTotal += segment.tangents?.Length ?? 0;
            }

            var vertices = Sized(result.vertices, vertexTotal);
            var triangles = Sized(result.triangles, triangleTotal);
            var uv = Sized(result.uv, uvTotal);
            var normals = Sized(result.normals, normalTotal);
            var tangents = Sized(result.tangents, tangentTotal);
            result.Clear();

            int vo = 0, to = 0, uo = 0, no = 0, go = 0;
            foreach (var segment in segments)
            {
                if (segment.vertices != null)
                {
                    segment.vertices.CopyTo(vertices, vo);
                }

                if (segment.triangles != null)
                {
                    var source = segment.triangles;
                    for (var i = 0; i < source.Length; i++)
                    {
                        triangles[to + i] = source[i] + vo;
                    }

                    to += source.Length;
                }

                if (segment.uv != null)
                {
                    segment.uv.CopyTo(uv, uo);
                    uo += segment.uv.Length;
                }

                if (segment.normals != null)
                {
                    segment.normals.CopyTo(normals, no);
                    no += segment.normals.Length;
                }

                if (segment.tangents != null)
                {
                    segment.tangents.CopyTo(tangents, go);
                    go += segment.tangents.Length;
                }

                vo += segment.vertices?.Length ?? 0;
            }

            result.vertices = vertices;
            result.triangles = triangles;
            result.uv = uv;
            result.normals = normals;
            result.tangents = tangents;
        }

        internal static ManagedMesh? CopyOrNull(ManagedMesh? reuse, Mesh? source)
        {
            if (source == null)
            {
                return null;
            }

            reuse ??= new ManagedMesh();
            reuse.CopyFrom(source);
            return reuse;
        }

        /// <summary>Copies an engine mesh into this buffer, reusing arrays of the right length.</summary>
        internal void CopyFrom(Mesh mesh)
        {
            vertexCount = mesh.VertexCount;
            vertices = CopyArray(vertices, mesh.Vertices);
            triangles = CopyArray(triangles, mesh.Triangles);
            uv = CopyArray(uv, mesh.Uv);
            normals = CopyArray(normals, mesh.Normals);
            tangents = CopyArray(tangents, mesh.Tangents);
            bounds = mesh.Bounds;
        }

        private static T[] CopyArray<T>(T[]? reuse, ReadOnlySpan<T> source)
        {
            var target = Sized(reuse, source.Length);
            source.CopyTo(target);
            return target;
        }

        private static T[] Sized<T>(T[]? reuse, int length) =>
            reuse != null && reuse.Length == length ? reuse : length == 0 ? Array.Empty<T>() : new T[length];
    }
}
