using System.Globalization;
using Engine;
using GameTests.Harness;
using GameTests.Startup;
using Platform.Realtime;

namespace GameTests.Tables;

/// <summary>
/// The table side of one harness device, inside its game process: what a test at a poker table reads and does
/// there, each a method run through <see cref="HarnessDevice.Run{T}"/> (the test side calls them through
/// <see cref="TableHarness"/>'s extensions). <see cref="Install"/> adds the device's <see cref="TablePlay"/>, the
/// work of every frame: the room's network clock on the harness's game clock, so every device agrees on times; the
/// local player's answer to each of his turns; the snapshot of each hand's end.
/// Results are numbers, texts and lists of them, so nothing of this process's types reaches the test.
/// </summary>
public static class TableAgent
{
    private static TablePlay? play;

    private static TablePlay Play => play ?? throw new InvalidOperationException("the table agent is not installed");

    private static Game? Table => EngineObject.FindObjectOfType<Game>();

    private static RealtimeClient Client => RealtimeNetwork.Client;

    /// <summary>The device as a table test needs it; before the first scene loads.</summary>
    public static void Install()
    {
        play = new TablePlay();
        // The tables here seat people: the rooms' spawn countdown adds no computer opponents unless a test
        // turns them on (Opponents before the first scene).
        PlayerPrefs.SetInt(AIGlobalState.EnabledPreferenceKey, 0);
    }

    public static void Start(string scene) => SceneManager.LoadScene(scene);

    /// <summary>Whether the local player answers each of his turns with a call (a check when nothing is to call), or with all his chips.</summary>
    public static void Autoplay(bool on, bool allIn = false)
    {
        Play.Autoplay = on;
        Play.AutoplayOption = allIn ? BetOption.AllIn : BetOption.Call;
    }

    /// <summary>A seeded stand-in player instead of the plain caller.</summary>
    public static void Policy(int seed) => Play.Policy = new System.Random(seed);

    /// <summary>The sit-and-go entry as the tournament screen makes it; a room loads the table. Whether it was sought.</summary>
    public static bool Tournament(string id, bool hard = false) =>
        TournamentNormalController.instance!.StartTournamentNormal(id, hard,
            () => new GameObject("Loader").AddComponent<GameLoader>().LoadGameUI(),
            (error, message) => Play.Log.Add("no tournament room: " + error + " - " + message));

    public static bool Daily(string id) =>
        TournamentDailyController.instance!.StartTournamentDaily(id,
            () => new GameObject("Loader").AddComponent<GameLoader>().LoadGameUI(),
            (error, message) => Play.Log.Add("no tournament room: " + error + " - " + message));

    public static string DailyState() =>
        string.Join(";", "soft=" + PlayerData.Soft.ToString(CultureInfo.InvariantCulture), "hard=" + PlayerData.Hard.ToString(CultureInfo.InvariantCulture),
            "played=" + TournamentDailyController.DailyPlayedToday, "room=" + PlayerData.RoomId);

    /// <summary>A normal tournament's progress and the wallet, as the profile holds them.</summary>
    public static string Progress(string id)
    {
        var t = GameData.Instance.definedTournamentsNormal.First(d => d.tournamentId == id);
        return string.Join(";", "soft=" + PlayerData.Soft.ToString(CultureInfo.InvariantCulture), "started=" + (t.isStarted ? 1 : 0),
            "round=" + t.round, "wins=" + t.totalWins, "roundsWon=" + PlayerData.TournamentRoundsWon, "room=" + PlayerData.RoomId,
            "saved=" + (PlayerData.PendingGroups.Count == 0 ? 1 : 0));
    }

    public static string Round() => Table?.currentRound.phase.ToString() ?? "";

    /// <summary>Every line this device logged that contains <paramref name="text"/>.</summary>
    public static string LogAll(string text) => string.Join("\n", Play.Log.Where(l => l.Contains(text, StringComparison.Ordinal)));

    /// <summary>The local player's automatic rebuy and top-off settings, both on or both off.</summary>
    public static void Refills(bool on)
    {
        PlayerData.AutoRebuyEnabled = on;
        PlayerData.AutoTopOffEnabled = on;
    }

    public static bool MyTurn() => Table != null && Table.WaitingForBettingPlayerId == Table.localPlayerId;

    /// <summary>The count and the characters of the snapshots this device published (once a frame at most).</summary>
    public static long[] Published() => new[] { Play.Published, Play.PublishedCharacters };

    /// <summary>"checksum text" of the first snapshot published once each hand had ended, by hand index.</summary>
    public static Dictionary<int, string> EndSnapshots() => new(Play.EndSnapshots);

    /// <summary>The "[Game] stacks after hand ..." lines.</summary>
    public static string Stacks() => string.Join("\n", Play.Log.Where(l => l.StartsWith("[Game] stacks after hand ", StringComparison.Ordinal)));

    public static double Now() => NetworkClock.Now;

    /// <summary>The menu is open with the profile loaded, signed in to the realtime service.</summary>
    public static bool InMenu() =>
        SceneManager.ActiveSceneName == MenuFirstIterationScene.Name && PlayerData.loaded
        && FirstMenuController.instance != null && Client.IsConnectedAndReady && !Client.OfflineMode;

    public static void Join(string room) =>
        Client.JoinOrCreateRoom(room, new RoomOptions
        {
            MaxPlayers = GameRules.maxTablePlayers,
            PublishUserId = true,
            CustomRoomProperties = MultiplayerPokerRoom.GetTableRoomProperties(GameData.Instance.definedTables.First(t => t.name == "1")),
        });

    public static bool InRoom() => Client.InRoom;

    public static bool OfflineMode() => Client.OfflineMode;

    public static bool Connected() => Client.IsConnected;

    /// <summary>The seat, its cash and the join time, as the matchmaker's claim leaves them; returns the join time.</summary>
    public static double Claim(int seat, long cash)
    {
        var room = new MultiplayerPokerRoom(Client.CurrentRoom);
        var id = Client.LocalPlayer.UserId!;
        room.SetPlayerIdForSeat(seat, id);
        room.SetPreviousIdForSeat(seat, id);
        room.SetPlayerCashForSeat(seat, cash);
        room.ApplyChanges();
        var me = MultiplayerPokerActor.GetLocal();
        me.RoomJoinTime = NetworkClock.Now;
        me.BuyIn = cash;
        me.ApplyChanges();
        return me.RoomJoinTime;
    }

    /// <summary>Back on the seat he left: the seat's id and his join time; the seat's cash stays as the room kept it.</summary>
    public static void Rejoin(int seat)
    {
        var room = new MultiplayerPokerRoom(Client.CurrentRoom);
        room.SetPlayerIdForSeat(seat, Client.LocalPlayer.UserId!);
        room.ApplyChanges();
        var me = MultiplayerPokerActor.GetLocal();
        me.RoomJoinTime = NetworkClock.Now;
        me.BuyIn = 1000;
        me.ApplyChanges();
    }

    /// <summary>A seat's cash, written by this device as the master books a departed player's winnings.</summary>
    public static void SeatCash(int seat, long cash)
    {
        var room = Table!.gameRoom!;
        room.SetPlayerCashForSeat(seat, cash);
        room.ApplyChanges();
    }

    public static string Wallet() => PlayerData.Soft.ToString(CultureInfo.InvariantCulture);

    public static string TableCash() => Table?.LocalPlayer?.cash.ToString(CultureInfo.InvariantCulture) ?? "";

    /// <summary>Opens the table as the loader does after a room was found.</summary>
    public static void OpenTable() => new GameObject("Loader").AddComponent<GameLoader>().LoadGameUI();

    /// <summary>"scene=...;phase=...;init=...;left=...;connectionPopup=...;master=..." (the scene alone away from a table).</summary>
    public static string State()
    {
        var game = Table;
        if (game == null) return "scene=" + SceneManager.ActiveSceneName;
        return "scene=" + SceneManager.ActiveSceneName + ";phase=" + game.gamePhase + ";init=" + (game.Initialized ? 1 : 0)
            + ";left=" + (game.willLeaveGame ? 1 : 0) + ";connectionPopup=" + (game.connectionFailPopup != null ? 1 : 0) + ";master=" + (Game.IsMaster ? 1 : 0);
    }

    public static bool Loader() => EngineObject.FindObjectOfType<GameLoader>() != null;

    public static string Phase() => Table?.gamePhase.ToString() ?? "";

    public static double UntilNext() => Table == null ? double.NaN : Table.TimeUntilNextRound;

    /// <summary>The "[Game] hand ..." lines, by hand index.</summary>
    public static Dictionary<int, string> Hands() =>
        Play.Log.Where(l => l.StartsWith("[Game] hand ", StringComparison.Ordinal))
            .ToDictionary(l => int.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture), l => l);

    /// <summary>How many lines this device logged that contain <paramref name="text"/>.</summary>
    public static int Count(string text) => Play.Log.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The last 80 lines this device logged.</summary>
    public static string Log() => string.Join("\n", Play.Log.TakeLast(80));

    /// <summary>The error lines this device logged.</summary>
    public static string Problems() => string.Join("\n", Play.Problems);

    /// <summary>Whether the rooms' spawn countdown seats computer opponents (before the first scene).</summary>
    public static void Opponents(bool on) => PlayerPrefs.SetInt(AIGlobalState.EnabledPreferenceKey, on ? 1 : 0);

    /// <summary>The player id on each seat of the room ("" where none).</summary>
    public static string[] Seats()
    {
        var room = Table!.gameRoom!;
        return Enumerable.Range(0, room.MaxSupportedPlayers).Select(n => room.GetPlayerIdForSeat(n) ?? "").ToArray();
    }

    /// <summary>"persona:seed" of a computer opponent's room record (none without one).</summary>
    public static string? Record(string id)
    {
        var info = Table!.gameRoom!.GetExtraInfo(id);
        return info == null ? null : info.personaId + ":" + info.seed.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"id:persona:seed" of each computer opponent played at the table.</summary>
    public static string[] AiPlayers() => Table!.aiPlayers.Select(a => a.id + ":" + a.persona?.id + ":" + a.RNGSeed).ToArray();

    public static void Leave() => Table?.LeaveGame();

    /// <summary>An "AddBet" as any member's client can put it on the wire, crafted or honest, straight through the table's view.</summary>
    public static void Send(int index, string playerId, int option, long raise) =>
        Table!.photonView!.Rpc("AddBet", RpcTarget.AllViaServer, index, playerId, option, raise);

    public static long Arrived() => Client.RemoteCallsArrived;

    public static string Id() => Client.LocalPlayer.UserId!;

    /// <summary>"hand,bet index,player" of the turn the loop waits for; empty between turns.</summary>
    public static string Turn()
    {
        var game = Table;
        if (game?.WaitingForBettingPlayerId == null) return "";
        return game.currentRound.roundIndex.ToString(CultureInfo.InvariantCulture) + "," + game.currentRound.nextBetIndex.ToString(CultureInfo.InvariantCulture)
            + "," + game.WaitingForBettingPlayerId;
    }

    /// <summary>Seconds left of the turn in play on the room's network clock (below 0 once it ran out).</summary>
    public static double TurnTimeLeft() => Table!.gameRoom!.BettingPlayerEndTime - NetworkClock.Now;

    /// <summary>"hand:player:option" of the logged bet at that index of the hand in play (or the one just ended).</summary>
    public static string BetAt(int at)
    {
        var round = Table!.currentRound;
        var bet = round.bets.FirstOrDefault(b => b.betIndex == at);
        return bet == null ? "" : round.roundIndex.ToString(CultureInfo.InvariantCulture) + ":" + bet.playerId + ":" + bet.chosenOption;
    }

    public static void SendParams(string json) => Table!.photonView!.Rpc("SetNextRoundParams", RpcTarget.AllViaServer, json);

    /// <summary>The offline table's room and settings: "offline=...;room=...;seat0=...;cash0=...;table=...;buyin=...;menu=...;waiting=...;local=...".</summary>
    public static string Offline()
    {
        var game = Table!;
        var room = game.gameRoom!;
        return string.Join(";", "offline=" + (Client.OfflineMode ? 1 : 0), "room=" + room.Name, "seat0=" + room.GetPlayerIdForSeat(0),
            "cash0=" + room.GetPlayerCashForSeat(0), "table=" + room.TableId, "buyin=" + game.table.buyIn,
            "menu=" + Global.menuSceneName, "waiting=" + (game.waitingForPlayersPopup != null ? 1 : 0),
            "local=" + game.LocalPlayer?.id);
    }

    /// <summary>The last changes of a player's table cash with their sources.</summary>
    public static string CashLog(string playerId)
    {
        var player = Table?.GetPlayer(playerId);
        return player == null ? "" : string.Join(" ", player.cashChanges.TakeLast(40).Select(c => c.source + ":" + c.delta.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The ids of the players the table plays on as missing, apart by commas.</summary>
    public static string Missing() => Table == null ? "" : string.Join(",", Table.players.Where(p => p.isMissing).Select(p => p.id));

    public static string Text(string id) => LocalizationManager.GetText(id);

    /// <summary>The bodies of the open popups, apart by commas.</summary>
    public static string Popups() => string.Join(",", GameDevice.OpenPopups().Select(p => p.bodyDisplay?.text ?? ""));

    /// <summary>The first popup's first button, pressed as a player presses it; whether there was one to press.</summary>
    public static bool PressPopup()
    {
        var popup = GameDevice.OpenPopups().FirstOrDefault();
        if (popup == null || !popup.IsActive() || popup.buttonListParent == null) return false;
        var button = popup.buttonListParent.GameObject.GetComponentsInChildren<PopupButton>(includeInactive: true)
            .FirstOrDefault(b => b.buttonIndex == 0)?.GetComponent<Engine.UI.Button>();
        return button != null && button.Press();
    }

    /// <summary>Presses that button of the open popup whose body is the text <paramref name="textId"/>, as a player does.</summary>
    public static bool Answer(string textId, int index)
    {
        var body = LocalizationManager.GetText(textId);
        var popup = GameDevice.OpenPopups().FirstOrDefault(p => p.IsActive() && p.bodyDisplay?.text == body && p.buttonListParent != null);
        var button = popup?.buttonListParent!.GameObject.GetComponentsInChildren<PopupButton>(includeInactive: true)
            .FirstOrDefault(b => b.buttonIndex == index)?.GetComponent<Engine.UI.Button>();
        return button != null && button.Press();
    }

    /// <summary>The connection drops without a goodbye, as a lost network drops it.</summary>
    public static void Cut() => Client.SimulateConnectionLoss();
}

/// <summary>
/// The work of every frame on a table test's device: before it, the room's network clock pinned on the harness's
/// game clock (the realtime sign-in installs the service's); after it, the local player's answer to his turn and
/// the snapshot of a hand's end. Also this device's own log, for the test to read.
/// </summary>
public sealed class TablePlay
{
    private readonly Func<double> networkClock = () => 1000 + Runtime.Clock.Seconds;
    private (int hand, int bet) lastAutoplayed = (-1, -1);
    private (BetOption option, bool late, bool idle) decided;
    private int lastTippedAfter = -1;
    private string? lastPublished;

    public TablePlay()
    {
        Engine.Debug.LogReceived += (type, text) =>
        {
            Log.Add(text);
            if (type >= LogType.Error) Problems.Add(type + ": " + text);
        };
        DeviceAgent.FrameStarting += PinClock;
        DeviceAgent.FrameEnded += () =>
        {
            Play();
            KeepEndSnapshot();
        };
    }

    public List<string> Log { get; } = new();

    public List<string> Problems { get; } = new();

    /// <summary>Whether the local player answers each of his turns himself.</summary>
    public bool Autoplay { get; set; } = true;

    /// <summary>The answer of each turn: a call, or all his chips.</summary>
    public BetOption AutoplayOption { get; set; } = BetOption.Call;

    /// <summary>A seeded stand-in player instead of the plain caller (none: the caller).</summary>
    public System.Random? Policy { get; set; }

    /// <summary>The first snapshot published once each hand had ended: "checksum text" by hand index.</summary>
    public SortedDictionary<int, string> EndSnapshots { get; } = new();

    /// <summary>Snapshots this device published, and their characters.</summary>
    public long Published { get; private set; }

    public long PublishedCharacters { get; private set; }

    private static Game? Table => EngineObject.FindObjectOfType<Game>();

    private void PinClock()
    {
        if (NetworkClock.Source != networkClock && Global.initialized) NetworkClock.Source = networkClock;
    }

    /// <summary>
    /// The local player's action, once per turn, as the action bar would send it: a call, or with a policy a
    /// seeded choice of fold, call, raise or all-in, sometimes sent in the turn's last 100 ms and sometimes never
    /// (the turn runs out); with a policy he also tips now and then between hands.
    /// </summary>
    private void Play()
    {
        var game = Table;
        if (!Autoplay || game == null) return;
        var round = game.currentRound;
        if (Policy != null && round.phase == RoundPhase.End && round.roundIndex != lastTippedAfter)
        {
            lastTippedAfter = round.roundIndex;
            if (Policy.NextDouble() < 0.08) game.Tip();
        }
        if (game.WaitingForBettingPlayerId != game.localPlayerId) return;
        var turn = (round.roundIndex, round.nextBetIndex);
        if (turn != lastAutoplayed)
        {
            lastAutoplayed = turn;
            decided = Decide();
        }
        if (decided.idle || (decided.late && game.RemainingBetTime > 0.1)) return;
        decided.idle = true;
        game.AddBet(game.localPlayerId, decided.option, decided.option == BetOption.Raise ? game.CurrentBlindValue : 0);
    }

    private (BetOption option, bool late, bool idle) Decide()
    {
        if (Policy == null) return (AutoplayOption, false, false);
        double r = Policy.NextDouble();
        bool late = Policy.NextDouble() < 0.05;
        if (r < 0.03) return (BetOption.Call, false, true);
        if (r < 0.15) return (BetOption.Fold, late, false);
        if (r < 0.30) return (BetOption.Raise, late, false);
        if (r < 0.33) return (BetOption.AllIn, late, false);
        return (BetOption.Call, late, false);
    }

    private void KeepEndSnapshot()
    {
        var saved = Table?.lastSavedSnapshot;
        if (saved is { text: { } text } && !ReferenceEquals(text, lastPublished))
        {
            lastPublished = text;
            Published++;
            PublishedCharacters += text.Length;
        }
        if (saved is { phase: RoundPhase.End } s && !EndSnapshots.ContainsKey(s.hand))
            EndSnapshots[s.hand] = s.checksum.ToString(CultureInfo.InvariantCulture) + " " + s.text;
    }
}
