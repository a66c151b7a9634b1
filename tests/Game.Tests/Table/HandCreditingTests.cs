using GameTests.Poker;

namespace GameTests.Tables;

/// <summary>
/// The end of a hand through the table: showdown winners, pots divided and every chip credited through the
/// table's cash entry, with the wallet following the local player only and never at a tournament.
/// The board "2h 7s 9d Jc 3h" makes no flush or straight, so the hole cards decide.
/// </summary>
public sealed class HandCreditingTests : IDisposable
{
    readonly HandTable h = new();

    public void Dispose() => h.Dispose();

    const string Local = "Local_Player";
    const string Board = "2h 7s 9d Jc 3h";

    /// <summary>
    /// Seats "id:bet:hole" entries (an "f" after the bet folds him after it; "a" logs the bet as all-in), logs the
    /// bets, deals the given cards and runs the showdown and the crediting.
    /// </summary>
    GameRound Settle(params string[] entries)
    {
        var parsed = entries.Select(e => e.Split(':')).ToArray();
        var round = h.Seat(parsed.Select(p => (p[0], 1000L)).ToArray());
        foreach (var p in parsed)
        {
            long bet = long.Parse(p[1].TrimEnd('f', 'a'), System.Globalization.CultureInfo.InvariantCulture);
            var player = h.t.Player(p[0]);
            if (p[1].EndsWith('a')) player.SetInitialCash(bet);
            player.ChangeCash(-bet, "bet", false, false);
            round.AddPlayerBetAction(p[0], p[1].EndsWith('a') ? BetOption.AllIn : BetOption.Call, bet);
            var rp = round.GetPlayer(p[0])!;
            rp.cards.Clear();
            rp.cards.AddRange(TestCards.Many(p[2]));
        }
        foreach (var p in parsed.Where(p => p[1].EndsWith('f')))
            round.AddPlayerBetAction(p[0], BetOption.Fold, 0);
        round.RefreshPots();
        round.communityCards.AddRange(TestCards.Many(Board));
        h.Game.Showdown();
        h.Game.FinalizeRound();
        return round;
    }

    long Credited(string id, string source) => h.t.Player(id).cashChanges.Where(c => c.source == source).Sum(c => c.delta);

    [Theory]
    // Two equal hands share 101: the first in acting order gets the odd chip.
    [InlineData("Local_Player:50:Ad Kd|bob:50:Ac Kc|carol:1f:Qs Qd", "Local_Player=51/0 bob=50/0 carol=0/0")]
    // Three equal hands share 100 in acting order (dave, then the local player, bob, carol).
    [InlineData("Local_Player:33:Ad Kd|bob:33:Ac Kc|carol:33:Ah Ks|dave:1f:Qs Qd", "Local_Player=34/0 bob=33/0 carol=33/0 dave=0/0")]
    // All-in for 50 with the best hand against 200 and 200: the main pot is his, the side pot the better other's.
    [InlineData("Local_Player:50a:As Ad|bob:200:Ks Kd|carol:200:Qs Qd", "Local_Player=150/0 bob=300/0 carol=0/0")]
    // A bet nobody called comes back as returned chips, not winnings.
    [InlineData("Local_Player:50a:As Ad|bob:250:Ks Kd|carol:200:Qs Qd", "Local_Player=150/0 bob=300/50 carol=0/0")]
    // The side pot's players all folded: its chips join the main pot.
    [InlineData("Local_Player:50a:As Ad|bob:200f:Ks Kd|carol:200f:Qs Qd", "Local_Player=450/0 bob=0/0 carol=0/0")]
    public void PotsAreDividedAndCreditedAsWinningsAndReturns(string seats, string expected)
    {
        var round = Settle(seats.Split('|'));
        var got = string.Join(" ", expected.Split(' ').Select(e => e.Split('=')[0])
            .Select(id => id + "=" + Credited(id, "winnings") + "/" + Credited(id, "returns")));
        Assert.Equal(expected, got);
        Assert.All(round.participatingPlayers, p => Assert.Equal(p.winValue > 0, p.winner));
    }

    [Fact]
    public void TheWalletTakesTheLocalPlayersWinningsWithTheBonusAndReturnsWithoutItOnce()
    {
        var round = Settle("Local_Player:250:As Ad", "bob:200:Ks Kd");
        // 400 won (times 1.5 in the wallet), 50 returned without bonus; bob's chips never reach this wallet.
        Assert.Equal(new long[] { 600, 50 }, h.t.chips.changes);
        Assert.Equal(1000 - 250 + 450, h.t.Player(Local).cash);

        h.Game.FinalizeRound();
        Assert.Equal(2, h.t.chips.changes.Count);
        Assert.Equal(1000 - 250 + 450, h.t.Player(Local).cash);
        Assert.True(round.GetPlayer(Local)!.winningsReceived);
    }

    [Fact]
    public void AtATournamentWinningsMoveTableChipsOnly()
    {
        h.Game.isTournament = true;
        Settle("Local_Player:250:As Ad", "bob:200:Ks Kd");
        Assert.Empty(h.t.chips.changes);
        Assert.Equal(1000 - 250 + 450, h.t.Player(Local).cash);
        // The bets were taken off the table stack only: the room seat grows by the credit alone.
        Assert.Equal(1000 + 450, h.Game.ReadSeatCash(0));
    }
}
