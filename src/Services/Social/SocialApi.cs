/*
 * Answers a social network's HTTP requests over the users, tokens, friendships and requests kept
 * in SocialStore. Login, Session, Logout and Graph pass a handler to Run, which writes the JSON it
 * returns or turns its exception into an error reply, so handlers report failure by throwing
 * SocialException. Graph reads the body, merges the query into it, and picks a private method by
 * verb and path; nearly all of its paths need a bearer token. Picture stands apart and writes its
 * bytes to the response itself. No per-request state is kept in the object.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Services.Social;

/// <summary>
/// The social network's wire API under "/social/":
/// <list type="bullet">
/// <item>POST oauth/login {"app_id","name","password","permissions":[...]}: the consent dialog's sign-in (a name nobody
/// has yet becomes a new user); answers {"access_token","user_id","name","expires_utc","permissions","declined","created"}.</item>
/// <item>GET oauth/session: whether the bearer token is still valid, with its grant.</item>
/// <item>POST oauth/logout: revokes the bearer token.</item>
/// <item>GET/POST/DELETE graph/{path}: "me", "me/permissions", "me/friends" (friends who use the application; POST
/// {"name"} or {"id"} asks a user for friendship, which holds once both have asked; DELETE me/friends/{id} ends it), "me/invitable_friends", "me/apprequests" (GET the requests
/// to me, POST {"to","message","data","action_type"} sends one per recipient, who must be a friend), "{request id}"
/// (GET, DELETE by its sender or recipient), "{user id}" (self and friends), "{user id}/picture" (public).</item>
/// <item>GET picture/{user id}.png: the picture itself (public).</item>
/// </list>
/// Errors are {"error":{"message","type","code"}}. The token travels as "Authorization: Bearer ..."; it is never logged.
/// </summary>
public sealed class SocialApi
{
    /// <summary>
    /// PictureUrl also builds addresses from this, so it has to agree with where the routes are
    /// mapped.
    /// </summary>
    public const string RoutePrefix = "/social/";
    /// <summary>
    /// 65,536 bytes; ReadBody answers a larger body with status 413.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024;
    public const int MaxMessageLength = 1000;
    public const int MaxDataLength = 4000;
    /// <summary>
    /// Counted after comma lists are split and duplicates dropped.
    /// </summary>
    public const int MaxRecipients = 50;

    private readonly SocialStore store;
    private readonly SocialOptions options;
    private readonly ILogger<SocialApi> log;
    /// <summary>
    /// Null leaves fault injection off. Graph is the method that consults it.
    /// </summary>
    private readonly Services.GameBackend.FaultSwitch? faults;

    public SocialApi(SocialStore store, SocialOptions options, ILogger<SocialApi> log, Services.GameBackend.FaultSwitch? faults = null)
    {
        this.store = store;
        this.options = options;
        this.log = log;
        this.faults = faults;
    }

    /// <summary>
    /// The name a test's fault plan gives a graph request: "social:" + verb + " " + path, with request and user ids
    /// written "{id}" ("social:DELETE {id}", "social:GET me/apprequests", "social:POST me/apprequests").
    /// </summary>
    public static string FaultOperation(string verb, IEnumerable<string> segments) =>
        "social:" + verb + " " + string.Join("/", segments.Select(s => s.Length > 0 && s.All(char.IsAsciiHexDigit) ? "{id}" : s));

    public Task Login(HttpContext http) => Run(http, async () =>
    {
        var body = await ReadBody(http).ConfigureAwait(false);
        // Checked ahead of SignIn, which may create a user, so a request without app_id leaves no
        // new user behind.
        var appId = Text(body, "app_id", 100) ?? throw SocialException.Invalid("app_id is required.");
        var (user, created) = store.SignIn(Text(body, "name", 200), Text(body, "password", 200));
        // Made a list because it is read twice: by Grant, and again to work out what was declined.
        var asked = Strings(body, "permissions").ToList();
        // The store decides what is granted; "declined" is the rest, each name once. Asked for
        // "user_friends,email,email" and granted only "user_friends", the reply declines "email".
        var granted = store.Grant(user.Id, appId, asked);
        var (token, expires) = store.IssueToken(user.Id, appId, granted, options.TokenLifetime);
        return new JsonObject
        {
            ["access_token"] = token,
            ["user_id"] = user.Id,
            ["name"] = user.Name,
            ["expires_utc"] = expires.UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
            ["permissions"] = Array(granted),
            ["declined"] = Array(asked.Where(p => !granted.Contains(p, StringComparer.Ordinal)).Distinct(StringComparer.Ordinal)),
            ["created"] = created,
        };
    });

    public Task Session(HttpContext http) => Run(http, () =>
    {
        // A token that cannot be read is a normal answer here, status 200 with is_valid false,
        // where the other token checks throw BadToken.
        var token = store.ReadToken(Bearer(http));
        JsonNode reply = token == null
            ? new JsonObject { ["is_valid"] = false }
            : new JsonObject
            {
                ["is_valid"] = true,
                ["user_id"] = token.UserId,
                ["app_id"] = token.AppId,
                ["expires_utc"] = token.ExpiresUtc.UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
                ["permissions"] = Array(token.Permissions),
            };
        return Task.FromResult(reply);
    });

    public Task Logout(HttpContext http) => Run(http, () =>
    {
        var bearer = Bearer(http);
        // Logging out with a token that is not valid is an error, not a silent success. The
        // null-forgiving bearer below counts on a missing header ending here.
        if (store.ReadToken(bearer) == null)
            throw SocialException.BadToken();
        store.Revoke(bearer!);
        return Task.FromResult<JsonNode>(new JsonObject { ["success"] = true });
    });

    /// <summary>
    /// Runs outside Run: an unknown user gets a bare 404 without the JSON error body, and
    /// exceptions pass on to the host.
    /// </summary>
    public async Task Picture(HttpContext http, string file)
    {
        // Drops the four characters of the suffix, so "12ab.png" gives "12ab"; a name without the
        // suffix is taken as the id itself.
        var id = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : file;
        if (store.User(id) == null)
        {
            http.Response.StatusCode = 404;
            return;
        }
        http.Response.ContentType = "image/png";
        // Clients and shared caches may keep the picture for 86,400 seconds, one day, so a change
        // to how pictures are drawn shows up late.
        http.Response.Headers.CacheControl = "public, max-age=86400";
        await http.Response.Body.WriteAsync(SocialPicture.For(id), http.RequestAborted).ConfigureAwait(false);
    }

    public Task Graph(HttpContext http, string? path) => Run(http, async () =>
    {
        // Empty pieces are dropped, so "me//friends/" reads as "me", "friends". A null path gives
        // no segments and ends as Unknown below.
        var segments = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        var verb = http.Request.Method.ToUpperInvariant();
        // Lets a client that can only send POST delete things. The header must be exactly
        // "DELETE"; any other value leaves the request a POST.
        if (verb == "POST" && http.Request.Headers["X-HTTP-Method-Override"].ToString() == "DELETE")
            verb = "DELETE";
        // Uses the verb after the override and runs before the body and token are read, so an
        // armed fault also catches requests that would have been refused.
        var fault = faults?.Take(FaultOperation(verb, segments), null, scriptStage: false, namedOnly: true);
        if (fault != null)
            throw new FaultAnswer(fault);
        // Tests the real method, not verb, so a POST turned into DELETE still has its body read.
        // The body of other methods is ignored.
        var body = http.Request.Method == "POST" ? await ReadBody(http).ConfigureAwait(false) : new JsonObject();
        // A key in the body wins over the same key in the query. A key repeated in the query is
        // joined with commas: "to=5&to=7" becomes "5,7", which Strings splits again.
        foreach (var (key, value) in http.Request.Query)
            body.TryAdd(key, value.ToString());

        // Pictures are public, as on every social network.
        if (segments.Length == 2 && segments[1] == "picture" && verb == "GET")
            return PictureInfo(http, segments[0] == "me" ? Token(http).UserId : segments[0], body);

        // Everything below needs a token, so an unknown path without one answers BadToken, not
        // Unknown.
        var token = Token(http);
        if (segments.Length == 0)
            throw SocialException.Unknown();
        var me = segments[0] == "me";
        // The middle value tells "me" paths from ids. DELETE me/friends/42 is ("DELETE", true, 3)
        // and ends the friendship with 42, while DELETE 42 is ("DELETE", false, 1) and deletes
        // request 42. Combinations without an arm answer Unknown.
        return (verb, me, segments.Length) switch
        {
            ("GET", true, 1) => UserNode(store.User(token.UserId)!),
            ("GET", true, 2) when segments[1] == "permissions" => Permissions(token),
            ("GET", true, 2) when segments[1] == "friends" => Friends(token, usesApp: true),
            ("POST", true, 2) when segments[1] == "friends" => Befriend(token, body),
            ("DELETE", true, 3) when segments[1] == "friends" => new JsonObject { ["success"] = store.Unfriend(token.UserId, segments[2]) },
            ("GET", true, 2) when segments[1] == "invitable_friends" => Friends(token, usesApp: false, http),
            ("GET", true, 2) when segments[1] == "apprequests" => RequestList(store.RequestsTo(token.UserId, token.AppId)),
            ("POST", true, 2) when segments[1] == "apprequests" => SendRequests(token, body),
            ("GET", false, 1) => Node(token, segments[0]),
            ("DELETE", false, 1) => DeleteRequest(token, segments[0]),
            _ => throw SocialException.Unknown(),
        };
    });

    private JsonNode PictureInfo(HttpContext http, string userId, JsonObject args)
    {
        if (store.User(userId) == null)
            throw SocialException.Unknown();
        return new JsonObject
        {
            ["data"] = new JsonObject { ["url"] = PictureUrl(http, userId), ["is_silhouette"] = false, ["width"] = SocialPicture.Size, ["height"] = SocialPicture.Size },
        };
    }

    /// <summary>
    /// Absolute, with the scheme and host of the current request as the server sees them. Escaping
    /// keeps the id within one path segment.
    /// </summary>
    private static string PictureUrl(HttpContext http, string userId) =>
        $"{http.Request.Scheme}://{http.Request.Host}{RoutePrefix}picture/{Uri.EscapeDataString(userId)}.png";

    private static JsonObject UserNode(SocialUser user) => new() { ["id"] = user.Id, ["name"] = user.Name };

    /// <summary>
    /// Lists what the token carries; permissions declined at login do not appear, so "granted" is
    /// the one status given.
    /// </summary>
    private static JsonNode Permissions(SocialToken token)
    {
        var list = new JsonArray();
        foreach (var permission in token.Permissions)
            list.Add(new JsonObject { ["permission"] = permission, ["status"] = "granted" });
        return new JsonObject { ["data"] = list };
    }

    /// <summary>The friends who use the application, or (with a request to take addresses from) those who do not, each with its picture.</summary>
    private JsonNode Friends(SocialToken token, bool usesApp, HttpContext? pictures = null)
    {
        // Comes before the store is read, so a token without the permission gets an error and not
        // an empty list.
        Require(token, "user_friends");
        var list = new JsonArray();
        var friends = store.Friends(token.UserId, token.AppId, usesApp);
        foreach (var friend in friends)
        {
            var node = UserNode(friend);
            // Only the invitable_friends path passes a request, so the plain friends list has no
            // picture nodes.
            if (pictures != null)
                node["picture"] = new JsonObject { ["data"] = new JsonObject { ["url"] = PictureUrl(pictures, friend.Id), ["is_silhouette"] = false } };
            list.Add(node);
        }
        return new JsonObject { ["data"] = list, ["summary"] = new JsonObject { ["total_count"] = friends.Count } };
    }

    private JsonNode Befriend(SocialToken token, JsonObject body)
    {
        var name = Text(body, "name", 200);
        var id = Text(body, "id", 40);
        // The id wins when both are given, and an unknown id does not fall back to the name. With
        // neither, the request is invalid.
        var other = id != null ? store.User(id) : name != null ? store.UserByName(name) : throw SocialException.Invalid("name or id is required.");
        if (other == null)
            throw SocialException.Unknown();
        var node = UserNode(other);
        // True once both sides have asked: the first to ask gets "requested", and the other,
        // asking back, gets "friends".
        node["status"] = store.AskFriendship(token.UserId, other.Id) ? "friends" : "requested";
        return node;
    }

    private JsonNode SendRequests(SocialToken token, JsonObject body)
    {
        // Entries of a list may themselves hold commas: ["1,2", "2"] becomes 1 and 2, and a friend
        // named twice gets one request.
        var to = Strings(body, "to").SelectMany(t => t.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).Distinct(StringComparer.Ordinal).ToList();
        // Needed besides the limit in Strings, which counts list entries before the commas inside
        // them are split.
        if (to.Count == 0 || to.Count > MaxRecipients)
            throw SocialException.Invalid($"A request goes to 1 to {MaxRecipients} friends.");
        var message = Text(body, "message", MaxMessageLength) ?? "";
        var data = Text(body, "data", MaxDataLength) ?? "";
        var action = Text(body, "action_type", 40) ?? "send";
        // All recipients are checked before the first request is stored, so a single non-friend
        // means that nothing is sent to anyone.
        if (to.Any(id => !store.AreFriends(token.UserId, id)))
            throw new SocialException(403, SocialException.NotAllowed, "Requests go to friends only.");
        var ids = new JsonArray();
        var recipients = new JsonArray();
        foreach (var recipient in to)
        {
            // Each recipient gets a request with its own id, so one can delete theirs without
            // touching the others. The two reply lists run in step, and "request" repeats the
            // first id.
            var sent = store.AddRequest(token.AppId, token.UserId, recipient, message, data, action);
            ids.Add(sent.Id);
            recipients.Add(recipient);
        }
        return new JsonObject { ["request"] = ids.Count > 0 ? ids[0]!.GetValue<string>() : "", ["requests"] = ids, ["to"] = recipients };
    }

    private static JsonNode RequestList(IEnumerable<SocialRequest> requests)
    {
        var list = new JsonArray();
        foreach (var request in requests)
            list.Add(RequestNode(request));
        return new JsonObject { ["data"] = list };
    }

    /// <summary>
    /// created_time has whole seconds and ends in "Z", since the format's K writes that for a UTC
    /// time.
    /// </summary>
    private static JsonObject RequestNode(SocialRequest request) => new()
    {
        ["id"] = request.Id,
        ["application"] = new JsonObject { ["id"] = request.AppId },
        ["from"] = UserNode(request.From),
        ["to"] = UserNode(request.To),
        ["message"] = request.Message,
        ["data"] = request.Data,
        ["action_type"] = request.ActionType,
        ["created_time"] = request.CreatedUtc.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ssK", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Looks the id up as a request first and as a user second. A missing id and one the caller may
    /// not see give the same Unknown error, so the reply does not tell which it was.
    /// </summary>
    private JsonNode Node(SocialToken token, string id)
    {
        var request = store.Request(id);
        if (request != null)
        {
            // A request between two other users ends here; the id is not tried as a user
            // afterwards.
            if (request.From.Id != token.UserId && request.To.Id != token.UserId)
                throw SocialException.Unknown();
            return RequestNode(request);
        }
        var user = store.User(id);
        // The caller's own id is let through without a friendship check.
        if (user == null || (user.Id != token.UserId && !store.AreFriends(token.UserId, user.Id)))
            throw SocialException.Unknown();
        return UserNode(user);
    }

    private JsonNode DeleteRequest(SocialToken token, string id)
    {
        var request = store.Request(id);
        // Sender and recipient may both delete; anyone else gets the same error as for an id that
        // does not exist.
        if (request == null || (request.From.Id != token.UserId && request.To.Id != token.UserId))
            throw SocialException.Unknown();
        // The flag is the store's own answer, not a fixed true.
        return new JsonObject { ["success"] = store.DeleteRequest(id) };
    }

    private static void Require(SocialToken token, string permission)
    {
        if (!token.Has(permission))
            throw SocialException.Missing(permission);
    }

    /// <summary>
    /// Throws instead of giving null, so callers can use the token straight away.
    /// </summary>
    private SocialToken Token(HttpContext http) => store.ReadToken(Bearer(http)) ?? throw SocialException.BadToken();

    private static string? Bearer(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        // The scheme is matched with its case and one space, seven characters in all: "Bearer abc"
        // gives "abc", while "bearer abc" or a missing header gives null.
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
    }

    /// <summary>
    /// The reply is complete before anything is written, so a handler that fails midway can still
    /// get an error status. The order of the catches matters: the general one at the end would
    /// otherwise turn faults, refusals and cancellations into status 500.
    /// </summary>
    private async Task Run(HttpContext http, Func<Task<JsonNode>> handler)
    {
        int status;
        JsonNode reply;
        try
        {
            reply = await handler().ConfigureAwait(false);
            status = 200;
        }
        catch (FaultAnswer armed)
        {
            // The plan writes the response itself, so the method must return without adding its
            // own.
            await armed.Plan.AnswerWithStatusAsync(http).ConfigureAwait(false);
            return;
        }
        catch (SocialException e)
        {
            status = e.Status;
            reply = new JsonObject { ["error"] = new JsonObject { ["message"] = e.Message, ["type"] = e.Type, ["code"] = e.Code } };
        }
        catch (OperationCanceledException)
        {
            // The request was cancelled, usually because the client has gone; nothing is written
            // or logged.
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The exception's type and message go to the log only; the client gets a fixed text.
            log.LogError("Social request failed: {Error}", e.GetType().Name + ": " + e.Message);
            status = 500;
            reply = new JsonObject { ["error"] = new JsonObject { ["message"] = "The social network could not complete the request.", ["type"] = "ServerException", ["code"] = 1 } };
        }
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        // Outside the try, so a failure while sending goes to the caller and is not answered with
        // a second reply.
        await http.Response.WriteAsync(reply.ToJsonString(), http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>A test's armed fault caught this request; it is answered the way the plan says.</summary>
    private sealed class FaultAnswer : Exception
    {
        /// <summary>
        /// An exception, so that it can leave the handler from inside and have Run write the
        /// answer.
        /// </summary>
        public FaultAnswer(Services.GameBackend.FaultPlan plan) => Plan = plan;

        public Services.GameBackend.FaultPlan Plan { get; }
    }

    /// <summary>
    /// With {"to":"1","to":"2"} parsing fails, so neither value is picked silently.
    /// </summary>
    private static readonly JsonDocumentOptions BodyOptions = new() { AllowDuplicateProperties = false };

    private static async Task<JsonObject> ReadBody(HttpContext http)
    {
        // The callback only builds the exception for a body over the limit.
        var bytes = await Services.Hosting.RequestBody.ReadAsync(http, MaxBodyBytes,
            () => new SocialException(413, SocialException.InvalidParameter, $"The request body is larger than {MaxBodyBytes} bytes.", "GraphMethodException")).ConfigureAwait(false);
        if (bytes == null)
            throw SocialException.Invalid("The request body is incomplete.");
        // No body counts as an empty object, so a POST may carry all its arguments in the query.
        if (bytes.Length == 0)
            return new JsonObject();
        // Bytes that are not UTF-8, repeated keys and lone surrogates would only throw later, when a handler reads the body.
        return Services.Hosting.RequestBody.ParseObject(bytes, BodyOptions) switch
        {
            (JsonObject body, _) => body,
            (_, Services.Hosting.RequestBody.Fault.NotAnObject) => throw SocialException.Invalid("The request body must be a JSON object."),
            _ => throw SocialException.Invalid("The request body is not valid JSON."),
        };
    }

    /// <summary>
    /// Gives null when the key is absent or holds JSON null, so callers choose between a default
    /// and an error. A value of another type is refused, not converted: 5 fails, "5" passes.
    /// </summary>
    private static string? Text(JsonObject body, string name, int maxLength)
    {
        if (!body.TryGetPropertyValue(name, out var node) || node == null)
            return null;
        if (node is not JsonValue value || !value.TryGetValue<string>(out var text))
            throw SocialException.Invalid(name + " must be a text.");
        // Counts UTF-16 units, so a character outside the basic plane, such as most emoji, counts
        // as two. A text of exactly maxLength passes.
        if (text.Length > maxLength)
            throw SocialException.Invalid($"{name} is longer than {maxLength} characters.");
        return text;
    }

    /// <summary>
    /// Takes one comma-separated text or a list of texts: "a, b,,c" and ["a","b","c"] give the same
    /// three. Entries of a list are neither split nor trimmed here. An absent key or JSON null
    /// gives an empty sequence.
    /// </summary>
    private static IEnumerable<string> Strings(JsonObject body, string name)
    {
        if (!body.TryGetPropertyValue(name, out var node) || node == null)
            return System.Array.Empty<string>();
        if (node is JsonValue single && single.TryGetValue<string>(out var text))
            return text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (node is not JsonArray array || array.Count > 100)
            throw SocialException.Invalid(name + " must be a list of texts.");
        // ToList runs the checks now; a lazy sequence would throw later, wherever the caller first
        // read it.
        return array.Select(item => item is JsonValue v && v.TryGetValue<string>(out var t) && t.Length <= 100 ? t : throw SocialException.Invalid(name + " must be a list of texts.")).ToList();
    }

    /// <summary>
    /// Within this class the name hides System.Array, which is why Strings writes that one out in
    /// full.
    /// </summary>
    private static JsonArray Array(IEnumerable<string> items)
    {
        var array = new JsonArray();
        foreach (var item in items)
            array.Add(item);
        return array;
    }
}
