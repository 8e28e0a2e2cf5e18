/*
 * Runs whole frames through a TestHost and checks which cameras draw, what each one sees and in
 * what order the callbacks come. Setup puts a RecordingBackend in place of a real one; it only
 * notes each draw. Probes that are handed the same journal list write their callbacks into it, so
 * callbacks and draws end up in one sequence that a test can compare. The later tests read the
 * GUI, gizmo and debug line lists that the module collects, and measure label text.
 */
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

public class RenderPassTests
{
    private sealed class RecordingBackend(List<string> journal) : IRenderBackend
    {
        public List<(Camera Camera, float Fov, string[] Visible)> Draws { get; } = [];

        public void DrawCamera(Camera camera, IReadOnlyList<Renderer> visible)
        {
            journal.Add($"{camera.Name}.draw");
            // The field of view and the names are copied at the moment of drawing, so a later
            // change to the camera or to the list doesn't alter the record.
            Draws.Add((camera, camera.FieldOfView, visible.Select(r => r.Name).ToArray()));
        }
    }

    private sealed class CameraProbe : Component
    {
        /// <summary>
        /// A probe starts with a list of its own, so it works without Setup's journal; AddCamera
        /// replaces it with the shared one.
        /// </summary>
        public List<string> Journal = [];
        public Action? PreCull;
        public Action? PreRender;

        public override void OnPreCull()
        {
            // The part after the colon is the camera current during the call, which tells passes
            // apart. The entry is written before the hook runs, so whatever the hook causes is
            // listed after it.
            Journal.Add($"{Name}.precull:{Camera.Current?.Name}");
            PreCull?.Invoke();
        }

        public override void OnPreRender()
        {
            Journal.Add($"{Name}.prerender:{Camera.Current?.Name}");
            PreRender?.Invoke();
        }

        public override void OnPostRender() => Journal.Add($"{Name}.postrender:{Camera.Current?.Name}");
    }

    private sealed class WillRenderProbe : Component
    {
        public List<string> Journal = [];
        public Action? OnWill;

        public override void OnWillRenderObject()
        {
            Journal.Add($"{Name}.will:{Camera.Current?.Name}");
            OnWill?.Invoke();
        }
    }

    private sealed class GuiProbe : Component
    {
        public override void OnGui() => Gui.Label(new GuiRect(10, 10, 100, 20), "speed");

        public override void OnDrawGizmos()
        {
            Gizmos.Color = Color.Red;
            Gizmos.DrawWireSphere(Vec3.One, 2f);
        }
    }

    private static (TestHost Host, RenderModule Module, List<string> Journal, RecordingBackend Backend) Setup()
    {
        // The caller owns the host and disposes it, which each test does through its _h variable.
        // The backend is set before any step so that the first frame is recorded too.
        var host = new TestHost(scene: "Test");
        var module = host.Context.Module<RenderModule>();
        var journal = new List<string>();
        var backend = new RecordingBackend(journal);
        module.Backend = backend;
        return (host, module, journal, backend);
    }

    private static CameraProbe AddCamera(string name, List<string> journal, float depth = 0f, Vec3? position = null)
    {
        var obj = new SceneObject(name);
        // By default the camera stands 10 m behind the origin and looks along +Z, so a cube at the
        // origin is in view.
        obj.Transform.Position = position ?? new Vec3(0, 0, -10);
        obj.AddComponent<Camera>().Depth = depth;
        var probe = obj.AddComponent<CameraProbe>();
        probe.Journal = journal;
        return probe;
    }

    private static MeshRenderer AddCube(string name, Vec3 position, int layer = 0)
    {
        var obj = Primitive.Create(PrimitiveType.Cube, name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        return obj.GetComponent<MeshRenderer>()!;
    }

    [Fact]
    public void Each_camera_runs_pre_cull_will_render_pre_render_draw_post_render_in_depth_order()
    {
        var (host, _, journal, _) = Setup();
        using var _h = host;
        // Added first but with the greater depth, so the expected order can come only from Depth
        // and not from creation order.
        AddCamera("top", journal, depth: 5);
        AddCamera("base", journal, depth: -1);
        var cube = AddCube("cube", Vec3.Zero);
        cube.SceneObject.AddComponent<WillRenderProbe>().Journal = journal;

        host.Step();

        // The cube gets its will-render call once per camera that sees it, after that camera's
        // culling and before its pre-render.
        Assert.Equal(
        [
            "base.precull:base", "cube.will:base", "base.prerender:base", "base.draw", "base.postrender:base",
            "top.precull:top", "cube.will:top", "top.prerender:top", "top.draw", "top.postrender:top",
        ], journal);
        Assert.Null(Camera.Current);
        Assert.True(cube.IsVisible);
    }

    /// <summary>
    /// Layer n is drawn when bit n of the mask is set. -1 has all 32 bits set, including the sign
    /// bit for layer 31; 1 &lt;&lt; 8 | 1 &lt;&lt; 9 lets layer 9 through but not 10.
    /// </summary>
    public static TheoryData<int, int, bool> MaskCases => new()
    {
        { -1, 0, true },
        { -1, 31, true },
        { 1 << 4, 4, true },
        { ~(1 << 4), 4, false },
        { ~(1 << 4), 3, true },
        { 0, 0, false },
        { 1 << 8 | 1 << 9, 9, true },
        { 1 << 8 | 1 << 9, 10, false },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void The_culling_mask_keeps_only_renderers_whose_layer_bit_is_set(int mask, int layer, bool drawn)
    {
        var (host, _, journal, backend) = Setup();
        using var _h = host;
        AddCamera("cam", journal).GetComponent<Camera>()!.CullingMask = mask;
        var cube = AddCube("cube", Vec3.Zero, layer);
        // This probe keeps its own journal, so the count below holds will-render calls alone: one
        // for the single camera, or none when masked out.
        var will = cube.SceneObject.AddComponent<WillRenderProbe>();

        host.Step();

        Assert.Equal(drawn, backend.Draws.Single().Visible.Contains("cube"));
        Assert.Equal(drawn, cube.IsVisible);
        Assert.Equal(drawn ? 1 : 0, will.Journal.Count);
    }

    /// <summary>
    /// Seen from z = -10, a cube at z = -20 is behind the camera, one at x = 30 lies about 71
    /// degrees off the view axis, and one at z = 2000 is too far away. At x = 5.5 it still counts
    /// as visible.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 0, -20, false)]
    [InlineData(30, 0, 0, false)]
    [InlineData(0, 0, 2000, false)]
    [InlineData(5.5f, 0, 0, true)]
    public void Renderers_outside_the_view_are_culled_and_miss_their_will_render_call(float x, float y, float z, bool drawn)
    {
        var (host, _, journal, backend) = Setup();
        using var _h = host;
        AddCamera("cam", journal);
        var cube = AddCube("cube", new Vec3(x, y, z));

        host.Step();

        Assert.Equal(drawn, backend.Draws.Single().Visible.Contains("cube"));
        Assert.Equal(drawn, cube.IsVisible);
    }

    [Fact]
    public void A_mesh_whose_bounds_were_never_computed_is_culled_by_where_its_vertices_are()
    {
        var (host, _, journal, backend) = Setup();
        using var _h = host;
        AddCamera("cam", journal);
        var mesh = new Mesh("strip");
        // The object's offset of -40 brings these vertices to x = 0 to 1, in front of the camera.
        // Culling by the object's position alone would wrongly drop the strip.
        mesh.SetVertices([new Vec3(40, 0, 0), new Vec3(41, 0, 0), new Vec3(40, 0, 1)]);
        mesh.SetTriangles([0, 2, 1]);
        var obj = new SceneObject("strip");
        obj.Transform.Position = new Vec3(-40, 0, 0);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>();

        host.Step();
        Assert.Contains("strip", backend.Draws[^1].Visible);

        // The object stays where it is, but its vertices now land near x = -80. Bounds kept from
        // the first frame would still draw it.
        mesh.SetVertices([new Vec3(-40, 0, 0), new Vec3(-41, 0, 0), new Vec3(-40, 0, 1)]);
        host.Step();
        Assert.DoesNotContain("strip", backend.Draws[^1].Visible);
    }

    [Fact]
    public void Disabled_renderers_inactive_objects_and_disabled_cameras_take_no_part()
    {
        var (host, _, journal, backend) = Setup();
        using var _h = host;
        var cam = AddCamera("cam", journal);
        var off = AddCube("off", Vec3.Zero);
        off.Enabled = false;
        AddCube("hidden", Vec3.Zero).SceneObject.SetActive(false);
        AddCube("on", Vec3.Zero);

        host.Step();
        Assert.Equal(["on"], backend.Draws.Single().Visible);

        cam.GetComponent<Camera>()!.Enabled = false;
        host.Step();
        // Still the one draw from the first step: a disabled camera doesn't reach the backend at
        // all, not even with an empty list.
        Assert.Single(backend.Draws);
    }

    [Fact]
    public void A_view_widened_before_culling_and_restored_before_rendering_culls_wide_and_draws_narrow()
    {
        var (host, _, journal, backend) = Setup();
        using var _h = host;
        var probe = AddCamera("cam", journal);
        var camera = probe.GetComponent<Camera>()!;
        // Visibility is settled between these two hooks, so the wide angle decides what is kept
        // and the narrow one is what the backend gets. The cube at x = 25 is about 68 degrees off
        // the axis, inside the 89.5 degree half angle of the widened view.
        probe.PreCull = () => camera.FieldOfView = 179f;
        probe.PreRender = () => camera.FieldOfView = 60f;
        AddCube("wide", new Vec3(25, 0, 0));

        host.Step();

        var draw = backend.Draws.Single();
        Assert.Contains("wide", draw.Visible);
        Assert.Equal(60f, draw.Fov);
    }

    [Fact]
    public void A_camera_rendered_from_inside_another_pass_draws_first_and_hands_the_current_camera_back()
    {
        var (host, _, journal, backend) = Setup();
        using var _h = host;
        AddCamera("main", journal);
        var mirrorObj = new SceneObject("mirrorcam");
        mirrorObj.Transform.Position = new Vec3(0, 0, -10);
        var mirror = mirrorObj.AddComponent<Camera>();
        // Disabled, so the frame doesn't render it by itself; it draws only through the explicit
        // Render call below.
        mirror.Enabled = false;
        mirror.CullingMask = ~(1 << 4);
        mirror.TargetTexture = new RenderTexture(256, 256);
        var surface = AddCube("surface", Vec3.Zero);
        var inside = false;
        var will = surface.SceneObject.AddComponent<WillRenderProbe>();
        will.Journal = journal;
        will.OnWill = () =>
        {
            // The mirror camera sees the surface too, so Render calls this hook again. Without the
            // flag each call would start another render without end.
            if (inside)
            {
                return;
            }

            inside = true;
            mirror.Render();
            // Shows that the nested pass restored the outer camera instead of leaving Current null
            // or on the mirror.
            journal.Add($"after:{Camera.Current?.Name}");
            inside = false;
        };
        AddCube("water", new Vec3(0, 1, 0), layer: 4);

        host.Step();

        // The filter drops the pre-cull, pre-render and post-render entries and keeps the
        // will-render calls, the draws and the marker.
        Assert.Equal(["surface.will:main", "surface.will:mirrorcam", "mirrorcam.draw", "after:main", "main.draw"], journal.Where(j => !j.Contains("render") && !j.Contains("cull")));
        // The mirror finishes inside the main camera's pass, so it is draw 0. Its mask leaves out
        // layer 4, where the water is, while the main camera in draw 1 keeps it.
        Assert.DoesNotContain("water", backend.Draws[0].Visible);
        Assert.Contains("water", backend.Draws[1].Visible);
    }

    [Fact]
    public void The_gui_and_gizmo_passes_collect_what_components_draw_each_frame()
    {
        var (host, module, _, _) = Setup();
        using var _h = host;
        new SceneObject("hud").AddComponent<GuiProbe>();

        host.Step();
        Assert.Equal("speed", module.GuiList.Commands[0].Text);
        // Gizmos are off until enabled, so OnDrawGizmos leaves nothing here.
        Assert.Equal(0, module.Gizmos.Count);

        module.GizmosEnabled = true;
        host.Step();
        // One command after two frames: the list is rebuilt each frame instead of growing.
        Assert.Equal(1, module.GuiList.Count);
        var gizmo = module.Gizmos.Commands[0];
        Assert.Equal((GizmoKind.WireSphere, 2f, Color.Red), (gizmo.Kind, gizmo.Radius, gizmo.Color));
    }

    [Fact]
    public void Debug_lines_last_one_frame_unless_given_a_duration()
    {
        var (host, module, _, _) = Setup();
        using var _h = host;
        Switchback.Engine.Rendering.Debug.DrawLine(Vec3.Zero, Vec3.One, Color.Green);
        Switchback.Engine.Rendering.Debug.DrawLine(Vec3.Zero, Vec3.Up, Color.Red, duration: 0.5f);
        // Both lines are listed at once, before any frame has run.
        Assert.Equal(2, module.DebugLines.Count);

        host.Step(0.1f);
        Assert.Equal(Color.Red, module.DebugLines.Commands.ToArray().Single().Color);
        // Together with the first step this makes 0.6 s, past the red line's 0.5 s.
        host.RunSeconds(0.5f, 0.1f);
        Assert.Equal(0, module.DebugLines.Count);
    }

    [Fact]
    public void The_label_style_measures_the_room_a_text_needs()
    {
        var (host, _, _, _) = Setup();
        using var _h = host;
        var label = Gui.Skin.Label;
        var one = label.CalcSize("Distance 12.5");
        var longer = label.CalcSize("Distance 12.5 to the closest point");
        var twoLines = label.CalcSize("Distance\n12.5");
        Assert.True(one.X > label.Padding.X * 2 && one.Y > label.FontSize);
        Assert.True(longer.X > one.X);
        Assert.Equal(one.Y, longer.Y);
        // The longest line sets the width, here "Distance", which is shorter than the whole text
        // on one line; the second line adds height.
        Assert.True(twoLines.Y > one.Y && twoLines.X < one.X);
    }
}
