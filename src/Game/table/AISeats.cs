/// <summary>
/// The room side of computer-opponent seats, run by the room's master: how many opponents a spawn case
/// adds or removes, seating them with fresh ids and identities, removing them, and refreshing their
/// personas between hands. Everything goes through room properties, which every device then follows. The
/// table controller's members of the same names call these with its room, table and tournament state.
/// </summary>
public static class AISeats
{
    public static string GetTag() => "[AISeats] ";

    /// <summary>The spawn case for the room's people and occupied seats at a table of that mode.</summary>
    public static AISpawnTable.Case? GetCurrentAISpawnCase(AISpawnTable spawnTable, MultiplayerPokerRoom room, bool tournament)
    {
        int all = room.GetPlayerCount();
        return spawnTable.FindCase(all - room.GetAICount(), all, tournament ? Table.Mode.Tournament : Table.Mode.Holdem);
    }

    /// <summary>
    /// Starts the countdown for the case, for a time drawn from its range; without a case the countdown
    /// stops. The timer itself keeps a countdown that runs for the same case.
    /// </summary>
    public static void ScheduleAIChanges(AISpawnGameTimer timer, AISpawnTable.Case? spawnCase)
    {
        if (spawnCase == null)
        {
            timer.Stop();
            return;
        }
        timer.StartTimer(RoundSpawnTime(spawnCase.minTimeUntilResolution, spawnCase.maxTimeUntilResolution), spawnCase);
    }

    /// <summary>A value drawn uniformly from min … max.</summary>
    public static float RoundSpawnTime(float min, float max) => Random.Range(min, max);

    /// <summary>
    /// How many opponents the case's change asks for now: a positive change adds that many while the room
    /// holds fewer opponents than the table's limit and opponents are enabled, and removes the ones above
    /// the limit; a negative change removes that many. A table without a limit (its id is not a number
    /// with an entry) gains nobody.
    /// </summary>
    public static int GetAICountChange(AISpawnTable.Case spawnCase, MultiplayerPokerRoom room, bool aiEnabled)
    {
        int delta = spawnCase.aiCountDelta;
        if (delta < 0)
            return delta;
        if (delta == 0)
            return 0;
        int? limit = spawnCase.GetMaxAiForTable(room.TableId);
        if (limit == null)
            return 0;
        int seated = room.GetAICount();
        if (seated > limit.Value)
            return -(seated - limit.Value);
        return aiEnabled && seated < limit.Value ? delta : 0;
    }

    /// <summary>The spawn timer's elapse: nothing without a case; otherwise the change is made in the room.</summary>
    public static void AiSpawnTimerElapsed(MultiplayerPokerRoom room, AISpawnTable.Case? spawnCase, bool aiEnabled, IntRange levelRange)
    {
        if (spawnCase == null)
            return;
        int change = GetAICountChange(spawnCase, room, aiEnabled);
        if (change > 0)
            FillRoomWithAIPlayers(room, change, "r", levelRange);
        else if (change < 0)
            RemoveRoomAIPlayers(room, -change);
    }

    /// <summary>
    /// Half the shared network time in milliseconds as a whole number, the product in single precision,
    /// kept in 0 … 2³¹ − 1 (it wraps after about 49.7 days of host time instead of leaving the range).
    /// </summary>
    public static int SeedFromNetworkTime(double networkSeconds)
    {
        float product = (float)networkSeconds * 1000f * 0.5f;
        double whole = Math.Floor((double)product);
        if (!double.IsFinite(whole))
            return 0;
        const double range = 2147483648.0;
        double wrapped = whole % range;
        if (wrapped < 0)
            wrapped += range;
        return (int)wrapped;
    }

    /// <summary>
    /// Seats up to <paramref name="count"/> opponents in the room's free seats: each attempt takes a new id
    /// "AI_" + (the room's issued count + 1), a seat, a seed and an identity ("r": a random persona); then
    /// the issued count is stored. Ids are never reused, also when an attempt finds no seat.
    /// </summary>
    public static void FillRoomWithAIPlayers(MultiplayerPokerRoom room, int count, string personaId, IntRange levelRange)
    {
        int n = Math.Min(room.MaxPlayers - room.GetPlayerCount(), count);
        int k = room.SpawnedAICount;
        int attempts = 0;
        var claimed = new List<int>();
        var names = NamesAtTheTable(room);
        for (int walked = 0; walked < room.MaxSupportedPlayers && attempts < n; walked++)
        {
            if (!string.IsNullOrEmpty(room.GetPlayerIdForSeat(walked)))
                continue;
            attempts++;
            int seed = SeedFromNetworkTime(NetworkClock.Now);
            k++;
            string id = MultiplayerPropertyKeys.AiPlayerPrefix + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int seat = SeatFor(room, id, claimed);
            if (seat == -1)
                continue;
            claimed.Add(seat);
            AIRandomer.AIPack pack = personaId == "r" ? AIRandomer.GetNext(levelRange, names) : AIRandomer.GetNext(personaId, levelRange, names);
            if (pack.name != null) names.Add(pack.name);
            room.AddAI(seat, id, pack.personaId, seed, pack.name, pack.avatarId, pack.gemIndex, pack.level, AIRandomer.GetRoundsUntilRefresh());
        }
        room.SpawnedAICount = k;
        room.ApplyChanges();
    }

    /// <summary>The names the room's seated opponents and its players carry.</summary>
    static HashSet<string> NamesAtTheTable(MultiplayerPokerRoom room)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int n = 0; n < room.MaxSupportedPlayers; n++)
        {
            string? id = room.GetPlayerIdForSeat(n);
            if (MultiplayerPokerRoom.IsPlayerAi(id) && room.GetExtraInfo(id)?.name is { Length: > 0 } name) names.Add(name);
        }
        foreach (var player in room.players)
            if (player.Player?.NickName is { Length: > 0 } nick) names.Add(nick);
        return names;
    }

    /// <summary>
    /// The seat the room offers the id; when this fill already claimed that seat (the room's copy shows a
    /// claim only once the service took it), the next free seat in the room's order that this fill has not.
    /// </summary>
    static int SeatFor(MultiplayerPokerRoom room, string id, List<int> claimed)
    {
        int seat = room.GetAvailableSeatIndexForPlayer(id);
        if (seat == -1 || !claimed.Contains(seat))
            return seat;
        if (room.GetPlayerCount() + claimed.Count >= room.MaxPlayers)
            return -1;
        var free = new List<int>();
        for (int n = 0; n < room.MaxSupportedPlayers; n++)
        {
            if (room.IsSeatFree(n) && !claimed.Contains(n))
                free.Add(n);
        }
        free.Sort(MultiplayerPokerRoom.FreeSeatComparer);
        return free.Count == 0 ? -1 : free[0];
    }

    /// <summary>Removes opponents from the seats in ascending order until <paramref name="count"/> are gone; then applies.</summary>
    public static void RemoveRoomAIPlayers(MultiplayerPokerRoom room, int count)
    {
        int removed = 0;
        for (int n = 0; n < room.MaxSupportedPlayers && removed < count; n++)
        {
            if (!MultiplayerPokerRoom.IsPlayerAi(room.GetPlayerIdForSeat(n)))
                continue;
            room.RemoveAI(n);
            removed++;
        }
        room.ApplyChanges();
    }

    /// <summary>
    /// Once per hand on the master: an opponent whose count has run out gets a random persona and a fresh
    /// count, the others count down by one. Name, avatar and seed stay. The records wait for the room's
    /// next applied changes.
    /// </summary>
    public static void HandleAIPersonaRefreshing(MultiplayerPokerRoom room, IEnumerable<string> opponentIds)
    {
        foreach (string id in opponentIds)
        {
            MultiplayerPokerActor.ExtraInfo? info = room.GetExtraInfo(id);
            if (info == null)
                continue;
            if (info.roundsUntilRefresh <= 0)
            {
                info.personaId = AIRandomer.GetPersonaId() ?? info.personaId;
                info.roundsUntilRefresh = AIRandomer.GetRoundsUntilRefresh();
            }
            else
            {
                info.roundsUntilRefresh--;
            }
            room.SetExtraInfo(id, info);
        }
    }
}
