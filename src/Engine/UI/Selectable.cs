/*
 * Turns pointer events, the interactable flag and canvas groups into one of four state names, then
 * shows that state on a graphic or an animator. Handlers and setters only change flags and call
 * RefreshState, which works out the state afresh and returns early if it equals lastState, unless
 * the call is instant. LateUpdate repeats the check after each frame's updates. OnDisable and
 * cloning clear the remembered state, so the next refresh applies it again. Subclasses that
 * override the lifecycle or pointer methods need to call the base versions to keep this going.
 */
using System.Collections.Generic;

namespace Engine.UI;

public enum SelectionTransition
{
    /// <summary>
    /// The state is still tracked, but nothing is drawn or triggered for it.
    /// </summary>
    None,
    ColorTint,
    Animation,
}

/// <summary>Colours a control's target graphic takes in each state (multiplied into its render tint).</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float FadeDuration = 0.08f)
{
    /// <summary>
    /// Factors above 1 brighten: a channel of 0.5 becomes 0.54 highlighted and 0.39 pressed.
    /// Disabled also cuts alpha to 0.4.
    /// </summary>
    public static ColorBlock Default => new(Color.White, new Color(1.08f, 1.08f, 1.08f), new Color(0.78f, 0.78f, 0.78f), new Color(0.75f, 0.75f, 0.75f, 0.4f));
}

/// <summary>
/// Base of the controls: an interactable flag (also switched off by canvas groups above), a target
/// graphic and a transition that shows normal, highlighted, pressed and disabled states.
/// </summary>
public abstract class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, ICloneFixup
{
    private bool interactable = true;
    /// <summary>
    /// State last applied by RefreshState; null matches no state name, so it forces the next
    /// refresh through.
    /// </summary>
    private string? lastState;

    public Graphic? TargetGraphic { get; set; }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>With the colour transition, a control that is not interactable is also drawn in grey (a change shows at once).</summary>
    public bool GreyWhenDisabled
    {
        get => greyWhenDisabled;
        set
        {
            if (greyWhenDisabled == value) return;
            greyWhenDisabled = value;
            // Lets a later refresh reapply the state even when there is no graphic to update now.
            lastState = null;
            if (TargetGraphic) RefreshState(instant: true);
        }
    }

    private bool greyWhenDisabled = true;

    /// <summary>
    /// True only while this control itself has swapped the graphic's default material for the
    /// blocked one, so SetGrey knows it may swap it back.
    /// </summary>
    private bool greyedByState;

    /// <summary>Animator triggers of the Animation transition.</summary>
    public string NormalTrigger { get; set; } = "Normal";
    public string HighlightedTrigger { get; set; } = "Highlighted";
    public string PressedTrigger { get; set; } = "Pressed";
    public string DisabledTrigger { get; set; } = "Disabled";

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            RefreshState(instant: false);
        }
    }

    /// <summary>
    /// Recorded even while not interactable, so the highlight appears as soon as the control is
    /// enabled under a resting pointer.
    /// </summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>
    /// Stays set when the pointer leaves while held: the control then looks normal, and pressed
    /// again on return.
    /// </summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>Own flag, enabled, active and allowed by every canvas group above.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    protected override void OnEnable() => RefreshState(instant: true);

    protected override void OnDisable()
    {
        IsPointerDown = IsPointerInside = false;
        lastState = null;
        // Undoes tint and grey directly, since RefreshState would see an inactive control and show
        // it as disabled.
        if (Transition == SelectionTransition.ColorTint && TargetGraphic)
        {
            TargetGraphic!.RenderTint = Color.White;
            SetGrey(false);
        }
    }

    protected override void LateUpdate()
    {
        // Canvas groups may change interactability without telling the control.
        RefreshState(instant: false);
    }

    private void RefreshState(bool instant)
    {
        if (destroyedOrDetached) return;
        // The order is the priority: disabled beats pressed, and pressed beats highlighted.
        string state = !IsInteractable() ? "disabled" : IsPointerDown && IsPointerInside ? "pressed" : IsPointerInside ? "highlighted" : "normal";
        if (state == lastState && !instant) return;
        lastState = state;
        switch (Transition)
        {
            case SelectionTransition.ColorTint when TargetGraphic:
                var c = state switch { "disabled" => Colors.Disabled, "pressed" => Colors.Pressed, "highlighted" => Colors.Highlighted, _ => Colors.Normal };
                TargetGraphic!.CrossFadeColor(c, instant ? 0f : Colors.FadeDuration, true, true);
                SetGrey(state == "disabled" && greyWhenDisabled);
                break;
            case SelectionTransition.Animation:
                var animator = GetComponent<Animator>();
                if (animator == null) break;
                // Clears all four first, so that only the new state's trigger is left set.
                foreach (var t in new[] { NormalTrigger, HighlightedTrigger, PressedTrigger, DisabledTrigger }) animator.ResetTrigger(t);
                animator.SetTrigger(state switch { "disabled" => DisabledTrigger, "pressed" => PressedTrigger, "highlighted" => HighlightedTrigger, _ => NormalTrigger });
                break;
        }
    }

    private bool destroyedOrDetached => IsDestroyed;

    private void SetGrey(bool grey)
    {
        var g = TargetGraphic!;
        // Callers check TargetGraphic first. A graphic with a material of its own is left alone.
        if (grey && g.Material == UIMaterial.Default)
        {
            g.Material = UIMaterial.Blocked;
            greyedByState = true;
        }
        else if (!grey && greyedByState)
        {
            g.Material = UIMaterial.Default;
            greyedByState = false;
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // No interactable check here, so a control disabled during a press still releases it.
        IsPointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        RefreshState(false);
    }

    public virtual void OnSelect() { }

    public virtual void OnDeselect() { }

    void ICloneFixup.AfterClone(IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        lastState = null;
        IsPointerDown = IsPointerInside = false;
        // Calls the virtual overload below, so subclasses add their copying without repeating the
        // reset.
        AfterClone(map);
    }

    /// <summary>Copies the control's own events for a clone.</summary>
    internal virtual void AfterClone(IReadOnlyDictionary<EngineObject, EngineObject> map) { }
}
