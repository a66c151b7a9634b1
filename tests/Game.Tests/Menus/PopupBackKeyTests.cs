using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>
/// The back key on a popup that offers a Cancel is that Cancel: on "Not enough chips/gold" and the out-of-chips video
/// offer it closes the popup and opens no shop and no video, so the next click lands on the screen that was there;
/// the offer's own button, pressed through the pointer, still opens the shop.
/// </summary>
public sealed class PopupBackKeyTests : MenuSceneTest
{
    public static TheoryData<string> OffersWithCancel => new() { "chips", "gold", "video" };

    static void Open(string which)
    {
        switch (which)
        {
            case "chips": PopupContent.NotEnoughSoftPopup(); break;
            case "gold": PopupContent.NotEnoughHardPopup(); break;
            default: PopupContent.NoSoftVideoAdPopup(); break;
        }
    }

    static void BackKey()
    {
        Input.PressKey(KeyCode.Escape);
        Runtime.Step(1f / 60f);
        Input.BeginFrame();
        Input.ReleaseKey(KeyCode.Escape);
        Runtime.Step(1f / 60f);
        Input.BeginFrame();
    }

    [Theory]
    [MemberData(nameof(OffersWithCancel))]
    public void TheBackKeyCancelsAndOpensNothing(string which)
    {
        var nav = OpenMenu();
        // The back key's controller, as the game's start-up makes it.
        CreationHelper.SpawnScriptInstance<EscapeButtonEventController>(null);
        var videos = 0;
        PopupContentLinks.WatchVideoAdNoSoft = () => videos++;
        Open(which);
        Settle();
        Assert.Single(OpenPopups());

        BackKey();
        Settle();
        Assert.Empty(OpenPopups());
        Assert.False(TakesTouches(nav.shopCanvasPanel), "the back key opened the shop");
        Assert.Equal(0, videos);
        Assert.True(TakesTouches(nav.mainCanvasPanel), "home is no longer the screen shown");
    }

    [Theory]
    [InlineData("chips", false)]
    [InlineData("gold", true)]
    public void TheShopButtonPressedThroughThePointerOpensItsTab(string which, bool gold)
    {
        var nav = OpenMenu();
        Open(which);
        Settle();
        var popup = OpenPopups().Single();
        var shop = popup.buttonListParent!.GameObject.GetComponentsInChildren<PopupButton>().Single(b => b.buttonIndex == 1);
        Tap(shop.GetComponent<Button>()!);
        Settle();
        Assert.Empty(OpenPopups());
        Assert.True(TakesTouches(nav.shopCanvasPanel));
        Assert.Equal(gold ? IAPType.Hard : IAPType.Soft, nav.shopCanvasPanel!.GetComponent<ShopCanvasController>()!.currentCurrency);
    }
}
