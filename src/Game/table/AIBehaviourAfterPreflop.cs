/// <summary>A computer opponent's decisions after the flop, by hand-potential thresholds ("after_preflop_table_new").</summary>
public partial class AIBehaviourAfterPreflop
{
    public string id = "";
    public List<ChanceGroup> chanceGroups;

    public AIBehaviourAfterPreflop()
    {
        chanceGroups = new List<ChanceGroup>();
    }

    /// <summary>A hand-potential threshold in percent and the reactions that apply from it, in table order.</summary>
    public partial class ChanceGroup
    {
        public int chancePercent;
        public List<Reaction> reactions;

        public ChanceGroup()
        {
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
