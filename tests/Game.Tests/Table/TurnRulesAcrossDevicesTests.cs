using System.Globalization;
using Engine;
using GameTests.Harness;

namespace GameTests.Tables;

/// <summary>
/// Two players heads-up at one table over the real host (seated by <see cref="TableHarness"/>): a turn that runs
/// out checks when calling is free and folds facing a bet, and a raise smaller than the last one is lifted to its
/// size, the same on both devices.
/// </summary>
public sealed class TurnRulesAcrossDevicesTests
{
    static Game? Table() => EngineObject.FindObjectOfType<Game>();

    /// <summary>"hand,bet index,phase,call price" when the local player's turn is awaited, else empty.</summary>
    static string MyTurn()
    {
        var table = Table();
        if (table == null || table.WaitingForBettingPlayerId == null || table.WaitingForBettingPlayerId != table.localPlayerId) return "";
        var round = table.currentRound;
        return string.Join(",", round.roundIndex.ToString(CultureInfo.InvariantCulture), round.nextBetIndex.ToString(CultureInfo.InvariantCulture),
            round.phase.ToString(), table.GetCallPriceForPlayer(table.localPlayerId!).ToString(CultureInfo.InvariantCulture));
    }

    static string LocalId() => Table()!.localPlayerId!;

    static void Act(int option, long raise) => Table()!.AddBet(LocalId(), (BetOption)option, raise);

    /// <summary>The bets of that hand as this device logged them, "player:option:amount" each, while it is the hand in play.</summary>
    static string Bets(int hand)
    {
        var round = Table()?.currentRound;
        if (round == null || round.roundIndex != hand) return "";
        return string.Join(" ", round.bets.Select(b => b.playerId + ":" + b.chosenOption + ":" + b.amount.ToString(CultureInfo.InvariantCulture)));
    }

    static string BetAt(int hand, int index)
    {
        var round = Table()?.currentRound;
        var bet = round == null || round.roundIndex != hand ? null : round.bets.FirstOrDefault(b => b.betIndex == index);
        return bet == null ? "" : bet.playerId + ":" + bet.chosenOption + ":" + bet.amount.ToString(CultureInfo.InvariantCulture);
    }

    // The lambdas a device runs are made here, so each captures its own values and nothing of the test's.
    static Action Acting(int option, long raise) => () => Act(option, raise);

    static Func<string> Bet(int hand, int index) => () => BetAt(hand, index);

    static Func<string> HandLog(int hand) => () => Bets(hand);

    static (int hand, int index, string phase, long call) Parse(string turn)
    {
        var parts = turn.Split(',');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), parts[2],
            long.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void TimedOutTurnsAndShortRaisesAreSettledTheSameOnBothDevices()
    {
        using var table = new GameHarness();
        var master = table.AddTableDevice("1");
        var other = table.AddTableDevice("2");
        var devices = new[] { master, other };
        table.ToTableMenu(devices);
        // Each turn waits for the test, or runs out.
        foreach (var device in devices) device.Autoplay(false);
        table.AtTable("turn-rules-" + Guid.NewGuid().ToString("N"), (master, 0, 1000L), (other, 2, 1000L));

        // Heads-up the small blind acts first before the flop: he calls.
        HarnessDevice? small = null;
        table.Expect(() => (small = devices.FirstOrDefault(d => d.Run(MyTurn) is { Length: > 0 } t && Parse(t).call > 0)) != null, "the small blind's turn", 120);
        var big = devices.Single(d => d != small);
        var (hand, callIndex, _, _) = Parse(small!.Run(MyTurn));
        string smallId = small.Run(LocalId), bigId = big.Run(LocalId);
        small.Do(Acting((int)BetOption.Call, 0));

        // The big blind lets his option run out: checked on both devices, for nothing.
        int option = callIndex + 1;
        table.Expect(() => devices.All(d => d.Run(Bet(hand, option)) != ""), "the big blind's turn settled", 60);
        Assert.All(devices, d => Assert.Equal(bigId + ":Call:0", d.Run(Bet(hand, option))));

        // On the flop the big blind checks, the small blind bets 200 and the big blind raises by only 50: the raise
        // is lifted to the 200 of the bet, so he puts in 400.
        table.Expect(() => big.Run(MyTurn) is { Length: > 0 } t && t.Split(',')[2] == nameof(RoundPhase.PreTurnBet), "the big blind's turn on the flop", 60);
        big.Do(Acting((int)BetOption.Call, 0));
        table.Expect(() => small.Run(MyTurn).Length > 0, "the small blind's turn on the flop", 60);
        small.Do(Acting((int)BetOption.Raise, 200));
        table.Expect(() => big.Run(MyTurn) is { Length: > 0 } t && Parse(t).call == 200, "the big blind facing the bet", 60);
        int raiseIndex = Parse(big.Run(MyTurn)).index;
        big.Do(Acting((int)BetOption.Raise, 50));
        table.Expect(() => devices.All(d => d.Run(Bet(hand, raiseIndex)) != ""), "the raise applied everywhere", 60);
        Assert.All(devices, d => Assert.Equal(bigId + ":Raise:400", d.Run(Bet(hand, raiseIndex))));

        // The small blind lets his turn facing the raise run out: folded on both devices.
        int foldIndex = raiseIndex + 1;
        table.Expect(() => devices.All(d => d.Run(Bet(hand, foldIndex)) != ""), "the small blind's turn settled", 60);
        Assert.All(devices, d => Assert.Equal(smallId + ":Fold:0", d.Run(Bet(hand, foldIndex))));
        var logs = devices.Select(d => d.Run(HandLog(hand))).ToList();
        Assert.Equal(logs[0], logs[1]);
    }
}
