/// <summary>
/// The table's rules for putting chips into the hand: the blinds and what an action costs. Every device
/// applies them to the same log in the same order, so they must stay exactly as they are. Seat cash moves
/// through the given change callback (player, delta, source, bonus allowed); the plain forms change the
/// seat cash itself with the local player's profile affected.
/// </summary>
public partial class GameRound
{
    /// <summary>Changes a player's seat cash: (player, delta, source tag, bonus allowed).</summary>
    public delegate void SeatCashChange(GamePlayer player, long delta, string source, bool allowBonus);

    /// <summary>The default change: the seat cash itself, the local player's profile affected.</summary>
    public static readonly SeatCashChange ChangeSeatCash = static (player, delta, source, allowBonus) =>
        player.ChangeCash(delta, source, true, allowBonus);

    /// <summary>
    /// Posts the small blind (half the blind, rounded down) and then the big blind, each only when that
    /// player has no bet in the current phase yet (a replay posts nothing twice). A player whose cash does
    /// not exceed his blind posts all of it as an all-in; then the current bet is at least the full blind,
    /// so a call costs the blind even when the big blind went all-in for less.
    /// </summary>
    public void PostBlinds(long blind, Func<string, GamePlayer?> getPlayer, SeatCashChange? changeCash = null)
    {
        changeCash ??= ChangeSeatCash;
        PostBlind(SmallBlindPlayer, blind / 2, getPlayer, changeCash);
        PostBlind(BigBlindPlayer, blind, getPlayer, changeCash);
        // The hand's blind as its log shows it (a loaded hand posts nothing again): the big blind's forced bet,
        // or the blind given when he went all in for less.
        var big = BigBlindPlayer;
        var forced = big?.bets.FirstOrDefault(b => b.roundPhase == RoundPhase.Start && b.chosenOption == BetOption.ForcedBet);
        HandBlind = forced != null ? forced.amount : Math.Max(0, blind);
        SetCurrentBet(blind, false);
        RefreshPots();
    }

    private void PostBlind(RoundPlayer? roundPlayer, long amount, Func<string, GamePlayer?> getPlayer, SeatCashChange changeCash)
    {
        if (roundPlayer == null || roundPlayer.bets.Any(b => b.roundPhase == phase))
            return;
        GamePlayer? player = getPlayer(roundPlayer.id);
        if (player == null)
            return;
        if (player.cash <= amount)
        {
            long all = player.cash;
            changeCash(player, -all, CashSource.InitBet, true);
            AddPlayerBetAction(player.id, phase, bettingRoundIndex, BetOption.AllIn, all);
        }
        else
        {
            changeCash(player, -amount, CashSource.InitBet, true);
            AddPlayerBetAction(player.id, phase, bettingRoundIndex, BetOption.ForcedBet, amount);
        }
    }

    /// <summary>The hand's big blind, as its blinds were posted (0 before); the smallest raise there is.</summary>
    public long HandBlind { get; private set; }

    /// <summary>
    /// The least a raise adds on top of the call in the current betting phase: the largest step by which a bet
    /// rose above the highest one before it in this phase (a short all-in above the bet does not make the step
    /// smaller), and never less than the hand's big blind. Before the flop the blinds are the bet to raise.
    /// </summary>
    public long MinimumRaise()
    {
        var totals = new Dictionary<string, long>(StringComparer.Ordinal);
        long level = 0, step = 0;
        bool pastBlinds = false;
        foreach (var bet in bets)
        {
            if (!pastBlinds && bet.roundPhase != RoundPhase.Start)
            {
                // A call costs the full blind even after a short all-in of the big blind.
                level = Math.Max(level, HandBlind);
                pastBlinds = true;
            }
            totals.TryGetValue(bet.playerId, out long total);
            total = WholeNumbers.SaturatingSum(total, bet.amount);
            totals[bet.playerId] = total;
            if (total <= level) continue;
            if (bet.roundPhase == phase) step = Math.Max(step, total - level);
            level = total;
        }
        return Math.Max(step, HandBlind);
    }

    /// <summary>
    /// Applies a player's action to the hand and his seat cash and returns the logged bet (null when the
    /// hand already has a winner or he does not take part). The pre-selected action is cleared. A fold
    /// costs nothing; check-or-fold (a turn that ran out) is a check when the call is free, else a fold. Otherwise a call costs the current bet minus his total and a raise that plus the
    /// (never negative) raise amount; the raise amount counts for a raise only. When the call alone takes
    /// all his cash the action becomes an all-in; a raise that reaches his cash becomes an all-in raise of
    /// all of it, and so does an all-in that is more than the call. A raise smaller than <see cref="MinimumRaise"/>
    /// is raised to it. A raise opens the next betting sub-round.
    /// </summary>
    public BettingResult? ApplyPlayerAction(GamePlayer player, BetOption option, long raiseAmount, SeatCashChange? changeCash = null)
    {
        changeCash ??= ChangeSeatCash;
        player.ClearQueuedBet();
        if (HasWinner())
            return null;
        RoundPlayer? roundPlayer = GetPlayer(player.id);
        if (roundPlayer == null)
            return null;

        int index = nextBetIndex;
        // A turn that ran out: a check when calling costs nothing, else a fold.
        if (option == BetOption.CallFold)
            option = CurrentBet - roundPlayer.BetValue <= 0 ? BetOption.Call : BetOption.Fold;
        if (option == BetOption.Fold)
        {
            changeCash(player, 0, CashSource.Fold(index), true);
            return AddPlayerBetAction(player.id, BetOption.Fold, 0);
        }

        long callPrice = CurrentBet - roundPlayer.BetValue;
        bool raise = option == BetOption.Raise || option == BetOption.AllInRaise;
        // A raise is at least the phase's largest raise so far (one big blind at least); less is all the
        // player's chips, as an all-in raise.
        if (raise)
            raiseAmount = Math.Max(raiseAmount, MinimumRaise());
        // Only a raise bets beyond the call. The raise comes from another device: a sum beyond the largest
        // amount stops there (then it is more than any stack, an all-in raise) instead of wrapping round to
        // a negative "check".
        long amount = raise ? (long)Int128.Min((Int128)callPrice + Math.Max(0, raiseAmount), long.MaxValue) : callPrice;
        long cash = player.cash;
        if (option == BetOption.AllIn && cash > callPrice)
        {
            // All in is all his cash; beyond the call that is a raise.
            option = BetOption.AllInRaise;
            amount = cash;
        }
        if (callPrice >= cash)
        {
            amount = cash;
            option = BetOption.AllIn;
        }
        if (amount >= cash)
        {
            if (option == BetOption.Raise || option == BetOption.AllInRaise)
                option = BetOption.AllInRaise;
            amount = cash;
        }

        if (amount <= 0)
            changeCash(player, 0, CashSource.Call(index), true);
        else
            changeCash(player, -amount, CashSource.Bet(index), true);

        BettingResult? bet = AddPlayerBetAction(player.id, option, Math.Max(0, amount));
        if (amount > 0)
            RefreshPots();
        if (option == BetOption.Raise || option == BetOption.AllInRaise)
            bettingRoundIndex++;
        return bet;
    }
}
