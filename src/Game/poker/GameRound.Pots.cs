/// <summary>
/// Pots by contribution level, so that a player who went all-in can only win what every other player
/// matched, and the showdown: who wins each pot, how a split pot is divided and which chips go back.
/// </summary>
public partial class GameRound
{
    /// <summary>
    /// Rebuilds the pots from the participants' totals: repeatedly the lowest remaining total makes a level
    /// of (that total - the previous level) for every remaining participant, folded ones too. A folded
    /// player's chips stay in the levels he reached; a level may have height 0.
    /// </summary>
    public void RefreshPots()
    {
        pots.Clear();
        var remaining = new List<RoundPlayer>(participatingPlayers);
        long previousLevel = 0;
        while (remaining.Count > 0)
        {
            long lowest = long.MaxValue;
            var lowestPlayers = new List<RoundPlayer>();
            var ids = new List<string>(remaining.Count);
            foreach (RoundPlayer player in remaining)
            {
                if (player.BetValue < lowest)
                {
                    lowest = player.BetValue;
                    lowestPlayers.Clear();
                    lowestPlayers.Add(player);
                }
                else if (player.BetValue == lowest)
                {
                    lowestPlayers.Add(player);
                }
                ids.Add(player.id);
            }
            var pot = new Pot();
            pot.Setup(pots.Count, lowest - previousLevel, ids);
            pots.Add(pot);
            remaining.RemoveAll(lowestPlayers.Contains);
            previousLevel = lowest;
        }
    }

    /// <summary>The chips of the pots that are not dead.</summary>
    public long GetTotalPotValue() => pots.Where(p => !p.dead).Sum(p => p.totalCash);

    public void AddWinnerForPot(Pot pot, RoundPlayer winningPlayer) => pot.winnerIds.Add(winningPlayer.id);

    /// <summary>The same by id; nothing for an id that is not a participant.</summary>
    public void AddWinnerForPot(Pot pot, string winningPlayerId)
    {
        RoundPlayer? player = GetPlayer(winningPlayerId);
        if (player != null)
            AddWinnerForPot(pot, player);
    }

    /// <summary>
    /// The showdown, once every participant's best hand is set: a copy of the acting order sorted by hand,
    /// best last, with a stable sort so that equal hands keep their acting order on every device (that
    /// order decides who gets odd chips); pots whose participants all folded are dead and their chips
    /// move to pot 0; every other pot is won by its best hands among those still in it, in sorted order.
    /// Returns the sorted players.
    /// Should nobody be left in the hand at all (the last players folded at once, which only bets applied
    /// out of turn can do), no pot can be won: every level goes back to its contributors instead of
    /// vanishing.
    /// </summary>
    public List<RoundPlayer> ChooseShowdownWinners()
    {
        // Enumerable.OrderBy is a stable sort (List.Sort is not).
        var comparer = new RoundPlayer.ShowdownComparer();
        List<RoundPlayer> sorted = playersInOrder.OrderBy(p => p, comparer).ToList();

        if (participatingPlayers.All(p => p.Folded))
        {
            foreach (Pot pot in pots)
                ReturnToContributors(pot);
            return sorted;
        }

        for (int i = 1; i < pots.Count; i++)
        {
            Pot pot = pots[i];
            if (!sorted.Any(p => !p.Folded && pot.participatingPlayerIds.Contains(p.id, StringComparer.Ordinal)))
            {
                pot.dead = true;
                pots[0].totalCash += pot.totalCash;
            }
        }

        foreach (Pot pot in pots)
        {
            if (pot.dead)
                continue;
            var eligible = sorted.Where(p => !p.Folded && pot.participatingPlayerIds.Contains(p.id, StringComparer.Ordinal)).ToList();
            if (eligible.Count == 0)
                continue;
            RoundPlayer best = eligible[^1];
            foreach (RoundPlayer player in eligible)
            {
                if (comparer.Compare(player, best) == 0)
                    AddWinnerForPot(pot, player);
            }
        }
        return sorted;
    }

    /// <summary>
    /// Divides every live pot among its winners: a single winner of a pot with a single participant gets
    /// his own unmatched chips back as <c>returnedValue</c>, otherwise the pot is won; a split gives each
    /// winner an equal share and the odd chips one at a time to the first winners in their order. Then
    /// everybody who won chips is flagged winner (returned chips alone do not make a winner).
    /// </summary>
    public void PrepareWinners()
    {
        foreach (Pot pot in pots)
        {
            if (pot.dead || pot.winnerIds.Count == 0)
                continue;
            if (pot.winnerIds.Count == 1)
            {
                RoundPlayer? single = GetPlayer(pot.winnerIds[0]);
                if (single == null)
                    continue;
                if (pot.participatingPlayerIds.Count == 1)
                    single.returnedValue += pot.totalCash;
                else
                    single.winValue += pot.totalCash;
                continue;
            }
            long share = pot.totalCash / pot.winnerIds.Count;
            long remainder = pot.totalCash % pot.winnerIds.Count;
            foreach (string winnerId in pot.winnerIds)
            {
                RoundPlayer? player = GetPlayer(winnerId);
                if (player == null)
                    continue;
                player.winValue += share;
                if (remainder > 0)
                {
                    player.winValue++;
                    remainder--;
                }
            }
        }
        foreach (RoundPlayer player in participatingPlayers)
        {
            if (player.winValue > 0)
                player.winner = true;
        }
    }

    /// <summary>
    /// Credits every participant who has winnings not yet received, in seat order: his won chips with the
    /// source "winnings" (bonus allowed) and his returned chips with "returns" (no bonus), then marks him
    /// as paid, so a replayed hand never pays twice. <paramref name="changeCash"/> receives (player id,
    /// amount, source, bonus allowed).
    /// </summary>
    public void GiveWinningsToPlayers(Action<string, long, string, bool> changeCash)
    {
        foreach (RoundPlayer player in participatingPlayers)
        {
            if (player.TotalWinnings <= 0 || player.winningsReceived)
                continue;
            if (player.winValue > 0)
                changeCash(player.id, player.winValue, CashSource.Winnings, true);
            if (player.returnedValue > 0)
                changeCash(player.id, player.returnedValue, CashSource.Returns, false);
            player.winningsReceived = true;
        }
    }
}
