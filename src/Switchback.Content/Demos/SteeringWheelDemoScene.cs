using System.Globalization;
using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Actors;

namespace Switchback.Content.Demos;

/// <summary>
/// The on-screen steering wheel driving the example car: the car runs on at a steady speed
/// over a field of posts and turns by the wheel's steering value once per physics step.
/// </summary>
public sealed class SteeringWheelDemoScene : ISceneBuilder
{
    public const string Name = "steering-wheel-demo";

    /// <summary>Posts stand this far apart; the field repeats every <see cref="Field"/> metres.</summary>
    public const float PostSpacing = 30f;

    public const float Field = PostSpacing * 11f;

    /// <summary>The steering value at full lock: degrees the car turns per physics step.</summary>
    public const float FullLockTurn = 3f;

    public IEnumerable<float> Build(Scene scene)
    {
        ActorDemoKit.Daylight();
        ActorDemoKit.Ground(1200f);
        var post = Primitive.CreateMesh(PrimitiveType.Cube);
        var white = new Material(Shader.Lit) { Color = new Color(0.95f, 0.95f, 0.92f) };
        var orange = new Material(Shader.Lit) { Color = Palette.Accent };
        for (var x = -5; x <= 5; x++)
        {
            for (var z = -5; z <= 5; z++)
            {
                var marker = new SceneObject("Post");
                marker.Transform.Position = new Vec3(x * PostSpacing, 1f, z * PostSpacing);
                marker.Transform.LocalScale = new Vec3(0.6f, 2.6f, 0.6f);
                marker.AddComponent<MeshFilter>().SharedMesh = post;
                marker.AddComponent<MeshRenderer>().SharedMaterial = (x + z) % 2 == 0 ? white : orange;
            }
        }

        yield return 0.4f;

        var car = SceneObject.Instantiate(CarModels.Build(0).Root);
        car.Name = "Car";
        car.Transform.Position = new Vec3(PostSpacing * 0.5f, 0f, 0f);
        car.AddComponent<CarExample>();
        car.AddComponent<FieldWrap>().Size = Field;
        yield return 0.7f;

        var camera = ActorDemoKit.Camera(new Vec3(15f, 4f, -9f), new Vec3(15f, 1f, 0f), 60f);
        camera.SceneObject.AddComponent<FollowBehind>().Target = car.Transform;

        var kit = new UiKit();
        var canvas = kit.Canvas("Wheel UI", 6);
        var wheel = SteeringWheelControl.Build(kit, canvas.Transform, new Vec2(1f, 0f), new Vec2(-170f, 170f), 260f, 180f, FullLockTurn);
        var keys = canvas.SceneObject.AddComponent<SteeringWheelDemoKeys>();
        keys.Wheel = wheel;
        keys.Live = ActorDemoKit.Caption(
            "Steering wheel",
            "Drag the wheel (bottom right) round its centre to steer the car; the\n" +
            "steering value is how far it is turned, 3 degrees a step at full lock.\n" +
            "Let go and it winds back to centre.\n" +
            "B: wind back on or off    L: lock 90, 180 or 360 degrees",
            4);
        yield return 1f;
    }
}

/// <summary>The wheel demo's keys and the caption's line with the wheel's state.</summary>
public sealed class SteeringWheelDemoKeys : Component
{
    public static readonly float[] Locks = [90f, 180f, 360f];

    public SteeringWheel? Wheel;
    public Text? Live;

    private float _shownAxis = float.NaN;
    private float _shownLock = -1f;
    private bool _shownBack;

    public override void OnUpdate()
    {
        if (Wheel == null)
        {
            return;
        }

        if (Input.GetKeyDown("b"))
        {
            Wheel.spinBackToCenter = !Wheel.spinBackToCenter;
        }

        if (Input.GetKeyDown("l"))
        {
            var next = (Array.IndexOf(Locks, Wheel.maxAngle) + 1) % Locks.Length;
            Wheel.maxAngle = Locks[next];

            // The wheel may stand beyond the new lock: it comes back inside it.
            Wheel.rotation = Mathx.Clamp(Wheel.rotation, -Wheel.maxAngle, Wheel.maxAngle);
            Wheel.steeringWheel!.Transform.Rotation = Quat.AngleAxis(-Wheel.rotation, Vec3.Forward);
            SteeringWheel.axis = Wheel.returnValue / Wheel.maxAngle * Wheel.rotation;
        }

        var axis = MathF.Round(SteeringWheel.axis * 10f) / 10f;
        if (Live != null && (axis != _shownAxis || Wheel.maxAngle != _shownLock || Wheel.spinBackToCenter != _shownBack))
        {
            _shownAxis = axis;
            _shownLock = Wheel.maxAngle;
            _shownBack = Wheel.spinBackToCenter;
            var back = _shownBack ? "on" : "off";
            UiKit.SetText(Live, string.Create(CultureInfo.InvariantCulture, $"Steering {axis:0.0}    Lock {_shownLock:0}°    Wind back {back}"));
        }
    }
}

/// <summary>Keeps a car on a repeating field: past one edge it comes in at the other, where the posts look the same.</summary>
public sealed class FieldWrap : Component
{
    public float Size = 330f;

    public override void OnFixedUpdate()
    {
        var p = Transform.Position;
        var half = Size * 0.5f;
        var x = p.X > half ? p.X - Size : p.X < -half ? p.X + Size : p.X;
        var z = p.Z > half ? p.Z - Size : p.Z < -half ? p.Z + Size : p.Z;
        if (x != p.X || z != p.Z)
        {
            Transform.Position = new Vec3(x, p.Y, z);
        }
    }
}

/// <summary>A camera that hangs behind and above a target and looks past it.</summary>
public sealed class FollowBehind : Component
{
    public Transform? Target;
    public float Distance = 9f;
    public float Height = 4f;

    private Vec3 _last;

    public override void OnLateUpdate()
    {
        if (Target == null)
        {
            return;
        }

        var position = Target.Position;
        var want = position - (Target.Forward * Distance) + (Vec3.Up * Height);

        // A jump of the target (the field wrapping) takes the camera along at once.
        Transform.Position = Vec3.Distance(position, _last) > 20f ? want : Vec3.Lerp(Transform.Position, want, Mathx.Clamp01(4f * Time.DeltaTime));
        Transform.Rotation = Quat.LookRotation(position + (Vec3.Up * 1f) - Transform.Position);
        _last = position;
    }
}
