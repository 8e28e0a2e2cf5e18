using Switchback.Engine;
using Switchback.Game.Driving;
using Switchback.Game.Spline;

namespace Switchback.Content.Levels;

/// <summary>
/// Drives the player's car down the level's road through the follow camera's touch controls,
/// as a thumb on the pedals and steering would: it aims at a point ahead on the road, moves
/// over to the free side before anything standing on it, and slows for tight bends. For play
/// tests and for watching a level.
/// </summary>
public sealed class Autopilot : Component
{
    public VehicleCamera? Camera;

    /// <summary>Speed on straight road, km/h.</summary>
    public float CruiseSpeed = 70f;

    /// <summary>Speed through the tightest hairpins, km/h.</summary>
    public float CornerSpeed = 24f;

    private RoadPath? _path;
    private LevelPlan? _plan;
    private float _distance;

    public override void OnStart()
    {
        Camera ??= GetComponent<VehicleCamera>();
        var former = SceneObject.FindObjectOfType<SplineFormer>();
        if (former is not null)
        {
            _path = new RoadPath(former);
        }

        var index = SceneManager.ActiveScene.BuildIndex;
        if (index is >= 1 and <= LevelPlan.LevelCount)
        {
            _plan = LevelPlan.For(index);
        }
    }

    public override void OnUpdate()
    {
        var car = Camera?.carScript;
        var path = _path;
        if (Camera is null || car is null || path is null || Camera.target is not { } body)
        {
            return;
        }

        car.controlMode = ControlMode.touch;
        var position = body.Position;
        _distance = NearestAhead(path, position, _distance);

        var speed = car.speed;
        var look = Mathx.Clamp(6f + (speed * 0.12f), 7f, 16f);
        var aim = path.At(_distance + look).Point(LaneAt(_distance + look));
        var flatForward = new Vec3(body.Forward.X, 0f, body.Forward.Z).Normalized;
        var toAim = new Vec3(aim.X - position.X, 0f, aim.Z - position.Z).Normalized;
        var angle = Vec3.SignedAngle(flatForward, toAim, Vec3.Up);
        Camera.CarSteer(Mathx.Clamp(angle / 25f, -1f, 1f));

        // Slow for bends ahead: the sharper the turn over the next stretch, the lower the speed.
        var now = path.At(_distance).Forward;
        var ahead = path.At(_distance + 14f + (speed * 0.25f)).Forward;
        var bend = Vec3.Angle(new Vec3(now.X, 0f, now.Z), new Vec3(ahead.X, 0f, ahead.Z));
        var wanted = Mathx.Lerp(CruiseSpeed, CornerSpeed, Mathx.InverseLerp(10f, 90f, bend));
        if (speed < wanted)
        {
            Camera.CarAccelForward(1f);
            Camera.CarAccelBack(0f);
        }
        else
        {
            Camera.CarAccelForward(0f);
            Camera.CarAccelBack(speed > wanted + 8f ? -1f : 0f);
        }
    }

    /// <summary>Where across the road to drive at a distance: the centre, or the free side of an item close ahead.</summary>
    private float LaneAt(float distance)
    {
        if (_plan is null)
        {
            return 0f;
        }

        var half = _plan.RoadWidth * 0.5f;
        foreach (var item in _plan.Items)
        {
            if (item.Distance < distance - 8f || item.Distance > distance + 25f)
            {
                continue;
            }

            var left = item.Offset - (item.Width * 0.5f) + half;
            var right = half - (item.Offset + (item.Width * 0.5f));
            return left > right
                ? -half + (left * 0.5f)
                : half - (right * 0.5f);
        }

        return 0f;
    }

    // Searches only a little way around the last distance, so a lower road below never captures it.
    private static float NearestAhead(RoadPath path, Vec3 position, float last)
    {
        var best = last;
        var bestSqr = float.MaxValue;
        for (var d = MathF.Max(0f, last - 10f); d <= last + 30f; d += 1f)
        {
            var sqr = Vec3.SqrDistance(path.At(d).Position, position);
            if (sqr < bestSqr)
            {
                bestSqr = sqr;
                best = d;
            }
        }

        return best;
    }
}
