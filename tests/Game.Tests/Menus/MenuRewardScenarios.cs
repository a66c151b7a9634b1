using System.Globalization;
using Engine;
using Engine.UI;
using GameTests.Startup;
using Platform.Store;
using static GameTests.Menus.MenuPlayScenarios;

namespace GameTests.Menus;

/// <summary>
/// Rewards that reach one screen from another's flow, against a real host and pressed as a player does: a daily
/// tournament won by the debug fake match pays out on the weekly collection, and a pack bought through the device
/// store's sheet lifts the shop to the next price tier. Each run is a process of its own.
/// </summary>
public static class MenuRewardScenarios
{
    static string Tail(GameDevice device) => string.Join("\n", device.Log.TakeLast(30));

    static bool TakesTouches(GameObject? panel) => panel != null && panel.GetComponent<CanvasGroup>()!.BlocksRaycasts;

    /// <summary>Presses the first button of every open popup, once it has come in, until none is left.</summary>
    static void CloseOpenPopups(GameDevice device)
    {
        foreach (var popup in GameDevice.OpenPopups())
        {
            device.Frames(30);
            Tap(device, popup.GetComponentsInChildren<PopupButton>().First().GetComponent<Button>()!);
        }
        // Gone, not only closing: a popup animating out still takes the presses.
        Assert.True(device.Until(() => EngineObject.FindObjectsOfType<Popup>(includeInactive: true).Count == 0, 10), "a popup stays open");
    }

    /// <summary>
    /// Home, Daily, Play with "--fake-match --win": the tournament's tokens go on its own weekday; the result popup
    /// closed and the chooser left, the bottom bar's Collection shows that weekday's tile claimable, and its claim
    /// pays the weekday's reward for those tokens and empties the tile.
    /// </summary>
    public static void ADailyWonByTheFakeMatchIsPaidOnTheWeeklyCollection(string hostUrl, string dataRoot)
    {
        using var device = ToSignedInMenu(hostUrl, dataRoot, TournamentDebugStart.FakeMatchArgument, TournamentDebugStart.WinArgument);
        var nav = MainManuCanvasesController.instance!;
        Tap(device, ButtonAt(nav.chooseGameTypePanel!, "DailyCard"));
        device.Frames(40);
        Assert.Same(nav.chooseDailyPanel, nav.currentMenuPanel);
        var chooser = nav.chooseDailyPanel!.GetComponent<ChooseDailyPanelController>()!;
        var daily = chooser.tables[(int)chooser.slider!.Value];
        Assert.Equal("1", chooser.freeEntriesText!.Text);
        Assert.Equal(0, PlayerData.GetDayOfWeekTokens(daily.dayOfWeek));
        var chipsBefore = PlayerData.Soft;

        Tap(device, ButtonAt(nav.chooseDailyPanel!, "Play"));
        Assert.False(nav.IsLoadingShown);
        // The free entry is spent, so Play turns to its gold face; the first prize is in.
        Assert.Equal("0", chooser.freeEntriesText.Text);
        Assert.Equal(LocalizationManager.GetText("gold_play", TournamentDailyController.HardCurencyCostToPlay(daily.tournamentId).ToString(CultureInfo.InvariantCulture)),
            chooser.buttonText!.display!.Text);
        Assert.Equal(chipsBefore - daily.entryCost + daily.GetReward(0), PlayerData.Soft);
        Assert.Equal(daily.weekCoinAmount, PlayerData.GetDayOfWeekTokens(daily.dayOfWeek));

        Assert.True(device.Until(() => GameDevice.OpenPopups("tournamentend_popup_header").Count == 1, 30), "no result popup; log:\n" + Tail(device));
        CloseOpenPopups(device);
        Tap(device, nav.topDailyBar!.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Back"));
        Assert.True(device.Until(() => nav.currentMenuPanel == nav.chooseGameTypePanel, 10), "the chooser stays: " + nav.currentMenuPanel?.Name + " escape " + EscapeButtonEventController.stack.Count + " popups " + EscapeButtonEventController.stackPopup.Count + "; log:\n" + Tail(device));
        device.Frames(40);

        Tap(device, ButtonAt(nav.bottomBar!, "Collection"));
        device.Frames(40);
        Assert.True(TakesTouches(nav.collectionCanvasPanel));
        var weekly = nav.collectionCanvasPanel!.GetComponent<WeeklyCollectionController>()!;
        int weekday = TournamentDailyController.DayOfWeekToInt(daily.dayOfWeek) - 1;
        var tile = weekly.chipsCollection[weekday];
        Assert.Equal("x" + daily.weekCoinAmount.ToString(CultureInfo.InvariantCulture), tile.amountText!.Text);
        Assert.True(tile.CanClaim);
        Assert.All(weekly.chipsCollection.Where((_, k) => k != weekday), other => Assert.False(other.CanClaim));
        long reward = PlayerData.WeekTokenReward(daily.dayOfWeek);
        Assert.True(reward > 0);
        Assert.Equal(LocalizationManager.GetText("collection_claim", ValueShortForm.ShortState(reward)), tile.claimText!.display!.Text);

        var chipsBeforeClaim = PlayerData.Soft;
        Tap(device, tile.button!);
        device.Frames(10);
        Assert.Equal(chipsBeforeClaim + reward, PlayerData.Soft);
        Assert.Equal(0, PlayerData.GetDayOfWeekTokens(daily.dayOfWeek));
        Assert.Equal("x0", tile.amountText.Text);
        Assert.False(tile.CanClaim);
        device.UntilSaved();
        device.AssertNoProblems();
    }

    /// <summary>
    /// The bottom bar's Shop lists the first price tier; the best-value chips pack bought through the store's own
    /// sheet (its Buy pressed) is validated by the host, and its VIP points redraw the open shop from the next tier,
    /// both tabs.
    /// </summary>
    public static void APackBoughtThroughTheStoresSheetMovesTheShopToTheNextTier(string hostUrl, string dataRoot)
    {
        using var device = ToSignedInMenu(hostUrl, dataRoot);
        Assert.True(device.Until(StoreManager.IsInitialized), "the store did not start; log:\n" + Tail(device));
        var nav = MainManuCanvasesController.instance!;
        Tap(device, ButtonAt(nav.bottomBar!, "Shop"));
        device.Frames(40);
        Assert.True(TakesTouches(nav.shopCanvasPanel));
        var shop = nav.shopCanvasPanel!.GetComponent<ShopCanvasController>()!;
        Assert.All(shop.rows, row => Assert.StartsWith("Item_chips_t1_", row.GameObject.Name, StringComparison.Ordinal));
        Assert.Equal("0/100", shop.vipExpText!.Text);

        var best = shop.rows.Single(r => r.GameObject.Name == "Item_chips_t1_5");
        Tap(device, best.buyButton!);
        Assert.True(device.Until(() => StoreDialogs.IsOpen, 30), "no store sheet; log:\n" + Tail(device));
        device.Frames(10);
        Tap(device, GameObject.Find(StoreDialogs.SheetName)!.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Buy"));

        Assert.True(device.Until(() => shop.rows.Count > 0 && shop.rows[0].GameObject.Name == "Item_chips_t3_1"),
            "the shop did not move to the next tier; log:\n" + Tail(device));
        Assert.Equal(500, PlayerData.VipClubPoints);
        Assert.All(shop.rows, row => Assert.StartsWith("Item_chips_t3_", row.GameObject.Name, StringComparison.Ordinal));
        Assert.Equal("500/750", shop.vipExpText.Text);
        Assert.True(device.Until(() => StoreManager.popup == null && !StoreManager.ValidationRunning && !StoreManager.HasPendingPurchase(), 60),
            "the purchase did not end; log:\n" + Tail(device));
        CloseOpenPopups(device);
        Tap(device, shop.hardButton!);
        Assert.All(shop.rows, row => Assert.StartsWith("Item_gold_t3_", row.GameObject.Name, StringComparison.Ordinal));
        device.UntilSaved();
        device.AssertNoProblems();
    }

    /// <summary>
    /// Once the host's time is confirmed, home's free-chips button is pressed: the screen shows the amount paid; its
    /// Back leaves the button disabled and counting down to the next collect, which the host's time puts the configured
    /// interval ahead. Returns the chips after the collect.
    /// </summary>
    public static string CollectTheFreeChipsOnTheHostsTime(string hostUrl, string dataRoot)
    {
        using var device = ToSignedInMenu(hostUrl, dataRoot);
        Assert.True(device.Until(FreeChipsController.FreeCollectIsReady, 30), "the free chips never became ready; log:\n" + Tail(device));
        var nav = MainManuCanvasesController.instance!;
        var screen = nav.freeChipsPanel!.GetComponent<FreeChipsPanelController>()!;
        device.Frames(5);
        Assert.True(screen.freeChipsButton!.Interactable);
        long amount = FreeChipsController.FreeChipsToGet();
        var before = PlayerData.Soft;
        Tap(device, screen.freeChipsButton);
        device.Frames(240);
        Assert.True(TakesTouches(nav.freeChipsPanel));
        Assert.Equal(before + amount, PlayerData.Soft);
        Assert.Equal("+" + amount.ToString(CultureInfo.InvariantCulture) + " ", screen.softAmountText!.display!.Text);

        Tap(device, ButtonAt(nav.freeChipsPanel!, "Card/Back"));
        device.Frames(180);
        Assert.False(TakesTouches(nav.freeChipsPanel));
        AssertCountingDown(screen);
        device.UntilSaved();
        device.AssertNoProblems();
        return PlayerData.Soft.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The game started again on the same device (no first-run screens now; the special offer may cover home): home's
    /// free-chips button counts down on the host's time. Returns the chips.
    /// </summary>
    public static string StartAgainAfterTheFreeChips(string hostUrl, string dataRoot)
    {
        using var device = new GameDevice(hostUrl, dataRoot);
        device.Start();
        device.UntilMenu();
        Assert.True(device.Until(() => ServerTimeController.SessionIsVerified(), 30), "the host's time was never confirmed");
        device.Frames(5);
        var screen = MainManuCanvasesController.instance!.freeChipsPanel!.GetComponent<FreeChipsPanelController>()!;
        AssertCountingDown(screen);
        device.AssertNoProblems();
        return PlayerData.Soft.ToString(CultureInfo.InvariantCulture);
    }

    static void AssertCountingDown(FreeChipsPanelController screen)
    {
        Assert.False(screen.freeChipsButton!.Interactable);
        var left = FreeChipsController.GetTimeSpanToCollect();
        Assert.InRange(left, TimeSpan.FromMinutes(1), TimeSpan.FromHours(ProfileConfig.Vars.collectInterval));
        Assert.Equal(LocalizationManager.GetText("menu_free_chips_next", FreeChipsPanelController.CountdownText(left)),
            screen.timerFreeChipsButtonText!.display!.Text);
    }
}
