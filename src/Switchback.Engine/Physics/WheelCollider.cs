using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

/// <summary>
/// A physics wheel for a car: a ray-cast suspension under its object, a tyre with forward and
/// sideways friction curves, and a spinning wheel driven by motor torque and held by brake torque.
/// It needs a <see cref="Rigidbody"/> on its object or a parent and pushes that body.
/// The wheel's object marks the top of the suspension travel; the wheel centre hangs up to
/// <see cref="SuspensionDistance"/> below it, along the object's down axis.
/// </summary>
public sealed class WheelCollider : Collider
{
    [SceneField]
    private float _radius = 0.5f;

    [SceneField]
    private float _mass = 20f;

    [SceneField]
    private float _suspensionDistance = 0.3f;

    [SceneField]
    private JointSpring _suspensionSpring = new(35000f, 4500f, 0.5f);

    [SceneField]
    private WheelFrictionCurve _forwardFriction = WheelFrictionCurve.DefaultForward;

    [SceneField]
    private WheelFrictionCurve _sidewaysFriction = WheelFrictionCurve.DefaultSideways;

    [SceneField]
    private Vec3 _center;

    [SceneField]
    private float _motorTorque;

    [SceneField]
    private float _brakeTorque;

    [SceneField]
    private float _steerAngle;

    // Simulation state, in the body's frame where it says so.
    internal float Omega;
    internal float SpinDegrees;
    internal bool Grounded;
    internal float HitDistance;
    internal JVector HitPoint;
    internal JVector HitNormal;
    internal Collider? HitCollider;
    internal JVector ForwardOnGround;
    internal JVector SidewaysOnGround;
    internal float ForwardSlipSpeed;
    internal float SidewaysSlipSpeed;
    internal float Load;
    internal JVector LocalTop;
    internal JQuaternion LocalRotation = JQuaternion.Identity;
    internal float SleepBrake;

    // Solver scratch for one substep.
    internal JVector R;
    internal JVector Up;
    internal float MassLong;
    internal float MassLat;
    internal float LimitLong;
    internal float LimitLat;
    internal float AccLong;
    internal float AccLat;
    internal float AccBrake;
    internal Jitter2.Dynamics.RigidBody? GroundBody;

    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? MathF.Max(1e-3f, value) : _radius;
    }

    /// <summary>Mass of the wheel (kg); sets how quickly torque spins it, not the car's weight.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) ? MathF.Max(1e-3f, value) : _mass;
    }

    /// <summary>Suspension travel (m).</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = float.IsFinite(value) ? MathF.Max(0f, value) : _suspensionDistance;
    }

    /// <summary>A value that is not a finite number keeps the one before it: the simulation never sees it.</summary>
    public JointSpring SuspensionSpring
    {
        get => _suspensionSpring;
        set => _suspensionSpring = new JointSpring(
            float.IsFinite(value.Spring) ? value.Spring : _suspensionSpring.Spring,
            float.IsFinite(value.Damper) ? value.Damper : _suspensionSpring.Damper,
            float.IsFinite(value.TargetPosition) ? value.TargetPosition : _suspensionSpring.TargetPosition);
    }

    public WheelFrictionCurve ForwardFriction
    {
        get => _forwardFriction;
        set => _forwardFriction = value;
    }

    public WheelFrictionCurve SidewaysFriction
    {
        get => _sidewaysFriction;
        set => _sidewaysFriction = value;
    }

    /// <summary>Top of the suspension in the object's local space.</summary>
    public Vec3 Center
    {
        get => _center;
        set => _center = value;
    }

    /// <summary>Drive torque on the wheel (N·m); negative drives backwards.</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set => _motorTorque = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Brake torque (N·m), holding the wheel up to this torque.</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set => _brakeTorque = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Steering angle in degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set => _steerAngle = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Rotation rate in turns per minute; positive rolls forward.</summary>
    public float Rpm => Omega * (60f / (2f * MathF.PI));

    public bool IsGrounded => Grounded;

    /// <summary>Share of the body's mass this wheel carries.</summary>
    public float SprungMass => Attached is { } rb && rb.Wheels.Count > 0 ? rb.Mass / rb.Wheels.Count : 0f;

    internal float Inertia => 0.5f * _mass * _radius * _radius;

    internal override bool HasShapes => false;

    internal override void BuildShapes(in Mat4 toBody, List<RigidBodyShape> into)
    {
    }

    /// <summary>The ground contact; false (and a zero hit) while the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!Grounded || HitCollider is null)
        {
            hit = default;
            return false;
        }

        hit = new WheelHit
        {
            Point = HitPoint.ToVec3(),
            Normal = HitNormal.ToVec3(),
            ForwardDir = ForwardOnGround.ToVec3(),
            SidewaysDir = SidewaysOnGround.ToVec3(),
            Collider = HitCollider,
            ForwardSlip = ForwardSlipSpeed,
            SidewaysSlip = SidewaysSlipSpeed,
            Force = Load,
        };
        return true;
    }

    /// <summary>World position of the wheel centre and its rotation (steering and spin), for the wheel model.</summary>
    public void GetWorldPose(out Vec3 position, out Quat rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        var top = t.TransformPoint(_center);
        var up = rot * Vec3.Up;
        var drop = Grounded ? Mathx.Clamp(HitDistance - _radius, 0f, _suspensionDistance) : _suspensionDistance;
        position = top - (up * drop);
        rotation = rot * Quat.AngleAxis(_steerAngle, Vec3.Up) * Quat.AngleAxis(SpinDegrees, Vec3.Right);
    }

    public override void OnEnable() => PhysicsWorld.Of(Context).AddWheel(this);

    public override void OnDisable() => World?.RemoveWheel(this);
}
