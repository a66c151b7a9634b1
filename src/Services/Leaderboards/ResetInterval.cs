using System;

namespace Services.Leaderboards;

/// <summary>How often a leaderboard starts a new iteration; None never resets.</summary>
public enum ResetInterval
{
    Hour = 0,
    Day = 1,
    Week = 2,
    Month = 3,
    None = 4,
}

public static class ResetSchedule
{
    /// <summary>
    /// The first reset instant after <paramref name="start"/>: the next full hour, the next midnight, the next
    /// Monday at midnight (a start on a Monday gives the Monday a week later, a start on a Sunday the next day), or
    /// the first day of the next month at midnight. None gives <see cref="DateTime.MaxValue"/>.
    /// </summary>
    public static DateTime Next(DateTime start, ResetInterval interval)
    {
        switch (interval)
        {
            case ResetInterval.Hour:
                var hour = start.AddHours(1);
                return new DateTime(hour.Year, hour.Month, hour.Day, hour.Hour, 0, 0, start.Kind);
            case ResetInterval.Day:
                return start.AddDays(1).Date;
            case ResetInterval.Week:
                var days = (8 - (int)start.DayOfWeek) % 7;
                return start.AddDays(days == 0 ? 7 : days).Date;
            case ResetInterval.Month:
                var month = start.AddMonths(1);
                return new DateTime(month.Year, month.Month, 1, 0, 0, 0, start.Kind);
            default:
                return DateTime.MaxValue;
        }
    }
}
