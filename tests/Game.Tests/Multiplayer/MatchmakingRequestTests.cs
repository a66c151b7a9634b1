/*
 * Places requests on a Matchmaker in the test's own process and checks what they leave in its
 * fields, without a host, a client or a single engine frame. Place turns a case name into a call,
 * so the theories can list their cases as plain data. A valid request is left working, inspected
 * and then stopped; an invalid one must already have reported its failure when the call returns.
 * The matchmaker, the engine world and the config source are static, so the constructor and
 * Dispose reset them around each test.
 */
using Engine;
using Platform.Realtime;
using K = MultiplayerPropertyKeys;

namespace GameTests.Multiplayer;

/// <summary>What each request composes before it goes to the service, and the requests refused before the call returns.</summary>
public class MatchmakingRequestTests : IDisposable
{
    readonly List<string> results = new();
    readonly GameData config;

    /// <summary>
    /// The engine is reset before the config object is created, so that object belongs to the world
    /// the test then uses.
    /// </summary>
    public MatchmakingRequestTests()
    {
        Runtime.Reset(new ManualClock());
        MonoSingleton<Matchmaker>.ResetForTests();
        PlayTableController.ResetForTests();
        config = new GameObject("config").AddComponent<GameData>();
        config.definedTables = MatchDevice.Tables();
        // Tournament d2 names a table that is not among the defined ones, as does the last round
        // of s1 below. These entries feed the cases where the tournament is found but its table is
        // not.
        config.definedTournamentsDaily = new List<TournamentDaily> { new() { tournamentId = "d1", tableId = "t6", time = 300 }, new() { tournamentId = "d2", tableId = "gone" } };
        var sng = new TournamentNormal { tournamentId = "s1" };
        // Rounds are addressed from zero: 0 is t9, 1 the quoted table, 2 the missing one, and 3
        // lies past the end.
        sng.tournamentNormalRounds.Add(new TournamentNormalRound { tableName = "t9", time = 200 });
        sng.tournamentNormalRounds.Add(new TournamentNormalRound { tableName = "the \"big\" one", time = 250 });
        sng.tournamentNormalRounds.Add(new TournamentNormalRound { tableName = "gone" });
        config.definedTournamentsNormal = new List<TournamentNormal> { sng };
        // The lambda hands out the same config object at each read, so a test can still replace
        // its tables after construction.
        ProfileConfig.source = () => config;
    }

    /// <summary>
    /// Puts back the static state, the config source included, so that later tests do not read this
    /// fixture's tables.
    /// </summary>
    public void Dispose()
    {
        ProfileConfig.ResetForTests();
        PlayTableController.ResetForTests();
        Runtime.Reset(new ManualClock());
        MonoSingleton<Matchmaker>.ResetForTests();
    }

    Matchmaker M => Matchmaker.Instance!;

    void Success() => results.Add("success");

    void Failure(MatchmakingError error, string message) => results.Add(error + ": " + message);

    /// <summary>
    /// An unknown name gives stats with a null table instead of throwing.
    /// </summary>
    TableStats Stats(string table, long buyIn) => new() { table = config.definedTables.FirstOrDefault(t => t.name == table), buyIn = buyIn };

    /// <summary>Places one request of a kind by name.</summary>
    void Place(string request)
    {
        // A name without a case throws, so a typing error in the test data fails loudly instead of
        // placing nothing.
        switch (request)
        {
            case "cash t9": M.FindNormalGame(Success, Failure, Stats("t9", 1200), null); break;
            case "cash t9 buy-in -1": M.FindNormalGame(Success, Failure, "t9", -1, "", false); break;
            // Zero is taken literally and stays 0; only -1 stands for the table's own buy-in.
            case "cash t9 buy-in 0": M.FindNormalGame(Success, Failure, "t9", 0, "", false); break;
            case "cash quoted": M.FindNormalGame(Success, Failure, Stats("the \"big\" one", 2000), new RoomStats()); break;
            // The room id and the reconnection flag must leave the filter, base name and options
            // as they are for any other t6 request.
            case "cash t6 known room": M.FindNormalGame(Success, Failure, Stats("t6", 1000), new RoomStats { roomId = "r1", isReconnection = true }); break;
            case "daily d1": M.FindTournamentDailyGame(Success, Failure, new TournamentDailyStats { tournamentId = "d1", dateTime = "12/27/2026" }, (RoomStats?)null); break;
            case "sng s1 round 1": M.FindTournamentNormalGame(Success, Failure, new TournamentNormalStats { tournamentId = "s1", roundIndex = 1, hard = true }, (RoomStats?)null); break;
            // The buy-in of 5 is deliberately not t6's: the expected composition brings 1000, the
            // table's own amount.
            case "private t6": M.FindPrivateGame(Success, Failure, Stats("t6", 5), new RoomStats { roomId = "friends" }); break;
            case "cash unknown table": M.FindNormalGame(Success, Failure, "nope", 100, "", false); break;
            case "cash without table": M.FindNormalGame(Success, Failure, new TableStats { buyIn = 100 }, null); break;
            case "cash without record": M.FindNormalGame(Success, Failure, null, null); break;
            case "daily unknown": M.FindTournamentDailyGame(Success, Failure, new TournamentDailyStats { tournamentId = "dx" }, (RoomStats?)null); break;
            case "daily without record": M.FindTournamentDailyGame(Success, Failure, null, (RoomStats?)null); break;
            case "daily table gone": M.FindTournamentDailyGame(Success, Failure, new TournamentDailyStats { tournamentId = "d2" }, (RoomStats?)null); break;
            case "sng unknown": M.FindTournamentNormalGame(Success, Failure, new TournamentNormalStats { tournamentId = "sx" }, (RoomStats?)null); break;
            case "sng without record": M.FindTournamentNormalGame(Success, Failure, null, (RoomStats?)null); break;
            case "sng round past the end": M.FindTournamentNormalGame(Success, Failure, new TournamentNormalStats { tournamentId = "s1", roundIndex = 3 }, (RoomStats?)null); break;
            case "sng round table gone": M.FindTournamentNormalGame(Success, Failure, new TournamentNormalStats { tournamentId = "s1", roundIndex = 2 }, (RoomStats?)null); break;
            case "private without table": M.FindPrivateGame(Success, Failure, new TableStats(), new RoomStats()); break;
            case "private without record": M.FindPrivateGame(Success, Failure, Stats("t6", 5), null); break;
            default: throw new ArgumentException(request);
        }
    }

    /// <summary>
    /// Quotes inside a table name are doubled in the filter, where the name is itself a quoted
    /// value, but stay single in the base name. The table with playersMax 10 still yields a room
    /// for 9. Tournament rooms outlive their last player through a time to live of 30000, while
    /// cash and private rooms use 0. Tournament buy-ins come from the table played: round 1 of s1
    /// uses the quoted table, hence 2000.
    /// </summary>
    public static TheoryData<string, MatchmakingTarget, string, string, int, int, long> Compositions => new()
    {
        // request, target, filter, base name, maximum players, empty-room time to live, buy-in brought
        { "cash t9", MatchmakingTarget.NormalGame, "C0 = \"t9\"", "nmm_t9", 9, 0, 1200 },
        { "cash t9 buy-in -1", MatchmakingTarget.NormalGame, "C0 = \"t9\"", "nmm_t9", 9, 0, 1000 },
        { "cash t9 buy-in 0", MatchmakingTarget.NormalGame, "C0 = \"t9\"", "nmm_t9", 9, 0, 0 },
        { "cash quoted", MatchmakingTarget.NormalGame, "C0 = \"the \"\"big\"\" one\"", "nmm_the \"big\" one", 9, 0, 2000 },
        { "cash t6 known room", MatchmakingTarget.NormalGame, "C0 = \"t6\"", "nmm_t6", 6, 0, 1000 },
        { "daily d1", MatchmakingTarget.TournamentDaily, "C0 = \"d1\"", "td_d1_t6", 6, 30000, 1000 },
        { "sng s1 round 1", MatchmakingTarget.TournamentSitNGo, "C0 = \"s1\" AND C1 = 1", "tsng_s1_1_the \"big\" one", 9, 30000, 2000 },
        { "private t6", MatchmakingTarget.PrivateRoom, "", "", 6, 0, 1000 },
    };

    /// <summary>
    /// The checks follow Place without a tick, so the whole composition has to be finished
    /// synchronously. Only the networking part of the request may wait for later frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(Compositions))]
    public void EachTargetComposesItsFilterNameRoomAndOptions(string request, MatchmakingTarget target, string filter, string baseName, int maxPlayers, int ttl, long buyIn)
    {
        Place(request);
        Assert.Empty(results);
        Assert.True(M.IsWorking);
        Assert.Equal(target, M.CurrentTarget);
        Assert.Equal(filter, M.filter);
        Assert.Equal(baseName, M.baseTableName);
        Assert.Equal(buyIn, M.tableBuyIn);
        var options = M.GetStandardRoomOptions(MultiplayerPokerRoom.lobbyListedProperties);
        Assert.Equal(maxPlayers, options.MaxPlayers);
        Assert.Equal(ttl, options.EmptyRoomTtl);
        Assert.True(options.PublishUserId);
        var props = options.CustomRoomProperties;
        Assert.Equal(M.table!.name, props[K.TableId]);
        switch (target)
        {
            case MatchmakingTarget.NormalGame:
                // The property holds the raw name, quotes included; doubling them belongs to the
                // filter text only. For a plain name such as t9 the two look alike, so the quoted
                // case is the one that tells them apart.
                Assert.Equal(M.table.name, props["C0"]);
                Assert.False(props.ContainsKey("C1"));
                Assert.Equal(1, M.filterPropCount);
                break;
            case MatchmakingTarget.TournamentDaily:
                Assert.Equal("d1", props["C0"]);
                Assert.Equal("d1", props[K.TournamentId]);
                Assert.Equal(K.TournamentTypeDaily, props[K.TournamentType]);
                Assert.Equal("12/27/2026", props[K.TournamentStartDate]);
                // Taken from the time of d1 in the config, not from the request.
                Assert.Equal(300, props[K.TournamentTime]);
                Assert.Equal(true, props[K.TournamentMode]);
                break;
            case MatchmakingTarget.TournamentSitNGo:
                Assert.Equal("s1", props["C0"]);
                // The round is stored as a number, matching the unquoted "C1 = 1" in the filter.
                Assert.Equal(1, props["C1"]);
                Assert.Equal(1, props[K.TournamentRound]);
                Assert.Equal(K.TournamentTypeNormal, props[K.TournamentType]);
                // Round 1's own time of 250; round 0 would give 200.
                Assert.Equal(250, props[K.TournamentTime]);
                Assert.True(M.playerEnteredTournamentWithHard);
                Assert.Equal(2, M.filterPropCount);
                break;
            case MatchmakingTarget.PrivateRoom:
                // A private room is reached by its name alone, so it has no filter, no filter
                // property and an empty base name.
                Assert.False(props.ContainsKey("C0"));
                Assert.Equal("friends", M.knownRoomName);
                Assert.Equal(0, M.filterPropCount);
                break;
        }
        // Stopping reports synchronously and exactly once, and returns the matchmaker to idle. The
        // single entry also shows that no other callback fired while the request was being
        // composed.
        M.StopFinding();
        Assert.Equal(new[] { "StoppedByUser: Stopped by user" }, results);
        Assert.False(M.IsWorking);
    }

    /// <summary>
    /// Each message names the first thing that could not be found. A missing tournament record
    /// counts as an empty id, which is why two of the messages end in a blank.
    /// </summary>
    [Theory]
    [InlineData("cash unknown table", "No table found")]
    [InlineData("cash without table", "No table found")]
    [InlineData("cash without record", "No table found")]
    [InlineData("daily unknown", "No tournament: dx")]
    [InlineData("daily without record", "No tournament: ")]
    [InlineData("daily table gone", "No table: gone")]
    [InlineData("sng unknown", "No tournament by id: sx")]
    [InlineData("sng without record", "No tournament by id: ")]
    [InlineData("sng round past the end", "No round: 3 for tournament: s1")]
    [InlineData("sng round table gone", "No table: gone for round: 2 for tournament: s1")]
    [InlineData("private without table", "Invalid table")]
    [InlineData("private without record", "No room")]
    public void ARequestWithoutWhatItNeedsFailsInvalidParamsBeforeTheCallReturns(string request, string message)
    {
        Place(request);
        Assert.Equal(new[] { "InvalidParams: " + message }, results);
        Assert.False(M.IsWorking);
        // The failure is also the newest history line, with the error in brackets, so the log
        // agrees with the callback.
        Assert.Equal("Failure[InvalidParams]: " + message, M.history[^1]);
        // Nothing was started: the next request is accepted.
        Place("cash t9");
        Assert.True(M.IsWorking);
        M.StopFinding();
    }

    [Fact]
    public void PlayNowWithoutARecommendedTableLogsTheBudgetAndFindsNoTable()
    {
        // The only table asks for a buy-in of 1,000,000, so none can be recommended. The logged
        // budget is half of the initial soft currency.
        config.definedTables = new List<Table> { new("rich", 50, 1_000_000) { buyInMax = 2_000_000 } };
        M.FindNormalGame(Success, Failure);
        Assert.Equal(new[] { "InvalidParams: No table found" }, results);
        Assert.Contains("Finding table with buy in: " + GlobalVars.initialSoftCurrency / 2, M.history);
    }

    /// <summary>
    /// The suffix is appended to the target's base name, as in "tournsng" + "_x". Targets that
    /// search by filter use the SQL lobby type, while private rooms use the default one.
    /// </summary>
    [Theory]
    [InlineData(MatchmakingTarget.PrivateRoom, "", "priv", LobbyType.Default)]
    [InlineData(MatchmakingTarget.NormalGame, "", "normalmm", LobbyType.SqlLobby)]
    [InlineData(MatchmakingTarget.TournamentSitNGo, "_x", "tournsng_x", LobbyType.SqlLobby)]
    [InlineData(MatchmakingTarget.TournamentDaily, "", "tourndaily", LobbyType.SqlLobby)]
    public void LobbiesByTarget(MatchmakingTarget target, string suffix, string name, LobbyType type)
    {
        Assert.Equal(name, M.GetLobbyName(target, suffix));
        Assert.Equal(type, Matchmaker.GetLobbyType(target));
        // The value 9 is outside the enum's defined targets and must throw, not fall back to some
        // lobby.
        Assert.Throws<ArgumentOutOfRangeException>(() => M.GetLobbyName((MatchmakingTarget)9, ""));
    }

    /// <summary>
    /// Numbers are held within 1 to 99, so "0" becomes 1 and "250" becomes 99. The result 0 is kept
    /// for ids that give no usable number: null, "gold" and also "-3", which is not raised to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("7", 7)]
    [InlineData("0", 1)]
    [InlineData("250", 99)]
    [InlineData("gold", 0)]
    [InlineData("-3", 0)]
    public void TheGemIndexIsTheTrophyIdClampedOrZero(string? trophyId, int gem)
    {
        Assert.Equal(gem, Matchmaker.GemIndexOf(trophyId));
    }

    [Fact]
    public void TheHistoryKeepsItsNewestThousandLines()
    {
        // Starts from an empty list, so that the index arithmetic below depends only on the lines
        // added here.
        M.ClearHistory();
        for (int i = 0; i < 1500; i++) M.AddHistory("line " + i);
        Assert.Equal(Matchmaker.HistoryLimit, M.history.Count);
        // Of 1500 lines the oldest 500, numbered 0 to 499, are dropped, which leaves 500 to 1499
        // in their original order.
        Assert.Equal("line 500", M.history[0]);
        Assert.Equal("line 1499", M.history[^1]);
        Assert.StartsWith("{\n  line 500,\n  line 501", M.GetHistoryString());
    }
}
