namespace Switchback.Engine.Physics;

/// <summary>One point of a contact, seen from the receiver of the callback.</summary>
public struct ContactPoint
{
    public Vec3 Point;

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vec3 Normal;

    /// <summary>Negative while the shapes overlap.</summary>
    public float Separation;

    public Collider ThisCollider;

    public Collider OtherCollider;
}
