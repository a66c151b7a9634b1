using System.Diagnostics;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform.Realtime;
using static Bench.Realtime.MatchmakingBenchmark;

namespace Bench.Realtime;

/// <summary>
/// 90 clients started 10 ms apart run the matchmaker's steps for one nine-seat table on a loopback host (a random
/// join expecting the room size, else a creation, then a compare-and-set claim of a free seat); the median request
/// and whether every client got one seat of its own are printed (goal: median under 30 ms, all seated, no seat twice).
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class MatchmakingCrowdBenchmark
{
    public const int Clients = 90;

    [Benchmark]
    public void NinetyClientsOneTable()
    {
        using var table = new RealtimeBenchHost();
        var gates = Enumerable.Range(0, Clients).Select(i => new BenchGate(table, "mm" + i.ToString(CultureInfo.InvariantCulture))).ToArray();
        foreach (var gate in gates) gate.Do(c => c.Connect("bench"));
        foreach (var gate in gates) gate.SpinUntil(c => c.IsConnectedAndReady);
        var durations = new double[Clients];
        var tasks = new List<Task>();
        for (int i = 0; i < Clients; i++)
        {
            int index = i;
            tasks.Add(Task.Run(() => Seat(gates[index], index, durations)));
            Thread.Sleep(10);
        }
        Task.WaitAll(tasks.ToArray());

        // Every client in a room, each seat id once, each client in one seat of its own room.
        var seatsByRoom = gates.GroupBy(g => g.Read(c => c.CurrentRoom!.Name)).ToList();
        int seated = 0, twice = 0;
        foreach (var room in seatsByRoom)
        {
            var copy = room.First().Read(c => c.CurrentRoom!.CustomProperties.Copy());
            var ids = Enumerable.Range(0, 9).Select(n => copy.TryGetValue("seat_" + n.ToString(CultureInfo.InvariantCulture), out var v) ? v as string : null)
                .Where(v => !string.IsNullOrEmpty(v)).ToList();
            twice += ids.Count - ids.Distinct().Count();
            seated += room.Count(g => ids.Contains(g.Read(c => c.LocalPlayer.UserId)));
        }
        var sorted = durations.OrderBy(x => x).ToArray();
        Console.WriteLine("// 90 clients: median request " + Percentile(sorted, 0.5).ToString("F1", CultureInfo.InvariantCulture) + " ms, p99 "
            + Percentile(sorted, 0.99).ToString("F1", CultureInfo.InvariantCulture) + " ms, rooms " + seatsByRoom.Count + ", seated " + seated
            + " of " + Clients + ", seats held twice " + twice);
        foreach (var gate in gates) gate.Do(c => c.Disconnect());
    }

    /// <summary>The matchmaker's steps for one client: random join with the room size, else create; then claim a free seat.</summary>
    static async Task Seat(BenchGate gate, int index, double[] durations)
    {
        var watch = Stopwatch.StartNew();
        string table = "nine";
        string id = gate.Read(c => c.LocalPlayer.UserId) ?? "";
        for (int attempt = 0; ; attempt++)
        {
            bool refused = false;
            var listener = new Refusals(() => refused = true);
            gate.Do(c => c.AddCallbackTarget(listener));
            gate.Do(c => c.JoinRandomRoom(9, MatchmakingMode.FillRoom, SqlLobby, Filter(table)));
            await gate.Until(c => c.InRoom || refused);
            if (!gate.Read(c => c.InRoom))
            {
                refused = false;
                string name = Lobby + "__nmm_" + table + "_" + index.ToString(CultureInfo.InvariantCulture) + "_" + attempt.ToString(CultureInfo.InvariantCulture);
                gate.Do(c => c.CreateRoom(name, Options(table, 0), SqlLobby));
                await gate.Until(c => c.InRoom || refused);
            }
            gate.Do(c => c.RemoveCallbackTarget(listener));
            if (!gate.Read(c => c.InRoom)) continue;
            // Claim seats in the order the game uses until one holds this client's id, or the room has none left.
            while (true)
            {
                int seat = gate.Read(c => FreeSeat(c.CurrentRoom!, id));
                if (seat < 0) break;
                string key = "seat_" + seat.ToString(CultureInfo.InvariantCulture), prev = "pseat_" + seat.ToString(CultureInfo.InvariantCulture);
                gate.Do(c =>
                {
                    var props = c.CurrentRoom!.CustomProperties;
                    var expected = new PropertyTable { [key] = props.GetValueOrDefault(key), [prev] = props.GetValueOrDefault(prev) };
                    c.CurrentRoom.SetCustomProperties(new PropertyTable { [key] = id, [prev] = id }, expected);
                });
                var claim = Stopwatch.StartNew();
                await gate.Until(c => Holds(c.CurrentRoom!, key, id) || claim.Elapsed.TotalSeconds > 3 || !SeatFree(c.CurrentRoom!, key));
                if (gate.Read(c => Holds(c.CurrentRoom!, key, id)))
                {
                    durations[index] = watch.Elapsed.TotalMilliseconds;
                    return;
                }
            }
            gate.Do(c => c.LeaveRoom());
            await gate.Until(c => c.CurrentRoom == null && c.IsConnectedAndReady);
        }
    }

    static bool Holds(RealtimeRoom room, string key, string id) => room.CustomProperties.GetValueOrDefault(key) as string == id;

    static bool SeatFree(RealtimeRoom room, string key) => string.IsNullOrEmpty(room.CustomProperties.GetValueOrDefault(key) as string);

    static readonly int[] SeatOrder = { 0, 2, 4, 6, 8, 1, 3, 5, 7 };

    static int FreeSeat(RealtimeRoom room, string id)
    {
        foreach (int n in SeatOrder)
        {
            var value = room.CustomProperties.GetValueOrDefault("seat_" + n.ToString(CultureInfo.InvariantCulture)) as string;
            if (value == id) return n;
            if (string.IsNullOrEmpty(value)) return n;
        }
        return -1;
    }

    sealed class Refusals(Action refused) : IRealtimeCallbacks
    {
        public void OnJoinRandomFailed(int returnCode, string message) => refused();
        public void OnCreateRoomFailed(int returnCode, string message) => refused();
    }
}
