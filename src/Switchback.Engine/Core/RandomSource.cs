namespace Switchback.Engine;

/// <summary>
/// Seedable generator (xoshiro128**): the same seed gives the same sequence on every
/// machine and runtime, which replays and tests rely on.
/// </summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        // splitmix32 spreads a small seed over the whole state
        var x = (uint)seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    /// <summary>Feeds the generator's state into a run's state hash.</summary>
    public void HashState(ref StateHash hash)
    {
        hash.Add(_s0);
        hash.Add(_s1);
        hash.Add(_s2);
        hash.Add(_s3);
    }

    public uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A value in [0, 1), uniformly spaced in 2^-24 steps.</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A value in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>An int in [min, max); min when the two are equal; (max, min] when max is below min.</summary>
    public int Range(int min, int max)
    {
        if (min == max)
        {
            return min;
        }

        if (max > min)
        {
            var span = (ulong)((long)max - min);
            return (int)(min + (long)((NextUInt() * span) >> 32));
        }

        var down = (ulong)((long)min - max);
        return (int)(min - (long)((NextUInt() * down) >> 32));
    }

    /// <summary>A float in [min, max], both ends included (in [max, min] when max is below min).</summary>
    public float Range(float min, float max)
    {
        var v = min + ((max - min) * Value);

        // The sum can round one step past the far end.
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    public Vec2 InsideUnitCircle
    {
        get
        {
            // Rejection sampling keeps the distribution uniform over the disc.
            while (true)
            {
                var x = (NextFloat() * 2f) - 1f;
                var y = (NextFloat() * 2f) - 1f;
                if ((x * x) + (y * y) <= 1f)
                {
                    return new Vec2(x, y);
                }
            }
        }
    }

    public Vec3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vec3((NextFloat() * 2f) - 1f, (NextFloat() * 2f) - 1f, (NextFloat() * 2f) - 1f);
                if (v.SqrMagnitude <= 1f)
                {
                    return v;
                }
            }
        }
    }

    public Vec3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                if (v.SqrMagnitude > 1e-6f)
                {
                    return v.Normalized;
                }
            }
        }
    }

    public Quat Rotation => Quat.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));

    private static uint SplitMix(ref uint x)
    {
        var z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
}

/// <summary>The running game's random numbers.</summary>
public static class Random
{
    private static RandomSource Source => EngineContext.Current.Random;

    public static void InitState(int seed) => Source.InitState(seed);

    public static int Range(int min, int max) => Source.Range(min, max);

    public static float Range(float min, float max) => Source.Range(min, max);

    public static float Value => Source.Value;

    public static Vec2 InsideUnitCircle => Source.InsideUnitCircle;

    public static Vec3 InsideUnitSphere => Source.InsideUnitSphere;

    public static Vec3 OnUnitSphere => Source.OnUnitSphere;

    public static Quat Rotation => Source.Rotation;
}
