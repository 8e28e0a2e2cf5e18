using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Switchback.Engine.Physics.Internal;

/// <summary>
/// Room the physics library's collections would otherwise grow into during play, made at load: a
/// step that meets a new most of contacts, pooled arbiters or islands would allocate. The library
/// makes its sets and pools empty and grows them as it goes. Only capacity changes here, never an
/// order: its sets enumerate in insertion order whatever their size, and the warm-up's contacts
/// and bodies are undone in reverse, which leaves its buffers laid out as before.
/// </summary>
internal static class SimulationReserve
{
    /// <summary>Contact pairs made and undone when a world is made: fills the arbiter pool and the pair table.</summary>
    public const int Arbiters = 1000;

    /// <summary>Bodies made and undone when a world is made: fills the island pool.</summary>
    public const int Islands = 64;

    /// <summary>Contacts a body has room for (a level's busiest static body meets about 20 at once).</summary>
    public const int ContactsPerBody = 32;

    /// <summary>Moving bodies a moving body touches, and bodies in its island, with room.</summary>
    public const int ConnectionsPerBody = 8;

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
        }

        for (var i = bodies.Length - 1; i >= 0; i--)
        {
            world.Remove(bodies[i]);
        }
    }

    /// <summary>A body that only stands: room for its contacts.</summary>
    public static void ReserveStatic(RigidBody body) => ContactsOf(body).EnsureCapacity(ContactsPerBody);

    /// <summary>A body that may move: room for its contacts, the moving bodies it touches and its island's bodies.</summary>
    public static void ReserveMoving(RigidBody body)
    {
        ContactsOf(body).EnsureCapacity(ContactsPerBody);
        ConnectionsOf(body).EnsureCapacity(ConnectionsPerBody);
        BodiesOf(body.Island).EnsureCapacity(ConnectionsPerBody);
    }

    // The library keeps these internal and offers no way to size them.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);
}
