using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Bench.Backend;
using Services.GameBackend;

namespace Bench.Store;

/// <summary>
/// Whole purchases under load: 50 concurrent clients on a loopback host, each a device with its own store account,
/// main account and purchase account. One purchase is the store's order (a signed receipt), its validation on the
/// purchase title, the store's consumption and the claim through the preference script on the main account, one
/// after the other as the game makes them. One invocation is 2,000 purchases, made as fast as the clients can or
/// offered at a fixed rate; purchases per second and the 50th and 99th percentiles of one whole purchase are printed
/// after every iteration and for the run.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class StorePurchaseBenchmark
{
    public const int Clients = 50;
    public const int PurchasesPerInvoke = 2_000;
    private const string Product = "com.allinclub.poker.chips.t1.1";

    private HostLoad? load;
    private Client[] clients = Array.Empty<Client>();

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
        load = new HostLoad("bench-store-");
        clients = Enumerable.Range(0, Clients).Select(i => NewClient(load.NewClient(), i).GetAwaiter().GetResult()).ToArray();
    }

    private static async Task<Client> NewClient(HttpClient http, int i)
    {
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
    public void IterationSetup() => load!.StartIteration();

    /// <summary>As many purchases as the clients can make, each starting the next as soon as one is done: the rate the host carries.</summary>
    [Benchmark(OperationsPerInvoke = PurchasesPerInvoke)]
    public Task WholePurchases() => load!.Run(clients, PurchasesPerInvoke, (client, _) => Purchase(client));

    /// <summary>
    /// The clients together starting <see cref="OfferedPerSecond"/> purchases a second on a fixed schedule: how long a
    /// purchase takes at that rate. At the host's full rate every purchase also waits for the 49 others in the queue,
    /// so the time of one purchase is measured here, at the rate asked of the host.
    /// </summary>
    [Benchmark(OperationsPerInvoke = PurchasesPerInvoke)]
    public Task PurchasesAtTheOfferedRate() => load!.RunPaced(clients, PurchasesPerInvoke, OfferedPerSecond, (client, _) => Purchase(client));

    public const double OfferedPerSecond = 500;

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

    private static Task<JsonNode> Backend(HttpClient http, string title, string operation, JsonObject body, string? ticket) =>
        HostLoad.Post(http, operation, body.ToJsonString(), ticket, title);

    private static Task<JsonNode> Script(HttpClient http, string ticket, string function, JsonObject parameters)
    {
        parameters["SessionTicket"] = ticket;
        return Backend(http, GameBackendModule.MainTitleId, "ExecuteCloudScript", new JsonObject { ["FunctionName"] = function, ["FunctionParameter"] = parameters }, ticket);
    }

    [IterationCleanup]
    public void IterationCleanup() => load!.EndIteration("purchases", "purchases/s");

    [GlobalCleanup]
    public void Cleanup() => load?.End("purchases");
}
