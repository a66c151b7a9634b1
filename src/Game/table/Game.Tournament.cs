/// <summary>
/// Tournament play at the table. At the first hand the master locks the seats, records who plays and keeps every
/// human's name and avatar in the room; between hands the master raises the blinds on a schedule spread over the
/// tournament's time; after every hand the players without chips get their places (recorded by the master in
/// the room, so every device sees them) and the game ends when at most one player has chips. Each device tells
/// the profile's tournament flow its own player's start (once per table visit, only when no game is recorded)
/// and final place (once per table). Places handed to the flows count from 0; places in the room's seats from 1.
/// </summary>
public partial class Game
{
    /// <summary>Whether this table visit has decided on reporting the tournament start (at its first hand).</summary>
    public bool tournamentStartDecided;

    /// <summary>Whether the local player's final place went to the tournament flow at this table.</summary>
    public bool tournamentPlaceReported;

    public void RefreshTournamentStatus()
    {
        var room = gameRoom;
        tournamentStarted = room != null
            && Safe(() => room.IsInTournamentMode, false, "tournament mode")
            && Safe(() => room.PlayersLocked, false, "players lock");
    }

    /// <summary>The master at the first hand: seats locked and hidden, players recorded with their identities, no more opponents spawned.</summary>
    public void HandleTournamentFirstRound()
    {
        var room = gameRoom;
        if (room == null) return;
        tournamentStarted = true;
        room.TournamentPlayersString = string.Join(",", nextRoundParams?.players ?? Array.Empty<string>());
        room.PlayersLocked = true;
        room.IsVisible = false;
        foreach (var player in players)
            if (!player.isAi && !MultiplayerPokerRoom.IsPlayerAi(player.id))
                room.SetExtraInfo(player.id, GetExtraInfoFromPlayer(player));
        room.ApplyChanges();
        StopAISpawnTimer();
        Debug.Log(GetTag() + "tournament started with " + room.TournamentPlayersString);
    }

    /// <summary>
    /// The master between hands: once the increase time has passed the blind level rises (to at most the last
    /// level) and the blind becomes the table blind times the level's multiplier; while levels are left, a
    /// passed (or first) increase time is moved on by the level's share of the tournament time.
    /// </summary>
    public void HandleTournamentBlindIncreases()
    {
        var room = gameRoom;
        if (room == null) return;
        int level = TournamentBlinds.ClampLevel(Safe(() => room.TournamentBlindLevel, 1, "blind level"));
        double increaseTime = Safe(() => room.TournamentBlindIncreaseTime, 0.0, "blind increase time");
        double now = NetworkClock.Now;
        if (increaseTime < now && increaseTime > 1.0)
        {
            if (level < GameRules.variableBlindsMaxLevel)
            {
                long tableBlind = Safe(() => room.TableBlind, table.stakes, "table blind");
                long blind = TournamentBlinds.Blind(tableBlind, level + 1);
                level += 1;
                room.TournamentBlind = blind;
                room.TournamentBlindLevel = level;
                Debug.Log(GetTag() + "blinds rise to level " + level + ": " + blind);
            }
            room.ApplyChanges();
        }
        if (level >= GameRules.variableBlindsMaxLevel) return;
        if (increaseTime < now)
        {
            int minutes = Safe(() => room.TournamentTime, 0, "tournament time");
            room.TournamentBlindIncreaseTime = now + TournamentBlinds.WaitAfterLevel(minutes, level);
            room.ApplyChanges();
        }
    }

    /// <summary>
    /// Every device after a hand: places for those who went out, the end of the game when one player or none is
    /// left. The room's changes go out before the local player's place is reported (a normal result leaves the room).
    /// </summary>
    public void HandleTournamentRoundEnd()
    {
        var room = gameRoom;
        if (room == null) return;
        var left = players.Where(p => p.cash > 0).ToList();
        var local = LocalPlayer;
        int? localPlace = null;
        bool recorded = false;
        foreach (var player in players)
        {
            if (player.cash != 0) continue;
            int seatPlace = SeatPlace(room, player);
            if (seatPlace == 0 && IsMaster)
            {
                room.SetTournamentPlaceForSeat(player.seatIndex, left.Count + 1);
                recorded = true;
            }
            // The master's record of this place may reach a device before the device ends the hand itself.
            if (player == local) localPlace = seatPlace > 0 ? seatPlace - 1 : left.Count;
        }
        if (left.Count <= 1)
        {
            SetGamePhase(GamePhase.EndGame);
            if (left.Count == 1)
            {
                var winner = left[0];
                if (IsMaster)
                {
                    room.SetTournamentPlaceForSeat(winner.seatIndex, 1);
                    recorded = true;
                }
                if (winner == local && string.IsNullOrEmpty(Safe(() => room.TournamentWinner, null, "tournament winner")))
                {
                    room.TournamentWinner = winner.id;
                    recorded = true;
                    localPlace = 0;
                }
            }
        }
        if (recorded) room.ApplyChanges();
        if (localPlace != null) ReportTournamentPlace(localPlace.Value);
    }

    int SeatPlace(MultiplayerPokerRoom room, GamePlayer player) =>
        player.seatIndex >= 0 && player.seatIndex < GameRules.maxTablePlayers ? Safe(() => room.GetTournamentPlaceForSeat(player.seatIndex), 0, "tournament place") : 0;

    public MultiplayerPokerActor.ExtraInfo GetExtraInfoFromPlayer(GamePlayer player) => new()
    {
        name = player.nickName,
        avatarId = player.avatarId,
        gemIndex = player.gemIndex,
        level = player.level,
        facebookId = player.facebookId,
    };

    bool IsDailyTournament => gameRoom != null && Safe(() => gameRoom.TournamentType, null, "tournament type") == MultiplayerPropertyKeys.TournamentTypeDaily;

    /// <summary>At the first hand of this table visit: the start goes to the flow only when the profile records no game in progress.</summary>
    public void DecideTournamentStart()
    {
        if (tournamentStartDecided) return;
        tournamentStartDecided = true;
        if (string.IsNullOrEmpty(PlayerData.RoomId)) ReportTournamentStart();
        else Debug.Log(GetTag() + "a tournament game is recorded (" + PlayerData.RoomId + "); its start is not reported again");
    }

    public void ReportTournamentStart()
    {
        var roomStats = new RoomStats { roomId = gameRoom?.Name ?? "" };
        if (IsDailyTournament)
        {
            if (TournamentDailyController.instance != null) TournamentDailyController.instance.StartRoomTournamentDaily(CreateTournamentDailyStats(), roomStats);
            else Debug.LogWarning(GetTag() + "no daily tournament controller to tell the start");
        }
        else if (TournamentNormalController.instance != null) TournamentNormalController.instance.RoomStartedTournamentNormal(CreateTournamentNormalStats(), roomStats);
        else Debug.LogWarning(GetTag() + "no normal tournament controller to tell the start");
    }

    /// <summary>The local player's final place (0 is the winner) to the flow, once per table.</summary>
    public void ReportTournamentPlace(int place)
    {
        if (tournamentPlaceReported) return;
        tournamentPlaceReported = true;
        Debug.Log(GetTag() + "the local player finished the tournament at place " + place);
        if (IsDailyTournament)
        {
            var stats = CreateTournamentDailyStats();
            stats.place = place;
            if (TournamentDailyController.instance != null) TournamentDailyController.instance.TournamentDailyResult(stats);
            else Debug.LogWarning(GetTag() + "no daily tournament controller to tell the place");
        }
        else
        {
            var stats = CreateTournamentNormalStats();
            stats.place = place;
            if (TournamentNormalController.instance != null) TournamentNormalController.instance.TournamentNormalResult(stats);
            else Debug.LogWarning(GetTag() + "no normal tournament controller to tell the place");
        }
    }

    public TournamentDailyStats CreateTournamentDailyStats() => new()
    {
        tournamentId = Safe(() => gameRoom?.TournamentId, null, "tournament id") ?? "",
        dateTime = Safe(() => gameRoom?.TournamentStartDate, null, "tournament date") ?? "",
        place = 0,
    };

    public TournamentNormalStats CreateTournamentNormalStats() => new()
    {
        tournamentId = Safe(() => gameRoom?.TournamentId, null, "tournament id") ?? "",
        roundIndex = Math.Max(0, Safe(() => gameRoom?.TournamentRound ?? 0, 0, "tournament round")),
        hard = localRoomPlayer != null && Safe(() => localRoomPlayer.PaidHardForTournament, false, "hard entry"),
        place = 0,
    };
}

/// <summary>The tournament blind schedule, held inside its levels and the 64-bit range.</summary>
public static class TournamentBlinds
{
    static int[] M => GameRules.variableBlindsMultipliers;

    /// <summary>A level read from a room, held within 1..the last level.</summary>
    public static int ClampLevel(int level) => Math.Clamp(level, 1, GameRules.variableBlindsMaxLevel);

    /// <summary>The blind at a level: the table blind times the level's multiplier, saturated instead of wrapping.</summary>
    public static long Blind(long tableBlind, int level)
    {
        long multiplier = M[ClampLevel(level) - 1];
        if (tableBlind > long.MaxValue / multiplier) return long.MaxValue;
        if (tableBlind < long.MinValue / multiplier) return long.MinValue;
        return tableBlind * multiplier;
    }

    /// <summary>
    /// Seconds from reaching a level to the next increase: the tournament minutes ÷ the last multiplier × the
    /// step between the multipliers mirrored to the level × 60, in single precision. A negative time counts as 0.
    /// </summary>
    public static double WaitAfterLevel(int minutes, int level)
    {
        int l = ClampLevel(level);
        if (l >= GameRules.variableBlindsMaxLevel) return 0;
        int last = GameRules.variableBlindsMaxLevel - 1;
        float factor = (float)Math.Max(0, minutes) / M[last] * (M[last + 1 - l] - M[last - l]) * 60f;
        return factor;
    }
}
