namespace Switchback.Engine.Rendering;

/// <summary>One drawable piece of a mesh: at most <see cref="MeshSplitter.MaxVertices"/> vertices, 16-bit indices.</summary>
public sealed class MeshPart
{
    /// <summary>For each local vertex, the index of the source vertex it copies.</summary>
    public int[] VertexMap { get; internal set; } = [];

    public int VertexCount { get; internal set; }

    /// <summary>Triangle indices into this part's own vertices.</summary>
    public ushort[] Indices { get; internal set; } = [];

    public int IndexCount { get; internal set; }

    /// <summary>Box around this part's vertices, in the mesh's space (set by <see cref="MeshSplitter.SplitSpatially"/>).</summary>
    public AxisBox Bounds { get; internal set; }

    /// <summary>The longest side of the box around any one of its triangles: how large the part's pieces are, for dropping it once they shrink below a pixel.</summary>
    public float Detail { get; internal set; }
}

/// <summary>
/// Splits a triangle list into parts that 16-bit index buffers can address (triangles keep their
/// order), or into parts of nearby triangles that can be culled one by one. A vertex shared by
/// triangles of two parts is copied into both.
/// </summary>
public static class MeshSplitter
{
    public const int MaxVertices = 65535;

    /// <summary>Triangles of one spatial part: small enough that culling drops most of a large mesh out of view.</summary>
    public const int ClusterTriangles = 512;

    /// <summary>A static mesh from this many triangles on, spread over more than <see cref="ClusterMinExtent"/>, is drawn in spatial parts.</summary>
    public const int ClusterMinTriangles = 2 * ClusterTriangles;

    /// <summary>Metres, along the mesh's longest side.</summary>
    public const float ClusterMinExtent = 40f;

    /// <summary>
    /// Whether <paramref name="mesh"/> is large and spread out enough to be worth drawing in
    /// spatial parts (once it holds still: a mesh that keeps changing is sent whole, in place).
    /// </summary>
    public static bool Clusters(Mesh mesh)
    {
        if (mesh.Triangles.Length < ClusterMinTriangles * 3)
        {
            return false;
        }

        var size = mesh.Bounds.Size;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > ClusterMinExtent;
    }

    /// <summary>
    /// Splits a triangle list into parts of nearby triangles, at most <paramref name="maxTriangles"/>
    /// each, and sets each part's bounds: a pass then draws only the parts in its view. The
    /// list is halved across its longest side, over and over, so parts are compact and even.
    /// </summary>
    public static int SplitSpatially(ReadOnlySpan<Vec3> vertices, ReadOnlySpan<int> triangles, List<MeshPart> parts, int maxTriangles = ClusterTriangles)
    {
        if (maxTriangles < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maxTriangles), "A part needs room for one triangle.");
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("The triangle list length must be a multiple of 3.", nameof(triangles));
        }

        var count = triangles.Length / 3;
        var centres = new Vec3[count];
        var order = new int[count];
        for (var t = 0; t < count; t++)
        {
            var a = triangles[t * 3];
            var b = triangles[(t * 3) + 1];
            var c = triangles[(t * 3) + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Triangle {t} refers to a vertex outside 0..{vertices.Length - 1}.", nameof(triangles));
            }

            centres[t] = (vertices[a] + vertices[b] + vertices[c]) / 3f;
            order[t] = t;
        }

        var keys = new float[count];
        Halve(order, keys, centres, 0, count, maxTriangles);

        // The triangles in their new order, cut at every maxTriangles (and wherever 16-bit indices run out).
        var sorted = new int[triangles.Length];
        for (var i = 0; i < count; i++)
        {
            var t = order[i];
            sorted[i * 3] = triangles[t * 3];
            sorted[(i * 3) + 1] = triangles[(t * 3) + 1];
            sorted[(i * 3) + 2] = triangles[(t * 3) + 2];
        }

        var used = Split(sorted, vertices.Length, parts, MaxVertices, maxTriangles);
        for (var p = 0; p < used; p++)
        {
            var part = parts[p];
            var min = vertices[part.VertexMap[0]];
            var max = min;
            for (var v = 1; v < part.VertexCount; v++)
            {
                var q = vertices[part.VertexMap[v]];
                min = Vec3.Min(min, q);
                max = Vec3.Max(max, q);
            }

            part.Bounds = AxisBox.FromMinMax(min, max);
            var detail = 0f;
            for (var i = 0; i < part.IndexCount; i += 3)
            {
                var a = vertices[part.VertexMap[part.Indices[i]]];
                var b = vertices[part.VertexMap[part.Indices[i + 1]]];
                var c = vertices[part.VertexMap[part.Indices[i + 2]]];
                var size = Vec3.Max(a, Vec3.Max(b, c)) - Vec3.Min(a, Vec3.Min(b, c));
                detail = MathF.Max(detail, MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
            }

            part.Detail = detail;
        }

        return used;
    }

    // Orders order[from..to) so that every run of maxTriangles (from the start) lies together.
    private static void Halve(int[] order, float[] keys, Vec3[] centres, int from, int to, int maxTriangles)
    {
        while (to - from > maxTriangles)
        {
            var min = centres[order[from]];
            var max = min;
            for (var i = from + 1; i < to; i++)
            {
                min = Vec3.Min(min, centres[order[i]]);
                max = Vec3.Max(max, centres[order[i]]);
            }

            var size = max - min;
            var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
            for (var i = from; i < to; i++)
            {
                var c = centres[order[i]];
                keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
            }

            keys.AsSpan(from, to - from).Sort(order.AsSpan(from, to - from));

            // Cut on a whole number of parts, so no part straddles the halves.
            var parts = (to - from + maxTriangles - 1) / maxTriangles;
            var middle = from + ((parts / 2) * maxTriangles);
            Halve(order, keys, centres, from, middle, maxTriangles);
            from = middle;
        }
    }

    /// <summary>Fills <paramref name="parts"/> (reusing its entries) and returns the number of parts used.</summary>
    public static int Split(ReadOnlySpan<int> triangles, int vertexCount, List<MeshPart> parts, int maxVertices = MaxVertices) =>
        Split(triangles, vertexCount, parts, maxVertices, int.MaxValue);

    private static int Split(ReadOnlySpan<int> triangles, int vertexCount, List<MeshPart> parts, int maxVertices, int maxTriangles)
    {
        if (maxVertices < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), "A part needs room for one triangle.");
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("The triangle list length must be a multiple of 3.", nameof(triangles));
        }

        if (triangles.Length == 0)
        {
            return 0;
        }

        // Stamp per source vertex: which part last mapped it, and where.
        var stamp = new int[vertexCount];
        var local = new int[vertexCount];
        Array.Fill(stamp, -1);

        var count = 0;
        var part = Take(parts, count, maxVertices, triangles.Length);
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var a = triangles[t];
            var b = triangles[t + 1];
            var c = triangles[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            {
                throw new ArgumentException($"Triangle {t / 3} refers to a vertex outside 0..{vertexCount - 1}.", nameof(triangles));
            }

            var needed = (stamp[a] == count ? 0 : 1)
                + (stamp[b] == count || b == a ? 0 : 1)
                + (stamp[c] == count || c == a || c == b ? 0 : 1);
            if (part.VertexCount + needed > maxVertices || part.IndexCount >= maxTriangles * 3)
            {
                count++;
                part = Take(parts, count, maxVertices, triangles.Length - t);
            }

            Add(part, a, count, stamp, local);
            Add(part, b, count, stamp, local);
            Add(part, c, count, stamp, local);
        }

        return count + 1;
    }

    private static MeshPart Take(List<MeshPart> parts, int index, int maxVertices, int remainingIndices)
    {
        if (index == parts.Count)
        {
            parts.Add(new MeshPart());
        }

        var part = parts[index];
        part.VertexCount = 0;
        part.IndexCount = 0;
        var indexCapacity = Math.Min(remainingIndices, maxVertices * 6);
        if (part.Indices.Length < indexCapacity)
        {
            part.Indices = new ushort[indexCapacity];
        }

        return part;
    }

    private static void Add(MeshPart part, int vertex, int partIndex, int[] stamp, int[] local)
    {
        if (stamp[vertex] != partIndex)
        {
            stamp[vertex] = partIndex;
            local[vertex] = part.VertexCount;
            if (part.VertexMap.Length == part.VertexCount)
            {
                var map = part.VertexMap;
                Array.Resize(ref map, Math.Max(16, part.VertexCount * 2));
                part.VertexMap = map;
            }

            part.VertexMap[part.VertexCount++] = vertex;
        }

        if (part.IndexCount == part.Indices.Length)
        {
            var grown = part.Indices;
            Array.Resize(ref grown, part.Indices.Length * 2);
            part.Indices = grown;
        }

        part.Indices[part.IndexCount++] = (ushort)local[vertex];
    }
}
