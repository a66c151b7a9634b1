/*
 * Runs server-script calls through `PlayFabHelper.ExecuteCloudScript` against the fixture's
 * backend and checks what reaches the callbacks. Most tests send a `Reply` for the `TestReply`
 * script to hand back, collect the answer in an `Outcome`, and wait with `Until` because answers
 * arrive later. Failures the script cannot produce itself are armed in `Fixture.Faults`, whose
 * `Pending` count also shows how many sends went out. Back-off waits run on the manual clock, so
 * they end only when a test calls `Runtime.Step`. The constructor logs a new device account in
 * first, since script calls need a session.
 */
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;
using Services.GameBackend;

namespace GameTests.Backend;

/// <summary>Server-script calls through the plug-in: the ResultType mapping, script errors, retries and back-off.</summary>
public sealed class ScriptExecutorTests : BackendGameTest
{
    public ScriptExecutorTests(GameBackendFixture fixture) : base(fixture)
    {
        NewDeviceAccount();
    }

    /// <summary>
    /// Collects whichever callback ran. `Type` stays null on success, so tests tell success from
    /// failure by it; `Done` is set last in both callbacks.
    /// </summary>
    private sealed class Outcome
    {
        public bool Done;
        public object? Value;
        public ErrorType? Type;
        public string? Message;
        public object? CustomData;
    }

    /// <summary>
    /// Returns before the answer is in, so callers must wait for `Done` before they read the other
    /// fields. The fixed "my-data" lets a test check that the caller's context comes back.
    /// </summary>
    private Outcome Call(Dictionary<string, object?> parameters, string script = "TestReply")
    {
        var outcome = new Outcome();
        PlayFabHelper.ExecuteCloudScript(script, parameters, (value, data) =>
        {
            outcome.Value = value;
            outcome.CustomData = data;
            outcome.Done = true;
        }, (type, msg, data) =>
        {
            outcome.Type = type;
            outcome.Message = msg;
            outcome.CustomData = data;
            outcome.Done = true;
        }, "my-data");
        return outcome;
    }

    private static Dictionary<string, object?> Reply(object? functionResult) => new() { ["Reply"] = functionResult };

    /// <summary>
    /// Type 2 takes its message from `Value`: a string as it is, an object as compact JSON, a
    /// missing one as empty text. A type that is unknown, negative, fractional, a string or absent,
    /// and a result that is no object, all become `ServerScript` with one fixed message, whose
    /// spelling must match the plug-in's.
    /// </summary>
    public static TheoryData<string, ErrorType, string> FailingResultTypes => new()
    {
        { "{\"ResultType\":1}", ErrorType.WrongLeaderboardID, "" },
        { "{\"ResultType\":2,\"Value\":\"abc\"}", ErrorType.ServerScript, "abc" },
        { "{\"ResultType\":2}", ErrorType.ServerScript, "" },
        { "{\"ResultType\":2,\"Value\":{\"a\":1}}", ErrorType.ServerScript, "{\"a\":1}" },
        { "{\"ResultType\":3}", ErrorType.ValueNotHigher, "" },
        { "{\"ResultType\":4}", ErrorType.PreviousIterationDoesntExist, "" },
        { "{\"ResultType\":5}", ErrorType.UserNotInLeaderboard, "" },
        { "{\"ResultType\":8}", ErrorType.ServerScript, "Wromg result type" },
        { "{\"ResultType\":-1}", ErrorType.ServerScript, "Wromg result type" },
        { "{\"ResultType\":1.5}", ErrorType.ServerScript, "Wromg result type" },
        { "{\"ResultType\":\"0\"}", ErrorType.ServerScript, "Wromg result type" },
        { "{\"Value\":1}", ErrorType.ServerScript, "Wromg result type" },
        { "[0]", ErrorType.ServerScript, "Wromg result type" },
        { "null", ErrorType.ServerScript, "Wromg result type" },
    };

    [Theory]
    [MemberData(nameof(FailingResultTypes))]
    public void ResultTypesMapToTheirErrors(string functionResult, ErrorType type, string message)
    {
        // The result is parsed to a `JsonElement` so that it is sent as JSON structure; passed as
        // a string it would arrive as quoted text.
        var outcome = Call(Reply(System.Text.Json.JsonDocument.Parse(functionResult).RootElement.Clone()));
        Assert.True(Until(() => outcome.Done));
        Assert.Equal(type, outcome.Type);
        Assert.Equal(message, outcome.Message);
        Assert.Equal("my-data", outcome.CustomData);
    }

    [Fact]
    public void ResultTypeZeroHandsOverTheValueOrNull()
    {
        // A type 0 without a `Value` is still a success and hands over null, so callers cannot
        // take null for a failure.
        var withValue = Call(Reply(new Dictionary<string, object?> { ["ResultType"] = 0, ["Value"] = new Dictionary<string, object?> { ["soft"] = 5 } }));
        var without = Call(Reply(new Dictionary<string, object?> { ["ResultType"] = 0 }));
        Assert.True(Until(() => withValue.Done && without.Done));
        Assert.Null(withValue.Type);
        Assert.Equal("{\"soft\":5}", withValue.Value!.ToString());
        Assert.Null(without.Type);
        Assert.Null(without.Value);
    }

    [Fact]
    public void WrongTicketRaisesTheNotificationAlsoWithoutAFailureCallback()
    {
        // The counter shows that the notification comes from the call itself: the failure callback
        // is null, and the success callback must stay silent.
        var raised = 0;
        PlayFabHelper.WrongSessionTicket += () => raised++;
        var done = false;
        PlayFabHelper.ExecuteCloudScript("TestReply", Reply(new Dictionary<string, object?> { ["ResultType"] = 7 }), (_, _) => done = true, null, null);
        Assert.True(Until(() => raised == 1));
        Assert.False(done);
    }

    /// <summary>
    /// The error code picks the type and, with it, where the message comes from. Code 1001 gives a
    /// fixed text and 1195 an empty one. Code 1000 uses `errorDetails`, and 1089 uses
    /// `errorMessage`. Where that detail is missing, or no log holds an API error, the script's own
    /// error text "script broke" is used.
    /// </summary>
    public static TheoryData<string, ErrorType, string> ScriptErrors => new()
    {
        // The latest Error statement with an apiError decides; later statements of other levels are passed over.
        { "[{\"Level\":\"Error\",\"Message\":\"m\",\"Data\":{\"apiError\":{\"errorCode\":1001}}},{\"Level\":\"Info\",\"Message\":\"i\"}]", ErrorType.InvalidParams, "user not found" },
        { "[{\"Level\":\"Error\",\"Message\":\"m\",\"Data\":{\"apiError\":{\"errorCode\":1195}}},{\"Level\":\"Error\",\"Message\":\"no api error\",\"Data\":{}}]", ErrorType.WrongLeaderboardID, "" },
        { "[{\"Level\":\"Error\",\"Message\":\"m\",\"Data\":{\"apiError\":{\"errorCode\":1000,\"errorDetails\":\"bad field\"}}}]", ErrorType.InvalidParams, "bad field" },
        { "[{\"Level\":\"Error\",\"Message\":\"m\",\"Data\":{\"apiError\":{\"errorCode\":1000}}}]", ErrorType.InvalidParams, "script broke" },
        { "[{\"Level\":\"Error\",\"Message\":\"m\",\"Data\":{\"apiError\":{\"errorCode\":1089,\"errorMessage\":\"not allowed\"}}}]", ErrorType.PlayFab, "not allowed" },
        { "[{\"Level\":\"Error\",\"Message\":\"m\",\"Data\":{\"apiError\":{\"errorCode\":-5}}}]", ErrorType.PlayFab, "script broke" },
        { "[]", ErrorType.PlayFab, "script broke" },
    };

    [Theory]
    [MemberData(nameof(ScriptErrors))]
    public void ScriptErrorsAreReadFromTheirErrorLogs(string logs, ErrorType type, string message)
    {
        var outcome = Call(new Dictionary<string, object?> { ["Fail"] = "script broke", ["Logs"] = System.Text.Json.JsonDocument.Parse(logs).RootElement.Clone() });
        Assert.True(Until(() => outcome.Done));
        Assert.Equal(type, outcome.Type);
        Assert.Equal(message, outcome.Message);
    }

    [Fact]
    public void AnUnknownScriptIsAPlayFabFailure()
    {
        // The name of the missing script must survive into the message, as it is the only hint to
        // the cause.
        var outcome = Call(new Dictionary<string, object?>(), "NoSuchScript");
        Assert.True(Until(() => outcome.Done));
        Assert.Equal(ErrorType.PlayFab, outcome.Type);
        Assert.Contains("NoSuchScript", outcome.Message);
    }

    [Fact]
    public void RateLimitedCallsBackOffTwelveTimesThenGiveUp()
    {
        // Waits grow by a factor of 10^0.2, about 1.585, from 1 s. The twelfth is 158.5 s, still
        // under the limit of 180; the thirteenth would be 251.19 s, so the call gives up instead.
        // The limit is held against the single wait, not the sum, which is already about 428 s
        // after twelve.
        PlayFabPluginSettings.MaxRequestTime = 180f;
        // A count of 100 is far more than the sends expected, so the faults cannot run out and let
        // a call through. `Pending` is then 100 minus the sends so far.
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1199, Operation = "ExecuteCloudScript", Count = 100 });
        var outcome = Call(Reply(new Dictionary<string, object?> { ["ResultType"] = 0 }));
        var expected = new[] { 1f, 1.585f, 2.512f, 3.981f, 6.310f, 10f, 15.85f, 25.12f, 39.81f, 63.10f, 100f, 158.5f };
        var sends = 1;
        Assert.True(Until(() => Fixture.Faults.Pending == 100 - sends));
        // Counts the log lines written when a wait begins, one per refusal that came back.
        // Stepping the clock before that line appears would use up time the wait never sees.
        int waitsStarted() => PluginLog.Count(l => l.Contains("ExecuteCloudScriptAgain,", StringComparison.Ordinal));
        foreach (var wait in expected)
        {
            // The wait starts when the refusal of the last send has come back: the clock moves only after that.
            Assert.True(Until(() => waitsStarted() == sends), $"the refusal of send {sends} did not come back");
            // Just before the wait ends nothing is resent; right after it, the resend goes out.
            Runtime.Step(wait * 0.98f);
            // Gives an early resend real time to reach the backend, so that the unchanged count
            // below means something.
            Settle(0.05);
            Assert.Equal(100 - sends, Fixture.Faults.Pending);
            // The two steps add up to 1.01 times the wait, for example 98 s and 3 s for the wait
            // of 100 s, which leaves a margin for float rounding.
            Runtime.Step(wait * 0.03f);
            sends++;
            Assert.True(Until(() => Fixture.Faults.Pending == 100 - sends), $"resend {sends - 1} after {wait}s did not go out");
        }
        Assert.True(Until(() => outcome.Done));
        Assert.Equal(ErrorType.RequestRateLimitExceeded, outcome.Type);
        Assert.Equal("", outcome.Message);
        // The first send plus twelve resends.
        Assert.Equal(13, sends);
        // The wait that went over the limit is logged although it is never started; only its
        // leading digits are compared in the second form, as the rest depends on float rounding.
        Assert.Contains(PluginLog, l => l.EndsWith("waitTime - 251.18872", StringComparison.Ordinal) || l.Contains("waitTime - 251.1", StringComparison.Ordinal));
    }

    [Fact]
    public void BeforeInitTheFirstRetryableFailureGivesUpAtOnce()
    {
        // The time limit as it is before Init sets it.
        PlayFabPluginSettings.MaxRequestTime = 0;
        // With a limit of 0 even the first wait of 1 s is too long. One of the five faults is used
        // up, so the 4 still pending prove there was no resend.
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1123, Operation = "ExecuteCloudScript", Count = 5 });
        var outcome = Call(Reply(new Dictionary<string, object?> { ["ResultType"] = 0 }));
        Assert.True(Until(() => outcome.Done));
        Assert.Equal(ErrorType.RequestRateLimitExceeded, outcome.Type);
        Assert.Equal(4, Fixture.Faults.Pending);
    }

    [Fact]
    public void ABusyReplyAndAClientErrorShareOneBackOff()
    {
        PlayFabPluginSettings.MaxRequestTime = 180f;
        // Two different refusals are armed for one call: a busy result from the script and an
        // error code from the service. The waits of 1 s and then 1.5848 s show that the second
        // refusal continues the first one's back-off; separate counters would give 1 s twice. The
        // third send gets through with "ok".
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ScriptResultType, ResultType = 6, Script = "TestReply" });
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1123, Operation = "ExecuteCloudScript" });
        var outcome = Call(Reply(new Dictionary<string, object?> { ["ResultType"] = 0, ["Value"] = "ok" }));
        Assert.True(Until(() => PluginLog.Any(l => l.Contains("waitTime - 1,") || l.EndsWith("waitTime - 1"))));
        Runtime.Step(1.01f);
        Assert.True(Until(() => PluginLog.Any(l => l.Contains("waitTime - 1.5848"))));
        Runtime.Step(1.6f);
        Assert.True(Until(() => outcome.Done));
        Assert.Equal("ok", outcome.Value);
    }

    [Fact]
    public void ARetriedCallSendsTheTicketOfTheCurrentLogin()
    {
        PlayFabPluginSettings.MaxRequestTime = 180f;
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1199, Operation = "ExecuteCloudScript" });
        var outcome = Call(new Dictionary<string, object?>(), "CheckSessionTicket");
        // The fault is used up when the backend refuses the call, which is before the client has
        // read the refusal; the short settle lets the wait begin before the new login.
        Assert.True(Until(() => Fixture.Faults.Pending == 0));
        Settle(0.1);

        // A new login during the wait replaces (and registers) the ticket; the old one is no longer valid.
        var relogged = false;
        PlayFabAuthentication.LoginWithCustomID(() => relogged = true, Fail);
        Assert.True(Until(() => relogged));
        Runtime.Step(1.01f);
        Assert.True(Until(() => outcome.Done));
        // The script checks the ticket it is sent, so a success here means that the resend read
        // the ticket afresh; a copy kept from the first send would be refused.
        Assert.Null(outcome.Type);
    }

    [Fact]
    public void ServerLogLinesNeedTheMainGateToo()
    {
        PlayFabPluginSettings.ServerLogEnable = true;
        var first = Call(new Dictionary<string, object?> { ["Reply"] = new Dictionary<string, object?> { ["ResultType"] = 0 }, ["Logs"] = new[] { new Dictionary<string, object?> { ["Level"] = "Info", ["Message"] = "hello" } } });
        Assert.True(Until(() => first.Done));
        Assert.Contains("[Playfab][Helper] server log: hello", PluginLog);

        PluginLog.Clear();
        // `ServerLogEnable` is still on, so the empty log shows that the main gate alone silences
        // server lines.
        PlayFabPluginSettings.LogEnable = false;
        var second = Call(new Dictionary<string, object?> { ["Reply"] = new Dictionary<string, object?> { ["ResultType"] = 0 }, ["Logs"] = new[] { new Dictionary<string, object?> { ["Level"] = "Info", ["Message"] = "hello" } } });
        Assert.True(Until(() => second.Done));
        Assert.Empty(PluginLog);
    }

    [Fact]
    public void AFreshHostObjectIsMadeAfterTheOldOneWasDestroyed()
    {
        var first = PlayFabHelper.PlayFabController;
        Assert.Same(first, PlayFabHelper.PlayFabController);
        Assert.Equal("PlayFabPlugin", first.GameObject.Name);
        EngineObject.Destroy(first.GameObject);
        // Destruction is completed by a tick; after it the property must notice that its cached
        // object is dead and build another.
        Runtime.Tick();
        var second = PlayFabHelper.PlayFabController;
        Assert.NotSame(first, second);
        // An engine object converts to true only while it is alive, so this checks more than a
        // null test would.
        Assert.True(second);
    }

    [Fact]
    public void TheGuardLogsItsFailureWithTheMessageOnlyWhenThereIsOne()
    {
        // Result type 7 carries no message, so the logged line must end after the error type, with
        // no trailing separator.
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ScriptResultType, ResultType = 7, Script = "CheckSessionTicket" });
        ErrorType? type = null;
        object? data = null;
        PlayFabHelper.CheckSessionTicket(_ => Assert.Fail("wrong ticket"), (t, _, d) => { type = t; data = d; }, "ctx");
        Assert.True(Until(() => type != null));
        Assert.Equal(ErrorType.WrongSessionTicket, type);
        Assert.Equal("ctx", data);
        Assert.Contains("[Playfab][Helper] CheckSessionTicketFail - WrongSessionTicket", PluginLog);

        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ScriptResultType, ResultType = 2, Script = "CheckSessionTicket" });
        type = null;
        // Either callback may be null: the failing check runs here without a success callback, and
        // the passing one below without a failure callback.
        PlayFabHelper.CheckSessionTicket(null, (t, _, _) => type = t, null);
        Assert.True(Until(() => type != null));
        Assert.Equal(ErrorType.ServerScript, type);

        object? passed = null;
        PlayFabHelper.CheckSessionTicket(d => passed = d, null, "ok-ctx");
        Assert.True(Until(() => passed != null));
        Assert.Equal("ok-ctx", passed);
    }
}
