using System;

namespace Engine;

/// <summary>
/// The device's wall clock and time zone, in one place so tests set both: now (universal) and the zone that
/// turns it into the local time the player sees.
/// </summary>
public static class DeviceClock
{
    private static readonly Func<DateTime> SystemNow = () => DateTime.UtcNow;

    public static Func<DateTime> UtcNowSource { get; set; } = SystemNow;

    public static TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;

    public static DateTime UtcNow => DateTime.SpecifyKind(UtcNowSource(), DateTimeKind.Utc);

    /// <summary>The local wall-clock time now (kind unspecified: it belongs to <see cref="Zone"/>).</summary>
    public static DateTime LocalNow => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcNow, Zone), DateTimeKind.Unspecified);

    /// <summary>A time as local wall-clock time: universal times are converted, others taken as they read.</summary>
    public static DateTime ToLocal(DateTime time) =>
        time.Kind == DateTimeKind.Utc
            ? DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(time, Zone), DateTimeKind.Unspecified)
            : DateTime.SpecifyKind(time, DateTimeKind.Unspecified);

    /// <summary>
    /// Unix epoch milliseconds of a local wall-clock time, with the zone's offset at that time. A time inside a
    /// skipped hour (the clocks went forward) moves on to the first minute that exists.
    /// </summary>
    public static long LocalToEpochMillis(DateTime local)
    {
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        for (int guard = 0; Zone.IsInvalidTime(local) && guard < 24 * 60; guard++)
            local = local.AddMinutes(1);
        var offset = Zone.GetUtcOffset(local);
        return (long)(local - offset - DateTime.UnixEpoch).TotalMilliseconds;
    }

    public static void Reset()
    {
        UtcNowSource = SystemNow;
        Zone = TimeZoneInfo.Local;
    }
}
