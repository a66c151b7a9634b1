/*
 * Builds the home screen's cards, the normal and the daily top bar and the bottom bar, and ties
 * their buttons to actions of the menu controller. Home fills a FirstMenuController with its
 * buttons, while TopBar fills a BarInfoController with the widgets that change later and returns
 * it. TopBar also reaches back to the home panel through menu.chooseGameTypePanel to store the
 * connect button, so that panel must be built and assigned first. The bars all start from
 * BarStrip, and Capsule makes the money displays of both top bars. The free-chips card gets its
 * press listeners in WireFreeChipsCard.
 */
using System.Numerics;

/// <summary>The home screen and the three bars of the menu scene.</summary>
public static partial class MenuFirstIterationScene
{
    /// <summary>
    /// The gap also enters the height of the play card, so changing it keeps that card level with
    /// the two rows of the grid.
    /// </summary>
    public const float CardGap = 24;

    // ----- Home -----

    /// <summary>
    /// Home: the large quick-play card on the left; the table, tournament and daily cards and the free-chips card
    /// in a grid on the right.
    /// </summary>
    static GameObject Home(RectTransform main, MainManuCanvasesController menu)
    {
        var home = Panel(main, "ChooseGameTypePanel");
        var rt = (RectTransform)home.Transform;
        // Home fills the play, tables, tournaments and daily buttons of this component;
        // connectButton is stored later by TopBar.
        var first = home.AddComponent<FirstMenuController>();

        // The free area between the bars, centred.
        float middle = (BottomBarHeight - TopBarHeight) / 2;
        // The play card is as tall as two grid cards and the gap between them: 300 * 2 + 24 = 624.
        // HomeCard repeats 540 by 300 as plain numbers, so a new card size has to be entered there
        // as well.
        const float cardW = 540, cardH = 300, playW = 600, playH = cardH * 2 + CardGap;
        float total = playW + CardGap * 2 + cardW * 2;
        float left = -total / 2;

        var play = UIFactory.Image(rt, "PlayCard", Color.White, GameArt.GoldRimPanel);
        ((RectTransform)play.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(left + playW / 2, middle), new Vector2(playW, playH));
        Element(home, play);
        var playTitle = Localized(play.Transform, "Title", "menu_play", 72, Palette.Gold, TextAnchor.MiddleCenter);
        playTitle.display!.FontStyle = FontStyle.Bold;
        playTitle.display.Shadow = true;
        ((RectTransform)playTitle.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(540, 90));
        var glow = UIFactory.Image(play.Transform, "Glow", Palette.Gold.WithAlpha(0.22f), GameArt.Glow);
        ((RectTransform)glow.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(460, 300));
        glow.RaycastTarget = false;
        var ace = ArtWidgets.Card(play.Transform, 1, 12, 150, "Ace");
        // Place needs a size, so the widget's own size is passed back and only its position
        // changes. The two cards sit 62 either side of the centre, with the king 16 lower.
        ace.Place(new Vector2(0.5f, 0.5f), new Vector2(-62, 46), ace.SizeDelta);
        var king = ArtWidgets.Card(play.Transform, 0, 11, 150, "King");
        king.Place(new Vector2(0.5f, 0.5f), new Vector2(62, 30), king.SizeDelta);
        for (int i = 0; i < 2; i++)
        {
            var chip = UIFactory.Image(play.Transform, "Chip" + i, Color.White, GameArt.Chips[i == 0 ? 4 : 1][2]);
            ((RectTransform)chip.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -190 : 190, i == 0 ? -20 : 0), new Vector2(88, 88));
            chip.RaycastTarget = false;
        }
        var playBody = Localized(play.Transform, "Body", "menu_play_body", 28, Palette.TextSecondary, TextAnchor.MiddleCenter);
        playBody.display!.BestFit = true;
        playBody.display.MinSize = 18;
        playBody.display.MaxSize = 28;
        ((RectTransform)playBody.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 166), new Vector2(540, 64));
        // Only this button starts a game; the play card itself gets no listener, unlike the cards
        // made by HomeCard.
        var playButton = TextButton(play.Transform, "PlayButton", "menu_play_now", Palette.Raise, 420, 100, 40);
        ((RectTransform)playButton.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(420, 100));
        playButton.OnClick.AddListener(menu.PlayButtonAction);
        first.playButton = playButton;

        float gridX = left + playW + CardGap * 2;
        // The rows lie (300 + 24) / 2 = 162 above and below middle, so together they cover 624,
        // the height of the play card. The value of middle rises by half of what the bottom bar is
        // taller than the top bar: bars of 140 and 120 would lift it by 10.
        float topY = middle + (cardH + CardGap) / 2, bottomY = middle - (cardH + CardGap) / 2;
        // The x passed on is the centre of a column: gridX + 270 for the first and gridX + 834 for
        // the second, which leaves one CardGap between their edges.
        first.tablesButton = HomeCard(home, "TablesCard", "menu_tables", "menu_tables_body", "chips", Palette.Raise, gridX + cardW / 2, topY, menu.SelectTableShowAction);
        first.tournamentsButton = HomeCard(home, "TournamentsCard", "menu_tournaments", "menu_tournaments_body", "trophy", Palette.Gold, gridX + cardW * 1.5f + CardGap, topY, menu.OpenTournamentsPanel);
        first.dailyButton = HomeCard(home, "DailyCard", "menu_daily", "menu_daily_body", "clock", Palette.Call, gridX + cardW / 2, bottomY, menu.DailyTableShowAction);
        FreeChipsCard(home, first, gridX + cardW * 1.5f + CardGap, bottomY, new Vector2(cardW, cardH));
        return home;
    }

    /// <summary>A card of the home grid: an icon disc, a title, a line of text; the whole card takes the press.</summary>
    static Button HomeCard(GameObject home, string name, string titleId, string bodyId, string icon, Color accent, float x, float y, Action open)
    {
        var card = UIFactory.Image((RectTransform)home.Transform, name, Palette.SurfaceLight, GameArt.Panel);
        ((RectTransform)card.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(540, 300));
        Element(home, card);
        var button = CardButton(card);
        button.OnClick.AddListener(() => open());
        var disc = UIFactory.Image(card.Transform, "IconDisc", accent.WithAlpha(0.9f), GameArt.Disc);
        ((RectTransform)disc.Transform).Place(new Vector2(0, 0.5f), new Vector2(40, 20), new Vector2(150, 150), new Vector2(0, 0.5f));
        // The disc, its icon and the arrow lie on top of the card, so they are taken out of hit
        // testing and a press on them reaches the card's button.
        disc.RaycastTarget = false;
        var image = UIFactory.Image(disc.Transform, "Icon", Palette.Text, GameArt.Icon(icon));
        ((RectTransform)image.Transform).Stretch(30, 30, 30, 30);
        image.RaycastTarget = false;
        // The text column starts at 214, clear of the disc that ends at 190, and its width of 300
        // brings it to 514 of the card's 540. The title keeps to one line and shrinks to 26 at the
        // least.
        var title = Localized(card.Transform, "Title", titleId, 44, Palette.Text, TextAnchor.MiddleLeft);
        title.display!.FontStyle = FontStyle.Bold;
        title.display.Wrap = false;
        title.display.BestFit = true;
        title.display.MinSize = 26;
        title.display.MaxSize = 44;
        ((RectTransform)title.Transform).Place(new Vector2(0, 1), new Vector2(214, -58), new Vector2(300, 64), new Vector2(0, 1));
        // Wrapping is not switched off here as it is for the title, so a longer text can use the
        // height of 110 before it has to shrink towards 18.
        var body = Localized(card.Transform, "Body", bodyId, 26, Palette.TextSecondary, TextAnchor.UpperLeft);
        body.display!.BestFit = true;
        body.display.MinSize = 18;
        body.display.MaxSize = 26;
        ((RectTransform)body.Transform).Place(new Vector2(0, 1), new Vector2(214, -130), new Vector2(300, 110), new Vector2(0, 1));
        var arrow = UIFactory.Image(card.Transform, "Arrow", accent, GameArt.Icon("back"));
        ((RectTransform)arrow.Transform).Place(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(44, 44), new Vector2(1, 0));
        // The negative x scale mirrors the "back" icon, so it points the opposite way without a
        // picture of its own.
        arrow.Transform.LocalScale = new Vector3(-1, 1, 1);
        arrow.RaycastTarget = false;
        return button;
    }

    /// <summary>The free-chips card; its button is the free-chips screen's (collect when ready, else the time left).</summary>
    static void FreeChipsCard(GameObject home, FirstMenuController first, float x, float y, Vector2 size)
    {
        // WireFreeChipsCard searches the home panel for this name and then for "Collect" below it,
        // so a rename has to be made in both places.
        var card = UIFactory.Image((RectTransform)home.Transform, "FreeChipsCard", Color.White, GameArt.GoldRimPanel);
        var rt = (RectTransform)card.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), size);
        Element(home, card);

        for (int i = 0; i < 3; i++)
        {
            // The chips are 100 wide at steps of 44, so they overlap, and the middle one sits 16
            // lower than its neighbours.
            var chip = UIFactory.Image(rt, "Chip" + i, Color.White, GameArt.Chips[new[] { 2, 1, 4 }[i]][2]);
            ((RectTransform)chip.Transform).Place(new Vector2(0, 0.5f), new Vector2(30 + i * 44, 40 - (i == 1 ? 16 : 0)), new Vector2(100, 100), new Vector2(0, 0.5f));
            chip.RaycastTarget = false;
        }
        var title = Localized(rt, "Title", "menu_free_chips", 40, Palette.Gold, TextAnchor.MiddleLeft);
        title.display!.FontStyle = FontStyle.Bold;
        title.display.Wrap = false;
        title.display.BestFit = true;
        title.display.MinSize = 24;
        title.display.MaxSize = 40;
        ((RectTransform)title.Transform).Place(new Vector2(0, 1), new Vector2(214, -54), new Vector2(300, 60), new Vector2(0, 1));
        var status = Localized(rt, "Status", "menu_free_chips_body", 24, Palette.TextSecondary, TextAnchor.UpperLeft);
        status.display!.BestFit = true;
        status.display.MinSize = 16;
        status.display.MaxSize = 24;
        ((RectTransform)status.Transform).Place(new Vector2(0, 1), new Vector2(214, -118), new Vector2(300, 76), new Vector2(0, 1));

        // The button is made without a text or a listener. WireFreeChipsCard adds the listeners
        // when the free-chips screen is built, so a press has nothing to run before that.
        var button = UIFactory.Button(rt, "Collect", "", Palette.Raise, 30, GameArt.Button);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(460, 76));
        var label = button.GetComponentInChildren<Label>()!;
        label.Wrap = false;
        label.BestFit = true;
        label.MinSize = 18;
        label.MaxSize = 30;
        // The button is created with a plain Label, so the localized text is added to the label's
        // object by hand. WireFreeChipsCard later finds this component under the button and
        // refreshes it with another text id.
        var localized = label.GameObject.AddComponent<LocalizedLabel>();
        localized.localizationId = "menu_free_chips_collect";
        localized.localizationParams = new[] { "" };
    }

    // ----- Top bars -----

    static RectTransform BarStrip(RectTransform root, string name, bool top, float height)
    {
        var strip = UIFactory.Image(root, name, Palette.Shade(Palette.Surface, 0.85f).WithAlpha(0.96f));
        var rt = (RectTransform)strip.Transform;
        // Both anchors share one y and span x from 0 to 1, so the strip follows its parent's width
        // and a SizeDelta of 0 in x means full width. With the pivot on the same edge, the height
        // grows inwards: down from the top or up from the bottom.
        rt.AnchorMin = new Vector2(0, top ? 1 : 0);
        rt.AnchorMax = new Vector2(1, top ? 1 : 0);
        rt.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.SizeDelta = new Vector2(0, height);
        var line = UIFactory.Image(rt, "GoldLine", Palette.RailGold.WithAlpha(0.7f));
        var lr = (RectTransform)line.Transform;
        // The line takes the opposite edge to the strip's own anchor, so it always faces the
        // middle of the screen: the lower edge of a top bar, the upper edge of the bottom bar.
        lr.AnchorMin = new Vector2(0, top ? 0 : 1);
        lr.AnchorMax = new Vector2(1, top ? 0 : 1);
        lr.Pivot = new Vector2(0.5f, top ? 0 : 1);
        lr.SizeDelta = new Vector2(0, 3);
        line.RaycastTarget = false;
        // DailyTopBar reads a CanvasGroup from the strip right after this method returns, so one
        // must be on the object by the end of this step.
        MenuAnimations.Attach(strip.GameObject, top ? MenuAnimations.TopBar : MenuAnimations.BottomBar);
        return rt;
    }

    /// <summary>
    /// The normal top bar: avatar (the profile), nickname and level; the watch-video button, the gold-mode gold
    /// display, the connect badge and the friends' count with the gift badge; chips and gold with their "+".
    /// </summary>
    static BarInfoController TopBar(RectTransform root, MainManuCanvasesController menu)
    {
        var rt = BarStrip(root, "TopBar", top: true, TopBarHeight);
        // The widgets that change while the menu runs are stored in this component's fields as
        // they are built.
        var bar = rt.GameObject.AddComponent<BarInfoController>();

        var avatar = ArtWidgets.Avatar(rt, FirstMenuController.ProfileAvatarNumber(), 104);
        avatar.Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(104, 104), new Vector2(0, 0.5f));
        // The picture is a child of the avatar widget and is found by name; if there is no such
        // child, the field is null.
        bar.avatar = avatar.Find("Picture")?.GetComponent<Image>();
        // The avatar comes as a plain widget, so the button is added by hand and has to be told
        // which image is its graphic.
        var avatarButton = avatar.GameObject.AddComponent<Button>();
        avatarButton.TargetGraphic = avatar.GameObject.GetComponent<Image>();
        // The lambda reads menu.mainCanvasPanel at the press and not while the bar is built, so
        // the panel may be assigned after this method has run. The other lambdas that pass it work
        // the same way.
        avatarButton.OnClick.AddListener(() => menu.PlayerProfileShowAction(menu.mainCanvasPanel));

        var nick = UIFactory.Label(rt, "Nickname", "", 36, Palette.Text, TextAnchor.MiddleLeft);
        nick.FontStyle = FontStyle.Bold;
        // A nickname can be of any length, so it stays on one line and shrinks from 36 down to 22
        // within its width of 360.
        nick.Wrap = false;
        nick.BestFit = true;
        nick.MinSize = 22;
        nick.MaxSize = 36;
        ((RectTransform)nick.Transform).Place(new Vector2(0, 0.5f), new Vector2(164, 20), new Vector2(360, 48), new Vector2(0, 0.5f));
        bar.playerNickName = nick;
        var level = Localized(rt, "Level", "menu_level", 26, Palette.TextSecondary, TextAnchor.MiddleLeft);
        ((RectTransform)level.Transform).Place(new Vector2(0, 0.5f), new Vector2(164, -24), new Vector2(300, 36), new Vector2(0, 0.5f));
        bar.playerLvlText = level;

        // Positions count back from the bar's right edge. The gold capsule ends at -36 and is 260
        // wide; after a gap of 24 the chips capsule ends at -320 and, being 340 wide, begins at
        // -660.
        var gold = Capsule(rt, "Gold", GameArt.Icon("gold"), Palette.Gold, -36, 260, () => menu.PremiumShopShowAction(menu.mainCanvasPanel));
        // The field is a list because gold is shown twice on this bar: here and in the gold-mode
        // display added near the end.
        bar.hardMoneyTexts.Add(gold);
        var chips = Capsule(rt, "Chips", GameArt.Chips[1][1], Color.White, -36 - 260 - 24, 340, () => menu.RegularShopShowAction(menu.mainCanvasPanel));
        bar.moneyText.Add(chips);

        // Middle, right to left from the chips: friends and gifts, the connect badge, the video button.
        float right = -36 - 260 - 24 - 340 - 28;
        var friends = UIFactory.Image(rt, "Friends", Palette.Shade(Palette.Surface, 0.55f), GameArt.Pill);
        ((RectTransform)friends.Transform).Place(new Vector2(1, 0.5f), new Vector2(right, 0), new Vector2(150, 68), new Vector2(1, 0.5f));
        // The whole pill is the button, which is why the icon and the gift badge on it are taken
        // out of hit testing.
        var friendsButton = CardButton(friends);
        friendsButton.OnClick.AddListener(() => menu.FriendsShowAction(menu.mainCanvasPanel));
        var friendsIcon = UIFactory.Image(friends.Transform, "Icon", Palette.Call, GameArt.Icon("friends"));
        ((RectTransform)friendsIcon.Transform).Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
        friendsIcon.RaycastTarget = false;
        var count = Amount(friends.Transform, "Count", 28, Palette.Text, TextAnchor.MiddleLeft);
        ((RectTransform)count.Transform).Stretch(66, 4, 10, 4);
        bar.onlineFriendCountText = count;
        var gift = UIFactory.Image(friends.Transform, "GiftCloud", Palette.Fold, GameArt.Disc);
        ((RectTransform)gift.Transform).Place(new Vector2(1, 1), new Vector2(10, 10), new Vector2(40, 40), new Vector2(1, 1));
        gift.RaycastTarget = false;
        var giftIcon = UIFactory.Image(gift.Transform, "Icon", Palette.Text, GameArt.Icon("gift"));
        ((RectTransform)giftIcon.Transform).Stretch(7, 7, 7, 7);
        giftIcon.RaycastTarget = false;
        // The badge starts invisible but its object stays active, so raising the group's alpha is
        // enough to show it. It carries no action of its own, and with raycasts off it leaves the
        // press to the friends button.
        bar.giftCloud = gift.GameObject.AddComponent<CanvasGroup>();
        bar.giftCloud.Alpha = 0;
        bar.giftCloud.BlocksRaycasts = false;
        // The variable right holds the right edge of the next widget. It starts at -688, and each
        // step takes off the width just used plus a gap of 20, which gives -858 for the connect
        // badge and -1108 for the video button. The widths are repeated as numbers in these steps,
        // so both places must change together.
        right -= 150 + 20;

        var connect = UIFactory.Image(rt, "ConnectBadge", Palette.Gold, GameArt.Pill);
        ((RectTransform)connect.Transform).Place(new Vector2(1, 0.5f), new Vector2(right, 0), new Vector2(230, 68), new Vector2(1, 0.5f));
        // No listener is added here; the button is only handed to FirstMenuController below.
        var connectButton = CardButton(connect);
        var connectText = Localized(connect.Transform, "Text", "menu_connect_reward", 28, Palette.TextOnLight, TextAnchor.MiddleCenter);
        // The reward is put into short form once, while the bar is built; nothing here updates the
        // text if the configured award changes afterwards.
        connectText.localizationParams = new[] { ValueShortForm.ShortState(ProfileConfig.Vars.facebookLoginAward) };
        connectText.display!.FontStyle = FontStyle.Bold;
        connectText.display.Wrap = false;
        connectText.display.BestFit = true;
        connectText.display.MinSize = 16;
        connectText.display.MaxSize = 28;
        ((RectTransform)connectText.Transform).Stretch(64, 4, 14, 4);
        var connectIcon = UIFactory.Image(connect.Transform, "Icon", Palette.TextOnLight, GameArt.Icon("friends"));
        ((RectTransform)connectIcon.Transform).Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        connectIcon.RaycastTarget = false;
        bar.facebookImage = connect.GameObject;
        // Home puts this component on its panel. If the panel is not assigned yet, the badge is
        // still built but its button is not stored anywhere.
        var first = menu.chooseGameTypePanel?.GetComponent<FirstMenuController>();
        if (first != null)
            first.connectButton = connectButton;
        right -= 230 + 20;

        // The video button and the gold-mode gold display share the place left of the badge.
        var video = UIFactory.Button(rt, "WatchVideo", "", Palette.AllIn, 24, GameArt.Pill);
        ((RectTransform)video.Transform).Place(new Vector2(1, 0.5f), new Vector2(right, 0), new Vector2(240, 68), new Vector2(1, 0.5f));
        var videoLabel = video.GetComponentInChildren<Label>()!;
        videoLabel.Wrap = false;
        videoLabel.BestFit = true;
        videoLabel.MinSize = 14;
        videoLabel.MaxSize = 24;
        // As on the free-chips card, the button's plain Label is given a localized text on the
        // same object.
        var videoText = videoLabel.GameObject.AddComponent<LocalizedLabel>();
        videoText.localizationId = "menu_watch_video";
        videoText.localizationParams = new[] { "0" };
        video.OnClick.AddListener(bar.ShowAd);
        bar.adButtonCanvasGroup = video.GameObject.AddComponent<CanvasGroup>();
        bar.adButtonText = videoText;
        // An alpha of 0 alone would leave an unseen button that still takes presses, so raycasts
        // are switched off with it. Whoever shows the button has to set both again.
        bar.adButtonCanvasGroup.Alpha = 0;
        bar.adButtonCanvasGroup.BlocksRaycasts = false;
        // On the chips' "+" (the shop's chips tab), where the video for chips waits.
        var shopHint = UIFactory.Image(rt, "ShopVideoHint", Palette.AllIn, GameArt.Disc);
        ((RectTransform)shopHint.Transform).Place(new Vector2(1, 0.5f), new Vector2(-36 - 260 - 24 + 10, 28), new Vector2(38, 38), new Vector2(1, 0.5f));
        // The hint ends at -310, which is 10 past the right end of the chips capsule, and its
        // centre is 28 above the bar's middle, so it sits on the upper corner by the plus. With
        // hit testing off it does not cover the plus for presses.
        shopHint.RaycastTarget = false;
        var shopHintIcon = UIFactory.Image(shopHint.Transform, "Icon", Palette.Text, GameArt.Icon("video"));
        ((RectTransform)shopHintIcon.Transform).Stretch(7, 7, 7, 7);
        shopHintIcon.RaycastTarget = false;
        // This hint is hidden by deactivating its object, not by alpha, so it is shown again by
        // activating the entry in freeChipsCloud.
        shopHint.GameObject.SetActive(false);
        bar.freeChipsCloud.Add(shopHint.GameObject);

        var goldMode = UIFactory.Image(rt, "GoldOnNormal", Palette.Shade(Palette.Gold, 0.35f), GameArt.Pill);
        ((RectTransform)goldMode.Transform).Place(new Vector2(1, 0.5f), new Vector2(right, 0), new Vector2(240, 68), new Vector2(1, 0.5f));
        // This display has the same right edge and size as the video button. Both start at alpha
        // 0, and showing the two at once would draw one over the other.
        goldMode.RaycastTarget = false;
        var goldModeIcon = UIFactory.Image(goldMode.Transform, "Icon", Palette.Gold, GameArt.Icon("gold"));
        ((RectTransform)goldModeIcon.Transform).Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
        goldModeIcon.RaycastTarget = false;
        var goldModeText = Amount(goldMode.Transform, "Amount", 30, Palette.Gold, TextAnchor.MiddleRight);
        ((RectTransform)goldModeText.Transform).Stretch(64, 4, 20, 4);
        bar.hardMoneyTexts.Add(goldModeText);
        var goldModeGroup = goldMode.GameObject.AddComponent<CanvasGroup>();
        goldModeGroup.Alpha = 0;
        goldModeGroup.BlocksRaycasts = false;
        // The controller gets the object and not its group. The group starts at alpha 0, so
        // activating the object is not enough to make the display visible.
        bar.hardMoneyOnNormal = goldMode.GameObject;
        return bar;
    }

    /// <summary>A dark capsule at the bar's right with an icon, an amount and a "+" that opens the shop; returns the amount's label.</summary>
    static Label Capsule(RectTransform bar, string name, Sprite icon, Color iconTint, float right, float width, Action plus)
    {
        var pill = UIFactory.Image(bar, name + "Capsule", Palette.Shade(Palette.Surface, 0.55f), GameArt.Pill);
        ((RectTransform)pill.Transform).Place(new Vector2(1, 0.5f), new Vector2(right, 0), new Vector2(width, 68), new Vector2(1, 0.5f));
        var disc = UIFactory.Image(pill.Transform, "IconDisc", Palette.Shade(Palette.Surface, 0.6f), GameArt.Disc);
        ((RectTransform)disc.Transform).Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
        disc.RaycastTarget = false;
        var image = UIFactory.Image(disc.Transform, "Icon", iconTint, icon);
        ((RectTransform)image.Transform).Stretch(8, 8, 8, 8);
        image.RaycastTarget = false;
        var amount = Amount(pill.Transform, "Amount", 32, Palette.Text, TextAnchor.MiddleRight);
        ((RectTransform)amount.Transform).Stretch(70, 4, 72, 4);
        // Only the plus opens the shop; the pill around it gets no button. At 56 across and 6 from
        // the right end, it fits inside the pill's height of 68.
        var add = IconButton(pill.Transform, "Plus", "plus", Palette.Raise, 56);
        ((RectTransform)add.Transform).Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(56, 56), new Vector2(1, 0.5f));
        add.OnClick.AddListener(() => plus());
        // The label goes back to the caller, which decides whether it shows chips or gold by
        // adding it to moneyText or hardMoneyTexts.
        return amount;
    }

    /// <summary>The daily chooser's top bar: back, the title, chips and gold. It starts hidden.</summary>
    static GameObject DailyTopBar(RectTransform root, MainManuCanvasesController menu)
    {
        var rt = BarStrip(root, "TopDailyBar", top: true, TopBarHeight);
        // BarStrip has to leave a CanvasGroup on the strip; without one, the next line would fail
        // on null.
        var group = rt.GameObject.GetComponent<CanvasGroup>()!;
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        // This bar has a BarInfoController of its own, and only the two money lists are filled.
        // The avatar, nickname, friends and video fields stay unset, so the component's code
        // cannot count on them for every bar.
        var bar = rt.GameObject.AddComponent<BarInfoController>();
        var back = IconButton(rt, "Back", "back", Palette.SurfaceLight, 96);
        ((RectTransform)back.Transform).Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(96, 96), new Vector2(0, 0.5f));
        back.OnClick.AddListener(menu.BackButtonAction);
        var title = Localized(rt, "Title", "menu_daily", 44, Palette.Gold, TextAnchor.MiddleLeft);
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(600, 64), new Vector2(0, 0.5f));
        // The offsets and widths repeat those in TopBar, so chips and gold keep their place when
        // one bar gives way to the other. A change in one method has to be made in the other too.
        bar.hardMoneyTexts.Add(Capsule(rt, "Gold", GameArt.Icon("gold"), Palette.Gold, -36, 260, () => menu.PremiumShopShowAction(menu.mainCanvasPanel)));
        bar.moneyText.Add(Capsule(rt, "Chips", GameArt.Chips[1][1], Color.White, -36 - 260 - 24, 340, () => menu.RegularShopShowAction(menu.mainCanvasPanel)));
        return rt.GameObject;
    }

    // ----- Bottom bar -----

    /// <summary>The bottom bar of icon buttons: shop, VIP club, weekly collection, friends, options.</summary>
    static GameObject BottomBar(RectTransform root, MainManuCanvasesController menu)
    {
        var rt = BarStrip(root, "BottomBar", top: false, BottomBarHeight);
        // The order of the entries is the order on screen, from left to right. A new entry needs
        // an icon name, a text id and an action; the loop below works out its place.
        var entries = new (string name, string icon, string text, Color tint, Action open)[]
        {
            ("Shop", "shop", "menu_shop", Palette.Gold, () => menu.RegularShopShowAction(menu.mainCanvasPanel)),
            ("Vip", "star", "menu_vip", Palette.AllIn, () => menu.ShowVipClubAction(menu.mainCanvasPanel)),
            ("Collection", "gift", "menu_collection", Palette.Raise, () => menu.CollectionShowAction(menu.mainCanvasPanel)),
            ("Friends", "friends", "menu_friends", Palette.Call, () => menu.FriendsShowAction(menu.mainCanvasPanel)),
            ("Options", "settings", "menu_options", Palette.TextSecondary, () => menu.OptionsShowAction(menu.mainCanvasPanel)),
        };
        const float width = 240;
        // Centres the row on the bar. Five entries of 240 give a start of -480 and centres at
        // -480, -240, 0, 240 and 480.
        float start = -(entries.Length - 1) * width / 2;
        for (int i = 0; i < entries.Length; i++)
        {
            // Unpacked inside the loop so that each listener captures its own open; with variables
            // declared outside the loop, every button would run the last entry's action.
            var (name, icon, text, tint, open) = entries[i];
            // This almost transparent image is the press area and not a picture. It is 16 narrower
            // than the step of 240, so neighbouring areas do not touch.
            var hit = UIFactory.Image(rt, name, Color.White.WithAlpha(0.001f));
            ((RectTransform)hit.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(start + i * width, -2), new Vector2(width - 16, BottomBarHeight - 20));
            var button = CardButton(hit);
            button.OnClick.AddListener(() => open());
            var image = UIFactory.Image(hit.Transform, "Icon", tint, GameArt.Icon(icon));
            ((RectTransform)image.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(70, 70), new Vector2(0.5f, 1));
            image.RaycastTarget = false;
            var label = Localized(hit.Transform, "Text", text, 26, Palette.Text, TextAnchor.MiddleCenter);
            // The label has 216 units, 8 less than its press area, so a long translation shrinks
            // towards 16 and stays on one line.
            label.display!.Wrap = false;
            label.display.BestFit = true;
            label.display.MinSize = 16;
            label.display.MaxSize = 26;
            ((RectTransform)label.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(width - 24, 36), new Vector2(0.5f, 0));
        }
        return rt.GameObject;
    }
}
