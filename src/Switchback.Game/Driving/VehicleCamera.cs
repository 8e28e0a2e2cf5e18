using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Progress;

namespace Switchback.Game.Driving;

/// <summary>
/// The level's follow camera: places the player's car at the start, chases it (pulling in in
/// front of obstacles) or shows one of the car's fixed viewpoints, relays the on-screen driving
/// controls to the car and keeps the dashboard current.
/// </summary>
public sealed class VehicleCamera : Component
{
    public Transform? StartPoint;
    public Transform?[] Car_prefab = [];
    public Transform? target;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public List<Transform> cameraSwitchView = [];
    public int lineOfSightMask;
    public CarUIClass CarUI = new();
    public float yVelocity;
    public float xVelocity;
    public int Switch;
    public int gearst;
    public float thisAngle = -150f;
    public float restTime;
    public Rigidbody? myRigidbody;
    public VehicleControl? carScript;

    /// <summary>The keys for the view, the reset and the restart; the player may rebind them.</summary>
    public Key ViewKey = Key.C;
    public Key ResetKey = Key.G;
    public Key RestartKey = Key.R;

    /// <summary>Height above the road point at which a car that is put back is set down.</summary>
    public float putBackHeight = 0.6f;

    /// <summary>
    /// Where a car that is put back lands; when unset, the first component of the scene that
    /// is an <see cref="IRoadGuide"/>. Without one the car is lifted and turned where it is.
    /// </summary>
    public IRoadGuide? RoadGuide { get; set; }

    private Camera? _camera;

    /// <summary>The dashboard's elements.</summary>
    [Serializable]
    public sealed class CarUIClass
    {
        public Image? tachometerNeedle;
        public Image? barShiftGUI;
        public Text? speedText;
        public Text? GearText;
    }

    public static readonly Color GearForward = new(0f, 1f, 0f, 1f);
    public static readonly Color GearReverse = new(1f, 0f, 0f, 1f);
    public static readonly Color GearNeutral = new(1f, 1f, 1f, 1f);

    // ---- the operations the on-screen controls call ----------------------------------

    public void CarAccelForward(float amount)
    {
        if (carScript is not null)
        {
            carScript.accelFwd = amount;
        }
    }

    public void CarAccelBack(float amount)
    {
        if (carScript is not null)
        {
            carScript.accelBack = amount;
        }
    }

    public void CarSteer(float amount)
    {
        if (carScript is not null)
        {
            carScript.steerAmount = amount;
        }
    }

    public void CarHandBrake(bool HBrakeing)
    {
        if (carScript is not null)
        {
            carScript.brake = HBrakeing;
        }
    }

    public void CarShift(bool Shifting)
    {
        if (carScript is not null)
        {
            carScript.shift = Shifting;
        }
    }

    public void CameraSwitch() => Switch = NextView(Switch, cameraSwitchView.Count);

    public void PoliceLightSwitch()
    {
    }

    public void Hide_Race_Info_Panel_okbtn()
    {
    }

    /// <summary>
    /// Puts the car back: on the nearest road point facing along the road when the level
    /// supplies its road, else lifted and righted facing the way the camera looks. Then waits
    /// 2 s before it does so again.
    /// </summary>
    public void RestCar()
    {
        if (restTime != 0f || myRigidbody is null || myRigidbody.IsDestroyed)
        {
            return;
        }

        var guide = RoadGuide ?? SceneObject.FindObjectOfType<IRoadGuide>();
        if (guide is not null && guide.TryNearestRoadPoint(myRigidbody.Transform.Position, out var point, out var forward)
            && Vec3.ProjectOnPlane(forward, Vec3.Up).SqrMagnitude > 1e-6f)
        {
            // Lifting the car where it is lands it in the same wedge; the road itself is free.
            myRigidbody.Velocity = Vec3.Zero;
            myRigidbody.AngularVelocity = Vec3.Zero;
            myRigidbody.MovePosition(point + (Vec3.Up * putBackHeight));
            myRigidbody.MoveRotation(Quat.LookRotation(forward, Vec3.Up));
            Transform.EulerAngles = new Vec3(Transform.EulerAngles.X, myRigidbody.Transform.EulerAngles.Y, 0f);
            yVelocity = 0f;
        }
        else
        {
            myRigidbody.AddForce(Vec3.Up * 500000f);
            myRigidbody.MoveRotation(Quat.Euler(0f, Transform.EulerAngles.Y, 0f));
        }

        restTime = 2f;
    }

    // ---- placing the car -------------------------------------------------------------

    public override void OnStart()
    {
        _camera = GetComponent<Camera>();

        var i = PrefsStore.Read(ProgressKeys.CurrentCar);
        if (i < 0 || i >= Car_prefab.Length || Car_prefab[i] is not { } template || StartPoint is null)
        {
            // A value outside the level's car list places no car.
            return;
        }

        var car = SceneObject.Instantiate(template.SceneObject, StartPoint.Position, StartPoint.Rotation);
        target = car.Transform;
        carScript = car.GetComponent<VehicleControl>();
        myRigidbody = car.GetComponent<Rigidbody>();
        if (carScript is not null)
        {
            cameraSwitchView = carScript.carSetting.cameraSwitchView;
        }
    }

    // ---- every frame -----------------------------------------------------------------

    public override void OnUpdate()
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        carScript = target.GetComponent<VehicleControl>();

        if (Input.GetKeyDown(ResetKey))
        {
            RestCar();
        }

        if (Input.GetKeyDown(RestartKey))
        {
            SceneManager.LoadScene(SceneManager.ActiveScene.Name);
        }

        if (restTime != 0f)
        {
            restTime = Mathx.MoveTowards(restTime, 0f, Time.DeltaTime);
        }

        ShowCarUI();

        var speed = carScript?.speed ?? 0f;
        _camera ??= GetComponent<Camera>();
        if (_camera is not null)
        {
            _camera.FieldOfView = FieldOfViewFor(speed);
        }

        if (Input.GetKeyDown(ViewKey))
        {
            CameraSwitch();
        }

        if (Switch == 0)
        {
            ChaseView();
        }
        else if (Switch - 1 < cameraSwitchView.Count && cameraSwitchView[Switch - 1] is { } view)
        {
            Transform.Position = view.Position;
            Transform.Rotation = Quat.Lerp(Transform.Rotation, view.Rotation, Time.DeltaTime * 5f);
        }
        else
        {
            // The car's viewpoints changed under us: back to the chase view.
            Switch = 0;
        }
    }

    private void ChaseView()
    {
        // Follow the car where it is drawn (between physics steps), so the view does not judder.
        var body = myRigidbody is { IsDestroyed: false } rb && rb.Transform == target ? rb : null;
        var carPosition = body?.RenderPosition ?? target!.Position;
        var carEuler = (body?.RenderRotation ?? target!.Rotation).EulerAngles;

        var euler = Transform.EulerAngles;
        var dt = Time.DeltaTime;
        var pitch = Mathx.SmoothDampAngle(euler.X, carEuler.X + Angle, ref xVelocity, smooth, float.PositiveInfinity, dt);
        var yaw = Mathx.SmoothDampAngle(euler.Y, carEuler.Y, ref yVelocity, smooth, float.PositiveInfinity, dt);
        Transform.EulerAngles = new Vec3(pitch, yaw, 0f);

        var direction = Transform.Rotation * new Vec3(0f, 0f, -1f);
        var lookPoint = carPosition + new Vec3(0f, height, 0f);
        var d = AdjustLineOfSight(lookPoint, direction);
        Transform.Position = lookPoint + (direction * d);
    }

    /// <summary>The chase distance that keeps the view clear: up to the first blocking hit, or <see cref="distance"/>.</summary>
    public float AdjustLineOfSight(Vec3 target, Vec3 direction) =>
        Physics.Raycast(target, direction, out var hit, distance, lineOfSightMask) ? hit.Distance : distance;

    /// <summary>Speed, gear, rev needle and boost bar.</summary>
    public void ShowCarUI()
    {
        if (carScript is null)
        {
            return;
        }

        var car = carScript;
        gearst = car.currentGear;
        var speed = car.speed;

        if (CarUI.speedText is { } speedText)
        {
            speedText.SetText(SpeedText(stackalloc char[11], speed));
        }

        if (CarUI.GearText is { } gearText)
        {
            var (text, color) = GearDisplay(car.carSetting.automaticGear, gearst, car.NeutralGear, speed);
            gearText.Value = text;
            gearText.Color = color;
        }

        thisAngle = NeedleAngle(car.motorRPM);
        if (CarUI.tachometerNeedle is { } needle)
        {
            needle.Transform.EulerAngles = new Vec3(0f, 0f, -thisAngle);
        }

        if (CarUI.barShiftGUI is { } bar)
        {
            bar.Transform.LocalScale = new Vec3(car.powerShift / 100f, 1f, 1f);
        }
    }

    // ---- the arithmetic of the view and the dashboard ----------------------------------

    public static string SpeedText(float speed) => ((int)speed).ToString(CultureInfo.InvariantCulture);

    /// <summary>The same digits written into <paramref name="into"/> (11 characters hold any), for a label to take without a new string.</summary>
    public static ReadOnlySpan<char> SpeedText(Span<char> into, float speed) =>
        ((int)speed).TryFormat(into, out var length, default, CultureInfo.InvariantCulture) ? into[..length] : [];

    public static (string Text, Color Color) GearDisplay(bool automaticGear, int gear, bool neutral, float speed)
    {
        var number = gear.ToString(CultureInfo.InvariantCulture);
        if (automaticGear)
        {
            return gear >= 1 && speed > 1f ? (number, GearForward)
                : speed > 1f ? ("R", GearReverse)
                : ("N", GearNeutral);
        }

        return neutral ? ("N", GearNeutral)
            : gear == 0 ? ("R", GearReverse)
            : (number, GearForward);
    }

    /// <summary>Rev needle angle: −175 at rest, 90 from 5300 up.</summary>
    public static float NeedleAngle(float motorRpm) => Mathx.Clamp((motorRpm / 20f) - 175f, -180f, 90f);

    public static float FieldOfViewFor(float speed) => Mathx.Clamp((speed / 10f) + 60f, 60f, 90f);

    /// <summary>Chase (0), then each viewpoint in turn, then chase again.</summary>
    public static int NextView(int current, int viewpoints)
    {
        var next = current + 1;
        return next > viewpoints ? 0 : next;
    }
}

/// <summary>For scenes with several drivable cars: hands the camera and the controls to one of them.</summary>
public sealed class CarSwitch : Component
{
    public Transform?[] Cars = [];
    public Transform? MyCamera;

    public void CurrentCarActive(int current)
    {
        var camera = MyCamera?.GetComponent<VehicleCamera>();
        for (var i = 0; i < Cars.Length; i++)
        {
            if (Cars[i] is not { } car)
            {
                continue;
            }

            var control = car.GetComponent<VehicleControl>();
            if (i == current)
            {
                if (camera is not null)
                {
                    camera.target = car;
                    camera.Switch = 0;
                    camera.myRigidbody = car.GetComponent<Rigidbody>();
                    camera.carScript = control;
                    if (control is not null)
                    {
                        camera.cameraSwitchView = control.carSetting.cameraSwitchView;
                    }
                }

                if (control is not null)
                {
                    control.activeControl = true;
                }
            }
            else if (control is not null)
            {
                control.activeControl = false;
            }
        }
    }
}
