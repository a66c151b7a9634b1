using System.Numerics;

/// <summary>
/// Ranks two hole cards, or five, six or seven cards, into an <see cref="EvaluatedCardHand"/>. Five cards
/// use the Cactus Kev lookups (flush table, unique-ranks table, prime products); six and seven cards are
/// the best of their five-card subsets, the first best subset in row order giving the reported cards;
/// two cards get a Chen-formula score. One evaluator serves one caller at a time.
/// </summary>
public class CardHandEvaluator
{
    public readonly CardSubsetIterator subsetIterator = new CardSubsetIterator();
    public Card[]? subsetCards;

    public EvaluatedCardHand? Evaluate(List<Card> cards) => Evaluate(cards.ToArray());

    /// <summary>The evaluated hand of 2, 5, 6 or 7 cards; none for any other count.</summary>
    public EvaluatedCardHand? Evaluate(Card[] cards)
    {
        switch (cards.Length)
        {
            case 2:
                return Evaluate2Cards(new List<Card> { cards[0], cards[1] });
            case 5:
            {
                int value = GetHandValue(cards);
                return new EvaluatedCardHand { cards = cards, handValue = value, handType = HandValueToHandType(value) };
            }
            case 6:
            case 7:
                return EvaluateBestSubset(cards);
            default:
                return null;
        }
    }

    private EvaluatedCardHand EvaluateBestSubset(Card[] cards)
    {
        var hand = new EvaluatedCardHand { cards = new Card[5] };
        FillBestSubset(cards, hand.cards, hand);
        return hand;
    }

    /// <summary>
    /// Ranks 5, 6 or 7 cards into <paramref name="hand"/>, reusing its card array when it holds five, so
    /// that a caller ranking many hands allocates nothing. The strength figures are cleared. False, and
    /// the hand unchanged, for any other count.
    /// </summary>
    public bool EvaluateInto(Card[] cards, EvaluatedCardHand hand)
    {
        if (cards.Length < 5 || cards.Length > 7)
        {
            return false;
        }
        Card[] five = hand.cards.Length == 5 && !ReferenceEquals(hand.cards, cards) ? hand.cards : new Card[5];
        if (cards.Length == 5)
        {
            Array.Copy(cards, five, 5);
            hand.handValue = GetHandValue(cards);
            hand.handType = HandValueToHandType(hand.handValue);
        }
        else
        {
            FillBestSubset(cards, five, hand);
        }
        hand.cards = five;
        hand.handStrengthAvailable = false;
        hand.handStrength = 0f;
        hand.handPotential = 0f;
        hand.stopCalculating = false;
        hand.isCalculatingStrength = false;
        hand.strengthCaculationIterations = 0;
        return true;
    }

    private void FillBestSubset(Card[] cards, Card[] result, EvaluatedCardHand hand)
    {
        int best;
        if (TryPickBest(cards, result, out best))
        {
            hand.handType = HandValueIndex.TypeOf(best);
        }
        else
        {
            best = int.MaxValue;
            subsetIterator.Init(cards);
            while (subsetIterator.HasNext)
            {
                subsetIterator.MoveNext();
                subsetCards = subsetIterator.outputCards;
                int value = GetHandValue(subsetCards);
                if (value < best)
                {
                    Array.Copy(subsetCards, result, 5);
                    best = value;
                }
            }
            hand.handType = HandValueToHandType(best);
        }
        hand.handValue = best;
    }

    /// <summary>
    /// The best five of six or seven distinct deck cards, from the value index: the value and the cards of
    /// the first best subset row, written into <paramref name="result"/>. False, with nothing written, for
    /// a repeated card or one outside the deck, which the subset walk ranks instead.
    /// </summary>
    private static bool TryPickBest(Card[] cards, Card[] result, out int value)
    {
        int taken;
        if (cards.Length == 7)
        {
            Card c0 = cards[0], c1 = cards[1], c2 = cards[2], c3 = cards[3], c4 = cards[4], c5 = cards[5], c6 = cards[6];
            if (BitOperations.PopCount(c0.orderBit | c1.orderBit | c2.orderBit | c3.orderBit | c4.orderBit | c5.orderBit
                | c6.orderBit) != 7)
            {
                value = 0;
                return false;
            }
            value = HandValueIndex.BestFive7(c0, c1, c2, c3, c4, c5, c6, out taken);
        }
        else
        {
            Card c0 = cards[0], c1 = cards[1], c2 = cards[2], c3 = cards[3], c4 = cards[4], c5 = cards[5];
            if (BitOperations.PopCount(c0.orderBit | c1.orderBit | c2.orderBit | c3.orderBit | c4.orderBit
                | c5.orderBit) != 6)
            {
                value = 0;
                return false;
            }
            value = HandValueIndex.BestFive6(c0, c1, c2, c3, c4, c5, out taken);
        }
        // The five taken positions, lowest first: each step takes the lowest bit left.
        int i0 = BitOperations.TrailingZeroCount(taken);
        taken &= taken - 1;
        int i1 = BitOperations.TrailingZeroCount(taken);
        taken &= taken - 1;
        int i2 = BitOperations.TrailingZeroCount(taken);
        taken &= taken - 1;
        int i3 = BitOperations.TrailingZeroCount(taken);
        taken &= taken - 1;
        int i4 = BitOperations.TrailingZeroCount(taken);
        result[4] = cards[i4];
        result[0] = cards[i0];
        result[1] = cards[i1];
        result[2] = cards[i2];
        result[3] = cards[i3];
        return true;
    }

    /// <summary>
    /// The value 1..7462 of exactly five distinct cards; −1 when the prime product belongs to no hand.
    /// </summary>
    public static int GetHandValue(Card[] cards)
    {
        Card c0 = cards[0], c1 = cards[1], c2 = cards[2], c3 = cards[3], c4 = cards[4];
        if (BitOperations.PopCount(c0.orderBit | c1.orderBit | c2.orderBit | c3.orderBit | c4.orderBit) == 5)
        {
            return HandValueIndex.Value5FromKey(c0.valueKey + c1.valueKey + c2.valueKey + c3.valueKey + c4.valueKey,
                (c0.evaluatorBits | c1.evaluatorBits | c2.evaluatorBits | c3.evaluatorBits | c4.evaluatorBits) >> 16);
        }
        return GetHandValueByProduct(cards);
    }

    /// <summary>The five-card lookup by rank pattern and prime product, for any five cards.</summary>
    private static int GetHandValueByProduct(Card[] cards)
    {
        int b0 = cards[0].evaluatorBits, b1 = cards[1].evaluatorBits, b2 = cards[2].evaluatorBits,
            b3 = cards[3].evaluatorBits, b4 = cards[4].evaluatorBits;
        int index = (b0 | b1 | b2 | b3 | b4) >> 16;
        if ((b0 & b1 & b2 & b3 & b4 & 0xF000) != 0)
        {
            return EvaluatorLookupTables.flushValues[index];
        }
        int unique = EvaluatorLookupTables.allUniqueValues[index];
        if (unique != 0)
        {
            return unique;
        }
        int product = (b0 & 0xFF) * (b1 & 0xFF) * (b2 & 0xFF) * (b3 & 0xFF) * (b4 & 0xFF);
        return HandValueIndex.ProductValue(product);
    }

    /// <summary>The five-card lookup with a binary search over the prime products, as the tables define it.</summary>
    internal static int GetHandValueBySearch(Card[] cards)
    {
        int b0 = cards[0].ToEvaluatorBits(), b1 = cards[1].ToEvaluatorBits(), b2 = cards[2].ToEvaluatorBits(),
            b3 = cards[3].ToEvaluatorBits(), b4 = cards[4].ToEvaluatorBits();
        int index = (b0 | b1 | b2 | b3 | b4) >> 16;
        if ((b0 & b1 & b2 & b3 & b4 & 0xF000) != 0)
        {
            return EvaluatorLookupTables.flushValues[index];
        }
        int unique = EvaluatorLookupTables.allUniqueValues[index];
        if (unique != 0)
        {
            return unique;
        }
        int product = (b0 & 0xFF) * (b1 & 0xFF) * (b2 & 0xFF) * (b3 & 0xFF) * (b4 & 0xFF);
        int position = Array.BinarySearch(EvaluatorLookupTables.products, product);
        return position >= 0 ? EvaluatorLookupTables.values[position] : -1;
    }

    public static CardHandType HandValueToHandType(int score)
    {
        if (score > 6185) return CardHandType.HighCard;
        if (score > 3325) return CardHandType.Pair;
        if (score > 2467) return CardHandType.TwoPair;
        if (score >= 1610) return CardHandType.ThreeOfAKind;
        if (score >= 1600) return CardHandType.Straight;
        if (score > 322) return CardHandType.Flush;
        if (score > 166) return CardHandType.FullHouse;
        if (score > 10) return CardHandType.FourOfAKind;
        if (score >= 2) return CardHandType.StraightFlush;
        return CardHandType.RoyalFlush;
    }

    /// <summary>Two hole cards: a Chen score; strength and potential are the score scaled to 0..1.</summary>
    public EvaluatedCardHand Evaluate2Cards(List<Card> cards)
    {
        var hand = new EvaluatedCardHand { cards = new[] { cards[0], cards[1] } };
        hand.handType = cards[0].rank == cards[1].rank ? CardHandType.Pair : CardHandType.HighCard;
        float score = GetChenScoreForCards(cards[0], cards[1]);
        hand.handValue = -(int)Math.Round(score * 10f);
        hand.handStrength = hand.handPotential = Math.Clamp(score, 0f, 20f) / 20f;
        hand.handStrengthAvailable = true;
        return hand;
    }

    /// <summary>The value of two hole cards without building a result: −10 × their Chen score.</summary>
    internal static int Get2CardValue(Card card1, Card card2) => -(int)Math.Round(GetChenScoreForCards(card1, card2) * 10f);

    public static float GetChenScoreForCards(Card card1, Card card2)
    {
        float s = Math.Max(GetChenScore(card1), GetChenScore(card2));
        if (card1.rank == card2.rank)
        {
            s = Math.Max(5f, 2f * s);
        }
        if (card1.suit == card2.suit)
        {
            s += 2f;
        }
        int gap = Math.Abs((int)card1.rank - (int)card2.rank);
        s += gap switch
        {
            0 => 0f,
            1 => 1f,
            2 => -1f,
            3 => -2f,
            4 => -4f,
            _ => -5f,
        };
        return s;
    }

    public static float GetChenScore(Card card) => card.rank switch
    {
        CardRank.Jack => 6f,
        CardRank.Queen => 7f,
        CardRank.King => 8f,
        CardRank.Ace => 10f,
        _ => (int)card.rank / 2f,
    };

    /// <summary>Every sub-list of exactly <paramref name="length"/> elements, by ascending bit mask.</summary>
    public static List<List<T>> GetAllSubsetsOfLength<T>(List<T> list, int length)
    {
        var result = new List<List<T>>();
        int n = list.Count;
        if (n >= 31)
        {
            throw new ArgumentException("list too long", nameof(list));
        }
        for (int mask = 0; mask < 1 << n; mask++)
        {
            if (BitOperations.PopCount((uint)mask) != length)
            {
                continue;
            }
            var subset = new List<T>(length);
            for (int i = 0; i < n; i++)
            {
                if ((mask & (1 << i)) != 0)
                {
                    subset.Add(list[i]);
                }
            }
            result.Add(subset);
        }
        return result;
    }
}
