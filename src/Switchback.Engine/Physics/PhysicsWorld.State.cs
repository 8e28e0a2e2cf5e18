/*
 * Feeds the simulation's state into a hash, so that runs can be compared. Bodies go in by list
 * order, each followed by its wheels, and the contact pair count closes the sequence. Reordering
 * or dropping an Add changes what the hash covers.
 */
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics;

public sealed partial class PhysicsWorld : ISimulationState
{
    /// <summary>Every body's pose and motion and every wheel's state, in the world's own order.</summary>
    public void HashState(ref StateHash hash)
    {
        hash.Add(_bodies.Count);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is not { } body)
            {
                // A rigidbody without a simulation body still adds a zero, so its place in the
                // list is marked.
                hash.Add(0u);
                continue;
            }

            Add(ref hash, body.Position);
            var q = body.Orientation;
            hash.Add(q.X);
            hash.Add(q.Y);
            hash.Add(q.Z);
            hash.Add(q.W);
            Add(ref hash, body.Velocity);
            Add(ref hash, body.AngularVelocity);
            hash.Add(body.IsActive);
            foreach (var wheel in rb.Wheels)
            {
                hash.Add(wheel.Omega);
                hash.Add(wheel.SpinDegrees);
                hash.Add(wheel.Grounded);
                hash.Add(wheel.HitDistance);
                hash.Add(wheel.Load);
                // Part of the state even while the car is parked: it decides which brake torque
                // wakes it.
                hash.Add(wheel.SleepBrake);
            }
        }

        hash.Add(_contacts.PairCount);
    }

    private static void Add(ref StateHash hash, in JVector v)
    {
        hash.Add(v.X);
        hash.Add(v.Y);
        hash.Add(v.Z);
    }
}
