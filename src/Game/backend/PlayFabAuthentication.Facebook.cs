using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    // The social identity: linking it to the device's account, and when it already belongs to another account,
    // finding that account's figures (link) or moving the identity over (override).
    //
    // The requests made for the other account go through a backend client of their own, signed in with the social
    // token; the game's client keeps acting for the device's account throughout, so no other traffic of the game can
    // reach the other account. While such a flow runs, PlayFabHelper.ActingForOtherAccount is set: the flow renews
    // this device's own ticket at its end (the return login and "SetSessionTicket"), and background senders hold
    // their requests meanwhile.
    //
    // The identity moves in one backend step (a forced link to the device's account), so a failure at any point leaves
    // it on exactly one account: where it was, unless the move itself succeeded. When "OverrideFacebook" then fails,
    // the move is undone through the other account's session and the failure is reported; when the move cannot be
    // undone either, the identity is this account's now and the override is reported as done, so that the caller
    // finishes it (a failure reported over a moved identity would hide where it is).
    public static partial class PlayFabAuthentication
    {
        /// <summary>Links the social identity to the current account; a conflict arrives as AccountAlreadyLinked with the other account's figures.</summary>
        public static void LinkFacebookAccount(string? facebookToken, EmptyResult? OnSuccess, LinkFacebookError? OnFail)
        {
            var access = PlayFabHelper.CheckAccess();
            if (access != ErrorType.None)
            {
                OnFail?.Invoke(access, "", null);
                return;
            }
            if (string.IsNullOrEmpty(facebookToken))
            {
                OnFail?.Invoke(ErrorType.InvalidParams, "Facebook token is epmty", null);
                return;
            }
            Client.LinkFacebookAccount(facebookToken, false, _ =>
            {
                Log("LinkFacebookSuccess");
                OnSuccess?.Invoke();
            }, error =>
            {
                Log("LinkFacebookFail - " + Describe(error));
                if (error.Error != BackendErrorCode.LinkedAccountAlreadyClaimed)
                {
                    OnFail?.Invoke(ErrorType.PlayFab, error.ErrorMessage, null);
                    return;
                }
                FindOtherAccount(facebookToken, OnFail);
            });
        }

        private static void FindOtherAccount(string facebookToken, LinkFacebookError? OnFail)
        {
            PlayFabHelper.ActingForOtherAccount = true;
            var side = SideClient();
            side.LoginWithFacebook(facebookToken, false, false, reply =>
            {
                Log("LoginWithFacebookSuccess");
                var other = reply.PlayFabId;
                PlayFabHelper.ExecuteCloudScript("GetPokerUserData", new Dictionary<string, object?> { ["User"] = other }, (value, _) =>
                {
                    Log("GetUserDataForFacebookSuccess");
                    // A reply that does not read gives empty figures; the flow goes on back to the device's account.
                    var figures = JsonMapper.FromJson<FacebookUserData>(PlayFabHelper.TextOf(value)) ?? new FacebookUserData();
                    var record = new FacebookUserData { playfabID = other, soft = figures.soft, hard = figures.hard, lv = figures.lv, facebookID = "", avatarId = "", bestTrophie = "" };
                    side.ForgetLogin();
                    ReturnToDeviceAccount("LoginBackWithCustomID", "SetSessionTicketAfterBack", "Get user data fail",
                        () => OnFail?.Invoke(ErrorType.AccountAlreadyLinked, "", record),
                        (type, msg) => OnFail?.Invoke(type, msg, null));
                }, (errorType, msg, _) =>
                {
                    Log("GetUserDataForFacebookFail - " + errorType + (msg.Length > 0 ? ", " + msg : ""));
                    side.ForgetLogin();
                    EndLoggedOut();
                    OnFail?.Invoke(ErrorType.LogOut, "Get user data fail", null);
                }, null, side);
            }, error =>
            {
                Log("LoginWithFacebookFail - " + Describe(error));
                PlayFabHelper.ActingForOtherAccount = false;
                OnFail?.Invoke(ErrorType.Other, "Login with facebook fail", null);
            });
        }

        /// <summary>Moves the social identity from the account that holds it to the current account.</summary>
        public static void OverrideFacebookAccount(string? facebookToken, EmptyResult? OnSuccess, Error? OnFail)
        {
            var access = PlayFabHelper.CheckAccess();
            if (access != ErrorType.None)
            {
                OnFail?.Invoke(access, "");
                return;
            }
            var token = facebookToken ?? "";
            PlayFabHelper.ActingForOtherAccount = true;
            var side = SideClient();
            side.LoginWithFacebook(token, false, false, reply =>
            {
                Log("LoginWithFacebookForOverrideSuccess");
                var other = reply.PlayFabId;
                if (other == playFabId)
                {
                    // The identity is this account's already: nothing to move.
                    side.ForgetLogin();
                    PlayFabHelper.ActingForOtherAccount = false;
                    OnSuccess?.Invoke();
                    return;
                }
                ReturnToDeviceAccount("LoginWithCustomIDForFacebookLink", "SetSessionTicketAfterOverrideFacebook", "Login with custom id fail",
                    () => MoveIdentity(token, other, side, OnSuccess, OnFail),
                    (type, msg) =>
                    {
                        side.ForgetLogin();
                        OnFail?.Invoke(type, msg);
                    });
            }, error =>
            {
                Log("LoginWithFacebookForOverrideFail - " + Describe(error));
                PlayFabHelper.ActingForOtherAccount = false;
                OnFail?.Invoke(ErrorType.Other, "Login with facebook fail - " + (error.ErrorMessage.Length > 0 ? ", " + error.ErrorMessage : ""));
            });
        }

        private static void MoveIdentity(string token, string other, BackendClient side, EmptyResult? OnSuccess, Error? OnFail)
        {
            PlayFabHelper.ActingForOtherAccount = true;
            Client.LinkFacebookAccount(token, true, _ =>
            {
                Log("LinkFacebookAccountForOverrideSuccess");
                PlayFabHelper.ExecuteCloudScript("OverrideFacebook", new Dictionary<string, object?> { ["PlayFabId"] = other }, (_, _) =>
                {
                    Log("OverrideFacebookSuccess");
                    side.ForgetLogin();
                    PlayFabHelper.ActingForOtherAccount = false;
                    OnSuccess?.Invoke();
                }, (errorType, msg, _) =>
                {
                    Log("OverrideFacebookFail - " + errorType + (msg.Length > 0 ? ", " + msg : ""));
                    // Put the identity back where it was, through the other account's own session.
                    side.LinkFacebookAccount(token, true, _ =>
                    {
                        Log("LinkFacebookAccountBackSuccess");
                        side.ForgetLogin();
                        PlayFabHelper.ActingForOtherAccount = false;
                        OnFail?.Invoke(ErrorType.Other, "Override facebook fail");
                    }, error =>
                    {
                        Log("LinkFacebookAccountBackFail - " + Describe(error));
                        Log("OverrideFacebookKept - the identity stays linked to this account");
                        side.ForgetLogin();
                        PlayFabHelper.ActingForOtherAccount = false;
                        OnSuccess?.Invoke();
                    });
                }, null);
            }, error =>
            {
                Log("LinkFacebookAccountForOverrideFail - " + Describe(error));
                side.ForgetLogin();
                PlayFabHelper.ActingForOtherAccount = false;
                OnFail?.Invoke(ErrorType.Other, "Link facebook fail");
            });
        }

        /// <summary>
        /// The end of both flows: log in again with the device's saved identity and register the new ticket. Every
        /// failure ends logged out with the given texts (the step that failed decides which).
        /// </summary>
        private static void ReturnToDeviceAccount(string loginLog, string ticketLog, string loginFailText, Action OnDone, Action<ErrorType, string> OnFail)
        {
            var saved = PlayerPrefs.GetString(CustomIdPreferenceKey, "");
            if (string.IsNullOrEmpty(saved))
            {
                EndLoggedOut();
                OnFail(ErrorType.LogOut, "Custom id is epmty");
                return;
            }
            Client.LoginWithCustomID(saved, false, false, reply =>
            {
                Log(loginLog + "Success");
                sessionTicket = reply.SessionTicket;
                PlayFabHelper.ExecuteCloudScript("SetSessionTicket", new Dictionary<string, object?>(), (_, _) =>
                {
                    Log(ticketLog + "Success");
                    PlayFabHelper.ActingForOtherAccount = false;
                    OnDone();
                }, (errorType, msg, _) =>
                {
                    Log(ticketLog + "Fail - " + errorType + (msg.Length > 0 ? ", " + msg : ""));
                    EndLoggedOut();
                    OnFail(ErrorType.LogOut, "Set session ticket fail");
                }, null);
            }, error =>
            {
                Log(loginLog + "Fail - " + Describe(error));
                EndLoggedOut();
                OnFail(ErrorType.LogOut, loginFailText);
            });
        }

        private static void EndLoggedOut()
        {
            loggedIn = false;
            PlayFabHelper.ActingForOtherAccount = false;
        }

        /// <summary>A backend client of its own on the same host and title, for requests made as another account.</summary>
        private static BackendClient SideClient() => new(Client.BaseUrl) { TitleId = Client.TitleId, RequestTimeoutSeconds = Client.RequestTimeoutSeconds };

        private static string Describe(BackendError error) => error.ErrorName + (error.ErrorMessage.Length > 0 ? ", " + error.ErrorMessage : "");
    }
}
