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
/// that long, counted from the start and from each time the last one left.
/// </summary>
public sealed class HostClients : IDisposable
{
    private readonly object gate = new();
    private readonly TimeSpan? limit;
    private readonly ITimer? timer;
    private readonly TaskCompletionSource idle = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource stopping = new();
    private int attached;

    public HostClients(TimeSpan? limit, TimeProvider time)
    {
        this.limit = limit;
        if (limit is { } wait)
            timer = time.CreateTimer(_ => Expire(), null, wait, Timeout.InfiniteTimeSpan);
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
