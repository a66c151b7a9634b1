/*
 * Draws the card pictures from distance shapes, which are negative inside, and wraps each finished
 * canvas in a sprite. Face, Back, Shadow and Glow share one card size; the last two add a margin
 * for their blur. Suits and Ranks return arrays whose index is the suit or rank number, and
 * SuitShape, IsRed and the suit array must keep the same suit order. Within a picture, later fills
 * lie over earlier ones.
 */
using System.Numerics;

/// <summary>
/// Playing-card pictures: the white face, the back, the glow of a winning card, a shadow, the four suit
/// pictures (hearts, spades, diamonds, clubs) and the thirteen rank pictures in red and in black.
/// </summary>
internal static class CardArt
{
    /// <summary>
    /// The 250 to 350 ratio is the 1.4 that ArtWidgets uses for a card's height, so changing one
    /// side alone would stretch the art.
    /// </summary>
    public const int CardWidth = 250;
    public const int CardHeight = 350;
    /// <summary>
    /// Pixel centres lie at n + 0.5, so with a one-pixel feather columns 0 and 1 stay empty and
    /// column 2, exactly on the edge, gets half cover.
    /// </summary>
    private const float EdgeMargin = 2.5f;

    public static Sprite Face() => new(DrawFace(), name: "CardFace");

    public static Sprite Back() => new(DrawBack(), name: "CardBack");

    public static Sprite Shadow()
    {
        // A feather of 30 fades out 15 pixels beyond the card, so 24 leaves the blur unclipped.
        // ArtWidgets stretches the shadow by about this share of the width (24 / 250 = 0.096), so
        // change both together.
        int m = 24;
        var c = new ArtCanvas(CardWidth + m * 2, CardHeight + m * 2);
        c.Fill(Sdf.RoundRect(m, m, m + CardWidth, m + CardHeight, CardWidth * 0.08f), new Color(0, 0, 0, 0.55f), 30);
        return new Sprite(c.ToTexture("CardShadow"), name: "CardShadow");
    }

    /// <summary>A soft gold halo slightly larger than a card.</summary>
    public static Sprite Glow()
    {
        int m = 30;
        var c = new ArtCanvas(CardWidth + m * 2, CardHeight + m * 2);
        var card = Sdf.RoundRect(m, m, m + CardWidth, m + CardHeight, CardWidth * 0.08f);
        // The halo is the card grown by 14 with a 26-pixel feather, so it ends 14 + 13 = 27 pixels
        // out, inside the margin of 30. The sharper gold line goes on top.
        c.Fill(Sdf.Offset(card, 14), Palette.Gold.WithAlpha(0.55f), 26);
        c.Fill(Sdf.Outline(card, 7), Palette.Gold, 1.5f);
        return new Sprite(c.ToTexture("CardGlow"), name: "CardGlow");
    }

    private static Texture2D DrawFace()
    {
        var c = new ArtCanvas(CardWidth, CardHeight);
        float r = CardWidth * 0.08f;
        // A clear pixel or two around the card so its edges stay soft when the card is turned.
        var shape = Sdf.RoundRect(EdgeMargin, EdgeMargin, CardWidth - EdgeMargin, CardHeight - EdgeMargin, r);
        c.Fill(shape, ArtCanvas.Linear(0, 0, Color.Hex("#FFFFFF"), 0, CardHeight, Color.Hex("#EEF1F5")));
        // Pulling the outline in by half its width keeps the grey line within the card's edge
        // instead of spilling into the clear margin.
        c.Fill(Sdf.Outline(Sdf.Offset(shape, -1.5f), 3f), Color.Hex("#B9C0CA"), 1.2f);
        return c.ToTexture("CardFace");
    }

    private static Texture2D DrawBack()
    {
        var c = new ArtCanvas(CardWidth, CardHeight);
        float r = CardWidth * 0.08f;
        var outer = Sdf.RoundRect(EdgeMargin, EdgeMargin, CardWidth - EdgeMargin, CardHeight - EdgeMargin, r);
        c.Fill(outer, Color.Hex("#F7F8FA"));
        c.Fill(Sdf.Outline(Sdf.Offset(outer, -1.5f), 3f), Color.Hex("#B9C0CA"), 1.2f);
        float m = 14;
        var inner = Sdf.RoundRect(m, m, CardWidth - m, CardHeight - m, r * 0.6f);
        var blue = Palette.CardBack;
        c.Fill(inner, ArtCanvas.Radial(CardWidth / 2f, CardHeight / 2f, CardWidth * 0.7f, CardHeight * 0.7f, Palette.Shade(blue, 1.25f), Palette.Shade(blue, 0.7f)));
        // Fine diagonal lattice.
        float pitch = 14;
        Shape lattice = (x, y) =>
        {
            // The remainder in C# keeps the sign, so pitch is added and the remainder taken again.
            // With x = 3 and y = 10, -7 becomes 7. A negative v would make the distance negative
            // and fill the area where x is less than y solidly.
            float u = ((x + y) % pitch + pitch) % pitch, v = ((x - y) % pitch + pitch) % pitch;
            // Distance to the nearest line of either diagonal family, measured along x + y or x -
            // y; on screen the lines are therefore 14 / √2, about 9.9 pixels, apart.
            float d = MathF.Min(MathF.Min(u, pitch - u), MathF.Min(v, pitch - v));
            return d - 0.9f;
        };
        c.Fill(Sdf.Intersect(lattice, Sdf.Offset(inner, -4)), new Color(1, 1, 1, 0.16f));
        c.Fill(Sdf.Outline(Sdf.Offset(inner, -6), 2.5f), Palette.Gold.WithAlpha(0.9f));
        // Centre emblem: a gold ring holding a four-pointed star and four small pips.
        float cx = CardWidth / 2f, cy = CardHeight / 2f, R = CardWidth * 0.24f;
        // This disc covers the lattice, so the emblem sits on plain blue.
        c.Fill(Sdf.Circle(cx, cy, R + 6), Palette.Shade(blue, 0.75f));
        c.Fill(Sdf.Outline(Sdf.Circle(cx, cy, R), 7), ArtCanvas.Linear(cx, cy - R, Color.Hex("#FFE38A"), cx, cy + R, Color.Hex("#B8891D")));
        var star = Star(cx, cy, R * 0.78f, R * 0.22f, 4, -90);
        c.Fill(star, ArtCanvas.Linear(cx - R, cy - R, Color.Hex("#FFE9A0"), cx + R, cy + R, Color.Hex("#C99A2A")));
        for (int i = 0; i < 4; i++)
        {
            // Starting at 45 degrees puts the pips in the gaps between the star's points, which
            // lie on the axes.
            float a = MathF.PI / 4 + i * MathF.PI / 2;
            c.Fill(Sdf.Circle(cx + MathF.Cos(a) * R * 0.55f, cy + MathF.Sin(a) * R * 0.55f, R * 0.09f), Palette.Gold);
        }
        return c.ToTexture("CardBack");
    }

    public static Shape Star(float cx, float cy, float outer, float inner, int points, float rotationDeg)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            // Corners alternate between the outer and inner radius, 180 / points degrees apart: 45
            // for four points. As y grows downwards, a rotation of -90 puts the first point at the
            // top.
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            float rr = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        return Sdf.Polygon(pts);
    }

    /// <summary>A suit's outline in a square of side s at the origin; suit order hearts, spades, diamonds, clubs.</summary>
    public static Shape SuitShape(int suit, float s)
    {
        Vector2 P(float x, float y) => new(x * s, y * s);
        switch (suit)
        {
            case 0: // hearts
                // Two round lobes over a triangle pointing down; the blend width scales with s, so
                // the joins look alike at any size.
                return Sdf.SmoothUnion(Sdf.Union(Sdf.Circle(0.29f * s, 0.34f * s, 0.235f * s), Sdf.Circle(0.71f * s, 0.34f * s, 0.235f * s)),
                    Sdf.Polygon(P(0.07f, 0.43f), P(0.93f, 0.43f), P(0.5f, 0.93f)), 0.04f * s);
            case 1: // spades
                // An upside-down heart; the stem is added afterwards with a plain union, so its
                // joins stay sharp.
                var top = Sdf.SmoothUnion(Sdf.Union(Sdf.Circle(0.29f * s, 0.58f * s, 0.215f * s), Sdf.Circle(0.71f * s, 0.58f * s, 0.215f * s)),
                    Sdf.Polygon(P(0.085f, 0.5f), P(0.915f, 0.5f), P(0.5f, 0.05f)), 0.04f * s);
                return Sdf.Union(top, Sdf.Polygon(P(0.5f, 0.62f), P(0.66f, 0.96f), P(0.34f, 0.96f)));
            case 2: // diamonds
                // The four extra points lie slightly inside the straight sides, at x = 0.72 where
                // a straight edge would pass 0.73, which makes the sides curve in a little.
                return Sdf.Polygon(P(0.5f, 0.03f), P(0.72f, 0.3f), P(0.9f, 0.5f), P(0.72f, 0.7f), P(0.5f, 0.97f), P(0.28f, 0.7f), P(0.1f, 0.5f), P(0.28f, 0.3f));
            default: // clubs
                // The lower leaves are 0.46 apart with radii of 0.2, which leaves a gap of 0.06;
                // the small fourth circle closes it. Any suit number outside 0 to 2 also ends up
                // here.
                var leaves = Sdf.Union(Sdf.Circle(0.5f * s, 0.29f * s, 0.2f * s), Sdf.Circle(0.27f * s, 0.6f * s, 0.2f * s), Sdf.Circle(0.73f * s, 0.6f * s, 0.2f * s),
                    Sdf.Circle(0.5f * s, 0.52f * s, 0.12f * s));
                return Sdf.Union(leaves, Sdf.Polygon(P(0.5f, 0.5f), P(0.65f, 0.96f), P(0.35f, 0.96f)));
        }
    }

    public static bool IsRed(int suit) => suit == 0 || suit == 2;

    /// <summary>The suit pictures indexed hearts 0, spades 1, diamonds 2, clubs 3.</summary>
    public static Sprite[] Suits(int size = 128)
    {
        var result = new Sprite[4];
        for (int s = 0; s < 4; s++)
        {
            var c = new ArtCanvas(size, size);
            // Insets the suit by 4 percent on each side, about 5 pixels at size 128, so the soft
            // edge is not cut off.
            float pad = size * 0.04f;
            var shape = Sdf.Translate(SuitShape(s, size - pad * 2), pad, pad);
            var baseColor = IsRed(s) ? Palette.CardRed : Palette.CardBlack;
            c.Fill(shape, ArtCanvas.Linear(0, 0, Palette.Shade(baseColor, 1.35f), size, size, Palette.Shade(baseColor, 0.85f)));
            result[s] = new Sprite(c.ToTexture("Suit" + s), name: "Suit" + s);
        }
        return result;
    }

    /// <summary>
    /// The position is the rank number, and the text also ends the sprite's name. Ranks loops over
    /// exactly 13 entries, so a shorter list would throw.
    /// </summary>
    public static readonly string[] RankNames = { "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A" };

    /// <summary>Thirteen rank pictures (Two first, Ace last) in one colour.</summary>
    public static Sprite[] Ranks(Color color, string tag)
    {
        var result = new Sprite[13];
        // The ratio of 104 to 128 is close to the 0.34 by 0.42 of the card width in which
        // ArtWidgets places the rank.
        const int w = 104, h = 128;
        for (int i = 0; i < 13; i++)
        {
            var text = RankNames[i];
            // Only "10" has two characters; it is squeezed, and drawn with a thinner stroke below,
            // to fit the same canvas.
            float squeeze = text.Length > 1 ? 0.66f : 1f;
            float gh = 108;
            float gw = RankGlyphs.Width(text, squeeze) * gh / 14f;
            // Centres the text: the height of 108 leaves 10 pixels above and below, enough for
            // half of the thickest stroke, 7.75.
            var lines = RankGlyphs.Layout(text, (w - gw) / 2f, (h - gh) / 2f, gh, squeeze);
            var c = new ArtCanvas(w, h);
            c.Fill(Sdf.Stroke(lines, text.Length > 1 ? 13f : 15.5f), color);
            result[i] = new Sprite(c.ToTexture(tag + text), name: tag + text);
        }
        return result;
    }
}
