/*
 * Runs the leaderboard and archive calls of the plug-in from the logged-in player's side and
 * checks what comes back through their callbacks. A typical test defines its board on the host,
 * creates an account, submits scores, then starts a request whose two callbacks fill one Outcome
 * and runs frames until that is done. Rivals submit through clients of their own, so the plug-in's
 * static login stays with the local player. The host's Gate records calls and helper posts, which
 * is how tests tell a refused or cached request from one that was sent. The later tests call the
 * archive reader, the ranking and the date arithmetic directly, without a board on the host.
 */
using System.Text.Json.Nodes;
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;
using Services.GameBackend;
using ResetInterval = Services.Leaderboards.ResetInterval;

namespace GameTests.CloudPrefs;

/// <summary>The leaderboard and archive calls against a real host: argument checks, positions, resets and archives.</summary>
public sealed class LeaderboardTests : CloudPrefsTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case while the host is shared by the class, so a
    /// random id keeps one case's scores, resets and archives away from the next. Ten hex digits of
    /// the Guid are kept, giving a 12-character id.
    /// </summary>
    private readonly string board = "lb" + Guid.NewGuid().ToString("N")[..10];

    public LeaderboardTests(CloudPrefsHost server) : base(server)
    {
    }

    /// <summary>
    /// Turns a pair of success and failure callbacks into one object that can be waited for. Done
    /// is set last by either path, after the fields it announces.
    /// </summary>
    private sealed class Outcome<T>
    {
        public bool Done;
        public T? Value;
        /// <summary>
        /// Stays null unless Fail ran, so a null Type after Done means success. Check it rather
        /// than Value: for an int, Value is a plain 0 after a failure, not null.
        /// </summary>
        public ErrorType? Type;
        public string? Message;

        public void Ok(T value)
        {
            Value = value;
            Done = true;
        }

        public void Fail(ErrorType type, string msg)
        {
            Type = type;
            Message = msg;
            Done = true;
        }
    }

    /// <summary>
    /// Waits for an answer of either kind; only silence fails here. Callers must look at Type or
    /// Value themselves, and get the same object back so that they can chain that check.
    /// </summary>
    private Outcome<T> Wait<T>(Outcome<T> outcome)
    {
        Assert.True(Until(() => outcome.Done), "no answer");
        return outcome;
    }

    /// <summary>
    /// Initialises the plug-in as well as creating the account, so it must precede any call that
    /// needs a login. It makes a further account each time, so call it once per test and keep the
    /// id.
    /// </summary>
    private string Me() => NewDeviceAccount().id;

    /// <summary>Another player, through a client of his own: logs in, registers his ticket and submits a value.</summary>
    private string OtherPlayerSubmits(string leaderboard, int value)
    {
        // A separate client instead of BackendClient.Default; the rival's ticket lives only in a
        // local variable and is passed along by hand.
        var client = new BackendClient(Server.Host.BaseUrl) { TitleId = MainTitle };
        string? ticket = null, id = null;
        // The random custom id makes each call a different player. Ticket and id are set in the
        // same callback, so waiting for the ticket covers both.
        client.LoginWithCustomID("other-" + Guid.NewGuid().ToString("N"), true, false, r => { ticket = r.SessionTicket; id = r.PlayFabId; }, e => Assert.Fail(e.ErrorMessage));
        Assert.True(Until(() => ticket != null));
        var steps = 0;
        // Adds the ticket to the caller's dictionary and counts the answer in steps. An error
        // reply fails the test at once instead of letting the wait time out.
        void Run(string function, Dictionary<string, object?> args)
        {
            args["SessionTicket"] = ticket;
            client.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = function, FunctionParameter = args }, _ => steps++, e => Assert.Fail(e.ErrorMessage));
        }
        // The ticket registration must be answered before Submit is sent, since Submit identifies
        // the player by that ticket. Hence the wait for one step, then for two.
        Run("SetSessionTicket", new Dictionary<string, object?>());
        Assert.True(Until(() => steps == 1));
        Run("Submit", new Dictionary<string, object?> { ["LeaderboardID"] = leaderboard, ["Value"] = value, ["SubmitType"] = 1 });
        Assert.True(Until(() => steps == 2));
        return id!;
    }

    /// <summary>
    /// Submits as the local player and waits until the host has accepted it, so a read that follows
    /// sees the score. The board must be defined and Me() called beforehand.
    /// </summary>
    private void Submit(int score, SubmitType type = SubmitType.Replace)
    {
        var outcome = new Outcome<bool>();
        PlayFabLeaderboards.Submit(board, score, type, () => outcome.Ok(true), outcome.Fail);
        Wait(outcome);
        Assert.Null(outcome.Type);
    }

    /// <summary>
    /// Adapts the calls that answer with one integer: the caller's lambda receives the two
    /// callbacks and starts the request. A failure is returned, not asserted, so the same helper
    /// serves tests that expect an error.
    /// </summary>
    private Outcome<int> Integer(Action<IntResult, Error> call)
    {
        var outcome = new Outcome<int>();
        call(outcome.Ok, outcome.Fail);
        return Wait(outcome);
    }

    /// <summary>
    /// Each label selects a call in Call, so a new row needs a matching case there. Rows with two
    /// bad arguments pin the order of the checks: for position -1 with amount 200, GetPlayers
    /// reports the position first, while GetPlayersAround reports the excessive amount first.
    /// Messages are compared letter for letter, including their spelling.
    /// </summary>
    public static TheoryData<string, ErrorType, string> RefusedArguments => new()
    {
        { "players amount 0", ErrorType.InvalidParams, "amount can't be less than 1" },
        { "players position -1 amount 200", ErrorType.InvalidParams, "position can't be less than 0" },
        { "players amount 101", ErrorType.AmountExceededMaximum, "" },
        { "around amount 0", ErrorType.InvalidParams, "amount can't be less than 1" },
        { "around user amount 101", ErrorType.AmountExceededMaximum, "" },
        { "around position -1 amount 200", ErrorType.AmountExceededMaximum, "" },
        { "around position -1 amount 10", ErrorType.InvalidParams, "position can't be less than 0" },
        { "names 151", ErrorType.AmountExceededMaximum, "" },
        { "archive no iterations", ErrorType.InvalidParams, "Iteration array is empty" },
        { "archive index -1", ErrorType.InvalidParams, "" },
        { "archive range reversed", ErrorType.Other, "startIndex can't be gigher than endIndex" },
        { "archive dates reversed", ErrorType.InvalidParams, "StartIndex can't be higher than endIndex" },
    };

    /// <summary>
    /// The success callback is null throughout, because a refused call has only its failure to
    /// report. An unknown label throws, so a row without a case cannot pass unnoticed.
    /// </summary>
    private void Call(string name, Error fail)
    {
        // Used by the "names 151" case alone; the ids run from p0 to p150.
        var names = new IterationArchive { userList = Enumerable.Range(0, 151).Select(i => new UserLeaderboardData { playFabId = "p" + i }).ToList() };
        switch (name)
        {
            case "players amount 0": PlayFabLeaderboards.GetPlayers(board, 0, 0, null, fail); break;
            case "players position -1 amount 200": PlayFabLeaderboards.GetPlayers(board, -1, 200, null, fail); break;
            case "players amount 101": PlayFabLeaderboards.GetPlayers(board, 0, 101, null, fail); break;
            // The overloads differ in what follows the board: a lone number is the amount around
            // the local player, a string names another user, and two numbers are position and
            // amount.
            case "around amount 0": PlayFabLeaderboards.GetPlayersAround(board, 0, null, fail); break;
            case "around user amount 101": PlayFabLeaderboards.GetPlayersAround(board, "someone", 101, null, fail); break;
            case "around position -1 amount 200": PlayFabLeaderboards.GetPlayersAround(board, -1, 200, null, fail); break;
            case "around position -1 amount 10": PlayFabLeaderboards.GetPlayersAround(board, -1, 10, null, fail); break;
            case "names 151": PlayFabLeaderboards.GetPlayerNames(names, null, fail); break;
            case "archive no iterations": PlayFabLeaderboards.GetArchiveLeaderboard(board, Array.Empty<int>(), null, fail); break;
            case "archive index -1": PlayFabLeaderboards.GetArchivePlayers(board, -1, null, fail); break;
            case "archive range reversed": PlayFabLeaderboards.GetArchivePlayers(board, 5, 3, null, fail); break;
            case "archive dates reversed": PlayFabLeaderboards.GetArchivePlayers(board, new DateTime(2026, 3, 2), new DateTime(2026, 3, 1), null, fail); break;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// The failure is asserted straight after the call with no frames run in between, so the
    /// refusal has to arrive before the method returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedArguments))]
    public void BadArgumentsAreRefusedAtOnceWithoutARequest(string call, ErrorType type, string message)
    {
        // Without a login the access check would answer before the argument check. The recorded
        // calls are reset afterwards so that the account's own requests don't count.
        Me();
        Server.Gate.ResetCalls();
        (ErrorType, string)? failure = null;
        Call(call, (t, m) => failure = (t, m));
        Assert.Equal((type, message), failure);
        // Gives a request sent by mistake a tenth of a second of real time to reach the host;
        // without it the empty list would prove little.
        Settle(0.1);
        Assert.Empty(Server.Gate.Calls);
    }

    /// <summary>
    /// Walks through three states in order, so the steps can't be swapped. Amount 0 in the first
    /// call would be InvalidParams on its own, which shows that access is checked before arguments.
    /// In the last step the player is still not logged in, so the missing network outranks the
    /// missing login.
    /// </summary>
    [Fact]
    public void TheAccessCheckComesFirst()
    {
        (ErrorType, string)? failure = null;
        PlayFabLeaderboards.GetPlayers(board, 0, 0, null, (t, m) => failure = (t, m));
        Assert.Equal((ErrorType.PluginNotInitialized, ""), failure);
        PlayFabAuthentication.Init(MainTitle);
        PlayFabLeaderboards.GetScore(board, null, (t, m) => failure = (t, m));
        Assert.Equal((ErrorType.UserNotLoggedIn, ""), failure);
        Application.InternetReachability = NetworkReachability.NotReachable;
        PlayFabLeaderboards.GetArchiveLeaderboard(board, new[] { 1 }, null, (t, m) => failure = (t, m));
        Assert.Equal((ErrorType.InternetNotReachable, ""), failure);
    }

    /// <summary>
    /// With scores 50, 30 and 10 the local player is second; positions count from 0, so his is 1.
    /// </summary>
    [Fact]
    public void ScoresPositionsAndPagesComeFromTheBackend()
    {
        Server.Leaderboards.Define(MainTitle, board, ResetInterval.Week);
        var top = OtherPlayerSubmits(board, 50);
        OtherPlayerSubmits(board, 10);
        var me = Me();
        Submit(30);

        Assert.Equal(30, Integer((ok, fail) => PlayFabLeaderboards.GetScore(board, ok, fail)).Value);
        Assert.Equal(1, Integer((ok, fail) => PlayFabLeaderboards.GetPosition(board, ok, fail)).Value);
        Assert.Equal(3, Integer((ok, fail) => PlayFabLeaderboards.GetLeaderboardCount(board, ok, fail)).Value);
        // The board has not been reset yet, so there is no earlier iteration to read.
        Assert.Equal(ErrorType.PreviousIterationDoesntExist, Integer((ok, fail) => PlayFabLeaderboards.GetPreviousScore(board, ok, fail)).Type);

        var page = new Outcome<List<UserLeaderboardData>>();
        PlayFabLeaderboards.GetPlayers(board, 0, 2, page.Ok, page.Fail);
        Wait(page);
        Assert.Equal(new[] { top, me }, page.Value!.Select(r => r.playFabId));
        Assert.Equal(new[] { 50, 30 }, page.Value!.Select(r => r.value));
        Assert.Equal(new[] { 0, 1 }, page.Value!.Select(r => r.position));

        var around = new Outcome<List<UserLeaderboardData>>();
        // An amount of 1 leaves room only for the local player's own row.
        PlayFabLeaderboards.GetPlayersAround(board, 1, around.Ok, around.Fail);
        Wait(around);
        Assert.Equal(me, Assert.Single(around.Value!).playFabId);

        var higher = new Outcome<bool>();
        // The stored score is 30, so 20 is refused with an error rather than silently ignored.
        PlayFabLeaderboards.Submit(board, 20, SubmitType.ReplaceIfHigher, () => higher.Ok(true), higher.Fail);
        Assert.Equal(ErrorType.ValueNotHigher, Wait(higher).Type);
        var unknown = Integer((ok, fail) => PlayFabLeaderboards.GetScore("no-such-board", ok, fail));
        Assert.Equal(ErrorType.WrongLeaderboardID, unknown.Type);
    }

    /// <summary>
    /// The expected start is the position less half the amount in whole numbers, and not below 0: 3
    /// - 5 gives 0, 20 - 5 gives 15, and 20 - 0 gives 20 because half of 1 rounds down. The board
    /// is empty, so the recorded request is checked and not the rows.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 0)]
    [InlineData(20, 10, 15)]
    [InlineData(20, 1, 20)]
    public void AroundAPositionAsksForThePageCentredOnIt(int position, int amount, int asked)
    {
        Server.Leaderboards.Define(MainTitle, board, ResetInterval.None);
        Me();
        Server.Gate.ResetCalls();
        var rows = new Outcome<List<UserLeaderboardData>>();
        PlayFabLeaderboards.GetPlayersAround(board, position, amount, rows.Ok, rows.Fail);
        Wait(rows);
        var call = Assert.Single(Server.Gate.CallsOf("GetPlayers"));
        Assert.Equal(asked, call["Position"]!.GetValue<int>());
        Assert.Equal(amount, call["Amount"]!.GetValue<int>());
    }

    /// <summary>
    /// Submitting -5 succeeds; it is reading it back that fails, so a negative score can be stored
    /// but not fetched through GetScore.
    /// </summary>
    [Fact]
    public void ANegativeScoreIsAWrongResultType()
    {
        Server.Leaderboards.Define(MainTitle, board, ResetInterval.None);
        Me();
        Submit(-5);
        var score = Integer((ok, fail) => PlayFabLeaderboards.GetScore(board, ok, fail));
        Assert.Equal((ErrorType.ServerScript, "Wromg result type"), (score.Type!.Value, score.Message));
    }

    [Fact]
    public void TheResetScheduleIsReadAndTheTimeToTheNextResetAdvances()
    {
        var activation = new DateTime(2026, 3, 4, 14, 37, 0, DateTimeKind.Utc);
        // Set before Define, so that the hourly board starts at 14:37 on the host's clock and its
        // first reset falls on the next full hour, 15:00.
        Server.LeaderboardClock.Use(() => activation);
        Server.Leaderboards.Define(MainTitle, board, ResetInterval.Hour);
        Me();
        // The time is worked out from cached data only, so it is null until GetLeaderboardData has
        // answered for this board.
        Assert.Null(PlayFabLeaderboards.GetTimeToNextReset(board));

        var data = new Outcome<LeaderboardData>();
        PlayFabLeaderboards.GetLeaderboardData(board, data.Ok, data.Fail);
        Wait(data);
        Assert.Null(data.Type);
        Assert.Equal(IntervalType.Hour, data.Value.intervalType);
        Assert.Equal(0, data.Value.currentIteration);
        Assert.Equal(new DateTime(2026, 3, 4, 15, 0, 0), data.Value.nextResetDate);
        Assert.Equal(data.Value.nextResetDate + PlayFabHelper.FullHourTimeDiffernce!.Value, data.Value.nextResetLocalDate);

        // A cached local reset three hours in the past moves on hour by hour to the first not before now.
        var entry = PlayFabLeaderboards.leaderboardDataDictionary[board];
        // Stored back explicitly, so that the change reaches the dictionary even where the entry
        // is a copy.
        entry.nextResetLocalDate = PlayFabHelper.LocalNow().AddHours(-3);
        PlayFabLeaderboards.leaderboardDataDictionary[board] = entry;
        // Three steps of an hour lead back to about now. Depending on how far the clock has moved
        // meanwhile, the result is near zero or near a full hour, so both ends are allowed.
        var left = PlayFabLeaderboards.GetTimeToNextReset(board)!.Value;
        Assert.InRange(left, TimeSpan.Zero, TimeSpan.FromHours(1));
        // Only the local date moves on; the host's date in the cache stays as it was received.
        Assert.Equal(data.Value.nextResetDate, PlayFabLeaderboards.leaderboardDataDictionary[board].nextResetDate);
    }

    /// <summary>
    /// An interval of None is reported through the failure callback, not as data without a date. An
    /// empty id gives a different error, InvalidParams with no message.
    /// </summary>
    [Fact]
    public void ALeaderboardThatNeverResetsIsReportedAsSuch()
    {
        Server.Leaderboards.Define(MainTitle, board, ResetInterval.None);
        Me();
        var data = new Outcome<LeaderboardData>();
        PlayFabLeaderboards.GetLeaderboardData(board, data.Ok, data.Fail);
        Assert.Equal(ErrorType.LeaderboardNotResettable, Wait(data).Type);

        var empty = new Outcome<LeaderboardData>();
        PlayFabLeaderboards.GetLeaderboardData("", empty.Ok, empty.Fail);
        Assert.Equal((ErrorType.InvalidParams, ""), (Wait(empty).Type!.Value, empty.Message));
    }

    /// <summary>
    /// 4 March 2026 is a Wednesday and weeks reset on Monday at midnight. A start exactly on a
    /// reset moves to the following one, as 9 March goes to 16 March. Months go to the first of the
    /// next month, so 31 January gives 1 February.
    /// </summary>
    public static TheoryData<DateTime, IntervalType, DateTime> Resets => new()
    {
        { new DateTime(2026, 3, 4, 14, 37, 0), IntervalType.Hour, new DateTime(2026, 3, 4, 15, 0, 0) },
        { new DateTime(2026, 3, 4, 14, 37, 0), IntervalType.Day, new DateTime(2026, 3, 5) },
        { new DateTime(2026, 3, 4, 14, 37, 0), IntervalType.Week, new DateTime(2026, 3, 9) },
        { new DateTime(2026, 3, 4, 14, 37, 0), IntervalType.Month, new DateTime(2026, 4, 1) },
        { new DateTime(2026, 1, 31, 9, 0, 0), IntervalType.Month, new DateTime(2026, 2, 1) },
        { new DateTime(2026, 3, 9, 0, 0, 0), IntervalType.Week, new DateTime(2026, 3, 16) },
        // A Sunday start resets on the next day, not eight days later.
        { new DateTime(2026, 3, 8, 23, 0, 0), IntervalType.Week, new DateTime(2026, 3, 9) },
    };

    /// <summary>
    /// DateTime equality ignores Kind, so Kind needs an assertion of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Resets))]
    public void NextResetFollowsTheInterval(DateTime start, IntervalType interval, DateTime expected)
    {
        var next = PlayFabLeaderboards.GetNextReset(start, interval);
        Assert.Equal(expected, next);
        Assert.Equal(DateTimeKind.Unspecified, next.Kind);
    }

    /// <summary>A finished iteration 0 with three players, the local one in the middle with 40.</summary>
    private (string me, string top) FinishedIteration(bool unique)
    {
        Server.Leaderboards.Define(MainTitle, board, ResetInterval.Week, unique);
        var top = OtherPlayerSubmits(board, 90);
        // In a unique board the rival gets 39, leaving the value 40 to the local player alone; in
        // a plain one he gets 40 to force a tie.
        OtherPlayerSubmits(board, unique ? 39 : 40);
        var me = Me();
        Submit(40);
        // Closes iteration 0 and must come after the submissions, which would otherwise belong to
        // the iteration that follows.
        Server.Leaderboards.ResetNow(MainTitle, board);
        return (me, top);
    }

    /// <summary>
    /// Iteration 0 exists and 99 does not; the missing one comes back as an entry with its own
    /// error while the request as a whole succeeds. Both are covered by a single helper post, and
    /// the count still being 1 after the second request proves that it was answered locally.
    /// </summary>
    [Fact]
    public void AStandingIsDownloadedOnceAndThenAnsweredFromTheCache()
    {
        FinishedIteration(unique: false);
        Server.Gate.ResetCalls();
        var first = new Outcome<List<PlayerLeaderboard>>();
        PlayFabLeaderboards.GetArchiveLeaderboard(board, new[] { 0, 99 }, first.Ok, first.Fail);
        Wait(first);
        // After a download the standings sort by iteration.
        Assert.Equal(
            new[] { new PlayerLeaderboard(ErrorType.None, 1, 40, 0), new PlayerLeaderboard(ErrorType.IterationNotFound, 0, 0, 99) },
            first.Value!.ToArray());
        Assert.Equal(1, Server.Gate.HelperPosts);
        Assert.Equal(1f, PlayFabLeaderboards.Progress);

        var second = new Outcome<List<PlayerLeaderboard>>();
        PlayFabLeaderboards.GetArchiveLeaderboard(board, new[] { 0 }, second.Ok, second.Fail);
        Wait(second);
        Assert.Equal(new PlayerLeaderboard(ErrorType.None, 1, 40, 0), Assert.Single(second.Value!));
        Assert.Equal(1, Server.Gate.HelperPosts);
    }

    /// <summary>
    /// The two players with 40 share position 1. Their order within the tie is not asserted, so
    /// only the leader's id is checked by row.
    /// </summary>
    [Fact]
    public void ARankedIterationSharesPositionsOfEqualValuesInAPlainLeaderboard()
    {
        var (me, top) = FinishedIteration(unique: false);
        var archive = new Outcome<LeaderboardArchive>();
        PlayFabLeaderboards.GetArchivePlayers(board, 0, archive.Ok, archive.Fail);
        Wait(archive);
        Assert.Null(archive.Type);
        var iteration = Assert.Single(archive.Value!.iterationList);
        Assert.Equal(ErrorType.None, iteration.errorType);
        Assert.Equal(me, iteration.playerID);
        Assert.Equal(new[] { 0, 1, 1 }, iteration.userList.Select(r => r.position));
        Assert.Equal(new[] { 90, 40, 40 }, iteration.userList.Select(r => r.value));
        Assert.Equal(top, iteration.userList[0].playFabId);
        Assert.NotNull(ArchiveFileManager.Load(board, 0));

        // The end index is inclusive: 0 to 2 gives three entries, with those not yet finished
        // marked IterationNotFound.
        var range = new Outcome<LeaderboardArchive>();
        PlayFabLeaderboards.GetArchivePlayers(board, 0, 2, range.Ok, range.Fail);
        Wait(range);
        Assert.Equal(new[] { (ErrorType.None, 0), (ErrorType.IterationNotFound, 1), (ErrorType.IterationNotFound, 2) },
            range.Value!.iterationList.Select(i => (i.errorType, i.leaderboardeIteration)));

        var previous = new Outcome<LeaderboardArchive>();
        PlayFabLeaderboards.GetPreviousIterationPlayers(board, previous.Ok, previous.Fail);
        Wait(previous);
        Assert.Equal(0, Assert.Single(previous.Value!.iterationList).leaderboardeIteration);
    }

    /// <summary>
    /// In a unique board a value belongs to one player, so the local score of 40 is enough to find
    /// his row. That row takes his id and the file is rewritten, while playerID keeps the account
    /// it was built for. No helper post is made.
    /// </summary>
    [Fact]
    public void ACachedUniqueIterationBuiltForAnotherAccountIsRelabelledForTheCurrentOne()
    {
        var (me, _) = FinishedIteration(unique: true);
        ArchiveFileManager.Save(board, new IterationArchive
        {
            errorType = ErrorType.None,
            leaderboardeIteration = 0,
            playerID = "someone-else",
            userList = new List<UserLeaderboardData>
            {
                new() { playFabId = "a", value = 90, position = 0 },
                new() { playFabId = "stranger", value = 40, position = 1 },
                new() { playFabId = "c", value = 39, position = 2 },
            },
        });
        Server.Gate.ResetCalls();
        var archive = new Outcome<LeaderboardArchive>();
        PlayFabLeaderboards.GetArchivePlayers(board, 0, archive.Ok, archive.Fail);
        Wait(archive);
        var iteration = Assert.Single(archive.Value!.iterationList);
        Assert.Equal("someone-else", iteration.playerID);
        Assert.Equal(me, iteration.userList[1].playFabId);
        Assert.Equal(me, ArchiveFileManager.Load(board, 0)!.userList[1].playFabId);
        Assert.Equal(0, Server.Gate.HelperPosts);
    }

    [Fact]
    public void AFailingHelperEndpointEndsTheRequestWithAReport()
    {
        FinishedIteration(unique: false);
        // Armed after the setup, so that only the archive download meets the 503.
        Server.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, Operation = "PlayFab.php", ErrorCode = 503 });
        var archive = new Outcome<LeaderboardArchive>();
        PlayFabLeaderboards.GetArchivePlayers(board, 0, archive.Ok, archive.Fail);
        Wait(archive);
        Assert.Equal((ErrorType.PhpScript, "ConnectionFailed"), (archive.Type!.Value, archive.Message));
        // Progress must reach 1 on failure too, or anything waiting for it would never finish.
        Assert.Equal(1f, PlayFabLeaderboards.Progress);
    }

    /// <summary>
    /// Both CRLF and LF separate records, and blank lines don't count as records. An empty text is
    /// a valid file with 0 records, unlike an unreadable one, which gives null.
    /// </summary>
    public static TheoryData<string, int> Files => new()
    {
        { "", 0 },
        { "{\"Value\":9,\"PlayerId\":\"a\"}\r\n{\"Value\":7,\"PlayerId\":\"b\"}\r\n", 2 },
        { "{\"Value\":9,\"PlayerId\":\"a\"}\r\n{\"Value\":7,\"PlayerId\":\"b\"}", 2 },
        { "{\"Value\":9,\"PlayerId\":\"a\"}\n{\"Value\":7,\"PlayerId\":\"b\"}\n", 2 },
        { "{\"Value\":9,\"PlayerId\":\"a\"}\r\n\r\n", 1 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void ArchiveFilesReadWithOrWithoutTheLastLineBreak(string text, int records)
    {
        Assert.Equal(records, PlayFabLeaderboards.ReadArchiveFile(text)!.Count);
    }

    /// <summary>
    /// One bad line rejects the whole file: in the second case the good first record is not
    /// returned either.
    /// </summary>
    [Theory]
    [InlineData("not json\r\n")]
    [InlineData("{\"Value\":9,\"PlayerId\":\"a\"}\r\n[1]\r\n")]
    [InlineData("{\"Value\":\"x\",\"PlayerId\":\"a\"}\r\n")]
    public void AFileOfAnotherFormatIsUnreadable(string text)
    {
        Assert.Null(PlayFabLeaderboards.ReadArchiveFile(text));
    }

    /// <summary>
    /// Ids follow the order of the values, p0 for the first, so a row whose id was replaced can be
    /// recognised.
    /// </summary>
    private static List<ArchivePlayer> Players(params int[] values) =>
        values.Select((v, i) => new ArchivePlayer { Value = v, PlayerId = "p" + i }).ToList();

    /// <summary>
    /// For 9, 7, 7, 5 the plain form shares position 1 and then skips to 3, while the unique form,
    /// the overload with a local score, numbers rows straight through. Different iteration numbers
    /// keep the two saved files apart.
    /// </summary>
    [Fact]
    public void PlainAndUniqueIterationsRankDifferently()
    {
        Me();
        var plain = PlayFabLeaderboards.CreateIterationArchive(board, Players(9, 7, 7, 5), 3);
        Assert.Equal(new[] { 0, 1, 1, 3 }, plain.userList.Select(r => r.position));
        var unique = PlayFabLeaderboards.CreateIterationArchive(board, Players(9, 7, 7, 5), null, 4);
        Assert.Equal(new[] { 0, 1, 2, 3 }, unique.userList.Select(r => r.position));
        Assert.All(plain.userList.Concat(unique.userList), r => Assert.Equal("", r.displayName));
        Assert.NotNull(ArchiveFileManager.Load(board, 3));
        Assert.NotNull(ArchiveFileManager.Load(board, 4));
    }

    /// <summary>
    /// int.MinValue acts as an end mark: its own row and the 1 after it are both dropped.
    /// </summary>
    [Fact]
    public void AUniqueIterationEndsAtTheSmallestValue()
    {
        Me();
        var archive = PlayFabLeaderboards.CreateIterationArchive(board, Players(9, 7, int.MinValue, 1), null, 1);
        Assert.Equal(new[] { 9, 7 }, archive.userList.Select(r => r.value));
    }

    /// <summary>
    /// Without a local score no row is relabelled. With a score of 7 the row holding 7 changes from
    /// p1 to the local id. The standing is likewise found by value, so asking for 8, which no row
    /// holds, gives UserNotInLeaderboard, as does leaving the score out.
    /// </summary>
    [Fact]
    public void ARowIsTheLocalPlayersOnlyWhenHeHasAScore()
    {
        var me = Me();
        var without = PlayFabLeaderboards.CreateIterationArchive(board, Players(9, 0, -1), null, 1);
        Assert.DoesNotContain(me, without.userList.Select(r => r.playFabId));
        var with = PlayFabLeaderboards.CreateIterationArchive(board, Players(9, 7, 5), 7, 2);
        Assert.Equal(new[] { "p0", me, "p2" }, with.userList.Select(r => r.playFabId));
        Assert.Equal(new PlayerLeaderboard(ErrorType.None, 1, 7, 2), PlayFabLeaderboards.GetPlayerLeaderboard(with, 7));
        Assert.Equal(new PlayerLeaderboard(ErrorType.UserNotInLeaderboard, 0, 0, 2), PlayFabLeaderboards.GetPlayerLeaderboard(with, 8));
        Assert.Equal(new PlayerLeaderboard(ErrorType.UserNotInLeaderboard, 0, 0, 1), PlayFabLeaderboards.GetPlayerLeaderboard(without));
    }
}
