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

    /// <summary>Whether others can join; setting it goes to the service at once.</summary>
    public bool IsOpen
    {
        get => isOpen;
        set
        {
            if (isOpen == value) return;
            isOpen = value;
            client.SendFlags(open: value, visible: null);
        }
    }

    /// <summary>Whether the room can be found by random joins; setting it goes to the service at once.</summary>
    public bool IsVisible
    {
        get => isVisible;
        set
        {
            if (isVisible == value) return;
            isVisible = value;
            client.SendFlags(open: null, visible: value);
        }
    }

    internal void SetFlagsFromService(bool open, bool visible)
    {
        isOpen = open;
        isVisible = visible;
    }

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
