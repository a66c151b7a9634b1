/*
 * Drives FreeChipsController with a clock the tests move by hand. Collect sends a payout to one
 * list and a refusal to another, so each test can tell which way an attempt went. The constructor
 * loads a profile and marks the server time as verified, without which a collection is refused.
 */
using Engine;

namespace GameTests.Profile;

/// <summary>Free chips on the server clock: amounts, the mega bonus, the waiting time and its errors.</summary>
public class FreeChipsTests : ProfileTest
{
    readonly List<int> paid = new();
    readonly List<(FreeChipsController.FreeCollectErrorType type, string msg)> errors = new();

    public FreeChipsTests()
    {
        Load();
        ServerTimeController.sessionVerified = true;
    }

    void Collect() => FreeChipsController.CollectFreeChips(amount => paid.Add(amount), (type, msg) => errors.Add((type, msg)));

    /// <summary>
    /// Twelve collections, four hours apart, cover the bonus cycle twice: ten of 2500 and two of
    /// 5000 make 35000.
    /// </summary>
    [Fact]
    public void ANewProfileCollectsAtOnceAndTheSixthIsTheMegaBonus()
    {
        var before = PlayerData.Soft;
        var mega = new List<bool>();
        for (int i = 0; i < 12; i++)
        {
            // Asked before collecting, because the answer concerns the next payout and the
            // collection moves the cycle on.
            mega.Add(FreeChipsController.NextChipsIsMegaBonus());
            Assert.True(FreeChipsController.FreeCollectIsReady());
            Collect();
            Now = Now.AddHours(4);
        }
        Assert.Equal(new[] { 2500, 2500, 2500, 2500, 2500, 5000, 2500, 2500, 2500, 2500, 2500, 5000 }, paid);
        Assert.Equal(new[] { false, false, false, false, false, true, false, false, false, false, false, true }, mega);
        Assert.Equal(before + 35000, PlayerData.Soft);
        Assert.Equal(12, FreeChipsController.freeChipsCollectedTotal);
        Assert.Empty(errors);
    }

    [Fact]
    public void TheVipBonusGrowsBothAmounts()
    {
        // 100 VIP points bring the factor 1.5: 2500 becomes 3750, and the mega bonus of 5000
        // becomes 7500.
        PlayerData.VipClubPoints = 100;
        Assert.Equal(3750, FreeChipsController.FreeChipsToGet());
        // Puts the cycle at the point where the next collection is the mega bonus.
        FreeChipsController.ResetForMegaBonus();
        Assert.Equal(7500, FreeChipsController.FreeChipsToGet());
    }

    [Fact]
    public void TheNextCollectionCountsFromTheLastOneAndOpensExactlyOnTime()
    {
        Collect();
        DateTime first = Now;
        // Five hours later than needed. The next wait still runs four hours from this collection,
        // so lateness earns no extra turn.
        Now = first.AddHours(9);
        Collect();
        Assert.Equal(Now.AddHours(4), FreeChipsController.GetDateTimeToCollect());

        // One tick is 100 ns, which is why the message shows a remainder of 0.0000001 s. The
        // refused attempt pays nothing, so the count at the end is 3 and not 4.
        Now = FreeChipsController.nextFreeChipsCollect.AddTicks(-1);
        Collect();
        Assert.Equal(FreeChipsController.FreeCollectErrorType.TimeToCollect, errors.Single().type);
        Assert.Equal("00:00:00.0000001", errors.Single().msg);
        Assert.False(FreeChipsController.FreeCollectIsReady());

        Now = FreeChipsController.nextFreeChipsCollect;
        Collect();
        Assert.Equal(3, paid.Count);
    }

    [Fact]
    public void TheWaitingTimeTextHasDaysWhenADayRemains()
    {
        FreeChipsController.nextFreeChipsCollect = Now.AddDays(1).AddHours(2).AddMinutes(3);
        // Collecting too early is how the test obtains the text: the remaining time arrives as the
        // error message, with the days before a dot.
        Collect();
        Assert.Equal("1.02:03:00", errors.Single().msg);
        Assert.Equal(TimeSpan.FromMinutes(24 * 60 + 123), FreeChipsController.GetTimeSpanToCollect());
    }

    [Fact]
    public void NothingIsCollectedBeforeTheServerTimeIsVerified()
    {
        ServerTimeController.sessionVerified = false;
        var before = PlayerData.Soft;
        Collect();
        // The refusal carries an empty message, since no waiting time is known yet; the time span
        // reads as TimeSpan.MaxValue for the same reason. Wallet and counters stay as they were.
        Assert.Equal((FreeChipsController.FreeCollectErrorType.SessionUnverified, ""), errors.Single());
        Assert.Equal(TimeSpan.MaxValue, FreeChipsController.GetTimeSpanToCollect());
        Assert.False(FreeChipsController.FreeCollectIsReady());
        Assert.Equal(before, PlayerData.Soft);
        Assert.Equal(0, FreeChipsController.freeChipsCollectedTotal);
    }

    [Fact]
    public void TheLocalTimeDiffersByTheDeviceOffset()
    {
        // The offset is server time minus local time, so -90 minutes puts the local time 90
        // minutes ahead.
        ServerTimeController.localDifferenceToServerTimeInTicks = TimeSpan.FromMinutes(-90).Ticks;
        Collect();
        Assert.Equal(TimeSpan.FromMinutes(90), FreeChipsController.GetLocalDateTimeToCollect() - FreeChipsController.GetDateTimeToCollect());
    }

    [Fact]
    public void ACollectionIsSavedAndReadBack()
    {
        Collect();
        // Comes too early and is refused, so both stored counters must stay at 1.
        Collect();
        PlayerData.FlushSaves();
        var group = Stored(PlayerData.Grefs4Key);
        Assert.Equal(("1", "1"), (group["freeChipsCollected"], group["freeChipsCollectedTotal"]));

        // The profile is reset and attached to the same store and account again, which imitates a
        // new run of the game.
        PlayerData.ResetForTests();
        PlayerData.Store = Store;
        PlayerData.currentAccount = () => Account;
        Load();
        Assert.Equal(Now.AddHours(4), FreeChipsController.nextFreeChipsCollect);
        Assert.Equal(Now, FreeChipsController.lastFreeChipsCollect);
        Assert.Equal(1, FreeChipsController.freeChipsCollected);
    }

    [Fact]
    public void OnlyTheFirstControllerStays()
    {
        var first = new GameObject("a").AddComponent<FreeChipsController>();
        var second = new GameObject("b").AddComponent<FreeChipsController>();
        // The surplus controller is gone only after a frame has passed.
        Engine.Runtime.Tick();
        Assert.Same(first, FreeChipsController.instance);
        // Uses the engine's == operator, since a destroyed object compares equal to null while the
        // C# reference itself is still set.
        Assert.True(second == null);
    }
}
