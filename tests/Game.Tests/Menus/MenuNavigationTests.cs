/*
 * Treats the menu as a state machine and checks where sequences of openings and backs leave it.
 * Run turns a step name into one navigator call and lets it settle; the rows of Cases chain such
 * names, and one theory replays them and compares the current screen, the join flag, the back
 * stack and the bars. The other tests cover what a row can't express: a join in the opening frame,
 * the locked tournament's popup, the gold top bar, the choice between the two buy-in branches, and
 * the slide animation itself. Each case starts from a newly opened menu, so steps never carry over
 * between rows.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>
/// The navigator's screen graph: after each sequence of openings and backs, the current menu screen, the join
/// flow, the back-action stack and which bars take touches.
/// </summary>
public class MenuNavigationTests : MenuSceneTest
{
    /// <summary>
    /// Without any step the menu rests on home, which is the state the row with empty steps
    /// describes.
    /// </summary>
    public MenuNavigationTests() => OpenMenu();

    /// <summary>
    /// Settles for half a second after each call, so the next step meets a finished transition. An
    /// unknown name throws, so a misspelt step in a row fails instead of being passed over.
    /// </summary>
    void Run(string step)
    {
        var nav = Nav;
        switch (step)
        {
            case "tables": nav.SelectTableShowAction(); break;
            case "buyin": nav.BuyInPanelShowAction(); break;
            case "daily": nav.DailyTableShowAction(); break;
            case "tournaments": nav.OpenTournamentsPanel(); break;
            // This step and "locked" differ only in the number passed: 0.99 opens the details,
            // while 1 leaves the list current and brings up the blocked popup.
            case "details": nav.TournamentDetailsShowAction(nav.tournamentsPanel!, 0.99f, "5"); break;
            case "locked": nav.TournamentDetailsShowAction(nav.tournamentsPanel!, 1f, "5"); break;
            case "shop": nav.RegularShopShowAction(nav.mainCanvasPanel); break;
            case "gold": nav.PremiumShopShowAction(nav.mainCanvasPanel); break;
            // The panel passed is the one the options open over. With the shop given here, one
            // back returns to the shop and a second one to home.
            case "optionsOverShop": nav.OptionsShowAction(nav.shopCanvasPanel); break;
            case "options": nav.OptionsShowAction(nav.mainCanvasPanel); break;
            case "vip": nav.ShowVipClubAction(nav.mainCanvasPanel); break;
            case "collection": nav.CollectionShowAction(nav.mainCanvasPanel); break;
            case "profile": nav.PlayerProfileShowAction(nav.mainCanvasPanel); break;
            case "friends": nav.FriendsShowAction(nav.mainCanvasPanel); break;
            case "join": nav.JoinGame("N2", "room-7"); break;
            // Passes whatever screen is current, so the same step returns to home, the chooser or
            // the daily tables depending on the steps before it.
            case "loading": nav.ShowLoadingAction(nav.currentMenuPanel); break;
            case "freechips": nav.ShowFreeChipsAction(); break;
            case "avatars": nav.OpenAvatarsPanel(); break;
            case "rater": nav.RaterShowAction(); break;
            case "offer": nav.SpecialOfferShowAction(); break;
            case "back": nav.BackButtonAction(); break;
            default: throw new ArgumentException(step);
        }
        Settle(0.5f);
    }

    /// <summary>
    /// A missing panel becomes "none", so a failed comparison shows a readable name instead of a
    /// null reference error.
    /// </summary>
    string PanelName(GameObject? panel) => panel == null ? "none" : panel.Name;

    /// <summary>
    /// Lists the back actions oldest first; the last name is the one the next back uses up. After
    /// "tables,buyin" it reads "BackFromSelectTableAction,BackFromBuyInPanelAction", and one back
    /// removes the second name. An empty stack gives an empty string.
    /// </summary>
    static string Stack() => string.Join(",", EscapeButtonEventController.stack.Select(a => a!.Method.Name));

    /// <summary>
    /// Each bar has a fixed place in the three characters, with a dash when it takes no touches:
    /// "T-B" is home's state, "-D-" the daily tables' and "---" a screen that shuts off all three.
    /// </summary>
    static string Bars(MainManuCanvasesController nav) =>
        (TakesTouches(nav.topNormalBar) ? "T" : "-") + (TakesTouches(nav.topDailyBar) ? "D" : "-") + (TakesTouches(nav.bottomBar) ? "B" : "-");

    /// <summary>
    /// Overlays such as the shop push a back action but leave the menu screen beneath as the
    /// current one, so "shop" still expects ChooseGameTypePanel. A join from friends swaps the
    /// friends' back action for the buy-in's, and going back restores it. Opening the avatars twice
    /// must push one action, not two, and a back on home with an empty stack must change nothing.
    /// </summary>
    public static TheoryData<string, string, bool, string, string> Cases() => new()
    {
        // steps, current menu screen, join flow, back stack, bars (T normal top, D daily top, B bottom)
        { "", "ChooseGameTypePanel", false, "", "T-B" },
        { "tables", "ChooseTablePanel", false, "BackFromSelectTableAction", "T--" },
        { "tables,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "tables,buyin", "ChooseBuyInPanel", false, "BackFromSelectTableAction,BackFromBuyInPanelAction", "T--" },
        { "tables,buyin,back", "ChooseTablePanel", false, "BackFromSelectTableAction", "T--" },
        { "tables,buyin,back,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "daily", "ChooseDailyPanel", false, "BackFromDailyTableAction", "-D-" },
        { "daily,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "tournaments", "TournamentsPanel", false, "HideTournamentsPanel", "T-B" },
        { "tournaments,details", "TournamentDetailsPanel", false, "HideTournamentsPanel,BackFromTournamentDetailsAction", "T--" },
        { "tournaments,details,back", "TournamentsPanel", false, "HideTournamentsPanel", "T-B" },
        { "tournaments,locked", "TournamentsPanel", false, "HideTournamentsPanel", "T-B" },
        { "shop", "ChooseGameTypePanel", false, "BackFromShopAction", "---" },
        { "shop,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "gold,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "daily,shop,back", "ChooseDailyPanel", false, "BackFromDailyTableAction", "-D-" },
        { "tournaments,shop,back", "TournamentsPanel", false, "HideTournamentsPanel", "T-B" },
        { "tables,shop,back", "ChooseTablePanel", false, "BackFromSelectTableAction", "T--" },
        { "shop,optionsOverShop", "ChooseGameTypePanel", false, "BackFromShopAction,BackFromOptionsAction", "---" },
        { "shop,optionsOverShop,back", "ChooseGameTypePanel", false, "BackFromShopAction", "---" },
        { "shop,optionsOverShop,back,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "options,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "vip,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "collection,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "profile,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "friends", "ChooseGameTypePanel", false, "BackFromFriendPanel", "---" },
        { "friends,join", "ChooseBuyInPanel", true, "BackFromBuyInPanelAction", "---" },
        { "friends,join,back", "ChooseGameTypePanel", false, "BackFromFriendPanel", "---" },
        { "friends,join,back,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "friends,join,back,back,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "loading", "ChooseGameTypePanel", false, "BackFromLoadingAction", "---" },
        { "loading,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "tables,loading,back", "ChooseTablePanel", false, "BackFromSelectTableAction", "T--" },
        { "daily,loading,back", "ChooseDailyPanel", false, "BackFromDailyTableAction", "-D-" },
        { "freechips", "ChooseGameTypePanel", false, "BackFromFreeChipsAction", "T-B" },
        { "freechips,back", "ChooseGameTypePanel", false, "", "T-B" },
        { "avatars,avatars", "ChooseGameTypePanel", false, "BackFromAvatarsPanel", "T-B" },
        { "avatars,back,avatars", "ChooseGameTypePanel", false, "BackFromAvatarsPanel", "T-B" },
        { "rater,back", "ChooseGameTypePanel", false, "", "T-B" },
        // With no offer for the player's chips the panel closes again at once.
        { "offer", "ChooseGameTypePanel", false, "", "T-B" },
        { "offer,back", "ChooseGameTypePanel", false, "", "T-B" },
    };

    /// <summary>
    /// The closing touch check passes over a row that ends with the loading screen still up; rows
    /// that go back from loading are checked like the rest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EachStepLeavesTheScreenTheJoinFlowTheStackAndTheBars(string steps, string current, bool joinFlow, string stack, string bars)
    {
        // Dropping empty entries makes the empty string yield no steps at all; otherwise Run would
        // get "" and throw.
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Run(step);
        Assert.Equal(current, PanelName(Nav.currentMenuPanel));
        Assert.Equal(joinFlow, Nav.isJoinFlow);
        Assert.Equal(stack, Stack());
        Assert.Equal(bars, Bars(Nav));
        // The screen shown is the one that takes touches, and it rests in view.
        if (!steps.Contains("loading") || steps.EndsWith("back", StringComparison.Ordinal))
            Assert.True(TakesTouches(Nav.currentMenuPanel), current + " takes no touches");
    }

    /// <summary>
    /// A Join in the very frame the friends overlay opened (by the navigator, or as a friend's row asks for it)
    /// still takes the friends screen away for the buy-in, and the way back brings the screen again, then home.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AJoinInTheFrameTheFriendsOpenedTakesTheFriendsScreenAwayAndBackBringsIt(bool asTheRowDoes)
    {
        // There is deliberately no Settle between this opening and the join. A frame run in
        // between would turn the test into the ordinary "friends,join" row and miss the case of an
        // overlay that is still opening.
        Nav.FriendsShowAction(Nav.mainCanvasPanel);
        var friends = Nav.friendCanvasPanel!.GetComponent<FriendsMenuScreen>()!.screen!;
        Assert.True(friends.IsShown);
        if (asTheRowDoes)
            FriendJoin.Join("N2", "room-7", MenuFirstIterationScene.Name);
        else
            Nav.JoinGame("N2", "room-7");
        Settle();
        Assert.False(friends.IsShown, "the friends screen stayed over the buy-in");
        Assert.Same(Nav.chooseBuyInPanel, Nav.currentMenuPanel);
        Assert.True(Nav.isJoinFlow);
        Assert.Equal("room-7", Nav.chooseBuyIn!.roomId);

        // Goes back through the visible buttons rather than BackButtonAction, so the buttons
        // themselves must be reachable and wired to the right way back.
        Tap(ButtonAt(Nav.chooseBuyInPanel!, "Back"));
        Settle();
        Assert.True(friends.IsShown && TakesTouches(Nav.friendCanvasPanel));
        Tap(ButtonAt(friends.GameObject, "Card/Close"));
        Settle();
        // Both halves must be false: the screen is hidden, and its canvas no longer takes the
        // touches meant for home beneath it.
        Assert.False(friends.IsShown || TakesTouches(Nav.friendCanvasPanel));
        Assert.Equal("", Stack());
        Assert.Equal("T-B", Bars(Nav));
        Assert.True(TakesTouches(Nav.chooseGameTypePanel));
    }

    [Fact]
    public void ALockedTournamentShowsItsPopupAndOpensNothing()
    {
        Run("tournaments");
        Run("locked");
        Assert.Equal(1, PopupsWith("tournamentblocked_popup_header"));
        Assert.False(TakesTouches(Nav.tournamentDetailsPanel));
        // The gold amount stays at alpha 0, which shows that the refused opening did not switch
        // the top bar; opened details would raise it to 1.
        Assert.Equal(0f, Nav.topNormalBar!.GetComponent<BarInfoController>()!.hardMoneyOnNormal!.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void TheDetailsPutTheTopBarInGoldModeUntilTheyClose()
    {
        // The bar is picked up once and read before and after the back step, so both states are
        // seen on the same object.
        var bar = BarInfoController.instance!;
        var gold = bar.hardMoneyOnNormal!.GetComponent<CanvasGroup>()!;
        Run("tournaments");
        Run("details");
        Assert.True(bar.isDaily);
        Assert.Equal(1f, gold.Alpha);
        Assert.Equal(0f, bar.adButtonCanvasGroup!.Alpha);
        Run("back");
        Assert.False(bar.isDaily);
        Assert.Equal(0f, gold.Alpha);
    }

    /// <summary>
    /// The join branch needs a table id and a big blind, minimum and maximum above zero, or a join
    /// flow already running. The first row has all of them; the next four each blank one value and
    /// fall to the plain branch. The last row lacks the maximum too, but its flag is set, so it
    /// joins.
    /// </summary>
    public static TheoryData<string, long, long, long, bool, bool> BuyInRequests() => new()
    {
        // table id, big blind, minimum, maximum, join flow already set -> join branch taken
        { "N2", 100, 2000, 10000, false, true },
        { "", 100, 2000, 10000, false, false },
        { "N2", 0, 2000, 10000, false, false },
        { "N2", 100, 0, 10000, false, false },
        { "N2", 100, 2000, 0, false, false },
        { "N2", 100, 2000, 0, true, true },
    };

    [Theory]
    [MemberData(nameof(BuyInRequests))]
    public void ABuyInRequestTakesTheJoinBranchOnlyWithATableAndItsStakes(string tableId, long bigBlind, long min, long max, bool joinFlow, bool joins)
    {
        // Opens the chooser first, since whether it leaves or stays is what tells the two branches
        // apart on screen.
        Run("tables");
        Nav.isJoinFlow = joinFlow;
        Nav.BuyInPanelShowAction(tableId, bigBlind, min, max, "room-7");
        Settle(0.5f);
        Assert.Equal(joins, Nav.isJoinFlow);
        // The room is passed in every row, yet only the join branch keeps it; the plain branch
        // must leave roomId null.
        Assert.Equal(joins ? "room-7" : null, Nav.chooseBuyIn!.roomId);
        // The plain branch leaves the chooser; the join branch leaves it where it was.
        Assert.Equal(!joins, State(Nav.chooseTablePanel) is "GoLeft" or MenuAnimations.HiddenState);
        Assert.True(TakesTouches(Nav.chooseBuyInPanel));
    }

    [Fact]
    public void ScreensSlideInFromTheRightAndOutToEitherSide()
    {
        var chooser = (RectTransform)Nav.chooseTablePanel!.Transform;
        Nav.SelectTableShowAction();
        // Two frames are enough to start the slide but not to finish it, so the chooser is caught
        // to the right of its resting place at X 0. Settling here would hide the direction.
        Runtime.RunFrames(2);
        Assert.Equal("Show", State(Nav.chooseTablePanel));
        Assert.True(chooser.AnchoredPosition.X > 0, "the chooser does not come from the right");
        Settle(0.5f);
        Assert.Equal(0f, chooser.AnchoredPosition.X);
        Assert.Equal(1f, Nav.chooseTablePanel.GetComponent<CanvasGroup>()!.Alpha);
        Nav.BackButtonAction();
        // Catches the way out in mid-movement, when the state is still GoRight; after the next
        // Settle it has become HiddenState with alpha 0, and home is back in Show.
        Runtime.RunFrames(6);
        Assert.Equal("GoRight", State(Nav.chooseTablePanel));
        Assert.True(chooser.AnchoredPosition.X > 0);
        Settle(0.5f);
        Assert.Equal(MenuAnimations.HiddenState, State(Nav.chooseTablePanel));
        Assert.Equal(0f, Nav.chooseTablePanel.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal("Show", State(Nav.chooseGameTypePanel));
        Assert.Equal(1f, Nav.chooseGameTypePanel!.GetComponent<CanvasGroup>()!.Alpha);
    }
}
