/// <summary>When tables gain or lose computer opponents ("ai_spawn", or the spawn table downloaded at start-up).</summary>
public partial class AISpawnTable
{
    public List<Case> cases;

    public AISpawnTable()
    {
        cases = new List<Case>();
    }

    /// <summary>
    /// With this many people and occupied seats at a table of this mode, add (positive) or remove
    /// (negative) opponents after a delay in the given range; entry n − 1 of <see cref="maxAiTable"/> caps
    /// the opponents at the table whose id is n.
    /// </summary>
    public partial class Case
    {
        public int livePlayerCount;
        public int allPlayerCount;
        public float minTimeUntilResolution;
        public float maxTimeUntilResolution;
        public int aiCountDelta;
        public List<int> maxAiTable = new List<int>();
        public Table.Mode mode;
    }
}
