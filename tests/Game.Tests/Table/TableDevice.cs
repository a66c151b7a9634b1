using System.Globalization;
using Engine;
using Platform.Realtime;
using GameTests.Startup;

namespace GameTests.Tables;

/// <summary>
/// The game on one device inside a <see cref="TableProcess"/>, driven by commands from the test: its frames run
/// on the test's shared clock, which is also the room's network clock, so every device agrees on times.
/// Commands and answers are plain texts, so nothing of this load context's types reaches the test.
/// </summary>
public sealed class TableDevice
{
    readonly Func<double> clock;
    readonly Func<double> networkClock;
    readonly List<string> log = new();
    readonly List<string> problems = new();

    /// <summary>Whether the local player answers each of his turns with a call (a check when nothing is to call).</summary>
    bool autoplay = true;

    /// <summary>The answer of each turn: a call, or all his chips ("autoplay" "allin").</summary>
    BetOption autoplayOption = BetOption.Call;
    (int hand, int bet) lastAutoplayed = (-1, -1);

    sealed class SharedClock : IClock
    {
        readonly Func<double> read;
        public SharedClock(Func<double> read) => this.read = read;
        public double Seconds => read();
    }

    /// <summary>Entry from the test's load context: starts the device and returns its command channel.</summary>
    public static Func<string, string?, string?> Create(string hostUrl, string dataRoot, string debugId, Func<double> clock)
    {
        var device = new TableDevice(hostUrl, dataRoot, debugId, clock);
        return device.Command;
    }

    TableDevice(string hostUrl, string dataRoot, string debugId, Func<double> clock)
    {
        this.clock = clock;
        networkClock = () => 1000 + clock();
        Runtime.Reset(new SharedClock(clock));
        Device.DataRoot = dataRoot;
        Application.CommandLineArgs = new[] { "Poker", "-debugid", debugId };
        Device.SetDebugSuffix(DebugIdHelper.DebugId);
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Engine.Debug.ConsoleEnabled = false;
        Engine.Debug.LogReceived += (type, text) =>
        {
            log.Add(text);
            if (type >= LogType.Error) problems.Add(type + ": " + text);
        };
        GameDevice.PointAt(new Uri(hostUrl));
        GameStartup.RegisterScenes();
        // The tables here seat people: the rooms' spawn countdown adds no computer opponents unless a test
        // turns it on ("opponents" before "start").
        PlayerPrefs.SetInt(AIGlobalState.EnabledPreferenceKey, 0);
    }

    /// <summary>A seeded stand-in player instead of the plain caller (none: the caller).</summary>
    System.Random? policy;
    (BetOption option, bool late, bool idle) decided;
    int lastTippedAfter = -1;

    /// <summary>
    /// The local player's action, once per turn, as the action bar would send it: a call, or with a policy a
    /// seeded choice of fold, call, raise or all-in, sometimes sent in the turn's last 100 ms and sometimes never
    /// (the turn runs out); with a policy he also tips now and then between hands.
    /// </summary>
    void Autoplay()
    {
        var game = Table;
        if (!autoplay || game == null) return;
        var round = game.currentRound;
        if (policy != null && round.phase == RoundPhase.End && round.roundIndex != lastTippedAfter)
        {
            lastTippedAfter = round.roundIndex;
            if (policy.NextDouble() < 0.08) game.Tip();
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

    (BetOption option, bool late, bool idle) Decide()
    {
        if (policy == null) return (autoplayOption, false, false);
        double r = policy.NextDouble();
        bool late = policy.NextDouble() < 0.05;
        if (r < 0.03) return (BetOption.Call, false, true);
        if (r < 0.15) return (BetOption.Fold, late, false);
        if (r < 0.30) return (BetOption.Raise, late, false);
        if (r < 0.33) return (BetOption.AllIn, late, false);
        return (BetOption.Call, late, false);
    }

    /// <summary>The first snapshot published once each hand had ended: "checksum text" by hand index.</summary>
    readonly SortedDictionary<int, string> endSnapshots = new();

    /// <summary>Snapshots this device published, and their characters.</summary>
    long published, publishedCharacters;
    string? lastPublished;

    void KeepEndSnapshot()
    {
        var saved = Table?.lastSavedSnapshot;
        if (saved is { text: { } text } && !ReferenceEquals(text, lastPublished))
        {
            lastPublished = text;
            published++;
            publishedCharacters += text.Length;
        }
        if (saved is { phase: RoundPhase.End } s && !endSnapshots.ContainsKey(s.hand))
            endSnapshots[s.hand] = s.checksum.ToString(CultureInfo.InvariantCulture) + " " + s.text;
    }

    static Game? Table => EngineObject.FindObjectOfType<Game>();

    static RealtimeClient Client => RealtimeNetwork.Client;

    static string N(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    string? Command(string name, string? arg)
    {
        switch (name)
        {
            case "start":
                SceneManager.LoadScene(arg ?? GameStartup.FirstScene);
                return null;
            case "frame":
                // The realtime sign-in installs the service's clock; the devices of a test share the test's.
                if (NetworkClock.Source != networkClock && Global.initialized) NetworkClock.Source = networkClock;
                Runtime.Tick();
                Autoplay();
                KeepEndSnapshot();
                return null;
            case "autoplay":
                autoplay = arg is "1" or "allin";
                autoplayOption = arg == "allin" ? BetOption.AllIn : BetOption.Call;
                return null;
            case "tournament":
            {
                // "id" or "id,hard": the sit-and-go entry as the tournament screen makes it; a room loads the table.
                var parts = arg!.Split(',');
                bool sought = TournamentNormalController.instance!.StartTournamentNormal(parts[0], parts.Length > 1 && parts[1] == "hard",
                    () => new GameObject("Loader").AddComponent<GameLoader>().LoadGameUI(),
                    (error, message) => log.Add("no tournament room: " + error + " - " + message));
                return sought ? "1" : "0";
            }
            case "daily":
                return TournamentDailyController.instance!.StartTournamentDaily(arg!,
                    () => new GameObject("Loader").AddComponent<GameLoader>().LoadGameUI(),
                    (error, message) => log.Add("no tournament room: " + error + " - " + message)) ? "1" : "0";
            case "dailyState":
                return string.Join(";", "soft=" + PlayerData.Soft.ToString(CultureInfo.InvariantCulture), "hard=" + PlayerData.Hard.ToString(CultureInfo.InvariantCulture),
                    "played=" + TournamentDailyController.DailyPlayedToday, "room=" + PlayerData.RoomId);
            case "progress":
            {
                // A normal tournament's progress and the wallet, as the profile holds them.
                var t = GameData.Instance.definedTournamentsNormal.First(d => d.tournamentId == arg);
                return string.Join(";", "soft=" + PlayerData.Soft.ToString(CultureInfo.InvariantCulture), "started=" + (t.isStarted ? 1 : 0),
                    "round=" + t.round, "wins=" + t.totalWins, "roundsWon=" + PlayerData.TournamentRoundsWon, "room=" + PlayerData.RoomId,
                    "saved=" + (PlayerData.PendingGroups.Count == 0 ? 1 : 0));
            }
            case "policy":
                policy = new System.Random(int.Parse(arg!, CultureInfo.InvariantCulture));
                return null;
            case "round":
                return Table?.currentRound.phase.ToString() ?? "";
            case "log-all":
                return string.Join("\n", log.Where(l => l.Contains(arg!, StringComparison.Ordinal)));
            case "refills":
                // The local player's automatic rebuy and top-off settings, both "1" or both "0".
                PlayerData.AutoRebuyEnabled = arg == "1";
                PlayerData.AutoTopOffEnabled = arg == "1";
                return null;
            case "myTurn":
                return Table != null && Table.WaitingForBettingPlayerId == Table.localPlayerId ? "1" : "0";
            case "published":
                // "count,characters" of the snapshots this device published (once a frame at most).
                return published.ToString(CultureInfo.InvariantCulture) + "," + publishedCharacters.ToString(CultureInfo.InvariantCulture);
            case "endSnapshots":
                // "hand checksum text" for every hand this device saw to its end, apart by the record separator.
                return string.Join("\u001e", endSnapshots.Select(e => e.Key.ToString(CultureInfo.InvariantCulture) + " " + e.Value));
            case "stacks":
                return string.Join("\n", log.Where(l => l.StartsWith("[Game] stacks after hand ", StringComparison.Ordinal)));
            case "now":
                return N(NetworkClock.Now);
            case "menu":
                return SceneManager.ActiveSceneName == MenuFirstIterationScene.Name && PlayerData.loaded
                    && FirstMenuController.instance != null && Client.IsConnectedAndReady && !Client.OfflineMode ? "1" : "0";
            case "join":
                Client.JoinOrCreateRoom(arg!, new RoomOptions
                {
                    MaxPlayers = GameRules.maxTablePlayers,
                    PublishUserId = true,
                    CustomRoomProperties = MultiplayerPokerRoom.GetTableRoomProperties(GameData.Instance.definedTables.First(t => t.name == "1")),
                });
                return null;
            case "inRoom":
                return Client.InRoom ? "1" : "0";
            case "offlineMode":
                return Client.OfflineMode ? "1" : "0";
            case "connected":
                return Client.IsConnected ? "1" : "0";
            case "claim":
            {
                // "seat,cash": the seat, its cash and the join time, as the matchmaker's claim leaves them.
                var parts = arg!.Split(',');
                int seat = int.Parse(parts[0], CultureInfo.InvariantCulture);
                long cash = long.Parse(parts[1], CultureInfo.InvariantCulture);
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
                return N(me.RoomJoinTime);
            }
            case "rejoin":
            {
                // Back on the seat he left: the seat's id and his join time; the seat's cash stays as the room kept it.
                int seat = int.Parse(arg!, CultureInfo.InvariantCulture);
                var room = new MultiplayerPokerRoom(Client.CurrentRoom);
                room.SetPlayerIdForSeat(seat, Client.LocalPlayer.UserId!);
                room.ApplyChanges();
                var me = MultiplayerPokerActor.GetLocal();
                me.RoomJoinTime = NetworkClock.Now;
                me.BuyIn = 1000;
                me.ApplyChanges();
                return null;
            }
            case "seatCash":
            {
                // "seat,cash", written by this device as the master books a departed player's winnings.
                var parts = arg!.Split(',');
                var room = Table!.gameRoom!;
                room.SetPlayerCashForSeat(int.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
                room.ApplyChanges();
                return null;
            }
            case "wallet":
                return PlayerData.Soft.ToString(CultureInfo.InvariantCulture);
            case "tableCash":
                return Table?.LocalPlayer?.cash.ToString(CultureInfo.InvariantCulture) ?? "";
            case "table":
                new GameObject("Loader").AddComponent<GameLoader>().LoadGameUI();
                return null;
            case "state":
            {
                var game = Table;
                if (game == null) return "scene=" + SceneManager.ActiveSceneName;
                return "scene=" + SceneManager.ActiveSceneName + ";phase=" + game.gamePhase + ";init=" + (game.Initialized ? 1 : 0)
                    + ";left=" + (game.willLeaveGame ? 1 : 0) + ";connectionPopup=" + (game.connectionFailPopup != null ? 1 : 0) + ";master=" + (Game.IsMaster ? 1 : 0);
            }
            case "loader":
                return EngineObject.FindObjectOfType<GameLoader>() != null ? "1" : "0";
            case "phase":
                return Table?.gamePhase.ToString() ?? "";
            case "untilNext":
                return Table == null ? "" : N(Table.TimeUntilNextRound);
            case "hands":
                return string.Join("\n", log.Where(l => l.StartsWith("[Game] hand ", StringComparison.Ordinal)));
            case "count":
                return log.Count(l => l.Contains(arg!, StringComparison.Ordinal)).ToString(CultureInfo.InvariantCulture);
            case "log":
                return string.Join("\n", log.TakeLast(80));
            case "problems":
                return string.Join("\n", problems);
            case "opponents":
                PlayerPrefs.SetInt(AIGlobalState.EnabledPreferenceKey, arg == "1" ? 1 : 0);
                return null;
            case "seats":
            {
                var room = Table!.gameRoom!;
                return string.Join(",", Enumerable.Range(0, room.MaxSupportedPlayers).Select(n => room.GetPlayerIdForSeat(n) ?? ""));
            }
            case "record":
            {
                var info = Table!.gameRoom!.GetExtraInfo(arg);
                return info == null ? null : info.personaId + ":" + info.seed.ToString(CultureInfo.InvariantCulture);
            }
            case "aiPlayers":
                return string.Join(",", Table!.aiPlayers.Select(a => a.id + ":" + a.persona?.id + ":" + a.RNGSeed));
            case "leave":
                Table?.LeaveGame();
                return null;
            case "send":
            {
                // "index,playerId,option,raise": an "AddBet" as any member's client can put it on the wire, crafted
                // or honest, straight through the table's view.
                var parts = arg!.Split(',');
                Table!.photonView!.Rpc("AddBet", RpcTarget.AllViaServer, int.Parse(parts[0], CultureInfo.InvariantCulture), parts[1],
                    int.Parse(parts[2], CultureInfo.InvariantCulture), long.Parse(parts[3], CultureInfo.InvariantCulture));
                return null;
            }
            case "arrived":
                return Client.RemoteCallsArrived.ToString(CultureInfo.InvariantCulture);
            case "id":
                return Client.LocalPlayer.UserId;
            case "turn":
            {
                // "hand,bet index,player" of the turn the loop waits for; empty between turns.
                var game = Table;
                if (game?.WaitingForBettingPlayerId == null) return "";
                return game.currentRound.roundIndex.ToString(CultureInfo.InvariantCulture) + "," + game.currentRound.nextBetIndex.ToString(CultureInfo.InvariantCulture)
                    + "," + game.WaitingForBettingPlayerId;
            }
            case "betAt":
            {
                // "hand:player:option" of the logged bet at that index of the hand in play (or the one just ended).
                var round = Table!.currentRound;
                int at = int.Parse(arg!, CultureInfo.InvariantCulture);
                var bet = round.bets.FirstOrDefault(b => b.betIndex == at);
                return bet == null ? "" : round.roundIndex.ToString(CultureInfo.InvariantCulture) + ":" + bet.playerId + ":" + bet.chosenOption;
            }
            case "sendParams":
                Table!.photonView!.Rpc("SetNextRoundParams", RpcTarget.AllViaServer, arg);
                return null;
            case "offline":
            {
                var game = Table!;
                var room = game.gameRoom!;
                return string.Join(";", "offline=" + (Client.OfflineMode ? 1 : 0), "room=" + room.Name, "seat0=" + room.GetPlayerIdForSeat(0),
                    "cash0=" + room.GetPlayerCashForSeat(0), "table=" + room.TableId, "buyin=" + game.table.buyIn,
                    "menu=" + Global.menuSceneName, "waiting=" + (game.waitingForPlayersPopup != null ? 1 : 0),
                    "local=" + game.LocalPlayer?.id);
            }
            case "cashlog":
            {
                // The last changes of a player's table cash with their sources.
                var player = Table?.GetPlayer(arg!);
                return player == null ? "" : string.Join(" ", player.cashChanges.TakeLast(40).Select(c => c.source + ":" + c.delta.ToString(CultureInfo.InvariantCulture)));
            }
            case "missing":
                return Table == null ? "" : string.Join(",", Table.players.Where(p => p.isMissing).Select(p => p.id));
            case "text":
                return LocalizationManager.GetText(arg);
            case "popups":
                return string.Join(",", GameDevice.OpenPopups().Select(p => p.bodyDisplay?.text ?? ""));
            case "pressPopup":
            {
                // The popup's first button, pressed as a player presses it.
                var popup = GameDevice.OpenPopups().FirstOrDefault();
                if (popup == null || !popup.IsActive() || popup.buttonListParent == null) return "0";
                var button = popup.buttonListParent.GameObject.GetComponentsInChildren<PopupButton>(includeInactive: true)
                    .FirstOrDefault(b => b.buttonIndex == 0)?.GetComponent<Engine.UI.Button>();
                return button != null && button.Press() ? "1" : "0";
            }
            case "answer":
            {
                // "textId,button": presses that button of the open popup whose body is that text, as a player does.
                var parts = arg!.Split(',');
                var body = LocalizationManager.GetText(parts[0]);
                int index = int.Parse(parts[1], CultureInfo.InvariantCulture);
                var popup = GameDevice.OpenPopups().FirstOrDefault(p => p.IsActive() && p.bodyDisplay?.text == body && p.buttonListParent != null);
                var button = popup?.buttonListParent!.GameObject.GetComponentsInChildren<PopupButton>(includeInactive: true)
                    .FirstOrDefault(b => b.buttonIndex == index)?.GetComponent<Engine.UI.Button>();
                return button != null && button.Press() ? "1" : "0";
            }
            case "cut":
                // The connection drops without a goodbye, as a lost network drops it.
                Client.SimulateConnectionLoss();
                return null;
            case "dispose":
                if (RealtimeNetwork.HasClient) Client.Disconnect();
                Runtime.Quit();
                return null;
        }
        throw new ArgumentException("no device command " + name);
    }
}
