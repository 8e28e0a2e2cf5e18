using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

public class CameraTests
{
    private static (TestHost Host, Camera Camera) Setup(Vec3 position, Vec3 euler, bool orthographic = false)
    {
        var host = new TestHost(scene: "Test");
        var module = host.Context.Module<RenderModule>();
        module.ScreenWidth = 1280;
        module.ScreenHeight = 720;
        var obj = new SceneObject("cam");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        return (host, camera);
    }

    private static readonly float TanHalf = MathF.Tan(30f * Mathx.Deg2Rad);

    public static TheoryData<Vec3, Vec3, Vec3, Vec3> WorldToScreenCases => new()
    {
        // camera position, camera euler, world point, expected screen point (y up from the bottom)
        { Vec3.Zero, Vec3.Zero, new Vec3(0, 0, 10), new Vec3(640, 360, 10) },
        { Vec3.Zero, Vec3.Zero, new Vec3(0, 10 * TanHalf, 10), new Vec3(640, 720, 10) },
        { Vec3.Zero, Vec3.Zero, new Vec3(0, -5 * TanHalf, 10), new Vec3(640, 180, 10) },
        { Vec3.Zero, Vec3.Zero, new Vec3(10 * TanHalf * 16 / 9f, 0, 10), new Vec3(1280, 360, 10) },
        { Vec3.Zero, Vec3.Zero, new Vec3(-20 * TanHalf * 16 / 9f, 0, 20), new Vec3(0, 360, 20) },
        { new Vec3(5, 2, -3), Vec3.Zero, new Vec3(5, 2, 7), new Vec3(640, 360, 10) },
        { Vec3.Zero, new Vec3(0, 90, 0), new Vec3(4, 0, 0), new Vec3(640, 360, 4) },
        { Vec3.Zero, new Vec3(0, 90, 0), new Vec3(4, 0, 4 * TanHalf * 16 / 9f), new Vec3(0, 360, 4) },
        { Vec3.Zero, new Vec3(90, 0, 0), new Vec3(0, -6, 0), new Vec3(640, 360, 6) },
        { Vec3.Zero, Vec3.Zero, new Vec3(0, 0, -10), new Vec3(640, 360, -10) },
    };

    [Theory]
    [MemberData(nameof(WorldToScreenCases))]
    public void World_points_land_on_the_screen_with_y_up_from_the_bottom(Vec3 position, Vec3 euler, Vec3 world, Vec3 expected)
    {
        var (host, camera) = Setup(position, euler);
        using var _ = host;
        var screen = camera.WorldToScreenPoint(world);
        Assert.Equal(expected.X, screen.X, 0.05f);
        Assert.Equal(expected.Y, screen.Y, 0.05f);
        Assert.Equal(expected.Z, screen.Z, 0.001f);
    }

    [Theory]
    [InlineData(false, 640, 360)]
    [InlineData(false, 0, 0)]
    [InlineData(false, 1280, 720)]
    [InlineData(false, 100, 650)]
    [InlineData(true, 640, 360)]
    [InlineData(true, 10, 700)]
    public void A_ray_through_a_screen_point_passes_through_world_points_that_land_there(bool orthographic, float x, float y)
    {
        var (host, camera) = Setup(new Vec3(1, 2, 3), new Vec3(20, 35, 0), orthographic);
        using var _ = host;
        var ray = camera.ScreenPointToRay(new Vec3(x, y, 0));
        Assert.Equal(1f, ray.Direction.Magnitude, 1e-4f);
        foreach (var distance in new[] { 1f, 17f, 250f })
        {
            var back = camera.WorldToScreenPoint(ray.GetPoint(distance));
            Assert.Equal(x, back.X, 0.05f);
            Assert.Equal(y, back.Y, 0.05f);
        }

        // The ray starts on the near plane and heads away from the camera.
        var origin = camera.WorldToCameraMatrix.MultiplyPoint3x4(ray.Origin);
        Assert.Equal(camera.NearClipPlane, origin.Z, 1e-3f);
        Assert.True(Vec3.Dot(ray.Direction, camera.Transform.Forward) > 0f);
    }

    [Fact]
    public void The_centre_ray_of_a_perspective_camera_runs_along_its_forward_axis_and_screen_to_world_inverts_world_to_screen()
    {
        var (host, camera) = Setup(new Vec3(0, 3, -7), new Vec3(10, -40, 0));
        using var _ = host;
        var ray = camera.ScreenPointToRay(new Vec3(640, 360, 0));
        Assert.True(Vec3.Angle(ray.Direction, camera.Transform.Forward) < 0.01f);

        var world = new Vec3(-4, 1.5f, 6);
        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vec3.Distance(world, back) < 1e-3f, $"{back} != {world}");
    }

    [Theory]
    [InlineData(0.5f, 0f, 0.5f, 0.5f, 960f, 180f)]
    [InlineData(0f, 0.75f, 0.25f, 0.25f, 160f, 630f)]
    [InlineData(0.5f, 0.5f, 1f, 1f, 960f, 540f)]
    public void A_camera_drawing_into_part_of_the_screen_maps_points_and_rays_inside_its_part(float x, float y, float w, float h, float centreX, float centreY)
    {
        var (host, camera) = Setup(new Vec3(0, 1, -5), new Vec3(10, 0, 0));
        using var _ = host;
        camera.Rect = new ViewportRect(x, y, w, h);
        var ahead = camera.Transform.Position + (camera.Transform.Forward * 20f);

        var screen = camera.WorldToScreenPoint(ahead);
        Assert.Equal(centreX, screen.X, 0.5f);
        Assert.Equal(centreY, screen.Y, 0.5f);
        var ray = camera.ScreenPointToRay(screen);
        Assert.True(Vec3.Angle(ray.Direction, camera.Transform.Forward) < 0.05f);

        // The view keeps its proportions: the aspect follows the part's pixel size.
        var r = camera.Rect.Clamped;
        Assert.Equal(r.Width * 1280f / (r.Height * 720f), camera.Aspect, 1e-3f);
    }

    [Fact]
    public void An_orthographic_camera_maps_its_size_to_half_the_screen_height()
    {
        var (host, camera) = Setup(Vec3.Zero, Vec3.Zero, orthographic: true);
        using var _ = host;
        camera.OrthographicSize = 4;
        Assert.Equal(720f, camera.WorldToScreenPoint(new Vec3(0, 4, 50)).Y, 0.01f);
        Assert.Equal(640f + (640f * 2f / (4f * 16f / 9f)), camera.WorldToScreenPoint(new Vec3(2, 0, 1)).X, 0.01f);
    }

    [Fact]
    public void Aspect_follows_the_target_texture_until_set_and_overrides_last_until_reset()
    {
        var (host, camera) = Setup(Vec3.Zero, Vec3.Zero);
        using var _ = host;
        Assert.Equal(1280f / 720f, camera.Aspect, 1e-5f);
        camera.TargetTexture = new RenderTexture(256, 512);
        Assert.Equal(0.5f, camera.Aspect, 1e-5f);
        camera.Aspect = 2f;
        Assert.Equal(2f, camera.Aspect);
        camera.ResetAspect();
        Assert.Equal(0.5f, camera.Aspect, 1e-5f);

        var custom = Mat4.Scale(new Vec3(2, 2, 2));
        camera.ProjectionMatrix = custom;
        camera.FieldOfView = 20;
        Assert.Equal(custom, camera.ProjectionMatrix);
        camera.ResetProjectionMatrix();
        Assert.Equal(Mat4.Perspective(20, 0.5f, camera.NearClipPlane, camera.FarClipPlane), camera.ProjectionMatrix);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 5f)]
    [InlineData(0f, 0.6f, 0.8f, 4f)]
    [InlineData(0.3f, -0.4f, 0.866f, 6f)]
    public void The_oblique_projection_puts_the_near_plane_on_the_clip_plane_and_keeps_x_and_y(float nx, float ny, float nz, float distance)
    {
        var (host, camera) = Setup(Vec3.Zero, Vec3.Zero);
        using var _ = host;
        var n = new Vec3(nx, ny, nz).Normalized;
        var plane = new Vec4(n, -distance);
        var oblique = camera.CalculateObliqueMatrix(plane);
        var regular = camera.ProjectionMatrix;

        // Points on the plane, in front of the camera, sit at depth -1: the new near plane.
        var onPlane = n * distance;
        var tangent = Vec3.Cross(n, Vec3.Right).Normalized;
        foreach (var p in new[] { onPlane, onPlane + (tangent * 0.5f) })
        {
            var clip = oblique * new Vec4(p, 1f);
            Assert.Equal(-1f, clip.Z / clip.W, 1e-3f);
            var plain = regular * new Vec4(p, 1f);
            Assert.Equal(plain.X / plain.W, clip.X / clip.W, 1e-5f);
            Assert.Equal(plain.Y / plain.W, clip.Y / clip.W, 1e-5f);
        }

        // Just behind the plane is clipped; just past it is kept.
        var behind = oblique * new Vec4(onPlane - (n * 0.1f), 1f);
        var past = oblique * new Vec4(onPlane + (n * 0.1f), 1f);
        Assert.True(behind.Z < -behind.W);
        Assert.True(past.Z > -past.W);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_main_camera()
    {
        var (host, camera) = Setup(Vec3.Zero, Vec3.Zero);
        using var _ = host;
        Assert.Null(Camera.Main);
        var other = new SceneObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(other, Camera.Main);
        other.Enabled = false;
        Assert.Null(Camera.Main);
        camera.SceneObject.Tag = "MainCamera";
        Assert.Same(camera, Camera.Main);
    }
}
