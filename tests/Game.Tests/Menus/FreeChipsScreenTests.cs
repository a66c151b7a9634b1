/*
 * Checks the collecting of free chips from home's button to the free-chips screen and back. The
 * constructor sets up a returning player, adds the FreeChipsController and marks the server time
 * as verified, since the button stays locked without that. Each scene test sets the static state
 * of its case before opening the menu, then compares the balance, labels and animator states with
 * values worked out from the same state. The countdown's text is checked separately, without a
 * scene.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>Home's free-chips button and the free-chips screen, pressed through the pointer in the menu scene.</summary>
public sealed class FreeChipsScreenTests : MenuSceneTest
{
    public FreeChipsScreenTests()
    {
        // A returning player: no tutorial, no first-open banner over the menu.
        PlayerPrefs.SetInt(MainManuCanvasesController.MenuTutorialKey, 1);
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 1);
        new GameObject("FreeChips").AddComponent<FreeChipsController>();
        ServerTimeController.sessionVerified = true;
    }

    static FreeChipsPanelController Screen(MainManuCanvasesController nav) => nav.freeChipsPanel!.GetComponent<FreeChipsPanelController>()!;

    /// <summary>
    /// An animator without a state reads as an empty string, so it shows up as a difference in the
    /// comparison.
    /// </summary>
    static string[] States(IEnumerable<Animator> animators) => animators.Select(a => a.CurrentStateName ?? "").ToArray();

    /// <summary>
    /// The case is mega when the number equals collectAmountToMegaBonus. With that at 5 there are
    /// six marks, and the rows are the first collect, one in mid-cycle and the mega bonus.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void ACollectFillsTheMarksOfTheCycleAndTheMegaBonusTurnsThemGold(int collectedBefore)
    {
        FreeChipsController.freeChipsCollected = collectedBefore;
        var nav = OpenMenu();
        var screen = Screen(nav);
        int marks = screen.checkMarks.Length;
        Assert.Equal(ProfileConfig.Vars.collectAmountToMegaBonus + 1, marks);
        Assert.True(screen.freeChipsButton!.Interactable);
        Assert.True(screen.freeChipsCloud!.ActiveSelf);
        // Read before the tap and kept as text: the cloud and the screen must show this string,
        // and the balance must grow by the number it parses to.
        string amount = FreeChipsController.FreeChipsToGet().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(amount, screen.freeChipsCloudText!.Text);

        var before = PlayerData.Soft;
        Tap(screen.freeChipsButton);
        Settle(4);
        Assert.Equal(before + long.Parse(amount, System.Globalization.CultureInfo.InvariantCulture), PlayerData.Soft);
        Assert.True(TakesTouches(nav.freeChipsPanel));
        Assert.Equal("+" + amount + " ", screen.softAmountText!.display!.Text);
        bool mega = collectedBefore == ProfileConfig.Vars.collectAmountToMegaBonus;
        // With 2 collected before, marks 0 and 1 show, mark 2 appears and the rest stay idle; in
        // the mega case all of them are gold. The sliders follow the same pattern.
        var expected = Enumerable.Range(0, marks).Select(k =>
            mega ? FreeChipsPanelController.Gold : k < collectedBefore ? FreeChipsPanelController.Show : k == collectedBefore ? FreeChipsPanelController.Appear : "Idle").ToArray();
        Assert.Equal(expected, States(screen.checkMarks));
        Assert.Equal(expected, States(screen.sliders));
        Assert.Equal(mega, screen.chipsRain!.ActiveSelf);
        Assert.Equal(mega ? FreeChipsPanelController.Glowing : "Idle", screen.softAmountImage!.CurrentStateName);

        // Leaving: the marks of this cycle empty out, the rain stops, the button counts down to the next collect.
        Tap(ButtonAt(nav.freeChipsPanel!, "Card/Back"));
        Settle(3);
        Assert.False(TakesTouches(nav.freeChipsPanel));
        // Only the marks that were filled have to empty: with 2 collected before, the first three.
        Assert.All(screen.checkMarks.Take(collectedBefore + 1), m => Assert.Equal(FreeChipsPanelController.Hide, m.CurrentStateName));
        Assert.False(screen.chipsRain.ActiveSelf);
        Assert.False(screen.freeChipsButton.Interactable);
        Assert.False(screen.collectChipsButtonText!.ActiveSelf);
        Assert.Equal(LocalizationManager.GetText("menu_free_chips_next", FreeChipsPanelController.CountdownText(FreeChipsController.GetTimeSpanToCollect())),
            screen.timerFreeChipsButtonText!.display!.Text);
    }

    [Fact]
    public void BeforeTheServerConfirmedTheTimeTheButtonSaysLoadingAndAPressCollectsNothing()
    {
        // Undoes the constructor's setting before the menu opens, so the screen starts unverified.
        ServerTimeController.sessionVerified = false;
        var nav = OpenMenu();
        var screen = Screen(nav);
        Assert.False(screen.freeChipsButton!.Interactable);
        Assert.Equal(LocalizationManager.GetText("loading"), screen.timerFreeChipsButtonText!.display!.Text);
        var before = PlayerData.Soft;
        // Called directly because the button is locked: the method itself must refuse, not just
        // the button.
        screen.GetFreeChips();
        Settle();
        Assert.Equal(before, PlayerData.Soft);
        Assert.False(TakesTouches(nav.freeChipsPanel));

        // The open menu must pick the change up by itself; nothing is opened again.
        ServerTimeController.sessionVerified = true;
        Settle(0.1f);
        Assert.True(screen.freeChipsButton.Interactable);
    }

    /// <summary>
    /// A started second counts as whole, so 0.2 s reads 00:00:01 and zero appears only when no time
    /// is left. Hours do not roll over into days: 26 stays 26.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 5, "03:04:05")]
    [InlineData(0, 0, 0, "00:00:00")]
    [InlineData(0, 0, 0.2, "00:00:01")]
    [InlineData(26, 0, 0, "26:00:00")]
    public void TheCountdownShowsHoursMinutesAndSecondsInTwoDigits(int hours, int minutes, double seconds, string expected) =>
        Assert.Equal(expected, FreeChipsPanelController.CountdownText(new TimeSpan(hours, minutes, 0) + TimeSpan.FromSeconds(seconds)));
}
