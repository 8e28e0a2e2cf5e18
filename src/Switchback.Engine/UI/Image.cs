namespace Switchback.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,

    /// <summary>Only a part of the rect shows, set by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>Where a fill starts: left or bottom (0), right or top (1).</summary>
public enum FillOrigin
{
    LeftOrBottom = 0,
    RightOrTop = 1,
}

/// <summary>A coloured rect, optionally showing a sprite, optionally filled part way.</summary>
public sealed class Image : Graphic
{
    [SceneField]
    private float _fillAmount = 1;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.LeftOrBottom;

    /// <summary>Share of the rect shown when filled; always kept within 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Mathx.Clamp01(value);
    }

    /// <summary>Keeps the sprite's proportions inside the rect instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The part of the local rect that is drawn, and the matching sprite area.</summary>
    public (UiRect Local, Vec4 Uv) VisiblePart()
    {
        var r = RectTransform.Rect;
        if (PreserveAspect && Sprite is { } s && r.Width > 0 && r.Height > 0)
        {
            var aspect = (float)s.Width / s.Height;
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                r = new UiRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            else
            {
                var h = r.Width / aspect;
                r = new UiRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
            }
        }
        var uv = new Vec4(0, 0, 1, 1);
        if (Type != ImageType.Filled)
            return (r, uv);
        var f = _fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            return FillOrigin == FillOrigin.LeftOrBottom
                ? (new UiRect(r.X, r.Y, r.Width * f, r.Height), new Vec4(0, 0, f, 1))
                : (new UiRect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height), new Vec4(1 - f, 0, 1, 1));
        }
        return FillOrigin == FillOrigin.LeftOrBottom
            ? (new UiRect(r.X, r.Y, r.Width, r.Height * f), new Vec4(0, 0, 1, f))
            : (new UiRect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f), new Vec4(0, 1 - f, 1, 1));
    }

    public override void Populate(in UiPaintContext context)
    {
        var (local, uv) = VisiblePart();
        if (local.Width <= 0 || local.Height <= 0)
            return;
        var color = DrawColor;
        if (color.A <= 0)
            return;
        var m = Transform.LocalToWorldMatrix;
        AddQuad(context, m, local, uv, Sprite, color);
    }
}
