/// <summary>
/// One hand as every device plays it by itself: the blinds, the deal from the seeded deck, the four betting
/// rounds with their turns, and the end of the hand. The devices stay in step because they deal the same cards
/// and apply the same bets in the same order; a loaded hand passes over the bets already in its log without
/// waiting until it reaches the first action still missing.
/// </summary>
public partial class Game
{
    /// <summary>Network seconds within which the room must publish a turn, and within which a timed-out turn must be settled.</summary>
    public const float SyncTimeout = 5f;

    /// <summary>The first bet index this device applied itself in the running hand; bets below it came from a loaded log.</summary>
    int firstLiveBetIndex;

    public IEnumerator DoRound(bool startNew)
    {
        var round = currentRound;
        foreach (var p in players) p.MarkNewRoundStarted();
        if (startNew)
            Debug.Log(GetTag() + "stacks before hand " + round.roundIndex + ": "
                + string.Join(",", round.participatingPlayers.Select(p => p.id + "=" + (GetPlayer(p.id)?.cash ?? 0))));
        firstLiveBetIndex = round.nextBetIndex;
        ownSentBetIndex = -1;

        SetRoundPhase(RoundPhase.Start);
        if (!firstRoundEventSent)
        {
            firstRoundEventSent = true;
            FirstRoundReadyEvent();
        }
        snapshotIsDirty = true;
        NewRoundStartedEvent();
        TakeInitialBets();

        yield return DoInitialDealingRound(RoundPhase.Deal, RoundPhase.PreFlopBet, startNew);
        yield return DoDealingRound(RoundPhase.Flop, RoundPhase.PreTurnBet);
        yield return DoDealingRound(RoundPhase.Turn, RoundPhase.PreRiverBet);
        yield return DoDealingRound(RoundPhase.River, RoundPhase.PostRiverBet);

        if (!round.HasWinner())
        {
            SetRoundPhase(RoundPhase.Showdown);
            Showdown();
        }
        FinalizeRound();
        Debug.Log(GetTag() + "stacks after hand " + round.roundIndex + ": "
            + string.Join(",", round.participatingPlayers.Select(p => p.id + "=" + (GetPlayer(p.id)?.cash ?? 0))));
        SetRoundPhase(RoundPhase.WillEnd);
        RoundEndedEvent();
        SetRoundPhase(RoundPhase.End);
        yield return null;
        SetGamePhase(GamePhase.EndRound);
    }

    public IEnumerator DoInitialDealingRound(RoundPhase dealingPhase, RoundPhase bettingPhase, bool waitForDeal)
    {
        SetRoundPhase(dealingPhase);
        DealInitialCards();
        PlayerCardsDealtEvent();
        if (waitForDeal) yield return new WaitForSecondsRealtime(cardDealTime);
        SetRoundPhase(bettingPhase);
        yield return startedBettingCoroutine = StartCoroutine(DoBettingRound(bettingPhase));
        CheckForWinnerByDefault();
    }

    public IEnumerator DoDealingRound(RoundPhase dealingPhase, RoundPhase bettingPhase)
    {
        if (currentRound.HasWinner()) yield break;
        SetRoundPhase(dealingPhase);
        BurnCards();
        DealCommunityCards(dealingPhase);
        SetRoundPhase(bettingPhase);
        yield return startedBettingCoroutine = StartCoroutine(DoBettingRound(bettingPhase));
        CheckForWinnerByDefault();
    }

    /// <summary>Stores the hand's phase and marks the snapshot dirty; the master also publishes it to the room.</summary>
    public void SetRoundPhase(RoundPhase phase)
    {
        if (currentRound == null) return;
        currentRound.phase = phase;
        snapshotIsDirty = true;
        if (gameRoom == null || !IsMaster) return;
        gameRoom.ActiveRoundPhase = phase;
        gameRoom.ApplyChanges();
    }

    // ---- blinds and cards ----

    /// <summary>
    /// The blinds: half the big blind (rounded down) from the small blind, the big blind from the big blind, each
    /// all-in when it takes all his cash; a call then costs the full blind even after a short all-in.
    /// </summary>
    public void TakeInitialBets()
    {
        currentRound.PostBlinds(CurrentBlindValue, GetPlayer, ChangePlayerCash);
        PotValueChangedEvent(currentRound.GetTotalPotValue());
    }

    public void DealInitialCards()
    {
        currentRound.DealInitialCards();
        RefreshBestHands();
    }

    public void BurnCards() => currentRound.BurnCards(GameRules.cardsBurntBetweenDeals);

    public void DealCommunityCards(RoundPhase dealingPhase)
    {
        switch (dealingPhase)
        {
            case RoundPhase.River: DealCommunityCards(GameRules.riverCardCount); break;
            case RoundPhase.Turn: DealCommunityCards(GameRules.turnCardCount); break;
            case RoundPhase.Flop: DealCommunityCards(GameRules.flopCardCount); break;
        }
    }

    public void DealCommunityCards(int count)
    {
        var round = currentRound;
        round.DealCommunityCards(count);
        RefreshBestHands();
        bool replaying = round.bets.Count > 0 && round.bets[^1].roundPhase > round.phase;
        CommunityCardsDealtEvent(round.communityCards, replaying);
    }

    /// <summary>Every participant's best hand of the community cards and his hole cards.</summary>
    public void RefreshBestHands()
    {
        var round = currentRound;
        foreach (var p in round.participatingPlayers)
        {
            var cards = new List<Card>(round.communityCards.Count + p.cards.Count);
            cards.AddRange(round.communityCards);
            cards.AddRange(p.cards);
            p.BestHand = handEvaluator.Evaluate(cards);
        }
    }

    // ---- the betting loop ----

    public IEnumerator DoBettingRound(RoundPhase phase)
    {
        var round = currentRound;
        round.RefreshPlayerOrder();
        var order = round.playersInOrder;
        bettingPlayerIndex = 0;
        BettingResult? lastSavedBetForPhase = null;
        foreach (var bet in round.bets)
            if (bet.roundPhase == phase) lastSavedBetForPhase = bet;
        round.bettingRoundIndex = lastSavedBetForPhase?.bettingRoundIndex ?? 0;
        // A betting round loaded part-way goes on with the player after the last one in its log, as the devices
        // that played it did; starting from its first player would give a raise's callers the turn out of order.
        if (lastSavedBetForPhase != null)
        {
            int last = order.FindIndex(p => p.id == lastSavedBetForPhase.playerId);
            if (last >= 0) bettingPlayerIndex = (last + 1) % order.Count;
        }
        bool finished = order.Count == 0 || round.IsBettingRoundFinished(phase, round.bettingRoundIndex);

        while (true)
        {
            if (finished)
            {
                round.RefreshPots();
                snapshotIsDirty = true;
                yield break;
            }

            var roundPlayer = order[bettingPlayerIndex];
            string id = roundPlayer.id;
            bool waitedForBet = false;
            if (!round.HasPlayerFinishedBetting(id, phase, round.bettingRoundIndex))
            {
                bettingPlayerId = id;
                if (IsMaster) StartBetTimerInRoom(id);
                syncTimeoutTimer?.StartTimer(SyncTimeout);

                while (ReadExpectedBetIndex() < round.nextBetIndex)
                    yield return null;
                if (ReadRoomBettingPlayerId() != id && ReadExpectedBetIndex() == round.nextBetIndex)
                {
                    SyncFailure("the room names " + ReadRoomBettingPlayerId() + " for bet " + round.nextBetIndex + ", this device " + id);
                    yield break;
                }
                syncTimeoutTimer?.Stop();

                waitedForBet = true;
                ReplayAnyStoredQueuedBets();
                if (!round.HasPlayerFinishedBetting(id, phase, round.bettingRoundIndex))
                {
                    if (!MultiplayerPokerRoom.IsPlayerAi(id) && ReadExpectedBetIndex() > round.nextBetIndex)
                    {
                        // The room is past this human's turn and his bet never reached this device (it was
                        // relayed before this device joined): folding him here would split the table.
                        SyncFailure("the room is at bet " + ReadExpectedBetIndex() + " while " + id + "'s bet " + round.nextBetIndex + " is missing");
                        yield break;
                    }
                    if (isFastForwarding)
                    {
                        isFastForwarding = false;
                        FastForwardingFinishedEvent();
                    }
                    RefreshRemainingBetTime();
                    waitingForBettingPlayerId = id;
                    waitingForBetIndex = round.nextBetIndex;
                    PlayerTurnStartedEvent(id);

                    double deadline = ReadBettingPlayerEndTime();
                    bool willAutofoldRaised = false, timeoutFoldSent = false;
                    while (!round.HasPlayerFinishedBetting(id, phase, round.bettingRoundIndex) && !debugSkipOneBetLoop)
                    {
                        if (HasDueStoredBet()) ReplayAnyStoredQueuedBets();
                        if (betTimeoutEnabled && !round.HasPlayerFinishedBetting(id, phase, round.bettingRoundIndex))
                        {
                            RefreshRemainingBetTime();
                            if (remainingBetTime < 0)
                            {
                                if (!willAutofoldRaised)
                                {
                                    willAutofoldRaised = true;
                                    WillAutofoldEvent(id);
                                }
                                if (round.HasPlayerFinishedBetting(id, phase, round.bettingRoundIndex)) break;
                                if (MultiplayerPokerRoom.IsPlayerAi(id))
                                {
                                    // Every device folds a computer opponent by its own clock; nothing is sent.
                                    AutofoldPlayer(id);
                                    break;
                                }
                                double now = NetworkClock.Now;
                                if (!timeoutFoldSent && IsMaster && now >= deadline + betTimeSafetyOffset)
                                {
                                    timeoutFoldSent = true;
                                    Debug.Log(GetTag() + id + "'s turn ran out; checking or folding him at bet " + round.nextBetIndex + " for everyone");
                                    SendBet(round.nextBetIndex, id, BetOption.CallFold, 0);
                                }
                                if (now >= deadline + SyncTimeout)
                                {
                                    SyncFailure("no action and no timeout fold for " + id + " within " + SyncTimeout + " s of the turn's end");
                                    yield break;
                                }
                            }
                        }
                        yield return null;
                    }
                    waitingForBettingPlayerId = null;
                    waitingForBetIndex = -1;
                    PlayerTurnEndedEvent(id);
                }
                snapshotIsDirty = true;
                bettingPlayerId = null;
            }

            if (!waitedForBet)
            {
                var last = round.GetLastSpecificBetResult(roundPlayer, phase, round.bettingRoundIndex, true);
                // A raise this device applied itself has already opened its sub-round; only a loaded one counts here,
                // and it is logged in the sub-round it opened, which the start of a loaded betting round may have
                // taken from a later bet already: counting it again would ask the callers of the raise once more.
                if (last != null && last.IsRaise() && last.betIndex < firstLiveBetIndex && last.bettingRoundIndex > round.bettingRoundIndex)
                    round.bettingRoundIndex = last.bettingRoundIndex;
            }
            debugSkipOneBetLoop = false;
            ClearInvalidQueuedBets();
            finished = round.IsBettingRoundFinished(phase, round.bettingRoundIndex);
            if (!finished)
            {
                yield return null;
                bettingPlayerIndex = (bettingPlayerIndex + 1) % order.Count;
            }
        }
    }

    // ---- turn timing ----

    /// <summary>The master publishes the turn: its player, its end on the network clock and the bet index it waits for.</summary>
    public void StartBetTimerInRoom(string playerId)
    {
        if (gameRoom == null) return;
        gameRoom.BettingPlayerEndTime = NetworkClock.Now + betTimeMax;
        gameRoom.BettingPlayerId = playerId;
        gameRoom.ExpectedBetIndex = currentRound.nextBetIndex;
        gameRoom.ApplyChanges();
    }

    /// <summary>
    /// Seconds left of the turn: −1 when the room names another player; the other players' devices wait
    /// <see cref="betTimeSafetyOffset"/> longer than the acting player's own device.
    /// </summary>
    public void RefreshRemainingBetTime()
    {
        if (ReadRoomBettingPlayerId() != bettingPlayerId)
        {
            remainingBetTime = -1.0;
            return;
        }
        remainingBetTime = ReadBettingPlayerEndTime() - NetworkClock.Now;
        if (bettingPlayerId != localPlayerId) remainingBetTime += betTimeSafetyOffset;
    }

    /// <summary>Settles the turn of a player whose time ran out on this device, without sending anything: a check when calling is free, else a fold.</summary>
    public void AutofoldPlayer(string bettingPlayerId)
    {
        var player = GetPlayer(bettingPlayerId);
        if (player == null || !IsAwaiting(bettingPlayerId)) return;
        var bet = AddPlayerCallAndBet("autofold", currentRound, player, BetOption.CallFold, 0);
        if (bet?.chosenOption == BetOption.Fold && bettingPlayerId == localPlayerId) CountAutofold();
    }

    /// <summary>Network time at which a tutorial hint was last on screen; turns that ran out under one are not counted.</summary>
    public double tutorialHintShownAt = double.NegativeInfinity;

    public void TutorialHintShown() => tutorialHintShownAt = NetworkClock.Now;

    /// <summary>
    /// One more fold of the local player that he did not make himself (unless a tutorial hint was on screen during the turn); at a cash table the third in a row shows
    /// the away-from-keyboard popup and leaves the table.
    /// </summary>
    void CountAutofold()
    {
        if (NetworkClock.Now - tutorialHintShownAt <= betTimeMax)
        {
            Debug.Log(GetTag() + "the turn ran out while a tutorial hint was shown; it does not count as away");
            return;
        }
        autofoldsInRowCount++;
        if (!kicksForAutofoldsEnabled || autofoldsInRowCount < autofoldsForKick) return;
        Debug.Log(GetTag() + autofoldsInRowCount + " turns in a row folded by time; leaving the table");
        PopupContent.AFKPopup();
        LeaveGame();
    }

    public void SyncTimeoutTriggered()
    {
        Debug.LogWarning(GetTag() + "the room did not publish this device's turn within " + SyncTimeout + " s; resynchronising");
        KillEverything();
        SyncAndStartGame("turn not published");
    }

    public void SyncFailure(string reason)
    {
        Debug.LogWarning(GetTag() + "out of step (" + reason + "); resynchronising; hand " + currentRound.roundIndex + " log "
            + string.Join(" ", currentRound.bets.Select(b => b.betIndex + ":" + b.playerId[..Math.Min(4, b.playerId.Length)] + ":" + b.roundPhase + "/" + b.bettingRoundIndex + ":" + b.chosenOption + ":" + b.amount)));
        KillEverything();
        SyncAndStartGame("out of step");
    }

    // The turn's room values are read every frame of a turn, so without closures; an unreadable value is
    // reported and read as "not published", which the out-of-step timer then settles.

    int ReadExpectedBetIndex()
    {
        var room = gameRoom;
        if (room == null) return currentRound.nextBetIndex;
        try
        {
            return room.ExpectedBetIndex;
        }
        catch (InvalidCastException e)
        {
            Debug.LogWarning(GetTag() + "the room's expected bet is unreadable (" + e.Message + ")");
            return -1;
        }
    }

    string? ReadRoomBettingPlayerId()
    {
        var room = gameRoom;
        if (room == null) return bettingPlayerId;
        try
        {
            return room.BettingPlayerId;
        }
        catch (InvalidCastException e)
        {
            Debug.LogWarning(GetTag() + "the room's betting player is unreadable (" + e.Message + ")");
            return null;
        }
    }

    double ReadBettingPlayerEndTime()
    {
        var room = gameRoom;
        if (room == null) return double.MaxValue;
        try
        {
            return room.BettingPlayerEndTime;
        }
        catch (InvalidCastException e)
        {
            Debug.LogWarning(GetTag() + "the room's turn end is unreadable (" + e.Message + ")");
            return 0;
        }
    }

    /// <summary>Whether a stored bet is due or stale, so taking from the queue would change it (checked every frame).</summary>
    bool HasDueStoredBet()
    {
        var round = currentRound;
        foreach (var entry in round.queuedBets)
            if (entry.index <= round.nextBetIndex) return true;
        return false;
    }
}
