namespace GameTests.Tables;

/// <summary>A whole hand on one device: blinds, the deal, the betting rounds, the end, and bets met on the way.</summary>
public sealed class HandPlayTests : IDisposable
{
    readonly HandTable h = new();

    public void Dispose() => h.Dispose();

    const string Local = "Local_Player";

    static (BetOption, long) Call(string _) => (BetOption.Call, 0);

    [Fact]
    public void ThreePlayersWhoCheckDownReachTheShowdownWithEveryChipAccountedFor()
    {
        var round = h.Seat((Local, 1000), ("bob", 1000), ("carol", 1000));
        h.Start();
        h.PlayOut(Call);

        Assert.Equal(5, round.communityCards.Count);
        Assert.Equal(3, round.burntCards.Count);
        Assert.Equal(RoundPhase.End, round.phase);
        Assert.Equal(GamePhase.EndRound, h.Game.gamePhase);
        Assert.Contains(round.participatingPlayers, p => p.winner);
        Assert.All(round.participatingPlayers, p => Assert.True(p.TotalWinnings == 0 || p.winningsReceived));
        Assert.Equal(3000, h.Game.players.Sum(p => p.cash));
        // This device writes the room cash of its own seat only (the others' devices write theirs).
        Assert.Equal(h.t.Player(Local).cash, h.Game.ReadSeatCash(0));
        Assert.Equal(new[] { "CommunityCardsDealt 3 False", "CommunityCardsDealt 4 False", "CommunityCardsDealt 5 False", "RoundEnded WillEnd" }, h.events);
        // Every betting round: each of the three acts once (the big blind checks his option before the flop).
        foreach (var phase in new[] { RoundPhase.PreFlopBet, RoundPhase.PreTurnBet, RoundPhase.PreRiverBet, RoundPhase.PostRiverBet })
            Assert.Equal(3, h.turns.Count(t => t.phase == phase));
        Assert.Empty(h.t.Warnings);
    }

    [Fact]
    public void HeadsUpTheBigBlindActsFirstFromTheFlopOn()
    {
        var round = h.Seat((Local, 1000), ("bob", 1000));
        h.Start();
        h.PlayOut(Call);

        string big = round.BigBlindPlayer!.id, small = round.SmallBlindPlayer!.id;
        Assert.Equal(small, h.turns.First(t => t.phase == RoundPhase.PreFlopBet).id);
        foreach (var phase in new[] { RoundPhase.PreTurnBet, RoundPhase.PreRiverBet, RoundPhase.PostRiverBet })
            Assert.Equal(new[] { big, small }, h.turns.Where(t => t.phase == phase).Select(t => t.id));
    }

    [Fact]
    public void AShortBigBlindGoesAllInAndTheCallPriceStaysTheFullBlind()
    {
        // Dealer at seat 0: bob small blind, carol big blind with 30.
        var round = h.Seat((Local, 1000), ("bob", 1000), ("carol", 30));
        h.Start();
        h.AwaitTurn();

        var big = round.BigBlindPlayer!;
        Assert.Equal("carol", big.id);
        Assert.Equal(BetOption.AllIn, big.bets.Single().chosenOption);
        Assert.Equal(30, big.BetValue);
        Assert.Equal(0, h.t.Player("carol").cash);
        Assert.Equal(HandTable.Blind, round.CurrentBet);
        Assert.Equal(HandTable.Blind, h.Game.GetCallPriceForPlayer(Local));
        Assert.Equal(HandTable.Blind / 2, h.Game.GetCallPriceForPlayer("bob"));
    }

    [Fact]
    public void AHandWonByDefaultBeforeTheRiverDealsNoMoreStreetsAndStillPays()
    {
        var round = h.Seat((Local, 1000), ("bob", 1000), ("carol", 1000));
        h.Start();
        // Before the flop everybody calls; on the flop the first two to act fold.
        h.PlayOut(id => h.Round.phase == RoundPhase.PreFlopBet ? (BetOption.Call, 0) : (BetOption.Fold, 0));

        Assert.Equal(3, round.communityCards.Count);
        Assert.Single(round.burntCards);
        var winner = Assert.Single(round.participatingPlayers, p => p.winner);
        Assert.True(winner.winnerByDefault);
        Assert.True(winner.winningsReceived);
        Assert.Equal(1000 + 2 * HandTable.Blind, h.t.Player(winner.id).cash);
        Assert.DoesNotContain(round.bets, b => b.roundPhase > RoundPhase.PreTurnBet);
        Assert.Equal(new[] { "CommunityCardsDealt 3 False", "RoundEnded WillEnd" }, h.events);
    }

    [Fact]
    public void ABetArrivingDuringTheDealIsStoredAndLoggedInTheBettingRoundItBelongsTo()
    {
        var round = h.Seat((Local, 1000), ("bob", 1000), ("carol", 1000));
        h.Start();
        h.Frame();
        Assert.Equal(RoundPhase.Deal, round.phase);
        // Dealer at seat 0, blinds bob and carol: the local player acts first; his action reaches this device early.
        Assert.Equal(BetVerdict.Stored, h.Remote(2, Local, (int)BetOption.Call, 0, Local));
        Assert.Equal(2, round.nextBetIndex);

        h.Until(() => round.nextBetIndex == 3, "the stored bet applied");
        var bet = round.bets[2];
        Assert.Equal((Local, BetOption.Call, RoundPhase.PreFlopBet, HandTable.Blind), (bet.playerId, bet.chosenOption, bet.roundPhase, bet.amount));
        Assert.DoesNotContain(h.turns, t => t.id == Local);
    }

    [Fact]
    public void ARemoteRaiseOpensOneSubRoundAndEverybodyElseMustAnswerIt()
    {
        var round = h.Seat((Local, 1000), ("bob", 1000), ("carol", 1000));
        h.Start();
        h.AwaitTurn();
        h.Act(BetOption.Call);
        Assert.Equal("bob", h.Waiting ?? WaitNext());
        h.Act(BetOption.Raise, 200);
        Assert.Equal(1, round.bettingRoundIndex);
        h.Frame();
        Assert.Equal(1, round.bettingRoundIndex);
        // carol calls the raise, then the local player answers it; bob is not asked again.
        h.PlayOut(Call);
        var preflop = h.turns.Where(t => t.phase == RoundPhase.PreFlopBet).Select(t => t.id).ToArray();
        Assert.Equal(new[] { Local, "bob", "carol", Local }, preflop);
        Assert.All(round.participatingPlayers, p => Assert.Equal(HandTable.Blind + 200, p.BetValue));
    }

    string? WaitNext()
    {
        h.AwaitTurn();
        return h.Waiting;
    }
}
