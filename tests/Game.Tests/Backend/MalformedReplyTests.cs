/*
 * Serves canned bytes from a local HTTP server to a real `BackendClient` and checks which of its
 * two `GetTime` callbacks runs. The constructor resets the engine runtime before a test and
 * `Dispose` resets it again after. Both tests start the call, then wait through `Until` for a
 * callback to set a local, so a reply that is swallowed shows up as a failed wait.
 */
using System.Text;
using Engine;
using Platform.Backend;

namespace GameTests.Backend;

/// <summary>
/// Replies the backend client cannot read (from a host that is not ours, or a broken one) end the call with a
/// failure; none leaves the caller waiting for an answer that never comes.
/// </summary>
public sealed class MalformedReplyTests : IDisposable
{
    public MalformedReplyTests()
    {
        Runtime.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    /// <summary>
    /// The first three bodies repeat a member name: at the top level, inside `data`, and in an
    /// error reply. The last two break UTF-8: 0xff occurs in no valid text, and 0xc3 must be
    /// followed by a continuation byte but meets a quote.
    /// </summary>
    public static TheoryData<byte[]> UnreadableBodies => new()
    {
        Encoding.UTF8.GetBytes("{\"code\":200,\"status\":\"OK\",\"data\":{},\"data\":{}}"),
        Encoding.UTF8.GetBytes("{\"code\":200,\"status\":\"OK\",\"data\":{\"Time\":\"2026-01-01T00:00:00Z\",\"Time\":\"2026-01-02T00:00:00Z\"}}"),
        Encoding.UTF8.GetBytes("{\"code\":400,\"error\":\"X\",\"error\":\"Y\",\"errorCode\":1000}"),
        Bytes("{\"code\":400,\"error\":\"X\",\"errorCode\":1000,\"errorMessage\":\"", 0xff, "\"}"),
        Bytes("{\"code\":200,\"status\":\"OK\",\"data\":{\"Time\":\"", 0xc3, "\"}}"),
    };

    [Theory]
    [MemberData(nameof(UnreadableBodies))]
    public void AnUnreadableReplyIsAParseFailure(byte[] body)
    {
        using var server = new CannedHttpServer(body);
        var client = new BackendClient(server.BaseUrl) { TitleId = "T" };
        BackendError? error = null;
        var succeeded = false;
        client.GetTime(_ => succeeded = true, e => error = e);
        // Waiting for either callback lets a wrongly accepted body fail on the next assert instead
        // of timing out here.
        Assert.True(Until(() => error != null || succeeded), "the call never answered");
        Assert.False(succeeded);
        Assert.Equal(BackendErrorCode.JsonParseError, error!.Error);
    }

    [Fact]
    public void AReadableReplyStillArrives()
    {
        using var server = new CannedHttpServer(Encoding.UTF8.GetBytes("{\"code\":200,\"status\":\"OK\",\"data\":{\"Time\":\"2026-01-01T10:00:00Z\"}}"));
        var client = new BackendClient(server.BaseUrl) { TitleId = "T" };
        DateTime? time = null;
        client.GetTime(r => time = r.Time, e => Assert.Fail(e.ErrorMessage));
        Assert.True(Until(() => time != null));
        Assert.Equal(new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Utc), time!.Value.ToUniversalTime());
    }

    /// <summary>
    /// Splices the raw byte in after encoding, because a C# string passed through the UTF-8 encoder
    /// could not produce an invalid sequence.
    /// </summary>
    private static byte[] Bytes(string before, byte raw, string after) =>
        Encoding.UTF8.GetBytes(before).Append(raw).Concat(Encoding.UTF8.GetBytes(after)).ToArray();

    private static bool Until(Func<bool> condition) => CannedHttpServer.Until(condition);

    public void Dispose() => Runtime.Reset(new ManualClock());
}
