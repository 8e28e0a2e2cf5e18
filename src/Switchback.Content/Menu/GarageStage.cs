using Switchback.Content.Toolkit;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Rendering;

namespace Switchback.Content.Menu;

/// <summary>
/// The garages' show room: a dark floor that fades into the night, a turntable lit by a warm key
/// light and a cool rim light, two rings of glowing strips round it, and the camera on a
/// front three-quarter view. The turntable's object is the one a garage's spin turns.
/// </summary>
public static class GarageStage
{
    /// <summary>Height of the turntable's top, where a vehicle's wheels stand.</summary>
    public const float Deck = 0.35f;

    /// <summary>Builds the room; <paramref name="viewDistance"/> frames a vehicle of that size (about 7 for a car) on a turntable of <paramref name="radius"/>.</summary>
    public static (Camera Camera, Transform Turntable) Build(float viewDistance, float lookHeight, float radius)
    {
        var environment = new SceneObject("Environment").AddComponent<SceneEnvironment>();
        environment.Ambient = new Color(0.34f, 0.35f, 0.42f);
        environment.FogColor = new Color(0.06f, 0.07f, 0.12f);
        environment.FogStart = 12f;
        environment.FogEnd = 42f;
        environment.SkyTop = new Color(0.02f, 0.03f, 0.07f);

        var sun = new SceneObject("Key Light");
        sun.Transform.EulerAngles = new Vec3(48f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.0f;
        Lamp("Warm Light", new Vec3(-3.5f, 3.2f, 3.5f), new Color(1f, 0.78f, 0.52f), 1.4f, 11f);
        Lamp("Rim Light", new Vec3(3.8f, 2.6f, -3.8f), new Color(0.45f, 0.65f, 1f), 1.6f, 11f);
        Lamp("Top Light", new Vec3(0f, 5f, 0.5f), new Color(0.95f, 0.95f, 1f), 0.9f, 9f);

        var model = new ModelBuilder();
        model.Frustum(ModelBuilder.At(new Vec3(0f, -0.02f, 0f)), 60f, 60f, 0.02f, 40, new Color(0.11f, 0.12f, 0.16f));
        Props.Show("Floor", model.ToMesh("Floor"), new Material(Shader.Lit) { Name = "Floor", Color = Color.White });

        // Two rings of glowing strips on the floor round the turntable.
        var glow = new Material(Shader.Unlit) { Name = "Glow", Color = Color.White };
        var strips = new ModelBuilder();
        for (var i = 0; i < 24; i++)
        {
            var a = i * 15f;
            var turn = Quat.Euler(0f, a, 0f);
            strips.Box(ModelBuilder.At(turn * new Vec3(0f, 0.01f, radius + 0.9f), turn), new Vec3(radius * 0.17f, 0.02f, 0.08f), i % 2 == 0 ? Palette.Accent : new Color(0.9f, 0.5f, 0.15f));
            var outer = Quat.Euler(0f, a + 7.5f, 0f);
            strips.Box(ModelBuilder.At(outer * new Vec3(0f, 0.01f, radius + 3.2f), outer), new Vec3(radius * 0.3f, 0.02f, 0.06f), new Color(0.22f, 0.36f, 0.70f));
        }

        Props.Show("Light Strips", strips.ToMesh("Light Strips"), glow);

        var turntable = new SceneObject("Turntable");
        var podium = new Props().Podium(radius, new Color(0.22f, 0.24f, 0.30f), Palette.Accent);
        podium.Transform.SetParent(turntable.Transform, false);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 120f;
        cameraObject.AddComponent<AudioListener>();
        var focus = new Vec3(0f, Deck + lookHeight, 0f);
        var from = focus + (Quat.Euler(0f, 38f, 0f) * new Vec3(0f, 0f, viewDistance)) + new Vec3(0f, viewDistance * 0.22f, 0f);
        cameraObject.Transform.Position = from;
        cameraObject.Transform.LookAt(focus);
        // Aimed left of the vehicle, which so stands right of the middle, clear of the panel on the left.
        cameraObject.Transform.LookAt(focus - (cameraObject.Transform.Right * viewDistance * 0.2f));
        return (camera, turntable.Transform);
    }

    private static void Lamp(string name, Vec3 position, Color color, float intensity, float range)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        var light = so.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
    }

    /// <summary>Puts a copy of each template on the turntable, facing the camera's side, all hidden until a garage shows one.</summary>
    public static SceneObject[] Stand(Transform turntable, IEnumerable<SceneObject> templates)
    {
        var placed = new List<SceneObject>();
        foreach (var template in templates)
        {
            var copy = SceneObject.Instantiate(template, new Vec3(0f, Deck, 0f), Quat.Identity);
            copy.Transform.SetParent(turntable, worldPositionStays: true);
            copy.SetActive(false);
            placed.Add(copy);
        }

        return [.. placed];
    }

    /// <summary>The garages' music (tagged "music", which the sound buttons look for), under the music volume.</summary>
    public static AudioSource Music()
    {
        var music = new SceneObject("Music") { Tag = "music" };
        var source = music.AddComponent<AudioSource>();
        source.Clip = MenuMusic.Create();
        source.Loop = true;
        source.Volume = 0.55f;
        source.PlayOnAwake = true;
        source.Group = AudioGroup.Music;
        return source;
    }
}
