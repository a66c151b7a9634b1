/*
 * Checks the daily chooser in the menu scene against a fixed time and three tournaments defined
 * here. The constructor sets the preferences, the tournaments and the time; a test then changes
 * what its case needs, opens the menu, and calls Open, which taps the home card and returns the
 * panel's controller. The expected day, list and countdown all follow from Now, so it is set
 * before the menu opens, except where a test lets midnight pass on the open panel.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>The daily chooser reached from home through the pointer: today's tournaments, the free entries, the gold face.</summary>
public sealed class DailyChooserTests : MenuSceneTest
{
    public DailyChooserTests()
    {
        PlayerPrefs.SetInt(MainManuCanvasesController.MenuTutorialKey, 1);
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 1);
        // Two tournaments on Sunday and one on Monday give the tests a day with something to slide
        // between and a day without. The entry of one million is there to be more than the player
        // owns.
        Config.definedTournamentsDaily = new List<TournamentDaily>
        {
            Daily("sunday_small", DayOfWeek.Sunday, "N1", 400, 1000, 2),
            Daily("sunday_big", DayOfWeek.Sunday, "N2", 1_000_000, 50000, 3),
            Daily("monday_small", DayOfWeek.Monday, "N1", 400, 2000, 1),
        };
        // From 18:52:51 to midnight is 5 hours, 7 minutes and 9 seconds, the 05:07:09 the
        // countdown must show.
        Now = new DateTime(2026, 12, 27, 18, 52, 51, DateTimeKind.Utc); // a Sunday
    }

    /// <summary>
    /// Second place gets half the first prize, so 1000 gives the list 1000, 500. The retry cost of
    /// 3 is the price the gold face is expected to show.
    /// </summary>
    static TournamentDaily Daily(string id, DayOfWeek day, string table, long entry, int firstPrize, int tokens) => new()
    {
        tournamentId = id, dayOfWeek = day, tableId = table, entryCost = entry, placeReward = new List<int> { firstPrize, firstPrize / 2 },
        weekCoinAmount = tokens, retryCost = 3, retryCostMultiplier = 1,
    };

    /// <summary>
    /// The menu must be open already. The check that the panel takes touches stops a test here if
    /// the tap did not bring the chooser up.
    /// </summary>
    ChooseDailyPanelController Open(MainManuCanvasesController nav)
    {
        Tap(ButtonAt(nav.chooseGameTypePanel!, "DailyCard"));
        Settle();
        Assert.True(TakesTouches(nav.chooseDailyPanel));
        return nav.chooseDailyPanel!.GetComponent<ChooseDailyPanelController>()!;
    }

    [Fact]
    public void WithoutAFreeEntryPlayIsGoldPricedAndTheCountdownRunsToMidnight()
    {
        var nav = OpenMenu();
        var daily = Open(nav);
        Assert.Equal(new[] { "sunday_small", "sunday_big" }, daily.tables.Select(t => t.tournamentId));
        Assert.Equal(LocalizationManager.GetText("weekday_sunday"), daily.dayOfWeekText!.display!.Text);
        Assert.Equal("0", daily.freeEntriesText!.Text);
        Assert.Equal(LocalizationManager.GetText("gold_play", "3"), daily.buttonText!.display!.Text);
        Assert.True(daily.goldIcon!.ActiveInHierarchy, "the gold price without its currency's icon");
        Assert.Equal(LocalizationManager.GetText("next_in", "05:07:09"), daily.nextFreeDailyTimeTexts[0].display!.Text);
        Assert.Equal("x 2", daily.tokenAmounText!.Text);
        Assert.Equal("$10 / $20", daily.stakesText!.Text);
        Assert.Equal(Color.White, daily.buyInText!.Color);

        // The second tournament of the day: its entry is more than the player has.
        Tap(ButtonAt(daily.GameObject, "Card/Plus"));
        Assert.Equal("x 3", daily.tokenAmounText.Text);
        Assert.Equal(new Color(1, 0, 0, 1), daily.buyInText.Color);

        // The slider itself moves under the pointer: pressed at its left end it is back at the first.
        var bar = ((RectTransform)daily.slider!.Transform).WorldRect;
        // The point is 4 units inside the bar's left edge, so it still hits the bar. Press and
        // release each get a frame of their own, as a real click would.
        Input.SetPointerCanvas(new System.Numerics.Vector2(bar.X + 4, bar.Center.Y));
        Input.PressButton(0);
        Runtime.Step(1f / 60f);
        Input.BeginFrame();
        Input.ReleaseButton(0);
        Runtime.Step(1f / 60f);
        Input.BeginFrame();
        Assert.Equal(0f, daily.slider.Value);
        Assert.Equal("x 2", daily.tokenAmounText.Text);
    }

    [Fact]
    public void ADayWithOneTournamentOffersNoSliderThatCannotMove()
    {
        // Replaces the constructor's Sunday before the menu opens, leaving monday_small alone in
        // the list.
        Now = new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc); // a Monday
        // With a free try Play is not gold priced, so the currency icon must be hidden.
        Config.definedVipClubLvs[0].dailyTournamentsFreeTries = 1;
        var nav = OpenMenu();
        var daily = Open(nav);
        Assert.Single(daily.tables);
        Assert.All(daily.choosers, part => Assert.False(part.ActiveInHierarchy));
        Assert.False(daily.goldIcon!.ActiveInHierarchy);
        Assert.True(ButtonAt(daily.GameObject, "Play").Interactable);
    }

    [Fact]
    public void AFreeEntryLeftShowsReadyAndPlaysOnTheNormalFace()
    {
        Config.definedVipClubLvs[0].dailyTournamentsFreeTries = 1;
        var nav = OpenMenu();
        var daily = Open(nav);
        Assert.Equal("1", daily.freeEntriesText!.Text);
        Assert.Equal(LocalizationManager.GetText("play"), daily.buttonText!.display!.Text);
        Assert.Equal(LocalizationManager.GetText("free_chips_ready"), daily.nextFreeDailyTimeTexts[0].display!.Text);
    }

    [Fact]
    public void AtMidnightTheListBecomesTheNewDaysAndAnEmptyDayOffersNoPlay()
    {
        // Takes away the only Monday tournament, so the day after midnight is empty.
        Config.definedTournamentsDaily.RemoveAll(t => t.dayOfWeek == DayOfWeek.Monday);
        Now = new DateTime(2026, 12, 27, 23, 59, 59, DateTimeKind.Utc);
        var nav = OpenMenu();
        var daily = Open(nav);
        Assert.Equal(2, daily.tables.Length);
        // 23:59:59 plus two seconds is 00:00:01 on Monday. The panel stays open and must notice
        // the new day by itself during the short settle.
        Now = Now.AddSeconds(2);
        Settle(0.1f);
        Assert.Empty(daily.tables);
        Assert.True(daily.noneToday!.ActiveSelf);
        Assert.False(ButtonAt(daily.GameObject, "Play").Interactable);
        Assert.Equal(LocalizationManager.GetText("weekday_monday"), daily.dayOfWeekText!.display!.Text);
    }
}
