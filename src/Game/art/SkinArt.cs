/*
 * Draws each control face on a new canvas by painting Sdf shapes in order, later fills over
 * earlier ones, and wraps the texture in a new sprite. Nothing is kept between calls, so a caller
 * that needs a face often should hold on to the sprite. Faces that stretch pass a border that must
 * contain the whole rounded corner; the others pass none. Most are white or grey for tinting,
 * while the gold-rimmed panel and the shadow bring their own colours.
 */
using System.Numerics;

/// <summary>Nine-sliced faces of buttons, panels and fields, and the small parts of controls. White, so a colour tints them.</summary>
internal static class SkinArt
{
    public static Sprite Button()
    {
        int s = 96, r = 26;
        var c = new ArtCanvas(s, s);
        // The face ends at row 93 and the grey copy under it at row 95, so a darker lip two pixels
        // high shows below the face.
        var shape = Sdf.RoundRect(1, 1, s - 1, s - 3, r);
        c.Fill(Sdf.RoundRect(1, 3, s - 1, s - 1, r), new Color(0.55f, 0.55f, 0.55f, 1f));
        c.Fill(shape, ArtCanvas.Linear(0, 0, Color.White, 0, s, new Color(0.8f, 0.8f, 0.8f)));
        // A highlight 1.5 to 3.5 pixels inside the edge. The lambda is a switch rather than a
        // distance: below row 43.2 it gives 100, which wins the maximum and removes the band;
        // above, -1 lets the band through.
        c.Fill(Sdf.Intersect(Sdf.Outline(Sdf.Offset(shape, -2.5f), 2f), (x, y) => y - s * 0.45f > 0 ? 100 : -1), new Color(1, 1, 1, 0.6f));
        // The face's lower corners reach 29 pixels up from the bottom (lip 2, margin 1, radius
        // 26), so a border of 30 keeps them unstretched and leaves 36 pixels in the middle.
        return new Sprite(c.ToTexture("SkinButton"), border: new Vector4(r + 4, r + 4, r + 4, r + 4), name: "SkinButton");
    }

    public static Sprite Pill()
    {
        int s = 64;
        var c = new ArtCanvas(s, s);
        // The radius of 31 is half the 62-pixel side, which makes a circle; the border of 31
        // leaves two middle pixels to stretch into a pill.
        c.Fill(Sdf.RoundRect(1, 1, s - 1, s - 1, s / 2f - 1), ArtCanvas.Linear(0, 0, Color.White, 0, s, new Color(0.86f, 0.86f, 0.86f)));
        return new Sprite(c.ToTexture("SkinPill"), border: new Vector4(31, 31, 31, 31), name: "SkinPill");
    }

    public static Sprite Panel()
    {
        int s = 96, r = 24;
        var c = new ArtCanvas(s, s);
        var shape = Sdf.RoundRect(1, 1, s - 1, s - 1, r);
        c.Fill(shape, ArtCanvas.Linear(0, 0, Color.White, 0, s, new Color(0.88f, 0.88f, 0.88f)));
        // Shrinking by 1 before taking a band of 2 puts the rim 0 to 2 pixels inside the edge, so
        // it doesn't spill outside the panel.
        c.Fill(Sdf.Outline(Sdf.Offset(shape, -1), 2f), new Color(1.25f, 1.25f, 1.25f, 0.35f));
        return new Sprite(c.ToTexture("SkinPanel"), border: new Vector4(r + 2, r + 2, r + 2, r + 2), name: "SkinPanel");
    }

    /// <summary>A content card with a gold rim (recommended or best-value item); drawn in its own colours.</summary>
    public static Sprite GoldRimPanel()
    {
        int s = 96, r = 24;
        var c = new ArtCanvas(s, s);
        var shape = Sdf.RoundRect(1, 1, s - 1, s - 1, r);
        c.Fill(shape, ArtCanvas.Linear(0, 0, Palette.SurfaceLight, 0, s, Palette.Surface));
        c.Fill(Sdf.Outline(Sdf.Offset(shape, -2.5f), 4f), ArtCanvas.Linear(0, 0, Color.Hex("#FFE08A"), 0, s, Color.Hex("#C9A227")));
        return new Sprite(c.ToTexture("SkinGoldRim"), border: new Vector4(r + 4, r + 4, r + 4, r + 4), name: "SkinGoldRim");
    }

    public static Sprite Field()
    {
        int s = 64, r = 14;
        var c = new ArtCanvas(s, s);
        var shape = Sdf.RoundRect(1, 1, s - 1, s - 1, r);
        c.Fill(shape, new Color(0.92f, 0.92f, 0.92f));
        c.Fill(Sdf.Intersect(shape, Sdf.Translate(Sdf.Offset(shape, -3), 0, 3)), Color.White);
        // The cut-out is 2 pixels smaller and 3 lower than the field, which leaves a dark band of
        // 5 pixels at the top, 2 at the sides and none at the bottom: a sunken look.
        c.Fill(Sdf.Subtract(shape, Sdf.Translate(Sdf.Offset(shape, -2), 0, 3)), new Color(0.6f, 0.6f, 0.6f));
        return new Sprite(c.ToTexture("SkinField"), border: new Vector4(r + 2, r + 2, r + 2, r + 2), name: "SkinField");
    }

    /// <summary>A blurred rounded shadow, nine-sliced, for panels and popups.</summary>
    public static Sprite Shadow()
    {
        // The margin of 36 gives the blur room to fade. Corners end at 36 + 20 = 56, inside the
        // border of 60.
        int s = 128, m = 36;
        var c = new ArtCanvas(s, s);
        c.Fill(Sdf.RoundRect(m, m, s - m, s - m, 20), new Color(0, 0, 0, 0.6f), 44);
        return new Sprite(c.ToTexture("SkinShadow"), border: new Vector4(60, 60, 60, 60), name: "SkinShadow");
    }

    public static Sprite Knob()
    {
        int s = 96;
        var c = new ArtCanvas(s, s);
        // A radius of 38.4 leaves 9.6 pixels around the disc for the shadow, which is painted
        // first so the disc covers its middle.
        float cx = s / 2f, R = s * 0.4f;
        c.Shadow(Sdf.Circle(cx, cx, R), 0, 3, 10, new Color(0, 0, 0, 0.5f));
        c.Fill(Sdf.Circle(cx, cx, R), ArtCanvas.Linear(0, cx - R, Color.White, 0, cx + R, new Color(0.82f, 0.84f, 0.87f)));
        c.Fill(Sdf.Circle(cx, cx, R * 0.35f), new Color(0.75f, 0.78f, 0.82f));
        return new Sprite(c.ToTexture("SkinKnob"), name: "SkinKnob");
    }

    public static Sprite Check()
    {
        int s = 96;
        var c = new ArtCanvas(s, s);
        c.Fill(Sdf.Stroke(new[] { new[] { new Vector2(s * 0.2f, s * 0.52f), new Vector2(s * 0.42f, s * 0.74f), new Vector2(s * 0.8f, s * 0.28f) } }, s * 0.14f), Color.White);
        return new Sprite(c.ToTexture("SkinCheck"), name: "SkinCheck");
    }

    /// <summary>A ring for the turn timer (drawn with a radial fill).</summary>
    public static Sprite Ring(int size = 192, float thickness = 0.075f)
    {
        var c = new ArtCanvas(size, size);
        float cx = size / 2f;
        // The outer edge lies at size / 2 - 1 whatever the thickness: by default the centre line
        // is at 87.8 and the width 14.4, so the ring runs from 80.6 to 95.
        c.Fill(Sdf.Outline(Sdf.Circle(cx, cx, size * (0.5f - thickness / 2) - 1), size * thickness), Color.White);
        return new Sprite(c.ToTexture("SkinRing"), name: "SkinRing");
    }

    /// <summary>A plain disc (badges, dots).</summary>
    public static Sprite Disc(int size = 96)
    {
        var c = new ArtCanvas(size, size);
        c.Fill(Sdf.Circle(size / 2f, size / 2f, size / 2f - 1), ArtCanvas.Linear(0, 0, Color.White, 0, size, new Color(0.85f, 0.85f, 0.85f)));
        return new Sprite(c.ToTexture("SkinDisc"), name: "SkinDisc");
    }

    /// <summary>A soft round glow.</summary>
    public static Sprite Glow(int size = 128)
    {
        var c = new ArtCanvas(size, size);
        // A constant -1 counts as inside everywhere, so the gradient alone shapes the glow; both
        // its colours are white and only alpha falls.
        c.Fill((x, y) => -1, ArtCanvas.Radial(size / 2f, size / 2f, size / 2f, size / 2f, new Color(1, 1, 1, 0.9f), new Color(1, 1, 1, 0)));
        return new Sprite(c.ToTexture("SkinGlow"), name: "SkinGlow");
    }
}
