/*
 * Drives the static PlayerData through VIP point changes and reads the results back from its
 * properties, its events and the stored groups. The constructor loads a profile before each test,
 * then subscribes the two counters. Points decide the level, the level decides the VIP row, and
 * the row feeds the shop, the winnings and the weekday rewards. The inherited Now acts as server
 * time, so tests age the decay period by moving it or by back-dating the period's start. Tests
 * about loaded data put JSON into the store and call OnSuccess, which bypasses the points setter.
 */
namespace GameTests.Profile;

/// <summary>VIP thresholds, the level's notifications, the top level's decay period on server time, and a missing VIP row.</summary>
public class VipClubTests : ProfileTest
{
    int levelEvents;
    int pointEvents;

    public VipClubTests()
    {
        Load();
        // Subscribed after Load, so an event raised while loading is not counted.
        PlayerData.OnVipClubLvChange += () => levelEvents++;
        PlayerData.OnVipClubPointsChange += () => pointEvents++;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(499, 2)]
    [InlineData(500, 3)]
    [InlineData(10000, 3)]
    public void TheLevelIsTheHighestWhoseThresholdThePointsMeet(long points, int level)
    {
        PlayerData.VipClubPoints = points;
        Assert.Equal(level, PlayerData.VipClubLv);
        Assert.Equal(level, PlayerData.VipStats!.vipLevel);
        // The shop offers the rows of the player's level.
        Assert.Equal(ProfileConfig.Data.StoreItemsForVipLevel(level), ProfileConfig.Data.StoreItemsInShop);
    }

    [Fact]
    public void EveryPointChangeAnnouncesTheLevelEvenWhenItStays()
    {
        PlayerData.VipClubPoints = 10;
        PlayerData.VipClubPoints = 20;
        // Both values stay under the 100 points of level 2, yet the level event fires once for
        // each assignment, just like the points event.
        Assert.Equal((2, 2), (levelEvents, pointEvents));
        Assert.Equal(1, PlayerData.VipClubLv);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(3000000000L, 2147483647)]
    public void PointsStayWithinWhatTheWalletCanReadBack(long points, long kept)
    {
        // Negative points become 0, and 3000000000 is cut to 2147483647, the largest 32-bit
        // integer.
        PlayerData.VipClubPoints = points;
        Assert.Equal(kept, PlayerData.VipClubPoints);
        Assert.Equal(kept.ToString(System.Globalization.CultureInfo.InvariantCulture), Stored(PlayerData.GrefsCurrencyKey)["VipClubPoints"]);
    }

    [Theory]
    // gap between the two top thresholds: 500 - 100 = 400
    [InlineData(1200, 31.0, 800, 3, true)]
    [InlineData(600, 31.0, 200, 2, false)]
    [InlineData(450, 31.0, 100, 2, false)]
    [InlineData(1200, 29.9, 1200, 3, null)]
    public void TheTopLevelDecaysOncePerPeriod(long points, double daysAgo, long pointsAfter, int levelAfter, bool? newPeriod)
    {
        // The points go first because reaching the top level sets the period's start to Now, which
        // would overwrite the back-dated start assigned below.
        PlayerData.VipClubPoints = points;
        DateTime start = Now.AddDays(-daysAgo);
        PlayerData.DayOfAccomplishmentsMaxVipLv = start;

        // After 31 days, 1200 - 400 = 800 still meets 500, so level 3 stays and a new period
        // starts. 600 - 400 = 200 drops to level 2 and clears the start. 450 - 400 would be 50,
        // but the loss stops at 100, the threshold of level 2. At 29.9 days nothing changes.
        PlayerData.RefreshDayOfAccomplishmentsMaxVipLv();

        Assert.Equal((pointsAfter, levelAfter), (PlayerData.VipClubPoints, PlayerData.VipClubLv));
        DateTime expected = newPeriod switch { true => Now, false => default, null => start };
        Assert.Equal(expected, PlayerData.DayOfAccomplishmentsMaxVipLv);
    }

    [Fact]
    public void DecayMeasuresServerTimeAgainstServerTime()
    {
        // The device clock is far from the server's; only the server clock counts.
        Now = DateTime.UtcNow.AddDays(-400);
        PlayerData.VipClubPoints = 1200;
        PlayerData.DayOfAccomplishmentsMaxVipLv = Now.AddDays(-10);
        PlayerData.RefreshDayOfAccomplishmentsMaxVipLv();
        Assert.Equal(1200, PlayerData.VipClubPoints);

        // Ten days had passed before, so 21 more make 31 and the period is over: 1200 - 400 = 800.
        Now = Now.AddDays(21);
        PlayerData.RefreshDayOfAccomplishmentsMaxVipLv();
        Assert.Equal(800, PlayerData.VipClubPoints);
    }

    [Fact]
    public void ReachingTheTopLevelStartsItsDecayPeriod()
    {
        PlayerData.VipClubPoints = 499;
        // 499 is one point short of the top threshold, so the start still holds its default value.
        Assert.Equal(default, PlayerData.DayOfAccomplishmentsMaxVipLv);

        PlayerData.VipClubPoints = 500;
        Assert.Equal(Now, PlayerData.DayOfAccomplishmentsMaxVipLv);
        Assert.Equal(ProfileValueText.FromDate(Now), Stored(PlayerData.Grefs1Key)["DayOfAccomplishmentsMaxVipLv"]);

        // A later gain at the top does not restart the running period.
        DateTime started = Now;
        Now = Now.AddDays(3);
        PlayerData.VipClubPoints = 700;
        Assert.Equal(started, PlayerData.DayOfAccomplishmentsMaxVipLv);
    }

    [Fact]
    public void APlayerFoundAtTheTopWithoutAPeriodStartsOneAtLoad()
    {
        // A record at level 3 with no start date. Loading must begin the period at Now and take no
        // points, since an empty date read as a very old start would cost 400 at once.
        Store.Values[PlayerData.GrefsCurrencyKey] = "{\"VipClubPoints\":\"900\",\"VipClubLv\":\"3\"}";
        PlayerData.OnSuccess();
        Assert.Equal(Now, PlayerData.DayOfAccomplishmentsMaxVipLv);
        Assert.Equal(900, PlayerData.VipClubPoints);
    }

    [Fact]
    public void AMissingVipRowNeverBreaksABonusCredit()
    {
        // No VIP row exists for level 7, so VipStats is null after the load, although 50 points
        // alone would mean level 1.
        Store.Values[PlayerData.GrefsCurrencyKey] = "{\"VipClubPoints\":\"50\",\"VipClubLv\":\"7\"}";
        PlayerData.OnSuccess();
        Assert.Null(PlayerData.VipStats);

        var seat = new GamePlayer { isLocalPlayer = true };
        var before = PlayerData.Soft;
        // Without a row the winnings are credited unmultiplied.
        seat.ChangeCash(1000, "winnings", true, true);
        Assert.Equal(before + 1000, PlayerData.Soft);

        PlayerData.ChangeDayOfWeekTokens(DayOfWeek.Monday, 2);
        Assert.Equal(200, PlayerData.WeekTokenReward(DayOfWeek.Monday));
        Assert.Equal(2500, FreeChipsController.FreeChipsToGet());
        Assert.Null(ProfileChips.Current!.GetGlobalChipWinningBonus());
    }

    [Fact]
    public void SeatWinningsAreMultipliedByTheVipFactorAndOwnedTrophies()
    {
        // Two trophies of 0.1 add to the VIP factor of level 2 rather than multiply it: 1000 × 1.7
        // = 1700, whereas 1.5 × 1.2 would give 1800.
        Config.definedTrophies.Add(new Trophie("t1", "Bronze", 0.1f, 3, "cup") { amount = 2 });
        PlayerData.VipClubPoints = 100;
        var seat = new GamePlayer { isLocalPlayer = true };
        var before = PlayerData.Soft;
        seat.ChangeCash(1000, "winnings", true, true);
        // 1.5 + 2 × 0.1
        Assert.Equal(before + 1700, PlayerData.Soft);
        // A loss is taken at face value, with no factor: 1700 - 300 = 1400.
        seat.ChangeCash(-300, "bet1", true, true);
        Assert.Equal(before + 1400, PlayerData.Soft);
    }
}
