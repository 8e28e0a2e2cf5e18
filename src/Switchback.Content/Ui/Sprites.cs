/*
 * Draws UI shapes and icons into textures pixel by pixel and keeps the sprites for reuse. Most
 * pictures are functions giving a signed distance at a point; Make samples them at pixel centres
 * and turns distance into alpha, while Fade computes alpha straight from the row. Icons composes
 * its functions from the public distance helpers of Sprites, in a unit square that is scaled back
 * to pixels. Taking the smaller of two distances joins shapes, and taking the larger of one
 * distance and the negative of another cuts the second shape out of the first.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;

namespace Switchback.Content.Ui;

/// <summary>
/// Procedural UI pictures: white shapes on a transparent ground, drawn from signed distances
/// with a one-pixel soft edge, so images tint them to any colour. One instance per scene build
/// keeps the sprites that build made, so repeated shapes share a texture.
/// </summary>
public sealed class Sprites
{
    /// <summary>
    /// Finished sprites by key. A key must name the shape and each parameter that changes its
    /// pixels, because a hit is returned without sampling the shape again.
    /// </summary>
    private readonly Dictionary<string, Sprite> _made = new(StringComparer.Ordinal);

    /// <summary>A signed distance in pixels: negative inside the shape. Coordinates are pixels with y up from the bottom.</summary>
    public delegate float Shape(float x, float y);

    /// <summary>A rounded rectangle filling the whole sprite, shaded a little darker towards the bottom.</summary>
    public Sprite Rounded(int width, int height, float radius, float shade = 0.12f) =>
        Make($"rounded {width}x{height} r{radius} s{shade}", width, height, (x, y) =>
        {
            // The half sizes are one pixel short so that the soft edge fits in the texture. At
            // width 100 the half size is 49, and the outermost pixel centre, 49.5 from the middle,
            // gets distance 0.5 and so alpha 0.
            var d = RoundedBox(x - (width * 0.5f), y - (height * 0.5f), (width * 0.5f) - 1f, (height * 0.5f) - 1f, radius);
            return d;
        }, y => 1f - (shade * (1f - (y / height))));

    /// <summary>A soft shadow of a rounded rectangle: opaque in the middle, fading over <paramref name="blur"/> pixels.</summary>
    public Sprite Shadow(int width, int height, float radius, float blur) =>
        Make($"shadow {width}x{height} r{radius} b{blur}", width, height, (x, y) =>
        {
            // The box is inset by blur on each side. After the division below, Soft sees -1 at
            // blur pixels inside the outline, 0 on it and 1 at the middle of a texture edge, which
            // gives alpha 1, 0.5 and 0.
            var d = RoundedBox(x - (width * 0.5f), y - (height * 0.5f), (width * 0.5f) - blur, (height * 0.5f) - blur, radius);
            return d / blur;
        }, null, soft: true);

    /// <summary>A disc.</summary>
    public Sprite Circle(int size) =>
        Make($"circle {size}", size, size, (x, y) => Length(x - (size * 0.5f), y - (size * 0.5f)) - ((size * 0.5f) - 1f), null);

    /// <summary>A ring of the given thickness.</summary>
    public Sprite Ring(int size, float thickness) =>
        Make($"ring {size} {thickness}", size, size, (x, y) => MathF.Abs(Length(x - (size * 0.5f), y - (size * 0.5f)) - ((size * 0.5f) - 1f - (thickness * 0.5f))) - (thickness * 0.5f), null);

    /// <summary>A vertical gradient from opaque at the top to clear at the bottom (or the other way).</summary>
    public Sprite Fade(int height, bool opaqueAtTop)
    {
        var key = $"fade {height} {opaqueAtTop}";
        if (_made.TryGetValue(key, out var cached))
        {
            return cached;
        }

        var texture = new Texture2D(4, height, key) { WrapMode = TextureWrapMode.Clamp };
        for (var row = 0; row < height; row++)
        {
            // Runs from exactly 0 on the bottom row to 1 on the top row. The height must be at
            // least 2, as height - 1 is the divisor.
            var y = Row(row, height) / (height - 1f);
            var a = opaqueAtTop ? y : 1f - y;
            // Smoothstep eases both ends of the ramp: 0, 0.5 and 1 stay put, while 0.25 becomes
            // 0.0625 * 2.5 = 0.156.
            a = a * a * (3f - (2f * a));
            for (var x = 0; x < 4; x++)
            {
                texture.SetPixel(x, row, new Color(1f, 1f, 1f, a));
            }
        }

        texture.Apply();
        return _made[key] = new Sprite(texture, key);
    }

    /// <summary>A named icon on a square sprite.</summary>
    public Sprite Icon(IconKind kind, int size = 96) =>
        Make($"icon {kind} {size}", size, size, Icons.ShapeOf(kind, size), null);

    /// <summary>
    /// Returns the sprite stored under the key, or samples the shape once per pixel and stores the
    /// result. A null shadeByY means plain white; otherwise it gets the row's centre in pixels and
    /// returns a grey level.
    /// </summary>
    private Sprite Make(string key, int width, int height, Shape shape, Func<float, float>? shadeByY, bool soft = false)
    {
        if (_made.TryGetValue(key, out var cached))
        {
            return cached;
        }

        var texture = new Texture2D(width, height, key) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        for (var row = 0; row < height; row++)
        {
            var y = Row(row, height) + 0.5f;
            var shade = shadeByY?.Invoke(y) ?? 1f;
            for (var x = 0; x < width; x++)
            {
                var d = shape(x + 0.5f, y);
                // A hard edge fades over one pixel: distance -0.5 is opaque, 0 is half covered and
                // 0.5 is clear. This needs distances in pixels; a soft shape passes them as a
                // share of its blur instead.
                var alpha = soft ? Soft(d) : Mathx.Clamp01(0.5f - d);
                texture.SetPixel(x, row, new Color(shade, shade, shade, alpha));
            }
        }

        texture.Apply();
        return _made[key] = new Sprite(texture, key);
    }

    // Texture row 0 is the bottom of the picture, as shapes are drawn with y up.
    private static float Row(int row, int height) => row;

    private static float Soft(float d)
    {
        var t = Mathx.Clamp01(0.5f - (d * 0.5f));
        return t * t * (3f - (2f * t));
    }

    public static float Length(float x, float y) => MathF.Sqrt((x * x) + (y * y));

    /// <summary>Distance to a box of half sizes (hx, hy) with corners rounded by r, centred on the origin.</summary>
    public static float RoundedBox(float x, float y, float hx, float hy, float r)
    {
        // The radius is capped at the shorter half size. UiKit.Bar leans on this for its round
        // ends: it asks for half the bar's height, one pixel more than the inset box has.
        r = MathF.Min(r, MathF.Min(hx, hy));
        // qx and qy are measured from an inner box whose corners are the centres of the corner
        // arcs; Abs folds the four quadrants into one.
        var qx = MathF.Abs(x) - hx + r;
        var qy = MathF.Abs(y) - hy + r;
        // The first term counts outside that inner box, the second inside it. With half sizes 49
        // and radius 10, the centre gives 0 - 39 - 10 = -49 and the middle of the right edge gives
        // 10 + 0 - 10 = 0.
        return Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>Distance to the segment from a to b, less a half thickness.</summary>
    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float halfThickness)
    {
        var px = x - ax;
        var py = y - ay;
        var dx = bx - ax;
        var dy = by - ay;
        // How far along the segment the nearest point lies, held to 0..1 so that points past an
        // end measure to that end. The two ends must differ, as their squared distance is the
        // divisor.
        var h = Mathx.Clamp01(((px * dx) + (py * dy)) / ((dx * dx) + (dy * dy)));
        return Length(px - (dx * h), py - (dy * h)) - halfThickness;
    }

    /// <summary>Distance to a triangle (any winding).</summary>
    public static float Triangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        // A point is inside when, for each edge, it lies on the same side as the opposite corner.
        // Comparing with that corner, not with a fixed sign, is what makes the winding irrelevant.
        var inside = Side(x, y, ax, ay, bx, by) * Side(cx, cy, ax, ay, bx, by) >= 0f
            && Side(x, y, bx, by, cx, cy) * Side(ax, ay, bx, by, cx, cy) >= 0f
            && Side(x, y, cx, cy, ax, ay) * Side(bx, by, cx, cy, ax, ay) >= 0f;
        var d = MathF.Min(Segment(x, y, ax, ay, bx, by, 0f), MathF.Min(Segment(x, y, bx, by, cx, cy, 0f), Segment(x, y, cx, cy, ax, ay, 0f)));
        return inside ? -d : d;
    }

    /// <summary>
    /// Cross product of the edge a to b with a to the point: positive on the left of the edge,
    /// negative on the right, 0 on its line.
    /// </summary>
    private static float Side(float x, float y, float ax, float ay, float bx, float by) => ((bx - ax) * (y - ay)) - ((by - ay) * (x - ax));

    /// <summary>Distance to a closed polygon given as x, y pairs (even-odd inside test).</summary>
    public static float Polygon(float x, float y, ReadOnlySpan<float> points)
    {
        var n = points.Length / 2;
        var d = float.MaxValue;
        var inside = false;
        // j trails i and starts at the last point, so the closing edge is covered without
        // repeating the first point in the list.
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = points[2 * i], yi = points[(2 * i) + 1], xj = points[2 * j], yj = points[(2 * j) + 1];
            d = MathF.Min(d, Segment(x, y, xj, yj, xi, yi, 0f));
            // Flips for each edge crossed by a ray running towards +x. A level edge fails the
            // first test, which also keeps yj - yi from being 0 in the division.
            if ((yi > y) != (yj > y) && x < ((xj - xi) * (y - yi) / (yj - yi)) + xi)
            {
                inside = !inside;
            }
        }

        return inside ? -d : d;
    }
}

/// <summary>
/// A new value needs an arm in Icons.ShapeOf; without one it falls to the default there, whose
/// constant distance of 1 draws a fully clear sprite.
/// </summary>
public enum IconKind
{
    Lock,
    MusicOn,
    MusicOff,
    SoundOn,
    SoundOff,
    Restart,
    Skip,
    Home,
    Play,
    Star,
    Check,
    Trophy,
    Wifi,
    Arrow,
    Coin,
    Gear,
}

/// <summary>The icon shapes, on a square of side s with y up.</summary>
internal static class Icons
{
    public static Sprites.Shape ShapeOf(IconKind kind, int size)
    {
        var s = (float)size;
        // The icon functions take coordinates from 0 to 1, hence the division by s. Multiplying
        // the result by s restores pixels for the edge in Make: at size 96, a distance of 0.01 is
        // 0.96 pixels.
        return kind switch
        {
            IconKind.Lock => (x, y) => Lock(x / s, y / s) * s,
            IconKind.MusicOn => (x, y) => Music(x / s, y / s) * s,
            IconKind.MusicOff => (x, y) => MathF.Min(Music(x / s, y / s), Slash(x / s, y / s)) * s,
            IconKind.SoundOn => (x, y) => MathF.Min(Speaker(x / s, y / s), Waves(x / s, y / s)) * s,
            IconKind.SoundOff => (x, y) => MathF.Min(Speaker(x / s, y / s), Cross(x / s, y / s)) * s,
            IconKind.Restart => (x, y) => Restart(x / s, y / s) * s,
            IconKind.Skip => (x, y) => Skip(x / s, y / s) * s,
            IconKind.Home => (x, y) => Home(x / s, y / s) * s,
            IconKind.Play => (x, y) => Sprites.Triangle(x / s, y / s, 0.3f, 0.18f, 0.3f, 0.82f, 0.82f, 0.5f) * s,
            IconKind.Star => (x, y) => Star(x / s, y / s) * s,
            IconKind.Check => (x, y) => MathF.Min(Sprites.Segment(x / s, y / s, 0.18f, 0.52f, 0.42f, 0.28f, 0.075f), Sprites.Segment(x / s, y / s, 0.42f, 0.28f, 0.84f, 0.74f, 0.075f)) * s,
            IconKind.Trophy => (x, y) => Trophy(x / s, y / s) * s,
            IconKind.Wifi => (x, y) => Wifi(x / s, y / s) * s,
            IconKind.Arrow => (x, y) => MathF.Min(Sprites.Segment(x / s, y / s, 0.6f, 0.2f, 0.3f, 0.5f, 0.07f), Sprites.Segment(x / s, y / s, 0.3f, 0.5f, 0.6f, 0.8f, 0.07f)) * s,
            IconKind.Gear => (x, y) => Gear(x / s, y / s) * s,
            // A disc with a groove inside its rim.
            IconKind.Coin => (x, y) =>
            {
                var r = Sprites.Length((x / s) - 0.5f, (y / s) - 0.5f);
                // The groove runs from radius 0.315 to 0.365 and is cut from a disc of radius
                // 0.46.
                return MathF.Max(r - 0.46f, -(MathF.Abs(r - 0.34f) - 0.025f)) * s;
            }
            ,
            _ => (_, _) => 1f,
        };
    }

    private static float Lock(float x, float y)
    {
        var body = Sprites.RoundedBox(x - 0.5f, y - 0.36f, 0.3f, 0.22f, 0.05f);
        // The shackle: the upper half of a ring above the body, with straight legs into it.
        var dx = x - 0.5f;
        var dy = y - 0.6f;
        var ring = MathF.Abs(Sprites.Length(dx, MathF.Max(dy, 0f)) - 0.17f) - 0.055f;
        var shackle = dy >= 0f ? ring : MathF.Abs(MathF.Abs(dx) - 0.17f) - 0.055f;
        // The legs are endless downwards, so they are dropped here. The body's top is at 0.58,
        // which hides the cut; 1 is far enough outside to lose in the Min below.
        if (y < 0.45f)
        {
            shackle = 1f;
        }

        var keyhole = MathF.Min(Sprites.Length(x - 0.5f, y - 0.4f) - 0.05f, Sprites.Segment(x, y, 0.5f, 0.4f, 0.5f, 0.26f, 0.025f));
        return MathF.Max(MathF.Min(body, shackle), -keyhole);
    }

    private static float Music(float x, float y)
    {
        // The second note is the first moved by (0.38, 0.06), and the beam has that same slope.
        // Move heads, stems and beam together.
        var head1 = Ellipse(x - 0.33f, y - 0.27f, 0.12f, 0.09f);
        var head2 = Ellipse(x - 0.71f, y - 0.33f, 0.12f, 0.09f);
        var stem1 = Sprites.Segment(x, y, 0.43f, 0.28f, 0.43f, 0.78f, 0.035f);
        var stem2 = Sprites.Segment(x, y, 0.81f, 0.34f, 0.81f, 0.84f, 0.035f);
        var beam = Sprites.Segment(x, y, 0.43f, 0.76f, 0.81f, 0.82f, 0.06f);
        return MathF.Min(MathF.Min(head1, head2), MathF.Min(MathF.Min(stem1, stem2), beam));
    }

    /// <summary>
    /// Exact on the outline but only near it elsewhere: with radii 0.12 and 0.09, a point 0.01
    /// beyond the wide end gives 0.0075, so the edge there is slightly softer.
    /// </summary>
    private static float Ellipse(float x, float y, float rx, float ry) =>
        (Sprites.Length(x / rx, y / ry) - 1f) * MathF.Min(rx, ry);

    private static float Slash(float x, float y) => Sprites.Segment(x, y, 0.14f, 0.14f, 0.86f, 0.86f, 0.05f);

    private static float Speaker(float x, float y)
    {
        var box = Sprites.RoundedBox(x - 0.24f, y - 0.5f, 0.09f, 0.13f, 0.02f);
        var cone = Sprites.Triangle(x, y, 0.24f, 0.5f, 0.5f, 0.18f, 0.5f, 0.82f);
        return MathF.Min(box, cone);
    }

    private static float Waves(float x, float y)
    {
        var d = 1f;
        foreach (var r in new[] { 0.14f, 0.26f })
        {
            var dx = x - 0.5f;
            var dy = y - 0.5f;
            var arc = MathF.Abs(Sprites.Length(dx, dy) - r) - 0.04f;
            var angle = MathF.Atan2(dy, dx);
            // Keeps the part of each ring within 0.9 radians, about 52 degrees, of straight right,
            // as seen from the middle of the cone's mouth.
            if (dx < 0f || MathF.Abs(angle) > 0.9f)
            {
                arc = 1f;
            }

            d = MathF.Min(d, arc);
        }

        return d;
    }

    private static float Cross(float x, float y) =>
        MathF.Min(Sprites.Segment(x, y, 0.6f, 0.36f, 0.86f, 0.64f, 0.045f), Sprites.Segment(x, y, 0.6f, 0.64f, 0.86f, 0.36f, 0.045f));

    private static float Restart(float x, float y)
    {
        var dx = x - 0.5f;
        var dy = y - 0.5f;
        var ring = MathF.Abs(Sprites.Length(dx, dy) - 0.26f) - 0.065f;
        var angle = MathF.Atan2(dy, dx);
        // A gap at the upper right where the arrow head sits.
        if (angle > 0.25f && angle < 1.35f)
        {
            ring = 1f;
        }

        // The base is centred on y = 0.76, the height of the ring's midline at its top, and the
        // tip points right, so the arrow reads clockwise.
        var head = Sprites.Triangle(x, y, 0.62f, 0.9f, 0.62f, 0.62f, 0.86f, 0.74f);
        return MathF.Min(ring, head);
    }

    private static float Skip(float x, float y)
    {
        var a = Sprites.Triangle(x, y, 0.16f, 0.24f, 0.16f, 0.76f, 0.48f, 0.5f);
        var b = Sprites.Triangle(x, y, 0.46f, 0.24f, 0.46f, 0.76f, 0.78f, 0.5f);
        var bar = Sprites.RoundedBox(x - 0.82f, y - 0.5f, 0.04f, 0.26f, 0.01f);
        return MathF.Min(MathF.Min(a, b), bar);
    }

    private static float Home(float x, float y)
    {
        var roof = Sprites.Triangle(x, y, 0.12f, 0.5f, 0.88f, 0.5f, 0.5f, 0.86f);
        var walls = Sprites.RoundedBox(x - 0.5f, y - 0.33f, 0.26f, 0.19f, 0.02f);
        // The door's bottom is level with the walls' at 0.14, so the cut opens at the ground. The
        // walls reach 0.02 into the roof, leaving no seam.
        var door = Sprites.RoundedBox(x - 0.5f, y - 0.25f, 0.07f, 0.11f, 0.02f);
        return MathF.Max(MathF.Min(roof, walls), -door);
    }

    // A toothed ring: eight teeth round a disc with a hole.
    private static float Gear(float x, float y)
    {
        var dx = x - 0.5f;
        var dy = y - 0.5f;
        var r = Sprites.Length(dx, dy);
        // The cosine peaks eight times a turn. Scaling and clamping flatten it: no tooth below a
        // cosine of 0.2, full height above 0.6, sloped flanks between. The outer radius so goes
        // from 0.30 to 0.38.
        var teeth = 0.08f * Math.Clamp((MathF.Cos(8f * MathF.Atan2(dy, dx)) * 2.5f) - 0.5f, 0f, 1f);
        var outer = r - (0.3f + teeth);
        return MathF.Max(outer, -(r - 0.12f));
    }

    private static float Star(float x, float y)
    {
        // Ten x, y pairs. They live on the stack because this runs for each pixel of the icon.
        Span<float> points = stackalloc float[20];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees, with even points on the outer radius and
            // odd ones on the inner.
            var angle = (i * MathF.PI / 5f) + (MathF.PI / 2f);
            var r = i % 2 == 0 ? 0.46f : 0.19f;
            points[2 * i] = 0.5f + (MathF.Cos(angle) * r);
            points[(2 * i) + 1] = 0.47f + (MathF.Sin(angle) * r);
        }

        // Slightly rounded points read better when small.
        return Sprites.Polygon(x, y, points) - 0.01f;
    }

    private static float Trophy(float x, float y)
    {
        // The cup: a bowl (lower half of a disc) under a straight rim band.
        var bowl = MathF.Max(Sprites.Length(x - 0.5f, y - 0.66f) - 0.25f, y - 0.66f);
        // Its lower edge, 0.66, and half width, 0.25, match the flat top of the bowl, so the two
        // join flush.
        var rim = Sprites.RoundedBox(x - 0.5f, y - 0.74f, 0.25f, 0.08f, 0.02f);
        var cup = MathF.Min(bowl, rim);
        var stem = Sprites.RoundedBox(x - 0.5f, y - 0.33f, 0.045f, 0.1f, 0.01f);
        var foot = Sprites.RoundedBox(x - 0.5f, y - 0.17f, 0.17f, 0.05f, 0.02f);
        // Rings centred on the cup's sides; their inner halves merge into the cup and the outer
        // halves show as handles.
        var handles = MathF.Min(
            MathF.Abs(Sprites.Length(x - 0.25f, y - 0.66f) - 0.1f) - 0.03f,
            MathF.Abs(Sprites.Length(x - 0.75f, y - 0.66f) - 0.1f) - 0.03f);
        return MathF.Min(MathF.Min(cup, handles), MathF.Min(stem, foot));
    }

    private static float Wifi(float x, float y)
    {
        var dx = x - 0.5f;
        var dy = y - 0.2f;
        var d = Sprites.Length(dx, dy) - 0.07f;
        // The arguments are swapped on purpose: the angle is measured from straight up, so one
        // limit trims both sides of the arcs evenly.
        var angle = MathF.Atan2(dx, dy);
        foreach (var r in new[] { 0.25f, 0.43f, 0.61f })
        {
            var arc = MathF.Abs(Sprites.Length(dx, dy) - r) - 0.05f;
            if (MathF.Abs(angle) > 0.8f)
            {
                arc = 1f;
            }

            d = MathF.Min(d, arc);
        }

        // The stroke is part of this icon, so it is drawn struck out.
        return MathF.Min(d, Slash(x, y));
    }
}
