/*
 * Tests what is left of a room when its members lose their connections. One test drops the master
 * while four devices write and call at once, then compares the copies held by the others; the
 * other empties a room twice and checks that its properties survive. Both run clients and service
 * in one process, so Drop can look into the service's own room as well as at the device. The loop
 * must be pumped for clients to make progress, hence each step waits on a condition.
 */
using System.Threading.Tasks;
using Platform.Realtime;

namespace ServicesTests;

/// <summary>Devices that drop out of a room in the middle of play, and rooms that outlive their members.</summary>
public class RealtimeDropTests
{
    const double Bound = 60;
    readonly TestLoop loop = new();

    /// <summary>Cuts the client's connection and waits until the device and the service both know it is gone.</summary>
    void Drop(RealtimeTestHost host, TestClient client, string roomName)
    {
        // The counter is compared with its earlier value because the same client may have dropped
        // before.
        int before = client.Listener.Disconnects;
        client.Client.SimulateConnectionLoss();
        var room = host.Service.GetWorld("test-app", "2.0").FindRoom(roomName)!;
        loop.Until(() =>
        {
            // The member list also changes on the service's threads, so it is read under the
            // room's lock. Device and service learn of the loss separately, and a rejoin too early
            // could meet the old member still in the room.
            lock (room) return client.Listener.Disconnects > before && !room.Members.Exists(m => m.UserId == client.Account);
        }, Bound, "drop of " + client.Account);
    }

    [Fact]
    public async Task WhenTheMasterDropsMidStreamTheOthersAgreeOnOneNewMasterAndOneState()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = RealtimeDevices.SignIn(loop, host, "m", "x", "y", "z");
        Assert.True(c[0].Client.CreateRoom("handover", new RoomOptions { MaxPlayers = 9, PublishUserId = true }));
        loop.Until(() => c[0].Client.InRoom, Bound, "creation");
        foreach (var joiner in c.Skip(1)) RealtimeDevices.Join(loop, joiner, "handover");
        var calls = c.ToDictionary(x => x.Account, _ => new List<string>());
        // Each device keeps its own list of the calls it received, in order of arrival, under the
        // same view number.
        foreach (var x in c) x.Client.RegisterView(3, (_, args, _) => calls[x.Account].Add((string)args[0]!));
        loop.Until(() => c.All(x => x.Client.CurrentRoom!.PlayerCount == 4), Bound, "everyone in");

        for (int i = 0; i < 40; i++)
        {
            foreach (var x in c.Where(x => x.Client.InRoom))
            {
                // All devices write the same few keys, so the copies agree only if each applies
                // the writes in one common order. The remainder is taken before the text is
                // joined: i = 6 writes "k2".
                x.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["k" + i % 4] = x.Account + i, ["m_h"] = (double)i });
                // Calls sent through the server come back to their sender too, which gives all
                // devices one sequence to compare.
                x.Client.Rpc(3, "bet", RpcTarget.AllViaServer, x.Account + i);
            }
            // The cut comes right after round 20's writes were issued, so some may still be on
            // their way. From then on the InRoom filter leaves the old master out.
            if (i == 20) c[0].Client.SimulateConnectionLoss();
            loop.Drain();
        }
        var rest = c.Skip(1).ToList();
        var barrier = new RoomBarrier(loop, rest);
        loop.Until(() => rest.All(x => x.Client.CurrentRoom!.PlayerCount == 3), Bound, "the master's departure");
        barrier.Sync();

        var master = rest[0].Client.MasterClient!;
        // "x" joined directly after the old master and is the longest-standing member left, so the
        // role passes to it.
        Assert.Equal("x", master.UserId);
        foreach (var x in rest)
        {
            Assert.Equal(master.ActorNumber, x.Client.CurrentRoom!.MasterClientId);
            Assert.Equal(x == rest[0], x.Client.IsMasterClient);
            var copy = x.Client.CurrentRoom.CustomProperties;
            var mine = rest[0].Client.CurrentRoom!.CustomProperties;
            // The counts are compared as well, since a copy that lacks keys would otherwise pass
            // the check of its own entries.
            Assert.True(copy.Count == mine.Count && copy.All(p => PropertyTable.ValueEquals(p.Value, mine.GetValueOrDefault(p.Key))), x.Account);
            Assert.Equal(calls["x"], calls[x.Account]);
            Assert.Contains("master:x", x.Listener.Events);
        }
    }

    [Fact]
    public async Task ARoomSurvivesTwoDropsAndRejoinsInsideItsEmptyRoomTime()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var c = RealtimeDevices.SignIn(loop, host, "a", "b");
        // An empty room is kept for 60,000 ms, one minute, which has to cover both stretches
        // without members.
        var options = new RoomOptions { MaxPlayers = 9, PublishUserId = true, EmptyRoomTtl = 60_000, CustomRoomProperties = new PropertyTable { ["to_m"] = true } };
        Assert.True(c[0].Client.CreateRoom("tourney", options));
        loop.Until(() => c[0].Client.InRoom, Bound, "creation");
        RealtimeDevices.Join(loop, c[1], "tourney");

        // Both drop; the first comes back, writes, and drops again; the second comes back and finds it all.
        c[0].Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["seat_0"] = "a" });
        c[1].Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["seat_2"] = "b" });
        // Each device sees the other's seat only after the service has passed it on, so both
        // writes are stored before the drops.
        loop.Until(() => c.All(x => x.Client.CurrentRoom!.CustomProperties.ContainsKey("seat_0") && x.Client.CurrentRoom.CustomProperties.ContainsKey("seat_2")), Bound, "seats");
        Drop(host, c[0], "tourney");
        Drop(host, c[1], "tourney");
        foreach (var round in new[] { (back: c[0], write: "seat_4"), (back: c[1], write: "seat_6") })
        {
            round.back.Connect();
            loop.Until(() => round.back.Client.IsConnectedAndReady, Bound, "sign-in again");
            RealtimeDevices.Join(loop, round.back, "tourney");
            var room = round.back.Client.CurrentRoom!;
            // The returning device is alone in the room, so it must be master and the only player
            // counted.
            Assert.True(round.back.Client.IsMasterClient);
            Assert.Equal(1, room.PlayerCount);
            Assert.Equal(true, room.CustomProperties["to_m"]);
            Assert.Equal(("a", "b"), (room.CustomProperties["seat_0"], room.CustomProperties["seat_2"]));
            // Only the second to return can find seat_4, as the first one wrote it during its own
            // visit.
            if (round.back == c[1]) Assert.Equal("a", room.CustomProperties["seat_4"]);
            room.SetCustomProperties(new PropertyTable { [round.write] = round.back.Account });
            if (round.back == c[0])
            {
                // The write reaches the service before the drop: a call to everyone comes back after it.
                bool back = false;
                round.back.Client.RegisterView(5, (_, _, _) => back = true);
                round.back.Client.Rpc(5, "barrier", RpcTarget.AllViaServer);
                loop.Until(() => back, Bound, "the write's turn");
                Drop(host, round.back, "tourney");
            }
        }
        // Still one room: the rejoins led back into the old one and created nothing beside it.
        Assert.Equal(1, host.Service.RoomCount);
    }
}
