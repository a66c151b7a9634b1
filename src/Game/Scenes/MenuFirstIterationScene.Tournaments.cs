/*
 * Builds the tournament list and the details screen, and links the two. TournamentList and
 * TournamentDetailsScreen each make a panel with its controller and leave a factory in it, which
 * runs TournamentCard or RoundRow whenever the controller asks for another item. The builders
 * place widgets and fill the controllers' fields; the real names, prizes and states are not set
 * here. RoundColumns is shared by the captions and the row cells, which keeps them aligned.
 * WireTournamentDetails comes last, once both panels are stored in the menu.
 */
using System.Numerics;

/// <summary>The tournament list (a card per normal tournament) and a tournament's details with a row per round.</summary>
public static partial class MenuFirstIterationScene
{
    /// <summary>
    /// Cards are 428 apart, and four of them with three gaps take 4 * 400 + 3 * 28 = 1684, the
    /// width of the list's row.
    /// </summary>
    const float TournamentCardWidth = 400, TournamentCardHeight = 560, TournamentCardGap = 28;

    static GameObject TournamentList(RectTransform main, MainManuCanvasesController menu)
    {
        var panel = Panel(main, "TournamentsPanel");
        var rt = (RectTransform)panel.Transform;
        ScreenHeader(panel, menu, "menu_tournaments");
        var list = panel.AddComponent<ChooseTournamentPanel>();
        list.mainMenu = menu;
        var row = UIFactory.Node("Tournaments", rt);
        // Low enough that the header's title stays clear of the cards.
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(4 * TournamentCardWidth + 3 * TournamentCardGap, TournamentCardHeight), new Vector2(0.5f, 0.5f));
        // The row is exactly four cards wide: the fourth starts at 1284 and ends at 1684.
        list.parentForTournaments = row;
        list.cityImages = GameArt.TournamentCities;
        list.prizeImages = GameArt.TournamentCups;
        list.flags = GameArt.TournamentFlags;
        // These are text ids for localized labels, not the words to show. Both arrays have four
        // entries, so an index valid for one is valid for the other.
        list.firstRibbonTexts = new[] { "tournament_city_1", "tournament_city_2", "tournament_city_3", "tournament_city_4" };
        list.secontRibbonTexts = new[] { "tournament_cup_1", "tournament_cup_2", "tournament_cup_3", "tournament_cup_4" };
        // Captured by the factory below and kept alive with it. It only goes up, so a card's place
        // is the number of calls before it: the third call gets 2 and lands at 856. The shop and
        // the rounds read the length of a list instead.
        int made = 0;
        list.tournamentButtonPref = parent => TournamentCard((RectTransform)parent, made++);
        return panel;
    }

    static TournamentButtonController TournamentCard(RectTransform parent, int i)
    {
        // The index in the name keeps the cards' names distinct.
        var card = UIFactory.Image(parent, "Tournament" + i, Color.White, GameArt.GoldRimPanel);
        var rt = (RectTransform)card.Transform;
        // Measured from the left edge of the parent and centred on its height; card 1 starts at
        // 428.
        rt.Place(new Vector2(0, 0.5f), new Vector2(i * (TournamentCardWidth + TournamentCardGap), 0), new Vector2(TournamentCardWidth, TournamentCardHeight), new Vector2(0, 0.5f));
        var tb = card.GameObject.AddComponent<TournamentButtonController>();
        // The card's own image is both the button and the background the controller holds, so a
        // change to that image shows on the whole card.
        tb.button = CardButton(card);
        tb.moneyBackgroundImage = card;
        MenuAnimations.Attach(card.GameObject, MenuAnimations.Element);

        var city = UIFactory.Image(rt, "City", Color.White, GameArt.Panel);
        ((RectTransform)city.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(TournamentCardWidth - 40, 200), new Vector2(0.5f, 1));
        // The pictures on the card ignore raycasts, so that a press on them reaches the card's
        // button.
        city.RaycastTarget = false;
        tb.cityImage = city;
        var flag = UIFactory.Image(rt, "Flag", Color.White, GameArt.Panel);
        ((RectTransform)flag.Transform).Place(new Vector2(0, 1), new Vector2(36, -36), new Vector2(72, 48), new Vector2(0, 1));
        flag.RaycastTarget = false;
        tb.flagImage = flag;
        // Centred 250 below the top and 150 high, the cup covers 175 to 325. It overlaps the city
        // picture, which ends at 220, and is created after it so that it is drawn in front.
        var cup = UIFactory.Image(rt, "Cup", Color.White, GameArt.Disc);
        ((RectTransform)cup.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(150, 150), new Vector2(0.5f, 0.5f));
        cup.RaycastTarget = false;
        tb.prizeImage = cup;
        // The ribbon covers 318 to 402 and so hides the lowest 7 units of the cup.
        var ribbon = UIFactory.Image(rt, "Ribbon", Palette.Surface, GameArt.Pill);
        ((RectTransform)ribbon.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -360), new Vector2(TournamentCardWidth - 40, 84), new Vector2(0.5f, 0.5f));
        ribbon.RaycastTarget = false;
        tb.ribbonImage = ribbon;
        // The two lines share a ribbon 84 high: the first is centred 16 above its middle and the
        // second 20 below.
        tb.firstRibbonText = RibbonText(ribbon.Transform, "First", "tournament_city_1", 36, Palette.Text, 16);
        tb.secondRibbonText = RibbonText(ribbon.Transform, "Second", "tournament_cup_1", 28, Palette.Gold, -20);

        // Needs at least five chip entries with two variants each. The icon's right edge is at -84
        // and the prize text starts at -70.
        var prizeIcon = UIFactory.Image(rt, "PrizeIcon", Color.White, GameArt.Chips[4][1]);
        ((RectTransform)prizeIcon.Transform).Place(new Vector2(0.5f, 0), new Vector2(-110, 116), new Vector2(52, 52), new Vector2(0.5f, 0.5f));
        prizeIcon.RaycastTarget = false;
        tb.firstPrizeImage = prizeIcon;
        var prize = Amount(rt, "FirstPrize", 48, Palette.Gold, TextAnchor.MiddleLeft);
        ((RectTransform)prize.Transform).Place(new Vector2(0.5f, 0), new Vector2(-70, 116), new Vector2(240, 60), new Vector2(0, 0.5f));
        tb.firstPrizeText = prize;
        var entry = Localized(rt, "Entry", "tournament_entry", 28, Palette.TextSecondary, TextAnchor.MiddleCenter);
        entry.localizationParams = new[] { "" };
        ((RectTransform)entry.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(TournamentCardWidth - 40, 40), new Vector2(0.5f, 0.5f));
        tb.buyInText = entry;

        // The lock: a dark veil with the level it needs.
        var veil = UIFactory.Image(rt, "Lock", Palette.Background.WithAlpha(0.72f), GameArt.Panel);
        ((RectTransform)veil.Transform).Stretch();
        // The veil is created after the card's other parts and stretched over them, so it dims
        // everything beneath it. It takes no presses, even when visible, so whether a locked card
        // responds depends on the button and not on the veil.
        veil.RaycastTarget = false;
        // One group fades the veil, icon, caption and level together. Alpha 0 means a new card
        // looks unlocked until the controller raises it.
        tb.block = veil.GameObject.AddComponent<CanvasGroup>();
        tb.block.BlocksRaycasts = false;
        tb.block.Alpha = 0;
        var lockIcon = UIFactory.Image(veil.Transform, "Icon", Palette.Text, GameArt.Icon("lock"));
        ((RectTransform)lockIcon.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(96, 96), new Vector2(0.5f, 0.5f));
        lockIcon.RaycastTarget = false;
        var caption = Localized(veil.Transform, "Caption", "menu_level_needed", 30, Palette.Text, TextAnchor.MiddleCenter);
        ((RectTransform)caption.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 66), new Vector2(TournamentCardWidth - 40, 44), new Vector2(0.5f, 0.5f));
        var level = Amount(veil.Transform, "Level", 56, Palette.Gold);
        ((RectTransform)level.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(200, 70), new Vector2(0.5f, 0.5f));
        // Only the number is handed over; the lock icon and the caption stay as they are.
        tb.lvlLock = level;
        return tb;
    }

    /// <summary>
    /// Makes one ribbon line at offset y from the ribbon's middle. The text stays on one line and
    /// may shrink to half its size, so 36 goes down to 18 and 28 to 14. At 330 wide it leaves 15
    /// free at each end of the ribbon.
    /// </summary>
    static LocalizedLabel RibbonText(Transform parent, string name, string id, float size, Color color, float y)
    {
        var label = Localized(parent, name, id, size, color, TextAnchor.MiddleCenter);
        label.display!.FontStyle = FontStyle.Bold;
        label.display.Wrap = false;
        label.display.BestFit = true;
        label.display.MinSize = size * 0.5f;
        label.display.MaxSize = size;
        ((RectTransform)label.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(TournamentCardWidth - 70, size + 6), new Vector2(0.5f, 0.5f));
        return label;
    }

    /// <summary>
    /// Column centres, measured from the left edge of a 1600 wide row: round, players, three prizes
    /// and entry. Captions and cells both index this array, so a column added or moved here has to
    /// match the captions and the column numbers in RoundRow.
    /// </summary>
    static readonly float[] RoundColumns = { 120, 300, 520, 760, 1000, 1220 };

    static GameObject TournamentDetailsScreen(RectTransform main, MainManuCanvasesController menu)
    {
        var panel = Panel(main, "TournamentDetailsPanel");
        var rt = (RectTransform)panel.Transform;
        ScreenHeader(panel, menu, "menu_tournaments");
        var details = panel.AddComponent<TournamentDetails>();
        details.menu = menu;

        var head = UIFactory.Image(rt, "Header", Color.White, GameArt.GoldRimPanel);
        ((RectTransform)head.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -292), new Vector2(1600, 190), new Vector2(0.5f, 1));
        head.RaycastTarget = false;
        Element(panel, head);
        var cup = UIFactory.Image(head.Transform, "Cup", Color.White, GameArt.Disc);
        ((RectTransform)cup.Transform).Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(150, 150), new Vector2(0, 0.5f));
        cup.RaycastTarget = false;
        details.tournamentPrizeImage = cup;
        var name = Amount(head.Transform, "Name", 44, Palette.Text, TextAnchor.MiddleLeft);
        ((RectTransform)name.Transform).Place(new Vector2(0, 1), new Vector2(220, -50), new Vector2(700, 56), new Vector2(0, 0.5f));
        details.tournamentName = name;
        var prize = Amount(head.Transform, "FirstPrize", 40, Palette.Gold, TextAnchor.MiddleLeft);
        ((RectTransform)prize.Transform).Place(new Vector2(0, 1), new Vector2(220, -110), new Vector2(500, 50), new Vector2(0, 0.5f));
        details.firstPrizeText = prize;
        var wins = Localized(head.Transform, "Wins", "tournament_trophy_wins", 28, Palette.TextSecondary, TextAnchor.MiddleLeft);
        // Two parameters, unlike the single one of the multiplier below; the array's length has to
        // suit the localized text.
        wins.localizationParams = new[] { "", "" };
        ((RectTransform)wins.Transform).Place(new Vector2(0, 1), new Vector2(960, -50), new Vector2(600, 44), new Vector2(0, 0.5f));
        details.winsText = wins;
        var track = UIFactory.Image(head.Transform, "WinsTrack", Palette.Background.WithAlpha(0.8f), GameArt.Pill);
        ((RectTransform)track.Transform).Place(new Vector2(0, 1), new Vector2(960, -100), new Vector2(580, 26), new Vector2(0, 0.5f));
        track.RaycastTarget = false;
        // Stretched over the track and filled from one side, so progress changes how much is drawn
        // and not the size.
        var fill = UIFactory.Image(track.Transform, "Fill", Palette.Gold, GameArt.Pill);
        ((RectTransform)fill.Transform).Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        details.winsProgress = fill;
        var multiplier = Localized(head.Transform, "Multiplier", "tournament_multiplier", 28, Palette.Text, TextAnchor.MiddleLeft);
        multiplier.localizationParams = new[] { "" };
        ((RectTransform)multiplier.Transform).Place(new Vector2(0, 1), new Vector2(960, -150), new Vector2(600, 44), new Vector2(0, 0.5f));
        details.multiplierLabel = multiplier;

        // Column captions above the rows.
        var captions = new[] { "tournament_round", "tournament_players", "tournament_place_1", "tournament_place_2", "tournament_place_3", "tournament_entry_caption" };
        // The loop runs over the captions but also indexes RoundColumns, so there must be no more
        // captions than columns.
        for (int c = 0; c < captions.Length; c++)
        {
            // Captions are anchored to the screen's middle and cells to a row's left edge, hence
            // the -800, half the row's width. The first caption is at -800 + 120 = -680, right
            // above the first cell.
            var caption = Localized(rt, "Caption" + c, captions[c], 24, Palette.TextSecondary, TextAnchor.MiddleCenter);
            caption.display!.Wrap = false;
            caption.display.BestFit = true;
            caption.display.MinSize = 14;
            caption.display.MaxSize = 24;
            ((RectTransform)caption.Transform).Place(new Vector2(0.5f, 1), new Vector2(-800 + RoundColumns[c], -512), new Vector2(200, 36), new Vector2(0.5f, 0.5f));
        }
        // The header ends at 292 + 190 = 482, the captions cover 494 to 530 and the rows begin at
        // 539. Moving one of the three means moving those below it.
        var rows = UIFactory.Node("Rounds", rt);
        rows.Place(new Vector2(0.5f, 1), new Vector2(0, -539), new Vector2(1600, 400), new Vector2(0.5f, 1));
        Element(panel, rows);
        details.roundDetailParent = rows;
        // Both values are read when a row is made. howMuchPlaceRewarded must be set before that,
        // and each row must join details.rows before the next call, or the next one takes the same
        // place.
        details.tournamentRoundPref = parent => RoundRow((RectTransform)parent, details.rows.Count, details.howMuchPlaceRewarded);
        return panel;
    }

    /// <summary>
    /// Builds row n, counted from zero, with one prize cell for each of the rewarded places.
    /// </summary>
    static TournamentRoundDetail RoundRow(RectTransform parent, int n, int places)
    {
        var bar = UIFactory.Image(parent, "Round", Palette.SurfaceLight, GameArt.Panel);
        var rt = (RectTransform)bar.Transform;
        // Rows are 96 high and 110 apart, which leaves a gap of 14; row 2 is at -220.
        rt.Place(new Vector2(0, 1), new Vector2(0, -n * 110), new Vector2(1600, 96), new Vector2(0, 1));
        bar.RaycastTarget = false;
        var row = bar.GameObject.AddComponent<TournamentRoundDetail>();
        // Adds a label to this row, centred on the given column so that it lines up with the
        // caption above.
        Label Cell(string cellName, int column, float size, Color color)
        {
            var label = Amount(rt, cellName, size, color);
            ((RectTransform)label.Transform).Place(new Vector2(0, 0.5f), new Vector2(RoundColumns[column], 0), new Vector2(200, 60), new Vector2(0.5f, 0.5f));
            return label;
        }
        row.roundNumberText = Cell("Number", 0, 40, Palette.Gold);
        row.playersNumberText = Cell("Players", 1, 34, Palette.Text);
        // Three places fill columns 2, 3 and 4, and one place fills only column 2. The cap keeps
        // prizes out of the entry column, 5. ToArray is needed because Select is lazy: it creates
        // the labels once, now. Zero places give an empty array, and a negative count throws.
        row.prizeTexts = Enumerable.Range(0, places).Select(p => Cell("Prize" + p, 2 + Math.Min(p, 2), 32, Palette.Text)).ToArray();
        row.buyInText = Cell("Entry", 5, 30, Palette.Text);
        var play = TextButton(rt, "Play", "play", Palette.Raise, 220, 76, 30);
        ((RectTransform)play.Transform).Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(220, 76), new Vector2(1, 0.5f));
        // Cannot be pressed until something enables it. It covers 1356 to 1576 in the row, clear
        // of the entry cell, which ends at 1320.
        play.Interactable = false;
        row.playButton = play;
        // Finds the label inside the button just made, so that its text can be changed later.
        row.topButtonText = play.GetComponentInChildren<LocalizedLabel>();
        // Created last so that it dims the whole row, the Play button included, yet lets presses
        // through.
        var veil = UIFactory.Image(rt, "Veil", Palette.Background.WithAlpha(0.55f), GameArt.Panel);
        ((RectTransform)veil.Transform).Stretch();
        veil.RaycastTarget = false;
        // Handed over as an object, to be switched on or off, where the card's lock uses alpha. It
        // is active from the start.
        row.blendImage = veil.GameObject;
        return row;
    }

    /// <summary>The details find the list's buttons by the names the navigator passes.</summary>
    static void WireTournamentDetails(MainManuCanvasesController menu)
    {
        // Both panels must already be stored in the menu. Without a details panel or its component
        // nothing happens; without the list panel, details.list is set to null.
        var details = menu.tournamentDetailsPanel?.GetComponent<TournamentDetails>();
        if (details != null) details.list = menu.tournamentsPanel?.GetComponent<ChooseTournamentPanel>();
    }
}
