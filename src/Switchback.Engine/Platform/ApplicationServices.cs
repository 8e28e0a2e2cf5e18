using System.Diagnostics;

namespace Switchback.Engine.Platform;

/// <summary>Opens a checked link with the system's browser; replaced by a recorder in tests.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// The platform's own opener, started by absolute path with the link as its only argument:
/// never through a shell, and never looked up on the search path or in the working folder.
/// </summary>
public sealed class SystemUrlOpener(Logger log) : IUrlOpener
{
    public void Open(string url)
    {
        var opener = OpenerPath();
        if (opener is null || !File.Exists(opener))
        {
            log.Warning($"No link opener found on this system; not opening {url}");
            return;
        }
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
    }

    /// <summary>Where the opener lives on this operating system.</summary>
    public static string? OpenerPath()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            return "/usr/bin/xdg-open";
        if (OperatingSystem.IsMacOS())
            return "/usr/bin/open";
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "explorer.exe");
        return null;
    }
}

/// <summary>
/// Application services of the running game: quitting, links, frame rate and network state.
/// Reachability is checked when asked; <see cref="ReachabilityOverride"/> pins it (the command
/// line's offline switch, tests).
/// </summary>
public sealed class ApplicationServices : IEngineModule
{
    private readonly EngineContext _context;

    public ApplicationServices(EngineContext context)
    {
        _context = context;
        UrlOpener = new SystemUrlOpener(context.Log);
    }

    public int Order => 0;

    public IUrlOpener UrlOpener { get; set; }

    /// <summary>When set, reported instead of the machine's real state.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Frames per second the host should aim for; -1 leaves it to the display.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether the window has the keyboard; a host without a window always has it.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>
    /// Set by a scene that shows its own pause when the window loses focus: the host then goes on
    /// running frames unfocused instead of stopping them.
    /// </summary>
    public bool PausesOnFocusLoss { get; set; }

    /// <summary>Whether the host waits for the display's refresh before showing a frame.</summary>
    public bool VSync { get; set; } = true;

    public NetworkReachability InternetReachability => ReachabilityOverride ?? NetworkCheck.Probe();

    public void Quit() => _context.RequestQuit();

    /// <summary>Opens an https link with the system's opener; anything else is refused with a log line.</summary>
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.TryValidate(url, out var normalized, out var reason))
        {
            _context.Log.Warning($"Refused to open link \"{url}\": {reason}");
            return false;
        }
        try
        {
            UrlOpener.Open(normalized);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            _context.Log.Warning($"Could not open link {normalized}: {e.Message}");
            return false;
        }
    }
}
