/*
 * Opens and closes the table's menu panels on a built table view and compares the controllers'
 * open flags with what is drawn, with the stored player settings and with the back key's stack.
 * The constructor builds the scene, each test opens a panel through the menu list or JoinGame, and
 * Settle runs the clock on so that a panel's movement is over before its visibility is read.
 * LeaveTable and pendingTablePlay are static, so Dispose puts them back for the tests that follow.
 */
using Engine;
using Engine.UI;

namespace GameTests.TableView;

/// <summary>
/// The panels of the table's menu (settings, hand types) and the buy-in of a friend's table, over the menu tests'
/// in-memory profile and tables, pressed through the pointer and the event system as a player does.
/// </summary>
public sealed class TableMenuPanelTests : Menus.MenuSceneTest
{
    readonly GamePlayButtonsController bar;
    int leaves;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the link as it was before
    /// the constructor swaps in the counter.
    /// </summary>
    readonly Action leaveBefore = PopupContentLinks.LeaveTable;

    public TableMenuPanelTests()
    {
        PlayerData.ChangeSoft(50000L);
        new GameObject(nameof(EscapeButtonEventController)).AddComponent<EscapeButtonEventController>();
        var view = TableScene.BuildView();
        bar = view.gamePlayButtonController!;
        // The table's way out, as the bridge points it at the view at a table.
        PopupContentLinks.LeaveTable = () => leaves++;
        Settle();
    }

    /// <summary>
    /// Both values are static and would outlive this test: a pending choice or the counting link
    /// left behind would reach the next scene.
    /// </summary>
    public override void Dispose()
    {
        PopupContentLinks.LeaveTable = leaveBefore;
        MainManuCanvasesController.pendingTablePlay = null;
        base.Dispose();
    }

    static Button At(GameObject root, string path) => ButtonAt(root, path);

    /// <summary>
    /// One frame reports a single press and the next runs with the real counter back in place, so
    /// the press is delivered once and not repeated in later frames.
    /// </summary>
    static void PressBackKey()
    {
        EscapeButtonEventController.BackKeyPresses = () => 1;
        Runtime.Step(1f / 60f);
        EscapeButtonEventController.BackKeyPresses = () => Input.BackPressCount;
        Runtime.Step(1f / 60f);
    }

    /// <summary>
    /// Goes through the menu list, which must close itself as its row is tapped; the 0.6 seconds
    /// then let the chosen panel finish opening.
    /// </summary>
    void OpenFromMenu(string row)
    {
        Tap(GameObject.Find("MenuButton")!.GetComponent<Button>()!);
        Assert.True(bar.menuButtonsListIsOpen);
        Tap(At(bar.menuButtonsList!, row));
        Assert.False(bar.menuButtonsListIsOpen);
        Settle(0.6f);
    }

    /// <summary>
    /// An active offBlockImage means the option is on, whatever its name suggests: the sound row
    /// reads true at the start and false once SoundEnabled is false.
    /// </summary>
    static bool IsOn(GameObject? indicator) => indicator!.GetComponent<OptionButton>()!.offBlockImage!.ActiveSelf;

    [Fact]
    public void TheSettingsRowsSwitchTheOptionsAndSoundSetsTheVolumeAtOnce()
    {
        OpenFromMenu("Settings");
        var panel = bar.mainSettingAnimator!.GameObject;
        Assert.True(bar.settingIsOpen && panel.ActiveInHierarchy && bar.mainSettingAnimator.BlocksRaycasts, "the settings did not open");
        var options = bar.optionsPanel!;
        // The taps below expect to switch sound and vibration off, so both have to start on.
        Assert.True(IsOn(options.soundButton) && IsOn(options.vibrationButton));

        Tap(At(panel, "Card/Rows/Sound"));
        Assert.False(PlayerData.SoundEnabled);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(IsOn(options.soundButton));
        Tap(At(panel, "Card/Rows/Vibration"));
        Assert.False(PlayerData.VibrationEnabled);
        // The starting value is read and not assumed, so only the flip is checked; the indicator
        // is then compared with the stored value.
        bool topOff = PlayerData.AutoTopOffEnabled;
        Tap(At(panel, "Card/Rows/AutoTopOff"));
        Assert.Equal(!topOff, PlayerData.AutoTopOffEnabled);
        Assert.Equal(PlayerData.AutoTopOffEnabled, IsOn(options.autoTopOffButton));
        Tap(At(panel, "Card/Rows/Sound"));
        Assert.True(PlayerData.SoundEnabled);
        Assert.Equal(1f, AudioListener.Volume);

        Tap(At(panel, "Card/Close"));
        // Checked before any settling: the panel stops counting as open and stops taking presses
        // at once, while its object goes inactive only after the closing time has run.
        Assert.False(bar.settingIsOpen || bar.mainSettingAnimator.BlocksRaycasts);
        // Closing by the button must also take the panel's back action off the stack, or the next
        // back press would go to a panel that is no longer open.
        Assert.Empty(EscapeButtonEventController.stack);
        Settle(0.6f);
        Assert.False(panel.ActiveSelf, "a closed panel stays in the frame");

        // The back key closes the open panel before anything else.
        OpenFromMenu("Settings");
        PressBackKey();
        Assert.False(bar.settingIsOpen);
        Assert.False(bar.menuButtonsListIsOpen, "the back key opened the menu list under the panel");

        // Changed elsewhere (the buy-in's toggles) while closed: the next opening shows the stored value.
        PlayerData.AutoRebuyEnabled = !PlayerData.AutoRebuyEnabled;
        // The indicator was last drawn before the value changed, so it can only match if opening
        // the panel draws it again from PlayerData.
        OpenFromMenu("Settings");
        Assert.Equal(PlayerData.AutoRebuyEnabled, IsOn(options.autoRebuyButton));
        // A press on the dimmed table beside the card closes it too.
        var beside = new System.Numerics.Vector2(40, 360);
        // Confirms that the point lies on the panel's own surface and not on its card or a row, so
        // the press below really tests the area beside the card.
        Assert.Same(panel, UIGraph.Raycast(beside)!.GameObject);
        // Press and release fall in separate frames so that the event system sees a full click.
        Input.SetPointerCanvas(beside);
        Input.PressButton(0);
        Runtime.Step(1f / 60f);
        Input.ReleaseButton(0);
        Runtime.Step(1f / 60f);
        Assert.False(bar.settingIsOpen);
    }

    [Fact]
    public void TheHandTypesListOpensFromTheMenuAndATapOnItClosesIt()
    {
        var list = bar.handCardsList!;
        // The list is hidden by its alpha and not by being inactive, so alpha and raycast blocking
        // are what tell open from closed here.
        Assert.Equal(0, list.Alpha);
        OpenFromMenu("HandTypes");
        Assert.True(GamePlayButtonsController.cardsIsOpen);
        Assert.Equal(1, list.Alpha);
        Assert.Equal(10, HandTypesPanel.Hands.Length);
        Assert.Equal("Royal flush", list.Transform.Find("Row0/Name")!.GameObject.GetComponent<Label>()!.Text);
        Tap(list);
        Assert.False(GamePlayButtonsController.cardsIsOpen);
        Assert.Equal(0, list.Alpha);
        Assert.False(list.BlocksRaycasts);
    }

    [Fact]
    public void AFriendsTableOpensItsBuyInWhosePlayHandsTheChoiceToTheMenuAndLeavesThisTable()
    {
        // A friend's row of the friends panel joins that friend's table and room.
        bar.JoinGame("N2", "room-7");
        Settle(0.8f);
        var panel = bar.chooseBuyInPanel!.GameObject;
        var buyIn = bar.buyInController!;
        Assert.True(bar.isBuyInOpen, "open");
        Assert.True(panel.ActiveInHierarchy, "active");
        Assert.True(bar.chooseBuyInPanel.BlocksRaycasts, "raycasts");
        // The stakes name the table that was joined, which shows that the panel was filled from
        // N2's data.
        Assert.Equal("$50 / $100", buyIn.stakesText!.Text);
        // The join set-up starts on the table's minimum half way up its range: (10000 - 2000) / 100 / 2 steps.
        Assert.Equal("$" + ValueShortForm.ShortState(6000), buyIn.buyInText!.Text);
        // One step is 100: 6000 goes up to 6100, and the two taps on Minus bring it to 5900, the
        // amount Play has to hand over below.
        Tap(At(panel, "Card/Content/Plus"));
        Assert.Equal(6100, buyIn.CurrentBuyIn);
        Tap(At(panel, "Card/Content/Minus"));
        Tap(At(panel, "Card/Content/Minus"));
        Assert.Equal(5900, buyIn.CurrentBuyIn);

        bool topOff = PlayerData.AutoTopOffEnabled;
        Tap(At(panel, "Card/Toggles/AutoTopOff"));
        Assert.Equal(!topOff, PlayerData.AutoTopOffEnabled);
        // The toggle's tint must follow the stored setting, whichever value it started with.
        Assert.Equal(PlayerData.AutoTopOffEnabled ? ChooseBuyInPanelController.EnabledTint : ChooseBuyInPanelController.DisabledTint,
            buyIn.autoTopOffButton!.GetComponent<Image>()!.Color);

        Tap(At(panel, "Card/Play"));
        // Play does not join the table itself: it leaves the table id, the chosen buy-in and the
        // room for the menu to pick up, then calls LeaveTable once.
        Assert.Equal(("N2", 5900L, (string?)"room-7"), MainManuCanvasesController.pendingTablePlay);
        Assert.Equal(1, leaves);
    }

    [Fact]
    public void AnUnknownOrTournamentTableOpensNothingAndTheBuyInClosesWithItsCross()
    {
        // One id that matches no table and one tournament: both must leave the flag down and the
        // panel inactive, even after the time an opening would take.
        foreach (var id in new[] { "gone", "T1" })
        {
            bar.JoinGame(id, "room-1");
            Settle(0.5f);
            Assert.False(bar.isBuyInOpen, id + " opened a buy-in");
            Assert.False(bar.chooseBuyInPanel!.GameObject.ActiveSelf);
        }

        bar.JoinGame("N2", "room-7");
        Settle(0.8f);
        Tap(At(bar.chooseBuyInPanel!.GameObject, "Card/Close"));
        Assert.False(bar.isBuyInOpen || bar.chooseBuyInPanel.BlocksRaycasts);
        Settle(0.6f);
        Assert.False(bar.chooseBuyInPanel.GameObject.ActiveSelf);
        // Closing with the cross counts as no choice, so nothing is left for the menu and the
        // player stays at this table.
        Assert.Null(MainManuCanvasesController.pendingTablePlay);
        Assert.Equal(0, leaves);
    }
}
