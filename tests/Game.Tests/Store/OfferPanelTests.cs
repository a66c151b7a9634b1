using System.Globalization;
using GameTests.Startup;

namespace GameTests.Store;

/// <summary>The special-offer panel in the first menu, pressed through the pointer as a player does.</summary>
public sealed class OfferPanelTests : IClassFixture<StartupHost>, IDisposable
{
    private readonly StartupHost host;

    public OfferPanelTests(StartupHost host)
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

    private static long Long(Dictionary<string, string> state, string key) => long.Parse(state[key], CultureInfo.InvariantCulture);

    [Fact]
    public void ANewPlayerSeesTheOfferBuysItThroughTheStoresSheetAndTheChipsReachTheTopBar()
    {
        var root = host.NewDeviceRoot();
        using (var device = new StoreDevice(host.Url, root))
        {
            var before = device.State();
            Assert.Equal("1", before["offerOpen"]);
            var texts = (string)device.Call(nameof(StoreScenarios.OfferTexts))!;
            Assert.EndsWith("+20 VIP points | Was $ 4.99 | $ 1.99 | 150% bonus", texts);

            device.Call(nameof(StoreScenarios.AnswerSheet), "Open");
            device.Call(nameof(StoreScenarios.Tap), "OfferBuy");
            var asking = device.State();
            Assert.Equal(("1", "0"), (asking["sheetOpen"], asking["verificationPopups"]));

            device.Call(nameof(StoreScenarios.Tap), "Buy");
            device.Settle();
            var after = device.State();
            Assert.Equal(Long(before, "chips") + 100000, Long(after, "chips"));
            Assert.Equal(after["shownChips"], after["barChips"]);
            Assert.Equal(("0", "0", "0"), (after["offerOpen"], after["sheetOpen"], after["verificationPopups"]));
            Assert.Equal("You received 100K chips.", after["received"]);
            Assert.Equal("", after["problems"]);
        }

        // Bought a moment ago: the next start does not offer it again.
        using var again = new StoreDevice(host.Url, root);
        Assert.Equal("0", again.State()["offerOpen"]);
    }

    [Fact]
    public void ACancelledOfferClosedWithTheBackKeyLeavesALaterShopPurchaseAlone()
    {
        using var device = new StoreDevice(host.Url, host.NewDeviceRoot());
        var before = device.State();
        device.Call(nameof(StoreScenarios.AnswerSheet), "Open");
        device.Call(nameof(StoreScenarios.Tap), "OfferBuy");
        device.Call(nameof(StoreScenarios.Tap), "Cancel");
        device.Frames(5);
        var cancelled = device.State();
        Assert.Equal(("1", "0", "0"), (cancelled["offerOpen"], cancelled["sheetOpen"], cancelled["verificationPopups"]));

        device.Call(nameof(StoreScenarios.PressBackKey));
        Assert.Equal("0", device.State()["offerOpen"]);

        // The shop's screen pushed its back action; its purchase ends and the offer, closed, runs nothing.
        device.Call(nameof(StoreScenarios.PushScreenBackAction));
        device.Buy("chips_t1_1");
        device.Settle();
        var after = device.State();
        Assert.Equal(Long(before, "chips") + 20000, Long(after, "chips"));
        Assert.Equal(1, (int)device.Call(nameof(StoreScenarios.ScreenBackActions))!);
        Assert.Equal(0, (int)device.Call(nameof(StoreScenarios.ScreenBacksRun))!);
        Assert.Equal("0", after["offerOpen"]);
    }
}
