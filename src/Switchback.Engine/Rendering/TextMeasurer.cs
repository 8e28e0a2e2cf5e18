/*
 * Estimates text size in pixels from a per-character width table, for layout such as
 * `TextMesh.LocalSize`, which splits text into lines before measuring each one.
 */
namespace Switchback.Engine.Rendering;

/// <summary>Measures text; the backend supplies the bundled font's metrics.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, int pixelSize, bool bold);

    float LineHeight(int pixelSize);
}

/// <summary>Headless metrics shaped like a plain sans-serif, so layout works without a font.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, int pixelSize, bool bold)
    {
        float em = 0;
        foreach (var c in text)
        {
            // The first matching arm wins, so 'I', 'M' and 'W' must stay above the capital range
            // or they would get 0.68.
            em += c switch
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

        // "Hi" at 13 pixels: (0.68 + 0.26) * 13 = 12.22, or about 12.95 in bold. Empty text gives
        // 0.
        return em * pixelSize * (bold ? 1.06f : 1f);
    }

    public float LineHeight(int pixelSize) => pixelSize * 1.2f;
}
