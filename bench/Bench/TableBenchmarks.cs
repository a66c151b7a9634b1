using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Platform.Realtime;

/// <summary>
/// The table controller on an offline nine-seat room: the full reconciliation of players with the room (cash from
/// the room included) with the local player and four computer opponents, and one engine frame while the hand loop
/// waits for the next hand's start (the heartbeat is not running, so the frame is the loop's alone).
/// </summary>
[MemoryDiagnoser]
public class TableBenchmarks
{
    private Game game = null!;
    private string dataRoot = "";

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset(new ManualClock());
        dataRoot = Path.Combine(Path.GetTempPath(), "table-bench-" + Guid.NewGuid().ToString("N"));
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
        room.TableBuyin = 1000;
        room.SetPlayerIdForSeat(0, "Local_Player");
        room.SetPlayerCashForSeat(0, 1000);
        for (int n = 1; n <= 4; n++)
        {
            room.SetPlayerIdForSeat(n * 2, "AI_" + n);
            room.SetPlayerCashForSeat(n * 2, 1000 + n);
        }
        // Between hands: the room announces hand 5 far ahead, the table last played hand 4.
        room.ActiveGamePhase = GamePhase.Playing;
        room.NextRoundIndex = 5;
        room.NextRoundStartTime = 1e9;
        room.ApplyChanges();
        game.currentRound.roundIndex = 4;
        game.RefreshPlayers(true);
        game.mainLoopCoroutine = game.StartCoroutine(game.MainGameLoop(true));
        for (int i = 0; i < 10; i++) Runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Reset(new ManualClock());
        try { Directory.Delete(dataRoot, true); } catch (IOException) { }
    }

    /// <summary>Goal: under 50 µs.</summary>
    [Benchmark]
    public void RefreshPlayersWithCash() => game.RefreshPlayers(true);

    /// <summary>Goal: 0 bytes allocated.</summary>
    [Benchmark]
    public void FrameWaitingForTheNextHand() => Runtime.Step(1f / 60f);
}
