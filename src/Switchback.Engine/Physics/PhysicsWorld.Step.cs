/*
 * Runs one fixed step and exchanges poses and motion with the game. OnFixedStep first settles
 * meshes and loose wheels, then SyncFromGame takes in moved transforms and kinematic targets,
 * World.Step calls OnPreSubStep for gravity, forces, drag and wheels, and WriteBack returns the
 * poses. OnAfterFixedStep delivers the contacts and steps the 2D world. Transform versions
 * separate the game's moves from the step's own writes, and collected forces last until WriteBack
 * clears them.
 */
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

public sealed partial class PhysicsWorld
{
    public void OnFrameBegin()
    {
        // Preparation starts as soon as a mesh is set; what goes into the simulation waits for a step.
        _meshes.ApplyChanges();
    }

    public void OnFixedStep()
    {
        var dt = _context.Time.FixedDeltaTime;
        // SyncFromGame divides by dt, so a zero step must not get past here.
        if (dt <= 0f || _disposed)
        {
            return;
        }

        _meshes.ApplyChanges();
        _meshes.Step();
        // Ahead of SyncFromGame, so a wheel that has just found its body takes part in this step.
        AttachLooseWheels();
        SyncFromGame(dt);
        _step++;
        _contacts.BeginStep(_step);
        SimulationReserve.ReadyThread();
        _stepping = true;
        try
        {
            _world.Step(dt, multiThread: false);
        }
        finally
        {
            // Lowered even if the step throws; otherwise the world would report itself as mid-step
            // from then on.
            _stepping = false;
        }

        WriteBack(dt);
        _contacts.EndStep();
    }

    public void OnAfterFixedStep()
    {
        _contacts.Deliver(_context.Log);
        _world2D.Step(this, _context.Log);
    }

    public void OnSceneUnloading(Scene scene)
    {
    }

    /// <summary>
    /// The library's own gravity is zero, so gravity enters only here, scaled by the substep time:
    /// with a 0.02 s step and 2 substeps, h is 0.01 and -9.81 adds -0.0981 to the velocity each
    /// time.
    /// </summary>
    private void OnPreSubStep(TimeStep ts)
    {
        var h = ts.SubstepDt;
        var g = _gravity.ToJ();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (body.MotionType != MotionType.Dynamic || !body.IsActive)
            {
                continue;
            }

            ref var data = ref body.Data;
            // Acceleration acts regardless of mass, while Force is divided by it.
            var dv = (rb.UseGravity ? g : JVector.Zero) + rb.Acceleration + (rb.Force * (1f / body.Mass));
            dv *= h;
            var v = data.Velocity + dv;
            var w = data.AngularVelocity;
            if (rb.HasPendingForces)
            {
                w += JVector.Transform(rb.Torque, data.InverseInertiaWorld) * h;
                // Torque passes through the inverse inertia but angular acceleration does not, so
                // frozen rotation needs its own test.
                if (!rb.FreezeRotation)
                {
                    w += rb.AngularAcceleration * h;
                }
            }

            if (rb.Drag > 0f)
            {
                // Exponential decay never reverses the motion and does not depend on the substep
                // count: at drag 1, two substeps of 0.01 give exp(-0.02), the same as one of 0.02.
                v *= MathF.Exp(-rb.Drag * h);
            }

            if (rb.AngularDrag > 0f)
            {
                w *= MathF.Exp(-rb.AngularDrag * h);
            }

            // Stored before the wheels run, so the body already holds this substep's gravity and
            // drag when VehicleSolver gets it.
            data.Velocity = v;
            data.AngularVelocity = w;
            if (rb.Wheels.Count > 0)
            {
                VehicleSolver.SubStep(this, rb, h, dv);
            }
        }
    }

    private void SyncFromGame(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            // WrittenVersion was taken right after the last write-back, so a difference means
            // something else has changed the transform since.
            if (t.Version != rb.WrittenVersion)
            {
                // Game code moved the transform: the body goes there, keeping its velocity.
                PlaceBody(rb, t.Position, t.Rotation);
                SnapInterpolation(rb);
                if (body.MotionType == MotionType.Dynamic)
                {
                    body.SetActivationState(true);
                }
            }

            if (body.MotionType == MotionType.Kinematic)
            {
                if (rb.HasMoveTarget)
                {
                    var current = body.Position;
                    // The simulation places a body by its centre of mass, the transform by its
                    // origin, hence the rotated offset.
                    var target = (rb.MoveTargetPosition + (rb.MoveTargetRotation * rb.AppliedCenterOfMass)).ToJ();
                    // The speed that covers the remaining distance in one step, so contacts see
                    // real motion: 0.1 units in 0.02 s gives 5 per second.
                    body.Velocity = (target - current) * (1f / dt);
                    var delta = rb.MoveTargetRotation * t.Rotation.Inverted;
                    delta.ToAngleAxis(out var angle, out var axis);
                    // Turns the short way round: 350 degrees becomes -10.
                    if (angle > 180f)
                    {
                        angle -= 360f;
                    }

                    body.AngularVelocity = (axis * (angle * Mathx.Deg2Rad / dt)).ToJ();
                }
                else
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
            }

            // OnPreSubStep skips sleeping bodies, so a parked car would not notice its throttle or
            // a released brake unless they were checked here.
            if (rb.ParkedByWheels && !body.IsActive && WheelsWantToMove(rb))
            {
                Wake(rb);
            }
        }

        for (var i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            var t = c.Transform;
            if (t.Version == c.PlacedVersion)
            {
                continue;
            }

            // A changed scale needs new shapes; a plain move or turn only shifts the existing
            // body.
            if (t.LossyScale != c.PlacedScale)
            {
                if (c is MeshCollider mc)
                {
                    MeshChanged(mc);
                }
                else
                {
                    BuildStaticShapes(c);
                }
            }
            else if (c.OwnBody is { } own)
            {
                own.Position = t.Position.ToJ();
                own.Orientation = t.Rotation.ToJ();
                Refresh(own);
                if (c is MeshCollider mesh)
                {
                    _meshes.Follow(mesh, own);
                }
            }

            c.PlacedVersion = t.Version;
        }

        for (var i = 0; i < _wheeled.Count; i++)
        {
            var rb = _wheeled[i];
            var rot = rb.Transform.Rotation;
            var pos = rb.Transform.Position;
            var inverse = rot.Inverted;
            // Mounts are read again each step, relative to the centre of mass and in the body's
            // axes, so steering or moving a wheel's transform takes effect.
            foreach (var wheel in rb.Wheels)
            {
                var wt = wheel.Transform;
                var top = wt.TransformPoint(wheel.Center);
                wheel.LocalTop = ((inverse * (top - pos)) - rb.AppliedCenterOfMass).ToJ();
                wheel.LocalRotation = (inverse * wt.Rotation).ToJ();
            }
        }
    }

    private void WriteBack(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            // Shifted before the sleep check below: a sleeping body ends up with equal previous
            // and current poses, which interpolation treats as still.
            rb.PrevPosition = rb.CurrPosition;
            rb.PrevRotation = rb.CurrRotation;
            rb.Force = rb.Torque = rb.Acceleration = rb.AngularAcceleration = JVector.Zero;
            rb.HasPendingForces = false;

            if (body.MotionType == MotionType.Kinematic && rb.HasMoveTarget)
            {
                rb.HasMoveTarget = false;
                // Puts the body exactly on its target, so integration error cannot build up from
                // move to move.
                PlaceBody(rb, rb.MoveTargetPosition, rb.MoveTargetRotation);
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else if (!body.IsActive && body.MotionType == MotionType.Dynamic)
            {
                // Asleep: what is left of its motion is below notice, and must not come back on waking.
                ref var data = ref body.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                continue;
            }

            if (!JitterInterop.IsFinite(body.Position) || !JitterInterop.IsFinite(body.Velocity) || !JitterInterop.IsFinite(body.AngularVelocity))
            {
                RecoverNonFinite(rb);
            }

            var q = body.Orientation.ToQuat().Normalized;
            var p = body.Position.ToVec3() - (q * rb.AppliedCenterOfMass);
            var t = rb.Transform;
            t.SetPositionAndRotation(p, q);
            // Taken after the write, or the next SyncFromGame would mistake this pose for a move
            // by game code.
            rb.WrittenVersion = t.Version;
            rb.CurrPosition = p;
            rb.CurrRotation = q;
        }

        for (var i = 0; i < _wheeled.Count; i++)
        {
            ParkingPolicy(_wheeled[i], dt);
        }
    }

    private void RecoverNonFinite(Rigidbody rb)
    {
        var body = rb.Body!;
        if (!_loggedNonFinite)
        {
            _loggedNonFinite = true;
            _context.Log.Warning($"Physics: body \"{rb.Name}\" reached a non-finite state and was put back.");
        }

        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        // CurrPosition and CurrRotation still hold the pose from before this step, as WriteBack
        // updates them only after this call.
        PlaceBody(rb, rb.CurrPosition, rb.CurrRotation);
    }

    // A raycast car gets impulses every step and never rests on its own: park it when it stands still.
    private const float ParkSpeed = 0.03f;
    /// <summary>
    /// The stillness must be unbroken for this long, about 25 steps at 0.02 s.
    /// </summary>
    private const float ParkSeconds = 0.5f;

    private void ParkingPolicy(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        if (!body.IsActive || body.MotionType != MotionType.Dynamic)
        {
            return;
        }

        var still = _world.AllowDeactivation
            && body.Velocity.LengthSquared() < ParkSpeed * ParkSpeed
            && body.AngularVelocity.LengthSquared() < ParkSpeed * ParkSpeed;
        if (still)
        {
            foreach (var wheel in rb.Wheels)
            {
                // The rim speed counts, not the spin alone: Omega 0.05 at radius 0.4 is 0.02 and
                // passes. One airborne or driven wheel is enough to keep the car awake.
                if (!wheel.Grounded || wheel.MotorTorque != 0f || MathF.Abs(wheel.Omega * wheel.Radius) > ParkSpeed)
                {
                    still = false;
                    break;
                }
            }
        }

        if (!still)
        {
            rb.SleepTimer = 0f;
            return;
        }

        rb.SleepTimer += dt;
        if (rb.SleepTimer < ParkSeconds)
        {
            return;
        }

        rb.SleepTimer = 0f;
        rb.ParkedByWheels = true;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        foreach (var wheel in rb.Wheels)
        {
            wheel.Omega = 0f;
            // Remembers the brake that held the car. Parked at 100, it wakes when the brake eases
            // to 80, but not when it is pressed harder.
            wheel.SleepBrake = wheel.BrakeTorque;
        }

        body.SetActivationState(false);
    }

    private static bool WheelsWantToMove(Rigidbody rb)
    {
        foreach (var wheel in rb.Wheels)
        {
            if (wheel.MotorTorque != 0f || wheel.BrakeTorque < wheel.SleepBrake)
            {
                return true;
            }
        }

        return false;
    }
}
