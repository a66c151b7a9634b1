/*
 * Builds the table chooser and the buy-in screen, with the helpers that give both the same look.
 * TableChooser and BuyIn each make a headed panel, add its controller, fill an amount card and
 * wire slider, buttons and Play to that controller or to the menu. The helpers only lay out
 * widgets and forward presses; values and texts are the controllers' work. TableChooser must run
 * before BuyIn, because it stores the chooser in the menu and BuyIn copies that reference.
 * ScreenHeader also serves the tournament screens.
 */
using System.Numerics;

/// <summary>The table chooser and the buy-in screen of the menu scene.</summary>
public static partial class MenuFirstIterationScene
{
    /// <summary>The screen's back button and title under the top bar.</summary>
    static void ScreenHeader(GameObject panel, MainManuCanvasesController menu, string titleId)
    {
        // Both header parts are measured down from the top bar's height, so a change of that
        // constant moves them together.
        var rt = (RectTransform)panel.Transform;
        var back = IconButton(rt, "Back", "back", Palette.SurfaceLight, 96);
        ((RectTransform)back.Transform).Place(new Vector2(0, 1), new Vector2(48, -TopBarHeight - 28), new Vector2(96, 96), new Vector2(0, 1));
        back.OnClick.AddListener(menu.BackButtonAction);
        var title = Localized(rt, "Title", titleId, 56, Palette.Gold, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        title.display.Shadow = true;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -TopBarHeight - 76), new Vector2(1100, 80));
    }

    /// <summary>A row of minus, slider and plus; returns the slider.</summary>
    internal static Slider StepSlider(Transform parent, float y, Action minus, Action plus, out Button minusButton, out Button plusButton)
    {
        // The slider is 640 wide and the 84 wide buttons are centred at 390 to either side, which
        // leaves 28 between them: 390 - 42 - 320. The whole row is 864 wide and fits the card's
        // 1040.
        var slider = UIFactory.Slider(parent, "Slider", 0, 1, 0, Palette.Gold);
        ((RectTransform)slider.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(640, 56));
        // The slider stops at whole numbers only, so its value counts steps instead of giving a
        // fraction of the way.
        slider.WholeNumbers = true;
        minusButton = IconButton(parent, "Minus", "minus", Palette.SurfaceLight, 84);
        ((RectTransform)minusButton.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(-390, y), new Vector2(84, 84));
        // The press is only passed on. Nothing here moves the slider, so the given action has to
        // do it.
        minusButton.OnClick.AddListener(() => minus());
        plusButton = IconButton(parent, "Plus", "plus", Palette.SurfaceLight, 84);
        ((RectTransform)plusButton.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(390, y), new Vector2(84, 84));
        plusButton.OnClick.AddListener(() => plus());
        return slider;
    }

    /// <summary>A main-canvas screen with its back button and title.</summary>
    static GameObject HeadedPanel(RectTransform main, MainManuCanvasesController menu, string name, string titleId)
    {
        var panel = Panel(main, name);
        ScreenHeader(panel, menu, titleId);
        return panel;
    }

    /// <summary>The card of amounts both screens centre (height and place their own), with its info button.</summary>
    static Transform AmountCard(GameObject panel, float y, float height, Action info)
    {
        // The offset y is measured from the middle of the screen, and negative values move the
        // card down.
        var card = UIFactory.Image(panel.Transform, "Card", Color.White, GameArt.GoldRimPanel);
        ((RectTransform)card.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(1040, height));
        Element(panel, card);
        // Pinned to the card's top right corner, so it keeps its place there whichever height the
        // caller asks for.
        var button = IconButton(card.Transform, "Info", "info", Palette.Call, 72);
        ((RectTransform)button.Transform).Place(new Vector2(1, 1), new Vector2(-28, -28), new Vector2(72, 72), new Vector2(1, 1));
        button.OnClick.AddListener(() => info());
        // Callers get the transform as the parent for captions, slider and switches, whose
        // positions are then relative to the card.
        return card.Transform;
    }

    /// <summary>A caption at <paramref name="y"/> from the card's top and, under it, the amount it names.</summary>
    internal static Label CaptionedAmount(Transform card, string captionId, float y, string name, int size, Color color, float height)
    {
        // The caption's id serves both as the object's name and as the text id.
        var caption = Localized(card, captionId, captionId, 28, Palette.TextSecondary, TextAnchor.MiddleCenter);
        ((RectTransform)caption.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(900, 40));
        // The amount sits 42 below its caption: with y at -30 it is placed at -72. Only this label
        // is returned, since the caption's text id is already set.
        var amount = Amount(card, name, size, color);
        ((RectTransform)amount.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, y - 42), new Vector2(900, height));
        return amount;
    }

    /// <summary>The screen's large Play at the bottom.</summary>
    static Button PlayButton(GameObject panel, Action press)
    {
        var play = TextButton(panel.Transform, "Play", "play", Palette.Raise, 420, 104, 42);
        ((RectTransform)play.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(420, 104));
        play.OnClick.AddListener(() => press());
        Element(panel, play);
        return play;
    }

    /// <summary>The table chooser: speed tabs, the table's blinds and buy-in range, the slider, info and Play.</summary>
    static GameObject TableChooser(RectTransform main, MainManuCanvasesController menu)
    {
        var panel = HeadedPanel(main, menu, "ChooseTablePanel", "menu_choose_table");
        var rt = (RectTransform)panel.Transform;
        var chooser = panel.AddComponent<ChooseTablePanelController>();
        // Published on the menu for BuyIn, which reads it while it is being built.
        menu.chooseTable = chooser;

        var tabs = UIFactory.Node("Tabs", rt);
        tabs.Place(new Vector2(0.5f, 1), new Vector2(0, -TopBarHeight - 186), new Vector2(640, 84));
        Element(panel, tabs);
        // Two tabs of 310 at opposite ends of a 640 wide node leave a gap of 20 between them.
        var normal = TextButton(tabs, "NormalSpeed", "menu_speed_normal", Color.White, 310, 84, 34);
        ((RectTransform)normal.Transform).Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(310, 84), new Vector2(0, 0.5f));
        normal.OnClick.AddListener(chooser.NormalSpeedButtonAction);
        var fast = TextButton(tabs, "FastSpeed", "menu_speed_fast", Color.White, 310, 84, 34);
        ((RectTransform)fast.Transform).Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(310, 84), new Vector2(1, 0.5f));
        fast.OnClick.AddListener(chooser.FastSpeedButtonAction);
        // The controller receives the tabs' objects, not their Button components.
        chooser.normalSpeedButton = normal.GameObject;
        chooser.fastSpeedButton = fast.GameObject;

        var card = AmountCard(panel, -125, 470, chooser.InfoButtonAction);
        chooser.stakesText = CaptionedAmount(card, "menu_blinds", -30, "Stakes", 72, Palette.Text, 90);
        chooser.buyInRangeText = CaptionedAmount(card, "menu_buyin_range", -178, "BuyInRange", 48, Palette.Text, 64);
        // This offset counts from the card's middle, while the captions count from its top. The
        // card is 470 high, so the slider is 235 + 110 = 345 below the top, under the range amount
        // placed at 220.
        chooser.slider = StepSlider(card, -110, chooser.DecSliderButtonAction, chooser.AddSliderButtonAction, out var minus, out var plus);
        // The new value is dropped because the action takes no argument; the controller can read
        // it from its slider field, which is therefore set first.
        chooser.slider.OnValueChanged.AddListener(_ => chooser.ChooseTableSliderChangeAction());
        // Play leads on to the buy-in screen through the menu; it does not start a game.
        var play = PlayButton(panel, menu.BuyInPanelShowAction);
        // The controls that act on a table are gathered in one list for the controller to handle
        // together. The speed tabs, info and the back button are left out of it.
        chooser.needATable.AddRange(new Selectable[] { play, minus, plus, chooser.slider });
        return panel;
    }

    /// <summary>The buy-in screen: the table's blinds, the buy-in with its slider, the two toggles, info and Play.</summary>
    static GameObject BuyIn(RectTransform main, MainManuCanvasesController menu)
    {
        var panel = HeadedPanel(main, menu, "ChooseBuyInPanel", "menu_buyin");
        var buyIn = panel.AddComponent<ChooseBuyInPanelController>();
        buyIn.menu = menu;
        // Copied once, here. If TableChooser has not run yet, this is null and later changes to
        // the menu's field do not reach it.
        buyIn.chooseTable = menu.chooseTable;
        menu.chooseBuyIn = buyIn;

        var card = AmountCard(panel, -60, 580, buyIn.InfoButtonAction);
        buyIn.stakesText = CaptionedAmount(card, "menu_blinds", -30, "Stakes", 36, Palette.TextSecondary, 50);
        buyIn.buyInText = CaptionedAmount(card, "menu_your_buyin", -140, "BuyIn", 88, Palette.Text, 104);
        // The card is 580 high, so the slider is again 290 + 55 = 345 below the top, as in the
        // chooser. The step buttons are not needed afterwards and are discarded.
        buyIn.slider = StepSlider(card, -55, buyIn.DecSliderButtonAction, buyIn.AddSliderButtonAction, out _, out _);
        buyIn.slider.OnValueChanged.AddListener(_ => buyIn.BuyInSliderChangeAction());
        // What Switch returns is the round indicator, so these fields hold the disc to tint and
        // not the object that takes the press. At -250 and 250 the 440 wide pills leave 60 between
        // them and stay inside the card.
        buyIn.autoTopOffButton = Switch(card, "AutoTopOff", "menu_auto_topoff", -250, buyIn.AutoTopOffButtonAction);
        buyIn.autoRebuyButton = Switch(card, "AutoRebuy", "menu_auto_rebuy", 250, buyIn.AutoRebuyButtonAction);
        PlayButton(panel, buyIn.PlayNormalGameButtonAction);
        return panel;
    }

    /// <summary>
    /// A toggle of the buy-in screen: a pill with a round indicator that the screen tints (green when on) and a
    /// label; the whole pill takes the press. Returns the indicator.
    /// </summary>
    internal static GameObject Switch(Transform card, string name, string textId, float x, Action press)
    {
        var pill = UIFactory.Image(card, name, Palette.Shade(Palette.Surface, 0.7f), GameArt.Pill);
        ((RectTransform)pill.Transform).Place(new Vector2(0.5f, 0), new Vector2(x, 56), new Vector2(440, 84));
        // The pill itself becomes the button, so the disc and the check give up raycasts below;
        // otherwise they would catch presses meant for it.
        var button = CardButton(pill);
        button.OnClick.AddListener(() => press());
        var indicator = UIFactory.Image(pill.Transform, "Indicator", Color.White, GameArt.Disc);
        ((RectTransform)indicator.Transform).Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        indicator.RaycastTarget = false;
        // Nested in the indicator, so it is moved or hidden with it. Insets of 12 leave a 32 wide
        // check in the 56 wide disc.
        var check = UIFactory.Image(indicator.Transform, "Check", Palette.TextOnLight, GameArt.Icon("check"));
        ((RectTransform)check.Transform).Stretch(12, 12, 12, 12);
        check.RaycastTarget = false;
        var label = Localized(pill.Transform, "Text", textId, 30, Palette.Text, TextAnchor.MiddleLeft);
        // One line that shrinks from 30 to 18. It starts at 86, which is the disc's right edge at
        // 14 + 56 = 70 and a gap of 16.
        label.display!.Wrap = false;
        label.display.BestFit = true;
        label.display.MinSize = 18;
        label.display.MaxSize = 30;
        ((RectTransform)label.Transform).Stretch(86, 4, 20, 4);
        return indicator.GameObject;
    }
}
