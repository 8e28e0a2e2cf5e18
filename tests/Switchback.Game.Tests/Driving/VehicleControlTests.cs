/*
 * Tests the car's driving model: gears, motor and brake torque, steering, boost, tyre grip,
 * effects and knocks between cars. A typical test places a car in a DrivingWorld, lets it settle
 * on its springs, sets inputs such as accelFwd, steerAmount or brake, runs fixed steps of 0.02
 * seconds and reads the car or its wheel colliders. Inputs stay set until a test changes them.
 * Where an exact contact is needed, GroundContact or CarContactBegin is called directly with
 * values made by hand. In a complete car wheels 0 and 1 are the front pair and 2 and 3 the back
 * pair, which many checks rely on.
 */
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Driving;

namespace Switchback.Game.Tests.Driving;

public sealed class VehicleControlTests : IDisposable
{
    private readonly DrivingWorld _world = new();

    public void Dispose() => _world.Dispose();

    private void Steps(int n) => _world.Run(n);

    private static Rigidbody Body(VehicleControl car) => car.myRigidbody!;

    [Fact]
    public void Set_up_makes_a_physics_wheel_beside_each_model_with_the_car_settings()
    {
        var car = _world.PlaceCar();

        Assert.False(car.NeutralGear);
        Assert.Same(car.GetComponent<Rigidbody>(), car.myRigidbody);
        // The order is fixed as front right, front left, back right, back left. Other tests pick
        // wheels by index, so changing it breaks them.
        Assert.Equal(["FR", "FL", "BR", "BL"], car.wheels.Select(w => w.wheel.Name));
        Assert.Equal([25f, 25f, 0f, 0f], car.wheels.Select(w => w.maxSteer));

        var fr = car.wheels[0];
        Assert.Equal("FRWheelCollider", fr.collider.Name);
        // The collider is a child of the car and not of the wheel model, so the model can spin and
        // move with the suspension without carrying the collider along.
        Assert.Same(car.Transform, fr.collider.Transform.Parent);
        Assert.Equal(fr.wheel.Position, fr.collider.Transform.Position);
        Assert.Equal(fr.collider.Transform.LocalPosition, fr.startPos);
        Assert.Equal(DrivingWorld.WheelHeight, fr.pos_y, 5);

        var col = fr.collider;
        Assert.Equal(0.2f, col.SuspensionDistance);
        Assert.Equal(25000f, col.SuspensionSpring.Spring);
        Assert.Equal(1500f, col.SuspensionSpring.Damper);
        Assert.Equal(0.4f, col.Radius);
        Assert.Equal(1000f, col.Mass);
        Assert.Equal((2f, 20f, 5000f, 2f), (col.ForwardFriction.ExtremumSlip, col.ForwardFriction.AsymptoteSlip, col.ForwardFriction.AsymptoteValue, col.ForwardFriction.Stiffness));
        Assert.Equal((2f, 7500f, 2f), (col.SidewaysFriction.AsymptoteSlip, col.SidewaysFriction.AsymptoteValue, col.SidewaysFriction.Stiffness));
    }

    /// <summary>
    /// The first shift happens in step 1. After 25 more steps, 0.5 seconds, a shift is refused;
    /// after another 26 the total is 51 steps or 1.02 seconds, just past the wait. The extra step
    /// keeps the test off the exact boundary.
    /// </summary>
    [Fact]
    public void The_automatic_gearbox_leaves_gear_0_on_the_first_step_with_throttle_and_refuses_another_shift_for_a_second()
    {
        var car = _world.PlaceCar();
        _world.Settle();
        Assert.Equal(0, car.currentGear);

        car.accelFwd = 1f;
        Steps(1);
        Assert.Equal(1, car.currentGear);

        car.accelFwd = 0f;
        Steps(25);
        car.ShiftUp();
        Assert.Equal(1, car.currentGear);

        Steps(26);
        car.ShiftUp();
        Assert.Equal(2, car.currentGear);
    }

    [Fact]
    public void The_manual_gearbox_runs_reverse_neutral_first_second_with_its_delays()
    {
        var car = _world.PlaceCar(c => c.carSetting.automaticGear = false);
        _world.Settle();
        (int, bool) State() => (car.currentGear, car.NeutralGear);
        Assert.Equal((0, true), State());

        car.ShiftDown();
        Assert.Equal((0, false), State()); // reverse
        // A shift down needs a much shorter wait than a shift up: six steps, 0.12 seconds, are
        // enough here, against 51 steps between two shifts up.
        Steps(6);
        car.ShiftDown();
        Assert.Equal((0, false), State()); // nothing below reverse

        car.ShiftUp();
        Assert.Equal((0, true), State()); // neutral
        car.ShiftUp();
        Assert.Equal((0, true), State()); // a shift up waits a second

        Steps(51);
        car.ShiftUp();
        Assert.Equal((1, false), State());
        Steps(51);
        car.ShiftUp();
        Assert.Equal((2, false), State());

        Steps(51);
        car.ShiftDown();
        Assert.Equal((1, false), State());
        Steps(6);
        car.ShiftDown();
        Assert.Equal((0, true), State());
    }

    [Fact]
    public void Page_up_and_page_down_shift_a_manual_gearbox_only_while_the_car_is_driven()
    {
        var car = _world.PlaceCar(c => c.carSetting.automaticGear = false);
        _world.Settle();

        _world.Input.Press(Key.PageUp);
        Steps(1);
        _world.Input.Release(Key.PageUp);
        // The pause lasts longer than the one-second wait after a shift up, so the delay cannot
        // hide what the next key does.
        Steps(55);
        Assert.Equal(1, car.currentGear);

        _world.Input.Press(Key.PageDown);
        Steps(1);
        _world.Input.Release(Key.PageDown);
        Steps(10);
        Assert.True(car.NeutralGear);

        // A car that is not driven must ignore the key, so the gearbox stays in the neutral
        // reached just before.
        car.activeControl = false;
        _world.Input.Press(Key.PageUp);
        Steps(1);
        Assert.True(car.NeutralGear);
    }

    [Fact]
    public void No_shift_up_from_the_last_gear()
    {
        var car = _world.PlaceCar(c => c.currentGear = 5);
        // No step or earlier shift comes before this call, so it is the gear limit and not the
        // shift delay that refuses it.
        car.ShiftUp();
        Assert.Equal(5, car.currentGear);
    }

    /// <summary>
    /// The car's speed is its velocity in metres per second times 2.7: 90 gives 243, 30 gives 81
    /// and 81.6 gives 220.32, just over the limit of 220. A motorSign of 0 asks for no motor torque
    /// at all; any other value asks for a positive torque.
    /// </summary>
    [Theory]
    [InlineData(3, 90f, 0f, 2000f)]   // speed 243, above the forward limit
    [InlineData(3, 30f, -1f, 0f)]     // speed 81: driven
    [InlineData(5, 81.6f, 0f, 2000f)] // just above 220
    public void A_forward_gear_at_the_speed_limit_cuts_the_motor_and_brakes(int gear, float metresPerSecond, float motorSign, float brake)
    {
        var car = _world.PlaceCar(c => c.currentGear = gear);
        _world.Settle(0.5f);
        car.wantedRPM = 5500f;
        car.accelFwd = 1f;
        Body(car).Velocity = new Vec3(0f, 0f, metresPerSecond);
        Steps(1);

        foreach (var w in car.wheels)
        {
            Assert.Equal(brake, w.collider.BrakeTorque);
            if (motorSign == 0f)
            {
                Assert.Equal(0f, w.collider.MotorTorque);
            }
            else
            {
                Assert.True(w.collider.MotorTorque > 0f);
            }
        }
    }

    /// <summary>
    /// In gear 0 the pedals change roles, so accelBack = -1 ends up as a positive accel and the car
    /// moves against its forward direction.
    /// </summary>
    [Fact]
    public void Reverse_gear_has_its_own_limit_and_swaps_the_pedals()
    {
        var car = _world.PlaceCar();
        _world.Settle();
        car.accelBack = -1f;
        Steps(100);

        Assert.Equal(0, car.currentGear);
        Assert.True(car.accel > 0f, "in reverse the back pedal drives");
        Assert.True(Vec3.Dot(Body(car).Velocity, car.Transform.Forward) < -3f);

        // Dividing by 2.7 turns the wanted speed of 62 into metres per second. That is past the
        // limit for reverse but far below the forward one, so the brake torque shows that reverse
        // has its own limit.
        Body(car).Velocity = car.Transform.Forward * (-62f / 2.7f);
        Steps(1);
        Assert.All(car.wheels, w => Assert.Equal(2000f, w.collider.BrakeTorque));
    }

    /// <summary>
    /// The full angle of 25 is divided by speed / 25, and that divisor never falls below 1. Up to
    /// speed 25 the angle stays whole; 50 gives 25 / 2 = 12.5 and 100 gives 25 / 4 = 6.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 25f)]
    [InlineData(25f, 25f)]
    [InlineData(50f, 12.5f)]
    [InlineData(100f, 6.25f)]
    public void Front_wheels_steer_less_as_speed_grows(float speed, float angle)
    {
        var car = _world.PlaceCar(c => c.currentGear = 3);
        _world.Settle(0.5f);
        // The current value and its target are set together; otherwise steer would ease by only
        // 0.07 in the step and the angle would be far too small.
        car.steer = 1f;
        car.steerAmount = 1f;
        Body(car).Velocity = new Vec3(0f, 0f, speed / 2.7f);
        Steps(1);

        Assert.Equal(speed, car.speed, 0.01f);
        Assert.Equal(angle, car.wheels[0].collider.SteerAngle, 0.01f);
        Assert.Equal(angle, car.wheels[1].collider.SteerAngle, 0.01f);
        Assert.Equal(0f, car.wheels[2].collider.SteerAngle);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_car_the_way_it_is_steered(float steer)
    {
        var car = _world.PlaceCar();
        _world.Settle();
        car.accelFwd = 1f;
        car.steerAmount = steer;
        Steps(60);

        var heading = car.Transform.Forward;
        // Multiplying by the steering sign lets one check serve both directions: steering left
        // gives a negative X, and times -1 it is positive again.
        Assert.True(heading.X * steer > 0.2f, $"heading {heading} for steer {steer}");
        Assert.True(Mathx.DeltaAngle(0f, car.Transform.EulerAngles.Y) * steer > 10f);
    }

    [Fact]
    public void With_the_handbrake_the_wheels_turn_only_two_percent_of_the_way_per_step()
    {
        var car = _world.PlaceCar();
        _world.Settle(0.5f);
        car.steer = 1f;
        car.steerAmount = 1f;
        car.brake = true;
        Steps(1);
        // Two percent of the full 25 degrees is 0.5.
        Assert.Equal(0.5f, car.wheels[0].collider.SteerAngle, 0.01f);
    }

    [Fact]
    public void Touch_steering_follows_its_target_by_at_most_0_07_a_step()
    {
        var car = _world.PlaceCar();
        car.steerAmount = -1f;
        Steps(1);
        Assert.Equal(-0.07f, car.steer, 5);
        // Together with the first step these make 21 steps of 0.07, or 1.47, more than the
        // distance of 1. The value has to stop exactly on the target and not swing past it.
        Steps(20);
        Assert.Equal(-1f, car.steer);
    }

    [Fact]
    public void Keyboard_mode_reads_the_axes_the_jump_button_and_the_shift_keys()
    {
        var car = _world.PlaceCar(c => c.controlMode = ControlMode.simple);
        _world.Settle(0.5f);
        _world.Input.Press(Key.UpArrow).Press(Key.RightArrow).Press(Key.Space).Press(Key.LeftShift);
        // The keyboard axes climb gradually, so the values are read after 30 steps and compared
        // with 0.9 rather than 1.
        Steps(30);
        Assert.True(car.accel > 0.9f);
        Assert.True(car.steer > 0.9f);
        Assert.True(car.brake);
        Assert.True(car.shift);

        _world.Input.ReleaseAll();
        // Giving up control must clear the inputs themselves; a car that only stopped reading the
        // keys would go on with its last throttle.
        car.activeControl = false;
        Steps(1);
        Assert.Equal((0f, 0f, false, false), (car.accel, car.steer, car.brake, car.shift));
    }

    [Fact]
    public void Boost_drains_at_40_a_second_on_four_wheels_and_refills_at_20()
    {
        var car = _world.PlaceCar();
        _world.Settle();
        car.accelFwd = 1f;
        // The run-up takes the car into gear 2 or higher before boost is asked for, and the next
        // line makes sure that it got there.
        Steps(150);
        Assert.True(car.currentGear >= 2);

        car.shift = true;
        Steps(1);
        // The start value is read after the first boosted step, so the 50 steps that follow are
        // exactly one second of draining: 0.8 a step, 40 in total.
        var start = car.powerShift;
        Assert.Equal(car.carSetting.shiftPower, car.curTorque);
        Steps(50);
        Assert.Equal(40f, start - car.powerShift, 0.5f);

        car.shift = false;
        Steps(1);
        var low = car.powerShift;
        Assert.Equal(car.carSetting.carPower, car.curTorque);
        // Refilling runs at 0.4 a step, so one second returns 20, half of what boosting takes.
        Steps(50);
        Assert.Equal(20f, car.powerShift - low, 0.5f);
    }

    [Fact]
    public void Boost_eases_its_sound_and_flames_in_four_times_a_step_and_fades_the_sound_out_after()
    {
        ParticleSystem? flame1 = null, flame2 = null;
        AudioSource? nitro = null;
        var car = _world.PlaceCar(c =>
        {
            flame1 = new SceneObject("Flame1").AddComponent<ParticleSystem>();
            flame2 = new SceneObject("Flame2").AddComponent<ParticleSystem>();
            flame1.Emission.RateOverTime = flame2.Emission.RateOverTime = 0f;
            nitro = new SceneObject("Nitro").AddComponent<AudioSource>();
            nitro.PlayOnAwake = false;
            // 80000 samples at 8000 a second last ten seconds, so the clip cannot end by itself
            // while the test runs.
            nitro.Clip = AudioClip.Create("nitro", 80000, 1, 8000);
            nitro.Volume = 0f;
            c.carSounds.nitro = nitro;
            c.carParticles.shiftParticle1 = flame1;
            c.carParticles.shiftParticle2 = flame2;
        });
        _world.Settle();
        car.accelFwd = 1f;
        Steps(150);
        Assert.True(car.currentGear >= 2);
        Assert.Equal((0f, false), (nitro!.Volume, nitro.IsPlaying));

        // A fifth of the way (10 × step time) for each of the four wheels.
        var share = 1f - MathF.Pow(0.8f, 4);
        car.shift = true;
        Steps(1);
        Assert.Equal(share, nitro.Volume, 4);
        Assert.True(nitro.IsPlaying);
        Assert.Equal(50f * share, flame1!.Emission.RateOverTime, 3);
        Assert.Equal(50f * share, flame2!.Emission.RateOverTime, 3);

        // Released: the sound fades by 2 × step time per wheel and stops at 0; the flames ease out.
        car.shift = false;
        Steps(1);
        // The fade is a fixed amount and not a share: 0.04 for each wheel, 0.16 a step, so the
        // volume falls from 0.5904 to 0.4304.
        Assert.Equal(share - (4 * 0.04f), nitro.Volume, 4);
        Assert.Equal(50f * share * MathF.Pow(0.8f, 4), flame1.Emission.RateOverTime, 3);
        // Three more steps take away up to 0.48, more than the 0.4304 left, so the volume ends at
        // exactly 0 and the source stops.
        Steps(3);
        Assert.Equal((0f, false), (nitro.Volume, nitro.IsPlaying));
    }

    [Fact]
    public void The_interior_steering_wheel_turns_120_degrees_each_way_from_its_rest_angle()
    {
        var car = _world.PlaceCar(c =>
        {
            var w = new SceneObject("SteeringWheel");
            w.Transform.SetParent(c.Transform, worldPositionStays: false);
            // A rest pose that is not zero shows that the turn is added to it. The wheel's z angle
            // is 10 - 120 * steer: a steer of 0.5 gives -50 and -1 gives 130, while x and y keep
            // their values.
            w.Transform.LocalEulerAngles = new Vec3(20f, 0f, 10f);
            c.carSetting.carSteer = w.Transform;
        });
        var wheel = car.carSetting.carSteer!;
        Assert.Same(car.Transform, wheel.Parent);

        car.steer = car.steerAmount = 0.5f;
        Steps(1);
        Assert.True(Quat.SameRotation(Quat.Euler(20f, 0f, -50f), wheel.LocalRotation, 0.01f), $"{wheel.LocalEulerAngles}");

        car.steer = car.steerAmount = -1f;
        Steps(1);
        Assert.True(Quat.SameRotation(Quat.Euler(20f, 0f, 130f), wheel.LocalRotation, 0.01f), $"{wheel.LocalEulerAngles}");
    }

    [Fact]
    public void Throttle_winds_the_wanted_wheel_speed_up_by_550_a_step_and_braking_clears_it()
    {
        var car = _world.PlaceCar();
        _world.Settle(0.5f);
        car.accelFwd = 1f;
        Steps(1);
        Assert.Equal(550f, car.wantedRPM, 3);
        Steps(1);
        // A step first keeps nine tenths of the old value and then adds 550, so the second one
        // gives 495 + 550 = 1045.
        Assert.Equal((0.9f * 550f) + 550f, car.wantedRPM, 3);

        car.accelFwd = 0f;
        car.accelBack = -1f;
        Steps(1);
        Assert.Equal(0f, car.wantedRPM);
    }

    /// <summary>
    /// The model is posed before the collider gets its new angle. After step 1 the collider stands
    /// at 25 but the model is still at 0; step 2 then turns the model by a tenth of 25, which is
    /// 2.5.
    /// </summary>
    [Fact]
    public void The_wheel_models_turn_a_tenth_of_the_way_to_the_steering_angle_of_the_step_before()
    {
        var car = _world.PlaceCar();
        _world.Settle(0.5f);
        var fr = car.wheels[0];
        car.steer = car.steerAmount = 1f;
        Steps(1);
        Assert.Equal(0f, fr.rotation2, 4);
        Assert.Equal(25f, fr.collider.SteerAngle, 3);

        Steps(1);
        Assert.Equal(2.5f, fr.rotation2, 3);
        Assert.InRange(fr.rotation, 0f, 360f);
        Assert.True(Quat.SameRotation(Quat.Euler(fr.rotation, fr.rotation2, 0f), fr.wheel.LocalRotation, 0.01f));
    }

    [Fact]
    public void An_emptied_boost_waits_until_the_reserve_is_above_20()
    {
        var car = _world.PlaceCar();
        _world.Settle();
        car.accelFwd = 1f;
        Steps(150);
        car.shift = true;
        // At 0.8 a step, 160 steps ask for 128 units. The reserve runs out on the way and has
        // already begun to refill when the test reads it, which is why the accepted range starts
        // above 0.
        Steps(160);
        Assert.False(car.shifmotor);
        Assert.Equal(car.carSetting.carPower, car.curTorque);
        Assert.InRange(car.powerShift, 5f, 19f);

        // Still holding boost: the reserve refills, and boosting resumes once it passes 20.
        var last = car.powerShift;
        // The limit keeps a boost that never resumes from looping forever. Forty steps at 0.4 add
        // 16, enough to get from the lowest accepted value of 5 to past 20.
        for (var i = 0; i < 40 && !car.shifmotor; i++)
        {
            Steps(1);
            Assert.True(car.shifmotor || car.powerShift > last);
            last = car.powerShift;
        }

        Assert.True(car.shifmotor);
        Assert.InRange(car.powerShift, 19.5f, 20.5f);
        // The flag flips during one step and the torque follows in the next, hence the extra step.
        Steps(1);
        Assert.Equal(car.carSetting.shiftPower, car.curTorque);
    }

    [Fact]
    public void A_wheel_in_the_air_pushes_the_car_down_and_hangs_its_model_at_full_travel()
    {
        // A world of its own without ground, with the car 50 metres up, so that no wheel touches
        // anything during the measurement.
        using var sky = new DrivingWorld(ground: false);
        var car = sky.PlaceCar(position: new Vec3(0f, 50f, 0f));
        sky.Run(5);

        var before = Body(car).Velocity.Y;
        sky.Run(10);
        var fall = (before - Body(car).Velocity.Y) / (10 * DrivingWorld.FrameStep);

        var gravity = -Physics.Gravity.Y;
        // Each wheel in the air pushes down with 5000, so four of them on a mass of 1200 add 20000
        // / 1200 = 16.67 to the pull of gravity.
        Assert.Equal(gravity + (4 * 5000f / 1200f), fall, 0.3f);
        Assert.All(car.wheels, w => Assert.Equal(w.startPos.Y - 0.2f, w.wheel.LocalPosition.Y, 5));
    }

    [Fact]
    public void On_the_ground_the_wheel_models_rest_on_the_road_below_the_top_of_travel()
    {
        var car = _world.PlaceCar();
        _world.Settle();
        foreach (var w in car.wheels)
        {
            // The wheel radius is 0.4, so this is the lowest point of the tyre, and the road is at
            // height 0.
            var bottom = w.wheel.Position.Y - 0.4f;
            Assert.Equal(0f, bottom, 0.02f);
            Assert.True(w.wheel.LocalPosition.Y <= w.pos_y);
        }
    }

    [Fact]
    public void Brake_lights_glow_at_rest_and_reverse_lights_while_reversing()
    {
        Light? brakeLight = null;
        Light? reverseLight = null;
        var car = _world.PlaceCar(c =>
        {
            brakeLight = new SceneObject("Brake").AddComponent<Light>();
            reverseLight = new SceneObject("Reverse").AddComponent<Light>();
            // Both lights start dark, so the glow at rest must come from the car itself.
            brakeLight.Intensity = 0f;
            reverseLight.Intensity = 0f;
            c.carLights.brakeLights = [brakeLight];
            c.carLights.reverseLights = [reverseLight];
        });

        _world.Settle();
        Assert.Equal(8f, brakeLight!.Intensity);
        Assert.True(brakeLight.Enabled);
        Assert.Equal(0f, reverseLight!.Intensity);
        Assert.False(reverseLight.Enabled);

        car.accelBack = -1f;
        Steps(100);
        Assert.Equal(8f, reverseLight.Intensity);

        car.accelBack = 0f;
        car.accelFwd = 1f;
        Steps(150);
        Assert.Equal(0f, brakeLight.Intensity);
        Assert.False(brakeLight.Enabled);
    }

    [Fact]
    public void The_tyres_hold_hard_at_rest_relax_while_driving_and_let_go_under_handbrake_and_throttle()
    {
        var car = _world.PlaceCar();
        // Standing still the tyres hold hard; rolling they relax towards slip 1.5.
        _world.Settle(4f);
        // Slip works against grip: the stiffness checked below is 2 / slip, so a slip of 1.25
        // gives 1.6, and a value near 0.01 holds the standing car firmly.
        Assert.Equal(0.01f, car.slip, 0.005f);

        car.accelFwd = 1f;
        Steps(100);
        Assert.InRange(car.slip, 1.2f, 1.5f);
        Assert.Equal(2f / car.slip, car.wheels[0].collider.ForwardFriction.Stiffness, 4);

        // Handbrake with throttle: the back wheels lock and the car power-slides.
        var slip = car.slip;
        car.brake = true;
        Steps(10);
        Assert.Equal(car.carSetting.brakePower, car.wheels[2].collider.BrakeTorque);
        // A front wheel is checked as well, because the handbrake must lock the back wheels only
        // and leave the front ones free to steer.
        Assert.NotEqual(car.carSetting.brakePower, car.wheels[0].collider.BrakeTorque);
        Assert.True(car.slip > slip);
        Assert.Equal(car.steer + 0.2f, car.wheels[0].collider.SidewaysFriction.ExtremumSlip, 5);
    }

    [Fact]
    public void The_engine_revs_with_the_wheels_and_its_sound_climbs_with_them()
    {
        AudioSource? idle = null, low = null, high = null;
        var car = _world.PlaceCar(c =>
        {
            var s = new SceneObject("Sounds");
            idle = s.AddComponent<AudioSource>();
            low = s.AddComponent<AudioSource>();
            high = s.AddComponent<AudioSource>();
            // Starting all three at 0 makes the car bring the volumes up by itself.
            idle.Volume = low.Volume = high.Volume = 0f;
            c.carSounds.IdleEngine = idle;
            c.carSounds.LowEngine = low;
            c.carSounds.HighEngine = high;
        });

        _world.Settle();
        Assert.Equal(1f, car.Pitch);
        Assert.Equal(1f, idle!.Volume, 0.05f);
        Assert.Equal(0.5f, low!.Volume, 0.05f);

        // Up to the first shift out of gear 1, with the change of gear's cross-fade over.
        car.accelFwd = 1f;
        // Forty steps are 0.8 seconds. The box left gear 0 in the first of them and must wait a
        // second before the next shift, so gear 1 is still in at the checks.
        Steps(40);
        Assert.Equal(1, car.currentGear);
        Assert.True(car.motorRPM > 1000f);
        Assert.True(car.Pitch > 1.2f);
        Assert.Equal(car.Pitch, high!.Pitch);
        Assert.Equal(car.Pitch, low.Pitch);
        Assert.True(high.Volume > low.Volume);
    }

    [Fact]
    public void The_first_ground_contact_makes_each_wheel_its_skid_effect_with_a_3d_sound()
    {
        var skidTemplate = SceneObject.CreateTemplate("Skid");
        skidTemplate.AddComponent<ParticleSystem>().StartColor = Color.Gray;
        var car = _world.PlaceCar(c => c.carParticles.brakeParticlePerfab = skidTemplate);
        // The effects do not exist until the wheels touch the ground, so the car gets a few steps
        // to make contact.
        Steps(10);

        Assert.All(car.Particle, p => Assert.NotNull(p));
        var effect = car.Particle[0]!;
        Assert.Equal("WheelParticle", effect.Name);
        Assert.Same(car.Transform, effect.Transform.Parent);
        var sound = effect.GetComponent<AudioSource>()!;
        Assert.Equal((50f, 1f, 5f, AudioRolloffMode.Linear), (sound.MaxDistance, sound.SpatialBlend, sound.DopplerLevel, sound.RolloffMode));

        // Without surface entries the effect keeps the colour it was made with.
        Assert.Equal(Color.Gray, effect.GetComponent<ParticleSystem>()!.StartColor);
    }

    /// <summary>
    /// The list then holds three wheels, so the back pair moves to indices 1 and 2. The handbrake
    /// must go by what each wheel is and not by its place in the list.
    /// </summary>
    [Fact]
    public void A_car_missing_a_front_wheel_model_still_brakes_on_both_back_wheels()
    {
        var car = _world.PlaceCar(c => c.carWheels.wheels.frontRight = null);
        _world.Settle(0.5f);
        Assert.Equal(["FL", "BR", "BL"], car.wheels.Select(w => w.wheel.Name));

        car.accelFwd = 1f;
        car.brake = true;
        Steps(1);
        Assert.Equal([false, true, true], car.wheels.Select(w => w.collider.BrakeTorque == car.carSetting.brakePower));
    }

    /// <summary>
    /// A car on the yard whose wheels have their skid effects, and two surfaces away from it: "street"
    /// (skid sounds, not a grounded surface) and "grass" (a grounded surface).
    /// </summary>
    private (VehicleControl Car, Collider Street, Collider Grass, AudioClip GroundSound, AudioClip BrakeSound) SkiddingCar()
    {
        var skidTemplate = SceneObject.CreateTemplate("Skid");
        skidTemplate.AddComponent<ParticleSystem>();
        var groundSound = AudioClip.Create("ground", 80000, 1, 8000);
        var brakeSound = AudioClip.Create("skid", 80000, 1, 8000);
        var car = _world.PlaceCar(c =>
        {
            c.carParticles.brakeParticlePerfab = skidTemplate;
            c.carSetting.hitGround =
            [
                new VehicleControl.HitGround { tag = "street", groundSound = groundSound, brakeSound = brakeSound, brakeColor = Color.Red },
                new VehicleControl.HitGround { tag = "grass", grounded = true, groundSound = groundSound, brakeSound = brakeSound, brakeColor = Color.Green },
            ];
        });
        // These steps bring the wheels into contact, which creates the effects that callers read
        // from car.Particle.
        Steps(10);

        Collider Surface(string tag)
        {
            var o = new SceneObject(tag) { Tag = tag };
            // Far below the yard the boxes touch nothing. They serve only as colliders whose tag a
            // hand-made WheelHit can carry.
            o.Transform.Position = new Vec3(0f, -200f, 0f);
            return o.AddComponent<BoxCollider>();
        }

        return (car, Surface("street"), Surface("grass"), groundSound, brakeSound);
    }

    /// <summary>
    /// What one GroundContact call should do to the effect. LeftAsItWas can be told from the others
    /// because the test starts at volume 0.5, which neither On (1) nor Off (0.4) leaves behind.
    /// </summary>
    public enum Skid
    {
        Off,
        On,
        LeftAsItWas,
    }

    // Effect: Off = emission off and the volume eased a fifth of the way to 0 (step 0.02);
    // On = emission on at full volume, playing; LeftAsItWas = untouched.
    [Theory]
    [InlineData("street", false, 0f, 0f, 20f, 2, Skid.Off, false)]
    [InlineData("street", false, 0f, 0.6f, 20f, 2, Skid.Off, true)]      // at the slide threshold, not past it
    [InlineData("street", false, 0f, 0.61f, 20f, 2, Skid.On, true)]
    [InlineData("street", false, 0f, -0.61f, 20f, 0, Skid.LeftAsItWas, true)] // a front wheel that is not braking
    [InlineData("street", false, -1f, 0.61f, 20f, 0, Skid.On, true)]
    [InlineData("street", false, 0f, 0.5f, 20f, 2, Skid.Off, false)]     // up to 0.5 the rolling sound
    [InlineData("street", true, 0f, 0f, 20f, 3, Skid.On, true)]
    [InlineData("street", true, 0f, 0f, 20f, 1, Skid.LeftAsItWas, true)]
    [InlineData("street", true, 0f, 0f, 1f, 3, Skid.Off, false)]         // handbrake at rest: silent, rolling sound
    [InlineData("grass", true, 0f, 0f, 20f, 2, Skid.On, true)]           // grounded surface, but the handbrake is on
    public void The_skid_effect_follows_slide_handbrake_and_speed(
        string surface, bool handbrake, float accel, float sideSlip, float speed, int wheel, Skid expected, bool brakeClip)
    {
        var (car, street, grass, groundSound, brakeSound) = SkiddingCar();
        var effect = car.Particle[wheel]!.GetComponent<ParticleSystem>()!;
        var sound = car.Particle[wheel]!.GetComponent<AudioSource>()!;
        sound.Stop();
        sound.Clip = null;
        sound.Volume = 0.5f;
        // Emission starts as the opposite of what On and Off should produce, so both must actively
        // change it. For LeftAsItWas it starts enabled and has to stay so.
        effect.Emission.Enabled = expected != Skid.On;

        // Set directly and followed by GroundContact without a step, since a step would work out
        // accel and speed again from the inputs and the body.
        car.brake = handbrake;
        car.accel = accel;
        car.speed = speed;
        // The hit is made by hand to give the side slip an exact value. Two limits apply to its
        // size: above 0.5 the clip changes to the skid sound, and above 0.6 the effect runs, so
        // 0.6 has the new clip but no effect yet.
        var hit = new WheelHit { Point = car.wheels[wheel].wheel.Position - new Vec3(0f, 0.4f, 0f), Normal = Vec3.Up, Collider = surface == "grass" ? grass : street, SidewaysSlip = sideSlip };
        car.GroundContact(wheel, wheel >= 2, onGround: true, hit, 0.02f);

        Assert.Same(brakeClip ? brakeSound : groundSound, sound.Clip);
        Assert.Equal(surface == "grass" ? Color.Green : Color.Red, effect.StartColor);
        var (emitting, volume, playing) = expected switch
        {
            Skid.On => (true, 1f, true),
            Skid.Off => (false, 0.4f, false),
            _ => (true, 0.5f, false),
        };
        Assert.Equal(emitting, effect.Emission.Enabled);
        Assert.Equal(volume, sound.Volume, 5);
        Assert.Equal(playing, sound.IsPlaying);
    }

    [Theory]
    [InlineData(5.01f, true)]
    [InlineData(5f, false)]
    public void A_grounded_surface_runs_the_skid_effect_at_half_volume_only_above_speed_5(float speed, bool runs)
    {
        var (car, _, grass, _, _) = SkiddingCar();
        var effect = car.Particle[2]!.GetComponent<ParticleSystem>()!;
        var sound = car.Particle[2]!.GetComponent<AudioSource>()!;
        sound.Stop();
        sound.Volume = 1f;
        // Emission starts as the opposite of the expected result, so a call that does nothing
        // fails in both cases.
        effect.Emission.Enabled = !runs;

        car.brake = false;
        car.speed = speed;
        var hit = new WheelHit { Point = car.wheels[2].wheel.Position - new Vec3(0f, 0.4f, 0f), Normal = Vec3.Up, Collider = grass };
        car.GroundContact(2, backWheel: true, onGround: true, hit, 0.02f);

        Assert.Equal(runs, effect.Emission.Enabled);
        // When the effect does not run, the volume eases a fifth of the way from 1 to 0 and reads
        // 0.8; when it runs, it is set to 0.5 at once.
        Assert.Equal(runs ? 0.5f : 0.8f, sound.Volume, 5);
        Assert.Equal(runs, sound.IsPlaying);
    }

    [Fact]
    public void On_a_grounded_surface_the_skid_effect_runs_at_speed_and_stops_under_the_handbrake_at_rest()
    {
        var skidTemplate = SceneObject.CreateTemplate("Skid");
        skidTemplate.AddComponent<ParticleSystem>();
        var ground = AudioClip.Create("ground", 80000, 1, 8000);
        var skid = AudioClip.Create("skid", 80000, 1, 8000);
        var car = _world.PlaceCar(c =>
        {
            c.carParticles.brakeParticlePerfab = skidTemplate;
            c.carSetting.hitGround = [new VehicleControl.HitGround { tag = "street", grounded = true, groundSound = ground, brakeSound = skid, brakeColor = Color.Red }];
        });
        _world.Settle();
        var effect = car.Particle[2]!.GetComponent<ParticleSystem>()!;
        var sound = car.Particle[2]!.GetComponent<AudioSource>()!;
        // The ground of the yard takes the "street" entry, as the clip and the colour show. Here
        // that entry is marked as grounded, unlike the one in SkiddingCar.
        Assert.Same(ground, sound.Clip);
        Assert.Equal(Color.Red, effect.StartColor);
        Assert.False(effect.Emission.Enabled);

        car.accelFwd = 1f;
        Steps(60);
        Assert.True(effect.Emission.Enabled);
        Assert.Equal(0.5f, sound.Volume);
        Assert.True(sound.IsPlaying);

        car.accelFwd = 0f;
        car.brake = true;
        Steps(5);
        Assert.Same(skid, sound.Clip);
    }

    [Theory]
    [InlineData(4f, 4f)]
    [InlineData(30f, 10f)]
    public void A_knock_from_another_car_sets_its_grip_loss_and_halves_this_cars_spin_and_bounce(float relativeSpeed, float slip2)
    {
        // The cars stand 16 metres apart and above the ground, so no real contact disturbs the
        // values set below.
        var car = _world.PlaceCar(position: new Vec3(0f, 3f, -8f));
        var other = _world.PlaceCar(position: new Vec3(0f, 3f, 8f));
        Steps(1);
        Body(car).AngularVelocity = new Vec3(2f, 4f, -6f);
        Body(car).Velocity = new Vec3(1f, 3f, 5f);

        car.CarContactBegin(other, new Vec3(0f, 0f, relativeSpeed));

        // The struck car's slip2 is the size of the relative speed, held at 10: 4 stays 4 and 30
        // becomes 10. The car that handles the contact changes its own motion but not its own
        // slip2.
        Assert.Equal(slip2, other.slip2, 5);
        Assert.Equal(0f, car.slip2);
        // Spin about x and z is halved and reversed, while about y it is only halved: (2, 4, -6)
        // becomes (-1, 2, 3). Of the velocity only the upward part is halved, from 3 to 1.5.
        Assert.Equal(0f, Vec3.Distance(new Vec3(-1f, 2f, 3f), Body(car).AngularVelocity), 4);
        Assert.Equal(0f, Vec3.Distance(new Vec3(1f, 1.5f, 5f), Body(car).Velocity), 4);

        // The grip comes back by 0.1 a step.
        Steps(1);
        Assert.Equal(slip2 - 0.1f, other.slip2, 4);
    }

    [Fact]
    public void A_collision_with_another_car_loosens_its_grip_and_damps_this_one()
    {
        var rammer = _world.PlaceCar(position: new Vec3(0f, 0.45f, -8f));
        var other = _world.PlaceCar(position: new Vec3(0f, 0.45f, 0f));
        _world.Settle(0.5f);
        Body(rammer).Velocity = new Vec3(0f, 0f, 12f);
        var hit = false;
        // The cars start 8 metres apart and close at 12 metres a second, so contact comes well
        // within the 60 steps. Stopping at the first sign of it matters, because slip2 falls by
        // 0.1 in each later step.
        for (var i = 0; i < 60 && !hit; i++)
        {
            Steps(1);
            hit = other.slip2 > 0f;
        }

        Assert.True(hit);
        Assert.InRange(other.slip2, 1f, 10f);
        // Each car sets the slip2 of the other, so a raised value on both shows that the contact
        // was handled on both sides.
        Assert.InRange(rammer.slip2, 1f, 10f);
    }
}
