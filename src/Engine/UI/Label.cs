using System;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Text in a rectangle. Rich text is off unless <see cref="RichText"/> is set, and then only the colour
/// tag is understood: text that players or peers wrote must be shown with it off, so no markup of
/// theirs changes the look. Labels take no presses unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public class Label : Graphic
{
    private string text = string.Empty;
    private TextLayoutResult? cached;
    private LayoutKey cacheKey;

    /// <summary>Everything the layout depends on (a record, so comparing two allocates nothing).</summary>
    private readonly record struct LayoutKey(string Text, float FontSize, float Width, float Height, TextAnchor Alignment, bool Wrap,
        bool Truncate, bool BestFit, bool RichText, float MinSize, float MaxSize, FontStyle Style, Font Font, int Generation, float LineSpacing);

    public Label() => RaycastTarget = false;

    public string Text { get => text; set => text = value ?? string.Empty; }

    public Font Font { get; set; } = Font.Default;

    /// <summary>Size in canvas units (the type scale is 20, 24, 28, 36, 48, 64).</summary>
    public float FontSize { get; set; } = 28;

    public FontStyle FontStyle { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at the rectangle's width; off lets lines run past it.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Drops lines that do not fit the rectangle's height; off lets them run past it.</summary>
    public bool TruncateVertically { get; set; }

    /// <summary>Picks the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> at which the text fits.</summary>
    public bool BestFit { get; set; }

    public float MinSize { get; set; } = 12;

    public float MaxSize { get; set; } = 64;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Understands &lt;color=#RRGGBBAA&gt;…&lt;/color&gt; when set. Never set it for text from players or peers.</summary>
    public bool RichText { get; set; }

    public bool Shadow { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.6f);

    /// <summary>Shadow displacement in canvas units (y up, so a drop shadow is negative y).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2, -2);

    /// <summary>The layout for the current rectangle (font size chosen by best fit when on).</summary>
    public TextLayoutResult CurrentLayout
    {
        get
        {
            var size = Transform is RectTransform rt ? rt.Size : new Vector2(1000, 100);
            return LayoutFor(size.X, size.Y);
        }
    }

    /// <summary>The font size used after best fit.</summary>
    public float RenderedFontSize => CurrentLayout.FontSize;

    public float PreferredWidth =>
        TextLayout.Layout(text, Font, FontStyle, FontSize, float.MaxValue, float.MaxValue, TextAnchor.UpperLeft, false, false, RichText, LineSpacing).Width;

    public float PreferredHeight
    {
        get
        {
            float w = Transform is RectTransform rt ? rt.Size.X : float.MaxValue;
            return TextLayout.Layout(text, Font, FontStyle, FontSize, w, float.MaxValue, TextAnchor.UpperLeft, Wrap, false, RichText, LineSpacing).Height;
        }
    }

    internal TextLayoutResult LayoutFor(float width, float height)
    {
        var key = new LayoutKey(text, FontSize, width, height, Alignment, Wrap, TruncateVertically, BestFit, RichText, MinSize, MaxSize, FontStyle, Font, TextMetrics.Generation, LineSpacing);
        if (cached != null && key.Equals(cacheKey)) return cached;
        cacheKey = key;
        if (!BestFit)
        {
            cached = TextLayout.Layout(text, Font, FontStyle, FontSize, width, height, Alignment, Wrap, TruncateVertically, RichText, LineSpacing);
            return cached;
        }
        // Whole sizes, largest that fits; the smallest size when none fits.
        int lo = (int)Math.Ceiling(Math.Max(1, MinSize)), hi = (int)Math.Floor(Math.Max(lo, MaxSize));
        TextLayoutResult? best = null;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var r = TextLayout.Layout(text, Font, FontStyle, mid, width, height, Alignment, Wrap, false, RichText, LineSpacing);
            if (r.Fits) { best = r; lo = mid + 1; }
            else hi = mid - 1;
        }
        cached = best ?? TextLayout.Layout(text, Font, FontStyle, Math.Max(1, MinSize), width, height, Alignment, Wrap, TruncateVertically, RichText, LineSpacing);
        return cached;
    }
}
