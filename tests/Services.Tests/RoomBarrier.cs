using Platform.Realtime;

namespace ServicesTests;

/// <summary>
/// The clients of one room and a barrier among them: once every client has had every client's barrier call back,
/// each has seen everything the service ordered before those calls.
/// </summary>
public sealed class RoomBarrier
{
    const int BarrierView = 900;
    readonly TestLoop loop;
    readonly Dictionary<string, HashSet<string>> heard = new();
    int round;

    public RoomBarrier(TestLoop loop, List<TestClient> clients)
    {
        this.loop = loop;
        Clients = clients;
        foreach (var c in clients) Add(c);
    }

    public List<TestClient> Clients { get; }

    /// <summary>Takes a client that joined later into the barrier.</summary>
    public void Add(TestClient client)
    {
        if (!Clients.Contains(client)) Clients.Add(client);
        var mine = heard[client.Account] = new HashSet<string>();
        client.Client.RegisterView(BarrierView, (_, args, info) => mine.Add(info.Sender!.UserId + ":" + args[0]));
    }

    public void Sync(double seconds = 60)
    {
        round++;
        foreach (var c in Clients) c.Client.Rpc(BarrierView, "barrier", RpcTarget.AllViaServer, round);
        loop.Until(() => Clients.All(c => Clients.All(o => heard[c.Account].Contains(o.Account + ":" + round))), seconds, "barrier " + round);
    }

    /// <summary>
    /// Two rounds: a client may still be answering, inside its callbacks, something ordered before the first
    /// round when it has already sent its own first call; its answers go out before its second call, so after
    /// the second round every client has seen them too.
    /// </summary>
    public void SyncWithReplies(double seconds = 60)
    {
        Sync(seconds);
        Sync(seconds);
    }
}
