using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// A full flop strength calculation: 100 sampled opponent hands, capped at 12,000 board iterations
/// (24,000 seven-card values), single thread.
/// </summary>
[MemoryDiagnoser]
public class HandStrengthBenchmarks
{
    private HandStrengthEvaluator evaluator = null!;
    private readonly List<Card> hole = new() { new Card(CardSuit.Spades, CardRank.Ace), new Card(CardSuit.Hearts, CardRank.Ace) };
    private readonly List<Card> flop = new()
    {
        new Card(CardSuit.Diamonds, CardRank.King), new Card(CardSuit.Clubs, CardRank.Seven), new Card(CardSuit.Hearts, CardRank.Two),
    };
    private int seed;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Debug.ConsoleEnabled = false;
        Runtime.Reset(new ManualClock());
        evaluator = new GameObject("Strength").AddComponent<HandStrengthEvaluator>();
        Runtime.Step(1f / 60f);
    }

    /// <summary>The worker's routine driven to its end without frames in between: the calculation alone.</summary>
    [Benchmark(Description = "flop calculation, routine run to its end")]
    public float FlopRoutine()
    {
        HandStrengthEvaluatorWorker worker = evaluator.CreateNewWorker();
        var hand = new EvaluatedCardHand();
        worker.holeCards = hole;
        worker.communityCards = flop;
        worker.hand = hand;
        worker.eval = evaluator.eval;
        worker.useMonteCarlo = true;
        worker.monteCarloSeed = ++seed;
        System.Collections.IEnumerator routine = worker.CalculateFullHandStrength();
        while (routine.MoveNext())
        {
        }
        EngineObject.DestroyImmediate(worker.GameObject);
        return hand.handPotential;
    }

    /// <summary>The whole request as the table makes it, with its 48 engine frames.</summary>
    [Benchmark(Description = "flop calculation through engine frames")]
    public float FlopThroughFrames()
    {
        var hand = new EvaluatedCardHand();
        evaluator.CalculateHandStrength("bench", hole, hand, flop, ++seed);
        while (hand.isCalculatingStrength)
        {
            Runtime.Step(1f / 60f);
        }
        Runtime.Step(1f / 60f);
        return hand.handPotential;
    }
}
