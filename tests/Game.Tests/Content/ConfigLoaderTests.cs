/*
 * Runs the loaders of GameData on small tables built in memory and checks the lists and fields
 * they fill. A test hands over tables with Set, then calls a loader, which fetches them by name
 * through Data.tableSource; a name that was not set comes back as null. Set must therefore come
 * before the load, and setting a name again replaces the earlier table.
 * GlobalVars.initialSoftCurrency is static and outlives a test, so the test that changes it
 * restores it.
 */
using Data.Utils;
using Nalto.GoogleDriveAccess;

namespace GameTests.Content;

/// <summary>The loaders of the player-facing tables and the global values.</summary>
public class ConfigLoaderTests : ConfigTestBase
{
    const string NormalHeaders = "tournament_id|level_lock|entry_cost|table_id|time|skip_cost|1_place_reward|2_place_reward|4_place_reward";

    /// <summary>
    /// Rows with the same id merge even when another tournament stands between them. Level lock and
    /// entry cost come from the first row of the id, so cup keeps 3 and 1000 and ignores 9 and
    /// 9999, while table, time, skip cost and rewards belong to each round.
    /// </summary>
    [Fact]
    public void NormalTournamentRowsAreRoundsOfTheirTournamentInTableOrder()
    {
        Set("tournaments_normal", NormalHeaders,
            "cup|3|1000|17|10|5|500|200|99",
            "other|1|10|18|5|1|1|1|1",
            "cup|9|9999|18|12|20|900|400|99");
        Data.LoadTournamentsNormal();

        Assert.Equal(new[] { "cup", "other" }, Data.definedTournamentsNormal.Select(t => t.tournamentId));
        TournamentNormal cup = Data.definedTournamentsNormal[0];
        Assert.Equal((3, 1000), (cup.levelLock, cup.entryCost));
        Assert.Equal(new[] { "17", "18" }, cup.tournamentNormalRounds.Select(r => r.tableName));
        Assert.Equal((12, 20), (cup.tournamentNormalRounds[1].time, cup.tournamentNormalRounds[1].skipCost));
        // place 3 is missing, so the reward of column 4 is never read
        Assert.Equal(new long[] { 900, 400 }, cup.tournamentNormalRounds[1].placeReward);
    }

    /// <summary>
    /// "Friday" is not a known keyword, so the second row loads without an error but lands on
    /// Sunday, the zero member of DayOfWeek.
    /// </summary>
    [Fact]
    public void DailyTournamentKeywordsAreCaseSensitive()
    {
        Set("tournaments_daily",
            "tournament_id|table_id|time|retry_cost|entry_cost|retry_cost_multiplier|week_day|1_place_reward|2_place_reward|week_coin_amount",
            "fri|23|15|10|3000|2|friday|20000|10000|1",
            "fri2|23|15|10|3000|2|Friday|20000|10000|1");
        Data.LoadTournamentsDaily();

        Assert.Equal(DayOfWeek.Friday, Data.definedTournamentsDaily[0].dayOfWeek);
        Assert.Equal(DayOfWeek.Sunday, Data.definedTournamentsDaily[1].dayOfWeek);
        Assert.Equal(3000L, Data.definedTournamentsDaily[0].entryCost);
        Assert.Equal(new[] { 20000, 10000 }, Data.definedTournamentsDaily[0].placeReward);
        Assert.Equal(1, Data.definedTournamentsDaily[0].weekCoinAmount);
    }

    const string ShopHeaders = "id|name|type|default_price|desc|value|vip_points|vip_status|sku_android|sku_ios|popular_tag|best_tag";

    /// <summary>
    /// Only "1" sets a tag, so "yes" reads as false. An empty vip_status gives 0, and the price is
    /// accepted with a comma or a point.
    /// </summary>
    [Fact]
    public void ShopReadsTagsAndTiersLeniently()
    {
        Set("shop", ShopHeaders,
            "1|a|soft|0,99|d|1000|10|1|sku.a|ios.a|1|yes",
            "2|b|hard|4.99|d|50|50||sku.b|ios.b|0|1");
        Data.LoadStore();

        StoreItem a = Data.definedStoreItems[0], b = Data.definedStoreItems[1];
        Assert.Equal((IAPType.Soft, 0.99f, 1000L, true, false), (a.type, a.defaultPrice, a.value, a.popular_tag, a.best_tag));
        Assert.Equal((IAPType.Hard, 0, true), (b.type, b.vipStatus, b.best_tag));
    }

    /// <summary>
    /// The value cell is read strictly. Rows are added as they are read, so the exception in row 2
    /// leaves item 1 in the list and item 3 is never reached.
    /// </summary>
    [Fact]
    public void AShopRowWithAnEmptyStrictCellStopsTheLoad()
    {
        Set("shop", ShopHeaders,
            "1|a|soft|0.99|d|1000|10|1|sku.a|ios.a|0|0",
            "2|b|soft|0.99|d||10|1|sku.b|ios.b|0|0",
            "3|c|soft|0.99|d|3000|10|1|sku.c|ios.c|0|0");
        Assert.Throws<FormatException>(() => Data.LoadStore());
        Assert.Equal(new[] { "1" }, Data.definedStoreItems.Select(i => i.id));
    }

    /// <summary>
    /// The two loaders differ in when they empty their list. LoadTrophys fails on the missing table
    /// before clearing, so the old trophy stays; LoadTables has already cleared, so nothing is
    /// left. Changing that order changes what players keep after a failed reload.
    /// </summary>
    [Fact]
    public void AListEmptiedAfterReadingIsUntouchedWhenTheTextDoesNotParse()
    {
        Set("trophies", "id|trophy_name|chip_winning_upgrade|win_requirements|tournament_id", "1|t|0.1|3|cup");
        Data.LoadTrophys();
        Tables.Remove("trophies");
        Assert.ThrowsAny<Exception>(() => Data.LoadTrophys());
        Assert.Single(Data.definedTrophies);

        Set("tables", "id|game_mode|stakes|buyin_min|buyin_max|speed|players_max|ai_lvl_min|ai_lvl_max", "1|holdem|20|400|2000|normal|9|1|5");
        Data.LoadTables();
        Tables.Remove("tables");
        Assert.ThrowsAny<Exception>(() => Data.LoadTables());
        Assert.Empty(Data.definedTables);
    }

    [Fact]
    public void IdValueTablesChangeOnlyTheFieldsTheyList()
    {
        // No row below lists this field, so the value shows whether the loader leaves unlisted
        // fields alone.
        Data.videoAdStats.loserSoft = 777;
        // A repeated id takes its last value, so 2 ends as 6. The unknown id 9 is ignored, and "
        // 3" with its leading space does not match, which leaves winnerSoftPercent at 0.
        Set("video_ad", "id|value", "1|1500", "2|5", "2|6", "9|99", " 3|42");
        Data.LoadVideoAdsStats();
        Assert.Equal((1500, 6, 0, 777), (Data.videoAdStats.shopSoft, Data.videoAdStats.shopLimit,
            Data.videoAdStats.winnerSoftPercent, Data.videoAdStats.loserSoft));

        Set("exp", "id|value", "2|0,2");
        Data.LoadExpValues();
        Assert.Equal((50000, 0.2f, 0.1f), (Data.expValues.expFromWin, Data.expValues.expToLv, Data.expValues.softFromLv));
    }

    /// <summary>
    /// The daily rewards are filled in the order of the rows, so id 2 standing first puts 200 at
    /// index 0. Id 8 goes to the whole-collection reward instead, and the row whose id is not a
    /// number is dropped.
    /// </summary>
    [Fact]
    public void WeeklyRewardsFollowRowOrderNotIds()
    {
        Set("weekly_collection", "id|value", "2|200", "1|100", "3|300", "8|5000", "x|1");
        Data.LoadWeekTokensReward();
        Assert.Equal(new[] { 200, 100, 300 }, Data.DayOfWeekTokensRewards);
        Assert.Equal(5000, Data.DayOfWeekTokensWholeCollection);
    }

    /// <summary>
    /// Ids 1 and 2 supply the hours and stay out of the notification list. The row with id "a" is
    /// skipped without stopping the load, so index 1 of the list is the reminder.
    /// </summary>
    [Fact]
    public void NotificationRowsOneAndTwoAreTheQuietHours()
    {
        Set("notifications", "id|name|value|limit|decay",
            "1|quiet|22|0|0", "2|quiet|9|0|0", "a|bad|1|1|1", "3|collect_chips|0|1|24", "4|reminder|0|0|168");
        Data.LoadNotificationsStats();
        Assert.Equal((22, 9), (Data.notificationsData.stopHour, Data.notificationsData.startHour));
        Assert.Equal(new[] { "collect_chips", "reminder" }, Data.notificationsData.notificationsData.Select(n => n.name));
        Assert.Equal(168, Data.notificationsData.notificationsData[1].decay);
    }

    /// <summary>
    /// Each load starts from an empty list: after two offers were loaded, the second load adds one,
    /// throws on "lots", and leaves just that one.
    /// </summary>
    [Fact]
    public void SpecialOffersUseStrictCells()
    {
        Set("special_offer", "id|soft_range|iap_id|bonus_percent|was_price", "1|0|37|150|4.99", "2|100000|38|100|9.99");
        Data.LoadSpecialOffers();
        Assert.Equal(new[] { 4.99f, 9.99f }, Data.specialOfferDatas.Select(o => o.wasPrice));

        Set("special_offer", "id|soft_range|iap_id|bonus_percent|was_price", "1|0|37|150|4.99", "2|lots|38|100|9.99");
        Assert.Throws<FormatException>(() => Data.LoadSpecialOffers());
        Assert.Single(Data.specialOfferDatas);
    }

    /// <summary>
    /// One tier is shown at a time: level 3 with tiers 1, 2 and 5 shows tier 2. Level 0 still shows
    /// tier 1, but level 1 shows nothing when the lowest tier is 2; -1 stands for that empty
    /// result.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 5 }, 3, 2)]
    [InlineData(new[] { 1, 2, 5 }, 9, 5)]
    [InlineData(new[] { 1, 2, 5 }, 0, 1)]
    [InlineData(new[] { 2, 3 }, 1, -1)]
    public void ShopShowsTheHighestTierReachedAndNeverSpecials(int[] tiers, int vipLevel, int expectedTier)
    {
        var rows = new List<string>();
        foreach (int tier in tiers)
        {
            rows.Add($"s{tier}|s{tier}|soft|1|d|1|1|{tier}|x|x|0|0");
            rows.Add($"p{tier}|p{tier}|special|1|d|1|1|{tier}|x|x|0|0");
        }
        Set("shop", ShopHeaders, rows.ToArray());
        Data.LoadStore();
        List<StoreItem> shown = Data.StoreItemsForVipLevel(vipLevel);
        Assert.Equal(expectedTier < 0 ? Array.Empty<string>() : new[] { "s" + expectedTier }, shown.Select(i => i.id));
    }

    /// <summary>
    /// " 1 " counts as true here although ToBool refuses spaces. The starting chips are a long, yet
    /// 3000000000 gives 0 because it does not fit an int.
    /// </summary>
    [Fact]
    public void GlobalValuesOverrideDefaultsById()
    {
        long savedChips = GlobalVars.initialSoftCurrency;
        try
        {
            Set("global_values", "id|value", "5|7,5", "23| 1 ", "18|99", " 4|1", "1|3000000000", "30|");
            Data.LoadVars();
            GlobalVars v = Data.globalVars;
            Assert.Equal((8f, 7.5f, true, 0, 0L), (v.turnTimeNormal, v.turnTimeFast, v.aiEnabled, v.facebookLoginAward, GlobalVars.initialSoftCurrency));

            Set("global_values", "id|value", "23|yes", "1|250000");
            Data.LoadVars();
            Assert.False(Data.globalVars.aiEnabled);
            Assert.Equal(250000L, GlobalVars.initialSoftCurrency);

            // A missing value column is an error, not a reason to fall back to defaults.
            Set("global_values", "id|name", "1|x");
            Assert.Throws<KeyNotFoundException>(() => Data.LoadVars());
        }
        finally
        {
            GlobalVars.initialSoftCurrency = savedChips;
        }
    }

    /// <summary>
    /// LoadAllTables catches the failure of each loader, logs it and returns the table names, so
    /// one bad table does not stop the rest.
    /// </summary>
    [Fact]
    public void AFailingLoaderIsReportedAndTheOthersStillLoad()
    {
        // The pattern accepts any table name because the tables not set here fail as well.
        AllowErrors("\\[GameData\\] table \"[a-z_]+\" did not load");
        Set("exp", "id|value", "1|200");
        // This table exists but has no value column, so it fails while being read rather than
        // while being fetched.
        Set("video_ad", "id", "1");
        List<string> failed = Data.LoadAllTables();
        Assert.Equal(200, Data.expValues.expFromWin);
        Assert.Contains("video_ad", failed);
        Assert.Contains("tables", failed); // not handed to this configuration at all
        Assert.DoesNotContain("exp", failed);
        Assert.Contains(LoggedErrors, e => e.Contains("video_ad", StringComparison.Ordinal));
    }
}
