/*
 * Drives BackendClient against a real host from HostFixture. Calls report through a success or a
 * failure callback, so each test starts a call, lets the callback store its result in a local
 * variable, and runs engine frames with EnginePump.Until until that variable is set. The callback
 * that must not run fails the test. Tests that need an account call LogIn first, and faults are
 * armed on the host just before the call they are meant for.
 */
using Platform.Backend;
using Services.GameBackend;
using BackendError = Platform.Backend.BackendError;
using ServicesTests.GameBackend;

namespace ServicesTests.Platform;

// Runs engine frames and HTTP requests: in one collection with HttpRequestTests, so the two never run side by side.
[Collection("Engine")]
public sealed class BackendClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a host, its accounts and its
    /// armed faults are not carried from one test to the next.
    /// </summary>
    private readonly HostFixture host = new();
    private readonly BackendClient client;

    public BackendClientTests()
    {
        // The engine runtime is static and outlives a test, so it is reset on a new manual clock
        // before the client is created.
        EnginePump.Reset();
        client = new BackendClient(host.Host.BaseUrl) { TitleId = GameBackendModule.MainTitleId };
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void ASuccessfulLoginMakesTheAccountCurrentAndAFailedOneChangesNothing()
    {
        LoginResult? login = null;
        client.LoginWithCustomID("client-" + Guid.NewGuid().ToString("N"), true, true, r => login = r, e => Assert.Fail(e.ErrorMessage), "ctx");
        Assert.True(EnginePump.Until(() => login != null));
        Assert.Equal("ctx", login!.CustomData);
        Assert.Equal(login.SessionTicket, client.SessionTicket);
        Assert.Equal(login.PlayFabId, login.InfoResultPayload!.AccountInfo!.PlayFabId);

        BackendError? error = null;
        // With the first flag false, an unknown id is not given an account, and the call fails
        // with AccountNotFound. The checks after it compare with the first login, whose ticket and
        // id must still be in place.
        client.LoginWithCustomID("nobody-" + Guid.NewGuid().ToString("N"), false, false, _ => Assert.Fail("no account"), e => error = e, 42);
        Assert.True(EnginePump.Until(() => error != null));
        Assert.Equal(BackendErrorCode.AccountNotFound, error!.Error);
        Assert.Equal("AccountNotFound", error.ErrorName);
        Assert.Equal(42, error.CustomData);
        Assert.Equal(login.SessionTicket, client.SessionTicket);
        Assert.Equal(login.PlayFabId, client.PlayFabId);
    }

    [Fact]
    public void ScriptRepliesArriveAsGenericJsonWithTheirLogsAndRequest()
    {
        LogIn();
        ExecuteCloudScriptResult? reply = null;
        var request = new ExecuteCloudScriptRequest
        {
            FunctionName = "TestReply",
            FunctionParameter = new Dictionary<string, object?> { ["SessionTicket"] = client.SessionTicket, ["Reply"] = new Dictionary<string, object?> { ["ResultType"] = 0, ["Value"] = new Dictionary<string, object?> { ["n"] = -1, ["list"] = new[] { 1.5 } } } },
        };
        client.ExecuteCloudScript(request, r => reply = r, e => Assert.Fail(e.ErrorMessage));
        Assert.True(EnginePump.Until(() => reply != null));
        var result = Assert.IsType<JsonObjectValue>(reply!.FunctionResult);
        // Whole numbers keep a type that depends on their sign: 0 arrives as ulong and -1 as long,
        // so the suffixes of the expected values matter.
        Assert.Equal(0UL, result["ResultType"]);
        var value = Assert.IsType<JsonObjectValue>(result["Value"]);
        Assert.Equal(-1L, value["n"]);
        // The text form must keep the order of the members and the fraction in 1.5, matching what
        // was sent.
        Assert.Equal("{\"n\":-1,\"list\":[1.5]}", value.ToString());
        Assert.Equal("replying", reply.Logs.Single().Message);
        Assert.Same(request, reply.Request);
    }

    [Fact]
    public void TimeAndAccountCallsParseTheirReplies()
    {
        LogIn();
        GetTimeResult? time = null;
        // The local clock is read before and after the call, giving a range the host's time must
        // fall in.
        var asked = DateTime.UtcNow;
        client.GetTime(r => time = r, e => Assert.Fail(e.ErrorMessage));
        Assert.True(EnginePump.Until(() => time != null));
        var answered = DateTime.UtcNow;
        Assert.Equal(DateTimeKind.Utc, time!.Time.Kind);
        // Taken during the call, however long it took (a second's leeway for rounding).
        Assert.InRange(time.Time, asked.AddSeconds(-1), answered.AddSeconds(1));

        UpdateUserTitleDisplayNameResult? named = null;
        // Six characters of a new GUID make the name differ from run to run; the account info read
        // afterwards must show the same name.
        client.UpdateUserTitleDisplayName("Player" + Guid.NewGuid().ToString("N")[..6], r => named = r, e => Assert.Fail(e.ErrorMessage));
        Assert.True(EnginePump.Until(() => named != null));
        GetAccountInfoResult? info = null;
        client.GetAccountInfo(r => info = r, e => Assert.Fail(e.ErrorMessage));
        Assert.True(EnginePump.Until(() => info != null));
        Assert.Equal(named!.DisplayName, info!.AccountInfo!.TitleInfo!.DisplayName);
    }

    [Fact]
    public void NoReplyIsAConnectionErrorAndAnInjectedCodeArrivesAsItsError()
    {
        LogIn();
        // The fault names GetTime, so it waits for that call and leaves others alone. Each plan is
        // armed only after the previous call has finished.
        host.Faults.Arm(new FaultPlan { Kind = FaultKind.DropConnection, Operation = "GetTime" });
        BackendError? dropped = null;
        client.GetTime(_ => Assert.Fail("dropped"), e => dropped = e);
        Assert.True(EnginePump.Until(() => dropped != null));
        Assert.True(dropped!.IsConnectionFailure);

        host.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1199, Operation = "GetTime" });
        BackendError? limited = null;
        client.GetTime(_ => Assert.Fail("limited"), e => limited = e);
        Assert.True(EnginePump.Until(() => limited != null));
        Assert.Equal(1199, limited!.Error);
        Assert.Equal(429, limited.HttpCode);

        // The host's delay of 5 seconds is far longer than the client's limit of 0.3, so the
        // client gives up first and reports its own timeout text. The short limit stays set on the
        // client, which is why this case comes last.
        host.Faults.Arm(new FaultPlan { Kind = FaultKind.Timeout, Operation = "GetTime", Delay = TimeSpan.FromSeconds(5) });
        client.RequestTimeoutSeconds = 0.3f;
        BackendError? late = null;
        client.GetTime(_ => Assert.Fail("late"), e => late = e);
        Assert.True(EnginePump.Until(() => late != null));
        Assert.True(late!.IsConnectionFailure);
        Assert.Equal("Request timeout", late.ErrorMessage);
    }

    /// <summary>
    /// Logs in with a new account, then passes its ticket to the SetSessionTicket script function.
    /// The login must have finished before the second call is built, because client.SessionTicket
    /// is read at that moment.
    /// </summary>
    private void LogIn()
    {
        var done = false;
        client.LoginWithCustomID("client-" + Guid.NewGuid().ToString("N"), true, false, _ => done = true, e => Assert.Fail(e.ErrorMessage));
        Assert.True(EnginePump.Until(() => done));
        var registered = false;
        client.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = "SetSessionTicket", FunctionParameter = new Dictionary<string, object?> { ["SessionTicket"] = client.SessionTicket } }, _ => registered = true, e => Assert.Fail(e.ErrorMessage));
        Assert.True(EnginePump.Until(() => registered));
    }
}
