using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Platform.Http;

namespace Platform.Social;

/// <summary>
/// The client of the hosted social network: initialisation, the session check with the server, logins with read or
/// publish permissions through the consent dialog, the granted permissions as the server reports them, the access
/// token, logout, graph requests by path and verb, the request and invite dialogs, friends who use the game,
/// invitable friends and pictures. Callbacks and events run on the main thread in a later frame.
/// The access token is never written to a log; the session is kept on the device between runs when asked (SocialClient.Session.cs).
/// </summary>
public sealed partial class SocialClient
{
    public const string CancelledError = "canceled";
    public static readonly Uri DefaultBaseUrl = new("http://127.0.0.1:27800/");

    private Uri baseUrl;
    private bool loginRunning;
    private string? lastName;

    public SocialClient(Uri? baseUrl = null, ISocialDialogs? dialogs = null)
    {
        this.baseUrl = baseUrl ?? DefaultBaseUrl;
        Dialogs = dialogs ?? new SocialDialogs();
    }

    /// <summary>The client the game uses; the desktop program points it at the service host it started or joined.</summary>
    public static SocialClient Default { get; set; } = new();

    public Uri BaseUrl
    {
        get => baseUrl;
        set => baseUrl = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A line of the game's own that the sign-in sheet shows (what signing in changes in the game), or "".</summary>
    public string ConsentNote { get; set; } = "";

    /// <summary>The dialogs a login or a request shows.</summary>
    public ISocialDialogs Dialogs { get; set; }

    public string AppId { get; private set; } = "";

    public bool IsInitialized { get; private set; }

    /// <summary>The current session's token, or null (also once it expired or after logout).</summary>
    public SocialAccessToken? AccessToken => token != null && !token.IsExpired(DateTime.UtcNow) ? token : null;

    public bool IsLoggedIn => AccessToken != null;

    /// <summary>The last session's token as the client keeps it until logout, also when it expired or the server no longer accepts it.</summary>
    public SocialAccessToken? CurrentToken => token;

    public float RequestTimeoutSeconds { get; set; } = 15f;

    /// <summary>Raised after every successful login (read or publish).</summary>
    public event Action<SocialLoginResult>? LoginSucceeded;

    /// <summary>Raised after every failed or cancelled login, with the error text ("canceled" for a cancel).</summary>
    public event Action<string>? LoginFailed;

    private SocialAccessToken? token;

    /// <summary>Starts the client for the application; the completion follows in a later frame.</summary>
    public void Init(string appId, Action? onInitComplete = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        AppId = appId;
        IsInitialized = true;
        RestoreSession();
        Runtime.Post(() => onInitComplete?.Invoke());
    }

    /// <summary>Asks the server whether the current session is still valid; false without a session.</summary>
    public void CheckSessionValidity(Action<bool> completion)
    {
        var current = AccessToken;
        if (current == null)
        {
            Runtime.Post(() => completion(false));
            return;
        }
        Send("GET", "social/oauth/session", null, current.TokenString, result =>
        {
            var valid = result.Succeeded && result.Result?["is_valid"] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
            // A session the server no longer accepts is not offered again at the next start; a lost reply keeps it.
            if (!valid && result.StatusCode == 200 && ReferenceEquals(token, current))
                ForgetKeptSession();
            completion(valid);
        });
    }

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult>? callback = null) =>
        LogIn(permissions, false, callback);

    public void LogInWithPublishPermissions(IEnumerable<string> permissions, Action<SocialLoginResult>? callback = null) =>
        LogIn(permissions, true, callback);

    private void LogIn(IEnumerable<string> permissions, bool publish, Action<SocialLoginResult>? callback)
    {
        var asked = permissions?.ToList() ?? new List<string>();
        if (!IsInitialized)
        {
            Finish(new SocialLoginResult { Error = "The social client is not initialised." }, callback);
            return;
        }
        if (loginRunning)
        {
            Finish(new SocialLoginResult { Error = "A login is already running." }, callback, raise: false);
            return;
        }
        loginRunning = true;
        var answered = false;
        Dialogs.AskConsent(new SocialConsentRequest(AppId, asked, publish, lastName, ConsentNote), answer =>
        {
            if (answered)
                return;
            answered = true;
            switch (answer.Choice)
            {
                case SocialConsentChoice.Cancel:
                    loginRunning = false;
                    Finish(new SocialLoginResult { Cancelled = true, Error = CancelledError }, callback);
                    break;
                case SocialConsentChoice.Fail:
                    loginRunning = false;
                    Finish(new SocialLoginResult { Error = string.IsNullOrEmpty(answer.Error) ? "The login failed." : answer.Error }, callback);
                    break;
                default:
                    SignIn(answer.Name, answer.Password, asked, callback);
                    break;
            }
        });
    }

    private void SignIn(string name, string password, List<string> permissions, Action<SocialLoginResult>? callback)
    {
        var body = new JsonObject { ["app_id"] = AppId, ["name"] = name, ["password"] = password, ["permissions"] = ToArray(permissions) };
        Send("POST", "social/oauth/login", body, null, result =>
        {
            loginRunning = false;
            if (!result.Succeeded || result.Result is not JsonObject reply)
            {
                Finish(new SocialLoginResult { Error = result.Error.Length > 0 ? result.Error : "The login reply could not be read." }, callback);
                return;
            }
            var fresh = ReadToken(reply);
            if (fresh == null)
            {
                Finish(new SocialLoginResult { Error = "The login reply could not be read." }, callback);
                return;
            }
            token = fresh;
            lastName = TextOf(reply["name"]) ?? name;
            KeepSession(fresh);
            Finish(new SocialLoginResult
            {
                AccessToken = fresh,
                DeclinedPermissions = Strings(reply["declined"]),
                Created = reply["created"] is JsonValue c && c.TryGetValue<bool>(out var created) && created,
            }, callback);
        });
    }

    private void Finish(SocialLoginResult result, Action<SocialLoginResult>? callback, bool raise = true)
    {
        Runtime.Post(() =>
        {
            callback?.Invoke(result);
            if (!raise)
                return;
            if (result.Succeeded)
                LoginSucceeded?.Invoke(result);
            else
                LoginFailed?.Invoke(result.Error);
        });
    }

    /// <summary>The session's granted permissions, read from the social network's server.</summary>
    public void GetGrantedPermissions(Action<SocialPermissionsResult> completion)
    {
        Api("me/permissions", "GET", null, result =>
        {
            if (!result.Succeeded)
            {
                completion(new SocialPermissionsResult { Error = result.Error });
                return;
            }
            var granted = (result.Result?["data"] as JsonArray ?? new JsonArray())
                .OfType<JsonObject>()
                .Where(p => TextOf(p["status"]) == "granted")
                .Select(p => TextOf(p["permission"]) ?? "")
                .Where(p => p.Length > 0)
                .ToList();
            completion(new SocialPermissionsResult { Permissions = granted });
        });
    }

    /// <summary>Ends the session: the token is revoked on the server and forgotten here at once.</summary>
    public void LogOut()
    {
        var current = token;
        token = null;
        ForgetKeptSession();
        if (current != null)
            Send("POST", "social/oauth/logout", null, current.TokenString, _ => { });
    }

    private static readonly Regex PathPattern = new("^[A-Za-z0-9_.-]+(/[A-Za-z0-9_.-]+)*$", RegexOptions.CultureInvariant);

    /// <summary>
    /// A graph request: path relative to the graph ("me/friends", "{id}/picture"), verb "GET", "POST" or "DELETE",
    /// parameters sent as the query (GET, DELETE) or as a JSON object (POST). A path with anything but letters,
    /// digits, '_', '-', '.' and '/' between its parts is refused without a request.
    /// </summary>
    public void Api(string path, string verb, IReadOnlyDictionary<string, string>? parameters, Action<SocialGraphResult> completion)
    {
        verb = (verb ?? "GET").ToUpperInvariant();
        path = (path ?? "").Trim('/');
        if (!PathPattern.IsMatch(path) || path.Split('/').Any(p => p is "." or "..") || verb is not ("GET" or "POST" or "DELETE"))
        {
            Runtime.Post(() => completion(new SocialGraphResult { Error = "The graph path or verb is not accepted." }));
            return;
        }
        var current = AccessToken;
        var relative = "social/graph/" + path;
        JsonObject? body = null;
        if (parameters != null && parameters.Count > 0)
        {
            if (verb == "POST")
            {
                body = new JsonObject();
                foreach (var (key, value) in parameters)
                    body[key] = value;
            }
            else
                relative += "?" + string.Join("&", parameters.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value ?? "")));
        }
        Send(verb, relative, body ?? (verb == "POST" ? new JsonObject() : null), current?.TokenString, completion);
    }

    /// <summary>Friends who use the game.</summary>
    public void GetFriendsWhoUseTheGame(Action<IReadOnlyList<SocialFriend>, string> completion) => Friends("me/friends", completion);

    /// <summary>Friends who do not use the game yet.</summary>
    public void GetInvitableFriends(Action<IReadOnlyList<SocialFriend>, string> completion) => Friends("me/invitable_friends", completion);

    private void Friends(string path, Action<IReadOnlyList<SocialFriend>, string> completion) =>
        Api(path, "GET", null, result => completion(result.Succeeded ? ReadFriends(result.Result) : Array.Empty<SocialFriend>(), result.Error));

    /// <summary>The address of a user's picture, or "" for an id that is not a social user id.</summary>
    public string PictureUrl(string userId) =>
        IsUserId(userId) ? new Uri(baseUrl, "social/picture/" + userId + ".png").ToString() : "";

    /// <summary>Downloads a user's picture (PNG bytes), or null on failure.</summary>
    public void GetPicture(string userId, Action<byte[]?> completion)
    {
        var url = PictureUrl(userId);
        if (url.Length == 0)
        {
            Runtime.Post(() => completion(null));
            return;
        }
        var http = HttpRequest.Get(url, null, RequestTimeoutSeconds);
        http.Completed += done => completion(done.Error.Length == 0 && done.StatusCode == 200 ? done.Bytes : null);
    }

    /// <summary>
    /// Whether an address is one of this network's picture addresses (same scheme, host and port as the client's
    /// network, path "social/picture/{user id}.png"): pictures named in replies are fetched only from there.
    /// </summary>
    public bool IsPictureUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var address) || !string.IsNullOrEmpty(address.Query) || !string.IsNullOrEmpty(address.UserInfo))
            return false;
        if (address.Scheme != baseUrl.Scheme || !string.Equals(address.Host, baseUrl.Host, StringComparison.OrdinalIgnoreCase) || address.Port != baseUrl.Port)
            return false;
        var prefix = new Uri(baseUrl, "social/picture/").AbsolutePath;
        var path = address.AbsolutePath;
        return path.StartsWith(prefix, StringComparison.Ordinal) && path.EndsWith(".png", StringComparison.Ordinal)
            && IsUserId(path[prefix.Length..^4]);
    }

    /// <summary>Downloads a picture from one of this network's picture addresses (anything else fetches nothing), or null.</summary>
    public void GetPictureAt(string url, Action<byte[]?> completion)
    {
        if (!IsPictureUrl(url))
        {
            Runtime.Post(() => completion(null));
            return;
        }
        var http = HttpRequest.Get(url, null, RequestTimeoutSeconds);
        http.Completed += done => completion(done.Error.Length == 0 && done.StatusCode == 200 ? done.Bytes : null);
    }

    internal static bool IsUserId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= 40 && id.All(char.IsAsciiDigit);

    /// <summary>Forgets the listeners and a running login, and unless told to keep it the session and the initialisation (tests).</summary>
    public void Reset(bool keepSession = false)
    {
        loginRunning = false;
        LoginSucceeded = null;
        LoginFailed = null;
        if (keepSession)
            return;
        token = null;
        lastName = null;
        IsInitialized = false;
        AppId = "";
    }

    private void Send(string verb, string relative, JsonObject? body, string? bearer, Action<SocialGraphResult> completion)
    {
        var headers = new Dictionary<string, string>();
        if (!string.IsNullOrEmpty(bearer))
            headers["Authorization"] = "Bearer " + bearer;
        var url = new Uri(baseUrl, relative).ToString();
        HttpRequest http;
        if (verb == "GET")
            http = HttpRequest.Get(url, headers, RequestTimeoutSeconds);
        else
        {
            // DELETE travels as a POST with the verb named, which the host accepts as the same request.
            if (verb == "DELETE")
                headers["X-HTTP-Method-Override"] = "DELETE";
            http = HttpRequest.Post(url, Encoding.UTF8.GetBytes((body ?? new JsonObject()).ToJsonString()), "application/json", headers, RequestTimeoutSeconds);
        }
        http.Completed += done => completion(ReadReply(done));
    }

    private static SocialGraphResult ReadReply(HttpRequest done)
    {
        var text = done.Text;
        JsonNode? json = null;
        try
        {
            json = text.Length > 0 ? JsonNode.Parse(text, documentOptions: ReplyOptions) : null;
        }
        catch (JsonException)
        {
            json = null;
        }
        if (done.StatusCode == 0)
            return new SocialGraphResult { Error = done.Error.Length > 0 ? done.Error : "No reply from the social network." };
        if (json?["error"] is JsonObject error)
        {
            return new SocialGraphResult
            {
                StatusCode = done.StatusCode,
                Error = error["message"] is JsonValue m && m.TryGetValue<string>(out var message) && message.Length > 0 ? message : "The social network refused the request.",
                ErrorCode = error["code"] is JsonValue c && c.TryGetValue<int>(out var code) ? code : 0,
                RawResult = text,
                Result = json,
            };
        }
        if (done.StatusCode != 200 || json == null)
            return new SocialGraphResult { StatusCode = done.StatusCode, Error = "The social network's reply could not be read.", RawResult = text };
        return new SocialGraphResult { StatusCode = 200, RawResult = text, Result = json };
    }

    // A reply that repeats a key is refused when it is read: the node reader would throw on first use instead.
    private static readonly JsonDocumentOptions ReplyOptions = new() { AllowDuplicateProperties = false };

    /// <summary>The text of a reply field; null when it is missing or holds another kind of value.</summary>
    public static string? TextOf(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private static SocialAccessToken? ReadToken(JsonObject reply)
    {
        var text = reply["access_token"] is JsonValue t && t.TryGetValue<string>(out var s) ? s : null;
        var user = reply["user_id"] is JsonValue u && u.TryGetValue<string>(out var id) ? id : null;
        var expires = reply["expires_utc"] is JsonValue e && e.TryGetValue<string>(out var when)
                      && DateTime.TryParse(when, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed) ? parsed : (DateTime?)null;
        if (string.IsNullOrEmpty(text) || !IsUserId(user) || expires == null)
            return null;
        return new SocialAccessToken(text, user!, DateTime.SpecifyKind(expires.Value, DateTimeKind.Utc), Strings(reply["permissions"]));
    }

    internal static IReadOnlyList<SocialFriend> ReadFriends(JsonNode? result) =>
        (result?["data"] as JsonArray ?? new JsonArray()).OfType<JsonObject>()
            .Select(f => new SocialFriend(TextOf(f["id"]) ?? "", TextOf(f["name"]) ?? ""))
            .Where(f => IsUserId(f.Id))
            .ToList();

    private static IReadOnlyList<string> Strings(JsonNode? node) =>
        (node as JsonArray ?? new JsonArray()).Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null).OfType<string>().ToList();

    private static JsonArray ToArray(IEnumerable<string> items)
    {
        var array = new JsonArray();
        foreach (var item in items)
            array.Add(item);
        return array;
    }
}
