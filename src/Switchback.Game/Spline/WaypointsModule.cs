using Switchback.Engine;

namespace Switchback.Game.Spline;

/// <summary>
/// A former's spline sampled into a few evenly spaced waypoints linked into a path, with the
/// distance and closest-point queries the driving actors use. All positions are world positions.
/// </summary>
public class WaypointsModule
{
    public bool Enabled;

    /// <summary>Requested waypoint count; clamped to [2, 100] and written back by every recalculation.</summary>
    public int WaypointsNumber = 3;

    /// <summary>Offset of every waypoint in the frame of the path direction: x right, y up, z forward.</summary>
    public Vec3 Shift;

    public bool DrawPath;

    /// <summary>Close the path even when the spline is open.</summary>
    public bool Loop;

    internal readonly List<Waypoint> _waypoints = new();
    internal float _pathLength;
    internal bool _loop;
    internal Waypoint? _first;
    internal Waypoint? _last;

    // Reused by every recalculation so a rebuild pass makes no garbage.
    private Vec3[] _points = Array.Empty<Vec3>();
    private Vec3[] _offsets = Array.Empty<Vec3>();

    public List<Waypoint> Waypoints => _waypoints;

    /// <summary>Length of the path, the closing segment of a closed path included.</summary>
    public float PathLength => _pathLength;

    /// <summary>Whether the path was closed at the last recalculation.</summary>
    public bool IsClosed => _loop;

    /// <summary>Rebuilds the waypoints from the former's spline, reusing the waypoint objects.</summary>
    public void RecalculateWaypoints(SplineFormer splineFormer)
    {
        if (!Enabled)
        {
            _waypoints.Clear();
            return;
        }

        WaypointsNumber = Math.Clamp(WaypointsNumber, 2, 100);
        var n = WaypointsNumber;
        _loop = splineFormer.Loop || Loop;

        var samples = _loop ? n + 1 : n;
        if (_points.Length < samples)
        {
            _points = new Vec3[101];
        }

        splineFormer.SampleSplinePoints(_points.AsSpan(0, samples));
        // On a closed path the last sample repeats the first and is dropped.
        UpdateWaypoints(_points.AsSpan(0, n));
        if (_waypoints.Count == 0)
        {
            return;
        }

        _first = _waypoints[0];
        _last = _waypoints[^1];
        if (_loop)
        {
            _first.Previous = _last;
            _last.Next = _first;
        }
        else
        {
            _first.Previous = null;
            _last.Next = null;
        }

        ApplyShift();
        MeasureDistances();
    }

    internal void UpdateWaypoints(ReadOnlySpan<Vec3> points)
    {
        while (_waypoints.Count < points.Length)
        {
            _waypoints.Add(new Waypoint());
        }

        if (_waypoints.Count > points.Length)
        {
            _waypoints.RemoveRange(points.Length, _waypoints.Count - points.Length);
        }

        for (var i = 0; i < points.Length; i++)
        {
            var waypoint = _waypoints[i];
            // A spline whose coordinates overflow float arithmetic gives no usable point.
            waypoint.Position = SplineMath.IsFinite(points[i]) ? points[i] : Vec3.Zero;
            if (i < points.Length - 1)
            {
                waypoint.Next = _waypoints[i + 1];
            }

            if (i > 0)
            {
                waypoint.Previous = _waypoints[i - 1];
            }
        }
    }

    private void ApplyShift()
    {
        var count = _waypoints.Count;
        if (_offsets.Length < count)
        {
            _offsets = new Vec3[100];
        }

        for (var i = 0; i < count; i++)
        {
            var waypoint = _waypoints[i];
            var hasDirection = false;
            var direction = Vec3.Zero;
            if (waypoint.Next != null)
            {
                direction = waypoint.Next.Position - waypoint.Position;
                hasDirection = true;
            }

            // A zero direction (coinciding waypoints) looks back along the path instead; if that
            // is zero too the shift is taken in world axes.
            var previous = waypoint.Previous;
            if (previous != null && (!hasDirection || direction == Vec3.Zero))
            {
                direction = waypoint.Position - previous.Position;
                hasDirection = true;
            }

            if (!hasDirection)
            {
                _offsets[i] = Vec3.Zero;
                continue;
            }

            var offset = SplineMath.Look(direction, Vec3.Up) * Shift;
            _offsets[i] = SplineMath.IsFinite(offset) ? offset : Vec3.Zero;
        }

        for (var i = 0; i < count; i++)
        {
            var waypoint = _waypoints[i];
            var shifted = waypoint.Position + _offsets[i];
            waypoint.Position = SplineMath.IsFinite(shifted) ? shifted : waypoint.Position;
            waypoint.Number = i;
        }
    }

    private void MeasureDistances()
    {
        _pathLength = 0f;
        var count = _waypoints.Count;
        for (var i = 0; i < count; i++)
        {
            var waypoint = _waypoints[i];
            waypoint.DistancePosition = _pathLength;
            var next = waypoint.Next;
            if (next == null)
            {
                break;
            }

            _pathLength += Vec3.Distance(waypoint.Position, next.Position);
        }
    }

    // ---- distance queries ----

    /// <summary>
    /// Wraps a distance onto a closed path, clamps it onto an open one. A closed path of zero
    /// length, or a NaN distance, gives 0.
    /// </summary>
    internal float NormalizeDistancePosition(float distancePosition)
    {
        if (float.IsNaN(distancePosition))
        {
            return 0f;
        }

        if (_loop)
        {
            if (!(_pathLength > 0f) || float.IsInfinity(_pathLength))
            {
                return 0f;
            }

            var r = distancePosition % _pathLength;
            while (r < 0f)
            {
                r += _pathLength;
            }

            return float.IsNaN(r) ? 0f : r;
        }

        return distancePosition < 0f ? 0f : distancePosition > _pathLength ? _pathLength : distancePosition;
    }

    /// <summary>The two waypoints that enclose a distance along the path.</summary>
    public WaypointPair GetWaypointsAtDistance(float distancePosition)
    {
        if (_waypoints.Count == 0)
        {
            return default;
        }

        var d = NormalizeDistancePosition(distancePosition);
        for (var i = 0; i < _waypoints.Count; i++)
        {
            var waypoint = _waypoints[i];
            if (waypoint.DistancePosition > d)
            {
                return new WaypointPair(waypoint.Previous, waypoint);
            }
        }

        return new WaypointPair(_last, _last?.Next);
    }

    /// <summary>The point of the path at a distance along it.</summary>
    public Vec3 GetPointAtDistance(float distancePosition)
    {
        if (_waypoints.Count == 0)
        {
            return Vec3.Zero;
        }

        var d = NormalizeDistancePosition(distancePosition);
        var pair = GetWaypointsAtDistance(d);
        var behind = pair.Behind;
        var inFront = pair.InFront;
        if (behind == null)
        {
            return inFront?.Position ?? Vec3.Zero;
        }

        if (inFront == null)
        {
            return behind.Position;
        }

        var length = Vec3.Distance(behind.Position, inFront.Position);
        // A zero-length segment has only one point.
        var s = length > 0f ? SplineMath.Clamp01((d - behind.DistancePosition) / length) : 0f;
        return behind.Position + (inFront.Position - behind.Position) * s;
    }

    // ---- closest waypoint ----

    /// <summary>Maps an index onto the list: wraps on a closed path, clamps on an open one.</summary>
    public int NormalizeWaypointIndex(int index)
    {
        var n = _waypoints.Count;
        if (n == 0)
        {
            return 0;
        }

        if (_loop)
        {
            var r = index % n;
            return r < 0 ? r + n : r;
        }

        return index < 0 ? 0 : index > n - 1 ? n - 1 : index;
    }

    public Waypoint? GetClosestWaypoint(Transform transform) => GetClosestWaypoint(transform.Position);

    public Waypoint? GetClosestWaypoint(Vec3 position) => GetClosestWaypoint(position, 0, _waypoints.Count - 1);

    /// <summary>
    /// The closest waypoint among the indices minIndex to maxIndex; the earliest index wins a
    /// tie, and on a closed path the window may wrap across the start.
    /// </summary>
    public Waypoint? GetClosestWaypoint(Vec3 position, int minIndex, int maxIndex)
    {
        var n = _waypoints.Count;
        if (n == 0)
        {
            return null;
        }

        if (!_loop)
        {
            minIndex = Math.Clamp(minIndex, 0, n - 1);
            maxIndex = Math.Clamp(maxIndex, 0, n - 1);
        }

        if (maxIndex < minIndex)
        {
            return null;
        }

        // A window longer than the list only revisits waypoints, which never win a second time.
        var last = (long)maxIndex - minIndex + 1 > n ? (long)minIndex + n - 1 : maxIndex;
        Waypoint? best = null;
        var bestDistance = float.MaxValue;
        for (long i = minIndex; i <= last; i++)
        {
            var wrapped = (int)(i % n);
            var waypoint = _waypoints[wrapped < 0 ? wrapped + n : wrapped];
            var distance = (waypoint.Position - position).SqrMagnitude;
            if (distance < bestDistance)
            {
                best = waypoint;
                bestDistance = distance;
            }
        }

        return best;
    }

    // ---- path queries ----

    /// <summary>Distance along the path of the closest point to a position, searched over the whole path.</summary>
    public float GetDistanceAtPoint(Vec3 position) => GetPathIntersectionData(position, null, default).PathDistance;

    public PathIntersectionData GetPathIntersectionData(Vec3 position, PathIntersectionData previousData) =>
        GetPathIntersectionData(position, previousData.ClosestWaypoint, previousData.Waypoints);

    /// <summary>
    /// Projects a position onto the path. With history the search looks only at the previous
    /// closest waypoint and its two neighbours, and the lap and wrong-way signals compare the
    /// new segment with the previous one.
    /// </summary>
    public PathIntersectionData GetPathIntersectionData(
        Vec3 position,
        Waypoint? previousClosestWaypoint,
        WaypointPair previousWaypointPair)
    {
        var n = _waypoints.Count;
        if (n == 0)
        {
            return default;
        }

        var closest = previousClosestWaypoint != null
            ? GetClosestWaypoint(position, previousClosestWaypoint.Number - 1, previousClosestWaypoint.Number + 1)
            : GetClosestWaypoint(position);
        // Only a position no finite distance away (NaN or overflowing) finds no waypoint.
        if (closest == null)
        {
            return default;
        }

        var closestPoint = closest.Position;
        var pair = new WaypointPair(closest, closest.Next);
        var pathDirection = closest.Next != null ? closest.Next.Position - closest.Position : Vec3.Zero;
        var projection = Vec3.Zero;
        var pathDistance = closest.DistancePosition;
        var distanceToPath = Vec3.Distance(position, closest.Position);
        var vectorToPath = closest.Position - position;

        var lo = closest.Number - 1;
        var hi = closest.Number + 1;
        if (!_loop)
        {
            lo = Math.Clamp(lo, 0, Math.Max(n - 2, 0));
            hi = Math.Clamp(hi, 0, Math.Max(n - 2, 0));
            if (n < 2)
            {
                hi = lo - 1;
            }
        }

        for (var i = lo; i <= hi; i++)
        {
            var start = _waypoints[NormalizeWaypointIndex(i)];
            var end = start.Next;
            if (end == null)
            {
                continue;
            }

            var seg = end.Position - start.Position;
            var q = seg.SqrMagnitude;
            var v = position - start.Position;
            Vec3 proj;
            if (q < float.Epsilon)
            {
                proj = Vec3.Zero;
            }
            else
            {
                var dot = Vec3.Dot(v, seg);
                proj = new Vec3(seg.X * dot / q, seg.Y * dot / q, seg.Z * dot / q);
            }

            if (proj.SqrMagnitude > q || Vec3.Dot(seg, proj) < 0f)
            {
                continue;
            }

            var w = proj - v;
            var d = w.Magnitude;
            if (d < distanceToPath)
            {
                pair = new WaypointPair(start, end);
                projection = proj;
                pathDistance = start.DistancePosition + proj.Magnitude;
                pathDirection = seg;
                closestPoint = start.Position + proj;
                vectorToPath = w;
                distanceToPath = d;
            }
        }

        var loopIncrement = 0;
        if (n >= 2)
        {
            var w0 = _waypoints[0];
            var w1 = _waypoints[1];
            var f = pair.InFront;
            var fp = previousWaypointPair.InFront;
            if (ReferenceEquals(fp, w0) && ReferenceEquals(f, w1))
            {
                loopIncrement = 1;
            }
            else if (ReferenceEquals(fp, w1) && ReferenceEquals(f, w0))
            {
                loopIncrement = -1;
            }
        }

        var wrongWay = previousWaypointPair.Behind != null && ReferenceEquals(previousWaypointPair.Behind, pair.InFront);
        return new PathIntersectionData(
            pair, closest, closestPoint, pathDistance, distanceToPath, projection, pathDirection, vectorToPath,
            loopIncrement, wrongWay);
    }

    // ---- editor drawing ----

    internal void DrawGizmos(ISplineGizmos gizmos)
    {
        if (!Enabled || !DrawPath)
        {
            return;
        }

        foreach (var waypoint in _waypoints)
        {
            if (waypoint.Next != null)
            {
                DrawArrow(gizmos, waypoint.Position, waypoint.Next.Position - waypoint.Position, 0.25f, 20f);
            }
        }
    }

    internal static void DrawArrow(ISplineGizmos gizmos, Vec3 pos, Vec3 direction, float arrowHeadLength, float arrowHeadAngle)
    {
        gizmos.DrawRay(pos, direction);
        var look = SplineMath.Look(direction, Vec3.Up);
        var right = look * Quat.Euler(0f, 180f + arrowHeadAngle, 0f) * new Vec3(0f, 0f, 1f);
        var left = look * Quat.Euler(0f, 180f - arrowHeadAngle, 0f) * new Vec3(0f, 0f, 1f);
        gizmos.DrawRay(pos + direction, right * arrowHeadLength);
        gizmos.DrawRay(pos + direction, left * arrowHeadLength);
    }
}
