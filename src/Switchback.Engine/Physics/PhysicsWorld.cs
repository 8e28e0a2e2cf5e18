using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

/// <summary>
/// The simulation of one running game: bodies, colliders, wheels, contacts, triggers and ray casts.
/// Each fixed step, after the components' fixed updates, it takes over what game code changed
/// (moved transforms, forces, kinematic targets), steps the simulation, writes the poses back to the
/// transforms and then delivers contact and trigger callbacks on the main thread.
/// Identical inputs give identical results: the solver runs in its deterministic mode on one thread.
/// </summary>
public sealed partial class PhysicsWorld : IEngineModule, IDisposable
{
    private readonly EngineContext _context;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Rigidbody> _wheeled = [];
    private readonly List<Collider> _staticColliders = [];
    private readonly List<WheelCollider> _looseWheels = [];
    private readonly List<MeshCollider> _meshColliders = [];
    private readonly List<MeshBuild> _retiring = [];
    private readonly Dictionary<Transform, Rigidbody> _bodyByTransform = [];
    private readonly ContactTracker _contacts = new();
    private readonly Physics2DWorld _world2D = new();
    private readonly uint[] _ignoreLayers = new uint[32];
    private readonly List<RigidBodyShape> _shapeScratch = [];
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly Stopwatch _budgetClock = new();
    private Vec3 _gravity = new(0f, -9.81f, 0f);
    private RigidBody? _rayIgnore;
    private uint _rayMask;
    private bool _rayTriggers;
    private int _nextId;
    private int _step;
    private bool _meshDirty;
    private bool _stepping;
    private bool _loggedNonFinite;
    private bool _disposed;

    public PhysicsWorld(EngineContext context)
    {
        // Pay the first-contact compilation now, while the scene that needs physics is built.
        if (AutoWarmUp)
        {
            WarmUp();
        }

        _context = context;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            Gravity = JVector.Zero,
        };
        _world.BroadPhaseFilter = new LayerFilter(this);
        _world.NarrowPhaseFilter = new ContactFilter(this);
        _world.PreSubStep += OnPreSubStep;
        _onBeginCollide = OnBeginCollide;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    public static PhysicsWorld Of(EngineContext context) => context.Module<PhysicsWorld>();

    /// <summary>The matrix to draw a transform with: interpolated when it moves with a body, else its own.</summary>
    public static Mat4 RenderMatrixOf(Transform transform) =>
        transform.SceneObject.Context is { } context && context.TryGetModule<PhysicsWorld>(out var world)
            ? world.GetRenderMatrix(transform)
            : transform.LocalToWorldMatrix;

    /// <summary>The physics step runs before anything that draws; input comes earlier.</summary>
    public int Order => 0;

    public Vec3 Gravity
    {
        get => _gravity;
        set => _gravity = float.IsFinite(value.X + value.Y + value.Z) ? value : _gravity;
    }

    internal JVector GravityJ => _gravity.ToJ();

    /// <summary>Simulation substeps per fixed step (2 at the 50 Hz default: the solver runs at 100 Hz).</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Bodies at rest go to sleep (and cost nothing) until touched, pushed or driven.</summary>
    public bool AllowSleep
    {
        get => _world.AllowDeactivation;
        set
        {
            _world.AllowDeactivation = value;
            if (!value)
            {
                foreach (var rb in _bodies)
                {
                    Wake(rb);
                }
            }
        }
    }

    /// <summary>Whether ray casts report triggers when the query does not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Main-thread time per frame (ms) spent swapping in rebuilt mesh colliders.</summary>
    public float MeshSwapBudgetMilliseconds { get; set; } = 2f;

    /// <summary>
    /// Fixed steps between a mesh replacement and the step its triangles take over. The work is
    /// spread by time, but the moment of the swap is counted in steps, so runs stay identical;
    /// whatever is not ready by then is finished at once.
    /// </summary>
    public int MeshSwapDelaySteps { get; set; } = 25;

    public int BodyCount => _bodies.Count;

    /// <summary>True while a replacement mesh collider is still being prepared off the main thread.</summary>
    public bool IsPreparingMesh
    {
        get
        {
            foreach (var mc in _meshColliders)
            {
                if (mc.PendingBuild is { Prepared: false })
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Colliders in touch or overlapping right now.</summary>
    public int ContactPairCount => _contacts.PairCount;

    internal Physics2DWorld World2D => _world2D;

    // ---- layers ----------------------------------------------------------------------

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _ignoreLayers[layer1] |= 1u << layer2;
            _ignoreLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoreLayers[layer1] &= ~(1u << layer2);
            _ignoreLayers[layer2] &= ~(1u << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_ignoreLayers[layer1] & (1u << layer2)) != 0;
    }

    internal bool Ignores(int layer1, int layer2) => (_ignoreLayers[layer1] & (1u << layer2)) != 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "Layers run from 0 to 31.");
        }
    }

    // ---- the loop --------------------------------------------------------------------

    public void OnFrameBegin()
    {
        ApplyMeshChanges();
        ProcessMeshJobs();
    }

    public void OnFixedStep()
    {
        var dt = _context.Time.FixedDeltaTime;
        if (dt <= 0f || _disposed)
        {
            return;
        }

        ApplyMeshChanges();
        ActivateDueMeshes();
        AttachLooseWheels();
        SyncFromGame(dt);
        _step++;
        _contacts.BeginStep(_step);
        _stepping = true;
        try
        {
            _world.Step(dt, multiThread: false);
        }
        finally
        {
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
            var dv = (rb.UseGravity ? g : JVector.Zero) + rb.Acceleration + (rb.Force * (1f / body.Mass));
            dv *= h;
            var v = data.Velocity + dv;
            var w = data.AngularVelocity;
            if (rb.HasPendingForces)
            {
                w += JVector.Transform(rb.Torque, data.InverseInertiaWorld) * h;
                if (!rb.FreezeRotation)
                {
                    w += rb.AngularAcceleration * h;
                }
            }

            if (rb.Drag > 0f)
            {
                v *= MathF.Exp(-rb.Drag * h);
            }

            if (rb.AngularDrag > 0f)
            {
                w *= MathF.Exp(-rb.AngularDrag * h);
            }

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
                    var target = (rb.MoveTargetPosition + (rb.MoveTargetRotation * rb.AppliedCenterOfMass)).ToJ();
                    body.Velocity = (target - current) * (1f / dt);
                    var delta = rb.MoveTargetRotation * t.Rotation.Inverted;
                    delta.ToAngleAxis(out var angle, out var axis);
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
                if (c is MeshCollider mesh && mesh.ActiveBuild?.Body is { } meshBody && meshBody != own)
                {
                    meshBody.Position = own.Position;
                    meshBody.Orientation = own.Orientation;
                    Refresh(meshBody);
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
            rb.PrevPosition = rb.CurrPosition;
            rb.PrevRotation = rb.CurrRotation;
            rb.Force = rb.Torque = rb.Acceleration = rb.AngularAcceleration = JVector.Zero;
            rb.HasPendingForces = false;

            if (body.MotionType == MotionType.Kinematic && rb.HasMoveTarget)
            {
                rb.HasMoveTarget = false;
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
        PlaceBody(rb, rb.CurrPosition, rb.CurrRotation);
    }

    // A raycast car gets impulses every step and never rests on its own: park it when it stands still.
    private const float ParkSpeed = 0.03f;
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

    // ---- bodies ----------------------------------------------------------------------

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.World is not null)
        {
            return;
        }

        rb.World = this;
        rb.Id = ++_nextId;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.BeginCollide += _onBeginCollide;
        rb.Body = body;
        _bodies.Add(rb);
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
                if (FindBody(wheel) == rb)
                {
                    DetachWheel(wheel);
                    AttachWheel(wheel, rb);
                }
            }
            else if (c.HasShapes && !c.StaticOnly && FindBody(c) == rb && c.Attached != rb)
            {
                DetachCollider(c);
                c.Attached = rb;
                rb.Colliders.Add(c);
            }
        }

        RebuildBody(rb);
        _world2D.BodiesChanged();
        rb.CurrPosition = rb.PrevPosition = rb.Transform.Position;
        rb.CurrRotation = rb.PrevRotation = rb.Transform.Rotation;
        rb.WrittenVersion = rb.Transform.Version;
    }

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

    private void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var toLocal = Mat4.TRS(pos, rot, Vec3.One).Inverse;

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
            bodyInertia = (inertia - (shift * unitMass)) * (rb.Mass / unitMass);
        }
        else
        {
            bodyInertia = JSymmetricMatrix.Identity * (rb.Mass / 6f);
        }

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
            body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        }

        body.SetMassInertia(bodyInertia, rb.Mass);
        body.Position = (pos + (rot * com)).ToJ();
        body.Orientation = rot.ToJ();
        var m = material ?? PhysicsMaterial.Default;
        body.Friction = MathF.Max(0f, m.DynamicFriction);
        body.Restitution = Mathx.Clamp01(m.Bounciness);
        _shapeScratch.Clear();

        foreach (var wheel in rb.Wheels)
        {
            var wt = wheel.Transform;
            var inverse = rot.Inverted;
            wheel.LocalTop = ((inverse * (wt.TransformPoint(wheel.Center) - pos)) - com).ToJ();
            wheel.LocalRotation = (inverse * wt.Rotation).ToJ();
        }
    }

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

    internal void Teleport(Rigidbody rb, Vec3 position, Quat rotation)
    {
        var t = rb.Transform;
        t.SetPositionAndRotation(position, rotation);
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
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.SetActivationState(false);
        }
    }

    // ---- interpolation ---------------------------------------------------------------

    /// <summary>How far the frame is between the last step and the next (0..1).</summary>
    public float InterpolationFactor
    {
        get
        {
            var time = _context.Time;
            var dt = time.FixedDeltaTime;
            return dt > 0f ? Mathx.Clamp01((float)(time.FixedAccumulator / dt)) : 1f;
        }
    }

    internal Vec3 InterpolatedPosition(Rigidbody rb) =>
        rb.Body is { MotionType: not MotionType.Static } ? Vec3.LerpUnclamped(rb.PrevPosition, rb.CurrPosition, InterpolationFactor) : rb.Transform.Position;

    internal Quat InterpolatedRotation(Rigidbody rb) =>
        rb.Body is { MotionType: not MotionType.Static } ? Quat.Slerp(rb.PrevRotation, rb.CurrRotation, InterpolationFactor) : rb.Transform.Rotation;

    /// <summary>
    /// The matrix to draw a transform with this frame: its own local-to-world matrix, moved by the
    /// interpolation of the nearest body it belongs to (its own object's or a parent's). Game code
    /// keeps reading the transform, which holds the pose of the last physics step.
    /// </summary>
    public Mat4 GetRenderMatrix(Transform transform)
    {
        var matrix = transform.LocalToWorldMatrix;
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (_bodyByTransform.TryGetValue(t, out var rb))
            {
                if (rb.PrevPosition == rb.CurrPosition && rb.PrevRotation == rb.CurrRotation)
                {
                    return matrix;
                }

                // Where the body is drawn, relative to where it is.
                var drawn = Mat4.TRS(InterpolatedPosition(rb), InterpolatedRotation(rb), Vec3.One);
                var actual = Mat4.TRS(rb.CurrPosition, rb.CurrRotation, Vec3.One);
                return drawn * actual.Inverse * matrix;
            }
        }

        return matrix;
    }

    // ---- colliders -------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (c.World is not null)
        {
            return;
        }

        c.World = this;
        c.Id = ++_nextId;
        PlaceCollider(c);
    }

    private void PlaceCollider(Collider c)
    {
        if (c is MeshCollider mesh)
        {
            MakeStatic(mesh);
            _meshColliders.Add(mesh);
            MeshChanged(mesh);
            return;
        }

        var rb = c.StaticOnly ? null : FindBody(c);
        if (rb is not null)
        {
            c.Attached = rb;
            rb.Colliders.Add(c);
            RebuildBody(rb);
        }
        else
        {
            MakeStatic(c);
            BuildStaticShapes(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this)
        {
            return;
        }

        _contacts.Drop(c);
        DetachCollider(c);
        c.World = null;
    }

    private void DetachCollider(Collider c)
    {
        if (c.Attached is { } rb)
        {
            rb.Colliders.Remove(c);
            c.Attached = null;
            if (rb.Body is not null)
            {
                RebuildBody(rb);
            }
        }
        else if (c.OwnBody is { } own)
        {
            if (c is MeshCollider mesh)
            {
                RetireMesh(mesh);
                _meshColliders.Remove(mesh);
            }

            _world.Remove(own);
            c.OwnBody = null;
            _staticColliders.Remove(c);
        }

        c.Shapes.Clear();
    }

    private void MakeStatic(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        body.BeginCollide += _onBeginCollide;
        c.OwnBody = body;
        _staticColliders.Add(c);
        var t = c.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        c.PlacedVersion = t.Version;
        c.PlacedScale = t.LossyScale;
        ApplyMaterial(c);
    }

    private static void ApplyMaterial(Collider c)
    {
        if (c.OwnBody is { } body)
        {
            var m = c.EffectiveMaterial;
            body.Friction = MathF.Max(0f, m.DynamicFriction);
            body.Restitution = Mathx.Clamp01(m.Bounciness);
        }
    }

    private void BuildStaticShapes(Collider c)
    {
        var body = c.OwnBody!;
        var t = c.Transform;
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
        var toLocal = Mat4.TRS(t.Position, t.Rotation, Vec3.One).Inverse;
        c.BuildShapes(toLocal * t.LocalToWorldMatrix, c.Shapes);
        if (c.Shapes.Count > 0)
        {
            body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            Settle(c.Shapes);
        }

        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        c.PlacedVersion = t.Version;
        c.PlacedScale = t.LossyScale;
        WakeAll();
    }

    internal void ColliderChanged(Collider c, bool shapesChanged)
    {
        if (c.World != this)
        {
            return;
        }

        if (c.Attached is { } rb)
        {
            RebuildBody(rb);
        }
        else if (c is MeshCollider)
        {
            ApplyMaterial(c);
        }
        else if (c.OwnBody is not null)
        {
            ApplyMaterial(c);
            if (shapesChanged)
            {
                BuildStaticShapes(c);
            }
        }
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // The solver takes one friction per body; pairs combine the two materials our way.
        var a = MaterialOf(arbiter.Body1);
        var b = MaterialOf(arbiter.Body2);
        ref var data = ref arbiter.Handle.Data;
        data.Friction = PhysicsMaterial.Combine(a.DynamicFriction, a.FrictionCombine, b.DynamicFriction, b.FrictionCombine);
        data.Restitution = Mathx.Clamp01(PhysicsMaterial.Combine(a.Bounciness, a.BounceCombine, b.Bounciness, b.BounceCombine));
    }

    private static PhysicsMaterial MaterialOf(RigidBody body) => body.Tag switch
    {
        Collider c => c.EffectiveMaterial,
        Rigidbody rb => FirstMaterial(rb),
        _ => PhysicsMaterial.Default,
    };

    private static PhysicsMaterial FirstMaterial(Rigidbody rb)
    {
        foreach (var c in rb.Colliders)
        {
            if (!c.IsTrigger && c.Material is { } m)
            {
                return m;
            }
        }

        return PhysicsMaterial.Default;
    }

    private void WakeAll()
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body is { MotionType: MotionType.Dynamic, IsActive: false })
            {
                Wake(rb);
            }
        }
    }

    // ---- mesh colliders --------------------------------------------------------------

    /// <summary>The mesh was set: acted on before the next step, so "none, then the new mesh" in one frame is one swap.</summary>
    internal void MeshChanged(MeshCollider mc)
    {
        if (mc.World == this)
        {
            mc.MeshDirty = true;
            _meshDirty = true;
        }
    }

    private void ApplyMeshChanges()
    {
        if (!_meshDirty)
        {
            return;
        }

        _meshDirty = false;
        foreach (var mc in _meshColliders)
        {
            if (mc.MeshDirty)
            {
                mc.MeshDirty = false;
                ApplyMesh(mc);
            }
        }
    }

    private void ApplyMesh(MeshCollider mc)
    {
        if (mc.PendingBuild is { } pending)
        {
            pending.Retiring = true;
            mc.PendingBuild = null;
            _retiring.Add(pending);
        }

        var mesh = mc.Mesh;
        var scale = mc.Transform.LossyScale;
        mc.PlacedScale = scale;
        if (mesh is null || mesh.Triangles.Length < 3)
        {
            // Emptied: the old triangles stop colliding now and leave over the next frames.
            RetireMesh(mc);
            return;
        }

        var build = new MeshBuild(mc, mesh, scale);
        if (mc.ActiveBuild is null)
        {
            // The first mesh goes in at once: bodies may already stand on it.
            build.Prepare();
            AddBuildNow(mc, build);
            return;
        }

        build.Preparing = Task.Run(build.Prepare);
        build.DueStep = _context.Time.FixedStepCount + Math.Max(1, MeshSwapDelaySteps);
        mc.PendingBuild = build;
    }

    /// <summary>Swaps in the replacement meshes due at this step, finishing their work if the time budget has not.</summary>
    private void ActivateDueMeshes()
    {
        var step = _context.Time.FixedStepCount;
        foreach (var mc in _meshColliders)
        {
            if (mc.PendingBuild is not { } build || build.DueStep > step)
            {
                continue;
            }

            try
            {
                build.Preparing?.Wait();
            }
            catch (AggregateException e)
            {
                _context.Log.Exception(e.GetBaseException());
                mc.PendingBuild = null;
                continue;
            }

            build.Body ??= CreateMeshBody(mc);
            if (build.Added < build.Shapes.Length)
            {
                var rest = new ArraySegment<RigidBodyShape>(build.Shapes, build.Added, build.Shapes.Length - build.Added);
                build.Body.AddShapes(rest, MassInertiaUpdateMode.Preserve);
                Settle(rest);
                build.Added = build.Shapes.Length;
            }

            mc.PendingBuild = null;
            Activate(mc, build);
        }
    }

    private void AddBuildNow(MeshCollider mc, MeshBuild build)
    {
        var body = CreateMeshBody(mc);
        build.Body = body;
        if (build.Shapes.Length > 0)
        {
            body.AddShapes(build.Shapes, MassInertiaUpdateMode.Preserve);
            Settle(build.Shapes);
        }

        build.Added = build.Shapes.Length;
        Activate(mc, build);
    }

    /// <summary>
    /// Static shapes never move: taken out of the broad phase's per-step bounds update at once
    /// (new proxies start active, and 20,000 triangles would cost milliseconds a step).
    /// </summary>
    private void Settle<T>(IReadOnlyList<T> shapes) where T : RigidBodyShape
    {
        var tree = _world.DynamicTree;
        for (var i = 0; i < shapes.Count; i++)
        {
            tree.DeactivateProxy(shapes[i]);
        }
    }

    /// <summary>A static body moved: its settled shapes' bounds are brought up to date.</summary>
    private void Refresh(RigidBody body)
    {
        var tree = _world.DynamicTree;
        foreach (var shape in body.Shapes)
        {
            tree.Update(shape);
        }
    }

    private RigidBody CreateMeshBody(MeshCollider mc)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = mc;
        body.BeginCollide += _onBeginCollide;
        var t = mc.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        var m = mc.EffectiveMaterial;
        body.Friction = MathF.Max(0f, m.DynamicFriction);
        body.Restitution = Mathx.Clamp01(m.Bounciness);
        return body;
    }

    private void Activate(MeshCollider mc, MeshBuild build)
    {
        if (mc.ActiveBuild is { } old)
        {
            Retire(old);
        }

        mc.ActiveBuild = build;
        build.Active = true;
        mc.Shapes.Clear();
        WakeAll();
    }

    private void RetireMesh(MeshCollider mc)
    {
        if (mc.PendingBuild is { } pending)
        {
            pending.Retiring = true;
            _retiring.Add(pending);
            mc.PendingBuild = null;
        }

        if (mc.ActiveBuild is { } active)
        {
            Retire(active);
            mc.ActiveBuild = null;
            _contacts.Drop(mc);
            WakeAll();
        }
    }

    private void Retire(MeshBuild build)
    {
        build.Active = false;
        build.Retiring = true;
        if (build.Body is { } body)
        {
            // Contacts the solver cached with the old triangles would go on pushing.
            foreach (var arbiter in body.Contacts.ToArray())
            {
                _world.Remove(arbiter);
            }
        }

        _retiring.Add(build);
    }

    /// <summary>Adds prepared builds and removes retired ones a slice at a time, within the frame budget.</summary>
    private void ProcessMeshJobs()
    {
        if (_stepping || (_retiring.Count == 0 && !HasPendingMesh()))
        {
            return;
        }

        var budget = Stopwatch.Frequency * MeshSwapBudgetMilliseconds / 1000.0;
        _budgetClock.Restart();
        const int Slice = 64;

        foreach (var mc in _meshColliders)
        {
            var build = mc.PendingBuild;
            if (build is null || !build.Prepared)
            {
                continue;
            }

            if (build.Preparing is { IsFaulted: true } failed)
            {
                _context.Log.Exception(failed.Exception!.GetBaseException());
                mc.PendingBuild = null;
                continue;
            }

            build.Body ??= CreateMeshBody(mc);
            var shapes = build.Shapes;
            while (build.Added < shapes.Length && _budgetClock.ElapsedTicks < budget)
            {
                var n = Math.Min(Slice, shapes.Length - build.Added);
                var slice = new ArraySegment<RigidBodyShape>(shapes, build.Added, n);
                build.Body.AddShapes(slice, MassInertiaUpdateMode.Preserve);
                Settle(slice);
                build.Added += n;
            }

            // Fully added builds wait for their due step (ActivateDueMeshes) to take over.
            if (_budgetClock.ElapsedTicks >= budget)
            {
                return;
            }
        }

        for (var i = 0; i < _retiring.Count; i++)
        {
            var build = _retiring[i];
            if (!build.Prepared)
            {
                continue;
            }

            if (build.Body is { } body)
            {
                var shapes = build.Shapes;
                while (build.Added > 0 && _budgetClock.ElapsedTicks < budget)
                {
                    // From the end: the body's shape list shrinks without shifting.
                    var n = Math.Min(Slice, build.Added);
                    for (var k = 0; k < n; k++)
                    {
                        body.RemoveShape(shapes[--build.Added], MassInertiaUpdateMode.Preserve);
                    }
                }

                if (build.Added > 0)
                {
                    return;
                }

                _world.Remove(body);
                build.Body = null;
            }

            _retiring.RemoveAt(i);
            i--;
        }
    }

    private bool HasPendingMesh()
    {
        foreach (var mc in _meshColliders)
        {
            if (mc.PendingBuild is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finishes every pending mesh swap now (loading screens, tests).</summary>
    public void CompleteMeshRebuilds()
    {
        var budget = MeshSwapBudgetMilliseconds;
        MeshSwapBudgetMilliseconds = float.PositiveInfinity;
        try
        {
            foreach (var mc in _meshColliders)
            {
                mc.PendingBuild?.Preparing?.Wait();
            }

            ApplyMeshChanges();
            foreach (var mc in _meshColliders)
            {
                if (mc.PendingBuild is { } build)
                {
                    build.Preparing?.Wait();
                    build.DueStep = int.MinValue;
                }
            }

            ActivateDueMeshes();
            ProcessMeshJobs();
        }
        finally
        {
            MeshSwapBudgetMilliseconds = budget;
        }
    }

    // ---- wheels ----------------------------------------------------------------------

    internal void AddWheel(WheelCollider wheel)
    {
        if (wheel.World is not null)
        {
            return;
        }

        wheel.World = this;
        wheel.Id = ++_nextId;
        if (FindBody(wheel) is { } rb)
        {
            AttachWheel(wheel, rb);
        }
        else
        {
            _looseWheels.Add(wheel);
        }
    }

    internal void RemoveWheel(WheelCollider wheel)
    {
        if (wheel.World != this)
        {
            return;
        }

        DetachWheel(wheel);
        _looseWheels.Remove(wheel);
        wheel.World = null;
        wheel.Grounded = false;
        wheel.HitCollider = null;
    }

    private void AttachWheel(WheelCollider wheel, Rigidbody rb)
    {
        wheel.Attached = rb;
        rb.Wheels.Add(wheel);
        if (!_wheeled.Contains(rb))
        {
            _wheeled.Add(rb);
        }

        ApplyMotion(rb);
        var pos = rb.Transform.Position;
        var inverse = rb.Transform.Rotation.Inverted;
        var wt = wheel.Transform;
        wheel.LocalTop = ((inverse * (wt.TransformPoint(wheel.Center) - pos)) - rb.AppliedCenterOfMass).ToJ();
        wheel.LocalRotation = (inverse * wt.Rotation).ToJ();
        Wake(rb);
    }

    private void DetachWheel(WheelCollider wheel)
    {
        if (wheel.Attached is { } rb)
        {
            rb.Wheels.Remove(wheel);
            if (rb.Wheels.Count == 0)
            {
                _wheeled.Remove(rb);
                if (rb.Body is { } body)
                {
                    body.DeactivationTime = TimeSpan.FromSeconds(1);
                }
            }

            wheel.Attached = null;
        }
    }

    private void AttachLooseWheels()
    {
        for (var i = _looseWheels.Count - 1; i >= 0; i--)
        {
            var wheel = _looseWheels[i];
            if (FindBody(wheel) is { } rb)
            {
                _looseWheels.RemoveAt(i);
                AttachWheel(wheel, rb);
            }
        }
    }

    // ---- ray casts -------------------------------------------------------------------

    internal bool WheelRay(Rigidbody rb, WheelCollider wheel, in JVector origin, in JVector direction, float length, out Collider hit, out JVector normal, out float distance)
    {
        return CastRay(origin, direction, length, ~_ignoreLayers[wheel.SceneObject.Layer], false, rb.Body, out hit, out normal, out distance);
    }

    internal bool CastRay(in JVector origin, in JVector direction, float maxDistance, uint layerMask, bool hitTriggers, RigidBody? ignore, out Collider hit, out JVector normal, out float distance)
    {
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _rayIgnore = ignore;
        var found = Cast(origin, direction, maxDistance, out var proxy, out normal, out distance);
        if (!found)
        {
            // A ray exactly along an edge shared by two triangles misses both: try a hair to the side.
            // (Sideways on a slant, so the nudged ray is on no grid line either.)
            var side = direction % new JVector(0.83f, 0.31f, 0.47f);
            if (side.LengthSquared() < 1e-6f)
            {
                side = direction % JVector.UnitZ;
            }

            var nudge = JVector.Normalize(side) * 1e-4f;
            found = Cast(origin + nudge, direction, maxDistance, out proxy, out normal, out distance);
        }

        _rayIgnore = null;
        hit = ShapeOwner.Of(proxy)!;
        if (!found || hit is null)
        {
            hit = null!;
            normal = JVector.Zero;
            distance = 0f;
            return false;
        }

        return true;
    }

    private bool Cast(in JVector origin, in JVector direction, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float distance) =>
        float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, direction, _rayPre, _rayPost, out proxy, out normal, out distance)
            : _world.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayPost, out proxy, out normal, out distance);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ShapeOwner.Colliding(proxy);
        if (c is null || (c.IsTrigger && !_rayTriggers))
        {
            return false;
        }

        if (_rayIgnore is not null && c.Attached?.Body == _rayIgnore)
        {
            return false;
        }

        return (_rayMask & (1u << c.SceneObject.Layer)) != 0;
    }

    // A ray that starts inside a shape reports distance 0 and no normal: that shape is not hit.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0.25f;

    internal bool QueryHitsTriggers(QueryTriggerInteraction mode) => mode switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => QueriesHitTriggers,
    };

    // ---- filters ---------------------------------------------------------------------

    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ShapeOwner.Of(proxyA);
            var b = ShapeOwner.Of(proxyB);
            if (a is null || b is null)
            {
                return true;
            }

            if (ShapeOwner.Colliding(proxyA) is null || ShapeOwner.Colliding(proxyB) is null)
            {
                return false;
            }

            return !world.Ignores(a.SceneObject.Layer, b.SceneObject.Layer);
        }
    }

    private sealed class ContactFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = ShapeOwner.Of(shapeA);
            var b = ShapeOwner.Of(shapeB);
            var trigger = a is not null && b is not null && (a.IsTrigger || b.IsTrigger);
            if (!trigger && !_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            {
                return false;
            }

            if (a is null || b is null)
            {
                return true;
            }

            if (trigger)
            {
                if (penetration >= 0f)
                {
                    world._contacts.Record(a, b, true, pointA, pointB, normal, penetration);
                }

                return false;
            }

            world._contacts.Record(a, b, false, pointA, pointB, normal, penetration);
            return true;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var mc in _meshColliders)
        {
            try
            {
                mc.PendingBuild?.Preparing?.Wait();
            }
            catch (AggregateException)
            {
                // A failed build has nothing left to free.
            }
        }

        _contacts.Clear();
        _world.Dispose();
    }
}
