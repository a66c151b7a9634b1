/*
 * Builds one six-seat flop by hand and has a single AIPlayer act on it over and over through a
 * minimal IAITable. Setup must finish first, since both benchmarks share its table, opponent and
 * round player. Each benchmark puts its own BestHand on that player before the opponent acts, then
 * returns the option that the opponent's call to AddPlayerCallAndBet left in lastOption. Decision
 * supplies a finished strength, while ForcedMove supplies an empty hand, so the strength has to be
 * worked out inside the measured call.
 */
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// A computer opponent's decision on the flop with its hand strength ready, and a forced move (the
/// autofold) that first finishes the flop strength calculation within the frame. The table records the
/// bet without applying it, so every invocation decides the same turn.
/// </summary>
[MemoryDiagnoser]
public class OpponentBenchmarks
{
    /// <summary>
    /// Holds the round still: no bet reaches it and the waiting player never advances, so state
    /// changes only where a benchmark method changes it.
    /// </summary>
    sealed class BenchTable : IAITable
    {
        public readonly List<GamePlayer> players = new();
        public HandStrengthEvaluator evaluator = null!;
        public GameRound? CurrentRound { get; set; }
        public string? WaitingForBettingPlayerId { get; set; }
        public long CurrentBlindValue => 100;
        public bool ManualAITurns => false;
        public IReadOnlyList<GamePlayer> SeatedPlayers => players;
        public BetOption lastOption;
        public event Action<string> WillAutofoldEvent = delegate { };
        public event Action NewRoundStartedEvent = delegate { };
        public GamePlayer? GetPlayer(string playerId) => players.Find(p => p.id == playerId);
        /// <summary>
        /// What the player still owes: the current bet less the player's own; a player who is not
        /// in the round counts as having bet 0.
        /// </summary>
        public long GetCallPriceForPlayer(string playerId) => CurrentRound!.CurrentBet - (CurrentRound.GetPlayer(playerId)?.BetValue ?? 0);
        public void AddPlayerCallAndBet(string source, string playerId, BetOption option, long raiseAmount) => lastOption = option;

        public void RunStrengthCalculationForPlayer(string playerId, int seed) =>
            evaluator.CalculateHandStrength(CurrentRound!.GetPlayer(playerId)!, CurrentRound.communityCards, seed);

        public void CompleteStrengthCalculationForPlayer(string playerId) =>
            evaluator.CompleteCalculation(CurrentRound!.GetPlayer(playerId)!.BestHand!);
    }

    BenchTable table = null!;
    AIPlayer opponent = null!;
    RoundPlayer me = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameData data = Arena.LoadPackagedConfiguration();
        table = new BenchTable { evaluator = new GameObject("Strength").AddComponent<HandStrengthEvaluator>() };
        for (int i = 0; i < 6; i++)
        {
            // Seat 3 becomes AI_1 and the others P0, P1, P2, P4 and P5, the ids that the bets and
            // lookups below rely on.
            var player = new GamePlayer { id = i == 3 ? "AI_1" : "P" + i, seatIndex = i, cash = 10000 };
            table.players.Add(player);
        }
        var round = new GameRound();
        round.Setup(4, table.players, 0, null);
        round.phase = RoundPhase.PreTurnBet;
        round.communityCards = new List<Card> { new(CardSuit.Diamonds, CardRank.King), new(CardSuit.Clubs, CardRank.Seven), new(CardSuit.Hearts, CardRank.Two) };
        me = round.GetPlayer("AI_1")!;
        me.cards = new List<Card> { new(CardSuit.Spades, CardRank.King), new(CardSuit.Hearts, CardRank.Queen) };
        // The opponent has a call and a raise in front of it, so its decision is made against a
        // real bet.
        round.AddPlayerBetAction("P1", BetOption.Call, 0);
        round.AddPlayerBetAction("P2", BetOption.Raise, 300);
        table.CurrentRound = round;
        table.WaitingForBettingPlayerId = "AI_1";
        opponent = new GameObject("AI_1").AddComponent<AIPlayer>();
        opponent.game = table;
        opponent.data = data;
        opponent.id = "AI_1";
        opponent.SetPersona("5");
        opponent.SetRNGData(987654, 0);
        opponent.Enabled = false;
        Runtime.Step(1f / 60f);
    }

    [Benchmark(Description = "one decision on the flop, strength ready")]
    public BetOption Decision()
    {
        // Set again on each call, so the decision starts from the same strength and potential.
        me.BestHand = ReadyHand;
        opponent.BeginTurn(table.CurrentRound!, me);
        opponent.MakeMove(RoundPhase.PreTurnBet, me);
        return table.lastOption;
    }

    static readonly EvaluatedCardHand ReadyHand = new() { handStrengthAvailable = true, handStrength = 0.71f, handPotential = 0.68f };

    [Benchmark(Description = "forced move finishing a flop strength (12,000 boards), one frame")]
    public BetOption ForcedMove()
    {
        GameRound round = table.CurrentRound!;
        // The index alternates 2, 3, 2, so it differs from that of the previous invocation.
        round.nextBetIndex = round.nextBetIndex == 2 ? 3 : 2; // a turn not yet begun, as on a lagging device
        // A fresh hand carries no strength from the last invocation; reusing the old one could
        // leave nothing to calculate.
        me.BestHand = new EvaluatedCardHand();
        opponent.ForceMakeMove(round, me);
        Runtime.Step(1f / 60f); // the finished worker removes its object
        return table.lastOption;
    }
}
