/*
 * Exercises PlayFabHelper.RunPhpScript against the loopback host, and ReadPhpResult on its own
 * with literal replies. The constructor initialises the plug-in but creates no account, so these
 * calls work without a login. Run starts a call, runs frames until its callback has fired and
 * hands back the result with the custom data. Faults are armed for the operation "PlayFab.php" and
 * must be in place before the call starts.
 */
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Services.GameBackend;

namespace GameTests.Backend;

public sealed class HelperEndpointTests : BackendGameTest
{
    public HelperEndpointTests(GameBackendFixture fixture) : base(fixture)
    {
        PlayFabAuthentication.Init(MainTitle);
    }

    private (PhpResult result, object? data)? Run(PhpActionType type, string arg1, string arg2)
    {
        (PhpResult, object?)? outcome = null;
        PlayFabHelper.RunPhpScript(type, arg1, arg2, (result, data) => outcome = (result, data), "ctx");
        // A call that never reports back fails here, so the returned value is not null and callers
        // can unwrap it.
        Assert.True(Until(() => outcome != null));
        return outcome;
    }

    [Fact]
    public void TheFormCarriesTheTitleAndBothArgumentsEvenWhenEmpty()
    {
        var outcome = Run(PhpActionType.LeaderboardData, "weekly", "")!.Value;
        Assert.Equal(PhpResultType.Success, outcome.result.resultType);
        // The helper action joins its inputs with bars, so the trailing bar shows that the empty
        // second argument arrived as an empty string.
        Assert.Equal(MainTitle + "|weekly|", outcome.result.data);
        Assert.Equal("ctx", outcome.data);
    }

    [Fact]
    public void TheEndpointsOwnFailuresArriveAsTheyAre()
    {
        Assert.Equal(new PhpResult(PhpResultType.GetContentFail, "x"), Run(PhpActionType.LeaderboardData, "content-fail", "")!.Value.result);
        // The leaderboards module serves the archive action: a statistic it does not know has no content.
        Assert.Equal(PhpResultType.GetContentFail, Run(PhpActionType.ArchiveLeaderboards, "1", "2;3")!.Value.result.resultType);
        // This replaces the title for later calls, so it has to come after the checks that need
        // the main one.
        PlayFabAuthentication.Init("NOSUCHTITLE");
        Assert.Equal(PhpResultType.SecretKeyNotFound, Run(PhpActionType.LeaderboardData, "a", "b")!.Value.result.resultType);
    }

    [Theory]
    [InlineData(FaultKind.DropConnection, 0)]
    [InlineData(FaultKind.ErrorCode, 500)]
    public void ATransportFailureIsConnectionFailedWithNoData(FaultKind kind, int code)
    {
        Fixture.Faults.Arm(new FaultPlan { Kind = kind, ErrorCode = code, Operation = "PlayFab.php" });
        Assert.Equal(new PhpResult(PhpResultType.ConnectionFailed, ""), Run(PhpActionType.LeaderboardData, "a", "b")!.Value.result);
    }

    [Fact]
    public void AServerThatNeverAnswersEndsAfterTheTimeLimit()
    {
        // The engine clock stands still while Until runs, so the limit has to elapse in real time.
        // ResetPlugin restores 30 seconds for the next test.
        PlayFabHelper.PhpTimeoutSeconds = 0.5f;
        // The host would answer long after the test stops waiting: any end at all comes from the call's own limit.
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.Timeout, Operation = "PlayFab.php", Delay = TimeSpan.FromMinutes(10) });
        Assert.Equal(new PhpResult(PhpResultType.ConnectionFailed, ""), Run(PhpActionType.LeaderboardData, "a", "b")!.Value.result);
    }

    [Fact]
    public void NoCallbackWhenTheHostObjectDiesDuringThePoll()
    {
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.Timeout, Operation = "PlayFab.php", Delay = TimeSpan.FromSeconds(1) });
        var called = false;
        PlayFabHelper.RunPhpScript(PhpActionType.LeaderboardData, "a", "b", (_, _) => called = true, null);
        // The object is destroyed while the reply is still a second away. Settling for 1.5 seconds
        // outlasts that delay, so a stray callback would show.
        EngineObject.Destroy(PlayFabHelper.PlayFabController.GameObject);
        Settle(1.5);
        Assert.False(called);
    }

    /// <summary>
    /// Missing data becomes an empty string and keeps the result type. An unknown type such as 9
    /// turns into InternalError and its data "x" is discarded, as are bodies that are not a JSON
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{\"resultType\":2,\"data\":\"x\"}", PhpResultType.GetContentFail, "x")]
    [InlineData("{\"resultType\":0}", PhpResultType.Success, "")]
    [InlineData("{\"resultType\":9,\"data\":\"x\"}", PhpResultType.InternalError, "")]
    [InlineData("<html>", PhpResultType.InternalError, "")]
    [InlineData("[1]", PhpResultType.InternalError, "")]
    public void RepliesOfAnotherShapeCountAsTheEndpointsInternalError(string body, PhpResultType type, string data)
    {
        Assert.Equal(new PhpResult(type, data), PlayFabHelper.ReadPhpResult(body));
    }
}
