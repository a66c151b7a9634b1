/*
 * Takes the normal tournament controller through entries and results and checks the run's progress
 * in Cup beside the balances, popups and leaves. RoomStartedTournamentNormal charges and starts a
 * mode that is not under way, and TournamentNormalResult then pays the place and advances or ends
 * it; Play runs the two in that order. A normal run and a hard entry keep separate started flags
 * on the same Cup, so tests check that one leaves the other alone. Balances build on the base
 * constructor's 100 gold and 100000 chips.
 */
namespace GameTests.Tournaments;

/// <summary>The normal flow: the menu checks, the room start's charges, results that advance or end the run, a hard entry beside a run.</summary>
public class NormalTournamentFlowTests : TournamentTest
{
    /// <summary>One game of the run as the table reports it: the room starts, then the place.</summary>
    void Play(int place, bool hard = false, string room = "room")
    {
        // The round is read from Cup at the moment of the call, so successive calls climb the
        // ladder by themselves; a hard game names the final round instead. The same stats object
        // serves the start and the result, with only its place changed in between.
        var stats = new TournamentNormalStats { tournamentId = "cup", roundIndex = hard ? Cup.FinalRoundIndex : Cup.round, hard = hard };
        Normal.RoomStartedTournamentNormal(stats, new RoomStats { roomId = room });
        Assert.Equal(room, PlayerData.RoomId);
        stats.place = place;
        Normal.TournamentNormalResult(stats);
        Assert.Equal("", PlayerData.RoomId);
    }

    [Fact]
    public void AThreeRoundLadderPaysTheFeeOnceEveryRoundsPlaceAndWinsTheTournamentAtTheTop()
    {
        // First place in rounds 0, 1 and 2 pays 1500, 3000 and 8000, and the 1000 fee goes only
        // with the first game. The top win sets the round back to 0 and counts one tournament win
        // but three rounds won.
        Play(0);
        Assert.Equal((true, 1, 100000L - 1000 + 1500), (Cup.IsStarted(), Cup.round, (long)PlayerData.Soft));
        Play(0);
        Assert.Equal((true, 2, 100000L - 1000 + 1500 + 3000), (Cup.IsStarted(), Cup.round, (long)PlayerData.Soft));
        Play(0);
        Assert.Equal((false, 0, 1, 3), (Cup.IsStarted(), Cup.round, Cup.totalWins, PlayerData.TournamentRoundsWon));
        Assert.Equal(100000L - 1000 + 1500 + 3000 + 8000, (long)PlayerData.Soft);
        Assert.Equal(3, Leaves);
        // The record reads id, round, place, hard: the final round's index 2, place 0, not hard.
        Assert.Equal(("TournamentNormal", "cup/2/0/0"), (PlayerData.RoomType, PlayerData.RoomData));
        // No frames run between the games, so the three result popups all come up within this one
        // wait.
        Assert.Equal(Enumerable.Repeat(Reward, 3), Popups(2f));
    }

    [Fact]
    public void ALossAtRoundOneInThirdPlacePaysThatPlaceAndTheNextRunPaysTheFeeAgain()
    {
        Play(0);
        // Place 2 is third; in round 1 it pays 600. The run ends there, with only the earlier win
        // counted as a round won.
        Play(2);
        Assert.Equal((false, 0, 0, 1), (Cup.IsStarted(), Cup.round, Cup.totalWins, PlayerData.TournamentRoundsWon));
        Assert.Equal(100000L - 1000 + 1500 + 600, (long)PlayerData.Soft);
        // Place 9 is beyond the three rewards and pays nothing, so the balance shows the new run's
        // fee alone.
        Play(9);
        Assert.Equal(100000L - 1000 + 1500 + 600 - 1000, (long)PlayerData.Soft);
    }

    [Fact]
    public void AHardEntryWhileTheRunStandsAtRoundOnePlaysTheFinalRoundAndLeavesTheRunAlone()
    {
        Play(0);
        long soft = (long)PlayerData.Soft;

        // The hard entry costs the final round's 20 gold as well as the 1000 chip fee, and its win
        // pays that round's 8000. It counts as a tournament win while the normal run stays at
        // round 1.
        Play(0, hard: true);

        Assert.Equal((true, 1, false, 1), (Cup.IsStarted(), Cup.round, Cup.IsHardStarted(), Cup.totalWins));
        Assert.Equal(100L - 20, PlayerData.Hard);
        Assert.Equal(soft - 1000 + 8000, (long)PlayerData.Soft);
        Assert.Equal("cup/2/0/1", PlayerData.RoomData);
    }

    [Fact]
    public void TheMenuChecksTheFeeAndTheFinalRoundsSkipCostOnlyForAModeNotUnderWay()
    {
        Assert.False(Normal.StartTournamentNormal("nope", false, null, null));
        Assert.Empty(Popups());
        // The final round's skip cost is 20 gold, so 19 is one short.
        PlayerData.Hard = 19;
        Assert.False(Normal.StartTournamentNormal("cup", true, null, null));
        Assert.Equal(new[] { NotEnough("gold") }, Popups());

        // One chip below the fee would refuse a fresh entry; marking the run as started first is
        // what lets this one through.
        PlayerData.ChangeSoft(999 - PlayerData.Soft);
        Cup.StartTournament(false);
        DebugUIMenu.fakeMatch = true;
        Assert.True(Normal.StartTournamentNormal("cup", false, null, null));
        // The made-up loss (place 6) is beyond the rewards: the run ends unpaid, and no fee was asked of it.
        Assert.Equal((false, 999L), (Cup.IsStarted(), (long)PlayerData.Soft));
    }

    [Fact]
    public void AWonFakeMatchPaysTheRoundAtOnceWithoutARoom()
    {
        DebugUIMenu.fakeMatch = true;
        DebugUIMenu.winMatch = true;
        // The first round's fee and reward are both settled when the call returns, and the run
        // already stands at round 1.
        Assert.True(Normal.StartTournamentNormal("cup", false, null, null));
        Assert.Equal((true, 1, 100000L - 1000 + 1500, ""), (Cup.IsStarted(), Cup.round, (long)PlayerData.Soft, PlayerData.RoomId));
        Assert.False(Matchmaker.HasInstance());
        Assert.Equal(new[] { Reward }, Popups(2f));
    }

    /// <summary>
    /// A normal entry needs 1000 chips, a hard one 1000 chips and 20 gold. In the hard rows one
    /// currency is short and the other ample, so a charge made before both were checked would show
    /// in the balances.
    /// </summary>
    [Theory]
    [InlineData(false, "chips")]
    [InlineData(true, "chips")]
    [InlineData(true, "gold")]
    public void AnEntryThatFellShortBeforeTheRoomStartIsRefusedNothingChargedOrStarted(bool hard, string shortOf)
    {
        if (shortOf == "gold") PlayerData.Hard = 19;
        else PlayerData.ChangeSoft(999 - PlayerData.Soft);
        long gold = PlayerData.Hard;
        var soft = PlayerData.Soft;

        Normal.RoomStartedTournamentNormal(new TournamentNormalStats { tournamentId = "cup", roundIndex = hard ? 2 : 0, hard = hard }, new RoomStats { roomId = "room" });

        Assert.Equal((gold, soft, false, false, ""), (PlayerData.Hard, PlayerData.Soft, Cup.IsStarted(), Cup.IsHardStarted(), PlayerData.RoomId));
        Assert.Equal(1, Leaves);
        Assert.Equal(new[] { NotEnough(shortOf) }, Popups());
    }

    [Fact]
    public void ARunAlreadyUnderWayNeedsNoFeeAtTheRoomStart()
    {
        Cup.StartTournament(false);
        // Emptying the chips proves that no fee is asked: the room is recorded, the balance stays
        // at 0 and the player is not sent away.
        PlayerData.ChangeSoft(-PlayerData.Soft);
        Normal.RoomStartedTournamentNormal(new TournamentNormalStats { tournamentId = "cup", roundIndex = 0 }, new RoomStats { roomId = "room" });
        Assert.Equal(("room", 0L, 0), (PlayerData.RoomId, (long)PlayerData.Soft, Leaves));
    }

    [Fact]
    public void ARoomNamingNoNormalTournamentChargesPaysAndAdvancesNothing()
    {
        Normal.RoomStartedTournamentNormal(new TournamentNormalStats { tournamentId = "gone" }, new RoomStats { roomId = "room" });
        Assert.Equal(("", 100000L, 100L), (PlayerData.RoomId, (long)PlayerData.Soft, PlayerData.Hard));
        PlayerData.RoomId = "room";
        Normal.TournamentNormalResult(new TournamentNormalStats { tournamentId = "gone", place = 0 });
        // The start and the result together make the player leave the table once.
        Assert.Equal(("", 100000L, 0, 1), (PlayerData.RoomId, (long)PlayerData.Soft, PlayerData.TournamentRoundsWon, Leaves));
        Assert.Empty(Popups(2f));
    }

    [Fact]
    public void ProgressBeyondTheRoundsRestartsAtRoundZeroAndATournamentWithoutRoundsCannotBeEntered()
    {
        (Cup.isStarted, Cup.round) = (true, 5);
        DebugUIMenu.fakeMatch = true;
        Assert.True(Normal.StartTournamentNormal("cup", false, null, null));
        // Round 5 lies past the three rounds, so the game is recorded as round 0. The run counts
        // as started, so no fee is taken, and the made-up loss then ends it.
        Assert.Equal("cup/0/0/0", PlayerData.RoomData);
        Assert.Equal((false, 0, 100000L), (Cup.IsStarted(), Cup.round, (long)PlayerData.Soft));

        // Without rounds there is neither a current round nor a final one, so the normal and the
        // hard entry are both refused.
        Cup.tournamentNormalRounds.Clear();
        Assert.False(Normal.StartTournamentNormal("cup", false, null, null));
        Assert.False(Normal.StartTournamentNormal("cup", true, null, null));
    }

    [Fact]
    public void AGivenUpGameOfAReconnectionIsALoss()
    {
        Cup.StartTournament(false);
        // Moving to round 1 first makes the reset to round 0 visible.
        Cup.NextRound();
        ReconnectController.recordTournamentLoss(Cup, false);
        Assert.Equal((false, 0), (Cup.IsStarted(), Cup.round));
    }
}
