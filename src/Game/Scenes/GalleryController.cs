using System.Globalization;
using System.Numerics;

/// <summary>Keeps the gallery's demonstrations moving: looping fills and fades, an animator walked through its states.</summary>
public sealed class GalleryController : MonoBehaviour
{
    private readonly List<(Animator Animator, string[] Triggers, Label? State)> animators = new();
    private float nextTrigger = 1.2f;
    private int triggerIndex;

    internal int Presses { get; set; }

    /// <summary>Above the popups: closes whatever popup the gallery opened, also one only its owner may close.</summary>
    private Canvas? closeBar;

    /// <summary>A catalogue entry (from 1) to open when the gallery starts, 0 for none.</summary>
    internal int StartPopup { get; set; }

    protected override void Start()
    {
        // The back key reaches popups through the game's back-key controller.
        if (EscapeButtonEventController.instance == null) new GameObject("EscapeButtonEventController").AddComponent<EscapeButtonEventController>();
        BuildCloseBar();
        if (StartPopup > 0)
        {
            var (name, open) = GalleryPopupsPage.All[StartPopup - 1];
            GalleryPopupsPage.Open(name, open);
        }
    }

    private void BuildCloseBar()
    {
        closeBar = UIFactory.Canvas("GalleryPopupClose", PopupTemplates.CanvasSortOrder + 500);
        var button = UIFactory.Button(closeBar.Transform, "Close", "Close popup (Esc)", Palette.SurfaceLight, 28, GameArt.Pill);
        ((RectTransform)button.Transform).Place(new Vector2(1, 0), new Vector2(-32, 32), new Vector2(360, 72), new Vector2(1, 0));
        var label = button.GetComponentInChildren<Label>()!;
        label.BestFit = true;
        label.MaxSize = 28;
        button.OnClick.AddListener(CloseTopPopup);
        closeBar.GameObject.SetActive(false);
    }

    /// <summary>The popup on top of the gallery, if one is open and not already closing.</summary>
    private static Popup? TopPopup()
    {
        if (!PopupManager.initialized || PopupManager.instance == null) return null;
        var stack = PopupManager.instance.stack;
        for (int i = stack.Count - 1; i >= 0; i--)
            if (stack[i] != null && !stack[i].WillClose) return stack[i];
        return null;
    }

    /// <summary>The gallery opened every popup it shows, so it may close each one as its owner would.</summary>
    internal static void CloseTopPopup() => TopPopup()?.ForceClose();

    internal void AddAnimator(Animator animator, string[] triggers, Label? stateLabel) => animators.Add((animator, triggers, stateLabel));

    protected override void Update()
    {
        var top = TopPopup();
        if (closeBar != null && closeBar && closeBar.GameObject.ActiveSelf != (top != null)) closeBar.GameObject.SetActive(top != null);
        // A popup that the back key leaves open (only its owner closes it) is closed here, the gallery being its owner;
        // the others close by the back key themselves.
        if (top != null && (!top.CloseableViaEscape || !top.CloseableViaButtons || EscapeButtonEventController.BackKeyBlocked())
            && Input.BackPressCount > 0)
            top.ForceClose();
        nextTrigger -= Time.DeltaTime;
        if (nextTrigger <= 0)
        {
            nextTrigger = 1.6f;
            triggerIndex++;
            foreach (var (a, triggers, _) in animators)
                if (a && a.IsActiveAndEnabled) a.SetTrigger(triggers[triggerIndex % triggers.Length]);
        }
        foreach (var (a, _, label) in animators)
            if (label != null && label) label.Text = "State: " + (a.CurrentStateName ?? "-");
    }

    internal static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
