/// <summary>A computer opponent's decisions before the flop, by groups of hole cards ("preflop_table_new").</summary>
public partial class AIBehaviourPreflop
{
    public string id = "";
    public List<CardGroup> cardGroups;

    public AIBehaviourPreflop()
    {
        cardGroups = new List<CardGroup>();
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
    public partial class Reaction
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
    }
}
