using System.Globalization;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Actors;
using Switchback.Game.Spline;

namespace Switchback.Content.Demos;

/// <summary>
/// Waypoint riders: two ride a closed loop and two an open road, one of each pair forward and
/// one backward. Space reverses them all where they are; the riders on the open road stop at
/// its ends until they are reversed.
/// </summary>
public sealed class RiderDemoScene : ISceneBuilder
{
    public const string Name = "rider-demo";

    public const float Speed = 8f;

    public static readonly Vec3[] Loop =
    [
        new(-20f, 0f, -14f), new(-4f, 0f, -22f), new(-4f, 0f, 6f), new(-20f, 0f, 14f), new(-34f, 0f, 0f), new(-20f, 0f, -14f),
    ];

    public static readonly Vec3[] Open =
    [
        new(12f, 0f, -24f), new(24f, 0f, -12f), new(12f, 0f, 0f), new(24f, 0f, 12f), new(14f, 0f, 24f),
    ];

    public IEnumerable<float> Build(Scene scene)
    {
        ActorDemoKit.Daylight();
        ActorDemoKit.Ground();
        yield return 0.2f;

        var loop = ActorDemoKit.Road("Closed road", Loop, loop: true, 4f, new Color(0.30f, 0.31f, 0.33f), 30);
        var open = ActorDemoKit.Road("Open road", Open, loop: false, 4f, new Color(0.36f, 0.33f, 0.30f), 30);
        yield return 0.6f;

        var keys = new SceneObject("Riders").AddComponent<RiderDemoKeys>();
        keys.Riders.Add(Rider("Loop forward", Loop[0], Speed, new Color(0.2f, 0.5f, 1f)));
        keys.Riders.Add(Rider("Loop backward", Loop[3], -Speed, new Color(1f, 0.8f, 0.1f)));
        keys.Riders.Add(Rider("Open forward", Open[0], Speed, new Color(0.9f, 0.2f, 0.2f)));
        keys.Riders.Add(Rider("Open backward", Open[^1], -Speed, new Color(0.2f, 0.8f, 0.3f)));
        keys.Formers.AddRange([loop, loop, open, open]);

        ActorDemoKit.Camera(new Vec3(-5f, 58f, -44f), new Vec3(-5f, 0f, 0f));
        keys.Live = ActorDemoKit.Caption(
            "Waypoint riders",
            "Riders go both ways along the closed road (left) and the open one\n" +
            "(right); on the open road they stop at its ends.\n" +
            "Space: reverse every rider where it is    Up / Down: faster or slower",
            3);
        yield return 1f;
    }

    private static WaypointRider Rider(string name, Vec3 start, float speed, Color color)
    {
        var ball = ActorDemoKit.Ball(name, color, 1.6f);
        ball.Transform.Position = start;
        var rider = ball.AddComponent<WaypointRider>();
        rider.Speed = speed;
        return rider;
    }
}

/// <summary>
/// Hands each rider its road once the road's waypoints are built (a rider finds its place when
/// it gets the road), then reverses them on Space and changes their speed on the arrows.
/// </summary>
public sealed class RiderDemoKeys : Component
{
    public List<WaypointRider> Riders = [];
    public List<SplineFormer> Formers = [];
    public Text? Live;

    private float _shownSpeed = -1f;
    private int _reversals;
    private int _shownReversals = -1;

    public override void OnUpdate()
    {
        for (var i = 0; i < Riders.Count && i < Formers.Count; i++)
        {
            if (Riders[i].SplineFormer == null && Formers[i].WaypointsModule is { Waypoints.Count: >= 2 })
            {
                Riders[i].SplineFormer = Formers[i];
            }
        }

        var reverse = Input.GetKeyDown("space");
        var faster = Input.GetKeyDown("up") ? 2f : Input.GetKeyDown("down") ? -2f : 0f;
        foreach (var rider in Riders)
        {
            var sign = rider.Speed < 0f ? -1f : 1f;
            var size = Mathx.Clamp(MathF.Abs(rider.Speed) + faster, 2f, 30f);
            rider.Speed = (reverse ? -sign : sign) * size;
        }

        if (reverse)
        {
            _reversals++;
        }

        var speed = Riders.Count > 0 ? MathF.Abs(Riders[0].Speed) : 0f;
        if (Live != null && (speed != _shownSpeed || _reversals != _shownReversals))
        {
            _shownSpeed = speed;
            _shownReversals = _reversals;
            UiKit.SetText(Live, string.Create(CultureInfo.InvariantCulture, $"Speed {speed:0} m/s    Reversed {_reversals} times"));
        }
    }
}
