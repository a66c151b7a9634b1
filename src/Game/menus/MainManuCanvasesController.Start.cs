using System.Globalization;

/// <summary>
/// The start of the menu scene and the ways from the menu to a table: quick play, the tutorial's play, a
/// chosen table with its buy-in, tournaments, and a friend's table. Every start that the matchmaker accepts
/// shows the loading screen; a seat loads the table scene, a failure returns to the menu with a popup.
/// </summary>
public partial class MainManuCanvasesController
{
    public const string MenuTutorialKey = "menu_tutorial";
    public const string FirstGameOpenKey = "FirstGameOpen";
    public const int TutorialStartingChips = 100000;
    public const string MenuScreenArgument = "-menuscreen";
    public const string BackgroundName = "bgRed";

    /// <summary>Started with this, the menu presses quick play once the realtime sign-in is there (two windows meet that way).</summary>
    public const string PlayNowArgument = "-playnow";

    /// <summary>How long "-playnow" waits for the realtime sign-in before it presses anyway.</summary>
    public const float AutoPressWait = 15f;

    /// <summary>A table chosen outside the menu (the table scene's buy-in): played by the next menu start.</summary>
    public static (string tableId, long buyIn, string? roomId)? pendingTablePlay;

    /// <summary>The game's initialisation that the menu start runs. A test seam: tests of the menu alone replace it.</summary>
    public static Func<IEnumerator> initGame = Global.Init;

    /// <summary>The special offer's attempt at the first menu start of a run. A test seam: tests of the start replace it.</summary>
    public static Action trySpecialOffer = TrySpecialOfferOnce;

    /// <summary>Whether the out-of-chips video may be offered (the video controller's answer). A test seam: tests of the start replace it.</summary>
    public static Func<bool> canShowVideoAdNoSoft = () => VideoAdController.instance != null && VideoAdController.CanShowVideoAdNoSoft();

    /// <summary>The rating prompt's chance at each menu start, with its occasion id. A test seam: tests of the start replace it.</summary>
    public static Action<string> showRater = occasion => StandardRater.Instance.Show(occasion);

    public const string RaterOccasion = "show_apprater_1";

    /// <summary>A failure the matchmaker answered inside the start call itself (before any loading screen).</summary>
    MatchmakingError? failedInStartCall;
    bool inStartCall;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        Step("background", () => particleRotate = GameObject.Find(BackgroundName)?.GetComponent<ParticleRotate>());
        Step("tutorial or special offer", TutorialOrSpecialOffer);
        Step("out-of-chips video", () =>
        {
            if (canShowVideoAdNoSoft())
                PopupContent.NoSoftVideoAdPopup();
        });
        Step("init", InitAll);
        Step("first animations", SetFirstAnimations);
        Step("empty-stack action", () => EscapeButtonEventController.emptyStackAction = null);
        Step("reconnection", () => new GameObject(nameof(ReconnectController)).AddComponent<ReconnectController>().menu = this);
        Step("scene name", () =>
        {
            Global.menuSceneName = SceneManager.ActiveSceneName;
            Global.allowDebugRoomCreation = false;
        });
        Step("first-open banner", CheckIfShowFirtsPopUp);
        Step("pending table", () => StartCoroutine(PlayPendingTable()));
        Step("debug screen", () => StartCoroutine(OpenDebugScreen()));
        Step("play now", () =>
        {
            // Once a run: back in the menu after that table, the player chooses.
            if (Application.CommandLineArgs.Contains(PlayNowArgument) && !playNowPressed)
            {
                playNowPressed = true;
                StartCoroutine(PressPlayWhenSignedIn());
            }
        });
    }

    static bool playNowPressed;

    IEnumerator PressPlayWhenSignedIn()
    {
        yield return new WaitUntil(AutoPressWait, () => Global.initialized && PhotonPlayerStateKeeper.HasInstance() && PhotonPlayerStateKeeper.Instance!.HasPhotonAuthInfo);
        Debug.Log(GetTag() + "pressing play (" + PlayNowArgument + ")");
        PlayButtonAction();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>One step of the start: a failing step is logged and the next steps still run.</summary>
    static void Step(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debug.LogError(GetTag() + "the start step '" + what + "' failed: " + e);
        }
    }

    /// <summary>The special offer, tried once per run.</summary>
    static void TrySpecialOfferOnce()
    {
        SpecialOfferController.triedThisRun = true;
        SpecialOfferController.TryShowSpecialOffer();
    }

    void TutorialOrSpecialOffer()
    {
        if (PlayerPrefs.GetInt(MenuTutorialKey, 0) == 0 && PlayerData.GetSoftInt() == TutorialStartingChips)
        {
            tutorialCanvasPanel?.SetActive(true);
            AnimatorOf(tutorialPanel)?.SetTrigger(BAR_SHOW);
            PlayerPrefs.SetInt(MenuTutorialKey, 1);
        }
        else if (!specialOfferTry && !SpecialOfferController.triedThisRun)
        {
            trySpecialOffer();
        }
        specialOfferTry = true;
    }

    public void InitAll()
    {
        StartCoroutine(initGame());
        var list = tournamentsPanel?.GetComponent<ChooseTournamentPanel>();
        var entry = tournamentsPanel?.GetComponent<PanelAnimationController>();
        if (list != null)
        {
            var animators = list.SetTournamentsPanel();
            if (entry != null) entry.elementsAnimators = animators;
        }
        currentMenuPanel = chooseGameTypePanel;
        showRater(RaterOccasion);
    }

    public void SetFirstAnimations()
    {
        AnimatorOf(mainCanvasPanel)?.SetTrigger(BAR_SHOW);
        AnimatorOf(chooseGameTypePanel)?.SetTrigger(BAR_SHOW);
        AnimateElements(chooseGameTypePanel);
        AnimatorOf(topDailyBar)?.SetTrigger(BAR_HIDE);
    }

    public void CheckIfShowFirtsPopUp()
    {
        if (PlayerData.IsFacebookWasConnected || PlayerPrefs.GetInt(FirstGameOpenKey, 0) != 0)
            return;
        PlayerPrefs.SetInt(FirstGameOpenKey, 1);
        ShowFirstPopUp();
    }

    /// <summary>The first-open banner, made from its template.</summary>
    public GameObject? ShowFirstPopUp()
    {
        if (firstGameOpenPopUpCanvas == null)
            return null;
        var banner = Instantiate(firstGameOpenPopUpCanvas);
        banner.SetActive(true);
        return banner;
    }

    /// <summary>Hides the tutorial once the player's chips are no longer the starting amount.</summary>
    public void CheckIfStillShowTutorial()
    {
        if (PlayerData.GetSoftInt() != TutorialStartingChips)
            tutorialCanvasPanel?.SetActive(false);
    }

    /// <summary>The tutorial's own close: it goes away for good (the preference already says it was shown).</summary>
    public void CloseTutorial()
    {
        HidePanel(tutorialPanel, TRIGGER_LEFT);
        tutorialCanvasPanel?.SetActive(false);
    }

    /// <summary>The not-enough popups' way to the shop: its chips tab over the menu's main canvas (nothing outside the menu).</summary>
    public static void OpenChipsShop() => OpenShop(true);

    /// <summary>The shop's gold tab over the menu's main canvas (nothing outside the menu).</summary>
    public static void OpenGoldShop() => OpenShop(false);

    static void OpenShop(bool chips)
    {
        var nav = instance;
        if (nav == null || !nav)
        {
            Debug.LogWarning(GetTag() + "no menu to open the shop in");
            return;
        }
        nav.ShowShop(nav.mainCanvasPanel, chips);
    }

    // ----- Play entry points -----

    /// <summary>Quick play: a search without a table; the matchmaker takes the recommended table.</summary>
    public void PlayButtonAction()
    {
        if (PlayTableController.RecommendedTable() == null)
        {
            PopupContent.NotEnoughSoftPopup();
            return;
        }
        StartSearch(() => FindNormalGame());
    }

    bool FindNormalGame()
    {
        var matchmaker = Matchmaker.Instance;
        if (matchmaker == null)
        {
            Debug.LogWarning(GetTag() + "no matchmaker yet");
            return false;
        }
        matchmaker.FindNormalGame(StarGamePlay, ConnectingError);
        return true;
    }

    /// <summary>The tutorial's play: a Normal table whose buy-in window holds the play-now budget must exist.</summary>
    public void PlayTutorialButtonAction()
    {
        long budget = (long)((float)PlayerData.GetSoftLong() * ((float)ProfileConfig.Vars.playNowBuyInPercent / 100f));
        var table = ProfileConfig.Data.definedTables.FirstOrDefault(t => t.buyIn <= budget && t.buyInMax >= budget && t.speed == Table.Speed.Normal);
        if (table == null)
        {
            PopupContent.NotEnoughSoftPopup();
            return;
        }
        StartSearch(() =>
        {
            bool accepted = FindNormalGame();
            if (accepted)
                HidePanel(tutorialPanel, TRIGGER_LEFT);
            return accepted;
        });
    }

    /// <summary>
    /// A chosen table with its buy-in (and a friend's room): the table start checks the chips. A table id that
    /// names no Hold'em table, or a buy-in outside the table's range, starts nothing: a log line and the
    /// search-failed popup.
    /// </summary>
    public void PlaySelectTableButtonAction(string tableId, long buyin, string? roomId)
    {
        var table = ProfileConfig.Data.definedTables.FirstOrDefault(t => t.name == tableId);
        if (table == null || table.mode != Table.Mode.Holdem || table.stakes <= 0)
        {
            Debug.LogWarning(GetTag() + "no hold'em table '" + tableId + "' to play");
            PopupContent.SearchCancelErrorPopup();
            return;
        }
        if (buyin < table.buyIn || buyin > table.buyInMax)
        {
            Debug.LogWarning(GetTag() + "the buy-in " + buyin.ToString(CultureInfo.InvariantCulture) + " is outside the range of table " + table.name);
            PopupContent.SearchCancelErrorPopup();
            return;
        }
        var stats = new TableStats { table = table, buyIn = buyin };
        var start = PlayTableController.instance;
        if (start == null)
        {
            Debug.LogWarning(GetTag() + "no table start yet");
            return;
        }
        StartSearch(() => start.StartTable(stats, StarGamePlay, ConnectingError, roomId ?? ""));
    }

    public void PlayTournamentDaily(string tournamentId)
    {
        var daily = TournamentDailyController.instance;
        if (daily == null)
        {
            Debug.LogWarning(GetTag() + "no daily tournaments yet");
            return;
        }
        StartTournament(() => daily.StartTournamentDaily(tournamentId, StarGamePlay, ConnectingError));
    }

    /// <summary>The current round of a normal tournament, or its final for gold (<paramref name="isHard"/>).</summary>
    public void PlayTournamentNormal(string tournamentId, int roundIndex, bool isHard)
    {
        var normal = TournamentNormalController.instance;
        if (normal == null)
        {
            Debug.LogWarning(GetTag() + "no normal tournaments yet");
            return;
        }
        Debug.Log(GetTag() + "tournament " + tournamentId + ", round " + (roundIndex + 1) + (isHard ? " for gold" : ""));
        StartTournament(() => normal.StartTournamentNormal(tournamentId, isHard, StarGamePlay, ConnectingError));
    }

    /// <summary>
    /// A tournament start that the tournament controller accepted opens the loading screen, unless the debug
    /// fake-match switch settled it at once.
    /// </summary>
    public void StartTournament(Func<bool> start) => StartSearch(() => start() && !PlayTableController.fakeMatch());

    /// <summary>
    /// A friend's table: the friends screen goes (with its back action) and the buy-in screen opens in the join
    /// flow. An id that names no Hold'em table opens nothing: a log line and the search-failed popup.
    /// </summary>
    public void JoinGame(string tableId, string roomId)
    {
        var table = ProfileConfig.Data.definedTables.FirstOrDefault(t => t.name == tableId);
        if (table == null || table.mode != Table.Mode.Holdem || table.stakes <= 0)
        {
            Debug.LogWarning(GetTag() + "a friend's table '" + tableId + "' is no hold'em table");
            PopupContent.SearchCancelErrorPopup();
            return;
        }
        HidePanel(friendCanvasPanel, TRIGGER_LEFT);
        EscapeButtonEventController.stack.RemoveFromEnd(BackFromFriendPanel);
        var group = Group(mainCanvasPanel);
        if (group != null)
            group.BlocksRaycasts = true;
        BuyInPanelShowAction(table.name, table.stakes, table.buyIn, table.buyInMax, roomId);
    }

    /// <summary>
    /// Runs a start: the loading screen opens only when the start was accepted and no refusal came back inside
    /// the call (a busy matchmaker, a request it cannot make); such a refusal shows its popup on the screen the
    /// player is on.
    /// </summary>
    void StartSearch(Func<bool> start)
    {
        failedInStartCall = null;
        inStartCall = true;
        bool accepted;
        try
        {
            accepted = start();
        }
        finally
        {
            inStartCall = false;
        }
        if (failedInStartCall is { } error)
        {
            FailurePopup(error);
            return;
        }
        if (accepted)
            ShowLoadingAction(currentMenuPanel);
    }

    /// <summary>A seat was found: the table scene loads behind the loading screen.</summary>
    public void StarGamePlay()
    {
        var room = new MultiplayerPokerRoom(Platform.Realtime.RealtimeNetwork.Client.CurrentRoom);
        Debug.Log(GetTag() + "seated in " + room.Name + " with " + room.GetPlayerCount() + " of " + room.MaxPlayers + " seats taken");
        if (!SceneManager.IsRegistered(GameLoader.TableScene))
        {
            Debug.LogWarning(GetTag() + "the table scene " + GameLoader.TableScene + " is not part of this build");
            Platform.Realtime.RealtimeNetwork.Client.LeaveRoom();
            CloseLoadingScreen();
            PopupContent.UnknownErrorPopup();
            return;
        }
        new GameObject("Loader").AddComponent<GameLoader>().LoadGameUI();
    }

    public void ConnectingError(MatchmakingError error, string msg)
    {
        Debug.Log(GetTag() + "no table: " + error + " - " + msg);
        if (inStartCall)
        {
            failedInStartCall = error;
            return;
        }
        if (error == MatchmakingError.StoppedByUser)
            return;
        CloseLoadingScreen();
        FailurePopup(error);
    }

    static void FailurePopup(MatchmakingError error)
    {
        if (error == MatchmakingError.RoomFull)
            PopupContent.TableFullPopup();
        else if (error != MatchmakingError.StoppedByUser)
            PopupContent.SearchCancelErrorPopup();
    }

    IEnumerator PlayPendingTable()
    {
        if (pendingTablePlay is not { } play)
            yield break;
        pendingTablePlay = null;
        yield return new WaitUntil(60f, () => Global.initialized && PlayTableController.instance != null && Matchmaker.Instance != null);
        PlaySelectTableButtonAction(play.tableId, play.buyIn, play.roomId);
    }

    // ----- Debug: a screen opened from the command line -----

    /// <summary>The openers "-menuscreen NAME" can run (debug builds), as the screen's button would.</summary>
    public IReadOnlyDictionary<string, Action> DebugScreens() => new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
    {
        ["home"] = () => { },
        ["tables"] = SelectTableShowAction,
        ["fast"] = () => { SelectTableShowAction(); chooseTable?.FastSpeedButtonAction(); },
        ["dear"] = () => { SelectTableShowAction(); if (chooseTable?.slider != null) chooseTable.slider.Value = chooseTable.slider.MaxValue; },
        ["buyin"] = () => { SelectTableShowAction(); BuyInPanelShowAction(); },
        ["loading"] = () => ShowLoadingAction(currentMenuPanel),
        ["options"] = () => OptionsShowAction(mainCanvasPanel),
        ["tutorial"] = () => { tutorialCanvasPanel?.SetActive(true); AnimatorOf(tutorialPanel)?.SetTrigger(BAR_SHOW); },
        ["firstopen"] = () => ShowFirstPopUp(),
        ["levelup"] = () => FindObjectOfType<LevelUpPopupController>()?.ShowLevelUpPopup("7", "$" + ValueShortForm.ShortState(25000)),
        ["daily"] = DailyTableShowAction,
        ["tournaments"] = OpenTournamentsPanel,
        ["details"] = () =>
        {
            OpenTournamentsPanel();
            var first = tournamentsPanel?.GetComponent<ChooseTournamentPanel>()?.tournamentsButtons.FirstOrDefault();
            if (first != null) TournamentDetailsShowAction(first.GameObject, first.block?.Alpha ?? 0, first.lvlLock?.Text ?? "");
        },
        ["gold"] = () => BarInfoController.instance?.IsDailyOpen(true),
        ["dailygold"] = () =>
        {
            // Debug: today's free entries and one paid entry played, to see Play's gold face and the countdown to midnight.
            TournamentDailyController.DailyPlayedToday = (PlayerData.VipStats?.dailyTournamentsFreeTries ?? 0) + 1;
            DailyTableShowAction();
        },
        ["shop"] = () => RegularShopShowAction(mainCanvasPanel),
        ["shopgold"] = () => PremiumShopShowAction(mainCanvasPanel),
        ["collection"] = () => CollectionShowAction(mainCanvasPanel),
        ["vip"] = () => ShowVipClubAction(mainCanvasPanel),
        ["profile"] = () => PlayerProfileShowAction(mainCanvasPanel),
        ["avatars"] = () => { PlayerProfileShowAction(mainCanvasPanel); OpenAvatarsPanel(); },
        ["profiledemo"] = () =>
        {
            // Debug: a best hand and a won trophy, to see the profile's cards and a coloured trophy row.
            PlayerData.BestWinningHand = new List<Card>
            {
                new(CardSuit.Hearts, CardRank.Ace), new(CardSuit.Hearts, CardRank.King), new(CardSuit.Hearts, CardRank.Queen),
                new(CardSuit.Hearts, CardRank.Jack), new(CardSuit.Hearts, CardRank.Ten),
            };
            if (ProfileConfig.Data.definedTournamentsNormal.FirstOrDefault()?.Trophie is { } trophy) trophy.Amount = 2;
            PlayerProfileShowAction(mainCanvasPanel);
        },
        ["friends"] = () => FriendsShowAction(mainCanvasPanel),
        ["join"] = () =>
        {
            // Debug: the buy-in of a friend's table as a Join opens it (the room is made up).
            var table = chooseTable?.normalTables.FirstOrDefault();
            FriendsShowAction(mainCanvasPanel);
            if (table != null) JoinGame(table.name, "debug-friends-room");
        },
        ["freechips"] = ShowFreeChipsAction,
        ["collect"] = () => DebugCollect(mega: false),
        ["megabonus"] = () => DebugCollect(mega: true),
        ["weekdemo"] = () =>
        {
            // Debug: tokens on two weekdays and the whole calendar set, to see every look of the collection.
            PlayerData.ChangeDayOfWeekTokens(DayOfWeek.Monday, 2);
            PlayerData.ChangeDayOfWeekTokens(DayOfWeek.Wednesday, 3);
            foreach (var day in GameData.dayOfWeek) PlayerData.DayOfWeekPageFromCallendar[day] = true;
            collectionCanvasPanel?.GetComponent<WeeklyCollectionController>()?.SetCollectCloud();
            collectionCanvasPanel?.GetComponent<WeeklyCollectionController>()?.days?.RefreshAll();
            CollectionShowAction(mainCanvasPanel);
        },
    };

    /// <summary>Debug: a collect made ready now (the mega bonus one if asked) and pressed.</summary>
    void DebugCollect(bool mega)
    {
        var freeChips = freeChipsPanel?.GetComponent<FreeChipsPanelController>();
        if (freeChips == null) return;
        if (mega) FreeChipsController.ResetForMegaBonus();
        else FreeChipsController.Reset();
        freeChips.GetFreeChips();
        freeChips.HideButton();
    }

    /// <summary>Debug: the special offer of the start (if it comes) closed, as the player would before going on.</summary>
    IEnumerator CloseTheSpecialOffer()
    {
        static bool Open() => SpecialOfferController.instance?.IsOpen == true;
        yield return new WaitUntil(3f, Open);
        if (Open())
            SpecialOfferController.instance!.ClosePanel();
    }

    IEnumerator OpenDebugScreen()
    {
        if (!Application.IsDebugBuild)
            yield break;
        var args = Application.CommandLineArgs;
        int at = Array.IndexOf(args, MenuScreenArgument);
        if (at < 0 || at + 1 >= args.Length)
            yield break;
        var name = args[at + 1];
        yield return new WaitUntil(30f, () => PlayerData.loaded);
        yield return new WaitForSeconds(0.5f);
        yield return CloseTheSpecialOffer();
        if (DebugScreens().TryGetValue(name, out var open))
        {
            Debug.Log(GetTag() + "opening " + name + " (" + MenuScreenArgument + ")");
            open();
        }
        else
        {
            Debug.LogWarning(GetTag() + "no menu screen '" + name + "'; the screens are: " + string.Join(", ", DebugScreens().Keys));
        }
    }

    internal static void ResetForTests()
    {
        instance = null;
        specialOfferTry = false;
        playNowPressed = false;
        pendingTablePlay = null;
        initGame = Global.Init;
        trySpecialOffer = TrySpecialOfferOnce;
        canShowVideoAdNoSoft = () => VideoAdController.instance != null && VideoAdController.CanShowVideoAdNoSoft();
        showRater = occasion => StandardRater.Instance.Show(occasion);
    }
}
