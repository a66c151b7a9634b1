using Engine;
using Engine.UI;
using GameTests.Harness;
using Nalto.PlayFabPhotonPlugin;
using Platform.Realtime;
using static GameTests.Social.FriendsScreenDriver;

namespace GameTests.Menus;

/// <summary>
/// A friend's table from the menu against a real host, two devices: the friends screen's Join opens the buy-in
/// screen for the friend's table, and its Play seats the player in the friend's room with the buy-in chosen.
/// </summary>
public sealed class FriendJoinTests
{
    static MainManuCanvasesController Nav => MainManuCanvasesController.instance!;

    static Button ButtonAt(GameObject root, string path) => root.Transform.Find(path)!.GameObject.GetComponent<Button>()!;

    /// <summary>The cash the local player's seat of the current room carries, -1 without one.</summary>
    static long SeatCash()
    {
        var current = RealtimeNetwork.Client.CurrentRoom;
        if (current == null)
            return -1;
        var room = new MultiplayerPokerRoom(current);
        for (int n = 0; n < room.MaxSupportedPlayers; n++)
            if (room.GetPlayerIdForSeat(n) == PlayFabAuthentication.PlayFabId)
                return room.GetPlayerCashForSeat(n);
        return -1;
    }

    [Fact]
    public void JoinOpensTheBuyInForTheFriendsTableAndPlaySeatsThePlayerInTheFriendsRoom()
    {
        using var table = new GameHarness();
        var (alice, bob) = BefriendedPair(table);
        foreach (var device in new[] { alice, bob })
        {
            device.Do(() =>
            {
                Screen.Width = 1280;
                Screen.Height = 720;
                SocialMedia.ChatConnected();
            });
        }
        table.For(1);

        // Bob opens his friends from the bottom bar; Alice sits down through Play.
        bob.Do(CloseFirstRunScreens);
        bob.Do(() => Tap(ButtonAt(Nav.GameObject, "BottomBar/Friends")));
        table.Expect(() => bob.Run(RowCount) == 1, "alice's row on bob's friends screen");
        alice.Do(() => FirstMenuController.instance!.playButton!.Press());
        table.Expect(() => alice.Run(() => RealtimeNetwork.Client.InRoom), "alice seated", 120);
        var room = alice.Run(() => RealtimeNetwork.Client.CurrentRoom!.Name);
        table.Expect(() => bob.Run(() => JoinShown(0)), "the join button", 120);
        var friendsTable = bob.Run(() => Row(0).tableId);

        // Join: the buy-in screen of the friend's table in the join flow, over the friends screen's place.
        bob.Do(() => Tap(Row(0).joinButton!.GetComponent<Button>()!));
        table.For(1);
        Assert.True(bob.Run(() => Nav.isJoinFlow && Nav.currentMenuPanel == Nav.chooseBuyInPanel), "the join flow's buy-in screen did not open");
        Assert.Equal(friendsTable, bob.Run(() => Nav.chooseBuyIn!.tableId));
        Assert.Equal(room, bob.Run(() => Nav.chooseBuyIn!.roomId ?? ""));

        // Back: the friends screen again (the join flow over); Join once more.
        bob.Do(() => Tap(ButtonAt(Nav.chooseBuyInPanel!, "Back")));
        table.For(1);
        Assert.True(bob.Run(() => !Nav.isJoinFlow && Nav.currentMenuPanel == Nav.chooseGameTypePanel && Screen1.IsShown), "back from the join flow's buy-in is not the friends screen");
        bob.Do(() => Tap(Row(0).joinButton!.GetComponent<Button>()!));
        table.For(1);
        Assert.True(bob.Run(() => Nav.isJoinFlow && Nav.currentMenuPanel == Nav.chooseBuyInPanel && !Screen1.IsShown), "the second Join");

        // One step up from the middle, then Play.
        bob.Do(() => Tap(ButtonAt(Nav.chooseBuyInPanel!, "Card/Plus")));
        var buyIn = bob.Run(() => Nav.chooseBuyIn!.CurrentBuyIn);
        var minimum = bob.Run(() => FriendJoin.TableOf(Nav.chooseBuyIn!.tableId)!.buyIn);
        var maximum = bob.Run(() => FriendJoin.TableOf(Nav.chooseBuyIn!.tableId)!.buyInMax);
        Assert.InRange(buyIn, minimum + 1, maximum);
        bob.Do(() => Tap(ButtonAt(Nav.chooseBuyInPanel!, "Play")));
        Assert.True(bob.Run(() => Nav.IsLoadingShown), "no loading screen");

        table.Expect(() => bob.Run(SeatCash) >= 0, "bob seated", 120);
        Assert.Equal(room, bob.Run(() => RealtimeNetwork.Client.CurrentRoom!.Name));
        Assert.Equal(buyIn, bob.Run(SeatCash));
        table.Expect(() => bob.Run(() => SceneManager.ActiveSceneName) == GameLoader.TableScene, "bob's table scene", 120);
    }
}
