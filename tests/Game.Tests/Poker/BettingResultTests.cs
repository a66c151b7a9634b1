/*
 * Pins down a single betting record: how it compares with a phase and sub-round, how it classifies
 * its option, and how it prints. The records are built directly with just the fields under test,
 * so no round is needed. The last test fixes the numeric values of the enumerations, on which
 * casts elsewhere rely.
 */
namespace GameTests.Poker;

public class BettingResultTests
{
    /// <summary>
    /// The phase decides first and the sub-round counts only when the phases are equal: Start with
    /// sub-round 5 is still before PreFlopBet 1, while PreFlopBet 2 is after it.
    /// </summary>
    [Theory]
    [InlineData(RoundPhase.Start, 0, true)]
    [InlineData(RoundPhase.Start, 5, true)]
    [InlineData(RoundPhase.PreFlopBet, 0, true)]
    [InlineData(RoundPhase.PreFlopBet, 1, true)]
    [InlineData(RoundPhase.PreFlopBet, 2, false)]
    [InlineData(RoundPhase.Flop, 0, false)]
    [InlineData(RoundPhase.PostRiverBet, 0, false)]
    public void BeforeOrAtPhaseComparesPhaseThenSubRound(RoundPhase phase, int subRound, bool expected)
    {
        var bet = new BettingResult { roundPhase = phase, bettingRoundIndex = subRound };
        Assert.Equal(expected, bet.IsBeforeOrAtPhase(RoundPhase.PreFlopBet, 1));
    }

    /// <summary>
    /// AllInRaise is the one option here that is both all-in and a raise. A finishing bet is one
    /// after which the player has no more decisions, so Fold counts although it is not all-in.
    /// </summary>
    [Theory]
    [InlineData(BetOption.Fold, false, false, true)]
    [InlineData(BetOption.Call, false, false, false)]
    [InlineData(BetOption.Raise, false, true, false)]
    [InlineData(BetOption.AllIn, true, false, true)]
    [InlineData(BetOption.AllInRaise, true, true, true)]
    [InlineData(BetOption.ForcedBet, false, false, false)]
    public void OptionTests(BetOption option, bool allIn, bool raise, bool finishing)
    {
        var bet = new BettingResult { chosenOption = option };
        Assert.Equal(allIn, bet.IsAllIn());
        Assert.Equal(raise, bet.IsRaise());
        Assert.Equal(finishing, bet.IsFinishingBet());
    }

    [Fact]
    public void TextNamesEnumerationMembers()
    {
        var bet = new BettingResult
        {
            betIndex = 3, playerId = "p1", roundPhase = RoundPhase.Turn, bettingRoundIndex = 1,
            chosenOption = BetOption.AllInRaise, amount = 1500,
        };
        Assert.Equal("[BettingResult: playerId=p1, roundPhase=Turn, bettingRoundIndex=1, chosenOption=AllInRaise, amount=1500]",
            bet.ToString());
    }

    [Fact]
    public void EnumerationValuesAreTheWireValues()
    {
        // Inserting or reordering a phase shifts these numbers and breaks whatever stores or casts
        // them.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 },
            Enum.GetValues<RoundPhase>().Select(p => (int)p));
        Assert.Equal(9, (int)BetOption.BetReturn);
        Assert.Equal(3, (int)QueuedBetOption.CheckOrFold);
        Assert.Equal(3, (int)TablePosition.Late);
        Assert.Equal(9, (int)CardHandType.RoyalFlush);
    }
}
