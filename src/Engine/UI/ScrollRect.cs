using System;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a masked viewport by dragging or with the wheel, kept inside the
/// viewport's edges, with a little inertia after a drag. Presses on buttons in the content still work;
/// once the pointer moves far enough the press becomes a scroll and no click follows.
/// </summary>
public class ScrollRect : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICloneFixup
{
    private Vector2 velocity;
    private bool dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The masked window; the scroll rectangle's own object when none.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public float ScrollSensitivity { get; set; } = 60f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of speed kept per second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    private RectTransform View => Viewport ?? (RectTransform)Transform;

    /// <summary>1 with the content's top at the viewport's top, 0 with its bottom at the viewport's bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content == null) return 1;
            var c = Content.WorldRect;
            var v = View.WorldRect;
            float range = c.Height - v.Height;
            if (range <= 0.01f) return 1;
            return Math.Clamp(1 - (v.YMax - c.YMax) / -range, 0, 1);
        }
        set
        {
            if (Content == null) return;
            var c = Content.WorldRect;
            var v = View.WorldRect;
            float range = c.Height - v.Height;
            if (range <= 0) return;
            float wantTop = v.YMax + (1 - Math.Clamp(value, 0, 1)) * range;
            MoveWorld(new Vector2(0, wantTop - c.YMax));
        }
    }

    /// <summary>0 with the content's left at the viewport's left, 1 with its right at the viewport's right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (Content == null) return 0;
            var c = Content.WorldRect;
            var v = View.WorldRect;
            float range = c.Width - v.Width;
            if (range <= 0.01f) return 0;
            return Math.Clamp((v.X - c.X) / range, 0, 1);
        }
        set
        {
            if (Content == null) return;
            var c = Content.WorldRect;
            var v = View.WorldRect;
            float range = c.Width - v.Width;
            if (range <= 0) return;
            float wantLeft = v.X - Math.Clamp(value, 0, 1) * range;
            MoveWorld(new Vector2(wantLeft - c.X, 0));
        }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    private void MoveWorld(Vector2 delta)
    {
        if (Content == null) return;
        var s = Content.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector2(s.X == 0 ? 0 : delta.X / s.X, s.Y == 0 ? 0 : delta.Y / s.Y);
        if (!Horizontal) local.X = 0;
        if (!Vertical) local.Y = 0;
        if (local == Vector2.Zero) return;
        Content.AnchoredPosition += local;
        Clamp();
        OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    private void Clamp()
    {
        if (Content == null) return;
        var c = Content.WorldRect;
        var v = View.WorldRect;
        float dx = 0, dy = 0;
        if (c.Width <= v.Width) dx = v.X - c.X;
        else if (c.X > v.X) dx = v.X - c.X;
        else if (c.XMax < v.XMax) dx = v.XMax - c.XMax;
        if (c.Height <= v.Height) dy = v.YMax - c.YMax;
        else if (c.YMax < v.YMax) dy = v.YMax - c.YMax;
        else if (c.Y > v.Y) dy = v.Y - c.Y;
        if (!Horizontal) dx = 0;
        if (!Vertical) dy = 0;
        if (dx == 0 && dy == 0) return;
        var s = Content.Parent?.LossyScale ?? Vector3.One;
        Content.AnchoredPosition += new Vector2(s.X == 0 ? 0 : dx / s.X, s.Y == 0 ? 0 : dy / s.Y);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging) return;
        MoveWorld(e.Delta);
        float dt = Math.Max(Time.UnscaledDeltaTime, 1e-4f);
        velocity = Vector2.Lerp(velocity, e.Delta / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        velocity = Vector2.Zero;
        // A positive wheel step shows what is above: the content moves down.
        if (Vertical) MoveWorld(new Vector2(0, -e.ScrollDelta * ScrollSensitivity));
        else if (Horizontal) MoveWorld(new Vector2(e.ScrollDelta * ScrollSensitivity, 0));
    }

    protected override void LateUpdate()
    {
        if (Content == null || !Content) return;
        float dt = Time.UnscaledDeltaTime;
        if (!dragging && Inertia && velocity.LengthSquared() > 1f && dt > 0)
        {
            velocity *= MathF.Pow(DecelerationRate, dt);
            MoveWorld(velocity * dt);
        }
        else if (!dragging) velocity = Vector2.Zero;
        Clamp();
    }

    void ICloneFixup.AfterClone(System.Collections.Generic.IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        OnValueChanged = OnValueChanged.CloneFor(map);
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }
}
