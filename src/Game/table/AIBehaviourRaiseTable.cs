/// <summary>How much a computer opponent raises, by a roll of 0 to 100 ("raise_table").</summary>
public partial class AIBehaviourRaiseTable
{
    public string id = "";
    public List<RaiseTier> raiseTiers;

    public AIBehaviourRaiseTable()
    {
        raiseTiers = new List<RaiseTier>();
    }

    /// <summary>The raise of the first tier (table order) whose chance is at most the roll; 1 when none is.</summary>
    public int GetRaise(int roll)
    {
        foreach (RaiseTier tier in raiseTiers)
        {
            if (tier.chance <= roll)
                return tier.raise;
        }
        return 1;
    }

    /// <summary>From a roll of <see cref="chance"/>, raise by <see cref="raise"/> times the current blind.</summary>
    public partial class RaiseTier
    {
        public int chance;
        public int raise;
    }
}
