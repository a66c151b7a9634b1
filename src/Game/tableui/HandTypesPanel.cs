/*
 * Builds a panel that lists the poker hands, one row per entry of a fixed table. Build walks that
 * table in order, so the order of its entries is the order of the rows from the top, and their
 * count sets the panel's height. The returned CanvasGroup starts transparent and takes no input,
 * so the panel stays unseen until its holder changes the group. Nothing is kept between calls:
 * each one builds another panel under the given parent.
 */
using System.Numerics;

/// <summary>The list of the ten poker hands, best first, each with a name and five example cards.</summary>
public static class HandTypesPanel
{
    /// <summary>Hand type and example (rank 2..14, suit 0..3) of each hand, best first.</summary>
    public static readonly (CardHandType type, (int rank, int suit)[] cards)[] Hands =
    {
        (CardHandType.RoyalFlush, new[] { (14, 1), (13, 1), (12, 1), (11, 1), (10, 1) }),
        (CardHandType.StraightFlush, new[] { (9, 0), (8, 0), (7, 0), (6, 0), (5, 0) }),
        (CardHandType.FourOfAKind, new[] { (12, 0), (12, 1), (12, 2), (12, 3), (4, 0) }),
        (CardHandType.FullHouse, new[] { (11, 0), (11, 1), (11, 3), (7, 2), (7, 1) }),
        (CardHandType.Flush, new[] { (13, 2), (10, 2), (8, 2), (5, 2), (3, 2) }),
        (CardHandType.Straight, new[] { (10, 0), (9, 3), (8, 1), (7, 2), (6, 0) }),
        (CardHandType.ThreeOfAKind, new[] { (7, 0), (7, 2), (7, 3), (13, 1), (3, 0) }),
        (CardHandType.TwoPair, new[] { (10, 1), (10, 2), (4, 0), (4, 3), (14, 2) }),
        (CardHandType.Pair, new[] { (9, 0), (9, 1), (13, 3), (6, 2), (2, 0) }),
        (CardHandType.HighCard, new[] { (14, 3), (11, 0), (8, 1), (5, 2), (3, 3) }),
    };

    public static CanvasGroup Build(RectTransform parent)
    {
        var panel = UIFactory.Image(parent, "HandTypes", Palette.Surface.WithAlpha(0.97f), GameArt.GoldRimPanel);
        // Twelve units stay free above and below the rows: ten rows give 24 + 10 * 66 = 684 in
        // height.
        const float rowH = 66, cardW = 40;
        ((RectTransform)panel.Transform).Place(new Vector2(0, 1), new Vector2(30, -116), new Vector2(560, 24 + Hands.Length * rowH), new Vector2(0, 1));
        for (int i = 0; i < Hands.Length; i++)
        {
            var (type, cards) = Hands[i];
            var row = UIFactory.Node("Row" + i, panel.Transform);
            row.Place(new Vector2(0, 1), new Vector2(16, -12 - i * rowH), new Vector2(528, rowH), new Vector2(0, 1));
            var name = UIFactory.Label(row, "Name", "", 26, Palette.Text, TextAnchor.MiddleLeft);
            name.Wrap = false;
            // With wrapping off, a long translated name shrinks from 26 towards 14 instead of
            // breaking into a second line.
            name.BestFit = true;
            name.MinSize = 14;
            name.MaxSize = 26;
            ((RectTransform)name.Transform).Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(260, rowH), new Vector2(0, 0.5f));
            name.GameObject.AddComponent<LocalizedLabel>().Refresh(PlayerData.HandTypeLocalizationId(type));
            for (int c = 0; c < cards.Length; c++)
            {
                // The table counts ranks from 2, the card widget gets them from 0: a two is passed
                // as 0, an ace (14) as 12.
                var card = ArtWidgets.Card(row, cards[c].suit, cards[c].rank - 2, cardW, "Card" + c);
                // Cards step by 48 from 272, clear of the 260-wide name; the fifth spans 464 to
                // 504, inside the 528-wide row.
                card.Place(new Vector2(0, 0.5f), new Vector2(272 + c * (cardW + 8), 0), new Vector2(cardW, cardW * 1.4f), new Vector2(0, 0.5f));
            }
        }
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        return group;
    }
}
