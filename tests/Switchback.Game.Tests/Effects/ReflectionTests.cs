/*
 * Checks the planar mirror that Reflection renders for a surface: its geometry, the state of the
 * render pass, the texture and cameras it owns, and the cases where nothing is rendered. Surface
 * builds a mirror plane and a host step draws the scene, during which the component creates or
 * reuses one mirror camera per viewing camera and fills its texture. Small probe components record
 * what holds while a pass is running, because that state is put back before the step returns. The
 * shared game statics are reset before each test.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Effects;
using Switchback.Game.Tests.Progress;

namespace Switchback.Game.Tests.Effects;

[Collection<GameStaticsCollection>]
public sealed class ReflectionTests : IDisposable
{
    private readonly EffectsWorld _world = new();

    public ReflectionTests(GameStatics statics) => statics.Reset();

    public void Dispose() => _world.Dispose();

    /// <summary>A mirror surface in front of the main camera, on a layer the reflection shows.</summary>
    private static Reflection Surface(string name, Vec3 position, Action<Reflection>? configure = null)
    {
        var obj = Primitive.Create(PrimitiveType.Plane, name);
        obj.SetActive(false);
        obj.Transform.Position = position;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.MirrorName);
        var reflection = obj.AddComponent<Reflection>();
        configure?.Invoke(reflection);
        obj.SetActive(true);
        return reflection;
    }

    private static Texture? TextureOf(Reflection r) => r.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_ReflectionTex");

    [Fact]
    public void The_mirror_plane_lies_the_clip_offset_above_the_surface_and_keeps_what_stands_above_it()
    {
        var surface = Surface("Water", Vec3.Zero);
        _world.Host.Step();
        // Mirror cameras are kept in a dictionary keyed by the viewing camera, so one viewer means
        // one entry.
        var mirror = Assert.Single(surface.m_ReflectionCameras).Value;

        // Points on the raised plane map onto themselves; a point 1 above maps 0.96 below.
        var reflection = Mat4.Identity;
        // The plane is given as normal and offset, so -0.02 in W describes y = 0.02. Reflection
        // then maps y to 0.04 - y, which turns 1 into -0.96.
        Reflection.CalculateReflectionMatrix(ref reflection, new Vec4(0f, 1f, 0f, -0.02f));
        Assert.Equal(new Vec3(4f, 0.02f, -3f), reflection.MultiplyPoint(new Vec3(4f, 0.02f, -3f)));
        Assert.Equal(-0.96f, reflection.MultiplyPoint(new Vec3(0f, 1f, 0f)).Y, 5);
        // World points are reflected first and then taken into the camera's view, so the factors
        // cannot change places.
        Assert.Equal(_world.MainCamera.WorldToCameraMatrix * reflection, mirror.WorldToCameraMatrix);

        // In the mirror's view space the clip plane passes through height 0.02 and its visible
        // side holds what stands above the water (seen mirrored), not what lies under it.
        var plane = surface.CameraSpacePlane(mirror, Vec3.Zero, Vec3.Up, 1f);
        var view = mirror.WorldToCameraMatrix;
        // Puts a world point into the plane equation in the mirror's view space: zero lies on the
        // plane, positive on the side that is kept.
        float Side(Vec3 world)
        {
            var p = view.MultiplyPoint(world);
            return (plane.X * p.X) + (plane.Y * p.Y) + (plane.Z * p.Z) + plane.W;
        }

        Assert.Equal(0f, Side(new Vec3(2f, 0.02f, 5f)), 4);
        Assert.True(Side(new Vec3(0f, 1f, 5f)) > 0f);
        Assert.True(Side(new Vec3(0f, -1f, 5f)) < 0f);

        // The oblique projection puts that plane on the near plane (depth -1).
        var onPlane = view.MultiplyPoint(new Vec3(1f, 0.02f, 6f));
        // Dividing by W gives normalised depth, where -1 is the near plane. Geometry under the
        // water therefore falls in front of the near plane and is clipped.
        var clip = mirror.ProjectionMatrix * new Vec4(onPlane.X, onPlane.Y, onPlane.Z, 1f);
        Assert.Equal(-1f, clip.Z / clip.W, 3);
    }

    [Fact]
    public void The_pass_draws_mirrored_into_the_square_texture_with_no_pixel_lights_and_hands_the_texture_to_the_surface()
    {
        var surface = Surface("Water", Vec3.Zero);
        QualitySettings.PixelLightCount = 3;
        // The mirror camera exists only after a first render, so one step creates it, the probe is
        // attached, and a second step records the pass.
        _world.Host.Step();
        var mirror = Assert.Single(surface.m_ReflectionCameras).Value;
        mirror.SceneObject.AddComponent<PassProbe>();
        _world.Host.Step();
        var seen = mirror.GetComponent<PassProbe>()!;

        Assert.Equal((true, 0, true), (seen.Inverted, seen.PixelLights, seen.Inside));
        // The same three values are read after the step to show that the pass restored them; a
        // culling flag left inverted would turn the faces of whatever is drawn next.
        Assert.Equal((false, 3, false), (GL.InvertCulling, QualitySettings.PixelLightCount, Reflection.s_InsideRendering));
        Assert.Same(surface.m_ReflectionTexture, seen.Target);
        // The mirror camera stays disabled so that the host does not render it as an ordinary
        // camera; the surface draws it when needed.
        Assert.False(mirror.Enabled);
        // Everything but layer 4 is drawn.
        Assert.Equal(~(1 << 4), mirror.CullingMask);

        var texture = Assert.IsType<RenderTexture>(TextureOf(surface));
        Assert.Same(surface.m_ReflectionTexture, texture);
        Assert.Equal((256, 256, 16, true), (texture.Width, texture.Height, texture.Depth, texture.IsPowerOfTwo));
        Assert.StartsWith("__MirrorReflection", texture.Name, StringComparison.Ordinal);
        Assert.StartsWith("Mirror Refl Camera id", mirror.SceneObject.Name, StringComparison.Ordinal);
        Assert.Contains(" for ", mirror.SceneObject.Name, StringComparison.Ordinal);
        Assert.NotNull(mirror.GetComponent<Skybox>());
        Assert.NotNull(mirror.GetComponent<LensFlareLayer>());

        // Pixel lights stay on when the component is told so.
        surface.m_DisablePixelLights = false;
        _world.Host.Step();
        Assert.Equal(3, seen.PixelLights);
    }

    [Theory]
    [InlineData(ReflectionQuality.Medium, 512)]
    [InlineData(ReflectionQuality.High, 1024)]
    public void A_change_of_quality_recreates_the_texture_at_its_size_and_back(ReflectionQuality quality, int size)
    {
        var surface = Surface("Water", Vec3.Zero);
        _world.Host.Step();
        var low = surface.m_ReflectionTexture!;
        _world.Host.Step();
        // An unchanged size must reuse the texture and not allocate one per frame.
        Assert.Same(low, surface.m_ReflectionTexture);

        surface.reflectionQuality = quality;
        _world.Host.Step();
        // The old texture has to be destroyed when it is replaced, or each change of quality would
        // leave one behind.
        Assert.True(low.IsDestroyed);
        Assert.Equal((size, size), (surface.m_ReflectionTexture!.Width, surface.m_TextureSize));

        surface.reflectionQuality = ReflectionQuality.Low;
        _world.Host.Step();
        Assert.Equal((256, 256), (surface.m_ReflectionTexture!.Width, surface.m_OldReflectionTextureSize));

        // A value outside the three keeps the size it had.
        surface.reflectionQuality = (ReflectionQuality)7;
        // With the quality unknown, nothing overwrites the 128 set by hand. It still differs from
        // the size of the present texture, so the next step recreates the texture at 128.
        surface.m_TextureSize = 128;
        _world.Host.Step();
        Assert.Equal(128, surface.m_ReflectionTexture!.Width);
    }

    [Fact]
    public void Two_cameras_get_two_reflection_cameras_that_share_the_one_texture()
    {
        var surface = Surface("Water", Vec3.Zero);
        var second = new SceneObject("Second Camera");
        second.Transform.Position = new Vec3(3f, 4f, -5f);
        second.Transform.LookAt(Vec3.Zero);
        var other = second.AddComponent<Camera>();
        _world.Host.Step();

        Assert.Equal(2, surface.m_ReflectionCameras.Count);
        Assert.Contains(_world.MainCamera, surface.m_ReflectionCameras.Keys);
        Assert.Contains(other, surface.m_ReflectionCameras.Keys);
        Assert.All(surface.m_ReflectionCameras.Values, c => Assert.Same(surface.m_ReflectionTexture, c.TargetTexture));

        // Reused from frame to frame.
        var before = surface.m_ReflectionCameras.Values.ToArray();
        _world.Host.Step();
        Assert.Equal(before, surface.m_ReflectionCameras.Values.ToArray());
    }

    [Fact]
    public void A_surface_seen_in_another_ones_reflection_renders_no_reflection_inside_it()
    {
        var first = Surface("Lake", Vec3.Zero);
        // The puddle is half a unit above the lake, so the lake's mirror camera sees it and
        // triggers its render callback in the middle of the lake's pass.
        var second = Surface("Puddle", new Vec3(0f, 0.5f, 12f));
        var seen = second.SceneObject.AddComponent<CameraLog>();
        _world.Host.Step();

        // The puddle shows in the lake's mirrored view, yet renders for the main camera only.
        var lakeMirror = first.m_ReflectionCameras[_world.MainCamera];
        Assert.Contains(lakeMirror, seen.Cameras);
        // A nested reflection would add the other surface's mirror camera as a second key here.
        Assert.Equal([_world.MainCamera], first.m_ReflectionCameras.Keys);
        Assert.Equal([_world.MainCamera], second.m_ReflectionCameras.Keys);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(150f)]
    [InlineData(350f)]
    public void What_stands_far_across_the_water_is_drawn_in_its_reflection(float distance)
    {
        var camera = _world.MainCamera;
        // The far plane is moved out to 400 so that the post at 350 is within range of the main
        // camera, from which the mirror takes its view.
        camera.FarClipPlane = 400f;
        camera.Transform.Position = new Vec3(0f, 1.5f, -3f);
        camera.Transform.EulerAngles = new Vec3(2f, 0f, 0f);
        var lake = Surface("Lake", Vec3.Zero);
        // The plane is 10 units wide unscaled, so 80 makes it 800 wide. It reaches 400 from the
        // origin and passes under the farthest post.
        lake.Transform.LocalScale = new Vec3(80f, 1f, 80f);
        var post = Primitive.Create(PrimitiveType.Cube, "Post");
        // At a height of 4 and centred on y = 2, the post stands on the water, wholly above the
        // clip plane but for its lowest 0.02.
        post.Transform.Position = new Vec3(0f, 2f, distance);
        post.Transform.LocalScale = new Vec3(2f, 4f, 2f);
        var seen = post.AddComponent<CameraLog>();
        _world.Host.Step();

        Assert.Contains(lake.m_ReflectionCameras[camera], seen.Cameras);
    }

    [Theory]
    [InlineData("disabled renderer")]
    [InlineData("no material")]
    [InlineData("disabled component")]
    public void A_surface_that_cannot_be_drawn_renders_no_reflection(string why)
    {
        var surface = Surface("Water", Vec3.Zero);
        var renderer = surface.GetComponent<MeshRenderer>()!;
        switch (why)
        {
            case "disabled renderer":
                renderer.Enabled = false;
                break;
            case "no material":
                renderer.SharedMaterials = [];
                break;
            default:
                surface.Enabled = false;
                break;
        }

        _world.Host.Step();
        // The checks come before any allocation, so neither a camera nor a texture may be left.
        Assert.Empty(surface.m_ReflectionCameras);
        Assert.Null(surface.m_ReflectionTexture);
    }

    [Fact]
    public void Disabling_frees_the_texture_and_cameras_and_the_next_render_makes_them_again()
    {
        var surface = Surface("Water", Vec3.Zero);
        _world.Host.Step();
        var texture = surface.m_ReflectionTexture!;
        var mirror = surface.m_ReflectionCameras[_world.MainCamera];

        surface.Enabled = false;
        // No step is run between disabling and these checks: the resources are released at once
        // and not at the next render.
        Assert.True(texture.IsDestroyed);
        Assert.True(mirror.IsDestroyed);
        Assert.Empty(surface.m_ReflectionCameras);
        Assert.Null(surface.m_ReflectionTexture);

        surface.Enabled = true;
        _world.Host.Step();
        Assert.NotNull(surface.m_ReflectionTexture);
        // The old mirror camera was destroyed, so finding it again here would mean the dictionary
        // had kept a dead entry.
        Assert.NotSame(mirror, Assert.Single(surface.m_ReflectionCameras).Value);
    }

    [Fact]
    public void The_mirror_copies_the_field_of_view_the_camera_draws_with_not_the_wide_culling_one()
    {
        var camera = _world.MainCamera;
        camera.FieldOfView = 50f;
        camera.SceneObject.AddComponent<cullFixer>();
        var surface = Surface("Water", Vec3.Zero);
        // cullFixer holds the camera at 179 degrees while culling and returns it to 50 for
        // drawing, so the moment of copying decides which value the mirror gets.
        _world.Host.Run(2);
        var mirror = surface.m_ReflectionCameras[camera];
        Assert.Equal(50f, mirror.FieldOfView);
        // The projection is rebuilt from 50 degrees and the clip plane, because a right
        // FieldOfView alone would not show that the matrix was made from it.
        var expected = Camera.ObliqueProjection(Mat4.Perspective(50f, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane), surface.CameraSpacePlane(mirror, Vec3.Zero, Vec3.Up, 1f));
        Assert.Equal(expected, mirror.ProjectionMatrix);
    }

    /// <summary>Records every camera about to draw its object.</summary>
    private sealed class CameraLog : Component
    {
        public readonly List<Camera> Cameras = [];

        /// <summary>
        /// Runs once for each camera that draws the object, mirror cameras included. The list is
        /// not cleared between frames, so it holds the whole run.
        /// </summary>
        public override void OnWillRenderObject() => Cameras.Add(Camera.Current!);
    }

    /// <summary>Records the render state while the mirrored view draws.</summary>
    private sealed class PassProbe : Component
    {
        public bool Inverted;
        /// <summary>
        /// Starts at -1 so that a probe that never ran is not mistaken for a pass with 0 pixel
        /// lights.
        /// </summary>
        public int PixelLights = -1;
        public bool Inside;
        public RenderTexture? Target;

        /// <summary>
        /// Reads the globals just before the mirror camera draws, while the pass has them switched
        /// over.
        /// </summary>
        public override void OnPreRender()
        {
            Inverted = GL.InvertCulling;
            PixelLights = QualitySettings.PixelLightCount;
            Inside = Reflection.s_InsideRendering;
            Target = GetComponent<Camera>()!.TargetTexture;
        }
    }

    [Fact]
    public void The_mirror_view_shows_only_where_its_surface_lies_on_the_screen()
    {
        // A 10 m pool ahead of the camera fills a band low in the picture; a lake that reaches
        // under the camera fills the picture down to its bottom edge.
        var camera = _world.MainCamera;
        var pool = Surface("Pool", new Vec3(0f, 0f, 12f));
        _world.Host.Step();
        // ShownArea is in fractions of the picture with Y counted from the bottom. The pool spans
        // z from 7 to 17, all ahead of the camera at z = -6, so its band must start above 0.
        var area = pool.m_ReflectionCameras[camera].ShownArea;
        Assert.InRange(area.Width, 0.2f, 0.8f);
        Assert.InRange(area.Y + area.Height, 0.2f, 0.75f);
        Assert.True(area.Y > 0f);

        pool.Transform.Position = new Vec3(0f, 0f, 0f);
        // Scaled to 100 units, the plane runs from -50 to 50 and lies under the camera. The area
        // must then start at the lower left corner and take the full width.
        pool.Transform.LocalScale = new Vec3(10f, 1f, 10f);
        _world.Host.Step();
        var lake = pool.m_ReflectionCameras[camera].ShownArea;
        Assert.Equal((0f, 0f, 1f), (lake.X, lake.Y, lake.Width));
    }
}
