/// <summary>
/// Routes the back key (Escape): first to the visible popup, then to the "back" actions that screens
/// pushed when they opened, then to the empty-stack action. One press runs at most one of them.
/// A popup that refuses the back key (not closeable by it, or already closing) stays on top of the
/// popup stack and keeps taking the key, so a press never reaches a screen below an open popup.
/// </summary>
public class EscapeButtonEventController : MonoBehaviour
{
    public static EscapeButtonEventController? instance;

    /// <summary>The registered (visible) popups, the most recent last.</summary>
    public static readonly PseudoStack<Popup> stackPopup = new();

    /// <summary>The back actions pushed by screens, the most recent last.</summary>
    public static readonly PseudoStack<Action> stack = new();

    /// <summary>What the back key does when both stacks are empty.</summary>
    public static Action? emptyStackAction;

    /// <summary>How often the back key went down this frame (not counting presses a focused text field took); the desktop input by default.</summary>
    public static Func<int> BackKeyPresses = () => Engine.UI.Input.BackPressCount;

    /// <summary>
    /// While this answers true the back key does nothing here: the one-device popup is open, or a social network
    /// dialog, an ad or the store's confirmation sheet (drawn above every popup) takes the key itself.
    /// </summary>
    public static Func<bool> BackKeyBlocked = BackKeyTakenElsewhere;

    public static bool BackKeyTakenElsewhere() => OneDevicePopupOpen() || Platform.Social.SocialDialogs.IsOpen || Platform.Ads.AdScreen.IsAnyOpen || Platform.Store.StoreDialogs.IsOpen;

    /// <summary>The session take-over's popup, whichever form it has, is open.</summary>
    public static bool OneDevicePopupOpen() => PlayFabSessionController.PopupOpen || PopupContent.IsOneDevicePopupOpen;

    public static string GetTag() => "[EscapeButtonEventController] ";

    protected override void Awake()
    {
        SingleInstance.TryClaim(ref instance, this);
    }

    protected override void Update()
    {
        if (instance != this) return;
        for (int n = BackKeyPresses(); n > 0 && !BackKeyBlocked(); n--) EscapeAction();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>One step back.</summary>
    public static void EscapeAction()
    {
        // A popup whose object is gone no longer counts (it deregisters when it goes; this only guards).
        while (stackPopup.Count > 0 && stackPopup.Peek() == null) stackPopup.Pop();
        if (stackPopup.Count > 0)
        {
            stackPopup.Peek()!.EscapeButtonAction();
            return;
        }
        if (stack.Count > 0)
        {
            stack.Pop()?.Invoke();
            return;
        }
        emptyStackAction?.Invoke();
    }

    public static void AddEscapeAction(Action action)
    {
        if (action != null) stack.Push(action);
    }

    public static void Register(Popup popup) => stackPopup.Push(popup);

    /// <summary>Removes the first occurrence of the popup, counting from the bottom.</summary>
    public static void Deregister(Popup popup)
    {
        // By reference: every destroyed object compares equal to every other one.
        int index = stackPopup.FindIndex(p => ReferenceEquals(p, popup));
        if (index >= 0) stackPopup.RemoveAt(index);
    }

    /// <summary>Forgets the screens' back actions; the popups stay registered.</summary>
    public static void ClearAction() => stack.Clear();

    /// <summary>Forgets everything (tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        stackPopup.Clear();
        stack.Clear();
        emptyStackAction = null;
        BackKeyPresses = () => Engine.UI.Input.BackPressCount;
        BackKeyBlocked = BackKeyTakenElsewhere;
    }
}
