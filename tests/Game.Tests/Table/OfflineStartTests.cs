extern alias GameCode;
using TableController = GameCode::Game;
using Engine;
using Game.Tests.Harness;

namespace Game.Tests.Tables;

/// <summary>
/// The offline table as the first scene (no menu ran before): a login that failed because the network was not
/// there yet is tried again once it is, as the loading screen does, and the hands are dealt.
/// </summary>
public sealed class OfflineStartTests
{
    static TableController? Table() => EngineObject.FindObjectOfType<TableController>();

    [Fact]
    public void TheOfflineTableRetriesAFailedLoginOnceTheNetworkIsThere()
    {
        using var table = new GameHarness();
        table.Log.Allow("InternetNotReachable");
        var device = table.AddDevice();
        device.Do(() =>
        {
            DeviceAgent.Device.Connectivity.SimulatedOffline = true;
            SceneManager.LoadScene(GameLoader.TableScene);
        });
        table.Expect(() => device.Run(() => DeviceAgent.Device.Log.Any(l => l.Contains("failed: InternetNotReachable", StringComparison.Ordinal))), "the login failing offline");
        table.Step(5);
        Assert.False(device.Run(() => Global.initialized));

        device.Do(() => DeviceAgent.Device.Connectivity.SimulatedOffline = false);
        table.Expect(() => device.Run(() => Global.initialized), "the start-up done once online", 120);
        table.Expect(() => device.Run(() => Table() is { } game && game.currentRound.roundIndex > 0 && game.currentRound.participatingPlayers.Count > 1), "a hand dealt at the offline table", 120);
    }
}
