using System.Runtime.InteropServices;

namespace Switchback.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A four-cornered shape, flat or with a sprite.</summary>
    Quad,

    /// <summary>One line of text.</summary>
    Text,
}

/// <summary>
/// One thing to paint. Positions are screen pixels with y up from the bottom; the painter flips
/// them for backends that count y downwards.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;

    /// <summary>The element that produced the command.</summary>
    public Graphic Source;

    public Color Color;

    /// <summary>Screen rect to clip against, when <see cref="Clipped"/>.</summary>
    public UiRect Clip;
    public bool Clipped;

    // Quads: corners bottom-left, top-left, top-right, bottom-right.
    public Vec2 P0, P1, P2, P3;

    /// <summary>Sprite area (u0, v0, u1, v1) with v0 at the bottom of the picture.</summary>
    public Vec4 Uv;
    public Sprite? Sprite;

    // Text runs: a slice of Text, the top-left corner of its line box, and its direction.
    public ReadOnlyMemory<char> Text;
    public int Start;
    public int Length;
    public int FontSize;
    public bool Bold;
    public Vec2 Origin;

    /// <summary>Counter-clockwise turn of the text baseline, in degrees.</summary>
    public float Rotation;

    /// <summary>Pixel width of the run as measured for layout.</summary>
    public float Width;

    public readonly ReadOnlySpan<char> Chars => Text.Span.Slice(Start, Length);

    /// <summary>Axis-aligned screen bounds of a quad.</summary>
    public readonly UiRect Bounds
    {
        get
        {
            var min = Vec2.Min(Vec2.Min(P0, P1), Vec2.Min(P2, P3));
            var max = Vec2.Max(Vec2.Max(P0, P1), Vec2.Max(P2, P3));
            return UiRect.FromMinMax(min, max);
        }
    }
}

/// <summary>What the UI looks like this frame, in paint order (later commands on top).</summary>
public sealed class UiDrawList
{
    /// <summary>
    /// Commands the list has room for from the start: a busy head-up display with a burst of coin
    /// icons in flight. Growing in play would copy the whole list into an array of twice the size.
    /// </summary>
    internal const int FirstRoom = 256;

    private readonly List<UiDrawCommand> _commands = new(FirstRoom);

    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    public int Count => _commands.Count;

    public ReadOnlySpan<UiDrawCommand> Commands => CollectionsMarshal.AsSpan(_commands);

    public UiDrawCommand this[int index] => _commands[index];

    public void Clear() => _commands.Clear();

    public void Add(in UiDrawCommand command) => _commands.Add(command);

    /// <summary>All text of the frame's runs from one element, lines joined by newlines (tests, tools).</summary>
    public string TextOf(Graphic source)
    {
        var sb = new System.Text.StringBuilder();
        foreach (ref readonly var c in Commands)
        {
            if (c.Kind != UiDrawKind.Text || c.Source != source)
                continue;
            if (sb.Length > 0)
                sb.Append('\n');
            sb.Append(c.Chars);
        }
        return sb.ToString();
    }
}
