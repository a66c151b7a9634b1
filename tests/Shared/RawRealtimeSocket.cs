using System.Net.WebSockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace TestHarness;

/// <summary>A bare WebSocket speaking the service's protocol, for messages a well-behaved client never sends.</summary>
public sealed class RawRealtimeSocket : IAsyncDisposable
{
    readonly ClientWebSocket socket = new();
    readonly StringBuilder pending = new();

    /// <param name="from">The loopback address the connection comes from; none: the system's choice.</param>
    /// <param name="app">The application id and <paramref name="version"/> the game version: the world of rooms signed into.</param>
    public static async Task<RawRealtimeSocket> SignInAsync(string address, string account, string token, string? from = null, string app = "test-app", string version = "2.0")
    {
        var raw = new RawRealtimeSocket();
        if (from == null)
            await raw.socket.ConnectAsync(new Uri(address), CancellationToken.None);
        else
        {
            using var invoker = new System.Net.Http.HttpMessageInvoker(LocalAddress.Handler(from));
            await raw.socket.ConnectAsync(new Uri(address), invoker, CancellationToken.None);
        }
        await raw.SendAsync("{\"op\":\"auth\",\"rid\":1,\"app\":\"" + app + "\",\"ver\":\"" + version + "\",\"user\":\"" + account
            + "\",\"params\":{\"username\":\"" + account + "\",\"token\":\"" + token + "\"}}");
        await raw.ReceiveUntilAsync("\"re\":1");
        return raw;
    }

    readonly SemaphoreSlim sending = new(1, 1);

    /// <summary>Sends one text frame; sends from several tasks go one after another.</summary>
    public async Task SendAsync(string text)
    {
        await sending.WaitAsync();
        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>Reads messages until one contains the text; returns it.</summary>
    public async Task<string> ReceiveUntilAsync(string text)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var buffer = new byte[64 * 1024];
        while (true)
        {
            foreach (var line in pending.ToString().Split('\n'))
                if (line.Contains(text))
                {
                    pending.Clear();
                    return line;
                }
            pending.Clear();
            var result = await socket.ReceiveAsync(buffer, limit.Token);
            if (result.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("closed");
            pending.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
        }
    }

    public WebSocketState State => socket.State;

    public async ValueTask DisposeAsync()
    {
        try { await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); }
        catch (WebSocketException) { }
        socket.Dispose();
    }
}

/// <summary>Connections that come from a given loopback address (127.0.0.2 is another client than 127.0.0.1).</summary>
public static class LocalAddress
{
    public static System.Net.Http.SocketsHttpHandler Handler(string address) => new()
    {
        ConnectCallback = async (context, token) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public static System.Net.Http.HttpClient Client(string address, Uri baseUrl) =>
        new(Handler(address)) { BaseAddress = baseUrl, Timeout = TimeSpan.FromMinutes(1) };
}
