namespace Switchback.Engine.UI;

/// <summary>Measures text for layout; the backend supplies the bundled font's real metrics.</summary>
public interface IFontMetrics
{
    /// <summary>Width in pixels of one line of text drawn at the given pixel size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, int pixelSize, bool bold);

    /// <summary>Distance between baselines of consecutive lines, in pixels.</summary>
    float LineHeight(int pixelSize) => pixelSize * 1.2f;
}

/// <summary>
/// Headless stand-in shaped like a common sans-serif: narrow, average and wide glyph classes.
/// Good enough to lay out and hit-test text without a font file.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, int pixelSize, bool bold)
    {
        float em = 0;
        foreach (var c in text)
            em += Advance(c);
        return em * pixelSize * (bold ? 1.06f : 1f);
    }

    /// <summary>Advance of one character in ems.</summary>
    public static float Advance(char c) => c switch
    {
        ' ' => 0.28f,
        'i' or 'j' or 'l' or 'I' or '!' or '|' or '\'' or '.' or ',' or ':' or ';' => 0.26f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.38f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.86f,
        >= '0' and <= '9' => 0.62f,
        >= 'A' and <= 'Z' => 0.68f,
        _ => 0.56f,
    };
}
