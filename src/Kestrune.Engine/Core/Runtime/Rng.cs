namespace Kestrune.Engine;

/// <summary>
/// The one shared random generator (xoshiro128**). Integer draws are uniform in [a, b) with b excluded;
/// float draws are uniform in [a, b] with both ends included. Seeded from the system at start; a seed can be
/// set (tests, <c>--seed</c>) so a run can be reproduced. Each world has its own generator, seeded from the
/// system when it starts (see <see cref="World"/> on run state).
/// </summary>
public static class Rng
{
    public static void Seed(ulong seed) => SeedState(RunState.Current, seed);

    internal static void SeedState(RunState state, ulong seed) => (state.S0, state.S1, state.S2, state.S3) = StateFor(seed);

    /// <summary>The four words <see cref="Seed"/> sets for <paramref name="seed"/>, without touching the generator
    /// (a film's recorded state is checked against the seed it claims).</summary>
    public static (uint S0, uint S1, uint S2, uint S3) StateFor(ulong seed)
    {
        // splitmix64 spreads any seed over the four words of state.
        ulong x = seed;
        ulong Next()
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
        ulong a = Next(), b = Next();
        return (a | b) == 0 ? (1u, 0u, 0u, 0u) : ((uint)a, (uint)(a >> 32), (uint)b, (uint)(b >> 32));
    }

    /// <summary>The generator's four words: read to note where a run's draws start, written to start a
    /// re-simulation of that run from the same point (an all-zero state, which never advances, becomes 1, 0, 0, 0).</summary>
    public static (uint S0, uint S1, uint S2, uint S3) State
    {
        get
        {
            var s = RunState.Current;
            return (s.S0, s.S1, s.S2, s.S3);
        }
        set
        {
            var s = RunState.Current;
            (s.S0, s.S1, s.S2, s.S3) = value;
            if ((s.S0 | s.S1 | s.S2 | s.S3) == 0) s.S0 = 1;
        }
    }

    public static uint NextUInt()
    {
        var s = RunState.Current;
        uint result = RotL(s.S1 * 5, 7) * 9;
        uint t = s.S1 << 9;
        s.S2 ^= s.S0; s.S3 ^= s.S1; s.S1 ^= s.S2; s.S0 ^= s.S3;
        s.S2 ^= t;
        s.S3 = RotL(s.S3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>);
    /// <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>Uniform float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float Value => (NextUInt() >> 8) / 16777215f;
}
