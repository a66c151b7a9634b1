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
    long stateBytes;
    long stateBytesPeak;
    readonly SendBudget sendBudget;

    public RealtimeService(RealtimeOptions options, Func<IRealtimeTokenIssuer?> issuer)
    {
        this.options = options;
        this.issuer = issuer;
        sendBudget = new SendBudget(options.MaxQueuedSendBytes);
        idleCheck = new Timer(_ => Tick(), null, 1000, 1000);
    }

    /// <summary>Bytes of room and player properties held now over all rooms.</summary>
    public long StateBytes => Interlocked.Read(ref stateBytes);

    /// <summary>Bytes queued for sending now over all connections.</summary>
    public long QueuedSendBytes => sendBudget.HeldBytes;

    /// <summary>
    /// Takes <paramref name="bytes"/> more room state from the service's budget (a negative amount gives some back);
    /// false, with nothing taken, when it would pass <see cref="RealtimeOptions.MaxStateBytes"/>.
    /// </summary>
    public bool TryHoldState(long bytes)
    {
        long now = Interlocked.Add(ref stateBytes, bytes);
        if (bytes > 0 && now > options.MaxStateBytes)
        {
            Interlocked.Add(ref stateBytes, -bytes);
            return false;
        }
        long peak;
        while (now > (peak = Interlocked.Read(ref stateBytesPeak)) && Interlocked.CompareExchange(ref stateBytesPeak, now, peak) != peak) { }
        return true;
    }

    public void ReleaseState(long bytes) => TryHoldState(-bytes);

    /// <summary>Room state below which letting memory go is not worth a full collection.</summary>
    const long TrimFloorBytes = 16L << 20;

    void Tick()
    {
        DropIdlePeers();
        GiveMemoryBack();
    }

    /// <summary>
    /// Once most of the room state held at its peak is gone (the rooms closed), the memory it took is collected and
    /// returned to the system at once, instead of staying with the process until the runtime needs it again.
    /// </summary>
    void GiveMemoryBack()
    {
        long peak = Interlocked.Read(ref stateBytesPeak);
        long held = StateBytes + sendBudget.HeldBytes;
        if (peak < TrimFloorBytes || held > peak / 4) return;
        Interlocked.Exchange(ref stateBytesPeak, held);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public RealtimeOptions Options => options;

    /// <summary>The shared network clock in seconds.</summary>
    public double Now => options.Clock?.Invoke() ?? options.ClockStartSeconds + clock.Elapsed.TotalSeconds;

    /// <summary>Milliseconds of the service's timers (<see cref="RealtimeOptions.Timers"/>).</summary>
    public long TimerMs => options.Timers.GetUtcNow().ToUnixTimeMilliseconds();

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
    readonly ConcurrentDictionary<string, int> roomsByAddress = new(StringComparer.Ordinal);

    /// <summary>
    /// Reserves a room for its creator: within the service's room cap, the creator's share of it
    /// (<see cref="RealtimeQuotas.MaxRoomsPerAccount"/>) and the share of the address it connects from
    /// (<see cref="RealtimeOptions.MaxRoomsPerAddress"/>), so that neither one account nor many accounts of one
    /// address can fill the service.
    /// </summary>
    public bool TryReserveRoom(string creator, string address, out string refusal)
    {
        refusal = "";
        if (!TryTakeShare(roomsByCreator, creator, RealtimeQuotas.MaxRoomsPerAccount))
        {
            refusal = "Too many rooms of this account";
            return false;
        }
        if (!TryTakeShare(roomsByAddress, address, options.MaxRoomsPerAddress))
        {
            ReleaseShare(roomsByCreator, creator);
            refusal = "Too many rooms from this address";
            return false;
        }
        if (!TryReserveRoom())
        {
            ReleaseShare(roomsByCreator, creator);
            ReleaseShare(roomsByAddress, address);
            refusal = "Server full";
            return false;
        }
        return true;
    }

    public void ReleaseRoom(string creator, string address)
    {
        ReleaseRoom();
        ReleaseShare(roomsByCreator, creator);
        ReleaseShare(roomsByAddress, address);
    }

    /// <summary>Live rooms the account created (tests).</summary>
    public int RoomsCreatedBy(string creator) => roomsByCreator.TryGetValue(creator, out var count) ? count : 0;

    /// <summary>Live rooms created from the address (tests).</summary>
    public int RoomsCreatedFrom(string address) => roomsByAddress.TryGetValue(address, out var count) ? count : 0;

    static bool TryTakeShare(ConcurrentDictionary<string, int> shares, string key, int limit)
    {
        if (shares.AddOrUpdate(key, 1, (_, count) => count + 1) <= limit) return true;
        ReleaseShare(shares, key);
        return false;
    }

    static void ReleaseShare(ConcurrentDictionary<string, int> shares, string key)
    {
        if (shares.AddOrUpdate(key, 0, (_, count) => count - 1) <= 0)
            shares.TryRemove(new KeyValuePair<string, int>(key, 0));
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
        var session = new SocketSession(socket, CountSent, sendBudget);
        var peer = new RealtimePeer(this, session, context.Connection.RemoteIpAddress?.ToString() ?? "");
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
