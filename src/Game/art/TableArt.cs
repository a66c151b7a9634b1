/// <summary>The table (felt and rail), the background behind it and the dealer button.</summary>
internal static class TableArt
{
    /// <summary>Reference-resolution size of the felt; the picture includes the rail around it.</summary>
    public const float FeltWidth = 1500, FeltHeight = 700, RailWidth = 56;

    /// <summary>Pixels per reference unit of the table picture.</summary>
    public const float Resolution = 0.75f;

    public static Sprite Table()
    {
        float k = Resolution;
        int w = (int)((FeltWidth + RailWidth * 2 + 40) * k), h = (int)((FeltHeight + RailWidth * 2 + 40) * k);
        var c = new ArtCanvas(w, h);
        float cx = w / 2f, cy = h / 2f;
        float frx = FeltWidth / 2 * k, fry = FeltHeight / 2 * k, rail = RailWidth * k;
        var outer = Sdf.Ellipse(cx, cy, frx + rail, fry + rail);
        c.Shadow(outer, 0, 10 * k, 34 * k, new Color(0, 0, 0, 0.6f));
        // Walnut rail, lit from above, with a soft sheen.
        c.Fill(outer, ArtCanvas.Linear(0, cy - fry - rail, Palette.Shade(Palette.Rail, 1.5f), 0, cy + fry + rail, Palette.Shade(Palette.Rail, 0.7f)));
        c.Fill(Sdf.Outline(Sdf.Ellipse(cx, cy, frx + rail * 0.55f, fry + rail * 0.55f), rail * 0.28f), new Color(1, 0.85f, 0.7f, 0.07f), rail * 0.3f);
        c.Fill(Sdf.Outline(outer, 2.5f * k), new Color(0, 0, 0, 0.5f));
        c.Modulate((x, y) => 1f + Palette.Grain((int)x / 2, (int)y * 7, 3) * 0.035f);
        // Gold inner line, then the felt.
        c.Fill(Sdf.Ellipse(cx, cy, frx + 6 * k, fry + 6 * k), Palette.RailGold);
        var felt = Sdf.Ellipse(cx, cy, frx, fry);
        c.Fill(felt, ArtCanvas.Radial(cx, cy - fry * 0.1f, frx, fry * 1.05f, Palette.FeltCentre, Palette.FeltRim));
        // Inner shadow along the rail, and the faint betting line.
        c.Fill(Sdf.Intersect(felt, Sdf.Outline(felt, 30 * k)), new Color(0, 0, 0, 0.22f), 26 * k);
        c.Fill(Sdf.Outline(Sdf.Ellipse(cx, cy, frx * 0.8f, fry * 0.74f), 2.2f * k), new Color(1, 1, 1, 0.1f));
        return new Sprite(c.ToTexture("Table"), name: "Table");
    }

    /// <summary>The picture's size in reference units.</summary>
    public static System.Numerics.Vector2 TableSize(Sprite table) => table.Size / Resolution;

    public static Sprite Background()
    {
        int w = 320, h = 180;
        var c = new ArtCanvas(w, h);
        c.Fill((_, _) => -1, ArtCanvas.Radial(w / 2f, h * 0.45f, w * 0.75f, h * 0.85f, Palette.Shade(Palette.Background, 1.7f), Palette.Shade(Palette.Background, 0.55f)));
        return new Sprite(c.ToTexture("Background"), name: "Background");
    }

    public static Sprite DealerButton(int size = 128)
    {
        var c = new ArtCanvas(size, size);
        float cx = size / 2f, cy = size / 2f, R = size * 0.44f;
        c.Shadow(Sdf.Circle(cx, cy, R), 0, size * 0.03f, size * 0.08f, new Color(0, 0, 0, 0.5f));
        c.Fill(Sdf.Circle(cx, cy, R), ArtCanvas.Linear(cx, cy - R, Color.Hex("#FFFFFF"), cx, cy + R, Color.Hex("#CDD3DB")));
        c.Fill(Sdf.Outline(Sdf.Circle(cx, cy, R * 0.82f), size * 0.025f), Palette.Gold);
        float gh = R * 1.0f, gw = RankGlyphs.Width("D") * gh / 14f;
        c.Fill(Sdf.Stroke(RankGlyphs.Layout("D", cx - gw / 2, cy - gh / 2, gh), size * 0.1f), Palette.TextOnLight);
        c.Fill(Sdf.Outline(Sdf.Circle(cx, cy, R), 1.5f), new Color(0, 0, 0, 0.35f));
        return new Sprite(c.ToTexture("Dealer"), name: "DealerButton");
    }
}
