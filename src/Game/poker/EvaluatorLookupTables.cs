/// <summary>
/// The five-card lookup tables, generated once from the value classes (lower is better):
/// straight flushes 1-10, four of a kind 11-166, full houses 167-322, flushes 323-1599, straights
/// 1600-1609, three of a kind 1610-2467, two pair 2468-3325, one pair 3326-6185, high cards 6186-7462.
/// Nothing here is stored data: every entry follows from the class rules.
/// </summary>
public static class EvaluatorLookupTables
{
    /// <summary>Index: the 13-bit rank pattern of five different ranks; value: straight-flush or flush value, 0 elsewhere.</summary>
    public static readonly int[] flushValues = new int[7937];

    /// <summary>Index: as <see cref="flushValues"/>; value: straight or high-card value, 0 elsewhere.</summary>
    public static readonly int[] allUniqueValues = new int[7937];

    /// <summary>Prime products of every hand with a repeated rank, ascending.</summary>
    public static readonly int[] products;

    /// <summary>The value of the hand whose prime product stands at the same position of <see cref="products"/>.</summary>
    public static readonly int[] values;

    private static readonly int[] Primes = CardLookupTables.rank2PrimeTable;

    static EvaluatorLookupTables()
    {
        BuildDistinctRankTables();
        var repeated = new List<(int product, int value)>(4888);
        BuildRepeatedRankHands(repeated);
        repeated.Sort((a, b) => a.product.CompareTo(b.product));
        products = repeated.Select(r => r.product).ToArray();
        values = repeated.Select(r => r.value).ToArray();
    }

    /// <summary>The ten straights, best first: Ace-high down to Six-high, then the five-high A-2-3-4-5.</summary>
    internal static int[] StraightPatterns()
    {
        var patterns = new int[10];
        for (int top = 12; top >= 4; top--)
        {
            patterns[12 - top] = 0x1F << (top - 4);
        }
        patterns[9] = 0x100F;
        return patterns;
    }

    private static void BuildDistinctRankTables()
    {
        int[] straights = StraightPatterns();
        for (int i = 0; i < straights.Length; i++)
        {
            flushValues[straights[i]] = 1 + i;
            allUniqueValues[straights[i]] = 1600 + i;
        }
        // Sets of five distinct ranks compare highest rank first, then the next highest, and so on: for
        // patterns of equal bit count that is exactly their numeric order.
        int flushValue = 323;
        int highValue = 6186;
        for (int pattern = 0x1F00; pattern >= 0x1F; pattern--)
        {
            if (System.Numerics.BitOperations.PopCount((uint)pattern) != 5 || Array.IndexOf(straights, pattern) >= 0)
            {
                continue;
            }
            flushValues[pattern] = flushValue++;
            allUniqueValues[pattern] = highValue++;
        }
    }

    private static void BuildRepeatedRankHands(List<(int product, int value)> hands)
    {
        int P(int rank, int times)
        {
            int p = 1;
            for (int i = 0; i < times; i++)
            {
                p *= Primes[rank];
            }
            return p;
        }

        int value = 11;
        for (int quad = 12; quad >= 0; quad--)
        {
            for (int kicker = 12; kicker >= 0; kicker--)
            {
                if (kicker != quad)
                {
                    hands.Add((P(quad, 4) * Primes[kicker], value++));
                }
            }
        }
        for (int trips = 12; trips >= 0; trips--)
        {
            for (int pair = 12; pair >= 0; pair--)
            {
                if (pair != trips)
                {
                    hands.Add((P(trips, 3) * P(pair, 2), value++));
                }
            }
        }
        value = 1610;
        for (int trips = 12; trips >= 0; trips--)
        {
            for (int k1 = 12; k1 >= 0; k1--)
            {
                for (int k2 = k1 - 1; k2 >= 0; k2--)
                {
                    if (k1 != trips && k2 != trips)
                    {
                        hands.Add((P(trips, 3) * Primes[k1] * Primes[k2], value++));
                    }
                }
            }
        }
        for (int high = 12; high >= 0; high--)
        {
            for (int low = high - 1; low >= 0; low--)
            {
                for (int kicker = 12; kicker >= 0; kicker--)
                {
                    if (kicker != high && kicker != low)
                    {
                        hands.Add((P(high, 2) * P(low, 2) * Primes[kicker], value++));
                    }
                }
            }
        }
        for (int pair = 12; pair >= 0; pair--)
        {
            for (int k1 = 12; k1 >= 0; k1--)
            {
                for (int k2 = k1 - 1; k2 >= 0; k2--)
                {
                    for (int k3 = k2 - 1; k3 >= 0; k3--)
                    {
                        if (k1 != pair && k2 != pair && k3 != pair)
                        {
                            hands.Add((P(pair, 2) * Primes[k1] * Primes[k2] * Primes[k3], value++));
                        }
                    }
                }
            }
        }
    }
}
