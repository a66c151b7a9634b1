using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;

namespace Platform.Realtime;

/// <summary>
/// Requests and their answers, the service's events applied to the copies, and the notifications to listeners.
/// </summary>
public sealed partial class RealtimeClient
{
    readonly Queue<Action<IRealtimeCallbacks>> announcements = new();
    bool announcing;

    int Request(string op, Action<Utf8JsonWriter> body, Action<JsonElement> onReply)
    {
        int rid = ++nextRequest;
        pending[rid] = onReply;
        connection?.Send(MessageEncoder.Encode(w =>
        {
            w.WriteString("op", op);
            w.WriteNumber("rid", rid);
            body(w);
        }));
        return rid;
    }

    void Send(string op, Action<Utf8JsonWriter> body) => connection?.Send(MessageEncoder.Encode(w =>
    {
        w.WriteString("op", op);
        body(w);
    }));

    void Receive(object attempt, JsonDocument document)
    {
        using (document)
        {
            if (attempt != currentAttempt) return;
            try
            {
                Handle(document.RootElement);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
            {
                Engine.Debug.LogWarning("[RealtimeClient] Dropped a malformed message from the service: " + e.Message);
            }
        }
    }

    void Handle(JsonElement message)
    {
        if (message.TryGetProperty("re", out var re) && re.ValueKind == JsonValueKind.Number)
        {
            int rid = re.GetInt32();
            if (pendingRoomWrites.Remove(rid, out var keys))
                foreach (var key in keys)
                    if (pendingRoomKeys.TryGetValue(key, out var count))
                    {
                        if (count <= 1) pendingRoomKeys.Remove(key);
                        else pendingRoomKeys[key] = count - 1;
                    }
            if (pending.Remove(rid, out var handler)) handler(message);
            return;
        }
        var room = CurrentRoom;
        switch (WireCodec.Text(message, "ev"))
        {
            case "pong":
                SyncClock(WireCodec.Double(message, "st"), WireCodec.Double(message, "t"));
                break;
            case "bye":
                serverCause = (DisconnectCause)WireCodec.Int(message, "cause");
                break;
            case "join" when room != null:
                var player = ReadPlayer(message);
                room.players[player.ActorNumber] = player;
                Notify(l => l.OnPlayerEnteredRoom(player));
                break;
            case "leave" when room != null:
                int gone = WireCodec.Int(message, "a");
                if (room.players.Remove(gone, out var left)) Notify(l => l.OnPlayerLeftRoom(left));
                break;
            case "master" when room != null:
                room.MasterClientId = WireCodec.Int(message, "a");
                var master = room.GetPlayer(room.MasterClientId);
                if (master != null) Notify(l => l.OnMasterClientSwitched(master));
                break;
            case "rprops" when room != null:
                var changed = new PropertyTable();
                foreach (var member in message.GetProperty("p").EnumerateObject())
                {
                    // A key this client wrote since, whose write the service has not answered yet, will be
                    // overwritten by that write: the service ordered this change before it.
                    if (pendingRoomKeys.ContainsKey(member.Name)) continue;
                    changed[member.Name] = WireCodec.ReadValue(member.Value);
                }
                if (changed.Count == 0) break;
                ApplyTo(room.CustomProperties, changed);
                Notify(l => l.OnRoomPropertiesUpdate(changed));
                break;
            case "pprops" when room != null:
                var owner = room.GetPlayer(WireCodec.Int(message, "a"));
                if (owner == null || owner.IsLocal) break;
                var playerChanges = WireCodec.ReadTable(message.GetProperty("p"));
                ApplyTo(owner.CustomProperties, playerChanges);
                Notify(l => l.OnPlayerPropertiesUpdate(owner, playerChanges));
                break;
            case "flags" when room != null:
                room.FlagsAnnounced(WireCodec.Bool(message, "open", true), WireCodec.Bool(message, "visible", true));
                break;
            case "nick" when room != null:
                var renamed = room.GetPlayer(WireCodec.Int(message, "a"));
                if (renamed != null) renamed.NickName = WireCodec.Text(message, "n") ?? "";
                break;
            case "rpc" when room != null:
                var args = message.GetProperty("args").EnumerateArray().Select(WireCodec.ReadValue).ToArray();
                DeliverRpc(WireCodec.Int(message, "v"), WireCodec.Text(message, "m") ?? "", args, room.GetPlayer(WireCodec.Int(message, "a")));
                break;
        }
    }

    /// <summary>
    /// Tells every listener, in the order the copies changed: an announcement made while another is being delivered
    /// (a listener's own write, say) waits until that one has reached every listener. With nothing being delivered,
    /// it is delivered at once, inside the call that made it.
    /// </summary>
    void Notify(Action<IRealtimeCallbacks> call)
    {
        announcements.Enqueue(call);
        if (announcing) return;
        announcing = true;
        try
        {
            while (announcements.TryDequeue(out var next))
                foreach (var listener in listeners.ToArray())
                {
                    try
                    {
                        next(listener);
                    }
                    catch (Exception e)
                    {
                        Engine.Debug.LogException(e);
                    }
                }
        }
        finally
        {
            announcing = false;
        }
    }
}
