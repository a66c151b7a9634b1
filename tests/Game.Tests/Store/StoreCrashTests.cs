using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using GameTests.Startup;
using Services.CloudPrefs;
using Services.GameBackend;
using Services.Store;

namespace GameTests.Store;

/// <summary>
/// A purchase survives the game being killed (no quit hook runs) at each step of its way and the host failing under
/// it: after the restart the player has exactly one grant, one verified claim, and nothing stays at the store.
/// </summary>
public sealed class StoreCrashTests : HostTest
{
    private const string ShopName = "chips_t1_2";
    private const string Product = "com.allinclub.poker.chips.t1.2";
    private const long Chips = 120000;

    public StoreCrashTests(StartupHost host) : base(host)
    {
    }

    private StoreLedger Ledger => host.Host.Services.GetRequiredService<StoreLedger>();

    private void Hold(string operation) =>
        host.Faults.Arm(new FaultPlan { Kind = FaultKind.Timeout, Operation = operation, Delay = TimeSpan.FromSeconds(5) });

    private static long Long(Dictionary<string, string> state, string key) => long.Parse(state[key], CultureInfo.InvariantCulture);

    /// <summary>The purchase ended with exactly one grant of the pack, one verified claim, and nothing left anywhere.</summary>
    private void AssertGrantedOnce(Dictionary<string, string> before, Dictionary<string, string> after)
    {
        Assert.Equal(before["account"], after["account"]);
        Assert.Equal(Long(before, "chips") + Chips, Long(after, "chips"));
        Assert.Equal(Long(before, "vip") + 50, Long(after, "vip"));
        Assert.Equal(after["shownChips"], after["barChips"]);
        Assert.Equal("0", after["pending"]);
        using (var connection = host.Host.Services.GetRequiredService<BackendStore>().Open())
            Assert.Equal(new[] { (Product, PurchaseClaimLedger.Verified) }, PurchaseClaimLedger.ClaimsOf(connection, after["account"]));
        Assert.Empty(Ledger.Unconsumed(HostSecrets.Hash(after["storeToken"])));
    }

    public static TheoryData<string> CrashPoints => new() { "after delivery", "after the validation's reply", "after the grant was saved", "after the confirmation" };

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void AGameKilledOnThePurchasesWayGrantsItOnceAfterTheRestart(string crash)
    {
        var root = host.NewDeviceRoot();
        var device = new StoreDevice(host.Url, root);
        var before = device.State();
        switch (crash)
        {
            case "after delivery":
                // The switch to the purchase title never answers: the purchase is only kept.
                Hold("LoginWithCustomID");
                device.Buy(ShopName);
                device.UntilLog("is the pending purchase");
                break;
            case "after the validation's reply":
                device.Buy(ShopName);
                device.UntilLog("on the purchase title; validating order");
                // The return to the main account never answers: the backend validated it, nothing was granted.
                Hold("LoginWithCustomID");
                device.UntilLog(" validated");
                break;
            case "after the grant was saved":
                Hold("store/consume");
                device.Buy(ShopName);
                device.UntilLog(" granted");
                break;
            default:
                device.Buy(ShopName);
                device.Settle();
                break;
        }
        device.Drop();

        using var again = new StoreDevice(host.Url, root);
        var after = again.State();
        Assert.True(Long(after, "chips") != Long(before, "chips"), again.Process.Call(StoreScenarios.LogLines, "Store"));
        AssertGrantedOnce(before, after);
        Assert.Equal("", after["problems"]);
    }

    [Fact]
    public void AHostStoppedDuringTheValidationKeepsThePurchaseAndTheNetworksReturnGrantsItOnce()
    {
        using var device = new StoreDevice(host.Url, host.NewDeviceRoot());
        var before = device.State();
        Hold("ValidateGooglePlayPurchase");
        device.Buy(ShopName);
        device.UntilLog("on the purchase title; validating order");
        host.Restart();
        device.Process.Call(StoreScenarios.PointAt, host.Url);
        device.UntilLog("it is kept for the next try");
        var kept = device.State();
        Assert.Equal(("1", "0", "1"), (kept["pending"], kept["rewards"], kept["completions"]));
        Assert.Equal(before["chips"], kept["chips"]);

        device.Process.Call(StoreScenarios.NetworkReturn);
        device.Settle();
        AssertGrantedOnce(before, device.State());
        Assert.Equal("1", device.State()["rewards"]);
    }
}
