namespace Switchback.Engine.UI;

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
}

/// <summary>
/// Routes pointer events of its object to operations of other components, for handlers whose
/// names are scene data (a wheel's "RotateWheel" on drag, a pedal's value on press and release).
/// </summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SceneField]
    private UiEvent<PointerEventData>?[] _events = new UiEvent<PointerEventData>?[8];

    /// <summary>The event list for one kind of pointer event, created on first use.</summary>
    public UiEvent<PointerEventData> this[EventTriggerType type] =>
        _events[(int)type] ??= new UiEvent<PointerEventData>();

    public void AddListener(EventTriggerType type, Action<PointerEventData> action) => this[type].AddListener(action);

    /// <summary>Binds a public operation by name; it may take the pointer event or nothing.</summary>
    public void AddCall(EventTriggerType type, Component target, string methodName) => this[type].AddCall(target, methodName);

    /// <summary>Binds a public operation by name with a fixed argument (a pedal's 1 on press, 0 on release).</summary>
    public void AddCall<T>(EventTriggerType type, Component target, string methodName, T argument) =>
        this[type].AddCall(target, methodName, argument);

    private void Fire(EventTriggerType type, PointerEventData data) => _events[(int)type]?.Invoke(data);

    public void OnPointerEnter(PointerEventData eventData) => Fire(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Fire(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Fire(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Fire(EventTriggerType.EndDrag, eventData);

    /// <summary>Whether anything listens for this kind of event (drag needs a listener to start).</summary>
    internal bool Handles(EventTriggerType type) => _events[(int)type] is { Count: > 0 };
}
