namespace Switchback.Engine.Physics;

/// <summary>
/// Drives a <see cref="VehicleRig"/> car directly: throttle and brake in [-1, 1] and [0, 1] become
/// motor and brake torque on every wheel, steering in [-1, 1] turns the front wheels.
/// </summary>
public sealed class VehicleRigDriver : Component
{
    /// <summary>Forward (positive) or reverse (negative) drive, -1 to 1.</summary>
    public float Throttle;

    /// <summary>Right (positive) or left (negative), -1 to 1.</summary>
    public float Steer;

    /// <summary>Service brake, 0 to 1.</summary>
    public float Brake;

    /// <summary>Parking brake: holds the wheels while no throttle is given.</summary>
    public bool HoldWhenIdle = true;

    public float MaxMotorTorque = 1500f;
    public float MaxBrakeTorque = 8000f;
    public float IdleBrakeTorque = 1000f;
    public float MaxSteerAngle = 25f;

    public WheelCollider[] Wheels = [];

    /// <summary>How many of <see cref="Wheels"/>, from the first, steer.</summary>
    public int SteeredWheels = 2;

    public override void OnFixedUpdate()
    {
        var throttle = Mathx.Clamp(Throttle, -1f, 1f);
        var brake = Mathx.Clamp01(Brake);
        var brakeTorque = brake * MaxBrakeTorque;
        if (HoldWhenIdle && throttle == 0f)
        {
            brakeTorque = MathF.Max(brakeTorque, IdleBrakeTorque);
        }

        for (var i = 0; i < Wheels.Length; i++)
        {
            var wheel = Wheels[i];
            wheel.MotorTorque = throttle * MaxMotorTorque;
            wheel.BrakeTorque = brakeTorque;
            wheel.SteerAngle = i < SteeredWheels ? Mathx.Clamp(Steer, -1f, 1f) * MaxSteerAngle : 0f;
        }
    }
}

/// <summary>
/// A test-rig car: a box body on four physics wheels with the game's car defaults (springs 25000,
/// dampers 1500, travel 0.2, radius 0.4), ready for a <see cref="VehicleRigDriver"/>.
/// The wheels are children named "FrontRight", "FrontLeft", "RearRight", "RearLeft" in that order.
/// </summary>
public static class VehicleRig
{
    public const float WheelRadius = 0.4f;
    public const float Travel = 0.2f;
    public const float HalfTrack = 0.8f;
    public const float HalfBase = 1.3f;

    /// <summary>Top of the suspension below the car's origin (the underside of its body).</summary>
    public const float WheelTop = -0.1f;

    /// <summary>Height of the car's origin above flat ground when it rests.</summary>
    public const float RestHeight = -WheelTop + (Travel * 0.5f) + WheelRadius;

    /// <summary>Tyre grip the game's controller gives while driving normally.</summary>
    public const float DrivingStiffness = 2f / 1.5f;

    public static SceneObject Create(string name, Vec3 position, Quat rotation, float mass = 1250f)
    {
        var car = new SceneObject(name);
        car.Transform.SetPositionAndRotation(position, rotation);
        var body = car.AddComponent<BoxCollider>();
        body.Size = new Vec3(1.8f, 0.7f, 4f);
        body.Center = new Vec3(0f, 0.35f, 0f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.CenterOfMass = new Vec3(0f, -0.3f, 0f);

        var wheels = new WheelCollider[4];
        var places = new (string Name, float X, float Z)[]
        {
            ("FrontRight", HalfTrack, HalfBase),
            ("FrontLeft", -HalfTrack, HalfBase),
            ("RearRight", HalfTrack, -HalfBase),
            ("RearLeft", -HalfTrack, -HalfBase),
        };
        for (var i = 0; i < places.Length; i++)
        {
            var (wheelName, x, z) = places[i];
            var wheelObject = new SceneObject(wheelName);
            wheelObject.Transform.SetParent(car.Transform, worldPositionStays: false);
            wheelObject.Transform.LocalPosition = new Vec3(x, WheelTop, z);
            var wheel = wheelObject.AddComponent<WheelCollider>();
            Configure(wheel);
            wheels[i] = wheel;
        }

        var driver = car.AddComponent<VehicleRigDriver>();
        driver.Wheels = wheels;
        return car;
    }

    /// <summary>The game's wheel settings: the car's springs and its tyre curves at normal driving grip.</summary>
    public static void Configure(WheelCollider wheel)
    {
        wheel.Radius = WheelRadius;
        wheel.Mass = 1000f;
        wheel.SuspensionDistance = Travel;
        wheel.SuspensionSpring = new JointSpring(25000f, 1500f, 0.5f);
        wheel.ForwardFriction = new WheelFrictionCurve(2f, 10000f, 20f, 5000f, DrivingStiffness);
        wheel.SidewaysFriction = new WheelFrictionCurve(0.2f, 10000f, 2f, 7500f, DrivingStiffness);
    }
}
