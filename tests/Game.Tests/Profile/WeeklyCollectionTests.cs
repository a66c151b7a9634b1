/*
 * Checks the weekday tokens and calendar pages kept by the static PlayerData. A token reward is
 * the day's configured amount times the tokens held, and the VIP factor multiplies it on
 * collection. Collecting pays into Soft, shows the amount in a popup and clears what was
 * collected, both in memory and in the stored groups. Each test starts from a profile loaded by
 * the constructor.
 */
namespace GameTests.Profile;

/// <summary>Weekday tokens, their chip rewards with the VIP factor, and the whole-calendar reward.</summary>
public class WeeklyCollectionTests : ProfileTest
{
    public WeeklyCollectionTests() => Load();

    [Theory]
    [InlineData(DayOfWeek.Monday, 100)]
    [InlineData(DayOfWeek.Saturday, 600)]
    [InlineData(DayOfWeek.Sunday, 700)]
    public void EachWeekdayReadsItsOwnReward(DayOfWeek day, long perToken)
    {
        // Without tokens the reward is 0 and there is nothing to collect.
        Assert.Equal(0, PlayerData.WeekTokenReward(day));
        Assert.False(PlayerData.CanCollectWeekToken(day));
        PlayerData.ChangeDayOfWeekTokens(day, 3);
        Assert.Equal(3 * perToken, PlayerData.WeekTokenReward(day));
        Assert.True(PlayerData.CanCollectWeekToken(day));
    }

    [Fact]
    public void ALargeRewardTimesManyTokensDoesNotWrapAround()
    {
        // Index 0 is Monday. 200000 × 50000 is 10,000,000,000, more than a 32-bit integer can
        // hold, so the product must be computed in 64 bits.
        Config.DayOfWeekTokensRewards[0] = 200000;
        PlayerData.ChangeDayOfWeekTokens(DayOfWeek.Monday, 50000);
        Assert.Equal(10_000_000_000L, PlayerData.WeekTokenReward(DayOfWeek.Monday));
    }

    [Fact]
    public void CollectingPaysShowsAndEmptiesTheWeekday()
    {
        // 100 points reach VIP level 2, whose factor is 1.5.
        PlayerData.VipClubPoints = 100;
        PlayerData.ChangeDayOfWeekTokens(DayOfWeek.Tuesday, 2);
        var before = PlayerData.Soft;

        PlayerData.CollectWeekToken(DayOfWeek.Tuesday);

        // 200 × 2 × 1.5
        Assert.Equal(before + 600, PlayerData.Soft);
        Assert.Equal(new long[] { 600 }, ReceivedPopups);
        Assert.Equal(0, PlayerData.GetDayOfWeekTokens(DayOfWeek.Tuesday));
        Assert.Equal("0", Stored(PlayerData.Grefs3Key)["TokenTuesday"]);

        // The tokens are now 0, so a second call pays nothing visible: the popup count stays at
        // one.
        PlayerData.CollectWeekToken(DayOfWeek.Tuesday);
        Assert.Single(ReceivedPopups);
    }

    [Fact]
    public void TheWholeCalendarPaysOnceAllPagesAreSet()
    {
        PlayerData.VipClubPoints = 100;
        // Sunday is the last entry of dayOfWeek, so the first six leave just that page open, and
        // an incomplete calendar is worth 0.
        foreach (DayOfWeek day in GameData.dayOfWeek.Take(6))
            PlayerData.DayOfWeekPageFromCallendar[day] = true;
        Assert.False(PlayerData.CanWeekCollectionPageFromCallendarReward());
        Assert.Equal(0, PlayerData.WeekCollectionPageFromCallendarReward());

        PlayerData.DayOfWeekPageFromCallendar[DayOfWeek.Sunday] = true;
        Assert.True(PlayerData.CanWeekCollectionPageFromCallendarReward());
        Assert.Equal(15000, PlayerData.WeekCollectionPageFromCallendarReward());

        var before = PlayerData.Soft;
        PlayerData.CollectWeekCollectionPageFromCallendar();
        Assert.Equal(before + 15000, PlayerData.Soft);
        Assert.Equal(1, PlayerData.WeekCollectionCompleted);
        // The pages must be cleared with the payment, or the same calendar could be collected
        // again. The pages and the completed count are saved in different groups, so both are read
        // back.
        Assert.All(PlayerData.DayOfWeekPageFromCallendar.Values, Assert.False);
        Assert.Equal("0", Stored(PlayerData.Grefs3Key)["PageFromCallendarSunday"]);
        Assert.Equal("1", Stored(PlayerData.Grefs1Key)["WeekCollectionCompleted"]);
    }
}
