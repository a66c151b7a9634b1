/// <summary>
/// The debug menu's switches, all off at start: made-up results for table and tournament starts, whether such a
/// made-up tournament entry is won, and a weekday whose daily tournaments are offered instead of today's.
/// </summary>
public static class DebugUIMenu
{
    public static bool fakeMatch;
    public static bool winMatch;
    public static bool fakeDayOfWeekBool;
    public static DayOfWeek fakeDayOfWeek;

    /// <summary>Starts the top VIP level's decay period now: its start set 31 days back on the server-corrected clock.</summary>
    public static void DayOfAccomplishmentsMaxVipLvOld() =>
        PlayerData.DayOfAccomplishmentsMaxVipLv = ProfileClock.ServerNow.AddDays(-31);

    internal static void ResetForTests()
    {
        fakeMatch = false;
        winMatch = false;
        fakeDayOfWeekBool = false;
        fakeDayOfWeek = DayOfWeek.Sunday;
    }
}
