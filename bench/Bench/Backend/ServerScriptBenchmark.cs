using System.Text.Json;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;

namespace Bench.Backend;

/// <summary>
/// Server-script calls ("CheckSessionTicket", which reads the account's registered ticket, and "SetSessionTicket",
/// which writes it) on a loopback host,
/// from 50 concurrent clients, each with its own account and connection pool. One invocation is 5,000 calls;
/// the mean per call is the inverse of the throughput. The 99th percentile of the single calls is printed after
/// every iteration and for the whole run.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class ServerScriptBenchmark
{
    public const int Clients = 50;
    public const int CallsPerInvoke = 5000;

    private HostLoad? load;
    private (System.Net.Http.HttpClient http, string ticket)[] clients = Array.Empty<(System.Net.Http.HttpClient, string)>();

    [GlobalSetup]
    public void Setup()
    {
        load = new HostLoad("bench-backend-");
        clients = Enumerable.Range(0, Clients).Select(i =>
        {
            var http = load.NewClient();
            var login = HostLoad.Post(http, "LoginWithCustomID", $"{{\"CustomId\":\"bench-{i}-{Guid.NewGuid():N}\",\"CreateAccount\":true}}", null).GetAwaiter().GetResult();
            var ticket = login["SessionTicket"]!.GetValue<string>();
            HostLoad.Post(http, "ExecuteCloudScript", Body("SetSessionTicket", ticket), ticket).GetAwaiter().GetResult();
            return (http, ticket);
        }).ToArray();
    }

    /// <summary>"CheckSessionTicket" only reads; "SetSessionTicket" writes (one committed, synced transaction per call).</summary>
    [Params("CheckSessionTicket", "SetSessionTicket")]
    public string Script { get; set; } = "CheckSessionTicket";

    [IterationSetup]
    public void IterationSetup() => load!.StartIteration();

    [Benchmark(OperationsPerInvoke = CallsPerInvoke)]
    public Task ScriptCalls() => load!.Run(clients, CallsPerInvoke, async (client, _) =>
    {
        var data = await HostLoad.Post(client.http, "ExecuteCloudScript", Body(Script, client.ticket), client.ticket);
        if (data["FunctionResult"]?["ResultType"]?.GetValue<int>() != 0)
            throw new InvalidOperationException("unexpected script reply");
    });

    [IterationCleanup]
    public void IterationCleanup() => load!.EndIteration(Script + " calls", "calls/s");

    [GlobalCleanup]
    public void Cleanup() => load?.End(Script + " calls");

    private static string Body(string function, string ticket) =>
        JsonSerializer.Serialize(new { FunctionName = function, FunctionParameter = new { SessionTicket = ticket } });
}
