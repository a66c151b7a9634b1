using Game.Tests.Startup;

namespace Game.Tests.Multiplayer;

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
}
