/*
 * Walks through the club in the assembled menu scene: open it from the bottom bar, read its info
 * popup, go back, then reopen it with more points. Each tap is followed by Settle, so the checks
 * see the finished state. The panel and controller found at the first opening are used again for
 * the second.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>The VIP club reached and used through the pointer, as a player does, in the menu scene.</summary>
public sealed class VipClubWalkTests : MenuSceneTest
{
    /// <summary>
    /// xUnit builds the class anew for each test, so both flags are stored before OpenMenu runs.
    /// </summary>
    public VipClubWalkTests()
    {
        // A returning player: no tutorial, no first-open banner over the menu.
        PlayerPrefs.SetInt(MainManuCanvasesController.MenuTutorialKey, 1);
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 1);
    }

    [Fact]
    public void TheBottomBarOpensTheClubWhoseInfoAndBackButtonsWorkAndWhichShowsANewLevelNextTime()
    {
        var nav = OpenMenu();
        Tap(ButtonAt(nav.bottomBar!, "Vip"));
        Settle();
        var panel = nav.vipCanvasPanel!;
        Assert.True(TakesTouches(panel));
        var vip = panel.GetComponent<VipPanelController>()!;
        Assert.Equal(Config.definedVipClubLvs.Count, vip.controllers.Length);
        Assert.True(vip.controllers[0].IsMarked);

        Tap(ButtonAt(panel, "Info"));
        Settle();
        // Single also fails on a second open popup; those already closing or without a positive Id
        // are not counted.
        var popup = EngineObject.FindObjectsOfType<Popup>(includeInactive: true).Single(p => !p.WillClose && p.Id > 0);
        Assert.Equal(LocalizationManager.GetText("vipclub_popup_header"), popup.labelDisplay?.text);
        var ok = popup.buttonListParent!.GameObject.GetComponentsInChildren<PopupButton>(includeInactive: true).First(b => b.buttonIndex == 0);
        Tap(ok.GetComponent<Button>()!);
        Settle();
        Assert.True(popup.WillClose || !popup.IsActive());

        Tap(ButtonAt(panel, "Back"));
        Settle();
        Assert.False(TakesTouches(panel));

        // 150 points reach level 2, and the mark is expected to follow at the next opening.
        PlayerData.VipClubPoints = 150;
        Tap(ButtonAt(nav.bottomBar!, "Vip"));
        Settle();
        Assert.Equal(new[] { false, true, false }, vip.controllers.Select(c => c.IsMarked));
        Assert.Equal("150", vip.expText!.Text);
    }
}
