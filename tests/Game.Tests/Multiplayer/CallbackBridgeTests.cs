/*
 * Checks how realtime client callbacks become the game's own events. MultiplayerRoomMonitor raises
 * static events, which the constructor records by name in one list, so a test can compare both
 * which events came and their order. PunEventDispatcher has instance events, recorded apart. The
 * monitor, the network client and the engine runtime are static state, so they are reset around
 * each test.
 */
using Engine;
using Platform.Realtime;

namespace GameTests.Multiplayer;

public class CallbackBridgeTests : IDisposable
{
    readonly List<string> raised = new();

    public CallbackBridgeTests()
    {
        Runtime.Reset(new ManualClock());
        MultiplayerRoomMonitor.ResetForTests();
        MultiplayerRoomMonitor.PlayersChangedEvent += () => raised.Add("players");
        MultiplayerRoomMonitor.PlayersCashChangedEvent += () => raised.Add("cash");
        MultiplayerRoomMonitor.RoomLeftEvent += () => raised.Add("left");
        MultiplayerRoomMonitor.PhotonConnectionFailureEvent += () => raised.Add("failure");
    }

    public void Dispose()
    {
        MultiplayerRoomMonitor.ResetForTests();
        // A fresh client keeps the offline one of a test from reaching the next.
        RealtimeNetwork.Client = new RealtimeClient();
        Runtime.Reset();
    }

    /// <summary>
    /// Seat and pei_ keys raise the players event, seatcash_ keys the cash event, and players wins
    /// when both come together. Suppression silences a change that holds a seat key entirely,
    /// without falling back to cash, but lets a pure cash change through. Matching is by prefix and
    /// case, so pseat_3 and Seat_1 raise nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "seatcash_3" }, false, "cash")]
    [InlineData(new[] { "seatcash_3", "seat_3" }, false, "players")]
    [InlineData(new[] { "seatcash_3", "seat_3" }, true, "")]
    [InlineData(new[] { "seatcash_3" }, true, "cash")]
    [InlineData(new[] { "pseat_3" }, false, "")]
    [InlineData(new[] { "seatp_3" }, false, "")]
    [InlineData(new[] { "pei_AI_1" }, false, "players")]
    [InlineData(new[] { "pei_AI_1" }, true, "")]
    [InlineData(new[] { "Seat_1", "g_p" }, false, "")]
    public void RoomChangesRaiseAtMostOneEvent(string[] keys, bool suppressed, string expected)
    {
        MultiplayerRoomMonitor.suppressPropsChangedEvent = suppressed;
        MultiplayerRoomMonitor.ClassifyRoomChange(keys);
        Assert.Equal(expected, string.Join(",", raised));
    }

    [Fact]
    public void OnlyAClientTimeOutCountsAsAConnectionFailure()
    {
        var monitor = new GameObject("monitor").AddComponent<MultiplayerRoomMonitor>();
        monitor.OnConnectionFail(DisconnectCause.DisconnectByServerLogic);
        monitor.OnConnectionFail(DisconnectCause.ExceptionOnConnect);
        Assert.Empty(raised);
        monitor.OnConnectionFail(DisconnectCause.ClientTimeout);
        // The flag covers property changes alone: players coming, going or a new master still
        // raise their event. The null arguments show that these callbacks work without a player.
        MultiplayerRoomMonitor.suppressPropsChangedEvent = true;
        monitor.OnMasterClientSwitched(null!);
        monitor.OnPlayerEnteredRoom(null!);
        monitor.OnPlayerLeftRoom(null!);
        monitor.OnLeftRoom();
        Assert.Equal(new[] { "failure", "players", "players", "players", "left" }, raised);
    }

    [Fact]
    public void TheMonitorNamesThePlayerAndBothBridgesHearTheClient()
    {
        var client = new RealtimeClient { AuthValues = new AuthenticationValues { UserId = "me" } };
        RealtimeNetwork.Client = client;
        MultiplayerRoomMonitor.localNickname = () => "Dealer Dan";
        var monitor = new GameObject("monitor").AddComponent<MultiplayerRoomMonitor>();
        var dispatcher = new GameObject("dispatcher").AddComponent<PunEventDispatcher>();
        var heard = new List<string>();
        dispatcher.ConnectedToMasterEvent += () => heard.Add("master");
        dispatcher.JoinedRoomEvent += () => heard.Add("joined");
        dispatcher.CreatedRoomEvent += () => heard.Add("created");
        dispatcher.LeftRoomEvent += () => heard.Add("left");
        dispatcher.JoinRoomFailedevent += args => heard.Add("joinFailed:" + args[0] + ":" + args[1]);

        // Offline mode answers locally and counts as connected to the master. The ticks between
        // the steps let each answer arrive before the next request.
        client.OfflineMode = true;
        Runtime.Tick();
        client.JoinRoom("missing");
        Runtime.Tick();
        client.CreateRoom("r", new RoomOptions());
        Runtime.Tick();
        // The seat key gives the monitor its players event, which must come before the left event
        // though no frame runs in between.
        client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["seat_0"] = "me" });
        client.LeaveRoom();
        Runtime.Tick();
        Assert.Equal(new[] { "master", "joinFailed:32758:Game does not exist", "created", "joined", "left" }, heard);
        Assert.Equal(new[] { "players", "left" }, raised);

        monitor.OnConnected();
        Assert.Equal("Dealer Dan", client.NickName);
        // The nickname source is static and would outlive the test, so it is pointed back at the
        // profile.
        MultiplayerRoomMonitor.localNickname = () => PlayerData.Nick;
    }
}
