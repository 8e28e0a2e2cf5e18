/*
 * Turns a size and a centre into one Jitter box; each setter stores its value and calls
 * ShapeChanged, which reaches the simulation only while the collider is in a world.
 */
using Jitter2.Collision.Shapes;
using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SceneField]
    private Vec3 _size = Vec3.One;

    [SceneField]
    private Vec3 _center;

    public Vec3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    public Vec3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in Mat4 toBody, List<RigidBodyShape> into)
    {
        // Positive drops the sign and keeps at least 1e-4, so size (-2, 0, 1) builds a 2 x 0.0001
        // x 1 box.
        var box = new BoxShape(Positive(_size.X), Positive(_size.Y), Positive(_size.Z));
        into.Add(new ColliderShape(this, box, toBody.MultiplyPoint3x4(_center).ToJ(), JitterInterop.Linear(toBody)));
    }
}
