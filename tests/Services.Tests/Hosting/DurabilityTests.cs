using System.Collections.Concurrent;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;

namespace Services.Tests.Hosting;

public sealed class DurabilityTests
{
    [Fact]
    public async Task EveryAcknowledgedWriteSurvivesAHardKill()
    {
        var data = Path.Combine(Path.GetTempPath(), "backend-durability-" + Guid.NewGuid().ToString("N"));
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

                // Writers keep going while the process is killed; only replies that arrived count as acknowledged.
                // The kill comes once enough writes were acknowledged, however long a busy machine takes for them.
                using var stop = new CancellationTokenSource();
                var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var writers = devices.Select(device => Task.Run(async () =>
                {
                    for (var i = 0; !stop.IsCancellationRequested; i++)
                    {
                        var key = "k" + (i % 50);
                        var value = "v" + i;
                        try
                        {
                            var reply = await Call(http, "UpdateUserData", new { Data = new Dictionary<string, string> { [key] = value } }, device.ticket);
                            if (reply == null)
                                return;
                            acknowledged[device.customId].values[key] = value;
                            if (acknowledged.Values.Sum(a => a.values.Count) > 50)
                                enough.TrySetResult();
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                        {
                            return;
                        }
                    }
                })).ToArray();
                await Task.WhenAny(enough.Task, Task.WhenAll(writers), Task.Delay(TimeSpan.FromMinutes(1)));
                server.KillHard();
                stop.Cancel();
                await Task.WhenAll(writers);
            }

            Assert.True(acknowledged.Values.Sum(a => a.values.Count) > 50, "too few writes were acknowledged before the kill");

            using (var server = await ServerProcess.Start(data))
            using (var http = new HttpClient { BaseAddress = server.BaseUrl })
            {
                foreach (var (customId, (_, values)) in acknowledged)
                {
                    var login = await Call(http, "LoginWithCustomID", new { CustomId = customId, CreateAccount = false }, null);
                    var stored = (await Call(http, "GetUserData", null, login!["SessionTicket"]!.ToString()))!["Data"]!.AsObject();
                    foreach (var (key, value) in values)
                    {
                        // A write after the acknowledged one may have landed without its reply; never an older one.
                        var found = stored[key]?["Value"]?.ToString();
                        Assert.NotNull(found);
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

    private static async Task<JsonNode?> Call(HttpClient http, string operation, object? body, string? ticket)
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
