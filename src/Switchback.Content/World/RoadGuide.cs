using Switchback.Engine;
using Switchback.Game.Driving;

namespace Switchback.Content.World;

/// <summary>
/// A level's road for putting the car back: the nearest point of the centre line and the way
/// the road runs there, stepped back before a crash object so the car never lands in one.
/// </summary>
public sealed class RoadGuide : Component, IRoadGuide
{
    /// <summary>Farther than this from the centre line there is no road to put the car on.</summary>
    public const float Reach = 60f;

    /// <summary>Room kept before a crash object, measured along the road.</summary>
    public const float ClearOfCrash = 8f;

    public RoadPath? Path;

    /// <summary>Distances along the road of the items that end the run.</summary>
    public float[] CrashDistances = [];

    public bool TryNearestRoadPoint(Vec3 position, out Vec3 point, out Vec3 forward)
    {
        point = position;
        forward = Vec3.Forward;
        var path = Path;
        if (path is null || path.HorizontalDistanceTo(position) > Reach)
        {
            return false;
        }

        var frame = path.At(SafeDistance(path.DistanceOf(position)));
        point = frame.Position;
        forward = frame.Forward;
        return true;
    }

    /// <summary>The distance itself, or one short of the crash object it falls on.</summary>
    public float SafeDistance(float distance)
    {
        foreach (var at in CrashDistances)
        {
            if (distance > at - ClearOfCrash && distance < at + 2f)
            {
                distance = MathF.Max(0f, at - ClearOfCrash);
            }
        }

        return distance;
    }
}
