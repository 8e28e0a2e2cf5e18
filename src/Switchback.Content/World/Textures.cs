using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.World;

/// <summary>
/// The road's procedural textures. They are drawn without mipmaps, so detail stays low in
/// contrast and large in scale to keep distant road from shimmering.
/// </summary>
public static class Textures
{
    /// <summary>
    /// Asphalt for one lofted segment: u runs across the road, v along one segment. White edge
    /// lines, a dashed centre line (one dash per segment) and faint grain.
    /// </summary>
    public static Texture2D Asphalt(Color baseColor, Color lineColor)
    {
        const int width = 128;
        const int height = 64;
        var texture = new Texture2D(width, height, "Asphalt") { FilterMode = FilterMode.Bilinear };
        var noise = new Hash(11);
        for (var y = 0; y < height; y++)
        {
            var v = (y + 0.5f) / height;
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width;
                var grain = 1f + ((noise.Smooth(x / 8f, y / 8f, width / 8, height / 8) - 0.5f) * 0.07f);
                var c = baseColor * grain;
                var edge = Stripe(u, 0.045f, 0.022f) + Stripe(u, 0.955f, 0.022f);
                var centre = Stripe(u, 0.5f, 0.016f) * Stripe(v, 0.3f, 0.22f);
                var line = Mathx.Clamp01(edge + centre);
                c = Color.Lerp(c, lineColor, line);
                c.A = 1f;
                texture.SetPixel(x, y, c);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Kerbs and road body: the outer wall (u 0..0.25) in concrete, the kerb top and inner side
    /// in red and white blocks along the road (two per segment).
    /// </summary>
    public static Texture2D Kerbs(Color red, Color white, Color concrete)
    {
        const int width = 32;
        const int height = 32;
        var texture = new Texture2D(width, height, "Kerbs") { FilterMode = FilterMode.Bilinear };
        for (var y = 0; y < height; y++)
        {
            var v = (y + 0.5f) / height;
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width;
                var c = u < 0.25f || u > 0.78f ? concrete : (v < 0.5f ? red : white);
                texture.SetPixel(x, y, c);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Black and white squares, for the finish banner and line.</summary>
    public static Texture2D Checker(int cells, int cellPixels = 8)
    {
        var size = cells * cellPixels;
        var texture = new Texture2D(size, size, "Checker") { FilterMode = FilterMode.Point };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dark = ((x / cellPixels) + (y / cellPixels)) % 2 == 0;
                texture.SetPixel(x, y, dark ? new Color(0.08f, 0.08f, 0.09f) : new Color(0.96f, 0.96f, 0.96f));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Diagonal hazard stripes: yellow and black, or red and white.</summary>
    public static Texture2D HazardStripes(Color a, Color b)
    {
        const int size = 32;
        var texture = new Texture2D(size, size, "Hazard") { FilterMode = FilterMode.Bilinear };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                texture.SetPixel(x, y, ((x + y) / (size / 2)) % 2 == 0 ? a : b);
            }
        }

        texture.Apply();
        return texture;
    }

    // A soft band of half width w around c (1 inside, fading over a pixel or so).
    private static float Stripe(float t, float c, float w) => Mathx.Clamp01((w - MathF.Abs(t - c)) * 140f);

    /// <summary>Cheap deterministic value noise.</summary>
    private readonly struct Hash(uint seed)
    {
        public float At(int x, int y)
        {
            var h = (uint)(x * 374761393) + (uint)(y * 668265263) + (seed * 2246822519u);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFF) / 65535f;
        }

        /// <summary>Value noise blended between lattice points, repeating every (px, py) cells so the texture tiles.</summary>
        public float Smooth(float x, float y, int px, int py)
        {
            var x0 = (int)MathF.Floor(x);
            var y0 = (int)MathF.Floor(y);
            var fx = x - x0;
            var fy = y - y0;
            fx = fx * fx * (3f - (2f * fx));
            fy = fy * fy * (3f - (2f * fy));
            int X(int v) => ((v % px) + px) % px;
            int Y(int v) => ((v % py) + py) % py;
            var a = Mathx.Lerp(At(X(x0), Y(y0)), At(X(x0 + 1), Y(y0)), fx);
            var b = Mathx.Lerp(At(X(x0), Y(y0 + 1)), At(X(x0 + 1), Y(y0 + 1)), fx);
            return Mathx.Lerp(a, b, fy);
        }
    }
}
