/*
 * Exercises the betting side of a hand: logging bets, opening sub-rounds, deciding who still has
 * to act, and totalling what each player has put in. Tests build a small round with fixture
 * helpers, log bets by seat, and then query the round, with player ids formed as "s" plus the
 * seat. Amounts are what a bet adds, not the new total, so a player's total is the sum of the
 * logged amounts. Some queries use the round's own phase and bettingRoundIndex, so tests that call
 * them must set both first.
 */
using static GameTests.Poker.PokerFixture;

namespace GameTests.Poker;

public class BettingRoundTests
{
    /// <summary>Seats 1, 4, 6 with the button at 6: small blind 1, big blind 4, seat 6 acts first before the flop.</summary>
    private static GameRound ThreeHandedWithBlinds(long blind = 100)
    {
        // The phase must be Start while the blinds are posted, since they are logged under the
        // round's current phase. Only then does the helper move to PreFlopBet and refresh the
        // order, so that the order is worked out for the new phase. The dictionary gives the blind
        // callback a player object for each id in the hand. With a blind of 100 the small blind is
        // half, 50.
        GameRound round = Round([1, 4, 6], 5);
        round.phase = RoundPhase.Start;
        var players = round.participatingPlayers.ToDictionary(p => p.id, p => Player(p.seatIndex));
        round.PostBlinds(blind, id => players[id], static (p, d, s, b) => p.cash += d);
        round.phase = RoundPhase.PreFlopBet;
        round.RefreshPlayerOrder();
        return round;
    }

    /// <summary>
    /// Comparing tuples checks all six fields in one assertion, so a failure shows the whole
    /// expected and actual bet side by side.
    /// </summary>
    private static void AssertBet(BettingResult bet, int index, string id, RoundPhase phase, int subRound, BetOption option, long amount)
    {
        Assert.Equal((index, id, phase, subRound, option, amount),
            (bet.betIndex, bet.playerId, bet.roundPhase, bet.bettingRoundIndex, bet.chosenOption, bet.amount));
    }

    /// <summary>
    /// Blinds use up bet indexes 0 and 1, so the next index is 2, and the current bet is the larger
    /// blind. Seat 6 has not acted until its call of 100. The sub-round stays open after that
    /// because seat 1 is 50 short and seat 4 has only posted a forced bet, which does not count as
    /// acting.
    /// </summary>
    [Fact]
    public void BlindsAreLoggedInTheStartPhaseAndACallMatchesThem()
    {
        GameRound round = ThreeHandedWithBlinds();

        AssertBet(round.bets[0], 0, "s1", RoundPhase.Start, 0, BetOption.ForcedBet, 50);
        AssertBet(round.bets[1], 1, "s4", RoundPhase.Start, 0, BetOption.ForcedBet, 100);
        Assert.Equal(100, round.CurrentBet);
        Assert.Equal(2, round.nextBetIndex);
        Assert.False(round.HasPlayerFinishedBetting("s6", RoundPhase.PreFlopBet, 0));

        round.Log(6, RoundPhase.PreFlopBet, 0, BetOption.Call, 100);

        Assert.True(round.HasPlayerFinishedBetting("s6", RoundPhase.PreFlopBet, 0));
        Assert.False(round.IsBettingRoundFinished(RoundPhase.PreFlopBet, 0));
    }

    [Fact]
    public void ARaiseOpensTheNextSubRoundAndCallersMustActAgain()
    {
        GameRound round = ThreeHandedWithBlinds();
        round.Log(6, RoundPhase.PreFlopBet, 0, BetOption.Call, 100);
        // The round still stands at sub-round 0 here, yet the raise is stored under sub-round 1.
        // The test then advances bettingRoundIndex itself, so the later calls land in the same
        // sub-round as the raise. Seat 1's total becomes 50 + 250 = 300.
        round.AddPlayerBetAction("s1", BetOption.Raise, 250);
        round.bettingRoundIndex++;

        Assert.Equal(1, round.bets[^1].bettingRoundIndex);
        Assert.Equal(1, round.GetBettingRoundIndex(RoundPhase.PreFlopBet));
        Assert.Equal(1, round.StoredBettingRoundIndex);
        Assert.Equal(300, round.CurrentBet);
        // The raiser is finished in the sub-round it opened, while seats 4 and 6, finished or not
        // in sub-round 0, now owe an answer.
        Assert.True(round.HasPlayerFinishedBetting("s1", RoundPhase.PreFlopBet, 1));
        Assert.False(round.HasPlayerFinishedBetting("s6", RoundPhase.PreFlopBet, 1));
        Assert.False(round.HasPlayerFinishedBetting("s4", RoundPhase.PreFlopBet, 1));

        // Both seats have 100 in, so each adds 200 to reach 300. With the raise matched by
        // everyone, the round is finished at its current position.
        round.AddPlayerBetAction("s4", BetOption.Call, 200);
        round.AddPlayerBetAction("s6", BetOption.Call, 200);

        Assert.True(round.HasPlayerFinishedBetting("s6", RoundPhase.PreFlopBet, 1));
        Assert.True(round.IsBettingRoundFinished());
    }

    /// <summary>
    /// Seat 6 goes all-in for 60, below the current 100, so the sub-round index stays 0 and seat 1
    /// has only to complete the blind with 50. Seat 4 already has 100 in but must still act; its
    /// call of 0 is a check and closes the sub-round.
    /// </summary>
    [Fact]
    public void AnAllInForLessThanTheCallDoesNotReopenTheBetting()
    {
        GameRound round = ThreeHandedWithBlinds();
        round.Log(6, RoundPhase.PreFlopBet, 0, BetOption.AllIn, 60);
        round.Log(1, RoundPhase.PreFlopBet, 0, BetOption.Call, 50);

        Assert.Equal(0, round.GetBettingRoundIndex(RoundPhase.PreFlopBet));
        Assert.True(round.HasPlayerFinishedBetting("s6", RoundPhase.PreFlopBet, 0));
        Assert.True(round.HasPlayerFinishedBetting("s1", RoundPhase.PreFlopBet, 0));
        Assert.False(round.HasPlayerFinishedBetting("s4", RoundPhase.PreFlopBet, 0));

        round.Log(4, RoundPhase.PreFlopBet, 0, BetOption.Call, 0);
        Assert.True(round.IsBettingRoundFinished(RoundPhase.PreFlopBet, 0));
    }

    /// <summary>
    /// The raise brings seat 1 to 50 + 450 = 500 and sits in sub-round 1. Seat 1 therefore cannot
    /// bet in sub-round 1, but asked about sub-round 0 it still could, because the query looks only
    /// as far as the given position. Seats 4 and 6 have 100 each and must answer.
    /// </summary>
    [Fact]
    public void AnAllInRaiseFinishesTheRaiserAndMakesTheOthersActAgain()
    {
        GameRound round = ThreeHandedWithBlinds();
        round.Log(6, RoundPhase.PreFlopBet, 0, BetOption.Call, 100);
        round.Log(1, RoundPhase.PreFlopBet, 1, BetOption.AllInRaise, 450);
        round.bettingRoundIndex = 1;

        Assert.True(round.HasPlayerFinishedBetting("s1", RoundPhase.PreFlopBet, 1));
        Assert.False(round.CanPlayerMakeBets(round.P(1), RoundPhase.PreFlopBet, 1));
        Assert.True(round.CanPlayerMakeBets(round.P(1), RoundPhase.PreFlopBet, 0));
        Assert.False(round.HasPlayerFinishedBetting("s4", RoundPhase.PreFlopBet, 1));
        Assert.False(round.HasPlayerFinishedBetting("s6", RoundPhase.PreFlopBet, 1));
        Assert.False(round.IsBettingRoundFinished());
        Assert.False(round.AreAllPlayersFinishedUntilTheEnd());
    }

    /// <summary>
    /// Each row gives the seats, the steps to play and whether betting is finished at the position
    /// of the last step. In the second row seat 4 reaches 600 and seat 1 is all-in at 350: nobody
    /// can answer further, so the phase is over although the totals differ. In the third, seat 1
    /// reaches 450 and seat 4 still owes 350.
    /// </summary>
    public static TheoryData<int[], string, bool> PhaseEnds => new()
    {
        // two players left, one all-in: finished as soon as the other has matched
        { [1, 4], "1:S0B50 4:S0B100 1:30A50 4:30C0", true },
        { [1, 4], "1:S0B50 4:S0B100 4:31R500 1:31A300", true },
        // the other still has to match the all-in raise
        { [1, 4], "1:S0B50 4:S0B100 1:31X400", false },
        // nobody can bet any more at all
        { [1, 4, 6], "1:S0A50 4:S0A100 6:30A80", true },
        // one player can still bet and has matched everybody: later phases are over as soon as they start
        { [1, 4, 6], "1:S0B50 4:S0B100 6:30A100 1:30A50 4:50-", true },
        // three at the flop, one all-in before it: the two with chips must both act
        { [1, 4, 6], "1:S0B50 4:S0B100 6:30A100 1:30C50 4:30C0 1:50-", false },
        { [1, 4, 6], "1:S0B50 4:S0B100 6:30A100 1:30C50 4:30C0 1:50C0", false },
        { [1, 4, 6], "1:S0B50 4:S0B100 6:30A100 1:30C50 4:30C0 1:50C0 4:50C0", true },
        // everybody but one folds: a winner by default ends the phase at once
        { [1, 4, 6], "1:S0B50 4:S0B100 6:30F0 1:30F0", true },
        // a raise nobody has answered yet
        { [1, 4, 6], "1:S0B50 4:S0B100 6:30C100 1:30C50 4:30C0 1:51R200", false },
        // the big blind still has his option before the flop
        { [1, 4, 6], "1:S0B50 4:S0B100 6:30C100 1:30C50", false },
    };

    /// <summary>
    /// Each step is seat ":" phase (S for Start, else its number), sub-round, option, amount; the options are
    /// B(lind) C(all) R(aise) X (all-in raise) A(ll-in) F(old); "-" only moves the round to that phase and sub-round.
    /// </summary>
    [Theory]
    [MemberData(nameof(PhaseEnds))]
    public void BettingPhasesEndWhenNobodyHasAnythingLeftToDo(int[] seats, string steps, bool finished)
    {
        GameRound round = Round(seats, 5);
        foreach (string step in steps.Split(' '))
        {
            int seat = int.Parse(step[..step.IndexOf(':')]);
            string rest = step[(step.IndexOf(':') + 1)..];
            RoundPhase phase = rest[0] == 'S' ? RoundPhase.Start : (RoundPhase)(rest[0] - '0');
            int subRound = rest[1] - '0';
            // The round follows the steps, so the final step decides which phase and sub-round the
            // closing question is about. That is why a row ends with a "-" step when it asks about
            // a phase in which nobody has bet yet.
            round.phase = phase;
            round.bettingRoundIndex = subRound;
            // A "-" step carries no amount, so it has to leave before the number is parsed.
            if (rest[2] == '-')
                continue;
            // Fold is the fallback, so any letter without an arm of its own is played as a fold.
            BetOption option = rest[2] switch
            {
                'B' => BetOption.ForcedBet,
                'C' => BetOption.Call,
                'R' => BetOption.Raise,
                'X' => BetOption.AllInRaise,
                'A' => BetOption.AllIn,
                _ => BetOption.Fold,
            };
            round.Log(seat, phase, subRound, option, long.Parse(rest[3..]));
        }
        Assert.Equal(finished, round.IsBettingRoundFinished());
    }

    /// <summary>
    /// Seats 6 and 1 fold in sub-round 2, leaving seat 4. The overload without arguments reads the
    /// round's own phase and index, which is why both are set before it is called.
    /// </summary>
    [Fact]
    public void EverybodyButOneFoldingInALaterSubRoundGivesAWinnerByDefault()
    {
        GameRound round = Round([1, 4, 6], 5);
        round.Log(1, RoundPhase.Start, 0, BetOption.ForcedBet, 50);
        round.Log(4, RoundPhase.Start, 0, BetOption.ForcedBet, 100);
        round.Log(6, RoundPhase.PreTurnBet, 2, BetOption.Fold, 0);
        round.Log(1, RoundPhase.PreTurnBet, 2, BetOption.Fold, 0);
        round.phase = RoundPhase.PreTurnBet;
        round.bettingRoundIndex = 2;

        Assert.Equal("s4", round.GetWinnerByDefault(RoundPhase.PreTurnBet, 2)!.id);
        Assert.Equal("s4", round.GetWinnerByDefault()!.id);
        Assert.True(round.IsBettingRoundFinished());
    }

    /// <summary>
    /// At sub-round 2 only seat 6 has folded, so two players remain and there is no default winner.
    /// From sub-round 3 on, and in later phases such as River 0, both folds count and seat 4 wins.
    /// </summary>
    [Fact]
    public void AFoldInALaterSubRoundIsNotSeenEarlier()
    {
        GameRound round = Round([1, 4, 6], 5);
        round.Log(6, RoundPhase.PreTurnBet, 0, BetOption.Fold, 0);
        round.Log(1, RoundPhase.PreTurnBet, 3, BetOption.Fold, 0);

        Assert.Null(round.GetWinnerByDefault(RoundPhase.PreTurnBet, 2));
        Assert.Equal("s4", round.GetWinnerByDefault(RoundPhase.PreTurnBet, 3)!.id);
        Assert.Equal("s4", round.GetWinnerByDefault(RoundPhase.River, 0)!.id);
    }

    /// <summary>
    /// An unknown id returns null and leaves no trace: no bet is stored, no index is used up and
    /// the current bet does not rise to 500.
    /// </summary>
    [Fact]
    public void ABetForSomebodyOutsideTheHandIsNotLogged()
    {
        GameRound round = Round([1, 4], 0);
        Assert.Null(round.AddPlayerBetAction("stranger", BetOption.Raise, 500));
        Assert.Empty(round.bets);
        Assert.Equal(0, round.nextBetIndex);
        Assert.Equal(0, round.CurrentBet);
    }

    /// <summary>
    /// The whole-hand result carries the last option and sub-round with the summed amount, 50 + 250
    /// = 300. A player without bets gets a result with option None and amount 0, whereas the
    /// overload for one phase returns null. Seat 4 gets that null because its blind belongs to
    /// Start, not to PreFlopBet.
    /// </summary>
    [Fact]
    public void CumulativeResultsSumThePlayersBets()
    {
        GameRound round = ThreeHandedWithBlinds();
        round.Log(1, RoundPhase.PreFlopBet, 1, BetOption.Raise, 250);

        BettingResult whole = round.GetCumulativeBettingResult("s1");
        Assert.Equal((BetOption.Raise, 1, 300L), (whole.chosenOption, whole.bettingRoundIndex, whole.amount));

        BettingResult none = round.GetCumulativeBettingResult("s6");
        Assert.Equal((BetOption.None, 0L), (none.chosenOption, none.amount));

        Assert.Null(round.GetCumulativeBettingResult(RoundPhase.PreFlopBet, "s4"));
        BettingResult phase = round.GetCumulativeBettingResult(RoundPhase.PreFlopBet, "s1")!;
        Assert.Equal((RoundPhase.PreFlopBet, 250L), (phase.roundPhase, phase.amount));
    }

    /// <summary>
    /// The round's partial value is the highest total of any player up to the given point. At
    /// PreFlopBet 0 that is the big blind, 100; at sub-round 1 seats 6 and 1 both stand at 300; the
    /// 40 logged before the turn lifts seat 1 to 340. The player's own methods differ in scope:
    /// GetBetValueForPhase takes one phase alone, GetPartialBetValue also adds the earlier ones.
    /// </summary>
    [Fact]
    public void PartialTotalsIncludeEarlierPhasesAndStopAtTheSubRound()
    {
        GameRound round = ThreeHandedWithBlinds();
        round.Log(6, RoundPhase.PreFlopBet, 1, BetOption.Raise, 300);
        round.Log(1, RoundPhase.PreFlopBet, 1, BetOption.Call, 250);
        round.Log(1, RoundPhase.PreTurnBet, 0, BetOption.Call, 40);

        Assert.Equal(100, round.GetPartialBetValue(RoundPhase.PreFlopBet, 0));
        Assert.Equal(300, round.GetPartialBetValue(RoundPhase.PreFlopBet, 1));
        Assert.Equal(340, round.GetPartialBetValue(RoundPhase.PreTurnBet));
        Assert.Equal(50, round.P(1).GetBetValueForPhase(RoundPhase.Start));
        Assert.Equal(300, round.P(1).GetPartialBetValue(RoundPhase.PreFlopBet));
        Assert.Equal(50, round.P(1).GetPartialBetValue(RoundPhase.PreFlopBet, 0));
    }

    /// <summary>
    /// A raise made in sub-round 0 is stored under sub-round 1, so a lookup for 0 misses it unless
    /// the last argument is true. The blinds hold indexes 0 and 1, so the raise is bet 2, and the
    /// overload taking a single number is true for 2 and false for 3.
    /// </summary>
    [Fact]
    public void LastBetLookupsTakeARaiseThatOpenedTheNextSubRound()
    {
        GameRound round = ThreeHandedWithBlinds();
        round.Log(6, RoundPhase.PreFlopBet, 1, BetOption.Raise, 300);

        Assert.Null(round.GetLastSpecificBetResult(round.P(6), RoundPhase.PreFlopBet, 0, false));
        Assert.Equal(BetOption.Raise, round.GetLastSpecificBetResult(round.P(6), RoundPhase.PreFlopBet, 0, true)!.chosenOption);
        Assert.Equal(BetOption.Raise, round.GetLastBetResult(round.P(6))!.chosenOption);
        Assert.Equal(BetOption.ForcedBet, round.GetLastSpecificBetResult(round.P(4), RoundPhase.Start)!.chosenOption);
        Assert.Equal(new[] { 2 }, round.GetOrderedBets(RoundPhase.PreFlopBet).Select(b => b.betIndex));
        Assert.True(round.HasPlayerFinishedBetting("s6", 2));
        Assert.False(round.HasPlayerFinishedBetting("s6", 3));
    }

    /// <summary>
    /// Unforced, SetCurrentBet can only raise the value, so 50 leaves 100 standing; forced, it
    /// overwrites. RefreshBetAmount then drops the forced value and works out the highest total
    /// from the logged bets again.
    /// </summary>
    [Fact]
    public void CurrentBetFollowsTheHighestTotalOrAForcedValue()
    {
        GameRound round = ThreeHandedWithBlinds();
        round.SetCurrentBet(50, false);
        Assert.Equal(100, round.CurrentBet);
        round.SetCurrentBet(50, true);
        Assert.Equal(50, round.CurrentBet);
        round.RefreshBetAmount();
        Assert.Equal(100, round.CurrentBet);
        // A round without players or bets must refresh to 0 rather than fail on taking a maximum
        // of nothing.
        Assert.Equal(0, ((Func<long>)(() => { var r = new GameRound(); r.RefreshBetAmount(); return r.CurrentBet; }))());
    }
}
