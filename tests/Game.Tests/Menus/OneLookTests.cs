using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>
/// One look across screens, pressed through the pointer: a chosen tab is the same gold with dark text in the shop
/// and the table chooser (never the faded look of a control that is off), a shop row shows its currency once, and
/// the loading screen carries the game's name.
/// </summary>
public sealed class OneLookTests : MenuSceneTest
{
    public OneLookTests()
    {
        Config.definedStoreItems = new List<StoreItem>
        {
            new() { id = "gold_a", name = "gold_a", type = IAPType.Hard, vipStatus = 1, value = 60, vipPoints = 10, defaultPrice = 4.99f },
            new() { id = "gold_b", name = "gold_b", type = IAPType.Hard, vipStatus = 1, value = 130, vipPoints = 20, defaultPrice = 9.99f },
        };
    }

    static Color Face(Button tab) => tab.TargetGraphic!.Color;

    /// <summary>The face as drawn: a control that is off takes its disabled colour and, unless told not to, grey.</summary>
    static Color Shown(Button tab) => tab.Interactable ? Face(tab) : tab.GreyWhenDisabled ? Palette.Disabled : Face(tab) * tab.Colors.Disabled;

    [Fact]
    public void AChosenTabLooksTheSameInTheShopAndTheTableChooser()
    {
        var nav = OpenMenu();
        Tap(ButtonAt(nav.bottomBar!, "Shop"));
        Settle();
        var shop = nav.shopCanvasPanel!.GetComponent<ShopCanvasController>()!;
        Tap(shop.hardButton!);
        Settle();
        Assert.Equal(TabLook.Chosen, Shown(shop.hardButton!));
        Assert.NotEqual(UIMaterial.Blocked, shop.hardButton!.TargetGraphic!.Material);
        Assert.Equal(TabLook.Other, Shown(shop.softButton!));
        Assert.Equal(Palette.TextOnLight, shop.hardButton!.GetComponentInChildren<Label>()!.Color);
        // One picture of the currency per row: the small icon beside the amount is not shown.
        Assert.NotEmpty(shop.rows);
        Assert.All(shop.rows, row => Assert.False(row.smallImage!.GameObject.ActiveInHierarchy));

        nav.BackButtonAction();
        Settle();
        nav.SelectTableShowAction();
        Settle();
        Tap(ButtonAt(nav.chooseTablePanel!, "Tabs/FastSpeed"));
        var fast = ButtonAt(nav.chooseTablePanel!, "Tabs/FastSpeed");
        var normal = ButtonAt(nav.chooseTablePanel!, "Tabs/NormalSpeed");
        Assert.Equal(TabLook.Chosen, Shown(fast));
        Assert.Equal(TabLook.Other, Shown(normal));
        Assert.Equal(fast.GetComponentInChildren<Label>()!.Color, shop.hardButton.GetComponentInChildren<Label>()!.Color);
    }

    [Fact]
    public void TheLoadingScreenShowsTheGamesName()
    {
        LoadingScene.Build();
        var title = GameObject.Find("Title")!.GetComponent<Label>()!;
        Assert.Equal(GameStartup.WindowTitle, title.Text);
        Assert.True(title.GameObject.ActiveInHierarchy);
    }
}
