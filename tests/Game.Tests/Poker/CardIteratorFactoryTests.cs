/*
 * Checks the generators that enumerate or draw hands and boards. The exhaustive ones are held to
 * exact counts and to ascending card order, the random ones to their size, their seed and the
 * absence of repeated cards. The non-allocating variants write into an array owned by the caller
 * and overwrite it at each step, so its contents must be read inside the loop. The expected counts
 * follow from the cards left after removing the board and dead cards.
 */
namespace GameTests.Poker;

public class CardIteratorFactoryTests
{
    [Fact]
    public void TwoCardHandsSkipDeadCardsInOrder()
    {
        // With two Aces dead, 50 cards remain and give 50 * 49 / 2 = 1225 pairs. The first pair
        // holds the two lowest order numbers and the last the two highest.
        var hands = CardIteratorFactory.Possible2HandIterator(TestCards.List("Ah As")).ToList();
        Assert.Equal(1225, hands.Count);
        Assert.Equal("2h 2s", TestCards.Text(hands[0]));
        Assert.Equal("Ad Ac", TestCards.Text(hands[^1]));
        Assert.All(hands, h => Assert.DoesNotContain(h, c => c.rank == CardRank.Ace && c.suit is CardSuit.Hearts or CardSuit.Spades));
    }

    /// <summary>
    /// Dead and board cards both leave the deck. With a three-card board 47 cards remain, giving 47
    /// * 46 / 2 = 1081 hands; each further board card removes one more, for 1035 and 990.
    /// </summary>
    [Theory]
    [InlineData("Kd 7c 2h", 1081)]
    [InlineData("Kd 7c 2h 9s", 1035)]
    [InlineData("Kd 7c 2h 9s 4d", 990)]
    public void OpponentHandsAvoidDeadAndCommunityCards(string community, int count)
    {
        List<Card> board = TestCards.List(community);
        List<Card> dead = TestCards.List("As Ah");
        var plain = CardIteratorFactory.PossibleOpponentHandsIterator(board, dead, false).ToList();
        Assert.Equal(count, plain.Count);
        Assert.All(plain, h =>
        {
            Assert.Equal(2, h.Count);
            Assert.DoesNotContain(h, c => board.Contains(c) || dead.Contains(c));
        });
        // With the flag set, the two hole cards come first and the board follows in its given
        // order.
        var withBoard = CardIteratorFactory.PossibleOpponentHandsIterator(board, dead, true).First();
        Assert.Equal(2 + board.Count, withBoard.Count);
        Assert.Equal(board, withBoard.Skip(2));
    }

    /// <summary>
    /// With five board cards nothing is left to choose, but the iterator must still step once and
    /// copy the board, or a caller's loop body would not run at all.
    /// </summary>
    [Fact]
    public void FullBoardYieldsOnce()
    {
        var output = new Card[5];
        List<Card> board = TestCards.List("Kd 7c 2h 9s 4d");
        int steps = CardIteratorFactory.PossibleBoardsIteratorNonAlloc(board, TestCards.List("As Ah Qc Qd"), output).Count();
        Assert.Equal(1, steps);
        Assert.Equal(board, output);
    }

    /// <summary>
    /// Four board cards and four dead ones leave 52 - 8 = 44 choices for the fifth card. The first
    /// four places stay fixed on each step.
    /// </summary>
    [Fact]
    public void FourCardBoardRunsTheLastCardInOrder()
    {
        var output = new Card[5];
        List<Card> board = TestCards.List("Kd 7c 2h 9s");
        var fifth = new List<int>();
        foreach (int step in CardIteratorFactory.PossibleBoardsIteratorNonAlloc(board, TestCards.List("As Ah Qc Qd"), output))
        {
            Assert.Equal(0, step);
            Assert.Equal(board, output.Take(4));
            fifth.Add(output[4].ToOrder());
        }
        Assert.Equal(44, fifth.Count);
        Assert.Equal(fifth.OrderBy(o => o), fifth);
    }

    [Fact]
    public void FlopBoardsAreEveryPairOfTheRestFirstPositionSlowest()
    {
        var output = new Card[5];
        List<Card> board = TestCards.List("Kd 7c 2h");
        var boards = new List<(int, int)>();
        foreach (int _ in CardIteratorFactory.PossibleBoardsIteratorNonAlloc(board, TestCards.List("As Ah Qc Qd"), output))
        {
            // The pair is copied out as numbers because the next step overwrites the same array.
            // The 45 cards left give 45 * 44 / 2 = 990 pairs, each in ascending order so that none
            // appears twice.
            boards.Add((output[3].ToOrder(), output[4].ToOrder()));
        }
        Assert.Equal(990, boards.Count);
        Assert.Equal(990, boards.Distinct().Count());
        Assert.Equal(boards.OrderBy(b => b.Item1).ThenBy(b => b.Item2), boards);
        Assert.All(boards, b => Assert.True(b.Item1 < b.Item2));
        var copies = CardIteratorFactory.PossibleBoardsIterator(board, TestCards.List("As Ah Qc Qd")).ToList();
        Assert.Equal(990, copies.Count);
        // After the loop the shared array still holds the final board, which must equal the last
        // one from the allocating version.
        Assert.Equal(output, copies[^1]);
    }

    /// <summary>
    /// These hands depend on the generator, on the order in which cards are drawn and on how the
    /// excluded cards are left out. A change to any of them alters the sequence for seed 12345 and
    /// fails here.
    /// </summary>
    [Fact]
    public void SeededRandomHandsAreKnown()
    {
        var hands = CardIteratorFactory.RandomHandIterator(TestCards.List("2h 2s 2d"), TestCards.List("Ac Ad"), 2, 4, false, 12345)
            .Select(TestCards.Text).ToList();
        Assert.Equal(new[] { "9c Qd", "Jd 7c", "4d Jh", "5d 9h" }, hands);
    }

    /// <summary>
    /// The size of 5 includes the board, so three cards are given and two drawn. A null list of
    /// dead cards is accepted.
    /// </summary>
    [Fact]
    public void RandomHandsWithBoardStartWithTheBoard()
    {
        List<Card> board = TestCards.List("2h 2s 2d");
        var hands = CardIteratorFactory.RandomHandIterator(board, null, 5, 50, true, 99).ToList();
        Assert.Equal(50, hands.Count);
        Assert.All(hands, h =>
        {
            Assert.Equal(5, h.Count);
            Assert.Equal(board, h.Take(3));
            Assert.Equal(5, h.Distinct().Count());
        });
    }

    /// <summary>
    /// Each walk must seed its own generator when it begins; one shared between walks would carry
    /// on with different hands. A count of 0 gives an empty sequence.
    /// </summary>
    [Fact]
    public void WalkingAgainStartsAfresh()
    {
        var sequence = CardIteratorFactory.RandomHandIterator(new List<Card>(), new List<Card>(), 2, 3, false, 5);
        Assert.Equal(sequence.Select(TestCards.Text).ToList(), sequence.Select(TestCards.Text).ToList());
        Assert.Empty(CardIteratorFactory.RandomHandIterator(new List<Card>(), new List<Card>(), 2, 0, false, 5));
    }

    /// <summary>
    /// No count is given, so the sequence does not end by itself and Take has to come before
    /// ToList.
    /// </summary>
    [Fact]
    public void EndlessRandomHandsWithoutBoardHaveTheirSize()
    {
        var hands = CardIteratorFactory.RandomHandIterator(3).Take(20).ToList();
        Assert.All(hands, h => Assert.Equal(3, h.Distinct().Count()));
        var withBoard = CardIteratorFactory.RandomHandIterator(TestCards.List("Ah"), 2).Take(5).ToList();
        Assert.All(withBoard, h => Assert.Equal("Ah", TestCards.Text(h[0])));
    }

    [Fact]
    public void FiveCardCombinationsOfASmallList()
    {
        List<Card> cards = TestCards.List("2h 3h 4h 5h 6h 7h");
        var all = CardIteratorFactory.GenerateAllPossibleHands(cards);
        Assert.Equal(6, all.Count);
        Assert.Equal("2h 3h 4h 5h 6h", TestCards.Text(all[0]));
        Assert.Equal("3h 4h 5h 6h 7h", TestCards.Text(all[^1]));
        // Excluding orders 5 to 51 removes 47 cards and leaves exactly five, so there is one
        // possible hand.
        List<Card> only = Assert.Single(CardIteratorFactory.GenerateAllPossibleHandsWithout(
            Enumerable.Range(5, 47).Select(Card.FromOrder).ToList()));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, only.Select(c => c.ToOrder()));
    }

    /// <summary>
    /// The yielded number is a running count, so the last one equals the number of five-card hands,
    /// 2598960. The array is left holding the five highest cards, the end of the ascending
    /// enumeration.
    /// </summary>
    [Fact]
    public void NoAllocHandsCountEveryCombination()
    {
        var output = new Card[5];
        int last = 0;
        foreach (int n in CardIteratorFactory.PossibleHandsIteratorNoAlloc(output))
        {
            last = n;
        }
        Assert.Equal(2598960, last);
        Assert.Equal(new[] { 47, 48, 49, 50, 51 }, output.Select(c => c.ToOrder()));
    }
}
