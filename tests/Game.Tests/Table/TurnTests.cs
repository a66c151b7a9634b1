namespace GameTests.Tables;

/// <summary>Turns on one device: pre-selected actions, the raise steps offered, turns that run out, and a loaded hand's replay.</summary>
public sealed class TurnTests : IDisposable
{
    readonly HandTable h = new();

    public void Dispose() => h.Dispose();

    const string Local = "Local_Player";

    /// <summary>Dealer at seat 0, blinds bob and carol: the local player acts first before the flop.</summary>
    GameRound ThreeHanded()
    {
        var round = h.Seat((Local, 1000), ("bob", 1000), ("carol", 1000));
        h.Game.betTimeMax = 4;
        h.Start();
        h.AwaitTurn();
        Assert.Equal(Local, h.Waiting);
        return round;
    }

    void UntilLocalActed(GameRound round, int index) =>
        h.Until(() => round.nextBetIndex > index, "the local player's action back from the room");

    [Theory]
    [InlineData(QueuedBetOption.CheckOrFold, 0, BetOption.Fold)]
    [InlineData(QueuedBetOption.CallAny, 0, BetOption.Call)]
    [InlineData(QueuedBetOption.CallToValue, HandTable.Blind, BetOption.Call)]
    public void APreSelectedActionIsSentAsTheLocalPlayersOwn(QueuedBetOption option, long height, BetOption logged)
    {
        var round = ThreeHanded();
        h.t.Player(Local).SetQueuedBettingOption(option, height);
        h.Game.ActOnQueuedBet(Local);
        UntilLocalActed(round, 2);
        Assert.Equal((Local, logged), (round.bets[2].playerId, round.bets[2].chosenOption));
        Assert.Equal(QueuedBetOption.None, h.t.Player(Local).queuedBetOption);
        // A fold he chose himself is no autofold.
        Assert.Equal(0, h.Game.autofoldsInRowCount);
    }

    [Fact]
    public void ACallToValueDiesWhenSomebodyRaisesAfterItWasChosen()
    {
        ThreeHanded();
        h.Act(BetOption.Call);
        h.AwaitTurn();
        // While bob thinks, the local player pre-selects a call of the current 100; bob raises.
        h.t.Player(Local).SetQueuedBettingOption(QueuedBetOption.CallToValue, HandTable.Blind);
        h.Act(BetOption.Raise, 200);
        Assert.Equal(QueuedBetOption.None, h.t.Player(Local).queuedBetOption);
    }

    [Fact]
    public void CheckOrFoldChecksTheBigBlindsOptionWhenNothingIsToCall()
    {
        // Dealer bob at seat 0, blinds carol and the local player; bob and carol just call.
        var round = h.Seat(("bob", 1000), ("carol", 1000), (Local, 1000));
        h.Start();
        h.AwaitTurn();
        h.Act(BetOption.Call);
        h.AwaitTurn();
        h.Act(BetOption.Call);
        h.AwaitTurn();
        Assert.Equal(Local, h.Waiting);
        h.t.Player(Local).SetQueuedBettingOption(QueuedBetOption.CheckOrFold, 0);
        h.Game.ActOnQueuedBet(Local);
        UntilLocalActed(round, 4);
        Assert.Equal((BetOption.Call, 0L), (round.bets[4].chosenOption, round.bets[4].amount));
    }

    [Theory]
    [InlineData(1000, 100, 9)]
    [InlineData(120, 100, 1)]
    [InlineData(50, 100, 1)]
    [InlineData(1050, 100, 10)]
    public void TheRaiseStepsAreTheBigBlindsBeyondTheCallAndAtLeastOne(long cash, long callPrice, int steps)
    {
        var round = h.Seat((Local, 1000), ("bob", 1000), ("carol", 1000));
        round.SetCurrentBet(callPrice, true);
        h.t.Player(Local).SetInitialCash(cash);
        Assert.Equal(callPrice, h.Game.GetCallPriceForPlayer(Local));
        Assert.Equal(steps, h.Game.GetMaxRaiseCountForPlayer(Local));
        Assert.Equal(callPrice, h.Game.GetCallPriceForPlayer("nobody"));
    }

    [Fact]
    public void ATurnThatRunsOutIsFoldedByTheMastersFoldAndCountsAgainstTheLocalPlayerOnly()
    {
        var round = ThreeHanded();
        var autofolds = new List<string>();
        h.Game.WillAutofoldEvent += id => autofolds.Add(id);
        h.Until(() => round.nextBetIndex == 3, "the local player folded by time");
        Assert.Equal((Local, BetOption.Fold), (round.bets[2].playerId, round.bets[2].chosenOption));
        Assert.Equal(new[] { Local }, autofolds);
        Assert.Equal(1, h.Game.autofoldsInRowCount);

        // bob's turn runs out too: folded the same way; the local player's count does not move.
        h.Until(() => round.nextBetIndex == 4, "bob folded by time");
        Assert.Equal(("bob", BetOption.Fold), (round.bets[3].playerId, round.bets[3].chosenOption));
        Assert.Equal(1, h.Game.autofoldsInRowCount);
        h.Until(() => h.Done, "the hand's end");
        Assert.True(round.GetPlayer("carol")!.winnerByDefault);
    }

    [Fact]
    public void ATurnThatRunsOutWithNothingToCallChecksAndFacingABetFolds()
    {
        const string smallBlind = "carol";
        // Dealer bob at seat 0, then the small blind and the local player's big blind; bob and the small blind call.
        var round = h.Seat(("bob", 1000), (smallBlind, 1000), (Local, 1000));
        h.Game.betTimeMax = 4;
        h.Start();
        h.AwaitTurn();
        h.Act(BetOption.Call);
        h.AwaitTurn();
        h.Act(BetOption.Call);
        h.Until(() => h.Waiting == Local, "the local player's option");
        // One fold by time before: the big blind's option runs out and is checked, which neither counts towards
        // the away rule nor ends the run of turns he let pass.
        h.Game.autofoldsInRowCount = 1;
        h.Until(() => round.nextBetIndex == 5, "the local turn run out");
        Assert.Equal((Local, BetOption.Call, 0L), (round.bets[4].playerId, round.bets[4].chosenOption, round.bets[4].amount));
        Assert.Equal(1, h.Game.autofoldsInRowCount);
        h.Until(() => round.phase >= RoundPhase.Flop, "the flop after the check");

        // On the flop the small blind acts first and lets his turn run out too: a check; bob then bets and the
        // local player's turn runs out facing it: a fold.
        h.Until(() => round.nextBetIndex == 6, "the small blind's turn run out");
        Assert.Equal((smallBlind, BetOption.Call, 0L), (round.bets[5].playerId, round.bets[5].chosenOption, round.bets[5].amount));
        h.Until(() => h.Waiting == Local, "the local turn on the flop");
        h.Until(() => round.nextBetIndex == 7, "the local check on the flop");
        Assert.Equal((Local, BetOption.Call), (round.bets[6].playerId, round.bets[6].chosenOption));
        h.Until(() => h.Waiting == "bob", "bob's turn on the flop");
        h.Act(BetOption.Raise, 200);
        h.Until(() => round.nextBetIndex == 9, "the small blind's turn facing the bet run out");
        Assert.Equal((smallBlind, BetOption.Fold), (round.bets[8].playerId, round.bets[8].chosenOption));
        h.Until(() => round.nextBetIndex == 10, "the local turn facing the bet run out");
        Assert.Equal((Local, BetOption.Fold), (round.bets[9].playerId, round.bets[9].chosenOption));
        Assert.Equal(2, h.Game.autofoldsInRowCount);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheThirdAutofoldInARowLeavesACashTableButNeverATournament(bool tournament, bool leaves)
    {
        h.Game.isTournament = tournament;
        h.Game.kicksForAutofoldsEnabled = !tournament;
        // A tournament table plays its own blind: the same here, so the local player faces the big blind.
        h.t.room.TournamentBlind = HandTable.Blind;
        h.t.room.ApplyChanges();
        var round = ThreeHanded();
        h.Game.autofoldsInRowCount = 2;
        h.Until(() => round.nextBetIndex == 3 || h.Game.leavingGameVoluntarily, "the local player folded by time");
        Assert.Equal(leaves, h.Game.leavingGameVoluntarily);
        Assert.Equal(3, h.Game.autofoldsInRowCount);
    }

    /// <summary>
    /// The first hand's tutorial clouds stay longer than a turn: a turn that runs out while one is on screen is not
    /// counted toward the away rule; clouds gone before the turn began do not spare it.
    /// </summary>
    [Theory]
    [InlineData(true, 2, false)]
    [InlineData(false, 3, true)]
    public void ATurnThatRunsOutUnderATutorialCloudDoesNotCountAsAway(bool cloudDuringTurn, int count, bool leaves)
    {
        h.Game.isTournament = false;
        h.Game.kicksForAutofoldsEnabled = true;
        GameArt.Load();
        var canvas = new Engine.GameObject("Canvas").AddComponent<Engine.UI.RectTransform>();
        var tutorial = Engine.EngineObject.Instantiate(TutorialHandControll.BuildTemplate(canvas), canvas, false);
        tutorial.SetActive(true);
        h.Frame();
        if (!cloudDuringTurn)
        {
            Engine.EngineObject.Destroy(tutorial);
            for (int i = 0; i < 200; i++) h.Frame();
        }
        var round = ThreeHanded();
        h.Game.autofoldsInRowCount = 2;
        h.Until(() => round.nextBetIndex == 3 || h.Game.leavingGameVoluntarily, "the local player folded by time");
        Assert.Equal((leaves, count), (h.Game.leavingGameVoluntarily, h.Game.autofoldsInRowCount));
    }

    [Fact]
    public void ALoadedHandReplaysItsLogWithoutWaitingAndEndsTheFastForwardAtTheFirstMissingAction()
    {
        var round = h.Seat((Local, 1000), ("bob", 1000), ("carol", 1000));
        round.LoadBets(new List<BettingResult>
        {
            Bet(0, "bob", RoundPhase.Start, 0, BetOption.ForcedBet, 50),
            Bet(1, "carol", RoundPhase.Start, 0, BetOption.ForcedBet, 100),
            Bet(2, Local, RoundPhase.PreFlopBet, 0, BetOption.Call, 100),
            Bet(3, "bob", RoundPhase.PreFlopBet, 1, BetOption.Raise, 250),
            Bet(4, "carol", RoundPhase.PreFlopBet, 0, BetOption.Call, 200),
            Bet(5, Local, RoundPhase.PreFlopBet, 0, BetOption.Call, 200),
            Bet(6, "bob", RoundPhase.PreTurnBet, 0, BetOption.Call, 0),
        });
        h.Game.isFastForwarding = true;
        h.Start(startNew: false);
        h.AwaitTurn();

        Assert.Equal(("carol", RoundPhase.PreTurnBet), h.turns.Single());
        Assert.Equal(new[] { "CommunityCardsDealt 3 True", "FastForwardingFinished PreTurnBet" }, h.events);
        Assert.Equal(7, round.nextBetIndex);
        // The loaded raise opened one sub-round before the flop: the betting there ended after the calls.
        Assert.DoesNotContain(h.turns, t => t.phase == RoundPhase.PreFlopBet);

        h.PlayOut(id => (BetOption.Call, 0));
        Assert.Single(h.events, e => e.StartsWith("FastForwardingFinished", StringComparison.Ordinal));
    }

    static BettingResult Bet(int index, string id, RoundPhase phase, int sub, BetOption option, long amount) => new()
    {
        betIndex = index, playerId = id, roundPhase = phase, bettingRoundIndex = sub, chosenOption = option, amount = amount,
    };
}
