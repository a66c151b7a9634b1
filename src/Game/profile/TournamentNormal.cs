/// <summary>
/// One normal tournament: a ladder of rounds (rows of "tournaments_normal" with the same tournament id),
/// with the player's progress on it. A normal run climbs round by round; a hard entry (bought with gold)
/// plays the final round at once; the two are tracked independently. Every change of progress saves group 3.
/// </summary>
public partial class TournamentNormal
{
    public const string IsStartedKey = "isStarted";
    public const string IsHardStartedKey = "isHardStarted";
    public const string RoundKey = "round";
    public const string TotalWinsKey = "totalWins";
    public const string WinsToTrophieKey = "winsToTrophie";

    public string tournamentId = "";
    public List<TournamentNormalRound> tournamentNormalRounds = new List<TournamentNormalRound>();
    public int levelLock;
    public int entryCost;
    public bool isStarted;
    public bool isHardStarted;
    public int round;
    public int totalWins;
    public int winsToTrophie;

    public int GetBuyIn() => entryCost;

    /// <summary>The reward of a round for a place (0 is the winner); 0 for a round or place beyond the lists.</summary>
    public long GetReward(int roundIndex, int place) =>
        roundIndex >= 0 && roundIndex < tournamentNormalRounds.Count ? tournamentNormalRounds[roundIndex].GetReward(place) : 0;

    /// <summary>The round of the normal run, or none when the progress lies outside the rounds.</summary>
    public TournamentNormalRound? GetCurrentTournamentNormalRound() =>
        round >= 0 && round < tournamentNormalRounds.Count ? tournamentNormalRounds[round] : null;

    public long GetCurrentReward(int place) => GetCurrentTournamentNormalRound()?.GetReward(place) ?? 0;

    public Table? GetCurrentTournamentTable() => GetCurrentTournamentNormalRound()?.table;

    public int GetCurrentRoundIndex() => round;

    public bool IsStarted() => isStarted;

    public bool IsHardStarted() => isHardStarted;

    public int GetWinsAmount() => totalWins;

    public int GetWinsToTrophie() => winsToTrophie;

    /// <summary>The first trophy definition of this tournament, or none.</summary>
    public Trophie? Trophie => ProfileConfig.Data.definedTrophies.FirstOrDefault(t => t.tournamentId == tournamentId);

    /// <summary>The index of the final round (-1 without rounds).</summary>
    public int FinalRoundIndex => tournamentNormalRounds.Count - 1;

    public bool CanNextRound() => round + 1 < tournamentNormalRounds.Count;

    public void NextRound()
    {
        round += 1;
        PlayerData.SaveGrefs3();
    }

    public void StartTournament(bool hard)
    {
        if (hard) isHardStarted = true;
        else isStarted = true;
        PlayerData.SaveGrefs3();
    }

    /// <summary>
    /// The normal run's round when it lies within the rounds. Progress stored for rounds the content no longer
    /// has (a refreshed table with fewer rounds) restarts the run at round 0 with a warning.
    /// </summary>
    public int CheckedRound()
    {
        if (round >= 0 && round < tournamentNormalRounds.Count) return round;
        Debug.LogWarning(GetTag() + "the run stood at round " + round + " of " + tournamentNormalRounds.Count + "; it starts again at round 0");
        round = 0;
        PlayerData.SaveGrefs3();
        return round;
    }

    /// <summary>A tournament won: counts the win, awards a trophy when enough wins are collected, ends the run or hard entry.</summary>
    public void Win(bool hard)
    {
        totalWins += 1;
        winsToTrophie += 1;
        Trophie? trophy = Trophie;
        if (trophy == null)
        {
            Debug.LogWarning(GetTag() + "has no trophy definition; the win is counted and no trophy awarded");
        }
        else if (winsToTrophie >= trophy.NextTrophieWinRequirements)
        {
            winsToTrophie -= trophy.NextTrophieWinRequirements;
            trophy.Amount += 1;
        }
        EndRun(hard);
    }

    /// <summary>A round lost: ends the run (back to round 0) or the hard entry; wins stay.</summary>
    public void Lose(bool hard) => EndRun(hard);

    void EndRun(bool hard)
    {
        if (hard)
        {
            isHardStarted = false;
        }
        else
        {
            isStarted = false;
            round = 0;
        }
        PlayerData.SaveGrefs3();
    }

    /// <summary>The gold price of a hard entry: the final round's skip cost (0 without rounds).</summary>
    public int SkipToFinalRoundWithHardCost() => FinalRoundIndex >= 0 ? tournamentNormalRounds[FinalRoundIndex].skipCost : 0;

    /// <summary>Buys and starts a hard entry at once when the gold covers it; otherwise nothing.</summary>
    public void StartTournamentSkipToFinalRoundWithHard()
    {
        if (FinalRoundIndex < 0) return;
        int cost = SkipToFinalRoundWithHardCost();
        if (cost < 0 || PlayerData.Hard < cost) return;
        PlayerData.Hard -= cost;
        isHardStarted = true;
        round = FinalRoundIndex;
        PlayerData.SaveGrefs3();
    }

    public string GetTag() => "[TournamentNormal] tournamentId:" + tournamentId + " ";
}
