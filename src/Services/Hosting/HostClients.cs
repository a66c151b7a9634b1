using System;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;

namespace Services.Hosting;

/// <summary>
/// The game windows attached to the host: each holds one WebSocket on <see cref="Contracts.ServiceHealth.ClientsPath"/>
/// while it runs, and the connection ends with the window (however it ends: quit, signal or crash). With an idle limit
/// (<see cref="ServiceHostOptions.StopWhenIdle"/>), <see cref="Idle"/> completes once no window has been attached for
/// that long after the last one left, or when none came within <see cref="FirstWindowAllowance"/> (at least the
/// limit) of the host's start.
/// </summary>
public sealed class HostClients : IDisposable
{
    private readonly object gate = new();
    private readonly TimeSpan? limit;
    private readonly ITimer? timer;
    private readonly TaskCompletionSource idle = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource stopping = new();
    private int attached;

    /// <summary>How long a host with an idle limit waits for its first window: the window that started it attaches
    /// once it has read that the host answers, which on a busy computer may take a while.</summary>
    public static readonly TimeSpan FirstWindowAllowance = TimeSpan.FromSeconds(30);

    public HostClients(TimeSpan? limit, TimeProvider time)
    {
        this.limit = limit;
        if (limit != null)
            timer = time.CreateTimer(_ => Expire(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The host answers now: the wait for its first window begins.</summary>
    public void Started()
    {
        lock (gate)
        {
            if (attached == 0 && limit is { } wait)
                timer?.Change(wait > FirstWindowAllowance ? wait : FirstWindowAllowance, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Windows attached now.</summary>
    public int Attached
    {
        get { lock (gate) return attached; }
    }

    /// <summary>Completes once no window was attached for the idle limit; never without one.</summary>
    public Task Idle => idle.Task;

    /// <summary>Holds a window's connection until the window closes it or the host stops.</summary>
    public async Task ServeAsync(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await http.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping.Token);
        Enter();
        try
        {
            var buffer = new byte[256];
            // A window sends nothing: anything it does send is read and dropped, until it closes.
            while (socket.State == WebSocketState.Open)
            {
                var received = await socket.ReceiveAsync(buffer, ended.Token).ConfigureAwait(false);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
                    break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or System.IO.IOException)
        {
            // The window went without a closing handshake (it was ended), or the host stops.
        }
        finally
        {
            Leave();
        }
    }

    /// <summary>The host stops: every held connection ends.</summary>
    public void Release() => stopping.Cancel();

    private void Enter()
    {
        lock (gate)
        {
            attached++;
            timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    private void Leave()
    {
        lock (gate)
        {
            if (--attached == 0 && limit is { } wait)
                timer?.Change(wait, Timeout.InfiniteTimeSpan);
        }
    }

    private void Expire()
    {
        lock (gate)
        {
            if (attached == 0)
                idle.TrySetResult();
        }
    }

    public void Dispose()
    {
        timer?.Dispose();
        stopping.Cancel();
        stopping.Dispose();
    }
}
