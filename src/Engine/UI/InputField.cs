/*
 * Lets a player edit one line of text, held as a string plus two indexes, the anchor and the
 * caret, with the stretch between them as the selection. Activating a field claims a static focus
 * slot, and the field that held it ends its editing first. While focused, Update has the event
 * system deliver pending input, and HandleInput turns it into index moves or a new string. Text
 * changes pass through SetText, which clamps the indexes, redraws the label and raises the change
 * event. The caret and highlight images are placed by measuring the displayed text.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Decides which characters Insert lets in from typing and pasting, and whether Refresh masks the
/// text. Text set from code is not checked against it.
/// </summary>
public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Password,
}

/// <summary>
/// A one-line text entry. A press selects it (raising <see cref="OnSelectEvent"/>); typed text goes in
/// at the caret, replacing the selected text; Enter, Escape or a press elsewhere ends editing (raising
/// <see cref="OnEndEdit"/>). While focused it takes every key, so Enter and Escape end the editing and
/// do nothing else. Shift with the arrows, Home or End selects; Ctrl+A selects everything, Ctrl+C, Ctrl+X
/// and Ctrl+V copy, cut and paste plain text through <see cref="Input.Clipboard"/> (a password is never
/// copied). What the player types or pastes is always shown as plain text.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Indexes into it count UTF-16 units, so an emoji outside the basic plane takes two.
    /// </summary>
    private string text = string.Empty;
    private Label? textComponent;
    private Image? caret;
    private Image? highlight;
    private float blink;
    /// <summary>
    /// The end of the selection that stays put while the caret moves. Equal to CaretPosition when
    /// nothing is selected; both stay within 0 and text.Length.
    /// </summary>
    private int anchor;

    /// <summary>The most of the clipboard a paste looks at.</summary>
    public const int MaximumPaste = 4096;

    /// <summary>The text field that has the keyboard, if any.</summary>
    public static InputField? Focused { get; private set; }

    public Color SelectionColor { get; set; } = new(0.35f, 0.55f, 0.95f, 0.45f);

    /// <summary>Start of the selected text (equal to <see cref="SelectionEnd"/> when nothing is selected).</summary>
    public int SelectionStart => Math.Min(anchor, CaretPosition);

    /// <summary>
    /// Index just past the last selected character, whichever way the selection was made.
    /// </summary>
    public int SelectionEnd => Math.Max(anchor, CaretPosition);

    public string SelectedText => text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public Label? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            // With rich text on, a typed colour tag would be read as markup, and the caret,
            // measured on the label's raw text, would no longer line up.
            if (value) value!.RichText = false;
            Refresh();
        }
    }

    public Graphic? Placeholder { get; set; }

    /// <summary>
    /// Greatest length in UTF-16 units; zero or less means no limit. Lowering it does not shorten
    /// the present text until the next SetText.
    /// </summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    public Color CaretColor { get; set; } = new(0.96f, 0.97f, 0.98f);

    public UIEvent<string> OnValueChanged { get; private set; } = new();

    public UIEvent<string> OnEndEdit { get; private set; } = new();

    public UIEvent<string> OnSelectEvent { get; private set; } = new();

    public bool IsFocused { get; private set; }

    public int CaretPosition { get; private set; }

    /// <summary>Setting it from code raises <see cref="OnValueChanged"/> when it changes; the limit applies.</summary>
    public string Text
    {
        get => text;
        set => SetText(value ?? string.Empty, true);
    }

    /// <summary>
    /// Applies the same limit, clamping and redraw as the Text setter, without the change event;
    /// null becomes empty.
    /// </summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, false);

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value.Substring(0, CharacterLimit);
        bool changed = value != text;
        text = value;
        // A shorter text could leave the indexes past its end, where Substring and Remove would
        // throw: a caret at 8 in a new text of 5 characters goes to 5.
        CaretPosition = Math.Min(CaretPosition, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    private void Refresh()
    {
        // One bullet per UTF-16 unit keeps the label as long as the text, so a caret index means
        // the same place in both.
        if (textComponent) textComponent!.Text = ContentType == InputContentType.Password ? new string('•', text.Length) : text;
        if (Placeholder) Placeholder!.Enabled = text.Length == 0;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (!IsFocused) ActivateInputField();
    }

    public override void OnSelect()
    {
        if (IsInteractable()) ActivateInputField();
    }

    public override void OnDeselect() => DeactivateInputField();

    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable()) return;
        // Set before anything else is called, so that if selecting the object leads back here
        // through OnSelect, the guard above returns.
        IsFocused = true;
        // The other field ends first, so its OnEndEdit comes before this field's OnSelectEvent.
        if (Focused != null && Focused != this) Focused.DeactivateInputField();
        Focused = this;
        CaretPosition = anchor = text.Length;
        blink = 0;
        var es = EventSystem.Current;
        if (es != null && es.CurrentSelectedGameObject != GameObject) es.SetSelectedGameObject(GameObject);
        OnSelectEvent.Invoke(text);
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared first, because deselecting below can come back through OnDeselect and must not
        // raise OnEndEdit twice.
        IsFocused = false;
        if (Focused == this) Focused = null;
        anchor = CaretPosition;
        ShowCaret(false);
        ShowSelection();
        var es = EventSystem.Current;
        if (es != null && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
        OnEndEdit.Invoke(text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A field disabled in the middle of editing still gives up the focus and raises OnEndEdit
        // with the text so far.
        DeactivateInputField();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Focused == this) Focused = null;
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        // Keys reach the field through the event system, in the order they were pressed.
        EventSystem.DispatchPending();
        // A dispatched Enter or Escape may just have ended the editing; going on would show the
        // caret again.
        if (!IsFocused) return;
        blink += Time.UnscaledDeltaTime;
        // The cycle is 1.06 seconds, visible for the first 0.53: a blink of 1.30 leaves 0.24, so
        // the caret shows. Input sets blink to 0, which keeps the caret visible while typing.
        ShowCaret(blink % 1.06f < 0.53f);
        ShowSelection();
    }

    /// <summary>Applies one key or typed text while focused; answers whether the field took it.</summary>
    internal bool HandleInput(InputEvent e)
    {
        if (!IsFocused || !IsInteractable()) return false;
        if (e.Kind == InputEventKind.Text)
        {
            Insert(e.Text);
            blink = 0;
            return true;
        }
        // Releases are taken like presses but do not restart the blink.
        if (e.Kind == InputEventKind.KeyUp) return e.Key != KeyCode.Tab;
        blink = 0;
        bool extend = e.Shift;
        switch (e.Key)
        {
            case KeyCode.Return or KeyCode.KeypadEnter or KeyCode.Escape:
                DeactivateInputField();
                return true;
            case KeyCode.A when e.Control:
                anchor = 0;
                CaretPosition = text.Length;
                return true;
            case KeyCode.C when e.Control:
                Copy();
                return true;
            case KeyCode.X when e.Control:
                Copy();
                // Copy refuses a password, so deleting here would lose the text with nothing on
                // the clipboard.
                if (ContentType != InputContentType.Password) DeleteSelection();
                return true;
            case KeyCode.V when e.Control:
                Paste();
                return true;
            case KeyCode.Backspace:
                if (!DeleteSelection() && CaretPosition > 0)
                {
                    // A surrogate pair goes as one: "a" plus an emoji has length 3, so with the
                    // caret at 3, n is 2, which leaves "a" and the caret at 1.
                    int n = CaretPosition >= 2 && char.IsSurrogatePair(text[CaretPosition - 2], text[CaretPosition - 1]) ? 2 : 1;
                    CaretPosition -= n;
                    anchor = CaretPosition;
                    SetText(text.Remove(CaretPosition, n), true);
                }
                return true;
            case KeyCode.Delete:
                if (!DeleteSelection() && CaretPosition < text.Length)
                {
                    int n = CaretPosition + 1 < text.Length && char.IsSurrogatePair(text[CaretPosition], text[CaretPosition + 1]) ? 2 : 1;
                    SetText(text.Remove(CaretPosition, n), true);
                }
                return true;
            case KeyCode.LeftArrow:
                // Without Shift, a selection collapses to its near side and no step is taken:
                // anchor 2 and caret 5 give 2 here and 5 for the right arrow. With Shift the caret
                // steps to 4 and the anchor stays at 2.
                MoveCaret(!extend && anchor != CaretPosition ? SelectionStart : Step(-1), extend);
                return true;
            case KeyCode.RightArrow:
                MoveCaret(!extend && anchor != CaretPosition ? SelectionEnd : Step(+1), extend);
                return true;
            case KeyCode.Home or KeyCode.UpArrow:
                MoveCaret(0, extend);
                return true;
            case KeyCode.End or KeyCode.DownArrow:
                MoveCaret(text.Length, extend);
                return true;
            case KeyCode.Tab:
                return false;
            default:
                // Plain letter keys change nothing here, since their characters come as Text
                // events, but they still count as taken.
                return true;
        }
    }

    /// <summary>The caret position one character (a surrogate pair counts as one) to either side.</summary>
    private int Step(int direction)
    {
        int p = CaretPosition;
        if (direction < 0 && p > 0) return p >= 2 && char.IsSurrogatePair(text[p - 2], text[p - 1]) ? p - 2 : p - 1;
        if (direction > 0 && p < text.Length) return p + 1 < text.Length && char.IsSurrogatePair(text[p], text[p + 1]) ? p + 2 : p + 1;
        return p;
    }

    /// <summary>
    /// With extend the anchor is left behind, which makes or alters the selection; without it the
    /// anchor follows and the selection is gone.
    /// </summary>
    private void MoveCaret(int position, bool extend)
    {
        CaretPosition = Math.Clamp(position, 0, text.Length);
        if (!extend) anchor = CaretPosition;
    }

    /// <summary>
    /// Answers false when nothing is selected, which tells Backspace and Delete to remove a single
    /// character instead.
    /// </summary>
    private bool DeleteSelection()
    {
        if (anchor == CaretPosition) return false;
        int start = SelectionStart;
        var next = text.Remove(start, SelectionEnd - start);
        // Both indexes move before SetText so its listeners see the final caret: "abcdef" with 1
        // to 4 selected becomes "aef" with the caret at 1.
        CaretPosition = anchor = start;
        SetText(next, true);
        return true;
    }

    private void Copy()
    {
        if (anchor == CaretPosition || ContentType == InputContentType.Password) return;
        Input.Clipboard.SetText(SelectedText);
    }

    private void Paste()
    {
        string pasted;
        try
        {
            // The installed clipboard may throw; a failed read is logged and the field keeps its
            // text and selection.
            pasted = Input.Clipboard.GetText() ?? string.Empty;
        }
        catch (Exception e)
        {
            Debug.LogWarning("clipboard unreadable: " + e.Message);
            return;
        }
        // A one-line field takes no novel: look at a bounded start of whatever the clipboard holds.
        if (pasted.Length > MaximumPaste) pasted = pasted.Substring(0, MaximumPaste);
        // Plain text on one line: line breaks and tabs become spaces, other control characters go.
        var sb = new StringBuilder(pasted.Length);
        foreach (var ch in pasted)
        {
            if (ch is '\r' or '\n' or '\t')
            {
                // Runs of breaks collapse and leading ones vanish: "a", CR, LF, tab, "b" becomes
                // "a b".
                if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
            }
            else if (!char.IsControl(ch)) sb.Append(ch);
        }
        Insert(sb.ToString().Trim());
    }

    /// <summary>
    /// Filters the characters, fits them to the limit and only then replaces the selection, so
    /// input of which nothing is accepted leaves text and selection untouched.
    /// </summary>
    private void Insert(string typed)
    {
        var sb = new StringBuilder();
        int start = SelectionStart;
        // The limit and the number rules judge the text without the selection, so a minus can
        // replace a selected minus.
        var rest = text.Remove(start, SelectionEnd - start);
        for (int i = 0; i < typed.Length; i++)
        {
            char ch = typed[i];
            if (char.IsControl(ch)) continue;
            if (char.IsHighSurrogate(ch))
            {
                // A pair goes in whole or not at all.
                if (i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) && ContentType is InputContentType.Standard or InputContentType.Password)
                {
                    sb.Append(ch).Append(typed[i + 1]);
                }
                i++;
                continue;
            }
            if (char.IsLowSurrogate(ch)) continue;
            if (!Accepts(ch, sb, rest, start)) continue;
            sb.Append(ch);
        }
        if (sb.Length == 0) return;
        var add = sb.ToString();
        if (CharacterLimit > 0)
        {
            // With a limit of 10 and three of nine characters selected, rest is 6 long and room is
            // 4, so "abcdef" goes in as "abcd".
            int room = CharacterLimit - rest.Length;
            if (room <= 0) return;
            if (add.Length > room)
            {
                int cut = room;
                // Avoids cutting through a pair: with room 3, "ab" plus an emoji would end on a
                // high half, so only "ab" is kept.
                if (char.IsHighSurrogate(add[cut - 1])) cut--;
                if (cut <= 0) return;
                add = add.Substring(0, cut);
            }
        }
        var next = rest.Insert(start, add);
        CaretPosition = anchor = start + add.Length;
        SetText(next, true);
    }

    private bool Accepts(char ch, StringBuilder pending, string rest, int at)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                // A minus may only open the number: it goes into "12" at index 0 but not at index
                // 1.
                return char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && pending.Length == 0 && !rest.StartsWith('-'));
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return true;
                // Counts points already accepted from the same input as well: "1.2.3" pasted into
                // an empty field gives "1.23".
                if (ch == '.') return !rest.Contains('.') && pending.ToString().IndexOf('.') < 0;
                return ch == '-' && at == 0 && pending.Length == 0 && !rest.StartsWith('-');
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch);
            default:
                return true;
        }
    }

    /// <summary>
    /// Creates the image the first time it must be visible, or again if it was destroyed, then
    /// places it after the text that precedes CaretPosition.
    /// </summary>
    private void ShowCaret(bool visible)
    {
        if (!textComponent) return;
        if (caret == null || !caret)
        {
            if (!visible) return;
            var go = GameObject.WithTransform<RectTransform>("Caret");
            go.Transform.SetParent(textComponent!.Transform, false);
            caret = go.AddComponent<Image>();
            caret.RaycastTarget = false;
        }
        caret.Color = CaretColor;
        caret.Enabled = visible;
        if (!visible) return;
        var label = textComponent!;
        var rt = (RectTransform)caret.Transform;
        var layout = label.CurrentLayout;
        var shown = label.Text;
        int index = Math.Min(CaretPosition, shown.Length);
        float prefix = TextMetrics.Measurer.Width(label.Font, label.FontStyle, shown.AsSpan(0, index), layout.FontSize);
        // The first run tells where the line starts; with no run, as in an empty field, AlignStart
        // supplies the place.
        float lineX = layout.Lines.Count > 0 && layout.Lines[0].Runs.Count > 0 ? layout.Lines[0].Runs[0].X : AlignStart(label, layout);
        var size = ((RectTransform)label.Transform).Size;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(3, layout.FontSize * 1.15f);
        // Where text runs past the label, the caret stops at the right edge: start 10, prefix 40
        // and width 45 give 45.
        rt.AnchoredPosition = new Vector2(Math.Min(size.X, lineX + prefix), 0);
    }

    /// <summary>Shades the selected text.</summary>
    private void ShowSelection()
    {
        if (!textComponent) return;
        // DeactivateInputField clears IsFocused before calling this, which is what hides the
        // highlight.
        bool visible = IsFocused && anchor != CaretPosition;
        if (highlight == null || !highlight)
        {
            if (!visible) return;
            var go = GameObject.WithTransform<RectTransform>("Selection");
            go.Transform.SetParent(textComponent!.Transform, false);
            highlight = go.AddComponent<Image>();
            highlight.RaycastTarget = false;
        }
        highlight.Enabled = visible;
        if (!visible) return;
        highlight.Color = SelectionColor;
        var label = textComponent!;
        var layout = label.CurrentLayout;
        var shown = label.Text;
        int from = Math.Min(SelectionStart, shown.Length), to = Math.Min(SelectionEnd, shown.Length);
        float x0 = TextMetrics.Measurer.Width(label.Font, label.FontStyle, shown.AsSpan(0, from), layout.FontSize);
        float x1 = TextMetrics.Measurer.Width(label.Font, label.FontStyle, shown.AsSpan(0, to), layout.FontSize);
        float lineX = layout.Lines.Count > 0 && layout.Lines[0].Runs.Count > 0 ? layout.Lines[0].Runs[0].X : AlignStart(label, layout);
        var size = ((RectTransform)label.Transform).Size;
        var rt = (RectTransform)highlight.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        // Both ends stop at the label's right edge: with width 100, lineX 10, x0 30 and x1 120,
        // the shading runs from 40 to 100.
        float left = Math.Min(size.X, lineX + x0), right = Math.Min(size.X, lineX + x1);
        rt.SizeDelta = new Vector2(Math.Max(0, right - left), layout.FontSize * 1.15f);
        rt.AnchoredPosition = new Vector2(left, 0);
    }

    /// <summary>
    /// Where an empty line begins, measured from the left edge: in a label 200 wide, 0 for left,
    /// 100 for centred and 200 for right alignment.
    /// </summary>
    private static float AlignStart(Label label, TextLayoutResult layout)
    {
        var size = ((RectTransform)label.Transform).Size;
        return label.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => size.X / 2,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => size.X,
            _ => 0,
        };
    }

    /// <summary>
    /// Gives the copy its own events, rebuilt through the map from source objects to their copies,
    /// and starts it unfocused because the static focus slot is not handed over.
    /// </summary>
    internal override void AfterClone(IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        OnValueChanged = OnValueChanged.CloneFor(map);
        OnEndEdit = OnEndEdit.CloneFor(map);
        OnSelectEvent = OnSelectEvent.CloneFor(map);
        IsFocused = false;
        // Uses the copied image if the map has one; otherwise null makes ShowCaret create a new
        // one. Keeping the old reference would have two fields moving one image.
        caret = caret != null && map.TryGetValue(caret, out var c) ? (Image)c : null;
        highlight = highlight != null && map.TryGetValue(highlight, out var h) ? (Image)h : null;
    }
}
