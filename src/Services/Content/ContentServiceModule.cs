/*
 * Hands out bearer tokens in exchange for signed assertions, and serves table files and their
 * listing to callers who present such a token. ContentServiceModule registers the options, keys
 * and service as singletons and maps the three routes to one ContentService. A caller first posts
 * an assertion to ExchangeAsync, which has CheckAssertion judge it and IssueToken make the token;
 * Export and Listing then pass each request through Guard before they read the published list.
 * Requests share the keys, the options, the clock and a few counters, which are changed with
 * Interlocked because requests can run at the same time.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Services.Hosting;

namespace Services.Content;

/// <summary>
/// The spreadsheet service the content maintenance path talks to: an OAuth 2.0 JWT-bearer token exchange
/// that checks the assertion's RS256 signature against the service account's public key, the export of each
/// published table as tab-separated text, and the file listing. Exports and listings need a bearer token.
/// </summary>
public sealed class ContentServiceModule : IServiceModule
{
    public const string TokenPath = "/oauth2/v3/token";
    public const string ExportPath = "/spreadsheets/export";
    public const string ListingPath = "/drive/v2/files";
    public const string JwtBearerGrant = "urn:ietf:params:oauth:grant-type:jwt-bearer";

    public string Name => "Content";

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions options)
    {
        services.AddSingleton(new ContentServiceOptions());
        // The factory runs at the first resolve, not at registration, and the container keeps its
        // one result, so signing and checking use the same secret and key pair.
        services.AddSingleton(sp => new ContentKeys(options.DataDirectory, sp.GetRequiredService<ILogger<ContentKeys>>()));
        services.AddSingleton<ContentService>();
    }

    public void Map(WebApplication app)
    {
        var service = app.Services.GetRequiredService<ContentService>();
        _ = app.Services.GetRequiredService<ContentKeys>(); // make the key pair at start-up, not at the first request
        // The cast picks the MapPost overload that writes out the returned IResult. Without it the
        // lambda would also fit RequestDelegate, whose result is a plain Task, and the IResult
        // would be dropped with an empty reply.
        app.MapPost(TokenPath, (Delegate)((HttpContext http) => service.ExchangeAsync(http)));
        app.MapGet(ExportPath, (HttpContext http) => service.Export(http));
        app.MapGet(ListingPath, (HttpContext http) => service.Listing(http));
    }
}

/// <summary>The state and request handling of the spreadsheet stand-in.</summary>
public sealed class ContentService
{
    private readonly ContentServiceOptions options;
    private readonly ContentKeys keys;
    private int refusalsLeft;
    private int tokensIssued;

    public ContentService(ContentServiceOptions options, ContentKeys keys)
    {
        this.options = options;
        this.keys = keys;
    }

    /// <summary>Tokens handed out so far (tests).</summary>
    public int TokensIssued => Volatile.Read(ref tokensIssued);

    /// <summary>Exports and listings served so far (tests).</summary>
    public int RequestsServed;

    /// <summary>The next <paramref name="count"/> exports or listings are refused with 429 (tests of the back-off).</summary>
    public void RefuseNext(int count) => Interlocked.Exchange(ref refusalsLeft, count);

    /// <summary>Clock of the service; tests move it to expire tokens.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public async Task<IResult> ExchangeAsync(HttpContext http)
    {
        if (!http.Request.HasFormContentType) return OAuthError("invalid_request", "form body expected");
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return OAuthError("invalid_request", "unreadable form");
        }
        if (form["grant_type"] != ContentServiceModule.JwtBearerGrant) return OAuthError("unsupported_grant_type", "only the JWT bearer grant");
        var assertion = form["assertion"].ToString();
        var problem = CheckAssertion(assertion);
        if (problem != null) return OAuthError("invalid_grant", problem);

        var token = IssueToken(Now() + options.TokenLifetime);
        Interlocked.Increment(ref tokensIssued);
        return Results.Json(new TokenReply(token, "Bearer", (int)options.TokenLifetime.TotalSeconds));
    }

    /// <summary>
    /// A bearer token: "ct1." + expiry (Unix seconds) + "." + a random nonce, then "." + its HMAC-SHA256 under
    /// the host's token secret. The host keeps no list, so a token survives a restart of the host.
    /// </summary>
    public string IssueToken(DateTimeOffset expires)
    {
        // The nonce makes two tokens with the same expiry differ. Its 16 bytes become 22
        // characters of base64url, which has no dot, so a token splits cleanly at its dots.
        var payload = "ct1." + expires.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)
                      + "." + Base64Url(RandomNumberGenerator.GetBytes(16));
        return payload + "." + Base64Url(HMACSHA256.HashData(keys.TokenSecret, Encoding.ASCII.GetBytes(payload)));
    }

    /// <summary>Whether a bearer token was made by this host (with its secret) and has not expired.</summary>
    public bool IsTokenValid(string token)
    {
        // The last dot parts the signed text from its HMAC: "ct1.1000.N.M" gives the payload
        // "ct1.1000.N" and the HMAC text "M".
        var cut = token.LastIndexOf('.');
        if (cut <= 0 || !token.StartsWith("ct1.", StringComparison.Ordinal)) return false;
        var payload = token.Substring(0, cut);
        byte[] given;
        try
        {
            given = FromBase64Url(token.Substring(cut + 1));
        }
        catch (FormatException)
        {
            return false;
        }
        var expected = HMACSHA256.HashData(keys.TokenSecret, Encoding.ASCII.GetBytes(payload));
        // Compares in a time that does not depend on where the bytes differ, and yields false when
        // the lengths differ. The expiry is read only after this, so it comes from text signed
        // with the host's secret.
        if (!CryptographicOperations.FixedTimeEquals(given, expected)) return false;
        var fields = payload.Split('.');
        // The comparison is strict: a token with expiry 1000 is refused from second 1000 on.
        // NumberStyles.None admits digits only, with no sign or spaces.
        return fields.Length == 3
               && long.TryParse(fields[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var exp)
               && exp > Now().ToUnixTimeSeconds();
    }

    /// <summary>Why an assertion is refused, or null when it is good.</summary>
    public string? CheckAssertion(string assertion)
    {
        // An assertion is header, claims and signature, each in base64url and parted by dots. The
        // checks run from form to signature to claims, and the first that fails gives the reason.
        var parts = assertion.Split('.');
        if (parts.Length != 3) return "malformed assertion";
        byte[] header, claims, signature;
        try
        {
            header = FromBase64Url(parts[0]);
            claims = FromBase64Url(parts[1]);
            signature = FromBase64Url(parts[2]);
        }
        catch (FormatException)
        {
            return "malformed assertion";
        }
        // A text that cannot be read (a lone surrogate escape) makes the assertion malformed, not the service fail.
        if (!RequestBody.TextsAreValid(header)) return "malformed header";
        if (!RequestBody.TextsAreValid(claims)) return "malformed claims";
        try
        {
            using var h = JsonDocument.Parse(header);
            // Pins the algorithm to the one Verify uses, so the header cannot choose another.
            if (h.RootElement.ValueKind != JsonValueKind.Object || !h.RootElement.TryGetProperty("alg", out var alg) || alg.ValueKind != JsonValueKind.String || alg.GetString() != "RS256")
                return "only RS256 assertions";
        }
        catch (JsonException)
        {
            return "malformed header";
        }
        // The signature covers the encoded text exactly as received, so it is checked over the
        // first two parts and not over the decoded bytes. What the claims say is judged only once
        // it holds.
        if (!keys.Verify(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), signature)) return "bad signature";
        try
        {
            using var c = JsonDocument.Parse(claims);
            var root = c.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "malformed claims";
            string? Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // A fraction, a text or a number beyond 64 bits yields null, which is later answered
            // as missing times.
            long? Number(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;
            if (Text("iss") != options.ServiceAccount) return "unknown service account";
            var scopes = (Text("scope") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!scopes.Contains(options.Scope)) return "scope not granted";
            // Only the path of the audience is compared, so the address may name whichever host
            // and port the service is reached at.
            if (!Uri.TryCreate(Text("aud"), UriKind.Absolute, out var aud) || aud.AbsolutePath != ContentServiceModule.TokenPath) return "wrong audience";
            var iat = Number("iat");
            var exp = Number("exp");
            if (iat == null || exp == null) return "missing times";
            var now = Now().ToUnixTimeSeconds();
            // With now at 1000 and a skew of five minutes, iat may be up to 1300. exp gets no such
            // allowance: at 1000 it already counts as expired.
            if (iat > now + (long)options.ClockSkew.TotalSeconds) return "issued in the future";
            if (exp <= now) return "assertion expired";
            if (exp - iat > (long)options.MaxAssertionLifetime.TotalSeconds) return "assertion lives too long";
        }
        catch (JsonException)
        {
            return "malformed claims";
        }
        return null;
    }

    public IResult Export(HttpContext http)
    {
        var refused = Guard(http);
        if (refused != null) return refused;
        var id = http.Request.Query["id"].ToString();
        var gid = http.Request.Query["gid"].ToString();
        var format = http.Request.Query["exportFormat"].ToString();
        if (format != "tsv") return Results.BadRequest(new { error = "only tsv exports" });
        // The list is read anew for each request, so an edited list takes effect without a
        // restart. Only a pair found in it leads to a file; the query values are not used as a
        // path.
        var published = LoadPublished();
        if (!published.TryGetValue((id, gid), out var file) || !File.Exists(file)) return Results.NotFound(new { error = "no such sheet" });
        Interlocked.Increment(ref RequestsServed);
        return Results.Text(File.ReadAllText(file), "text/tab-separated-values; charset=utf-8", Encoding.UTF8);
    }

    public IResult Listing(HttpContext http)
    {
        var refused = Guard(http);
        if (refused != null) return refused;
        var published = LoadPublished();
        // One item per document id, with the newest write time among its tables. Missing files do
        // not count towards that time, and a document with none present is still listed, dated at
        // the Unix epoch.
        var items = published
            .GroupBy(p => p.Key.id)
            .Select(g => new ListingItem(g.Key, "drive#file", g.Key, "application/vnd.google-apps.spreadsheet",
                g.Where(x => File.Exists(x.Value)).Select(x => File.GetLastWriteTimeUtc(x.Value)).DefaultIfEmpty(DateTime.UnixEpoch).Max()))
            .ToList();
        Interlocked.Increment(ref RequestsServed);
        return Results.Json(new ListingReply("drive#fileList", items));
    }

    private IResult? Guard(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        // Seven is the length of "Bearer " with its space. The token is judged before the refusal
        // count, so a request answered with 401 uses up none of the refusals.
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal) || !IsTokenValid(header.Substring(7)))
            return Results.Json(new { error = "invalid_token" }, statusCode: StatusCodes.Status401Unauthorized);
        // The read keeps the counter from sinking further once it is spent; the decrement decides
        // who is refused. With one left and two requests past the read, one gets 0 and is refused,
        // the other gets -1 and is served.
        if (Volatile.Read(ref refusalsLeft) > 0 && Interlocked.Decrement(ref refusalsLeft) >= 0)
            return Results.Json(new { error = "rate limited" }, statusCode: StatusCodes.Status429TooManyRequests);
        return null;
    }

    /// <summary>(document id, sheet id) → file of every table of the published list.</summary>
    private Dictionary<(string id, string gid), string> LoadPublished()
    {
        var map = new Dictionary<(string, string), string>();
        var listPath = Path.Combine(options.TablesDirectory, "tsvcfg.json");
        if (!File.Exists(listPath)) return map;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(listPath));
            var root = doc.RootElement;
            var defaultId = root.TryGetProperty("spreadsheetId", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() ?? "" : "";
            if (!root.TryGetProperty("tsvs", out var tsvs) || tsvs.ValueKind != JsonValueKind.Object) return map;
            foreach (var entry in tsvs.EnumerateObject())
            {
                var name = entry.Name;
                // The name becomes part of a path below, so an entry whose name is empty, has
                // characters not allowed in file names or contains two dots in a row is skipped;
                // the rest of the list still counts.
                if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains("..", StringComparison.Ordinal)) continue;
                var value = entry.Value;
                var id = value.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() ?? "" : "";
                if (id.Length == 0) id = defaultId;
                var gid = value.TryGetProperty("gid", out var g) && g.ValueKind == JsonValueKind.String ? g.GetString() ?? "" : "";
                map[(id, gid)] = Path.Combine(options.TablesDirectory, "TSV", name + ".txt");
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // An unreadable list publishes nothing.
        }
        return map;
    }

    private static IResult OAuthError(string error, string description) =>
        Results.Json(new { error, error_description = description }, statusCode: StatusCodes.Status400BadRequest);

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Restores the padding that Base64Url strips: 22 characters get two signs, 43 get one. A
    /// remainder of one cannot come from whole bytes, and it throws the same FormatException as
    /// Convert does, so callers catch one type.
    /// </summary>
    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        switch (s.Length % 4)
        {
            case 2: s += "=="; break;
            case 3: s += "="; break;
            case 1: throw new FormatException("bad base64url");
        }
        return Convert.FromBase64String(s);
    }

    /// <summary>
    /// The member names go out as the JSON names, so renaming one changes the reply that clients
    /// read.
    /// </summary>
    private sealed record TokenReply(string access_token, string token_type, int expires_in);

    private sealed record ListingItem(string id, string kind, string title, string mimeType, DateTime modifiedDate);

    private sealed record ListingReply(string kind, List<ListingItem> items);
}
