/*
 * Drives the rig car through one unbroken sequence in a headless host: settle, accelerate, brake,
 * reverse and roll out. Each stage begins with the speed and position that the last one left, so
 * the order and the waits matter. A pressed key stays down until it is released.
 */
using Switchback.Content.Demos;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;

namespace Switchback.Content.Tests.Demos;

public class PhysicsRigSceneTests
{
    [Fact]
    public void The_rig_car_stands_on_the_road_drives_with_the_keys_and_brakes_to_a_stop()
    {
        using var host = new TestHost();
        SceneList.Register(host.Context);
        var keys = host.Input;
        host.Context.Scenes.LoadImmediately(PhysicsRigScene.Name);
        var car = SceneObject.Find("Rig Car")!.GetComponent<Rigidbody>()!;
        // The car gets two seconds to settle on its wheels, and only then is the start position
        // taken for the distance check.
        host.RunSeconds(2f);
        Assert.All(car.GetComponent<VehicleRigDriver>()!.Wheels, w => Assert.True(w.IsGrounded));
        var start = car.Transform.Position;

        keys.Press(Key.UpArrow);
        host.RunSeconds(4f);
        Assert.True(car.Velocity.Magnitude > 10f, $"speed {car.Velocity.Magnitude}");
        Assert.True(car.Transform.Position.Z - start.Z > 20f, "drives down the road");

        // Back on the keys brakes, and once stopped reverses.
        keys.Release(Key.UpArrow).Press(Key.DownArrow);
        Assert.True(host.RunUntil(() => car.Velocity.Magnitude < 0.5f, 3f), "brakes to a stop");
        host.RunSeconds(2f);
        Assert.True(Vec3.Dot(car.Velocity, car.Transform.Forward) < -1f, "then reverses");

        keys.Release(Key.DownArrow);
        host.RunSeconds(3f);
        Assert.True(car.Velocity.Magnitude < 0.05f, $"speed {car.Velocity.Magnitude}");
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
