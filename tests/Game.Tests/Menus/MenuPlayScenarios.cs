using Engine;
using Engine.UI;
using GameTests.Multiplayer;
using GameTests.Startup;
using Nalto.PlayFabPhotonPlugin;
using Platform.Realtime;

namespace GameTests.Menus;

/// <summary>The ways from the menu to a table against a real host, pressed as a player does; each run a process of its own.</summary>
public static class MenuPlayScenarios
{
    internal static void Tap(GameDevice device, Component target)
    {
        var centre = ((RectTransform)target.Transform).WorldRect.Center;
        var hit = UIGraph.Raycast(centre);
        Assert.True(hit != null && (hit.GameObject == target.GameObject || hit.Transform.IsChildOf(target.Transform)),
            "a press at " + target.GameObject.Name + " reaches " + (hit?.GameObject.Name ?? "nothing"));
        Input.SetPointerCanvas(centre);
        Input.PressButton(0);
        device.Frame();
        Input.BeginFrame();
        Input.ReleaseButton(0);
        device.Frame();
        Input.BeginFrame();
    }

    internal static Button ButtonAt(GameObject root, string path) => root.Transform.Find(path)!.GameObject.GetComponent<Button>()!;

    /// <summary>The game started (with <paramref name="arguments"/> on its command line) to home, signed in, the first-run screens closed.</summary>
    internal static GameDevice ToSignedInMenu(string hostUrl, string dataRoot, params string[] arguments)
    {
        var device = new GameDevice(hostUrl, dataRoot);
        Application.CommandLineArgs = Application.CommandLineArgs.Concat(arguments).ToArray();
        device.Start();
        device.UntilMenu();
        Assert.True(device.Until(() => PhotonPlayerStateKeeper.Instance!.HasPhotonAuthInfo, 30), "no realtime sign-in");
        device.Frames(60);
        PlayNowScenarios.CloseFirstRunScreens(device);
        return device;
    }

    /// <summary>
    /// Home, Tables, the chooser's second normal table, Play, the buy-in one step up, Play: the table scene loads at
    /// that table with that buy-in, the menu background goes once the table has taken over, and leaving the table
    /// returns to home. Returns "table/buy-in" as the profile recorded the room.
    /// </summary>
    public static string ChooseATableAndSitThenLeave(string hostUrl, string dataRoot)
    {
        using var device = ToSignedInMenu(hostUrl, dataRoot);
        var nav = MainManuCanvasesController.instance!;
        Tap(device, FirstMenuController.instance!.tablesButton!);
        device.Frames(40);
        Assert.Same(nav.chooseTablePanel, nav.currentMenuPanel);
        var chooser = nav.chooseTable!;
        Tap(device, ButtonAt(nav.chooseTablePanel!, "Card/Plus"));
        var table = chooser.SelectedTable()!;
        Assert.Same(chooser.normalTables[1], table);
        Tap(device, ButtonAt(nav.chooseTablePanel!, "Play"));
        device.Frames(40);
        Assert.Same(nav.chooseBuyInPanel, nav.currentMenuPanel);
        Tap(device, ButtonAt(nav.chooseBuyInPanel!, "Card/Plus"));
        long buyIn = nav.chooseBuyIn!.CurrentBuyIn;
        Assert.InRange(buyIn, table.buyIn, table.buyInMax);
        Tap(device, ButtonAt(nav.chooseBuyInPanel!, "Play"));
        Assert.True(nav.IsLoadingShown, "no loading screen; log:\n" + string.Join("\n", device.Log.TakeLast(15)));

        // The seat claimed brings the buy-in shown.
        long seatCash = -1;
        Assert.True(device.Until(() =>
        {
            var current = RealtimeNetwork.Client.CurrentRoom;
            if (current == null)
                return false;
            var room = new MultiplayerPokerRoom(current);
            for (int n = 0; n < room.MaxSupportedPlayers; n++)
                if (room.GetPlayerIdForSeat(n) == PlayFabAuthentication.PlayFabId)
                    seatCash = room.GetPlayerCashForSeat(n);
            return seatCash >= 0;
        }, 60), "no seat:\n" + Matchmaker.Instance!.GetHistoryString());
        Assert.Equal(buyIn, seatCash);
        Assert.Same(table, Matchmaker.Instance!.table);

        Assert.True(device.Until(() => SceneManager.ActiveSceneName == GameLoader.TableScene, 60),
            "the table scene did not load:\n" + Matchmaker.Instance!.GetHistoryString());
        Assert.True(device.Until(() => EngineObject.FindObjectOfType<GameLoader>() == null, 30), "the table never took over");
        Assert.Null(BgSings.instance);
        Assert.Empty(EscapeButtonEventController.stack);
        var game = EngineObject.FindObjectOfType<Game>()!;
        Assert.True(device.Until(() => game.LocalPlayer != null, 60), "the player has no seat at the table");
        Assert.Equal(table.name, game.table.name);
        var recorded = game.table.name + "/" + seatCash.ToString(System.Globalization.CultureInfo.InvariantCulture);

        game.LeaveGame();
        Assert.True(device.Until(() => device.InMenu && MainManuCanvasesController.instance != null, 60), "the menu did not come back");
        device.Frames(60);
        nav = MainManuCanvasesController.instance!;
        Assert.Same(nav.chooseGameTypePanel, nav.currentMenuPanel);
        Assert.True(nav.chooseGameTypePanel!.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.NotNull(BgSings.instance);
        device.AssertNoProblems();
        return recorded;
    }

    /// <summary>
    /// Home's Play: the loading screen shows, the search seats the player at the recommended table and the table
    /// scene loads; leaving the table brings home back with its top and bottom bars taking presses again and the
    /// wallet at what it held when he stood up, shown in the top bar. Returns "table/buy-in".
    /// </summary>
    public static string QuickPlayThenLeave(string hostUrl, string dataRoot)
    {
        using var device = ToSignedInMenu(hostUrl, dataRoot);
        var nav = MainManuCanvasesController.instance!;
        var chipsBefore = PlayerData.GetSoftLong();
        Tap(device, FirstMenuController.instance!.playButton!);
        Assert.True(nav.IsLoadingShown, "no loading screen; log:\n" + string.Join("\n", device.Log.TakeLast(15)));

        Assert.True(device.Until(() => SceneManager.ActiveSceneName == GameLoader.TableScene, 60),
            "the table scene did not load:\n" + Matchmaker.Instance!.GetHistoryString());
        Assert.True(device.Until(() => EngineObject.FindObjectOfType<GameLoader>() == null, 30), "the table never took over");
        var game = EngineObject.FindObjectOfType<Game>()!;
        Assert.True(device.Until(() => game.LocalPlayer != null, 60), "the player has no seat at the table");
        var seat = game.LocalPlayer!;
        var buyIn = seat.cashChanges.First(c => c.source == "initial").delta;
        Assert.InRange(buyIn, game.table.buyIn, game.table.buyInMax);
        Assert.InRange(buyIn, 1, chipsBefore);
        var recorded = game.table.name + "/" + buyIn.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // What the seat won or lost so far went into the wallet as it happened; leaving adds and takes nothing.
        long chipsAtLeave = PlayerData.GetSoftLong();
        Assert.Equal(chipsBefore + seat.cashWithBonuses - buyIn, chipsAtLeave);
        GamePlayUIInterface.Instance.LocalPlayerLeaveTable();
        Assert.True(device.Until(() => device.InMenu && MainManuCanvasesController.instance != null, 60), "the menu did not come back");
        device.Frames(60);
        nav = MainManuCanvasesController.instance!;
        Assert.Same(nav.chooseGameTypePanel, nav.currentMenuPanel);
        Assert.True(nav.chooseGameTypePanel!.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.False(nav.IsLoadingShown);
        foreach (var bar in new[] { nav.topNormalBar!, nav.bottomBar! })
            Assert.True(bar.GetComponent<CanvasGroup>()!.BlocksRaycasts, bar.Name + " is not back");
        Assert.False(nav.topDailyBar!.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.Equal(chipsAtLeave, PlayerData.GetSoftLong());
        Assert.Contains(BarInfoController.instance!.moneyText, l => l.Text == ValueShortForm.FullState(PlayerData.Soft));
        Assert.Empty(GameDevice.OpenPopups());
        Assert.NotNull(BgSings.instance);

        // Nothing lies over home's Play.
        var play = FirstMenuController.instance!.playButton!;
        var hit = UIGraph.Raycast(((RectTransform)play.Transform).WorldRect.Center);
        Assert.True(hit != null && (hit.GameObject == play.GameObject || hit.Transform.IsChildOf(play.Transform)), "home's Play is covered by " + hit?.GameObject.Name);
        device.AssertNoProblems();
        return recorded;
    }

    /// <summary>
    /// A friend's table whose room has no free seat: the join's buy-in screen, Play, the loading screen; the seat
    /// claim finds every seat taken, the loading screen goes and the join's buy-in screen is back under the
    /// table-full popup, the player in no room and his chips untouched.
    /// </summary>
    public static void JoinAFullRoom(string hostUrl, string dataRoot, string tableId, string roomName)
    {
        using var device = ToSignedInMenu(hostUrl, dataRoot);
        var nav = MainManuCanvasesController.instance!;
        var chips = PlayerData.GetSoftLong();
        // The friends screen, and its row's join as a friend at that room offers it.
        nav.FriendsShowAction(nav.mainCanvasPanel);
        device.Frames(40);
        FriendJoin.Join(tableId, roomName, MenuFirstIterationScene.Name);
        device.Frames(40);
        Assert.True(nav.isJoinFlow);
        Assert.Same(nav.chooseBuyInPanel, nav.currentMenuPanel);
        Tap(device, ButtonAt(nav.chooseBuyInPanel!, "Play"));
        Assert.True(nav.IsLoadingShown, "no loading screen; log:\n" + string.Join("\n", device.Log.TakeLast(15)));
        Assert.True(device.Until(() => !Matchmaker.Instance!.IsWorking, 60), "the search never ended:\n" + Matchmaker.Instance!.GetHistoryString());
        Assert.Contains("No available seat", Matchmaker.Instance!.GetHistoryString());
        device.Frames(60);
        Assert.False(nav.IsLoadingShown);
        Assert.Single(GameDevice.OpenPopups("tablefull_popup_header"));
        Assert.Single(GameDevice.OpenPopups());
        Assert.Same(nav.chooseBuyInPanel, nav.currentMenuPanel);
        Assert.True(nav.chooseBuyInPanel!.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.True(device.Until(() => RealtimeNetwork.Client.CurrentRoom == null, 30), "still in the full room");
        Assert.Equal(MenuFirstIterationScene.Name, SceneManager.ActiveSceneName);
        Assert.Equal(chips, PlayerData.GetSoftLong());
        device.AssertNoProblems();
    }

    /// <summary>
    /// The chooser's Play, the buy-in's Play, and then the network goes while the search waits for the realtime
    /// service: the no-internet popup opens over the loading screen, the search ends in a connection failure, and
    /// the chooser is back with the search-failed popup beside the no-internet one; the network back, the
    /// no-internet popup closes by itself and the chooser takes presses.
    /// </summary>
    public static void LoseTheNetworkWhileSearching(string hostUrl, string dataRoot)
    {
        using var device = ToSignedInMenu(hostUrl, dataRoot);
        var nav = MainManuCanvasesController.instance!;
        Tap(device, FirstMenuController.instance!.tablesButton!);
        device.Frames(40);
        Tap(device, ButtonAt(nav.chooseTablePanel!, "Play"));
        device.Frames(40);
        Assert.Same(nav.chooseBuyInPanel, nav.currentMenuPanel);

        // The realtime link drops and cannot come back while the network is away.
        var address = RealtimeNetwork.Client.ServerAddress;
        RealtimeNetwork.Client.Disconnect();
        Assert.True(device.Until(() => RealtimeNetwork.Client.State == ClientState.Disconnected, 10));
        RealtimeNetwork.Client.ServerAddress = "ws://127.0.0.1:1/realtime";
        Tap(device, ButtonAt(nav.chooseBuyInPanel!, "Play"));
        Assert.True(nav.IsLoadingShown, "no loading screen; log:\n" + string.Join("\n", device.Log.TakeLast(15)));
        device.Connectivity.SimulatedOffline = true;
        Assert.True(device.Until(() => GameDevice.OpenPopups("offline_popup_header").Count == 1, 10), "no no-internet popup: " + string.Join(", ", GameDevice.OpenPopups().Select(p => p.labelDisplay?.text)) + "; log:\n" + string.Join("\n", device.Log.TakeLast(20)));
        Assert.True(device.Until(() => !Matchmaker.Instance!.IsWorking, 60), "the search never ended:\n" + Matchmaker.Instance!.GetHistoryString());
        Assert.StartsWith("Failure[ConnectionFailure]", Matchmaker.Instance!.history[^1]);
        device.Frames(60);
        Assert.False(nav.IsLoadingShown);
        Assert.Single(GameDevice.OpenPopups("offline_popup_header"));
        Assert.Single(GameDevice.OpenPopups("search_cancel"));
        Assert.Equal(2, GameDevice.OpenPopups().Count);
        Assert.Same(nav.chooseBuyInPanel, nav.currentMenuPanel);

        RealtimeNetwork.Client.ServerAddress = address;
        device.Connectivity.SimulatedOffline = false;
        Assert.True(device.Until(() => GameDevice.OpenPopups("offline_popup_header").Count == 0, 10), "the no-internet popup stayed");
        Assert.True(nav.chooseBuyInPanel!.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.Equal("BackFromBuyInPanelAction", EscapeButtonEventController.stack[^1]!.Method.Name);
        device.AssertNoProblems();
    }

    /// <summary>
    /// Home, Tournaments, the first card, the details' current round, Play: the loading screen shows, the player is
    /// seated in a tournament room of that round's table, charged the entry once, and the table scene loads with that
    /// table. Returns "tournament/table".
    /// </summary>
    public static string StartATournamentFromItsDetailsAndReachItsTable(string hostUrl, string dataRoot)
    {
        using var device = ToSignedInMenu(hostUrl, dataRoot);
        var nav = MainManuCanvasesController.instance!;
        Tap(device, ButtonAt(nav.chooseGameTypePanel!, "TournamentsCard"));
        device.Frames(40);
        Assert.Same(nav.tournamentsPanel, nav.currentMenuPanel);
        var list = nav.tournamentsPanel!.GetComponent<ChooseTournamentPanel>()!;
        var card = list.tournamentsButtons[0];
        Assert.False(card.IsLocked);
        var tournament = card.GetTournamentInfo()!;
        Tap(device, card.button!);
        device.Frames(40);
        Assert.True(nav.tournamentDetailsPanel!.GetComponent<CanvasGroup>()!.BlocksRaycasts, "the details did not open");
        var details = nav.tournamentDetailsPanel.GetComponent<TournamentDetails>()!;
        var row = details.rows[tournament.round];
        Assert.True(row.Playable);
        var chipsBefore = PlayerData.Soft;
        var table = tournament.tournamentNormalRounds[tournament.round].table!;

        Tap(device, row.playButton!);
        Assert.True(nav.IsLoadingShown, "no loading screen; log:\n" + string.Join("\n", device.Log.TakeLast(15)));
        Assert.True(device.Until(() =>
        {
            var current = RealtimeNetwork.Client.CurrentRoom;
            if (current == null)
                return false;
            var room = new MultiplayerPokerRoom(current);
            return room.IsInTournamentMode && Enumerable.Range(0, room.MaxSupportedPlayers).Any(n => room.GetPlayerIdForSeat(n) == PlayFabAuthentication.PlayFabId);
        }, 60), "no seat in a tournament room:\n" + Matchmaker.Instance!.GetHistoryString());
        Assert.True(device.Until(() => SceneManager.ActiveSceneName == GameLoader.TableScene, 60),
            "the table scene did not load:\n" + Matchmaker.Instance!.GetHistoryString());
        var game = EngineObject.FindObjectOfType<Game>()!;
        Assert.True(device.Until(() => game.LocalPlayer != null, 60), "the player has no seat at the table");
        Assert.Equal(table.name, game.table.name);
        Assert.True(device.Until(() => PlayerData.Soft == chipsBefore - tournament.GetBuyIn(), 60),
            "the entry was not charged once: " + chipsBefore + " -> " + PlayerData.Soft);
        Assert.True(tournament.IsStarted());
        device.Frames(60);
        Assert.Equal(chipsBefore - tournament.GetBuyIn(), PlayerData.Soft);
        device.AssertNoProblems();
        return tournament.tournamentId + "/" + game.table.name;
    }

    /// <summary>
    /// Top bar's avatar, the profile: a nickname typed into its field and ended with Enter, then the profile's avatar,
    /// the chooser's fifth avatar and back; waits until the profile reached the host. Returns "account|nick|avatar".
    /// </summary>
    public static string EditTheProfileOnItsScreen(string hostUrl, string dataRoot, string nick)
    {
        using var device = ToSignedInMenu(hostUrl, dataRoot);
        var nav = MainManuCanvasesController.instance!;
        Tap(device, ButtonAt(nav.topNormalBar!, "Avatar"));
        device.Frames(40);
        var panel = nav.playerProfileCanvasPanel!;
        var profile = panel.GetComponent<LocalPlayerPanelController>()!;
        Tap(device, profile.playerName!);
        Assert.True(profile.playerName!.IsFocused, "the nickname field took no focus");
        while (profile.playerName.Text.Length > 0)
        {
            Input.PressKey(KeyCode.Backspace);
            device.Frame();
            Input.BeginFrame();
            Input.ReleaseKey(KeyCode.Backspace);
        }
        Input.TypeText(nick);
        device.Frame();
        Input.BeginFrame();
        Input.PressKey(KeyCode.Return);
        device.Frame();
        Input.BeginFrame();
        Assert.Equal(nick, PlayerData.Nick);

        Tap(device, ButtonAt(panel, "Identity/Avatar"));
        device.Frames(40);
        var chooser = nav.avatarsPanel!.GetComponent<AvatarPanelController>()!;
        Tap(device, ButtonAt(chooser.content!.GameObject, "Avatar5"));
        device.Frames(10);
        Assert.Equal("5", PlayerData.AvatarId);
        Tap(device, ButtonAt(nav.avatarsPanel, "Card/Back"));
        device.Frames(40);
        device.UntilSaved();
        device.AssertNoProblems();
        return PlayerData.CustomPlayFabID + "|" + PlayerData.Nick + "|" + PlayerData.AvatarId;
    }

    /// <summary>
    /// The same device with nothing of its profile left on it but its account: the game started, the profile screen
    /// opened from the top bar. Returns "account|nick shown|avatar shown" (the avatar as its built-in number).
    /// </summary>
    public static string ReadTheProfileBackWithOnlyTheAccountOnTheDevice(string hostUrl, string dataRoot)
    {
        using var device = new GameDevice(hostUrl, dataRoot);
        string key = PlayFabAuthentication.CustomIdPreferenceKey;
        string account = PlayerPrefs.GetString(key, "");
        Assert.NotEqual("", account);
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetString(key, account);
        PlayerPrefs.Save();
        device.Start();
        device.UntilMenu();
        Assert.True(device.Until(() => PhotonPlayerStateKeeper.Instance!.HasPhotonAuthInfo, 30), "no realtime sign-in");
        device.Frames(60);
        PlayNowScenarios.CloseFirstRunScreens(device);
        var nav = MainManuCanvasesController.instance!;
        Tap(device, ButtonAt(nav.topNormalBar!, "Avatar"));
        device.Frames(40);
        var profile = nav.playerProfileCanvasPanel!.GetComponent<LocalPlayerPanelController>()!;
        int shown = Array.IndexOf(GameArt.Avatars, profile.playerAvatar!.Sprite) + 1;
        Assert.Same(profile.playerAvatar.Sprite, BarInfoController.instance!.avatar!.Sprite);
        device.AssertNoProblems();
        return PlayerData.CustomPlayFabID + "|" + profile.playerName!.Text + "|" + shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
