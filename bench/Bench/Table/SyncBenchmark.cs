extern alias TableTests;
using System.Diagnostics;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Nalto.GoogleDriveAccess;
using Platform.Realtime;
using TableTests::GameTests.Multiplayer;
using K = MultiplayerPropertyKeys;

/// <summary>
/// A device rebuilding its table from the others' snapshots: nine people seated on a room of a loopback host, the
/// eight others publishing the snapshot of a hand late on the river (40 logged bets, each street with a raise and a
/// raise over it, the river waiting for its last player). One operation is <c>SyncAndStartGame</c>, then frames
/// until the replay reaches the turn it has to wait for. Goals: under 5 ms of CPU, and at most one frame per logged
/// turn (the setup prints the frames the replay took).
/// </summary>
[MemoryDiagnoser]
public class SyncAndStartGameBenchmark
{
    const int HandIndex = 12;
    const int LoggedBets = 40;

    MultiplayerTestHost host = null!;
    readonly List<RealtimeClient> members = new();
    RealtimeClient me = null!;
    Game game = null!;
    string dataRoot = "";

    /// <summary>Frames the last operation took to reach the waited-for turn.</summary>
    public int LastFrames { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset(new ManualClock());
        dataRoot = Path.Combine(Path.GetTempPath(), "sync-bench-" + Guid.NewGuid().ToString("N"));
        Device.DataRoot = dataRoot;
        Engine.Debug.ConsoleEnabled = false;
        var warnings = new List<string>();
        Engine.Debug.LogReceived += (type, text) =>
        {
            if (type >= LogType.Warning) warnings.Add(text);
        };
        TSVManager.ResetForTests();
        TSVManager.externalTSVPath = null;
        var tableDefinition = GameData.Instance.definedTables.First(t => t.name == "1");
        host = MultiplayerTestHost.StartAsync().GetAwaiter().GetResult();
        string roomName = "sync-bench-" + Guid.NewGuid().ToString("N");

        // m0 creates the room and is its master; "me" is the device that rebuilds its table.
        var ids = new[] { "m0", "m1", "m2", "m3", "me", "m4", "m5", "m6", "m7" };
        foreach (var id in ids)
        {
            var client = host.Connect(id);
            if (id == "me") me = client;
            else members.Add(client);
            bool sent = id == "m0"
                ? client.CreateRoom(roomName, new RoomOptions { MaxPlayers = 9, PublishUserId = true, CustomRoomProperties = MultiplayerPokerRoom.GetTableRoomProperties(tableDefinition) })
                : client.JoinRoom(roomName);
            if (!sent || !Pump.Until(() => client.InRoom)) throw new InvalidOperationException(id + " did not reach the room");
        }
        RealtimeNetwork.Client = me;
        var masterRoom = new MultiplayerPokerRoom(members[0].CurrentRoom);
        for (int seat = 0; seat < ids.Length; seat++)
        {
            masterRoom.SetPlayerIdForSeat(seat, ids[seat]);
            masterRoom.SetPreviousIdForSeat(seat, ids[seat]);
            masterRoom.SetPlayerCashForSeat(seat, 100_000);
        }
        masterRoom.NextRoundIndex = HandIndex;
        masterRoom.ActiveGamePhase = GamePhase.Playing;
        masterRoom.ApplyChanges();

        var go = new GameObject("Game");
        go.AddComponent<RealtimeView>();
        game = go.AddComponent<Game>();
        game.Enabled = false;
        game.gameRoom = new MultiplayerPokerRoom(me.CurrentRoom);
        game.localRoomPlayer = MultiplayerPokerActor.GetLocal();
        game.localPlayerId = "me";
        game.currentSceneName = TableScene.Name;
        game.RefreshTable(tableDefinition.name);
        game.Initialized = true;

        var (text, nextPlayer) = HandLateOnTheRiver(ids, game.CurrentBlindValue);
        long checksum = GameSnapshot.GetChecksum(text);
        foreach (var member in members)
            member.LocalPlayer.SetCustomProperties(new PropertyTable { [K.ActiveGameState] = text, [K.ActiveGameStateChecksum] = checksum });
        // The master's turn: the room waits for the river's last player at the next bet index.
        masterRoom.BettingPlayerId = nextPlayer;
        masterRoom.ExpectedBetIndex = LoggedBets;
        masterRoom.BettingPlayerEndTime = 1e9;
        masterRoom.ApplyChanges();
        var view = game.gameRoom;
        if (!Pump.Until(() => view.ExpectedBetIndex == LoggedBets && view.players.Count(a => a.ActiveGameStateChecksum == checksum) == members.Count))
            throw new InvalidOperationException("the members' snapshots did not arrive");

        Sync();
        Console.WriteLine("// snapshot text " + text.Length + " characters, " + LoggedBets + " logged bets; the replay took " + LastFrames
            + " frames and waits for " + game.WaitingForBettingPlayerId + " at bet " + game.currentRound.nextBetIndex);
        if (game.WaitingForBettingPlayerId != nextPlayer || game.currentRound.nextBetIndex != LoggedBets || warnings.Count > 0)
            throw new InvalidOperationException("the replay did not reach the river's last turn: " + string.Join("\n", warnings));
    }

    /// <summary>
    /// The snapshot text of a hand of nine, played as the table's betting loop plays it: on each street the first
    /// player to act raises, the next raises again and everybody else calls, until <see cref="LoggedBets"/> bets
    /// are logged. Also gives the player whose turn comes next.
    /// </summary>
    static (string text, string next) HandLateOnTheRiver(string[] ids, long blind)
    {
        var players = ids.Select((id, seat) =>
        {
            var p = new GamePlayer { id = id, seatIndex = seat };
            p.SetInitialCash(100_000);
            return p;
        }).ToList();
        GamePlayer Player(string id) => players.First(p => p.id == id);
        var round = new GameRound();
        round.Setup(HandIndex, players, 3, ids.ToList());
        round.deck.SetRNGState(987654, 0);
        round.phase = RoundPhase.Start;
        round.PostBlinds(blind, Player, static (p, d, s, b) => p.cash += d);
        round.DealInitialCards();
        foreach (var phase in new[] { RoundPhase.PreFlopBet, RoundPhase.PreTurnBet, RoundPhase.PreRiverBet, RoundPhase.PostRiverBet })
        {
            round.phase = phase;
            round.bettingRoundIndex = 0;
            round.RefreshPlayerOrder();
            var order = round.playersInOrder;
            int acted = 0;
            for (int i = 0; !round.IsBettingRoundFinished(phase, round.bettingRoundIndex); i = (i + 1) % order.Count)
            {
                var id = order[i].id;
                if (round.HasPlayerFinishedBetting(id, phase, round.bettingRoundIndex)) continue;
                if (round.nextBetIndex == LoggedBets)
                {
                    var snapshot = new GameSnapshot
                    {
                        gamePhase = GamePhase.Playing,
                        players = players.Select(p => new PlayerSnapshot { id = p.id, seatIndex = p.seatIndex, moneys = p.cash }).ToArray(),
                        ais = [],
                        roundSnapshot = round.ToRoundSnapshot(),
                    };
                    return (snapshot.SerializeToJson(), id);
                }
                bool raise = phase != RoundPhase.PostRiverBet && acted < 2;
                round.ApplyPlayerAction(Player(id), raise ? BetOption.Raise : BetOption.Call, blind, static (p, d, s, b) => p.cash += d);
                acted++;
            }
        }
        throw new InvalidOperationException("the hand ended before " + LoggedBets + " bets");
    }

    void Sync()
    {
        game.SyncAndStartGame();
        int frames = 0;
        while (game.FastForwarding)
        {
            if (++frames > 10 * LoggedBets) throw new InvalidOperationException("the replay did not end: " + game.currentRound.nextBetIndex);
            Runtime.Tick();
        }
        LastFrames = frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var member in members) member.Disconnect();
        me.Disconnect();
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Runtime.Reset(new ManualClock());
        try { Directory.Delete(dataRoot, true); } catch (IOException) { }
    }

    /// <summary>Goal: under 5 ms of CPU, at most one frame per logged turn.</summary>
    [Benchmark]
    public int SyncAndStartGame()
    {
        Sync();
        return LastFrames;
    }
}
