/*
 * Checks an evaluated hand as a value: how two hands compare, which of its cards make up its type,
 * and how its potential and text are shown. A lower handValue is the stronger hand, so CompareTo
 * runs against the numeric order and returns a positive number when this hand is better.
 */
namespace GameTests.Poker;

public class EvaluatedCardHandTests
{
    /// <summary>
    /// A value of 5 beats 300 and so compares as 1. The rule also holds for two-card hands, whose
    /// values can be negative: -200 beats -130.
    /// </summary>
    [Theory]
    [InlineData(5, 300, 1)]
    [InlineData(300, 5, -1)]
    [InlineData(1234, 1234, 0)]
    [InlineData(-200, -130, 1)]
    public void LowerValueComparesAsBetter(int mine, int theirs, int sign)
    {
        var a = new EvaluatedCardHand { handValue = mine };
        var b = new EvaluatedCardHand { handValue = theirs };
        Assert.Equal(sign, Math.Sign(a.CompareTo(b)));
        Assert.Equal(sign, Math.Sign(new EvaluatedCardHand.Comparer().Compare(a, b)));
    }

    /// <summary>
    /// Cards are picked by how often their rank occurs, so kickers drop out wherever they stand and
    /// the rest keep their order. In the second row the nines are found at places 1 and 3.
    /// </summary>
    [Theory]
    [InlineData("9s 9h Kd 4c 2s", CardHandType.Pair, "9s 9h")]
    [InlineData("Kd 9s 4c 9h 2s", CardHandType.Pair, "9s 9h")]
    [InlineData("As Ah", CardHandType.Pair, "As Ah")]
    [InlineData("8d 8c Kh 5s 5h", CardHandType.TwoPair, "8d 8c 5s 5h")]
    [InlineData("7d 7c 7h 7s 2h", CardHandType.FourOfAKind, "7d 7c 7h 7s")]
    [InlineData("Qd 3c Qh Qs 2h", CardHandType.ThreeOfAKind, "Qd Qh Qs")]
    [InlineData("Qd Qc Qh 5s 5h", CardHandType.FullHouse, "Qd Qc Qh 5s 5h")]
    [InlineData("Ah Kh 9h 5h 2h", CardHandType.Flush, "Ah Kh 9h 5h 2h")]
    [InlineData("9h 8d 7c 6s 5h", CardHandType.Straight, "9h 8d 7c 6s 5h")]
    public void CardsUsedInTypeKeepOrder(string text, CardHandType type, string expected)
    {
        var hand = new EvaluatedCardHand { handType = type, cards = TestCards.Many(text) };
        Assert.Equal(expected, TestCards.Text(hand.GetCardsUsedInType()));
    }

    /// <summary>
    /// A type that uses all five cards returns the hand's own array, as does a Pair whose cards
    /// contain no pair. Callers that change the result would change the hand.
    /// </summary>
    [Fact]
    public void UnchangedTypesReturnTheHandsOwnArray()
    {
        var hand = new EvaluatedCardHand { handType = CardHandType.Flush, cards = TestCards.Many("Ah Kh 9h 5h 2h") };
        Assert.Same(hand.cards, hand.GetCardsUsedInType());
        var odd = new EvaluatedCardHand { handType = CardHandType.Pair, cards = TestCards.Many("Ah Kh 9h 5h 2h") };
        Assert.Same(odd.cards, odd.GetCardsUsedInType());
    }

    /// <summary>
    /// The fraction is cut off, not rounded, so 0.999 shows as 99 and only a full 1 shows as 100.
    /// </summary>
    [Theory]
    [InlineData(0.999f, 99)]
    [InlineData(0.5f, 50)]
    [InlineData(1f, 100)]
    [InlineData(0f, 0)]
    public void PotentialPercentRoundsDown(float potential, int percent)
    {
        Assert.Equal(percent, new EvaluatedCardHand { handPotential = potential }.HandPotentialPercent);
    }

    [Fact]
    public void TextNamesTypeCardsAndValue()
    {
        var hand = new CardHandEvaluator().Evaluate(TestCards.Many("As Ks Qs Js Ts"))!;
        Assert.Equal("[EvaluatedCardHand: handType=RoyalFlush, cards={ ♠A, ♠K, ♠Q, ♠J, ♠T }, handValue=1]", hand.ToString());
    }
}
