using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics.Internal;

/// <summary>A primitive of a collider, placed in its body's frame; knows its collider so filters and queries can find it.</summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix linear)
    : TransformedShape(shape, translation, linear)
{
    public readonly Collider Owner = owner;
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape(Collider owner, MeshBuild build, TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    public readonly Collider Owner = owner;
    public readonly MeshBuild Build = build;
}

internal static class ShapeOwner
{
    public static Collider? Of(object? proxy) => proxy switch
    {
        MeshTriangleShape m => m.Owner,
        ColliderShape c => c.Owner,
        _ => null,
    };

    /// <summary>The collider of a shape that may collide now: live, and for meshes the active build.</summary>
    public static Collider? Colliding(object? proxy) => proxy switch
    {
        MeshTriangleShape m => m.Build.Active ? m.Owner : null,
        ColliderShape c => c.Owner.IsLive ? c.Owner : null,
        _ => null,
    };
}
