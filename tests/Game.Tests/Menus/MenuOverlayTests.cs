/*
 * Follows two overlays, the special offer and the rating window, through opening and closing,
 * reading the back stack after each close. Every way of closing has to remove the overlay's back
 * action as well as hide it, or the next back press would go to a window that is gone. Each
 * overlay is therefore opened twice in its test, closed once by its button and once by the back
 * key.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>
/// The special offer and the rating window open and close through the menu's navigator: shown with its back action
/// on the stack, closed by their own buttons (through the pointer) or by the back key, the stack empty again.
/// </summary>
public class MenuOverlayTests : MenuSceneTest
{
    static string Stack() => string.Join(",", EscapeButtonEventController.stack.Select(a => a!.Method.Name));

    [Fact]
    public void TheMenuStartOpensTheSpecialOfferThroughTheNavigatorAndItsCloseButtonAndTheBackKeyCloseIt()
    {
        // The store item and the offer must be in Config before OpenMenu, because the menu's start
        // is what opens the offer. The offer finds its item through iapId "37", and the amount
        // shown comes from that item's value, 100000.
        Config.definedStoreItems = new List<StoreItem>
        {
            new() { id = "37", name = "special_1", type = IAPType.Special, defaultPrice = 1.99f, value = 100000, vipPoints = 20, skuAndroid = "sku.special_1" },
        };
        Config.specialOfferDatas = new List<SpecialOfferData> { new() { id = "1", softRange = 0, iapId = "37", bonusPercent = 150, wasPrice = 4.99f } };
        var nav = OpenMenu();
        var offer = SpecialOfferController.instance!;
        Assert.Same(offer.panel, nav.specialOfferCanvasPanel);
        Assert.True(offer.IsOpen);
        Assert.Equal("BackFromSpecialOffer", Stack());
        Assert.Equal(ValueShortForm.NormalState(100000), offer.softAmount!.Text);

        Tap(offer.closeButton!);
        Assert.False(offer.IsOpen);
        Assert.Equal("", Stack());

        nav.SpecialOfferShowAction();
        Settle(0.2f);
        Assert.True(offer.IsOpen);
        nav.BackButtonAction();
        Assert.False(offer.IsOpen);
        Assert.Equal("", Stack());
    }

    [Fact]
    public void WithNothingToOfferTheNavigatorsOpeningClosesAtOnce()
    {
        // No offer is set up here, so the panel must close within the opening call; no Settle
        // comes before the check.
        var nav = OpenMenu();
        nav.SpecialOfferShowAction();
        Assert.False(SpecialOfferController.instance!.IsOpen);
        Assert.Equal("", Stack());
    }

    [Fact]
    public void TheRatingWindowOpensThroughTheNavigatorAndItsAnswerOrTheBackKeyClosesIt()
    {
        var nav = OpenMenu();
        var window = RaterWindow.instance!;
        var panel = window.GetComponent<RaterPanel>()!;
        Assert.Same(panel.raterCanvasPanel, nav.raterCanvasPanel);
        // The window needs this link because ShowRater is called on the window, yet the back
        // action has to land on the navigator's stack.
        Assert.Same(nav, window.menu);

        window.ShowRater();
        Settle(0.2f);
        Assert.True(nav.raterCanvasPanel!.ActiveInHierarchy);
        Assert.Equal("BackFromRater", Stack());
        nav.BackButtonAction();
        Assert.False(nav.raterCanvasPanel.ActiveSelf);
        Assert.Equal("", Stack());

        window.ShowRater();
        Settle(0.2f);
        Tap(panel.laterButton!);
        Assert.False(nav.raterCanvasPanel.ActiveSelf);
        Assert.Equal("", Stack());
    }
}
