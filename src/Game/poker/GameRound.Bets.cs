/// <summary>
/// The bet log: every chip that enters the hand is one entry, and the per-player totals, the current bet,
/// the betting sub-rounds, who still has to act and whether a betting phase is over all follow from it.
/// Inside a betting phase, every raise opens the next sub-round (it is logged with the current index + 1).
/// </summary>
public partial class GameRound
{
    // ----- logging -----

    /// <summary>Logs a bet in the current phase; a raise is logged with the next sub-round. The sub-round index itself is not changed.</summary>
    public BettingResult? AddPlayerBetAction(string playerId, BetOption option, long amount)
    {
        bool raise = option == BetOption.Raise || option == BetOption.AllInRaise;
        return AddPlayerBetAction(playerId, phase, bettingRoundIndex + (raise ? 1 : 0), option, amount);
    }

    /// <summary>Logs a bet with the given phase and sub-round; nothing is logged for an id that is not a participant.</summary>
    public BettingResult? AddPlayerBetAction(string playerId, RoundPhase phase, int bettingRoundIndex, BetOption option, long amount)
    {
        RoundPlayer? player = GetPlayer(playerId);
        if (player == null)
        {
            Debug.LogWarning(GetTag() + "A bet for " + playerId + ", who does not take part in the hand, was not logged");
            return null;
        }
        var bet = new BettingResult
        {
            betIndex = nextBetIndex,
            playerId = playerId,
            roundPhase = phase,
            bettingRoundIndex = bettingRoundIndex,
            chosenOption = option,
            amount = amount,
        };
        player.bets.Add(bet);
        player.BetValue += amount;
        CurrentBet = Math.Max(CurrentBet, player.BetValue);
        bets.Add(bet);
        if (option == BetOption.Fold)
            RefreshTablePositions();
        nextBetIndex++;
        return bet;
    }

    /// <summary>With <paramref name="force"/> stores the amount; otherwise keeps the larger of it and the current bet.</summary>
    public void SetCurrentBet(long amount, bool force)
    {
        CurrentBet = force ? amount : Math.Max(amount, CurrentBet);
    }

    /// <summary>The current bet becomes the largest participant total (0 without participants).</summary>
    public void RefreshBetAmount()
    {
        long highest = 0;
        bool any = false;
        foreach (RoundPlayer player in participatingPlayers)
        {
            highest = any ? Math.Max(highest, player.BetValue) : player.BetValue;
            any = true;
        }
        CurrentBet = highest;
    }

    public int BettingRoundIndex
    {
        get => bettingRoundIndex;
        set => bettingRoundIndex = value;
    }

    /// <summary>The number of raises logged in that phase: the highest sub-round it has reached.</summary>
    public int GetBettingRoundIndex(RoundPhase inPhase) => bets.Count(b => b.roundPhase == inPhase && b.IsRaise());

    public int StoredBettingRoundIndex => GetBettingRoundIndex(phase);

    // ----- queries on the log -----

    public List<BettingResult> GetOrderedBets(RoundPhase phase) => bets.Where(b => b.roundPhase == phase).ToList();

    public BettingResult? GetLastSpecificBetResult(RoundPlayer player, RoundPhase phase)
    {
        var bets = player.bets;
        for (int i = bets.Count - 1; i >= 0; i--)
            if (bets[i].roundPhase == phase) return bets[i];
        return null;
    }

    /// <summary>
    /// The player's last bet of that phase in that sub-round; with <paramref name="takeRaiseIntoAccount"/>
    /// also a raise that opened the next sub-round from it.
    /// </summary>
    public BettingResult? GetLastSpecificBetResult(RoundPlayer player, RoundPhase phase, int bettingRoundIndex, bool takeRaiseIntoAccount)
    {
        // Walked by hand: the betting loop asks this every frame of a turn, and a predicate would allocate.
        var bets = player.bets;
        for (int i = bets.Count - 1; i >= 0; i--)
        {
            var b = bets[i];
            if (b.roundPhase == phase
                && (b.bettingRoundIndex == bettingRoundIndex
                    || (takeRaiseIntoAccount && b.IsRaise() && b.bettingRoundIndex == bettingRoundIndex + 1)))
                return b;
        }
        return null;
    }

    public BettingResult? GetLastBetResult(RoundPlayer player) => GetLastSpecificBetResult(player, phase, bettingRoundIndex, true);

    /// <summary>The player's last option and sub-round with the sum of all his bets (an empty result without bets).</summary>
    public BettingResult GetCumulativeBettingResult(string playerId)
    {
        var result = new BettingResult();
        foreach (BettingResult bet in bets.Where(b => b.playerId == playerId))
        {
            result.chosenOption = bet.chosenOption;
            result.bettingRoundIndex = bet.bettingRoundIndex;
            result.amount += bet.amount;
        }
        return result;
    }

    /// <summary>The same over the player's bets of one phase; null when he has none there.</summary>
    public BettingResult? GetCumulativeBettingResult(RoundPhase phase, string playerId)
    {
        BettingResult? result = null;
        foreach (BettingResult bet in bets.Where(b => b.playerId == playerId && b.roundPhase == phase))
        {
            result ??= new BettingResult { roundPhase = phase };
            result.chosenOption = bet.chosenOption;
            result.bettingRoundIndex = bet.bettingRoundIndex;
            result.amount += bet.amount;
        }
        return result;
    }

    /// <summary>The largest participant total up to that phase, earlier phases included (0 when all are 0).</summary>
    public long GetPartialBetValue(RoundPhase upToPhase)
    {
        long highest = 0;
        foreach (RoundPlayer player in participatingPlayers)
            highest = Math.Max(highest, player.GetPartialBetValue(upToPhase));
        return highest;
    }

    /// <summary>The largest participant total up to that phase and sub-round (0 when all are 0).</summary>
    public long GetPartialBetValue(RoundPhase upToPhase, int upToBettingRoundIndex)
    {
        long highest = 0;
        foreach (RoundPlayer player in participatingPlayers)
            highest = Math.Max(highest, player.GetPartialBetValue(upToPhase, upToBettingRoundIndex));
        return highest;
    }

    // ----- tests -----

    /// <summary>True unless the player logged a fold, all-in or all-in raise at or before that phase and sub-round.</summary>
    public bool CanPlayerMakeBets(RoundPlayer player, RoundPhase upToPhase, int bettingRoundIndex)
    {
        foreach (BettingResult bet in player.bets)
        {
            if (bet.IsBeforeOrAtPhase(upToPhase, bettingRoundIndex) && bet.IsFinishingBet())
                return false;
        }
        return true;
    }

    public bool CanPlayerMakeBets(RoundPlayer player, RoundPhase upToPhase) => CanPlayerMakeBets(player, upToPhase, bettingRoundIndex);

    /// <summary>
    /// Whether the player has nothing left to do in that phase and sub-round: he can bet no more, or his
    /// last bet there was an all-in raise, or his total matches the round's at that point (at the
    /// sub-round his raise opened, when his last bet was a raise). Not yet having acted there means no.
    /// </summary>
    public bool HasPlayerFinishedBetting(RoundPlayer player, RoundPhase phase, int bettingRoundIndex)
    {
        if (!CanPlayerMakeBets(player, phase, bettingRoundIndex))
            return true;
        BettingResult? last = GetLastSpecificBetResult(player, phase, bettingRoundIndex, true);
        if (last == null)
            return false;
        if (last.chosenOption == BetOption.AllInRaise)
            return true;
        int subRound = last.IsRaise() ? last.bettingRoundIndex : bettingRoundIndex;
        return player.GetPartialBetValue(phase, subRound) >= GetPartialBetValue(phase, subRound);
    }

    /// <summary>The same by id; somebody who does not take part has nothing to do.</summary>
    public bool HasPlayerFinishedBetting(string playerId, RoundPhase phase, int bettingRoundIndex)
    {
        RoundPlayer? player = GetPlayer(playerId);
        return player == null || HasPlayerFinishedBetting(player, phase, bettingRoundIndex);
    }

    public bool HasPlayerFinishedBetting(string playerId, RoundPhase specificPhase) =>
        HasPlayerFinishedBetting(playerId, specificPhase, bettingRoundIndex);

    public bool HasPlayerFinishedBetting(string playerId) => HasPlayerFinishedBetting(playerId, phase, bettingRoundIndex);

    /// <summary>True when the player has a finishing bet before that bet index, or any bet with exactly that index.</summary>
    public bool HasPlayerFinishedBetting(string playerId, int expectedBetIndex)
    {
        RoundPlayer? player = GetPlayer(playerId);
        if (player == null)
            return true;
        return player.bets.Any(b => (b.IsFinishingBet() && b.betIndex < expectedBetIndex) || b.betIndex == expectedBetIndex);
    }

    /// <summary>
    /// A betting phase is over at that sub-round when somebody won by default, when at most one player can
    /// still bet and he has matched everybody (or nobody can bet at all), or when everybody has finished.
    /// </summary>
    public bool IsBettingRoundFinished(RoundPhase phase, int bettingRoundIndex)
    {
        bool allFinished = true;
        int able = 0;
        int matched = 0;
        long roundTotal = GetPartialBetValue(phase, bettingRoundIndex);
        foreach (RoundPlayer player in participatingPlayers)
        {
            if (!HasPlayerFinishedBetting(player, phase, bettingRoundIndex))
                allFinished = false;
            if (CanPlayerMakeBets(player, phase, bettingRoundIndex))
            {
                able++;
                if (player.GetPartialBetValue(phase, bettingRoundIndex) >= roundTotal)
                    matched++;
            }
        }
        if (GetWinnerByDefault(phase, bettingRoundIndex) != null)
            return true;
        return (matched < 2 && matched == able) || allFinished;
    }

    public bool IsBettingRoundFinished(RoundPhase specificPhase) => IsBettingRoundFinished(specificPhase, bettingRoundIndex);

    public bool IsBettingRoundFinished() => IsBettingRoundFinished(phase, bettingRoundIndex);

    /// <summary>The only participant without a fold at or before that phase and sub-round; null when none or several remain.</summary>
    public RoundPlayer? GetWinnerByDefault(RoundPhase upToPhase, int upToBettingRoundIndex)
    {
        RoundPlayer? remaining = null;
        foreach (RoundPlayer player in participatingPlayers)
        {
            bool folded = player.bets.Any(b => b.chosenOption == BetOption.Fold && b.IsBeforeOrAtPhase(upToPhase, upToBettingRoundIndex));
            if (folded)
                continue;
            if (remaining != null)
                return null;
            remaining = player;
        }
        return remaining;
    }

    /// <summary>The same up to a phase, at the sub-round that the current phase has reached.</summary>
    public RoundPlayer? GetWinnerByDefault(RoundPhase upToPhase) => GetWinnerByDefault(upToPhase, GetBettingRoundIndex(phase));

    /// <summary>The only participant whose last bet is not a fold; null when none or several.</summary>
    public RoundPlayer? GetWinnerByDefault()
    {
        var notFolded = participatingPlayers.Where(p => !p.Folded).Take(2).ToList();
        return notFolded.Count == 1 ? notFolded[0] : null;
    }

    /// <summary>
    /// Makes the participant the winner of every pot he reached. A pot above his contribution was built
    /// only by players who later folded (he was all-in below them): its chips go back to its
    /// contributors, each getting his share of that level as returned chips, and it has no winner.
    /// Nothing changes for an id that is not a participant.
    /// </summary>
    public void SetWinnerByDefault(string playerId)
    {
        RoundPlayer? winner = GetPlayer(playerId);
        if (winner == null)
            return;
        winner.winner = true;
        winner.winnerByDefault = true;
        foreach (Pot pot in pots)
        {
            if (pot.participatingPlayerIds.Contains(playerId, StringComparer.Ordinal))
            {
                pot.winnerIds = new List<string> { playerId };
                continue;
            }
            ReturnToContributors(pot);
        }
    }

    /// <summary>Gives a pot's chips back to its contributors as returned chips, once; the pot has no winner.</summary>
    private void ReturnToContributors(Pot pot)
    {
        pot.winnerIds = new List<string>();
        if (pot.returnedToContributors)
            return;
        pot.returnedToContributors = true;
        foreach (string contributorId in pot.participatingPlayerIds)
        {
            RoundPlayer? contributor = GetPlayer(contributorId);
            if (contributor != null)
                contributor.returnedValue += pot.betPerPlayer;
        }
    }

    public bool HasWinner() => participatingPlayers.Any(p => p.winner);

    public bool WasWonByDefault() => participatingPlayers.Any(p => p.winnerByDefault);

    /// <summary>Nobody can bet against anybody any more: all but at most one participant ended on an all-in or a fold.</summary>
    public bool AreAllPlayersFinishedUntilTheEnd()
    {
        int finished = participatingPlayers.Count(p => p.bets.Count > 0 && p.bets[^1].IsFinishingBet());
        return finished >= participatingPlayers.Count - 1;
    }
}
