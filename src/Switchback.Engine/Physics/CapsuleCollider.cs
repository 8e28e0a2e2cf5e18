/*
 * Turns a radius, total height, axis and centre into one Jitter capsule. Setters store the raw
 * values and call ShapeChanged; clamping waits until BuildShapes, so radius and height can be set
 * in either order.
 */
using Jitter2.Collision.Shapes;
using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

/// <summary>
/// A capsule: a cylinder with half-sphere caps, <see cref="Height"/> long in total (caps included)
/// along the local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SceneField]
    private float _radius = 0.5f;

    [SceneField]
    private float _height = 2f;

    [SceneField]
    private int _direction = 1;

    [SceneField]
    private Vec3 _center;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            // The throw comes before the assignment, so a rejected value leaves the old axis and
            // shapes in place.
            _direction = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Direction is 0 (x), 1 (y) or 2 (z).");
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
        var radius = Positive(_radius);
        // Jitter wants the cylinder's length without the caps: height 2 and radius 0.5 give 1. A
        // height below twice the radius gives 0, a sphere.
        var capsule = new CapsuleShape(radius, MathF.Max(0f, _height - (2f * radius)));
        // Jitter's capsule lies along y, so only x and z need a turn.
        var axis = _direction switch
        {
            0 => Mat4.Rotate(Quat.FromToRotation(Vec3.Up, Vec3.Right)),
            2 => Mat4.Rotate(Quat.FromToRotation(Vec3.Up, Vec3.Forward)),
            _ => Mat4.Identity,
        };
        // The axis turn applies first, in local space, then toBody; the centre below skips the
        // turn.
        var linear = toBody * axis;
        into.Add(new ColliderShape(this, capsule, toBody.MultiplyPoint3x4(_center).ToJ(), JitterInterop.Linear(linear)));
    }
}
