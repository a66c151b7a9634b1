using System.Globalization;

/// <summary>Keeps the gallery's demonstrations moving: looping fills and fades, an animator walked through its states.</summary>
public sealed class GalleryController : MonoBehaviour
{
    private readonly List<(Animator Animator, string[] Triggers, Label? State)> animators = new();
    private float nextTrigger = 1.2f;
    private int triggerIndex;

    internal int Presses { get; set; }

    /// <summary>A catalogue entry (from 1) to open when the gallery starts, 0 for none.</summary>
    internal int StartPopup { get; set; }

    protected override void Start()
    {
        // The back key reaches popups through the game's back-key controller.
        if (EscapeButtonEventController.instance == null) new GameObject("EscapeButtonEventController").AddComponent<EscapeButtonEventController>();
        if (StartPopup > 0)
        {
            var (name, open) = GalleryPopupsPage.Entries[StartPopup - 1];
            GalleryPopupsPage.Open(name, open);
        }
    }

    internal void AddAnimator(Animator animator, string[] triggers, Label? stateLabel) => animators.Add((animator, triggers, stateLabel));

    protected override void Update()
    {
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
