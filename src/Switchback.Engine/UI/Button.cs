namespace Switchback.Engine.UI;

/// <summary>
/// Base of the controls: tints its target graphic by state (normal, pressed, disabled) and knows
/// whether it takes input.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _pressed;
    private bool _hovered;
    private bool _focused;
    [SceneField]
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed => _pressed;

    /// <summary>Whether the keyboard and gamepad focus can land here; scene data.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>The screen's main button: keys that find no focus on the screen start here.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>Whether this control has the keyboard and gamepad focus.</summary>
    public bool IsFocused => _focused;

    internal void SetFocused(bool focused)
    {
        _focused = focused;
        ApplyTint();
    }

    /// <summary>Takes input when interactable, enabled and active.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled;

    public override void OnEnable() => ApplyTint();

    public override void OnDisable()
    {
        _pressed = false;
        _hovered = false;
        _focused = false;
        if (Target is { } g)
            g.Tint = NormalColor;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable)
            return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        ApplyTint();
    }

    private Graphic? Target => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    private void ApplyTint()
    {
        if (Target is not { } g)
            return;
        g.Tint = !_interactable ? DisabledColor : _pressed ? PressedColor : _hovered || _focused ? HighlightedColor : NormalColor;
    }
}

/// <summary>A control that runs <see cref="OnClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable)
            return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code, as a player would.</summary>
    public void Click()
    {
        if (IsInteractable)
            OnClick.Invoke();
    }
}
