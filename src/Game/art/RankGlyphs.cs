using System.Numerics;

/// <summary>
/// Our own bold stroke lettering for card ranks and a few marks, drawn on a 10 x 14 grid (y down).
/// Each glyph is a set of polylines stroked with round ends.
/// </summary>
internal static class RankGlyphs
{
    private static Vector2 P(float x, float y) => new(x, y);

    public static IReadOnlyList<Vector2[]> Glyph(char c) => c switch
    {
        'A' => new[] { new[] { P(0.6f, 13.6f), P(5, 0.5f), P(9.4f, 13.6f) }, new[] { P(2.3f, 9.2f), P(7.7f, 9.2f) } },
        'K' => new[] { new[] { P(1.4f, 0.5f), P(1.4f, 13.5f) }, new[] { P(8.8f, 0.5f), P(1.6f, 8.4f) }, new[] { P(4.2f, 5.6f), P(9.2f, 13.5f) } },
        'Q' => new[] { Sdf.Arc(5, 6.8f, 4.2f, 6.2f, 0, 360, 48), new[] { P(5.8f, 9.6f), P(9.4f, 13.8f) } },
        'J' => new[] { Concat(new[] { P(7.4f, 0.5f), P(7.4f, 9.6f) }, Sdf.Arc(4.3f, 9.6f, 3.1f, 3.9f, 0, 160, 20)) },
        'D' => new[] { Concat(new[] { P(4.2f, 13.5f), P(1.4f, 13.5f), P(1.4f, 0.5f), P(4.2f, 0.5f) }, Sdf.Arc(4.2f, 7f, 4.8f, 6.5f, 270, 450, 28)) },
        '0' => new[] { Sdf.Arc(5, 7, 4.1f, 6.4f, 0, 360, 48) },
        '1' => new[] { new[] { P(2.4f, 3f), P(5.8f, 0.5f), P(5.8f, 13.5f) } },
        '2' => new[] { Concat(Sdf.Arc(5, 4.6f, 3.9f, 4.1f, 190, 385, 24), new[] { P(1f, 13.5f), P(9.2f, 13.5f) }) },
        '3' => new[] { Sdf.Arc(5, 3.7f, 3.6f, 3.3f, 200, 450, 24), Sdf.Arc(5, 10.2f, 4.1f, 3.5f, 270, 515, 26) },
        '4' => new[] { new[] { P(7, 13.5f), P(7, 0.5f), P(0.8f, 9.8f), P(9.4f, 9.8f) } },
        '5' => new[] { Concat(new[] { P(8.6f, 0.5f), P(2.3f, 0.5f), P(1.8f, 6.3f) }, Sdf.Arc(5, 9.4f, 4.1f, 4.1f, 235, 500, 28)) },
        '6' => new[] { Sdf.Arc(5, 9.5f, 4, 4, 0, 360, 40), Sdf.Arc(9.2f, 9.5f, 8.2f, 9.2f, 180, 252, 20) },
        '7' => new[] { new[] { P(0.8f, 0.5f), P(9.2f, 0.5f), P(3.8f, 13.5f) } },
        '8' => new[] { Sdf.Arc(5, 3.6f, 3.3f, 3.1f, 0, 360, 36), Sdf.Arc(5, 10.1f, 3.9f, 3.5f, 0, 360, 40) },
        '9' => Mirror(Glyph('6')),
        '+' => new[] { new[] { P(5, 2.5f), P(5, 11.5f) }, new[] { P(0.5f, 7), P(9.5f, 7) } },
        _ => Array.Empty<Vector2[]>(),
    };

    /// <summary>Width of a glyph on the grid (the "1" is narrow).</summary>
    public static float Advance(char c) => c == '1' ? 8.2f : 10.4f;

    private static Vector2[] Concat(Vector2[] a, Vector2[] b)
    {
        var r = new Vector2[a.Length + b.Length];
        a.CopyTo(r, 0);
        b.CopyTo(r, a.Length);
        return r;
    }

    private static IReadOnlyList<Vector2[]> Mirror(IReadOnlyList<Vector2[]> g) =>
        g.Select(line => line.Select(p => new Vector2(10 - p.X, 14 - p.Y)).ToArray()).ToArray();

    /// <summary>The strokes of a text laid out left to right, scaled so the grid's 14 rows are <paramref name="height"/> pixels, starting at (x, y).</summary>
    public static List<Vector2[]> Layout(string text, float x, float y, float height, float squeeze = 1f)
    {
        float k = height / 14f;
        var lines = new List<Vector2[]>();
        float pen = 0;
        foreach (var ch in text)
        {
            foreach (var line in Glyph(ch))
                lines.Add(line.Select(p => new Vector2(x + (pen + p.X * squeeze) * k, y + p.Y * k)).ToArray());
            pen += Advance(ch) * squeeze;
        }
        return lines;
    }

    /// <summary>Grid width of a text.</summary>
    public static float Width(string text, float squeeze = 1f) => text.Sum(c => Advance(c)) * squeeze - 0.4f * squeeze;
}
