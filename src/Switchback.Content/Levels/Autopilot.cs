using Switchback.Content.World;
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
    private float _half;
    private float _distance;

    // What stands on the road, by where it really is along the built road: distance, offset, width.
    private readonly List<(float Distance, float Offset, float Width)> _items = [];

    // What moves across it, nearest first, and the side taken past the next one.
    private readonly List<MovingHazard> _hazards = [];
    private MovingHazard? _passing;
    private float _passingLane;

    /// <summary>Speed past a moving hazard, km/h; the gap is timed for it.</summary>
    public float HazardSpeed = 30f;

    public override void OnStart()
    {
        Camera ??= GetComponent<VehicleCamera>();
        var former = SceneObject.FindObjectOfType<SplineFormer>();
        if (former is not null)
        {
            _path = new RoadPath(former);
        }

        var index = SceneManager.ActiveScene.BuildIndex;
        if (_path is null)
        {
            return;
        }

        float[] widths;
        if (SceneObject.FindObjectOfType<RoadLayout>() is { } layout)
        {
            _half = layout.RoadWidth * 0.5f;
            widths = layout.ItemWidths;
        }
        else if (index is >= 1 and <= LevelPlan.LevelCount)
        {
            var plan = LevelPlan.For(index);
            _half = plan.RoadWidth * 0.5f;
            widths = [.. plan.Items.Select(i => i.Width)];
        }
        else
        {
            return;
        }

        _hazards.AddRange(SceneObject.FindObjectsOfType<MovingHazard>().OrderBy(h => h.Distance));
        var placed = SceneObject.Find("Obstacles")?.Transform.Children;
        if (placed is null || placed.Count != widths.Length)
        {
            return;
        }

        for (var i = 0; i < placed.Count; i++)
        {
            var at = placed[i].Position;
            var distance = _path.DistanceOf(at);
            var frame = _path.At(distance);
            _items.Add((distance, Vec3.Dot(at - frame.Position, frame.Right), widths[i]));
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
        if (ItemWithin(_distance - 4f, _distance + 45f))
        {
            // Weaving round something wants a slower car.
            wanted = MathF.Min(wanted, 42f);
        }

        wanted = MathF.Min(wanted, ThroughHazard(path, speed, out var hold));
        Camera.CarHandBrake(hold && speed < 12f);
        if (hold)
        {
            Camera.CarAccelForward(0f);
            Camera.CarAccelBack(speed > 3f ? -1f : 0f);
            return;
        }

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

    /// <summary>Where across the road to drive at a distance: the centre, the free side of an item close ahead, or the side taken past a moving hazard.</summary>
    private float LaneAt(float distance)
    {
        var hazard = _passing is { } h && h.Distance > distance - 10f && h.Distance < distance + 28f ? h : null;
        foreach (var (at, offset, width) in _items)
        {
            if (at < distance - 10f || at > distance + 28f)
            {
                continue;
            }

            if (hazard is not null && hazard.Distance < at)
            {
                break;
            }

            var left = offset - (width * 0.5f) + _half;
            var right = _half - (offset + (width * 0.5f));
            return left > right
                ? -_half + (left * 0.5f)
                : _half - (right * 0.5f);
        }

        return hazard is not null ? _passingLane : 0f;
    }

    /// <summary>
    /// The speed for the next moving hazard: where one side will be clear all the while the car
    /// goes by at the passing speed, it takes that side; otherwise it waits short of the hazard
    /// (on the handbrake once close) until the timing works.
    /// </summary>
    private float ThroughHazard(RoadPath path, float speed, out bool hold)
    {
        hold = false;
        // By index: a lambda over the distance would be a new closure every frame.
        MovingHazard? next = null;
        for (var i = 0; i < _hazards.Count; i++)
        {
            if (_hazards[i].Distance > _distance - 4f)
            {
                next = _hazards[i];
                break;
            }
        }

        if (next is null || next.Distance > _distance + 45f)
        {
            return float.MaxValue;
        }

        var ahead = next.Distance - _distance;
        if (ahead < 3f && _passing == next)
        {
            // Alongside it: committed.
            return HazardSpeed;
        }

        var frame = path.At(next.Distance);
        var v = speed / 3.6f;
        var now = Time.Elapsed;
        var from = now + TimeToCover(ahead - 3.5f, v) - 0.45f;
        var to = now + TimeToCover(ahead + 3.5f, v) + 0.45f;
        var first = _passing == next ? MathF.Sign(_passingLane) : 1f;
        for (var s = 0; s < 2; s++)
        {
            var side = s == 0 ? first : -first;
            // Well in from the kerb: the car can run a metre wide of its aim, into the rail.
            var lane = side * (_half - 1.6f);
            if (Clear(next, frame, lane, from, to))
            {
                _passing = next;
                _passingLane = lane;
                return HazardSpeed;
            }
        }

        // No gap at this pace: stop well short of it and wait.
        hold = ahead < 17f;
        return Mathx.Clamp((ahead - 15f) * 3f, 0f, HazardSpeed);
    }

    // Seconds to cover a distance from a speed (m/s), speeding up to the passing speed as the car does.
    private float TimeToCover(float distance, float v)
    {
        if (distance <= 0f)
        {
            return 0f;
        }

        const float acceleration = 6f;
        var top = HazardSpeed / 3.6f;
        if (v >= top)
        {
            return distance / v;
        }

        var rampTime = (top - v) / acceleration;
        var ramp = (v * rampTime) + (0.5f * acceleration * rampTime * rampTime);
        return distance <= ramp
            ? (MathF.Sqrt((v * v) + (2f * acceleration * distance)) - v) / acceleration
            : rampTime + ((distance - ramp) / top);
    }

    // The car's width in a lane stays clear of the hazard's box over a stretch of game time.
    private static bool Clear(MovingHazard hazard, RoadFrame frame, float lane, float from, float to)
    {
        for (var t = from; t <= to; t += 0.05f)
        {
            var (min, max) = hazard.SpanAt(t, frame);
            if (max > lane - 1.15f && min < lane + 1.15f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Something stands on the road within this stretch ahead.</summary>
    private bool ItemWithin(float from, float to)
    {
        foreach (var item in _items)
        {
            if (item.Distance > from && item.Distance < to)
            {
                return true;
            }
        }

        return false;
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

/// <summary>
/// Hands the player's car to an <see cref="Autopilot"/> in every scene that has one (the
/// command line's autopilot switch): for recordings and for watching a level.
/// </summary>
public sealed class AutopilotModule(EngineContext context) : IEngineModule
{
    private Scene? _scene;

    // After the input, before the scene's first updates.
    public int Order => -600;

    public void OnFrameBegin()
    {
        var scene = context.Scenes.ActiveScene;
        if (scene == _scene)
        {
            return;
        }

        _scene = scene;
        var camera = SceneObject.FindObjectOfType<VehicleCamera>();
        if (camera is null || camera.GetComponent<Autopilot>() is not null)
        {
            return;
        }

        var pilot = camera.SceneObject.AddComponent<Autopilot>();
        SceneObject.FindObjectOfType<Ui.GamePause>()?.Frozen.Add(pilot);
    }
}
