/*
 * Lays out the friends interface in code and hands its parts to FriendPanelController, which
 * supplies the handlers the buttons call. Build makes the canvas, the card's header and three
 * panels that share one area of the card; each panel method stores its groups, labels and buttons
 * in the controller's fields as it goes. List rows are not built up front: the controller receives
 * FriendRow and InvitableRow as factories. Art has to be loaded before anything is built, and
 * groups are turned off only once all panels exist. The class keeps no state of its own, so the
 * returned controller is the caller's handle on the screen.
 */
using System.Numerics;

/// <summary>
/// Builds the friends screen on a canvas of its own, over whatever scene is open, hidden until
/// <see cref="FriendPanelController.Show"/>: a dimmed backdrop, a card with the friends who play (online and offline
/// sections with their counts, send-to-all, claim-all and invite), the invite panel and the connect panel.
/// </summary>
public static class FriendsScreen
{
    public const string CanvasName = "FriendsCanvas";
    public const int SortOrder = 500;

    /// <summary>The screen, hidden; its controller starts with the next frame.</summary>
    public static FriendPanelController Build(FirstMenuController? menu = null, GamePlayUIController? table = null)
    {
        // Must come first: the avatars, icons and panel sprites below are read straight from
        // GameArt. FriendRow and InvitableRow read it too without loading it, so a caller that
        // makes rows without Build has to load the art itself.
        GameArt.Load();
        var canvas = UIFactory.Canvas(CanvasName, SortOrder);
        var screen = UIFactory.Node("FriendsScreen", canvas.Transform);
        screen.Stretch();
        // This group covers the backdrop and the card together, apart from the three panel groups
        // inside the card. It sits on the same node as the controller.
        var group = screen.GameObject.AddComponent<CanvasGroup>();
        var controller = screen.GameObject.AddComponent<FriendPanelController>();
        // Either reference may be null, since both parameters are optional. They are set here,
        // before the controller's first frame, so its start already sees them.
        controller.menu = menu;
        controller.gamePlayController = table;
        controller.avatars = GameArt.Avatars;
        controller.trophys = new[] { GameArt.Icon("trophy") };

        // Siblings draw in the order they are made, so the backdrop comes before the card and
        // stays behind it.
        var dim = UIFactory.Image(screen, "Dim", Palette.Shade(Palette.Background, 0.6f).WithAlpha(0.9f));
        ((RectTransform)dim.Transform).Stretch();
        var card = UIFactory.Image(screen, "Card", Palette.Surface, GameArt.Panel);
        var cardRt = (RectTransform)card.Transform;
        // Place takes the anchor, the offset from it, the size and, where given, the pivot. The
        // card is centred and shifted 20 units down.
        cardRt.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(1600, 940));

        var icon = UIFactory.Image(cardRt, "Icon", Palette.Gold, GameArt.Icon("friends"));
        ((RectTransform)icon.Transform).Place(new Vector2(0, 1), new Vector2(48, -34), new Vector2(64, 64), new Vector2(0, 1));
        var title = Localized(cardRt, "Title", "friends_title", 48, Palette.Gold, TextAnchor.MiddleLeft);
        // Localized sets display before it returns, which is why the null-forgiving access holds
        // here and wherever else its result is styled.
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0, 1), new Vector2(130, -34), new Vector2(700, 64), new Vector2(0, 1));
        var close = UIFactory.Button(cardRt, "Close", "", Palette.SurfaceLight, 28, GameArt.Button);
        ((RectTransform)close.Transform).Place(new Vector2(1, 1), new Vector2(-30, -30), new Vector2(72, 72), new Vector2(1, 1));
        var closeIcon = UIFactory.Image(close.Transform, "Icon", Palette.Text, GameArt.Icon("close"));
        ((RectTransform)closeIcon.Transform).Stretch(16, 16, 16, 16);
        // The icon covers most of the button, so it is kept out of hit testing and the click goes
        // to the button beneath.
        closeIcon.RaycastTarget = false;
        close.OnClick.AddListener(controller.Hide);

        // These three calls fill the controller's group fields, which the TurnOffPanel calls
        // further down read. Moving those calls above this point would pass them groups that have
        // not been assigned.
        FriendsPanel(cardRt, controller);
        InvitePanel(cardRt, controller);
        ConnectPanel(cardRt, controller);
        // The lambda captures the controller because a friend row is created with it, while the
        // controller itself only has to supply the parent.
        controller.friendInGamePref = parent => FriendRow(parent, controller);
        controller.facebookFriendPanelPref = InvitableRow;
        // Groups go off only now: a control made under a group that is already off would take its first
        // disabled look before it has a face to show it on, and keep the normal face later.
        FriendPanelController.TurnOffPanel(controller.friendInGamePanel);
        FriendPanelController.TurnOffPanel(controller.inviteFacebookFriendsPanel);
        FriendPanelController.TurnOffPanel(controller.connectToFacebookPanel);
        // The outer group goes off last and separately from the inner ones. Showing the screen
        // therefore takes two steps: this group on, and one of the three panels on.
        FriendPanelController.TurnOffPanel(group);
        return controller;
    }

    /// <summary>
    /// Makes a panel that fills the card except for the top 110 units, which belong to the header:
    /// the title ends at 34 + 64 = 98 and the close button at 30 + 72 = 102. All three panels get
    /// the same rectangle, so only one should be on at a time.
    /// </summary>
    static CanvasGroup Panel(RectTransform card, string name)
    {
        var node = UIFactory.Node(name, card);
        node.Stretch(0, 0, 0, 110);
        return node.GameObject.AddComponent<CanvasGroup>();
    }

    // ----- Friends who play -----

    static void FriendsPanel(RectTransform card, FriendPanelController controller)
    {
        var group = Panel(card, "FriendsPanel");
        controller.friendInGamePanel = group;
        var rt = (RectTransform)group.Transform;

        // The list's margins are left, bottom, right and top. The 150 at the bottom clears the
        // button row, which reaches 40 + 86 = 126 units up and so leaves a gap of 24.
        var scroll = UIFactory.ScrollView(rt, "List", out var content, 10);
        ((RectTransform)scroll.Transform).Stretch(40, 150, 40, 10);
        controller.friendsViewport = scroll.Viewport;
        scroll.GetComponent<Image>()!.Color = Palette.Shade(Palette.Surface, 0.8f);
        ((VerticalLayoutGroup)content.GameObject.GetComponent<VerticalLayoutGroup>()!).Padding = new Padding(12, 12, 12, 12);

        // The order of these four calls is the order on screen, because the content stacks its
        // children vertically: online header, online rows, offline header, offline rows. Friend
        // rows belong under the two section transforms, not directly under the content, or they
        // would land after the offline section.
        controller.onlineNumber = SectionHeader(content, "OnlineHeader", "friends_online");
        controller.onlineFriends = Section(content, "OnlineFriends");
        controller.offlineNumber = SectionHeader(content, "OfflineHeader", "friends_offline");
        controller.offlineFriends = Section(content, "OfflineFriends");

        // Made after the list, so it draws over the list's area. The controller gets the whole
        // object, not just the label, so it can switch the message on and off.
        var empty = Localized(rt, "Empty", "friends_none", 30, Palette.TextSecondary, TextAnchor.MiddleCenter);
        ((RectTransform)empty.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(1200, 60));
        controller.emptyFriendsText = empty.GameObject;

        // The three bottom buttons are 380 wide with centres at -420, 0 and 420, so neighbours are
        // 40 apart: the first ends at -230 and the second starts at -190. A change of width needs
        // new centres.
        var (sendAll, sendCloud) = BadgeButton(rt, "SendToAll", "friends_send_all", Palette.Raise, -420);
        sendAll.OnClick.AddListener(controller.SendAllGiftsButton);
        controller.sendToAllButton = sendAll.GameObject;
        // BadgeButton leaves the badge active, unlike FriendRow, which switches its own off.
        // Whether it shows is up to the controller.
        controller.sendToAllCloud = sendCloud;
        var (claimAll, claimCloud) = BadgeButton(rt, "ClaimAll", "friends_claim_all", Palette.AllIn, 0);
        claimAll.OnClick.AddListener(controller.ClaimAllGiftsButton);
        controller.claimAllButton = claimAll.GameObject;
        controller.claimAllCloud = claimCloud;
        // Has no badge, so it is made with TextButton and placed by hand with the same height,
        // offset and pivot as the two BadgeButton results.
        var invite = TextButton(rt, "OpenInvite", "friends_invite", Palette.Call);
        ((RectTransform)invite.Transform).Place(new Vector2(0.5f, 0), new Vector2(420, 40), new Vector2(380, 86), new Vector2(0.5f, 0));
        invite.OnClick.AddListener(controller.OpenInviteFacebookFriend);
    }

    static LocalizedLabel SectionHeader(RectTransform content, string name, string id)
    {
        var label = Localized(content, name, id, 30, Palette.Text, TextAnchor.MiddleLeft);
        // Only the counts carry colour; names elsewhere stay plain.
        label.display!.RichText = true;
        label.display.FontStyle = FontStyle.Bold;
        // One parameter, empty for now, holds the place of the section's count. The returned label
        // lets the controller fill it in later.
        label.localizationParams = new[] { "" };
        label.GameObject.AddComponent<LayoutElement>().PreferredHeight = 48;
        return label;
    }

    /// <summary>
    /// A column nested in the list's own column. With ChildControlHeight on, it takes each row's
    /// height from the row's LayoutElement, so a row without a preferred height would not be sized
    /// as intended.
    /// </summary>
    static Transform Section(RectTransform content, string name)
    {
        var node = UIFactory.Node(name, content);
        var column = node.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8;
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        column.ChildControlHeight = true;
        return node;
    }

    /// <summary>A row of a friend who plays.</summary>
    public static FriendPanel FriendRow(Transform parent, FriendPanelController controller)
    {
        var bg = UIFactory.Image(parent, "Friend", Palette.Surface, GameArt.Panel);
        var rt = (RectTransform)bg.Transform;
        // The size serves a parent that does no layout. Inside a section the layout group sets the
        // width and reads the preferred height from the LayoutElement, so both are given.
        rt.SizeDelta = FriendPanel.Size;
        bg.GameObject.AddComponent<LayoutElement>().PreferredHeight = FriendPanel.Height;
        var row = bg.GameObject.AddComponent<FriendPanel>();
        row.backgroundImage = bg;
        // Everything but the background sits on one face, so a row scrolled out of sight is drawn as nothing.
        var face = UIFactory.Node("Face", rt);
        face.Stretch();
        row.face = face;

        // Parts are placed at fixed offsets from the left edge: light 26 to 50, avatar 66 to 162,
        // name 186 to 546, chip icon 560 to 604, chips 614 to 814, level badge 830 to 890, trophy
        // 910 to 966. Widening one means moving those to its right. The two buttons hang from the
        // right edge instead.
        var led = UIFactory.Image(face, "Light", Palette.TextSecondary, GameArt.Disc);
        ((RectTransform)led.Transform).Place(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(24, 24), new Vector2(0, 0.5f));
        led.RaycastTarget = false;
        row.ledImage = led;

        var avatar = ArtWidgets.Avatar(face, 1, 96);
        avatar.Place(new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(96, 96), new Vector2(0, 0.5f));
        // Stays null when the avatar widget has no child named "Picture" or that child has no
        // Image, so code using avatarImage has to allow for null.
        row.avatarImage = avatar.Find("Picture")?.GetComponent<Image>();

        var name = UIFactory.Label(face, "Name", "", 34, Palette.Text, TextAnchor.MiddleLeft);
        name.FontStyle = FontStyle.Bold;
        name.Wrap = false;
        // With rich text off, markup typed into a friend's name appears as plain characters
        // instead of styling the label. The section headers do the opposite because their counts
        // are coloured.
        name.RichText = false;
        ((RectTransform)name.Transform).Place(new Vector2(0, 0.5f), new Vector2(186, 20), new Vector2(360, 46), new Vector2(0, 0.5f));
        row.nickName = name;

        // Place, chips and level stay blank until the friend's presence and data answer: a friend in the lobby is
        // never shown "Offline" with no chips in the meantime.
        var place = Localized(face, "Place", "offline_status", 24, Palette.TextSecondary, TextAnchor.MiddleLeft);
        ((RectTransform)place.Transform).Place(new Vector2(0, 0.5f), new Vector2(186, -24), new Vector2(360, 36), new Vector2(0, 0.5f));
        // Localized has already stored the id and written its text, so both are cleared. An id
        // left behind would still name the offline text at the label's next refresh.
        place.localizationId = "";
        place.text = "";
        row.placeText = place;

        var chipIcon = UIFactory.Image(face, "ChipIcon", Color.White, GameArt.Chips[1][1]);
        ((RectTransform)chipIcon.Transform).Place(new Vector2(0, 0.5f), new Vector2(560, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        chipIcon.RaycastTarget = false;
        var chips = UIFactory.Label(face, "Chips", "", 32, Palette.Gold, TextAnchor.MiddleLeft);
        chips.FontStyle = FontStyle.Bold;
        chips.Wrap = false;
        ((RectTransform)chips.Transform).Place(new Vector2(0, 0.5f), new Vector2(614, 0), new Vector2(200, 44), new Vector2(0, 0.5f));
        row.soft = chips;

        var star = UIFactory.Image(face, "LevelBadge", Palette.Call, GameArt.Disc);
        ((RectTransform)star.Transform).Place(new Vector2(0, 0.5f), new Vector2(830, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
        star.RaycastTarget = false;
        var level = UIFactory.Label(star.Transform, "Level", "", 26, Palette.Text);
        level.FontStyle = FontStyle.Bold;
        level.Wrap = false;
        // The badge is 60 wide with 4 units of margin on either side, so the number has 52 units.
        // Best fit shrinks longer levels from 26 down to 14 rather than letting them spill over
        // the disc.
        level.BestFit = true;
        level.MinSize = 14;
        level.MaxSize = 26;
        ((RectTransform)level.Transform).Stretch(4, 0, 4, 0);
        row.level = level;

        var prize = UIFactory.Image(face, "Trophy", Palette.Gold, GameArt.Icon("trophy"));
        ((RectTransform)prize.Transform).Place(new Vector2(0, 0.5f), new Vector2(910, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        prize.RaycastTarget = false;
        // Trophy, join button and gift badge all start switched off, so a new row claims nothing
        // about a friend before its data is in.
        prize.GameObject.SetActive(false);
        row.prize = prize;

        // The offset of -330 leaves room for the gift button, whose left edge lies 26 + 280 = 306
        // units from the row's right edge, so the two are 24 apart.
        var join = TextButton(face, "Join", "friends_join", Palette.Call, 28);
        ((RectTransform)join.Transform).Place(new Vector2(1, 0.5f), new Vector2(-330, 0), new Vector2(210, 76), new Vector2(1, 0.5f));
        // The listener is bound to this row's own FriendPanel, so a click acts on that friend
        // without any lookup.
        join.OnClick.AddListener(row.JoinGame);
        join.GameObject.SetActive(false);
        row.joinButton = join.GameObject;

        var gift = UIFactory.Button(face, "Gift", "", Palette.Raise, 26, GameArt.Button);
        ((RectTransform)gift.Transform).Place(new Vector2(1, 0.5f), new Vector2(-26, 0), new Vector2(280, 76), new Vector2(1, 0.5f));
        var giftIcon = UIFactory.Image(gift.Transform, "Icon", Palette.Text, GameArt.Icon("gift"));
        ((RectTransform)giftIcon.Transform).Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        giftIcon.RaycastTarget = false;
        // The button brings its own Label child even though its caption is empty, and the icon
        // added above carries none, so this finds the caption. Its left margin of 62 clears the
        // icon, which ends at 14 + 44 = 58.
        var giftLabel = gift.GetComponentInChildren<Label>()!;
        ((RectTransform)giftLabel.Transform).Stretch(62, 6, 10, 6);
        giftLabel.BestFit = true;
        giftLabel.MinSize = 16;
        giftLabel.MaxSize = 26;
        var giftText = giftLabel.GameObject.AddComponent<LocalizedLabel>();
        // The display is set before Refresh so that the new caption has a label to go to.
        giftText.display = giftLabel;
        // The row starts with the sent caption and a button that cannot be pressed, so no gift can
        // be sent from it until its state is known and the button is enabled.
        giftText.Refresh(FriendPanel.SENDED);
        gift.Interactable = false;
        gift.OnClick.AddListener(row.GiftButtonAction);
        row.giftButton = gift.GameObject;
        row.giftButtonText = giftText;
        row.cloudImage = Badge(gift.Transform);
        row.cloudImage.SetActive(false);
        return row;
    }

    // ----- Invitable friends -----

    static void InvitePanel(RectTransform card, FriendPanelController controller)
    {
        var group = Panel(card, "InvitePanel");
        controller.inviteFacebookFriendsPanel = group;
        var rt = (RectTransform)group.Transform;
        var title = Localized(rt, "Title", "friends_invite_title", 36, Palette.Text, TextAnchor.MiddleLeft);
        ((RectTransform)title.Transform).Place(new Vector2(0, 1), new Vector2(48, -6), new Vector2(800, 50), new Vector2(0, 1));
        var reward = Localized(rt, "Reward", "friends_invite_reward", 32, Palette.Gold, TextAnchor.MiddleRight);
        // The reward amount is the text's single parameter and starts as "0" until the controller
        // supplies the real figure.
        reward.localizationParams = new[] { "0" };
        reward.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)reward.Transform).Place(new Vector2(1, 1), new Vector2(-48, -6), new Vector2(700, 50), new Vector2(1, 1));
        // Added to a list rather than assigned, so the controller must already have created
        // prizeForInvite by the time the component exists.
        controller.prizeForInvite.Add(reward);

        // The top margin of 70 clears the title line, which ends at 6 + 50 = 56. The bottom margin
        // matches the friends list, as the button row has the same height here.
        var scroll = UIFactory.ScrollView(rt, "List", out var content, 8);
        ((RectTransform)scroll.Transform).Stretch(40, 150, 40, 70);
        scroll.GetComponent<Image>()!.Color = Palette.Shade(Palette.Surface, 0.8f);
        content.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding = new Padding(12, 12, 12, 12);
        controller.facebookFriendContent = content;
        var empty = Localized(rt, "Empty", "friends_invite_none", 30, Palette.TextSecondary, TextAnchor.MiddleCenter);
        ((RectTransform)empty.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1200, 60));
        controller.emptyInviteText = empty.GameObject;

        var back = TextButton(rt, "Back", "friends_back", Palette.SurfaceLight);
        ((RectTransform)back.Transform).Place(new Vector2(0.5f, 0), new Vector2(-420, 40), new Vector2(320, 86), new Vector2(0.5f, 0));
        back.OnClick.AddListener(controller.BackFromFacebookFriend);
        var checkAll = TextButton(rt, "CheckAll", "friends_check_all", Palette.SurfaceLight);
        ((RectTransform)checkAll.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(320, 86), new Vector2(0.5f, 0));
        checkAll.OnClick.AddListener(controller.CheckAllAction);
        var invite = TextButton(rt, "Invite", "friends_invite_send", Palette.Raise);
        ((RectTransform)invite.Transform).Place(new Vector2(0.5f, 0), new Vector2(420, 40), new Vector2(320, 86), new Vector2(0.5f, 0));
        invite.OnClick.AddListener(controller.InviteFacebookFriends);
        // New rows start unticked, so there is nobody to invite at first. The controller gets the
        // Button itself here, not its GameObject, because it is the Interactable flag that has to
        // change.
        invite.Interactable = false;
        controller.inviteToAppButton = invite;
    }

    /// <summary>
    /// Needs nothing but the parent, which is why Build can pass this method directly as the
    /// factory. The row is returned with its widgets linked but without name, picture or token, and
    /// no listener is attached to its toggle here.
    /// </summary>
    public static FacebookFriendPanel InvitableRow(Transform parent)
    {
        var bg = UIFactory.Image(parent, "Invitable", Palette.SurfaceLight, GameArt.Panel);
        var rt = (RectTransform)bg.Transform;
        rt.SizeDelta = new Vector2(1400, 96);
        bg.GameObject.AddComponent<LayoutElement>().PreferredHeight = 96;
        var row = bg.GameObject.AddComponent<FacebookFriendPanel>();
        // The label is empty because the name has a Label of its own, and the final argument makes
        // the tick start off.
        var toggle = UIFactory.Toggle(rt, "Tick", "", false);
        ((RectTransform)toggle.Transform).Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(60, 56), new Vector2(0, 0.5f));
        row.toggle = toggle;
        var ring = UIFactory.Image(rt, "Ring", Palette.Gold, GameArt.Disc);
        ((RectTransform)ring.Transform).Place(new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(80, 80), new Vector2(0, 0.5f));
        ring.RaycastTarget = false;
        // The picture lies 4 units inside the 80-unit gold disc, so it is 72 wide and the disc
        // shows as a rim. The user icon stands in until a real picture is set.
        var picture = UIFactory.Image(ring.Transform, "Picture", Color.White, GameArt.Icon("user"));
        ((RectTransform)picture.Transform).Stretch(4, 4, 4, 4);
        picture.RaycastTarget = false;
        row.avatarImage = picture;
        var name = UIFactory.Label(rt, "Name", "", 32, Palette.Text, TextAnchor.MiddleLeft);
        name.Wrap = false;
        name.RichText = false;
        ((RectTransform)name.Transform).Place(new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(900, 46), new Vector2(0, 0.5f));
        row.facebookName = name;
        return row;
    }

    // ----- Connect -----

    static void ConnectPanel(RectTransform card, FriendPanelController controller)
    {
        var group = Panel(card, "ConnectPanel");
        controller.connectToFacebookPanel = group;
        var rt = (RectTransform)group.Transform;
        // Sets three sample avatars in a row, 130 apart around the centre. For i = 0, 1, 2 the x
        // offsets are -130, 0 and 130, the sizes 120, 150 and 120, and the heights 170, 180 and
        // 170, so the middle one is larger and sits slightly higher.
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 150 : 120;
            var avatar = ArtWidgets.Avatar(rt, new[] { 4, 6, 2 }[i], size, name: "Friend" + i);
            avatar.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 130, 170 + (i == 1 ? 10 : 0)), new Vector2(size, size));
            if (i == 1)
                avatar.SetAsLastSibling();
        }
        var title = Localized(rt, "Title", "friends_connect_title", 44, Palette.Text, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(1200, 60));
        var body = Localized(rt, "Body", "friends_connect_body", 30, Palette.TextSecondary, TextAnchor.MiddleCenter);
        ((RectTransform)body.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(1000, 100));
        var connect = TextButton(rt, "Connect", "friends_connect_button", Palette.Call);
        ((RectTransform)connect.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -210), new Vector2(400, 92));
        connect.OnClick.AddListener(controller.LogToFacebook);
    }

    // ----- Pieces -----

    static (Button button, GameObject cloud) BadgeButton(RectTransform parent, string name, string id, Color color, float x)
    {
        // The badge is a child of the button, so it moves and hides with it. It is returned
        // separately because it also has to be switched on its own.
        var button = TextButton(parent, name, id, color);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0), new Vector2(x, 40), new Vector2(380, 86), new Vector2(0.5f, 0));
        return (button, Badge(button.Transform));
    }

    /// <summary>The gold badge at a button's top-right corner.</summary>
    static GameObject Badge(Transform button)
    {
        // Anchor and pivot are both the top-right corner, so the offset of 14 pushes the 40-unit
        // disc 14 past the button's top and right edges and leaves 26 inside. The disc and its
        // mark take no clicks, so the part over the button does not block it.
        var cloud = UIFactory.Image(button, "Cloud", Palette.Gold, GameArt.Disc);
        ((RectTransform)cloud.Transform).Place(new Vector2(1, 1), new Vector2(14, 14), new Vector2(40, 40), new Vector2(1, 1));
        cloud.RaycastTarget = false;
        var mark = UIFactory.Image(cloud.Transform, "Mark", Palette.TextOnLight, GameArt.Icon("gift"));
        ((RectTransform)mark.Transform).Stretch(8, 8, 8, 8);
        mark.RaycastTarget = false;
        return cloud.GameObject;
    }

    /// <summary>
    /// Makes a button whose caption follows a localization id. Best fit lets longer translations
    /// shrink from size down to 16, so size should not be below 16; callers use 28 or the default
    /// 32.
    /// </summary>
    static Button TextButton(RectTransform parent, string name, string id, Color color, float size = 32)
    {
        var button = UIFactory.Button(parent, name, "", color, size, GameArt.Button);
        var label = button.GetComponentInChildren<Label>()!;
        label.BestFit = true;
        label.MinSize = 16;
        label.MaxSize = size;
        var localized = label.GameObject.AddComponent<LocalizedLabel>();
        localized.display = label;
        localized.Refresh(id);
        return button;
    }

    /// <summary>
    /// Writes the text once at creation and then stores the id and display without calling Refresh.
    /// Callers can thus still change the id, parameters or style on the returned label, as the
    /// section headers and the friend row's place text do.
    /// </summary>
    static LocalizedLabel Localized(Transform parent, string name, string id, float size, Color color, TextAnchor alignment)
    {
        var label = UIFactory.Label(parent, name, LocalizationManager.GetText(id), size, color, alignment);
        var localized = label.GameObject.AddComponent<LocalizedLabel>();
        localized.localizationId = id;
        localized.display = label;
        return localized;
    }
}
