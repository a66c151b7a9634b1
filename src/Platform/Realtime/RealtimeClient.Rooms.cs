/*
 * Takes the client into and out of rooms and keeps State and CurrentRoom in step with the
 * service's answers. The four public entry methods funnel into EnterRoom, which sets State to
 * Joining and sends one request; RoomReply later either puts the earlier state back or builds the
 * room from the snapshot and sets Joined. LeaveRoom runs the reverse path through Leaving and
 * ClearRoom. Since an answer can come after the state has moved on, the enter and leave replies
 * first check that State still is what their request set. Offline, entering, leaving and flag
 * changes finish without a request.
 */
using System.Linq;
using System.Text.Json;

namespace Platform.Realtime;

/// <summary>
/// Creating, joining and leaving rooms, the joined room's snapshot, kicks and the room's open and visible flags.
/// </summary>
public sealed partial class RealtimeClient
{
    public bool CreateRoom(string? name, RoomOptions options, TypedLobby? lobby = null) =>
        EnterRoom(WireOps.Create, name, options, lobby, null, 0, MatchmakingMode.FillRoom);

    public bool JoinRoom(string name) => EnterRoom(WireOps.Join, name, null, null, null, 0, MatchmakingMode.FillRoom);

    public bool JoinOrCreateRoom(string name, RoomOptions options, TypedLobby? lobby = null) =>
        EnterRoom(WireOps.JoinOrCreate, name, options, lobby, null, 0, MatchmakingMode.FillRoom);

    /// <summary>Joins a random open, visible room of the lobby with room for one more that matches the filter
    /// and, when <paramref name="expectedMaxPlayers"/> is above 0, has exactly that maximum.</summary>
    public bool JoinRandomRoom(int expectedMaxPlayers, MatchmakingMode mode, TypedLobby? lobby, string? sqlFilter) =>
        EnterRoom(WireOps.JoinRandom, null, null, lobby, sqlFilter, expectedMaxPlayers, mode);

    /// <summary>
    /// The result only says whether an attempt began; online, the outcome comes later through
    /// RoomReply and the listeners. Options are null for Join and JoinRandom, which is why those
    /// requests carry no room settings.
    /// </summary>
    bool EnterRoom(string op, string? name, RoomOptions? options, TypedLobby? lobby, string? filter, int expectedMax, MatchmakingMode mode)
    {
        if (offline) return EnterOfflineRoom(op, name, options);
        // IsConnectedAndReady also covers Joined, so InRoom is excluded separately: a client must
        // leave its room before entering another. Joining, JoiningLobby and Leaving are refused
        // too, which keeps a second entry from overlapping the first.
        if (!IsConnectedAndReady || InRoom) return false;
        // Both checks come before State changes, so an exception from either leaves the client in
        // its former state.
        if (options != null) CheckSendable(options.CustomRoomProperties);
        CheckSendable(LocalPlayer.CustomProperties);
        var previous = State;
        var targetLobby = lobby ?? CurrentLobby ?? TypedLobby.Default;
        State = ClientState.Joining;
        // Starts a fresh collection for this attempt; RoomReply applies what gathers here until
        // the answer comes.
        propsWhileJoining = null;
        Request(op, w =>
        {
            if (name != null) w.WriteString(WireFields.Name, name);
            // A join by name sends no lobby; the other operations name one, taken from the
            // argument, else the lobby last joined, else the default.
            if (op != WireOps.Join)
            {
                w.WriteString(WireFields.Lobby, targetLobby.Name);
                w.WriteNumber(WireFields.LobbyType, (int)targetLobby.Type);
            }
            if (options != null)
            {
                w.WriteNumber(WireFields.Max, options.MaxPlayers);
                w.WriteBoolean(WireFields.Open, options.IsOpen);
                w.WriteBoolean(WireFields.Visible, options.IsVisible);
                w.WriteBoolean(WireFields.PublishUserIds, options.PublishUserId);
                w.WriteNumber(WireFields.Ttl, options.EmptyRoomTtl);
                w.WriteStartArray(WireFields.Listed);
                foreach (var key in options.CustomRoomPropertiesForLobby) w.WriteStringValue(key);
                w.WriteEndArray();
                w.WritePropertyName(WireFields.RoomProps);
                WireCodec.WriteTable(w, options.CustomRoomProperties);
            }
            if (op == WireOps.JoinRandom)
            {
                if (!string.IsNullOrEmpty(filter)) w.WriteString(WireFields.Filter, filter);
                // Shares its field name with the room maximum written above, but the two never
                // meet in one request because JoinRandomRoom passes null options.
                w.WriteNumber(WireFields.Max, expectedMax);
                w.WriteNumber(WireFields.Mode, (int)mode);
            }
            w.WritePropertyName(WireFields.PlayerProps);
            WireCodec.WriteTable(w, LocalPlayer.CustomProperties);
        }, reply => RoomReply(op, reply, previous));
        return true;
    }

    /// <summary>
    /// Finishes what EnterRoom started. On success the order matters: the room is filled
    /// completely, then published through CurrentRoom and State, then late property changes are
    /// sent, and listeners hear of it last, when InRoom is already true.
    /// </summary>
    void RoomReply(string op, JsonElement reply, ClientState previous)
    {
        if (State != ClientState.Joining) return;
        int code = WireCodec.Int(reply, WireFields.Code);
        if (code != RealtimeCodes.Ok)
        {
            // A client that was in a lobby returns to it, so InLobby is true again before the
            // failure is announced; from any other state it falls back to ConnectedToMaster.
            State = previous == ClientState.JoinedLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMaster;
            var message = WireCodec.Text(reply, WireFields.Message) ?? "";
            switch (op)
            {
                case WireOps.Create: Notify(l => l.OnCreateRoomFailed(code, message)); break;
                case WireOps.JoinRandom: Notify(l => l.OnJoinRandomFailed(code, message)); break;
                // Covers both Join and JoinOrCreate.
                default: Notify(l => l.OnJoinRoomFailed(code, message)); break;
            }
            return;
        }
        // GetProperty throws when the field is absent, so the room, its properties, listed keys
        // and players are required, whereas fields read through the WireCodec helpers fall back to
        // a default.
        var snapshot = reply.GetProperty(WireFields.Room);
        var room = new RealtimeRoom(this, WireCodec.Text(snapshot, WireFields.Name) ?? "")
        {
            MaxPlayers = WireCodec.Int(snapshot, WireFields.Max),
            PublishUserId = WireCodec.Bool(snapshot, WireFields.PublishUserIds),
            EmptyRoomTtl = WireCodec.Int(snapshot, WireFields.Ttl),
            Lobby = new TypedLobby(WireCodec.Text(snapshot, WireFields.Lobby) ?? "", (LobbyType)WireCodec.Int(snapshot, WireFields.LobbyType)),
            CustomProperties = WireCodec.ReadTable(snapshot.GetProperty(WireFields.RoomProps)),
            MasterClientId = WireCodec.Int(snapshot, WireFields.Master),
        };
        // Sets the copy directly; assigning IsOpen or IsVisible would go through SetFlags and send
        // the values back as a write. A missing flag counts as true.
        room.SetFlagsFromService(WireCodec.Bool(snapshot, WireFields.Open, true), WireCodec.Bool(snapshot, WireFields.Visible, true));
        room.PropertiesListedInLobby = snapshot.GetProperty(WireFields.Listed).EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        int actor = WireCodec.Int(reply, WireFields.ActorNumber);
        foreach (var entry in snapshot.GetProperty(WireFields.Players).EnumerateArray())
        {
            int number = WireCodec.Int(entry, WireFields.Actor);
            // The client's own entry reuses the LocalPlayer object instead of creating a second
            // one, so references to it stay valid and room.players holds the same instance.
            if (number == actor)
            {
                LocalPlayer.ActorNumber = actor;
                LocalPlayer.CustomProperties = WireCodec.ReadTable(entry.GetProperty(WireFields.Props));
                room.players[actor] = LocalPlayer;
            }
            else
            {
                room.players[number] = ReadPlayer(entry);
            }
        }
        CurrentRoom = room;
        State = ClientState.Joined;
        var late = propsWhileJoining;
        propsWhileJoining = null;
        // The snapshot's properties have just replaced the local table and lack changes made after
        // the request. If the join carried team 1 and team was then set to 2, the snapshot brings
        // back 1 and this loop restores 2; a null value removes its key.
        if (late != null)
        {
            foreach (var (key, value) in late)
            {
                if (value == null) LocalPlayer.CustomProperties.Remove(key);
                else LocalPlayer.CustomProperties[key] = value;
            }
            SendPlayerProperties(late);
        }
        // The reply's flag decides, not the operation, since JoinOrCreate may do either. A creator
        // gets OnCreatedRoom first and then OnJoinedRoom.
        if (WireCodec.Bool(reply, WireFields.Created)) Notify(l => l.OnCreatedRoom());
        Notify(l => l.OnJoinedRoom());
    }

    /// <summary>
    /// UserId stays null when the entry carries none.
    /// </summary>
    RealtimePlayer ReadPlayer(JsonElement entry) =>
        new(this, WireCodec.Int(entry, WireFields.Actor), WireCodec.Text(entry, WireFields.UserId), WireCodec.Text(entry, WireFields.Nick) ?? "", isLocal: false)
        {
            CustomProperties = WireCodec.ReadTable(entry.GetProperty(WireFields.Props)),
        };

    /// <summary>Leaves the current room; <see cref="IRealtimeCallbacks.OnLeftRoom"/> follows.</summary>
    public bool LeaveRoom()
    {
        if (offline)
        {
            if (CurrentRoom == null) return false;
            ClearRoom();
            State = ClientState.ConnectedToMaster;
            // Queued rather than called here, so that offline too the notification follows the
            // call instead of running inside it.
            post(() => Notify(l => l.OnLeftRoom()));
            return true;
        }
        if (!InRoom) return false;
        // InRoom turns false at once, so a second call returns false, while CurrentRoom stays set
        // until the answer arrives.
        State = ClientState.Leaving;
        Request(WireOps.Leave, _ => { }, _ =>
        {
            // Skips the answer if something else has changed the state meanwhile. Its code is not
            // examined: any answer completes the leave.
            if (State != ClientState.Leaving) return;
            ClearRoom();
            State = ClientState.ConnectedToMaster;
            Notify(l => l.OnLeftRoom());
        });
        return true;
    }

    /// <summary>
    /// Leaves State to the caller. Actor number 0 also makes IsMasterClient false, and emptying the
    /// pending-write tables keeps bookkeeping of this room out of the next one. The local player's
    /// properties are kept, as EnterRoom sends them with the next join.
    /// </summary>
    void ClearRoom()
    {
        CurrentRoom = null;
        LocalPlayer.ActorNumber = 0;
        pendingRoomWrites.Clear();
        pendingRoomKeys.Clear();
        propsWhileJoining = null;
    }

    /// <summary>Master client only: the service takes that player out of the room and closes its connection.</summary>
    public bool CloseConnection(RealtimePlayer player)
    {
        // The local player cannot be kicked this way; LeaveRoom serves that. The answer is ignored
        // and the member list is not touched here.
        if (!InRoom || offline || player.IsLocal || !IsMasterClient) return false;
        Request(WireOps.Kick, w => w.WriteNumber(WireFields.Actor, player.ActorNumber), _ => { });
        return true;
    }

    /// <summary>
    /// Asks the service for the master role, which it hands over only when the room's master has gone silent (it
    /// has written nothing to the room for a while); the switch arrives as a master change like any other.
    /// False when not in a room online or already the master.
    /// </summary>
    public bool RequestMasterClient()
    {
        if (!InRoom || offline || IsMasterClient) return false;
        Request(WireOps.TakeMaster, _ => { }, _ => { });
        return true;
    }

    /// <summary>
    /// Reached from the IsOpen and IsVisible setters, each passing null for the flag it leaves
    /// alone.
    /// </summary>
    internal void SetFlags(RealtimeRoom target, bool? open, bool? visible)
    {
        // A view may outlive its room: flags of a room this client is no longer in go nowhere.
        if (CurrentRoom != target) return;
        if (offline)
        {
            target.ShowFlags(open, visible);
            return;
        }
        if (State != ClientState.Joined) return;
        target.ShowFlags(open, visible);
        // While a count is above 0, FlagsAnnounced ignores announcements for that flag. Closing
        // and reopening quickly makes openWrites 2; the first answer lowers it to 1, so the newer
        // value still holds until the second brings it to 0.
        if (open != null) target.openWrites++;
        if (visible != null) target.visibleWrites++;
        Request(WireOps.Flags, w =>
        {
            if (open != null) w.WriteBoolean(WireFields.Open, open.Value);
            if (visible != null) w.WriteBoolean(WireFields.Visible, visible.Value);
        }, _ =>
        {
            // Counts down on the captured room, not on CurrentRoom, so an answer arriving after a
            // room change cannot upset another room's count.
            if (open != null) target.openWrites--;
            if (visible != null) target.visibleWrites--;
        });
    }
}
