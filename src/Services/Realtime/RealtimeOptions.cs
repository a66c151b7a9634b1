using System;

namespace Services.Realtime;

/// <summary>Settings of the realtime room service.</summary>
public sealed class RealtimeOptions
{
    /// <summary>Path of the WebSocket endpoint on the service host.</summary>
    public string Path { get; set; } = "/realtime";

    /// <summary>Signed-in connections the service accepts at once; the next sign-in is refused.</summary>
    public int MaxConcurrentUsers { get; set; } = 20_000;

    /// <summary>Rooms the service holds at once over all worlds; a creation beyond it is refused as server full.</summary>
    public int MaxRooms { get; set; } = 10_000;

    /// <summary>
    /// Live rooms created from one client address at once, over all its accounts; a creation beyond it is refused
    /// as server full. Small beside <see cref="MaxRooms"/>, so one address cannot fill the service.
    /// </summary>
    public int MaxRoomsPerAddress { get; set; } = 500;

    /// <summary>
    /// Bytes of room and player properties the service holds over all rooms (as counted by
    /// <see cref="RealtimeQuotas"/>); a write or a room that would pass it is refused with
    /// <see cref="RealtimeCodes.StateBudgetExhausted"/>.
    /// </summary>
    public long MaxStateBytes { get; set; } = 128L << 20;

    /// <summary>Bytes queued for sending over all connections; past it the connections with the longest queues are dropped.</summary>
    public long MaxQueuedSendBytes { get; set; } = 128L << 20;

    /// <summary>
    /// A member may take the master role over from a master that has neither written the room's properties nor
    /// made a remote call for this long (a master that went silent; the game's master writes every second).
    /// </summary>
    public TimeSpan MasterSilence { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>The network clock starts at this many seconds when the service starts.</summary>
    public double ClockStartSeconds { get; set; } = 10;

    /// <summary>Replaces the network clock (tests); seconds.</summary>
    public Func<double>? Clock { get; set; }

    /// <summary>Runs the rooms' timers (an empty room's time to live); tests move a fake one by hand.</summary>
    public TimeProvider Timers { get; set; } = TimeProvider.System;

    /// <summary>A connection that sends nothing for this long is dropped (clients ping every second).</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(20);
}
