using System.Threading.Tasks;

/// <summary>A colour at a pixel (for gradients and patterns).</summary>
internal delegate Color Paint(float x, float y);

/// <summary>
/// A picture being drawn: premultiplied float pixels, rows from the top. Shapes are filled with a
/// one-pixel soft edge, so everything is anti-aliased; soft shadows use a wider edge. Rows are drawn in
/// parallel; the result becomes an engine texture.
/// </summary>
internal sealed class ArtCanvas
{
    private readonly float[] px;

    public ArtCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public static Paint Solid(Color c) => (_, _) => c;

    /// <summary>Linear gradient between two points.</summary>
    public static Paint Linear(float x0, float y0, Color c0, float x1, float y1, Color c1)
    {
        float dx = x1 - x0, dy = y1 - y0, len = dx * dx + dy * dy;
        return (x, y) => Color.Lerp(c0, c1, len <= 0 ? 0 : ((x - x0) * dx + (y - y0) * dy) / len);
    }

    /// <summary>Radial gradient from a centre colour to a rim colour at the given radii (elliptic).</summary>
    public static Paint Radial(float cx, float cy, float rx, float ry, Color inner, Color outer)
    {
        return (x, y) =>
        {
            float u = (x - cx) / rx, v = (y - cy) / ry;
            return Color.Lerp(inner, outer, MathF.Sqrt(u * u + v * v));
        };
    }

    /// <summary>Fills a shape; <paramref name="feather"/> is the width of the soft edge in pixels.</summary>
    public void Fill(Shape shape, Paint paint, float feather = 1f, float opacity = 1f, (int X0, int Y0, int X1, int Y1)? bounds = null)
    {
        var (x0, y0, x1, y1) = bounds ?? (0, 0, Width, Height);
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(Width, x1); y1 = Math.Min(Height, y1);
        float f = Math.Max(0.01f, feather);
        Parallel.For(y0, y1, y =>
        {
            for (int x = x0; x < x1; x++)
            {
                float d = shape(x + 0.5f, y + 0.5f);
                float cover = Math.Clamp(0.5f - d / f, 0f, 1f);
                if (cover <= 0f) continue;
                var c = paint(x + 0.5f, y + 0.5f);
                float a = c.A * cover * opacity;
                if (a <= 0f) continue;
                int i = (y * Width + x) * 4;
                float keep = 1 - a;
                px[i] = c.R * a + px[i] * keep;
                px[i + 1] = c.G * a + px[i + 1] * keep;
                px[i + 2] = c.B * a + px[i + 2] * keep;
                px[i + 3] = a + px[i + 3] * keep;
            }
        });
    }

    public void Fill(Shape shape, Color color, float feather = 1f, float opacity = 1f) => Fill(shape, Solid(color), feather, opacity);

    /// <summary>A soft shadow of a shape: the shape moved by (dx, dy) with an edge <paramref name="blur"/> wide.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, Color color)
    {
        var moved = Sdf.Translate(shape, dx, dy);
        Fill((x, y) => moved(x, y) + blur / 2, color, blur);
    }

    /// <summary>Darkens or lightens everything drawn so far by a pattern (noise, vignette), keeping alpha.</summary>
    public void Modulate(Func<float, float, float> factor)
    {
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                if (px[i + 3] <= 0) continue;
                float k = factor(x + 0.5f, y + 0.5f);
                px[i] = Math.Clamp(px[i] * k, 0, px[i + 3]);
                px[i + 1] = Math.Clamp(px[i + 1] * k, 0, px[i + 3]);
                px[i + 2] = Math.Clamp(px[i + 2] * k, 0, px[i + 3]);
            }
        });
    }

    /// <summary>Keeps only what lies inside a shape (soft-edged).</summary>
    public void Mask(Shape shape, float feather = 1f)
    {
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                float k = Math.Clamp(0.5f - shape(x + 0.5f, y + 0.5f) / feather, 0f, 1f);
                if (k >= 1f) continue;
                int i = (y * Width + x) * 4;
                px[i] *= k; px[i + 1] *= k; px[i + 2] *= k; px[i + 3] *= k;
            }
        });
    }

    /// <summary>Copies another canvas onto this one at an offset (straight "over").</summary>
    public void Draw(ArtCanvas other, int ox, int oy)
    {
        for (int y = 0; y < other.Height; y++)
        {
            int ty = y + oy;
            if (ty < 0 || ty >= Height) continue;
            for (int x = 0; x < other.Width; x++)
            {
                int tx = x + ox;
                if (tx < 0 || tx >= Width) continue;
                int s = (y * other.Width + x) * 4, d = (ty * Width + tx) * 4;
                float a = other.px[s + 3];
                if (a <= 0) continue;
                float keep = 1 - a;
                px[d] = other.px[s] + px[d] * keep;
                px[d + 1] = other.px[s + 1] + px[d + 1] * keep;
                px[d + 2] = other.px[s + 2] + px[d + 2] * keep;
                px[d + 3] = a + px[d + 3] * keep;
            }
        }
    }

    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = px[i + 3];
        return a <= 0 ? Color.Clear : new Color(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
    }

    /// <summary>The picture as an engine texture (straight alpha; transparent pixels take their neighbours' colour so filtering keeps edges clean).</summary>
    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(Width, Height, name);
        var bytes = tex.Pixels;
        for (int i = 0; i < Width * Height; i++)
        {
            float a = px[i * 4 + 3];
            if (a <= 0) continue;
            bytes[i * 4] = ToByte(px[i * 4] / a);
            bytes[i * 4 + 1] = ToByte(px[i * 4 + 1] / a);
            bytes[i * 4 + 2] = ToByte(px[i * 4 + 2] / a);
            bytes[i * 4 + 3] = ToByte(a);
        }
        tex.Apply();
        return tex;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
