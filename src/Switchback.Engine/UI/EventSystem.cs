using Switchback.Engine.Input;

namespace Switchback.Engine.UI;

/// <summary>
/// Turns pointers into UI events once per frame, right after input is polled: the element drawn
/// last under a pointer gets it, and the event goes to the nearest object up its hierarchy that
/// handles that kind of event. The mouse stands in for finger 0 while a button is held; while no
/// button is held it only hovers (pointer id -1).
/// </summary>
public sealed class EventSystem : IEngineModule
{
    public const int MousePointerId = -1;

    private readonly EngineContext _context;
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<int> _finished = [];
    private readonly List<Component> _components = [];
    private readonly PointerEventData _hover = new(MousePointerId);

    public EventSystem(EngineContext context) => _context = context;

    /// <summary>Right after input is polled.</summary>
    public int Order => -900;

    /// <summary>The keyboard and gamepad focus over the buttons on screen.</summary>
    public UiNavigation Navigation { get; } = new();

    /// <summary>Distance in pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5;

    /// <summary>
    /// Whether the pointer is over a UI element that takes hits: the hovering mouse for -1 (the
    /// default), a finger (the mouse while pressed is finger 0) otherwise. Game code asks this
    /// so that a touch on the UI is not also a touch on the world.
    /// </summary>
    public static bool IsPointerOverUi(int pointerId = MousePointerId) =>
        EngineContext.Current.Module<EventSystem>().IsOverUi(pointerId);

    public bool IsOverUi(int pointerId)
    {
        if (pointerId == MousePointerId)
            return _hover.OverUi;
        return _pointers.TryGetValue(pointerId, out var p) && p.OverUi;
    }

    /// <summary>The state of a pointer that is down or was released this frame.</summary>
    public PointerEventData? GetPointer(int pointerId) =>
        pointerId == MousePointerId ? _hover : _pointers.GetValueOrDefault(pointerId);

    public void OnFrameBegin()
    {
        foreach (var id in _finished)
            _pointers.Remove(id);
        _finished.Clear();

        var input = _context.Module<InputState>();
        var ui = _context.Module<UiSystem>();
        ui.UpdateLayout();

        if (input.MousePresent)
            Hover(ui, input.MousePosition);

        for (var i = 0; i < input.TouchCount; i++)
            Process(ui, input.GetTouch(i));

        Navigation.Update(input, ui);
    }

    private void Hover(UiSystem ui, Vec2 position)
    {
        _hover.Delta = position - _hover.Position;
        _hover.Position = position;
        var hit = ui.Raycast(position);
        _hover.OverUi = hit is not null;
        var over = hit?.SceneObject;
        if (over == _hover.PointerEnter)
            return;
        if (_hover.PointerEnter is { IsDestroyed: false } old)
            ExecuteUp<IPointerExitHandler>(old, _hover, static (h, d) => h.OnPointerExit(d));
        _hover.PointerEnter = over;
        if (over is not null)
            ExecuteUp<IPointerEnterHandler>(over, _hover, static (h, d) => h.OnPointerEnter(d));
    }

    private void Process(UiSystem ui, Touch touch)
    {
        if (!_pointers.TryGetValue(touch.FingerId, out var data))
        {
            if (touch.Phase != TouchPhase.Began)
                return;
            data = new PointerEventData(touch.FingerId);
            _pointers[touch.FingerId] = data;
        }
        data.Used = false;
        var hit = ui.Raycast(touch.Position);
        var over = hit?.SceneObject;
        data.OverUi = hit is not null;
        data.PointerEnter = over;

        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Navigation.PointerPressed();
                Press(data, touch.Position, over);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                Move(data, touch.Position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                Move(data, touch.Position);
                Release(data, over, clicked: touch.Phase == TouchPhase.Ended);
                _finished.Add(touch.FingerId);
                break;
        }
    }

    private void Press(PointerEventData data, Vec2 position, SceneObject? over)
    {
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vec2.Zero;
        data.IsPressed = true;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.PointerPress = null;
        data.PointerDrag = null;
        if (over is null)
            return;
        var pressed = ExecuteUp<IPointerDownHandler>(over, data, static (h, d) => h.OnPointerDown(d))
            ?? FindHandler<IPointerClickHandler>(over);
        data.PointerPress = pressed;
        data.PointerDrag = FindHandler<IDragHandler>(over);
    }

    private void Move(PointerEventData data, Vec2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        if (data.PointerDrag is not { } drag)
            return;
        if (drag.IsDestroyed)
        {
            data.PointerDrag = null;
            return;
        }
        if (!data.Dragging && (position - data.PressPosition).Magnitude >= DragThreshold)
        {
            data.Dragging = true;
            Execute<IBeginDragHandler>(drag, data, static (h, d) => h.OnBeginDrag(d));
            if (data.PointerPress is { } press && press != drag)
            {
                // The drag takes the pointer over: the press is let go without a click.
                if (!press.IsDestroyed)
                    Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vec2.Zero)
            Execute<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data, SceneObject? over, bool clicked)
    {
        data.IsPressed = false;
        if (data.PointerPress is { IsDestroyed: false } press)
        {
            Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
            if (clicked && data.EligibleForClick && over is not null && FindHandler<IPointerClickHandler>(over) == press)
                Execute<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.Dragging && data.PointerDrag is { IsDestroyed: false } drag)
            Execute<IEndDragHandler>(drag, data, static (h, d) => h.OnEndDrag(d));
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled handler of type T.</summary>
    public SceneObject? FindHandler<T>(SceneObject start)
        where T : class
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveInHierarchy)
                continue;
            if (HasHandler<T>(t.SceneObject))
                return t.SceneObject;
        }
        return null;
    }

    private bool HasHandler<T>(SceneObject so)
        where T : class
    {
        Collect(so);
        foreach (var c in _components)
        {
            if (c is T && c.IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    private SceneObject? ExecuteUp<T>(SceneObject start, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null)
            Execute(target, data, call);
        return target;
    }

    /// <summary>Calls every enabled handler of type T on the object.</summary>
    private void Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        Collect(target);
        // Copied first: a handler may add or remove components.
        var handlers = new List<T>(2);
        foreach (var c in _components)
        {
            if (c is T h && c.IsActiveAndEnabled)
                handlers.Add(h);
        }
        foreach (var h in handlers)
        {
            try
            {
                call(h, data);
            }
            catch (Exception e)
            {
                _context.Log.Exception(e);
            }
        }
    }

    private void Collect(SceneObject so)
    {
        _components.Clear();
        foreach (var c in so.GetComponents<Component>())
            _components.Add(c);
    }
}
