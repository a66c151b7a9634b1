/// <summary>The state of one view seat as its panel shows it: last action, the bet to match, chips, street bets, level.</summary>
public class SeatUpdateInformation
{
    /// <summary>View seat 0..8; 0 is the local player.</summary>
    public int seatNumber;
    public BetOption lastAction;
    public long lastActionValue;
    public long money;
    public long postMoney;
    public int level;

    public override string ToString() =>
        "[SeatUpdateInformation: seatNumber=" + seatNumber + ", lastAction=" + lastAction + ", lastActionValue=" + lastActionValue
        + ", money=" + money + ", postMoney=" + postMoney + "]";
}
