/// <summary>One daily tournament (a row of "tournaments_daily"), offered on one weekday.</summary>
public partial class TournamentDaily
{
    public string tournamentId = "";
    public string tableId = "";
    public int time;
    public int retryCost;
    public int retryCostMultiplier;
    public DayOfWeek dayOfWeek;
    public long entryCost;
    public List<int> placeReward = new List<int>();
    public int weekCoinAmount;
    public int winAmount;

    /// <summary>Appends the reward of the next place, first place first.</summary>
    public void AddPlaceReward(int reward) => placeReward.Add(reward);
}
