/// <summary>
/// One normal tournament: a ladder of rounds (rows of "tournaments_normal" with the same tournament id),
/// with the player's progress on it.
/// </summary>
public partial class TournamentNormal
{
    public string tournamentId = "";
    public List<TournamentNormalRound> tournamentNormalRounds = new List<TournamentNormalRound>();
    public int levelLock;
    public int entryCost;
    public bool isStarted;
    public bool isHardStarted;
    public int round;
    public int totalWins;
    public int winsToTrophie;
}
