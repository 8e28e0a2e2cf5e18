/*
 * Holds a shader reference and four tables of values keyed by property name, one per value type.
 * Setters add or overwrite an entry without asking the shader whether it reads that name, and
 * getters return a default for a name never set. The colour and main texture properties are
 * shortcuts into the same tables. Equality is by reference, so the instance batcher puts two
 * materials with equal values in separate groups.
 */
namespace Switchback.Engine.Rendering;

/// <summary>A shader with its property values. Copies made with the copy constructor are independent.</summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    /// <summary>
    /// Ordinal comparison makes names case-sensitive, and one name can hold a separate value in
    /// each table.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vec4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
        // Without this entry the colour would read as clear, the default for an unset name.
        _colors[ColorProperty] = Color.White;
    }

    /// <summary>A material of the named shader; unknown names fall back to the lit shader.</summary>
    public Material(string shaderName)
        : this(Shader.Find(shaderName) ?? Shader.Lit)
    {
    }

    /// <summary>
    /// Copies the tables entry by entry, so later sets on one material don't reach the other. The
    /// shader and textures themselves stay shared. The white default isn't seeded here, because the
    /// source's own colour entry is copied.
    /// </summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }

        foreach (var (k, v) in source._vectors)
        {
            _vectors[k] = v;
        }

        foreach (var (k, v) in source._textures)
        {
            _textures[k] = v;
        }
    }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    /// <summary>Draw order override; -1 keeps the shader's (opaque before transparent).</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>
    /// A queue of zero or more overrides the shader: 2000 is opaque and 3000 transparent, while -1
    /// asks the shader. Transparent materials are kept out of instanced groups.
    /// </summary>
    public bool IsTransparent => RenderQueue >= 0 ? RenderQueue >= 3000 : Shader.IsTransparent;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vec2 MainTextureScale { get; set; } = Vec2.One;

    public Vec2 MainTextureOffset { get; set; }

    /// <summary>Whether the shader reads this property.</summary>
    public bool HasProperty(string name) => Shader.HasProperty(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// Tells an unset name from a stored zero, which the plain getter can't.
    /// </summary>
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.Clear;

    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    public void SetVector(string name, Vec4 value) => _vectors[name] = value;

    public Vec4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vec4.Zero;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    /// <summary>
    /// Null means either that the name was never set or that null was stored for it.
    /// </summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    public override string ToString() => Name;
}
