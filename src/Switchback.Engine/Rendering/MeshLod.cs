namespace Switchback.Engine.Rendering;

/// <summary>
/// A coarser copy of one <see cref="MeshPart"/>, for drawing it where its detail is too small to
/// see. Its vertices come from the mesh's own: each takes its position from one source vertex
/// and its normal, colour and texture coordinates from another, so the backend uploads it the way
/// it uploads the part.
/// </summary>
public sealed class MeshLodLevel
{
    /// <summary>Side of the cubes the part's vertices were snapped into, in the mesh's space: how far a vertex may have moved.</summary>
    public float Cell { get; internal set; }

    /// <summary>For each local vertex, the source vertex it takes its normal, colour and texture coordinates from.</summary>
    public int[] VertexMap { get; internal set; } = [];

    /// <summary>For each local vertex, the source vertex it takes its position from: one per cube, shared by every vertex in it.</summary>
    public int[] PositionMap { get; internal set; } = [];

    public int VertexCount { get; internal set; }

    /// <summary>Triangle indices into this level's own vertices.</summary>
    public ushort[] Indices { get; internal set; } = [];

    public int IndexCount { get; internal set; }
}

/// <summary>
/// Levels of detail for the parts of large still meshes, by vertex clustering: vertices are
/// snapped into cubes and a triangle with two corners in one cube is dropped. Every vertex of a
/// cube moves to the same place (the one nearest the cube's mean), so neighbouring faces stay
/// closed; vertices of one cube that differ in normal or colour stay apart, so hard edges and
/// painted stripes keep their look. Far away the cubes span about a pixel, and on software GL
/// every vertex that is not sent is time saved.
/// </summary>
public static class MeshLod
{
    /// <summary>The finest level's cube, as a share of the part's mean triangle size; each next level is <see cref="Step"/> times coarser.</summary>
    public const float FinestShare = 1f / 4f;

    public const float Step = 4f;

    /// <summary>A mesh drawn whole gets levels from this many triangles on; below it they would save less than they cost to choose.</summary>
    public const int MinTriangles = 128;

    /// <summary>Levels at most per part.</summary>
    public const int MaxLevels = 4;

    /// <summary>A level is kept only when it sends at most this share of the vertices of the one before.</summary>
    public const float MinSaving = 0.7f;

    /// <summary>
    /// What simplifying keeps between parts, so making the copies of a mesh that comes into view
    /// mid-play leaves no garbage once it has grown to the largest part.
    /// </summary>
    public sealed class Scratch
    {
        internal int[] CellOf = [];
        internal int[] Place = [];
        internal float[] Best = [];
        internal int[] KindOf = [];
        internal int[] Local = [];
        internal readonly List<(Vec3 Sum, int Count)> Sums = [];
        internal readonly Dictionary<(int, int, int), int> Cubes = [];
        internal readonly Dictionary<Vec3, int> Pinned = [];
        internal readonly Dictionary<(int Cube, int Kind), int> Kinds = [];
        internal readonly Dictionary<(Vec3, Vec3), int> Edges = [];
        internal readonly HashSet<Vec3> Open = [];

        internal static int[] Room(ref int[] buffer, int count)
        {
            if (buffer.Length < count)
            {
                buffer = new int[Math.Max(count, buffer.Length * 2)];
            }

            return buffer;
        }

        internal float[] BestRoom(int count)
        {
            if (Best.Length < count)
            {
                Best = new float[Math.Max(count, Best.Length * 2)];
            }

            return Best;
        }
    }

    /// <summary>
    /// Fills <paramref name="levels"/> (reusing its entries) with the part's levels, finest first,
    /// and returns how many were made. A level that leaves no triangle is kept as the last: the
    /// part can then be left out wherever that level would do.
    /// </summary>
    public static int Build(ReadOnlySpan<Vec3> positions, ReadOnlySpan<Vec3> normals, ReadOnlySpan<Color> colors, MeshPart part, List<MeshLodLevel> levels, Scratch? scratch = null)
    {
        var mean = MeanTriangleSize(positions, part);
        if (!(mean > 0f) || !float.IsFinite(mean))
        {
            return 0;
        }

        scratch ??= new Scratch();
        OpenEdgeCorners(positions, part, scratch);
        var made = 0;
        var previous = part.VertexCount;
        var cell = mean * FinestShare;
        for (var i = 0; i < MaxLevels && previous > 0; i++, cell *= Step)
        {
            if (made == levels.Count)
            {
                levels.Add(new MeshLodLevel());
            }

            var level = levels[made];
            Simplify(positions, normals, colors, part, cell, level, scratch, rimKnown: true);
            if (level.VertexCount > previous * MinSaving)
            {
                continue;
            }

            previous = level.VertexCount;
            made++;
        }

        return made;
    }

    /// <summary>The part with its vertices snapped into cubes of <paramref name="cell"/>, into <paramref name="level"/>.</summary>
    public static void Simplify(ReadOnlySpan<Vec3> positions, ReadOnlySpan<Vec3> normals, ReadOnlySpan<Color> colors, MeshPart part, float cell, MeshLodLevel level, Scratch? scratch = null) =>
        Simplify(positions, normals, colors, part, cell, level, scratch ?? new Scratch(), rimKnown: false);

    private static void Simplify(ReadOnlySpan<Vec3> positions, ReadOnlySpan<Vec3> normals, ReadOnlySpan<Color> colors, MeshPart part, float cell, MeshLodLevel level, Scratch scratch, bool rimKnown)
    {
        if (!(cell > 0f) || !float.IsFinite(cell))
        {
            throw new ArgumentOutOfRangeException(nameof(cell), "A cube needs a positive, finite side.");
        }

        if (!rimKnown)
        {
            OpenEdgeCorners(positions, part, scratch);
        }

        var count = part.VertexCount;
        var map = part.VertexMap;
        var open = scratch.Open;
        var cellOf = Scratch.Room(ref scratch.CellOf, count);
        var cubes = scratch.Cubes;
        var pinned = scratch.Pinned;
        var sums = scratch.Sums;
        cubes.Clear();
        pinned.Clear();
        sums.Clear();
        for (var v = 0; v < count; v++)
        {
            var p = positions[map[v]];

            // A corner on the part's open edge stays where it is, alone in a cube of its own: the
            // part then meets its neighbours (drawn at any level) without a crack.
            var rim = open.Contains(p);
            var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));
            if (!(rim ? pinned.TryGetValue(p, out var c) : cubes.TryGetValue(key, out c)))
            {
                c = sums.Count;
                if (rim)
                {
                    pinned.Add(p, c);
                }
                else
                {
                    cubes.Add(key, c);
                }

                sums.Add((Vec3.Zero, 0));
            }

            cellOf[v] = c;
            var (sum, n) = sums[c];
            sums[c] = (sum + p, n + 1);
        }

        // Each cube's place: its vertex nearest the mean, so the shape shrinks less than at a corner.
        var place = Scratch.Room(ref scratch.Place, sums.Count);
        var best = scratch.BestRoom(sums.Count);
        best.AsSpan(0, sums.Count).Fill(float.PositiveInfinity);
        for (var v = 0; v < count; v++)
        {
            var c = cellOf[v];
            var (sum, n) = sums[c];
            var d = Vec3.SqrDistance(positions[map[v]], sum / n);
            if (d < best[c])
            {
                best[c] = d;
                place[c] = map[v];
            }
        }

        // Vertices of one cube become one unless their normals or colours tell them apart; only
        // those a kept triangle uses are made.
        var hasNormals = normals.Length == positions.Length;
        var hasColors = colors.Length == positions.Length;
        var kindOf = Scratch.Room(ref scratch.KindOf, count);
        var local = Scratch.Room(ref scratch.Local, count);
        for (var v = 0; v < count; v++)
        {
            var s = map[v];
            kindOf[v] = ((hasNormals ? NormalKind(normals[s]) : 0) << 16) | (hasColors ? ColourKind(colors[s]) : 0);
            local[v] = -1;
        }

        var kinds = scratch.Kinds;
        kinds.Clear();
        EnsureVertices(level, count);
        if (level.Indices.Length < part.IndexCount)
        {
            level.Indices = new ushort[part.IndexCount];
        }

        var made = 0;
        var indices = part.Indices;
        var written = 0;
        for (var i = 0; i + 2 < part.IndexCount; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            int ca = cellOf[a], cb = cellOf[b], cc = cellOf[c];
            if (ca == cb || cb == cc || ca == cc)
            {
                continue;
            }

            level.Indices[written++] = (ushort)Local(a);
            level.Indices[written++] = (ushort)Local(b);
            level.Indices[written++] = (ushort)Local(c);
        }

        level.VertexCount = made;
        level.IndexCount = written;
        level.Cell = cell;

        int Local(int v)
        {
            if (local[v] >= 0)
            {
                return local[v];
            }

            var key = (cellOf[v], kindOf[v]);
            if (!kinds.TryGetValue(key, out var id))
            {
                id = made++;
                kinds.Add(key, id);
                level.VertexMap[id] = map[v];
                level.PositionMap[id] = place[cellOf[v]];
            }

            return local[v] = id;
        }
    }

    // Places of the corners of edges only one of the part's triangles has (by place, so copies of
    // a vertex with other normals count as one): the part's rim, where it meets the rest of the mesh.
    private static void OpenEdgeCorners(ReadOnlySpan<Vec3> positions, MeshPart part, Scratch scratch)
    {
        var map = part.VertexMap;
        var indices = part.Indices;
        var edges = scratch.Edges;
        var corners = scratch.Open;
        edges.Clear();
        corners.Clear();
        for (var i = 0; i + 2 < part.IndexCount; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var a = positions[map[indices[i + k]]];
                var b = positions[map[indices[i + ((k + 1) % 3)]]];
                var edge = Before(a, b) ? (a, b) : (b, a);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }

        foreach (var (edge, uses) in edges)
        {
            if (uses == 1)
            {
                corners.Add(edge.Item1);
                corners.Add(edge.Item2);
            }
        }
    }

    private static bool Before(Vec3 a, Vec3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    // The mean of the longest box sides of the part's triangles: the size of what it is made of.
    private static float MeanTriangleSize(ReadOnlySpan<Vec3> positions, MeshPart part)
    {
        var map = part.VertexMap;
        var indices = part.Indices;
        var sum = 0.0;
        var triangles = part.IndexCount / 3;
        for (var i = 0; i < triangles * 3; i += 3)
        {
            var a = positions[map[indices[i]]];
            var b = positions[map[indices[i + 1]]];
            var c = positions[map[indices[i + 2]]];
            var size = Vec3.Max(a, Vec3.Max(b, c)) - Vec3.Min(a, Vec3.Min(b, c));
            sum += MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        }

        return triangles == 0 ? 0f : (float)(sum / triangles);
    }

    private static void EnsureVertices(MeshLodLevel level, int count)
    {
        if (level.VertexMap.Length < count)
        {
            level.VertexMap = new int[Math.Max(count, level.VertexMap.Length * 2)];
            level.PositionMap = new int[level.VertexMap.Length];
        }
    }

    // About thirty degrees apart: the faces of a box or a kerb stay apart, a gentle slope does not.
    private static int NormalKind(Vec3 n) =>
        (int)MathF.Round(Mathx.Clamp(n.X, -1f, 1f) * 2f) + 2
        + (((int)MathF.Round(Mathx.Clamp(n.Y, -1f, 1f) * 2f) + 2) * 5)
        + (((int)MathF.Round(Mathx.Clamp(n.Z, -1f, 1f) * 2f) + 2) * 25);

    // Sixteen steps a channel: a painted stripe stays, a gradient merges across a cube.
    private static int ColourKind(Color c) =>
        (int)(Mathx.Clamp01(c.R) * 15f + 0.5f)
        | ((int)(Mathx.Clamp01(c.G) * 15f + 0.5f) << 4)
        | ((int)(Mathx.Clamp01(c.B) * 15f + 0.5f) << 8)
        | ((int)(Mathx.Clamp01(c.A) * 15f + 0.5f) << 12);
}
