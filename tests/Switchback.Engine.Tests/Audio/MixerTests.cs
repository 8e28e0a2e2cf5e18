/*
 * Tests the audio mixer by rendering short sine tones into stereo buffers and measuring them, with
 * no sound device involved. Setup builds a host with one listener, Source starts a playing clip,
 * Render pulls interleaved samples, and Peak and Crossings turn these into loudness and pitch.
 * Each Render call moves the playing sources on, so successive calls hear successive stretches of
 * the tone. Doppler tests must also call UpdateMotion, since speeds come from how positions change
 * between those calls.
 */
using Switchback.Engine.Audio;

namespace Switchback.Engine.Tests.Audio;

public class MixerTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Makes a mono sine of seconds × Rate samples. The callers' tones hold a whole number of
    /// cycles, such as 440 in one second, so a looping clip joins end to start without a jump that
    /// would disturb the crossing counts.
    /// </summary>
    private static AudioClip Tone(float hz, float seconds, float amplitude = 0.5f)
    {
        var n = (int)(seconds * Rate);
        var data = new float[n];
        for (var i = 0; i < n; i++)
            data[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return AudioClip.Create("tone", data, 1, Rate);
    }

    /// <summary>
    /// The host is handed back because the caller must dispose it; the mixer belongs to that host's
    /// context.
    /// </summary>
    private static (TestHost Host, AudioMixer Mixer, AudioListener Listener) Setup()
    {
        var host = new TestHost(scene: "Test");
        var listener = new SceneObject("camera").AddComponent<AudioListener>();
        return (host, host.Context.Module<AudioMixer>(), listener);
    }

    private static AudioSource Source(AudioClip clip, Vec3 position, float spatialBlend = 0, bool loop = true)
    {
        var so = new SceneObject("source");
        so.Transform.Position = position;
        var s = so.AddComponent<AudioSource>();
        // Turned off so that the explicit Play below is what starts the clip, after its loop and
        // blend are set.
        s.PlayOnAwake = false;
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = spatialBlend;
        s.Play();
        return s;
    }

    private static float[] Render(AudioMixer mixer, int frames)
    {
        // Two floats a frame, left then right.
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        return buffer;
    }

    /// <summary>
    /// Largest absolute sample of one ear: channel 0 is left, 1 is right, and the step of 2 skips
    /// the other.
    /// </summary>
    private static float Peak(float[] interleaved, int channel)
    {
        float peak = 0;
        for (var i = channel; i < interleaved.Length; i += 2)
            peak = MathF.Max(peak, MathF.Abs(interleaved[i]));
        return peak;
    }

    /// <summary>
    /// Counts upward passes through zero in the first channel. A sine makes one per cycle, so 400
    /// Hz over half a second gives about 200, whatever its volume.
    /// </summary>
    private static int Crossings(float[] interleaved, int channels)
    {
        var count = 0;
        for (var i = channels; i < interleaved.Length; i += channels)
        {
            if (interleaved[i - channels] < 0 && interleaved[i] >= 0)
                count++;
        }
        return count;
    }

    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 40f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 11f, 1f / 11f)]
    [InlineData(AudioRolloffMode.Logarithmic, 500f, 1f / 11f)]
    public void Volume_falls_with_distance_by_the_roll_off_curve(AudioRolloffMode mode, float distance, float expected)
    {
        // Linear at 6 m gives 1 − (6 − 1) / (11 − 1) = 0.5. Logarithmic gives minDistance /
        // distance, so 0.5 at 2 m, and stops falling at maxDistance, which is why 500 m still
        // gives 1/11. Both stay at 1 inside minDistance.
        Assert.Equal(expected, AudioMixer.Attenuation(mode, distance, minDistance: 1, maxDistance: 11), 4);
    }

    [Theory]
    [InlineData(10f, 0f, true)]
    [InlineData(-10f, 0f, false)]
    [InlineData(0f, -10f, true)]
    [InlineData(0f, 10f, false)]
    public void Closing_in_raises_the_pitch_and_parting_lowers_it(float sourceSpeed, float listenerSpeed, bool higher)
    {
        // Source at the origin, listener 20 m along +z; positive speeds move along +z.
        var f = AudioMixer.DopplerFactor(Vec3.Zero, new Vec3(0, 0, sourceSpeed), new Vec3(0, 0, 20), new Vec3(0, 0, listenerSpeed), 1);
        Assert.Equal(higher, f > 1);
        // A Doppler level of 0 switches the effect off, so the factor is exactly 1 at any speed.
        Assert.Equal(1f, AudioMixer.DopplerFactor(Vec3.Zero, new Vec3(0, 0, sourceSpeed), new Vec3(0, 0, 20), Vec3.Zero, 0));
    }

    [Theory]
    [InlineData(AudioGroup.Music, 0.5f, 1f, 0.5f)]
    [InlineData(AudioGroup.Music, 1f, 0.25f, 1f)]
    [InlineData(AudioGroup.Effects, 0.5f, 1f, 1f)]
    [InlineData(AudioGroup.Effects, 1f, 0.25f, 0.25f)]
    [InlineData(AudioGroup.Effects, 0f, 0f, 0f)]
    public void A_source_follows_the_volume_of_its_group_under_the_master_volume(AudioGroup group, float music, float effects, float share)
    {
        var (host, mixer, _) = Setup();
        using var _host = host;
        var source = Source(Tone(440, 1), Vec3.Zero);
        source.Group = group;
        // Reference peak with the volumes untouched. 4800 frames hold 44 whole cycles of 440 Hz,
        // so both renders see the same peaks.
        var full = Peak(Render(mixer, 4800), 0);

        mixer.MusicVolume = music;
        mixer.EffectsVolume = effects;
        mixer.MasterVolume = 0.5f;
        var scaled = Peak(Render(mixer, 4800), 0);

        // The group share and the master volume multiply: effects at 0.25 under a master of 0.5
        // leave an eighth of the full peak.
        Assert.Equal(full * share * 0.5f, scaled, 3);
    }

    [Fact]
    public void A_source_driving_at_the_listener_sounds_higher_than_one_at_rest()
    {
        var (host, mixer, listener) = Setup();
        using var _ = host;
        listener.Transform.Position = new Vec3(0, 0, 100);
        var car = Source(Tone(400, 1), Vec3.Zero, spatialBlend: 1);
        // The 100 m between car and listener is well inside this distance, so roll-off leaves the
        // tone at full strength.
        car.MinDistance = 500;
        car.MaxDistance = 1000;
        // Gives the mixer a first position to measure from; the next call finds 3 m covered in 0.1
        // s.
        mixer.UpdateMotion(0.1f);
        var still = Crossings(Render(mixer, Rate / 2), 2);

        car.Transform.Position = new Vec3(0, 0, 3); // 30 m/s towards the listener
        mixer.UpdateMotion(0.1f);
        var moving = Crossings(Render(mixer, Rate / 2), 2);
        Assert.InRange(still, 198, 202);
        // With sound at about 340 m/s the pitch rises by 340 / (340 − 30), which turns 200
        // crossings into about 219.
        Assert.InRange(moving, 213, 221);
    }

    [Fact]
    public void Switching_between_listeners_is_no_movement_of_the_ears()
    {
        var (host, mixer, driver) = Setup();
        using var _ = host;
        driver.Transform.Position = new Vec3(0, 0, 100);
        var horn = Source(Tone(400, 1), Vec3.Zero, spatialBlend: 1);
        horn.MinDistance = 500;
        horn.MaxDistance = 1000;
        mixer.UpdateMotion(0.1f);

        // A second camera with its own ears takes over, far away; then it goes and the first is back.
        var chase = new SceneObject("chase camera");
        chase.Transform.Position = new Vec3(0, 0, -100);
        chase.AddComponent<AudioListener>();
        // Each change of listener moves the ears 200 m between two updates. Taken as motion that
        // would be 2000 m/s and would bend the pitch far outside the range, so the speed must
        // start afresh with the new listener.
        foreach (var step in new[] { "chase", "driver" })
        {
            if (step == "driver")
                chase.SetActive(false);
            mixer.UpdateMotion(0.1f);
            Assert.InRange(Crossings(Render(mixer, Rate / 2), 2), 198, 202);
        }
    }

    [Fact]
    public void Pitch_resamples_the_clip()
    {
        var (host, mixer, _) = Setup();
        using var __ = host;
        var s = Source(Tone(300, 2), Vec3.Zero);
        var normal = Crossings(Render(mixer, Rate / 2), 2);
        s.Pitch = 2;
        // Pitch 2 reads the clip twice as fast, so half a second holds 300 cycles where it held
        // 150.
        var doubled = Crossings(Render(mixer, Rate / 2), 2);
        Assert.InRange(normal, 149, 151);
        Assert.InRange(doubled, 298, 302);
    }

    [Fact]
    public void Master_volume_and_mute_scale_everything_and_a_pause_silences_it()
    {
        var (host, mixer, _) = Setup();
        using var __ = host;
        Source(Tone(200, 1, amplitude: 0.8f), Vec3.Zero);
        Assert.Equal(0.8f, Peak(Render(mixer, 4800), 0), 2);

        AudioListener.Volume = 0.5f;
        Assert.Equal(0.4f, Peak(Render(mixer, 4800), 0), 2);
        AudioListener.Volume = 0;
        Assert.Equal(0f, Peak(Render(mixer, 4800), 0));
        // Back to full volume first, so that the silence that follows can only come from the
        // pause.
        AudioListener.Volume = 1;
        AudioListener.Pause = true;
        Assert.Equal(0f, Peak(Render(mixer, 4800), 1));
    }

    [Fact]
    public void A_source_to_the_listeners_right_is_louder_in_the_right_ear_and_fades_with_distance()
    {
        var (host, mixer, _) = Setup();
        using var __ = host;
        var s = Source(Tone(200, 1), new Vec3(5, 0, 0), spatialBlend: 1);
        s.RolloffMode = AudioRolloffMode.Linear;
        s.MinDistance = 1;
        s.MaxDistance = 11;
        var buffer = Render(mixer, 4800);
        // The source sits exactly to the right, so the pan leaves next to nothing in the left ear
        // and the right one gets the whole gain, 0.6 × the tone's 0.5 amplitude.
        Assert.True(Peak(buffer, 1) > 0.15f);
        Assert.True(Peak(buffer, 0) < 0.01f);
        // At 5 m of a 1..11 m linear roll-off: 60% volume.
        Assert.Equal(0.3f, Peak(buffer, 1), 2);

        s.Transform.Position = new Vec3(0, 0, 20);
        // 20 m is past MaxDistance, where the linear curve has reached zero.
        Assert.Equal(0f, Peak(Render(mixer, 4800), 1));
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_on_time_even_with_nothing_listening_to_the_mix()
    {
        var (host, _, _) = Setup();
        using var __ = host;
        var s = Source(Tone(100, 0.5f), Vec3.Zero, loop: false);
        // Nobody calls Mix here, so the frames of the host alone must carry the half-second clip
        // to its end.
        host.RunSeconds(0.4f);
        Assert.True(s.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Disabling_a_source_stops_it_and_enabling_plays_it_again_when_it_plays_on_awake()
    {
        var (host, _, _) = Setup();
        using var __ = host;
        var music = new SceneObject("music").AddComponent<AudioSource>();
        // Disabled before it has a clip, so that enabling it below is the moment playback begins.
        // PlayOnAwake keeps its default, which this test relies on.
        music.Enabled = false;
        music.Clip = Tone(100, 1);
        music.Loop = true;
        music.Enabled = true;
        Assert.True(music.IsPlaying);
        music.Enabled = false;
        Assert.False(music.IsPlaying);
        // Play on a disabled source has no effect.
        music.Play();
        Assert.False(music.IsPlaying);
        music.Enabled = true;
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void The_mix_of_a_known_tone_lands_in_a_wav_file()
    {
        var (host, mixer, _) = Setup();
        using var __ = host;
        var path = Path.Combine(Path.GetTempPath(), $"mix-{Guid.NewGuid():N}.wav");
        try
        {
            mixer.StartRecording(path);
            Source(Tone(440, 2, amplitude: 0.5f), Vec3.Zero);
            // Sixty frames of 1/60 s make one second of sound, so the file should hold 48000
            // sample frames, give or take rounding, and 440 cycles.
            host.Run(60, 1f / 60f);
            mixer.StopRecording();

            var wav = WavData.Read(path);
            Assert.Equal((Rate, 2), (wav.SampleRate, wav.Channels));
            Assert.InRange(wav.Frames, Rate - 2, Rate + 2);
            var crossings = Crossings(wav.Samples, 2);
            Assert.InRange(crossings, 438, 442);
            Assert.Equal(0.5f, Peak(wav.Samples, 0), 2);
            Assert.Equal(0.5f, Peak(wav.Samples, 1), 2);
        }
        finally
        {
            // Runs on a failed assertion too, so no recording stays behind in the temp folder.
            File.Delete(path);
        }
    }
}
