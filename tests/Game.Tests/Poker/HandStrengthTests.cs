/*
 * Checks the poker hand strength figures and how their calculation is spread over frames. Tests
 * pass hole cards, community cards, a result hand and a seed to the evaluator, then read the
 * figures from that hand. Without community cards the result is ready when the call returns; with
 * three to five, a child worker object continues as Runtime.Step advances frames. Final figures
 * may be read only once isCalculatingStrength is false.
 */
using Engine;
using GameTests.Framework;

namespace GameTests.Poker;

public class HandStrengthTests : GameTestBase
{
    /// <summary>
    /// Workers become children of this component's object, so a child count of zero shows that no
    /// calculation is pending.
    /// </summary>
    private readonly HandStrengthEvaluator evaluator;

    public HandStrengthTests()
    {
        evaluator = new GameObject("Strength").AddComponent<HandStrengthEvaluator>();
    }

    /// <summary>
    /// The frame count leaves out the work done inside the starting call, because stepping begins
    /// only afterwards.
    /// </summary>
    private EvaluatedCardHand Run(string hole, string community, int seed, out int frames)
    {
        var hand = new EvaluatedCardHand();
        evaluator.CalculateHandStrength("p1", TestCards.List(hole), hand, TestCards.List(community), seed);
        frames = 0;
        while (hand.isCalculatingStrength)
        {
            Runtime.Step(1f / 60f);
            frames++;
            // Turns a worker that never finishes into a failed test instead of an endless loop.
            Assert.True(frames < 1000);
        }
        return hand;
    }

    [Theory]
    [InlineData("As Ah", 0.99959f)]
    [InlineData("7s 2h", 0.002857f)]
    public void PreFlopFigureIsExactAndImmediate(string hole, float expected)
    {
        var hand = new EvaluatedCardHand();
        evaluator.CalculateHandStrength("p1", TestCards.List(hole), hand, new List<Card>(), 1);
        Assert.True(hand.handStrengthAvailable);
        Assert.False(hand.isCalculatingStrength);
        Assert.Equal(expected, hand.handStrength, 5);
        Assert.Equal(hand.handStrength, hand.handPotential);
        Assert.Equal(1, hand.strengthCaculationIterations);
        Assert.Equal(0, evaluator.Transform.ChildCount);
    }

    /// <summary>
    /// The 50 unseen cards form 50 * 49 / 2 = 1225 opposing hands, and a tie counts half. Aces beat
    /// 1224 and tie with the one other pair of aces. Seven-two unsuited beats none and ties with
    /// the 7 other unsuited seven-twos, giving 3.5 / 1225.
    /// </summary>
    [Fact]
    public void PairOfAcesBeatsAllButOneTwoCardHand()
    {
        var hand = new EvaluatedCardHand();
        evaluator.Calculate2HandStrength(TestCards.List("As Ah"), hand);
        Assert.Equal((1224 + 0.5f) / 1225f, hand.handStrength);
        evaluator.Calculate2HandStrength(TestCards.List("7s 2h"), hand);
        Assert.Equal(7 * 0.5f / 1225f, hand.handStrength);
    }

    /// <summary>
    /// On the river 45 unseen cards give 990 opposing hands; the aces beat 884, tie 1 and lose to
    /// 105, so 884.5 / 990 = 0.89343. The last row is a straight draw, weak now at 0.165, but a
    /// four or nine completes it, which lifts its potential to 0.51954.
    /// </summary>
    [Theory]
    [InlineData("As Ah", "Kd 7c 2h 9s 4d", 12345, 990, 0.89343f, 0.89343f)]
    [InlineData("As Ah", "Kd 7c 2h 9s", 12345, 4400, 0.93000f, 0.88614f)]
    [InlineData("As Ah", "Kd 7c 2h", 12345, 12000, 1.00000f, 0.91008f)]
    [InlineData("8c 7c", "6c 5d Kh", 777, 12000, 0.16500f, 0.51954f)]
    public void WorkedFigures(string hole, string community, int seed, int iterations, float strength, float potential)
    {
        EvaluatedCardHand hand = Run(hole, community, seed, out _);
        Assert.Equal(iterations, hand.strengthCaculationIterations);
        Assert.Equal(strength, hand.handStrength, 5);
        Assert.Equal(potential, hand.handPotential, 5);
        Assert.True(hand.handStrengthAvailable);
        Assert.Empty(LoggedErrors);
    }

    /// <summary>
    /// With five community cards nothing is left to be dealt that could change the standing.
    /// </summary>
    [Fact]
    public void RiverPotentialEqualsStrength()
    {
        EvaluatedCardHand hand = Run("Qd Jd", "Td 9s 2c 2h Ks", 1, out _);
        Assert.Equal(hand.handStrength, hand.handPotential);
    }

    /// <summary>
    /// The first 250 are stored before the call returns, so that count is noted before stepping.
    /// Three frames then bring 500, 750 and a short last batch of 240, which must be stored too.
    /// </summary>
    [Fact]
    public void RiverStoresEveryTwoHundredFiftyAndWaitsAFrameAfterEach()
    {
        var hand = new EvaluatedCardHand();
        evaluator.CalculateHandStrength("p1", TestCards.List("As Ah"), hand, TestCards.List("Kd 7c 2h 9s 4d"), 1);
        var stored = new List<int> { hand.strengthCaculationIterations };
        Assert.True(hand.isCalculatingStrength);
        while (hand.isCalculatingStrength)
        {
            Runtime.Step(1f / 60f);
            stored.Add(hand.strengthCaculationIterations);
        }
        Assert.Equal(new[] { 250, 500, 750, 990 }, stored);
    }

    /// <summary>
    /// 12000 iterations at 250 per store make 48 stores. The first falls inside the call and the
    /// other 47 take a frame each; a wait after the last would make it 48 frames.
    /// </summary>
    [Fact]
    public void FlopStopsAtTheCapWithoutAWaitAfterTheLastStore()
    {
        EvaluatedCardHand hand = Run("As Ah", "Kd 7c 2h", 12345, out int frames);
        Assert.Equal(12000, hand.strengthCaculationIterations);
        Assert.Equal(47, frames);
    }

    /// <summary>
    /// The flag takes effect only at a store, so the batch after 500 still runs to 750. The extra
    /// frames confirm that nothing is added later.
    /// </summary>
    [Fact]
    public void StopRequestEndsAtTheNextStore()
    {
        var hand = new EvaluatedCardHand();
        evaluator.CalculateHandStrength("p1", TestCards.List("As Ah"), hand, TestCards.List("Kd 7c 2h"), 5);
        Runtime.Step(1f / 60f);
        Assert.Equal(500, hand.strengthCaculationIterations);
        hand.stopCalculating = true;
        Runtime.Step(1f / 60f);
        Assert.False(hand.isCalculatingStrength);
        Assert.Equal(750, hand.strengthCaculationIterations);
        Runtime.RunFrames(3);
        Assert.Equal(750, hand.strengthCaculationIterations);
    }

    [Fact]
    public void SameSeedAndCardsGiveTheSameFigures()
    {
        EvaluatedCardHand a = Run("Th 9h", "8h 2c Kd 3s", 4242, out _);
        EvaluatedCardHand b = Run("Th 9h", "8h 2c Kd 3s", 4242, out _);
        Assert.Equal(a.handStrength, b.handStrength);
        Assert.Equal(a.handPotential, b.handPotential);
    }

    [Fact]
    public void CardDealtDuringTheCalculationDoesNotChangeIt()
    {
        var reference = Run("8c 7c", "6c 5d Kh", 777, out _);
        var hand = new EvaluatedCardHand();
        List<Card> community = TestCards.List("6c 5d Kh");
        List<Card> hole = TestCards.List("8c 7c");
        evaluator.CalculateHandStrength("p1", hole, hand, community, 777);
        Runtime.Step(1f / 60f);
        // Both of the caller's lists change between batches; a worker still reading them would
        // miss the reference figures.
        community.Add(TestCards.Parse("4c"));
        hole.Clear();
        while (hand.isCalculatingStrength)
        {
            Runtime.Step(1f / 60f);
        }
        Assert.Equal(reference.handStrength, hand.handStrength);
        Assert.Equal(reference.handPotential, hand.handPotential);
    }

    [Fact]
    public void WorkerIsNamedForThePlayerAndRemovedOnceFinished()
    {
        var hand = new EvaluatedCardHand();
        evaluator.CalculateHandStrength("bot7", TestCards.List("As Ah"), hand, TestCards.List("Kd 7c 2h 9s 4d"), 1);
        Assert.Equal(1, evaluator.Transform.ChildCount);
        Assert.Equal("Workerbot7", evaluator.Transform.GetChild(0).Name);
        Assert.NotNull(evaluator.Transform.GetChild(0).GameObject.GetComponent<HandStrengthEvaluatorWorker>());
        // The river needs three frames after the call, so ten leave room for the worker's removal.
        Runtime.RunFrames(10);
        Assert.False(hand.isCalculatingStrength);
        Assert.Equal(0, evaluator.Transform.ChildCount);
    }

    [Fact]
    public void WorkerDestroyedMidwayLeavesTheHandNotCalculating()
    {
        var hand = new EvaluatedCardHand();
        evaluator.CalculateHandStrength("p1", TestCards.List("As Ah"), hand, TestCards.List("Kd 7c 2h"), 1);
        Assert.True(hand.isCalculatingStrength);
        // The child worker goes with its parent. The flag must drop without another frame, or code
        // waiting on it would wait forever.
        EngineObject.DestroyImmediate(evaluator.GameObject);
        Assert.False(hand.isCalculatingStrength);
        Runtime.RunFrames(3);
        Assert.Equal(250, hand.strengthCaculationIterations);
    }

    /// <summary>
    /// In row order: one hole card, two community cards, the ace of spades both held and on the
    /// board, and six community cards.
    /// </summary>
    [Theory]
    [InlineData("As", "Kd 7c 2h")]
    [InlineData("As Ah", "Kd 7c")]
    [InlineData("As Ah", "As 7c 2h")]
    [InlineData("As Ah", "Kd 7c 2h 9s 4d 3c")]
    public void CardsThatAreNoHandAreIgnored(string hole, string community)
    {
        var hand = new EvaluatedCardHand();
        evaluator.CalculateHandStrength("p1", TestCards.List(hole), hand, TestCards.List(community), 1);
        Assert.False(hand.isCalculatingStrength);
        Assert.False(hand.handStrengthAvailable);
        Assert.Equal(0, evaluator.Transform.ChildCount);
    }

    [Fact]
    public void RoundPlayerRequestUsesHisBestHand()
    {
        var player = new RoundPlayer { id = "p7", cards = TestCards.List("As Ah") };
        evaluator.CalculateHandStrength(player, TestCards.List("Kd 7c 2h"), 12345);
        // BestHand is still unset, so there is nowhere to store a result.
        Assert.Equal(0, evaluator.Transform.ChildCount);
        player.BestHand = new EvaluatedCardHand();
        evaluator.CalculateHandStrength(player, new List<Card>(), 1);
        Assert.Equal(0.99959f, player.BestHand.handStrength, 5);
        player.BestHand = new EvaluatedCardHand();
        evaluator.CalculateHandStrength(player, TestCards.List("Kd 7c 2h"), 12345);
        Assert.Equal("Workerp7", evaluator.Transform.GetChild(0).Name);
        Runtime.RunUntil(() => !player.BestHand.isCalculatingStrength);
        Assert.Equal(0.91008f, player.BestHand.handPotential, 5);
    }

    [Fact]
    public void NoBestHandComputesNothing()
    {
        evaluator.CalculateHandStrength("p1", TestCards.List("As Ah"), null, TestCards.List("Kd 7c 2h"), 1);
        Assert.Equal(0, evaluator.Transform.ChildCount);
    }

    /// <summary>
    /// Index 0 counts opposing hands the player is ahead of, 1 ties, 2 those he is behind; rows are
    /// the standing now, columns the standing later. Empty rows must not lead to a division by
    /// zero. In the second case he is behind 10 hands, later passing 3 and tying 1: (3 + 0.5) / 10
    /// = 0.35.
    /// </summary>
    [Fact]
    public void FormulasHandleEmptyRows()
    {
        int[][] h = { new[] { 10, 0, 0 }, new int[3], new int[3] };
        int[] t = { 10, 0, 0 };
        float s = HandStrengthEvaluatorWorker.GetStrength(t);
        Assert.Equal(1f, s);
        Assert.Equal(1f, HandStrengthEvaluatorWorker.GetEffectiveStrength(s, h, t));
        int[][] behind = { new int[3], new int[3], new[] { 3, 1, 6 } };
        int[] tb = { 0, 0, 10 };
        Assert.Equal(0f, HandStrengthEvaluatorWorker.GetStrength(tb));
        Assert.Equal(0.35f, HandStrengthEvaluatorWorker.GetEffectiveStrength(0f, behind, tb), 6);
        Assert.Equal(0, HandStrengthEvaluatorWorker.GetScoreIndex(5));
        Assert.Equal(1, HandStrengthEvaluatorWorker.GetScoreIndex(0));
        Assert.Equal(2, HandStrengthEvaluatorWorker.GetScoreIndex(-3));
    }
}
