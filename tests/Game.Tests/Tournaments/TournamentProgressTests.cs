/*
 * Checks the tournament definitions and their record texts mostly without the controllers. Rewards
 * come from a place list scaled by the winnings bonus; Win and Lose on Cup move the run, the win
 * counts and the trophy, and some results are read back from the stored profile. The record types
 * turn an entry into a slash-separated text and back, and the parsing tables fix what damaged text
 * turns into. Config and Cup are changed before each check, since the bonus and rewards are worked
 * out from their current values.
 */
namespace GameTests.Tournaments;

/// <summary>Rewards with the winnings multiplier and their limits, the trophy progression, and the two record texts.</summary>
public class TournamentProgressTests : TournamentTest
{
    [Theory]
    // base reward, the normal reward with two 0.1 trophies at VIP 1.0, then with a bonus of exactly 1
    [InlineData(1000, 1200)]
    [InlineData(999, 1199)]
    [InlineData(0, 0)]
    [InlineData(-500, 0)]
    [InlineData(long.MaxValue, long.MaxValue)]
    public void ANormalRewardGrowsByVipAndEveryOwnedTrophyAndStaysInRange(long reward, long paid)
    {
        // This trophy belongs to another tournament, yet its 0.1 counts for cup as well: 1.0 + 0.1
        // + 0.1 = 1.2.
        Config.definedTrophies.Add(new Trophie("2", "trophy_silver", 0.1f, 3, "other"));
        Config.definedTrophies[0].amount = 1;
        Config.definedTrophies[1].amount = 1;
        Cup.tournamentNormalRounds[0].placeReward[0] = reward;

        Assert.Equal(1.2f, PlayerData.VipStats!.GetGlobalChipWinningBonus());
        // 999 × 1.2 = 1198.8 is paid as 1199, so the fraction is not simply cut off. A negative
        // reward pays 0, and the largest long stays at its limit instead of wrapping.
        Assert.Equal(paid, Cup.GetReward(0, 0));
        // No run has started, so the current round is 0 and both calls must agree.
        Assert.Equal(paid, Cup.GetCurrentReward(0));
    }

    [Theory]
    [InlineData(3, 0, 0)] // beyond the place list
    [InlineData(0, 3, 0)] // beyond the rounds
    [InlineData(0, -1, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(2, 1, 600)]
    public void PlacesAndRoundsBeyondTheListsPayNothing(int place, int round, long paid)
    {
        // GetReward takes the round first, while the rows list the place first. The last row is
        // third place in round 1, which pays 600.
        Assert.Equal(paid, Cup.GetReward(round, place));
    }

    /// <summary>
    /// Just below 2^31 floats lie 128 apart. 2147483583 rounds down to 2147483520, while 2147483584
    /// is halfway and rounds up to 2^31, which no int holds, so it saturates. A negative product or
    /// a NaN bonus pays 0.
    /// </summary>
    [Theory]
    // base reward, bonus, paid: single precision (16777217 is not a float), and the limits of 32 bits
    [InlineData(20000, 1f, 20000)]
    [InlineData(16777217, 1f, 16777216)]
    [InlineData(2147483583, 1f, 2147483520)]
    [InlineData(2147483584, 1f, int.MaxValue)]
    [InlineData(2147483647, 1f, int.MaxValue)]
    [InlineData(2000000000, 1.2f, int.MaxValue)]
    [InlineData(-20000, 1f, 0)]
    [InlineData(20000, -1f, 0)]
    [InlineData(20000, float.NaN, 0)]
    public void ADailyRewardIsReckonedInSinglePrecisionNeverWrapsAndIsNeverNegative(int reward, float bonus, int paid)
    {
        Config.definedVipClubLvs[0].chipWinning = bonus;
        Fri.placeReward[0] = reward;
        Assert.Equal(paid, Fri.GetReward(0));
        // Place 3 is past the three rewards and pays 0 whatever the bonus.
        Assert.Equal(0, Fri.GetReward(3));
    }

    [Fact]
    public void TheFirstTrophyComesAtTheThirdWinAndTheNextAfterFourMore()
    {
        var trophy = Cup.Trophie!;
        // The third win meets the requirement of 3, so the trophy is awarded and the progress
        // towards the next one returns to 0, while the total keeps counting.
        for (int win = 1; win <= 3; win++) Cup.Win(false);
        Assert.Equal((1, 0, 3), (trophy.Amount, Cup.GetWinsToTrophie(), Cup.GetWinsAmount()));
        // The next trophy needs four wins, so three more only bring the progress to 3; the seventh
        // win in all awards it and raises the requirement to 5.
        for (int win = 1; win <= 3; win++) Cup.Win(false);
        Assert.Equal((1, 3), (trophy.Amount, Cup.GetWinsToTrophie()));
        Cup.Win(false);
        Assert.Equal((2, 0, 7), (trophy.Amount, Cup.GetWinsToTrophie(), Cup.GetWinsAmount()));
        Assert.Equal(5, trophy.NextTrophieWinRequirements);
        // The key is the trophy's id "1" followed by Amount, and the new amount is stored without
        // a save call here.
        Assert.Equal("2", Stored(PlayerData.Grefs3Key)["1Amount"]);
    }

    [Fact]
    public void AHardWinOrLossLeavesTheNormalRunWhereItStands()
    {
        Cup.StartTournament(false);
        Cup.NextRound();
        Cup.StartTournament(true);
        // A hard win ends only the hard entry: the normal run stays started at round 1, and the
        // win count goes to 1.
        Cup.Win(true);
        Assert.Equal((true, false, 1, 1), (Cup.IsStarted(), Cup.IsHardStarted(), Cup.GetCurrentRoundIndex(), Cup.GetWinsAmount()));
        Cup.StartTournament(true);
        Cup.Lose(true);
        Assert.Equal((true, false, 1), (Cup.IsStarted(), Cup.IsHardStarted(), Cup.GetCurrentRoundIndex()));
        // Losing the normal run sets its round back to 0, also in the stored profile, but keeps
        // the win already counted.
        Cup.Lose(false);
        Assert.Equal((false, 0, 1), (Cup.IsStarted(), Cup.GetCurrentRoundIndex(), Cup.GetWinsAmount()));
        Assert.Equal("0", Stored(PlayerData.Grefs3Key)["cupround"]);
    }

    [Fact]
    public void AWinOfATournamentWithoutATrophyDefinitionCountsAndAwardsNothing()
    {
        Config.definedTrophies.Clear();
        Cup.StartTournament(false);
        Cup.Win(false);
        Cup.Win(false);
        // With no trophy to award, the progress is not reset and keeps pace with the total.
        Assert.Equal((2, 2, false), (Cup.GetWinsAmount(), Cup.GetWinsToTrophie(), Cup.IsStarted()));
        Assert.Null(Cup.Trophie);
    }

    [Fact]
    public void BuyingAHardEntryOnTheDefinitionChargesTheFinalRoundsSkipCostOnlyWhenCovered()
    {
        PlayerData.Hard = 19;
        // With 19 gold against a cost of 20 the call changes nothing: no charge and no hard entry.
        Cup.StartTournamentSkipToFinalRoundWithHard();
        Assert.Equal((19L, false), (PlayerData.Hard, Cup.IsHardStarted()));
        PlayerData.Hard = 20;
        Cup.StartTournamentSkipToFinalRoundWithHard();
        // While a hard entry is under way the current round index is the final round's, 2,
        // although the normal run has not moved.
        Assert.Equal((0L, true, 2), (PlayerData.Hard, Cup.IsHardStarted(), Cup.GetCurrentRoundIndex()));
        Assert.Equal(20, Cup.SkipToFinalRoundWithHardCost());
    }

    /// <summary>
    /// Fields fall back one by one: a missing, negative or unreadable number becomes 0 without
    /// spoiling its neighbours, so the round too large for an int gives 0 while place 4 survives.
    /// Only "1" means hard. Without an id there is no record at all.
    /// </summary>
    public static TheoryData<string?, string?, int, int, bool> NormalTexts => new()
    {
        // text, id, round, place, hard (a null id: no record)
        { "cup/3/0/1", "cup", 3, 0, true },
        { "cup/3/0/0", "cup", 3, 0, false },
        { "cup/3/0/yes", "cup", 3, 0, false },
        { "cup/2", "cup", 2, 0, false },
        { "cup", "cup", 0, 0, false },
        { "cup/x/y/1", "cup", 0, 0, true },
        { "cup/-2/-1/1", "cup", 0, 0, true },
        { "cup/99999999999/4/0", "cup", 0, 4, false },
        { "", null, 0, 0, false },
        { null, null, 0, 0, false },
        { "/1/2/1", null, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(NormalTexts))]
    public void ANormalRecordReadsWithDefaultsForWhatIsMissingOrNotANumber(string? text, string? id, int round, int place, bool hard)
    {
        var record = TournamentNormalStats.GetTournamentNormalStatsFromString(text);
        if (id == null)
        {
            Assert.Null(record);
            return;
        }
        Assert.Equal((id, round, place, hard), (record!.tournamentId, record.roundIndex, record.place, record.hard));
    }

    [Fact]
    public void ANormalRecordWrittenReadsBackTheSame()
    {
        var record = new TournamentNormalStats { tournamentId = "cup", roundIndex = 3, place = 0, hard = true };
        Assert.Equal("cup/3/0/1", record.GetStringToSave());
        var back = TournamentNormalStats.GetTournamentNormalStatsFromString(record.GetStringToSave())!;
        Assert.Equal(("cup", 3, 0, true), (back.tournamentId, back.roundIndex, back.place, back.hard));
    }

    /// <summary>
    /// The third field is the rest of the text, so a date that itself contains slashes, such as
    /// 12/27/2025, comes back whole. A missing date reads as empty, not null.
    /// </summary>
    public static TheoryData<string, string, int, string> DailyTexts => new()
    {
        // text, id, place, date
        { "fri/0/2026-12-18", "fri", 0, "2026-12-18" },
        { "fri/4/12/27/2025", "fri", 4, "12/27/2025" },
        { "fri/x/2026-12-18", "fri", 0, "2026-12-18" },
        { "fri/-3/2026-12-18", "fri", 0, "2026-12-18" },
        { "fri/2", "fri", 2, "" },
        { "fri", "fri", 0, "" },
    };

    [Theory]
    [MemberData(nameof(DailyTexts))]
    public void ADailyRecordKeepsEverythingAfterTheSecondSeparatorAsItsDate(string text, string id, int place, string date)
    {
        var record = TournamentDailyStats.GetTournamentDailyStatsFromString(text)!;
        Assert.Equal((id, place, date), (record.tournamentId, record.place, record.dateTime));
    }

    [Fact]
    public void ADailyEntrysDateIsWrittenWithoutTheSeparatorInEveryCulture()
    {
        // The en-US short date is written with slashes, the record's own separator, so DateText
        // has to give 2025-12-27 whatever the current culture.
        InCulture("en-US", () =>
        {
            var record = new TournamentDailyStats { tournamentId = "fri", place = 2, dateTime = TournamentDailyStats.DateText(new DateTime(2025, 12, 27)) };
            Assert.Equal("fri/2/2025-12-27", record.GetStringToSave());
            var back = TournamentDailyStats.GetTournamentDailyStatsFromString(record.GetStringToSave())!;
            Assert.Equal(("fri", 2, "2025-12-27"), (back.tournamentId, back.place, back.dateTime));
        });
    }
}
