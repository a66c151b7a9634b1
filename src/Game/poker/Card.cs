using System.Text;

/// <summary>
/// One playing card. Cards are shared freely and never changed after construction.
/// Equality is by value (suit and rank); there is deliberately no value-based hash, cards are never
/// keys of hashed containers.
/// </summary>
public sealed class Card : IEquatable<Card>
{
    /// <summary>The no-card value: what an empty deck hands out.</summary>
    public static readonly Card? Empty = null;

    public readonly CardSuit suit;
    public readonly CardRank rank;

    /// <summary>The evaluator encoding, kept so that ranking a hand does not rebuild it; 0 for a card outside the deck.</summary>
    internal readonly int evaluatorBits;

    /// <summary>The order number 0..51, or −1 for a card outside the deck.</summary>
    internal readonly int order;

    /// <summary>The card's key on the value path (its rank and suit counters); 0 for a card outside the deck.</summary>
    internal readonly ulong valueKey;

    /// <summary>One bit at the order number, so a hand's distinct cards can be counted; 0 for a card outside the deck.</summary>
    internal readonly ulong orderBit;

    /// <summary>The card's bit among the suits' rank masks; 0 for a card outside the deck.</summary>
    internal readonly ulong suitRankBit;

    /// <summary>The three bits of the card's rank among a hand's rank counts; 0 for a card outside the deck.</summary>
    internal readonly ulong rankField;

    /// <summary>One bit at the suit (1 &lt;&lt; suit); 0 for a card outside the deck.</summary>
    internal readonly int suitBit;

    public Card(CardSuit suit, CardRank rank)
    {
        this.suit = suit;
        this.rank = rank;
        bool deckCard = IsDeckCard(suit, rank);
        evaluatorBits = deckCard ? ToEvaluatorBits(suit, rank) : 0;
        order = deckCard ? ToOrder() : -1;
        valueKey = deckCard ? HandKey.Of(order) : 0;
        orderBit = deckCard ? 1UL << order : 0;
        suitRankBit = deckCard ? HandKey.SuitRankBit(order) : 0;
        rankField = deckCard ? 7UL << (3 * (order >> 2)) : 0;
        suitBit = deckCard ? 1 << (order & 3) : 0;
    }

    /// <summary>Whether suit and rank name one of the 52 cards of the deck.</summary>
    internal static bool IsDeckCard(CardSuit suit, CardRank rank) =>
        (uint)suit <= (uint)CardSuit.Clubs && rank >= CardRank.Two && rank <= CardRank.Ace;

    public override string ToString() => GetSuitSymbol(suit) + GetRankSymbol(rank);

    /// <summary>The card as players read it, the way the card faces show it: a ten is "10" ("♥10", "♠A").</summary>
    public string DisplayText => GetSuitSymbol(suit) + (rank == CardRank.Ten ? "10" : GetRankSymbol(rank));

    public bool Equals(Card? other) => other is not null && other.suit == suit && other.rank == rank;

    /// <summary>Order number 0..51: suit + 4 × (rank − 2), the position in the fixed deck order.</summary>
    public int ToOrder() => (int)suit + 4 * (int)rank - 8;

    /// <summary>The card of an order number; callers pass 0..51.</summary>
    public static Card FromOrder(int order) => new Card((CardSuit)(order % 4), (CardRank)(order / 4 + 2));

    public int ToEvaluatorBits() => ToEvaluatorBits(suit, rank);

    public static int ToEvaluatorBits(Card card) => ToEvaluatorBits(card.suit, card.rank);

    /// <summary>
    /// The 32-bit evaluator encoding: bits 0-7 the rank prime, 8-11 rank − 2, 12-15 the suit bit,
    /// 16-28 one bit at 16 + (rank − 2). Defined for the four suits and the ranks Two..Ace.
    /// </summary>
    public static int ToEvaluatorBits(CardSuit suit, CardRank rank)
    {
        int r = (int)rank - 2;
        return CardLookupTables.rank2PrimeTable[r]
            | (r << 8)
            | (CardLookupTables.suit2BitTable[(int)suit] << 12)
            | (1 << (16 + r));
    }

    /// <summary>The encoding as 32 binary digits, most significant first.</summary>
    public static string EvaluatorBitsToString(int cardBits)
    {
        var sb = new StringBuilder(32);
        for (int bit = 31; bit >= 0; bit--)
        {
            sb.Append(((cardBits >> bit) & 1) != 0 ? '1' : '0');
        }
        return sb.ToString();
    }

    public static string GetSuitSymbol(CardSuit suit) => suit switch
    {
        CardSuit.Hearts => "♥",
        CardSuit.Spades => "♠",
        CardSuit.Diamonds => "♦",
        CardSuit.Clubs => "♣",
        _ => "x",
    };

    public static string GetRankSymbol(CardRank rank) => rank switch
    {
        >= CardRank.Two and <= CardRank.Nine => ((int)rank).ToString(System.Globalization.CultureInfo.InvariantCulture),
        CardRank.Ten => "T",
        CardRank.Jack => "J",
        CardRank.Queen => "Q",
        CardRank.King => "K",
        CardRank.Ace => "A",
        _ => "X",
    };

    public string ToLongString() => "[Card: [" + suit + "] " + rank + "]";

    /// <summary>Orders cards by rank; suits are ignored.</summary>
    public class RankComparer : IComparer<Card>
    {
        public int Compare(Card? x, Card? y) => ((int)x!.rank).CompareTo((int)y!.rank);
    }

    /// <summary>Orders cards by suit; ranks are ignored.</summary>
    public class SuitComparer : IComparer<Card>
    {
        public int Compare(Card? x, Card? y) => ((int)x!.suit).CompareTo((int)y!.suit);
    }
}
