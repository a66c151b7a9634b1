using Nalto.PlayFabPhotonPlugin;

/// <summary>
/// The device-account steps of the account logic's login chain, which start-up runs until the account logic
/// (with its social-network login) is built: the login with the custom id saved on this device, else a new
/// account; after a login the realtime sign-in; a failed creation, or a saved-id login that fails for another
/// reason than a missing id, shows the unknown-error popup (one at a time) and raises the loader's time-out,
/// whose restart tries again. A failed saved-id login never creates a new account, which would replace the
/// device's saved identity. At most one login runs at a time.
/// </summary>
public static class StartupLogin
{
    /// <summary>The main backend title (a setting of the build).</summary>
    public static string mainTitleId = "NALTO";

    static bool running;
    static Popup? unknownErrorPopup;

    public static string GetTag() => "[StartupLogin] ";

    /// <summary>True while a login or an account creation is under way.</summary>
    public static bool Running => running;

    /// <summary>Initialises the backend plug-in with the main title and starts the login.</summary>
    public static void Start()
    {
        PlayFabAuthentication.Init(mainTitleId);
        PlayFabPluginSettings.LogEnable = true;
        Retry();
    }

    /// <summary>Starts the login unless the player is logged in or a login is under way.</summary>
    public static void Retry()
    {
        if (running || PlayFabAuthentication.LoggedIn)
            return;
        if (!PlayFabAuthentication.Initialized)
        {
            Start();
            return;
        }
        running = true;
        Debug.Log(GetTag() + "logging in with the device account");
        PlayFabAuthentication.LoginWithCustomID(LoginSuccess, (errorType, msg) =>
        {
            if (errorType == ErrorType.NonAccountSaved)
            {
                CreateAccount();
                return;
            }
            Failed("the saved account's login failed: " + errorType);
        });
    }

    static void CreateAccount()
    {
        Debug.Log(GetTag() + "no account saved on this device; creating one");
        PlayFabAuthentication.CreateAccount(customId =>
        {
            LoginSuccess();
            PlayerData.CustomPlayFabID = customId;
        }, (errorType, _) => Failed("account creation failed: " + errorType));
    }

    static void LoginSuccess()
    {
        running = false;
        Debug.Log(GetTag() + "logged in");
        if (unknownErrorPopup != null)
            unknownErrorPopup.ForceClose();
        unknownErrorPopup = null;
        PhotonPlayerStateKeeper.Instance?.LoginSuccess();
    }

    static void Failed(string why)
    {
        running = false;
        Debug.LogWarning(GetTag() + why);
        if (unknownErrorPopup == null)
            unknownErrorPopup = PopupContent.UnknownErrorPopup();
        Loader.RaiseTimeOut();
    }

    internal static void ResetForTests()
    {
        running = false;
        unknownErrorPopup = null;
    }
}
