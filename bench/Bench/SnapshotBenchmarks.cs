/*
 * Measures writing, reading and checking the state of one nine-player poker hand. Setup plays that
 * hand through blinds and three betting phases, then keeps the round, a snapshot of it and the
 * snapshot's JSON text in fields. The benchmarks share these fields, so Setup must have run first;
 * two work on the snapshot or its text, the others on the round itself.
 */
using BenchmarkDotNet.Attributes;

/// <summary>
/// The table writes its snapshot text and checksum after every state change of a hand, and rebuilds the
/// pots after every bet that moves chips; these measure a nine-player hand late in its betting.
/// </summary>
[MemoryDiagnoser]
public class SnapshotBenchmarks
{
    private GameSnapshot snapshot = null!;
    private GameRound round = null!;
    private string text = "";

    [GlobalSetup]
    public void Setup()
    {
        var players = Enumerable.Range(0, 9).Select(seat =>
        {
            var player = new GamePlayer { id = "player-" + seat, seatIndex = seat };
            player.SetInitialCash(100_000);
            return player;
        }).ToList();
        round = new GameRound();
        round.Setup(12, players, 3, players.Select(p => p.id).ToList());
        // A fixed generator state, set before the hand is played, keeps the input the same from
        // run to run.
        round.deck.SetRNGState(987654, 0);
        round.phase = RoundPhase.Start;
        round.PostBlinds(200, id => players.First(p => p.id == id), static (p, d, s, b) => p.cash += d);
        foreach (RoundPhase phase in new[] { RoundPhase.PreFlopBet, RoundPhase.PreTurnBet, RoundPhase.PreRiverBet })
        {
            round.phase = phase;
            round.bettingRoundIndex = 0;
            round.RefreshPlayerOrder();
            // The loop walks a copy, so it stays valid even if applying an action changes
            // playersInOrder.
            foreach (RoundPlayer next in round.playersInOrder.ToList())
            {
                GamePlayer seat = players.First(p => p.id == next.id);
                // Seats 0, 3 and 6 raise and the other six call, so each phase mixes both actions.
                round.ApplyPlayerAction(seat, next.seatIndex % 3 == 0 ? BetOption.Raise : BetOption.Call, 400,
                    static (p, d, s, b) => p.cash += d);
            }
        }
        snapshot = new GameSnapshot
        {
            gamePhase = GamePhase.Playing,
            players = players.Select(p => new PlayerSnapshot { id = p.id, seatIndex = p.seatIndex }).ToArray(),
            roundSnapshot = round.ToRoundSnapshot(),
        };
        text = snapshot.SerializeToJson();
    }

    [Benchmark]
    public long SerializeAndChecksum() => GameSnapshot.GetChecksum(snapshot.SerializeToJson());

    [Benchmark]
    public GameSnapshot? Deserialize() => GameSnapshot.DeserializeFromJson(text);

    [Benchmark]
    public int RefreshPots()
    {
        // Returning the count hands BenchmarkDotNet a result to consume.
        round.RefreshPots();
        return round.pots.Count;
    }

    [Benchmark]
    public bool IsBettingRoundFinished() => round.IsBettingRoundFinished();
}
