using System;
using System.Buffers;
using System.IO;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;

namespace Platform.Realtime;

/// <summary>How a connection ended.</summary>
internal enum WireCloseReason
{
    ClosedByClient,
    ClosedByServer,
    Lost,
    TimedOut,
}

/// <summary>
/// The client end of a line-framed JSON WebSocket (<see cref="WireFraming"/>).
/// Sending queues at once and a writer task sends in order; received documents and the end of the
/// connection are reported on the I/O threads. It pings every second and gives up on a silent server.
/// </summary>
internal sealed class WireConnection
{
    const int MaxMessageBytes = 1 << 20;

    readonly ClientWebSocket socket;
    readonly Channel<byte[]> outbound = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource stop = new();
    readonly Action<JsonDocument> onMessage;
    readonly Action<WireCloseReason> onClosed;
    readonly Func<byte[]?>? ping;
    readonly TimeSpan silenceLimit;
    Timer? pinger;
    long lastReceived;
    int ended;
    WireCloseReason reason = WireCloseReason.Lost;

    WireConnection(ClientWebSocket socket, Action<JsonDocument> onMessage, Action<WireCloseReason> onClosed, Func<byte[]?>? ping, TimeSpan silenceLimit)
    {
        this.socket = socket;
        this.onMessage = onMessage;
        this.onClosed = onClosed;
        this.ping = ping;
        this.silenceLimit = silenceLimit;
    }

    /// <summary>Opens a connection; null when it cannot be made within the time limit.</summary>
    public static async Task<WireConnection?> OpenAsync(Uri address, TimeSpan timeout, Action<JsonDocument> onMessage,
        Action<WireCloseReason> onClosed, Func<byte[]?>? ping, TimeSpan silenceLimit)
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            await socket.ConnectAsync(address, limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or System.Net.Http.HttpRequestException)
        {
            socket.Dispose();
            return null;
        }
        var connection = new WireConnection(socket, onMessage, onClosed, ping, silenceLimit);
        connection.Start();
        return connection;
    }

    void Start()
    {
        Interlocked.Exchange(ref lastReceived, Environment.TickCount64);
        _ = Task.Run(ReadLoop);
        _ = Task.Run(WriteLoop);
        pinger = new Timer(_ => Tick(), null, 1000, 1000);
    }

    void Tick()
    {
        if (Volatile.Read(ref ended) != 0) return;
        if (Environment.TickCount64 - Interlocked.Read(ref lastReceived) > silenceLimit.TotalMilliseconds)
        {
            End(WireCloseReason.TimedOut);
            return;
        }
        // The ping may have nothing to send yet (before the sign-in).
        if (ping?.Invoke() is { } message) Send(message);
    }

    public void Send(byte[] message)
    {
        if (Volatile.Read(ref ended) == 0) outbound.Writer.TryWrite(message);
    }


    async Task ReadLoop()
    {
        var why = WireCloseReason.Lost;
        try
        {
            var end = await WireFraming.ReceiveFramesAsync(socket, MaxMessageBytes, null, () => Interlocked.Exchange(ref lastReceived, Environment.TickCount64),
                frame => WireFraming.ForEachDocument(frame, Dispatch), stop.Token).ConfigureAwait(false);
            if (end == FrameEnd.PeerClosed) why = WireCloseReason.ClosedByServer;
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException) { }
        End(why);
    }

    bool Dispatch(ReadOnlyMemory<byte> data)
    {
        JsonDocument document;
        try
        {
            // The bytes are copied: the frame buffer is reused while the document waits for the main thread.
            document = JsonDocument.Parse(data.ToArray());
        }
        catch (JsonException)
        {
            return false;
        }
        onMessage(document);
        return true;
    }

    async Task WriteLoop()
    {
        try
        {
            await WireFraming.SendQueuedAsync(socket, outbound.Reader, null, stop.Token).ConfigureAwait(false);
            if (reason == WireCloseReason.ClosedByClient && socket.State == WebSocketState.Open)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", limit.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException) { }
    }

    /// <summary>Sends what is queued, then closes; the end is reported as closed by the client.</summary>
    public void Close()
    {
        if (Interlocked.CompareExchange(ref ended, 1, 0) != 0) return;
        reason = WireCloseReason.ClosedByClient;
        pinger?.Dispose();
        outbound.Writer.TryComplete();
        _ = Task.Run(async () =>
        {
            await Task.Delay(3000).ConfigureAwait(false);
            stop.Cancel();
            socket.Abort();
        });
        onClosed(WireCloseReason.ClosedByClient);
    }

    /// <summary>Drops the connection at once (tests use it to cut a connection).</summary>
    public void Abort() => End(WireCloseReason.Lost);

    void End(WireCloseReason why)
    {
        if (Interlocked.CompareExchange(ref ended, 1, 0) != 0) return;
        reason = why;
        pinger?.Dispose();
        outbound.Writer.TryComplete();
        stop.Cancel();
        try { socket.Abort(); } catch (ObjectDisposedException) { }
        onClosed(why);
    }
}
