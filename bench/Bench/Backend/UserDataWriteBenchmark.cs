using System.Diagnostics;
using System.IO;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Services.Hosting;

namespace Bench.Backend;

/// <summary>
/// Acknowledged writes under load: 200 concurrent clients on a loopback host, each with its own account and
/// connection, each call an "UpdateUserData" of one key that the host acknowledges only once it is on disk.
/// One invocation is 10,000 writes; the mean per write is the inverse of the throughput. Writes per second and
/// the 50th and 99th percentiles of the single calls are printed after every iteration and for the whole run
/// (warm-up iterations included).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 6)]
public class UserDataWriteBenchmark
{
    public const int Clients = 200;
    public const int WritesPerInvoke = 10_000;

    private ServiceHost? host;
    private string dataDirectory = "";
    private (HttpClient http, string ticket)[] clients = Array.Empty<(HttpClient, string)>();
    private readonly List<double> iterationLatencies = new();
    private readonly List<double> allLatencies = new();
    private readonly object gate = new();
    private readonly Stopwatch iterationClock = new();
    private long written;

    [GlobalSetup]
    public void Setup()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "bench-writes-" + Guid.NewGuid().ToString("N"));
        host = new ServiceHost(new ServiceHostOptions { Port = 0, DataDirectory = dataDirectory });
        host.Start();
        clients = Enumerable.Range(0, Clients).Select(i =>
        {
            var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = host.BaseUrl };
            var login = ServerScriptBenchmark.Post(http, "LoginWithCustomID", $"{{\"CustomId\":\"writer-{i}-{Guid.NewGuid():N}\",\"CreateAccount\":true}}", null).GetAwaiter().GetResult();
            return (http, login["SessionTicket"]!.GetValue<string>());
        }).ToArray();
    }

    [IterationSetup]
    public void IterationSetup() => iterationClock.Restart();

    [Benchmark(OperationsPerInvoke = WritesPerInvoke)]
    public async Task AcknowledgedWrites()
    {
        var next = -1;
        var workers = clients.Select(async client =>
        {
            var local = new List<double>(WritesPerInvoke / Clients + 1);
            int n;
            while ((n = Interlocked.Increment(ref next)) < WritesPerInvoke)
            {
                var body = JsonSerializer.Serialize(new { Data = new Dictionary<string, string> { ["key" + (n % 20)] = "value-" + n } });
                var watch = Stopwatch.StartNew();
                await ServerScriptBenchmark.Post(client.http, "UpdateUserData", body, client.ticket);
                local.Add(watch.Elapsed.TotalMilliseconds);
            }
            lock (gate)
                iterationLatencies.AddRange(local);
        });
        await Task.WhenAll(workers);
        Interlocked.Add(ref written, WritesPerInvoke);
    }

    [IterationCleanup]
    public void IterationCleanup()
    {
        var seconds = iterationClock.Elapsed.TotalSeconds;
        lock (gate)
        {
            if (iterationLatencies.Count > 0)
                Console.WriteLine($"// writes: {iterationLatencies.Count}, {iterationLatencies.Count / seconds:F0} acknowledged writes/s, " +
                                  $"p50 {ServerScriptBenchmark.Percentile(iterationLatencies, 0.50):F2} ms, p99 {ServerScriptBenchmark.Percentile(iterationLatencies, 0.99):F2} ms");
            allLatencies.AddRange(iterationLatencies);
            iterationLatencies.Clear();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (allLatencies.Count > 0)
            Console.WriteLine($"// all writes: {allLatencies.Count}, p50 {ServerScriptBenchmark.Percentile(allLatencies, 0.50):F2} ms, " +
                              $"p99 {ServerScriptBenchmark.Percentile(allLatencies, 0.99):F2} ms, max {allLatencies.Max():F2} ms");
        foreach (var (http, _) in clients)
            http.Dispose();
        host?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dataDirectory, true);
        }
        catch (IOException)
        {
        }
    }
}
