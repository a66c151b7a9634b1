using System.Diagnostics;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Services.GameBackend;
using Services.Hosting;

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

    private ServiceHost? host;
    private string dataDirectory = "";
    private (HttpClient http, string ticket)[] clients = Array.Empty<(HttpClient, string)>();
    private readonly List<double> iterationLatencies = new();
    private readonly List<double> allLatencies = new();
    private readonly object gate = new();

    [GlobalSetup]
    public void Setup()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "bench-backend-" + Guid.NewGuid().ToString("N"));
        host = new ServiceHost(new ServiceHostOptions { Port = 0, DataDirectory = dataDirectory });
        host.Start();
        clients = Enumerable.Range(0, Clients).Select(i =>
        {
            var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = host.BaseUrl };
            var login = Post(http, "LoginWithCustomID", $"{{\"CustomId\":\"bench-{i}-{Guid.NewGuid():N}\",\"CreateAccount\":true}}", null).GetAwaiter().GetResult();
            var ticket = login["SessionTicket"]!.GetValue<string>();
            Post(http, "ExecuteCloudScript", Body("SetSessionTicket", ticket), ticket).GetAwaiter().GetResult();
            return (http, ticket);
        }).ToArray();
    }

    /// <summary>"CheckSessionTicket" only reads; "SetSessionTicket" writes (one committed, synced transaction per call).</summary>
    [Params("CheckSessionTicket", "SetSessionTicket")]
    public string Script { get; set; } = "CheckSessionTicket";

    [Benchmark(OperationsPerInvoke = CallsPerInvoke)]
    public async Task ScriptCalls()
    {
        var next = -1;
        var workers = clients.Select(async client =>
        {
            var body = Body(Script, client.ticket);
            var local = new List<double>(CallsPerInvoke / Clients + 1);
            while (Interlocked.Increment(ref next) < CallsPerInvoke)
            {
                var watch = Stopwatch.StartNew();
                var data = await Post(client.http, "ExecuteCloudScript", body, client.ticket);
                local.Add(watch.Elapsed.TotalMilliseconds);
                if (data["FunctionResult"]?["ResultType"]?.GetValue<int>() != 0)
                    throw new InvalidOperationException("unexpected script reply");
            }
            lock (gate)
                iterationLatencies.AddRange(local);
        });
        await Task.WhenAll(workers);
    }

    [IterationCleanup]
    public void IterationCleanup()
    {
        lock (gate)
        {
            if (iterationLatencies.Count > 0)
                Console.WriteLine($"// {Script} calls: {iterationLatencies.Count}, p50 {Percentile(iterationLatencies, 0.50):F2} ms, p99 {Percentile(iterationLatencies, 0.99):F2} ms");
            allLatencies.AddRange(iterationLatencies);
            iterationLatencies.Clear();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (allLatencies.Count > 0)
            Console.WriteLine($"// all {Script} calls: {allLatencies.Count}, p50 {Percentile(allLatencies, 0.50):F2} ms, p99 {Percentile(allLatencies, 0.99):F2} ms, max {allLatencies.Max():F2} ms");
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

    private static string Body(string function, string ticket) =>
        JsonSerializer.Serialize(new { FunctionName = function, FunctionParameter = new { SessionTicket = ticket } });

    internal static async Task<JsonNode> Post(HttpClient http, string operation, string body, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, $"backend/{GameBackendModule.MainTitleId}/Client/{operation}")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (ticket != null)
            message.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var response = await http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{operation} failed: {text}");
        return JsonNode.Parse(text)!["data"]!;
    }

    internal static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }
}
