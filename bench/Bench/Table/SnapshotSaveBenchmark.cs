/*
 * Times `Game.SaveSnapshot` on a hand built once by `Setup`, so the cost of creating the room,
 * seats and bets stays out of the measurement. `Setup` fills the room first, lets the game take
 * its players and cash from it, then drives the round directly instead of running the table's own
 * loop. `Cleanup` resets the runtime and removes the temporary data folder.
 */
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Platform.Realtime;

/// <summary>
/// The table's snapshot as it is published once a dirty frame: nine players (the local player and eight computer
/// opponents) late in a hand, on an offline room; the text and checksum are written into the local player's
/// properties. Goal: under 100 µs, with a text under 16 KB (the setup prints its size).
/// </summary>
[MemoryDiagnoser]
public class SnapshotSaveBenchmark
{
    private Game game = null!;
    private string dataRoot = "";

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset(new ManualClock());
        // The GUID gives each setup its own folder, so `Cleanup` can delete it recursively without
        // touching another run's data.
        dataRoot = Path.Combine(Path.GetTempPath(), "snapshot-bench-" + Guid.NewGuid().ToString("N"));
        Device.DataRoot = dataRoot;
        Engine.Debug.ConsoleEnabled = false;
        var client = new RealtimeClient();
        RealtimeNetwork.Client = client;
        client.OfflineMode = true;
        client.JoinOrCreateRoom(Game.OfflineRoomName, new RoomOptions { MaxPlayers = 9, PublishUserId = true });
        client.LocalPlayer.OverrideUserId("Local_Player");

        var go = new GameObject("Game");
        go.AddComponent<RealtimeView>();
        game = go.AddComponent<Game>();
        game.Enabled = false;
        var room = new MultiplayerPokerRoom(client.CurrentRoom);
        game.gameRoom = room;
        game.localRoomPlayer = MultiplayerPokerActor.GetLocal();
        game.Initialized = true;
        room.TableBuyin = 100_000;
        room.PlayersLocked = true;
        // The array index is the seat number: seat 0 is the local player, seats 1 to 8 are AI_1 to
        // AI_8.
        var ids = new[] { "Local_Player" }.Concat(Enumerable.Range(1, 8).Select(n => "AI_" + n)).ToArray();
        for (int n = 0; n < 9; n++)
        {
            room.SetPlayerIdForSeat(n, ids[n]);
            room.SetPlayerCashForSeat(n, 100_000);
        }
        room.NextRoundIndex = 12;
        room.ApplyChanges();
        game.RefreshPlayers(false);
        game.RefreshCash();
        game.nextRoundParams = new RoundCreationParams { index = 12, seed = 987654, dealerSeatIndex = 3, players = ids, lastRoundPlayers = ids };
        game.CreateNextRound();
        var round = game.currentRound;
        round.phase = RoundPhase.Start;
        round.PostBlinds(200, game.GetPlayer, game.ChangePlayerCash);
        round.DealInitialCards();
        foreach (RoundPhase phase in new[] { RoundPhase.PreFlopBet, RoundPhase.PreTurnBet, RoundPhase.PreRiverBet })
        {
            round.phase = phase;
            round.bettingRoundIndex = 0;
            round.RefreshPlayerOrder();
            // Each listed player acts once per street: seats 0, 3 and 6 raise and the others call,
            // so nine players over three streets give 27 actions. `ToList` keeps the loop valid if
            // an action changes the order.
            foreach (RoundPlayer next in round.playersInOrder.ToList())
                round.ApplyPlayerAction(game.GetPlayer(next.id)!, next.seatIndex % 3 == 0 ? BetOption.Raise : BetOption.Call, 400, game.ChangePlayerCash);
        }
        game.SaveSnapshot();
        Console.WriteLine("// snapshot text: " + (game.localRoomPlayer.ActiveGameState ?? "").Length + " characters, "
            + round.bets.Count + " bets");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Reset(new ManualClock());
        // A folder that was never created also ends here, since `DirectoryNotFoundException` is an
        // `IOException`; `UnauthorizedAccessException` still propagates.
        try { Directory.Delete(dataRoot, true); } catch (IOException) { }
    }

    /// <summary>Goal: under 100 µs.</summary>
    [Benchmark]
    public void SaveSnapshot() => game.SaveSnapshot();
}
