using System.Text;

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

    [SceneField]
    private string _text = "Hello World";

    // Characters written by SetText; the string is made only when someone asks for it.
    private readonly TextChars _chars = new();

    public string Text
    {
        get => _chars.Resolve(ref _text);
        set
        {
            _text = value ?? "";
            _chars.Clear();
        }
    }

    /// <summary>The characters drawn; reading them makes no string.</summary>
    public ReadOnlySpan<char> Chars => _chars.Shown(_text).Span;

    /// <summary>
    /// Takes the builder's characters into a buffer the text keeps, so a text rewritten every
    /// frame makes no garbage once the buffer is large enough.
    /// </summary>
    public void SetText(StringBuilder text) => _chars.Set(text);

    /// <summary>Takes the characters into the text's own buffer, as <see cref="SetText(StringBuilder)"/> does.</summary>
    public void SetText(ReadOnlySpan<char> text) => _chars.Set(text);

    /// <summary>Font pixel size; 0 means the default.</summary>
    public int FontSize { get; set; }

    public float CharacterSize { get; set; } = 1f;

    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public Color Color { get; set; } = Color.White;

    public bool Bold { get; set; }

    public int EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;

    // The buffer is runtime state, so a copy takes the characters as its string.
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        if (source is TextMesh original)
        {
            _text = original.Text;
        }
    }

    /// <summary>Size of the text block in local units.</summary>
    public Vec2 LocalSize
    {
        get
        {
            var measure = RenderModule.Of(SceneObject.Context).TextMeasurer;
            var size = EffectiveFontSize;
            float width = 0;
            var lines = 0;
            foreach (var line in Chars.EnumerateLines())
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
