using System.Globalization;

/// <summary>A sit-and-go game in progress: the tournament, the round played, the place (0 is the winner) and whether gold paid the entry.</summary>
public class TournamentNormalStats
{
    public const string DATA_SEPARATOR = "/";

    public string tournamentId = "";
    public int roundIndex;
    public int place;
    public bool hard;

    public string GetStringToSave() =>
        tournamentId + DATA_SEPARATOR + roundIndex.ToString(CultureInfo.InvariantCulture) + DATA_SEPARATOR
        + place.ToString(CultureInfo.InvariantCulture) + DATA_SEPARATOR + (hard ? "1" : "0");

    /// <summary>
    /// The record of id "/" round "/" place "/" "1" or "0". A missing part, or a round or place that is not a
    /// whole number of 0 or more, reads as its default (round 0, place 0, not hard); a fourth part other than
    /// "1" is not hard. None only for an empty text or an empty id.
    /// </summary>
    public static TournamentNormalStats? GetTournamentNormalStatsFromString(string? save)
    {
        if (string.IsNullOrEmpty(save)) return null;
        var pieces = save.Split(DATA_SEPARATOR);
        if (pieces[0].Length == 0) return null;
        return new TournamentNormalStats
        {
            tournamentId = pieces[0],
            roundIndex = pieces.Length > 1 ? StatsText.Index(pieces[1]) : 0,
            place = pieces.Length > 2 ? StatsText.Index(pieces[2]) : 0,
            hard = pieces.Length > 3 && pieces[3] == "1",
        };
    }
}
