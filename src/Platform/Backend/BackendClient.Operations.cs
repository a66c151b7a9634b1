/*
 * Turns each backend operation into a method that packs its arguments into a request object and
 * hands it, with the operation's name, to the sending half of the class. The property names of
 * those objects become the JSON keys, so renaming one changes what the service receives. Logins go
 * through LoginSend, which stores the session ticket and account before the caller's success
 * callback runs. The other calls use Send, which adds the ticket held at that moment, so a call
 * made before the login's reply carries the earlier ticket or none. GetTime and ExecuteCloudScript
 * bring their own parsers, and the exceptions those throw on a malformed reply reach onError as
 * JsonParseError.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Backend;

// The typed operations of the backend client. Request fields are named as the service reads them.
public sealed partial class BackendClient
{
    /// <summary>
    /// Null stands for "not wanted": the write options leave null properties out, so the request
    /// then has no InfoRequestParameters key at all instead of one set to false.
    /// </summary>
    private static InfoRequestParameters? Info(bool wanted) => wanted ? new InfoRequestParameters { GetUserAccountInfo = true } : null;

    // Logins.
    public void LoginWithCustomID(string customId, bool createAccount, bool getAccountInfo, Action<LoginResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        LoginSend("LoginWithCustomID", new { CustomId = customId, CreateAccount = createAccount, InfoRequestParameters = Info(getAccountInfo) }, onSuccess, onError, customData);

    /// <summary>
    /// CreateAccount is a bool, not a nullable, so false is written out too; only null properties
    /// are dropped from the body.
    /// </summary>
    public void LoginWithAndroidDeviceID(string deviceId, bool createAccount, bool getAccountInfo, Action<LoginResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        LoginSend("LoginWithAndroidDeviceID", new { AndroidDeviceId = deviceId, CreateAccount = createAccount, InfoRequestParameters = Info(getAccountInfo) }, onSuccess, onError, customData);

    /// <summary>
    /// The key here is plain DeviceId, unlike AndroidDeviceId in the Android login; LinkIOSDeviceID
    /// uses the same key.
    /// </summary>
    public void LoginWithIOSDeviceID(string deviceId, bool createAccount, bool getAccountInfo, Action<LoginResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        LoginSend("LoginWithIOSDeviceID", new { DeviceId = deviceId, CreateAccount = createAccount, InfoRequestParameters = Info(getAccountInfo) }, onSuccess, onError, customData);

    /// <summary>
    /// Has no createAccount choice, and sends no such key: a failed login reaches onError and
    /// leaves the current ticket and account in place.
    /// </summary>
    public void LoginWithEmailAddress(string email, string password, bool getAccountInfo, Action<LoginResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        LoginSend("LoginWithEmailAddress", new { Email = email, Password = password, InfoRequestParameters = Info(getAccountInfo) }, onSuccess, onError, customData);

    /// <summary>
    /// Differs from the e-mail login only in the operation name and in sending Username in place of
    /// Email.
    /// </summary>
    public void LoginWithPlayFab(string username, string password, bool getAccountInfo, Action<LoginResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        LoginSend("LoginWithPlayFab", new { Username = username, Password = password, InfoRequestParameters = Info(getAccountInfo) }, onSuccess, onError, customData);

    /// <summary>Login with the social network's access token.</summary>
    public void LoginWithFacebook(string accessToken, bool createAccount, bool getAccountInfo, Action<LoginResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        LoginSend("LoginWithFacebook", new { AccessToken = accessToken, CreateAccount = createAccount, InfoRequestParameters = Info(getAccountInfo) }, onSuccess, onError, customData);

    /// <summary>
    /// The id travels as PlayerId here but as GameCenterId in LinkGameCenterAccount, so the two
    /// request shapes can't be shared.
    /// </summary>
    public void LoginWithGameCenter(string playerId, bool createAccount, bool getAccountInfo, Action<LoginResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        LoginSend("LoginWithGameCenter", new { PlayerId = playerId, CreateAccount = createAccount, InfoRequestParameters = Info(getAccountInfo) }, onSuccess, onError, customData);

    /// <summary>
    /// Sends a server auth code, not an access token as the Facebook login does; the link call for
    /// the same identity uses the same key.
    /// </summary>
    public void LoginWithGoogleAccount(string serverAuthCode, bool createAccount, bool getAccountInfo, Action<LoginResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        LoginSend("LoginWithGoogleAccount", new { ServerAuthCode = serverAuthCode, CreateAccount = createAccount, InfoRequestParameters = Info(getAccountInfo) }, onSuccess, onError, customData);

    /// <summary>
    /// This identity takes two values, the id and its ticket, and both go in the same request.
    /// </summary>
    public void LoginWithKongregate(string kongregateId, string authTicket, bool createAccount, bool getAccountInfo, Action<LoginResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        LoginSend("LoginWithKongregate", new { KongregateId = kongregateId, AuthTicket = authTicket, CreateAccount = createAccount, InfoRequestParameters = Info(getAccountInfo) }, onSuccess, onError, customData);

    /// <summary>
    /// The ticket is passed on as the text the caller gives; no encoding is done here beyond JSON
    /// escaping.
    /// </summary>
    public void LoginWithSteam(string steamTicket, bool createAccount, bool getAccountInfo, Action<LoginResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        LoginSend("LoginWithSteam", new { SteamTicket = steamTicket, CreateAccount = createAccount, InfoRequestParameters = Info(getAccountInfo) }, onSuccess, onError, customData);

    /// <summary>
    /// Goes through Send and not LoginSend, so success changes neither the stored ticket nor the
    /// account. It can be called before any login, in which case no ticket header is added.
    /// </summary>
    public void SendAccountRecoveryEmail(string email, Action<EmptyResponse>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("SendAccountRecoveryEmail", new { Email = email }, onSuccess, onError, customData);

    // Identity links of the logged-in account.
    public void LinkCustomID(string customId, bool forceLink, Action<EmptyResponse>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("LinkCustomID", new { CustomId = customId, ForceLink = forceLink }, onSuccess, onError, customData);

    /// <summary>
    /// The account to link to is not in the request: it is known only by the ticket header that
    /// Send adds. The stored login stays the same afterwards.
    /// </summary>
    public void LinkAndroidDeviceID(string deviceId, bool forceLink, Action<EmptyResponse>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("LinkAndroidDeviceID", new { AndroidDeviceId = deviceId, ForceLink = forceLink }, onSuccess, onError, customData);

    public void LinkIOSDeviceID(string deviceId, bool forceLink, Action<EmptyResponse>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("LinkIOSDeviceID", new { DeviceId = deviceId, ForceLink = forceLink }, onSuccess, onError, customData);

    /// <summary>
    /// Takes the same access token kind of value as LoginWithFacebook, under the same key, but
    /// attaches it to the current account instead of switching accounts.
    /// </summary>
    public void LinkFacebookAccount(string accessToken, bool forceLink, Action<EmptyResponse>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("LinkFacebookAccount", new { AccessToken = accessToken, ForceLink = forceLink }, onSuccess, onError, customData);

    /// <summary>
    /// Offers no forceLink, and the request carries no ForceLink key, unlike the custom id, device
    /// and Facebook links.
    /// </summary>
    public void LinkGameCenterAccount(string gameCenterId, Action<EmptyResponse>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("LinkGameCenterAccount", new { GameCenterId = gameCenterId }, onSuccess, onError, customData);

    public void LinkGoogleAccount(string serverAuthCode, Action<EmptyResponse>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("LinkGoogleAccount", new { ServerAuthCode = serverAuthCode }, onSuccess, onError, customData);

    public void LinkKongregate(string kongregateId, string authTicket, Action<EmptyResponse>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("LinkKongregate", new { KongregateId = kongregateId, AuthTicket = authTicket }, onSuccess, onError, customData);

    public void LinkSteamAccount(string steamTicket, Action<EmptyResponse>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("LinkSteamAccount", new { SteamTicket = steamTicket }, onSuccess, onError, customData);

    /// <summary>Adds a user name, e-mail address and password to the logged-in account.</summary>
    public void AddUsernamePassword(string username, string email, string password, Action<AddUsernamePasswordResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("AddUsernamePassword", new { Username = username, Email = email, Password = password }, onSuccess, onError, customData);

    /// <summary>Detaches an identity kind from the logged-in account: "UnlinkCustomID", "UnlinkAndroidDeviceID",
    /// "UnlinkIOSDeviceID", "UnlinkFacebookAccount", "UnlinkGameCenterAccount", "UnlinkGoogleAccount", "UnlinkKongregate", "UnlinkSteamAccount".</summary>
    public void Unlink(string operation, Action<EmptyResponse>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send(operation, null, onSuccess, onError, customData);

    // Account.
    public void GetAccountInfo(Action<GetAccountInfoResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("GetAccountInfo", null, onSuccess, onError, customData);

    /// <summary>
    /// The name is sent as given; a refusal by the service comes back through onError with the
    /// error code and message of the reply.
    /// </summary>
    public void UpdateUserTitleDisplayName(string displayName, Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("UpdateUserTitleDisplayName", new { DisplayName = displayName }, onSuccess, onError, customData);

    /// <summary>A sign-in token for the realtime and chat services, for the logged-in account.</summary>
    public void GetPhotonAuthenticationToken(string applicationId, Action<GetPhotonAuthenticationTokenResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("GetPhotonAuthenticationToken", new { PhotonApplicationId = applicationId }, onSuccess, onError, customData);

    // Time, data and economy.
    public void GetTime(Action<GetTimeResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("GetTime", null, data =>
        {
            // A missing or null Time throws here, and a Time that is not a string throws inside
            // GetValue. Send catches both, so the caller gets JsonParseError and not an endless
            // wait.
            var text = data["Time"]?.GetValue<string>() ?? throw new FormatException("no time");
            // The two styles together give UTC whatever the text says: "12:00:00+02:00" becomes
            // 10:00, and a text without an offset is taken as UTC already. Without them the result
            // would depend on the device's time zone.
            var time = DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
            // SpecifyKind only stamps the kind and does not shift the clock. CustomData must be
            // set here, because only the overload of Send without a parser fills it in.
            return new GetTimeResult { Time = DateTime.SpecifyKind(time, DateTimeKind.Utc), CustomData = customData };
        }, onSuccess, onError, customData);

    /// <summary>
    /// Null keys are left out of the body, while an empty list is sent as an empty array. The
    /// sequence is read during this call, when the body is written.
    /// </summary>
    public void GetUserData(IEnumerable<string>? keys, Action<GetUserDataResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("GetUserData", new { Keys = keys }, onSuccess, onError, customData);

    /// <summary>Writes data entries (a null value removes its key) and removes keys, in one step.</summary>
    public void UpdateUserData(IDictionary<string, string?>? data, IEnumerable<string>? keysToRemove, Action<UpdateUserDataResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("UpdateUserData", new UpdateUserDataRequest { Data = data, KeysToRemove = keysToRemove }, onSuccess, onError, customData);

    /// <summary>
    /// Without a request object the body is "{}", and the ticket header alone says whose inventory
    /// is meant.
    /// </summary>
    public void GetUserInventory(Action<GetUserInventoryResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("GetUserInventory", null, onSuccess, onError, customData);

    public void AddUserVirtualCurrency(string virtualCurrency, int amount, Action<ModifyUserVirtualCurrencyResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("AddUserVirtualCurrency", new { VirtualCurrency = virtualCurrency, Amount = amount }, onSuccess, onError, customData);

    /// <summary>
    /// The direction lies in the operation name, not in the sign: to take 50, pass 50.
    /// </summary>
    public void SubtractUserVirtualCurrency(string virtualCurrency, int amount, Action<ModifyUserVirtualCurrencyResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("SubtractUserVirtualCurrency", new { VirtualCurrency = virtualCurrency, Amount = amount }, onSuccess, onError, customData);

    /// <summary>
    /// The receipt is sent as a JSON string, not as a nested object, so its exact text survives.
    /// Pass it as the store gave it, since the signature is made over that text and reformatting
    /// would break the match.
    /// </summary>
    public void ValidateGooglePlayPurchase(string receiptJson, string signature, Action<ValidateGooglePlayPurchaseResult>? onSuccess, Action<BackendError>? onError, object? customData = null) =>
        Send("ValidateGooglePlayPurchase", new { ReceiptJson = receiptJson, Signature = signature }, onSuccess, onError, customData);

    // Server scripts.
    /// <summary>Runs a server script. The reply keeps the request, so that a caller can resend it.</summary>
    public void ExecuteCloudScript(ExecuteCloudScriptRequest request, Action<ExecuteCloudScriptResult>? onSuccess, Action<BackendError>? onError, object? customData = null)
    {
        // Thrown straight to the caller, not through onError. Without it, Send would take null for
        // "no parameters" and post "{}".
        ArgumentNullException.ThrowIfNull(request);
        // The body is written before this call returns, but the reply holds the same request
        // object, so later changes to it show up in what a caller resends.
        Send("ExecuteCloudScript", request, data => ParseScriptReply(data, request, customData), onSuccess, onError, customData);
    }

    /// <summary>
    /// Reads the reply field by field, so that a missing or oddly typed field keeps its default
    /// instead of failing the whole reply. Data that is not an object still throws, and Send
    /// reports it as JsonParseError.
    /// </summary>
    private static ExecuteCloudScriptResult ParseScriptReply(JsonNode data, ExecuteCloudScriptRequest request, object? customData)
    {
        // The node is written out and parsed again because GenericJson works on JsonElement. The
        // document is disposed on return, so nothing in the result may hold on to its elements.
        using var document = JsonDocument.Parse(data.ToJsonString());
        var root = document.RootElement;
        var result = new ExecuteCloudScriptResult { Request = request, CustomData = customData };
        if (root.TryGetProperty("FunctionName", out var name) && name.ValueKind == JsonValueKind.String)
            result.FunctionName = name.GetString()!;
        // No kind check here, as a script may return any JSON value; an explicit null is converted
        // too, while a missing property leaves the default.
        if (root.TryGetProperty("FunctionResult", out var value))
            result.FunctionResult = GenericJson.FromElement(value);
        // Only a real JSON number counts: 0.25 is read, the quoted "0.25" is passed over.
        if (root.TryGetProperty("ExecutionTimeSeconds", out var seconds) && seconds.ValueKind == JsonValueKind.Number)
            result.ExecutionTimeSeconds = seconds.GetDouble();
        if (root.TryGetProperty("Logs", out var logs) && logs.ValueKind == JsonValueKind.Array)
        {
            // Log entries are added in the order of the reply.
            foreach (var entry in logs.EnumerateArray())
            {
                // TryGetProperty throws on anything but an object, so one stray entry would
                // otherwise turn the whole reply into an error.
                if (entry.ValueKind != JsonValueKind.Object)
                    continue;
                // An entry holding only a Level of "Info" becomes Level "Info", Message "" and
                // Data null.
                result.Logs.Add(new LogStatement
                {
                    Level = entry.TryGetProperty("Level", out var level) && level.ValueKind == JsonValueKind.String ? level.GetString()! : "",
                    Message = entry.TryGetProperty("Message", out var message) && message.ValueKind == JsonValueKind.String ? message.GetString()! : "",
                    Data = entry.TryGetProperty("Data", out var logData) ? GenericJson.FromElement(logData) : null,
                });
            }
        }
        // A script that failed still arrives through onSuccess, with Error filled in, so callers
        // must look at Error before using the result. A JSON null here counts as no error.
        if (root.TryGetProperty("Error", out var error) && error.ValueKind == JsonValueKind.Object)
        {
            // Missing Error and Message texts become "", but a missing StackTrace stays null.
            result.Error = new ScriptExecutionError
            {
                Error = error.TryGetProperty("Error", out var kind) && kind.ValueKind == JsonValueKind.String ? kind.GetString()! : "",
                Message = error.TryGetProperty("Message", out var words) && words.ValueKind == JsonValueKind.String ? words.GetString()! : "",
                StackTrace = error.TryGetProperty("StackTrace", out var trace) && trace.ValueKind == JsonValueKind.String ? trace.GetString() : null,
            };
        }
        return result;
    }

    private sealed class UpdateUserDataRequest
    {
        /// <summary>
        /// The null-skipping option applies to properties, not to dictionary entries: a null Data
        /// is left out, but an entry with a null value is written as null, and that is how a key's
        /// removal is asked for.
        /// </summary>
        public IDictionary<string, string?>? Data { get; set; }
        /// <summary>
        /// Null leaves the key out of the request; keys listed here need no entry in Data.
        /// </summary>
        public IEnumerable<string>? KeysToRemove { get; set; }
    }
}
