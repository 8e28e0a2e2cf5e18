/*
 * Forwards scene-wide lighting settings to the environment of the current engine context. Each
 * static property looks up `RenderModule.Current` on every read and write and keeps nothing
 * itself, so switching the current context switches the values seen here. The `RenderEnvironment`
 * instance is created with its module and stays for the module's life; only its properties change.
 */
namespace Switchback.Engine.Rendering;

/// <summary>Scene-wide lighting: ambient colour, fog and the sky.</summary>
public static class RenderSettings
{
    public static Color AmbientLight
    {
        get => RenderModule.Current.Environment.AmbientLight;
        set => RenderModule.Current.Environment.AmbientLight = value;
    }

    public static bool Fog
    {
        get => RenderModule.Current.Environment.Fog;
        set => RenderModule.Current.Environment.Fog = value;
    }

    public static Color FogColor
    {
        get => RenderModule.Current.Environment.FogColor;
        set => RenderModule.Current.Environment.FogColor = value;
    }

    /// <summary>
    /// Stored as `FogStart` on the environment, 60 until something sets it.
    /// </summary>
    public static float FogStartDistance
    {
        get => RenderModule.Current.Environment.FogStart;
        set => RenderModule.Current.Environment.FogStart = value;
    }

    public static float FogEndDistance
    {
        get => RenderModule.Current.Environment.FogEnd;
        set => RenderModule.Current.Environment.FogEnd = value;
    }

    /// <summary>The sky drawn by cameras that clear to the skybox and carry no <see cref="Skybox"/> of their own.</summary>
    public static Material? Skybox
    {
        get => RenderModule.Current.Environment.Skybox;
        set => RenderModule.Current.Environment.Skybox = value;
    }
}

/// <summary>Per-context lighting environment.</summary>
public sealed class RenderEnvironment
{
    public Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f, 1f);

    /// <summary>
    /// False in a new context, although the colour and distances below already hold values.
    /// </summary>
    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.62f, 0.70f, 0.80f, 1f);

    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 300f;

    /// <summary>
    /// Null until assigned, so readers must handle a context with no sky.
    /// </summary>
    public Material? Skybox { get; set; }
}
