using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Switchback.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Far above anything the library's own process-wide counter hands out.
    private ulong _nextSimulationId = 1UL << 62;

    /// <summary>
    /// The library numbers bodies and shapes from one counter for the whole process, and those
    /// numbers order its contact pairs and solver work: a second run in the same process (or a
    /// mesh prepared on another thread meanwhile) would get other numbers and another result.
    /// So every body and shape of this world is numbered again, in the world's own order, before
    /// it takes part in the simulation.
    /// </summary>
    internal void Identify(RigidBody body) => Unsafe.AsRef(in body.RigidBodyId) = _nextSimulationId++;

    internal void Identify(Shape shape) => Unsafe.AsRef(in shape.ShapeId) = _nextSimulationId++;

    internal void Identify<T>(IReadOnlyList<T> shapes) where T : Shape
    {
        for (var i = 0; i < shapes.Count; i++)
        {
            Unsafe.AsRef(in shapes[i].ShapeId) = _nextSimulationId++;
        }
    }
}
