/// <summary>
/// One logged bet. The same object is held by the round's bet log and by the betting player's own list.
/// </summary>
public class BettingResult
{
    /// <summary>Position of the bet in the hand's log, from 0.</summary>
    public int betIndex;
    public string playerId = "";
    public RoundPhase roundPhase;
    public int bettingRoundIndex;
    public BetOption chosenOption;
    /// <summary>The chips this bet put in (not the player's running total).</summary>
    public long amount;

    public bool IsAllIn() => chosenOption == BetOption.AllIn || chosenOption == BetOption.AllInRaise;

    public bool IsRaise() => chosenOption == BetOption.Raise || chosenOption == BetOption.AllInRaise;

    /// <summary>After a finishing bet the player makes no more bets in the hand.</summary>
    public bool IsFinishingBet() =>
        chosenOption == BetOption.Fold || chosenOption == BetOption.AllIn || chosenOption == BetOption.AllInRaise;

    public bool IsBeforeOrAtPhase(RoundPhase specificPhase, int specificBettingRoundIndex) =>
        roundPhase < specificPhase
        || (roundPhase == specificPhase && bettingRoundIndex <= specificBettingRoundIndex);

    public override string ToString() =>
        "[BettingResult: playerId=" + playerId
        + ", roundPhase=" + roundPhase
        + ", bettingRoundIndex=" + bettingRoundIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ", chosenOption=" + chosenOption
        + ", amount=" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
}
