using Switchback.Content.Levels;
using Switchback.Content.Vehicles;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Effects;

namespace Switchback.Content.Demos;

/// <summary>
/// The camera and visual effects in one place, seen through the free-flight camera (right
/// mouse looks, the movement keys fly, left shift flies fast) over a bending world: a spline
/// road whose roll the randomizer swings, cars driving across a mirror pool, a swinging
/// pendulum and a sliding barrier.
/// </summary>
public sealed class EffectsDemoScene : ISceneBuilder
{
    public const string Name = "effects";

    /// <summary>Where the cars start their lane across the pool, and how far they drive before starting again.</summary>
    public static readonly Vec3 LaneStart = new(-40f, 0f, 70f);

    public const float LaneLength = 80f;

    public IEnumerable<float> Build(Scene scene)
    {
        Staging.Daylight(new Color(0.42f, 0.44f, 0.50f), new Color(0.72f, 0.82f, 0.92f), 90f, 320f, new Vec3(40f, -30f, 0f));

        // Fine cells, so the bend moves the ground as smoothly as what stands on it.
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vec3(0f, -0.45f, 40f);
        ground.AddComponent<MeshFilter>().SharedMesh = Primitive.CreateGrid(360f, 60, "Effects ground");
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.42f, 0.56f, 0.34f) };
        yield return 0.2f;

        var road = SplineRoadScene.BuildRoad();
        road.SceneObject.AddComponent<Randomizer>();
        yield return 0.5f;

        var pool = new SceneObject("Mirror Pool") { Layer = LevelEffects.MirrorLayer };
        pool.Transform.Position = LaneStart + new Vec3(LaneLength * 0.5f, -0.4f, 0f);
        pool.AddComponent<MeshFilter>().SharedMesh = Primitive.CreateGrid(60f, 30, "Pool");
        var water = new Material(Shader.MirrorName) { Name = "Pool", Color = new Color(0.18f, 0.32f, 0.42f) };
        water.SetFloat("_ReflectionStrength", 0.8f);
        pool.AddComponent<MeshRenderer>().SharedMaterial = water;
        pool.AddComponent<Reflection>().reflectionQuality = ReflectionQuality.Medium;

        for (var i = 0; i < 3; i++)
        {
            var model = CarModels.Build(i * 2);
            var car = SceneObject.Instantiate(model.Root, LaneStart + new Vec3(i * -18f, 0f, (i - 1) * 4f), Quat.Euler(0f, 90f, 0f));
            car.AddComponent<Move_Car>();
            car.AddComponent<LapAround>().Length = LaneLength;
        }

        var props = new Props();
        var hazards = new SceneObject("Moving Hazards");
        MovingHazards.Pendulum(props, Frame(new Vec3(10f, 0f, 100f)), 8f, hazards.Transform).Transform.SetParent(hazards.Transform, true);
        MovingHazards.Slider(props, Frame(new Vec3(-14f, 0f, 100f)), 8f).Transform.SetParent(hazards.Transform, true);
        yield return 0.8f;

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 600f;
        camera.Transform.SetPositionAndRotation(new Vec3(0f, 6f, 50f), Quat.Euler(12f, 0f, 0f));
        var flight = camera.AddComponent<CameraFreeflight>();
        flight.rotY = -12f;
        camera.AddComponent<cullFixer>();
        LevelEffects.Bend(LevelEffects.For(LevelTheme.Meadow));
        yield return 1f;
    }

    private static RoadFrame Frame(Vec3 at) => new(at, Vec3.Forward, Vec3.Right, Vec3.Up);
}

/// <summary>Sends a car driving straight on back to where it started once it has gone a lap's length.</summary>
public sealed class LapAround : Component
{
    public float Length = 80f;

    private Vec3 _start;

    public override void OnStart() => _start = Transform.Position;

    public override void OnUpdate()
    {
        if (Vec3.Distance(Transform.Position, _start) > Length)
        {
            Transform.Position = _start;
        }
    }
}
