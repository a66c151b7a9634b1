/*
 * Checks how the game ends a purchase whose receipt was written into the store's ledger by the
 * test. A first run creates the device's accounts, and a later run on the same data root signs in
 * to them and is handed the receipt. The helpers build it in layers: the purchase data as JSON
 * text, a signature over exactly that text, and the store's envelope around both. A refused
 * receipt is consumed without a grant, while one that cannot be read stays unconsumed and is
 * reported as a problem.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using GameTests.Startup;
using Services.CloudPrefs;
using Services.GameBackend;
using Services.Store;

namespace GameTests.Store;

/// <summary>
/// Receipts are outside input: the store delivers what its books hold, and only the backend's check decides a grant.
/// Each case writes one receipt into the device's store account between two runs; the next run's store delivers it.
/// </summary>
public sealed class StoreReceiptTests : HostTest
{
    private const string Product = "com.allinclub.poker.chips.t1.5";

    public StoreReceiptTests(StartupHost host) : base(host)
    {
    }

    private StoreLedger Ledger => host.Host.Services.GetRequiredService<StoreLedger>();

    private HostSecrets Secrets => host.Host.Services.GetRequiredService<HostSecrets>();

    /// <summary>
    /// Returns the exact text that gets signed, so any later change to it, even one space, breaks
    /// the match with its signature. State 0 is a completed purchase, and the "not completed" case
    /// passes 1.
    /// </summary>
    private static string PurchaseData(string order, string product = Product, int state = 0) => new JsonObject
    {
        ["orderId"] = order,
        ["packageName"] = StoreLedger.PackageName,
        ["productId"] = product,
        ["purchaseTime"] = 1767000000000L,
        ["purchaseState"] = state,
        ["purchaseToken"] = "token-" + order,
    }.ToJsonString();

    /// <summary>
    /// The payload is itself JSON stored as a string, so the purchase data ends up as text within
    /// text and must not be parsed and written again on the way.
    /// </summary>
    private static string Receipt(string order, string json, string signature) => new JsonObject
    {
        ["Store"] = "GooglePlay",
        ["TransactionID"] = order,
        ["Payload"] = new JsonObject { ["json"] = json, ["signature"] = signature }.ToJsonString(),
    }.ToJsonString();

    /// <summary>
    /// Files the order under the hashed token, the key by which the store finds this device's
    /// purchases at its next start.
    /// </summary>
    private void Deliver(string storeToken, string order, string receipt) =>
        Ledger.InsertOrderAsync(HostSecrets.Hash(storeToken), Product, order, receipt).GetAwaiter().GetResult();

    /// <summary>A validation of the order already on record, as another account or title made it.</summary>
    private void ValidatedBefore(string order, string title, string account)
    {
        var backend = host.Host.Services.GetRequiredService<BackendStore>();
        using var connection = backend.Open();
        BackendStore.Execute(connection, null, "INSERT INTO receipts(title_id, order_id, account_id, product_id, validated_utc) VALUES ($t, $o, $a, $p, 'earlier')",
            ("$t", title), ("$o", order), ("$a", account), ("$p", Product));
    }

    private int Unconsumed(string storeToken) => Ledger.Unconsumed(HostSecrets.Hash(storeToken)).Count;

    private List<(string productId, string status)> Claims(string account)
    {
        using var connection = host.Host.Services.GetRequiredService<BackendStore>().Open();
        return PurchaseClaimLedger.ClaimsOf(connection, account);
    }

    /// <summary>
    /// The names are also the labels of the switch below, except "not completed", which acts
    /// earlier through the purchase state. A name handled in neither place would deliver a valid
    /// receipt and fail the test.
    /// </summary>
    public static TheoryData<string> Refused => new() { "bad signature", "tampered data", "not completed", "another account", "another title" };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AReceiptTheBackendRefusesIsDiscardedWithoutAGrantAndTheEndIsAnnounced(string kind)
    {
        var root = host.NewDeviceRoot();
        Dictionary<string, string> first;
        // This run is disposed before the next one opens the same root, and State is kept as the
        // baseline for wallet, account and token.
        using (var device = new StoreDevice(host.Url, root))
            first = device.State();
        // Another device's account, for the receipt it validated first.
        string other;
        using (var device = new StoreDevice(host.Url, host.NewDeviceRoot()))
            other = device.State()["account"];

        // The random part, 12 hex digits of a new GUID, keeps the cases' orders apart when they
        // share a host.
        var order = "GPA.test-" + Guid.NewGuid().ToString("N")[..12];
        var json = PurchaseData(order, state: kind == "not completed" ? 1 : 0);
        // Signing comes before the switch so that the tampered case can change the data under a
        // signature that was right for it.
        var signature = Secrets.SignReceipt(json);
        switch (kind)
        {
            case "bad signature":
                // A genuine signature by the host's own key, but over the data plus one space, so
                // it does not fit the receipt it travels with.
                signature = Secrets.SignReceipt(json + " ");
                break;
            case "tampered data":
                // Changes only the last digit of the time. The data still parses and names the
                // same order and product, which leaves the signature as the only thing wrong. The
                // search text relies on the JSON being written without spaces.
                json = json.Replace("\"purchaseTime\":1767000000000", "\"purchaseTime\":1767000000001", StringComparison.Ordinal);
                break;
            case "another account":
                // The signature stays valid here. Only the earlier validation of the same order,
                // under the same title but by the other device's account, is a reason to refuse.
                ValidatedBefore(order, GameBackendModule.PurchaseTitleId, other);
                break;
            case "another title":
                ValidatedBefore(order, "NALTO", first["account"]);
                break;
        }
        Deliver(first["storeToken"], order, Receipt(order, json, signature));

        using var again = new StoreDevice(host.Url, root);
        var after = again.State();
        Assert.Equal((first["chips"], first["gold"], first["vip"]), (after["chips"], after["gold"], after["vip"]));
        // One completion without a reward is how a refusal ends: listeners learn that the purchase
        // is over, but nothing was granted.
        Assert.Equal(("1", "0", "0"), (after["completions"], after["rewards"], after["pending"]));
        Assert.Equal(0, Unconsumed(first["storeToken"]));
        Assert.Empty(Claims(first["account"]));
        Assert.Equal(1, again.Process.Call(StoreScenarios.LogCount, "the backend refused the purchase of " + Product));
        Assert.Equal("", after["problems"]);

        // Nothing comes back at the next start.
        using var third = new StoreDevice(host.Url, root);
        // The counters begin at zero in this run, so a receipt delivered again would show as a
        // completion. The second value turns the chip comparison into a word that reads clearly in
        // a failure.
        Assert.Equal(("0", "0"), (third.State()["completions"], third.State()["chips"] == first["chips"] ? "0" : "changed"));
    }

    [Fact]
    public void AReceiptThatDoesNotReadStaysAtTheStoreWithAnErrorAndCostsNothing()
    {
        var root = host.NewDeviceRoot();
        Dictionary<string, string> first;
        using (var device = new StoreDevice(host.Url, root))
            first = device.State();
        // The envelope is well-formed JSON and only its payload is not, so reading fails at the
        // inner layer.
        Deliver(first["storeToken"], "GPA.unreadable", "{\"Store\":\"GooglePlay\",\"TransactionID\":\"GPA.unreadable\",\"Payload\":\"not json\"}");

        using var again = new StoreDevice(host.Url, root);
        var after = again.State();
        Assert.Equal(first["chips"], after["chips"]);
        Assert.Equal(("0", "0"), (after["completions"], after["pending"]));
        // The order is still unconsumed, unlike a refused one, so the store keeps it for a later
        // start.
        Assert.Equal(1, Unconsumed(first["storeToken"]));
        Assert.Contains("receipt that does not read", after["problems"]);
    }
}
