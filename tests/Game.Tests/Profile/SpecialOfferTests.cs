/*
 * Checks when SpecialOfferController opens its panel and which offer it shows. The constructor
 * fills the shop and the offer table, ties the device clock to a field, loads the profile and
 * builds the panel; cases then set the chips, move the clock and call TryShowSpecialOffer. NewRun
 * clears the static state and builds everything again over the same device preferences, which is
 * how a restart is played. The offer must pass two rests, one since the last showing and one since
 * the last purchase, before the chips decide the row.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace GameTests.Profile;

/// <summary>
/// When the special offer opens and what it offers: chosen by the player's chips, timed on the device clock, the two
/// times kept in the device preferences across runs.
/// </summary>
public sealed class SpecialOfferTests : ProfileTest
{
    /// <summary>
    /// Without a kind, its round-trip text carries no zone suffix, which is the form the stored
    /// times are compared with.
    /// </summary>
    private DateTime deviceNow = new(2026, 12, 18, 20, 0, 0, DateTimeKind.Unspecified);

    public SpecialOfferTests()
    {
        // The ids tie these items to the offer rows below through iapId; the panel takes price,
        // chips and VIP points from the item, and the old price and bonus from the row.
        Config.definedStoreItems = new List<StoreItem>
        {
            Item("37", "special_1", 1.99f, 100000, 20),
            Item("38", "special_2", 4.99f, 400000, 50),
            Item("39", "special_3", 9.99f, 1500000, 100),
        };
        Config.specialOfferDatas = new List<SpecialOfferData>
        {
            new() { id = "1", softRange = 0, iapId = "37", bonusPercent = 150, wasPrice = 4.99f },
            new() { id = "2", softRange = 100000, iapId = "38", bonusPercent = 100, wasPrice = 9.99f },
            new() { id = "3", softRange = 1000000, iapId = "39", bonusPercent = 100, wasPrice = 19.99f },
        };
        Engine.DeviceClock.Zone = TimeZoneInfo.Utc;
        // The field is read on each call, so assigning deviceNow moves the clock. The zone is
        // universal time, so local and universal time agree.
        Engine.DeviceClock.UtcNowSource = () => DateTime.SpecifyKind(deviceNow, DateTimeKind.Utc);
        Load();
        Panel();
    }

    private static StoreItem Item(string id, string name, float price, long value, long vip) =>
        new() { id = id, name = name, type = IAPType.Special, defaultPrice = price, value = value, vipPoints = vip, skuAndroid = "sku." + name };

    /// <summary>The panel as the menu scene holds it: hidden, with its five labels, opened and closed by the menu's navigator.</summary>
    private static SpecialOfferController Panel()
    {
        var navigator = new GameObject("Menu").AddComponent<MainManuCanvasesController>();
        // Only the navigator's screen graph: the menu scene's start does not run.
        navigator.Enabled = false;
        var root = new GameObject("OfferCanvas");
        var offer = root.AddComponent<SpecialOfferController>();
        // The controller sits on the root and the panel is its child, so hiding the panel leaves
        // the controller active.
        offer.panel = new GameObject("OfferPanel");
        offer.panel.Transform.SetParent(root.Transform);
        offer.panel.SetActive(false);
        Label L(string name) => UIFactory.Label(offer.panel.Transform, name, "");
        offer.softAmount = L("Soft");
        offer.vipPointsAmount = L("Vip");
        offer.price = L("Price");
        offer.priceWithoutPromo = L("Was");
        offer.bonusPercent = L("Bonus");
        navigator.specialOfferCanvasPanel = offer.panel;
        return offer;
    }

    /// <summary>
    /// Looked up each time, because NewRun replaces the controller and a kept reference would point
    /// to the old one.
    /// </summary>
    private static SpecialOfferController Offer => SpecialOfferController.instance!;

    /// <summary>
    /// ChangeSoft adds a difference, so the wanted total is turned into one: from 100000 chips,
    /// asking for 50000 passes -50000.
    /// </summary>
    private static void SetChips(long chips) => PlayerData.ChangeSoft(chips - (long)PlayerData.Soft);

    /// <summary>A new run of the game on this device: the run's state is gone, the device preferences stay.</summary>
    private void NewRun()
    {
        // The sources set by the constructor are static too, so they are wired again before the
        // profile loads. Config itself is the same object and keeps what a case changed in it.
        GameTests.Harness.GameStatics.ForgetAll();
        ProfileConfig.source = () => Config;
        Engine.DeviceClock.Zone = TimeZoneInfo.Utc;
        Engine.DeviceClock.UtcNowSource = () => DateTime.SpecifyKind(deviceNow, DateTimeKind.Utc);
        Load();
        Panel();
    }

    [Fact]
    public void ANewInstallationOpensTheOfferAndRemembersTheTime()
    {
        // The default time stands for never, and no rest applies to it.
        Assert.Equal(default, SpecialOfferController.LastShowTime);
        Assert.Equal(default, SpecialOfferController.LastBuyTime);
        SpecialOfferController.TryShowSpecialOffer();
        Assert.True(Offer.IsOpen);
        Assert.Equal(deviceNow, SpecialOfferController.LastShowTime);
        Assert.Equal(deviceNow.ToString("O", CultureInfo.InvariantCulture), PlayerPrefs.GetString(SpecialOfferController.LastShowTimeKey));
    }

    [Theory]
    [InlineData(500000, "special_2", 400000, "+50 VIP points | Was $ 9.99 | $ 4.99 | 100% bonus")]
    [InlineData(99999, "special_1", 100000, "+20 VIP points | Was $ 4.99 | $ 1.99 | 150% bonus")]
    [InlineData(1000000, "special_3", 1500000, "+100 VIP points | Was $ 19.99 | $ 9.99 | 100% bonus")]
    public void TheLastOfferTheChipsReachIsShownWithItsRowsTextsInAnyCulture(long chips, string expectedItem, long packChips, string texts)
    {
        // 500000 reaches the thresholds 0 and 100000 but not 1000000, so the second row wins.
        // 99999 falls one short of the second, and 1000000 meets the third exactly, which is
        // enough.
        SetChips(chips);
        var amount = "";
        InCulture("de-DE", () =>
        {
            SpecialOfferController.TryShowSpecialOffer();
            // The chip amount follows the current culture, so the expected text is formed under
            // the same one; the prices keep their decimal point even in German.
            amount = ValueShortForm.NormalState(packChips);
        });
        texts = amount + " | " + texts;
        Assert.True(Offer.IsOpen);
        // The row names its pack only by id, so the expected name is looked up in the shop.
        Assert.Equal(expectedItem, Config.definedStoreItems.Single(i => i.id == SpecialOfferController.specialOfferDataToShow!.iapId).name);
        var shown = string.Join(" | ", new[] { Offer.softAmount, Offer.vipPointsAmount, Offer.priceWithoutPromo, Offer.price, Offer.bonusPercent }.Select(l => l!.Text));
        Assert.Equal(texts, shown);
    }

    [Fact]
    public void APlayerPoorerThanEveryOfferSeesThePanelCloseAtOnce()
    {
        // Without the row that starts at 0, the lowest threshold is 100000 and 50000 chips reach
        // none.
        Config.specialOfferDatas.RemoveAt(0);
        SetChips(50000);
        SpecialOfferController.TryShowSpecialOffer();
        Assert.False(Offer.IsOpen);
        // The panel must also leave the stack of the escape button, or the next press would go to
        // a closed panel.
        Assert.Empty(EscapeButtonEventController.stack);
    }

    [Fact]
    public void AfterAPurchaseTheOfferRestsForFifteenMinutesEvenAcrossRuns()
    {
        SpecialOfferController.TryShowSpecialOffer();
        // Records the time of purchase as well as closing the panel.
        Offer.OnPurchaseComplete();
        Assert.False(Offer.IsOpen);
        Assert.Empty(EscapeButtonEventController.stack);

        // 14 minutes is past the five-minute rest after a showing, so it is the purchase that
        // keeps the offer shut.
        deviceNow = deviceNow.AddMinutes(14);
        NewRun();
        SpecialOfferController.TryShowSpecialOffer();
        Assert.False(Offer.IsOpen);

        // 16 minutes since the purchase, one more than the rest.
        deviceNow = deviceNow.AddMinutes(2);
        NewRun();
        SpecialOfferController.TryShowSpecialOffer();
        Assert.True(Offer.IsOpen);
    }

    [Fact]
    public void TheOfferOpensEveryFiveMinutesAtMostAndAClockSetBackDelaysIt()
    {
        SpecialOfferController.TryShowSpecialOffer();
        Offer.ClosePanel();
        deviceNow = deviceNow.AddMinutes(4);
        SpecialOfferController.TryShowSpecialOffer();
        Assert.False(Offer.IsOpen);
        // Exactly five minutes after the showing is enough. The refused attempt at four minutes
        // did not start the rest again.
        deviceNow = deviceNow.AddMinutes(1);
        SpecialOfferController.TryShowSpecialOffer();
        Assert.True(Offer.IsOpen);
        Offer.ClosePanel();

        // The device clock goes back an hour: no server time is asked, so the offer waits until the clock catches up.
        deviceNow = deviceNow.AddHours(-1);
        // The time since the last showing is now negative, which counts as a rest not yet over,
        // also after a restart.
        NewRun();
        SpecialOfferController.TryShowSpecialOffer();
        Assert.False(Offer.IsOpen);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("2026-13-45T99:00:00")]
    public void AStoredTimeThatDoesNotReadCountsAsNever(string stored)
    {
        // One text is no date at all and the other has the shape of one with an impossible month
        // and hour. Both times are spoiled, so neither may block the offer.
        PlayerPrefs.SetString(SpecialOfferController.LastShowTimeKey, stored);
        PlayerPrefs.SetString(SpecialOfferController.LastBuyTimeKey, stored);
        NewRun();
        Assert.Equal(default, SpecialOfferController.LastShowTime);
        SpecialOfferController.TryShowSpecialOffer();
        Assert.True(Offer.IsOpen);
    }

    /// <summary>
    /// The offer was last shown or bought at a stored time, in an earlier run; this run starts some minutes later on
    /// the device clock (negative: the clock was set back), with the rest times as configured.
    /// </summary>
    [Theory]
    [InlineData("shown", 4.99, 5, 15, false)]
    [InlineData("shown", 5, 5, 15, true)]
    [InlineData("shown", -60, 5, 15, false)]
    [InlineData("shown", 2, 2, 15, true)]
    [InlineData("bought", 14.99, 5, 15, false)]
    [InlineData("bought", 15, 5, 15, true)]
    [InlineData("bought", -60, 5, 15, false)]
    [InlineData("bought", 30, 5, 40, false)]
    [InlineData("shown and bought", 10, 5, 15, false)]
    [InlineData("shown and bought", 15, 5, 15, true)]
    public void TheOfferOpensOnlyOnceItsRestOnTheDeviceClockIsOver(string earlier, double minutesLater, int restAfterShow, int restAfterBuy, bool opens)
    {
        // Taken before the clock moves, so it marks the earlier run.
        var then = deviceNow.ToString("O", CultureInfo.InvariantCulture);
        if (earlier.Contains("shown", StringComparison.Ordinal))
            PlayerPrefs.SetString(SpecialOfferController.LastShowTimeKey, then);
        if (earlier.Contains("bought", StringComparison.Ordinal))
            PlayerPrefs.SetString(SpecialOfferController.LastBuyTimeKey, then);
        deviceNow = deviceNow.AddMinutes(minutesLater);
        // Comes after the preferences are written, so the new run finds the stored times.
        NewRun();
        Config.globalVars.timeToSpecialOffer = restAfterShow;
        Config.globalVars.timeToSpecialOfferIfBuy = restAfterBuy;

        // Both rests must be over. Shown and bought 10 minutes ago, the showing's 5 have passed
        // but the purchase's 15 have not; at 15 minutes the offer opens. A purchase 30 minutes ago
        // still blocks when its rest is set to 40.
        SpecialOfferController.TryShowSpecialOffer();
        Assert.Equal(opens, Offer.IsOpen);
        // Only an opening moves the stored show time.
        var shownAt = opens ? deviceNow.ToString("O", CultureInfo.InvariantCulture) : earlier.Contains("shown", StringComparison.Ordinal) ? then : "";
        // A refused attempt leaves the stored text as it was, or absent if the offer was never
        // shown.
        Assert.Equal(shownAt, PlayerPrefs.GetString(SpecialOfferController.LastShowTimeKey, ""));
    }

    /// <summary>Offer rows as "threshold:shop id" in table order; the last row in that order whose threshold the chips reach wins.</summary>
    [Theory]
    [InlineData("0:37 100000:38 1000000:39", 100000, "38")]
    [InlineData("0:37 1000000:39 100000:38", 2000000, "38")]
    [InlineData("100000:38 0:37", 500000, "37")]
    [InlineData("1000000:39 100000:38", 999999, "38")]
    [InlineData("100000:38 100000:39", 100000, "39")]
    public void TheOfferFollowsTheTablesOrderNotTheThresholdsSize(string rows, long chips, string shopId)
    {
        // In the second case 2000000 chips reach the three thresholds, and 38 wins because it
        // stands last, although 39 asks for more. With two equal thresholds the later row wins as
        // well.
        Config.specialOfferDatas = rows.Split(' ').Select((row, i) => new SpecialOfferData
        {
            id = (i + 1).ToString(CultureInfo.InvariantCulture),
            softRange = long.Parse(row.Split(':')[0], CultureInfo.InvariantCulture),
            iapId = row.Split(':')[1],
            bonusPercent = 100,
            wasPrice = 9.99f,
        }).ToList();
        SetChips(chips);
        SpecialOfferController.TryShowSpecialOffer();
        Assert.True(Offer.IsOpen);
        Assert.Equal(shopId, SpecialOfferController.specialOfferDataToShow!.iapId);
        // The price shown is the shop item's own, not the row's old price of 9.99.
        Assert.Equal("$ " + Config.definedStoreItems.Single(i => i.id == shopId).defaultPrice.ToString(CultureInfo.InvariantCulture), Offer.price!.Text);
    }

    [Fact]
    public void APlayerWhoGrewPoorerLaterInTheRunIsOfferedTheRunsEarlierChoice()
    {
        Config.specialOfferDatas.RemoveAt(0);
        // Reaches the row for pack 38, and that choice is kept in a static member.
        SetChips(500000);
        SpecialOfferController.TryShowSpecialOffer();
        Offer.ClosePanel();
        SetChips(50000);
        // The rest after the first showing must be over, or the panel would stay shut for that
        // reason. No row matches 50000 chips now, so the earlier choice stands.
        deviceNow = deviceNow.AddMinutes(5);
        SpecialOfferController.TryShowSpecialOffer();
        Assert.True(Offer.IsOpen);
        Assert.Equal("38", SpecialOfferController.specialOfferDataToShow!.iapId);

        // A new run forgets the choice: the poorer player's panel closes at once.
        Offer.ClosePanel();
        deviceNow = deviceNow.AddMinutes(5);
        NewRun();
        // Set again after the restart, because the profile was loaded anew.
        SetChips(50000);
        SpecialOfferController.TryShowSpecialOffer();
        Assert.False(Offer.IsOpen);
        Assert.Empty(EscapeButtonEventController.stack);
    }

    [Fact]
    public void AnOfferWhosePackIsNotInTheShopClosesAndItsBuyButtonBuysNothing()
    {
        // Only this row's threshold of 0 is reached by 50000 chips, so the choice falls on a pack
        // the shop does not have.
        Config.specialOfferDatas[0].iapId = "no such pack";
        SetChips(50000);
        SpecialOfferController.TryShowSpecialOffer();
        Assert.False(Offer.IsOpen);
        Assert.Empty(EscapeButtonEventController.stack);
        // The button is pressed with the panel already closed; a recorded purchase time would
        // wrongly start the longer rest.
        Offer.BuySpecialOffer();
        Assert.False(Offer.IsOpen);
        Assert.Equal(default, SpecialOfferController.LastBuyTime);
    }
}
