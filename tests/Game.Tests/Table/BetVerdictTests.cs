namespace GameTests.Tables;

/// <summary>
/// What a device does with a bet that reaches it, judged at bob's turn (bob and carol are humans on other
/// devices; this device is the master): applied, stored for later, dropped as settled, or refused.
/// </summary>
public sealed class BetVerdictTests : IDisposable
{
    readonly HandTable h = new();

    public void Dispose() => h.Dispose();

    const string Local = "Local_Player";

    /// <summary>Blinds bob and carol; the local player calls; the loop then waits for bob at bet 3.</summary>
    GameRound AtBobsTurn()
    {
        var round = h.Seat((Local, 1000), ("bob", 1000), ("carol", 1000));
        h.Start();
        h.AwaitTurn();
        h.Act(BetOption.Call);
        h.AwaitTurn();
        Assert.Equal("bob", h.Waiting);
        Assert.Equal(3, round.nextBetIndex);
        return round;
    }

    public static TheoryData<string, string, int, long, string, bool, int, BetVerdict> Cases => new()
    {
        { "his own call", "bob", (int)BetOption.Call, 0, "bob", false, 0, BetVerdict.Applied },
        { "his own raise", "bob", (int)BetOption.Raise, 200, "bob", false, 0, BetVerdict.Applied },
        { "the master raising for him", "bob", (int)BetOption.Raise, 200, Local, true, 0, BetVerdict.Refused },
        { "carol betting for him", "bob", (int)BetOption.Call, 0, "carol", false, 0, BetVerdict.Refused },
        { "carol folding him", "bob", (int)BetOption.Fold, 0, "carol", false, 0, BetVerdict.Refused },
        { "a computer opponent's id", "AI_x", (int)BetOption.Call, 0, "AI_x", false, 0, BetVerdict.Refused },
        { "option 0", "bob", 0, 0, "bob", false, 0, BetVerdict.Refused },
        { "option 6 (forced bet)", "bob", 6, 0, "bob", false, 0, BetVerdict.Refused },
        { "option 7 (win)", "bob", 7, 0, "bob", false, 0, BetVerdict.Refused },
        { "option 99", "bob", 99, 0, "bob", false, 0, BetVerdict.Refused },
        { "option -1", "bob", -1, 0, "bob", false, 0, BetVerdict.Refused },
        { "a negative raise", "bob", (int)BetOption.Raise, -1, "bob", false, 0, BetVerdict.Refused },
        { "somebody not in the hand", "dave", (int)BetOption.Call, 0, "dave", false, 0, BetVerdict.Refused },
        { "an index far ahead", "bob", (int)BetOption.Call, 0, "bob", false, 129, BetVerdict.Refused },
        { "the next index but one", "carol", (int)BetOption.Call, 0, "carol", false, 1, BetVerdict.Stored },
        { "an index already used", "bob", (int)BetOption.Call, 0, "bob", false, -1, BetVerdict.Dropped },
        { "carol's bet at bob's index", "carol", (int)BetOption.Call, 0, "carol", false, 0, BetVerdict.Dropped },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABetIsJudgedByItsSenderOptionAmountAndTurn(string what, string player, int option, long raise, string sender, bool master, int offset, BetVerdict expected)
    {
        var round = AtBobsTurn();
        long bobCash = h.t.Player("bob").cash;
        int warnings = h.t.Warnings.Count;

        Assert.True(expected == h.Remote(3 + offset, player, option, raise, sender, master), what);

        Assert.Equal(expected == BetVerdict.Applied ? 4 : 3, round.nextBetIndex);
        Assert.Equal(expected == BetVerdict.Stored ? 1 : 0, round.queuedBets.Count);
        Assert.Equal(expected == BetVerdict.Refused ? warnings + 1 : warnings, h.t.Warnings.Count);
        if (expected != BetVerdict.Applied) Assert.Equal(bobCash, h.t.Player("bob").cash);
    }

    /// <summary>
    /// The master settles the turn of a player whose time ran out; a fold (or check-or-fold) of the master's for him
    /// before the end of his turn (on the network clock, as the room publishes it) is no timeout and is refused, and
    /// his turn goes on.
    /// </summary>
    [Theory]
    [InlineData(BetOption.Fold, false, BetVerdict.Refused)]
    [InlineData(BetOption.Fold, true, BetVerdict.Applied)]
    [InlineData(BetOption.CallFold, false, BetVerdict.Refused)]
    [InlineData(BetOption.CallFold, true, BetVerdict.Applied)]
    public void TheMastersFoldForAPlayerCountsOnlyOnceHisTurnRanOut(BetOption settling, bool turnOver, BetVerdict expected)
    {
        var round = AtBobsTurn();
        double end = h.t.room.BettingPlayerEndTime;
        if (turnOver) h.Until(() => NetworkClock.Now >= end, "the end of bob's turn");
        Assert.True(NetworkClock.Now < end + h.Game.betTimeSafetyOffset, "the master's own timeout fold is not due yet");

        Assert.Equal(expected, h.Remote(3, "bob", (int)settling, 0, Local, true));

        Assert.Equal(turnOver ? 4 : 3, round.nextBetIndex);
        if (!turnOver) Assert.Equal("bob", h.Waiting);
    }

    [Fact]
    public void ACallCarryingAnAmountCostsTheCallPriceOnlyAndASecondActionForTheTurnIsStored()
    {
        var round = AtBobsTurn();
        Assert.Equal(BetVerdict.Applied, h.Remote(3, "bob", (int)BetOption.Call, 500, "bob"));
        var bet = round.bets[3];
        Assert.Equal((BetOption.Call, 50L, 0), (bet.chosenOption, bet.amount, round.bettingRoundIndex));
        Assert.Equal(1000 - HandTable.Blind, h.t.Player("bob").cash);

        // The turn is settled: another action of bob in the same frame waits for a turn of his.
        Assert.Equal(BetVerdict.Stored, h.Remote(4, "bob", (int)BetOption.Raise, 300, "bob"));
        h.Until(() => h.Waiting == "carol", "carol's turn");
        Assert.Equal(4, round.nextBetIndex);
    }

    [Fact]
    public void EarlyBetsAreAppliedInTheirTurnsAndADueBetNamingAnotherPlayerIsDropped()
    {
        var round = AtBobsTurn();
        // carol's check (bet 4) arrives before bob's call (bet 3); then a forged bet 5 for the local player.
        Assert.Equal(BetVerdict.Stored, h.Remote(4, "carol", (int)BetOption.Call, 0, "carol"));
        Assert.Equal(BetVerdict.Applied, h.Remote(3, "bob", (int)BetOption.Call, 0, "bob"));
        h.Until(() => round.phase == RoundPhase.PreTurnBet, "the flop's betting");
        Assert.Equal((5, "carol", BetOption.Call), (round.nextBetIndex, round.bets[4].playerId, round.bets[4].chosenOption));
        Assert.DoesNotContain(h.turns, t => t.id == "carol");

        // From the flop bob acts first: a stored bet 5 naming carol is dropped when bob's turn comes.
        Assert.Equal(BetVerdict.Stored, h.Remote(6, "carol", (int)BetOption.Call, 0, "carol"));
        round.queuedBets.Enqueue(new GameRound.QueuedBet { index = 5, playerId = "carol", option = BetOption.Call });
        h.Until(() => h.Waiting == "bob", "bob's turn on the flop");
        Assert.Equal(5, round.nextBetIndex);
    }

    [Fact]
    public void ABetBeforeTheTableIsInitialisedIsIgnored()
    {
        var round = AtBobsTurn();
        h.Game.Initialized = false;
        Assert.Equal(BetVerdict.Ignored, h.Remote(3, "bob", (int)BetOption.Call, 0, "bob"));
        Assert.Equal(3, round.nextBetIndex);
    }
}
