using System;
using System.Buffers;
using System.IO;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;

namespace Services.Realtime;

/// <summary>
/// One WebSocket peer of a line-framed JSON service (<see cref="WireFraming"/>). Reading happens on the caller's
/// loop; writing goes through an unbounded queue drained by one writer task, so messages queued by one thread leave
/// in the order they were queued.
/// A peer that lets its queue grow past <see cref="MaxQueuedMessages"/> messages or <see cref="MaxQueuedBytes"/>
/// bytes (it does not read what it is sent) is dropped, and what was queued for it is let go. Sessions may share a
/// <see cref="SendBudget"/>: while all their queues together pass it, a peer with more than
/// <see cref="SendBudget.FairShareBytes"/> queued is dropped too, so peers that read what they are sent are not.
/// </summary>
public class SocketSession
{
    /// <summary>The largest frame a peer may send; a larger one closes its connection.</summary>
    public const int MaxMessageBytes = 256 * 1024;
    public const int MaxQueuedMessages = 50_000;
    public const long MaxQueuedBytes = 4L << 20;

    readonly WebSocket socket;
    readonly Channel<byte[]> outbound = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource closing = new();
    readonly TaskCompletionSource readDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int queued;
    long queuedBytes;
    int closed;
    Task? writer;
    Task? closeTask;
    readonly Action<int>? queuedForSending;
    readonly SendBudget? budget;

    /// <param name="queuedForSending">Told the size of every message queued for the peer (the service's traffic count).</param>
    /// <param name="budget">The bytes all sessions of the service may have queued together; none: no shared bound.</param>
    public SocketSession(WebSocket socket, Action<int>? queuedForSending = null, SendBudget? budget = null)
    {
        this.socket = socket;
        this.queuedForSending = queuedForSending;
        this.budget = budget;
        LastReceived = Environment.TickCount64;
    }

    /// <summary>Milliseconds tick of the last frame received.</summary>
    public long LastReceived { get; private set; }

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    public void StartWriter() => writer = Task.Run(WriteLoop);

    /// <summary>Queues one encoded message. Thread-safe; ignored once closed.</summary>
    public void Send(byte[] message)
    {
        if (IsClosed) return;
        int count = Interlocked.Increment(ref queued);
        long bytes = Interlocked.Add(ref queuedBytes, message.Length);
        long all = budget?.Add(message.Length) ?? 0;
        bool overShared = budget != null && all > budget.MaxBytes && bytes > SendBudget.FairShareBytes;
        if (count > MaxQueuedMessages || bytes > MaxQueuedBytes || overShared || !outbound.Writer.TryWrite(message))
        {
            Dequeued(message.Length);
            if (!IsClosed) Abort();
            return;
        }
        queuedForSending?.Invoke(message.Length);
    }

    void Dequeued(int length)
    {
        Interlocked.Decrement(ref queued);
        Interlocked.Add(ref queuedBytes, -length);
        budget?.Add(-length);
    }

    /// <summary>Bytes queued for this peer and not yet handed to the socket.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    /// <summary>Reads frames until the peer closes; each JSON document goes to <paramref name="onMessage"/>.</summary>
    public async Task ReadLoop(Action<JsonElement> onMessage, Action<string> onBadMessage)
    {
        try
        {
            var end = await WireFraming.ReceiveFramesAsync(socket, MaxMessageBytes, () => IsClosed, () => LastReceived = Environment.TickCount64,
                frame => WireFraming.ForEachDocument(frame, document => Dispatch(document, onMessage, onBadMessage)), closing.Token).ConfigureAwait(false);
            if (end == FrameEnd.TooLarge) onBadMessage("message too large");
            else if (end == FrameEnd.NotText) onBadMessage("binary frames are not accepted");
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
        catch (IOException) { }
        finally
        {
            readDone.TrySetResult();
        }
    }

    static bool Dispatch(ReadOnlyMemory<byte> data, Action<JsonElement> onMessage, Action<string> onBadMessage)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            onBadMessage("malformed JSON");
            return false;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                onBadMessage("message is not an object");
                return false;
            }
            onMessage(document.RootElement);
        }
        return true;
    }

    async Task WriteLoop()
    {
        var reader = outbound.Reader;
        try
        {
            await WireFraming.SendQueuedAsync(socket, reader, message => Dequeued(message.Length), closing.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            // A dropped peer's queue may be large: let it go now, not when the session object goes. Nothing is
            // queued after this: a send that finds the queue complete takes its own message back.
            outbound.Writer.TryComplete();
            while (reader.TryRead(out var left)) Dequeued(left.Length);
        }
    }

    /// <summary>Sends what is queued, then closes the socket with a normal close. Safe to call repeatedly.</summary>
    public Task CloseAsync(string reason)
    {
        lock (outbound) return closeTask ??= Close(reason);
    }

    async Task Close(string reason)
    {
        Interlocked.Exchange(ref closed, 1);
        outbound.Writer.TryComplete();
        try
        {
            if (writer != null) await writer.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            if (socket.State == WebSocketState.Open || socket.State == WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, timeout.Token).ConfigureAwait(false);
            }
            await readDone.Task.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or TimeoutException or ObjectDisposedException) { }
        finally
        {
            closing.Cancel();
        }
    }

    /// <summary>Drops the connection at once, without a close handshake.</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref closed, 1);
        outbound.Writer.TryComplete();
        closing.Cancel();
        try { socket.Abort(); } catch (ObjectDisposedException) { }
    }

}

/// <summary>The bytes that all sessions of one service may have queued for sending together.</summary>
public sealed class SendBudget
{
    /// <summary>A peer with at most this much queued is never dropped for the shared bound.</summary>
    public const long FairShareBytes = 256 * 1024;

    long held;

    public SendBudget(long maxBytes) => MaxBytes = maxBytes;

    public long MaxBytes { get; }

    /// <summary>Bytes queued now over all sessions.</summary>
    public long HeldBytes => Interlocked.Read(ref held);

    /// <summary>Counts bytes queued (or, negative, sent or let go); gives the new total.</summary>
    public long Add(long bytes) => Interlocked.Add(ref held, bytes);
}
