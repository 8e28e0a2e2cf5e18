using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

/// <summary>
/// Makes its object a simulated body: the colliders on it and its children move with it, it falls,
/// is pushed by contacts and by forces, and its transform follows the simulation after every
/// physics step. Moving the transform from game code teleports the body (velocity kept).
/// It is drawn interpolated between steps: the renderer reads <see cref="RenderPosition"/> and
/// <see cref="RenderRotation"/> (through <see cref="PhysicsWorld.GetRenderMatrix"/>), while the
/// transform always holds the pose of the last step.
/// </summary>
public sealed class Rigidbody : Component
{
    [SceneField]
    private float _mass = 1f;

    [SceneField]
    private float _drag;

    [SceneField]
    private float _angularDrag = 0.05f;

    [SceneField]
    private bool _useGravity = true;

    [SceneField]
    private bool _isKinematic;

    [SceneField]
    private bool _freezeRotation;

    [SceneField]
    private bool _hasCustomCenterOfMass;

    [SceneField]
    private Vec3 _customCenterOfMass;

    internal PhysicsWorld? World;
    internal RigidBody? Body;
    internal int Id;
    internal readonly List<Collider> Colliders = [];
    internal readonly List<WheelCollider> Wheels = [];
    internal Vec3 AutoCenterOfMass;
    internal Vec3 AppliedCenterOfMass;
    internal int WrittenVersion = -1;

    // Accumulated for the next step (world space).
    internal JVector Force;
    internal JVector Torque;
    internal JVector Acceleration;
    internal JVector AngularAcceleration;
    internal bool HasPendingForces;

    // Kinematic targets for the next step.
    internal bool HasMoveTarget;
    internal Vec3 MoveTargetPosition;
    internal Quat MoveTargetRotation;

    // Interpolation: the object's pose after the previous and the last step.
    internal Vec3 PrevPosition;
    internal Quat PrevRotation = Quat.Identity;
    internal Vec3 CurrPosition;
    internal Quat CurrRotation = Quat.Identity;

    internal float SleepTimer;
    internal bool ParkedByWheels;

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-4f, float.IsFinite(value) ? value : 1f);
            World?.MassChanged(this);
        }
    }

    /// <summary>Linear drag: the fraction of speed lost per second is about this much at small values.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    /// <summary>Angular drag, per second like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>A kinematic body is moved only by game code (<see cref="MovePosition"/>, the transform) and pushes others.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;
                World?.MotionChanged(this);
            }
        }
    }

    /// <summary>Keeps the body from rotating under contacts and forces.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation != value)
            {
                _freezeRotation = value;
                World?.MotionChanged(this);
            }
        }
    }

    /// <summary>Centre of mass in the object's local space. Computed from the colliders until set.</summary>
    public Vec3 CenterOfMass
    {
        get => _hasCustomCenterOfMass ? _customCenterOfMass : AutoCenterOfMass;
        set
        {
            if (_hasCustomCenterOfMass && _customCenterOfMass == value)
            {
                return;
            }

            _hasCustomCenterOfMass = true;
            _customCenterOfMass = value;
            World?.CenterOfMassChanged(this);
        }
    }

    /// <summary>Goes back to the centre of mass the colliders give.</summary>
    public void ResetCenterOfMass()
    {
        _hasCustomCenterOfMass = false;
        World?.CenterOfMassChanged(this);
    }

    public Vec3 WorldCenterOfMass => Body is { } b ? b.Position.ToVec3() : Transform.TransformPoint(CenterOfMass);

    /// <summary>Velocity in world space (m/s).</summary>
    public Vec3 Velocity
    {
        get => Body is { } b ? b.Velocity.ToVec3() : Vec3.Zero;
        set
        {
            if (Body is { } b && !_isKinematic && float.IsFinite(value.X + value.Y + value.Z))
            {
                World!.Wake(this);
                b.Velocity = value.ToJ();
            }
        }
    }

    /// <summary>Angular velocity in world space (radians per second).</summary>
    public Vec3 AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity.ToVec3() : Vec3.Zero;
        set
        {
            if (Body is { } b && !_isKinematic && float.IsFinite(value.X + value.Y + value.Z))
            {
                World!.Wake(this);
                b.AngularVelocity = value.ToJ();
            }
        }
    }

    /// <summary>The body's position (its object's origin): setting it teleports the body and its transform.</summary>
    public Vec3 Position
    {
        get => Transform.Position;
        set => World?.Teleport(this, value, Transform.Rotation);
    }

    public Quat Rotation
    {
        get => Transform.Rotation;
        set => World?.Teleport(this, Transform.Position, value.Normalized);
    }

    /// <summary>Position to draw the object at this frame: between the last two physics steps.</summary>
    public Vec3 RenderPosition => World?.InterpolatedPosition(this) ?? Transform.Position;

    public Quat RenderRotation => World?.InterpolatedRotation(this) ?? Transform.Rotation;

    public bool IsSleeping => Body is { } b && !b.IsActive;

    public void Sleep() => World?.Sleep(this);

    public void WakeUp() => World?.Wake(this);

    /// <summary>Moves the body to this position in the next step: a kinematic body sweeps there, pushing others; a dynamic one is placed there.</summary>
    public void MovePosition(Vec3 position)
    {
        if (World is null)
        {
            Transform.Position = position;
            return;
        }

        if (_isKinematic)
        {
            MoveTargetPosition = position;
            MoveTargetRotation = HasMoveTarget ? MoveTargetRotation : Transform.Rotation;
            HasMoveTarget = true;
        }
        else
        {
            World.Teleport(this, position, Transform.Rotation);
        }
    }

    /// <summary>Turns the body to this rotation through the simulation (kinematic bodies turn during the next step).</summary>
    public void MoveRotation(Quat rotation)
    {
        rotation = rotation.Normalized;
        if (World is null)
        {
            Transform.Rotation = rotation;
            return;
        }

        if (_isKinematic)
        {
            MoveTargetRotation = rotation;
            MoveTargetPosition = HasMoveTarget ? MoveTargetPosition : Transform.Position;
            HasMoveTarget = true;
        }
        else
        {
            World.Teleport(this, Transform.Position, rotation);
        }
    }

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || _isKinematic || !float.IsFinite(force.X + force.Y + force.Z))
        {
            return;
        }

        var f = force.ToJ();
        switch (mode)
        {
            case ForceMode.Force:
                Force += f;
                break;
            case ForceMode.Acceleration:
                Acceleration += f;
                break;
            case ForceMode.Impulse:
                World!.Wake(this);
                b.Velocity += f * (1f / b.Mass);
                return;
            default:
                World!.Wake(this);
                b.Velocity += f;
                return;
        }

        HasPendingForces = true;
        World!.Wake(this);
    }

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vec3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.Rotation * force, mode);

    /// <summary>A force at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || _isKinematic || !float.IsFinite(force.X + force.Y + force.Z + position.X + position.Y + position.Z))
        {
            return;
        }

        var arm = position.ToJ() - b.Position;
        var f = force.ToJ();
        var torque = arm % f;
        switch (mode)
        {
            case ForceMode.Force:
                Force += f;
                Torque += torque;
                HasPendingForces = true;
                World!.Wake(this);
                break;
            case ForceMode.Acceleration:
                Force += f * b.Mass;
                Torque += torque * b.Mass;
                HasPendingForces = true;
                World!.Wake(this);
                break;
            default:
                var impulse = mode == ForceMode.Impulse ? f : f * b.Mass;
                World!.Wake(this);
                b.ApplyImpulse(impulse, position.ToJ());
                break;
        }
    }

    /// <summary>A torque in world axes (N·m, or rad/s² for <see cref="ForceMode.Acceleration"/>).</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || _isKinematic || !float.IsFinite(torque.X + torque.Y + torque.Z))
        {
            return;
        }

        var t = torque.ToJ();
        switch (mode)
        {
            case ForceMode.Force:
                Torque += t;
                break;
            case ForceMode.Acceleration:
                AngularAcceleration += t;
                break;
            case ForceMode.Impulse:
                World!.Wake(this);
                b.AngularVelocity += JVector.Transform(t, b.Data.InverseInertiaWorld);
                return;
            default:
                World!.Wake(this);
                b.AngularVelocity += t;
                return;
        }

        HasPendingForces = true;
        World!.Wake(this);
    }

    public void AddRelativeTorque(Vec3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.Rotation * torque, mode);

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vec3 GetPointVelocity(Vec3 worldPoint)
    {
        if (Body is not { } b)
        {
            return Vec3.Zero;
        }

        return (b.Velocity + (b.AngularVelocity % (worldPoint.ToJ() - b.Position))).ToVec3();
    }

    internal bool HasCustomCenterOfMass => _hasCustomCenterOfMass;

    public override void OnEnable() => PhysicsWorld.Of(Context).AddRigidbody(this);

    public override void OnDisable() => World?.RemoveRigidbody(this);
}
