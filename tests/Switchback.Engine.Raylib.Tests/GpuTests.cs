using System.Diagnostics;
using Raylib_cs;
using Switchback.Engine.Hosting;
using Switchback.Engine.Rendering;
using EngineMesh = Switchback.Engine.Rendering.Mesh;
using Material = Switchback.Engine.Rendering.Material;
using Rl = Raylib_cs.Raylib;
using Shader = Switchback.Engine.Rendering.Shader;

namespace Switchback.Engine.Raylib.Tests;

/// <summary>
/// Checks that need a GL context. Without a display the test re-runs itself under xvfb-run in a
/// child process; it is skipped only where neither exists.
/// </summary>
public class GpuTests
{
    private const string ChildMarker = "SWITCHBACK_GL_CHILD";

    private static bool InChild => Environment.GetEnvironmentVariable(ChildMarker) == "1";

    // True when this process should run the GL checks itself.
    /// <summary>A game with the real renderer behind its render module, for drawing into render textures.</summary>
    private sealed class DrawRig : IDisposable
    {
        private readonly TestHost _host = new(scene: "Test");
        private readonly GpuResources _gpu = new();
        private readonly RaylibFonts _fonts = new();
        private readonly RaylibRenderer _renderer;

        public DrawRig()
        {
            Module = _host.Context.Module<RenderModule>();
            _renderer = new RaylibRenderer(Module, _gpu, _fonts);
            Module.Backend = _renderer;
        }

        public RenderModule Module { get; }

        public RaylibRenderer Renderer => _renderer;

        /// <summary>Starts a new frame, so frame-wide passes (the sun's shadow map) are drawn again.</summary>
        public void NextFrame() => _host.Step();

        public GpuResources Gpu => _gpu;

        /// <summary>A camera drawing into <paramref name="target"/> over black, rendered by hand.</summary>
        public static Camera CameraInto(RenderTexture target)
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            cam.TargetTexture = target;
            cam.Enabled = false;
            return cam;
        }

        /// <summary>Every pixel of <paramref name="target"/>, row by row.</summary>
        public Color32[] Pixels(RenderTexture target)
        {
            var image = Rl.LoadImageFromTexture(_gpu.Target(target)!.Value.Texture);
            var pixels = new Color32[target.Width * target.Height];
            for (var y = 0; y < target.Height; y++)
            {
                for (var x = 0; x < target.Width; x++)
                {
                    var c = Rl.GetImageColor(image, x, y);
                    pixels[(y * target.Width) + x] = new Color32(c.R, c.G, c.B);
                }
            }

            Rl.UnloadImage(image);
            return pixels;
        }

        public Color32 Pixel(RenderTexture target, int x, int y)
        {
            var image = Rl.LoadImageFromTexture(_gpu.Target(target)!.Value.Texture);
            var c = Rl.GetImageColor(image, x, y);
            Rl.UnloadImage(image);
            return new Color32(c.R, c.G, c.B);
        }

        public void Dispose()
        {
            _renderer.Dispose();
            _fonts.Dispose();
            _gpu.Dispose();
            _host.Dispose();
        }
    }

    private static bool RunHere(string method)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return true;
        }

        if (InChild)
        {
            Assert.Fail("The child run has no display.");
        }

        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            Assert.Skip("Needs a display: neither DISPLAY nor xvfb-run is available on this machine.");
        }

        var info = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Its own display number: runs started together with plain "-a" can share one and lose it.
        var server = (2000 + (Environment.ProcessId % 500 * 10) + method.Length).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var a in new[] { "-a", "-n", server, "-s", "-screen 0 640x480x24", Environment.ProcessPath!, "-method", $"*{method}" })
        {
            info.ArgumentList.Add(a);
        }

        info.Environment[ChildMarker] = "1";
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(TimeSpan.FromMinutes(2)), "the child run hung");
        Assert.True(child.ExitCode == 0, $"child run failed ({child.ExitCode}):\n{output.Result}\n{error.Result}");
        Assert.Contains("Total: 1, Errors: 0, Failed: 0", output.Result);
        return false;
    }

    /// <summary>Runs <paramref name="body"/> with a drawing rig in a hidden window (re-run under xvfb-run when there is no display).</summary>
    private static void Draw(string method, Action<DrawRig> body)
    {
        if (RunHere(method))
        {
            WithWindow(() =>
            {
                using var rig = new DrawRig();
                body(rig);
            });
        }
    }

    private static void WithWindow(Action body)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.HiddenWindow);
        Rl.InitWindow(64, 64, "gl-test");
        try
        {
            body();
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    private static EngineMesh Grid(int cells)
    {
        var vertices = new List<Vec3>();
        var triangles = new List<int>();
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                vertices.Add(new Vec3(x, 0, z));
            }
        }

        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = (z * (cells + 1)) + x;
                triangles.AddRange([a, a + cells + 1, a + 1, a + 1, a + cells + 1, a + cells + 2]);
            }
        }

        var mesh = new EngineMesh();
        mesh.SetVertices(vertices.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    [Fact]
    public void Meshes_upload_once_update_in_place_when_changed_and_split_past_the_index_limit()
    {
        if (!RunHere(nameof(Meshes_upload_once_update_in_place_when_changed_and_split_past_the_index_limit)))
        {
            return;
        }

        WithWindow(() =>
        {
            using var gpu = new GpuResources();
            var still = Grid(20);
            for (var i = 0; i < 5; i++)
            {
                gpu.BeginFrame();
                Assert.Single(gpu.Mesh(still)!.Parts);
            }

            Assert.Equal((1, 0), (gpu.MeshUploads, gpu.MeshUpdates));

            // A mesh that never changed gets buffers of exactly its size, not updatable ones.
            var stillPart = gpu.Mesh(still)!.Parts[0];
            Assert.False(stillPart.Dynamic);
            Assert.Equal(still.VertexCount, stillPart.VertexCapacity);

            var moving = Grid(20);
            moving.MarkDynamic();
            gpu.Mesh(moving);
            for (var i = 0; i < 3; i++)
            {
                var v = moving.Vertices;
                v[0].Y = i;
                moving.MarkChanged();
                gpu.Mesh(moving);
            }

            Assert.Equal((2, 3), (gpu.MeshUploads, gpu.MeshUpdates));

            // Growing past the room it was given re-creates the buffers once.
            var grown = Grid(40);
            moving.SetVertices(grown.Vertices);
            moving.SetTriangles(grown.Triangles);
            gpu.Mesh(moving);
            Assert.Equal(3, gpu.MeshUploads);

            // Triangles that point past the vertices are never handed to GL.
            var broken = Grid(2);
            broken.SetVertices(broken.Vertices.AsSpan(0, 4));
            Assert.Null(gpu.Mesh(broken));

            // One that changes after all is re-created updatable once, then updated in place.
            var edited = Grid(10);
            gpu.Mesh(edited);
            var (uploads, updates) = (gpu.MeshUploads, gpu.MeshUpdates);
            for (var i = 1; i <= 3; i++)
            {
                edited.Vertices[0].Y = i;
                edited.MarkChanged();
                gpu.Mesh(edited);
            }

            Assert.Equal((uploads + 1, updates + 2), (gpu.MeshUploads, gpu.MeshUpdates));
            Assert.True(gpu.Mesh(edited)!.Parts[0].Dynamic);

            var big = Grid(300);
            Assert.True(big.VertexCount > MeshSplitter.MaxVertices);
            var parts = gpu.Mesh(big)!.Parts;
            Assert.True(parts.Count >= 2);
            Assert.Equal(big.Triangles.Length / 3, parts.Sum(p => p.Mesh.TriangleCount));
            Assert.All(parts, p => Assert.True(p.Mesh.VertexCount <= MeshSplitter.MaxVertices));
        });
    }

    [Fact]
    public void Copies_merged_into_one_draw_and_a_large_mesh_drawn_in_parts_look_as_when_drawn_whole_one_by_one()
    {
        Draw(nameof(Copies_merged_into_one_draw_and_a_large_mesh_drawn_in_parts_look_as_when_drawn_whole_one_by_one), rig =>
        {
            var target = new RenderTexture(64, 64);
            var cam = DrawRig.CameraInto(target);
            cam.Transform.Position = new Vec3(0, 6, -16);
            cam.Transform.EulerAngles = new Vec3(20f, 0f, 0f);

            // Copies of one mesh and material, turned and scaled alike on every axis, lit by the sun.
            new SceneObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vec3(50f, 30f, 0f);
            var red = new Material(Shader.Lit) { Color = Color.Red };
            for (var i = 0; i < 6; i++)
            {
                var cube = Primitive.Create(PrimitiveType.Cube);
                cube.Transform.Position = new Vec3(-5f + (2f * i), 0.5f, 0f);
                cube.Transform.EulerAngles = new Vec3(0f, i * 15f, 0f);
                cube.Transform.LocalScale = Vec3.One * (0.8f + (0.1f * i));
                cube.GetComponent<MeshRenderer>()!.SharedMaterial = red;
            }

            // A ground of 7,200 triangles over 60 m, most of it out of the picture.
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vec3(-30f, 0f, -20f);
            var still = Grid(60);
            var filter = ground.AddComponent<MeshFilter>();
            filter.SharedMesh = still;
            ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Color = Color.Green };

            int Draw(bool merging)
            {
                rig.Renderer.Merging = merging;
                rig.NextFrame();
                rig.Renderer.BeginFrame();
                cam.Render();
                return rig.Renderer.DrawCalls;
            }

            var oneByOneCalls = Draw(merging: false);
            var mergedCalls = Draw(merging: true);
            var merged = rig.Pixels(target);
            // Six cubes in one draw, in the sun's map and in the picture.
            Assert.Equal(oneByOneCalls - 10, mergedCalls);
            Assert.True(rig.Gpu.Mesh(still)!.Clustered);
            Assert.True(rig.Gpu.Mesh(still)!.Parts.Count > 2);

            // The same, each copy drawn on its own and the ground as one whole updatable mesh
            // (one that changed after it was first drawn).
            var whole = Grid(60);
            filter.SharedMesh = whole;
            Draw(merging: false);
            whole.MarkChanged();
            Draw(merging: false);
            var single = rig.Pixels(target);
            Assert.False(rig.Gpu.Mesh(whole)!.Clustered);

            Assert.Equal(single, merged);
            Assert.Contains(new Color32(0, 0, 0), merged);
            Assert.True(merged.Count(p => p.R > 100 && p.G < 60) > 50, "the cubes show");
            Assert.True(merged.Count(p => p.G > 60 && p.R < 60) > 500, "the ground shows");
        });
    }

    [Fact]
    public void What_would_show_under_a_pixel_is_left_out_and_a_mesh_built_to_change_goes_into_parts_until_it_does()
    {
        Draw(nameof(What_would_show_under_a_pixel_is_left_out_and_a_mesh_built_to_change_goes_into_parts_until_it_does), rig =>
        {
            var target = new RenderTexture(32, 32);
            var cam = DrawRig.CameraInto(target);
            var cube = Primitive.Create(PrimitiveType.Cube);
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit) { Color = Color.Red };
            cube.Transform.Position = new Vec3(0f, 0f, 40f);

            int Draws(float scale)
            {
                cube.Transform.LocalScale = Vec3.One * scale;
                rig.NextFrame();
                rig.Renderer.BeginFrame();
                cam.Render();
                return rig.Renderer.DrawCalls;
            }

            // 32 pixels over a 60° view: at 40 m a pixel is about 2.4 m tall.
            Assert.Equal(0, Draws(0.5f));
            Assert.Equal(1, Draws(3f));
            Assert.Equal(new Color32(255, 0, 0), rig.Pixel(target, 16, 16));

            // A mirror's pass (its near plane on the mirror) leaves out what would be under
            // three of its pixels: about two pixels tall is drawn in the picture, not in a mirror.
            Assert.Equal(1, Draws(1.5f));
            cam.ProjectionMatrix = cam.CalculateObliqueMatrix(new Vec4(0f, 1f, 0f, 10f));
            Assert.Equal(0, Draws(1.5f));
            Assert.Equal(1, Draws(5f));
            cam.ResetProjectionMatrix();
            cube.SetActive(false);

            // A lofted road is built to change, but in a level it never does once drawn: it goes
            // into parts on its first upload, like a still mesh, at load rather than mid-play.
            var road = Grid(60);
            road.MarkDynamic();
            var ground = new SceneObject("road");
            ground.AddComponent<MeshFilter>().SharedMesh = road;
            ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Color = Color.Green };
            ground.Transform.Position = new Vec3(-30f, -2f, 0f);
            rig.Gpu.BeginFrame();
            Assert.True(rig.Gpu.Mesh(road)!.Clustered);

            // Changed after all, it is sent whole from then on, however long it then holds still.
            road.Vertices[0].Y = 1f;
            road.MarkChanged();
            for (var i = 0; i < 200; i++)
            {
                rig.Gpu.BeginFrame();
                Assert.Single(rig.Gpu.Mesh(road)!.Parts);
            }
        });
    }

    [Fact]
    public void A_still_mesh_far_away_is_drawn_from_a_coarser_copy_that_shows_the_same_picture()
    {
        Draw(nameof(A_still_mesh_far_away_is_drawn_from_a_coarser_copy_that_shows_the_same_picture), rig =>
        {
            var target = new RenderTexture(32, 32);
            var cam = DrawRig.CameraInto(target);

            // A wall of 1 m squares facing the camera: 60 m across at 200 m is about nine pixels.
            var wall = new SceneObject("wall");
            wall.AddComponent<MeshFilter>().SharedMesh = Grid(60);
            wall.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Color = Color.Green };
            wall.Transform.Rotation = Quat.Euler(-90f, 0f, 0f);

            (int Vertices, Color32[] Pixels) Drawn(float distance, bool levels)
            {
                wall.Transform.Position = new Vec3(-30f, -30f, distance);
                rig.Renderer.LevelsOfDetail = levels;
                rig.NextFrame();
                rig.Renderer.BeginFrame();
                cam.Render();
                return (rig.Renderer.Vertices, rig.Pixels(target));
            }

            var far = Drawn(200f, levels: true);
            var full = Drawn(200f, levels: false);
            Assert.Equal(new Color32(0, 255, 0), far.Pixels[(16 * 32) + 16]);
            Assert.True(far.Vertices * 2 < full.Vertices, $"{far.Vertices} vertices sent from the coarser copies, {full.Vertices} in full");
            Assert.Equal(full.Pixels, far.Pixels);

            // Near, where a square spans pixels, every part is sent in full.
            Assert.Equal(Drawn(20f, levels: false).Vertices, Drawn(20f, levels: true).Vertices);

            // Handing the work to the driver after every draw changes nothing in the picture.
            var whole = Drawn(30f, levels: true);
            rig.Renderer.FlushVertices = 1;
            Assert.Equal(whole.Pixels, Drawn(30f, levels: true).Pixels);
            rig.Renderer.FlushVertices = 0;
        });
    }

    [Fact]
    public void A_mesh_out_of_sight_stays_uploaded_while_a_renderer_holds_it_and_is_freed_once_none_does()
    {
        if (!RunHere(nameof(A_mesh_out_of_sight_stays_uploaded_while_a_renderer_holds_it_and_is_freed_once_none_does)))
        {
            return;
        }

        WithWindow(() =>
        {
            using var host = new TestHost(scene: "Test");
            var renderers = host.Context.Module<RenderModule>().Renderers;
            using var gpu = new GpuResources();
            var road = new SceneObject("road behind the bend");
            road.AddComponent<MeshFilter>().SharedMesh = Grid(30);
            road.AddComponent<MeshRenderer>();
            var dropped = Grid(5);
            gpu.Mesh(road.GetComponent<MeshFilter>()!.SharedMesh!);
            gpu.Mesh(dropped);

            // Minutes out of sight: never drawn, still held by its renderer.
            for (var i = 0; i < 3000; i++)
            {
                gpu.BeginFrame(renderers);
            }

            Assert.Equal(1, gpu.MeshCount);
            gpu.Mesh(road.GetComponent<MeshFilter>()!.SharedMesh!);
            Assert.Equal(2, gpu.MeshUploads);

            SceneObject.Destroy(road);
            host.Step();
            for (var i = 0; i < 3000; i++)
            {
                gpu.BeginFrame(renderers);
            }

            Assert.Equal(0, gpu.MeshCount);
        });
    }

    [Fact]
    public void A_quad_facing_the_camera_is_drawn_lit_and_inverted_culling_hides_it()
    {
        Draw(nameof(A_quad_facing_the_camera_is_drawn_lit_and_inverted_culling_hides_it), rig =>
        {

            var target = new RenderTexture(32, 32);
            var cam = DrawRig.CameraInto(target);
            cam.Transform.Position = new Vec3(0, 0, -2);
            var quad = Primitive.Create(PrimitiveType.Quad);
            quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit) { Color = Color.Red };

            // The programs compiled per feature set, and the one program switched by uniforms.
            foreach (var uniformPaths in new[] { false, true })
            {
                rig.Renderer.UniformPaths = uniformPaths;
                rig.Module.InvertCulling = false;
                cam.Render();
                Assert.Equal(new Color32(255, 0, 0), rig.Pixel(target, 16, 16));

                rig.Module.InvertCulling = true;
                cam.Render();
                Assert.Equal(new Color32(0, 0, 0), rig.Pixel(target, 16, 16));
            }
        });
    }

    [Fact]
    public void The_sun_shadows_a_receiver_under_a_caster_only_when_both_take_part()
    {
        Draw(nameof(The_sun_shadows_a_receiver_under_a_caster_only_when_both_take_part), rig =>
        {
            rig.Module.Environment.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
            var sun = new SceneObject("sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Transform.Rotation = Quat.Euler(60, 0, 0);

            // The camera looks straight down at the ground 4 units ahead of a raised block,
            // where the block's shadow falls with the sun 30 degrees off the vertical.
            var target = new RenderTexture(32, 32);
            var cam = DrawRig.CameraInto(target);
            cam.Transform.Position = new Vec3(0, 6, 4);
            cam.Transform.Rotation = Quat.Euler(90, 0, 0);
            var ground = Primitive.Create(PrimitiveType.Plane).GetComponent<MeshRenderer>()!;
            ground.SharedMaterial = new Material(Shader.Lit) { Color = Color.White };
            var block = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
            block.Transform.Position = new Vec3(0, 1.5f, 3);
            block.SharedMaterial = new Material(Shader.Lit) { Color = Color.White };

            int Brightness(float distance, bool receive, bool cast)
            {
                rig.Module.ShadowDistance = distance;
                ground.ReceiveShadows = receive;
                block.CastShadows = cast;
                rig.NextFrame();
                cam.Render();
                return rig.Pixel(target, 16, 16).R;
            }

            var lit = Brightness(0f, receive: true, cast: true);
            Assert.True(lit > 150, $"the ground is sunlit ({lit})");
            var shadowed = Brightness(50f, receive: true, cast: true);
            Assert.InRange(shadowed, 30, 80);
            Assert.InRange(Brightness(50f, receive: false, cast: true), lit - 3, lit + 3);
            Assert.InRange(Brightness(50f, receive: true, cast: false), lit - 3, lit + 3);

            // Ground outside the shadow is as bright as with no shadows at all: no acne.
            block.Transform.Position = new Vec3(0, 1.5f, -3);
            Assert.InRange(Brightness(50f, receive: true, cast: true), lit - 3, lit + 3);
        });
    }

    [Fact]
    public void A_camera_that_clears_depth_only_draws_over_the_picture_before_it()
    {
        Draw(nameof(A_camera_that_clears_depth_only_draws_over_the_picture_before_it), rig =>
        {
            var target = new RenderTexture(32, 32);

            Camera Eye(string name, int layer, CameraClearFlags clear)
            {
                var cam = new SceneObject(name).AddComponent<Camera>();
                cam.Transform.Position = new Vec3(0, 0, -2);
                cam.ClearFlags = clear;
                cam.BackgroundColor = Color.Black;
                cam.CullingMask = 1 << layer;
                cam.TargetTexture = target;
                cam.Enabled = false;
                return cam;
            }

            void Quad(int layer, float z, float size, Color color)
            {
                var quad = Primitive.Create(PrimitiveType.Quad);
                quad.Layer = layer;
                quad.Transform.Position = new Vec3(0, 0, z);
                quad.Transform.LocalScale = Vec3.One * size;
                quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit) { Color = color };
            }

            // A wall in front, then a small overlay further away that only a fresh depth buffer lets through.
            Quad(0, 0f, 4f, Color.Red);
            Quad(1, 1f, 0.5f, Color.Green);
            var scene = Eye("scene", 0, CameraClearFlags.SolidColor);
            var overlay = Eye("overlay", 1, CameraClearFlags.Depth);
            scene.Render();
            overlay.Render();

            Assert.Equal(new Color32(0, 255, 0), rig.Pixel(target, 16, 16));
            Assert.Equal(new Color32(255, 0, 0), rig.Pixel(target, 16, 2));
        });
    }

    /// <summary>A camera drawing into a square target, looking down the +z axis from above the origin.</summary>
    private static Camera Eye(RenderTexture target, float height = 1.5f, float pitch = 12f)
    {
        var cam = new SceneObject("eye").AddComponent<Camera>();
        cam.Transform.Position = new Vec3(0f, height, -3f);
        cam.Transform.EulerAngles = new Vec3(pitch, 0f, 0f);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 200f;
        cam.TargetTexture = target;
        cam.Enabled = false;
        return cam;
    }

    private static SceneObject Solid(PrimitiveType type, Vec3 position, Vec3 scale, Color color)
    {
        var obj = Primitive.Create(type);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit) { Color = color };
        return obj;
    }

    /// <summary>A water plane that mirrors all it reflects, on the layer reflections leave out.</summary>
    private static Game.Effects.Reflection Water(float size)
    {
        var water = Primitive.Create(PrimitiveType.Plane, "water");
        water.Layer = Game.Effects.Reflection.HiddenLayer;
        water.Transform.LocalScale = new Vec3(size, 1f, size);
        var material = new Material(Shader.MirrorName) { Color = Color.Black };
        material.SetFloat("_ReflectionStrength", 1f);
        water.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return water.AddComponent<Game.Effects.Reflection>();
    }

    /// <summary>Where a world point lands in the target, bent the way the surface shader bends it.</summary>
    private static (int X, int Y) PixelOf(Camera cam, Vec3 world, float bendX = 0f, float bendY = 0f, float dist = 0f)
    {
        var v = cam.WorldToCameraMatrix.MultiplyPoint(world);
        var d = MathF.Max(0f, v.Z - dist);
        var clip = cam.ProjectionMatrix * new Vec4(v.X + (bendX * d * d), v.Y + (bendY * d * d), v.Z, 1f);
        var size = cam.TargetTexture!.Width;
        return ((int)(((clip.X / clip.W * 0.5f) + 0.5f) * size), (int)(((clip.Y / clip.W * 0.5f) + 0.5f) * size));
    }

    /// <summary>
    /// A floor just under the water, seen from both sides, whose bounds reach above the water (a
    /// zero-area triangle high up), so culling keeps it and only the clip plane can hide it.
    /// </summary>
    private static EngineMesh LakeBed()
    {
        // Fine cells, so the bend curves it like the water above it rather than cutting through.
        var grid = Grid(60);
        var vertices = grid.Vertices.Select(v => new Vec3(v.X - 30f, -0.1f, v.Z - 30f)).Append(new Vec3(-30f, 5f, 60f)).ToArray();
        var top = grid.Triangles;
        var both = new List<int>(top);
        for (var i = 0; i < top.Length; i += 3)
        {
            both.AddRange([top[i], top[i + 2], top[i + 1]]);
        }

        var high = vertices.Length - 1;
        both.AddRange([high, high, high]);
        var mesh = new EngineMesh();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(both.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void Bend(RenderModule module, float x, float y, float dist)
    {
        module.Globals.Floats["_CurvatureX"] = x;
        module.Globals.Floats["_CurvatureY"] = y;
        module.Globals.Floats["_Dist"] = dist;
    }

    // The red block standing on the water at 4 m, and its mirror image right under it.
    private static void BlockAndItsImage(DrawRig rig, RenderTexture target, Camera cam)
    {
        var (ux, uy) = PixelOf(cam, new Vec3(0f, 0.6f, 4f));
        var (mx, my) = PixelOf(cam, new Vec3(0f, -0.5f, 4f));
        Assert.Equal(new Color32(255, 0, 0), rig.Pixel(target, ux, uy));
        var mirrored = rig.Pixel(target, mx, my);
        Assert.True(mirrored.R > 200 && mirrored.G < 40, $"the block's mirror image below it: {mirrored}");
    }

    [Fact]
    public void A_reflecting_surface_mirrors_what_stands_on_it_and_nothing_under_it()
    {
        Draw(nameof(A_reflecting_surface_mirrors_what_stands_on_it_and_nothing_under_it), rig =>
        {
            var target = new RenderTexture(128, 128);
            var cam = Eye(target);
            var water = Water(2f);
            Solid(PrimitiveType.Cube, new Vec3(0f, 0.6f, 4f), new Vec3(1f, 1.2f, 1f), Color.Red);

            // A slab just under the water, right where the view of the red block's mirror image passes.
            Solid(PrimitiveType.Cube, new Vec3(0f, -0.3f, 2.5f), new Vec3(3f, 0.5f, 1.5f), Color.Green);
            cam.Render();

            Assert.Same(water.m_ReflectionTexture, water.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_ReflectionTex"));
            BlockAndItsImage(rig, target, cam);

            // Beside the block the water shows the empty black sky, not the slab it covers.
            var (sx, sy) = PixelOf(cam, new Vec3(1.6f, 0f, 2.5f));
            var beside = rig.Pixel(target, sx, sy);
            Assert.True(beside.R < 30 && beside.G < 30, $"water beside the block: {beside}");

            // Drawn with the winding inverted and the pass's state put back.
            Assert.False(rig.Module.InvertCulling);
            Assert.False(Game.Effects.Reflection.s_InsideRendering);
        });
    }

    [Fact]
    public void A_mirror_picture_kept_from_a_frame_before_still_lies_under_what_it_mirrors_after_the_camera_turns()
    {
        Draw(nameof(A_mirror_picture_kept_from_a_frame_before_still_lies_under_what_it_mirrors_after_the_camera_turns), rig =>
        {
            rig.Renderer.MirrorReuseFrames = 2;
            var target = new RenderTexture(128, 128);
            var cam = Eye(target);
            Water(2f);
            Solid(PrimitiveType.Cube, new Vec3(0f, 0.6f, 4f), new Vec3(1f, 1.2f, 1f), Color.Red);

            int Frame()
            {
                rig.NextFrame();
                rig.Renderer.BeginFrame();
                cam.Render();
                return rig.Renderer.Vertices;
            }

            // What holds still goes into the mirror every other frame, once it has one.
            Frame();
            var first = Frame();
            var second = Frame();
            Assert.NotEqual(first, second);
            if (second < first)
            {
                Frame();
            }

            // A frame that keeps the still picture, the camera turned since it was drawn: looked
            // up through the view it was drawn from, the block's image stays right under it.
            cam.Transform.EulerAngles = new Vec3(12f, 5f, 0f);
            Assert.Equal(Math.Min(first, second), Frame());
            BlockAndItsImage(rig, target, cam);

            // Beside it the water still shows the black sky.
            var (sx, sy) = PixelOf(cam, new Vec3(1.6f, 0f, 2.5f));
            Assert.True(rig.Pixel(target, sx, sy).R < 30, "water beside the block");
        });
    }

    [Fact]
    public void A_bent_road_falls_away_and_sways_and_its_reflection_stays_under_what_it_mirrors()
    {
        Draw(nameof(A_bent_road_falls_away_and_sways_and_its_reflection_stays_under_what_it_mirrors), rig =>
        {
            var target = new RenderTexture(128, 128);
            var cam = Eye(target, height: 2f, pitch: 8f);
            var road = new SceneObject("road");
            road.AddComponent<MeshFilter>().SharedMesh = Grid(60);
            road.Transform.Position = new Vec3(-1f, 0f, 0f);
            road.Transform.LocalScale = new Vec3(2f / 60f, 1f, 1f);
            road.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Color = Color.White };

            // Far down the road the flat view shows road; bent down it shows the sky there instead.
            var far = new Vec3(0f, 0f, 40f);
            var (fx, fy) = PixelOf(cam, far);
            cam.Render();
            Assert.Equal(new Color32(255, 255, 255), rig.Pixel(target, fx, fy));

            Bend(rig.Module, 0f, -0.004f, 2f);
            cam.Render();
            Assert.Equal(new Color32(0, 0, 0), rig.Pixel(target, fx, fy));
            var (bx, by) = PixelOf(cam, far, 0f, -0.004f, 2f);
            Assert.Equal(new Color32(255, 255, 255), rig.Pixel(target, bx, Math.Min(by + 1, 127)));

            // A positive sideways bend takes the distance to the right.
            Bend(rig.Module, 0.004f, 0f, 2f);
            cam.Render();
            var (rx, ry) = PixelOf(cam, far, 0.004f, 0f, 2f);
            Assert.True(rx > fx + 10, "the far road moved right");
            Assert.Equal(new Color32(255, 255, 255), rig.Pixel(target, rx, ry));
            Assert.Equal(new Color32(0, 0, 0), rig.Pixel(target, fx, fy));
        });
    }

    // The world falling away and rising: either way the clip plane must stay on the water.
    [Fact]
    public void Where_the_world_falls_away_a_reflection_stays_under_what_it_mirrors_and_shows_nothing_from_under_the_water()
    {
        if (RunHere(nameof(Where_the_world_falls_away_a_reflection_stays_under_what_it_mirrors_and_shows_nothing_from_under_the_water)))
        {
            ReflectionUnderTheBend(-0.002f);
        }
    }

    [Fact]
    public void Where_the_world_rises_a_reflection_stays_under_what_it_mirrors_and_shows_nothing_from_under_the_water()
    {
        if (RunHere(nameof(Where_the_world_rises_a_reflection_stays_under_what_it_mirrors_and_shows_nothing_from_under_the_water)))
        {
            ReflectionUnderTheBend(0.002f);
        }
    }

    private static void ReflectionUnderTheBend(float bendY)
    {
        WithWindow(() =>
        {
            using var rig = new DrawRig();
            var target = new RenderTexture(128, 128);
            var cam = Eye(target, height: 1.5f, pitch: 6f);
            Water(6f);

            // A red post standing on the water far ahead and a green floor under the whole lake.
            var post = new Vec3(0f, 1f, 22f);
            Solid(PrimitiveType.Cube, post, new Vec3(1f, 2f, 1f), Color.Red);
            var floor = new SceneObject("lake bed");
            floor.AddComponent<MeshFilter>().SharedMesh = LakeBed();
            floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Color = Color.Green };
            const float dist = 2f;
            Bend(rig.Module, 0f, bendY, dist);
            cam.Render();

            // The post stands where the bend takes it, and its mirror image hangs right under it.
            var (px, py) = PixelOf(cam, post, 0f, bendY, dist);
            var (mx, my) = PixelOf(cam, new Vec3(0f, -0.6f, 22f), 0f, bendY, dist);
            Assert.Equal(new Color32(255, 0, 0), rig.Pixel(target, px, py));
            var mirrored = rig.Pixel(target, mx, my);
            Assert.True(mirrored.R > 200 && mirrored.G < 40, $"the post's mirror image: {mirrored}");

            // Far out beside the post the lake mirrors the black sky, not the floor under it.
            var (sx, sy) = PixelOf(cam, new Vec3(8f, 0f, 22f), 0f, bendY, dist);
            var beside = rig.Pixel(target, sx, sy);
            Assert.True(beside.G < 40, $"far water beside the post: {beside}");
        });
    }

    [Fact]
    public void The_window_leaves_the_games_own_sound_pause_alone()
    {
        if (!RunHere(nameof(The_window_leaves_the_games_own_sound_pause_alone)))
        {
            return;
        }

        using var game = new TestHost(scene: "Test");
        Audio.AudioListener.Pause = true;
        using (var window = new RaylibHost(game.Context, new WindowOptions { Frames = 3, VSync = false, FixedFrameTime = 1f / 60f }))
        {
            window.Run();
            Assert.Equal(3, window.FramesRun);
        }

        Assert.True(Audio.AudioListener.Pause);
    }

    private sealed class KeyWatcher : Component
    {
        public int Downs;
        public int Ups;

        public override void OnUpdate()
        {
            Downs += Input.Input.GetKeyDown("g") ? 1 : 0;
            Ups += Input.Input.GetKeyUp("g") ? 1 : 0;
        }
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_seen_going_down_and_up()
    {
        if (!RunHere(nameof(A_key_tapped_between_two_frames_is_seen_going_down_and_up)))
        {
            return;
        }

        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            Assert.Skip("Needs xdotool to press keys in the window.");
        }

        void Xdotool(params string[] args)
        {
            var info = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }

            using var p = Process.Start(info)!;
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "xdotool hung");
        }

        using var game = new TestHost(scene: "Test");
        var keys = new SceneObject("keys").AddComponent<KeyWatcher>();
        using var window = new RaylibHost(game.Context, new WindowOptions { Width = 320, Height = 240, VSync = false, FixedFrameTime = 1f / 60f });
        using var platform = RaylibPlatform.Attach(game.Context, window);
        for (var i = 0; i < 10; i++)
        {
            window.RunFrame();
        }

        Xdotool("search", "--sync", "--name", WindowOptions.Title, "windowfocus", "--sync");
        window.RunFrame();

        // Press and release both land before the next frame looks.
        Xdotool("key", "g");
        for (var i = 0; i < 10; i++)
        {
            window.RunFrame();
        }

        Assert.Equal((1, 1), (keys.Downs, keys.Ups));
    }

    private readonly record struct Color32(byte R, byte G, byte B);
}
