/*
 * Carries messages both ways and turns incoming ones into state changes and callbacks. Request
 * numbers a message and stores its reply handler in pending, while Send expects no answer. Receive
 * drops messages of an outdated connection and passes the others to Handle, which either finishes
 * a request by its number or applies an event to the current room. State is changed first and
 * announced afterwards through Notify, whose queue keeps announcements in order for all listeners.
 */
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
    /// <summary>
    /// True while Notify is emptying the queue; a nested call then only enqueues.
    /// </summary>
    bool announcing;

    int Request(string op, Action<Utf8JsonWriter> body, Action<JsonElement> onReply)
    {
        int rid = ++nextRequest;
        // Registered before sending, so the handler is in place when the reply arrives.
        pending[rid] = onReply;
        connection?.Send(MessageEncoder.Encode(w =>
        {
            w.WriteString(WireFields.Op, op);
            w.WriteNumber(WireFields.RequestId, rid);
            body(w);
        }));
        // The number lets SetRoomProperties link the written keys to this request's reply.
        return rid;
    }

    void Send(string op, Action<Utf8JsonWriter> body) => connection?.Send(MessageEncoder.Encode(w =>
    {
        w.WriteString(WireFields.Op, op);
        body(w);
    }));

    void Receive(object attempt, JsonDocument document)
    {
        // The document is disposed on return, so handlers and events must read what they need from
        // it before then; announcements capture values already read.
        using (document)
        {
            if (attempt != currentAttempt) return;
            try
            {
                // A missing property, a wrong JSON kind or an unfitting number throws one of the
                // exceptions caught below. Changes made before the throw stay, and other
                // exceptions pass on.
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
        if (message.TryGetProperty(WireFields.ReplyTo, out var re) && re.ValueKind == JsonValueKind.Number)
        {
            int rid = re.GetInt32();
            // Any reply to a plain room write, whatever its code, releases its keys. A key written
            // twice has count 2: the first reply lowers it to 1, so incoming changes to it are
            // still skipped, and the second removes it.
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
        // Outside a room this is null, and the room events below match no case and are ignored.
        var room = CurrentRoom;
        switch (WireCodec.Text(message, WireFields.Event))
        {
            case WireEvents.Pong:
                SyncClock(WireCodec.Double(message, WireFields.ServerTime), WireCodec.Double(message, WireFields.Time));
                break;
            case WireEvents.Bye:
                // Only noted here; Closed reports it when the connection ends.
                serverCause = (DisconnectCause)WireCodec.Int(message, WireFields.Cause);
                break;
            case WireEvents.Join when room != null:
                var player = ReadPlayer(message);
                room.players[player.ActorNumber] = player;
                Notify(l => l.OnPlayerEnteredRoom(player));
                break;
            case WireEvents.Leave when room != null:
                int gone = WireCodec.Int(message, WireFields.Actor);
                // An actor not in the list causes no callback.
                if (room.players.Remove(gone, out var left)) Notify(l => l.OnPlayerLeftRoom(left));
                break;
            case WireEvents.Master when room != null:
                // The id is stored even if that player is unknown, in which case nobody is
                // notified.
                room.MasterClientId = WireCodec.Int(message, WireFields.Actor);
                var master = room.GetPlayer(room.MasterClientId);
                if (master != null) Notify(l => l.OnMasterClientSwitched(master));
                break;
            case WireEvents.RoomProperties when room != null:
                var changed = new PropertyTable();
                foreach (var member in message.GetProperty(WireFields.Props).EnumerateObject())
                {
                    // A key this client wrote since, whose write the service has not answered yet, will be
                    // overwritten by that write: the service ordered this change before it.
                    if (pendingRoomKeys.ContainsKey(member.Name)) continue;
                    changed[member.Name] = WireCodec.ReadValue(member.Value);
                }
                // When every key was skipped, listeners hear nothing.
                if (changed.Count == 0) break;
                ApplyTo(room.CustomProperties, changed);
                Notify(l => l.OnRoomPropertiesUpdate(changed));
                break;
            case WireEvents.PlayerProperties when room != null:
                var owner = room.GetPlayer(WireCodec.Int(message, WireFields.Actor));
                // The local player's own changes were applied and announced by SetPlayerProperties
                // when written.
                if (owner == null || owner.IsLocal) break;
                var playerChanges = WireCodec.ReadTable(message.GetProperty(WireFields.Props));
                ApplyTo(owner.CustomProperties, playerChanges);
                Notify(l => l.OnPlayerPropertiesUpdate(owner, playerChanges));
                break;
            case WireEvents.Flags when room != null:
                room.FlagsAnnounced(WireCodec.Bool(message, WireFields.Open, true), WireCodec.Bool(message, WireFields.Visible, true));
                break;
            case WireEvents.Nick when room != null:
                var renamed = room.GetPlayer(WireCodec.Int(message, WireFields.Actor));
                if (renamed != null) renamed.NickName = WireCodec.Text(message, WireFields.Nick) ?? "";
                break;
            case WireEvents.RemoteCall when room != null:
                // ToArray reads the arguments at once, while the document is still alive. The
                // sender passed on is null if that actor is not in the room's list.
                var args = message.GetProperty(WireFields.Args).EnumerateArray().Select(WireCodec.ReadValue).ToArray();
                DeliverRpc(WireCodec.Int(message, WireFields.View), WireCodec.Text(message, WireFields.Method) ?? "", args, room.GetPlayer(WireCodec.Int(message, WireFields.Actor)));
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
        // With listeners A and B, if A writes a property while hearing announcement 1,
        // announcement 2 is queued: B still hears 1 before anyone hears 2.
        announcements.Enqueue(call);
        if (announcing) return;
        announcing = true;
        try
        {
            // The listeners are copied anew for each announcement, so one may register or
            // unregister during a callback without disturbing the loop; one removed midway still
            // gets the current announcement.
            while (announcements.TryDequeue(out var next))
                foreach (var listener in listeners.ToArray())
                {
                    try
                    {
                        next(listener);
                    }
                    catch (Exception e)
                    {
                        // One listener's exception is logged and the remaining ones are still
                        // told.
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
