/// <summary>
/// The day-bound counters kept in the profile groups for other controllers: the daily tournaments played today
/// of group "GrefsKey3" (the rewarded-video counters of group "GrefsKey4" are <see cref="VideoAdController"/>'s).
/// Each counts within the player's current day; a value saved on an earlier day reads back as 0.
/// </summary>
public static class ProfileDayCounters
{
    /// <summary>The key of <see cref="dailyPlayedToday"/> in group "GrefsKey3".</summary>
    public const string DailyPlayedTodayPrefsKey = "dailyPlayedToday";

    /// <summary>Daily tournaments played on <see cref="dailyPlayedDay"/>.</summary>
    public static int dailyPlayedToday;

    /// <summary>The calendar day <see cref="dailyPlayedToday"/> counts; on another day the count reads as 0.</summary>
    public static DateTime dailyPlayedDay;

    public static void Reset()
    {
        dailyPlayedToday = 0;
        dailyPlayedDay = default;
    }
}
