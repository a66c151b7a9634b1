/*
 * Checks the way from choosing a table to starting a game: the chooser's slider picks a table from
 * the normal or fast list, the buy-in slider picks an amount in that table's range, and Play hands
 * both to PlayTableController. The constructor opens the menu and replaces the match search with a
 * delegate that only records a start. Tests drive the screens by pointer or by calling the
 * controllers directly, and read the outcome from PlayTableController.lastTableStats. Several
 * tests change the listed table objects in place, so the set-up or slider action has to run after
 * the change.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>The table chooser and the buy-in screen: the listed tables, the texts and colours, the buy-in range and Play.</summary>
public class TableChooserTests : MenuSceneTest
{
    /// <summary>
    /// Only the number of entries matters, because the delegate gets no table or buy-in; LastStart
    /// tells what was started.
    /// </summary>
    readonly List<(string table, long buyIn)> started = new();

    public TableChooserTests()
    {
        OpenMenu();
        new GameObject("PlayTableController").AddComponent<PlayTableController>();
        // The debug switch books the start without a search: what was started is the last table's result.
        PlayTableController.fakeMatch = () =>
        {
            started.Add(("", 0));
            return true;
        };
    }

    ChooseTablePanelController Chooser => Nav.chooseTable!;

    ChooseBuyInPanelController BuyIn => Nav.chooseBuyIn!;

    (string table, long buyIn) LastStart() => (PlayTableController.lastTableStats?.table?.name ?? "", PlayTableController.lastTableStats?.buyIn ?? 0);

    /// <summary>
    /// T1, a tournament table, and Z0, a table without stakes, must be missing from both lists. The
    /// normal list is the one selected at the start.
    /// </summary>
    [Fact]
    public void OnlyHoldemTablesWithStakesAreListedBySpeed()
    {
        Assert.Equal(new[] { "N1", "N2" }, Chooser.normalTables.Select(t => t.name));
        Assert.Equal(new[] { "F1" }, Chooser.fastTables.Select(t => t.name));
        Assert.Same(Chooser.normalTables, Chooser.GetTables());
    }

    /// <summary>
    /// The stakes are the big blind. Half of 25 is 12.5 and becomes 13; half of 1 becomes 1, so the
    /// small blind never shows as 0 here.
    /// </summary>
    [Theory]
    [InlineData(50, "$25 / $50")]
    [InlineData(25, "$13 / $25")]
    [InlineData(1, "$1 / $1")]
    public void TheSmallBlindIsHalfTheStakesRoundedUp(int stakes, string text)
    {
        Chooser.normalTables[0].stakes = stakes;
        Chooser.slider!.Value = 0;
        // Called directly so that the text is redrawn from the changed stakes even if the slider
        // already stood at 0.
        Chooser.ChooseTableSliderChangeAction();
        Assert.Equal(text, Chooser.stakesText!.Text);
    }

    [Fact]
    public void TheSpeedTabsSwitchTheListKeepOrClampTheSliderAndRefreshTheTexts()
    {
        Nav.SelectTableShowAction();
        Settle();
        Tap(ButtonAt(Nav.chooseTablePanel!, "Card/Plus"));
        Assert.Equal(1, Chooser.slider!.Value);
        Assert.Equal("$50 / $100", Chooser.stakesText!.Text);
        Assert.Equal(ChooseTablePanelController.SelectedTint, Chooser.normalSpeedButton!.GetComponent<Image>()!.Color);

        // The slider stood at 1, but the fast list holds a single table, so the position is
        // clamped to 0.
        Tap(ButtonAt(Nav.chooseTablePanel!, "Tabs/FastSpeed"));
        Assert.Equal(0, Chooser.slider.Value);
        Assert.Same(Chooser.fastTables, Chooser.GetTables());
        Assert.Equal("$10 / $20", Chooser.stakesText.Text);
        Assert.Equal(ChooseTablePanelController.SelectedTint, Chooser.fastSpeedButton!.GetComponent<Image>()!.Color);
        Assert.Equal(ChooseTablePanelController.UnselectedTint, Chooser.normalSpeedButton.GetComponent<Image>()!.Color);

        // Going back keeps the clamped 0; the earlier position 1 is not restored.
        Tap(ButtonAt(Nav.chooseTablePanel!, "Tabs/NormalSpeed"));
        Assert.Equal(0, Chooser.slider.Value);
        Assert.Equal("$10 / $20", Chooser.stakesText.Text);
        // Two taps on a list of two tables: the second must stop at the last index, 1.
        Tap(ButtonAt(Nav.chooseTablePanel!, "Card/Plus"));
        Tap(ButtonAt(Nav.chooseTablePanel!, "Card/Plus"));
        Assert.Equal(1, Chooser.slider.Value);
        Tap(ButtonAt(Nav.chooseTablePanel!, "Card/Minus"));
        Assert.Equal(0, Chooser.slider.Value);
    }

    [Fact]
    public void ARangeTheChipsDoNotCoverIsRedAndRecolouredWhenTheChipsChange()
    {
        // N2 asks for at least 2000, so 1000 chips fall short. Holding exactly 2000 counts as
        // covered, and the colour follows the chip change without touching the slider.
        SetChips(1000);
        Chooser.slider!.Value = 1;
        Assert.Equal("$2K / $10K", Chooser.buyInRangeText!.Text);
        Assert.Equal(ChooseTablePanelController.ShortOfChips, Chooser.buyInRangeText.Color);
        SetChips(2000);
        Assert.Equal(ChooseTablePanelController.Covered, Chooser.buyInRangeText.Color);
    }

    [Fact]
    public void PlayOfTheChooserRefusesATableAboveTheChips()
    {
        // One chip below N2's minimum of 2000. Play must show the popup and leave the chooser as
        // the current panel.
        SetChips(1999);
        Nav.SelectTableShowAction();
        Settle();
        Chooser.slider!.Value = 1;
        Tap(ButtonAt(Nav.chooseTablePanel!, "Play"));
        Assert.Equal(1, NotEnoughChipsPopups());
        Assert.Same(Nav.chooseTablePanel, Nav.currentMenuPanel);
        Assert.False(TakesTouches(Nav.chooseBuyInPanel));
    }

    /// <summary>
    /// Stakes, minimum and maximum buy-in. With stakes of 30, 1600 / 30 leaves a remainder, so 53
    /// whole steps reach 1990. In the last row 30000001 has no exact float value, so an amount
    /// computed in float would miss the minimum.
    /// </summary>
    public static TheoryData<int, long, long> Ranges() => new()
    {
        { 20, 400, 2000 },
        { 30, 400, 2000 },     // the range is no multiple of the stakes
        { 100, 100, 100 },     // a single buy-in
        { 1000000, 30000001, 90000001 }, // beyond the float's 24 bits
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void BothSetUpsOfferExactlyTheTablesRangeInBigBlindSteps(int stakes, long buyIn, long buyInMax)
    {
        var table = Chooser.normalTables[0];
        (table.stakes, table.buyIn, table.buyInMax) = (stakes, buyIn, buyInMax);
        // Twice the maximum, so the chips cover the whole range.
        SetChips(buyInMax * 2);
        Chooser.slider!.Value = 0;

        // The set-up without arguments reads the chooser's selected table and starts its slider at
        // 1; the one with arguments starts at 0. Both minimums must still give exactly the table's
        // minimum buy-in.
        BuyIn.SetSlider();
        var slider = BuyIn.slider!;
        Assert.Equal(1f, slider.MinValue);
        Assert.Equal(buyIn, BuyIn.BuyInAt(slider.MinValue));
        AssertWholeRange(slider, buyIn, buyInMax, stakes);

        BuyIn.SetSlider("N1", stakes, buyIn, buyInMax, "room-3");
        Assert.Equal(0f, slider.MinValue);
        Assert.Equal(buyIn, BuyIn.BuyInAt(slider.MinValue));
        AssertWholeRange(slider, buyIn, buyInMax, stakes);
    }

    void AssertWholeRange(Slider slider, long buyIn, long buyInMax, int stakes)
    {
        long top = BuyIn.BuyInAt(slider.MaxValue);
        // The top may lie less than one step under the maximum, as when the range is no multiple
        // of the stakes, but never above it.
        Assert.True(top <= buyInMax && top > buyInMax - stakes, "the largest buy-in " + top + " is not the top of the range");
        // The maximum must be hit exactly only when the steps divide the range and the amount is
        // below 2^24 = 16,777,216, up to which a float holds each whole number.
        if ((buyInMax - buyIn) % stakes == 0 && buyInMax < 1 << 24)
            Assert.Equal(buyInMax, top);
        // Runs two steps past both ends, so BuyInAt itself has to clamp and not rely on the
        // slider.
        for (float v = slider.MinValue - 2; v <= slider.MaxValue + 2; v++)
        {
            long amount = BuyIn.BuyInAt(v);
            Assert.InRange(amount, buyIn, buyInMax);
        }
        // The slider itself never goes below its minimum: the shown and the played buy-in are the same.
        slider.Value = -5;
        Assert.Equal(buyIn, BuyIn.CurrentBuyIn);
        Assert.Equal("$" + ValueShortForm.ShortState(buyIn), BuyIn.buyInText!.Text);
    }

    [Fact]
    public void TheBuyInStartsMidwayAndTurnsRedAboveTheChips()
    {
        // Enough for N1's minimum of 400, but not for the midway buy-in the screen starts with.
        SetChips(1000);
        Chooser.slider!.Value = 0;
        BuyIn.SetSlider();
        // N1: 20 a step from 380, slider 1..81, starting at (81 - 1) / 2 = 40.
        Assert.Equal(81f, BuyIn.slider!.MaxValue);
        Assert.Equal(40f, BuyIn.slider.Value);
        // 380 + 40 * 20 = 1180; value 1 gives the minimum of 400.
        Assert.Equal(1180, BuyIn.CurrentBuyIn);
        Assert.Equal(ChooseTablePanelController.ShortOfChips, BuyIn.buyInText!.Color);
        SetChips(1180);
        Assert.Equal(ChooseTablePanelController.Covered, BuyIn.buyInText.Color);
    }

    [Fact]
    public void TheBuyInScreensControlsAnswerThePointerAndPlayStartsTheShownBuyIn()
    {
        SetChips(5000);
        // The two switches start in opposite states, so the taps below check one turning off and
        // the other turning on.
        PlayerData.AutoTopOffEnabled = true;
        PlayerData.AutoRebuyEnabled = false;
        Nav.SelectTableShowAction();
        Settle();
        Tap(ButtonAt(Nav.chooseTablePanel!, "Play"));
        Settle();
        Assert.Same(Nav.chooseBuyInPanel, Nav.currentMenuPanel);
        var screen = Nav.chooseBuyInPanel!;
        Assert.Equal(ChooseBuyInPanelController.EnabledTint, BuyIn.autoTopOffButton!.GetComponent<Image>()!.Color);
        Assert.Equal(ChooseBuyInPanelController.DisabledTint, BuyIn.autoRebuyButton!.GetComponent<Image>()!.Color);
        Tap(ButtonAt(screen, "Card/AutoTopOff"));
        Tap(ButtonAt(screen, "Card/AutoRebuy"));
        Assert.False(PlayerData.AutoTopOffEnabled);
        Assert.True(PlayerData.AutoRebuyEnabled);
        Assert.Equal(ChooseBuyInPanelController.DisabledTint, BuyIn.autoTopOffButton.GetComponent<Image>()!.Color);
        Assert.Equal(ChooseBuyInPanelController.EnabledTint, BuyIn.autoRebuyButton.GetComponent<Image>()!.Color);

        // Kept as the base for the step checks: one Plus adds N1's stakes of 20, and two Minus
        // from there end 20 below this value.
        long middle = BuyIn.CurrentBuyIn;
        Tap(ButtonAt(screen, "Card/Plus"));
        Assert.Equal(middle + 20, BuyIn.CurrentBuyIn);
        Assert.Equal("$" + ValueShortForm.ShortState(middle + 20), BuyIn.buyInText!.Text);
        Tap(ButtonAt(screen, "Card/Minus"));
        Tap(ButtonAt(screen, "Card/Minus"));
        Assert.Equal(middle - 20, BuyIn.CurrentBuyIn);

        Tap(ButtonAt(screen, "Card/Info"));
        Assert.Equal(1, PopupsWith("choosebuyin_popup_header"));
        // The info popup is closed and settled before Play is tapped.
        foreach (var popup in OpenPopups())
            popup.ForceClose();
        Settle();

        Tap(ButtonAt(screen, "Play"));
        Assert.Equal(("N1", middle - 20), LastStart());
        Assert.Single(started);
    }

    [Fact]
    public void AfterAJoinTheChosenTableSetUpPlaysTheChoosersTableWithNoRoom()
    {
        SetChips(50000);
        // Leaves a table and a room from a join behind. The set-up without arguments must clear
        // both, or Play would start N2 and not the chooser's N1.
        BuyIn.SetSlider("N2", 100, 2000, 10000, "room-9");
        Assert.Equal("N2", BuyIn.tableId);
        Chooser.slider!.Value = 0;
        BuyIn.SetSlider();
        Assert.Equal("", BuyIn.tableId);
        Assert.Null(BuyIn.roomId);
        BuyIn.PlayNormalGameButtonAction();
        Assert.Equal("N1", LastStart().table);
    }

    [Theory]
    [InlineData("nope", 1000)]   // no such table
    [InlineData("T1", 1000)]     // a tournament table
    [InlineData("Z0", 150)]      // a table without stakes
    [InlineData("N1", 399)]      // below the table's minimum
    [InlineData("N1", 2001)]     // above its maximum
    public void APlayOfNoHoldemTableOrOutsideItsRangeStartsNothing(string tableId, long buyIn)
    {
        // Covers each buy-in below, so a refusal can't come from a lack of chips.
        SetChips(50000);
        Nav.PlaySelectTableButtonAction(tableId, buyIn, null);
        Assert.Empty(started);
        Assert.Null(PlayTableController.lastTableStats);
        Assert.Equal(1, PopupsWith("search_cancel"));
        Assert.False(Nav.IsLoadingShown);
    }

    [Fact]
    public void AFriendsTableThatIsNoHoldemTableOpensNothing()
    {
        Nav.FriendsShowAction(Nav.mainCanvasPanel);
        Settle();
        Nav.JoinGame("T1", "room-1");
        Settle();
        Assert.Equal(1, PopupsWith("search_cancel"));
        Assert.False(Nav.isJoinFlow);
        Assert.False(TakesTouches(Nav.chooseBuyInPanel));
        Assert.True(TakesTouches(Nav.friendCanvasPanel));
        // The refused join must leave the escape stack as it was, with the friends panel's own
        // back action as its single entry.
        Assert.Equal("BackFromFriendPanel", EscapeButtonEventController.stack.Single()!.Method.Name);
    }

    [Fact]
    public void WithNoTableListedTheChooserOffersNoPlay()
    {
        Chooser.fastTables = Array.Empty<Table>();
        Chooser.FastSpeedButtonAction();
        Assert.Null(Chooser.SelectedTable());
        Assert.False(ButtonAt(Nav.chooseTablePanel!, "Play").Interactable);
        Assert.Equal("-", Chooser.stakesText!.Text);
        // Calls the action past the disabled button: with no table selected it must itself refuse
        // to open the buy-in screen.
        Nav.BuyInPanelShowAction();
        Assert.False(TakesTouches(Nav.chooseBuyInPanel));
    }
}
