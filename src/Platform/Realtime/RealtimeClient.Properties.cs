/*
 * Checks property writes, copies them and routes them by mode. A plain room write changes the
 * local copy at once and is then sent, whereas a guarded one, carrying expected values, changes it
 * only when the service's event comes back, or after a posted comparison when offline. Player
 * writes apply at once and are sent, or collected while a join is under way. The counts in
 * pendingRoomKeys, raised here and lowered by Handle, keep older incoming changes from overwriting
 * newer local writes.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace Platform.Realtime;

/// <summary>
/// Room and player property writes, plain and guarded, and the checks before any copy changes.
/// </summary>
public sealed partial class RealtimeClient
{
    internal bool SetRoomProperties(RealtimeRoom target, PropertyTable changes, PropertyTable? expected)
    {
        // A view may outlive its room: writes to a room this client is no longer in go nowhere.
        var room = CurrentRoom;
        if (room != target || State != ClientState.Joined || changes.Count == 0) return false;
        CheckSendable(changes);
        if (expected != null) CheckSendable(expected);
        // A deep copy, so the caller may go on changing its table without affecting the posted
        // work or the listeners.
        var copy = changes.Copy();
        // An empty expected table counts as no guard.
        bool guarded = expected != null && expected.Count > 0;
        if (offline)
        {
            if (!guarded)
            {
                ApplyTo(room.CustomProperties, copy);
                Notify(l => l.OnRoomPropertiesUpdate(copy));
                return true;
            }
            var guard = expected!.Copy();
            post(() =>
            {
                if (CurrentRoom != room) return;
                foreach (var (key, value) in guard)
                {
                    // A missing key yields null, so expecting null means the key must be absent.
                    // One mismatch drops the whole write without a callback, although the caller
                    // already got true.
                    room.CustomProperties.TryGetValue(key, out var current);
                    if (!PropertyTable.ValueEquals(value, current)) return;
                }
                ApplyTo(room.CustomProperties, copy);
                Notify(l => l.OnRoomPropertiesUpdate(copy));
            });
            return true;
        }
        if (!guarded)
        {
            ApplyTo(room.CustomProperties, copy);
            var keys = copy.Keys.ToArray();
            // Counts rather than flags, because the same key may be written again before the first
            // reply.
            foreach (var key in keys) pendingRoomKeys[key] = pendingRoomKeys.GetValueOrDefault(key) + 1;
            int rid = Request(WireOps.RoomProperties, w =>
            {
                w.WritePropertyName(WireFields.Props);
                WireCodec.WriteTable(w, copy);
            }, _ => { });
            pendingRoomWrites[rid] = keys;
            // Announced last, so a listener that writes again finds this write already sent and
            // recorded.
            Notify(l => l.OnRoomPropertiesUpdate(copy));
            return true;
        }
        var exp = expected!.Copy();
        // Nothing changes locally yet; true says the request was made, not that the guard held.
        Request(WireOps.RoomProperties, w =>
        {
            w.WritePropertyName(WireFields.Props);
            WireCodec.WriteTable(w, copy);
            w.WritePropertyName(WireFields.Expected);
            WireCodec.WriteTable(w, exp);
        }, _ => { });
        return true;
    }

    internal bool SetPlayerProperties(RealtimePlayer player, PropertyTable changes)
    {
        if (!player.IsLocal || changes.Count == 0) return false;
        CheckSendable(changes);
        var copy = changes.Copy();
        ApplyTo(player.CustomProperties, copy);
        if (State == ClientState.Joining)
        {
            // Gathers writes made during the join; a later value for a key replaces the earlier
            // one, and nulls are kept as deletions.
            propsWhileJoining ??= new PropertyTable();
            foreach (var (key, value) in copy) propsWhileJoining[key] = value;
        }
        else if (InRoom && !offline)
        {
            SendPlayerProperties(copy);
        }
        // Outside a room the write stays local but is still announced.
        Notify(l => l.OnPlayerPropertiesUpdate(player, copy));
        return true;
    }

    void SendPlayerProperties(PropertyTable changes) => Send(WireOps.PlayerProperties, w =>
    {
        w.WritePropertyName(WireFields.Props);
        WireCodec.WriteTable(w, changes);
    });

    /// <summary>
    /// Refuses a write the service would refuse, before anything changes here: a copy changed by a write
    /// that never reaches the service would differ from every other device's for good.
    /// </summary>
    static void CheckSendable(PropertyTable changes)
    {
        foreach (var (key, value) in changes)
        {
            if (!PropertyTable.IsSupportedKey(key)) throw new ArgumentException("Unsupported property key of " + key.Length + " characters");
            if (!PropertyTable.IsSupported(value)) throw new ArgumentException("Unsupported property value under " + key);
        }
    }

    static void ApplyTo(PropertyTable table, PropertyTable changes)
    {
        foreach (var (key, value) in changes)
        {
            // Nested tables are copied, so the stored properties and the table handed to listeners
            // share none. Applying {a: null, b: 2} to {a: 1} leaves {b: 2}.
            if (value == null) table.Remove(key);
            else table[key] = value is PropertyTable nested ? nested.Copy() : value;
        }
    }
}
