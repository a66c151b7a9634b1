using Engine;
using GameTests.Harness;
using Platform.Realtime;

namespace GameTests.Multiplayer;

/// <summary>
/// Quitting the game at a cash table (closing the window, SIGTERM) is a leave like "Back to menu": the next start
/// offers no return to an interrupted match, and the room sees the player go.
/// </summary>
public sealed class CleanQuitTests
{
    static Game? Table() => EngineObject.FindObjectOfType<Game>();

    static bool Seated() => SceneManager.ActiveSceneName == GameLoader.TableScene && RealtimeNetwork.Client.InRoom
        && Table() is { } table && table.LocalPlayer is { seatIndex: >= 0 } && !string.IsNullOrEmpty(PlayerData.RoomId);

    static bool OfferShown() => EngineObject.FindObjectsOfType<Popup>().Any(p => !p.WillClose
        && p.GetComponentsInChildren<PopupButton>().Any(b => b.labelDisplay?.localizationId == "tutorial_popup_button1"));

    static Func<bool> Gone(string id) => () => RealtimeNetwork.Client.CurrentRoom!.Players.All(p => p.UserId != id);

    [Fact]
    public void QuittingAtACashTableLeavesNoInterruptedMatchBehind()
    {
        using var table = new GameHarness();
        var alice = table.AddDevice();
        var bob = table.AddDevice("2");
        table.ToMenu();
        alice.Do(() => FirstMenuController.instance!.playButton!.Press());
        table.Expect(() => alice.Run(Seated), "alice at her table", 120);
        bob.Do(() => FirstMenuController.instance!.playButton!.Press());
        table.Expect(() => bob.Run(Seated), "bob at the table", 120);
        var bobId = bob.Run(() => RealtimeNetwork.Client.LocalPlayer.UserId ?? "");

        // Bob's window closes: the program quits as it does on the window's close or SIGTERM.
        bob = table.RestartDevice(bob);
        table.Expect(() => alice.Run(Gone(bobId)), "bob gone from the room");
        table.Expect(() => bob.Run(DeviceAgent.InMenu), "bob's menu");
        table.For(3);
        Assert.False(bob.Run(OfferShown), "the menu offers a return to the table bob quit");
        Assert.Equal("", bob.Run(() => PlayerData.RoomId));
    }
}
