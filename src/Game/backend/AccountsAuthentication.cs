using System.Collections;
using System.Globalization;
using Nalto.PlayFabPhotonPlugin;
using Platform.Social;

/// <summary>
/// The game's login orchestration on top of the backend plug-in. At start-up it logs the player in with the social
/// identity when the social session is valid, else with the device's saved identity, else by creating an account;
/// after every login on the main title it runs the same follow-up steps (realtime sign-in, friends refresh, social
/// link). It links the social identity to the account and, when the identity already belongs to another account,
/// carries out the player's choice from the account-switch popup: switch to that account, move the identity to this
/// one, or drop the social login. Around a store purchase it logs the plug-in into the purchase-validation title
/// and back.
///
/// Beyond the bare sequence it keeps these rules: a saved-identity login that fails for another reason than a
/// missing identity is handled like a failed creation (error popup, start-up time-out) instead of creating an account
/// that would replace the saved identity; the purchase title's account never becomes the device's identity and runs
/// none of the follow-up steps; the repeating friends refresh runs once however often the player logs in; a switch
/// first sends the current account's unsent preference changes and gives up, saying so, when they cannot be sent;
/// every failure of a switch or an override leaves the player a popup that can be closed; and the realtime client
/// is signed in again after an override, whatever its outcome.
///
/// The device's own account is never lost to a failed connect: a device that has its own saved identity logs in
/// with it (the social identity then comes in through the link, where a conflict is offered to the player as a
/// choice instead of moving the device to the other account); a connect, switch or override that fails ends the
/// social session it opened, says so with the error popup, and, when the player was left logged out, logs in again
/// with the device's identity; so does a failed return from the purchase-validation title. Those logins are retried
/// with a growing wait until they succeed.
/// </summary>
public class AccountsAuthentication : MonoBehaviour
{
    public const float FriendsRefreshPeriod = 30f;

    /// <summary>The first and the longest wait between two logins again with the device's identity, in seconds.</summary>
    public const float DeviceLoginFirstWait = 1f;

    public const float DeviceLoginLongestWait = 60f;

    public static AccountsAuthentication? instance;

    public static readonly string logTag = "[AccountsAuthentication] ";

    /// <summary>The main backend title (a setting of the build).</summary>
    public static string playFabAppId = "NALTO";

    /// <summary>The purchase-validation backend title (a setting of the build).</summary>
    public static string purchasePlayFabAppId = "NALTOPAY";

    /// <summary>The social access token of the current session; empty when unknown. Never logged.</summary>
    public static string fbAccessToken = "";

    /// <summary>The unknown-error popup while it is open.</summary>
    public static Popup? unknownErrorPopup;

    /// <summary>Set from the start of a login chain until it ends in a login or in its failure popup.</summary>
    private static bool loginUnderWay;

    public static bool LoginUnderWay => loginUnderWay;

    /// <summary>Raised after every successful social connect: link, override or switch.</summary>
    public static event Action? FacebookConnected;

    /// <summary>
    /// Raised where the start-up sequence's time-out is due: a failed account creation, or a saved-identity login
    /// that failed. The first scene's loader restarts start-up on it (which retries the login chain).
    /// </summary>
    public static event Action? StartupTimeOut;

    /// <summary>Completion handler of the running social link; the last call of <see cref="LinkFacebook"/> replaces it.</summary>
    public Action? LinkFacebookFinished;

    public static string GetTag() => logTag;

    private static SocialClient Social => SocialClient.Default;

    private static IAccountProfile Profile => AccountServices.Profile;

    private static IAccountPreferences Preferences => AccountServices.Preferences;

    public static void Init()
    {
        if (instance != null)
            return;
        instance = CreationHelper.SpawnScriptInstance<AccountsAuthentication>(null);
        DontDestroyOnLoad(instance.GameObject);
        PlayFabAuthentication.Init(playFabAppId);
        PlayFabPluginSettings.LogEnable = true;
        PlayFabPluginSettings.ServerLogEnable = true;
        SocialMediaLoginManager.FacebookLoginFailed += OnFacebookLoginFailed;
    }

    private static void OnFacebookLoginFailed(string error)
    {
        if (error == SocialClient.CancelledError)
            CloseConnectPopup();
    }

    /// <summary>The login chain: the social identity when the session is valid, else the saved identity, else a new account.</summary>
    public void Login(bool isFacebook, string? accessToken)
    {
        // One login chain at a time: a second chain started while the first still waits (two start-up
        // time-outs close together) could create a second account and replace the saved identity.
        if (loginUnderWay)
        {
            Debug.Log(GetTag() + "a login is already under way");
            return;
        }
        loginUnderWay = true;
        fbAccessToken = accessToken ?? "";
        // The social identity may belong to another account than the device's own; logging in with it would move
        // the device there for good. Only a device without an identity of its own finds its account that way.
        if (isFacebook && fbAccessToken.Length > 0 && !HasSavedIdentity)
        {
            Debug.Log(GetTag() + "login with the social identity");
            PlayFabAuthentication.LoginWithCustomData(new FacebookLoginData(fbAccessToken), LoginSuccess, (type, msg) =>
            {
                Debug.Log(GetTag() + "social login failed: " + type);
                LoginWithSavedIdentity();
            });
            return;
        }
        LoginWithSavedIdentity();
    }

    private static bool HasSavedIdentity => !string.IsNullOrEmpty(PlayerPrefs.GetString(PlayFabAuthentication.CustomIdPreferenceKey, ""));

    private void LoginWithSavedIdentity()
    {
        PlayFabAuthentication.LoginWithCustomID(LoginSuccess, (type, msg) =>
        {
            if (type == ErrorType.NonAccountSaved)
            {
                CreateAccount();
                return;
            }
            // Creating an account now would replace the saved identity: retry the chain later instead.
            Debug.LogWarning(GetTag() + "login with the saved identity failed: " + type);
            NoAccount();
        });
    }

    private void CreateAccount()
    {
        PlayFabAuthentication.CreateAccount(customId =>
        {
            LoginSuccess();
            Profile.CustomPlayFabID = customId;
        }, (type, msg) =>
        {
            Debug.LogWarning(GetTag() + "account creation failed: " + type);
            NoAccount();
        });
    }

    /// <summary>The unknown-error popup (at most one open) and the start-up time-out.</summary>
    private static void NoAccount()
    {
        loginUnderWay = false;
        if (unknownErrorPopup == null)
            unknownErrorPopup = PopupContent.UnknownErrorPopup();
        StartupTimeOut?.Invoke();
    }

    /// <summary>The follow-up steps of every login on the main title.</summary>
    public void LoginSuccess()
    {
        loginUnderWay = false;
        if (unknownErrorPopup != null)
            unknownErrorPopup.ForceClose();
        unknownErrorPopup = null;
        AccountServices.RealtimeSignIn();
        var social = SocialMedia.instance;
        if (social != null && !social.IsInvoking(nameof(SocialMedia.RefreshInvitedFriends)))
            social.InvokeRepeating(nameof(SocialMedia.RefreshInvitedFriends), 0f, FriendsRefreshPeriod);
        if (fbAccessToken.Length > 0)
            LinkFacebook(null);
        SocialMedia.currentExcludedRecipents = Preferences.Get("excluded_gift_ids", "");
    }

    /// <summary>Links the social identity to the account; a conflict opens the account-switch popup.</summary>
    public void LinkFacebook(Action? CompletionHandler)
    {
        LinkFacebookFinished = CompletionHandler;
        if (fbAccessToken.Length == 0)
            fbAccessToken = Social.CurrentToken?.TokenString ?? "";
        PlayFabAuthentication.LinkFacebookAccount(fbAccessToken, LinkSuccess, LinkFailure);
    }

    private void LinkSuccess()
    {
        // The social name becomes the name at the tables when the player connects (the sign-in sheet says so), not
        // when a login links the kept session again: a name the player chose after connecting stays his.
        var playerConnecting = LinkFacebookFinished != null || !Profile.IsFacebookWasConnected;
        LinkFacebookFinished?.Invoke();
        if (playerConnecting)
            NickFromSocialName();
        CheckRevardForFacebookConnect();
    }

    private void LinkFailure(ErrorType errorType, string msg, FacebookUserData? user)
    {
        if (errorType == ErrorType.AccountAlreadyLinked && user != null)
        {
            PopupContent.AccountSwitchPopup(LinkedSummary(user), CurrentSummary(), LogToPreviousAccount, OverrideFacebookAccount, IgnoreSwitchingAccount);
            CloseConnectPopup();
            return;
        }
        Debug.Log(GetTag() + "social link failed: " + errorType);
        // The link that a login tries on its own (with a token the social client still holds) fails quietly; one the
        // player asked for, and one that left the player logged out, is reported.
        var playerConnecting = FriendPanelController.connectToFacebook != null;
        CloseConnectPopup();
        if (playerConnecting || !PlayFabAuthentication.LoggedIn)
            ConnectFailed();
    }

    /// <summary>
    /// A connect, switch or override that did not connect the social identity: the social session it opened ends
    /// (a later login must not find the device's way into another account through it), the player is told, and a
    /// flow that left the player logged out logs in again with the device's own identity.
    /// </summary>
    private void ConnectFailed()
    {
        EndSocialSession();
        fbAccessToken = "";
        PopupContent.UnknownErrorPopup();
        if (!PlayFabAuthentication.LoggedIn)
            LogInAgainWithDeviceIdentity(null);
    }

    /// <summary>
    /// Logs in on the main title with the device's own identity, after a flow that ended logged out or logged into
    /// another account; retried with a growing wait until it succeeds, then the follow-up steps and
    /// <paramref name="then"/> run. Until then the player is logged out, so nothing is sent for any account.
    /// </summary>
    private void LogInAgainWithDeviceIdentity(Action? then)
    {
        PlayFabAuthentication.LogOut();
        loginUnderWay = true;
        if (!PlayFabAuthentication.OnMainTitle)
            PlayFabAuthentication.Init(playFabAppId);
        afterDeviceLogin += then;
        if (!deviceLoginRunning)
            StartCoroutine(DeviceLogin());
    }

    private bool deviceLoginRunning;

    private Action? afterDeviceLogin;

    private IEnumerator DeviceLogin()
    {
        deviceLoginRunning = true;
        var wait = DeviceLoginFirstWait;
        while (true)
        {
            bool? succeeded = null;
            var failure = ErrorType.None;
            if (HasSavedIdentity)
                PlayFabAuthentication.LoginWithCustomID(() => succeeded = true, (type, msg) => (failure, succeeded) = (type, false));
            else if (!string.IsNullOrEmpty(Profile.CustomPlayFabID))
                PlayFabAuthentication.LoginWithCustomData(new CustomIDLoginData(Profile.CustomPlayFabID), () => succeeded = true, (type, msg) => (failure, succeeded) = (type, false));
            else
            {
                // Nothing on this device names its account: the ordinary chain decides.
                deviceLoginRunning = false;
                loginUnderWay = false;
                Login(false, "");
                yield break;
            }
            while (succeeded == null)
                yield return null;
            if (succeeded == true)
            {
                var then = afterDeviceLogin;
                afterDeviceLogin = null;
                deviceLoginRunning = false;
                LoginSuccess();
                then?.Invoke();
                yield break;
            }
            Debug.LogWarning(GetTag() + "login with the device's identity failed (" + failure + "); again in " + wait.ToString(CultureInfo.InvariantCulture) + " s");
            yield return new WaitForSecondsRealtime(wait);
            wait = Math.Min(wait * 2f, DeviceLoginLongestWait);
        }
    }

    /// <summary>The two lines of the switch popup for the account that holds the social identity.</summary>
    public static string LinkedSummary(FacebookUserData user) =>
        Summary((user.lv == 0 ? 1 : user.lv).ToString(CultureInfo.InvariantCulture), string.IsNullOrEmpty(user.soft) ? "0" : user.soft, string.IsNullOrEmpty(user.hard) ? "0" : user.hard);

    public static string CurrentSummary() =>
        Summary(Profile.ExpLv.ToString(CultureInfo.InvariantCulture), Profile.Soft.ToString(CultureInfo.InvariantCulture), Profile.Hard.ToString(CultureInfo.InvariantCulture));

    private static string Summary(string level, string chips, string gold) => "LVL:" + level + "\nCHIPS: " + chips + "\nGOLD: " + gold;

    /// <summary>Choice 1: switch to the account that holds the social identity.</summary>
    public void LogToPreviousAccount()
    {
        OpenConnectPopup();
        if (!Preferences.HasUnsentChanges)
        {
            SwitchToLinkedAccount();
            return;
        }
        // The switch replaces the device's copy of this account's preferences: send what is waiting first.
        Preferences.Flush(SwitchToLinkedAccount, (type, msg) =>
        {
            Debug.LogWarning(GetTag() + "the switch is held: this account's latest changes could not be sent (" + type + ")");
            CloseConnectPopup();
            PopupContent.UnknownErrorPopup();
        });
    }

    private void SwitchToLinkedAccount()
    {
        PlayFabAuthentication.LoginWithCustomData(new List<LoginData> { new FacebookLoginData(fbAccessToken) }, LoginFacebookSuccess, (type, msg) =>
        {
            Debug.Log(GetTag() + "switch failed: " + type);
            CloseConnectPopup();
            ConnectFailed();
        });
    }

    private void LoginFacebookSuccess(AccountType kind)
    {
        LinkFacebookFinished?.Invoke();
        NickFromSocialName();
        Preferences.Init(() =>
        {
            SocialMedia.currentExcludedRecipents = Preferences.Get("excluded_gift_ids", "");
            Profile.OnSuccess();
            CheckRevardForFacebookConnect();
            ForceRefreshData();
        }, (type, msg) =>
        {
            Debug.LogWarning(GetTag() + "the switched account's preferences did not download: " + type);
            CloseConnectPopup();
            PopupContent.UnknownErrorPopup();
        });
    }

    /// <summary>Choice 2: keep this account and move the social identity to it.</summary>
    public void OverrideFacebookAccount()
    {
        OpenConnectPopup();
        AccountServices.RealtimeDisconnect();
        PlayFabAuthentication.OverrideFacebookAccount(fbAccessToken, () =>
        {
            LinkFacebookFinished?.Invoke();
            NickFromSocialName();
            SocialMedia.currentExcludedRecipents = Preferences.Get("excluded_gift_ids", "");
            CheckRevardForFacebookConnect();
            SignInRealtimeAgain();
        }, (type, msg) =>
        {
            Debug.Log(GetTag() + "override failed: " + type + (msg.Length > 0 ? ", " + msg : ""));
            CloseConnectPopup();
            ConnectFailed();
            SignInRealtimeAgain();
        });
    }

    private static void SignInRealtimeAgain()
    {
        if (PlayFabAuthentication.LoggedIn)
            AccountServices.RealtimeSignIn();
    }

    /// <summary>Choice 3 (the popup's cancel button and its back key): drop the social login.</summary>
    public void IgnoreSwitchingAccount()
    {
        EndSocialSession();
        CloseConnectPopup();
    }

    private static void EndSocialSession()
    {
        Social.LogOut();
        SocialMedia.localUserFacebookId = "";
        AvatarPanelController.instance?.ForceSetPlayerAvatarDefault();
    }

    /// <summary>Makes every screen re-read the profile.</summary>
    public static void ForceRefreshData()
    {
        Profile.RaiseChangeNotifications();
        AvatarPanelController.instance?.SetPlayerAvatar();
    }

    /// <summary>
    /// After the store switched the plug-in to the purchase-validation title: log in there with the purchase account
    /// (made on first use). Only the login happens: the purchase account never becomes the device's identity, and
    /// the follow-up steps of the main title do not run for it. The completion says whether the login succeeded.
    /// </summary>
    public void SwitchPlayFab(Action<bool>? completion = null)
    {
        var owner = MainCustomId();
        if (string.IsNullOrEmpty(Profile.PurchasePlayFabID))
        {
            // A purchase account made by a run that ended before the profile could be saved on the main account.
            var kept = PlayerPrefs.GetString(PurchaseAccountPreferenceKey, "").Split('|');
            if (kept.Length == 2 && kept[0] == owner && kept[1].Length > 0)
                Profile.PurchasePlayFabID = kept[1];
        }
        if (string.IsNullOrEmpty(Profile.PurchasePlayFabID))
        {
            PlayFabAuthentication.CreateAccount(customId =>
            {
                Profile.PurchasePlayFabID = customId;
                // The profile reaches the main account only after the return; until then the device keeps the new
                // account, so a purchase validated in it is not stranded by a run that ends first.
                PlayerPrefs.SetString(PurchaseAccountPreferenceKey, owner + "|" + customId);
                PlayerPrefs.Save();
                completion?.Invoke(true);
            }, (type, msg) =>
            {
                Debug.LogWarning(GetTag() + "purchase account creation failed: " + type);
                NoAccount();
                completion?.Invoke(false);
            });
            return;
        }
        PlayFabAuthentication.LoginWithCustomData(new List<LoginData> { new CustomIDLoginData(Profile.PurchasePlayFabID) },
            _ => completion?.Invoke(true), (type, msg) => completion?.Invoke(false));
    }

    /// <summary>The device's purchase account for a main account: "main custom id|purchase custom id".</summary>
    public const string PurchaseAccountPreferenceKey = "PF_PurchaseAccount";

    private static string MainCustomId()
    {
        var customId = Profile.CustomPlayFabID;
        return string.IsNullOrEmpty(customId) ? PlayerPrefs.GetString(PlayFabAuthentication.CustomIdPreferenceKey, "") : customId;
    }

    /// <summary>
    /// After the store switched the plug-in back to the main title: log in again with the main account. When that
    /// fails the completion says so, and the device's identity is logged in again (retried until it succeeds);
    /// meanwhile the player is logged out, so nothing is written as the purchase account or without a session.
    /// </summary>
    public void BackToPlayFab(Action<bool>? completion = null)
    {
        var customId = MainCustomId();
        PlayFabAuthentication.LoginWithCustomData(new List<LoginData> { new CustomIDLoginData(customId) }, _ =>
        {
            LoginSuccess();
            Profile.SaveGrefs6();
            completion?.Invoke(true);
        }, (type, msg) =>
        {
            Debug.LogWarning(GetTag() + "the return to the main account failed (" + type + "); logging in again with the device's identity");
            LogInAgainWithDeviceIdentity(Profile.SaveGrefs6);
            completion?.Invoke(false);
        });
    }

    /// <summary>Development builds only: log in with the device id and the debug id as custom id.</summary>
    public void DebugLogin()
    {
#if DEBUG
        PlayFabAuthentication.LoginWithCustomData(new CustomIDLoginData(SystemInfo.DeviceUniqueIdentifier + DebugIdHelper.DebugId), LoginSuccess, (type, msg) => LoginWithSavedIdentity());
#else
        Debug.LogWarning(GetTag() + "the debug login exists in development builds only");
#endif
    }

    private static void NickFromSocialName()
    {
        var name = SocialMedia.localUserFacebookName;
        if (string.IsNullOrEmpty(name))
            return;
        var blank = name.IndexOf(' ');
        Profile.SetNick(blank < 0 ? name : name[..blank]);
    }

    /// <summary>The connect reward, once per account; then the connect notification and the menu's tutorial check.</summary>
    public static void CheckRevardForFacebookConnect()
    {
        if (!Profile.IsFacebookWasConnected)
        {
            Profile.IsFacebookWasConnected = true;
            Profile.AddSoftFromFacebookConnect();
        }
        FacebookConnected?.Invoke();
        MainManuCanvasesController.instance?.CheckIfStillShowTutorial();
    }

    private static void OpenConnectPopup()
    {
        if (FriendPanelController.connectToFacebook == null)
            FriendPanelController.connectToFacebook = PopupContent.ConnectToFacebookPopup();
    }

    private static void CloseConnectPopup()
    {
        if (FriendPanelController.connectToFacebook != null)
            FriendPanelController.connectToFacebook.ForceClose();
        FriendPanelController.connectToFacebook = null;
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        SocialMediaLoginManager.FacebookLoginFailed -= OnFacebookLoginFailed;
        instance = null;
    }

    internal static void ResetForTests()
    {
        SocialMediaLoginManager.FacebookLoginFailed -= OnFacebookLoginFailed;
        instance = null;
        fbAccessToken = "";
        loginUnderWay = false;
        unknownErrorPopup = null;
        FacebookConnected = null;
        StartupTimeOut = null;
    }
}
