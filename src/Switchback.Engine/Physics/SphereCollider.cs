/*
 * Supplies a Jitter sphere from a local radius and centre; setting either calls ShapeChanged, and
 * BuildShapes reads both fields afresh on each call.
 */
using Jitter2.Collision.Shapes;
using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; a non-uniform scale stretches it.</summary>
public sealed class SphereCollider : Collider
{
    [SceneField]
    private float _radius = 0.5f;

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
        var sphere = new SphereShape(Positive(_radius));
        // The centre takes the full matrix, including translation: under a pure shift of (1, 0,
        // 0), centre (0, 2, 0) lands at (1, 2, 0). Scale reaches the sphere through the separate
        // linear part.
        into.Add(new ColliderShape(this, sphere, toBody.MultiplyPoint3x4(_center).ToJ(), JitterInterop.Linear(toBody)));
    }
}
