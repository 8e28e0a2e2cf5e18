using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Switchback.Engine.Audio;
using Switchback.Engine.Platform;
using Switchback.Engine.Rendering;
using static Switchback.Engine.Raylib.Convert;
using Rl = Raylib_cs.Raylib;

namespace Switchback.Engine.Raylib;

/// <summary>How the window opens and how long it runs.</summary>
public sealed class WindowOptions
{
    public const string Title = "Switchback";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool FullScreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>Frames per second to keep to; 0 runs uncapped; null follows the game's request or the display.</summary>
    public int? MaxFps { get; init; }

    /// <summary>4x multisampling, asked for when the window opens.</summary>
    public bool Multisample { get; init; } = true;

    /// <summary>
    /// Keeps multisampling on a display whose GL draws on the CPU. Off by default: there it about
    /// triples the rasterising work of a frame, so the window opens without it.
    /// </summary>
    public bool MultisampleOnSoftwareGl { get; init; }

    /// <summary>Run this many frames, then stop; none runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Saved after the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where F12 saves its timestamped screenshots.</summary>
    public string ScreenshotFolder { get; init; } = Path.Combine(Path.GetTempPath(), "switchback-screenshots");

    /// <summary>
    /// Working directory while the window is open. raylib's native library saves its own F12
    /// capture into the working directory; it lands here and is swept away.
    /// </summary>
    public string? CaptureFolder { get; init; }

    /// <summary>Frame time for runs that must repeat exactly; real frame time when none.</summary>
    public float? FixedFrameTime { get; init; }
}

/// <summary>
/// The desktop window: opens it, runs the engine loop once per displayed frame, draws the
/// cameras through <see cref="RaylibRenderer"/>, then the UI, then the immediate-mode GUI.
/// Alt+Enter toggles borderless fullscreen; F3 shows gizmos and debug lines; F12 saves a
/// screenshot; an unfocused window pauses.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly EngineContext _context;
    private readonly WindowOptions _options;
    private readonly RenderModule _render;
    private readonly string? _previousDirectory;
    private readonly ApplicationServices _services;
    private bool _hadFocus;
    private bool _vsync;
    private bool _disposed;

    public RaylibHost(EngineContext context, WindowOptions options)
    {
        if (!CanOpenWindow(out var reason))
        {
            throw new InvalidOperationException(reason);
        }

        _context = context.MakeCurrent();
        _options = options;
        if (options.CaptureFolder is { } capture)
        {
            Directory.CreateDirectory(capture);
            _previousDirectory = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(capture);
        }

        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Multisample)
        {
            // Smooths the thin rails and wheel rims.
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.Multisample && !options.MultisampleOnSoftwareGl && X11.SoftwareOnly())
        {
            flags &= ~ConfigFlags.Msaa4xHint;
            context.Log.Info("No GPU on this display: drawing without multisampling");
        }

        Multisampled = (flags & ConfigFlags.Msaa4xHint) != 0;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), WindowOptions.Title);
        if (!Rl.IsWindowReady())
        {
            // Any further raylib call would crash the process.
            throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL 3.3).");
        }

        var glRenderer = Gl.Renderer();
        var softwareGl = Gl.IsSoftware(glRenderer);
        if (Multisampled && !options.MultisampleOnSoftwareGl && softwareGl)
        {
            context.Log.Info($"GL draws on the CPU ({glRenderer}) with 4x multisampling: frames cost more");
        }

        Rl.SetWindowMinSize(320, 240);
        WindowIcon.Apply();
        Rl.SetExitKey(KeyboardKey.Null);
        if (options.FullScreen)
        {
            Rl.ToggleBorderlessWindowed();
        }

        _render = context.Module<RenderModule>();
        _render.FullScreen = options.FullScreen;
        _services = context.Module<ApplicationServices>();
        _vsync = options.VSync;
        Fonts = new RaylibFonts();
        Resources = new GpuResources();
        Renderer = new RaylibRenderer(_render, Resources, Fonts)
        {
            FlushVertices = softwareGl ? RaylibRenderer.SoftwareFlushVertices : 0,
            MirrorReuseFrames = softwareGl ? RaylibRenderer.SoftwareMirrorReuseFrames : 1,
        };
        Gui = new GuiPainter(Fonts);
        _render.Backend = Renderer;
        _render.TextMeasurer = Fonts;
        UpdateScreenSize();
    }

    /// <summary>Whether the window draws with 4x multisampling.</summary>
    public bool Multisampled { get; }

    public RaylibFonts Fonts { get; }

    public GpuResources Resources { get; }

    public RaylibRenderer Renderer { get; }

    public GuiPainter Gui { get; }

    /// <summary>Paints the UI after the cameras and before the immediate-mode GUI.</summary>
    public Action? PaintUi { get; set; }

    public int FramesRun { get; private set; }

    /// <summary>Called after each frame is presented (run reports time frames with it).</summary>
    public Action? FrameEnded { get; set; }

    /// <summary>Whether a window can open here; opening one without a display ends the process outright.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "No display: DISPLAY is not set. Run with --headless, or start a display (for example under xvfb-run).";
            return false;
        }

        foreach (var library in new[] { "libX11.so.6", "libGL.so.1" })
        {
            if (!NativeLibrary.TryLoad(library, out var handle))
            {
                reason = $"No display: {library} is missing. Install the X11 and OpenGL libraries, or run with --headless.";
                return false;
            }

            NativeLibrary.Free(handle);
        }

        if (!X11.CanConnect())
        {
            reason = $"No display: cannot connect to the X display \"{Environment.GetEnvironmentVariable("DISPLAY")}\". Run with --headless, or start a display (for example under xvfb-run).";
            return false;
        }

        return true;
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame count is reached.</summary>
    public void Run()
    {
        var limit = _options.Frames;
        Rl.SetTargetFPS(limit is null ? _options.MaxFps ?? TargetFps() : 0);
        while (!_context.QuitRequested && (limit is null || FramesRun < limit))
        {
            if (Rl.WindowShouldClose())
            {
                break;
            }

            var last = limit is not null && FramesRun == limit - 1;
            Frame(last);
        }

        SweepNativeCaptures();
    }

    /// <summary>Runs and draws one frame now (benchmarks and tools that drive the window themselves).</summary>
    public void RunFrame() => Frame(last: false);

    private int TargetFps()
    {
        var wanted = _context.Module<ApplicationServices>().TargetFrameRate;
        if (wanted > 0)
        {
            return wanted;
        }

        var refresh = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        return refresh > 0 ? refresh : 60;
    }

    private void Frame(bool last)
    {
        KeyTaps.Collect();
        HandleWindowKeys(out var screenshot);
        UpdateScreenSize();

        var focused = Rl.IsWindowFocused();
        _hadFocus |= focused;
        _services.HasFocus = focused || !_hadFocus || _options.Frames is not null;
        // No frame runs while paused, so the mixer feeds the sound stream nothing and the device
        // plays silence; the game's own sound pause is left as the game set it. A scene with a
        // pause of its own shows that instead, so its frames go on.
        var paused = !_services.HasFocus && !_services.PausesOnFocusLoss;

        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Resources.BeginFrame(_render.Renderers);
        Renderer.BeginFrame();
        if (paused)
        {
            _render.DrawCameras();
        }
        else
        {
            var dt = _options.FixedFrameTime ?? Rl.GetFrameTime();
            _context.Frame(FramesRun == 0 && _options.FixedFrameTime is null ? 1f / 60f : dt);
            FramesRun++;
        }

        PaintUi?.Invoke();
        Gui.Paint(_render.GuiList);
        if (paused)
        {
            DrawPaused();
        }

        if (screenshot)
        {
            SaveScreenshot(Path.Combine(_options.ScreenshotFolder, $"Switchback {DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss-fff", CultureInfo.InvariantCulture)}.png"));
        }

        if (last && _options.ScreenshotPath is { } path)
        {
            SaveScreenshot(path);
        }

        Rl.EndDrawing();
        if (screenshot)
        {
            SweepNativeCaptures();
        }

        FrameEnded?.Invoke();
    }

    private void HandleWindowKeys(out bool screenshot)
    {
        var alt = Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt);
        if (alt && KeyTaps.WasPressed(KeyboardKey.Enter))
        {
            _render.FullScreen = !_render.FullScreen;
        }

        if (_render.FullScreen != Rl.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Rl.ToggleBorderlessWindowed();
        }

        // A measuring run (--max-fps 0) keeps vsync off whatever the settings say.
        var vsync = _services.VSync && _options.VSync;
        if (vsync != _vsync)
        {
            _vsync = vsync;
            if (vsync)
            {
                Rl.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Rl.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        if (KeyTaps.WasPressed(KeyboardKey.F3))
        {
            _render.GizmosEnabled = !_render.GizmosEnabled;
        }

        screenshot = KeyTaps.WasPressed(KeyboardKey.F12);
    }

    private void UpdateScreenSize()
    {
        _render.ScreenWidth = Math.Max(1, Rl.GetScreenWidth());
        _render.ScreenHeight = Math.Max(1, Rl.GetScreenHeight());
    }

    private void DrawPaused()
    {
        var w = Rl.GetScreenWidth();
        var h = Rl.GetScreenHeight();
        Rl.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(0, 0, 0, 110));
        var size = Math.Max(18f, h / 14f);
        const string text = "Paused";
        var width = Fonts.Measure(text, size, true);
        Fonts.Draw(text, new Vector2((w - width) * 0.5f, (h - size) * 0.5f), size, ToRaylib(Color.White), true);
    }

    /// <summary>Saves what is on screen now (call before the frame is presented).</summary>
    public void SaveScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            var ok = Rl.ExportImage(image, Path.GetFullPath(path));
            Rl.UnloadImage(image);
            if (ok)
            {
                _context.Log.Info($"Screenshot saved: {path}");
            }
            else
            {
                _context.Log.Warning($"Screenshot could not be saved: {path}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _context.Log.Warning($"Screenshot could not be saved: {e.Message}");
        }
    }

    // raylib writes "screenshotNNN.png" into the working directory on F12; ours is the one kept.
    private void SweepNativeCaptures()
    {
        if (_options.CaptureFolder is not { } folder)
        {
            return;
        }

        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "screenshot*.png"))
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _render.Backend = null;
        _render.TextMeasurer = ApproximateTextMeasurer.Instance;
        Renderer.Dispose();
        Resources.Dispose();
        Fonts.Dispose();
        Rl.CloseWindow();
        if (_previousDirectory is not null)
        {
            try
            {
                Directory.SetCurrentDirectory(_previousDirectory);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Asks the X server whether it answers, before raylib tries (it cannot fail gracefully).</summary>
internal static partial class X11
{
    // Kept open for the life of the process: closing the server's last client makes a fresh
    // X server (Xvfb) reset, and a window opened during the reset fails and takes the process down.
    private static IntPtr s_probe;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Whether the X server offers no way for GL to reach a GPU (none of the direct-rendering
    /// extensions Mesa and the proprietary drivers use), so GL will draw on the CPU. Known before
    /// the window opens, so it can open without what is costly there.
    /// </summary>
    public static bool SoftwareOnly()
    {
        if (!OperatingSystem.IsLinux() || !CanConnect())
        {
            return false;
        }

        try
        {
            foreach (var name in new[] { "DRI3", "DRI2", "NV-GLX" })
            {
                if (XQueryExtension(s_probe, name, out _, out _, out _) != 0)
                {
                    return false;
                }
            }

            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static bool CanConnect()
    {
        try
        {
            if (s_probe == IntPtr.Zero)
            {
                s_probe = XOpenDisplay(IntPtr.Zero);
            }

            return s_probe != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
