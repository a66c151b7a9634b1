/// <summary>
/// One hand of Texas Hold'em as every device of a table plays it. Built from the same round parameters
/// and the same seeded deck, every device agrees on the participants, the dealer, the blinds, the acting
/// order and every card without exchanging cards. The bet log lives in GameRound.Bets.cs, the pots in
/// GameRound.Pots.cs, remote bets in GameRound.QueuedBets.cs, the table's bet rules in
/// GameRound.Actions.cs and the snapshot load in GameRound.Snapshot.cs.
/// </summary>
public partial class GameRound
{
    /// <summary>The hand's number, from the round parameters.</summary>
    public int roundIndex;

    public RoundPhase phase;

    /// <summary>Index of the betting sub-round within the current betting phase.</summary>
    public int bettingRoundIndex;

    /// <summary>Every participant, sorted by seat ascending; folded players stay.</summary>
    public List<RoundPlayer> participatingPlayers = new();

    /// <summary>The same objects in acting order (a rotation of <see cref="participatingPlayers"/>).</summary>
    public List<RoundPlayer> playersInOrder = new();

    public List<Card> communityCards = new();

    public List<Card> burntCards = new();

    /// <summary>Main pot and side pots, lowest level first.</summary>
    public List<Pot> pots = new();

    /// <summary>The ordered bet log of the whole hand.</summary>
    public List<BettingResult> bets = new();

    public Deck deck;

    /// <summary>Ids of the previous hand's participants, as passed at set-up.</summary>
    public List<string> lastRoundParticipantIds = new();

    /// <summary>Seat of the chosen dealer; -1 until set-up.</summary>
    public int dealerSeatIndex;

    /// <summary>Index of the dealer within <see cref="participatingPlayers"/>.</summary>
    public int dealerIndex;

    /// <summary>The position template; the last k entries go to the k players still in the hand.</summary>
    public TablePosition[] tablePositions;

    /// <summary>The bet index that the next logged bet receives.</summary>
    public int nextBetIndex;

    /// <summary>Remote bets that arrived ahead of their turn, in arrival order.</summary>
    public Queue<QueuedBet> queuedBets = new();

    private long currentBet;

    public GameRound()
    {
        deck = new Deck();
        dealerSeatIndex = -1;
        tablePositions =
        [
            TablePosition.Early, TablePosition.Early,
            TablePosition.Mid, TablePosition.Mid, TablePosition.Mid,
            TablePosition.Late, TablePosition.Late,
            TablePosition.Blinds, TablePosition.Blinds,
        ];
    }

    public static string GetTag() => "[GameRound] ";

    /// <summary>The highest total that any participant has put in during the hand.</summary>
    public long CurrentBet
    {
        get => currentBet;
        set => currentBet = value;
    }

    // ----- set-up -----

    /// <summary>
    /// Sets the hand up: participants from <paramref name="players"/> sorted by seat, the dealer as the next
    /// eligible seat from <paramref name="dealerSeatIndex"/>, the blinds and the acting order.
    /// Needs at least one player.
    /// </summary>
    public void Setup(int index, List<GamePlayer> players, int dealerSeatIndex, List<string>? lastRoundParticipantIds)
    {
        roundIndex = index;
        SetPlayers(players, lastRoundParticipantIds);
        PickNextEligibleDealer(dealerSeatIndex);
        RefreshImportantPlayers(dealerIndex);
    }

    /// <summary>Set-up that continues from the previous hand: its dealer seat + 1 and its participants (seat 0 and nobody without one).</summary>
    public void Setup(int index, List<GamePlayer> players, GameRound? lastRound)
    {
        if (lastRound == null)
        {
            Setup(index, players, 0, new List<string>());
            return;
        }
        Setup(index, players, lastRound.dealerSeatIndex + 1, lastRound.participatingPlayers.Select(p => p.id).ToList());
    }

    public void SetPlayers(List<GamePlayer> players, List<string>? lastRoundParticipantIds)
    {
        this.lastRoundParticipantIds = lastRoundParticipantIds ?? new List<string>();
        var made = new List<RoundPlayer>(players.Count);
        foreach (GamePlayer player in players)
        {
            made.Add(new RoundPlayer
            {
                id = player.id,
                seatIndex = player.seatIndex,
                canDeal = this.lastRoundParticipantIds.Contains(player.id, StringComparer.Ordinal),
            });
        }
        // A stable sort: players given in the same order always end up in the same order.
        participatingPlayers = made.OrderBy(p => p.seatIndex).ToList();
    }

    /// <summary>
    /// The dealer is the first participant in seat order passing the first of these tests that anybody
    /// passes: seat at or after the start and took part in the last hand; any seat that took part (wrapping
    /// to the lowest seat); seat at or after the start; any seat.
    /// </summary>
    public void PickNextEligibleDealer(int initialDealerSeatIndex)
    {
        if (participatingPlayers.Count == 0)
            throw new InvalidOperationException(GetTag() + "A hand needs at least one participant to pick a dealer");

        int start = initialDealerSeatIndex;
        int found = FindDealer(p => p.seatIndex >= start && p.canDeal);
        if (found < 0)
            found = FindDealer(p => p.seatIndex < start && p.canDeal);
        if (found < 0)
            found = FindDealer(p => p.seatIndex >= start);
        if (found < 0)
            found = 0;
        dealerIndex = found;
        dealerSeatIndex = participatingPlayers[found].seatIndex;
    }

    private int FindDealer(Func<RoundPlayer, bool> test) => participatingPlayers.FindIndex(p => test(p));

    public void RefreshImportantPlayers() => RefreshImportantPlayers(dealerIndex);

    /// <summary>
    /// Flags the dealer at <paramref name="newDealerIndex"/> and the blinds after him (heads-up: the dealer
    /// is the small blind), then starts the acting order after the big blind.
    /// </summary>
    public void RefreshImportantPlayers(int newDealerIndex)
    {
        int count = participatingPlayers.Count;
        if (count == 0)
            return;
        int d = ClampRepeatPlayerIndex(newDealerIndex);
        int small = count >= 3 ? ClampRepeatPlayerIndex(d + 1) : d;
        int big = ClampRepeatPlayerIndex(count >= 3 ? d + 2 : d + 1);
        participatingPlayers[d].dealer = true;
        participatingPlayers[small].smallBlind = true;
        participatingPlayers[big].bigBlind = true;
        RefreshPlayerOrder(ClampRepeatPlayerIndex(big + 1));
    }

    /// <summary>Wraps a participant index by one period into 0 .. count - 1.</summary>
    public int ClampRepeatPlayerIndex(int index) => Helper.ClampRepeat(index, 0, participatingPlayers.Count - 1);

    /// <summary>Empties the hand before a snapshot load; the deck, dealer and last-hand ids are left for set-up to overwrite.</summary>
    public void Reset()
    {
        participatingPlayers.Clear();
        playersInOrder.Clear();
        bets.Clear();
        pots.Clear();
        communityCards.Clear();
        burntCards.Clear();
        queuedBets.Clear();
        phase = RoundPhase.NotStarted;
        bettingRoundIndex = 0;
        CurrentBet = 0;
        nextBetIndex = 0;
        HandBlind = 0;
    }

    // ----- acting order and positions -----

    /// <summary>
    /// The acting order of the current phase: before the flop from the player after the big blind; from the
    /// flop on from the small blind, or from the big blind with two participants. Folded players count.
    /// </summary>
    public void RefreshPlayerOrder()
    {
        int count = participatingPlayers.Count;
        if (count == 0)
            return;
        int big = Math.Max(0, participatingPlayers.FindIndex(p => p.bigBlind));
        int start;
        if (phase < RoundPhase.Flop)
            start = big + 1;
        else if (count == 2)
            start = big;
        else
            start = Math.Max(0, participatingPlayers.FindIndex(p => p.smallBlind));
        RefreshPlayerOrder(ClampRepeatPlayerIndex(start));
    }

    public void RefreshPlayerOrder(int startingPlayerIndex)
    {
        int count = participatingPlayers.Count;
        var order = new List<RoundPlayer>(count);
        for (int i = startingPlayerIndex; i < count; i++)
            order.Add(participatingPlayers[i]);
        for (int i = 0; i < startingPlayerIndex && i < count; i++)
            order.Add(participatingPlayers[i]);
        playersInOrder = order;
        RefreshTablePositions();
    }

    /// <summary>The k players still in the hand get the last k entries of the template, in acting order; folded ones keep theirs.</summary>
    public void RefreshTablePositions()
    {
        var inHand = playersInOrder.Where(p => !p.Folded).ToList();
        int k = inHand.Count;
        for (int i = 0; i < k; i++)
        {
            int entry = GameRules.maxTablePositions - k + i;
            inHand[i].tablePosition = tablePositions[Math.Clamp(entry, 0, tablePositions.Length - 1)];
        }
    }

    public List<RoundPlayer> GetPlayersInOrder() => playersInOrder;

    // ----- dealing -----

    /// <summary>Two consecutive cards to each participant, in acting order.</summary>
    public void DealInitialCards()
    {
        foreach (RoundPlayer player in playersInOrder)
        {
            player.cards.Clear();
            AddDrawn(player.cards, 2);
        }
    }

    public void BurnCards(int count) => AddDrawn(burntCards, count);

    public void DealCommunityCards(int count) => AddDrawn(communityCards, count);

    private void AddDrawn(List<Card> target, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Card? card = deck.PopRandomCard();
            if (card != null)
                target.Add(card);
        }
    }

    /// <summary>Debug only: the full deck again (generator kept) without the cards already held.</summary>
    public void DebugRefreshDeck()
    {
        deck.Reset(false);
        foreach (RoundPlayer player in participatingPlayers)
            deck.RemoveCards(player.cards);
        deck.RemoveCards(communityCards);
        deck.RemoveCards(burntCards);
    }

    // ----- queries -----

    public RoundPlayer? GetPlayer(string? id)
    {
        if (id == null)
            return null;
        foreach (RoundPlayer player in participatingPlayers)
        {
            if (string.Equals(player.id, id, StringComparison.Ordinal))
                return player;
        }
        return null;
    }

    public RoundPlayer? DealerPlayer => participatingPlayers.FirstOrDefault(p => p.dealer);

    public RoundPlayer? SmallBlindPlayer => participatingPlayers.FirstOrDefault(p => p.smallBlind);

    public RoundPlayer? BigBlindPlayer => participatingPlayers.FirstOrDefault(p => p.bigBlind);

    public int DealerSeatIndex => dealerSeatIndex;

    public bool IsInBettingPhase => IsBettingPhase(phase);

    /// <summary>True exactly for the betting phases 3, 5, 7 and 9.</summary>
    public static bool IsBettingPhase(RoundPhase phase) =>
        phase == RoundPhase.PreFlopBet || phase == RoundPhase.PreTurnBet
        || phase == RoundPhase.PreRiverBet || phase == RoundPhase.PostRiverBet;
}
