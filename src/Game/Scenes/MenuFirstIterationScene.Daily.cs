/*
 * Builds the panel where a player chooses a daily tournament and enters it. DailyChooser lays out
 * the card and the Play button and stores the parts that change on a ChooseDailyPanelController,
 * whose methods also receive the slider moves and clicks. Texts and pictures set here are starting
 * values for that controller to replace. WireDailyChooser then links it to the weekly collection's
 * controller, which does not exist yet while this panel is being built.
 */
using System.Numerics;

/// <summary>The daily chooser: today's picture and name, the selected tournament's figures, the free entries and Play.</summary>
public static partial class MenuFirstIterationScene
{
    /// <summary>
    /// Returns the panel's object with the controller attached, so that WireDailyChooser can find
    /// it through menu.chooseDailyPanel.
    /// </summary>
    static GameObject DailyChooser(RectTransform main, MainManuCanvasesController menu)
    {
        var panel = Panel(main, "ChooseDailyPanel");
        var rt = (RectTransform)panel.Transform;
        // The daily top bar above carries the way back and the title.
        var daily = panel.AddComponent<ChooseDailyPanelController>();
        daily.menu = menu;
        // Set before the card is built, because the weekday picture below starts with entry 0. The
        // modulo reuses rows when the art has fewer than seven.
        daily.chipsSprite = Enumerable.Range(0, 7).Select(k => GameArt.Chips[k % GameArt.Chips.Length][2]).ToArray();

        var card = UIFactory.Image(rt, "Card", Color.White, GameArt.GoldRimPanel);
        var crt = (RectTransform)card.Transform;
        crt.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(1240, 560));
        Element(panel, card);

        // Today: the weekday's picture and name.
        var picture = UIFactory.Image(crt, "Weekday", Color.White, daily.chipsSprite[0]);
        ((RectTransform)picture.Transform).Place(new Vector2(0, 1), new Vector2(150, -140), new Vector2(180, 180), new Vector2(0.5f, 0.5f));
        picture.RaycastTarget = false;
        daily.chipsImage = picture;
        var day = Localized(crt, "Day", WeekdayNameIds[0], 36, Palette.Gold, TextAnchor.MiddleCenter);
        day.display!.FontStyle = FontStyle.Bold;
        day.display.Wrap = false;
        day.display.BestFit = true;
        day.display.MinSize = 18;
        day.display.MaxSize = 36;
        ((RectTransform)day.Transform).Place(new Vector2(0, 1), new Vector2(150, -262), new Vector2(260, 50), new Vector2(0.5f, 0.5f));
        daily.dayOfWeekText = day;

        // The selected tournament's figures, two columns of caption and value.
        var rows = new (string caption, Action<Label> keep)[]
        {
            ("menu_blinds", l => daily.stakesText = l),
            ("daily_entry", l => daily.buyInText = l),
            ("daily_first_prize", l => daily.firstPrizeText = l),
            ("daily_tokens", l => daily.tokenAmounText = l),
        };
        // Even indexes fill the left column and odd ones the right, two to a row. The last entry,
        // i = 3, gets x = 330 + 440 = 770 and y = -90 - 130 = -220, with its value 50 lower at
        // -270.
        for (int i = 0; i < rows.Length; i++)
        {
            float x = 330 + (i % 2) * 440, y = -90 - (i / 2) * 130;
            var caption = Localized(crt, rows[i].caption, rows[i].caption, 26, Palette.TextSecondary, TextAnchor.MiddleLeft);
            caption.display!.Wrap = false;
            caption.display.BestFit = true;
            caption.display.MinSize = 16;
            caption.display.MaxSize = 26;
            ((RectTransform)caption.Transform).Place(new Vector2(0, 1), new Vector2(x, y), new Vector2(400, 40), new Vector2(0, 0.5f));
            var value = Amount(crt, "Value" + i, 48, Palette.Text, TextAnchor.MiddleLeft);
            ((RectTransform)value.Transform).Place(new Vector2(0, 1), new Vector2(x, y - 50), new Vector2(400, 60), new Vector2(0, 0.5f));
            // Stores the new label in the controller field chosen by the row's own lambda, so a
            // caption and its field stay paired if rows are reordered.
            rows[i].keep(value);
        }
        var none = Localized(crt, "NoneToday", "daily_none_today", 36, Palette.TextSecondary, TextAnchor.MiddleCenter);
        ((RectTransform)none.Transform).Place(new Vector2(0, 1), new Vector2(770, -160), new Vector2(840, 200), new Vector2(0.5f, 0.5f));
        // Lies over the area of the figures, so it starts hidden and should not be shown together
        // with them.
        none.GameObject.SetActive(false);
        daily.noneToday = none.GameObject;

        // The step buttons call the controller, not the slider, and come back as out values
        // because the two lists below need them.
        daily.slider = StepSlider(crt, -70, daily.DecSliderButtonAction, daily.AddSliderButtonAction, out var minus, out var plus);
        daily.slider.OnValueChanged.AddListener(_ => daily.ChooseTableSliderChangeAction());
        // Slider and step buttons as objects, to be shown or hidden together. Play is left out
        // here but belongs to needATournament.
        daily.choosers.AddRange(new[] { daily.slider.GameObject, minus.GameObject, plus.GameObject });

        // Free entries left today and when the next ones come.
        var freeCaption = Localized(crt, "FreeCaption", "daily_free_entries", 28, Palette.TextSecondary, TextAnchor.MiddleRight);
        ((RectTransform)freeCaption.Transform).Place(new Vector2(0.5f, 0), new Vector2(-20, 120), new Vector2(520, 44), new Vector2(1, 0.5f));
        // The caption ends 20 left of the card's middle and the number starts at the middle, so
        // the pair stays together however long the translated caption is.
        var free = Amount(crt, "FreeEntries", 40, Palette.Gold, TextAnchor.MiddleLeft);
        ((RectTransform)free.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(200, 50), new Vector2(0, 0.5f));
        daily.freeEntriesText = free;
        var countdown = Localized(crt, "Countdown", "free_chips_ready", 28, Palette.Text, TextAnchor.MiddleCenter);
        countdown.localizationParams = new[] { "" };
        ((RectTransform)countdown.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(900, 44), new Vector2(0.5f, 0.5f));
        // The controller takes an array of countdown texts; this panel supplies one.
        daily.nextFreeDailyTimeTexts = new[] { countdown };

        var info = IconButton(crt, "Info", "info", Palette.Call, 72);
        ((RectTransform)info.Transform).Place(new Vector2(1, 1), new Vector2(-28, -28), new Vector2(72, 72), new Vector2(1, 1));
        info.OnClick.AddListener(daily.InfoButtonAction);

        var play = TextButton(rt, "Play", "play", Palette.Raise, 420, 104, 42);
        ((RectTransform)play.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(420, 104));
        play.OnClick.AddListener(daily.PlayNormalGameButtonAction);
        Element(panel, play);
        daily.buttonImage = play.TargetGraphic as Image;
        // Takes the button's own localized label, so the controller can change the text on Play
        // along with its face.
        daily.buttonText = play.GetComponentInChildren<LocalizedLabel>();
        // The gold face's price carries the currency's icon, as the top bar's gold does.
        var goldIcon = UIFactory.Image(play.Transform, "GoldIcon", Color.White, GameArt.Icon("gold"));
        ((RectTransform)goldIcon.Transform).Place(new Vector2(1, 0.5f), new Vector2(-34, 0), new Vector2(52, 52), new Vector2(1, 0.5f));
        goldIcon.RaycastTarget = false;
        goldIcon.GameObject.SetActive(false);
        daily.goldIcon = goldIcon.GameObject;
        // Controls that depend on there being a tournament to play, kept as Selectables rather
        // than objects. A new control that makes no sense without one belongs in this list.
        daily.needATournament.AddRange(new Selectable[] { play, minus, plus, daily.slider });
        return panel;
    }

    /// <summary>The chooser takes its weekday names from the weekly collection, built after it.</summary>
    static void WireDailyChooser(MainManuCanvasesController menu)
    {
        // Call this after both panels are set on the menu. Without a chooser nothing happens;
        // without a collection panel the chooser's weeklyController is set to null.
        var daily = menu.chooseDailyPanel?.GetComponent<ChooseDailyPanelController>();
        if (daily != null) daily.weeklyController = menu.collectionCanvasPanel?.GetComponent<WeeklyCollectionController>();
    }
}
