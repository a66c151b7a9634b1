using static GameTests.Poker.PokerFixture;

namespace GameTests.Poker;

public class BetActionTests
{
    /// <summary>Seats 1, 4, 6, button at 6, blinds 50/100 posted from 10 000 each unless a cash is given.</summary>
    private static (GameRound round, Dictionary<string, GamePlayer> players) Table(long blind = 100, params long[] cash)
    {
        GameRound round = Round([1, 4, 6], 5);
        int[] seats = [1, 4, 6];
        var players = new Dictionary<string, GamePlayer>();
        for (int i = 0; i < seats.Length; i++)
            players[Id(seats[i])] = Player(seats[i], i < cash.Length ? cash[i] : 10_000);
        foreach (GamePlayer player in players.Values)
            player.MarkNewRoundStarted();
        round.phase = RoundPhase.Start;
        round.PostBlinds(blind, id => players.GetValueOrDefault(id));
        round.phase = RoundPhase.PreFlopBet;
        round.bettingRoundIndex = round.GetOrderedBets(RoundPhase.PreFlopBet).LastOrDefault()?.bettingRoundIndex ?? 0;
        round.RefreshPlayerOrder();
        return (round, players);
    }

    // cash of the player at seat 6, option, raise amount -> logged option, amount, sub-round of the bet, sub-round after
    [Theory]
    [InlineData(10_000, BetOption.Call, 0, BetOption.Call, 100, 0, 0)]
    [InlineData(10_000, BetOption.Raise, 200, BetOption.Raise, 300, 1, 1)]
    [InlineData(80, BetOption.Call, 0, BetOption.AllIn, 80, 0, 0)]
    [InlineData(100, BetOption.Call, 0, BetOption.AllIn, 100, 0, 0)]
    [InlineData(100, BetOption.Raise, 500, BetOption.AllIn, 100, 0, 0)]
    [InlineData(250, BetOption.Raise, 500, BetOption.AllInRaise, 250, 1, 1)]
    [InlineData(300, BetOption.Raise, 200, BetOption.AllInRaise, 300, 1, 1)]
    [InlineData(301, BetOption.Raise, 200, BetOption.Raise, 300, 1, 1)]
    // A raise adds at least the big blind: less (or a negative amount) is lifted to it.
    [InlineData(10_000, BetOption.Raise, -500, BetOption.Raise, 200, 1, 1)]
    [InlineData(10_000, BetOption.Raise, 30, BetOption.Raise, 200, 1, 1)]
    [InlineData(150, BetOption.Raise, 30, BetOption.AllInRaise, 150, 1, 1)]
    [InlineData(10_000, BetOption.Raise, long.MaxValue, BetOption.AllInRaise, 10_000, 1, 1)]
    [InlineData(10_000, BetOption.Fold, 0, BetOption.Fold, 0, 0, 0)]
    // Only a raise bets beyond the call: a call carrying an amount is a plain call.
    [InlineData(10_000, BetOption.Call, 500, BetOption.Call, 100, 0, 0)]
    [InlineData(250, BetOption.Call, 500, BetOption.Call, 100, 0, 0)]
    // All in is all his cash: above the call that is a raise opening a sub-round, at or below it a plain all-in.
    [InlineData(10_000, BetOption.AllIn, 0, BetOption.AllInRaise, 10_000, 1, 1)]
    [InlineData(250, BetOption.AllIn, 7, BetOption.AllInRaise, 250, 1, 1)]
    [InlineData(100, BetOption.AllIn, 0, BetOption.AllIn, 100, 0, 0)]
    [InlineData(60, BetOption.AllIn, 0, BetOption.AllIn, 60, 0, 0)]
    public void AnActionCostsTheCallPlusTheRaiseAndNeverMoreThanTheStack(long cash, BetOption option, long raise,
        BetOption logged, long amount, int betSubRound, int subRoundAfter)
    {
        (GameRound round, Dictionary<string, GamePlayer> players) = Table(100, 10_000, 10_000, cash);
        GamePlayer player = players["s6"];

        BettingResult bet = round.ApplyPlayerAction(player, option, raise)!;

        Assert.Equal((logged, amount, betSubRound), (bet.chosenOption, bet.amount, bet.bettingRoundIndex));
        Assert.Equal(subRoundAfter, round.bettingRoundIndex);
        Assert.Equal(cash - amount, player.cash);
        Assert.Equal(amount, round.P(6).BetValue);
        Assert.Equal(150 + amount, round.GetTotalPotValue());
    }

    [Fact]
    public void ARaiseIsAtLeastTheLastFullRaiseOfItsBettingRoundAndAShortAllInDoesNotLowerIt()
    {
        (GameRound round, Dictionary<string, GamePlayer> players) = Table(100, 10_000, 350, 10_000);
        Assert.Equal(100, round.MinimumRaise());
        // s6 raises to 400 (300 on top of the call): the next raise adds at least 300.
        Assert.Equal(400, round.ApplyPlayerAction(players["s6"], BetOption.Raise, 300)!.amount);
        Assert.Equal(300, round.MinimumRaise());
        // s4's all-in to 350 is below the bet and s1's re-raise of 100 is lifted to 300: 700 in all.
        round.ApplyPlayerAction(players["s4"], BetOption.AllIn, 0);
        Assert.Equal(300, round.MinimumRaise());
        Assert.Equal(650, round.ApplyPlayerAction(players["s1"], BetOption.Raise, 100)!.amount);
        Assert.Equal(700, round.P(1).BetValue);
        // s6 raises by 9 000 to 9 700: the largest step so far.
        round.ApplyPlayerAction(players["s6"], BetOption.Raise, 9_000);
        Assert.Equal(9_000, round.MinimumRaise());

        // A new betting round starts again from the big blind.
        round.phase = RoundPhase.PreTurnBet;
        Assert.Equal(100, round.MinimumRaise());
    }

    [Fact]
    public void ShortBlindsPostAllTheirCashAndTheCallStillCostsTheFullBlind()
    {
        (GameRound round, Dictionary<string, GamePlayer> players) = Table(100, 50, 70);

        Assert.Equal(BetOption.AllIn, round.bets[0].chosenOption);
        Assert.Equal(50, round.bets[0].amount);
        Assert.Equal(BetOption.AllIn, round.bets[1].chosenOption);
        Assert.Equal(70, round.bets[1].amount);
        Assert.Equal(100, round.CurrentBet);
        Assert.Equal(0, players["s1"].cash);

        BettingResult call = round.ApplyPlayerAction(players["s6"], BetOption.Call, 0)!;
        Assert.Equal(100, call.amount);
    }

    [Fact]
    public void BlindsAreNotPostedTwiceOnAReplay()
    {
        (GameRound round, Dictionary<string, GamePlayer> players) = Table();
        round.phase = RoundPhase.Start;
        round.PostBlinds(100, id => players[id]);

        Assert.Equal(2, round.bets.Count);
        Assert.Equal(9_950, players["s1"].cash);
    }

    [Fact]
    public void EveryChipMovementIsLoggedWithItsSourceTag()
    {
        (GameRound round, Dictionary<string, GamePlayer> players) = Table();
        round.ApplyPlayerAction(players["s6"], BetOption.Raise, 200);   // bet 2: puts in 300
        round.ApplyPlayerAction(players["s1"], BetOption.Call, 0);      // bet 3: puts in 250
        round.ApplyPlayerAction(players["s4"], BetOption.Fold, 0);      // bet 4
        round.phase = RoundPhase.PreTurnBet;
        round.bettingRoundIndex = 0;
        round.RefreshPlayerOrder();
        round.ApplyPlayerAction(players["s1"], BetOption.Call, 0);      // bet 5: a check
        round.ApplyPlayerAction(players["s6"], BetOption.Raise, 500);   // bet 6
        round.ApplyPlayerAction(players["s1"], BetOption.Fold, 0);      // bet 7
        RoundPlayer winner = round.GetWinnerByDefault(round.phase, round.bettingRoundIndex)!;
        round.SetWinnerByDefault(winner.id);
        round.PrepareWinners();
        round.GiveWinningsToPlayers((id, amount, source, bonus) => players[id].ChangeCash(amount, source, true, bonus));

        string Log(string id) => string.Join(" ", players[id].cashChanges.Select(c => c.source + ":" + c.delta));
        Assert.Equal("initial:10000 newround:0 bet2:-300 bet6:-500 winnings:700 returns:500", Log("s6"));
        Assert.Equal("initial:10000 newround:0 initbet:-50 bet3:-250 call5:0 fold7:0", Log("s1"));
        Assert.Equal("initial:10000 newround:0 initbet:-100 fold4:0", Log("s4"));
        Assert.Equal("[CashChange: (10000) -50 from initbet]", players["s1"].cashChanges[2].ToString());
        Assert.Equal(30_000, players.Values.Sum(p => p.cash));
    }

    [Fact]
    public void NoActionIsAppliedOnceTheHandHasAWinner()
    {
        (GameRound round, Dictionary<string, GamePlayer> players) = Table();
        players["s6"].SetQueuedBettingOption(QueuedBetOption.CallAny, 0);
        round.ApplyPlayerAction(players["s6"], BetOption.Fold, 0);
        round.ApplyPlayerAction(players["s1"], BetOption.Fold, 0);
        round.SetWinnerByDefault("s4");

        Assert.Null(round.ApplyPlayerAction(players["s4"], BetOption.Raise, 100));
        Assert.Equal(4, round.bets.Count);
        Assert.Equal(QueuedBetOption.None, players["s6"].queuedBetOption);
    }
}
