using System.Diagnostics;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Bench.Backend;
using Services.GameBackend;
using Services.Hosting;

namespace Bench.Store;

/// <summary>
/// Whole purchases under load: 50 concurrent clients on a loopback host, each a device with its own store account,
/// main account and purchase account. One purchase is the store's order (a signed receipt), its validation on the
/// purchase title, the store's consumption and the claim through the preference script on the main account, one
/// after the other as the game makes them. One invocation is 2,000 purchases; purchases per second and the 50th and
/// 99th percentiles of one whole purchase are printed after every iteration and for the run.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class StorePurchaseBenchmark
{
    public const int Clients = 50;
    public const int PurchasesPerInvoke = 2_000;
    private const string Product = "com.allinclub.poker.chips.t1.1";

    private ServiceHost? host;
    private string dataDirectory = "";
    private Client[] clients = Array.Empty<Client>();
    private readonly List<double> iterationLatencies = new();
    private readonly List<double> allLatencies = new();
    private readonly object gate = new();
    private readonly Stopwatch iterationClock = new();

    private sealed class Client
    {
        public required HttpClient Http;
        public required string StoreToken;
        public required string MainTicket;
        public required string PurchaseTicket;
        public int Revision = 1;
    }

    [GlobalSetup]
    public void Setup()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "bench-store-" + Guid.NewGuid().ToString("N"));
        host = new ServiceHost(new ServiceHostOptions { Port = 0, DataDirectory = dataDirectory });
        host.Start();
        clients = Enumerable.Range(0, Clients).Select(i => NewClient(i).GetAwaiter().GetResult()).ToArray();
    }

    private async Task<Client> NewClient(int i)
    {
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = host!.BaseUrl };
        var mainCustom = $"buyer-{i}-{Guid.NewGuid():N}";
        var payCustom = $"pay-{i}-{Guid.NewGuid():N}";
        var main = (await Backend(http, GameBackendModule.MainTitleId, "LoginWithCustomID", new JsonObject { ["CustomId"] = mainCustom, ["CreateAccount"] = true }, null))["SessionTicket"]!.GetValue<string>();
        await Script(http, main, "SetSessionTicket", new JsonObject());
        var pay = (await Backend(http, GameBackendModule.PurchaseTitleId, "LoginWithCustomID", new JsonObject { ["CustomId"] = payCustom, ["CreateAccount"] = true }, null))["SessionTicket"]!.GetValue<string>();
        var group6 = new JsonObject { ["CustomPlayFabID"] = mainCustom, ["PurchasePlayFabID"] = payCustom }.ToJsonString();
        await Script(http, main, "UpdateUserData", new JsonObject { ["PlayerPrefsToSend"] = new JsonObject { ["GrefsKey6"] = group6 }, ["Revision"] = 1 });
        var token = (await Store(http, "accounts", new JsonObject()))["token"]!.GetValue<string>();
        return new Client { Http = http, StoreToken = token, MainTicket = main, PurchaseTicket = pay, Revision = 2 };
    }

    [IterationSetup]
    public void IterationSetup() => iterationClock.Restart();

    [Benchmark(OperationsPerInvoke = PurchasesPerInvoke)]
    public async Task WholePurchases()
    {
        var next = -1;
        var workers = clients.Select(async client =>
        {
            var local = new List<double>(PurchasesPerInvoke / Clients + 1);
            while (Interlocked.Increment(ref next) < PurchasesPerInvoke)
            {
                var watch = Stopwatch.StartNew();
                await Purchase(client);
                local.Add(watch.Elapsed.TotalMilliseconds);
            }
            lock (gate)
                iterationLatencies.AddRange(local);
        });
        await Task.WhenAll(workers);
    }

    private static async Task Purchase(Client client)
    {
        var receipt = (await Store(client.Http, "purchases", new JsonObject { ["token"] = client.StoreToken, ["productId"] = Product }))["receipt"]!.GetValue<string>();
        var parsed = JsonNode.Parse(receipt)!;
        var payload = JsonNode.Parse(parsed["Payload"]!.GetValue<string>())!;
        await Backend(client.Http, GameBackendModule.PurchaseTitleId, "ValidateGooglePlayPurchase",
            new JsonObject { ["ReceiptJson"] = payload["json"]!.GetValue<string>(), ["Signature"] = payload["signature"]!.GetValue<string>() }, client.PurchaseTicket);
        await Store(client.Http, "consume", new JsonObject { ["token"] = client.StoreToken, ["transactionId"] = parsed["TransactionID"]!.GetValue<string>() });
        var claim = await Script(client.Http, client.MainTicket, "UpdateUserData",
            new JsonObject { ["PlayerPrefsToSend"] = new JsonObject(), ["PurchasesToClaim"] = new JsonArray(Product), ["Revision"] = client.Revision++ });
        if (claim["FunctionResult"]?["ResultType"]?.GetValue<int>() is not (null or 0 or 1))
            throw new InvalidOperationException("the claim was refused: " + claim.ToJsonString());
    }

    private static async Task<JsonNode> Store(HttpClient http, string call, JsonObject body)
    {
        using var response = await http.PostAsync("store/" + call, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"store/{call} failed: {text}");
        return JsonNode.Parse(text)!;
    }

    private static async Task<JsonNode> Backend(HttpClient http, string title, string operation, JsonObject body, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, $"backend/{title}/Client/{operation}")
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        if (ticket != null)
            message.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var response = await http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{operation} failed: {text}");
        return JsonNode.Parse(text)!["data"]!;
    }

    private static Task<JsonNode> Script(HttpClient http, string ticket, string function, JsonObject parameters)
    {
        parameters["SessionTicket"] = ticket;
        return Backend(http, GameBackendModule.MainTitleId, "ExecuteCloudScript", new JsonObject { ["FunctionName"] = function, ["FunctionParameter"] = parameters }, ticket);
    }

    [IterationCleanup]
    public void IterationCleanup()
    {
        var seconds = iterationClock.Elapsed.TotalSeconds;
        lock (gate)
        {
            if (iterationLatencies.Count > 0)
                Console.WriteLine($"// purchases: {iterationLatencies.Count}, {iterationLatencies.Count / seconds:F0} purchases/s, " +
                                  $"p50 {ServerScriptBenchmark.Percentile(iterationLatencies, 0.50):F2} ms, p99 {ServerScriptBenchmark.Percentile(iterationLatencies, 0.99):F2} ms");
            allLatencies.AddRange(iterationLatencies);
            iterationLatencies.Clear();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (allLatencies.Count > 0)
            Console.WriteLine($"// all purchases: {allLatencies.Count}, p50 {ServerScriptBenchmark.Percentile(allLatencies, 0.50):F2} ms, " +
                              $"p99 {ServerScriptBenchmark.Percentile(allLatencies, 0.99):F2} ms, max {allLatencies.Max():F2} ms");
        foreach (var client in clients)
            client.Http.Dispose();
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
