using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Driving;
using Switchback.Game.Effects;

namespace Switchback.Content.Levels;

/// <summary>
/// A level's camera effects at run time: it hands the car a hit detector once the follow
/// camera has placed it, shakes the view when the car crashes, and puts the shake on every
/// camera that shows the level.
/// </summary>
public sealed class LevelCameraEffects : Component
{
    /// <summary>Jolt strength and seconds of the shake when the run ends in a crash.</summary>
    public float CrashShake = 0.25f;

    public float CrashShakeSeconds = 0.8f;

    public VehicleCamera? Follow;

    private Transform? _car;

    /// <summary>The shake, the free-flight camera and the hooks on the level's main camera.</summary>
    public static void Build(Camera main)
    {
        // The shake holds its own object still between shakes; the cameras add its offset.
        var shake = new SceneObject("Camera Shake");
        shake.SetActive(false);
        var shaker = shake.AddComponent<CameraShake>();
        shaker.shakeTimer = -1f;
        shake.SetActive(true);

        main.SceneObject.AddComponent<cullFixer>();
        main.SceneObject.AddComponent<KeepChaseFieldOfView>();
        main.SceneObject.AddComponent<ShakeOffset>();
        var effects = shake.AddComponent<LevelCameraEffects>();
        effects.Follow = main.GetComponent<VehicleCamera>();
        FreeFlightSwitch.Build(main);
    }

    public override void OnStart()
    {
        // The show cameras (finish, crash) are built before this runs and come on later.
        foreach (var show in SceneObject.FindObjectsOfType<ShowcaseCamera>(includeInactive: true))
        {
            show.SceneObject.AddComponent<ShakeOffset>();
        }
    }

    public override void OnUpdate()
    {
        // The shake jolts every frame but counts down in game time: while the game stands still
        // (an ad card over the crash) it would wander without end.
        if (GetComponent<CameraShake>() is { } shake)
        {
            shake.Enabled = Time.TimeScale > 0f;
        }

        var car = Follow?.target;
        if (car is { IsDestroyed: false } && car != _car)
        {
            _car = car;
            car.SceneObject.AddComponent<HitShake>();
        }
        else if (_car is not null && (car is null || car.IsDestroyed))
        {
            // The game-over screen takes the wrecked car away.
            _car = null;
            CameraShake.myCameraShake?.ShakeCamera(CrashShake, CrashShakeSeconds);
        }
    }
}

/// <summary>
/// Adds the scene's shake to a camera that places itself every frame (the chase and show
/// cameras), after it has done so: the shake's wander from its rest, turned into the view.
/// </summary>
public sealed class ShakeOffset : Component
{
    /// <summary>The offset added this frame, in world units.</summary>
    public Vec3 Applied;

    public override void OnLateUpdate()
    {
        Applied = Vec3.Zero;
        if (CameraShake.myCameraShake is not { IsDestroyed: false } shake)
        {
            return;
        }

        var wander = shake.Transform.Position - shake.startPos;
        if (wander == Vec3.Zero)
        {
            return;
        }

        Applied = Transform.Rotation * wander;
        Transform.Position += Applied;
    }
}

/// <summary>
/// Keeps the follow camera's speed-dependent field of view under a cull fixer, which would
/// otherwise restore the one of its first frame before every render.
/// </summary>
public sealed class KeepChaseFieldOfView : Component
{
    public override void OnLateUpdate()
    {
        if (GetComponent<cullFixer>() is { } fixer && GetComponent<Camera>() is { } camera)
        {
            fixer.originalValue = camera.FieldOfView;
        }
    }
}

/// <summary>On the player's car: a hard hit shakes the camera, harder the faster the impact.</summary>
public sealed class HitShake : Component
{
    /// <summary>Impact speed along the contact normal, m/s, from which a hit shakes the view.</summary>
    public float HardHitSpeed = 6f;

    public float ShakeSeconds = 0.35f;

    public override void OnCollisionBegin(Collision collision)
    {
        if (collision.ContactCount > 0)
        {
            Hit(MathF.Abs(Vec3.Dot(collision.RelativeVelocity, collision.GetContact(0).Normal)));
        }
    }

    /// <summary>An impact at this speed along the contact normal, m/s.</summary>
    public void Hit(float impact)
    {
        if (impact >= HardHitSpeed && CameraShake.myCameraShake is { } shake)
        {
            shake.ShakeCamera(Mathx.Clamp(impact * 0.012f, 0.06f, 0.2f), ShakeSeconds);
        }
    }
}

/// <summary>
/// The free-flight key: F swaps the level's view for a free-flying camera where the view was,
/// holds the car (its controls off, since the flight reads the same movement keys), and F
/// again goes back.
/// </summary>
public sealed class FreeFlightSwitch : Component
{
    public SceneObject? Flight;
    public VehicleCamera? Follow;

    private readonly List<Camera> _covered = [];
    private VehicleControl? _held;

    public bool Flying => Flight is { ActiveSelf: true };

    public static FreeFlightSwitch Build(Camera main)
    {
        var flight = new SceneObject("Free Flight Camera") { Tag = Camera.MainCameraTag };
        var camera = flight.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = main.FarClipPlane;
        camera.Depth = 2f;
        flight.AddComponent<CameraFreeflight>();
        flight.AddComponent<cullFixer>();
        flight.SetActive(false);
        var key = main.SceneObject.AddComponent<FreeFlightSwitch>();
        key.Flight = flight;
        key.Follow = main.GetComponent<VehicleCamera>();
        return key;
    }

    public override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.F))
        {
            Toggle();
        }
    }

    public void Toggle()
    {
        if (Flight is null)
        {
            return;
        }

        if (Flying)
        {
            Land();
        }
        else
        {
            TakeOff(Flight);
        }
    }

    private void TakeOff(SceneObject flight)
    {
        // Start where the player was looking from, level (the flight never rolls).
        var from = Camera.Main ?? (Camera.AllCameras.Count > 0 ? Camera.AllCameras[0] : null);
        if (from is not null)
        {
            var euler = from.Transform.EulerAngles;
            var pitch = Mathx.DeltaAngle(0f, euler.X);
            flight.Transform.SetPositionAndRotation(from.Transform.Position, Quat.Euler(pitch, euler.Y, 0f));
            flight.GetComponent<CameraFreeflight>()!.rotY = -pitch;
        }

        _covered.Clear();
        _covered.AddRange(Camera.AllCameras);
        foreach (var c in _covered)
        {
            c.Enabled = false;
        }

        _held = Follow?.carScript is { IsDestroyed: false, activeControl: true } car ? car : null;
        if (_held is not null)
        {
            _held.activeControl = false;
        }

        flight.SetActive(true);

        // The same lens as the view it replaces; the flight's fixer takes it as its own.
        var lens = from is not null ? cullFixer.DrawnFieldOfView(from) : 60f;
        flight.GetComponent<Camera>()!.FieldOfView = lens;
        flight.GetComponent<cullFixer>()!.originalValue = lens;
    }

    private void Land()
    {
        Flight!.SetActive(false);
        foreach (var c in _covered)
        {
            if (!c.IsDestroyed)
            {
                c.Enabled = true;
            }
        }

        _covered.Clear();
        if (_held is { IsDestroyed: false })
        {
            _held.activeControl = true;
        }

        _held = null;
    }
}
