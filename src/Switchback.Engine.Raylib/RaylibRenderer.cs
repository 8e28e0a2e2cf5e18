using System.Numerics;
using Raylib_cs;
using Switchback.Engine.Rendering;
using static Switchback.Engine.Raylib.Convert;
using EngineMaterial = Switchback.Engine.Rendering.Material;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using Texture2D = Raylib_cs.Texture2D;

namespace Switchback.Engine.Raylib;

/// <summary>
/// Draws a camera's view: clear (sky gradient, colour or depth), opaque meshes with the lit
/// shader, then transparent meshes, lines, particles and 3D text from far to near, then gizmos.
/// View and projection come from the camera itself, so mirrored and oblique views draw as set.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int MaxPointLights = 4;
    private const int TextAtlasSize = 64;

    private readonly RenderModule _module;
    private readonly GpuResources _gpu;
    private readonly RaylibFonts _fonts;
    private readonly LitProgram?[] _variants = new LitProgram?[(int)Shaders.Feature.All + 1];
    private readonly LitProgram _uniformPaths;
    private RlMaterial _material;
    private RlMaterial _bare;
    private RlMaterial _bareInstanced;
    private readonly RlShader _bareInstancedShader;
    private readonly InstanceBatcher _batcher = new();
    private readonly MergedBatches _merged = new();
    private readonly List<Renderer> _onScreen = [];
    private const float OnScreenMargin = 2f;
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private readonly Texture2D _white;
    private readonly Rendering.Texture2D _dot;
    private readonly List<(float Distance, Renderer Renderer, EngineMaterial? Material)> _transparent = [];

    // The view of the pass being drawn, for culling the parts of large meshes, and where it looks from.
    private BentFrustum _frustum;
    private Vec3 _eye;

    // Pixels a thing one unit tall covers one unit in front of the eye, in this pass's picture.
    private float _pixelsPerUnitAtOne;
    private readonly Vector3[] _pointPos = new Vector3[MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[MaxPointLights];
    private readonly float[] _pointRange = new float[MaxPointLights];
    private readonly List<Light> _pointScratch = [];
    private readonly NearestFirst _byDistance = new();
    private readonly ShadowMap _shadows = new();

    // Whether this frame's draws can sample a fresh sun shadow map, and the frame it was drawn in.
    private bool _shadowReady;
    private int _shadowFrame = -1;

    // Sorting with a comparer object makes a delegate of its Compare on every call: made once here.
    private readonly Comparison<Light> _nearestFirst;

    // The camera pass now drawing, and what it sets on every program it draws with.
    private int _pass;
    private PassValues _values;

    public RaylibRenderer(RenderModule module, GpuResources gpu, RaylibFonts fonts)
    {
        _module = module;
        _nearestFirst = _byDistance.Compare;
        _gpu = gpu;
        _fonts = fonts;
        // Every switch but the instanced one, which takes the model matrix from an attribute instead.
        _uniformPaths = new LitProgram(Shaders.Feature.All & ~Shaders.Feature.Instanced, uniformPaths: true);
        _material = Rl.LoadMaterialDefault();
        _bare = Rl.LoadMaterialDefault();
        _bareInstancedShader = LoadInstanced(Shaders.BareVertexInstanced, Shaders.BareFragment);
        _bareInstanced = Rl.LoadMaterialDefault();
        _bareInstanced.Shader = _bareInstancedShader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _dot = MakeDot();
    }

    /// <summary>Draw calls of the last frame (meshes and immediate batches), for the frame benchmark.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices the lit and bare mesh draws of the last frame sent (each instance counted), for the frame benchmark.</summary>
    public int Vertices { get; private set; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        Vertices = 0;
    }

    /// <summary>
    /// One lit program for every draw, its features switched by uniforms, instead of a program
    /// compiled per feature set: the older form, kept so the benchmarks can compare the two.
    /// </summary>
    public bool UniformPaths { get; set; }

    /// <summary>
    /// Draws the copies of one small mesh and material (coins, crates, wheels) as one mesh
    /// merged on the CPU each pass. On by default: every call costs the driver CPU time (on
    /// llvmpipe level 20's frame with shadows and a mirror went from 515 to 294 draws and was
    /// about a tenth faster).
    /// </summary>
    public bool Merging { get; set; } = true;

    /// <summary>
    /// Draws those copies in one GPU-instanced call instead (before <see cref="Merging"/>). Off
    /// by default: llvmpipe runs an instanced call's copies one by one, so on software GL it
    /// measured slower than merging; kept so the benchmarks can measure it on other GL drivers.
    /// </summary>
    public bool Instancing { get; set; }

    // Groups go in instanced calls only with a program per feature set: the one-program form has no instanced path.
    private bool InstancedCalls => Instancing && !UniformPaths;

    /// <summary>
    /// Draws meshes with raylib's own default shader and no sun shadow: the reference frame the
    /// drawn-frame benchmark sets the lit shader's cost against.
    /// </summary>
    public bool BareReference { get; set; }

    /// <summary>
    /// Whether a mirror's pass samples the sun's shadow. Off: in a small reflection mixed into
    /// water the shadow barely shows, and the lookups cost the mirrored pass about as much as the
    /// main one (measured in the drawn-level benchmark).
    /// </summary>
    public bool ShadowsInReflections { get; set; }

    /// <summary>Lit programs compiled so far (one per feature set drawn), for the benchmarks.</summary>
    public int ProgramCount
    {
        get
        {
            var n = 0;
            foreach (var v in _variants)
            {
                n += v is null ? 0 : 1;
            }

            return n;
        }
    }

    public void DrawCamera(Camera camera, IReadOnlyList<Renderer> visible)
    {
        if (MirrorReuseFrames > 1 && camera.TargetTexture is { } mirror && camera.HasProjectionOverride && camera.Rect.IsFull
            && Gl.CanCopy && SplitOblique(camera, camera.ProjectionMatrix, out _, out _) && _gpu.Target(mirror) is { } live && _gpu.Still(mirror) is { } still)
        {
            DrawMirror(camera, visible, mirror, live, still);
            return;
        }

        RenderTexture2D? target = camera.TargetTexture is { } rt ? _gpu.Target(rt) : null;
        if (camera.TargetTexture is not null && target is null)
        {
            return;
        }

        DrawPass(camera, visible, target, PassPart.All, camera.WorldToCameraMatrix, camera.ProjectionMatrix);
    }

    /// <summary>
    /// Frames a mirror's picture of what holds still is kept for, with what moves (bodies in
    /// motion, particles, lines) drawn into a copy of it every frame; 1 redraws it all every
    /// frame. Mirrors take turns, so with two each redraws its still picture every other frame.
    /// The window sets 2 on software GL, where a mirror's pass costs about as much as the picture.
    /// </summary>
    public int MirrorReuseFrames { get; set; } = 1;

    /// <summary>
    /// What <see cref="MirrorReuseFrames"/> is on software GL: level 20 with shadows and a mirror
    /// went from 25.0 to 23.5 ms (4 frames: 21.6 ms, but a body that stops or starts moving then
    /// shows wrong in a reflection for up to three frames).
    /// </summary>
    public const int SoftwareMirrorReuseFrames = 2;

    /// <summary>What a mirror's kept picture survives: the camera moving this far (m) or turning this far (degrees) redraws it at once.</summary>
    public const float StillMaxMove = 3f;

    public const float StillMaxTurn = 10f;

    private static readonly float s_stillMinCos = MathF.Cos(StillMaxTurn * MathF.PI / 180f);

    // Mirrors that have kept a still picture, for giving each its turn.
    private int _mirrors;

    private void DrawMirror(Camera camera, IReadOnlyList<Renderer> visible, RenderTexture mirror, RenderTexture2D live, GpuResources.StillPicture still)
    {
        var toWorld = camera.CameraToWorldMatrix;
        var eye = toWorld.MultiplyPoint3x4(Vec3.Zero);
        var forward = toWorld.MultiplyVector(Vec3.Forward).Normalized;
        if (still.Phase < 0)
        {
            still.Phase = _mirrors++ % MirrorReuseFrames;
        }

        var frame = Time.FrameCount;
        var age = still.Frame == int.MinValue ? int.MaxValue : frame - still.Frame;
        var due = age >= MirrorReuseFrames || (age > 0 && (frame + still.Phase) % MirrorReuseFrames == 0)
            || Vec3.Distance(eye, still.Eye) > StillMaxMove || Vec3.Dot(forward, still.Forward) < s_stillMinCos;
        if (due)
        {
            DrawPass(camera, visible, still.Target, PassPart.Still, camera.WorldToCameraMatrix, camera.ProjectionMatrix);
            still.Frame = frame;
            still.View = camera.WorldToCameraMatrix;
            still.Projection = camera.ProjectionMatrix;
            still.Eye = eye;
            still.Forward = forward;
        }

        // What moves goes into a copy of the still picture, seen from where that was drawn, so it
        // lines up with it; the surface then looks the picture up through that same view.
        Copy(still.Target, live);
        DrawPass(camera, visible, live, PassPart.Moving, still.View, still.Projection);
        _gpu.SetDrawnWith(mirror, ToRaylib(still.View), _values.Lens);
    }

    private static void Copy(RenderTexture2D from, RenderTexture2D to)
    {
        Rlgl.DrawRenderBatchActive();
        Gl.Copy(from.Id, to.Id, from.Texture.Width, from.Texture.Height);
    }

    /// <summary>Which of a pass's renderers it draws: all, or (for a mirror's kept picture) what holds still or what moves.</summary>
    private enum PassPart
    {
        All,
        Still,
        Moving,
    }

    private void DrawPass(Camera camera, IReadOnlyList<Renderer> visible, RenderTexture2D? target, PassPart part, Mat4 view, Mat4 projection)
    {
        // The sun's map is world-space: drawn once a frame, by the first camera, and shared by
        // the rest (a mirrored view sees the same ground from nearly the same place).
        if (_shadowFrame != Time.FrameCount)
        {
            _shadowFrame = Time.FrameCount;
            _shadowReady = false;
            if (!BareReference && Sun() is { } sunCaster && _module.ShadowDistance > 0f)
            {
                var calls = DrawCalls;
                _shadowReady = _shadows.Render(_module, sunCaster, camera, visible, _gpu, Instancing, Merging, ref calls);
                DrawCalls = calls;
            }
        }

        if (target is { } t)
        {
            Rl.BeginTextureMode(t);
        }

        var targetWidth = target?.Texture.Width ?? Rl.GetScreenWidth();
        var targetHeight = target?.Texture.Height ?? Rl.GetScreenHeight();
        var (x, y, width, height) = camera.PixelRect;
        if (width == 0 || height == 0)
        {
            if (target is not null)
            {
                Rl.EndTextureMode();
            }

            return;
        }

        // A camera that owns part of its target clears and draws inside that part only.
        var partial = !camera.Rect.IsFull;
        if (partial)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, width, height);
        }

        // What moves is drawn over the copied still picture, its depth kept.
        if (part != PassPart.Moving)
        {
            Clear(camera, new Rect(x, targetHeight - y - height, width, height));
        }

        Rl.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.Viewport(x, y, width, height);
        var drawnProjection = projection;
        _part = part;
        _physics = part != PassPart.All && camera.SceneObject.Context is { } context && context.TryGetModule<Switchback.Engine.Physics.PhysicsWorld>(out var physics) ? physics : null;
        var clipOn = false;
        _pass++;
        _values.ClipPlane = default;
        if (camera.HasProjectionOverride && SplitOblique(camera, projection, out var lens, out var clipPlane))
        {
            clipOn = true;
            projection = lens;
            _values.ClipPlane = clipPlane;
        }

        _values.Clip = clipOn;
        _values.Shadows = _shadowReady && (!clipOn || ShadowsInReflections);

        _values.View = ToRaylib(view);
        _values.Lens = ToRaylib(projection);
        Rlgl.SetMatrixProjection(_values.Lens);
        Rlgl.SetMatrixModelView(_values.View);
        SetFrameUniforms(camera);

        // What samples this picture later (a mirror's surface) finds it through the view it was drawn from.
        if (part == PassPart.All && camera.TargetTexture is { } drawnInto)
        {
            _gpu.SetDrawnWith(drawnInto, _values.View, _values.Lens);
        }

        // Engine triangles are clockwise from the front; GL counts counter-clockwise as front.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(_module.InvertCulling ? 1 : 0);

        var cameraPosition = view.Inverse.MultiplyPoint3x4(Vec3.Zero);

        // Room for all of the scene's renderers: a view that sees more than any before grows no list mid-play.
        var room = _module.Renderers.Count;
        _batcher.Reserve(room);
        _onScreen.EnsureCapacity(room);
        _transparent.EnsureCapacity(room);
        _transparent.Clear();
        _eye = cameraPosition;
        _pixelsPerUnitAtOne = camera.Orthographic ? float.PositiveInfinity : MathF.Abs(projection.M11) * height * 0.5f;
        _minPixels = clipOn ? ReflectionMinPixels : MinPixels;

        // Passes into textures (a mirror's, the sun's) are small, and what samples them waits for them whole.
        _flushing = FlushVertices > 0 && target is null;
        _unflushed = 0;

        // Copies of one small mesh and material go in one call, merged or instanced (not
        // instanced with the one-program form, which has no instanced path); the rest as they come.
        // What moves is drawn seen from the still picture's view: the area shown now would not fit it.
        _batcher.Build(OnScreen(visible, view, projection, part == PassPart.Moving ? ViewportRect.Full : camera.ShownArea), grouping: Merging || InstancedCalls, maxMeshVertices: MeshMerger.GroupLimit(InstancedCalls));
        var singles = _batcher.Singles;
        for (var i = 0; i < singles.Count; i++)
        {
            var r = singles[i];
            switch (r)
            {
                case MeshRenderer mr:
                    DrawMeshRenderer(mr, cameraPosition, opaque: true);
                    break;
                default:
                    _transparent.Add((Vec3.SqrDistance(r.WorldBounds.Center, cameraPosition), r, null));
                    break;
            }
        }

        var groups = _batcher.Groups;
        for (var i = 0; i < groups.Count; i++)
        {
            DrawInstanced(groups[i]);
        }

        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (_, r, material) in _transparent)
        {
            switch (r)
            {
                case MeshRenderer mr when material is not null:
                    DrawMesh(mr, material);
                    break;
                default:
                    // Drawn without the lit shader, so a mirror's near plane clips them as set.
                    if (clipOn)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.SetMatrixProjection(ToRaylib(drawnProjection));
                    }

                    DrawImmediate(r, camera, cameraPosition);
                    if (clipOn)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.SetMatrixProjection(ToRaylib(projection));
                    }

                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);

        if (_module.GizmosEnabled && target is null)
        {
            DrawGizmos(_module.Gizmos);
            DrawGizmos(_module.DebugLines);
        }

        Rlgl.DrawRenderBatchActive();
        Rl.EndMode3D();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        if (partial)
        {
            Rlgl.DisableScissorTest();
        }

        if (target is not null)
        {
            Rl.EndTextureMode();
        }
    }

    private void DrawImmediate(Renderer r, Camera camera, Vec3 cameraPosition)
    {
        switch (r)
        {
            case LineRenderer line:
                DrawLine(line, cameraPosition);
                break;
            case ParticleSystem ps:
                DrawParticles(ps, camera);
                break;
            case TextMesh text:
                DrawText(text);
                break;
        }
    }

    /// <summary>
    /// A projection whose near plane was moved onto a clip plane (a mirror's) is drawn with the
    /// camera's own lens and the plane tested per pixel before the curved-world bend instead.
    /// </summary>
    private static bool SplitOblique(Camera camera, Mat4 projection, out Mat4 lens, out Vector4 plane)
    {
        lens = projection;
        var c = projection.GetRow(2) + projection.GetRow(3);
        plane = new Vector4(c.X, c.Y, c.Z, c.W);
        var own = camera.NonObliqueProjection();
        var rebuilt = Camera.ObliqueProjection(own, c);
        for (var row = 0; row < 4; row++)
        {
            var d = rebuilt.GetRow(row) - projection.GetRow(row);
            if (MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z) + MathF.Abs(d.W) > 1e-3f * (1f + projection.GetRow(row).Magnitude))
            {
                return false;
            }
        }

        lens = own;
        return true;
    }

    // Area in target pixels with y down from the top, as raylib's 2D drawing counts.
    private readonly record struct Rect(int X, int Top, int Width, int Height);

    private void Clear(Camera camera, Rect area)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                DrawSky(camera, area);
                break;
            case CameraClearFlags.SolidColor:
                Rl.ClearBackground(ToRaylib(camera.BackgroundColor, 1f));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                Gl.ClearDepth();
                break;
        }
    }

    private void DrawSky(Camera camera, Rect area)
    {
        var width = area.Width;
        var height = area.Height;
        var sky = camera.GetComponent<Skybox>() is { Enabled: true, Material: { } own } ? own : _module.Environment.Skybox;
        var top = sky?.Color ?? new Color(0.30f, 0.52f, 0.86f, 1f);
        var horizon = sky is not null && sky.TryGetColor("_HorizonColor", out var h) ? h : new Color(0.78f, 0.87f, 0.96f, 1f);
        var ground = sky is not null && sky.TryGetColor("_GroundColor", out var g) ? g : new Color(0.52f, 0.55f, 0.58f, 1f);
        if (_module.Environment.Fog)
        {
            // Fogged geometry fades into the fog colour: the sky meets it there, seamlessly.
            horizon = _module.Environment.FogColor;
            ground = horizon;
        }

        Rl.ClearBackground(ToRaylib(ground, 1f));

        // Put the horizon where a far point level with the camera lands on screen.
        var toWorld = camera.CameraToWorldMatrix;
        var forward = toWorld.MultiplyVector(Vec3.Forward);
        forward.Y = 0f;
        var horizonY = height * 0.5f;
        if (forward.SqrMagnitude > 1e-6f)
        {
            var far = toWorld.MultiplyPoint3x4(Vec3.Zero) + (forward.Normalized * (camera.FarClipPlane * 0.5f));
            var vp = camera.WorldToViewportPoint(far);
            horizonY = Math.Clamp((1f - vp.Y) * height, -height, height * 2f);
        }
        else if (toWorld.MultiplyVector(Vec3.Forward).Y < 0f)
        {
            horizonY = -1f;
        }
        else
        {
            horizonY = height + 1f;
        }

        var band = (int)MathF.Round(horizonY);
        if (band > 0)
        {
            // With the horizon below the screen, the bottom edge shows the sky part of the way down.
            var shown = Math.Min(band, height);
            Rl.DrawRectangleGradientV(area.X, area.Top, width, shown, ToRaylib(top, 1f), ToRaylib(Color.Lerp(top, horizon, shown / (float)band), 1f));
        }

        if (band < height)
        {
            var start = Math.Max(0, band);
            var fade = Math.Min(height - start, Math.Max(8, height / 12));
            Rl.DrawRectangleGradientV(area.X, area.Top + start, width, fade, ToRaylib(horizon, 1f), ToRaylib(ground, 1f));
        }

        Rlgl.DrawRenderBatchActive();
    }

    private void SetFrameUniforms(Camera camera)
    {
        var globals = _module.Globals.Floats;
        _values.Bend = new Vector3(
            globals.TryGetValue("_CurvatureX", out var cx) ? cx : 0f,
            globals.TryGetValue("_CurvatureY", out var cy) ? cy : 0f,
            globals.TryGetValue("_Dist", out var dist) ? dist : 0f);

        var env = _module.Environment;
        _values.Ambient = new Vector3(env.AmbientLight.R, env.AmbientLight.G, env.AmbientLight.B);
        _values.Fog = env.Fog;
        _values.FogColor = new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B);
        _values.FogRange = new Vector2(env.FogStart, env.FogEnd);

        var sun = Sun();
        _pointScratch.Clear();
        var lights = _module.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.IsActiveAndEnabled && light.Intensity > 0f && light.Type != LightType.Directional)
            {
                _pointScratch.Add(light);
            }
        }

        var map = _shadowReady ? _shadows.DepthTexture : 0u;
        _material.Maps[(int)MaterialMapIndex.Occlusion].Texture = new Texture2D { Id = map, Width = 1, Height = 1, Mipmaps = 1 };

        _values.LightDir = sun is null ? Vector3.UnitY : ToRaylib(sun.Transform.Forward.Normalized);
        _values.LightColor = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;

        var eye = camera.CameraToWorldMatrix.MultiplyPoint3x4(Vec3.Zero);
        _byDistance.Eye = eye;
        _pointScratch.Sort(_nearestFirst);
        var count = Math.Min(Math.Min(_pointScratch.Count, _module.PixelLightCount), MaxPointLights);
        for (var i = 0; i < count; i++)
        {
            var p = _pointScratch[i];
            _pointPos[i] = ToRaylib(p.Transform.Position);
            _pointColor[i] = new Vector3(p.Color.R, p.Color.G, p.Color.B) * (p.Intensity / 8f * 2f);
            _pointRange[i] = MathF.Max(0.01f, p.Range);
        }

        _values.PointCount = count;
    }

    /// <summary>Sets what the pass shares on a program the first time the pass draws with it.</summary>
    private void ApplyPass(LitProgram p)
    {
        if (p.Pass == _pass)
        {
            return;
        }

        p.Pass = _pass;
        var loc = p.Loc;
        p.SetVec3(loc.Bend, _values.Bend);
        p.SetInt(loc.ClipOn, _values.Clip ? 1 : 0);
        p.SetVec4(loc.ClipPlane, _values.ClipPlane);
        p.SetVec3(loc.Ambient, _values.Ambient);
        p.SetInt(loc.FogOn, _values.Fog ? 1 : 0);
        p.SetVec3(loc.FogColor, _values.FogColor);
        p.SetVec2(loc.FogRange, _values.FogRange);
        p.SetVec3(loc.LightDir, _values.LightDir);
        p.SetVec3(loc.LightColor, _values.LightColor);
        p.SetInt(loc.PointCount, _values.PointCount);
        if (_values.PointCount > 0)
        {
            Rl.SetShaderValueV(p.Shader, loc.PointPos, _pointPos, ShaderUniformDataType.Vec3, _values.PointCount);
            Rl.SetShaderValueV(p.Shader, loc.PointColor, _pointColor, ShaderUniformDataType.Vec3, _values.PointCount);
            Rl.SetShaderValueV(p.Shader, loc.PointRange, _pointRange, ShaderUniformDataType.Float, _values.PointCount);
        }

        if (!_shadowReady)
        {
            p.SetFloat(loc.ShadowNormalOffset, 0f);
            return;
        }

        Rl.SetShaderValueMatrix(p.Shader, loc.LightVP, _shadows.LightViewProjection);
        p.SetFloat(loc.ShadowTexel, 1f / Math.Clamp(_module.ShadowMapSize, 256, 4096));

        // Tuned on level 1: two texels along the normal and a small depth bias clear the acne
        // on the road and the car's flanks without lifting the shadow off its caster.
        p.SetFloat(loc.ShadowNormalOffset, _shadows.TexelWorld * 2f);
        p.SetFloat(loc.ShadowBias, 0.0008f);
    }

    private LitProgram Program(Shaders.Feature features)
    {
        if (UniformPaths)
        {
            return _uniformPaths;
        }

        // Compiled the first time a draw needs it: a level uses a handful of the combinations.
        return _variants[(int)features] ??= new LitProgram(features, uniformPaths: false);
    }

    // The brightest directional light: the sun.
    private Light? Sun()
    {
        Light? sun = null;
        var lights = _module.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            // By index: the list's interface enumerator would be garbage every frame.
            var light = lights[i];
            if (light.IsActiveAndEnabled && light.Intensity > 0f && light.Type == LightType.Directional
                && (sun is null || light.Intensity > sun.Intensity))
            {
                sun = light;
            }
        }

        return sun;
    }

    private void DrawMeshRenderer(MeshRenderer renderer, Vec3 cameraPosition, bool opaque)
    {
        var materials = renderer.SharedMaterials;
        if (materials.Length == 0)
        {
            DrawMesh(renderer, _module.DefaultMaterial);
            return;
        }

        foreach (var material in materials)
        {
            if (material is null)
            {
                continue;
            }

            if (material.IsTransparent)
            {
                _transparent.Add((Vec3.SqrDistance(renderer.WorldBounds.Center, cameraPosition), renderer, material));
            }
            else if (opaque)
            {
                DrawMesh(renderer, material);
            }
        }
    }

    private void DrawMesh(MeshRenderer renderer, EngineMaterial material)
    {
        if (renderer.Mesh is not { } mesh || _gpu.Mesh(mesh) is not { } gpu)
        {
            return;
        }

        var world = Switchback.Engine.Physics.PhysicsWorld.RenderMatrixOf(renderer.Transform);
        var model = ToRaylib(world);
        var bare = UseMaterial(material, renderer.ReceiveShadows, instanced: false);

        // How much the transform scales a part's pieces (a rotation alone leaves them as they are).
        var scale = gpu.Clustered || gpu.Parts is [{ Lods.Count: > 0 }] ? world.MultiplyVector(Vec3.One).Magnitude / 1.7320508f : 1f;
        foreach (var part in gpu.Parts)
        {
            var drawn = part.Mesh;
            if (gpu.Clustered || part.Lods.Count > 0)
            {
                var bounds = gpu.Clustered ? Renderer.TransformBounds(part.Bounds, world) : renderer.WorldBounds;

                // A part of pieces under a pixel is drawn from a coarser copy that keeps its
                // surfaces and drops its specks; one without copies is left out whole.
                if (gpu.Clustered && (!_frustum.Intersects(bounds) || (part.Lods.Count == 0 && TooSmall(bounds, part.Detail * scale))))
                {
                    continue;
                }

                if (Coarser(part, bounds, scale) is { } lod)
                {
                    if (lod.VertexCount == 0)
                    {
                        continue;
                    }

                    drawn = lod;
                }
            }

            Rl.DrawMesh(drawn, bare ? _bare : _material, model);
            Sent(drawn.VertexCount);
            DrawCalls++;
        }
    }

    /// <summary>
    /// The meshes of <paramref name="visible"/> that can land in this pass's picture as the
    /// curved world bends it (and above a mirror's plane); the rest are kept as they come.
    /// </summary>
    private List<Renderer> OnScreen(IReadOnlyList<Renderer> visible, in Mat4 view, in Mat4 projection, ViewportRect area)
    {
        var frustum = _frustum = new BentFrustum(view, projection, new Vec3(_values.Bend.X, _values.Bend.Y, _values.Bend.Z), _values.Clip ? new Vec4(_values.ClipPlane.X, _values.ClipPlane.Y, _values.ClipPlane.Z, _values.ClipPlane.W) : null, area);
        _onScreen.Clear();
        for (var i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            if (_part != PassPart.All && (_part == PassPart.Moving) != Moves(r))
            {
                continue;
            }

            if (r is MeshRenderer)
            {
                // A body is drawn where physics interpolates it, up to a step from its transform.
                var bounds = r.WorldBounds;
                if (TooSmall(bounds, 2f * bounds.Extents.Magnitude))
                {
                    continue;
                }

                bounds.Expand(OnScreenMargin);
                if (!frustum.Intersects(bounds))
                {
                    continue;
                }
            }

            _onScreen.Add(r);
        }

        return _onScreen;
    }

    // The part of the pass now drawing, and (for a mirror's parts) the physics that says what moves.
    private PassPart _part;
    private Switchback.Engine.Physics.PhysicsWorld? _physics;

    // Meshes on bodies that moved in the last step, and everything drawn as it comes (particles,
    // lines, 3D text), are drawn every frame into a mirror's kept picture; the rest holds still.
    private bool Moves(Renderer r) => r is not MeshRenderer || (_physics is { } physics && physics.Moved(r.Transform));

    // How far the pass's eye is from the nearest point of the box.
    private float NearestDistance(in AxisBox bounds) => Vec3.Distance(_eye, Vec3.Max(bounds.Min, Vec3.Min(_eye, bounds.Max)));

    /// <summary>
    /// Whether pieces of <paramref name="size"/> anywhere in <paramref name="bounds"/> would show
    /// smaller than <see cref="MinPixels"/> in this pass's picture: too small to see, and on
    /// software GL each one still costs its vertices.
    /// </summary>
    private bool TooSmall(in AxisBox bounds, float size)
    {
        return size * _pixelsPerUnitAtOne < _minPixels * NearestDistance(bounds);
    }

    /// <summary>
    /// The coarsest copy of <paramref name="part"/> whose vertices have moved less than the pass's
    /// pixel limit where the part is nearest the eye, or null for the part itself.
    /// </summary>
    private RlMesh? Coarser(GpuResources.MeshPartGpu part, in AxisBox bounds, float scale)
    {
        var lods = part.Lods;
        if (lods.Count == 0 || !LevelsOfDetail)
        {
            return null;
        }

        var allowed = _minPixels * NearestDistance(bounds) / _pixelsPerUnitAtOne;
        for (var i = lods.Count - 1; i >= 0; i--)
        {
            if (lods[i].Cell * scale <= allowed)
            {
                return lods[i].Mesh;
            }
        }

        return null;
    }

    /// <summary>
    /// Draws large still meshes far away from coarser copies whose vertices moved less than a
    /// pixel (a mirror's limit in its pass). On by default; off draws every part in full.
    /// </summary>
    public bool LevelsOfDetail { get; set; } = true;

    private float _minPixels = MinPixels;

    /// <summary>
    /// The same for a mirror's pass, in pixels of its texture. A reflection is drawn small and
    /// blended into water or a wet road, so what is under three of its pixels is not missed, and
    /// on software GL its triangles cost as much as the picture's: level 20 with a mirror sent
    /// 170k vertices a frame with one pixel, 156k with three (its frame 26 → 24 ms).
    /// </summary>
    public float ReflectionMinPixels { get; set; } = 3f;

    /// <summary>Objects (and parts of large meshes) drawn smaller than this many pixels tall are left out.</summary>
    public const float MinPixels = 1f;

    /// <summary>
    /// Vertices a pass into the window sends before handing what it has to the driver; 0 never
    /// does. A GL that draws on the CPU starts filling pixels only once handed a batch of work,
    /// so a picture handed over in pieces is filled on its rasterizer threads while the rest is
    /// still being sent, instead of all after. The window sets it on software GL.
    /// </summary>
    public int FlushVertices { get; set; }

    /// <summary>What <see cref="FlushVertices"/> is on software GL: level 20's plain frame went from 18.4 to 14.4 ms (every 5,000 vertices: 18.1; every 40,000: 15.5).</summary>
    public const int SoftwareFlushVertices = 20000;

    private void Sent(int vertices)
    {
        Vertices += vertices;
        if (_flushing && (_unflushed += vertices) >= FlushVertices)
        {
            _unflushed = 0;
            Gl.Flush();
        }
    }

    // Whether this pass hands its work over in pieces, and what it has sent since it last did.
    private bool _flushing;
    private int _unflushed;

    /// <summary>Copies of one mesh with one material in one call, each where it is drawn now.</summary>
    private void DrawInstanced(InstanceGroup group)
    {
        if (!InstancedCalls)
        {
            var bareMerged = UseMaterial(group.Material!, group.ReceiveShadows, instanced: false);
            var vertices = 0;
            DrawCalls += _merged.Draw(group, bareMerged ? _bare : _material, ref vertices);
            Sent(vertices);
            return;
        }

        if (_gpu.Mesh(group.Mesh) is not { Parts: [var part] })
        {
            return;
        }

        var count = FillInstances(group.Members, ref _instances);
        var bare = UseMaterial(group.Material!, group.ReceiveShadows, instanced: true);
        Rl.DrawMeshInstanced(part.Mesh, bare ? _bareInstanced : _material, _instances, count);
        Sent(part.Mesh.VertexCount * count);
        DrawCalls++;
    }

    /// <summary>The members' model matrices as raylib takes them, in a buffer kept and grown by doubling.</summary>
    internal static int FillInstances(IReadOnlyList<MeshRenderer> members, ref Matrix4x4[] buffer)
    {
        var count = members.Count;
        if (buffer.Length < count)
        {
            buffer = new Matrix4x4[Math.Max(count, buffer.Length * 2)];
        }

        for (var i = 0; i < count; i++)
        {
            buffer[i] = ToRaylib(Switchback.Engine.Physics.PhysicsWorld.RenderMatrixOf(members[i].Transform));
        }

        return count;
    }

    /// <summary>What the lit program for a draw of <paramref name="material"/> in this pass needs.</summary>
    private Shaders.Feature Features(EngineMaterial material, bool receiveShadows, bool instanced, out Texture2D? own, out Texture2D? reflection)
    {
        var kind = material.Shader.Kind;
        own = _gpu.Texture(material.MainTexture);
        var lit = kind is ShaderKind.Lit or ShaderKind.Mirror;
        reflection = kind == ShaderKind.Mirror ? _gpu.Texture(material.GetTexture("_ReflectionTex")) : null;
        var features = Shaders.Feature.None;
        features |= lit ? Shaders.Feature.Lit : 0;
        features |= _values.Shadows && lit && receiveShadows ? Shaders.Feature.Shadow : 0;
        features |= lit && _values.PointCount > 0 ? Shaders.Feature.Points : 0;
        features |= _values.Fog ? Shaders.Feature.Fog : 0;
        features |= reflection is not null ? Shaders.Feature.Mirror : 0;
        features |= _values.Clip ? Shaders.Feature.Clip : 0;
        features |= _values.Bend.X != 0f || _values.Bend.Y != 0f ? Shaders.Feature.Bend : 0;
        features |= own is not null ? Shaders.Feature.Texture : 0;
        features |= instanced ? Shaders.Feature.Instanced : 0;
        return features;
    }

    /// <summary>
    /// Sets the program, textures and values a draw of <paramref name="material"/> needs; true
    /// when the draw goes with the bare reference's material instead of the lit one.
    /// </summary>
    private bool UseMaterial(EngineMaterial material, bool receiveShadows, bool instanced)
    {
        var texture = _gpu.Texture(material.MainTexture) ?? _white;
        if (BareReference)
        {
            ref var bare = ref instanced ? ref _bareInstanced : ref _bare;
            bare.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            bare.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(material.Color);
            return true;
        }

        var features = Features(material, receiveShadows, instanced, out _, out var reflection);
        var lit = (features & Shaders.Feature.Lit) != 0;
        var shadow = (features & Shaders.Feature.Shadow) != 0;
        var program = Program(features);
        ApplyPass(program);
        var loc = program.Loc;
        _material.Shader = program.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(material.Color);
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = reflection ?? default;
        if (reflection is not null)
        {
            program.SetFloat(loc.ReflectionStrength, material.TryGetFloat("_ReflectionStrength", out var s) ? s : 0.55f);

            // A reflection is looked up where it was drawn (a kept still picture, frames ago), so it
            // stays under what it mirrors while the camera moves; one never drawn, through this pass's view.
            var drawn = _gpu.TryGetDrawnWith(material.GetTexture("_ReflectionTex"), out var reflectionView, out var reflectionLens);
            Rl.SetShaderValueMatrix(program.Shader, loc.ReflectionView, drawn ? reflectionView : _values.View);
            Rl.SetShaderValueMatrix(program.Shader, loc.ReflectionLens, drawn ? reflectionLens : _values.Lens);
        }

        if (UniformPaths)
        {
            program.SetInt(loc.Mirror, reflection is not null ? 1 : 0);
            program.SetInt(loc.Lit, lit ? 1 : 0);
            program.SetInt(loc.ShadowOn, shadow ? 1 : 0);
        }

        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        program.SetVec4(loc.UvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        program.SetVec3(loc.Emission, material.TryGetColor("_EmissionColor", out var e) ? new Vector3(e.R, e.G, e.B) : Vector3.Zero);
        return false;
    }

    private void DrawLine(LineRenderer line, Vec3 eye)
    {
        var n = line.PositionCount;
        if (n < 2)
        {
            return;
        }

        var material = line.SharedMaterial;
        var texture = material is null ? _white : _gpu.Texture(material.MainTexture) ?? _white;
        var tint = material?.Color ?? Color.White;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var segments = line.Loop ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = line.GetWorldPosition(i);
            var b = line.GetWorldPosition((i + 1) % n);
            var ta = (float)i / segments;
            var tb = (float)(i + 1) / segments;
            var dir = b - a;
            var side = Vec3.Cross(dir, eye - ((a + b) * 0.5f)).Normalized;
            var wa = Mathx.LerpUnclamped(line.StartWidth, line.EndWidth, ta) * 0.5f;
            var wb = Mathx.LerpUnclamped(line.StartWidth, line.EndWidth, tb) * 0.5f;
            var ca = Multiply(Color.Lerp(line.StartColor, line.EndColor, ta), tint);
            var cb = Multiply(Color.Lerp(line.StartColor, line.EndColor, tb), tint);
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(a - (side * wa), ca, 0f, 0f);
            Vertex(a + (side * wa), ca, 0f, 1f);
            Vertex(b + (side * wb), cb, 1f, 1f);
            Vertex(b - (side * wb), cb, 1f, 0f);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void DrawParticles(ParticleSystem ps, Camera camera)
    {
        var particles = ps.Particles;
        if (particles.IsEmpty)
        {
            return;
        }

        var toWorld = camera.CameraToWorldMatrix;
        var right = toWorld.MultiplyVector(Vec3.Right).Normalized;
        var up = toWorld.MultiplyVector(Vec3.Up).Normalized;
        var material = ps.SharedMaterial;
        var texture = material is null ? _gpu.Texture(_dot) ?? _white : _gpu.Texture(material.MainTexture) ?? _gpu.Texture(_dot) ?? _white;
        var tint = material?.Color ?? Color.White;
        var local = ps.SimulationSpace == ParticleSimulationSpace.Local;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in particles)
        {
            var c = Multiply(ps.ColorOf(p), tint);
            var center = local ? ps.Transform.TransformPoint(p.Position) : p.Position;
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(center - r - u, c, 0f, 0f);
            Vertex(center - r + u, c, 0f, 1f);
            Vertex(center + r + u, c, 1f, 1f);
            Vertex(center + r - u, c, 1f, 0f);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void DrawText(TextMesh text)
    {
        if (text.Chars.IsEmpty)
        {
            return;
        }

        var font = _fonts.Get(TextAtlasSize, text.Bold, out _);
        var fontSize = text.EffectiveFontSize;
        var unitsPerAtlasPixel = text.CharacterSize * TextMesh.UnitsPerPixel * fontSize / font.BaseSize;
        var size = text.LocalSize;
        var lineHeight = _fonts.LineHeight(fontSize) * text.LineSpacing * text.CharacterSize * TextMesh.UnitsPerPixel;
        var (ax, ay) = text.Anchor switch
        {
            TextAnchor.UpperLeft => (0f, 0f),
            TextAnchor.UpperCenter => (0.5f, 0f),
            TextAnchor.UpperRight => (1f, 0f),
            TextAnchor.MiddleLeft => (0f, 0.5f),
            TextAnchor.MiddleCenter => (0.5f, 0.5f),
            TextAnchor.MiddleRight => (1f, 0.5f),
            TextAnchor.LowerLeft => (0f, 1f),
            TextAnchor.LowerCenter => (0.5f, 1f),
            _ => (1f, 1f),
        };

        var m = text.Transform.LocalToWorldMatrix;
        var color = text.Color;
        if (text.SharedMaterial is { } mat)
        {
            color = Multiply(color, mat.Color);
        }

        var tex = font.Texture;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        var top = size.Y * ay;
        var lineIndex = 0;
        foreach (var line in text.Chars.EnumerateLines())
        {
            var lineWidth = _fonts.Measure(line, fontSize, text.Bold) * text.CharacterSize * TextMesh.UnitsPerPixel;
            var align = text.Alignment switch
            {
                TextAlignment.Center => (size.X - lineWidth) * 0.5f,
                TextAlignment.Right => size.X - lineWidth,
                _ => 0f,
            };
            var x = -(size.X * ax) + align;
            var y = top - (lineIndex * lineHeight);
            foreach (var ch in line)
            {
                var index = Rl.GetGlyphIndex(font, ch);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                var x0 = x + (glyph.OffsetX * unitsPerAtlasPixel);
                var y0 = y - (glyph.OffsetY * unitsPerAtlasPixel);
                var x1 = x0 + (rec.Width * unitsPerAtlasPixel);
                var y1 = y0 - (rec.Height * unitsPerAtlasPixel);
                var u0 = rec.X / tex.Width;
                var v0 = rec.Y / tex.Height;
                var u1 = (rec.X + rec.Width) / tex.Width;
                var v1 = (rec.Y + rec.Height) / tex.Height;
                if (ch != ' ')
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    Vertex(m.MultiplyPoint3x4(new Vec3(x0, y0, 0f)), color, u0, v0);
                    Vertex(m.MultiplyPoint3x4(new Vec3(x0, y1, 0f)), color, u0, v1);
                    Vertex(m.MultiplyPoint3x4(new Vec3(x1, y1, 0f)), color, u1, v1);
                    Vertex(m.MultiplyPoint3x4(new Vec3(x1, y0, 0f)), color, u1, v0);
                }

                var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width + glyph.OffsetX;
                x += advance * unitsPerAtlasPixel;
            }

            lineIndex++;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private static void DrawGizmos(GizmoList list)
    {
        foreach (ref readonly var g in list.Commands)
        {
            var c = ToRaylib(g.Color);
            switch (g.Kind)
            {
                case GizmoKind.Line:
                    Rl.DrawLine3D(ToRaylib(g.A), ToRaylib(g.B), c);
                    break;
                case GizmoKind.Sphere:
                    Rl.DrawSphereEx(ToRaylib(g.A), g.Radius, 10, 14, c);
                    break;
                case GizmoKind.WireSphere:
                    Rl.DrawSphereWires(ToRaylib(g.A), g.Radius, 10, 14, c);
                    break;
                case GizmoKind.Cube:
                    Rl.DrawCubeV(ToRaylib(g.A), ToRaylib(g.B), c);
                    break;
                case GizmoKind.WireCube:
                    Rl.DrawCubeWiresV(ToRaylib(g.A), ToRaylib(g.B), c);
                    break;
            }
        }
    }

    private static void Vertex(Vec3 p, Color c, float u, float v)
    {
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static Rendering.Texture2D MakeDot()
    {
        const int size = 32;
        var dot = new Rendering.Texture2D(size, size, "ParticleDot") { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var a = Mathx.Clamp01(1f - MathF.Sqrt((dx * dx) + (dy * dy)));
                dot.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - (2f * a))));
            }
        }

        dot.Apply();
        return dot;
    }

    /// <summary>
    /// A program whose model matrix comes per instance. raylib 5.5's instanced draw feeds the
    /// matrices to the attribute at the model-matrix slot, so that slot names the attribute.
    /// </summary>
    internal static RlShader LoadInstanced(string vertex, string fragment)
    {
        var shader = Rl.LoadShaderFromMemory(vertex, fragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    public void Dispose()
    {
        _bareInstanced.Shader = default;
        Rl.UnloadShader(_bareInstancedShader);
        _material.Shader = default;
        _material.Maps[(int)MaterialMapIndex.Occlusion].Texture = default;
        _uniformPaths.Dispose();
        foreach (var v in _variants)
        {
            v?.Dispose();
        }
        _shadows.Dispose();
        _merged.Dispose();
    }

    private sealed class NearestFirst : IComparer<Light>
    {
        public Vec3 Eye;

        public int Compare(Light? a, Light? b) =>
            Vec3.SqrDistance(a!.Transform.Position, Eye).CompareTo(Vec3.SqrDistance(b!.Transform.Position, Eye));
    }

    // What a camera pass shares across its lit draws.
    private struct PassValues
    {
        public Matrix4x4 View;
        public Matrix4x4 Lens;
        public Vector3 Bend;
        public bool Clip;
        public bool Shadows;
        public Vector4 ClipPlane;
        public Vector3 Ambient;
        public bool Fog;
        public Vector3 FogColor;
        public Vector2 FogRange;
        public Vector3 LightDir;
        public Vector3 LightColor;
        public int PointCount;
    }

    /// <summary>One compiled variant of the lit shader and its uniform locations.</summary>
    private sealed class LitProgram : IDisposable
    {
        public readonly RlShader Shader;
        public readonly Locations Loc;

        // The camera pass whose shared values were last set on this program.
        public int Pass = -1;

        public LitProgram(Shaders.Feature features, bool uniformPaths)
        {
            var (vs, fs) = Shaders.Lit(features, uniformPaths);
            Shader = (features & Shaders.Feature.Instanced) != 0 ? LoadInstanced(vs, fs) : Rl.LoadShaderFromMemory(vs, fs);
            Loc = new Locations(Shader);
            Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Loc.ReflectionTex;
            Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Loc.ShadowMap;
        }

        public void SetInt(int loc, int value) => Rl.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Int);

        public void SetFloat(int loc, float value) => Rl.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);

        public void SetVec2(int loc, Vector2 value) => Rl.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec2);

        public void SetVec3(int loc, Vector3 value) => Rl.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec3);

        public void SetVec4(int loc, Vector4 value) => Rl.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec4);

        public void Dispose() => Rl.UnloadShader(Shader);
    }

    private sealed class Locations(RlShader shader)
    {
        public readonly int Bend = Rl.GetShaderLocation(shader, "bend");
        public readonly int ClipOn = Rl.GetShaderLocation(shader, "clipOn");
        public readonly int ClipPlane = Rl.GetShaderLocation(shader, "clipPlane");
        public readonly int UvTransform = Rl.GetShaderLocation(shader, "uvTransform");
        public readonly int ReflectionTex = Rl.GetShaderLocation(shader, "reflectionTex");
        public readonly int Lit = Rl.GetShaderLocation(shader, "lit");
        public readonly int Mirror = Rl.GetShaderLocation(shader, "mirror");
        public readonly int ReflectionStrength = Rl.GetShaderLocation(shader, "reflectionStrength");
        public readonly int LightDir = Rl.GetShaderLocation(shader, "lightDir");
        public readonly int LightColor = Rl.GetShaderLocation(shader, "lightColor");
        public readonly int Ambient = Rl.GetShaderLocation(shader, "ambient");
        public readonly int PointCount = Rl.GetShaderLocation(shader, "pointCount");
        public readonly int PointPos = Rl.GetShaderLocation(shader, "pointPos");
        public readonly int PointColor = Rl.GetShaderLocation(shader, "pointColor");
        public readonly int PointRange = Rl.GetShaderLocation(shader, "pointRange");
        public readonly int FogOn = Rl.GetShaderLocation(shader, "fogOn");
        public readonly int FogColor = Rl.GetShaderLocation(shader, "fogColor");
        public readonly int FogRange = Rl.GetShaderLocation(shader, "fogRange");
        public readonly int Emission = Rl.GetShaderLocation(shader, "emission");
        public readonly int ShadowOn = Rl.GetShaderLocation(shader, "shadowOn");
        public readonly int ShadowMap = Rl.GetShaderLocation(shader, "shadowMap");
        public readonly int ShadowTexel = Rl.GetShaderLocation(shader, "shadowTexel");
        public readonly int ShadowBias = Rl.GetShaderLocation(shader, "shadowBias");
        public readonly int ShadowNormalOffset = Rl.GetShaderLocation(shader, "shadowNormalOffset");
        public readonly int LightVP = Rl.GetShaderLocation(shader, "lightVP");
        public readonly int ReflectionView = Rl.GetShaderLocation(shader, "reflectionView");
        public readonly int ReflectionLens = Rl.GetShaderLocation(shader, "reflectionLens");
    }
}

/// <summary>The one GL call raylib does not expose: clearing depth alone.</summary>
internal static unsafe class Gl
{
    private const uint DepthBufferBit = 0x00000100;

    // glClear is exported by the system's GL library itself on every desktop platform.
    private static readonly delegate* unmanaged<uint, void> s_clear = Resolve();

    public static void ClearDepth()
    {
        if (s_clear is not null)
        {
            s_clear(DepthBufferBit);
        }
        else
        {
            // Clears colour too: better than drawing over a stale depth buffer.
            Rlgl.ClearScreenBuffers();
        }
    }

    private static readonly delegate* unmanaged<void> s_flush = (delegate* unmanaged<void>)Export("glFlush");

    /// <summary>Hands the commands so far to the driver without waiting for them.</summary>
    public static void Flush()
    {
        if (s_flush is not null)
        {
            s_flush();
        }
    }

    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const uint ColorAndDepthBits = 0x4000 | 0x0100;
    private const uint Nearest = 0x2600;
    private static readonly delegate* unmanaged<uint, uint, void> s_bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Export("glBindFramebuffer");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> s_blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Export("glBlitFramebuffer");

    /// <summary>Whether <see cref="Copy"/> can be done here.</summary>
    public static bool CanCopy => s_bindFramebuffer is not null && s_blit is not null;

    /// <summary>Copies the colour and depth of one framebuffer of this size into another, then binds the window's back.</summary>
    public static void Copy(uint from, uint to, int width, int height)
    {
        s_bindFramebuffer(ReadFramebuffer, from);
        s_bindFramebuffer(DrawFramebuffer, to);
        s_blit(0, 0, width, height, 0, 0, width, height, ColorAndDepthBits, Nearest);
        s_bindFramebuffer(Framebuffer, 0);
    }

    private const uint RendererName = 0x1F01;

    /// <summary>The GL driver's name for the renderer of the current context, or null when it cannot be read.</summary>
    public static string? Renderer()
    {
        var getString = (delegate* unmanaged<uint, byte*>)Export("glGetString");
        return getString is null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)getString(RendererName));
    }

    /// <summary>Whether <paramref name="renderer"/> names a GL that draws on the CPU.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && SoftwareRenderers.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "Software Rasterizer", "GDI Generic", "Software Renderer"];

    private static delegate* unmanaged<uint, void> Resolve() => (delegate* unmanaged<uint, void>)Export("glClear");

    private static nint Export(string name)
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return System.Runtime.InteropServices.NativeLibrary.TryLoad(library, out var handle)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, name, out var export)
            ? export
            : 0;
    }
}
