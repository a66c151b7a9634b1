using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Text.Json;
using System.Threading;

namespace Platform.Realtime;

/// <summary>
/// The client of the realtime room service. All of its state belongs to the main thread: the socket's
/// I/O runs on other threads and every answer and event is posted to the main-thread queue, so
/// notifications arrive in a later frame, in the service's order. Writes made on the main thread are
/// queued and sent in order.
/// </summary>
public sealed class RealtimeClient
{
    readonly Action<Action> post;
    readonly List<IRealtimeCallbacks> listeners = new();
    readonly Dictionary<int, Action<string, object?[], RpcInfo>> views = new();
    readonly Dictionary<int, Action<JsonElement>> pending = new();
    readonly Dictionary<int, string[]> pendingRoomWrites = new();
    readonly Dictionary<string, int> pendingRoomKeys = new(StringComparer.Ordinal);
    readonly Stopwatch localClock = Stopwatch.StartNew();
    PropertyTable? propsWhileJoining;
    WireConnection? connection;
    int nextRequest;
    bool signedIn;
    DisconnectCause? serverCause;
    bool offline;
    double clockOffset = 10;
    double bestRoundTrip = double.MaxValue;
    double bestRoundTripAt;
    string nickName = "";

    /// <param name="post">Queues work for the main thread; the engine's main-thread queue when omitted.</param>
    public RealtimeClient(Action<Action>? post = null)
    {
        this.post = post ?? Engine.Runtime.Post;
        LocalPlayer = new RealtimePlayer(this, 0, null, "", isLocal: true);
    }

    /// <summary>WebSocket address of the service.</summary>
    public string ServerAddress { get; set; } = RealtimeNetwork.DefaultRealtimeAddress;

    public string AppId { get; set; } = "";

    /// <summary>Clients of different game versions never meet.</summary>
    public string GameVersion { get; private set; } = "";

    public AuthenticationValues? AuthValues { get; set; }

    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A connection over which nothing arrives for this long counts as lost (client time-out).</summary>
    public TimeSpan DisconnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public ClientState State { get; private set; } = ClientState.Disconnected;

    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.ConnectingToServer);

    /// <summary>Signed in and able to enter lobbies and rooms.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;

    public bool InRoom => State == ClientState.Joined && CurrentRoom != null;

    public bool InLobby => State == ClientState.JoinedLobby;

    /// <summary>The lobby last joined; rooms are created in it and random joins search it.</summary>
    public TypedLobby? CurrentLobby { get; private set; }

    public RealtimeRoom? CurrentRoom { get; private set; }

    public RealtimePlayer LocalPlayer { get; }

    public RealtimePlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    public bool IsMasterClient => LocalPlayer.IsMasterClient;

    /// <summary>The local player's display name; a change reaches the room at once.</summary>
    public string NickName
    {
        get => nickName;
        set
        {
            nickName = value ?? "";
            LocalPlayer.NickName = nickName;
            if (connection != null && signedIn) Send("nick", w => w.WriteString("n", nickName));
        }
    }

    /// <summary>The shared network clock in seconds (the local clock while offline).</summary>
    public double ServerTime => LocalSeconds + clockOffset;

    double LocalSeconds => localClock.Elapsed.TotalSeconds;

    /// <summary>
    /// Offline mode: no connection; rooms exist only on this device, this client is their master and
    /// remote calls to all come back to it. It can be switched only while disconnected or already offline.
    /// </summary>
    public bool OfflineMode
    {
        get => offline;
        set
        {
            if (value == offline) return;
            if (value)
            {
                if (State != ClientState.Disconnected) throw new InvalidOperationException("Disconnect before switching to offline mode");
                offline = true;
                State = ClientState.ConnectedToMaster;
                LocalPlayer.UserId ??= AuthValues?.UserId ?? "offline";
                post(() => Notify(l => l.OnConnectedToMaster()));
            }
            else
            {
                offline = false;
                CurrentRoom = null;
                LocalPlayer.ActorNumber = 0;
                State = ClientState.Disconnected;
            }
        }
    }

    public void AddCallbackTarget(IRealtimeCallbacks listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveCallbackTarget(IRealtimeCallbacks listener) => listeners.Remove(listener);

    /// <summary>Registers the receiver of remote calls addressed to a view id.</summary>
    public void RegisterView(int viewId, Action<string, object?[], RpcInfo> receiver) => views[viewId] = receiver;

    public void UnregisterView(int viewId, Action<string, object?[], RpcInfo> receiver)
    {
        if (views.TryGetValue(viewId, out var current) && current == receiver) views.Remove(viewId);
    }

    // ---- connection ----

    /// <summary>Connects and signs in with <see cref="AuthValues"/>; false when not disconnected.</summary>
    public bool Connect(string gameVersion)
    {
        if (offline || State != ClientState.Disconnected) return false;
        GameVersion = gameVersion ?? "";
        State = ClientState.ConnectingToServer;
        serverCause = null;
        signedIn = false;
        bestRoundTrip = double.MaxValue;
        Uri address;
        try
        {
            address = new Uri(ServerAddress);
        }
        catch (UriFormatException)
        {
            post(() => ConnectFailed(null));
            return true;
        }
        var attempt = new object();
        currentAttempt = attempt;
        _ = System.Threading.Tasks.Task.Run(async () =>
        {
            var opened = await WireConnection.OpenAsync(address, ConnectTimeout,
                document => post(() => Receive(attempt, document)),
                reason => post(() => Closed(attempt, reason)),
                () => WireConnection.Encode(w =>
                {
                    w.WriteString("op", "ping");
                    w.WriteNumber("t", LocalSeconds);
                }),
                DisconnectTimeout).ConfigureAwait(false);
            post(() => Opened(attempt, opened));
        });
        return true;
    }

    object? currentAttempt;

    void Opened(object attempt, WireConnection? opened)
    {
        if (attempt != currentAttempt || State != ClientState.ConnectingToServer)
        {
            opened?.Close();
            return;
        }
        if (opened == null)
        {
            ConnectFailed(DisconnectCause.ExceptionOnConnect);
            return;
        }
        connection = opened;
        State = ClientState.Authenticating;
        var auth = AuthValues;
        double sentAt = LocalSeconds;
        Request("auth", w =>
        {
            w.WriteString("app", AppId);
            w.WriteString("ver", GameVersion);
            if (auth?.UserId != null) w.WriteString("user", auth.UserId);
            w.WriteNumber("type", (int)(auth?.AuthType ?? CustomAuthenticationType.None));
            w.WriteStartObject("params");
            if (auth != null)
                foreach (var (key, value) in auth.Parameters) w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteString("nick", nickName);
        }, reply =>
        {
            int code = WireCodec.Int(reply, "code");
            if (code != ErrorCode.Ok)
            {
                serverCause = code == ErrorCode.MaxCcuReached ? DisconnectCause.MaxCcuReached : DisconnectCause.InvalidAuthentication;
                if (code == ErrorCode.MaxCcuReached) Notify(l => l.OnMaxCcuReached());
                return;
            }
            signedIn = true;
            LocalPlayer.UserId = WireCodec.Text(reply, "user");
            SyncClock(WireCodec.Double(reply, "st"), sentAt);
            State = ClientState.ConnectedToMaster;
            Notify(l => l.OnConnected());
            Notify(l => l.OnConnectedToMaster());
        });
    }

    void ConnectFailed(DisconnectCause? cause)
    {
        State = ClientState.Disconnected;
        connection = null;
        Notify(l => l.OnFailedToConnect(cause ?? DisconnectCause.ExceptionOnConnect));
        Notify(l => l.OnDisconnected());
    }

    /// <summary>Leaves any room and closes the connection; <see cref="IRealtimeCallbacks.OnDisconnected"/> follows.</summary>
    public void Disconnect()
    {
        if (offline)
        {
            bool wasInRoom = CurrentRoom != null;
            OfflineMode = false;
            post(() =>
            {
                if (wasInRoom) Notify(l => l.OnLeftRoom());
                Notify(l => l.OnDisconnected());
            });
            return;
        }
        if (State == ClientState.ConnectingToServer)
        {
            currentAttempt = null;
            State = ClientState.Disconnected;
            post(() => Notify(l => l.OnDisconnected()));
            return;
        }
        if (connection == null) return;
        State = ClientState.Disconnecting;
        connection.Close();
    }

    /// <summary>Cuts the connection without a goodbye, as a lost network would (tests).</summary>
    public void SimulateConnectionLoss() => connection?.Abort();

    void Closed(object attempt, WireCloseReason reason)
    {
        if (attempt != currentAttempt) return;
        currentAttempt = null;
        connection = null;
        bool wasSignedIn = signedIn;
        bool wasInRoom = CurrentRoom != null;
        signedIn = false;
        State = ClientState.Disconnected;
        ClearRoom();
        pending.Clear();
        var cause = serverCause ?? reason switch
        {
            WireCloseReason.ClosedByClient => DisconnectCause.None,
            WireCloseReason.ClosedByServer => DisconnectCause.DisconnectByServer,
            _ => DisconnectCause.ClientTimeout,
        };
        if (reason != WireCloseReason.ClosedByClient)
        {
            if (wasSignedIn) Notify(l => l.OnConnectionFail(cause));
            else Notify(l => l.OnFailedToConnect(cause));
        }
        if (wasInRoom) Notify(l => l.OnLeftRoom());
        Notify(l => l.OnDisconnected());
    }

    void SyncClock(double serverSeconds, double sentAt)
    {
        double now = LocalSeconds;
        double roundTrip = Math.Max(0, now - sentAt);
        double offset = serverSeconds + roundTrip / 2 - now;
        // The sample with the shortest round trip is the most exact; it is refreshed now and then, and at once
        // when a sample cannot be reconciled with it.
        if (roundTrip <= bestRoundTrip || now - bestRoundTripAt > 10 || Math.Abs(offset - clockOffset) > roundTrip + 0.05)
        {
            bestRoundTrip = roundTrip;
            bestRoundTripAt = now;
            clockOffset = offset;
        }
    }

    // ---- lobbies and rooms ----

    public bool JoinLobby(TypedLobby? lobby = null)
    {
        lobby ??= TypedLobby.Default;
        if (offline)
        {
            CurrentLobby = lobby;
            State = ClientState.JoinedLobby;
            post(() => Notify(l => l.OnJoinedLobby()));
            return true;
        }
        if (!IsConnectedAndReady || InRoom) return false;
        State = ClientState.JoiningLobby;
        Request("lobby", w =>
        {
            w.WriteString("name", lobby.Name);
            w.WriteNumber("type", (int)lobby.Type);
        }, reply =>
        {
            if (State != ClientState.JoiningLobby) return;
            CurrentLobby = lobby;
            State = ClientState.JoinedLobby;
            Notify(l => l.OnJoinedLobby());
        });
        return true;
    }

    public bool LeaveLobby()
    {
        if (State != ClientState.JoinedLobby) return false;
        CurrentLobby = null;
        State = ClientState.ConnectedToMaster;
        if (!offline) Request("leavelobby", _ => { }, _ => { });
        post(() => Notify(l => l.OnLeftLobby()));
        return true;
    }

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
        if (code != ErrorCode.Ok)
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

    internal void SendFlags(bool? open, bool? visible)
    {
        if (offline || !InRoom) return;
        Send("flags", w =>
        {
            if (open != null) w.WriteBoolean("open", open.Value);
            if (visible != null) w.WriteBoolean("visible", visible.Value);
        });
    }

    // ---- properties ----

    internal bool SetRoomProperties(RealtimeRoom target, PropertyTable changes, PropertyTable? expected)
    {
        // A view may outlive its room: writes to a room this client is no longer in go nowhere.
        var room = CurrentRoom;
        if (room != target || State != ClientState.Joined || changes.Count == 0) return false;
        foreach (var value in changes.Values)
            if (!PropertyTable.IsSupported(value)) throw new ArgumentException("Unsupported property value " + value!.GetType().Name);
        var copy = changes.Copy();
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
            foreach (var key in keys) pendingRoomKeys[key] = pendingRoomKeys.GetValueOrDefault(key) + 1;
            int rid = Request("rprops", w =>
            {
                w.WritePropertyName("p");
                WireCodec.WriteTable(w, copy);
            }, _ => { });
            pendingRoomWrites[rid] = keys;
            Notify(l => l.OnRoomPropertiesUpdate(copy));
            return true;
        }
        var exp = expected!.Copy();
        Request("rprops", w =>
        {
            w.WritePropertyName("p");
            WireCodec.WriteTable(w, copy);
            w.WritePropertyName("exp");
            WireCodec.WriteTable(w, exp);
        }, _ => { });
        return true;
    }

    internal bool SetPlayerProperties(RealtimePlayer player, PropertyTable changes)
    {
        if (!player.IsLocal || changes.Count == 0) return false;
        foreach (var value in changes.Values)
            if (!PropertyTable.IsSupported(value)) throw new ArgumentException("Unsupported property value " + value!.GetType().Name);
        var copy = changes.Copy();
        ApplyTo(player.CustomProperties, copy);
        if (State == ClientState.Joining)
        {
            propsWhileJoining ??= new PropertyTable();
            foreach (var (key, value) in copy) propsWhileJoining[key] = value;
        }
        else if (InRoom && !offline)
        {
            SendPlayerProperties(copy);
        }
        Notify(l => l.OnPlayerPropertiesUpdate(player, copy));
        return true;
    }

    void SendPlayerProperties(PropertyTable changes) => Send("pprops", w =>
    {
        w.WritePropertyName("p");
        WireCodec.WriteTable(w, changes);
    });

    static void ApplyTo(PropertyTable table, PropertyTable changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value == null) table.Remove(key);
            else table[key] = value is PropertyTable nested ? nested.Copy() : value;
        }
    }

    // ---- remote calls ----

    /// <summary>Calls a method by name on the view of that id on the chosen members' devices.</summary>
    public void Rpc(int viewId, string method, RpcTarget target, params object?[] args)
    {
        foreach (var arg in args)
            if (!PropertyTable.IsSupported(arg)) throw new ArgumentException("Unsupported argument " + arg!.GetType().Name);
        if (offline)
        {
            if (target == RpcTarget.AllViaServer && CurrentRoom != null)
            {
                var copy = args.ToArray();
                post(() => DeliverRpc(viewId, method, copy, LocalPlayer));
            }
            return;
        }
        if (!InRoom) return;
        Send("rpc", w =>
        {
            w.WriteNumber("v", viewId);
            w.WriteString("m", method);
            w.WriteString("to", target == RpcTarget.AllViaServer ? "all" : "others");
            w.WriteStartArray("args");
            foreach (var arg in args) WireCodec.WriteValue(w, arg);
            w.WriteEndArray();
        });
    }

    void DeliverRpc(int viewId, string method, object?[] args, RealtimePlayer? sender)
    {
        if (!views.TryGetValue(viewId, out var receiver))
        {
            Engine.Debug.LogWarning("[RealtimeClient] Remote call " + method + " for view " + viewId + " has no receiver");
            return;
        }
        try
        {
            receiver(method, args, new RpcInfo(sender, ServerTime));
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
        }
    }

    // ---- wire ----

    int Request(string op, Action<Utf8JsonWriter> body, Action<JsonElement> onReply)
    {
        int rid = ++nextRequest;
        pending[rid] = onReply;
        connection?.Send(WireConnection.Encode(w =>
        {
            w.WriteString("op", op);
            w.WriteNumber("rid", rid);
            body(w);
        }));
        return rid;
    }

    void Send(string op, Action<Utf8JsonWriter> body) => connection?.Send(WireConnection.Encode(w =>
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
                room.SetFlagsFromService(WireCodec.Bool(message, "open", true), WireCodec.Bool(message, "visible", true));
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

    bool EnterOfflineRoom(string op, string? name, RoomOptions? options)
    {
        if (CurrentRoom != null || State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby)) return false;
        if (op == "join")
        {
            post(() => Notify(l => l.OnJoinRoomFailed(ErrorCode.GameDoesNotExist, "Game does not exist")));
            return true;
        }
        options ??= new RoomOptions();
        var room = new RealtimeRoom(this, name ?? "offline room")
        {
            MaxPlayers = options.MaxPlayers,
            PublishUserId = options.PublishUserId,
            EmptyRoomTtl = options.EmptyRoomTtl,
            Lobby = CurrentLobby ?? TypedLobby.Default,
            CustomProperties = options.CustomRoomProperties.Copy(),
            PropertiesListedInLobby = options.CustomRoomPropertiesForLobby.ToArray(),
            MasterClientId = 1,
        };
        room.SetFlagsFromService(options.IsOpen, options.IsVisible);
        LocalPlayer.ActorNumber = 1;
        room.players[1] = LocalPlayer;
        CurrentRoom = room;
        State = ClientState.Joined;
        post(() =>
        {
            if (CurrentRoom != room) return;
            Notify(l => l.OnCreatedRoom());
            Notify(l => l.OnJoinedRoom());
        });
        return true;
    }

    void Notify(Action<IRealtimeCallbacks> call)
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                call(listener);
            }
            catch (Exception e)
            {
                Engine.Debug.LogException(e);
            }
        }
    }
}
