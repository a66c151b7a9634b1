/*
 * Translates table and round state into the records the view takes, and tells the view what
 * changed. InitializeView runs first: it sends the occupied seats and records their ids in
 * playerIdsInSeats, and until then RefreshPlayers does nothing. After that, RefreshPlayers
 * compares that snapshot with the present seating and sends only the occupancy differences, while
 * NewHand sends a whole fresh deal. The Create methods build records from Table without calling
 * the view. Seats are view seats, with the local player at 0. The local hand strength comes from a
 * coroutine that polls until the calculation ends.
 */
using System.Globalization;

/// <summary>The seat and table records, the seat refresh, the new hand and the local hand strength.</summary>
public partial class GameUIBridge
{
    /// <summary>
    /// Null for an empty seat and also for a seated player who was not dealt into the current
    /// round, so callers use it as the "is in this hand" test.
    /// </summary>
    RoundPlayer? Participant(GamePlayer? player) =>
        player == null ? null : Table.CurrentRound.participatingPlayers.FirstOrDefault(p => p.id == player.id);

    public SeatUpdateInformation CreateSeatInfo(int seatIndex) => CreateSeatInfo(seatIndex, GetPlayerAtUISeat(seatIndex));

    /// <summary>
    /// Fills the record in stages and returns at the first one that does not apply: an empty seat
    /// has only its number, a player outside the hand adds money and level, and one in the hand
    /// adds the bet. Fold is the starting value, so each early return reports Fold.
    /// </summary>
    public SeatUpdateInformation CreateSeatInfo(int seatIndex, GamePlayer? playerForSeat)
    {
        var info = new SeatUpdateInformation { seatNumber = seatIndex, lastAction = BetOption.Fold };
        if (playerForSeat == null) return info;
        info.money = playerForSeat.cash;
        info.level = playerForSeat.level;
        var round = Table.CurrentRound;
        var participant = Participant(playerForSeat);
        if (participant == null) return info;
        // Phases up to PreFlopBet read the bet through GetPartialBetValue, later ones through
        // GetBetValueForPhase; the comparison depends on the declared order of RoundPhase.
        info.postMoney = round.phase <= RoundPhase.PreFlopBet ? participant.GetPartialBetValue(round.phase) : participant.GetBetValueForPhase(round.phase);
        if (!Table.IsPlayerCurrent(playerForSeat.seatIndex, playerForSeat.id)) return info;
        info.lastAction = participant.bets.Count == 0 ? BetOption.None : participant.bets[^1].chosenOption;
        // This is the round's current bet, not the amount this player put in.
        info.lastActionValue = round.CurrentBet;
        return info;
    }

    public InitPlayerInformation CreateInitPlayerInfo(int seatIndex)
    {
        var player = GetPlayerAtUISeat(seatIndex);
        var info = new InitPlayerInformation { seatUpdateInformation = CreateSeatInfo(seatIndex, player) };
        if (player == null)
        {
            info.nickName = "Empty " + seatIndex.ToString(CultureInfo.InvariantCulture);
            return info;
        }
        info.nickName = player.nickName;
        info.avatarId = player.avatarId;
        info.facebookId = player.facebookId;
        info.gemNumber = player.gemIndex;
        var participant = Participant(player);
        if (participant == null) return info;
        var round = Table.CurrentRound;
        // Seat 0 always gets its cards. Another seat gets them only once the round has a winner,
        // was not won by default and the player has not folded; otherwise an empty array goes out
        // and the strength is left unset too, so the view cannot reveal the hand early.
        bool hidden = seatIndex != 0 && (!round.HasWinner() || round.WasWonByDefault() || participant.Folded);
        info.cardsOnHand = hidden ? Array.Empty<Card>() : participant.cards.ToArray();
        var best = participant.BestHand;
        if (!hidden && best != null)
        {
            info.cardStrength = best.HandPotentialPercent;
            info.cardStrengthName = HandTypeToLocalizationId(best.handType);
        }
        return info;
    }

    public GamePlayInformation CreateGameInfo()
    {
        var table = Table;
        var round = table.CurrentRound;
        long bigBlind = table.CurrentBlindValue;
        // The small blind is half the big blind rounded up: 25 gives 12.5, so 13. With no betting
        // player the current seat is 0, the same number as the local seat.
        return new GamePlayInformation
        {
            bigBlindValue = bigBlind,
            blindValue = (int)MathF.Ceiling((float)bigBlind * 0.5f),
            cardsOnTable = round.communityCards.ToArray(),
            currentPlayingPlayer = string.IsNullOrEmpty(table.CurrentBettingPlayerId) ? 0 : GetUISeat(table.CurrentBettingPlayerId),
            dealerPosition = DealerUISeat(round),
            potValuel = round.GetTotalPotValue(),
            tipValue = 0,
            gameSpeed = (float)table.BetTimeMax,
        };
    }

    /// <summary>The view seat of the hand's dealer; 0 when the hand has none.</summary>
    int DealerUISeat(GameRound round)
    {
        var dealer = round.participatingPlayers.FirstOrDefault(p => p.dealer);
        return dealer == null ? 0 : GetUISeat(dealer.id);
    }

    void InitializeView()
    {
        // Returning during fast-forward leaves alreadyInitialized false, so a later call can still
        // do the setup; once done, further calls change nothing.
        if (Table.FastForwarding || alreadyInitialized) return;
        var seats = new List<InitPlayerInformation>();
        for (int seat = 0; seat < MaxPlayers; seat++)
        {
            if (Table.playersInUISeats[seat] != null) seats.Add(CreateInitPlayerInfo(seat));
        }
        lastCommunityCards.Clear();
        var info = CreateGameInfo();
        View.SetInitGamePlayInformations(seats.ToArray(), info);
        View.SetTipPrice(Table.TipCost);
        // The baseline for RefreshPlayers, taken after the view has received these same seats.
        playerIdsInSeats = CurrentIds();
        lastCommunityCards = new List<Card>(info.cardsOnTable);
        alreadyInitialized = true;
        // Leaving from a popup goes the player's way out of the table, through the view.
        PopupContentLinks.LeaveTable = LeaveThroughView;
    }

    string?[] CurrentIds()
    {
        var ids = new string?[MaxPlayers];
        for (int seat = 0; seat < MaxPlayers; seat++) ids[seat] = Table.playersInUISeats[seat]?.id;
        return ids;
    }

    /// <summary>Sends the changes of seat occupancy to the view, and every seat's dealt-in flag.</summary>
    public void RefreshPlayers()
    {
        if (playerIdsInSeats.Length == 0) return;
        var table = Table;
        var round = table.CurrentRound;
        var ids = CurrentIds();
        if (table.IsTournament)
        {
            // A tournament player with no chips who is not in the hand counts as gone, though
            // still seated. One who is all-in also has 0 cash but is a participant, so the seat
            // stays. Seat 0 is skipped: the local player is not removed this way.
            for (int seat = 1; seat < MaxPlayers; seat++)
            {
                var player = table.playersInUISeats[seat];
                if (player != null && Participant(player) == null && player.cash == 0) ids[seat] = null;
            }
        }
        // Compares the id last shown with the present one: empty to "a" adds, "a" to empty
        // removes, "a" to "b" removes and then adds, and "a" to "a" sends nothing.
        for (int seat = 1; seat < MaxPlayers; seat++)
        {
            string? shown = playerIdsInSeats[seat], now = ids[seat];
            bool shownEmpty = string.IsNullOrEmpty(shown), nowEmpty = string.IsNullOrEmpty(now);
            if (shownEmpty && !nowEmpty)
            {
                View.AddOpponent(CreateInitPlayerInfo(seat));
            }
            else if (!shownEmpty && nowEmpty)
            {
                View.RemoveOpponent(seat);
            }
            else if (!shownEmpty && shown != now)
            {
                View.RemoveOpponent(seat);
                View.AddOpponent(CreateInitPlayerInfo(seat));
            }
        }
        if (playerIdsInSeats[0] != table.LocalPlayer?.id) View.UpdateLocalPlayerInformation(CreateInitPlayerInfo(0));
        for (int seat = 0; seat < MaxPlayers; seat++)
        {
            // Uses the filtered ids, so a seat just cleared above is flagged as not dealt in.
            string? id = ids[seat];
            View.SetCardDeal(seat, !string.IsNullOrEmpty(id) && round.participatingPlayers.Any(p => p.id == id));
        }
        // Stored last, since the comparisons above need the old ids. The cleared tournament seats
        // are stored as null, so they are not removed again on the next refresh.
        playerIdsInSeats = ids;
    }

    /// <summary>The freshly dealt hand; dealer 0 and no local strength when the hand has no dealer or no local best hand.</summary>
    public StartNewGameInformation CreateStartNewGameInfo()
    {
        var round = Table.CurrentRound;
        var info = new StartNewGameInformation();
        for (int seat = 0; seat < MaxPlayers; seat++) info.seatsUpdateInformation[seat] = CreateSeatInfo(seat);
        var local = Participant(Table.LocalPlayer);
        if (local != null)
        {
            info.playerCards = local.cards.ToArray();
            var best = local.BestHand;
            if (best != null)
            {
                info.cardStrengthName = best.handType.ToString();
                info.cardStrenght = best.HandPotentialPercent;
            }
        }
        info.dealerPosition = DealerUISeat(round);
        info.bigBlindValue = Table.CurrentBlindValue;
        var player = Table.LocalPlayer;
        // Being absent from the hand is required as well as having no chips; a local player who is
        // all-in on the blinds has 0 cash but still plays.
        info.localPlayerOut = Table.IsTournament && player != null && player.cash <= 0 && local == null;
        return info;
    }

    /// <summary>The blind the view was last told; a tournament's rise to a higher one is announced in the table's messages.</summary>
    long shownBlind;

    /// <summary>
    /// The first call only records the blind, because shownBlind is still 0. Going from 30 to 50 in
    /// a tournament then announces 25 and 50; an equal or lower blind is stored silently.
    /// </summary>
    void AnnounceBlindRise()
    {
        var table = Table;
        long blind = table.CurrentBlindValue;
        if (table.IsTournament && shownBlind > 0 && blind > shownBlind)
        {
            long small = (long)MathF.Ceiling((float)blind * 0.5f);
            PlayerMetaReporter.messageList?.Invoke(LocalizationManager.GetText("table_blinds_rise", ValueShortForm.Money(small), ValueShortForm.Money(blind)));
        }
        shownBlind = blind;
    }

    void NewHand()
    {
        var table = Table;
        var round = table.CurrentRound;
        // Seating goes first, so that newcomers have their seat in the view before the deal that
        // refers to it.
        RefreshPlayers();
        AnnounceBlindRise();
        View.StartNewGame(CreateStartNewGameInfo());
        // Read after StartNewGame has been passed on; it is 0 when the scene has no table view.
        table.cardDealTime = View.GetDealAnimationTime();
        View.UpdatePotValue(round.GetTotalPotValue());
        foreach (var participant in round.playersInOrder)
        {
            if (participant.bigBlind || participant.smallBlind) View.UpdatePlayerInformation(CreateSeatInfo(GetUISeat(participant.id)));
        }
        View.SetCallButtonValue(GetLocalCallPrice());
        View.SetTipPrice(table.TipCost);
        UpdateLocalPlayerCardStrength();
    }

    /// <summary>
    /// (Re)starts the local hand-strength routine when the local player is in the hand, also when nobody can bet any
    /// more (an all-in): every street still changes the hand's name and strength.
    /// </summary>
    public void UpdateLocalPlayerCardStrength()
    {
        // Stops the earlier poll, so that two routines do not report strengths side by side. This
        // comes before the check below, so a local player who folded or is not in the hand also
        // ends the old one.
        if (strengthRefreshingCoroutine != null) StopCoroutine(strengthRefreshingCoroutine);
        strengthRefreshingCoroutine = null;
        var local = Table.LocalPlayer;
        if (local == null || Participant(local) is not { Folded: false }) return;
        strengthRefreshingCoroutine = StartCoroutine(UpdatePlayerCardStrength(local.id));
    }

    /// <summary>Waits for the player's best hand to finish its strength and passes it to the view.</summary>
    public IEnumerator UpdatePlayerCardStrength(string playerId)
    {
        StrengthCalculation(playerId);
        while (true)
        {
            // Looked up anew on each pass, so the wait ends without a report once the player is no
            // longer in the round or has no best hand.
            var best = Participant(Table.GetPlayer(playerId))?.BestHand;
            if (best == null) yield break;
            if (!best.isCalculatingStrength)
            {
                View.SetLocalPlayerCardStrength(HandTypeToLocalizationId(best.handType), best.HandPotentialPercent);
                yield break;
            }
            // Resumes on the next frame, which keeps the loop from blocking the game while the
            // strength is calculated.
            yield return null;
        }
    }

    /// <summary>Starts the table's strength calculation of the player's best hand.</summary>
    void StrengthCalculation(string playerId) => Table.RunStrengthCalculationForPlayer(playerId, -1);
}
