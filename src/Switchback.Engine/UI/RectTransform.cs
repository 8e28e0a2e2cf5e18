namespace Switchback.Engine.UI;

/// <summary>
/// Places a UI element inside its parent's rectangle. It sits next to the object's
/// <see cref="Transform"/> and drives its local x/y: the transform's local position is the pivot's
/// position relative to the parent's pivot, in the parent's units. Under a root canvas one unit is
/// one canvas unit and world positions are screen pixels (y up from the bottom), so game code may
/// read and move <c>Transform.Position</c> of UI elements directly; such moves are picked up.
/// </summary>
public sealed class RectTransform : Component
{
    [SceneField]
    private Vec2 _anchorMin = new(0.5f, 0.5f);
    [SceneField]
    private Vec2 _anchorMax = new(0.5f, 0.5f);
    [SceneField]
    private Vec2 _pivot = new(0.5f, 0.5f);
    [SceneField]
    private Vec2 _anchoredPosition;
    [SceneField]
    private Vec2 _sizeDelta = new(100, 100);
    [SceneField]
    private Vec2 _lastWritten;
    [SceneField]
    private bool _written;

    /// <summary>Set by a root canvas on its own object: the canvas decides this rect's size.</summary>
    internal Canvas? DrivingCanvas { get; set; }

    public Vec2 AnchorMin
    {
        get => _anchorMin;
        set { SyncFromTransform(); _anchorMin = value; ApplyToTransform(); }
    }

    public Vec2 AnchorMax
    {
        get => _anchorMax;
        set { SyncFromTransform(); _anchorMax = value; ApplyToTransform(); }
    }

    public Vec2 Pivot
    {
        get => _pivot;
        set { SyncFromTransform(); _pivot = value; ApplyToTransform(); }
    }

    /// <summary>Pivot position relative to the anchor reference point.</summary>
    public Vec2 AnchoredPosition
    {
        get { SyncFromTransform(); return _anchoredPosition; }
        set { _anchoredPosition = value; ApplyToTransform(); }
    }

    /// <summary>Size beyond the part of the parent that the anchors span.</summary>
    public Vec2 SizeDelta
    {
        get => _sizeDelta;
        set { SyncFromTransform(); _sizeDelta = value; ApplyToTransform(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vec2 OffsetMin
    {
        get
        {
            var ap = AnchoredPosition;
            return new Vec2(ap.X - _sizeDelta.X * _pivot.X, ap.Y - _sizeDelta.Y * _pivot.Y);
        }
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vec2 OffsetMax
    {
        get
        {
            var ap = AnchoredPosition;
            return new Vec2(ap.X + _sizeDelta.X * (1 - _pivot.X), ap.Y + _sizeDelta.Y * (1 - _pivot.Y));
        }
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    /// <summary>Size of the rect in its own units.</summary>
    public Vec2 Size
    {
        get
        {
            if (DrivingCanvas is { } canvas && canvas.IsRootCanvas)
                return canvas.Size;
            var parentSize = ParentRect().Size;
            return new Vec2(
                (_anchorMax.X - _anchorMin.X) * parentSize.X + _sizeDelta.X,
                (_anchorMax.Y - _anchorMin.Y) * parentSize.Y + _sizeDelta.Y);
        }
    }

    /// <summary>The rect in local space, relative to the pivot.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Axis-aligned bounds of the rect on screen, in pixels with y up from the bottom.</summary>
    public UiRect ScreenRect
    {
        get
        {
            Span<Vec2> c = stackalloc Vec2[4];
            GetScreenCorners(c);
            var min = Vec2.Min(Vec2.Min(c[0], c[1]), Vec2.Min(c[2], c[3]));
            var max = Vec2.Max(Vec2.Max(c[0], c[1]), Vec2.Max(c[2], c[3]));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>Fills bottom-left, top-left, top-right, bottom-right screen corners.</summary>
    public void GetScreenCorners(Span<Vec2> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = ToVec2(m.MultiplyPoint3x4(new Vec3(r.XMin, r.YMin, 0)));
        corners[1] = ToVec2(m.MultiplyPoint3x4(new Vec3(r.XMin, r.YMax, 0)));
        corners[2] = ToVec2(m.MultiplyPoint3x4(new Vec3(r.XMax, r.YMax, 0)));
        corners[3] = ToVec2(m.MultiplyPoint3x4(new Vec3(r.XMax, r.YMin, 0)));
    }

    /// <summary>Whether a screen point lies on the rect, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vec2 screenPoint)
    {
        var local = Transform.WorldToLocalMatrix.MultiplyPoint3x4(new Vec3(screenPoint.X, screenPoint.Y, 0));
        return Rect.Contains(new Vec2(local.X, local.Y));
    }

    /// <summary>Converts a screen point into this rect's local space (relative to the pivot).</summary>
    public Vec2 ScreenToLocal(Vec2 screenPoint)
    {
        var local = Transform.WorldToLocalMatrix.MultiplyPoint3x4(new Vec3(screenPoint.X, screenPoint.Y, 0));
        return new Vec2(local.X, local.Y);
    }

    /// <summary>Anchors to both corners of the parent and fills it, less the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vec2.Zero;
        _anchorMax = Vec2.One;
        SetOffsets(new Vec2(left, bottom), new Vec2(-right, -top));
    }

    /// <summary>Sets anchors and pivot to one point of the parent, with a fixed size and offset.</summary>
    public void Place(Vec2 anchor, Vec2 anchoredPosition, Vec2 size, Vec2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = anchoredPosition;
        ApplyToTransform();
    }

    private void SetOffsets(Vec2 offsetMin, Vec2 offsetMax)
    {
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = new Vec2(
            offsetMin.X + _sizeDelta.X * _pivot.X,
            offsetMin.Y + _sizeDelta.Y * _pivot.Y);
        ApplyToTransform();
    }

    /// <summary>The parent's local rect; empty when the parent is no UI element.</summary>
    internal UiRect ParentRect()
    {
        var parent = Transform.Parent;
        if (parent is null)
            return default;
        var rect = parent.SceneObject.GetComponent<RectTransform>();
        return rect is null ? default : rect.Rect;
    }

    private Vec2 AnchorReference(UiRect parent) => new(
        parent.X + Mathx.LerpUnclamped(_anchorMin.X, _anchorMax.X, _pivot.X) * parent.Width,
        parent.Y + Mathx.LerpUnclamped(_anchorMin.Y, _anchorMax.Y, _pivot.Y) * parent.Height);

    /// <summary>Adopts a move of the transform made since this rect last placed it.</summary>
    internal void SyncFromTransform()
    {
        if (!_written || DrivingCanvas is { IsRootCanvas: true })
            return;
        var lp = Transform.LocalPosition;
        if (lp.X == _lastWritten.X && lp.Y == _lastWritten.Y)
            return;
        var reference = AnchorReference(ParentRect());
        _anchoredPosition = new Vec2(lp.X - reference.X, lp.Y - reference.Y);
        _lastWritten = new Vec2(lp.X, lp.Y);
    }

    /// <summary>Places the transform from the anchors; run again when the parent's size changes.</summary>
    internal void ApplyToTransform()
    {
        if (DrivingCanvas is { IsRootCanvas: true })
            return;
        var reference = AnchorReference(ParentRect());
        var x = reference.X + _anchoredPosition.X;
        var y = reference.Y + _anchoredPosition.Y;
        var lp = Transform.LocalPosition;
        if (lp.X != x || lp.Y != y)
            Transform.LocalPosition = new Vec3(x, y, lp.Z);
        _lastWritten = new Vec2(x, y);
        _written = true;
    }

    /// <summary>One layout step: picks up moves, then follows the parent's current size.</summary>
    internal void Layout()
    {
        SyncFromTransform();
        ApplyToTransform();
    }

    private static Vec2 ToVec2(Vec3 v) => new(v.X, v.Y);
}
