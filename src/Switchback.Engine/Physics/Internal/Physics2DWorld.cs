/*
 * Finds which circles and oriented rectangles in the ground plane began to overlap since the last
 * step, and tells the components on both sides. Colliders join and leave through Add and Remove;
 * each Step refreshes their shapes, sorts them by left edge, sweeps for pairs whose x ranges meet
 * and lets Shape2D.Overlap decide. The step number stored per pair tells new touches from
 * continuing ones. New pairs are queued during the sweep and delivered only after it, so a
 * callback can add or remove colliders without disturbing the loops.
 */
namespace Switchback.Engine.Physics.Internal;

/// <summary>A circle or an oriented rectangle in the ground plane, with its bounds.</summary>
internal struct Shape2D
{
    public bool IsCircle;
    public Vec2 Center;
    public Vec2 AxisX;
    public Vec2 AxisZ;
    public float HalfX;
    public float HalfZ;
    public float Radius;
    public Vec2 Min;
    public Vec2 Max;

    public static Shape2D Circle(Vec2 center, float radius) => new()
    {
        IsCircle = true,
        Center = center,
        Radius = radius,
        Min = new Vec2(center.X - radius, center.Y - radius),
        Max = new Vec2(center.X + radius, center.Y + radius),
    };

    /// <summary>
    /// The axes must be perpendicular unit vectors: Overlap projects onto them and clamps against
    /// the half sizes as plain distances.
    /// </summary>
    public static Shape2D Box(Vec2 center, Vec2 axisX, Vec2 axisZ, float halfX, float halfZ)
    {
        // Each bound sums what both half edges reach along that direction. Half sizes 2 and 1
        // turned a quarter (axisX (0,1), axisZ (-1,0)) give ex = 1 and ez = 2.
        var ex = MathF.Abs(axisX.X * halfX) + MathF.Abs(axisZ.X * halfZ);
        var ez = MathF.Abs(axisX.Y * halfX) + MathF.Abs(axisZ.Y * halfZ);
        return new Shape2D
        {
            Center = center,
            AxisX = axisX,
            AxisZ = axisZ,
            HalfX = halfX,
            HalfZ = halfZ,
            Min = new Vec2(center.X - ex, center.Y - ez),
            Max = new Vec2(center.X + ex, center.Y + ez),
        };
    }

    /// <summary>
    /// Shapes that just touch count as overlapping, in the bounds test as in the exact ones.
    /// </summary>
    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y)
        {
            return false;
        }

        if (a.IsCircle && b.IsCircle)
        {
            var r = a.Radius + b.Radius;
            return (a.Center - b.Center).SqrMagnitude <= r * r;
        }

        if (a.IsCircle || b.IsCircle)
        {
            ref readonly var circle = ref a.IsCircle ? ref a : ref b;
            ref readonly var box = ref a.IsCircle ? ref b : ref a;
            var d = circle.Center - box.Center;
            // The circle's centre in the box's own axes, clamped to the box, gives the nearest box
            // point. For half sizes 2 and 1 at the origin and a circle of radius 1 at (3,0), lx is
            // 2, the distance is 1 and they touch. A centre inside the box is its own nearest
            // point, at distance 0.
            var lx = Mathx.Clamp(Vec2.Dot(d, box.AxisX), -box.HalfX, box.HalfX);
            var lz = Mathx.Clamp(Vec2.Dot(d, box.AxisZ), -box.HalfZ, box.HalfZ);
            var closest = box.Center + (box.AxisX * lx) + (box.AxisZ * lz);
            return (circle.Center - closest).SqrMagnitude <= circle.Radius * circle.Radius;
        }

        // Two rectangles: separating axes are their four edge directions.
        return !Separated(a, b, a.AxisX) && !Separated(a, b, a.AxisZ) && !Separated(a, b, b.AxisX) && !Separated(a, b, b.AxisZ);
    }

    /// <summary>
    /// True when the two rectangles' projections on the axis leave a gap: the centres lie further
    /// apart along it than both projected half widths together. One such axis is enough to rule out
    /// an overlap.
    /// </summary>
    private static bool Separated(in Shape2D a, in Shape2D b, Vec2 axis)
    {
        var ra = (a.HalfX * MathF.Abs(Vec2.Dot(a.AxisX, axis))) + (a.HalfZ * MathF.Abs(Vec2.Dot(a.AxisZ, axis)));
        var rb = (b.HalfX * MathF.Abs(Vec2.Dot(b.AxisX, axis))) + (b.HalfZ * MathF.Abs(Vec2.Dot(b.AxisZ, axis)));
        return MathF.Abs(Vec2.Dot(b.Center - a.Center, axis)) > ra + rb;
    }
}

/// <summary>
/// Overlaps of 2D colliders in the ground plane, tested once per fixed step with a sweep along x.
/// Only the start of an overlap is reported.
/// </summary>
internal sealed class Physics2DWorld
{
    private readonly List<Collider2D> _colliders = [];
    /// <summary>
    /// Indices into _colliders and _shapes, kept between steps so that the sort starts nearly done.
    /// </summary>
    private readonly List<int> _order = [];
    private readonly List<Shape2D> _shapes = [];
    // With room from the start: the first touches of play (a coin, a gate) would grow them.
    private readonly Dictionary<ulong, int> _touching = new(64);
    private readonly List<ulong> _stale = new(16);
    private readonly List<(Collider2D A, Collider2D B)> _begins = new(16);
    private readonly List<Component> _receivers = new(64);
    private int _nextId;
    private int _step;
    private bool _bodiesChanged;

    public int Count => _colliders.Count;

    public void Add(Collider2D c, PhysicsWorld world)
    {
        // A set World marks a collider as registered, so adding it twice does nothing.
        if (c.World is not null)
        {
            return;
        }

        c.World = world;
        // A collider added again gets a new id, so its old pairs are not matched and a touch is
        // reported afresh.
        c.Id = ++_nextId;
        c.Body = world.FindBody(c.Transform);
        _colliders.Add(c);
    }

    /// <summary>A body came or went: each collider looks for its body again before the next test.</summary>
    public void BodiesChanged() => _bodiesChanged = true;

    public void Remove(Collider2D c)
    {
        var i = _colliders.IndexOf(c);
        if (i < 0)
        {
            return;
        }

        _colliders.RemoveAt(i);
        // Step reads this null to drop queued pairs of a removed collider. Its entries in
        // _touching go stale and are cleared by the next step.
        c.World = null;
        c.Body = null;
    }

    public void Step(PhysicsWorld world, Logger log)
    {
        _step++;
        var n = _colliders.Count;
        if (_bodiesChanged)
        {
            _bodiesChanged = false;
            for (var i = 0; i < n; i++)
            {
                _colliders[i].Body = world.FindBody(_colliders[i].Transform);
            }
        }

        // Rebuilt in the order of _colliders, so one index serves both lists.
        _shapes.Clear();
        for (var i = 0; i < n; i++)
        {
            _colliders[i].GetShape(out var shape);
            _shapes.Add(shape);
        }

        // Insertion sort by left edge: the order barely changes from step to step.
        if (_order.Count != n)
        {
            // Needed only when the count changes: after one removal and one addition the old list
            // still holds each index from 0 to n - 1 once, and the sort below puts it right.
            _order.Clear();
            for (var i = 0; i < n; i++)
            {
                _order.Add(i);
            }
        }

        for (var i = 1; i < n; i++)
        {
            var key = _order[i];
            var minX = _shapes[key].Min.X;
            var j = i - 1;
            while (j >= 0 && _shapes[_order[j]].Min.X > minX)
            {
                _order[j + 1] = _order[j];
                j--;
            }

            _order[j + 1] = key;
        }

        for (var i = 0; i < n; i++)
        {
            var ia = _order[i];
            var a = _colliders[ia];
            var maxX = _shapes[ia].Max.X;
            for (var j = i + 1; j < n; j++)
            {
                var ib = _order[j];
                if (_shapes[ib].Min.X > maxX)
                {
                    // Left edges only grow from here on, so no later collider can reach a.
                    break;
                }

                var b = _colliders[ib];
                // A pair counts only if at least one side is a trigger, at least one has a body,
                // and they do not share that body.
                if ((!a.IsTrigger && !b.IsTrigger) || (a.Body is null && b.Body is null) || a.Body == b.Body)
                {
                    continue;
                }

                if (world.Ignores(a.SceneObject.Layer, b.SceneObject.Layer) || !Shape2D.Overlap(_shapes[ia], _shapes[ib]))
                {
                    continue;
                }

                var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
                // The smaller id fills the high half, so a pair has one key whichever side the
                // sweep meets first. Ids 3 and 7 give 3 * 2^32 + 7.
                var pairKey = ((ulong)(uint)lo.Id << 32) | (uint)hi.Id;
                if (!_touching.ContainsKey(pairKey))
                {
                    _begins.Add((lo, hi));
                }

                // Refreshed for continuing touches too; a pair left at an older step has parted
                // and is forgotten below, so that meeting again is a new begin.
                _touching[pairKey] = _step;
            }
        }

        foreach (var (key, seen) in _touching)
        {
            if (seen != _step)
            {
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            _touching.Remove(key);
        }

        _stale.Clear();

        // Deterministic order: by pair, as found in the sweep.
        for (var i = 0; i < _begins.Count; i++)
        {
            // A collider switched off by an earlier callback takes part in no more pairs; a pair
            // is delivered to both sides, whatever the first side does.
            var (a, b) = _begins[i];
            if (a.World is null || b.World is null)
            {
                continue;
            }

            Deliver(a, b, log);
            Deliver(b, a, log);
        }

        _begins.Clear();
    }

    private void Deliver(Collider2D self, Collider2D other, Logger log)
    {
        // The other side's callback may just have destroyed this collider.
        if (self.IsDestroyed)
        {
            return;
        }

        Notify(self.SceneObject, other, log);
        // A body on another object hears of the touch as well; one on the same object was already
        // told above.
        if (self.Body is { } body && body.SceneObject != self.SceneObject)
        {
            Notify(body.SceneObject, other, log);
        }
    }

    private void Notify(SceneObject target, Collider2D other, Logger log)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        // Copies the components first, since a callback may change the target's list. Working from
        // start to end, not from zero, leaves entries of an outer call alone.
        var start = _receivers.Count;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            _receivers.Add(components[i]);
        }

        var end = _receivers.Count;
        for (var i = start; i < end; i++)
        {
            var c = _receivers[i];
            // Checked right before each call, so a component switched off by an earlier receiver
            // is skipped.
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                c.OnTriggerBegin2D(other);
            }
            catch (Exception ex)
            {
                // One failing receiver is logged and the rest still get their call.
                log.Exception(ex);
            }
        }

        _receivers.RemoveRange(start, end - start);
    }
}
