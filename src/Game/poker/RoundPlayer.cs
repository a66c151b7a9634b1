/// <summary>One participant's state within a single hand: hole cards, bets, best hand, roles and winnings.</summary>
public class RoundPlayer
{
    /// <summary>The participant's <see cref="GamePlayer.id"/>.</summary>
    public string id = "";

    /// <summary>Hole cards (two after the deal).</summary>
    public List<Card> cards = new();

    /// <summary>This participant's bets in log order; the same objects as in the round's log.</summary>
    public List<BettingResult> bets = new();

    public bool bestHandSet;

    /// <summary>Best hand from hole and community cards, refreshed by the table after every deal.</summary>
    public EvaluatedCardHand? bestHand;

    /// <summary>Running total of the chips this participant put in during the hand.</summary>
    public long betValue;

    public bool bigBlind;
    public bool smallBlind;
    public bool dealer;

    /// <summary>Won chips from a pot, or won by default.</summary>
    public bool winner;

    /// <summary>Chips won from pots.</summary>
    public long winValue;

    /// <summary>Own chips given back because nobody matched them.</summary>
    public long returnedValue;

    /// <summary>Took part in the previous hand and may therefore get the button.</summary>
    public bool canDeal;

    public int seatIndex;

    /// <summary>Everybody else folded.</summary>
    public bool winnerByDefault;

    /// <summary><see cref="winValue"/> and <see cref="returnedValue"/> have been credited to the seat.</summary>
    public bool winningsReceived;

    public TablePosition tablePosition;

    /// <summary>Room for the indices of the pots the participant won; nothing fills it.</summary>
    public int[]? wonPots;

    /// <summary>Debug marker of the computer opponents' situation analysis.</summary>
    public bool debugHighlight;

    public EvaluatedCardHand? BestHand
    {
        get => bestHandSet ? bestHand : null;
        set
        {
            bestHand = value;
            bestHandSet = value != null;
        }
    }

    public long BetValue
    {
        get => betValue;
        set => betValue = value;
    }

    public long TotalWinnings => winValue + returnedValue;

    /// <summary>The last bet is a fold.</summary>
    public bool Folded => bets.Count > 0 && bets[^1].chosenOption == BetOption.Fold;

    /// <summary>The last bet is an all-in or an all-in raise.</summary>
    public bool WentAllIn => bets.Count > 0 && bets[^1].IsAllIn();

    /// <summary>Sum of the bets logged in exactly that phase.</summary>
    public long GetBetValueForPhase(RoundPhase forPhase)
    {
        long sum = 0;
        foreach (BettingResult bet in bets)
        {
            if (bet.roundPhase == forPhase)
                sum += bet.amount;
        }
        return sum;
    }

    /// <summary>Sum of the bets whose phase is at or before <paramref name="upToPhase"/>.</summary>
    public long GetPartialBetValue(RoundPhase upToPhase)
    {
        long sum = 0;
        foreach (BettingResult bet in bets)
        {
            if (bet.roundPhase <= upToPhase)
                sum += bet.amount;
        }
        return sum;
    }

    /// <summary>Sum of the bets logged at or before that phase and betting sub-round.</summary>
    public long GetPartialBetValue(RoundPhase upToPhase, int upToBettingRoundIndex)
    {
        long sum = 0;
        foreach (BettingResult bet in bets)
        {
            if (bet.IsBeforeOrAtPhase(upToPhase, upToBettingRoundIndex))
                sum += bet.amount;
        }
        return sum;
    }

    /// <summary>The roles for debug displays: "D", "BB", "SB" joined by " | ", or "P" for none.</summary>
    public string GetRoleString()
    {
        var roles = new List<string>(3);
        if (dealer)
            roles.Add("D");
        if (bigBlind)
            roles.Add("BB");
        if (smallBlind)
            roles.Add("SB");
        return roles.Count == 0 ? "P" : string.Join(" | ", roles);
    }

    /// <summary>Orders participants by their best hands: ascending puts the best hand last.</summary>
    public class ShowdownComparer : IComparer<RoundPlayer>
    {
        /// <summary>Positive when x's hand is better. A participant without a hand ranks below any hand.</summary>
        public int Compare(RoundPlayer? x, RoundPlayer? y)
        {
            EvaluatedCardHand? a = x?.BestHand;
            EvaluatedCardHand? b = y?.BestHand;
            if (a == null || b == null)
                return (a == null ? 0 : 1) - (b == null ? 0 : 1);
            return a.CompareTo(b);
        }
    }
}
