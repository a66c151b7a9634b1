/*
 * Paints one cup, one city and one flag per entry of the colour tables, so a table's length sets
 * how many pictures come out. The public methods loop over a table and name the sprites; the
 * private ones draw a single picture on a new canvas and return its texture. All variation comes
 * from the index through fixed arithmetic, with no random source, so equal arguments repeat the
 * same drawing. Results aren't cached.
 */
using System.Numerics;

/// <summary>
/// The normal tournaments' pictures: a cup in the tournament's metal, the skyline of its (invented) city under
/// an evening sky, and the city's flag. Each is drawn from the tournament's position, the same every time.
/// </summary>
internal static class TournamentArt
{
    public static readonly Color[] Metals = { Color.Hex("#C27C4A"), Color.Hex("#C9D2DC"), Color.Hex("#F2C14E"), Color.Hex("#8FD8FF") };

    /// <summary>
    /// The top colour also tints the towers, so changing a sky recolours its skyline.
    /// </summary>
    static readonly (Color top, Color bottom)[] Skies =
    {
        (Color.Hex("#2B1E4A"), Color.Hex("#E0805A")), (Color.Hex("#14324F"), Color.Hex("#5FA8C8")),
        (Color.Hex("#3A1631"), Color.Hex("#F2B35E")), (Color.Hex("#0F1A3A"), Color.Hex("#7C6FE0")),
    };

    /// <summary>
    /// Stripes run from top to bottom; a flag may have another number of them, since the height is
    /// divided by the array's length.
    /// </summary>
    static readonly Color[][] FlagStripes =
    {
        new[] { Color.Hex("#1F6FD1"), Color.White, Color.Hex("#D1342F") },
        new[] { Color.Hex("#20A060"), Color.Hex("#F2C14E"), Color.Hex("#20A060") },
        new[] { Color.Hex("#D1342F"), Color.Hex("#F2F2F2"), Color.Hex("#1C1C1C") },
        new[] { Color.Hex("#5B2BB5"), Color.Hex("#8FD8FF"), Color.Hex("#5B2BB5") },
    };

    /// <summary>
    /// ToArray draws the cups at once; without it the lazy query would draw them again on each
    /// enumeration.
    /// </summary>
    public static Sprite[] Cups(int size = 160) => Metals.Select((m, i) => new Sprite(Cup(m, size, i), name: "TournamentCup" + i)).ToArray();

    public static Sprite[] Cities(int width = 360, int height = 200) =>
        GameArt.Each(Skies.Length, i => new Sprite(City(i, width, height), name: "TournamentCity" + i));

    public static Sprite[] Flags(int width = 96, int height = 64) =>
        Enumerable.Range(0, FlagStripes.Length).Select(i => new Sprite(Flag(i, width, height), name: "TournamentFlag" + i)).ToArray();

    static Texture2D Cup(Color metal, int s, int index)
    {
        var c = new ArtCanvas(s, s);
        // Turns fractions of the side into pixels so the cup scales with its size; the outline
        // width and the stem's corner radius stay fixed.
        Vector2 P(float x, float y) => new(x * s, y * s);
        var bowl = Sdf.Union(
            Sdf.Polygon(P(0.25f, 0.14f), P(0.75f, 0.14f), P(0.7f, 0.42f), P(0.58f, 0.56f), P(0.42f, 0.56f), P(0.3f, 0.42f)),
            Sdf.Circle(0.5f * s, 0.4f * s, 0.17f * s));
        var handles = Sdf.Union(
            Sdf.Outline(Sdf.Circle(0.24f * s, 0.3f * s, 0.1f * s), 0.045f * s),
            Sdf.Outline(Sdf.Circle(0.76f * s, 0.3f * s, 0.1f * s), 0.045f * s));
        var stem = Sdf.RoundRect(0.45f * s, 0.55f * s, 0.55f * s, 0.74f * s, 2);
        var foot = Sdf.RoundRect(0.3f * s, 0.74f * s, 0.7f * s, 0.86f * s, 0.03f * s);
        // Joined into one shape so that shadow, gradient and outline treat the cup as a whole: the
        // parts of the handles buried in the bowl get no outline.
        var cup = Sdf.Union(bowl, handles, stem, foot);
        c.Shadow(cup, 0, s * 0.03f, s * 0.05f, new Color(0, 0, 0, 0.45f));
        c.Fill(cup, ArtCanvas.Linear(0, 0, Palette.Shade(metal, 1.3f), s, s, Palette.Shade(metal, 0.65f)));
        c.Fill(Sdf.Polygon(P(0.32f, 0.18f), P(0.4f, 0.18f), P(0.38f, 0.46f), P(0.34f, 0.42f)), new Color(1, 1, 1, 0.35f));
        c.Fill(Sdf.Outline(cup, 1.5f), Palette.Shade(metal, 0.45f));
        return c.ToTexture("TournamentCup" + index);
    }

    static Texture2D City(int index, int w, int h)
    {
        var c = new ArtCanvas(w, h);
        var (top, bottom) = Skies[index % Skies.Length];
        var frame = Sdf.RoundRect(0, 0, w, h, h * 0.08f);
        c.Fill(frame, ArtCanvas.Linear(0, 0, top, 0, h, bottom));
        // The sun moves right with the index, to 72, 126, 180 and 234 pixels at the default width,
        // and is painted before the towers so they can hide it.
        c.Fill(Sdf.Circle(w * (0.2f + 0.15f * index), h * 0.32f, h * 0.1f), new Color(1, 0.95f, 0.8f, 0.85f));
        // Two rows of towers: a pale far row and a dark near one, heights from a fixed sequence per city.
        for (int layer = 0; layer < 2; layer++)
        {
            var shade = layer == 0 ? Palette.Shade(top, 1.6f).WithAlpha(0.7f) : Palette.Shade(top, 0.55f);
            float x = layer * 9f;
            int n = 0;
            while (x < w)
            {
                // City and row pick one of five widths, from 6% to 10% of the picture. It stays
                // above zero for a positive w, which is what ends the loop.
                float bw = w * (0.06f + 0.04f * (((index * 7 + n * 5 + layer * 3) % 5) / 4f));
                // Nine steps from 25% to 70% of the height, scaled by 0.8 in the near row. City
                // 0's far row starts with step 0, 50 of 200 pixels, then 13 % 9 = 4 gives 95.
                float bh = h * (0.25f + 0.45f * (((index * 11 + n * 13 + layer * 17) % 9) / 8f)) * (layer == 0 ? 1f : 0.8f);
                // Three pixels less than the advance leave a gap between neighbours, and the
                // intersection keeps towers inside the picture's rounded corners.
                c.Fill(Sdf.Intersect(Sdf.Rect(x, h - bh, x + bw - 3, h), frame), shade);
                if (layer == 1)
                    for (float wy = h - bh + 8; wy < h - 8; wy += 14)
                        for (float wx = x + 5; wx < x + bw - 9; wx += 10)
                            if (((int)(wx * 3 + wy * 7 + index) % 4) != 0) c.Fill(Sdf.Rect(wx, wy, wx + 4, wy + 6), new Color(1, 0.86f, 0.5f, 0.8f));
                x += bw;
                n++;
            }
        }
        return c.ToTexture("TournamentCity" + index);
    }

    static Texture2D Flag(int index, int w, int h)
    {
        var c = new ArtCanvas(w, h);
        var stripes = FlagStripes[index % FlagStripes.Length];
        var cloth = Sdf.RoundRect(2, 2, w - 2, h - 2, 4);
        for (int i = 0; i < stripes.Length; i++)
        {
            // The stripes share the height inside the 2-pixel margin: with 64 rows and three
            // stripes they cover 2 to 22, 22 to 42 and 42 to 62.
            float y0 = 2 + i * (h - 4) / (float)stripes.Length, y1 = 2 + (i + 1) * (h - 4) / (float)stripes.Length;
            // The extra pixel runs under the next stripe so no gap opens at the seam; the cloth
            // trims it off the last one.
            c.Fill(Sdf.Intersect(Sdf.Rect(0, y0, w, y1 + 1), cloth), stripes[i]);
        }
        c.Fill(Sdf.Circle(w * 0.3f, h * 0.5f, h * 0.16f), new Color(1, 1, 1, 0.85f));
        c.Fill(Sdf.Outline(cloth, 1.5f), new Color(0, 0, 0, 0.4f));
        return c.ToTexture("TournamentFlag" + index);
    }
}
