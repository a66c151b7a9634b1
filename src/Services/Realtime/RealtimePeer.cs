/*
 * Carries one client connection from sign-in to close. Run passes each message from the socket's
 * read loop through SafeHandle to Handle, which lets nothing but a sign-in through until SignIn
 * has succeeded and then picks the handler by operation name. Entering, leaving, kicking and
 * taking the master role are handed to the world; property writes, remote calls, flags and nick
 * changes in a room are done here under a lock on that room. Those handlers take a local copy of
 * Room, lock it, and check that the actor is still in it before they change or broadcast anything.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Threading.Tasks;

namespace Services.Realtime;

/// <summary>
/// One signed-in client connection: reads its requests in order and answers them.
/// The first message must be the sign-in ("auth"); the account id and token are checked by the token issuer.
/// </summary>
public sealed class RealtimePeer
{
    readonly RealtimeService service;
    /// <summary>
    /// The lobby last chosen with the lobby request, with its type; EnterRoom falls back on them
    /// when a request names no lobby of its own.
    /// </summary>
    string lobbyName = "";
    int lobbyType;

    /// <summary>Keys a room or a player may hold; a write that would pass it is refused.</summary>
    public const int MaxPropertyKeys = Contracts.Realtime.RealtimeLimits.MaxPropertyKeys;

    public RealtimePeer(RealtimeService service, SocketSession socket, string address = "")
    {
        this.service = service;
        Socket = socket;
        Address = address;
    }

    public SocketSession Socket { get; }

    /// <summary>The client address the connection comes from; rooms are shared out per address too.</summary>
    public string Address { get; }
    public string UserId { get; private set; } = "";
    public string Nick { get; private set; } = "";
    /// <summary>
    /// Null until SignIn succeeds. EnterRoom relies on it being set, which holds because Handle
    /// lets no other operation through before that.
    /// </summary>
    public RealtimeWorld? World { get; private set; }
    public bool SignedIn { get; private set; }

    /// <summary>Written under the room's (and world's) lock.</summary>
    public volatile RealtimeRoom? Room;
    /// <summary>
    /// Set and cleared next to Room but in a separate write, so code without the lock can see one
    /// changed and the other not yet. Handlers therefore test it for null on its own.
    /// </summary>
    public volatile RealtimeActor? Actor;

    public void EnteredRoom(RealtimeRoom room, RealtimeActor actor)
    {
        Room = room;
        Actor = actor;
    }

    public void LeftRoom(RealtimeRoom room)
    {
        // A call about a room this peer is no longer in must not wipe the fields of the room it
        // has entered since.
        if (Room != room) return;
        Room = null;
        Actor = null;
    }

    /// <summary>
    /// Sends the request's own id back so the client can pair the answer with it; a request without
    /// a usable id has 0. The message field is left out when the text is empty.
    /// </summary>
    public void Reply(int rid, int code, string message)
    {
        Socket.Send(MessageEncoder.Encode(w =>
        {
            w.WriteNumber(WireFields.ReplyTo, rid);
            w.WriteNumber(WireFields.Code, code);
            if (message.Length > 0) w.WriteString(WireFields.Message, message);
        }));
    }

    /// <summary>Tells the client why, then closes its connection.</summary>
    public void Drop(int cause)
    {
        // The farewell with its cause is handed to the socket before the close begins; the other
        // way round the client would not learn the reason.
        Socket.Send(MessageEncoder.Encode(w =>
        {
            w.WriteString(WireFields.Event, WireEvents.Bye);
            w.WriteNumber(WireFields.Cause, cause);
        }));
        // The close is started but not awaited, so callers go on without waiting for the socket.
        _ = Socket.CloseAsync("closed by the service");
    }

    /// <summary>
    /// The client is told just the cause code; the text in why is not sent.
    /// </summary>
    public void OnBadMessage(string why)
    {
        Drop(RealtimeCodes.DisconnectByServerLogic);
    }

    public void Handle(JsonElement message)
    {
        // A missing or non-text operation gives null and ends in the default case as unknown. A
        // message that is not a JSON object makes TryGetProperty throw, which SafeHandle turns
        // into a drop.
        var op = message.TryGetProperty(WireFields.Op, out var o) && o.ValueKind == JsonValueKind.String ? o.GetString() : null;
        int rid = Int(message, WireFields.RequestId);
        if (!SignedIn)
        {
            // Before sign-in any other operation, even a ping, ends the connection.
            if (op == WireOps.Auth) SignIn(message, rid);
            else Drop(RealtimeCodes.InvalidAuthentication);
            return;
        }
        switch (op)
        {
            case WireOps.Ping:
                var clientTime = message.TryGetProperty(WireFields.Time, out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetDouble(out var tv) ? tv : 0;
                // A number such as 1e999 can be read as infinity, which Utf8JsonWriter refuses
                // with an ArgumentException. Without this check SafeHandle would treat that as a
                // bad message and drop the client.
                if (!double.IsFinite(clientTime))
                {
                    // A time no reply can carry is refused; the connection stays.
                    Reply(rid, RealtimeCodes.InvalidOperation, "Bad ping time");
                    break;
                }
                var now = service.Now;
                Socket.Send(MessageEncoder.Encode(w =>
                {
                    w.WriteString(WireFields.Event, WireEvents.Pong);
                    w.WriteNumber(WireFields.Time, clientTime);
                    w.WriteNumber(WireFields.ServerTime, now);
                }));
                break;
            case WireOps.Lobby:
                // The choice is just remembered for later requests; a missing name gives the empty
                // one and a missing type gives 0.
                lobbyName = Text(message, WireFields.Name) ?? "";
                lobbyType = Int(message, WireFields.Type);
                Reply(rid, RealtimeCodes.Ok, "");
                break;
            case WireOps.LeaveLobby:
                lobbyName = "";
                lobbyType = 0;
                Reply(rid, RealtimeCodes.Ok, "");
                break;
            case WireOps.Create:
            case WireOps.JoinOrCreate:
            case WireOps.Join:
            case WireOps.JoinRandom:
                EnterRoom(op, message, rid);
                break;
            case WireOps.Leave:
                // The field is read once into a local, because another thread may clear it between
                // the null check and the call. The kick and master cases below do the same.
                var room = Room;
                if (room == null) Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Not in a room");
                else room.World.Leave(this, room, rid);
                break;
            case WireOps.RoomProperties:
                SetRoomProperties(message, rid);
                break;
            case WireOps.PlayerProperties:
                SetPlayerProperties(message, rid);
                break;
            case WireOps.RemoteCall:
                RemoteCall(message, rid);
                break;
            case WireOps.Flags:
                SetFlags(message, rid);
                break;
            case WireOps.Kick:
                var current = Room;
                if (current == null) Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Not in a room");
                else current.World.Kick(this, current, rid, Int(message, WireFields.Actor));
                break;
            case WireOps.Nick:
                SetNick(message, rid);
                break;
            case WireOps.TakeMaster:
                var mastered = Room;
                if (mastered == null) Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Not in a room");
                else mastered.World.TakeMaster(this, mastered, rid);
                break;
            default:
                Reply(rid, RealtimeCodes.InvalidOperation, "Unknown operation");
                break;
        }
    }

    /// <summary>
    /// Checks the credentials, takes one of the service's user places, and only then marks the peer
    /// as signed in. Either failure is answered under the request's id and followed by a drop.
    /// </summary>
    void SignIn(JsonElement message, int rid)
    {
        // Names are matched without regard to case, values that are not text are skipped, and of
        // repeated names the last one counts.
        var parameters = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (message.TryGetProperty(WireFields.Params, out var p) && p.ValueKind == JsonValueKind.Object)
            foreach (var member in p.EnumerateObject())
                if (member.Value.ValueKind == JsonValueKind.String) parameters[member.Name] = member.Value.GetString()!;
        parameters.TryGetValue(WireFields.Username, out var account);
        parameters.TryGetValue(WireFields.Token, out var token);
        var userId = Text(message, WireFields.User);
        if (string.IsNullOrEmpty(userId)) userId = account;
        // A user id may be left out, in which case the account stands in for it; if sent, it must
        // equal the account exactly. The token is validated last, so incomplete requests do not
        // reach the issuer.
        if (string.IsNullOrEmpty(account) || string.IsNullOrEmpty(token) || userId != account || !service.ValidateToken(account, token))
        {
            Reply(rid, RealtimeCodes.InvalidAuthentication, "Invalid authentication");
            Drop(RealtimeCodes.InvalidAuthentication);
            return;
        }
        // Comes after the token check so that a refused sign-in takes no place. A place taken here
        // is given back by Closed.
        if (!service.TryAddUser())
        {
            Reply(rid, RealtimeCodes.MaxCcuReached, "Max concurrent users reached");
            Drop(RealtimeCodes.MaxCcuReached);
            return;
        }
        // Set only once a place is held, because Closed gives a place back exactly when this is
        // true.
        SignedIn = true;
        UserId = account;
        Nick = Limit(Text(message, WireFields.AuthNick) ?? "", 64);
        // App and version, cut to 128 and 64 characters, select the world that this peer's rooms
        // are created and looked up in.
        World = service.GetWorld(Limit(Text(message, WireFields.App) ?? "", 128), Limit(Text(message, WireFields.Version) ?? "", 64));
        var now = service.Now;
        Socket.Send(MessageEncoder.Encode(w =>
        {
            w.WriteNumber(WireFields.ReplyTo, rid);
            w.WriteNumber(WireFields.Code, RealtimeCodes.Ok);
            w.WriteString(WireFields.User, UserId);
            w.WriteNumber(WireFields.ServerTime, now);
        }));
    }

    /// <summary>
    /// Checks everything the four ways into a room have in common, then hands over to the world.
    /// The two join operations return from the switch; creating and joining-or-creating go on to
    /// read room settings.
    /// </summary>
    void EnterRoom(string op, JsonElement message, int rid)
    {
        if (Room != null)
        {
            Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Already in a room");
            return;
        }
        var playerProps = PropValue.ParseTable(Member(message, WireFields.PlayerProps), out var error);
        // A failed parse leaves its own error in place, since the size check runs only when there
        // is a table. Null is passed as the existing table because a newcomer holds no properties
        // yet.
        if (playerProps == null || (error = RealtimeQuotas.CheckBytes(null, playerProps, RealtimeQuotas.MaxPlayerPropertyBytes)) != null)
        {
            Reply(rid, RealtimeCodes.InvalidOperation, error ?? "bad player properties");
            return;
        }
        var name = Text(message, WireFields.Name);
        // A missing name passes here, as Create and JoinRandom can do without one, but an empty
        // name is refused for all four operations.
        if (name != null && (name.Length == 0 || name.Length > Contracts.Realtime.RealtimeLimits.MaxRoomNameLength))
        {
            Reply(rid, RealtimeCodes.InvalidOperation, "Bad room name");
            return;
        }
        var world = World!;
        string lobby = message.TryGetProperty(WireFields.Lobby, out var l) && l.ValueKind == JsonValueKind.String ? l.GetString()! : lobbyName;
        // An explicit type wins. A request that names a lobby without a type gets 0, and one that
        // names neither uses the remembered type: after choosing a lobby of type 2, a join naming
        // only a lobby has type 0, while a join with neither field has type 2.
        int type = message.TryGetProperty(WireFields.LobbyType, out _) ? Int(message, WireFields.LobbyType) : (message.TryGetProperty(WireFields.Lobby, out _) ? 0 : lobbyType);
        switch (op)
        {
            case WireOps.Join:
                if (name == null) Reply(rid, RealtimeCodes.InvalidOperation, "Room name missing");
                else world.Join(this, rid, name, playerProps);
                return;
            case WireOps.JoinRandom:
                var filterText = Text(message, WireFields.Filter);
                // Type 2 is the filtered lobby. A missing or empty filter is fine for every type,
                // since LobbyFilter.Parse turns it into one that matches every room.
                if (!string.IsNullOrEmpty(filterText) && type != 2)
                {
                    Reply(rid, RealtimeCodes.InvalidOperation, "Filters need a filtered lobby");
                    return;
                }
                var filter = LobbyFilter.Parse(filterText, out var filterError);
                if (filter == null)
                {
                    Reply(rid, RealtimeCodes.InvalidOperation, filterError ?? "bad filter");
                    return;
                }
                world.JoinRandom(this, rid, lobby, type, filter, Int(message, WireFields.Max), Int(message, WireFields.Mode), playerProps);
                return;
        }
        // The settings are read before the world is asked, so bad room options refuse a
        // join-or-create even when the room already exists.
        var settings = ReadSettings(message, lobby, type, out var props, out error);
        if (settings == null)
        {
            Reply(rid, RealtimeCodes.InvalidOperation, error ?? "bad room options");
            return;
        }
        // Only Create may pass a null name on to the world.
        if (op == WireOps.Create) world.Create(this, rid, name, settings, props!, playerProps);
        else if (name == null) Reply(rid, RealtimeCodes.InvalidOperation, "Room name missing");
        else world.JoinOrCreate(this, rid, name, settings, props!, playerProps);
    }

    static RoomSettings? ReadSettings(JsonElement message, string lobby, int type, out Dictionary<string, PropValue?>? props, out string? error)
    {
        props = PropValue.ParseTable(Member(message, WireFields.RoomProps), out error);
        // As with player properties, the size is checked against no existing table, because the
        // room does not exist yet.
        if (props == null || (error = RealtimeQuotas.CheckBytes(null, props, RealtimeQuotas.MaxRoomPropertyBytes)) != null) return null;
        // A null value means deletion, which has no meaning in a new room, so those keys are taken
        // out. The keys are copied first so that the table is not changed while it is being
        // walked.
        foreach (var key in new List<string>(props.Keys))
            if (props[key] == null) props.Remove(key);
        int max = Int(message, WireFields.Max);
        int ttl = Int(message, WireFields.Ttl);
        // The player limit must lie in 0 to 255, and a missing one counts as 0. A negative time to
        // live is refused here, and the accepted one goes through ClampEmptyTtl below.
        if (max < 0 || max > 255 || ttl < 0)
        {
            error = "bad room options";
            return null;
        }
        // Collects the names of the properties to show in the lobby. Entries that are not text are
        // skipped, and texts after the thirty-second are ignored without an error.
        var listed = new List<string>();
        if (message.TryGetProperty(WireFields.Listed, out var array) && array.ValueKind == JsonValueKind.Array)
            foreach (var item in array.EnumerateArray())
                if (item.ValueKind == JsonValueKind.String && listed.Count < 32) listed.Add(item.GetString()!);
        // A flag that is missing or not a boolean takes its default: open, visible, and user ids
        // not published.
        return new RoomSettings(lobby, type, max,
            Bool(message, WireFields.Open, true), Bool(message, WireFields.Visible, true), Bool(message, WireFields.PublishUserIds, false), RealtimeQuotas.ClampEmptyTtl(ttl), listed.ToArray());
    }

    /// <summary>
    /// Writes room properties, optionally only if certain keys still hold expected values. Parsing
    /// is done before the lock is taken, to hold it for less time; comparing, writing and
    /// broadcasting happen inside it as one step.
    /// </summary>
    void SetRoomProperties(JsonElement message, int rid)
    {
        var room = Room;
        var changes = PropValue.ParseTable(Member(message, WireFields.Props), out var error);
        Dictionary<string, PropValue?>? expected = null;
        // Only an object counts as expected values; without one this is a plain write.
        if (changes != null && message.TryGetProperty(WireFields.Expected, out var exp) && exp.ValueKind == JsonValueKind.Object)
            expected = PropValue.ParseTable(exp, out error);
        if (changes == null || (error != null))
        {
            Reply(rid, RealtimeCodes.InvalidOperation, error ?? "bad properties");
            return;
        }
        if (room == null)
        {
            Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Not in a room");
            return;
        }
        lock (room)
        {
            var actor = Actor;
            // The peer may have left or been kicked while the lock was awaited, so Actor is read
            // again and must be the very object the room holds under that number.
            if (actor == null || room.FindActor(actor.Number) != actor)
            {
                Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Not in a room");
                return;
            }
            // An empty object of expected values has nothing to compare and counts as a plain
            // write.
            bool guarded = expected != null && expected.Count > 0;
            if (guarded)
            {
                // All conditions are tested before anything is written, so one mismatch leaves the
                // room unchanged. SameAs compares the wire text with its type tag, so an int 1 and
                // a long 1 differ.
                foreach (var (key, value) in expected!)
                {
                    room.Props.TryGetValue(key, out var current);
                    // An expected value of none means the key must be absent.
                    bool holds = value == null ? current == null : value.SameAs(current);
                    if (!holds)
                    {
                        Reply(rid, RealtimeCodes.ExpectedValuesDiffer, "Expected values differ");
                        return;
                    }
                }
            }
            // Despite its name this also applies the changes when it gives false, so everything
            // below runs on the updated table.
            if (Refused(rid, room.Props, ref room.PropBytes, changes, RealtimeQuotas.MaxRoomPropertyBytes)) return;
            // An accepted write by the master counts as a sign of life and puts off the moment
            // when another member may take the role over.
            if (room.MasterNumber == actor.Number) room.MasterActiveMs = service.TimerMs;
            var update = MessageEncoder.Encode(w =>
            {
                w.WriteString(WireFields.Event, WireEvents.RoomProperties);
                w.WriteNumber(WireFields.Actor, actor.Number);
                w.WritePropertyName(WireFields.Props);
                // Null values are written too, as they tell the receivers which keys were deleted.
                PropValue.WriteTable(w, changes);
            });
            // A plain write is already in the writer's copy; a guarded one reaches the writer like everyone else.
            room.Broadcast(update, except: guarded ? null : actor);
            Reply(rid, RealtimeCodes.Ok, "");
        }
    }

    /// <summary>
    /// Changes the sender's own properties and no one else's, as the request has no field for a
    /// target. The steps follow SetRoomProperties, without expected values.
    /// </summary>
    void SetPlayerProperties(JsonElement message, int rid)
    {
        var room = Room;
        var changes = PropValue.ParseTable(Member(message, WireFields.Props), out var error);
        if (changes == null)
        {
            Reply(rid, RealtimeCodes.InvalidOperation, error ?? "bad properties");
            return;
        }
        if (room == null)
        {
            Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Not in a room");
            return;
        }
        lock (room)
        {
            var actor = Actor;
            if (actor == null || room.FindActor(actor.Number) != actor)
            {
                Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Not in a room");
                return;
            }
            if (Refused(rid, actor.Props, ref actor.PropBytes, changes, RealtimeQuotas.MaxPlayerPropertyBytes)) return;
            room.Broadcast(MessageEncoder.Encode(w =>
            {
                w.WriteString(WireFields.Event, WireEvents.PlayerProperties);
                w.WriteNumber(WireFields.Actor, actor.Number);
                w.WritePropertyName(WireFields.Props);
                PropValue.WriteTable(w, changes);
            }), except: actor);
            // Success is confirmed only to a client that sent a positive request id; refusals
            // above are answered in any case.
            if (rid > 0) Reply(rid, RealtimeCodes.Ok, "");
        }
    }

    /// <summary>
    /// Relays a call to the room without interpreting the view, the method or the arguments.
    /// Success gets no reply; only errors are answered.
    /// </summary>
    void RemoteCall(JsonElement message, int rid)
    {
        var room = Room;
        // Taken before the lock so that the message can be encoded outside it; the check inside
        // the lock confirms that this same actor is still in the room.
        var actor = Actor;
        var method = Text(message, WireFields.Method);
        // Every target other than "all" means everyone but the caller.
        bool toAll = Text(message, WireFields.To) == "all";
        if (room == null || actor == null)
        {
            if (rid > 0) Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Not in a room");
            return;
        }
        // The method name must have 1 to 128 characters, and the arguments must be an array of at
        // most 32 items, which may be empty.
        if (string.IsNullOrEmpty(method) || method.Length > 128 || !message.TryGetProperty(WireFields.Args, out var args)
            || args.ValueKind != JsonValueKind.Array || args.GetArrayLength() > 32)
        {
            Reply(rid, RealtimeCodes.InvalidOperation, "Bad remote call");
            return;
        }
        foreach (var arg in args.EnumerateArray())
        {
            // Each argument must be null or a well-formed typed pair. They are only validated, not
            // parsed into PropValue objects, because WriteTo passes them on with the values that
            // were sent.
            if (!PropValue.IsValid(arg))
            {
                Reply(rid, RealtimeCodes.InvalidOperation, "bad argument");
                return;
            }
        }
        int view = Int(message, WireFields.View);
        var call = MessageEncoder.Encode(w =>
        {
            w.WriteString(WireFields.Event, WireEvents.RemoteCall);
            w.WriteNumber(WireFields.Actor, actor.Number);
            w.WriteNumber(WireFields.View, view);
            w.WriteString(WireFields.Method, method);
            w.WritePropertyName(WireFields.Args);
            args.WriteTo(w);
        });
        lock (room)
        {
            // A caller who left before the lock was taken is no longer a member, so the call is
            // dropped without an answer.
            if (room.FindActor(actor.Number) != actor) return;
            // A remote call by the master is a sign of life too, just like a property write.
            if (room.MasterNumber == actor.Number) room.MasterActiveMs = service.TimerMs;
            room.Broadcast(call, except: toAll ? null : actor);
        }
    }

    void SetFlags(JsonElement message, int rid)
    {
        var room = Room;
        if (room == null)
        {
            Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Not in a room");
            return;
        }
        lock (room)
        {
            var actor = Actor;
            if (actor == null || room.FindActor(actor.Number) != actor)
            {
                Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Not in a room");
                return;
            }
            // The whole "True or False" is one pattern, so GetBoolean runs only when the field was
            // found and is a boolean. A flag that is absent or of another kind keeps its value.
            if (message.TryGetProperty(WireFields.Open, out var open) && open.ValueKind is JsonValueKind.True or JsonValueKind.False) room.IsOpen = open.GetBoolean();
            if (message.TryGetProperty(WireFields.Visible, out var visible) && visible.ValueKind is JsonValueKind.True or JsonValueKind.False) room.IsVisible = visible.GetBoolean();
            bool isOpen = room.IsOpen, isVisible = room.IsVisible;
            // Every member is told both flags after each change, the writer too, in the room's order of events.
            room.Broadcast(MessageEncoder.Encode(w =>
            {
                w.WriteString(WireFields.Event, WireEvents.Flags);
                w.WriteBoolean(WireFields.Open, isOpen);
                w.WriteBoolean(WireFields.Visible, isVisible);
            }));
            if (rid > 0) Reply(rid, RealtimeCodes.Ok, "");
        }
    }

    /// <summary>
    /// Changes the nick, cut to 64 characters. In a room it also tells the other members, under the
    /// lock so that the change takes its place among the room's other events.
    /// </summary>
    void SetNick(JsonElement message, int rid)
    {
        var nick = Limit(Text(message, WireFields.Nick) ?? "", 64);
        var room = Room;
        if (room == null)
        {
            Nick = nick;
            return;
        }
        lock (room)
        {
            Nick = nick;
            var actor = Actor;
            // The new nick is kept even when the peer has just left the room; only the broadcast
            // is skipped.
            if (actor == null || room.FindActor(actor.Number) != actor) return;
            room.Broadcast(MessageEncoder.Encode(w =>
            {
                w.WriteString(WireFields.Event, WireEvents.Nick);
                w.WriteNumber(WireFields.Actor, actor.Number);
                w.WriteString(WireFields.Nick, nick);
            }), except: actor);
        }
    }

    /// <summary>Called once when the connection ends.</summary>
    public void Closed()
    {
        var room = Room;
        // No request asked for this leave, hence the id 0.
        if (room != null) room.World.Leave(this, room, 0);
        // Only a signed-in peer holds a user place. Clearing the flag afterwards keeps a repeated
        // call from giving the same place back twice.
        if (SignedIn) service.RemoveUser();
        SignedIn = false;
    }

    /// <summary>
    /// The one check of a property write, for the room's table and a player's alike (the room's lock held): the
    /// table's key count and byte bound, then the service's budget of state over all rooms. A refused write is
    /// answered and changes nothing; an accepted one is applied, and the table's held bytes follow it.
    /// </summary>
    bool Refused(int rid, Dictionary<string, PropValue> table, ref long heldBytes, Dictionary<string, PropValue?> changes, int maxBytes)
    {
        if (TooMany(table, changes))
        {
            Reply(rid, RealtimeCodes.InvalidOperation, "Too many properties");
            return true;
        }
        // The total is the size the table would have after the changes, so it serves both this
        // limit and the budget below.
        var tooLarge = RealtimeQuotas.CheckBytes(table, changes, maxBytes, out var total);
        if (tooLarge != null)
        {
            Reply(rid, RealtimeCodes.InvalidOperation, tooLarge);
            return true;
        }
        // Only the difference is asked for: going from 1000 to 1200 bytes takes 200, and going
        // down to 900 passes -100. This has to be the last check, because a refusal after it would
        // leave bytes held for a write that did not happen.
        if (!service.TryHoldState(total - heldBytes))
        {
            Reply(rid, RealtimeCodes.StateBudgetExhausted, RealtimeQuotas.StateBudgetMessage);
            return true;
        }
        // Through the reference this updates the room's or the actor's own count. It must match
        // what the service holds for the table, or the next difference would be wrong.
        heldBytes = total;
        RealtimeRoom.Apply(table, changes);
        return false;
    }

    /// <summary>
    /// Counts only keys that are new to the table; overwriting one adds nothing. Deletions in the
    /// same write are not subtracted, so with a full table, swapping one key for another takes two
    /// writes.
    /// </summary>
    static bool TooMany(Dictionary<string, PropValue> table, Dictionary<string, PropValue?> changes)
    {
        int added = 0;
        foreach (var (key, value) in changes)
            if (value != null && !table.ContainsKey(key)) added++;
        return table.Count + added > MaxPropertyKeys;
    }

    /// <summary>
    /// A missing field gives an element of kind Undefined, which PropValue.ParseTable reads as an
    /// empty table rather than an error.
    /// </summary>
    static JsonElement Member(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) ? value : default;

    /// <summary>
    /// Null covers both a missing field and one that is not text, so callers cannot tell the two
    /// apart.
    /// </summary>
    static string? Text(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Everything that is not a whole number in int range gives 0: a missing field, text, 2.5 or
    /// 3000000000. A sent 0 looks the same to the caller.
    /// </summary>
    static int Int(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : 0;

    static bool Bool(JsonElement message, string name, bool fallback) =>
        message.TryGetProperty(name, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : fallback;

    /// <summary>
    /// Cuts by UTF-16 characters, not bytes.
    /// </summary>
    static string Limit(string text, int length) => text.Length <= length ? text : text.Substring(0, length);

    /// <summary>
    /// The returned task is that of the read loop, which gets SafeHandle for messages and
    /// OnBadMessage for bad ones.
    /// </summary>
    public Task Run() => Socket.ReadLoop(SafeHandle, OnBadMessage);

    void SafeHandle(JsonElement message)
    {
        try
        {
            Handle(message);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException)
        {
            OnBadMessage(e.Message);
        }
    }
}
