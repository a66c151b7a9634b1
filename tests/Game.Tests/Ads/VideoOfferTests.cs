/*
 * Checks the rules of the three video offers (shop, after a win, out of chips) without a host:
 * tests set the configuration, balance, last table result and daily counters directly, then ask
 * VideoAdController whether an offer stands and what it pays. The constructor binds a
 * RecordingPlugin, loads a profile and marks a video as ready, so all that can hide an offer
 * afterwards is what a test changes. Starting an offer is seen as a showRewardedVideo call on the
 * recorder and as OfferPending. Much of this state is static, so each test sets the values it
 * relies on.
 */
using Engine;
using Nalto.MoPubLib;
using GameTests.Profile;

namespace GameTests.Ads;

/// <summary>When each rewarded-video offer may be shown, what it pays, and that one offer at a time starts a video.</summary>
public sealed class VideoOfferTests : ProfileTest, IDisposable
{
    readonly RecordingPlugin plugin;

    public VideoOfferTests()
    {
        NativeClasses.Clear();
        plugin = RecordingPlugin.BindAll();
        Config.videoAdStats = new VideoAdStats
        {
            shopSoft = 1500, shopLimit = 5, winnerSoftPercent = 20, winnerWhenPercent = 50,
            winnerSoftLimit = 50000, winnerLimit = 3, loserSoft = 5000, loserLimit = 3,
        };
        // Gives club level 4 a bonus of 1.25, which the shop bonus test needs.
        Config.definedVipClubLvs.Add(Vip(4, 900, 1f, 1.25f));
        Load();
        // Sets the ready flag directly, with no load callback from the plug-in.
        MoPub._isVideoInterstitialReady = true;
    }

    void IDisposable.Dispose()
    {
        NativeClasses.Clear();
        base.Dispose();
    }

    /// <summary>
    /// ChangeSoft takes a difference, so the current balance is subtracted to land on the wanted
    /// one; a negative target works too.
    /// </summary>
    static void SetChips(long chips) => PlayerData.ChangeSoft(chips - PlayerData.GetSoftLong());

    /// <summary>
    /// Sets the two values the after-win offer is judged by: the buy-in of the last table and what
    /// was won there.
    /// </summary>
    static void LeftTable(long buyIn, long winnings)
    {
        PlayTableController.lastTableStats = new TableStats { buyIn = buyIn };
        PlayTableController.lastWinningChips = winnings;
    }

    /// <summary>
    /// The limit is inclusive, and a balance of zero or below still gets the offer. When there is
    /// no offer, the amount is 0.
    /// </summary>
    [Theory]
    [InlineData(7500, true)]
    [InlineData(7501, false)]
    [InlineData(0, true)]
    [InlineData(-20, true)]
    public void TheNoChipsOfferNeedsAtMost7500Chips(long chips, bool offered)
    {
        SetChips(chips);
        Assert.Equal(offered, VideoAdController.CanShowVideoAdNoSoft());
        Assert.Equal(offered ? 5000 : 0, VideoAdController.SoftAmountFromVideoAdNoSoft());
    }

    [Theory]
    [InlineData("shop")]
    [InlineData("win")]
    [InlineData("loser")]
    [InlineData("no video")]
    public void ALimitOfZeroOrNoReadyVideoHidesTheOffer(string which)
    {
        SetChips(100);
        LeftTable(1000, 5000);
        // All three offers must stand first, so that whatever disappears below is due to the one
        // value changed. A zero limit hides only its own offer, while a missing video hides all
        // three.
        Assert.True(VideoAdController.CanShowVideoAdInShop() && VideoAdController.CanShowVideoAdAfterWin() && VideoAdController.CanShowVideoAdNoSoft());
        switch (which)
        {
            case "shop": Config.videoAdStats.shopLimit = 0; break;
            case "win": Config.videoAdStats.winnerLimit = 0; break;
            case "loser": Config.videoAdStats.loserLimit = 0; break;
            default: MoPub._isVideoInterstitialReady = false; break;
        }
        Assert.Equal(which != "shop" && which != "no video", VideoAdController.CanShowVideoAdInShop());
        Assert.Equal(which != "win" && which != "no video", VideoAdController.CanShowVideoAdAfterWin());
        Assert.Equal(which != "loser" && which != "no video", VideoAdController.CanShowVideoAdNoSoft());
    }

    public static TheoryData<long, long, int, int, long, long> AfterWinCases => new()
    {
        // buy-in, winnings, soft percent, soft limit, paid today, amount (0: no offer)
        { 1000, 500, 20, 50000, 0, 100 },                              // exactly the percent of the buy-in
        { 1000, 499, 20, 50000, 0, 0 },                                // below it
        { 1000, -100, 20, 50000, 0, 0 },                               // a loss
        { 1000, 5000, 20, 1000, 950, 50 },                             // cut to the day's remainder
        { 1000, 5000, 20, 1000, 1000, 0 },                             // the day's chips are used up
        { 10, 9, 10, 50000, 0, 0 },                                    // 0.9 chips: no offer that pays none
        { 10, 10, 10, 50000, 0, 1 },                                   // exactly one whole chip
        { 1000, 100_000_000_000_000_000, 100, int.MaxValue, 0, int.MaxValue },   // the product passes 64 bits
        { 1000, 100_000_000_000_000_000, 100, int.MaxValue, 5, int.MaxValue - 5L },
    };

    /// <summary>
    /// The threshold stays at the constructor's 50 percent of the buy-in: 1000 needs winnings of
    /// 500, and 20 percent of those pays 100. With 5000 won the share is 1000, but a limit of 1000
    /// with 950 already paid leaves 50. A win of 9 on a buy-in of 10 passes the threshold, yet 10
    /// percent of it is under one chip, so no offer is made.
    /// </summary>
    [Theory]
    [MemberData(nameof(AfterWinCases))]
    public void TheAfterWinOfferPaysAShareOfTheWinningsInWholeChips(long buyIn, long winnings, int percent, int limit, long paidToday, long amount)
    {
        Config.videoAdStats.winnerSoftPercent = percent;
        Config.videoAdStats.winnerSoftLimit = limit;
        VideoAdController.winnerSoftPerDay = paidToday;
        LeftTable(buyIn, winnings);
        Assert.Equal(amount > 0, VideoAdController.CanShowVideoAdAfterWin());
        Assert.Equal(amount, VideoAdController.SoftAmountFromVideoAdAfterWin());
    }

    [Fact]
    public void AHugeBuyInDoesNotWrapTheThreshold()
    {
        // Half of long.MaxValue times 50 no longer fits in 64 bits. The true threshold, about 2.3
        // × 10^18, is far above the million won, so no offer may appear.
        LeftTable(long.MaxValue / 2, 1_000_000);
        Assert.False(VideoAdController.CanShowVideoAdAfterWin());
    }

    /// <summary>
    /// 1001 × 1.5 is 1501.5 and pays 1502, while the other two rows come out whole.
    /// </summary>
    [Theory]
    [InlineData(1000, 1.25f, 1250)]
    [InlineData(1001, 1.5f, 1502)]
    [InlineData(1500, 1f, 1500)]
    public void TheShopVideoPaysWithTheVipBonusHalfUp(int soft, float bonus, long paid)
    {
        Config.videoAdStats.shopSoft = soft;
        // Picks the club level whose row carries the wanted bonus: 4 for 1.25, 2 for 1.5 and 1 for
        // none.
        PlayerData.VipClubLv = bonus == 1.25f ? 4 : bonus == 1.5f ? 2 : 1;
        Assert.Equal(paid, VideoAdController.SoftAmountFromVideoInShop());
    }

    [Fact]
    public void WithoutAVipRowTheShopVideoDoesNotStart()
    {
        // Level 9 has no row, so no bonus can be found. The watch must stop before the plug-in is
        // called and leave nothing pending.
        PlayerData.VipClubLv = 9;
        VideoAdController.WatchVideoAdInShop();
        Assert.Equal(0, plugin.Count("showRewardedVideo"));
        Assert.False(VideoAdController.OfferPending);
    }

    [Fact]
    public void OneOfferAtATime()
    {
        // 100 chips would allow the no-chips offer, so its refusal below comes from the shop offer
        // already running.
        SetChips(100);
        VideoAdController.WatchVideoAdInShop();
        VideoAdController.WatchVideoAdInShop();
        VideoAdController.WatchVideoAdNoSoft();
        Assert.Equal(1, plugin.Count("showRewardedVideo"));
        Assert.True(VideoAdController.watchVideoAdInShop);
        Assert.False(VideoAdController.watchVideoAdNoSoft);
        Assert.False(VideoAdController.CanShowVideoAdInShop());
    }

    [Fact]
    public void WithoutThePlugInAWatchEndsAtOnce()
    {
        // Unbound only now, after the set-up. With no plug-in there will be no callback to end the
        // offer, so the watch has to release it itself.
        NativeClasses.Clear();
        VideoAdController.WatchVideoAdInShop();
        Assert.False(VideoAdController.OfferPending);
        Assert.True(VideoAdController.CanShowVideoAdInShop());
    }

    [Fact]
    public void CountersSavedOneDayReadZeroTheNext()
    {
        VideoAdController.videoShopWatched = 2;
        VideoAdController.winnerSoftPerDay = 3000;
        VideoAdController.winnerPerDay = 1;
        VideoAdController.videoNoSoftWatched = 3;
        PlayerData.SaveGrefs4();
        // Writes the queued save to the store at once, so the stored text can be read on the next
        // line.
        PlayerData.FlushSaves();
        string stored = Store.Values[PlayerData.Grefs4Key];

        PlayerData.LoadGrefs4OnSuccess(stored);
        Assert.Equal((2, 3000L, 1L, 3), (VideoAdController.videoShopWatched, VideoAdController.winnerSoftPerDay, VideoAdController.winnerPerDay, VideoAdController.videoNoSoftWatched));
        // The very same text is loaded a day later: the counters hold only for the day they were
        // saved on, and all four read zero.
        Now = Now.AddDays(1);
        PlayerData.LoadGrefs4OnSuccess(stored);
        Assert.Equal((0, 0L, 0L, 0), (VideoAdController.videoShopWatched, VideoAdController.winnerSoftPerDay, VideoAdController.winnerPerDay, VideoAdController.videoNoSoftWatched));
    }

    /// <summary>
    /// A kept claim blocks new offers until it is settled, but one left by another account must not
    /// block the player who is signed in now.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("someone-else", false)]
    public void AKeptClaimHoldsTheOffersOnlyForItsOwnAccount(string account, bool held)
    {
        PlayerPrefs.SetString(VideoRewardClaim.PrefsKey,
            "{\"rewardId\":\"r\",\"claimId\":\"c\",\"kind\":\"shop\",\"amount\":1500,\"account\":\"" + account + "\"}");
        Assert.Equal(held, VideoAdController.OfferPending);
        Assert.Equal(!held, VideoAdController.CanShowVideoAdInShop());
    }
}
