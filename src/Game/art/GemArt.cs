/*
 * Draws the set of prize gems, one sprite per entry of Colors, all with the same cut and differing
 * only in colour. All calls Draw for each colour in turn, and Draw paints on a canvas of its own,
 * from the shadow through the facets to the outline. The order of Colors fixes the order of the
 * sprites in GameArt.Gems.
 */
using System.Numerics;

/// <summary>Prize gems shown on seats: ruby, sapphire, emerald, amethyst, topaz and diamond, faceted.</summary>
internal static class GemArt
{
    private static readonly Color[] Colors =
    {
        Color.Hex("#E0245E"), Color.Hex("#2D7FF9"), Color.Hex("#20C07A"), Color.Hex("#9B51E0"), Color.Hex("#F2A93B"), Color.Hex("#CFEFFF"),
    };

    public static Sprite[] All(int size = 96)
    {
        var result = new Sprite[Colors.Length];
        for (int i = 0; i < Colors.Length; i++) result[i] = new Sprite(Draw(Colors[i], size, i), name: "Gem" + (i + 1));
        return result;
    }

    private static Texture2D Draw(Color color, int s, int index)
    {
        var c = new ArtCanvas(s, s);
        // Corners are given as fractions of the picture, so the cut scales with s: 0.5 becomes 48
        // at size 96.
        Vector2 P(float x, float y) => new(x * s, y * s);
        var outline = new[] { P(0.3f, 0.18f), P(0.7f, 0.18f), P(0.92f, 0.4f), P(0.5f, 0.9f), P(0.08f, 0.4f) };
        var gem = Sdf.Polygon(outline);
        c.Shadow(gem, 0, s * 0.03f, s * 0.08f, new Color(0, 0, 0, 0.45f));
        // This tone stays visible as the lower right facet, which has no polygon of its own below.
        c.Fill(gem, Palette.Shade(color, 0.75f));
        // Facets: table, crown and pavilion in lighter and darker tones.
        c.Fill(Sdf.Polygon(P(0.3f, 0.18f), P(0.7f, 0.18f), P(0.62f, 0.4f), P(0.38f, 0.4f)), Palette.Shade(color, 1.3f));
        c.Fill(Sdf.Polygon(P(0.08f, 0.4f), P(0.3f, 0.18f), P(0.38f, 0.4f)), Palette.Shade(color, 1.05f));
        c.Fill(Sdf.Polygon(P(0.92f, 0.4f), P(0.7f, 0.18f), P(0.62f, 0.4f)), Palette.Shade(color, 0.9f));
        c.Fill(Sdf.Polygon(P(0.38f, 0.4f), P(0.62f, 0.4f), P(0.5f, 0.9f)), Palette.Shade(color, 1.15f));
        c.Fill(Sdf.Polygon(P(0.08f, 0.4f), P(0.38f, 0.4f), P(0.5f, 0.9f)), Palette.Shade(color, 0.95f));
        c.Fill(Sdf.Polygon(P(0.38f, 0.23f), P(0.5f, 0.23f), P(0.44f, 0.33f)), new Color(1, 1, 1, 0.7f));
        c.Fill(Sdf.Outline(gem, 1.5f), Palette.Shade(color, 0.5f));
        return c.ToTexture("Gem" + index);
    }
}
