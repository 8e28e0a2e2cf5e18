namespace Switchback.Engine.UI;

/// <summary>
/// A picture for UI images: CPU pixels (RGBA, 8 bits each, first row at the top) that the
/// backend uploads once, or a texture handed over from the rendering side.
/// </summary>
public sealed class Sprite
{
    private byte[] _pixels;

    public Sprite(string name, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height} RGBA, got {rgba.Length}", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        _pixels = rgba;
    }

    /// <summary>A sprite showing a texture of the rendering side (for example a render texture).</summary>
    public Sprite(string name, object texture, int width, int height)
    {
        Name = name;
        Texture = texture;
        Width = width;
        Height = height;
        _pixels = [];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row 0 at the top; empty for texture-backed sprites.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>A texture object of the rendering side, drawn instead of <see cref="Pixels"/>.</summary>
    public object? Texture { get; }

    /// <summary>Counts pixel changes; the backend re-uploads when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned cache slot (the uploaded texture).</summary>
    public object? BackendHandle { get; set; }

    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException("pixel count must match the sprite's size", nameof(rgba));
        _pixels = rgba;
        Version++;
    }

    /// <summary>A sprite of one colour, handy for flat panels.</summary>
    public static Sprite Solid(string name, int width, int height, Color color)
    {
        var bytes = color.ToBytes();
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = bytes.R;
            px[i + 1] = bytes.G;
            px[i + 2] = bytes.B;
            px[i + 3] = bytes.A;
        }
        return new Sprite(name, width, height, px);
    }
}
