using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// A sprite, or plain colour when there is no sprite. Sliced images keep the sprite's border corners at
/// their size; filled images show <see cref="FillAmount"/> of the picture, horizontally, vertically or as
/// a clock sweep.
/// </summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1, clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>A transparent pixel of the sprite lets presses through when above zero (alpha threshold).</summary>
    public float AlphaHitThreshold { get; set; }

    public override Texture2D? MainTexture => Sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null && Transform is RectTransform rt) rt.SizeDelta = Sprite.Size / Sprite.PixelsPerUnit;
    }

    private Rect Fitted(Rect rect)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Size.Y <= 0 || rect.Height <= 0) return rect;
        float spriteAspect = Sprite.Size.X / Sprite.Size.Y;
        float rectAspect = rect.Width / rect.Height;
        if (rectAspect > spriteAspect)
        {
            float w = rect.Height * spriteAspect;
            return new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        float h = rect.Width / spriteAspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    internal override void PopulateMesh(UIMesh mesh, Rect rect, Color tint)
    {
        rect = Fitted(rect);
        var s = Sprite;
        switch (Type)
        {
            case ImageType.Sliced when s != null && s.HasBorder:
                Sliced(mesh, rect, s, tint);
                break;
            case ImageType.Filled:
                if (fillAmount <= 0f) return;
                if (FillMethod == FillMethod.Radial360) Radial(mesh, rect, s, tint);
                else if (s != null && s.HasBorder) Sliced(mesh, rect, s, tint, LinearFillRect(rect));
                else Linear(mesh, rect, s, tint);
                break;
            default:
                mesh.Quad(rect.X, rect.Y, rect.XMax, rect.YMax, Uv(s, 0, 0), Uv(s, 1, 1), tint);
                break;
        }
    }

    /// <summary>Texture coordinate of a point of the rectangle (fractions from the lower left); without a sprite the whole texture.</summary>
    private static Vector2 Uv(Sprite? s, float fx, float fy) => s == null ? new Vector2(fx, 1 - fy) : s.Uv(fx, fy);

    /// <summary>The part of the rectangle a linear fill shows.</summary>
    private Rect LinearFillRect(Rect rect)
    {
        if (FillMethod == FillMethod.Horizontal)
            return FillOrigin == 1 ? new Rect(rect.XMax - rect.Width * fillAmount, rect.Y, rect.Width * fillAmount, rect.Height) : new Rect(rect.X, rect.Y, rect.Width * fillAmount, rect.Height);
        return FillOrigin == 1 ? new Rect(rect.X, rect.YMax - rect.Height * fillAmount, rect.Width, rect.Height * fillAmount) : new Rect(rect.X, rect.Y, rect.Width, rect.Height * fillAmount);
    }

    private void Linear(UIMesh mesh, Rect rect, Sprite? s, Color tint)
    {
        float f0x = 0, f1x = 1, f0y = 0, f1y = 1;
        if (FillMethod == FillMethod.Horizontal)
        {
            if (FillOrigin == 1) f0x = 1 - fillAmount; else f1x = fillAmount;
        }
        else
        {
            if (FillOrigin == 1) f0y = 1 - fillAmount; else f1y = fillAmount;
        }
        mesh.Quad(rect.X + rect.Width * f0x, rect.Y + rect.Height * f0y, rect.X + rect.Width * f1x, rect.Y + rect.Height * f1y,
            Uv(s, f0x, f0y), Uv(s, f1x, f1y), tint);
    }

    private void Radial(UIMesh mesh, Rect rect, Sprite? s, Color tint)
    {
        float hw = rect.Width / 2, hh = rect.Height / 2;
        if (hw <= 0 || hh <= 0) return;
        var center = new Vector2(rect.X + hw, rect.Y + hh);
        float start = FillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        float sweep = fillAmount * MathF.PI * 2 * (FillClockwise ? -1 : 1);
        // Angles of the sweep, with every rectangle corner it passes, so each triangle ends on one edge
        // (at most the start, the end and each corner once per turn of the five looked at).
        Span<float> angles = stackalloc float[2 + 4 * 5];
        int count = 0;
        angles[count++] = 0f;
        Span<float> corners = stackalloc float[] { MathF.Atan2(hh, hw), MathF.Atan2(hh, -hw), MathF.Atan2(-hh, -hw), MathF.Atan2(-hh, hw) };
        foreach (var c in corners)
        {
            for (int k = -2; k <= 2; k++)
            {
                float rel = c + k * MathF.PI * 2 - start;
                if (sweep < 0 ? rel < 0 && rel > sweep : rel > 0 && rel < sweep) angles[count++] = rel;
            }
        }
        angles[count++] = sweep;
        angles = angles[..count];
        // In the sweep's direction: ascending for a counter-clockwise fill, descending for a clockwise one.
        angles.Sort();
        if (sweep < 0) angles.Reverse();
        UIVertex V(Vector2 p) => new(p, Uv(s, (p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height), tint);
        Vector2 P(float a)
        {
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            float t = Math.Min(MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx), MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy));
            return center + new Vector2(dx, dy) * t;
        }
        var cv = V(center);
        for (int i = 0; i + 1 < angles.Length; i++)
        {
            if (MathF.Abs(angles[i + 1] - angles[i]) < 1e-6f) continue;
            mesh.Triangle(cv, V(P(start + angles[i])), V(P(start + angles[i + 1])));
        }
    }

    private static void Sliced(UIMesh mesh, Rect rect, Sprite s, Color tint, Rect? clip = null)
    {
        float ppu = s.PixelsPerUnit;
        float l = s.Border.X / ppu, b = s.Border.Y / ppu, r = s.Border.Z / ppu, t = s.Border.W / ppu;
        // Shrink the corners evenly when the rectangle is smaller than the border.
        if (l + r > rect.Width && l + r > 0) { float k = rect.Width / (l + r); l *= k; r *= k; }
        if (b + t > rect.Height && b + t > 0) { float k = rect.Height / (b + t); b *= k; t *= k; }
        Span<float> xs = stackalloc float[] { rect.X, rect.X + l, rect.XMax - r, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + b, rect.YMax - t, rect.YMax };
        float pw = s.PixelRect.Width, ph = s.PixelRect.Height;
        Span<float> fx = stackalloc float[] { 0, s.Border.X / pw, 1 - s.Border.Z / pw, 1 };
        Span<float> fy = stackalloc float[] { 0, s.Border.Y / ph, 1 - s.Border.W / ph, 1 };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                float qx0 = xs[i], qx1 = xs[i + 1], qy0 = ys[j], qy1 = ys[j + 1];
                float u0 = fx[i], u1 = fx[i + 1], v0 = fy[j], v1 = fy[j + 1];
                if (clip is { } c)
                {
                    // Cut the cell to the visible part, moving its texture coordinates along.
                    float cx0 = Math.Max(qx0, c.X), cx1 = Math.Min(qx1, c.XMax), cy0 = Math.Max(qy0, c.Y), cy1 = Math.Min(qy1, c.YMax);
                    if (cx1 <= cx0 || cy1 <= cy0) continue;
                    float nu0 = u0 + (u1 - u0) * (cx0 - qx0) / (qx1 - qx0), nu1 = u0 + (u1 - u0) * (cx1 - qx0) / (qx1 - qx0);
                    float nv0 = v0 + (v1 - v0) * (cy0 - qy0) / (qy1 - qy0), nv1 = v0 + (v1 - v0) * (cy1 - qy0) / (qy1 - qy0);
                    (qx0, qx1, qy0, qy1, u0, u1, v0, v1) = (cx0, cx1, cy0, cy1, nu0, nu1, nv0, nv1);
                }
                mesh.Quad(qx0, qy0, qx1, qy1, s.Uv(u0, v0), s.Uv(u1, v1), tint);
            }
    }

    internal override bool HitTest(Vector2 localPoint, Rect rect)
    {
        if (AlphaHitThreshold <= 0f || Sprite == null) return true;
        rect = Fitted(rect);
        if (!rect.Contains(localPoint)) return false;
        float fx = (localPoint.X - rect.X) / rect.Width, fy = (localPoint.Y - rect.Y) / rect.Height;
        var uv = Sprite.Uv(fx, fy);
        var px = Sprite.Texture.GetPixel((int)(uv.X * Sprite.Texture.Width), (int)(uv.Y * Sprite.Texture.Height));
        return px.A >= AlphaHitThreshold;
    }
}
