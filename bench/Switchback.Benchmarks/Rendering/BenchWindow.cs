using Switchback.Engine;
using Switchback.Engine.Raylib;

namespace Switchback.Benchmarks.Rendering;

/// <summary>The window every drawn-frame benchmark measures in: 1280×720, no vsync, a fixed frame time.</summary>
internal static class BenchWindow
{
    /// <summary>Opens it as the game does (no multisampling on software GL), or with multisampling kept everywhere.</summary>
    public static RaylibHost Open(EngineContext context, bool multisample = true, bool multisampleOnSoftwareGl = false) =>
        new(context, new WindowOptions
        {
            Width = 1280,
            Height = 720,
            VSync = false,
            Multisample = multisample,
            MultisampleOnSoftwareGl = multisampleOnSoftwareGl,
            FixedFrameTime = 1f / 60f,
            CaptureFolder = Path.Combine(Path.GetTempPath(), "switchback-bench-capture"),
        });

    /// <summary>Runs and draws frames so first uploads and shader builds are out of the measurement.</summary>
    public static void WarmUp(RaylibHost window, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            window.RunFrame();
        }
    }
}
