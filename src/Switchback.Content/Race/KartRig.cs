using Switchback.Content.Toolkit;
using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Actors;

namespace Switchback.Content.Race;

/// <summary>A kart as the race sets one up: a low box body that slides on the road, tyre grip, an engine note.</summary>
public static class KartRig
{
    public const float Mass = 120f;

    /// <summary>
    /// Rolling drag per second; it sets a kart's top speed (thrust over drag, about 6.5 m/s for
    /// the player). Bots roll more freely and their tyres let them slide more, which smooths
    /// the weave of their waypoint chase: tuned so that a clean driver wins and a first-time
    /// driver finishes mid-field.
    /// </summary>
    public const float PlayerDrag = 1.4f;

    public const float BotDrag = 0.85f;

    /// <summary>Share of the sideways speed a kart keeps per second.</summary>
    public const float PlayerSideSlip = 0.002f;

    public const float BotSideSlip = 0.1f;

    private static AudioClip? s_engine;

    public static KartScript Create(string name, Color color, KartScript.ControlType control, Vec3 position, Quat rotation)
    {
        var kart = new SceneObject(name);
        kart.Transform.SetPositionAndRotation(position, rotation);
        var box = kart.AddComponent<BoxCollider>();
        box.Size = new Vec3(1.3f, 0.5f, 2f);
        box.Center = new Vec3(0f, 0.3f, 0f);

        // Friction is the grip's work; the body itself glides.
        box.Material = new PhysicsMaterial("Kart") { DynamicFriction = 0f, StaticFriction = 0f, FrictionCombine = PhysicsMaterialCombine.Minimum };
        var body = kart.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.Drag = control == KartScript.ControlType.Bot ? BotDrag : PlayerDrag;
        body.AngularDrag = 2f;
        body.FreezeRotation = true;

        var model = new SceneObject("Body");
        model.Transform.SetParent(kart.Transform, false);
        model.AddComponent<MeshFilter>().SharedMesh = Model(color);
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = Color.White };

        var sound = kart.AddComponent<AudioSource>();
        sound.Clip = s_engine ??= CarSounds.Engine("Kart engine", 14, 0.25f, 5);
        sound.Loop = true;
        sound.SpatialBlend = control == KartScript.ControlType.Player ? 0f : 1f;
        sound.Volume = control == KartScript.ControlType.Player ? 0.5f : 0.35f;
        sound.MinDistance = 4f;
        sound.MaxDistance = 60f;
        sound.PlayOnAwake = true;

        kart.AddComponent<KartGrip>().SideSlip = control == KartScript.ControlType.Bot ? BotSideSlip : PlayerSideSlip;
        var script = kart.AddComponent<KartScript>();
        script.controlType = control;
        return script;
    }

    private static Mesh Model(Color color)
    {
        var b = new ModelBuilder();
        var dark = new Color(0.12f, 0.12f, 0.13f);
        b.Box(ModelBuilder.At(new Vec3(0f, 0.3f, 0f)), new Vec3(1.1f, 0.3f, 1.9f), color);
        b.Box(ModelBuilder.At(new Vec3(0f, 0.55f, -0.25f)), new Vec3(0.55f, 0.35f, 0.6f), color);
        b.Box(ModelBuilder.At(new Vec3(0f, 0.85f, -0.3f)), new Vec3(0.32f, 0.3f, 0.32f), new Color(0.95f, 0.95f, 0.95f));
        foreach (var (x, z) in new[] { (-0.62f, 0.7f), (0.62f, 0.7f), (-0.62f, -0.7f), (0.62f, -0.7f) })
        {
            b.Box(ModelBuilder.At(new Vec3(x, 0.22f, z)), new Vec3(0.28f, 0.44f, 0.44f), dark);
        }

        return b.ToMesh("Kart");
    }
}

/// <summary>
/// The kart's tyres: most of its sideways sliding is taken away each physics step, so the kart
/// goes where it points, and it is held upright.
/// </summary>
public sealed class KartGrip : Component
{
    /// <summary>Share of the sideways speed kept per second.</summary>
    public float SideSlip = 0.002f;

    private Rigidbody? _body;

    public override void OnStart() => _body = GetComponent<Rigidbody>();

    public override void OnFixedUpdate()
    {
        if (_body == null)
        {
            return;
        }

        var v = _body.Velocity;
        var right = Transform.Right;
        var side = Vec3.Dot(v, right);
        var keep = MathF.Pow(SideSlip, Time.DeltaTime);
        _body.Velocity = v - (right * (side * (1f - keep)));
    }
}
