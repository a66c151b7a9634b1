/*
 * Checks when chips move between the profile's wallet, a player's stack and the dealer, by calling
 * the game's HandleTopOffs, Tip and ReceiveTip directly on one offline HandTable. A test seats
 * players, sets the wallet and the time of the next hand, makes the call, then compares the
 * player's cash, the seat's cash in the room and PlayerData.Soft. Refills and postponed tips both
 * pass through HandleTopOffs, and both depend on how far off the next hand is. Every TipEvent is
 * collected in a list, so showing a tip can be checked apart from paying for it.
 */
namespace GameTests.Tables;

/// <summary>Refills between hands and tips to the dealer on one offline device.</summary>
public sealed class TipAndRefillTests : IDisposable
{
    const string Local = "Local_Player";
    readonly HandTable h = new();
    readonly List<(string lang, int seat, bool enabled)> tips = new();

    public TipAndRefillTests()
    {
        // The profile is static, so chips and refill switches left by an earlier test would carry
        // over without this reset.
        PlayerData.ResetForTests();
        h.Game.TipEvent += (lang, seat, enabled) => tips.Add((lang, seat, enabled));
    }

    public void Dispose() => h.Dispose();

    OfflineTable T => h.t;

    /// <summary>The master has announced the next hand, to start in <paramref name="seconds"/>.</summary>
    void Announce(double seconds)
    {
        T.room.NextRoundIndex = h.Round.roundIndex + 1;
        T.room.NextRoundStartTime = NetworkClock.Now + seconds;
        T.room.ApplyChanges();
    }

    /// <summary>
    /// ChangeSoft takes a difference, so the target minus the present balance lands on the wanted
    /// amount.
    /// </summary>
    void Wallet(long chips) => PlayerData.ChangeSoft(chips - PlayerData.GetSoftLong());

    /// <summary>The local player at seat 0 with that cash, between hands.</summary>
    GamePlayer SeatLocal(long cash, long buyIn)
    {
        // The room's seat holds the cash while the local actor holds the buy-in. Both must be
        // written before RefreshPlayers and RefreshCash bring them into the game's own player,
        // which is what the caller gets back.
        T.Lock(true);
        T.Seat(0, Local, cash);
        var me = MultiplayerPokerActor.GetLocal();
        me.BuyIn = buyIn;
        me.ApplyChanges();
        h.Game.RefreshPlayers(false);
        h.Game.RefreshCash();
        return T.Player(Local);
    }

    /// <summary>
    /// The wallet total includes the chips on the table, so a stack below its buy-in ends at the
    /// smaller of buy-in and wallet, never below 0. With 1500 on the table, a buy-in of 2000 and a
    /// wallet of 1700, only 200 are free and the stack becomes 1700; a wallet of 1200 even lowers
    /// it to 1200. An empty stack is refilled with either switch on, a partly lost one needs
    /// top-off, and 2500 is already above the buy-in and stays.
    /// </summary>
    [Theory]
    [InlineData(0, 2000, 5000, true, true, 2000)]
    [InlineData(0, 2000, 5000, false, true, 2000)]
    [InlineData(0, 2000, 5000, false, false, 0)]
    [InlineData(1500, 2000, 1700, true, true, 1700)]
    [InlineData(1500, 2000, 5000, true, false, 1500)]
    [InlineData(0, 2000, 0, true, true, 0)]
    [InlineData(0, 2000, -50, true, true, 0)]
    [InlineData(1500, 2000, 1200, true, true, 1200)]
    [InlineData(2500, 2000, 5000, true, true, 2500)]
    public void TheLocalStackIsRefilledFromTheChipsNotOnTheTableAndTheWalletStays(long cash, long buyIn, long wallet, bool rebuy, bool topOff, long after)
    {
        var me = SeatLocal(cash, buyIn);
        Wallet(wallet);
        PlayerData.AutoRebuyEnabled = rebuy;
        PlayerData.AutoTopOffEnabled = topOff;
        var walletBefore = PlayerData.Soft;

        h.Game.HandleTopOffs();

        Assert.Equal(after, me.cash);
        Assert.Equal(after, T.room.GetPlayerCashForSeat(0));
        Assert.Equal(walletBefore, PlayerData.Soft);
        // With auto-rebuy on, an empty stack gets a TopOff entry even when the wallet has nothing
        // to give and the cash stays 0.
        if (after != cash || (cash == 0 && rebuy))
            Assert.Equal(CashSource.TopOff, me.cashChanges[^1].source);
    }

    [Fact]
    public void NoRefillWithinASecondOfTheNextHandNorAtATournament()
    {
        var me = SeatLocal(0, 1000);
        // 0.9 s is inside the last second before the hand, 1.5 s is outside it. The final call at
        // 1.5 s does refill, which shows that the time and allowBuyIns each blocked the earlier
        // ones.
        T.room.NextRoundStartTime = NetworkClock.Now + 0.9;
        T.room.ApplyChanges();
        h.Game.HandleTopOffs();
        Assert.Equal(0, me.cash);

        T.room.NextRoundStartTime = NetworkClock.Now + 1.5;
        T.room.ApplyChanges();
        h.Game.allowBuyIns = false;
        h.Game.HandleTopOffs();
        Assert.Equal(0, me.cash);

        h.Game.allowBuyIns = true;
        h.Game.HandleTopOffs();
        Assert.Equal(1000, me.cash);
    }

    [Fact]
    public void AnOpponentWithTwoRefillsIsRefilledTwiceAndRemovedTheThirdTime()
    {
        SeatLocal(1000, 1000);
        T.room.AddAI(3, "AI_1", "1", 5, "Bot", "", 0, 5, 5);
        T.room.SetPlayerCashForSeat(3, 0);
        T.room.ApplyChanges();
        h.Until(() => T.room.GetPlayerIdForSeat(3) == "AI_1", "the opponent seated");
        h.Game.RefreshPlayers(false);
        h.Game.RefreshCash();
        var ai = T.Player("AI_1");
        ai.howMuchAICanRebuy = 2;
        // Its seat's cash is still the buy-in it sat down with; it loses it.
        h.Game.ChangePlayerCash(ai, -ai.cash, CashSource.Bet(0), false, false);
        // Each pass spends one of the two refills and then loses the whole stack again, so the
        // call after the loop finds an empty stack with no refill left and frees the seat.
        for (int i = 0; i < 2; i++)
        {
            h.Game.HandleTopOffs();
            Assert.Equal(1000, ai.cash);
            Assert.Equal(1000, T.room.GetPlayerCashForSeat(3));
            h.Game.ChangePlayerCash(ai, -1000, CashSource.Bet(i + 1), false, false);
        }
        h.Game.HandleTopOffs();
        Assert.Equal(0, ai.cash);
        Assert.True(string.IsNullOrEmpty(T.room.GetPlayerIdForSeat(3)));
    }

    /// <summary>
    /// A coin of 0 gives no refills whatever the roll. Otherwise both ends of a row count as inside
    /// it: 30 still gives 1, and 40 and 100 give 3.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(1, 30, 1)]
    [InlineData(1, 35, 0)]
    [InlineData(1, 40, 3)]
    [InlineData(1, 100, 3)]
    public void AnOpponentsRefillsComeFromTheFirstRowOfItsRollAndHalfOfThemGetNone(int coin, int roll, int expected)
    {
        var cases = new List<AIBuyInCase> { new() { minRoll = 0, maxRoll = 30, aiRebuyAmount = 1 }, new() { minRoll = 30, maxRoll = 100, aiRebuyAmount = 2 }, new() { minRoll = 40, maxRoll = 100, aiRebuyAmount = 3 } };
        // Taking out the middle row leaves a gap between 30 and 40, so a roll of 35 matches no row
        // and yields 0.
        cases.RemoveAt(1);
        Assert.Equal(expected, Game.RollHowMuchAutoBuyIns(cases, coin, roll));
    }

    /// <summary>
    /// With a blind of 200 the tip costs 1000: a stack of exactly 1000 may be tipped away to 0,
    /// while 999 is one chip short and nothing is sent. Unlike a refill, a tip at a cash table also
    /// lowers the wallet.
    /// </summary>
    [Theory]
    [InlineData(1000, true, 0)]
    [InlineData(999, false, 999)]
    [InlineData(1500, true, 500)]
    public void ATipCostsFiveBigBlindsAndIsOnlySentWhenTheStackCoversIt(long cash, bool sent, long after)
    {
        T.room.TableBlind = 200;
        T.room.ApplyChanges();
        var me = SeatLocal(cash, 2000);
        Announce(5);
        var wallet = PlayerData.Soft;

        h.Game.Tip();
        h.Frame();

        Assert.Equal(after, me.cash);
        Assert.Equal(after, T.room.GetPlayerCashForSeat(0));
        Assert.Equal(sent ? new[] { (LocalizationManager.currentLangId, 0, false) } : [], tips);
        Assert.Equal(wallet - (sent ? 1000 : 0), PlayerData.Soft);
    }

    /// <summary>
    /// The first blind times five is long.MaxValue - 2 and still fits; one chip more would pass the
    /// limit, so the cost is held at long.MaxValue. The third blind would wrap round to -1001 in
    /// plain long arithmetic, a price that any stack could pay.
    /// </summary>
    [Theory]
    [InlineData(1844674407370955161L, long.MaxValue - 2)]
    [InlineData(1844674407370955162L, long.MaxValue)]
    [InlineData(3689348814741910123L, long.MaxValue)]
    public void FiveBlindsThatWouldNotFitCostMoreThanAnyStack(long blind, long cost)
    {
        T.room.TableBlind = blind;
        T.room.ApplyChanges();
        var me = SeatLocal(1_000_000, 2000);
        Announce(5);
        Assert.Equal(cost, h.Game.TipCost);
        h.Game.Tip();
        h.Frame();
        Assert.Equal(1_000_000, me.cash);
        Assert.Empty(tips);
    }

    [Fact]
    public void ATipDuringAHandIsTakenAtTheNextSafeBreakAndAtATournamentNeverFromTheWallet()
    {
        h.Seat((Local, 1000), ("bob", 1000));
        h.Game.isTournament = true;
        // Refills are off here, yet HandleTopOffs must still collect the tip that is owed.
        h.Game.allowBuyIns = false;
        T.room.TournamentBlind = HandTable.Blind;
        T.room.ApplyChanges();
        var wallet = PlayerData.Soft;
        h.Start();
        h.AwaitTurn();
        // Read after the blinds are posted and the turn has come, so a difference later in the
        // hand could only come from the tip.
        long before = T.Player(Local).cash;
        h.Game.Tip();
        h.Frame();
        // Shown at once, taken later: the stack stays for the rest of the hand.
        Assert.Equal((LocalizationManager.currentLangId, 0), tips.Select(t => (t.lang, t.seat)).Single());
        Assert.Equal(before, T.Player(Local).cash);

        h.PlayOut(_ => (BetOption.Call, 0));
        long ended = T.Player(Local).cash;
        // Not yet within a second of the next hand, nor before it is announced.
        Announce(0.5);
        h.Game.HandleTopOffs();
        Assert.Equal(ended, T.Player(Local).cash);
        Announce(3);
        h.Game.HandleTopOffs();

        Assert.Equal(ended - 5 * HandTable.Blind, T.Player(Local).cash);
        Assert.Equal(CashSource.Tip, T.Player(Local).cashChanges[^1].source);
        Assert.Equal(wallet, PlayerData.Soft);
    }

    [Fact]
    public void ATipForASeatThatIsNotTheSendersOrOffTheTableIsIgnoredAndAnothersIsOnlyShown()
    {
        h.Seat((Local, 1000), ("bob", 1000));
        // With the hand over and the next one 5 s away, a tip could be taken at once, so unchanged
        // stacks show that it was refused.
        h.Round.phase = RoundPhase.End;
        Announce(5);

        // The sender must sit at the seat named: Local sits at 0 and bob at 1, so the first two
        // are crossed, and seats 9 and -1 do not exist. Each refusal leaves one warning.
        h.Game.ReceiveTip("en", 1, Local);
        h.Game.ReceiveTip("en", 0, "bob");
        h.Game.ReceiveTip("en", 9, Local);
        h.Game.ReceiveTip("en", -1, null);

        Assert.Empty(tips);
        Assert.Equal(new long[] { 1000, 1000 }, new[] { T.Player(Local).cash, T.Player("bob").cash });
        Assert.Equal(4, T.Warnings.Count(w => w.Contains("tip for seat", StringComparison.Ordinal)));

        // Bob's own device takes his chips; this one shows the tip and reads his stack from the room later.
        h.Game.ReceiveTip("en", 1, "bob");
        // The flag is true for another player's tip and false for the local player's own.
        Assert.Equal(new[] { ("en", 1, true) }, tips);
        Assert.Equal(1000, T.Player("bob").cash);
    }
}
