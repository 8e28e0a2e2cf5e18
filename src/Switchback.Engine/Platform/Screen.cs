namespace Switchback.Engine.Platform;

/// <summary>The window's size as the backend last reported it (headless: 1280x720).</summary>
public sealed class ScreenState : IEngineModule
{
    public ScreenState(EngineContext context) => _ = context;

    public int Order => -2000;

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>Dots per inch of the display; 96 when unknown.</summary>
    public float Dpi { get; set; } = 96;

    public bool HasFocus { get; set; } = true;

    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>The running game's window, in pixels.</summary>
public static class Screen
{
    private static ScreenState State => EngineContext.Current.Module<ScreenState>();

    public static int Width => State.Width;
    public static int Height => State.Height;
    public static float Dpi => State.Dpi;
}
