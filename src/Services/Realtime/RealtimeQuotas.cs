using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Services.Realtime;

/// <summary>
/// What one client may make the realtime service hold: how long an empty room stays, how many live rooms one account
/// created (and one address, <see cref="RealtimeOptions.MaxRoomsPerAddress"/>), and how many bytes a property value,
/// a room's and a player's properties take. Bytes are those of the values' UTF-8 wire text plus their keys. Together
/// with the per-message and per-send-queue bounds of <see cref="SocketSession"/> and the service's budgets over all
/// rooms and connections (<see cref="RealtimeOptions.MaxStateBytes"/>, <see cref="RealtimeOptions.MaxQueuedSendBytes"/>)
/// they keep the service's memory bounded whatever clients send.
/// </summary>
public static class RealtimeQuotas
{
    /// <summary>The longest empty-room time to live the service keeps; longer requests are cut to it (the game asks 30 s at most).</summary>
    public const int MaxEmptyRoomTtlMs = 60_000;

    /// <summary>Live rooms one account may have created at once, over all worlds (a player is in one room at a time).</summary>
    public const int MaxRoomsPerAccount = 20;

    public const int MaxPropertyValueBytes = 64 * 1024;
    public const int MaxRoomPropertyBytes = 512 * 1024;
    public const int MaxPlayerPropertyBytes = 128 * 1024;

    /// <summary>The refusal's text when the service's budget of room state over all rooms is spent.</summary>
    public const string StateBudgetMessage = "The service holds too much room state";

    /// <summary>Bytes a new table of these values takes (keys and values; absent values take none).</summary>
    public static long Bytes(Dictionary<string, PropValue?> table)
    {
        long total = 0;
        foreach (var (key, value) in table)
            if (value != null) total += Size(key, value);
        return total;
    }

    public static int ClampEmptyTtl(int ttlMs) => ttlMs > MaxEmptyRoomTtlMs ? MaxEmptyRoomTtlMs : ttlMs;

    /// <summary>Why applying the changes to the table would pass a byte bound, or null when it stays within them.</summary>
    public static string? CheckBytes(IReadOnlyDictionary<string, PropValue>? table, Dictionary<string, PropValue?> changes, int maxTotal) =>
        CheckBytes(table, changes, maxTotal, out _);

    /// <summary>As above, with the bytes the table would take after the changes.</summary>
    public static string? CheckBytes(IReadOnlyDictionary<string, PropValue>? table, Dictionary<string, PropValue?> changes, int maxTotal, out long total)
    {
        total = 0;
        if (table != null)
        {
            foreach (var (key, value) in table)
            {
                if (!changes.ContainsKey(key))
                    total += Size(key, value);
            }
        }
        foreach (var (key, value) in changes)
        {
            if (value == null)
                continue;
            if (value.Bytes > MaxPropertyValueBytes)
                return "A property value is larger than " + MaxPropertyValueBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
            total += Size(key, value);
        }
        return total > maxTotal ? "The properties would take more than " + maxTotal.ToString(CultureInfo.InvariantCulture) + " bytes" : null;
    }

    static long Size(string key, PropValue value) => Encoding.UTF8.GetByteCount(key) + value.Bytes;
}
