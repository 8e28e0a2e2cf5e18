/*
 * Runs the game as a separate process and checks what it puts out: the sound mix of a headless run
 * and a screenshot of a windowed one. Each test writes into its own temporary folder, which
 * Dispose deletes after the output has been read back.
 */
using Switchback.Engine.Audio;

namespace Switchback.Tests;

public sealed class UiAndSoundRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("switchback-ui-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    [Fact]
    public void A_headless_run_records_the_frames_length_of_sound()
    {
        var wav = PathOf("mix.wav");
        var (exit, _, error) = GameProcess.Run(["--headless", "--frames", "120", "--audio-out", wav, "--prefs", PathOf("prefs.json")], removeDisplay: true);

        Assert.True(exit == 0, error);
        var data = WavData.Read(wav);
        Assert.Equal((48000, 2), (data.SampleRate, data.Channels));
        // 120 frames at 60 a second last 2 seconds, and 2 * 48000 = 96000 sample frames, each
        // covering both channels.
        Assert.InRange(data.Frames, 96000 - 2, 96000 + 2);
    }

    [Fact]
    public void The_window_paints_the_screen_ui_over_the_scene()
    {
        GameProcess.RequireWindow();
        var shot = PathOf("ui.png");
        var (exit, _, error) = GameProcess.Run(["--frames", "30", "--scene", "RenderTest", "--screenshot", shot, "--prefs", PathOf("prefs.json")], window: true);

        Assert.True(exit == 0, error);
        var png = Png.Read(shot);
        // The test scene's button (blue) and dashboard (dark) sit in the lower-left corner.
        var button = png.Pixel(60, 666);
        // The colour is tested by range, so a small change of shade passes but a missing button
        // over a non-blue scene fails.
        Assert.True(button.B > 200 && button.R < 90, $"button pixel {button}");
        var panel = png.Pixel(368, 640);
        Assert.True(panel.R < 90 && panel.G < 90 && panel.B < 110, $"panel pixel {panel}");
    }
}
