using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Switchback.Engine.Raylib;

/// <summary>The window's icon, drawn in code: a road climbing a switchback on a dusk-blue tile.</summary>
internal static unsafe class WindowIcon
{
    public const int Size = 64;

    public static void Apply()
    {
        var image = Draw();
        try
        {
            Rl.SetWindowIcon(image);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>An RGBA image of <see cref="Size"/> pixels square; the caller unloads it.</summary>
    public static Image Draw()
    {
        var image = Rl.GenImageColor(Size, Size, new RlColor(0, 0, 0, 0));
        var tile = new Rectangle(2, 2, Size - 4, Size - 4);
        Rl.ImageDrawRectangleRec(&image, tile, new RlColor(28, 52, 96, 255));
        Rl.ImageDrawRectangle(&image, 2, 44, Size - 4, 18, new RlColor(44, 110, 62, 255));

        // The road: three legs joined by hairpins, asphalt with a white centre line.
        System.Numerics.Vector2[] road = [new(10, 54), new(52, 42), new(14, 28), new(50, 12)];
        for (var i = 0; i < road.Length - 1; i++)
            Rl.ImageDrawLineEx(&image, road[i], road[i + 1], 9, new RlColor(58, 58, 64, 255));
        for (var i = 0; i < road.Length - 1; i++)
            Rl.ImageDrawLineEx(&image, road[i], road[i + 1], 2, new RlColor(240, 240, 230, 255));
        Rl.ImageDrawCircle(&image, 50, 12, 5, new RlColor(230, 60, 40, 255));
        return image;
    }
}
