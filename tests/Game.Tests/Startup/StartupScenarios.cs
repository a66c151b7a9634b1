using System.Globalization;
using Engine;
using Engine.UI;
using Nalto.PlayFabPhotonPlugin;

namespace GameTests.Startup;

/// <summary>
/// Start-up runs, each meant to run in a <see cref="GameProcess"/> of its own (a fresh start of the program on a
/// device). Each returns what the test compares across runs.
/// </summary>
public static class StartupScenarios
{
    /// <summary>
    /// From the first scene to the menu; optionally collects the free chips there and waits until the profile
    /// reached the host. Nothing may log an error or an exception on the way.
    /// </summary>
    public static Dictionary<string, string> ToMenu(string hostUrl, string dataRoot, string? debugId, bool collectFreeChips)
    {
        using var device = new GameDevice(hostUrl, dataRoot, debugId);
        device.Start();
        device.UntilMenu();

        Assert.True(PlayFabAuthentication.LoggedIn);
        Assert.True(Global.initialized);
        var bar = BarInfoController.instance;
        Assert.NotNull(bar);
        Assert.Equal(ValueShortForm.FullState(PlayerData.Soft), bar!.moneyText.Single().Text);
        Assert.All(bar.hardMoneyTexts, label => Assert.Equal(ValueShortForm.ShortState(PlayerData.Hard), label.Text));
        Assert.Equal(PlayerData.Nick, bar.playerNickName!.Text);
        Assert.Equal(LocalizationManager.GetText("menu_level", PlayerData.ExpLv.ToString(CultureInfo.InvariantCulture)), bar.playerLvlText!.display!.Text);

        // The menu's own call of Init is a later one: it ends at once.
        Assert.False(Global.Init().MoveNext());

        int collected = 0;
        if (collectFreeChips)
        {
            var freeChips = EngineObject.FindObjectOfType<FreeChipsPanelController>()!;
            Assert.True(device.Until(FreeChipsController.FreeCollectIsReady), "free chips never became ready");
            freeChips.UpdateInfo();
            var before = PlayerData.Soft;
            Assert.True(freeChips.freeChipsButton!.Press(), "the collect button did not take the press");
            collected = (int)(PlayerData.Soft - before);
            Assert.True(collected > 0);
            device.Frames(3);
            Assert.Equal(ValueShortForm.FullState(PlayerData.Soft), bar.moneyText.Single().Text);
            device.UntilSaved();
        }
        device.Frames(5);
        device.AssertNoProblems();
        return new Dictionary<string, string>
        {
            ["account"] = PlayFabAuthentication.PlayFabId ?? "",
            ["chips"] = PlayerData.Soft.ToString(CultureInfo.InvariantCulture),
            ["configuredChips"] = GlobalVars.initialSoftCurrency.ToString(CultureInfo.InvariantCulture),
            ["collected"] = collected.ToString(CultureInfo.InvariantCulture),
            ["freeChipsReady"] = FreeChipsController.FreeCollectIsReady() ? "1" : "0",
            ["sessionCount"] = SessionCounter.SessionCount.ToString(CultureInfo.InvariantCulture),
            ["photonVersion"] = Global.PhotonVersion,
            // The version the realtime connection announced.
            ["keeperGameVersion"] = device.Until(() => Platform.Realtime.RealtimeNetwork.Client.IsConnectedAndReady) ? Platform.Realtime.RealtimeNetwork.Client.GameVersion : "not connected",
            ["nick"] = PlayerData.Nick,
        };
    }

    /// <summary>Starts and runs a few seconds; the version file does not list this application version.</summary>
    /// <summary>
    /// A device whose saved data could not be read tells the player so before any login, and only then goes on to
    /// the menu (with the new account the login makes). Returns that account.
    /// </summary>
    public static string ToldOfLostSaveDataBeforeTheLogin(string hostUrl, string dataRoot)
    {
        using var device = new GameDevice(hostUrl, dataRoot);
        device.Start();
        Assert.True(device.Until(() => GameDevice.OpenPopups("lostdata_popup_header").Count == 1), "no notice of the lost data");
        device.For(1);
        var notice = Assert.Single(GameDevice.OpenPopups("lostdata_popup_header"));
        Assert.False(Global.startedInitializing);
        Assert.False(PlayFabAuthentication.LoggedIn);
        Assert.Contains(".damaged", notice.bodyDisplay!.text);
        var ok = notice.buttonListParent!.GameObject.GetComponentsInChildren<PopupButton>(includeInactive: true).Single().GetComponent<Engine.UI.Button>()!;
        Assert.True(ok.Press(), "the notice's button did not take the press");
        device.UntilMenu();
        Assert.Empty(GameDevice.OpenPopups("lostdata_popup_header"));
        return PlayFabAuthentication.PlayFabId ?? "";
    }

    public static void StopsAtTheUpdatePopup(string hostUrl, string dataRoot)
    {
        using var device = new GameDevice(hostUrl, dataRoot);
        device.Start();
        Assert.True(device.Until(() => GameDevice.OpenPopups("snua_popup_header").Count == 1), "no update popup");
        device.For(1);
        Assert.Single(GameDevice.OpenPopups("snua_popup_header"));
        Assert.Equal(LoadingScene.Name, SceneManager.ActiveSceneName);
        Assert.False(Global.startedInitializing);
        Assert.False(PlayFabAuthentication.LoggedIn);
        var popup = GameDevice.OpenPopups("snua_popup_header")[0];
        popup.EscapeButtonAction();
        device.Frames(30);
        Assert.Single(GameDevice.OpenPopups("snua_popup_header"));
        device.AssertNoProblems();
    }

    /// <summary>
    /// Two time-outs while the no-internet popup is open leave one popup; once the player closed it, the next
    /// time-out opens a new one; when start-up passes its services' start, the popup is closed.
    /// </summary>
    public static void TimeOutsKeepOnePopup(string hostUrl, string dataRoot, Action<int> stallVersionDownloads, Func<int> stalledVersionDownloads)
    {
        using var device = new GameDevice(hostUrl, dataRoot) { HeldByHost = stalledVersionDownloads };
        device.Start();
        Assert.True(device.Until(() => device.Loader is { Running: true }));
        var loader = device.Loader!;
        device.Frames(3);
        Assert.False(loader.versionOk);

        Loader.RaiseTimeOut();
        Loader.RaiseTimeOut();
        device.Frames(2);
        var popups = GameDevice.OpenPopups("offline_popup_header");
        Assert.Single(popups);
        Assert.Same(popups[0], loader.popup);
        Assert.True(popups[0].CloseableViaButtons && popups[0].CloseableViaEscape);

        popups[0].ButtonAction(0);
        Assert.True(device.Until(() => GameDevice.OpenPopups("offline_popup_header").Count == 0), "the popup did not close");
        Loader.RaiseTimeOut();
        device.Frames(2);
        var again = GameDevice.OpenPopups("offline_popup_header");
        Assert.Single(again);
        Assert.NotSame(popups[0], again[0]);

        stallVersionDownloads(0);
        Loader.RaiseTimeOut();
        device.UntilMenu();
        Assert.Empty(GameDevice.OpenPopups("offline_popup_header"));
        device.AssertNoProblems();
    }

    /// <summary>
    /// A time-out after a good version check restarts the sequence, which does not wait for the new check:
    /// the menu opens while the new download hangs. When that check finally fails, no loader is left and
    /// nothing happens.
    /// </summary>
    public static void RestartAfterAGoodCheckDoesNotWait(string hostUrl, string dataRoot, Action<int> stallVersionDownloads, Func<int> stalledVersionDownloads)
    {
        using var device = new GameDevice(hostUrl, dataRoot) { HeldByHost = stalledVersionDownloads };
        device.Start();
        Assert.True(device.Until(() => device.Loader is { versionOk: true }));
        stallVersionDownloads(3);
        Loader.RaiseTimeOut();
        // The clock stands still: the stalled check can end only after its tries' game time, so a menu that opens
        // meanwhile did not wait for it, however slowly the host answers the rest.
        float restartedAt = Time.ScaledTime;
        Assert.True(GameDevice.Hold(() => device.InMenu && PlayerData.loaded && FirstMenuController.instance != null),
            "the restart waited for the version check; log:\n" + string.Join("\n", device.Log.TakeLast(30)));
        Assert.Equal(restartedAt, Time.ScaledTime);
        device.Frames(3);
        Assert.Single(device.Log, line => line.Contains("time-out; starting again", StringComparison.Ordinal));

        // The stalled check ends after its tries' game time, when no loader is left to start again.
        GameDevice.Step(PhotonVersionCheckerWindow + 1f);
        device.Frames(3);
        Assert.True(device.InMenu);
        Assert.Single(device.Log, line => line.Contains("could not be downloaded", StringComparison.Ordinal));
        Assert.Single(device.Log, line => line.Contains("time-out; starting again", StringComparison.Ordinal));
        Assert.Empty(GameDevice.OpenPopups("offline_popup_header"));
        device.AssertNoProblems();
    }

    static float PhotonVersionCheckerWindow =>
        Nalto.PhotonVersionChecker.PhotonVersionChecker.downloadAttemptsCount * Nalto.PhotonVersionChecker.PhotonVersionChecker.waitTime;

    /// <summary>
    /// The account creation fails once while the first Init waits for the login: the unknown-error popup and
    /// the time-out restart the sequence, whose later Init retries the login; the first Init still creates
    /// every long-lived controller once, and the popups are gone when the menu opens.
    /// </summary>
    public static void FailedCreationRestartsAndTheFirstInitCreatesTheControllers(string hostUrl, string dataRoot)
    {
        using var device = new GameDevice(hostUrl, dataRoot);
        device.Start();
        Assert.True(device.Until(() => GameDevice.OpenPopups("error_popup_header").Count == 1), "no error popup; log:\n" + string.Join("\n", device.Log));
        Assert.Single(GameDevice.OpenPopups("offline_popup_header"));
        device.UntilMenu();
        Assert.Single(device.Log, line => line.Contains("time-out; starting again", StringComparison.Ordinal));
        Assert.Empty(GameDevice.OpenPopups("error_popup_header"));
        Assert.Empty(GameDevice.OpenPopups("offline_popup_header"));
        Assert.Single(EngineObject.FindObjectsOfType<MultiplayerRoomMonitor>());
        Assert.Single(EngineObject.FindObjectsOfType<PlayFabSessionController>());
        Assert.Single(EngineObject.FindObjectsOfType<ServerTimeController>());
        Assert.Single(EngineObject.FindObjectsOfType<FreeChipsController>());
        Assert.Single(EngineObject.FindObjectsOfType<EscapeButtonEventController>());
        Assert.False(string.IsNullOrEmpty(PlayerData.CustomPlayFabID));
        Assert.Equal(PlayerData.CustomPlayFabID, PlayerPrefs.GetString(PlayFabAuthentication.CustomIdPreferenceKey, ""));
        device.AssertNoProblems();
    }

    /// <summary>Offline at start: the no-internet notice, no version download; online again: on to the menu.</summary>
    public static void WaitsOfflineWithoutTheVersionCheck(string hostUrl, string dataRoot, Func<int> versionDownloads)
    {
        using var device = new GameDevice(hostUrl, dataRoot);
        device.Connectivity.SimulatedOffline = true;
        int before = versionDownloads();
        int hidden = 0;
        Connectivity.NoNetPopupHiddenEvent += () => hidden++;
        device.Start();
        Assert.True(device.Until(() => GameDevice.OpenPopups("offline_popup_header").Count == 1), "no offline notice");
        device.For(1);
        Assert.Single(GameDevice.OpenPopups("offline_popup_header"));
        Assert.Equal(before, versionDownloads());
        Assert.Equal(LoadingScene.Name, SceneManager.ActiveSceneName);
        device.Connectivity.SimulatedOffline = false;
        device.UntilMenu();
        Assert.Equal(before + 1, versionDownloads());
        Assert.Empty(GameDevice.OpenPopups("offline_popup_header"));
        Assert.Equal(1, hidden);
        device.AssertNoProblems();
    }

    /// <summary>The loading scene alone (no connection): the coin turns half a turn a second, the dots count seconds.</summary>
    public static void LoadingAnimation(string dataRoot)
    {
        Runtime.Reset(new ManualClock());
        Device.DataRoot = dataRoot;
        Debug.ConsoleEnabled = false;
        Loader.isInternetConnected = () => false;
        var loader = LoadingScene.Build();
        Runtime.Step(0.01f);
        var coin = loader.coin!;
        var label = loader.loadingText!;
        float start = coin.Transform.LocalEulerZ;
        var seen = new List<string>();
        for (int i = 0; i < 55; i++)
        {
            Runtime.Step(0.1f);
            if (seen.Count == 0 || seen[^1] != label.Text)
                seen.Add(label.Text);
        }
        Assert.Equal(-990f, coin.Transform.LocalEulerZ - start, 1f);
        var word = LocalizationManager.GetText("loading");
        Assert.Equal(new[] { word, word + ".", word + "..", word + "...", word, word + "." }, seen);
    }

    /// <summary>
    /// In the menu the player connects a social account: the consent dialog (a new social account under
    /// <paramref name="socialName"/>), the link to the backend account, the connect reward; the card then says
    /// the account is connected and the bar's reward badge is gone.
    /// </summary>
    public static Dictionary<string, string> ConnectSocialAccount(string hostUrl, string dataRoot, string socialName)
    {
        using var device = new GameDevice(hostUrl, dataRoot);
        device.Start();
        device.UntilMenu();
        var menu = FirstMenuController.instance!;
        var bar = BarInfoController.instance!;
        Assert.True(menu.connectButton!.GameObject.ActiveSelf);
        Assert.True(bar.facebookImage!.ActiveSelf);
        var before = PlayerData.Soft;

        Assert.True(menu.connectButton.Press());
        AccountConflictScenarios.SignInAtTheConsentDialog(device, socialName);

        Assert.True(device.Until(() => PlayerData.IsFacebookWasConnected && FriendPanelController.connectToFacebook == null),
            "the social account was not connected; log:\n" + string.Join("\n", device.Log.TakeLast(30)));
        device.Frames(5);
        Assert.Equal(before + ProfileConfig.Vars.facebookLoginAward, PlayerData.Soft);
        Assert.Equal(ValueShortForm.FullState(PlayerData.Soft), bar.moneyText.Single().Text);
        Assert.False(menu.connectButton.GameObject.ActiveSelf);
        Assert.False(bar.facebookImage.ActiveSelf);
        device.UntilSaved();
        device.AssertNoProblems();
        return new Dictionary<string, string>
        {
            ["account"] = PlayFabAuthentication.PlayFabId ?? "",
            ["chips"] = PlayerData.Soft.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>A later Init ends at once; when the player is logged out it starts one more login, to the same account.</summary>
    public static void LaterInitRetriesTheLogin(string hostUrl, string dataRoot)
    {
        using var device = new GameDevice(hostUrl, dataRoot);
        device.Start();
        device.UntilMenu();
        var account = PlayFabAuthentication.PlayFabId;
        PlayFabAuthentication.LogOut();
        Assert.False(Global.Init().MoveNext());
        Assert.True(device.Until(() => PlayFabAuthentication.LoggedIn), "no new login");
        Assert.Equal(account, PlayFabAuthentication.PlayFabId);
        Assert.Single(EngineObject.FindObjectsOfType<FreeChipsController>());
        device.AssertNoProblems();
    }

    /// <summary>
    /// At the menu the realtime connection outlives a pause only for the background time-out the start-up set: a
    /// pause shorter than it keeps the connection, a longer one cuts it as a lost network would, with the client
    /// time-out as the cause.
    /// </summary>
    public static void APauseLongerThanTheBackgroundTimeOutCutsTheRealtimeConnection(string hostUrl, string dataRoot)
    {
        using var device = new GameDevice(hostUrl, dataRoot);
        device.Start();
        device.UntilMenu();
        // The start-up keeps the screen awake for good (the desktop turns that into the screen saver's inhibit).
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeoutSeconds);
        var client = Platform.Realtime.RealtimeNetwork.Client;
        Assert.True(device.Until(() => client.IsConnectedAndReady), "no realtime connection at the menu");
        Assert.Equal(TimeSpan.FromSeconds(Global.RealtimeBackgroundTimeout), client.BackgroundTimeout);
        var causes = new List<Contracts.Realtime.DisconnectCause>();
        client.AddCallbackTarget(new ConnectionFailures(causes));

        Runtime.SetPaused(true);
        GameDevice.Step(0.1f);
        Runtime.SetPaused(false);
        Assert.True(client.IsConnectedAndReady);

        Runtime.SetPaused(true);
        GameDevice.Step(0.1f);
        Assert.True(client.IsConnectedAndReady);
        GameDevice.Step(0.05f);
        Assert.True(GameDevice.Hold(() => causes.Count > 0), "the connection was not cut");
        Assert.Equal(new[] { Contracts.Realtime.DisconnectCause.ClientTimeout }, causes);
        Runtime.SetPaused(false);
    }

    sealed class ConnectionFailures(List<Contracts.Realtime.DisconnectCause> causes) : Platform.Realtime.IRealtimeCallbacks
    {
        public void OnConnectionFail(Contracts.Realtime.DisconnectCause cause) => causes.Add(cause);
    }

    /// <summary>
    /// The table-scene loader keeps itself across the load, waits for ever until the table says it took over,
    /// then clears the back actions (never the popups) and removes itself. A scene the build lacks is reported.
    /// </summary>
    public static void TableSceneLoader(string dataRoot)
    {
        Runtime.Reset(new ManualClock());
        Device.DataRoot = dataRoot;
        Debug.ConsoleEnabled = false;
        var errors = new List<string>();
        Debug.LogReceived += (type, text) => { if (type >= LogType.Error) errors.Add(text); };
        SceneManager.Register("Menu", () => new GameObject("MenuThing"));
        SceneManager.Register(GameLoader.TableScene, () => new GameObject("TableThing"));
        SceneManager.LoadScene("Menu");
        Runtime.Step(0.02f);

        EscapeButtonEventController.AddEscapeAction(() => { });
        var popup = PopupContent.UnknownErrorPopup()!;
        Runtime.Step(0.02f);
        int popupsRegistered = EscapeButtonEventController.stackPopup.Count;
        Assert.True(popupsRegistered > 0);

        var loader = new GameObject("Loader").AddComponent<GameLoader>();
        loader.LoadGameUI();
        Runtime.RunFrames(120, 0.1f);
        Assert.Equal(GameLoader.TableScene, SceneManager.ActiveSceneName);
        Assert.True(loader != null, "the loader went with the menu or stopped waiting");
        Assert.Null(GameObject.Find("MenuThing"));
        Assert.Single(EscapeButtonEventController.stack);

        loader.sceneInitialized = true;
        Runtime.RunFrames(3);
        Assert.True(loader == null, "the loader is still there");
        Assert.Empty(EscapeButtonEventController.stack);
        Assert.Equal(popupsRegistered, EscapeButtonEventController.stackPopup.Count);
        Assert.Empty(errors);

        var lost = new GameObject("Loader").AddComponent<GameLoader>();
        lost.LoadGame();
        Runtime.RunFrames(2);
        Assert.True(lost == null);
        Assert.Single(errors, e => e.Contains(GameLoader.GameScene, StringComparison.Ordinal));
        _ = popup;
    }

    /// <summary>A host that refuses the version file at once: start-up keeps trying, a check at most every 2 s.</summary>
    public static void RefusedVersionFileRetriesAtAMeasuredPace(string hostUrl, string dataRoot, Func<int> versionRequests)
    {
        using var device = new GameDevice(hostUrl, dataRoot);
        int tries = Nalto.PhotonVersionChecker.PhotonVersionChecker.downloadAttemptsCount, started = 0, failedChecks = 0;
        var download = Nalto.PhotonVersionChecker.PhotonVersionChecker.startDownload;
        Nalto.PhotonVersionChecker.PhotonVersionChecker.startDownload = address =>
        {
            started++;
            return download(address);
        };
        Loader.TimeOut += () => failedChecks++;
        int before = versionRequests();
        device.Start();
        // A check is its tries, each refused at once: no game time passes while the host answers them.
        Assert.True(GameDevice.Hold(() => failedChecks == 1), "the first check did not end");
        Assert.Equal(tries, started);
        for (int check = 2; check <= 3; check++)
        {
            // Not before the interval has passed since the last check began, and right after it.
            GameDevice.Step(Loader.MinVersionCheckInterval * 0.95f);
            Assert.Equal((check - 1) * tries, started);
            GameDevice.Step(Loader.MinVersionCheckInterval * 0.1f);
            Assert.True(started > (check - 1) * tries, "no check after the interval");
            Assert.True(GameDevice.Hold(() => failedChecks == check), "check " + check + " did not end");
            Assert.Equal(check * tries, started);
        }
        Assert.Equal(3 * tries, versionRequests() - before);
        Assert.Single(GameDevice.OpenPopups("offline_popup_header"));
        Assert.Equal(LoadingScene.Name, SceneManager.ActiveSceneName);
        device.AssertNoProblems();
    }

    /// <summary>
    /// Another device logs in to this account and registers its ticket: this device's next server call finds its
    /// ticket stale, the catalogue's one-device popup opens (the back key is blocked), and its button takes the
    /// account back.
    /// </summary>
    public static void AnotherDeviceTakesTheAccount(string hostUrl, string dataRoot)
    {
        using var device = new GameDevice(hostUrl, dataRoot);
        device.Start();
        device.UntilMenu();
        var customId = PlayerPrefs.GetString(PlayFabAuthentication.CustomIdPreferenceKey, "");
        Assert.NotEqual("", customId);
        var other = new Platform.Backend.BackendClient(new Uri(hostUrl)) { TitleId = AccountsAuthentication.playFabAppId };
        bool taken = false;
        other.LoginWithCustomID(customId, false, false,
            login => other.ExecuteCloudScript(new Platform.Backend.ExecuteCloudScriptRequest
            {
                FunctionName = "SetSessionTicket",
                FunctionParameter = new Dictionary<string, object?> { ["SessionTicket"] = login.SessionTicket },
            },
                _ => taken = true, e => Assert.Fail("ticket: " + e.ErrorMessage)),
            e => Assert.Fail("login: " + e.ErrorMessage));
        Assert.True(device.Until(() => taken), "the other device did not take the account");

        PlayerData.Nick = "Elsewhere";
        Assert.True(device.Until(() => GameDevice.OpenPopups("onedevice_popup_header").Count == 1), "no one-device popup; log:\n" + string.Join("\n", device.Log.TakeLast(25)));
        Assert.True(EscapeButtonEventController.BackKeyBlocked());
        var popup = GameDevice.OpenPopups("onedevice_popup_header")[0];
        popup.ButtonAction(0);
        Assert.True(device.Until(() => GameDevice.OpenPopups("onedevice_popup_header").Count == 0 && !PlayFabSessionController.PopupOpen));
        // The back key stays blocked while the popup plays its way out, and is free once it is gone.
        Assert.True(device.Until(() => !EscapeButtonEventController.BackKeyBlocked()), "the back key stayed blocked");
        device.AssertNoProblems();
    }
}
