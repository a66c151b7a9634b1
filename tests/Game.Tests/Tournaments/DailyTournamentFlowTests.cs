/*
 * Drives the daily tournament controller and checks what it does to the profile, the popups and
 * the leave count. An entry passes the menu check in StartTournamentDaily, the charge in
 * StartRoomTournamentDaily and the payout in TournamentDailyResult; the tests call these stages
 * directly, and a fake match runs through them in one call. The state is static (PlayerData,
 * Config, DebugUIMenu) and starts from the base constructor's 100 gold and 100000 chips, which the
 * expected balances build on. DailyPlayedToday decides both the free entries left and the gold
 * price, so it has to be set before either is asked for.
 */
namespace GameTests.Tournaments;

/// <summary>The daily flow: free entries and the growing gold price, the menu checks, the room start, the result and the day's count.</summary>
public class DailyTournamentFlowTests : TournamentTest
{
    public DailyTournamentFlowTests()
    {
        // Runs after the base constructor has loaded the profile. Two free tries are the baseline
        // of the prices below, and tests that need another number overwrite it.
        Config.definedVipClubLvs[0].dailyTournamentsFreeTries = 2;
    }

    /// <summary>
    /// With retry cost 10, multiplier 2 and two free tries the price is 10 × 2^(played - 3): 5 at
    /// two played, 10 at three, 20 at four. The first paid entry has exponent -1, hence the half
    /// price.
    /// </summary>
    [Fact]
    public void TwoFreeTriesThenTheGoldPriceDoublesFromHalfTheRetryCost()
    {
        var prices = new List<int>();
        for (int entry = 0; entry < 5; entry++)
        {
            // The price is read before the count goes up, so the list holds the price of the entry
            // about to be made.
            prices.Add(TournamentDailyController.HardCurencyCostToPlay("fri"));
            TournamentDailyController.DailyPlayedToday += 1;
        }
        Assert.Equal(new[] { 0, 0, 5, 10, 20 }, prices);
        // An unknown id costs 0 even though five entries have been played, so 0 alone does not
        // prove that an entry is free.
        Assert.Equal(0, TournamentDailyController.HardCurencyCostToPlay("nope"));
    }

    /// <summary>
    /// The limit is int.MaxValue, 2147483647. 10 × 2^27 = 1342177280 still fits, while 10 × 2^28 =
    /// 2684354560 and 3 × 3^19 = 3486784401 do not. Zero to the power -1 is infinite and saturates,
    /// zero to the power 0 is 1, and the negative products -80 and -20 become 0.
    /// </summary>
    [Theory]
    // retry cost, multiplier, exponent (entries of the day - 1 - free tries), price
    [InlineData(10, 2, 27, 1342177280)]
    [InlineData(10, 2, 28, int.MaxValue)]
    [InlineData(3, 3, 19, int.MaxValue)]
    [InlineData(10, 0, -1, int.MaxValue)]
    [InlineData(10, 0, 0, 10)]
    [InlineData(-10, 2, 3, 0)]
    [InlineData(10, -2, 1, 0)]
    public void AGoldPriceTooLargeToHoldIsTheLargestAndNeverACredit(int cost, int multiplier, long exponent, int price)
    {
        Assert.Equal(price, TournamentDailyController.Price(cost, multiplier, exponent));
        // The last exponent that fits for cost 3 and multiplier 3: 3^19 = 1162261467. It does not
        // depend on the row and shows that the saturation at exponent 19 does not start too early.
        Assert.InRange(TournamentDailyController.Price(3, 3, 18), 1_000_000_000, int.MaxValue - 1);
    }

    [Fact]
    public void AnEntryWhosePriceSaturatedIsRefusedAtTheMenu()
    {
        // No free tries and 29 played give exponent 28, the first saturated price for cost 10 and
        // multiplier 2.
        Config.definedVipClubLvs[0].dailyTournamentsFreeTries = 0;
        TournamentDailyController.DailyPlayedToday = 29;
        // Two billion gold is still below int.MaxValue, so a price that had wrapped round to
        // something small or negative would let this entry through.
        PlayerData.Hard = 2_000_000_000;
        Assert.Equal(int.MaxValue, TournamentDailyController.HardCurencyCostToPlay("fri"));

        Assert.False(Daily.StartTournamentDaily("fri", null, null));
        Assert.Equal(new[] { NotEnough("gold") }, Popups());
        Assert.Equal(2_000_000_000L, PlayerData.Hard);
    }

    /// <summary>
    /// The played entries are taken off the free tries without going below zero (2 - 5 gives 0), a
    /// negative setting counts as 0, and 500 is held at 100.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 2)]
    [InlineData(2, 5, 0)]
    [InlineData(500, 0, 100)]
    [InlineData(-4, 0, 0)]
    public void FreeEntriesStayWithinZeroAndAHundred(int freeTries, int played, int free)
    {
        Config.definedVipClubLvs[0].dailyTournamentsFreeTries = freeTries;
        TournamentDailyController.DailyPlayedToday = played;
        Assert.Equal(free, TournamentDailyController.FreeDailyEntry);
    }

    [Fact]
    public void TheMenuChecksGoldThenChipsAndAnUnknownIdShowsNothing()
    {
        Assert.False(Daily.StartTournamentDaily("nope", null, null));
        Assert.Empty(Popups());

        // Three played make the price 10, so 9 gold is one short; the 100000 chips would cover the
        // fee.
        TournamentDailyController.DailyPlayedToday = 3;
        PlayerData.Hard = 9;
        Assert.False(Daily.StartTournamentDaily("fri", null, null));
        Assert.Equal(new[] { NotEnough("gold") }, Popups());
    }

    [Fact]
    public void TooFewChipsForTheFeeShowTheChipsPopup()
    {
        // ChangeSoft takes a difference, so this leaves exactly 1999 chips, one below the fee.
        // Nothing has been played yet, so gold cannot be the reason for the refusal.
        PlayerData.ChangeSoft(1999 - PlayerData.Soft);
        Assert.False(Daily.StartTournamentDaily("fri", null, null));
        Assert.Equal(new[] { NotEnough("chips") }, Popups());
    }

    [Fact]
    public void AFakeMatchChargesAndPaysAtOnceWithoutARoom()
    {
        DebugUIMenu.fakeMatch = true;
        DebugUIMenu.winMatch = true;
        TournamentDailyController.DailyPlayedToday = 3;

        Assert.True(Daily.StartTournamentDaily("fri", null, null));

        // The fourth entry costs 10 gold and the 2000 fee, and first place pays 20000, all before
        // a single frame has run.
        Assert.Equal(100 - 10, PlayerData.Hard);
        Assert.Equal(100000 - 2000 + 20000, (long)PlayerData.Soft);
        Assert.Equal(4, TournamentDailyController.DailyPlayedToday);
        Assert.Equal(1, Fri.WinAmount);
        // The room id is empty again after the result, while the record text (id, place, date)
        // stays in RoomData.
        Assert.Equal("", PlayerData.RoomId);
        Assert.Equal("fri/0/2026-12-18", PlayerData.RoomData);
        Assert.False(Matchmaker.HasInstance());
        // Popups runs frames itself: three here, too few for the result popup, then 63 frames or
        // 2.1 seconds on the next line, enough for its 2 second delay.
        Assert.Empty(Popups());
        Assert.Equal(new[] { Reward }, Popups(2f));
    }

    /// <summary>
    /// The first entry of the day is free of gold, so only the 2000 chip fee goes. The result popup
    /// comes for a loss too.
    /// </summary>
    [Fact]
    public void ALostFakeMatchIsChargedAndGetsOnlyThePopup()
    {
        DebugUIMenu.fakeMatch = true;
        Assert.True(Daily.StartTournamentDaily("fri", null, null));
        Assert.Equal((100L, 98000L, 0), (PlayerData.Hard, (long)PlayerData.Soft, Fri.WinAmount));
        Assert.Equal(new[] { Reward }, Popups(2f));
    }

    [Fact]
    public void TheRoomStartChargesCountsAndRecordsTheGame()
    {
        // Two played use up the free tries, so this entry costs 5 gold: 100 becomes 95, and the
        // count goes to 3.
        TournamentDailyController.DailyPlayedToday = 2;
        var stats = new TournamentDailyStats { tournamentId = "fri", dateTime = "2026-12-18" };

        Daily.StartRoomTournamentDaily(stats, new RoomStats { roomId = "td_fri_23_1" });

        Assert.Equal((95L, 98000L, 3), (PlayerData.Hard, (long)PlayerData.Soft, TournamentDailyController.DailyPlayedToday));
        Assert.Equal(("td_fri_23_1", "TournamentDaily", "fri/0/2026-12-18"), (PlayerData.RoomId, PlayerData.RoomType, PlayerData.RoomData));
        Assert.Equal(0, Leaves);
    }

    /// <summary>
    /// Each row puts one currency a single unit short, 4 gold against 5 or 1999 chips against 2000,
    /// while the other is ample. Neither may be taken, the day's count stays at 2, and the player
    /// is sent from the table once.
    /// </summary>
    [Theory]
    [InlineData("gold")]
    [InlineData("chips")]
    public void AnEntryThatFellShortBeforeTheRoomStartIsRefusedAndNothingIsCharged(string shortOf)
    {
        TournamentDailyController.DailyPlayedToday = 2;
        if (shortOf == "gold") PlayerData.Hard = 4;
        else PlayerData.ChangeSoft(1999 - PlayerData.Soft);
        long hard = PlayerData.Hard;
        var soft = PlayerData.Soft;

        Daily.StartRoomTournamentDaily(new TournamentDailyStats { tournamentId = "fri" }, new RoomStats { roomId = "room" });

        Assert.Equal((hard, soft, 2, ""), (PlayerData.Hard, PlayerData.Soft, TournamentDailyController.DailyPlayedToday, PlayerData.RoomId));
        Assert.Equal(1, Leaves);
        Assert.Equal(new[] { NotEnough(shortOf) }, Popups());
    }

    [Fact]
    public void TheWinnerGetsTheTournamentsOwnWeekdayAndLaterPlacesOnlyThePopup()
    {
        // 18 December 2026 is a Friday; the result arrives on the Saturday.
        Now = Now.AddDays(1);
        PlayerData.RoomId = "room";
        // Places count from 0, so place 1 is second. It earns no chips although the tournament
        // lists 10000 for it; only the room id is cleared and the popup shown.
        Daily.TournamentDailyResult(new TournamentDailyStats { tournamentId = "fri", place = 1 });
        Assert.Equal((100000L, 0, false, ""), ((long)PlayerData.Soft, PlayerData.GetDayOfWeekTokens(DayOfWeek.Friday), PlayerData.DayOfWeekPageFromCallendar[DayOfWeek.Friday], PlayerData.RoomId));
        Assert.Equal(new[] { Reward }, Popups(2f));

        Daily.TournamentDailyResult(new TournamentDailyStats { tournamentId = "fri", place = 0 });
        // The win adds 20000 chips and the tournament's weekCoinAmount of 2, booked under its own
        // Friday rather than the clock's Saturday.
        Assert.Equal((120000L, 2, true), ((long)PlayerData.Soft, PlayerData.GetDayOfWeekTokens(DayOfWeek.Friday), PlayerData.DayOfWeekPageFromCallendar[DayOfWeek.Friday]));
        Assert.Equal((0, false), (PlayerData.GetDayOfWeekTokens(DayOfWeek.Saturday), PlayerData.DayOfWeekPageFromCallendar[DayOfWeek.Saturday]));
        Assert.Equal(0, Leaves);
    }

    [Fact]
    public void ARoomNamingNoDailyTournamentChargesAndPaysNothingAndClearsTheRecord()
    {
        // A room id left from before is set first, so the empty id afterwards shows that the
        // unknown tournament clears it rather than leaving it alone.
        PlayerData.RoomId = "room";
        Daily.StartRoomTournamentDaily(new TournamentDailyStats { tournamentId = "gone" }, new RoomStats { roomId = "room2" });
        Assert.Equal(("", 100L, 100000L, 0), (PlayerData.RoomId, PlayerData.Hard, (long)PlayerData.Soft, TournamentDailyController.DailyPlayedToday));
        PlayerData.RoomId = "room";
        Daily.TournamentDailyResult(new TournamentDailyStats { tournamentId = "gone", place = 0 });
        Assert.Equal(("", 100000L), (PlayerData.RoomId, (long)PlayerData.Soft));
        Assert.Empty(Popups(2f));
    }

    [Fact]
    public void PastMidnightInARunningGameTheFreeEntriesReturnAndYesterdaysCountIsNotSavedAsToday()
    {
        Now = new DateTime(2026, 12, 18, 23, 30, 0, DateTimeKind.Utc);
        TournamentDailyController.DailyPlayedToday = 3;
        Assert.Equal(0, TournamentDailyController.FreeDailyEntry);
        Assert.Equal(TimeSpan.FromMinutes(30), TournamentDailyController.TimeToNewFreeDaily);
        Assert.Equal(DayOfWeek.Friday, TournamentDailyController.GetDayOfWeek());

        // At 00:30 UTC on Saturday the count of 3 belongs to the day before, so it reads as 0 and
        // both free tries are back without a reload.
        Now = Now.AddHours(1);
        Assert.Equal((0, 2), (TournamentDailyController.DailyPlayedToday, TournamentDailyController.FreeDailyEntry));
        Assert.Equal(DayOfWeek.Saturday, TournamentDailyController.GetDayOfWeek());
        PlayerData.SaveGrefs3();
        Assert.Equal(0, ProfileValueText.ToDayCounter(Stored(PlayerData.Grefs3Key)[TournamentDailyController.DailyPlayedTodayPrefsKey], ProfileClock.Today));

        // The increment has to start from the new day's 0, not from the old 3. The stored text
        // already holds 1 without another SaveGrefs3 call.
        TournamentDailyController.DailyPlayedToday += 1;
        Assert.Equal(1, ProfileValueText.ToDayCounter(Stored(PlayerData.Grefs3Key)[TournamentDailyController.DailyPlayedTodayPrefsKey], ProfileClock.Today));
    }

    [Fact]
    public void TheDebugWeekdayReplacesTheAskedOne()
    {
        Fri.winAmount = 3;
        // With the switch off the asked weekday counts, and no tournament is set for Monday.
        Assert.Empty(TournamentDailyController.GetTournamentsDailyByDayOfWeek(DayOfWeek.Monday));
        DebugUIMenu.fakeDayOfWeekBool = true;
        // Until a weekday is chosen the switch offers Monday's.
        Fri.dayOfWeek = DayOfWeek.Monday;
        Assert.Equal(new[] { Fri }, TournamentDailyController.GetTournamentsDailyByDayOfWeek(DayOfWeek.Sunday));
        Fri.dayOfWeek = DayOfWeek.Friday;
        DebugUIMenu.fakeDayOfWeek = DayOfWeek.Friday;
        Assert.Equal(new[] { Fri }, TournamentDailyController.GetTournamentsDailyByDayOfWeek(DayOfWeek.Monday));
        Assert.Equal(3, TournamentDailyController.GetTournamentsDailyWinsByDayOfWeek(DayOfWeek.Monday));
        // The numbering runs from Monday 1 to Sunday 7, unlike .NET's DayOfWeek where Sunday is 0;
        // a value outside the enum gives 0.
        Assert.Equal((1, 7, 0), (TournamentDailyController.DayOfWeekToInt(DayOfWeek.Monday), TournamentDailyController.DayOfWeekToInt(DayOfWeek.Sunday), TournamentDailyController.DayOfWeekToInt((DayOfWeek)9)));
    }
}
