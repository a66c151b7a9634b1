/*
 * Checks a player's cash bookkeeping and the state queries on game and round players. Cash tests
 * install a fake profile in the static ProfileChips.Current, change the seat cash, then compare
 * that cash and the changes the profile received. The remaining tests build players or rounds
 * directly and need no profile.
 */
using Engine;
using static GameTests.Poker.PokerFixture;

namespace GameTests.Poker;

public class PlayerRecordTests : IDisposable
{
    /// <summary>
    /// Records the changes it receives, so a test can tell a change of zero from no call. A null
    /// bonus means there is no factor.
    /// </summary>
    private sealed class FakeProfile(float? bonus) : IProfileChips
    {
        public readonly List<long> changes = new();

        public float? GetGlobalChipWinningBonus() => bonus;

        public void ChangeSoft(long cashDelta) => changes.Add(cashDelta);
    }

    public PlayerRecordTests()
    {
        Runtime.Reset(new ManualClock());
    }

    /// <summary>
    /// The current profile is static and would otherwise outlive the test.
    /// </summary>
    public void Dispose()
    {
        ProfileChips.Current = null;
    }

    private static GamePlayer LocalPlayer(long cash)
    {
        var player = new GamePlayer { id = "me", isLocalPlayer = true };
        player.SetInitialCash(cash);
        return player;
    }

    // delta, source, affect the profile, bonus allowed, bonus factor -> profile change (null: none)
    [Theory]
    [InlineData(-100, "bet3", true, true, 1.2f, -100L)]
    [InlineData(500, "winnings", true, true, 1.2f, 600L)]
    [InlineData(1000, "winnings", true, true, 1.1f, 1100L)]
    [InlineData(500, "returns", true, false, 1.2f, 500L)]
    [InlineData(500, "winnings", false, true, 1.2f, null)]
    [InlineData(500, "winnings", true, true, null, 500L)]
    [InlineData(0, "fold4", true, true, 1.2f, null)]
    public void SeatCashIsMirroredIntoTheLocalProfileWithTheWinningBonus(long delta, string source, bool affect, bool allowBonus,
        float? factor, long? profileChange)
    {
        // Only a gain with the bonus allowed is scaled, 500 * 1.2 = 600; the loss of 100 passes
        // unscaled. Seat cash moves by the plain delta, while cashWithBonuses follows the profile
        // and stays at 1000 when that is left out.
        var profile = new FakeProfile(factor);
        ProfileChips.Current = profile;
        GamePlayer player = LocalPlayer(1000);

        player.ChangeCash(delta, source, affect, allowBonus);

        Assert.Equal(1000 + delta, player.cash);
        Assert.Equal(1000 + (profileChange ?? 0), player.cashWithBonuses);
        // A null expectation means no call at all. The opening 1000 must not appear here either.
        Assert.Equal(profileChange.HasValue ? new[] { profileChange.Value } : [], profile.changes);
        Assert.Equal($"[CashChange: (1000) {delta} from {source}]", player.cashChanges[^1].ToString());
    }

    /// <summary>
    /// 33,554,433 is 2^25 + 1, which a float rounds to 33,554,432, so the product is 36,909,876.
    /// Keeping the amount in double precision would give 36,909,877 and fail.
    /// </summary>
    [Fact]
    public void TheBonusIsASinglePrecisionProductTruncated()
    {
        var profile = new FakeProfile(1.1f);
        ProfileChips.Current = profile;
        GamePlayer player = LocalPlayer(0);

        player.ChangeCash(33_554_433, "winnings", true, true);

        Assert.Equal((long)(float)(1.1f * (float)33_554_433), profile.changes.Single());
    }

    [Fact]
    public void OpponentsNeverTouchTheProfile()
    {
        var profile = new FakeProfile(2f);
        ProfileChips.Current = profile;
        var ai = new GamePlayer { id = "bot", isAi = true };
        ai.SetInitialCash(1000);

        ai.ChangeCash(500, "winnings", true, true);

        Assert.Equal(1500, ai.cash);
        Assert.Empty(profile.changes);
    }

    [Fact]
    public void TheCashLogStartsWithTheInitialCashAndMarksEveryHand()
    {
        var player = new GamePlayer();
        player.SetInitialCash(2500);
        player.MarkNewRoundStarted();
        player.ChangeCash(-100, CashSource.Bet(3), true, true);

        // The player is not local, so the bet lowers only the seat cash and this total keeps its
        // initial value.
        Assert.Equal(2500, player.cashWithBonuses);
        Assert.Equal("{\n  [CashChange: (0) 2500 from initial],\n  [CashChange: (2500) 0 from newround],\n  [CashChange: (2500) -100 from bet3]\n}",
            player.GetCashDebugString());
    }

    [Theory]
    [InlineData(100, 100, true, true)]
    [InlineData(100, 99, true, false)]
    [InlineData(100, 101, false, false)]
    public void AffordChecksCompareWithTheSeatCash(long cash, long amount, bool canAfford, bool exactly)
    {
        var player = new GamePlayer { cash = cash };
        Assert.Equal(canAfford, player.CanAfford(amount));
        Assert.Equal(exactly, player.CanAffordExactly(amount));
    }

    [Fact]
    public void QueuedOptionIsStoredAndCleared()
    {
        var player = new GamePlayer();
        player.SetQueuedBettingOption(QueuedBetOption.CallToValue, 400);
        Assert.Equal((QueuedBetOption.CallToValue, 400L), (player.queuedBetOption, player.queuedBetHeight));
        player.ClearQueuedBet();
        Assert.Equal((QueuedBetOption.None, 0L), (player.queuedBetOption, player.queuedBetHeight));
    }

    /// <summary>
    /// The dealer is the first occupied seat found from the start, and the blinds follow in seat
    /// order, wrapping round. Seats 1, 4, 6 with start 5 give dealer 6, small blind 1 and big blind
    /// 4; adding seat 8 moves the blinds to 8 and 1, leaving 4 a plain player. With two players the
    /// dealer is also small blind.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 4, 6 }, 5, 6, "D")]
    [InlineData(new[] { 1, 4, 6 }, 5, 4, "BB")]
    [InlineData(new[] { 1, 4, 6, 8 }, 5, 4, "P")]
    [InlineData(new[] { 2, 5 }, 0, 2, "D | SB")]
    [InlineData(new[] { 3 }, 0, 3, "D | BB | SB")]
    public void RoleStringNamesTheRoles(int[] seats, int start, int seat, string expected)
    {
        GameRound round = Round(seats, start);
        Assert.Equal(expected, round.P(seat).GetRoleString());
    }

    /// <summary>
    /// Only the last entry counts: an all-in logged after a fold makes Folded false again, and
    /// without bets both are false.
    /// </summary>
    [Fact]
    public void FoldedAndAllInFollowTheLastBet()
    {
        var player = new RoundPlayer();
        Assert.False(player.Folded);
        Assert.False(player.WentAllIn);
        player.bets.Add(new BettingResult { chosenOption = BetOption.Call, amount = 100 });
        player.bets.Add(new BettingResult { chosenOption = BetOption.Fold });
        Assert.True(player.Folded);
        player.bets.Add(new BettingResult { chosenOption = BetOption.AllInRaise, amount = 50 });
        Assert.False(player.Folded);
        Assert.True(player.WentAllIn);
    }

    [Fact]
    public void BestHandIsOnlyThereOnceSet()
    {
        var player = new RoundPlayer();
        Assert.Null(player.BestHand);
        player.BestHand = new EvaluatedCardHand { handValue = 10 };
        Assert.True(player.bestHandSet);
        Assert.Equal(10, player.BestHand!.handValue);
        // Assigning null must clear the flag along with the hand.
        player.BestHand = null;
        Assert.False(player.bestHandSet);
    }
}
