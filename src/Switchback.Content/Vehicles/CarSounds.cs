using Switchback.Engine.Audio;

namespace Switchback.Content.Vehicles;

/// <summary>
/// Synthesised car sounds: engine loops at three speeds, the boost hiss, a gear clunk, tyre
/// noises and a crash. Loops hold whole cycles so they repeat without a click.
/// </summary>
public static class CarSounds
{
    private const int Rate = 22050;

    /// <summary>An engine note: a firing pulse train at <paramref name="fireHz"/> with a little roughness.</summary>
    public static AudioClip Engine(string name, int fireHz, float roughness, int seed)
    {
        var samples = new float[Rate];
        var random = new Random(seed);
        var noise = Noise(samples.Length, random, 0.15f);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            var phase = (t * fireHz) % 1f;
            // A sharp pressure pulse per firing, then its ring.
            var pulse = MathF.Exp(-phase * 7f) - 0.28f;
            var body = (0.55f * MathF.Sin(MathF.Tau * fireHz * t))
                + (0.25f * MathF.Sin(MathF.Tau * fireHz * 2f * t))
                + (0.12f * MathF.Sin(MathF.Tau * fireHz * 3f * t));
            samples[i] = 0.32f * ((0.55f * body) + (0.45f * pulse) + (roughness * noise[i]));
        }

        return AudioClip.Create(name, samples, 1, Rate);
    }

    /// <summary>Rushing air for the boost.</summary>
    public static AudioClip Boost()
    {
        var random = new Random(11);
        var samples = Noise(Rate, random, 0.55f);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            samples[i] = 0.28f * ((samples[i] * 0.8f) + (0.2f * MathF.Sin(MathF.Tau * 220f * t)));
        }

        return AudioClip.Create("boost", samples, 1, Rate);
    }

    public static AudioClip GearClunk()
    {
        var samples = new float[Rate / 6];
        var random = new Random(3);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            var env = MathF.Exp(-t * 38f);
            samples[i] = env * ((0.35f * MathF.Sin(MathF.Tau * 95f * t)) + (0.15f * (((float)random.NextDouble() * 2f) - 1f)));
        }

        return AudioClip.Create("gear", samples, 1, Rate);
    }

    /// <summary>Tyre squeal: a wavering high tone over hiss.</summary>
    public static AudioClip Screech()
    {
        var samples = new float[Rate * 2];
        var random = new Random(5);
        var noise = Noise(samples.Length, random, 0.2f);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            var f = 1150f + (60f * MathF.Sin(MathF.Tau * 3f * t)) + (25f * MathF.Sin(MathF.Tau * 7f * t));
            samples[i] = 0.22f * ((0.6f * MathF.Sin(MathF.Tau * f * t)) + (0.25f * MathF.Sin(MathF.Tau * f * 1.5f * t)) + (0.5f * noise[i]));
        }

        return AudioClip.Create("screech", samples, 1, Rate);
    }

    /// <summary>Tyres rolling over rough ground: low rumble.</summary>
    public static AudioClip Rumble()
    {
        var random = new Random(7);
        var samples = Noise(Rate * 2, random, 0.03f);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= 0.5f;
        }

        return AudioClip.Create("rumble", samples, 1, Rate);
    }

    public static AudioClip Crash()
    {
        var samples = new float[Rate];
        var random = new Random(9);
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            var white = ((float)random.NextDouble() * 2f) - 1f;
            low += (white - low) * 0.2f;
            var env = MathF.Exp(-t * 6f);
            var ring = 0.25f * MathF.Sin(MathF.Tau * 180f * t) * MathF.Exp(-t * 10f);
            samples[i] = env * ((0.7f * low) + (0.25f * white * MathF.Exp(-t * 20f)) + ring);
        }

        return AudioClip.Create("crash", samples, 1, Rate);
    }

    /// <summary>Noise through a one-pole low-pass (smaller <paramref name="smoothing"/> is darker), looping cleanly.</summary>
    private static float[] Noise(int length, Random random, float smoothing)
    {
        var fade = Math.Max(1, length / 10);
        var samples = new float[length + fade];
        var y = 0f;
        for (var i = 0; i < 64; i++)
        {
            y += ((((float)random.NextDouble() * 2f) - 1f) - y) * smoothing;
        }

        for (var i = 0; i < samples.Length; i++)
        {
            y += ((((float)random.NextDouble() * 2f) - 1f) - y) * smoothing;
            samples[i] = y;
        }

        // The extra tail fades into the start, so the last sample runs on into the first.
        for (var i = 0; i < fade; i++)
        {
            var w = (float)i / fade;
            samples[i] = (samples[i] * w) + (samples[length + i] * (1f - w));
        }

        Array.Resize(ref samples, length);
        var peak = 1e-4f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        for (var i = 0; i < length; i++)
        {
            samples[i] /= peak;
        }

        return samples;
    }
}
