/*
 * Builds the VIP overlay once, while the menu scene is assembled, and returns its hidden panel for
 * the navigator to open. VipClub lays out the buttons, row captions and progress bar, then hands
 * the VipPanelController its references and a factory delegate. No level column exists when
 * VipClub returns: each call of that delegate runs VipTierColumn, which makes the next card to the
 * right. Captions and card values are separate nodes that line up only because both take their
 * heights from VipRowY.
 */
using System.Numerics;

/// <summary>The VIP club overlay: a column per level beside the row captions, the player's mark, and the bar.</summary>
public static partial class MenuFirstIterationScene
{
    /// <summary>
    /// Each string is both the node name and the localisation id. The order is tied to
    /// VipTierColumn: entry 0 labels tierExpNeed, and entries 1 to 5 label texts[0] to texts[4].
    /// </summary>
    static readonly string[] VipRowCaptions =
        { "vip_points_needed", "vip_chip_winnings", "vip_chip_purchases", "vip_gold_purchases", "vip_daily_entries", "vip_free_chips" };

    /// <summary>
    /// Seven cards of 200 with gaps of 12 starting at 390 end at 390 + 7 * 212 - 12 = 1862, which
    /// leaves 58 of the 1920 reference width. The points amount is inset by that same 58 as a
    /// literal, so it does not follow a change made here.
    /// </summary>
    const float VipColumnWidth = 200, VipColumnGap = 12, VipCaptionsX = 100, VipColumnsX = 390, VipCardTop = -180, VipCardHeight = 660;

    /// <summary>
    /// Measured down from the top of the captions node or of a card: row 0 is at -232 and row 5 at
    /// -542. The two agree because both nodes start at VipCardTop and the cards sit at 0 inside
    /// theirs.
    /// </summary>
    static float VipRowY(int row) => -232 - row * 62;

    static GameObject VipClub(RectTransform root, MainManuCanvasesController menu)
    {
        var panel = Panel(root, "VipCanvas", backdrop: Palette.Background.WithAlpha(0.97f));
        var rt = (RectTransform)panel.Transform;
        var vip = panel.AddComponent<VipPanelController>();
        var back = IconButton(rt, "Back", "back", Palette.SurfaceLight, 96);
        ((RectTransform)back.Transform).Place(new Vector2(0, 1), new Vector2(48, -40), new Vector2(96, 96), new Vector2(0, 1));
        back.OnClick.AddListener(menu.BackButtonAction);
        var title = Localized(rt, "Title", "menu_vip", 60, Palette.Gold, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(1000, 80));
        var info = IconButton(rt, "Info", "info", Palette.Call, 84);
        ((RectTransform)info.Transform).Place(new Vector2(1, 1), new Vector2(-52, -46), new Vector2(84, 84), new Vector2(1, 1));
        info.OnClick.AddListener(vip.InfoButtonAction);

        var captions = UIFactory.Node("Captions", rt);
        captions.Place(new Vector2(0, 1), new Vector2(VipCaptionsX, VipCardTop), new Vector2(VipColumnsX - VipCaptionsX - 16, VipCardHeight), new Vector2(0, 1));
        // Elements enter in the order they are registered, so the captions come before the block
        // of columns.
        Element(panel, captions);
        for (int i = 0; i < VipRowCaptions.Length; i++)
        {
            var caption = Localized(captions, VipRowCaptions[i], VipRowCaptions[i], 28, Palette.TextSecondary, TextAnchor.MiddleRight);
            caption.display!.Wrap = false;
            // A long translation shrinks from 28 down to 16 on one line, as wrapping could run
            // into the next row, only 62 away.
            caption.display.BestFit = true;
            caption.display.MinSize = 16;
            caption.display.MaxSize = 28;
            ((RectTransform)caption.Transform).Place(new Vector2(0, 1), new Vector2(0, VipRowY(i)), new Vector2(VipColumnsX - VipCaptionsX - 16, 46), new Vector2(0, 1));
        }

        var columns = UIFactory.Node("Levels", rt);
        columns.Place(new Vector2(0, 1), new Vector2(VipColumnsX, VipCardTop), new Vector2(7 * (VipColumnWidth + VipColumnGap), VipCardHeight), new Vector2(0, 1));
        Element(panel, columns);
        vip.vipTierPanelParent = columns;
        vip.tierImages = GameArt.VipBadges;
        // Gives vip_level_1 to vip_level_7, so the id for level n is at index n - 1.
        vip.vipStatusLangId = Enumerable.Range(1, 7).Select(n => "vip_level_" + n).ToArray();
        int made = 0;
        // The counter is captured by the delegate and never goes back to 0, so call order alone
        // decides a column's place. An eighth call would put a card at 7 * 212 = 1484, just past
        // the width of the columns node.
        vip.vipTierPanelPref = parent => VipTierColumn((RectTransform)parent, made++);

        // The bar of seven segments with the player's points.
        var points = Localized(rt, "PointsCaption", "vip_your_points", 30, Palette.TextSecondary, TextAnchor.MiddleLeft);
        ((RectTransform)points.Transform).Place(new Vector2(0, 0), new Vector2(VipColumnsX, 150), new Vector2(600, 44), new Vector2(0, 0.5f));
        var exp = Amount(rt, "Points", 40, Palette.Gold, TextAnchor.MiddleRight);
        ((RectTransform)exp.Transform).Place(new Vector2(1, 0), new Vector2(-58, 150), new Vector2(400, 50), new Vector2(1, 0.5f));
        vip.expText = exp;
        var bar = UIFactory.Slider(rt, "Progress", 0, 1, 0, Palette.Gold);
        // The gap after the last card is taken off, giving 1472, so the bar ends level with that
        // card.
        float barWidth = 7 * (VipColumnWidth + VipColumnGap) - VipColumnGap;
        ((RectTransform)bar.Transform).Place(new Vector2(0, 0), new Vector2(VipColumnsX, 96), new Vector2(barWidth, 36), new Vector2(0, 0.5f));
        bar.Interactable = false;
        if (bar.HandleRect != null) bar.HandleRect.GameObject.SetActive(false);
        for (int i = 1; i < VipPanelController.BarSegments; i++)
        {
            // The loop starts at 1 and stops short of BarSegments, so only inner boundaries get a
            // tick. Without the float cast the division would be between integers and put every
            // tick at 0.
            var tick = UIFactory.Image(bar.Transform, "Tick" + i, Palette.Background.WithAlpha(0.8f));
            ((RectTransform)tick.Transform).Place(new Vector2(i / (float)VipPanelController.BarSegments, 0.5f), Vector2.Zero, new Vector2(4, 36));
            tick.RaycastTarget = false;
        }
        vip.progressBar = bar;
        return panel;
    }

    /// <summary>
    /// The index counts from zero: index 3 makes "Level4" at x = 3 * 212 = 636.
    /// </summary>
    static VipTierPanelController VipTierColumn(RectTransform parent, int index)
    {
        var card = UIFactory.Image(parent, "Level" + (index + 1), Palette.SurfaceLight, GameArt.Panel);
        var rt = (RectTransform)card.Transform;
        rt.Place(new Vector2(0, 1), new Vector2(index * (VipColumnWidth + VipColumnGap), 0), new Vector2(VipColumnWidth, VipCardHeight), new Vector2(0, 1));
        card.RaycastTarget = false;
        var tier = card.GameObject.AddComponent<VipTierPanelController>();

        var rim = UIFactory.Image(rt, "Mark", Color.White, GameArt.GoldRimPanel);
        ((RectTransform)rim.Transform).Stretch();
        rim.RaycastTarget = false;
        // The group sits on the rim, and the caption is the rim's child, so the controller can
        // show or hide both through currentLevel.
        var mark = rim.GameObject.AddComponent<CanvasGroup>();
        mark.BlocksRaycasts = false;
        var yours = Localized(rim.Transform, "YourLevel", "vip_your_level", 24, Palette.Gold, TextAnchor.MiddleCenter);
        yours.display!.FontStyle = FontStyle.Bold;
        yours.display.Wrap = false;
        yours.display.BestFit = true;
        yours.display.MinSize = 14;
        yours.display.MaxSize = 24;
        ((RectTransform)yours.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(VipColumnWidth - 20, 36));
        tier.currentLevel = mark;

        var badge = UIFactory.Image(rt, "Badge", Color.White, GameArt.Disc);
        ((RectTransform)badge.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(104, 104), new Vector2(0.5f, 1));
        badge.RaycastTarget = false;
        tier.tierImage = badge;
        var name = Localized(rt, "Name", "vip_level_n", 30, Palette.Text, TextAnchor.MiddleCenter);
        name.display!.FontStyle = FontStyle.Bold;
        name.display.Wrap = false;
        name.display.BestFit = true;
        name.display.MinSize = 16;
        name.display.MaxSize = 30;
        ((RectTransform)name.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(VipColumnWidth - 16, 44));
        tier.tierName = name;
        var need = Amount(rt, "Need", 30, Palette.Gold);
        ((RectTransform)need.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, VipRowY(0)), new Vector2(VipColumnWidth - 16, 46));
        tier.tierExpNeed = need;
        // Five values, since row 0 is taken by tierExpNeed: texts[0] goes to row 1 at -294 and
        // texts[4] to row 5 at -542.
        var texts = new Label[5];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = Amount(rt, "Value" + i, 30, Palette.Text);
            ((RectTransform)texts[i].Transform).Place(new Vector2(0.5f, 1), new Vector2(0, VipRowY(i + 1)), new Vector2(VipColumnWidth - 16, 46));
        }
        tier.texts = texts;
        return tier;
    }
}
