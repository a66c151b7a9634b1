/// <summary>
/// Normal tournaments (sit-and-go ladders): an entry's road from the tournament screen (checks only) through the
/// room start (the run's entry fee, a hard entry's gold, the game recorded) to the result (the player leaves the
/// table, the place is paid, the run advances or ends, the result popup 2 s later in the menu). The round played
/// follows from the progress: the run's round, or the final round for a hard entry.
/// </summary>
public class TournamentNormalController : MonoBehaviour
{
    public const string RoomTypeName = "TournamentNormal";

    public static TournamentNormalController? instance;

    public static string GetTag() => "[TournamentNormalController] ";

    protected override void Awake() => SingleInstance.TryClaim(ref instance, this);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static TournamentNormal? Find(string? tournamentId) =>
        ProfileConfig.Data.definedTournamentsNormal.FirstOrDefault(t => t.tournamentId == tournamentId);

    static bool Started(TournamentNormal tournament, bool hard) => hard ? tournament.isHardStarted : tournament.isStarted;

    static long Fee(TournamentNormal tournament) => Math.Max(0, tournament.entryCost);

    static long HardCost(TournamentNormal tournament) => Math.Max(0, tournament.SkipToFinalRoundWithHardCost());

    /// <summary>
    /// The menu's entry point: a mode not yet under way checks the chip fee (and for a hard entry the final
    /// round's skip cost in gold), then a room of the round's table is sought; nothing is charged here. False when
    /// no room is sought: an unknown id or a tournament without rounds (nothing shown), or a short balance (its popup).
    /// </summary>
    public bool StartTournamentNormal(string tournamentId, bool hard, Action? onSuccess, Action<MatchmakingError, string>? onFail)
    {
        TournamentNormal? tournament = Find(tournamentId);
        if (tournament == null)
        {
            Debug.Log(GetTag() + "no normal tournament " + tournamentId);
            return false;
        }
        if (tournament.tournamentNormalRounds.Count == 0)
        {
            Debug.LogWarning(tournament.GetTag() + "has no rounds and cannot be entered");
            return false;
        }
        if (!Started(tournament, hard))
        {
            if (Fee(tournament) > PlayerData.Soft)
            {
                PopupContent.NotEnoughSoftPopup();
                return false;
            }
            if (hard && PlayerData.Hard < HardCost(tournament))
            {
                PopupContent.NotEnoughHardPopup();
                return false;
            }
        }
        var stats = new TournamentNormalStats
        {
            tournamentId = tournamentId,
            roundIndex = hard ? tournament.FinalRoundIndex : tournament.CheckedRound(),
            place = 0,
            hard = hard,
        };
        if (DebugUIMenu.fakeMatch)
        {
            RoomStartedTournamentNormal(stats, new RoomStats());
            stats.place = DebugUIMenu.winMatch ? 0 : TournamentDailyController.FakeLostPlace;
            TournamentNormalResult(stats);
            return true;
        }
        Matchmaker.Instance?.FindTournamentNormalGame(onSuccess, onFail, stats, (RoomStats?)null);
        return true;
    }

    /// <summary>
    /// The tournament room started for this player: a mode not yet under way pays the entry fee and starts; a hard
    /// entry pays the final round's skip cost; the game is recorded. An entry the balances no longer cover is
    /// refused: nothing charged, started or recorded; the player leaves the table and sees the not-enough popup.
    /// </summary>
    public void RoomStartedTournamentNormal(TournamentNormalStats stats, RoomStats roomStats)
    {
        TournamentNormal? tournament = Find(stats.tournamentId);
        if (tournament == null)
        {
            TournamentFlow.UnknownTournament(GetTag(), stats.tournamentId, "room start");
            return;
        }
        bool started = Started(tournament, stats.hard);
        long fee = started ? 0 : Fee(tournament);
        long gold = stats.hard ? HardCost(tournament) : 0;
        if (PlayerData.Soft < fee)
        {
            TournamentFlow.RefuseEntry(tournament.GetTag(), "chips", PopupContent.NotEnoughSoftPopup);
            return;
        }
        if (PlayerData.Hard < gold)
        {
            TournamentFlow.RefuseEntry(tournament.GetTag(), "gold", PopupContent.NotEnoughHardPopup);
            return;
        }
        if (!started)
        {
            if (fee > 0) PlayerData.ChangeSoft(-fee);
            tournament.StartTournament(stats.hard);
        }
        if (gold > 0) PlayerData.Hard -= gold;
        TournamentFlow.RecordGame(roomStats, RoomTypeName, stats.GetStringToSave());
        Debug.Log(tournament.GetTag() + "room started at round " + stats.roundIndex + (stats.hard ? " (hard)" : "") + ": " + fee + " chips and " + gold + " gold paid");
    }

    /// <summary>
    /// The player's final place (0 is the winner): he leaves the table, the record is cleared, the place of the
    /// round played is paid and the popup follows 2 s later; a loss ends the run or the hard entry; a win counts
    /// a round won and moves the run to its next round, or wins the tournament after the final round or a hard entry.
    /// </summary>
    public void TournamentNormalResult(TournamentNormalStats stats)
    {
        TournamentFlow.leaveTable();
        PlayerData.RoomId = "";
        TournamentNormal? tournament = Find(stats.tournamentId);
        if (tournament == null)
        {
            TournamentFlow.UnknownTournament(GetTag(), stats.tournamentId, "result");
            return;
        }
        long reward = tournament.GetReward(stats.roundIndex, stats.place);
        Debug.Log(tournament.GetTag() + "round " + stats.roundIndex + " ended at place " + stats.place + ", paying " + reward);
        if (reward > 0) PlayerData.ChangeSoft(reward);
        StartCoroutine(ShowPopup(stats.place));
        if (stats.place != 0)
        {
            tournament.Lose(stats.hard);
            return;
        }
        PlayerData.TournamentRoundsWon += 1;
        if (!stats.hard && tournament.CanNextRound()) tournament.NextRound();
        else tournament.Win(stats.hard);
    }

    public IEnumerator ShowPopup(int place) => TournamentFlow.ShowPopup(place);

    internal static void ResetForTests() => instance = null;
}
