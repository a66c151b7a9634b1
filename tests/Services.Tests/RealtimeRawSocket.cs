/*
 * Speaks the service's JSON protocol over a plain WebSocket, so a test can send requests the
 * client library would hold back. SignInAsync connects, sends the auth request as number 1 and
 * waits for its answer, so callers number their own requests from 2. After that a test alternates
 * SendAsync with ReceiveUntilAsync, which skips everything up to the message it wants.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace ServicesTests;

/// <summary>A bare WebSocket speaking the service's protocol, for messages a well-behaved client never sends.</summary>
public sealed class RawRealtimeSocket : IAsyncDisposable
{
    readonly ClientWebSocket socket = new();
    readonly StringBuilder pending = new();

    public static Task<RawRealtimeSocket> SignInAsync(RealtimeTestHost host, string account) =>
        SignInAsync(host.RealtimeAddress, account, "token-" + account);

    public static async Task<RawRealtimeSocket> SignInAsync(string address, string account, string token)
    {
        var raw = new RawRealtimeSocket();
        await raw.socket.ConnectAsync(new Uri(address), CancellationToken.None);
        await raw.SendAsync("{\"op\":\"auth\",\"rid\":1,\"app\":\"test-app\",\"ver\":\"2.0\",\"user\":\"" + account
            + "\",\"params\":{\"username\":\"" + account + "\",\"token\":\"" + token + "\"}}");
        await raw.ReceiveUntilAsync("\"re\":1");
        return raw;
    }

    public Task SendAsync(string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Reads messages until one contains the text; returns it.</summary>
    public async Task<string> ReceiveUntilAsync(string text)
    {
        // One limit covers the whole wait, not each receive, so a stream of unrelated messages
        // cannot prolong it.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var buffer = new byte[64 * 1024];
        while (true)
        {
            // A frame may hold several messages separated by newlines. A match returns its own
            // line and discards the others, before and after it, so a test must wait for messages
            // in the order they arrive.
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
        // A connection that has already broken makes the closing handshake throw; swallowing that
        // lets a test end normally after the service hung up.
        try { await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); }
        catch (WebSocketException) { }
        socket.Dispose();
    }
}
