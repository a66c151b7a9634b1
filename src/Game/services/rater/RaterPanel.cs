using System.Numerics;

/// <summary>
/// The menu's rating panel (<see cref="raterCanvasPanel"/>) and the rating window on it: hidden until the prompt
/// opens it; while shown the back key hides it again, which answers nothing. In the menu the navigator shows and
/// hides it; a window built without a navigator (on its own canvas) does that itself (<see cref="BackFromRater"/>).
/// </summary>
public class RaterPanel : MonoBehaviour, IRaterMenu
{
    public GameObject? raterCanvasPanel;
    public Button? highButton, lowButton, laterButton;

    public bool HasRaterPanel => raterCanvasPanel != null;

    public void ShowRaterPanel()
    {
        if (raterCanvasPanel == null)
            return;
        raterCanvasPanel.SetActive(true);
        EscapeButtonEventController.AddEscapeAction(BackFromRater);
    }

    public void HideRaterPanel()
    {
        EscapeButtonEventController.stack.RemoveFromEnd(BackFromRater);
        if (raterCanvasPanel != null)
            raterCanvasPanel.SetActive(false);
    }

    /// <summary>The back key while the panel shows: hidden, nothing counted or saved.</summary>
    public void BackFromRater()
    {
        if (raterCanvasPanel != null)
            raterCanvasPanel.SetActive(false);
    }

    protected override void OnDestroy() => EscapeButtonEventController.stack.RemoveFromEnd(BackFromRater);

    /// <summary>
    /// Builds the hidden panel over <paramref name="root"/>, with its window and three answers; <paramref name="menu"/>
    /// (the menu's navigator) shows and hides it, else the panel itself.
    /// </summary>
    public static RaterPanel Build(RectTransform root, IRaterMenu? menu = null)
    {
        var host = UIFactory.Node("RaterWindow", root);
        host.Stretch();
        var panel = host.GameObject.AddComponent<RaterPanel>();
        var window = host.GameObject.AddComponent<RaterWindow>();
        window.menu = menu ?? panel;

        var shade = UIFactory.Image(host, "RaterPanel", Palette.Background.WithAlpha(0.78f));
        var shadeRt = (RectTransform)shade.Transform;
        shadeRt.Stretch();
        panel.raterCanvasPanel = shade.GameObject;

        var card = UIFactory.Image(shadeRt, "Card", Color.White, GameArt.GoldRimPanel);
        var rt = (RectTransform)card.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(980, 600));

        var header = Text(rt, "Header", "rater_header", 54, Palette.Gold);
        header.display!.FontStyle = FontStyle.Bold;
        header.display.Shadow = true;
        ((RectTransform)header.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(880, 70));

        for (int i = 0; i < 5; i++)
        {
            var star = UIFactory.Image(rt, "Star" + i, Palette.Gold, GameArt.Icon("star"));
            star.RaycastTarget = false;
            ((RectTransform)star.Transform).Place(new Vector2(0.5f, 1), new Vector2((i - 2) * 92, -175), new Vector2(80, 80));
        }

        var body = Text(rt, "Body", "rater_body", 32, Palette.Text);
        ((RectTransform)body.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(840, 110));

        panel.highButton = Answer(rt, "RateHigh", "rater_button_high", Palette.Raise, new Vector2(0, 150), new Vector2(560, 96), 38);
        panel.lowButton = Answer(rt, "RateLow", "rater_button_low", Palette.SurfaceLight, new Vector2(-150, 50), new Vector2(270, 76), 30);
        panel.laterButton = Answer(rt, "RateLater", "rater_button_later", Palette.SurfaceLight, new Vector2(150, 50), new Vector2(270, 76), 30);
        panel.highButton.OnClick.AddListener(() => window.RateAction(2));
        panel.lowButton.OnClick.AddListener(() => window.RateAction(1));
        panel.laterButton.OnClick.AddListener(() => window.RateAction(0));

        shade.GameObject.SetActive(false);
        return panel;
    }

    static Button Answer(RectTransform card, string name, string textId, Color colour, Vector2 bottomOffset, Vector2 size, float fontSize)
    {
        var button = UIFactory.Button(card, name, LocalizationManager.GetText(textId), colour, fontSize, GameArt.Button);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0), bottomOffset, size);
        var localized = button.GetComponentInChildren<Label>()!.GameObject.AddComponent<LocalizedLabel>();
        localized.localizationId = textId;
        return button;
    }

    static LocalizedLabel Text(Transform parent, string name, string id, float size, Color color)
    {
        var label = UIFactory.Label(parent, name, LocalizationManager.GetText(id), size, color, TextAnchor.MiddleCenter);
        var localized = label.GameObject.AddComponent<LocalizedLabel>();
        localized.localizationId = id;
        return localized;
    }
}
