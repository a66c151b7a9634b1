using System.Globalization;
using System.Numerics;

/// <summary>
/// The text forms of values inside the profile groups. Every form is culture-invariant, so a group written
/// on one device reads back the same on any other: whole numbers in plain decimal, booleans "1"/"0",
/// date-times in the round-trip form, day-bound counters as the day "yyyy-MM-dd", the letter "d" and the
/// count. A text that does not parse reads as the caller's default.
/// </summary>
public static class ProfileValueText
{
    /// <summary>The form of a calendar day inside a day-bound counter; it holds no letter "d".</summary>
    public const string DayFormat = "yyyy-MM-dd";

    /// <summary>Separates the day from the count in a day-bound counter.</summary>
    public const char DaySeparator = 'd';

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string FromInt(long value) => value.ToString(Invariant);

    public static string FromBig(BigInteger value) => value.ToString(Invariant);

    public static string FromBool(bool value) => value ? "1" : "0";

    /// <summary>The round-trip form ("o"); a universal time ends in "Z".</summary>
    public static string FromDate(DateTime value) => value.ToString("o", Invariant);

    public static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, Invariant, out value);

    public static bool TryLong(string? text, out long value) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, Invariant, out value);

    public static bool TryBig(string? text, out BigInteger value) =>
        BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, Invariant, out value);

    /// <summary>A date-time in the round-trip form (its kind kept), else any invariant date-time text.</summary>
    public static bool TryDate(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        return DateTime.TryParseExact(text, "o", Invariant, DateTimeStyles.RoundtripKind, out value)
            || DateTime.TryParse(text, Invariant, DateTimeStyles.RoundtripKind, out value);
    }

    public static int ToInt(string? text, int fallback) => TryInt(text, out int value) ? value : fallback;

    public static long ToLong(string? text, long fallback) => TryLong(text, out long value) ? value : fallback;

    public static BigInteger ToBig(string? text, BigInteger fallback) => TryBig(text, out BigInteger value) ? value : fallback;

    /// <summary>Whether the text is exactly "1"; a missing text reads as <paramref name="whenAbsent"/>.</summary>
    public static bool ToBool(string? text, bool whenAbsent) => text == null ? whenAbsent : text == "1";

    public static DateTime ToDate(string? text, DateTime fallback) => TryDate(text, out DateTime value) ? value : fallback;

    public static string DayText(DateTime day) => day.ToString(DayFormat, Invariant);

    /// <summary>A counter bound to <paramref name="today"/>: "2026-12-18d3".</summary>
    public static string FromDayCounter(DateTime today, long count) => DayText(today) + DaySeparator + FromInt(count);

    /// <summary>
    /// The count of a day-bound counter when it was written on <paramref name="today"/>, else 0. The day is
    /// the text before the last "d", so a day text that itself holds the letter does not break it; a text
    /// without the separator or with a count that does not parse reads as 0.
    /// </summary>
    public static long ToDayCounter(string? text, DateTime today)
    {
        if (string.IsNullOrEmpty(text))
            return 0;
        int cut = text.LastIndexOf(DaySeparator);
        if (cut < 0 || text.Substring(0, cut) != DayText(today))
            return 0;
        return ToLong(text.Substring(cut + 1), 0);
    }
}
