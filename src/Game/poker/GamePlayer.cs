/// <summary>
/// A player seated at the table across hands: identity, seat, the chips in front of him with a log of
/// every change and its source, and the action he pre-selected for his next turn.
/// </summary>
public class GamePlayer
{
    /// <summary>The backend account id of a human, the generated id of a computer opponent.</summary>
    public string id = "";

    public string nickName = "";

    /// <summary>Chips in front of the player at this table.</summary>
    public long cash;

    /// <summary>The seat cash as credited to the profile, winning bonuses included (local player only).</summary>
    public long cashWithBonuses;

    public bool isLocalPlayer;

    public QueuedBetOption queuedBetOption;

    /// <summary>The round's current bet at the moment <see cref="QueuedBetOption.CallToValue"/> was chosen.</summary>
    public long queuedBetHeight;

    /// <summary>Seat in the table view: the room seat rotated so that the local player sits at view seat 0.</summary>
    public int uiSeatIndex;

    /// <summary>Seat index in the room, 0..8.</summary>
    public int seatIndex;

    /// <summary>The best-trophy badge shown on the seat (0 none).</summary>
    public int gemIndex;

    public bool isAi;

    /// <summary>Automatic buy-ins a computer opponent still has.</summary>
    public int howMuchAICanRebuy;

    public bool isMaster;

    /// <summary>No longer holds the room seat but takes part in the hand in progress.</summary>
    public bool isMissing;

    public string avatarId = "";

    /// <summary>Social-network id, empty for computer opponents.</summary>
    public string facebookId = "";

    public int level;

    /// <summary>Every change of <see cref="cash"/>, oldest first.</summary>
    public List<CashChange> cashChanges = new();

    public static string GetTag() => "[GamePlayer] ";

    /// <summary>
    /// Logs the change and applies it to the seat cash. For the local player, when asked, the change is
    /// mirrored into the profile chips; a positive change with the bonus allowed is first multiplied, in
    /// single precision and truncated, by the player's winning bonus factor (no factor known: none).
    /// </summary>
    public void ChangeCash(long cashDelta, string source, bool affectLocalPlayerData, bool allowBonus)
    {
        cashChanges.Add(new CashChange { stateBefore = cash, delta = cashDelta, source = source });
        cash += cashDelta;

        if (!affectLocalPlayerData || !isLocalPlayer)
            return;

        IProfileChips? profile = ProfileChips.Current;
        long profileDelta = cashDelta;
        if (cashDelta > 0 && allowBonus)
        {
            float? factor = profile?.GetGlobalChipWinningBonus();
            if (factor.HasValue)
                profileDelta = (long)(float)(factor.Value * (float)cashDelta);
            else
                Debug.LogWarning(GetTag() + "No winning bonus is known for the player's VIP level; the chips are credited without bonus");
        }
        cashWithBonuses += profileDelta;
        // A zero change (a fold or a check) would only make the profile store itself again.
        if (profileDelta != 0)
            profile?.ChangeSoft(profileDelta);
    }

    /// <summary>Sets the seat cash of a new seat; the profile is not touched.</summary>
    public void SetInitialCash(long cash)
    {
        cashChanges.Add(new CashChange { stateBefore = this.cash, delta = cash, source = "initial" });
        this.cash = cash;
        cashWithBonuses = cash;
    }

    /// <summary>A marker with delta 0 at the start of every hand.</summary>
    public void MarkNewRoundStarted()
    {
        cashChanges.Add(new CashChange { stateBefore = cash, delta = 0, source = "newround" });
    }

    public bool CanAfford(long cash) => this.cash >= cash;

    public bool CanAffordExactly(long cash) => this.cash == cash;

    public void SetQueuedBettingOption(QueuedBetOption option, long betHeight)
    {
        queuedBetOption = option;
        queuedBetHeight = betHeight;
    }

    public void ClearQueuedBet()
    {
        queuedBetOption = QueuedBetOption.None;
        queuedBetHeight = 0;
    }

    /// <summary>The cash log, one change a line.</summary>
    public string GetCashDebugString() => cashChanges.ToPrintableString(PrintDir.Vertical);

    /// <summary>One change of the seat cash with its source tag.</summary>
    public class CashChange
    {
        /// <summary>Cash before the change.</summary>
        public long stateBefore;
        public long delta;
        public string source = "";

        public override string ToString() =>
            "[CashChange: (" + stateBefore.ToString(System.Globalization.CultureInfo.InvariantCulture) + ") "
            + delta.ToString(System.Globalization.CultureInfo.InvariantCulture) + " from " + source + "]";
    }
}
