/*
 * Keeps one Pair for two touching colliders, found by a key made of their ids. A step runs
 * BeginStep, then Record for the reported contacts, then EndStep, which compares the step each
 * pair was last seen in with the current one and queues events. Deliver hands these to the
 * components and returns finished pairs to the pool. Record works under a lock while the other
 * methods use the same pairs and lists without it, so they must not overlap with it. An ended pair
 * leaves the map at once but keeps its data until its last queued event is handled.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics.Internal;

/// <summary>
/// Turns the per-step contacts the simulation reports into begin, stay and end events per pair of
/// colliders (a body on a road touches many triangles of one collider: that is one pair). Events
/// are queued during the step and delivered afterwards on the main thread.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>
    /// Limit on the points kept per pair and step. Both Collision objects of a pair start with this
    /// capacity, so copying the points never makes them grow.
    /// </summary>
    private const int MaxPoints = 8;

    // Room made up front for the pairs of an ordinary scene, so the first touches in play
    // allocate nothing.
    private const int ReadyPairs = 64;

    private readonly Dictionary<ulong, Pair> _byKey = new(ReadyPairs);
    private readonly List<Pair> _pairs = new(ReadyPairs);
    private readonly Stack<Pair> _pool = new(ReadyPairs);
    /// <summary>
    /// Takes new events while Deliver walks the other list. The two swap when a delivery starts, so
    /// a callback that ends a pair does not change the list being enumerated.
    /// </summary>
    private List<Event> _events = new(ReadyPairs * 2);
    private List<Event> _delivering = new(ReadyPairs * 2);
    private readonly List<Pair> _released = new(ReadyPairs);
    private readonly List<Component> _receivers = new(ReadyPairs);

    public ContactTracker()
    {
        for (var i = 0; i < ReadyPairs; i++)
        {
            _pool.Push(new Pair());
        }
    }
    private readonly Lock _gate = new();
    private int _step;
    private bool _delivery;

    internal enum Kind
    {
        Begin,
        Stay,
        End,
    }

    internal readonly record struct Event(Pair Pair, Kind Kind);

    /// <summary>Two colliders in touch, A the one with the lower id.</summary>
    internal sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public bool Trigger;
        /// <summary>
        /// Set when EndStep queues the begin, whereas BeginDelivered is set when Deliver passes it
        /// on. They differ if the pair ends in between.
        /// </summary>
        public bool Begun;
        public bool BeginDelivered;
        public bool Dead;
        public int LastSeen;
        public int PointCount;
        public readonly JVector[] Points = new JVector[MaxPoints];
        public readonly JVector[] Normals = new JVector[MaxPoints];
        public readonly float[] Separations = new float[MaxPoints];
        public JVector RelativeVelocity;
        /// <summary>
        /// Queued events that still refer to this pair. It may be pooled only at zero, or a waiting
        /// event would find other colliders in it.
        /// </summary>
        public int PendingEvents;
        public readonly Collision ForA = new(MaxPoints);
        public readonly Collision ForB = new(MaxPoints);
    }

    public int PairCount => _pairs.Count;

    /// <summary>
    /// The number must differ from the previous step's, or EndStep would take pairs last seen then
    /// as still touching.
    /// </summary>
    public void BeginStep(int step) => _step = step;

    /// <summary>From the narrow phase: a touching (or overlapping) shape pair of two colliders.</summary>
    public void Record(Collider a, Collider b, bool trigger, in JVector pointA, in JVector pointB, in JVector normal, float penetration)
    {
        // Normal pushes b along it; swap so the pair is keyed by the lower id first.
        var n = normal;
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            n = -n;
        }

        // Ids 3 and 7 give 3 * 2^32 + 7 in whichever order they arrive. The uint cast keeps a
        // negative id from spreading its sign bits over the other half.
        var key = ((ulong)(uint)a.Id << 32) | (uint)b.Id;
        lock (_gate)
        {
            if (!_byKey.TryGetValue(key, out var pair))
            {
                pair = _pool.Count > 0 ? _pool.Pop() : new Pair();
                pair.A = a;
                pair.B = b;
                pair.Trigger = trigger;
                pair.Begun = false;
                pair.BeginDelivered = false;
                pair.Dead = false;
                pair.LastSeen = -1;
                pair.PendingEvents = 0;
                _byKey[key] = pair;
                _pairs.Add(pair);
            }

            // The first contact of a step drops the points of the step before and sets the
            // velocity of B relative to A; further contacts in the same step only add points.
            if (pair.LastSeen != _step)
            {
                pair.LastSeen = _step;
                pair.PointCount = 0;
                pair.Trigger = trigger;
                pair.RelativeVelocity = PointVelocity(b, pointB) - PointVelocity(a, pointA);
            }

            // Trigger callbacks receive just the other collider, so no points are gathered.
            if (trigger)
            {
                return;
            }

            var p = (pointA + pointB) * 0.5f;
            var sep = -penetration;
            if (pair.PointCount < MaxPoints)
            {
                var i = pair.PointCount++;
                pair.Points[i] = p;
                pair.Normals[i] = n;
                pair.Separations[i] = sep;
            }
            else
            {
                // Keep the deepest points.
                var shallowest = 0;
                // Deeper means more negative, so the shallowest point has the largest separation.
                // If that is -0.01, a new point at -0.03 replaces it and one at -0.005 is dropped.
                for (var i = 1; i < MaxPoints; i++)
                {
                    if (pair.Separations[i] > pair.Separations[shallowest])
                    {
                        shallowest = i;
                    }
                }

                if (sep < pair.Separations[shallowest])
                {
                    pair.Points[shallowest] = p;
                    pair.Normals[shallowest] = n;
                    pair.Separations[shallowest] = sep;
                }
            }
        }
    }

    private static JVector PointVelocity(Collider c, in JVector point)
    {
        var body = c.Attached?.Body;
        if (body is null || body.MotionType == MotionType.Static)
        {
            return JVector.Zero;
        }

        // The % operator is the cross product: spin adds angular velocity × arm. With spin (0, 2,
        // 0) and an arm of (3, 0, 0) it adds (0, 0, -6).
        return body.Velocity + (body.AngularVelocity % (point - body.Position));
    }

    /// <summary>After the step: pairs seen this step begin or stay; pairs no longer seen end.</summary>
    public void EndStep()
    {
        for (var i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            if (pair.LastSeen == _step)
            {
                // A pair seen in steps 10 and 11 but not in 12 gets Begin, Stay and then End,
                // provided one side is still testable in step 12.
                Queue(pair, pair.Begun ? Kind.Stay : Kind.Begin);
                pair.Begun = true;
                continue;
            }

            // Sleeping and static bodies are not tested again: the pair lasts until one moves.
            if (!Testable(pair.A) && !Testable(pair.B))
            {
                // Nothing is queued here, so a resting pair gets no stay events while it lasts.
                continue;
            }

            End(pair);
            _pairs.RemoveAt(i);
            i--;
        }
    }

    /// <summary>
    /// One side that passes is enough for a missing contact to mean that the colliders have parted.
    /// </summary>
    private static bool Testable(Collider c) =>
        c.IsLive && c.Attached?.Body is { } body && body.MotionType != MotionType.Static && body.IsActive;

    /// <summary>A collider leaves the simulation: its pairs end (delivered with the next events).</summary>
    public void Drop(Collider c)
    {
        // Testable is not asked here: a collider that is no longer live fails it, and its pair
        // with a static or sleeping one would never end.
        for (var i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            if (pair.A == c || pair.B == c)
            {
                End(pair);
                _pairs.RemoveAt(i);
                i--;
            }
        }
    }

    /// <summary>
    /// Begun is set in EndStep, so a pair first recorded in the current step does not count until
    /// then. The ids are ordered as in Record to form the same key.
    /// </summary>
    public bool Touching(Collider a, Collider b)
    {
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
        }

        return _byKey.TryGetValue(((ulong)(uint)a.Id << 32) | (uint)b.Id, out var pair) && pair.Begun && !pair.Dead;
    }

    /// <summary>
    /// The caller takes the pair out of _pairs. Removing the key here lets a new touch of the same
    /// colliders start a fresh pair with its own begin.
    /// </summary>
    private void End(Pair pair)
    {
        _byKey.Remove(((ulong)(uint)pair.A.Id << 32) | (uint)pair.B.Id);
        pair.Dead = true;
        if (pair.Begun)
        {
            Queue(pair, Kind.End);
        }
        else if (pair.PendingEvents == 0)
        {
            _released.Add(pair);
        }
    }

    private void Queue(Pair pair, Kind kind)
    {
        pair.PendingEvents++;
        _events.Add(new Event(pair, kind));
    }

    /// <summary>
    /// Pairs are let go without an end event and do not return to the pool.
    /// </summary>
    public void Clear()
    {
        _byKey.Clear();
        _pairs.Clear();
        _events.Clear();
    }

    /// <summary>Calls the components. Callbacks may destroy objects or disable colliders: what they end is delivered next time.</summary>
    public void Deliver(Logger log)
    {
        // A callback may lead back here; a nested run would swap the lists while the outer one is
        // still enumerating.
        if (_delivery)
        {
            return;
        }

        _delivery = true;
        (_delivering, _events) = (_events, _delivering);
        try
        {
            foreach (var e in _delivering)
            {
                var pair = e.Pair;

                // A pair that an earlier callback ended (a collider switched off, an object
                // destroyed) reports nothing more from this step; its end follows only a begin
                // that was delivered.
                var deliver = e.Kind == Kind.End ? pair.BeginDelivered : !pair.Dead;
                // Example: a begin is queued, but an earlier callback disables the collider. The
                // pair is now dead, so the begin is skipped, and the end queued by that callback
                // is skipped in the next delivery because BeginDelivered is still false.
                if (deliver)
                {
                    pair.BeginDelivered |= e.Kind == Kind.Begin;
                    DeliverTo(pair.A, pair.B, pair, e.Kind, pair.ForA, flip: true, log);
                    DeliverTo(pair.B, pair.A, pair, e.Kind, pair.ForB, flip: false, log);
                }

                // Counted down for skipped events too, otherwise the pair would never be released.
                if (--pair.PendingEvents == 0 && pair.Dead)
                {
                    _released.Add(pair);
                }
            }
        }
        finally
        {
            _delivering.Clear();
            _delivery = false;
        }

        foreach (var pair in _released)
        {
            if (pair.PendingEvents == 0)
            {
                pair.A = null!;
                pair.B = null!;
                pair.PointCount = 0;
                pair.ForA.Release();
                pair.ForB.Release();
                _pool.Push(pair);
            }
        }

        _released.Clear();
    }

    private void DeliverTo(Collider self, Collider other, Pair pair, Kind kind, Collision collision, bool flip, Logger log)
    {
        if (self.IsDestroyed)
        {
            return;
        }

        // For triggers the Collision stays unfilled, as Notify does not pass it to their
        // callbacks.
        if (!pair.Trigger)
        {
            collision.ThisCollider = self;
            collision.Collider = other;
            // The stored velocity is B relative to A, which is already the other side's as A sees
            // it, so B gets the negated one. The normal works the other way round: it points from
            // A to B, so it is negated for A. With B falling onto A at (0, -5, 0) and normal (0,
            // 1, 0), A receives that velocity with normal (0, -1, 0).
            var rv = flip ? pair.RelativeVelocity : -pair.RelativeVelocity;
            collision.RelativeVelocity = rv.ToVec3();
            collision.ClearContacts();
            // An end carries no contact points, but still the last recorded velocity.
            if (kind != Kind.End)
            {
                for (var i = 0; i < pair.PointCount; i++)
                {
                    var n = flip ? -pair.Normals[i] : pair.Normals[i];
                    collision.AddContact(new ContactPoint
                    {
                        Point = pair.Points[i].ToVec3(),
                        Normal = n.ToVec3(),
                        Separation = pair.Separations[i],
                        ThisCollider = self,
                        OtherCollider = other,
                    });
                }
            }
        }

        Notify(self.SceneObject, other, pair.Trigger, kind, collision, log);
        // A collider on a child object also reports to the object of its body; the comparison
        // avoids calling the same components twice.
        var body = self.Attached?.SceneObject;
        if (body is not null && body != self.SceneObject)
        {
            Notify(body, other, pair.Trigger, kind, collision, log);
        }
    }

    private void Notify(SceneObject target, Collider other, bool trigger, Kind kind, Collision collision, Logger log)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.Components;
        // The components are copied first, so callbacks that add or remove some do not disturb the
        // loop.
        var start = _receivers.Count;
        for (var i = 0; i < components.Count; i++)
        {
            _receivers.Add(components[i]);
        }

        var end = _receivers.Count;
        for (var i = start; i < end; i++)
        {
            var c = _receivers[i];
            // Checked just before each call, so a component disabled by an earlier callback is
            // left out.
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    // The trigger cases must stay above the plain ones, which would otherwise
                    // catch trigger events as well. What reaches the default is the end of a
                    // collision.
                    case Kind.Begin when trigger:
                        c.OnTriggerBegin(other);
                        break;
                    case Kind.Stay when trigger:
                        c.OnTriggerStay(other);
                        break;
                    case Kind.End when trigger:
                        c.OnTriggerEnd(other);
                        break;
                    case Kind.Begin:
                        c.OnCollisionBegin(collision);
                        break;
                    case Kind.Stay:
                        c.OnCollisionStay(collision);
                        break;
                    default:
                        c.OnCollisionEnd(collision);
                        break;
                }
            }
            catch (Exception ex)
            {
                // Logged and not rethrown, so one failing callback does not keep the event from
                // the remaining components.
                log.Exception(ex);
            }
        }

        _receivers.RemoveRange(start, end - start);
    }
}
