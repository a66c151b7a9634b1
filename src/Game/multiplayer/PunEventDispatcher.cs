/*
 * Turns each callback override into one event raise, so several subscribers can listen to one
 * client without subclassing it. The raise is synchronous: handlers run inside the client's
 * callback, in the order they subscribed, and an exception from one skips those after it and goes
 * back to the caller. Nothing is stored or replayed, so a handler has to be attached before the
 * operation whose outcome it waits for.
 */
using Platform.Realtime;

/// <summary>
/// Passes the realtime client's notifications on, unchanged, as instance events, so that the matchmaker need
/// not derive from the client's callback base. Every event starts with an empty handler.
/// </summary>
public class PunEventDispatcher : RealtimeCallbacksBehaviour
{
    /// <summary>
    /// The empty delegate keeps the event from being null, since outside code can only add or
    /// remove its own handlers; the overrides can therefore raise it without a null check.
    /// </summary>
    public event Action ConnectedToPhotonEvent = delegate { };
    public event Action<DisconnectCause> FailedToConnectToPhotonEvent = delegate { };
    public event Action DisconnectedFromPhotonEvent = delegate { };
    public event Action ConnectedToMasterEvent = delegate { };
    public event Action<DisconnectCause> ConnectionFailEvent = delegate { };
    public event Action<RealtimePlayer> MasterClientSwitchedEvent = delegate { };
    public event Action CreatedRoomEvent = delegate { };
    /// <summary>The arguments are the service's integer result code and its message.</summary>
    public event Action<object[]> CreateRoomFailedEvent = delegate { };
    public event Action JoinedLobbyEvent = delegate { };
    public event Action LeftLobbyEvent = delegate { };
    public event Action JoinedRoomEvent = delegate { };
    /// <summary>
    /// Same layout as a failed creation: element 0 is a boxed int, so a handler must unbox it as
    /// int, and element 1 is the string.
    /// </summary>
    public event Action<object[]> JoinRoomFailedevent = delegate { };
    public event Action<object[]> JoinRandomRoomFailedEvent = delegate { };
    public event Action LeftRoomEvent = delegate { };
    public event Action PhotonMaxCccuReachedEvent = delegate { };

    public override void OnConnected() => ConnectedToPhotonEvent();
    public override void OnLeftRoom() => LeftRoomEvent();
    public override void OnMasterClientSwitched(RealtimePlayer newMaster) => MasterClientSwitchedEvent(newMaster);
    /// <summary>
    /// A new array is made per raise, but all handlers of that raise share it, so one that writes
    /// to it changes what the later ones see.
    /// </summary>
    public override void OnCreateRoomFailed(int returnCode, string message) => CreateRoomFailedEvent(new object[] { returnCode, message });
    public override void OnJoinRoomFailed(int returnCode, string message) => JoinRoomFailedevent(new object[] { returnCode, message });
    public override void OnCreatedRoom() => CreatedRoomEvent();
    public override void OnJoinedLobby() => JoinedLobbyEvent();
    public override void OnLeftLobby() => LeftLobbyEvent();
    public override void OnFailedToConnect(DisconnectCause cause) => FailedToConnectToPhotonEvent(cause);
    public override void OnDisconnected() => DisconnectedFromPhotonEvent();
    public override void OnConnectionFail(DisconnectCause cause) => ConnectionFailEvent(cause);
    public override void OnJoinedRoom() => JoinedRoomEvent();
    public override void OnJoinRandomFailed(int returnCode, string message) => JoinRandomRoomFailedEvent(new object[] { returnCode, message });
    public override void OnConnectedToMaster() => ConnectedToMasterEvent();
    public override void OnMaxCcuReached() => PhotonMaxCccuReachedEvent();
}
