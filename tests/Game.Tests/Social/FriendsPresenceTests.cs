using GameTests.Harness;
using Nalto.PlayFabPhotonPlugin;
using static GameTests.Social.FriendsScreenDriver;

namespace GameTests.Social;

/// <summary>Presence through the real chat service: what one friend publishes is what the other's friends screen shows.</summary>
public sealed class FriendsPresenceTests
{
    [Fact]
    public void AFriendIsSeenAtACashTableInATournamentInTheLobbyAndGone()
    {
        using var table = new GameHarness();
        var (alice, bob) = TwoFriends(table);
        Assert.True(bob.Run(() => Online(0)));
        Assert.False(bob.Run(() => JoinShown(0)));
        var tableName = alice.Run(() => PlayTableController.GetTables()[0].name);

        // At a cash table: the place and a join button.
        alice.Do(SetStatus("2|room-" + tableName + "|" + tableName));
        table.Expect(() => bob.Run(() => Place(0)) == "friends_status1" && bob.Run(() => JoinShown(0)), "alice at a cash table with a join button");
        Assert.Equal("room-" + tableName, bob.Run(() => Row(0).roomId));

        // A table the game does not know gets no join button, and neither does a tournament.
        alice.Do(SetStatus("2|room|no-such-table"));
        table.Expect(() => bob.Run(() => Row(0).tableId) == "no-such-table", "the unknown table");
        Assert.False(bob.Run(() => JoinShown(0)));
        alice.Do(SetStatus("3||"));
        table.Expect(() => bob.Run(() => Place(0)) == "friends_status2", "alice in a tournament");
        Assert.False(bob.Run(() => JoinShown(0)));
        alice.Do(SetStatus("1||"));
        table.Expect(() => bob.Run(() => Place(0)) == "friends_status3", "alice back in the lobby");

        // A dropped chat connection: offline meanwhile, back (with the last place) 10 s of game time later.
        alice.Do(() => Chat.instance!.GetChatClient()!.SimulateConnectionLoss());
        table.Expect(() => !bob.Run(() => Online(0)), "alice offline after the drop");
        table.Speed = 0;
        table.For(1);
        Assert.False(alice.Run(() => Chat.instance!.GetChatClient()!.CanChat));
        table.Step(10.5);
        table.Speed = 1;
        table.Expect(() => bob.Run(() => Online(0)) && bob.Run(() => Place(0)) == "friends_status3", "alice online again");

        // Gone: the program ends.
        alice.Dispose();
        table.Expect(() => !bob.Run(() => Online(0)) && bob.Run(() => Place(0)) == "offline_status", "alice gone");
    }

    private static bool Saved() => PlayerData.PendingGroups.Count == 0 && PlayerPrefsManager.keysToSend.Count == 0
        && PlayerPrefsManager.keysToRemove.Count == 0 && PlayerPrefsManager.canStartCoroutine;

    private static string RowLooks(int index) => RowCount() > index
        ? (Online(index) ? "online" : "offline") + " " + Place(index) + " " + Row(index).soft!.Text
        : "";

    /// <summary>A friend in the lobby is never shown "Offline" with no chips while the screen waits for presence.</summary>
    [Fact]
    public void ANewRowShowsNothingUntilThePresenceAnswers()
    {
        using var table = new GameHarness();
        var (alice, bob) = BefriendedPair(table);
        // Alice's profile is at the host, so her row has chips to show once her data answers.
        alice.Do(() => PlayerData.FlushSaves());
        table.Expect(() => alice.Run(Saved), "alice's profile sent");
        bob.Do(OpenScreen);
        var seen = new List<string>();
        table.Expect(() =>
        {
            var looks = bob.Run(() => RowLooks(0));
            if (looks.Length > 0)
                seen.Add(looks);
            return looks.StartsWith("online friends_status3 $ ", StringComparison.Ordinal);
        }, "the friend online in the lobby");
        Assert.DoesNotContain(seen, l => l.Contains("offline_status", StringComparison.Ordinal) || l.EndsWith("$ 0", StringComparison.Ordinal));
    }

    private static string DefinedTable(string name) => FriendJoin.TableOf(name)?.name ?? "";

    /// <summary>What the game itself publishes: a seat at a cash table is seen by the friend, with a join button, and so is the way back.</summary>
    [Fact]
    public void AFriendSeatedByPlayNowIsSeenAtThatTableAndBackInTheLobby()
    {
        using var table = new GameHarness();
        var (alice, bob) = TwoFriends(table);
        alice.Do(() => FirstMenuController.instance!.playButton!.Press());
        table.Expect(() => alice.Run(() => Platform.Realtime.RealtimeNetwork.Client.InRoom), "alice seated", 120);
        var room = alice.Run(() => Platform.Realtime.RealtimeNetwork.Client.CurrentRoom!.Name);
        table.Expect(() => bob.Run(() => Place(0)) == "friends_status1" && bob.Run(() => JoinShown(0)), "alice at her table with a join button", 120);
        Assert.Equal(room, bob.Run(() => Row(0).roomId));
        var tableId = bob.Run(() => Row(0).tableId);
        Assert.Equal(tableId, bob.Run(() => DefinedTable(Row(0).tableId)));

        alice.Do(() => Platform.Realtime.RealtimeNetwork.Client.LeaveRoom());
        table.Expect(() => bob.Run(() => Place(0)) == "friends_status3" && !bob.Run(() => JoinShown(0)), "alice back in the lobby", 120);
    }

    /// <summary>
    /// The join button pressed through the pointer opens the buy-in for the friend's table, and its Play seats the
    /// player in the friend's room (the screen was shown without the menu's friends button: it is the menu's overlay
    /// all the same, and goes when the buy-in comes).
    /// </summary>
    [Fact]
    public void TheJoinButtonSeatsThePlayerAtTheFriendsTable()
    {
        using var table = new GameHarness();
        var (alice, bob) = TwoFriends(table);
        alice.Do(() => FirstMenuController.instance!.playButton!.Press());
        table.Expect(() => alice.Run(() => Platform.Realtime.RealtimeNetwork.Client.InRoom), "alice seated", 120);
        var room = alice.Run(() => Platform.Realtime.RealtimeNetwork.Client.CurrentRoom!.Name);
        table.Expect(() => bob.Run(() => JoinShown(0)), "the join button", 120);
        bob.Do(() => Tap(Row(0).joinButton!.GetComponent<Engine.UI.Button>()!));
        table.For(1);
        Assert.False(bob.Run(() => Screen1.IsShown));
        bob.Do(CloseFirstRunScreens);
        bob.Do(() => Tap(MainManuCanvasesController.instance!.chooseBuyInPanel!.Transform.Find("Play")!.GameObject.GetComponent<Engine.UI.Button>()!));
        table.Expect(() => bob.Run(() => Platform.Realtime.RealtimeNetwork.Client.InRoom), "bob seated", 120);
        Assert.Equal(room, bob.Run(() => Platform.Realtime.RealtimeNetwork.Client.CurrentRoom!.Name));
    }

    /// <summary>A seat taken through the tournament entry is published by the game itself: the friend sees a tournament, with nothing to join.</summary>
    [Fact]
    public void AFriendEnteringATournamentIsSeenInATournamentWithNoJoinButton()
    {
        using var table = new GameHarness();
        var (alice, bob) = TwoFriends(table);
        Assert.True(alice.Run(() => TournamentNormalController.instance!.StartTournamentNormal("bronze_cup", false,
            () => new Engine.GameObject("Loader").AddComponent<GameLoader>().LoadGameUI(), (error, message) => Last = "no room: " + error + " " + message)));
        table.Expect(() => alice.Run(() => Platform.Realtime.RealtimeNetwork.Client.CurrentRoom is { } room
            && new MultiplayerPokerRoom(room).IsInTournamentMode), "alice in a tournament room", 120);
        Assert.Equal("", alice.Run(() => Last));
        table.Expect(() => bob.Run(() => Place(0)) == "friends_status2", "alice seen in a tournament", 120);
        Assert.True(bob.Run(() => Online(0)));
        Assert.False(bob.Run(() => JoinShown(0)));

        alice.Do(() => Platform.Realtime.RealtimeNetwork.Client.LeaveRoom());
        table.Expect(() => bob.Run(() => Place(0)) == "friends_status3" && !bob.Run(() => JoinShown(0)), "alice back in the lobby", 120);
    }
}
