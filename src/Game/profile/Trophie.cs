/// <summary>The trophy a normal tournament awards (a row of "trophies"), with how many the player owns.</summary>
public partial class Trophie
{
    public string id;
    public string trophyName;
    public float chipWinningUpgrade;
    public int winRequirements;
    public string tournamentId;
    public int amount;

    public Trophie(string id, string trophyName, float chipWinningUpgrade, int winRequirements, string tournamentId)
    {
        this.id = id;
        this.trophyName = trophyName;
        this.chipWinningUpgrade = chipWinningUpgrade;
        this.winRequirements = winRequirements;
        this.tournamentId = tournamentId;
    }

    /// <summary>Trophies owned; setting it saves group 3.</summary>
    public int Amount
    {
        get => amount;
        set { amount = value; PlayerData.SaveGrefs3(); }
    }

    /// <summary>Tournament wins the next trophy needs: one more than the last for every trophy owned.</summary>
    public int NextTrophieWinRequirements => winRequirements + amount;

    public void DebugReset() => Amount = 0;

    public string GetTag() => "[Trophie] ";
}
