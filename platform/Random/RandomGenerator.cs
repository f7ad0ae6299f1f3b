namespace Inkfolk.Platform;

/// <summary>
/// A small, fast, seedable generator with 128 bits of state (xoshiro128**). Its state can be read and
/// replaced whole, which is what lets a seeded source borrow the engine's generator and hand it back
/// untouched (see <see cref="GlobalRandom"/>).
/// </summary>
public sealed class RandomGenerator
{
    private uint _s0, _s1, _s2, _s3;

    /// <summary>A seed drawn at random, for generators that are not seeded on purpose.</summary>
    internal static int FreshSeed() => System.Random.Shared.Next(int.MinValue, int.MaxValue);

    public RandomGenerator(int seed)
    {
        InitState(seed);
    }

    public RandomGenerator(RandomState state)
    {
        State = state;
    }

    /// <summary>The four state words. Setting the all-zero state is refused: the sequence would be all zeros.</summary>
    public RandomState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            if (value.IsZero) throw new ArgumentException("The all-zero random state is not a valid state.", nameof(value));
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    /// <summary>Seeds the state from one int. Equal seeds give equal sequences; any seed is valid.</summary>
    public void InitState(int seed)
    {
        // splitmix32 spreads the seed over all four words, so neighbouring seeds give unrelated sequences
        // and no seed can produce the all-zero state.
        uint x = unchecked((uint)seed);
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>An int in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        uint span = (uint)((long)max - min);
        return (int)(min + (long)NextBelow(span));
    }

    /// <summary>A float in [min, max], both ends included (the ends may be given in either order).</summary>
    public float Range(float min, float max)
    {
        float v = min + (max - min) * Value;
        // Rounding can land a hair outside the ends; the ends are the promise.
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    // Lemire's multiply-and-reject: uniform over [0, span) without modulo bias.
    private uint NextBelow(uint span)
    {
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)(-span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static uint SplitMix(ref uint x)
    {
        unchecked
        {
            uint z = x += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }
}
