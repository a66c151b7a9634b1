using Nalto.PlayFabPhotonPlugin;

/// <summary>
/// The friends panel's part in connecting the social network: it opens the connect popup, signs in to the social
/// network, links the social identity to the backend account, refreshes the friends, and closes the popup. Any
/// failure on the way closes the popup too, so the player is never left behind a popup that cannot be closed.
/// </summary>
public class FriendPanelController : MonoBehaviour
{
    private static FriendPanelController? instance;

    /// <summary>The open connect-to-social-network popup, or none.</summary>
    public static Popup? connectToFacebook;

    /// <summary>Raised when a connect ends: true once the social identity is linked and the friends refreshed.</summary>
    public static event Action<bool>? ConnectFinished;

    public static string GetTag() => "[FriendPanelController] ";

    /// <summary>The panel; a bare one is created when none exists.</summary>
    public static FriendPanelController Instance
    {
        get
        {
            if (instance == null)
            {
                var go = new GameObject("FriendPanelController");
                DontDestroyOnLoad(go);
                instance = go.AddComponent<FriendPanelController>();
            }
            return instance;
        }
    }

    private bool connecting;

    /// <summary>The player's "connect" action.</summary>
    public void ConnectToFacebook()
    {
        if (connecting)
            return;
        connecting = true;
        if (connectToFacebook == null)
            connectToFacebook = PopupContent.ConnectToFacebookPopup();
        SocialMediaLoginManager.FacebookLoginSuccess += OnLoginSuccess;
        SocialMediaLoginManager.FacebookLoginFailed += OnLoginFailed;
        SocialMediaLoginManager.AutoLoginFacebook();
    }

    private void OnLoginSuccess()
    {
        Unsubscribe();
        var accounts = AccountsAuthentication.instance;
        if (accounts == null)
        {
            Finish(false);
            return;
        }
        accounts.LinkFacebook(RefreshFriends);
        // A failed link closes the popup in the account logic; the panel only stops waiting then.
        Invoke(nameof(StopWaitingWhenPopupGone), 0.5f);
    }

    private void OnLoginFailed(string error)
    {
        Unsubscribe();
        Finish(false);
    }

    /// <summary>Runs after the link (or an account switch or override) succeeded.</summary>
    private void RefreshFriends()
    {
        CancelInvoke(nameof(StopWaitingWhenPopupGone));
        AccountServices.RealtimeSignIn();
        PlayFabAuthentication.GetFacebookFriends(_ => Finish(true), (_, _) => Finish(true));
    }

    private void StopWaitingWhenPopupGone()
    {
        if (connectToFacebook == null)
        {
            connecting = false;
            return;
        }
        Invoke(nameof(StopWaitingWhenPopupGone), 0.5f);
    }

    private void Finish(bool linked)
    {
        connecting = false;
        CancelInvoke(nameof(StopWaitingWhenPopupGone));
        if (connectToFacebook != null)
            connectToFacebook.ForceClose();
        connectToFacebook = null;
        ConnectFinished?.Invoke(linked);
    }

    private void Unsubscribe()
    {
        SocialMediaLoginManager.FacebookLoginSuccess -= OnLoginSuccess;
        SocialMediaLoginManager.FacebookLoginFailed -= OnLoginFailed;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (instance == this)
            instance = null;
    }

    internal static void ResetStatic()
    {
        instance = null;
        connectToFacebook = null;
        ConnectFinished = null;
    }
}
