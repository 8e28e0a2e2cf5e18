using Switchback.Content.Toolkit;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Driving;

namespace Switchback.Content.Vehicles;

/// <summary>
/// The game's car builder: a drivable car template on one of the <see cref="CarModels"/> (its body
/// and cabin dent, its wheel pivots and lamps go to the controller), with engine, boost and tyre
/// sounds, tyre smoke and boost flames, the 2D collider that collects coins, and the controller
/// and damage set up for them. The base tuning lives here, in scene values; <see cref="CarCatalogue"/>
/// retunes it per car.
/// </summary>
public static class CarBuilder
{
    public const int Layer = 8;

    // Scene tuning: weight, drag and grip. The controller's own arithmetic is untouched.
    public const float Mass = 1150f;
    public const float Drag = 0.015f;
    public const float AngularDrag = 0.6f;

    // Less steady torque than the default keeps the tyres below their limit at speed, so the
    // boost's extra torque is felt; a little more grip holds the line at speed.
    public const float EnginePower = 60f;
    public const float BoostPower = 150f;
    public const float TyreStiffness = 2.5f;

    /// <summary>Where the wheels sit: the physics wheels are made at the model's wheel pivots.</summary>
    public static CarWheelLayout Wheels => CarWheelLayout.Standard;

    // The tyres push at the ground, so a centre of mass near it barely rolls the car; one deep
    // below (the controller's default) leans it onto two wheels in a held turn and over on a rail.
    public static readonly Vec3 CentreOfMass = new(0f, 0.2f, 0f);

    // Full lock stays as it is: less (22) no longer takes the tightest hairpins. Firmer, better
    // damped springs settle a car after a kerb instead of rocking it.
    public const float SteerLock = 25f;
    public const float Springs = 30000f;
    public const float Dampers = 2600f;

    /// <summary>A drivable template of the model of car <paramref name="style"/> (an index into <see cref="CarModels.Styles"/>).</summary>
    public static SceneObject Build(int style)
    {
        var model = CarModels.Build(style, Wheels, Layer);
        var car = model.Root;
        car.Tag = "Vehicle";

        var body = car.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.Drag = Drag;
        body.AngularDrag = AngularDrag;

        var hull = car.AddComponent<BoxCollider>();
        hull.Size = new Vec3(1.7f, 0.6f, 4.1f);
        hull.Center = new Vec3(0f, 0.54f, 0f);
        var roof = Child(car.Transform, "Roof collider", new Vec3(0f, 1.05f, -0.25f)).SceneObject.AddComponent<BoxCollider>();
        roof.Size = new Vec3(1.45f, 0.44f, 2.0f);

        // Flat in the ground plane: what collects the coins on the road.
        var pickup = car.AddComponent<BoxCollider2D>();
        pickup.Size = new Vec2(hull.Size.X, hull.Size.Z);

        var trimMat = new Material(Shader.Lit) { Color = new Color(0.08f, 0.08f, 0.09f) };

        var control = car.AddComponent<VehicleControl>();
        control.controlMode = ControlMode.simple;
        control.activeControl = true;

        var wheels = control.carWheels.wheels;
        wheels.frontRight = model.FrontRight;
        wheels.frontLeft = model.FrontLeft;
        wheels.backRight = model.RearRight;
        wheels.backLeft = model.RearLeft;

        control.carLights.brakeLights = model.BrakeLights;
        control.carLights.reverseLights = model.ReverseLights;

        Sounds(car, control);
        Particles(car, control, model.Style.HalfLength);

        control.carWheels.setting.Radius = Wheels.Radius;
        var setting = control.carSetting;
        Tune(setting);
        setting.hitGround =
        [
            new VehicleControl.HitGround { tag = Surfaces.StreetTag, grounded = false, brakeSound = CarSounds.Screech(), groundSound = CarSounds.Rumble(), brakeColor = new Color(0.82f, 0.82f, 0.84f, 0.55f) },
            new VehicleControl.HitGround { tag = Surfaces.GrassTag, grounded = true, brakeSound = CarSounds.Rumble(), groundSound = CarSounds.Rumble(), brakeColor = new Color(0.55f, 0.45f, 0.30f, 0.6f) },
        ];
        setting.carSteer = SteeringWheel(car.Transform, trimMat);
        setting.cameraSwitchView =
        [
            View(car.Transform, "Driver view", new Vec3(-0.36f, 1.22f, -0.4f), new Vec3(-0.36f, 1.02f, 10f)),
            // High enough over the bonnet that the deepest dent stays below the lens.
            View(car.Transform, "Bonnet view", new Vec3(0f, 1.22f, 1.25f), new Vec3(0f, 1.0f, 12f)),
            View(car.Transform, "Side view", new Vec3(3.2f, 1.1f, 2.6f), new Vec3(0f, 0.7f, -0.3f)),
            View(car.Transform, "Wheel view", new Vec3(-1.45f, 0.42f, -2.4f), new Vec3(-1.0f, 0.5f, 4f)),
        ];

        var damage = car.AddComponent<VehicleDamage>();
        // The cabin holds the driver's view: only the body dents, so no view looks into crumpled panels.
        damage.optionalMeshList = [model.Body];
        damage.maxDentShare = 0.08f;
        damage.keepClear = [.. setting.cameraSwitchView];
        damage.demolutionRange = 0.7f;
        damage.impactDirManipulator = 0.6f;
        damage.maxCollisionStrength = 30f;
        var crash = car.AddComponent<AudioSource>();
        crash.PlayOnAwake = false;
        crash.Clip = CarSounds.Crash();
        crash.SpatialBlend = 0.5f;
        damage.crashSound = crash;
        car.AddComponent<DentShading>().Meshes = [model.Body];
        return car;
    }

    /// <summary>The base tune over the controller's defaults.</summary>
    public static void Tune(VehicleControl.CarSetting setting)
    {
        setting.carPower = EnginePower;
        setting.shiftPower = BoostPower;
        setting.stiffness = TyreStiffness;
        setting.shiftCentre = CentreOfMass;
        setting.maxSteerAngle = SteerLock;
        setting.springs = Springs;
        setting.dampers = Dampers;
    }

    private static Transform Child(Transform parent, string name, Vec3 local) => VehicleParts.Child(parent, name, local, Layer);

    private static MeshFilter Visual(Transform parent, string name, Mesh mesh, Material material, Vec3 local, Vec3? scale = null)
    {
        var filter = VehicleParts.Show(parent, name, mesh, material, local, Layer);
        filter.Transform.LocalScale = scale ?? Vec3.One;
        return filter;
    }

    /// <summary>The interior steering wheel: its local z is the column, which the controller turns it about.</summary>
    private static Transform SteeringWheel(Transform car, Material material)
    {
        var pivot = Child(car, "Steering wheel", new Vec3(-0.36f, 0.93f, 0.48f));
        pivot.LocalEulerAngles = new Vec3(25f, 0f, 0f);
        var rim = Visual(pivot, "Rim", MeshKit.Cylinder("Rim", 0.18f, 0.03f, 18), material, Vec3.Zero);
        rim.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        var hubMat = new Material(Shader.Lit) { Color = new Color(0.75f, 0.76f, 0.78f) };
        Visual(pivot, "Cross spoke", Primitive.CreateMesh(PrimitiveType.Cube), hubMat, new Vec3(0f, 0f, -0.02f), new Vec3(0.34f, 0.035f, 0.02f));
        Visual(pivot, "Lower spoke", Primitive.CreateMesh(PrimitiveType.Cube), hubMat, new Vec3(0f, -0.08f, -0.02f), new Vec3(0.035f, 0.16f, 0.02f));
        return pivot;
    }

    private static Transform View(Transform car, string name, Vec3 position, Vec3 lookAt)
    {
        var view = Child(car, name, position);
        view.LocalRotation = Quat.LookRotation(lookAt - position);
        return view;
    }

    private static void Sounds(SceneObject car, VehicleControl control)
    {
        AudioSource Loop(AudioClip clip, float blend)
        {
            var source = car.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Volume = 0f;
            source.SpatialBlend = blend;
            source.MaxDistance = 120f;
            return source;
        }

        var sounds = control.carSounds;
        sounds.IdleEngine = Loop(CarSounds.Engine("idle", 28, 0.35f, 1), 0.4f);
        sounds.LowEngine = Loop(CarSounds.Engine("low", 36, 0.25f, 2), 0.4f);
        sounds.HighEngine = Loop(CarSounds.Engine("high", 44, 0.18f, 3), 0.4f);
        sounds.nitro = Loop(CarSounds.Boost(), 0.4f);
        sounds.nitro.PlayOnAwake = false;
        var gear = car.AddComponent<AudioSource>();
        gear.PlayOnAwake = false;
        gear.Clip = CarSounds.GearClunk();
        gear.Volume = 0.6f;
        sounds.switchGear = gear;
    }

    private static void Particles(SceneObject car, VehicleControl control, float halfLength)
    {
        var smoke = SceneObject.CreateTemplate("TyreSmoke");
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(0.85f, 0.85f, 0.87f, 0.55f);
        ps.StartSize = 0.9f;
        ps.StartLifetime = 1.3f;
        ps.StartSpeed = 0.7f;
        ps.ShapeAngle = 60f;
        ps.ShapeRadius = 0.25f;
        ps.GravityModifier = -0.04f;
        ps.MaxParticles = 200;
        ps.Emission.RateOverTime = 30f;
        ps.Emission.Enabled = false;
        ps.SharedMaterial = new Material(Shader.UnlitTransparentName);
        control.carParticles.brakeParticlePerfab = smoke;

        ParticleSystem Flame(string name, float x)
        {
            var t = Child(car.Transform, name, new Vec3(x, 0.32f, -halfLength - 0.1f));
            t.LocalRotation = Quat.Euler(0f, 180f, 0f);
            var flame = t.SceneObject.AddComponent<ParticleSystem>();
            flame.StartColor = new Color(0.45f, 0.72f, 1f, 0.95f);
            flame.StartSize = 0.32f;
            flame.StartLifetime = 0.22f;
            flame.StartSpeed = 7f;
            flame.ShapeAngle = 5f;
            flame.ShapeRadius = 0.05f;
            flame.MaxParticles = 80;
            flame.SimulationSpace = ParticleSimulationSpace.Local;
            flame.Emission.RateOverTime = 0f;
            flame.SharedMaterial = new Material(Shader.UnlitTransparentName);
            return flame;
        }

        control.carParticles.shiftParticle1 = Flame("Boost flame L", -0.38f);
        control.carParticles.shiftParticle2 = Flame("Boost flame R", 0.38f);
    }
}
