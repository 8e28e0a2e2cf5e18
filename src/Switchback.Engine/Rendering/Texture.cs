namespace Switchback.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>Image data a material can sample. Backends upload it and follow <see cref="Version"/>.</summary>
public abstract class Texture
{
    private static int s_nextId;

    protected Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public int InstanceId { get; }

    public string Name { get; set; }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public HideFlags HideFlags { get; set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Bumped whenever the backend must re-upload or re-create the texture.</summary>
    public int Version { get; protected set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Frees it at once; backends drop their copy on their next frame.</summary>
    public void DestroyImmediate()
    {
        IsDestroyed = true;
        Version++;
    }

    public override string ToString() => Name;
}

/// <summary>A texture filled from code, RGBA bytes from the bottom row up.</summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    public Texture2D(int width, int height, string name = "Texture")
        : base(name, width, height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }

        _pixels = new byte[width * height * 4];
    }

    /// <summary>The raw RGBA bytes, row 0 at the bottom; call <see cref="Apply"/> after changing them.</summary>
    public Span<byte> RawPixels => _pixels;

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var i = ((y * Width) + x) * 4;
        _pixels[i] = ToByte(color.R);
        _pixels[i + 1] = ToByte(color.G);
        _pixels[i + 2] = ToByte(color.B);
        _pixels[i + 3] = ToByte(color.A);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = ((y * Width) + x) * 4;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height)
        {
            throw new ArgumentException($"Expected {Width * Height} colours, got {colors.Length}.", nameof(colors));
        }

        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            _pixels[i * 4] = ToByte(c.R);
            _pixels[(i * 4) + 1] = ToByte(c.G);
            _pixels[(i * 4) + 2] = ToByte(c.B);
            _pixels[(i * 4) + 3] = ToByte(c.A);
        }
    }

    public void Fill(Color color)
    {
        for (var i = 0; i < Width * Height; i++)
        {
            _pixels[i * 4] = ToByte(color.R);
            _pixels[(i * 4) + 1] = ToByte(color.G);
            _pixels[(i * 4) + 2] = ToByte(color.B);
            _pixels[(i * 4) + 3] = ToByte(color.A);
        }
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Makes pixel changes visible to the backend.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A texture cameras draw into.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24, string name = "RenderTexture")
        : base(name, width, height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        }

        Depth = depth;
    }

    /// <summary>Depth buffer bits: 0, 16 or 24.</summary>
    public int Depth { get; set; }

    public bool IsPowerOfTwo { get; set; }

    /// <summary>True once drawn into or created, until released.</summary>
    public bool IsCreated { get; private set; }

    public bool Create()
    {
        if (!IsDestroyed)
        {
            IsCreated = true;
        }

        return IsCreated;
    }

    /// <summary>Frees the backend's image; the next render creates it again.</summary>
    public void Release()
    {
        IsCreated = false;
        Version++;
    }

    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Version++;
    }
}
