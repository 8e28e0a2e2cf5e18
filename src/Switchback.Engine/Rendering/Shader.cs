using System.Collections.Concurrent;

namespace Switchback.Engine.Rendering;

/// <summary>How a backend draws a material of this shader.</summary>
public enum ShaderKind
{
    Lit,
    Unlit,
    Mirror,
    Sky,
}

/// <summary>
/// A named surface program and the properties it reads. Materials of a shader answer
/// <see cref="Material.HasProperty"/> from this list. Shader values set globally are seen by
/// every material (the curved-world bend reads "_CurvatureX", "_CurvatureY" and "_Dist").
/// </summary>
public sealed class Shader
{
    public const string LitName = "Switchback/Lit";
    public const string UnlitName = "Switchback/Unlit";
    public const string TransparentName = "Switchback/Transparent";
    public const string UnlitTransparentName = "Switchback/UnlitTransparent";
    public const string MirrorName = "Switchback/Mirror";
    public const string SkyName = "Switchback/Skybox";

    private static readonly ConcurrentDictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _properties;

    static Shader()
    {
        Register(LitName, ShaderKind.Lit, false, "_Color", "_MainTex", "_EmissionColor");
        Register(UnlitName, ShaderKind.Unlit, false, "_Color", "_MainTex");
        Register(TransparentName, ShaderKind.Lit, true, "_Color", "_MainTex");
        Register(UnlitTransparentName, ShaderKind.Unlit, true, "_Color", "_MainTex");
        Register(MirrorName, ShaderKind.Mirror, false, "_Color", "_MainTex", "_ReflectionTex", "_ReflectionStrength");
        Register(SkyName, ShaderKind.Sky, false, "_Color", "_HorizonColor", "_GroundColor");
    }

    private Shader(string name, ShaderKind kind, bool transparent, IEnumerable<string> properties)
    {
        Name = name;
        Kind = kind;
        IsTransparent = transparent;
        _properties = new HashSet<string>(properties, StringComparer.Ordinal);
    }

    public string Name { get; }

    public ShaderKind Kind { get; }

    /// <summary>Drawn after opaque geometry, far to near, blended by alpha, without depth writes.</summary>
    public bool IsTransparent { get; }

    public IReadOnlyCollection<string> Properties => _properties;

    public bool HasProperty(string name) => _properties.Contains(name);

    public static Shader? Find(string name) => s_shaders.TryGetValue(name, out var shader) ? shader : null;

    /// <summary>Declares a shader (content may add its own); registering an existing name returns the first.</summary>
    public static Shader Register(string name, ShaderKind kind, bool transparent, params string[] properties) =>
        s_shaders.GetOrAdd(name, n => new Shader(n, kind, transparent, properties));

    public static Shader Lit => s_shaders[LitName];

    public static Shader Unlit => s_shaders[UnlitName];

    public static void SetGlobalFloat(string name, float value) => RenderModule.Current.Globals.Floats[name] = value;

    public static float GetGlobalFloat(string name) =>
        RenderModule.Current.Globals.Floats.TryGetValue(name, out var v) ? v : 0f;

    public static void SetGlobalVector(string name, Vec4 value) => RenderModule.Current.Globals.Vectors[name] = value;

    public static Vec4 GetGlobalVector(string name) =>
        RenderModule.Current.Globals.Vectors.TryGetValue(name, out var v) ? v : Vec4.Zero;

    public static void SetGlobalColor(string name, Color value) => RenderModule.Current.Globals.Colors[name] = value;

    public static Color GetGlobalColor(string name) =>
        RenderModule.Current.Globals.Colors.TryGetValue(name, out var v) ? v : Color.Clear;

    public static void SetGlobalTexture(string name, Texture? value)
    {
        if (value is null)
        {
            RenderModule.Current.Globals.Textures.Remove(name);
        }
        else
        {
            RenderModule.Current.Globals.Textures[name] = value;
        }
    }

    public static Texture? GetGlobalTexture(string name) =>
        RenderModule.Current.Globals.Textures.TryGetValue(name, out var v) ? v : null;

    public override string ToString() => Name;
}

/// <summary>Shader values visible to every material of one context.</summary>
public sealed class ShaderGlobals
{
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Vec4> Vectors { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);
}
