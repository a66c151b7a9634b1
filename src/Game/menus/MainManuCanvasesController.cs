/// <summary>
/// The menu's navigator. It owns every screen panel of the menu scene and the three bars, moves between
/// screens by animator triggers, and pushes a back action for every screen it opens, so the back key and
/// the on-screen back buttons undo the last opening. The screens fill themselves: a component on a panel
/// that implements <see cref="IMenuScreen"/> is told each time the navigator opens that panel.
/// The start of the menu scene and the ways from here to a table are in the other half of this class.
/// </summary>
public partial class MainManuCanvasesController : MonoBehaviour, IRaterMenu
{
    public const string TRIGGER_LEFT = "GoLeft";
    public const string TRIGGER_RIGHT = "GoRight";
    public const string BAR_HIDE_UP = "HideUp";
    public const string BAR_HIDE_DOWN = "HideDown";
    public const string BAR_SHOW = "Show";
    public const string BAR_HIDE = "Hide";

    public static MainManuCanvasesController? instance;
    public ParticleRotate? particleRotate;
    public GameObject? topNormalBar, topDailyBar, bottomBar;
    public GameObject? mainCanvasPanel;
    public GameObject? chooseGameTypePanel;
    public GameObject? tournamentsPanel;
    public GameObject? chooseTablePanel, chooseBuyInPanel;
    public GameObject? chooseDailyPanel;
    public GameObject? tournamentDetailsPanel;
    public GameObject? loadingPanel;
    public GameObject? freeChipsPanel;
    public GameObject? shopCanvasPanel, collectionCanvasPanel, vipCanvasPanel, optionsCanvasPanel, playerProfileCanvasPanel, avatarsPanel, friendCanvasPanel, raterCanvasPanel, specialOfferCanvasPanel;
    public GameObject? tutorialCanvasPanel, tutorialPanel;
    public GameObject? firstGameOpenPopUpCanvas;
    public GameObject? fromWhereShopIsShowing, fromWhereCollectionPanelShowing, fromWhereVipClubPanelShowing, fromWhereOptionsShowing, fromWherePlayerProfileShowing, fromWhereFriendsShowing, fromWhereLoading;
    public GameObject? currentMenuPanel;
    public bool isJoinFlow;
    public static bool specialOfferTry;

    /// <summary>The table chooser and the buy-in screen of this scene.</summary>
    public ChooseTablePanelController? chooseTable;
    public ChooseBuyInPanelController? chooseBuyIn;

    public static string GetTag() => "[MainManuCanvasesController] ";

    // ----- Primitives -----

    static CanvasGroup? Group(GameObject? panel) => panel?.GetComponent<CanvasGroup>();

    static Animator? AnimatorOf(GameObject? panel) => panel?.GetComponent<Animator>();

    /// <summary>Starts the staggered entry of the panel's elements, when it has any.</summary>
    public static void AnimateElements(GameObject? panel) => panel?.GetComponent<PanelAnimationController>()?.Show();

    /// <summary>Tells the screen components of the panel that the navigator opened it (<paramref name="mode"/> as the opening says).</summary>
    public static void Fill(GameObject? panel, string mode = "")
    {
        if (panel == null)
            return;
        foreach (var screen in panel.GetComponents<IMenuScreen>())
        {
            try
            {
                screen.OnMenuOpen(mode);
            }
            catch (Exception e)
            {
                Debug.LogError(GetTag() + "filling " + panel.Name + " failed: " + e.Message);
            }
        }
    }

    public void ShowCanvasGroup(GameObject? panel)
    {
        if (panel == null)
            return;
        var group = Group(panel);
        if (group != null)
            group.BlocksRaycasts = true;
        var target = panel == mainCanvasPanel ? currentMenuPanel : panel;
        var animator = AnimatorOf(target);
        if (animator != null)
        {
            animator.ResetTrigger(TRIGGER_LEFT);
            animator.ResetTrigger(TRIGGER_RIGHT);
            animator.SetTrigger(BAR_SHOW);
        }
        RestartBackgroundCurve();
    }

    public void HidePanel(GameObject? panel, string sliderDirection)
    {
        if (panel == null)
            return;
        var group = Group(panel);
        if (group != null)
            group.BlocksRaycasts = false;
        var target = panel == mainCanvasPanel ? currentMenuPanel : panel;
        var animator = AnimatorOf(target);
        if (animator != null)
        {
            animator.ResetTrigger(BAR_SHOW);
            animator.SetTrigger(sliderDirection);
        }
        RestartBackgroundCurve();
    }

    /// <summary>A new run of the background's speed curve; without a curve component nothing happens.</summary>
    void RestartBackgroundCurve()
    {
        if (particleRotate != null && particleRotate)
            particleRotate.rot = particleRotate.StartCoroutine(particleRotate.BgSigns());
    }

    public void HideBar(GameObject? bar, string trigger)
    {
        if (bar == null)
            return;
        var animator = AnimatorOf(bar);
        animator?.ResetTrigger(BAR_SHOW);
        var group = Group(bar);
        if (group != null)
        {
            group.Interactable = false;
            group.BlocksRaycasts = false;
        }
        animator?.SetTrigger(trigger);
    }

    public void ShowBar(GameObject? bar)
    {
        if (bar == null)
            return;
        var animator = AnimatorOf(bar);
        animator?.ResetTrigger(BAR_HIDE_DOWN);
        animator?.ResetTrigger(BAR_HIDE_UP);
        var group = Group(bar);
        if (group != null)
        {
            group.Interactable = true;
            group.BlocksRaycasts = true;
        }
        animator?.SetTrigger(BAR_SHOW);
    }

    public void HideAllBars()
    {
        HideBar(bottomBar, BAR_HIDE_DOWN);
        HideBar(topDailyBar, BAR_HIDE_UP);
        HideBar(topNormalBar, BAR_HIDE_UP);
    }

    public void ShowAllBars()
    {
        if (currentMenuPanel != null && currentMenuPanel == chooseDailyPanel)
            ShowBar(topDailyBar);
        else if (!isJoinFlow)
            ShowBar(topNormalBar);
        if (currentMenuPanel != null && (currentMenuPanel == chooseGameTypePanel || currentMenuPanel == tournamentsPanel))
            ShowBar(bottomBar);
    }

    /// <summary>Opens a screen: raycasts on, "Show", then its elements' entry.</summary>
    void Open(GameObject? panel)
    {
        ShowCanvasGroup(panel);
        AnimateElements(panel);
    }

    public void CheckIfShowMainCanvas(GameObject? panelFrom, GameObject? panelTo)
    {
        HidePanel(panelFrom, TRIGGER_RIGHT);
        ShowCanvasGroup(panelTo);
        if (panelTo != mainCanvasPanel)
        {
            AnimateElements(panelTo);
            return;
        }
        AnimatorOf(mainCanvasPanel)?.SetTrigger(BAR_SHOW);
        AnimateElements(currentMenuPanel);
        ShowAllBars();
    }

    public void BackButtonAction() => EscapeButtonEventController.EscapeAction();

    static void Push(Action action) => EscapeButtonEventController.AddEscapeAction(action);

    // ----- Screens inside the main canvas -----

    public void OpenTournamentsPanel()
    {
        HidePanel(chooseGameTypePanel, TRIGGER_LEFT);
        currentMenuPanel = tournamentsPanel;
        Open(tournamentsPanel);
        Fill(tournamentsPanel);
        Push(HideTournamentsPanel);
    }

    public void HideTournamentsPanel()
    {
        HidePanel(tournamentsPanel, TRIGGER_RIGHT);
        currentMenuPanel = chooseGameTypePanel;
        Open(chooseGameTypePanel);
    }

    public void SelectTableShowAction()
    {
        HidePanel(chooseGameTypePanel, TRIGGER_LEFT);
        currentMenuPanel = chooseTablePanel;
        Open(chooseTablePanel);
        HideBar(bottomBar, BAR_HIDE_DOWN);
        Push(BackFromSelectTableAction);
    }

    public void BackFromSelectTableAction()
    {
        HidePanel(chooseTablePanel, TRIGGER_RIGHT);
        currentMenuPanel = chooseGameTypePanel;
        Open(chooseGameTypePanel);
        ShowBar(bottomBar);
    }

    public void DailyTableShowAction()
    {
        Fill(chooseDailyPanel);
        HidePanel(chooseGameTypePanel, TRIGGER_LEFT);
        currentMenuPanel = chooseDailyPanel;
        Open(chooseDailyPanel);
        HideBar(bottomBar, BAR_HIDE_DOWN);
        HideBar(topNormalBar, BAR_HIDE_UP);
        ShowBar(topDailyBar);
        Push(BackFromDailyTableAction);
    }

    public void BackFromDailyTableAction()
    {
        HidePanel(chooseDailyPanel, TRIGGER_RIGHT);
        currentMenuPanel = chooseGameTypePanel;
        Open(chooseGameTypePanel);
        ShowBar(bottomBar);
        ShowBar(topNormalBar);
        HideBar(topDailyBar, BAR_HIDE_UP);
    }

    /// <summary>
    /// A tournament button of the list: locked (its lock overlay fully opaque), the locked-tournament popup with
    /// the button's lock text; otherwise the details screen, filled from the button, with the top bar in gold mode.
    /// </summary>
    public void TournamentDetailsShowAction(GameObject button, float lockAlpha, string lockText)
    {
        if (lockAlpha == 1f)
        {
            PopupContent.TournamentLockedPopup(lockText);
            return;
        }
        Fill(tournamentDetailsPanel, button.Name);
        HidePanel(tournamentsPanel, TRIGGER_LEFT);
        BarInfoController.instance?.IsDailyOpen(true);
        currentMenuPanel = tournamentDetailsPanel;
        Open(tournamentDetailsPanel);
        HideBar(bottomBar, BAR_HIDE_DOWN);
        Push(BackFromTournamentDetailsAction);
    }

    public void BackFromTournamentDetailsAction()
    {
        HidePanel(tournamentDetailsPanel, TRIGGER_RIGHT);
        BarInfoController.instance?.IsDailyOpen(false);
        currentMenuPanel = tournamentsPanel;
        Open(tournamentsPanel);
        ShowBar(bottomBar);
    }

    /// <summary>The table chooser's Play: the buy-in screen for the chosen table, unless its buy-in is above the chips.</summary>
    public void BuyInPanelShowAction()
    {
        var tables = chooseTable?.GetTables();
        if (chooseTable?.slider == null || tables == null || tables.Length == 0)
        {
            Debug.LogWarning(GetTag() + "the table chooser lists no table");
            return;
        }
        var table = tables[Math.Clamp((int)chooseTable.slider.Value, 0, tables.Length - 1)];
        if (table.buyIn > PlayerData.Soft)
        {
            PopupContent.NotEnoughSoftPopup();
            return;
        }
        BuyInPanelShowAction("", 0, 0, 0, null);
    }

    public void BuyInPanelShowAction(string tableId, long bigBlind, long minBuyIn, long maxBuyIn, string? roomId)
    {
        currentMenuPanel = chooseBuyInPanel;
        if (!string.IsNullOrEmpty(tableId) && bigBlind != 0 && minBuyIn != 0 && (maxBuyIn != 0 || isJoinFlow))
        {
            chooseBuyIn?.SetSlider(tableId, bigBlind, minBuyIn, maxBuyIn, roomId);
            isJoinFlow = true;
        }
        else
        {
            HidePanel(chooseTablePanel, TRIGGER_LEFT);
            chooseBuyIn?.SetSlider();
            isJoinFlow = false;
        }
        Open(chooseBuyInPanel);
        Push(BackFromBuyInPanelAction);
    }

    public void BackFromBuyInPanelAction()
    {
        HidePanel(chooseBuyInPanel, TRIGGER_RIGHT);
        if (isJoinFlow)
        {
            currentMenuPanel = chooseGameTypePanel;
            Open(friendCanvasPanel);
            Fill(friendCanvasPanel);
            Push(BackFromFriendPanel);
            isJoinFlow = false;
            return;
        }
        Open(chooseTablePanel);
        currentMenuPanel = chooseTablePanel;
    }

    // ----- Remembering overlays -----

    /// <summary>The common opening of an overlay that returns to the panel it was opened from.</summary>
    void OpenOverlay(GameObject? from, GameObject? overlay, Action<GameObject?> remember, Action back, string mode = "")
    {
        HideAllBars();
        remember(from);
        HidePanel(from, TRIGGER_LEFT);
        Open(overlay);
        Fill(overlay, mode);
        Push(back);
    }

    public void RegularShopShowAction(GameObject? fromWhere) => ShowShop(fromWhere, true);

    public void PremiumShopShowAction(GameObject? fromWhere) => ShowShop(fromWhere, false);

    public void ShowShop(GameObject? fromWhere, bool isRegular) =>
        OpenOverlay(fromWhere, shopCanvasPanel, p => fromWhereShopIsShowing = p, BackFromShopAction, isRegular ? MenuScreenModes.Chips : MenuScreenModes.Gold);

    public void BackFromShopAction() => CheckIfShowMainCanvas(shopCanvasPanel, fromWhereShopIsShowing);

    public void CollectionShowAction(GameObject? fromWhere) =>
        OpenOverlay(fromWhere, collectionCanvasPanel, p => fromWhereCollectionPanelShowing = p, BackFromCollectionAction);

    public void BackFromCollectionAction() => CheckIfShowMainCanvas(collectionCanvasPanel, fromWhereCollectionPanelShowing);

    public void ShowVipClubAction(GameObject? fromWhere) =>
        OpenOverlay(fromWhere, vipCanvasPanel, p => fromWhereVipClubPanelShowing = p, BackFromVipClubAction);

    public void BackFromVipClubAction() => CheckIfShowMainCanvas(vipCanvasPanel, fromWhereVipClubPanelShowing);

    public void OptionsShowAction(GameObject? fromWhere) =>
        OpenOverlay(fromWhere, optionsCanvasPanel, p => fromWhereOptionsShowing = p, BackFromOptionsAction);

    public void BackFromOptionsAction() => CheckIfShowMainCanvas(optionsCanvasPanel, fromWhereOptionsShowing);

    public void PlayerProfileShowAction(GameObject? fromWhere) =>
        OpenOverlay(fromWhere, playerProfileCanvasPanel, p => fromWherePlayerProfileShowing = p, BackFromPlayerProfileAction);

    public void BackFromPlayerProfileAction() => CheckIfShowMainCanvas(playerProfileCanvasPanel, fromWherePlayerProfileShowing);

    public void FriendsShowAction(GameObject? fromWhere) =>
        OpenOverlay(fromWhere, friendCanvasPanel, p => fromWhereFriendsShowing = p, BackFromFriendPanel);

    public void BackFromFriendPanel() => CheckIfShowMainCanvas(friendCanvasPanel, fromWhereFriendsShowing);

    // ----- The loading screen -----

    public void ShowLoadingAction(GameObject? fromWhere)
    {
        fromWhereLoading = fromWhere;
        HideAllBars();
        HidePanel(fromWhere, TRIGGER_LEFT);
        Open(loadingPanel);
        Fill(loadingPanel);
        Push(BackFromLoadingAction);
    }

    public void BackFromLoadingAction()
    {
        Matchmaker.Instance?.StopFinding();
        ShowAllBars();
        HidePanel(loadingPanel, TRIGGER_LEFT);
        ShowCanvasGroup(fromWhereLoading);
        AnimateElements(fromWhereLoading == mainCanvasPanel ? currentMenuPanel : fromWhereLoading);
    }

    /// <summary>Whether the loading screen is up (its back action waits on the stack).</summary>
    public bool IsLoadingShown => EscapeButtonEventController.stack.Contains(BackFromLoadingAction);

    /// <summary>
    /// Closes the loading screen by its own back action, taken off the stack, whatever lies above it: a popup
    /// that opened meanwhile (the no-internet popup of a lost connection) stays up and the menu still returns.
    /// Nothing happens when the loading screen is not up.
    /// </summary>
    public void CloseLoadingScreen()
    {
        if (!EscapeButtonEventController.stack.Remove(BackFromLoadingAction))
            return;
        BackFromLoadingAction();
    }

    // ----- Plain overlays -----

    public void ShowFreeChipsAction()
    {
        Open(freeChipsPanel);
        Fill(freeChipsPanel);
        Push(BackFromFreeChipsAction);
    }

    public void BackFromFreeChipsAction()
    {
        HidePanel(freeChipsPanel, TRIGGER_LEFT);
        Fill(freeChipsPanel, MenuScreenModes.Hiding);
    }

    public void OpenAvatarsPanel()
    {
        var animator = AnimatorOf(avatarsPanel);
        if (animator == null || !animator.IsInState(MenuAnimations.HiddenState, 0))
            return;
        ShowCanvasGroup(avatarsPanel);
        Fill(avatarsPanel);
        AnimateElements(avatarsPanel);
        Push(BackFromAvatarsPanel);
    }

    public void BackFromAvatarsPanel() => HidePanel(avatarsPanel, TRIGGER_LEFT);

    // The rating window and the special offer sit on their own, hidden while closed: opening shows them, going
    // back hides them again.

    public void RaterShowAction()
    {
        raterCanvasPanel?.SetActive(true);
        Open(raterCanvasPanel);
        Push(BackFromRater);
    }

    public void BackFromRater()
    {
        HidePanel(raterCanvasPanel, TRIGGER_LEFT);
        raterCanvasPanel?.SetActive(false);
    }

    public void SpecialOfferShowAction()
    {
        specialOfferCanvasPanel?.SetActive(true);
        Open(specialOfferCanvasPanel);
        Push(BackFromSpecialOffer);
        SpecialOfferController.instance?.ShowSpecialOffer();
    }

    public void BackFromSpecialOffer()
    {
        HidePanel(specialOfferCanvasPanel, TRIGGER_LEFT);
        specialOfferCanvasPanel?.SetActive(false);
        SpecialOfferController.instance?.PanelClosed();
    }

    /// <summary>
    /// Closes an overlay by its own answer (the rating window after a choice, the special offer after a purchase):
    /// its back action leaves the stack wherever it lies, so a popup above it stays and the back key later undoes
    /// the screen below. Nothing happens when the overlay is not open.
    /// </summary>
    public void CloseOverlay(Action backAction)
    {
        if (EscapeButtonEventController.stack.RemoveFromEnd(backAction))
            backAction();
    }

    bool IRaterMenu.HasRaterPanel => raterCanvasPanel != null;

    void IRaterMenu.ShowRaterPanel() => RaterShowAction();

    void IRaterMenu.HideRaterPanel() => CloseOverlay(BackFromRater);
}
