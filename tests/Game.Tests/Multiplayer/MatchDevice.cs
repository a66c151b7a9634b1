using System.Globalization;
using Engine;
using Platform.Realtime;

namespace GameTests.Multiplayer;

/// <summary>
/// One device of a matchmaking test, meant to run inside a <see cref="Startup.GameProcess"/> of its own: its own
/// engine world on the test's one hand-driven clock, its own realtime client signed in through the keeper, and the
/// matchmaker. The test talks to it through these static methods (values of shared types only).
/// </summary>
public static class MatchDevice
{
    sealed class SharedClock(Func<double> now) : IClock
    {
        public double Seconds => now();
    }

    public static readonly List<string> results = new();
    static readonly System.Collections.Concurrent.ConcurrentQueue<Action> inbox = new();
    static bool holding;
    static GameData? config;

    /// <summary>The tables every device knows: nine seats, six seats, and one whose name holds a quote.</summary>
    public static List<Table> Tables() => new()
    {
        new Table("t9", 50, 1000) { buyInMax = 5000, playersMax = 9 },
        new Table("t6", 50, 1000) { buyInMax = 5000, playersMax = 6 },
        new Table("the \"big\" one", 100, 2000) { buyInMax = 9000, playersMax = 10 },
        new Table("fast", 50, 1000) { buyInMax = 5000, speed = Table.Speed.Fast },
    };

    public static void Open(string realtimeAddress, string account, Func<double> clock, string appId, string dataRoot)
    {
        Runtime.Reset(new SharedClock(clock));
        Device.DataRoot = dataRoot;
        Engine.Debug.ConsoleEnabled = false;
        config = new GameObject("config").AddComponent<GameData>();
        config.definedTables = Tables();
        config.definedTournamentsDaily = new List<TournamentDaily> { new() { tournamentId = "d1", tableId = "t6", time = 300 } };
        var sng = new TournamentNormal { tournamentId = "s1" };
        sng.tournamentNormalRounds.Add(new TournamentNormalRound { tableName = "t9", time = 200 });
        sng.tournamentNormalRounds.Add(new TournamentNormalRound { tableName = "t6", time = 200 });
        config.definedTournamentsNormal = new List<TournamentNormal> { sng };
        ProfileConfig.source = () => config;
        RealtimeNetwork.Client = new RealtimeClient(inbox.Enqueue) { ServerAddress = realtimeAddress, NickName = account };
        PhotonPlayerStateKeeper.photonAppId = appId;
        PhotonPlayerStateKeeper.accountId = () => account;
        PhotonPlayerStateKeeper.requestToken = (_, onToken, _) => onToken("token-" + account);
        PhotonPlayerStateKeeper.Instance!.LoginSuccess();
        _ = Matchmaker.Instance;
    }

    /// <summary>One frame; what the service sent meanwhile reaches it unless held.</summary>
    public static void Frame()
    {
        if (!holding)
            while (inbox.TryDequeue(out var work)) Runtime.Post(work);
        Runtime.Tick();
    }

    public static bool Ready => RealtimeNetwork.Client.IsConnectedAndReady;

    public static bool IsReady() => Ready;

    public static string AppIdUsed() => RealtimeNetwork.Client.AppId;

    static void Success() => results.Add("success");

    static void Failure(MatchmakingError error, string message) => results.Add(error + ": " + message);

    public static void FindTable(string table, long buyIn, string room, bool reconnect) =>
        Matchmaker.Instance!.FindNormalGame(Success, Failure, table, buyIn, room, reconnect);

    public static void PlayNow() => Matchmaker.Instance!.FindNormalGame(Success, Failure);

    public static void Stop() => Matchmaker.Instance!.StopFinding();

    /// <summary>The service's joined-room notification once more, as a client may repeat it.</summary>
    public static void RepeatJoinedRoom() => Matchmaker.Instance!.punEventDispatcher!.OnJoinedRoom();

    public static string[] LocalPlayerKeys() => RealtimeNetwork.Client.LocalPlayer.CustomProperties.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    public static string[] Results() => results.ToArray();

    public static string[] History() => Matchmaker.Instance!.history.ToArray();

    public static bool Working() => Matchmaker.Instance!.IsWorking;

    public static string Account() => RealtimeNetwork.Client.LocalPlayer.UserId ?? "";

    /// <summary>"" when in no room; else the room's name.</summary>
    public static string RoomName() => RealtimeNetwork.Client.CurrentRoom?.Name ?? "";

    public static int RoomMaxPlayers() => RealtimeNetwork.Client.CurrentRoom?.MaxPlayers ?? 0;

    /// <summary>The room's seat keys as this device's copy holds them: seat number to "seat_" value.</summary>
    public static Dictionary<int, string> Seats()
    {
        var seats = new Dictionary<int, string>();
        var room = new MultiplayerPokerRoom(RealtimeNetwork.Client.CurrentRoom);
        if (!room.IsValid) return seats;
        for (int n = 0; n < GameRules.maxTablePositions; n++)
        {
            var id = room.GetPlayerIdForSeat(n);
            if (!string.IsNullOrEmpty(id)) seats[n] = id;
        }
        return seats;
    }

    public static long MySeatCash()
    {
        var room = new MultiplayerPokerRoom(RealtimeNetwork.Client.CurrentRoom);
        int seat = room.GetPlayerSeat(Account());
        return seat < 0 ? -1 : room.GetPlayerCashForSeat(seat);
    }

    public static string RoomProperty(string key) =>
        RealtimeNetwork.Client.CurrentRoom?.CustomProperties.TryGetValue(key, out var value) == true
            ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "" : "<absent>";

    public static void WriteRoom(string key, string value)
    {
        var room = RealtimeNetwork.Client.CurrentRoom!;
        room.SetCustomProperties(new PropertyTable { [key] = value });
    }

    public static void SetSeatCash(long cash)
    {
        var room = new MultiplayerPokerRoom(RealtimeNetwork.Client.CurrentRoom);
        room.SetPlayerCashForSeat(room.GetPlayerSeat(Account()), cash);
        room.ApplyChanges();
    }

    public static void Leave() => RealtimeNetwork.Client.LeaveRoom();

    public static void SetOffline()
    {
        RealtimeNetwork.Client.Disconnect();
    }

    public static string State() => RealtimeNetwork.Client.State.ToString();

    public static void GoOfflineMode() => RealtimeNetwork.Client.OfflineMode = true;

    /// <summary>While set, nothing the service sends reaches this device's frames; it arrives, in order, once cleared.</summary>
    public static void HoldReplies(bool hold) => holding = hold;

    public static void Quit()
    {
        if (RealtimeNetwork.HasClient) RealtimeNetwork.Client.Disconnect();
        Runtime.Quit();
    }
}
