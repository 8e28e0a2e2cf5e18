using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics.Internal;

/// <summary>A primitive of a collider, placed in its body's frame; knows its collider so filters and queries can find it.</summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix linear)
    : TransformedShape(shape, translation, linear)
{
    public readonly Collider Owner = owner;
}

/// <summary>
/// One triangle of a mesh collider. Kept by the collider's chunks from swap to swap and aimed at
/// the triangle of each new mesh as its chunk goes in, so a swap makes no objects to collect.
/// What it points at outlives swaps too (the chunk, the collider's kept triangle meshes): a
/// triangle pointing at something new would make the next collection visit all of them.
/// </summary>
internal sealed class MeshTriangleShape(Collider owner, MeshChunk? chunk, TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    public Collider? Owner = owner;

    /// <summary>The chunk carrying it; its build says whether it collides.</summary>
    public MeshChunk? Chunk = chunk;

    /// <summary>Only while out of the simulation: the library reads a triangle's mesh and index only while it is in.</summary>
    public void Aim(Collider owner, MeshChunk chunk, TriangleMesh mesh, int index)
    {
        Owner = owner;
        Chunk = chunk;
        Unsafe.AsRef(in Mesh) = mesh;
        Unsafe.AsRef(in Index) = index;
    }

    /// <summary>Out of the simulation: holds nothing of the scene that used it.</summary>
    public void Release()
    {
        Owner = null;
        Chunk = null;
        Unsafe.AsRef(in Mesh) = null!;
    }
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
        MeshTriangleShape m => m.Chunk?.Build is { Active: true } ? m.Owner : null,
        ColliderShape c => c.Owner.IsLive ? c.Owner : null,
        _ => null,
    };
}
