namespace Switchback.Engine.Rendering;

/// <summary>Draws one camera's view. Headless runs have none: the passes run their callbacks and culling only.</summary>
public interface IRenderBackend
{
    /// <summary>Called between the camera's pre-render and post-render callbacks with the renderers it sees.</summary>
    void DrawCamera(Camera camera, IReadOnlyList<Renderer> visible);
}

/// <summary>
/// The rendering state of one context and its render phase. Each enabled camera, in ascending
/// depth, runs: pre-cull, cull (layer mask and view frustum), will-render-object for every
/// visible renderer, pre-render, draw, post-render. Then the gizmo and immediate-mode passes.
/// </summary>
public sealed class RenderModule : IEngineModule
{
    private const int MaxNesting = 8;

    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private readonly List<Camera> _cameraOrder = [];
    private readonly List<Renderer>[] _visibleLists = new List<Renderer>[MaxNesting];
    private readonly List<Renderer>[] _candidateLists = new List<Renderer>[MaxNesting];
    private readonly Dictionary<PrimitiveType, Mesh> _primitives = [];
    private readonly EngineContext _context;
    private int _nesting;
    private Material? _defaultMaterial;

    public RenderModule(EngineContext context)
    {
        _context = context;
        for (var i = 0; i < MaxNesting; i++)
        {
            _visibleLists[i] = [];
            _candidateLists[i] = [];
        }
    }

    public int Order => 100;

    public static RenderModule Current => EngineContext.Current.Module<RenderModule>();

    internal static RenderModule Of(EngineContext? context) => (context ?? EngineContext.Current).Module<RenderModule>();

    /// <summary>Set by a windowed host; none when headless.</summary>
    public IRenderBackend? Backend { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool FullScreen { get; set; }

    public bool InvertCulling { get; set; }

    public int PixelLightCount { get; set; } = 4;

    /// <summary>
    /// Side of the square, centred ahead of the camera, within which the sun casts shadows, in
    /// world units; 0 turns the sun's shadow off.
    /// </summary>
    public float ShadowDistance { get; set; } = 50f;

    /// <summary>Pixels along each side of the sun's shadow map.</summary>
    public int ShadowMapSize { get; set; } = 2048;

    public RenderEnvironment Environment { get; } = new();

    public ShaderGlobals Globals { get; } = new();

    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Runs the gizmo pass and shows gizmos and debug lines.</summary>
    public bool GizmosEnabled { get; set; }

    public GizmoList Gizmos { get; } = new();

    public GizmoList DebugLines { get; } = new();

    public Color GizmoColor { get; set; } = Color.White;

    public Mat4 GizmoMatrix { get; set; } = Mat4.Identity;

    public GuiDrawList GuiList { get; } = new();

    public GuiSkin GuiSkin { get; } = new();

    public Color GuiColor { get; set; } = Color.White;

    /// <summary>Frames rendered so far.</summary>
    public int Frame { get; private set; }

    public Camera? CurrentCamera { get; private set; }

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<Light> Lights => _lights;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
            {
                if (c.IsActiveAndEnabled && c.SceneObject.CompareTag(Camera.MainCameraTag))
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Shared lit white material of the primitives.</summary>
    public Material DefaultMaterial => _defaultMaterial ??= new Material(Shader.Lit) { Name = "Default-Material" };

    public Mesh PrimitiveMesh(PrimitiveType type)
    {
        if (!_primitives.TryGetValue(type, out var mesh))
        {
            mesh = Primitive.CreateMesh(type);
            mesh.HideFlags = HideFlags.DontSave | HideFlags.DontUnload;
            _primitives[type] = mesh;
        }

        return mesh;
    }

    internal void Register(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    internal void Unregister(Camera camera) => _cameras.Remove(camera);

    internal void Register(Renderer renderer)
    {
        if (!_renderers.Contains(renderer))
        {
            _renderers.Add(renderer);
        }
    }

    internal void Unregister(Renderer renderer) => _renderers.Remove(renderer);

    internal void Register(Light light)
    {
        if (!_lights.Contains(light))
        {
            _lights.Add(light);
        }
    }

    internal void Unregister(Light light) => _lights.Remove(light);

    public void OnRender()
    {
        DrawCameras();

        Gizmos.Clear();
        if (GizmosEnabled)
        {
            GizmoColor = Color.White;
            GizmoMatrix = Mat4.Identity;
            ComponentHooks.DrawGizmos(_context);
        }

        GuiList.Clear();
        GuiColor = Color.White;
        ComponentHooks.Gui(_context);
    }

    /// <summary>Every enabled camera's pass in depth order (also used to redraw a paused game).</summary>
    public void DrawCameras()
    {
        Frame++;
        foreach (var r in _renderers)
        {
            r.IsVisible = false;
        }

        _cameraOrder.Clear();
        _cameraOrder.AddRange(_cameras);

        // Stable by depth: equal depths keep the order they were enabled in.
        for (var i = 1; i < _cameraOrder.Count; i++)
        {
            var c = _cameraOrder[i];
            var j = i - 1;
            while (j >= 0 && _cameraOrder[j].Depth > c.Depth)
            {
                _cameraOrder[j + 1] = _cameraOrder[j];
                j--;
            }

            _cameraOrder[j + 1] = c;
        }

        for (var i = 0; i < _cameraOrder.Count; i++)
        {
            var camera = _cameraOrder[i];
            if (camera.IsActiveAndEnabled)
            {
                RenderCamera(camera);
            }
        }
    }

    public void OnFrameEnd() => DebugLines.Expire(_context.Time.RealTime);

    /// <summary>Runs one camera's pass now (also for cameras that only render on request).</summary>
    public void RenderCamera(Camera camera)
    {
        if (_nesting >= MaxNesting || camera.IsDestroyed)
        {
            return;
        }

        var previous = CurrentCamera;
        var visible = _visibleLists[_nesting];
        var candidates = _candidateLists[_nesting];
        _nesting++;
        CurrentCamera = camera;
        try
        {
            ComponentHooks.Run(camera.SceneObject, CameraHook.PreCull);

            visible.Clear();
            candidates.Clear();
            candidates.AddRange(_renderers);

            // Room for every renderer at once, made when renderers come (a load), not when more
            // of them come into view while driving.
            if (visible.Capacity < candidates.Capacity)
            {
                visible.Capacity = candidates.Capacity;
            }

            var frustum = Frustum.FromMatrix(camera.ProjectionMatrix * camera.WorldToCameraMatrix);
            var mask = camera.CullingMask;
            foreach (var r in candidates)
            {
                if (!r.IsActiveAndEnabled || (mask & (1 << r.SceneObject.Layer)) == 0)
                {
                    continue;
                }

                if (frustum.Intersects(r.WorldBounds))
                {
                    visible.Add(r);
                }
            }

            foreach (var r in visible)
            {
                r.IsVisible = true;
                ComponentHooks.Run(r.SceneObject, CameraHook.WillRenderObject);
            }

            ComponentHooks.Run(camera.SceneObject, CameraHook.PreRender);
            Backend?.DrawCamera(camera, visible);
            ComponentHooks.Run(camera.SceneObject, CameraHook.PostRender);
        }
        finally
        {
            CurrentCamera = previous;
            _nesting--;
        }
    }
}

internal enum CameraHook
{
    PreCull,
    WillRenderObject,
    PreRender,
    PostRender,
}
