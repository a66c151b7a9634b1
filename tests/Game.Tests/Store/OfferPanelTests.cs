/*
 * Drives the offer panel in a separate game process through StoreDevice: a tap or key press is
 * sent, then State() is read as a dictionary of strings and compared with the one taken before.
 * The answer to the store's sheet must be chosen before the tap that opens it. Settle or a few
 * frames must pass before reading a result that takes time.
 */
using System.Globalization;
using GameTests.Startup;

namespace GameTests.Store;

/// <summary>The special-offer panel in the first menu, pressed through the pointer as a player does.</summary>
public sealed class OfferPanelTests : HostTest
{
    public OfferPanelTests(StartupHost host) : base(host)
    {
    }

    private static long Long(Dictionary<string, string> state, string key) => long.Parse(state[key], CultureInfo.InvariantCulture);

    [Fact]
    public void ANewPlayerSeesTheOfferBuysItThroughTheStoresSheetAndTheChipsReachTheTopBar()
    {
        var root = host.NewDeviceRoot();
        // The block ends this game process before the second one opens the same device root.
        using (var device = new StoreDevice(host.Url, root))
        {
            var before = device.State();
            Assert.Equal("1", before["offerOpen"]);
            var texts = device.Process.Call(StoreScenarios.OfferTexts);
            // Only the end of the text is compared, so the wording before the VIP points is left
            // open.
            Assert.EndsWith("+20 VIP points | Was $ 4.99 | $ 1.99 | 150% bonus", texts);

            // "Open" leaves the sheet standing, so the test can look at the state between the two
            // taps and press Buy itself.
            device.Process.Call(StoreScenarios.AnswerSheet, "Open");
            device.Process.Call(StoreScenarios.Tap, "OfferBuy");
            var asking = device.State();
            Assert.Equal(("1", "0"), (asking["sheetOpen"], asking["verificationPopups"]));

            device.Process.Call(StoreScenarios.Tap, "Buy");
            // Waits for the purchase to end. Read earlier, the chips could still be the old count.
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
        device.Process.Call(StoreScenarios.AnswerSheet, "Open");
        device.Process.Call(StoreScenarios.Tap, "OfferBuy");
        device.Process.Call(StoreScenarios.Tap, "Cancel");
        // Gives the cancellation a few frames to reach the panel. The offer must still be open
        // afterwards, since cancelling the sheet does not close it.
        device.Frames(5);
        var cancelled = device.State();
        Assert.Equal(("1", "0", "0"), (cancelled["offerOpen"], cancelled["sheetOpen"], cancelled["verificationPopups"]));

        device.Process.Call(StoreScenarios.PressBackKey);
        Assert.Equal("0", device.State()["offerOpen"]);

        // The shop's screen pushed its back action; its purchase ends and the offer, closed, runs nothing.
        device.Process.Call(StoreScenarios.PushScreenBackAction);
        // Buy passes its default answer "Buy", which replaces the "Open" set earlier, so this
        // sheet is not left waiting.
        device.Buy("chips_t1_1");
        device.Settle();
        var after = device.State();
        Assert.Equal(Long(before, "chips") + 20000, Long(after, "chips"));
        // One action left and none run: neither the purchase's end nor the closed offer took the
        // back action that belongs to the screen.
        Assert.Equal(1, device.Process.Call(StoreScenarios.ScreenBackActions));
        Assert.Equal(0, device.Process.Call(StoreScenarios.ScreenBacksRun));
        Assert.Equal("0", after["offerOpen"]);
    }
}
