namespace Switchback.Engine.Audio;

/// <summary>Sound as float samples (-1..1), interleaved by channel, at a sample rate.</summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, int frames, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (channels is < 1 or > 2)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        Name = name;
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
        _data = new float[frames * channels];
    }

    public string Name { get; }

    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    internal float[] Data => _data;

    /// <summary>A silent clip of the given length, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, lengthSamples, channels, frequency);

    /// <summary>A clip holding a copy of interleaved samples.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var clip = new AudioClip(name, samples.Length / Math.Max(1, channels), channels, frequency);
        samples[..clip._data.Length].CopyTo(clip._data);
        return clip;
    }

    /// <summary>Copies interleaved samples into the clip from frame <paramref name="offsetSamples"/> on.</summary>
    public void SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        var start = offsetSamples * Channels;
        if (start < 0 || start > _data.Length)
            throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        var n = Math.Min(data.Length, _data.Length - start);
        data[..n].CopyTo(_data.AsSpan(start));
    }

    /// <summary>Copies interleaved samples out of the clip from frame <paramref name="offsetSamples"/> on.</summary>
    public int GetData(Span<float> data, int offsetSamples)
    {
        var start = offsetSamples * Channels;
        if (start < 0 || start > _data.Length)
            throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        var n = Math.Min(data.Length, _data.Length - start);
        _data.AsSpan(start, n).CopyTo(data);
        return n;
    }

    public override string ToString() => Name;
}
