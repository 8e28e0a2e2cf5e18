using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game.Spline;

/// <summary>The two waypoints at the ends of a path segment.</summary>
public struct WaypointPair
{
    public Waypoint? Behind;
    public Waypoint? InFront;

    public WaypointPair(Waypoint? behind, Waypoint? inFront)
    {
        Behind = behind;
        InFront = inFront;
    }

    /// <summary>Straight distance between the two waypoints; 0 when either is missing.</summary>
    public readonly float DistanceBetween =>
        Behind != null && InFront != null ? Vec3.Distance(Behind.Position, InFront.Position) : 0f;

    public override readonly string ToString() =>
        "{" + NumberText(Behind) + ";" + NumberText(InFront) + "}";

    internal static string NumberText(Waypoint? waypoint) =>
        waypoint == null ? "null" : waypoint.Number.ToString(CultureInfo.InvariantCulture);
}
