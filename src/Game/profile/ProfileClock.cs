/// <summary>
/// The clock of the profile's rules: the server-corrected time (universal) for everything stored or
/// compared, and the player's calendar day (that time in the device's time zone) for day-bound counters.
/// </summary>
public static class ProfileClock
{
    static readonly Func<DateTime> ServerTime = () => ServerTimeController.TimeOnServer;

    /// <summary>Where the server-corrected time comes from; tests set a clock of their own.</summary>
    internal static Func<DateTime> serverNow = ServerTime;

    /// <summary>The device's time zone, for the calendar day; tests set a zone of their own.</summary>
    internal static TimeZoneInfo zone = TimeZoneInfo.Local;

    /// <summary>The server-corrected current time, universal.</summary>
    public static DateTime ServerNow => serverNow();

    /// <summary>Today's date in the player's time zone, taken from the server-corrected time.</summary>
    public static DateTime Today => LocalNow.Date;

    /// <summary>The server-corrected current time in the player's time zone.</summary>
    public static DateTime LocalNow
    {
        get
        {
            DateTime now = serverNow();
            DateTime utc = now.Kind == DateTimeKind.Local ? now.ToUniversalTime() : DateTime.SpecifyKind(now, DateTimeKind.Utc);
            return TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        }
    }

    internal static void ResetForTests()
    {
        serverNow = ServerTime;
        zone = TimeZoneInfo.Local;
    }
}
