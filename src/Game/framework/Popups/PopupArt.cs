using System.Numerics;
using Engine.UI;

/// <summary>
/// The popups' own pictures, drawn once by code: a rounded panel with a gold rim, rounded button faces
/// in the action colours, and a round close button. All are nine-sliced so they stretch cleanly.
/// </summary>
public static class PopupArt
{
    public static readonly Color PanelTop = Color.Hex("#1F2A3C");
    public static readonly Color PanelBottom = Color.Hex("#111826");
    public static readonly Color Gold = Color.Hex("#F2C94C");
    public static readonly Color GoldLine = Color.Hex("#C9A227");
    public static readonly Color Text = Color.Hex("#F5F7FA");
    public static readonly Color SecondaryText = Color.Hex("#A9B4C2");
    public static readonly Color NormalFace = Color.Hex("#2D9CDB");
    public static readonly Color GreenFace = Color.Hex("#27AE60");
    public static readonly Color VideoFace = Color.Hex("#F2994A");
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.72f);

    private static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);

    public static Sprite Panel => Cached("popup-panel", () => RoundedRect(128, 128, 36, PanelTop, PanelBottom, GoldLine, 3f, 44));

    public static Sprite AccountCard => Cached("popup-account-card", () => RoundedRect(96, 96, 22, Color.Hex("#18212F"), Color.Hex("#141B27"), Color.Hex("#3A4A63"), 2f, 30));

    public static Sprite ButtonFace(PopupButton.Variant variant) => variant switch
    {
        PopupButton.Variant.Green => Cached("popup-button-green", () => Button(GreenFace)),
        PopupButton.Variant.VideoAd => Cached("popup-button-video", () => Button(VideoFace)),
        _ => Cached("popup-button-normal", () => Button(NormalFace)),
    };

    public static Sprite CloseButton => Cached("popup-close", () => RoundedRect(64, 64, 32, Color.Hex("#2A3548"), Color.Hex("#1A2231"), GoldLine, 2.5f, 0));

    /// <summary>A white play triangle in a soft circle, for the video button.</summary>
    public static Sprite PlayIcon => Cached("popup-play", () =>
    {
        const int size = 64;
        var texture = new Texture2D(size, size, "play");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - size / 2f, y + 0.5f - size / 2f);
                float circle = Math.Clamp(size / 2f - 1f - p.Length(), 0f, 1f);
                // Triangle pointing right: inside when left of both slanted edges and right of the back edge.
                float back = p.X + 11f;
                float upper = -(p.X - 17f) * 0.55f - p.Y;
                float lower = -(p.X - 17f) * 0.55f + p.Y;
                float tri = Math.Clamp(MathF.Min(back, MathF.Min(upper, lower)) + 0.5f, 0f, 1f);
                var ring = new Color(1f, 1f, 1f, 0.35f * circle);
                var c = Color.Lerp(ring, Color.White, tri);
                texture.SetPixel(x, y, c with { A = MathF.Max(ring.A, tri) });
            }
        }
        texture.Apply();
        return new Sprite(texture);
    });

    private static Sprite Cached(string name, Func<Sprite> make)
    {
        if (!cache.TryGetValue(name, out var sprite))
        {
            sprite = make();
            sprite.Name = name;
            cache[name] = sprite;
        }
        return sprite;
    }

    private static Sprite Button(Color face)
    {
        var top = Color.Lerp(face, Color.White, 0.22f);
        var bottom = Color.Lerp(face, Color.Black, 0.18f);
        var rim = Color.Lerp(face, Color.Black, 0.45f);
        return RoundedRect(96, 96, 26, top, bottom, rim, 2f, 32);
    }

    /// <summary>
    /// A rounded rectangle with a vertical gradient and an inner rim line, antialiased by its distance
    /// to the edge; <paramref name="slice"/> is the nine-slice border in pixels (0: not sliced).
    /// </summary>
    public static Sprite RoundedRect(int width, int height, float radius, Color top, Color bottom, Color rim, float rimWidth, int slice)
    {
        var texture = new Texture2D(width, height, "rounded");
        var half = new Vector2(width / 2f, height / 2f);
        for (int y = 0; y < height; y++)
        {
            // Row 0 is the top of the picture.
            var fill = Color.Lerp(top, bottom, height <= 1 ? 0 : y / (float)(height - 1));
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - half;
                var q = Vector2.Abs(p) - (half - new Vector2(radius, radius));
                float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
                float coverage = Math.Clamp(0.5f - outside, 0f, 1f);
                if (coverage <= 0f)
                {
                    texture.SetPixel(x, y, Color.Clear);
                    continue;
                }
                // The rim is a band just inside the edge.
                float rimAmount = rimWidth <= 0 ? 0f : Math.Clamp(rimWidth + 0.5f + outside, 0f, 1f);
                var c = Color.Lerp(fill, rim, rimAmount);
                texture.SetPixel(x, y, c with { A = c.A * coverage });
            }
        }
        texture.Apply();
        return new Sprite(texture, null, slice > 0 ? new Vector4(slice, slice, slice, slice) : default);
    }
}
