/*
 * Simulates one car per physics step, turning driver input into wheel torque, steering and
 * braking, with lights, sounds and wheel models following the outcome. OnCreate builds a
 * WheelCollider for each assigned wheel model; OnFixedUpdate runs the steps in order, because they
 * pass results through shared fields such as accel, slip and wantedRPM. The gearbox reads accel
 * before reverse gear may swap its sign, and later steps use the swapped value. The wheels take
 * two passes, since engine speed is averaged over the driven wheels before torque is handed out.
 * Collisions write slip2 on the other car.
 */
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Driving;

/// <summary>Where the controller takes its driver's input from.</summary>
public enum ControlMode
{
    /// <summary>Keyboard (and gamepad) axes.</summary>
    simple = 1,

    /// <summary>Values written by the on-screen controls through the follow camera.</summary>
    touch = 2,
}

/// <summary>
/// Drives a car on four physics wheels: input to throttle and steering, a gearbox with an
/// engine-speed model and torque table, boost, brakes and grip, and the lights, sounds, skid
/// effects and wheel models that follow the motion. Runs once per physics step.
/// </summary>
public sealed class VehicleControl : Component
{
    public ControlMode controlMode = ControlMode.simple;
    /// <summary>
    /// While false, ReadInput zeroes throttle, steering, brake and boost each step. The car still
    /// simulates, and the zero throttle gives its wheels the 1000 rolling brake torque of
    /// BrakeAndSlip.
    /// </summary>
    public bool activeControl;

    /// <summary>The boost keys of the keyboard mode; the player may rebind the first.</summary>
    public Key BoostKey = Key.LeftShift;
    public Key BoostAlternateKey = Key.RightShift;
    public CarWheels carWheels = new();
    public CarLights carLights = new();
    public CarSounds carSounds = new();
    public CarParticles carParticles = new();
    public CarSetting carSetting = new();

    public float steer;
    /// <summary>
    /// Signed throttle. After the pedal swap in OnFixedUpdate a negative value means braking in any
    /// gear, which is what the lights, BrakeAndSlip and the skid effects rely on.
    /// </summary>
    public float accel;
    public bool brake;
    /// <summary>
    /// Latch that permits boost: Boost clears it when powerShift is empty and sets it again once
    /// the charge has passed 20, so a held key can't flicker the boost on a nearly empty charge.
    /// </summary>
    public bool shifmotor;
    public float curTorque = 100f;
    /// <summary>
    /// Boost charge from 0 to 100; the dashboard bar divides it by 100 for its scale.
    /// </summary>
    public float powerShift = 100f;
    public bool shift;
    public float torque = 100f;
    public float speed;
    public float lastSpeed = -10f;
    public bool shifting;

    public float[] efficiencyTable =
        [0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f, 0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f];

    /// <summary>
    /// Engine speed covered by one table entry. With 22 entries of 250 the table spans 0 to 5500,
    /// the rev limit; 1800 / 250 = 7.2 picks index 7, an efficiency of 1.0.
    /// </summary>
    public float efficiencyTableStep = 250f;

    public float Pitch;
    public float PitchDelay;
    /// <summary>
    /// Counts down by 0.1 per physics step after a shift and holds the low engine sound meanwhile;
    /// it doesn't block shifting, which is the work of shiftDelay.
    /// </summary>
    public float shiftTime;
    /// <summary>
    /// A point in scene time, not a duration: shifts asked for before it are ignored.
    /// </summary>
    public float shiftDelay;
    /// <summary>
    /// Index into carSetting.gears. Index 0 is reverse, and in a manual box it also stands for
    /// neutral, with NeutralGear telling the two apart.
    /// </summary>
    public int currentGear;
    public bool NeutralGear = true;
    public float motorRPM;
    public bool Backward;

    /// <summary>
    /// Touch inputs, written by VehicleCamera and read in touch mode. A non-zero accelFwd wins over
    /// accelBack, and accelBack is used with its own sign, so it has to be negative to brake or
    /// reverse.
    /// </summary>
    public float accelFwd;
    public float accelBack;
    public float steerAmount;

    /// <summary>
    /// Wheel speed the throttle asks for. DriveTorque cuts the motor on a wheel already turning
    /// faster than this.
    /// </summary>
    public float wantedRPM;
    /// <summary>
    /// Spin angle shared by the wheels: a rolling wheel stores its angle here, and a braking wheel
    /// is set back to it each step so its model stops turning over.
    /// </summary>
    public float w_rotate;
    /// <summary>
    /// Lasting looseness of the tyres. SetGrip divides stiffness by slip + slip2, so larger values
    /// mean less grip.
    /// </summary>
    public float slip;
    /// <summary>
    /// Short-lived looseness from contact with another car. It falls by 0.1 per physics step, and
    /// while above 2 it also makes the steering sluggish.
    /// </summary>
    public float slip2;

    public SceneObject?[] Particle = new SceneObject?[4];
    /// <summary>
    /// Rest angles of the interior steering wheel, taken in OnCreate; each step turns from these,
    /// so the rotation doesn't accumulate.
    /// </summary>
    public Vec3 steerCurAngle;
    public Rigidbody? myRigidbody;
    public WheelComponent[] wheels = [];

    // Which entries of wheels are back wheels: a car missing a wheel model has fewer than four.
    private readonly bool[] _backWheel = new bool[4];

    // Components of each wheel's skid effect, found once when the effect is made.
    private readonly ParticleSystem?[] _skidEffects = new ParticleSystem?[4];
    private readonly AudioSource?[] _skidSounds = new AudioSource?[4];

    // ---- designer records ------------------------------------------------------------

    [Serializable]
    public sealed class CarWheels
    {
        public ConnectWheel wheels = new();
        public WheelSetting setting = new();
    }

    /// <summary>
    /// Wheel models and which axles are driven. A model left unset gets no physics wheel. With
    /// neither axle driven, ReadInput forces the throttle to zero.
    /// </summary>
    [Serializable]
    public sealed class ConnectWheel
    {
        public bool frontWheelDrive = true;
        public Transform? frontRight;
        public Transform? frontLeft;
        public bool backWheelDrive = true;
        public Transform? backRight;
        public Transform? backLeft;
    }

    [Serializable]
    public sealed class WheelSetting
    {
        public float Radius = 0.4f;
        public float Weight = 1000f;
        public float Distance = 0.2f;
    }

    [Serializable]
    public sealed class CarLights
    {
        public Light[] brakeLights = [];
        public Light[] reverseLights = [];
    }

    [Serializable]
    public sealed class CarSounds
    {
        public AudioSource? IdleEngine;
        public AudioSource? LowEngine;
        public AudioSource? HighEngine;
        public AudioSource? nitro;
        public AudioSource? switchGear;
    }

    [Serializable]
    public sealed class CarParticles
    {
        public SceneObject? brakeParticlePerfab;
        public ParticleSystem? shiftParticle1;
        public ParticleSystem? shiftParticle2;
        public SceneObject?[] wheelParticle = new SceneObject?[4];
    }

    [Serializable]
    public sealed class CarSetting
    {
        public bool showNormalGizmos;
        public Transform? carSteer;
        /// <summary>
        /// Surface entries matched by the tag of the collider under a wheel. When several share a
        /// tag, the last one decides, since the search doesn't stop at a match.
        /// </summary>
        public HitGround[] hitGround = [];
        public List<Transform> cameraSwitchView = [];
        public float springs = 25000f;
        public float dampers = 1500f;
        public float carPower = 120f;
        public float shiftPower = 150f;
        public float brakePower = 8000f;
        public Vec3 shiftCentre = new(0f, -0.8f, 0f);
        /// <summary>
        /// Serves twice: the front wheels' full lock in degrees, and the speed above which that
        /// lock shrinks. At speed 100 with 25, the lock is divided by 100 / 25 = 4, leaving 6.25
        /// degrees.
        /// </summary>
        public float maxSteerAngle = 25f;
        public float shiftDownRPM = 1500f;
        /// <summary>
        /// Keep the gap to shiftDownRPM wider than the drop caused by an upshift, or the box hunts
        /// between gears. At the same wheel speed, going from ratio 9 to 6 takes 2500 down to about
        /// 1667, still above 1500.
        /// </summary>
        public float shiftUpRPM = 2500f;
        public float idleRPM = 500f;
        public float stiffness = 2f;
        public bool automaticGear = true;
        /// <summary>
        /// Ratios indexed by currentGear. The first has to be negative: its sign reverses the drive
        /// torque, and its size also sets the speed below which reverse swaps the pedals.
        /// </summary>
        public float[] gears = [-10f, 9f, 6f, 4.5f, 3f, 2.5f];
        /// <summary>
        /// Both limits are compared with speed, which is the body's velocity times
        /// DriveRules.SpeedFactor, not world units per second.
        /// </summary>
        public float LimitBackwardSpeed = 60f;
        public float LimitForwardSpeed = 220f;
    }

    [Serializable]
    public sealed class HitGround
    {
        public string tag = "street";
        /// <summary>
        /// True for surfaces that throw particles and play sound from mere rolling above speed 5,
        /// without a skid.
        /// </summary>
        public bool grounded;
        public AudioClip? brakeSound;
        public AudioClip? groundSound;
        public Color brakeColor;
    }

    [Serializable]
    public sealed class WheelComponent
    {
        public Transform wheel = null!;
        public WheelCollider collider = null!;
        /// <summary>
        /// Local position of the physics wheel under the car. A wheel in the air hangs its model at
        /// this height less the suspension distance.
        /// </summary>
        public Vec3 startPos;
        public float rotation;
        public float rotation2;
        public float maxSteer;
        public bool drive;
        /// <summary>
        /// Upper bound for the model's local height when it rests on the ground.
        /// </summary>
        public float pos_y;
    }

    // ---- set-up ----------------------------------------------------------------------

    /// <summary>
    /// Makes the physics wheel for a wheel model: a child of the car at the model, turned like the
    /// car. The record keeps the new wheel's own local height as its top of travel; the model's
    /// height passed in (<paramref name="pos_y"/>) is the same for a model placed on the car.
    /// </summary>
    public WheelComponent SetWheelComponent(Transform wheel, float maxSteer, bool drive, float pos_y)
    {
        _ = pos_y;
        var holder = new SceneObject(wheel.Name + "WheelCollider");
        // Parent first, then place in world space: the LocalPosition values read below are then
        // heights in the car's own space, which GroundContact compares with.
        holder.Transform.SetParent(Transform);
        holder.Transform.Position = wheel.Position;
        holder.Transform.EulerAngles = Transform.EulerAngles;
        var collider = holder.AddComponent<WheelCollider>();

        return new WheelComponent
        {
            wheel = wheel,
            collider = collider,
            drive = drive,
            maxSteer = maxSteer,
            pos_y = holder.Transform.LocalPosition.Y,
            startPos = holder.Transform.LocalPosition,
        };
    }

    public override void OnCreate()
    {
        if (carSetting.automaticGear)
        {
            // An automatic box has no neutral. NeutralGear starts true, and leaving it so would
            // keep DriveTorque at zero, since the automatic paths of ShiftUp and ShiftDown don't
            // touch it.
            NeutralGear = false;
        }

        myRigidbody = GetComponent<Rigidbody>();

        var connect = carWheels.wheels;
        var list = new List<WheelComponent>(4);
        // The order fixes each wheel's index, which _backWheel, Particle and the skid arrays
        // share. Back wheels get a lock of 0, so the common steering code leaves them straight.
        AddWheel(list, connect.frontRight, carSetting.maxSteerAngle, connect.frontWheelDrive, back: false);
        AddWheel(list, connect.frontLeft, carSetting.maxSteerAngle, connect.frontWheelDrive, back: false);
        AddWheel(list, connect.backRight, 0f, connect.backWheelDrive, back: true);
        AddWheel(list, connect.backLeft, 0f, connect.backWheelDrive, back: true);
        wheels = [.. list];

        if (carSetting.carSteer is { } carSteer)
        {
            steerCurAngle = carSteer.LocalEulerAngles;
        }

        var setting = carWheels.setting;
        foreach (var w in wheels)
        {
            var col = w.collider;
            col.SuspensionDistance = setting.Distance;
            var spring = col.SuspensionSpring;
            spring.Spring = carSetting.springs;
            spring.Damper = carSetting.dampers;
            col.SuspensionSpring = spring;
            col.Radius = setting.Radius;
            col.Mass = setting.Weight;

            var forward = col.ForwardFriction;
            forward.AsymptoteValue = 5000f;
            forward.ExtremumSlip = 2f;
            forward.AsymptoteSlip = 20f;
            forward.Stiffness = carSetting.stiffness;
            col.ForwardFriction = forward;

            var sideways = col.SidewaysFriction;
            sideways.AsymptoteValue = 7500f;
            sideways.AsymptoteSlip = 2f;
            sideways.Stiffness = carSetting.stiffness;
            col.SidewaysFriction = sideways;
        }
    }

    private void AddWheel(List<WheelComponent> list, Transform? model, float maxSteer, bool drive, bool back)
    {
        // A car without one of its wheel models still drives on the others.
        if (model is not null)
        {
            // list.Count is the index the wheel is about to take, so this must come before Add.
            // Without a front left model the flags read false, true, true.
            _backWheel[list.Count] = back;
            list.Add(SetWheelComponent(model, maxSteer, drive, model.LocalPosition.Y));
        }
    }

    // ---- gears -----------------------------------------------------------------------

    public void ShiftUp()
    {
        var now = Time.SinceSceneLoad;
        // Refused during the delay or in the last gear; with six ratios the top index is 5.
        if (now < shiftDelay || currentGear >= carSetting.gears.Length - 1)
        {
            return;
        }

        carSounds.switchGear?.Play();
        // A manual box climbs reverse, neutral, 1, 2 and so on: from index 0 the first press
        // enters neutral and the next selects gear 1. An automatic box goes from 0 straight to 1.
        if (carSetting.automaticGear || currentGear > 0)
        {
            currentGear++;
        }
        else if (!NeutralGear)
        {
            NeutralGear = true;
        }
        else
        {
            currentGear = 1;
            NeutralGear = false;
        }

        // Upshifts block the next shift for 1 s, downshifts for 0.1 s, so the box can drop several
        // gears quickly but climbs one at a time.
        shiftDelay = now + 1f;
        shiftTime = 1.5f;
    }

    public void ShiftDown()
    {
        var now = Time.SinceSceneLoad;
        // Index 0 without neutral is reverse, the bottom of the box. This also keeps an automatic
        // box from going below index 0.
        if (now < shiftDelay || (currentGear <= 0 && !NeutralGear))
        {
            return;
        }

        carSounds.switchGear?.Play();
        if (carSetting.automaticGear)
        {
            currentGear--;
        }
        else if (currentGear >= 2)
        {
            currentGear--;
        }
        else if (currentGear == 1)
        {
            currentGear = 0;
            NeutralGear = true;
        }
        else
        {
            NeutralGear = false;
        }

        shiftTime = 2f;
        shiftDelay = now + 0.1f;
    }

    public override void OnUpdate()
    {
        // Key presses are read per rendered frame, because a key-down lasts one frame and a
        // physics step could miss it.
        if (!carSetting.automaticGear && activeControl)
        {
            if (Input.GetKeyDown(Key.PageUp))
            {
                ShiftUp();
            }

            if (Input.GetKeyDown(Key.PageDown))
            {
                ShiftDown();
            }
        }
    }

    // ---- the driving step ------------------------------------------------------------

    public override void OnFixedUpdate()
    {
        var body = myRigidbody;
        if (body is null || body.IsDestroyed)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var gears = carSetting.gears;

        // 1. Speed; a sudden loss of speed makes the car slide.
        speed = body.Velocity.Magnitude * DriveRules.SpeedFactor;
        // A drop of more than 10 within one step counts as a crash. From 90 to 75, slip becomes 90
        // / 15 = 6, which cuts a stiffness of 2 to about 0.33 until slip relaxes. A slide of 10 or
        // more is left alone.
        if (speed < lastSpeed - 10f && slip < 10f)
        {
            slip = lastSpeed / 15f;
        }

        lastSpeed = speed;
        slip2 = Mathx.MoveTowards(slip2, 0f, 0.1f);

        // 2. Centre of mass.
        body.CenterOfMass = carSetting.shiftCentre;

        // 3. Input.
        ReadInput();

        // 4. Interior steering wheel.
        if (carSetting.carSteer is { } carSteer)
        {
            carSteer.LocalEulerAngles = new Vec3(steerCurAngle.X, steerCurAngle.Y, steerCurAngle.Z - (120f * steer));
        }

        // 5. Automatic gearbox.
        if (carSetting.automaticGear)
        {
            // Must run before the pedal swap: the gearbox reads negative throttle as a wish to go
            // backwards, while later steps read it as braking.
            AutomaticGearbox();
        }

        // 6. In reverse gear the pedals swap, up to a speed.
        if (speed < 1f)
        {
            // Latched at near standstill and kept while the car stays in gear 0, so the pedals
            // remain swapped as it gathers speed in reverse. Any other gear clears it below.
            Backward = true;
        }

        if (currentGear == 0 && Backward)
        {
            // With gears[0] = -10 the swap holds below speed 100. Pulling back, -1, becomes
            // throttle +1, and the negative ratio turns that into backward torque; pushing forward
            // becomes braking.
            if (gears.Length > 0 && speed < gears[0] * -10f)
            {
                accel = -accel;
            }
        }
        else
        {
            Backward = false;
        }

        // 7. Lights.
        UpdateLights();

        // 8. Throttle to a wanted wheel speed.
        wantedRPM = (0.9f * wantedRPM) + (550f * accel);

        // 9. Per wheel.
        var rpmSum = 0f;
        var samples = 0;
        for (var i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var col = w.collider;
            var backWheel = i < _backWheel.Length ? _backWheel[i] : i >= 2;

            if (w.drive)
            {
                // In neutral, or with the handbrake on below gear 2, the engine follows the
                // throttle up to idleRPM instead of the wheels. The sample is still scaled by the
                // gear ratio in EngineSpeed.
                rpmSum += NeutralGear || (brake && currentGear < 2) ? carSetting.idleRPM * accel : col.Rpm;
                samples++;
            }

            // Brake and slip come before grip, which divides by the new slip. Both work on shared
            // fields, so slip moves once per wheel and a later wheel sees a slightly different
            // value than an earlier one.
            BrakeAndSlip(w, col, backWheel);
            SetGrip(col);
            Boost(dt);
            TurnWheelModel(w, col, dt);
            var onGround = col.GetGroundHit(out var hit);
            GroundContact(i, backWheel, onGround, hit, dt);
        }

        // 10. Engine speed, 11. its efficiency band.
        var ratio = gears.Length > 0 ? gears[Math.Clamp(currentGear, 0, gears.Length - 1)] : 0f;
        // Each step keeps 95% of the old speed and takes 5% from the wheels, so revs glide to the
        // new level after a shift. Above 5500 they drop to 5200, the bounce of a limiter.
        motorRPM = DriveRules.EngineSpeed(motorRPM, rpmSum, samples, ratio);
        var band = DriveRules.EfficiencyBand(motorRPM, efficiencyTableStep, efficiencyTable.Length);
        var efficiency = band >= 0 ? efficiencyTable[band] : 0f;

        // 12. Drive torque, speed limits and steering.
        foreach (var w in wheels)
        {
            var col = w.collider;
            if (w.drive)
            {
                DriveTorque(col, ratio, efficiency);
            }

            var lockAngle = steer * w.maxSteer;
            // While braking or just hit, the wheels creep 2% per step towards the full lock
            // without the reduction for speed. Otherwise they take the speed-reduced angle at
            // once.
            col.SteerAngle = brake || slip2 > 2f
                ? Mathx.Lerp(col.SteerAngle, lockAngle, 0.02f)
                : DriveRules.SteerAngle(steer, w.maxSteer, speed, carSetting.maxSteerAngle);
        }

        // 13. Engine sound.
        EngineSound();
    }

    private void ReadInput()
    {
        if (!activeControl)
        {
            shift = false;
            brake = false;
            steer = 0f;
            accel = 0f;
        }
        else if (controlMode == ControlMode.touch)
        {
            // brake and shift aren't touched in this mode: they hold what the on-screen controls
            // last wrote, whereas the keyboard mode sets them afresh each step.
            accel = accelFwd != 0f ? accelFwd : accelBack;
            // Steering moves by a fixed amount per step, so centre to full lock takes about 15
            // steps here and 5 on the keyboard.
            steer = Mathx.MoveTowards(steer, steerAmount, 0.07f);
        }
        else
        {
            accel = 0f;
            brake = false;
            shift = false;
            if (carWheels.wheels.frontWheelDrive || carWheels.wheels.backWheelDrive)
            {
                steer = Mathx.MoveTowards(steer, Input.GetAxis("Horizontal"), 0.2f);
                accel = Input.GetAxis("Vertical");
                brake = Input.GetButton("Jump");
                shift = Input.GetKey(BoostKey) || Input.GetKey(BoostAlternateKey);
            }
        }

        if (!carWheels.wheels.frontWheelDrive && !carWheels.wheels.backWheelDrive)
        {
            accel = 0f;
        }
    }

    private void AutomaticGearbox()
    {
        var g = currentGear;
        // Changes between reverse and first wait until speed is below 5. At higher speed these
        // branches still match and do nothing, so the engine-speed rules below can't shift
        // instead.
        if (g == 0 && accel > 0f)
        {
            if (speed < 5f)
            {
                ShiftUp();
            }
        }
        else if (g == 1 && accel < 0f)
        {
            if (speed < 5f)
            {
                ShiftDown();
            }
        }
        else if (motorRPM > carSetting.shiftUpRPM && accel > 0f && speed > 10f && !brake)
        {
            ShiftUp();
        }
        else if (motorRPM < carSetting.shiftDownRPM && g >= 2)
        {
            // Limited to gear 2 and up, so falling revs end in first; reverse is entered through
            // the throttle branch above.
            ShiftDown();
        }
    }

    private void UpdateLights()
    {
        // Runs after the pedal swap, so backing up under power doesn't light the brakes. Standing
        // still does.
        var braking = brake || accel < 0f || speed < 1f;
        foreach (var light in carLights.brakeLights)
        {
            FadeLight(light, braking ? 8f : 0f);
        }

        var reversing = speed > 2f && currentGear == 0;
        foreach (var light in carLights.reverseLights)
        {
            FadeLight(light, reversing ? 8f : 0f);
        }
    }

    private static void FadeLight(Light? light, float target)
    {
        if (light is null)
        {
            return;
        }

        // Reaching 8 takes 16 steps. MoveTowards lands exactly on its target, which lets the next
        // line switch the light off by comparing with 0.
        light.Intensity = Mathx.MoveTowards(light.Intensity, target, 0.5f);
        light.Enabled = light.Intensity != 0f;
    }

    private void BrakeAndSlip(WheelComponent w, WheelCollider col, bool backWheel)
    {
        if (accel < 0f)
        {
            slip += (1f - slip) * (speed <= 1f ? 0.02f : 0.002f);
            // Clearing the wanted speed makes DriveTorque cut the motor on any wheel that still
            // turns.
            wantedRPM = 0f;
            col.BrakeTorque = carSetting.brakePower;
            w.rotation = w_rotate;
        }
        else if (brake)
        {
            // The handbrake acts on the back wheels; front wheels keep the brake torque they had.
            if (!backWheel)
            {
                return;
            }

            if (accel > 0f)
            {
                // Throttle against the handbrake pulls slip towards 5, up to 1% of the gap per
                // back wheel, so the rear breaks loose. Without throttle it heads for 1 instead.
                slip += Mathx.Clamp01(accel * 0.01f) * (5f - slip);
            }
            else
            {
                slip += (1f - slip) * (speed <= 1f ? 0.02f : 0.002f);
            }

            wantedRPM = 0f;
            col.BrakeTorque = carSetting.brakePower;
            w.rotation = w_rotate;
        }
        else
        {
            col.BrakeTorque = accel == 0f || NeutralGear ? 1000f : 0f;
            // Target for a rolling car: 1.5 up to speed 100, and above that 1 to 2 depending on
            // steering, so a fast car going straight grips best and hard steering loosens it.
            var relaxed = speed <= 0f ? 0.01f : speed <= 100f ? 1.5f : MathF.Abs(steer) + 1f;
            slip = Mathx.Lerp(slip, relaxed, 0.02f);
            w_rotate = w.rotation;
        }
    }

    private void SetGrip(WheelCollider col)
    {
        // slip only ever relaxes towards a positive value, but a designer may zero both.
        var stiffness = carSetting.stiffness / MathF.Max(slip + slip2, 1e-4f);

        var forward = col.ForwardFriction;
        forward.AsymptoteValue = 5000f;
        forward.ExtremumSlip = 2f;
        forward.AsymptoteSlip = 20f;
        forward.Stiffness = stiffness;
        col.ForwardFriction = forward;

        var sideways = col.SidewaysFriction;
        sideways.Stiffness = stiffness;
        // More steering lets the tyre slip further sideways before it reaches peak friction: 0.2
        // when straight, 1.2 at full input.
        sideways.ExtremumSlip = MathF.Abs(steer) + 0.2f;
        col.SidewaysFriction = sideways;
    }

    private void Boost(float dt)
    {
        // Called once per wheel, so the charge moves as many times per step as there are wheels.
        // With four, a full charge drains at 40 per second in about 2.5 s and refills at 20 per
        // second in about 5 s.
        var ease = Mathx.Clamp01(10f * dt);
        var nitro = carSounds.nitro;
        if (shift && currentGear >= 2 && speed > 10f && shifmotor && MathF.Abs(steer) < 0.2f)
        {
            // The charge is empty on entry: the latch drops, and the next call takes the recharge
            // branch even with the key still held.
            if (powerShift == 0f)
            {
                shifmotor = false;
            }

            powerShift = Mathx.MoveTowards(powerShift, 0f, 10f * dt);
            if (nitro is not null)
            {
                nitro.Volume = Mathx.Lerp(nitro.Volume, 1f, ease);
                if (!nitro.IsPlaying)
                {
                    nitro.Play();
                }
            }

            curTorque = powerShift > 0f ? carSetting.shiftPower : carSetting.carPower;
            var rate = powerShift > 0f ? 50f : 0f;
            EaseEmission(carParticles.shiftParticle1, rate, ease);
            EaseEmission(carParticles.shiftParticle2, rate, ease);
        }
        else
        {
            if (powerShift > 20f)
            {
                shifmotor = true;
            }

            if (nitro is not null)
            {
                nitro.Volume = Mathx.MoveTowards(nitro.Volume, 0f, 2f * dt);
                if (nitro.Volume == 0f && nitro.IsPlaying)
                {
                    nitro.Stop();
                }
            }

            powerShift = Mathx.MoveTowards(powerShift, 100f, 5f * dt);
            curTorque = carSetting.carPower;
            EaseEmission(carParticles.shiftParticle1, 0f, ease);
            EaseEmission(carParticles.shiftParticle2, 0f, ease);
        }
    }

    private static void EaseEmission(ParticleSystem? system, float rate, float t)
    {
        if (system is not null)
        {
            system.Emission.RateOverTime = Mathx.Lerp(system.Emission.RateOverTime, rate, t);
        }
    }

    private static void TurnWheelModel(WheelComponent w, WheelCollider col, float dt)
    {
        // One rpm is 6 degrees per second: 100 rpm over 0.02 s adds 12 degrees. The steer angle
        // below dates from the step before, as steering is set in the second wheel pass.
        w.rotation = Mathx.Repeat(w.rotation + (dt * col.Rpm * 360f / 60f), 360f);
        w.rotation2 = Mathx.Lerp(w.rotation2, col.SteerAngle, 0.1f);
        w.wheel.LocalRotation = Quat.Euler(w.rotation, w.rotation2, 0f);
    }

    /// <summary>Skid effect, skid sound and wheel model height of wheel <paramref name="i"/> for its ground hit of this step.</summary>
    internal void GroundContact(int i, bool backWheel, bool onGround, in WheelHit hit, float dt)
    {
        // Needs a wheel index within wheels and a live myRigidbody, which OnFixedUpdate has
        // checked. Wheels beyond the effect slots get no skid effect but still have their model
        // placed.
        var w = wheels[i];
        var col = w.collider;
        var slot = i < Particle.Length ? i : -1;
        var effect = slot >= 0 ? _skidEffects[slot] : null;
        var sound = slot >= 0 ? _skidSounds[slot] : null;

        if (!onGround)
        {
            if (effect is not null)
            {
                effect.Emission.Enabled = false;
            }

            // Each airborne wheel adds its own downward push, 20000 in all for four wheels, which
            // brings the car back to the ground sooner.
            myRigidbody!.AddForce(new Vec3(0f, -5000f, 0f));
            var rest = w.wheel.LocalPosition;
            rest.Y = w.startPos.Y - carWheels.setting.Distance;
            w.wheel.LocalPosition = rest;
            return;
        }

        // The effect is made at the wheel's first ground contact and reused afterwards. Without a
        // prefab both effect and sound stay null, which the code below accepts.
        if (slot >= 0 && Particle[slot] is null && carParticles.brakeParticlePerfab is { } prefab)
        {
            var made = SceneObject.Instantiate(prefab, w.wheel.Position, Quat.Identity);
            made.Name = "WheelParticle";
            made.Transform.SetParent(Transform);
            var source = made.AddComponent<AudioSource>();
            source.MaxDistance = 50f;
            source.SpatialBlend = 1f;
            source.DopplerLevel = 5f;
            source.RolloffMode = AudioRolloffMode.Linear;
            Particle[slot] = made;
            _skidEffects[slot] = effect = made.GetComponent<ParticleSystem>() ?? made.GetComponentInChildren<ParticleSystem>();
            _skidSounds[slot] = sound = source;
        }

        var sideSlip = MathF.Abs(hit.SidewaysSlip);
        var onGroundedSurface = false;
        if (hit.Collider is { } ground)
        {
            foreach (var entry in carSetting.hitGround)
            {
                if (entry is null || ground.Tag != entry.tag)
                {
                    continue;
                }

                onGroundedSurface = entry.grounded;
                if (sound is not null)
                {
                    if ((!brake && sideSlip <= 0.5f) || speed <= 1f)
                    {
                        // The rolling sound waits for the current clip to end, while the brake
                        // sound replaces it at once, so a skid is heard without delay.
                        if (!sound.IsPlaying)
                        {
                            sound.Clip = entry.groundSound;
                        }
                    }
                    else if (sound.Clip != entry.brakeSound)
                    {
                        sound.Clip = entry.brakeSound;
                    }
                }

                if (effect is not null)
                {
                    effect.StartColor = entry.brakeColor;
                }
            }
        }

        var fade = Mathx.Clamp01(10f * dt);
        // Order matters: a loose surface at speed wins over side slip and plays at half volume.
        // The skid branch then emits for back wheels, or for front ones under braking; other front
        // wheels keep their last state.
        if (onGroundedSurface && speed > 5f && !brake)
        {
            SetSkid(effect, sound, emit: true, volume: 0.5f);
        }
        else if (brake || sideSlip > 0.6f)
        {
            if (speed <= 1f)
            {
                // play: false lets the volume fade without starting a silent source again.
                SetSkid(effect, sound, emit: false, volume: sound is null ? 0f : Mathx.Lerp(sound.Volume, 0f, fade), play: false);
            }
            else if (accel < 0f || backWheel)
            {
                SetSkid(effect, sound, emit: true, volume: 1f);
            }
        }
        else
        {
            SetSkid(effect, sound, emit: false, volume: sound is null ? 0f : Mathx.Lerp(sound.Volume, 0f, fade), play: false);
        }

        // Rest the wheel model on the ground, never above the top of its travel.
        var contact = Transform.InverseTransformPoint(hit.Point);
        var model = Transform.InverseTransformPoint(w.wheel.Position);
        var h = model.Y - contact.Y;
        var local = w.wheel.LocalPosition;
        // Puts the wheel centre one radius above the contact. With the model 0.5 above it and a
        // radius of 0.4, the model moves down by 0.1.
        local.Y = Mathx.Clamp(local.Y - (h - col.Radius), -10f, w.pos_y);
        w.wheel.LocalPosition = local;
    }

    private static void SetSkid(ParticleSystem? effect, AudioSource? sound, bool emit, float volume, bool play = true)
    {
        if (effect is not null)
        {
            effect.Emission.Enabled = emit;
        }

        if (sound is not null)
        {
            sound.Volume = volume;
            if (play && !sound.IsPlaying)
            {
                sound.Play();
            }
        }
    }

    private void DriveTorque(WheelCollider col, float ratio, float efficiency)
    {
        // The size of accel acts through wantedRPM, not through the torque formula: light throttle
        // gives full torque but a lower wheel speed at which it stops.
        if (MathF.Abs(wantedRPM) < MathF.Abs(col.Rpm) || brake || accel == 0f || NeutralGear)
        {
            col.MotorTorque = 0f;
            return;
        }

        var limit = currentGear >= 1 ? carSetting.LimitForwardSpeed : carSetting.LimitBackwardSpeed;
        if (speed >= limit)
        {
            col.MotorTorque = 0f;
            // Replaces the brake torque BrakeAndSlip set earlier in this step, so the car is held
            // at its limit; the next step sets it anew.
            col.BrakeTorque = 2000f;
            return;
        }

        // Carrying over 90% smooths the onset and settles near ten times the fresh term. In first
        // gear, 9 * 120 * 1.0 adds 1080 per step, heading for 10800.
        col.MotorTorque = (ratio * curTorque * efficiency) + (0.9f * col.MotorTorque);
    }

    private void EngineSound()
    {
        var s = carSounds;
        var range = carSetting.shiftUpRPM - carSetting.idleRPM;
        // Position of the revs between idle and upshift. With 500 and 2500, an engine speed of
        // 2500 gives 1 + 1.2 = 2.2. Equal settings give 0 instead of a division by zero.
        var raw = range != 0f ? (motorRPM - carSetting.idleRPM) / range : 0f;
        Pitch = Mathx.Clamp(raw + 1.2f, 1f, 10f);
        shiftTime = Mathx.MoveTowards(shiftTime, 0f, 0.1f);

        // The exact comparison works because Clamp returns its lower bound itself for low revs.
        if (Pitch == 1f)
        {
            EaseVolume(s.IdleEngine, 1f, 0.1f);
            EaseVolume(s.LowEngine, 0.5f, 0.1f);
            EaseVolume(s.HighEngine, 0f, 0.1f);
            return;
        }

        EaseVolume(s.IdleEngine, 1.8f - Pitch, 0.1f);
        // Coasting with pitch not rising since the last powered step, or a recent shift, plays the
        // low sound; otherwise the high one takes over.
        if ((Pitch <= PitchDelay && accel <= 0f) || shiftTime != 0f)
        {
            EaseVolume(s.LowEngine, 0.5f, 0.1f);
            EaseVolume(s.HighEngine, 0f, 0.2f);
        }
        else
        {
            EaseVolume(s.LowEngine, 0f, 0.2f);
            EaseVolume(s.HighEngine, 1f, 0.1f);
        }

        if (s.HighEngine is not null)
        {
            s.HighEngine.Pitch = Pitch;
        }

        if (s.LowEngine is not null)
        {
            s.LowEngine.Pitch = Pitch;
        }

        PitchDelay = Pitch;
    }

    private static void EaseVolume(AudioSource? source, float target, float share)
    {
        if (source is not null)
        {
            source.Volume = Mathx.Lerp(source.Volume, target, share);
        }
    }

    // ---- car-to-car contact ----------------------------------------------------------

    public override void OnCollisionBegin(Collision collision)
    {
        if (OtherCar(collision) is { } other)
        {
            CarContactBegin(other, collision.RelativeVelocity);
        }
    }

    /// <summary>A knock from another car loosens its grip and takes the bounce out of this one.</summary>
    internal void CarContactBegin(VehicleControl other, Vec3 relativeVelocity)
    {
        // Writes to the other car, not this one. At the cap of 10 the effect takes about 100 steps
        // to fade.
        other.slip2 = MathF.Min(relativeVelocity.Magnitude, 10f);
        if (myRigidbody is { } body)
        {
            var w = body.AngularVelocity;
            // Turns X and Z spin round at half strength and halves Y spin, so a hit doesn't tip
            // the car over as easily.
            body.AngularVelocity = new Vec3(-0.5f * w.X, 0.5f * w.Y, -0.5f * w.Z);
            var v = body.Velocity;
            v.Y *= 0.5f;
            body.Velocity = v;
        }
    }

    public override void OnCollisionStay(Collision collision)
    {
        if (OtherCar(collision) is { } other)
        {
            // Topped up on each contact callback, so the fading starts when the cars part.
            other.slip2 = 5f;
        }
    }

    private VehicleControl? OtherCar(Collision collision)
    {
        // The controller is looked up at the root, so a hit on a child part still finds its car.
        // The check against this leaves out contact between parts of the same car.
        var other = collision.Transform.Root.GetComponent<VehicleControl>();
        return other is not null && other != this ? other : null;
    }
}
