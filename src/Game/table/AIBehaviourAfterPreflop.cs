/// <summary>A computer opponent's decisions after the flop, by hand-potential thresholds ("after_preflop_table_new").</summary>
public partial class AIBehaviourAfterPreflop
{
    public string id = "";
    public List<ChanceGroup> chanceGroups;

    public AIBehaviourAfterPreflop()
    {
        chanceGroups = new List<ChanceGroup>();
    }

    /// <summary>
    /// The first group (table order) whose threshold is at most the percentage: with thresholds listed from
    /// the highest down, the highest one reached. None when the percentage is below every threshold.
    /// </summary>
    public ChanceGroup? GetChanceGroup(int percentage)
    {
        foreach (ChanceGroup group in chanceGroups)
        {
            if (group.chancePercent <= percentage)
                return group;
        }
        return null;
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
