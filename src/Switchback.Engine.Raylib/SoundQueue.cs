namespace Switchback.Engine.Raylib;

/// <summary>
/// The mix waiting for the sound stream: written a frame's length at a time, read a whole stream
/// buffer at a time. A buffer is only handed out once it is full, so the stream never plays a gap
/// padded into the middle of the sound; while it waits, the device itself plays silence. When the
/// game writes faster than the device plays, the oldest sound is dropped rather than played late.
/// </summary>
public sealed class SoundQueue
{
    private readonly float[] _samples;
    private int _head;
    private int _count;

    public SoundQueue(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _samples = new float[capacity];
    }

    /// <summary>Samples waiting.</summary>
    public int Count => _count;

    public int Capacity => _samples.Length;

    public void Write(ReadOnlySpan<float> samples)
    {
        if (samples.Length > _samples.Length)
            samples = samples[^_samples.Length..];
        var overflow = _count + samples.Length - _samples.Length;
        if (overflow > 0)
        {
            _head = (_head + overflow) % _samples.Length;
            _count -= overflow;
        }
        var tail = (_head + _count) % _samples.Length;
        var first = Math.Min(samples.Length, _samples.Length - tail);
        samples[..first].CopyTo(_samples.AsSpan(tail));
        samples[first..].CopyTo(_samples);
        _count += samples.Length;
    }

    /// <summary>Fills <paramref name="buffer"/> completely and returns true, or leaves it alone while too little is waiting.</summary>
    public bool TryRead(Span<float> buffer)
    {
        if (buffer.Length > _count)
            return false;
        var first = Math.Min(buffer.Length, _samples.Length - _head);
        _samples.AsSpan(_head, first).CopyTo(buffer);
        _samples.AsSpan(0, buffer.Length - first).CopyTo(buffer[first..]);
        _head = (_head + buffer.Length) % _samples.Length;
        _count -= buffer.Length;
        return true;
    }
}
