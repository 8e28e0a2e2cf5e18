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
/// One file per concern: PhysicsWorld.Step, .Bodies, .Colliders, .Contacts, .Layers, .Wheels,
/// .Queries, .Interpolation, .WarmUp and .State (the per-step hash); mesh colliders get new meshes through <see cref="MeshColliderSwap"/>.
/// </summary>
public sealed partial class PhysicsWorld : IEngineModule, IDisposable
{
    private readonly EngineContext _context;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Rigidbody> _wheeled = [];
    private readonly List<Collider> _staticColliders = [];
    private readonly List<WheelCollider> _looseWheels = [];
    private readonly Dictionary<Transform, Rigidbody> _bodyByTransform = [];
    private readonly ContactTracker _contacts = new();
    private readonly Physics2DWorld _world2D = new();
    private readonly uint[] _ignoreLayers = new uint[32];
    private readonly List<RigidBodyShape> _shapeScratch = [];
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly MeshColliderSwap _meshes;
    private Vec3 _gravity = new(0f, -9.81f, 0f);
    private RigidBody? _rayIgnore;
    private uint _rayMask;
    private bool _rayTriggers;
    private int _nextId;
    private int _step;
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
        _world.DynamicTree.Filter = TreeFilter;
        _world.BroadPhaseFilter = new LayerFilter(this);
        _world.NarrowPhaseFilter = new ContactFilter(this);
        _world.PreSubStep += OnPreSubStep;
        SimulationReserve.Warm(_world);
        _onBeginCollide = OnBeginCollide;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _meshes = new MeshColliderSwap(this, _world, context);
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

    /// <summary>
    /// Triangles a mesh swap puts into (or takes out of) the simulation per fixed step: the bound
    /// on what a swap adds to a step, whatever the size of the mesh.
    /// </summary>
    public int MeshSwapChunkTriangles
    {
        get => _meshes.ChunkTriangles;
        set => _meshes.ChunkTriangles = Math.Max(1, value);
    }

    /// <summary>
    /// Fixed steps between a mesh replacement and the earliest step its triangles take over
    /// (later when the mesh has more chunks than that). Counted in steps, never in time, so runs
    /// stay identical under any machine load.
    /// </summary>
    public int MeshSwapDelaySteps
    {
        get => _meshes.DelaySteps;
        set => _meshes.DelaySteps = value;
    }

    public int BodyCount => _bodies.Count;

    /// <summary>True while a replacement mesh collider is still being prepared off the main thread.</summary>
    public bool IsPreparingMesh => _meshes.IsPreparing;

    /// <summary>Finishes every pending mesh swap now (loading screens, tests).</summary>
    public void CompleteMeshRebuilds() => _meshes.CompleteAll();

    /// <summary>Colliders in touch or overlapping right now.</summary>
    public int ContactPairCount => _contacts.PairCount;

    internal Physics2DWorld World2D => _world2D;

    /// <summary>Inside <c>World.Step</c>: the simulation's shape lists must not change.</summary>
    internal bool IsStepping => _stepping;

    /// <summary>The mesh was set; the swap acts on it before the next step.</summary>
    internal void MeshChanged(MeshCollider mc)
    {
        if (mc.World == this)
        {
            _meshes.MeshChanged(mc);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _meshes.WaitForPreparation();

        _contacts.Clear();
        _world.Dispose();
    }
}
