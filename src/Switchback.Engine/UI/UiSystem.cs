using Switchback.Engine.Input;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.UI;

/// <summary>
/// Lays out every canvas to the window, keeps the elements in paint order for hit tests, and
/// builds the frame's <see cref="UiDrawList"/> after the cameras have drawn.
/// </summary>
public sealed class UiSystem : IEngineModule
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _ordered = [];
    // As many as the draw list has room for, so a burst of images shown in play grows neither.
    private readonly List<HitEntry> _hits = new(UiDrawList.FirstRoom);
    private int _hitsFrame = -1;
    private int _hitsWidth;
    private int _hitsHeight;

    public UiSystem(EngineContext context)
    {
        _context = context;
        // A UI needs its pointer events, and those need input.
        context.Module<InputState>();
        _events = context.Module<EventSystem>();
        _render = context.Module<RenderModule>();
    }

    /// <summary>After the cameras, so the UI paints over the scene.</summary>
    public int Order => 1000;

    private readonly EngineContext _context;
    private readonly RenderModule _render;
    private readonly EventSystem _events;

    /// <summary>Measures text: the render module's measurer, which the backend sets to the real font.</summary>
    public ITextMeasurer FontMetrics => _render.TextMeasurer;

    /// <summary>The UI of the last rendered frame, in paint order.</summary>
    public UiDrawList DrawList { get; } = new();

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
        _hitsFrame = -1;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _hitsFrame = -1;
    }

    /// <summary>Lays out the UI and records the elements that take hits, in paint order.</summary>
    public void UpdateLayout()
    {
        _hits.Clear();
        Walk(paint: false);
        _hitsFrame = _context.Time.FrameCount;
        _hitsWidth = _render.ScreenWidth;
        _hitsHeight = _render.ScreenHeight;
    }

    /// <summary>The topmost element under a screen point that takes hits, or null.</summary>
    public Graphic? Raycast(Vec2 screenPoint)
    {
        EnsureLayout();
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var hit = _hits[i];
            if (hit.Clipped && !hit.Clip.Contains(screenPoint))
                continue;
            if (hit.Graphic.HitTest(screenPoint))
                return hit.Graphic;
        }
        return null;
    }

    /// <summary>The elements that take hits, in paint order.</summary>
    internal void CollectHitGraphics(List<Graphic> results)
    {
        EnsureLayout();
        results.Clear();
        foreach (var hit in _hits)
            results.Add(hit.Graphic);
    }

    /// <summary>Every element under a screen point that takes hits, topmost first.</summary>
    public void RaycastAll(Vec2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        EnsureLayout();
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var hit = _hits[i];
            if ((!hit.Clipped || hit.Clip.Contains(screenPoint)) && hit.Graphic.HitTest(screenPoint))
                results.Add(hit.Graphic);
        }
    }

    /// <summary>Builds the draw list for the current state of the UI.</summary>
    public void BuildDrawList()
    {
        DrawList.Clear();
        DrawList.ScreenWidth = _render.ScreenWidth;
        DrawList.ScreenHeight = _render.ScreenHeight;
        _hits.Clear();
        Walk(paint: true);
        _hitsFrame = _context.Time.FrameCount;
        _hitsWidth = _render.ScreenWidth;
        _hitsHeight = _render.ScreenHeight;
        AddFocusRing();
    }

    // A ring around the focused button, over everything, so the focus shows on any artwork.
    private void AddFocusRing()
    {
        var nav = _events.Navigation;
        if (!nav.FocusVisible || nav.Selected is not { } button || button.SceneObject.GetComponent<Graphic>() is not { } source || !UiNavigation.Reachable(this, button))
            return;
        var r = UiNavigation.RectOf(button);
        var w = nav.FocusWidth;
        var outer = new UiRect(r.X - w, r.Y - w, r.Width + (2 * w), r.Height + (2 * w));
        Edge(source, nav.FocusColor, new UiRect(outer.X, outer.Y, outer.Width, w));
        Edge(source, nav.FocusColor, new UiRect(outer.X, outer.YMax - w, outer.Width, w));
        Edge(source, nav.FocusColor, new UiRect(outer.X, r.Y, w, r.Height));
        Edge(source, nav.FocusColor, new UiRect(r.XMax, r.Y, w, r.Height));
    }

    private void Edge(Graphic source, Color color, UiRect r) => DrawList.Add(new UiDrawCommand
    {
        Kind = UiDrawKind.Quad,
        Source = source,
        Color = color,
        P0 = new Vec2(r.XMin, r.YMin),
        P1 = new Vec2(r.XMin, r.YMax),
        P2 = new Vec2(r.XMax, r.YMax),
        P3 = new Vec2(r.XMax, r.YMin),
        Uv = new Vec4(0, 0, 1, 1),
    });

    public void OnRender() => BuildDrawList();

    private void EnsureLayout()
    {
        if (_hitsFrame != _context.Time.FrameCount || _hitsWidth != _render.ScreenWidth || _hitsHeight != _render.ScreenHeight)
            UpdateLayout();
    }

    private void Walk(bool paint)
    {
        var width = _render.ScreenWidth;
        var height = _render.ScreenHeight;
        _ordered.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                canvas.LayoutToScreen(width, height);
                if (canvas.IsRootCanvas)
                    _ordered.Add(canvas);
            }
        }
        // Stable: equal sort orders keep the order in which the canvases were enabled.
        for (var i = 1; i < _ordered.Count; i++)
        {
            var c = _ordered[i];
            var j = i - 1;
            while (j >= 0 && _ordered[j].SortOrder > c.SortOrder)
            {
                _ordered[j + 1] = _ordered[j];
                j--;
            }
            _ordered[j + 1] = c;
        }
        var metrics = FontMetrics;
        var screen = new UiRect(0, 0, width, height);
        foreach (var canvas in _ordered)
            Visit(canvas.Transform, screen, false, paint, metrics, isRoot: true);
    }

    private void Visit(Transform t, UiRect clip, bool clipped, bool paint, ITextMeasurer metrics, bool isRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf)
            return;
        if (!isRoot)
            so.GetComponent<RectTransform>()?.Layout();
        if (so.GetComponent<RectMask>() is { Enabled: true } mask)
        {
            var r = mask.RectTransform.ScreenRect;
            clip = clipped ? UiRect.Intersect(clip, r) : r;
            clipped = true;
        }
        if (so.GetComponent<Graphic>() is { Enabled: true } graphic)
        {
            if (graphic.RaycastTarget)
                _hits.Add(new HitEntry(graphic, clip, clipped));
            if (paint)
            {
                try
                {
                    graphic.Populate(new UiPaintContext(DrawList, metrics, clip, clipped));
                }
                catch (Exception e)
                {
                    _context.Log.Exception(e);
                }
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i), clip, clipped, paint, metrics, isRoot: false);
    }

    private readonly record struct HitEntry(Graphic Graphic, UiRect Clip, bool Clipped);
}
