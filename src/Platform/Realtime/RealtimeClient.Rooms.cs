using System.Linq;
using System.Text.Json;

namespace Platform.Realtime;

/// <summary>
/// Creating, joining and leaving rooms, the joined room's snapshot, kicks and the room's open and visible flags.
/// </summary>
public sealed partial class RealtimeClient
{
    public bool CreateRoom(string? name, RoomOptions options, TypedLobby? lobby = null) =>
        EnterRoom("create", name, options, lobby, null, 0, MatchmakingMode.FillRoom);

    public bool JoinRoom(string name) => EnterRoom("join", name, null, null, null, 0, MatchmakingMode.FillRoom);

    public bool JoinOrCreateRoom(string name, RoomOptions options, TypedLobby? lobby = null) =>
        EnterRoom("joinOrCreate", name, options, lobby, null, 0, MatchmakingMode.FillRoom);

    /// <summary>Joins a random open, visible room of the lobby with room for one more that matches the filter
    /// and, when <paramref name="expectedMaxPlayers"/> is above 0, has exactly that maximum.</summary>
    public bool JoinRandomRoom(int expectedMaxPlayers, MatchmakingMode mode, TypedLobby? lobby, string? sqlFilter) =>
        EnterRoom("joinRandom", null, null, lobby, sqlFilter, expectedMaxPlayers, mode);

    bool EnterRoom(string op, string? name, RoomOptions? options, TypedLobby? lobby, string? filter, int expectedMax, MatchmakingMode mode)
    {
        if (offline) return EnterOfflineRoom(op, name, options);
        if (!IsConnectedAndReady || InRoom) return false;
        if (options != null) CheckSendable(options.CustomRoomProperties);
        CheckSendable(LocalPlayer.CustomProperties);
        var previous = State;
        var targetLobby = lobby ?? CurrentLobby ?? TypedLobby.Default;
        State = ClientState.Joining;
        propsWhileJoining = null;
        Request(op, w =>
        {
            if (name != null) w.WriteString("name", name);
            if (op != "join")
            {
                w.WriteString("lobby", targetLobby.Name);
                w.WriteNumber("lobbyType", (int)targetLobby.Type);
            }
            if (options != null)
            {
                w.WriteNumber("max", options.MaxPlayers);
                w.WriteBoolean("open", options.IsOpen);
                w.WriteBoolean("visible", options.IsVisible);
                w.WriteBoolean("pub", options.PublishUserId);
                w.WriteNumber("ttl", options.EmptyRoomTtl);
                w.WriteStartArray("listed");
                foreach (var key in options.CustomRoomPropertiesForLobby) w.WriteStringValue(key);
                w.WriteEndArray();
                w.WritePropertyName("props");
                WireCodec.WriteTable(w, options.CustomRoomProperties);
            }
            if (op == "joinRandom")
            {
                if (!string.IsNullOrEmpty(filter)) w.WriteString("filter", filter);
                w.WriteNumber("max", expectedMax);
                w.WriteNumber("mode", (int)mode);
            }
            w.WritePropertyName("pp");
            WireCodec.WriteTable(w, LocalPlayer.CustomProperties);
        }, reply => RoomReply(op, reply, previous));
        return true;
    }

    void RoomReply(string op, JsonElement reply, ClientState previous)
    {
        if (State != ClientState.Joining) return;
        int code = WireCodec.Int(reply, "code");
        if (code != RealtimeCodes.Ok)
        {
            State = previous == ClientState.JoinedLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMaster;
            var message = WireCodec.Text(reply, "msg") ?? "";
            switch (op)
            {
                case "create": Notify(l => l.OnCreateRoomFailed(code, message)); break;
                case "joinRandom": Notify(l => l.OnJoinRandomFailed(code, message)); break;
                default: Notify(l => l.OnJoinRoomFailed(code, message)); break;
            }
            return;
        }
        var snapshot = reply.GetProperty("room");
        var room = new RealtimeRoom(this, WireCodec.Text(snapshot, "name") ?? "")
        {
            MaxPlayers = WireCodec.Int(snapshot, "max"),
            PublishUserId = WireCodec.Bool(snapshot, "pub"),
            EmptyRoomTtl = WireCodec.Int(snapshot, "ttl"),
            Lobby = new TypedLobby(WireCodec.Text(snapshot, "lobby") ?? "", (LobbyType)WireCodec.Int(snapshot, "lobbyType")),
            CustomProperties = WireCodec.ReadTable(snapshot.GetProperty("props")),
            MasterClientId = WireCodec.Int(snapshot, "master"),
        };
        room.SetFlagsFromService(WireCodec.Bool(snapshot, "open", true), WireCodec.Bool(snapshot, "visible", true));
        room.PropertiesListedInLobby = snapshot.GetProperty("listed").EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        int actor = WireCodec.Int(reply, "actor");
        foreach (var entry in snapshot.GetProperty("players").EnumerateArray())
        {
            int number = WireCodec.Int(entry, "a");
            if (number == actor)
            {
                LocalPlayer.ActorNumber = actor;
                LocalPlayer.CustomProperties = WireCodec.ReadTable(entry.GetProperty("p"));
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
        if (late != null)
        {
            foreach (var (key, value) in late)
            {
                if (value == null) LocalPlayer.CustomProperties.Remove(key);
                else LocalPlayer.CustomProperties[key] = value;
            }
            SendPlayerProperties(late);
        }
        if (WireCodec.Bool(reply, "created")) Notify(l => l.OnCreatedRoom());
        Notify(l => l.OnJoinedRoom());
    }

    RealtimePlayer ReadPlayer(JsonElement entry) =>
        new(this, WireCodec.Int(entry, "a"), WireCodec.Text(entry, "u"), WireCodec.Text(entry, "n") ?? "", isLocal: false)
        {
            CustomProperties = WireCodec.ReadTable(entry.GetProperty("p")),
        };

    /// <summary>Leaves the current room; <see cref="IRealtimeCallbacks.OnLeftRoom"/> follows.</summary>
    public bool LeaveRoom()
    {
        if (offline)
        {
            if (CurrentRoom == null) return false;
            ClearRoom();
            State = ClientState.ConnectedToMaster;
            post(() => Notify(l => l.OnLeftRoom()));
            return true;
        }
        if (!InRoom) return false;
        State = ClientState.Leaving;
        Request("leave", _ => { }, _ =>
        {
            if (State != ClientState.Leaving) return;
            ClearRoom();
            State = ClientState.ConnectedToMaster;
            Notify(l => l.OnLeftRoom());
        });
        return true;
    }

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
        if (!InRoom || offline || player.IsLocal || !IsMasterClient) return false;
        Request("kick", w => w.WriteNumber("a", player.ActorNumber), _ => { });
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
        Request("takemaster", _ => { }, _ => { });
        return true;
    }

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
        if (open != null) target.openWrites++;
        if (visible != null) target.visibleWrites++;
        Request("flags", w =>
        {
            if (open != null) w.WriteBoolean("open", open.Value);
            if (visible != null) w.WriteBoolean("visible", visible.Value);
        }, _ =>
        {
            if (open != null) target.openWrites--;
            if (visible != null) target.visibleWrites--;
        });
    }
}
