using System.Globalization;
using Platform.Realtime;

/// <summary>
/// The hand loop that every device of a room runs on its own copy of the table. The devices agree on when the
/// next hand starts (room properties the master writes), who plays it and from which seed (the parameters the
/// master sends through the server to everybody, itself included), and each human bet; everything else they
/// compute themselves. The master role is asked at every step, so a device that becomes master mid-loop takes
/// the master's steps from then on.
/// </summary>
public partial class Game
{
    public void StartGameLoop(bool isNewRound)
    {
        if (!Initialized)
        {
            if (localRoomPlayer != null)
            {
                localRoomPlayer.CurrentScene = currentSceneName;
                localRoomPlayer.Seed = MultiplayerPokerRoom.GetTimeSeed();
                localRoomPlayer.ApplyChanges();
            }
            Initialized = true;
            earlyBets.Clear();
            InitializedEvent();
        }
        if (!heartbeatCoroutineStarted)
        {
            heartbeatCoroutineStarted = true;
            StartCoroutine(HeartbeatCoroutine());
        }
        mainLoopCoroutine = StartCoroutine(MainGameLoop(isNewRound));
    }

    public IEnumerator MainGameLoop(bool isNewRound)
    {
        var room = gameRoom;
        if (room == null) yield break;
        bool startingNewRound = false;
        bool skipWaitingForRound = !isNewRound;

        var phase = Safe(() => room.ActiveGamePhase, GamePhase.NotStarted, "game phase");
        if (phase is GamePhase.NotStarted or GamePhase.StartingNew)
        {
            SetGamePhase(GamePhase.StartingNew);
            if (IsMaster)
            {
                room.RoomStartTime = NetworkClock.Now + GameRules.initialTimeToStartGame;
                room.ApplyChanges();
            }
            while (NetworkClock.Now <= Safe(() => room.RoomStartTime, 0.0, "start time"))
                yield return null;
            room.NextRoundStartTime = Safe(() => room.RoomStartTime, 0.0, "start time");
            room.NextRoundIndex = 1;
            room.ApplyChanges();
        }
        else
        {
            SetGamePhase(GamePhase.StartingNew);
        }

        while (true)
        {
            if (gamePhase == GamePhase.EndGame)
            {
                SetGamePhase(GamePhase.EndGame);
                yield break;
            }
            RefreshTournamentStatus();
            SetGamePhase(GamePhase.WaitingForNewRound);
            while (TimeUntilNextRound > 0 && !skipWaitingForRound)
                yield return null;

            SetGamePhase(GamePhase.StartingNewRound);
            bool skipCreatingNewRound = skipWaitingForRound;
            skipWaitingForRound = false;
            if (!skipCreatingNewRound)
            {
                SetGamePhase(GamePhase.WaitingForPlayers);
                RefreshPlayers(true);
                while (!HasNextRoundParams())
                {
                    yield return IsMaster ? MasterWaitForPlayers() : PeerWaitForPlayers();
                    RefreshPlayers(true);
                    if (IsMaster)
                    {
                        HandleAIPersonaRefreshing();
                        SendNextRoundParams();
                    }
                    yield return new WaitForSecondsRealtime(0.5f);
                    yield return WaitForNextRoundParams();
                    if (willLeaveGame) yield break;
                }

                startingNewRound = true;
                if (isTournament)
                {
                    if (IsMaster && string.IsNullOrEmpty(Safe(() => room.TournamentPlayersString, null, "tournament players")))
                    {
                        HandleTournamentFirstRound();
                        HandleTournamentBlindIncreases();
                    }
                    DecideTournamentStart();
                }
                RefreshTournamentStatus();
                if (!CreateNextRound()) yield break;
                CheckForAutoleave();
                if (willLeaveGame) yield break;
                nextRoundParams = null;
                HideWaitingForNewRoundPopup();
            }

            RefreshTournamentStatus();
            HideWaitingForPlayersPopup();
            var local = LocalPlayer;
            if (local != null && currentRound.GetPlayer(local.id) == null && local.cash <= 0 && !isTournament)
                ShowNoMoneyPopup();

            SetGamePhase(GamePhase.Playing);
            startedRoundCoroutine = StartCoroutine(DoRound(startingNewRound));
            yield return startedRoundCoroutine;

            SetGamePhase(GamePhase.EndRound);
            // Right after the hand the room may not hold every owner's last write of it yet; the room's seat cash
            // is taken once the next hand is announced (below), and on every seat cash change after that.
            bool replayedFinishedHand = loadedHandWasOver;
            loadedHandWasOver = false;
            if (CanSyncPlayerCash()) RefreshCash();
            else if (replayedFinishedHand && ReadNextRoundIndex() == currentRound.roundIndex + 1)
            {
                // The master's own phase is the room's, and the hands go at its pace: only another device can be behind them.
                if (!IsMaster && Safe(() => room.ActiveGamePhase, GamePhase.Playing, "game phase") is GamePhase.Playing or GamePhase.EndRound)
                {
                    // The next hand began while this device ended, from a snapshot, a hand the room had finished: the
                    // break's seat cash it would take is already under that hand's blinds. It rebuilds from the hand in play.
                    SyncFailure("hand " + (currentRound.roundIndex + 1) + " began while this device ended hand " + currentRound.roundIndex + " from a snapshot");
                    yield break;
                }
                // The room is still between hands past the announced start (the master waits for players): its seat
                // cash is the break's.
                RefreshCash();
            }

            int finished = currentRound.roundIndex;
            while (ReadNextRoundIndex() != finished + 1)
            {
                if (IsMaster) AnnounceNextRound(room, finished);
                double waitUntil = Time.RealtimeSinceStartupAsDouble + 3;
                while (ReadNextRoundIndex() != finished + 1 && Time.RealtimeSinceStartupAsDouble < waitUntil)
                    yield return null;
            }
            // Seat cash written before the announcement reached this device raised no sync then.
            if (CanSyncPlayerCash()) RefreshCash();

            local = LocalPlayer;
            if (local != null && local.cash <= 0 && !isTournament
                && (PlayerData.Soft <= 0 || !(PlayerData.AutoTopOffEnabled || PlayerData.AutoRebuyEnabled)))
                ShowNoMoneyPopup();

            ClearFinishedRoundParams(finished);
            if (localRoomPlayer != null)
            {
                localRoomPlayer.Seed = MultiplayerPokerRoom.GetTimeSeed();
                localRoomPlayer.ApplyChanges();
            }
            yield return new WaitForSecondsRealtime(1f);

            HandleTopOffs();
            if (isTournament)
            {
                if (IsMaster) HandleTournamentBlindIncreases();
                HandleTournamentRoundEnd();
            }
        }
    }

    /// <summary>The master's announcement of the next hand: its index and start time after a pause by the winners.</summary>
    void AnnounceNextRound(MultiplayerPokerRoom room, int finished)
    {
        room.NextRoundIndex = finished + 1;
        room.NextRoundStartTime = NetworkClock.Now + PauseAfterRound(currentRound.participatingPlayers.Count(p => p.winner));
        room.BettingPlayerId = null;
        room.ExpectedBetIndex = -1;
        room.ApplyChanges();
    }

    /// <summary>Seconds between hands: 1.5 per winner (at least one) plus 1.5, never below the rules' pause.</summary>
    public static float PauseAfterRound(int winnerCount) =>
        Math.Max(1.5f * Math.Max(winnerCount, 1) + 1.5f, GameRules.timeBetweenRounds);

    public IEnumerator MasterWaitForPlayers() => WaitForPlayers(true);

    public IEnumerator PeerWaitForPlayers() => WaitForPlayers(false);

    IEnumerator WaitForPlayers(bool master)
    {
        int needed = isTournament && tournamentStarted ? 0 : minPlayerCount;
        waitingForPlayersPopupTimer?.StartTimer(1.5f);
        while (GetReadyPlayerCount() < needed && !HasNextRoundParams())
        {
            yield return new WaitForSecondsRealtime(GameRules.heartbeatIntervalTime);
            if (master) KickNotLoadedPlayers();
            yield return new WaitForSecondsRealtime(0.1f);
        }
        waitingForPlayersPopupTimer?.Stop();
        HideWaitingForPlayersPopup();
    }

    public PlayerReadyResult GetPlayerOnSeatReadyStatus(int seat)
    {
        var room = gameRoom;
        if (room == null) return PlayerReadyResult.PlayerNotInRoom;
        var id = Safe(() => room.GetPlayerIdForSeat(seat), null, "seat id");
        if (string.IsNullOrEmpty(id)) return PlayerReadyResult.PlayerNotInRoom;
        if (!MultiplayerPokerRoom.IsPlayerAi(id) && !(isTournament && tournamentStarted))
        {
            var actor = room.GetPlayer(id);
            if (!IsPlayerLoaded(actor)) return PlayerReadyResult.PlayerNotLoaded;
            if (Safe(() => actor!.Seed, 0, "seed") <= 0) return PlayerReadyResult.PlayerNoSeed;
        }
        if (ReadSeatCash(seat) <= 0) return PlayerReadyResult.PlayerNoCash;
        return PlayerReadyResult.Ready;
    }

    public bool IsPlayerOnSeatReady(int seat) => GetPlayerOnSeatReadyStatus(seat) == PlayerReadyResult.Ready;

    public int GetReadyPlayerCount()
    {
        if (gameRoom == null) return 0;
        int count = 0;
        for (int n = 0; n < gameRoom.MaxSupportedPlayers; n++)
            if (IsPlayerOnSeatReady(n)) count++;
        return count;
    }

    public List<GamePlayer> GetReadyPlayers()
    {
        var ready = new List<GamePlayer>();
        if (gameRoom == null) return ready;
        for (int n = 0; n < gameRoom.MaxSupportedPlayers && n < playersInSeats.Length; n++)
        {
            var player = playersInSeats[n];
            if (player != null && IsPlayerOnSeatReady(n)) ready.Add(player);
        }
        return ready;
    }

    public bool IsPlayerLoaded(MultiplayerPokerActor? roomPlayer) =>
        roomPlayer != null && Safe(() => roomPlayer.CurrentScene, null, "scene") == currentSceneName;

    /// <summary>The master closes the connection of every member whose device has not loaded the table 6 s after joining.</summary>
    public void KickNotLoadedPlayers()
    {
        if (gameRoom == null || !IsMaster || (isTournament && tournamentStarted)) return;
        double now = NetworkClock.Now;
        foreach (var actor in gameRoom.players)
        {
            if (IsPlayerLoaded(actor) || actor.Player == null || actor.Player.IsLocal) continue;
            double joined = Safe(() => actor.RoomJoinTime, 0.0, "join time");
            if (joined > 1 && now >= joined + GameRules.timeToLoadSceneBeforeKicking)
            {
                Debug.Log(GetTag() + "closing the connection of " + actor.ID + ": the table was not loaded " + GameRules.timeToLoadSceneBeforeKicking + " s after joining");
                Client.CloseConnection(actor.Player);
            }
        }
    }

    /// <summary>
    /// The hand's seed: the average (truncated) of the seeds the ready humans published, so no single device
    /// chooses the cards; without any, <see cref="debugSeed"/> when set, else a draw near the time seed.
    /// </summary>
    public long GetNewRoundSeed(List<GamePlayer> readyPlayers)
    {
        var seeds = new List<int>();
        foreach (var player in readyPlayers)
        {
            var actor = gameRoom?.GetPlayer(player.id);
            if (actor == null) continue;
            int seed = Safe(() => actor.Seed, 0, "seed");
            if (seed > 0) seeds.Add(seed);
        }
        return SeedFromPublished(seeds);
    }

    /// <summary>
    /// The truncated average of the published seeds (summed in 64 bits), so no single device chooses the cards;
    /// without any, <see cref="debugSeed"/> when set, else a draw within 1000 of the time seed.
    /// Kept as every device of the table expects it, though a member that publishes its seed last can steer
    /// the average: the seed is a shared value, not a secret.
    /// </summary>
    public long SeedFromPublished(IReadOnlyList<int> seeds)
    {
        long sum = 0;
        foreach (int seed in seeds) sum += seed;
        if (seeds.Count > 0) return sum / seeds.Count;
        if (debugSeed > 0) return debugSeed;
        return Random.Range(MultiplayerPokerRoom.GetTimeSeed() - 1000, MultiplayerPokerRoom.GetTimeSeed() + 1000);
    }

    public RoundCreationParams CreateNextRoundParams(int seed, int dealerSeat, string[] players, string[] previousPlayers) => new()
    {
        index = gameRoom == null ? 0 : Safe(() => gameRoom.NextRoundIndex, 0, "next hand"),
        seed = seed,
        dealerSeatIndex = dealerSeat,
        players = players,
        lastRoundPlayers = previousPlayers,
    };

    public void SendNextRoundParams()
    {
        if (!IsMaster) return;
        var ready = GetReadyPlayers();
        int seed = unchecked((int)GetNewRoundSeed(ready));
        var parameters = CreateNextRoundParams(seed, currentRound.dealerSeatIndex + 1,
            ready.Select(p => p.id).ToArray(), currentRound.participatingPlayers.Select(p => p.id).ToArray());
        photonView?.Rpc(nameof(SetNextRoundParams), RpcTarget.AllViaServer, parameters.ToJson());
    }

    /// <summary>
    /// The master's round parameters. Only the member this device sees as master may send them (offline, this
    /// device); anybody else's are ignored with a warning. Parameters that do not read make the device leave.
    /// </summary>
    [RemoteCall]
    public void SetNextRoundParams(string json, RpcInfo info)
    {
        if (!Initialized) return;
        var sender = info.Sender;
        bool fromMaster = Client.OfflineMode ? sender == null || sender.IsLocal : sender != null && sender.IsMasterClient;
        if (!fromMaster)
        {
            Debug.LogWarning(GetTag() + "round parameters from " + (sender?.UserId ?? "an unknown member") + ", who is not the master, ignored");
            return;
        }
        SetNextRoundParams(json);
    }

    public void SetNextRoundParams(string json)
    {
        if (!Initialized) return;
        var parameters = RoundCreationParams.FromJson(json);
        if (parameters == null)
        {
            Debug.LogWarning(GetTag() + "round parameters that do not read; leaving the table");
            LeaveGame();
            return;
        }
        nextRoundParams = parameters;
        if (localRoomPlayer != null)
        {
            localRoomPlayer.DebugDeckSeed = parameters.seed;
            localRoomPlayer.ApplyChanges();
        }
    }

    /// <summary>After a hand: parameters of the next hand may already have arrived and stay; older ones go.</summary>
    public void ClearFinishedRoundParams(int finishedIndex)
    {
        if (nextRoundParams != null && nextRoundParams.index <= finishedIndex) nextRoundParams = null;
    }

    public bool HasNextRoundParams() => nextRoundParams != null && nextRoundParams.seed > 0;

    public void ClearNextRoundParams() => nextRoundParams = null;

    public IEnumerator WaitForNextRoundParams()
    {
        while (NetworkClock.Now - MasterHeartbeatTime() < GameRules.timeToWaitForMasterHeartbeat && !HasNextRoundParams())
            yield return null;
        if (HasNextRoundParams())
        {
            allowedHeartbeatTimeouts = GameRules.acceptableHeartbeatTimeoutLimit;
            yield break;
        }
        if (allowedHeartbeatTimeouts >= 1)
        {
            allowedHeartbeatTimeouts--;
            Debug.LogWarning(GetTag() + "no heartbeat from the master for " + GameRules.timeToWaitForMasterHeartbeat + " s; " + allowedHeartbeatTimeouts + " more silences tolerated");
            yield break;
        }
        Debug.LogWarning(GetTag() + "the master stayed silent too long; leaving the table");
        LeaveGame();
    }

    double MasterHeartbeatTime() => gameRoom == null ? 0 : Safe(() => gameRoom.MasterHeartbeat, 0.0, "heartbeat");

    /// <summary>
    /// Runs for the whole life of the table and writes the heartbeat whenever this device is the master, so a
    /// device that becomes master keeps the waiting peers at the table.
    /// </summary>
    public IEnumerator HeartbeatCoroutine()
    {
        while (true)
        {
            if (Initialized && IsMaster && gameRoom != null && Client.InRoom)
            {
                gameRoom.MasterHeartbeat = NetworkClock.Now;
                gameRoom.ApplyChanges();
            }
            else if (Initialized && gameRoom != null && Client.InRoom)
            {
                ReplaceASilentMaster(gameRoom);
            }
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>The last master heartbeat this device saw, the master that wrote it and when (network time) it saw it change.</summary>
    (double beat, int master, double seenAt) lastMasterBeat = (-1, -1, 0);

    /// <summary>
    /// A master whose heartbeat stays away (its device froze, or a member that is no device of the table became
    /// master) is replaced instead of the table emptying: once the heartbeat has not moved for
    /// <see cref="GameRules.timeToWaitForMasterHeartbeat"/> seconds, the first seated player still in the room asks
    /// the service for the master role; after twice as long any seated player does. The service hands it over only
    /// when the master has indeed written nothing to the room meanwhile.
    /// </summary>
    void ReplaceASilentMaster(MultiplayerPokerRoom room)
    {
        double now = NetworkClock.Now;
        double beat = MasterHeartbeatTime();
        int master = Client.CurrentRoom?.MasterClientId ?? -1;
        if (beat != lastMasterBeat.beat || master != lastMasterBeat.master)
        {
            lastMasterBeat = (beat, master, now);
            return;
        }
        double silent = Math.Min(now - lastMasterBeat.seenAt, now - beat);
        if (silent < GameRules.timeToWaitForMasterHeartbeat) return;
        var masterId = Client.CurrentRoom?.GetPlayer(master)?.UserId;
        string? successor = null;
        bool seated = false;
        for (int n = 0; n < room.MaxSupportedPlayers; n++)
        {
            var id = Safe(() => room.GetPlayerIdForSeat(n), null, "seat id");
            if (string.IsNullOrEmpty(id) || MultiplayerPokerRoom.IsPlayerAi(id) || id == masterId || room.GetPlayer(id) == null) continue;
            successor ??= id;
            if (id == localPlayerId) seated = true;
        }
        if (!seated || (successor != localPlayerId && silent < 2 * GameRules.timeToWaitForMasterHeartbeat)) return;
        Debug.LogWarning(GetTag() + "no heartbeat from the master for " + silent.ToString("0.#", CultureInfo.InvariantCulture) + " s; asking to take its place");
        Client.RequestMasterClient();
    }

    public void CheckForAutoleave()
    {
        if (currentRound.GetPlayer(localPlayerId) != null)
        {
            roundsWithoutParticipating = 0;
            return;
        }
        roundsWithoutParticipating++;
        if (kicksForNotParticipatingEnabled && roundsWithoutParticipating >= roundsWithoutParticipatingForKick)
        {
            Debug.Log(GetTag() + "sat out " + roundsWithoutParticipating + " hands in a row; leaving the table");
            LeaveGame();
        }
    }

    /// <summary>The hand from the parameters; false (and the table is left) when they allow none.</summary>
    public bool CreateNextRound()
    {
        var parameters = nextRoundParams;
        if (parameters == null || parameters.seed <= 0)
        {
            Debug.LogWarning(GetTag() + "no round parameters with a seed; leaving the table");
            LeaveGame();
            return false;
        }
        var ids = parameters.players ?? Array.Empty<string>();
        var roundPlayers = playersInSeats.Where(p => p != null && ids.Contains(p.id)).Select(p => p!).ToList();
        if (roundPlayers.Count == 0)
        {
            Debug.LogWarning(GetTag() + "none of the hand's players " + string.Join(",", ids) + " sits at this table; leaving the table");
            LeaveGame();
            return false;
        }
        if (currentRound.phase != RoundPhase.NotStarted)
        {
            previousRounds.Add(currentRound);
            if (previousRounds.Count > PreviousRoundsKept) previousRounds.RemoveRange(0, previousRounds.Count - PreviousRoundsKept);
        }
        var round = new GameRound();
        round.Setup(parameters.index, roundPlayers, parameters.dealerSeatIndex, (parameters.lastRoundPlayers ?? Array.Empty<string>()).ToList());
        round.deck.SetRNGState(parameters.seed, 0);
        currentRound = round;
        loadedHandWasOver = false;
        Debug.Log(GetTag() + "hand " + parameters.index.ToString(CultureInfo.InvariantCulture)
            + " seed " + parameters.seed.ToString(CultureInfo.InvariantCulture)
            + " dealer " + round.dealerSeatIndex.ToString(CultureInfo.InvariantCulture)
            + " players " + string.Join(",", round.participatingPlayers.Select(p => p.id)));
        return true;
    }
}
