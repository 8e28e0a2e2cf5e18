using System.Runtime.InteropServices;

namespace Switchback.Engine.Rendering;

/// <summary>A rectangle of the immediate-mode GUI: pixels from the top left, y down.</summary>
public struct GuiRect : IEquatable<GuiRect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public GuiRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public GuiRect(Vec2 position, Vec2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public readonly bool Contains(Vec2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public readonly bool Equals(GuiRect other) =>
        X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override readonly bool Equals(object? obj) => obj is GuiRect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(GuiRect a, GuiRect b) => a.Equals(b);

    public static bool operator !=(GuiRect a, GuiRect b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x:{X:F2}, y:{Y:F2}, width:{Width:F2}, height:{Height:F2})");
}

public enum GuiAlignment
{
    UpperLeft,
    MiddleCenter,
    MiddleLeft,
}

/// <summary>The look of one kind of GUI element; <see cref="CalcSize"/> gives the room a text needs.</summary>
public sealed class GuiStyle
{
    public string Name { get; init; } = "";

    public int FontSize { get; set; } = 13;

    public bool Bold { get; set; }

    public Color TextColor { get; set; } = Color.White;

    public Color Background { get; set; } = Color.Clear;

    /// <summary>Inner margin in pixels (left/right, top/bottom).</summary>
    public Vec2 Padding { get; set; } = new(2f, 2f);

    public GuiAlignment Alignment { get; set; } = GuiAlignment.UpperLeft;

    /// <summary>The size of a rectangle that holds <paramref name="text"/> in this style, padding included.</summary>
    public Vec2 CalcSize(string text)
    {
        var measure = RenderModule.Current.TextMeasurer;
        float width = 0;
        var lines = 0;
        foreach (var line in (text ?? "").AsSpan().EnumerateLines())
        {
            width = MathF.Max(width, measure.MeasureWidth(line, FontSize, Bold));
            lines++;
        }

        var height = Math.Max(1, lines) * measure.LineHeight(FontSize);
        return new Vec2(MathF.Ceiling(width + (Padding.X * 2f)), MathF.Ceiling(height + (Padding.Y * 2f)));
    }
}

/// <summary>The styles of the immediate-mode GUI.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; } = new() { Name = "label", Padding = new Vec2(2f, 3f) };

    public GuiStyle Box { get; } = new()
    {
        Name = "box",
        Background = new Color(0.1f, 0.1f, 0.1f, 0.65f),
        Padding = new Vec2(4f, 4f),
        Alignment = GuiAlignment.MiddleCenter,
    };
}

public enum GuiCommandKind
{
    Box,
    Label,
}

public struct GuiCommand
{
    public GuiCommandKind Kind;
    public GuiRect Rect;
    public string Text;
    public GuiStyle Style;
    public Color Tint;
}

/// <summary>What the immediate-mode pass drew this frame, in order, drawn over the scene and the UI.</summary>
public sealed class GuiDrawList
{
    private readonly List<GuiCommand> _commands = [];

    public int Count => _commands.Count;

    public ReadOnlySpan<GuiCommand> Commands => CollectionsMarshal.AsSpan(_commands);

    public void Add(in GuiCommand command) => _commands.Add(command);

    public void Clear() => _commands.Clear();
}

/// <summary>Immediate-mode overlay: call from <c>OnGui</c>; positions are pixels from the top left.</summary>
public static class Gui
{
    public static GuiSkin Skin => RenderModule.Current.GuiSkin;

    /// <summary>Multiplies the colours of the following elements.</summary>
    public static Color Color
    {
        get => RenderModule.Current.GuiColor;
        set => RenderModule.Current.GuiColor = value;
    }

    public static void Box(GuiRect rect, string? text = null) => Box(rect, text, Skin.Box);

    public static void Box(GuiRect rect, string? text, GuiStyle style)
    {
        var m = RenderModule.Current;
        m.GuiList.Add(new GuiCommand { Kind = GuiCommandKind.Box, Rect = rect, Text = text ?? "", Style = style, Tint = m.GuiColor });
    }

    public static void Label(GuiRect rect, string? text) => Label(rect, text, Skin.Label);

    public static void Label(GuiRect rect, string? text, GuiStyle style)
    {
        var m = RenderModule.Current;
        m.GuiList.Add(new GuiCommand { Kind = GuiCommandKind.Label, Rect = rect, Text = text ?? "", Style = style, Tint = m.GuiColor });
    }
}
