/*
 * Builds a scene with one listener and 32 looping sources that share one generated clip, then
 * times the mixer directly, without stepping the host. Setup fills the fields once, and each
 * measured call updates motion before mixing into the same reused buffer.
 */
using BenchmarkDotNet.Attributes;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Hosting;

namespace Switchback.Benchmarks;

/// <summary>One frame (1/60 s) of sound from 32 playing sources, half of them in 3D: must not allocate.</summary>
[MemoryDiagnoser]
public class AudioMixBenchmarks : IDisposable
{
    private HeadlessHost _host = null!;
    private AudioMixer _mixer = null!;
    private float[] _buffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.NewScene();
        new SceneObject("listener").AddComponent<AudioListener>();
        var samples = new float[48000];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = 0.1f * MathF.Sin(i * 0.05f);
        var clip = AudioClip.Create("engine", samples, 1, 48000);
        for (var i = 0; i < 32; i++)
        {
            var so = new SceneObject($"car {i}");
            so.Transform.Position = new Vec3(i * 3f, 0, 10);
            var s = so.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            // Pitches run from 0.5 to 3.6, so the sources move through the shared clip at
            // different rates.
            s.Pitch = 0.5f + i * 0.1f;
            s.SpatialBlend = i % 2;
        }
        _mixer = _host.Context.Module<AudioMixer>();
        // At 48,000 samples a second, 1/60 s is 800 samples per channel.
        _buffer = new float[800 * AudioMixer.Channels];
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void MixOneFrame()
    {
        _mixer.UpdateMotion(1f / 60f);
        _mixer.Mix(_buffer);
    }
}
