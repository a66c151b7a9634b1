using Platform.Realtime;

/// <summary>
/// The table controller: one per device in the table scene, on the object that carries the realtime view.
/// Every device of a room runs its own copy of the table; the room's properties are the shared truth and the
/// room's master decides each hand's parameters. The class is split by subject:
/// <list type="bullet">
/// <item>Game.cs: the data, the table events, the start sequence with the loader hand-shake, the room preparation
/// and the rules;</item>
/// <item>Game.Loop.cs: the hand loop; it owns the routine handles (<see cref="mainLoopCoroutine"/> and
/// <see cref="startedRoundCoroutine"/> are started there, <see cref="startedBettingCoroutine"/> by the hand in
/// Game.Hand.cs), which only <c>KillEverything</c> (Game.Players.cs) and the snapshot load (Game.Snapshots.cs)
/// stop and clear;</item>
/// <item>Game.Hand.cs: one hand: the blinds, the deal, the betting rounds and the end of the hand;</item>
/// <item>Game.Bets.cs: bets and their one order across devices, and the call price;</item>
/// <item>Game.Showdown.cs: the winners, the division of the pots and the crediting;</item>
/// <item>Game.Players.cs: the seated players kept in step with the room's seats, table cash, the table's popups
/// and leaving the table;</item>
/// <item>Game.Snapshots.cs: the published snapshots, the resynchronisation from them and the debug operations;</item>
/// <item>Game.AI.cs: the computer opponents; Game.Hooks.cs: their strength calculations;</item>
/// <item>Game.TopOffs.cs: refilling stacks between hands; Game.Tips.cs: tips; Game.Tournament.cs: tournament
/// play;</item>
/// <item>PlayerMetaReporter.cs: the table creates its reporter of the player's statistics and winner lines.</item>
/// </list>
/// </summary>
public partial class Game : MonoBehaviour, IQueuedBetTable
{
    /// <summary>The room of the table played without a realtime service.</summary>
    public const string OfflineRoomName = "OfflineDebug";

    /// <summary>The table played in the offline room.</summary>
    public const string OfflineTableId = "1";

    /// <summary>Earlier hands kept for inspection; older ones are dropped.</summary>
    public const int PreviousRoundsKept = 100;

    public GamePhase gamePhase = GamePhase.NotStarted;
    public List<GamePlayer> players = new();
    public GamePlayer?[] playersInUISeats = new GamePlayer?[GameRules.maxTablePositions];
    public GamePlayer?[] playersInSeats = new GamePlayer?[GameRules.maxTablePlayers];
    public string? bettingPlayerId;
    public int bettingPlayerIndex;
    public string? waitingForBettingPlayerId;
    public CardHandEvaluator handEvaluator = new();
    public Table table = NewDebugTable();
    public Table debugTable = NewDebugTable();
    public GameRound currentRound = new();
    public RoundCreationParams? nextRoundParams;
    public bool debugSkipOneBetLoop;
    public bool manualAITurns;
    public int debugLocalPlayerSeatIndex;
    public List<GameRound> previousRounds = new();
    public Coroutine? mainLoopCoroutine, startedRoundCoroutine, startedBettingCoroutine;
    public bool heartbeatCoroutineStarted;
    public MultiplayerPokerRoom? gameRoom;
    public string localPlayerId = "Local_Player";
    public RealtimeView? photonView;
    public MultiplayerPokerActor? localRoomPlayer;
    public string currentSceneName = "";
    public int minPlayerCount = 2;
    public double betTimeMax = 30.0;
    public double betTimeSafetyOffset = 1.0;
    public double remainingBetTime;
    public bool betTimeoutEnabled = true;
    public GameTimer? syncTimeoutTimer;
    public float cardDealTime = 2.0f;
    public bool firstRoundEventSent;
    public int autofoldsInRowCount;
    public int autofoldsForKick = 3;
    public bool kicksForAutofoldsEnabled;
    public bool allowBuyIns = true;
    public int roundsWithoutParticipating;
    public int roundsWithoutParticipatingForKick = 3;
    public bool kicksForNotParticipatingEnabled;
    public int allowedHeartbeatTimeouts = GameRules.acceptableHeartbeatTimeoutLimit;
    public bool snapshotIsDirty;
    public bool isTournament;
    public bool tournamentStarted;
    public bool isFastForwarding;
    public bool willLeaveGame;
    public bool leavingGameVoluntarily;
    public Popup? waitingForPlayersPopup, waitingForNewRoundPopup, noMoneyPopup, connectionFailPopup;
    public GameTimer? waitingForPlayersPopupTimer;
    public QueuedBetActor? queuedBetActor;

    /// <summary>A fixed hand seed used when no ready player has published one, when above 0 (tests and debugging).</summary>
    public int debugSeed = -1;

    public bool Initialized { get; set; }

    // ---- the table events; each starts with an empty handler and is raised without a check ----

    public event Action NewRoundStartedEvent = delegate { };
    public event Action PlayerCardsDealtEvent = delegate { };
    public event Action<List<Card>, bool> CommunityCardsDealtEvent = delegate { };
    public event Action<long> PotValueChangedEvent = delegate { };
    public event Action<string> PlayerTurnEndedEvent = delegate { };
    public event Action<string> PlayerTurnStartedEvent = delegate { };
    public event Action<string> PlayerReceivedCardsEvent = delegate { };
    public event Action RoundEndedEvent = delegate { };
    public event Action PlayersRefreshedEvent = delegate { };
    public event Action FirstRoundReadyEvent = delegate { };
    public event Action<bool> WillLeaveGameEvent = delegate { };
    public event Action FastForwardingFinishedEvent = delegate { };
    public event Action<string> WillAutofoldEvent = delegate { };
    public event Action InitializedEvent = delegate { };
    public event Action<string, int, bool> TipEvent = delegate { };

    // ---- properties ----

    public GameRound CurrentRound => currentRound;
    public bool IsTournament => isTournament;
    public string? CurrentBettingPlayerId => bettingPlayerId;
    public string? WaitingForBettingPlayerId => waitingForBettingPlayerId;
    public double BetTimeMax => betTimeMax;
    public double RemainingBetTime => remainingBetTime;
    public GamePlayer? LocalPlayer => players.FirstOrDefault(p => p.isLocalPlayer);
    public MultiplayerPokerActor? LocalRoomPlayer => localRoomPlayer;
    public bool BuyInsAllowed => allowBuyIns;
    public MultiplayerPokerRoom? GameRoom => gameRoom;
    public bool FastForwarding => isFastForwarding;
    public CardHandEvaluator HandEvaluator => handEvaluator;
    public GameTimer? SyncTimeoutTimer => syncTimeoutTimer;
    public int AutofoldsInRowCount => autofoldsInRowCount;

    /// <summary>Seconds until the announced next hand; infinite while the room still names the current hand.</summary>
    public float TimeUntilNextRound
    {
        get
        {
            var room = gameRoom;
            if (room == null || ReadNextRoundIndex() == currentRound.roundIndex) return float.PositiveInfinity;
            try
            {
                return (float)(room.NextRoundStartTime - NetworkClock.Now);
            }
            catch (InvalidCastException e)
            {
                Debug.LogWarning(GetTag() + "the room's next hand start is unreadable (" + e.Message + "); the hand starts now");
                return 0;
            }
        }
    }

    /// <summary>The room's next hand index (read each frame while waiting, so without a closure); unreadable reads as 0.</summary>
    int ReadNextRoundIndex()
    {
        if (gameRoom == null) return 0;
        try
        {
            return gameRoom.NextRoundIndex;
        }
        catch (InvalidCastException e)
        {
            Debug.LogWarning(GetTag() + "the room's next hand index is unreadable (" + e.Message + "); read as 0");
            return 0;
        }
    }

    /// <summary>The big blind: the room's tournament blind at a tournament table, else the room's table blind.</summary>
    public long CurrentBlindValue
    {
        get
        {
            var room = gameRoom;
            if (room == null) return table.stakes;
            return Safe(() => isTournament ? room.TournamentBlind : room.TableBlind, table.stakes, "blind");
        }
    }

    public static string GetTag() => "[Game] ";

    static Table NewDebugTable() => new("DebugTable", 50, 1000)
    {
        buyInMax = 2000,
        playersMax = 10,
        mode = Table.Mode.Holdem,
        speed = Table.Speed.Normal,
        aiLevelRange = new IntRange(5, 250),
    };

    static RealtimeClient Client => RealtimeNetwork.Client;

    /// <summary>Whether this device is the room's master now (offline it always is).</summary>
    public static bool IsMaster => Client.OfflineMode || Client.IsMasterClient;

    // ---- life in the table scene ----

    protected override void Awake()
    {
        photonView = GetComponent<RealtimeView>();
        MultiplayerRoomMonitor.RoomLeftEvent += OnRoomLeft;
        MultiplayerRoomMonitor.PhotonConnectionFailureEvent += PhotonConnectionFailure;
    }

    protected override void Start() => StartCoroutine(StartSequence());

    IEnumerator StartSequence()
    {
        yield return InitServices();
        currentSceneName = SceneManager.ActiveSceneName;

        var loader = FindObjectOfType<GameLoader>();
        if (loader != null)
        {
            loader.sceneInitialized = true;
            while (loader != null)
                yield return null;
        }

        syncTimeoutTimer = NewTimer("SyncTimeoutTimer");
        syncTimeoutTimer.Elapsed += SyncTimeoutTriggered;
        CreateAISpawnTimer();
        waitingForPlayersPopupTimer = NewTimer("WaitingForPlayersTimer");
        waitingForPlayersPopupTimer.Elapsed += ShowWaitingForPlayersPopup;
        var actorObject = new GameObject("QueuedBetActor");
        actorObject.Transform.SetParent(Transform, false);
        queuedBetActor = actorObject.AddComponent<QueuedBetActor>();
        queuedBetActor.Setup(this);
        CreatePlayerMetaReporter();

        if (!Client.InRoom && !Global.allowDebugRoomCreation)
        {
            if (connectionFailPopup == null) connectionFailPopup = PopupContent.CreateConnectionFailurePopup();
            LeaveGame();
            yield break;
        }

        if (!Client.InRoom)
        {
            // The realtime client refuses offline mode while it is connected.
            yield return GoOffline();
        }
        localRoomPlayer = MultiplayerPokerActor.GetLocal();
        PrepareGameRoom(localRoomPlayer);
        RefreshRules();

        MultiplayerRoomMonitor.PlayersChangedEvent += OnPlayersChanged;
        MultiplayerRoomMonitor.PlayersCashChangedEvent += OnPlayersCashChanged;
        PopupContentLinks.LeaveTable = LeaveGame;

        RefreshPlayers(false);
        RefreshCash();
        // The "Waiting for players" box comes only from a wait that lasts (the wait's own timer): a table whose
        // opponents are there at once, or a hand in play being joined, never shows it.

        if (gameRoom != null && gameRoom.ActiveGamePhase != GamePhase.NotStarted)
        {
            SyncAndStartGame();
        }
        else
        {
            RefreshPlayers(true);
            StartGameLoop(true);
        }
        PlayerData.OnLevelUp += LocalPlayerLevelUpdated;
    }

    /// <summary>Ends any connection (waiting until it is closed) so the client can switch to offline mode.</summary>
    static IEnumerator GoOffline()
    {
        var client = Client;
        while (!client.OfflineMode && client.State != ClientState.Disconnected)
        {
            if (client.State != ClientState.Disconnecting) client.Disconnect();
            yield return null;
        }
        client.OfflineMode = true;
    }

    GameTimer NewTimer(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        return go.AddComponent<GameTimer>();
    }

    bool startupTimedOut;

    void OnStartupTimeOut() => startupTimedOut = true;

    /// <summary>
    /// The game's services, when the table is the first scene (no loading screen ran): a login that fails (no
    /// network yet, the host down) is tried again once the network is there, as the loading screen does after its
    /// time-out, until the long-lived controllers exist.
    /// </summary>
    IEnumerator InitServices()
    {
        startupTimedOut = false;
        Loader.TimeOut += OnStartupTimeOut;
        StartCoroutine(Global.Init());
        while (!Global.initialized)
        {
            if (startupTimedOut)
            {
                startupTimedOut = false;
                Debug.Log(GetTag() + "start-up timed out; the login is tried again once the network is there");
                while (!Loader.isInternetConnected()) yield return null;
                yield return new WaitForSecondsRealtime(Loader.MinVersionCheckInterval);
                yield return Global.Init();
            }
            yield return null;
        }
        Loader.TimeOut -= OnStartupTimeOut;
    }

    protected override void Update()
    {
        if (!snapshotIsDirty) return;
        snapshotIsDirty = false;
        SaveSnapshot();
    }

    protected override void OnDestroy()
    {
        Loader.TimeOut -= OnStartupTimeOut;
        MultiplayerRoomMonitor.RoomLeftEvent -= OnRoomLeft;
        MultiplayerRoomMonitor.PhotonConnectionFailureEvent -= PhotonConnectionFailure;
        MultiplayerRoomMonitor.PlayersChangedEvent -= OnPlayersChanged;
        MultiplayerRoomMonitor.PlayersCashChangedEvent -= OnPlayersCashChanged;
        PlayerData.OnLevelUp -= LocalPlayerLevelUpdated;
        if (syncTimeoutTimer != null) syncTimeoutTimer.Elapsed -= SyncTimeoutTriggered;
        if (waitingForPlayersPopupTimer != null) waitingForPlayersPopupTimer.Elapsed -= ShowWaitingForPlayersPopup;
        DestroyAISpawnTimer();
        if (PopupContentLinks.LeaveTable == (Action)LeaveGame) PopupContentLinks.LeaveTable = PopupContentLinks.NoTableToLeave;
    }

    // ---- room preparation and rules ----

    /// <summary>The view of the current room, or the offline room seated with the local player.</summary>
    public void PrepareGameRoom(MultiplayerPokerActor localRoomPlayer)
    {
        var client = Client;
        if (client.InRoom && !client.OfflineMode)
        {
            gameRoom = new MultiplayerPokerRoom(client.CurrentRoom);
            localPlayerId = localRoomPlayer.ID ?? localPlayerId;
            RefreshTable();
            return;
        }

        RefreshTable(OfflineTableId);
        if (!client.InRoom)
            client.JoinOrCreateRoom(OfflineRoomName, new RoomOptions { MaxPlayers = GameRules.maxTablePlayers, PublishUserId = true }, TypedLobby.Default);
        gameRoom = new MultiplayerPokerRoom(client.CurrentRoom);
        localRoomPlayer.OverrideID(localPlayerId);
        gameRoom.SetPlayerIdForSeat(debugLocalPlayerSeatIndex, localPlayerId);
        gameRoom.SetPlayerCashForSeat(debugLocalPlayerSeatIndex, table.buyIn);
        gameRoom.TableId = table.name;
        gameRoom.TableBuyin = table.buyIn;
        gameRoom.TableBlind = table.stakes;
        gameRoom.ApplyChanges();
        gameRoom.RefreshPlayers();
        FillRoomWithAIPlayers("r");
        // The scenes "MultiMenu" and "Game" are not part of this game: leaving always has the first menu to go to.
        if (string.IsNullOrEmpty(Global.menuSceneName)) Global.menuSceneName = MenuFirstIterationScene.Name;
    }

    /// <summary>The table definition the room names, or the fallback definition.</summary>
    public void RefreshTable() => RefreshTable(gameRoom == null ? null : Safe(() => gameRoom.TableId, null, "table id"));

    public void RefreshTable(string? tableId)
    {
        var defined = GameData.Instance.definedTables.FirstOrDefault(t => t.name == tableId);
        table = defined ?? debugTable;
    }

    public void RefreshRules()
    {
        RefreshTable();
        isTournament = table.mode != Table.Mode.Holdem;
        allowBuyIns = table.mode == Table.Mode.Holdem;
        minPlayerCount = table.mode == Table.Mode.Tournament ? Math.Min(table.playersMax, GameRules.maxTablePlayers) : 2;
        RefreshMaxBetTime();
        kicksForAutofoldsEnabled = !isTournament;
        kicksForNotParticipatingEnabled = !isTournament;
    }

    public void RefreshMaxBetTime()
    {
        var vars = GameData.Instance.globalVars;
        betTimeMax = table.speed == Table.Speed.Fast ? vars.turnTimeFast : vars.turnTimeNormal;
    }

    /// <summary>Stores the phase; the master also publishes it to the room at once.</summary>
    public void SetGamePhase(GamePhase phase)
    {
        gamePhase = phase;
        if (gameRoom == null || !IsMaster) return;
        gameRoom.ActiveGamePhase = phase;
        gameRoom.ApplyChanges();
    }

    /// <summary>Whether the room's seat is empty or held by that id; the table view asks it of its seats.</summary>
    public bool IsPlayerCurrent(int seat, string id)
    {
        if (gameRoom == null) return false;
        var seatId = Safe(() => gameRoom.GetPlayerIdForSeat(seat), null, "seat id");
        return string.IsNullOrEmpty(seatId) || seatId == id;
    }

    /// <summary>
    /// A room value read with a fallback: a value of the wrong type written by another member is reported and
    /// read as the fallback, never thrown into the table's routines.
    /// </summary>
    static T Safe<T>(Func<T> read, T fallback, string what)
    {
        try
        {
            return read();
        }
        catch (InvalidCastException e)
        {
            Debug.LogWarning(GetTag() + "the room's " + what + " is unreadable (" + e.Message + "); read as " + (fallback?.ToString() ?? "none"));
            return fallback;
        }
    }
}
