/// <summary>When tables gain or lose computer opponents ("ai_spawn", or the spawn table downloaded at start-up).</summary>
public partial class AISpawnTable
{
    public List<Case> cases;

    public AISpawnTable()
    {
        cases = new List<Case>();
    }

    /// <summary>The first case for that many people and occupied seats, of any mode.</summary>
    public Case? FindCase(int livePlayerCount, int allPlayerCount) =>
        cases.Find(c => c.livePlayerCount == livePlayerCount && c.allPlayerCount == allPlayerCount);

    /// <summary>The first case for that many people and occupied seats at a table of that mode.</summary>
    public Case? FindCase(int livePlayerCount, int allPlayerCount, Table.Mode mode) =>
        cases.Find(c => c.livePlayerCount == livePlayerCount && c.allPlayerCount == allPlayerCount && c.mode == mode);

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

        /// <summary>
        /// The most opponents allowed at the table with that id (1, 2 …); none when the id is not a whole
        /// number from 1 up to the number of limits.
        /// </summary>
        public int? GetMaxAiForTable(string? tableId)
        {
            if (!int.TryParse(tableId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
                || n < 1 || n > maxAiTable.Count)
                return null;
            return maxAiTable[n - 1];
        }

        public override string ToString()
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            return "[Case: livePlayerCount=" + livePlayerCount.ToString(inv)
                + ", allPlayerCount=" + allPlayerCount.ToString(inv)
                + ", time=" + minTimeUntilResolution.ToString(inv) + ".." + maxTimeUntilResolution.ToString(inv)
                + ", aiCountDelta=" + aiCountDelta.ToString(inv)
                + ", mode=" + mode
                + "] maxAiTable=" + string.Join(",", maxAiTable.Select(m => m.ToString(inv)));
        }
    }
}
