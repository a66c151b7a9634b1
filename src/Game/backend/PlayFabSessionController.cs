using Nalto.PlayFabPhotonPlugin;

/// <summary>
/// Session take-over: when a server script reports that this device's ticket is no longer the account's
/// registered one, the ticket is checked once more and, when the check confirms it, the one-device popup opens;
/// its only button registers this device's ticket again. While the popup is open, or a check is under way,
/// further notifications start no new check, so a confirmed take-over does not loop. A check that fails for
/// another reason (no connection, a script failure, the back-off limit) is only logged: the account was not
/// necessarily taken, and the next wrong-ticket answer checks again.
/// </summary>
public class PlayFabSessionController : MonoBehaviour
{
    public static PlayFabSessionController? instance;

    /// <summary>The one-device popup while it exists; the back key is ignored meanwhile.</summary>
    public static IOneDevicePopup? popup;

    /// <summary>
    /// Opens the one-device popup with the take-back action for its button and returns it: the catalogue's popup,
    /// or, where no popup can be made (no popup canvas), a logged stand-in that stays open until closed.
    /// </summary>
    public static Func<Action, IOneDevicePopup> OpenOneDevicePopup = PopupContent.OpenSessionPopup;

    private static bool checkInFlight;

    /// <summary>The stand-in popup: a log line and an object that stays open until closed.</summary>
    public static IOneDevicePopup LogOnlyPopup(Action connect)
    {
        Debug.Log(GetTag() + "one-device popup (no popup catalogue installed)");
        return new LoggedPopup();
    }

    /// <summary>True while the one-device popup exists (the back-key controller ignores the back key then).</summary>
    public static bool PopupOpen => popup != null && popup.IsOpen;

    public static string GetTag() => "[PlayFabSessionController] ";

    protected override void Awake()
    {
        SingleInstance.TryClaim(ref instance, this);
    }

    protected override void Start()
    {
        if (instance == this)
            PlayFabHelper.WrongSessionTicket += ChceckSession;
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        PlayFabHelper.WrongSessionTicket -= ChceckSession;
        instance = null;
    }

    public static void ChceckSession()
    {
        // On the purchase title the ticket is the purchase account's: only the main account's session counts.
        if (PopupOpen || checkInFlight || !PlayFabAuthentication.OnMainTitle)
            return;
        checkInFlight = true;
        PlayFabAuthentication.CheckSessionTicket(ChceckSessionOnSuccess, ChceckSessionOnFail);
    }

    public static void ChceckSessionOnSuccess() => checkInFlight = false;

    public static void ChceckSessionOnFail(ErrorType errorType, string msg)
    {
        checkInFlight = false;
        if (errorType != ErrorType.WrongSessionTicket)
        {
            Debug.LogWarning(GetTag() + "session check failed: " + errorType);
            return;
        }
        if (PopupOpen || !PlayFabAuthentication.OnMainTitle)
            return;
        popup = OpenOneDevicePopup(TakeBack);
    }

    /// <summary>The popup button's action: register this device's ticket again.</summary>
    public static void TakeBack() => PlayFabAuthentication.SetSessionTicket(SetSessionTicketOnSuccess, SetSessionTicketOnFail);

    public static void SetSessionTicketOnSuccess()
    {
        ForgetPopup();
        // This device holds the account again: the profile reads the backend's copy anew.
        PlayerData.Resynchronise();
    }

    public static void SetSessionTicketOnFail(ErrorType errorType, string msg) => ForgetPopup();

    private static void ForgetPopup()
    {
        popup?.Close();
        popup = null;
    }

    /// <summary>Forgets all state (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        popup = null;
        checkInFlight = false;
        OpenOneDevicePopup = PopupContent.OpenSessionPopup;
    }

    private sealed class LoggedPopup : IOneDevicePopup
    {
        public bool IsOpen { get; private set; } = true;

        public void Close() => IsOpen = false;
    }
}
