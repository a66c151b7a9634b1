/// <summary>The device's own clock in its time zone (no server correction): for choices the device makes by itself.</summary>
public static class DeviceClock
{
    static readonly Func<DateTime> System = () => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local), DateTimeKind.Unspecified);

    /// <summary>Where the time comes from; tests set a clock of their own.</summary>
    internal static Func<DateTime> now = System;

    /// <summary>The device's local time now.</summary>
    public static DateTime Now => now();

    internal static void ResetForTests() => now = System;
}
