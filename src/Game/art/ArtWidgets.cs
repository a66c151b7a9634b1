using System.Numerics;

/// <summary>Small builders that put the generated art together: a card, a chip stack, an avatar with a ring.</summary>
internal static class ArtWidgets
{
    /// <summary>A face-up card: face, rank and small suit in the top-left corner, a big suit pip in the middle. Suit 0..3 (hearts, spades, diamonds, clubs), rank 0..12 (Two..Ace).</summary>
    public static RectTransform Card(Transform parent, int suit, int rank, float width, string name = "Card")
    {
        GameArt.Load();
        var rt = CardRoot(parent, width, name, GameArt.CardFace);
        var ranks = CardArt.IsRed(suit) ? GameArt.RedRanks : GameArt.BlackRanks;
        var rankImage = UIFactory.Image(rt, "Rank", Color.White, ranks[rank]);
        ((RectTransform)rankImage.Transform).Place(new Vector2(0, 1), new Vector2(width * 0.05f, -width * 0.05f), new Vector2(width * 0.34f, width * 0.42f));
        var small = UIFactory.Image(rt, "SmallSuit", Color.White, GameArt.Suits[suit]);
        ((RectTransform)small.Transform).Place(new Vector2(0, 1), new Vector2(width * 0.09f, -width * 0.5f), new Vector2(width * 0.26f, width * 0.26f));
        var pip = UIFactory.Image(rt, "Pip", Color.White, GameArt.Suits[suit]);
        ((RectTransform)pip.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(width * 0.1f, -width * 0.14f), new Vector2(width * 0.6f, width * 0.6f), new Vector2(0.5f, 0.5f));
        foreach (var img in new[] { rankImage, small, pip }) img.RaycastTarget = false;
        return rt;
    }

    /// <summary>A card seen from the back.</summary>
    public static RectTransform CardBack(Transform parent, float width, string name = "CardBack")
    {
        GameArt.Load();
        return CardRoot(parent, width, name, GameArt.CardBack);
    }

    /// <summary>A card's root: its shadow first, then the face (named "Face"), so later children draw on the face.</summary>
    private static RectTransform CardRoot(Transform parent, float width, string name, Sprite face)
    {
        var rt = UIFactory.Node(name, parent);
        rt.SizeDelta = new Vector2(width, width * 1.4f);
        var shadow = UIFactory.Image(rt, "Shadow", Color.White, GameArt.CardShadow);
        ((RectTransform)shadow.Transform).Stretch(-width * 0.1f, -width * 0.13f, -width * 0.1f, -width * 0.07f);
        shadow.RaycastTarget = false;
        var faceImage = UIFactory.Image(rt, "Face", Color.White, face);
        ((RectTransform)faceImage.Transform).Stretch();
        return rt;
    }

    /// <summary>Adds the gold halo of a winning card behind its face.</summary>
    public static Image AddGlow(RectTransform card)
    {
        var glow = UIFactory.Image(card, "Glow", Color.White, GameArt.CardGlow);
        float w = card.SizeDelta.X;
        ((RectTransform)glow.Transform).Stretch(-w * 0.14f, -w * 0.14f, -w * 0.14f, -w * 0.14f);
        glow.Transform.SetSiblingIndex(1);
        glow.RaycastTarget = false;
        return glow;
    }

    /// <summary>Adds the darkening of a losing card over its face.</summary>
    public static Image AddDarken(RectTransform card, float alpha = 0.5f)
    {
        var dark = UIFactory.Image(card, "Dark", new Color(0.02f, 0.03f, 0.05f, alpha), GameArt.CardFace);
        ((RectTransform)dark.Transform).Stretch();
        dark.RaycastTarget = false;
        return dark;
    }

    /// <summary>A stack of at most five side-on chips with the amount below ("$ " and the short form given).</summary>
    public static RectTransform ChipStack(Transform parent, long amount, string amountText, float width = 72, string name = "ChipStack")
    {
        GameArt.Load();
        var root = UIFactory.Node(name, parent);
        root.SizeDelta = new Vector2(width * 1.6f, width * 1.3f);
        int count = (int)Math.Clamp(Math.Ceiling(Math.Log10(Math.Max(1, amount)) * 1.2), 1, 5);
        int d = ChipArt.DenominationFor(amount);
        for (int i = 0; i < count; i++)
        {
            int den = i == count - 1 ? d : Math.Max(0, d - (count - 1 - i) % 3);
            var chip = UIFactory.Image(root, "Chip" + i, Color.White, GameArt.ChipSides[den]);
            ((RectTransform)chip.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, width * 0.3f + i * width * 0.12f), new Vector2(width, width * 0.62f), new Vector2(0.5f, 0));
            chip.RaycastTarget = false;
        }
        var pill = UIFactory.Image(root, "Amount", new Color(0, 0, 0, 0.55f), GameArt.Pill);
        ((RectTransform)pill.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, -6), new Vector2(width * 1.5f, 34), new Vector2(0.5f, 0));
        var label = UIFactory.Label(pill.Transform, "Text", amountText, 24, Palette.Text);
        label.FontStyle = FontStyle.Bold;
        label.Wrap = false;
        label.BestFit = true;
        label.MinSize = 14;
        label.MaxSize = 24;
        ((RectTransform)label.Transform).Stretch();
        return root;
    }

    /// <summary>A round avatar with a thin gold ring and a level badge.</summary>
    public static RectTransform Avatar(Transform parent, int avatarId, float size, int level = 0, string name = "Avatar")
    {
        GameArt.Load();
        var ring = UIFactory.Image(parent, name, Palette.Gold, GameArt.Disc);
        var rt = (RectTransform)ring.Transform;
        rt.SizeDelta = new Vector2(size, size);
        var pic = UIFactory.Image(rt, "Picture", Color.White, GameArt.Avatars[Math.Clamp(avatarId - 1, 0, GameArt.Avatars.Length - 1)]);
        ((RectTransform)pic.Transform).Stretch(size * 0.04f, size * 0.04f, size * 0.04f, size * 0.04f);
        if (level > 0)
        {
            var badge = UIFactory.Image(rt, "Level", Palette.Call, GameArt.Disc);
            ((RectTransform)badge.Transform).Place(new Vector2(1, 0), new Vector2(size * 0.06f, -size * 0.02f), new Vector2(size * 0.36f, size * 0.36f), new Vector2(1, 0));
            var text = UIFactory.Label(badge.Transform, "Text", level.ToString(System.Globalization.CultureInfo.InvariantCulture), size * 0.18f, Palette.Text);
            text.FontStyle = FontStyle.Bold;
            // Every digit stays: a longer level shrinks inside the disc instead of wrapping out of it.
            text.Wrap = false;
            text.BestFit = true;
            text.MinSize = size * 0.1f;
            text.MaxSize = size * 0.18f;
            ((RectTransform)text.Transform).Stretch(size * 0.03f, 0, size * 0.03f, 0);
        }
        return rt;
    }

    /// <summary>
    /// A turn-timer ring around an avatar made by <see cref="Avatar"/>, filled clockwise from the top; drawn
    /// under the picture and the level badge, so it frames the avatar without covering its level.
    /// </summary>
    public static Image TimerRing(RectTransform avatar, Color color, float outset, float fill = 1f)
    {
        var ring = UIFactory.Image(avatar, "Timer", color, GameArt.Ring);
        ((RectTransform)ring.Transform).Stretch(-outset, -outset, -outset, -outset);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = fill;
        ring.RaycastTarget = false;
        ring.Transform.SetAsFirstSibling();
        return ring;
    }
}
