using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Physics.Internal;

/// <summary>
/// One generation of a mesh collider's triangles. Prepared (vertices placed, triangle mesh and
/// shapes made) on any thread, then added to the simulation in slices on the main thread.
/// Its shapes collide only while it is the collider's active build.
/// </summary>
internal sealed class MeshBuild
{
    private readonly JVector[] _vertices;
    private readonly int[] _indices;

    public MeshBuild(MeshCollider owner, Mesh mesh, Vec3 scale)
    {
        Owner = owner;
        Scale = scale;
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
    }

    public MeshCollider Owner { get; }

    public Vec3 Scale { get; }

    public MeshTriangleShape[] Shapes { get; private set; } = [];

    public Task? Preparing { get; set; }

    public Jitter2.Dynamics.RigidBody? Body { get; set; }

    /// <summary>Shapes added to <see cref="Body"/> so far (adding) or still on it (removing).</summary>
    public int Added { get; set; }

    /// <summary>Only the active build's triangles collide and answer ray casts.</summary>
    public volatile bool Active;

    public bool Retiring { get; set; }

    /// <summary>The fixed step from which this build replaces the active one, whatever the frame rate or machine load.</summary>
    public int DueStep { get; set; }

    public bool Prepared => Preparing is null || Preparing.IsCompleted;

    /// <summary>The heavy part: safe off the main thread (it touches no shared state).</summary>
    public void Prepare()
    {
        if (_indices.Length < 3)
        {
            Shapes = [];
            return;
        }

        var mesh = new TriangleMesh(_vertices, _indices, true);
        var count = mesh.Indices.Length;
        var shapes = new MeshTriangleShape[count];
        for (var i = 0; i < count; i++)
        {
            shapes[i] = new MeshTriangleShape(Owner, this, mesh, i);
        }

        Shapes = shapes;
    }
}
