using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game.Spline;

/// <summary>
/// A point of a road's waypoint path. Shared by reference: actors keep waypoints across
/// frames and the module reuses the objects when it recalculates.
/// </summary>
public class Waypoint
{
    public Vec3 Position;
    public Waypoint? Next;
    public Waypoint? Previous;
    public float DistancePosition;
    public int Number;

    public override string ToString() => Number.ToString(CultureInfo.InvariantCulture);
}
