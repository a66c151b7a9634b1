using GameTests.Startup;

namespace GameTests.Multiplayer;

/// <summary>The menu's play-now button against a real service host, the game started from its first scene.</summary>
public sealed class PlayNowTests : IClassFixture<StartupHost>
{
    private readonly StartupHost host;

    public PlayNowTests(StartupHost host) => this.host = host;

    [Fact]
    public void PlayNowSearchesCancelStopsItAndAFoundSeatGoesToTheTable()
    {
        var failures = (string[])GameProcess.Run(typeof(PlayNowScenarios), nameof(PlayNowScenarios.PressPlayNowCancelThenPlay), host.Url, host.NewDeviceRoot())!;
        Assert.Equal(new[] { "Failure[StoppedByUser]: Stopped by user" }, failures);
    }

    [Fact]
    public void TwoDevicesStartedWithPlayNowMeetInOneRoom()
    {
        var root = host.NewDeviceRoot();
        var first = GameProcess.Open();
        var second = GameProcess.Open();
        try
        {
            first.Call(typeof(PlayNowScenarios), nameof(PlayNowScenarios.StartWithPlayNow), host.Url, root, "1");
            string Seated(GameProcess p) => (string)p.Call(typeof(PlayNowScenarios), nameof(PlayNowScenarios.Seated))!;
            void Frame(GameProcess p) => p.Call(typeof(PlayNowScenarios), nameof(PlayNowScenarios.Frame));
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (Seated(first) == "" && watch.Elapsed.TotalSeconds < 60) Frame(first);
            var firstSeat = Seated(first);
            Assert.EndsWith("with 1 of 9 seats taken", firstSeat);

            second.Call(typeof(PlayNowScenarios), nameof(PlayNowScenarios.StartWithPlayNow), host.Url, root, "2");
            watch.Restart();
            while (Seated(second) == "" && watch.Elapsed.TotalSeconds < 60)
            {
                Frame(first);
                Frame(second);
            }
            var room = firstSeat[..firstSeat.IndexOf(" with ", StringComparison.Ordinal)];
            Assert.Equal(room + " with 2 of 9 seats taken", Seated(second));
            Assert.Empty((string[])first.Call(typeof(PlayNowScenarios), nameof(PlayNowScenarios.Problems))!);
            Assert.Empty((string[])second.Call(typeof(PlayNowScenarios), nameof(PlayNowScenarios.Problems))!);
        }
        finally
        {
            foreach (var process in new[] { first, second })
            {
                try { process.Call(typeof(PlayNowScenarios), nameof(PlayNowScenarios.Stop)); } catch (InvalidOperationException) { }
                process.Unload();
            }
        }
    }
}
