using Switchback.Engine.Audio;
using Switchback.Engine.Input;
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

    public static RaylibPlatform Attach(EngineContext context, RaylibHost host)
    {
        context.Module<InputState>().Source = new RaylibInput();
        var ui = context.Module<UiSystem>();
        var painter = new UiPainter(host.Fonts, host.Resources);
        host.PaintUi = () => painter.Paint(ui.DrawList);
        var audio = RaylibAudio.Start(context.Module<AudioMixer>());
        return new RaylibPlatform(host, audio) { Painter = painter };
    }

    public void Dispose()
    {
        _host.PaintUi = null;
        _audio.Dispose();
    }
}
