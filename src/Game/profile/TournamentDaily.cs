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

    /// <summary>The first defined table of <see cref="tableId"/>, or none.</summary>
    public Table? Table => ProfileConfig.Data.definedTables.FirstOrDefault(t => t.name == tableId);

    public List<int> PlaceReward => placeReward;

    /// <summary>Appends the reward of the next place, first place first.</summary>
    public void AddPlaceReward(int reward) => placeReward.Add(reward);

    /// <summary>How often the player won it; setting it saves group 3.</summary>
    public int WinAmount
    {
        get => winAmount;
        set { winAmount = value; PlayerData.SaveGrefs3(); }
    }

    /// <summary>The place's reward (0 is the winner) with the winnings multiplier, in single precision; 0 beyond the list.</summary>
    public int GetReward(int place) => TournamentRewards.Daily(placeReward, place, TournamentRewards.Bonus);

    public string GetTag() => "[TournamentDaily] ";
}
