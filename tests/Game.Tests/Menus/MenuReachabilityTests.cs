/*
 * Drives the menu scene in the test's own process: OpenMenu builds it at a given size, Tap presses
 * a control, and Settle lets the change finish before anything is checked. A screen counts as open
 * when its panel takes touches, and as left when it no longer does and the panel before it is
 * current or takes touches again. Whatever the menu reads while opening, such as chips,
 * preferences or tournament configuration, is static state that a test sets before calling
 * OpenMenu.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>
/// Every screen built so far opens from its control, pressed through the pointer at the control's centre (a
/// covered or hidden control fails), at the window's smallest and largest usual sizes; the way back returns to home.
/// </summary>
public class MenuReachabilityTests : MenuSceneTest
{
    /// <summary>An opener: the path of its control from the menu canvas, and the panel it opens.</summary>
    public static TheoryData<string, string, int, int> Openers()
    {
        // The columns follow the parameter order of the theory that uses them: control path, panel
        // name, width, height. Twelve openers at two sizes make 24 cases.
        var data = new TheoryData<string, string, int, int>();
        var openers = new (string control, string panel)[]
        {
            ("MainCanvas/ChooseGameTypePanel/TablesCard", "ChooseTablePanel"),
            ("MainCanvas/ChooseGameTypePanel/TournamentsCard", "TournamentsPanel"),
            ("MainCanvas/ChooseGameTypePanel/DailyCard", "ChooseDailyPanel"),
            ("TopBar/Avatar", "PlayerProfileCanvas"),
            ("TopBar/ChipsCapsule/Plus", "ShopCanvas"),
            ("TopBar/GoldCapsule/Plus", "ShopCanvas"),
            ("TopBar/Friends", "FriendCanvas"),
            ("BottomBar/Shop", "ShopCanvas"),
            ("BottomBar/Vip", "VipCanvas"),
            ("BottomBar/Collection", "CollectionCanvas"),
            ("BottomBar/Friends", "FriendCanvas"),
            ("BottomBar/Options", "OptionsCanvas"),
        };
        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080) })
            foreach (var (control, panel) in openers)
                data.Add(control, panel, width, height);
        return data;
    }

    [Theory]
    [MemberData(nameof(Openers))]
    public void EachOpenerOpensItsScreenAndItsBackButtonReturnsHome(string control, string panelName, int width, int height)
    {
        OpenMenu(width, height);
        var canvas = Nav.GameObject;
        // The path is resolved from the menu canvas, so a renamed or moved control fails here with
        // a null reference rather than at an assertion.
        Tap(canvas.Transform.Find(control)!.GameObject.GetComponent<Button>()!);
        Settle();
        var panel = FindPanel(canvas, panelName);
        // Three separate conditions: the panel takes input, its state has reached "Show", and it
        // is fully opaque. A panel stuck halfway through its fade would fail the last one.
        Assert.True(TakesTouches(panel), panelName + " did not open");
        Assert.Equal("Show", State(panel));
        Assert.Equal(1f, CanvasGroup.CombinedAlpha(panel));

        // The screen's own back button, then home is back with its bars.
        var back = panel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == "Back") ?? panelName switch
        {
            // The daily chooser's way back is its own top bar's; the friends screen draws over the menu on a canvas of its own.
            "ChooseDailyPanel" => Nav.topDailyBar!.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Back"),
            _ => EngineObject.FindObjectsOfType<Button>().First(b => b.GameObject.Name == "Close" && b.Transform.Parent?.GameObject.Name == "Card"
                && b.Transform.Parent.Parent?.GameObject.Name == "FriendsScreen"),
        };
        // A panel with no Back button of its own gets one from the switch, where First throws if
        // nothing matches, so there is always a button to press here.
        Tap(back);
        Settle();
        Assert.False(TakesTouches(panel));
        Assert.Same(Nav.chooseGameTypePanel, Nav.currentMenuPanel);
        Assert.True(TakesTouches(Nav.chooseGameTypePanel));
        Assert.True(TakesTouches(Nav.topNormalBar) && TakesTouches(Nav.bottomBar));
        // An entry left on the stack would mean the closed screen still has a claim on the Escape
        // key.
        Assert.Empty(EscapeButtonEventController.stack);
        // A last press shows that home really receives the pointer again, since Tap fails on a
        // control that something still covers.
        Tap(FirstMenuController.instance!.tablesButton!);
    }

    /// <summary>
    /// Looks directly under the menu canvas first, then under MainCanvas, because panels live at
    /// either level. A name found at neither throws.
    /// </summary>
    static GameObject FindPanel(GameObject canvas, string name) =>
        canvas.Transform.Find(name)?.GameObject ?? canvas.Transform.Find("MainCanvas/" + name)!.GameObject;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheChosenTablePathIsReachableToTheLoadingScreenAndItsCancel(int width, int height)
    {
        // The balance is set before the menu opens, so the table and buy-in screens work with
        // 50000 chips from the start.
        SetChips(50000);
        OpenMenu(width, height);
        new GameObject("PlayTableController").AddComponent<PlayTableController>();
        Tap(FirstMenuController.instance!.tablesButton!);
        Settle();
        Tap(ButtonAt(Nav.chooseTablePanel!, "Tabs/FastSpeed"));
        // Ending on the normal tab matters: the table searched for further down, N1, follows from
        // this choice.
        Tap(ButtonAt(Nav.chooseTablePanel!, "Tabs/NormalSpeed"));
        Tap(ButtonAt(Nav.chooseTablePanel!, "Card/Info"));
        Assert.Equal(1, PopupsWith("choosetable_popup_header"));
        foreach (var popup in OpenPopups())
            popup.ForceClose();
        // The popup must be gone before Play is pressed, as one still closing can take the press.
        Settle();
        Tap(ButtonAt(Nav.chooseTablePanel!, "Play"));
        Settle();
        Assert.Same(Nav.chooseBuyInPanel, Nav.currentMenuPanel);
        // Play reaches the matchmaker, which has no realtime sign-in in this process: it refuses inside the call.
        Tap(ButtonAt(Nav.chooseBuyInPanel!, "Play"));
        Settle();
        // The refused search still leaves its trace: the table's name in the history, exactly one
        // cancel popup, and no loading screen. The buy-in panel stays current, which the next
        // steps rely on.
        Assert.Contains("Finding table: N1", Matchmaker.Instance!.history);
        Assert.Equal(1, PopupsWith("search_cancel"));
        Assert.False(Nav.IsLoadingShown);
        foreach (var popup in OpenPopups())
            popup.ForceClose();
        Settle();
        // The refusal leaves no loading screen to cancel, so it is raised directly. It is given
        // the buy-in panel, and Cancel must lead back there.
        Nav.ShowLoadingAction(Nav.currentMenuPanel);
        Settle();
        Assert.True(Nav.IsLoadingShown);
        Assert.Equal(1f, CanvasGroup.CombinedAlpha(Nav.loadingPanel!));
        Tap(ButtonAt(Nav.loadingPanel!, "Cancel"));
        Settle();
        Assert.False(Nav.IsLoadingShown);
        Assert.Same(Nav.chooseBuyInPanel, Nav.currentMenuPanel);
        // The way home is taken one screen at a time, from buy-in to table chooser to home, and
        // must leave neither escape entries nor popups behind.
        Tap(ButtonAt(Nav.chooseBuyInPanel!, "Back"));
        Settle();
        Tap(ButtonAt(Nav.chooseTablePanel!, "Back"));
        Settle();
        Assert.Same(Nav.chooseGameTypePanel, Nav.currentMenuPanel);
        Assert.Empty(EscapeButtonEventController.stack);
        Assert.Empty(OpenPopups());
    }

    [Fact]
    public void TheHomeAndTopBarControlsThatStartThingsTakeThePointer()
    {
        // Zero makes this count as the first opening, and it has to be stored before OpenMenu for
        // the banner to appear.
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 0);
        OpenMenu();
        // The first-open banner: its close.
        var banner = EngineObject.FindObjectOfType<FirstGameOpenPopUp>()!;
        Assert.StartsWith(PlayerData.Nick + " ", banner.input!.Text);
        Tap(banner.closeButton!);
        Settle();
        Assert.Null(EngineObject.FindObjectOfType<FirstGameOpenPopUp>());
        // The level-up banner's tap is tested with the banner; the connect badge opens the social login.
        Assert.True(BarInfoController.instance!.facebookImage!.ActiveSelf);
        Tap(FirstMenuController.instance!.connectButton!);
        // Checked without a Settle, so the press itself must have set this static field.
        Assert.NotNull(FriendPanelController.connectToFacebook);
    }

    public static TheoryData<string, int, int> ScreensBehindAnother()
    {
        // Three screens at two sizes make six cases; each name selects a setup branch and a switch
        // arm in the theory below.
        var data = new TheoryData<string, int, int>();
        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080) })
            foreach (var screen in new[] { "avatars", "details", "freechips" })
                data.Add(screen, width, height);
        return data;
    }

    /// <summary>
    /// The screens opened from another screen's control (the profile's avatar, a tournament card, home's free-chips
    /// card), each pressed through the pointer, and their back buttons returning to the screen they came from.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreensBehindAnother))]
    public void EachScreenBehindAnotherOpensFromItsControlAndItsBackLeadsBack(string screen, int width, int height)
    {
        if (screen == "freechips")
        {
            // Free chips need their controller in the scene and the session marked as verified; no
            // host confirms the time here, so the flag is set by hand.
            new GameObject("FreeChips").AddComponent<FreeChipsController>();
            ServerTimeController.sessionVerified = true;
        }
        if (screen == "details")
        {
            // One tournament with a single round is enough for the list to have a first card,
            // which the "details" case presses as tournamentsButtons[0].
            var tournament = new TournamentNormal { tournamentId = "cup_1", levelLock = 1, entryCost = 1000 };
            tournament.tournamentNormalRounds.Add(new TournamentNormalRound { tableName = "T1", placeReward = new List<long> { 1000, 500, 100 } });
            Config.definedTournamentsNormal = new List<TournamentNormal> { tournament };
        }
        OpenMenu(width, height);
        // The control is a function, not a button, so that it is looked up only after the opener
        // has been pressed and its screen has settled. The last item, from, is the panel that must
        // be open before the press and again after Back.
        var (opener, control, panel, back, from) = screen switch
        {
            "avatars" => (ButtonAt(Nav.topNormalBar!, "Avatar"), (Func<Button>)(() => ButtonAt(Nav.playerProfileCanvasPanel!, "Identity/Avatar")),
                Nav.avatarsPanel!, "Card/Back", Nav.playerProfileCanvasPanel!),
            "details" => (ButtonAt(Nav.chooseGameTypePanel!, "TournamentsCard"),
                () => Nav.tournamentsPanel!.GetComponent<ChooseTournamentPanel>()!.tournamentsButtons[0].button!,
                Nav.tournamentDetailsPanel!, "Back", Nav.tournamentsPanel!),
            _ => ((Button?)null, () => Nav.freeChipsPanel!.GetComponent<FreeChipsPanelController>()!.freeChipsButton!,
                Nav.freeChipsPanel!, "Card/Back", Nav.chooseGameTypePanel!),
        };
        // Free chips are opened from home itself, so that case has no opener and skips this step.
        if (opener != null)
        {
            Tap(opener);
            Settle();
            Assert.True(TakesTouches(from), from.Name + " did not open");
        }
        Tap(control());
        Settle(4);
        Assert.True(TakesTouches(panel), panel.Name + " did not open");
        Assert.Equal(1f, CanvasGroup.CombinedAlpha(panel));

        Tap(ButtonAt(panel, back));
        Settle(3);
        Assert.False(TakesTouches(panel));
        // Checking from as well as the closed panel catches a Back that closes the screen but
        // lands somewhere else.
        Assert.True(TakesTouches(from), "back did not lead to " + from.Name);
    }
}
