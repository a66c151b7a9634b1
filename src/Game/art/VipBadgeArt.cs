using System.Numerics;

/// <summary>
/// The VIP club's seven level badges: a shield in the level's metal (bronze, silver, gold, platinum, emerald,
/// ruby, diamond) with a star, and as many pips under the star as the level's number.
/// </summary>
internal static class VipBadgeArt
{
    public static readonly Color[] Metals =
    {
        Color.Hex("#C27C4A"), Color.Hex("#B8C2CC"), Color.Hex("#F2C14E"), Color.Hex("#A9B4F0"),
        Color.Hex("#2FBF71"), Color.Hex("#E0245E"), Color.Hex("#8FD8FF"),
    };

    public static Sprite[] All(int size = 128)
    {
        var result = new Sprite[Metals.Length];
        for (int i = 0; i < Metals.Length; i++) result[i] = new Sprite(Draw(Metals[i], i + 1, size), name: "VipBadge" + (i + 1));
        return result;
    }

    private static Texture2D Draw(Color metal, int level, int s)
    {
        var c = new ArtCanvas(s, s);
        Vector2 P(float x, float y) => new(x * s, y * s);
        var shield = Sdf.Polygon(P(0.5f, 0.06f), P(0.88f, 0.18f), P(0.84f, 0.58f), P(0.5f, 0.94f), P(0.16f, 0.58f), P(0.12f, 0.18f));
        c.Shadow(shield, 0, s * 0.03f, s * 0.06f, new Color(0, 0, 0, 0.5f));
        c.Fill(shield, ArtCanvas.Linear(0, 0, Palette.Shade(metal, 1.25f), 0, s, Palette.Shade(metal, 0.7f)));
        var inner = Sdf.Offset(shield, -s * 0.07f);
        c.Fill(inner, ArtCanvas.Linear(0, 0, Palette.Shade(metal, 0.55f), 0, s, Palette.Shade(metal, 0.35f)));
        c.Fill(Sdf.Outline(shield, 2f), Palette.Shade(metal, 0.45f));

        // A five-pointed star in the upper part.
        var star = new Vector2[10];
        float cx = 0.5f * s, cy = 0.4f * s, outer = 0.2f * s, innerR = 0.085f * s;
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : innerR;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            star[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        c.Fill(Sdf.Polygon(star), ArtCanvas.Linear(0, cy - outer, Palette.Shade(metal, 1.5f), 0, cy + outer, metal));

        // The level's pips, centred under the star.
        float pip = 0.035f * s, gap = 0.085f * s;
        float start = cx - (level - 1) * gap / 2;
        for (int i = 0; i < level; i++) c.Fill(Sdf.Circle(start + i * gap, 0.7f * s, pip), Palette.Shade(metal, 1.4f));
        return c.ToTexture("VipBadge" + level);
    }
}
