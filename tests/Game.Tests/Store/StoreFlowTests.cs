/*
 * Puts faults, repeated triggers and missing data in the way of a purchase and checks that it is
 * still granted once. A purchase is delivered by the store, validated on the purchase title,
 * granted after the return to the main account and then consumed at the store. The tests follow it
 * by waiting for log lines, which tell when a fault may be armed or a second trigger sent. Results
 * are read from three sides: the game's State(), the backend's claims and the store ledger's
 * unconsumed purchases.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using GameTests.Startup;
using Services.CloudPrefs;
using Services.GameBackend;
using Services.Store;

namespace GameTests.Store;

/// <summary>
/// The purchase flow's order with more than one thing happening: deliveries back to back, a network return or a new
/// store start during a validation, a failed switch to the purchase title, and a return that fails several times.
/// </summary>
public sealed class StoreFlowTests : HostTest
{
    public StoreFlowTests(StartupHost host) : base(host)
    {
    }

    /// <summary>
    /// Looked up at each use, so it belongs to the host that is running at that moment.
    /// </summary>
    private StoreLedger Ledger => host.Host.Services.GetRequiredService<StoreLedger>();

    private BackendStore Backend => host.Host.Services.GetRequiredService<BackendStore>();

    private static long Long(Dictionary<string, string> state, string key) => long.Parse(state[key], CultureInfo.InvariantCulture);

    private List<(string productId, string status)> Claims(string account)
    {
        using var connection = Backend.Open();
        return PurchaseClaimLedger.ClaimsOf(connection, account);
    }

    /// <summary>
    /// The ledger knows a store account by the hash of its token, so the plain token from State()
    /// must be hashed first. Zero means that the store has nothing left to deliver.
    /// </summary>
    private int Unconsumed(string storeToken) => Ledger.Unconsumed(HostSecrets.Hash(storeToken)).Count;

    [Fact]
    public void TwoDeliveriesBackToBackAreEachGrantedOnceOneAfterTheOther()
    {
        var root = host.NewDeviceRoot();
        Dictionary<string, string> before;
        using (var device = new StoreDevice(host.Url, root))
            before = device.State();
        // Two purchases the game never heard of (it was closed): the next start's store delivers both at once.
        var catalogue = host.Host.Services.GetRequiredService<StoreCatalogue>();
        // The store token read in the first run names the same store account in the second,
        // because both use one device root.
        var account = HostSecrets.Hash(before["storeToken"]);
        // Written straight into the store's ledger while no game is running. The null check makes
        // sure that the purchase exists before the test relies on its delivery.
        Assert.NotNull(Ledger.PurchaseAsync(account, catalogue.Find("com.allinclub.poker.chips.t1.1")!).GetAwaiter().GetResult());
        Assert.NotNull(Ledger.PurchaseAsync(account, catalogue.Find("com.allinclub.poker.gold.t1.1")!).GetAwaiter().GetResult());

        using var again = new StoreDevice(host.Url, root);
        var after = again.State();
        Assert.Equal(Long(before, "chips") + 20000, Long(after, "chips"));
        Assert.Equal(Long(before, "gold") + 10, Long(after, "gold"));
        // Both packs together give 20 VIP points. A lost or doubled grant would change this sum as
        // well as the chips or the gold.
        Assert.Equal(Long(before, "vip") + 20, Long(after, "vip"));
        Assert.Equal(("2", "2"), (after["rewards"], after["completions"]));
        Assert.Equal(new[] { PurchaseClaimLedger.Verified, PurchaseClaimLedger.Verified }, Claims(after["account"]).Select(c => c.status));
        Assert.Equal(0, Unconsumed(after["storeToken"]));
        Assert.Equal("", after["problems"]);
    }

    [Theory]
    [InlineData("network return")]
    [InlineData("store start")]
    public void ANetworkReturnOrAStoreStartDuringAValidationStartsNoSecond(string during)
    {
        using var device = new StoreDevice(host.Url, host.NewDeviceRoot());
        var before = device.State();
        // Armed before the purchase so that its validation is held for two seconds, which leaves
        // time to send the second trigger while the first validation is open.
        host.Faults.Arm(new FaultPlan { Kind = FaultKind.Timeout, Operation = "ValidateGooglePlayPurchase", Delay = TimeSpan.FromSeconds(2) });
        device.Buy("chips_t1_1");
        device.UntilLog("on the purchase title; validating order");
        // The cast gives the conditional expression a delegate type to which both method names
        // convert.
        device.Process.Call(during == "network return" ? (Action)StoreScenarios.NetworkReturn : StoreScenarios.InitializeAgain);
        // Gives a wrongly started second validation time to write its log line. The count below
        // must still be 1.
        device.Frames(20);
        Assert.Equal(1, device.Process.Call(StoreScenarios.LogCount, "on the purchase title; validating order"));

        // The held validation fails for the network; the purchase is kept, and the next return grants it once.
        device.UntilLog("it is kept for the next try");
        device.Process.Call(StoreScenarios.NetworkReturn);
        device.Settle();
        var after = device.State();
        Assert.Equal(Long(before, "chips") + 20000, Long(after, "chips"));
        Assert.Equal("1", after["rewards"]);
        Assert.Single(Claims(after["account"]));
        Assert.Equal(0, Unconsumed(after["storeToken"]));
    }

    [Fact]
    public void AFailedSwitchGoesBackAndKeepsThePurchase()
    {
        using var device = new StoreDevice(host.Url, host.NewDeviceRoot());
        // A first purchase makes the purchase account.
        device.Buy("chips_t1_1");
        // The first purchase must be over before the fault is armed, or its own login could meet
        // the error.
        device.Settle();
        var before = device.State();

        // The fault hits the login that switches to the purchase title, so this purchase never
        // gets as far as validation.
        host.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1123, Operation = "LoginWithCustomID" });
        device.Buy("chips_t1_1");
        device.UntilLog("the purchase title's login did not complete; the purchase is kept");
        // The way back to the main account is a call to the host too.
        device.UntilBackOnMainTitle();
        var kept = device.State();
        // The purchase stays pending without a verification popup, and the chips and the account
        // are as before. The network's return can then take it up again.
        Assert.Equal(("1", "0"), (kept["pending"], kept["verificationPopups"]));
        Assert.Equal(before["chips"], kept["chips"]);
        Assert.Equal(before["account"], kept["account"]);

        device.Process.Call(StoreScenarios.NetworkReturn);
        device.Settle();
        Assert.Equal(Long(before, "chips") + 20000, Long(device.State(), "chips"));
        // Two verified claims: one from the first purchase and one from the purchase that was kept
        // and tried again.
        Assert.Equal(2, Claims(before["account"]).Count(c => c.status == PurchaseClaimLedger.Verified));
    }

    [Fact]
    public void AReturnThatFailsThreeTimesGrantsOnceBackAndSendsNothingAsThePurchaseAccount()
    {
        using var device = new StoreDevice(host.Url, host.NewDeviceRoot());
        var before = device.State();
        device.Buy("chips_t1_2");
        device.UntilLog("on the purchase title; validating order");
        // The switch and the return use the same operation name. Arming only after the log line
        // above makes the three errors fall on the return; armed earlier, they would stop the
        // switch.
        host.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1123, Operation = "LoginWithCustomID", Count = 3 });
        device.Settle();
        // No fault is left over, so the return really failed three times before it succeeded.
        Assert.Equal(0, host.Faults.Pending);

        var after = device.State();
        Assert.Equal(before["account"], after["account"]);
        Assert.Equal(Long(before, "chips") + 120000, Long(after, "chips"));
        Assert.Equal(after["shownChips"], after["barChips"]);
        Assert.Equal("0", after["oneDevicePopup"]);
        Assert.Single(Claims(after["account"]));
        using var connection = Backend.Open();
        // The custom id is looked up together with the purchase title's id, so the row found is
        // the purchase account and not the player's main one.
        var purchaseAccount = (string)BackendStore.Scalar(connection, null, "SELECT account_id FROM identities WHERE kind = $k AND subject = $s AND title_id = $t",
            ("$k", AccountOperations.Kinds.Custom), ("$s", after["purchaseCustomId"]), ("$t", GameBackendModule.PurchaseTitleId))!;
        using var tx = connection.BeginTransaction();
        // No values may be stored under the purchase account: while the return was failing, the
        // game must not have saved the player's data there.
        Assert.Empty(CloudPrefsStore.Values(connection, tx, purchaseAccount));
        Assert.Equal("", after["problems"]);
    }

    [Fact]
    public void APurchaseWithoutAShopRowStaysAtTheStoreAndIsGrantedOnceWhenTheRowIsBack()
    {
        const string product = "com.allinclub.poker.chips.t1.2";
        var root = host.NewDeviceRoot();
        var catalogue = host.Host.Services.GetRequiredService<StoreCatalogue>();
        Dictionary<string, string> before;
        using (var device = new StoreDevice(host.Url, root))
        {
            before = device.State();
            // This run's table no longer lists the pack; the store still holds a purchase of it, and its next start delivers it.
            device.Process.Call(StoreScenarios.DropShopRow, product);
            Assert.NotNull(Ledger.PurchaseAsync(HostSecrets.Hash(before["storeToken"]), catalogue.Find(product)!).GetAwaiter().GetResult());
            // The purchase was written to the ledger behind the running game's back, so a new
            // store start is needed to deliver it.
            device.Process.Call(StoreScenarios.InitializeAgain);
            device.UntilLog("has no shop row");
            // Extra frames after the log line, so that a late grant, completion or popup would
            // show in the state read next.
            device.Frames(30);
            var kept = device.State();
            Assert.Equal((before["chips"], before["vip"]), (kept["chips"], kept["vip"]));
            // The game does not keep the purchase as pending either. The unconsumed entry at the
            // store is what brings it back later, so completing it here would lose it.
            Assert.Equal(("0", "0", "0", "0"), (kept["pending"], kept["rewards"], kept["completions"], kept["verificationPopups"]));
            Assert.Equal(1, Unconsumed(before["storeToken"]));
            Assert.Empty(Claims(before["account"]));
            Assert.Contains("has no shop row", kept["problems"], StringComparison.Ordinal);
        }

        // The next start has the row again: the purchase is delivered, granted once and consumed, and a further store start gives nothing more.
        using var again = new StoreDevice(host.Url, root);
        var after = again.State();
        Assert.Equal(Long(before, "chips") + 120000, Long(after, "chips"));
        Assert.Equal(Long(before, "vip") + 50, Long(after, "vip"));
        Assert.Equal(("1", "1"), (after["rewards"], after["completions"]));
        Assert.Equal(after["shownChips"], after["barChips"]);
        // A third store start, after the grant. The purchase is consumed by now, so the chips must
        // stay the same.
        again.Process.Call(StoreScenarios.InitializeAgain);
        again.Frames(30);
        again.Settle();
        Assert.Equal(after["chips"], again.State()["chips"]);
        // Compares the whole list, so a second claim for the same product would fail the test even
        // if the chips were right.
        Assert.Equal(new[] { (product, PurchaseClaimLedger.Verified) }, Claims(after["account"]));
        Assert.Equal(0, Unconsumed(after["storeToken"]));
        // This process has its own list of problems, so the missing row reported in the first run
        // does not appear here.
        Assert.Equal("", again.State()["problems"]);
    }
}
