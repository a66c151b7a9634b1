/// <summary>
/// Plays one computer-controlled seat. Every device of the room runs its own copy for every computer seat
/// and enters the same bets from the same shared state, so no move is ever sent: each turn rebuilds the
/// generator from the seat's seed, the hand's number and the hand's next bet index, and the draws of a turn
/// always come in the same order (thinking time, raise limit, bluff roll; then, from the rebuilt generator,
/// the raise tier). The decisions live in AIPlayer.Decisions.cs, the snapshot state in AIPlayer.Snapshot.cs.
/// </summary>
public partial class AIPlayer : MonoBehaviour
{
    /// <summary>The table the opponent sits at.</summary>
    public IAITable? game;

    public AIPersona? persona;

    /// <summary>The seat's player id.</summary>
    public string id = "";

    /// <summary>Base thinking time in seconds.</summary>
    public float roundTime = 5f;

    public int roundTimePercentMin = 20;

    /// <summary>Upper bound of the thinking-time percentage, excluded.</summary>
    public int roundTimePercentMax = 80;

    /// <summary>Most raises allowed in the current betting phase.</summary>
    public int raisesLimit;

    public int raisesCount;

    /// <summary>The phase in which the raise limit was last drawn.</summary>
    public RoundPhase raisesCountPhase = RoundPhase.NotStarted;

    /// <summary>The opponent plays from the bluff tables until the next hand starts.</summary>
    public bool isBluffing;

    public string currentBluffTable = "";
    public AIBehaviourPreflop? bluffPreflopBeh;
    public AIBehaviourAfterPreflop? bluffAfterPreflopBeh;
    public AIBehaviourRaiseTable? bluffRaiseTable;

    public GameState gameState = new GameState();

    /// <summary>The opponent's generator; rebuilt at every turn.</summary>
    public BetterRandom random = new BetterRandom();

    /// <summary>True while the thinking-time wait runs.</summary>
    public bool waitingToMove;

    /// <summary>The hand's next bet index when the current turn began.</summary>
    public int nextMoveIndex;

    /// <summary>Step signal of the manual debug mode.</summary>
    public bool advanceToken;

    /// <summary>The configuration the opponent reads; the game's own unless a test or the arena hands another.</summary>
    public GameData? data;

    /// <summary>The seed published with the seat (the generator's seed before any mixing).</summary>
    int seed;

    /// <summary>The hand whose turn began last, and the hand and bet index of the last move made.</summary>
    GameRound? turnRound;
    GameRound? movedRound;
    int movedIndex = -1;

    bool resetSubscribed;
    bool autofoldSubscribed;
    Coroutine? turnRoutine;

    public AIPlayer()
    {
        seed = random.Seed;
    }

    public string GetTag() => "[AIPlayer/" + id + "] ";

    /// <summary>
    /// A new opponent for a computer seat on an object of its own under <paramref name="parent"/> (the
    /// table), with persona "1" until the room's record of the seat is applied.
    /// </summary>
    public static AIPlayer Create(Transform? parent, IAITable game, string id, GameData? data = null)
    {
        AIPlayer player = CreationHelper.SpawnScriptInstance<AIPlayer>(parent);
        player.GameObject.Name = id;
        player.game = game;
        player.id = id;
        player.data = data;
        player.SetPersona("1");
        return player;
    }

    /// <summary>The persona and seed the room's record of the seat gives (every device applies the same record).</summary>
    public void ApplyRoomRecord(MultiplayerPokerActor.ExtraInfo info)
    {
        if (persona == null || persona.id != info.personaId)
            SetPersona(info.personaId);
        if (info.seed != seed)
            SetRNGData(info.seed);
    }

    GameData Data => data ?? GameData.Instance;

    public int RNGSeed => seed;

    public int RNGState => random.State;

    public bool AutoAdvance => game == null || !game.ManualAITurns;

    /// <summary>The table waits for this player's bet.</summary>
    public bool CanMakeMove() => game != null && game.WaitingForBettingPlayerId == id;

    /// <summary>
    /// The persona of that id; an id that names no persona gives the first persona defined (with a warning),
    /// and none when no persona is defined (the opponent then folds or checks).
    /// </summary>
    public void SetPersona(string? personaId)
    {
        GameData config = Data;
        AIPersona? found = personaId == null ? null : config.GetAIPersona(personaId);
        if (found == null)
        {
            AIPersonaDefinition? first = config.aiPersonas.FirstOrDefault();
            Debug.LogWarning(GetTag() + "no persona \"" + personaId + "\"; playing "
                + (first == null ? "without one (fold or check)" : "persona \"" + first.id + "\""));
            found = first == null ? null : config.GetAIPersona(first);
        }
        persona = found;
    }

    /// <summary>The seat's seed from the room; the generator keeps as many draws as it had made.</summary>
    public void SetRNGData(int seed) => SetRNGData(seed, random.State);

    public void SetRNGData(int seed, int state)
    {
        this.seed = seed;
        random = new BetterRandom(seed, state);
    }

    /// <summary>
    /// The generator's seed for a turn of a hand: the seat's seed mixed with the hand's number, so that the
    /// same bet index in another hand draws other numbers. Always in 0 … 2³¹ − 1; hand 0 keeps the seed.
    /// </summary>
    public static int TurnSeed(int seatSeed, int roundIndex) =>
        (int)(((uint)seatSeed ^ unchecked((uint)roundIndex * 0x9E3779B1u)) & 0x7FFFFFFFu);

    protected override void Start()
    {
        GlobalVars vars = Data.globalVars;
        roundTimePercentMin = vars.aiTurnTimePercentMin;
        roundTimePercentMax = vars.aiTurnTimePercentMax;
        turnRoutine = StartCoroutine(TurnRoutine());
        if (game != null && !autofoldSubscribed)
        {
            game.WillAutofoldEvent += OnWillAutofold;
            autofoldSubscribed = true;
        }
    }

    protected override void OnDisable()
    {
        // A bluff must not outlive the hand even while the opponent is switched off.
        if (isBluffing)
            SubscribeBluffReset();
    }

    protected override void OnDestroy()
    {
        if (game != null && autofoldSubscribed)
            game.WillAutofoldEvent -= OnWillAutofold;
        autofoldSubscribed = false;
        UnsubscribeBluffReset();
    }

    public void Delete() => Destroy(GameObject);

    /// <summary>Stops every routine of the opponent (leaving the table, debug step back).</summary>
    public void DebugStopPlayer()
    {
        StopAllCoroutines();
        turnRoutine = null;
        waitingToMove = false;
    }

    /// <summary>Starts the turn routine again.</summary>
    public void DebugStartPlayer()
    {
        DebugStopPlayer();
        turnRoutine = StartCoroutine(TurnRoutine());
    }

    IEnumerator TurnRoutine()
    {
        while (true)
        {
            GameRound? round = game?.CurrentRound;
            RoundPlayer? player = round?.GetPlayer(id);
            if (!CanMakeMove() || round == null || player == null || round.HasPlayerFinishedBetting(id, round.phase))
            {
                yield return null;
                continue;
            }
            BeginTurn(round, player);
            yield return ThinkingWait(round, player);
            if (player.BestHand != null)
                player.BestHand.stopCalculating = true;
            if (CanMakeMove() && game!.CurrentRound == round && !round.HasPlayerFinishedBetting(id, round.phase) && !HasMoved(round))
                MakeMove(round.phase, player);
            yield return null;
        }
    }

    /// <summary>
    /// The first steps of a turn: the strength calculation when the best hand has none, the situation, the
    /// turn's bet index and the generator rebuilt for it.
    /// </summary>
    public void BeginTurn(GameRound round, RoundPlayer player)
    {
        EvaluatedCardHand? hand = player.BestHand;
        if (hand != null && !hand.handStrengthAvailable)
            game?.RunStrengthCalculationForPlayer(id, seed);
        RefreshGameState(round, player, round.GetPlayersInOrder());
        nextMoveIndex = round.nextBetIndex;
        turnRound = round;
        ResetGeneratorForTurn();
    }

    void ResetGeneratorForTurn() => random = new BetterRandom(TurnSeed(seed, turnRound?.roundIndex ?? 0), nextMoveIndex);

    bool TurnBegun(GameRound round) => ReferenceEquals(turnRound, round) && nextMoveIndex == round.nextBetIndex;

    bool HasMoved(GameRound round) => ReferenceEquals(movedRound, round) && movedIndex == nextMoveIndex;

    /// <summary>The thinking time of this turn in seconds: the first draw of the turn.</summary>
    public float DrawThinkingTime() => roundTime * random.Next(roundTimePercentMin, roundTimePercentMax) / 100f;

    IEnumerator ThinkingWait(GameRound round, RoundPlayer player)
    {
        waitingToMove = true;
        if (AutoAdvance)
        {
            float time = DrawThinkingTime();
            while (!round.HasPlayerFinishedBetting(id, round.phase)
                && (time > 0f || (player.BestHand?.isCalculatingStrength ?? false)))
            {
                time -= Time.UnscaledDeltaTime;
                yield return null;
            }
        }
        else
        {
            while (!advanceToken && !round.HasPlayerFinishedBetting(id, round.phase))
                yield return null;
            advanceToken = false;
        }
        waitingToMove = false;
    }

    void OnWillAutofold(string playerId)
    {
        if (playerId != id || game == null)
            return;
        GameRound? round = game.CurrentRound;
        RoundPlayer? player = round?.GetPlayer(id);
        if (round != null && player != null)
            ForceMakeMove(round, player);
    }

    /// <summary>
    /// Makes the move at once, unless the player has finished betting in the round's phase. A turn that has
    /// not begun on this device takes its first steps (and its thinking-time draw) now, and a strength
    /// calculation still running is finished first, so the move is the one every other device makes.
    /// </summary>
    public void ForceMakeMove(GameRound round, RoundPlayer roundPlayer)
    {
        if (round.HasPlayerFinishedBetting(roundPlayer.id, round.phase))
            return;
        if (!TurnBegun(round))
        {
            BeginTurn(round, roundPlayer);
            if (AutoAdvance)
                DrawThinkingTime();
        }
        if (HasMoved(round))
            return;
        game?.CompleteStrengthCalculationForPlayer(id);
        MakeMove(round.phase, roundPlayer);
    }
}
