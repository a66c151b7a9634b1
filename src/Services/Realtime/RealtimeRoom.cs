using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Threading;

namespace Services.Realtime;

/// <summary>One member of a room.</summary>
public sealed class RealtimeActor
{
    public RealtimeActor(int number, RealtimePeer peer)
    {
        Number = number;
        Peer = peer;
    }

    public int Number { get; }
    public RealtimePeer Peer { get; }
    public string UserId => Peer.UserId;
    public string Nick => Peer.Nick;
    public Dictionary<string, PropValue> Props { get; } = new(StringComparer.Ordinal);

    /// <summary>Bytes of <see cref="Props"/> held from the service's budget (the room's lock held).</summary>
    public long PropBytes;
}

/// <summary>
/// A room held in memory. Every change of a room is made under its lock, and every message the change causes
/// is queued to the members inside that lock, so all members see one order of events.
/// Membership changes also hold the world's lock (taken first).
/// </summary>
public sealed class RealtimeRoom
{
    public RealtimeRoom(RealtimeWorld world, string name, long sequence, RoomSettings settings)
    {
        World = world;
        Name = name;
        Sequence = sequence;
        Settings = settings;
        IsOpen = settings.IsOpen;
        IsVisible = settings.IsVisible;
    }

    public RealtimeWorld World { get; }
    public string Name { get; }
    public long Sequence { get; }
    public RoomSettings Settings { get; }

    /// <summary>The account that created the room; its share of live rooms counts the room until it is removed.</summary>
    public string CreatorId { get; init; } = "";

    /// <summary>The address the room was created from; its share of live rooms counts the room until it is removed.</summary>
    public string CreatorAddress { get; init; } = "";
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public Dictionary<string, PropValue> Props { get; } = new(StringComparer.Ordinal);

    /// <summary>Bytes of <see cref="Props"/> held from the service's budget (the room's lock held).</summary>
    public long PropBytes;
    public List<RealtimeActor> Members { get; } = new();
    public int MasterNumber { get; set; }

    /// <summary>When (ms of the service's timers) the master last wrote the room's properties, made a call or became master.</summary>
    public long MasterActiveMs { get; set; }
    public int NextActorNumber { get; set; } = 1;
    public bool Removed { get; set; }
    public ITimer? EmptyTimer { get; set; }
    public int EmptyGeneration { get; set; }

    public bool IsFull => Settings.MaxPlayers > 0 && Members.Count >= Settings.MaxPlayers;

    /// <summary>A lobby-listed property's scalar value for filters; null when not listed or absent.</summary>
    public object? ListedValue(string key)
    {
        if (Array.IndexOf(Settings.Listed, key) < 0) return null;
        return Props.TryGetValue(key, out var value) ? value.Scalar : null;
    }

    public RealtimeActor? FindActor(int number)
    {
        foreach (var member in Members)
            if (member.Number == number) return member;
        return null;
    }

    public void Broadcast(byte[] message, RealtimeActor? except = null)
    {
        foreach (var member in Members)
            if (member != except) member.Peer.Socket.Send(message);
    }

    public void WriteSnapshot(Utf8JsonWriter writer, RealtimeActor viewer)
    {
        writer.WriteStartObject(WireFields.Room);
        writer.WriteString(WireFields.Name, Name);
        writer.WriteString(WireFields.Lobby, Settings.LobbyName);
        writer.WriteNumber(WireFields.LobbyType, Settings.LobbyType);
        writer.WriteNumber(WireFields.Max, Settings.MaxPlayers);
        writer.WriteBoolean(WireFields.Open, IsOpen);
        writer.WriteBoolean(WireFields.Visible, IsVisible);
        writer.WriteBoolean(WireFields.PublishUserIds, Settings.PublishUserIds);
        writer.WriteNumber(WireFields.Ttl, Settings.EmptyTtlMs);
        writer.WriteStartArray(WireFields.Listed);
        foreach (var key in Settings.Listed) writer.WriteStringValue(key);
        writer.WriteEndArray();
        writer.WritePropertyName(WireFields.RoomProps);
        PropValue.WriteTable(writer, Nullable(Props));
        writer.WriteNumber(WireFields.Master, MasterNumber);
        writer.WriteStartArray(WireFields.Players);
        foreach (var member in Members)
        {
            writer.WriteStartObject();
            WriteActor(writer, member, member == viewer);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    public void WriteActor(Utf8JsonWriter writer, RealtimeActor actor, bool showUserId)
    {
        writer.WriteNumber(WireFields.Actor, actor.Number);
        if (showUserId || Settings.PublishUserIds) writer.WriteString(WireFields.UserId, actor.UserId);
        writer.WriteString(WireFields.Nick, actor.Nick);
        writer.WritePropertyName(WireFields.Props);
        PropValue.WriteTable(writer, Nullable(actor.Props));
    }

    public static IEnumerable<KeyValuePair<string, PropValue?>> Nullable(Dictionary<string, PropValue> table)
    {
        foreach (var (key, value) in table) yield return new KeyValuePair<string, PropValue?>(key, value);
    }

    /// <summary>Applies changes (null deletes) to a property table.</summary>
    public static void Apply(Dictionary<string, PropValue> table, Dictionary<string, PropValue?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value == null) table.Remove(key);
            else table[key] = value;
        }
    }
}

/// <summary>The options a room is created with.</summary>
public sealed record RoomSettings(
    string LobbyName,
    int LobbyType,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    bool PublishUserIds,
    int EmptyTtlMs,
    string[] Listed);
