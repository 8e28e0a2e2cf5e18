using Switchback.Engine.Audio;
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Raylib.Tests;

public class AudioInputBackendTests
{
    [Fact]
    public void The_sound_stream_starts_or_stays_silent_and_never_fails()
    {
        using var host = new HeadlessHost();
        host.NewScene();
        var mixer = host.Context.Module<AudioMixer>();
        using (var audio = RaylibAudio.Start(mixer))
        {
            // Whether a device exists depends on the machine; feeding it must work either way.
            audio.Write(new float[RaylibAudio.BufferFrames * 2 * 6]);
            host.Run(5);
        }
        host.Run(2);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    public void Triggers_read_from_released_to_fully_pressed(float raw, float expected)
    {
        Assert.Equal(expected, RaylibInput.TriggerToUnit(raw));
    }
}
