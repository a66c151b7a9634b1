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

    /// <summary>None for a text not of the form id "/" round "/" place "/" "1" or "0" (stored texts can be damaged).</summary>
    public static TournamentNormalStats? GetTournamentNormalStatsFromString(string? save)
    {
        if (string.IsNullOrEmpty(save)) return null;
        var pieces = save.Split(DATA_SEPARATOR);
        if (pieces.Length != 4
            || !int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int round)
            || !int.TryParse(pieces[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int place)
            || pieces[3] is not ("1" or "0")) return null;
        return new TournamentNormalStats { tournamentId = pieces[0], roundIndex = round, place = place, hard = pieces[3] == "1" };
    }
}
