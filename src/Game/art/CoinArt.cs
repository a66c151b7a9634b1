/// <summary>The gold coin of the loading screen: reeded rim, raised ring and a five-pointed star, so its turn shows.</summary>
internal static class CoinArt
{
    public static Sprite Coin(int size = 256)
    {
        var c = new ArtCanvas(size, size);
        float cx = size / 2f, cy = size / 2f, R = size / 2f - size * 0.06f;
        var gold = Palette.Gold;
        var disc = Sdf.Circle(cx, cy, R);
        c.Shadow(disc, size * 0.01f, size * 0.03f, size * 0.07f, new Color(0, 0, 0, 0.5f));
        c.Fill(disc, ArtCanvas.Radial(cx - R * 0.35f, cy - R * 0.4f, R * 1.7f, R * 1.7f, Palette.Shade(gold, 1.2f), Palette.Shade(gold, 0.62f)));
        // Reeded edge: short notches all round the rim.
        Shape reeds = (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx) * 180f / MathF.PI + 360f;
            // 7.5 divides 360 into 48 equal notches, so the pattern closes without a seam. The 360
            // added above keeps the left side of % positive.
            float seg = a % 7.5f;
            // Each notch is 2.4 degrees wide, measured here as arc length in pixels so that it can
            // be compared with the radial limit, which keeps the notches between 0.9 R and R.
            float angular = (MathF.Abs(seg - 3.75f) - 1.2f) * r * MathF.PI / 180f;
            float radial = MathF.Max(R * 0.9f - r, r - R);
            return MathF.Max(angular, radial);
        };
        c.Fill(reeds, Palette.Shade(gold, 0.55f).WithAlpha(0.8f));
        c.Fill(Sdf.Outline(Sdf.Circle(cx, cy, R * 0.86f), R * 0.05f), Palette.Shade(gold, 1.25f));
        var face = Sdf.Circle(cx, cy, R * 0.8f);
        c.Fill(face, ArtCanvas.Linear(cx, cy - R * 0.8f, Palette.Shade(gold, 1.1f), cx, cy + R * 0.8f, Palette.Shade(gold, 0.75f)));
        // A five-pointed star reaches 0.5 R above its centre but only about 0.4 R below it. Moving
        // it down by 0.04 R makes it look centred on the face.
        var star = CardArt.Star(cx, cy + R * 0.04f, R * 0.5f, R * 0.21f, 5, -90);
        // The shadow has to be drawn before the star, or it would darken the star itself.
        c.Shadow(star, 0, R * 0.04f, R * 0.05f, new Color(0.35f, 0.22f, 0, 0.55f));
        c.Fill(star, ArtCanvas.Linear(cx, cy - R * 0.5f, Palette.Shade(gold, 1.3f), cx, cy + R * 0.5f, Palette.Shade(gold, 0.95f)));
        c.Fill(Sdf.Outline(star, Math.Max(1f, R * 0.02f)), Palette.Shade(gold, 0.55f));
        // A soft highlight on the upper left.
        c.Fill(Sdf.Ellipse(cx - R * 0.35f, cy - R * 0.45f, R * 0.32f, R * 0.16f), new Color(1, 1, 1, 0.22f), feather: R * 0.2f);
        c.Fill(Sdf.Outline(disc, Math.Max(1f, R * 0.025f)), new Color(0.3f, 0.2f, 0, 0.6f));
        return new Sprite(c.ToTexture("Coin" + size), name: "Coin");
    }
}
