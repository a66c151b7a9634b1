using System.Text.Json;
using Platform.Backend;
using Platform.Http;

namespace Nalto.PlayFabPhotonPlugin
{
    // The helper endpoint: one form POST to "/PlayFab.php" per call, polled once a frame with a time limit.
    public static partial class PlayFabHelper
    {
        public const string textType = "type";
        public const string textTitleID = "titleID";
        public const string textArg1 = "arg1";
        public const string textArg2 = "arg2";

        /// <summary>The longest wait for the helper endpoint's reply, in real seconds.</summary>
        public static float PhpTimeoutSeconds = 30f;

        /// <summary>
        /// The endpoint's address: "/PlayFab.php" on the service host the backend client talks to (a setting of the
        /// build through that client's address).
        /// </summary>
        public static string phpLink => new Uri(BackendClient.Default.BaseUrl, "PlayFab.php").ToString();

        /// <summary>Posts the action and its two arguments; onResult(result, customData) follows once, on the main thread.</summary>
        public static void RunPhpScript(PhpActionType actionType, string arg1, string arg2, RunPhpScriptResult? onResult, object? customData)
        {
            Log("RunPhpScript: actionType - " + actionType + ", arg1 - " + arg1 + ", arg2 - " + arg2);
            var form = new List<KeyValuePair<string, string>>
            {
                new(textType, ((int)actionType).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                new(textTitleID, BackendClient.Default.TitleId),
                new(textArg1, arg1 ?? ""),
                new(textArg2, arg2 ?? ""),
            };
            var request = HttpRequest.PostForm(phpLink, form, timeoutSeconds: PhpTimeoutSeconds);
            PlayFabController.StartCoroutine(PhpScript(request, onResult, customData));
        }

        private static IEnumerator PhpScript(HttpRequest request, RunPhpScriptResult? onResult, object? customData)
        {
            Log("PhpScript");
            // The transfer has its own time-out; this limit also ends a poll whose completion never arrives.
            var deadline = Time.RealtimeSinceStartup + PhpTimeoutSeconds + 5f;
            while (!request.IsDone && request.Error.Length == 0)
            {
                if (Time.RealtimeSinceStartup > deadline)
                {
                    request.Abort();
                    Log("PhpScript fail - Request timeout");
                    onResult?.Invoke(new PhpResult(PhpResultType.ConnectionFailed, ""), customData);
                    yield break;
                }
                yield return null;
            }
            PhpResult result;
            if (request.Error.Length == 0)
            {
                Log("PhpScript success");
                result = ReadPhpResult(request.Text);
            }
            else
            {
                Log("PhpScript fail - " + request.Error);
                result = new PhpResult(PhpResultType.ConnectionFailed, "");
            }
            onResult?.Invoke(result, customData);
        }

        /// <summary>The reply body as a <see cref="PhpResult"/>; a body of another shape counts as the endpoint's internal error.</summary>
        internal static PhpResult ReadPhpResult(string body)
        {
            if (!JsonMapper.TryParse(body, out var document) || document == null)
                return new PhpResult(PhpResultType.InternalError, "");
            using (document)
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("resultType", out var type)
                    || type.ValueKind != JsonValueKind.Number || !type.TryGetInt32(out var number) || !Enum.IsDefined(typeof(PhpResultType), number))
                    return new PhpResult(PhpResultType.InternalError, "");
                var data = root.TryGetProperty("data", out var text) && text.ValueKind == JsonValueKind.String ? text.GetString() ?? "" : "";
                return new PhpResult((PhpResultType)number, data);
            }
        }
    }
}
