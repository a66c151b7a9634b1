/*
 * Draws the icon set and returns it as a dictionary keyed by icon name, which GameArt keeps and
 * looks up. All has GameArt.Each draw the pictures side by side, and Draw picks the shapes by name
 * on a canvas of its own. Shapes are written on a 128 x 128 grid with y down and scaled to the
 * wanted size. Most are filled in white, and Knock cuts holes into what is already there, so the
 * order of the steps inside a case matters.
 */
using System.Numerics;

/// <summary>White line-and-fill icons (tinted by the image colour) for menus, bars and the table.</summary>
internal static class IconArt
{
    /// <summary>
    /// Each name needs a case in Draw, since a name without one gives an empty picture. Keep
    /// "info": GameArt.Icon falls back to it for unknown names, and that lookup would throw without
    /// it.
    /// </summary>
    public static readonly string[] Names =
    {
        "menu", "settings", "chat", "close", "back", "plus", "minus", "chips", "gold", "friends", "shop", "trophy",
        "gift", "star", "lock", "check", "info", "sound", "user", "clock", "home", "tip", "vibration", "video",
    };

    public static Dictionary<string, Sprite> All(int size = 128)
    {
        // The parallel part writes only to separate array slots. The dictionary is filled
        // afterwards in a plain loop, because Dictionary does not support writes from several
        // threads at once.
        var drawn = GameArt.Each(Names.Length, i => new Sprite(Draw(Names[i], size), name: "Icon_" + Names[i]));
        var result = new Dictionary<string, Sprite>();
        for (int i = 0; i < Names.Length; i++) result[Names[i]] = drawn[i];
        return result;
    }

    private static Texture2D Draw(string name, int s)
    {
        var c = new ArtCanvas(s, s);
        var w = Color.White;
        // Pixels per grid unit: at size 64 k is 0.5, so P(26, 64) lands on (13, 32). The helpers
        // below multiply by k themselves, while direct Sdf calls have to do it for each value.
        float k = s / 128f;
        Vector2 P(float x, float y) => new(x * k, y * k);
        Shape Seg(float ax, float ay, float bx, float by, float width) => Sdf.Segment(ax * k, ay * k, bx * k, by * k, width * k);
        Shape Circle(float x, float y, float r) => Sdf.Circle(x * k, y * k, r * k);
        Shape Box(float x0, float y0, float x1, float y1, float r) => Sdf.RoundRect(x0 * k, y0 * k, x1 * k, y1 * k, r * k);
        Shape Line(float width, params Vector2[] pts) => Sdf.Stroke(new[] { pts }, width * k);
        switch (name)
        {
            case "menu":
                c.Fill(Sdf.Union(Seg(26, 36, 102, 36, 12), Seg(26, 64, 102, 64, 12), Seg(26, 92, 102, 92, 12)), w);
                break;
            case "settings":
                Shape teeth = (x, y) =>
                {
                    float dx = x - 64 * k, dy = y - 64 * k;
                    float a = MathF.Atan2(dy, dx), r = MathF.Sqrt(dx * dx + dy * dy);
                    // The cosine runs through eight periods per turn, which makes eight teeth: the
                    // radius is 46 where it exceeds 0.2 and 36 in the gaps. Being periodic, it has
                    // no seam where Atan2 jumps from 180 to -180 degrees.
                    float wave = MathF.Cos(a * 8) > 0.2f ? 46 : 36;
                    return r - wave * k;
                };
                c.Fill(Sdf.Subtract(Sdf.Intersect(teeth, Circle(64, 64, 48)), Circle(64, 64, 16)), w);
                break;
            case "chat":
                c.Fill(Sdf.Union(Box(16, 22, 112, 90, 22), Sdf.Polygon(P(34, 84), P(58, 84), P(30, 110))), w);
                Knock(c, Sdf.Union(Circle(42, 56, 7), Circle(64, 56, 7), Circle(86, 56, 7)));
                break;
            case "close":
                c.Fill(Sdf.Union(Seg(34, 34, 94, 94, 14), Seg(94, 34, 34, 94, 14)), w);
                break;
            case "back":
                c.Fill(Sdf.Union(Line(14, P(62, 28), P(26, 64), P(62, 100)), Seg(30, 64, 102, 64, 14)), w);
                break;
            case "plus":
                c.Fill(Sdf.Union(Seg(64, 26, 64, 102, 16), Seg(26, 64, 102, 64, 16)), w);
                break;
            case "minus":
                c.Fill(Seg(26, 64, 102, 64, 16), w);
                break;
            case "chips":
                // Drawn from the lowest chip up (y = 92, 70, 48) so that each covers part of the
                // one beneath. The grey ellipse, 6 units lower than the white one, shows as the
                // chip's edge.
                for (int i = 0; i < 3; i++)
                {
                    float y = 92 - i * 22;
                    c.Fill(Sdf.Ellipse(64 * k, y * k, 40 * k, 16 * k), new Color(0.55f, 0.55f, 0.55f));
                    c.Fill(Sdf.Ellipse(64 * k, (y - 6) * k, 40 * k, 16 * k), w);
                }
                break;
            case "gold":
                c.Fill(Sdf.Polygon(P(18, 96), P(34, 58), P(94, 58), P(110, 96)), w);
                c.Fill(Sdf.Polygon(P(42, 58), P(52, 34), P(88, 34), P(96, 58)), new Color(0.85f, 0.85f, 0.85f));
                break;
            case "friends":
                // The shoulders are the part of an ellipse above y = 104, since y - 104 is
                // negative there and Intersect keeps what is inside both shapes.
                c.Fill(Sdf.Union(Circle(46, 44, 17), Sdf.Intersect(Sdf.Ellipse(46 * k, 100 * k, 32 * k, 30 * k), (x, y) => y - 104 * k)), w);
                c.Fill(Sdf.Union(Circle(86, 48, 14), Sdf.Intersect(Sdf.Ellipse(88 * k, 100 * k, 26 * k, 26 * k), (x, y) => y - 104 * k)), new Color(1, 1, 1, 0.75f));
                break;
            case "shop":
                c.Fill(Box(24, 46, 104, 108, 12), w);
                // The arc is made in grid units and scaled once, by P; passing scaled values to
                // Arc would apply k twice. With y down, 180 to 360 degrees is the upper half, so
                // the handle rises from the bag.
                c.Fill(Line(9, Sdf.Arc(64, 46, 20, 24, 180, 360, 16).Select(p => P(p.X, p.Y)).ToArray()), w);
                break;
            case "trophy":
                // 30 - y is negative below y = 30, so only the lower part of the ellipse remains
                // as the bowl. The box from 24 to 34 covers the cut as a rim.
                c.Fill(Sdf.Union(Sdf.Intersect(Sdf.Ellipse(64 * k, 36 * k, 32 * k, 46 * k), (x, y) => 30 * k - y), Box(32, 24, 96, 34, 2)), w);
                c.Fill(Sdf.Union(Seg(64, 70, 64, 92, 12), Box(40, 92, 88, 106, 4)), w);
                c.Fill(Sdf.Union(Sdf.Outline(Circle(30, 46, 13), 7), Sdf.Outline(Circle(98, 46, 13), 7)), w);
                break;
            case "gift":
                c.Fill(Sdf.Union(Box(22, 52, 106, 70, 4), Box(28, 70, 100, 108, 4)), w);
                // The slot runs from 50 to 110, past the boxes at 52 and 108, so no thin line is
                // left at either end. The bow is filled afterwards and stays whole.
                Knock(c, Sdf.Union(Sdf.Rect(58 * k, 50 * k, 70 * k, 110 * k)));
                c.Fill(Sdf.Union(Sdf.Outline(Sdf.Ellipse(50 * k, 40 * k, 14 * k, 10 * k), 7 * k), Sdf.Outline(Sdf.Ellipse(78 * k, 40 * k, 14 * k, 10 * k), 7 * k)), w);
                break;
            case "star":
                // The centre is 4 units below the middle because the star reaches less far down
                // than up: it spans about 18 to 108.
                c.Fill(CardArt.Star(64 * k, 68 * k, 50 * k, 21 * k, 5, -90), w);
                break;
            case "lock":
                c.Fill(Box(28, 56, 100, 110, 10), w);
                c.Fill(Line(12, Sdf.Arc(64, 56, 22, 26, 180, 360, 16).Select(p => P(p.X, p.Y)).ToArray()), w);
                Knock(c, Sdf.Union(Circle(64, 78, 8), Seg(64, 80, 64, 94, 7)));
                break;
            case "check":
                c.Fill(Line(16, P(26, 66), P(52, 92), P(102, 36)), w);
                break;
            case "info":
                c.Fill(Circle(64, 64, 50), w);
                Knock(c, Sdf.Union(Circle(64, 38, 8), Seg(64, 58, 64, 94, 13)));
                break;
            case "sound":
                c.Fill(Sdf.Polygon(P(18, 50), P(40, 50), P(66, 26), P(66, 102), P(40, 78), P(18, 78)), w);
                c.Fill(Line(9, Sdf.Arc(66, 64, 22, 22, -45, 45, 10).Select(p => P(p.X, p.Y)).ToArray()), w);
                c.Fill(Line(9, Sdf.Arc(66, 64, 40, 40, -45, 45, 14).Select(p => P(p.X, p.Y)).ToArray()), w);
                break;
            case "user":
                c.Fill(Sdf.Union(Circle(64, 44, 22), Sdf.Intersect(Sdf.Ellipse(64 * k, 110 * k, 44 * k, 40 * k), (x, y) => y - 108 * k)), w);
                break;
            case "clock":
                c.Fill(Sdf.Outline(Circle(64, 64, 44), 12 * k), w);
                c.Fill(Sdf.Union(Seg(64, 64, 64, 36, 10), Seg(64, 64, 84, 74, 10)), w);
                break;
            case "home":
                c.Fill(Sdf.Union(Sdf.Polygon(P(14, 64), P(64, 18), P(114, 64)), Box(30, 60, 98, 108, 4)), w);
                Knock(c, Box(54, 76, 74, 108, 3));
                break;
            case "tip":
                c.Fill(Sdf.Translate(CardArt.SuitShape(0, 96 * k), 16 * k, 18 * k), w);
                break;
            case "vibration":
                // A phone with its screen cut out, and a shake mark on each side.
                c.Fill(Box(44, 18, 84, 110, 10), w);
                Knock(c, Box(50, 28, 78, 92, 3));
                // The right mark mirrors the left one with x replaced by 128 - x, so 30 becomes 98
                // and 20 becomes 108; change both together.
                c.Fill(Sdf.Union(Line(8, P(30, 40), P(20, 52), P(30, 64), P(20, 76), P(30, 88)),
                    Line(8, P(98, 40), P(108, 52), P(98, 64), P(108, 76), P(98, 88))), w);
                break;
            case "video":
                c.Fill(Box(14, 30, 114, 98, 16), w);
                Knock(c, Sdf.Polygon(P(52, 44), P(86, 64), P(52, 84)));
                break;
        }
        return c.ToTexture("Icon_" + name);
    }

    /// <summary>Cuts a shape out of what is drawn.</summary>
    private static void Knock(ArtCanvas c, Shape hole) => c.Mask((x, y) => -hole(x, y));
}
