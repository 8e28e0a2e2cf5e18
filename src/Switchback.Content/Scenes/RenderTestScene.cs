/*
 * Builds a test yard in stages and keeps it moving with three small components. Build is an
 * iterator: it sets light and camera, then ground, pool and bend, then props, effects and
 * overlays, yielding a rising progress value up to 1. The init properties are read while it runs
 * and decide whether the pool reflects and the world bends. Afterwards TestOrbit places the
 * camera, TestSpin turns the crate and TestOverlay draws the frame readout, all from the engine's
 * clock and without referring to each other.
 */
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Effects;

namespace Switchback.Content.Scenes;

/// <summary>
/// A small lit yard that exercises the presentation layer: meshes under a sun with fog, a
/// mirror pool, a gently bending world, particles, a line, 3D text and a GUI overlay.
/// </summary>
public sealed class RenderTestScene : ISceneBuilder
{
    public const string Name = "RenderTest";

    /// <summary>Whether the pool mirrors the yard; without, it is a plain tinted surface (for comparing costs).</summary>
    public bool Reflections { get; init; } = true;

    /// <summary>Texture size of the pool's reflection; the yard is close, so it is sharper than the default.</summary>
    public ReflectionQuality ReflectionQuality { get; init; } = ReflectionQuality.Medium;

    /// <summary>Whether the world bends away with the distance.</summary>
    public bool Bend { get; init; } = true;

    /// <summary>
    /// Nothing here runs until the caller enumerates, and each stage waits for the next step of the
    /// enumeration. Stopping early leaves out what follows the last yield reached, so the sequence
    /// has to be run to its end.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        Staging.Daylight(new Color(0.38f, 0.40f, 0.46f), new Color(0.74f, 0.83f, 0.93f), 25f, 140f, new Vec3(48f, -35f, 0f));

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 400f;
        camObj.AddComponent<TestOrbit>();
        camObj.AddComponent<cullFixer>();

        yield return 0.2f;

        var ground = Primitive.Create(PrimitiveType.Plane, "Ground");
        ground.Transform.LocalScale = new Vec3(12f, 1f, 12f);
        var groundMat = new Material(Shader.Lit) { Color = new Color(0.55f, 0.62f, 0.50f), MainTexture = Checker(64, new Color(1f, 1f, 1f), new Color(0.82f, 0.86f, 0.80f)) };
        // The checker image is two squares wide, so 24 repeats put 48 squares along each side of
        // the ground.
        groundMat.MainTextureScale = new Vec2(24f, 24f);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = groundMat;

        var pool = Primitive.Create(PrimitiveType.Plane, "Mirror Pool");
        pool.Layer = 4;
        // Lifted 0.02 above the ground, because two flat surfaces at the same height would flicker
        // through each other.
        pool.Transform.Position = new Vec3(0f, 0.02f, 4f);
        pool.Transform.LocalScale = new Vec3(1.2f, 1f, 0.8f);
        var poolMat = new Material(Shader.MirrorName) { Color = new Color(0.20f, 0.35f, 0.45f) };
        poolMat.SetFloat("_ReflectionStrength", 0.8f);
        pool.GetComponent<MeshRenderer>()!.SharedMaterial = poolMat;
        // Only the reflection component is optional; the pool keeps its mirror material and tint
        // either way.
        if (Reflections)
        {
            pool.AddComponent<Reflection>().reflectionQuality = ReflectionQuality;
        }

        if (Bend)
        {
            // Built inactive so its settings are in place when it wakes.
            var curve = new SceneObject("Curve");
            curve.SetActive(false);
            var controller = curve.AddComponent<CurveController>();
            controller.EndX = 0.0015f;
            controller.EndY = 0.002f;
            controller.SpeedToChange = 0.6f;
            controller.TimeToChange = 6f;
            controller.Distance = 8f;
            controller.canUpdate = true;
            curve.SetActive(true);
        }
        yield return 0.5f;

        Shape(PrimitiveType.Cube, "Crate", new Vec3(-3.2f, 0.75f, 4.5f), new Vec3(1.5f, 1.5f, 1.5f), new Color(0.85f, 0.45f, 0.20f)).AddComponent<TestSpin>();
        Shape(PrimitiveType.Sphere, "Ball", new Vec3(0f, 1.6f, 5f), new Vec3(1.6f, 1.6f, 1.6f), new Color(0.90f, 0.15f, 0.20f));
        Shape(PrimitiveType.Cylinder, "Pillar", new Vec3(3.3f, 1.5f, 5f), new Vec3(1f, 1.5f, 1f), new Color(0.25f, 0.45f, 0.85f));
        Shape(PrimitiveType.Capsule, "Post", new Vec3(-6.5f, 1f, 9f), new Vec3(0.8f, 1f, 0.8f), new Color(0.95f, 0.80f, 0.25f));
        for (var i = 0; i < 8; i++)
        {
            // Markers stand 9 apart from z = 14 to z = 14 + 7 * 9 = 77, even ones at x = -5 and
            // odd ones at x = 5. The colour blend divides by 7, the last index, so it ends exactly
            // on the second colour; change that divisor along with the loop count.
            var z = 14f + (i * 9f);
            Shape(PrimitiveType.Cube, $"Marker {i}", new Vec3(i % 2 == 0 ? -5f : 5f, 1f, z), new Vec3(1f, 2f, 1f), Color.Lerp(new Color(0.9f, 0.9f, 0.95f), new Color(0.3f, 0.7f, 0.4f), i / 7f));
        }

        var sparks = new SceneObject("Sparks");
        // Shares x and z with the pillar, so the sparks rise from above it.
        sparks.Transform.Position = new Vec3(3.3f, 3.1f, 5f);
        sparks.Transform.EulerAngles = new Vec3(-90f, 0f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(1f, 0.75f, 0.25f, 1f);
        ps.StartSpeed = 2.5f;
        ps.StartSize = 0.25f;
        ps.StartLifetime = 1.2f;
        ps.GravityModifier = 0.4f;
        // At 40 particles a second living 1.2 s each, about 48 are alive at once.
        ps.Emission.RateOverTime = 40f;
        ps.SharedMaterial = new Material(Shader.UnlitTransparentName);

        var lineObj = new SceneObject("Track Line");
        var line = lineObj.AddComponent<LineRenderer>();
        // At y = 0.05 the line clears both the ground and the pool surface at 0.02.
        line.SetPositions([new Vec3(-5f, 0.05f, 1f), new Vec3(-2f, 0.05f, 0.5f), new Vec3(2f, 0.05f, 0.5f), new Vec3(5f, 0.05f, 1f)]);
        line.StartWidth = 0.15f;
        line.EndWidth = 0.15f;
        line.StartColor = new Color(1f, 1f, 1f, 0.9f);
        line.EndColor = new Color(0.2f, 0.8f, 1f, 0.9f);
        line.SharedMaterial = new Material(Shader.UnlitTransparentName);

        var title = new SceneObject("Title");
        title.Transform.Position = new Vec3(0f, 4.6f, 6f);
        var text = title.AddComponent<TextMesh>();
        text.Text = "Switchback";
        text.FontSize = 32;
        text.CharacterSize = 0.5f;
        text.Anchor = TextAnchor.MiddleCenter;
        text.Alignment = TextAlignment.Center;
        text.Bold = true;
        text.Color = new Color(1f, 1f, 1f);

        new SceneObject("Overlay").AddComponent<TestOverlay>();
        // The returned canvas can be dropped because the panel carries its own driver component.
        UiTestPanel.Build();
        yield return 1f;
    }

    /// <summary>
    /// Gives each shape its own new material, so recolouring one leaves the others alone. The
    /// object is returned so that a caller can add behaviour, as the crate does with its spin.
    /// </summary>
    private static SceneObject Shape(PrimitiveType type, string name, Vec3 position, Vec3 scale, Color color)
    {
        var obj = Primitive.Create(type, name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Lit) { Color = color };
        return obj;
    }

    private static Texture2D Checker(int size, Color a, Color b)
    {
        var texture = new Texture2D(size, size, "Checker") { FilterMode = FilterMode.Bilinear };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Integer division turns each coordinate into a cell number. With size 64 the
                // cells are 32 pixels: (0, 0) and (32, 32) have even sums and get a, (32, 0) and
                // (0, 32) get b. The size must be at least 2, or the half size is 0 and the
                // division throws.
                texture.SetPixel(x, y, ((x / (size / 2)) + (y / (size / 2))) % 2 == 0 ? a : b);
            }
        }

        texture.Apply();
        return texture;
    }
}

/// <summary>Swings the camera slowly around the yard.</summary>
public sealed class TestOrbit : Component
{
    public float Radius = 11f;
    /// <summary>
    /// Measured from the target, not the ground: 1.2 + 4.2 puts the camera at y = 5.4.
    /// </summary>
    public float Height = 4.2f;
    /// <summary>
    /// Degrees of swing phase per second, not of travel around the target: at 6 a full swing there
    /// and back takes 360 / 6 = 60 s.
    /// </summary>
    public float Speed = 6f;
    public Vec3 Target = new(0f, 1.2f, 5f);

    public override void OnLateUpdate()
    {
        // The sine keeps the angle between 155 and 205 degrees, so the camera sways rather than
        // circles. At 180 degrees it sits straight behind the target at (0, 5.4, -6). The position
        // is computed afresh from elapsed time, so no error builds up, and anything else that
        // moves this object is overwritten.
        var angle = (180f + (MathF.Sin(Time.Elapsed * Speed * Mathx.Deg2Rad) * 25f)) * Mathx.Deg2Rad;
        Transform.Position = Target + new Vec3(MathF.Sin(angle) * Radius, Height, MathF.Cos(angle) * Radius);
        // Has to follow the move, since the view direction depends on the new position.
        Transform.LookAt(Target);
    }
}

public sealed class TestSpin : Component
{
    public float DegreesPerSecond = 35f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate; at 35 degrees a
    /// second one turn takes about 10.3 s.
    /// </summary>
    public override void OnUpdate() => Transform.Rotate(new Vec3(0f, DegreesPerSecond * Time.DeltaTime, 0f));
}

/// <summary>Frame counter and hints in the immediate-mode overlay.</summary>
public sealed class TestOverlay : Component
{
    public override void OnGui()
    {
        var text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Frame {Time.FrameCount}   {Time.Elapsed:F1} s");
        var size = Gui.Skin.Label.CalcSize(text);
        // The box is 12 wider and 6 taller than the text, and the label starts 6 right and 3 below
        // the box corner, which centres it. The box is drawn first so that the text lands on top.
        Gui.Box(new GuiRect(12f, 12f, size.X + 12f, size.Y + 6f));
        Gui.Label(new GuiRect(18f, 15f, size.X, size.Y), text);
    }
}
