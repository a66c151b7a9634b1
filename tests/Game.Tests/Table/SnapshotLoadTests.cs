namespace GameTests.Tables;

/// <summary>
/// A table rebuilt from its own snapshot in the middle of a hand and after its end, as a device out of step does:
/// the hand goes on where it stood, the chips are the snapshot's (not the lagging room's), nothing is paid or
/// credited twice, and a snapshot that does not fit the table changes nothing.
/// </summary>
public sealed class SnapshotLoadTests : IDisposable
{
    const string Local = "Local_Player";
    readonly HandTable h = new();

    public void Dispose() => h.Dispose();

    GameSnapshot Reload()
    {
        var text = h.Game.CreateSnapshot(false).SerializeToJson();
        var snapshot = GameSnapshot.DeserializeFromJson(text)!;
        h.Game.KillEverything();
        Assert.True(h.Game.LoadSnapshot(snapshot, false, false));
        h.Game.isFastForwarding = true;
        h.Start(startNew: false);
        return snapshot;
    }

    [Fact]
    public void AHandResumedMidwayTakesTheSnapshotsCashQueuesItsEarlyBetAgainAndChargesNothingTwice()
    {
        var round = h.Seat((Local, 1000), ("bob", 1000), ("carol", 1000));
        h.Start();
        h.AwaitTurn();
        h.Act(BetOption.Call);
        h.AwaitTurn();
        Assert.Equal("bob", h.Waiting);
        // Carol's call reaches this device before bob has acted.
        Assert.Equal(BetVerdict.Stored, h.Remote(4, "carol", (int)BetOption.Call, 0, "carol"));
        var cash = h.Game.players.ToDictionary(p => p.id, p => p.cash);
        long credited = h.t.Player(Local).cashWithBonuses;
        int walletChanges = h.t.chips.changes.Count;
        // The room's seat cash lags behind the table by the writes still in flight.
        h.t.Seat(0, Local, 1000);

        var snapshot = Reload();
        h.AwaitTurn();

        Assert.All(snapshot.players!, p => Assert.Equal(cash[p.id!], p.moneys));
        Assert.Equal("bob", h.Waiting);
        Assert.Equal(cash, h.Game.players.ToDictionary(p => p.id, p => p.cash));
        Assert.Equal(900, h.t.room.GetPlayerCashForSeat(0));
        Assert.Equal(walletChanges, h.t.chips.changes.Count);
        Assert.Equal(credited, h.t.Player(Local).cashWithBonuses);
        Assert.Contains(h.t.Player(Local).cashChanges, c => c.source == CashSource.SnapshotSync && c.delta == 900);
        var queued = Assert.Single(h.Round.queuedBets);
        Assert.Equal((4, "carol"), (queued.index, queued.playerId));

        h.Act(BetOption.Call);
        h.Until(() => h.Round.bets.Count > 4, "carol's stored call applied in her turn");
        Assert.Equal(("carol", BetOption.Call), (h.Round.bets[4].playerId, h.Round.bets[4].chosenOption));
        h.PlayOut(_ => (BetOption.Call, 0));
        Assert.Equal(3000, h.Game.players.Sum(p => p.cash));
    }

    [Fact]
    public void AHandReplayedAfterItsWinningsWereCreditedCreditsNothingAndIsCountedOnce()
    {
        PlayerData.ResetForTests();
        var reporter = new Engine.GameObject("Reporter").AddComponent<PlayerMetaReporter>();
        reporter.Setup(h.Game);
        h.Seat((Local, 1000), ("bob", 1000));
        h.Start();
        h.PlayOut(_ => (BetOption.Call, 0));
        var cash = h.Game.players.ToDictionary(p => p.id, p => p.cash);
        int walletChanges = h.t.chips.changes.Count;
        Assert.Equal(1, PlayerData.HandsPlayed);

        var snapshot = Reload();
        Assert.Contains(true, snapshot.roundSnapshot!.winningsStatus!);
        h.Until(() => h.Done, "the replayed hand's end");

        Assert.Equal(2, h.events.Count(e => e.StartsWith("RoundEnded", StringComparison.Ordinal)));
        Assert.Equal(cash, h.Game.players.ToDictionary(p => p.id, p => p.cash));
        Assert.Equal(walletChanges, h.t.chips.changes.Count);
        Assert.Equal(1, PlayerData.HandsPlayed);
        Assert.Equal(1, PlayerData.TotalWin + PlayerData.TotalLose);
    }

    [Fact]
    public void AHandReloadedAfterTheRoomMovedPastItEndsAsPlayedAndLeavesTheBreaksTopOffToTheRoom()
    {
        h.Seat((Local, 1000), ("bob", 1000));
        h.Start();
        h.PlayOut(_ => (BetOption.Call, 0));
        var ended = h.Game.CreateSnapshot(false).SerializeToJson();
        var cash = h.Game.players.ToDictionary(p => p.id, p => p.cash);
        var loser = Assert.Single(h.Game.players, p => p.cash < 1000);
        // The master announced the next hand and the loser's seat was topped off at the break, before this device
        // caught up with the room and rebuilt its table from the others' snapshot of the finished hand.
        h.t.room.NextRoundIndex = 2;
        h.t.room.NextRoundStartTime = NetworkClock.Now + 10;
        h.t.room.SetPlayerCashForSeat(loser.seatIndex, 1000);
        h.t.room.ApplyChanges();

        Reload();
        h.Until(() => h.Done, "the replayed hand's end");

        // The hand ends as every device that played it ended it, and publishes the same text.
        Assert.Equal(ended, h.Game.CreateSnapshot(false).SerializeToJson());
        Assert.Equal(cash, h.Game.players.ToDictionary(p => p.id, p => p.cash));
        Assert.Contains(h.log, l => l.Contains("stacks after hand 1: " + string.Join(",", h.Round.participatingPlayers.Select(p => p.id + "=" + cash[p.id])), StringComparison.Ordinal));
        // The load leaves the room's top-off alone for the break to take.
        Assert.Equal(1000, h.t.room.GetPlayerCashForSeat(loser.seatIndex));
    }

    public static TheoryData<string> Unloadable => new()
    {
        "a participant who does not sit here",
        "a bet of somebody outside the hand",
        "a player twice",
        "negative cash",
        "a seat off the table",
        "no hand",
    };

    [Theory]
    [MemberData(nameof(Unloadable))]
    public void ASnapshotThatDoesNotFitTheTableChangesNothing(string fault)
    {
        var round = h.Seat((Local, 1000), ("bob", 1000));
        var snapshot = h.Game.CreateSnapshot(false);
        var rs = snapshot.roundSnapshot!;
        switch (fault)
        {
            case "a participant who does not sit here": rs.participatingPlayerIds = [Local, "zed"]; break;
            case "a bet of somebody outside the hand": rs.bets = [new BettingResult { betIndex = 0, playerId = "zed", amount = 10 }]; break;
            case "a player twice": snapshot.players = [snapshot.players![0], snapshot.players[0]]; break;
            case "negative cash": snapshot.players![1].moneys = -5; break;
            case "a seat off the table": snapshot.players![1].seatIndex = 40; break;
            case "no hand": snapshot.roundSnapshot = null; break;
        }
        var players = h.Game.players.ToList();

        Assert.False(h.Game.LoadSnapshot(GameSnapshot.DeserializeFromJson(snapshot.SerializeToJson())!, false, false));

        Assert.Same(round, h.Game.currentRound);
        Assert.Equal(players, h.Game.players);
    }

    [Fact]
    public void AFinishedHandIsPublishedAsTheSameTextWhicheverFrameWritesIt()
    {
        var round = h.Seat((Local, 1000), ("bob", 1000));
        string Text(GamePhase tablePhase)
        {
            h.Game.gamePhase = tablePhase;
            return h.Game.CreateSnapshot(false).SerializeToJson();
        }

        // While the hand is played the table's own phase is written.
        round.phase = RoundPhase.PreFlopBet;
        Assert.NotEqual(Text(GamePhase.Playing), Text(GamePhase.EndRound));
        // Once it has ended, the frame that writes it may still be in the hand's last step or already past it.
        round.phase = RoundPhase.End;
        Assert.Equal(Text(GamePhase.Playing), Text(GamePhase.EndRound));
        Assert.Equal(GamePhase.EndRound, GameSnapshot.DeserializeFromJson(Text(GamePhase.Playing))!.gamePhase);
    }
}
