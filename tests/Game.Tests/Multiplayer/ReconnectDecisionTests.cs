/*
 * Checks ReconnectController against a saved match record, with the clock, the network check and
 * the loss recording replaced by the tests. Record writes the match into PlayerData, Controller
 * adds the component, and the frames run afterwards let it look at the record. Results are read
 * from three places: the popups on screen, PlayerData.RoomId (empty once the match is settled) and
 * the losses list. The record has to be written before frames run, and tests that call OnFailure
 * or Reconnect directly set checkedAlready first.
 */
using Engine;
using GameTests.Profile;

namespace GameTests.Multiplayer;

/// <summary>What the menu does with the record of an interrupted match: offer, settle, retry, and what the player is told.</summary>
public class ReconnectDecisionTests : ProfileTest
{
    readonly List<string> losses = new();

    public ReconnectDecisionTests()
    {
        Load();
        MonoSingleton<Matchmaker>.ResetForTests();
        PlayTableController.ResetForTests();
        // The records below refer to these names: "t9" and "s1" can be found, whereas "nope" and
        // "gone" stand for a table and a tournament that no longer exist.
        Config.definedTables = new List<Table> { new("t9", 50, 1000) { buyInMax = 5000 } };
        var sng = new TournamentNormal { tournamentId = "s1" };
        sng.tournamentNormalRounds.Add(new TournamentNormalRound { tableName = "t9" });
        Config.definedTournamentsNormal = new List<TournamentNormal> { sng };
        // Record counts ages back from the same Now, so the limits can be tested to the second, 59
        // against 60.
        ReconnectController.serverNow = () => Now;
        // Losses go into the list as text, for example "s1/gold" when the hard flag is set and
        // "s1/chips" when it is not.
        ReconnectController.recordTournamentLoss = (t, hard) => losses.Add(t.tournamentId + (hard ? "/gold" : "/chips"));
    }

    public override void Dispose()
    {
        // The hook is static and would carry this test's fixed time into later tests, so it is
        // pointed at the server time again.
        ReconnectController.serverNow = () => ServerTimeController.TimeOnServer;
        PlayTableController.ResetForTests();
        Runtime.Reset(new ManualClock());
        MonoSingleton<Matchmaker>.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Saves a match in room-1 that is secondsAgo old; a negative number puts the saved time in the
    /// future.
    /// </summary>
    void Record(string type, string data, double secondsAgo)
    {
        PlayerData.RoomId = "room-1";
        PlayerData.RoomType = type;
        PlayerData.RoomData = data;
        PlayerData.GameSavedTime = Now.AddSeconds(-secondsAgo);
    }

    /// <summary>
    /// Runs three frames before looking, which gives a requested popup time to come up. Each call
    /// to Open or Shown therefore also moves the game on. Popups that are closing, or whose Id is
    /// not above zero, are left out.
    /// </summary>
    static List<Popup> Open()
    {
        Runtime.RunFrames(3);
        return EngineObject.FindObjectsOfType<Popup>(includeInactive: true).Where(p => !p.WillClose && p.Id > 0).ToList();
    }

    /// <summary>The open popups' texts: the body's, or the header's when the body is the generic error one.</summary>
    static string[] Shown() => Open().Select(p => p.bodyDisplay?.text ?? "").ToArray();

    static string T(string id) => LocalizationManager.GetText(id);

    ReconnectController Controller() => new GameObject("reconnect").AddComponent<ReconnectController>();

    /// <summary>
    /// The limits are exclusive: a Holdem record is offered at 59 seconds but not at 60, a normal
    /// tournament at 299 but not at 300. A time in the future counts as recent. An unknown type, a
    /// missing table or an unreadable record is settled even when only 5 seconds old. A loss is
    /// recorded just for the expired tournament that is still defined; "gone" leaves none.
    /// </summary>
    public static TheoryData<string, string, double, bool, string> Checks => new()
    {
        // type, record, seconds since it was saved, offered, what a settled record leaves
        { "Holdem", "t9/1000", 59, true, "" },
        { "Holdem", "t9/1000", 60, false, "" },
        { "Holdem", "t9/1000", -30, true, "" },
        { "TournamentNormal", "s1/0/0/1", 299, true, "" },
        { "TournamentNormal", "s1/0/0/1", 300, false, "s1/gold" },
        { "TournamentNormal", "gone/0/0/0", 600, false, "" },
        { "TournamentDaily", "d1/0/12/27/2026", 30, true, "" },
        { "Poker", "t9/1000", 5, false, "" },
        { "Holdem", "nope/1000", 5, false, "" },
        { "Holdem", "garbled", 5, false, "" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void TheRecordIsOfferedWhileRecentAndSettledOtherwise(string type, string data, double secondsAgo, bool offered, string loss)
    {
        Record(type, data, secondsAgo);
        Controller();
        Runtime.RunFrames(2);
        if (offered)
        {
            Assert.Equal(new[] { T(type.StartsWith("Tournament", StringComparison.Ordinal) ? "tournament_reconnect" : "normal_reconnect") }, Shown());
            Assert.Equal("room-1", PlayerData.RoomId);
        }
        else
        {
            Assert.Empty(Shown());
            Assert.Equal("", PlayerData.RoomId);
            // Settling empties the room id but leaves the type, so RoomId is what tells whether a
            // match is pending.
            Assert.Equal(type, PlayerData.RoomType);
        }
        Assert.Equal(loss == "" ? Array.Empty<string>() : new[] { loss }, losses);
        // Looking at the record must not create a matchmaker; that is left until a reconnect is
        // really asked for.
        Assert.False(Matchmaker.HasInstance());
    }

    [Fact]
    public void NothingHappensOfflineUntilTheFirstConnectedFrameAndTheCheckRunsOnce()
    {
        var online = Matchmaker.isInternetConnected;
        bool connected = false;
        Matchmaker.isInternetConnected = () => connected;
        try
        {
            Record("Holdem", "t9/1000", 10);
            var controller = Controller();
            Runtime.RunFrames(10);
            Assert.Empty(Shown());
            connected = true;
            // Shown runs the frames in which the controller first sees the connection, so no
            // separate RunFrames is needed.
            Assert.Single(Shown());
            // A direct second call must not stack another popup on the open one.
            controller.CheckForOngoingMatches();
            Assert.Single(Shown());
        }
        finally
        {
            Matchmaker.isInternetConnected = online;
        }
    }

    [Fact]
    public void NoOfferComesUpOnceThePlayerIsOnHisWayToAnotherTableAndTheRecordStays()
    {
        var online = Matchmaker.isInternetConnected;
        bool connected = false;
        Matchmaker.isInternetConnected = () => connected;
        try
        {
            Record("Holdem", "t9/1000", 10);
            Controller();
            Runtime.RunFrames(2);
            // Play pressed before the network check answered.
            Matchmaker.Instance!.IsWorking = true;
            connected = true;
            // The frames run here are the first connected ones, and the working matchmaker must
            // hold the offer back. RoomId stays, as the match has been neither offered nor
            // settled.
            Assert.Empty(Shown());
            Assert.Equal("room-1", PlayerData.RoomId);
        }
        finally
        {
            Matchmaker.isInternetConnected = online;
        }
    }

    /// <summary>
    /// A Holdem record is dropped after a single failure, whatever the error. A normal tournament
    /// keeps its record after attempts 1 and 2 and loses it at the third, while InvalidRoom ends a
    /// tournament at the first attempt because there is no room to return to.
    /// </summary>
    public static TheoryData<string, MatchmakingError, int, bool, string> Failures => new()
    {
        // type, error, attempts so far, record kept, what the player sees
        { "Holdem", MatchmakingError.InvalidRoom, 1, false, "normal_inactive_reconnect" },
        { "Holdem", MatchmakingError.RoomFull, 1, false, "tablefull_popup_body" },
        { "Holdem", MatchmakingError.ConnectionFailure, 1, false, "connection_error_pure" },
        { "Holdem", MatchmakingError.StoppedByUser, 1, false, "error_popup_body" },
        { "TournamentNormal", MatchmakingError.RoomFull, 1, true, "error_popup_body" },
        { "TournamentNormal", MatchmakingError.ConnectionFailure, 2, true, "connection_error_pure" },
        { "TournamentNormal", MatchmakingError.Unknown, 3, false, "error_popup_body" },
        { "TournamentDaily", MatchmakingError.InvalidRoom, 1, false, "tournament_inactive_reconnect" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedAttemptSettlesTheMatchOrOffersARetry(string type, MatchmakingError error, int attempts, bool kept, string shown)
    {
        Record(type, type == "Holdem" ? "t9/1000" : type == "TournamentDaily" ? "d1/0/x" : "s1/0/0/0", 10);
        var controller = Controller();
        // Set before any frame runs; otherwise the start-up check would offer this 10-second-old
        // record and its popup would mix with the failure's. Since the check is skipped,
        // isTournament has to be set by hand too.
        controller.checkedAlready = true;
        controller.isTournament = type != "Holdem";
        controller.timesRetried = attempts;
        controller.OnFailure(error, "test");
        Assert.Equal(new[] { T(shown) }, Shown());
        Assert.Equal(kept ? "room-1" : "", PlayerData.RoomId);
        if (!kept) return;
        // With a retry the popup's button brings the offer back.
        Open().Single().ButtonAction(0);
        Assert.True(Runtime.RunUntil(() => Shown().SequenceEqual(new[] { T("tournament_reconnect") }), 300));
    }

    [Fact]
    public void ReconnectAsksForTheRecordedRoomAndTheBackKeyStopsIt()
    {
        Record("Holdem", "t9/1000", 10);
        // Leaves a result of 321 chips waiting before the reconnect; the last assertion expects it
        // in lastWinningChips once the attempt has ended.
        PlayTableController.TempRoomResult(new TableStats { table = Config.definedTables[0], buyIn = 1000 }, 321);
        var controller = Controller();
        controller.checkedAlready = true;
        controller.Reconnect();
        var matchmaker = Matchmaker.Instance!;
        Assert.True(matchmaker.IsWorking);
        Assert.Equal("room-1", matchmaker.knownRoomName);
        Assert.True(matchmaker.isReconnecting);
        Assert.Equal(MatchmakingTarget.NormalGame, matchmaker.CurrentTarget);
        Assert.Equal(1, controller.timesRetried);

        // The back key ends the search as a user stop, so the outcome matches the StoppedByUser
        // row of Failures: the generic error text and an emptied record.
        EscapeButtonEventController.EscapeAction();
        Assert.False(matchmaker.IsWorking);
        Assert.Equal(new[] { T("error_popup_body") }, Shown());
        Assert.Equal("", PlayerData.RoomId);
        Assert.Equal(321L, PlayTableController.lastWinningChips);
    }
}
