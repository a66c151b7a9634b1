using System.Globalization;
using System.Runtime.CompilerServices;
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>
    /// The plug-in's core: logging, the access check, the server-script executor with its reply model, error
    /// mapping and retry back-off, the session-ticket guard and the leaderboard reply converters. The helper
    /// endpoint and the time difference live in the other parts of this class.
    /// </summary>
    public static partial class PlayFabHelper
    {
        /// <summary>Sources named in the plug-in's log lines.</summary>
        public enum LogType
        {
            PlayFabAuthentication = 0,
            PlayFabLeaderboards = 1,
            RegionHelper = 2,
            Helper = 3,
            ArchiveFileManager = 4,
            PlayerPrefsData = 5,
            PlayerPrefsManager = 6,
        }

        /// <summary>Prefix of every key the plug-in writes into the device preference store.</summary>
        public const string prefixPlayerPref = "PF_";

        public const string SessionTicketKey = "SessionTicket";

        private const int ContextSlots = 5;
        private const int ContextOnSuccess = 0;
        private const int ContextOnFail = 1;
        private const int ContextCustomData = 2;
        private const int ContextRequest = 3;
        private const int ContextExponent = 4;

        private static PlayFabController? playFabController;

        /// <summary>Raised after a server-script reply that reports a wrong session ticket.</summary>
        public static event Action WrongSessionTicket = delegate { };

        /// <summary>The host object ("PlayFabPlugin"), made on first use and again after it was destroyed.</summary>
        public static PlayFabController PlayFabController
        {
            get
            {
                if (playFabController == null)
                {
                    var host = new GameObject("PlayFabPlugin");
                    playFabController = host.AddComponent<PlayFabController>();
                }
                return playFabController;
            }
        }

        /// <summary>The hook's answer when set; else true unless the platform reports no reachability at all.</summary>
        public static bool InternetReachability =>
            PlayFabPluginSettings.CheckInternetConnection != null
                ? PlayFabPluginSettings.CheckInternetConnection()
                : Application.InternetReachability != NetworkReachability.NotReachable;

        public static void Log(string text) => Log(text, LogType.Helper);

        public static void Log(string text, LogType type)
        {
            if (!PlayFabPluginSettings.LogEnable)
                return;
            PlayFabPluginSettings.LogAction?.Invoke("[Playfab][" + type + "] " + text);
        }

        /// <summary>The check that opens nearly every operation: internet, then initialisation, then login.</summary>
        public static ErrorType CheckAccess()
        {
            if (!InternetReachability)
                return ErrorType.InternetNotReachable;
            if (!PlayFabAuthentication.Initialized)
                return ErrorType.PluginNotInitialized;
            if (!PlayFabAuthentication.LoggedIn)
                return ErrorType.UserNotLoggedIn;
            return ErrorType.None;
        }

        /// <summary>
        /// Calls a server script. The parameter map gains "SessionTicket" (the current ticket, null while none is
        /// stored). Exactly one callback follows, possibly after retries; none when the host object dies meanwhile.
        /// </summary>
        public static void ExecuteCloudScript(string functionName, Dictionary<string, object?> parameters, CloudScriptResult? OnSuccess, CustomDataError? OnFail, object? customData) =>
            ExecuteCloudScript(functionName, parameters, OnSuccess, OnFail, customData, null);

        /// <summary>
        /// The same call sent through another backend client than the game's (the social-identity flows use a client
        /// of its own for the account that holds the identity, so that the game's client never acts for it). Its
        /// resends go through that client too.
        /// </summary>
        internal static void ExecuteCloudScript(string functionName, Dictionary<string, object?> parameters, CloudScriptResult? OnSuccess, CustomDataError? OnFail, object? customData, BackendClient? via)
        {
            Log("ExecuteCloudScript: functionName - " + functionName);
            parameters[SessionTicketKey] = PlayFabAuthentication.SessionTicket;
            var request = new ExecuteCloudScriptRequest { FunctionName = functionName, FunctionParameter = parameters };
            if (via != null)
                Routes.AddOrUpdate(request, via);
            var context = new object?[] { OnSuccess, OnFail, customData, request, 0f };
            Send(request, context);
        }

        /// <summary>Requests that go through another client than the game's, with that client.</summary>
        private static readonly ConditionalWeakTable<ExecuteCloudScriptRequest, BackendClient> Routes = new();

        private static void Send(ExecuteCloudScriptRequest request, object?[] context) =>
            (Routes.TryGetValue(request, out var via) ? via : BackendClient.Default).ExecuteCloudScript(request, OnExecuteCloudScriptSuccess, OnExecuteCloudScriptFail, context);

        /// <summary>
        /// True while a social-identity flow has a session open for the account that holds the social identity and is
        /// renewing this device's own ticket. The game's backend client keeps acting for the player's account all the
        /// while; senders of background traffic (the preference store's sync) hold their requests until it is false,
        /// so that none goes out with a ticket that is being replaced.
        /// </summary>
        public static bool ActingForOtherAccount { get; internal set; }

        private static void OnExecuteCloudScriptSuccess(ExecuteCloudScriptResult result)
        {
            Log("ExecuteCloudScriptSuccess");
            if (PlayFabPluginSettings.ServerLogEnable)
            {
                foreach (var statement in result.Logs)
                    Log("server log: " + statement.Message);
            }
            if (result.CustomData is not object?[] { Length: ContextSlots } context)
                return;
            var onSuccess = context[ContextOnSuccess] as CloudScriptResult;
            var onFail = context[ContextOnFail] as CustomDataError;
            var customData = context[ContextCustomData];

            if (result.Error != null)
            {
                MapScriptError(result, onFail, customData);
                return;
            }

            var function = result.FunctionResult as JsonObjectValue;
            if (function == null || !function.TryGetValue("ResultType", out var typeValue) || typeValue is not ulong resultType || resultType > 7)
            {
                onFail?.Invoke(ErrorType.ServerScript, "Wromg result type", customData);
                return;
            }
            function.TryGetValue("Value", out var value);
            switch (resultType)
            {
                case 0:
                    onSuccess?.Invoke(value, customData);
                    break;
                case 1:
                    onFail?.Invoke(ErrorType.WrongLeaderboardID, "", customData);
                    break;
                case 2:
                    onFail?.Invoke(ErrorType.ServerScript, TextOf(value), customData);
                    break;
                case 3:
                    onFail?.Invoke(ErrorType.ValueNotHigher, "", customData);
                    break;
                case 4:
                    onFail?.Invoke(ErrorType.PreviousIterationDoesntExist, "", customData);
                    break;
                case 5:
                    onFail?.Invoke(ErrorType.UserNotInLeaderboard, "", customData);
                    break;
                case 6:
                    StartRetry(result.Request ?? context[ContextRequest] as ExecuteCloudScriptRequest, context);
                    break;
                case 7:
                    onFail?.Invoke(ErrorType.WrongSessionTicket, "", customData);
                    WrongSessionTicket();
                    break;
            }
        }

        private static void MapScriptError(ExecuteCloudScriptResult result, CustomDataError? onFail, object? customData)
        {
            if (onFail == null)
                return;
            var type = ErrorType.PlayFab;
            var message = result.Error!.Message;
            for (var i = result.Logs.Count - 1; i >= 0; i--)
            {
                var statement = result.Logs[i];
                if (statement.Level != "Error" || statement.Data is not JsonObjectValue data
                    || !data.TryGetValue("apiError", out var apiErrorValue) || apiErrorValue is not JsonObjectValue apiError
                    || !apiError.TryGetValue("errorCode", out var codeValue) || codeValue is not ulong code)
                    continue;
                switch (code)
                {
                    case 1000:
                        type = ErrorType.InvalidParams;
                        if (apiError.TryGetValue("errorDetails", out var details) && details != null)
                            message = TextOf(details);
                        break;
                    case 1001:
                        type = ErrorType.InvalidParams;
                        message = "user not found";
                        break;
                    case 1195:
                        type = ErrorType.WrongLeaderboardID;
                        message = "";
                        break;
                    default:
                        type = ErrorType.PlayFab;
                        if (apiError.TryGetValue("errorMessage", out var errorMessage) && errorMessage != null)
                            message = TextOf(errorMessage);
                        break;
                }
                break;
            }
            onFail(type, message, customData);
        }

        private static void OnExecuteCloudScriptFail(BackendError error)
        {
            Log("ExecuteCloudScriptFail - " + error.ErrorName + ", " + error.ErrorMessage);
            if (error.CustomData is not object?[] { Length: ContextSlots } context)
                return;
            if (error.Error is BackendErrorCode.ServiceUnavailable or BackendErrorCode.APIClientRequestRateLimitExceeded or BackendErrorCode.DataUpdateRateExceeded
                && context[ContextRequest] is ExecuteCloudScriptRequest request)
            {
                StartRetry(request, context);
                return;
            }
            // A body over the backend's limit (a bare 413 or the services' JSON error with it) is a request too large, not a failing backend.
            var type = error.HttpCode == 413 ? ErrorType.AmountExceededMaximum : ErrorType.PlayFab;
            (context[ContextOnFail] as CustomDataError)?.Invoke(type, error.ErrorMessage, context[ContextCustomData]);
        }

        private static void StartRetry(ExecuteCloudScriptRequest? request, object?[] context)
        {
            if (request == null)
                return;
            PlayFabController.StartCoroutine(ExecuteCloudScriptAgain(request, context));
        }

        /// <summary>Waits 10^p seconds (p grows by 0.2 per retry of the same call), then resends with the current ticket.</summary>
        private static IEnumerator ExecuteCloudScriptAgain(ExecuteCloudScriptRequest request, object?[] context)
        {
            var exponent = context[ContextExponent] is float p ? p : 0f;
            var wait = MathF.Pow(10f, exponent);
            context[ContextExponent] = exponent + 0.2f;
            Log("ExecuteCloudScriptAgain, function - " + request.FunctionName + ", waitTime - " + wait.ToString(CultureInfo.InvariantCulture));
            if (wait > PlayFabPluginSettings.MaxRequestTime)
            {
                (context[ContextOnFail] as CustomDataError)?.Invoke(ErrorType.RequestRateLimitExceeded, "", context[ContextCustomData]);
                yield break;
            }
            yield return new WaitForSecondsRealtime(wait);
            // A login may have replaced the ticket during the wait: the resend carries the current one.
            if (request.FunctionParameter is Dictionary<string, object?> parameters)
                parameters[SessionTicketKey] = PlayFabAuthentication.SessionTicket;
            Send(request, context);
        }

        /// <summary>The session-ticket guard other operations run before a backend request.</summary>
        public static void CheckSessionTicket(CustomDataResult? OnSuccess, CustomDataError? OnFail, object? customData)
        {
            Log("CheckSessionTicket");
            ExecuteCloudScript("CheckSessionTicket", new Dictionary<string, object?>(), (_, record) =>
            {
                Log("CheckSessionTicketSuccess");
                if (record is object?[] { Length: 3 } slots)
                    (slots[0] as CustomDataResult)?.Invoke(slots[2]);
            }, (errorType, msg, _) =>
            {
                Log("CheckSessionTicketFail - " + errorType + (msg.Length > 0 ? ", " + msg : ""));
                OnFail?.Invoke(errorType, msg, customData);
            }, new object?[] { OnSuccess, OnFail, customData });
        }

        /// <summary>Statistic versions from a reply object's "StatisticVersions" array; fields that do not read stay unset.</summary>
        public static PlayerStatisticVersion[] JsonObjectToPlayerStatisticVersion(JsonObjectValue jsonObject)
        {
            if (!jsonObject.TryGetValue("StatisticVersions", out var listValue) || listValue is not JsonArrayValue list)
                return Array.Empty<PlayerStatisticVersion>();
            var versions = new PlayerStatisticVersion[list.Count];
            for (var i = 0; i < list.Count; i++)
            {
                var version = new PlayerStatisticVersion();
                if (list[i] is JsonObjectValue entry)
                {
                    if (entry.TryGetValue("StatisticName", out var name) && name is string text)
                        version.StatisticName = text;
                    if (entry.TryGetValue("Version", out var number) && number is ulong unsigned)
                        version.Version = unchecked((uint)unsigned);
                    if (ReadDate(entry, "ActivationTime") is DateTime activation)
                        version.ActivationTime = activation;
                    version.ScheduledActivationTime = ReadDate(entry, "ScheduledActivationTime");
                    version.ScheduledDeactivationTime = ReadDate(entry, "ScheduledDeactivationTime");
                    version.DeactivationTime = ReadDate(entry, "DeactivationTime");
                }
                versions[i] = version;
            }
            return versions;
        }

        /// <summary>Leaderboard rows from the JSON text of an array of leaderboard entries.</summary>
        public static List<UserLeaderboardData> PlayerLeaderboardEntryJsonToUserLeaderboardDataList(string data)
        {
            var entries = JsonMapper.FromJson<PlayerLeaderboardEntries>("{\"players\":" + data + "}");
            return ToPlayerLeaderboardDataList(entries?.players ?? new List<PlayerLeaderboardEntry>());
        }

        public static List<UserLeaderboardData> ToPlayerLeaderboardDataList(List<PlayerLeaderboardEntry> entries) =>
            entries.Select(e => new UserLeaderboardData { playFabId = e.PlayFabId, displayName = e.DisplayName, value = e.StatValue, position = e.Position }).ToList();

        private static DateTime? ReadDate(JsonObjectValue entry, string key)
        {
            if (!entry.TryGetValue(key, out var value) || value is not string text)
                return null;
            return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date) ? date : null;
        }

        /// <summary>Forgets subscribers, the host object and the time spans (a fresh run in tests).</summary>
        internal static void ResetForTests()
        {
            WrongSessionTicket = delegate { };
            playFabController = null;
            ActingForOtherAccount = false;
            timeDiffernce = null;
            fullHourTimeDiffernce = null;
        }

        /// <summary>The text of a generic JSON value: texts as they are, objects and arrays as JSON, "" for none.</summary>
        internal static string TextOf(object? value) => value switch
        {
            null => "",
            string text => text,
            bool flag => flag ? "true" : "false",
            IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
    }
}
