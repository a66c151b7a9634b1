/// <summary>The loading screen's dots: none to three, two steps a second, while the screen takes touches (is up).</summary>
public class LoadingDots : MonoBehaviour
{
    static readonly string[] Steps = { "", ".", "..", "..." };

    public Label? dots;

    CanvasGroup? group;
    float time;

    protected override void Start() => group = GetComponent<CanvasGroup>();

    protected override void Update()
    {
        if (dots == null || group == null || !group.BlocksRaycasts)
        {
            time = 0;
            return;
        }
        time += Time.UnscaledDeltaTime;
        var text = Steps[(int)(time * 2) % Steps.Length];
        if (!ReferenceEquals(dots.Text, text))
            dots.Text = text;
    }
}
