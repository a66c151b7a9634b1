/*
 * Builds the free-chips overlay and connects it to the card that already stands on the home
 * screen. FreeChips makes the panel, puts a FreeChipsPanelController on it and hands that
 * controller the objects it drives: amount, multiplier, bar, marks and chip rain. Marks and bar
 * pieces come from two delegates stored on the controller, so none exist until those are called.
 * WireFreeChipsCard looks the home card up by name, so Home must have run and
 * menu.chooseGameTypePanel must be set before FreeChips. The animator controllers are static and
 * built on first use.
 */
using System.Numerics;
using Engine.UI;

/// <summary>
/// The free-chips screen (a plain overlay over the menu) and the wiring of home's free-chips card to it: the
/// card's button collects, counts down, and carries the bubble with the amount.
/// </summary>
public static partial class MenuFirstIterationScene
{
    /// <summary>
    /// MarkSize is the diameter of an ordinary mark and MarkGap the distance between the centres of
    /// two neighbours, which leaves 54 units free between them. The bar pieces are cut from the
    /// same gap, so a new value moves marks and pieces together.
    /// </summary>
    const float MarkSize = 96, MarkGap = 150;

    /// <summary>
    /// Each cache stays null until its property is first read, so the clips keep the colours they
    /// were built with from then on.
    /// </summary>
    static AnimatorController? markAnimations, barPieceAnimations, amountAnimations;

    /// <summary>
    /// MarkEmpty is also the tint that the delegates in FreeChips give a new mark or piece, so a
    /// fresh object already looks like the Idle state.
    /// </summary>
    static readonly Color MarkEmpty = Palette.SurfaceLight, MarkFilled = Palette.Raise, MarkGold = Palette.Gold;

    /// <summary>A mark: empty at rest, filled on "show", filled with a pop on "appear", gold on "gold", empty on "hide".</summary>
    static AnimatorController MarkAnimations => markAnimations ??= Marks("FreeChipsMark", pop: true);

    /// <summary>
    /// The same states as a mark but without the pop: the pieces lie end to end, and a scaled one
    /// would swell over its neighbours.
    /// </summary>
    static AnimatorController BarPieceAnimations => barPieceAnimations ??= Marks("FreeChipsBarPiece", pop: false);

    /// <summary>
    /// Builds the state machine for marks and for bar pieces; pop adds only the scaling of Appear.
    /// The name prefixes every clip, which keeps the two sets apart.
    /// </summary>
    static AnimatorController Marks(string name, bool pop)
    {
        // The colour is full at 0.3 s while the clip runs to 0.45 s, so a mark's pop settles after
        // the tint has finished.
        var appear = new AnimationClip(name + "Appear", 0.45f).Tint("", MarkEmpty, MarkFilled, 0, 0.3f);
        if (pop) appear.Scale("", 1.35f, 1f, 0, 0.45f, Ease.OutBack);
        // Each trigger leads to the state of the same name. Zero-length clips act as poses without
        // a transition, and Hide sets the scale to 1 as well as the tint, so a mark hidden in the
        // middle of its pop does not stay enlarged.
        return new AnimatorController(name)
            .State("Idle", new AnimationClip(name + "Idle", 0f).Tint("", MarkEmpty, MarkEmpty))
            .State(FreeChipsPanelController.Show, new AnimationClip(name + "Show", 0f).Tint("", MarkFilled, MarkFilled))
            .State(FreeChipsPanelController.Appear, appear)
            .State(FreeChipsPanelController.Gold, new AnimationClip(name + "Gold", 0.4f).Tint("", MarkFilled, MarkGold))
            .State(FreeChipsPanelController.Hide, new AnimationClip(name + "Hide", 0f).Tint("", MarkEmpty, MarkEmpty).Scale("", 1f, 1f))
            .OnTrigger(FreeChipsPanelController.Show, FreeChipsPanelController.Show)
            .OnTrigger(FreeChipsPanelController.Appear, FreeChipsPanelController.Appear)
            .OnTrigger(FreeChipsPanelController.Gold, FreeChipsPanelController.Gold)
            .OnTrigger(FreeChipsPanelController.Hide, FreeChipsPanelController.Hide);
    }

    /// <summary>The amount's picture: it pulses on "glowing" and fades on "hide".</summary>
    static AnimatorController AmountAnimations => amountAnimations ??= new AnimatorController("FreeChipsAmount")
        .State("Idle", new AnimationClip("FreeChipsAmountIdle", 0f).GroupAlpha("", 1f, 1f).Scale("", 1f, 1f))
        .State(FreeChipsPanelController.Glowing, new AnimationClip("FreeChipsAmountGlow", 1.2f, loop: true)
            .Scale("", 1f, 1.12f, 0, 0.6f, Ease.InOutSine).Scale("", 1.12f, 1f, 0.6f, 1.2f, Ease.InOutSine))
        .State(FreeChipsPanelController.Hide, new AnimationClip("FreeChipsAmountHide", 0.2f).GroupAlpha("", 1f, 0f).Scale("", 1f, 1f))
        .OnTrigger(FreeChipsPanelController.Glowing, FreeChipsPanelController.Glowing)
        .OnTrigger(FreeChipsPanelController.Hide, FreeChipsPanelController.Hide)
        .OnTrigger("show", "Idle");

    /// <summary>
    /// Returns the panel even when the home card is not found; only the wiring at the end is
    /// skipped then.
    /// </summary>
    static GameObject FreeChips(RectTransform root, MainManuCanvasesController menu, BarInfoController bar)
    {
        var panel = Panel(root, "FreeChipsPanel", backdrop: Palette.Background.WithAlpha(0.8f));
        var rt = (RectTransform)panel.Transform;
        var controller = panel.AddComponent<FreeChipsPanelController>();
        controller.menu = menu;
        controller.barInfo = bar;

        var card = UIFactory.Image(rt, "Card", Color.White, GameArt.GoldRimPanel);
        var crt = (RectTransform)card.Transform;
        crt.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(1160, 700));
        Element(panel, card);
        var title = Localized(crt, "Title", "menu_free_chips", 56, Palette.Gold, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1000, 70), new Vector2(0.5f, 1));

        // The amount received with its picture, and the VIP multiplier.
        var amount = UIFactory.Node("Amount", crt);
        amount.Place(new Vector2(0.5f, 1), new Vector2(0, -225), new Vector2(700, 150), new Vector2(0.5f, 0.5f));
        // The glow goes from 1 to 1.12 and back within 1.2 s, ending at the scale it began with,
        // so the loop has no jump. Hide leaves the alpha at 0, and the "show" trigger brings it
        // back by returning to Idle.
        controller.softAmountImage = MenuAnimations.Attach(amount.GameObject, AmountAnimations);
        // The chips are 120 wide at steps of 50, so they overlap and end at 220, just before the
        // text that starts at 240.
        for (int i = 0; i < 3; i++)
        {
            var chip = UIFactory.Image(amount, "Chip" + i, Color.White, GameArt.Chips[new[] { 2, 1, 4 }[i]][2]);
            ((RectTransform)chip.Transform).Place(new Vector2(0, 0.5f), new Vector2(i * 50, 0), new Vector2(120, 120), new Vector2(0, 0.5f));
            chip.RaycastTarget = false;
        }
        var received = Localized(amount, "Received", "freechips_received", 64, Palette.Text, TextAnchor.MiddleLeft);
        received.localizationParams = new[] { "" };
        received.display!.FontStyle = FontStyle.Bold;
        // The text stays on one line, so a long amount has to fit the width of 460 by shrinking,
        // from 64 down to 30 at the least.
        received.display.Wrap = false;
        received.display.BestFit = true;
        received.display.MinSize = 30;
        received.display.MaxSize = 64;
        ((RectTransform)received.Transform).Place(new Vector2(0, 0.5f), new Vector2(240, 0), new Vector2(460, 100), new Vector2(0, 0.5f));
        controller.softAmountText = received;

        // Caption and value meet at the card's centre line: the caption ends 10 left of it and the
        // value starts 10 right of it, so neither moves when the other's text changes length.
        var vipCaption = Localized(crt, "VipCaption", "freechips_vip_bonus", 30, Palette.TextSecondary, TextAnchor.MiddleRight);
        ((RectTransform)vipCaption.Transform).Place(new Vector2(0.5f, 1), new Vector2(-10, -345), new Vector2(420, 44), new Vector2(1, 0.5f));
        var vip = Amount(crt, "VipMultiplier", 36, Palette.Gold, TextAnchor.MiddleLeft);
        ((RectTransform)vip.Transform).Place(new Vector2(0.5f, 1), new Vector2(10, -345), new Vector2(240, 48), new Vector2(0, 0.5f));
        controller.vipMultiplier = vip;

        // The cycle: a bar of pieces under a row of marks, the last mark the mega bonus.
        int marks = Math.Max(0, ProfileConfig.Vars.collectAmountToMegaBonus) + 1;
        // The mega bonus adds one mark to the configured count. With collectAmountToMegaBonus at 4
        // there are 5 marks and the row is 600 wide; at zero or below there is a single mark and
        // the width is 0.
        float rowWidth = (marks - 1) * MarkGap;
        // The bar runs from half a gap before the first mark to the last one: a lead-in piece, then one piece per gap.
        const float rowY = -470;
        // With 5 marks the track is 600 + 75 + 8 = 683 wide and centred at -37.5, so it runs from
        // -379 to 304, 4 units beyond the pieces at either end.
        var barTrack = UIFactory.Image(crt, "Bar", Palette.Background.WithAlpha(0.8f), GameArt.Pill);
        ((RectTransform)barTrack.Transform).Place(new Vector2(0.5f, 1), new Vector2(-MarkGap / 4, rowY), new Vector2(rowWidth + MarkGap / 2 + 8, 22), new Vector2(0.5f, 0.5f));
        barTrack.RaycastTarget = false;
        controller.sliderFillParent = barTrack.Transform;
        controller.checkmarkParent = UIFactory.Node("Marks", crt);
        ((RectTransform)controller.checkmarkParent).Place(new Vector2(0.5f, 1), new Vector2(0, rowY), new Vector2(rowWidth + MarkSize, MarkSize), new Vector2(0.5f, 0.5f));
        // The delegates below number their objects with these captured counters, so the order of
        // calls decides the place, leftmost first. The counters are not reset: objects made after
        // a full set would land further to the right.
        int pieces = 0, made = 0;
        controller.freeCoinsSliderFillPref = parent =>
        {
            int k = pieces++;
            var piece = UIFactory.Image(parent, "Piece" + k, MarkEmpty, GameArt.Pill);
            // Measured from the parent's left edge, so the parent has to be sliderFillParent.
            // Piece 0 covers 4 to 79 and piece 1 covers 79 to 229; each piece ends under the
            // centre of the mark with the same number.
            float x = k == 0 ? 4 : 4 + MarkGap / 2 + (k - 1) * MarkGap;
            float width = k == 0 ? MarkGap / 2 : MarkGap;
            ((RectTransform)piece.Transform).Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 14), new Vector2(0, 0.5f));
            piece.RaycastTarget = false;
            return MenuAnimations.Attach(piece.GameObject, BarPieceAnimations);
        };
        controller.freeCoinsCheckmarkPref = parent =>
        {
            int k = made++;
            // Compares with the count fixed when the panel was built. This flag is the delegate's
            // own and is separate from the caption label called mega further down.
            bool mega = k == marks - 1;
            var mark = UIFactory.Image(parent, "Mark" + k, MarkEmpty, GameArt.Disc);
            // The mega mark is 120 across instead of 96. The icon's margin follows the size: 28.8
            // on each side leaves an icon of 62.4, against about 50 in an ordinary mark.
            float size = mega ? MarkSize * 1.25f : MarkSize;
            ((RectTransform)mark.Transform).Place(new Vector2(0, 0.5f), new Vector2(MarkSize / 2 + k * MarkGap, 0), new Vector2(size, size), new Vector2(0.5f, 0.5f));
            mark.RaycastTarget = false;
            var icon = UIFactory.Image(mark.Transform, "Icon", Color.White, mega ? GameArt.Icon("star") : GameArt.Check);
            ((RectTransform)icon.Transform).Stretch(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f);
            icon.RaycastTarget = false;
            return MenuAnimations.Attach(mark.GameObject, MarkAnimations);
        };
        var mega = Localized(crt, "MegaCaption", "freechips_mega", 26, Palette.Gold, TextAnchor.MiddleCenter);
        mega.display!.Wrap = false;
        ((RectTransform)mega.Transform).Place(new Vector2(0.5f, 1), new Vector2(rowWidth / 2, rowY - 90), new Vector2(300, 40), new Vector2(0.5f, 0.5f));

        var ok = TextButton(crt, "Back", "popup_ok", Palette.Raise, 360, 96, 40);
        ((RectTransform)ok.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(360, 96));
        ok.OnClick.AddListener(menu.BackButtonAction);

        controller.chipsRain = ChipRain(rt);
        WireFreeChipsCard(menu, controller);
        return panel;
    }

    /// <summary>Home's free-chips card as the screen's button: collect text or countdown, and the amount's bubble.</summary>
    static void WireFreeChipsCard(MainManuCanvasesController menu, FreeChipsPanelController controller)
    {
        // These names are the ones given in FreeChipsCard; renaming either object there makes this
        // lookup come back null.
        var card = menu.chooseGameTypePanel?.Transform.Find("FreeChipsCard");
        var button = card?.Find("Collect")?.GameObject.GetComponent<Button>();
        // Nothing is wired in this case, so the controller's card, button, button texts and bubble
        // stay unset.
        if (card == null || button == null) return;
        controller.freeChipsCard = card.GameObject;
        controller.freeChipsButton = button;
        // Fetched before the Timer is added, while the label from FreeChipsCard is the one to be
        // found under the button.
        var collectText = button.GetComponentInChildren<LocalizedLabel>()!;
        collectText.Refresh("freechips_collect");
        controller.collectChipsButtonText = collectText.GameObject;
        var timer = Localized(button.Transform, "Timer", "loading", 26, Palette.Text, TextAnchor.MiddleCenter);
        timer.localizationParams = new[] { "" };
        timer.display!.Wrap = false;
        timer.display.BestFit = true;
        timer.display.MinSize = 16;
        timer.display.MaxSize = 26;
        ((RectTransform)timer.Transform).Stretch(16, 16, 4, 4);
        timer.display.RaycastTarget = false;
        controller.timerFreeChipsButtonText = timer;
        // One press runs both listeners; collecting is registered ahead of hiding the button.
        button.OnClick.AddListener(controller.GetFreeChips);
        button.OnClick.AddListener(controller.HideButton);

        // The bubble hangs over the card's top right corner, its top edge 22 above the card's and
        // its right edge 20 inside.
        var cloud = UIFactory.Image(card, "Cloud", Palette.AllIn, GameArt.Pill);
        ((RectTransform)cloud.Transform).Place(new Vector2(1, 1), new Vector2(-20, 22), new Vector2(150, 52), new Vector2(1, 1));
        cloud.RaycastTarget = false;
        var cloudText = Amount(cloud.Transform, "Amount", 28, Palette.Text);
        ((RectTransform)cloudText.Transform).Stretch(10, 10, 4, 4);
        controller.freeChipsCloud = cloud.GameObject;
        controller.freeChipsCloudText = cloudText;
    }

    /// <summary>Chips falling over the whole window while active (the mega bonus).</summary>
    static GameObject ChipRain(RectTransform root)
    {
        var rain = UIFactory.Node("ChipsRain", root);
        rain.Stretch();
        // The type argument means the ChipRain component, not this method of the same name,
        // because only types are considered in that position.
        var fall = rain.GameObject.AddComponent<ChipRain>();
        for (int i = 0; i < 28; i++)
        {
            // The remainder cycles through the chip rows, so the count of 28 does not depend on
            // how many rows there are, as long as there is at least one.
            var chip = UIFactory.Image(rain, "Chip" + i, Color.White, GameArt.Chips[i % GameArt.Chips.Length][1]);
            chip.RaycastTarget = false;
            // The chips get no place or size here; they are handed to the component through this
            // list.
            fall.drops.Add((RectTransform)chip.Transform);
        }
        rain.GameObject.SetActive(false);
        return rain.GameObject;
    }
}
