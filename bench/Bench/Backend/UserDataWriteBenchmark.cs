using System.Net.Http;
using System.Text.Json;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;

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

    private HostLoad? load;
    private (HttpClient http, string ticket)[] clients = Array.Empty<(HttpClient, string)>();

    [GlobalSetup]
    public void Setup()
    {
        load = new HostLoad("bench-writes-");
        clients = Enumerable.Range(0, Clients).Select(i =>
        {
            var http = load.NewClient();
            var login = HostLoad.Post(http, "LoginWithCustomID", $"{{\"CustomId\":\"writer-{i}-{Guid.NewGuid():N}\",\"CreateAccount\":true}}", null).GetAwaiter().GetResult();
            return (http, login["SessionTicket"]!.GetValue<string>());
        }).ToArray();
    }

    [IterationSetup]
    public void IterationSetup() => load!.StartIteration();

    [Benchmark(OperationsPerInvoke = WritesPerInvoke)]
    public Task AcknowledgedWrites() => load!.Run(clients, WritesPerInvoke, (client, n) =>
    {
        var body = JsonSerializer.Serialize(new { Data = new Dictionary<string, string> { ["key" + (n % 20)] = "value-" + n } });
        return HostLoad.Post(client.http, "UpdateUserData", body, client.ticket);
    });

    [IterationCleanup]
    public void IterationCleanup() => load!.EndIteration("writes", "acknowledged writes/s");

    [GlobalCleanup]
    public void Cleanup() => load?.End("writes");
}
