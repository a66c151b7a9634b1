using System;
using System.Linq;

namespace Platform.Realtime;

/// <summary>
/// Offline mode: rooms that exist only on this device.
/// </summary>
public sealed partial class RealtimeClient
{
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

    bool EnterOfflineRoom(string op, string? name, RoomOptions? options)
    {
        if (CurrentRoom != null || State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby)) return false;
        if (op == WireOps.Join)
        {
            post(() => Notify(l => l.OnJoinRoomFailed(RealtimeCodes.GameDoesNotExist, "Game does not exist")));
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
}
