using Platform.Realtime;

/// <summary>A buffered, typed view of one realtime player's properties; only the local player's can be written.</summary>
public class MultiplayerActor
{
    protected readonly RealtimePlayer? player;
    protected PropertyTable dirtyProps = new();

    public MultiplayerActor(RealtimePlayer? player) => this.player = player;

    public RealtimePlayer? Player => player;

    public bool IsValid => player != null;

    /// <summary>The player's realtime user id.</summary>
    public string? ID => player?.UserId;

    public PropertyTable Properties => player?.CustomProperties ?? new PropertyTable();

    public string? CurrentScene
    {
        get => Properties.GetString("scene");
        set => Set("scene", value);
    }

    public string? Version
    {
        get => Properties.GetString(MultiplayerPropertyKeys.Version);
        set => Set(MultiplayerPropertyKeys.Version, value);
    }

    public double RoomJoinTime
    {
        get => Properties.GetDouble(MultiplayerPropertyKeys.RoomJoinTime, 0);
        set => Set(MultiplayerPropertyKeys.RoomJoinTime, value);
    }

    public bool IsMaster => player != null && player.IsMasterClient;

    /// <summary>Gives the player another user id (the offline test table only).</summary>
    public void OverrideID(string newId) => player?.OverrideUserId(newId);

    public bool HasAnyCustomProperties => Properties.Values.Any(v => v != null);

    public bool HasAnyChanges => dirtyProps.Count > 0;

    protected void Set(string key, object? value) => dirtyProps[key] = value;

    public void ClearCustomProperties()
    {
        foreach (var (key, value) in Properties)
            if (value != null) dirtyProps[key] = null;
    }

    /// <summary>Sends the buffer in one plain write; nothing when it is empty.</summary>
    public void ApplyChanges()
    {
        if (dirtyProps.Count == 0) return;
        var changes = dirtyProps;
        dirtyProps = new PropertyTable();
        player?.SetCustomProperties(changes);
    }

    public static string GetTag() => "[MultiplayerActor] ";
}
