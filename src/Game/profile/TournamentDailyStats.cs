using System.Globalization;

/// <summary>A daily tournament game in progress: the tournament, the place (0 is the winner) and the entry's date text.</summary>
public class TournamentDailyStats
{
    public const string DATA_SEPARATOR = "/";

    /// <summary>The layout of the entry's date: invariant and free of the separator.</summary>
    public const string DateFormat = "yyyy-MM-dd";

    public string tournamentId = "";
    public int place;
    public string dateTime = "";

    /// <summary>A day as the date text of a new entry.</summary>
    public static string DateText(DateTime day) => day.ToString(DateFormat, CultureInfo.InvariantCulture);

    public string GetStringToSave() =>
        tournamentId + DATA_SEPARATOR + place.ToString(CultureInfo.InvariantCulture) + DATA_SEPARATOR + dateTime;

    /// <summary>
    /// The record of id "/" place "/" date. Everything after the second separator is the date (older records
    /// wrote dates that hold the separator). A missing part, a place that is not a whole number or is negative
    /// reads as its default (place 0, date empty); none only for an empty text or an empty id.
    /// </summary>
    public static TournamentDailyStats? GetTournamentDailyStatsFromString(string? save)
    {
        if (string.IsNullOrEmpty(save)) return null;
        var pieces = save.Split(DATA_SEPARATOR, 3);
        if (pieces[0].Length == 0) return null;
        return new TournamentDailyStats
        {
            tournamentId = pieces[0],
            place = pieces.Length > 1 ? StatsText.Index(pieces[1]) : 0,
            dateTime = pieces.Length > 2 ? pieces[2] : "",
        };
    }
}

/// <summary>The number parts of the tournament records' texts.</summary>
internal static class StatsText
{
    /// <summary>A place or round index: a whole decimal number of 0 or more, else 0.</summary>
    public static int Index(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) ? value : 0;
}
