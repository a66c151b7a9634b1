using Nalto.Connectivity.Internal;

/// <summary>
/// Whether the game can reach its services now, and the no-internet popup that shows while it cannot: opened at
/// a report of no connection, closed by itself (raising <see cref="NoNetPopupHiddenEvent"/>) when the connection
/// comes back. The player cannot close it.
/// </summary>
public class Connectivity : ConnectivityBase
{
    static Connectivity? instance;
    static bool initialized;

    /// <summary>The open no-internet popup, or none.</summary>
    public Popup? currentPopup;

    /// <summary>Raised after this class closed its popup because the network came back.</summary>
    public static event Action NoNetPopupHiddenEvent = delegate { };

    /// <summary>The one connectivity object; made again when it was destroyed.</summary>
    public static Connectivity Instance
    {
        get
        {
            if (instance == null)
            {
                // A destroyed object is made again: the first one's set-up is repeated for it.
                initialized = false;
                Init();
            }
            return instance!;
        }
    }

    public static void Init()
    {
        if (initialized && instance != null)
            return;
        var go = new GameObject("Connectivity");
        DontDestroyOnLoad(go);
        var created = go.AddComponent<Connectivity>();
        instance = created;
        created.InitInternal();
        created.Register();
        onNetworkStateChangeEvent += created.NetworkStateChangeEvent;
        initialized = true;
    }

    /// <summary>Connected and fast, as the plug-in answers now.</summary>
    public static bool IsInternetConnected()
    {
        var c = Instance;
        return c.IsConnected() && c.IsConnectedFast();
    }

    /// <summary>The popup rule: no connection opens the popup (once); a connection closes ours and says so.</summary>
    public void NetworkStateChangeEvent(bool isConnected)
    {
        bool open = currentPopup != null && !currentPopup.WillClose;
        if (isConnected)
        {
            if (!open)
            {
                currentPopup = null;
                return;
            }
            currentPopup!.ForceClose();
            currentPopup = null;
            Debug.Log(GetTag() + "connection back; popup closed");
            NoNetPopupHiddenEvent();
            return;
        }
        if (open)
            return;
        Debug.Log(GetTag() + "no connection; popup shown");
        currentPopup = PopupContent.NoInternetConnectionPopup();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onNetworkStateChangeEvent -= NetworkStateChangeEvent;
        if (instance == this)
            instance = null;
    }

    internal static new void ResetForTests()
    {
        instance = null;
        initialized = false;
        NoNetPopupHiddenEvent = delegate { };
        ConnectivityAndroid.ResetForTests();
    }
}
