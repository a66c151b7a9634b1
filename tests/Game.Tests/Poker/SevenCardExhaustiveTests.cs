/*
 * Walks every seven-card hand once and checks HandValueIndex three ways: against the best of the
 * 21 five-card subsets, against the pick by order numbers and against the pick from Card objects.
 * Values are tallied in byValue, whose slot 0 collects disagreements, and are then grouped by hand
 * type and compared with the known frequencies. A lower value is a better hand.
 */
namespace GameTests.Poker;

/// <summary>All 133,784,560 seven-card hands; slow, so it runs only with the Slow category.</summary>
public class SevenCardExhaustiveTests
{
    [Fact]
    [Trait("Category", "Slow")]
    public void AllSevenCardHandsGiveStandardCounts()
    {
        var counts = new long[10];
        // Hand values run from 1 to 7462, so the value itself is the index and slot 0 stays free
        // as the error counter.
        var seen = new bool[7463];
        var byValue = new long[7463];
        var hand = new int[7];
        Card[] deck = Enumerable.Range(0, 52).Select(Card.FromOrder).ToArray();
        // Each index starts above the previous one and each bound leaves room for the cards still
        // to come, so a set of seven appears once, in ascending order.
        for (int a = 0; a < 46; a++)
            for (int b = a + 1; b < 47; b++)
                for (int c = b + 1; c < 48; c++)
                    for (int d = c + 1; d < 49; d++)
                        for (int e = d + 1; e < 50; e++)
                            for (int f = e + 1; f < 51; f++)
                                for (int g = f + 1; g < 52; g++)
                                {
                                    int value = HandValueIndex.Value7(a, b, c, d, e, f, g);
                                    byValue[value]++;
                                    hand[0] = a; hand[1] = b; hand[2] = c; hand[3] = d; hand[4] = e; hand[5] = f; hand[6] = g;
                                    if (value != BestOfSubsets(hand))
                                    {
                                        byValue[0]++;
                                    }
                                    // The pick from card objects agrees with the order-number pick, value and cards.
                                    int picked = HandValueIndex.BestFive7(a, b, c, d, e, f, g, out int taken);
                                    // The masks of taken cards are compared as well as the values,
                                    // because two different picks can have equal value.
                                    if (HandValueIndex.BestFive7(deck[a], deck[b], deck[c], deck[d], deck[e], deck[f], deck[g],
                                        out int takenFromCards) != picked || picked != value || takenFromCards != taken)
                                    {
                                        byValue[0]++;
                                    }
                                }
        for (int v = 1; v <= 7462; v++)
        {
            if (byValue[v] > 0)
            {
                seen[v] = true;
                counts[(int)CardHandEvaluator.HandValueToHandType(v)] += byValue[v];
            }
        }
        Assert.Equal(0, byValue[0]);
        Assert.Equal(133784560L, counts.Sum());
        // Straight and royal flushes are added together because the known figure of 41584 covers
        // both.
        Assert.Equal(41584L, counts[(int)CardHandType.StraightFlush] + counts[(int)CardHandType.RoyalFlush]);
        // The first eight hand types, weakest first; with the 41584 above they add up to
        // 133784560.
        Assert.Equal(new long[] { 23294460, 58627800, 31433400, 6461620, 6180020, 4047644, 3473184, 224848 },
            counts.Take(8));
        // Only 4824 of the 7462 values occur, since many weak five-card hands can always be
        // improved with two more cards.
        Assert.Equal(4824, seen.Count(s => s));
    }

    /// <summary>The lowest five-card value of the 21 subsets, on the exhaustively checked five-card index.</summary>
    private static int BestOfSubsets(int[] cards)
    {
        int best = int.MaxValue;
        foreach (int[] row in CardSubsetIterator.subset5from7table)
        {
            best = Math.Min(best, HandValueIndex.Value5(cards[row[0]], cards[row[1]], cards[row[2]], cards[row[3]], cards[row[4]]));
        }
        return best;
    }
}
