/*
 * Builds the shop overlay in code and hands its parts to a ShopCanvasController. Shop makes the
 * panel once, places the fixed widgets by anchor and offset, subscribes the buttons to actions of
 * the controller and the menu, and stores the widgets the controller works with in its fields.
 * Pack rows are not built at that point: Shop leaves a factory in shopItemPref, and each call of
 * it runs ShopRow, which returns one finished row. The factory takes the row's index from the
 * controller's own rows list, so the controller has to keep that list in step with the calls.
 */
using System.Numerics;

/// <summary>The shop overlay: the two tabs, the VIP progress, the video for chips and the rows of packs.</summary>
public static partial class MenuFirstIterationScene
{
    /// <summary>
    /// Height plus gap gives a pitch of 124 between rows. The width also sets the left edge of the
    /// VIP block and the right edge of the video button, so a change moves them with the list.
    /// </summary>
    const float ShopRowWidth = 1500, ShopRowHeight = 112, ShopRowGap = 12;

    static GameObject Shop(RectTransform root, MainManuCanvasesController menu)
    {
        var panel = Panel(root, "ShopCanvas", backdrop: Palette.Background.WithAlpha(0.97f));
        var rt = (RectTransform)panel.Transform;
        // The controller has to exist before the buttons, because their listeners are methods of
        // this instance.
        var shop = panel.AddComponent<ShopCanvasController>();
        var back = IconButton(rt, "Back", "back", Palette.SurfaceLight, 96);
        ((RectTransform)back.Transform).Place(new Vector2(0, 1), new Vector2(48, -40), new Vector2(96, 96), new Vector2(0, 1));
        back.OnClick.AddListener(menu.BackButtonAction);
        var title = Localized(rt, "Title", "menu_shop", 60, Palette.Gold, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        // Level with the back button, clear of the tabs below.
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1000, 80));

        // The tabs.
        var soft = TextButton(rt, "ChipsTab", "shop_chips_tab", Palette.SurfaceLight, 300, 80, 32);
        ((RectTransform)soft.Transform).Place(new Vector2(0.5f, 1), new Vector2(-160, -190), new Vector2(300, 80), new Vector2(0.5f, 0.5f));
        soft.OnClick.AddListener(shop.ClickSoftButtonAction);
        shop.softButton = soft;
        var hard = TextButton(rt, "GoldTab", "gold_tab", Palette.SurfaceLight, 300, 80, 32);
        ((RectTransform)hard.Transform).Place(new Vector2(0.5f, 1), new Vector2(160, -190), new Vector2(300, 80), new Vector2(0.5f, 0.5f));
        hard.OnClick.AddListener(shop.ClickHardButtonAction);
        shop.hardButton = hard;

        // VIP progress, left; the video for chips, right.
        var badge = UIFactory.Image(rt, "VipBadge", Color.White, GameArt.VipBadges.Length > 0 ? GameArt.VipBadges[0] : GameArt.Disc);
        ((RectTransform)badge.Transform).Place(new Vector2(0.5f, 1), new Vector2(-ShopRowWidth / 2 + 40, -190), new Vector2(80, 80), new Vector2(0.5f, 0.5f));
        // Decoration only, so it lets presses through. The badge's centre is at -710 and it is 80
        // wide, which puts its left edge at -750, level with the rows.
        badge.RaycastTarget = false;
        // A track that shows on the screen's dark backdrop while the bar is still empty.
        var track = UIFactory.Image(rt, "VipTrack", Palette.SurfaceLight, GameArt.Pill);
        ((RectTransform)track.Transform).Place(new Vector2(0.5f, 1), new Vector2(-ShopRowWidth / 2 + 100, -205), new Vector2(300, 22), new Vector2(0, 0.5f));
        track.RaycastTarget = false;
        // A child of the track stretched over it, so it follows the track's place and size.
        var fill = UIFactory.Image(track.Transform, "Fill", Palette.Gold, GameArt.Pill);
        ((RectTransform)fill.Transform).Stretch();
        // With a horizontal fill the picture keeps its full size and progress only decides how
        // much of it is drawn.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        shop.vipExpProgressBar = fill;
        var exp = Amount(rt, "VipPoints", 28, Palette.Text, TextAnchor.MiddleLeft);
        ((RectTransform)exp.Transform).Place(new Vector2(0.5f, 1), new Vector2(-ShopRowWidth / 2 + 100, -172), new Vector2(300, 40), new Vector2(0, 0.5f));
        shop.vipExpText = exp;
        var video = TextButton(rt, "Video", "shop_watch_video", Palette.Call, 300, 80, 28);
        ((RectTransform)video.Transform).Place(new Vector2(0.5f, 1), new Vector2(ShopRowWidth / 2 - 150, -190), new Vector2(300, 80), new Vector2(0.5f, 0.5f));
        video.OnClick.AddListener(shop.ShowAd);
        // Starts hidden; the button appears only once something activates its object, which the
        // controller can reach through videoButton.
        video.GameObject.SetActive(false);
        shop.videoButton = video;

        var list = UIFactory.Node("Items", rt);
        // Room for six rows: 6 * 124 = 744. The pivot is at the top, so the list hangs down from
        // -260 and a change of height does not move the first row.
        list.Place(new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(ShopRowWidth, 6 * (ShopRowHeight + ShopRowGap)), new Vector2(0.5f, 1));
        Element(panel, list);
        shop.shopListParent = list;
        // One picture for each of six places. The index stops at the last chip, so with five chips
        // the places take 0, 1, 2, 3, 4, 4. At least one chip entry is needed, or the index
        // becomes -1 and throws.
        shop.softImage = Enumerable.Range(0, 6).Select(p => GameArt.Chips[Math.Min(p, GameArt.Chips.Length - 1)][2]).ToArray();
        // The same icon six times, so that both arrays have the same length and one row number
        // fits either.
        shop.hardImage = Enumerable.Range(0, 6).Select(p => GameArt.Icon("gold")).ToArray();
        shop.smallSoftImage = GameArt.Chips[1][0];
        shop.smallHardImage = GameArt.Icon("gold");
        // The count is read when the factory runs, not here. Each new row must be in shop.rows
        // before the next call, or two rows get the same index and lie on top of each other.
        // Clearing the list starts again from the top.
        shop.shopItemPref = parent => ShopRow((RectTransform)parent, shop.rows.Count);
        return panel;
    }

    /// <summary>
    /// Builds row p, counted from zero, and returns its controller with the widgets attached;
    /// amounts and price get no value here.
    /// </summary>
    static ShopItemController ShopRow(RectTransform parent, int p)
    {
        var bar = UIFactory.Image(parent, "Item", Palette.SurfaceLight, GameArt.Panel);
        var rt = (RectTransform)bar.Transform;
        // Measured down from the parent's top left corner: row 0 is at 0, row 1 at -124 and row 5
        // at -620, ending at -732.
        rt.Place(new Vector2(0, 1), new Vector2(0, -p * (ShopRowHeight + ShopRowGap)), new Vector2(ShopRowWidth, ShopRowHeight), new Vector2(0, 1));
        bar.RaycastTarget = false;
        var row = bar.GameObject.AddComponent<ShopItemController>();
        row.background = bar;
        row.specialBackground = GameArt.GoldRimPanel;
        // The pack grows with its place in the list.
        float size = 64 + Math.Min(p, 5) * 7;
        // The size runs from 64 for the first row to 99 from the sixth on, which still fits the
        // row's height of 112. Growing about its centre at 80, the picture reaches 129.5 at most
        // and stays clear of the amount at 150.
        var picture = UIFactory.Image(rt, "Picture", Color.White, GameArt.Disc);
        ((RectTransform)picture.Transform).Place(new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(size, size), new Vector2(0.5f, 0.5f));
        picture.RaycastTarget = false;
        row.mainImage = picture;
        var small = UIFactory.Image(rt, "Small", Color.White, GameArt.Disc);
        ((RectTransform)small.Transform).Place(new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(44, 44), new Vector2(0.5f, 0.5f));
        small.RaycastTarget = false;
        // The pack's picture already shows the currency: a second, small icon beside it would only repeat it.
        small.GameObject.SetActive(false);
        // Handed over although inactive, so the field is not null. Its area, 148 to 192, overlaps
        // the start of the amount, so showing it would mean moving that text.
        row.smallImage = small;
        var amount = Amount(rt, "Amount", 44, Palette.Text, TextAnchor.MiddleLeft);
        ((RectTransform)amount.Transform).Place(new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(480, 60), new Vector2(0, 0.5f));
        row.moneyInGameText = amount;
        var vip = Localized(rt, "VipPoints", "vip_points", 28, Palette.Gold, TextAnchor.MiddleLeft);
        vip.localizationParams = new[] { "" };
        ((RectTransform)vip.Transform).Place(new Vector2(0, 0.5f), new Vector2(680, 0), new Vector2(360, 44), new Vector2(0, 0.5f));
        row.vipPointsText = vip;
        var cloud = UIFactory.Image(rt, "Cloud", Palette.Fold, GameArt.Pill);
        ((RectTransform)cloud.Transform).Place(new Vector2(1, 0.5f), new Vector2(-340, 0), new Vector2(200, 48), new Vector2(1, 0.5f));
        cloud.RaycastTarget = false;
        // The group fades the pill and its text together through one alpha; at 0 the cloud is
        // invisible while its object stays active.
        row.cloudImage = cloud.GameObject.AddComponent<CanvasGroup>();
        row.cloudImage.Alpha = 0;
        row.cloudImage.BlocksRaycasts = false;
        var cloudText = Localized(cloud.Transform, "Text", "popular", 24, Palette.Text, TextAnchor.MiddleCenter);
        cloudText.display!.FontStyle = FontStyle.Bold;
        // One line that shrinks from 24 down to 14, so a longer translation still fits the pill.
        cloudText.display.Wrap = false;
        cloudText.display.BestFit = true;
        cloudText.display.MinSize = 14;
        cloudText.display.MaxSize = 24;
        ((RectTransform)cloudText.Transform).Stretch(10, 10, 2, 2);
        row.cloudTextLabel = cloudText;
        var buy = UIFactory.Button(rt, "Buy", "", Palette.Raise, 34, GameArt.Button);
        ((RectTransform)buy.Transform).Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(280, 84), new Vector2(1, 0.5f));
        row.buyButton = buy;
        // Null if the button's target graphic is not an Image.
        row.buttonImage = buy.TargetGraphic as Image;
        // The factory is given an empty text, yet its label must exist: it becomes the price, and
        // a null here would throw on the next line.
        var price = buy.GetComponentInChildren<Label>()!;
        price.FontStyle = FontStyle.Bold;
        price.Wrap = false;
        row.moneyOnButtonText = price;
        return row;
    }
}
