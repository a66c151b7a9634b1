/*
 * Measures how far a standalone server's working set grows under heavy traffic and fails when the
 * growth reaches a fixed bound. Each test hands its body to WithServer, which starts a server
 * process on a new data folder and passes in a client for it. The body signs in first, reads the
 * working set as a baseline, sends its load and reads the working set again. One load goes over
 * realtime sockets, the other through user data calls over HTTP.
 */
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;

namespace ServicesTests.Hosting;

/// <summary>
/// Hostile volumes sent to a standalone host leave its working set within a bound: what the host refuses or drops
/// is not kept. The bound is far below what the same traffic would take if it were all kept.
/// </summary>
public sealed class HostMemoryTests
{
    /// <summary>
    /// 200 shifted left by 20 is 200 MiB, or 209,715,200 bytes. It limits the growth since the
    /// baseline, not the total size of the process.
    /// </summary>
    private const long Bound = 200L << 20;
    private const int Writes = 1000;
    private const int WriteCharacters = 200_000;

    private static string Rpc(int i) =>
        "{\"op\":\"rpc\",\"v\":1,\"m\":\"Flood\",\"args\":[[\"s\",\"" + i + new string('x', WriteCharacters) + "\"]]}";

    /// <summary>
    /// Each write sets a new key, so the properties add up instead of replacing one another.
    /// Request ids start at 10 to stay clear of 2 and 3, used by the test itself: i = 999 gives rid
    /// 1009 and key k999.
    /// </summary>
    private static string RoomWrite(int i) =>
        "{\"op\":\"rprops\",\"rid\":" + (10 + i) + ",\"p\":{\"k" + i + "\":[\"s\",\"" + new string('x', WriteCharacters) + "\"]}}";

    /// <summary>
    /// The test compares against the exact text "room properties"; any other text selects the Rpc
    /// flood, so a renamed entry must be renamed there too.
    /// </summary>
    public static TheoryData<string> Floods => new() { "room properties", "calls to a member that never reads" };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task ARealtimeFloodLeavesTheHostsMemoryWithinABound(string flood)
    {
        await WithServer(async (server, http) =>
        {
            var address = "ws://127.0.0.1:" + server.BaseUrl.Port + "/realtime";
            var (sender, senderToken) = await RealtimeAccount(http);
            var (reader, readerToken) = await RealtimeAccount(http);
            await using var a = await RawRealtimeSocket.SignInAsync(address, sender, senderToken);
            await using var b = await RawRealtimeSocket.SignInAsync(address, reader, readerToken);
            await a.SendAsync("{\"op\":\"create\",\"rid\":2,\"name\":\"flood\",\"max\":4}");
            await a.ReceiveUntilAsync("\"re\":2");
            await b.SendAsync("{\"op\":\"join\",\"rid\":2,\"name\":\"flood\"}");
            await b.ReceiveUntilAsync("\"re\":2");
            var before = server.WorkingSet;

            // The reader reads nothing from here on.
            for (var i = 0; i < Writes; i++)
                await a.SendAsync(flood == "room properties" ? RoomWrite(i) : Rpc(i));
            // The ping follows the last write on the same connection, so its pong shows that the
            // host has read past the flood before memory is measured.
            await a.SendAsync("{\"op\":\"ping\",\"rid\":3,\"t\":1}");
            await a.ReceiveUntilAsync("\"ev\":\"pong\"");
            var growth = server.WorkingSet - before;
            Assert.True(growth < Bound, $"{flood}: the working set grew by {growth >> 20} MB");
        });
    }

    [Fact]
    public async Task AnAccountFilledWithUserDataAndReadInParallelLeavesTheHostsMemoryWithinABound()
    {
        await WithServer(async (server, http) =>
        {
            var login = await DurabilityTests.Call(http, "LoginWithCustomID", new { CustomId = "mem-" + Guid.NewGuid().ToString("N"), CreateAccount = true }, null);
            var ticket = login!["SessionTicket"]!.ToString();
            var before = server.WorkingSet;
            for (var request = 0; request < 60; request++)
            {
                // The request number is part of the key, so 60 requests of 100 keys leave 6,000
                // separate entries of 9,000 characters.
                var data = Enumerable.Range(0, 100).ToDictionary(i => "r" + request + "k" + i, _ => new string('d', 9_000));
                await DurabilityTests.Call(http, "UpdateUserData", new { Data = data }, ticket);
            }
            // ToArray starts all eight reads at once. Left lazy, the query would start each read
            // only when the loop below reached it.
            var reads = Enumerable.Range(0, 8).Select(_ => DurabilityTests.Call(http, "GetUserData", null, ticket)).ToArray();
            foreach (var read in reads)
                Assert.NotNull(await read);
            var growth = server.WorkingSet - before;
            Assert.True(growth < Bound, $"the working set grew by {growth >> 20} MB");
        });
    }

    private static async Task<(string account, string token)> RealtimeAccount(HttpClient http)
    {
        var login = await DurabilityTests.Call(http, "LoginWithCustomID", new { CustomId = "rt-" + Guid.NewGuid().ToString("N"), CreateAccount = true }, null);
        var token = await DurabilityTests.Call(http, "GetPhotonAuthenticationToken", null, login!["SessionTicket"]!.ToString());
        return (login["PlayFabId"]!.ToString(), token!["PhotonCustomAuthenticationToken"]!.ToString());
    }

    /// <summary>
    /// The client and the server are disposed when the try block is left, before the finally block
    /// runs, so the process has been ended by the time its folder is deleted. A folder that still
    /// can't be deleted does not fail the test.
    /// </summary>
    private static async Task WithServer(Func<ServerProcess, HttpClient, Task> body)
    {
        var data = Path.Combine(Path.GetTempPath(), "host-memory-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = await ServerProcess.Start(data);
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
