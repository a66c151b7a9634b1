/// <summary>The opponent's decisions: the situation, the table lookups, bluffing and raise sizing.</summary>
public partial class AIPlayer
{
    /// <summary>
    /// Looks at the bets of the round's phase from the latest back to the opponent's own last one (or to the
    /// oldest) and tallies them; the players passed are marked for display.
    /// </summary>
    public void RefreshGameState(GameRound round, RoundPlayer player, List<RoundPlayer> playersInOrder)
    {
        GameState state = gameState;
        state.playerOrder = playersInOrder.IndexOf(player);
        state.playersFolded = 0;
        state.playersCalled = 0;
        state.playersRaised = 0;
        state.somebodyRaisesByOneBigBlind = false;
        foreach (RoundPlayer other in round.participatingPlayers)
            other.debugHighlight = false;

        List<BettingResult> bets = round.GetOrderedBets(round.phase);
        long blind = game?.CurrentBlindValue ?? 0;
        bool actedBefore = false;
        int examined = 0;
        for (int i = bets.Count - 1; i >= 0; i--)
        {
            BettingResult bet = bets[i];
            if (bet.playerId == player.id)
            {
                actedBefore = true;
                break;
            }
            examined++;
            switch (bet.chosenOption)
            {
                case BetOption.Fold:
                    state.playersFolded++;
                    break;
                case BetOption.Call:
                case BetOption.AllIn:
                    state.playersCalled++;
                    break;
                case BetOption.Raise:
                case BetOption.AllInRaise:
                    if (bet.amount <= blind)
                    {
                        state.somebodyRaisesByOneBigBlind = true;
                        state.playersCalled++;
                    }
                    state.playersRaised++;
                    break;
            }
            RoundPlayer? better = round.GetPlayer(bet.playerId);
            if (better != null)
                better.debugHighlight = true;
        }
        state.allPlayersFolded = state.playersFolded >= examined || bets.Count == 0;
        state.someoneCalled = state.playersCalled > 0;
        state.someoneRaised = state.playersRaised > 0 && !actedBefore;
        state.somebodyRaisesAfterYou = actedBefore && state.playersRaised > 0;
    }

    /// <summary>Decides and enters the move for the phase.</summary>
    public void MakeMove(RoundPhase phase, RoundPlayer roundPlayer)
    {
        int percentage = roundPlayer.BestHand?.HandPotentialPercent ?? 0;
        if (phase != raisesCountPhase)
        {
            raisesLimit = random.Next(2, 5);
            raisesCount = 0;
            raisesCountPhase = phase;
        }

        AIBehaviourAction action = ChooseAction(phase, roundPlayer, percentage);
        long price = game?.GetCallPriceForPlayer(id) ?? 0;
        ResetGeneratorForTurn();
        if (action == AIBehaviourAction.Raise && raisesCount >= raisesLimit)
            action = AIBehaviourAction.Call;

        movedRound = turnRound;
        movedIndex = nextMoveIndex;
        switch (action)
        {
            case AIBehaviourAction.Raise:
                int roll = random.Next(0, 101);
                AIBehaviourRaiseTable? raiseTable = isBluffing ? bluffRaiseTable : persona?.raiseTable;
                int multiplier = raiseTable?.GetRaise(roll) ?? 1;
                raisesCount++;
                AddBet(BetOption.Raise, RaiseAmount(multiplier, game?.CurrentBlindValue ?? 0));
                break;
            case AIBehaviourAction.Call20:
                long cash = game?.GetPlayer(id)?.cash ?? 0;
                AddBet(CallUpToTwentyTimes(price, cash) ? BetOption.Call : BetOption.Fold, 0);
                break;
            case AIBehaviourAction.Fold:
                if (price == 0 || (phase == RoundPhase.PreFlopBet && gameState.somebodyRaisesByOneBigBlind))
                    AddBet(BetOption.Call, 0);
                else
                    AddBet(BetOption.Fold, 0);
                break;
            default:
                AddBet(BetOption.Call, 0);
                break;
        }
    }

    /// <summary>The table's action: the reaction for the situation, or the bluff tables' once a bluff starts.</summary>
    AIBehaviourAction ChooseAction(RoundPhase phase, RoundPlayer roundPlayer, int percentage)
    {
        IAIReaction? reaction = FindReaction(phase, roundPlayer, percentage);
        if (reaction == null)
            return AIBehaviourAction.Fold;
        TablePosition position = roundPlayer.tablePosition;
        string bluffId = reaction.GetBluffTableForPosition(position);
        if (bluffId == "0" || isBluffing)
            return reaction.GetActionForPosition(position);

        TrySetBluff(CalculateBluffChance(position, roundPlayer), bluffId);
        if (!isBluffing)
            return AIBehaviourAction.Fold;
        return FindReaction(phase, roundPlayer, percentage)?.GetActionForPosition(position) ?? AIBehaviourAction.Fold;
    }

    /// <summary>
    /// The last reaction whose condition holds in the group of the hole cards (before the flop) or of the hand
    /// potential (after it), in the bluff tables while bluffing; none without a table, group or reaction.
    /// </summary>
    IAIReaction? FindReaction(RoundPhase phase, RoundPlayer roundPlayer, int percentage)
    {
        IEnumerable<IAIReaction>? reactions;
        if (phase == RoundPhase.PreFlopBet)
        {
            AIBehaviourPreflop? table = isBluffing ? bluffPreflopBeh : persona?.preflopBeh;
            if (table == null || roundPlayer.cards.Count < 2)
                return null;
            (string symbols, bool suited) = AIBehaviourPreflop.GetCardSymbols(roundPlayer.cards[0], roundPlayer.cards[1]);
            reactions = table.GetCardGroup(symbols, suited)?.reactions;
        }
        else
        {
            AIBehaviourAfterPreflop? table = isBluffing ? bluffAfterPreflopBeh : persona?.afterPreflopBeh;
            reactions = table?.GetChanceGroup(percentage)?.reactions;
        }
        return reactions?.LastOrDefault(r => gameState.Satisfies(r.Condition));
    }

    void AddBet(BetOption option, long amount) => game?.AddPlayerCallAndBet("ai", id, option, amount);

    /// <summary>multiplier × blind, saturated at the largest amount (and at 0 below).</summary>
    public static long RaiseAmount(int multiplier, long blind)
    {
        Int128 product = (Int128)multiplier * blind;
        return (long)Int128.Clamp(product, 0, long.MaxValue);
    }

    /// <summary>The "call20" rule: call while 20 × the price does not exceed the chips (exactly, whatever the price).</summary>
    public static bool CallUpToTwentyTimes(long price, long cash) => (Int128)price * 20 <= cash;

    // ----- bluffing -----

    /// <summary>The bluff chance of this opponent from the given position, with the table's cash and its hand.</summary>
    public float CalculateBluffChance(TablePosition position, RoundPlayer roundPlayer)
    {
        Int128 total = 0;
        if (game != null)
        {
            foreach (GamePlayer seated in game.SeatedPlayers)
                total += seated.cash;
        }
        long own = game?.GetPlayer(id)?.cash ?? 0;
        float potential = roundPlayer.BestHand?.handPotential ?? 0f;
        return CalculateBluffChance(Data.aiBluffParameters, total, own, potential, position);
    }

    /// <summary>
    /// position factor × (stack weight × stack term + potential weight × potential term) / (sum of weights),
    /// in single precision with + − × ÷ and square roots only. Where the formula has no value (a zero
    /// range or zero weights, a root of a negative number, an infinity) the chance is 0, on every processor.
    /// </summary>
    public static float CalculateBluffChance(AIBluffParameters p, Int128 totalCash, long ownCash, float handPotential, TablePosition position)
    {
        float stack;
        if (ownCash <= 0)
        {
            stack = p.minStackFactor;
        }
        else
        {
            Int128 q = totalCash / ownCash;
            Int128 r = totalCash % ownCash;
            float share = 1f / (ToSingle(q) + ToSingle(r) / (float)ownCash);
            stack = Clamp(share, p.minStackFactor, p.maxStackFactor);
        }
        float ehs = Clamp(handPotential, p.minEhsFactor, p.maxEhsFactor);
        float factor = AIReactionLookup.ForPosition(position, p.earlyPositionModifier, p.middlePositionModifier,
            p.latePositionModifier, p.blindsPositionModifier, 0f);

        float vs = Curve(stack, p.minStackFactor, p.maxStackFactor);
        float ve = Curve(ehs, p.minEhsFactor, p.maxEhsFactor);
        float stackTerm = p.stackModifier * (vs - p.minStackFactor) / (p.maxStackFactor - p.minStackFactor);
        float ehsTerm = p.ehsModifier * (ve - p.minEhsFactor) / (p.maxEhsFactor - p.minEhsFactor);
        float chance = factor * (stackTerm + ehsTerm) / (p.stackModifier + p.ehsModifier);
        return float.IsFinite(chance) ? chance : 0f;
    }

    /// <summary>A whole number in single precision, rounded to nearest as a 64-bit integer converts.</summary>
    static float ToSingle(Int128 value) =>
        value >= long.MinValue && value <= long.MaxValue ? (float)(long)value : (float)value;

    /// <summary>The curve hi − (√((hi − lo) − (√(v − lo))²))²; an inner difference below 0 counts as 0.</summary>
    static float Curve(float v, float lo, float hi)
    {
        float root = MathF.Sqrt(v - lo);
        float inner = (hi - lo) - root * root;
        if (inner < 0f)
            inner = 0f;
        float outer = MathF.Sqrt(inner);
        return hi - outer * outer;
    }

    /// <summary>Below the minimum the minimum, else above the maximum the maximum, else the value.</summary>
    static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>The highest roll that still bluffs: the chance × 100, truncated; defined for every chance.</summary>
    public static int BluffThreshold(float chance)
    {
        float percent = chance * 100f;
        if (float.IsNaN(percent))
            return 0;
        if (percent >= 2147483648f)
            return int.MaxValue;
        if (percent <= -2147483648f)
            return int.MinValue;
        return (int)percent;
    }

    /// <summary>
    /// Rolls 0 … 100; at most the threshold, the opponent bluffs with the tables of that id until the next
    /// hand; when one of the three tables is missing the bluff is dropped at once.
    /// </summary>
    public void TrySetBluff(float chance, string bluffTableId)
    {
        int roll = random.Next(0, 101);
        if (roll > BluffThreshold(chance))
            return;
        StartBluff(bluffTableId);
    }

    void StartBluff(string bluffTableId)
    {
        SubscribeBluffReset();
        isBluffing = true;
        currentBluffTable = bluffTableId;
        SetBluffTables(bluffTableId);
        if (bluffPreflopBeh == null || bluffAfterPreflopBeh == null || bluffRaiseTable == null)
            ResetBluffState();
    }

    void SetBluffTables(string bluffTableId)
    {
        GameData config = Data;
        bluffPreflopBeh = config.preflopAIBehGroups.Find(b => b.id == bluffTableId);
        bluffAfterPreflopBeh = config.afterPreflopAIBehGroups.Find(b => b.id == bluffTableId);
        bluffRaiseTable = config.aiRaiseTables.Find(t => t.id == bluffTableId);
    }

    public void ResetBluffState()
    {
        isBluffing = false;
        currentBluffTable = "";
        bluffPreflopBeh = null;
        bluffAfterPreflopBeh = null;
        bluffRaiseTable = null;
        UnsubscribeBluffReset();
    }

    /// <summary>"True|id" or "False|".</summary>
    public string GetBluffState() => isBluffing + "|" + currentBluffTable;

    /// <summary>The reset runs at the next hand's start; subscribed at most once.</summary>
    void SubscribeBluffReset()
    {
        if (resetSubscribed || game == null)
            return;
        game.NewRoundStartedEvent += ResetBluffState;
        resetSubscribed = true;
    }

    void UnsubscribeBluffReset()
    {
        if (!resetSubscribed || game == null)
            return;
        game.NewRoundStartedEvent -= ResetBluffState;
        resetSubscribed = false;
    }
}
