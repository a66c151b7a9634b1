using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Game.Tests.Startup;
using Services.CloudPrefs;
using Services.GameBackend;
using Services.Store;

namespace Game.Tests.Store;

/// <summary>
/// Purchases from the shop through the device store and the backend's validation, each device a run of the game
/// against a real host: what the player gets, what the store and the backend record, and what shows.
/// </summary>
public sealed class StorePurchaseTests : IClassFixture<StartupHost>, IDisposable
{
    private readonly StartupHost host;

    public StorePurchaseTests(StartupHost host)
    {
        this.host = host;
        host.Clear();
        host.Log.Clear();
    }

    public void Dispose()
    {
        host.Clear();
        host.Log.AssertClean();
    }

    private StoreLedger Ledger => host.Host.Services.GetRequiredService<StoreLedger>();

    private StoreDevice NewDevice(string? root = null) => new(host.Url, root ?? host.NewDeviceRoot());

    private List<(string productId, string status)> Claims(string account)
    {
        using var connection = host.Host.Services.GetRequiredService<BackendStore>().Open();
        return PurchaseClaimLedger.ClaimsOf(connection, account);
    }

    private int Unconsumed(string storeToken)
    {
        using var connection = Ledger.Open();
        return Ledger.Unconsumed(connection, HostSecrets.Hash(storeToken)).Count;
    }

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
        var before = device.State();
        device.Buy(shopName);
        var during = device.State();
        Assert.Equal("1", during["verificationPopups"]);
        Assert.EndsWith("| $ 4.99", during["prompt"]);
        device.Settle();

        var after = device.State();
        Assert.Equal(Long(before, "chips") + chips, Long(after, "chips"));
        Assert.Equal(Long(before, "gold") + gold, Long(after, "gold"));
        Assert.Equal(Long(before, "vip") + vip, Long(after, "vip"));
        Assert.Equal(after["shownChips"], after["barChips"]);
        Assert.Equal(after["shownGold"], after["barGold"]);
        Assert.Equal("0", after["verificationPopups"]);
        Assert.Equal(("1", "1"), (after["completions"], after["rewards"]));
        Assert.Equal(before["account"], after["account"]);
        Assert.Equal(new[] { (product, PurchaseClaimLedger.Verified) }, Claims(after["account"]));
        Assert.Equal(0, Unconsumed(after["storeToken"]));
        Assert.Contains(("4.99", "USD"), Ledger.PurchaseEvents());
        Assert.Equal("", after["problems"]);
    }
}
