/*
 * Checks the popups that PopupContent opens, first as a table and then one behaviour at a time.
 * The table pairs each opener with the texts, buttons, default, priority and closing flags it must
 * produce, and one theory opens the entries by name and compares them. The facts after it open a
 * popup, press a button or send the back key, then step Runtime so that closing can finish before
 * they look at the result. They work through static state such as the current language, the
 * PopupContentLinks hooks, the escape controller's stacks and the session controller's popup, so
 * the order of set-up, press and step within a test matters.
 */
using Engine;
using Engine.UI;

namespace GameTests.Framework;

/// <summary>The ready-made popups: their texts, buttons, flags, and the few with behaviour of their own.</summary>
public class PopupCatalogueTests : PopupTestBase
{
    /// <summary>What one catalogue popup is made of: text ids (null header: hidden), button label ids, default, priority, flags.</summary>
    public sealed record Expected(string? Header, string Body, string[] Buttons, int DefaultIndex, int Priority = -1, bool Escape = true, bool ByButtons = true, PopupType Type = PopupType.Normal);

    /// <summary>
    /// Open is a delegate, so building this table opens nothing; a popup is made only when a test
    /// invokes its entry. Action returns nothing, so an opener that returns its popup, such as
    /// CreateConnectionFailurePopup, is wrapped in a lambda that drops the result, and other
    /// lambdas supply arguments. A priority left at -1 means the popup is not always on top. The
    /// keys double as test case names and are looked up again by the layout theory, so renaming one
    /// means changing its InlineData too.
    /// </summary>
    private static readonly Dictionary<string, (Action Open, Expected Expect)> Catalogue = new()
    {
        ["NotEnoughSoftPopup"] = (PopupContent.NotEnoughSoftPopup, new("notenough_popup_header", "notenough_popup_body", new[] { "cancel_popup_button", "notenough_popup_button1" }, 1)),
        ["NotEnoughHardPopup"] = (PopupContent.NotEnoughHardPopup, new("notenough_popup_header", "notenough_popup_body", new[] { "cancel_popup_button", "notenough_popup_button1" }, 1)),
        ["PurchaseVerificationPopup"] = (() => PopupContent.PurchaseVerificationPopup(), new("", "purchase_verification", new[] { "loading" }, 0, Escape: false, ByButtons: false)),
        ["DailyTablePopup"] = (PopupContent.DailyTablePopup, new("daily_popup_header", "daily_popup_body", new[] { "popup_button1" }, 0)),
        ["BuyInPopup"] = (PopupContent.BuyInPopup, new("choosebuyin_popup_header", "choosebuyin_popup_body", new[] { "popup_button1" }, 0)),
        ["TablePopup"] = (PopupContent.TablePopup, new("choosetable_popup_header", "choosetable_popup_body", new[] { "popup_button1" }, 0)),
        ["CollectionPopup"] = (PopupContent.CollectionPopup, new("collection_popup_header", "collection_popup_body", new[] { "popup_button1" }, 0)),
        ["VipClubPopup"] = (PopupContent.VipClubPopup, new("vipclub_popup_header", "vipclub_popup_body", new[] { "popup_button1" }, 0)),
        ["ReconnectingPopup(cash)"] = (() => PopupContent.ReconnectingPopup(false, null, null), new(null, "normal_reconnect", new[] { "tutorial_popup_button2", "tutorial_popup_button1" }, 0)),
        ["ReconnectingPopup(tournament)"] = (() => PopupContent.ReconnectingPopup(true, null, null), new(null, "tournament_reconnect", new[] { "tutorial_popup_button2", "tutorial_popup_button1" }, 0)),
        ["NoInternetConnectionPopup"] = (() => PopupContent.NoInternetConnectionPopup(), new("offline_popup_header", "offline_popup_body", new[] { "offline_popup_button1" }, 0, 100, false, false)),
        ["CreateConnectionFailurePopup"] = (() => PopupContent.CreateConnectionFailurePopup(), new(null, "connection_error_pure", new[] { "popup_button1" }, 0, 150)),
        ["UnknownErrorPopup"] = (() => PopupContent.UnknownErrorPopup(), new("error_popup_header", "error_popup_body", new[] { "popup_button1" }, 0)),
        ["SearchCancelErrorPopup"] = (() => PopupContent.SearchCancelErrorPopup(), new("search_cancel", "", new[] { "popup_button1" }, 0)),
        ["TournamentRewardPopup"] = (() => PopupContent.TournamentRewardPopup(2), new("tournamentend_popup_header", "tournamentend_popup_body", new[] { "popup_button1" }, 0)),
        ["TableFullPopup"] = (PopupContent.TableFullPopup, new("tablefull_popup_header", "tablefull_popup_body", new[] { "popup_button1" }, 0)),
        ["NoSoftVideoAdPopup"] = (PopupContent.NoSoftVideoAdPopup, new("video_popup_header", "video_popup_body", new[] { "cancel_popup_button", "video_popup_button1" }, 1)),
        ["TournamentLockedPopup"] = (() => PopupContent.TournamentLockedPopup("12"), new("tournamentblocked_popup_header", "tournamentblocked_popup_body", new[] { "popup_button1" }, 0)),
        ["AccountSwitchPopup"] = (() => PopupContent.AccountSwitchPopup("LVL:9", "LVL:2", null, null, null), new("accountswitch_popup_header", "accountswitch_popup_body", new[] { "accountswitch_popup_button1", "accountswitch_popup_button2" }, 1, Type: PopupType.AccountSwitch)),
        ["ReceivedSoftPopup"] = (() => PopupContent.ReceivedSoftPopup(1500), new("receivedchips_popup_header", "receivedchips_popup_body", new[] { "popup_button1" }, 0)),
        ["ReceivedHardPopup"] = (() => PopupContent.ReceivedHardPopup(60), new("receivedgold_popup_header", "receivedgold_popup_body", new[] { "popup_button1" }, 0)),
        ["SNUAPopup"] = (() => PopupContent.SNUAPopup("https://example.org/update"), new("snua_popup_header", "snua_popup_body", new[] { "snua_popup_button1" }, 0, 100, false, false)),
        ["WaitingForOpponentPopup"] = (() => PopupContent.WaitingForOpponentPopup(), new("waiting_popup_header", "waiting_popup_body", new[] { "popup_button1" }, 0, 100)),
        ["ConnectToFacebookPopup"] = (() => PopupContent.ConnectToFacebookPopup(), new("onedevice_popup_button", "connecting_popup_header", new[] { "connecting_popup_header" }, 0, 100, false, false)),
        ["ThanksForFeedbackPopup"] = (() => PopupContent.ThanksForFeedbackPopup(), new("rater13_popup_header", "rater13_popup_body", new[] { "popup_button1" }, 0, 100)),
        ["AFKPopup"] = (PopupContent.AFKPopup, new("afk_popup_header", "afk_popup_body", new[] { "popup_button1" }, 0, 100)),
        ["OneDevicePopup"] = (() => PopupContent.OneDevicePopup(null), new("onedevice_popup_header", "onedevice_popup_body", new[] { "onedevice_popup_button" }, 0, Escape: false, ByButtons: false)),
    };

    /// <summary>
    /// Hands out only the keys, which are plain strings, and leaves the test to look up the
    /// delegates and expectations. A row added to the table becomes a test case without further
    /// work.
    /// </summary>
    public static TheoryData<string> CatalogueNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Catalogue.Keys) data.Add(name);
        return data;
    }

    private static string TextOf(string id)
    {
        // An empty id stands for an empty text and skips the lookup, which would otherwise have to
        // find a string for it.
        if (id.Length == 0) return "";
        var text = LocalizationManager.GetText(id);
        // Without this check a missing string could go unnoticed, because the popup and the
        // expectation would both hold the same placeholder.
        Assert.NotEqual(LocalizationManager.NoStringPlaceholder, text);
        return text;
    }

    /// <summary>
    /// Opens one entry and compares everything its row lists. Newest is read straight after Open,
    /// before any frame runs, so the popup has to be complete and visible by the time its opener
    /// returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(CatalogueNames))]
    public void CataloguePopupIsBuiltAsListed(string name)
    {
        var (open, expect) = Catalogue[name];
        open();
        var popup = Newest();
        Assert.True(Shown(popup));
        Assert.Equal(expect.Type, popup.type);
        Assert.True(popup.animatedEntry && popup.animatedExit);

        // A null header means the label object is switched off. Otherwise texts are compared only
        // up to the first brace, since the popup has already filled in its parameters: for a
        // template "Level {0} needed" just "Level " has to match. An empty id gives an empty
        // prefix, which puts no condition on the text.
        if (expect.Header == null) Assert.False(popup.labelDisplay!.GameObject.ActiveSelf);
        else Assert.StartsWith(TextOf(expect.Header).Split('{')[0], popup.labelDisplay!.text);
        Assert.StartsWith(TextOf(expect.Body).Split('{')[0], popup.bodyDisplay!.text);
        Assert.DoesNotContain("#", popup.labelDisplay.text + popup.bodyDisplay.text);

        // Sorting by buttonIndex makes the comparison independent of the order in which ButtonsOf
        // finds the buttons. It compares localization ids rather than texts, so a reworded string
        // does not break the table.
        Assert.Equal(expect.Buttons, ButtonsOf(popup).OrderBy(b => b.buttonIndex).Select(b => b.labelDisplay!.localizationId));
        Assert.All(ButtonsOf(popup), b => Assert.DoesNotContain("#", b.labelDisplay!.text));
        // The default is checked by its position in buttonParams. IndexOf returns -1 when the
        // default is not one of the popup's own buttons, which matches no row.
        Assert.Equal(expect.DefaultIndex, Array.IndexOf(popup.buttonParams, popup.GetDefaultParams()));
        // One number in the row drives two checks: 100 requires the always-on-top flag and
        // priority 100, while -1 requires the flag to be off and the stored priority to be -1.
        Assert.Equal(expect.Priority >= 0, popup.AlwaysOnTop);
        Assert.Equal(expect.Priority, popup.AlwaysOnTopPriority);
        Assert.Equal(expect.Escape, popup.CloseableViaEscape);
        Assert.Equal(expect.ByButtons, popup.CloseableViaButtons);
    }

    /// <summary>
    /// Compares whole sentences, which the catalogue theory cannot do because it stops at the first
    /// parameter. The tournament place is passed counting from zero, so 0 reads as place 1, and
    /// 1500 chips are shortened to 1.5K. The popups are left open on top of one another, which is
    /// why each check asks for the newest.
    /// </summary>
    [Fact]
    public void ParametersGoIntoTheTexts()
    {
        PopupContent.TournamentRewardPopup(0);
        Assert.Equal("You finished in place 1. Well played!", Newest().bodyDisplay!.text);
        PopupContent.TournamentLockedPopup("12");
        Assert.Equal("Reach level 12 to play this tournament.", Newest().bodyDisplay!.text);
        PopupContent.ReceivedSoftPopup(1500);
        Assert.Equal("You received 1.5K chips.", Newest().bodyDisplay!.text);
        PopupContent.NotEnoughHardPopup();
        Assert.Equal("Not enough gold", Newest().labelDisplay!.text);
        PopupContent.NotEnoughSoftPopup();
        Assert.Equal("Not enough chips", Newest().labelDisplay!.text);
    }

    /// <summary>
    /// Header text is resolved when the popup is built, so it stays English after the switch to
    /// Russian. The button label keeps its localization id and is translated again while the popup
    /// is open.
    /// </summary>
    [Fact]
    public void FixedTextsStayWhileButtonLabelsFollowTheLanguage()
    {
        PopupContent.TableFullPopup();
        var popup = Newest();
        LocalizationManager.SwitchTo("ru");
        Assert.Equal("Table full", popup.labelDisplay!.text);
        Assert.Equal("ОК", ButtonsOf(popup).Single().labelDisplay!.text);

        // This popup is built while Russian is active and read after switching back, and its body
        // must then be the English sentence.
        var failure = PopupContent.CreateConnectionFailurePopup()!;
        LocalizationManager.SwitchTo("en");
        Assert.Equal("Could not connect to the server. Please try again.", failure.bodyDisplay!.text);
    }

    /// <summary>Records the tab the menu's navigator opens the shop on.</summary>
    sealed class ShopTabs : MonoBehaviour, IMenuScreen
    {
        /// <summary>
        /// Keeps the modes in the order they arrive, so a test can tell an extra or swapped opening
        /// from the right sequence.
        /// </summary>
        public readonly List<string> opened = new();

        public void OnMenuOpen(string mode) => opened.Add(mode);
    }

    /// <summary>
    /// Builds a navigator by hand with just a main and a shop panel, then presses the second button
    /// of each "not enough" popup. The recorder sits on the shop panel and shows which tab was
    /// asked for: chips for the soft popup, gold for the hard one.
    /// </summary>
    [Fact]
    public void ShopButtonsReachTheirShops()
    {
        var nav = new GameObject("Menu").AddComponent<MainManuCanvasesController>();
        nav.Enabled = false;
        nav.mainCanvasPanel = new GameObject("Main");
        nav.shopCanvasPanel = new GameObject("Shop");
        var shop = nav.shopCanvasPanel.AddComponent<ShopTabs>();
        PopupContent.NotEnoughSoftPopup();
        Press(Newest(), 1);
        PopupContent.NotEnoughHardPopup();
        Press(Newest(), 1);
        // The recorded tabs are read only after a frame has run, and both openings must be there
        // in the order of the presses.
        Runtime.Tick();
        Assert.Equal(new[] { MenuScreenModes.Chips, MenuScreenModes.Gold }, shop.opened);
        Assert.Same(nav.mainCanvasPanel, nav.fromWhereShopIsShowing);

        // The back key on a popup that offers a Cancel is that Cancel: it closes the popup and opens no shop.
        PopupContent.NotEnoughHardPopup();
        var declined = Newest();
        // The default button of this popup is index 1, which leads to the shop, so the back key
        // must pick its button by the cancel label and not follow the default.
        Assert.Equal(Popup.CancelLabelId, declined.GetBackKeyParams()!.labelId);
        EscapeButtonEventController.EscapeAction();
        Runtime.Step(1f);
        Assert.False(Shown(declined));
        // The list still holds just the two earlier openings, which proves that the back key did
        // not reach the shop button.
        Assert.Equal(new[] { MenuScreenModes.Chips, MenuScreenModes.Gold }, shop.opened);
    }

    /// <summary>
    /// While one video offer exists, asking for another adds nothing to the stack. Once the first
    /// has been pressed and has finished closing, the same call makes a new popup.
    /// </summary>
    [Fact]
    public void SecondVideoOfferWaitsForTheFirstToGo()
    {
        int watched = 0;
        PopupContentLinks.WatchVideoAdNoSoft = () => watched++;
        PopupContent.NoSoftVideoAdPopup();
        var first = Newest();
        PopupContent.NoSoftVideoAdPopup();
        Assert.Single(Manager.stack);

        Press(first, 1);
        Assert.Equal(1, watched);
        Runtime.Step(1f);
        // An engine object converts to false once it is destroyed. This is stricter than asking
        // whether the popup is hidden, and it needs the step above, which gives the exit animation
        // time to end.
        Assert.False(first);
        PopupContent.NoSoftVideoAdPopup();
        Assert.NotSame(first, Newest());
        Assert.Single(Manager.stack);
    }

    /// <summary>
    /// Neither the button nor the back key may close this popup, as both of its closing flags are
    /// off, yet the button still runs its action. The single entry in the list shows that the back
    /// key did not open the page a second time.
    /// </summary>
    [Fact]
    public void UpdatePopupOpensItsPageAndStays()
    {
        var opened = new List<string>();
        // The opener is static and shared between tests, so the old one is kept and put back in
        // the finally block even when an assertion fails.
        var before = Application.UrlOpener;
        Application.UrlOpener = opened.Add;
        try
        {
            var popup = PopupContent.SNUAPopup("https://example.org/update")!;
            Press(popup, 0);
            EscapeButtonEventController.EscapeAction();
            Runtime.Step(1f);
            Assert.True(Shown(popup));
            Assert.Equal(new[] { "https://example.org/update" }, opened);
        }
        finally
        {
            Application.UrlOpener = before;
        }
    }

    /// <summary>
    /// Each address here lacks the https scheme: plain http, a script, a local file and an empty
    /// string. The popup is still created and stays up after the press, but nothing reaches the
    /// opener.
    /// </summary>
    [Theory]
    [InlineData("http://example.org/update")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void UpdatePageMustBeHttps(string url)
    {
        var opened = new List<string>();
        var before = Application.UrlOpener;
        Application.UrlOpener = opened.Add;
        try
        {
            var popup = PopupContent.SNUAPopup(url)!;
            Press(popup, 0);
            Assert.Empty(opened);
            Assert.True(Shown(popup));
        }
        finally
        {
            Application.UrlOpener = before;
        }
    }

    /// <summary>
    /// Follows the back key through the popup's whole life: swallowed while it is open, and passed
    /// to the screen again once its button has closed it.
    /// </summary>
    [Fact]
    public void OneDevicePopupSilencesTheBackKeyAndItsButtonTakesTheAccountBack()
    {
        int connects = 0, screenBacks = 0;
        // The controller has to exist as a live component, because the key presses below are
        // picked up when Runtime.Tick runs it.
        CreationHelper.SpawnScriptInstance<EscapeButtonEventController>(null);
        EscapeButtonEventController.AddEscapeAction(() => screenBacks++);
        bool down = false;
        // The lambda reads the local variable each time it is called, so changing down later in
        // the test presses or releases the key for the following frames.
        EscapeButtonEventController.BackKeyPresses = () => down ? 1 : 0;
        var popup = PopupContent.OneDevicePopup(() => connects++)!;

        down = true;
        // Two frames with the key down must neither close the popup nor run the screen's action.
        // The stack check below also shows that the action was not taken off unused.
        Runtime.Tick();
        Runtime.Tick();
        Assert.True(Shown(popup));
        Assert.Equal(0, screenBacks);
        Assert.Single(EscapeButtonEventController.stack);

        // The key is released before the button is pressed, so the button alone accounts for the
        // popup closing and no back press reaches the screen in the meantime.
        down = false;
        Press(popup, 0);
        Assert.Equal(1, connects);
        Runtime.Step(1f);
        Assert.False(popup);
        Assert.False(PopupContent.IsOneDevicePopupOpen);

        down = true;
        Runtime.Tick();
        Assert.Equal(1, screenBacks);
    }

    /// <summary>
    /// InstallSessionPopup connects the session controller to the real popup, so OpenOneDevicePopup
    /// must return a handle to one that is visible. The test stores that handle in the static field
    /// itself. The back key is down on every frame, so the final count of one means that no press
    /// got through until the popup had closed.
    /// </summary>
    [Fact]
    public void SessionTakeOverOpensTheOneDevicePopupAndTheBackKeyWaitsForIt()
    {
        int connects = 0, screenBacks = 0;
        CreationHelper.SpawnScriptInstance<EscapeButtonEventController>(null);
        EscapeButtonEventController.AddEscapeAction(() => screenBacks++);
        EscapeButtonEventController.BackKeyPresses = () => 1;
        PopupContent.InstallSessionPopup();

        var held = PlayFabSessionController.OpenOneDevicePopup(() => connects++);
        PlayFabSessionController.popup = held;
        var popup = Visible();
        Assert.Equal(TextOf("onedevice_popup_header"), popup.labelDisplay!.text);
        Runtime.Tick();
        Assert.True(held.IsOpen);
        Assert.Equal(0, screenBacks);

        // The take-over closes it once the account is taken back; the back key works again.
        held.Close();
        Runtime.Step(1f);
        Assert.False(held.IsOpen);
        Assert.False(popup);
        PlayFabSessionController.popup = null;
        Runtime.Tick();
        Assert.Equal(1, screenBacks);
        // Closing through the handle is not the same as pressing the button: the connect callback
        // must not run.
        Assert.Equal(0, connects);
    }

    /// <summary>
    /// The same blocking must work for the popup that LogOnlyPopup returns. The field is not set to
    /// null here, so what lets the key through again is that the popup was closed, not that the
    /// reference was cleared.
    /// </summary>
    [Fact]
    public void BackKeyIsIgnoredWhileTheTakeOversStandInPopupIsOpen()
    {
        int screenBacks = 0;
        CreationHelper.SpawnScriptInstance<EscapeButtonEventController>(null);
        EscapeButtonEventController.AddEscapeAction(() => screenBacks++);
        EscapeButtonEventController.BackKeyPresses = () => 1;
        PlayFabSessionController.popup = PlayFabSessionController.LogOnlyPopup(() => { });

        Runtime.Tick();
        Assert.Equal(0, screenBacks);
        PlayFabSessionController.popup.Close();
        Runtime.Tick();
        Assert.Equal(1, screenBacks);
    }

    /// <summary>
    /// The popup starts with both closing flags off, so a press and the back key leave it up. The
    /// flags are read when a close is attempted, which is why turning them on later is enough for
    /// the next back key to work.
    /// </summary>
    [Fact]
    public void NoInternetPopupStaysUntilItsOwnerLetsItGo()
    {
        var popup = PopupContent.NoInternetConnectionPopup()!;
        Press(popup, 0);
        EscapeButtonEventController.EscapeAction();
        Runtime.Step(1f);
        Assert.True(Shown(popup));

        // The loader's time-out makes it closeable after it was shown.
        popup.SetCloseableViaButtons(true).SetCloseableViaEscape(true);
        EscapeButtonEventController.EscapeAction();
        Runtime.Step(1f);
        Assert.False(popup);

        // ForceClose ignores the closing flags, which are off again on this new popup.
        var again = PopupContent.NoInternetConnectionPopup()!;
        again.ForceClose();
        Runtime.Step(1f);
        Assert.False(again);
    }

    /// <summary>
    /// The failure popup has priority 150 and the offline notice 100, so the notice stays hidden
    /// although it was opened later. Closing the failure reveals it at once, with no frame in
    /// between.
    /// </summary>
    [Fact]
    public void ConnectionFailureCoversTheNoInternetNotice()
    {
        var failure = PopupContent.CreateConnectionFailurePopup()!;
        var offline = PopupContent.NoInternetConnectionPopup()!;
        Assert.True(Shown(failure));
        Assert.False(offline.IsActive());
        failure.Close();
        Assert.True(Shown(offline));
    }

    /// <summary>
    /// The first text describes the linked account and the second the current one, and the popup
    /// puts its own heading line above each. The default button is index 1, which switches
    /// accounts, so the back key must not follow the default: it runs the third callback only.
    /// </summary>
    [Fact]
    public void AccountSwitchBackKeyDecidesLaterInsteadOfSwitching()
    {
        var journal = new List<string>();
        PopupContent.AccountSwitchPopup("LVL:9\nCHIPS: 500\nGOLD: 3", "LVL:2\nCHIPS: 100\nGOLD: 0",
            () => journal.Add("switch"), () => journal.Add("keep"), () => journal.Add("ignore"));
        var popup = Newest();
        Assert.Equal("Keep this game\nLVL:2\nCHIPS: 100\nGOLD: 0", popup.CurrentAccountDisplay!.text);
        Assert.Equal("Load linked game\nLVL:9\nCHIPS: 500\nGOLD: 3", popup.LinkedAccountDisplay!.text);
        Assert.True(popup.cancelButton!.GameObject.ActiveSelf);

        EscapeButtonEventController.EscapeAction();
        Runtime.Step(1f);
        Assert.Equal(new[] { "ignore" }, journal);
        Assert.False(popup);
    }

    /// <summary>
    /// Button 0 keeps the current account and button 1 loads the linked one. Cancel is a separate
    /// control with its own index constant, so it is pressed through its Button component, whose
    /// Press must report that the press was accepted.
    /// </summary>
    [Theory]
    [InlineData(0, "keep")]
    [InlineData(1, "switch")]
    [InlineData(Popup.CancelButtonIndex, "ignore")]
    public void AccountSwitchButtonsRunTheirChoice(int index, string expected)
    {
        var journal = new List<string>();
        PopupContent.AccountSwitchPopup("a", "b", () => journal.Add("switch"), () => journal.Add("keep"), () => journal.Add("ignore"));
        var popup = Newest();
        if (index == Popup.CancelButtonIndex) Assert.True(popup.cancelButton!.GetComponent<Button>()!.Press());
        else Press(popup, index);
        Assert.Equal(new[] { expected }, journal);
    }

    /// <summary>
    /// The first callback abandons the game and the second reconnects. The back key runs the first,
    /// and button 1 runs the second. No frame runs between the two popups, so the button is pressed
    /// on whichever one is visible.
    /// </summary>
    [Fact]
    public void ReconnectBackKeyAbandons()
    {
        var journal = new List<string>();
        PopupContent.ReconnectingPopup(true, () => journal.Add("abandon"), () => journal.Add("reconnect"));
        EscapeButtonEventController.EscapeAction();
        PopupContent.ReconnectingPopup(false, () => journal.Add("abandon"), () => journal.Add("reconnect"));
        Press(Visible(), 1);
        Assert.Equal(new[] { "abandon", "reconnect" }, journal);
    }

    /// <summary>
    /// Force-closing must raise the currency event exactly once, not once per step. The count is
    /// read after the popup has been destroyed, so a late second announcement during closing would
    /// show up.
    /// </summary>
    [Fact]
    public void ConnectPopupReannouncesTheProfileWhenForceClosed()
    {
        int announced = 0;
        PlayerData.OnHardCurrencyChanged += () => announced++;
        var popup = PopupContent.ConnectToFacebookPopup()!;
        popup.ForceClose();
        Runtime.Step(0.1f);
        Runtime.Step(1f);
        Assert.Equal(1, announced);
        Assert.False(popup);
    }

    /// <summary>
    /// LeaveGame goes straight to the LeaveTable hook and opens no popup to ask first.
    /// </summary>
    [Fact]
    public void LeaveGameAsksTheTableToLeave()
    {
        int left = 0;
        PopupContentLinks.LeaveTable = () => left++;
        PopupContent.LeaveGame();
        Assert.Equal(1, left);
        Assert.False(Manager.HasAnyPopups());
    }

    /// <summary>
    /// Other back key tests replace BackKeyPresses or call EscapeAction directly. This one sends a
    /// key through Input, so it covers the path from the keyboard to the popup.
    /// </summary>
    [Fact]
    public void EscapeKeyClosesTheVisiblePopup()
    {
        CreationHelper.SpawnScriptInstance<EscapeButtonEventController>(null);
        PopupContent.TableFullPopup();
        var popup = Newest();
        // Key state is static, so it is cleared before the test and again in the finally block;
        // otherwise a pressed Escape could carry over into another test.
        Engine.UI.Input.Reset();
        try
        {
            Engine.UI.Input.PressKey(Engine.UI.KeyCode.Escape);
            Runtime.Tick();
            Engine.UI.Input.BeginFrame();
            // After the frame that read the key, the popup is only marked for closing. It is
            // destroyed during the step that follows.
            Assert.True(popup.WillClose);
            Runtime.Step(1f);
            Assert.False(popup);
        }
        finally
        {
            Engine.UI.Input.Reset();
        }
    }

    /// <summary>
    /// What leads the popup: a title with a divider line under it, or an emblem with no divider
    /// showing.
    /// </summary>
    public enum Head { Title, Emblem }

    /// <summary>
    /// Checks how the layout adapts to missing pieces. A null status means ordinary buttons that
    /// can be pressed; any other value is the text of a button that only reports progress. An empty
    /// message part accepts any wording, but some message still has to be showing.
    /// </summary>
    [Theory]
    [InlineData("PurchaseVerificationPopup", Head.Emblem, "Verifying", "Loading")]
    [InlineData("ReconnectingPopup(cash)", Head.Emblem, "interrupted", null)]
    [InlineData("CreateConnectionFailurePopup", Head.Emblem, "connect", null)]
    [InlineData("SearchCancelErrorPopup", Head.Emblem, "No table found", null)]
    [InlineData("ConnectToFacebookPopup", Head.Title, "Connecting", "Connecting")]
    [InlineData("UnknownErrorPopup", Head.Title, "", null)]
    [InlineData("NoInternetConnectionPopup", Head.Title, "internet", null)]
    public void PopupLayoutFitsWhatItWasGiven(string entry, Head head, string messagePart, string? status)
    {
        Catalogue[entry].Open();
        Runtime.RunFrames(40);
        var popup = Newest();
        var content = popup.Transform.Find("Panel/Content")!;
        bool emblem = content.Find("Emblem")!.GameObject.ActiveSelf;
        bool rule = popup.labelDisplay!.Transform.Find("Divider")!.GameObject.ActiveInHierarchy;
        Assert.Equal(head == Head.Emblem, emblem);
        Assert.Equal(head == Head.Title, rule);
        // The message reads in the body's place, whichever label carries it.
        var shown = new[] { popup.labelDisplay, popup.bodyDisplay! }
            .Where(l => l.GameObject.ActiveInHierarchy && l.display!.Text.Length > 0 && ((RectTransform)l.Transform).AnchorMin.Y == 0.5f)
            .Select(l => l.display!.Text).ToList();
        // A label counts only if it is active, has text and is anchored at half height, so the
        // message is found there whether the header or the body carries it. Case is ignored.
        Assert.Contains(shown, t => t.Contains(messagePart, StringComparison.OrdinalIgnoreCase));
        foreach (var button in ButtonsOf(popup))
        {
            var control = button.GetComponent<Button>()!;
            if (status == null)
            {
                Assert.True(control.Interactable);
                continue;
            }
            // A progress button cannot be pressed and loses its background image, leaving the
            // status text and a separate dots label. The pattern accepts one, two or three dots,
            // so the check does not depend on which animation frame it meets.
            Assert.False(control.Interactable);
            Assert.False(button.buttonImage!.Enabled);
            Assert.Equal(status, button.labelDisplay!.display!.Text);
            Assert.Matches(@"^\.{1,3}$", button.Transform.Find("Dots")!.GameObject.GetComponent<Label>()!.Text);
        }
    }

    /// <summary>
    /// 25000 becomes 25K with no decimal part, while the 1500 used earlier keeps one and becomes
    /// 1.5K.
    /// </summary>
    [Fact]
    public void ReceivedChipsAreWrittenTheGamesWay()
    {
        PopupContent.ReceivedSoftPopup(25000);
        Assert.Contains("25K", Newest().bodyDisplay!.text);
    }
}
