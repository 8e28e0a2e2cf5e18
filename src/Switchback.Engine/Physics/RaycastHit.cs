namespace Switchback.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vec3 Point;

    /// <summary>Unit surface normal at the hit, facing the ray's origin side.</summary>
    public Vec3 Normal;

    /// <summary>Distance from the ray's origin along its (normalised) direction.</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>The body the collider belongs to, if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The hit body's transform, or the collider's when it has no body.</summary>
    public readonly Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;
}
