/*
 * Five clients share one room, and each turn of the test's loop makes every client in the barrier
 * issue one operation through Step before the posted work is drained. Replay rebuilds the room
 * table from announcements alone, while Mirror writes again from inside an announcement. The
 * barrier must be synced before the replays take their starting copy, and synced again before
 * anything is compared. The closing assertions compare room tables, replayed tables, player tables
 * and call lists across the clients.
 */
using System.Threading.Tasks;
using Platform.Realtime;

namespace ServicesTests;

/// <summary>
/// Every client of a room writing, deleting, comparing-and-setting and calling at once, one of them also writing
/// inside its announcements, and a late joiner: every device must end on the same copies and calls, and every
/// device's announcements, applied in the order they came, must give its copy.
/// </summary>
public class RealtimeStormTests
{
    const double Bound = 60;
    const int CallView = 7;
    readonly TestLoop loop = new();

    /// <summary>Applies every announced room change to its own table, starting from the copy it was given.</summary>
    sealed class Replay : IRealtimeCallbacks
    {
        readonly RealtimeClient client;
        public PropertyTable Table = new();

        public Replay(RealtimeClient client) => this.client = client;

        /// <summary>
        /// Restarts the replay from Copy(), so the closing comparison is between two tables and not
        /// one table with itself. The late joiner gets its starting point only through
        /// OnJoinedRoom; the early clients are started again after the first sync.
        /// </summary>
        public void Start() => Table = client.CurrentRoom!.CustomProperties.Copy();

        public void OnJoinedRoom() => Start();

        public void OnRoomPropertiesUpdate(PropertyTable changed)
        {
            foreach (var (key, value) in changed)
            {
                // A null value announces a removed key, so {k1=null, mirror="b10"} drops k1 and
                // sets mirror. Storing the null would leave an extra entry and make the counts in
                // SameTables differ.
                if (value == null) Table.Remove(key);
                else Table[key] = value;
            }
        }
    }

    /// <summary>Moves every announced "k1" into "mirror", inside the announcement.</summary>
    sealed class Mirror(RealtimeClient client) : IRealtimeCallbacks
    {
        public void OnRoomPropertiesUpdate(PropertyTable changed)
        {
            // The null check ends the chain: the write below clears k1, and its own announcement
            // carries k1 as null. Without the check that announcement would trigger another write,
            // and so on.
            if (changed.TryGetValue("k1", out var value) && value != null)
                client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["mirror"] = value, ["k1"] = null });
        }
    }

    /// <summary>
    /// The step number picks both the operation and the keys, so all clients hit the same keys in
    /// the same turn. For i = 10, case 0 writes k1, as 10 % 5 = 0 and 10 % 3 = 1; for i = 11, case
    /// 1 clears k2 and writes a nested table to n1.
    /// </summary>
    static void Step(RealtimeClient client, string name, int i)
    {
        var room = client.CurrentRoom!;
        switch (i % 5)
        {
            case 0:
                room.SetCustomProperties(new PropertyTable { ["k" + i % 3] = name + i });
                break;
            case 1:
                room.SetCustomProperties(new PropertyTable { ["k" + i % 3] = null, ["n" + i % 2] = new PropertyTable { ["i"] = i, ["by"] = name } });
                break;
            case 2:
                // The expected value comes from this client's own copy, which other writers may
                // already have outdated. While the copy has no "cas", seen is null and the write
                // expects null.
                room.CustomProperties.TryGetValue("cas", out var seen);
                room.SetCustomProperties(new PropertyTable { ["cas"] = name + i, ["casBy"] = name }, new PropertyTable { ["cas"] = seen });
                break;
            case 3:
                client.Rpc(CallView, "call", RpcTarget.AllViaServer, name + i);
                break;
            default:
                // At i = 4 this sets p0 and sends "gone" as null; at i = 9 it sets p1 and gives
                // "gone" the value 9, so the key keeps appearing and disappearing.
                client.LocalPlayer.SetCustomProperties(new PropertyTable { ["p" + i % 2] = i, ["gone"] = i % 2 == 0 ? null : i });
                break;
        }
    }

    /// <summary>
    /// Equal counts plus every key of a found in b mean the key sets are equal, so one direction is
    /// enough.
    /// </summary>
    static bool SameTables(PropertyTable a, PropertyTable b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var other) && PropertyTable.ValueEquals(p.Value, other));

    static string Show(PropertyTable t) => string.Join(",", t.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    [Fact]
    public async Task EveryDeviceEndsOnTheSameCopiesAndCallsAndItsAnnouncementsGiveItsCopy()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        var names = new[] { "a", "b", "c", "d", "late" };
        var clients = RealtimeDevices.SignIn(loop, host, names);
        var calls = clients.ToDictionary(c => c.Account, _ => new List<string>());
        var replays = clients.ToDictionary(c => c.Account, c => new Replay(c.Client));
        foreach (var c in clients)
        {
            c.Client.RegisterView(CallView, (_, args, _) => calls[c.Account].Add((string)args[0]!));
            if (c.Account == "a") c.Client.AddCallbackTarget(new Mirror(c.Client));
            c.Client.AddCallbackTarget(replays[c.Account]);
        }
        var early = clients.Take(4).ToList();
        Assert.True(early[0].Client.CreateRoom("storm", new RoomOptions { MaxPlayers = 9, PublishUserId = true, EmptyRoomTtl = 0 }));
        loop.Until(() => early[0].Client.InRoom, Bound, "creation");
        foreach (var c in early.Skip(1)) RealtimeDevices.Join(loop, c, "storm");
        var barrier = new RoomBarrier(loop, early);
        barrier.Sync();
        foreach (var c in early) replays[c.Account].Start();

        // Index 4 is "late" by its place in names, and Take(4) above leaves it out of the early
        // group; reordering names would break both.
        var late = clients[4];
        for (int i = 0; i < 60; i++)
        {
            foreach (var c in barrier.Clients) Step(c.Client, c.Account, i);
            loop.Drain();
            if (i == 30) Assert.True(late.Client.JoinRoom("storm"));
            // Once in the room, the late client joins the barrier's list and takes part in Step
            // from the next turn on, so how many operations it issues depends on how fast it
            // joined.
            if (i > 30 && late.Client.InRoom && !barrier.Clients.Contains(late)) barrier.Add(late);
        }
        loop.Until(() => late.Client.InRoom, Bound, "late join");
        barrier.Add(late);
        barrier.SyncWithReplies();

        var first = clients[0].Client;
        foreach (var c in clients)
        {
            var copy = c.Client.CurrentRoom!.CustomProperties;
            Assert.True(SameTables(first.CurrentRoom!.CustomProperties, copy), c.Account + ": " + Show(copy));
            Assert.True(SameTables(copy, replays[c.Account].Table), c.Account + " replayed " + Show(replays[c.Account].Table) + " but holds " + Show(copy));
            foreach (var player in first.CurrentRoom.Players)
            {
                var seen = c.Client.CurrentRoom.Players.Single(p => p.ActorNumber == player.ActorNumber);
                Assert.True(SameTables(player.CustomProperties, seen.CustomProperties), c.Account + " sees " + player.UserId + ": " + Show(seen.CustomProperties));
            }
        }
        // The late joiner heard the end of the calls, in the same order.
        Assert.Equal(calls["a"], calls["b"]);
        Assert.Equal(calls["a"], calls["c"]);
        Assert.Equal(calls["a"], calls["d"]);
        // If the late client heard 20 calls, they must equal the last 20 that "a" heard.
        Assert.Equal(calls["a"].TakeLast(calls["late"].Count), calls["late"]);
        // Case 3 is reached at i = 3, 8, ... 58, which is 12 times for each of the four early
        // clients, 48 in all. Calls by "late" are left out because their number varies with its
        // join time.
        Assert.Equal(4 * 12, calls["a"].Count(s => !s.StartsWith("late")));
    }
}
