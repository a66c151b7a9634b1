using Platform.Realtime;

/// <summary>
/// Publishes where the player is: the menu when the game starts outside a room, a cash table with its room and table
/// when the player joins one, a tournament table, and the menu again after leaving a room.
/// </summary>
public class ChatStatusMessageSetter : RealtimeCallbacksBehaviour
{
    public ChatStatusMessage statusMessage = new(Chat.FriendLocation.NowhereOrOffline, null, null);

    public bool hasChanges;

    public static string GetTag() => "[ChatStatusMessageSetter] ";

    protected override void Start()
    {
        if (!RealtimeNetwork.Client.InRoom && statusMessage.location != Chat.FriendLocation.Menu)
        {
            statusMessage.location = Chat.FriendLocation.Menu;
            hasChanges = true;
        }
        Refresh();
    }

    public override void OnJoinedRoom()
    {
        var room = new MultiplayerPokerRoom(RealtimeNetwork.Client.CurrentRoom);
        if (!room.IsValid || room.MaxPlayers <= 0)
            return;
        if (!room.IsInTournamentMode)
        {
            Change(Chat.FriendLocation.InGameNormal, room.Name, room.TableId);
        }
        else if (statusMessage.location != Chat.FriendLocation.InGameTournament)
        {
            statusMessage.location = Chat.FriendLocation.InGameTournament;
            hasChanges = true;
        }
        Refresh();
    }

    public override void OnLeftRoom()
    {
        Change(Chat.FriendLocation.Menu, null, null);
        Refresh();
    }

    private void Change(Chat.FriendLocation location, string? roomId, string? tableId)
    {
        if (statusMessage.location != location)
            hasChanges = true;
        if (statusMessage.roomId != roomId)
            hasChanges = true;
        if (statusMessage.tableId != tableId)
            hasChanges = true;
        statusMessage.Initialize(location, roomId, tableId);
    }

    public void Refresh()
    {
        if (hasChanges)
            Chat.Instance.SetStatusWithMessage(statusMessage);
    }
}
