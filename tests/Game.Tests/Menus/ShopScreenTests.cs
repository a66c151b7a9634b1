/*
 * Checks the shop through the whole menu scene: the constructor fills the store configuration, a
 * test opens the menu, and Open taps the bottom bar and hands back the shop's controller. The
 * tests then read the rows, labels and VIP bar off that controller, or tap its buttons and read
 * again. Config and PlayerData are shared static state, so whatever a test needs at opening is set
 * before OpenMenu.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>The shop, opened from the bottom bar through the pointer: its tabs, its rows by VIP tier, its bubbles and its VIP progress.</summary>
public sealed class ShopScreenTests : MenuSceneTest
{
    public ShopScreenTests()
    {
        PlayerPrefs.SetInt(MainManuCanvasesController.MenuTutorialKey, 1);
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 1);
        Config.definedStoreItems = new List<StoreItem>();
        // Each tier gets eight Soft packs and one Hard pack, so a list that ignored the tier or
        // the currency would show extra rows. Pack 2 carries both tags and pack 3 only the popular
        // one.
        for (int tier = 1; tier <= 2; tier++)
        {
            for (int p = 0; p < 8; p++)
                Config.definedStoreItems.Add(Item("chips_" + tier + "_" + p, IAPType.Soft, tier, 1000L * (p + 1) * tier, best: p == 2, popular: p is 2 or 3));
            Config.definedStoreItems.Add(Item("gold_" + tier, IAPType.Hard, tier, 60 * tier));
        }
        // A Special item of tier 1 belongs to neither tab; the exact row lists below would expose
        // it.
        Config.definedStoreItems.Add(Item("offer", IAPType.Special, 1, 5000));
    }

    static StoreItem Item(string name, IAPType type, int tier, long value, bool best = false, bool popular = false) => new()
    {
        id = name, name = name, type = type, vipStatus = tier, value = value, vipPoints = 10, defaultPrice = 4.99f, best_tag = best, popular_tag = popular,
    };

    /// <summary>
    /// Needs an open menu with its bottom bar showing. The touch check after Settle makes a shop
    /// that failed to open fail here, not in a later assertion.
    /// </summary>
    ShopCanvasController Open(MainManuCanvasesController nav)
    {
        Tap(ButtonAt(nav.bottomBar!, "Shop"));
        Settle();
        Assert.True(TakesTouches(nav.shopCanvasPanel));
        return nav.shopCanvasPanel!.GetComponent<ShopCanvasController>()!;
    }

    [Fact]
    public void TheTabsListTheirCurrencysPacksOfThePlayersTierWithTheirBubbles()
    {
        var nav = OpenMenu();
        var shop = Open(nav);
        Assert.Equal(IAPType.Soft, shop.currentCurrency);
        Assert.False(shop.softButton!.Interactable);
        Assert.Equal(Enumerable.Range(0, 8).Select(p => "Item_chips_1_" + p), shop.rows.Select(r => r.GameObject.Name));
        // More rows than pictures: the extra ones show the first.
        Assert.Same(shop.softImage[0], shop.rows[7].mainImage!.Sprite);
        Assert.Same(shop.softImage[1], shop.rows[1].mainImage!.Sprite);
        // Row 2 is tagged both best and popular, and the best value text wins.
        Assert.Equal(LocalizationManager.GetText("best_value"), shop.rows[2].cloudTextLabel!.display!.Text);
        Assert.Equal(LocalizationManager.GetText("popular"), shop.rows[3].cloudTextLabel!.display!.Text);
        Assert.Equal(new[] { false, false, true, true, false, false, false, false }, shop.rows.Select(r => r.HasCloud));
        Assert.Equal("$ 4.99", shop.rows[0].moneyOnButtonText!.Text);
        Assert.Equal("0/100", shop.vipExpText!.Text);

        Tap(shop.hardButton!);
        Assert.Equal(IAPType.Hard, shop.currentCurrency);
        Assert.Equal(new[] { "Item_gold_1" }, shop.rows.Select(r => r.GameObject.Name));
        Assert.True(shop.softButton.Interactable);
        Assert.False(shop.hardButton!.Interactable);
    }

    /// <summary>
    /// The fill is the points over the next threshold, not the progress since the last one: 150 /
    /// 500 = 0.3. 600 / 500 = 1.2 is capped at 1, while the text keeps the real points.
    /// </summary>
    [Theory]
    [InlineData(40, "40/100", 0.4f, "Item_chips_1_0")]
    [InlineData(150, "150/500", 0.3f, "Item_chips_2_0")]
    [InlineData(600, "600/500", 1f, "Item_chips_2_0")]
    public void VipPointsMoveTheBarAndTheTierAndARaiseBetweenOpeningsRedrawsTheList(long points, string text, float fill, string firstRow)
    {
        var nav = OpenMenu();
        var shop = Open(nav);
        // The points change while the shop is open and nothing is settled afterwards, so the bar
        // and the rows must be redrawn within this assignment.
        PlayerData.VipClubPoints = points;
        Assert.Equal(text, shop.vipExpText!.Text);
        Assert.Equal(fill, shop.vipExpProgressBar!.FillAmount, 3);
        Assert.Equal(firstRow, shop.rows[0].GameObject.Name);
    }

    [Theory]
    [InlineData(150, "150/500", 0.3f)]
    [InlineData(700, "700/900", 0.778f)]
    // The table's last row is the top level: a full bar, its own threshold.
    [InlineData(950, "950/900", 1f)]
    [InlineData(50_000, "50000/900", 1f)]
    public void AVipTableOfFourLevelsEndsTheBarAtItsLastRow(long points, string text, float fill)
    {
        // The table is replaced before the points are set and the menu opens, so the level is
        // worked out from these four rows.
        Config.definedVipClubLvs = new List<VipClubLvStats> { Vip(1, 0, 1f, 1f), Vip(2, 100, 1f, 1f), Vip(3, 500, 1f, 1f), Vip(4, 900, 1f, 1f) };
        PlayerData.VipClubPoints = points;
        var nav = OpenMenu();
        var shop = Open(nav);
        Assert.Equal(text, shop.vipExpText!.Text);
        Assert.Equal(fill, shop.vipExpProgressBar!.FillAmount, 3);
        // Changing the tab rebuilds the rows but must leave the VIP text as it was.
        Tap(shop.hardButton!);
        Assert.Equal(text, shop.vipExpText.Text);
    }

    [Fact]
    public void BuyingWithoutAStoreShowsTheConnectionPopupAndGrantsNothing()
    {
        var nav = OpenMenu();
        var shop = Open(nav);
        // Taken before the tap, so the balance is compared with itself and not with a fixed
        // starting amount.
        var before = PlayerData.Soft;
        Tap(shop.rows[0].buyButton!);
        Settle();
        Assert.Equal(before, PlayerData.Soft);
        Assert.Single(OpenPopups());
    }
}
