using System.Numerics;

/// <summary>The bar's layout and the table's side panels: menu list, friends, hand types, chat (settings and buy-in in .SidePanels.cs).</summary>
public partial class GamePlayButtonsController
{
    public const float ButtonWidth = 260, ButtonHeight = 90, ButtonGap = 20, Margin = 30, Bottom = 22;

    /// <summary>The scene's name of the list of hand types.</summary>
    public const string CardsPanelName = "CardsPanel";

    /// <summary>Builds the bar, its raise panel, the corner buttons and the panels on the view's object.</summary>
    public static GamePlayButtonsController Build(GamePlayUIController view, RectTransform canvasRoot)
    {
        var bar = view.GameObject.AddComponent<GamePlayButtonsController>();
        bar.gamePlayCanvasController = view;
        view.gamePlayButtonController = bar;
        var root = UIFactory.Node("ActionBar", canvasRoot);
        root.Stretch();

        var buttons = new GamePlayButton[3];
        string[] names = { "Left", "Mid", "Right" };
        Color[] colors = { Palette.Fold, Palette.Call, Palette.Raise };
        for (int i = 0; i < 3; i++)
        {
            float x = -Margin - (2 - i) * (ButtonWidth + ButtonGap);
            buttons[i] = ActionButton(root, names[i] + "Button", (ButtonGamePlayInfo.ButtonPosition)i, colors[i], new Vector2(x, Bottom));
        }
        (bar.leftButton, bar.midButton, bar.rightButton) = (buttons[0], buttons[1], buttons[2]);
        bar.leftButton.OnClick.AddListener(bar.LeftAction);
        bar.midButton.OnClick.AddListener(bar.MidAction);
        bar.rightButton.OnClick.AddListener(bar.RightAction);
        bar.leftButtonInfo = buttons[0].buttonInfo;
        bar.midButtonInfo = buttons[1].buttonInfo;
        bar.rightButtonInfo = buttons[2].buttonInfo;

        bar.raiseSliderController = RaiseSliderController.Build(root, new Vector2(-Margin, Bottom), new Vector2(ButtonWidth, 348));
        bar.raiseSliderController.confirmButton!.OnClick.AddListener(bar.RightRaiseSliderButtonAction);

        bar.blend = Blend(root, () => bar.CloseEverything());
        bar.menuButtonsList = MenuList(root, bar);
        var menu = CornerButton(root, "MenuButton", "menu", new Vector2(0, 1), new Vector2(Margin, -20), Palette.Text);
        menu.OnClick.AddListener(bar.OpenCloseMenuButtons);
        var chat = CornerButton(root, "ChatButton", "chat", new Vector2(0, 0), new Vector2(Margin, Bottom), Palette.Text);
        chat.OnClick.AddListener(bar.OpenCloseChatPanel);
        var tip = CornerButton(root, "TipButton", "tip", new Vector2(0, 0), new Vector2(Margin + 104, Bottom), Palette.Gold);
        tip.OnClick.AddListener(bar.LeaveTipOnClickButton);
        bar.tipButton = tip.GameObject;
        view.tipButton = tip.GameObject;
        bar.tipPriceLabel = TipPrice(tip);

        bar.chatPanel = BuildChatPanel(root, bar);
        bar.BuildSettings(root);
        bar.friendCanvasPanel = BuildFriendsPanel(view, bar);
        bar.BuildBuyIn(root);
        bar.handCardsList = HandTypesPanel.Build(root);
        bar.handCardsList.GameObject.Name = CardsPanelName;
        // A tap on the open list puts it away (it takes touches only while shown).
        var closeList = bar.handCardsList.GameObject.AddComponent<Button>();
        closeList.Transition = SelectionTransition.None;
        closeList.OnClick.AddListener(bar.OpenCloseShowHandCardsList);
        bar.tutorialCanvas = TutorialHandControll.BuildTemplate(root);
#if DEBUG
        if (Application.IsDebugBuild) BuildDebugOverlay(view, root);
#endif
        bar.ResetTextOnButtons();
        bar.DeactivePlayerButtons();
        return bar;
    }

#if DEBUG
    /// <summary>Debug builds: a debug button top right that shows the overlay of test controls.</summary>
    static void BuildDebugOverlay(GamePlayUIController view, RectTransform root)
    {
        var overlay = UIFactory.Image(root, "DebugOverlay", Palette.Surface.WithAlpha(0.92f), GameArt.Panel);
        ((RectTransform)overlay.Transform).Place(new Vector2(1, 1), new Vector2(-Margin, -116), new Vector2(300, 560), new Vector2(1, 1));
        var feeder = overlay.GameObject.AddComponent<DebugUI>();
        (string text, Action act)[] rows =
        {
            ("Level up", LvUp.LvUpDebug),
            ("Cheats", () => Facade.SpawnDebugMenu()),
            ("Made-up table", feeder.InitGamePlay),
            ("Add a card", feeder.AddCardToTable),
            ("Show seat 1", () => feeder.ShowCards(1)),
            ("End the hand", () => feeder.EndGame(new[] { 0, 1 })),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (text, act) = rows[i];
            var b = UIFactory.Button(overlay.Transform, text.Replace(" ", ""), text, Palette.SurfaceLight, 26, GameArt.Button);
            ((RectTransform)b.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -14 - i * 90), new Vector2(270, 76), new Vector2(0.5f, 1));
            b.OnClick.AddListener(() => act());
        }
        view.debug = overlay.GameObject;
        var button = CornerButton(root, "DebugButton", "info", new Vector2(1, 1), new Vector2(-Margin, -20), Palette.Gold);
        button.OnClick.AddListener(() => view.debug!.SetActive(!view.debug.ActiveSelf));
        overlay.GameObject.SetActive(false);
    }
#endif

    static GamePlayButton ActionButton(RectTransform parent, string name, ButtonGamePlayInfo.ButtonPosition position, Color color, Vector2 bottomRight)
    {
        var face = UIFactory.Image(parent, name, Palette.Shade(color, 0.55f), GameArt.Button);
        var rt = (RectTransform)face.Transform;
        rt.Place(new Vector2(1, 0), bottomRight, new Vector2(ButtonWidth, ButtonHeight), new Vector2(1, 0));
        var button = face.GameObject.AddComponent<GamePlayButton>();
        button.TargetGraphic = face;
        button.actionColor = color;

        var lit = UIFactory.Image(face.Transform, "Lit", Palette.Gold, GameArt.Glow);
        ((RectTransform)lit.Transform).Stretch(-14, -14, -14, -14);
        lit.RaycastTarget = false;
        lit.Transform.SetSiblingIndex(0);

        var label = UIFactory.Label(face.Transform, "Text", "", 30, Palette.Text);
        label.FontStyle = FontStyle.Bold;
        label.Shadow = true;
        label.Wrap = false;
        label.BestFit = true;
        label.MaxSize = 30;
        label.MinSize = 16;
        ((RectTransform)label.Transform).Stretch(14, 6, 14, 6);
        var localized = label.GameObject.AddComponent<LocalizedLabel>();

        var info = face.GameObject.AddComponent<ButtonGamePlayInfo>();
        info.buttonPosition = position;
        info.buttonText = localized;
        info.indicator = lit;
        button.Wire(face, face.GameObject.AddComponent<Animator>(), info);
        return button;
    }

    static Button CornerButton(RectTransform parent, string name, string icon, Vector2 corner, Vector2 offset, Color iconColor)
    {
        var disc = UIFactory.Image(parent, name, Palette.Surface.WithAlpha(0.9f), GameArt.Disc);
        ((RectTransform)disc.Transform).Place(corner, offset, new Vector2(84, 84), corner);
        var ic = UIFactory.Image(disc.Transform, "Icon", iconColor, GameArt.Icon(icon));
        ((RectTransform)ic.Transform).Stretch(20, 20, 20, 20);
        ic.RaycastTarget = false;
        var button = disc.GameObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        return button;
    }

    /// <summary>A pill over the lower rim of the tip button with what a tip costs; empty until the blind is known.</summary>
    static Label TipPrice(Button tip)
    {
        var pill = UIFactory.Image(tip.Transform, "Price", Palette.Surface.WithAlpha(0.95f), GameArt.Pill);
        ((RectTransform)pill.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, -12), new Vector2(96, 32), new Vector2(0.5f, 0));
        pill.RaycastTarget = false;
        var text = UIFactory.Label(pill.Transform, "Text", "", 20, Palette.Gold);
        text.FontStyle = FontStyle.Bold;
        text.Wrap = false;
        text.BestFit = true;
        text.MinSize = 12;
        text.MaxSize = 20;
        ((RectTransform)text.Transform).Stretch(6, 2, 6, 2);
        pill.GameObject.SetActive(false);
        return text;
    }

    /// <summary>Shows the price of a tip on the tip button; none while it is not known.</summary>
    public void ShowTipPrice(long price)
    {
        var label = tipPriceLabel;
        if (label == null) return;
        bool known = price > 0;
        label.Transform.Parent!.GameObject.SetActive(known);
        if (known) label.Text = ValueShortForm.Money(price);
    }

    static GameObject Blend(RectTransform parent, Action close)
    {
        var dim = UIFactory.Image(parent, "Blend", new Color(0, 0, 0, 0.45f));
        ((RectTransform)dim.Transform).Stretch();
        var button = dim.GameObject.AddComponent<Button>();
        button.TargetGraphic = dim;
        button.Transition = SelectionTransition.None;
        button.OnClick.AddListener(() => close());
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }

    /// <summary>The menu list's rows, top to bottom.</summary>
    public static readonly (string name, string text)[] MenuRows =
    {
        ("BackToMenu", "back_menu"), ("Settings", "gameplay_settings"), ("HandTypes", "gameplay_hand_types"), ("Friends", "gameplay_friends"),
    };

    static GameObject MenuList(RectTransform parent, GamePlayButtonsController bar)
    {
        var list = UIFactory.Image(parent, "MenuList", Palette.Surface.WithAlpha(0.97f), GameArt.Panel);
        ((RectTransform)list.Transform).Place(new Vector2(0, 1), new Vector2(Margin, -116), new Vector2(360, 24 + MenuRows.Length * 80), new Vector2(0, 1));
        Action[] actions = { bar.BackToMenuButtonAction, bar.OpenSettings, bar.OpenCloseShowHandCardsList, bar.OpenFriendsCanvas };
        for (int i = 0; i < MenuRows.Length; i++)
        {
            var (name, id) = MenuRows[i];
            var row = UIFactory.Button(list.Transform, name, "", Palette.SurfaceLight, 28, GameArt.Button);
            ((RectTransform)row.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -12 - i * 80), new Vector2(336, 70), new Vector2(0.5f, 1));
            var label = row.GetComponentInChildren<Label>()!;
            label.GameObject.AddComponent<LocalizedLabel>().Refresh(id);
            var act = actions[i];
            row.OnClick.AddListener(() =>
            {
                bar.OpenCloseMenuButtons();
                act();
            });
        }
        list.GameObject.SetActive(false);
        return list.GameObject;
    }

    /// <summary>A panel whose content another part of the game brings; it opens empty with its title and a close button.</summary>
    static CanvasGroup EmptyPanel(RectTransform parent, string name, string title, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var panel = UIFactory.Image(parent, name, Palette.Surface.WithAlpha(0.97f), GameArt.GoldRimPanel);
        ((RectTransform)panel.Transform).Place(anchor, position, size, anchor);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var head = UIFactory.Label(panel.Transform, "Title", title, 36, Palette.Gold);
        ((RectTransform)head.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(size.X - 120, 50), new Vector2(0.5f, 1));
        var close = UIFactory.Button(panel.Transform, "Close", "", Palette.SurfaceLight, 34, GameArt.Disc);
        ((RectTransform)close.Transform).Place(new Vector2(1, 1), new Vector2(-14, -14), new Vector2(60, 60), new Vector2(1, 1));
        var cross = UIFactory.Image(close.Transform, "Icon", Palette.Text, GameArt.Icon("close"));
        ((RectTransform)cross.Transform).Stretch(16, 16, 16, 16);
        cross.RaycastTarget = false;
        close.OnClick.AddListener(() => SetShown(group, false));
        SetShown(group, false);
        return group;
    }

    static void SetShown(CanvasGroup group, bool shown)
    {
        group.Alpha = shown ? 1 : 0;
        group.BlocksRaycasts = shown;
        group.Interactable = shown;
        group.GameObject.SetActive(shown);
    }

    static void SetShown(CanvasGroup? group, bool shown, string what)
    {
        if (group == null) return;
        SetShown(group, shown);
        if (shown) Debug.Log(GetTag() + "the " + what + " panel opens empty: its content is not part of the table yet");
    }

    // ---- panels ----

    public void OpenCloseMenuButtons()
    {
        menuButtonsListIsOpen = !menuButtonsListIsOpen;
        blend?.SetActive(menuButtonsListIsOpen || chatPanelIsOpen);
        menuButtonsList?.SetActive(menuButtonsListIsOpen);
    }

    public void OpenFriendsCanvas()
    {
        friendsIsOpen = true;
        ShowFriends(true);
        BackCloses(CloseFriendsCanvas, true);
    }

    public void CloseFriendsCanvas()
    {
        friendsIsOpen = false;
        ShowFriends(false);
        BackCloses(CloseFriendsCanvas, false);
    }

    /// <summary>A friend's table: the buy-in of that table in that room.</summary>
    public void JoinGame(string tableId, string roomId)
    {
        var table = ProfileConfig.Data.definedTables.FirstOrDefault(t => t.name == tableId);
        // Only a cash table has a buy-in (a tournament seat is bought in its own flow).
        if (table == null || table.mode != Table.Mode.Holdem || table.stakes <= 0)
        {
            Debug.LogWarning(GetTag() + "a friend's table '" + tableId + "' is no hold'em table to buy into");
            return;
        }
        CloseFriendsCanvas();
        BuyInPanelShowAction(tableId, table.stakes, table.buyIn, table.buyInMax, roomId);
    }

    public void OpenCloseShowHandCardsList()
    {
        if (tutorialShow && tutorial != null && cardsIsOpen)
        {
            tutorial.GetComponent<TutorialHandControll>()?.HideCardsAfterClick();
            return;
        }
        SetCardsList(!cardsIsOpen);
    }

    /// <summary>Shows or hides the list of hand types (also for the tutorial, through the scene object's name).</summary>
    public static void SetCardsList(bool open)
    {
        cardsIsOpen = open;
        var go = GameObject.Find(CardsPanelName);
        var group = go?.GetComponent<CanvasGroup>();
        if (group == null) return;
        group.Alpha = open ? 1 : 0;
        group.BlocksRaycasts = open;
        group.Interactable = open;
    }

    public void OpenCloseChatPanel()
    {
        chatPanelIsOpen = !chatPanelIsOpen;
        blend?.SetActive(chatPanelIsOpen || menuButtonsListIsOpen);
        chatPanel?.SetActive(chatPanelIsOpen);
        chatController?.ScrollDown();
    }

    public void CloseEverything()
    {
        if (chatPanelIsOpen) OpenCloseChatPanel();
        if (menuButtonsListIsOpen) OpenCloseMenuButtons();
        if (settingIsOpen) CloseSettings();
        if (friendsIsOpen) CloseFriendsCanvas();
        if (isBuyInOpen) CloseChooseBuyIn();
    }

    /// <summary>
    /// Closes the open panels as the local turn starts, so the bar is in view. A press already under way (the pointer
    /// held down as the turn starts) lands first: the panels open at the turn's start close once it is released and
    /// its click is handed out, and only while the turn lasts.
    /// </summary>
    public void CloseEverythingForTurn()
    {
        if (!Input.GetMouseButton(0))
        {
            CloseEverything();
            return;
        }
        var open = (chatPanelIsOpen, menuButtonsListIsOpen, settingIsOpen, friendsIsOpen, isBuyInOpen);
        if (open == (false, false, false, false, false)) return;
        StartCoroutine(CloseAfterPress(open));
    }

    IEnumerator CloseAfterPress((bool chat, bool menu, bool settings, bool friends, bool buyIn) open)
    {
        while (Input.GetMouseButton(0))
            yield return null;
        // The release's click is handed out in the frame it happens: close after it.
        yield return null;
        if (!IsPlayerTurn()) yield break;
        if (open.chat && chatPanelIsOpen) OpenCloseChatPanel();
        if (open.menu && menuButtonsListIsOpen) OpenCloseMenuButtons();
        if (open.settings && settingIsOpen) CloseSettings();
        if (open.friends && friendsIsOpen) CloseFriendsCanvas();
        if (open.buyIn && isBuyInOpen) CloseChooseBuyIn();
    }

    public void BackToMenuButtonAction() => Facade.LocalPlayerLeaveTable();
}
