using System.Numerics;

/// <summary>
/// The table's settings panel (sound, vibration, automatic rebuy and top-off, the options screen's controller) and
/// its buy-in panel for a friend's table (the buy-in screen's controller; Play leaves this table for that one).
/// Both come in with the menu's panel motion over a dimmed table, which closes them when tapped.
/// </summary>
public partial class GamePlayButtonsController
{
    /// <summary>The animator of the settings content: "Hide", then "FadeIn" at every opening.</summary>
    public Animator? panelSettingAnimator;

    public OptionsPanelController? optionsPanel;
    public ChooseBuyInPanelController? buyInController;

    /// <summary>The rows of the settings panel: object name, text, icon and the options screen's button number.</summary>
    public static readonly (string name, string text, string icon, int number)[] SettingRows =
    {
        ("Sound", "options_sound", "sound", OptionsPanelController.Sound),
        ("Vibration", "options_vibration", "vibration", OptionsPanelController.Vibration),
        ("AutoRebuy", "menu_auto_rebuy", "chips", OptionsPanelController.AutoRebuy),
        ("AutoTopOff", "menu_auto_topoff", "plus", OptionsPanelController.AutoTopOff),
    };

    /// <summary>
    /// A side panel: the whole window dimmed (a tap there closes it), a card in the middle with its title and a
    /// close button. Returns the card; the caller switches the panel off once it is filled.
    /// </summary>
    static RectTransform SidePanel(RectTransform parent, string name, string titleId, Vector2 size, Action close, out CanvasGroup group)
    {
        var dim = UIFactory.Image(parent, name, new Color(0, 0, 0, 0.55f));
        var rt = (RectTransform)dim.Transform;
        rt.Stretch();
        var outside = dim.GameObject.AddComponent<Button>();
        outside.TargetGraphic = dim;
        outside.Transition = SelectionTransition.None;
        outside.OnClick.AddListener(() => close());
        var shown = dim.GameObject.AddComponent<CanvasGroup>();
        group = shown;
        shown.BlocksRaycasts = false;
        var animator = MenuAnimations.Attach(dim.GameObject, MenuAnimations.Panel);
        // Closed panels leave the frame altogether once their motion has ended.
        animator.StateEntered += state =>
        {
            if (state == MenuAnimations.HiddenState && !shown.BlocksRaycasts) dim.GameObject.SetActive(false);
        };

        var card = UIFactory.Image(rt, "Card", Palette.Surface.WithAlpha(0.98f), GameArt.GoldRimPanel);
        var cardRt = (RectTransform)card.Transform;
        cardRt.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), size);
        // The card takes its own presses, so a tap on it does not count as one outside.
        card.GameObject.AddComponent<Button>().Transition = SelectionTransition.None;
        var title = MenuFirstIterationScene.Localized(cardRt, "Title", titleId, 44, Palette.Gold, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        title.display.Wrap = false;
        title.display.BestFit = true;
        title.display.MinSize = 24;
        title.display.MaxSize = 44;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(size.X - 200, 60), new Vector2(0.5f, 1));
        var cross = MenuFirstIterationScene.IconButton(cardRt, "Close", "close", Palette.SurfaceLight, 72);
        ((RectTransform)cross.Transform).Place(new Vector2(1, 1), new Vector2(-18, -18), new Vector2(72, 72), new Vector2(1, 1));
        cross.OnClick.AddListener(() => close());
        return cardRt;
    }

    /// <summary>The settings panel: a row per option, its on/off indicator at the right; a press on the row switches it.</summary>
    void BuildSettings(RectTransform parent)
    {
        var card = SidePanel(parent, "SettingsPanel", "gameplay_settings", new Vector2(900, 680), CloseSettings, out var group);
        mainSettingAnimator = group;
        var rows = UIFactory.Node("Rows", card);
        rows.Stretch(0, 0, 0, 100);
        panelSettingAnimator = MenuAnimations.Attach(rows.GameObject, MenuAnimations.Element);
        var options = card.GameObject.AddComponent<OptionsPanelController>();
        optionsPanel = options;
        var indicators = new GameObject[SettingRows.Length];
        for (int i = 0; i < SettingRows.Length; i++)
        {
            var (name, text, icon, number) = SettingRows[i];
            var row = UIFactory.Image(rows, name, Palette.SurfaceLight, GameArt.Panel);
            ((RectTransform)row.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -14 - i * 132), new Vector2(800, 112), new Vector2(0.5f, 1));
            MenuFirstIterationScene.CardButton(row).OnClick.AddListener(() => options.ButtonClick(number));
            var image = UIFactory.Image(row.Transform, "Icon", Palette.Gold, GameArt.Icon(icon));
            ((RectTransform)image.Transform).Place(new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
            image.RaycastTarget = false;
            var label = MenuFirstIterationScene.Localized(row.Transform, "Text", text, 34, Palette.Text, TextAnchor.MiddleLeft);
            label.display!.Wrap = false;
            label.display.BestFit = true;
            label.display.MinSize = 20;
            label.display.MaxSize = 34;
            ((RectTransform)label.Transform).Stretch(118, 8, 300, 8);
            indicators[i] = MenuFirstIterationScene.OnOff(row.Transform);
        }
        (options.soundButton, options.vibrationButton, options.autoRebuyButton, options.autoTopOffButton) = (indicators[0], indicators[1], indicators[2], indicators[3]);
        group.GameObject.SetActive(false);
    }

    /// <summary>
    /// The buy-in panel of a friend's table: the blinds, the buy-in with its slider, the two toggles, info and Play.
    /// Without a menu in this scene, Play hands the choice to the menu and leaves this table.
    /// </summary>
    void BuildBuyIn(RectTransform parent)
    {
        var card = SidePanel(parent, "BuyInPanel", "menu_buyin", new Vector2(1040, 720), CloseChooseBuyIn, out var group);
        chooseBuyInPanel = group;
        var buyIn = group.GameObject.AddComponent<ChooseBuyInPanelController>();
        buyInController = buyIn;
        var entry = group.GameObject.AddComponent<PanelAnimationController>();

        var content = UIFactory.Node("Content", card);
        content.Stretch(0, 0, 0, 90);
        buyIn.stakesText = MenuFirstIterationScene.CaptionedAmount(content, "menu_blinds", -10, "Stakes", 36, Palette.TextSecondary, 50);
        buyIn.buyInText = MenuFirstIterationScene.CaptionedAmount(content, "menu_your_buyin", -116, "BuyIn", 84, Palette.Text, 100);
        buyIn.slider = MenuFirstIterationScene.StepSlider(content, 10, buyIn.DecSliderButtonAction, buyIn.AddSliderButtonAction, out _, out _);
        buyIn.slider.OnValueChanged.AddListener(_ => buyIn.BuyInSliderChangeAction());
        var info = MenuFirstIterationScene.IconButton(card, "Info", "info", Palette.Call, 72);
        ((RectTransform)info.Transform).Place(new Vector2(0, 1), new Vector2(18, -18), new Vector2(72, 72), new Vector2(0, 1));
        info.OnClick.AddListener(buyIn.InfoButtonAction);

        var toggles = UIFactory.Node("Toggles", card);
        toggles.Stretch();
        buyIn.autoTopOffButton = MenuFirstIterationScene.Switch(toggles, "AutoTopOff", "menu_auto_topoff", -250, buyIn.AutoTopOffButtonAction);
        buyIn.autoRebuyButton = MenuFirstIterationScene.Switch(toggles, "AutoRebuy", "menu_auto_rebuy", 250, buyIn.AutoRebuyButtonAction);
        foreach (var pill in new[] { buyIn.autoTopOffButton, buyIn.autoRebuyButton })
            ((RectTransform)pill.Transform.Parent!).AnchoredPosition += new Vector2(0, 104);

        var play = MenuFirstIterationScene.TextButton(card, "Play", "play", Palette.Raise, 420, 100, 42);
        ((RectTransform)play.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(420, 100), new Vector2(0.5f, 0));
        play.OnClick.AddListener(buyIn.PlayNormalGameButtonAction);
        entry.elementsAnimators = new[]
        {
            MenuAnimations.Attach(content.GameObject, MenuAnimations.Element),
            MenuAnimations.Attach(toggles.GameObject, MenuAnimations.Element),
            MenuAnimations.Attach(play.GameObject, MenuAnimations.Element),
        };
        group.GameObject.SetActive(false);
    }

    /// <summary>Opens a side panel: it takes touches and comes in.</summary>
    static void ShowPanel(CanvasGroup? panel)
    {
        if (panel == null) return;
        panel.BlocksRaycasts = true;
        panel.Interactable = true;
        panel.GameObject.SetActive(true);
        var animator = panel.GetComponent<Animator>();
        animator?.ResetTrigger("GoLeft");
        animator?.SetTrigger("Show");
    }

    /// <summary>Closes a side panel: it lets touches through at once and leaves to the left.</summary>
    static void HidePanel(CanvasGroup? panel)
    {
        if (panel == null) return;
        panel.BlocksRaycasts = false;
        panel.Interactable = false;
        var animator = panel.GetComponent<Animator>();
        if (!panel.GameObject.ActiveSelf || animator == null) return;
        animator.ResetTrigger("Show");
        animator.SetTrigger("GoLeft");
    }

    /// <summary>The back key closes an open side panel first; closed another way, the panel takes its back action along.</summary>
    static void BackCloses(Action close, bool open)
    {
        EscapeButtonEventController.stack.RemoveFromEnd(close);
        if (open) EscapeButtonEventController.AddEscapeAction(close);
    }

    public void OpenSettings()
    {
        settingIsOpen = true;
        ShowPanel(mainSettingAnimator);
        BackCloses(CloseSettings, true);
        // The options may have changed elsewhere (the buy-in's toggles, the menu): read them at every opening.
        optionsPanel?.Populate();
        panelSettingAnimator?.SetTrigger("Hide");
        panelSettingAnimator?.SetTrigger("FadeIn");
    }

    public void CloseSettings()
    {
        settingIsOpen = false;
        HidePanel(mainSettingAnimator);
        BackCloses(CloseSettings, false);
    }

    public void BuyInPanelShowAction(string tableId, long bigBlind, long minBuyIn, long maxBuyIn, string roomId)
    {
        friendsIsOpen = false;
        SetShown(friendCanvasPanel, false, "friends");
        isBuyInOpen = true;
        buyInController?.SetSlider(tableId, bigBlind, minBuyIn, maxBuyIn, roomId);
        ShowPanel(chooseBuyInPanel);
        BackCloses(CloseChooseBuyIn, true);
        chooseBuyInPanel?.GetComponent<PanelAnimationController>()?.Show();
    }

    public void CloseChooseBuyIn()
    {
        isBuyInOpen = false;
        HidePanel(chooseBuyInPanel);
        BackCloses(CloseChooseBuyIn, false);
    }
}
