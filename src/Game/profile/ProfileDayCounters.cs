/// <summary>
/// The day-bound counters kept in the profile groups for other controllers: the rewarded-video counters of
/// group "GrefsKey4" and the daily tournaments played today of group "GrefsKey3". Each counts within the
/// player's current day; a value saved on an earlier day reads back as 0.
/// </summary>
public static class ProfileDayCounters
{
    /// <summary>The key of <see cref="dailyPlayedToday"/> in group "GrefsKey3".</summary>
    public const string DailyPlayedTodayPrefsKey = "dailyPlayedToday";

    /// <summary>Rewarded videos watched in the shop today.</summary>
    public static int videoShopWatched;

    /// <summary>Chips paid today by the rewarded video offered after a table win.</summary>
    public static long winnerSoftPerDay;

    /// <summary>Rewarded videos offered after a table win watched today.</summary>
    public static long winnerPerDay;

    /// <summary>Rewarded videos of the out-of-chips offer watched today.</summary>
    public static int videoNoSoftWatched;

    /// <summary>Daily tournaments played on <see cref="dailyPlayedDay"/>.</summary>
    public static int dailyPlayedToday;

    /// <summary>The calendar day <see cref="dailyPlayedToday"/> counts; on another day the count reads as 0.</summary>
    public static DateTime dailyPlayedDay;

    public static void Reset()
    {
        videoShopWatched = 0;
        winnerSoftPerDay = 0;
        winnerPerDay = 0;
        videoNoSoftWatched = 0;
        dailyPlayedToday = 0;
        dailyPlayedDay = default;
    }
}
