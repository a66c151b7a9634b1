/// <summary>A computer opponent's decisions before the flop, by groups of hole cards ("preflop_table_new").</summary>
public partial class AIBehaviourPreflop
{
    public string id = "";
    public List<CardGroup> cardGroups;

    public AIBehaviourPreflop()
    {
        cardGroups = new List<CardGroup>();
    }

    /// <summary>
    /// The first group (table order) listing the symbols themselves (AK) or with the suit mark: "s" when
    /// suited, else "o"; none when no group lists either.
    /// </summary>
    public CardGroup? GetCardGroup(string cardSymbols, bool suited)
    {
        string marked = cardSymbols + (suited ? "s" : "o");
        foreach (CardGroup group in cardGroups)
        {
            if (group.cards.Contains(cardSymbols) || group.cards.Contains(marked))
                return group;
        }
        return null;
    }

    /// <summary>The two hole cards' symbols, the higher rank first (AK, 77), and whether they share a suit.</summary>
    public static (string symbols, bool suited) GetCardSymbols(Card a, Card b)
    {
        (Card high, Card low) = a.rank >= b.rank ? (a, b) : (b, a);
        return (Card.GetRankSymbol(high.rank) + Card.GetRankSymbol(low.rank), a.suit == b.suit);
    }

    /// <summary>Hole-card symbols (AK, AKs, AKo, 77 …) and the reactions that apply to them, in table order.</summary>
    public partial class CardGroup
    {
        public List<string> cards;
        public List<Reaction> reactions;

        public CardGroup()
        {
            cards = new List<string>();
            reactions = new List<Reaction>();
        }
    }

    /// <summary>The action per position when the condition holds, and the bluff table per position ("0": none).</summary>
    public partial class Reaction : IAIReaction
    {
        public AIBehaviourCondition condition;
        public AIBehaviourAction earlyAction;
        public AIBehaviourAction midAction;
        public AIBehaviourAction lateAction;
        public AIBehaviourAction blindsAction;
        public string earlyPositionBluffChanceModifier = "";
        public string middlePositionBluffChanceModifier = "";
        public string latePositionBluffChanceModifier = "";
        public string blindsPositionBluffChanceModifier = "";

        public AIBehaviourCondition Condition => condition;

        /// <summary>The action for the position; a position outside the four folds.</summary>
        public AIBehaviourAction GetActionForPosition(TablePosition position) =>
            AIReactionLookup.ForPosition(position, earlyAction, midAction, lateAction, blindsAction, AIBehaviourAction.Fold);

        /// <summary>The bluff table id for the position; "0" (none) for a position outside the four.</summary>
        public string GetBluffTableForPosition(TablePosition position) =>
            AIReactionLookup.ForPosition(position, earlyPositionBluffChanceModifier, middlePositionBluffChanceModifier,
                latePositionBluffChanceModifier, blindsPositionBluffChanceModifier, "0");
    }
}
