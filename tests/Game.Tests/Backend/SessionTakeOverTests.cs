/*
 * Plays an account take-over by a second device and checks how `PlayFabSessionController` reacts.
 * The constructor logs in, replaces the popup factory with one that records `FakePopup` objects in
 * `opened`, and starts the controller. Tests then call `AccountCallTests.TakeOver`, which makes
 * this device's ticket invalid, and run scripts to provoke the wrong-ticket answer. The controller
 * confirms it with a check of its own before it opens a popup, and `TicketChecks` counts those
 * checks.
 */
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Services.GameBackend;

namespace GameTests.Backend;

/// <summary>The take-over watcher: a confirmed wrong ticket opens one popup, whose button takes the account back.</summary>
public sealed class SessionTakeOverTests : BackendGameTest
{
    private readonly List<FakePopup> opened = new();
    private readonly string customId;

    public SessionTakeOverTests(GameBackendFixture fixture) : base(fixture)
    {
        customId = NewDeviceAccount();
        // Set before the controller is created, so that no popup can go to another factory.
        PlayFabSessionController.OpenOneDevicePopup = connect =>
        {
            var popup = new FakePopup(connect);
            opened.Add(popup);
            return popup;
        };
        new GameObject("session").AddComponent<PlayFabSessionController>();
        Runtime.Tick();
    }

    private sealed class FakePopup : IOneDevicePopup
    {
        /// <summary>
        /// Keeps the controller's callback, so a test presses the button by calling `Connect`.
        /// Closing only flips `IsOpen` and counts, which lets a test detect a second close.
        /// </summary>
        public FakePopup(Action connect) => Connect = connect;

        public Action Connect { get; }

        public bool IsOpen { get; private set; } = true;

        public int Closes { get; private set; }

        public void Close()
        {
            Closes++;
            IsOpen = false;
        }
    }

    /// <summary>
    /// Counts successes and failures alike, since after a take-over the answers are failures. It
    /// returns only when all calls are answered, but the confirming check they trigger may still be
    /// under way.
    /// </summary>
    private void CallScripts(int count)
    {
        var answered = 0;
        for (var i = 0; i < count; i++)
            PlayFabHelper.ExecuteCloudScript("CheckSessionTicket", new Dictionary<string, object?>(), (_, _) => answered++, (_, _, _) => answered++, null);
        Assert.True(Until(() => answered == count));
    }

    /// <summary>
    /// Matches the whole line with its `PlayFabAuthentication` source, so the scripts sent straight
    /// through `PlayFabHelper` are not counted, although they run the same script.
    /// </summary>
    private int TicketChecks => PluginLog.Count(l => l == "[Playfab][PlayFabAuthentication] CheckSessionTicket");

    [Fact]
    public void ATakeOverOpensOnePopupAndChecksDoNotRepeatWhileItIsOpen()
    {
        AccountCallTests.TakeOver(customId);
        CallScripts(3);
        Assert.True(Until(() => opened.Count == 1));
        // Leaves time for a surplus popup or check to appear; without it the asserts could pass
        // too early.
        Settle(0.5);
        Assert.Single(opened);
        Assert.True(PlayFabSessionController.PopupOpen);
        // One confirming check, not one per answer, and none while the popup is open.
        Assert.Equal(1, TicketChecks);
        CallScripts(2);
        Settle(0.3);
        Assert.Equal(1, TicketChecks);
        Assert.Single(opened);
    }

    [Fact]
    public void TheButtonTakesTheAccountBackAndClosesThePopup()
    {
        AccountCallTests.TakeOver(customId);
        CallScripts(1);
        Assert.True(Until(() => opened.Count == 1));
        opened[0].Connect();
        // Waits for the reference to be cleared as well as for the popup to close, because a
        // leftover reference could block the next popup.
        Assert.True(Until(() => !PlayFabSessionController.PopupOpen && PlayFabSessionController.popup == null));
        Assert.Equal(1, opened[0].Closes);

        var ok = false;
        // A passing check proves that the ticket was registered again on the server, not just that
        // the popup went away.
        PlayFabAuthentication.CheckSessionTicket(() => ok = true, Fail);
        Assert.True(Until(() => ok || Failure != null));
        Assert.True(ok);

        // Taken over again later: a new popup.
        AccountCallTests.TakeOver(customId);
        CallScripts(1);
        Assert.True(Until(() => opened.Count == 2));
    }

    [Fact]
    public void AFailedTakeBackClosesThePopupAndTheNextWrongTicketOpensANewOne()
    {
        AccountCallTests.TakeOver(customId);
        CallScripts(1);
        Assert.True(Until(() => opened.Count == 1));
        // Makes the registration of the new ticket fail, so the account stays with the other
        // device and the next script call gets a wrong ticket again.
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ScriptResultType, ResultType = 2, Script = "SetSessionTicket" });
        opened[0].Connect();
        Assert.True(Until(() => PlayFabSessionController.popup == null));
        CallScripts(1);
        Assert.True(Until(() => opened.Count == 2));
    }

    [Fact]
    public void ACheckThatFailsForANetworkReasonOpensNoPopup()
    {
        AccountCallTests.TakeOver(customId);
        // The fault names only the `CheckSessionTicket` script, so the `TestReply` call below
        // passes it by and the controller's confirming check is the one that hits it.
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.DropConnection, Operation = "ExecuteCloudScript", Script = "CheckSessionTicket", Count = 1 });
        // The script call answers wrong ticket; the confirming check loses its connection.
        PlayFabHelper.ExecuteCloudScript("TestReply", new Dictionary<string, object?> { ["Reply"] = new Dictionary<string, object?> { ["ResultType"] = 7 } }, null, null, null);
        // Waiting for the log line makes sure the check has really failed; an empty list before
        // that would prove nothing.
        Assert.True(Until(() => EngineLog.Any(l => l.Contains("session check failed: PlayFab"))));
        Settle(0.3);
        Assert.Empty(opened);

        // The next wrong-ticket answer checks again, and now the take-over is confirmed.
        CallScripts(1);
        Assert.True(Until(() => opened.Count == 1));
    }

    [Fact]
    public void ASecondControllerDestroysItself()
    {
        // The static `instance` must still point to the first controller once the tick has removed
        // the second.
        var first = PlayFabSessionController.instance;
        var second = new GameObject("session-2").AddComponent<PlayFabSessionController>();
        Runtime.Tick();
        Assert.False(second);
        Assert.Same(first, PlayFabSessionController.instance);
    }

    [Fact]
    public void TheDefaultPopupOnlyLogsButStaysSingle()
    {
        // Replaces the recording factory from the constructor, so the popup can be followed only
        // through `PopupOpen` and the engine log.
        PlayFabSessionController.OpenOneDevicePopup = PlayFabSessionController.LogOnlyPopup;
        AccountCallTests.TakeOver(customId);
        CallScripts(2);
        Assert.True(Until(() => PlayFabSessionController.PopupOpen));
        Settle(0.3);
        // Two wrong-ticket answers must give one log line, so the log-only popup has to count as
        // open just as a visible one does.
        Assert.Single(EngineLog, l => l.Contains("one-device popup"));
    }
}
