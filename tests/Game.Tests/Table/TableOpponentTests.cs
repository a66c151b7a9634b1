using Engine;

namespace GameTests.Tables;

/// <summary>
/// The table's computer opponents on an offline room: the room's seats and identity records decide which
/// decision makers the table runs and how they play, and the master's spawn countdown changes the seats.
/// </summary>
public sealed class TableOpponentTests : IDisposable
{
    readonly OfflineTable t = new();
    double now = 500;

    public TableOpponentTests()
    {
        NetworkClock.Source = () => now;
        t.room.TableId = Game.OfflineTableId;
        t.room.ApplyChanges();
        t.Seat(0, "Local_Player", 1000);
    }

    public void Dispose()
    {
        NetworkClock.Source = null;
        t.Dispose();
    }

    Game Game => t.game;

    AIPlayer Opponent(string id) => Game.aiPlayers.Single(a => a.id == id);

    static string[] Ids(int from, int to) => Enumerable.Range(from, to - from + 1).Select(n => "AI_" + n).ToArray();

    MultiplayerPokerActor.ExtraInfo Record(string id) => t.room.GetExtraInfo(id) ?? throw new Xunit.Sdk.XunitException("no record of " + id);

    [Fact]
    public void TheFilledOfflineRoomSeatsEightOpponentsEachPlayedWithItsRoomRecord()
    {
        Game.FillRoomWithAIPlayers("r");
        Runtime.Tick();
        Game.RefreshPlayers(false);

        Assert.Equal(Ids(1, 8), Game.aiPlayers.Select(a => a.id).Order());
        foreach (var ai in Game.aiPlayers)
        {
            var record = Record(ai.id);
            var seat = t.Player(ai.id);
            Assert.True(seat.isAi);
            Assert.Equal(record.name, seat.nickName);
            Assert.Equal(record.level, seat.level);
            Assert.Equal(record.personaId, ai.persona?.id);
            Assert.Equal(record.seed, ai.RNGSeed);
            Assert.Same(Game, ai.game);
            Assert.Same(Game.Transform, ai.Transform.Parent);
        }
        Assert.Equal(9, Game.players.Count);
        Assert.False(t.Player("Local_Player").isAi);

        // A second reconciliation keeps the same decision makers.
        var before = Game.aiPlayers.ToList();
        Game.RefreshPlayers(false);
        Assert.Equal(before, Game.aiPlayers);
    }

    [Fact]
    public void ThePlayedPersonaFollowsTheRecordWhileNameAndSeedStay()
    {
        Game.FillRoomWithAIPlayers(t.room, 2, "2");
        Runtime.Tick();
        Game.RefreshPlayers(false);
        Assert.All(Game.aiPlayers, a => Assert.Equal("2", a.persona?.id));

        // Another device's master changed the record; this device plays the new persona from its next reconciliation.
        var changed = Record("AI_1");
        changed.personaId = "5";
        t.room.SetExtraInfo("AI_1", changed);
        t.room.ApplyChanges();
        Game.RefreshPlayers(false);
        Assert.Equal("5", Opponent("AI_1").persona?.id);
        Assert.Equal("2", Opponent("AI_2").persona?.id);

        // The master's refresh between hands: a count run out draws a persona and a fresh count, the others count down.
        var due = Record("AI_2");
        due.roundsUntilRefresh = 0;
        t.room.SetExtraInfo("AI_2", due);
        t.room.ApplyChanges();
        int countOfFirst = Record("AI_1").roundsUntilRefresh;
        Game.HandleAIPersonaRefreshing();
        t.room.ApplyChanges();
        Game.RefreshPlayers(false);
        var refreshed = Record("AI_2");
        Assert.True(refreshed.roundsUntilRefresh > 0);
        Assert.Equal((due.name, due.avatarId, due.seed), (refreshed.name, refreshed.avatarId, refreshed.seed));
        Assert.Equal(refreshed.personaId, Opponent("AI_2").persona?.id);
        Assert.Equal(due.seed, Opponent("AI_2").RNGSeed);
        Assert.Equal(due.name, t.Player("AI_2").nickName);
        Assert.Equal(countOfFirst - 1, Record("AI_1").roundsUntilRefresh);
    }

    [Fact]
    public void AnOpponentRemovedFromItsSeatLeavesTheTableWithItsDecisionMaker()
    {
        Game.FillRoomWithAIPlayers(t.room, 3, "r");
        Runtime.Tick();
        Game.RefreshPlayers(false);
        var lowest = Enumerable.Range(0, t.room.MaxSupportedPlayers).Select(n => t.room.GetPlayerIdForSeat(n))
            .First(MultiplayerPokerRoom.IsPlayerAi)!;
        var leaving = Opponent(lowest);

        Game.RemoveRoomAIPlayers(t.room, 1);
        Runtime.Tick();
        Game.RefreshPlayers(true);
        Runtime.Tick();

        Assert.Null(Game.GetPlayer(lowest));
        Assert.DoesNotContain(leaving, Game.aiPlayers);
        Assert.True(leaving == null, "the removed decision maker's object is destroyed");
        Assert.Equal(2, Game.aiPlayers.Count);
        // Ids are never reused: the next opponent is the fourth.
        Game.FillRoomWithAIPlayers(t.room, 1, "r");
        Runtime.Tick();
        Game.RefreshPlayers(false);
        Assert.NotNull(Game.GetPlayer("AI_4"));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void TheSpawnCountdownSeatsOpponentsWhenItRunsOutExceptOnceATournamentStarted(bool tournamentStarted, int added)
    {
        var spawn = GameData.Instance.aiSpawnTable.cases;
        spawn.Clear();
        var alone = new AISpawnTable.Case { livePlayerCount = 1, allPlayerCount = 1, minTimeUntilResolution = 2, maxTimeUntilResolution = 3, aiCountDelta = 2, mode = Table.Mode.Holdem };
        alone.maxAiTable.Add(8);
        spawn.Add(alone);
        Game.CreateAISpawnTimer();
        Game.tournamentStarted = tournamentStarted;

        Game.RefreshPlayers(false);
        var timer = Game.AiSpawnTimer!;
        Assert.Equal(!tournamentStarted, timer.IsRunning);
        Assert.Equal(!tournamentStarted, Game.ShouldAIChange());

        // Nothing before the drawn time has passed.
        now += 1.9;
        Runtime.Tick();
        Runtime.Tick();
        Assert.Equal(0, t.room.GetAICount());

        now += 1.2;
        Runtime.Tick();
        // Even a countdown run out by hand adds nobody once the tournament started.
        if (tournamentStarted) Game.AiSpawnTimerElapsed();
        Runtime.Tick();
        Assert.Equal(added, t.room.GetAICount());

        // The new situation (one person, three seats) has no case: the countdown stops.
        Game.RefreshPlayers(false);
        Assert.Equal(added, Game.aiPlayers.Count);
        Assert.False(timer.IsRunning);
    }
}
