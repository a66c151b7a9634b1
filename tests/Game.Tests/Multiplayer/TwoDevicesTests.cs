/*
 * Runs two realtime clients against one in-process host to check what one device's writes and
 * remote calls look like on the other. Each test connects alice and bob, brings them into one
 * room, and pumps frames until the awaited state arrives, because changes travel through the host
 * and are not visible at once. Room and actor wrappers collect changes that are sent by
 * ApplyChanges and read the client's current properties. The host and runtime are created anew for
 * each test, and RealtimeNetwork.Client is the static slot through which views find their device.
 */
using System.Threading.Tasks;
using Engine;
using Platform.Realtime;
using K = MultiplayerPropertyKeys;

namespace GameTests.Multiplayer;

/// <summary>Two devices on one loopback host, each with its own client, driven by the engine's frame loop.</summary>
public class TwoDevicesTests : IAsyncLifetime
{
    MultiplayerTestHost host = null!;

    public async Task InitializeAsync()
    {
        Runtime.Reset(new ManualClock());
        host = await MultiplayerTestHost.StartAsync();
    }

    /// <summary>
    /// Puts a fresh client in the static slot before the host stops, so later code does not pick up
    /// one of this test's devices.
    /// </summary>
    public async Task DisposeAsync()
    {
        RealtimeNetwork.Client = new RealtimeClient();
        await host.DisposeAsync();
        Runtime.Reset();
    }

    /// <summary>A table object with a remote-call endpoint, registered with one device's client.</summary>
    public sealed class TableCalls : MonoBehaviour
    {
        public readonly List<string> log = new();

        /// <summary>
        /// The sender passes four values and the option as an int; the endpoint receives it as
        /// BetOption, and the call info is added on delivery. The logged sender therefore comes
        /// from the network layer and not from the arguments.
        /// </summary>
        [RemoteCall]
        void AddBet(int index, string playerId, BetOption option, long amount, RpcInfo info) =>
            log.Add(index + ":" + playerId + ":" + option + ":" + amount + ":" + info.Sender?.UserId);

        [RemoteCall]
        void SetNextRoundParams(string json) => log.Add("params:" + json);

        /// <summary>
        /// Has no RemoteCall attribute, so a call by this name must not reach it.
        /// </summary>
        void NotCallable(string text) => log.Add("bad:" + text);
    }

    /// <summary>
    /// The client is handed over only through the static slot, so it must be set before the view is
    /// added. The next call switches the slot to another device, and the earlier view keeps its
    /// own.
    /// </summary>
    static TableCalls Endpoint(RealtimeClient client, string name)
    {
        RealtimeNetwork.Client = client;
        var go = new GameObject(name);
        var calls = go.AddComponent<TableCalls>();
        go.AddComponent<RealtimeView>();
        return calls;
    }

    /// <summary>
    /// Alice creates the room and so becomes its master. Bob may join by name only once it exists,
    /// and the last wait also needs alice's own copy to count two players, so both sides are
    /// settled on return.
    /// </summary>
    RealtimeRoom Meet(RealtimeClient a, RealtimeClient b, string name, int max = 9)
    {
        var props = MultiplayerPokerRoom.GetTableRoomProperties(new Table("1", 50, 1000));
        props["C0"] = "1";
        var options = new RoomOptions { MaxPlayers = max, PublishUserId = true, CustomRoomProperties = props };
        Assert.True(a.CreateRoom(name, options, new TypedLobby("normalmm", LobbyType.SqlLobby)));
        Assert.True(Pump.Until(() => a.InRoom));
        Assert.True(b.JoinRoom(name));
        Assert.True(Pump.Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2));
        return a.CurrentRoom!;
    }

    [Fact]
    public void TwoDevicesMeetSeeEachOthersPropertiesAndCallsInOneOrder()
    {
        var a = host.Connect("alice");
        var b = host.Connect("bob");
        var callsA = Endpoint(a, "tableA");
        var callsB = Endpoint(b, "tableB");
        Meet(a, b, "normalmm__nmm_1_12.5_0");

        // Property setters only collect values; ApplyChanges sends them as one update.
        var me = new MultiplayerPokerActor(b.LocalPlayer) { Seed = 1234, Level = 3, BuyIn = 1000 };
        me.ApplyChanges();
        var roomA = new MultiplayerPokerRoom(a.CurrentRoom);
        roomA.ActiveGamePhase = GamePhase.StartingNew;
        roomA.ApplyChanges();

        var viewA = callsA.GameObject.GetComponent<RealtimeView>()!;
        var viewB = callsB.GameObject.GetComponent<RealtimeView>()!;
        // Calls sent via the server come back to the sender too, in the server's order, which is
        // what makes the two logs comparable.
        viewA.Rpc("SetNextRoundParams", RpcTarget.AllViaServer, "{\"seed\":7}");
        for (int i = 0; i < 5; i++)
        {
            viewA.Rpc("AddBet", RpcTarget.AllViaServer, 2 * i, "alice", (int)BetOption.Call, 50L);
            viewB.Rpc("AddBet", RpcTarget.AllViaServer, 2 * i + 1, "bob", (int)BetOption.Raise, 100L);
        }
        viewB.Rpc("NotCallable", RpcTarget.AllViaServer, "x");
        // Eleven entries are one params call plus five bets from each device.
        Assert.True(Pump.Until(() => callsA.log.Count == 11 && callsB.log.Count == 11));

        Assert.Equal(callsA.log, callsB.log);
        // Both calls come from alice, so her sending order must survive; bob's calls may fall
        // anywhere between.
        Assert.True(callsA.log.IndexOf("params:{\"seed\":7}") < callsA.log.IndexOf("0:alice:Call:50:alice"));
        Assert.Contains("1:bob:Raise:100:bob", callsA.log);
        Assert.DoesNotContain(callsA.log, l => l.StartsWith("bad"));
        var bobOnA = new MultiplayerPokerRoom(a.CurrentRoom).players.Single(p => p.ID == "bob");
        Assert.Equal(1234, bobOnA.Seed);
        Assert.True(bobOnA.HasSeed);
        Assert.Equal(GamePhase.StartingNew, new MultiplayerPokerRoom(b.CurrentRoom).ActiveGamePhase);
        Assert.True(new MultiplayerPokerActor(a.LocalPlayer).IsMaster);
    }

    [Fact]
    public void ASeatClaimGuardsKeysTheWriterHasNotSeenYet()
    {
        var a = host.Connect("alice");
        var b = host.Connect("bob");
        var room = Meet(a, b, "guard");
        // Writing null removes the key, and the wait makes sure bob's copy has lost it as well.
        a.CurrentRoom!.SetCustomProperties(new PropertyTable { ["seat_5"] = null });
        Assert.True(Pump.Until(() => !b.CurrentRoom!.CustomProperties.ContainsKey("seat_5")));

        var viewA = new MultiplayerPokerRoom(a.CurrentRoom);
        // Taken while the seat is still empty, and before bob's claim: it records what alice
        // believes, including keys that do not exist yet.
        var expected = viewA.GetExpectedValues(K.GetIdKeyForSeat(5), K.GetPrevIdKeyForSeat(5));
        Assert.Empty(viewA.GetPropertySubset(K.GetIdKeyForSeat(5)));

        var viewB = new MultiplayerPokerRoom(b.CurrentRoom);
        viewB.SetPlayerIdForSeat(5, "bob");
        viewB.ApplyChanges();
        Assert.True(Pump.Until(() => viewA.GetPlayerIdForSeat(5) == "bob"));

        viewA.SetPlayerIdForSeat(5, "alice");
        viewA.SetPreviousIdForSeat(5, "alice");
        // The server compares the expected values with its own. Bob already holds the seat, so the
        // whole write is refused, and the previous id stays empty as well.
        viewA.ApplyChanges(expected);
        // Pending changes are dropped on sending, not on success, so a refused claim is not sent
        // again by a later ApplyChanges.
        Assert.False(viewA.HasAnyChanges);
        // A refusal changes no property that could be awaited, so a fixed time is pumped instead.
        Pump.For(0.2);
        Assert.Equal("bob", viewA.GetPlayerIdForSeat(5));
        Assert.Equal("bob", viewB.GetPlayerIdForSeat(5));
        Assert.Equal("", viewB.GetPreviousIdForSeat(5));
    }

    [Fact]
    public void TheMastersTournamentPlacesReachEveryDevice()
    {
        var a = host.Connect("alice");
        var b = host.Connect("bob");
        Meet(a, b, "tourney");
        var master = new MultiplayerPokerRoom(a.CurrentRoom);
        master.SetTournamentPlaceForSeat(2, 1);
        master.ApplyChanges();
        // The wrapper is created before the value has necessarily arrived; it reads the room live,
        // so polling it is enough.
        var other = new MultiplayerPokerRoom(b.CurrentRoom);
        Assert.True(Pump.Until(() => other.GetTournamentPlaceForSeat(2) == 1));
    }

    [Fact]
    public void ReadingAnIntStoredByAnotherDeviceAsALongIsATypeError()
    {
        var a = host.Connect("alice");
        var b = host.Connect("bob");
        Meet(a, b, "types");
        a.CurrentRoom!.SetCustomProperties(new PropertyTable { [K.TableBuyin] = 1000 });
        var view = new MultiplayerPokerRoom(b.CurrentRoom);
        // Checks the type as well as the key, since the table's own properties may already hold a
        // value under it.
        Assert.True(Pump.Until(() => view.Properties.ContainsKey(K.TableBuyin) && view.Properties[K.TableBuyin] is int));
        // The int keeps its type across the network, and unboxing a boxed int as long throws in C#
        // even though 1000 would fit.
        Assert.Throws<InvalidCastException>(() => view.TableBuyin);
    }

    /// <summary>
    /// A table with 6 seats gets a room of 6, while 10 seats are capped at 9.
    /// </summary>
    [Theory]
    [InlineData(6, 6)]
    [InlineData(10, 9)]
    public void ARandomJoinFindsTheRoomOfATableWithItsOwnSize(int seats, int roomSize)
    {
        var table = new Table("1", 50, 1000) { playersMax = seats };
        Assert.Equal(roomSize, MultiplayerPokerRoom.RoomSizeFor(table));
        var a = host.Connect("alice");
        var b = host.Connect("bob");
        var lobby = new TypedLobby("normalmm", LobbyType.SqlLobby);
        var props = MultiplayerPokerRoom.GetTableRoomProperties(table);
        props["C0"] = table.name;
        // C0 is added to the lobby-listed properties because the random join filters on it.
        a.CreateRoom("normalmm__nmm_1_1_0", new RoomOptions
        {
            MaxPlayers = MultiplayerPokerRoom.RoomSizeFor(table),
            PublishUserId = true,
            CustomRoomProperties = props,
            CustomRoomPropertiesForLobby = MultiplayerPokerRoom.lobbyListedProperties.Append("C0").ToArray(),
        }, lobby);
        Assert.True(Pump.Until(() => a.InRoom));
        // Size and filter must both match, so this call uses the same RoomSizeFor value as the
        // creation.
        b.JoinRandomRoom(MultiplayerPokerRoom.RoomSizeFor(table), MatchmakingMode.FillRoom, lobby, "C0 = \"1\"");
        Assert.True(Pump.Until(() => b.InRoom));
        Assert.Equal(roomSize, b.CurrentRoom!.MaxPlayers);
    }
}
