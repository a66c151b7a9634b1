using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>
    /// The plug-in's account class: the login state, initialisation with a backend title, account creation with a
    /// new device identity, the saved-identity login, the per-identity logins, the list and single logins, and the
    /// step every real login ends with (storing ids and names, registering the new session ticket).
    /// Custom ids, device ids, credentials and tickets never reach the log.
    /// </summary>
    public static partial class PlayFabAuthentication
    {
        /// <summary>The characters of a custom id's random part.</summary>
        public const string RandomAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnoprqstuvwxyz0123456789";

        private const string TwitchRefusal = "Twitch login arrives with a later version of the backend client.";

        private static string? sessionTicket;
        private static string? displayName;
        private static string? userName;
        private static string? playFabId;
        private static bool initialized;
        private static bool loggedIn;
        private static string? mainTitleId;

        public static string? SessionTicket => sessionTicket;

        public static string? PlayFabId => playFabId;

        public static bool Initialized => initialized;

        public static bool LoggedIn => initialized && loggedIn;

        /// <summary>The display name, else the user name, else the account id, else "".</summary>
        public static string Name =>
            !string.IsNullOrEmpty(displayName) ? displayName :
            !string.IsNullOrEmpty(userName) ? userName :
            !string.IsNullOrEmpty(playFabId) ? playFabId : "";

        /// <summary>The device preference that keeps the device's custom identity: "PF_CustomID".</summary>
        public static string CustomIdPreferenceKey => PlayFabHelper.prefixPlayerPref + nameof(AccountType.CustomID);

        private static BackendClient Client => BackendClient.Default;

        /// <summary>
        /// The title of the first <see cref="Init"/>: the game's main title. The device identity "PF_CustomID" belongs
        /// to it; account creation and logins on any other title (the purchase-validation title) never write it.
        /// </summary>
        public static string? MainTitleId => mainTitleId;

        /// <summary>Whether the client works with the main title.</summary>
        public static bool OnMainTitle => mainTitleId != null && Client.TitleId == mainTitleId;

        private static void Log(string text) => PlayFabHelper.Log(text, PlayFabHelper.LogType.PlayFabAuthentication);

        /// <summary>
        /// Works with the backend title <paramref name="appID"/>. A session belongs to its title: changing the title
        /// ends the logged-in state until the next login there.
        /// </summary>
        public static void Init(string appID)
        {
            if (Client.TitleId != appID)
                loggedIn = false;
            Client.TitleId = appID;
            mainTitleId ??= appID;
            initialized = true;
            PlayFabPluginSettings.MaxRequestTime = 180f;
            Log("Init - " + appID);
        }

        public static void LogOut() => loggedIn = false;

        /// <summary>
        /// Makes a new account bound to a new device identity, registers its session ticket (so its first session
        /// is not taken for a second device) and, on the main title, saves the identity on the device; OnSuccess receives the new custom id.
        /// </summary>
        public static void CreateAccount(StringResult? OnSuccess, Error? OnFail)
        {
            Log("Create Account");
            if (!OwnChecks(OnFail))
                return;
            var customId = GetDate() + RandomString();
            Log("Custom ID made");
            Client.LoginWithCustomID(customId, true, false, reply =>
            {
                Log("CreateAccountSuccess, NewlyCreated - " + (reply.NewlyCreated ? "True" : "False"));
                if (!reply.NewlyCreated)
                {
                    OnFail?.Invoke(ErrorType.Other, "Account already created");
                    return;
                }
                playFabId = reply.PlayFabId;
                sessionTicket = reply.SessionTicket;
                if (OnMainTitle)
                {
                    PlayerPrefs.SetString(CustomIdPreferenceKey, customId);
                    PlayerPrefs.Save();
                }
                PlayFabHelper.ExecuteCloudScript("SetSessionTicket", new Dictionary<string, object?>(), (_, _) =>
                {
                    Log("SetSessionTicketAfterCreateSuccess");
                    loggedIn = true;
                    OnSuccess?.Invoke(customId);
                }, (errorType, msg, _) =>
                {
                    Log("SetSessionTicketAfterCreateFail - " + errorType + (msg.Length > 0 ? ", " + msg : ""));
                    loggedIn = false;
                    OnFail?.Invoke(ErrorType.PlayFab, "Set session ticket fail.");
                }, null);
            }, error =>
            {
                Log("CreateAccountFail - " + error.ErrorMessage);
                OnFail?.Invoke(ErrorType.PlayFab, error.ErrorMessage);
            });
        }

        /// <summary>Login with the device identity saved by account creation or adopted from an account.</summary>
        public static void LoginWithCustomID(EmptyResult? OnSuccess, Error? OnFail)
        {
            Log("LoginWithCustomID");
            if (!OwnChecks(OnFail))
                return;
            var saved = PlayerPrefs.GetString(CustomIdPreferenceKey, "");
            if (string.IsNullOrEmpty(saved))
            {
                OnFail?.Invoke(ErrorType.NonAccountSaved, "");
                return;
            }
            Client.LoginWithCustomID(saved, true, true, reply =>
            {
                Log("LoginWithCustomIDSuccess");
                SetUserData(reply, _ =>
                {
                    Log("SetUserDataCustomIDSuccess, name - " + Name);
                    loggedIn = true;
                    OnSuccess?.Invoke();
                }, _ =>
                {
                    Log("SetUserDataCustomIDFail");
                    loggedIn = false;
                    OnFail?.Invoke(ErrorType.PlayFab, "Set session ticket fail.");
                }, null);
            }, error =>
            {
                Log("LoginWithCustomIDFail - " + error.ErrorMessage);
                OnFail?.Invoke(ErrorType.PlayFab, error.ErrorMessage);
            });
        }

        /// <summary>Tries the identities in order; OnSuccess receives the kind that succeeded.</summary>
        public static void LoginWithCustomData(List<LoginData>? loginPriority, AccountTypeResult? OnSuccess, Error? OnFail)
        {
            Log("LoginWithCustomData");
            if (!OwnChecks(OnFail))
                return;
            if (loginPriority == null)
            {
                OnFail?.Invoke(ErrorType.Other, "Login priority not set");
                return;
            }
            LoginStep(loginPriority, 0, OnSuccess, OnFail);
        }

        private static void LoginStep(List<LoginData> list, int index, AccountTypeResult? OnSuccess, Error? OnFail)
        {
            if (index >= list.Count)
            {
                OnFail?.Invoke(ErrorType.Other, "Non custom data succeeded");
                return;
            }
            if (list[index] is null)
            {
                // An empty place names no identity: go on with the next one.
                LoginStep(list, index + 1, OnSuccess, OnFail);
                return;
            }
            Dispatch(list[index], (kind, _) =>
            {
                Log("OnLoginCustomDataSuccess - " + kind + ", Name - " + Name);
                OnSuccess?.Invoke(kind);
            }, (kind, errorType, msg, _) =>
            {
                Log("OnLoginCustomDataFail - " + kind + ", " + errorType + ", " + msg);
                LoginStep(list, index + 1, OnSuccess, OnFail);
            }, new object[] { list, index });
        }

        /// <summary>Logs in with one identity; every failure reaches the caller as PlayFab with the member's message.</summary>
        public static void LoginWithCustomData(LoginData? loginData, EmptyResult? OnSuccess, Error? OnFail)
        {
            Log("LoginWithCustomData, loginType - " + loginData?.Type);
            if (!OwnChecks(OnFail))
                return;
            if (loginData == null)
            {
                OnFail?.Invoke(ErrorType.Other, "Login priority not set");
                return;
            }
            Dispatch(loginData, (kind, _) =>
            {
                Log("OnLoginSingleCustomDataSuccess - " + kind);
                OnSuccess?.Invoke();
            }, (kind, errorType, msg, _) =>
            {
                Log("OnLoginSingleCustomDataFail - " + kind + ", " + errorType + ", " + msg);
                OnFail?.Invoke(ErrorType.PlayFab, msg);
            }, null);
        }

        public static void ResetUserPassword(string email, EmptyResult? OnSuccess, Error? OnFail)
        {
            if (!OwnChecks(OnFail))
                return;
            Client.SendAccountRecoveryEmail(email, _ =>
            {
                Log("SendAccountRecoveryEmailSuccess");
                OnSuccess?.Invoke();
            }, error =>
            {
                Log("SendAccountRecoveryEmailFail - " + error.ErrorMessage);
                OnFail?.Invoke(ErrorType.PlayFab, error.ErrorMessage);
            });
        }

        /// <summary>
        /// The end of every real login: keeps the account's ids and names, then registers the new ticket. The device
        /// adopts the account's own identity only once the ticket is registered: a login that fails there leaves the
        /// device's saved identity as it was.
        /// </summary>
        public static void SetUserData(LoginResult reply, CustomDataResult? OnSuccess, CustomDataResult? OnFail, object? loginContext)
        {
            Log("SetUserData");
            // The account changes here; requests wait until its new ticket is registered (the callers log in again then).
            loggedIn = false;
            playFabId = null;
            userName = null;
            displayName = null;
            var info = reply.InfoResultPayload?.AccountInfo;
            string? adopted = null;
            if (info != null)
            {
                playFabId = info.PlayFabId;
                userName = info.Username;
                if (info.TitleInfo != null)
                    displayName = info.TitleInfo.DisplayName;
                if (info.CustomIdInfo != null && !string.IsNullOrEmpty(info.CustomIdInfo.CustomId) && OnMainTitle)
                    adopted = info.CustomIdInfo.CustomId;
            }
            sessionTicket = reply.SessionTicket;
            PlayFabHelper.ExecuteCloudScript("SetSessionTicket", new Dictionary<string, object?>(), (_, _) =>
            {
                Log("SetSessionTicketWithUserDataSuccess");
                if (adopted != null)
                {
                    PlayerPrefs.SetString(CustomIdPreferenceKey, adopted);
                    PlayerPrefs.Save();
                }
                OnSuccess?.Invoke(loginContext);
            }, (errorType, msg, _) =>
            {
                Log("SetSessionTicketWithUserDataFail - " + errorType + (msg.Length > 0 ? ", " + msg : ""));
                OnFail?.Invoke(loginContext);
            }, loginContext);
        }

        /// <summary>The internet and initialisation checks of the logins; false (after OnFail) when one fails.</summary>
        private static bool OwnChecks(Error? OnFail)
        {
            if (!PlayFabHelper.InternetReachability)
            {
                OnFail?.Invoke(ErrorType.InternetNotReachable, "");
                return false;
            }
            if (!initialized)
            {
                OnFail?.Invoke(ErrorType.PluginNotInitialized, "");
                return false;
            }
            return true;
        }

        /// <summary>The device's clock as yyyyMMddHHmmssfff (universal time; it only makes the id unique).</summary>
        internal static string GetDate() => GetDate(DateTime.UtcNow);

        internal static string GetDate(DateTime time) => time.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);

        /// <summary>10 to 20 characters of <see cref="RandomAlphabet"/> from the cryptographic generator: the id is the account's only credential.</summary>
        internal static string RandomString()
        {
            var length = RandomNumberGenerator.GetInt32(10, 21);
            var text = new StringBuilder(length);
            for (var i = 0; i < length; i++)
                text.Append(RandomAlphabet[RandomNumberGenerator.GetInt32(RandomAlphabet.Length)]);
            return text.ToString();
        }

        /// <summary>Forgets the whole login state (a fresh process in tests).</summary>
        internal static void ResetForTests()
        {
            sessionTicket = null;
            displayName = null;
            userName = null;
            playFabId = null;
            initialized = false;
            loggedIn = false;
            mainTitleId = null;
        }
    }
}
