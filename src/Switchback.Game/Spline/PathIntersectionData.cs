using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game.Spline;

/// <summary>
/// Where a position lies relative to a waypoint path. A tracking caller passes its previous
/// answer back with the next query; the default value means "no previous query".
/// </summary>
public struct PathIntersectionData
{
    public WaypointPair Waypoints;
    public Waypoint? ClosestWaypoint;
    public Vec3 ClosestPoint;
    public float PathDistance;
    public float DistanceToPath;
    public Vec3 Projection;
    public Vec3 VectorToPath;

    /// <summary>+1 forward over the start of a closed path, −1 backward over it, else 0.</summary>
    public int LoopIncrement;

    /// <summary>The object moved back by one segment since the previous query.</summary>
    public bool WrongWay;

    public Vec3 PathDirection;

    public PathIntersectionData(
        WaypointPair waypoints,
        Waypoint? closestWaypoint,
        Vec3 closestPoint,
        float pathDistance,
        float distanceToPath,
        Vec3 projection,
        Vec3 pathDirection,
        Vec3 vectorToPath,
        int loopIncrement,
        bool wrongWay)
    {
        Waypoints = waypoints;
        ClosestWaypoint = closestWaypoint;
        ClosestPoint = closestPoint;
        PathDistance = pathDistance;
        DistanceToPath = distanceToPath;
        Projection = projection;
        VectorToPath = vectorToPath;
        LoopIncrement = loopIncrement;
        WrongWay = wrongWay;
        PathDirection = pathDirection;
    }

    public override readonly string ToString() =>
        "Waypoints:" + Waypoints.ToString() + "\n"
        + "ClosestWaypoint:" + WaypointPair.NumberText(ClosestWaypoint) + "\n"
        + "PathDistance:" + PathDistance.ToString("F", CultureInfo.InvariantCulture) + "\n"
        + "DistanceToPath:" + DistanceToPath.ToString("F", CultureInfo.InvariantCulture) + "\n"
        + "Projection:" + VectorText(Projection) + "\n"
        + "VectorToPath:" + VectorText(VectorToPath) + "\n"
        + "PathDirection:" + VectorText(PathDirection);

    internal static string VectorText(Vec3 v) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "({0}, {1}, {2})",
            v.X.ToString("F2", CultureInfo.InvariantCulture),
            v.Y.ToString("F2", CultureInfo.InvariantCulture),
            v.Z.ToString("F2", CultureInfo.InvariantCulture));
}
