/*
 * Walks the frame's GUI commands in list order, so later ones paint over earlier ones, and gives
 * each a tinted rounded background, clipped lines of text, or both. Line height, widths and glyphs
 * come from the one RaylibFonts, so centring agrees with what is drawn.
 */
using System.Numerics;
using Raylib_cs;
using Switchback.Engine.Rendering;
using static Switchback.Engine.Raylib.Convert;
using Rl = Raylib_cs.Raylib;

namespace Switchback.Engine.Raylib;

/// <summary>Paints the immediate-mode GUI of the frame over everything else.</summary>
public sealed class GuiPainter(RaylibFonts fonts)
{
    public void Paint(GuiDrawList list)
    {
        foreach (ref readonly var c in list.Commands)
        {
            var style = c.Style;
            var r = c.Rect;
            if (c.Kind == GuiCommandKind.Box && style.Background.A > 0f)
            {
                var bg = Multiply(style.Background, c.Tint);
                Rl.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.12f, 4, ToRaylib(bg));
            }

            if (string.IsNullOrEmpty(c.Text))
            {
                continue;
            }

            var color = ToRaylib(Multiply(style.TextColor, c.Tint));
            var lineHeight = fonts.LineHeight(style.FontSize);
            var lines = 0;
            foreach (var _ in c.Text.AsSpan().EnumerateLines())
            {
                lines++;
            }

            // Unless aligned UpperLeft, the block of lines is centred vertically: three 24-pixel
            // lines in a 100-pixel box start (100 - 72) / 2 = 14 pixels down.
            var y = style.Alignment == GuiAlignment.UpperLeft
                ? r.Y + style.Padding.Y
                : r.Y + ((r.Height - (lines * lineHeight)) * 0.5f);
            // The scissor takes whole pixels, so fractional sizes round up and stay at least 1. It
            // must end before the next command, or that box would be clipped too.
            Rl.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(1, (int)MathF.Ceiling(r.Width)), Math.Max(1, (int)MathF.Ceiling(r.Height)));
            foreach (var line in c.Text.AsSpan().EnumerateLines())
            {
                var x = style.Alignment == GuiAlignment.MiddleCenter
                    ? r.X + ((r.Width - fonts.Measure(line, style.FontSize, style.Bold)) * 0.5f)
                    : r.X + style.Padding.X;
                // Half the spare line height goes above the glyphs: 2 pixels for size 20 in a
                // 24-pixel line.
                fonts.Draw(line, new Vector2(x, y + ((lineHeight - style.FontSize) * 0.5f)), style.FontSize, color, style.Bold);
                y += lineHeight;
            }

            Rl.EndScissorMode();
        }
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
