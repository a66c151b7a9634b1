/*
 * Runs the rooms of a multiplayer service: creating, joining, random matching, leaving, kicking
 * and handing over the master role. The public methods take the locks and check the request, then
 * go through CreateLocked or JoinLocked to AddMember, or through RemoveMember, which ends in
 * RemoveRoom once a room has stayed empty long enough. Property bytes and room slots are reserved
 * from the service before a room or member is added and are given back on removal, so each early
 * return has to undo what was reserved before it. Refusals go to the peer as reply codes, not as
 * exceptions.
 */
using System;
using System.Collections.Generic;
using System.Threading;

namespace Services.Realtime;

/// <summary>
/// The rooms of one application id and game version. Clients of different versions never meet.
/// Every membership change holds this world's lock and then the room's lock, in that order.
/// </summary>
public sealed class RealtimeWorld
{
    readonly RealtimeService service;
    /// <summary>
    /// Guarded by this world's lock. Names compare ordinally, so "Arena" and "arena" are two rooms.
    /// A room listed here is also in one list of lobbies until RemoveRoom takes it out of both.
    /// </summary>
    readonly Dictionary<string, RealtimeRoom> rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by lobby name and type. CreateLocked appends, so each list runs from the oldest room
    /// to the newest.
    /// </summary>
    readonly Dictionary<(string, int), List<RealtimeRoom>> lobbies = new();
    /// <summary>
    /// Read and raised under this world's lock, so rooms are numbered 0, 1, 2 in the order they
    /// were created.
    /// </summary>
    long nextSequence;

    public RealtimeWorld(RealtimeService service, string appId, string version)
    {
        this.service = service;
        AppId = appId;
        Version = version;
    }

    public string AppId { get; }
    public string Version { get; }

    /// <summary>
    /// Called with each room a random join is about to try, before it takes the room's lock (tests: a flag
    /// change made after the room was picked). Runs on the joiner's thread while this world's lock is held.
    /// </summary>
    public Action<RealtimeRoom>? RandomJoinTrying { get; set; }

    public int RoomCount
    {
        get { lock (this) return rooms.Count; }
    }

    public RealtimeRoom? FindRoom(string name)
    {
        // The answer holds only while the lock does: the room may be emptied and removed before
        // the caller uses it.
        lock (this) return rooms.TryGetValue(name, out var room) ? room : null;
    }

    public void Create(RealtimePeer peer, int rid, string? name, RoomSettings settings,
        Dictionary<string, PropValue?> props, Dictionary<string, PropValue?> playerProps)
    {
        // The name check and the insertion share one hold of the lock, so of two peers creating
        // the same name at once the second gets GameIdAlreadyExists.
        lock (this)
        {
            name ??= Guid.NewGuid().ToString("N");
            if (rooms.ContainsKey(name))
            {
                peer.Reply(rid, RealtimeCodes.GameIdAlreadyExists, "A room of that name exists");
                return;
            }
            CreateLocked(peer, rid, name, settings, props, playerProps);
        }
    }

    public void Join(RealtimePeer peer, int rid, string name, Dictionary<string, PropValue?> playerProps)
    {
        lock (this)
        {
            // Rooms are removed under this same lock, so a room found here cannot vanish before
            // JoinLocked enters it.
            if (!rooms.TryGetValue(name, out var room))
            {
                peer.Reply(rid, RealtimeCodes.GameDoesNotExist, "Game does not exist");
                return;
            }
            JoinLocked(peer, rid, room, playerProps);
        }
    }

    public void JoinOrCreate(RealtimePeer peer, int rid, string name, RoomSettings settings,
        Dictionary<string, PropValue?> props, Dictionary<string, PropValue?> playerProps)
    {
        lock (this)
        {
            // For a room that exists, settings and props are ignored; they count only when this
            // call creates it.
            if (rooms.TryGetValue(name, out var room)) JoinLocked(peer, rid, room, playerProps);
            else CreateLocked(peer, rid, name, settings, props, playerProps);
        }
    }

    public void JoinRandom(RealtimePeer peer, int rid, string lobbyName, int lobbyType, LobbyFilter filter,
        int expectedMaxPlayers, int matchmakingMode, Dictionary<string, PropValue?> playerProps)
    {
        lock (this)
        {
            if (lobbies.TryGetValue((lobbyName, lobbyType), out var list))
            {
                // Random matching tries the rooms in a random order, which picks uniformly among those that match.
                var order = list.ToArray();
                // The shuffle works on the copy, so the lobby's own order survives. In any other
                // mode the rooms are tried oldest first, which fills early rooms before later
                // ones.
                if (matchmakingMode == 2) System.Security.Cryptography.RandomNumberGenerator.Shuffle<RealtimeRoom>(order);
                foreach (var room in order)
                {
                    RandomJoinTrying?.Invoke(room);
                    // The flags change under the room's lock alone: the room is checked and entered under it.
                    lock (room)
                    {
                        if (!room.IsOpen || !room.IsVisible || room.IsFull) continue;
                        // Zero or less means any size will do. With 4 expected, a room set to 8 is
                        // passed over even if it has space.
                        if (expectedMaxPlayers > 0 && room.Settings.MaxPlayers != expectedMaxPlayers) continue;
                        if (!filter.Matches(room.ListedValue)) continue;
                        // A room that already holds this user is skipped, whereas JoinLocked would
                        // replace the older connection.
                        if (room.Members.Exists(m => m.UserId == peer.UserId)) continue;
                        // Reserved only once a room fits, so rooms passed over need no refund. On
                        // refusal the reply has already gone out, hence the plain return.
                        if (!HoldPlayerState(peer, rid, playerProps)) return;
                        AddMember(room, peer, rid, playerProps, created: false);
                        return;
                    }
                }
            }
            // Reached when the lobby has no list or when no room in it fits.
            peer.Reply(rid, RealtimeCodes.NoRandomMatchFound, "No match found");
        }
    }

    /// <summary>
    /// This world's lock must be held and the name must be free, since rooms.Add throws on a
    /// duplicate after the reservations are made. Reserves the room's property bytes, then a room
    /// slot, then the creator's property bytes; a failure at any step gives back the earlier ones.
    /// </summary>
    void CreateLocked(RealtimePeer peer, int rid, string name, RoomSettings settings,
        Dictionary<string, PropValue?> props, Dictionary<string, PropValue?> playerProps)
    {
        long propBytes = RealtimeQuotas.Bytes(props);
        if (!service.TryHoldState(propBytes))
        {
            peer.Reply(rid, RealtimeCodes.StateBudgetExhausted, RealtimeQuotas.StateBudgetMessage);
            return;
        }
        if (!service.TryReserveRoom(peer.UserId, peer.Address, out var refusal))
        {
            service.ReleaseState(propBytes);
            peer.Reply(rid, RealtimeCodes.ServerFull, refusal);
            return;
        }
        if (!HoldPlayerState(peer, rid, playerProps))
        {
            service.ReleaseState(propBytes);
            service.ReleaseRoom(peer.UserId, peer.Address);
            return;
        }
        // The creator's id and address are kept on the room because RemoveRoom must release the
        // slot under the same pair, even if the creator left long before.
        var room = new RealtimeRoom(this, name, nextSequence++, settings) { CreatorId = peer.UserId, CreatorAddress = peer.Address, PropBytes = propBytes };
        RealtimeRoom.Apply(room.Props, props);
        rooms.Add(name, room);
        var key = (settings.LobbyName, settings.LobbyType);
        if (!lobbies.TryGetValue(key, out var list)) lobbies[key] = list = new List<RealtimeRoom>();
        list.Add(room);
        // The room can already be found by name, and TakeMaster works under the room's lock alone,
        // so this world's lock would not be enough here.
        lock (room) AddMember(room, peer, rid, playerProps, created: true);
    }

    /// <summary>
    /// This world's lock must be held; the room's lock is taken here, which keeps the order of the
    /// two.
    /// </summary>
    void JoinLocked(RealtimePeer peer, int rid, RealtimeRoom room, Dictionary<string, PropValue?> playerProps)
    {
        lock (room)
        {
            if (!room.IsOpen)
            {
                peer.Reply(rid, RealtimeCodes.GameClosed, "Game closed");
                return;
            }
            // The same account signing in again (a restarted device) takes the place of its old connection.
            var stale = room.Members.Find(m => m.UserId == peer.UserId);
            // A full room still admits a returning user, because the old connection gives up its
            // seat: with 4 of 4 present, the count goes to 3 and back to 4.
            if (room.IsFull && stale == null)
            {
                peer.Reply(rid, RealtimeCodes.GameFull, "Game full");
                return;
            }
            // Comes before the old connection is removed, so a refused join leaves that one in
            // place. Until then the bytes of both are counted.
            if (!HoldPlayerState(peer, rid, playerProps)) return;
            if (stale != null)
            {
                // Without roomStays, a user who was alone in the room would have it removed, or
                // its empty timer started, just before coming back in.
                RemoveMember(room, stale, roomStays: true);
                stale.Peer.LeftRoom(room);
                stale.Peer.Drop(RealtimeCodes.DisconnectByServerLogic);
            }
            AddMember(room, peer, rid, playerProps, created: false);
        }
    }

    /// <summary>Takes a joining player's properties from the service's budget, or refuses the join.</summary>
    bool HoldPlayerState(RealtimePeer peer, int rid, Dictionary<string, PropValue?> playerProps)
    {
        if (service.TryHoldState(RealtimeQuotas.Bytes(playerProps))) return true;
        // The refusal is answered here, so callers only undo their own reservations and return.
        peer.Reply(rid, RealtimeCodes.StateBudgetExhausted, RealtimeQuotas.StateBudgetMessage);
        return false;
    }

    /// <summary>Adds the member; its player properties are already held from the service's budget.</summary>
    void AddMember(RealtimeRoom room, RealtimePeer peer, int rid, Dictionary<string, PropValue?> playerProps, bool created)
    {
        // Numbers rise with each join and members are appended, so Members stays sorted by number.
        // RemoveMember relies on that when it picks the next master.
        var actor = new RealtimeActor(room.NextActorNumber++, peer) { PropBytes = RealtimeQuotas.Bytes(playerProps) };
        RealtimeRoom.Apply(actor.Props, playerProps);
        // The first to enter an empty room becomes master. No Master event is sent, as nobody else
        // is there to hear it.
        if (room.Members.Count == 0)
        {
            room.MasterNumber = actor.Number;
            room.MasterActiveMs = service.TimerMs;
        }
        // Disposing the timer cannot stop a callback that is already waiting for the lock; the
        // raised generation makes Expire ignore it.
        room.EmptyGeneration++;
        room.EmptyTimer?.Dispose();
        room.EmptyTimer = null;
        room.Members.Add(actor);
        peer.EnteredRoom(room, actor);
        // Queued under the room's lock, so events broadcast later under that lock follow this
        // snapshot in the joiner's queue.
        peer.Socket.Send(MessageEncoder.Encode(w =>
        {
            w.WriteNumber(WireFields.ReplyTo, rid);
            w.WriteNumber(WireFields.Code, RealtimeCodes.Ok);
            w.WriteBoolean(WireFields.Created, created);
            w.WriteNumber(WireFields.ActorNumber, actor.Number);
            room.WriteSnapshot(w, actor);
        }));
        room.Broadcast(MessageEncoder.Encode(w =>
        {
            w.WriteString(WireFields.Event, WireEvents.Join);
            room.WriteActor(w, actor, showUserId: false);
        }), except: actor);
    }

    /// <summary>Takes a peer out of its room; the room is removed or starts its empty time to live.</summary>
    public void Leave(RealtimePeer peer, RealtimeRoom room, int rid)
    {
        lock (this)
        {
            lock (room)
            {
                var actor = peer.Actor;
                // The actor may have been kicked or replaced before the locks were taken.
                // Comparing the object, not just its number, also catches a peer that is now in
                // another room, where numbers can coincide: both rooms may have an actor 1.
                if (actor == null || room.FindActor(actor.Number) != actor)
                {
                    // A rid of zero or less gets no reply, whether the leave succeeds or not.
                    if (rid > 0) peer.Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Not in a room");
                    return;
                }
                RemoveMember(room, actor);
                peer.LeftRoom(room);
                if (rid > 0) peer.Reply(rid, RealtimeCodes.Ok, "");
            }
        }
    }

    /// <summary>Master only: takes another member out of the room and closes its connection.</summary>
    public void Kick(RealtimePeer peer, RealtimeRoom room, int rid, int target)
    {
        lock (this)
        {
            lock (room)
            {
                var actor = peer.Actor;
                if (actor == null || room.FindActor(actor.Number) != actor)
                {
                    peer.Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Not in a room");
                    return;
                }
                if (room.MasterNumber != actor.Number)
                {
                    peer.Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Only the master client may close connections");
                    return;
                }
                var victim = room.FindActor(target);
                // The master cannot kick itself, so at least one member stays: RemoveMember then
                // neither ends the room nor changes the master.
                if (victim == null || victim == actor)
                {
                    peer.Reply(rid, RealtimeCodes.InvalidOperation, "No such player");
                    return;
                }
                RemoveMember(room, victim);
                victim.Peer.LeftRoom(room);
                victim.Peer.Drop(RealtimeCodes.DisconnectByServerLogic);
                peer.Reply(rid, RealtimeCodes.Ok, "");
            }
        }
    }

    /// <summary>
    /// A member takes the master role over from a master that has been silent for
    /// <see cref="RealtimeOptions.MasterSilence"/>; a master that is still at work keeps it.
    /// </summary>
    public void TakeMaster(RealtimePeer peer, RealtimeRoom room, int rid)
    {
        // The room's lock is enough, since membership and this world's dictionaries stay as they
        // are.
        lock (room)
        {
            var actor = peer.Actor;
            if (actor == null || room.FindActor(actor.Number) != actor)
            {
                peer.Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "Not in a room");
                return;
            }
            // A caller who is already master gets Ok with no change and no event.
            if (room.MasterNumber != actor.Number)
            {
                // If MasterSilence were 10 seconds and the master last active at 16000, a request
                // at 25000 is refused (9000 is less than 10000) and one at 26000 succeeds.
                if (service.TimerMs - room.MasterActiveMs < (long)service.Options.MasterSilence.TotalMilliseconds)
                {
                    peer.Reply(rid, RealtimeCodes.NotAllowedInCurrentState, "The master is not silent");
                    return;
                }
                SwitchMaster(room, actor.Number);
            }
            peer.Reply(rid, RealtimeCodes.Ok, "");
        }
    }

    /// <summary>The room's lock held: the member becomes master, and every member is told.</summary>
    void SwitchMaster(RealtimeRoom room, int number)
    {
        room.MasterNumber = number;
        // Restarts the silence clock, so the new master has the full period; if two members ask at
        // once, the second is refused.
        room.MasterActiveMs = service.TimerMs;
        room.Broadcast(MessageEncoder.Encode(w =>
        {
            w.WriteString(WireFields.Event, WireEvents.Master);
            w.WriteNumber(WireFields.Actor, number);
        }));
    }

    /// <summary>Both locks held.</summary>
    void RemoveMember(RealtimeRoom room, RealtimeActor actor, bool roomStays = false)
    {
        // Done first, because the choice of the next master and the empty check below look at
        // those who remain.
        room.Members.Remove(actor);
        service.ReleaseState(actor.PropBytes);
        // Zeroed so that the same bytes cannot be given back twice.
        actor.PropBytes = 0;
        room.Broadcast(MessageEncoder.Encode(w =>
        {
            w.WriteString(WireFields.Event, WireEvents.Leave);
            w.WriteNumber(WireFields.Actor, actor.Number);
        }));
        if (room.MasterNumber == actor.Number)
        {
            // The next master is the member who has been in the room longest (lowest actor number).
            if (room.Members.Count > 0) SwitchMaster(room, room.Members[0].Number);
            else room.MasterNumber = 0;
        }
        if (room.Members.Count > 0 || roomStays) return;
        // With no time to live the room goes at once, while both locks are still held.
        if (room.Settings.EmptyTtlMs <= 0)
        {
            RemoveRoom(room);
            return;
        }
        // The callback captures this number and fires once, as the period is infinite. Any later
        // join raises EmptyGeneration past it.
        int generation = ++room.EmptyGeneration;
        room.EmptyTimer = service.Options.Timers.CreateTimer(_ => Expire(room, generation), null, TimeSpan.FromMilliseconds(room.Settings.EmptyTtlMs), Timeout.InfiniteTimeSpan);
    }

    void Expire(RealtimeRoom room, int generation)
    {
        lock (this)
        {
            lock (room)
            {
                // A timer may act only on the emptiness it was started for. Emptied at generation
                // 4, joined at 5 and emptied again at 6, the room ignores the callback holding 4
                // and waits for the one holding 6.
                if (room.Removed || room.Members.Count > 0 || room.EmptyGeneration != generation) return;
                RemoveRoom(room);
            }
        }
    }

    /// <summary>
    /// Both locks must be held. Undoes CreateLocked: bytes, name, lobby entry and room slot. The
    /// Removed flag tells a timer callback still waiting that there is nothing left to do.
    /// </summary>
    void RemoveRoom(RealtimeRoom room)
    {
        room.Removed = true;
        service.ReleaseState(room.PropBytes);
        room.PropBytes = 0;
        room.EmptyTimer?.Dispose();
        room.EmptyTimer = null;
        rooms.Remove(room.Name);
        // Finds the list by the lobby name and type in the settings, so these must be the same as
        // when the room was created.
        if (lobbies.TryGetValue((room.Settings.LobbyName, room.Settings.LobbyType), out var list)) list.Remove(room);
        service.ReleaseRoom(room.CreatorId, room.CreatorAddress);
    }
}
