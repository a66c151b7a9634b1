using static GameTests.Poker.PokerFixture;

namespace GameTests.Poker;

public class PotTests
{
    /// <summary>
    /// A round whose players put in the given totals ("seat:amount", "f" after the amount for a fold),
    /// all logged in the pre-flop phase; the best hand value (lower is better) may be given after "@".
    /// </summary>
    private static GameRound Contributions(string spec)
    {
        var entries = spec.Split(' ').Select(e =>
        {
            string[] parts = e.Split(':', '@');
            bool folded = parts[1].EndsWith('f');
            long amount = long.Parse(parts[1].TrimEnd('f'));
            int? hand = parts.Length > 2 ? int.Parse(parts[2]) : null;
            return (seat: int.Parse(parts[0]), amount, folded, hand);
        }).ToList();
        GameRound round = Round(entries.Select(e => e.seat).ToArray(), 0);
        round.phase = RoundPhase.PreFlopBet;
        foreach (var e in entries)
        {
            round.Log(e.seat, RoundPhase.PreFlopBet, 0, BetOption.Call, e.amount);
            if (e.folded)
                round.Log(e.seat, RoundPhase.PreFlopBet, 0, BetOption.Fold, 0);
            if (e.hand.HasValue)
                round.P(e.seat).BestHand = new EvaluatedCardHand { handValue = e.hand.Value };
        }
        round.RefreshPots();
        return round;
    }

    private static string Layout(GameRound round) =>
        string.Join(" | ", round.pots.Select(p => p.betPerPlayer + "x" + string.Join(",", p.participatingPlayerIds) + "=" + p.totalCash));

    public static TheoryData<string, string> Layouts => new()
    {
        // one all-in below two callers
        { "0:100 1:300 2:300", "100xs0,s1,s2=300 | 200xs1,s2=400" },
        // several all-ins at different heights
        { "0:50 1:150 2:400 3:400", "50xs0,s1,s2,s3=200 | 100xs1,s2,s3=300 | 250xs2,s3=500" },
        { "0:400 1:50 2:400 3:150", "50xs0,s1,s2,s3=200 | 100xs0,s2,s3=300 | 250xs0,s2=500" },
        // equal totals make one pot
        { "0:200 1:200 2:200", "200xs0,s1,s2=600" },
        // folded chips stay in the levels their owner reached
        { "0:100f 1:50 2:50", "50xs0,s1,s2=150 | 50xs0=50" },
        // a fold without a chip in makes a level of height 0 that lists everybody
        { "0:0f 1:100 2:100", "0xs0,s1,s2=0 | 100xs1,s2=200" },
        // an unmatched bet is a pot of its owner alone
        { "3:500 5:300", "300xs3,s5=600 | 200xs3=200" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void SidePotsFollowContributionLevels(string contributions, string expected)
    {
        GameRound round = Contributions(contributions);

        Assert.Equal(expected, Layout(round));
        Assert.Equal(Enumerable.Range(0, round.pots.Count), round.pots.Select(p => p.index));
        Assert.Equal(round.participatingPlayers.Sum(p => p.BetValue), round.GetTotalPotValue());
    }

    [Fact]
    public void ARoundWithoutParticipantsHasNoPots()
    {
        var round = new GameRound();
        round.RefreshPots();
        Assert.Empty(round.pots);
        Assert.Equal(0, round.GetTotalPotValue());
    }

    // contributions with hand values -> what each seat gets (won + returned) after the showdown
    public static TheoryData<string, string> Showdowns => new()
    {
        // the all-in's main pot and the side pot go to different players
        { "0:50@10 1:200@20 2:200@30", "s0:150 s1:300 s2:0" },
        { "0:50@30 1:200@20 2:200@10", "s0:0 s1:0 s2:450" },
        // a pot whose participants all folded is dead and goes to pot 0
        { "0:100f@1 1:50@20 2:50@10", "s0:0 s1:0 s2:200" },
        // unmatched chips come back
        { "3:500@10 5:300@5", "s3:200 s5:600" },
        // odd chips go to the first winners in acting order: with the button at seat 0 seat 3 acts first,
        // so it gets the odd chip of the 401 (a folded player's odd chip made the main pot odd)
        { "0:101f 1:100@7 2:100@9 3:100@7", "s0:0 s1:200 s2:0 s3:201" },
        { "0:334@7 1:334@7 2:333@9", "s0:501 s1:500 s2:0" },
        { "0:100@7 1:100@7 2:100@7 3:1@7", "s0:100 s1:100 s2:100 s3:1" },
        // three-way tie on the main pot, side pot between two of them
        { "0:34@5 1:100@5 2:100@5", "s0:34 s1:100 s2:100" },
        // several all-ins at different heights with the shortest stack best
        { "0:50@1 1:150@2 2:400@3 3:400@4", "s0:200 s1:300 s2:500 s3:0" },
        // a fold with nothing in and a real main pot above it
        { "0:0f@1 1:100@9 2:100@8", "s0:0 s1:0 s2:200" },
    };

    [Theory]
    [MemberData(nameof(Showdowns))]
    public void ShowdownPaysEveryChipToTheBestHandsOfEachPot(string contributions, string expected)
    {
        GameRound round = Contributions(contributions);
        long totalIn = round.GetTotalPotValue();

        round.ChooseShowdownWinners();
        round.PrepareWinners();

        Assert.Equal(expected, string.Join(" ", round.participatingPlayers.Select(p => p.id + ":" + p.TotalWinnings)));
        Assert.Equal(totalIn, round.participatingPlayers.Sum(p => p.TotalWinnings));
        Assert.Equal(totalIn, round.GetTotalPotValue());
    }

    [Fact]
    public void DeadPotChipsMoveToTheMainPotAndTheShownTotalStays()
    {
        GameRound round = Contributions("0:100f@1 1:50@20 2:50@10");
        Assert.Equal(200, round.GetTotalPotValue());

        round.ChooseShowdownWinners();

        Assert.True(round.pots[1].dead);
        Assert.Equal(50, round.pots[1].totalCash);
        Assert.Equal(200, round.pots[0].totalCash);
        Assert.Equal(200, round.GetTotalPotValue());
        Assert.Equal(new[] { "s2" }, round.pots[0].winnerIds);
    }

    [Fact]
    public void UnmatchedChipsComeBackAsReturnsNotWinnings()
    {
        GameRound round = Contributions("3:500@10 5:300@5");
        round.ChooseShowdownWinners();
        round.PrepareWinners();

        RoundPlayer big = round.P(3);
        Assert.Equal((0L, 200L, false), (big.winValue, big.returnedValue, big.winner));
        Assert.Equal((600L, 0L, true), (round.P(5).winValue, round.P(5).returnedValue, round.P(5).winner));
    }

    [Fact]
    public void SplitPotOddChipGoesToTheFirstWinner()
    {
        GameRound round = Contributions("0:1001@1 1:0f@1");
        round.pots.Clear();
        var pot = new GameRound.Pot();
        pot.Setup(0, 1001, ["s0", "s1"]);
        pot.totalCash = 1001;
        round.pots.Add(pot);
        round.AddWinnerForPot(pot, "s1");
        round.AddWinnerForPot(pot, "s0");
        round.AddWinnerForPot(pot, "nobody");

        round.PrepareWinners();

        Assert.Equal(new[] { "s1", "s0" }, pot.winnerIds);
        Assert.Equal(501, round.P(1).winValue);
        Assert.Equal(500, round.P(0).winValue);
    }

    [Fact]
    public void TiedHandsKeepTheirActingOrder()
    {
        // Button at seat 0: seat 1 is small blind, seat 2 big blind, seat 3 acts first before the flop.
        GameRound round = Contributions("0:25@3 1:25@3 2:25@3 3:25@3");
        List<RoundPlayer> sorted = round.ChooseShowdownWinners();

        Assert.Equal(SeatsOf(round.playersInOrder), SeatsOf(sorted));
        Assert.Equal(round.playersInOrder.Select(p => p.id), round.pots[0].winnerIds);
    }

    [Fact]
    public void WinnerByDefaultTakesEveryPotHeReachedAndHisOwnExcessComesBack()
    {
        GameRound round = Contributions("0:100f 1:300 2:100f");
        round.SetWinnerByDefault("s1");
        round.PrepareWinners();

        Assert.True(round.WasWonByDefault());
        Assert.All(round.pots, pot => Assert.Equal(new[] { "s1" }, pot.winnerIds));
        Assert.Equal((300L, 200L), (round.P(1).winValue, round.P(1).returnedValue));
    }

    [Fact]
    public void LevelsBuiltOnlyByPlayersWhoFoldedAboveTheWinnersAllInGoBackToThem()
    {
        // Seat 0 is all-in for 100; seats 1 and 2 went on to 300 each and then both folded.
        GameRound round = Contributions("0:100 1:300f 2:300f");
        round.P(0).bets[0].chosenOption = BetOption.AllIn;

        round.SetWinnerByDefault(round.GetWinnerByDefault()!.id);
        round.PrepareWinners();

        Assert.Equal(new[] { "s0" }, round.pots[0].winnerIds);
        Assert.Empty(round.pots[1].winnerIds);
        Assert.True(round.pots[1].returnedToContributors);
        Assert.Equal((300L, 0L, true), (round.P(0).winValue, round.P(0).returnedValue, round.P(0).winner));
        Assert.Equal((0L, 200L, false), (round.P(1).winValue, round.P(1).returnedValue, round.P(1).winner));
        Assert.Equal((0L, 200L), (round.P(2).winValue, round.P(2).returnedValue));
        Assert.Equal(700, round.participatingPlayers.Sum(p => p.TotalWinnings));

        // Choosing the winner again does not give the chips back twice.
        round.SetWinnerByDefault("s0");
        Assert.Equal(200, round.P(1).returnedValue);
    }

    [Fact]
    public void WhenEverybodyFoldedEveryLevelGoesBackToItsContributors()
    {
        GameRound round = Contributions("0:100f 1:300f 2:50f");

        round.ChooseShowdownWinners();
        round.PrepareWinners();

        Assert.Equal("s0:100 s1:300 s2:50", string.Join(" ", round.participatingPlayers.Select(p => p.id + ":" + p.returnedValue)));
        Assert.All(round.participatingPlayers, p => Assert.False(p.winner));
        Assert.All(round.pots, p => Assert.Empty(p.winnerIds));
    }

    [Fact]
    public void WinningsAreCreditedOnceWithTheirSources()
    {
        GameRound round = Contributions("3:500@10 5:300@5");
        round.ChooseShowdownWinners();
        round.PrepareWinners();
        var credits = new List<string>();

        round.GiveWinningsToPlayers((id, amount, source, bonus) => credits.Add($"{id} {amount} {source} {bonus}"));
        round.GiveWinningsToPlayers((id, amount, source, bonus) => credits.Add("again " + id));

        Assert.Equal(new[] { "s3 200 returns False", "s5 600 winnings True" }, credits);
        Assert.All(round.participatingPlayers, p => Assert.True(p.winningsReceived));
    }

    [Fact]
    public void PotTextListsItsLevelAndWinners()
    {
        var pot = new GameRound.Pot();
        Assert.Equal(-1, pot.index);
        pot.Setup(2, 150, ["a", "b"]);
        pot.winnerIds.Add("b");

        Assert.Equal("[Pot: index=2 participatingPlayerIds={ a, b }, totalCash=300, betPerPlayer=150, winnerId={ b }, d=False]", pot.ToString());
    }
}
