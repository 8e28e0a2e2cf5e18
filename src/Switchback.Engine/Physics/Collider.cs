using Jitter2.Collision.Shapes;
using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

/// <summary>
/// A shape that takes part in contacts, triggers and ray casts. Under a <see cref="Rigidbody"/> (on
/// its object or a parent) it moves with the body; without one it is static and follows its own
/// transform when game code moves it. A trigger reports overlaps and pushes nothing.
/// </summary>
public abstract class Collider : Component
{
    [SceneField]
    private bool _isTrigger;

    [SceneField]
    private PhysicsMaterial? _material;

    internal PhysicsWorld? World;
    internal Rigidbody? Attached;
    internal Jitter2.Dynamics.RigidBody? OwnBody;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal int Id;
    internal int PlacedVersion = -1;
    internal Vec3 PlacedScale;

    /// <summary>A trigger reports overlaps (trigger begin, stay, end) and makes no contact response.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                World?.ColliderChanged(this, shapesChanged: false);
            }
        }
    }

    /// <summary>Friction and bounce; shared, like any asset. Null uses <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            World?.ColliderChanged(this, shapesChanged: false);
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Attached;

    /// <summary>World-space bounds of the collider as the simulation sees it.</summary>
    public AxisBox Bounds
    {
        get
        {
            if (Shapes.Count == 0)
            {
                return new AxisBox(Transform.Position, Vec3.Zero);
            }

            var box = Shapes[0].WorldBoundingBox;
            var min = box.Min.ToVec3();
            var max = box.Max.ToVec3();
            for (var i = 1; i < Shapes.Count; i++)
            {
                box = Shapes[i].WorldBoundingBox;
                min = Vec3.Min(min, box.Min.ToVec3());
                max = Vec3.Max(max, box.Max.ToVec3());
            }

            return AxisBox.FromMinMax(min, max);
        }
    }

    internal PhysicsMaterial EffectiveMaterial => _material ?? PhysicsMaterial.Default;

    /// <summary>In the simulation now: enabled on an active object of a running scene.</summary>
    internal bool IsLive => World is not null;

    /// <summary>Wheels are ray casts, not shapes.</summary>
    internal virtual bool HasShapes => true;

    /// <summary>Only static colliders support triangle meshes.</summary>
    internal virtual bool StaticOnly => false;

    public override void OnEnable() => PhysicsWorld.Of(Context).AddCollider(this);

    public override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>Builds this collider's primitives; <paramref name="toBody"/> maps the collider's local space into its body's frame.</summary>
    internal abstract void BuildShapes(in Mat4 toBody, List<RigidBodyShape> into);

    /// <summary>A size or centre changed: the simulation rebuilds the shapes.</summary>
    protected void ShapeChanged() => World?.ColliderChanged(this, shapesChanged: true);

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}
