using System.Text;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces to stay inside the rect.</summary>
    Wrap,

    /// <summary>Lines break only at newlines and may run past the rect.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines below the rect still draw.</summary>
    Overflow,

    /// <summary>Only whole lines that fit inside the rect draw.</summary>
    Truncate,
}

/// <summary>A UI label in the bundled font.</summary>
public sealed class Text : Graphic
{
    private readonly List<TextLine> _lines = [];
    [SceneField]
    private string _text = "";

    // Characters written by SetText; the string is made only when someone asks for it.
    private readonly TextChars _chars = new();

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _chars.Resolve(ref _text);
        set
        {
            _text = value ?? "";
            _chars.Clear();
        }
    }

    /// <summary>The characters shown; reading them makes no string.</summary>
    public ReadOnlySpan<char> Chars => _chars.Shown(_text).Span;

    /// <summary>
    /// Takes the builder's characters into a buffer the label keeps, so a label rewritten every
    /// frame makes no garbage once the buffer is large enough.
    /// </summary>
    public void SetText(StringBuilder text) => _chars.Set(text);

    /// <summary>Takes the characters into the label's own buffer, as <see cref="SetText(StringBuilder)"/> does.</summary>
    public void SetText(ReadOnlySpan<char> text) => _chars.Set(text);

    // The buffer is runtime state, so a copy takes the characters as its string.
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        if (source is Text original)
        {
            _text = original.Value;
        }
    }

    /// <summary>Font size in canvas units (pixels at scale 1).</summary>
    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    public bool Bold
    {
        get => FontStyle == FontStyle.Bold;
        set => FontStyle = value ? FontStyle.Bold : FontStyle.Normal;
    }

    /// <summary>Multiplies the font's own line height.</summary>
    public float LineSpacing { get; set; } = 1;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    /// <summary>Width of the longest line at scale 1, without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var metrics = Context.Module<UiSystem>().FontMetrics;
            float widest = 0;
            foreach (var line in Chars.EnumerateLines())
                widest = MathF.Max(widest, metrics.MeasureWidth(line, Math.Max(1, FontSize), Bold));
            return widest;
        }
    }

    public override void Populate(in UiPaintContext context)
    {
        var chars = _chars.Shown(_text);
        if (chars.Length == 0 || FontSize <= 0)
            return;
        var color = DrawColor;
        if (color.A <= 0)
            return;
        var m = Transform.LocalToWorldMatrix;
        var up = m.MultiplyVector(Vec3.Up);
        var right = m.MultiplyVector(Vec3.Right);
        var scale = new Vec2(up.X, up.Y).Magnitude;
        if (scale <= 1e-6f)
            return;
        var pixelSize = Math.Max(1, (int)MathF.Round(FontSize * scale));
        var unitsPerPixel = 1f / scale;
        var rect = RectTransform.Rect;
        var metrics = context.Metrics;

        var wrapWidth = HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width * scale : float.PositiveInfinity;
        BreakLines(chars.Span, pixelSize, Bold, wrapWidth, metrics, _lines);

        var lineHeight = metrics.LineHeight(pixelSize) * LineSpacing * unitsPerPixel;
        var glyphHeight = pixelSize * unitsPerPixel;
        var count = _lines.Count;
        if (VerticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0)
            count = Math.Min(count, (int)MathF.Floor(rect.Height / lineHeight + 1e-4f));
        var total = count * lineHeight;

        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + total * 0.5f,
            _ => rect.YMin + total,
        };
        var rotation = MathF.Atan2(right.Y, right.X) * Mathx.Rad2Deg;

        for (var i = 0; i < count; i++)
        {
            var line = _lines[i];
            var width = line.Width * unitsPerPixel;
            var x = column switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - width * 0.5f,
                _ => rect.XMax - width,
            };
            var lineTop = top - i * lineHeight - (lineHeight - glyphHeight) * 0.5f;
            var origin = ToScreen(m, x, lineTop);
            var cmd = new UiDrawCommand
            {
                Kind = UiDrawKind.Text,
                Source = this,
                Color = color,
                Clip = context.Clip,
                Clipped = context.Clipped,
                Text = chars,
                Start = line.Start,
                Length = line.Length,
                FontSize = pixelSize,
                Bold = Bold,
                Origin = origin,
                Rotation = rotation,
                Width = line.Width,
                P0 = ToScreen(m, x, lineTop - glyphHeight),
                P1 = origin,
                P2 = ToScreen(m, x + width, lineTop),
                P3 = ToScreen(m, x + width, lineTop - glyphHeight),
            };
            if (context.Clipped && !cmd.Bounds.Overlaps(context.Clip))
                continue;
            context.List.Add(cmd);
        }
    }

    /// <summary>A line of laid-out text: a slice of the string and its pixel width.</summary>
    public readonly record struct TextLine(int Start, int Length, float Width);

    /// <summary>
    /// Splits text at newlines and, when a width is given, at the last space that keeps a line
    /// inside it. A single word wider than the limit keeps its own line.
    /// </summary>
    public static void BreakLines(ReadOnlySpan<char> text, int pixelSize, bool bold, float maxWidth, ITextMeasurer metrics, List<TextLine> lines)
    {
        lines.Clear();
        var start = 0;
        while (start <= text.Length)
        {
            var end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            var paragraphEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(text, start, paragraphEnd, pixelSize, bold, maxWidth, metrics, lines);
            if (end >= text.Length)
                break;
            start = end + 1;
        }
    }

    private static void BreakParagraph(ReadOnlySpan<char> text, int start, int end, int pixelSize, bool bold, float maxWidth, ITextMeasurer metrics, List<TextLine> lines)
    {
        var whole = metrics.MeasureWidth(text.Slice(start, end - start), pixelSize, bold);
        if (whole <= maxWidth || float.IsPositiveInfinity(maxWidth))
        {
            lines.Add(new TextLine(start, end - start, whole));
            return;
        }
        var lineStart = start;
        while (lineStart < end)
        {
            var lineEnd = lineStart;
            var lastFit = -1;
            float lastFitWidth = 0;
            while (lineEnd <= end)
            {
                var atBreak = lineEnd == end || text[lineEnd] == ' ';
                if (atBreak)
                {
                    var w = metrics.MeasureWidth(text.Slice(lineStart, lineEnd - lineStart), pixelSize, bold);
                    if (w <= maxWidth || lastFit < 0)
                    {
                        lastFit = lineEnd;
                        lastFitWidth = w;
                        if (w > maxWidth)
                            break;
                    }
                    else
                    {
                        break;
                    }
                }
                lineEnd++;
            }
            lines.Add(new TextLine(lineStart, lastFit - lineStart, lastFitWidth));
            lineStart = lastFit;
            while (lineStart < end && text[lineStart] == ' ')
                lineStart++;
        }
    }
}
