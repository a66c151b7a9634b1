/*
 * Turns short texts into cards and back for the tests, and offers a slow reference search for the
 * best five of six or seven cards.
 */
using System.Globalization;

namespace GameTests.Poker;

/// <summary>Cards from short texts such as "As Kd 9h 2c Tc" (rank then suit letter).</summary>
internal static class TestCards
{
    public static Card Parse(string text)
    {
        // Letters cover ten to ace. A digit is cast straight to CardRank, so the enum's numbers
        // must match the faces, for example '9' to 9.
        CardRank rank = char.ToUpperInvariant(text[0]) switch
        {
            'T' => CardRank.Ten,
            'J' => CardRank.Jack,
            'Q' => CardRank.Queen,
            'K' => CardRank.King,
            'A' => CardRank.Ace,
            char c => (CardRank)int.Parse(c.ToString(), CultureInfo.InvariantCulture),
        };
        CardSuit suit = char.ToLowerInvariant(text[1]) switch
        {
            'h' => CardSuit.Hearts,
            's' => CardSuit.Spades,
            'd' => CardSuit.Diamonds,
            'c' => CardSuit.Clubs,
            _ => throw new ArgumentException(text),
        };
        return new Card(suit, rank);
    }

    /// <summary>
    /// Repeated spaces are ignored, and an empty text gives no cards.
    /// </summary>
    public static Card[] Many(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToArray();

    public static List<Card> List(string text) => Many(text).ToList();

    public static string Text(IEnumerable<Card> cards) => string.Join(" ", cards.Select(Text));

    /// <summary>
    /// The suit's number indexes "hsdc", so this relies on hearts, spades, diamonds and clubs being
    /// 0 to 3 in that order.
    /// </summary>
    public static string Text(Card card) =>
        Card.GetRankSymbol(card.rank) + "hsdc"[(int)card.suit];

    /// <summary>The reduction exactly as the subset walk defines it, on the binary-search lookup.</summary>
    public static (int value, Card[] cards) ReferenceBestSubset(Card[] cards)
    {
        // Any count other than 7 takes the six-card table, so callers must pass six or seven
        // cards.
        int[][] rows = cards.Length == 7 ? CardSubsetIterator.subset5from7table : CardSubsetIterator.subset5from6table;
        int best = int.MaxValue;
        Card[] bestCards = Array.Empty<Card>();
        foreach (int[] row in rows)
        {
            Card[] subset = row.Select(i => cards[i]).ToArray();
            int value = CardHandEvaluator.GetHandValueBySearch(subset);
            // Lower is better. The strict comparison keeps the first subset in table order when
            // values tie, which decides the cards returned.
            if (value < best)
            {
                best = value;
                bestCards = subset;
            }
        }
        return (best, bestCards);
    }
}
