using Switchback.Engine.Rendering;

namespace Switchback.Engine.UI;

/// <summary>Settings the UI system hands to each element while it builds the frame's draw list.</summary>
public readonly struct UiPaintContext
{
    public UiPaintContext(UiDrawList list, ITextMeasurer metrics, UiRect clip, bool clipped)
    {
        List = list;
        Metrics = metrics;
        Clip = clip;
        Clipped = clipped;
    }

    public UiDrawList List { get; }
    public ITextMeasurer Metrics { get; }
    public UiRect Clip { get; }
    public bool Clipped { get; }
}

/// <summary>A visible UI element: draws into the draw list and can receive pointer hits.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit this element (and so block what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour multiplier set by a control that uses this element (pressed, disabled...).</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => _rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Colour after the tint.</summary>
    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    /// <summary>Whether a screen point lies on this element, its rotation and scale included.</summary>
    public virtual bool HitTest(Vec2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Appends this element's draw commands.</summary>
    public abstract void Populate(in UiPaintContext context);

    /// <summary>Transforms a point of the local rect to the screen.</summary>
    protected Vec2 ToScreen(in Mat4 localToWorld, float x, float y)
    {
        var p = localToWorld.MultiplyPoint3x4(new Vec3(x, y, 0));
        return new Vec2(p.X, p.Y);
    }

    /// <summary>Adds a quad for a part of the local rect with the matching part of the sprite.</summary>
    protected void AddQuad(in UiPaintContext context, in Mat4 m, UiRect local, Vec4 uv, Sprite? sprite, Color color)
    {
        var cmd = new UiDrawCommand
        {
            Kind = UiDrawKind.Quad,
            Source = this,
            Color = color,
            Clip = context.Clip,
            Clipped = context.Clipped,
            P0 = ToScreen(m, local.XMin, local.YMin),
            P1 = ToScreen(m, local.XMin, local.YMax),
            P2 = ToScreen(m, local.XMax, local.YMax),
            P3 = ToScreen(m, local.XMax, local.YMin),
            Uv = uv,
            Sprite = sprite,
        };
        if (context.Clipped && !cmd.Bounds.Overlaps(context.Clip))
            return;
        context.List.Add(cmd);
    }
}
