using Engine;
using Engine.UI;

namespace GameTests.TableView;

/// <summary>
/// The table's friends panel opened from the table's menu and closed by its own button or the back key, pressed
/// through the pointer and the back key as a player does.
/// </summary>
public sealed class TableFriendsPanelTests : Menus.MenuSceneTest
{
    readonly GamePlayButtonsController bar;

    public TableFriendsPanelTests()
    {
        new GameObject(nameof(EscapeButtonEventController)).AddComponent<EscapeButtonEventController>();
        var view = TableScene.BuildView();
        bar = view.gamePlayButtonController!;
        Settle();
    }

    static void PressBackKey()
    {
        EscapeButtonEventController.BackKeyPresses = () => 1;
        Runtime.Step(1f / 60f);
        EscapeButtonEventController.BackKeyPresses = () => Input.BackPressCount;
        Runtime.Step(1f / 60f);
    }

    void OpenFriends()
    {
        Tap(GameObject.Find("MenuButton")!.GetComponent<Button>()!);
        Assert.True(bar.menuButtonsListIsOpen);
        Tap(ButtonAt(bar.menuButtonsList!, "Friends"));
        Settle(0.6f);
        Assert.True(bar.friendsIsOpen && bar.friendsScreen!.IsShown, "the friends panel did not open");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterTheFriendsPanelClosesTheBackKeyOpensTheMenuList(bool byItsCloseButton)
    {
        OpenFriends();
        if (byItsCloseButton)
            Tap(ButtonAt(bar.friendsScreen!.GameObject, "Card/Close"));
        else
            PressBackKey();
        Settle(0.6f);
        Assert.False(bar.friendsIsOpen);
        Assert.False(bar.friendsScreen!.IsShown, "the closed friends panel is still shown");
        Assert.False(bar.menuButtonsListIsOpen);
        Assert.Empty(EscapeButtonEventController.stack);

        // Nothing of the closed panel is left to take the next press.
        PressBackKey();
        Assert.True(bar.menuButtonsListIsOpen, "the back key did nothing after the friends panel closed");

        // Opened again from that list, the panel has one back action, and the back key closes it first.
        Tap(ButtonAt(bar.menuButtonsList!, "Friends"));
        Settle(0.6f);
        Assert.True(bar.friendsIsOpen);
        Assert.Single(EscapeButtonEventController.stack);
        PressBackKey();
        Assert.False(bar.friendsIsOpen);
        Assert.False(bar.menuButtonsListIsOpen);
    }
}
