namespace Engine;

/// <summary>
/// The engine's shared generator for choices devices need not agree on (list picks, avatars, shuffles).
/// Integer draws include the lower bound and exclude the upper; an empty range gives the lower bound.
/// </summary>
public static class Random
{
    private static ulong state = (ulong)System.Diagnostics.Stopwatch.GetTimestamp() | 1UL;

    public static void InitState(int seed) => state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL | 1UL;

    private static ulong Next()
    {
        // xorshift64*
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(Next() % span));
    }

    public static float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        return minInclusive + (maxInclusive - minInclusive) * Value;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (float)((Next() >> 40) / (double)((1UL << 24) - 1));
}
