using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.Tasks;
using Engine;
using Platform.Realtime;
using K = MultiplayerPropertyKeys;

namespace GameTests.Multiplayer;

/// <summary>
/// The master's guarded seat writes beside other buffered changes, on a loopback host: the master's device is
/// held back so that its copy has not heard another device's seat claim yet.
/// </summary>
public class GuardedSeatWriteTests : IAsyncLifetime
{
    const double Bound = 60;
    const int BarrierView = 901;
    MultiplayerTestHost host = null!;
    readonly ConcurrentQueue<Action> masterQueue = new();
    bool masterHeld;

    public async Task InitializeAsync()
    {
        Runtime.Reset(new ManualClock());
        host = await MultiplayerTestHost.StartAsync();
    }

    public async Task DisposeAsync()
    {
        RealtimeNetwork.Client = new RealtimeClient();
        await host.DisposeAsync();
        Runtime.Reset();
    }

    /// <summary>Runs the engine's frames, and the master's queue unless it is held, until the condition holds.</summary>
    bool Until(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < Bound)
        {
            while (!masterHeld && masterQueue.TryDequeue(out var action)) action();
            Runtime.Tick();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    RealtimeClient Master(string account)
    {
        var client = new RealtimeClient(masterQueue.Enqueue) { ServerAddress = host.RealtimeAddress, AppId = "poker-test", NickName = account };
        client.AuthValues = new AuthenticationValues { UserId = account };
        client.AuthValues.AddAuthParameter("username", account);
        client.AuthValues.AddAuthParameter("token", "token-" + account);
        Assert.True(client.Connect("2.0"));
        Assert.True(Until(() => client.IsConnectedAndReady), "sign-in of " + account);
        return client;
    }

    /// <summary>Each client calls everyone; once a client has every call back, it has seen all that came before.</summary>
    sealed class Barrier
    {
        readonly HashSet<string> heard = new();
        int round;

        public Barrier(params RealtimeClient[] clients)
        {
            Clients = clients;
            foreach (var c in clients)
                c.RegisterView(BarrierView, (_, args, info) => heard.Add(c.LocalPlayer.UserId + "<" + info.Sender!.UserId + ":" + args[0]));
        }

        public RealtimeClient[] Clients { get; }

        /// <summary>The senders call everyone; the result tells when every hearer (all clients when none is named) has every call.</summary>
        public Func<bool> Round(RealtimeClient[] senders, params RealtimeClient[] hearers)
        {
            int r = ++round;
            if (hearers.Length == 0) hearers = Clients;
            foreach (var s in senders) s.Rpc(BarrierView, "barrier", RpcTarget.AllViaServer, r);
            return () => senders.All(s => hearers.All(c => heard.Contains(c.LocalPlayer.UserId + "<" + s.LocalPlayer.UserId + ":" + r)));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASeatClaimCarriesOnlyItsOwnKeysUnderItsGuard(bool seatTakenMeanwhile)
    {
        var a = Master("alice");
        var b = host.Connect("bob");
        var props = MultiplayerPokerRoom.GetTournamentTableRoomProperties(new Table("1", 50, 2500), 15);
        Assert.True(a.CreateRoom("claims", new RoomOptions { MaxPlayers = 9, PublishUserId = true, CustomRoomProperties = props }));
        Assert.True(Until(() => a.InRoom));
        Assert.True(b.JoinRoom("claims"));
        Assert.True(Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2));
        var barrier = new Barrier(a, b);

        // Another device takes seat 4 while the master has not heard of it.
        masterHeld = true;
        if (seatTakenMeanwhile)
        {
            var other = new MultiplayerPokerRoom(b.CurrentRoom);
            other.SetPlayerIdForSeat(4, "bob");
            other.ApplyChanges();
            Assert.True(Until(barrier.Round(new[] { b }, b)), "bob's write reached the service");
        }

        var master = new MultiplayerPokerRoom(a.CurrentRoom);
        Assert.Equal("", master.GetPlayerIdForSeat(4));
        master.ActiveGamePhase = GamePhase.WaitingForPlayers;
        master.SetTournamentPlaceForSeat(3, 2);
        Assert.Equal(0, master.GetTournamentPlaceForSeat(3));
        master.AddAI(4, "AI_1", "3", 99, "Ann", "4", 2, 17, 5);
        Assert.False(master.HasAnyChanges);
        // Nothing of the guarded write shows before the service has taken it.
        Assert.Equal("", master.GetPlayerIdForSeat(4));
        Assert.Null(master.GetExtraInfo("AI_1"));

        masterHeld = false;
        Assert.True(Until(barrier.Round(new[] { a, b })), "everyone heard everything");
        foreach (var client in new[] { a, b })
        {
            var view = new MultiplayerPokerRoom(client.CurrentRoom);
            Assert.Equal(GamePhase.WaitingForPlayers, view.ActiveGamePhase);
            Assert.Equal(2, view.GetTournamentPlaceForSeat(3));
            Assert.Equal(seatTakenMeanwhile ? "bob" : "AI_1", view.GetPlayerIdForSeat(4));
            Assert.Equal(seatTakenMeanwhile ? "" : "AI_1", view.GetPreviousIdForSeat(4));
            Assert.Equal(seatTakenMeanwhile ? 0L : 2500L, view.GetPlayerCashForSeat(4));
            Assert.Equal(seatTakenMeanwhile, view.GetExtraInfo("AI_1") == null);
        }
    }
}
