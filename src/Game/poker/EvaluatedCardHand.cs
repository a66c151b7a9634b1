/// <summary>
/// The result of ranking a player's cards: the category, the cards that form it, a value where lower is
/// better (1..7462 for five or more cards, −200..15 for two hole cards) and, once computed, the strength
/// figures.
/// </summary>
public class EvaluatedCardHand : IComparable<EvaluatedCardHand>
{
    public CardHandType handType;

    /// <summary>The five cards of the best hand, or the two hole cards.</summary>
    public Card[] cards = Array.Empty<Card>();

    public int handValue;
    public bool handStrengthAvailable;

    /// <summary>Share of opponent hands beaten, ties counting half (0..1).</summary>
    public float handStrength;

    /// <summary>Effective hand strength: the strength corrected by the chances to improve or fall behind (0..1).</summary>
    public float handPotential;

    /// <summary>Set by a reader to ask a running strength calculation to stop at its next store of results.</summary>
    public bool stopCalculating;

    public bool isCalculatingStrength;

    /// <summary>Board iterations behind the stored strength (1 for the exact two-card figure).</summary>
    public int strengthCaculationIterations;

    public int HandPotentialPercent => (int)Math.Floor(handPotential * 100f);

    /// <summary>Positive when this hand is better (its value is lower), 0 for equal values, negative when worse.</summary>
    public virtual int CompareTo(EvaluatedCardHand? other) => -handValue.CompareTo(other!.handValue);

    /// <summary>
    /// The cards that make the hand type: the pair, the three, both pairs or the four; all cards for the
    /// other types. The unchanged case returns the hand's own array, which callers must not modify.
    /// </summary>
    public Card[] GetCardsUsedInType()
    {
        switch (handType)
        {
            case CardHandType.Pair:
                for (int i = 0; i < cards.Length; i++)
                {
                    for (int j = i + 1; j < cards.Length; j++)
                    {
                        if (cards[i].rank == cards[j].rank)
                        {
                            return new[] { cards[i], cards[j] };
                        }
                    }
                }
                return cards;
            case CardHandType.ThreeOfAKind:
                for (int i = 0; i < cards.Length; i++)
                {
                    for (int j = i + 1; j < cards.Length; j++)
                    {
                        for (int k = j + 1; k < cards.Length; k++)
                        {
                            if (cards[i].rank == cards[j].rank && cards[j].rank == cards[k].rank)
                            {
                                return new[] { cards[i], cards[j], cards[k] };
                            }
                        }
                    }
                }
                return cards;
            case CardHandType.TwoPair:
            case CardHandType.FourOfAKind:
                for (int i = 0; i < cards.Length; i++)
                {
                    Card candidate = cards[i];
                    var rest = new List<Card>(cards);
                    rest.Remove(candidate);
                    if (!rest.Exists(c => c.rank == candidate.rank))
                    {
                        return rest.ToArray();
                    }
                }
                return cards;
            default:
                return cards;
        }
    }

    public override string ToString() =>
        "[EvaluatedCardHand: handType=" + handType + ", cards=" + cards.ToPrintableString()
        + ", handValue=" + handValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";

    /// <summary>Orders hands as <see cref="CompareTo"/> does.</summary>
    public class Comparer : IComparer<EvaluatedCardHand>
    {
        public int Compare(EvaluatedCardHand? x, EvaluatedCardHand? y) => x!.CompareTo(y);
    }
}
