using System.Collections;
using System.IO;
using System.Linq;
using BenchmarkDotNet.Attributes;
using Engine;
using Platform.Realtime;

/// <summary>
/// Bets at a nine-seat offline table: a whole hand whose every turn is answered by a bet arriving from the
/// player's own device (checked, logged and applied by the table), and one engine frame while the loop waits for
/// a turn nobody has answered yet.
/// </summary>
[MemoryDiagnoser]
public class BetBenchmarks
{
    const int Seats = 9;

    /// <summary>Every player calls pre-flop and checks on the three later streets.</summary>
    const int BetsPerHand = Seats * 4;

    private Game game = null!;
    private MultiplayerPokerRoom room = null!;
    private string dataRoot = "";
    private string[] ids = null!;
    private int handIndex;
    private bool handDone;

    [GlobalSetup(Target = nameof(HandAnsweredByRemoteBets))]
    public void Setup()
    {
        Runtime.Reset(new ManualClock());
        dataRoot = Path.Combine(Path.GetTempPath(), "bet-bench-" + Guid.NewGuid().ToString("N"));
        Device.DataRoot = dataRoot;
        Engine.Debug.ConsoleEnabled = false;
        _ = GameData.Instance;
        var client = new RealtimeClient();
        RealtimeNetwork.Client = client;
        client.OfflineMode = true;
        client.JoinOrCreateRoom(Game.OfflineRoomName, new RoomOptions { MaxPlayers = Seats, PublishUserId = true });
        client.LocalPlayer.OverrideUserId("Local_Player");

        var go = new GameObject("Game");
        go.AddComponent<RealtimeView>();
        game = go.AddComponent<Game>();
        game.Enabled = false;
        game.betTimeoutEnabled = false;
        room = new MultiplayerPokerRoom(client.CurrentRoom);
        game.gameRoom = room;
        game.localRoomPlayer = MultiplayerPokerActor.GetLocal();
        game.currentSceneName = TableScene.Name;
        game.Initialized = true;
        room.TableBuyin = 1000;
        room.TableBlind = 10;
        client.CurrentRoom!.SetCustomProperties(new PropertyTable { [MultiplayerPropertyKeys.PlayersLocked] = true });
        // Nine people on their own devices; the local device only watches.
        ids = Enumerable.Range(1, Seats).Select(n => "Player_" + n).ToArray();
        for (int n = 0; n < Seats; n++)
        {
            room.SetPlayerIdForSeat(n, ids[n]);
            room.SetPlayerCashForSeat(n, 1_000_000_000);
        }
        room.ApplyChanges();
        game.RefreshPlayers(false);
        game.RefreshCash();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Reset(new ManualClock());
        try { Directory.Delete(dataRoot, true); } catch (IOException) { }
    }

    void StartHand()
    {
        handIndex++;
        game.nextRoundParams = new RoundCreationParams
        {
            index = handIndex,
            seed = 1234 + handIndex,
            dealerSeatIndex = handIndex % Seats,
            players = ids,
            lastRoundPlayers = [],
        };
        game.CreateNextRound();
        game.currentRound.phase = RoundPhase.PreFlopBet;
        room.NextRoundIndex = handIndex;
        room.ApplyChanges();
        handDone = false;
        game.StartCoroutine(Play());
    }

    IEnumerator Play()
    {
        yield return game.DoRound(true);
        handDone = true;
    }

    /// <summary>
    /// A whole hand, per bet: each remote call or check through the table's checks to the hand's log, with the
    /// frames the loop runs between turns and streets. Goal: well under a frame per hand.
    /// </summary>
    [Benchmark(OperationsPerInvoke = BetsPerHand)]
    public void HandAnsweredByRemoteBets()
    {
        StartHand();
        for (int i = 0; i < 100_000 && !handDone; i++)
        {
            if (game.WaitingForBettingPlayerId is { } id)
            {
                var round = game.currentRound;
                game.ReceiveBet(round.nextBetIndex, id, (int)BetOption.Call, 0, id, false);
            }
            Runtime.Step(0.05f);
        }
        if (!handDone || game.currentRound.bets.Count(b => b.chosenOption == BetOption.Call) != BetsPerHand)
            throw new InvalidOperationException("the hand did not play out as every player calling");
    }

    [GlobalSetup(Target = nameof(FrameAwaitingATurn))]
    public void SetupAtAnAwaitedTurn()
    {
        Setup();
        StartHand();
        for (int i = 0; i < 10_000 && game.WaitingForBettingPlayerId == null; i++) Runtime.Step(0.05f);
        if (game.WaitingForBettingPlayerId == null) throw new InvalidOperationException("no turn awaited");
    }

    /// <summary>One frame while a remote player's turn is awaited. Goal: a few microseconds, 0 bytes.</summary>
    [Benchmark]
    public void FrameAwaitingATurn() => Runtime.Step(1f / 60f);
}
