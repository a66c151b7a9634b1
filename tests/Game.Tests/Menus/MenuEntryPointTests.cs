/*
 * Plays the matchmaker's part against an opened menu and checks what the player is left with. The
 * constructor opens the menu, a helper walks to the table chooser and puts the loading screen over
 * it, and the tests then hand the navigator an error, a refusal, a seat or a tournament start.
 * Checks that depend on a finished transition follow a Settle. The last test goes the other way,
 * from a buy-in panel at the table to a request kept for the menu.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>
/// How the menu answers the matchmaker: a failure returns to the screen the search started from with its popup,
/// even under a popup that opened meanwhile; a refusal inside the start call opens no loading screen.
/// </summary>
public class MenuEntryPointTests : MenuSceneTest
{
    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so OpenMenu and the 50000 chips
    /// apply afresh to every case.
    /// </summary>
    public MenuEntryPointTests()
    {
        OpenMenu();
        SetChips(50000);
    }

    /// <summary>
    /// The chooser has to be current before loading opens, because currentMenuPanel is passed as
    /// the screen to return to; hence the tests below expect chooseTablePanel back.
    /// </summary>
    void FromTheChooserToLoading()
    {
        Nav.SelectTableShowAction();
        Settle();
        Nav.ShowLoadingAction(Nav.currentMenuPanel);
        Settle();
        Assert.True(Nav.IsLoadingShown);
    }

    [Theory]
    [InlineData(MatchmakingError.RoomFull, "tablefull_popup_header")]
    [InlineData(MatchmakingError.ConnectionFailure, "search_cancel")]
    [InlineData(MatchmakingError.CantCreateRoom, "search_cancel")]
    public void AFailedSearchReturnsToWhereItStartedWithItsPopup(MatchmakingError error, string popup)
    {
        FromTheChooserToLoading();
        Nav.ConnectingError(error, "from the test");
        Settle();
        Assert.False(Nav.IsLoadingShown);
        Assert.False(TakesTouches(Nav.loadingPanel));
        Assert.Same(Nav.chooseTablePanel, Nav.currentMenuPanel);
        Assert.True(TakesTouches(Nav.chooseTablePanel));
        Assert.True(TakesTouches(Nav.topNormalBar));
        Assert.Equal(1, PopupsWith(popup));
        // Single throws on an empty stack as well as on two entries, so this also proves that the
        // loading screen left no back action of its own.
        Assert.Equal("BackFromSelectTableAction", EscapeButtonEventController.stack.Single()!.Method.Name);
    }

    [Fact]
    public void ALostConnectionUnderTheNoInternetPopupStillClosesTheLoadingScreen()
    {
        FromTheChooserToLoading();
        PopupContent.NoInternetConnectionPopup();
        Settle();
        Nav.ConnectingError(MatchmakingError.ConnectionFailure, "lost");
        Settle();
        Assert.False(Nav.IsLoadingShown);
        Assert.Same(Nav.chooseTablePanel, Nav.currentMenuPanel);
        Assert.Equal(1, PopupsWith("offline_popup_header"));
        Assert.Equal(1, PopupsWith("search_cancel"));
        Assert.Equal("BackFromSelectTableAction", EscapeButtonEventController.stack.Single()!.Method.Name);
    }

    [Fact]
    public void ACancelledSearchShowsNoPopup()
    {
        FromTheChooserToLoading();
        // The Cancel press comes first and StoppedByUser follows it, so the late answer must
        // neither disturb the chooser nor add a popup.
        Tap(ButtonAt(Nav.loadingPanel!, "Cancel"));
        Nav.ConnectingError(MatchmakingError.StoppedByUser, "Stopped by user");
        Settle();
        Assert.Empty(OpenPopups());
        Assert.Same(Nav.chooseTablePanel, Nav.currentMenuPanel);
        Assert.True(TakesTouches(Nav.chooseTablePanel));
    }

    [Fact]
    public void ABusyMatchmakerRefusesInsideTheCallAndNoLoadingScreenOpens()
    {
        new GameObject("PlayTableController").AddComponent<PlayTableController>();
        var matchmaker = Matchmaker.Instance!;
        // Occupies the matchmaker with a search of its own; IsWorking has to be true here, or the
        // Play below would meet no refusal.
        matchmaker.FindNormalGame(null, null);
        Assert.True(matchmaker.IsWorking);
        Nav.SelectTableShowAction();
        Settle();
        Nav.PlaySelectTableButtonAction("N1", 1000, null);
        Settle();
        Assert.False(Nav.IsLoadingShown);
        Assert.False(TakesTouches(Nav.loadingPanel));
        Assert.Same(Nav.chooseTablePanel, Nav.currentMenuPanel);
        Assert.True(TakesTouches(Nav.chooseTablePanel));
        Assert.Equal(1, PopupsWith("search_cancel"));
        Assert.Equal("BackFromSelectTableAction", EscapeButtonEventController.stack.Single()!.Method.Name);
        matchmaker.StopFinding();
    }

    [Fact]
    public void ASeatWithoutATableSceneInTheBuildGivesTheSeatBackAndTellsThePlayer()
    {
        Assert.False(SceneManager.IsRegistered(GameLoader.TableScene));
        FromTheChooserToLoading();
        Nav.StarGamePlay();
        Settle();
        Assert.False(Nav.IsLoadingShown);
        Assert.Equal(1, PopupsWith("error_popup_header"));
        Assert.Null(EngineObject.FindObjectOfType<GameLoader>());
    }

    /// <summary>
    /// Loading is expected for accepted and not fakeMatch: (true, false) gives true, while (true,
    /// true) and (false, false) give false.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void ATournamentStartOpensTheLoadingScreenOnlyWhenAcceptedAndNotSettledAtOnce(bool accepted, bool fakeMatch, bool loading)
    {
        PlayTableController.fakeMatch = () => fakeMatch;
        Nav.StartTournament(() => accepted);
        Assert.Equal(loading, Nav.IsLoadingShown);
    }

    [Fact]
    public void PlayFromTheTableScenesBuyInIsHandedToTheNextMenuStart()
    {
        var buyIn = new GameObject("TableBuyIn").AddComponent<ChooseBuyInPanelController>();
        buyIn.slider = UIFactory.Slider(UIFactory.Canvas("TableCanvas").Transform, "Slider");
        buyIn.SetSlider("N2", 100, 2000, 10000, "room-5");
        bool left = false;
        // Puts a recorder in place of the leave action, so the test sees the request to leave
        // without a table scene to unload.
        PopupContentLinks.LeaveTable = () => left = true;
        buyIn.PlayNormalGameButtonAction();
        Assert.True(left);
        Assert.Equal(("N2", buyIn.CurrentBuyIn, (string?)"room-5"), MainManuCanvasesController.pendingTablePlay);
    }
}
