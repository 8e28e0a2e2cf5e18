using Switchback.Engine.Audio;

namespace Switchback.Engine.Raylib.Tests;

public class AudioInputBackendTests
{
    [Fact]
    public void The_sound_stream_starts_or_stays_silent_and_never_fails()
    {
        using var host = new TestHost(scene: "Test");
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
    [InlineData(1600)] // a frame at 60 fps
    [InlineData(2 * 353)] // uneven frames
    [InlineData(5000)] // a long frame: more than a stream buffer
    public void The_stream_gets_whole_buffers_of_unbroken_sound_however_the_frames_fall(int perFrame)
    {
        const int buffer = RaylibAudio.BufferFrames * 2;
        var queue = new SoundQueue(buffer * 4);
        var chunk = new float[buffer];
        var played = new List<float>();
        var next = 0f;
        for (var frame = 0; frame < 200; frame++)
        {
            var mix = new float[perFrame];
            for (var i = 0; i < mix.Length; i++)
                mix[i] = ++next;
            queue.Write(mix);
            // The device plays as fast as the game mixes, a whole buffer at a time.
            while (played.Count + buffer <= (frame + 1) * perFrame && queue.TryRead(chunk))
                played.AddRange(chunk);
        }

        Assert.NotEmpty(played);
        Assert.Equal(0, played.Count % buffer);
        Assert.DoesNotContain(0f, played);
        // Nothing was dropped or repeated while the device kept up.
        for (var i = 1; i < played.Count; i++)
            Assert.Equal(played[i - 1] + 1, played[i]);
    }

    [Fact]
    public void A_stalled_stream_drops_the_oldest_sound_and_plays_the_newest()
    {
        var queue = new SoundQueue(8);
        queue.Write([1, 2, 3, 4, 5, 6]);
        queue.Write([7, 8, 9, 10]);
        Assert.Equal(8, queue.Count);
        var chunk = new float[4];
        Assert.True(queue.TryRead(chunk));
        Assert.Equal([3, 4, 5, 6], chunk);
        queue.Write([11, 12, 13, 14, 15, 16, 17, 18, 19, 20]);
        Assert.True(queue.TryRead(chunk));
        Assert.Equal([13, 14, 15, 16], chunk);
        Assert.True(queue.TryRead(chunk));
        Assert.Equal([17, 18, 19, 20], chunk);
        Assert.False(queue.TryRead(chunk));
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
