/*
 * Turns a request for a cash table, a tournament table or a private room into one common set of
 * fields: lobby target, filter, room properties, base name, buy-in and seats. Each Find method
 * first passes Accept, which claims the matchmaker, then checks its input against the configured
 * tables and tournaments, fills the fields and calls Start, which launches ConnectWithParams. That
 * routine takes no arguments, so the fields must be complete before Start. A request ends in
 * MatchmakingSuccess or MatchmakingFailure, and StopFinding ends it early through the latter. The
 * helpers at the end derive lobby names, filters and room options from the same fields.
 */
using System.Globalization;
using Platform.Realtime;

/// <summary>
/// Finds a room of the realtime service for a table, and a seat in it: one request at a time, reported through
/// the request's own two callbacks, exactly once and after <see cref="IsWorking"/> has been cleared. This file
/// holds the requests, what each target composes and the results; Matchmaker.Routines.cs carries a request out
/// (connection, lobby, join, creation, seat claim, clean-up).
/// </summary>
public partial class Matchmaker : MonoSingleton<Matchmaker>
{
    /// <summary>The history keeps this many of its newest lines.</summary>
    public const int HistoryLimit = 1000;

    public bool roomJoined;
    public bool roomJoinFailed;
    public readonly List<string> history = new();

    public string privateLobbyName = "priv";
    public string normalLobbyName = "normalmm";
    public string tournamentSitNGoLobbyName = "tournsng";
    public string tournamentDailyLobbyName = "tourndaily";

    /// <summary>
    /// Accept replaces both callbacks for each accepted request; the result methods invoke them but
    /// don't clear them.
    /// </summary>
    public Action? SuccessCallback;
    public Action<MatchmakingError, string>? FailureCallback;

    public PunEventDispatcher? punEventDispatcher;

    /// <summary>
    /// Must agree with the "C0", "C1" entries of roomProps, because a room created from those
    /// properties is found again by this condition. Both are composed together in each Find method.
    /// </summary>
    public string filter = "";
    /// <summary>
    /// Number of conditions in filter: 0 for a private room, 1 for a cash table or daily
    /// tournament, 2 for a sit-and-go (id and round).
    /// </summary>
    public int filterPropCount;
    /// <summary>
    /// Initial properties for a room this request may create. Every Find method that gets past its
    /// checks assigns a new table, so entries of an earlier request don't carry over.
    /// </summary>
    public PropertyTable roomProps = new();
    public string baseTableName = "";
    public long tableBuyIn;
    /// <summary>
    /// RoomSize falls back to this only while table is null.
    /// </summary>
    public int tableMaxPlayers;
    public bool playerEnteredTournamentWithHard;
    public string knownRoomName = "";
    public bool isReconnecting;

    /// <summary>
    /// Handle of the running request, kept so that StopRoutines can stop it; null again once a
    /// result is reported.
    /// </summary>
    public Coroutine? connectCoro;
    public bool errorSettingUpPlayer;
    public MatchmakingError playerSetupError;
    public string playerSetupErrorMessage = "";
    public Coroutine? cleanupCoro;
    /// <summary>
    /// StopCleaningLingeringRooms acts only while this is true and cleanupCoro is set; with either
    /// missing it leaves the clean-up alone.
    /// </summary>
    public bool watchingForLingeringRooms;
    public bool detectedServerProblem;

    /// <summary>The table of the current or last request; its room size is what random joins expect.</summary>
    public Table? table;

    /// <summary>
    /// True from Accept until a result is reported. While it is true, further requests are refused
    /// as Busy and StopFinding has something to stop.
    /// </summary>
    public bool IsWorking { get; internal set; }

    public MatchmakingTarget CurrentTarget { get; private set; } = MatchmakingTarget.PrivateRoom;

    /// <summary>Whether the device has an internet connection (the device services' connectivity check).</summary>
    public static Func<bool> isInternetConnected = Connectivity.IsInternetConnected;

    /// <summary>
    /// The callbacks registered here are removed in OnDestroyInternal; keep the two paired.
    /// </summary>
    public override void Init()
    {
        base.Init();
        Transform.SetParent(PersistentAnchor.Get());
        punEventDispatcher = CreationHelper.SpawnScriptInstance<PunEventDispatcher>(Transform);
        RegisterPunCallbacks();
    }

    public override void OnDestroyInternal()
    {
        base.OnDestroyInternal();
        UnregisterPunCallbacks();
    }

    // ---- requests ----

    /// <summary>The play-now request: the recommended table, its buy-in, any room.</summary>
    public void FindNormalGame(Action? onSuccess, Action<MatchmakingError, string>? onFailure) =>
        FindNormalGame(onSuccess, onFailure, "", -1, "", false);

    public void FindNormalGame(Action? onSuccess, Action<MatchmakingError, string>? onFailure, TableStats? tableStats, RoomStats? roomStats)
    {
        if (tableStats?.table == null)
        {
            // A request without its table: refused before the call returns, like any other unknown table.
            if (!Accept("Attempting to find normal game", onSuccess, onFailure, MatchmakingTarget.NormalGame)) return;
            MatchmakingFailure(MatchmakingError.InvalidParams, "No table found");
            return;
        }
        // Accept isn't called on this path, since the overload below calls it; a second call would
        // find IsWorking already true and refuse the request as Busy. Only the table's name is
        // passed on, so the table must also be found under that name in the configured tables.
        FindNormalGame(onSuccess, onFailure, tableStats.table.name, tableStats.buyIn, roomStats?.roomId ?? "", roomStats?.isReconnection ?? false);
    }

    /// <summary>
    /// An empty tableId means play now and takes the recommended table. A negative buyIn means the
    /// table's own buy-in. An empty knownRoomName means no particular room is asked for.
    /// </summary>
    public void FindNormalGame(Action? onSuccess, Action<MatchmakingError, string>? onFailure, string tableId, long buyIn, string knownRoomName, bool isReconnecting)
    {
        if (!Accept("Attempting to find normal game", onSuccess, onFailure, MatchmakingTarget.NormalGame)) return;
        Table? found;
        if (!string.IsNullOrEmpty(tableId))
        {
            AddHistory("Finding table: " + tableId);
            found = ProfileConfig.Data.definedTables.FirstOrDefault(t => t.name == tableId);
        }
        else
        {
            // This amount goes only into the history line; the table itself comes from
            // RecommendedTable, which isn't handed the amount.
            long amount = (long)(ProfileConfig.Vars.playNowBuyInPercent / 100f * PlayerData.GetSoftLong());
            AddHistory("Finding table with buy in: " + amount.ToString(CultureInfo.InvariantCulture));
            found = PlayTableController.RecommendedTable();
        }
        if (found == null)
        {
            MatchmakingFailure(MatchmakingError.InvalidParams, "No table found");
            return;
        }
        table = found;
        roomProps = MultiplayerPokerRoom.GetTableRoomProperties(found);
        // Same value as in the filter two lines down: for a table named t5 the room carries C0 =
        // t5 and the filter reads C0 = "t5". Changing one without the other would keep rooms
        // created here from being matched.
        roomProps["C0"] = found.name;
        filter = GetNormalFilter(found.name);
        filterPropCount = 1;
        baseTableName = "nmm_" + found.name;
        // Zero is kept as a buy-in of 0; only a negative value, such as the -1 of play now,
        // selects the table's own.
        tableBuyIn = buyIn < 0 ? found.buyIn : buyIn;
        tableMaxPlayers = found.playersMax;
        Start(knownRoomName, isReconnecting);
    }

    /// <summary>
    /// Without room stats the request carries an empty room name and isn't a reconnection.
    /// </summary>
    public void FindTournamentDailyGame(Action? onSuccess, Action<MatchmakingError, string>? onFailure, TournamentDailyStats? tournamentInfo, RoomStats? roomStats) =>
        FindTournamentDailyGame(onSuccess, onFailure, tournamentInfo, roomStats?.roomId ?? "", roomStats?.isReconnection ?? false);

    public void FindTournamentDailyGame(Action? onSuccess, Action<MatchmakingError, string>? onFailure, TournamentDailyStats? tournamentInfo, string knownRoomName, bool isReconnecting)
    {
        if (!Accept("Attempting to find tournament daily game", onSuccess, onFailure, MatchmakingTarget.TournamentDaily)) return;
        var id = tournamentInfo?.tournamentId ?? "";
        // Missing info gives a null tournament and so fails below like an unknown id. Past that
        // check tournamentInfo is known to be non-null.
        var tournament = tournamentInfo == null ? null : ProfileConfig.Data.definedTournamentsDaily.FirstOrDefault(t => t.tournamentId == id);
        if (tournament == null)
        {
            MatchmakingFailure(MatchmakingError.InvalidParams, "No tournament: " + id);
            return;
        }
        // A tournament names its table by id, so a configured tournament can still fail here when
        // no table of that name is defined.
        var found = ProfileConfig.Data.definedTables.FirstOrDefault(t => t.name == tournament.tableId);
        if (found == null)
        {
            MatchmakingFailure(MatchmakingError.InvalidParams, "No table: " + tournament.tableId);
            return;
        }
        table = found;
        roomProps = MultiplayerPokerRoom.GetTournamentTableRoomProperties(found, tournament.time);
        roomProps[MultiplayerPropertyKeys.TournamentId] = id;
        roomProps[MultiplayerPropertyKeys.TournamentType] = MultiplayerPropertyKeys.TournamentTypeDaily;
        roomProps[MultiplayerPropertyKeys.TournamentStartDate] = tournamentInfo!.dateTime;
        // The lobby column holds the tournament id, not the table name, so players are matched by
        // tournament. The start date is stored in the room but isn't part of the filter.
        roomProps["C0"] = id;
        filter = GetNormalFilter(id);
        filterPropCount = 1;
        baseTableName = "td_" + id + "_" + found.name;
        tableBuyIn = found.buyIn;
        tableMaxPlayers = found.playersMax;
        Start(knownRoomName, isReconnecting);
    }

    public void FindTournamentNormalGame(Action? onSuccess, Action<MatchmakingError, string>? onFailure, TournamentNormalStats? tournamentInfo, RoomStats? roomStats) =>
        FindTournamentNormalGame(onSuccess, onFailure, tournamentInfo, roomStats?.roomId ?? "", roomStats?.isReconnection ?? false);

    public void FindTournamentNormalGame(Action? onSuccess, Action<MatchmakingError, string>? onFailure, TournamentNormalStats? tournamentInfo, string knownRoomName, bool isReconnecting)
    {
        if (!Accept("Attempting to find tournament normal game", onSuccess, onFailure, MatchmakingTarget.TournamentSitNGo)) return;
        var id = tournamentInfo?.tournamentId ?? "";
        var tournament = tournamentInfo == null ? null : ProfileConfig.Data.definedTournamentsNormal.FirstOrDefault(t => t.tournamentId == id);
        if (tournament == null)
        {
            MatchmakingFailure(MatchmakingError.InvalidParams, "No tournament by id: " + id);
            return;
        }
        int roundIndex = tournamentInfo!.roundIndex;
        string round = roundIndex.ToString(CultureInfo.InvariantCulture);
        // Rounds count from zero: with three rounds, 0 to 2 pass and 3 is refused. The check has
        // to precede the indexing below, which would throw on such a value.
        if (roundIndex < 0 || roundIndex >= tournament.tournamentNormalRounds.Count)
        {
            MatchmakingFailure(MatchmakingError.InvalidParams, "No round: " + round + " for tournament: " + id);
            return;
        }
        var roundDef = tournament.tournamentNormalRounds[roundIndex];
        var found = ProfileConfig.Data.definedTables.FirstOrDefault(t => t.name == roundDef.tableName);
        if (found == null)
        {
            MatchmakingFailure(MatchmakingError.InvalidParams, "No table: " + roundDef.tableName + " for round: " + round + " for tournament: " + id);
            return;
        }
        table = found;
        roomProps = MultiplayerPokerRoom.GetTournamentTableRoomProperties(found, roundDef.time);
        roomProps[MultiplayerPropertyKeys.TournamentId] = id;
        roomProps[MultiplayerPropertyKeys.TournamentRound] = roundIndex;
        roomProps[MultiplayerPropertyKeys.TournamentType] = MultiplayerPropertyKeys.TournamentTypeNormal;
        roomProps["C0"] = id;
        // Stored as an int, because the filter writes the round as a bare number; C0 and C1
        // together keep different rounds of one tournament apart.
        roomProps["C1"] = roundIndex;
        playerEnteredTournamentWithHard = tournamentInfo.hard;
        filter = GetTournamentSNGFilter(id, roundIndex);
        filterPropCount = 2;
        // For tournament cup, round 1 and table t5 this gives "tsng_cup_1_t5".
        baseTableName = "tsng_" + id + "_" + round + "_" + found.name;
        tableBuyIn = found.buyIn;
        tableMaxPlayers = found.playersMax;
        Start(knownRoomName, isReconnecting);
    }

    public void FindPrivateGame(Action? onSuccess, Action<MatchmakingError, string>? onFailure, TableStats? tableStats, RoomStats? roomStats)
    {
        if (!Accept("Attempting to find priv game", onSuccess, onFailure, MatchmakingTarget.PrivateRoom)) return;
        var found = tableStats?.table;
        if (found == null)
        {
            MatchmakingFailure(MatchmakingError.InvalidParams, "Invalid table");
            return;
        }
        // A private game needs room stats, unlike the other requests, because there is no filter
        // here by which a room could be found.
        if (roomStats == null)
        {
            MatchmakingFailure(MatchmakingError.InvalidParams, "No room");
            return;
        }
        table = found;
        roomProps = MultiplayerPokerRoom.GetTableRoomProperties(found);
        filter = "";
        filterPropCount = 0;
        baseTableName = "";
        tableBuyIn = found.buyIn;
        tableMaxPlayers = found.playersMax;
        Start(roomStats.roomId ?? "", roomStats.isReconnection);
    }

    /// <summary>The steps every request shares before its composition; false when the request was refused as busy.</summary>
    bool Accept(string firstLine, Action? onSuccess, Action<MatchmakingError, string>? onFailure, MatchmakingTarget target)
    {
        AddHistory(firstLine);
        // The busy check comes before any field is written, so a refused request leaves the
        // running one's callbacks, target and clean-up state untouched.
        if (IsWorking)
        {
            ImmediateMatchmakingFailure(onFailure, MatchmakingError.Busy, "Matchmaker is busy");
            return false;
        }
        IsWorking = true;
        SuccessCallback = onSuccess;
        FailureCallback = onFailure;
        SetTarget(target);
        // A clean-up left from an earlier request is stopped before the new one begins, so that
        // the two don't run side by side.
        StopCleaningLingeringRooms();
        return true;
    }

    void SetTarget(MatchmakingTarget target)
    {
        AddHistory("Setting target: " + target);
        CurrentTarget = target;
    }

    /// <summary>
    /// Last step of each Find method. The room name and reconnect flag are set before the coroutine
    /// starts, so that it works with this request's values.
    /// </summary>
    void Start(string knownRoom, bool reconnecting)
    {
        knownRoomName = knownRoom ?? "";
        isReconnecting = reconnecting;
        connectCoro = StartCoroutine(ConnectWithParams());
    }

    /// <summary>
    /// The order matters. StopRoutines also stops a watching clean-up, so the new clean-up starts
    /// after it. The failure is reported last, because its callback may at once make a new request,
    /// whose Accept must find the clean-up already under way to be able to stop it.
    /// </summary>
    public void StopFinding()
    {
        if (!IsWorking) return;
        StopRoutines();
        StartCleanup();
        MatchmakingFailure(MatchmakingError.StoppedByUser, "Stopped by user");
    }

    public void StopCleaningLingeringRooms()
    {
        if (!watchingForLingeringRooms || cleanupCoro == null) return;
        StopCoroutine(cleanupCoro);
        cleanupCoro = null;
        watchingForLingeringRooms = false;
    }

    void StopRoutines()
    {
        if (connectCoro != null) StopCoroutine(connectCoro);
        connectCoro = null;
        StopSetup();
        StopCleaningLingeringRooms();
    }

    void StartCleanup() => cleanupCoro = StartCoroutine(CleanupAnyLingeringRoomJoins());

    // ---- results ----

    public void MatchmakingSuccess()
    {
        // Cleared before the callback runs, so that the callback can start another request without
        // being refused as Busy.
        IsWorking = false;
        connectCoro = null;
        AddHistory("Success");
        SuccessCallback?.Invoke();
    }

    public void MatchmakingFailure(MatchmakingError error, string reason)
    {
        IsWorking = false;
        connectCoro = null;
        AddHistory(FailureLine(error, reason));
        FailureCallback?.Invoke(error, reason);
    }

    /// <summary>
    /// Reports to the callback passed in, not to FailureCallback, and leaves IsWorking and
    /// connectCoro as they are: the refused caller hears of it while the running request goes on.
    /// </summary>
    public void ImmediateMatchmakingFailure(Action<MatchmakingError, string>? failureCallback, MatchmakingError error, string reason)
    {
        AddHistory(FailureLine(error, reason));
        failureCallback?.Invoke(error, reason);
    }

    static string FailureLine(MatchmakingError error, string reason) => "Failure[" + error + "]: " + reason;

    // ---- history ----

    public string GetHistoryString() => history.ToPrintableString(PrintDir.Vertical);

    public void ClearHistory() => history.Clear();

    public void AddHistory(string s)
    {
        history.Add(s);
        if (history.Count > HistoryLimit) history.RemoveRange(0, history.Count - HistoryLimit);
    }

    // ---- lobbies, filters and room options ----

    public string GetLobbyName(MatchmakingTarget target, string suffix)
    {
        // The suffix is appended directly: "normalmm" with suffix "2" gives "normalmm2", and a
        // null or empty suffix gives the plain name. An undefined target throws.
        string name = target switch
        {
            MatchmakingTarget.PrivateRoom => privateLobbyName,
            MatchmakingTarget.NormalGame => normalLobbyName,
            MatchmakingTarget.TournamentSitNGo => tournamentSitNGoLobbyName,
            MatchmakingTarget.TournamentDaily => tournamentDailyLobbyName,
            _ => throw new ArgumentOutOfRangeException(nameof(target), target, "no lobby for this target"),
        };
        return string.IsNullOrEmpty(suffix) ? name : name + suffix;
    }

    public static LobbyType GetLobbyType(MatchmakingTarget target) =>
        target == MatchmakingTarget.PrivateRoom ? LobbyType.Default : LobbyType.SqlLobby;

    /// <summary>
    /// The lobby filter: one condition per value on the columns "C0", "C1", ... joined by " AND ". A text goes
    /// between double quotes with every quote inside doubled (the service reads "" as one quote); a number bare.
    /// </summary>
    public static string GetFilter(object[] vals)
    {
        // Example: the values a"b and 2 give C0 = "a""b" AND C1 = 2. The position in the array
        // decides the column, so callers must pass values in the order in which the room's columns
        // were set.
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < vals.Length; i++)
        {
            if (i > 0) sb.Append(" AND ");
            string value = vals[i] is string text
                ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\""
                : Convert.ToString(vals[i], CultureInfo.InvariantCulture) ?? "";
            sb.Append(string.Format(CultureInfo.InvariantCulture, "C{0} = {1}", i, value));
        }
        return sb.ToString();
    }

    public static string GetNormalFilter(string tableId) => GetFilter(new object[] { tableId });

    public static string GetTournamentSNGFilter(string tournamentId, int round) => GetFilter(new object[] { tournamentId, round });

    public static string GetTournamentDailyFilter(string tournamentId) => GetFilter(new object[] { tournamentId });

    /// <summary>
    /// Writes the values under the column names GetFilter uses, by position, overwriting entries
    /// already there.
    /// </summary>
    public static void AddPropsToHashtable(PropertyTable table, params object[] vals)
    {
        for (int i = 0; i < vals.Length; i++) table["C" + i.ToString(CultureInfo.InvariantCulture)] = vals[i];
    }

    /// <summary>The size of the request's rooms: the smaller of the room limit and the table's seats.</summary>
    public int RoomSize => table != null ? MultiplayerPokerRoom.RoomSizeFor(table) : Math.Min(GameRules.maxTablePlayers, tableMaxPlayers);

    /// <summary>
    /// The properties are copied, so later changes to roomProps don't reach options already built.
    /// Tournament rooms get an empty-room lifetime of tournamentRoomTtl times 1000, so a value of
    /// 60 becomes 60000; other rooms get 0.
    /// </summary>
    public RoomOptions GetStandardRoomOptions(string[] visibleRoomProps) => new()
    {
        MaxPlayers = RoomSize,
        PublishUserId = true,
        CustomRoomProperties = roomProps.Copy(),
        CustomRoomPropertiesForLobby = visibleRoomProps,
        EmptyRoomTtl = CurrentTarget is MatchmakingTarget.TournamentSitNGo or MatchmakingTarget.TournamentDaily ? GameRules.tournamentRoomTtl * 1000 : 0,
    };
}
