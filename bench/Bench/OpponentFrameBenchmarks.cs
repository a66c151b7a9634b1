using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Engine;

/// <summary>
/// Nine seats, eight computer opponents, on the flop: one engine frame with the opponents' turn routines
/// running (thinking times on a hand-driven clock, flop strength calculations in slices, bets applied to
/// the hand). When the flop's betting ends a new flop starts. The frame holds little else, so its time is
/// the opponents' share; each iteration is one frame, so the percentiles are
/// those of single frames (the frames with a strength slice are the slow ones).
/// </summary>
[Config(typeof(PercentileConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 50, iterationCount: 3000)]
public class OpponentFrameBenchmarks
{
    /// <summary>Each iteration is one frame: the 95th percentile and the slowest frame.</summary>
    sealed class PercentileConfig : ManualConfig
    {
        public PercentileConfig()
        {
            AddColumn(StatisticColumn.P95, StatisticColumn.P100);
            AddExporter(BenchmarkDotNet.Exporters.Csv.CsvMeasurementsExporter.Default);
        }
    }

    sealed class FlopTable : IAITable
    {
        public readonly List<GamePlayer> players = new();
        public HandStrengthEvaluator evaluator = null!;
        public readonly CardHandEvaluator hands = new();
        public GameRound? CurrentRound { get; set; }
        public string? WaitingForBettingPlayerId { get; set; }
        public long CurrentBlindValue => 100;
        public bool ManualAITurns => false;
        public IReadOnlyList<GamePlayer> SeatedPlayers => players;
        public event Action<string> WillAutofoldEvent = delegate { };
        public event Action NewRoundStartedEvent = delegate { };
        int handIndex;

        public GamePlayer? GetPlayer(string playerId) => players.Find(p => p.id == playerId);

        public long GetCallPriceForPlayer(string playerId) => CurrentRound!.CurrentBet - (CurrentRound.GetPlayer(playerId)?.BetValue ?? 0);

        public void AddPlayerCallAndBet(string source, string playerId, BetOption option, long raiseAmount)
        {
            CurrentRound!.ApplyPlayerAction(GetPlayer(playerId)!, option, raiseAmount, (p, d, s, b) => p.cash += d);
            NextTurn();
        }

        public void RunStrengthCalculationForPlayer(string playerId, int seed) =>
            evaluator.CalculateHandStrength(CurrentRound!.GetPlayer(playerId)!, CurrentRound.communityCards, seed);

        public void CompleteStrengthCalculationForPlayer(string playerId) =>
            evaluator.CompleteCalculation(CurrentRound!.GetPlayer(playerId)!.BestHand!);

        /// <summary>A new hand straight on the flop: stacks refilled, cards dealt, the first player to act waited for.</summary>
        public void NewFlop()
        {
            foreach (GamePlayer p in players)
                p.cash = 10000;
            var round = new GameRound { deck = new Deck(1000 + handIndex, 0) };
            round.Setup(handIndex++, players, handIndex % players.Count, null);
            round.DealInitialCards();
            round.phase = RoundPhase.Flop;
            round.BurnCards(1);
            round.DealCommunityCards(3);
            foreach (RoundPlayer p in round.participatingPlayers)
                p.BestHand = hands.Evaluate(p.cards.Concat(round.communityCards).ToList());
            round.phase = RoundPhase.PreTurnBet;
            round.RefreshPlayerOrder();
            CurrentRound = round;
            NextTurn();
        }

        void NextTurn()
        {
            GameRound round = CurrentRound!;
            if (round.IsBettingRoundFinished())
            {
                WaitingForBettingPlayerId = null;
                return;
            }
            int start = WaitingForBettingPlayerId == null ? -1 : round.playersInOrder.FindIndex(p => p.id == WaitingForBettingPlayerId);
            for (int k = 1; k <= round.playersInOrder.Count; k++)
            {
                RoundPlayer next = round.playersInOrder[(start + k + round.playersInOrder.Count) % round.playersInOrder.Count];
                if (!round.HasPlayerFinishedBetting(next, round.phase, round.bettingRoundIndex))
                {
                    WaitingForBettingPlayerId = next.id;
                    return;
                }
            }
            WaitingForBettingPlayerId = null;
        }
    }

    FlopTable table = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameData data = Arena.LoadPackagedConfiguration();
        table = new FlopTable { evaluator = new GameObject("Strength").AddComponent<HandStrengthEvaluator>() };
        for (int i = 0; i < 9; i++)
            table.players.Add(new GamePlayer { id = i == 0 ? "me" : "AI_" + i, seatIndex = i, isAi = i > 0 });
        for (int i = 1; i < 9; i++)
        {
            AIPlayer ai = new GameObject("AI_" + i).AddComponent<AIPlayer>();
            ai.game = table;
            ai.data = data;
            ai.id = "AI_" + i;
            ai.SetPersona(((i - 1) % 6 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            ai.SetRNGData(4000 + i, 0);
        }
        table.NewFlop();
        Runtime.Step(1f / 60f);
    }

    [Benchmark(Description = "one frame, nine seats, eight opponents on the flop")]
    public void Frame()
    {
        // the person in seat 0 checks or calls at once; a finished flop deals the next one
        if (table.WaitingForBettingPlayerId == "me")
            table.AddPlayerCallAndBet("local", "me", BetOption.Call, 0);
        if (table.WaitingForBettingPlayerId == null)
            table.NewFlop();
        Runtime.Step(0.25f);
    }
}
