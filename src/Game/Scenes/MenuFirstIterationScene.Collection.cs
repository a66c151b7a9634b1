/*
 * Builds the overlay where a week's tokens are claimed, as a tree of UI nodes whose references are
 * handed to controllers that update them later. WeeklyCollection creates the panel and its
 * WeeklyCollectionController, then stores on it what DayStrip and WeekdayTile build. Clicks return
 * to that same controller, the tiles passing their weekday as a number from 1 to 7.
 * WireCollectionCloud is a separate, later step, because it needs both the finished overlay and
 * the bottom bar to be set on the menu object. Strip and tiles share one width and gap, which
 * keeps each pill above its tile.
 */
using System.Numerics;

/// <summary>The weekly collection overlay: the day strip, a tile per weekday, and the whole week's reward.</summary>
public static partial class MenuFirstIterationScene
{
    /// <summary>
    /// Text ids from Monday at index 0 to Sunday at index 6. Strip, tiles and the daily chooser
    /// index it directly, so the order and the length of seven must hold. The .NET DayOfWeek starts
    /// with Sunday at 0 and would need shifting before it could serve as an index here.
    /// </summary>
    public static readonly string[] WeekdayNameIds =
        { "weekday_monday", "weekday_tuesday", "weekday_wednesday", "weekday_thursday", "weekday_friday", "weekday_saturday", "weekday_sunday" };

    // The tiles are as tall as their claim look needs; the day strip above them is their row of weekday names.
    const float TileWidth = 230, TileGap = 16, TileHeight = 316;

    /// <summary>
    /// Returns the panel's object with its controller attached; the wiring methods later fetch that
    /// controller through menu.collectionCanvasPanel. The menu itself is needed here for the back
    /// button's action.
    /// </summary>
    static GameObject WeeklyCollection(RectTransform root, MainManuCanvasesController menu)
    {
        var panel = Panel(root, "CollectionCanvas", backdrop: Palette.Background.WithAlpha(0.97f));
        var rt = (RectTransform)panel.Transform;
        // Added before the children, because the button listeners bind to this instance and the
        // tiles take it as an argument.
        var weekly = panel.AddComponent<WeeklyCollectionController>();
        var back = IconButton(rt, "Back", "back", Palette.SurfaceLight, 96);
        ((RectTransform)back.Transform).Place(new Vector2(0, 1), new Vector2(48, -40), new Vector2(96, 96), new Vector2(0, 1));
        back.OnClick.AddListener(menu.BackButtonAction);
        var title = Localized(rt, "Title", "collection_popup_header", 60, Palette.Gold, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(1000, 80));
        var info = IconButton(rt, "Info", "info", Palette.Call, 84);
        ((RectTransform)info.Transform).Place(new Vector2(1, 1), new Vector2(-52, -46), new Vector2(84, 84), new Vector2(1, 1));
        info.OnClick.AddListener(weekly.InfoButtonAction);
        weekly.daysNameLangIds = WeekdayNameIds;
        // One chip picture per weekday. The modulo starts again at the first row when the art has
        // fewer than seven: with five rows, Saturday (k = 5) would use row 0.
        weekly.chipsSprites = Enumerable.Range(0, 7).Select(k => GameArt.Chips[k % GameArt.Chips.Length][2]).ToArray();

        // The strip is 56 high and centred at -205, so it ends at -233, 12 above the tiles' top
        // edge at -245. Move the two together.
        weekly.days = DayStrip(rt, new Vector2(0, -205));
        Element(panel, weekly.days);

        // Seven tiles and the six gaps between them: 7 * 230 + 6 * 16 = 1706. The week panel below
        // uses the same width, and DayStrip repeats the sum for its own node.
        float rowWidth = 7 * TileWidth + 6 * TileGap;
        var tiles = UIFactory.Node("Tiles", rt);
        tiles.Place(new Vector2(0.5f, 1), new Vector2(0, -245), new Vector2(rowWidth, TileHeight), new Vector2(0.5f, 1));
        Element(panel, tiles);
        // ToArray builds the tiles now, once; a sequence left lazy would add new tiles each time
        // it was enumerated. Index k holds weekday k + 1.
        weekly.chipsCollection = Enumerable.Range(0, 7).Select(k => WeekdayTile(tiles, k, weekly)).ToArray();

        // The whole week: its reward and the claim-all button.
        var week = UIFactory.Image(rt, "Week", Color.White, GameArt.GoldRimPanel);
        ((RectTransform)week.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(rowWidth, 230), new Vector2(0.5f, 0));
        week.RaycastTarget = false;
        Element(panel, week);
        var coins = UIFactory.Image(week.Transform, "AllCoins", Color.White, GameArt.Chips[4][2]);
        ((RectTransform)coins.Transform).Place(new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(150, 150), new Vector2(0, 0.5f));
        coins.RaycastTarget = false;
        weekly.allCoinsImage = coins;
        var caption = Localized(week.Transform, "Caption", "collection_whole_week", 34, Palette.Text, TextAnchor.MiddleLeft);
        caption.display!.BestFit = true;
        caption.display.MinSize = 20;
        caption.display.MaxSize = 34;
        ((RectTransform)caption.Transform).Place(new Vector2(0, 0.5f), new Vector2(250, 40), new Vector2(900, 60), new Vector2(0, 0.5f));
        // Despite the field's name this hands over the label itself, not a colour; softTextColor
        // below works the same way.
        weekly.claimAllTextColor = caption.display;
        var reward = Localized(week.Transform, "Reward", "collection_whole_reward", 52, Palette.Gold, TextAnchor.MiddleLeft);
        // A single empty argument, so the text starts without an amount.
        reward.localizationParams = new[] { "" };
        reward.display!.FontStyle = FontStyle.Bold;
        reward.display.Wrap = false;
        ((RectTransform)reward.Transform).Place(new Vector2(0, 0.5f), new Vector2(250, -36), new Vector2(700, 70), new Vector2(0, 0.5f));
        weekly.coinsForAllText = reward;
        weekly.softTextColor = reward.display;
        var claimAll = TextButton(week.Transform, "ClaimAll", "collection_claim_all", Palette.Raise, 380, 104, 40);
        ((RectTransform)claimAll.Transform).Place(new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(380, 104), new Vector2(1, 0.5f));
        claimAll.OnClick.AddListener(weekly.CollectAllWeekRewardButtonAction);
        weekly.claimAllButton = claimAll;
        // A child of the button, so it moves and disappears with it.
        weekly.claimAllCloud = Bubble(claimAll.Transform, new Vector2(-6, -6)).GameObject;

        return panel;
    }

    /// <summary>The bottom bar's bubble on the collection button: some weekday can be claimed.</summary>
    static void WireCollectionCloud(MainManuCanvasesController menu)
    {
        var weekly = menu.collectionCanvasPanel?.GetComponent<WeeklyCollectionController>();
        // Found by node name: if the bar's "Collection" node is renamed, the lookup gives null and
        // the button gets no bubble.
        var barButton = menu.bottomBar?.Transform.Find("Collection");
        // With no overlay, controller or bar button there is nothing to connect, so the method
        // leaves before it has created anything.
        if (weekly == null || barButton == null) return;
        var cloud = Bubble(barButton, new Vector2(-60, -8));
        weekly.collectCloud = cloud.GameObject.AddComponent<CanvasGroup>();
        // Taps on the bubble must reach the bar button beneath it. The alpha of 0 hides the bubble
        // while its object stays active, so showing it means raising the group's alpha.
        weekly.collectCloud.BlocksRaycasts = false;
        weekly.collectCloud.Alpha = 0;
    }

    /// <summary>A small red bubble with "!" at the top-right corner of its parent.</summary>
    static Image Bubble(Transform parent, Vector2 offset)
    {
        // Anchor and pivot are both the top-right corner, so a zero offset sits flush inside it.
        // Positive values push the bubble outwards, as the tiles' (10, 10) does, and negative ones
        // pull it in.
        var bubble = UIFactory.Image(parent, "Cloud", Palette.Fold, GameArt.Disc);
        ((RectTransform)bubble.Transform).Place(new Vector2(1, 1), offset, new Vector2(40, 40), new Vector2(1, 1));
        bubble.RaycastTarget = false;
        var mark = Amount(bubble.Transform, "Mark", 28, Palette.Text);
        mark.Text = "!";
        ((RectTransform)mark.Transform).Stretch();
        return bubble;
    }

    /// <summary>
    /// Builds the tile for weekday k, from 0 to 6, and returns its controller with the references
    /// filled in. The order of creation matters: the claim button must come after the hint it
    /// covers, and the bubble is added last to lie on top.
    /// </summary>
    static ChipsCollectionController WeekdayTile(RectTransform parent, int k, WeeklyCollectionController weekly)
    {
        var card = UIFactory.Image(parent, "Day" + (k + 1), Palette.SurfaceLight, GameArt.Panel);
        var rt = (RectTransform)card.Transform;
        // Each tile starts 230 + 16 = 246 after the one before: k = 6 starts at 1476 and ends at
        // 1706, exactly the row's width.
        rt.Place(new Vector2(0, 1), new Vector2(k * (TileWidth + TileGap), 0), new Vector2(TileWidth, TileHeight), new Vector2(0, 1));
        card.RaycastTarget = false;
        var tile = card.GameObject.AddComponent<ChipsCollectionController>();
        var name = Localized(rt, "Day", WeekdayNameIds[k], 30, Palette.Text, TextAnchor.MiddleCenter);
        name.display!.FontStyle = FontStyle.Bold;
        name.display.Wrap = false;
        name.display.BestFit = true;
        name.display.MinSize = 16;
        name.display.MaxSize = 30;
        ((RectTransform)name.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(TileWidth - 20, 44), new Vector2(0.5f, 0.5f));
        // The strip's pill right above the tile names its weekday: the tile does not repeat it.
        name.GameObject.SetActive(false);
        tile.dayText = name;
        var chips = UIFactory.Image(rt, "Chips", Color.White, GameArt.Chips[0][2]);
        ((RectTransform)chips.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -82), new Vector2(120, 120), new Vector2(0.5f, 0.5f));
        chips.RaycastTarget = false;
        tile.chipsImage = chips;
        var amount = Amount(rt, "Amount", 36, Palette.Gold);
        ((RectTransform)amount.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(TileWidth - 20, 50), new Vector2(0.5f, 0.5f));
        tile.amountText = amount;
        var mark = UIFactory.Image(rt, "Claimed", Palette.Raise, GameArt.Check);
        ((RectTransform)mark.Transform).Place(new Vector2(1, 1), new Vector2(-14, -14), new Vector2(44, 44), new Vector2(1, 1));
        mark.RaycastTarget = false;
        // Starts hidden. The controller gets the whole object, not the image, so the mark is
        // switched through its active state.
        mark.GameObject.SetActive(false);
        tile.markImage = mark.GameObject;

        // Where the claim button stands once the weekday has tokens: until then, how to earn them (the button covers it).
        var hint = Localized(rt, "HowToEarn", "collection_win_daily", 22, Palette.TextSecondary, TextAnchor.MiddleCenter);
        hint.display!.BestFit = true;
        hint.display.MinSize = 14;
        hint.display.MaxSize = 22;
        ((RectTransform)hint.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(TileWidth - 28, 76), new Vector2(0.5f, 0));
        var button = UIFactory.Button(rt, "Claim", "", Palette.Raise, 26, GameArt.Button);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(TileWidth - 28, 76), new Vector2(0.5f, 0));
        // The controller's weekday numbers start at 1, so Monday's tile passes 1 and Sunday's
        // passes 7.
        int day = k + 1;
        button.OnClick.AddListener(() => weekly.CollectTokenForDay(day));
        tile.button = button;
        tile.buttonImage = button.TargetGraphic as Image;
        // Fetched before "ClaimedText" is added under the same button, so the label found is the
        // one the factory made.
        var claim = button.GetComponentInChildren<Label>()!;
        claim.Wrap = false;
        claim.BestFit = true;
        claim.MinSize = 14;
        claim.MaxSize = 26;
        // The factory's label is plain text, so the localized component is added to the same
        // object to give it a text id.
        var claimText = claim.GameObject.AddComponent<LocalizedLabel>();
        claimText.localizationId = "collection_claim";
        claimText.localizationParams = new[] { "" };
        tile.claimText = claimText;
        // Fills the same area as the claim label, so only one of the two should show at a time. As
        // a child of the button it is also hidden whenever the button is.
        var claimed = Localized(button.Transform, "ClaimedText", "collection_claimed", 26, Palette.TextSecondary, TextAnchor.MiddleCenter);
        ((RectTransform)claimed.Transform).Stretch();
        claimed.GameObject.SetActive(false);
        tile.claimedText = claimed.GameObject;
        tile.cloudMarkImage = Bubble(rt, new Vector2(10, 10)).GameObject;
        return tile;
    }

    /// <summary>The seven weekdays in a row, today on a gold rim, checked when the weekday's page is set.</summary>
    static DaysCollectionController DayStrip(RectTransform parent, Vector2 at)
    {
        // Each weekday's pill sits right above its tile.
        const float dayWidth = TileWidth, dayGap = TileGap;
        var strip = UIFactory.Node("Days", parent);
        strip.Place(new Vector2(0.5f, 1), at, new Vector2(7 * dayWidth + 6 * dayGap, 56), new Vector2(0.5f, 0.5f));
        var days = strip.GameObject.AddComponent<DaysCollectionController>();
        days.daysLangIds = WeekdayNameIds;
        days.currentDaySprite = GameArt.GoldRimPanel;
        days.checkDay = GameArt.Pill;
        // A factory rather than a finished row: no pill exists until this is called with the
        // parent to build into.
        days.dayPref = into =>
        {
            // The count is read at each call and gives the next pill its place, so a returned pill
            // must join days.days before the next call or the two overlap. With two pills listed,
            // the third is "Day3" at 2 * 246 = 492 and shows Wednesday. The modulo wraps the name
            // alone, not the position.
            int n = days.days.Count;
            var pill = UIFactory.Image(into, "Day" + (n + 1), Palette.SurfaceLight, GameArt.Pill);
            ((RectTransform)pill.Transform).Place(new Vector2(0, 0.5f), new Vector2(n * (dayWidth + dayGap), 0), new Vector2(dayWidth, 56), new Vector2(0, 0.5f));
            pill.RaycastTarget = false;
            var day = pill.GameObject.AddComponent<DayCollectionController>();
            day.background = pill;
            var label = Localized(pill.Transform, "Name", WeekdayNameIds[n % 7], 24, Palette.Text, TextAnchor.MiddleCenter);
            label.display!.Wrap = false;
            label.display.BestFit = true;
            label.display.MinSize = 14;
            label.display.MaxSize = 24;
            // Clear of the tick on the left, so a long weekday name shrinks instead of running under it.
            ((RectTransform)label.Transform).Stretch(48, 6, 12, 4);
            day.nameText = label;
            // The tick spans 12 to 44 from the left edge, within the 48 kept free of the label.
            var check = UIFactory.Image(pill.Transform, "Check", Palette.Raise, GameArt.Check);
            ((RectTransform)check.Transform).Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(32, 32), new Vector2(0, 0.5f));
            check.RaycastTarget = false;
            check.GameObject.SetActive(false);
            day.checkMark = check.GameObject;
            return day;
        };
        return days;
    }
}
