/*
 * Ties a component's callback registration to its enabled state: OnEnable adds it to the realtime
 * client's targets and OnDisable takes it off, so a subclass overriding either must call the base
 * method, and overrides only the notifications it needs.
 */
using Engine;

namespace Platform.Realtime;

/// <summary>
/// Base of engine components that receive the realtime client's notifications: while enabled, the
/// component is a callback target of <see cref="RealtimeNetwork.Client"/>. Every notification is an empty virtual.
/// </summary>
public abstract class RealtimeCallbacksBehaviour : MonoBehaviour, IRealtimeCallbacks
{
    /// <summary>
    /// Remembers which client was joined, so OnDisable unregisters from that same one even if
    /// RealtimeNetwork.Client returns another by then.
    /// </summary>
    RealtimeClient? registeredWith;

    protected override void OnEnable()
    {
        registeredWith = RealtimeNetwork.Client;
        registeredWith.AddCallbackTarget(this);
    }

    protected override void OnDisable()
    {
        registeredWith?.RemoveCallbackTarget(this);
        registeredWith = null;
    }

    public virtual void OnConnected() { }
    public virtual void OnConnectedToMaster() { }
    /// <summary>
    /// Comes when a connection ends before sign-in succeeded; after sign-in OnConnectionFail comes
    /// instead, and OnDisconnected follows either.
    /// </summary>
    public virtual void OnFailedToConnect(DisconnectCause cause) { }
    public virtual void OnConnectionFail(DisconnectCause cause) { }
    public virtual void OnDisconnected() { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnCreateRoomFailed(int returnCode, string message) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnJoinRoomFailed(int returnCode, string message) { }
    public virtual void OnJoinRandomFailed(int returnCode, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(RealtimePlayer player) { }
    public virtual void OnPlayerLeftRoom(RealtimePlayer player) { }
    public virtual void OnMasterClientSwitched(RealtimePlayer newMaster) { }
    /// <summary>
    /// A null value in the table marks a deleted key.
    /// </summary>
    public virtual void OnRoomPropertiesUpdate(PropertyTable changed) { }
    public virtual void OnPlayerPropertiesUpdate(RealtimePlayer player, PropertyTable changed) { }
    public virtual void OnMaxCcuReached() { }
}
