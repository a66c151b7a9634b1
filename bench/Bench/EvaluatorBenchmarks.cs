/*
 * Times several ways of valuing poker hands on the same prepared random hands, so that their costs
 * can be compared. Setup deals the hands once, as flat arrays of card numbers and, for five and
 * seven cards, also as arrays of card objects. Each benchmark then walks all the hands and returns
 * the sum of their values, which keeps the work from being optimised away. The value loops use the
 * flat arrays, the others the card objects. An older seven-card routine is kept at the end and
 * measured against the current one with the same result object.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;

/// <summary>
/// Hand values of random hands, single thread. Each invocation values <see cref="Hands"/> hands, so the
/// reported time is per hand; hands per second = 1 / mean. The value-path loops read the dealt order
/// numbers without bounds checks, so the figure is the evaluator's, not the loop's.
/// </summary>
[MemoryDiagnoser]
public class EvaluatorBenchmarks
{
    private const int Hands = 1 << 16;

    /// <summary>
    /// Hands laid end to end without separators: hand h starts at h times the hand size. The six-
    /// and seven-card arrays follow the same layout.
    /// </summary>
    private int[] five = Array.Empty<int>();
    private int[] six = Array.Empty<int>();
    private int[] seven = Array.Empty<int>();
    private Card[][] fiveCards = Array.Empty<Card[]>();
    private Card[][] sevenCards = Array.Empty<Card[]>();
    private readonly CardHandEvaluator evaluator = new CardHandEvaluator();

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives every run the same hands. The three deals share one generator, so
        // changing their order or sizes changes the hands that follow.
        var rng = new SubtractiveRandom(8675309);
        five = Deal(rng, 5);
        six = Deal(rng, 6);
        seven = Deal(rng, 7);
        fiveCards = ToCards(five, 5);
        sevenCards = ToCards(seven, 7);
        // Build the tables outside the measurement.
        HandValueIndex.Value5(0, 1, 2, 3, 4);
        CardHandEvaluator.GetHandValue(fiveCards[0]);
    }

    /// <summary>
    /// Shuffles only the first size places of a fresh deck for each hand, so a hand cannot hold a
    /// card twice, while different hands can share cards.
    /// </summary>
    private static int[] Deal(SubtractiveRandom rng, int size)
    {
        var hands = new int[Hands * size];
        var deck = new int[52];
        for (int h = 0; h < Hands; h++)
        {
            for (int i = 0; i < 52; i++)
            {
                deck[i] = i;
            }
            for (int i = 0; i < size; i++)
            {
                // Picks from the places not yet dealt: for i = 4, j runs from 4 to 51. The swap
                // then moves the chosen card out of reach of later draws.
                int j = i + rng.Next(52 - i);
                (deck[i], deck[j]) = (deck[j], deck[i]);
                hands[h * size + i] = deck[i];
            }
        }
        return hands;
    }

    /// <summary>Hands of card objects taken from one deck's 52 cards, as a table deals them.</summary>
    private static Card[][] ToCards(int[] hands, int size)
    {
        // All hands refer to the same 52 card objects, so only the small arrays are allocated per
        // hand.
        List<Card> deck = new Deck().cards;
        var result = new Card[Hands][];
        for (int h = 0; h < Hands; h++)
        {
            result[h] = Enumerable.Range(0, size).Select(i => deck[hands[h * size + i]]).ToArray();
        }
        return result;
    }

    [Benchmark(OperationsPerInvoke = Hands, Description = "five-card value (value-only index)")]
    public int FiveCardValue()
    {
        int sum = 0;
        // Nothing checks the reads below, so Setup must have filled the array with Hands * 5
        // numbers. The step of 5 must match the dealt size. After the last hand the reference
        // stands just past the end, but the loop stops before reading it.
        ref int h = ref MemoryMarshal.GetArrayDataReference(five);
        for (int i = 0; i < Hands; i++, h = ref Unsafe.Add(ref h, 5))
        {
            sum += HandValueIndex.Value5(h, Unsafe.Add(ref h, 1), Unsafe.Add(ref h, 2), Unsafe.Add(ref h, 3), Unsafe.Add(ref h, 4));
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Hands, Description = "five-card GetHandValue (cards, hashed products)")]
    public int FiveCardLookup()
    {
        int sum = 0;
        foreach (Card[] cards in fiveCards)
        {
            sum += CardHandEvaluator.GetHandValue(cards);
        }
        return sum;
    }

    /// <summary>
    /// Values the same card arrays as FiveCardLookup, so the difference between the two is the cost
    /// of the search against the hashed lookup.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Hands, Description = "five-card lookup with binary search (reference)")]
    public int FiveCardBinarySearch()
    {
        int sum = 0;
        foreach (Card[] cards in fiveCards)
        {
            sum += CardHandEvaluator.GetHandValueBySearch(cards);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Hands, Description = "six-card value (value-only index)")]
    public int SixCardValue()
    {
        int sum = 0;
        // As in the five-card loop, but the step and the number of reads are 6; the two must
        // change together.
        ref int h = ref MemoryMarshal.GetArrayDataReference(six);
        for (int i = 0; i < Hands; i++, h = ref Unsafe.Add(ref h, 6))
        {
            sum += HandValueIndex.Value6(h, Unsafe.Add(ref h, 1), Unsafe.Add(ref h, 2), Unsafe.Add(ref h, 3), Unsafe.Add(ref h, 4),
                Unsafe.Add(ref h, 5));
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Hands, Description = "seven-card value (value-only index)")]
    public int SevenCardValue()
    {
        int sum = 0;
        // Here each hand takes 7 reads and a step of 7.
        ref int h = ref MemoryMarshal.GetArrayDataReference(seven);
        for (int i = 0; i < Hands; i++, h = ref Unsafe.Add(ref h, 7))
        {
            sum += HandValueIndex.Value7(h, Unsafe.Add(ref h, 1), Unsafe.Add(ref h, 2), Unsafe.Add(ref h, 3), Unsafe.Add(ref h, 4),
                Unsafe.Add(ref h, 5), Unsafe.Add(ref h, 6));
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Hands, Description = "seven-card Evaluate (result object and its five cards)")]
    public int SevenCardEvaluate()
    {
        int sum = 0;
        foreach (Card[] cards in sevenCards)
        {
            // The result may be null by its type; the dealt hands hold seven different cards,
            // which the null-forgiving operator relies on.
            sum += evaluator.Evaluate(cards)!.handValue;
        }
        return sum;
    }

    /// <summary>
    /// Shared by both EvaluateInto benchmarks and overwritten for each hand, so a value must be
    /// read before the next call.
    /// </summary>
    private readonly EvaluatedCardHand reused = new EvaluatedCardHand();

    [Benchmark(OperationsPerInvoke = Hands, Description = "seven-card EvaluateInto (reused result)")]
    public int SevenCardEvaluateInto()
    {
        int sum = 0;
        foreach (Card[] cards in sevenCards)
        {
            evaluator.EvaluateInto(cards, reused);
            sum += reused.handValue;
        }
        return sum;
    }

    private readonly PreviousSevenCardPick previous = new PreviousSevenCardPick();

    [Benchmark(OperationsPerInvoke = Hands, Description = "seven-card EvaluateInto as before (reference)")]
    public int SevenCardEvaluateIntoPrevious()
    {
        int sum = 0;
        foreach (Card[] cards in sevenCards)
        {
            previous.EvaluateInto(cards, reused);
            sum += reused.handValue;
        }
        return sum;
    }
}

/// <summary>
/// The seven-card pick as it stood before the cards were read directly: order numbers copied into a
/// scratch array, the pick over a span, the type by a chain of comparisons. Kept to be measured beside
/// <see cref="CardHandEvaluator.EvaluateInto"/> in the same run.
/// </summary>
public class PreviousSevenCardPick
{
    /// <summary>
    /// Scratch space kept between calls to avoid an allocation. It limits a hand to seven cards,
    /// and one instance must not be used by two threads at once.
    /// </summary>
    private readonly int[] orders = new int[7];

    /// <summary>
    /// Returns false for a null or repeated card and leaves the result object unchanged, as nothing
    /// is written to it before both checks pass.
    /// </summary>
    public bool EvaluateInto(Card[] cards, EvaluatedCardHand hand)
    {
        ulong seen = 0;
        for (int i = 0; i < cards.Length; i++)
        {
            Card card = cards[i];
            if (card is null)
            {
                return false;
            }
            orders[i] = card.order;
            seen |= card.orderBit;
        }
        // Each different card adds one bit, so seven cards with one repeated give six bits and are
        // rejected.
        if (System.Numerics.BitOperations.PopCount(seen) != cards.Length)
        {
            return false;
        }
        // Reuses the result's array when it already has five places, so whoever still holds that
        // array from an earlier call sees its cards change.
        Card[] five = hand.cards.Length == 5 ? hand.cards : new Card[5];
        // The span ends at the current card count, because later places may hold numbers from an
        // earlier, longer hand. The bits of taken mark which positions in cards make up the best
        // five.
        int best = HandValueIndex.BestFive(orders.AsSpan(0, cards.Length), out int taken);
        for (int k = 0; k < 5; k++)
        {
            // Takes the lowest set bit as a position, then clears it. A binary mask of 1101101
            // picks positions 0, 2, 3, 5 and 6, so the five keep their order in cards and are not
            // sorted by rank.
            five[k] = cards[System.Numerics.BitOperations.TrailingZeroCount(taken)];
            taken &= taken - 1;
        }
        hand.cards = five;
        hand.handValue = best;
        hand.handType = CardHandEvaluator.HandValueToHandType(best);
        // The strength figures belonged to the cards held before, so a reused object must not
        // carry them over to the new hand.
        hand.handStrengthAvailable = false;
        hand.handStrength = 0f;
        hand.handPotential = 0f;
        hand.stopCalculating = false;
        hand.isCalculatingStrength = false;
        hand.strengthCaculationIterations = 0;
        return true;
    }
}
