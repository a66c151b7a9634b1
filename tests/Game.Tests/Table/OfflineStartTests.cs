using Engine;
using GameTests.Harness;

namespace GameTests.Tables;

/// <summary>
/// The offline table as the first scene (no menu ran before): a login that failed because the network was not
/// there yet is tried again once it is, as the loading screen does, and the hands are dealt.
/// </summary>
public sealed class OfflineStartTests
{
    static Game? Table() => EngineObject.FindObjectOfType<Game>();

    static bool HandDealt() => Table() is { } game && game.currentRound.roundIndex > 0 && game.currentRound.participatingPlayers.Count > 1;

    static bool WaitingBoxShown() => Startup.GameDevice.OpenPopups("waiting_popup_header").Count > 0;

    /// <summary>Opponents sit down at once: no "Waiting for players" box comes up (and fades) before the first hand.</summary>
    [Fact]
    public void ATableWhoseOpponentsAreThereAtOnceShowsNoWaitingBox()
    {
        using var table = new GameHarness();
        var device = table.AddDevice();
        device.Do(() => SceneManager.LoadScene(GameLoader.TableScene));
        bool seen = false;
        table.Expect(() =>
        {
            seen |= device.Run(WaitingBoxShown);
            return device.Run(HandDealt);
        }, "a hand dealt at the offline table", 120);
        table.Step(3);
        seen |= device.Run(WaitingBoxShown);
        Assert.False(seen, "a waiting box came up over a table with opponents");
    }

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
        table.Expect(() => device.Run(HandDealt), "a hand dealt at the offline table", 120);
    }
}
