using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;

namespace Engine.UI;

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
/// at the caret; Enter, Escape or a press elsewhere ends editing (raising <see cref="OnEndEdit"/>).
/// What the player types is always shown as plain text.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private string text = string.Empty;
    private Label? textComponent;
    private Image? caret;
    private float blink;

    public Label? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value) value!.RichText = false;
            Refresh();
        }
    }

    public Graphic? Placeholder { get; set; }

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

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, false);

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value.Substring(0, CharacterLimit);
        bool changed = value != text;
        text = value;
        CaretPosition = Math.Min(CaretPosition, text.Length);
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    private void Refresh()
    {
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
        IsFocused = true;
        CaretPosition = text.Length;
        blink = 0;
        var es = EventSystem.Current;
        if (es != null && es.CurrentSelectedGameObject != GameObject) es.SetSelectedGameObject(GameObject);
        OnSelectEvent.Invoke(text);
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        ShowCaret(false);
        var es = EventSystem.Current;
        if (es != null && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
        OnEndEdit.Invoke(text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var typed = Input.InputString;
        if (typed.Length > 0) Insert(typed);
        if (Input.GetKeyDown(KeyCode.Backspace) && CaretPosition > 0)
        {
            int n = CaretPosition >= 2 && char.IsSurrogatePair(text[CaretPosition - 2], text[CaretPosition - 1]) ? 2 : 1;
            CaretPosition -= n;
            SetText(text.Remove(CaretPosition, n), true);
        }
        if (Input.GetKeyDown(KeyCode.Delete) && CaretPosition < text.Length)
        {
            int n = CaretPosition + 1 < text.Length && char.IsSurrogatePair(text[CaretPosition], text[CaretPosition + 1]) ? 2 : 1;
            SetText(text.Remove(CaretPosition, n), true);
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow) && CaretPosition > 0) CaretPosition--;
        if (Input.GetKeyDown(KeyCode.RightArrow) && CaretPosition < text.Length) CaretPosition++;
        if (Input.GetKeyDown(KeyCode.Home)) CaretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End)) CaretPosition = text.Length;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            return;
        }
        blink += Time.UnscaledDeltaTime;
        ShowCaret(blink % 1.06f < 0.53f);
    }

    private void Insert(string typed)
    {
        var sb = new StringBuilder();
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            if (!Accepts(ch, sb)) continue;
            sb.Append(ch);
        }
        if (sb.Length == 0) return;
        var add = sb.ToString();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - text.Length;
            if (room <= 0) return;
            if (add.Length > room) add = add.Substring(0, room);
        }
        var next = text.Insert(CaretPosition, add);
        CaretPosition += add.Length;
        SetText(next, true);
    }

    private bool Accepts(char ch, StringBuilder pending)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && CaretPosition == 0 && pending.Length == 0 && !text.StartsWith('-'));
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return true;
                if (ch == '.') return !text.Contains('.') && pending.ToString().IndexOf('.') < 0;
                return ch == '-' && CaretPosition == 0 && pending.Length == 0 && !text.StartsWith('-');
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch);
            default:
                return true;
        }
    }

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
        float lineX = layout.Lines.Count > 0 && layout.Lines[0].Runs.Count > 0 ? layout.Lines[0].Runs[0].X : AlignStart(label, layout);
        var size = ((RectTransform)label.Transform).Size;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(3, layout.FontSize * 1.15f);
        rt.AnchoredPosition = new Vector2(Math.Min(size.X, lineX + prefix), 0);
    }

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

    internal override void AfterClone(IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        OnValueChanged = OnValueChanged.CloneFor(map);
        OnEndEdit = OnEndEdit.CloneFor(map);
        OnSelectEvent = OnSelectEvent.CloneFor(map);
        IsFocused = false;
        caret = caret != null && map.TryGetValue(caret, out var c) ? (Image)c : null;
    }
}
