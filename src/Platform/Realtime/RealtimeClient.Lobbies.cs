/*
 * Moves the client between ConnectedToMaster and JoinedLobby, at once when offline and by a
 * request to the service otherwise.
 */
namespace Platform.Realtime;

/// <summary>
/// Entering and leaving lobbies.
/// </summary>
public sealed partial class RealtimeClient
{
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
        // Online, true means only that the request was made; OnJoinedLobby reports the entry.
        if (!IsConnectedAndReady || InRoom) return false;
        State = ClientState.JoiningLobby;
        Request(WireOps.Lobby, w =>
        {
            w.WriteString(WireFields.Name, lobby.Name);
            w.WriteNumber(WireFields.Type, (int)lobby.Type);
        }, reply =>
        {
            // If the state has moved on meanwhile, for instance through Disconnect, the late reply
            // must not put it back to JoinedLobby.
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
        // Leaving does not wait for the service: the state has already changed and the reply is
        // ignored.
        if (!offline) Request(WireOps.LeaveLobby, _ => { }, _ => { });
        post(() => Notify(l => l.OnLeftLobby()));
        return true;
    }
}
