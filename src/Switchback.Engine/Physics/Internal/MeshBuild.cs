using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Physics.Internal;

/// <summary>
/// One generation of a mesh collider's triangles. Prepared (vertices placed, triangle mesh made)
/// on any thread, then put into the simulation a chunk at a time on the main thread,
/// each chunk on a static body of its own, so going in or out costs the same per chunk whatever
/// the size of the mesh. The chunks share one triangle mesh: edges between them keep their
/// neighbours. Its shapes collide only while it is the collider's active build.
/// </summary>
internal sealed class MeshBuild
{
    private readonly JVector[] _vertices;
    private readonly int[] _indices;

    public MeshBuild(MeshCollider owner, Mesh mesh, Vec3 scale, int chunkTriangles)
    {
        Owner = owner;
        Scale = scale;
        ChunkTriangles = Math.Max(1, chunkTriangles);
        var src = mesh.Vertices;
        _vertices = new JVector[src.Length];
        for (var i = 0; i < src.Length; i++)
        {
            var v = src[i];
            _vertices[i] = new JVector(v.X * scale.X, v.Y * scale.Y, v.Z * scale.Z);
        }

        _indices = (int[])mesh.Triangles.Clone();

        // A mirroring scale turns the winding over: keep the front facing the same way.
        if (scale.X * scale.Y * scale.Z < 0f)
        {
            for (var i = 0; i + 2 < _indices.Length; i += 3)
            {
                (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
            }
        }

        // Known before preparation: the schedule of a swap is counted from it.
        ChunkCount = (_indices.Length / 3 + ChunkTriangles - 1) / ChunkTriangles;
        Bodies = new RigidBody?[ChunkCount];
    }

    public MeshCollider Owner { get; }

    public Vec3 Scale { get; }

    public int ChunkTriangles { get; }

    /// <summary>Chunks the mesh is put in with (degenerate triangles dropped by preparation may leave the last ones empty).</summary>
    public int ChunkCount { get; }

    private TriangleMesh? _mesh;
    private MeshTriangleShape[] _shapes = [];

    /// <summary>One static body per chunk while it is in the simulation.</summary>
    public RigidBody?[] Bodies { get; }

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

    /// <summary>
    /// The shapes of a chunk, made when it goes in: a few hundred small objects a step, rather
    /// than all of them at once, whose survival would make a long collection pause.
    /// </summary>
    public ArraySegment<MeshTriangleShape> Chunk(int index)
    {
        var count = _mesh?.Indices.Length ?? 0;
        if (_shapes.Length != count)
        {
            _shapes = new MeshTriangleShape[count];
        }

        var from = Math.Min(index * ChunkTriangles, count);
        var to = Math.Min(from + ChunkTriangles, count);
        for (var i = from; i < to; i++)
        {
            _shapes[i] ??= new MeshTriangleShape(Owner, this, _mesh!, i);
        }

        return new ArraySegment<MeshTriangleShape>(_shapes, from, to - from);
    }

    /// <summary>The heavy part, the triangles and their neighbours: safe off the main thread (it touches no shared state).</summary>
    public void Prepare()
    {
        if (_indices.Length >= 3)
        {
            _mesh = new TriangleMesh(_vertices, _indices, true);
        }
    }
}
