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
}

/// <summary>
/// Splits a triangle list into parts that 16-bit index buffers can address. Triangles keep
/// their order; a vertex shared by triangles of two parts is copied into both.
/// </summary>
public static class MeshSplitter
{
    public const int MaxVertices = 65535;

    /// <summary>Fills <paramref name="parts"/> (reusing its entries) and returns the number of parts used.</summary>
    public static int Split(ReadOnlySpan<int> triangles, int vertexCount, List<MeshPart> parts, int maxVertices = MaxVertices)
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
            if (part.VertexCount + needed > maxVertices)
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
