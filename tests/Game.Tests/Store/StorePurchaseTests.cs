/*
 * Buys shop items end to end: a test starts a device against the shared host, drives it with calls
 * such as Buy, Tap and Settle, and compares the string values that State returns before and after.
 * Wallet, popups and event counts come from the device, while orders and claims are read from the
 * host's own databases. Two keys link a device to those rows: the hash of its store token for the
 * store's ledger, and its account id for the backend's claims. Settle has to run before a grant is
 * compared, because Buy returns while the purchase is still being verified.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using GameTests.Startup;
using Services.CloudPrefs;
using Services.GameBackend;
using Services.Store;

namespace GameTests.Store;

/// <summary>
/// Purchases from the shop through the device store and the backend's validation, each device a run of the game
/// against a real host: what the player gets, what the store and the backend record, and what shows.
/// </summary>
public sealed class StorePurchaseTests : HostTest
{
    public StorePurchaseTests(StartupHost host) : base(host)
    {
    }

    private StoreLedger Ledger => host.Host.Services.GetRequiredService<StoreLedger>();

    /// <summary>
    /// With no root given, the device gets a data folder of its own and so starts as a new player.
    /// Passing waitForStore as false returns once the menu is up, whether or not the store has
    /// started.
    /// </summary>
    private StoreDevice NewDevice(string? root = null, bool waitForStore = true) => new(host.Url, root ?? host.NewDeviceRoot(), waitForStore: waitForStore);

    /// <summary>
    /// Counts the account's orders with no filter on their state, so a consumed order still counts
    /// here although Unconsumed no longer lists it. The ledger stores the token hashed, so the raw
    /// token would match no row.
    /// </summary>
    private int Orders(string storeToken)
    {
        using var connection = Ledger.Open();
        var account = HostSecrets.Hash(storeToken);
        return Convert.ToInt32(BackendStore.Scalar(connection, null, "SELECT COUNT(*) FROM store_orders WHERE account = $a", ("$a", account)), CultureInfo.InvariantCulture);
    }

    private List<(string productId, string status)> Claims(string account)
    {
        using var connection = host.Host.Services.GetRequiredService<BackendStore>().Open();
        return PurchaseClaimLedger.ClaimsOf(connection, account);
    }

    /// <summary>
    /// Zero after a grant means the store has nothing left to deliver again at its next start.
    /// </summary>
    private int Unconsumed(string storeToken) => Ledger.Unconsumed(HostSecrets.Hash(storeToken)).Count;

    private static long Long(Dictionary<string, string> state, string key) => long.Parse(state[key], CultureInfo.InvariantCulture);

    public static TheoryData<string, string, long, long, long> Outcomes => new()
    {
        // shop name, store product, chips, gold, VIP points granted
        { "chips_t1_2", "com.allinclub.poker.chips.t1.2", 120000, 0, 50 },
        { "gold_t1_2", "com.allinclub.poker.gold.t1.2", 0, 60, 50 },
        { "special_2", "com.allinclub.poker.special.2", 400000, 0, 50 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void ABoughtPackGrantsExactlyItsRowOnceAndTheTopBarShowsIt(string shopName, string product, long chips, long gold, long vip)
    {
        using var device = NewDevice();
        // The wallet is read before buying because the checks below compare differences, not fixed
        // totals.
        var before = device.State();
        device.Buy(shopName);
        // Buy has run only a few frames here, so this catches the verification popup while it is
        // still open.
        var during = device.State();
        Assert.Equal("1", during["verificationPopups"]);
        // The prompt is the sheet's title and price joined by " | ", so the ending is the price
        // the player was shown.
        Assert.EndsWith("| $ 4.99", during["prompt"]);
        device.Settle();

        var after = device.State();
        // The zeros in the table are checked too: gold_t1_2 must add 60 gold and leave the chips
        // exactly as they were.
        Assert.Equal(Long(before, "chips") + chips, Long(after, "chips"));
        Assert.Equal(Long(before, "gold") + gold, Long(after, "gold"));
        Assert.Equal(Long(before, "vip") + vip, Long(after, "vip"));
        // The bar values are the texts of the labels, and the shown values are the wallet
        // formatted afresh, so a bar that was not refreshed after the grant fails here.
        Assert.Equal(after["shownChips"], after["barChips"]);
        Assert.Equal(after["shownGold"], after["barGold"]);
        Assert.Equal("0", after["verificationPopups"]);
        // Both counters start at zero with the run, so 1 and 1 rule out a second grant of the same
        // purchase.
        Assert.Equal(("1", "1"), (after["completions"], after["rewards"]));
        // A purchase leaves the main title for a while, so the player must be back on the same
        // account afterwards.
        Assert.Equal(before["account"], after["account"]);
        Assert.Equal(new[] { (product, PurchaseClaimLedger.Verified) }, Claims(after["account"]));
        Assert.Equal(0, Unconsumed(after["storeToken"]));
        Assert.Contains(("4.99", "USD"), Ledger.PurchaseEvents());
        Assert.Equal("", after["problems"]);
    }

    [Theory]
    [InlineData("chips_t1_2", false, "You received 120K chips.")]
    [InlineData("gold_t1_2", true, "You received 60 gold.")]
    public void TheShopsSheetShowsNoCheckBeforeBuyAndTheGrantIsConfirmed(string row, bool gold, string received)
    {
        using var device = NewDevice();
        // "Open" leaves the scripted answer null, which passes the prompt on to the real sheet, so
        // that its Buy button can be tapped below.
        device.Process.Call(StoreScenarios.AnswerSheet, "Open");
        // The menu's start may have opened the special offer, so it is closed only if it is there.
        if (device.State()["offerOpen"] == "1")
        {
            device.Process.Call(StoreScenarios.Tap, "OfferClose");
            device.Frames(60);
        }
        device.Process.Call(StoreScenarios.Tap, "BottomShop");
        device.Frames(60);
        if (gold)
        {
            device.Process.Call(StoreScenarios.Tap, "GoldTab");
            device.Frames(30);
        }
        // The row is looked up by its product name, and the tap throws unless exactly one row has
        // it.
        device.Process.Call(StoreScenarios.Tap, "Row:" + row);
        var asking = device.State();
        // While the store's sheet asks, nothing claims a purchase is being verified.
        Assert.Equal(("1", "0", ""), (asking["sheetOpen"], asking["verificationPopups"], asking["received"]));

        // Tap has no shop button called "Buy", so the name is looked up among the buttons of the
        // store's sheet.
        device.Process.Call(StoreScenarios.Tap, "Buy");
        Assert.Equal(("0", "1"), (device.State()["sheetOpen"], device.State()["verificationPopups"]));
        device.Settle();
        var after = device.State();
        Assert.Equal(("0", received), (after["verificationPopups"], after["received"]));
        Assert.Equal("", after["problems"]);
    }

    [Theory]
    [InlineData("Cancel")]
    [InlineData("Fail")]
    public void ACancelledOrFailedPurchaseClosesTheCheckAndRecordsNothing(string answer)
    {
        using var device = NewDevice();
        var before = device.State();
        device.Buy("chips_t1_1", answer);
        device.Frames(10);
        var after = device.State();
        // The sheet was really shown once, so the zeros below result from the answer and not from
        // a purchase that never began.
        Assert.Equal("1", after["asked"]);
        Assert.Equal(("0", "0", "0"), (after["verificationPopups"], after["connectionPopups"], after["pending"]));
        Assert.Equal((before["chips"], before["gold"], before["vip"]), (after["chips"], after["gold"], after["vip"]));
        Assert.Equal(("0", "0"), (after["completions"], after["rewards"]));
        Assert.Equal(0, Orders(after["storeToken"]));
        Assert.Empty(Claims(after["account"]));
        Assert.Equal("", after["problems"]);
    }

    [Fact]
    public void AnUnknownNameGetsTheConnectionPopupAndAWarning()
    {
        using var device = NewDevice();
        device.Buy("no_such_pack");
        var after = device.State();
        // Nothing was asked, so an unknown name stops before the store's sheet and only the
        // connection popup shows.
        Assert.Equal(("1", "0", "0"), (after["connectionPopups"], after["verificationPopups"], after["asked"]));
        Assert.Equal(1, device.Process.Call(StoreScenarios.LogCount, "no shop row is named no_such_pack"));
        Assert.Equal(0, Orders(after["storeToken"]));
    }

    [Fact]
    public void AStoreThatDidNotStartIsAskedAgainByTheNextPurchaseAndRecordsNothingMeanwhile()
    {
        // The fault is armed before the device exists so that it hits the store's first product
        // request. The device must then not wait for the store, since that wait would fail the
        // test.
        host.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 503, Operation = "store/products" });
        using var device = NewDevice(waitForStore: false);
        device.Frames(30);
        Assert.False(device.Process.Call(StoreScenarios.StoreStarted));
        var before = device.State();

        device.Buy("chips_t1_1");
        var after = device.State();
        Assert.Equal(("1", "0", "0"), (after["connectionPopups"], after["verificationPopups"], after["asked"]));
        Assert.Equal(before["chips"], after["chips"]);

        // That purchase asked the store again: it started, and the next purchase goes through.
        device.Settle();
        device.Buy("chips_t1_1");
        device.Settle();
        // Measured from before the first attempt: exactly 20000 more shows that only the second
        // purchase paid out, where two grants would give 40000.
        Assert.Equal(Long(before, "chips") + 20000, Long(device.State(), "chips"));
    }

    /// <summary>The debug command line's purchase: made once the store has started, as the shop's button makes it, and only in a debug build.</summary>
    [Theory]
    [InlineData("--buy chips_t1_2", true, 120000L)]
    [InlineData("-buy chips_t1_2", true, 120000L)]
    [InlineData("--buy chips_t1_2", false, 0L)]
    [InlineData("--buy no_such_pack", true, 0L)]
    public void TheCommandLinesPurchaseIsMadeOnceInADebugBuild(string arguments, bool debugBuild, long chips)
    {
        using var device = new StoreDevice(host.Url, host.NewDeviceRoot(), arguments: arguments, debugBuild: debugBuild);
        // The log line marks the moment of the purchase, and the pack name is the second word of
        // the arguments. Without a debug build the line never comes, so waiting for it would fail.
        if (debugBuild)
            device.UntilLog("debug purchase of " + arguments.Split(' ')[1]);
        device.Frames(30);
        device.Settle();
        var after = device.State();
        // The purchase may be over before the first State call, so the starting balance comes from
        // the configured chips instead of an earlier reading.
        Assert.Equal(long.Parse(after["configuredChips"], CultureInfo.InvariantCulture) + chips, Long(after, "chips"));
        Assert.Equal(chips == 0 ? "0" : "1", after["rewards"]);
        Assert.Equal(chips == 0 ? 0 : 1, Orders(after["storeToken"]));
        Assert.Equal(chips == 0 ? "0" : "1", after["asked"]);
        Assert.Equal(after["shownChips"], after["barChips"]);
        // The text leaves out the pack name, so a purchase of any pack counts. The unknown pack is
        // logged once as well, although it reaches neither the sheet nor the ledger.
        Assert.Equal(debugBuild ? 1 : 0, device.Process.Call(StoreScenarios.LogCount, "debug purchase of"));
        Assert.Equal("", after["problems"]);
    }
}
