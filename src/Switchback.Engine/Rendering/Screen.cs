namespace Switchback.Engine.Rendering;

/// <summary>The drawable size of the window (or of the headless run) in pixels.</summary>
public static class Screen
{
    public static int Width => RenderModule.Current.ScreenWidth;

    public static int Height => RenderModule.Current.ScreenHeight;

    /// <summary>Borderless fullscreen; the backend follows changes.</summary>
    public static bool FullScreen
    {
        get => RenderModule.Current.FullScreen;
        set => RenderModule.Current.FullScreen = value;
    }
}

/// <summary>Low-level render state that effects switch around a pass.</summary>
public static class GL
{
    /// <summary>Swap which triangle winding counts as the back face (for mirrored views).</summary>
    public static bool InvertCulling
    {
        get => RenderModule.Current.InvertCulling;
        set => RenderModule.Current.InvertCulling = value;
    }
}

public static class QualitySettings
{
    /// <summary>How many point lights light a pixel; 0 leaves only the directional light and ambient.</summary>
    public static int PixelLightCount
    {
        get => RenderModule.Current.PixelLightCount;
        set => RenderModule.Current.PixelLightCount = Math.Max(0, value);
    }
}
