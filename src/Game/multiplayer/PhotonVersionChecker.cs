/*
 * Decides from a downloaded JSON file whether the running application version is accepted, and
 * hands the result to a success or fail delegate. GetPhotonVersion starts the Check coroutine on a
 * host component that it creates once and keeps in a static field. Check downloads the text,
 * retrying within a limit, and passes it to Decide, which has GetPlatformVersionData parse the
 * platform's entry and then compares versions. The address, limits and JSON key names are public
 * static fields shared by all checks, so they must be set before a check starts.
 */
using System.Net;
using System.Text.Json;
using Platform.Http;

namespace Nalto.PhotonVersionChecker
{
    public enum ErrorType
    {
        EmptyURL = 0,
        ConnectionError = 1,
        InvalidJson = 2,
        InvalidVersion = 3,
        PlatformMissing = 4,
        VersionsMissing = 5,
        /// <summary>
        /// Success is 6 and not 0, so a default-initialised ErrorType reads as EmptyURL; a
        /// successful result must set None explicitly.
        /// </summary>
        None = 6,
    }

    /// <summary>One platform's entry of the version file.</summary>
    public class PlatformVersionData
    {
        /// <summary>
        /// Holds exact version strings, not ranges or minimums. An empty list parses without error
        /// and is only turned down later, in Decide.
        /// </summary>
        public List<string> validApplicationVersion = new();
        public string photonVersion = "";
        public string url = "";
    }

    public struct PlatformVersionDataResult
    {
        /// <summary>
        /// Non-null only together with ErrorType.None in the results GetPlatformVersionData builds;
        /// every parse failure carries null here.
        /// </summary>
        public PlatformVersionData? platformVersionData;
        public ErrorType errorType;

        public PlatformVersionDataResult(PlatformVersionData? data, ErrorType error)
        {
            platformVersionData = data;
            errorType = error;
        }
    }

    /// <summary>A download of the version file, as the check watches it.</summary>
    public interface IVersionFileDownload
    {
        bool IsDone { get; }
        /// <summary>"" when the download succeeded.</summary>
        string Error { get; }
        /// <summary>
        /// Check reads this only once IsDone is true and Error is empty.
        /// </summary>
        string Text { get; }
        void Abort();
    }

    /// <summary>
    /// Downloads the version file "photonVersion.txt" and decides whether this application version may play,
    /// and with which realtime protocol version. Every check ends with exactly one callback.
    /// </summary>
    public static class PhotonVersionChecker
    {
        public delegate void Success(string photonVersion);

        /// <summary>
        /// The msg argument is empty except for InvalidVersion, where it carries the file's update
        /// address if IsSafeUpdateUrl accepts it.
        /// </summary>
        public delegate void Fail(ErrorType errorType, string msg);

        public static string url = "";
        public static int downloadAttemptsCount = 3;
        /// <summary>
        /// Limit for one attempt, in scaled game time. With 3 attempts and 2 seconds each, a server
        /// that never answers leads to ConnectionError after about 6 seconds.
        /// </summary>
        public static float waitTime = 2f;
        public static string androidKey = "android";
        /// <summary>
        /// This and the next three are property names looked up case-sensitively in the JSON: the
        /// root object holds "platforms", that holds one object per platform such as "android", and
        /// that object holds the version array, the realtime version and the address.
        /// </summary>
        public static string platformsText = "platforms";
        public static string validApplicationVersionsText = "validApplicationVersions";
        public static string photonVersionText = "photonVersion";
        public static string urlText = "url";
        public static PhotonVersionCheckerController? photonVersionCheckerController;

        /// <summary>Starts a download of the address; the HTTP client unless a test replaces it.</summary>
        public static Func<string, IVersionFileDownload> startDownload = address => new HttpDownload(HttpRequest.Get(address));

        public static string GetTag() => "[PhotonVersionChecker] ";

        /// <summary>Starts the check for the platform "android" on the long-lived host component.</summary>
        public static void GetPhotonVersion(string applicationVersion, Success? OnSuccess, Fail? OnFail)
        {
            if (photonVersionCheckerController == null)
            {
                var host = new GameObject("PhotonVersionCheckerController");
                photonVersionCheckerController = host.AddComponent<PhotonVersionCheckerController>();
            }
            photonVersionCheckerController.StartCoroutine(Check(applicationVersion, androidKey, OnSuccess, OnFail));
        }

        static IEnumerator Check(string applicationVersion, string platform, Success? onSuccess, Fail? onFail)
        {
            if (string.IsNullOrEmpty(url))
            {
                onFail?.Invoke(ErrorType.EmptyURL, "");
                yield break;
            }
            // Attempts follow one another with no pause, so quick errors use up the count quickly.
            // A count of zero or less skips the loop and reports ConnectionError.
            for (int attempt = 0; attempt < downloadAttemptsCount; attempt++)
            {
                var download = startDownload(url);
                float start = Time.ScaledTime;
                while (!download.IsDone && Time.ScaledTime - start <= waitTime) yield return null;
                // The loop above tests IsDone before the time, so a download found finished just
                // past the limit is still used. Only an unfinished one is aborted, which keeps it
                // from running on beside the next attempt.
                if (!download.IsDone)
                {
                    download.Abort();
                    continue;
                }
                if (!string.IsNullOrEmpty(download.Error)) continue;
                Decide(download.Text, applicationVersion, platform, onSuccess, onFail);
                // Any file that arrives ends the check, even if Decide rejects its content; only
                // timeouts and download errors are retried.
                yield break;
            }
            onFail?.Invoke(ErrorType.ConnectionError, "");
        }

        /// <summary>The decision on a downloaded file: one callback.</summary>
        public static void Decide(string json, string applicationVersion, string platform, Success? onSuccess, Fail? onFail)
        {
            var result = GetPlatformVersionData(json, platform);
            if (result.errorType != ErrorType.None || result.platformVersionData == null)
            {
                onFail?.Invoke(ErrorType.InvalidJson, "");
                return;
            }
            var data = result.platformVersionData;
            if (data.validApplicationVersion.Count == 0)
            {
                onFail?.Invoke(ErrorType.VersionsMissing, "");
                return;
            }
            // Whole-string ordinal match: with "1.2" and "1.3" listed, "1.3" succeeds while
            // "1.3.0" goes on to InvalidVersion.
            if (data.validApplicationVersion.Contains(applicationVersion, StringComparer.Ordinal))
            {
                onSuccess?.Invoke(data.photonVersion);
                return;
            }
            // The update address is offered to the player only when it is a secure one.
            if (!IsSafeUpdateUrl(data.url))
            {
                Debug.LogWarning(GetTag() + "The version file's update address is not https; it is not offered");
                onFail?.Invoke(ErrorType.InvalidVersion, "");
                return;
            }
            onFail?.Invoke(ErrorType.InvalidVersion, data.url);
        }

        /// <summary>An https address, or an http one on this machine's loopback.</summary>
        public static bool IsSafeUpdateUrl(string? address)
        {
            // Null, malformed and relative addresses fail to parse as absolute and are refused
            // here.
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
            if (uri.Scheme == Uri.UriSchemeHttps) return true;
            if (uri.Scheme != Uri.UriSchemeHttp) return false;
            return uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));
        }

        /// <summary>Parses the version file's entry for one platform; the first failing rule decides.</summary>
        public static PlatformVersionDataResult GetPlatformVersionData(string? json, string platform)
        {
            JsonDocument document;
            try
            {
                // Null becomes empty text, which is not valid JSON, so it takes the same
                // InvalidJson path as a broken file.
                document = JsonDocument.Parse(json ?? "");
            }
            catch (JsonException)
            {
                return new PlatformVersionDataResult(null, ErrorType.InvalidJson);
            }
            // Elements can't be read once the document is disposed, so the values are copied out
            // as strings inside this block and the returned data outlives it.
            using (document)
            {
                var root = document.RootElement;
                // The kind is tested first because TryGetProperty throws on an element that isn't
                // an object; the short-circuit order here and below must stay.
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(platformsText, out var platforms))
                    return new PlatformVersionDataResult(null, ErrorType.InvalidJson);
                if (platforms.ValueKind != JsonValueKind.Object || !platforms.TryGetProperty(platform, out var entry))
                    return new PlatformVersionDataResult(null, ErrorType.PlatformMissing);
                if (entry.ValueKind != JsonValueKind.Object
                    || !entry.TryGetProperty(validApplicationVersionsText, out var versions) || versions.ValueKind != JsonValueKind.Array
                    || !entry.TryGetProperty(photonVersionText, out var photon) || photon.ValueKind != JsonValueKind.String
                    || !entry.TryGetProperty(urlText, out var address) || address.ValueKind != JsonValueKind.String)
                    return new PlatformVersionDataResult(null, ErrorType.InvalidJson);
                var data = new PlatformVersionData { photonVersion = photon.GetString()!, url = address.GetString()! };
                foreach (var version in versions.EnumerateArray())
                {
                    // One non-string item rejects the entire entry: ["1.2", 3] gives InvalidJson,
                    // not a list holding just "1.2".
                    if (version.ValueKind != JsonValueKind.String) return new PlatformVersionDataResult(null, ErrorType.InvalidJson);
                    data.validApplicationVersion.Add(version.GetString()!);
                }
                return new PlatformVersionDataResult(data, ErrorType.None);
            }
        }

        sealed class HttpDownload(HttpRequest request) : IVersionFileDownload
        {
            public bool IsDone => request.IsDone;
            public string Error => request.Error;
            public string Text => request.Text;
            public void Abort() => request.Abort();
        }
    }

    /// <summary>The host of the version check's routines; it keeps its object across scene loads.</summary>
    public class PhotonVersionCheckerController : MonoBehaviour
    {
        /// <summary>
        /// Loading a scene would otherwise destroy this object and stop a running Check before it
        /// had called either delegate.
        /// </summary>
        protected override void Awake() => DontDestroyOnLoad(GameObject);
    }
}
