using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Hosting;
using Switchback.Engine.Physics;
using Switchback.Game.Actors;
using Switchback.Game.Spline;
using Switchback.Game.Tests.Spline;

namespace Switchback.Game.Tests.Actors;

/// <summary>A playing headless scene with a road whose path runs through given points.</summary>
internal sealed class ActorWorld : IDisposable
{
    public const float Step = 0.02f;

    public ActorWorld(bool playing = true)
    {
        Host = new HeadlessHost(11);
        Host.Context.IsPlaying = playing;
        Host.NewScene("Actors");
    }

    public HeadlessHost Host { get; }

    /// <summary>The former named "Road" whose module holds exactly this path.</summary>
    public SplineFormer Road(bool closed, params Vec3[] points)
    {
        var former = new SceneObject(KartScript.RoadName).AddComponent<SplineFormer>();
        Host.Step(Step);
        former.WaypointsModule = SplineWorld.PathThrough(closed, points);
        return former;
    }

    /// <summary>Waypoints every 10 units along +z from the origin.</summary>
    public static Vec3[] Straight(int count) => Enumerable.Range(0, count).Select(i => new Vec3(0f, 0f, 10f * i)).ToArray();

    /// <summary>A circle of radius 20 about the origin, starting at +z and running clockwise seen from above.</summary>
    public static Vec3[] Circle(int count) => Enumerable.Range(0, count)
        .Select(i => 2f * MathF.PI * i / count)
        .Select(a => new Vec3(20f * MathF.Sin(a), 0f, 20f * MathF.Cos(a)))
        .ToArray();

    /// <summary>A weightless kart body that only moves as its driver and the test push it.</summary>
    public static KartScript Kart(Vec3 position, KartScript.ControlType type, string name = "Kart")
    {
        var kart = new SceneObject(name);
        kart.Transform.Position = position;
        var body = kart.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 0f;
        kart.AddComponent<AudioSource>();
        var script = kart.AddComponent<KartScript>();
        script.controlType = type;
        return script;
    }

    public void Dispose() => Host.Dispose();
}
