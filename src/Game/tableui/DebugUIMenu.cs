/// <summary>
/// The debug menu's switches, all off at start: made-up results for table and tournament starts, whether such a
/// made-up tournament entry is won, and a weekday whose daily tournaments are offered instead of today's. They
/// exist in every build and stay off outside debug builds, where nothing can switch them.
/// </summary>
public partial class DebugUIMenu : MonoBehaviour
{
    /// <summary>Tables and tournaments record a result at once instead of playing.</summary>
    public static bool fakeMatch;

    /// <summary>With <see cref="fakeMatch"/>, a tournament is won (place 0) rather than lost.</summary>
    public static bool winMatch;

    /// <summary>The daily tournaments of any day are those of <see cref="fakeDayOfWeek"/>.</summary>
    public static bool fakeDayOfWeekBool;

    /// <summary>The weekday offered while <see cref="fakeDayOfWeekBool"/> is on; Monday until one is chosen.</summary>
    public static DayOfWeek fakeDayOfWeek = DayOfWeek.Monday;

    /// <summary>Starts the top VIP level's decay period now: its start set 31 days back on the server-corrected clock.</summary>
    public static void DayOfAccomplishmentsMaxVipLvOld() =>
        PlayerData.DayOfAccomplishmentsMaxVipLv = ProfileClock.ServerNow.AddDays(-31);

    internal static void ResetForTests()
    {
        fakeMatch = false;
        winMatch = false;
        fakeDayOfWeekBool = false;
        fakeDayOfWeek = DayOfWeek.Monday;
    }
}
