using Engine;
using Engine.UI;
using GameTests.Harness;
using Nalto.PlayFabPhotonPlugin;
using Platform.Realtime;
using static GameTests.Social.FriendsScreenDriver;

namespace GameTests.Multiplayer;

/// <summary>
/// A player whose game ended without leaving the table finds his seat kept: while the menu offers the return,
/// the room's master seats computer opponents everywhere else, and the return lands on the seat he left.
/// </summary>
public sealed class SeatHoldTests
{
    static Game? Table() => EngineObject.FindObjectOfType<Game>();

    /// <summary>Seated at a table in a room, with the first hand ready (the match is recorded for its return).</summary>
    static bool Seated() => SceneManager.ActiveSceneName == GameLoader.TableScene && RealtimeNetwork.Client.InRoom
        && Table() is { } table && table.LocalPlayer is { seatIndex: >= 0 } && !string.IsNullOrEmpty(PlayerData.RoomId);

    static int OwnSeat() => Table()!.LocalPlayer!.seatIndex;

    /// <summary>The id on a seat of the current room (a lambda of its own: it captures the seat number only).</summary>
    static Func<string> SeatId(int seat) => () => new MultiplayerPokerRoom(RealtimeNetwork.Client.CurrentRoom).GetPlayerIdForSeat(seat) ?? "";

    /// <summary>The seats of the current room as the master sees them: "" free, "AI" an opponent, else the player's id.</summary>
    static string[] Seats()
    {
        var room = new MultiplayerPokerRoom(RealtimeNetwork.Client.CurrentRoom);
        return Enumerable.Range(0, room.MaxSupportedPlayers)
            .Select(n => room.GetPlayerIdForSeat(n) ?? "")
            .Select(id => MultiplayerPokerRoom.IsPlayerAi(id) ? "AI" : id)
            .ToArray();
    }

    static Button? OfferButton(string labelId)
    {
        foreach (var popup in EngineObject.FindObjectsOfType<Popup>())
        {
            if (popup.WillClose) continue;
            var button = popup.GetComponentsInChildren<PopupButton>().FirstOrDefault(b => b.labelDisplay?.localizationId == labelId);
            if (button != null) return button.GetComponent<Button>();
        }
        return null;
    }

    [Fact]
    public void AReturningPlayerFindsHisSeatKeptWhileOpponentsFillTheOthers()
    {
        using var table = new GameHarness();
        var alice = table.AddDevice();
        var bob = table.AddDevice("2");
        table.ToMenu();
        alice.Do(() => FirstMenuController.instance!.playButton!.Press());
        table.Expect(() => alice.Run(Seated), "alice at her table", 120);
        var room = alice.Run(() => RealtimeNetwork.Client.CurrentRoom!.Name);
        bob.Do(() => FirstMenuController.instance!.playButton!.Press());
        table.Expect(() => bob.Run(Seated), "bob at the table", 120);
        Assert.Equal(room, bob.Run(() => RealtimeNetwork.Client.CurrentRoom!.Name));
        int seat = bob.Run(OwnSeat);
        var bobId = bob.Run(() => PlayFabAuthentication.PlayFabId ?? "");

        // Bob's game ends without leaving the table: what was saved stays, the connection simply drops.
        bob.Do(() =>
        {
            PlayerData.FlushSaves();
            PlayerPrefs.Save();
            RealtimeNetwork.Client.Disconnect();
        });
        table.Expect(() => alice.Run(SeatId(seat)) == "", "bob's seat cleared by the master");

        // The master seats opponents in every seat it may: bob's stays free.
        alice.Do(() => Table()!.FillRoomWithAIPlayers("r"));
        table.Expect(() => alice.Run(Seats).Count(s => s == "AI") > 0 && alice.Run(Seats).Count(s => s == "") <= 1, "opponents in the other seats");
        Assert.Equal("", alice.Run(SeatId(seat)));

        // Bob starts again: the menu offers the return, and a press on it seats him where he sat.
        bob = table.RestartDevice(bob);
        table.Expect(() => bob.Run(() => OfferButton("tutorial_popup_button1") != null), "the offer to return", 120);
        table.For(1);
        bob.Do(() => Click(OfferButton("tutorial_popup_button1")!));
        table.Expect(() => bob.Run(Seated), "bob back at the table", 120);
        Assert.Equal(room, bob.Run(() => RealtimeNetwork.Client.CurrentRoom!.Name));
        Assert.Equal(seat, bob.Run(OwnSeat));
        table.Expect(() => alice.Run(SeatId(seat)) == bobId, "alice sees bob on his seat again");
        Assert.DoesNotContain(table.Log.Lines, l => l.Contains("seat was taken", StringComparison.Ordinal));
    }
}
