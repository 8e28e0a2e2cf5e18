using Switchback.Engine;
using Switchback.Game.Spline;

namespace Switchback.Game.Actors;

/// <summary>Rides the path a set distance ahead of (or, negative, behind) a probe's closest point.</summary>
public sealed class Follower : Component
{
    public SplineFormer? _splineFormer;
    public PathIntersectionDataChecker? _target;
    public float _shift;

    public override bool RunInEditMode => true;

    public override void OnUpdate()
    {
        var module = _splineFormer?.WaypointsModule;
        if (module == null || _target == null)
        {
            return;
        }

        var d = module.GetPathIntersectionData(_target.ClosestPoint, default).PathDistance;
        Transform.Position = module.GetPointAtDistance(d + _shift);
    }
}
