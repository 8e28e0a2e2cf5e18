using Jitter2.Collision.Shapes;
using Switchback.Engine.Physics.Internal;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Physics;

/// <summary>
/// A static collider made of a mesh's triangles (a road, say). It stays where its transform puts
/// it, even under a <see cref="Rigidbody"/>. Triangles collide from their front side (the side the
/// mesh's winding faces). Giving it a new mesh rebuilds it: the first mesh is built at once; a
/// replacement is prepared off the main thread and put in a chunk per fixed step while the old one
/// keeps working, so the game never waits for it.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SceneField]
    private Mesh? _mesh;

    internal MeshBuild? ActiveBuild;
    internal MeshBuild? PendingBuild;
    internal bool MeshDirty;

    // What swaps reuse: chunks out of the simulation, triangle meshes no build uses, and the copy of the mesh preparation reads.
    internal readonly List<MeshChunk> FreeChunks = [];
    internal readonly List<Jitter2.Collision.Shapes.TriangleMesh> FreeMeshes = [];
    internal Jitter2.LinearMath.JVector[] ScratchVertices = [];
    internal int[] ScratchIndices = [];
    internal MeshBuild? ScratchUser;

    /// <summary>The collision mesh; null leaves the collider empty.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            World?.MeshChanged(this);
        }
    }

    /// <summary>True while a new mesh is being prepared or swapped in.</summary>
    public bool IsRebuilding => PendingBuild is not null || (MeshDirty && ActiveBuild is not null);

    internal override bool StaticOnly => true;

    internal override void BuildShapes(in Mat4 toBody, List<RigidBodyShape> into)
    {
        // Triangles are built by the world's mesh jobs, not inline.
    }
}
