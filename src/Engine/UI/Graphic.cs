using System;
using System.Numerics;

namespace Engine.UI;

/// <summary>How a graphic is shaded: as drawn, or in grey (the "blocked" look of locked content).</summary>
public enum UIMaterial
{
    Default,
    Blocked,
}

/// <summary>
/// Base of everything drawn on a canvas. <see cref="Color"/> is the graphic's own colour;
/// <see cref="RenderTint"/> is an extra tint that fades and control transitions use, so a cross-fade
/// never changes the colour the scene set.
/// </summary>
public abstract class Graphic : MonoBehaviour
{
    private Color color = Color.White;
    private Tween? fade;

    public Color Color { get => color; set => color = value; }

    /// <summary>Whether presses can land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public UIMaterial Material { get; set; } = UIMaterial.Default;

    /// <summary>Multiplies the colour when drawing (white and opaque unless a fade or control changes it).</summary>
    public Color RenderTint { get; set; } = Color.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{Name} needs a RectTransform to be drawn");

    /// <summary>The texture drawn, none for plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Fades the render tint's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        fade?.Kill();
        if (duration <= 0f)
        {
            RenderTint = RenderTint with { A = alpha };
            return;
        }
        float from = RenderTint.A;
        fade = Tween.To(this, v => RenderTint = RenderTint with { A = v }, from, alpha, duration).SetEase(Ease.Linear).SetUnscaled(ignoreTimeScale);
    }

    /// <summary>Fades the render tint to a colour; <paramref name="useAlpha"/> false keeps the tint's alpha.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        fade?.Kill();
        var from = RenderTint;
        var to = useAlpha ? target : target with { A = from.A };
        if (duration <= 0f)
        {
            RenderTint = to;
            return;
        }
        fade = Tween.To(this, v => RenderTint = Color.Lerp(from, to, v), 0f, 1f, duration).SetEase(Ease.Linear).SetUnscaled(ignoreTimeScale);
    }

    /// <summary>Builds this graphic's triangles inside <paramref name="rect"/> (own pivot-relative units).</summary>
    internal virtual void PopulateMesh(UIMesh mesh, Rect rect, Color tint) { }

    /// <summary>Whether a point (own pivot-relative units) inside the rectangle counts as a hit.</summary>
    internal virtual bool HitTest(Vector2 localPoint, Rect rect) => true;

    /// <summary>The colour drawn: own colour times the render tint.</summary>
    public Color DrawColor => color * RenderTint;
}
