using Engine;
using Nalto.GoogleDriveAccess;
using Platform.Realtime;
using GameTests.Framework;
using K = MultiplayerPropertyKeys;

namespace GameTests.Tables;

/// <summary>
/// A table controller on an offline room of its own, its start sequence not run: the tests set the room's
/// properties and call the table's operations directly. The offline device is always the room's master.
/// </summary>
public sealed class OfflineTable : GameTestBase
{
    public readonly Game game;
    public readonly MultiplayerPokerRoom room;
    public readonly RealtimeClient client;
    public readonly List<string> Warnings = new();
    public readonly FakeChips chips = new();

    public OfflineTable()
    {
        MultiplayerRoomMonitor.ResetForTests();
        // The packaged configuration, loaded as the game has it before any table opens.
        TSVManager.ResetForTests();
        TSVManager.externalTSVPath = null;
        _ = GameData.Instance;
        client = new RealtimeClient();
        RealtimeNetwork.Client = client;
        client.OfflineMode = true;
        Assert.True(client.JoinOrCreateRoom(Game.OfflineRoomName, new RoomOptions { MaxPlayers = 9, PublishUserId = true }));
        client.LocalPlayer.OverrideUserId("Local_Player");
        var go = new GameObject("Game");
        go.AddComponent<RealtimeView>();
        game = go.AddComponent<Game>();
        game.Enabled = false;
        room = new MultiplayerPokerRoom(client.CurrentRoom);
        game.gameRoom = room;
        game.localRoomPlayer = MultiplayerPokerActor.GetLocal();
        game.currentSceneName = TableScene.Name;
        game.Initialized = true;
        room.TableBuyin = 1000;
        room.ApplyChanges();
        var local = MultiplayerPokerActor.GetLocal();
        local.BuyIn = 1000;
        local.ApplyChanges();
        ProfileChips.Current = chips;
        Engine.Debug.LogReceived += OnWarning;
    }

    void OnWarning(LogType type, string text)
    {
        if (type == LogType.Warning) Warnings.Add(text);
    }

    /// <summary>Writes seat n's id and cash to the room (none leaves the cash as it is).</summary>
    public void Seat(int n, string id, long? cash = null)
    {
        room.SetPlayerIdForSeat(n, id);
        if (cash != null) room.SetPlayerCashForSeat(n, cash.Value);
        room.ApplyChanges();
    }

    public void Set(string key, object? value)
    {
        client.CurrentRoom!.SetCustomProperties(new PropertyTable { [key] = value });
    }

    /// <summary>Seats stay as written: no purge of humans without a device in the room.</summary>
    public void Lock(bool locked) => Set(K.PlayersLocked, locked);

    /// <summary>The local player's published scene and seed.</summary>
    public void LocalReady(string? scene, int seed)
    {
        var local = MultiplayerPokerActor.GetLocal();
        local.CurrentScene = scene;
        local.Seed = seed;
        local.ApplyChanges();
    }

    /// <summary>Creates hand <paramref name="index"/> of these players from round parameters, as every device does.</summary>
    public GameRound Hand(int index, params string[] ids)
    {
        game.nextRoundParams = new RoundCreationParams { index = index, seed = 1234 + index, dealerSeatIndex = 0, players = ids, lastRoundPlayers = Array.Empty<string>() };
        Assert.True(game.CreateNextRound());
        game.currentRound.phase = RoundPhase.PreFlopBet;
        // The room names the hand in play until the master announces the next one.
        Announce(index);
        return game.currentRound;
    }

    /// <summary>The master's announcement of the next hand, after which cash may be synchronised.</summary>
    public void Announce(int index)
    {
        room.NextRoundIndex = index;
        room.ApplyChanges();
    }

    /// <summary>Error lines matching the pattern are expected in this test.</summary>
    public void Allow(string pattern) => AllowErrors(pattern);

    public GamePlayer Player(string id) => game.GetPlayer(id) ?? throw new Xunit.Sdk.XunitException(id + " is not at the table");

    public override void Dispose()
    {
        Engine.Debug.LogReceived -= OnWarning;
        ProfileChips.Current = null;
        MultiplayerRoomMonitor.ResetForTests();
        TSVManager.ResetForTests();
        RealtimeNetwork.Client = new RealtimeClient();
        base.Dispose();
    }

    /// <summary>The wallet as the table sees it: every change recorded, a fixed bonus factor.</summary>
    public sealed class FakeChips : IProfileChips
    {
        public readonly List<long> changes = new();
        public float? bonus = 1.5f;
        public float? GetGlobalChipWinningBonus() => bonus;
        public void ChangeSoft(long cashDelta) => changes.Add(cashDelta);
    }
}
