using Switchback.Engine.Rendering;

namespace Switchback.Engine.UI;

/// <summary>
/// A picture for UI images: a texture of the rendering side (drawn textures and render textures
/// alike), uploaded and kept current by the backend like any other texture.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Name = name ?? texture.Name;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    /// <summary>A sprite over a new texture of one colour, for flat panels and tests.</summary>
    public static Sprite Solid(string name, int width, int height, Color color)
    {
        var texture = new Texture2D(width, height, name);
        texture.Fill(color);
        texture.Apply();
        return new Sprite(texture, name);
    }
}
