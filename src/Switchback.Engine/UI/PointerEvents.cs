namespace Switchback.Engine.UI;

/// <summary>Base of every UI event record; handlers that need no details may take this.</summary>
public class BaseEventData
{
    /// <summary>Set by a handler to stop further handling of the same event.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}

/// <summary>What a pointer (mouse or finger) did, in screen pixels with y up from the bottom.</summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>-1 for the mouse hovering, otherwise the finger id (the mouse stands in as finger 0).</summary>
    public int PointerId { get; internal set; }

    public Vec2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vec2 Delta { get; internal set; }

    public Vec2 PressPosition { get; internal set; }

    /// <summary>The object that received the press, if any.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that receives drag events, if any.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The element under the pointer at the last hit test.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Whether the pointer is over a UI element that takes hits.</summary>
    public bool OverUi { get; internal set; }

    public PointerEventData(int pointerId) => PointerId = pointerId;
}

public interface IEventSystemHandler;

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
