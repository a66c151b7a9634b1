/*
 * Composes a still picture of a hand in play from fixed sample data, with a turn timer running and
 * a raise slider that answers. Build makes a scaled table node and puts the felt, board, pot, nine
 * seats and dealer button in it; the action bar and corner buttons hang on the page itself, so
 * they keep full size and stay at the window's edges. Seat draws one place and leaves early for an
 * empty or folded one. Its sample arrays are all indexed by seat number, so they must stay nine
 * long and in step.
 */
using System.Numerics;
using static GalleryScene;

/// <summary>Gallery page: the table with nine seats, cards, chips, the dealer button and the action bar, as at play.</summary>
internal static class GalleryTablePage
{
    /// <summary>
    /// Indexed by seat. Seat 7 is drawn empty and its name is not shown, but the entry has to stay
    /// so that seat 8 still finds its own.
    /// </summary>
    private static readonly string[] Names = { "You", "Mila", "Artem", "Kenji", "Sofia", "Bruno", "Lena", "Omar", "Yuki" };

    public static void Build(RectTransform page, GalleryController controller)
    {
        var table = UIFactory.Node("Table", page);
        table.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), TableArt.TableSize(GameArt.Table), new Vector2(0.5f, 0.5f));
        // The scale reaches all that is parented to the table: a board card 110 wide shows as 88.
        // Sizes inside the table are therefore given before scaling.
        table.LocalScale = new Vector3(0.8f, 0.8f, 1);
        var felt = UIFactory.Image(table, "Felt", Color.White, GameArt.Table);
        ((RectTransform)felt.Transform).Stretch();

        var logo = UIFactory.Label(table, "Logo", "NALTO HOLD'EM", 48, new Color(1, 1, 1, 0.08f));
        logo.FontStyle = FontStyle.Bold;
        ((RectTransform)logo.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(800, 70));

        // Community cards and the pot.
        // No card twice: the local player holds A♥ A♠.
        int[,] board = { { 3, 12 }, { 1, 11 }, { 2, 10 }, { 3, 8 }, { 0, 3 } };
        // The offsets run -248, -124, 0, 124, 248, which centres the row and leaves 14 between
        // cards 110 wide. The first three glow and rise by 16, from y -10 to 6; they are picked by
        // index, not by judging the hand.
        for (int i = 0; i < 5; i++)
        {
            var card = ArtWidgets.Card(table, board[i, 0], board[i, 1], 110, "Board" + i);
            card.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 124, -10), new Vector2(110, 154));
            if (i < 3)
            {
                ArtWidgets.AddGlow(card);
                card.AnchoredPosition += new Vector2(0, 16);
            }
        }
        var pot = ArtWidgets.ChipStack(table, 12500, "$ 12.5K", 72, "Pot");
        pot.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(116, 94));

        // Seats around the rail; the local player at the bottom centre, the others clockwise.
        var size = TableArt.TableSize(GameArt.Table);
        // The seats' ellipse lies a little inside the table's edge, 40 at the sides and 30 at top
        // and bottom.
        float rx = size.X / 2 - 40, ry = size.Y / 2 - 30;
        for (int seat = 0; seat < 9; seat++)
        {
            // Seat 0 is at -90 degrees, giving (0, -ry), the bottom centre. Nine steps of 40 make
            // the full circle, and subtracting them turns clockwise: seat 1 at -130 degrees falls
            // to the lower left, seat 8 at -410, the same as -50, to the lower right.
            float a = (-90f - seat * 40f) * MathF.PI / 180f;
            var p = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            Seat(table, seat, p, controller);
        }
        var dealer = UIFactory.Image(table, "Dealer", Color.White, GameArt.DealerButton);
        ((RectTransform)dealer.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(-560, 160), new Vector2(64, 64));

        ActionBar(page);
        Corners(page);
    }

    /// <summary>
    /// Builds one seat around its point p, measured from the table's centre. The order matters: the
    /// empty seat returns after its "Sit" disc, the folded one after being greyed, and the rest go
    /// on to cards, action tag and bet.
    /// </summary>
    private static void Seat(RectTransform table, int seat, Vector2 p, GalleryController controller)
    {
        var root = UIFactory.Node("Seat" + seat, table);
        root.Place(new Vector2(0.5f, 0.5f), p, new Vector2(200, 220));
        // The seat number alone casts the roles, and no seat has two of them.
        bool local = seat == 0, folded = seat == 5, acting = seat == 2, empty = seat == 7;
        if (empty)
        {
            var plate = UIFactory.Image(root, "Empty", new Color(0, 0, 0, 0.35f), GameArt.Disc);
            ((RectTransform)plate.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(120, 120));
            var sit = UIFactory.Label(plate.Transform, "Text", "Sit", 28, Palette.TextSecondary);
            ((RectTransform)sit.Transform).Stretch();
            return;
        }
        var avatar = ArtWidgets.Avatar(root, new[] { 7, 3, 9, 11, 2, 8, 5, 1, 4 }[seat], 120, 5 + seat * 3);
        avatar.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(120, 120));
        if (acting || local)
        {
            var ring = ArtWidgets.TimerRing(avatar, acting ? Palette.Gold : Palette.Raise, 12, acting ? 0.62f : 1f);
            // The acting player's ring runs from full to empty in 8 seconds and, with no yoyo,
            // starts again from full. The local player's ring gets no tween and stands still.
            if (acting) Tween.To(ring, f => ring.FillAmount = f, 1, 0, 8).SetEase(Ease.Linear).SetLoops(-1);
        }
        var plateImg = UIFactory.Image(root, "Plate", new Color(0.05f, 0.07f, 0.1f, 0.85f), GameArt.Panel);
        ((RectTransform)plateImg.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -64), new Vector2(190, 68));
        var name = UIFactory.Label(plateImg.Transform, "Name", Names[seat], 24, Palette.Text);
        ((RectTransform)name.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(180, 32), new Vector2(0.5f, 1));
        // Ready-made texts, not worked out from the bets below. Seat 6 shows 0 to go with its "All
        // in" tag.
        var money = UIFactory.Label(plateImg.Transform, "Money", "$" + new[] { "1.25M", "80K", "12.4K", "940", "3.3K", "0", "0", "", "22K" }[seat], 24, Palette.Gold);
        money.FontStyle = FontStyle.Bold;
        ((RectTransform)money.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(180, 32), new Vector2(0.5f, 0));
        if (folded)
        {
            // Greys the images the seat has so far, the avatar and plate. The "Fold" pill is made
            // afterwards so that it keeps its colour; moved above this loop, it would turn grey as
            // well.
            foreach (var img in root.GameObject.GetComponentsInChildren<Image>()) img.Material = UIMaterial.Blocked;
            var fold = UIFactory.Image(root, "Action", Palette.Fold, GameArt.Pill);
            ((RectTransform)fold.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 104), new Vector2(110, 34));
            var ft = UIFactory.Label(fold.Transform, "Text", "Fold", 22, Palette.Text);
            ((RectTransform)ft.Transform).Stretch();
            return;
        }
        // Hole cards: face up for the local player, backs for the others.
        if (local)
        {
            // Two aces of suits 0 and 1. With the ace of suit 3 on the board they make the "Three
            // of a kind" written below, so the cards and that text change together.
            var c1 = ArtWidgets.Card(root, 0, 12, 96, "Hole1");
            c1.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 40), new Vector2(96, 134));
            c1.LocalEulerZ = 6;
            var c2 = ArtWidgets.Card(root, 1, 12, 96, "Hole2");
            // The centres, 150 and 218, are 68 apart for cards 96 wide, so the pair overlaps by
            // 28. The opposite tilts fan them, and their midpoint, 184, is where the strength bar
            // and the hand's name are centred.
            c2.Place(new Vector2(0.5f, 0.5f), new Vector2(218, 34), new Vector2(96, 134));
            c2.LocalEulerZ = -6;
            var track = UIFactory.Image(root, "Strength", new Color(0, 0, 0, 0.5f), GameArt.Pill);
            ((RectTransform)track.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(184, -60), new Vector2(180, 18));
            var fill = UIFactory.Image(track.Transform, "Fill", Palette.Gold, GameArt.Pill);
            ((RectTransform)fill.Transform).Stretch();
            fill.Type = ImageType.Filled;
            fill.FillAmount = 0.72f;
            var hand = UIFactory.Label(root, "Hand", "Three of a kind", 22, Palette.Text);
            ((RectTransform)hand.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(184, -88), new Vector2(220, 30));
        }
        else
        {
            for (int i = 0; i < 2; i++)
            {
                var back = ArtWidgets.CardBack(root, 52, "Back" + i);
                back.Place(new Vector2(0.5f, 0.5f), new Vector2(70 + i * 18, 50 - i * 2), new Vector2(52, 73));
                // The first back tilts by -8 and the second by 6.
                back.LocalEulerZ = -8 + i * 14;
            }
        }
        // An empty text means no tag. That decides it for seat 0; seats 5 and 7 have already
        // returned and hold a place only to keep the index right.
        var actions = new[] { "", "Call", "Raise", "Check", "Bet", "", "All in", "", "Big blind" };
        var colors = new[] { Palette.Raise, Palette.Call, Palette.Raise, Palette.Call, Palette.Raise, Palette.Fold, Palette.AllIn, Palette.Call, Palette.Gold };
        if (actions[seat].Length > 0)
        {
            var tag = UIFactory.Image(root, "Action", colors[seat], GameArt.Pill);
            ((RectTransform)tag.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 104), new Vector2(120, 34));
            // Seat 8's tag is gold, so it takes the text colour meant for light grounds.
            var tt = UIFactory.Label(tag.Transform, "Text", actions[seat], 22, seat == 8 ? Palette.TextOnLight : Palette.Text);
            tt.FontStyle = FontStyle.Bold;
            ((RectTransform)tt.Transform).Stretch();
        }
        long[] bets = { 400, 200, 800, 0, 400, 0, 5100, 0, 100 };
        if (bets[seat] > 0)
        {
            // Bet stack between the seat and the centre.
            var toCentre = -Vector2.Normalize(root.AnchoredPosition);
            // Parented to the table, not to the seat, so its position is counted from the table's
            // centre. From 1000 up the text is shortened: 5100 becomes "$ 5.1K", while 800 stays
            // "$ 800".
            var bet = ArtWidgets.ChipStack(table, bets[seat], "$ " + (bets[seat] >= 1000 ? (bets[seat] / 1000f).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "K" : bets[seat].ToString(System.Globalization.CultureInfo.InvariantCulture)), 48, "Bet" + seat);
            // toCentre has length 1 and is stretched separately in x and y, so side seats push
            // their bet further in than the top and bottom ones. Seat 0 at (0, -ry) gets an offset
            // of (0, 150). The box is about 1.6 by 1.3 times the chip size: 48 gives 77 by 62.
            bet.Place(new Vector2(0.5f, 0.5f), root.AnchoredPosition + toCentre * new Vector2(230, 150), new Vector2(77, 62));
        }
    }

    private static void ActionBar(RectTransform page)
    {
        var bar = UIFactory.Node("ActionBar", page);
        // The width is the sum of its contents: three buttons of 260 and two gaps of 20 make 820.
        bar.Place(new Vector2(1, 0), new Vector2(-30, 24), new Vector2(820, 96), new Vector2(1, 0));
        var row = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        row.ChildAlignment = TextAnchor.MiddleRight;
        foreach (var (text, color) in new[] { ("Fold", Palette.Fold), ("Call $ 400", Palette.Call), ("Raise", Palette.Raise) })
        {
            var b = UIFactory.Button(bar, text, text, color, 34);
            ((RectTransform)b.Transform).SizeDelta = new Vector2(260, 90);
        }
        // The raise slider rising above the right button.
        var panel = UIFactory.Image(page, "RaiseSlider", Palette.Surface.WithAlpha(0.95f), GameArt.Panel);
        ((RectTransform)panel.Transform).Place(new Vector2(1, 0), new Vector2(-30, 134), new Vector2(260, 430), new Vector2(1, 0));
        // Typed to match the slider's first value, 6 steps of 200 = 1200, because the handler
        // below rewrites it only when the value changes.
        var amount = UIFactory.Label(panel.Transform, "Amount", "$ 1.2K", 36, Palette.Gold);
        amount.FontStyle = FontStyle.Bold;
        At(amount, 10, 12, 240, 50);
        var slider = UIFactory.Slider(panel.Transform, "Slider", 1, 20, 6, Palette.Raise);
        slider.Direction = SliderDirection.BottomToTop;
        slider.WholeNumbers = true;
        var srt = (RectTransform)slider.Transform;
        At(srt, 24, 70, 60, 340);
        foreach (var child in new[] { "Background", "Fill Area", "Handle Slide Area" })
        {
            // The slider's parts are looked up by the names UIFactory.Slider gives them; a renamed
            // part would come back null and fail here. The handle's area keeps 24 free at both
            // ends, half the 48 of the handle, so that it stays inside at the lowest and highest
            // value.
            var c = (RectTransform)srt.Find(child)!;
            c.Stretch(child == "Handle Slide Area" ? 0 : 18, child == "Handle Slide Area" ? 24 : 12, child == "Handle Slide Area" ? 0 : 18, child == "Handle Slide Area" ? 24 : 12);
        }
        ((RectTransform)srt.Find("Handle Slide Area/Handle")!).SizeDelta = new Vector2(0, 48);
        ((RectTransform)srt.Find("Fill Area/Fill")!).SizeDelta = new Vector2(0, 24);
        srt.Find("Background")!.GameObject.GetComponent<Image>()!.Color = Palette.Shade(Palette.Surface, 0.55f);
        // Comes after the direction and the parts' rectangles have been changed by hand, so that
        // fill and handle are drawn for the new layout.
        slider.UpdateVisuals();
        // One step is 200 chips: 4 gives "$ 800", 5 gives "$ 1K" and 7 gives "$ 1.4K". The test
        // uses the amount in chips, the short form multiplies by 0.2 to get thousands directly.
        slider.OnValueChanged.AddListener(v => amount.Text = "$ " + ((int)v * 200 >= 1000 ? ((int)v * 0.2f).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "K" : ((int)v * 200).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        string[] labels = { "All in", "Pot", "½ Pot", "+1 BB", "−1 BB" };
        for (int i = 0; i < labels.Length; i++)
        {
            var b = UIFactory.Button(panel.Transform, labels[i], labels[i], i == 0 ? Palette.AllIn : Palette.SurfaceLight, 24);
            // The column stands right of the slider, which ends at x 84. The last button ends at
            // 74 + 4 * 68 + 56 = 402, within the panel's 430.
            At(b, 104, 74 + i * 68, 136, 56);
        }
    }

    /// <summary>
    /// Anchors each disc to a corner of the page, so the distance to the edge holds at any window
    /// size. An icon's name serves both as the node's name and as the key for GameArt.Icon.
    /// </summary>
    private static void Corners(RectTransform page)
    {
        var menu = UIFactory.Image(page, "Menu", Palette.Surface.WithAlpha(0.9f), GameArt.Disc);
        ((RectTransform)menu.Transform).Place(new Vector2(0, 1), new Vector2(30, -20), new Vector2(84, 84), new Vector2(0, 1));
        var mi = UIFactory.Image(menu.Transform, "Icon", Palette.Text, GameArt.Icon("menu"));
        ((RectTransform)mi.Transform).Stretch(18, 18, 18, 18);
        menu.GameObject.AddComponent<Button>().TargetGraphic = menu;
        string[] icons = { "chat", "tip" };
        for (int i = 0; i < icons.Length; i++)
        {
            var b = UIFactory.Image(page, icons[i], Palette.Surface.WithAlpha(0.9f), GameArt.Disc);
            ((RectTransform)b.Transform).Place(new Vector2(0, 0), new Vector2(30 + i * 104, 24), new Vector2(84, 84), new Vector2(0, 0));
            var ic = UIFactory.Image(b.Transform, "Icon", i == 1 ? Palette.Fold : Palette.Text, GameArt.Icon(icons[i]));
            ((RectTransform)ic.Transform).Stretch(20, 20, 20, 20);
            b.GameObject.AddComponent<Button>().TargetGraphic = b;
        }
    }
}
