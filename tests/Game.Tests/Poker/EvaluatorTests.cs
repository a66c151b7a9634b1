/*
 * Checks the hand evaluator from its lookup tables up to full hands of two, five, six and seven
 * cards. A five-card value runs from 1, the royal flush, to 7462, the weakest high card, and comes
 * from a flush table, a table for five different ranks, or a lookup by the product of rank primes.
 * Larger hands take the lowest value among their five-card subsets, with ties going to the first
 * row of the subset table. Fast paths are compared with slower plain ones, so a change to one must
 * keep both in step.
 */
namespace GameTests.Poker;

public class EvaluatorTableTests
{
    [Fact]
    public void TablesHitTheirCheckPoints()
    {
        // The index has one bit per rank, Two at bit 0 and Ace at bit 12. 0x1F00 is therefore Ace
        // to Ten, 0x100F is the Ace with 5 4 3 2, and 0x002F is 7 5 4 3 2, the weakest hand.
        Assert.Equal(1, EvaluatorLookupTables.flushValues[0x1F00]);
        Assert.Equal(10, EvaluatorLookupTables.flushValues[0x100F]);
        Assert.Equal(1600, EvaluatorLookupTables.allUniqueValues[0x1F00]);
        Assert.Equal(6186, EvaluatorLookupTables.allUniqueValues[0x1E80]);
        Assert.Equal(7462, EvaluatorLookupTables.allUniqueValues[0x002F]);
        Assert.Equal(4888, EvaluatorLookupTables.products.Length);
        // Each product multiplies the primes of the five ranks: 48 = 2*2*2*2*3 is four Twos with a
        // Three, value 166. The last product, 41*41*41*41*37, is four Aces with a King, value 11.
        Assert.Equal(new[] { 48, 72, 80 }, EvaluatorLookupTables.products.Take(3));
        Assert.Equal(new[] { 166, 322, 165 }, EvaluatorLookupTables.values.Take(3));
        Assert.Equal(104553157, EvaluatorLookupTables.products[^1]);
        Assert.Equal(11, EvaluatorLookupTables.values[^1]);
        // Five ranks out of 13 can be chosen in 1287 ways; the remaining 6650 entries have no such
        // hand and hold 0.
        Assert.Equal(6650, EvaluatorLookupTables.flushValues.Count(v => v == 0));
        Assert.Equal(6650, EvaluatorLookupTables.allUniqueValues.Count(v => v == 0));
    }

    /// <summary>
    /// The binary search needs ascending products, and a repeated product would make its value
    /// ambiguous.
    /// </summary>
    [Fact]
    public void ProductsAreStrictlyAscending()
    {
        int[] p = EvaluatorLookupTables.products;
        for (int i = 1; i < p.Length; i++)
        {
            Assert.True(p[i - 1] < p[i]);
        }
    }

    /// <summary>
    /// The two bit-indexed tables supply 1287 values each and the product table 4888, together
    /// 7462. A gap or a duplicate in any table breaks the match with 1 to 7462.
    /// </summary>
    [Fact]
    public void EveryValueOccursInExactlyOneTableEntry()
    {
        var all = EvaluatorLookupTables.flushValues.Where(v => v != 0)
            .Concat(EvaluatorLookupTables.allUniqueValues.Where(v => v != 0))
            .Concat(EvaluatorLookupTables.values)
            .OrderBy(v => v)
            .ToArray();
        Assert.Equal(Enumerable.Range(1, 7462), all);
    }

    [Fact]
    public void ProductHashFindsEveryProductAndRejectsOthers()
    {
        for (int i = 0; i < EvaluatorLookupTables.products.Length; i++)
        {
            Assert.Equal(EvaluatorLookupTables.values[i], HandValueIndex.ProductValue(EvaluatorLookupTables.products[i]));
        }
        // A product that is not in the table must give -1. Five equal ranks cannot occur in one
        // deck, and 2*3*5*7*11 has five different ranks, which belong to the other tables.
        Assert.Equal(-1, HandValueIndex.ProductValue(0));
        Assert.Equal(-1, HandValueIndex.ProductValue(2 * 2 * 2 * 2 * 2));
        Assert.Equal(-1, HandValueIndex.ProductValue(41 * 41 * 41 * 41 * 41));
        Assert.Equal(-1, HandValueIndex.ProductValue(2 * 3 * 5 * 7 * 11));
    }
}

public class FiveCardEvaluatorTests
{
    /// <summary>
    /// Rows include the edges of the categories, such as 10 for the suited wheel and 1609 for the
    /// unsuited one, where the Ace counts low. A five-card hand keeps the caller's own array
    /// instead of a copy, so later changes to that array show in the result.
    /// </summary>
    [Theory]
    [InlineData("As Ks Qs Js Ts", 1, CardHandType.RoyalFlush)]
    [InlineData("Kh Qh Jh Th 9h", 2, CardHandType.StraightFlush)]
    [InlineData("Ad 2d 3d 4d 5d", 10, CardHandType.StraightFlush)]
    [InlineData("Ad 2c 3d 4h 5s", 1609, CardHandType.Straight)]
    [InlineData("As Ah Ad Ac Kd", 11, CardHandType.FourOfAKind)]
    [InlineData("2s 2h 2d 2c 3d", 166, CardHandType.FourOfAKind)]
    [InlineData("7s 5h 4d 3c 2d", 7462, CardHandType.HighCard)]
    [InlineData("As Kh Qd Jc 9d", 6186, CardHandType.HighCard)]
    [InlineData("2s 2h 2d 3c 3d", 322, CardHandType.FullHouse)]
    [InlineData("As Ah Ad Kc Kd", 167, CardHandType.FullHouse)]
    [InlineData("As Ks Qs Js 9s", 323, CardHandType.Flush)]
    [InlineData("7c 5c 4c 3c 2c", 1599, CardHandType.Flush)]
    [InlineData("As Ah Ad Kc Qd", 1610, CardHandType.ThreeOfAKind)]
    [InlineData("As Ah Kd Kc Qd", 2468, CardHandType.TwoPair)]
    [InlineData("As Ah Kd Qc Jd", 3326, CardHandType.Pair)]
    [InlineData("2s 2h 5d 4c 3d", 6185, CardHandType.Pair)]
    public void KnownHandsGetKnownValues(string text, int value, CardHandType type)
    {
        Card[] cards = TestCards.Many(text);
        EvaluatedCardHand hand = new CardHandEvaluator().Evaluate(cards)!;
        Assert.Equal(value, hand.handValue);
        Assert.Equal(type, hand.handType);
        Assert.Same(cards, hand.cards);
        Assert.Equal(value, CardHandEvaluator.GetHandValueBySearch(cards));
    }

    /// <summary>
    /// Each pair of neighbouring limits catches a boundary shifted by one. Anything at or below 1
    /// maps to RoyalFlush, even -200, so this mapping suits five-card values only; two-card hands
    /// get their type another way.
    /// </summary>
    [Theory]
    [InlineData(6186, CardHandType.HighCard)]
    [InlineData(6185, CardHandType.Pair)]
    [InlineData(3326, CardHandType.Pair)]
    [InlineData(3325, CardHandType.TwoPair)]
    [InlineData(2467, CardHandType.ThreeOfAKind)]
    [InlineData(1610, CardHandType.ThreeOfAKind)]
    [InlineData(1609, CardHandType.Straight)]
    [InlineData(1600, CardHandType.Straight)]
    [InlineData(1599, CardHandType.Flush)]
    [InlineData(323, CardHandType.Flush)]
    [InlineData(322, CardHandType.FullHouse)]
    [InlineData(167, CardHandType.FullHouse)]
    [InlineData(166, CardHandType.FourOfAKind)]
    [InlineData(11, CardHandType.FourOfAKind)]
    [InlineData(10, CardHandType.StraightFlush)]
    [InlineData(2, CardHandType.StraightFlush)]
    [InlineData(1, CardHandType.RoyalFlush)]
    [InlineData(-200, CardHandType.RoyalFlush)]
    public void ValueBoundariesMapToTypes(int value, CardHandType type)
    {
        Assert.Equal(type, CardHandEvaluator.HandValueToHandType(value));
    }

    /// <summary>
    /// Five Aces are not suited and their product is unknown, so the result is -1. Two identical
    /// spade Aces with K Q J pass as suited but set only four rank bits, and that flush entry is 0.
    /// With the King in diamonds the hand is no longer suited and counts as a pair of Aces, 3326.
    /// </summary>
    [Theory]
    [InlineData("As Ah Ad Ac As", -1)]
    [InlineData("As As Ks Qs Js", 0)]
    [InlineData("As As Kd Qs Js", 3326)]
    public void RepeatedCardsGiveWhatThePlainLookupGives(string text, int expected)
    {
        Card[] cards = TestCards.Many(text);
        Assert.Equal(expected, CardHandEvaluator.GetHandValueBySearch(cards));
        Assert.Equal(expected, CardHandEvaluator.GetHandValue(cards));
    }

    /// <summary>
    /// Only two, five, six and seven cards can be evaluated; other counts, including none, return
    /// null rather than throw.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(8)]
    public void UnsupportedCardCountsGiveNoResult(int count)
    {
        Card[] cards = Enumerable.Range(0, count).Select(i => Card.FromOrder(i * 5)).ToArray();
        Assert.Null(new CardHandEvaluator().Evaluate(cards));
    }

    /// <summary>
    /// Every five-card hand: the standard category counts, 7462 distinct values, and the hashed lookup and
    /// the value-only index agree with the binary-search lookup on every hand.
    /// </summary>
    [Fact]
    public void AllFiveCardHandsGiveStandardCountsAndAgreeWithThePlainLookup()
    {
        var counts = new int[10];
        // Values are used directly as indexes, so the array needs 7463 places to reach 7462.
        var seen = new bool[7463];
        Card[] deck = Enumerable.Range(0, 52).Select(Card.FromOrder).ToArray();
        var hand = new Card[5];
        int total = 0;
        int mismatches = 0;
        // Each index starts above the one before it, so each combination is visited once, in
        // ascending order. Since deck[i] is the card of order i, the same numbers can go straight
        // to the value index.
        for (int a = 0; a < 48; a++)
            for (int b = a + 1; b < 49; b++)
                for (int c = b + 1; c < 50; c++)
                    for (int d = c + 1; d < 51; d++)
                        for (int e = d + 1; e < 52; e++)
                        {
                            hand[0] = deck[a]; hand[1] = deck[b]; hand[2] = deck[c]; hand[3] = deck[d]; hand[4] = deck[e];
                            int plain = CardHandEvaluator.GetHandValueBySearch(hand);
                            int hashed = CardHandEvaluator.GetHandValue(hand);
                            int fast = HandValueIndex.Value5(a, b, c, d, e);
                            if (plain != hashed || plain != fast)
                            {
                                mismatches++;
                            }
                            counts[(int)CardHandEvaluator.HandValueToHandType(plain)]++;
                            seen[plain] = true;
                            total++;
                        }
        Assert.Equal(0, mismatches);
        Assert.Equal(2598960, total);
        // The counts are indexed by the hand type's number, from HighCard at 0 to RoyalFlush at 9.
        Assert.Equal(new[] { 1302540, 1098240, 123552, 54912, 10200, 5108, 3744, 624, 36, 4 }, counts);
        Assert.Equal(7462, seen.Count(s => s));
    }
}

/// <summary>
/// Covers hands of six and seven cards, where both the value and the choice of five cards matter.
/// The chosen cards must be those of the first table row that reaches the best value, in their
/// original order, since several rows can tie.
/// </summary>
public class SubsetReductionTests
{
    [Theory]
    // A flush beats the straight on the same cards unless the straight is suited.
    [InlineData("9h 8h 7c 6h 5d 2h Kh", 12, "9h 8h 6h 2h Kh")]
    [InlineData("9h 8h 7h 6h 5h 2c Kd", 0, "9h 8h 7h 6h 5h")]
    // A hole card and a board card of one rank can each complete the straight: the earlier row wins.
    [InlineData("2c 5h 6c 7d 8s 9d 9s", 5, "5h 6c 7d 8s 9d")]
    [InlineData("2c 5h 6c 7d 8s 9s 9d", 5, "5h 6c 7d 8s 9s")]
    // Either King can be the kicker of the four Queens.
    [InlineData("Qh Kd Qs Qc 3d Qd Ks", 1, "Qh Kd Qs Qc Qd")]
    // Two pair with three pairs: the lowest pair is dropped, the best kicker is the first Ace found.
    [InlineData("Ah Ad 9s 9c 4d 4h Kc", 6, "Ah Ad 9s 9c Kc")]
    // The board plays: the first row holds it.
    [InlineData("Ts Jd Qh Kc Ad 2s 3h", 0, "Ts Jd Qh Kc Ad")]
    // Six cards: a four-card board and two hole cards.
    [InlineData("Qs Qd 5h 2c Qc 5s", 2, "Qs Qd 5h Qc 5s")]
    [InlineData("2c 3c 4c 5c 9d Ac", 1, "2c 3c 4c 5c Ac")]
    [InlineData("7h 7d 7s 7c 8d 8s", 0, "7h 7d 7s 7c 8d")]
    public void ReductionReportsTheFirstBestRow(string text, int expectedRow, string expectedCards)
    {
        Card[] cards = TestCards.Many(text);
        // The plain reduction gives the reference for value and cards. The literal expectation
        // then guards against both sides changing together.
        EvaluatedCardHand hand = new CardHandEvaluator().Evaluate(cards)!;
        (int value, Card[] reference) = TestCards.ReferenceBestSubset(cards);
        Assert.Equal(value, hand.handValue);
        Assert.Equal(TestCards.Text(reference), TestCards.Text(hand.cards));
        Assert.Equal(expectedCards, TestCards.Text(hand.cards));
        // Reading the row straight from the table also pins the table's order, which decides ties.
        // For six cards row 0 leaves out the last card, row 1 the fifth and row 2 the fourth, so
        // "2c 3c 4c 5c 9d Ac" drops 9d through row 1.
        int[][] rows = cards.Length == 7 ? CardSubsetIterator.subset5from7table : CardSubsetIterator.subset5from6table;
        Assert.Equal(expectedCards, TestCards.Text(rows[expectedRow].Select(i => cards[i])));
    }

    /// <summary>
    /// Every six-card hand: the value index gives the lowest value of the six five-card subsets, and the
    /// best five it picks are the first row reaching that value.
    /// </summary>
    [Fact]
    public void AllSixCardValuesAreTheBestOfTheirSubsets()
    {
        Card[] deck = Enumerable.Range(0, 52).Select(Card.FromOrder).ToArray();
        // The array elements serve as the loop counters, so at each step the array already holds
        // the six ascending order numbers that the index expects.
        var cards = new int[6];
        long wrongCards = 0;
        long mismatches = 0;
        long total = 0;
        for (cards[0] = 0; cards[0] < 47; cards[0]++)
            for (cards[1] = cards[0] + 1; cards[1] < 48; cards[1]++)
                for (cards[2] = cards[1] + 1; cards[2] < 49; cards[2]++)
                    for (cards[3] = cards[2] + 1; cards[3] < 50; cards[3]++)
                        for (cards[4] = cards[3] + 1; cards[4] < 51; cards[4]++)
                            for (cards[5] = cards[4] + 1; cards[5] < 52; cards[5]++)
                            {
                                int best = int.MaxValue;
                                int[] firstBest = CardSubsetIterator.subset5from6table[0];
                                foreach (int[] row in CardSubsetIterator.subset5from6table)
                                {
                                    int value = HandValueIndex.Value5(cards[row[0]], cards[row[1]], cards[row[2]], cards[row[3]], cards[row[4]]);
                                    // The strict comparison keeps the earliest row on a tie; with
                                    // <= the last one would win and the card check below would
                                    // fail.
                                    if (value < best)
                                    {
                                        best = value;
                                        firstBest = row;
                                    }
                                }
                                // The out value is a bit mask of the positions taken, bit i
                                // standing for cards[i]. The overload taking Card objects must
                                // give the same value and mask.
                                int picked = HandValueIndex.BestFive(cards, out int taken);
                                int pickedFromCards = HandValueIndex.BestFive6(deck[cards[0]], deck[cards[1]], deck[cards[2]],
                                    deck[cards[3]], deck[cards[4]], deck[cards[5]], out int takenFromCards);
                                if (best != HandValueIndex.Value6(cards[0], cards[1], cards[2], cards[3], cards[4], cards[5]) || best != picked
                                    || best != pickedFromCards)
                                {
                                    mismatches++;
                                }
                                // Row 0 1 2 3 4 becomes 1 + 2 + 4 + 8 + 16 = 31, which makes it
                                // comparable with the mask.
                                int firstBestBits = firstBest.Sum(i => 1 << i);
                                if (taken != firstBestBits || takenFromCards != firstBestBits)
                                {
                                    wrongCards++;
                                }
                                total++;
                            }
        // This is the number of ways to choose six cards from 52 and proves that the loops left
        // none out.
        Assert.Equal(20358520L, total);
        Assert.Equal(0L, mismatches);
        Assert.Equal(0L, wrongCards);
    }

    /// <summary>
    /// The seven cards hold the straight 9 8 7 6 5 and the hearts K 9 8 6 2. The flush has the
    /// lower value, so it must win.
    /// </summary>
    [Fact]
    public void SevenCardsWithAFlushAndAStraightValueAsTheFlush()
    {
        EvaluatedCardHand hand = new CardHandEvaluator().Evaluate(TestCards.Many("9h 8h 7c 6h 5d 2h Kh"))!;
        Assert.Equal(CardHandType.Flush, hand.handType);
        Assert.InRange(hand.handValue, 323, 1599);
    }

    [Fact]
    public void RandomSixAndSevenCardHandsMatchThePlainReduction()
    {
        // The fixed seed makes a failure repeat with the same hands.
        var rng = new SubtractiveRandom(20240601);
        var evaluator = new CardHandEvaluator();
        var reused = new EvaluatedCardHand();
        for (int n = 0; n < 60000; n++)
        {
            int size = n % 2 == 0 ? 7 : 6;
            // Cards are removed from the pool as they are drawn, so a hand holds no card twice.
            var pool = Enumerable.Range(0, 52).ToList();
            var cards = new Card[size];
            var orders = new int[size];
            for (int i = 0; i < size; i++)
            {
                int k = rng.Next(pool.Count);
                orders[i] = pool[k];
                cards[i] = Card.FromOrder(pool[k]);
                pool.RemoveAt(k);
            }
            (int value, Card[] reference) = TestCards.ReferenceBestSubset(cards);
            EvaluatedCardHand hand = evaluator.Evaluate(cards)!;
            Assert.Equal(value, hand.handValue);
            Assert.Equal(reference, hand.cards);
            Assert.Equal(value, HandValueIndex.Value(orders));
            // The keys of the cards are added while their suit and rank bits are combined with OR.
            // Both can be built one card at a time, in any order.
            Assert.Equal(value, HandValueIndex.ValueFromKeys(size, orders.Aggregate(0UL, (k, o) => k + HandKey.Of(o)),
                orders.Aggregate(0UL, (b, o) => b | HandKey.SuitRankBit(o))));
            // The same result object goes through all rounds, alternating seven and six cards, so
            // anything left over from the previous hand would show up here.
            Assert.True(evaluator.EvaluateInto(cards, reused));
            Assert.Equal((value, hand.handType), (reused.handValue, reused.handType));
            Assert.Equal(reference, reused.cards);
        }
    }

    /// <summary>
    /// EvaluateInto writes its cards into the array the hand already has, so a reference taken
    /// earlier, such as "five", shows the newest hand. The board is copied into that array even
    /// though it has exactly five cards, unlike in Evaluate. Old strength and potential are reset
    /// so they cannot be read as belonging to the new cards.
    /// </summary>
    [Fact]
    public void EvaluateIntoReusesTheCardArrayAndClearsTheStrength()
    {
        var evaluator = new CardHandEvaluator();
        var hand = new EvaluatedCardHand { handStrengthAvailable = true, handStrength = 0.7f, handPotential = 0.6f };
        Assert.True(evaluator.EvaluateInto(TestCards.Many("Ah Ad 9s 9c 4d 4h Kc"), hand));
        Card[] five = hand.cards;
        Assert.Equal("Ah Ad 9s 9c Kc", TestCards.Text(hand.cards));
        Assert.False(hand.handStrengthAvailable);
        Assert.Equal((0f, 0f), (hand.handStrength, hand.handPotential));

        Card[] board = TestCards.Many("Ts Jd Qh Kc Ad");
        Assert.True(evaluator.EvaluateInto(board, hand));
        Assert.Same(five, hand.cards);
        Assert.Equal(CardHandType.Straight, hand.handType);
        Assert.Equal(TestCards.Text(board), TestCards.Text(hand.cards));

        // Two cards are refused here although Evaluate accepts them, and eight are refused as
        // well. On false the hand keeps its previous result, so callers must check the return
        // value.
        Assert.False(evaluator.EvaluateInto(TestCards.Many("As Ks"), hand));
        Assert.False(evaluator.EvaluateInto(TestCards.Many("As Ks Qs Js Ts 9s 8s 7s"), hand));
        Assert.Equal(CardHandType.Straight, hand.handType);
    }

    /// <summary>
    /// A repeated card does not fit a lookup built for distinct cards, so the result must equal
    /// what walking the subsets gives. The expected value comes from the plain reduction because
    /// such a list is not a real hand.
    /// </summary>
    [Fact]
    public void RepeatedCardsInSevenFallBackToTheSubsetWalk()
    {
        Card[] cards = TestCards.Many("As As Ks Qs Js 2d 3c");
        (int value, Card[] reference) = TestCards.ReferenceBestSubset(cards);
        EvaluatedCardHand hand = new CardHandEvaluator().Evaluate(cards)!;
        Assert.Equal(value, hand.handValue);
        Assert.Equal(reference, hand.cards);
    }

    /// <summary>
    /// Init places the counter before the first row, so MoveNext has to run before outputCards is
    /// read. Seven cards give 21 rows, and the last one holds the final five cards.
    /// </summary>
    [Fact]
    public void SubsetIteratorWalksAllRowsOnce()
    {
        var iterator = new CardSubsetIterator();
        Card[] cards = TestCards.Many("2h 3h 4h 5h 6h 7h 8h");
        iterator.Init(cards);
        Assert.Equal(-1, iterator.counter);
        int rows = 0;
        while (iterator.HasNext)
        {
            iterator.MoveNext();
            rows++;
        }
        Assert.Equal(21, rows);
        Assert.Equal(TestCards.Many("4h 5h 6h 7h 8h"), iterator.outputCards);
    }

    /// <summary>
    /// Bit i of the mask selects element i. The masks with two bits run 0011, 0101, 0110, 1001,
    /// 1010, 1100, which is why "bc" comes before "ad".
    /// </summary>
    [Fact]
    public void AllSubsetsOfLengthFollowAscendingMasks()
    {
        var subsets = CardHandEvaluator.GetAllSubsetsOfLength(new List<char> { 'a', 'b', 'c', 'd' }, 2);
        Assert.Equal(new[] { "ab", "ac", "bc", "ad", "bd", "cd" }, subsets.Select(s => new string(s.ToArray())));
    }
}

/// <summary>
/// Two cards have no five-card value, so they are ranked by their Chen score, turned round so that
/// lower is still better.
/// </summary>
public class TwoCardEvaluatorTests
{
    /// <summary>
    /// The value is the score times -10: 20 becomes -200 and -1.5 becomes 15. 7s 2h gets 3.5 for
    /// the Seven and loses 5 for the wide gap. The type is Pair only for equal ranks and HighCard
    /// otherwise, suited or not.
    /// </summary>
    [Theory]
    [InlineData("As Ah", 20f, -200, CardHandType.Pair)]
    [InlineData("As Ks", 13f, -130, CardHandType.HighCard)]
    [InlineData("As 2s", 7f, -70, CardHandType.HighCard)]
    [InlineData("2s 2h", 5f, -50, CardHandType.Pair)]
    [InlineData("7s 2h", -1.5f, 15, CardHandType.HighCard)]
    [InlineData("Th 9h", 8f, -80, CardHandType.HighCard)]
    [InlineData("5c 6d", 4f, -40, CardHandType.HighCard)]
    public void ChenScoresGiveTwoCardValues(string text, float score, int value, CardHandType type)
    {
        Card[] cards = TestCards.Many(text);
        Assert.Equal(score, CardHandEvaluator.GetChenScoreForCards(cards[0], cards[1]));
        EvaluatedCardHand hand = new CardHandEvaluator().Evaluate(cards)!;
        Assert.Equal(value, hand.handValue);
        Assert.Equal(type, hand.handType);
        Assert.True(hand.handStrengthAvailable);
        // Strength is the score limited to 0 to 20 and divided by 20, so the Aces give 1 and 7s 2h
        // gives 0 instead of a negative number. No further cards are considered, so potential
        // equals strength.
        Assert.Equal(Math.Clamp(score, 0f, 20f) / 20f, hand.handStrength);
        Assert.Equal(hand.handStrength, hand.handPotential);
        // Unlike a five-card hand, the result holds an array of its own.
        Assert.NotSame(cards, hand.cards);
    }
}
