using System;
using System.Buffers;
using System.IO;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;

namespace Contracts.Realtime;

/// <summary>How reading a WebSocket's frames ended (exceptions of the socket are the caller's).</summary>
public enum FrameEnd
{
    /// <summary>The peer sent its close.</summary>
    PeerClosed,

    /// <summary>The socket is neither open nor closing from this side any more.</summary>
    Ended,

    /// <summary>A frame grew past the bound.</summary>
    TooLarge,

    /// <summary>A binary frame came.</summary>
    NotText,

    /// <summary>The frame's reader refused it (a malformed document).</summary>
    Refused,
}

/// <summary>
/// The framing of the realtime and chat wires, the same at both ends: every WebSocket text frame carries one or
/// more JSON documents separated by '\n', and a sender joins the messages it has queued into frames of about
/// <see cref="FlushBytes"/>, in the order they were queued.
/// </summary>
public static class WireFraming
{
    /// <summary>A frame being joined is sent once it holds this many bytes.</summary>
    public const int FlushBytes = 32 * 1024;

    /// <summary>A frame buffer larger than this is not kept for the rest of the connection.</summary>
    const int KeptFrameBytes = 64 * 1024;

    /// <summary>Each document (non-empty line) of a frame in order; false as soon as <paramref name="onDocument"/> answers false.</summary>
    public static bool ForEachDocument(ReadOnlyMemory<byte> frame, Func<ReadOnlyMemory<byte>, bool> onDocument)
    {
        int start = 0;
        while (start < frame.Length)
        {
            int end = frame.Span.Slice(start).IndexOf((byte)'\n');
            int length = end < 0 ? frame.Length - start : end;
            if (length > 0 && !onDocument(frame.Slice(start, length))) return false;
            if (end < 0) break;
            start += end + 1;
        }
        return true;
    }

    /// <summary>
    /// Reads whole text frames until the peer closes or a frame is refused. Reading goes on after this side started
    /// closing, so nothing the peer sent is left unread (a socket closed with unread data resets the connection, and
    /// the peer may lose the last messages); while <paramref name="discard"/> holds, what comes is read and dropped.
    /// </summary>
    /// <param name="received">Told of every piece of a frame that is kept (the connection is alive).</param>
    /// <param name="onFrame">Given each whole frame, valid only during the call; false refuses it and ends the reading.</param>
    public static async Task<FrameEnd> ReceiveFramesAsync(WebSocket socket, int maxFrameBytes, Func<bool>? discard, Action? received,
        Func<ReadOnlyMemory<byte>, bool> onFrame, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        var frame = new MemoryStream();
        try
        {
            while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var result = await socket.ReceiveAsync(buffer, token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return FrameEnd.PeerClosed;
                if (discard?.Invoke() == true) continue;
                received?.Invoke();
                frame.Write(buffer, 0, result.Count);
                if (frame.Length > maxFrameBytes) return FrameEnd.TooLarge;
                if (!result.EndOfMessage) continue;
                if (result.MessageType != WebSocketMessageType.Text) return FrameEnd.NotText;
                if (!onFrame(new ReadOnlyMemory<byte>(frame.GetBuffer(), 0, (int)frame.Length))) return FrameEnd.Refused;
                frame.SetLength(0);
                if (frame.Capacity > KeptFrameBytes) frame = new MemoryStream();
            }
            return FrameEnd.Ended;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Sends the queue's messages in order until the queue completes: what was queued together leaves in one frame,
    /// split once a frame holds <see cref="FlushBytes"/>. <paramref name="taken"/> is told of each message as it leaves
    /// the queue.
    /// </summary>
    public static async Task SendQueuedAsync(WebSocket socket, ChannelReader<byte[]> queue, Action<byte[]>? taken, CancellationToken token)
    {
        var batch = new ArrayBufferWriter<byte>(FlushBytes * 2);
        while (await queue.WaitToReadAsync(token).ConfigureAwait(false))
        {
            while (queue.TryRead(out var message))
            {
                taken?.Invoke(message);
                if (batch.WrittenCount > 0) batch.Write("\n"u8);
                batch.Write(message);
                if (batch.WrittenCount >= FlushBytes)
                {
                    await socket.SendAsync(batch.WrittenMemory, WebSocketMessageType.Text, true, token).ConfigureAwait(false);
                    batch.Clear();
                }
            }
            if (batch.WrittenCount > 0)
            {
                await socket.SendAsync(batch.WrittenMemory, WebSocketMessageType.Text, true, token).ConfigureAwait(false);
                batch.Clear();
            }
        }
    }
}
