using Switchback.Engine.Audio;
using Switchback.Engine.Input;
using Switchback.Engine.Platform;
using Switchback.Engine.UI;

namespace Switchback.Engine.Raylib;

/// <summary>
/// Connects a window host to the engine's UI, input and sound: raylib input feeds the input
/// module, the frame's UI draw list is painted after the 3D passes, and the mixer plays through
/// a raylib audio stream (or silently without a device).
/// </summary>
public sealed class RaylibPlatform : IDisposable
{
    private readonly RaylibHost _host;
    private readonly RaylibAudio _audio;

    private RaylibPlatform(RaylibHost host, RaylibAudio audio)
    {
        _host = host;
        _audio = audio;
    }

    public UiPainter Painter { get; private init; } = null!;

    /// <param name="followTargetFrameRate">
    /// Apply the game's <c>Application.TargetFrameRate</c> to the window (off for runs of a fixed
    /// number of frames, which go as fast as they can).
    /// </param>
    public static RaylibPlatform Attach(EngineContext context, RaylibHost host, bool followTargetFrameRate = true)
    {
        context.Module<InputState>().Source = new RaylibInput();
        var ui = context.Module<UiSystem>();
        var services = context.Module<ApplicationServices>();
        var painter = new UiPainter(host.Fonts, host.Resources);
        var appliedRate = services.TargetFrameRate;
        host.PaintUi = () =>
        {
            painter.Paint(ui.DrawList);
            if (followTargetFrameRate && services.TargetFrameRate != appliedRate)
            {
                appliedRate = services.TargetFrameRate;
                var refresh = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
                Raylib_cs.Raylib.SetTargetFPS(appliedRate > 0 ? appliedRate : refresh > 0 ? refresh : 60);
            }
        };
        var audio = RaylibAudio.Start(context.Module<AudioMixer>());
        return new RaylibPlatform(host, audio) { Painter = painter };
    }

    public void Dispose()
    {
        _host.PaintUi = null;
        _audio.Dispose();
    }
}
