using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics.Internal;

/// <summary>
/// Room the physics library's collections would otherwise grow into during play, made at load: a
/// step that meets a new most of contacts, pooled arbiters or islands would allocate. The library
/// makes its sets and pools empty and grows them as it goes. Only capacity changes here, never an
/// order: its sets enumerate in insertion order whatever their size, and the warm-up's contacts
/// and bodies are undone in reverse, which leaves its buffers laid out as before. The step's own
/// scratch lists (contacts sorted by island, each body's island, arbiters made or retired in a
/// step) get their room here too: they reach a new most whenever bodies wake or meet in a new way,
/// which depends on the run, not on the level.
/// </summary>
internal static class SimulationReserve
{
    /// <summary>Contact pairs made and undone when a world is made: fills the arbiter pool and the pair table.</summary>
    public const int Arbiters = 1000;

    /// <summary>Bodies made and undone when a world is made: fills the island pool.</summary>
    public const int Islands = 64;

    /// <summary>Contacts a body has room for (a level's busiest static body meets about 20 at once).</summary>
    public const int ContactsPerBody = 32;

    /// <summary>Moving bodies a moving body touches, with room.</summary>
    public const int ConnectionsPerBody = 8;

    /// <summary>
    /// Bodies an island has room for. Islands are pooled and reused as bodies meet and part, so
    /// the pooled ones get room too: a pile of karts and crates splitting apart would grow them.
    /// </summary>
    public const int BodiesPerIsland = 32;

    /// <summary>Islands, and arbiters made or retired, a single step has room for.</summary>
    public const int StepScratch = 256;

    // Above every number a world hands out (those start at 2^62 and count up).
    private const ulong FirstWarmUpId = ulong.MaxValue - Arbiters;

    /// <summary>On a new world, before any body of the game is in it.</summary>
    public static void Warm(World world)
    {
        var pairs = new Arbiter[Arbiters];
        var nullBody = world.NullBody;
        for (var i = 0; i < pairs.Length; i++)
        {
            world.GetOrCreateArbiter(FirstWarmUpId + (ulong)i, ulong.MaxValue, nullBody, nullBody, out pairs[i]);
        }

        for (var i = pairs.Length - 1; i >= 0; i--)
        {
            world.Remove(pairs[i]);
        }

        var bodies = new RigidBody[Islands];
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i] = world.CreateRigidBody();
            BodiesOf(bodies[i].Island).EnsureCapacity(BodiesPerIsland);
        }

        for (var i = bodies.Length - 1; i >= 0; i--)
        {
            world.Remove(bodies[i]);
        }

        ReserveField(world, "sortedContacts", Arbiters);
        ReserveField(world, "islandRanges", StepScratch);
        ReserveField(world, "sortedSmallConstraints", StepScratch);
        ReserveField(world, "sortedConstraints", StepScratch);
        ReserveField(world, "dispatchArbiters", StepScratch);
        ReserveField(world, "retiredArbiters", StepScratch);
        ReserveField(world, "deferredArbiters", StepScratch);
        ReserveField(world, "brokenArbiters", StepScratch);
        ReserveField(world, "inactivateIslands", Islands);
        IslandOfBody(world).EnsureCapacity(StepScratch);
    }

    // The library keeps scratch per thread and makes it on first need on that thread, which may
    // come long into play: a deep overlap (a crate knocked into a kart), an island splitting, a
    // query of its tree.
    [ThreadStatic]
    private static bool t_threadReady;

    /// <summary>Before a step on the calling thread: the library's per-thread scratch is made now.</summary>
    public static void ReadyThread()
    {
        if (t_threadReady)
        {
            return;
        }

        t_threadReady = true;
        var box = SupportPrimitives.CreateBox(new JVector(0.5f, 0.5f, 0.5f));
        var position = new JVector(0.25f, 0f, 0f);
        NarrowPhase.Collision(box, box, JQuaternion.Identity, position, out _, out _, out _, out _);

        var islands = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper")
            ?? throw new TypeLoadException("Jitter2.Collision.IslandHelper");
        ReadyThreadField(islands, "leftSearchQueue", () => new Queue<RigidBody>(Islands));
        ReadyThreadField(islands, "rightSearchQueue", () => new Queue<RigidBody>(Islands));
        ReadyThreadField(islands, "visitedBodiesLeft", () => new List<RigidBody>(Islands));
        ReadyThreadField(islands, "visitedBodiesRight", () => new List<RigidBody>(Islands));
        ReadyThreadField(typeof(DynamicTree), "_stack", () => new Stack<int>(256));
    }

    private static void ReadyThreadField(Type owner, string name, Func<object> make)
    {
        var field = FieldOf(owner, name, BindingFlags.Static | BindingFlags.NonPublic);
        if (field.GetValue(null) is null)
        {
            field.SetValue(null, make());
        }
    }

    /// <summary>A body that only stands: room for its contacts.</summary>
    public static void ReserveStatic(RigidBody body) => ContactsOf(body).EnsureCapacity(ContactsPerBody);

    /// <summary>A body that may move: room for its contacts, the moving bodies it touches and its island's bodies.</summary>
    public static void ReserveMoving(RigidBody body)
    {
        ContactsOf(body).EnsureCapacity(ContactsPerBody);
        ConnectionsOf(body).EnsureCapacity(ConnectionsPerBody);
        BodiesOf(body.Island).EnsureCapacity(BodiesPerIsland);
        IslandOfBody(body.World).EnsureCapacity(body.World.RigidBodies.Count);
    }

    /// <summary>
    /// Sizes one of the world's collections by name. Several hold types private to the library, so
    /// this goes through reflection, once per world; a missing name fails loudly.
    /// </summary>
    private static void ReserveField(World world, string name, int capacity)
    {
        const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var collection = FieldOf(typeof(World), name, Instance).GetValue(world)
            ?? throw new InvalidOperationException($"The physics world's {name} is not made yet.");
        var type = collection.GetType();
        if (type.GetProperty("Capacity", Instance) is { CanWrite: true } capacityProperty)
        {
            if ((int)capacityProperty.GetValue(collection)! < capacity)
            {
                capacityProperty.SetValue(collection, capacity);
            }

            return;
        }

        var ensure = type.GetMethod("EnsureCapacity", Instance, [typeof(int)])
            ?? throw new MissingMethodException(type.FullName, "EnsureCapacity");
        ensure.Invoke(collection, [capacity]);
    }

    // A field of the library's by name; a later version that renames it fails here, loudly.
    private static FieldInfo FieldOf(Type owner, string name, BindingFlags flags) =>
        owner.GetField(name, flags) ?? throw new MissingFieldException(owner.FullName, name);

    // The library keeps these internal and offers no way to size them.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> IslandOfBody(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);
}
