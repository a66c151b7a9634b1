/*
 * Fills one lobby with rooms that outlive their creator, then times a single client joining a
 * random room by filter and leaving it. The seeker is alone in each room it joins, so the lobby is
 * the same size after every invocation. Two times result: BenchmarkDotNet's covers join and leave,
 * while the list of milliseconds covers the join only and is summarised at cleanup. The room
 * options, filter and percentile also serve the crowd benchmark.
 */
using System.Diagnostics;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform.Realtime;

namespace Bench.Realtime;

/// <summary>
/// The matchmaker's service work on a loopback host. <see cref="FilteredRandomJoin"/>: one filtered random join (and
/// the leave after it) in a lobby of <see cref="LobbyRooms"/> rooms over <see cref="Tables"/> tables; its p99 is
/// printed at the end (goal: under 5 ms).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class MatchmakingBenchmark
{
    public const int LobbyRooms = 5000;
    /// <summary>
    /// Rooms are dealt to tables in turn: 5000 over 24 gives tables 0 to 7 209 rooms each and the
    /// others 208.
    /// </summary>
    public const int Tables = 24;
    internal const string Lobby = "normalmm";
    internal static readonly TypedLobby SqlLobby = new(Lobby, LobbyType.SqlLobby);

    RealtimeBenchHost? host;
    BenchGate? seeker;
    /// <summary>
    /// Gains an entry on every invocation, warm-up included, so the printed figures cover more
    /// joins than the measured iterations.
    /// </summary>
    readonly List<double> joinMilliseconds = new();
    int next;

    static string TableName(int table) => "table" + table.ToString(CultureInfo.InvariantCulture);

    internal static string Filter(string table) => "C0 = \"" + table + "\"";

    internal static RoomOptions Options(string table, int ttl) => new()
    {
        MaxPlayers = 9,
        PublishUserId = true,
        EmptyRoomTtl = ttl,
        CustomRoomProperties = SeatTable(table),
        CustomRoomPropertiesForLobby = new[] { "t_i", "C0" },
    };

    static PropertyTable SeatTable(string table)
    {
        // C0 repeats the table name because the join filter tests C0. An empty seat value means
        // the seat is free.
        var props = new PropertyTable { ["t_i"] = table, ["C0"] = table };
        for (int n = 0; n < 9; n++)
        {
            props["seat_" + n.ToString(CultureInfo.InvariantCulture)] = "";
            props["pseat_" + n.ToString(CultureInfo.InvariantCulture)] = "";
        }
        return props;
    }

    [GlobalSetup(Target = nameof(FilteredRandomJoin))]
    public void SetupLobby()
    {
        host = new RealtimeBenchHost();
        var creator = new BenchGate(host, "creator");
        creator.Do(c => c.Connect("bench"));
        creator.SpinUntil(c => c.IsConnectedAndReady);
        // Rooms kept while empty, so one creator fills the lobby.
        for (int r = 0; r < LobbyRooms; r++)
        {
            string name = "normalmm__nmm_" + TableName(r % Tables) + "_" + r.ToString(CultureInfo.InvariantCulture);
            creator.Do(c => c.CreateRoom(name, Options(TableName(r % Tables), 3_600_000), SqlLobby));
            creator.SpinUntil(c => c.InRoom);
            creator.Do(c => c.LeaveRoom());
            // The next creation has to wait until the client has left the room and is ready again.
            creator.SpinUntil(c => c.CurrentRoom == null && c.IsConnectedAndReady);
        }
        seeker = new BenchGate(host, "seeker");
        seeker.Do(c => c.Connect("bench"));
        seeker.SpinUntil(c => c.IsConnectedAndReady);
        Console.WriteLine("// Rooms in the lobby: " + host.Service.RoomCount);
    }

    [Benchmark]
    public void FilteredRandomJoin()
    {
        var s = seeker!;
        // Walks through the tables in turn, so successive joins use different filters.
        string table = TableName(next++ % Tables);
        var watch = Stopwatch.StartNew();
        s.Do(c => c.JoinRandomRoom(9, MatchmakingMode.FillRoom, SqlLobby, Filter(table)));
        s.SpinUntil(c => c.InRoom);
        // Taken before the leave, which must finish before the next join but is not part of the
        // join time.
        joinMilliseconds.Add(watch.Elapsed.TotalMilliseconds);
        s.Do(c => c.LeaveRoom());
        s.SpinUntil(c => c.CurrentRoom == null && c.IsConnectedAndReady);
    }

    [GlobalCleanup(Target = nameof(FilteredRandomJoin))]
    public void CleanupLobby()
    {
        if (joinMilliseconds.Count > 0)
        {
            var sorted = joinMilliseconds.OrderBy(x => x).ToArray();
            Console.WriteLine("// Filtered random join over " + sorted.Length + " joins: median " + Percentile(sorted, 0.5).ToString("F2", CultureInfo.InvariantCulture)
                + " ms, p99 " + Percentile(sorted, 0.99).ToString("F2", CultureInfo.InvariantCulture) + " ms");
        }
        host?.Dispose();
    }

    /// <summary>
    /// Nearest rank on an ascending, non-empty array, with p above 0. For 90 values, p 0.5 gives
    /// index 44 and p 0.99 gives ceiling(89.1) - 1 = 89, the largest.
    /// </summary>
    internal static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
