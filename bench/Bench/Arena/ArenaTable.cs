/*
 * Plays complete poker hands in memory between one computer opponent and simple scripted seats,
 * and reports what each seat won or lost. PlayHand drives a new GameRound through its phases in a
 * fixed order, and BettingRound asks one seat at a time to act. The opponent holds this table as
 * its game, so it works against the same interface members that the scripted seats use to bet.
 * CurrentRound is set only while a hand runs, and the list of the last participants is carried
 * from one hand to the next.
 */
using Engine;

/// <summary>How a baseline seat plays.</summary>
public enum ArenaBaseline
{
    /// <summary>Checks or calls, never folds or raises.</summary>
    CallingStation,

    /// <summary>Facing a bet: fold, call or raise 2 to 6 blinds, equally likely; with nothing to call: check or raise.</summary>
    Random,
}

/// <summary>
/// An offline table for self-play: one computer opponent with a persona and five baseline seats, real
/// hands of <see cref="GameRound"/> with blinds, four betting phases, side pots and the showdown, and the
/// opponent's real decisions without thinking time. Stacks start every hand at 100 big blinds.
/// </summary>
public sealed class ArenaTable : IAITable
{
    /// <summary>
    /// The big blind in chips, and the unit in which Arena expresses results.
    /// </summary>
    public const long Blind = 100;
    public const long Stack = 100 * Blind;
    public const string OpponentId = "AI_1";

    readonly List<GamePlayer> players = new();
    readonly ArenaBaseline baseline;
    readonly System.Random baselineRandom;
    readonly AIPlayer opponent;
    readonly HandStrengthEvaluator evaluator;
    readonly CardHandEvaluator handEvaluator = new();
    readonly int seed;
    /// <summary>
    /// Participants of the previous hand, handed to the next round's Setup; empty before the first
    /// hand.
    /// </summary>
    List<string> lastIds = new();

    /// <summary>
    /// Seat 0 is the opponent and the others are B1, B2 and so on. HandResult keeps one bit per
    /// seat in an int, which limits the table to 32 seats.
    /// </summary>
    public ArenaTable(GameData data, string personaId, ArenaBaseline baseline, int seed, int seats = 6)
    {
        this.baseline = baseline;
        this.seed = seed;
        // A generator of its own, so the scripted choices do not draw from the decks' or the
        // opponent's random numbers.
        baselineRandom = new System.Random(seed ^ 0x5bd1e995);
        for (int i = 0; i < seats; i++)
            players.Add(new GamePlayer { id = i == 0 ? OpponentId : "B" + i, seatIndex = i, isAi = i == 0 });
        evaluator = new GameObject("Arena strength").AddComponent<HandStrengthEvaluator>();
        opponent = new GameObject(OpponentId).AddComponent<AIPlayer>();
        opponent.game = this;
        opponent.data = data;
        opponent.id = OpponentId;
        opponent.SetPersona(personaId);
        // The mask clears the sign bit, so a negative table seed still gives a non-negative one:
        // -1 becomes 2147483647.
        opponent.SetRNGData(seed & 0x7FFFFFFF, 0);
        opponent.Enabled = false; // no turn routine: the arena hands it each turn itself
    }

    /// <summary>
    /// Null between hands. Betting and the strength methods then do nothing, but
    /// GetCallPriceForPlayer needs a round.
    /// </summary>
    public GameRound? CurrentRound { get; private set; }
    public string? WaitingForBettingPlayerId { get; private set; }
    public long CurrentBlindValue => Blind;
    public bool ManualAITurns => false;
    public IReadOnlyList<GamePlayer> SeatedPlayers => players;

    public event Action<string> WillAutofoldEvent = delegate { };
    public event Action NewRoundStartedEvent = delegate { };

    public GamePlayer? GetPlayer(string playerId)
    {
        foreach (GamePlayer player in players)
        {
            if (player.id == playerId)
                return player;
        }
        return null;
    }

    /// <summary>
    /// The table's bet less what the player has already put in: with a bet of 300 and 100 in, the
    /// price is 200. It is 0 when the player can check.
    /// </summary>
    public long GetCallPriceForPlayer(string playerId)
    {
        GameRound round = CurrentRound!;
        return round.CurrentBet - (round.GetPlayer(playerId)?.BetValue ?? 0);
    }

    public void AddPlayerCallAndBet(string source, string playerId, BetOption option, long raiseAmount)
    {
        GamePlayer? player = GetPlayer(playerId);
        if (player != null && CurrentRound != null)
            CurrentRound.ApplyPlayerAction(player, option, raiseAmount, ChangeCash);
    }

    public void RunStrengthCalculationForPlayer(string playerId, int seed)
    {
        RoundPlayer? player = CurrentRound?.GetPlayer(playerId);
        if (player != null)
            evaluator.CalculateHandStrength(player, CurrentRound!.communityCards, seed);
    }

    /// <summary>
    /// Works on the BestHand stored at the time of the call, which RefreshBestHands replaces after
    /// every deal.
    /// </summary>
    public void CompleteStrengthCalculationForPlayer(string playerId)
    {
        EvaluatedCardHand? hand = CurrentRound?.GetPlayer(playerId)?.BestHand;
        if (hand != null)
            evaluator.CompleteCalculation(hand);
    }

    /// <summary>
    /// Has the shape the round's cash callbacks need; a negative delta takes chips away, and the
    /// source and bonus flag have no effect here.
    /// </summary>
    static void ChangeCash(GamePlayer player, long delta, string source, bool allowBonus) => player.cash += delta;

    /// <summary>One hand; the opponent's result in chips and whether it put chips in, and raised, before the flop.</summary>
    public HandResult PlayHand(int handIndex)
    {
        // Resetting the stacks keeps one hand's result from changing the next one's depth, and
        // lets net be computed as cash less Stack.
        foreach (GamePlayer player in players)
            player.cash = Stack;
        var round = new GameRound();
        // The deck depends only on the table seed and the hand number, not on earlier play. Seed 1
        // and hand 2 give 31 + 15838 = 15869; overflow wraps and the mask drops the sign.
        round.deck = new Deck(unchecked(seed * 31 + handIndex * 7919) & 0x7FFFFFFF, 0);
        // The dealer moves one seat per hand: at six seats, hand 7 is dealt from seat 1.
        round.Setup(handIndex, players, handIndex % players.Count, lastIds);
        CurrentRound = round;

        round.phase = RoundPhase.Start;
        // Raised after CurrentRound is set, so a handler can already read the new round.
        NewRoundStartedEvent();
        round.PostBlinds(Blind, GetPlayer, ChangeCash);

        round.phase = RoundPhase.Deal;
        round.DealInitialCards();
        RefreshBestHands(round);
        round.phase = RoundPhase.PreFlopBet;
        BettingRound(round, RoundPhase.PreFlopBet);

        // Each entry names the dealing phase, the betting phase after it and the number of cards,
        // 3 + 1 + 1 = 5 in all.
        foreach (var (dealing, betting, count) in new[] { (RoundPhase.Flop, RoundPhase.PreTurnBet, 3), (RoundPhase.Turn, RoundPhase.PreRiverBet, 1), (RoundPhase.River, RoundPhase.PostRiverBet, 1) })
        {
            // Stops the dealing as soon as the betting has left a winner by default.
            if (CheckForWinnerByDefault(round))
                break;
            round.phase = dealing;
            round.BurnCards(1);
            round.DealCommunityCards(count);
            RefreshBestHands(round);
            round.phase = betting;
            BettingRound(round, betting);
        }
        // Needed again for folds in the last betting round. After a break the winner is already
        // set, so the call returns true without setting it twice.
        if (!CheckForWinnerByDefault(round))
        {
            round.phase = RoundPhase.Showdown;
            round.ChooseShowdownWinners();
            round.PrepareWinners();
        }
        round.GiveWinningsToPlayers((id, amount, source, bonus) => GetPlayer(id)!.cash += amount);
        round.phase = RoundPhase.End;
        lastIds = round.participatingPlayers.Select(p => p.id).ToList();

        // Taken after the payout, since cash until then lacks the winnings.
        var result = new HandResult { net = new long[players.Count] };
        for (int i = 0; i < players.Count; i++)
            result.net[i] = players[i].cash - Stack;
        foreach (BettingResult bet in round.GetOrderedBets(RoundPhase.PreFlopBet))
        {
            bool raise = bet.chosenOption is BetOption.Raise or BetOption.AllInRaise;
            // A check is a Call with amount 0 and does not count as voluntary. The bits are set
            // with OR, so a seat that raises twice still counts once per hand.
            bool voluntary = raise || (bet.chosenOption is BetOption.Call or BetOption.AllIn && bet.amount > 0);
            int seat = players.FindIndex(p => p.id == bet.playerId);
            if (voluntary)
                result.vpip |= 1 << seat;
            if (raise)
                result.pfr |= 1 << seat;
        }
        // Ends the hand for the interface methods: a late bet finds no round and is dropped.
        CurrentRound = null;
        return result;
    }

    /// <summary>
    /// Not a pure test: when it first finds a sole winner it also refreshes the pots, records the
    /// winner and prepares the payout, in that order. False means the hand goes on.
    /// </summary>
    bool CheckForWinnerByDefault(GameRound round)
    {
        if (round.HasWinner() || round.WasWonByDefault())
            return true;
        RoundPlayer? winner = round.GetWinnerByDefault();
        if (winner == null)
            return false;
        round.RefreshPots();
        round.SetWinnerByDefault(winner.id);
        round.PrepareWinners();
        return true;
    }

    void RefreshBestHands(GameRound round)
    {
        foreach (RoundPlayer player in round.participatingPlayers)
        {
            // A new list, so that adding the community cards leaves the player's own cards
            // untouched.
            var cards = new List<Card>(player.cards);
            cards.AddRange(round.communityCards);
            player.BestHand = handEvaluator.Evaluate(cards);
        }
    }

    void BettingRound(GameRound round, RoundPhase phase)
    {
        round.RefreshPlayerOrder();
        List<RoundPlayer> order = round.playersInOrder;
        // Continues from a bet already recorded in this phase, if there is one; otherwise the
        // index starts at 0.
        BettingResult? last = round.bets.LastOrDefault(b => b.roundPhase == phase);
        round.bettingRoundIndex = last?.bettingRoundIndex ?? 0;
        int index = 0;
        // Turns include seats passed over because they have finished betting. The cap ends a round
        // that would not finish by itself, without an error.
        for (int turns = 0; turns < 1000 && !round.IsBettingRoundFinished(phase, round.bettingRoundIndex); turns++)
        {
            RoundPlayer player = order[index];
            if (!round.HasPlayerFinishedBetting(player, phase, round.bettingRoundIndex))
            {
                WaitingForBettingPlayerId = player.id;
                // The opponent's own turn routine is disabled, so it acts only when called here.
                if (player.id == OpponentId)
                    opponent.ForceMakeMove(round, player);
                else
                    PlayBaseline(round, player);
                WaitingForBettingPlayerId = null;
            }
            index = (index + 1) % order.Count;
        }
        // Brings the pots up to date with this street's bets before the next deal or the showdown.
        round.RefreshPots();
    }

    void PlayBaseline(GameRound round, RoundPlayer player)
    {
        long price = GetCallPriceForPlayer(player.id);
        if (baseline == ArenaBaseline.CallingStation)
        {
            AddPlayerCallAndBet("baseline", player.id, BetOption.Call, 0);
            return;
        }
        // Facing a bet, 0 folds, 1 calls and 2 raises; otherwise 0 checks and 1 raises. A raise
        // draws a second number from 2 to 6, as the upper bound 7 is exclusive, so it is 200 to
        // 600 chips.
        int choice = baselineRandom.Next(price > 0 ? 3 : 2);
        if (price > 0 && choice == 0)
            AddPlayerCallAndBet("baseline", player.id, BetOption.Fold, 0);
        else if (choice == (price > 0 ? 1 : 0))
            AddPlayerCallAndBet("baseline", player.id, BetOption.Call, 0);
        else
            AddPlayerCallAndBet("baseline", player.id, BetOption.Raise, Blind * baselineRandom.Next(2, 7));
    }

    /// <summary>One hand's outcome: each seat's chips won or lost, and bit masks of the seats that played and raised before the flop.</summary>
    public struct HandResult
    {
        /// <summary>
        /// Indexed by seat and relative to the starting stack, so a loss is negative.
        /// </summary>
        public long[] net;
        /// <summary>
        /// Bit n stands for seat n.
        /// </summary>
        public int vpip;
        public int pfr;
    }
}
