using Switchback.Engine;
using Switchback.Game.Spline;

namespace Switchback.Content.World;

/// <summary>A place on the road: the surface centre there and the road's own axes (banking included).</summary>
public readonly record struct RoadFrame(Vec3 Position, Vec3 Forward, Vec3 Right, Vec3 Up)
{
    public Quat Rotation => Quat.LookRotation(Forward, Up);

    /// <summary>A point across the road (+ to the right) and above its surface.</summary>
    public Vec3 Point(float across, float above = 0f) => Position + (Right * across) + (Up * above);
}

/// <summary>
/// The centre line of a built road, sampled densely from its former and measured, so content
/// can be placed by distance along the road: start point, items, pillars, the finish.
/// </summary>
public sealed class RoadPath
{
    private readonly Vec3[] _points;
    private readonly float[] _distances;
    private readonly float[] _rolls;

    /// <summary>Samples the former's curve as it stands; its node values must be current.</summary>
    public RoadPath(SplineFormer former, float spacing = 1f)
    {
        var count = Math.Max(2, (int)MathF.Ceiling(former.SplineLength / spacing) + 1);
        _points = former.GetSplinePoints(count);
        _distances = new float[count];
        _rolls = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                _distances[i] = _distances[i - 1] + Vec3.Distance(_points[i - 1], _points[i]);
            }

            // The same roll the lofting gives the cross-section at this spline position.
            var t = former.GetNodeT(i / (float)(count - 1), out var index);
            var a = former.Nodes[Math.Clamp(index, 0, former.Nodes.Count - 1)];
            var b = former.Nodes[Math.Clamp(index + 1, 0, former.Nodes.Count - 1)];
            _rolls[i] = former.LoftAngle + Mathx.Lerp(a.AdditionalLoftAngle, b.AdditionalLoftAngle, t);
        }

        Length = _distances[^1];
    }

    public float Length { get; }

    public IReadOnlyList<Vec3> Points => _points;

    /// <summary>The frame at a distance from the start, clamped to the road.</summary>
    public RoadFrame At(float distance)
    {
        distance = Math.Clamp(distance, 0f, Length);
        var i = Array.BinarySearch(_distances, distance);
        if (i < 0)
        {
            i = Math.Max(0, ~i - 1);
        }

        i = Math.Min(i, _points.Length - 2);
        var span = _distances[i + 1] - _distances[i];
        var t = span > 1e-5f ? (distance - _distances[i]) / span : 0f;
        var position = Vec3.Lerp(_points[i], _points[i + 1], t);
        var forward = (_points[i + 1] - _points[i]).Normalized;
        var roll = Mathx.Lerp(_rolls[i], _rolls[i + 1], t);
        var flatRight = Vec3.Cross(Vec3.Up, forward).Normalized;
        var twist = Quat.AngleAxis(roll, forward);
        var right = twist * flatRight;
        var up = Vec3.Cross(forward, right).Normalized;
        return new RoadFrame(position, forward, right, up);
    }

    /// <summary>Distance along the road of the sample closest to a point.</summary>
    public float DistanceOf(Vec3 point)
    {
        var best = 0;
        var bestSqr = float.MaxValue;
        for (var i = 0; i < _points.Length; i++)
        {
            var d = Vec3.SqrDistance(_points[i], point);
            if (d < bestSqr)
            {
                bestSqr = d;
                best = i;
            }
        }

        return _distances[best];
    }

    /// <summary>Horizontal distance from a point to the nearest sample of the centre line.</summary>
    public float HorizontalDistanceTo(Vec3 point)
    {
        var bestSqr = float.MaxValue;
        foreach (var p in _points)
        {
            var dx = p.X - point.X;
            var dz = p.Z - point.Z;
            bestSqr = MathF.Min(bestSqr, (dx * dx) + (dz * dz));
        }

        return MathF.Sqrt(bestSqr);
    }
}
