/// <summary>One round of a normal tournament: its table, time, skip price and chip rewards by place.</summary>
public partial class TournamentNormalRound
{
    public string tableName = "";
    public int time;
    public int skipCost;
    public List<long> placeReward = new List<long>();

    /// <summary>Appends the reward of the next place, first place first.</summary>
    public void AddPlaceReward(long reward) => placeReward.Add(reward);
}
