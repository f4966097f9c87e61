using Zantora.Engine.Platform;

namespace Zantora.Engine.Replay;

/// <summary>
/// The random source of a recorded game: xoshiro256** (Blackman and Vigna) with its four words of state
/// filled from a 64-bit seed by SplitMix64, and ranges drawn with Lemire's multiply-and-shift (unbiased:
/// the few products that would favour some values are drawn again). The algorithm is part of the replay
/// format: the same seed gives the same rolls on every machine and every runtime.
/// </summary>
public sealed class ReplayRandom : IRandom
{
    private ulong s0, s1, s2, s3;

    public ReplayRandom(ulong seed) => Reseed(seed);

    public ulong Seed { get; private set; }

    /// <summary>Starts the sequence of this seed again.</summary>
    public void Reseed(ulong seed)
    {
        Seed = seed;
        ulong x = seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    /// <summary>The four words of state, for the state hashes of a replay (an extra or a missing roll shows).</summary>
    public (ulong, ulong, ulong, ulong) State => (s0, s1, s2, s3);

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The next 64 random bits.</summary>
    public ulong NextUInt64()
    {
        ulong result = RotateLeft(s1 * 5, 7) * 9;
        ulong t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 45);
        return result;
    }

    private static ulong RotateLeft(ulong x, int k) => (x << k) | (x >> (64 - k));

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            if (maxExclusive == minInclusive) return minInclusive;
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), $"the range {minInclusive} to {maxExclusive} is empty");
        }
        ulong range = (ulong)((long)maxExclusive - minInclusive); // at most 2^32
        ulong m = (NextUInt64() >> 32) * range;
        if ((m & 0xFFFFFFFFUL) < range)
        {
            ulong threshold = (0x1_0000_0000UL - range) % range;
            while ((m & 0xFFFFFFFFUL) < threshold) m = (NextUInt64() >> 32) * range;
        }
        return (int)(minInclusive + (long)(m >> 32));
    }
}
