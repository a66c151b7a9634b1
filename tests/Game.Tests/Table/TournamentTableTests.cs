/*
 * Drives the tournament steps of Game one at a time on an offline table: the start, the first
 * hand's lock, the blind increases and the end of a hand. The constructor writes the tournament's
 * settings into the room, and each test changes seats, cash, room values or the clock before
 * calling a step. Results are read from the room, from the profile and from a log that keeps the
 * place and start messages and notes when the table is left. The room records places counted from
 * 1, with 0 for a player still in, while the local player's message counts from 0.
 */
using Engine;
using GameTests.Profile;
using K = MultiplayerPropertyKeys;

namespace GameTests.Tables;

/// <summary>
/// Tournament play on the offline table (always the master), on a hand-set network clock: the first hand's lock,
/// the blind schedule, places after a hand and the end of the game, and what goes to the tournament flows.
/// </summary>
public sealed class TournamentTableTests : IDisposable
{
    readonly OfflineTable t;
    readonly List<string> log = new();
    double now = 1000;

    public TournamentTableTests()
    {
        // Must come before the lines below, which fill static state such as the profile store, the
        // clock and the leaveTable callback.
        GameTests.Harness.GameStatics.ForgetAll();
        t = new OfflineTable();
        PlayerData.Store = new MemoryProfileStore { IsReady = true };
        // The clock reads the field at each call, so a test moves time by assigning now.
        NetworkClock.Source = () => now;
        TournamentFlow.leaveTable = () => log.Add("left the table");
        new GameObject("daily").AddComponent<TournamentDailyController>();
        new GameObject("normal").AddComponent<TournamentNormalController>();
        Engine.Debug.LogReceived += OnLog;
        G.isTournament = true;
        t.Set(K.TournamentMode, true);
        t.Set(K.TableBlind, 100L);
        t.Set(K.TournamentBlind, 100L);
        t.Set(K.TournamentBlindLevel, 1);
        t.Set(K.TournamentTime, 20);
        t.Set(K.TournamentId, "bronze_cup");
        t.Set(K.TournamentRound, 0);
        t.Set(K.TournamentType, K.TournamentTypeNormal);
    }

    void OnLog(LogType type, string text)
    {
        if (text.Contains("tournament at place", StringComparison.Ordinal) || text.Contains("room started", StringComparison.Ordinal)) log.Add(text);
    }

    public void Dispose()
    {
        // The log event and the clock source are static; left in place, they would keep this
        // finished test's handlers alive in the next one.
        Engine.Debug.LogReceived -= OnLog;
        NetworkClock.Source = null;
        t.Dispose();
        GameTests.Harness.GameStatics.ForgetAll();
    }

    Game G => t.game;

    /// <summary>Seats the players with their cash and makes them the table's players.</summary>
    void Players(params (string id, long cash)[] seats)
    {
        // A player's position in the argument list is his seat number, which the place checks rely
        // on.
        for (int n = 0; n < seats.Length; n++) t.Seat(n, seats[n].id, seats[n].cash);
        t.Lock(true);
        G.RefreshPlayers(false);
        G.RefreshCash();
    }

    /// <summary>
    /// Changes only the game's player, as if he had lost his chips in the hand, and leaves the
    /// room's seat alone.
    /// </summary>
    void Cash(string id, long cash) => t.Player(id).cash = cash;

    int Place(int seat) => t.room.GetTournamentPlaceForSeat(seat);

    /// <summary>
    /// Of 20 minutes, the first wait is a quarter, 300 s from 1000 to 1300, and the second an
    /// eighth, 150 s. The second runs from the moment the blind really rose, so 1301 gives 1451 and
    /// not 1450.
    /// </summary>
    [Fact]
    public void WithTwentyMinutesTheBlindsRiseFiveMinutesAfterTheFirstHandThenTwoAndAHalfAndStopAtTheLastLevel()
    {
        G.HandleTournamentBlindIncreases();
        Assert.Equal((1, 100L, 1300.0), (t.room.TournamentBlindLevel, t.room.TournamentBlind, t.room.TournamentBlindIncreaseTime));

        now = 1299;
        G.HandleTournamentBlindIncreases();
        Assert.Equal((1, 100L), (t.room.TournamentBlindLevel, t.room.TournamentBlind));

        now = 1301;
        G.HandleTournamentBlindIncreases();
        Assert.Equal((2, 200L, 1451.0), (t.room.TournamentBlindLevel, t.room.TournamentBlind, t.room.TournamentBlindIncreaseTime));

        var blinds = new List<long>();
        // Forty rounds are far more than the 13 raises left, so the rest show that the last level
        // holds; Distinct folds the repeated 8000 into one.
        for (int hand = 0; hand < 40; hand++)
        {
            now = t.room.TournamentBlindIncreaseTime + 0.5;
            G.HandleTournamentBlindIncreases();
            blinds.Add(t.room.TournamentBlind);
        }
        Assert.Equal(new long[] { 300, 400, 500, 600, 800, 1000, 1500, 2000, 3000, 4000, 5000, 6000, 8000 }, blinds.Distinct());
        Assert.Equal(15, t.room.TournamentBlindLevel);
        Assert.Equal(8000, G.CurrentBlindValue);
    }

    [Fact]
    public void TheWaitsAddUpToSeventyNineEightiethsOfTheTournamentTime()
    {
        // Fifteen levels have 14 waits between them: 1185 s of the 1200. After the last level, or
        // with a negative tournament time, the wait is 0.
        double total = Enumerable.Range(1, 14).Sum(level => TournamentBlinds.WaitAfterLevel(20, level));
        Assert.Equal(20 * 60 * 79 / 80.0, total, 3);
        Assert.Equal((0.0, 0.0), (TournamentBlinds.WaitAfterLevel(20, 15), TournamentBlinds.WaitAfterLevel(-20, 1)));
    }

    /// <summary>
    /// Levels are first held between 1 and 15, so 0 and -7 play as level 1 and 99 as level 15,
    /// which is 80 times the table blind. The large values sit on both sides of the overflow:
    /// doubling 4611686018427387903 still fits in a long, and one chip more gives long.MaxValue.
    /// </summary>
    [Theory]
    // table blind, level, blind
    [InlineData(100L, 0, 100L)]
    [InlineData(100L, -7, 100L)]
    [InlineData(100L, 99, 8000L)]
    [InlineData(4611686018427387903L, 2, 9223372036854775806L)]
    [InlineData(4611686018427387904L, 2, long.MaxValue)]
    [InlineData(115292150460684697L, 15, 9223372036854775760L)]
    [InlineData(115292150460684698L, 15, long.MaxValue)]
    public void ABlindIsHeldInsideTheLevelsAndTheRangeOfItsType(long tableBlind, int level, long blind)
    {
        Assert.Equal(blind, TournamentBlinds.Blind(tableBlind, level));
    }

    [Fact]
    public void ALevelOutsideTheScheduleReadFromTheRoomIsHeldInsideIt()
    {
        t.Set(K.TournamentBlindLevel, -3);
        // The increase time of 900 lies before the clock's 1000, so a raise is due. Level -3
        // counts as level 1 and rises to 2.
        t.Set(K.TournamentBlindTime, 900.0);
        G.HandleTournamentBlindIncreases();
        Assert.Equal((2, 200L), (t.room.TournamentBlindLevel, t.room.TournamentBlind));
        t.Set(K.TournamentBlindLevel, 40);
        t.Set(K.TournamentBlindTime, 900.0);
        G.HandleTournamentBlindIncreases();
        // Level 40 counts as the last one: nothing is raised, and the room's odd values are left
        // as they are, not corrected.
        Assert.Equal((40, 900.0), (t.room.TournamentBlindLevel, t.room.TournamentBlindIncreaseTime));
    }

    [Fact]
    public void AMasterWithoutPlayersLocksARoomThatIsNotFullAndKeepsTheHumansIdentities()
    {
        Players(("Local_Player", 1000), ("bob", 1000), ("AI_x", 1000));
        t.Player("bob").nickName = "Bob";
        t.Player("bob").level = 7;
        G.nextRoundParams = new RoundCreationParams { index = 1, players = new[] { "Local_Player", "bob", "AI_x" } };
        // Players locks the room, so it is opened again here to let the first round do the locking
        // itself.
        t.Lock(false);

        G.HandleTournamentFirstRound();

        Assert.True(G.tournamentStarted);
        // The players are stored in the order of nextRoundParams, and the room is closed and
        // hidden together with that.
        Assert.Equal(("Local_Player,bob,AI_x", true, false), (t.room.TournamentPlayersString, t.room.PlayersLocked, t.room.IsVisible));
        Assert.Equal(("Bob", 7), (t.room.GetExtraInfo("bob")!.name, t.room.GetExtraInfo("bob")!.level));
        Assert.NotNull(t.room.GetExtraInfo("Local_Player"));
        // Names and levels are stored for the two humans but not for the opponent.
        Assert.Null(t.room.GetExtraInfo("AI_x"));
        G.RefreshTournamentStatus();
        Assert.True(G.tournamentStarted);
    }

    [Fact]
    public void TwoOutInOneHandWithThreeLeftShareSeatPlaceFourAndTheLocalPlayerHearsThree()
    {
        Players(("Local_Player", 1000), ("bob", 1000), ("AI_a", 1000), ("AI_b", 1000), ("AI_c", 1000));
        Cash("Local_Player", 0);
        Cash("AI_a", 0);

        G.HandleTournamentRoundEnd();
        // The second call must neither record new places nor report the local player again.
        G.HandleTournamentRoundEnd();

        // Three players are left, so both who went out take place 3 counted from 0, stored as 4.
        Assert.Equal((4, 0, 4, 0, 0), (Place(0), Place(1), Place(2), Place(3), Place(4)));
        Assert.Equal(new[] { "[Game] the local player finished the tournament at place 3", "left the table" }, log.Where(l => !l.StartsWith("[TournamentNormal]", StringComparison.Ordinal)));
        Assert.NotEqual(GamePhase.EndGame, G.gamePhase);
    }

    [Fact]
    public void APlaceWhoseRecordNeverArrivesIsReportedOnceAtThisTable()
    {
        Players(("Local_Player", 1000), ("bob", 1000), ("AI_a", 1000));
        Cash("Local_Player", 0);
        G.HandleTournamentRoundEnd();
        // Removes the record from the room. The second round end must still know that the place
        // was reported, so that knowledge cannot rest on the room alone.
        t.Set(K.SeatPlacePrefix + "0", null);
        G.HandleTournamentRoundEnd();
        Assert.Single(log, l => l.Contains("place 2", StringComparison.Ordinal));
    }

    [Fact]
    public void APlaceRecordedBeforeThisDeviceEndedTheHandIsStillReportedAsRecorded()
    {
        Players(("Local_Player", 1000), ("bob", 1000), ("AI_a", 1000), ("AI_b", 1000));
        Cash("Local_Player", 0);
        // By count he would get 4, as three players remain, but a record already in the room wins:
        // 5 is kept and reported as 4.
        t.Set(K.SeatPlacePrefix + "0", 5);

        G.HandleTournamentRoundEnd();

        Assert.Equal(5, Place(0));
        Assert.Contains("[Game] the local player finished the tournament at place 4", log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLastHandEndsTheGameAndOnlyTheWinnersDeviceWritesTheWinner(bool localWins)
    {
        Players(("Local_Player", 1000), ("bob", 1000));
        Cash(localWins ? "bob" : "Local_Player", 0);

        G.HandleTournamentRoundEnd();

        Assert.Equal(GamePhase.EndGame, G.gamePhase);
        Assert.Equal(localWins ? (2, 1) : (1, 2), (Place(1), Place(0)));
        // This device is the master in both cases, yet it leaves the winner unset when bob wins.
        Assert.Equal(localWins ? "Local_Player" : null, t.room.TournamentWinner);
        Assert.Contains("[Game] the local player finished the tournament at place " + (localWins ? 0 : 1), log);
    }

    [Fact]
    public void ADailyPlayerWhoWentOutAndWatchesIsChargedAndCountedOnlyAtTheFirstHand()
    {
        t.Set(K.TournamentType, K.TournamentTypeDaily);
        t.Set(K.TournamentId, "daily_friday");
        t.Set(K.TournamentStartDate, "2026-12-18");
        // Sets the wallet to exactly 100000 before the entry is charged.
        PlayerData.ChangeSoft(100000 - PlayerData.Soft);
        Players(("Local_Player", 1000), ("AI_a", 1000), ("AI_b", 1000));

        G.DecideTournamentStart();
        Assert.Equal(1, TournamentDailyController.DailyPlayedToday);
        Assert.Equal(t.room.Name, PlayerData.RoomId);
        var soft = PlayerData.Soft;

        Cash("Local_Player", 0);
        G.HandleTournamentRoundEnd();
        // Going out clears the room from the profile. An empty RoomId alone must therefore not
        // count as a new start, or each hand watched would be charged again.
        Assert.Equal("", PlayerData.RoomId);
        for (int hand = 0; hand < 2; hand++)
        {
            G.DecideTournamentStart();
            G.HandleTournamentRoundEnd();
        }

        Assert.Equal((1, soft), (TournamentDailyController.DailyPlayedToday, PlayerData.Soft));
        Assert.Single(log, l => l.Contains("room started", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("tournament at place 2", StringComparison.Ordinal));
        Assert.DoesNotContain("left the table", log);
    }

    [Fact]
    public void ARecordedGameIsNotStartedAgainAtTheTable()
    {
        // A room already in the profile marks the game as begun, so the start is skipped and the
        // stored name is not replaced.
        PlayerData.RoomId = "resumed-room";
        G.DecideTournamentStart();
        Assert.DoesNotContain(log, l => l.Contains("room started", StringComparison.Ordinal));
        Assert.Equal("resumed-room", PlayerData.RoomId);
    }

    [Fact]
    public void TheRecordsHandedToTheFlowsComeFromTheRoomAndTheLocalPlayersEntry()
    {
        t.Set(K.TournamentRound, 2);
        t.Set(K.TournamentStartDate, "2026-12-18");
        var local = MultiplayerPokerActor.GetLocal();
        local.PaidHardForTournament = true;
        local.ApplyChanges();
        var normal = G.CreateTournamentNormalStats();
        var daily = G.CreateTournamentDailyStats();
        // The round 2 from the room and the paid flag of the local actor appear in the normal
        // record; the daily one carries the start date instead.
        Assert.Equal("bronze_cup/2/0/1", normal.GetStringToSave());
        Assert.Equal("bronze_cup/0/2026-12-18", daily.GetStringToSave());
    }
}
