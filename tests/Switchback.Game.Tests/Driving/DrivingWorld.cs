using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Driving;

namespace Switchback.Game.Tests.Driving;

/// <summary>A flat "street" yard and cars built the way a designer builds them: a template with four wheel models.</summary>
internal sealed class DrivingWorld : TestHost
{
    public const float WheelHeight = 0.1f;

    /// <summary>One fixed step a frame, so a frame count is a step count.</summary>
    public const float FrameStep = 0.02f;

    public DrivingWorld(bool ground = true)
        : base(frameTime: FrameStep, scene: "Drive")
    {
        if (ground)
        {
            var yard = new SceneObject("Yard") { Tag = "street" };
            yard.Transform.Position = new Vec3(0f, -0.5f, 0f);
            yard.AddComponent<BoxCollider>().Size = new Vec3(400f, 1f, 400f);
        }
    }

    /// <summary>A car template; <paramref name="configure"/> adjusts its controller before it is placed.</summary>
    public static SceneObject CarTemplate(Action<VehicleControl>? configure = null, float mass = 1200f)
    {
        var car = SceneObject.CreateTemplate("Car");
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vec3(1.8f, 0.8f, 4f);
        box.Center = new Vec3(0f, 0.5f, 0f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = mass;

        Transform Wheel(string name, float x, float z)
        {
            var w = new SceneObject(name);
            w.Transform.SetParent(car.Transform, worldPositionStays: false);
            w.Transform.LocalPosition = new Vec3(x, WheelHeight, z);
            return w.Transform;
        }

        var control = car.AddComponent<VehicleControl>();
        control.carWheels.wheels.frontRight = Wheel("FR", 0.8f, 1.3f);
        control.carWheels.wheels.frontLeft = Wheel("FL", -0.8f, 1.3f);
        control.carWheels.wheels.backRight = Wheel("BR", 0.8f, -1.3f);
        control.carWheels.wheels.backLeft = Wheel("BL", -0.8f, -1.3f);
        control.activeControl = true;
        control.controlMode = ControlMode.touch;
        configure?.Invoke(control);
        return car;
    }

    /// <summary>Places a car resting on the yard at the origin, facing +z.</summary>
    public VehicleControl PlaceCar(Action<VehicleControl>? configure = null, Vec3? position = null, float mass = 1200f)
    {
        var template = CarTemplate(configure, mass);
        var car = SceneObject.Instantiate(template, position ?? new Vec3(0f, 0.45f, 0f), Quat.Identity);
        return car.GetComponent<VehicleControl>()!;
    }

    public void Settle(float seconds = 1.5f) => RunSeconds(seconds);
}
