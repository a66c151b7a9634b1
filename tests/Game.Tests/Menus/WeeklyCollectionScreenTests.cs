/*
 * Drives the weekly collection in the menu scene, from weekday tokens and collected pages in the
 * profile to what the tiles, buttons and day strip show. Profile values and the clock are set
 * before OpenMenu, then the screen is used through taps and its effect read back from PlayerData.
 * Tiles and strip days share one order, Monday at index 0 to Sunday at index 6, and the reward
 * list set in the constructor follows it too.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>The weekly collection in the menu scene: tiles from the profile, claims through the pointer, the week's reward, the day strip.</summary>
public sealed class WeeklyCollectionScreenTests : MenuSceneTest
{
    public WeeklyCollectionScreenTests()
    {
        // A returning player: no tutorial, no first-open banner over the menu.
        PlayerPrefs.SetInt(MainManuCanvasesController.MenuTutorialKey, 1);
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 1);
        // Fixed rewards per token keep the expected sums independent of the packaged values;
        // Wednesday, at index 2, pays 1000.
        Config.DayOfWeekTokensRewards = new List<int> { 100, 200, 1000, 400, 500, 600, 700 };
    }

    static WeeklyCollectionController Screen(MainManuCanvasesController nav) => nav.collectionCanvasPanel!.GetComponent<WeeklyCollectionController>()!;

    /// <summary>
    /// Writes all seven flags, true for the first count days and false for the rest, so nothing
    /// from an earlier state can add to the count.
    /// </summary>
    static void SetPages(int count)
    {
        for (int k = 0; k < 7; k++) PlayerData.DayOfWeekPageFromCallendar[GameData.dayOfWeek[k]] = k < count;
    }

    [Fact]
    public void AWeekdaysTokensAreClaimedAsChipsWithTheVipFactorAndTheBubbleGoesWithTheLastOne()
    {
        PlayerData.VipClubPoints = 150; // level 2: chip winnings x1.5
        PlayerData.ChangeDayOfWeekTokens(DayOfWeek.Wednesday, 3);
        var nav = OpenMenu();
        var weekly = Screen(nav);
        // The bubble has to show before the collection is opened, since it is what calls the
        // player there.
        Assert.Equal(1, weekly.collectCloud!.Alpha);
        Tap(ButtonAt(nav.bottomBar!, "Collection"));
        Settle();

        var wednesday = weekly.chipsCollection[2];
        Assert.Equal("x3", wednesday.amountText!.Text);
        Assert.True(wednesday.CanClaim);
        // Three tokens at 1000 chips times the 1.5 of level 2 make 4500, which the short form
        // writes as 4.5K.
        Assert.Equal(LocalizationManager.GetText("collection_claim", "4.5K"), wednesday.claimText!.display!.Text);
        Assert.All(weekly.chipsCollection.Where((_, k) => k != 2), tile => Assert.False(tile.CanClaim));

        var before = PlayerData.Soft;
        Tap(wednesday.button!);
        Settle();
        Assert.Equal(before + 4500, PlayerData.Soft);
        Assert.Equal(0, PlayerData.GetDayOfWeekTokens(DayOfWeek.Wednesday));
        Assert.Equal("x0", wednesday.amountText.Text);
        Assert.False(wednesday.CanClaim);
        Assert.Equal(0, weekly.collectCloud.Alpha);
        // Without tokens the tile says how to earn them where its claim stood, and the strip's pill above it names
        // the weekday (the tile does not repeat the name).
        var hint = wednesday.Transform.Find("HowToEarn")!.GameObject;
        Assert.True(hint.ActiveInHierarchy);
        Assert.False(wednesday.button!.GameObject.ActiveInHierarchy, "the claim button still covers the hint");
        Assert.False(wednesday.dayText!.GameObject.ActiveInHierarchy);
        var pill = (RectTransform)weekly.days!.days[2].Transform;
        var tile = (RectTransform)wednesday.Transform;
        // Pill and tile belong to different parents, so their world centres are compared, with one
        // unit of tolerance.
        Assert.InRange(pill.WorldRect.Center.X - tile.WorldRect.Center.X, -1f, 1f);
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void ClaimAllWorksOnlyWithAllSevenPagesAndClearsEveryStrip(int pages, bool possible)
    {
        SetPages(pages);
        var nav = OpenMenu();
        var weekly = Screen(nav);
        Tap(ButtonAt(nav.bottomBar!, "Collection"));
        Settle();
        Assert.Equal(possible, weekly.claimAllButton!.Interactable);
        Assert.Equal(possible, weekly.claimAllCloud!.ActiveSelf);
        Assert.Equal(LocalizationManager.GetText("collection_whole_reward", ValueShortForm.ShortState(Config.DayOfWeekTokensWholeCollection)), weekly.coinsForAllText!.display!.Text);
        int checkedBefore = weekly.days!.days.Count(d => d.Checked);
        Assert.Equal(pages, checkedBefore);

        var before = PlayerData.Soft;
        // With six pages the button cannot be pressed, so its action is called directly: the
        // action itself must refuse to pay and must leave the six marks in place.
        if (possible) Tap(weekly.claimAllButton);
        else weekly.CollectAllWeekRewardButtonAction();
        Settle();
        Assert.Equal(possible ? before + Config.DayOfWeekTokensWholeCollection : before, PlayerData.Soft);
        Assert.Equal(possible ? 0 : pages, weekly.days.days.Count(d => d.Checked));
        Assert.Equal(7, weekly.days.days.Count);
        // False in both cases: six pages never enabled the button, and the claim used up the
        // seven.
        Assert.False(weekly.claimAllButton.Interactable);
    }

    [Fact]
    public void TheStripMovesTodayAtMidnightWithoutReopeningTheScreen()
    {
        Now = new DateTime(2026, 12, 27, 23, 59, 58, DateTimeKind.Utc); // a Sunday
        var nav = OpenMenu();
        var strip = Screen(nav).days!;
        Assert.Equal(DayOfWeek.Sunday, strip.currentDay);
        Assert.Same(GameArt.GoldRimPanel, strip.days[6].background!.Sprite);
        // Three seconds from 23:59:58 lead to 00:00:01 on Monday. The short Settle gives the strip
        // frames in which to notice, and the gold rim must go from the last day to the first.
        Now = Now.AddSeconds(3);
        Settle(0.1f);
        Assert.Equal(DayOfWeek.Monday, strip.currentDay);
        Assert.Same(GameArt.GoldRimPanel, strip.days[0].background!.Sprite);
        Assert.NotSame(GameArt.GoldRimPanel, strip.days[6].background!.Sprite);
        Assert.Equal(7, strip.days.Count);
    }

    /// <summary>
    /// Unlike .NET's DayOfWeek, where Sunday is 0, these numbers run from 1 for Monday to 7 for
    /// Sunday. The values just outside, 0 and 8, both give Monday.
    /// </summary>
    [Theory]
    [InlineData(0, DayOfWeek.Monday)]
    [InlineData(1, DayOfWeek.Monday)]
    [InlineData(3, DayOfWeek.Wednesday)]
    [InlineData(7, DayOfWeek.Sunday)]
    [InlineData(8, DayOfWeek.Monday)]
    public void WeekdayNumbersRunFromMonday(int n, DayOfWeek day) => Assert.Equal(day, DaysCollectionController.GetDay(n));
}
