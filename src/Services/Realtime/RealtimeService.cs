using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Services.Hosting;

namespace Services.Realtime;

/// <summary>
/// The realtime room service: token-checked sign-in, worlds per application id and game version,
/// rooms with properties and remote calls, and the shared network clock.
/// </summary>
public sealed class RealtimeService : IDisposable
{
    readonly RealtimeOptions options;
    readonly Func<IRealtimeTokenIssuer?> issuer;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly ConcurrentDictionary<(string, string), RealtimeWorld> worlds = new();
    readonly ConcurrentDictionary<RealtimePeer, byte> peers = new();
    readonly Timer idleCheck;
    volatile bool stopping;
    int users;
    int rooms;
    long bytesSent;
    long messagesSent;

    public RealtimeService(RealtimeOptions options, Func<IRealtimeTokenIssuer?> issuer)
    {
        this.options = options;
        this.issuer = issuer;
        idleCheck = new Timer(_ => DropIdlePeers(), null, 1000, 1000);
    }

    public RealtimeOptions Options => options;

    /// <summary>The shared network clock in seconds.</summary>
    public double Now => options.Clock?.Invoke() ?? options.ClockStartSeconds + clock.Elapsed.TotalSeconds;

    public int UserCount => Volatile.Read(ref users);
    public int RoomCount => Volatile.Read(ref rooms);

    /// <summary>Bytes of the messages sent to the connections since the service started (without the WebSocket framing).</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    /// <summary>Messages sent to the connections since the service started.</summary>
    public long MessagesSent => Interlocked.Read(ref messagesSent);

    void CountSent(int bytes)
    {
        Interlocked.Add(ref bytesSent, bytes);
        Interlocked.Increment(ref messagesSent);
    }

    public RealtimeWorld GetWorld(string appId, string version) =>
        worlds.GetOrAdd((appId, version), key => new RealtimeWorld(this, key.Item1, key.Item2));

    public bool ValidateToken(string accountId, string token)
    {
        var tokens = issuer();
        return tokens != null && tokens.Validate(accountId, token);
    }

    public bool TryAddUser()
    {
        if (Interlocked.Increment(ref users) <= options.MaxConcurrentUsers) return true;
        Interlocked.Decrement(ref users);
        return false;
    }

    public void RemoveUser() => Interlocked.Decrement(ref users);

    public bool TryReserveRoom()
    {
        if (Interlocked.Increment(ref rooms) <= options.MaxRooms) return true;
        Interlocked.Decrement(ref rooms);
        return false;
    }

    public void ReleaseRoom() => Interlocked.Decrement(ref rooms);

    readonly ConcurrentDictionary<string, int> roomsByCreator = new(StringComparer.Ordinal);

    /// <summary>
    /// Reserves a room for its creator: within the service's room cap and the creator's share of it
    /// (<see cref="RealtimeQuotas.MaxRoomsPerAccount"/>), so that one account cannot fill the service.
    /// </summary>
    public bool TryReserveRoom(string creator, out string refusal)
    {
        refusal = "";
        if (roomsByCreator.AddOrUpdate(creator, 1, (_, count) => count + 1) > RealtimeQuotas.MaxRoomsPerAccount)
        {
            ReleaseShare(creator);
            refusal = "Too many rooms of this account";
            return false;
        }
        if (!TryReserveRoom())
        {
            ReleaseShare(creator);
            refusal = "Server full";
            return false;
        }
        return true;
    }

    public void ReleaseRoom(string creator)
    {
        ReleaseRoom();
        ReleaseShare(creator);
    }

    /// <summary>Live rooms the account created (tests).</summary>
    public int RoomsCreatedBy(string creator) => roomsByCreator.TryGetValue(creator, out var count) ? count : 0;

    void ReleaseShare(string creator)
    {
        if (roomsByCreator.AddOrUpdate(creator, 0, (_, count) => count - 1) <= 0)
            roomsByCreator.TryRemove(new KeyValuePair<string, int>(creator, 0));
    }

    /// <summary>Serves one WebSocket connection until it closes.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (stopping)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var session = new SocketSession(socket, CountSent);
        var peer = new RealtimePeer(this, session);
        peers[peer] = 0;
        session.StartWriter();
        try
        {
            await peer.Run().ConfigureAwait(false);
        }
        finally
        {
            peers.TryRemove(peer, out _);
            peer.Closed();
            await session.CloseAsync("bye").ConfigureAwait(false);
        }
    }

    void DropIdlePeers()
    {
        long now = Environment.TickCount64;
        long limit = (long)options.IdleTimeout.TotalMilliseconds;
        foreach (var peer in peers.Keys)
            if (now - peer.Socket.LastReceived > limit) peer.Socket.Abort();
    }

    /// <summary>Closes every connection and refuses new ones (the host is stopping).</summary>
    public void Shutdown()
    {
        stopping = true;
        foreach (var peer in peers.Keys) _ = peer.Socket.CloseAsync("service stopping");
    }

    public void Dispose() => idleCheck.Dispose();
}
