/*
 * Checks how PlayerData turns the profile into groups of JSON text and reads them back. Tests
 * either change values, flush and inspect the store, or put text in the store, load and inspect
 * the values. A new run is imitated by ResetForTests, followed by attaching the same Store and
 * account and loading again. Member names and order are checked exactly, because stored profiles
 * are read by those names. Damaged text must give defaults while its original is kept under a
 * second key.
 */
using System.Numerics;

namespace GameTests.Profile;

/// <summary>The seven groups: member order, the round trip, each reader's defaults, and stored text that does not read.</summary>
public class ProfileGroupTests : ProfileTest
{
    /// <summary>
    /// The ids matter: members of the third group are named after them, as in t1Amount,
    /// 17PlayAmount and cupround.
    /// </summary>
    public ProfileGroupTests()
    {
        Config.definedTrophies.Add(new Trophie("t1", "Bronze", 0.1f, 3, "cup"));
        Config.definedTables.Add(new Table("17", 20, 1000));
        Config.definedTables.Add(new Table("18", 50, 2500));
        Config.definedTournamentsDaily.Add(new TournamentDaily { tournamentId = "fri" });
        Config.definedTournamentsNormal.Add(new TournamentNormal { tournamentId = "cup" });
    }

    /// <summary>
    /// Returns the member names in written order. This relies on a Dictionary listing its entries
    /// in insertion order as long as nothing is removed.
    /// </summary>
    static List<string> Keys(string json) => Engine.JsonMapper.FromJson<Dictionary<string, string>>(json)!.Keys.ToList();

    [Fact]
    public void WritingOneStatisticWritesTheWholeFirstGroupInOrder()
    {
        Load();
        // One changed statistic is enough to write all 16 members. BestTrophie is left out while
        // no trophy is held.
        PlayerData.TotalWin = 4;
        var expected = new List<string>
        {
            "GameSavedTime", "RoomId", "RoomType", "RoomData", "AvatarId", "Nick", "TotalWin", "TotalLose", "BiggestPotWon",
            "HandsPlayed", "WeekCollectionCompleted", "TotalWinningAmount", "TournamentRoundsWon", "DayOfAccomplishmentsMaxVipLv",
            "ExpPoints", "ExpLv",
        };
        PlayerData.FlushSaves();
        Assert.Equal(expected, Keys(Store.Values[PlayerData.Grefs1Key]));

        Config.definedTrophies[0].amount = 1;
        // The trophy belongs to the tournament cup, which gets a round here before the best trophy
        // is read.
        Config.definedTournamentsNormal[0].tournamentNormalRounds.Add(new TournamentNormalRound());
        Assert.Equal("t1", PlayerData.BestTrophie!.id);
        PlayerData.FlushSaves();
        // Index 6 lies between Nick and TotalWin, so the optional member has a fixed place and
        // isn't appended at the end.
        expected.Insert(6, "BestTrophie");
        Assert.Equal(expected, Keys(Store.Values[PlayerData.Grefs1Key]));
    }

    [Fact]
    public void OtherGroupsKeepTheirMemberOrder()
    {
        Load();
        // GroupJson builds the text directly, so the order can be checked without a save.
        Assert.Equal(new[] { "Hard", "Soft", "VipClubPoints", "VipClubLv", "GrantedPurchaseOrder" }, Keys(PlayerData.GroupJson(PlayerData.GrefsCurrencyKey)));
        Assert.Equal(new[] { "SoundEnabled", "VibrationEnabled", "AutoRebuy", "AutoTopOff" }, Keys(PlayerData.GroupJson(PlayerData.Grefs2Key)));
        Assert.Equal(new[]
        {
            "videoShopWatchedKey", "winnerSoftPerDayKey", "videoNoSoftWatchedKey", "winnerPerDayKey",
            "lastFreeChipsCollect", "nextFreeChipsCollect", "freeChipsCollected", "freeChipsCollectedTotal",
        }, Keys(PlayerData.GroupJson(PlayerData.Grefs4Key)));
        Assert.Equal(new[] { "CustomPlayFabID", "PurchasePlayFabID" }, Keys(PlayerData.GroupJson(PlayerData.Grefs6Key)));

        // Two cards produce two numbered members; no empty ones are written up to five.
        PlayerData.BestWinningHand = new List<Card> { Card.FromOrder(51), Card.FromOrder(47) };
        var group3 = Keys(PlayerData.GroupJson(PlayerData.Grefs3Key));
        // The week starts on Monday here, unlike the DayOfWeek enum, which starts on Sunday.
        // Looping over the enum would change the order.
        var days = new[] { "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday", "Sunday" };
        var expected = new List<string> { "t1Amount", "17PlayAmount", "18PlayAmount" };
        expected.AddRange(days.Select(d => "Token" + d));
        expected.AddRange(days.Select(d => "PageFromCallendar" + d));
        expected.AddRange(new[] { "friTournamentDailyWinAmount", "dailyPlayedToday", "BestWinningHand1", "BestWinningHand2" });
        expected.AddRange(new[] { "cupisStarted", "cupround", "cuptotalWins", "cupwinsToTrophie", "cupisHardStarted" });
        Assert.Equal(expected, group3);
    }

    /// <summary>
    /// Gives the members values that differ from their defaults, saves, resets and loads. A member
    /// that is written but not read, or the reverse, shows up as a difference between the two
    /// snapshots.
    /// </summary>
    [Fact]
    public void EveryGroupReadsBackWhatItWrote()
    {
        Load();
        PlayerData.GameSavedTime = Now.AddMinutes(-3);
        PlayerData.RoomId = "room-9";
        PlayerData.RoomType = "TournamentNormal";
        PlayerData.RoomData = "cup/2/0/1";
        PlayerData.Nick = "Ace";
        PlayerData.AvatarId = "4";
        PlayerData.TotalWin = 12;
        PlayerData.TotalLose = 30;
        // Larger than an int can hold, as is the winning amount below, so a reader that narrows to
        // 32 bits would fail.
        PlayerData.BiggestPotWon = 9_000_000_000;
        PlayerData.HandsPlayed = 42;
        PlayerData.TotalWinningAmountFromHand = 123456789012;
        PlayerData.TournamentRoundsWon = 3;
        // Passes the first threshold of 1000, so the level, chips and VIP points change too. The
        // VIP points are set afterwards for that reason; the snapshot is taken at the end and
        // includes the rest.
        PlayerData.ExpPoints = 1500;
        PlayerData.VipClubPoints = 120;
        PlayerData.Hard = 77;
        // Thirty digits are beyond 64 bits, so the wallet must be stored and parsed as a
        // BigInteger.
        PlayerData.ChangeSoft(BigInteger.Parse("123456789012345678901234567890"));
        PlayerData.SoundEnabled = false;
        PlayerData.AutoTopOffEnabled = false;
        PlayerData.IsFacebookWasConnected = true;
        PlayerData.CustomPlayFabID = "custom-1";
        PlayerData.PurchasePlayFabID = "purchase-1";
        PlayerData.SaveGrefs6();
        PlayerData.BestWinningHand = new List<Card> { Card.FromOrder(0), Card.FromOrder(13), Card.FromOrder(26), Card.FromOrder(39), Card.FromOrder(51) };
        PlayerData.ChangeDayOfWeekTokens(DayOfWeek.Friday, 4);
        PlayerData.DayOfWeekPageFromCallendar[DayOfWeek.Wednesday] = true;
        Config.definedTrophies[0].amount = 2;
        Config.definedTables[1].PlayAmount = 6;
        Config.definedTournamentsDaily[0].winAmount = 5;
        var cup = Config.definedTournamentsNormal[0];
        (cup.isStarted, cup.round, cup.totalWins, cup.winsToTrophie, cup.isHardStarted) = (true, 2, 7, 1, true);
        TournamentDailyController.DailyPlayedToday = 2;
        VideoAdController.videoShopWatched = 3;
        VideoAdController.winnerSoftPerDay = 40000;
        FreeChipsController.lastFreeChipsCollect = Now.AddHours(-1);
        FreeChipsController.nextFreeChipsCollect = Now.AddHours(3);
        FreeChipsController.freeChipsCollected = 4;
        FreeChipsController.freeChipsCollectedTotal = 19;
        // Card, table, tournament and counter values set above belong to groups 3 and 4, which are
        // saved by explicit calls before the flush.
        PlayerData.SaveGrefs3();
        PlayerData.SaveGrefs4();
        PlayerData.FlushSaves();
        var before = Snapshot();

        PlayerData.ResetForTests();
        PlayerData.Store = Store;
        PlayerData.currentAccount = () => Account;
        Load();

        Assert.Equal(before, Snapshot());
        // The snapshot compares ticks, which don't carry the kind, so UTC is checked separately.
        Assert.Equal(DateTimeKind.Utc, PlayerData.GameSavedTime.Kind);
    }

    /// <summary>Every value the groups carry, as one comparable text.</summary>
    string Snapshot()
    {
        var cup = Config.definedTournamentsNormal[0];
        // Dates go in as ticks and collections as joined text, so the comparison is exact to the
        // tick and covers each weekday.
        return string.Join("|", new object[]
        {
            PlayerData.GameSavedTime.Ticks, PlayerData.RoomId, PlayerData.RoomType, PlayerData.RoomData, PlayerData.Nick,
            PlayerData.AvatarId, PlayerData.TotalWin, PlayerData.TotalLose, PlayerData.BiggestPotWon, PlayerData.HandsPlayed,
            PlayerData.TotalWinningAmountFromHand, PlayerData.TournamentRoundsWon, PlayerData.ExpPoints, PlayerData.ExpLv,
            PlayerData.VipClubPoints, PlayerData.VipClubLv, PlayerData.Hard, PlayerData.Soft, PlayerData.SoundEnabled,
            PlayerData.VibrationEnabled, PlayerData.AutoRebuyEnabled, PlayerData.AutoTopOffEnabled, PlayerData.IsFacebookWasConnected,
            PlayerData.CustomPlayFabID, PlayerData.PurchasePlayFabID, string.Join(",", PlayerData.BestWinningHand),
            string.Join(",", PlayerData.dayOfWeekTokens), string.Join(",", PlayerData.DayOfWeekPageFromCallendar),
            Config.definedTrophies[0].amount, Config.definedTables[1].playAmount, Config.definedTournamentsDaily[0].winAmount,
            cup.isStarted, cup.round, cup.totalWins, cup.winsToTrophie, cup.isHardStarted, ProfileDayCounters.dailyPlayedToday,
            VideoAdController.videoShopWatched, VideoAdController.winnerSoftPerDay, FreeChipsController.lastFreeChipsCollect.Ticks,
            FreeChipsController.nextFreeChipsCollect.Ticks, FreeChipsController.freeChipsCollected, FreeChipsController.freeChipsCollectedTotal,
        });
    }

    /// <summary>
    /// Each row writes under one culture and reads under another. The Arabic and Thai ones bring
    /// non-Gregorian calendars, where culture-bound formatting would write a different year.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("ar-SA", "fr-FR")]
    [InlineData("th-TH", "ja-JP")]
    public void DatesAndDayCountersReadBackOnAnyCulture(string writer, string reader)
    {
        Load();
        InCulture(writer, () =>
        {
            // The added ticks are 0.1234567 s, so all seven decimals must survive the round trip.
            PlayerData.GameSavedTime = new DateTime(2026, 3, 9, 17, 45, 12, DateTimeKind.Utc).AddTicks(1234567);
            VideoAdController.videoNoSoftWatched = 5;
            PlayerData.SaveGrefs4();
            PlayerData.FlushSaves();
        });
        InCulture(reader, () =>
        {
            PlayerData.ResetForTests();
            PlayerData.Store = Store;
            PlayerData.currentAccount = () => Account;
            Load();
            Assert.Equal(new DateTime(2026, 3, 9, 17, 45, 12, DateTimeKind.Utc).AddTicks(1234567), PlayerData.GameSavedTime);
            Assert.Equal(5, VideoAdController.videoNoSoftWatched);
        });
    }

    /// <summary>
    /// The stored form is the date, the letter d and the count. The count holds only if the date is
    /// today's in exactly this format; another day, another date layout, a missing or unreadable
    /// count, or a missing separator gives 0.
    /// </summary>
    [Theory]
    [InlineData("2026-12-18d2", 2)]
    [InlineData("2026-12-17d2", 0)]
    [InlineData("18d.12d.2026d2", 0)]
    [InlineData("2026-12-18d", 0)]
    [InlineData("2026-12-18dx", 0)]
    [InlineData("2026-12-18", 0)]
    [InlineData("d", 0)]
    public void ADayBoundCounterCountsOnlyOnItsDay(string text, int count)
    {
        Store.Values[PlayerData.Grefs3Key] = "{\"dailyPlayedToday\":\"" + text + "\"}";
        Load();
        Assert.Equal(count, ProfileDayCounters.dailyPlayedToday);
    }

    [Fact]
    public void TheCalendarDayIsThePlayersOwn()
    {
        ProfileClock.zone = TimeZoneInfo.CreateCustomTimeZone("east", TimeSpan.FromHours(14), "east", "east");
        // 11:00 UTC plus 14 hours is 01:00 on the 19th, so the player's day is already one ahead
        // of the UTC date.
        Now = new DateTime(2026, 12, 18, 11, 0, 0, DateTimeKind.Utc);
        Assert.Equal(new DateTime(2026, 12, 19), ProfileClock.Today);
        Assert.Equal("2026-12-19d1", ProfileValueText.FromDayCounter(ProfileClock.Today, 1));
    }

    [Fact]
    public void AbsentSettingsAndConnectFlagFollowTheirOwnDefaults()
    {
        Load();
        // With no stored group the flag is false. Once the group exists but lacks the member, as
        // set up below, it reads as true.
        Assert.False(PlayerData.IsFacebookWasConnected);

        Store.Values[PlayerData.Grefs5Key] = "{}";
        Store.Values[PlayerData.Grefs2Key] = "{\"SoundEnabled\":\"0\"}";
        PlayerData.OnSuccess();
        Assert.True(PlayerData.IsFacebookWasConnected);
        // A stored 0 switches sound off, while the three absent settings come up as true.
        Assert.Equal((false, true, true, true), (PlayerData.SoundEnabled, PlayerData.VibrationEnabled, PlayerData.AutoRebuyEnabled, PlayerData.AutoTopOffEnabled));
    }

    [Fact]
    public void TheBestHandSkipsMissingCardsAndUnknownRecordsFallAway()
    {
        // The third card is missing and the fourth is 0. The gap is skipped without ending the
        // hand, and 0 counts as a real card rather than as nothing.
        Store.Values[PlayerData.Grefs3Key] = "{\"BestWinningHand1\":\"51\",\"BestWinningHand2\":\"47\",\"BestWinningHand4\":\"0\",\"gone-tablePlayAmount\":\"9\",\"17PlayAmount\":\"3\"}";
        Store.Values[PlayerData.Grefs1Key] = "{\"Nick\":\"Ace\",\"BestTrophie\":\"no-such-trophy\"}";
        Load();
        Assert.Equal(new[] { 51, 47, 0 }, PlayerData.BestWinningHand.Select(c => c.ToOrder()));
        Assert.Equal(3, Config.definedTables[0].playAmount);

        // Both groups are written again, and members whose table or trophy isn't in the config are
        // not carried over.
        PlayerData.TotalWin = 1;
        PlayerData.SaveGrefs3();
        Assert.DoesNotContain("BestTrophie", Stored(PlayerData.Grefs1Key).Keys);
        Assert.DoesNotContain("gone-tablePlayAmount", Stored(PlayerData.Grefs3Key).Keys);
    }

    [Fact]
    public void AWalletWithoutChipsOrLevelGetsTheirDefaults()
    {
        GlobalVars.initialSoftCurrency = 250000;
        // Chips and VIP level are missing. The chips fall back to the configured starting amount,
        // and the level to 1: it isn't worked out from the 700 points at load time.
        Store.Values[PlayerData.GrefsCurrencyKey] = "{\"Hard\":\"5\",\"VipClubPoints\":\"700\"}";
        Load();
        Assert.Equal(new BigInteger(250000), PlayerData.Soft);
        Assert.Equal(1, PlayerData.VipClubLv);
        Assert.Equal(700, PlayerData.VipClubPoints);
    }

    [Fact]
    public void BadMembersReadAsTheirDefaultsAndTheStoredTextIsKeptAside()
    {
        // Members fail one by one: the two unreadable amounts take their defaults, 0 and 100000,
        // while the points and level beside them are still read.
        string bad = "{\"Hard\":\"lots\",\"Soft\":\"12x\",\"VipClubPoints\":\"120\",\"VipClubLv\":\"2\"}";
        Store.Values[PlayerData.GrefsCurrencyKey] = bad;
        Store.Values[PlayerData.Grefs1Key] = "{\"Nick\":\"Ace\",\"TotalWin\":\"1.5\",\"GameSavedTime\":\"yesterday\",\"ExpLv\":\"4\"}";
        Load();

        Assert.Equal((0L, new BigInteger(100000), 120L, 2), (PlayerData.Hard, PlayerData.Soft, PlayerData.VipClubPoints, PlayerData.VipClubLv));
        Assert.Equal((0, default(DateTime), 4), (PlayerData.TotalWin, PlayerData.GameSavedTime, PlayerData.ExpLv));
        // The whole original text is kept under the suffixed key, so the values that were replaced
        // by defaults can still be looked up.
        Assert.Equal(bad, Store.Values[PlayerData.GrefsCurrencyKey + PlayerData.UnreadableSuffix]);
        Assert.True(Store.Values.ContainsKey(PlayerData.Grefs1Key + PlayerData.UnreadableSuffix));
    }

    /// <summary>
    /// Covers text that isn't JSON, valid JSON of the wrong kind and an object that breaks off.
    /// Here the group as a whole is rejected, not single members, and an error naming it is logged.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"Hard\":")]
    public void AGroupThatIsNotAnObjectLeavesItsValuesAndIsNeverLost(string text)
    {
        // This test expects the error, so it is declared before the load that logs it.
        AllowErrors("is not readable; it is kept aside");
        Store.Values[PlayerData.GrefsCurrencyKey] = text;
        Load();
        Assert.Equal(new BigInteger(100000), PlayerData.Soft);
        Assert.Equal(text, Store.Values[PlayerData.GrefsCurrencyKey + PlayerData.UnreadableSuffix]);
        Assert.Contains(LoggedErrors, e => e.Contains("GrefsKeyCurrency"));

        // The next change writes a fresh group over the damaged text; the copy kept aside must not
        // change with it.
        PlayerData.ChangeSoft(1);
        Assert.Equal("100001", Stored(PlayerData.GrefsCurrencyKey)["Soft"]);
        Assert.Equal(text, Store.Values[PlayerData.GrefsCurrencyKey + PlayerData.UnreadableSuffix]);
    }

    [Fact]
    public void NumbersStoredAsJsonNumbersStillRead()
    {
        // Groups are normally written with quoted values; bare numbers must be accepted as well.
        Store.Values[PlayerData.GrefsCurrencyKey] = "{\"Hard\":12,\"Soft\":3400}";
        Load();
        Assert.Equal((12L, new BigInteger(3400)), (PlayerData.Hard, PlayerData.Soft));
    }
}
