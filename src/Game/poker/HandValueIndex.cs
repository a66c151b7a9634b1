using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// Exact indexes behind the evaluator, built once at start-up from <see cref="EvaluatorLookupTables"/>:
/// <list type="bullet">
/// <item>a perfect hash of the rank-prime products, replacing the binary search of the five-card lookup;</item>
/// <item>a value-only path for 5, 6 and 7 distinct cards given as order numbers (0..51), used by the
/// bulk strength sampling. Each card adds its rank to a count vector (3 bits per rank) and its suit to a
/// suit counter; a suit counter reaching five means the hand is a flush (with at most seven cards a
/// flush excludes four of a kind and full houses, so the flush value is the answer); otherwise a perfect
/// hash of the count vector gives the best non-flush value of that rank multiset.</item>
/// </list>
/// The value of 6 and 7 cards is the lowest value of their five-card subsets, exactly as the subset walk
/// of <see cref="CardHandEvaluator"/> finds it.
/// </summary>
/// <summary>
/// The value path's per-card key: 3 bits of rank count at 3 × (rank − 2) and a 4-bit suit counter at
/// 40 + 4 × suit, so a hand's key is the sum of its cards' keys. Kept apart from the index so that
/// making a card does not build the tables.
/// </summary>
internal static class HandKey
{
    public const int SuitShift = 40;

    public static ulong Of(int order) => (1UL << (3 * (order >> 2))) | (1UL << (SuitShift + 4 * (order & 3)));

    /// <summary>The card's bit among the suits' rank masks: bit 16 × suit + (rank − 2).</summary>
    public static ulong SuitRankBit(int order) => 1UL << (16 * (order & 3) + (order >> 2));
}

internal static class HandValueIndex
{
    private const int SuitShift = HandKey.SuitShift;
    private const ulong RankCountMask = (1UL << 39) - 1;

    /// <summary>Each suit counter starts at 3, so its bit 3 is set once five cards of that suit are in.</summary>
    private const ulong SuitCounterStart = 0x3333UL << SuitShift;
    private const ulong FlushBits = 0x8888UL << SuitShift;

    /// <summary>Per order number: the rank count increment and the suit counter increment.</summary>
    private static readonly ulong[] cardKeys = new ulong[52];

    /// <summary>Best straight-flush or flush value of any rank pattern with five or more bits.</summary>
    private static readonly ushort[] flushBest = new ushort[8192];

    /// <summary>Per value 1..7462: the rank counts of the five cards that make it (3 bits per rank).</summary>
    private static readonly ulong[] valueRanks = new ulong[7463];

    internal static readonly PerfectHashTable productHash;
    private static readonly PerfectHashTable hash5;
    private static readonly PerfectHashTable hash6;
    private static readonly PerfectHashTable hash7;

    // Copies of the hash parameters in static readonly fields, which the JIT folds into constants.
    private static readonly ulong m5, m6, m7;
    private static readonly int bs5, bs6, bs7, ss5, ss6, ss7, mask5, mask6, mask7;
    private static readonly ushort[] disp5, disp6, disp7, vals5, vals6, vals7;

    /// <summary>
    /// Per slot of the six- and seven-card hashes: the value in the low 16 bits and, above them, the rank
    /// counts of the five cards that make it, so that the best-five pick reads both at once.
    /// </summary>
    private static readonly ulong[] pick6, pick7;

    /// <summary>The hand type of every value 0..7462, so that naming a value's type is one read.</summary>
    private static readonly byte[] valueTypes = new byte[7463];

    static HandValueIndex()
    {
        for (int c = 0; c < 52; c++)
        {
            cardKeys[c] = HandKey.Of(c);
        }

        int[] flushValues = EvaluatorLookupTables.flushValues;
        for (int mask = 0; mask < 8192; mask++)
        {
            int bits = BitOperations.PopCount((uint)mask);
            if (bits == 5)
            {
                flushBest[mask] = (ushort)flushValues[mask];
            }
            else if (bits > 5)
            {
                int best = int.MaxValue;
                for (int rest = mask; rest != 0; rest &= rest - 1)
                {
                    best = Math.Min(best, flushBest[mask & ~(rest & -rest)]);
                }
                flushBest[mask] = (ushort)best;
            }
        }

        var productKeys = new ulong[EvaluatorLookupTables.products.Length];
        for (int i = 0; i < productKeys.Length; i++)
        {
            productKeys[i] = (ulong)EvaluatorLookupTables.products[i];
        }
        productHash = PerfectHashTable.Build(productKeys, EvaluatorLookupTables.values, 11, 13);

        Dictionary<ulong, int> best5 = FiveCardRankValues();
        Dictionary<ulong, int> best6 = ExtendByOneCard(best5, 6);
        Dictionary<ulong, int> best7 = ExtendByOneCard(best6, 7);
        hash5 = PerfectHashTable.Build(best5.Keys.ToArray(), best5.Values.ToArray(), 11, 13);
        hash6 = PerfectHashTable.Build(best6.Keys.ToArray(), best6.Values.ToArray(), 12, 15);
        hash7 = PerfectHashTable.Build(best7.Keys.ToArray(), best7.Values.ToArray(), 13, 16);

        foreach (KeyValuePair<ulong, int> entry in best5)
        {
            valueRanks[entry.Value] = entry.Key;
        }
        for (int mask = 0; mask < 8192; mask++)
        {
            if (BitOperations.PopCount((uint)mask) == 5)
            {
                ulong ranks = 0;
                for (int r = 0; r < 13; r++)
                {
                    ranks += (ulong)((mask >> r) & 1) << (3 * r);
                }
                valueRanks[flushValues[mask]] = ranks;
            }
        }

        (m5, bs5, ss5, mask5, disp5, vals5) = Unpack(hash5);
        (m6, bs6, ss6, mask6, disp6, vals6) = Unpack(hash6);
        (m7, bs7, ss7, mask7, disp7, vals7) = Unpack(hash7);
        pick6 = PickEntries(vals6);
        pick7 = PickEntries(vals7);
        for (int v = 0; v < valueTypes.Length; v++)
        {
            valueTypes[v] = (byte)CardHandEvaluator.HandValueToHandType(v);
        }
    }

    private static ulong[] PickEntries(ushort[] slotValues)
    {
        var entries = new ulong[slotValues.Length];
        for (int slot = 0; slot < entries.Length; slot++)
        {
            int value = slotValues[slot];
            entries[slot] = (uint)value | (value > 0 && value < valueRanks.Length ? valueRanks[value] << 16 : 0);
        }
        return entries;
    }

    private static (ulong, int, int, int, ushort[], ushort[]) Unpack(PerfectHashTable t) =>
        (t.multiplier, t.bucketShift, t.slotShift, t.slotMask, t.displacements, t.slotValues);

    /// <summary>The non-flush value of every five-card rank multiset (no rank more than four times).</summary>
    private static Dictionary<ulong, int> FiveCardRankValues()
    {
        var result = new Dictionary<ulong, int>(6175);
        var counts = new int[13];
        void Walk(int rank, int left)
        {
            if (rank == 13)
            {
                if (left == 0)
                {
                    result.Add(CountVector(counts), NonFlushValue(counts));
                }
                return;
            }
            for (int c = 0; c <= Math.Min(4, left); c++)
            {
                counts[rank] = c;
                Walk(rank + 1, left - c);
            }
            counts[rank] = 0;
        }
        Walk(0, 5);
        return result;
    }

    private static int NonFlushValue(int[] counts)
    {
        int pattern = 0;
        int product = 1;
        bool distinct = true;
        for (int r = 0; r < 13; r++)
        {
            if (counts[r] > 1)
            {
                distinct = false;
            }
            if (counts[r] > 0)
            {
                pattern |= 1 << r;
            }
            for (int i = 0; i < counts[r]; i++)
            {
                product *= CardLookupTables.rank2PrimeTable[r];
            }
        }
        if (distinct)
        {
            return EvaluatorLookupTables.allUniqueValues[pattern];
        }
        return EvaluatorLookupTables.values[Array.BinarySearch(EvaluatorLookupTables.products, product)];
    }

    private static ulong CountVector(int[] counts)
    {
        ulong key = 0;
        for (int r = 0; r < 13; r++)
        {
            key += (ulong)counts[r] << (3 * r);
        }
        return key;
    }

    /// <summary>Best value of each rank multiset of one more card: the best over removing any one card.</summary>
    private static Dictionary<ulong, int> ExtendByOneCard(Dictionary<ulong, int> smaller, int size)
    {
        var result = new Dictionary<ulong, int>();
        foreach (ulong key in smaller.Keys)
        {
            for (int r = 0; r < 13; r++)
            {
                if (((key >> (3 * r)) & 7) == 4)
                {
                    continue;
                }
                ulong bigger = key + (1UL << (3 * r));
                if (result.ContainsKey(bigger))
                {
                    continue;
                }
                int best = int.MaxValue;
                for (int s = 0; s < 13; s++)
                {
                    if (((bigger >> (3 * s)) & 7) != 0)
                    {
                        best = Math.Min(best, smaller[bigger - (1UL << (3 * s))]);
                    }
                }
                result.Add(bigger, best);
            }
        }
        if (result.Count != (size == 6 ? 18395 : 49205))
        {
            throw new InvalidOperationException("unexpected number of rank multisets");
        }
        return result;
    }

    /// <summary>The five-card lookup by prime product; −1 when the product belongs to no hand.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ProductValue(int product) => productHash.GetOrDefault((ulong)(uint)product, -1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Key(int card) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(cardKeys), card);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Lookup(ulong key, ulong m, int bucketShift, int slotShift, int slotMask, ushort[] disp, ushort[] vals) =>
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(vals), Slot(key, m, bucketShift, slotShift, slotMask, disp));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Slot(ulong key, ulong m, int bucketShift, int slotShift, int slotMask, ushort[] disp)
    {
        ulong h = key * m;
        int d = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(disp), (nint)(h >> bucketShift));
        return ((int)(h >> slotShift) & slotMask) ^ d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FlushBest(int mask) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(flushBest), mask);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SuitBit(int card, int suit) => (card & 3) == suit ? 1 << (card >> 2) : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FlushSuit(ulong flush) => (BitOperations.TrailingZeroCount(flush) - SuitShift - 3) >> 2;

    /// <summary>The value of five distinct cards given by order numbers.</summary>
    public static int Value5(int c0, int c1, int c2, int c3, int c4)
    {
        ulong a = SuitCounterStart + Key(c0) + Key(c1) + Key(c2) + Key(c3) + Key(c4);
        if ((a & FlushBits) != 0)
        {
            return FlushBest((1 << (c0 >> 2)) | (1 << (c1 >> 2)) | (1 << (c2 >> 2)) | (1 << (c3 >> 2)) | (1 << (c4 >> 2)));
        }
        return Lookup(a & RankCountMask, m5, bs5, ss5, mask5, disp5, vals5);
    }

    /// <summary>The value of six distinct cards given by order numbers.</summary>
    public static int Value6(int c0, int c1, int c2, int c3, int c4, int c5)
    {
        ulong a = SuitCounterStart + Key(c0) + Key(c1) + Key(c2) + Key(c3) + Key(c4) + Key(c5);
        ulong flush = a & FlushBits;
        if (flush != 0)
        {
            int s = FlushSuit(flush);
            return FlushBest(SuitBit(c0, s) | SuitBit(c1, s) | SuitBit(c2, s) | SuitBit(c3, s) | SuitBit(c4, s)
                | SuitBit(c5, s));
        }
        return Lookup(a & RankCountMask, m6, bs6, ss6, mask6, disp6, vals6);
    }

    /// <summary>The value of seven distinct cards given by order numbers.</summary>
    public static int Value7(int c0, int c1, int c2, int c3, int c4, int c5, int c6)
    {
        ulong a = SuitCounterStart + Key(c0) + Key(c1) + Key(c2) + Key(c3) + Key(c4) + Key(c5) + Key(c6);
        ulong flush = a & FlushBits;
        if (flush != 0)
        {
            int s = FlushSuit(flush);
            return FlushBest(SuitBit(c0, s) | SuitBit(c1, s) | SuitBit(c2, s) | SuitBit(c3, s) | SuitBit(c4, s)
                | SuitBit(c5, s) | SuitBit(c6, s));
        }
        return Lookup(a & RankCountMask, m7, bs7, ss7, mask7, disp7, vals7);
    }

    /// <summary>The value of 5, 6 or 7 distinct cards given by order numbers.</summary>
    public static int Value(ReadOnlySpan<int> c) => c.Length switch
    {
        5 => Value5(c[0], c[1], c[2], c[3], c[4]),
        6 => Value6(c[0], c[1], c[2], c[3], c[4], c[5]),
        7 => Value7(c[0], c[1], c[2], c[3], c[4], c[5], c[6]),
        _ => throw new ArgumentException("5, 6 or 7 cards"),
    };

    /// <summary>
    /// The value of five distinct cards from the sum of their <see cref="HandKey"/> keys and the OR of
    /// their rank bits (1 at rank − 2).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Value5FromKey(ulong keySum, int rankMask)
    {
        ulong a = SuitCounterStart + keySum;
        if ((a & FlushBits) != 0)
        {
            return FlushBest(rankMask);
        }
        return Lookup(a & RankCountMask, m5, bs5, ss5, mask5, disp5, vals5);
    }

    /// <summary>
    /// The value of 6 or 7 distinct cards given by order numbers, and in <paramref name="taken"/> one bit
    /// per position of the five cards that make it. Where several choices make the value (cards of one
    /// rank in different suits), the earliest cards of each rank are taken: that is the first best row of
    /// the subset tables, whose order compares rows by their last differing position.
    /// </summary>
    public static int BestFive(ReadOnlySpan<int> c, out int taken)
    {
        if (c.Length == 7)
        {
            return BestFive7(c[0], c[1], c[2], c[3], c[4], c[5], c[6], out taken);
        }
        if (c.Length == 6)
        {
            // A sixth card that no rank count or suit mask can hold: it is never taken.
            return BestFive7(c[0], c[1], c[2], c[3], c[4], c[5], -1, out taken);
        }
        throw new ArgumentException("6 or 7 cards");
    }

    /// <summary>
    /// The seven-card form of <see cref="BestFive"/>; <paramref name="c6"/> = −1 ranks the first six alone.
    /// Whether a card is taken only asks how many cards of its rank are ahead of it and how many of that
    /// rank the best five use, so every card is settled at once from the running key sums, without a
    /// branch on the deal.
    /// </summary>
    public static int BestFive7(int c0, int c1, int c2, int c3, int c4, int c5, int c6, out int taken)
    {
        ulong p1 = Key(c0);
        ulong p2 = p1 + Key(c1);
        ulong p3 = p2 + Key(c2);
        ulong p4 = p3 + Key(c3);
        ulong p5 = p4 + Key(c4);
        ulong p6 = p5 + Key(c5);
        bool seven = c6 >= 0;
        ulong a = SuitCounterStart + p6 + (seven ? Key(c6) : 0);
        ulong flush = a & FlushBits;
        int value;
        int suits;
        ulong ahead;
        if (flush != 0)
        {
            // Within the flush suit each rank appears once, so no card of it has one of its rank ahead.
            int suit = FlushSuit(flush);
            int mask = SuitBit(c0, suit) | SuitBit(c1, suit) | SuitBit(c2, suit) | SuitBit(c3, suit) | SuitBit(c4, suit)
                | SuitBit(c5, suit) | (seven ? SuitBit(c6, suit) : 0);
            value = FlushBest(mask);
            suits = 1 << suit;
            ahead = 0;
        }
        else
        {
            value = seven
                ? Lookup(a & RankCountMask, m7, bs7, ss7, mask7, disp7, vals7)
                : Lookup(a & RankCountMask, m6, bs6, ss6, mask6, disp6, vals6);
            suits = 0xF;
            ahead = ~0UL;
        }
        ulong need = valueRanks[value];
        taken = Take(c0, 0, need, suits) | Take(c1, p1 & ahead, need, suits) << 1 | Take(c2, p2 & ahead, need, suits) << 2
            | Take(c3, p3 & ahead, need, suits) << 3 | Take(c4, p4 & ahead, need, suits) << 4
            | Take(c5, p5 & ahead, need, suits) << 5 | (seven ? Take(c6, p6 & ahead, need, suits) << 6 : 0);
        return value;
    }

    /// <summary>Stands in for the missing seventh card of a six-card hand: it adds nothing and is never taken.</summary>
    private static readonly Card NoCard = new Card((CardSuit)(-1), CardRank.Two);

    /// <summary>
    /// <see cref="BestFive"/> of seven distinct deck cards read straight from the cards: each carries its
    /// key, its rank field and its suit bit, so settling whether a card is taken is two masks and two
    /// subtractions. The caller has checked that the cards are distinct deck cards.
    /// </summary>
    public static int BestFive7(Card c0, Card c1, Card c2, Card c3, Card c4, Card c5, Card c6, out int taken) =>
        BestFiveOfCards(c0, c1, c2, c3, c4, c5, c6, true, out taken);

    /// <summary>The six-card form of <see cref="BestFive7(Card, Card, Card, Card, Card, Card, Card, out int)"/>.</summary>
    public static int BestFive6(Card c0, Card c1, Card c2, Card c3, Card c4, Card c5, out int taken) =>
        BestFiveOfCards(c0, c1, c2, c3, c4, c5, NoCard, false, out taken);

    /// <summary>
    /// The pick from cards: <paramref name="seven"/> false ranks the first six alone, <paramref name="c6"/>
    /// being a card that adds nothing. The value and the rank counts of its five cards come from one read
    /// of the pick table (or of the flush tables).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int BestFiveOfCards(Card c0, Card c1, Card c2, Card c3, Card c4, Card c5, Card c6, bool seven,
        out int taken)
    {
        ulong p1 = c0.valueKey;
        ulong p2 = p1 + c1.valueKey;
        ulong p3 = p2 + c2.valueKey;
        ulong p4 = p3 + c3.valueKey;
        ulong p5 = p4 + c4.valueKey;
        ulong p6 = p5 + c5.valueKey;
        ulong a = SuitCounterStart + p6 + c6.valueKey;
        ulong flush = a & FlushBits;
        int value;
        int suits;
        ulong ahead;
        ulong need;
        if (flush != 0)
        {
            // Within the flush suit each rank appears once, so no card of it has one of its rank ahead.
            int suit = FlushSuit(flush);
            ulong suitRanks = c0.suitRankBit | c1.suitRankBit | c2.suitRankBit | c3.suitRankBit | c4.suitRankBit
                | c5.suitRankBit | c6.suitRankBit;
            value = FlushBest((int)(suitRanks >> (16 * suit)) & 0x1FFF);
            need = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(valueRanks), value);
            suits = 1 << suit;
            ahead = 0;
        }
        else
        {
            ulong entry = seven
                ? Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(pick7), Slot(a & RankCountMask, m7, bs7, ss7, mask7, disp7))
                : Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(pick6), Slot(a & RankCountMask, m6, bs6, ss6, mask6, disp6));
            value = (int)(entry & 0xFFFF);
            need = entry >> 16;
            suits = 0xF;
            ahead = ~0UL;
        }
        taken = Take(c0, 0, need, suits) | Take(c1, p1 & ahead, need, suits) << 1 | Take(c2, p2 & ahead, need, suits) << 2
            | Take(c3, p3 & ahead, need, suits) << 3 | Take(c4, p4 & ahead, need, suits) << 4
            | Take(c5, p5 & ahead, need, suits) << 5 | Take(c6, p6 & ahead, need, suits) << 6;
        return value;
    }

    /// <summary>1 when the card is taken: fewer of its rank ahead than the best five use, and its suit allowed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Take(Card card, ulong ahead, ulong need, int suits)
    {
        // Both fields are below 2^39, so the sign of their difference says which is smaller; the suit test
        // is the sign of the negated suit match. Arithmetic only: a comparison here would be a branch
        // that the deal decides.
        ulong field = card.rankField;
        ulong fewer = (ulong)((long)(ahead & field) - (long)(need & field)) >> 63;
        uint allowed = (uint)-(suits & card.suitBit) >> 31;
        return (int)fewer & (int)allowed;
    }

    /// <summary>The hand type of a value 1..7462 (as <see cref="CardHandEvaluator.HandValueToHandType"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static CardHandType TypeOf(int value) => (CardHandType)valueTypes[value];

    /// <summary>1 when the card is taken: fewer cards of its rank ahead than the best five use, and its suit allowed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Take(int card, ulong ahead, ulong need, int suits)
    {
        int shift = 3 * (card >> 2);
        int before = (int)(ahead >> shift) & 7;
        int wanted = (int)(need >> shift) & 7;
        return (int)((uint)(before - wanted) >> 31) & (suits >> (card & 3));
    }

    /// <summary>
    /// The value of 5, 6 or 7 distinct cards from the sum of their <see cref="HandKey.Of"/> keys and the OR
    /// of their <see cref="HandKey.SuitRankBit"/> bits. Both add up card by card, so a board's part is
    /// reused for every pair of hole cards tried with it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ValueFromKeys(int count, ulong keySum, ulong suitRanks)
    {
        ulong a = SuitCounterStart + keySum;
        ulong flush = a & FlushBits;
        if (flush != 0)
        {
            return FlushBest((int)(suitRanks >> (16 * FlushSuit(flush))) & 0x1FFF);
        }
        ulong ranks = a & RankCountMask;
        return count switch
        {
            7 => Lookup(ranks, m7, bs7, ss7, mask7, disp7, vals7),
            6 => Lookup(ranks, m6, bs6, ss6, mask6, disp6, vals6),
            _ => Lookup(ranks, m5, bs5, ss5, mask5, disp5, vals5),
        };
    }
}
