namespace Switchback.Engine.Rendering;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// Draws the scene from its transform. View space looks along +z with y up and x right (the
/// world's own handedness); the projection maps it to clip space with depth -1 at the near
/// plane and +1 at the far plane. Screen points have their origin at the bottom left.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    [SceneField]
    private float _aspect = -1f;
    private Mat4? _projection;
    private Mat4? _worldToCamera;

    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>Bit per layer; only renderers whose layer bit is set are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras draw in ascending depth; a higher depth draws on top.</summary>
    public float Depth { get; set; }

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width over height; follows the target's size until set.</summary>
    public float Aspect
    {
        get => _aspect > 0f ? _aspect : PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>The part of the target this camera draws into, as fractions from the bottom left.</summary>
    public ViewportRect Rect { get; set; } = ViewportRect.Full;

    /// <summary>
    /// The part of this camera's picture anything ever shows (a mirror's view: where its surface
    /// lies on the screen that samples it), as viewport fractions. Drawing may skip what falls
    /// wholly outside; culling and its callbacks are unchanged.
    /// </summary>
    public ViewportRect ShownArea { get; set; } = ViewportRect.Full;

    public int TargetWidth => TargetTexture?.Width ?? RenderModule.Of(SceneObject.Context).ScreenWidth;

    public int TargetHeight => TargetTexture?.Height ?? RenderModule.Of(SceneObject.Context).ScreenHeight;

    /// <summary>The drawn area in target pixels: x and y from the bottom left.</summary>
    public (int X, int Y, int Width, int Height) PixelRect
    {
        get
        {
            var r = Rect.Clamped;
            var x0 = (int)MathF.Round(r.X * TargetWidth);
            var y0 = (int)MathF.Round(r.Y * TargetHeight);
            var x1 = (int)MathF.Round((r.X + r.Width) * TargetWidth);
            var y1 = (int)MathF.Round((r.Y + r.Height) * TargetHeight);
            return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    public int PixelWidth => PixelRect.Width;

    public int PixelHeight => PixelRect.Height;

    /// <summary>World to view space; follows the transform (scale ignored) until set.</summary>
    public Mat4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? Mat4.TRS(Transform.Position, Transform.Rotation, Vec3.One).Inverse;
        set => _worldToCamera = value;
    }

    public Mat4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>The projection; built from the lens settings until set.</summary>
    public Mat4 ProjectionMatrix
    {
        get => _projection ?? NonObliqueProjection();
        set => _projection = value;
    }

    public bool HasProjectionOverride => _projection.HasValue;

    public void ResetProjectionMatrix() => _projection = null;

    public Mat4 NonObliqueProjection()
    {
        if (Orthographic)
        {
            var h = OrthographicSize;
            var w = h * Aspect;
            return Mat4.Ortho(-w, w, -h, h, NearClipPlane, FarClipPlane);
        }

        return Mat4.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
    }

    /// <summary>
    /// This camera's projection with its near plane replaced by <paramref name="clipPlane"/>
    /// (view space, positive side visible); the far plane tilts with it.
    /// </summary>
    public Mat4 CalculateObliqueMatrix(Vec4 clipPlane) => ObliqueProjection(ProjectionMatrix, clipPlane);

    public static Mat4 ObliqueProjection(Mat4 projection, Vec4 clipPlane)
    {
        var corner = new Vec4(Math.Sign(clipPlane.X), Math.Sign(clipPlane.Y), 1f, 1f);
        var q = projection.Inverse * corner;
        var dot = Vec4.Dot(clipPlane, q);
        if (dot == 0f)
        {
            return projection;
        }

        var c = clipPlane * (2f / dot);
        var row3 = projection.GetRow(3);
        projection.SetRow(2, c - row3);
        return projection;
    }

    /// <summary>Pixels of the target from the bottom left; z is the distance in front of the camera in world units.</summary>
    public Vec3 WorldToScreenPoint(Vec3 position)
    {
        var v = WorldToViewportPoint(position);
        var (x, y, w, h) = PixelRect;
        return new Vec3(x + (v.X * w), y + (v.Y * h), v.Z);
    }

    /// <summary>0..1 across the view from the bottom left; z as for screen points.</summary>
    public Vec3 WorldToViewportPoint(Vec3 position)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = ProjectionMatrix * new Vec4(view, 1f);
        var w = clip.W == 0f ? 1e-7f : clip.W;
        return new Vec3(((clip.X / w) + 1f) * 0.5f, ((clip.Y / w) + 1f) * 0.5f, view.Z);
    }

    /// <summary>The world point at screen (x, y) and z units in front of the camera.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen) => ViewportToWorldPoint(ScreenToViewport(screen, screen.Z));

    private Vec3 ScreenToViewport(Vec3 screen, float z)
    {
        var (x, y, w, h) = PixelRect;
        return new Vec3((screen.X - x) / Math.Max(1, w), (screen.Y - y) / Math.Max(1, h), z);
    }

    public Vec3 ViewportToWorldPoint(Vec3 viewport)
    {
        var ray = ViewportPointToRay(viewport);
        var forward = CameraToWorldMatrix.MultiplyVector(Vec3.Forward).Normalized;
        var along = Vec3.Dot(ray.Direction, forward);
        var startDepth = Vec3.Dot(ray.Origin - CameraToWorldMatrix.MultiplyPoint3x4(Vec3.Zero), forward);
        var t = along == 0f ? 0f : (viewport.Z - startDepth) / along;
        return ray.GetPoint(t);
    }

    /// <summary>The ray from the near plane through a screen point (z ignored).</summary>
    public Ray ScreenPointToRay(Vec3 screen) => ViewportPointToRay(ScreenToViewport(screen, 0f));

    public Ray ViewportPointToRay(Vec3 viewport)
    {
        var inverse = (ProjectionMatrix * WorldToCameraMatrix).Inverse;
        var x = (viewport.X * 2f) - 1f;
        var y = (viewport.Y * 2f) - 1f;
        var near = inverse.MultiplyPoint(new Vec3(x, y, -1f));
        var far = inverse.MultiplyPoint(new Vec3(x, y, 1f));
        return new Ray(near, (far - near).Normalized);
    }

    /// <summary>Renders this camera now, whether or not it is enabled (a render-on-demand camera).</summary>
    public void Render() => RenderModule.Of(SceneObject.Context).RenderCamera(this);

    /// <summary>The first enabled camera tagged "MainCamera", or none.</summary>
    public static Camera? Main => RenderModule.Current.MainCamera;

    /// <summary>The camera being rendered, or none outside a camera pass.</summary>
    public static Camera? Current => RenderModule.Current.CurrentCamera;

    /// <summary>The enabled cameras of the running scene.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderModule.Current.Cameras;

    public override void OnEnable() => RenderModule.Of(SceneObject.Context).Register(this);

    public override void OnDisable() => RenderModule.Of(SceneObject.Context).Unregister(this);
}

/// <summary>A camera's share of its target: fractions of the width and height from the bottom left.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static ViewportRect Full => new(0f, 0f, 1f, 1f);

    public bool IsFull => X <= 0f && Y <= 0f && X + Width >= 1f && Y + Height >= 1f;

    /// <summary>The part that lies inside the target.</summary>
    public ViewportRect Clamped
    {
        get
        {
            var x0 = Mathx.Clamp01(X);
            var y0 = Mathx.Clamp01(Y);
            var x1 = Mathx.Clamp01(X + Width);
            var y1 = Mathx.Clamp01(Y + Height);
            return new ViewportRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }
}

/// <summary>A camera's own sky, used when it clears to the skybox.</summary>
public sealed class Skybox : Component
{
    public Material? Material { get; set; }
}

/// <summary>Marks a camera whose view shows lens flares.</summary>
public sealed class LensFlareLayer : Component
{
}
