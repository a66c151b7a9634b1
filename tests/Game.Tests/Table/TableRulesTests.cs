/*
 * Checks an offline table's rule decisions by arranging seats, room properties or round
 * parameters, calling the game directly, and asserting on the value returned or the state left
 * behind. No test here runs frames or waits on a clock, so a change in the room reaches the game
 * only through an explicit call: RefreshPlayers before players or view seats are read,
 * RefreshRules before the table's limits are. The theories hold one rule each as rows of input and
 * expected result.
 */
using K = MultiplayerPropertyKeys;

namespace GameTests.Tables;

/// <summary>The table's decisions that do not need a second device: readiness, seeds, pauses, rules, view seats and round parameters.</summary>
public sealed class TableRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case and disposes it afterwards, so
    /// seats, rules and warnings do not carry over between rows.
    /// </summary>
    readonly OfflineTable t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Most rows spoil one input of a seat that would otherwise be ready. The scene and seed are
    /// published for the local device only, so the "bob" rows describe a player with no device in
    /// the room whatever those two columns hold.
    /// </summary>
    public static TheoryData<string, string?, int, long, bool, PlayerReadyResult> ReadyCases => new()
    {
        // seat id, local scene, local seed, seat cash, started tournament -> status
        { "", TableScene.Name, 5, 1000, false, PlayerReadyResult.PlayerNotInRoom },
        { "Local_Player", null, 5, 1000, false, PlayerReadyResult.PlayerNotLoaded },
        { "Local_Player", "Menu_first_iteration", 5, 1000, false, PlayerReadyResult.PlayerNotLoaded },
        { "Local_Player", TableScene.Name, 0, 1000, false, PlayerReadyResult.PlayerNoSeed },
        { "Local_Player", TableScene.Name, 5, 0, false, PlayerReadyResult.PlayerNoCash },
        { "Local_Player", TableScene.Name, 5, -300, false, PlayerReadyResult.PlayerNoCash },
        { "Local_Player", TableScene.Name, 5, 1000, false, PlayerReadyResult.Ready },
        // A computer opponent publishes nothing: cash is enough.
        { "AI_7", null, 0, 1000, false, PlayerReadyResult.Ready },
        { "AI_7", null, 0, 0, false, PlayerReadyResult.PlayerNoCash },
        // A human whose device left the room.
        { "bob", TableScene.Name, 5, 1000, false, PlayerReadyResult.PlayerNotLoaded },
        // Once a tournament has started its seats are dealt in without a device.
        { "bob", null, 0, 1000, true, PlayerReadyResult.Ready },
        { "bob", null, 0, 0, true, PlayerReadyResult.PlayerNoCash },
    };

    [Theory]
    [MemberData(nameof(ReadyCases))]
    public void ASeatIsReadyWithADeviceThatLoadedTheTableAndPublishedASeedAndCash(string id, string? scene, int seed, long cash, bool startedTournament, PlayerReadyResult expected)
    {
        t.Lock(true);
        t.Seat(4, id, cash);
        t.LocalReady(scene, seed);
        t.game.isTournament = startedTournament;
        t.game.tournamentStarted = startedTournament;
        Assert.Equal(expected, t.game.GetPlayerOnSeatReadyStatus(4));
        // Seat 4 is the only seat this test fills, so the count of ready players is 1 or 0 and
        // must agree with the seat's status.
        Assert.Equal(expected == PlayerReadyResult.Ready ? 1 : 0, t.game.GetReadyPlayerCount());
        if (cash < 0) Assert.Contains(t.Warnings, w => w.Contains("negative"));
    }

    /// <summary>
    /// 10 and 13 average 11.5, which truncates to 11. The two seeds near int.MaxValue add up to
    /// more than an int holds, so the sum has to be taken in a wider type. With no seeds to
    /// average, the debug seed is returned as it is.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 13 }, -1, 11L)]
    [InlineData(new[] { 7 }, -1, 7L)]
    [InlineData(new[] { int.MaxValue, int.MaxValue - 2 }, -1, int.MaxValue - 1L)]
    [InlineData(new int[0], 4242, 4242L)]
    public void TheHandSeedIsTheTruncatedAverageOfThePublishedSeeds(int[] seeds, int debugSeed, long expected)
    {
        t.game.debugSeed = debugSeed;
        Assert.Equal(expected, t.game.SeedFromPublished(seeds));
    }

    [Fact]
    public void WithoutPublishedSeedsOrADebugSeedTheSeedIsWithin1000OfTheTimeSeed()
    {
        long seed = t.game.SeedFromPublished(Array.Empty<int>());
        Assert.InRange(seed, MultiplayerPokerRoom.GetTimeSeed() - 1000L, MultiplayerPokerRoom.GetTimeSeed() + 1000L);
    }

    [Fact]
    public void ThePublishedSeedOfTheLocalDeviceIsTheSeedOfItsReadyPlayers()
    {
        t.Seat(0, "Local_Player", 1000);
        t.LocalReady(TableScene.Name, 99);
        t.game.RefreshPlayers(false);
        Assert.Equal(99L, t.game.GetNewRoundSeed(t.game.GetReadyPlayers()));
    }

    /// <summary>
    /// The pause stays at 3 seconds up to one winner and gains 1.5 for each further one: three
    /// winners give 3 + 2 × 1.5 = 6.
    /// </summary>
    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 3f)]
    [InlineData(2, 4.5f)]
    [InlineData(3, 6f)]
    public void ThePauseBetweenHandsGrowsWithTheWinners(int winners, float seconds) =>
        Assert.Equal(seconds, Game.PauseAfterRound(winners));

    /// <summary>
    /// Hold'em needs two players whatever the table's size; a tournament needs a full table, capped
    /// at nine, so playersMax 10 still gives 9. The turn time depends on speed alone.
    /// </summary>
    [Theory]
    [InlineData(Table.Mode.Holdem, 6, Table.Speed.Normal, 2, 8.0)]
    [InlineData(Table.Mode.Holdem, 9, Table.Speed.Fast, 2, 5.0)]
    [InlineData(Table.Mode.Holdem, 10, Table.Speed.Normal, 2, 8.0)]
    [InlineData(Table.Mode.Tournament, 6, Table.Speed.Normal, 6, 8.0)]
    [InlineData(Table.Mode.Tournament, 9, Table.Speed.Fast, 9, 5.0)]
    [InlineData(Table.Mode.Tournament, 10, Table.Speed.Normal, 9, 8.0)]
    public void TheRulesFollowTheTableTheRoomNames(Table.Mode mode, int playersMax, Table.Speed speed, int minPlayers, double turn)
    {
        var defined = GameData.Instance.definedTables;
        var table = new Table("rules-test", 100, 2000) { mode = mode, playersMax = playersMax, speed = speed };
        // GameData.Instance is shared beyond this test, so the table is taken out again in the
        // finally block even when an assertion fails.
        defined.Add(table);
        try
        {
            t.Set(K.TableId, "rules-test");
            // Before the refresh the field betTimeMax reads 30 in every row; the limit that
            // follows the table's speed is the property BetTimeMax, read after it.
            Assert.Equal(30.0, t.game.betTimeMax);
            t.game.RefreshRules();
            Assert.Same(table, t.game.table);
            bool tournament = mode == Table.Mode.Tournament;
            Assert.Equal(tournament, t.game.IsTournament);
            Assert.Equal(!tournament, t.game.BuyInsAllowed);
            Assert.Equal(!tournament, t.game.kicksForAutofoldsEnabled);
            Assert.Equal(!tournament, t.game.kicksForNotParticipatingEnabled);
            Assert.Equal(minPlayers, t.game.minPlayerCount);
            Assert.Equal(turn, t.game.BetTimeMax);
        }
        finally
        {
            defined.Remove(table);
        }
    }

    [Fact]
    public void ARoomNamingNoDefinedTablePlaysTheFallbackTable()
    {
        t.Set(K.TableId, "no such table");
        t.game.RefreshRules();
        Assert.Equal("DebugTable", t.game.table.name);
        Assert.Equal(50, t.game.table.stakes);
        Assert.Equal(1000, t.game.table.buyIn);
        Assert.Equal(2, t.game.minPlayerCount);
        Assert.Equal(8.0, t.game.BetTimeMax);
    }

    [Fact]
    public void TheLocalPlayerSitsAtViewSeatZeroAndTheOthersFollowRoundTheTable()
    {
        t.Seat(6, "Local_Player", 1000);
        for (int n = 0; n < 9; n++)
            if (n != 6) t.Seat(n, "AI_" + n, 1000);
        t.game.RefreshPlayers(false);
        // View seat is (seat - 6 + 9) % 9 with the local player on 6: seat 7 becomes 1, seat 0
        // becomes 3 and seat 5 becomes 8.
        int[] expectedView = { 3, 4, 5, 6, 7, 8, 0, 1, 2 };
        for (int n = 0; n < 9; n++)
        {
            var p = t.game.playersInSeats[n]!;
            Assert.Equal(n, p.seatIndex);
            Assert.Equal(expectedView[n], p.uiSeatIndex);
            Assert.Same(p, t.game.playersInUISeats[expectedView[n]]);
        }
        // The players list keeps the room's seat order, not the rotated view order.
        Assert.Equal(Enumerable.Range(0, 9), t.game.players.Select(p => p.seatIndex));
    }

    /// <summary>
    /// Hand 4 has just finished, so its own parameters and those of hand 3 are dropped, while those
    /// of hand 5 wait for the next deal.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    [InlineData(3, false)]
    public void AfterAHandOnlyParametersOfALaterHandStay(int index, bool kept)
    {
        t.game.nextRoundParams = new RoundCreationParams { index = index, seed = 9 };
        t.game.ClearFinishedRoundParams(4);
        Assert.Equal(kept, t.game.HasNextRoundParams());
    }

    [Fact]
    public void ParametersThatDoNotReadLeaveTheTableAndPlayersNotSeatedHereLeaveWithoutAThrow()
    {
        t.game.SetNextRoundParams("{\"seed\": \"many\"");
        Assert.False(t.client.InRoom);
        Assert.True(t.game.leavingGameVoluntarily);

        // The first table has already left its room, so the second case needs one that is still in
        // it.
        using var other = new OfflineTable();
        other.game.nextRoundParams = new RoundCreationParams { index = 1, seed = 5, players = new[] { "nobody" } };
        Assert.False(other.game.CreateNextRound());
        Assert.False(other.client.InRoom);
    }

    [Fact]
    public void HandsAreDealtFromTheParametersSeedAndOnlyTheLastHundredAreKept()
    {
        t.Seat(0, "Local_Player", 1000);
        t.Seat(2, "AI_2", 1000);
        t.game.RefreshPlayers(false);
        // Hand 150 is still the current one, so 149 are finished and the last hundred of them are
        // 50 to 149.
        for (int i = 1; i <= 150; i++) t.Hand(i, "Local_Player", "AI_2");
        Assert.Equal(100, t.game.previousRounds.Count);
        Assert.Equal(50, t.game.previousRounds[0].roundIndex);
        Assert.Equal(149, t.game.previousRounds[^1].roundIndex);
        var deck = new Deck();
        // Each hand's seed is 1234 plus its index. The first cards match only while nothing has
        // been drawn from the current round's deck.
        deck.SetRNGState(1234 + 150, 0);
        Assert.Equal(deck.PopRandomCard()!.ToString(), t.game.currentRound.deck.PopRandomCard()!.ToString());
    }
}
