/*
 * Checks the level thresholds, the rewards and the experience of a won hand directly on
 * Config.expValues, then drives whole level-ups by assigning PlayerData.ExpPoints. The constructor
 * loads a profile and records each OnLevelUp event, so the tests can compare events, wallet and
 * stored text after one assignment.
 */
namespace GameTests.Profile;

/// <summary>Experience per level, level-up rewards and events, and the experience of a won hand.</summary>
public class ExperienceTests : ProfileTest
{
    readonly List<(string level, string reward)> levelUps = new();

    public ExperienceTests()
    {
        Load();
        // Subscribed after Load, so the list holds only level-ups caused by the test itself.
        PlayerData.OnLevelUp += (level, reward) => levelUps.Add((level, reward));
    }

    /// <summary>
    /// The numbers fit a growth of 1.1 rounded at each level, not one power at the end: level 8
    /// needs 1948, level 9 rounds 2142.8 to 2143, level 10 rounds 2357.3 to 2357. Level 0 is
    /// treated like level 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1000, 100)]
    [InlineData(2, 1100, 110)]
    [InlineData(3, 1210, 121)]
    [InlineData(4, 1331, 133)]
    [InlineData(5, 1464, 146)]
    [InlineData(6, 1610, 161)]
    [InlineData(7, 1771, 177)]
    [InlineData(8, 1948, 195)]
    [InlineData(9, 2143, 215)]
    [InlineData(10, 2357, 237)]
    [InlineData(20, 6114, 616)]
    [InlineData(0, 1000, 100)]
    public void ThresholdsAndRewardsGrowByTheConfiguredFactors(int level, long exp, long soft)
    {
        Assert.Equal(exp, Config.expValues.ExpToLvUp(level));
        Assert.Equal(soft, Config.expValues.SoftFromLvUp(level));
    }

    /// <summary>
    /// The rows fit one base point, plus one per 50000 won, plus one per 50000 of big blind, with
    /// losses counted as zero: 1000000 at 50000 gives 1 + 20 + 1 = 22.
    /// </summary>
    [Theory]
    [InlineData(1000, 20, 1)]
    [InlineData(50000, 100, 2)]
    [InlineData(100000, 100, 3)]
    [InlineData(1000000, 50000, 22)]
    [InlineData(0, 0, 1)]
    // A won split pot smaller than the player's own bet: winnings below zero still give the one point of a win.
    [InlineData(-200000, 100, 1)]
    [InlineData(-5000000, 50000, 2)]
    public void AWonHandGivesAtLeastOnePoint(long winnings, long bigBlind, long expected)
    {
        Assert.Equal(expected, Config.expValues.ExpFromWin(winnings, bigBlind));
    }

    [Fact]
    public void TwoLevelsAtOncePayEachRewardAndRaiseEachEventInOrder()
    {
        var before = PlayerData.Soft;
        // 1000 points for level 2 and 1100 for level 3 use up the 2100 exactly, leaving 0.
        PlayerData.ExpPoints = 2100;

        Assert.Equal(3, PlayerData.ExpLv);
        Assert.Equal(0, PlayerData.ExpPoints);
        Assert.Equal(before + 210, PlayerData.Soft);
        Assert.Equal(20, PlayerData.VipClubPoints);
        Assert.Equal(new[] { ("2", "100"), ("3", "110") }, levelUps);
        var stored = Stored(PlayerData.Grefs1Key);
        Assert.Equal(("0", "3"), (stored["ExpPoints"], stored["ExpLv"]));
    }

    [Fact]
    public void ExperienceBelowTheThresholdChangesNoLevel()
    {
        PlayerData.ExpPoints = 999;
        Assert.Equal((1, 999L), (PlayerData.ExpLv, PlayerData.ExpPoints));
        Assert.Empty(levelUps);
    }

    [Fact]
    public void AHugeGainOrExtremeGrowthNeverHangsTheLevelUp()
    {
        Config.expValues.expToLv = 50f;
        PlayerData.ExpPoints = long.MaxValue;
        // The exact level doesn't matter here, only that steep thresholds stop the climb early and
        // the remaining points haven't wrapped below zero.
        Assert.InRange(PlayerData.ExpLv, 2, 20);
        Assert.True(PlayerData.ExpPoints >= 0);

        // A table whose thresholds stop growing would level up once per point.
        Config.expValues.expToLv = -3f;
        Config.globalVars.firstLvUpExpAmount = 0;
        // A threshold never falls below 1 point, even with a starting amount of 0.
        Assert.Equal(1, Config.expValues.ExpToLvUp(7));
        int level = PlayerData.ExpLv;
        PlayerData.ExpPoints = long.MaxValue;
        // At 1 point per level, long.MaxValue points would loop practically forever; one
        // assignment stops after 1000 levels.
        Assert.Equal(level + 1000, PlayerData.ExpLv);
    }
}
