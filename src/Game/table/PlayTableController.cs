using System.Globalization;

/// <summary>
/// Starts a cash table (the chips check, then a seat through the matchmaker), records the room being played for
/// the resumption of an interrupted match, and keeps the last table's result (table, buy-in, net chips), which a
/// disconnection leaves as a provisional result on the device. It also picks the table of the play-now button.
/// All of its state is class-wide, readable with or without the instance.
/// </summary>
public class PlayTableController : MonoBehaviour
{
    public const string TempLastTableStatsKey = "TempLastTableStats";
    public const string TempLastWinningChipsKey = "TempLastWinningChips";
    public const string HoldemRoomType = "Holdem";

    public static PlayTableController? instance;
    public static TableStats? lastTableStats;
    public static long lastWinningChips;
    static TableStats? tempLastTableStats;
    static long tempLastWinningChips;
    static List<Table>? tables;

    /// <summary>Whether the debug switch plays no table and books a made-up win at once.</summary>
    public static Func<bool> fakeMatch = () => DebugUIMenu.fakeMatch;

    public static string GetTag() => "[PlayTableController] ";

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static TableStats? TempLastTableStats
    {
        get
        {
            tempLastTableStats ??= TableStats.GetTableStatsFromString(PlayerPrefs.GetString(TempLastTableStatsKey, ""), ProfileConfig.Data.definedTables);
            return tempLastTableStats;
        }
        set
        {
            tempLastTableStats = value;
            PlayerPrefs.SetString(TempLastTableStatsKey, value?.GetStringToSave() ?? "");
        }
    }

    public static long TempLastWinningChips
    {
        get
        {
            if (tempLastWinningChips == 0)
                tempLastWinningChips = long.TryParse(PlayerPrefs.GetString(TempLastWinningChipsKey, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long chips) ? chips : 0;
            return tempLastWinningChips;
        }
        set
        {
            tempLastWinningChips = value;
            PlayerPrefs.SetString(TempLastWinningChipsKey, value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The hold'em tables of the configuration, in list order (kept from the first call).</summary>
    public static List<Table> GetTables() =>
        tables ??= ProfileConfig.Data.definedTables.Where(t => t.mode == Table.Mode.Holdem).ToList();

    /// <summary>
    /// Starts the search for a seat at the table; false when none was started (too few chips: the not-enough-chips
    /// popup; the debug switch: a made-up result booked at once).
    /// </summary>
    public bool StartTable(TableStats tableStats, Action? onSuccess, Action<MatchmakingError, string>? onFail, string customRoomId)
    {
        if (PlayerData.GetSoftLong() < tableStats.buyIn)
        {
            PopupContent.NotEnoughSoftPopup();
            return false;
        }
        if (fakeMatch())
        {
            long won = (long)(tableStats.buyIn * (1 + ProfileConfig.Data.videoAdStats.winnerWhenPercent / 100f) + 0.5f);
            RoomResult(tableStats, won);
            // The made-up win may offer the after-win video: the top bar looks again.
            BarInfoController.instance?.CheckIfShowAdButton();
            return false;
        }
        var roomStats = new RoomStats { roomId = !string.IsNullOrEmpty(customRoomId) ? customRoomId : InterruptedRoomFor(tableStats.table) };
        Matchmaker.Instance?.FindNormalGame(onSuccess, onFail, tableStats, roomStats);
        return true;
    }

    /// <summary>
    /// The stored interrupted room, but only when it is a cash table's room of this very table: a tournament room
    /// or another table's room is not joined by a new table start.
    /// </summary>
    public static string InterruptedRoomFor(Table? table)
    {
        if (table == null || string.IsNullOrEmpty(PlayerData.RoomId) || PlayerData.RoomType != HoldemRoomType) return "";
        var stored = TableStats.GetTableStatsFromString(PlayerData.RoomData, ProfileConfig.Data.definedTables);
        return stored?.table != null && stored.table.name == table.name ? PlayerData.RoomId : "";
    }

    /// <summary>The player has a seat and the first round is ready: the room is recorded for resumption.</summary>
    public static void StartRoom(TableStats tableStats, RoomStats roomStats)
    {
        PlayerData.RoomId = roomStats.roomId;
        PlayerData.GameSavedTime = ServerTimeController.TimeOnServer;
        PlayerData.RoomType = HoldemRoomType;
        PlayerData.RoomData = tableStats.GetStringToSave();
        if (tableStats.table != null) tableStats.table.PlayAmount += 1;
        lastTableStats = null;
        lastWinningChips = 0;
    }

    /// <summary>A voluntary leave: the final result; nothing left to resume.</summary>
    public static void RoomResult(TableStats tableStats, long winningChips)
    {
        PlayerData.RoomId = "";
        lastTableStats = tableStats;
        lastWinningChips = winningChips;
        TempLastTableStats = null;
    }

    /// <summary>A leave by disconnection: a provisional result kept on the device; the room can still be resumed.</summary>
    public static void TempRoomResult(TableStats tableStats, long winningChips)
    {
        TempLastTableStats = tableStats;
        TempLastWinningChips = winningChips;
    }

    /// <summary>An interrupted cash table abandoned: its provisional result becomes the last result.</summary>
    public static void RoomResult()
    {
        PlayerData.RoomId = "";
        var temp = TempLastTableStats;
        if (temp == null) return;
        lastTableStats = temp;
        lastWinningChips = TempLastWinningChips;
        TempLastTableStats = null;
    }

    /// <summary>
    /// The play-now table among the normal-speed hold'em tables: the first whose buy-in range holds half the chips
    /// (the play-now share), else the first whose range holds the chips, else the last one affordable, else none.
    /// </summary>
    public static Table? RecommendedTable()
    {
        long chips = PlayerData.GetSoftLong();
        long budget = (long)((float)chips * (ProfileConfig.Vars.playNowBuyInPercent / 100f));
        var candidates = ProfileConfig.Data.definedTables.Where(t => t.speed == Table.Speed.Normal && t.mode == Table.Mode.Holdem && t.stakes > 0).ToList();
        return candidates.FirstOrDefault(t => t.buyIn <= budget && budget <= t.buyInMax)
            ?? candidates.FirstOrDefault(t => t.buyIn <= chips && chips <= t.buyInMax)
            ?? candidates.LastOrDefault(t => t.buyIn <= chips);
    }

    /// <summary>Forgets every class-wide value (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        lastTableStats = null;
        lastWinningChips = 0;
        tempLastTableStats = null;
        tempLastWinningChips = 0;
        tables = null;
        fakeMatch = () => DebugUIMenu.fakeMatch;
    }
}
