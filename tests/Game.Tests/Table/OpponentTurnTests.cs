/*
 * Runs AIPlayer on simulated frames. Device builds a separate table and opponent, and two calls
 * with the same cards act as two devices that must reach the same move by different routes:
 * waiting, being forced by the autofold event, or being restored from a snapshot. Time passes in
 * Runtime.Step, and moves are read from the table's Entered log. Both devices of a test share one
 * configuration.
 */
using Engine;
using GameTests.Framework;
using GameTests.Poker;

namespace GameTests.Tables;

/// <summary>
/// The opponent's turn across frames: the thinking time, the autofold that makes it act at once, the
/// strength finished within the frame, and devices that meet the same turn at different moments.
/// </summary>
public class OpponentTurnTests : GameTestBase
{
    const string Ai = "AI_1";
    readonly GameData data;

    public OpponentTurnTests()
    {
        data = OpponentConfig.Build(new GameObject("config"));
        data.aiBluffParameters.latePositionModifier = 0.5f;
    }

    /// <summary>One device: its table, evaluator and opponent, with the flop dealt and the opponent to act.</summary>
    (OpponentTable table, AIPlayer ai) Device(string holeCards = "9s 8s", string flop = "7s 6d 2h")
    {
        var table = new OpponentTable { Evaluator = new GameObject("eval").AddComponent<HandStrengthEvaluator>() };
        GameRound round = table.Deal(RoundPhase.PreTurnBet, ("p1", 10000), ("p2", 10000), (Ai, 5000));
        round.roundIndex = 7;
        round.communityCards = TestCards.List(flop);
        RoundPlayer me = round.GetPlayer(Ai)!;
        me.cards = TestCards.List(holeCards);
        me.BestHand = new EvaluatedCardHand();
        me.tablePosition = TablePosition.Late;
        table.Bet("p1", BetOption.Call, 0);
        table.WaitingForBettingPlayerId = Ai;
        AIPlayer ai = new GameObject(Ai).AddComponent<AIPlayer>();
        ai.game = table;
        ai.data = data;
        ai.id = Ai;
        ai.SetPersona("1");
        // The same seed on both devices makes their random draws equal, as long as both draw
        // equally often.
        ai.SetRNGData(123456, 0);
        return (table, ai);
    }

    static RoundPlayer Me(OpponentTable table) => table.CurrentRound!.GetPlayer(Ai)!;

    [Fact]
    public void AfterItsThinkingTimeTheOpponentMovesOnce()
    {
        var (table, ai) = Device();
        Runtime.Step(0.02f);
        Assert.True(ai.waitingToMove);
        Assert.Equal((Ai, 123456), table.StrengthRuns.Single());
        float seconds = 0;
        while (table.Entered.Count == 0 && seconds < 10f)
        {
            Runtime.Step(0.05f);
            seconds += 0.05f;
        }
        // Simulated seconds after the first 0.02 s frame, counted in steps of 0.05. When no move
        // comes, the loop ends near 10 and this range fails.
        Assert.InRange(seconds, 0.95f, 4.1f);
        Assert.False(Me(table).BestHand!.isCalculatingStrength);
        table.WaitingForBettingPlayerId = Ai; // a table that has not moved on yet
        for (int i = 0; i < 20; i++)
            Runtime.Step(0.05f);
        Assert.Single(table.Entered);
    }

    [Fact]
    public void AnAutofoldWhileThinkingMakesTheSameMoveAtOnceAndOnlyOnce()
    {
        // device A waits its thinking time out; device B's turn times out in its first frame of thinking
        var (tableA, aiA) = Device();
        var (tableB, aiB) = Device();
        Runtime.Step(0.02f);
        Assert.True(aiB.waitingToMove);
        Assert.True(Me(tableB).BestHand!.isCalculatingStrength);

        tableB.RaiseWillAutofold(Ai);
        // No Step runs in between: the event itself finishes the strength and enters the move.
        var forced = Assert.Single(tableB.Entered);
        Assert.False(Me(tableB).BestHand!.isCalculatingStrength);

        // Up to 120 steps of 0.05 s make 6 seconds, which outlasts the longest thinking time the
        // previous test accepts.
        for (int i = 0; i < 120 && tableA.Entered.Count == 0; i++)
            Runtime.Step(0.05f);
        var waited = Assert.Single(tableA.Entered);
        Assert.Equal(waited, forced);
        // A strength finished in one go must equal the one spread over frames, otherwise the
        // devices could decide differently.
        Assert.Equal(Me(tableA).BestHand!.handPotential, Me(tableB).BestHand!.handPotential);
        Assert.Equal((aiA.raisesLimit, aiA.raisesCount, aiA.GetBluffState()), (aiB.raisesLimit, aiB.raisesCount, aiB.GetBluffState()));

        tableB.RaiseWillAutofold(Ai);
        for (int i = 0; i < 40; i++)
            Runtime.Step(0.05f);
        Assert.Single(tableB.Entered);
    }

    [Fact]
    public void ADeviceWhoseTurnHasNotBegunTakesTheTurnsStepsAtOnce()
    {
        var (tableA, aiA) = Device("Ah Kd", "Ac 7d 2s");
        var (tableB, aiB) = Device("Ah Kd", "Ac 7d 2s");
        tableB.WaitingForBettingPlayerId = null; // device B lags: its loop has not reached the opponent
        Runtime.Step(0.02f);
        Assert.False(aiB.waitingToMove);

        tableB.RaiseWillAutofold(Ai);
        var forced = Assert.Single(tableB.Entered);

        for (int i = 0; i < 120 && tableA.Entered.Count == 0; i++)
            Runtime.Step(0.05f);
        Assert.Equal(Assert.Single(tableA.Entered), forced);
        // Device B did not wait, yet it must use up the same draws as a turn that was waited out;
        // a different state here would make later decisions part.
        Assert.Equal(aiA.RNGState, aiB.RNGState);
    }

    [Fact]
    public void AnOpponentThatHasBetIsNotMovedByTheAutofold()
    {
        var (table, ai) = Device();
        // Bet writes to the round and not to Entered, so an entry found below would come from the
        // opponent itself.
        table.Bet(Ai, BetOption.Call, 0);
        table.RaiseWillAutofold(Ai);
        Assert.Empty(table.Entered);
    }

    [Fact]
    public void ManualTurnsWaitForTheStepSignalAndDrawNoThinkingTime()
    {
        var (table, ai) = Device();
        table.ManualAITurns = true;
        for (int i = 0; i < 200; i++)
            Runtime.Step(0.05f);
        Assert.Empty(table.Entered);
        Assert.True(ai.waitingToMove);
        ai.advanceToken = true;
        Runtime.Step(0.05f);
        Runtime.Step(0.05f);
        Assert.Single(table.Entered);
        // The token is spent by the move, so one signal can't carry over to the next turn.
        Assert.False(ai.advanceToken);
    }

    [Fact]
    public void TheBluffResetIsSubscribedOnceAndDroppedWithTheOpponent()
    {
        var (table, ai) = Device();
        ai.TrySetBluff(2f, "b");
        // A repeated bluff, and switching the object off and on, must leave one handler; a second
        // subscription would make the count below 2.
        ai.TrySetBluff(2f, "b");
        ai.GameObject.SetActive(false);
        ai.GameObject.SetActive(true);
        ai.GameObject.SetActive(false);
        Assert.Equal(1, table.NewRoundSubscribers);
        EngineObject.Destroy(ai.GameObject);
        // Destroy takes effect as frames run, so a step comes before the count.
        Runtime.Step(0.02f);
        Assert.Equal(0, table.NewRoundSubscribers);
    }

    [Fact]
    public void ARebuiltDeviceDecidesAsTheDevicesThatPlayedTheHand()
    {
        var (tableA, aiA) = Device();
        aiA.raisesCountPhase = RoundPhase.PreTurnBet;
        aiA.raisesLimit = 2;
        // Count equals limit in the current phase: a copy that lost either number could raise
        // again.
        aiA.raisesCount = 2;
        aiA.TrySetBluff(2f, "b");
        // Goes through JSON text, so a field lost in serialization shows up as a difference.
        AISnapshot record = GameSnapshot.DeserializeFromJson(new GameSnapshot { ais = [aiA.GetSnapshot()] }.SerializeToJson())!.ais!.Single();

        var (tableB, aiB) = Device();
        aiB.LoadSnapshot(record);
        Assert.Equal((2, 2, RoundPhase.PreTurnBet, "True|b", "1"),
            (aiB.raisesLimit, aiB.raisesCount, aiB.raisesCountPhase, aiB.GetBluffState(), aiB.persona!.id));
        Assert.Equal(1, tableB.NewRoundSubscribers);

        foreach (var (table, ai) in new[] { (tableA, aiA), (tableB, aiB) })
        {
            // A ready strength of 0.9 removes the calculation and the wait; BeginTurn and MakeMove
            // are then called directly, in the order of a turn.
            Me(table).BestHand = new EvaluatedCardHand { handStrengthAvailable = true, handPotential = 0.9f };
            ai.BeginTurn(table.CurrentRound!, Me(table));
            ai.MakeMove(RoundPhase.PreTurnBet, Me(table));
        }
        Assert.Equal(tableA.Entered.Single(), tableB.Entered.Single());
        Assert.Equal(BetOption.Call, tableB.Entered.Single().option); // the limit of 2 was reached
    }
}
