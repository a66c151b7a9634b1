/// <summary>
/// The table's scrolling list of text lines (winners of each hand): <see cref="AddMsg"/> adds a row and scrolls to
/// the bottom at the next fixed-rate update. Lines are shown as plain text.
/// </summary>
public class ChatItemController : MonoBehaviour
{
    public static ChatItemController? instance;

    /// <summary>The row template: an object with a text label.</summary>
    public GameObject? chatItemPrefab;

    public ScrollRect? scroll;

    public bool scrolDown;

    protected override void Awake()
    {
        if (instance == null)
            instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void AddMsg(string text)
    {
        if (chatItemPrefab == null)
            return;
        var row = Instantiate(chatItemPrefab, Transform);
        row.SetActive(true);
        var label = row.GetComponentInChildren<Label>();
        if (label != null)
        {
            label.RichText = false;
            label.Text = text ?? "";
        }
        scrolDown = true;
    }

    public void ScrollDown() => scrolDown = true;

    protected override void LateUpdate()
    {
        if (!scrolDown)
            return;
        scrolDown = false;
        if (scroll != null)
            scroll.VerticalNormalizedPosition = 0f;
    }

    internal static void ResetStatic() => instance = null;
}
