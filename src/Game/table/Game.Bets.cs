using Platform.Realtime;

/// <summary>What became of a bet that reached this device.</summary>
public enum BetVerdict
{
    /// <summary>Logged now: its index is due and the loop waits for that player.</summary>
    Applied = 0,

    /// <summary>Kept until the loop reaches its turn.</summary>
    Stored = 1,

    /// <summary>Its index is used, or the loop waits for somebody else at that index.</summary>
    Dropped = 2,

    /// <summary>No honest device sends it: wrong sender, option, amount, player or index.</summary>
    Refused = 3,

    /// <summary>Arrived before the table was initialised.</summary>
    Ignored = 4,
}

/// <summary>
/// Bets and their order across devices. A human's action goes to every device through the server, the sender's
/// own included, and applies everywhere when it comes back, so all devices see the actions of a turn in the
/// server's one order and apply the first for each bet index. A remote bet applies only while the betting loop
/// waits for that very player at that index; an early one is stored for its turn. Computer opponents act on
/// every device from the same decisions and send nothing.
/// </summary>
public partial class Game
{
    /// <summary>The bet index this device last sent an action of the local player for, so one turn sends one decision.</summary>
    int ownSentBetIndex = -1;

    /// <summary>The bet index of the turn the loop waits for; one action settles it, whatever comes after.</summary>
    int waitingForBetIndex = -1;

    /// <summary>Whether the loop waits for this player's action and nothing has settled the turn yet.</summary>
    bool IsAwaiting(string playerId) =>
        waitingForBettingPlayerId == playerId && bettingPlayerId == playerId && currentRound.nextBetIndex == waitingForBetIndex;

    /// <summary>The local entry for the local player's action (the action bar, a pre-selection).</summary>
    public void AddBet(string playerId, BetOption option, long raiseAmount)
    {
        var round = currentRound;
        if (playerId != localPlayerId || !IsAwaiting(playerId))
        {
            Debug.Log(GetTag() + "an action of " + playerId + " out of his turn, ignored");
            return;
        }
        if (round.nextBetIndex != ReadExpectedBetIndex())
        {
            Debug.Log(GetTag() + "an action of " + playerId + " before the room published his turn, ignored");
            return;
        }
        if (betTimeoutEnabled && gameRoom != null && NetworkClock.Now > ReadBettingPlayerEndTime())
        {
            Debug.Log(GetTag() + "an action of " + playerId + " after his turn's end, not sent");
            return;
        }
        if (ownSentBetIndex == round.nextBetIndex)
        {
            Debug.Log(GetTag() + "a second action of " + playerId + " for bet " + round.nextBetIndex + ", not sent");
            return;
        }
        ownSentBetIndex = round.nextBetIndex;
        SendBet(round.nextBetIndex, playerId, option, raiseAmount);
    }

    /// <summary>"AddBet" to every device of the room, this one included; without a view, straight to this device.</summary>
    void SendBet(int index, string playerId, BetOption option, long raiseAmount)
    {
        if (photonView != null && Client.InRoom)
            photonView.Rpc(nameof(AddBet), RpcTarget.AllViaServer, index, playerId, (int)option, raiseAmount);
        else
            ReceiveBet(index, playerId, (int)option, raiseAmount, localPlayerId, true);
    }

    /// <summary>The remote call "AddBet": the option travels as its integer value.</summary>
    [RemoteCall]
    public void AddBet(int index, string playerId, int option, long raiseAmount, RpcInfo info)
    {
        var sender = info.Sender;
        bool offline = Client.OfflineMode;
        string? senderId = offline ? localPlayerId : sender?.UserId;
        bool senderIsMaster = offline || (sender != null && sender.IsMasterClient);
        ReceiveBet(index, playerId, option, raiseAmount, senderId, senderIsMaster);
    }

    /// <summary>
    /// Judges a bet that reached this device. Every device sees the same bets in the same order and the same
    /// hand, so every device comes to the same verdict. A refusal is logged once with its reason.
    /// </summary>
    public BetVerdict ReceiveBet(int index, string? playerId, int option, long raiseAmount, string? senderId, bool senderIsMaster)
    {
        var round = currentRound;
        string What() => "bet " + index + " (" + option + ", " + raiseAmount + ") for " + (playerId ?? "nobody") + " from " + (senderId ?? "an unknown member");
        bool choosable = option >= (int)BetOption.Fold && option <= (int)BetOption.AllInRaise;
        if (!choosable && option != (int)BetOption.CallFold) return Refuse(What(), "not an option a player chooses");
        var chosen = (BetOption)option;
        if (raiseAmount < 0) return Refuse(What(), "a negative amount");
        if (string.IsNullOrEmpty(playerId)) return Refuse(What(), "no player");
        if (MultiplayerPokerRoom.IsPlayerAi(playerId)) return Refuse(What(), "computer opponents' actions are never sent");
        // The master settles a turn that ran out: check-or-fold (a fold from an older master). His own turn he
        // settles as any player does, so every device takes it whoever it sees as master by then.
        bool timeout = senderIsMaster && chosen is BetOption.Fold or BetOption.CallFold && raiseAmount == 0;
        if (senderId != playerId && !timeout) return Refuse(What(), "the sender is neither the player nor the master settling his turn");
        if (senderId != playerId && !TurnRanOut(index, playerId)) return Refuse(What(), "the master settles his turn before it ran out");
        if (!Initialized)
        {
            // Relayed while the table was still starting: a table rebuilt from a snapshot taken before it needs it.
            KeepEarlyBet(new GameRound.QueuedBet { index = index, playerId = playerId, option = chosen, value = raiseAmount });
            return BetVerdict.Ignored;
        }

        switch (round.ReceiveRemoteBet(index, playerId, chosen, raiseAmount))
        {
            case RemoteBetDecision.Refused:
                // The hand has logged why (not a participant, an index far ahead, a full queue).
                return BetVerdict.Refused;
            case RemoteBetDecision.Dropped:
                Debug.Log(GetTag() + What() + " dropped: bet " + index + " is settled");
                return BetVerdict.Dropped;
            case RemoteBetDecision.Queued:
                snapshotIsDirty = true;
                return BetVerdict.Stored;
        }

        if (waitingForBettingPlayerId == null || bettingPlayerId == null || round.nextBetIndex != waitingForBetIndex)
        {
            // Due by index, but this device's loop is not at the turn yet (the deal, between betting rounds):
            // the loop takes it when it gets there.
            round.queuedBets.Enqueue(new GameRound.QueuedBet { index = index, playerId = playerId, option = chosen, value = raiseAmount });
            snapshotIsDirty = true;
            return BetVerdict.Stored;
        }
        if (waitingForBettingPlayerId != playerId)
        {
            Debug.Log(GetTag() + What() + " dropped: the turn of bet " + index + " is " + waitingForBettingPlayerId + "'s");
            return BetVerdict.Dropped;
        }
        ApplyBet(round, index, playerId, chosen, raiseAmount);
        return BetVerdict.Applied;
    }

    /// <summary>
    /// Whether the room's turn at this bet index is the player's and its end has passed on the network clock: the
    /// master folds a player only then, and a fold sent earlier is no timeout. The room's turn is published
    /// before the master's fold is sent, and every member sees the two in that order.
    /// </summary>
    bool TurnRanOut(int index, string playerId) =>
        gameRoom == null || (ReadExpectedBetIndex() == index && ReadRoomBettingPlayerId() == playerId && NetworkClock.Now >= ReadBettingPlayerEndTime());

    BetVerdict Refuse(string what, string reason)
    {
        Debug.LogWarning(GetTag() + what + " refused: " + reason);
        return BetVerdict.Refused;
    }

    void ApplyBet(GameRound round, int index, string playerId, BetOption option, long raiseAmount)
    {
        var player = GetPlayer(playerId);
        if (player == null)
        {
            Debug.Log(GetTag() + "bet " + index + " for " + playerId + ", who is no table player, dropped");
            return;
        }
        bool ownFold = ownSentBetIndex == index;
        var bet = AddPlayerCallAndBet("remote", round, player, option, raiseAmount);
        // A turn that ran out counts towards the away rule when it folded him; a free check neither counts nor
        // ends the run.
        if (bet?.chosenOption == BetOption.Fold && playerId == localPlayerId && !ownFold) CountAutofold();
    }

    /// <summary>The stored bet due now, when it names the player the loop is on; at most one per call.</summary>
    public void ReplayAnyStoredQueuedBets()
    {
        var round = currentRound;
        if (round.queuedBets.Count == 0) return;
        var due = round.TakeDueQueuedBet();
        if (due == null) return;
        snapshotIsDirty = true;
        if (due.playerId != bettingPlayerId)
        {
            Debug.Log(GetTag() + "stored bet " + due.index + " for " + due.playerId + " dropped: the turn is " + bettingPlayerId + "'s");
            return;
        }
        ApplyBet(round, due.index, due.playerId!, due.option, due.value);
    }

    /// <summary>A table player's action on this device only (computer opponents); only in that player's turn.</summary>
    public void AddPlayerCallAndBet(string source, string playerId, BetOption option, long raiseAmount)
    {
        var player = GetPlayer(playerId);
        if (player == null) return;
        if (!IsAwaiting(playerId))
        {
            Debug.Log(GetTag() + "an action of " + playerId + " (" + source + ") out of his turn, ignored");
            return;
        }
        AddPlayerCallAndBet(source, currentRound, player, option, raiseAmount);
    }

    /// <summary>The one routine that applies any action to the hand and the table chips.</summary>
    public BettingResult? AddPlayerCallAndBet(string source, GameRound round, GamePlayer player, BetOption option, long raiseAmount)
    {
        // Only an action of the player's own ends a run of turns he let pass.
        if (option is not (BetOption.Fold or BetOption.CallFold) && player.isLocalPlayer) autofoldsInRowCount = 0;
        var bet = round.ApplyPlayerAction(player, option, raiseAmount, ChangePlayerCash);
        if (bet != null && bet.amount > 0) PotValueChangedEvent(round.GetTotalPotValue());
        return bet;
    }

    // ---- pre-selected actions ----

    public void ActOnQueuedBet(string playerId)
    {
        var player = GetPlayer(playerId);
        if (player != null) ActOnQueuedBet(player);
    }

    public void ActOnQueuedBet(GamePlayer player)
    {
        var round = currentRound;
        var option = player.queuedBetOption;
        long height = player.queuedBetHeight;
        player.SetQueuedBettingOption(QueuedBetOption.None, 0);
        switch (option)
        {
            case QueuedBetOption.CallToValue:
                if (round.CurrentBet == height) AddBet(player.id, BetOption.Call, 0);
                break;
            case QueuedBetOption.CallAny:
                AddBet(player.id, BetOption.Call, 0);
                break;
            case QueuedBetOption.CheckOrFold:
                long betValue = round.GetPlayer(player.id)?.BetValue ?? 0;
                AddBet(player.id, betValue != round.CurrentBet ? BetOption.Fold : BetOption.Call, 0);
                break;
        }
    }

    /// <summary>A call-to-value pre-selection below the current bet is void: somebody raised after it was chosen.</summary>
    public void ClearInvalidQueuedBets()
    {
        long current = currentRound.CurrentBet;
        foreach (var p in players)
            if (p.queuedBetOption == QueuedBetOption.CallToValue && p.queuedBetHeight < current)
                p.SetQueuedBettingOption(QueuedBetOption.None, 0);
    }

    // ---- what the action bar offers ----

    /// <summary>The hand's current bet minus the player's bets in the hand; the whole current bet for a non-participant.</summary>
    public long GetCallPriceForPlayer(string playerId)
    {
        var round = currentRound;
        var p = round.GetPlayer(playerId);
        return p == null ? round.CurrentBet : round.CurrentBet - p.BetValue;
    }

    /// <summary>The big-blind steps a raise can offer beyond the call: at least 1.</summary>
    public int GetMaxRaiseCountForPlayer(string playerId)
    {
        var player = GetPlayer(playerId);
        long blind = CurrentBlindValue;
        if (player == null || blind <= 0) return 1;
        float steps = (player.cash - GetCallPriceForPlayer(playerId)) / (float)blind;
        return Math.Max(1, (int)Math.Ceiling(steps));
    }
}
