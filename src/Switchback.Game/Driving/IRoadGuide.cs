using Switchback.Engine;

namespace Switchback.Game.Driving;

/// <summary>
/// What a level knows about its road: the road point nearest to a place and the way the road
/// runs there. A car that is put back lands on that point, facing along the road.
/// </summary>
public interface IRoadGuide
{
    /// <summary>False when the level has no road near <paramref name="position"/>.</summary>
    bool TryNearestRoadPoint(Vec3 position, out Vec3 point, out Vec3 forward);
}
