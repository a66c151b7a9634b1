/// <summary>
/// The 52 cards in one fixed order. The deck is never shuffled for a deal: every deal removes the card
/// at an index drawn from the seeded generator, so every device that deals in the same order receives
/// the same cards.
/// </summary>
public class Deck
{
    public static readonly CardRank[] rankOrder =
    {
        CardRank.Two, CardRank.Three, CardRank.Four, CardRank.Five, CardRank.Six, CardRank.Seven, CardRank.Eight,
        CardRank.Nine, CardRank.Ten, CardRank.Jack, CardRank.Queen, CardRank.King, CardRank.Ace,
    };

    public static readonly CardSuit[] suitOrder = { CardSuit.Hearts, CardSuit.Spades, CardSuit.Diamonds, CardSuit.Clubs };

    /// <summary>The cards still in the deck; index 0 is the first.</summary>
    public List<Card> cards;

    private BetterRandom rng;

    public Deck()
    {
        cards = new List<Card>(52);
        rng = new BetterRandom(Environment.TickCount);
        Reset(false);
    }

    public Deck(int seed, int state) : this()
    {
        SetRNGState(seed, state);
    }

    public int RNGSeed => rng.Seed;

    public int RNGState => rng.State;

    /// <summary>Refills the deck in the fixed order; with <paramref name="resetRNG"/> the generator restarts from its seed.</summary>
    public void Reset(bool resetRNG)
    {
        cards.Clear();
        foreach (CardRank rank in rankOrder)
        {
            foreach (CardSuit suit in suitOrder)
            {
                cards.Add(new Card(suit, rank));
            }
        }
        if (resetRNG)
        {
            rng = new BetterRandom(rng.Seed);
        }
    }

    /// <summary>Replaces the generator; the card list is not touched.</summary>
    public void SetRNGState(int seed, int state)
    {
        rng = new BetterRandom(seed, state);
    }

    /// <summary>The dealing operation: removes the card at a seeded random index, or gives no card when empty.</summary>
    public Card? PopRandomCard()
    {
        if (cards.Count == 0)
        {
            return Card.Empty;
        }
        int index = rng.Next(cards.Count);
        Card card = cards[index];
        cards.RemoveAt(index);
        return card;
    }

    /// <summary>Removes and returns the first card, or no card when empty. The deal does not use it.</summary>
    public Card? PopCard()
    {
        if (cards.Count == 0)
        {
            return Card.Empty;
        }
        Card card = cards[0];
        cards.RemoveAt(0);
        return card;
    }

    /// <summary>For each listed card removes the first equal card of the deck; absent cards are ignored.</summary>
    public void RemoveCards(List<Card> cardsToRemove)
    {
        cards.RemoveCollection(cardsToRemove);
    }

    /// <summary>Permutes the list with the engine's shared generator. The deal does not use it.</summary>
    public void Shuffle()
    {
        cards = new List<Card>(cards.ToArray().Shuffle());
    }

    public Deck Clone()
    {
        var copy = new Deck();
        copy.cards = new List<Card>(cards);
        copy.rng = new BetterRandom(RNGSeed, RNGState);
        return copy;
    }

    public string GetDebugString() => cards.ToPrintableString(PrintDir.Vertical);
}
