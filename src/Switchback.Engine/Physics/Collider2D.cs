using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

/// <summary>
/// A flat shape in the ground plane: the world's x and z axes (a 2D position (a, b) is the world
/// point (a, height, b)). Height is ignored, so a 2D collider that a car carries overlaps the 2D
/// triggers it drives over or under. When two 2D colliders start to overlap and at least one is a
/// trigger, both get <see cref="Component.OnTriggerBegin2D"/>. Colliders on objects without a
/// <see cref="Rigidbody"/> (on the object or a parent) are static: two static ones never report.
/// </summary>
public abstract class Collider2D : Component
{
    [SceneField]
    private bool _isTrigger;

    [SceneField]
    private Vec2 _offset;

    internal PhysicsWorld? World;
    internal int Id;
    internal Rigidbody? Body;

    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>Centre in the object's local x and z.</summary>
    public Vec2 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>The body the collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    public override void OnEnable() => PhysicsWorld.Of(Context).World2D.Add(this, PhysicsWorld.Of(Context));

    public override void OnDisable() => World?.World2D.Remove(this);

    internal abstract void GetShape(out Shape2D shape);

    /// <summary>Centre and unit axes of the object's local x and z, flattened onto the ground plane.</summary>
    internal void Frame(out Vec2 center, out Vec2 axisX, out Vec2 axisZ, out Vec2 scale)
    {
        var t = Transform;
        var c = t.TransformPoint(new Vec3(_offset.X, 0f, _offset.Y));
        center = new Vec2(c.X, c.Z);
        var rot = t.Rotation;
        var right = rot * Vec3.Right;
        var forward = rot * Vec3.Forward;
        axisX = Flat(right, forward);
        axisZ = new Vec2(-axisX.Y, axisX.X);
        if (Vec2.Dot(axisZ, new Vec2(forward.X, forward.Z)) < 0f)
        {
            axisZ = -axisZ;
        }

        var s = t.LossyScale;
        scale = new Vec2(MathF.Abs(s.X), MathF.Abs(s.Z));
    }

    private static Vec2 Flat(Vec3 right, Vec3 forward)
    {
        var r = new Vec2(right.X, right.Z);
        if (r.SqrMagnitude > 1e-6f)
        {
            return r.Normalized;
        }

        // Rolled on its side: take the axis square to the flattened forward direction.
        var f = new Vec2(forward.X, forward.Z);
        return f.SqrMagnitude > 1e-6f ? new Vec2(f.Y, -f.X).Normalized : new Vec2(1f, 0f);
    }
}

/// <summary>A rectangle of <see cref="Size"/> (local x by local z) in the ground plane.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SceneField]
    private Vec2 _size = Vec2.One;

    public Vec2 Size
    {
        get => _size;
        set => _size = value;
    }

    internal override void GetShape(out Shape2D shape)
    {
        Frame(out var center, out var ax, out var az, out var scale);
        shape = Shape2D.Box(center, ax, az, MathF.Abs(_size.X) * 0.5f * scale.X, MathF.Abs(_size.Y) * 0.5f * scale.Y);
    }
}

/// <summary>A circle of <see cref="Radius"/> in the ground plane.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SceneField]
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => _radius = value;
    }

    internal override void GetShape(out Shape2D shape)
    {
        Frame(out var center, out _, out _, out var scale);
        shape = Shape2D.Circle(center, MathF.Abs(_radius) * MathF.Max(scale.X, scale.Y));
    }
}
