using System.Globalization;
using System.Text;

/// <summary>
/// Owns the one popup canvas: creates every popup from a template, numbers it, and keeps the open
/// popups on one ordered stack of which only the top is visible. Always-on-top popups sort above the
/// others (by priority, then by creation); the rest sort by creation.
/// </summary>
public class PopupManager : MonoBehaviour
{
    public const string MainPath = "Prefabs/Popups/PopupCanvas";

    public static PopupManager? instance;
    public static bool initialized;

    public PseudoStack<Popup> stack = new();

    /// <summary>One popup template per kind (the root component of each template).</summary>
    public Popup[] popupPrefabs = Array.Empty<Popup>();

    public int popupCreatedCount;

    public static string GetTag() => "[PopupManager] ";

    // Each manager starts with its own stack, never the one of the template it was copied from.
    protected override void Awake() => stack = new PseudoStack<Popup>();

    /// <summary>The one manager, made on first use.</summary>
    public static PopupManager Instance
    {
        get
        {
            if (!initialized || instance == null) Init();
            return instance!;
        }
    }

    public static void Init()
    {
        if (initialized && instance != null) return;
        PopupTemplates.EnsureRegistered();
        var manager = CreationHelper.Spawn<PopupManager>(MainPath, "PopupCanvas", null, false);
        if (manager == null) throw new InvalidOperationException(GetTag() + "the popup canvas template is missing");
        instance = manager;
        manager.GameObject.Name = "PopupCanvas";
        DontDestroyOnLoad(manager.GameObject);
        initialized = true;
    }

    /// <summary>The template of the first entry of this kind, or null.</summary>
    public GameObject? GetPopupPrefab(PopupType popupType)
    {
        var found = Array.Find(popupPrefabs, p => p != null && p.type == popupType);
        return found == null ? null : found.GameObject;
    }

    /// <summary>A new popup from the template, numbered and listened to, not yet on the stack.</summary>
    public Popup? NewPopup(GameObject? popupPrefab)
    {
        if (popupPrefab == null) return null;
        var popup = CreationHelper.Spawn<Popup>(popupPrefab, string.Empty, Transform, false);
        if (popup == null) return null;
        popupCreatedCount++;
        popup.Init(popupCreatedCount);
        popup.FinalizedEvent += PopupFinalized;
        return popup;
    }

    public Popup? NewPopup(PopupType popupType) => NewPopup(GetPopupPrefab(popupType));

    public Popup? NewPopup() => NewPopup(PopupType.Normal);

    public void PopupFinalized(Popup popup)
    {
        popup.FinalizedEvent -= PopupFinalized;
        popup.WillCloseEvent += PopupWillClose;
        PushPopup(popup);
    }

    /// <summary>Popup order: always-on-top above the rest; among them by priority, then by id.</summary>
    public static int Compare(Popup a, Popup b)
    {
        if (a.alwaysOnTop != b.alwaysOnTop) return a.alwaysOnTop ? 1 : -1;
        if (a.alwaysOnTop)
        {
            int byPriority = a.alwaysOnTopPriority.CompareTo(b.alwaysOnTopPriority);
            if (byPriority != 0) return byPriority;
        }
        return a.id.CompareTo(b.id);
    }

    public void PushPopup(Popup popup)
    {
        var previousTop = stack.Peek();
        stack.Push(popup);
        stack.Sort(Compare);
        if (previousTop != null)
        {
            if (!ReferenceEquals(stack[stack.Count - 1], popup))
            {
                popup.SetActive(false);
                return;
            }
            previousTop.SetActive(false);
        }
        popup.SetActive(true);
        popup.PrepareToShow();
    }

    public void PopupWillClose(Popup popup)
    {
        if (stack.Count == 0) return;
        stack.RemoveFromEnd(popup);
        var top = stack.Peek();
        if (top == null) return;
        top.SetActive(true);
        top.PrepareToShow();
    }

    /// <summary>Moves a popup to the top without sorting (tools only).</summary>
    public void BringToTop(Popup popup)
    {
        if (stack.Count > 0)
        {
            var last = stack.Peek();
            if (ReferenceEquals(last, popup)) return;
            if (last != null) last.SetActive(false);
        }
        int index = stack.FindLastIndex(p => ReferenceEquals(p, popup));
        if (index < 0)
        {
            stack.Push(popup);
            return;
        }
        stack.RemoveAt(index);
        stack.Push(popup);
        popup.SetActive(true);
    }

    public bool HasActivePopups()
    {
        var top = stack.Peek();
        return top != null && top.IsActive();
    }

    public bool HasAnyPopups() => stack.Count > 0;

    /// <summary>Destroys every popup on the stack without raising popup events.</summary>
    public void ClearAll()
    {
        foreach (var popup in stack)
            if (popup != null) Destroy(popup.GameObject);
        stack.Clear();
    }

    /// <summary>The stack from bottom to top, one popup a line: id|always-on-top => priority.</summary>
    public string PrintDebugInfo()
    {
        if (stack.Count == 0) return "{}";
        var text = new StringBuilder("{\n  ");
        for (int i = 0; i < stack.Count; i++)
        {
            if (i > 0) text.Append(",\n  ");
            var p = stack[i];
            text.Append(p == null ? "null" : string.Format(CultureInfo.InvariantCulture, "{0}|{1} => {2}", p.id, p.alwaysOnTop, p.alwaysOnTopPriority));
        }
        return text.Append("\n}").ToString();
    }

    /// <summary>A plain closeable no-connection notice (tools only).</summary>
    public Popup? CreateNoNetPopup()
    {
        var popup = NewPopup();
        if (popup == null) return null;
        return popup.SetLabel("popup_no_net_label")
            .SetBody("popup_no_net")
            .SetButtons(new[] { new PopupButtonParams(PopupButton.Variant.Green, null, "popup_ok").SetDefault() })
            .SetAnimated(false, false)
            .Finish();
    }

    /// <summary>Forgets the manager (tests; the game never destroys it).</summary>
    internal static void ResetForTests()
    {
        if (instance != null) DestroyImmediate(instance.GameObject);
        instance = null;
        initialized = false;
    }
}
