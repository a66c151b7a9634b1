/*
 * Paints round portraits purely from shapes, so the same id and size give the same picture. All
 * numbers the ids from 1 and hands each to Draw, which derives colours and features by arithmetic
 * on the id, fills shapes from back to front on an ArtCanvas, trims the result to a circle and
 * turns it into a texture. Most lengths are fractions of the size and y grows downwards. A later
 * fill covers an earlier one, so the order of the fills is part of the drawing.
 */
using System.Numerics;

/// <summary>
/// Round player pictures: avatar 1 is a neutral silhouette, 2 to 5 are women, 6 and later are men
/// (the computer opponents pick them by gender). Each is a head-and-shoulders drawing of our own.
/// </summary>
internal static class AvatarArt
{
    /// <summary>
    /// Equals the number of backdrops, so no two avatars share one; id 17 would wrap round to the
    /// first.
    /// </summary>
    public const int Count = 16;

    private static readonly Color[] Backdrops =
    {
        Color.Hex("#3A4A66"), Color.Hex("#8E3B5E"), Color.Hex("#2E6F8E"), Color.Hex("#6B4C9A"), Color.Hex("#A0523A"),
        Color.Hex("#2F7A5B"), Color.Hex("#3D5A99"), Color.Hex("#8A6A2E"), Color.Hex("#5E3A7A"), Color.Hex("#2A6E6E"),
        Color.Hex("#7A3A3A"), Color.Hex("#44607A"), Color.Hex("#5A7A2E"), Color.Hex("#7A4A6E"), Color.Hex("#2E4A7A"), Color.Hex("#6E5A3A"),
    };

    private static readonly Color[] Skins = { Color.Hex("#F1C9A5"), Color.Hex("#E0AC83"), Color.Hex("#C68A5E"), Color.Hex("#9C6644"), Color.Hex("#7A4B2E"), Color.Hex("#F6D7BE") };

    private static readonly Color[] Hairs = { Color.Hex("#2B1B12"), Color.Hex("#5A3A22"), Color.Hex("#A8742F"), Color.Hex("#E2C07A"), Color.Hex("#8C8C8C"), Color.Hex("#1A1A1A"), Color.Hex("#9A3B1F") };

    private static readonly Color[] Shirts = { Color.Hex("#F2C94C"), Color.Hex("#2D9CDB"), Color.Hex("#E5E8EC"), Color.Hex("#27AE60"), Color.Hex("#C0392B"), Color.Hex("#1B1F24"), Color.Hex("#F2994A"), Color.Hex("#9B51E0") };

    /// <summary>Avatar pictures; avatar id n is entry n - 1.</summary>
    public static Sprite[] All(int size = 256) => GameArt.Each(Count, i => new Sprite(Draw(i + 1, size), name: "Avatar" + (i + 1)));

    private static Texture2D Draw(int id, int size)
    {
        var c = new ArtCanvas(size, size);
        float s = size;
        // The radius stops two pixels short of the canvas edge to leave room for the soft edge and
        // the rim: at size 256 the circle spans 2 to 254.
        float cx = s / 2, R = s / 2 - 2;
        var circle = Sdf.Circle(cx, cx, R);
        var bg = Backdrops[(id - 1) % Backdrops.Length];
        c.Fill(circle, ArtCanvas.Radial(cx, s * 0.35f, R * 1.2f, R * 1.2f, Palette.Shade(bg, 1.35f), Palette.Shade(bg, 0.7f)));
        if (id == 1)
        {
            var grey = Color.Hex("#C9D2DE");
            // The shoulders run past the bottom of the circle; the mask at the end cuts them to
            // the round edge.
            c.Fill(Sdf.Ellipse(cx, s * 0.98f, s * 0.36f, s * 0.3f), grey);
            c.Fill(Sdf.Circle(cx, s * 0.42f, s * 0.19f), grey);
        }
        else
        {
            bool female = id <= 5;
            // Spreads the ids over palettes of different lengths. For id 9, v is 66, which gives
            // skin 66 % 6 = 0, hair (22 + 9) % 7 = 3 and shirt 45 % 8 = 5. Changing a palette's
            // length reshuffles the existing avatars.
            int v = id * 7 + 3;
            var skin = Skins[v % Skins.Length];
            var hair = Hairs[(v / 3 + id) % Hairs.Length];
            var shirt = Shirts[(id * 5) % Shirts.Length];
            float headY = s * 0.43f, headRx = s * 0.165f, headRy = s * 0.2f;
            // Long hair falls behind the shoulders.
            if (female)
                c.Fill(Sdf.Union(Sdf.Ellipse(cx, headY + s * 0.02f, headRx * 1.45f, headRy * 1.25f), Sdf.RoundRect(cx - headRx * 1.45f, headY, cx + headRx * 1.45f, s * 0.78f, s * 0.08f)),
                    Palette.Shade(hair, 0.85f));
            // Shoulders and neck.
            c.Fill(Sdf.Ellipse(cx, s * 1.0f, s * 0.37f, s * 0.27f), ArtCanvas.Linear(0, s * 0.75f, Palette.Shade(shirt, 1.1f), 0, s, Palette.Shade(shirt, 0.8f)));
            // The neck comes after the shirt, whose top at 0.73 of the size would otherwise cover
            // the neck's lower end at 0.78; the flat ellipse that follows rounds off the neckline.
            c.Fill(Sdf.RoundRect(cx - s * 0.06f, headY + headRy * 0.6f, cx + s * 0.06f, s * 0.78f, s * 0.03f), Palette.Shade(skin, 0.85f));
            c.Fill(Sdf.Ellipse(cx, s * 0.755f, s * 0.075f, s * 0.035f), Palette.Shade(skin, 0.85f));
            if (!female && id % 3 == 0)
                c.Fill(Sdf.Polygon(new Vector2(cx - s * 0.09f, s * 0.74f), new Vector2(cx, s * 0.84f), new Vector2(cx + s * 0.09f, s * 0.74f)), Color.Hex("#F5F7FA"));
            // Ears, head.
            c.Fill(Sdf.Ellipse(cx - headRx, headY + s * 0.01f, s * 0.03f, s * 0.045f), Palette.Shade(skin, 0.92f));
            // Ears are centred on the sides of the head and filled before it, so the head hides
            // their inner halves.
            c.Fill(Sdf.Ellipse(cx + headRx, headY + s * 0.01f, s * 0.03f, s * 0.045f), Palette.Shade(skin, 0.92f));
            c.Fill(Sdf.Ellipse(cx, headY, headRx, headRy), ArtCanvas.Radial(cx - headRx * 0.3f, headY - headRy * 0.3f, headRx * 1.8f, headRy * 1.8f, Palette.Shade(skin, 1.06f), Palette.Shade(skin, 0.88f)));
            // Hair on top.
            var crown = Sdf.Intersect(Sdf.Ellipse(cx, headY - s * 0.015f, headRx * 1.1f, headRy * 1.08f), (x, y) => y - (headY - headRy * (female ? 0.25f : 0.38f)) - (x - cx) * (id % 2 == 0 ? 0.18f : -0.18f));
            // The crown is the part of a slightly larger head ellipse above a slanted hairline,
            // where the second shape is negative. Even ids have hair reaching lower on the right,
            // odd ids on the left, and women have the lower hairline.
            c.Fill(crown, hair);
            if (female)
            {
                // Side locks span 0.67 to 1.23 head radii from the centre, so they cover the ears
                // drawn earlier.
                c.Fill(Sdf.Ellipse(cx - headRx * 0.95f, headY + headRy * 0.15f, headRx * 0.28f, headRy * 0.75f), hair);
                c.Fill(Sdf.Ellipse(cx + headRx * 0.95f, headY + headRy * 0.15f, headRx * 0.28f, headRy * 0.75f), hair);
            }
            else if (id % 4 == 1)
            {
                // Beard.
                var beard = Sdf.Subtract(Sdf.Intersect(Sdf.Ellipse(cx, headY + s * 0.02f, headRx * 1.02f, headRy * 1.02f), (x, y) => headY + headRy * 0.2f - y),
                    Sdf.Ellipse(cx, headY + headRy * 0.5f, headRx * 0.35f, headRy * 0.14f));
                // Among the ids in use only 9 and 13 get here. The beard is the head ellipse below
                // a level line, less an opening that leaves skin around the mouth.
                c.Fill(beard, Palette.Shade(hair, 1.05f));
            }
            // Face.
            var dark = Color.Hex("#1B1F24");
            float eyeY = headY + headRy * 0.02f, eyeDx = headRx * 0.42f;
            c.Fill(Sdf.Ellipse(cx - eyeDx, eyeY, s * 0.016f, s * 0.021f), dark);
            c.Fill(Sdf.Ellipse(cx + eyeDx, eyeY, s * 0.016f, s * 0.021f), dark);
            // Brows must follow the crown: on a woman's lower side the hair reaches about 0.392 of
            // the size at eye distance, while the brow lies at 0.384 to 0.389.
            c.Fill(Sdf.Stroke(new[] { new[] { new Vector2(cx - eyeDx - s * 0.03f, eyeY - s * 0.045f), new Vector2(cx - eyeDx + s * 0.03f, eyeY - s * 0.05f) },
                new[] { new Vector2(cx + eyeDx - s * 0.03f, eyeY - s * 0.05f), new Vector2(cx + eyeDx + s * 0.03f, eyeY - s * 0.045f) } }, s * 0.014f), Palette.Shade(hair, 0.8f));
            c.Fill(Sdf.Stroke(new[] { Sdf.Arc(cx, headY + headRy * 0.22f, s * 0.018f, s * 0.03f, 200, 340, 8) }, s * 0.01f), Palette.Shade(skin, 0.7f));
            c.Fill(Sdf.Stroke(new[] { Sdf.Arc(cx, headY + headRy * 0.4f, headRx * 0.38f, headRy * 0.16f, 20, 160, 14) }, s * 0.016f), female ? Color.Hex("#B23A48") : Color.Hex("#7A3B2E"));
            // Gives glasses to ids 2, 7, 12 and 9.
            if (id % 5 == 2 || id == 9)
            {
                // Glasses.
                var frame = Color.Hex("#20242A");
                c.Fill(Sdf.Outline(Sdf.RoundRect(cx - eyeDx - s * 0.05f, eyeY - s * 0.035f, cx - eyeDx + s * 0.05f, eyeY + s * 0.035f, s * 0.015f), s * 0.012f), frame);
                c.Fill(Sdf.Outline(Sdf.RoundRect(cx + eyeDx - s * 0.05f, eyeY - s * 0.035f, cx + eyeDx + s * 0.05f, eyeY + s * 0.035f, s * 0.015f), s * 0.012f), frame);
                // The bridge joins the inner edges of the two lenses, each 0.05 of the size from
                // its eye.
                c.Fill(Sdf.Segment(cx - eyeDx + s * 0.05f, eyeY, cx + eyeDx - s * 0.05f, eyeY, s * 0.01f), frame);
            }
        }
        // Masking comes after all the layers, because hair and shirt ignore the circle, and before
        // the rim, so that the rim's own edge is not trimmed.
        c.Mask(circle);
        c.Fill(Sdf.Outline(circle, 3), new Color(1, 1, 1, 0.25f));
        return c.ToTexture("Avatar" + id);
    }
}
