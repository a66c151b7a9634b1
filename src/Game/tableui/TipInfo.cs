/// <summary>A received dealer tip waiting to be shown.</summary>
public class TipInfo
{
    public string langId;
    public string playerName;
    public int seatNumber;
    public long cash;

    /// <summary>The local player can still afford a tip.</summary>
    public bool tipEnabled;

    public TipInfo(string langId, string playerName, int seatNumber, long cash, bool tipEnabled)
    {
        this.langId = langId;
        this.playerName = playerName;
        this.seatNumber = seatNumber;
        this.cash = cash;
        this.tipEnabled = tipEnabled;
    }
}
