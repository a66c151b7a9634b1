using System;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A thin bar beside a vertical scroll view that shows how much of its content is in view and where:
/// the sign that a list goes on below its edge. It hides while everything fits. Put it on the track
/// image; the thumb is its child.
/// </summary>
public sealed class ScrollIndicator : MonoBehaviour
{
    public ScrollRect? Scroll { get; set; }

    public Image? Thumb { get; set; }

    public Image? Track { get; set; }

    /// <summary>Whether there is more content than the view shows (the bar is visible).</summary>
    public bool Overflows { get; private set; }

    protected override void LateUpdate()
    {
        if (Scroll == null || !Scroll || Scroll.Content == null || Thumb == null) return;
        var view = (Scroll.Viewport ?? (RectTransform)Scroll.Transform).WorldRect;
        float content = Scroll.Content.WorldRect.Height;
        Overflows = content > view.Height + 0.5f;
        Thumb.Enabled = Overflows;
        if (Track != null) Track.Enabled = Overflows;
        if (!Overflows) return;
        float shown = Math.Clamp(view.Height / content, 0.08f, 1f);
        float position = Scroll.VerticalNormalizedPosition; // 1 at the top
        var rt = (RectTransform)Thumb.Transform;
        float top = (1 - position) * (1 - shown);
        rt.AnchorMin = new Vector2(0, 1 - top - shown);
        rt.AnchorMax = new Vector2(1, 1 - top);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
    }

    /// <summary>A track with its thumb along the right edge of <paramref name="scroll"/>, inside it.</summary>
    public static ScrollIndicator Add(ScrollRect scroll, float width, Color track, Color thumb, Sprite? sprite = null)
    {
        var bar = UIFactory.Image(scroll.Transform, "ScrollBar", track, sprite);
        ((RectTransform)bar.Transform).Place(new Vector2(1, 0), new Vector2(-4, 10), new Vector2(width, 0), new Vector2(1, 0));
        var rt = (RectTransform)bar.Transform;
        rt.AnchorMax = new Vector2(1, 1);
        rt.OffsetMax = new Vector2(-4, -10);
        bar.RaycastTarget = false;
        var knob = UIFactory.Image(bar.Transform, "Thumb", thumb, sprite);
        knob.RaycastTarget = false;
        var indicator = bar.GameObject.AddComponent<ScrollIndicator>();
        indicator.Scroll = scroll;
        indicator.Track = bar;
        indicator.Thumb = knob;
        return indicator;
    }
}
