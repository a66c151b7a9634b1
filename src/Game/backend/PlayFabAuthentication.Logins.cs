/*
 * Turns one login record into one backend login and reports the outcome with its account kind and
 * the caller's customData. Dispatch picks the method by the record's runtime type; that method
 * rejects empty credentials, then sends its request with two handlers built by Completed and
 * Failed. A positive reply is only half a login: SetUserData must store the account and register
 * the session ticket before loggedIn becomes true and OnSuccess runs. The login state is static
 * and shared, so a later login replaces the account of an earlier one.
 */
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    // The per-identity logins. They make neither the access check nor the internet check (the list and single
    // logins make theirs before they dispatch); an empty credential fails with InvalidParams and sends nothing.
    public static partial class PlayFabAuthentication
    {
        /// <summary>
        /// The list and single logins come through here. The record must not be null, since the
        /// default arm reads data.Type; both callers sort out null first. customData is not looked
        /// at, only handed back through the callbacks.
        /// </summary>
        private static void Dispatch(LoginData data, AuthenticationSuccess OnSuccess, AuthenticationFail OnFail, object? customData)
        {
            switch (data)
            {
                case AndroidDeviceLoginData d: LoginWithAndroidDeviceID(d, OnSuccess, OnFail, customData); break;
                case CustomIDLoginData d: LoginWithCustomID(d, OnSuccess, OnFail, customData); break;
                case EmailAddressLoginData d: LoginWithEmailAddress(d, OnSuccess, OnFail, customData); break;
                case FacebookLoginData d: LoginWithFacebook(d, OnSuccess, OnFail, customData); break;
                case GameCenterLoginData d: LoginWithGameCenter(d, OnSuccess, OnFail, customData); break;
                case GoogleAccountLoginData d: LoginWithGoogleAccount(d, OnSuccess, OnFail, customData); break;
                case IOSDeviceLoginData d: LoginWithIOSDeviceID(d, OnSuccess, OnFail, customData); break;
                case KongregateLoginData d: LoginWithKongregate(d, OnSuccess, OnFail, customData); break;
                case PlayFabLoginData d: LoginWithPlayFab(d, OnSuccess, OnFail, customData); break;
                case SteamLoginData d: LoginWithSteam(d, OnSuccess, OnFail, customData); break;
                case TwitchLoginData d: LoginWithTwitch(d, OnSuccess, OnFail, customData); break;
                // A kind without a case still gets an answer, which lets a list login go on to its
                // next identity instead of stalling.
                default: OnFail(data.Type, ErrorType.Other, "Unknown login kind", customData); break;
            }
        }

        public static void LoginWithAndroidDeviceID(AndroidDeviceLoginData data, AuthenticationSuccess? OnSuccess, AuthenticationFail? OnFail, object? customData)
        {
            Log("LoginWithAndroidDeviceID - ");
            // Empty has already called OnFail when it returns true, so leaving at once keeps it to
            // one report per login.
            if (Empty(AccountType.AndroidDeviceID, OnFail, customData, data.deviceID))
                return;
            Client.LoginWithAndroidDeviceID(data.deviceID, false, true, Completed(AccountType.AndroidDeviceID, OnSuccess, OnFail, customData), Failed(AccountType.AndroidDeviceID, OnFail, customData));
        }

        /// <summary>
        /// Uses the id in the record, whereas the overload without a record reads the one saved on
        /// the device. The saved id can still change: on the main title, SetUserData stores the
        /// custom id found in the account info once the ticket is registered.
        /// </summary>
        public static void LoginWithCustomID(CustomIDLoginData data, AuthenticationSuccess? OnSuccess, AuthenticationFail? OnFail, object? customData)
        {
            Log("LoginWithCustomID - ");
            if (Empty(AccountType.CustomID, OnFail, customData, data.customID))
                return;
            Client.LoginWithCustomID(data.customID, false, true, Completed(AccountType.CustomID, OnSuccess, OnFail, customData), Failed(AccountType.CustomID, OnFail, customData));
        }

        public static void LoginWithEmailAddress(EmailAddressLoginData data, AuthenticationSuccess? OnSuccess, AuthenticationFail? OnFail, object? customData)
        {
            Log("LoginWithEmailAddress - ");
            if (Empty(AccountType.EmailAddress, OnFail, customData, data.email, data.password))
                return;
            Client.LoginWithEmailAddress(data.email, data.password, true, Completed(AccountType.EmailAddress, OnSuccess, OnFail, customData), Failed(AccountType.EmailAddress, OnFail, customData));
        }

        public static void LoginWithFacebook(FacebookLoginData data, AuthenticationSuccess? OnSuccess, AuthenticationFail? OnFail, object? customData)
        {
            Log("LoginWithFacebook - ");
            if (Empty(AccountType.Facebook, OnFail, customData, data.accessToken))
                return;
            Client.LoginWithFacebook(data.accessToken, false, true, Completed(AccountType.Facebook, OnSuccess, OnFail, customData), Failed(AccountType.Facebook, OnFail, customData));
        }

        public static void LoginWithGameCenter(GameCenterLoginData data, AuthenticationSuccess? OnSuccess, AuthenticationFail? OnFail, object? customData)
        {
            Log("LoginWithGameCenter - ");
            if (Empty(AccountType.GameCenter, OnFail, customData, data.playerID))
                return;
            Client.LoginWithGameCenter(data.playerID, false, true, Completed(AccountType.GameCenter, OnSuccess, OnFail, customData), Failed(AccountType.GameCenter, OnFail, customData));
        }

        public static void LoginWithGoogleAccount(GoogleAccountLoginData data, AuthenticationSuccess? OnSuccess, AuthenticationFail? OnFail, object? customData)
        {
            Log("LoginWithGoogleAccount - ");
            if (Empty(AccountType.GoogleAccount, OnFail, customData, data.accessToken))
                return;
            Client.LoginWithGoogleAccount(data.accessToken, false, true, Completed(AccountType.GoogleAccount, OnSuccess, OnFail, customData), Failed(AccountType.GoogleAccount, OnFail, customData));
        }

        public static void LoginWithIOSDeviceID(IOSDeviceLoginData data, AuthenticationSuccess? OnSuccess, AuthenticationFail? OnFail, object? customData)
        {
            Log("LoginWithIOSDeviceID - ");
            if (Empty(AccountType.IOSDeviceID, OnFail, customData, data.deviceID))
                return;
            Client.LoginWithIOSDeviceID(data.deviceID, false, true, Completed(AccountType.IOSDeviceID, OnSuccess, OnFail, customData), Failed(AccountType.IOSDeviceID, OnFail, customData));
        }

        public static void LoginWithKongregate(KongregateLoginData data, AuthenticationSuccess? OnSuccess, AuthenticationFail? OnFail, object? customData)
        {
            Log("LoginWithKongregate - ");
            if (Empty(AccountType.Kongregate, OnFail, customData, data.kongregateID, data.authTicket))
                return;
            Client.LoginWithKongregate(data.kongregateID, data.authTicket, false, true, Completed(AccountType.Kongregate, OnSuccess, OnFail, customData), Failed(AccountType.Kongregate, OnFail, customData));
        }

        /// <summary>
        /// Signs in by user name; an e-mail address with a password goes through
        /// LoginWithEmailAddress and is reported as EmailAddress.
        /// </summary>
        public static void LoginWithPlayFab(PlayFabLoginData data, AuthenticationSuccess? OnSuccess, AuthenticationFail? OnFail, object? customData)
        {
            Log("LoginWithPlayFab - ");
            if (Empty(AccountType.PlayFab, OnFail, customData, data.userName, data.password))
                return;
            Client.LoginWithPlayFab(data.userName, data.password, true, Completed(AccountType.PlayFab, OnSuccess, OnFail, customData), Failed(AccountType.PlayFab, OnFail, customData));
        }

        public static void LoginWithSteam(SteamLoginData data, AuthenticationSuccess? OnSuccess, AuthenticationFail? OnFail, object? customData)
        {
            Log("LoginWithSteam - ");
            if (Empty(AccountType.Steam, OnFail, customData, data.steamTicket))
                return;
            Client.LoginWithSteam(data.steamTicket, false, true, Completed(AccountType.Steam, OnSuccess, OnFail, customData), Failed(AccountType.Steam, OnFail, customData));
        }

        /// <summary>No such login is offered; always fails with Other.</summary>
        public static void LoginWithTwitch(TwitchLoginData data, AuthenticationSuccess? OnSuccess, AuthenticationFail? OnFail, object? customData)
        {
            Log("LoginWithTwitch - ");
            // Sends no request and leaves the login state alone, so an account logged in before
            // stays so, and a list login moves on to its next identity.
            OnFail?.Invoke(AccountType.Twitch, ErrorType.Other, TwitchRefusal, customData);
        }

        /// <summary>
        /// Returns true, after reporting InvalidParams, when at least one field is null or "". The
        /// fields ("abc", "") fail on the second and give true; ("abc", "x") give false and the
        /// login goes on. A field of blanks counts as filled, since IsNullOrEmpty does not look at
        /// white space.
        /// </summary>
        private static bool Empty(AccountType kind, AuthenticationFail? OnFail, object? customData, params string?[] fields)
        {
            if (fields.All(f => !string.IsNullOrEmpty(f)))
                return false;
            OnFail?.Invoke(kind, ErrorType.InvalidParams, "", customData);
            return true;
        }

        /// <summary>
        /// Builds the reply handler for one login. The kind, the callbacks and customData are
        /// captured, which is why the values SetUserData hands back are ignored.
        /// </summary>
        private static Action<LoginResult> Completed(AccountType kind, AuthenticationSuccess? OnSuccess, AuthenticationFail? OnFail, object? customData) => reply =>
        {
            Log("OnLoginSuccess");
            SetUserData(reply, _ =>
            {
                Log("SetUserDataCustomIDSuccess, name - " + Name);
                // Set before OnSuccess runs, so that code inside the callback already sees the new
                // state.
                loggedIn = true;
                OnSuccess?.Invoke(kind, customData);
            }, _ =>
            {
                Log("SetUserDataCustomIDFail");
                // The backend accepted the credentials, but registering the ticket failed. The new
                // account's ids, names and ticket stay stored while the logged-in state is
                // withheld; the caller gets a fixed message, and the detailed cause goes to the
                // log in SetUserData.
                loggedIn = false;
                OnFail?.Invoke(kind, ErrorType.PlayFab, "Set session ticket fail.", customData);
            }, customData);
        };

        /// <summary>
        /// Builds the handler for a refused request. SetUserData has not run at this point, so the
        /// login state is untouched: an account logged in before stays logged in after a wrong
        /// password for another one.
        /// </summary>
        private static Action<BackendError> Failed(AccountType kind, AuthenticationFail? OnFail, object? customData) => error =>
        {
            Log("OnLoginFail - " + error.ErrorMessage);
            OnFail?.Invoke(kind, ErrorType.PlayFab, error.ErrorMessage, customData);
        };
    }
}
