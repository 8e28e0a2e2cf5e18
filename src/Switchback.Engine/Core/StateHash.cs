namespace Switchback.Engine;

/// <summary>
/// A 64-bit FNV-1a digest of simulation state, fed with exact bit patterns, so two runs hash the
/// same only when every value fed is bit-identical. Order matters: feed in a fixed order.
/// </summary>
public struct StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong _value;
    private bool _started;

    public readonly ulong Value => _started ? _value : Offset;

    public void Add(uint bits)
    {
        if (!_started)
        {
            _value = Offset;
            _started = true;
        }

        for (var i = 0; i < 4; i++)
        {
            _value ^= (byte)(bits >> (i * 8));
            _value *= Prime;
        }
    }

    public void Add(int value) => Add(unchecked((uint)value));

    public void Add(ulong value)
    {
        Add((uint)value);
        Add((uint)(value >> 32));
    }

    public void Add(bool value) => Add(value ? 1u : 0u);

    public void Add(float value) => Add(BitConverter.SingleToUInt32Bits(value));

    public void Add(double value) => Add(BitConverter.DoubleToUInt64Bits(value));
}

/// <summary>A module whose state the per-step hash covers (the physics world, say).</summary>
public interface ISimulationState
{
    /// <summary>Feeds everything that decides the following steps, in a fixed order.</summary>
    void HashState(ref StateHash hash);
}
