using System.Globalization;

/// <summary>A daily tournament game in progress: the tournament, the place (0 is the winner) and the entry's date text.</summary>
public class TournamentDailyStats
{
    public const string DATA_SEPARATOR = "/";

    public string tournamentId = "";
    public int place;
    public string dateTime = "";

    public string GetStringToSave() =>
        tournamentId + DATA_SEPARATOR + place.ToString(CultureInfo.InvariantCulture) + DATA_SEPARATOR + dateTime;

    /// <summary>None for a text not of the form id "/" whole number "/" date (stored texts can be damaged).</summary>
    public static TournamentDailyStats? GetTournamentDailyStatsFromString(string? save)
    {
        if (string.IsNullOrEmpty(save)) return null;
        var pieces = save.Split(DATA_SEPARATOR, 3);
        if (pieces.Length != 3 || !int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int place)) return null;
        return new TournamentDailyStats { tournamentId = pieces[0], place = place, dateTime = pieces[2] };
    }
}
