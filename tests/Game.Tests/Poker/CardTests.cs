/*
 * Checks the card value itself: its order number, equality, evaluator bits, text forms and
 * comparers. The order number links a card to the rest of the poker code, since decks, dead cards
 * and the value index all use 0 to 51. Changing the suit or rank numbering therefore affects far
 * more than these tests.
 */
namespace GameTests.Poker;

public class CardTests
{
    public static IEnumerable<object[]> AllOrders() => Enumerable.Range(0, 52).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(AllOrders))]
    public void OrderNumberRoundTripsForEveryCard(int order)
    {
        Card card = Card.FromOrder(order);
        Assert.Equal(order, card.ToOrder());
        Assert.Equal(card, Card.FromOrder(card.ToOrder()));
    }

    /// <summary>
    /// The number is four times the rank's place plus the suit's place, with Two as rank 0 and
    /// Hearts as suit 0. The Three of Hearts is 1 * 4 + 0 = 4 and the Ace of Clubs 12 * 4 + 3 = 51.
    /// </summary>
    [Fact]
    public void OrderNumbersRunByRankThenSuit()
    {
        Assert.Equal(new Card(CardSuit.Hearts, CardRank.Two), Card.FromOrder(0));
        Assert.Equal(new Card(CardSuit.Spades, CardRank.Two), Card.FromOrder(1));
        Assert.Equal(new Card(CardSuit.Hearts, CardRank.Three), Card.FromOrder(4));
        Assert.Equal(new Card(CardSuit.Clubs, CardRank.Ace), Card.FromOrder(51));
    }

    [Fact]
    public void CardsAreEqualByValue()
    {
        var q1 = new Card(CardSuit.Diamonds, CardRank.Queen);
        var q2 = new Card(CardSuit.Diamonds, CardRank.Queen);
        Assert.True(q1.Equals(q2));
        Assert.False(q1.Equals(new Card(CardSuit.Hearts, CardRank.Queen)));
        Assert.False(q1.Equals(Card.Empty));
    }

    /// <summary>
    /// Remove and IndexOf find a card through Equals, so a newly built card must match the stored
    /// object. With reference equality, removing dealt cards from a list would do nothing.
    /// </summary>
    [Fact]
    public void ListRemovalMatchesAnotherObjectOfTheSameCard()
    {
        var held = new Card(CardSuit.Spades, CardRank.Ace);
        var list = new List<Card> { new Card(CardSuit.Hearts, CardRank.Ace), held };
        Assert.True(list.Remove(new Card(CardSuit.Spades, CardRank.Ace)));
        Assert.Single(list);
        Assert.DoesNotContain(held, list);
        Assert.Equal(-1, list.IndexOf(held));
    }

    /// <summary>
    /// The low byte is the rank's prime, the next four bits the rank, the next four one bit for the
    /// suit, and bits 16 up one bit for the rank. The Five of Spades has prime 7, rank 3, suit 1
    /// and bit 16 + 3 = 19, which gives 0x00081307.
    /// </summary>
    [Theory]
    [InlineData(CardSuit.Spades, CardRank.Five, 0x00081307)]
    [InlineData(CardSuit.Diamonds, CardRank.King, 0x08004B25)]
    [InlineData(CardSuit.Clubs, CardRank.Jack, 0x0200891D)]
    [InlineData(CardSuit.Clubs, CardRank.Ace, 0x10008C29)]
    [InlineData(CardSuit.Hearts, CardRank.Two, 0x00012002)]
    public void EvaluatorEncodingMatchesThePublishedLayout(CardSuit suit, CardRank rank, int bits)
    {
        var card = new Card(suit, rank);
        Assert.Equal(bits, card.ToEvaluatorBits());
        Assert.Equal(bits, Card.ToEvaluatorBits(card));
        Assert.Equal(bits, Card.ToEvaluatorBits(suit, rank));
    }

    /// <summary>
    /// Leading zeros are kept, and the second case is a negative number whose sign bit has to print
    /// as an ordinary leading 1.
    /// </summary>
    [Fact]
    public void EvaluatorBitsPrintAsThirtyTwoBinaryDigits()
    {
        Assert.Equal("00000000000010000001001100000111", Card.EvaluatorBitsToString(0x00081307));
        Assert.Equal("1" + new string('0', 30) + "1", Card.EvaluatorBitsToString(int.MinValue + 1));
    }

    /// <summary>
    /// Values outside the known ones still print: an invalid rank becomes X and an unknown suit x.
    /// </summary>
    [Theory]
    [InlineData(CardSuit.Spades, CardRank.Ace, "♠A")]
    [InlineData(CardSuit.Hearts, CardRank.Ten, "♥T")]
    [InlineData(CardSuit.Diamonds, CardRank.Two, "♦2")]
    [InlineData(CardSuit.Clubs, CardRank.Nine, "♣9")]
    [InlineData(CardSuit.Clubs, CardRank.Invalid, "♣X")]
    [InlineData((CardSuit)7, CardRank.King, "xK")]
    public void TextFormIsSuitThenRankSymbol(CardSuit suit, CardRank rank, string text)
    {
        Assert.Equal(text, new Card(suit, rank).ToString());
    }

    [Fact]
    public void LongTextNamesSuitAndRank()
    {
        Assert.Equal("[Card: [Hearts] Ace]", new Card(CardSuit.Hearts, CardRank.Ace).ToLongString());
    }

    /// <summary>
    /// Lower ranks sort first, and two cards of one rank compare as 0 whatever their suits.
    /// </summary>
    [Fact]
    public void RankComparerIgnoresSuits()
    {
        var comparer = new Card.RankComparer();
        Assert.True(comparer.Compare(new Card(CardSuit.Clubs, CardRank.Two), new Card(CardSuit.Hearts, CardRank.Ace)) < 0);
        Assert.True(comparer.Compare(new Card(CardSuit.Hearts, CardRank.Ace), new Card(CardSuit.Clubs, CardRank.Two)) > 0);
        Assert.Equal(0, comparer.Compare(new Card(CardSuit.Hearts, CardRank.Ten), new Card(CardSuit.Clubs, CardRank.Ten)));
    }

    [Fact]
    public void SuitComparerIgnoresRanks()
    {
        var comparer = new Card.SuitComparer();
        Assert.True(comparer.Compare(new Card(CardSuit.Hearts, CardRank.Ace), new Card(CardSuit.Clubs, CardRank.Two)) < 0);
        Assert.Equal(0, comparer.Compare(new Card(CardSuit.Spades, CardRank.Ten), new Card(CardSuit.Spades, CardRank.Four)));
    }
}
