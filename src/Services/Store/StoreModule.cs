/*
 * Serves the device store's POST calls and turns a JSON body into a JSON reply. The module
 * registers the catalogue, the ledger and the API as singletons, then maps one route per entry of
 * StoreApi.Calls, all leading to Handle. Handle lets an armed fault answer first, then reads and
 * parses the body, passes it to Answer and writes the result. Refusals travel as StoreException
 * from any depth up to Handle, which alone turns them into a status and an error object. Accounts
 * and receipts come from the ledger, prices and titles from the catalogue; the API keeps no state
 * between requests.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Services.Content;
using Services.GameBackend;
using Services.Hosting;

namespace Services.Store;

/// <summary>
/// The device store (Android in-app purchasing), carried by every host. Its wire API under "/store/", every call a
/// POST of a JSON object, every reply a JSON object:
/// <list type="bullet">
/// <item>accounts {}: a new store account for a device; answers {"token"}. The device keeps the token.</item>
/// <item>products {"token","ids":[...]}: answers {"products":[{"id","available","price","title"}]} in the order asked; an id
/// the catalogue does not sell is unavailable, with price 0.</item>
/// <item>purchases {"token","productId"}: the purchase after the device's Buy; answers {"receipt"} (the Google Play
/// receipt {"Store","TransactionID","Payload"} with its payload {"json","signature"}).</item>
/// <item>unconsumed {"token"}: answers {"receipts":[{"productId","receipt"}]}, oldest first.</item>
/// <item>consume {"token","transactionId"}: answers {"consumed"}.</item>
/// <item>events {"value","currency"}: a purchase event the social network's client reports (its app events);
/// answers {"logged": true}. No token.</item>
/// </list>
/// Errors are {"error":{"code","message"}} with codes "BadRequest", "BadToken", "ProductUnavailable",
/// "ExistingPurchasePending". Faults armed for "store/" + the call's name catch the next calls.
/// </summary>
public sealed class StoreModule : IServiceModule
{
    public const string RoutePrefix = "/store/";
    public const string FaultPrefix = "store/";

    public string Name => "Store";

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions options)
    {
        // The factories run when a service is first resolved, so a host that registers no
        // ContentServiceOptions falls back to the default tables folder at that moment.
        services.AddSingleton(sp => new StoreCatalogue(sp.GetService<ContentServiceOptions>()?.TablesDirectory ?? ContentServiceOptions.DefaultTablesDirectory()));
        services.AddSingleton(sp => new StoreLedger(options.DataDirectory, sp.GetRequiredService<HostSecrets>()));
        // Without a registered FaultSwitch the API gets one of its own that no other service is
        // handed.
        services.AddSingleton(sp => new StoreApi(sp.GetRequiredService<StoreLedger>(), sp.GetRequiredService<StoreCatalogue>(),
            sp.GetService<FaultSwitch>() ?? new FaultSwitch(), sp.GetService<ILogger<StoreApi>>()));
    }

    public void Map(WebApplication app)
    {
        // Resolving here builds the ledger and the catalogue while routes are mapped, so a missing
        // HostSecrets registration stops the host's start instead of failing the first request.
        var api = app.Services.GetRequiredService<StoreApi>();
        var ledger = app.Services.GetRequiredService<StoreLedger>();
        // Stopping refuses new writes at once; the queued ones finish and their replies still go out.
        app.Lifetime.ApplicationStopping.Register(() => _ = ledger.Writes.Stop());
        // The loop variable is new in each round, so each lambda keeps its own call name.
        foreach (var call in StoreApi.Calls)
            app.MapPost(RoutePrefix + call, (HttpContext http) => api.Handle(http, call));
    }
}

/// <summary>The device store's calls (see <see cref="StoreModule"/>).</summary>
public sealed class StoreApi
{
    public const int MaxBodyBytes = 16 * 1024;
    /// <summary>
    /// The body limit can bite first: 200 ids of 200 characters make 40,000 characters, well over
    /// the 16,384 bytes a body may have.
    /// </summary>
    public const int MaxIds = 200;

    /// <summary>
    /// Each name becomes both a route and a fault key. A name added here also needs a branch in
    /// Answer, or its route replies 404.
    /// </summary>
    public static readonly IReadOnlyList<string> Calls = new[] { "accounts", "products", "purchases", "unconsumed", "consume", "events" };

    private readonly StoreLedger ledger;
    private readonly StoreCatalogue catalogue;
    private readonly FaultSwitch faults;
    private readonly ILogger<StoreApi> log;

    public StoreApi(StoreLedger ledger, StoreCatalogue catalogue, FaultSwitch faults, ILogger<StoreApi>? log = null)
    {
        this.ledger = ledger;
        this.catalogue = catalogue;
        this.faults = faults;
        this.log = log ?? NullLogger<StoreApi>.Instance;
    }

    public async Task Handle(HttpContext http, string call)
    {
        // Taken before the body is read, so an armed fault answers even a call whose body would be
        // refused.
        var fault = faults.Take(StoreModule.FaultPrefix + call, null, scriptStage: false);
        if (fault != null)
        {
            await fault.AnswerWithStatusAsync(http).ConfigureAwait(false);
            return;
        }
        int status = 200;
        JsonNode reply;
        try
        {
            var bytes = await RequestBody.ReadAsync(http, MaxBodyBytes, () => new StoreException(413, "BadRequest", "The request is too large.")).ConfigureAwait(false);
            // Null means there is no body to answer: the method ends without writing a reply of
            // its own.
            if (bytes == null)
                return;
            // An empty body counts as {}, so "accounts", which reads no fields, works without one.
            // Anything that does not parse to an object is refused with 400.
            var body = bytes.Length == 0 ? new JsonObject() : RequestBody.ParseObject(bytes).body ?? throw new StoreException(400, "BadRequest", "The request must be a JSON object.");
            reply = await Answer(call, body).ConfigureAwait(false);
        }
        catch (StoreException e)
        {
            status = e.Status;
            reply = new JsonObject { ["error"] = new JsonObject { ["code"] = e.Code, ["message"] = e.Message } };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The client gets only a fixed message with status 500; the exception's type and text
            // go to the log.
            log.LogError("Store request failed: {Error}", e.GetType().Name + ": " + e.Message);
            status = 500;
            reply = new JsonObject { ["error"] = new JsonObject { ["code"] = "ServerError", ["message"] = "The store could not complete the request." } };
        }
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        // The write stands outside the try, so a failure while sending is not turned into a second
        // reply.
        await http.Response.WriteAsync(reply.ToJsonString(), http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// The order matters: "accounts" and "events" are answered before the token check, and the
    /// calls in the switch may rely on a known account.
    /// </summary>
    private async Task<JsonNode> Answer(string call, JsonObject body)
    {
        if (call == "accounts")
            return new JsonObject { ["token"] = await ledger.NewAccountAsync().ConfigureAwait(false) };
        if (call == "events")
        {
            // The value must come as a JSON text: "4.99" passes, the bare number 4.99 is refused
            // by Text. The parsed decimal is dropped and the ledger gets the text as sent.
            var value = Text(body, "value", 40) ?? throw new StoreException(400, "BadRequest", "value is required.");
            if (!decimal.TryParse(value, NumberStyles.Number, CultureInfo.InvariantCulture, out _))
                throw new StoreException(400, "BadRequest", "value must be a number.");
            var currency = Text(body, "currency", 3) ?? throw new StoreException(400, "BadRequest", "currency is required.");
            await ledger.LogPurchaseEventAsync(null, value, currency).ConfigureAwait(false);
            return new JsonObject { ["logged"] = true };
        }
        var account = ledger.Account(Text(body, "token", 100)) ?? throw new StoreException(401, "BadToken", "The store does not know this device.");
        switch (call)
        {
            case "products":
                var products = new JsonArray();
                // One entry per id asked, in the same order; an id sent twice is answered twice.
                foreach (var id in Ids(body))
                {
                    var product = catalogue.Find(id);
                    products.Add(new JsonObject { ["id"] = id, ["available"] = product != null, ["price"] = product?.Price ?? 0m, ["title"] = product?.Name ?? "" });
                }
                return new JsonObject { ["products"] = products };
            case "purchases":
                // Looked up before the ledger is called, so a product missing from the catalogue
                // never reaches PurchaseAsync.
                var wanted = catalogue.Find(Text(body, "productId", 200) ?? "") ?? throw new StoreException(404, "ProductUnavailable", "The store does not sell this product.");
                // A null receipt is the ledger's refusal; it becomes 409, and the device has to
                // consume the earlier purchase first.
                var receipt = await ledger.PurchaseAsync(account, wanted).ConfigureAwait(false) ?? throw new StoreException(409, "ExistingPurchasePending", "An earlier purchase of this product is not consumed yet.");
                return new JsonObject { ["receipt"] = receipt };
            case "unconsumed":
                var receipts = new JsonArray();
                foreach (var (productId, text) in ledger.Unconsumed(account))
                    receipts.Add(new JsonObject { ["productId"] = productId, ["receipt"] = text });
                return new JsonObject { ["receipts"] = receipts };
            case "consume":
                var order = Text(body, "transactionId", 200) ?? throw new StoreException(400, "BadRequest", "transactionId is required.");
                return new JsonObject { ["consumed"] = await ledger.ConsumeAsync(account, order).ConfigureAwait(false) };
            default:
                throw new StoreException(404, "BadRequest", "No such call.");
        }
    }

    /// <summary>
    /// Gives null for a field that is absent or JSON null, leaving the caller to decide whether it
    /// is required. A value of another type or over the limit throws, so {"token":5} ends in 400,
    /// not in 401.
    /// </summary>
    private static string? Text(JsonObject body, string name, int maxLength)
    {
        if (!body.TryGetPropertyValue(name, out var node) || node == null)
            return null;
        if (node is not JsonValue value || !value.TryGetValue<string>(out var text) || text.Length > maxLength)
            throw new StoreException(400, "BadRequest", $"{name} must be a text of at most {maxLength.ToString(CultureInfo.InvariantCulture)} characters.");
        return text;
    }

    private static List<string> Ids(JsonObject body)
    {
        // Unlike Text, a missing list is an error; an empty list is accepted and yields no
        // products.
        if (!body.TryGetPropertyValue("ids", out var node) || node is not JsonArray array || array.Count > MaxIds)
            throw new StoreException(400, "BadRequest", $"ids must be a list of at most {MaxIds.ToString(CultureInfo.InvariantCulture)} texts.");
        // One bad item refuses the whole call. ToList runs the lazy Select here, so the exception
        // comes before any product is looked up.
        return array.Select(item => item is JsonValue v && v.TryGetValue<string>(out var id) && id.Length <= 200 ? id : throw new StoreException(400, "BadRequest", "ids must hold texts.")).ToList();
    }
}

/// <summary>A store call refused with an HTTP status and an error code.</summary>
public sealed class StoreException : Exception
{
    /// <summary>
    /// Handle sends the message to the client as it stands, so it must be fit to be read there.
    /// </summary>
    public StoreException(int status, string code, string message) : base(message)
    {
        Status = status;
        Code = code;
    }

    public int Status { get; }

    public string Code { get; }
}
