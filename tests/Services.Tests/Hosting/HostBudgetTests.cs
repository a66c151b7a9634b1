/*
 * Pushes a standalone server to its limits from outside, over HTTP and raw realtime sockets, and
 * checks where it starts to refuse. Every test runs through WithServer, which gives it a new
 * process and data folder, so no budget is partly spent at the start. Login makes or reopens an
 * account, and Token turns that login into the account and token pair a socket signs in with.
 * Expected limits are read from the option and quota classes, and the measured figures go to the
 * test output.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Services.Ads;
using Services.GameBackend;
using Services.Hosting;
using Services.Realtime;
using Xunit.Abstractions;

namespace ServicesTests.Hosting;

/// <summary>
/// What throwaway accounts of one client address can take from a standalone host: new accounts come at the
/// address's pace, its rooms stop at the address's share while another address still plays, room state stops at
/// the host's budget and its memory is given back when the rooms close, and an account's rewarded videos stop at
/// the daily limit.
/// </summary>
public sealed class HostBudgetTests
{
    private readonly ITestOutputHelper output;

    public HostBudgetTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    /// <summary>
    /// The expected limits are the defaults in this process. The server is another process, so the
    /// tests hold only while it runs with the same defaults.
    /// </summary>
    private static readonly int AccountsPerMinute = new ServiceHostOptions().AccountsPerAddressPerMinute;
    private static readonly int RoomsPerAddress = new RealtimeOptions().MaxRoomsPerAddress;
    private static readonly long StateBudget = new RealtimeOptions().MaxStateBytes;

    [Fact]
    public async Task FreeAccountsComeAtTheAddressesPaceAndItsRoomsStopAtItsShareWhileAnotherAddressPlays()
    {
        await WithServer(async (server, http) =>
        {
            var tag = Guid.NewGuid().ToString("N")[..8];
            var accounts = new List<(string account, string token)>();
            int? throttled = null;
            // The cap of ten times the budget ends the loop on a host that never refuses;
            // throttled then stays null and the assertion below fails.
            for (var i = 0; i < 10 * AccountsPerMinute && throttled == null; i++)
            {
                var (status, data) = await Login(http, "free-" + tag + "-" + i);
                // The index of the refused login is kept; its account was not made, so it is not
                // added to the list.
                if (status == 429)
                    throttled = i;
                else
                    accounts.Add(await Token(http, data!));
            }
            output.WriteLine($"accounts made from one address before the first refusal: {accounts.Count} (budget {AccountsPerMinute} a minute)");
            Assert.NotNull(throttled);
            // The budget refills a little while the logins run.
            Assert.InRange(accounts.Count, AccountsPerMinute, AccountsPerMinute + 5);
            // An account already made still logs in while the address waits for its next new one.
            Assert.Equal(200, (await Login(http, "free-" + tag + "-0")).status);

            var address = "ws://127.0.0.1:" + server.BaseUrl.Port + "/realtime";
            var rooms = 0;
            string? refusal = null;
            foreach (var (account, token) in accounts)
            {
                // The socket is closed at the end of each account's turn, yet the rooms it made
                // must go on counting towards the address's share.
                await using var raw = await RawRealtimeSocket.SignInAsync(address, account, token);
                // Creates use even request ids and leaves the odd one after, so replies cannot be
                // confused. The bound allows exactly MaxRoomsPerAccount creates: if that were 3,
                // they would be 2, 4 and 6.
                for (var rid = 2; refusal == null && rid < 2 + 2 * RealtimeQuotas.MaxRoomsPerAccount; rid += 2)
                {
                    // The long ttl keeps a room in being after its only member leaves, which is
                    // how one connection can pile up rooms. The state test uses 0, and there rooms
                    // close with their last member.
                    await raw.SendAsync("{\"op\":\"create\",\"rid\":" + rid + ",\"max\":4,\"ttl\":60000}");
                    // The comma ends the number in the match, so waiting for request 2 does not
                    // stop at a reply to request 20.
                    var reply = await raw.ReceiveUntilAsync("\"re\":" + rid + ",");
                    if (!reply.Contains("\"code\":0,", StringComparison.Ordinal))
                    {
                        refusal = reply;
                        break;
                    }
                    rooms++;
                    await raw.SendAsync("{\"op\":\"leave\",\"rid\":" + (rid + 1) + "}");
                    // The leave's reply is awaited so that the host has handled it before the next
                    // create is sent.
                    await raw.ReceiveUntilAsync("\"re\":" + (rid + 1) + ",");
                }
                if (refusal != null)
                    break;
            }
            output.WriteLine($"rooms made from one address: {rooms}; then: {refusal}");
            // The total must be exact. If the accounts could not make enough rooms between them to
            // reach the share, refusal would stay null and the next assertions would fail.
            Assert.Equal(RoomsPerAddress, rooms);
            Assert.Contains("\"code\":" + RealtimeCodes.ServerFull, refusal);
            // The code alone does not say which limit was met; the text shows it was the address's
            // share.
            Assert.Contains("from this address", refusal);

            // A real player on another address makes his account and his table's room.
            using var other = LocalAddress.Client("127.0.0.2", server.BaseUrl);
            var (playerStatus, playerLogin) = await Login(other, "player-" + tag);
            Assert.Equal(200, playerStatus);
            var (player, playerToken) = await Token(other, playerLogin!);
            // The socket has to come from the second address as the login did, or its room would
            // be counted against the share already used up.
            await using var table = await RawRealtimeSocket.SignInAsync(address, player, playerToken, from: "127.0.0.2");
            await table.SendAsync("{\"op\":\"create\",\"rid\":2,\"max\":9,\"ttl\":30000}");
            Assert.Contains("\"code\":0,", await table.ReceiveUntilAsync("\"re\":2,"));
        });
    }

    private const int ValueCharacters = 60_000;

    /// <summary>
    /// Builds a two-element JSON array, the tag s and a string of 60,000 letters. Each x is one
    /// byte in UTF-8, so characters can be counted as bytes below.
    /// </summary>
    private static string Value() => "[\"s\",\"" + new string('x', ValueCharacters) + "\"]";

    [Fact]
    public async Task RoomStateStopsAtTheHostsBudgetAndItsMemoryIsGivenBackWhenTheRoomsClose()
    {
        await WithServer(async (server, http) =>
        {
            var address = "ws://127.0.0.1:" + server.BaseUrl.Port + "/realtime";
            var accounts = new List<(string account, string token)>();
            // All twelve logins come from one address, so they must fit in its account budget; a
            // refused login has no data for Token.
            for (var i = 0; i < 12; i++)
                accounts.Add(await Token(http, (await Login(http, "state-" + Guid.NewGuid().ToString("N"))).data!));
            // Taken once the accounts exist but before any socket opens, so the growth measured
            // later comes from connections, rooms and their state.
            var before = server.ResidentBytes;

            // Each connection fills its room's properties and its own nearly to their bounds: together more than
            // the host's budget.
            var sockets = new List<RawRealtimeSocket>();
            int accepted = 0, refused = 0;
            try
            {
                foreach (var (account, token) in accounts)
                {
                    for (var c = 0; c < RealtimeQuotas.MaxRoomsPerAccount; c++)
                    {
                        var raw = await RawRealtimeSocket.SignInAsync(address, account, token);
                        // Listed as soon as it is signed in, so the finally block closes it even
                        // if the next assertion fails.
                        sockets.Add(raw);
                        await raw.SendAsync("{\"op\":\"create\",\"rid\":2,\"max\":4,\"ttl\":0}");
                        Assert.Contains("\"code\":0,", await raw.ReceiveUntilAsync("\"re\":2,"));
                        // Ten values for each connection: k0 to k7 go to the room and k8 and k9 to
                        // the player, 600,000 characters together. Request ids 10 to 19 stay clear
                        // of the create's 2.
                        for (var k = 0; k < 10; k++)
                        {
                            var rid = 10 + k;
                            var op = k < 8 ? "rprops" : "pprops";
                            await raw.SendAsync("{\"op\":\"" + op + "\",\"rid\":" + rid + ",\"p\":{\"k" + k + "\":" + Value() + "}}");
                            var reply = await raw.ReceiveUntilAsync("\"re\":" + rid + ",");
                            if (reply.Contains("\"code\":0", StringComparison.Ordinal))
                                accepted++;
                            else
                            {
                                // Only the host's budget may refuse a write. A refusal for a
                                // room's or player's own bound would fail here, so the values must
                                // stay within those.
                                Assert.Contains("\"code\":" + RealtimeCodes.StateBudgetExhausted, reply);
                                refused++;
                            }
                        }
                    }
                }
                // Read while every socket is still open, because closing them frees the state
                // being measured.
                var peak = server.ResidentBytes;
                output.WriteLine($"{sockets.Count} connections; {accepted} writes of {ValueCharacters} bytes held, {refused} refused past the budget of {StateBudget >> 20} MB");
                output.WriteLine($"RSS before {before >> 20} MB, at the peak {peak >> 20} MB");
                Assert.True(refused > 0, "the host's budget was never reached");
                // The accepted values must end at most ten values, 600,000 bytes, under the budget
                // and not above it. The cast to long comes before the multiplication, which would
                // overflow an int from 35,792 writes on.
                Assert.InRange((long)accepted * ValueCharacters, StateBudget - 10L * ValueCharacters, StateBudget);
                // Memory may grow by more than the bytes counted, but has to stay below four times
                // the budget.
                Assert.True(peak - before < 4 * StateBudget, $"the resident set grew by {(peak - before) >> 20} MB");
            }
            finally
            {
                foreach (var raw in sockets)
                    await raw.DisposeAsync();
            }

            // Every room closed with its last member; the host gives the memory back.
            var after = server.ResidentBytes;
            // Freed memory does not leave the resident set at once, so this polls up to 60 times,
            // half a second apart, until growth is within 64 MB.
            for (var i = 0; i < 60 && after - before > 64L << 20; i++)
            {
                await Task.Delay(500);
                after = server.ResidentBytes;
            }
            output.WriteLine($"RSS after the rooms closed {after >> 20} MB");
            Assert.True(after - before <= 64L << 20, $"the resident set stayed {(after - before) >> 20} MB above its start after the rooms closed");
        });
    }

    [Fact]
    public async Task AnAccountsRewardedVideosStopAtTheDailyLimit()
    {
        var limit = new AdsOptions().MaxClaimsPerDay;
        await WithServer(async (server, http) =>
        {
            var (_, login) = await Login(http, "videos-" + Guid.NewGuid().ToString("N"));
            var ticket = login!["SessionTicket"]!.GetValue<string>();
            // Registers the account's ticket first, since the claims below pass it as their script
            // argument.
            Assert.NotNull(await DurabilityTests.Call(http, "ExecuteCloudScript", new { FunctionName = "SetSessionTicket", FunctionParameter = new { SessionTicket = ticket } }, ticket));

            // One more view than the limit, each watched to its end (an ad lasts a second here).
            var fills = new List<string>();
            // The bound is inclusive: a limit of 5 gives six fills, at indexes 0 to 5.
            for (var i = 0; i <= limit; i++)
                fills.Add((await Post(http, "ads/fill", new { adUnitId = AdsOptions.DesktopVideoUnit, format = "rewardedVideo" }))!["fillId"]!.GetValue<string>());
            // All views are started before any is completed, so their ad times run side by side
            // and not one after another.
            foreach (var fill in fills)
                Assert.NotNull(await Post(http, $"ads/views/{fill}/start", new { }));
            var rewards = new List<string>();
            foreach (var fill in fills)
            {
                JsonObject? done;
                // Post gives null while the host still refuses the completion, so the call is
                // repeated every 100 ms until a reward id comes.
                while ((done = await Post(http, $"ads/views/{fill}/complete", new { })) == null)
                    await Task.Delay(100);
                rewards.Add(done["rewardId"]!.GetValue<string>());
            }

            var answers = new List<(bool accepted, string reason)>();
            // Each claim pairs its own reward with its own claim id, so none of them is a repeat
            // of an earlier one.
            for (var i = 0; i < rewards.Count; i++)
            {
                var data = await DurabilityTests.Call(http, "ExecuteCloudScript",
                    new { FunctionName = "ClaimVideoReward", FunctionParameter = new { SessionTicket = ticket, rewardId = rewards[i], claimId = "claim-" + i } }, ticket);
                var value = data!["FunctionResult"]!["Value"]!;
                answers.Add((value["accepted"]!.GetValue<bool>(), value["reason"]!.GetValue<string>()));
            }
            output.WriteLine($"claims accepted: {answers.Count(a => a.accepted)} of {answers.Count} (limit {limit} a day)");
            Assert.All(answers.Take(limit), a => Assert.True(a.accepted, a.reason));
            // Index limit is the one claim beyond those taken above, and it must be turned down
            // for the limit and no other reason.
            Assert.Equal((false, "limit"), answers[limit]);

            // A claim accepted before, sent again after its answer was lost, is still accepted as the repeat it is.
            var again = await DurabilityTests.Call(http, "ExecuteCloudScript",
                new { FunctionName = "ClaimVideoReward", FunctionParameter = new { SessionTicket = ticket, rewardId = rewards[0], claimId = "claim-0" } }, ticket);
            // Reward and claim id are those of the first claim. The limit is already used up here,
            // so a repeat must be recognised without being refused by it.
            Assert.True(again!["FunctionResult"]!["Value"]!["repeated"]!.GetValue<bool>());
        }, "--ad-seconds", "1");
    }

    /// <summary>
    /// Returns the status beside the data, which DurabilityTests.Call does not, so a caller can
    /// tell a 429 from other refusals. The body is parsed whatever the status, so a refusal has to
    /// be JSON too; its data is then null.
    /// </summary>
    private static async Task<(int status, JsonObject? data)> Login(HttpClient http, string customId)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, "backend/NALTO/Client/LoginWithCustomID")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { CustomId = customId, CreateAccount = true }), Encoding.UTF8, "application/json"),
        };
        using var response = await http.SendAsync(message);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        return ((int)response.StatusCode, reply["data"] as JsonObject);
    }

    /// <summary>
    /// The token is asked for with the login's session ticket, and the account id comes from the
    /// login itself. A failed call gives null and throws here.
    /// </summary>
    private static async Task<(string account, string token)> Token(HttpClient http, JsonObject login)
    {
        var token = await DurabilityTests.Call(http, "GetPhotonAuthenticationToken", null, login["SessionTicket"]!.GetValue<string>());
        return (login["PlayFabId"]!.GetValue<string>(), token!["PhotonCustomAuthenticationToken"]!.GetValue<string>());
    }

    /// <summary>The reply's JSON object, or null when the host did not answer 200.</summary>
    private static async Task<JsonObject?> Post(HttpClient http, string path, object body)
    {
        using var response = await http.PostAsync(path, new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));
        if (!response.IsSuccessStatusCode)
            return null;
        var text = await response.Content.ReadAsStringAsync();
        // An empty body, or JSON that is not an object, becomes an empty object. Null therefore
        // means only an unsuccessful status, which the completion loop and the NotNull checks rely
        // on.
        return text.Length > 0 ? JsonNode.Parse(text) as JsonObject ?? new JsonObject() : new JsonObject();
    }

    /// <summary>
    /// The client and then the server are disposed on leaving the try, before the finally block
    /// deletes the folder the server was using. Extra arguments go to the server's command line.
    /// </summary>
    private static async Task WithServer(Func<ServerProcess, HttpClient, Task> body, params string[] arguments)
    {
        var data = Path.Combine(Path.GetTempPath(), "host-budget-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = await ServerProcess.Start(data, arguments: arguments);
            using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromMinutes(1) };
            await body(server, http);
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
