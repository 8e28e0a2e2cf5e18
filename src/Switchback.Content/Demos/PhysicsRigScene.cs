/*
 * Builds a drivable physics test track and runs its controls, camera and readout. RoadPoint is the
 * one source of the road's shape: the mesh, the jump, the crates and the car's start are all
 * placed from it. The car comes from VehicleRig, and the components here work around its
 * VehicleRigDriver: RigKeyboard writes throttle, brake and steering in the fixed step, RigVisuals
 * copies the wheel poses to the models after the updates, and RigHud reads speed and wheel state.
 * RigChaseCamera follows the Rigidbody's render pose. The car must exist before the visuals,
 * camera and HUD, which look up its components.
 */
using System.Globalization;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;

namespace Switchback.Content.Demos;

/// <summary>
/// The physics test rig: a four-wheeled car driven straight from the keyboard (arrows or WASD,
/// space brakes, R puts it back on its wheels) on a strip of road that curves, climbs, banks and
/// has a jump, with crates to knock over.
/// </summary>
public sealed class PhysicsRigScene : ISceneBuilder
{
    public const string Name = "physics-rig";

    public const float RoadWidth = 12f;
    /// <summary>
    /// Measured along Z, like the s of RoadPoint; it also centres the ground under the road.
    /// </summary>
    public const float RoadLength = 700f;

    public IEnumerable<float> Build(Scene scene)
    {
        Staging.Daylight(new Color(0.40f, 0.42f, 0.48f), new Color(0.72f, 0.80f, 0.90f), 60f, 320f, new Vec3(50f, -30f, 0f));

        var ground = new SceneObject("Ground");
        var groundMesh = Primitive.CreateGrid(1600f, 16, "Rig ground");
        ground.Transform.Position = new Vec3(0f, -0.6f, RoadLength / 2f);
        ground.AddComponent<MeshFilter>().SharedMesh = groundMesh;
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.42f, 0.56f, 0.36f) };
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Size = new Vec3(1600f, 1f, 1600f);
        // The box spans local y -1 to 0, so its top lies exactly on the visible grid, at world
        // height -0.6.
        groundBox.Center = new Vec3(0f, -0.5f, 0f);
        yield return 0.2f;

        var road = new SceneObject("Road");
        var roadMesh = RoadMesh();
        road.AddComponent<MeshFilter>().SharedMesh = roadMesh;
        road.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.32f, 0.33f, 0.36f) };
        // Collides with the very mesh that is drawn, so the wheels meet the same curves and
        // banking the player sees.
        road.AddComponent<MeshCollider>().Mesh = roadMesh;
        yield return 0.5f;

        var jump = RoadPoint(260f, out var jumpYaw, out _);
        // The ramp is 2 m narrower than the road, leaving 1 m free on each side. It gets no
        // Rigidbody, so it stays put when hit.
        Block("Jump", jump + new Vec3(0f, 0.25f, 0f), Quat.Euler(-9f, jumpYaw, 0f), new Vec3(RoadWidth - 2f, 0.6f, 9f), new Color(0.80f, 0.55f, 0.20f));
        for (var i = 0; i < 12; i++)
        {
            // Twelve crates in four columns of three: i / 3 picks the column across the road, i %
            // 3 moves each crate 1.2 further along and 1.1 higher. Crate 5 has column 1 and step
            // 2, so it sits at s = 112.4, x offset -0.65 and height 2.8. The sideways offset is
            // along world X, which works because the road's yaw is close to zero near s = 110.
            var at = RoadPoint(110f + (i % 3 * 1.2f), out var yaw, out _);
            var crate = Block($"Crate {i}", at + new Vec3(((i / 3) - 1.5f) * 1.3f, 0.6f + (i % 3 * 1.1f), 0f), Quat.Euler(0f, yaw, 0f), new Vec3(1f, 1f, 1f), new Color(0.75f, 0.45f, 0.25f));
            var rb = crate.AddComponent<Rigidbody>();
            rb.Mass = 40f;
        }

        var start = RoadPoint(8f, out var startYaw, out _);
        var car = VehicleRig.Create("Rig Car", start + new Vec3(0f, VehicleRig.RestHeight + 0.2f, 0f), Quat.Euler(0f, startYaw, 0f));
        car.Tag = "Vehicle";
        RigVisuals.Build(car);
        var controls = car.AddComponent<RigKeyboard>();
        // Read after the car is placed; the reset falls back to this spot when it finds no ground.
        controls.Start = car.Transform.Position;
        controls.StartRotation = car.Transform.Rotation;

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 600f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.62f, 0.74f, 0.90f);
        camObj.AddComponent<RigChaseCamera>().Target = car.GetComponent<Rigidbody>()!;
        // Starts near the chase position, so the smoothing doesn't have to fly the camera in from
        // the origin.
        camObj.Transform.Position = car.Transform.Position + new Vec3(0f, 3f, -8f);

        new SceneObject("Rig HUD").AddComponent<RigHud>().Car = car.GetComponent<VehicleRigDriver>()!;
        yield return 1f;
    }

    /// <summary>The road's centre line at distance s: it curves, climbs over a hill and banks into the bends.</summary>
    public static Vec3 RoadPoint(float s, out float yawDegrees, out float bankDegrees)
    {
        // The parameter s advances along Z, not along the curve, so the driven distance is a
        // little longer: at s = 0 each unit of s covers about 1.09 m.
        var x = 30f * MathF.Sin(s / 70f);
        // One full cosine wave, so the hill starts and ends at height 0 with no slope and peaks at
        // 6 m at s = 470.
        var y = s is > 380f and < 560f ? 6f * (1f - MathF.Cos((s - 380f) / 180f * 2f * MathF.PI)) * 0.5f : 0f;
        // The derivative of x; with z = s the forward step is 1, so the yaw at s = 0 is
        // atan(0.43), about 23 degrees. The climb is not included.
        var dx = 30f / 70f * MathF.Cos(s / 70f);
        yawDegrees = MathF.Atan2(dx, 1f) * Mathx.Rad2Deg;

        // Banked into the bends: the outside edge rises with the curvature.
        var curvature = -30f / (70f * 70f) * MathF.Sin(s / 70f);
        // The curvature peaks at about 0.0061, so the bank reaches about 6 degrees and stays
        // inside the clamp; a tighter curve would be held at 8.
        bankDegrees = -Mathx.Clamp(curvature * 1000f, -8f, 8f);
        return new Vec3(x, y, s);
    }

    private static Mesh RoadMesh()
    {
        const float Step = 2f;
        // One row more than there are steps, so both ends get vertices: 700 / 2 + 1 = 351 rows,
        // 702 vertices.
        var rows = (int)(RoadLength / Step) + 1;
        var vertices = new Vec3[rows * 2];
        var uv = new Vec2[rows * 2];
        for (var i = 0; i < rows; i++)
        {
            var s = i * Step;
            var c = RoadPoint(s, out var yaw, out var bank);
            var across = Quat.Euler(0f, yaw, bank) * Vec3.Right * (RoadWidth / 2f);
            // Left vertex at the even index, right one at the odd; the triangle loop depends on
            // this layout.
            vertices[i * 2] = c - across;
            vertices[(i * 2) + 1] = c + across;
            uv[i * 2] = new Vec2(0f, s / 8f);
            uv[(i * 2) + 1] = new Vec2(1f, s / 8f);
        }

        var triangles = new int[(rows - 1) * 6];
        var k = 0;
        for (var i = 0; i < rows - 1; i++)
        {
            // For the first strip this gives 0, 1, 2, 3, and the triangles 0-2-1 and 1-2-3.
            // Swapping two indices of a triangle would turn its face downwards.
            int l0 = i * 2, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;

            // Clockwise seen from above: the front faces up.
            triangles[k++] = l0;
            triangles[k++] = l1;
            triangles[k++] = r0;
            triangles[k++] = r0;
            triangles[k++] = l1;
            triangles[k++] = r1;
        }

        var mesh = new Mesh("Rig road") { Vertices = vertices, Triangles = triangles, Uv = uv };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static SceneObject Block(string name, Vec3 position, Quat rotation, Vec3 size, Color color)
    {
        var block = Primitive.Create(PrimitiveType.Cube, name);
        block.Transform.SetPositionAndRotation(position, rotation);
        // The size is applied as scale, and the BoxCollider keeps its default dimensions, so it
        // relies on that scale too.
        block.Transform.LocalScale = size;
        block.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Lit) { Color = color };
        block.AddComponent<BoxCollider>();
        return block;
    }
}

/// <summary>Boxes for the body and cylinders for the wheels, placed where the physics wheels are.</summary>
public sealed class RigVisuals : Component
{
    public VehicleRigDriver Driver = null!;
    public Transform[] WheelModels = [];

    /// <summary>
    /// Needs a car that already has its VehicleRigDriver with the wheels filled in, since one model
    /// is made per wheel.
    /// </summary>
    public static void Build(SceneObject car)
    {
        var paint = new Material(Shader.Lit) { Color = new Color(0.85f, 0.18f, 0.15f) };
        var body = Primitive.Create(PrimitiveType.Cube, "Body Model");
        body.Transform.SetParent(car.Transform, worldPositionStays: false);
        body.Transform.LocalPosition = new Vec3(0f, 0.35f, 0f);
        body.Transform.LocalScale = new Vec3(1.8f, 0.7f, 4f);
        body.GetComponent<MeshRenderer>()!.SharedMaterial = paint;
        var cabin = Primitive.Create(PrimitiveType.Cube, "Cabin Model");
        cabin.Transform.SetParent(car.Transform, worldPositionStays: false);
        cabin.Transform.LocalPosition = new Vec3(0f, 0.95f, -0.3f);
        cabin.Transform.LocalScale = new Vec3(1.5f, 0.55f, 2f);
        cabin.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.25f, 0.30f, 0.38f) };

        var tyre = new Material(Shader.Lit) { Color = new Color(0.08f, 0.08f, 0.09f) };
        var driver = car.GetComponent<VehicleRigDriver>()!;
        var models = new Transform[driver.Wheels.Length];
        for (var i = 0; i < models.Length; i++)
        {
            // The holder takes the wheel's pose each frame, while the tyre below it keeps the
            // fixed 90 degree turn that lays the cylinder on its side. Without the holder, the
            // first pose update would overwrite that turn. Holders hang from the car, not from the
            // scaled body, so they aren't stretched.
            var holder = new SceneObject($"Wheel Model {i}");
            holder.Transform.SetParent(car.Transform, worldPositionStays: false);
            var tyreObject = Primitive.Create(PrimitiveType.Cylinder, "Tyre");
            tyreObject.Transform.SetParent(holder.Transform, worldPositionStays: false);
            tyreObject.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
            var d = VehicleRig.WheelRadius * 2f;
            tyreObject.Transform.LocalScale = new Vec3(d, 0.15f, d);
            tyreObject.GetComponent<MeshRenderer>()!.SharedMaterial = tyre;
            models[i] = holder.Transform;
        }

        var visuals = car.AddComponent<RigVisuals>();
        visuals.Driver = driver;
        visuals.WheelModels = models;
    }

    public override void OnLateUpdate()
    {
        var car = Transform;
        var inverse = car.Rotation.Inverted;
        for (var i = 0; i < WheelModels.Length && i < Driver.Wheels.Length; i++)
        {
            Driver.Wheels[i].GetWorldPose(out var position, out var rotation);
            // World pose to car-local pose: with an unrotated car at x = 10, a wheel at x = 11
            // gets local x = 1. Scale is not divided out, so the car object itself must stay at
            // scale 1.
            WheelModels[i].LocalPosition = inverse * (position - car.Position);
            WheelModels[i].LocalRotation = inverse * rotation;
        }
    }
}

/// <summary>Keyboard to the rig: throttle and reverse, steering, brake, and a reset.</summary>
public sealed class RigKeyboard : Component
{
    public Vec3 Start;
    public Quat StartRotation = Quat.Identity;

    private VehicleRigDriver _driver = null!;
    private Rigidbody _body = null!;
    /// <summary>
    /// Kept between fixed steps so that steering can ease from its last value.
    /// </summary>
    private float _steer;

    public override void OnStart()
    {
        _driver = GetComponent<VehicleRigDriver>()!;
        _body = GetComponent<Rigidbody>()!;
    }

    public override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.R))
        {
            var at = Transform.Position;
            // Only the yaw survives, which sets an overturned car upright facing the way it was
            // heading.
            var heading = Quat.Euler(0f, Transform.EulerAngles.Y, 0f);
            _body.Velocity = Vec3.Zero;
            _body.AngularVelocity = Vec3.Zero;
            // The ray starts 20 m above the car and is 60 m long, so it still finds the surface if
            // the car has sunk up to 20 m below it. Triggers are ignored. On a miss the car
            // returns to Start but keeps its present heading.
            _body.Position = Physics.Raycast(at + new Vec3(0f, 20f, 0f), Vec3.Down, out var hit, 60f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, _body)
                ? hit.Point + new Vec3(0f, VehicleRig.RestHeight + 0.3f, 0f)
                : Start;
            _body.Rotation = heading;
        }
    }

    public override void OnFixedUpdate()
    {
        var throttle = Input.GetAxisRaw("Vertical");
        var forwardSpeed = Vec3.Dot(_body.Velocity, Transform.Forward);

        // Pulling back while rolling forward brakes; once stopped it reverses.
        var braking = (throttle < 0f && forwardSpeed > 0.5f) || (throttle > 0f && forwardSpeed < -0.5f);
        _driver.Throttle = braking ? 0f : throttle;
        _driver.Brake = braking ? MathF.Abs(throttle) : (Input.GetKey(Key.Space) ? 1f : 0f);

        // Steering eases towards the keys and tightens with speed, as a driver would.
        var target = Input.GetAxisRaw("Horizontal") / (1f + (MathF.Abs(forwardSpeed) / 15f));
        _steer = Mathx.MoveTowards(_steer, target, 4f * Time.FixedDeltaTime);
        _driver.Steer = _steer;
    }
}

/// <summary>Follows the car where it is drawn (between physics steps), from behind and above.</summary>
public sealed class RigChaseCamera : Component
{
    public Rigidbody Target = null!;
    public float Distance = 8f;
    public float Height = 3f;
    public float Smooth = 6f;

    public override void OnLateUpdate()
    {
        if (Target is null || Target.IsDestroyed)
        {
            return;
        }

        var car = Target.RenderPosition;
        var flatForward = Target.RenderRotation * Vec3.Forward;
        flatForward.Y = 0f;
        // A car pointing straight up or down leaves almost no horizontal direction to normalize,
        // so world forward stands in.
        flatForward = flatForward.SqrMagnitude > 1e-4f ? flatForward.Normalized : Vec3.Forward;
        var wanted = car - (flatForward * Distance) + new Vec3(0f, Height, 0f);
        // Exponential easing makes the follow speed independent of frame rate: two short frames
        // close the same share of the gap as one of their combined length. At 60 frames a second
        // the share is about 10%.
        var t = 1f - MathF.Exp(-Smooth * Time.DeltaTime);
        Transform.Position = Vec3.Lerp(Transform.Position, wanted, t);
        Transform.LookAt(car + new Vec3(0f, 1f, 0f));
    }
}

/// <summary>Speed, wheel state and the keys, in the corner.</summary>
public sealed class RigHud : Component
{
    public VehicleRigDriver Car = null!;

    public override void OnGui()
    {
        if (Car is null || Car.IsDestroyed)
        {
            return;
        }

        var body = Car.GetComponent<Rigidbody>()!;
        var front = Car.Wheels[0];
        // With no ground contact there is no slip to read, so the readout shows 0.
        var slide = front.GetGroundHit(out var hit) ? hit.SidewaysSlip : 0f;
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{body.Velocity.Magnitude * 3.6f:F0} km/h   wheel {MathF.Round(front.Rpm) + 0f:F0} rpm   slide {MathF.Abs(slide):F2} m/s   {(front.IsGrounded ? "on the road" : "in the air")}");
        const string Keys = "Arrows/WASD drive   Space brake   R reset";
        var size = Gui.Skin.Label.CalcSize(text);
        var keysSize = Gui.Skin.Label.CalcSize(Keys);
        // The wider line sets the box width; the extra 12 gives the 6 units of margin on each side
        // that the labels' x of 18 assumes.
        var width = MathF.Max(size.X, keysSize.X) + 12f;
        Gui.Box(new GuiRect(12f, 12f, width, size.Y + keysSize.Y + 10f));
        Gui.Label(new GuiRect(18f, 15f, size.X, size.Y), text);
        Gui.Label(new GuiRect(18f, 17f + size.Y, keysSize.X, keysSize.Y), Keys);
    }
}
