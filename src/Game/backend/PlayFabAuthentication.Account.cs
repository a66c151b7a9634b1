/*
 * Sends account requests to the backend and reports each outcome through optional callbacks. Every
 * public request first passes AccessGranted; a refusal reaches OnFail before the method returns,
 * and nothing is sent. Plain requests go straight to Client, ticket requests run as cloud scripts
 * through PlayFabHelper, and account information and the display name wait for a session check
 * before their own request goes out. Error types differ by route: Client failures mostly become
 * ErrorType.PlayFab, while helper failures keep the type the helper reports. The shared
 * displayName changes only after the backend confirms a new name.
 */
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    // Server time, purchase validation, inventory and currency calls; the session-ticket check and registration;
    // account information and the display name.
    public static partial class PlayFabAuthentication
    {
        /// <summary>The backend's current time (universal time).</summary>
        public static void GetTime(DateTimeResult? OnSuccess, Error? OnFail)
        {
            Log("GetTime");
            // A plain return is enough, because AccessGranted has already told OnFail; calling it
            // again here would report the refusal twice.
            if (!AccessGranted(OnFail))
                return;
            Client.GetTime(reply =>
            {
                Log("GetTimeSuccess");
                OnSuccess?.Invoke(reply.Time);
            }, Failure("GetTimeFail - ", OnFail));
        }

        /// <summary>
        /// Validates a store receipt on the current title. A failure where no reply arrived (no connection, a time-out,
        /// the service unavailable) is reported as InternetNotReachable, so the store keeps a paid purchase pending; a
        /// receipt the backend itself refuses (not genuine, or validated by another account) as ReceiptRefused.
        /// </summary>
        public static void ValidateGooglePlayPurchase(string receiptJson, string signature, BackendReply<ValidateGooglePlayPurchaseResult>? OnSuccess, Error? OnFail)
        {
            Log("ValidateGooglePlayPurchase");
            if (!AccessGranted(OnFail))
                return;
            Client.ValidateGooglePlayPurchase(receiptJson, signature, reply =>
            {
                Log("ValidateGooglePlayPurchaseSuccess");
                OnSuccess?.Invoke(reply);
            }, error =>
            {
                Log("ValidateGooglePlayPurchaseFail - " + error.ErrorMessage);
                // ServiceUnavailable is tested by its code as well, so it counts as a network
                // failure even when IsConnectionFailure is false.
                var networkKind = error.IsConnectionFailure || error.Error == BackendErrorCode.ServiceUnavailable;
                var refused = error.Error is BackendErrorCode.InvalidReceipt or BackendErrorCode.ReceiptAlreadyUsed;
                // The network test comes first and wins over a refusal. For example,
                // ReceiptAlreadyUsed without a connection failure gives ReceiptRefused,
                // ServiceUnavailable gives InternetNotReachable, and any other code gives PlayFab.
                // The backend's message goes along in all three cases.
                OnFail?.Invoke(networkKind ? ErrorType.InternetNotReachable : refused ? ErrorType.ReceiptRefused : ErrorType.PlayFab, error.ErrorMessage);
            });
        }

        public static void GetUserInventory(BackendReply<GetUserInventoryResult>? OnSuccess, Error? OnFail)
        {
            Log("GetUserInventory");
            if (!AccessGranted(OnFail))
                return;
            // The whole reply is handed on untouched. Unlike receipt validation, a lost connection
            // is not singled out here: Failure reports every error as ErrorType.PlayFab.
            Client.GetUserInventory(reply =>
            {
                Log("GetUserInventorySuccess");
                OnSuccess?.Invoke(reply);
            }, Failure("GetUserInventoryFail - ", OnFail));
        }

        public static void AddUserVirtualCurrencyRequest(string virtualCurrency, int amount, BackendReply<ModifyUserVirtualCurrencyResult>? OnSuccess, Error? OnFail)
        {
            Log("AddUserVirtualCurrencyRequest");
            if (!AccessGranted(OnFail))
                return;
            // The amount goes out as given; any limit on its sign or size is left to the caller
            // and the backend.
            Client.AddUserVirtualCurrency(virtualCurrency, amount, reply =>
            {
                Log("AddUserVirtualCurrencySuccess");
                OnSuccess?.Invoke(reply);
            }, Failure("AddUserVirtualCurrencyFail - ", OnFail));
        }

        public static void SubtractUserVirtualCurrency(string virtualCurrency, int amount, BackendReply<ModifyUserVirtualCurrencyResult>? OnSuccess, Error? OnFail)
        {
            Log("SubtractUserVirtualCurrency");
            if (!AccessGranted(OnFail))
                return;
            // The direction lies in the client method, so amount is the quantity to take away. The
            // balance is not compared first; a refusal by the backend arrives through OnFail.
            Client.SubtractUserVirtualCurrency(virtualCurrency, amount, reply =>
            {
                Log("SubtractUserVirtualCurrencySuccess");
                OnSuccess?.Invoke(reply);
            }, Failure("SubtractUserVirtualCurrencyFail - ", OnFail));
        }

        /// <summary>Asks whether this device's ticket is still the account's registered one.</summary>
        public static void CheckSessionTicket(EmptyResult? OnSuccess, Error? OnFail) =>
            TicketScript("CheckSessionTicket", "CheckSessionTicket", OnSuccess, OnFail);

        /// <summary>Registers this device's ticket again (the take-back of the account).</summary>
        public static void SetSessionTicket(EmptyResult? OnSuccess, Error? OnFail) =>
            TicketScript("SheckSessionTicket", "SetSessionTicket", OnSuccess, OnFail);

        /// <summary>
        /// Shared body of the two ticket calls. entryLog is used only for the first log line, while
        /// script is both the cloud function to run and the prefix of the outcome logs, so renaming
        /// it changes which function is called.
        /// </summary>
        private static void TicketScript(string entryLog, string script, EmptyResult? OnSuccess, Error? OnFail)
        {
            Log(entryLog);
            if (!AccessGranted(OnFail))
                return;
            // The script gets no arguments and its return value is ignored, so OnSuccess means
            // only that the helper reported success.
            PlayFabHelper.ExecuteCloudScript(script, new Dictionary<string, object?>(), (_, _) =>
            {
                Log(script + "Success");
                OnSuccess?.Invoke();
            }, (errorType, msg, _) =>
            {
                // The comma appears only when there is a message: with script "SetSessionTicket",
                // type LogOut and text "expired" the line reads "SetSessionTicketFail - LogOut,
                // expired"; with empty text it ends after LogOut.
                Log(script + "Fail - " + errorType + (msg.Length > 0 ? ", " + msg : ""));
                OnFail?.Invoke(errorType, msg);
            }, null);
        }

        /// <summary>The account's display name and linked identities, after the session check.</summary>
        public static void GetAccountInfo(UserDataResult? OnSuccess, Error? OnFail)
        {
            Log("GetAccountInfo");
            if (!AccessGranted(OnFail))
                return;
            // The account request is nested in the success handler so that it is sent only once
            // the ticket check has passed. A failed check keeps its own error type, which lets the
            // caller tell it from a failed account request, reported as PlayFab.
            PlayFabHelper.CheckSessionTicket(_ =>
            {
                Log("GetAccountInfoSessionSuccess");
                Client.GetAccountInfo(reply =>
                {
                    Log("GetAccountInfoSuccess");
                    OnSuccess?.Invoke(ToUserData(reply.AccountInfo));
                }, error =>
                {
                    Log("GetAccountInfoFail - " + error.ErrorMessage);
                    OnFail?.Invoke(ErrorType.PlayFab, error.ErrorMessage);
                });
            }, (errorType, msg, _) =>
            {
                Log("CheckSessionTicketFail - " + errorType + (msg.Length > 0 ? ", " + msg : ""));
                OnFail?.Invoke(errorType, msg);
            }, null);
        }

        /// <summary>Sets the account's display name in this title, after the session check.</summary>
        public static void SetDisplayName(string? newName, EmptyResult? OnSuccess, Error? OnFail)
        {
            Log("SetDisplayName");
            if (!AccessGranted(OnFail))
                return;
            // Refuses null and empty names without a request; a name of only spaces still goes to
            // the backend. This runs after the access check, so a caller without access gets that
            // error even when the name is empty too.
            if (string.IsNullOrEmpty(newName))
            {
                OnFail?.Invoke(ErrorType.InvalidParams, "");
                return;
            }
            PlayFabHelper.CheckSessionTicket(_ =>
            {
                // Marks the passed session check; the name changes only if the request below
                // succeeds.
                Log("SetDisplayNameSuccess");
                Client.UpdateUserTitleDisplayName(newName, reply =>
                {
                    Log("UpdateUserTitleDisplayNameSuccess");
                    // Stores the name the backend returned, not newName, and does so before
                    // OnSuccess, so a callback that reads displayName sees the new value. On
                    // failure the old one stays.
                    displayName = reply.DisplayName;
                    OnSuccess?.Invoke();
                }, error =>
                {
                    Log("UpdateUserTitleDisplayNameFail - " + error.ErrorMessage);
                    // A taken name gets its own error type, so the caller can tell it from other
                    // backend failures without reading the message.
                    if (error.Error == BackendErrorCode.NameNotAvailable)
                        OnFail?.Invoke(ErrorType.NameNotAvailable, "");
                    else
                        OnFail?.Invoke(ErrorType.PlayFab, error.ErrorMessage);
                });
            }, (errorType, msg, _) =>
            {
                Log("SetDisplayNameFail - " + errorType + (msg.Length > 0 ? ", " + msg : ""));
                OnFail?.Invoke(errorType, msg);
            }, null);
        }

        /// <summary>One record per reported identity, always in the same order of kinds.</summary>
        internal static UserData ToUserData(UserAccountInfo? info)
        {
            // With null info the display name is null and no identity is added, but the caller
            // still gets a UserData object.
            var data = new UserData { displayName = info?.TitleInfo?.DisplayName };
            if (info == null)
                return data;
            var list = data.accountInfoList;
            // The sequence of these tests fixes the order, and absent kinds leave no gap: with
            // only Facebook and Steam linked, Facebook is at index 0 and Steam at 1. Readers must
            // go by record type, not by position.
            if (info.AndroidDeviceInfo != null)
                list.Add(new AndroidDeviceInfo { deviceID = info.AndroidDeviceInfo.AndroidDeviceId });
            if (info.CustomIdInfo != null)
                list.Add(new CustomIdInfo { customID = info.CustomIdInfo.CustomId });
            if (info.FacebookInfo != null)
                list.Add(new FacebookInfo { facebookID = info.FacebookInfo.FacebookId, facebookFullName = info.FacebookInfo.FullName });
            if (info.GameCenterInfo != null)
                list.Add(new GameCenterInfo { gameCenterID = info.GameCenterInfo.GameCenterId });
            if (info.GoogleInfo != null)
                list.Add(new GoogleInfo { googleID = info.GoogleInfo.GoogleId, mail = info.GoogleInfo.GoogleEmail });
            if (info.IosDeviceInfo != null)
                list.Add(new IosDeviceInfo { iosDeviceInfoID = info.IosDeviceInfo.IosDeviceId });
            // KongregateInfo holds its id in the field named iosDeviceInfoID, so code reading this
            // record must look there.
            if (info.KongregateInfo != null)
                list.Add(new KongregateInfo { iosDeviceInfoID = info.KongregateInfo.KongregateId, name = info.KongregateInfo.KongregateName });
            // The user name is plain text on info, not a nested record, so empty text counts as
            // absent just like null.
            if (!string.IsNullOrEmpty(info.Username))
                list.Add(new PlayfabInfo { username = info.Username });
            // A null PrivateInfo makes this test false, which is why the next line can dereference
            // it with the null-forgiving operator.
            if (!string.IsNullOrEmpty(info.PrivateInfo?.Email))
                list.Add(new EmailInfo { email = info.PrivateInfo!.Email });
            if (info.SteamInfo != null)
                list.Add(new SteamInfo { steamId = info.SteamInfo.SteamId });
            return data;
        }

        /// <summary>
        /// False means OnFail has already been invoked, synchronously and with empty text, so
        /// callers must only return.
        /// </summary>
        private static bool AccessGranted(Error? OnFail)
        {
            var access = PlayFabHelper.CheckAccess();
            if (access == ErrorType.None)
                return true;
            OnFail?.Invoke(access, "");
            return false;
        }

        /// <summary>
        /// Builds the error handler for requests that need no special cases. The prefix brings its
        /// own separator: "GetTimeFail - " and the message "timeout" log as "GetTimeFail -
        /// timeout". The prefix stays in the log; OnFail gets the bare message.
        /// </summary>
        private static Action<BackendError> Failure(string logPrefix, Error? OnFail) => error =>
        {
            Log(logPrefix + error.ErrorMessage);
            OnFail?.Invoke(ErrorType.PlayFab, error.ErrorMessage);
        };
    }
}
