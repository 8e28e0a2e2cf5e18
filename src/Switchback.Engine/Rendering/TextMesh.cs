namespace Switchback.Engine.Rendering;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>Text placed in the world, in the object's x-y plane, read from the side its -z faces.</summary>
public sealed class TextMesh : Renderer
{
    /// <summary>World units per font pixel at a character size of 1.</summary>
    public const float UnitsPerPixel = 0.1f;

    public const int DefaultFontSize = 13;

    public string Text { get; set; } = "Hello World";

    /// <summary>Font pixel size; 0 means the default.</summary>
    public int FontSize { get; set; }

    public float CharacterSize { get; set; } = 1f;

    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public Color Color { get; set; } = Color.White;

    public bool Bold { get; set; }

    public int EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;

    /// <summary>Size of the text block in local units.</summary>
    public Vec2 LocalSize
    {
        get
        {
            var measure = RenderModule.Of(SceneObject.Context).TextMeasurer;
            var size = EffectiveFontSize;
            float width = 0;
            var lines = 0;
            foreach (var line in Text.AsSpan().EnumerateLines())
            {
                width = MathF.Max(width, measure.MeasureWidth(line, size, Bold));
                lines++;
            }

            var scale = CharacterSize * UnitsPerPixel;
            return new Vec2(width * scale, Math.Max(1, lines) * measure.LineHeight(size) * LineSpacing * scale);
        }
    }

    public override AxisBox WorldBounds
    {
        get
        {
            var size = LocalSize;
            var r = MathF.Max(size.X, size.Y);
            var lossy = Transform.LossyScale;
            var s = MathF.Max(MathF.Abs(lossy.X), MathF.Max(MathF.Abs(lossy.Y), MathF.Abs(lossy.Z)));
            return new AxisBox(Transform.Position, Vec3.One * (2f * r * s));
        }
    }
}
