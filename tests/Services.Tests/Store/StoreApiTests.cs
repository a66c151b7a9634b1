/*
 * Drives the device store over HTTP against a real host on a loopback port, whose product table
 * comes from a temporary folder. The tests post JSON through Call, directly or by way of Buy and
 * NewAccount, and compare the status with the error code. Two of them go further: InOneBatch holds
 * the store's single writer inside one batch while other writes queue behind it, then runs a hook
 * just before those commit, so that a crash or a failed commit can be staged at a known moment.
 * The results are then read from StoreLedger itself.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Services.Content;
using Services.GameBackend;
using Services.Hosting;
using Services.Store;
using TestHarness;

namespace ServicesTests.Store;

/// <summary>The device store's wire API: accounts, products, one unconsumed purchase per product, consumption, and how its writes share commits.</summary>
public sealed class StoreApiTests : IDisposable
{
    /// <summary>A published shop table: two products and a row the store does not sell.</summary>
    internal const string Shop = """
        Shop
        id	name	type	default_price	desc	value	vip_points	vip_status	sku_android	sku_ios	popular_tag	best_tag
        2	chips_t1_2	soft	4.99	shop_chips_desc	120000	50	1	com.allinclub.poker.chips.t1.2	ios.2	0	0
        6	gold_t1_1	hard	0.99	shop_gold_desc	10	10	1	com.allinclub.poker.gold.t1.1	ios.6	0	0
        7	broken	hard	free	shop_gold_desc	10	10	1	com.allinclub.poker.gold.broken	ios.7	0	0
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the random name gives each test a
    /// table folder of its own.
    /// </summary>
    private readonly string tables = Path.Combine(Path.GetTempPath(), "store-tables-" + Guid.NewGuid().ToString("N"));
    private readonly TestHost host;
    private readonly HttpClient http;

    /// <summary>
    /// The table is written before the host is made, because TestHost starts its host inside its
    /// constructor.
    /// </summary>
    public StoreApiTests()
    {
        Directory.CreateDirectory(Path.Combine(tables, "TSV"));
        // A raw string literal takes the line endings of the source file. With CRLF a carriage
        // return would stick to the last column, so it is removed.
        File.WriteAllText(Path.Combine(tables, "TSV", "shop.txt"), Shop.Replace("\r", ""));
        host = new TestHost(services => services.AddSingleton(new ContentServiceOptions { TablesDirectory = tables }));
        // The address is known only now: the host listens on a port picked when it starts.
        http = new HttpClient { BaseAddress = host.BaseUrl };
    }

    /// <summary>
    /// The host stops before its tables are deleted, so nothing it runs can still be reading them.
    /// </summary>
    public void Dispose()
    {
        http.Dispose();
        host.Dispose();
        Directory.Delete(tables, true);
    }

    /// <summary>
    /// An error status does not throw here, it is returned for the test to check. The body must be
    /// a JSON object either way, or parsing or the cast fails the test.
    /// </summary>
    private async Task<(int status, JsonObject reply)> Call(string call, JsonObject body)
    {
        using var response = await http.PostAsync("store/" + call, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        return ((int)response.StatusCode, (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    private async Task<string> NewAccount() => (await Call("accounts", new JsonObject())).reply["token"]!.GetValue<string>();

    /// <summary>
    /// Gives null for a reply without an error, so a success compares as (200, null).
    /// </summary>
    private static string? Error(JsonObject reply) => reply["error"]?["code"]?.GetValue<string>();

    [Fact]
    public async Task AProductWithAnUnconsumedPurchaseCannotBeBoughtAgainUntilItIsConsumed()
    {
        var token = await NewAccount();
        const string product = "com.allinclub.poker.gold.t1.1";
        var (status, bought) = await Call("purchases", new JsonObject { ["token"] = token, ["productId"] = product });
        Assert.Equal(200, status);
        // The receipt is JSON nested in strings and takes three parses: the receipt holds Store,
        // TransactionID and Payload, the payload holds json and signature, and that json holds the
        // order itself.
        var receipt = JsonNode.Parse(bought["receipt"]!.GetValue<string>())!;
        Assert.Equal("GooglePlay", receipt["Store"]!.GetValue<string>());
        var payload = JsonNode.Parse(receipt["Payload"]!.GetValue<string>())!;
        var json = payload["json"]!.GetValue<string>();
        // The signature is checked against the json string exactly as received; parsing and
        // writing it again could change its text and break the match.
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
        // Consuming is repeatable: the first call reports true, the second false rather than an
        // error.
        Assert.True((await Call("consume", new JsonObject { ["token"] = token, ["transactionId"] = order })).reply["consumed"]!.GetValue<bool>());
        Assert.False((await Call("consume", new JsonObject { ["token"] = token, ["transactionId"] = order })).reply["consumed"]!.GetValue<bool>());
        Assert.Empty((await Call("unconsumed", new JsonObject { ["token"] = token })).reply["receipts"]!.AsArray());
        Assert.Equal(200, (await Call("purchases", new JsonObject { ["token"] = token, ["productId"] = product })).status);
    }

    [Fact]
    public async Task UnknownProductsAreUnavailableAndUnknownDevicesAreRefused()
    {
        var token = await NewAccount();
        // The reply lists products in the order of the ids asked for, unknown ones included, which
        // is why the checks below go by index.
        var (_, reply) = await Call("products", new JsonObject { ["token"] = token, ["ids"] = new JsonArray("com.allinclub.poker.chips.t1.2", "no.such.product", "com.allinclub.poker.gold.broken") });
        var products = reply["products"]!.AsArray();
        // Price and title come from the table row: default_price 4.99, and value 120000 of type
        // soft shown as "120 000 chips".
        Assert.Equal((true, 4.99m, "120 000 chips"), (products[0]!["available"]!.GetValue<bool>(), products[0]!["price"]!.GetValue<decimal>(), products[0]!["title"]!.GetValue<string>()));
        Assert.False(products[1]!["available"]!.GetValue<bool>());
        // A row whose price does not read is not sold.
        Assert.False(products[2]!["available"]!.GetValue<bool>());

        // Asking about an unknown product succeeds and marks it unavailable; buying it is refused
        // with 404.
        Assert.Equal((404, "ProductUnavailable"), Status(await Call("purchases", new JsonObject { ["token"] = token, ["productId"] = "no.such.product" })));
        Assert.Equal((401, "BadToken"), Status(await Call("unconsumed", new JsonObject { ["token"] = "made-up" })));
        Assert.Equal((400, "BadRequest"), Status(await Call("products", new JsonObject { ["token"] = token, ["ids"] = "not a list" })));
        // A token is never kept in clear.
        foreach (var file in Directory.GetFiles(host.DataDirectory, "store.db*"))
        {
            FileStream stream;
            try
            {
                // The running host still has the database open for writing, so the sharing flags
                // must allow that, and deletion too, or opening could fail on some systems.
                stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (FileNotFoundException)
            {
                continue; // a write-ahead log folded back since the listing holds nothing any more
            }
            // Latin-1 turns each byte into one character, so the binary file reads without loss
            // and a token stored as plain text would be found.
            using (stream)
            using (var reader = new StreamReader(stream, Encoding.Latin1))
                Assert.DoesNotContain(token, reader.ReadToEnd());
        }
    }

    private const string Gold = "com.allinclub.poker.gold.t1.1";
    private const string Chips = "com.allinclub.poker.chips.t1.2";
    /// <summary>
    /// The write InOneBatch uses to hold the writer. It commits before the batch under test, so it
    /// is expected in the ledger even when that batch is lost; its value "0" tells it from the
    /// batch's "4.99".
    /// </summary>
    private static readonly (string, string) EarlierEvent = ("0", "USD");

    [Fact]
    public async Task WritesThatShareACommitAreAnsweredOnlyAfterItAndACrashJustBeforeItKeepsNoneOfThem()
    {
        var (alice, bob) = (await NewAccount(), await NewAccount());
        // Bought and answered before the batch, so this order must survive the crash, still
        // unconsumed.
        var aliceOrder = await Buy(alice, Gold);
        var crashed = Path.Combine(host.Root, "crashed");
        Directory.CreateDirectory(crashed);

        // Both files are copied because commits may still sit only in the write-ahead log; the
        // database file alone could lack Alice's order.
        var batch = await InOneBatch(
            () =>
            {
                // What a crash at this moment leaves on disk: the files as they are before the commit.
                foreach (var name in new[] { "store.db", "store.db-wal" })
                    File.Copy(Path.Combine(host.DataDirectory, name), Path.Combine(crashed, name));
            },
            ("consume", new JsonObject { ["token"] = alice, ["transactionId"] = aliceOrder }),
            ("purchases", new JsonObject { ["token"] = bob, ["productId"] = Chips }),
            ("purchases", new JsonObject { ["token"] = bob, ["productId"] = Chips }),
            ("events", new JsonObject { ["value"] = "4.99", ["currency"] = "USD" }));

        Assert.Equal(0, batch.answeredBeforeCommit);
        // One refused request in the batch leaves the others alone.
        var statuses = batch.answers.Select(a => a.status).ToList();
        Assert.Equal((200, 200), (statuses[0], statuses[3]));
        // Two purchases of one product in one batch: one order, the other refused, and the rest of the batch kept.
        Assert.Equal(new[] { 200, 409 }, statuses.Skip(1).Take(2).Order());
        Assert.True(batch.answers[0].reply["consumed"]!.GetValue<bool>());
        var ledger = host.Get<StoreLedger>();
        Assert.Contains((aliceOrder, Gold, true), ledger.Orders());
        Assert.Single(ledger.Orders(), o => o.productId == Chips && !o.consumed);
        Assert.Contains(("4.99", "USD"), ledger.PurchaseEvents());

        // After the crash the store holds what it answered before the batch, and nothing of the batch.
        using var afterCrash = new StoreLedger(crashed, host.Get<HostSecrets>());
        // The whole list is compared, so a purchase of Chips or a consumed flag leaking from the
        // uncommitted batch would fail here.
        Assert.Equal(new[] { (aliceOrder, Gold, false) }, afterCrash.Orders());
        Assert.Equal(new[] { EarlierEvent }, afterCrash.PurchaseEvents());
    }

    [Fact]
    public async Task ABatchWhoseCommitFailsAnswersEveryOneOfItsWritesAsFailedAndKeepsNone()
    {
        var (alice, bob) = (await NewAccount(), await NewAccount());
        var aliceOrder = await Buy(alice, Gold);

        // The exception is thrown on the writer, in place of a commit. The batch mixes four kinds
        // of write, so the failure must reach them all.
        var batch = await InOneBatch(
            () => throw new IOException("disk full"),
            ("consume", new JsonObject { ["token"] = alice, ["transactionId"] = aliceOrder }),
            ("purchases", new JsonObject { ["token"] = bob, ["productId"] = Chips }),
            ("accounts", new JsonObject()),
            ("events", new JsonObject { ["value"] = "4.99", ["currency"] = "USD" }));

        Assert.All(batch.answers, answer => Assert.Equal((500, "ServerError"), Status(answer)));
        var ledger = host.Get<StoreLedger>();
        Assert.Equal(new[] { (aliceOrder, Gold, false) }, ledger.Orders());
        Assert.Equal(new[] { EarlierEvent }, ledger.PurchaseEvents());
        // The writer goes on: the same requests succeed next time.
        Assert.True((await Call("consume", new JsonObject { ["token"] = alice, ["transactionId"] = aliceOrder })).reply["consumed"]!.GetValue<bool>());
        // Buy insists on 200; had the failed batch kept Bob's purchase, this would be refused with
        // 409.
        await Buy(bob, Chips);
    }

    private async Task<string> Buy(string token, string product)
    {
        var (status, reply) = await Call("purchases", new JsonObject { ["token"] = token, ["productId"] = product });
        Assert.Equal(200, status);
        return JsonNode.Parse(reply["receipt"]!.GetValue<string>())!["TransactionID"]!.GetValue<string>();
    }

    /// <summary>
    /// Sends the writes so that the store's writer takes them as one batch, and runs <paramref name="beforeCommit"/> on
    /// the writer just before that batch commits. Answers in the order sent, and how many had been answered by then.
    /// </summary>
    private async Task<(List<(int status, JsonObject reply)> answers, int answeredBeforeCommit)> InOneBatch(Action beforeCommit, params (string call, JsonObject body)[] writes)
    {
        var queue = host.Get<StoreLedger>().Writes;
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var batches = 0;
        // Starts at -1 so that a hook that never ran cannot pass for "none answered".
        var answeredBeforeCommit = -1;
        var batchSize = 0;
        var sent = Array.Empty<Task<(int, JsonObject)>>();
        queue.BeforeCommit = size =>
        {
            if (Interlocked.Increment(ref batches) == 1)
            {
                // The writer waits inside an earlier batch while the writes queue behind it.
                holding.Set();
                release.Wait(TimeSpan.FromMinutes(1));
                return;
            }
            batchSize = size;
            // This runs on the writer's thread while the test's thread assigns the array, hence
            // the volatile read and write.
            answeredBeforeCommit = Volatile.Read(ref sent).Count(t => t.IsCompleted);
            beforeCommit();
        };
        try
        {
            // Not awaited yet: its answer comes only after its commit, which the hook is holding
            // back.
            var earlier = Call("events", new JsonObject { ["value"] = EarlierEvent.Item1, ["currency"] = EarlierEvent.Item2 });
            Assert.True(holding.Wait(TimeSpan.FromMinutes(1)), "the writer took no batch");
            // ToArray sends the requests now; the bare Select would send nothing until enumerated.
            Volatile.Write(ref sent, writes.Select(w => Call(w.call, w.body)).ToArray());
            var deadline = DateTime.UtcNow.AddMinutes(1);
            // Counted once they are in the queue itself: a write being handed in is counted waiting a moment before.
            while (queue.Queued < writes.Length && DateTime.UtcNow < deadline)
                await Task.Delay(10);
            Assert.Equal(writes.Length, queue.Queued);
            // Released only once all the writes are queued, so the writer finds them together and
            // takes them as its next batch.
            release.Set();
            Assert.Equal(200, (await earlier).Item1);
            var answers = (await Task.WhenAll(sent)).ToList();
            // Proves they shared one commit: split into 3 and 1, the hook would have run again and
            // left 1 here instead of 4.
            Assert.Equal(writes.Length, batchSize);
            return (answers, answeredBeforeCommit);
        }
        finally
        {
            // Also reached when a check above fails, so the writer is not left waiting. Clearing
            // the hook lets later writes in the same test commit normally.
            release.Set();
            queue.BeforeCommit = null;
        }
    }

    private static (int, string?) Status((int status, JsonObject reply) answer) => (answer.status, Error(answer.reply));
}
