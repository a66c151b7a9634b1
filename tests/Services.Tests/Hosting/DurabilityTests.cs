/*
 * Ends a server process while clients are still writing and checks that everything it had answered
 * is kept. The user data tests share WriteThenCheck, which takes the way of stopping as a callback
 * and reads the data back through a second server on the same folder; the store test opens the
 * ledger files itself. Writer tasks record a write only once its reply has arrived, in concurrent
 * collections. The order is fixed: stop the server, then cancel and await the writers, so that the
 * stop meets live traffic and the records are final before they are compared.
 */
using System.Collections.Concurrent;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;

namespace ServicesTests.Hosting;

public sealed class DurabilityTests
{
    [Fact]
    public async Task EveryAcknowledgedWriteSurvivesAHardKill()
    {
        await WriteThenCheck(server =>
        {
            server.KillHard();
            return Task.CompletedTask;
        });
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task ASignalStopsTheHostCleanlyAndKeepsEveryAcknowledgedWrite(string signal)
    {
        // Where interrupts are ignored, the INT case returns at once and counts as passed without
        // checking anything.
        if (signal == "INT" && TestHarness.ProcessSignals.InterruptIgnored()) return;
        await WriteThenCheck(async server =>
        {
            server.Signal(signal);
            // A generous bound: only a host that does not stop fails here.
            Assert.Equal(0, await server.WaitForExit(TimeSpan.FromSeconds(30)));
        }, afterStop: data =>
        {
            // Closed databases have their write-ahead log folded back and removed.
            Assert.False(File.Exists(Path.Combine(data, "host", "backend.db-wal")), "the backend database was not closed");
        });
    }

    [Fact]
    public async Task EveryAnsweredStorePurchaseAndConsumptionSurvivesAHardKill()
    {
        var data = Path.Combine(Path.GetTempPath(), "store-durability-" + Guid.NewGuid().ToString("N"));
        var bought = new ConcurrentBag<string>();
        var consumed = new ConcurrentBag<string>();
        var tables = Path.Combine(data, "tables");
        Directory.CreateDirectory(Path.Combine(tables, "TSV"));
        // Carriage returns are removed so the table has the same line ends whatever the source
        // file was saved with.
        File.WriteAllText(Path.Combine(tables, "TSV", "shop.txt"), Store.StoreApiTests.Shop.Replace("\r", ""));
        try
        {
            using (var server = await ServerProcess.Start(data, environment: new Dictionary<string, string> { [Common.ProgramSettings.ContentTablesVariable] = tables }))
            using (var http = new HttpClient { BaseAddress = server.BaseUrl })
            {
                var tokens = new List<string>();
                for (var d = 0; d < 8; d++)
                    tokens.Add((await StoreCall(http, "accounts", new JsonObject()))!["token"]!.GetValue<string>());

                // Devices buy and consume while the process is killed; only replies that arrived count as answered.
                using var halt = new CancellationTokenSource();
                var buyers = tokens.Select(token => Task.Run(async () =>
                {
                    // The try surrounds the whole loop, so a connection broken by the kill ends
                    // this buyer, and what it recorded before stays in the bags.
                    try
                    {
                        while (!halt.IsCancellationRequested)
                        {
                            var reply = await StoreCall(http, "purchases", new JsonObject { ["token"] = token, ["productId"] = "com.allinclub.poker.chips.t1.2" });
                            // A null reply is a refused call, which ends the buyer without
                            // recording an order.
                            if (reply == null)
                                return;
                            // The receipt is JSON held as a string inside the JSON reply, so it is
                            // parsed a second time to reach the order's id.
                            var order = JsonNode.Parse(reply["receipt"]!.GetValue<string>())!["TransactionID"]!.GetValue<string>();
                            bought.Add(order);
                            // The order is already in bought, so a kill between the two calls
                            // leaves it there alone. A null reply also compares as not true and
                            // ends the loop.
                            if ((await StoreCall(http, "consume", new JsonObject { ["token"] = token, ["transactionId"] = order }))?["consumed"]?.GetValue<bool>() != true)
                                return;
                            consumed.Add(order);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                    }
                })).ToArray();
                var started = DateTime.UtcNow;
                // Goes on until 51 consumptions are recorded or a minute has passed; the count is
                // asserted after the kill.
                while (consumed.Count <= 50 && DateTime.UtcNow - started < TimeSpan.FromMinutes(1))
                    await Task.Delay(50);
                // Killing before the cancel keeps the buyers sending up to the moment the process
                // dies.
                server.KillHard();
                halt.Cancel();
                await Task.WhenAll(buyers);
            }

            // Without this floor, empty bags would let both checks below pass with nothing tested.
            Assert.True(consumed.Count > 50, "too few purchases were consumed before the kill");
            using var ledger = new Services.Store.StoreLedger(Path.Combine(data, "host"), new Services.GameBackend.HostSecrets(Path.Combine(data, "host")));
            // ToDictionary throws on a repeated key, so an order kept twice fails the test as
            // well.
            var orders = ledger.Orders().ToDictionary(o => o.orderId, o => o.consumed);
            // Checked in one direction only: the ledger may hold further orders whose replies were
            // lost in the kill.
            Assert.All(bought, order => Assert.True(orders.ContainsKey(order), order + " was answered but is not kept"));
            // Every consumed order was added to bought first, so the line above has already shown
            // that the lookup finds it.
            Assert.All(consumed, order => Assert.True(orders[order], order + " was answered consumed but is not"));
        }
        finally
        {
            // Pooled connections may still hold the ledger's file open, which could stop the
            // folder from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Gives null for an unsuccessful status, while a broken connection throws; the buyers handle
    /// the two separately.
    /// </summary>
    private static async Task<JsonNode?> StoreCall(HttpClient http, string call, JsonObject body)
    {
        using var response = await http.PostAsync("store/" + call, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        return response.IsSuccessStatusCode ? JsonNode.Parse(await response.Content.ReadAsStringAsync()) : null;
    }

    /// <summary>
    /// Eight devices write while <paramref name="stop"/> ends the server; a new server on the same data folder must
    /// hold every write that was acknowledged (or a later one of the same key).
    /// </summary>
    private static async Task WriteThenCheck(Func<ServerProcess, Task> stop, Action<string>? afterStop = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "backend-durability-" + Guid.NewGuid().ToString("N"));
        // Maps each device's custom id to its ticket and to the last acknowledged value of each
        // key.
        var acknowledged = new ConcurrentDictionary<string, (string ticket, ConcurrentDictionary<string, string> values)>();
        try
        {
            using (var server = await ServerProcess.Start(data))
            using (var http = new HttpClient { BaseAddress = server.BaseUrl })
            {
                var devices = new List<(string customId, string ticket)>();
                for (var d = 0; d < 8; d++)
                {
                    var customId = "durable-" + d + "-" + Guid.NewGuid().ToString("N");
                    var login = await Call(http, "LoginWithCustomID", new { CustomId = customId, CreateAccount = true }, null);
                    var ticket = login!["SessionTicket"]!.ToString();
                    devices.Add((customId, ticket));
                    acknowledged[customId] = (ticket, new ConcurrentDictionary<string, string>());
                }

                // Writers keep going while the process is stopped; only replies that arrived count as acknowledged.
                using var halt = new CancellationTokenSource();
                // Each device has one task that awaits every reply before the next write, so the
                // values of a key are sent in rising order.
                var writers = devices.Select(device => Task.Run(async () =>
                {
                    for (var i = 0; !halt.IsCancellationRequested; i++)
                    {
                        // Keys repeat after 50 writes while values keep rising: i = 3 writes v3 to
                        // k3, and i = 53 replaces it with v53.
                        var key = "k" + (i % 50);
                        var value = "v" + i;
                        try
                        {
                            var reply = await Call(http, "UpdateUserData", new { Data = new Dictionary<string, string> { [key] = value } }, device.ticket);
                            if (reply == null)
                                return;
                            // Reached only with a reply in hand. A later acknowledgement
                            // overwrites the earlier one, so the newest is what gets compared.
                            acknowledged[device.customId].values[key] = value;
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                        {
                            return;
                        }
                    }
                })).ToArray();
                var started = DateTime.UtcNow;
                // This counts distinct keys, at most 50 for each device, so passing 50 takes
                // acknowledged writes from at least two devices.
                while (acknowledged.Values.Sum(a => a.values.Count) <= 50 && DateTime.UtcNow - started < TimeSpan.FromMinutes(1))
                    await Task.Delay(50);
                await Task.Delay(500);
                // The writers are still running here; cancelling them first would leave no write
                // in flight for the stop to interrupt.
                await stop(server);
                halt.Cancel();
                await Task.WhenAll(writers);
            }

            Assert.True(acknowledged.Values.Sum(a => a.values.Count) > 50, "too few writes were acknowledged before the stop");
            // Runs after the first server is disposed and before the second starts, since a new
            // server opening the databases could create their log files again.
            afterStop?.Invoke(data);

            using (var server = await ServerProcess.Start(data))
            using (var http = new HttpClient { BaseAddress = server.BaseUrl })
            {
                foreach (var (customId, (_, values)) in acknowledged)
                {
                    // With CreateAccount false, an account that was lost fails the login instead
                    // of being replaced by a new, empty one.
                    var login = await Call(http, "LoginWithCustomID", new { CustomId = customId, CreateAccount = false }, null);
                    var stored = (await Call(http, "GetUserData", null, login!["SessionTicket"]!.ToString()))!["Data"]!.AsObject();
                    foreach (var (key, value) in values)
                    {
                        // A write after the acknowledged one may have landed without its reply; never an older one.
                        var found = stored[key]?["Value"]?.ToString();
                        Assert.NotNull(found);
                        // The part after the v is compared as a number: with v53 acknowledged,
                        // v103 passes and v3 fails. Compared as text, v103 would sort before v53.
                        Assert.True(int.Parse(found![1..]) >= int.Parse(value[1..]), $"{key}: stored {found}, acknowledged {value}");
                    }
                }
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Posts one client API operation and returns the reply's data node, or null for an
    /// unsuccessful status; transport failures throw. A null body is sent as an empty object, and a
    /// null ticket leaves the header out, as a login needs. HostBudgetTests calls it too.
    /// </summary>
    internal static async Task<JsonNode?> Call(HttpClient http, string operation, object? body, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, $"backend/NALTO/Client/{operation}")
        {
            Content = new StringContent(body == null ? "{}" : JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        if (ticket != null)
            message.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var response = await http.SendAsync(message);
        if (!response.IsSuccessStatusCode)
            return null;
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"];
    }
}
