/*
 * Walks the draw list in its own order, so later commands land on top of earlier ones. Paint owns
 * the render state: it flushes the batch, turns culling off, tracks the current scissor box, and
 * restores both at the end. DrawQuad and DrawText turn single commands into rlgl or font calls,
 * using the screen height read once per paint to flip y.
 */
using System.Numerics;
using Raylib_cs;
using Switchback.Engine.UI;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Switchback.Engine.Raylib;

/// <summary>
/// Paints the frame's <see cref="UiDrawList"/> over the 3D passes: quads through rlgl (so
/// rotated and scaled elements keep their shape), text in the bundled font at its pixel size,
/// and clip rects as scissor boxes. The list counts y up from the bottom; raylib counts down.
/// </summary>
public sealed class UiPainter(RaylibFonts fonts, GpuResources resources)
{
    public void Paint(UiDrawList list)
    {
        if (list.Count == 0)
            return;
        var height = Rl.GetScreenHeight();
        var clipped = false;
        UiRect clip = default;
        // Culling takes effect when a batch is drawn, not when vertices are queued, so earlier
        // geometry must go out first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var c in list.Commands)
        {
            // The scissor changes only when the clip does, so neighbours sharing a clip can share
            // a batch.
            if (c.Clipped != clipped || (c.Clipped && c.Clip != clip))
            {
                if (clipped)
                    Rl.EndScissorMode();
                clipped = c.Clipped;
                clip = c.Clip;
                if (clipped)
                {
                    // The box starts at its top edge: with height 720 and YMax 150, y is 570.
                    // Sizes are at least one pixel.
                    Rl.BeginScissorMode(
                        (int)MathF.Floor(clip.X),
                        (int)MathF.Floor(height - clip.YMax),
                        Math.Max(1, (int)MathF.Ceiling(clip.Width)),
                        Math.Max(1, (int)MathF.Ceiling(clip.Height)));
                }
            }
            if (c.Kind == UiDrawKind.Quad)
                DrawQuad(c, height);
            else
                DrawText(c, height);
        }
        if (clipped)
            Rl.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawQuad(in UiDrawCommand c, int height)
    {
        var texture = c.Sprite is { } sprite ? resources.Texture(sprite.Texture) : null;
        // A quad without a loaded texture uses rlgl's default white one and shows its plain
        // colour.
        var id = texture is { Id: > 0 } t ? t.Id : Rlgl.GetTextureIdDefault();
        var color = ToRaylib(c.Color);
        // Flushes first if four more vertices would not fit, keeping the quad whole.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Texture rows run bottom-up like the list's v, so t follows v directly.
        Vertex(c.P1, c.Uv.X, c.Uv.W, height);
        Vertex(c.P0, c.Uv.X, c.Uv.Y, height);
        Vertex(c.P3, c.Uv.Z, c.Uv.Y, height);
        Vertex(c.P2, c.Uv.Z, c.Uv.W, height);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vec2 p, float u, float v, int height)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, height - p.Y);
    }

    private void DrawText(in UiDrawCommand c, int height)
    {
        var chars = c.Chars;
        if (chars.IsEmpty)
            return;
        var color = ToRaylib(c.Color);
        if (MathF.Abs(c.Rotation) < 0.01f)
        {
            fonts.Draw(chars, new Vector2(c.Origin.X, height - c.Origin.Y), c.FontSize, color, c.Bold);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.Origin.X, height - c.Origin.Y, 0);
        // Flipping y reverses the turning direction, hence the minus. Drawing at zero makes the
        // origin the pivot.
        Rlgl.Rotatef(-c.Rotation, 0, 0, 1);
        fonts.Draw(chars, Vector2.Zero, c.FontSize, color, c.Bold);
        Rlgl.PopMatrix();
    }

    private static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Rounds to nearest, then clamps: 0.5 gives 128, 1.2 gives 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}
