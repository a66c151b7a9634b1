using Platform.Realtime;

/// <summary>
/// A buffered, typed view of one realtime room. Setters fill the pending buffer; one <see cref="ApplyChanges()"/>
/// sends it in a single write (optionally guarded by expected values); getters read the client's copy only.
/// </summary>
public class MultiplayerRoom
{
    protected readonly RealtimeRoom? room;
    protected PropertyTable dirtyProps = new();

    public MultiplayerRoom(RealtimeRoom? room) => this.room = room;

    /// <summary>The client's copy of the room's custom properties (empty without a room).</summary>
    public PropertyTable Properties => room?.CustomProperties ?? new PropertyTable();

    public bool IsValid => room != null;

    public bool IsCurrent(RealtimeRoom? other) => other != null && ReferenceEquals(room, other);

    public bool IsOpen
    {
        get => room?.IsOpen ?? false;
        set { if (room != null) room.IsOpen = value; }
    }

    public bool IsVisible
    {
        get => room?.IsVisible ?? false;
        set { if (room != null) room.IsVisible = value; }
    }

    public bool IsFull => room != null && room.PlayerCount == room.MaxPlayers;

    public int MaxPlayers => room?.MaxPlayers ?? 0;

    public string Name => room?.Name ?? "";

    public string? CreatedDate
    {
        get => Properties.GetString(MultiplayerPropertyKeys.CreatedDate);
        set => Set(MultiplayerPropertyKeys.CreatedDate, value);
    }

    public string? Version
    {
        get => Properties.GetString(MultiplayerPropertyKeys.Version);
        set => Set(MultiplayerPropertyKeys.Version, value);
    }

    public bool HasAnyCustomProperties => Properties.Values.Any(v => v != null);

    public bool HasAnyChanges => dirtyProps.Count > 0;

    /// <summary>Buffers a value (none deletes the key on apply); the last value set before an apply wins.</summary>
    protected void Set(string key, object? value) => dirtyProps[key] = value;

    public void ClearCustomProperties()
    {
        foreach (var (key, value) in Properties)
            if (value != null) dirtyProps[key] = null;
    }

    /// <summary>The current values of the given keys that the copy holds; absent keys are left out.</summary>
    public PropertyTable GetPropertySubset(params string[] keys)
    {
        var subset = new PropertyTable();
        var properties = Properties;
        foreach (var key in keys)
            if (properties.TryGetValue(key, out var value)) subset[key] = value;
        return subset;
    }

    /// <summary>
    /// Expected values for a guarded write of the given keys: what the copy holds now, and for a key the copy
    /// lacks, the expectation that it is still absent, so a write by another device in between is caught.
    /// </summary>
    public PropertyTable GetExpectedValues(params string[] keys)
    {
        var expected = new PropertyTable();
        var properties = Properties;
        foreach (var key in keys) expected[key] = properties.TryGetValue(key, out var value) ? value : null;
        return expected;
    }

    /// <summary>Sends the buffer in one plain write; nothing when it is empty.</summary>
    public void ApplyChanges()
    {
        if (dirtyProps.Count == 0) return;
        var changes = dirtyProps;
        dirtyProps = new PropertyTable();
        room?.SetCustomProperties(changes);
    }

    /// <summary>
    /// Sends the buffer in one write that the service applies only when every expected key still holds its
    /// expected value. The buffer is emptied at once; the outcome shows later in the copy.
    /// Everything in the buffer stands or falls with the guard: <see cref="ApplyGuarded"/> guards only a claim's own keys.
    /// </summary>
    public void ApplyChanges(PropertyTable expected)
    {
        if (dirtyProps.Count == 0) return;
        var changes = dirtyProps;
        dirtyProps = new PropertyTable();
        room?.SetCustomProperties(changes, expected);
    }

    /// <summary>
    /// A guarded claim: whatever the buffer already holds goes first as its own plain write; then the changes that
    /// <paramref name="claim"/> buffers go in one write that the service applies only while the guarded keys still
    /// hold what this device sees of them now (a key the copy lacks must still be absent). A lost claim loses only
    /// its own changes, and the copy shows none of them before the service has taken them.
    /// </summary>
    public void ApplyGuarded(string[] guardedKeys, Action claim)
    {
        ApplyChanges();
        var expected = GetExpectedValues(guardedKeys);
        claim();
        ApplyChanges(expected);
    }
}
