/// <summary>
/// Daily tournaments: the day's tournaments, the free entries left and the gold price of the next entry, and an
/// entry's road from the menu (checks only) through the room start (gold and chips charged, the day's count, the
/// game recorded) to the result (the record cleared, the winner paid, the result popup 2 s later). The daily
/// result leaves the player at the table.
/// </summary>
public class TournamentDailyController : MonoBehaviour
{
    public const string DailyPlayedTodayPrefsKey = ProfileDayCounters.DailyPlayedTodayPrefsKey;
    public const string RoomTypeName = "TournamentDaily";

    /// <summary>Most free entries ever shown, whatever the VIP row says.</summary>
    public const int MaxFreeEntries = 100;

    /// <summary>A made-up entry's place when it is lost.</summary>
    public const int FakeLostPlace = 6;

    public static TournamentDailyController? instance;

    public static string GetTag() => "[TournamentController] ";

    protected override void Awake() => SingleInstance.TryClaim(ref instance, this);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Entries started today. The count is kept with its calendar day, so once the day changes (also in a game
    /// left running past midnight) it reads 0. Setting a different value stores it for today and saves group 3.
    /// </summary>
    public static int DailyPlayedToday
    {
        get => ProfileDayCounters.dailyPlayedDay == ProfileClock.Today ? ProfileDayCounters.dailyPlayedToday : 0;
        set
        {
            if (value == DailyPlayedToday) return;
            ProfileDayCounters.dailyPlayedDay = ProfileClock.Today;
            ProfileDayCounters.dailyPlayedToday = value;
            PlayerData.SaveGrefs3();
        }
    }

    /// <summary>Free entries left today: the VIP row's free tries minus today's entries, within 0..100.</summary>
    public static int FreeDailyEntry =>
        (int)Math.Clamp((long)(PlayerData.VipStats?.dailyTournamentsFreeTries ?? 0) - DailyPlayedToday, 0, MaxFreeEntries);

    /// <summary>The time from now to the player's next midnight, when the free entries return.</summary>
    public static TimeSpan TimeToNewFreeDaily
    {
        get
        {
            DateTime now = ProfileClock.LocalNow;
            return now.Date.AddDays(1) - now;
        }
    }

    public static DayOfWeek GetDayOfWeek() => ProfileClock.Today.DayOfWeek;

    public static int DayOfWeekToInt(DayOfWeek dayOfWeek) => dayOfWeek switch
    {
        DayOfWeek.Monday => 1,
        DayOfWeek.Tuesday => 2,
        DayOfWeek.Wednesday => 3,
        DayOfWeek.Thursday => 4,
        DayOfWeek.Friday => 5,
        DayOfWeek.Saturday => 6,
        DayOfWeek.Sunday => 7,
        _ => 0,
    };

    /// <summary>The daily tournaments of a weekday (the debug menu's weekday when its switch is on), in table order.</summary>
    public static List<TournamentDaily> GetTournamentsDailyByDayOfWeek(DayOfWeek dayOfWeek)
    {
        DayOfWeek day = DebugUIMenu.fakeDayOfWeekBool ? DebugUIMenu.fakeDayOfWeek : dayOfWeek;
        return ProfileConfig.Data.definedTournamentsDaily.Where(t => t.dayOfWeek == day).ToList();
    }

    public static int GetTournamentsDailyWinsByDayOfWeek(DayOfWeek dayOfWeek) =>
        GetTournamentsDailyByDayOfWeek(dayOfWeek).Sum(t => t.winAmount);

    public static TournamentDaily? Find(string? tournamentId) =>
        ProfileConfig.Data.definedTournamentsDaily.FirstOrDefault(t => t.tournamentId == tournamentId);

    /// <summary>
    /// The gold price of the next entry: 0 while free entries are left; after them retry cost × multiplier to the
    /// power (today's entries − 1 − free tries), in single precision, truncated. The price is held inside
    /// 0..int.MaxValue: a price too large to hold is the largest one (no player can pay it), never a wrapped one.
    /// </summary>
    public static int HardCurencyCostToPlay(string tournamentId)
    {
        if (FreeDailyEntry > 0) return 0;
        TournamentDaily? tournament = Find(tournamentId);
        if (tournament == null) return 0;
        long exponent = (long)DailyPlayedToday - 1 - (PlayerData.VipStats?.dailyTournamentsFreeTries ?? 0);
        return Price(tournament.retryCost, tournament.retryCostMultiplier, exponent);
    }

    /// <summary>cost × multiplier^exponent in single precision, truncated, saturated at int.MaxValue; below 0 or undefined is never a credit.</summary>
    internal static int Price(int cost, int multiplier, long exponent)
    {
        float price = (float)cost * MathF.Pow(multiplier, exponent);
        if (float.IsNaN(price)) return int.MaxValue;
        if (price <= 0) return 0;
        return price >= 2147483648f ? int.MaxValue : (int)price;
    }

    /// <summary>
    /// The menu's entry point: checks the gold (after the free entries) and the chips, then seeks a room; nothing
    /// is charged here. False when no room is sought: an unknown id (nothing shown) or a short balance (its popup).
    /// </summary>
    public bool StartTournamentDaily(string tournamentId, Action? onSuccess, Action<MatchmakingError, string>? onFail)
    {
        TournamentDaily? tournament = Find(tournamentId);
        if (tournament == null)
        {
            Debug.Log(GetTag() + "no daily tournament " + tournamentId);
            return false;
        }
        if (FreeDailyEntry < 1 && PlayerData.Hard < HardCurencyCostToPlay(tournamentId))
        {
            PopupContent.NotEnoughHardPopup();
            return false;
        }
        if (Fee(tournament) > PlayerData.Soft)
        {
            PopupContent.NotEnoughSoftPopup();
            return false;
        }
        var stats = new TournamentDailyStats { tournamentId = tournamentId, place = 0, dateTime = TournamentDailyStats.DateText(ProfileClock.Today) };
        if (DebugUIMenu.fakeMatch)
        {
            StartRoomTournamentDaily(stats, new RoomStats());
            stats.place = DebugUIMenu.winMatch ? 0 : FakeLostPlace;
            TournamentDailyResult(stats);
            return true;
        }
        Matchmaker.Instance?.FindTournamentDailyGame(onSuccess, onFail, stats, (RoomStats?)null);
        return true;
    }

    static long Fee(TournamentDaily tournament) => Math.Max(0, tournament.entryCost);

    /// <summary>
    /// The tournament room started for this player: gold (after the free entries) and the chip fee are charged,
    /// the day's count grows and the game is recorded. An entry the balances no longer cover is refused: nothing
    /// charged, counted or recorded; the player leaves the table and sees the not-enough popup.
    /// </summary>
    public void StartRoomTournamentDaily(TournamentDailyStats stats, RoomStats roomStats)
    {
        TournamentDaily? tournament = Find(stats.tournamentId);
        if (tournament == null)
        {
            TournamentFlow.UnknownTournament(GetTag(), stats.tournamentId, "room start");
            return;
        }
        int price = FreeDailyEntry < 1 ? HardCurencyCostToPlay(stats.tournamentId) : 0;
        long fee = Fee(tournament);
        if (PlayerData.Hard < price)
        {
            TournamentFlow.RefuseEntry(GetTag(), "gold", PopupContent.NotEnoughHardPopup);
            return;
        }
        if (PlayerData.Soft < fee)
        {
            TournamentFlow.RefuseEntry(GetTag(), "chips", PopupContent.NotEnoughSoftPopup);
            return;
        }
        if (price > 0) PlayerData.Hard -= price;
        if (fee > 0) PlayerData.ChangeSoft(-fee);
        DailyPlayedToday += 1;
        TournamentFlow.RecordGame(roomStats, RoomTypeName, stats.GetStringToSave());
        Debug.Log(GetTag() + "room started for " + stats.tournamentId + ": " + price + " gold and " + fee + " chips paid, entry " + DailyPlayedToday + " of the day");
    }

    /// <summary>
    /// The player's final place (0 is the winner): the record is cleared; the winner gets the calendar page and the
    /// tokens of the tournament's own weekday and the first-place chips; every place gets the popup 2 s later.
    /// </summary>
    public void TournamentDailyResult(TournamentDailyStats stats)
    {
        PlayerData.RoomId = "";
        TournamentDaily? tournament = Find(stats.tournamentId);
        if (tournament == null)
        {
            TournamentFlow.UnknownTournament(GetTag(), stats.tournamentId, "result");
            return;
        }
        Debug.Log(GetTag() + stats.tournamentId + " ended at place " + stats.place);
        if (stats.place == 0)
        {
            PlayerData.DayOfWeekPageFromCallendar[tournament.dayOfWeek] = true;
            PlayerData.ChangeDayOfWeekTokens(tournament.dayOfWeek, tournament.weekCoinAmount);
            PlayerData.ChangeSoft(tournament.GetReward(0));
            tournament.WinAmount += 1;
        }
        StartCoroutine(ShowPopup(stats.place));
    }

    public IEnumerator ShowPopup(int place) => TournamentFlow.ShowPopup(place);

    internal static void ResetForTests() => instance = null;
}
