namespace Platform.Realtime;

/// <summary>
/// The notifications of the realtime client, all called on the main thread. Every method has an empty
/// default, so a listener implements only what it needs.
/// </summary>
public interface IRealtimeCallbacks
{
    /// <summary>The connection to the service was made (signed in).</summary>
    void OnConnected() { }

    /// <summary>The client can enter lobbies and rooms.</summary>
    void OnConnectedToMaster() { }

    /// <summary>A connection attempt failed (no connection, refused sign-in, user limit).</summary>
    void OnFailedToConnect(DisconnectCause cause) { }

    /// <summary>An established connection failed.</summary>
    void OnConnectionFail(DisconnectCause cause) { }

    /// <summary>The client is disconnected (after any of the failures above, and after <c>Disconnect</c>).</summary>
    void OnDisconnected() { }

    void OnJoinedLobby() { }

    void OnLeftLobby() { }

    /// <summary>A room this client asked for was created; <see cref="OnJoinedRoom"/> follows.</summary>
    void OnCreatedRoom() { }

    void OnCreateRoomFailed(int returnCode, string message) { }

    void OnJoinedRoom() { }

    void OnJoinRoomFailed(int returnCode, string message) { }

    void OnJoinRandomFailed(int returnCode, string message) { }

    void OnLeftRoom() { }

    void OnPlayerEnteredRoom(RealtimePlayer player) { }

    void OnPlayerLeftRoom(RealtimePlayer player) { }

    void OnMasterClientSwitched(RealtimePlayer newMaster) { }

    void OnRoomPropertiesUpdate(PropertyTable changed) { }

    void OnPlayerPropertiesUpdate(RealtimePlayer player, PropertyTable changed) { }

    /// <summary>The service's limit of concurrent users was reached.</summary>
    void OnMaxCcuReached() { }
}
