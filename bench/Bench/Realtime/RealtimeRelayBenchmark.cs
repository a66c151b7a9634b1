using System.Threading;
using BenchmarkDotNet.Attributes;
using Platform.Realtime;

namespace Bench.Realtime;

/// <summary>
/// Remote calls relayed in one room of nine on a loopback host. One invocation: each of the nine members sends
/// 2,000 calls to all through the service (18,000 calls, each delivered to all nine members: 162,000 deliveries).
/// The reported time is per delivered message, so its inverse is the relay rate in messages a second.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 4, iterationCount: 8)]
public class RealtimeRelayBenchmark
{
    public const int Members = 9;
    public const int CallsPerMember = 2000;
    public const int Deliveries = Members * CallsPerMember * Members;

    RealtimeBenchHost? host;
    RealtimeClient[] clients = Array.Empty<RealtimeClient>();
    long delivered;

    [GlobalSetup]
    public void Setup()
    {
        host = new RealtimeBenchHost();
        clients = Enumerable.Range(0, Members).Select(i => host.NewClient("relay" + i)).ToArray();
        foreach (var client in clients)
        {
            client.RegisterView(1, (method, args, info) => Interlocked.Increment(ref delivered));
            client.Connect("bench");
        }
        RealtimeBenchHost.WaitFor(() => clients.All(c => c.IsConnectedAndReady), 30, "sign-in");
        clients[0].CreateRoom("relay", new RoomOptions { MaxPlayers = Members, PublishUserId = true });
        RealtimeBenchHost.WaitFor(() => clients[0].InRoom, 10, "room");
        foreach (var client in clients.Skip(1)) client.JoinRoom("relay");
        RealtimeBenchHost.WaitFor(() => clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == Members), 10, "members");
    }

    [Benchmark(OperationsPerInvoke = Deliveries)]
    public void RelayToAllInARoomOfNine()
    {
        long target = Interlocked.Read(ref delivered) + Deliveries;
        var senders = clients.Select(client => new Thread(() =>
        {
            for (int i = 0; i < CallsPerMember; i++) client.Rpc(1, "AddBet", RpcTarget.AllViaServer, i, "p", 2, 100L);
        })).ToArray();
        foreach (var sender in senders) sender.Start();
        foreach (var sender in senders) sender.Join();
        RealtimeBenchHost.WaitFor(() => Interlocked.Read(ref delivered) >= target, 60, "deliveries");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var client in clients) client.Disconnect();
        host?.Dispose();
    }
}
