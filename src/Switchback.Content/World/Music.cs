using Switchback.Engine.Audio;

namespace Switchback.Content.World;

/// <summary>
/// The menu's music: a relaxed four-bar loop (pad chords, a bass line and a plucked
/// arpeggio) synthesised at build time, exactly four bars long so it loops without a seam.
/// </summary>
public static class MenuMusic
{
    public const int SampleRate = 48000;
    private const float Bpm = 96f;

    // I - V - vi - IV, as MIDI notes of each chord (root position around middle C).
    private static readonly int[][] Chords =
    [
        [60, 64, 67],
        [59, 62, 67],
        [57, 60, 64],
        [57, 60, 65],
    ];

    private static readonly int[] Bass = [36, 43, 45, 41];

    public static AudioClip Create()
    {
        var beat = 60f / Bpm;
        var bar = beat * 4f;
        var total = (int)(bar * 4f * SampleRate);
        var samples = new float[total];
        for (var i = 0; i < total; i++)
        {
            var t = i / (float)SampleRate;
            var barIndex = Math.Min(3, (int)(t / bar));
            var inBar = t - (barIndex * bar);
            var chord = Chords[barIndex];

            // Pad: soft detuned triangles, swelling in over each bar and cross-fading at its end.
            var swell = MathF.Min(1f, inBar / 0.35f) * MathF.Min(1f, (bar - inBar) / 0.25f);
            var pad = 0f;
            foreach (var note in chord)
            {
                var f = Frequency(note);
                pad += Triangle(f * t) + (0.5f * Triangle(f * 1.004f * t));
            }

            pad *= 0.045f * swell;

            // Bass: a round note on beats one and three.
            var bassBeat = inBar % (beat * 2f);
            var bassEnvelope = MathF.Exp(-bassBeat * 2.2f) * MathF.Min(1f, bassBeat / 0.01f);
            var bf = Frequency(Bass[barIndex]);
            var bass = (MathF.Sin(2f * MathF.PI * bf * t) + (0.3f * MathF.Sin(4f * MathF.PI * bf * t))) * 0.16f * bassEnvelope;

            // Arpeggio: eighth notes walking up the chord, an octave up.
            var eighth = beat * 0.5f;
            var step = (int)(inBar / eighth);
            var inStep = inBar - (step * eighth);
            var arpNote = chord[step % chord.Length] + 12 + (step % 4 == 3 ? 12 : 0);
            var af = Frequency(arpNote);
            var pluck = MathF.Exp(-inStep * 9f) * MathF.Min(1f, inStep / 0.004f);
            var arp = (MathF.Sin(2f * MathF.PI * af * t) + (0.25f * MathF.Sin(6f * MathF.PI * af * t))) * 0.07f * pluck;

            samples[i] = pad + bass + arp;
        }

        return AudioClip.Create("Menu music", samples, 1, SampleRate);
    }

    private static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float Triangle(float phase)
    {
        var x = phase - MathF.Floor(phase);
        return (4f * MathF.Abs(x - 0.5f)) - 1f;
    }
}

/// <summary>The finish tune: a rising major arpeggio and a held chord, about two seconds long.</summary>
public static class Fanfare
{
    public static AudioClip Create()
    {
        const int rate = MenuMusic.SampleRate;
        int[] notes = [60, 64, 67, 72];
        const float step = 0.14f;
        var length = (notes.Length * step) + 1.4f;
        var samples = new float[(int)(length * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            var value = 0f;
            for (var n = 0; n < notes.Length; n++)
            {
                var start = n * step;
                if (t < start)
                {
                    continue;
                }

                var local = t - start;
                var f = 440f * MathF.Pow(2f, (notes[n] - 69) / 12f);
                // Every note rings on; the last one longest, so they end as a chord.
                var decay = n == notes.Length - 1 ? 1.6f : 2.6f;
                var envelope = MathF.Exp(-local * decay) * MathF.Min(1f, local / 0.008f);
                var tone = MathF.Sin(2f * MathF.PI * f * local) + (0.35f * MathF.Sin(4f * MathF.PI * f * local)) + (0.12f * MathF.Sin(6f * MathF.PI * f * local));
                value += tone * envelope * 0.16f;
            }

            samples[i] = value;
        }

        return AudioClip.Create("Fanfare", samples, 1, rate);
    }
}
