/*
 * Checks what GameRound.Setup derives from the seats: dealer, blinds, acting order and table
 * positions, then how cards are dealt and what Reset leaves behind. Most tests build a round with
 * the fixture's Round, where seat 4 has the id "s4", and set the phase by hand; the acting order
 * follows a new phase only after RefreshPlayerOrder. Expected orders are seat numbers, not
 * positions in a list. The dealing tests rely on a seeded deck, which yields the same cards on
 * each run.
 */
using static GameTests.Poker.PokerFixture;

namespace GameTests.Poker;

public class RoundSetupTests
{
    // seats, seats that took part in the last hand, requested start,
    // expected dealer, small blind, big blind, acting order before the flop, acting order from the flop on
    public static TheoryData<int[], int[], int, int, int, int, int[], int[]> Placements => new()
    {
        // the button moves to the next seat that can deal
        { [1, 4, 6], [1, 4, 6], 5, 6, 1, 4, [6, 1, 4], [1, 4, 6] },
        // no seat at or after the start can deal: the search wraps to the lowest seat
        { [1, 4, 6], [1, 4, 6], 7, 1, 4, 6, [1, 4, 6], [4, 6, 1] },
        // a newcomer is skipped while anybody else can deal (heads-up: the dealer is the small blind)
        { [2, 5], [2], 3, 2, 2, 5, [2, 5], [5, 2] },
        // first hand of a table: the lowest seat at or after the start
        { [3, 5, 8], [], 0, 3, 5, 8, [3, 5, 8], [5, 8, 3] },
        // nobody can deal: the first seat at or after the start
        { [1, 6], [], 4, 6, 6, 1, [6, 1], [1, 6] },
        // nobody can deal and the start is beyond every seat
        { [1, 2], [], 9, 1, 1, 2, [1, 2], [2, 1] },
        // heads-up at seats 0 and 7 with the button at 7
        { [0, 7], [0, 7], 7, 7, 7, 0, [7, 0], [0, 7] },
        // a player who sat out the last hand may not take the button even at the start seat
        { [0, 3, 5, 8], [0, 5, 8], 3, 5, 8, 0, [3, 5, 8, 0], [8, 0, 3, 5] },
        // nine players, the button at seat 8: the blinds wrap around
        { [0, 1, 2, 3, 4, 5, 6, 7, 8], [0, 1, 2, 3, 4, 5, 6, 7, 8], 8, 8, 0, 1, [2, 3, 4, 5, 6, 7, 8, 0, 1], [0, 1, 2, 3, 4, 5, 6, 7, 8] },
        // a single participant holds every role
        { [4], [4], 0, 4, 4, 4, [4], [4] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void DealerBlindsAndActingOrderFollowTheSeats(int[] seats, int[] lastHand, int start,
        int dealer, int smallBlind, int bigBlind, int[] preFlopOrder, int[] postFlopOrder)
    {
        GameRound round = Round(seats, start, lastHand);

        // The dealer is known by seat number and by position in participatingPlayers. With seats
        // 1, 4, 6 and the button at 6, the seat index is 6 and dealerIndex is 2.
        Assert.Equal(dealer, round.DealerSeatIndex);
        Assert.Equal(dealer, round.DealerPlayer!.seatIndex);
        Assert.Equal(dealer, round.participatingPlayers[round.dealerIndex].seatIndex);
        Assert.Equal(smallBlind, round.SmallBlindPlayer!.seatIndex);
        Assert.Equal(bigBlind, round.BigBlindPlayer!.seatIndex);
        // Each role is flagged on exactly one player, also when one player holds several: heads-up
        // the dealer is the small blind, and a lone participant is all three.
        Assert.Equal(1, round.participatingPlayers.Count(p => p.dealer));
        Assert.Equal(1, round.participatingPlayers.Count(p => p.smallBlind));
        Assert.Equal(1, round.participatingPlayers.Count(p => p.bigBlind));
        Assert.Equal(preFlopOrder, SeatsOf(round.GetPlayersInOrder()));

        // Before the flop the seat after the big blind starts. With seats 0, 3, 5, 8 and the
        // button at 5, the blinds are 8 and 0, so seat 3 opens.
        round.phase = RoundPhase.PreFlopBet;
        round.RefreshPlayerOrder();
        Assert.Equal(preFlopOrder, SeatsOf(round.playersInOrder));

        // From the flop on the seat after the dealer starts. In the same example that is seat 8;
        // heads-up at 2 and 5 with the button at 2 it is seat 5, the big blind.
        round.phase = RoundPhase.Flop;
        round.RefreshPlayerOrder();
        Assert.Equal(postFlopOrder, SeatsOf(round.playersInOrder));
    }

    [Fact]
    public void ParticipantsAreSortedBySeatWhateverTheGivenOrder()
    {
        var round = new GameRound();
        // A null list of last participants counts as an empty one: nobody can deal, and the button
        // goes by seat alone.
        round.Setup(3, Players(6, 1, 4), 0, null);

        Assert.Equal(new[] { 1, 4, 6 }, SeatsOf(round.participatingPlayers));
        Assert.Empty(round.lastRoundParticipantIds);
        Assert.All(round.participatingPlayers, p => Assert.False(p.canDeal));
        Assert.Equal(3, round.roundIndex);
    }

    [Fact]
    public void SetupWithoutPlayersFails()
    {
        // At least one player is required, since someone has to hold the button; the last row of
        // Placements shows that one is enough.
        Assert.Throws<InvalidOperationException>(() => new GameRound().Setup(1, new List<GamePlayer>(), 0, null));
    }

    [Fact]
    public void SetupFromTheLastRoundMovesTheButtonOn()
    {
        // The button is at seat 6, so the next search starts beyond the highest seat and wraps to
        // seat 1.
        GameRound last = Round([1, 4, 6], 5);
        var next = new GameRound();
        next.Setup(2, Players(1, 4, 6), last);

        Assert.Equal(1, next.DealerSeatIndex);
        Assert.Equal(new[] { "s1", "s4", "s6" }, next.lastRoundParticipantIds);

        // Without a last round there is no button to move on, and the lowest seat gets it.
        var first = new GameRound();
        first.Setup(1, Players(4, 6), (GameRound?)null);
        Assert.Equal(4, first.DealerSeatIndex);
    }

    [Fact]
    public void FoldedSmallBlindStillStartsTheOrderAfterTheFlop()
    {
        // Button at 6 makes seat 1 the small blind. After folding he keeps his place in
        // playersInOrder, so code that walks the order has to skip folded players itself.
        GameRound round = Round([1, 4, 6], 5);
        round.phase = RoundPhase.PreFlopBet;
        round.Log(1, RoundPhase.PreFlopBet, 0, BetOption.Fold, 0);

        round.phase = RoundPhase.Flop;
        round.RefreshPlayerOrder();

        Assert.Equal(new[] { 1, 4, 6 }, SeatsOf(round.playersInOrder));
    }

    [Fact]
    public void NinePlayersTakeTheWholePositionTemplateAndFoldsShiftIt()
    {
        // With the button at 8 the order is 2 to 8, then 0 and 1, so the two blinds sit at the end
        // and match the last two entries of the template.
        GameRound round = Round([0, 1, 2, 3, 4, 5, 6, 7, 8], 8);
        var e = TablePosition.Early;
        var m = TablePosition.Mid;
        var l = TablePosition.Late;
        var b = TablePosition.Blinds;

        Assert.Equal(new[] { e, e, m, m, m, l, l, b, b }, round.playersInOrder.Select(p => p.tablePosition));

        round.phase = RoundPhase.PreFlopBet;
        RoundPlayer firstToAct = round.playersInOrder[0];
        // The eight players left take the last eight entries, which drops one Early from the
        // front. Seat 3 stays Early, and the seats behind it keep their positions too.
        round.AddPlayerBetAction(firstToAct.id, BetOption.Fold, 0);

        // The folded player still stands first in the order, hence the Skip; his own position is
        // left as it was.
        Assert.Equal(new[] { e, m, m, m, l, l, b, b }, round.playersInOrder.Skip(1).Select(p => p.tablePosition));
        Assert.Equal(e, firstToAct.tablePosition);
    }

    [Theory]
    [InlineData(new[] { 0, 2, 4, 6, 8 }, new[] { TablePosition.Mid, TablePosition.Late, TablePosition.Late, TablePosition.Blinds, TablePosition.Blinds })]
    [InlineData(new[] { 3, 7 }, new[] { TablePosition.Blinds, TablePosition.Blinds })]
    public void FewerPlayersTakeTheLastEntriesOfTheTemplate(int[] seats, TablePosition[] expected)
    {
        // Positions are filled from the end of the template: five players get its last five
        // entries, two players only the blinds.
        GameRound round = Round(seats, 0);
        Assert.Equal(expected, round.playersInOrder.Select(p => p.tablePosition));
    }

    [Theory]
    [InlineData(RoundPhase.NotStarted, false)]
    [InlineData(RoundPhase.Start, false)]
    [InlineData(RoundPhase.Deal, false)]
    [InlineData(RoundPhase.PreFlopBet, true)]
    [InlineData(RoundPhase.Flop, false)]
    [InlineData(RoundPhase.PreTurnBet, true)]
    [InlineData(RoundPhase.PreRiverBet, true)]
    [InlineData(RoundPhase.PostRiverBet, true)]
    [InlineData(RoundPhase.Showdown, false)]
    [InlineData(RoundPhase.WillEnd, false)]
    [InlineData((RoundPhase)42, false)]
    public void OnlyTheOddPhasesFromThreeToNineAreBettingPhases(RoundPhase phase, bool betting)
    {
        // The static check and the instance property must agree, also for a number such as 42 that
        // is none of the phases listed above.
        Assert.Equal(betting, GameRound.IsBettingPhase(phase));
        var round = new GameRound { phase = phase };
        Assert.Equal(betting, round.IsInBettingPhase);
    }

    [Fact]
    public void CardsAreDealtInActingOrderFromTheSeededDeck()
    {
        // Seed 12345 pops the cards of order 31, 44, 37, 22, 7, 33, 11, 24, 1 first.
        GameRound round = Round([1, 4, 6], 5);

        // Each player gets both cards at once, in the order 6, 1, 4: seat 6 takes 31 and 44, seat
        // 1 takes 37 and 22. The burn and the community cards continue the same sequence, so
        // changing the order of these calls changes who gets which card.
        round.DealInitialCards();
        round.BurnCards(GameRules.cardsBurntBetweenDeals);
        round.DealCommunityCards(2);

        Assert.Equal(new[] { 31, 44 }, round.P(6).cards.Select(c => c.ToOrder()));
        Assert.Equal(new[] { 37, 22 }, round.P(1).cards.Select(c => c.ToOrder()));
        Assert.Equal(new[] { 7, 33 }, round.P(4).cards.Select(c => c.ToOrder()));
        Assert.Equal(new[] { 11 }, round.burntCards.Select(c => c.ToOrder()));
        Assert.Equal(new[] { 24, 1 }, round.communityCards.Select(c => c.ToOrder()));
    }

    [Fact]
    public void AWholeHandDrawsTwoCardsPerPlayerAndEightMoreIdenticallyOnEveryDevice()
    {
        string Deal()
        {
            // Each call builds a fresh round from the same seed, so the two calls below stand for
            // two devices.
            GameRound round = Round([0, 2, 3, 5, 8], 3, seed: 987654);
            round.DealInitialCards();
            foreach (int count in new[] { GameRules.flopCardCount, GameRules.turnCardCount, GameRules.riverCardCount })
            {
                round.BurnCards(GameRules.cardsBurntBetweenDeals);
                round.DealCommunityCards(count);
            }
            // RNGState grows by one per card drawn. Five players take 10 cards, and the streets
            // take 5 community cards and 3 burnt ones, 18 in all, which leaves 34 in the deck.
            Assert.Equal(2 * 5 + 8, round.deck.RNGState);
            Assert.Equal(52 - 18, round.deck.cards.Count);
            return string.Join(" ", round.participatingPlayers.SelectMany(p => p.cards).Concat(round.burntCards).Concat(round.communityCards));
        }

        Assert.Equal(Deal(), Deal());
    }

    [Fact]
    public void DebugRefreshDeckLeavesOutEveryCardInPlay()
    {
        GameRound round = Round([1, 4, 6], 5);
        round.DealInitialCards();
        round.BurnCards(1);
        round.DealCommunityCards(3);

        round.DebugRefreshDeck();

        // Six cards in hands, one burnt and three on the board are left out, so 42 remain.
        Assert.Equal(52 - 10, round.deck.cards.Count);
        var held = round.participatingPlayers.SelectMany(p => p.cards).Concat(round.communityCards).Concat(round.burntCards);
        Assert.All(held, card => Assert.DoesNotContain(card, round.deck.cards));
    }

    [Fact]
    public void ResetEmptiesTheHandButKeepsTheDealerForSetup()
    {
        GameRound round = Round([1, 4, 6], 5);
        round.phase = RoundPhase.PreFlopBet;
        round.Log(6, RoundPhase.PreFlopBet, 1, BetOption.Raise, 300);
        round.RefreshPots();
        // Index 5 is ahead of this hand, so the bet is held and the check for an empty queue after
        // Reset has something to prove.
        round.ReceiveRemoteBet(5, "s1", BetOption.Call, 0);

        round.Reset();

        Assert.Empty(round.participatingPlayers);
        Assert.Empty(round.playersInOrder);
        Assert.Empty(round.bets);
        Assert.Empty(round.pots);
        Assert.Empty(round.queuedBets);
        Assert.Equal(RoundPhase.NotStarted, round.phase);
        Assert.Equal(0, round.CurrentBet);
        Assert.Equal(0, round.nextBetIndex);
        // The button's seat survives Reset, so the start for the next hand can still be reckoned
        // from it.
        Assert.Equal(6, round.dealerSeatIndex);
    }

    [Fact]
    public void LookupsByIdUseExactText()
    {
        GameRound round = Round([1, 4], 0);
        Assert.NotNull(round.GetPlayer("s1"));
        // Case matters in ids, and an unknown or null id gives null instead of an exception, so
        // callers have to check the result.
        Assert.Null(round.GetPlayer("S1"));
        Assert.Null(round.GetPlayer(null));
    }
}
