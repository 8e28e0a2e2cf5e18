/*
 * Keeps the simulation body of a Rigidbody in step with its colliders, mass, transform and wheels.
 * AddRigidbody creates the body and claims the colliders whose nearest body it now is;
 * RemoveRigidbody gives them back. RebuildBody is the common path for changes: it recreates the
 * shapes and derives mass, inertia and pose from them. A simulation body sits at its centre of
 * mass, not at the transform's origin, so shapes and wheels are stored relative to
 * AppliedCenterOfMass, and code that writes a pose must add that offset.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Does nothing if the component is already in a world. Collects colliders first and builds
    /// once at the end.
    /// </summary>
    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.World is not null)
        {
            return;
        }

        rb.World = this;
        rb.Id = ++_nextId;
        var body = _world.CreateRigidBody();
        Identify(body);
        SimulationReserve.ReserveMoving(body);
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.BeginCollide += _onBeginCollide;
        rb.Body = body;
        _bodies.Add(rb);
        // Must be registered before the loop below, because FindBody looks bodies up here to
        // decide which colliders are this one's.
        _bodyByTransform[rb.Transform] = rb;
        ApplyMotion(rb);

        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (!c.IsLive)
            {
                continue;
            }

            if (c is WheelCollider wheel)
            {
                // A nested Rigidbody nearer to the wheel keeps it.
                if (FindBody(wheel) == rb)
                {
                    DetachWheel(wheel);
                    AttachWheel(wheel, rb);
                }
            }
            else if (c.HasShapes && !c.StaticOnly && FindBody(c) == rb && c.Attached != rb)
            {
                // Takes the collider off its former body, or removes its static one. Adding it to
                // the list directly, not through PlaceCollider, leaves one RebuildBody for the
                // whole set.
                DetachCollider(c);
                c.Attached = rb;
                rb.Colliders.Add(c);
            }
        }

        RebuildBody(rb);
        _world2D.BodiesChanged();
        // Previous and current pose start equal, so there is no movement to interpolate yet.
        rb.CurrPosition = rb.PrevPosition = rb.Transform.Position;
        rb.CurrRotation = rb.PrevRotation = rb.Transform.Rotation;
        rb.WrittenVersion = rb.Transform.Version;
    }

    /// <summary>
    /// The body leaves the simulation and the lookup before its colliders are placed again, so that
    /// FindBody finds the next body up the hierarchy, or none, in which case they become static.
    /// </summary>
    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.World != this)
        {
            return;
        }

        foreach (var c in rb.Colliders)
        {
            _contacts.Drop(c);
        }

        _world.Remove(rb.Body!);
        rb.Body = null;
        rb.World = null;
        _bodies.Remove(rb);
        _wheeled.Remove(rb);
        _bodyByTransform.Remove(rb.Transform);
        _world2D.BodiesChanged();

        // Copied because the list is emptied before the colliders are placed anew.
        var colliders = rb.Colliders.ToArray();
        rb.Colliders.Clear();
        foreach (var c in colliders)
        {
            c.Attached = null;
            c.Shapes.Clear();
            PlaceCollider(c);
        }

        foreach (var wheel in rb.Wheels.ToArray())
        {
            wheel.Attached = null;
            _looseWheels.Add(wheel);
        }

        rb.Wheels.Clear();
    }

    /// <summary>The nearest enabled body on the collider's object or its parents.</summary>
    private Rigidbody? FindBody(Collider c) => FindBody(c.Transform);

    /// <summary>
    /// Walks from the start transform itself up to the root; the first registered body wins, and
    /// null means there is none.
    /// </summary>
    internal Rigidbody? FindBody(Transform start)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            if (_bodyByTransform.TryGetValue(t, out var rb))
            {
                return rb;
            }
        }

        return null;
    }

    internal void MassChanged(Rigidbody rb)
    {
        if (rb.Body is not null)
        {
            RebuildBody(rb);
        }
    }

    /// <summary>
    /// RebuildBody follows because it sets mass and inertia again, and it also puts the body back
    /// at the transform's pose.
    /// </summary>
    internal void MotionChanged(Rigidbody rb)
    {
        if (rb.Body is not null)
        {
            ApplyMotion(rb);
            RebuildBody(rb);
        }
    }

    private static void ApplyMotion(Rigidbody rb)
    {
        var body = rb.Body!;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (rb.Wheels.Count > 0)
        {
            // Parked by our own policy instead (wheels push every step).
            body.DeactivationTime = TimeSpan.MaxValue;
        }
    }

    internal void CenterOfMassChanged(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null)
        {
            return;
        }

        var com = rb.CenterOfMass;
        // Old centre minus new. Lowering the centre from (0, 0, 0) to (0, -0.5, 0) gives a shift
        // of (0, 0.5, 0): shapes go up 0.5 in the body's frame while the body goes down 0.5, so
        // they stay put in the world.
        var shift = (rb.AppliedCenterOfMass - com).ToJ();
        if (shift == JVector.Zero)
        {
            return;
        }

        // Moving the centre of mass moves the body's frame, not the object.
        foreach (var shape in body.Shapes)
        {
            if (shape is ColliderShape cs)
            {
                cs.Translation += shift;
            }
        }

        var rot = body.Orientation;
        body.Position -= JVector.Transform(shift, rot);
        rb.AppliedCenterOfMass = com;
        foreach (var wheel in rb.Wheels)
        {
            wheel.LocalTop += shift;
        }
    }

    /// <summary>
    /// Needs a live body. Shapes are built around the transform's origin, weighed, then moved so
    /// that the centre of mass becomes the origin.
    /// </summary>
    private void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        // Leaves scale out, since a body has only position and rotation; the colliders' scale
        // therefore stays in the matrix given to BuildShapes.
        var toLocal = Mat4.TRS(pos, rot, Vec3.One).Inverse;

        // Preserve skips the library's own mass update; SetMassInertia below supplies the values.
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();
        var unitMass = 0f;
        var moment = JVector.Zero;
        var inertia = JSymmetricMatrix.Zero;
        PhysicsMaterial? material = null;
        foreach (var c in rb.Colliders)
        {
            c.Shapes.Clear();
            c.BuildShapes(toLocal * c.Transform.LocalToWorldMatrix, c.Shapes);
            foreach (var shape in c.Shapes)
            {
                _shapeScratch.Add(shape);
                // Triggers stay in the shape list so they are still detected, but add no mass and
                // no material.
                if (c.IsTrigger)
                {
                    continue;
                }

                shape.CalculateMassInertia(out var shapeInertia, out var shapeCom, out var shapeMass);
                if (shapeMass > 0f && float.IsFinite(shapeMass))
                {
                    unitMass += shapeMass;
                    moment += shapeCom * shapeMass;
                    inertia += shapeInertia;
                }
            }

            if (!c.IsTrigger)
            {
                // The first solid collider with a material decides for the whole body, as in
                // FirstMaterial.
                material ??= c.Material;
            }
        }

        var autoCom = unitMass > 0f ? moment * (1f / unitMass) : JVector.Zero;
        rb.AutoCenterOfMass = autoCom.ToVec3();
        var com = rb.CenterOfMass;
        rb.AppliedCenterOfMass = com;

        JSymmetricMatrix bodyInertia;
        if (unitMass > 0f)
        {
            // About the colliders' own centre, scaled to the body's mass.
            var shift = (JSymmetricMatrix.Identity * (autoCom * autoCom)) - JSymmetricMatrix.Outer(autoCom);
            // Parallel axis theorem, taking inertia from the origin to the centre. With unitMass 2
            // and centre (0, 1, 0), shift is diagonal (1, 0, 1), so M11 and M33 lose 2 and M22 is
            // unchanged. A Mass of 10 then scales the result by 5.
            bodyInertia = (inertia - (shift * unitMass)) * (rb.Mass / unitMass);
        }
        else
        {
            // With nothing to weigh, uses the inertia of a solid cube with sides of 1, which is
            // mass / 6 on each axis.
            bodyInertia = JSymmetricMatrix.Identity * (rb.Mass / 6f);
        }

        // Keeps the diagonal from reaching zero or below through rounding or very thin shapes, as
        // the solver needs its inverse. A mass of 1000 gives a floor of 0.1.
        var floor = rb.Mass * 1e-4f;
        bodyInertia.M11 = MathF.Max(bodyInertia.M11, floor);
        bodyInertia.M22 = MathF.Max(bodyInertia.M22, floor);
        bodyInertia.M33 = MathF.Max(bodyInertia.M33, floor);

        var offset = com.ToJ();
        foreach (var shape in _shapeScratch)
        {
            ((ColliderShape)shape).Translation -= offset;
        }

        if (_shapeScratch.Count > 0)
        {
            Identify(_shapeScratch);
            body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        }

        body.SetMassInertia(bodyInertia, rb.Mass);
        // With the transform at (5, 0, 0), unrotated, and the centre at (0, 1, 0), the body sits
        // at (5, 1, 0).
        body.Position = (pos + (rot * com)).ToJ();
        body.Orientation = rot.ToJ();
        var m = material ?? PhysicsMaterial.Default;
        // Body-wide values; OnBeginCollide overwrites them per contact with the two materials
        // combined.
        body.Friction = MathF.Max(0f, m.DynamicFriction);
        body.Restitution = Mathx.Clamp01(m.Bounciness);
        _shapeScratch.Clear();

        foreach (var wheel in rb.Wheels)
        {
            var wt = wheel.Transform;
            var inverse = rot.Inverted;
            // World point to body frame, then relative to the centre of mass like the shapes.
            // CenterOfMassChanged shifts this value too, so both must use the same origin.
            wheel.LocalTop = ((inverse * (wt.TransformPoint(wheel.Center) - pos)) - com).ToJ();
            wheel.LocalRotation = (inverse * wt.Rotation).ToJ();
        }
    }

    /// <summary>
    /// Uses the applied centre, the one the shapes are offset by, so the object lands exactly on
    /// the given pose.
    /// </summary>
    private void PlaceBody(Rigidbody rb, Vec3 position, Quat rotation)
    {
        var body = rb.Body!;
        body.Position = (position + (rotation * rb.AppliedCenterOfMass)).ToJ();
        body.Orientation = rotation.ToJ();
    }

    private static void SnapInterpolation(Rigidbody rb)
    {
        var t = rb.Transform;
        rb.PrevPosition = rb.CurrPosition = t.Position;
        rb.PrevRotation = rb.CurrRotation = t.Rotation;
    }

    /// <summary>
    /// Without a body, only the transform and the interpolation poses change. Velocity is kept.
    /// </summary>
    internal void Teleport(Rigidbody rb, Vec3 position, Quat rotation)
    {
        var t = rb.Transform;
        t.SetPositionAndRotation(position, rotation);
        // Read after the write, so the stored version already counts this move.
        rb.WrittenVersion = t.Version;
        if (rb.Body is { } body)
        {
            PlaceBody(rb, position, rotation);
            if (body.MotionType == MotionType.Dynamic)
            {
                body.SetActivationState(true);
            }
        }

        SnapInterpolation(rb);
    }

    /// <summary>
    /// Ignores kinematic bodies. Clears the wheel parking and the sleep timer as well, so the body
    /// does not wake with old idle time.
    /// </summary>
    internal void Wake(Rigidbody rb)
    {
        if (rb.Body is { MotionType: MotionType.Dynamic } body)
        {
            rb.ParkedByWheels = false;
            rb.SleepTimer = 0f;
            body.SetActivationState(true);
        }
    }

    internal void Sleep(Rigidbody rb)
    {
        if (rb.Body is { MotionType: MotionType.Dynamic } body)
        {
            // Velocities are cleared first, so the body does not resume its old motion when woken.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.SetActivationState(false);
        }
    }
}
