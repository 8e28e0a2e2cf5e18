using Switchback.Engine;
using Switchback.Game.Spline;

namespace Switchback.Game.Actors;

/// <summary>
/// Rides the waypoint path at a signed speed: forward along the <c>Next</c> links, backward along
/// <c>Previous</c>. Reverses in place at any moment, rides for ever on a closed path and stops at
/// the end of an open one. Only while the game plays.
/// </summary>
public sealed class WaypointRider : Component
{
    public SplineFormer? _splineFormer;
    public float _speed;
    public Waypoint? _currentWaypoint;
    public float _partToNextNode;
    public float _lastSpeed;

    public SplineFormer? SplineFormer
    {
        get => _splineFormer;
        set
        {
            if (_splineFormer == value)
            {
                return;
            }

            _splineFormer = value;
            Initialize();
        }
    }

    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    public Waypoint? NextWaypoint =>
        _currentWaypoint == null ? null : _speed > 0f ? _currentWaypoint.Next : _currentWaypoint.Previous;

    private WaypointsModule? Path =>
        _splineFormer?.WaypointsModule is { Enabled: true, WaypointsNumber: >= 2 } module ? module : null;

    public override void OnStart() => Initialize();

    public override void OnUpdate()
    {
        if (Path == null || _currentWaypoint == null)
        {
            return;
        }

        if (_speed > 0f != _lastSpeed > 0f)
        {
            Reverse();
        }

        _lastSpeed = _speed;
        var n = NextWaypoint;
        if (n == null)
        {
            return;
        }

        _partToNextNode += MathF.Abs(_speed) * Time.DeltaTime / Vec3.Distance(_currentWaypoint.Position, n.Position);
        while (_partToNextNode > 1f)
        {
            _currentWaypoint = n;
            n = NextWaypoint;
            if (n == null)
            {
                // The end of an open path: the rider rests where the last step left it.
                _partToNextNode = 1f;
                return;
            }

            _partToNextNode -= 1f;
        }

        Transform.Position = _currentWaypoint.Position + ((n.Position - _currentWaypoint.Position) * _partToNextNode);
    }

    private void Initialize()
    {
        var path = Path;
        if (path == null)
        {
            _currentWaypoint = null;
            return;
        }

        _currentWaypoint = path.GetClosestWaypoint(Transform);

        // The fraction is measured in the direction of this speed, so a first step at it is no reversal.
        _lastSpeed = _speed;
        var n = NextWaypoint;
        if (_currentWaypoint == null || n == null)
        {
            return;
        }

        var seg = n.Position - _currentWaypoint.Position;
        var v = Transform.Position - _currentWaypoint.Position;
        var q = seg.SqrMagnitude;
        var proj = q < float.Epsilon ? Vec3.Zero : seg * (Vec3.Dot(v, seg) / q);
        if (Vec3.Dot(seg, proj) > 0f)
        {
            _partToNextNode = proj.Magnitude / seg.Magnitude;
        }
    }

    /// <summary>
    /// Walks the segment the rider is on from its other end, so it keeps its place. A rider
    /// that stopped at the end of an open path has no segment there and turns round on the end
    /// waypoint.
    /// </summary>
    private void Reverse()
    {
        var from = _currentWaypoint!;
        _currentWaypoint = _speed > 0f ? from.Previous ?? from : from.Next ?? from;
        _partToNextNode = 1f - _partToNextNode;
    }
}
