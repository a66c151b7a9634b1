/*
 * Fills one gallery page with samples of the game's art: avatars, gems, button and panel skins,
 * icons and two text sizes. Build runs once from top to bottom, opening a titled section for each
 * group and then placing widgets in it by fixed offsets. Grids take column and row from the item's
 * index, so longer art lists add rows or columns while the section sizes stay as written.
 */
using System.Numerics;
using static GalleryScene;

/// <summary>Gallery page: avatars, prize gems, icons and the skins of panels and buttons.</summary>
internal static class GalleryAvatarsPage
{
    /// <summary>
    /// Sections are placed by x, y, width and height: avatars and skins both end at 464 (24 + 440,
    /// 240 + 224), and icons start 16 below, so changing one height means moving what follows.
    /// </summary>
    public static void Build(RectTransform page, GalleryController controller)
    {
        var avatars = Section(page, "Avatars (1 neutral, 2–5 women, 6 and up men)", 40, 24, 1100, 440);
        for (int i = 0; i < GameArt.Avatars.Length; i++)
        {
            // Eight per row, numbered from 1: i = 9 is avatar 10, in column 1 of row 1, at x 158,
            // y 244. The 440 height holds two rows.
            var a = ArtWidgets.Avatar(avatars, i + 1, 120, i + 1);
            At(a, 24 + (i % 8) * 134, 64 + (i / 8) * 180, 120, 120);
            // Starts 10 left of the avatar and is 20 wider, so both share a centre.
            Caption(avatars, "avatar " + GalleryController.Count(i + 1), 14 + (i % 8) * 134, 190 + (i / 8) * 180, 140, 20, TextAnchor.MiddleCenter);
        }

        var gems = Section(page, "Prize gems", 1170, 24, 710, 200);
        for (int i = 0; i < GameArt.Gems.Length; i++)
        {
            var g = UIFactory.Image(gems, "Gem" + i, Color.White, GameArt.Gems[i]);
            At(g, 24 + i * 112, 64, 96, 96);
        }

        var skins = Section(page, "Skins", 1170, 240, 710, 224);
        var b1 = UIFactory.Button(skins, "Green", "Play now", Palette.Raise, 32);
        At(b1, 24, 64, 260, 84);
        // The factory gives the label UISkin.Text and a shadow; both are replaced below for the
        // light face.
        var b2 = UIFactory.Button(skins, "Gold", "Buy", Palette.Gold, 32);
        ((Label)b2.GetComponentInChildren<Label>()!).Color = Palette.TextOnLight;
        ((Label)b2.GetComponentInChildren<Label>()!).Shadow = false;
        At(b2, 300, 64, 180, 84);
        var capsule = UIFactory.Image(skins, "Capsule", new Color(0, 0, 0, 0.45f), GameArt.Pill);
        At(capsule, 500, 72, 186, 60);
        var ci = UIFactory.Image(capsule.Transform, "Icon", Palette.Gold, GameArt.Icon("chips"));
        ((RectTransform)ci.Transform).Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        var cl = UIFactory.Label(capsule.Transform, "Amount", "12.5K", 28, Palette.Text, TextAnchor.MiddleLeft);
        cl.FontStyle = FontStyle.Bold;
        // One line between the coin and the "+" disc: a longer amount shrinks rather than wraps into the disc.
        cl.Wrap = false;
        // The text gets 74 units: 186 less 58 for the coin and 54 for the disc.
        cl.BestFit = true;
        cl.MinSize = 16;
        cl.MaxSize = 28;
        ((RectTransform)cl.Transform).Stretch(58, 0, 54, 0);
        var plus = UIFactory.Image(capsule.Transform, "Plus", Palette.Raise, GameArt.Disc);
        ((RectTransform)plus.Transform).Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(40, 40), new Vector2(1, 0.5f));
        var pi = UIFactory.Image(plus.Transform, "Icon", Palette.Text, GameArt.Icon("plus"));
        ((RectTransform)pi.Transform).Stretch(8, 8, 8, 8);
        // Image switches to sliced drawing when the sprite has a border, which keeps corners
        // unstretched at this flat size.
        var panel = UIFactory.Image(skins, "Panel", Palette.SurfaceLight, GameArt.Panel);
        At(panel, 24, 164, 320, 44);
        var pl = UIFactory.Label(panel.Transform, "Text", "panel", 22, Palette.TextSecondary);
        ((RectTransform)pl.Transform).Stretch();
        var rim = UIFactory.Image(skins, "Rim", Color.White, GameArt.GoldRimPanel);
        At(rim, 366, 164, 320, 44);
        var rl = UIFactory.Label(rim.Transform, "Text", "recommended", 22, Palette.Gold);
        ((RectTransform)rl.Transform).Stretch();

        var icons = Section(page, "Icons", 40, 480, 1840, 260);
        int n = 0;
        foreach (var name in IconArt.Names)
        {
            // Eleven per row: n = 12 gives x 188, y 156. A third row would start at 252 and
            // overrun the 260 height.
            float x = 24 + (n % 11) * 164, y = 60 + (n / 11) * 96;
            var tile = UIFactory.Image(icons, name, Palette.SurfaceLight, GameArt.Panel);
            At(tile, x, y, 64, 64);
            var ic = UIFactory.Image(tile.Transform, "Icon", n % 3 == 0 ? Palette.Gold : Palette.Text, GameArt.Icon(name));
            ((RectTransform)ic.Transform).Stretch(10, 10, 10, 10);
            // Ends at x + 162, just short of the next tile at x + 164.
            Caption(icons, name, x + 72, y + 20, 90, 20);
            n++;
        }

        var type = Section(page, "Type", 40, 756, 1840, 204);
        var big = UIFactory.Label(type, "Heading", "Texas Hold'em · 1 250 000 · $ 1.25M", 64, Palette.Text, TextAnchor.MiddleLeft);
        big.FontStyle = FontStyle.Bold;
        At(big, 24, 56, 1790, 80);
        var small = UIFactory.Label(type, "Body", "Secondary text on dark, 24 units — Вторичный текст — 二次テキスト", 24, Palette.TextSecondary, TextAnchor.MiddleLeft);
        At(small, 24, 140, 1790, 40);
    }
}
