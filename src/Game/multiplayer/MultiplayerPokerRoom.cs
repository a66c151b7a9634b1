using System.Globalization;
using Platform.Realtime;
using K = MultiplayerPropertyKeys;

/// <summary>
/// The typed view of a poker table's room: every room key, the seat map and its seat search, computer
/// opponents' seats with their identity records, the purge of seats whose players left, and the builders of
/// a new room's initial properties. Setters buffer; nothing reaches the room before the holder applies.
/// </summary>
public class MultiplayerPokerRoom : MultiplayerRoom
{
    public static readonly string[] lobbyListedProperties = { K.TableId, K.TableBuyin, K.Version };

    public List<MultiplayerPokerActor> players = new();
    public int maxSupportedPlayers;

    public MultiplayerPokerRoom(RealtimeRoom? room) : base(room)
    {
        maxSupportedPlayers = GameRules.maxTablePositions;
        RefreshPlayers();
    }

    public static string GetTag() => "[MultiplayerPokerRoom] ";

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- typed room properties ----

    public double MasterHeartbeat { get => Properties.GetDouble(K.MasterHeartbeat, 0); set => Set(K.MasterHeartbeat, value); }
    public int SpawnedAICount { get => Properties.GetInt(K.SpawnedAICount, 0); set => Set(K.SpawnedAICount, value); }
    public GamePhase ActiveGamePhase { get => (GamePhase)Properties.GetInt(K.GamePhase, 0); set => Set(K.GamePhase, (int)value); }
    public RoundPhase ActiveRoundPhase { get => (RoundPhase)Properties.GetInt(K.RoundPhase, 0); set => Set(K.RoundPhase, (int)value); }
    public string? BettingPlayerId { get => Properties.GetString(K.BettingPlayerId); set => Set(K.BettingPlayerId, value); }
    public string? LastBettingPlayerId { get => Properties.GetString(K.LastBettingPlayerId); set => Set(K.LastBettingPlayerId, value); }
    public double BettingPlayerStartTime { get => Properties.GetDouble(K.BettingPlayerStartTime, 0); set => Set(K.BettingPlayerStartTime, value); }
    public double BettingPlayerEndTime { get => Properties.GetDouble(K.BettingPlayerEndTime, 0); set => Set(K.BettingPlayerEndTime, value); }
    public int ExpectedBetIndex { get => Properties.GetInt(K.ExpectedBetIndex, 0); set => Set(K.ExpectedBetIndex, value); }
    public string? TableId { get => Properties.GetString(K.TableId); set => Set(K.TableId, value); }
    public long TableBuyin { get => Properties.GetLong(K.TableBuyin, 0); set => Set(K.TableBuyin, value); }
    public long TableBlind { get => Properties.GetLong(K.TableBlind, 0); set => Set(K.TableBlind, value); }
    public double RoomStartTime { get => Properties.GetDouble(K.RoomStartTime, 0); set => Set(K.RoomStartTime, value); }
    public int NextRoundIndex { get => Properties.GetInt(K.NextRoundIndex, 0); set => Set(K.NextRoundIndex, value); }
    public double NextRoundStartTime { get => Properties.GetDouble(K.NextRoundStartTime, 0); set => Set(K.NextRoundStartTime, value); }
    public bool IsInTournamentMode { get => Properties.GetBool(K.TournamentMode); set => Set(K.TournamentMode, value); }
    public string? TournamentPlayersString { get => Properties.GetString(K.TournamentPlayers); set => Set(K.TournamentPlayers, value); }
    public string? TournamentId { get => Properties.GetString(K.TournamentId); set => Set(K.TournamentId, value); }
    public int TournamentTime { get => Properties.GetInt(K.TournamentTime, 0); set => Set(K.TournamentTime, value); }
    public int TournamentRound { get => Properties.GetInt(K.TournamentRound, 0); set => Set(K.TournamentRound, value); }
    public long TournamentBlind { get => Properties.GetLong(K.TournamentBlind, 0); set => Set(K.TournamentBlind, value); }
    public int TournamentBlindLevel { get => Properties.GetInt(K.TournamentBlindLevel, 0); set => Set(K.TournamentBlindLevel, value); }
    public double TournamentBlindIncreaseTime { get => Properties.GetDouble(K.TournamentBlindTime, 0); set => Set(K.TournamentBlindTime, value); }
    public string? TournamentType { get => Properties.GetString(K.TournamentType); set => Set(K.TournamentType, value); }
    public string? TournamentWinner { get => Properties.GetString(K.TournamentWinner); set => Set(K.TournamentWinner, value); }
    public string? TournamentStartDate { get => Properties.GetString(K.TournamentStartDate); set => Set(K.TournamentStartDate, value); }
    public bool PlayersLocked { get => Properties.GetBool(K.PlayersLocked); set => Set(K.PlayersLocked, value); }
    public string? ActiveGameState { get => Properties.GetString(K.ActiveGameState); set => Set(K.ActiveGameState, value); }
    public long ActiveGameStateChecksum { get => Properties.GetLong(K.ActiveGameStateChecksum, 0); set => Set(K.ActiveGameStateChecksum, value); }
    public int MaxSupportedPlayers => maxSupportedPlayers;

    // ---- seats ----

    public string? GetPlayerIdForSeat(int n) => Properties.GetString(K.GetIdKeyForSeat(n));
    public void SetPlayerIdForSeat(int n, string id) => Set(K.GetIdKeyForSeat(n), id);
    public void ClearPlayerIdForSeat(int n) => Set(K.GetIdKeyForSeat(n), "");
    public void ClearPlayer(int n) => ClearPlayerIdForSeat(n);
    public string? GetPreviousIdForSeat(int n) => Properties.GetString(K.GetPrevIdKeyForSeat(n));
    public void SetPreviousIdForSeat(int n, string id) => Set(K.GetPrevIdKeyForSeat(n), id);
    public void ClearPreviousIdForSeat(int n) => Set(K.GetPrevIdKeyForSeat(n), "");

    public int GetPlayerSeat(string? id)
    {
        for (int n = 0; n < maxSupportedPlayers; n++)
            if (GetPlayerIdForSeat(n) == id) return n;
        return -1;
    }

    public long GetPlayerCashForSeat(int n) => Properties.GetLong(K.SeatCashPrefix + N(n), 0);
    public void SetPlayerCashForSeat(int n, long cash) => Set(K.SeatCashPrefix + N(n), cash);
    /// <summary>Buffers the copy's value plus delta: two changes before one apply do not add up.</summary>
    public void ChangePlayerCashForSeat(int n, long delta) => Set(K.SeatCashPrefix + N(n), GetPlayerCashForSeat(n) + delta);
    public void ClearPlayerCashForSeat(int n) => Set(K.SeatCashPrefix + N(n), null);

    public int GetTournamentPlaceForSeat(int n) => Properties.GetInt(K.SeatPlacePrefix + N(n), 0);

    /// <summary>
    /// Buffers a tournament place like every other setter: the next apply publishes it to every device of the
    /// room, this one included, so no device shows a place that the others and the service do not hold.
    /// </summary>
    public void SetTournamentPlaceForSeat(int n, int place) => Set(K.SeatPlacePrefix + N(n), place);

    public int GetPlayerCount()
    {
        int count = 0;
        for (int n = 0; n < maxSupportedPlayers; n++)
            if (!string.IsNullOrEmpty(GetPlayerIdForSeat(n))) count++;
        return count;
    }

    public int GetAICount()
    {
        int count = 0;
        for (int n = 0; n < maxSupportedPlayers; n++)
            if (IsPlayerAi(GetPlayerIdForSeat(n))) count++;
        return count;
    }

    /// <summary>The first seat that holds the id, or that is empty and was last claimed by it; -1 when none.</summary>
    public int GetPreviousSeatIndexForPlayer(string? id)
    {
        for (int n = 0; n < maxSupportedPlayers; n++)
            if (IsOwnSeat(n, id)) return n;
        return -1;
    }

    bool IsOwnSeat(int n, string? id)
    {
        var seatId = GetPlayerIdForSeat(n);
        return seatId == id || (string.IsNullOrEmpty(seatId) && GetPreviousIdForSeat(n) == id);
    }

    /// <summary>
    /// The player's own or previous seat; else, while the room holds fewer players than its maximum, the first
    /// free seat in the order 0, 2, 4, 6, 8, 1, 3, 5, 7 (in a locked room only never-claimed seats are free; a seat
    /// held for a player who may come back is not free); else -1.
    /// </summary>
    public int GetAvailableSeatIndexForPlayer(string? id)
    {
        int own = -1;
        var free = new List<int>();
        for (int n = 0; n < maxSupportedPlayers; n++)
        {
            if (own < 0 && IsOwnSeat(n, id)) own = n;
            if (IsSeatFree(n)) free.Add(n);
        }
        if (own >= 0) return own;
        if (free.Count > 0 && GetPlayerCount() < MaxPlayers)
        {
            free.Sort(FreeSeatComparer);
            return free[0];
        }
        return -1;
    }

    /// <summary>
    /// Whether a newcomer may take seat n: nobody sits there, and in a locked room nobody ever did; a seat a human
    /// player left is held for his return while the menu still offers it (<see cref="SeatHoldSeconds"/> after the
    /// master saw him go).
    /// </summary>
    public bool IsSeatFree(int n)
    {
        if (!string.IsNullOrEmpty(GetPlayerIdForSeat(n))) return false;
        var previous = GetPreviousIdForSeat(n);
        if (string.IsNullOrEmpty(previous)) return true;
        if (PlayersLocked) return false;
        return !IsHeldForReturn(n, previous);
    }

    /// <summary>Whether a newcomer would find a seat (<see cref="IsSeatFree"/>) in the room.</summary>
    public bool HasFreeSeat => Enumerable.Range(0, maxSupportedPlayers).Any(IsSeatFree);

    bool IsHeldForReturn(int n, string previous)
    {
        if (IsPlayerAi(previous) || players.Any(p => p.ID == previous)) return false;
        double left = GetSeatLeftTime(n);
        return left > 0 && NetworkClock.Now - left < SeatHoldSeconds;
    }

    /// <summary>
    /// How long a seat stays held for the player who left it: the time within which the menu offers the return
    /// (the record is refreshed at least every 30 s before the leave), and half a minute more for the way back.
    /// </summary>
    public double SeatHoldSeconds
    {
        get
        {
            int minutes = IsInTournamentMode ? ProfileConfig.Vars.tournamentReconnectionTimeMax : ProfileConfig.Vars.normalReconnectionTimeMax;
            return Math.Max(0, minutes) * 60.0 + 30.0;
        }
    }

    public double GetSeatLeftTime(int n) => Properties.GetDouble(K.SeatLeftPrefix + N(n), 0);

    /// <summary>Even seats before odd ones, then by number.</summary>
    public static int FreeSeatComparer(int a, int b)
    {
        bool aEven = a % 2 == 0, bEven = b % 2 == 0;
        if (aEven != bEven) return aEven ? -1 : 1;
        return a.CompareTo(b);
    }

    /// <summary>Rebuilds <see cref="players"/> from the room's members; unless locked, queues clearing of offline seats.</summary>
    public void RefreshPlayers()
    {
        if (room == null) return;
        players = room.Players.Select(p => new MultiplayerPokerActor(p)).ToList();
        if (!PlayersLocked) PurgeOfflineSeats();
    }

    /// <summary>
    /// Buffers "" for every human seat whose player is not among <see cref="players"/>, with the time he was seen
    /// gone (the seat is held for his return from then on); "pseat_" and "seatcash_" stay.
    /// </summary>
    public void PurgeOfflineSeats()
    {
        for (int n = 0; n < maxSupportedPlayers; n++)
        {
            var id = GetPlayerIdForSeat(n);
            if (string.IsNullOrEmpty(id) || IsPlayerAi(id)) continue;
            if (players.Any(p => p.ID == id)) continue;
            ClearPlayerIdForSeat(n);
            Set(K.SeatLeftPrefix + N(n), NetworkClock.Now);
        }
    }

    public MultiplayerPokerActor? GetPlayer(string? id) => players.FirstOrDefault(p => p.ID == id);

    public bool ArePlayersDirty()
    {
        if (room == null) return false;
        var current = room.Players;
        return current.Count != players.Count || current.Any(p => !players.Any(q => q.ID == p.UserId));
    }

    public void RebuildPlayerList()
    {
        int count = room?.PlayerCount ?? 0;
        for (int n = 0; n < maxSupportedPlayers; n++)
            Set(K.GetIdKeyForSeat(n), n < count && n < players.Count ? players[n].ID ?? "" : "");
    }

    public void CleanupRoom()
    {
        for (int n = 0; n < maxSupportedPlayers; n++)
        {
            if (!string.IsNullOrEmpty(GetPlayerIdForSeat(n))) continue;
            ClearPreviousIdForSeat(n);
            ClearPlayerCashForSeat(n);
        }
    }

    // ---- computer opponents ----

    public static bool IsPlayerAi(string? id) => !string.IsNullOrEmpty(id) && id.StartsWith(K.AiPlayerPrefix, StringComparison.Ordinal);

    public static bool IsPlayerAi(MultiplayerActor? player) => player != null && IsPlayerAi(player.ID);

    /// <summary>
    /// Seats a computer opponent with a guarded write of its own keys: it fails as a whole when the seat was taken
    /// meanwhile. Other changes already buffered are sent before it as a plain write and do not depend on it.
    /// </summary>
    public void AddAI(int seat, string id, string? persona, int seed, string? nickname, string? avatarId, int gemIndex, int level, int roundsUntilRefresh)
    {
        var info = new MultiplayerPokerActor.ExtraInfo
        {
            personaId = persona,
            seed = seed,
            avatarId = avatarId,
            name = nickname,
            gemIndex = gemIndex,
            level = level,
            roundsUntilRefresh = roundsUntilRefresh,
        };
        ApplyGuarded(new[] { K.GetIdKeyForSeat(seat), K.GetPrevIdKeyForSeat(seat) }, () =>
        {
            SetPlayerIdForSeat(seat, id);
            SetPreviousIdForSeat(seat, id);
            SetExtraInfo(id, info);
            long buyIn = TableBuyin;
            SetPlayerCashForSeat(seat, buyIn > 0 ? buyIn : 1000);
        });
    }

    public void SetExtraInfo(string id, MultiplayerPokerActor.ExtraInfo info) => Set(K.ExtraInfoPrefix + id, new PropertyTable
    {
        ["p"] = info.personaId,
        ["s"] = info.seed,
        ["a"] = info.avatarId,
        ["n"] = info.name,
        ["g"] = info.gemIndex,
        ["l"] = info.level,
        ["r"] = info.roundsUntilRefresh,
        ["f"] = info.facebookId,
    });

    public MultiplayerPokerActor.ExtraInfo? GetExtraInfo(string? id)
    {
        if (id == null || !Properties.TryGetValue(K.ExtraInfoPrefix + id, out var value) || value is not PropertyTable table) return null;
        return new MultiplayerPokerActor.ExtraInfo
        {
            personaId = table.GetString("p"),
            seed = table.GetInt("s", 0),
            avatarId = table.GetString("a"),
            name = table.GetString("n"),
            gemIndex = table.GetInt("g", 0),
            level = table.GetInt("l", 0),
            facebookId = table.GetString("f"),
            roundsUntilRefresh = table.GetInt("r", 5),
        };
    }

    public void ClearExtraInfo(string id) => Set(K.ExtraInfoPrefix + id, null);

    public void RemoveAI(int n)
    {
        var id = GetPlayerIdForSeat(n);
        if (GetExtraInfo(id) == null) return;
        ClearPlayerIdForSeat(n);
        ClearExtraInfo(id!);
    }

    public void RemoveAI(string id)
    {
        int seat = GetPlayerSeat(id);
        if (seat != -1) RemoveAI(seat);
    }

    public void RemoveAllAI()
    {
        for (int n = 0; n < maxSupportedPlayers; n++)
            if (IsPlayerAi(GetPlayerIdForSeat(n))) RemoveAI(n);
    }

    // ---- builders ----

    /// <summary>
    /// The maximum player count of a table's rooms: the smaller of the room limit and the table's seats. Rooms are
    /// created with it and random joins must expect the same count, or tables of fewer seats never meet.
    /// </summary>
    public static int RoomSizeFor(Table table) => Math.Min(GameRules.maxTablePlayers, table.playersMax);

    /// <summary>Half the network time in milliseconds, as a whole number; a random seed once that passes the int range.</summary>
    public static int GetTimeSeed()
    {
        double t = NetworkClock.Now * 1000 * 0.5;
        if (t > int.MaxValue) return Random.Range(100, int.MaxValue);
        return (int)Math.Floor((float)t);
    }

    public static PropertyTable GetBasicRoomProperties() => new()
    {
        [K.Version] = BuildTimeData.GetLongVersion(),
        [K.CreatedDate] = DateTime.UtcNow.ToLocalTime().ToString(CultureInfo.CurrentCulture),
    };

    public static PropertyTable GetTableRoomProperties(Table table)
    {
        var props = GetBasicRoomProperties();
        props[K.TableId] = table.name;
        props[K.TableBlind] = (long)table.stakes;
        props[K.TableBuyin] = table.buyIn;
        for (int n = 0; n < GameRules.maxTablePositions; n++)
        {
            props[K.GetIdKeyForSeat(n)] = "";
            props[K.GetPrevIdKeyForSeat(n)] = "";
        }
        props[K.BettingPlayerId] = null;
        props[K.ExpectedBetIndex] = -1;
        return props;
    }

    public static PropertyTable GetTournamentTableRoomProperties(Table table, int time)
    {
        var props = GetTableRoomProperties(table);
        props[K.TournamentMode] = true;
        props[K.TournamentBlind] = (long)table.stakes;
        props[K.TournamentBlindLevel] = 1;
        props[K.TournamentTime] = time;
        return props;
    }
}
