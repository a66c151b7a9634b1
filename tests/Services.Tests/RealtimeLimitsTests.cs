/*
 * Sends hand-written JSON frames to the realtime service over raw sockets and checks its limits on
 * rooms, properties, frame size and unread output. Each request carries a number in "rid", and its
 * reply repeats it in "re", which is how a test finds its answer among other traffic. Most tests
 * end with a ping or another request, to show that a refusal did not cost the connection. Where
 * the service closes a connection, a second client shows that the others go on.
 */
using System.Threading.Tasks;
using Services.Realtime;

namespace ServicesTests;

/// <summary>What one hostile client can make the realtime service hold stays bounded, and refusals keep the connection.</summary>
public sealed class RealtimeLimitsTests
{
    /// <summary>
    /// Builds the request as text, so values that a regular client might not send can be tried.
    /// Name and properties are inserted unescaped and must already be valid JSON; the time to live
    /// is in milliseconds.
    /// </summary>
    static string Create(int rid, string name, int ttl, string props = "{}") =>
        "{\"op\":\"create\",\"rid\":" + rid + ",\"name\":\"" + name + "\",\"max\":4,\"ttl\":" + ttl + ",\"props\":" + props + "}";

    /// <summary>
    /// A text value travels as a tagged pair: Text(3) gives ["s","xxx"]. The wrapping adds 8
    /// characters, so a text as long as a bound already lies beyond it.
    /// </summary>
    static string Text(int characters) => "[\"s\",\"" + new string('x', characters) + "\"]";

    [Fact]
    public async Task AnEmptyRoomsTimeToLiveIsCutToTheBound()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        await using var raw = await RawRealtimeSockets.SignInAsync(host, "long-lived");
        await raw.SendAsync(Create(2, "forever", int.MaxValue));
        var reply = await raw.ReceiveUntilAsync("\"re\":2");
        Assert.Contains("\"code\":0", reply);
        // The request is accepted, and the reply states the shortened time instead of the one
        // asked for.
        Assert.Contains("\"ttl\":" + RealtimeQuotas.MaxEmptyRoomTtlMs, reply);
    }

    [Fact]
    public async Task OneAccountsRoomsStopAtItsShareAndOtherAccountsStillCreate()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        await using var hog = await RawRealtimeSockets.SignInAsync(host, "hog");
        var rid = 2;
        // Each room is left right after its creation and lives on empty through its long time to
        // live, yet it still counts towards its creator's share. A round uses two request numbers:
        // create 2 and leave 3, then create 4 and leave 5.
        for (var i = 0; i < RealtimeQuotas.MaxRoomsPerAccount; i++)
        {
            await hog.SendAsync(Create(rid, "hog-" + i, int.MaxValue));
            Assert.Contains("\"code\":0", await hog.ReceiveUntilAsync("\"re\":" + rid++));
            await hog.SendAsync("{\"op\":\"leave\",\"rid\":" + rid + "}");
            await hog.ReceiveUntilAsync("\"re\":" + rid++);
        }
        await hog.SendAsync(Create(rid, "hog-more", int.MaxValue));
        var refused = await hog.ReceiveUntilAsync("\"re\":" + rid++);
        Assert.Contains("\"code\":" + RealtimeCodes.ServerFull, refused);
        Assert.Equal(RealtimeQuotas.MaxRoomsPerAccount, host.Service.RoomsCreatedBy("hog"));

        await using var other = await RawRealtimeSockets.SignInAsync(host, "other");
        await other.SendAsync(Create(2, "other-room", 0));
        Assert.Contains("\"code\":0", await other.ReceiveUntilAsync("\"re\":2"));
    }

    /// <summary>
    /// In each case the request numbered 9 must be refused and those from 100 up accepted. The
    /// fillers use separate keys so that their sizes add up, and the division rounds down: with a
    /// bound of 200,000, three texts of 60,000 fit and the next one goes past it.
    /// </summary>
    public static TheoryData<string, string[]> OversizedProperties => new()
    {
        { "one room value too large", new[] { "{\"op\":\"rprops\",\"rid\":9,\"p\":{\"k\":" + Text(RealtimeQuotas.MaxPropertyValueBytes) + "}}" } },
        {
            "room properties too large in total",
            Enumerable.Range(0, RealtimeQuotas.MaxRoomPropertyBytes / 60_000)
                .Select(i => "{\"op\":\"rprops\",\"rid\":" + (100 + i) + ",\"p\":{\"r" + i + "\":" + Text(60_000) + "}}")
                .Append("{\"op\":\"rprops\",\"rid\":9,\"p\":{\"last\":" + Text(60_000) + "}}").ToArray()
        },
        {
            "player properties too large in total",
            Enumerable.Range(0, RealtimeQuotas.MaxPlayerPropertyBytes / 60_000)
                .Select(i => "{\"op\":\"pprops\",\"rid\":" + (100 + i) + ",\"p\":{\"p" + i + "\":" + Text(60_000) + "}}")
                .Append("{\"op\":\"pprops\",\"rid\":9,\"p\":{\"last\":" + Text(60_000) + "}}").ToArray()
        },
        { "a new room's properties too large", new[] { Create(9, "big", 0, "{\"k\":" + Text(RealtimeQuotas.MaxPropertyValueBytes) + "}") } },
    };

    [Theory]
    [MemberData(nameof(OversizedProperties))]
    public async Task PropertiesPastAByteBoundAreRefusedAndTheConnectionStays(string what, string[] requests)
    {
        await using var host = await RealtimeTestHost.StartAsync();
        await using var raw = await RawRealtimeSockets.SignInAsync(host, "writer");
        // Property requests need a room to act on, so one is created first, except where the
        // oversized request is itself the creation.
        if (!requests[^1].Contains("\"op\":\"create\"", StringComparison.Ordinal))
        {
            await raw.SendAsync(Create(2, "room", 0));
            await raw.ReceiveUntilAsync("\"re\":2");
        }
        foreach (var request in requests)
        {
            await raw.SendAsync(request);
            // Skips the six characters of "rid": and reads up to the next comma, so a request
            // numbered 104 gives "104".
            var rid = request[(request.IndexOf("\"rid\":", StringComparison.Ordinal) + 6)..].Split(',')[0];
            // The comma closes the number; without it, a search for 10 would also match a reply to
            // 100.
            var reply = await raw.ReceiveUntilAsync("\"re\":" + rid + ",");
            Assert.True(reply.Contains("\"code\":" + (rid == "9" ? RealtimeCodes.InvalidOperation : 0), StringComparison.Ordinal), what + ": " + reply[..Math.Min(200, reply.Length)]);
        }
        // The connection still answers.
        await raw.SendAsync("{\"op\":\"ping\",\"rid\":10,\"t\":1}");
        await raw.ReceiveUntilAsync("\"ev\":\"pong\"");
    }

    [Fact]
    public async Task AFramePastTheMessageBoundClosesOnlyItsOwnConnection()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        await using var big = await RawRealtimeSockets.SignInAsync(host, "big");
        await using var small = await RawRealtimeSockets.SignInAsync(host, "small");
        // The JSON around the padding takes 36 characters, so this frame stays 64 bytes below the
        // bound and must be answered. The next one, with the full bound as padding, is 36 bytes
        // above it.
        await small.SendAsync("{\"op\":\"ping\",\"rid\":2,\"t\":1,\"pad\":\"" + new string('p', SocketSession.MaxMessageBytes - 100) + "\"}");
        await small.ReceiveUntilAsync("\"ev\":\"pong\"");
        await big.SendAsync("{\"op\":\"ping\",\"rid\":2,\"t\":1,\"pad\":\"" + new string('p', SocketSession.MaxMessageBytes) + "\"}");
        await big.ReceiveUntilAsync("\"ev\":\"bye\"");
        await small.SendAsync("{\"op\":\"ping\",\"rid\":3,\"t\":2}");
        await small.ReceiveUntilAsync("\"t\":2");
    }

    [Fact]
    public async Task AMemberThatNeverReadsIsDroppedOnceItsQueueIsFullAndTheSenderStays()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        await using var sender = await RawRealtimeSockets.SignInAsync(host, "sender");
        await using var sleeper = await RawRealtimeSockets.SignInAsync(host, "sleeper");
        await sender.SendAsync(Create(2, "busy", 0));
        await sender.ReceiveUntilAsync("\"re\":2");
        await sleeper.SendAsync("{\"op\":\"join\",\"rid\":2,\"name\":\"busy\"}");
        await sleeper.ReceiveUntilAsync("\"re\":2");
        // The sender waits for the join to be announced, so the flood surely has a receiver.
        await sender.ReceiveUntilAsync("\"ev\":\"join\"");

        // Far more than the sleeper's queue and both sockets' buffers hold; the sleeper reads nothing.
        var call = "{\"op\":\"rpc\",\"v\":1,\"m\":\"Flood\",\"args\":[[\"s\",\"" + new string('x', 200_000) + "\"]]}";
        // Sends until the texts add up to ten times the queue bound: for a bound of 1,000,000
        // bytes that is 50 calls of 200,000.
        for (var i = 0; i * 200_000 < 10 * SocketSession.MaxQueuedBytes; i++)
            await sender.SendAsync(call);
        // The sleeper never asks to leave, so this event means that the service removed it.
        await sender.ReceiveUntilAsync("\"ev\":\"leave\"");
        await sender.SendAsync("{\"op\":\"ping\",\"rid\":3,\"t\":3}");
        await sender.ReceiveUntilAsync("\"t\":3");
    }

    [Fact]
    public async Task APingWithATimeNoNumberCanHoldIsRefusedAndTheConnectionStays()
    {
        await using var host = await RealtimeTestHost.StartAsync();
        await using var raw = await RawRealtimeSockets.SignInAsync(host, "pinger");
        // 1e400 is well-formed JSON but exceeds the largest double, about 1.8e308, so the request
        // must be refused with a code and not end the connection.
        await raw.SendAsync("{\"op\":\"ping\",\"rid\":2,\"t\":1e400}");
        Assert.Contains("\"code\":" + RealtimeCodes.InvalidOperation, await raw.ReceiveUntilAsync("\"re\":2"));
        await raw.SendAsync("{\"op\":\"ping\",\"rid\":3,\"t\":12.5}");
        // The pong returns the time it was sent, fraction included.
        Assert.Contains("\"t\":12.5", await raw.ReceiveUntilAsync("\"ev\":\"pong\""));
    }
}
