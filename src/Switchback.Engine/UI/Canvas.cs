using Switchback.Engine.Rendering;

namespace Switchback.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is scaled to the window, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a screen-space UI. Its own transform is placed so that world units below it are
/// screen pixels (y up from the bottom); its rect spans the window in canvas units.
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? _rect;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the layout was designed for.</summary>
    public Vec2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 matches the window's width, 1 its height; values between blend logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ConstantScaleFactor { get; set; } = 1;

    /// <summary>Canvases draw in ascending order; equal orders draw in the order they were enabled.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>The canvas rect in canvas units, from the last layout.</summary>
    public Vec2 Size { get; private set; } = new(800, 600);

    /// <summary>False when another canvas above it in the hierarchy lays it out.</summary>
    public bool IsRootCanvas { get; private set; } = true;

    public RectTransform RectTransform => _rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Pixels per canvas unit for a window of the given size.</summary>
    public static float ComputeScaleFactor(Vec2 screen, Vec2 reference, float matchWidthOrHeight)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0)
            return 1;
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, Mathx.Lerp(logWidth, logHeight, matchWidthOrHeight));
    }

    public override void OnEnable()
    {
        RectTransform.DrivingCanvas = this;
        Context.Module<UiSystem>().Register(this);
    }

    public override void OnDisable() => Context.Module<UiSystem>().Unregister(this);

    /// <summary>Resizes the canvas to a window of the given pixel size.</summary>
    internal void LayoutToScreen(int width, int height)
    {
        IsRootCanvas = !HasCanvasAbove();
        if (!IsRootCanvas)
            return;
        ScaleFactor = ScaleMode == CanvasScaleMode.ConstantPixelSize
            ? (ConstantScaleFactor > 0 ? ConstantScaleFactor : 1)
            : ComputeScaleFactor(new Vec2(width, height), ReferenceResolution, Mathx.Clamp01(MatchWidthOrHeight));
        Size = new Vec2(width / ScaleFactor, height / ScaleFactor);
        var rect = RectTransform;
        rect.DrivingCanvas = this;
        var t = Transform;
        var target = new Vec3(width * 0.5f, height * 0.5f, 0);
        if (t.Position != target)
            t.Position = target;
        if (t.Rotation != Quat.Identity)
            t.Rotation = Quat.Identity;
        var scale = new Vec3(ScaleFactor, ScaleFactor, 1);
        if (t.LocalScale != scale)
            t.LocalScale = scale;
    }

    private bool HasCanvasAbove()
    {
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<Canvas>() is { Enabled: true })
                return true;
        }
        return false;
    }
}
