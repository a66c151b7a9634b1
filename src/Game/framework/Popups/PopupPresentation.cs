using System.Numerics;
using Engine.UI;

/// <summary>
/// Fits the normal popup's layout to what it was given, each frame before it is drawn: a title gets its
/// gold rule, a popup without a title (hidden or empty) shows a gold emblem in its place and no rule,
/// a message given only as the header is shown as the body text, and a button that does nothing on a
/// popup its buttons cannot close and whose label names a state in progress ("Loading", "Connecting")
/// is drawn as a status line with moving dots, not as a button to press. The popup's texts and buttons stay as set.
/// </summary>
public sealed class PopupPresentation : MonoBehaviour
{
    public Popup? popup;
    public Transform? divider;
    public Transform? emblem;

    private Vector2 headerPosition, headerSize;
    private float headerFontSize;
    private Color headerColor;
    private FontStyle headerStyle;
    private Vector2 bodyPosition, bodySize;
    private float bodyFontSize;
    private bool captured;
    private float clock;

    /// <summary>Button labels that name a state in progress rather than something to do.</summary>
    public static readonly string[] StatusLabelIds = { "loading", "connecting_popup_header" };

    public static string GetTag() => "[PopupPresentation] ";

    private void Capture(Label header, Label body)
    {
        var h = (RectTransform)header.Transform;
        var b = (RectTransform)body.Transform;
        headerPosition = h.AnchoredPosition;
        headerSize = h.SizeDelta;
        headerFontSize = header.MaxSize;
        headerColor = header.Color;
        headerStyle = header.FontStyle;
        bodyPosition = b.AnchoredPosition;
        bodySize = b.SizeDelta;
        bodyFontSize = body.MaxSize;
        captured = true;
    }

    protected override void LateUpdate()
    {
        if (popup == null || !popup) return;
        var header = popup.labelDisplay != null ? popup.labelDisplay.display : null;
        var body = popup.bodyDisplay != null ? popup.bodyDisplay.display : null;
        if (header == null || body == null) return;
        if (!captured) Capture(header, body);

        bool headerShown = header.GameObject.ActiveSelf && !string.IsNullOrWhiteSpace(header.Text);
        bool bodyEmpty = string.IsNullOrWhiteSpace(body.Text);
        // A message given only as the header reads as the popup's body.
        bool messageOnly = headerShown && bodyEmpty;
        var h = (RectTransform)header.Transform;
        if (messageOnly)
        {
            h.AnchorMin = h.AnchorMax = ((RectTransform)body.Transform).AnchorMin;
            h.AnchoredPosition = bodyPosition;
            h.SizeDelta = bodySize;
            header.MaxSize = bodyFontSize;
            header.FontSize = bodyFontSize;
            header.Color = PopupArt.Text;
            header.FontStyle = FontStyle.Normal;
        }
        else
        {
            h.AnchorMin = h.AnchorMax = new Vector2(0.5f, 1);
            h.AnchoredPosition = headerPosition;
            h.SizeDelta = headerSize;
            header.MaxSize = headerFontSize;
            header.FontSize = headerFontSize;
            header.Color = headerColor;
            header.FontStyle = headerStyle;
        }
        bool titled = headerShown && !messageOnly;
        if (divider != null && divider && divider.GameObject.ActiveSelf != titled) divider.GameObject.SetActive(titled);
        if (emblem != null && emblem && emblem.GameObject.ActiveSelf == titled) emblem.GameObject.SetActive(!titled);
        PresentStatusButtons();
    }

    private void PresentStatusButtons()
    {
        if (popup!.CloseableViaButtons || popup.buttonListParent == null) return;
        clock += Time.UnscaledDeltaTime;
        foreach (var button in popup.buttonListParent.GameObject.GetComponentsInChildren<PopupButton>())
        {
            int index = button.buttonIndex;
            if (index < 0 || index >= popup.buttonParams.Length) continue;
            var entry = popup.buttonParams[index];
            if (entry.HasAction() || Array.IndexOf(StatusLabelIds, entry.labelId) < 0) continue;
            var control = button.GetComponent<Button>();
            if (control != null && control.Interactable)
            {
                // Nothing to press: no face, no reaction, not greyed.
                control.Transition = SelectionTransition.None;
                control.Interactable = false;
                if (button.buttonImage != null) button.buttonImage.Enabled = false;
                if (button.labelDisplay?.display is { } text)
                {
                    text.Color = PopupArt.SecondaryText;
                    text.Shadow = false;
                    text.FontStyle = FontStyle.Normal;
                }
            }
            var dots = button.Transform.Find("Dots");
            Label label;
            if (dots == null)
            {
                label = UIFactory.Label(button.Transform, "Dots", string.Empty, 34, PopupArt.SecondaryText, TextAnchor.MiddleLeft);
                label.Wrap = false;
                ((RectTransform)label.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60), new Vector2(0, 0.5f));
            }
            else label = dots.GameObject.GetComponent<Label>()!;
            label.Text = new string('.', 1 + (int)(clock * 2.5f) % 3);
            float textWidth = button.labelDisplay?.display is { } shown ? shown.PreferredWidth : 0;
            var rt = (RectTransform)label.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(textWidth / 2 + 2, 0);
        }
    }
}
