using System.Diagnostics;
using System.Threading;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform.Realtime;

namespace Bench.Realtime;

/// <summary>
/// Rooms of nine held by one host: 9 × <see cref="Rooms"/> clients sign in, fill their rooms, each room relays one
/// call to all its members, and every member confirms it. The time is for the whole set-up; the host's room and
/// user counts and the process's working set are printed.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class RealtimeCapacityBenchmark
{
    [Params(1000)]
    public int Rooms;

    [Benchmark]
    public void HoldRoomsOfNine()
    {
        using var host = new RealtimeBenchHost();
        int members = Rooms * 9;
        var clients = new RealtimeClient[members];
        long delivered = 0;
        for (int i = 0; i < members; i++)
        {
            clients[i] = host.NewClient("cap" + i);
            clients[i].RegisterView(1, (m, a, info) => Interlocked.Increment(ref delivered));
            clients[i].Connect("bench");
            if (i % 500 == 499) RealtimeBenchHost.WaitFor(() => clients.Take(i + 1).All(c => c.IsConnectedAndReady), 60, "sign-in");
        }
        RealtimeBenchHost.WaitFor(() => clients.All(c => c.IsConnectedAndReady), 120, "sign-in");
        for (int r = 0; r < Rooms; r++) clients[r * 9].CreateRoom("room" + r, new RoomOptions { MaxPlayers = 9 });
        RealtimeBenchHost.WaitFor(() => Enumerable.Range(0, Rooms).All(r => clients[r * 9].InRoom), 120, "rooms");
        for (int i = 0; i < members; i++)
            if (i % 9 != 0) clients[i].JoinRoom("room" + i / 9);
        RealtimeBenchHost.WaitFor(() => clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == 9), 120, "members");
        for (int r = 0; r < Rooms; r++) clients[r * 9].Rpc(1, "Ping", RpcTarget.AllViaServer, r);
        RealtimeBenchHost.WaitFor(() => Interlocked.Read(ref delivered) >= members, 60, "calls");

        Console.WriteLine("// Rooms held: " + host.Service.RoomCount + ", users: " + host.Service.UserCount
            + ", working set: " + Process.GetCurrentProcess().WorkingSet64 / (1024 * 1024) + " MB");
        foreach (var client in clients) client.Disconnect();
        RealtimeBenchHost.WaitFor(() => host.Service.UserCount == 0, 60, "sign-out");
    }
}
