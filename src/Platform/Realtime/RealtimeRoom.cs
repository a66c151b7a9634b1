using System.Collections.Generic;
using System.Linq;

namespace Platform.Realtime;

/// <summary>The room this client is in, with its copy of the room's state.</summary>
public sealed class RealtimeRoom
{
    readonly RealtimeClient client;
    internal readonly SortedDictionary<int, RealtimePlayer> players = new();

    internal RealtimeRoom(RealtimeClient client, string name)
    {
        this.client = client;
        Name = name;
    }

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool PublishUserId { get; internal set; }
    public int EmptyRoomTtl { get; internal set; }
    public TypedLobby Lobby { get; internal set; } = TypedLobby.Default;
    public string[] PropertiesListedInLobby { get; internal set; } = System.Array.Empty<string>();
    public PropertyTable CustomProperties { get; internal set; } = new();
    public int MasterClientId { get; internal set; }

    bool isOpen = true;
    bool isVisible = true;

    // This device's flag writes the service has not answered yet: announcements ordered before them would
    // overwrite the newer value the copy already shows.
    internal int openWrites;
    internal int visibleWrites;

    /// <summary>
    /// Whether others can join. Setting it shows in the copy at once and always goes to the service, even when the
    /// copy already shows that value: the copy may not have heard another device's change yet.
    /// </summary>
    public bool IsOpen
    {
        get => isOpen;
        set => client.SetFlags(this, open: value, visible: null);
    }

    /// <summary>Whether the room can be found by random joins; set as <see cref="IsOpen"/>.</summary>
    public bool IsVisible
    {
        get => isVisible;
        set => client.SetFlags(this, open: null, visible: value);
    }

    internal void SetFlagsFromService(bool open, bool visible)
    {
        isOpen = open;
        isVisible = visible;
    }

    internal void ShowFlags(bool? open, bool? visible)
    {
        if (open != null) isOpen = open.Value;
        if (visible != null) isVisible = visible.Value;
    }

    /// <summary>The service's flags after a change; a flag this device is still writing keeps its newer value.</summary>
    internal void FlagsAnnounced(bool open, bool visible) => ShowFlags(openWrites == 0 ? open : null, visibleWrites == 0 ? visible : null);

    public int PlayerCount => players.Count;

    /// <summary>The members in the order they joined (the same on every device).</summary>
    public IReadOnlyList<RealtimePlayer> Players => players.Values.ToList();

    public RealtimePlayer? GetPlayer(int actorNumber) => players.TryGetValue(actorNumber, out var p) ? p : null;

    /// <summary>
    /// Writes room properties. Without expected values the copy changes and the change is announced at once.
    /// With expected values nothing changes here: the service applies the write only when every expected key
    /// still holds its expected value (a null expected value: the key must be absent), and then reports it to all.
    /// </summary>
    /// <returns>False when nothing was sent: no changes, or this client is no longer in this room.</returns>
    public bool SetCustomProperties(PropertyTable changes, PropertyTable? expected = null) =>
        client.SetRoomProperties(this, changes, expected);

    public override string ToString() => "'" + Name + "' " + PlayerCount + "/" + MaxPlayers;
}
