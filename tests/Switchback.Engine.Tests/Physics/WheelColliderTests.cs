/*
 * Drives a four-wheeled rig on floors and a mesh road and checks suspension, tyres, brakes,
 * steering, sleep and repeatability against hand-worked physics. PhysicsScene.Car hands back the
 * body, a driver component holding the inputs, and the wheels; tests set the driver's inputs, step
 * the host, then read speed, pose, Rpm or ground hits. Most let the car settle for some steps
 * before acting, since it starts at or above its rest height. DriveScript replays a fixed input
 * script for the two determinism tests.
 */
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

public class WheelColliderTests
{
    /// <summary>
    /// Degrees, not percent: atan(0.03) is about 1.7184. The same angle tilts the floor and pitches
    /// the car, so the wheels meet the ground evenly.
    /// </summary>
    private const float Slope3Percent = 1.7184f;

    /// <summary>
    /// The cases with sleep switched off matter most: there the tyres have to hold the car in every
    /// step, while a sleeping body would stand still anyway.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0f, false)]
    [InlineData(Slope3Percent, true)]
    [InlineData(Slope3Percent, false)]
    public void A_parked_car_rests_without_creep_on_flat_ground_and_on_a_3_percent_slope(float slope, bool allowSleep)
    {
        using var host = PhysicsScene.NewHost();
        host.World().AllowSleep = allowSleep;
        PhysicsScene.Floor(slopeDegrees: slope);
        var (car, driver, wheels) = PhysicsScene.Car(new Vec3(0f, VehicleRig.RestHeight + 0.05f, 0f));
        car.Transform.Rotation = Quat.Euler(slope, 0f, 0f);
        driver.Brake = 0f; // the rig holds its wheels while idle

        // 250 steps (5 s) let the 5 cm drop die out before the reference position is taken.
        host.RunSteps(250);
        var settled = car.Transform.Position;
        host.RunSteps(500);

        Assert.True(car.Velocity.Magnitude < 0.001f, $"speed {car.Velocity.Magnitude * 1000f} mm/s");
        Assert.True((car.Transform.Position - settled).Magnitude < 0.001f, "no creep over 10 s");
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.Equal(VehicleRig.RestHeight, car.Transform.Position.Y - (car.Transform.Position.Z * MathF.Tan(slope * Mathx.Deg2Rad)), 0.03f);
    }

    [Fact]
    public void Without_brakes_a_car_on_a_slope_rolls_downhill()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor(slopeDegrees: Slope3Percent);
        var (car, driver, wheels) = PhysicsScene.Car(new Vec3(0f, VehicleRig.RestHeight + 0.05f, 0f));
        car.Transform.Rotation = Quat.Euler(Slope3Percent, 0f, 0f);
        // This lifts the hold that keeps the idle car parked in the test above, so gravity can
        // roll it.
        driver.HoldWhenIdle = false;

        host.RunSteps(500);

        // The floor rises towards -z (positive pitch tips +z down): the car rolls forward.
        Assert.True(car.Transform.Position.Z > 1f, $"z {car.Transform.Position.Z}");
        Assert.True(wheels[0].Rpm > 0f);
    }

    [Fact]
    public void Throttle_accelerates_the_car_along_its_heading_with_the_wheels_rolling()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor(1000f);
        // A yaw of 90 degrees points the car along +x, so v.X is its forward speed and v.Z its
        // sideways drift.
        var (car, driver, wheels) = PhysicsScene.Car(new Vec3(0f, VehicleRig.RestHeight, 0f), yawDegrees: 90f);
        host.RunSteps(25);

        driver.Throttle = 1f;
        host.RunSteps(150);

        var v = car.Velocity;
        Assert.InRange(v.X, 8f, 30f);
        Assert.True(MathF.Abs(v.Z) < 0.2f, "straight along +x");
        // Speed divided by the wheel's circumference gives turns per second, times 60 for rpm: a
        // wheel of 0.5 m radius at 10 m/s would turn at about 191 rpm. The 5% allowed below covers
        // the slip that drives the car.
        var rollingRpm = v.X / (2f * MathF.PI * VehicleRig.WheelRadius) * 60f;
        Assert.All(wheels, w => Assert.Equal(rollingRpm, w.Rpm, rollingRpm * 0.05f));
        Assert.All(wheels, w => Assert.True(w.GetGroundHit(out var hit) && hit.Force > 1000f));
    }

    [Fact]
    public void Locked_brakes_stop_the_car_in_the_distance_its_tyre_curve_allows()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor(1000f);
        var (car, driver, wheels) = PhysicsScene.Car(new Vec3(0f, VehicleRig.RestHeight, -300f));

        // Light wheels lock at once, so the tyres slide all the way (a gentle throttle keeps them
        // from spinning on the way to speed), on tyres that lose half their grip when locked.
        foreach (var w in wheels)
        {
            w.Mass = 20f;
            w.ForwardFriction = new WheelFrictionCurve(0.2f, 10000f, 0.8f, 5000f, VehicleRig.DrivingStiffness);
        }

        driver.MaxMotorTorque = 400f;
        host.RunSteps(25);
        driver.Throttle = 1f;
        host.RunUntil(() => car.Velocity.Z >= 20f, 30f, PhysicsScene.Step);
        // Confirms that the wheels roll rather than spin before the brakes go on, so the stop
        // starts from a known state.
        Assert.All(wheels, w => Assert.True(w.GetGroundHit(out var rolling) && MathF.Abs(rolling.ForwardSlip) < 0.5f));
        driver.Throttle = 0f;
        driver.Brake = 1f;
        // One step lets the brakes act before speed and position are taken as the start of the
        // slide.
        host.RunSteps(1);
        var v0 = car.Velocity.Z;
        var z0 = car.Transform.Position.Z;
        host.RunSteps(10);
        // The distance formula below assumes locked wheels, so the lock is checked first.
        Assert.All(wheels, w => Assert.Equal(0f, w.Rpm, 0.5f));

        host.RunUntil(() => car.Velocity.Magnitude < 0.01f, 10f, PhysicsScene.Step);
        var distance = car.Transform.Position.Z - z0;

        // A locked wheel slips by -1 (its tread stands still over the road): deceleration g * grip(-1).
        var grip = wheels[0].ForwardFriction.Evaluate(-1f);
        // Constant deceleration a stops a car in v0 * v0 / (2 * a). At 20 m/s and a grip of 0.5
        // that is 400 / 9.81, about 40.8 m. The 8% leeway covers the moments of locking and of
        // coming to rest.
        var expected = v0 * v0 / (2f * 9.81f * grip);
        Assert.Equal(expected, distance, expected * 0.08f);
    }

    [Fact]
    public void Heavy_wheels_take_time_to_lock_and_stop_the_car_sooner_than_sliding_tyres()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor(1000f);
        var (car, driver, wheels) = PhysicsScene.Car(new Vec3(0f, VehicleRig.RestHeight, -300f));
        host.RunSteps(25);
        driver.Throttle = 1f;
        host.RunUntil(() => car.Velocity.Z >= 20f, 20f, PhysicsScene.Step);
        driver.Throttle = 0f;
        driver.Brake = 1f;
        var z0 = car.Transform.Position.Z;
        host.RunSteps(5);
        // The wheels keep the rig's own mass here, and their inertia keeps them turning for these
        // five steps.
        Assert.All(wheels, w => Assert.True(w.Rpm > 100f, "still turning just after the brakes go on"));

        host.RunUntil(() => car.Velocity.Magnitude < 0.01f, 10f, PhysicsScene.Step);

        // Between full grip (a = 1.33 g) and a locked slide.
        var distance = car.Transform.Position.Z - z0;
        // The lower bound is the stop at full grip, 400 / (2 * 9.81 * 1.33) or about 15.3 m, less
        // 5%. No stop can be much shorter than that, and one longer than 24 m means the tyres slid
        // too much of the way.
        Assert.InRange(distance, (20f * 20f) / (2f * 9.81f * VehicleRig.DrivingStiffness) * 0.95f, 24f);
    }

    [Fact]
    public void Steering_right_at_low_speed_turns_on_the_circle_the_wheelbase_gives()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor(1000f);
        var (car, driver, _) = PhysicsScene.Car(new Vec3(0f, VehicleRig.RestHeight, 0f));
        // Low torque keeps the speed small, so the tyres hardly slip and the steering geometry
        // decides the path.
        driver.MaxMotorTorque = 300f;
        driver.Steer = 0.6f;
        driver.Throttle = 1f;
        host.RunUntil(() => car.Velocity.Magnitude > 4f, 10f, PhysicsScene.Step);
        // A little throttle keeps the car moving while the turn becomes steady; speed and yaw rate
        // are read after that.
        driver.Throttle = 0.15f;
        host.RunSteps(50);

        var speed = car.Velocity.Magnitude;
        var yawRate = car.AngularVelocity.Y;
        // On a circle the radius is speed over yaw rate: 4 m/s at 0.5 rad/s is 8 m.
        var radius = speed / yawRate;
        var steer = 0.6f * driver.MaxSteerAngle * Mathx.Deg2Rad;
        // Wheelbase over the tangent of the steering angle: 2.5 m at 20 degrees would give about
        // 6.9 m. Real tyres slip a little and the steered wheels differ, hence the 20% tolerance.
        var kinematic = (2f * VehicleRig.HalfBase) / MathF.Tan(steer);

        Assert.True(yawRate > 0f, "a right turn turns clockwise seen from above");
        Assert.Equal(kinematic, radius, kinematic * 0.2f);
        Assert.True(car.Transform.Position.X > 0f, "heading +z, a right turn goes towards +x");
    }

    [Fact]
    public void Full_lock_at_speed_breaks_the_tyres_loose_and_the_slide_shows_as_sideways_slip()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor(1000f);
        var (car, driver, wheels) = PhysicsScene.Car(new Vec3(0f, VehicleRig.RestHeight, 0f));
        driver.Throttle = 1f;
        host.RunUntil(() => car.Velocity.Magnitude > 18f, 20f, PhysicsScene.Step);
        driver.Steer = 1f;
        var maxSlip = 0f;
        // Slip is sampled after every step and the peak kept, since a single reading at the end
        // could miss it. Steps with the wheel off the ground are skipped; if it never touched, the
        // peak stays 0 and the test fails.
        for (var i = 0; i < 50; i++)
        {
            host.RunSteps(1);
            if (wheels[0].GetGroundHit(out var hit))
            {
                maxSlip = MathF.Max(maxSlip, MathF.Abs(hit.SidewaysSlip));
            }
        }

        Assert.True(maxSlip > 0.6f, $"sideways slip {maxSlip} m/s");
        Assert.True(car.AngularVelocity.Y > 0.3f);
        Assert.True(float.IsFinite(car.Transform.Position.X));
    }

    [Fact]
    public void A_car_dropped_from_2_m_lands_settles_on_its_wheels_and_stays_finite()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor();
        var (car, _, wheels) = PhysicsScene.Car(new Vec3(0f, VehicleRig.RestHeight + 2f, 0f));

        var lowest = float.MaxValue;
        for (var i = 0; i < 200; i++)
        {
            host.RunSteps(1);
            var p = car.Transform.Position;
            // One NaN or infinity among the three makes the sum non-finite, so a single check
            // covers them, and checking each step shows where it first goes wrong.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z));
            lowest = MathF.Min(lowest, p.Y);
        }

        // The body may sink by the whole suspension travel plus 5 cm below its rest height; lower
        // than that, the landing went through the suspension.
        Assert.True(lowest > VehicleRig.RestHeight - VehicleRig.Travel - 0.05f, $"bottomed out at {lowest}");
        Assert.Equal(VehicleRig.RestHeight, car.Transform.Position.Y, 0.02f);
        Assert.True(car.Velocity.Magnitude < 0.01f);
        Assert.True(Quat.Angle(Quat.Identity, car.Transform.Rotation) < 1f, "lands level");
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
    }

    /// <summary>
    /// One wheel gets a bad value while the car is already driving, and the other three stay as
    /// they were. The car must stay finite and near the ground.
    /// </summary>
    [Theory]
    [InlineData("radius", float.NaN)]
    [InlineData("mass", float.NaN)]
    [InlineData("travel", float.NaN)]
    [InlineData("travel", float.PositiveInfinity)]
    [InlineData("spring", float.NaN)]
    [InlineData("spring", float.PositiveInfinity)]
    [InlineData("damper", float.NaN)]
    [InlineData("target", float.NaN)]
    [InlineData("grip", float.NaN)]
    [InlineData("grip", float.PositiveInfinity)]
    public void A_wheel_given_a_value_that_is_not_a_number_leaves_the_car_finite(string setting, float value)
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor(1000f);
        var (car, driver, wheels) = PhysicsScene.Car(new Vec3(0f, VehicleRig.RestHeight, 0f));
        driver.Throttle = 1f;
        host.RunSteps(50);

        var wheel = wheels[0];
        var spring = wheel.SuspensionSpring;
        var grip = wheel.SidewaysFriction;
        switch (setting)
        {
            case "radius":
                wheel.Radius = value;
                break;
            case "mass":
                wheel.Mass = value;
                break;
            case "travel":
                wheel.SuspensionDistance = value;
                break;
            case "spring":
                spring.Spring = value;
                break;
            case "damper":
                spring.Damper = value;
                break;
            case "target":
                spring.TargetPosition = value;
                break;
            // The "grip" case. Both values of the curve are set, so the bad number is met whether
            // the tyre grips or slides.
            default:
                grip.ExtremumValue = value;
                grip.AsymptoteValue = value;
                break;
        }

        // Both are written back in every case, so for radius, mass and travel this assigns
        // unchanged values.
        wheel.SuspensionSpring = spring;
        wheel.SidewaysFriction = grip;
        // Steering loads the tyres sideways, which brings the altered sideways friction into use.
        driver.Steer = 0.5f;
        host.RunSteps(100);

        var p = car.Transform.Position;
        var v = car.Velocity;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z), $"position {p}, velocity {v}");
        // Finite is not enough: a car flung into the air or sunk through the floor also fails.
        Assert.True(p.Y > 0f && p.Y < 3f, $"still on its wheels: {p}");
        Assert.All(wheels, w =>
        {
            w.GetWorldPose(out var wp, out var wr);
            Assert.True(float.IsFinite(wp.X + wp.Y + wp.Z + wr.X + wr.Y + wr.Z + wr.W) && float.IsFinite(w.Rpm));
        });
    }

    [Fact]
    public void A_parked_car_holds_across_a_banked_road()
    {
        using var host = PhysicsScene.NewHost();
        var floor = PhysicsScene.Floor();
        // Floor and car roll by the same 10 degrees, so the slope runs across the car. Sideways
        // grip has to resist a pull of g * sin(10), about 1.7 m/s².
        floor.Transform.Rotation = Quat.Euler(0f, 0f, 10f);
        var (car, _, _) = PhysicsScene.Car(new Vec3(0f, VehicleRig.RestHeight + 0.1f, 0f));
        car.Transform.Rotation = Quat.Euler(0f, 0f, 10f);
        // Without sleep the tyres themselves must hold the car for the whole 5 s that are
        // measured.
        host.World().AllowSleep = false;

        host.RunSteps(250);
        var settled = car.Transform.Position;
        host.RunSteps(250);

        Assert.True((car.Transform.Position - settled).Magnitude < 0.002f);
    }

    [Fact]
    public void The_wheel_pose_sits_on_the_ground_and_turns_with_steering_and_rolling()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor(1000f);
        var (car, driver, wheels) = PhysicsScene.Car(new Vec3(0f, VehicleRig.RestHeight, 0f));
        host.RunSteps(50);

        wheels[0].GetWorldPose(out var position, out _);
        // The floor's surface is at y = 0, so the centre of a wheel resting on it is one radius
        // up.
        Assert.Equal(VehicleRig.WheelRadius, position.Y, 0.01f);
        Assert.Equal(VehicleRig.HalfTrack, position.X, 0.01f);

        driver.Steer = 1f;
        host.RunSteps(1);
        wheels[0].GetWorldPose(out _, out var steered);
        // Measured on the axle, because rolling turns the wheel about it and leaves its direction
        // alone. A right turn of 30 degrees puts the axle 120 degrees from forward, and 120 - 90 =
        // 30. If the wheel's forward does not point to the right, the value is 0 and the check
        // fails.
        Assert.Equal(driver.MaxSteerAngle, (steered * Vec3.Forward).X > 0f ? Vec3.Angle(Vec3.Forward, steered * Vec3.Right) - 90f : 0f, 0.5f);

        // The steering goes back to straight, so the angle found below comes from rolling.
        driver.Steer = 0f;
        driver.Throttle = 1f;
        host.RunSteps(10);
        wheels[2].GetWorldPose(out _, out var rolled);
        Assert.True(Quat.Angle(car.Transform.Rotation, rolled) > 1f, "the wheel spins as it rolls");
    }

    [Fact]
    public void A_parked_car_wakes_up_when_driven()
    {
        using var host = PhysicsScene.NewHost();
        PhysicsScene.Floor();
        var (car, driver, _) = PhysicsScene.Car(new Vec3(0f, VehicleRig.RestHeight, 0f));
        // Long enough to fall asleep, so the throttle set below is the only thing that can wake
        // the car.
        host.RunSteps(200);
        Assert.True(car.IsSleeping);

        driver.Throttle = 1f;
        host.RunSteps(50);

        Assert.False(car.IsSleeping);
        Assert.True(car.Velocity.Z > 2f);
    }

    /// <summary>Inputs by physics step, as a game's controller gives them.</summary>
    private sealed class Script : Component
    {
        public VehicleRigDriver Driver = null!;

        public override void OnFixedUpdate()
        {
            // Time is taken from the physics clock, so a given step gets the same inputs at any
            // frame rate. Full throttle lasts 4 s, steering weaves from 3 s on, overlapping it by
            // a second, and the brakes go on after 9 s.
            var t = Time.FixedElapsed;
            Driver.Throttle = t < 4f ? 1f : 0.3f;
            Driver.Steer = t > 3f ? MathF.Sin(t) : 0f;
            Driver.Brake = t > 9f ? 1f : 0f;
        }
    }

    /// <summary>
    /// Runs the script for 600 steps (12 s) in frames of the given length and returns the final
    /// pose.
    /// </summary>
    private static (Vec3 Position, Quat Rotation) DriveScript(float frameTime, int seed = 0)
    {
        using var host = PhysicsScene.NewHost(seed);
        PhysicsScene.Road(PhysicsScene.GridMesh(40, 400f, slope: 0.02f));
        var (car, driver, _) = PhysicsScene.Car(new Vec3(0f, VehicleRig.RestHeight + 0.3f, -150f));
        // The driver is assigned before the first step, because the script uses it in each fixed
        // update.
        car.SceneObject.AddComponent<Script>().Driver = driver;
        // Counting steps, not frames, makes runs comparable: 12 s is 360 frames at 30 fps, 720 at
        // 60 and 1728 at 144, so each run should end on the same step.
        while (host.Time.FixedStepCount < 600)
        {
            host.Step(frameTime);
        }

        return (car.Transform.Position, car.Transform.Rotation);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(144f)]
    public void Driving_gives_the_same_result_at_any_frame_rate(float fps)
    {
        var reference = DriveScript(1f / 60f);
        var other = DriveScript(1f / fps);

        // No tolerance is given: how steps are grouped into frames must not touch the simulation
        // at all.
        Assert.Equal(reference.Position, other.Position);
        Assert.Equal(reference.Rotation, other.Rotation);
    }

    [Fact]
    public void Identical_inputs_give_identical_results()
    {
        var first = DriveScript(1f / 60f);
        // Another seed for the host must not change the result, so the drive may not depend on the
        // host's random numbers.
        var second = DriveScript(1f / 60f, seed: 7);

        Assert.Equal(first.Position, second.Position);
        Assert.Equal(first.Rotation, second.Rotation);
        // Two cars that never moved would match as well; starting from z = -150, this one must
        // have covered at least 50 m.
        Assert.True(first.Position.Z > -100f, "the script did drive somewhere");
    }
}
