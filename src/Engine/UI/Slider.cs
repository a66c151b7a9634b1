/*
 * Keeps a float within two limits and shows it by moving the anchors of an optional fill and
 * handle. Property setters, SetValueWithoutNotify and pointer input all end in Set, which clamps,
 * stores, redraws and then may raise the event. Pointer input runs the drawing backwards: a canvas
 * point becomes a fraction of the track, and that fraction a value. Assigning Direction, FillRect
 * or HandleRect does not redraw; the change shows at the next UpdateVisuals.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, clamped (and rounded when <see cref="WholeNumbers"/>).
/// <see cref="OnValueChanged"/> fires on every change, also when code sets the value or moves the
/// limits; <see cref="SetValueWithoutNotify"/> does not fire it.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Set(this.value, true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, true); }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they give 0. With limits 10 and 20, a value of 15
        // gives 0.5.
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // NaN would pass through Math.Clamp and, since it equals nothing, count as a change on
        // each Set.
        if (float.IsNaN(v)) v = minValue;
        // The limits may stand in either order, if only between setting one and the other;
        // Math.Clamp throws when its lower bound is above its upper one.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != value;
        // Value and visuals are updated before the event is raised, so a handler that reads the
        // slider sees the new state.
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (Reversed) n = 1 - n;
        if (FillRect != null && FillRect)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill reaches from the slider's starting edge to the value. At 0.25, LeftToRight
            // gives X anchors 0 to 0.25, while RightToLeft has n = 0.75 and gives 0.75 to 1.
            if (Axis == 0) { if (Reversed) min.X = n; else max.X = n; }
            else { if (Reversed) min.Y = n; else max.Y = n; }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null && HandleRect)
        {
            // Both anchors share one position along the axis and span the parent across it, so the
            // handle keeps its own length and follows the value.
            var a = Axis == 0 ? new Vector2(n, 0) : new Vector2(0, n);
            var b = Axis == 0 ? new Vector2(n, 1) : new Vector2(1, n);
            HandleRect.AnchorMin = a;
            HandleRect.AnchorMax = b;
        }
    }

    private void FromPointer(Vector2 canvasPoint)
    {
        // The anchors set in UpdateVisuals are fractions of the parent, so the pointer is measured
        // against that same parent.
        var area = (HandleRect?.Parent as RectTransform) ?? (FillRect?.Parent as RectTransform) ?? (RectTransform)Transform;
        var r = area.WorldRect;
        float t = Axis == 0 ? (r.Width <= 0 ? 0 : (canvasPoint.X - r.X) / r.Width) : (r.Height <= 0 ? 0 : (canvasPoint.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable() && e.Button == 0) FromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        // The value comes from the pointer's absolute position, not from its movement, so a
        // skipped drag event leaves no error behind.
        if (IsInteractable() && e.Button == 0) FromPointer(e.Position);
    }

    internal override void AfterClone(IReadOnlyDictionary<EngineObject, EngineObject> map) => OnValueChanged = OnValueChanged.CloneFor(map);
}
