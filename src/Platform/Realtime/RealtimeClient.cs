using System;
using System.Collections.Generic;
using System.Text.Json;

namespace Platform.Realtime;

/// <summary>
/// The client of the realtime room service. All of its state belongs to the main thread: the socket's
/// I/O runs on other threads and every answer and event is posted to the main-thread queue, so
/// notifications arrive in a later frame, in the service's order. Writes made on the main thread are
/// queued and sent in order. The connection and sign-in live in RealtimeClient.Connection.cs, the network
/// clock in RealtimeClient.Clock.cs, lobbies in RealtimeClient.Lobbies.cs, rooms and their flags in
/// RealtimeClient.Rooms.cs, property writes in RealtimeClient.Properties.cs, remote calls in
/// RealtimeClient.RemoteCalls.cs, offline mode in RealtimeClient.Offline.cs, and the requests, incoming
/// events and notifications in RealtimeClient.Dispatch.cs.
/// </summary>
public sealed partial class RealtimeClient
{
    readonly Action<Action> post;
    readonly List<IRealtimeCallbacks> listeners = new();
    readonly Dictionary<int, Action<string, object?[], RpcInfo>> views = new();
    readonly Dictionary<int, Action<JsonElement>> pending = new();
    readonly Dictionary<int, string[]> pendingRoomWrites = new();
    readonly Dictionary<string, int> pendingRoomKeys = new(StringComparer.Ordinal);
    PropertyTable? propsWhileJoining;
    WireConnection? connection;
    int nextRequest;
    // Read by the pinger's thread: the service takes nothing but the sign-in before it has answered it.
    volatile bool signedIn;
    DisconnectCause? serverCause;
    bool offline;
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
            if (connection != null && signedIn) Send(WireOps.Nick, w => w.WriteString(WireFields.Nick, nickName));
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
}
