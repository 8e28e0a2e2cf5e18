using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics.Internal;

/// <summary>
/// The wheels of one body, solved together once per simulation substep: a ray per wheel finds the
/// ground; the suspension pushes along the ground normal (spring, damper, weight share, bump
/// stop); then a few rounds of impulses make the tyres grip (longitudinally against the spinning
/// wheel, sideways against the body) within what their friction curves allow, and the brakes hold
/// the wheels within their torque. Grip is limited by the slip of the previous substep, so a tyre
/// that breaks loose slides until its slip falls below the extremum again.
/// </summary>
internal static class VehicleSolver
{
    private const int Iterations = 6;

    /// <summary>Rolling resistance, as a fraction of the load, so a coasting car slows and a parked one stays.</summary>
    private const float RollingResistance = 0.012f;

    /// <summary>Below this speed (m/s) forward slip is measured against it rather than the rolling speed.</summary>
    private const float SlipReferenceSpeed = 1f;

    /// <summary>Fraction of the bump-stop overlap removed per second.</summary>
    private const float StopRecovery = 10f;

    public static void SubStep(PhysicsWorld world, Rigidbody rb, float dt, in JVector externalDv)
    {
        var body = rb.Body!;
        ref var data = ref body.Data;
        var v = data.Velocity;
        var w = data.AngularVelocity;
        var invI = data.InverseInertiaWorld;
        var invM = 1f / body.Mass;
        var com = data.Position;
        var q = data.Orientation;
        var wheels = rb.Wheels;
        var count = wheels.Count;
        var weightShare = body.Mass / count;
        var g = world.GravityJ;

        for (var i = 0; i < count; i++)
        {
            var wheel = wheels[i];
            var inertia = wheel.Inertia;
            wheel.AccLong = wheel.AccLat = wheel.AccBrake = 0f;
            wheel.GroundBody = null;
            wheel.Omega += wheel.MotorTorque * dt / inertia;

            var up = JVector.Transform(JVector.Transform(JVector.UnitY, wheel.LocalRotation), q);
            var top = com + JVector.Transform(wheel.LocalTop, q);
            var travel = wheel.SuspensionDistance;
            var reach = travel + wheel.Radius;
            wheel.Up = up;
            if (!world.WheelRay(rb, wheel, top, -up, reach, out var hit, out var normal, out var distance))
            {
                wheel.Grounded = false;
                wheel.HitCollider = null;
                wheel.Load = 0f;
                wheel.ForwardSlipSpeed = 0f;
                wheel.SidewaysSlipSpeed = 0f;
                continue;
            }

            wheel.Grounded = true;
            wheel.HitCollider = hit;
            wheel.HitDistance = distance;
            var point = top - (up * distance);
            wheel.HitPoint = point;
            wheel.HitNormal = normal;
            if (hit.Attached?.Body is { MotionType: MotionType.Dynamic } other)
            {
                wheel.GroundBody = other;
            }

            var r = point - com;
            wheel.R = r;

            // Tyre axes on the ground plane, turned by the steering angle about the wheel's up axis.
            var steer = JQuaternion.CreateFromAxisAngle(up, wheel.SteerAngle * (MathF.PI / 180f));
            var wheelForward = JVector.Transform(JVector.Transform(JVector.Transform(JVector.UnitZ, wheel.LocalRotation), q), steer);
            var forward = wheelForward - (normal * (wheelForward * normal));
            var fl = forward.Length();
            forward = fl > 1e-5f ? forward * (1f / fl) : JVector.Normalize(JVector.Transform(JVector.UnitZ, q));
            var side = normal % forward;
            wheel.ForwardOnGround = forward;
            wheel.SidewaysOnGround = side;

            var massN = EffectiveMass(invM, invI, r, normal);
            wheel.MassLong = EffectiveMass(invM, invI, r, forward);
            wheel.MassLat = EffectiveMass(invM, invI, r, side);

            // Suspension. The damper reads the motion before this substep's gravity, so the car
            // rests at the target point whatever the step size.
            var compression = travel - (distance - wheel.Radius);
            var rel = RelativeVelocity(v - externalDv, w, r, wheel.GroundBody, point);
            var approach = -(rel * normal);
            var spring = wheel.SuspensionSpring;
            var support = weightShare * MathF.Max(0f, -(g * up));
            var springForce = support + (spring.Spring * (compression - (spring.TargetPosition * travel)));
            var damperImpulse = spring.Damper * approach * dt;
            var damperLimit = MathF.Abs(approach) * massN;
            damperImpulse = Math.Clamp(damperImpulse, -damperLimit, damperLimit);
            var impulse = MathF.Max(0f, (springForce * dt) + damperImpulse);

            if (compression > travel)
            {
                // Bump stop: no further approach, and ease out of the overlap.
                var approachNow = -(RelativeVelocity(v, w, r, wheel.GroundBody, point) * normal);
                var stop = (approachNow * massN) - impulse + ((compression - travel) * StopRecovery * massN);
                impulse += MathF.Max(0f, stop);
            }

            wheel.Load = impulse / dt;
            Apply(ref v, ref w, invM, invI, r, normal * impulse, wheel.GroundBody, point);

            var load = wheel.Load * dt;
            wheel.LimitLong = wheel.ForwardFriction.Evaluate(wheel.ForwardSlipSpeed) * load;
            wheel.LimitLat = wheel.SidewaysFriction.Evaluate(wheel.SidewaysSlipSpeed) * load;
        }

        for (var it = 0; it < Iterations; it++)
        {
            for (var i = 0; i < count; i++)
            {
                var wheel = wheels[i];
                var inertia = wheel.Inertia;

                // Brakes (and rolling resistance) hold the wheel's spin within their torque.
                var holdTorque = wheel.BrakeTorque + (RollingResistance * wheel.Load * wheel.Radius);
                if (holdTorque > 0f)
                {
                    var limit = holdTorque * dt;
                    var old = wheel.AccBrake;
                    wheel.AccBrake = Math.Clamp(old - (wheel.Omega * inertia), -limit, limit);
                    wheel.Omega += (wheel.AccBrake - old) / inertia;
                }

                if (!wheel.Grounded)
                {
                    continue;
                }

                var r = wheel.R;
                var point = wheel.HitPoint;
                var radius = wheel.Radius;

                // Along the wheel: the tread against the ground, wheel spin and body sharing the impulse.
                var rel = RelativeVelocity(v, w, r, wheel.GroundBody, point);
                var slip = (rel * wheel.ForwardOnGround) - (wheel.Omega * radius);
                var massLong = 1f / ((1f / wheel.MassLong) + (radius * radius / inertia));
                var oldLong = wheel.AccLong;
                wheel.AccLong = Math.Clamp(oldLong - (slip * massLong), -wheel.LimitLong, wheel.LimitLong);
                var dl = wheel.AccLong - oldLong;
                Apply(ref v, ref w, invM, invI, r, wheel.ForwardOnGround * dl, wheel.GroundBody, point);
                wheel.Omega -= dl * radius / inertia;

                // Across the wheel.
                rel = RelativeVelocity(v, w, r, wheel.GroundBody, point);
                var lateral = rel * wheel.SidewaysOnGround;
                var oldLat = wheel.AccLat;
                wheel.AccLat = Math.Clamp(oldLat - (lateral * wheel.MassLat), -wheel.LimitLat, wheel.LimitLat);
                Apply(ref v, ref w, invM, invI, r, wheel.SidewaysOnGround * (wheel.AccLat - oldLat), wheel.GroundBody, point);
            }
        }

        for (var i = 0; i < count; i++)
        {
            var wheel = wheels[i];
            if (wheel.Grounded)
            {
                // Along the wheel, slip is a share of the rolling speed (at least 1 m/s, so a car at
                // rest has a finite slip); across it, the sliding speed itself.
                var rel = RelativeVelocity(v, w, wheel.R, wheel.GroundBody, wheel.HitPoint);
                var along = rel * wheel.ForwardOnGround;
                var reference = MathF.Max(MathF.Abs(along), SlipReferenceSpeed);
                wheel.ForwardSlipSpeed = ((wheel.Omega * wheel.Radius) - along) / reference;
                wheel.SidewaysSlipSpeed = rel * wheel.SidewaysOnGround;
            }

            if (!float.IsFinite(wheel.Omega))
            {
                wheel.Omega = 0f;
            }

            wheel.SpinDegrees = Repeat(wheel.SpinDegrees + (wheel.Omega * dt * (180f / MathF.PI)));
        }

        if (JitterInterop.IsFinite(v) && JitterInterop.IsFinite(w))
        {
            data.Velocity = v;
            data.AngularVelocity = w;
        }
    }

    private static float Repeat(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }

    private static JVector RelativeVelocity(in JVector v, in JVector w, in JVector r, RigidBody? ground, in JVector point)
    {
        var rel = v + (w % r);
        if (ground is not null)
        {
            rel -= ground.Velocity + (ground.AngularVelocity % (point - ground.Position));
        }

        return rel;
    }

    private static float EffectiveMass(float invM, in JSymmetricMatrix invI, in JVector r, in JVector dir)
    {
        var rn = r % dir;
        var k = invM + (JVector.Transform(rn, invI) * rn);
        return k > 1e-12f ? 1f / k : 0f;
    }

    private static void Apply(ref JVector v, ref JVector w, float invM, in JSymmetricMatrix invI, in JVector r, in JVector impulse, RigidBody? ground, in JVector point)
    {
        v += impulse * invM;
        w += JVector.Transform(r % impulse, invI);
        ground?.ApplyImpulse(-impulse, point);
    }
}
