using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Platform.Backend;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Game.Tests.Backend;

/// <summary>
/// Replies the backend client cannot read (from a host that is not ours, or a broken one) end the call with a
/// failure; none leaves the caller waiting for an answer that never comes.
/// </summary>
[Collection("Engine")]
public sealed class MalformedReplyTests : IDisposable
{
    public MalformedReplyTests()
    {
        Runtime.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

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
        using var server = new CannedServer(body);
        var client = new BackendClient(server.BaseUrl) { TitleId = "T" };
        BackendError? error = null;
        var succeeded = false;
        client.GetTime(_ => succeeded = true, e => error = e);
        Assert.True(Until(() => error != null || succeeded), "the call never answered");
        Assert.False(succeeded);
        Assert.Equal(BackendErrorCode.JsonParseError, error!.Error);
    }

    [Fact]
    public void AReadableReplyStillArrives()
    {
        using var server = new CannedServer(Encoding.UTF8.GetBytes("{\"code\":200,\"status\":\"OK\",\"data\":{\"Time\":\"2026-01-01T10:00:00Z\"}}"));
        var client = new BackendClient(server.BaseUrl) { TitleId = "T" };
        DateTime? time = null;
        client.GetTime(r => time = r.Time, e => Assert.Fail(e.ErrorMessage));
        Assert.True(Until(() => time != null));
        Assert.Equal(new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Utc), time!.Value.ToUniversalTime());
    }

    private static byte[] Bytes(string before, byte raw, string after) =>
        Encoding.UTF8.GetBytes(before).Append(raw).Concat(Encoding.UTF8.GetBytes(after)).ToArray();

    private static bool Until(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                return false;
            Runtime.Tick();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => Runtime.Reset(new ManualClock());

    /// <summary>Answers every HTTP request on loopback with the same 200 reply body.</summary>
    private sealed class CannedServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();

        public CannedServer(byte[] body)
        {
            listener.Start();
            BaseUrl = new Uri("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/");
            _ = Task.Run(() => Serve(body));
        }

        public Uri BaseUrl { get; }

        private async Task Serve(byte[] body)
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient connection;
                try
                {
                    connection = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception)
                {
                    return;
                }
                using (connection)
                {
                    var stream = connection.GetStream();
                    var request = new List<byte>();
                    var buffer = new byte[4096];
                    int headerEnd = -1, length = 0;
                    while (headerEnd < 0 || request.Count < headerEnd + length)
                    {
                        var read = await stream.ReadAsync(buffer);
                        if (read == 0)
                            break;
                        request.AddRange(buffer.AsSpan(0, read).ToArray());
                        if (headerEnd < 0)
                        {
                            var text = Encoding.ASCII.GetString(request.ToArray());
                            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                            if (end >= 0)
                            {
                                headerEnd = end + 4;
                                var line = text[..end].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                                length = line == null ? 0 : int.Parse(line["Content-Length:".Length..].Trim());
                            }
                        }
                    }
                    var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head.Concat(body).ToArray());
                    await stream.FlushAsync();
                }
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }
    }
}
