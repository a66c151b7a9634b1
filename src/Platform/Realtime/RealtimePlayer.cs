namespace Platform.Realtime;

/// <summary>A member of the current room as this client sees it.</summary>
public sealed class RealtimePlayer
{
    readonly RealtimeClient client;

    internal RealtimePlayer(RealtimeClient client, int actorNumber, string? userId, string nickName, bool isLocal)
    {
        this.client = client;
        ActorNumber = actorNumber;
        UserId = userId;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>The number the service gave the player when it joined; 0 for the local player outside a room.</summary>
    public int ActorNumber { get; internal set; }

    /// <summary>The realtime user id: known for the local player, for others only when the room publishes it.</summary>
    public string? UserId { get; internal set; }

    public string NickName { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>This client's copy of the player's custom properties.</summary>
    public PropertyTable CustomProperties { get; internal set; } = new();

    public bool IsMasterClient => client.CurrentRoom != null && client.CurrentRoom.MasterClientId == ActorNumber && ActorNumber != 0;

    /// <summary>
    /// Writes the local player's properties: the copy changes and the change is announced at once, then it is sent
    /// (outside a room it goes with the next join). Only the local player's properties can be written.
    /// </summary>
    public bool SetCustomProperties(PropertyTable changes) => client.SetPlayerProperties(this, changes);

    /// <summary>Replaces the player's user id; only in offline mode (the offline test table plays under a chosen id).</summary>
    public bool OverrideUserId(string userId)
    {
        if (!client.OfflineMode) return false;
        UserId = userId;
        return true;
    }

    public override string ToString() => "#" + ActorNumber + " '" + NickName + "'";
}
