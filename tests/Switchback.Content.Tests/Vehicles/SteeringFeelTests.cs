/*
 * Drives cars on a flat test yard with scripted keys and records the extremes of their motion step
 * by step. Yard builds the host, key bindings, ground and car, lets the car settle for a second,
 * and hands both back. The caller owns the host and disposes it. Sampling after each fixed step
 * matters, because a brief wheel lift or steering peak would be missed by a check at the end.
 */
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Game.Driving;

namespace Switchback.Content.Tests.Vehicles;

/// <summary>How the game's cars answer the keyboard on a flat yard: a tap nudges the wheel, and a held lock at speed keeps them on their wheels.</summary>
public sealed class SteeringFeelTests
{
    public static TheoryData<int> CarIndexes => [.. Enumerable.Range(0, CarCatalogue.Count)];

    private static (TestHost Host, VehicleControl Car) Yard(int index)
    {
        var host = new TestHost(frameTime: 0.02f, scene: "Yard");
        // The keys as a level defines them.
        new DriverActions().Apply(host.Context.Module<InputState>());
        var yard = new SceneObject("Yard") { Tag = Surfaces.StreetTag };
        // The box is 1 thick and centred at -0.5, so its top lies at height 0. It reaches from
        // -1500 to 1500 along Z, which leaves a car starting at -1200 and facing +Z a run of 2700.
        yard.Transform.Position = new Vec3(0f, -0.5f, 0f);
        yard.AddComponent<BoxCollider>().Size = new Vec3(3000f, 1f, 3000f);
        var car = SceneObject.Instantiate(CarCatalogue.Drivable(index), new Vec3(0f, 0.6f, -1200f), Quat.Identity);
        host.RunSeconds(1f);
        return (host, car.GetComponent<VehicleControl>()!);
    }

    /// <summary>
    /// Degrees around the vertical axis: 0 when facing +Z, 90 when facing +X. The forward vector's
    /// height plays no part.
    /// </summary>
    private static float Heading(Transform car) => MathF.Atan2(car.Forward.X, car.Forward.Z) * Mathx.Rad2Deg;

    [Theory]
    [MemberData(nameof(CarIndexes))]
    public void A_second_of_full_lock_at_speed_turns_the_car_on_all_its_wheels(int index)
    {
        var (host, car) = Yard(index);
        using var _ = host;
        host.Input.Press(Key.W);
        host.RunUntil(() => car.speed >= 86f, 30f);
        var before = Heading(car.Transform);

        host.Input.Press(Key.A);
        var tilt = 0f;
        // Starts at four and can only fall, so a final four means that no step had fewer wheels on
        // the ground.
        var fewestDown = 4;
        // Steering is held for the first 50 steps; the other 100 catch any tilt or lifted wheel as
        // the car straightens, with W still held.
        for (var step = 0; step < 150; step++)
        {
            if (step == 50)
            {
                host.Input.Release(Key.A);
            }

            host.RunFixedSteps(1);
            tilt = MathF.Max(tilt, Vec3.Angle(car.Transform.Up, Vec3.Up));
            fewestDown = Math.Min(fewestDown, car.wheels.Count(w => w.collider.IsGrounded));
        }

        // The signed shortest difference keeps a crossing of 180 degrees from reading as a huge
        // turn. Left is negative, so the range demands a real left turn of 8 to 90 degrees.
        var turned = Mathx.DeltaAngle(before, Heading(car.Transform));
        Assert.True(tilt < 8f, $"tilted {tilt:F1} degrees");
        Assert.Equal(4, fewestDown);
        Assert.InRange(turned, -90f, -8f);
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0.2f)]
    [InlineData(0.2f, 0.25f, 0.35f)]
    [InlineData(0.5f, 0.7f, 0.8f)]
    [InlineData(0.7f, 0.99f, 1f)]
    public void A_tap_of_the_steering_key_turns_the_wheel_by_its_length(float seconds, float least, float most)
    {
        var (host, car) = Yard(0);
        using var _ = host;
        host.Input.Press(Key.D);
        var most_ = 0f;
        // The small margin stops rounding in the summed time from adding a step: 0.1 seconds gives
        // exactly five steps of 0.02.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.02f)
        {
            host.RunFixedSteps(1);
            most_ = MathF.Max(most_, car.steer);
        }

        host.Input.Release(Key.D);
        // Half a second must bring the wheel back to exactly 0, even from the longest tap, which
        // nearly reaches full lock.
        host.RunSeconds(0.5f);
        Assert.InRange(most_, least, most);
        Assert.Equal(0f, car.steer);
    }
}
