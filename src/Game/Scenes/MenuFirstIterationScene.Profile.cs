/*
 * Builds the profile overlay and the avatar chooser that opens over it. Profile creates the panel
 * and its controller, then passes both to three steps that fill the identity, statistics and
 * trophies areas and store the changing widgets in the controller's fields. Trophy rows and avatar
 * cells are not built in advance: the controllers receive functions that make one under a given
 * parent. Positions are fixed numbers, so a change of one size has to be carried over to its
 * neighbours. The tournaments panel should exist before Profile runs, because it is looked up once
 * during the build.
 */
using System.Numerics;

/// <summary>The profile overlay (identity, statistics, best hand, trophies) and the avatar chooser over it.</summary>
public static partial class MenuFirstIterationScene
{
    /// <summary>
    /// The order matters: ProfileStatistics builds one label per id and gives them to the
    /// controller by index, so an id inserted in the middle would shift the ones after it to the
    /// wrong fields. Each id serves both as the text to look up and as the node's name.
    /// </summary>
    static readonly string[] ProfileStatIds =
    {
        "profile_win_ratio", "profile_favorite_stakes", "profile_biggest_pot", "profile_average_winning",
        "profile_tournament_rounds", "profile_best_hand", "profile_hands_played",
    };

    const float TrophyRowWidth = 420, TrophyRowHeight = 250, BestCardWidth = 96;

    /// <summary>
    /// Adds the controller before calling the three steps, since they write to its fields, and
    /// returns the finished panel to the caller.
    /// </summary>
    static GameObject Profile(RectTransform root, MainManuCanvasesController menu)
    {
        var panel = Panel(root, "PlayerProfileCanvas", backdrop: Palette.Background.WithAlpha(0.97f));
        var rt = (RectTransform)panel.Transform;
        var profile = panel.AddComponent<LocalPlayerPanelController>();
        var back = IconButton(rt, "Back", "back", Palette.SurfaceLight, 96);
        ((RectTransform)back.Transform).Place(new Vector2(0, 1), new Vector2(48, -40), new Vector2(96, 96), new Vector2(0, 1));
        back.OnClick.AddListener(menu.BackButtonAction);
        var title = Localized(rt, "Title", "menu_profile", 60, Palette.Gold, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(1000, 80));

        var connect = TextButton(rt, "Connect", "profile_connect", Palette.Call, 460, 84, 30);
        ((RectTransform)connect.Transform).Place(new Vector2(1, 1), new Vector2(-52, -46), new Vector2(460, 84), new Vector2(1, 1));
        connect.OnClick.AddListener(profile.ConnectToFacebook);
        // The whole button is stored as well as its text, so the controller can hide the one or
        // reword the other.
        profile.facebookButton = connect.GameObject;
        profile.facebookText = connect.GetComponentInChildren<LocalizedLabel>();

        // The areas share one frame from 60 to 1860 across: identity is 60 to 660, statistics 690
        // to 1860, both from 160 to 720 down; the trophies caption follows at 736 and the row at
        // 788.
        ProfileIdentity(panel, menu, profile);
        ProfileStatistics(panel, profile);
        ProfileTrophies(panel, menu, profile);
        return panel;
    }

    static void ProfileIdentity(GameObject panel, MainManuCanvasesController menu, LocalPlayerPanelController profile)
    {
        var card = UIFactory.Image(panel.Transform, "Identity", Palette.SurfaceLight, GameArt.Panel);
        var rt = (RectTransform)card.Transform;
        rt.Place(new Vector2(0, 1), new Vector2(60, -160), new Vector2(600, 560), new Vector2(0, 1));
        card.RaycastTarget = false;
        Element(panel, card);

        // Shows the number known while the menu is being built; a later choice has to go through
        // profile.playerAvatar, the picture inside this frame.
        var avatar = ArtWidgets.Avatar(rt, FirstMenuController.ProfileAvatarNumber(), 200);
        avatar.Place(new Vector2(0, 1), new Vector2(40, -36), new Vector2(200, 200), new Vector2(0, 1));
        // The button is added to the frame and uses the frame's image as its target, while
        // playerAvatar below is the child picture; it stays null if that child is missing.
        var avatarButton = avatar.GameObject.AddComponent<Button>();
        avatarButton.TargetGraphic = avatar.GameObject.GetComponent<Image>();
        avatarButton.OnClick.AddListener(menu.OpenAvatarsPanel);
        profile.playerAvatar = avatar.Find("Picture")?.GetComponent<Image>();
        var change = Localized(rt, "ChangeAvatar", "profile_change_avatar", 24, Palette.TextSecondary, TextAnchor.MiddleCenter);
        ((RectTransform)change.Transform).Place(new Vector2(0, 1), new Vector2(40, -244), new Vector2(200, 36), new Vector2(0, 1));

        // Unlike the labels, the placeholder is passed as finished text, looked up once here in
        // the language current at that moment.
        var field = UIFactory.InputField(rt, "Nick", LocalizationManager.GetText("profile_nick_placeholder"), 32);
        ((RectTransform)field.Transform).Place(new Vector2(0, 1), new Vector2(270, -46), new Vector2(300, 68), new Vector2(0, 1));
        field.CharacterLimit = PlayerData.MaxNickLength;
        profile.playerName = field;
        var level = Localized(rt, "Level", "profile_level", 32, Palette.Gold, TextAnchor.MiddleLeft);
        level.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)level.Transform).Place(new Vector2(0, 1), new Vector2(270, -130), new Vector2(300, 44), new Vector2(0, 1));
        profile.playerLvl = level;
        var track = UIFactory.Image(rt, "LevelBar", Palette.Background, GameArt.Pill);
        ((RectTransform)track.Transform).Place(new Vector2(0, 1), new Vector2(270, -186), new Vector2(300, 26), new Vector2(0, 1));
        track.RaycastTarget = false;
        // The bar grows by fill amount, not by width: the image keeps its 294 units (300 less 3 on
        // each side), and at an amount of 0.5 it draws 147 of them. The 3-unit inset leaves the
        // track visible as a rim.
        var fill = UIFactory.Image(track.Transform, "Fill", Palette.Gold, GameArt.Pill);
        ((RectTransform)fill.Transform).Stretch(3, 3, 3, 3);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        profile.playerProgressBar = fill;

        var weekly = Localized(rt, "Weekly", "profile_weekly", 28, Palette.Text, TextAnchor.MiddleLeft);
        ((RectTransform)weekly.Transform).Place(new Vector2(0, 1), new Vector2(40, -300), new Vector2(520, 40), new Vector2(0, 1));
        profile.weeklyCollection = weekly;
        var total = Localized(rt, "TotalCollection", "profile_total_collection", 28, Palette.Text, TextAnchor.MiddleLeft);
        ((RectTransform)total.Transform).Place(new Vector2(0, 1), new Vector2(40, -346), new Vector2(520, 40), new Vector2(0, 1));
        profile.totalCollection = total;
        profile.normalMoney = ProfileMoney(rt, "Chips", "chips", Palette.Text, -414);
        profile.hardMoney = ProfileMoney(rt, "Gold", "gold", Palette.Gold, -480);
    }

    /// <summary>
    /// Builds a pill with an icon and returns just the amount label, which is the part that
    /// changes. The y is measured from the card's top, so it is negative.
    /// </summary>
    static Label ProfileMoney(RectTransform card, string name, string icon, Color color, float y)
    {
        var pill = UIFactory.Image(card, name, Palette.Background.WithAlpha(0.6f), GameArt.Pill);
        ((RectTransform)pill.Transform).Place(new Vector2(0, 1), new Vector2(40, y), new Vector2(520, 56), new Vector2(0, 1));
        pill.RaycastTarget = false;
        var image = UIFactory.Image(pill.Transform, "Icon", Color.White, GameArt.Icon(icon));
        ((RectTransform)image.Transform).Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        image.RaycastTarget = false;
        var amount = Amount(pill.Transform, "Amount", 34, color, TextAnchor.MiddleLeft);
        ((RectTransform)amount.Transform).Place(new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(430, 50), new Vector2(0, 0.5f));
        return amount;
    }

    static void ProfileStatistics(GameObject panel, LocalPlayerPanelController profile)
    {
        var card = UIFactory.Image(panel.Transform, "Statistics", Palette.SurfaceLight, GameArt.Panel);
        var rt = (RectTransform)card.Transform;
        rt.Place(new Vector2(0, 1), new Vector2(690, -160), new Vector2(1170, 560), new Vector2(0, 1));
        card.RaycastTarget = false;
        Element(panel, card);
        var caption = Localized(rt, "Caption", "profile_statistics", 34, Palette.Gold, TextAnchor.MiddleLeft);
        caption.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)caption.Transform).Place(new Vector2(0, 1), new Vector2(40, -24), new Vector2(600, 50), new Vector2(0, 1));

        var stats = new LocalizedLabel[ProfileStatIds.Length];
        for (int i = 0; i < stats.Length; i++)
        {
            var label = Localized(rt, ProfileStatIds[i], ProfileStatIds[i], 33, Palette.Text, TextAnchor.MiddleLeft);
            // The values carry a colour tag: these labels, and only these, read rich text.
            label.display!.RichText = true;
            label.display.Wrap = false;
            // Shrinks a long value to as little as 16 so that it stays on one line and inside its
            // 560 units; the column ends at 600 and the best hand starts at 630.
            label.display.BestFit = true;
            label.display.MinSize = 16;
            label.display.MaxSize = 33;
            ((RectTransform)label.Transform).Place(new Vector2(0, 1), new Vector2(40, -92 - i * 60), new Vector2(560, 52), new Vector2(0, 1));
            stats[i] = label;
        }
        // These indexes follow ProfileStatIds. The field names do not settle which text a label
        // holds: bestWinning, for one, gets index 5, the "profile_best_hand" label.
        profile.winRatio = stats[0];
        profile.favoriteStakes = stats[1];
        profile.biggestPotWon = stats[2];
        profile.avarageWinning = stats[3];
        profile.tournamentsRounds = stats[4];
        profile.bestWinning = stats[5];
        profile.handsPlayed = stats[6];

        var hand = UIFactory.Node("BestHand", rt);
        hand.Place(new Vector2(0, 1), new Vector2(630, -150), new Vector2(5 * (BestCardWidth + 8), BestCardWidth * 1.4f), new Vector2(0, 1));
        // Parallel arrays: the same index in each of the five belongs to the same card, so they
        // have to be filled and read together.
        var faces = new GameObject[5];
        var backs = new GameObject[5];
        var suits = new Image[5];
        var corners = new Image[5];
        var ranks = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            var face = ArtWidgets.Card(hand, 0, 12, BestCardWidth, "Card" + (i + 1));
            face.Place(new Vector2(0, 1), new Vector2(i * (BestCardWidth + 8), 0), new Vector2(BestCardWidth, BestCardWidth * 1.4f), new Vector2(0, 1));
            faces[i] = face.GameObject;
            // A child with another name fails here at once with a null reference, so renaming
            // parts in ArtWidgets.Card has to be matched in these three lookups.
            suits[i] = face.Find("Pip")!.GetComponent<Image>()!;
            corners[i] = face.Find("SmallSuit")!.GetComponent<Image>()!;
            ranks[i] = face.Find("Rank")!.GetComponent<Image>()!;
            // The back takes exactly the face's place and is added after it, so it covers the face
            // while both are active. This method leaves both on.
            var cardBack = ArtWidgets.CardBack(hand, BestCardWidth, "Back" + (i + 1));
            cardBack.Place(new Vector2(0, 1), new Vector2(i * (BestCardWidth + 8), 0), new Vector2(BestCardWidth, BestCardWidth * 1.4f), new Vector2(0, 1));
            backs[i] = cardBack.GameObject;
        }
        profile.cardsFace = faces;
        profile.cardsBack = backs;
        profile.cardsSuit = suits;
        profile.cardsCornerSuit = corners;
        profile.cardsRange = ranks;
        // The controller gets the picture sets too, since showing another hand means swapping the
        // suit and rank images. Ranks come in a red and a black set, so the suit's colour decides
        // which one to use.
        profile.suits = GameArt.Suits;
        profile.rangesRed = GameArt.RedRanks;
        profile.randesBlack = GameArt.BlackRanks;

        var id = UIFactory.Label(rt, "PlayfabId", "", 24, Palette.TextSecondary, TextAnchor.MiddleLeft);
        id.Wrap = false;
        id.BestFit = true;
        id.MinSize = 14;
        id.MaxSize = 24;
        ((RectTransform)id.Transform).Place(new Vector2(0, 1), new Vector2(630, -480), new Vector2(500, 40), new Vector2(0, 1));
        profile.playfabID = id;
    }

    static void ProfileTrophies(GameObject panel, MainManuCanvasesController menu, LocalPlayerPanelController profile)
    {
        var rt = (RectTransform)panel.Transform;
        var caption = Localized(rt, "TrophiesCaption", "profile_trophies", 34, Palette.Gold, TextAnchor.MiddleLeft);
        caption.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)caption.Transform).Place(new Vector2(0, 1), new Vector2(64, -736), new Vector2(600, 48), new Vector2(0, 1));
        var scroll = UIFactory.ScrollView(rt, "Trophies", out var content, 20);
        ((RectTransform)scroll.Transform).Place(new Vector2(0, 1), new Vector2(60, -788), new Vector2(1800, TrophyRowHeight + 30), new Vector2(0, 1));
        scroll.GetComponent<Image>()!.Color = Palette.Background.WithAlpha(0.4f);
        scroll.Horizontal = true;
        scroll.Vertical = false;
        Element(panel, scroll);
        // A row of trophies growing to the right instead of the view's column.
        EngineObject.Destroy(content.GetComponent<VerticalLayoutGroup>()!);
        EngineObject.Destroy(content.GetComponent<ContentSizeFitter>()!);
        // Anchored to the left edge over the viewport's full height. With a zero SizeDelta the
        // height equals the viewport's, and the pivot on the left makes added width extend to the
        // right.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(0, 0);
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        row.Padding = new Padding(6, 6, 3, 3);
        row.ChildAlignment = TextAnchor.MiddleLeft;
        // Sets the content's width from its row. Without it the width would stay at the zero given
        // above and there would be nothing to scroll. Five trophies, for example, need 5 × 420 + 4
        // × 20 = 2180 before padding, more than the view's 1800.
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        profile.trophyParent = content;
        // Read once, now: if the tournaments panel has not been built yet, the field is null and
        // stays so unless other code sets it.
        profile.tournementsInfo = menu.tournamentsPanel?.GetComponent<ChooseTournamentPanel>();
        // A function in place of a prefab: each call builds a new row under the given parent.
        profile.trophyProfilePanelPref = parent => TrophyRow(parent);
    }

    /// <summary>
    /// Builds one trophy card and returns its component. The city, flag and cup images get no
    /// picture here; they are exposed through the component's fields to be filled per trophy, as
    /// are the texts.
    /// </summary>
    static ProfileTrophyPanel TrophyRow(Transform parent)
    {
        var card = UIFactory.Image(parent, "Trophy", Palette.SurfaceLight, GameArt.Panel);
        var rt = (RectTransform)card.Transform;
        rt.SizeDelta = new Vector2(TrophyRowWidth, TrophyRowHeight);
        card.RaycastTarget = false;
        var trophy = card.GameObject.AddComponent<ProfileTrophyPanel>();
        var city = UIFactory.Image(rt, "City", Color.White);
        ((RectTransform)city.Transform).Place(new Vector2(0, 1), new Vector2(12, -12), new Vector2(TrophyRowWidth - 24, 110), new Vector2(0, 1));
        city.RaycastTarget = false;
        trophy.cityImage = city;
        var flag = UIFactory.Image(rt, "Flag", Color.White);
        ((RectTransform)flag.Transform).Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(64, 44), new Vector2(1, 1));
        flag.RaycastTarget = false;
        trophy.flag = flag;
        var cup = UIFactory.Image(rt, "Cup", Color.White);
        ((RectTransform)cup.Transform).Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(120, 120), new Vector2(0, 0));
        cup.RaycastTarget = false;
        trophy.trophyImage = cup;
        // A child of the cup, so it follows the cup's corner. The object is stored rather than the
        // image, so that hiding it takes the number along.
        var counter = UIFactory.Image(cup.Transform, "Counter", Palette.Call, GameArt.Disc);
        ((RectTransform)counter.Transform).Place(new Vector2(1, 0), new Vector2(10, -4), new Vector2(56, 56), new Vector2(1, 0));
        counter.RaycastTarget = false;
        trophy.counterImage = counter.GameObject;
        var number = Amount(counter.Transform, "Number", 24, Palette.Text);
        ((RectTransform)number.Transform).Stretch(4, 4, 4, 4);
        trophy.trophyNumber = number;

        // The text column starts at 160, past the cup that ends at 20 + 120 = 140, and is 420 -
        // 180 = 240 wide, which leaves 20 at the right edge.
        var top = Localized(rt, "Top", "tournament_city_1", 30, Palette.Text, TextAnchor.MiddleLeft);
        top.display!.FontStyle = FontStyle.Bold;
        top.display.Wrap = false;
        top.display.BestFit = true;
        top.display.MinSize = 16;
        top.display.MaxSize = 30;
        ((RectTransform)top.Transform).Place(new Vector2(0, 0), new Vector2(160, 100), new Vector2(TrophyRowWidth - 180, 36), new Vector2(0, 0));
        trophy.topText = top;
        var bottom = Localized(rt, "Bottom", "tournament_cup_1", 24, Palette.Gold, TextAnchor.MiddleLeft);
        bottom.display!.Wrap = false;
        bottom.display.BestFit = true;
        bottom.display.MinSize = 14;
        bottom.display.MaxSize = 24;
        ((RectTransform)bottom.Transform).Place(new Vector2(0, 0), new Vector2(160, 68), new Vector2(TrophyRowWidth - 180, 30), new Vector2(0, 0));
        trophy.bottomText = bottom;
        var progress = Localized(rt, "Progress", "profile_trophy_progress", 22, Palette.TextSecondary, TextAnchor.MiddleLeft);
        ((RectTransform)progress.Transform).Place(new Vector2(0, 0), new Vector2(160, 38), new Vector2(TrophyRowWidth - 180, 28), new Vector2(0, 0));
        trophy.progressText = progress;
        var track = UIFactory.Image(rt, "Bar", Palette.Background, GameArt.Pill);
        ((RectTransform)track.Transform).Place(new Vector2(0, 0), new Vector2(160, 16), new Vector2(TrophyRowWidth - 180, 18), new Vector2(0, 0));
        track.RaycastTarget = false;
        var fill = UIFactory.Image(track.Transform, "Fill", Palette.Gold, GameArt.Pill);
        ((RectTransform)fill.Transform).Stretch(2, 2, 2, 2);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        trophy.progressBar = fill;
        return trophy;
    }

    // Nine to a row: the built-ins and the social picture fit in two rows.
    const float AvatarCell = 140, AvatarGap = 16, AvatarColumns = 9;

    static GameObject Avatars(RectTransform root, MainManuCanvasesController menu)
    {
        var panel = Panel(root, "AvatarsPanel", backdrop: Palette.Background.WithAlpha(0.8f));
        var chooser = panel.AddComponent<AvatarPanelController>();
        // This gives 9 × 140 + 8 × 16 = 1388. The card adds 340: 300 left of the grid for the
        // preview (40 + 220 + 40) and 40 right of it, 1728 in all.
        float gridWidth = AvatarColumns * AvatarCell + (AvatarColumns - 1) * AvatarGap;
        var card = UIFactory.Image(panel.Transform, "Card", Palette.SurfaceLight, GameArt.Panel);
        var rt = (RectTransform)card.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(gridWidth + 340, 2 * AvatarCell + AvatarGap + 190));
        Element(panel, card);
        var title = Localized(rt, "Title", "menu_avatars", 48, Palette.Gold, TextAnchor.MiddleCenter);
        title.display!.FontStyle = FontStyle.Bold;
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(900, 70));
        var close = IconButton(rt, "Back", "close", Palette.Background, 80);
        ((RectTransform)close.Transform).Place(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(80, 80), new Vector2(1, 1));
        close.OnClick.AddListener(menu.BackButtonAction);

        var current = ArtWidgets.Avatar(rt, FirstMenuController.ProfileAvatarNumber(), 220, name: "Current");
        current.Place(new Vector2(0, 1), new Vector2(40, -130), new Vector2(220, 220), new Vector2(0, 1));
        current.GetComponent<Image>()!.RaycastTarget = false;
        chooser.currentAvatar = current.Find("Picture")?.GetComponent<Image>();
        if (chooser.currentAvatar != null) chooser.currentAvatar.RaycastTarget = false;

        var grid = UIFactory.Node("Grid", rt);
        // The height is that of two rows, 2 × 140 + 16 = 296, which hold 18 cells; a nineteenth
        // would be laid out below the node, toward the card's bottom edge.
        grid.Place(new Vector2(0, 1), new Vector2(300, -130), new Vector2(gridWidth, 2 * AvatarCell + AvatarGap), new Vector2(0, 1));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(AvatarCell, AvatarCell);
        layout.CellSpacing = new Vector2(AvatarGap, AvatarGap);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = (int)AvatarColumns;
        chooser.content = grid;
        chooser.avatarImages = GameArt.Avatars;
        chooser.avatarPanelPref = parent => AvatarCellOf(parent);
        return panel;
    }

    static AvatarImageController AvatarCellOf(Transform parent)
    {
        // Avatar number 1 is just what the cell is built with; avatarImage is kept so that the
        // controller can put another picture in.
        var ring = ArtWidgets.Avatar(parent, 1, AvatarCell, name: "Avatar");
        var button = ring.GameObject.AddComponent<Button>();
        button.TargetGraphic = ring.GetComponent<Image>();
        var cell = ring.GameObject.AddComponent<AvatarImageController>();
        cell.avatarImage = ring.Find("Picture")?.GetComponent<Image>();
        // With the picture out of the way, presses land on the ring, which carries the button. No
        // listener is attached here.
        if (cell.avatarImage != null) cell.avatarImage.RaycastTarget = false;
        ChosenMark(ring, cell);
        // Has to follow ChosenMark, which sets chosenMark and chosenBadge; called earlier, it
        // would run before either is assigned.
        cell.SetChosen(false);
        return cell;
    }

    /// <summary>The chosen cell's highlight: a gold glow and an outer ring round it, a tick badge on its corner.</summary>
    static void ChosenMark(RectTransform ring, AvatarImageController cell)
    {
        // Under the picture: the glow and the ring show only round the cell's edge.
        var mark = UIFactory.Node("Chosen", ring);
        mark.Stretch();
        // A new child is added last and so drawn on top; moving it to the front of the list puts
        // it behind the picture.
        mark.SetAsFirstSibling();
        // Negative insets push the image outwards: the glow reaches 16 past each side (140 + 32 =
        // 172 wide), up to the neighbouring cells, and the ring 8 (156 wide).
        var glow = UIFactory.Image(mark, "Glow", Palette.Gold.WithAlpha(0.6f), GameArt.Glow);
        ((RectTransform)glow.Transform).Stretch(-AvatarGap, -AvatarGap, -AvatarGap, -AvatarGap);
        glow.RaycastTarget = false;
        var outer = UIFactory.Image(mark, "Ring", Palette.Text, GameArt.Ring);
        ((RectTransform)outer.Transform).Stretch(-AvatarGap / 2, -AvatarGap / 2, -AvatarGap / 2, -AvatarGap / 2);
        outer.RaycastTarget = false;
        // The mark and the badge are separate nodes because one lies under the picture and the
        // other over it, so both have to be switched to mark or clear a cell.
        cell.chosenMark = mark.GameObject;
        // Over the picture: the tick on the lower right.
        var badge = UIFactory.Image(ring, "ChosenBadge", Palette.Raise, GameArt.Disc);
        ((RectTransform)badge.Transform).Place(new Vector2(1, 0), new Vector2(4, -4), new Vector2(48, 48), new Vector2(1, 0));
        badge.RaycastTarget = false;
        var tick = UIFactory.Image(badge.Transform, "Tick", Palette.Text, GameArt.Check);
        ((RectTransform)tick.Transform).Stretch(8, 8, 8, 8);
        tick.RaycastTarget = false;
        cell.chosenBadge = badge.GameObject;
    }
}
