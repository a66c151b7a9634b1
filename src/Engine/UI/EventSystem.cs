using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine.UI;

/// <summary>Marks an event system as reading the mouse and keyboard (without one it stays idle).</summary>
public sealed class StandaloneInputModule : Behaviour
{
}

/// <summary>
/// Routes the pointer to the user interface: a press goes to the topmost graphic under it that takes
/// presses, and from there to the nearest handler on it or above it. Nothing underneath sees the press,
/// so a backdrop (or any graphic in a group that blocks raycasts) swallows it, and a control that is not
/// interactable simply ignores it. The most recently enabled event system with an input module is the
/// current one; others stay idle.
/// </summary>
public sealed class EventSystem : MonoBehaviour
{
    private static readonly List<EventSystem> enabledSystems = new();

    private GameObject? hovered;
    private GameObject? pressed;          // object that took the pointer-down
    private GameObject? clickCandidate;   // object whose click handler may fire on release
    private GameObject? dragTarget;
    private GameObject? selected;
    private PointerEventData? pointer;
    private Vector2 lastPointer;
    private bool dragging;

    /// <summary>Pointer travel (canvas units) before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public static EventSystem? Current
    {
        get
        {
            for (int i = enabledSystems.Count - 1; i >= 0; i--)
            {
                var s = enabledSystems[i];
                if (s && s.IsActiveAndEnabled && s.GetComponent<StandaloneInputModule>() is { Enabled: true }) return s;
            }
            return null;
        }
    }

    public GameObject? CurrentSelectedGameObject => selected ? selected : null;

    /// <summary>The object under the pointer last frame.</summary>
    public GameObject? Hovered => hovered ? hovered : null;

    protected override void OnEnable()
    {
        enabledSystems.Remove(this);
        enabledSystems.Add(this);
    }

    protected override void OnDisable()
    {
        enabledSystems.Remove(this);
        ClearPointerState();
    }

    protected override void OnDestroy() => enabledSystems.Remove(this);

    private void ClearPointerState()
    {
        hovered = pressed = clickCandidate = dragTarget = null;
        dragging = false;
    }

    public void SetSelectedGameObject(GameObject? go)
    {
        if (selected == go) return;
        var old = selected;
        selected = go;
        if (old) Send<IDeselectHandler>(old!, h => h.OnDeselect());
        if (go) Send<ISelectHandler>(go!, h => h.OnSelect());
    }

    protected override void Update()
    {
        if (Current != this) return;
        Process();
    }

    /// <summary>Handles this frame's pointer and keys (called once a frame by the current system).</summary>
    public void Process()
    {
        DispatchPending();
        // The pointer may rest while the interface moves beneath it.
        if (Current == this) UpdateHover(Input.PointerPresent ? HitAt(Input.PointerPosition) : null);
    }

    /// <summary>
    /// Hands the events fed since the last call to the interface, one at a time in the order they
    /// happened: pointer events to the current event system, keys and text to the focused text field
    /// (which takes them), Enter and Space on another selected control as a submit.
    /// </summary>
    internal static void DispatchPending()
    {
        var pending = Input.TakePending();
        if (pending.Count == 0) return;
        var system = Current;
        system?.RebuildLayouts();
        bool buttonSeen = false;
        foreach (var e in pending)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    system?.PointerMoved(UIScreen.ScreenToCanvas(e.Pixels));
                    break;
                case InputEventKind.ButtonDown or InputEventKind.ButtonUp when e.Button == 0 && system != null:
                    // A press may open or move things: lay them out before the next one is aimed.
                    if (buttonSeen) system.RebuildLayouts();
                    buttonSeen = true;
                    system.PointerButton(UIScreen.ScreenToCanvas(e.Pixels), e.Kind == InputEventKind.ButtonDown);
                    break;
                case InputEventKind.Scroll:
                    system?.Scrolled(UIScreen.ScreenToCanvas(e.Pixels), e.Scroll);
                    break;
                case InputEventKind.KeyDown or InputEventKind.KeyRepeat or InputEventKind.KeyUp or InputEventKind.Text:
                    var field = InputField.Focused;
                    if (field != null && field)
                    {
                        e.Used = field.HandleInput(e);
                        break;
                    }
                    if (system != null && e.Kind == InputEventKind.KeyDown
                        && e.Key is KeyCode.Return or KeyCode.KeypadEnter or KeyCode.Space)
                        system.Submit();
                    break;
            }
        }
    }

    private void RebuildLayouts()
    {
        var active = Canvas.Active;
        for (int i = 0; i < active.Count; i++)
            if (active[i].IsActiveAndEnabled && active[i].Transform.Parent == null) LayoutRebuilder.Rebuild(active[i].Transform);
    }

    private static GameObject? HitAt(Vector2 pos)
    {
        var hitGraphic = UIGraph.Raycast(pos);
        return hitGraphic != null ? hitGraphic.GameObject : null;
    }

    private PointerEventData Pointer(Vector2 pos)
    {
        pointer ??= new PointerEventData();
        pointer.Delta = pos - lastPointer;
        pointer.Position = pos;
        pointer.Used = false;
        lastPointer = pos;
        return pointer;
    }

    private void PointerMoved(Vector2 pos)
    {
        Pointer(pos);
        if (pressed != null || dragTarget != null) PointerMove(pos);
    }

    private void PointerButton(Vector2 pos, bool down)
    {
        Pointer(pos);
        var hit = HitAt(pos);
        UpdateHover(hit);
        if (down) PointerDown(hit, pos);
        else PointerUp(hit, pos);
    }

    private void Scrolled(Vector2 pos, float delta)
    {
        var p = Pointer(pos);
        var hit = HitAt(pos);
        if (hit == null) return;
        p.ScrollDelta = delta;
        var target = FindHandler<IScrollHandler>(hit);
        if (target != null) Send<IScrollHandler>(target, h => h.OnScroll(p));
    }

    private void Submit()
    {
        if (selected && selected!.GetComponent<InputField>() == null) Send<ISubmitHandler>(selected, h => h.OnSubmit());
    }

    private void UpdateHover(GameObject? hit)
    {
        if (hit == hovered) return;
        pointer ??= new PointerEventData();
        // Exit objects no longer above the pointer, enter the new ones (each handler once).
        var oldChain = Chain(hovered);
        var newChain = Chain(hit);
        foreach (var o in oldChain)
            if (!newChain.Contains(o)) Send<IPointerExitHandler>(o, h => h.OnPointerExit(pointer!), bubble: false);
        foreach (var o in newChain)
            if (!oldChain.Contains(o)) Send<IPointerEnterHandler>(o, h => h.OnPointerEnter(pointer!), bubble: false);
        hovered = hit;
    }

    private static List<GameObject> Chain(GameObject? go)
    {
        var list = new List<GameObject>();
        if (go == null || !go) return list;
        for (var t = go.Transform; t != null; t = t.Parent) list.Add(t.GameObject);
        return list;
    }

    private void PointerDown(GameObject? hit, Vector2 pos)
    {
        pointer!.PressPosition = pos;
        pointer.PressTarget = hit;
        pointer.Dragging = false;
        dragging = false;
        if (hit == null)
        {
            SetSelectedGameObject(null);
            pressed = clickCandidate = dragTarget = null;
            return;
        }
        pressed = FindHandler<IPointerDownHandler>(hit);
        clickCandidate = FindHandler<IPointerClickHandler>(hit);
        dragTarget = FindHandler<IDragHandler>(hit);
        var selectable = FindComponentUp<Selectable>(hit);
        SetSelectedGameObject(selectable != null && selectable.IsInteractable() ? selectable.GameObject : null);
        if (pressed != null) Send<IPointerDownHandler>(pressed, h => h.OnPointerDown(pointer));
    }

    private void PointerMove(Vector2 pos)
    {
        if (dragTarget == null || !dragTarget) return;
        if (!dragging && Vector2.Distance(pos, pointer!.PressPosition) >= DragThreshold)
        {
            dragging = true;
            pointer.Dragging = true;
            Send<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(pointer));
            // A drag is not a click, unless the same object handles both (sliders).
            if (clickCandidate != dragTarget) clickCandidate = null;
        }
        if (dragging && pointer!.Delta != Vector2.Zero) Send<IDragHandler>(dragTarget, h => h.OnDrag(pointer));
    }

    private void PointerUp(GameObject? hit, Vector2 pos)
    {
        if (pressed != null && pressed) Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(pointer!));
        if (clickCandidate != null && clickCandidate && hit != null && FindHandler<IPointerClickHandler>(hit) == clickCandidate)
            Send<IPointerClickHandler>(clickCandidate, h => h.OnPointerClick(pointer!));
        if (dragging && dragTarget != null && dragTarget) Send<IEndDragHandler>(dragTarget, h => h.OnEndDrag(pointer!));
        pressed = clickCandidate = dragTarget = null;
        dragging = false;
        pointer!.Dragging = false;
    }

    /// <summary>The nearest object from <paramref name="go"/> upwards that has an enabled handler of this kind.</summary>
    internal static GameObject? FindHandler<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.components)
                if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) return t.GameObject;
        }
        return null;
    }

    private static T? FindComponentUp<T>(GameObject go) where T : Component
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null && (c is not Behaviour b || b.Enabled)) return c;
        }
        return null;
    }

    private static void Send<T>(GameObject go, Action<T> call, bool bubble = false) where T : class
    {
        if (!go) return;
        foreach (var c in go.components.ToArray())
        {
            if (c is not T handler || c.IsDestroyed || (c is Behaviour b && !b.Enabled)) continue;
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void ResetAll() => enabledSystems.Clear();
}
