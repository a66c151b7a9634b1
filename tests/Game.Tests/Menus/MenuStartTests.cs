/*
 * Loads the menu scene under different stored preferences, chip counts and replaced hooks, then
 * checks which screens, popups and links its start leaves behind. The constructor undoes the
 * returning-player keys set by the base class, so a test begins on a device where neither the
 * tutorial nor the banner was seen. Preferences, chips and hooks are set before OpenMenu when the
 * start itself has to react to them. Two kinds of memory are told apart: PlayerPrefs keys outlast
 * a run, while class-wide values are forgotten by NewRun, which plays a restart of the program.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>
/// What the menu does each time its scene starts: the tutorial or the special offer, the first-open banner, the
/// links it installs, the steps that must run even when one fails; and the tutorial's and quick play's checks.
/// </summary>
public class MenuStartTests : MenuSceneTest
{
    /// <summary>
    /// Raised by the trySpecialOffer hook that the constructor and NewRun install. It is not set
    /// back between runs, so the numbers asserted are totals over the whole test.
    /// </summary>
    int offers;

    public MenuStartTests()
    {
        // The base constructor has already run and set both keys to 1. Deleting them makes GetInt
        // fall back to the 0 it is given as default, which reads as "not seen".
        PlayerPrefs.DeleteKey(MainManuCanvasesController.MenuTutorialKey);
        PlayerPrefs.DeleteKey(MainManuCanvasesController.FirstGameOpenKey);
        MainManuCanvasesController.trySpecialOffer = () => offers++;
    }

    /// <summary>
    /// A count rather than a lookup, so that a banner opened twice gives 2 and fails the tests that
    /// expect 1.
    /// </summary>
    static int Banners() => EngineObject.FindObjectsOfType<FirstGameOpenPopUp>().Count;

    /// <summary>The program starts again on this device: every class-wide value forgotten, the preferences kept.</summary>
    void NewRun()
    {
        // The reset goes first: it forgets the class-wide hooks too, so both are put back after
        // it. The init hook gets an empty enumerator, a start step that ends at once.
        MainManuCanvasesController.ResetForTests();
        MainManuCanvasesController.initGame = () => Enumerable.Empty<object>().GetEnumerator();
        MainManuCanvasesController.trySpecialOffer = () => offers++;
    }

    /// <summary>
    /// Four starts with the offer total after each: first start 0, second start in the same run 0,
    /// first start of a fresh run 1, its second start still 1.
    /// </summary>
    [Fact]
    public void ANewPlayerSeesTheTutorialAndTheBannerOnceAndNoSpecialOfferInThatRun()
    {
        // Exactly the starting amount, the highest that still brings the tutorial; the next test
        // takes one chip more.
        SetChips(MainManuCanvasesController.TutorialStartingChips);
        OpenMenu();
        Assert.True(Nav.tutorialCanvasPanel!.ActiveSelf);
        Assert.Equal("Show", State(Nav.tutorialPanel));
        Assert.Equal(1, PlayerPrefs.GetInt(MainManuCanvasesController.MenuTutorialKey, 0));
        Assert.Equal(1, Banners());
        Assert.Equal(1, PlayerPrefs.GetInt(MainManuCanvasesController.FirstGameOpenKey, 0));
        Assert.Equal(0, offers);

        // The banner's close and the tutorial's close, pressed.
        var banner = EngineObject.FindObjectOfType<FirstGameOpenPopUp>()!;
        // Tutorial and banner are up together. Tap fails if another object would take the press,
        // so this also proves that the tutorial does not cover the banner's close.
        Tap(banner.closeButton!);
        Settle();
        Assert.Equal(0, Banners());
        Tap(ButtonAt(Nav.tutorialPanel!, "Card/Close"));
        // No Settle before this check: the canvas has to be off within the two frames that Tap
        // itself steps.
        Assert.False(Nav.tutorialCanvasPanel.ActiveSelf);

        // The next start in the same run: neither, and still no offer.
        OpenMenu();
        Assert.False(Nav.tutorialCanvasPanel!.ActiveSelf);
        Assert.Equal(0, Banners());
        Assert.Equal(0, offers);

        // A fresh run: the offer is tried once more, the one-time screens stay seen.
        NewRun();
        OpenMenu();
        Assert.Equal(1, offers);
        Assert.False(Nav.tutorialCanvasPanel!.ActiveSelf);
        Assert.Equal(0, Banners());
        OpenMenu();
        Assert.Equal(1, offers);
    }

    [Fact]
    public void OneChipMoreThanTheStartingAmountSkipsTheTutorialAndTriesTheOffer()
    {
        // The smallest amount above the limit. The tutorial's key stays 0, so skipping the
        // tutorial does not count as having seen it.
        SetChips(MainManuCanvasesController.TutorialStartingChips + 1);
        OpenMenu();
        Assert.False(Nav.tutorialCanvasPanel!.ActiveSelf);
        Assert.Equal(0, PlayerPrefs.GetInt(MainManuCanvasesController.MenuTutorialKey, 0));
        Assert.Equal(1, offers);
    }

    [Fact]
    public void TheBannersNameFieldShowsTheNameWithItsHintAndEditsTheNickname()
    {
        OpenMenu();
        var banner = EngineObject.FindObjectOfType<FirstGameOpenPopUp>()!;
        var hint = LocalizationManager.GetText(FirstGameOpenPopUp.LOCALIZATION_ID);
        // At rest the field shows nickname, space and hint. The press takes the hint away, so that
        // it cannot end up inside the edited name, and ChangeNick brings it back behind the new
        // one.
        Assert.Equal(PlayerData.Nick + " " + hint, banner.input!.Text);
        Tap(banner.input);
        Assert.Equal(PlayerData.Nick, banner.input.Text);
        banner.ChangeNick("Anna");
        Assert.Equal("Anna", PlayerData.Nick);
        Assert.Equal("Anna " + hint, banner.input.Text);
        Assert.Equal(LocalizationManager.GetText("firstopen_reward", ProfileConfig.Vars.facebookLoginAward.ToString(System.Globalization.CultureInfo.InvariantCulture)), banner.facebookReward!.display!.Text);
    }

    [Fact]
    public void APlayerWhoConnectedTheSocialNetworkNeverSeesTheBanner()
    {
        PlayerData.IsFacebookWasConnected = true;
        OpenMenu();
        Assert.Equal(0, Banners());
        // A banner held back is not recorded as seen: the key is still 0.
        Assert.Equal(0, PlayerPrefs.GetInt(MainManuCanvasesController.FirstGameOpenKey, 0));
    }

    [Fact]
    public void TheTutorialGoesWhenTheChipsAreNoLongerTheStartingAmount()
    {
        SetChips(MainManuCanvasesController.TutorialStartingChips);
        OpenMenu();
        Assert.True(Nav.tutorialCanvasPanel!.ActiveSelf);
        // The same check runs twice. With the balance unchanged it must leave the tutorial open;
        // after 50000 more chips, reached through the account layer's call, it must close it.
        Nav.CheckIfStillShowTutorial();
        Assert.True(Nav.tutorialCanvasPanel.ActiveSelf);
        PlayerData.ChangeSoft(50000);
        // The account layer asks again once the social network is connected.
        AccountsAuthentication.CheckRevardForFacebookConnect();
        Assert.False(Nav.tutorialCanvasPanel.ActiveSelf);
    }

    [Fact]
    public void TheStartTakesTheBackKeySetsTheSceneAndLinksAndClearsThemWhenTheMenuGoes()
    {
        // Both values start out wrong on purpose, an action that throws and a flag that is true,
        // so the asserts below prove that the start overwrote them and did not merely find
        // defaults.
        EscapeButtonEventController.emptyStackAction = () => throw new InvalidOperationException("the old action");
        Global.allowDebugRoomCreation = true;
        OpenMenu();
        Assert.Null(EscapeButtonEventController.emptyStackAction);
        Assert.Equal(MenuFirstIterationScene.Name, Global.menuSceneName);
        Assert.False(Global.allowDebugRoomCreation);
        Assert.Same(Nav, EngineObject.FindObjectOfType<ReconnectController>()!.menu);
        Assert.Same(Nav.chooseGameTypePanel, Nav.currentMenuPanel);
        Assert.Equal("Hide", State(Nav.topDailyBar));

        MainManuCanvasesController.OpenChipsShop();
        Settle();
        Assert.True(TakesTouches(Nav.shopCanvasPanel));
        Assert.Same(Nav.mainCanvasPanel, Nav.fromWhereShopIsShowing);
        // Leaves the shop again, so that the gold link is tested on opening it and not on a shop
        // still open from the chips link.
        Nav.BackButtonAction();
        MainManuCanvasesController.OpenGoldShop();
        Settle();
        Assert.True(TakesTouches(Nav.shopCanvasPanel));

        // Loading another scene takes the menu down, which must clear the static instance. The
        // last call has no assert after it: it passes by not throwing when there is no menu to
        // open a shop in.
        GalleryScene.Register();
        SceneManager.LoadScene(GalleryScene.Name);
        Settle(0.1f);
        Assert.Null(MainManuCanvasesController.instance);
        MainManuCanvasesController.OpenChipsShop();
    }

    [Fact]
    public void AFailingStepOfTheStartIsLoggedAndTheOtherStepsStillRun()
    {
        AllowErrors("the start step 'init' failed");
        MainManuCanvasesController.initGame = () => throw new InvalidOperationException("no init today");
        MainManuCanvasesController.showRater = _ => throw new InvalidOperationException("no rater");
        OpenMenu();
        // The asserts after the log entry look at results of different steps (back key, reconnect
        // controller, scene name, first panel), so a failure in one step cannot have ended the
        // others unnoticed.
        Assert.Contains(LoggedErrors, e => e.Contains("the start step 'init' failed", StringComparison.Ordinal));
        Assert.Null(EscapeButtonEventController.emptyStackAction);
        Assert.NotNull(EngineObject.FindObjectOfType<ReconnectController>());
        Assert.Equal(MenuFirstIterationScene.Name, Global.menuSceneName);
        Assert.Equal("Show", State(Nav.chooseGameTypePanel));
    }

    [Fact]
    public void TheOutOfChipsVideoIsOfferedWhenTheVideosAllowIt()
    {
        MainManuCanvasesController.canShowVideoAdNoSoft = () => true;
        OpenMenu();
        // PopupsWith compares header texts, so 1 means one popup of this kind, whatever else is
        // open.
        Assert.Equal(1, PopupsWith("video_popup_header"));
    }

    /// <summary>
    /// With 1000 chips the budget is 500, inside N1's window of 400 to 2000. F1 has the same
    /// window, so the second row is refused for its speed alone, and the third finds N1. With 0
    /// chips even the lowest buy-in of 400 is out of reach.
    /// </summary>
    [Theory]
    [InlineData(0L, "N1 F1", false)]         // no chips: no window holds the budget
    [InlineData(1000L, "F1", false)]         // only a Fast table's window holds the budget of 500
    [InlineData(1000L, "N1 F1", true)]
    public void TutorialPlayNeedsANormalTableWhoseWindowHoldsTheBudget(long chips, string tables, bool searches)
    {
        Config.definedTables = Config.definedTables.Where(t => tables.Split(' ').Contains(t.name)).ToList();
        SetChips(chips);
        OpenMenu();
        // Switched on by hand, so that the button's action runs from an open tutorial whatever the
        // row's chip count made the start show.
        Nav.tutorialCanvasPanel!.SetActive(true);
        Nav.PlayTutorialButtonAction();
        Assert.Equal(searches ? 0 : 1, NotEnoughChipsPopups());
        Assert.Equal(searches, Nav.IsLoadingShown);
        // The panel's leaving trigger is set only when a search begins; on a refusal the tutorial
        // stays where it is, under the popup.
        Assert.Equal(searches, Nav.tutorialPanel!.GetComponent<Animator>()!.IsTriggerSet(MainManuCanvasesController.TRIGGER_LEFT));
        if (searches)
        {
            // The loading screen's back stops the search at once: nothing is reported.
            Nav.BackButtonAction();
            Assert.False(Matchmaker.Instance!.IsWorking);
            Assert.False(Nav.IsLoadingShown);
        }
    }

    [Fact]
    public void QuickPlayWithNoTableForTheChipsShowsTheNotEnoughChipsPopup()
    {
        // The constructor deleted this key. Without it the banner would open as well and could
        // take the press meant for the play button, which Tap reports as a failure.
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 1);
        // Below the 400 that N1 and F1 ask for. Z0's window does begin at 100, but that table has
        // no stakes and must not be picked.
        SetChips(100);
        OpenMenu();
        Tap(FirstMenuController.instance!.playButton!);
        Assert.Equal(1, NotEnoughChipsPopups());
        Assert.False(Nav.IsLoadingShown);
    }
}
