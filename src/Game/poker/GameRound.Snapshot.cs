/// <summary>
/// The hand as a snapshot holds it, and the load of a hand from a snapshot that another device wrote.
/// Such a snapshot is outside input: a bet log that names somebody outside the hand, carries a negative
/// amount, or whose indices do not increase or run far ahead of their place is refused as a whole.
/// </summary>
public partial class GameRound
{
    /// <summary>The hand's picture for a snapshot.</summary>
    public RoundSnapshot ToRoundSnapshot()
    {
        return new RoundSnapshot
        {
            roundIndex = roundIndex,
            roundPhase = phase,
            participatingPlayerIds = participatingPlayers.Select(p => p.id).ToArray(),
            lastRoundParticipatingPlayerIds = lastRoundParticipantIds.ToArray(),
            winningsStatus = participatingPlayers.Select(p => p.winningsReceived).ToArray(),
            bets = bets.ToArray(),
            deckSeed = deck.RNGSeed,
            dealerSeat = dealerSeatIndex,
            queuedBets = queuedBets.ToArray(),
        };
    }

    /// <summary>
    /// Rebuilds the hand from a snapshot: reset, set-up with the participants (all of whom must be among
    /// <paramref name="players"/>), a fresh deck from the seed, the bet log, the queued bets and each
    /// participant's paid flag. The phases are left to the replay. False, with the round left empty,
    /// when the snapshot cannot be loaded.
    /// </summary>
    public bool LoadFromSnapshot(RoundSnapshot snapshot, List<GamePlayer> players)
    {
        Reset();
        string[] ids = snapshot.participatingPlayerIds ?? [];
        var participants = players.Where(p => ids.Contains(p.id, StringComparer.Ordinal)).ToList();
        bool idsUsable = ids.Length > 0
            && ids.Distinct(StringComparer.Ordinal).Count() == ids.Length
            && participants.Count == ids.Length
            && participants.Select(p => p.seatIndex).Distinct().Count() == participants.Count;
        if (!idsUsable)
        {
            Debug.LogWarning(GetTag() + "The snapshot's participants do not match the seated players");
            return false;
        }

        Setup(snapshot.roundIndex, participants, snapshot.dealerSeat, (snapshot.lastRoundParticipatingPlayerIds ?? []).ToList());
        deck = new Deck(snapshot.deckSeed, 0);
        if (!LoadBets(snapshot.bets))
        {
            Reset();
            return false;
        }
        LoadQueuedBets(snapshot.queuedBets);
        bool[] paid = snapshot.winningsStatus ?? [];
        for (int i = 0; i < participatingPlayers.Count && i < paid.Length; i++)
            participatingPlayers[i].winningsReceived = paid[i];
        return true;
    }

    /// <summary>
    /// Fills the log of a round that was reset and set up: the log becomes a new list of the given entries
    /// (the same objects), each participant gets his entries and their amounts, the current bet is
    /// recomputed and the next bet index follows the last entry. The phase and sub-round are left to the
    /// replay. Returns false and changes nothing when an entry is missing, names no participant, carries
    /// a negative amount, or has an index that is negative, not above the one before it, or more than
    /// <see cref="MaxQueuedBetLead"/> ahead of its place in the log, or when the amounts add up to more
    /// than the pots can hold.
    /// </summary>
    public bool LoadBets(IReadOnlyList<BettingResult?>? bets)
    {
        IReadOnlyList<BettingResult?> entries = bets ?? [];
        // Every pot holds at most the whole log's chips once per participant: a log beyond that would make
        // the pot totals wrap round.
        long chipLimit = long.MaxValue / Math.Max(1, participatingPlayers.Count);
        long allChips = 0;
        int previousIndex = -1;
        for (int i = 0; i < entries.Count; i++)
        {
            BettingResult? bet = entries[i];
            string? problem = null;
            RoundPlayer? player = bet == null ? null : GetPlayer(bet.playerId);
            if (bet == null)
                problem = "a missing entry";
            else if (player == null)
                problem = "a bet of " + bet.playerId + ", who does not take part";
            else if (bet.amount < 0)
                problem = "a negative amount";
            else if (bet.betIndex <= previousIndex || (long)bet.betIndex > (long)i + MaxQueuedBetLead)
                problem = "the bet index " + bet.betIndex + " at place " + i;
            else if (chipLimit - allChips < bet.amount)
                problem = "amounts beyond any stack";
            else
                allChips += bet.amount;
            if (problem != null)
            {
                Debug.LogWarning(GetTag() + "Refused a bet log with " + problem);
                return false;
            }
            previousIndex = bet!.betIndex;
        }

        this.bets = new List<BettingResult>(entries.Count);
        foreach (BettingResult? bet in entries)
        {
            RoundPlayer player = GetPlayer(bet!.playerId)!;
            this.bets.Add(bet);
            player.bets.Add(bet);
            player.BetValue += bet.amount;
        }
        RefreshBetAmount();
        nextBetIndex = entries.Count == 0 ? 0 : entries[^1]!.betIndex + 1;
        return true;
    }
}
