/*
 * Runs the play-now scenarios in separate game processes and judges them by the strings they hand
 * back. The first test sends one whole scenario to a process and checks its failure lines. The
 * second keeps two processes open and drives them by hand: each Frame call moves one device on,
 * and the loops poll Seated until its text appears or 60 seconds pass.
 */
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
        var failures = (string[])GameProcess.Run(PlayNowScenarios.PressPlayNowCancelThenPlay, host.Url, host.NewDeviceRoot())!;
        // The cancelled search must be the sole failure; a second line would mean the later search
        // had failed attempts too.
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
            first.Call(PlayNowScenarios.StartWithPlayNow, host.Url, root, "1");
            string Seated(GameProcess p) => p.Call(PlayNowScenarios.Seated);
            void Frame(GameProcess p) => p.Call(PlayNowScenarios.Frame);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (Seated(first) == "" && watch.Elapsed.TotalSeconds < 60) Frame(first);
            var firstSeat = Seated(first);
            Assert.EndsWith("with 1 of 9 seats taken", firstSeat);

            second.Call(PlayNowScenarios.StartWithPlayNow, host.Url, root, "2");
            watch.Restart();
            while (Seated(second) == "" && watch.Elapsed.TotalSeconds < 60)
            {
                // The first device is framed as well, so that it stays live in its room while the
                // second searches.
                Frame(first);
                Frame(second);
            }
            var room = firstSeat[..firstSeat.IndexOf(" with ", StringComparison.Ordinal)];
            Assert.Equal(room + " with 2 of 9 seats taken", Seated(second));
            Assert.Empty(first.Call(PlayNowScenarios.Problems));
            Assert.Empty(second.Call(PlayNowScenarios.Problems));
        }
        finally
        {
            foreach (var process in new[] { first, second })
            {
                // A Stop ending in InvalidOperationException is passed over, so both processes
                // still get unloaded.
                try { process.Call(PlayNowScenarios.Stop); } catch (InvalidOperationException) { }
                process.Unload();
            }
        }
    }
}
