using System.Security.Cryptography;
using System.Text.Json;
using Platform.Http;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>
    /// Gets and keeps the bearer access token of the service account: signs a JWT assertion with the account's
    /// key, exchanges it at the token endpoint (JWT-bearer grant), keeps the token in the device preferences until
    /// it expires, and exposes a status that authorised requests wait on. The token and its expiry never reach a
    /// log, and a failure reason never repeats the endpoint's raw reply.
    /// </summary>
    public class AuthManager : MonoSingleton<AuthManager>
    {
        public enum AuthStatus
        {
            NotAuthd = 0,
            Authing = 1,
            Authd = 2,
            AuthFailed = 3,
            AuthExpired = 4,
        }

        public enum LogLevel
        {
            None = 0,
            ErrorsOnly = 1,
            All = 2,
        }

        public const string JWTParamsPath = "AuthParams/jwtParams";

        /// <summary>The longest a token is kept, counted from the start of its request.</summary>
        public const int TokenLifetimeSeconds = 3600;

        public const string JwtBearerGrant = "urn:ietf:params:oauth:grant-type:jwt-bearer";

        public LogLevel logLevel = LogLevel.All;

        /// <summary>The current token, or none.</summary>
        public AccessTokenInfo? AccessToken;

        /// <summary>When the running or last token request started (UTC).</summary>
        DateTime requestDate;
        UniversalCoroutine? authCoroutine;
        UniversalCoroutine? invalidatorCoroutine;
        JWTParams? jwtParams;

        /// <summary>Time limit of one exchange with the token endpoint.</summary>
        public float exchangeTimeoutSeconds = 20f;

        /// <summary>Raised after every successful token request.</summary>
        public static event Action? AccessTokenRefreshedEvent;

        public AuthStatus Status { get; private set; }

        /// <summary>Why the last request failed; empty after a success.</summary>
        public string AuthFailureReason { get; private set; } = "";

        public JWTParams? JwtParams => jwtParams;

        public static string EditorAuthParamsPath => TSVManager.projectDataPath + "/Nalto/GoogleDriveAccess/AuthParams/";

        public static string EditorJWTParamsPath => EditorAuthParamsPath + "jwtParams.json";

        public bool LogLevelAtLeast(LogLevel level) => logLevel >= level;

        public override void Init()
        {
            base.Init();
            Status = AuthStatus.NotAuthd;
            Load();
        }

        /// <summary>Takes a stored token that has not expired: Authd at once, and expires when its time is up.</summary>
        public void Load()
        {
            AccessToken = AccessTokenInfo.GetFromPrefs();
            if (AccessToken != null)
            {
                StartTokenInvalidation();
                Status = AuthStatus.Authd;
            }
        }

        public void Save()
        {
            if (AccessToken != null)
            {
                AccessToken.SaveToPrefs();
            }
            else
            {
                AccessTokenInfo.ClearFromPrefs();
            }
        }

        /// <summary>
        /// Starts a new token request. Fails at once, keeping the token held, when the device is offline ("No net"),
        /// the parameters are missing ("No JWT params") or the key container cannot sign (a reason naming the file);
        /// otherwise deletes the held token and starts the exchange (Authing).
        /// </summary>
        public void RequestAuth()
        {
            LoadJWTParams();
            if (Application.InternetReachability == NetworkReachability.NotReachable)
            {
                Fail("No net");
                return;
            }
            if (jwtParams == null)
            {
                Fail("No JWT params");
                return;
            }
            if (!ContentAccessSettings.TryReadKey(out byte[] container, out string password, out string keyProblem))
            {
                Fail(keyProblem);
                return;
            }

            var jwt = new JWT(jwtParams) { issueSeconds = GetIssueTime() };
            jwt.SetCertData(container, password);
            string assertion;
            try
            {
                assertion = jwt.Get();
            }
            catch (CryptographicException)
            {
                Fail("Key container unreadable (wrong password or not a key): " + ContentAccessSettings.KeyContainerPath);
                return;
            }

            AccessToken = null;
            Save();
            StopTokenInvalidation();
            StopAuth();
            StartAuth(assertion);
        }

        public void StartAuth(string assertion)
        {
            Status = AuthStatus.Authing;
            requestDate = DateTime.UtcNow;
            authCoroutine = UniversalCoroutine.Start(this, Exchange(assertion), null);
        }

        public void StopAuth()
        {
            authCoroutine?.Stop();
            authCoroutine = null;
        }

        public void StartTokenInvalidation()
        {
            StopTokenInvalidation();
            invalidatorCoroutine = UniversalCoroutine.Start(this, InvalidateWhenExpired(), null);
        }

        public void StopTokenInvalidation()
        {
            invalidatorCoroutine?.Stop();
            invalidatorCoroutine = null;
        }

        public void ClearToken()
        {
            AccessToken = null;
            Save();
        }

        public bool IsTokenValid() => Status == AuthStatus.Authd && AccessToken != null;

        public bool IsReadyToRequest()
            => Status != AuthStatus.Authing && Application.InternetReachability != NetworkReachability.NotReachable;

        /// <summary>Whole seconds from 1970-01-01 UTC to now.</summary>
        public static long GetIssueTime() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        /// <summary>Reads the packaged parameters and completes them from the settings; none when missing or unreadable.</summary>
        public void LoadJWTParams()
        {
            jwtParams = null;
            string? text = Resources.LoadText(JWTParamsPath);
            if (string.IsNullOrEmpty(text))
            {
                return;
            }
            jwtParams = JWTParams.FromJson(text)?.WithSettings();
        }

        /// <summary>The key container's bytes, or none when it is missing or unreadable.</summary>
        public byte[]? GetCertData()
            => ContentAccessSettings.TryReadKey(out byte[] container, out _, out _) ? container : null;

        /// <summary>A routine that ends at its first step at which <paramref name="time"/> seconds of real time have passed.</summary>
        public static IEnumerator WaitForRealSeconds(float time)
        {
            double start = Time.RealtimeSinceStartupAsDouble;
            while (Time.RealtimeSinceStartupAsDouble - start < time)
            {
                yield return null;
            }
        }

        IEnumerator Exchange(string assertion)
        {
            var fields = new[]
            {
                new KeyValuePair<string, string>("grant_type", JwtBearerGrant),
                new KeyValuePair<string, string>("assertion", assertion),
            };
            string endpoint = jwtParams?.aud ?? ContentAccessSettings.ServiceUrl(JWTParams.DefaultTokenPath).AbsoluteUri;
            HttpRequest www = HttpRequest.PostForm(endpoint, fields, null, exchangeTimeoutSeconds);
            while (!www.IsDone)
            {
                yield return null;
            }
            authCoroutine = null;

            if (!string.IsNullOrEmpty(www.Error))
            {
                string code = OAuthErrorCode(www.Text);
                Fail("WWW error:\n" + www.Error + (code.Length > 0 ? "\n" + code : ""));
                yield break;
            }

            string? token = null;
            int? lifetime = null;
            string problem;
            if (!TryReadReply(www.Text, ref token, ref lifetime, out problem))
            {
                Fail("No token returned:\n" + problem);
                yield break;
            }

            int seconds = lifetime.HasValue && lifetime.Value > 0 ? Math.Min(TokenLifetimeSeconds, lifetime.Value) : TokenLifetimeSeconds;
            AccessToken = new AccessTokenInfo(token, requestDate.AddSeconds(seconds));
            Status = AuthStatus.Authd;
            AuthFailureReason = "";
            StartTokenInvalidation();
            if (LogLevelAtLeast(LogLevel.All))
            {
                Debug.Log(GetTag() + "access token received");
            }
            try
            {
                AccessTokenRefreshedEvent?.Invoke();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            Save();
        }

        /// <summary>
        /// Reads the token reply. False with a short description (never the reply itself) when it is not a JSON
        /// object or carries no token text: the OAuth "error" code when the reply has one.
        /// </summary>
        static bool TryReadReply(string text, ref string? token, ref int? lifetime, out string problem)
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(text);
                JsonElement root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    problem = "the reply is not a JSON object";
                    return false;
                }
                if (!root.TryGetProperty("access_token", out JsonElement value))
                {
                    string code = OAuthErrorCode(root);
                    problem = code.Length > 0 ? code : "the reply has no access_token";
                    return false;
                }
                if (value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
                {
                    problem = "access_token is not a text";
                    return false;
                }
                token = value.GetString();
                if (root.TryGetProperty("expires_in", out JsonElement expires) && expires.ValueKind == JsonValueKind.Number
                    && expires.TryGetInt32(out int inSeconds))
                {
                    lifetime = inSeconds;
                }
                problem = "";
                return true;
            }
            catch (JsonException)
            {
                problem = "the reply is not JSON";
                return false;
            }
        }

        static string OAuthErrorCode(string text)
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(text);
                return OAuthErrorCode(doc.RootElement);
            }
            catch (JsonException)
            {
                return "";
            }
        }

        /// <summary>The OAuth "error" code of a reply when it is a short plain word, else empty.</summary>
        static string OAuthErrorCode(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("error", out JsonElement error)
                || error.ValueKind != JsonValueKind.String)
            {
                return "";
            }
            string code = error.GetString() ?? "";
            bool plain = code.Length > 0 && code.Length <= 64 && code.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.');
            return plain ? code : "";
        }

        void Fail(string reason)
        {
            Status = AuthStatus.AuthFailed;
            AuthFailureReason = reason;
            if (LogLevelAtLeast(LogLevel.ErrorsOnly))
            {
                Debug.LogWarning(GetTag() + "token request failed: " + reason.Replace('\n', ' '));
            }
        }

        IEnumerator InvalidateWhenExpired()
        {
            int seconds = AccessToken?.ExpirationSeconds ?? 0;
            double start = Time.RealtimeSinceStartupAsDouble;
            while (Time.RealtimeSinceStartupAsDouble - start < seconds)
            {
                yield return null;
            }
            invalidatorCoroutine = null;
            Status = AuthStatus.AuthExpired;
            AccessToken = null;
            Save();
        }

        /// <summary>Forgets the instance and the token-refreshed listeners (tests).</summary>
        internal static new void ResetForTests()
        {
            MonoSingleton<AuthManager>.ResetForTests();
            AccessTokenRefreshedEvent = null;
        }
    }
}
