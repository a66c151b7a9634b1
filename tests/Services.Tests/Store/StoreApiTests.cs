using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Services.Content;
using Services.GameBackend;
using TestHarness;

namespace Services.Tests.Store;

/// <summary>The device store's wire API: accounts, products, one unconsumed purchase per product, consumption.</summary>
public sealed class StoreApiTests : IDisposable
{
    private const string Shop = """
        Shop
        id	name	type	default_price	desc	value	vip_points	vip_status	sku_android	sku_ios	popular_tag	best_tag
        2	chips_t1_2	soft	4.99	shop_chips_desc	120000	50	1	com.allinclub.poker.chips.t1.2	ios.2	0	0
        6	gold_t1_1	hard	0.99	shop_gold_desc	10	10	1	com.allinclub.poker.gold.t1.1	ios.6	0	0
        7	broken	hard	free	shop_gold_desc	10	10	1	com.allinclub.poker.gold.broken	ios.7	0	0
        """;

    private readonly string tables = Path.Combine(Path.GetTempPath(), "store-tables-" + Guid.NewGuid().ToString("N"));
    private readonly TestHost host;
    private readonly HttpClient http;

    public StoreApiTests()
    {
        Directory.CreateDirectory(Path.Combine(tables, "TSV"));
        File.WriteAllText(Path.Combine(tables, "TSV", "shop.txt"), Shop.Replace("\r", ""));
        host = new TestHost(services => services.AddSingleton(new ContentServiceOptions { TablesDirectory = tables }));
        http = new HttpClient { BaseAddress = host.BaseUrl };
    }

    public void Dispose()
    {
        http.Dispose();
        host.Dispose();
        Directory.Delete(tables, true);
    }

    private async Task<(int status, JsonObject reply)> Call(string call, JsonObject body)
    {
        using var response = await http.PostAsync("store/" + call, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        return ((int)response.StatusCode, (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    private async Task<string> NewAccount() => (await Call("accounts", new JsonObject())).reply["token"]!.GetValue<string>();

    private static string? Error(JsonObject reply) => reply["error"]?["code"]?.GetValue<string>();

    [Fact]
    public async Task AProductWithAnUnconsumedPurchaseCannotBeBoughtAgainUntilItIsConsumed()
    {
        var token = await NewAccount();
        const string product = "com.allinclub.poker.gold.t1.1";
        var (status, bought) = await Call("purchases", new JsonObject { ["token"] = token, ["productId"] = product });
        Assert.Equal(200, status);
        var receipt = JsonNode.Parse(bought["receipt"]!.GetValue<string>())!;
        Assert.Equal("GooglePlay", receipt["Store"]!.GetValue<string>());
        var payload = JsonNode.Parse(receipt["Payload"]!.GetValue<string>())!;
        var json = payload["json"]!.GetValue<string>();
        Assert.True(host.Get<HostSecrets>().VerifyReceipt(json, payload["signature"]!.GetValue<string>()));
        var data = JsonNode.Parse(json)!;
        Assert.Equal((product, 0, receipt["TransactionID"]!.GetValue<string>()), (data["productId"]!.GetValue<string>(), data["purchaseState"]!.GetValue<int>(), data["orderId"]!.GetValue<string>()));

        var again = await Call("purchases", new JsonObject { ["token"] = token, ["productId"] = product });
        Assert.Equal((409, "ExistingPurchasePending"), (again.status, Error(again.reply)));
        // Another device is another store account.
        Assert.Equal(200, (await Call("purchases", new JsonObject { ["token"] = await NewAccount(), ["productId"] = product })).status);

        var open = await Call("unconsumed", new JsonObject { ["token"] = token });
        Assert.Single(open.reply["receipts"]!.AsArray());
        var order = receipt["TransactionID"]!.GetValue<string>();
        Assert.True((await Call("consume", new JsonObject { ["token"] = token, ["transactionId"] = order })).reply["consumed"]!.GetValue<bool>());
        Assert.False((await Call("consume", new JsonObject { ["token"] = token, ["transactionId"] = order })).reply["consumed"]!.GetValue<bool>());
        Assert.Empty((await Call("unconsumed", new JsonObject { ["token"] = token })).reply["receipts"]!.AsArray());
        Assert.Equal(200, (await Call("purchases", new JsonObject { ["token"] = token, ["productId"] = product })).status);
    }

    [Fact]
    public async Task UnknownProductsAreUnavailableAndUnknownDevicesAreRefused()
    {
        var token = await NewAccount();
        var (_, reply) = await Call("products", new JsonObject { ["token"] = token, ["ids"] = new JsonArray("com.allinclub.poker.chips.t1.2", "no.such.product", "com.allinclub.poker.gold.broken") });
        var products = reply["products"]!.AsArray();
        Assert.Equal((true, 4.99m, "120 000 chips"), (products[0]!["available"]!.GetValue<bool>(), products[0]!["price"]!.GetValue<decimal>(), products[0]!["title"]!.GetValue<string>()));
        Assert.False(products[1]!["available"]!.GetValue<bool>());
        // A row whose price does not read is not sold.
        Assert.False(products[2]!["available"]!.GetValue<bool>());

        Assert.Equal((404, "ProductUnavailable"), Status(await Call("purchases", new JsonObject { ["token"] = token, ["productId"] = "no.such.product" })));
        Assert.Equal((401, "BadToken"), Status(await Call("unconsumed", new JsonObject { ["token"] = "made-up" })));
        Assert.Equal((400, "BadRequest"), Status(await Call("products", new JsonObject { ["token"] = token, ["ids"] = "not a list" })));
        // A token is never kept in clear.
        foreach (var file in Directory.GetFiles(host.DataDirectory, "store.db*"))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Encoding.Latin1);
            Assert.DoesNotContain(token, reader.ReadToEnd());
        }
    }

    private static (int, string?) Status((int status, JsonObject reply) answer) => (answer.status, Error(answer.reply));
}
