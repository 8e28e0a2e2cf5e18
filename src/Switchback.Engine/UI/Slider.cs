namespace Switchback.Engine.UI;

/// <summary>
/// A bar showing a value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 unless
/// set): its fill rect spans that share of the bar. When interactable, pressing or dragging on the
/// bar sets the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    [SceneField]
    private float _value;

    [SceneField]
    private float _min;

    [SceneField]
    private float _max = 1;

    /// <summary>The rect stretched from the left edge to the value (anchors are driven).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>A rect placed at the value (anchors are driven).</summary>
    public RectTransform? HandleRect { get; set; }

    public bool WholeNumbers { get; set; }

    public UiEvent<float> OnValueChanged { get; set; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : Mathx.InverseLerp(_min, _max, _value);
        set => Value = Mathx.Lerp(_min, _max, value);
    }

    /// <summary>Sets the value without calling listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable)
            SetFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable)
            SetFromPointer(eventData.Position);
    }

    private void SetFromPointer(Vec2 screen)
    {
        var area = (FillRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()) ?? SceneObject.GetComponent<RectTransform>();
        if (area is null)
            return;
        var r = area.Rect;
        if (r.Width <= 0)
            return;
        var local = area.ScreenToLocal(screen);
        NormalizedValue = Mathx.Clamp01((local.X - r.XMin) / r.Width);
    }

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = float.IsNaN(value) ? lo : Mathx.Clamp(value, lo, hi);
        if (WholeNumbers)
            v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
            OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect is { } fill)
        {
            fill.AnchorMin = Vec2.Zero;
            fill.AnchorMax = new Vec2(n, 1);
        }
        if (HandleRect is { } handle)
        {
            handle.AnchorMin = new Vec2(n, 0);
            handle.AnchorMax = new Vec2(n, 1);
        }
    }
}
