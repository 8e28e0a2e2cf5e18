using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Physics.Internal;

/// <summary>
/// One generation of a mesh collider's triangles. Prepared (vertices placed, triangle mesh made)
/// on any thread, then put into the simulation a chunk at a time on the main thread, each chunk
/// on a static body of its own, so going in or out costs the same per chunk whatever the size of
/// the mesh. The chunks share one triangle mesh: edges between them keep their neighbours. Its
/// shapes collide only while it is the collider's active build. The chunks (bodies and triangle
/// shapes) are the collider's, lent to each build in turn.
/// </summary>
internal sealed class MeshBuild
{
    private readonly JVector[] _vertices;
    private readonly int[] _indices;
    private readonly int _vertexCount;
    private readonly int _indexCount;
    private readonly TriangleMesh? _holder;
    private TriangleMesh? _mesh;

    public MeshBuild(MeshCollider owner, Mesh mesh, Vec3 scale, int chunkTriangles)
    {
        Owner = owner;
        if (owner.FreeMeshes.Count > 0)
        {
            _holder = owner.FreeMeshes[^1];
            owner.FreeMeshes.RemoveAt(owner.FreeMeshes.Count - 1);
        }

        Scale = scale;
        ChunkTriangles = Math.Max(1, chunkTriangles);
        var src = mesh.Vertices;
        var triangles = mesh.Triangles;
        _vertexCount = src.Length;
        _indexCount = triangles.Length;

        // The collider's copy of the mesh is reused, unless a dropped build may still be reading it.
        if (owner.ScratchUser is { Prepared: false })
        {
            _vertices = new JVector[_vertexCount];
            _indices = new int[_indexCount];
        }
        else
        {
            _vertices = owner.ScratchVertices = Grown(owner.ScratchVertices, _vertexCount);
            _indices = owner.ScratchIndices = Grown(owner.ScratchIndices, _indexCount);
            owner.ScratchUser = this;
        }

        for (var i = 0; i < src.Length; i++)
        {
            var v = src[i];
            _vertices[i] = new JVector(v.X * scale.X, v.Y * scale.Y, v.Z * scale.Z);
        }

        triangles.AsSpan().CopyTo(_indices);

        // A mirroring scale turns the winding over: keep the front facing the same way.
        if (scale.X * scale.Y * scale.Z < 0f)
        {
            for (var i = 0; i + 2 < _indexCount; i += 3)
            {
                (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
            }
        }

        // Known before preparation: the schedule of a swap is counted from it.
        ChunkCount = ((_indexCount / 3) + ChunkTriangles - 1) / ChunkTriangles;
        Chunks = new MeshChunk?[ChunkCount];
    }

    public MeshCollider Owner { get; }

    public Vec3 Scale { get; }

    public int ChunkTriangles { get; }

    /// <summary>Chunks the mesh is put in with (degenerate triangles dropped by preparation may leave the last ones empty).</summary>
    public int ChunkCount { get; }

    /// <summary>The triangle mesh the shapes are aimed at, made by <see cref="Prepare"/>: one the collider kept when it has one.</summary>
    public TriangleMesh? Mesh => _mesh;

    /// <summary>The collider's chunk each of this build's chunks is on while it is in the simulation.</summary>
    public MeshChunk?[] Chunks { get; }

    /// <summary>Chunks in the simulation so far (going in) or still there (going out, from the end).</summary>
    public int ChunksIn { get; set; }

    public Task? Preparing { get; set; }

    /// <summary>Only the active build's triangles collide and answer ray casts.</summary>
    public volatile bool Active;

    /// <summary>The fixed step whose start puts the first chunk in; preparation is waited for there if it is late.</summary>
    public int StartStep { get; set; }

    /// <summary>The earliest fixed step from which this build replaces the active one, whatever the frame rate or machine load.</summary>
    public int DueStep { get; set; }

    public bool Prepared => Preparing is null || Preparing.IsCompleted;

    public bool FullyIn => ChunksIn == ChunkCount;

    /// <summary>The triangles of a chunk: first and count (none past what preparation kept).</summary>
    public void Range(int chunk, out int first, out int count)
    {
        var total = _mesh?.Indices.Length ?? 0;
        first = Math.Min(chunk * ChunkTriangles, total);
        count = Math.Min(first + ChunkTriangles, total) - first;
    }

    /// <summary>The heavy part, the triangles and their neighbours: safe off the main thread (it touches no shared state).</summary>
    public void Prepare()
    {
        if (_indexCount >= 3)
        {
            var made = new TriangleMesh(_vertices.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount), true);
            if (_holder is { } kept)
            {
                // The triangles keep pointing at an old object; the new arrays are large, so old too.
                VerticesOf(kept) = VerticesOf(made);
                TrianglesOf(kept) = TrianglesOf(made);
                made = kept;
            }

            _mesh = made;
        }
    }

    /// <summary>An empty triangle mesh to be filled by a later preparation.</summary>
    public static TriangleMesh EmptyMesh() => (TriangleMesh)RuntimeHelpers.GetUninitializedObject(typeof(TriangleMesh));

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "vertices")]
    private static extern ref JVector[] VerticesOf(TriangleMesh mesh);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "indices")]
    private static extern ref TriangleMesh.Triangle[] TrianglesOf(TriangleMesh mesh);

    private static T[] Grown<T>(T[] array, int length) =>
        array.Length >= length ? array : new T[Math.Max(length, array.Length * 2)];
}

/// <summary>
/// A static body and the triangle shapes it carries in the simulation: kept by its collider from
/// swap to swap (the body stays in the world, empty, while no build uses it).
/// </summary>
internal sealed class MeshChunk(RigidBody body)
{
    public readonly RigidBody Body = body;

    /// <summary>The build whose triangles it carries now.</summary>
    public MeshBuild? Build;

    public MeshTriangleShape[] Shapes = [];

    /// <summary>Shapes on the body now.</summary>
    public int Count;
}
