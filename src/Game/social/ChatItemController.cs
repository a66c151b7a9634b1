/// <summary>
/// The table's scrolling list of text lines (winners of each hand): <see cref="AddMsg"/> adds a row and scrolls to
/// the bottom at the next update after it. Lines are shown as plain text; the oldest go once
/// <see cref="MaxLines"/> are listed, so a long evening at one table does not grow the list without end. The
/// first list made is the table's message list.
/// </summary>
public class ChatItemController : MonoBehaviour
{
    public static ChatItemController? instance;

    /// <summary>The most lines kept.</summary>
    public const int MaxLines = 100;

    /// <summary>The row template: an object with a text label.</summary>
    public GameObject? chatItemPrefab;

    public ScrollRect? scroll;

    /// <summary>Shown while there is no line.</summary>
    public GameObject? emptyText;

    public bool scrolDown;

    readonly Queue<GameObject> rows = new();

    public int LineCount => rows.Count;

    protected override void Awake()
    {
        if (instance != null)
            return;
        instance = this;
        PlayerMetaReporter.messageList = AddMsg;
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        instance = null;
        PlayerMetaReporter.messageList = null;
    }

    public void AddMsg(string text)
    {
        if (chatItemPrefab == null)
            return;
        var row = Instantiate(chatItemPrefab, Transform);
        row.SetActive(true);
        var label = row.GetComponentInChildren<Label>(true);
        if (label != null)
        {
            label.RichText = false;
            label.Text = text ?? "";
        }
        rows.Enqueue(row);
        while (rows.Count > MaxLines)
            Destroy(rows.Dequeue());
        emptyText?.SetActive(false);
        scrolDown = true;
    }

    /// <summary>The lines shown, oldest first.</summary>
    public IEnumerable<string> Lines() => rows.Select(r => r.GetComponentInChildren<Label>(true)?.Text ?? "");

    public void ScrollDown() => scrolDown = true;

    protected override void LateUpdate()
    {
        if (!scrolDown)
            return;
        scrolDown = false;
        if (scroll == null)
            return;
        // The rows just added (or added while the panel was closed) are laid out first, so the bottom is the real one.
        LayoutRebuilder.Rebuild(Transform);
        scroll.VerticalNormalizedPosition = 0f;
    }

    internal static void ResetForTests() => instance = null;
}
