using Switchback.Engine.Platform;

namespace Switchback.Engine;

public static partial class Application
{
    private static ApplicationServices Services => EngineContext.Current.Module<ApplicationServices>();

    /// <summary>Opens an https link in the system's browser; other links are refused and logged.</summary>
    public static bool OpenUrl(string url) => Services.OpenUrl(url);

    /// <summary>Frames per second the host aims for; -1 leaves it to the display.</summary>
    public static int TargetFrameRate
    {
        get => Services.TargetFrameRate;
        set => Services.TargetFrameRate = value;
    }

    public static NetworkReachability InternetReachability => Services.InternetReachability;
}
