/*
 * Pins the draws of SubtractiveRandom and BetterRandom and the dealing of Deck, so that a seed and
 * a state number reproduce the same cards. The first class runs BetterRandom beside a plain
 * SubtractiveRandom with the same seed, to tell calls that only raise State from calls that also
 * consume draws. The second class sets a deck's seed and state, pops cards and compares order
 * numbers, the remaining count and RNGState. Each test builds its own generators and decks, so no
 * state passes between tests.
 */
namespace GameTests.Poker;

public class SeededRandomTests
{
    /// <summary>
    /// The sign of the seed is dropped: 12345 and -12345 must give the same three draws.
    /// </summary>
    [Theory]
    [InlineData(12345, new[] { 1317118433, 1814323887, 1564632889 })]
    [InlineData(-12345, new[] { 1317118433, 1814323887, 1564632889 })]
    [InlineData(0, new[] { 1976681210, 551155468, 2145952487 })]
    public void KnownSeedsGiveKnownDraws(int seed, int[] expected)
    {
        var rng = new SubtractiveRandom(seed);
        Assert.Equal(expected, new[] { rng.Next(), rng.Next(), rng.Next() });
    }

    [Fact]
    public void MostNegativeSeedDoesNotOverflow()
    {
        // int.MinValue has no positive counterpart in an int, so dropping its sign needs a special
        // case. Two generators with that seed must also agree with each other.
        var a = new SubtractiveRandom(int.MinValue);
        var b = new SubtractiveRandom(int.MinValue);
        int first = a.Next();
        Assert.InRange(first, 0, int.MaxValue - 1);
        Assert.Equal(first, b.Next());
    }

    [Fact]
    public void RebuiltGeneratorContinuesTheSequence()
    {
        // State counts calls. Building with state 3 must land where three Next calls lead, so the
        // next value is the fourth draw of seed 12345 and State becomes 4.
        var rng = new BetterRandom(12345, 3);
        Assert.Equal(3, rng.State);
        Assert.Equal(974916349, rng.Next());
        Assert.Equal(4, rng.State);
        var plain = new BetterRandom(12345);
        for (int i = 0; i < 3; i++)
        {
            plain.Next();
        }
        Assert.Equal(974916349, plain.Next());
        Assert.Equal(12345, rng.Seed);
    }

    [Fact]
    public void NarrowRangesAreCountedWithoutDrawing()
    {
        var rng = new BetterRandom(7);
        var reference = new SubtractiveRandom(7);
        // Ranges with one possible result, [5, 5) and [5, 6), raise State to 2 but take nothing
        // from the sequence, so the following Next still returns the first draw of seed 7.
        Assert.Equal(5, rng.Next(5, 5));
        Assert.Equal(5, rng.Next(5, 6));
        Assert.Equal(2, rng.State);
        Assert.Equal(reference.Next(), rng.Next());
    }

    [Fact]
    public void ZeroBoundStillDraws()
    {
        var rng = new BetterRandom(7);
        var reference = new SubtractiveRandom(7);
        // Unlike a narrow two-argument range, a bound of 0 consumes a draw; the reference has to
        // skip one value to stay level.
        Assert.Equal(0, rng.Next(0));
        reference.Next();
        Assert.Equal(reference.Next(), rng.Next());
    }

    [Fact]
    public void NextBytesCountsOnceAndDrawsPerByte()
    {
        var rng = new BetterRandom(99);
        var reference = new SubtractiveRandom(99);
        var buffer = new byte[4];
        rng.NextBytes(buffer);
        Assert.Equal(1, rng.State);
        for (int i = 0; i < 4; i++)
        {
            // One NextBytes call raises State by 1 yet uses four samples, each scaled by 256 and
            // truncated to a byte.
            Assert.Equal((byte)(reference.Sample() * 256.0), buffer[i]);
        }
        Assert.Equal(reference.Next(), rng.Next());
    }

    [Fact]
    public void RangeDrawsStayInBoundsAndCountEachCall()
    {
        var rng = new BetterRandom(4242);
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(rng.Next(10), 0, 9);
            Assert.InRange(rng.Next(-3, 3), -3, 2);
            Assert.InRange(rng.NextFloat(), 0f, 1f);
        }
        Assert.Equal(3000, rng.State);
        // The width of this range is 4294967295, which does not fit an int, so it exercises the
        // path for wide ranges.
        Assert.InRange(rng.Next(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void BadArgumentsAreRejectedAfterCounting()
    {
        var rng = new BetterRandom(1);
        // A rejected call still raises State before it throws, but draws nothing: after three
        // failures State is 3 and Next gives the first draw of seed 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => rng.Next(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => rng.Next(3, 2));
        Assert.Throws<ArgumentNullException>(() => rng.NextBytes(null!));
        Assert.Equal(3, rng.State);
        Assert.Equal(new SubtractiveRandom(1).Next(), rng.Next());
    }
}

public class DeckTests
{
    [Fact]
    public void FullDeckHoldsCardsInOrderNumberOrder()
    {
        var deck = new Deck();
        Assert.Equal(52, deck.cards.Count);
        for (int i = 0; i < 52; i++)
        {
            Assert.Equal(i, deck.cards[i].ToOrder());
        }
    }

    [Fact]
    public void SeededDeckDealsKnownCards()
    {
        var deck = new Deck();
        // Each pop from a deck with cards costs one counted call, so nine pops from state 0 end at
        // state 9 while the seed stays 12345.
        deck.SetRNGState(12345, 0);
        var dealt = Enumerable.Range(0, 9).Select(_ => deck.PopRandomCard()!.ToOrder()).ToArray();
        Assert.Equal(new[] { 31, 44, 37, 22, 7, 33, 11, 24, 1 }, dealt);
        Assert.Equal(9, deck.RNGState);
        Assert.Equal(12345, deck.RNGSeed);
    }

    [Fact]
    public void FiftyTwoPopsDealEveryCardOnceThenNothing()
    {
        var deck = new Deck(2024, 0);
        var seen = new HashSet<int>();
        for (int i = 0; i < 52; i++)
        {
            Assert.True(seen.Add(deck.PopRandomCard()!.ToOrder()));
        }
        // Pops from an empty deck return null and are not counted, whereas the pop of the last
        // remaining card was, hence 52.
        Assert.Null(deck.PopRandomCard());
        Assert.Null(deck.PopCard());
        Assert.Equal(52, deck.RNGState);
    }

    [Fact]
    public void ResetWithGeneratorRepeatsTheDeal()
    {
        var deck = new Deck();
        deck.SetRNGState(555, 0);
        var first = Enumerable.Range(0, 10).Select(_ => deck.PopRandomCard()!).ToList();
        // Reset(true) refills the deck and also returns the generator to its starting state, which
        // makes the second deal equal the first.
        deck.Reset(true);
        Assert.Equal(52, deck.cards.Count);
        Assert.Equal(0, deck.RNGState);
        var second = Enumerable.Range(0, 10).Select(_ => deck.PopRandomCard()!).ToList();
        Assert.Equal(first, second);
    }

    [Fact]
    public void ResetWithoutGeneratorContinuesTheSequence()
    {
        var deck = new Deck(555, 0);
        deck.PopRandomCard();
        // Reset(false) refills the cards only; the generator keeps the one call already counted.
        deck.Reset(false);
        Assert.Equal(52, deck.cards.Count);
        Assert.Equal(1, deck.RNGState);
    }

    [Fact]
    public void CloneDealsLikeTheOriginal()
    {
        var deck = new Deck(31337, 0);
        for (int i = 0; i < 5; i++)
        {
            deck.PopRandomCard();
        }
        Deck clone = deck.Clone();
        Assert.Equal(deck.RNGState, clone.RNGState);
        for (int i = 0; i < 10; i++)
        {
            // The two decks pop in turn, so a card list shared between them would give the clone a
            // different card here.
            Assert.Equal(deck.PopRandomCard(), clone.PopRandomCard());
        }
    }

    [Fact]
    public void PopCardTakesTheFirstAndRemoveCardsMatchesByValue()
    {
        var deck = new Deck(1, 0);
        Assert.Equal(new Card(CardSuit.Hearts, CardRank.Two), deck.PopCard());
        // The two of hearts was already popped, so naming it again removes nothing: 52 - 1 - 1 =
        // 50. Neither method touches the generator.
        deck.RemoveCards(new List<Card> { new Card(CardSuit.Clubs, CardRank.Ace), new Card(CardSuit.Hearts, CardRank.Two) });
        Assert.Equal(50, deck.cards.Count);
        Assert.DoesNotContain(new Card(CardSuit.Clubs, CardRank.Ace), deck.cards);
        Assert.Equal(0, deck.RNGState);
    }

    [Fact]
    public void DebugStringListsOneCardPerLine()
    {
        var deck = new Deck();
        // Keeps order numbers 0 and 1 only, enough to show a comma between cards and none after
        // the last.
        deck.cards.RemoveRange(2, 50);
        Assert.Equal("{\n  ♥2,\n  ♠2\n}", deck.GetDebugString());
    }
}
