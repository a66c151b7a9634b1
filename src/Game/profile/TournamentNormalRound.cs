/// <summary>One round of a normal tournament: its table, time, skip price and chip rewards by place.</summary>
public partial class TournamentNormalRound
{
    public string tableName = "";
    public int time;
    public int skipCost;
    public List<long> placeReward = new List<long>();

    /// <summary>The first defined table of <see cref="tableName"/>, or none.</summary>
    public Table? table => ProfileConfig.Data.definedTables.FirstOrDefault(t => t.name == tableName);

    public List<long> PlaceReward => placeReward;

    /// <summary>Appends the reward of the next place, first place first.</summary>
    public void AddPlaceReward(long reward) => placeReward.Add(reward);

    /// <summary>The place's reward (0 is the winner) with the winnings multiplier; 0 beyond the list.</summary>
    public long GetReward(int place) => TournamentRewards.Normal(placeReward, place, TournamentRewards.Bonus);
}
