using System.Globalization;

/// <summary>
/// The table's picture of the hand in progress and the way back into step from it. Every device publishes its
/// snapshot (JSON text and CRC-32) in its own player properties whenever the table changed, at most once a
/// frame; a tournament master also keeps it in the room. A device that joins a running table, or finds itself
/// out of step, loads the snapshot most other devices agree on and replays the hand from its log.
/// Each participant's table cash travels in the snapshot, because the room's seat cash lags it by the writes
/// still in flight; a snapshot that does not read, does not match its checksum or does not load is never used.
/// </summary>
public partial class Game
{
    /// <summary>Resynchronisations of this table, by cause (the table start, a turn not published, out of step...).</summary>
    public readonly Dictionary<string, int> resyncCounts = new(StringComparer.Ordinal);

    public GameSnapshot CreateSnapshot(bool withMetadata)
    {
        var round = currentRound;
        var participants = new List<PlayerSnapshot>();
        foreach (var p in players)
        {
            if (round.GetPlayer(p.id) == null) continue;
            participants.Add(new PlayerSnapshot { id = p.id, seatIndex = p.seatIndex, moneys = p.cash });
        }
        var ais = new List<AISnapshot>();
        foreach (var ai in aiPlayers)
            if (participants.Exists(p => p.id == ai.id)) ais.Add(ai.GetSnapshot());
        return new GameSnapshot
        {
            version = withMetadata ? BuildTimeData.GetLongVersion() : null,
            localPlayerId = withMetadata ? localPlayerId : null,
            // A finished hand's snapshot names the phase after it whatever frame it is written in, so that every
            // device that ended the hand publishes the same text.
            gamePhase = round.phase == RoundPhase.End ? GamePhase.EndRound : gamePhase,
            players = participants.ToArray(),
            ais = ais.ToArray(),
            roundSnapshot = CreateRoundSnapshot(),
        };
    }

    public RoundSnapshot CreateRoundSnapshot() => currentRound.ToRoundSnapshot();

    /// <summary>The last snapshot this device published: its hand, the hand's phase then, the text and its checksum.</summary>
    public (int hand, RoundPhase phase, string text, long checksum) lastSavedSnapshot;

    /// <summary>Publishes the snapshot in the local player's properties, and on a tournament master in the room's too.</summary>
    public void SaveSnapshot()
    {
        var text = CreateSnapshot(false).SerializeToJson();
        long checksum = GameSnapshot.GetChecksum(text);
        lastSavedSnapshot = (currentRound.roundIndex, currentRound.phase, text, checksum);
        if (localRoomPlayer != null && localRoomPlayer.IsValid)
        {
            localRoomPlayer.ActiveGameState = text;
            localRoomPlayer.ActiveGameStateChecksum = checksum;
            localRoomPlayer.ApplyChanges();
        }
        if (isTournament && IsMaster && gameRoom != null && gameRoom.IsValid)
        {
            gameRoom.ActiveGameState = text;
            gameRoom.ActiveGameStateChecksum = checksum;
            gameRoom.ApplyChanges();
        }
    }

    /// <summary>
    /// The text to rebuild the table from: the most common of the snapshots of the other members who hold a seat
    /// (by the room's seat keys) whose text matches its checksum (ties go to the first in the room's player
    /// order), else at a tournament table the room's copy when it matches its own checksum, else none.
    /// </summary>
    public string? ChooseSnapshotText()
    {
        var room = gameRoom;
        if (room == null) return null;
        var stored = new List<(string? state, long checksum)>();
        foreach (var actor in room.players)
        {
            if (actor.ID == localPlayerId || (actor.Player != null && actor.Player.IsLocal)) continue;
            // Only the devices of the table's players take part: any member of the room can publish a snapshot,
            // and a checksum proves nothing about who made the text. A member's player properties are written by
            // that member alone, so each seated player's snapshot is his own device's.
            if (!HoldsSeat(room, actor.ID)) continue;
            var text = Safe(() => actor.ActiveGameState, null, "snapshot of " + actor.ID);
            if (string.IsNullOrEmpty(text)) continue;
            stored.Add((text, Safe(() => actor.ActiveGameStateChecksum, -1L, "snapshot checksum of " + actor.ID)));
        }
        if (stored.Count > 0)
        {
            var chosen = GameSnapshot.ChooseMostCommonState(stored);
            if (chosen == null) Debug.LogWarning(GetTag() + "none of the " + stored.Count + " published snapshots matches its checksum");
            return chosen;
        }
        if (!isTournament) return null;
        var roomText = Safe(() => room.ActiveGameState, null, "room snapshot");
        if (string.IsNullOrEmpty(roomText)) return null;
        var roomChosen = GameSnapshot.ChooseMostCommonState(new (string?, long)[] { (roomText, Safe(() => room.ActiveGameStateChecksum, -1L, "room snapshot checksum")) });
        if (roomChosen == null) Debug.LogWarning(GetTag() + "the room's snapshot does not match its checksum");
        return roomChosen;
    }

    /// <summary>Whether a seat of the room names the member (computer opponents hold seats but are no members).</summary>
    bool HoldsSeat(MultiplayerPokerRoom room, string? id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        for (int n = 0; n < room.MaxSupportedPlayers; n++)
            if (Safe(() => room.GetPlayerIdForSeat(n), null, "seat id") == id) return true;
        return false;
    }

    public void SyncAndStartGame() => SyncAndStartGame("table start");

    /// <summary>Rebuilds the table from the agreed snapshot and restarts the hand loop on the loaded hand; without a usable snapshot, waits for the next hand.</summary>
    public void SyncAndStartGame(string cause)
    {
        if (syncing)
        {
            // The hand loop of a table just rebuilt runs at once and may find itself out of step before this
            // call has returned: resynchronising again inside it would recurse without end.
            Debug.LogWarning(GetTag() + "resync (" + cause + ") asked while rebuilding the table; trying again shortly");
            StartCoroutine(SyncAndStartGameAfterDelay(StaleSnapshotWait, cause));
            return;
        }
        syncing = true;
        try
        {
            SyncFromSnapshot(cause);
        }
        finally
        {
            syncing = false;
        }
    }

    bool syncing;

    /// <summary>The hand in play was loaded from a snapshot after the room had finished it; cleared at its end, when it is given up and by a new hand.</summary>
    bool loadedHandWasOver;

    void SyncFromSnapshot(string cause)
    {
        if (staleSnapshotWaits == 0) resyncCounts[cause] = resyncCounts.GetValueOrDefault(cause) + 1;
        var room = gameRoom;
        if (room == null) return;
        var text = ChooseSnapshotText();
        var snapshot = GameSnapshot.DeserializeFromJson(text);
        if (snapshot == null)
        {
            Debug.Log(GetTag() + "resync (" + cause + "): " + (text == null ? "no snapshot" : "a snapshot that does not read") + "; waiting for the next hand");
            StartAfterUnusableSnapshot();
            return;
        }
        if (IsBehindTheRoom(snapshot) && staleSnapshotWaits < StaleSnapshotWaitLimit)
        {
            // Bets relayed before this device listened are only in a newer snapshot: wait for one.
            staleSnapshotWaits++;
            Debug.Log(GetTag() + "resync (" + cause + "): the agreed snapshot is behind the room's turn; trying again shortly");
            StartCoroutine(SyncAndStartGameAfterDelay(StaleSnapshotWait, cause));
            return;
        }
        staleSnapshotWaits = 0;
        if (!LoadSnapshot(snapshot, false, false))
        {
            Debug.LogWarning(GetTag() + "resync (" + cause + "): the snapshot does not load; waiting for the next hand");
            StartAfterUnusableSnapshot();
            return;
        }
        Debug.Log(GetTag() + "resync (" + cause + "): loaded hand " + currentRound.roundIndex.ToString(CultureInfo.InvariantCulture)
            + " at bet " + currentRound.nextBetIndex.ToString(CultureInfo.InvariantCulture));
        QueueEarlyBets();
        gamePhase = Safe(() => room.ActiveGamePhase, GamePhase.Playing, "game phase");
        RefreshPlayers(false);
        isFastForwarding = true;
        if (players.Count(p => p.uiSeatIndex == 0) > 1) ShowWaitingForNewRoundPopup();
        StartGameLoop(false);
    }

    /// <summary>
    /// Without a snapshot to load the table waits for the next hand. A hand this device was playing is given
    /// up here (it ends where it stands), so the break's cash sync takes the room's figures.
    /// </summary>
    void StartAfterUnusableSnapshot()
    {
        if (currentRound.phase != RoundPhase.NotStarted) currentRound.phase = RoundPhase.End;
        loadedHandWasOver = false;
        RefreshPlayers(false);
        StartGameLoop(true);
    }

    public IEnumerator SyncAndStartGameAfterDelay(float delay) => SyncAndStartGameAfterDelay(delay, "after a delay");

    IEnumerator SyncAndStartGameAfterDelay(float delay, string cause)
    {
        yield return new WaitForSecondsRealtime(delay);
        SyncAndStartGame(cause);
    }

    /// <summary>Checked bets that reached this device before its table started, oldest first (a bounded few).</summary>
    readonly List<GameRound.QueuedBet> earlyBets = new();

    const int EarlyBetsKept = 64;

    void KeepEarlyBet(GameRound.QueuedBet bet)
    {
        if (earlyBets.Count >= EarlyBetsKept) earlyBets.RemoveAt(0);
        earlyBets.Add(bet);
    }

    /// <summary>Offers the loaded hand the bets that arrived before the table started: those past its log wait in its queue.</summary>
    void QueueEarlyBets()
    {
        var round = currentRound;
        foreach (var bet in earlyBets)
        {
            if (bet.playerId == null) continue;
            if (round.ReceiveRemoteBet(bet.index, bet.playerId, bet.option, bet.value) == RemoteBetDecision.ApplyNow)
                round.queuedBets.Enqueue(bet);
        }
        earlyBets.Clear();
    }

    /// <summary>Seconds between looks for a snapshot that has caught up with the room, and how many looks at most.</summary>
    public const float StaleSnapshotWait = 0.25f;
    public const int StaleSnapshotWaitLimit = 20;

    int staleSnapshotWaits;

    /// <summary>Whether the snapshot's hand is the room's and the room already waits for a later bet than the snapshot's next one.</summary>
    bool IsBehindTheRoom(GameSnapshot snapshot)
    {
        var round = snapshot.roundSnapshot;
        if (round == null || gameRoom == null || ReadNextRoundIndex() != round.roundIndex) return false;
        var bets = round.bets;
        int next = bets == null || bets.Length == 0 || bets[^1] == null ? 0 : bets[^1]!.betIndex + 1;
        return ReadExpectedBetIndex() > next;
    }

    /// <summary>
    /// Replaces the table's players, computer opponents and hand by the snapshot's. While the room still plays the
    /// loaded hand each player's table cash is the snapshot's and the seats this device owns get that cash in the
    /// room; a hand the room has moved past is ended with the snapshot's cash and leaves the room's seat cash to
    /// the break. The wallet never moves. A snapshot
    /// that does not load (players or hand that do not fit together) changes nothing and gives false.
    /// </summary>
    public bool LoadSnapshot(GameSnapshot gameSnapshot, bool startGame, bool loadMetadata)
    {
        var loaded = ReadSnapshotPlayers(gameSnapshot, loadMetadata);
        var roundSnapshot = gameSnapshot.roundSnapshot;
        if (loaded == null || roundSnapshot == null) return false;
        var round = new GameRound();
        if (!round.LoadFromSnapshot(roundSnapshot, loaded)) return false;

        if (mainLoopCoroutine != null) StopCoroutine(mainLoopCoroutine);
        if (startedRoundCoroutine != null) StopCoroutine(startedRoundCoroutine);
        if (startedBettingCoroutine != null) StopCoroutine(startedBettingCoroutine);
        mainLoopCoroutine = startedRoundCoroutine = startedBettingCoroutine = null;

        var before = players.ToDictionary(p => p.id, StringComparer.Ordinal);
        players.Clear();
        foreach (var ai in aiPlayers) ai.Delete();
        aiPlayers.Clear();
        foreach (var p in loaded)
        {
            // A rebuilt local player keeps what the wallet was credited at this table, so leaving books the right result.
            if (before.TryGetValue(p.id, out var old))
            {
                if (p.isLocalPlayer) p.cashWithBonuses = old.cashWithBonuses;
                p.howMuchAICanRebuy = old.howMuchAICanRebuy;
                p.nickName = old.nickName;
            }
            players.Add(p);
        }
        RefreshSeats();
        RefreshUISeats();
        // While the room still names the loaded hand, its seat cash lags the snapshot: the seats this device owns
        // get the snapshot's. Once the room has moved past the hand, the replay ends it with the snapshot's figures,
        // as every device that played it ended it; the room's seat cash then holds the break's changes (top-offs,
        // winnings booked on a departed seat), which the hand loop takes at the break like every other device.
        loadedHandWasOver = gameRoom != null && ReadNextRoundIndex() != roundSnapshot.roundIndex;
        if (!loadedHandWasOver) WriteOwnedSeatCash();

        var aiById = (gameSnapshot.ais ?? []).Where(a => a != null && !string.IsNullOrEmpty(a.id)).GroupBy(a => a!.id!).ToDictionary(g => g.Key, g => g.First()!);
        foreach (var p in players)
        {
            aiById.TryGetValue(p.id, out var record);
            if (record == null && !MultiplayerPokerRoom.IsPlayerAi(p.id)) continue;
            int rebuys = p.howMuchAICanRebuy;
            bool known = before.ContainsKey(p.id);
            var ai = AddAI(p.id);
            if (known) p.howMuchAICanRebuy = rebuys;
            if (ai != null && record != null) ai.LoadSnapshot(record);
        }

        currentRound = round;
        snapshotIsDirty = true;
        if (startGame) StartGameLoop(false);
        return true;
    }

    /// <summary>The snapshot's players as new table players with its cash; none when an entry is missing, repeated or off the seats.</summary>
    List<GamePlayer>? ReadSnapshotPlayers(GameSnapshot snapshot, bool loadMetadata)
    {
        var result = new List<GamePlayer>();
        int seats = playersInSeats.Length;
        foreach (var entry in snapshot.players ?? [])
        {
            string? problem = entry == null || string.IsNullOrEmpty(entry.id) ? "a player without an id"
                : result.Exists(p => p.id == entry.id) ? "player " + entry.id + " twice"
                : entry.seatIndex < 0 || entry.seatIndex >= 2 * seats ? "seat " + entry.seatIndex + " of " + entry.id
                : entry.moneys < 0 ? "negative cash of " + entry.id
                : null;
            if (problem != null)
            {
                Debug.LogWarning(GetTag() + "Refused a snapshot with " + problem);
                return null;
            }
            var player = new GamePlayer { id = entry!.id!, seatIndex = entry.seatIndex, isAi = MultiplayerPokerRoom.IsPlayerAi(entry.id) };
            player.isLocalPlayer = loadMetadata ? entry.id == snapshot.localPlayerId : entry.id == localPlayerId;
            player.ChangeCash(entry.moneys - player.cash, CashSource.SnapshotSync, false, true);
            player.cashWithBonuses = player.cash;
            result.Add(player);
        }
        return result;
    }

    /// <summary>The room cash of every seat this device owns becomes the table cash it just loaded.</summary>
    void WriteOwnedSeatCash()
    {
        var room = gameRoom;
        if (room == null || !room.IsValid) return;
        bool changed = false;
        foreach (var p in players)
        {
            bool owner = p.isLocalPlayer || ((p.isAi || p.isMissing) && IsMaster);
            int seat = p.seatIndex;
            if (!owner || seat < 0 || seat >= room.MaxSupportedPlayers) continue;
            var seatId = Safe(() => room.GetPlayerIdForSeat(seat), null, "seat id");
            if (!string.IsNullOrEmpty(seatId) && seatId != p.id) continue;
            if (ReadSeatCash(seat) == p.cash) continue;
            room.SetPlayerCashForSeat(seat, p.cash);
            changed = true;
        }
        if (changed) room.ApplyChanges();
    }

#if DEBUG
    public void DebugForceSync()
    {
        KillEverything();
        SyncAndStartGame("forced");
    }

    public void DebugRefreshHands()
    {
        RefreshBestHands();
        currentRound.DebugRefreshDeck();
    }

    /// <summary>Undoes the last logged bet: its chips go back to the player and his turn comes round again.</summary>
    public void DebugReverseMove()
    {
        StopAIPlayers();
        var round = currentRound;
        if (round.bets.Count > 0)
        {
            var bet = round.bets[^1];
            round.bets.RemoveAt(round.bets.Count - 1);
            var roundPlayer = round.GetPlayer(bet.playerId);
            roundPlayer?.bets.Remove(bet);
            if (bet.amount > 0 && roundPlayer != null)
            {
                roundPlayer.BetValue -= bet.amount;
                round.RefreshBetAmount();
                var player = GetPlayer(bet.playerId);
                if (player != null) ChangePlayerCash(player, bet.amount, CashSource.DebugReverse, true, true);
                round.RefreshPots();
            }
            int count = Math.Max(1, round.participatingPlayers.Count);
            bettingPlayerIndex = ((bettingPlayerIndex - 2) % count + count) % count;
            debugSkipOneBetLoop = true;
        }
        aiPlayers.ForEach(a => a.DebugStartPlayer());
    }
#endif
}
