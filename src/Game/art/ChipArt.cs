/// <summary>
/// Casino chips in six denominations (white, red, blue, green, black, purple), seen from above at three
/// sizes, and a side-on chip for stacks.
/// </summary>
internal static class ChipArt
{
    /// <summary>
    /// The position here is the denomination number that also indexes Bases and Stripes. GameArt
    /// draws one chip per name, so a new name needs a colour at the same position in both arrays.
    /// </summary>
    public static readonly string[] Names = { "white", "red", "blue", "green", "black", "purple" };

    public static readonly int[] Sizes = { 48, 96, 192 };

    private static readonly Color[] Bases =
    {
        Color.Hex("#ECEEF1"), Color.Hex("#C62E2E"), Color.Hex("#2563C9"), Color.Hex("#229A55"), Color.Hex("#24282E"), Color.Hex("#7D3FB0"),
    };

    private static readonly Color[] Stripes =
    {
        Color.Hex("#2563C9"), Color.Hex("#F5F7FA"), Color.Hex("#F5F7FA"), Color.Hex("#F5F7FA"), Color.Hex("#F2C94C"), Color.Hex("#F5F7FA"),
    };

    public static Color BaseColor(int denomination) => Bases[denomination];

    public static Sprite Top(int denomination, int size)
    {
        var c = new ArtCanvas(size, size);
        // The margin is 5 % of the size but at least 1.5 pixels: size 96 gives R = 48 - 4.8 =
        // 43.2.
        float cx = size / 2f, cy = size / 2f, R = size / 2f - Math.Max(1.5f, size * 0.05f);
        var b = Bases[denomination];
        var st = Stripes[denomination];
        c.Shadow(Sdf.Circle(cx, cy, R), size * 0.015f, size * 0.03f, size * 0.08f, new Color(0, 0, 0, 0.45f));
        var disc = Sdf.Circle(cx, cy, R);
        c.Fill(disc, ArtCanvas.Radial(cx - R * 0.3f, cy - R * 0.35f, R * 1.6f, R * 1.6f, Palette.Shade(b, 1.18f), Palette.Shade(b, 0.78f)));
        // Edge inserts: six bands around the rim.
        Shape stripes = (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Atan2 gives -180 to 180 degrees. Adding 360 keeps the angle positive, because %
            // keeps a negative sign and would break the 60-degree repeat.
            float a = MathF.Atan2(dy, dx) * 180f / MathF.PI + 360f;
            float seg = a % 60f;
            // Negative means inside: a band reaches 11 degrees either side of the middle of its
            // 60-degree sector. The factor r * PI / 180 turns degrees into arc length in pixels,
            // the unit of the radial limit too.
            float angular = (MathF.Abs(seg - 30f) - 11f) * r * MathF.PI / 180f;
            float radial = MathF.Max(R * 0.74f - r, r - R + 0.5f);
            return MathF.Max(angular, radial);
        };
        c.Fill(stripes, Palette.Shade(st, 0.97f));
        c.Fill(Sdf.Outline(Sdf.Circle(cx, cy, R * 0.72f), Math.Max(1f, R * 0.035f)), st.WithAlpha(0.85f));
        c.Fill(Sdf.Circle(cx, cy, R * 0.6f), ArtCanvas.Linear(cx, cy - R * 0.6f, Palette.Shade(b, 1.08f), cx, cy + R * 0.6f, Palette.Shade(b, 0.92f)));
        c.Fill(Sdf.Outline(Sdf.Circle(cx, cy, R * 0.6f), Math.Max(1f, R * 0.03f)), new Color(0, 0, 0, 0.18f));
        c.Fill(CardArt.Star(cx, cy, R * 0.3f, R * 0.11f, 4, -90), st.WithAlpha(0.75f));
        c.Fill(Sdf.Outline(disc, Math.Max(1f, R * 0.03f)), new Color(0, 0, 0, 0.35f));
        return new Sprite(c.ToTexture($"Chip{Names[denomination]}{size}"), name: $"Chip_{Names[denomination]}_{size}");
    }

    /// <summary>A chip lying flat seen from the side: stack chips on top of each other with a small offset.</summary>
    public static Sprite Side(int denomination, int width = 96)
    {
        int h = (int)(width * 0.62f);
        var c = new ArtCanvas(width, h);
        float rx = width / 2f - 2, ry = rx * 0.42f, t = width * 0.13f;
        // Placed upwards from the bottom edge, with 2 pixels to spare. Width 96 gives h = 59, ry =
        // 19.32, cyBottom = 37.68 and cyTop = 25.2, so the top face begins near y = 5.9.
        float cx = width / 2f, cyBottom = h - ry - 2, cyTop = cyBottom - t;
        var b = Bases[denomination];
        var st = Stripes[denomination];
        var side = Sdf.Union(Sdf.Ellipse(cx, cyBottom, rx, ry), Sdf.Rect(cx - rx, cyTop, cx + rx, cyBottom));
        c.Fill(side, ArtCanvas.Linear(cx - rx, 0, Palette.Shade(b, 0.55f), cx + rx, 0, Palette.Shade(b, 0.8f)));
        Shape bands = (x, y) =>
        {
            float u = (x - (cx - rx)) / (2 * rx);
            // k is 0 in the middle of each sixth of the width and 0.5 at its ends, so a band fills
            // the middle 32 % of it.
            float k = MathF.Abs(((u * 6f) % 1f) - 0.5f);
            return (k - 0.16f) * rx;
        };
        // The last condition keeps the bands below the centre line of the top face, which is drawn
        // afterwards and covers their upper ends.
        c.Fill(Sdf.Intersect(side, Sdf.Intersect(bands, (x, y) => -(y - cyTop))), Palette.Shade(st, 0.8f));
        var top = Sdf.Ellipse(cx, cyTop, rx, ry);
        c.Fill(top, ArtCanvas.Radial(cx - rx * 0.3f, cyTop - ry * 0.4f, rx * 1.5f, ry * 1.5f, Palette.Shade(b, 1.15f), Palette.Shade(b, 0.85f)));
        c.Fill(Sdf.Outline(Sdf.Ellipse(cx, cyTop, rx * 0.7f, ry * 0.7f), 1.6f), st.WithAlpha(0.8f));
        c.Fill(Sdf.Outline(top, 1.2f), new Color(0, 0, 0, 0.3f));
        return new Sprite(c.ToTexture($"ChipSide{Names[denomination]}"), name: $"ChipSide_{Names[denomination]}");
    }

    /// <summary>Which denomination a chip amount shows: the largest whose value fits, from 1 up to 100 000 per step of ten.</summary>
    public static int DenominationFor(long amount)
    {
        // Tested from the largest down, so the first match wins: 250 fails 1000, passes 100 and
        // gives 2. Zero and negative amounts fall through to 0.
        if (amount >= 100000) return 5;
        if (amount >= 10000) return 4;
        if (amount >= 1000) return 3;
        if (amount >= 100) return 2;
        if (amount >= 10) return 1;
        return 0;
    }
}
